using Lumenkey.ContentBuilder.Music;
using Lumenkey.ContentBuilder.Scores;
using Lumenkey.ContentBuilder.Util;

namespace Lumenkey.ContentBuilder.Sfx;

/// <summary>
/// The stage's opening music ("stageStart"): it plays as looping background music for as long as the
/// opening lasts (a week's speech box runs ten to twenty seconds), so it is four bars that loop without
/// a seam, rendered twice like the menu loop with the second pass kept. The rising call of the old
/// fanfare opens the first bar and answers in the third.
/// </summary>
public static class StageLoop
{
    public const int Bpm = 100, Bars = 4;

    public static Bus Render()
    {
        double spb = SeamlessLoop.SecondsPerBeat(Bpm);
        int loopFrames = SeamlessLoop.LoopFrames(Bars, spb);
        var rng = new Rng("stageStart");
        var full = new Bus(loopFrames * 2);
        var send = new Bus(full.Length);
        int[] prog = [0, 3, 4, 0];
        int P(int tonic, int degree) => SeamlessLoop.Pitch(tonic, degree);
        int F(double beat) => SeamlessLoop.Frames(beat, spb);
        int[][] calls = [[67, 71, 74, 79], [], [79, 74, 71, 74], []];

        for (int pass = 0; pass < 2; pass++)
            for (int b = 0; b < Bars; b++)
            {
                double b0 = (pass * Bars + b) * 4;
                int d = prog[b];
                foreach (var (p, k) in new[] { P(55, d), P(55, d + 2), P(55, d + 4) }.Select((p, k) => (p > 64 ? p - 12 : p, k)))
                    Instruments.Pad(send, F(b0), F(4.05), p, 0.55f, Flavour.Warm, (k - 1) * 0.5f);
                for (int i = 0; i < 8; i++)
                    Instruments.Pluck(send, F(b0 + i * 0.5), F(0.5), P(67, d + (i % 3) * 2), i % 2 == 0 ? 0.5f : 0.35f, Flavour.Bright, i % 2 == 0 ? -0.3f : 0.3f);
                Instruments.Bass(full, F(b0), F(1.8), P(31, d), 0.7f, Flavour.Warm);
                Instruments.Bass(full, F(b0 + 2), F(1.8), P(31, d + 4) - (P(31, d + 4) > 43 ? 12 : 0), 0.6f, Flavour.Warm);
                Instruments.DrumHit(full, F(b0), Drum.Kick, 0.55f, rng);
                Instruments.DrumHit(full, F(b0 + 2), Drum.Kick, 0.4f, rng);
                for (int i = 0; i < 4; i++) Instruments.DrumHit(full, F(b0 + i + 0.5), Drum.HatClosed, 0.22f, rng);
                var call = calls[b];
                for (int i = 0; i < call.Length; i++)
                    Instruments.Lead(send, F(b0 + i * 0.5), F(i == call.Length - 1 ? 2.2 : 0.45), call[i], 0.5f, Flavour.Bright);
            }
        return SeamlessLoop.Finish(full, send, loopFrames);
    }
}
