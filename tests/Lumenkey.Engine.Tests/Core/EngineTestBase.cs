/*
 * Gives each test a headless engine in a temporary folder of its own and collects what the engine
 * logs. xUnit creates a new instance of the test class per test case, so the constructor and
 * Dispose enclose every case. Tests write files with WriteAsset, act on the engine, then check the
 * log through Count. Recorder is a component whose journal shows the order of lifecycle calls.
 */
using Lumenkey.Engine;

// The engine keeps its world in static state: tests in this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Lumenkey.Engine.Tests.Core;

/// <summary>A fresh headless engine with its own data and assets folders, and the log lines it wrote.</summary>
public abstract class EngineTestBase : IDisposable
{
    protected readonly string Root;
    protected readonly string DataDir;
    protected readonly string AssetsDir;
    protected Engine Engine;
    protected readonly List<(LogLevel level, string text)> Logs = new();

    protected EngineTestBase()
    {
        Root = Path.Combine(Path.GetTempPath(), "lk-core-" + Guid.NewGuid().ToString("N"));
        DataDir = Path.Combine(Root, "data");
        AssetsDir = Path.Combine(Root, "assets");
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(AssetsDir);
        // Subscribed before the engine is created, so that lines logged during its start are
        // caught too.
        Log.Written += OnLog;
        Engine = NewEngine();
    }

    /// <summary>
    /// Uses the same folders on each call, so a test that replaces its engine finds the same data
    /// and assets again.
    /// </summary>
    protected Engine NewEngine() =>
        Engine.CreateHeadless(new EngineOptions { DataFolder = DataDir, AssetsFolder = AssetsDir, LogFile = false, Fonts = TestFonts.Faces });

    /// <summary>
    /// The lock, shared with Count, allows lines to arrive from other threads while a test is
    /// counting.
    /// </summary>
    private void OnLog(LogLevel level, string text) { lock (Logs) Logs.Add((level, text)); }

    protected int Count(LogLevel level, string containing)
    {
        lock (Logs) return Logs.Count(l => l.level == level && l.text.Contains(containing, StringComparison.Ordinal));
    }

    protected void WriteAsset(string relative, string text)
    {
        var p = Path.Combine(AssetsDir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    public virtual void Dispose()
    {
        // Shutdown comes first, while the folders still exist and the log is still heard. Its
        // failure is swallowed so that the later steps run regardless.
        try { Engine.Shutdown(); } catch { }
        // Without this the log's event would keep this instance alive and go on feeding it lines
        // from later tests.
        Log.Written -= OnLog;
        try { Directory.Delete(Root, true); } catch { }
    }
}

/// <summary>Writes every lifecycle call into a shared journal as "entity name:Event".</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Static, so entries stay from one test to the next unless a test clears them.
    /// </summary>
    public static readonly List<string> Journal = new();

    private void Note(string what) => Journal.Add($"{Name}:{what}");
    protected internal override void OnCreate() => Note("Create");
    protected internal override void OnEnable() => Note("Enable");
    protected internal override void OnStart() => Note("Start");
    protected internal override void OnFixedStep() => Note("Fixed");
    protected internal override void OnUpdate() => Note("Update");
    protected internal override void OnLateUpdate() => Note("Late");
    protected internal override void OnDisable() => Note("Disable");
    protected internal override void OnDestroyed() => Note("Destroyed");
    protected internal override void OnApplicationPause(bool paused) => Note(paused ? "Pause" : "Resume");
    protected internal override void OnApplicationFocus(bool focused) => Note(focused ? "Focus" : "Blur");
    protected internal override void OnApplicationQuit() => Note("Quit");
}
