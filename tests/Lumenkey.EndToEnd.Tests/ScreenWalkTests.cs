namespace Lumenkey.EndToEnd.Tests;

/// <summary>
/// The screen walk of the unit tests once in the real window, kept short: the home screen, its
/// settings panel and its exit question, each element tapped through the window's own input.
/// </summary>
public class ScreenWalkTests : IDisposable
{
    private readonly GameProcess _game = new();

    [Fact]
    public void The_walk_over_the_first_screens_finds_no_dead_end_in_the_window()
    {
        Assert.True(GameProcess.CanOpenWindow, "no display and no xvfb-run: the window cannot be opened");
        var shot = _game.PathIn("walk.png");
        var run = _game.Run(TimeSpan.FromMinutes(3), "--scene", "Home", "--walk", "3", "--screenshot", shot);
        Assert.False(run.TimedOut, run.ToString());
        Assert.Equal(0, run.ExitCode);
        var log = run.LogFile;
        Assert.Contains("walk: screen Home > SettingPanel (7 elements)", log);
        Assert.Contains("walk:   Box/BtnAddDelay: the screen changed", log);
        Assert.Contains("walk: passed", log);
        Assert.True(Screenshot.IsNotBlank(shot, out var s), "blank screenshot: " + s);
    }

    public void Dispose() => _game.Dispose();
}
