using Lumenkey.ContentBuilder.Music;

namespace Lumenkey.ContentBuilder.Sfx;

/// <summary>
/// What the looping pieces share: a loop is rendered twice into a dry bus and a send bus, and only the
/// second pass is kept, so the tails of its end already ring into its start and the seam is silent.
/// </summary>
public static class SeamlessLoop
{
    static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];

    /// <summary>Seconds a beat at <paramref name="bpm"/>.</summary>
    public static double SecondsPerBeat(int bpm) => 60.0 / bpm;

    /// <summary>Frames of one pass of <paramref name="bars"/> bars of four beats.</summary>
    public static int LoopFrames(int bars, double spb) => (int)Math.Round(bars * 4 * spb * Bus.Rate);

    /// <summary>The frame a beat falls on.</summary>
    public static int Frames(double beat, double spb) => (int)Math.Round(beat * spb * Bus.Rate);

    /// <summary>The note of a major-scale degree (any octave up) above a tonic.</summary>
    public static int Pitch(int tonic, int degree) => tonic + 12 * (degree / 7) + Major[degree % 7];

    /// <summary>
    /// Mixes the send bus dry and through the room into the dry bus (two passes long), keeps the second
    /// pass and brings its peak to 0.8.
    /// </summary>
    public static Bus Finish(Bus full, Bus send, int loopFrames)
    {
        full.Mix(send, 1f);
        // The room runs over both passes, so the kept pass carries the first pass's reverb tail at its start.
        full.Mix(new Reverb(1.0, 0.4).Process(send), 0.5f);

        var loop = new Bus(loopFrames);
        Array.Copy(full.L, loopFrames, loop.L, 0, loopFrames);
        Array.Copy(full.R, loopFrames, loop.R, 0, loopFrames);
        float peak = 1e-6f;
        for (int i = 0; i < loopFrames; i++) peak = Math.Max(peak, Math.Max(Math.Abs(loop.L[i]), Math.Abs(loop.R[i])));
        float g = 0.8f / peak;
        for (int i = 0; i < loopFrames; i++) { loop.L[i] *= g; loop.R[i] *= g; }
        return loop;
    }
}
