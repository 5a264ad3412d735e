/*
 * Holds the signal-processing parts of the synthesizer, all working at Bus.Rate. Instruments draws
 * samples from Osc, shapes them with Svf or BandPass and adds them to a Bus; SongRenderer then
 * mixes the buses and sends some through Reverb. The oscillator and filters are mutable structs
 * that advance on every call, so keep each in a local variable and call it once per output sample,
 * since a copy carries on with its own state.
 */
namespace Lumenkey.ContentBuilder.Music;

/// <summary>A stereo buffer that instruments add into.</summary>
public sealed class Bus
{
    public const int Rate = 44100;
    public readonly float[] L, R;
    public Bus(int frames) { L = new float[frames]; R = new float[frames]; }
    public int Length => L.Length;

    /// <summary>Adds a mono sample at frame i with a constant-power pan (-1 left .. 1 right).</summary>
    public void Add(int i, float v, float pan)
    {
        // The unsigned cast turns a negative index into a huge one, so one test drops samples
        // before the start and note tails past the end.
        if ((uint)i >= (uint)L.Length) return;
        if (pan != _pan)
        {
            _pan = pan;
            // Maps pan to an angle from 0 to a quarter turn: -1 gives gains 1 and 0, 0 gives 0.707
            // on both sides. The gains are kept until pan changes, which spares the trigonometry
            // on every sample.
            float a = (pan + 1) * 0.25f * MathF.PI;
            _gl = MathF.Cos(a); _gr = MathF.Sin(a);
        }
        L[i] += v * _gl;
        R[i] += v * _gr;
    }

    /// <summary>
    /// These gains must match pan 0, because Add computes nothing while pan equals _pan.
    /// </summary>
    float _pan = 0, _gl = MathF.Sqrt(0.5f), _gr = MathF.Sqrt(0.5f);

    /// <summary>
    /// The other bus must be at least as long as this one.
    /// </summary>
    public void Mix(Bus other, float gain)
    {
        for (int i = 0; i < L.Length; i++) { L[i] += other.L[i] * gain; R[i] += other.R[i] * gain; }
    }
}

/// <summary>Band-limited oscillator (PolyBLEP saw, square and pulse).</summary>
public struct Osc
{
    public double Phase;

    /// <summary>
    /// Smooths a jump within one phase step dt on either side of the wrap and is 0 elsewhere. With
    /// dt 0.01, phase 0.995 gives 0.25 and 0.005 gives -0.25, so Saw passes through 0 instead of
    /// leaping from 1 to -1.
    /// </summary>
    static double Blep(double t, double dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    public float Saw(double freq)
    {
        double dt = freq / Bus.Rate;
        double v = 2 * Phase - 1 - Blep(Phase, dt);
        // One subtraction is enough as long as freq stays below Bus.Rate.
        Phase += dt; if (Phase >= 1) Phase -= 1;
        return (float)v;
    }

    public float Pulse(double freq, double width)
    {
        double dt = freq / Bus.Rate;
        double v = Phase < width ? 1 : -1;
        v += Blep(Phase, dt);
        // Phase measured from the falling edge: at width 0.25, phase 0.1 wraps to 0.85.
        double t2 = Phase - width; if (t2 < 0) t2 += 1;
        v -= Blep(t2, dt);
        Phase += dt; if (Phase >= 1) Phase -= 1;
        return (float)v;
    }

    public float Sine(double freq)
    {
        double v = Math.Sin(2 * Math.PI * Phase);
        Phase += freq / Bus.Rate; if (Phase >= 1) Phase -= 1;
        return (float)v;
    }
}

/// <summary>State-variable filter (trapezoidal), safe to sweep.</summary>
public struct Svf
{
    double _ic1, _ic2, _g, _k, _a1, _a2, _a3;

    public void Set(double cutoff, double q)
    {
        // Keeps the tangent below its pole at half the sample rate. Set leaves the integrator
        // state alone, so the cutoff can move in the middle of a note.
        cutoff = Math.Clamp(cutoff, 20, Bus.Rate * 0.45);
        _g = Math.Tan(Math.PI * cutoff / Bus.Rate);
        _k = 1 / q;
        _a1 = 1 / (1 + _g * (_g + _k)); _a2 = _g * _a1; _a3 = _g * _a2;
    }

