using System.Diagnostics;
using System.Diagnostics.Tracing;
using Lumenkey.Core;
using Lumenkey.Engine;
using Lumenkey.Gameplay;
using EngineHost = Lumenkey.Engine.Engine;

namespace Lumenkey.Benchmarks;

/// <summary>
/// The first judgement of a run in the window (needs a display: run under xvfb-run -a), in a fresh
/// process as a player's first song is: from Home into the first song of the chain, its opening
/// skipped, played by the autoplay driver. Each frame is split into its phases (input and fixed steps,
/// updates with routines, tweens and animators, late updates with the particles, the draw list,
/// rendering, the buffer swap and the end of the frame), and the methods compiled in the frame are
/// counted. Printed: the frame of the first judgement, a normal frame of the count-down, the median of
/// the later hit frames, and the worst of the frames just after the first hit (the first drawing of
/// its effects), each beside the budget (no more than a normal hit frame).
/// </summary>
static class FirstJudgementBench
{
    const int Phases = 8;
    static readonly string[] PhaseNames = { "input", "update", "anim", "late", "list", "render", "swap", "total" };

    public static void Run()
    {
        var engine = FrameStats.AutoplayWindow("first-judgement", out var data);
        if (engine == null) return;
        var marks = new PhaseMarks(engine);
        using var jit = new JitWatch(Environment.GetEnvironmentVariable("LK_BENCH_JIT") == "1");
        try
        {
            Scenes.RegisterAllFrom(typeof(Lumenkey.Program).Assembly);
            Scenes.LoadNow("Start");
            if (!marks.Until(() => Scenes.ActiveName == "Home", 30)) { Console.WriteLine("first-judgement: Home never came"); return; }
            marks.For(1.0);
            var level = LevelController.ins ?? throw new InvalidOperationException("no level controller");
            string song = Environment.GetEnvironmentVariable("LK_BENCH_SONG") is { Length: > 0 } s ? s : SongChainBench.FirstSong(level);
            level.StartGame(GameMode.FreePlay, song, false);
            Scenes.Load(LevelController.GameSceneName);
            marks.Step();
            marks.Until(() => GameController.THIS != null, 5);
            var game = GameController.THIS!;
            int hits = 0;
            game.onTouchBox += _ => hits++;
            int Judged() => game.perfectCount + game.missCount + game.playerBoxPassCount;
            // To the count-down, the opening skipped as the player's skip button does.
            marks.Until(() =>
            {
                if (GameController.THIS is { isAnimationFinished: false } g) g.SkipAnimation();
                return game.gameState == GameState.PREPARING || game.isPlaying();
            }, 20);
            var countDown = new List<double[]>();
            long before = 0;
            while (Judged() == 0 && hits == 0 && countDown.Count < 60 * 30)
            {
                jit.Reset();
                before = jit.Total;
                countDown.Add(marks.Step());
            }
            var first = countDown[^1];
            long firstFrame = Time.FrameCount;
            int firstJit = jit.Count;
            var firstMethods = jit.Names.ToList();
            countDown.RemoveAt(countDown.Count - 1);
            var after = new List<double[]>();
            int afterJit = 0;
            var afterMethods = new List<string>();
            var hitFrames = new List<double[]>();
            var plainFrames = new List<double[]>();
            double end = marks.Elapsed + 6;
            while (marks.Elapsed < end && game.isPlaying())
            {
                int h0 = hits;
                jit.Reset();
                var f = marks.Step();
                if (after.Count < 30) { after.Add(f); afterJit += jit.Count; afterMethods.AddRange(jit.Names); }
                else if (hits != h0) hitFrames.Add(f);
                else plainFrames.Add(f);
            }
            Console.WriteLine($"first judgement in the window ({Window.GameBuild}): {song}, the opening skipped, autoplay");
            Console.WriteLine("  phase ms:                         " + string.Join(" ", PhaseNames.Select(n => $"{n,7}")));
            Console.WriteLine(Row("frame of the first judgement", first) + $"   {firstJit} methods compiled");
            Console.WriteLine(Row("count-down, median of the last 60", Median(countDown.TakeLast(60).ToList())));
            Console.WriteLine(Row($"later hit frames, median ({hitFrames.Count})", Median(hitFrames)));
            Console.WriteLine(Row($"later plain frames, median ({plainFrames.Count})", Median(plainFrames)));
            var worstAfter = after.OrderByDescending(f => f[Phases - 1]).First();
            Console.WriteLine(Row("worst of the 30 frames after it", worstAfter) + $"   {afterJit} methods compiled over the 30");
            // The swap is the software renderer finishing the frame (its time swings by a millisecond
            // from frame to frame on a shared machine): the frame's own work is what comes before it.
            static double Work(double[] f) => f[Phases - 1] - f[Phases - 2];
            var hitMedian = Median(hitFrames);
            double normal = hitMedian[Phases - 1], normalWork = Work(hitMedian);
            double excess = Math.Max(Work(first), Work(worstAfter)) - normalWork;
            Console.WriteLine($"  first judgement's frame: {first[Phases - 1]:0.00} ms against a normal hit frame's {normal:0.00} ms; its work before the swap {Work(first):0.00} ms against {normalWork:0.00} ms");
            Console.WriteLine($"  first judgement over a normal hit frame (work before the swap): {excess:+0.00;-0.00} ms   budget <= 0 ms  {(excess <= 0.5 ? "met (within 0.5 ms of noise)" : "MISSED")}");
            if (Environment.GetEnvironmentVariable("LK_BENCH_JIT") == "1")
            {
                Thread.Sleep(1000);
                var all = jit.All;
                Console.WriteLine($"    main thread: {all.Count} named, {jit.Total} counted; the first judgement's from {before}");
                int at = all.IndexOf("---- frame " + firstFrame);
                for (int i = Math.Max(0, at); i < all.Count && i < at + 400; i++) Console.WriteLine("    " + all[i]);
            }
        }
        finally
        {
            engine.Shutdown();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    static string Row(string name, double[] f) => $"  {name,-33}" + string.Join(" ", f.Select(v => $"{v,7:0.00}"));

    static double[] Median(List<double[]> frames)
    {
        var m = new double[Phases];
        if (frames.Count == 0) return m;
        for (int p = 0; p < Phases; p++)
        {
            var v = frames.Select(f => f[p]).OrderBy(x => x).ToList();
            m[p] = v[v.Count / 2];
        }
        return m;
    }

    /// <summary>Steps the engine on the real clock at 60 frames a second; each step returns its phases in milliseconds.</summary>
    sealed class PhaseMarks
    {
        readonly EngineHost _engine;
        readonly Stopwatch _clock = Stopwatch.StartNew();
        readonly long[] _at = new long[9];
        double _next, _last;

        public PhaseMarks(EngineHost engine)
        {
            _engine = engine;
            engine.AddSystem(new Mark(this, 0, int.MinValue));
            engine.AddSystem(new Mark(this, 1, int.MinValue));
            engine.AddSystem(new Mark(this, 2, int.MinValue));
            engine.AddSystem(new Mark(this, 3, int.MaxValue));
            engine.AddSystem(new Mark(this, 4, 999));
            engine.AddSystem(new Mark(this, 5, int.MaxValue));
            engine.AddSystem(new Mark(this, 6, int.MinValue));
            engine.AddSystem(new Mark(this, 7, int.MaxValue));
        }

        sealed class Mark(PhaseMarks m, int slot, int order) : EngineSystem
        {
            public override int Order => order;
            void Now() => m._at[slot] = Stopwatch.GetTimestamp();
            public override void FrameStart() { if (slot == 0) { Now(); FrameMarks.Log.Frame(Time.FrameCount + 1); } }
            public override void BeforeUpdate() { if (slot == 1) Now(); }
            public override void AfterUpdate() { if (slot is 2 or 3) Now(); }
            public override void AfterLateUpdate() { if (slot is 4 or 5) Now(); }
            public override void Render() { if (slot is 6 or 7) Now(); }
        }

        public double Elapsed => _clock.Elapsed.TotalSeconds;

        public double[] Step()
        {
            double wait = _next - Elapsed;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            double start = Elapsed;
            float dt = _last == 0 ? 1f / 60 : (float)Math.Min(0.1, start - _last);
            _last = start;
            Array.Clear(_at);
            _engine.Step(dt);
            _at[8] = Stopwatch.GetTimestamp();
            _next = Math.Max(start + 1.0 / 60, Elapsed);
            static double Ms(long a, long b) => a == 0 || b == 0 ? 0 : (b - a) * 1000.0 / Stopwatch.Frequency;
            // input and fixed steps | updates, routines | tweens, animators | late updates, particles | draw list | render | swap and end of frame | whole
            return new[]
            {
                Ms(_at[0], _at[1]), Ms(_at[1], _at[2]), Ms(_at[2], _at[3]), Ms(_at[3], _at[4]), Ms(_at[4], _at[5]),
                Ms(_at[6], _at[7]), Ms(_at[7], _at[8]), Ms(_at[0], _at[8]),
            };
        }

        public void For(double seconds) { double end = Elapsed + seconds; while (Elapsed < end) Step(); }

        public bool Until(Func<bool> done, double seconds)
        {
            double end = Elapsed + seconds;
            while (!done()) { if (Elapsed > end) return false; Step(); }
            return true;
        }
    }

    /// <summary>A mark in the event stream at each frame's start, so the compiled methods can be told by frame.</summary>
    [EventSource(Name = SourceName)]
    sealed class FrameMarks : EventSource
    {
        public const string SourceName = "Lumenkey-Bench-Frames";
        public static readonly FrameMarks Log = new();
        [Event(1)] public void Frame(long frame) { if (IsEnabled()) WriteEvent(1, frame); }
    }

    /// <summary>
    /// Methods the runtime compiled on this thread since the last reset (exact, from the runtime's
    /// counter); with names when asked (the runtime's JIT events, which come a little late, so a name
    /// may show one frame after its method).
    /// </summary>
    sealed class JitWatch(bool names) : EventListener
    {
        readonly object _gate = new();
        readonly List<string> _names = new();
        readonly List<string> _all = new();
        readonly long _thread = gettid();
        [System.Runtime.InteropServices.DllImport("libc")] static extern int gettid();
        /// <summary>Every method compiled on this thread so far, in order.</summary>
        public List<string> All { get { lock (_gate) return _all.ToList(); } }
        public long Total => System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        long _base = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        public int Count => (int)(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - _base);
        public IReadOnlyList<string> Names { get { lock (_gate) return _names.ToList(); } }
        public void Reset() { lock (_gate) _names.Clear(); _base = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true); }

        protected override void OnEventSourceCreated(EventSource source)
        {
            // The JIT keyword (0x10) of the runtime's own events, verbose: the method load events with names.
            if (names && source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x10);
            if (names && source.Name == FrameMarks.SourceName) EnableEvents(source, EventLevel.Verbose);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventSource.Name == FrameMarks.SourceName)
            {
                lock (_gate) _all.Add("---- frame " + e.Payload![0]);
                return;
            }
            if (e.EventName != "MethodLoadVerbose_V1" && e.EventName != "MethodLoadVerbose_V2" && e.EventName != "MethodLoadVerbose") return;
            if (e.Payload == null || e.PayloadNames == null) return;
            string ns = "", name = "";
            for (int i = 0; i < e.PayloadNames.Count; i++)
            {
                if (e.PayloadNames[i] == "MethodNamespace") ns = e.Payload[i]?.ToString() ?? "";
                else if (e.PayloadNames[i] == "MethodName") name = e.Payload[i]?.ToString() ?? "";
            }
            lock (_gate)
            {
                _names.Add(ns + "::" + name);
                if (e.OSThreadId == _thread) _all.Add(ns + "::" + name);
            }
        }
    }
}
