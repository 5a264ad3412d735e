/*
 * Synthesizes drum hits, pitched instrument notes and sung notes sample by sample. Each call
 * creates its own oscillators and filters, so notes share nothing but the bus they add into and,
 * for noise, the rng passed in. Times arrive as frames at Bus.Rate: start is the position in the
 * bus, and frames is how long a note is held before its release tail. Env shapes the pitched notes
 * and the voice, while drums use plain exponential decays; Bus.Add drops whatever falls outside
 * the buffer.
 */
using Lumenkey.ContentBuilder.Scores;
using Lumenkey.ContentBuilder.Util;

namespace Lumenkey.ContentBuilder.Music;

/// <summary>The instruments of the synthesizer. Each adds one note or hit into a bus.</summary>
public static class Instruments
{
    /// <summary>
    /// Converts seconds to a frame count: 0.04 s is 1764 frames.
    /// </summary>
    static int Frames(double seconds) => (int)Math.Round(seconds * Bus.Rate);

    /// <param name="tune">-1 .. 1: the kit's own tuning (kick and tom pitch, snare tone).</param>
    public static void DrumHit(Bus bus, int start, Drum drum, float vel, Rng rng, float tune = 0)
    {
        switch (drum)
        {
            case Drum.Kick:
            {
                var o = new Osc();
                int n = Frames(0.45);
                for (int i = 0; i < n; i++)
                {
                    double t = (double)i / Bus.Rate;
                    // The pitch drops quickly from 166 Hz towards 46 Hz at tune 0, which makes the
                    // thump; after 35 ms it is near 90 Hz. Tune moves the whole curve by up to 8
                    // Hz either way.
                    double f = 46 + 8 * tune + 120 * Math.Exp(-t / 0.035);
                    float v = o.Sine(f) * (float)Math.Exp(-t / 0.28) + rng.Noise() * (float)Math.Exp(-t / 0.003) * 0.25f;
                    // The tanh rounds off the sum of tone and click, so the result stays within
                    // 0.9 times vel.
                    bus.Add(start + i, MathF.Tanh(v * 1.4f) * vel * 0.9f, 0);
                }
                break;
            }
            case Drum.Snare:
            {
                var o = new Osc(); var hp = new Svf(); hp.Set(1800, 0.7);
                int n = Frames(0.3);
                for (int i = 0; i < n; i++)
                {
                    double t = (double)i / Bus.Rate;
                    // The body falls from 220 to 180 Hz at tune 0 and fades faster than the noise,
                    // which leaves a hiss at the end.
                    float tone = o.Sine(180 + 35 * tune + 40 * Math.Exp(-t / 0.02)) * (float)Math.Exp(-t / 0.06) * 0.5f;
                    float noise = hp.Run(rng.Noise()).High * (float)Math.Exp(-t / 0.1) * 0.6f;
                    bus.Add(start + i, (tone + noise) * vel * 0.7f, 0.05f);
                }
                break;
            }
            case Drum.Clap:
            {
                var bp = new Svf(); bp.Set(1300, 1.2);
                int n = Frames(0.3);
                for (int i = 0; i < n; i++)
                {
                    double t = (double)i / Bus.Rate;
                    // Three bursts start at 0, 10 and 20 ms, then one longer tail starts at 30 ms.
                    // At 12 ms the remainder is 2 ms, so the level is exp(-0.67), about 0.51; at
                    // 30 ms it is back at 1.
                    double env = t < 0.03 ? Math.Exp(-(t % 0.01) / 0.003) : Math.Exp(-(t - 0.03) / 0.09);
                    bus.Add(start + i, bp.Run(rng.Noise()).Band * (float)env * vel * 1.1f, -0.1f);
                }
                break;
            }
            case Drum.HatClosed:
            case Drum.HatOpen:
            {
                var hp = new Svf(); hp.Set(7500, 0.9);
                // Both hats share the filter and differ only in length and decay. An open hat
                // rings out even when a closed one follows, because hits are simply added.
                bool open = drum == Drum.HatOpen;
                int n = Frames(open ? 0.35 : 0.07);
                double decay = open ? 0.12 : 0.018;
                for (int i = 0; i < n; i++)
                {
                    double t = (double)i / Bus.Rate;
                    bus.Add(start + i, hp.Run(rng.Noise()).High * (float)Math.Exp(-t / decay) * vel * 0.32f, 0.3f);
                }
                break;
            }
            case Drum.Crash:
            {
                var hp = new Svf(); hp.Set(4200, 0.7);
                int n = Frames(1.8);
                for (int i = 0; i < n; i++)
                {
                    double t = (double)i / Bus.Rate;
                    bus.Add(start + i, hp.Run(rng.Noise()).High * (float)Math.Exp(-t / 0.6) * vel * 0.28f, -0.35f);
                }
                break;
            }
            case Drum.Tom:
            {
                var o = new Osc();
                int n = Frames(0.4);
                for (int i = 0; i < n; i++)
                {
                    double t = (double)i / Bus.Rate;
                    // Pure tone falling from 155 to 95 Hz at tune 0; unlike the other drums it
                    // takes nothing from rng.
                    bus.Add(start + i, o.Sine(95 + 20 * tune + 60 * Math.Exp(-t / 0.05)) * (float)Math.Exp(-t / 0.2) * vel * 0.6f, -0.25f);
                }
                break;
            }
        }
    }

