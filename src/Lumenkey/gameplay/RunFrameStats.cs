using System.Diagnostics;
using Lumenkey.Engine;

namespace Lumenkey.Gameplay;

/// <summary>
/// A measuring aid (setting LUMENKEY_FRAME_STATS=1): while the run plays, the frame interval, the
/// frame's work (from the first engine step of the frame, before any update, to the end of its late
/// update and the draw list: every behaviour's update, the game controller's included, routines,
/// tweens, animations and layouts), and the bytes allocated per frame; the summary is logged when the
/// song ends or the scene closes. Recording makes no garbage of its own (the lists are made up front).
/// </summary>
public class RunFrameStats : Behaviour
{
    /// <summary>Frames recorded at most (twenty minutes at 60 frames a second).</summary>
    const int MaxFrames = 72_000;

    readonly List<double> logicMs = new(MaxFrames);
    readonly List<double> intervalMs = new(MaxFrames);
    long allocated;
    long frameStart, allocStart;
    bool started, reported;
    Marks? marks;

    public static bool IsWanted => Environment.GetEnvironmentVariable("LUMENKEY_FRAME_STATS") == "1";

    static bool Measuring => GameController.THIS is { } gc && gc.isPlaying() && gc.isMusicStarted;

    /// <summary>Frames measured so far.</summary>
    public int FrameCount => logicMs.Count;

    /// <summary>Bytes allocated per measured frame so far.</summary>
    public double BytesPerFrame => logicMs.Count == 0 ? 0 : (double)allocated / logicMs.Count;

    protected override void OnCreate()
    {
        var engine = Engine.Engine.Current;
        if (engine != null) marks = engine.AddSystem(new Marks(this));
    }

    /// <summary>First and last of the engine's steps in every frame.</summary>
    sealed class Marks(RunFrameStats stats) : EngineSystem
    {
        public bool Detached;
        public override int Order => int.MaxValue;
        public override void FrameStart() { if (!Detached) stats.OnFrameStart(); }
        public override void AfterLateUpdate() { if (!Detached) stats.OnFrameWorkDone(); }
    }

    void OnFrameStart()
    {
        long now = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        // The bytes of the whole last frame, rendering and end of frame included.
        if (started && Measuring && logicMs.Count > 0) allocated += bytes - allocStart;
        frameStart = now;
        allocStart = bytes;
        started = true;
        if (GameController.THIS is { } gc && gc.gameState == GameState.PRE_GAME_OVER) Report();
    }

    void OnFrameWorkDone()
    {
        if (!started || !Measuring || logicMs.Count >= MaxFrames) return;
        logicMs.Add((Stopwatch.GetTimestamp() - frameStart) * 1000.0 / Stopwatch.Frequency);
        intervalMs.Add(Time.UnscaledDeltaTime * 1000.0);
    }

    static string Stats(List<double> v)
    {
        var s = v.ToArray();
        Array.Sort(s);
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "median {0:F2} ms, p99 {1:F2} ms, max {2:F2} ms",
            s[s.Length / 2], s[(int)(s.Length * 0.99)], s[^1]);
    }

    void Report()
    {
        if (reported || logicMs.Count == 0) return;
        reported = true;
        Log.Info("frame stats: " + logicMs.Count + " frames playing; interval " + Stats(intervalMs) + "; frame work "
                 + Stats(logicMs) + "; " + allocated / logicMs.Count + " bytes allocated per frame");
    }

    protected override void OnDestroyed()
    {
        Report();
        if (marks != null) { marks.Detached = true; Engine.Engine.Current?.RemoveSystem(marks); }
    }
}
