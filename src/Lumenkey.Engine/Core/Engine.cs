using System.Diagnostics;
using Lumenkey.Engine.Input;
using Raylib_cs;
using InputState = Lumenkey.Engine.Input.Input;

namespace Lumenkey.Engine;

/// <summary>
/// The host: owns the frame loop, the window (or none, headless) and the engine systems.
/// One frame: clock, input, fixed steps (OnFixedStep, then routines waiting on a fixed step),
/// BeforeUpdate systems, OnStart of new behaviours, OnUpdate, routines, posted main-thread work,
/// AfterUpdate systems,
/// OnLateUpdate, AfterLateUpdate systems, Render systems (window only), end-of-frame routines,
/// the destruction queue, a pending scene load.
/// </summary>
public sealed class Engine
{
    /// <summary>Each folder adds its system factory here from a module initializer.</summary>
    public static readonly List<Func<EngineSystem>> SystemFactories = new();

    public static Engine? Current { get; private set; }

    private readonly List<EngineSystem> _systems = new();
    private readonly bool _window;
    private volatile bool _quit;
    private volatile bool _quitFromOutside;
    private bool _shutDown;
    private bool _inFrame;
    private double _fixedAccumulator;
    private readonly List<string> _screenshotsQueued = new();
    private bool _focused = true, _paused;
    private AutomationScript? _script;

    public EngineOptions Options { get; }

    /// <summary>Work posted here (from any thread, or by `await` when installed as the thread's context) runs each frame after the routines.</summary>
    public MainThreadContext MainThread { get; } = new();

