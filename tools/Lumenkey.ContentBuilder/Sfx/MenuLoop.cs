/*
 * Synthesizes the menu music by placing notes on two buses and handing both to
 * SeamlessLoop.Finish, which returns one pass of the loop. Pads, plucks and lead go to the send
 * bus and so get reverb, while bass and drums go straight to the dry bus.
 */
using Lumenkey.ContentBuilder.Music;
using Lumenkey.ContentBuilder.Scores;
using Lumenkey.ContentBuilder.Util;

namespace Lumenkey.ContentBuilder.Sfx;

/// <summary>The menu music: eight bars that loop without a seam (rendered twice; the second pass is kept,
/// so the tails of the end already ring into the start).</summary>
public static class MenuLoop
{
    public const int Bpm = 100, Bars = 8;

    public static Bus Render()
    {
        double spb = SeamlessLoop.SecondsPerBeat(Bpm);
        int loopFrames = SeamlessLoop.LoopFrames(Bars, spb);
        var rng = new Rng("vandrel");
        var full = new Bus(loopFrames * 2);
        // Scale degrees counted from 0, one per bar, so its length must cover Bars.
        int[] prog = [0, 5, 3, 4, 0, 5, 3, 4];
        int P(int tonic, int degree) => SeamlessLoop.Pitch(tonic, degree);
        int F(double beat) => SeamlessLoop.Frames(beat, spb);
        int[] hook = [4, 5, 4, 2, 0, 2, 4, 7];

        var send = new Bus(full.Length);
        for (int pass = 0; pass < 2; pass++)
            for (int b = 0; b < Bars; b++)
            {
                // Start beat of the bar across both passes: bar 0 of the second pass is beat 32,
                // where the kept half begins.
                double b0 = (pass * Bars + b) * 4;
                int d = prog[b];
                // Folds high chord notes down an octave to keep the pad in a narrow range: degree
                // 5 gives 66, 69, 73, which becomes 66, 57, 61.
                foreach (var (p, k) in new[] { P(57, d), P(57, d + 2), P(57, d + 4) }.Select((p, k) => (p > 66 ? p - 12 : p, k)))
                    Instruments.Pad(send, F(b0), F(4.05), p, 0.6f, Flavour.Warm, (k - 1) * 0.5f);
                for (int i = 0; i < 8; i++)
                    Instruments.Pluck(send, F(b0 + i * 0.5), F(0.5), P(69, d + (i % 4) * 2 % 7), i % 2 == 0 ? 0.6f : 0.4f, Flavour.Glassy, i % 2 == 0 ? -0.4f : 0.4f);
                Instruments.Bass(full, F(b0), F(1.5), P(33, d), 0.8f, Flavour.Warm);
                // The fifth drops an octave only above 45: degree 4 gives 47, played as 35.
                Instruments.Bass(full, F(b0 + 2), F(1.5), P(33, d + 4) - 12 * (P(33, d + 4) > 45 ? 1 : 0), 0.7f, Flavour.Warm);
                Instruments.DrumHit(full, F(b0), Drum.Kick, 0.7f, rng);
                Instruments.DrumHit(full, F(b0 + 2.5), Drum.Kick, 0.5f, rng);
                Instruments.DrumHit(full, F(b0 + 1), Drum.Clap, 0.45f, rng);
                Instruments.DrumHit(full, F(b0 + 3), Drum.Clap, 0.45f, rng);
                for (int i = 0; i < 8; i++) Instruments.DrumHit(full, F(b0 + i * 0.5), Drum.HatClosed, i % 2 == 0 ? 0.3f : 0.2f, rng);
                // The hook spans two even bars, four notes each, so it is heard twice per pass.
                if (b % 2 == 0)
                    for (int i = 0; i < 4; i++)
                        Instruments.Lead(send, F(b0 + i), F(0.9), P(69, hook[(b / 2 * 4 + i) % hook.Length]), 0.45f, Flavour.Glassy);
            }
        return SeamlessLoop.Finish(full, send, loopFrames);
    }
}
