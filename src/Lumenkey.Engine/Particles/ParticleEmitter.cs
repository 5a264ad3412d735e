using System.Numerics;
using System.Runtime.CompilerServices;
using Lumenkey.Engine.Drawing;

namespace Lumenkey.Engine.Particles;

public struct Particle
{
    /// <summary>World position (or local to the emitter when it does not simulate in the world).</summary>
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;
    public float Rotation;
    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float Life => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

public sealed class ParticleBurst
{
    /// <summary>Seconds after Play.</summary>
    public float Time { get; set; }
    public int Count { get; set; } = 10;
    /// <summary>How many times it fires (at Time, Time + Interval, ...).</summary>
    public int Cycles { get; set; } = 1;
    public float Interval { get; set; } = 0.1f;
}

public enum ParticleStopAction { None, Disable, Destroy, Callback }

/// <summary>
/// Emits sprites that fly, fall, shrink or grow and fade over their lifetime: a rate per second
/// and timed bursts. Ranges (lifetime, speed, size) are (min, max) pairs. The start colour may be
/// changed at any time; it applies to particles emitted after the change.
/// </summary>
public sealed class ParticleEmitter : Behaviour
{
    // Room for the emitters of a busy scene (every touch effect of a run's pool at once).
    static readonly List<ParticleEmitter> _all = new(64);
    static int _seedCounter = 1;

    Particle[] _particles = new Particle[16];
    int _count;
    float _time;
    float _emitDebt;
    readonly List<int> _burstFired = new();
    // The emitter's own random sequence (SplitMix64), seeded at each play: a burst makes no garbage.
    ulong _randomState = Mix(1);
    bool _playing, _emitting, _started;

    /// <summary>Seconds one cycle of emission lasts.</summary>
    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; }
    public bool PlayOnStart { get; set; } = true;
    /// <summary>Particles per second while emitting.</summary>
    public float Rate { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; set; } = new();
    public Vector2 Lifetime { get; set; } = new(1f, 1f);
    /// <summary>World units per second.</summary>
    public Vector2 Speed { get; set; } = new(2f, 2f);
    /// <summary>World units (the sprite is fitted into a square of this side).</summary>
    public Vector2 Size { get; set; } = new(0.2f, 0.2f);
    /// <summary>Degrees counter-clockwise from +x (90 is up).</summary>
    public float Direction { get; set; } = 90f;
    /// <summary>Width of the cone in degrees around <see cref="Direction"/> (360: all around).</summary>
    public float Spread { get; set; } = 30f;
    /// <summary>Radius of the disc particles are born in.</summary>
    public float EmitRadius { get; set; }
    /// <summary>World units per second squared.</summary>
    public Vector2 Gravity { get; set; } = Vector2.Zero;
    /// <summary>Size multiplier at birth (x) and at death (y), linear between.</summary>
    public Vector2 SizeOverLife { get; set; } = new(1f, 1f);
    /// <summary>Alpha multiplier at birth (x) and at death (y), linear between.</summary>
    public Vector2 AlphaOverLife { get; set; } = new(1f, 0f);
    public Color StartColor { get; set; } = Color.White;
    public Sprite? Sprite { get; set; }
    public int SortingLayer { get; set; }
    public int SortingOrder { get; set; }
    public int MaxParticles { get; set; } = 1000;
    /// <summary>True: particles stay where they were born when the emitter moves.</summary>
    public bool SimulateInWorld { get; set; } = true;
    public bool UnscaledTime { get; set; }
    public ParticleStopAction StopAction { get; set; } = ParticleStopAction.None;
    /// <summary>0: a different sequence each emitter; otherwise the same particles each play.</summary>
    public int Seed { get; set; }

    /// <summary>Raised when the emitter has stopped and its last particle died.</summary>
    public event Action<ParticleEmitter>? Stopped;

    public bool IsPlaying => _playing;
    public bool IsEmitting => _emitting;
    /// <summary>Playing, or particles still alive.</summary>
    public bool IsAlive => _playing || _count > 0;
    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    /// <summary>Every enabled emitter (what the renderer draws).</summary>
    public static IReadOnlyList<ParticleEmitter> All => _all;

