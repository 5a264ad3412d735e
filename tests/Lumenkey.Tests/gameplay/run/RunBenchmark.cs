using System.Diagnostics;
using System.Text.RegularExpressions;
using Lumenkey.Engine;
using Lumenkey.Gameplay;
using Xunit.Abstractions;

namespace Lumenkey.Tests.Gameplay.Run;

/// <summary>Runs only when LUMENKEY_BENCH=1: a measured run, not a test.</summary>
public sealed class BenchmarkFactAttribute : FactAttribute
{
    public BenchmarkFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("LUMENKEY_BENCH") != "1") Skip = "a benchmark: set LUMENKEY_BENCH=1";
    }
}

/// <summary>
/// The densest built-in chart at hard, played headless on the run board with every tile hit at the
/// tap line: frame time and bytes allocated per frame during play.
/// </summary>
[Collection("Engine")]
public class RunBenchmark
{
    readonly ITestOutputHelper output;
    public RunBenchmark(ITestOutputHelper output) => this.output = output;

    static string? DensestHardChart(out string name)
    {
        name = "";
        string dir = Path.Combine(AppContext.BaseDirectory, "assets", "Level");
        if (!Directory.Exists(dir)) return null;
        string? best = null;
        int bestCount = -1;
        // Only the charts of songs in the built catalogue.
        string catalogue = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "Data", "songs.json"));
        var fileIds = Regex.Matches(catalogue, "\"fileId\"\\s*:\\s*\"([^\"]+)\"").Select(m => m.Groups[1].Value).ToHashSet();
        foreach (var f in Directory.GetFiles(dir, "*-hard.json"))
        {
            if (!fileIds.Contains(Path.GetFileNameWithoutExtension(f)[..^"-hard".Length])) continue;
            string text = File.ReadAllText(f);
            int n = Regex.Matches(text, "\"mustHitSection\"").Count;
            if (n > bestCount) { bestCount = n; best = text; name = Path.GetFileNameWithoutExtension(f); }
        }
        return best;
    }

    [BenchmarkFact]
    public void DensestChartAtHard()
    {
        string? chart = DensestHardChart(out var name);
        if (chart == null) { output.WriteLine("no built charts under assets/Level"); return; }
        var data = LevelData.FromText(name, chart);
        float length = 0;
        foreach (var s in data.segments) foreach (var r in s.notes) length = MathF.Max(length, r[0].startTime + r[0].length);
        using var b = new RunBoard(chart, musicLength: length + 3);
        var g = b.Game;
        b.StepUntil(() => g.isMusicStarted, 10);

        var frameMs = new List<double>();
        long allocated = 0;
        int frames = 0;
        var sw = new Stopwatch();
        while (g.isPlaying() && b.MusicTime < length)
        {
            // Every tile at the line is hit, as a perfect player would.
            foreach (var box in b.LiveBoxes())
                if (!box.isOpponent && !box.isTouched && MathF.Abs(box.Transform.Position.Y - b.TapY) < 0.2f)
                    box.touchedBox(0, 0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            b.Step();
            sw.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            frameMs.Add(sw.Elapsed.TotalMilliseconds);
            frames++;
        }
        // The same board paused: what the engine and the idle scene cost per frame.
        g.PauseGame();
        long idleBefore = GC.GetAllocatedBytesForCurrentThread();
        b.Step(600);
        long idle = (GC.GetAllocatedBytesForCurrentThread() - idleBefore) / 600;
        frameMs.Sort();
        output.WriteLine($"chart {name}: {data.numNote} tiles over {length:F1} s, {frames} frames");
        output.WriteLine($"frame time: median {frameMs[frameMs.Count / 2]:F3} ms, p99 {frameMs[(int)(frameMs.Count * 0.99)]:F3} ms, max {frameMs[^1]:F3} ms");
        output.WriteLine($"allocated: {allocated / Math.Max(1, frames)} bytes per frame on average during play, {idle} per frame paused");
        output.WriteLine($"score {g.score}, perfect {g.perfectCount}, misses {g.missCount}");
    }
}
