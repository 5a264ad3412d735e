using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;
using Lumenkey.Core;
using Lumenkey.Engine;
using Lumenkey.Engine.Input;
using Lumenkey.Engine.UI;
using Lumenkey.Gameplay;
using EngineHost = Lumenkey.Engine.Engine;

namespace Lumenkey.Benchmarks;

/// <summary>
/// The real game, headless on the manual clock, launched as the player's command line would
/// (from Home into a run at hard, with --autoplay's driver): bytes allocated per frame in steady play, per hit and
/// per miss, in an idle menu and in a scrolling song list, and the frame logic on the densest
/// built-in chart at 1x, 10x and 100x its rows. Bytes come from the runtime's per-thread counter.
/// </summary>
static class GameFrameBench
{
    const float Dt = 1f / 60;

    /// <summary>bytes per frame in play (steady, per hit, per miss), in an idle menu and in a scrolling list.</summary>
    public static void Allocations()
    {
        FrameStats.Quietly();
        var (song, rate) = DensestHardSong();
        Console.WriteLine($"allocation, the real game headless; play: {song} at hard ({rate:0.0} rows a second)");
        Play(song, 1, autoplay: true, out var hits);
        Console.WriteLine(Line("bytes per frame in steady play", hits.SteadyBytes, "0", hits.SteadyBytes == 0) + $"  ({hits.SteadyFrames} frames without a judgement)");
        Console.WriteLine(Line("bytes per hit", hits.BytesPerEvent, "0", hits.BytesPerEvent == 0) + $"  ({hits.Events} hits)");
        Play(song, 1, autoplay: false, out var misses);
        Console.WriteLine(Line("bytes per miss", misses.BytesPerEvent, "0", misses.BytesPerEvent == 0) + $"  ({misses.Events} misses)");
        Console.WriteLine(Line("bytes per frame in play, all frames", hits.AllBytes, "0", hits.AllBytes == 0));
        foreach (var (label, scene) in new[] { ("bytes per frame, idle menu (Home)", "Home"), ("bytes per frame, idle character screen", "CharacterSelect") })
        {
            double b = Menu(scene, null);
            Console.WriteLine(Line(label, b, "0", b == 0));
        }
        double scroll = Menu("LevelSelect", SongListDrag);
        Console.WriteLine(Line("bytes per frame, song list scrolling", scroll, "0", scroll == 0));
    }

    /// <summary>The frame logic on the densest chart at 1x, 10x and 100x its rows.</summary>
    public static void DenseCharts()
    {
        FrameStats.Quietly();
        var (song, rate) = DensestHardSong();
        Console.WriteLine($"frame logic, the real game headless; {song} at hard ({rate:0.0} rows a second) with its rows multiplied");
        foreach (int k in new[] { 1, 10, 100 })
        {
            var r = Play(song, k, autoplay: true, out _);
            string name = $"logic at {k}x ({rate * k:0} rows/s, up to {r.MaxOnBoard} tiles on the board)";
            Console.WriteLine(Line(name + " p99 ms", r.P99Ms, "0.5", r.P99Ms <= 0.5, "0.000")
                              + $"  median {r.MedianMs:0.000} ms, p95 {r.P95Ms:0.000} ms; {r.Placed} of {r.Due} due tiles placed; {r.BytesPerFrame:0} B a frame, {r.Gen0} collections");
        }
    }

    static string Line(string name, double value, string budget, bool ok, string format = "0") =>
        $"  {name,-62} {value.ToString(format, System.Globalization.CultureInfo.InvariantCulture),10}   budget {budget,-5} {(ok ? "ok" : "MISSED")}";

    sealed record PlayResult(double P99Ms, double MedianMs, int MaxOnBoard, int Due, int Placed, double P95Ms, int Gen0, double BytesPerFrame);

    sealed record EventBytes(int SteadyFrames, double SteadyBytes, int Events, double BytesPerEvent, double AllBytes);