    /// <summary>A quad for each particle alive at once at most: its bursts and a lifetime of its rate (within MaxParticles).</summary>
    internal override int ExpectedVertices
    {
        get
        {
            float n = 0;
            foreach (var b in Bursts) n += Math.Max(0, b.Count);
            if (Rate > 0 && float.IsFinite(Rate)) n += Rate * Math.Max(0, Math.Max(Lifetime.X, Lifetime.Y));
            return 6 * (int)Math.Clamp(MathF.Ceiling(n), 0, Math.Clamp(MaxParticles, 0, 256));
        }
    }

    protected internal override void OnEnable()
    {
        if (!_all.Contains(this)) _all.Add(this);
        if (_started && PlayOnStart) Play();
    }

    protected internal override void OnStart()
    {
        _started = true;
        if (PlayOnStart && !_playing) Play();
    }

    protected internal override void OnDisable()
    {
        _all.Remove(this);
        _playing = _emitting = false;
        _count = 0;
    }

    protected internal override void OnDestroyed() => _all.Remove(this);

    /// <summary>
    /// Makes room now for what a play of this emitter holds at once (its bursts and a lifetime of its
    /// rate, within <see cref="MaxParticles"/>), so its first plays allocate nothing.
    /// </summary>
    public void Prepare()
    {
        if (_burstFired.Capacity < Bursts.Count) _burstFired.Capacity = Bursts.Count;
        int most = ExpectedVertices / 6;
        if (_particles.Length < most) Array.Resize(ref _particles, most);
    }

    public void Play()
    {
        if (!_all.Contains(this)) _all.Add(this);
        _randomState = Mix(Seed != 0 ? Seed : Interlocked.Increment(ref _seedCounter) * 7919);
        _time = 0;
        _emitDebt = 0;
        _burstFired.Clear();
        _playing = _emitting = true;
        _started = true;
        FireBursts(); // bursts at time 0 appear on the frame of Play
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) _count = 0;
        if (_count == 0) Finish();
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="n"/> particles now (also while stopped).</summary>
    public void Emit(int n)
    {
        if (!_all.Contains(this) && IsActiveAndEnabled) _all.Add(this);
        for (int i = 0; i < n; i++) Spawn();
    }

    /// <summary>Advances by <paramref name="dt"/> seconds (the engine calls it once a frame).</summary>
    public void Simulate(float dt)
    {
        if (!float.IsFinite(dt) || dt < 0) dt = 0;
        // Age and move what lives, dropping the dead (order kept).
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            if (w != i) _particles[w] = p;
            w++;
        }
        _count = w;

