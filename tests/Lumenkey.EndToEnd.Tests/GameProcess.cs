using System.Diagnostics;
using System.Text;
using Raylib_cs;

// Each end-to-end test starts its own game process with its own data folder and, without a
// display, its own virtual screen, so the test classes run side by side.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]

namespace Lumenkey.EndToEnd.Tests;

/// <summary>What one run of the game left behind.</summary>
public sealed class GameRun
{
    public required int ExitCode { get; init; }
    public required bool TimedOut { get; init; }
    public required string Output { get; init; }
    /// <summary>The log file the game wrote in its data folder ("" when there is none).</summary>
    public required string LogFile { get; init; }
    public required string DataDir { get; init; }
    public string AllText => Output + "\n" + LogFile;
    public override string ToString() => $"exit {ExitCode}{(TimedOut ? " (timed out)" : "")}\n{AllText}";
}

/// <summary>
/// Runs the built game binary (it builds nothing): beside the test assembly, or LUMENKEY_GAME.
/// Every run gets a fresh --data folder, a time limit after which the process is killed, and its
/// output and log captured. With no display each window run gets a virtual screen of its own (an
/// Xvfb that picks a free display number itself, else xvfb-run -a), so runs may go side by side.
/// Settings for the game go in <see cref="Environment"/>, never in this process's environment.
/// </summary>
public sealed class GameProcess : IDisposable
{
    public readonly string WorkDir;
    private readonly List<string> _dataDirs = new();

    /// <summary>Environment variables every run of this game process gets (for example LUMENKEY_* settings).</summary>
    public Dictionary<string, string> Environment { get; } = new();

    public GameProcess()
    {
        WorkDir = Path.Combine(Path.GetTempPath(), "lk-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(WorkDir);
    }

    public static string GameBinary
    {
        get
        {
            var env = System.Environment.GetEnvironmentVariable("LUMENKEY_GAME");
            if (!string.IsNullOrWhiteSpace(env)) return env;
            var apphost = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Lumenkey.exe" : "Lumenkey");
            if (File.Exists(apphost)) return apphost;
            return Path.Combine(AppContext.BaseDirectory, "Lumenkey.dll");
        }
    }

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    private static string? OnPath(string name)
    {
        foreach (var dir in (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    private static readonly Lazy<string?> XvfbRun = new(() => OnPath("xvfb-run"));
    private static readonly Lazy<string?> Xvfb = new(() => OnPath("Xvfb"));

    /// <summary>
    /// A virtual screen of this run's own: Xvfb chooses a free display and writes its number
    /// (-displayfd), so screens started side by side never race for one. Null when it does not come up.
    /// </summary>
    private static Process? StartScreen(out string display)
    {
        display = "";
        if (Xvfb.Value is not { } xvfb) return null;
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi);
        if (p == null) return null;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(20)) && int.TryParse(line.Result, out var n))
        {
            display = ":" + n;
            return p;
        }
        StopScreen(p);
        return null;
    }

    private static void StopScreen(Process? screen)
    {
        if (screen == null) return;
        try { if (!screen.HasExited) screen.Kill(); screen.WaitForExit(5000); }
        catch (InvalidOperationException) { }
        screen.Dispose();
    }

    /// <summary>True when a window can be opened (a display, or Xvfb or xvfb-run to make one).</summary>
    public static bool CanOpenWindow => HasDisplay || Xvfb.Value is not null || XvfbRun.Value is not null;

    public string NewDataDir()
    {
        var d = Path.Combine(WorkDir, "data-" + _dataDirs.Count);
        Directory.CreateDirectory(d);
        _dataDirs.Add(d);
        return d;
    }

    public string PathIn(string name) => Path.Combine(WorkDir, name);

    /// <summary>Writes an automation script (one "at SECONDS COMMAND ..." a line) and returns its path.</summary>
    public string WriteScript(string name, string text)
    {
        var p = PathIn(name);
        File.WriteAllText(p, text);
        return p;
    }

    /// <summary>Runs the game to its end (or the time limit) with a fresh data folder unless --data is given.</summary>
    public GameRun Run(TimeSpan timeout, params string[] args) => Run(timeout, killAfter: null, args);

    /// <summary>As Run, and kills the process once <paramref name="killAfter"/> has passed.</summary>
    public GameRun Run(TimeSpan timeout, TimeSpan? killAfter, params string[] args)
    {
        var all = new List<string>(args);
        string dataDir;
        int di = all.IndexOf("--data");
        if (di >= 0 && di + 1 < all.Count) dataDir = all[di + 1];
        else { dataDir = NewDataDir(); all.Add("--data"); all.Add(dataDir); }
        if (!all.Contains("--silent")) all.Add("--silent");

        bool headless = all.Contains("--headless");
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = WorkDir };
        foreach (var (k, v) in Environment) psi.Environment[k] = v;
        var game = GameBinary;
        var launch = new List<string>();
        Process? screen = null;
        psi.FileName = "";
        if (!headless && !HasDisplay)
        {
            screen = StartScreen(out var display);
            if (screen != null) psi.Environment["DISPLAY"] = display;
            else if (XvfbRun.Value is { } xvfbRun)
            {
                psi.FileName = xvfbRun;
                launch.AddRange(new[] { "-a", "-s", "-screen 0 1280x1024x24" });
            }
        }
        if (game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
        {
            if (psi.FileName == "") psi.FileName = "dotnet"; else launch.Add("dotnet");
            launch.Add(game);
        }
        else
        {
            if (psi.FileName == "") psi.FileName = game; else launch.Add(game);
        }
        launch.AddRange(all);
        foreach (var a in launch) psi.ArgumentList.Add(a);

        try { return RunProcess(psi, timeout, killAfter, dataDir); }
        finally { StopScreen(screen); }
    }

    private static GameRun RunProcess(ProcessStartInfo psi, TimeSpan timeout, TimeSpan? killAfter, string dataDir)
    {
        var output = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();

        bool timedOut = false;
        if (killAfter is { } k)
        {
            if (!p.WaitForExit(k)) { try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } }
        }
        if (!p.WaitForExit(timeout))
        {
            timedOut = true;
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        }
        p.WaitForExit(5000);
        p.WaitForExit();   // flushes the redirected output

        var logPath = Path.Combine(dataDir, "lumenkey.log");
        string log = "";
        try { if (File.Exists(logPath)) log = File.ReadAllText(logPath); } catch (IOException) { }
        string text;
        lock (output) text = output.ToString();
        return new GameRun { ExitCode = p.HasExited ? p.ExitCode : -1, TimedOut = timedOut, Output = text, LogFile = log, DataDir = dataDir };
    }

