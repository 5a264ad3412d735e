/*
 * Synthesizes the game's short sounds and writes each one, plus the menu music, as a wav file.
 * Build renders the listed names in parallel through Render, then renders the menu loop on its
 * own. Render maps a name to one of a few small recipes (note sequences, blips, falling bends,
 * voice blips), which fill a new bus and set its peak through Normalize. A new effect needs both
 * an entry in EffectNames and a case in Render.
 */
using Lumenkey.ContentBuilder.Music;
using Lumenkey.ContentBuilder.Scores;
using Lumenkey.ContentBuilder.Util;

namespace Lumenkey.ContentBuilder.Sfx;

/// <summary>Sound effects and the menu loop, as wav files under "Audio/".</summary>
public static class SfxBuilder
{
    /// <summary>Every effect the game plays by name (the menu music "vandrel" is written by <see cref="MenuLoop"/>).</summary>
    public static readonly string[] EffectNames =
    [
        "confirmMenu", "clickText", "gameOverEnd", "missnote1", "missnote2", "missnote3",
        "intro1", "intro2", "intro3", "intro4", "intro5", "se_bt", "se_bt_ok", "se_bt_cancel", "pixelText",
        // Stage opening and closing stings, and the dialogue voice blips of the two speakers.
        "stageStart", "stageEnd", "voiceHero", "voiceOpponent",
    ];

    /// <summary>
    /// Kept out of EffectNames because Render has no case for it. MenuLoop seeds its generator from
    /// its own copy of this text, so renaming here changes the file name only.
    /// </summary>
    public const string MenuMusic = "vandrel";

    public static void Build(BuildContext ctx)
    {
        // Workers can run in any order because each Render call makes its own bus and generator. A
        // name without a case surfaces here as an AggregateException.
        Parallel.ForEach(EffectNames, name =>
        {
            var bus = Render(name);
            AudioFiles.WriteWav(BuildContext.FileIn(ctx.OutDir, "Audio/" + name + ".wav"), bus.L, bus.R);
        });
        var loop = MenuLoop.Render();
        AudioFiles.WriteWav(BuildContext.FileIn(ctx.OutDir, "Audio/" + MenuMusic + ".wav"), loop.L, loop.R);
        ctx.Log($"sfx: {EffectNames.Length} effects and the menu loop ({loop.Length / (double)Bus.Rate:F1} s)");
    }

    /// <summary>
    /// Converts seconds to frames, unlike the local F in the loop classes, which takes beats.
    /// </summary>
    static int F(double s) => (int)Math.Round(s * Bus.Rate);

    public static Bus Render(string name)
    {
        // Seeding from the name makes the noise repeatable from build to build and different
        // between the three miss sounds.
        var rng = new Rng(name);
        switch (name)
        {
            case "confirmMenu": return Tones(0.45, [(0, 84, 0.12), (0.07, 91, 0.3)], Flavour.Glassy, 0.9f);
            case "clickText": return Blip(0.05, 1600, 0.008, 0.8f);
            case "gameOverEnd":
                return Tones(1.9, [(0, 76, 0.3), (0.22, 72, 0.3), (0.44, 69, 0.3), (0.66, 64, 1.0)], Flavour.Warm, 0.9f, lead: true);
            case "missnote1": return Bend(0.28, 330, 210, rng);
            case "missnote2": return Bend(0.28, 294, 180, rng);
            case "missnote3": return Bend(0.3, 262, 150, rng);
            // The count climbs in pitch over four blips and lands on a three-note chord in intro5.
            case "intro1": return Blip(0.18, 880, 0.05, 0.8f);
            case "intro2": return Blip(0.18, 988, 0.05, 0.8f);
            case "intro3": return Blip(0.18, 1109, 0.05, 0.8f);
            case "intro4": return Blip(0.18, 1175, 0.05, 0.8f);
            case "intro5": return Tones(0.7, [(0, 81, 0.5), (0, 85, 0.5), (0, 88, 0.5)], Flavour.Bright, 0.8f);
            case "se_bt": return Blip(0.08, 700, 0.02, 0.7f);
            // Confirm rises seven semitones from 79 to 86; cancel starts on the same note and
            // falls seven to 72.
            case "se_bt_ok": return Tones(0.3, [(0, 79, 0.08), (0.06, 86, 0.16)], Flavour.Glassy, 0.8f);
            case "se_bt_cancel": return Tones(0.3, [(0, 79, 0.08), (0.06, 72, 0.16)], Flavour.Glassy, 0.8f);
            case "pixelText": return Square(0.045, 1250, 0.5f);
            // Played as looping background music under the stage's opening: a seamless loop, not a sting.
            case "stageStart": return StageLoop.Render();
            case "stageEnd":
                return Tones(2.6, [(0, 79, 0.25), (0.25, 74, 0.25), (0.5, 71, 0.25), (0.75, 67, 1.2)], Flavour.Warm, 0.8f, lead: true);
            case "voiceHero": return VoiceBlip(67, 1.08, 0, rng);
            case "voiceOpponent": return VoiceBlip(57, 0.92, 3, rng);
            default: throw new ArgumentException("unknown effect " + name);
        }
    }