    /// <summary>Root of the repository (the folder with Lumenkey.slnx), from the binary's folder up.</summary>
    internal static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Lumenkey.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository root (Lumenkey.slnx) was not found above " + AppContext.BaseDirectory);
    }

    static string AssetsRoot => Path.Combine(RepoRoot(), "assets");

    /// <summary>The built-in song whose hard chart has the most rows a second.</summary>
    static (string song, double rowsPerSecond) DensestHardSong()
    {
        var catalogue = JsonNode.Parse(File.ReadAllText(Path.Combine(AssetsRoot, "Data", "songs.json")))!;
        string best = ""; double bestRate = -1;
        foreach (var s in catalogue["listSong"]!.AsArray())
        {
            string id = (string?)s!["id"] ?? "", file = (string?)s["fileId"] ?? id;
            if (s["isIncludeInBuild"] is JsonValue v && !v.GetValue<bool>()) continue;
            var path = Path.Combine(AssetsRoot, "Level", file + "-hard.json");
            if (!File.Exists(path)) continue;
            var rows = RowTimes(JsonNode.Parse(File.ReadAllText(path))!);
            if (rows.Count < 2) continue;
            double rate = rows.Count / (rows[^1] - rows[0]);
            if (rate > bestRate) { bestRate = rate; best = id; }
        }
        return (best, bestRate);
    }

    static List<double> RowTimes(JsonNode chart)
    {
        var t = new List<double>();
        foreach (var seg in chart["track_1"]!.AsArray())
            foreach (var row in seg!["notes"]!.AsArray())
                t.Add((double)row![0]!["start_time"]!);
        return t;
    }

    static List<double> GroupTimes(JsonNode chart)
    {
        var t = new List<double>();
        foreach (var seg in chart["track_1"]!.AsArray())
            foreach (var row in seg!["notes"]!.AsArray())
                foreach (var g in row!.AsArray()) t.Add((double)g!["start_time"]!);
        return t;
    }

    /// <summary>
    /// A copy of the chart with <paramref name="k"/> rows for each of its rows, spread evenly up to the next row
    /// (the copies are the player's, on the lane after the original's).
    /// </summary>
    static string Multiply(string chartText, int k, out int rows)
    {
        var chart = JsonNode.Parse(chartText)!;
        rows = 0;
        var all = new List<JsonNode>();
        foreach (var seg in chart["track_1"]!.AsArray()) foreach (var row in seg!["notes"]!.AsArray()) all.Add(row!);
        int n = 0;
        foreach (var seg in chart["track_1"]!.AsArray())
        {
            var list = seg!["notes"]!.AsArray();
            var made = new JsonArray();
            foreach (var row in list.ToArray())
            {
                int idx = all.IndexOf(row!);
                double t0 = (double)row![0]!["start_time"]!;
                double gap = idx + 1 < all.Count ? (double)all[idx + 1][0]!["start_time"]! - t0 : 0.3;
                for (int c = 0; c < k; c++)
                {
                    var copy = row.DeepClone();
                    double t = t0 + gap * c / k;
                    foreach (var g in copy.AsArray())
                    {
                        g!["start_time"] = t;
                        if (c > 0) { g["note_id"] = ((int)g["note_id"]! + c) % 4; g["mustHitSection"] = true; g["length"] = 0; }
                        foreach (var note in g["notes"]!.AsArray()) note!["start_time"] = t;
                        n++;
                    }
                    made.Add(copy);
                    rows++;
                }
            }
            seg["notes"] = made;
        }
        chart["num_note"] = n;
        return chart.ToJsonString();
    }

    /// <summary>An assets folder of hard links to the built one's files (the loader refuses links that lead out), with one chart replaced.</summary>
    static string AssetsWithChart(string chartFile, string text)
    {
        string dir = FrameStats.TempData("assets");
        foreach (var f in Directory.EnumerateFiles(AssetsRoot, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(AssetsRoot, f), to = Path.Combine(dir, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            if (rel == Path.Combine("Level", chartFile)) continue;
            if (link(f, to) != 0) File.Copy(f, to);
        }
        File.WriteAllText(Path.Combine(dir, "Level", chartFile), text);
        return dir;
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int link(string oldpath, string newpath);

    static EngineHost Launch(string data, string? assets, params string[] options)
    {
        var engine = EngineHost.CreateHeadless(new EngineOptions { DataFolder = data, AssetsFolder = assets ?? AssetsRoot, LogFile = false, Silent = true }.ForGame());
        SynchronizationContext.SetSynchronizationContext(engine.MainThread);
        LaunchOptions.Clear();
        for (int i = 0; i < options.Length; i += 2) LaunchOptions.Set(options[i], options[i + 1]);
        Lumenkey.Core.CoreServices.ResetForTests();
        if (!registered) Scenes.RegisterAllFrom(typeof(Lumenkey.Program).Assembly);
        registered = true;
        Scenes.LoadNow("Start");
        StepUntil(engine, () => Scenes.ActiveName == "Home", 20);
        return engine;
    }

    static bool registered;

    /// <summary>From Home straight into a run, as the song list's play button does.</summary>
    static void StartRun(EngineHost engine, string song)
    {
        var level = LevelController.ins ?? throw new InvalidOperationException("no level controller");
        level.gameDifficultMode = GameDifficulty.hard;
        level.StartGame(GameMode.FreePlay, song, false);
        Scenes.Load(LevelController.GameSceneName);
        // A stage's opening is skipped, as the player's skip button does.
        StepUntil(engine, () =>
        {
            if (GameController.THIS is { isAnimationFinished: false } opening) opening.SkipAnimation();
            return GameController.THIS is { } g && g.isPlaying() && g.isMusicStarted;
        }, 30);
    }

    static void StepUntil(EngineHost engine, Func<bool> done, float seconds)
    {
        for (int i = 0; i < seconds / Dt && !done(); i++) engine.Step(Dt);
        if (!done()) throw new InvalidOperationException("the game did not get there in " + seconds + " s (scene " + Scenes.ActiveName
            + (GameController.THIS is { } g ? ", run " + g.gameState + ", music started " + g.isMusicStarted : "") + ")");
    }

    /// <summary>
    /// Plays the song at hard with its rows multiplied by <paramref name="k"/>, with the autoplay driver
    /// (every tile hit) or without (every tile missed, the run kept alive), for 20 seconds of music.
    /// </summary>
    static PlayResult Play(string song, int k, bool autoplay, out EventBytes events)
    {
        string data = FrameStats.TempData("play");
        string? assets = null;
        int rows = 0;
        var catalogue = JsonNode.Parse(File.ReadAllText(Path.Combine(AssetsRoot, "Data", "songs.json")))!;
        string file = song;
        foreach (var s in catalogue["listSong"]!.AsArray()) if ((string?)s!["id"] == song) file = (string?)s["fileId"] ?? song;
        string chartFile = file + "-hard.json";
        string chart = File.ReadAllText(Path.Combine(AssetsRoot, "Level", chartFile));
        string text = Multiply(chart, k, out rows);
        if (k > 1) assets = AssetsWithChart(chartFile, text);
        var groupTimes = GroupTimes(JsonNode.Parse(text)!);
        GameController.notDie = true;
        var engine = Launch(data, assets, autoplay ? new[] { "--autoplay", "" } : Array.Empty<string>());
        try
        {
            StartRun(engine, song);
            var game = GameController.THIS!;
            int judged = 0;
            game.onTouchBox += _ => judged++;
            game.onMissOrWrongTapBox += _ => judged++;
            // Fifteen seconds of play first (the board full once, its pools grown, every path compiled), then 20 seconds measured.
            for (int i = 0; i < 15 * 60 && game.isPlaying(); i++) engine.Step(Dt);
            int frames = (int)(20 / Dt);
            var ms = new double[frames];
            long steadyBytes = 0, eventBytes = 0, allBytes = 0;
            int steadyFrames = 0, eventCount = 0, maxOnBoard = 0;
            int gen0 = GC.CollectionCount(0);
            var clock = new FrameClock(engine);
            for (int i = 0; i < frames && game.isPlaying(); i++)
            {
                int j0 = judged;
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                engine.Step(Dt);
                long b = GC.GetAllocatedBytesForCurrentThread() - b0;
                ms[i] = clock.LogicMs;
                allBytes += b;
                if (judged == j0) { steadyFrames++; steadyBytes += b; }
                else { eventCount += judged - j0; eventBytes += b; }
                maxOnBoard = Math.Max(maxOnBoard, game.boxSquarePool.UsedCount + game.boxSquareLongPool.UsedCount);
            }
            Array.Sort(ms);
            // Tiles due by now: those whose time has reached the look-ahead of the spawner.
            int due = groupTimes.Count(t => t <= game.spawnTime);
            int placed = Math.Min(game.spawnedNoteCount, due);
            events = new EventBytes(steadyFrames, steadyFrames > 0 ? (double)steadyBytes / steadyFrames : 0,
                eventCount, eventCount > 0 ? (double)eventBytes / eventCount : 0, (double)allBytes / frames);
            return new PlayResult(ms[(int)(frames * 0.99)], ms[frames / 2], maxOnBoard, due, placed, ms[(int)(frames * 0.95)],
                GC.CollectionCount(0) - gen0, (double)allBytes / frames);
        }
        finally
        {
            GameController.notDie = false;
            engine.Shutdown();
            try { Directory.Delete(data, true); } catch (IOException) { }
            if (assets != null) try { Directory.Delete(assets, true); } catch (IOException) { }
        }
    }

    /// <summary>Stamps the start of the update phase (first of the systems) and its end (last before the draw list).</summary>
    sealed class FrameClock
    {
        long start;
        public double LogicMs;
        public FrameClock(EngineHost engine) { engine.AddSystem(new Mark(this, true)); engine.AddSystem(new Mark(this, false)); }

        sealed class Mark(FrameClock clock, bool first) : EngineSystem
        {
            public override int Order => first ? int.MinValue : 999;
            public override void BeforeUpdate() { if (first) clock.start = Stopwatch.GetTimestamp(); }
            public override void AfterLateUpdate() { if (!first) clock.LogicMs = (Stopwatch.GetTimestamp() - clock.start) * 1000.0 / Stopwatch.Frequency; }
        }
    }

    /// <summary>Bytes per frame on a menu scene, idle or with <paramref name="each"/> run before each frame.</summary>
    static double Menu(string scene, Func<Action<int>>? each)
    {
        string data = FrameStats.TempData("menu");
        var engine = Launch(data, null);
        try
        {
            if (scene != "Home") { Scenes.Load(scene); StepUntil(engine, () => Scenes.ActiveName == scene, 10); }
            for (int i = 0; i < 120; i++) engine.Step(Dt); // the overlay gone, the screen settled
            var before = each?.Invoke();
            var r = FrameStats.Run(engine, 600, 60, before, Dt);
            return r.BytesPerFrame;
        }
        finally
        {
            engine.Shutdown();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>A finger on the song list, moving up 20 px a frame, lifted and put down again.</summary>
    static Action<int> SongListDrag()
    {
        var list = Entity.FindFirst<RecyclingListView>() ?? throw new InvalidOperationException("no song list on the screen");
        var rect = Canvas_ScreenRect(list);
        float x = rect.X + rect.Width / 2, top = rect.Y + 40, bottom = rect.Y + rect.Height - 40;
        float y = bottom;
        bool down = false, up = true;
        return f =>
        {
            if (!down) { Input.InjectTouch(0, TouchPhase.Began, new Vector2(x, y)); down = true; return; }
            y += up ? -20 : 20;
            if (y < top || y > bottom)
            {
                Input.InjectTouch(0, TouchPhase.Ended, new Vector2(x, y));
                down = false;
                if (y < top) { y = top; if (list.ScrollPosition > list.ContentLength - 2000) up = false; }
                else { y = bottom; if (list.ScrollPosition < 2000) up = true; }
                return;
            }
            Input.InjectTouch(0, TouchPhase.Moved, new Vector2(x, y));
        };
    }

    static Rect Canvas_ScreenRect(RecyclingListView list)
    {
        var g = list.Entity.GetComponent<Lumenkey.Engine.Drawing.Graphic>();
        if (g != null) return g.ScreenRect;
        return new Rect(20, 200, 500, 600);
    }
}