    public void Dispose()
    {
        try { Directory.Delete(WorkDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Reads a PNG and says whether it shows anything beyond one flat colour.</summary>
public static class Screenshot
{
    public sealed record Summary(int Width, int Height, int Samples, int Distinct, double OffDominant);

    public static Summary Read(string png)
    {
        if (!File.Exists(png)) throw new FileNotFoundException("no screenshot", png);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var img = Raylib.LoadImage(png);
        try
        {
            if (img.Width <= 0 || img.Height <= 0) throw new InvalidDataException($"{png} is not a readable PNG");
            var counts = new Dictionary<uint, int>();
            int samples = 0;
            int step = Math.Max(1, Math.Min(img.Width, img.Height) / 120);
            for (int y = 0; y < img.Height; y += step)
                for (int x = 0; x < img.Width; x += step)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    uint key = (uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A);
                    counts[key] = counts.GetValueOrDefault(key) + 1;
                    samples++;
                }
            int dominant = counts.Values.Max();
            return new Summary(img.Width, img.Height, samples, counts.Count, 1.0 - (double)dominant / samples);
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>
    /// The share of sampled pixels (0..1) that differ between two screenshots of one size, within the
    /// band of rows from <paramref name="top"/> to <paramref name="bottom"/> (shares of the height).
    /// </summary>
    public static double Difference(string pngA, string pngB, double top = 0, double bottom = 1)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var a = Raylib.LoadImage(pngA);
        var b = Raylib.LoadImage(pngB);
        try
        {
            if (a.Width != b.Width || a.Height != b.Height || a.Width <= 0) return 1;
            int step = Math.Max(1, Math.Min(a.Width, a.Height) / 120), samples = 0, differ = 0;
            for (int y = (int)(top * a.Height); y < Math.Min(a.Height, (int)(bottom * a.Height)); y += step)
                for (int x = 0; x < a.Width; x += step)
                {
                    var ca = Raylib.GetImageColor(a, x, y);
                    var cb = Raylib.GetImageColor(b, x, y);
                    samples++;
                    if (Math.Abs(ca.R - cb.R) + Math.Abs(ca.G - cb.G) + Math.Abs(ca.B - cb.B) > 24) differ++;
                }
            return (double)differ / samples;
        }
        finally { Raylib.UnloadImage(a); Raylib.UnloadImage(b); }
    }

    /// <summary>Not blank: some pixels (at least 0.2 %) differ from the most common colour.</summary>
    public static bool IsNotBlank(string png, out Summary s)
    {
        s = Read(png);
        return s.Distinct > 1 && s.OffDominant >= 0.002;
    }
}
