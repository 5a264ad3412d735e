/*
 * Measures what running tweens cost per frame and how much memory they allocate. Run times the
 * same 500 entities without and with tweens and takes the difference, then reads the allocation
 * counter around a shorter run. Start is shared by both parts and gives each entity one endless
 * tween, so every call must be followed by Tweens.KillAll before the next measurement.
 */
using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Tweening;
using EngineHost = Lumenkey.Engine.Engine;

namespace Lumenkey.Benchmarks;

/// <summary>500 tweens (moves, scales, fades, float tweens) running at once on a headless engine.</summary>
static class TweenBench
{
    public static void Run()
    {
        Log.MinimumStderrLevel = LogLevel.Warn;
        // The process id keeps the folders of benchmarks running side by side apart.
        var data = Path.Combine(Path.GetTempPath(), "lk-bench-" + Environment.ProcessId);
        var engine = EngineHost.CreateHeadless(new EngineOptions { Fonts = BenchFonts.Faces, DataFolder = data, LogFile = false });
        try
        {
            var entities = new Entity[500];
            for (int i = 0; i < entities.Length; i++) entities[i] = new Entity("e" + i);
            const int frames = 600;

            double empty = Measure.Median(5, () => engine.StepFrames(frames, 1f / 60));

            // The kill belongs to each pass: the loops never end, so without it the next pass
            // would run 1000 tweens. Starting and killing are timed too, spread over the 600
            // frames.
            double busy = Measure.Median(5, () =>
            {
                Start(entities);
                engine.StepFrames(frames, 1f / 60);
                Tweens.KillAll();
            });
            // Times are in seconds: 0.06 s empty and 0.12 s busy give 0.0001 s, printed as 100 us
            // per frame or 200 ns per tween.
            double perFrame = (busy - empty) / frames;
            Console.WriteLine("tweens (500 at once, endless yoyo loops, 600 frames)");
            Console.WriteLine($"  frame without tweens {empty / frames * 1e6:0.0} us, with 500 tweens {busy / frames * 1e6:0.0} us");
            Console.WriteLine($"  tween work {perFrame * 1e6:0.0} us per frame = {perFrame / 500 * 1e9:0} ns per tween");
            long before = GC.GetAllocatedBytesForCurrentThread();
            Start(entities);
            long started = GC.GetAllocatedBytesForCurrentThread();
            engine.StepFrames(60, 1f / 60);
            long after = GC.GetAllocatedBytesForCurrentThread();
            Tweens.KillAll();
            // These 60 frames are left out of the sums, so work left over from the kill doesn't
            // count as idle allocation. The next 60 give the idle figure that is subtracted.
            engine.StepFrames(60, 1f / 60);
            long idle = GC.GetAllocatedBytesForCurrentThread();
            engine.StepFrames(60, 1f / 60);
            long idle2 = GC.GetAllocatedBytesForCurrentThread();
            Console.WriteLine($"  allocated {(started - before) / 1024.0:0} KiB to start 500 tweens, " +
                              $"{((after - started) - (idle2 - idle)) / 60.0:0} bytes per frame while they run (beyond the idle engine)");
        }
        finally
        {
            engine.Shutdown();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    static void Start(Entity[] entities)
    {
        for (int i = 0; i < entities.Length; i++)
        {
            var t = entities[i].Transform;
            // The remainder shares the kinds out evenly, 125 tweens of each.
            Tween tw = (i % 4) switch
            {
                0 => t.TweenMove(new Vector3(i % 10, i / 10, 0), 1.5f),
                1 => t.TweenScale(2, 1.2f),
                2 => t.TweenRotate(360, 2),
                _ => Tweens.To(() => t.LocalPosition.Z, z => t.LocalPosition = t.LocalPosition with { Z = z }, 5, 1),
            };
            tw.SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
        }
    }
}
