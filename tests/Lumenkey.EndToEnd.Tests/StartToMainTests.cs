/*
 * Launches the game without naming a scene and checks, from its log and one screenshot, that Start
 * loads before Main and that a new player is greeted. A timed script takes the picture and then
 * quits, and the log is read after the process has ended.
 */
namespace Lumenkey.EndToEnd.Tests;

public class StartToMainTests : IDisposable
{
    private readonly GameProcess _game = new();

    [Fact]
    public void The_start_scene_leads_to_main_with_music_a_toast_and_the_overlay()
    {
        Assert.True(GameProcess.CanOpenWindow, "no display and no xvfb-run: the window cannot be opened");
        var onMain = _game.PathIn("main.png");
        var script = _game.WriteScript("start.txt", $"""
            at 1.5 screenshot {onMain}
            at 3.4 quit
            """);
        var run = _game.Run(TimeSpan.FromSeconds(90), "--script", script);

        Assert.False(run.TimedOut, run.ToString());
        Assert.Equal(0, run.ExitCode);
        var log = run.LogFile;
        Assert.Contains("Scene \"Start\" loaded", log);
        Assert.Contains("Scene \"Main\" loaded", log);
        // Both lines were found above, so neither index is -1; without those checks a missing
        // Start line would give -1 and pass this comparison.
        Assert.True(log.IndexOf("Scene \"Start\" loaded", StringComparison.Ordinal) < log.IndexOf("Scene \"Main\" loaded", StringComparison.Ordinal));
        // A fresh data folder: the first launch greets a new player, not a returning one.
        Assert.Contains("Toast: Chào mừng bạn đến với", log);
        Assert.DoesNotContain("Chào mừng trở lại!", log);
        // Main moves on behind the loading overlay once its moment has passed
        Assert.Contains("Loading overlay open", log);
        var built = Path.Combine(Path.GetDirectoryName(GameProcess.GameBinary)!, "assets", "Audio");
        // The music line is required only when a vandrel file lies beside the game, so a build
        // without that audio still passes.
        if (Directory.Exists(built) && Directory.EnumerateFiles(built, "vandrel.*").Any())
            Assert.Contains("Main: menu music vandrel playing", log);
        Assert.True(Screenshot.IsNotBlank(onMain, out var s), $"blank screenshot: {s}");
    }

    public void Dispose() => _game.Dispose();
}
