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
public sealed class ScreenWalkTests : RealGameTest
{
    readonly ITestOutputHelper output;

    public ScreenWalkTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void Every_element_of_every_reachable_screen_does_something_and_back_leads_back()
    {
        Scenes.LoadNow("Home");
        var walk = ScreenWalk.Begin();
        for (int frame = 0; frame < 2_000_000 && !walk.Finished; frame++) engine.Step();
        foreach (var line in walk.Report) output.WriteLine(line);

        Assert.True(walk.Finished, "the walk did not end");
        Assert.True(walk.DeadEnds.Count == 0, "dead ends:\n" + string.Join("\n", walk.DeadEnds));
        Assert.Contains(walk.Screens, s => s.StartsWith("Home > SettingPanel", StringComparison.Ordinal));
        Assert.Contains(walk.Screens, s => s.StartsWith("ModeSelect > SettingPanel", StringComparison.Ordinal));
        Assert.Contains(walk.Screens, s => s.StartsWith("Game > PausePanel > SettingPanel", StringComparison.Ordinal));
        Assert.Contains(walk.Screens, s => s.StartsWith("RhythmConverter", StringComparison.Ordinal));
        Assert.Contains(typeof(BoostItem), walk.PressedKinds);
    }
}
