/*
 * Checks how a Character turns note, miss and beat calls into animator triggers, a tint, playback
 * speeds and positions. Figure builds one whose animator declares just the parameters a test
 * names, so a missing trigger is one more input to try, and SetTriggers reads back what the calls
 * left set. The constructor starts a headless engine before each test and Dispose shuts it down.
 * No test steps a frame, so what the assertions see comes from the calls themselves.
 */
using Lumenkey.Core;
using Lumenkey.Engine;
using Lumenkey.Engine.Animation;
using Lumenkey.Engine.Drawing;
using Lumenkey.Gameplay;

namespace Lumenkey.Tests.Gameplay.Stage;

[Collection("Engine")]
public class FigureTests : IDisposable
{
    readonly Engine.Engine engine;
    readonly string data;

    public FigureTests()
    {
        // The Guid gives each test instance its own folder, so no test reads what another one
        // saved.
        data = Path.Combine(Path.GetTempPath(), "lk-fig-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        engine = Engine.Engine.CreateHeadless(new EngineOptions { DataFolder = data, LogFile = false, Silent = true }.ForGame());
    }

    /// <summary>
    /// The engine shuts down before the delete so that it no longer uses the folder. A failed
    /// delete is swallowed: it leaves a temporary folder behind but does not fail the test.
    /// </summary>
    public void Dispose()
    {
        engine.Shutdown();
        try { Directory.Delete(data, true); } catch { }
    }

    /// <summary>A figure whose animator has exactly the given parameters (triggers unless typed "name:float").</summary>
    internal static Character Figure(params string[] parameters)
    {
        // The slice drops the six characters of ":float", so "IdleSpeed:float" declares a float
        // named IdleSpeed. Without parameters the join is empty and the JSON array stays valid.
        var ps = string.Join(",", parameters.Select(p =>
            p.EndsWith(":float") ? $"{{\"name\":\"{p[..^6]}\",\"type\":\"float\"}}" : $"{{\"name\":\"{p}\",\"type\":\"trigger\"}}"));
        // The state named Idle is not a trigger: a test that expects the Idle trigger must pass
        // "Idle" as a parameter too.
        var json = "{\"format\":\"lumenkey-animator/1\",\"name\":\"t\",\"defaultState\":\"Idle\",\"parameters\":[" + ps +
                   "],\"states\":[{\"name\":\"Idle\",\"frames\":[],\"fps\":8,\"loop\":true}]}";
        var e = new Entity("Figure");
        // The colour is set before Character is added, because the tint test expects to find it in
        // normalColor straight away.
        e.AddComponent<SpriteRenderer>().Color = new Color(0.9f, 0.8f, 0.7f, 1f);
        var animator = e.AddComponent<Animator>();
        animator.Controller = AnimatorController.Parse(json, _ => null, "test");
        var c = e.AddComponent<Character>();
        c.animator = animator;
        return c;
    }

    /// <summary>
    /// Numbers run from 0, so ("Sing", 4) gives Sing0 to Sing3 and leaves directions 4 and up
    /// without a trigger.
    /// </summary>
    static string[] Triggers(string prefix, int count) => Enumerable.Range(0, count).Select(d => prefix + d).ToArray();

    /// <summary>
    /// Names come in the animator's parameter order, not in the order they were set. The figure
    /// must have an animator.
    /// </summary>
    static string[] SetTriggers(Character c) =>
        c.animator!.ParameterNames.Where(n => c.animator.IsTriggerSet(n)).ToArray();

    /// <summary>
    /// A null expected trigger means the call must leave nothing set. With 4 parameters, directions
    /// 4 to 7 have no trigger of their own and show the fallback; with 8 they have one and show the
    /// direct choice.
    /// </summary>
    public static TheoryData<string, int, bool, int, string?> Cases => new()
    {
        // call, direction, mirrored figure, parameters of directions 0..n-1, expected trigger
        { "Sing", 2, false, 4, "Sing2" },
        { "Sing", 6, false, 4, "Sing2" },         // alternative direction falls back to its basic one
        { "Sing", 6, false, 8, "Sing6" },
        { "Sing", 0, true, 4, "Sing3" },          // left and right exchange on a mirrored figure
        { "Sing", 1, true, 4, "Sing1" },          // down and up stay
        { "Sing", 4, true, 4, "Sing3" },          // 4 -> 7 missing -> 0, mirrored again -> 3
        { "Sing", 7, true, 8, "Sing4" },
        { "SingLongStart", 5, false, 4, "SingLongStart1" },
        { "SingLongStart", 3, true, 4, "SingLongStart0" },
        { "SingLongEnd", 7, false, 4, "SingLongEnd3" },
        { "MissNote", 0, true, 4, "MissNote3" },
        { "MissNote", 5, false, 4, null },        // a miss has no fallback
        { "Sing", 9, false, 4, "Sing1" },         // 9 has no trigger, 9 mod 4 = 1
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Notes_become_triggers_with_mirroring_and_fallbacks(string call, int d, bool mirrored, int count, string? expected)
    {
        var c = Figure(Triggers(call, count));
        c.isSwapCharacter = mirrored;
        switch (call)
        {
            case "Sing": c.Sing(d); break;
            case "SingLongStart": c.SingLongStart(d); break;
            case "SingLongEnd": c.SingLongEnd(d); break;
            case "MissNote": c.MissNote(d); break;
        }
        // The whole set is compared, so setting a fallback beside the wanted trigger would fail as
        // well.
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, SetTriggers(c));
    }

    /// <summary>
    /// No frame consumes a trigger here, so SingLongStart0 can only vanish because the second start
    /// clears it. The end call likewise has to clear the pending SingLongStart2, or the animator
    /// would hold a start and an end at once.
    /// </summary>
    [Fact]
    public void A_held_note_clears_the_held_triggers_left_from_before()
    {
        var c = Figure(Triggers("SingLongStart", 8).Concat(Triggers("SingLongEnd", 8)).ToArray());
        c.SingLongStart(0);
        c.SingLongStart(2);
        Assert.Equal(new[] { "SingLongStart2" }, SetTriggers(c));
        c.SingLongEnd(2);
        Assert.Equal(new[] { "SingLongEnd2" }, SetTriggers(c));
    }

    [Fact]
    public void A_miss_tints_the_figure_until_the_next_sung_note_or_beat()
    {
        var c = Figure(Triggers("Sing", 4).Concat(Triggers("MissNote", 4)).Append("Idle").Concat(Triggers("SingLongEnd", 4)).ToArray());
        var normal = c.normalColor;
        Assert.Equal(new Color(0.9f, 0.8f, 0.7f, 1f), normal);

        c.MissNote(5); // no trigger for 5, still tinted
        Assert.Equal(c.colorChangeWhenMiss, c.spriteRenderer!.Color);
        c.SingLongEnd(1); // the end of a held note keeps the tint
        Assert.Equal(c.colorChangeWhenMiss, c.spriteRenderer.Color);
        c.Sing(1);
        Assert.Equal(normal, c.spriteRenderer.Color);
        // Sing has already restored the colour, so a new miss is needed for the Idle check to
        // prove anything.
        c.MissNote(0);
        c.Idle(120);
        Assert.Equal(normal, c.spriteRenderer.Color);
    }

    [Fact]
    public void The_idle_clip_plays_once_a_beat_and_held_poses_follow_the_tempo()
    {
        var c = Figure("Idle", "IdleSpeed:float", "SingLongSpeed0:float", "SingLongSpeed2:float");
        // Four frames at 8 fps last 0.5 s; the held clip on the next line has two and lasts 0.25
        // s.
        c.idleClip = new AnimatorState { Name = "Idle", Frames = new List<Sprite?> { null, null, null, null }, Fps = 8 }; // 0.5 s
        c.singLongClip = new AnimatorState?[] { new() { Name = "L0", Frames = new List<Sprite?> { null, null }, Fps = 8 }, null, null };
        c.idleSpeedScale = 2f;

        c.Idle(60); // one beat = 1 s
        Assert.Equal(1f, c.idleSpeed, 4);             // 0.5 s x 2 / 1 s
        Assert.Equal(1f, c.animator!.GetFloat("IdleSpeed"), 4);
        // 0.25 s over a beat of 1 s gives 0.25: idleSpeedScale, 2 here, does not enter into held
        // poses.
        Assert.Equal(0.25f, c.animator.GetFloat("SingLongSpeed0"), 4);
        Assert.Equal(0f, c.animator.GetFloat("SingLongSpeed2"));   // no clip for direction 2
        Assert.True(c.animator.IsTriggerSet("Idle"));

        c.Idle(60);
        Assert.Equal(1, c.tempoComputations);          // same tempo: computed once
        c.Idle(120);
        Assert.Equal(2, c.tempoComputations);
        // At 120 a beat lasts 0.5 s, so 0.5 s x 2 / 0.5 s = 2.
        Assert.Equal(2f, c.idleSpeed, 4);

        // No usable tempo, or no idle clip: the speeds stay as they were, never infinite.
        c.Idle(0);
        c.Idle(-30);
        Assert.Equal(2f, c.idleSpeed, 4);
        // The tempo of 90 differs from the last one, so an unchanged tempo cannot explain the
        // result. With the clip still there the speed would become 0.5 x 2 / 0.667 = 1.5.
        c.idleClip = null;
        c.Idle(90);
        Assert.Equal(2f, c.idleSpeed, 4);
        Assert.True(float.IsFinite(c.animator.GetFloat("IdleSpeed")));
    }

    /// <summary>
    /// The bare figure is given neither animator nor renderer, and its calls pass by not throwing.
    /// The second figure has both, but its animator declares no parameters.
    /// </summary>
    [Fact]
    public void A_figure_without_triggers_or_animator_takes_every_call_quietly()
    {
        var bare = new Entity("Bare").AddComponent<Character>();
        bare.Sing(6); bare.SingLongStart(1); bare.SingLongEnd(1); bare.MissNote(2); bare.Idle(100);
        var c = Figure();
        c.Sing(0); c.MissNote(7); c.Idle(100);
        Assert.Empty(SetTriggers(c));
    }

    /// <summary>
    /// Without a foot point the figure's own position serves for both reading and placing. With
    /// one, SetPosition brings the foot to the target: the foot hangs 1 below, so a target of y = 5
    /// puts the figure at y = 6.
    /// </summary>
    [Fact]
    public void Exchanges_use_the_foot_point_or_the_figure_itself()
    {
        var c = Figure();
        c.Transform.Position = new System.Numerics.Vector3(1, 2, 0);
        Assert.Equal(c.Transform.Position, c.GetFootPosition());
        c.SetPosition(new System.Numerics.Vector3(-3, 0, 0));
        Assert.Equal(new System.Numerics.Vector3(-3, 0, 0), c.Transform.Position);

        var foot = new Entity("Foot", c.Transform);
        foot.Transform.LocalPosition = new System.Numerics.Vector3(0, -1, 0);
        c.footTranform = foot.Transform;
        c.SetPosition(new System.Numerics.Vector3(5, 5, 0));
        Assert.Equal(new System.Numerics.Vector3(5, 5, 0), c.GetFootPosition());
        Assert.Equal(new System.Numerics.Vector3(5, 6, 0), c.Transform.Position);
    }

    /// <summary>
    /// The pairs are 0 with 3 and 4 with 7, so mirroring twice gives the direction back. Numbers
    /// outside them pass through unreduced: 11 stays 11, although 11 mod 4 = 3 would have a
    /// partner.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(3, 0)]
    [InlineData(4, 7)]
    [InlineData(7, 4)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(5, 5)]
    [InlineData(6, 6)]
    [InlineData(11, 11)]
    public void Mirroring_exchanges_only_left_and_right(int d, int mirrored)
    {
        Assert.Equal(mirrored, Character.Mirror(d));
    }
}
