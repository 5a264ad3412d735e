using Lumenkey.Core;
using Lumenkey.Engine;

namespace Lumenkey.Tests.Gameplay.Stage;

/// <summary>A fresh silent headless engine over the built assets, with a data folder of its own that goes with it.</summary>
public abstract class HeadlessEngineTest : IDisposable
{
    protected readonly Engine.Engine engine;
    protected readonly string data;

    protected HeadlessEngineTest(string folderPrefix)
    {
        data = Path.Combine(Path.GetTempPath(), folderPrefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        engine = Engine.Engine.CreateHeadless(new EngineOptions { DataFolder = data, LogFile = false, Silent = true }.ForGame());
    }

    public void Dispose()
    {
        engine.Shutdown();
        try { Directory.Delete(data, true); } catch { }
    }
}