    /// <summary>
    /// Times are in seconds, and the bus should outlast the final note: gameOverEnd's last one ends
    /// at 0.66 + 1.0 = 1.66 of 1.9 s. Notes may overlap or start together, as in a chord.
    /// </summary>
    static Bus Tones(double seconds, (double At, int Pitch, double Len)[] notes, Flavour flavour, float gain, bool lead = false)
    {
        var bus = new Bus(F(seconds));
        foreach (var (at, pitch, len) in notes)
        {
            if (lead) Instruments.Lead(bus, F(at), F(len), pitch, 1f, flavour);
            else Instruments.Pluck(bus, F(at), F(len), pitch, 1f, flavour, 0);
        }
        return Normalize(bus, gain);
    }

    static Bus Blip(double seconds, double freq, double decay, float gain)
    {
        var bus = new Bus(F(seconds));
        var o = new Osc();
        for (int i = 0; i < bus.Length; i++)
        {
            double t = (double)i / Bus.Rate;
            // A 1 ms linear rise starts the sound from zero, then decay sets how fast it dies:
            // after decay seconds the exponential is down to about 0.37.
            float env = (float)(Math.Min(1, t / 0.001) * Math.Exp(-t / decay));
            bus.Add(i, (o.Sine(freq) + 0.3f * MathF.Sin((float)(2 * Math.PI * freq * 2.01 * t))) * env, 0);
        }
        return Normalize(bus, gain);
    }

    static Bus Square(double seconds, double freq, float gain)
    {
        var bus = new Bus(F(seconds));
        var o = new Osc();
        // The length given to Env stops 10 ms before the bus ends, leaving room for the 10 ms
        // fade, so seconds must be longer than that.
        for (int i = 0; i < bus.Length; i++)
            bus.Add(i, o.Pulse(freq, 0.5) * Instruments.Env(i, bus.Length - F(0.01), F(0.002), 1, 1, F(0.01)), 0);
        return Normalize(bus, gain);
    }

    static Bus Bend(double seconds, double from, double to, Rng rng)
    {
        var bus = new Bus(F(seconds));
        var o = new Osc(); var lp = new Svf(); lp.Set(1400, 2);
        for (int i = 0; i < bus.Length; i++)
        {
            double t = (double)i / Bus.Rate;
            // Slides exponentially from one frequency towards the other: 330 to 210 is at about
            // 254 after 0.07 s and about 212 by 0.28 s.
            double f = to + (from - to) * Math.Exp(-t / 0.07);
            float env = Instruments.Env(i, bus.Length - F(0.05), F(0.003), F(0.05), 0.7f, F(0.05));
            bus.Add(i, (lp.Low(o.Pulse(f, 0.35)) + rng.Noise() * 0.05f) * env, 0);
        }
        return Normalize(bus, 0.95f);
    }

    static Bus VoiceBlip(int pitch, double formants, int vowel, Rng rng)
    {
        // The bus is longer than the 0.07 s voice, which leaves 0.05 s after the note.
        var bus = new Bus(F(0.12));
        Instruments.Voice(bus, 0, F(0.07), pitch, 1f, vowel, formants, 0, rng, 0);
        return Normalize(bus, 0.8f);
    }

    /// <summary>
    /// Scales the bus in place and returns the same object. One factor serves both channels, so the
    /// stereo balance holds: a peak of 0.5 with gain 0.9 multiplies by 1.8. The tiny starting peak
    /// prevents division by zero, so a silent bus stays silent.
    /// </summary>
    static Bus Normalize(Bus bus, float gain)
    {
        float peak = 1e-6f;
        for (int i = 0; i < bus.Length; i++) peak = Math.Max(peak, Math.Max(Math.Abs(bus.L[i]), Math.Abs(bus.R[i])));
        float g = gain / peak;
        for (int i = 0; i < bus.Length; i++) { bus.L[i] *= g; bus.R[i] *= g; }
        return bus;
    }
}
