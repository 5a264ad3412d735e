/*
 * Checks a particle emitter's timing, its limits, how particles change with age, and how they
 * reach the draw list. A helper makes an emitter that does nothing by itself; a test then adds
 * what it needs and starts it with Play, or places particles directly with Emit. Time moves in
 * fixed steps of 0.1 s, so counts and positions can be worked out by hand. Particle state is read
 * from the emitter, and drawing from the current draw list after a step.
 */
using System.Numerics;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.Particles;
using Lumenkey.Engine.Tests.Core;

namespace Lumenkey.Engine.Tests.Particles;

public class ParticleEmitterTests : EngineTestBase
{
    /// <summary>
    /// Starts from a silent emitter at (2, 3) with a fixed seed, so random lifetimes repeat from
    /// run to run. The setup runs last and can override these values.
    /// </summary>
    ParticleEmitter Make(Action<ParticleEmitter> setup)
    {
        var e = new Entity("fx");
        e.Transform.Position = new Vector3(2, 3, 0);
        var p = e.AddComponent<ParticleEmitter>();
        p.PlayOnStart = false;
        p.Rate = 0;
        p.Seed = 5;
        setup(p);
        return p;
    }

    [Fact]
    public void A_burst_appears_at_once_lives_its_lifetime_and_the_emitter_then_stops()
    {
        int stopped = 0;
        var p = Make(p =>
        {
            p.Bursts.Add(new ParticleBurst { Time = 0, Count = 12 });
            p.Lifetime = new Vector2(0.3f, 0.5f);
            p.Duration = 0.2f;
            p.StopAction = ParticleStopAction.Destroy;
        });
        p.Stopped += _ => stopped++;
        p.Play();
        Assert.Equal(12, p.ParticleCount);
        foreach (var q in p.Particles) Assert.Equal(new Vector2(2, 3), q.Position);
        Engine.StepFrames(2, 0.1f);
        Assert.Equal(12, p.ParticleCount); // nobody lives less than 0.3 s
        Engine.StepFrames(2, 0.1f);
        // At 0.4 s the lifetimes between 0.3 and 0.5 s have run out for some particles but not for
        // others.
        Assert.InRange(p.ParticleCount, 1, 11);
        Engine.StepFrames(2, 0.1f);
        Assert.Equal(0, p.ParticleCount);
        // At 0.6 s the 0.2 s duration and the longest lifetime are both over, so Stopped has been
        // raised once. The destruction is checked one step later.
        Assert.Equal(1, stopped);
        Engine.Step(0.1f);
        Assert.True(p.IsDestroyed); // its stop action
    }

    [Fact]
    public void Rate_timed_bursts_and_the_particle_cap()
    {
        var p = Make(p =>
        {
            p.Rate = 20;
            // Lifetimes far longer than the test, so the particle count equals the number emitted
            // so far.
            p.Lifetime = new Vector2(10, 10);
            p.Duration = 1;
            // Two cycles 0.2 s apart fall at 0.5 s and 0.7 s.
            p.Bursts.Add(new ParticleBurst { Time = 0.5f, Count = 5, Cycles = 2, Interval = 0.2f });
        });
        p.Play();
        Engine.StepFrames(4, 0.1f);
        Assert.Equal(8, p.ParticleCount);      // 0.4 s at 20 per second
        Engine.StepFrames(4, 0.1f);            // 0.8 s: 16 + two bursts of 5
        Assert.Equal(26, p.ParticleCount);
        Engine.StepFrames(5, 0.1f);            // emission ends at 1 s
        // 20 from one second of rate plus 2 * 5 from the bursts; the last 0.3 s add nothing.
        Assert.Equal(30, p.ParticleCount);
        Assert.False(p.IsEmitting);

        var capped = Make(p => { p.MaxParticles = 7; p.Lifetime = new Vector2(5, 5); });
        // Emit works without Play, and what exceeds the cap is dropped: 20 asked for, 7 made.
        capped.Emit(20);
        Assert.Equal(7, capped.ParticleCount);
    }

    [Fact]
    public void Speed_spread_gravity_size_alpha_and_start_colour_over_a_life()
    {
        var p = Make(p =>
        {
            p.Speed = new Vector2(2, 2);
            p.Direction = 0;
            p.Spread = 0;
            p.Gravity = new Vector2(0, -10);
            p.Lifetime = new Vector2(1, 1);
            p.Size = new Vector2(0.4f, 0.4f);
            p.SizeOverLife = new Vector2(1, 0.5f);
            p.AlphaOverLife = new Vector2(1, 0);
            p.StartColor = Color.Red;
        });
        p.Emit(1);
        p.StartColor = Color.Blue;             // applies to later particles only
        p.Emit(1);
        Engine.StepFrames(5, 0.1f);
        var a = p.Particles[0];
        // Half the life has passed. Direction 0 points along +X, so x = 2 + 2 * 0.5 = 3.
        Assert.Equal(2 + 2 * 0.5f, a.Position.X, 3);
        Assert.True(a.Position.Y < 3);         // falling
        // The size factor is half-way from 1 to 0.5, so 0.4 * 0.75 = 0.3; the alpha is half-way
        // from 1 to 0.
        Assert.Equal(0.3f, p.SizeOf(a), 3);
        Assert.Equal(0.5f, p.ColorOf(a).A, 3);
        Assert.Equal(Color.Red.WithAlpha(0.5f), p.ColorOf(a));
        Assert.Equal(Color.Blue.WithAlpha(0.5f), p.ColorOf(p.Particles[1]));
    }

    [Fact]
    public void Stop_lets_particles_die_out_and_stop_with_clear_removes_them()
    {
        var p = Make(p => { p.Rate = 50; p.Looping = true; p.Lifetime = new Vector2(1, 1); });
        p.Play();
        Engine.StepFrames(3, 0.1f);
        p.Stop();
        int left = p.ParticleCount;
        Assert.True(left > 0 && p.IsAlive);
        Engine.Step(0.1f);
        // The particles are at most 0.4 s old out of 1 s, so an unchanged count means that
        // emission has ended and none were removed.
        Assert.Equal(left, p.ParticleCount);
        p.Stop(clear: true);
        Assert.False(p.IsAlive);
    }

    [Fact]
    public void Live_particles_are_drawn_in_the_world_with_their_colour()
    {
        // Constant alpha keeps the drawn colour exactly equal to the start colour.
        var p = Make(p => { p.Lifetime = new Vector2(1, 1); p.Speed = Vector2.Zero; p.StartColor = Color.Green; p.AlphaOverLife = Vector2.One; });
        p.Emit(3);
        Engine.Step(0.1f);
        var item = DrawingSystem.Current!.List.Find(p);
        Assert.NotNull(item);
        Assert.Equal(18, item!.Vertices.Count);     // a quad each
        Assert.All(item.Vertices, v => Assert.Equal(Color.Green, v.Color));
        p.Clear();
        Engine.Step(0.1f);
        // With no particles left the emitter has no draw item at all, rather than an empty one.
        Assert.Null(DrawingSystem.Current!.List.Find(p));
    }
}