    /// <summary>Runs the action on the main thread in the next frame; safe from any thread.</summary>
    public void RunOnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        MainThread.Post(_ => action(), null);
    }
    public bool IsHeadless => !_window;
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public bool IsQuitting => _quit;
    public IReadOnlyList<EngineSystem> Systems => _systems;

    /// <summary>A PNG of the last frame (when MaxFrames is reached or Quit ends the loop) goes here.</summary>
    public string? ScreenshotOnLastFrame { get; set; }
    private bool _lastShotTaken;

    /// <summary>Raised when the window size changes (width, height in pixels).</summary>
    public event Action<int, int>? ScreenResized;
    /// <summary>Raised after each screenshot is written (path, success).</summary>
    public event Action<string, bool>? ScreenshotWritten;

    private Engine(EngineOptions o, bool window)
    {
        Options = o;
        _window = window;
        ScreenWidth = Math.Max(1, o.Width);
        ScreenHeight = Math.Max(1, o.Height);
    }

    /// <summary>No window and no renderer, stepped by hand on the manual clock.</summary>
    public static Engine CreateHeadless(EngineOptions? o = null) => Create(o ?? new EngineOptions(), window: false);

    /// <summary>Opens the Raylib window (resizable, portrait 540x960 by default).</summary>
    public static Engine CreateWindow(EngineOptions o) => Create(o ?? new EngineOptions(), window: true);

    private static Engine Create(EngineOptions o, bool window)
    {
        EngineOptions.CheckAppName(o.AppName);
        Current?.Shutdown();
        var e = new Engine(o, window);
        Current = e;
        Folders.Configure(o.AppName, o.DataFolder, o.AssetsFolder);
        if (o.LogFile) Log.OpenFile(Path.Combine(Folders.Data, Folders.AppFolderName + ".log"));
        Log.ResetCounts();
        Time.Reset();
        World.Reset();
        Routines.Reset();
        InputState.Reset();
        Scenes.Reset();
        Preferences.Reload();
        Assets.Reset();
        if (window) e.OpenWindow();
        Log.Info($"Engine started ({(window ? "window" : "headless")} {e.ScreenWidth}x{e.ScreenHeight}), data in {Folders.Data}");

        foreach (var f in SystemFactories.ToArray())
        {
            try
            {
                var s = f();
                if (s is null) continue;
                s.Engine = e;
                e._systems.Add(s);
            }
            catch (Exception ex) { Log.Exception(ex, "engine system factory"); }
        }
        e._systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        foreach (var s in e._systems.ToArray()) e.Hook(s, x => x.OnEngineStart(), "OnEngineStart");
        return e;
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    /// <summary>Adds a system to this engine only (tests, tools).</summary>
    public T AddSystem<T>(T system) where T : EngineSystem
    {
        system.Engine = this;
        _systems.Add(system);
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        Hook(system, x => x.OnEngineStart(), "OnEngineStart");
        return system;
    }

    /// <summary>Takes a system added with <see cref="AddSystem"/> out of this engine from the next frame on.</summary>
    public void RemoveSystem(EngineSystem system) => _systemsLeaving.Add(system);

    private readonly List<EngineSystem> _systemsLeaving = new();

    private void OpenWindow()
    {
        NativeMemory.Configure();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.VSyncHint;
        if (Options.Resizable) flags |= ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(ScreenWidth, ScreenHeight, Options.Title ?? Options.AppName);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("the window could not be opened (no display?)");
        Raylib.SetExitKey(KeyboardKey.Null); // Esc is the game's back key, never a close
        if (Options.TargetFps > 0) Raylib.SetTargetFPS(Options.TargetFps);
        ScreenWidth = Raylib.GetScreenWidth();
        ScreenHeight = Raylib.GetScreenHeight();
    }

    // ---- automation ----

    /// <summary>Plays an automation script: injected input, screenshots and quit at given real times.</summary>
    public void RunScript(AutomationScript script) => _script = script;

    /// <summary>Writes a PNG of this frame (window only; taken after drawing, before the frame is shown).</summary>
    public void RequestScreenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return;
        _screenshotsQueued.Add(Path.GetFullPath(path));
    }

    // ---- the frame ----

    public void StepFrames(int n, float dt = 1f / 60)
    {
        for (int i = 0; i < n && !_shutDown; i++) Step(dt);
    }

    public void Step(float dt = 1f / 60)
    {
        if (_shutDown) return;
        if (_inFrame) { Log.Error("Engine.Step called from inside a frame; ignored"); return; }
        _inFrame = true;
        MainThread.BindToCurrentThread();
        try { Frame(dt); }
        finally { _inFrame = false; }
    }

    private void Frame(float dt)
    {
        if (_systemsLeaving.Count > 0)
        {
            foreach (var s in _systemsLeaving) _systems.Remove(s);
            _systemsLeaving.Clear();
        }
        foreach (var s in _systems) Hook(s, x => x.FrameStart(), "FrameStart");
        Time.Advance(dt);

        if (_window)
        {
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            if (w != ScreenWidth || h != ScreenHeight) Resize(w, h);
            PollWindowState();
        }

        _script?.Tick(this);
        if (_window) InputState.PollWindow();
        InputState.BeginFrame();

        // fixed steps at 50 Hz on scaled time
        _fixedAccumulator += Time.DeltaTime;
        int steps = 0;
        while (_fixedAccumulator >= Time.FixedDeltaTime - 1e-7 && steps < 10)
        {
            _fixedAccumulator -= Time.FixedDeltaTime;
            steps++;
            Time.InFixedStep = true;
            try
            {
                World.RunFixedSteps();
                Routines.Tick(Routines.Phase.Fixed);
            }
            finally { Time.InFixedStep = false; }
        }
        if (steps == 10) _fixedAccumulator = 0;

        foreach (var s in _systems) Hook(s, x => x.BeforeUpdate(), "BeforeUpdate");
        World.RunStarts();
        World.RunUpdates();
        Assets.TickAsync();
        Routines.Tick(Routines.Phase.Update);
        MainThread.Pump();
        foreach (var s in _systems) Hook(s, x => x.AfterUpdate(), "AfterUpdate");
        World.RunLateUpdates();
        foreach (var s in _systems) Hook(s, x => x.AfterLateUpdate(), "AfterLateUpdate");

        if (ScreenshotOnLastFrame is not null && !_lastShotTaken && (_quit || (Options.MaxFrames > 0 && Time.FrameCount >= Options.MaxFrames)))
        {
            _lastShotTaken = true;
            RequestScreenshot(ScreenshotOnLastFrame);
        }

        if (_window) RenderFrame();
        else if (_screenshotsQueued.Count > 0)
        {
            foreach (var p in _screenshotsQueued)
            {
                Log.Warn($"Screenshot {p} not taken: headless has no renderer");
                ScreenshotWritten?.Invoke(p, false);
            }
            _screenshotsQueued.Clear();
        }

        Routines.Tick(Routines.Phase.EndOfFrame);
        World.RunDestroyQueue();
        Scenes.EndOfFrame();

        if (Options.MaxFrames > 0 && Time.FrameCount >= Options.MaxFrames) _quit = true;
        if (_quitFromOutside && !_quit) { Log.Info("Quit requested by a signal"); _quit = true; }
    }

    private void RenderFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        foreach (var s in _systems) Hook(s, x => x.Render(), "Render");
        if (_screenshotsQueued.Count > 0)
        {
            foreach (var p in _screenshotsQueued) WriteScreenshot(p);
            _screenshotsQueued.Clear();
        }
        Raylib.EndDrawing();
    }

    private void WriteScreenshot(string path)
    {
        bool ok = false;
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromScreen();
            try { ok = Raylib.ExportImage(image, path); }
            finally { Raylib.UnloadImage(image); }
        }
        catch (Exception e) { Log.Exception(e, "screenshot"); }
        if (ok) Log.Info($"Screenshot written: {path}");
        else Log.Error($"Screenshot could not be written: {path}");
        ScreenshotWritten?.Invoke(path, ok);
    }

    private void Resize(int w, int h)
    {
        ScreenWidth = Math.Max(1, w);
        ScreenHeight = Math.Max(1, h);
        try { ScreenResized?.Invoke(ScreenWidth, ScreenHeight); }
        catch (Exception e) { Log.Exception(e, "screen resize listener"); }
    }

    /// <summary>Headless: pretends the window was resized (tests of layouts).</summary>
    public void SetScreenSize(int w, int h)
    {
        if (_window) { Raylib.SetWindowSize(w, h); return; }
        if (w != ScreenWidth || h != ScreenHeight) Resize(w, h);
    }

    private void PollWindowState()
    {
        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused) SetFocus(focused);
        bool paused = Raylib.IsWindowMinimized();
        if (paused != _paused) SetPause(paused);
    }

    /// <summary>Tells every behaviour the application lost or regained focus (the window does this itself).</summary>
    public void SetFocus(bool focused)
    {
        _focused = focused;
        Log.Info(focused ? "Focus gained" : "Focus lost");
        World.Broadcast(b => b.OnApplicationFocus(focused), "OnApplicationFocus");
    }

    /// <summary>Tells every behaviour the application was paused (minimised) or resumed.</summary>
    public void SetPause(bool paused)
    {
        _paused = paused;
        Log.Info(paused ? "Application paused" : "Application resumed");
        World.Broadcast(b => b.OnApplicationPause(paused), "OnApplicationPause");
    }

    internal void NotifySceneUnloading()
    {
        foreach (var s in _systems) Hook(s, x => x.OnSceneUnloading(), "OnSceneUnloading");
    }

    private void Hook(EngineSystem s, Action<EngineSystem> call, string what)
    {
        try { call(s); }
        catch (Exception e) { Log.Exception(e, $"{s.GetType().Name}.{what}"); }
    }

    // ---- running and ending ----

    /// <summary>The window loop: frames on the real clock until the window is closed or Quit is called.</summary>
    public void RunUntilClosed()
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        bool first = true;
        while (!_quit && !_shutDown)
        {
            if (_window && Raylib.WindowShouldClose()) { Log.Info("Window closed"); break; }
            double now = clock.Elapsed.TotalSeconds;
            float dt = first ? 1f / 60 : (float)(now - last);
            first = false;
            last = now;
            Step(dt);
            if (!_window && Options.TargetFps > 0)
            {
                // Headless run of the real game: keep to the target rate on the real clock
                // (the window keeps it in EndDrawing).
                double wait = now + 1.0 / Options.TargetFps - clock.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
        // Quit came after this frame was drawn: one more frame carries the last screenshot.
        if (_quit && ScreenshotOnLastFrame is not null && !_lastShotTaken && !_shutDown) Step(1f / 60);
        Shutdown();
    }

    /// <summary>The process's largest resident set so far, as the operating system counts it (0 when unknown).</summary>
    /// <summary>Where the memory is now: resident, the managed heap (in use and committed) and the textures on the GPU.</summary>
    public static string MemoryReport()
    {
        long resident = 0;
        try { using var p = Process.GetCurrentProcess(); resident = p.WorkingSet64; }
        catch (Exception e) when (e is InvalidOperationException or PlatformNotSupportedException) { }
        var gc = GC.GetGCMemoryInfo();
        var (count, bytes) = Drawing.Texture.GpuInUse;
        return $"resident {resident >> 20} MiB, managed heap {GC.GetTotalMemory(false) >> 20} MiB in use of {gc.TotalCommittedBytes >> 20} MiB committed, {count} textures on the GPU ({bytes >> 20} MiB)";
    }

    public static long PeakMemoryBytes()
    {
        try { using var p = Process.GetCurrentProcess(); return p.PeakWorkingSet64; }
        catch (Exception e) when (e is InvalidOperationException or PlatformNotSupportedException) { return 0; }
    }

    /// <summary>Safe from any thread (a signal handler): the loop ends after the current frame.</summary>
    public void RequestQuitFromOutside() => _quitFromOutside = true;

    /// <summary>Ends the loop after this frame.</summary>
    public void Quit()
    {
        if (!_quit) Log.Info("Quit requested");
        _quit = true;
    }

    /// <summary>Tells behaviours the application quits, saves preferences, destroys everything, closes the window.</summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        string memory = MemoryReport(); // before the scene and the window go
        World.Broadcast(b => b.OnApplicationQuit(), "OnApplicationQuit");
        foreach (var s in _systems.ToArray()) Hook(s, x => x.OnShutdown(), "OnShutdown");
        try { Preferences.Save(); } catch (Exception e) { Log.Exception(e, "saving preferences at shutdown"); }
        try { World.DestroyRoots(includeKept: true); } catch (Exception e) { Log.Exception(e, "destroying the scene at shutdown"); }
        Routines.Reset();
        if (_window)
        {
            try { Raylib.CloseWindow(); } catch (Exception e) { Log.Exception(e, "closing the window"); }
        }
        Log.Info($"Engine stopped after {Time.FrameCount} frames; memory peak {PeakMemoryBytes()} bytes; at the end: {memory}");
        Log.CloseFile();
        if (ReferenceEquals(Current, this)) Current = null;
    }
}
