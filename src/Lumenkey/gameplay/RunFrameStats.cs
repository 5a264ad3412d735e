using System.Collections;
using System.Diagnostics;
using Lumenkey.Engine;

namespace Lumenkey.Gameplay;

/// <summary>
/// A measuring aid (setting LUMENKEY_FRAME_STATS=1): while the run plays, the frame interval, the
/// time from this component's update to its late update (the game's frame logic), and the bytes
/// allocated per frame; the summary is logged when the song ends or the scene closes.
/// </summary>
public class RunFrameStats : Behaviour
{
    readonly List<double> logicMs = new();
    readonly List<double> intervalMs = new();
    readonly Stopwatch sw = new();
    long allocated;
    long lastAlloc = -1;
    bool reported;

    public static bool IsWanted => Environment.GetEnvironmentVariable("LUMENKEY_FRAME_STATS") == "1";

    static bool Measuring => GameController.THIS is { } gc && gc.isPlaying() && gc.isMusicStarted;

    protected override void OnStart() => StartRoutine(EndOfFrames());

    protected override void OnUpdate() => sw.Restart();

    protected override void OnLateUpdate()
    {
        if (Measuring)
        {
            logicMs.Add(sw.Elapsed.TotalMilliseconds);
            intervalMs.Add(Time.UnscaledDeltaTime * 1000.0);
        }
    }

    IEnumerator EndOfFrames()
    {
        while (true)
        {
            yield return WaitEndOfFrame.Instance;
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (Measuring && lastAlloc >= 0) allocated += now - lastAlloc;
            lastAlloc = now;
            if (GameController.THIS is { } gc && gc.gameState == GameState.PRE_GAME_OVER) Report();
        }
    }

    static string Stats(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "median {0:F2} ms, p99 {1:F2} ms, max {2:F2} ms",
            s[s.Count / 2], s[(int)(s.Count * 0.99)], s[^1]);
    }

    void Report()
    {
        if (reported || logicMs.Count == 0) return;
        reported = true;
        Log.Info("frame stats: " + logicMs.Count + " frames playing; interval " + Stats(intervalMs) + "; game logic "
                 + Stats(logicMs) + "; " + allocated / logicMs.Count + " bytes allocated per frame");
    }

    protected override void OnDestroyed() => Report();
}