    public static void Bass(Bus bus, int start, int frames, int pitch, float vel, Flavour flavour)
    {
        double f = Pitch.Hz(pitch);
        var o = new Osc(); var sub = new Osc(); var lp = new Svf();
        int rel = Frames(0.04);
        int n = frames + rel;
        double baseCut = flavour switch { Flavour.Bright => 900, Flavour.Chip => 3000, Flavour.Glassy => 500, Flavour.Reedy => 650, _ => 420 };
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Bus.Rate;
            // Updating every 16 samples saves most of the tangent work, and i = 0 sets the filter
            // before its first use. The default cutoff starts at 1820 Hz and is near 935 Hz after
            // 80 ms.
            if (i % 16 == 0) lp.Set(baseCut + 1400 * Math.Exp(-t / 0.08), flavour == Flavour.Reedy ? 2.5 : 1.1);
            float src = flavour switch
            {
                Flavour.Chip => o.Pulse(f, 0.25) * 0.6f,
                Flavour.Bright => o.Pulse(f, 0.5) * 0.7f,
                Flavour.Glassy => o.Sine(f) * 0.9f,
                _ => o.Saw(f) * 0.8f,
            };
            // This sine has the same pitch as the main oscillator and is added after the low-pass,
            // so the fundamental stays full however far the filter closes.
            float v = lp.Low(src) + sub.Sine(f) * 0.45f;
            float env = Env(i, frames, Frames(0.005), Frames(0.25), 0.75f, rel);
            bus.Add(start + i, v * env * vel * 0.55f, 0);
        }
    }

    public static void Pad(Bus bus, int start, int frames, int pitch, float vel, Flavour flavour, float pan)
    {
        double f = Pitch.Hz(pitch);
        // Different start phases keep the detuned oscillators from lining up at the onset of the
        // note.
        var a = new Osc { Phase = 0.13 }; var b = new Osc { Phase = 0.57 }; var c = new Osc { Phase = 0.81 };
        var lp = new Svf();
        double cut = flavour switch { Flavour.Bright => 2600, Flavour.Glassy => 3200, Flavour.Chip => 1800, Flavour.Reedy => 1500, _ => 1200 };
        lp.Set(cut, 0.8);
        int rel = Frames(0.35);
        int n = frames + rel;
        // A note shorter than its attack never reaches full level; Env then releases from the
        // level it had reached.
        int attack = Frames(flavour == Flavour.Chip ? 0.02 : 0.18);
        for (int i = 0; i < n; i++)
        {
            // Slight detuning makes the layers beat slowly: at 220 Hz, the 0.996 saw lies 0.88 Hz
            // below the middle one. In the Glassy branch the 3.01 ratio does the same against a
            // true third harmonic.
            float src = flavour == Flavour.Chip
                ? (a.Pulse(f, 0.5) + b.Pulse(f * 1.004, 0.5)) * 0.35f
                : flavour == Flavour.Glassy
                    ? a.Sine(f) * 0.5f + b.Sine(f * 2.0) * 0.25f + c.Sine(f * 3.01) * 0.12f
                    : (a.Saw(f * 0.996) + b.Saw(f) + c.Saw(f * 1.0045)) * 0.3f;
            float env = Env(i, frames, attack, Frames(0.4), 0.8f, rel);
            bus.Add(start + i, lp.Low(src) * env * vel * 0.16f, pan);
        }
    }

    public static void Pluck(Bus bus, int start, int frames, int pitch, float vel, Flavour flavour, float pan)
    {
        double f = Pitch.Hz(pitch);
        var o = new Osc(); var o2 = new Osc { Phase = 0.3 }; var lp = new Svf();
        // Caps the sound however long the note is: a 2 s note gets 0.72 s, or 31752 frames.
        int n = Math.Min(frames, Frames(0.6)) + Frames(0.12);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Bus.Rate;
            // The cutoff falls from 5600 Hz towards 600 Hz, which gives the bright pick at the
            // start.
            if (i % 16 == 0) lp.Set(600 + 5000 * Math.Exp(-t / 0.06), 1.3);
            float src = flavour switch
            {
                Flavour.Chip => o.Pulse(f, 0.125) * 0.5f,
                Flavour.Glassy => o.Sine(f) * 0.7f + o2.Sine(f * 4.0) * 0.2f * (float)Math.Exp(-t / 0.05),
                _ => o.Saw(f) * 0.6f + o2.Pulse(f * 1.003, 0.3) * 0.25f,
            };
            // Decay 1 and sustain 1 hold Env at full level after the attack, so the exponential
            // does the fading. Short notes release over 80 ms, inside the 120 ms tail; at the cap
            // the exponential is already down to about 0.02.
            float env = (float)Math.Exp(-t / 0.18) * Env(i, Math.Min(frames, n), Frames(0.002), 1, 1, Frames(0.08));
            bus.Add(start + i, lp.Low(src) * env * vel * 0.22f, pan);
        }
    }

    public static void Lead(Bus bus, int start, int frames, int pitch, float vel, Flavour flavour)
    {
        double f0 = Pitch.Hz(pitch);
        var o = new Osc(); var o2 = new Osc(); var lp = new Svf(); lp.Set(flavour == Flavour.Warm ? 1800 : 3200, 0.9);
        int rel = Frames(0.12);
        int n = frames + rel;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Bus.Rate;
            // Vibrato grows in over the first 0.3 s to 0.4 percent, about 7 cents. Osc accumulates
            // phase, so a changing frequency causes no jumps.
            double vib = 1 + 0.004 * Math.Min(1, t / 0.3) * Math.Sin(2 * Math.PI * 5.2 * t);
            double f = f0 * vib;
            float src = flavour switch
            {
                Flavour.Chip => o.Pulse(f, 0.5) * 0.45f,
                Flavour.Reedy => o.Pulse(f, 0.3) * 0.5f,
                Flavour.Glassy => o.Sine(f) * 0.6f + o2.Sine(f * 2) * 0.2f,
                _ => o.Saw(f) * 0.45f + o2.Saw(f * 1.006) * 0.3f,
            };
            float env = Env(i, frames, Frames(0.015), Frames(0.2), 0.75f, rel);
            bus.Add(start + i, lp.Low(src) * env * vel * 0.3f, 0.2f);
        }
    }

    // Formants (F1, F2, F3) of the five sung vowels: a, e, i, o, u.
    static readonly double[][] Vowels =
    [
        [730, 1090, 2440], [530, 1840, 2480], [390, 1990, 2550], [570, 840, 2410], [440, 1020, 2240],
    ];

    /// <summary>A sung note: a glottal pulse through three formants, a consonant at the onset, delayed vibrato.</summary>
    /// <param name="frames">Sounding length; the note is silent again <c>frames</c> plus a 25 ms release after start.</param>
    public static void Voice(Bus bus, int start, int frames, int pitch, float vel, int vowel, double formantScale,
        float pan, Rng rng, double glideFrom)
    {
        double f0 = Pitch.Hz(pitch);
        // A glideFrom of 0 or less means no glide, and the note starts on its own pitch.
        double fg = glideFrom > 0 ? Pitch.Hz(glideFrom) : f0;
        // Indexes past the table wrap, so 7 picks row 2; vowel must not be negative.
        var v = Vowels[vowel % Vowels.Length];
        // The scale shifts the formant centres but not their widths: 1.08 moves 730 Hz to about
        // 788 Hz, which sounds brighter without changing the sung pitch.
        var f1 = new BandPass(v[0] * formantScale, 90);
        var f2 = new BandPass(v[1] * formantScale, 110);
        var f3 = new BandPass(v[2] * formantScale, 160);
        var cons = new Svf(); cons.Set(3500, 1.5);
        var o = new Osc();
        int rel = Frames(0.025);
        int n = frames + rel;
        var note = new float[n];
        // Gives neighbouring pitches different vibrato rates: 5.3 Hz for 60, 5.5 Hz for 61.
        double vibRate = 5.3 + (pitch % 3) * 0.2;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Bus.Rate;
            double glide = Math.Exp(-t / 0.025);
            double vibDepth = 0.35 * Math.Clamp((t - 0.18) / 0.25, 0, 1); // semitones
            // The glide closes the gap in Hz: from 60 to 69 the pitch has risen from 262 to about
            // 374 Hz after 25 ms. Vibrato is absent for 180 ms and reaches 0.35 semitones at 430
            // ms.
            double f = (f0 + (fg - f0) * glide) * Math.Pow(2, vibDepth * Math.Sin(2 * Math.PI * vibRate * t) / 12);
            float src = o.Saw(f) + rng.Noise() * 0.05f;
            float y = f1.Run(src) * 1.0f + f2.Run(src) * 0.6f + f3.Run(src) * 0.3f;
            float consonant = t < 0.02 ? cons.Run(rng.Noise()).Band * (float)(1 - t / 0.02) * 0.5f : 0;
            float env = Env(i, frames, Frames(0.008), Frames(0.12), 0.82f, rel);
            // The consonant bypasses env, whose attack would otherwise soften the onset.
            note[i] = y * env + consonant * 0.3f;
        }
        // Every vowel and pitch at the same peak, so no sung note is lost under the others.
        float peak = 1e-6f;
        // The peak is known only when the whole note exists, hence the note buffer and the second
        // loop. The small starting value prevents division by zero for a silent note.
        foreach (var x in note) peak = Math.Max(peak, Math.Abs(x));
        float g = vel * 0.5f / peak;
        for (int i = 0; i < n; i++) bus.Add(start + i, note[i] * g, pan);
    }

    /// <summary>Linear attack, exponential-ish decay to sustain, linear release after <paramref name="gate"/> frames.</summary>
    public static float Env(int i, int gate, int attack, int decay, float sustain, int release)
    {
        // Both attack and decay are straight lines. With gate 1000, attack 100, decay 400, sustain
        // 0.75 and release 200, frame 50 gives 0.5, frame 300 gives 0.875, frame 1100 gives 0.375,
        // and from 1200 on it is 0.
        float level;
        if (i < attack) level = (float)i / Math.Max(1, attack);
        else if (i < attack + decay) level = 1 - (1 - sustain) * (float)(i - attack) / Math.Max(1, decay);
        else level = sustain;
        if (i >= gate)
        {
            // Repeats the formulas above for i = gate, so the release starts from the level
            // actually reached. Change both together, or short notes will jump when released.
            float atGate = gate < attack ? (float)gate / Math.Max(1, attack) : gate < attack + decay ? 1 - (1 - sustain) * (float)(gate - attack) / Math.Max(1, decay) : sustain;
            level = atGate * Math.Max(0, 1 - (float)(i - gate) / Math.Max(1, release));
        }
        return level;
    }
}
