using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Lumenkey.Benchmarks;

/// <summary>
/// Launches of the game as a player starts it (each its own process, in the window: run under
/// xvfb-run -a): the time from starting the process to the line that says Home is loaded, for the
/// built game and for the README's run command; and the memory peak of a run of the densest song
/// at hard, which the game itself reports as it stops (the operating system's figure).
/// </summary>
static class LaunchBench
{
    const double HomeBudget = 1.5, RunCommandBudget = 2.0, MemoryBudgetMb = 250;
    const int Launches = 3;

    static string Root => GameFrameBench.RepoRoot();

    public static void Startup()
    {
        if (!Window.Available) { Console.WriteLine("startup: skipped, no display (run under xvfb-run -a)"); return; }
        var game = Path.Combine(Window.GameDir, "Lumenkey");
        var data = FrameStats.TempData("launch");
        try
        {
            // A first launch makes the player's data, as on a machine already set up.
            Launch(game, new[] { "--data", data, "--silent" }, 30);
            var times = Enumerable.Range(0, Launches).Select(_ => Launch(game, new[] { "--data", data, "--silent" }, 30)).ToList();
            Console.WriteLine($"start-up to Home (the built game, {Window.GameBuild}, median of {Launches}): {Median(times):0.00} s [{string.Join(", ", times.Select(t => t.ToString("0.00")))}]   budget <= {HomeBudget} s  {Verdict(Median(times) <= HomeBudget)}");
            var script = Path.Combine(Root, "scripts", "run");
            Launch("bash", new[] { script, "--data", data, "--silent" }, 120); // builds once if anything changed
            var viaRun = Enumerable.Range(0, Launches).Select(_ => Launch("bash", new[] { script, "--data", data, "--silent" }, 120)).ToList();
            Console.WriteLine($"start-up to Home through bash scripts/run, nothing changed (median of {Launches}): {Median(viaRun):0.00} s [{string.Join(", ", viaRun.Select(t => t.ToString("0.00")))}]   budget <= {RunCommandBudget} s  {Verdict(Median(viaRun) <= RunCommandBudget)}");
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    public static void DensestPeak()
    {
        if (!Window.Available) { Console.WriteLine("peak: skipped, no display (run under xvfb-run -a)"); return; }
        var game = Path.Combine(Window.GameDir, "Lumenkey");
        var data = FrameStats.TempData("peak");
        var song = SongChainBench.DensestHardSong();
        var script = Path.Combine(Path.GetTempPath(), $"lk-bench-peak-{Environment.ProcessId}.txt");
        File.WriteAllText(script, "at 75 quit\n");
        try
        {
            var output = new List<string>();
            Launch(game, new[] { "--data", data, "--silent", "--song", song, "--difficulty", "hard", "--autoplay", "--script", script }, 150, output, untilHome: false);
            var m = output.Select(l => Regex.Match(l, @"memory peak (\d+) bytes")).LastOrDefault(x => x.Success);
            if (m == null) { Console.WriteLine($"memory peak, densest song at hard ({song}): the game reported none"); return; }
            long peak = long.Parse(m.Groups[1].Value);
            Console.WriteLine($"memory peak, densest song at hard ({song}, {Window.GameBuild}, 75 s from launch, autoplayed): {SongChainBench.Mb(peak)}   budget <= {MemoryBudgetMb} MB  {Verdict(peak <= MemoryBudgetMb * 1e6)}");
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
            File.Delete(script);
        }
    }

    static string Verdict(bool met) => met ? "met" : "MISSED";

    static double Median(List<double> xs) { var s = xs.OrderBy(x => x).ToList(); return s[s.Count / 2]; }

    /// <summary>Seconds from the start of the process to the log line of Home (the process is then ended), or to its own end.</summary>
    static double Launch(string file, string[] args, double limit, List<string>? lines = null, bool untilHome = true)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = Root };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var home = new ManualResetEventSlim();
        var sw = Stopwatch.StartNew();
        double at = -1;
        using var p = new Process { StartInfo = psi };
        void Seen(string? l)
        {
            if (l == null) return;
            lock (psi) lines?.Add(l);
            if (untilHome && l.Contains("Scene \"Home\" loaded") && at < 0) { at = sw.Elapsed.TotalSeconds; home.Set(); }
        }
        p.ErrorDataReceived += (_, e) => Seen(e.Data);
        p.OutputDataReceived += (_, e) => Seen(e.Data);
        p.Start();
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        if (untilHome)
        {
            home.Wait(TimeSpan.FromSeconds(limit));
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        }
        else if (!p.WaitForExit(TimeSpan.FromSeconds(limit)))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        }
        p.WaitForExit();
        return at >= 0 ? at : sw.Elapsed.TotalSeconds;
    }
}
