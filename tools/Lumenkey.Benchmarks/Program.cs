using System.Diagnostics;
using System.Numerics;
using Lumenkey.Benchmarks;

// Measured runs of the engine's hot paths. Not tests: the figures depend on the machine.
// Usage: dotnet run -c Release --project tools/Lumenkey.Benchmarks [-- name ...]
// The window benchmark needs a display: xvfb-run -a dotnet run -c Release --project tools/Lumenkey.Benchmarks -- frame-window
// A picture of a fixed scene, to compare two builds of the renderer: ... -- shot PATH.png
var all = new Dictionary<string, Action>(StringComparer.OrdinalIgnoreCase)
{
    ["musicclock"] = MusicClockBench.Run,
    ["tweens"] = TweenBench.Run,
    ["frame"] = SceneBench.Headless,
    ["frame-window"] = SceneBench.Window,
    ["list"] = ListBench.Run,
    ["allocation"] = GameFrameBench.Allocations,
    ["dense"] = GameFrameBench.DenseCharts,
    // start-up, memory and stage-change figures (need a display: xvfb-run -a)
    ["startup"] = LaunchBench.Startup,
    ["songs"] = SongChainBench.Run,
    ["peak"] = LaunchBench.DensestPeak,
    ["first-judgement"] = FirstJudgementBench.Run,
};
if (args.Length == 2 && args[0] == "shot") { ShotCheck.Run(args[1]); return 0; }
var chosen = args.Length == 0 ? all.Keys.ToArray() : args;
foreach (var name in chosen)
{
    if (!all.TryGetValue(name, out var run)) { Console.Error.WriteLine($"unknown benchmark {name}; known: {string.Join(", ", all.Keys)}"); return 2; }
    run();
}
return 0;

namespace Lumenkey.Benchmarks
{
    static class Measure
    {
        /// <summary>Runs <paramref name="body"/> <paramref name="rounds"/> times after a warm-up; returns the median seconds.</summary>
        public static double Median(int rounds, Action body)
        {
            body();
            var times = new double[rounds];
            for (int i = 0; i < rounds; i++)
            {
                var sw = Stopwatch.StartNew();
                body();
                times[i] = sw.Elapsed.TotalSeconds;
            }
            Array.Sort(times);
            return times[rounds / 2];
        }
    }
}