    /// <summary>Processes one sample; returns (low, band, high).</summary>
    public (float Low, float Band, float High) Run(float x)
    {
        double v3 = x - _ic2;
        double v1 = _a1 * _ic1 + _a2 * v3;
        double v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2 * v1 - _ic1; _ic2 = 2 * v2 - _ic2;
        return ((float)v2, (float)v1, (float)(x - _k * v1 - v2));
    }

    public float Low(float x) => Run(x).Low;
}

/// <summary>Biquad band-pass with 0 dB peak (formants).</summary>
public struct BandPass
{
    double _b0, _b2, _a1, _a2, _x1, _x2, _y1, _y2;

    public BandPass(double freq, double bandwidth)
    {
        double w = 2 * Math.PI * freq / Bus.Rate;
        // A higher quotient rings longer and narrower: 730 Hz over 90 Hz gives about 8.1. Nothing
        // is clamped here, so freq must lie between 0 and half of Bus.Rate.
        double q = freq / bandwidth;
        double alpha = Math.Sin(w) / (2 * q);
        double a0 = 1 + alpha;
        _b0 = alpha / a0; _b2 = -alpha / a0; _a1 = -2 * Math.Cos(w) / a0; _a2 = (1 - alpha) / a0;
        _x1 = _x2 = _y1 = _y2 = 0;
    }

    public float Run(float x)
    {
        double y = _b0 * x + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
        return (float)y;
    }
}

/// <summary>Pitch helpers.</summary>
public static class Pitch
{
    /// <summary>
    /// Note 69 is 440 Hz and 12 steps double it, so 81 gives 880; fractions are allowed.
    /// </summary>
    public static double Hz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);
}

/// <summary>A small stereo room (parallel combs into series all-passes per side).</summary>
public sealed class Reverb
{
    readonly Comb[] _cl, _cr; readonly AllPass[] _al, _ar;

    public Reverb(double size, double damp)
    {
        int[] combs = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
        int[] passes = [556, 441, 341, 225];
        // Only the combs scale with size; the right side runs 23 samples longer so that the two
        // sides differ.
        _cl = combs.Select(c => new Comb((int)(c * size), 0.84, damp)).ToArray();
        _cr = combs.Select(c => new Comb((int)(c * size) + 23, 0.84, damp)).ToArray();
        _al = passes.Select(p => new AllPass(p)).ToArray();
        _ar = passes.Select(p => new AllPass(p + 23)).ToArray();
    }

    /// <summary>Returns the wet signal of the send bus.</summary>
    public Bus Process(Bus send)
    {
        var wet = new Bus(send.Length);
        for (int i = 0; i < send.Length; i++)
        {
            float x = (send.L[i] + send.R[i]) * 0.015f;
            float l = 0, r = 0;
            foreach (var c in _cl) l += c.Run(x);
            foreach (var c in _cr) r += c.Run(x);
            foreach (var a in _al) l = a.Run(l);
            foreach (var a in _ar) r = a.Run(r);
            wet.L[i] = l; wet.R[i] = r;
        }
        return wet;
    }

    sealed class Comb(int length, double feedback, double damp)
    {
        readonly float[] _buf = new float[length]; int _i; float _store;
        public float Run(float x)
        {
            float y = _buf[_i];
            // Low-passes the feedback, so treble dies away faster as damp rises.
            _store = (float)(y * (1 - damp) + _store * damp);
            _buf[_i] = x + (float)(_store * feedback);
            if (++_i >= _buf.Length) _i = 0;
            return y;
        }
    }

    sealed class AllPass(int length)
    {
        readonly float[] _buf = new float[length]; int _i;
        public float Run(float x)
        {
            float b = _buf[_i];
            _buf[_i] = x + b * 0.5f;
            if (++_i >= _buf.Length) _i = 0;
            return b - x;
        }
    }
}
