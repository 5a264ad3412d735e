using Lumenkey.ContentBuilder.Scores;
using Lumenkey.ContentBuilder.Util;

namespace Lumenkey.ContentBuilder.Music;

/// <summary>The two rendered tracks of a song, at <see cref="Bus.Rate"/>.</summary>
public sealed class RenderedSong
{
    public required Bus Instrumental { get; init; }
    public required Bus Voices { get; init; }
}

/// <summary>Renders a score to its instrumental and voices tracks.</summary>
public static class SongRenderer
{
    /// <summary>Gap before the next sung note, so every note starts from silence (clear onsets).</summary>
    public const double VoiceGapSeconds = 0.06;

    public static RenderedSong Render(Score score, double? maxSeconds = null)
    {
        double seconds = Math.Min(score.LengthSeconds, maxSeconds ?? double.MaxValue);
        int frames = (int)Math.Ceiling(seconds * Bus.Rate);
        var flavour = score.Plan.Flavour;
        int F(double beat) => (int)Math.Round(score.Seconds(beat) * Bus.Rate);
        int Len(double beats) => Math.Max(1, (int)Math.Round(score.Seconds(beats) * Bus.Rate));
        bool Inside(double beat) => F(beat) < frames;

        var drums = new Bus(frames);
        var rng = new Rng(score.Plan.Seed ^ 0xD1CE);
        float tune = (float)(new Util.Rng(score.Plan.Seed ^ 0x7E4E).NextDouble() * 2 - 1);
        foreach (var h in score.Drums.Where(h => Inside(h.Beat)))
            Instruments.DrumHit(drums, F(h.Beat), h.Drum, h.Velocity, rng, tune);

        var bass = new Bus(frames);
        foreach (var n in score.Bass.Where(n => Inside(n.Beat)))
            Instruments.Bass(bass, F(n.Beat), Len(n.Length), n.Pitch, n.Velocity, flavour);

        var pads = new Bus(frames);
        int k = 0;
        foreach (var n in score.Pad.Where(n => Inside(n.Beat)))
            Instruments.Pad(pads, F(n.Beat), Len(n.Length), n.Pitch, n.Velocity, flavour, (k++ % 3 - 1) * 0.5f);

        var arp = new Bus(frames);
        k = 0;
        foreach (var n in score.Arp.Where(n => Inside(n.Beat)))
            Instruments.Pluck(arp, F(n.Beat), Len(n.Length), n.Pitch, n.Velocity, flavour, (k++ % 2 == 0 ? -0.45f : 0.45f));

        var lead = new Bus(frames);
        foreach (var n in score.Lead.Where(n => Inside(n.Beat)))
            Instruments.Lead(lead, F(n.Beat), Len(n.Length), n.Pitch, n.Velocity, flavour);

        // Voices: the opponent a touch darker and to the left, the player brighter and to the right.
        var voices = new Bus(frames);
        var vrng = new Rng(score.Plan.Seed ^ 0xB0CA1);
        var melody = score.Melody;
        // The opponent sings the line an octave down when that keeps it in a singing range.
        int opShift = melody.Count > 0 && melody.Min(n => n.Pitch) - 12 >= 45 ? -12 : 0;
        for (int i = 0; i < melody.Count; i++)
        {
            var n = melody[i];
            if (!Inside(n.Beat)) continue;
            var phrase = score.Phrases[n.Phrase];
            int start = F(n.Beat);
            int gate = Len(n.Length);
            if (i + 1 < melody.Count)
                gate = Math.Min(gate, F(melody[i + 1].Beat) - start - (int)(VoiceGapSeconds * Bus.Rate));
            gate = Math.Max(gate, (int)(0.03 * Bus.Rate));
            int shift = phrase.Player ? 0 : opShift;
            double glide = i > 0 && melody[i - 1].Phrase == n.Phrase ? melody[i - 1].Pitch + shift : 0;
            Instruments.Voice(voices, start, gate, n.Pitch + shift, 0.9f, n.Vowel, phrase.Player ? 1.08 : 0.92,
                phrase.Player ? 0.15f : -0.15f, vrng, glide);
        }

        // Dance grooves breathe with the kick: bass, pads and arp duck under every kick.
        if (score.Plan.Groove is Groove.Disco or Groove.Drive)
        {
            var duck = new float[frames];
            Array.Fill(duck, 1f);
            foreach (var h in score.Drums.Where(h => h.Drum == Drum.Kick && Inside(h.Beat)))
            {
                int k0 = F(h.Beat);
                for (int i = 0; i < (int)(0.25 * Bus.Rate) && k0 + i < frames; i++)
                    duck[k0 + i] = Math.Min(duck[k0 + i], 1 - 0.4f * (float)Math.Exp(-i / (0.09 * Bus.Rate)));
            }
            foreach (var b in new[] { bass, pads, arp })
                for (int i = 0; i < frames; i++) { b.L[i] *= duck[i]; b.R[i] *= duck[i]; }
        }

        // Mix: a shared room for pads, arp, lead and snare; the voices keep a short room of their own.
        var inst = new Bus(frames);
        inst.Mix(drums, 0.9f); inst.Mix(bass, 0.85f); inst.Mix(pads, 0.8f); inst.Mix(arp, 0.7f); inst.Mix(lead, 0.75f);
        var send = new Bus(frames);
        send.Mix(pads, 0.6f); send.Mix(arp, 0.8f); send.Mix(lead, 0.7f); send.Mix(drums, 0.15f);
        inst.Mix(new Reverb(1.0, 0.35).Process(send), 0.55f);
        var vox = new Bus(frames);
        vox.Mix(voices, 1.45f);
        vox.Mix(new Reverb(0.5, 0.55).Process(voices), 0.12f);

        Master(inst, vox);
        return new RenderedSong { Instrumental = inst, Voices = vox };
    }

    /// <summary>Levels both tracks with one gain curve taken from their sum, so together they never clip.</summary>
    public static void Master(Bus inst, Bus vox)
    {
        int n = inst.Length;
        float peak = 1e-6f;
        for (int i = 0; i < n; i++)
            peak = Math.Max(peak, Math.Max(Math.Abs(inst.L[i] + vox.L[i]), Math.Abs(inst.R[i] + vox.R[i])));
        // Bring the loudest moments to about -1 dB, then a gentle limiter catches the few peaks left.
        float pre = Math.Min(8f, 1.6f / peak);
        const float ceiling = 0.85f;
        float env = 0;
        float release = (float)Math.Exp(-1.0 / (0.15 * Bus.Rate));
        for (int i = 0; i < n; i++)
        {
            float s = Math.Max(Math.Abs(inst.L[i] + vox.L[i]), Math.Abs(inst.R[i] + vox.R[i])) * pre;
            env = s > env ? s : env * release + s * (1 - release);
            float g = pre * (env > ceiling ? ceiling / env : 1f);
            inst.L[i] = Soft(inst.L[i] * g); inst.R[i] = Soft(inst.R[i] * g);
            vox.L[i] = Soft(vox.L[i] * g); vox.R[i] = Soft(vox.R[i] * g);
        }
    }

    static float Soft(float x) => x > 0.95f || x < -0.95f ? MathF.Tanh(x) : x;
}
