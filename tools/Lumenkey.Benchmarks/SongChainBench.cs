using System.Diagnostics;
using System.Text.Json;
using Lumenkey.Core;
using Lumenkey.Engine;
using Lumenkey.Gameplay;
using EngineHost = Lumenkey.Engine.Engine;

namespace Lumenkey.Benchmarks;

/// <summary>
/// The real game in the window (needs a display: run under xvfb-run -a), driven in this process:
/// from the start screen to Home, then ten different songs in a row, each played by the autoplay
/// driver from its count-down until a while after its first judgement and left for Home again, then
/// the character screen. Frames run on the real clock at 60 a second; a frame's time is its work
/// (the engine step with drawing), without the wait for the next sixtieth of a second.
/// Memory is the process's resident set and its peak, read from the operating system.
/// </summary>
static class SongChainBench
{
    static readonly int Songs = int.TryParse(Environment.GetEnvironmentVariable("LK_BENCH_SONGS"), out var n) && n > 0 ? n : 10;
    const double Budget16 = 1000.0 / 60, MemoryBudgetMb = 250, FirstJudgementBudgetMs = 2;

    public static void Run()
    {
        var engine = FrameStats.AutoplayWindow("songs", out var data);
        if (engine == null) return;
        var clock = new Paced(engine);
        clock.State = () =>
        {
            var g = GameController.THIS;
            string run = g == null ? "" : $" set-up {(g.isSetupDone ? "done" : "running")}, opening {(g.isAnimationFinished ? "over" : "on")}, {(g.hasStarted ? "started" : "not started")}";
            return Scenes.ActiveName + run + (Lumenkey.Core.AlphaLoading.IsOpen ? ", overlay" : "");
        };
        try
        {
            Scenes.RegisterAllFrom(typeof(Lumenkey.Program).Assembly);
            Scenes.LoadNow("Start");
            if (!clock.Until(() => Scenes.ActiveName == "Home", 30)) { Console.WriteLine("songs: Home never came"); return; }
            clock.For(1.0);
            var level = LevelController.ins ?? throw new InvalidOperationException("no level controller");
            var ids = PickSongs(level);
            if (Environment.GetEnvironmentVariable("LK_BENCH_TEXTURES") == "1")
                Console.Error.WriteLine($"    Home at first, {Mb(Rss())}: " + Held());
            Console.WriteLine($"songs in the window ({Window.GameBuild}): {ids.Count} different songs in a row, from Home to the first judgement and 2 s more, then back to Home");
            long afterFirst = 0;
            var settled = new List<long>();
            double worstStage = 0, worstBuild = 0, firstJudgement = -1, typical = 0;
            (long bytes, int frames, double ms) stageInView = default;
            string worstStageSong = "";
            for (int i = 0; i < ids.Count; i++)
            {
                level.StartGame(GameMode.FreePlay, ids[i], false);
                // As the song list does: the loading cover fades in, then the game scene is built under it.
                AlphaLoading.Instance.StartLoading();
                clock.For(0.6);
                clock.Watch(true);
                Scenes.Load(LevelController.GameSceneName);
                worstBuild = Math.Max(worstBuild, clock.Step());        // the frame that builds the game scene
                clock.Until(() => GameController.THIS != null, 5);
                // the stage and the figures appear: the set-up, the cover lifting, the opening and the
                // first second of the count-down (two seconds at least)
                double stage = clock.WorstOver(2.0);
                double started = -1, giveUp = clock.Elapsed + 20;
                while (clock.Elapsed < giveUp)
                {
                    var g = GameController.THIS;
                    if (g == null) break;
                    if (g.hasStarted && started < 0) started = clock.Elapsed;
                    if (started >= 0 && clock.Elapsed - started > 1.0) break;
                    stage = Math.Max(stage, clock.Step());
                }
                if (stage > worstStage) { worstStage = stage; worstStageSong = ids[i]; }
                var game = GameController.THIS;
                int judged = 0;
                bool Judged() => game != null && (judged = game.perfectCount + game.missCount + game.playerBoxPassCount) > 0;
                double t0 = clock.Elapsed;
                double frameOfFirst = 0;
                while (!Judged() && clock.Elapsed - t0 < 20) frameOfFirst = clock.Step();
                if (i == 0 && judged > 0)
                {
                    firstJudgement = frameOfFirst;
                    typical = clock.MedianOver(1.0);
                }
                clock.Watch(false);
                foreach (var line in clock.Slow.ToArray()) Console.Error.WriteLine(line);
                stageInView = (stageInView.bytes + clock.InView.bytes, stageInView.frames + clock.InView.frames, stageInView.ms + clock.InView.ms);
                clock.For(2.0);
                if (Environment.GetEnvironmentVariable("LK_BENCH_TEXTURES") == "1")
                    Console.Error.WriteLine($"      in the run, {Mb(Rss())}, managed heap {GC.GetTotalMemory(false) / 1e6:0} MB: " + Held());
                game = null; // Home is measured without the old run held from here
                Scenes.Load("Home");
                clock.Until(() => Scenes.ActiveName == "Home", 5);
                clock.For(1.5);
                long rss = Rss();
                settled.Add(rss);
                if (i == 0) afterFirst = rss;
                var (gpuCount, gpuBytes) = Lumenkey.Engine.Drawing.Texture.GpuInUse;
                if (Environment.GetEnvironmentVariable("LK_BENCH_TEXTURES") == "1")
                    Console.Error.WriteLine("      on the GPU: " + Held());
                Console.Error.WriteLine($"    song {i + 1} {ids[i]}: stage frame {stage:0.0} ms, {(judged > 0 ? "judged" : "not judged")}, {Mb(rss)} on Home; {gpuCount} GPU textures ({gpuBytes / 1e6:0} MB), {Lumenkey.Engine.Drawing.Texture.FreedCount} freed so far, managed heap {GC.GetTotalMemory(false) / 1e6:0} MB ({GC.GetGCMemoryInfo().TotalCommittedBytes / 1e6:0} MB committed)");
            }
            var (change, changeSong) = StageChangeInPlay(clock, level);
            var changeInView = clock.InView;

            clock.Watch(true);
            Scenes.Load(CharacterSelectSceneName);
            clock.Step();
            double figures = clock.WorstOver(2.0);
            // A tap on each figure of the shown tab: a new preview (and its sheet) each time.
            var cells = Entity.FindAll<Lumenkey.Menus.CharacterSelectCell>();
            foreach (var cell in cells.Take(8))
            {
                cell.BGSelect?.OnCellClick(cell);
                figures = Math.Max(figures, clock.WorstOver(0.6));
            }
            var figuresInView = clock.InView;
            Console.Error.WriteLine($"    character screen ({cells.Length} cells, {Math.Min(8, cells.Length)} tapped):");
            foreach (var line in clock.Slow.ToArray()) Console.Error.WriteLine(line);
            clock.Watch(false);

            long peak = PeakRss();
            long last = settled[^1], most = settled.Max();
            Console.WriteLine($"  memory settled on Home after song 1 / after song {ids.Count} / highest: {Mb(afterFirst)} / {Mb(last)} / {Mb(most)}   budget <= {MemoryBudgetMb} MB, flat after the first song  {(most <= MemoryBudgetMb * 1e6 ? "met" : "MISSED")}, growth {Mb(last - afterFirst)}");
            Console.WriteLine($"  memory after each song (MB): {string.Join(" ", settled.Select(b => (b / 1e6).ToString("0")))}");
            Console.WriteLine($"  memory peak over the chain: {Mb(peak)}   budget <= {MemoryBudgetMb} MB  {(peak <= MemoryBudgetMb * 1e6 ? "met" : "MISSED")}");
            Console.WriteLine($"  worst frame while a stage appears (from the game scene built to 1 s into the count-down): {worstStage:0.0} ms ({worstStageSong})   budget <= {Budget16:0.0} ms  {(worstStage <= Budget16 ? "met" : "MISSED")}");
            Console.WriteLine($"  pictures uploaded with no loading cover up, from the game scene to the first judgement, {ids.Count} songs: {stageInView.bytes / 1e6:0.0} MB in {stageInView.frames} frames ({stageInView.ms:0.0} ms of uploads)   budget 0  {(stageInView.bytes == 0 ? "met" : "MISSED")}");
            Console.WriteLine($"  pictures uploaded with no loading cover up at a stage change in play: {changeInView.bytes / 1e6:0.0} MB in {changeInView.frames} frames   budget 0  {(changeInView.bytes == 0 ? "met" : "MISSED")}");
            Console.WriteLine($"  pictures uploaded on the character screen (it has no cover; a new preview waits hidden for its sheet): {figuresInView.bytes / 1e6:0.0} MB in {figuresInView.frames} frames ({figuresInView.ms:0.0} ms of uploads)");
            Console.WriteLine(change < 0 ? "  worst frame at a stage change in play: no song changes its stage"
                : $"  worst frame at a stage change in play ({changeSong}, from the cover rising to 1 s after it lifts): {change:0.0} ms   budget <= {Budget16:0.0} ms  {(change <= Budget16 ? "met" : "MISSED")}");
            Console.WriteLine($"  worst frame building the game scene itself: {worstBuild:0.0} ms (a loading frame)");
            Console.WriteLine($"  worst frame while the character screen's figures appear: {figures:0.0} ms   budget <= {Budget16:0.0} ms  {(figures <= Budget16 ? "met" : "MISSED")}");
            Console.WriteLine(firstJudgement < 0 ? "  first judgement: none within 20 s"
                : $"  first judgement of the run: a frame of {firstJudgement:0.00} ms, a normal frame then {typical:0.00} ms: {firstJudgement - typical:+0.00;-0.00} ms over it   budget <= {FirstJudgementBudgetMs} ms over a normal frame  {(firstJudgement - typical <= FirstJudgementBudgetMs ? "met" : "MISSED")}");
        }
        finally
        {
            engine.Shutdown();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>The textures holding memory now (those still waiting for their upload marked).</summary>
    static string Held() => string.Join(", ", Lumenkey.Engine.Drawing.Texture.Held().Select(t => $"{t.name} {t.width}x{t.height}{(t.uploaded ? "" : " (decoded, not drawn yet)")}"));

    const string CharacterSelectSceneName = "CharacterSelect";

    /// <summary>
    /// The first built-in song whose stage changes during the song, played to its first change: the
    /// worst frame from the change's start to a second after it is over (-1 when no song changes).
    /// </summary>
    static (double worst, string song) StageChangeInPlay(Paced clock, LevelController level)
    {
        string? id = level.listSong.Where(s => s.isIncludeInBuild)
            .Select(s => s.id)
            .FirstOrDefault(sid => File.Exists(Path.Combine(Window.GameDir, "assets", "maps", sid + ".json"))
                && File.ReadAllText(Path.Combine(Window.GameDir, "assets", "maps", sid + ".json")).Contains("\"AllModLoader\"", StringComparison.Ordinal));
        if (id == null) return (-1, "");
        level.StartGame(GameMode.FreePlay, id, false);
        AlphaLoading.Instance.StartLoading();
        clock.For(0.6);
        Scenes.Load(LevelController.GameSceneName);
        clock.Until(() => GameController.THIS is { hasStarted: true }, 20);
        var loader = GameController.THIS?.mapData?.allModLoader as Lumenkey.Services.AllModLoader;
        double worst = -1;
        if (loader != null && clock.Until(() => loader.isSwitchingMap, 90))
        {
            clock.Watch(true);
            worst = 0;
            double end = clock.Elapsed + 10;
            while (loader.isSwitchingMap && clock.Elapsed < end) worst = Math.Max(worst, clock.Step());
            worst = Math.Max(worst, clock.WorstOver(1.0));
            clock.Watch(false);
            Console.Error.WriteLine($"    stage change in play ({id}):");
            foreach (var line in clock.Slow.ToArray()) Console.Error.WriteLine(line);
        }
        Scenes.Load("Home");
        clock.Until(() => Scenes.ActiveName == "Home", 5);
        clock.For(1.0);
        return (worst, id);
    }

    /// <summary>The first song of the chain.</summary>
    public static string FirstSong(LevelController level) => PickSongs(level)[0];

    /// <summary>Ten built-in songs, one of each week first, so each brings its own stage and figures.</summary>
    static List<string> PickSongs(LevelController level)
    {
        var songs = level.listSong.Where(s => s.isIncludeInBuild && s.id != "tutorial").ToList();
        var picked = songs.GroupBy(s => s.week).Select(g => g.First().id).ToList();
        foreach (var s in songs) { if (picked.Count >= Songs) break; if (!picked.Contains(s.id)) picked.Add(s.id); }
        return picked.Take(Songs).ToList();
    }

    public static string Mb(long bytes) => $"{bytes / 1e6:0} MB ({bytes / 1048576.0:0} MiB)";

    static long Rss() { using var p = Process.GetCurrentProcess(); return p.WorkingSet64; }
    static long PeakRss() { using var p = Process.GetCurrentProcess(); return p.PeakWorkingSet64; }

    /// <summary>The densest built-in chart at hard: the song whose hard chart has the most notes a second.</summary>
    public static string DensestHardSong()
    {
        string best = "";
        double most = -1;
        foreach (var f in Directory.EnumerateFiles(Path.Combine(Window.GameDir, "assets", "Level"), "*-hard.json"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(f));
            int notes = doc.RootElement.GetProperty("num_note").GetInt32();
            double end = 0;
            foreach (var seg in doc.RootElement.GetProperty("track_1").EnumerateArray()) end = Math.Max(end, seg.GetProperty("end_time").GetDouble());
            double perSecond = end > 0 ? notes / (end / 1000) : notes;
            if (perSecond > most) { most = perSecond; best = Path.GetFileName(f)[..^"-hard.json".Length]; }
        }
        return best;
    }

    /// <summary>Steps the engine on the real clock at 60 frames a second and times each frame's work.</summary>
    sealed class Paced
    {
        readonly EngineHost _engine;
        readonly Stopwatch _clock = Stopwatch.StartNew();
        double _next, _last;
        public Paced(EngineHost engine)
        {
            _engine = engine;
            if (Environment.GetEnvironmentVariable("LK_BENCH_FRAMES") == "1") _probe = new FrameProbe(engine);
        }

        readonly FrameProbe? _probe;
        /// <summary>With LK_BENCH_FRAMES=1: the breakdown of each watched frame over 8 ms, with its number in the watch.</summary>
        public readonly List<string> Slow = new();
        int _watched = -1;
        public void Watch(bool on)
        {
            _watched = on ? 0 : -1;
            if (on) { Slow.Clear(); InView = default; }
        }

        /// <summary>Pictures sent to the GPU in watched frames with no loading cover fully up: bytes, frames, and the milliseconds spent.</summary>
        public (long bytes, int frames, double ms) InView;

        static bool Covered => AlphaLoading.IsOpen && AlphaLoading.Instance.CoverAlpha >= 0.999f;
        public Func<string>? State;
        public double Elapsed => _clock.Elapsed.TotalSeconds;

        /// <summary>One frame; returns its milliseconds of work.</summary>
        public double Step()
        {
            double wait = _next - Elapsed;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            double start = Elapsed;
            float dt = _last == 0 ? 1f / 60 : (float)Math.Min(0.1, start - _last);
            _last = start;
            _probe?.Begin();
            var (up0, ticks0) = Lumenkey.Engine.Drawing.Texture.Uploaded;
            _engine.Step(dt);
            if (TraceHighs) TraceHigh();
            double end = Elapsed;
            var (up1, ticks1) = Lumenkey.Engine.Drawing.Texture.Uploaded;
            if (_watched >= 0 && up1 > up0 && !Covered)
                InView = (InView.bytes + up1 - up0, InView.frames + 1, InView.ms + (ticks1 - ticks0) * 1000.0 / Stopwatch.Frequency);
            if (_probe != null && _watched >= 0)
            {
                string line = _probe.End();
                if ((end - start) * 1000 > 8) Slow.Add($"      frame {_watched}: {line} [{State?.Invoke()}]");
                _watched++;
            }
            _next = Math.Max(start + 1.0 / 60, end);
            return (end - start) * 1000;
        }

        static readonly bool TraceHighs = Environment.GetEnvironmentVariable("LK_BENCH_HIGHS") == "1";
        long _high;

        /// <summary>Each new high of the resident set, with the frame, the scene and what textures hold then.</summary>
        void TraceHigh()
        {
            long rss = Rss();
            if (rss < _high + (1 << 20)) return;
            _high = rss;
            var (n, bytes) = Lumenkey.Engine.Drawing.Texture.GpuInUse;
            long decoded = Lumenkey.Engine.Drawing.Texture.Held().Where(t => !t.uploaded).Sum(t => t.bytes);
            Console.Error.WriteLine($"      high {Mb(rss)} at frame {Lumenkey.Engine.Time.FrameCount} in {Scenes.ActiveName}: {n} on the GPU ({bytes / 1e6:0} MB), {decoded / 1e6:0} MB decoded waiting, managed {GC.GetTotalMemory(false) / 1e6:0} MB" + (Environment.GetEnvironmentVariable("LK_BENCH_TEXTURES") == "1" ? ": " + Held() : ""));
        }

        public void For(double seconds) { double end = Elapsed + seconds; while (Elapsed < end) Step(); }

        public bool Until(Func<bool> done, double seconds)
        {
            double end = Elapsed + seconds;
            while (!done()) { if (Elapsed > end) return false; Step(); }
            return true;
        }

        public double WorstOver(double seconds)
        {
            double end = Elapsed + seconds, worst = 0;
            while (Elapsed < end) worst = Math.Max(worst, Step());
            return worst;
        }

        public double MedianOver(double seconds)
        {
            var times = new List<double>();
            double end = Elapsed + seconds;
            while (Elapsed < end) times.Add(Step());
            times.Sort();
            return times[times.Count / 2];
        }
    }
}

/// <summary>Where the game this tool was built with lies, and whether a window can be opened.</summary>
static class Window
{
    public static bool Available =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>The folder of the game binary and its assets (this tool's own output folder).</summary>
    public static string GameDir => AppContext.BaseDirectory;

    /// <summary>
    /// "ReadyToRun" when the game's code in <see cref="GameDir"/> was compiled ahead of time (this tool
    /// published with PublishReadyToRun, see the README), else "JIT".
    /// </summary>
    public static string GameBuild
    {
        get
        {
            try
            {
                using var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(Path.Combine(GameDir, "Lumenkey.dll")));
                return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0 ? "ReadyToRun" : "JIT";
            }
            catch (Exception e) when (e is IOException or BadImageFormatException or UnauthorizedAccessException) { return "unknown build"; }
        }
    }
}