        if (_emitting)
        {
            float before = _time;
            _time += dt;
            float cycle = Duration > 0 ? Duration : float.PositiveInfinity;
            if (!Looping && _time >= cycle)
            {
                EmitFor(Math.Max(0, cycle - before));
                FireBursts(cycle);
                _emitting = false;
            }
            else
            {
                if (Looping && _time >= cycle)
                {
                    FireBursts(cycle);
                    _time -= cycle;
                    _burstFired.Clear();
                }
                EmitFor(dt);
                FireBursts();
            }
        }
        if (_playing && !_emitting && _count == 0) Finish();
    }

    void EmitFor(float dt)
    {
        if (!(Rate > 0) || !float.IsFinite(Rate)) return;
        _emitDebt += Rate * dt;
        int n = (int)(_emitDebt + 1e-4f); // frame times do not add up exactly
        if (n > _emitDebt) _emitDebt = n;
        _emitDebt -= n;
        for (int i = 0; i < n; i++) Spawn();
    }

    void FireBursts(float? upTo = null)
    {
        float now = upTo ?? _time;
        while (_burstFired.Count < Bursts.Count) _burstFired.Add(0);
        for (int b = 0; b < Bursts.Count; b++)
        {
            var burst = Bursts[b];
            int cycles = Math.Max(1, burst.Cycles);
            while (_burstFired[b] < cycles && burst.Time + _burstFired[b] * Math.Max(0, burst.Interval) <= now)
            {
                _burstFired[b]++;
                for (int i = 0; i < Math.Max(0, burst.Count); i++) Spawn();
            }
        }
    }

    void Spawn()
    {
        if (_count >= Math.Max(0, MaxParticles)) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(Math.Max(16, _count * 2), Math.Max(16, MaxParticles)));
        float angle = (Direction + (Range01() - 0.5f) * Math.Clamp(Spread, 0, 360)) * MathF.PI / 180f;
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        Vector2 origin = Vector2.Zero;
        if (EmitRadius > 0)
        {
            float a = Range01() * MathF.Tau, r = EmitRadius * MathF.Sqrt(Range01());
            origin = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        if (SimulateInWorld)
        {
            var wp = Transform.Position;
            origin += new Vector2(wp.X, wp.Y);
        }
        _particles[_count++] = new Particle
        {
            Position = origin,
            Velocity = dir * Pick(Speed),
            Age = 0,
            Lifetime = Math.Max(0.0001f, Pick(Lifetime)),
            StartSize = Math.Max(0, Pick(Size)),
            StartColor = StartColor,
            Rotation = 0,
        };
    }

    /// <summary>Size of a particle now (start size times the size-over-life curve).</summary>
    public float SizeOf(in Particle p) => p.StartSize * (SizeOverLife.X + (SizeOverLife.Y - SizeOverLife.X) * p.Life);

    /// <summary>Colour of a particle now (start colour with the alpha-over-life curve).</summary>
    public Color ColorOf(in Particle p)
    {
        float k = AlphaOverLife.X + (AlphaOverLife.Y - AlphaOverLife.X) * p.Life;
        return p.StartColor.WithAlpha(Math.Clamp(p.StartColor.A * k, 0f, 1f));
    }

    /// <summary>World position of a particle (local ones follow the emitter).</summary>
    public Vector2 WorldPositionOf(in Particle p)
    {
        if (SimulateInWorld) return p.Position;
        var wp = Transform.Position;
        return p.Position + new Vector2(wp.X, wp.Y);
    }

    float Range01()
    {
        ulong z = _randomState += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (float)((z >> 11) * (1.0 / (1UL << 53)));
    }

    static ulong Mix(int seed) => (ulong)(uint)seed * 0xD1B54A32D192ED03UL + 0x632BE59BD9B4E019UL;
    float Pick(Vector2 range) => range.X + (range.Y - range.X) * Range01();

    void Finish()
    {
        if (!_playing) return;
        _playing = false;
        try { Stopped?.Invoke(this); }
        catch (Exception ex) { Log.Error("Particles: stop handler failed: " + ex.Message); }
        switch (StopAction)
        {
            case ParticleStopAction.Disable: Entity.SetActive(false); break;
            case ParticleStopAction.Destroy: Destroy(Entity); break;
        }
    }

    // A copy reused from frame to frame (an emitter that stops may disable or destroy others).
    static readonly List<ParticleEmitter> _tickCopy = new(64);
    static bool _ticking;

    internal static void TickAll(float dt, float unscaledDt)
    {
        bool outer = !_ticking;
        var copy = outer ? _tickCopy : new List<ParticleEmitter>();
        _ticking = true;
        try
        {
            copy.AddRange(_all);
            for (int i = 0; i < copy.Count; i++)
            {
                var e = copy[i];
                if (!e || !e.IsActiveAndEnabled) continue;
                e.Simulate(e.UnscaledTime ? unscaledDt : dt);
            }
        }
        finally
        {
            copy.Clear();
            if (outer) _ticking = false;
        }
    }

    internal static void ResetAll() => _all.Clear();
}

/// <summary>Moves every emitter's particles after the late update, before the draw list is built.</summary>
internal sealed class ParticleSystem : EngineSystem
{
    [ModuleInitializer]
    internal static void RegisterFactory() => Engine.SystemFactories.Add(() => new ParticleSystem());

    public override void AfterLateUpdate() => ParticleEmitter.TickAll(Time.DeltaTime, Time.UnscaledDeltaTime);

    public override void OnShutdown() => ParticleEmitter.ResetAll();
}
