using System.Diagnostics;
using Lumenkey.Core;
using Lumenkey.Engine;
using EngineHost = Lumenkey.Engine.Engine;

namespace Lumenkey.Benchmarks;

/// <summary>Times whole engine frames one by one: mean, 95th percentile, worst, and bytes allocated per frame.</summary>
static class FrameStats
{
    public readonly record struct Result(int Frames, double MeanMs, double P95Ms, double MaxMs, double BytesPerFrame, int Gen0)
    {
        public override string ToString() =>
            $"mean {MeanMs:0.000} ms, p95 {P95Ms:0.000} ms, max {MaxMs:0.000} ms, {BytesPerFrame:0} bytes allocated per frame, {Gen0} gen-0 collections in {Frames} frames";
    }

    /// <summary>Steps <paramref name="frames"/> frames after at least <paramref name="warmup"/> unmeasured ones; <paramref name="before"/> runs ahead of each frame and is timed with it.</summary>
    public static Result Run(EngineHost engine, int frames, int warmup, Action<int>? before = null, float dt = 1f / 60)
    {
        // At least `warmup` frames and half a second, so the hot code is fully compiled before timing.
        var warm = Stopwatch.StartNew();
        int w = 0;
        for (; w < warmup || warm.Elapsed.TotalSeconds < 0.5; w++) { before?.Invoke(w); engine.Step(dt); }
        warmup = w;
        var times = new double[frames];
        GC.Collect();
        GC.WaitForPendingFinalizers();
        int gen0 = GC.CollectionCount(0);
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        long tick = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            before?.Invoke(warmup + i);
            engine.Step(dt);
            long now = Stopwatch.GetTimestamp();
            times[i] = (now - tick) * 1000.0 / Stopwatch.Frequency;
            tick = now;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        gen0 = GC.CollectionCount(0) - gen0;
        Array.Sort(times);
        return new Result(frames, times.Average(), times[(int)Math.Ceiling(frames * 0.95) - 1], times[^1], (double)bytes / frames, gen0);
    }

    /// <summary>Bytes one call allocates, averaged over <paramref name="n"/> calls.</summary>
    public static double BytesPerCall(int n, Action body)
    {
        body();
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < n; i++) body();
        return (double)(GC.GetAllocatedBytesForCurrentThread() - b0) / n;
    }

    public static string TempData(string tag) => Path.Combine(Path.GetTempPath(), $"lk-bench-{tag}-{Environment.ProcessId}");

    public static void Quietly() { Log.MinimumStderrLevel = LogLevel.Warn; }

    /// <summary>
    /// The real game in a window as the window benchmarks run it: quiet, every run autoplayed, a
    /// data folder of its own (<paramref name="data"/>, deleted by the caller), no frame cap; null
    /// (and a line saying so) when no display is there.
    /// </summary>
    public static EngineHost? AutoplayWindow(string benchmark, out string data)
    {
        data = "";
        if (!Window.Available) { Console.WriteLine($"{benchmark}: skipped, no display (run under xvfb-run -a)"); return null; }
        Quietly();
        data = TempData(benchmark);
        Lumenkey.LaunchOptions.Clear();
        Lumenkey.LaunchOptions.Set("--autoplay", "");
        var engine = EngineHost.CreateWindow(new EngineOptions { DataFolder = data, LogFile = false, TargetFps = 0, Silent = true, Title = "Lumenkey benchmark" }.ForGame());
        SynchronizationContext.SetSynchronizationContext(engine.MainThread);
        return engine;
    }
}
