/*
 * Runs an automatic walk over the game's screens and checks what it found. The constructor resets
 * the shared services, starts a headless engine on a new folder and registers the scenes, which
 * must happen before the test loads Home. The test then steps frames until the walk finishes, and
 * Dispose undoes the set-up.
 */
using Lumenkey.Core;
using Lumenkey.Engine;
using Lumenkey.Gameplay;
using Lumenkey.Menus;
using Lumenkey.Platform;
using Lumenkey.Testing;
using Xunit.Abstractions;

namespace Lumenkey.Tests.Menus.Walk;

/// <summary>
/// The whole game through its real scene builders, headless on the manual clock, from the home screen
/// of a fresh data folder: every element a player can reach is pressed, breadth first.
/// </summary>
[Collection("Engine")]
public sealed class ScreenWalkTests : IDisposable
{
    readonly ITestOutputHelper output;
    readonly string data;
    readonly Lumenkey.Engine.Engine engine;

    public ScreenWalkTests(ITestOutputHelper output)
    {
        this.output = output;
        CoreServices.ResetForTests();
        data = Path.Combine(Path.GetTempPath(), "lk-walk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        engine = Lumenkey.Engine.Engine.CreateHeadless(new EngineOptions { DataFolder = data, LogFile = false, Silent = true });
        Settings.Set("adStandInSeconds", "0.3");
        Settings.Set("debugConsole", "false");
        Scenes.RegisterAllFrom(typeof(Lumenkey.Program).Assembly);
    }

    public void Dispose()
    {
        engine.Shutdown();
        CoreServices.ResetForTests();
        // Deletion comes after the engine has shut down, and a failure here does not fail the
        // test.
        try { Directory.Delete(data, true); } catch { }
    }

    [Fact]
    public void Every_element_of_every_reachable_screen_does_something_and_back_leads_back()
    {
        Scenes.LoadNow("Home");
        var walk = ScreenWalk.Begin();
        // The frame limit turns a walk that never ends into a failed assertion instead of a hang.
        for (int frame = 0; frame < 2_000_000 && !walk.Finished; frame++) engine.Step();
        // Written before the assertions, so the report is there to read when one of them fails.
        foreach (var line in walk.Report) output.WriteLine(line);

        Assert.True(walk.Finished, "the walk did not end");
        Assert.True(walk.DeadEnds.Count == 0, "dead ends:\n" + string.Join("\n", walk.DeadEnds));
        // Prefixes are compared, so a screen reached further along the same path also satisfies
        // the check.
        Assert.Contains(walk.Screens, s => s.StartsWith("Home > SettingPanel", StringComparison.Ordinal));
        Assert.Contains(walk.Screens, s => s.StartsWith("ModeSelect > SettingPanel", StringComparison.Ordinal));
        Assert.Contains(walk.Screens, s => s.StartsWith("Game > PausePanel > SettingPanel", StringComparison.Ordinal));
        Assert.Contains(walk.Screens, s => s.StartsWith("RhythmConverter", StringComparison.Ordinal));
        Assert.Contains(typeof(BoostItem), walk.PressedKinds);
    }
}
