/*
 * Runs the game straight into its Welcome scene and judges it from outside, by exit code, log
 * text, stored preferences and screenshots. One test ends by frame count, the others by a timed
 * script whose last command is quit. Launches here pass no data folder, so each gets a new one and
 * no stored value carries over to the next.
 */
namespace Lumenkey.EndToEnd.Tests;

public class WelcomeSceneTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the tests share no work folder, and Dispose
    /// deletes it only after the asserts have read its files.
    /// </summary>
    private readonly GameProcess _game = new();

    [Fact]
    public void The_welcome_scene_opens_a_window_draws_its_line_and_quits_cleanly()
    {
        Assert.True(GameProcess.CanOpenWindow, "no display and no xvfb-run: the window cannot be opened");
        var shot = _game.PathIn("welcome.png");
        var run = _game.Run(TimeSpan.FromSeconds(60), "--scene", "Welcome", "--frames", "20", "--screenshot", shot);

        Assert.False(run.TimedOut, run.ToString());
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("Scene \"Welcome\" loaded", run.LogFile);
        Assert.Contains("Bật mạng để tải bài hát mới...", run.LogFile);
        Assert.Contains("Engine stopped after 20 frames", run.LogFile);
        Assert.DoesNotContain(" E ", run.LogFile);
        Assert.True(Screenshot.IsNotBlank(shot, out var s), $"blank screenshot: {s}");
        Assert.Equal((540, 960), (s.Width, s.Height));
    }

    [Fact]
    public void A_script_taps_takes_a_screenshot_and_quits_and_bad_options_are_refused()
    {
        var shot = _game.PathIn("scripted.png");
        var script = _game.WriteScript("run.txt", $"""
            at 0.1 tap 270 480
            at 0.15 pref int coins 5
            at 0.2 key Escape
            at 0.3 screenshot {shot}
            at 0.4 quit
            """);
        var run = _game.Run(TimeSpan.FromSeconds(60), "--scene", "Welcome", "--script", script);
        Assert.False(run.TimedOut, run.ToString());
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("script: at 0.1 tap 270 480", run.LogFile);
        Assert.Contains("Quit requested", run.LogFile);
        Assert.DoesNotContain("Window closed", run.LogFile);          // Esc is only the back key
        // The screenshot is due at 0.3, after Escape at 0.2, so its presence shows that the run
        // outlived the key press.
        Assert.True(File.Exists(shot), run.ToString());
        // never saved by the script: the clean quit saved the store
        var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(run.DataDir, "prefs.json")));
        Assert.Equal(5, prefs.RootElement.GetProperty("int").GetProperty("coins").GetInt32());

        var bad = _game.WriteScript("bad.txt", "at 0 fly away\n");
        // Refused input must end with exit code 2, not merely fail; headless runs need no screen
        // for this.
        Assert.Equal(2, _game.Run(TimeSpan.FromSeconds(30), "--headless", "--script", bad).ExitCode);
        Assert.Equal(2, _game.Run(TimeSpan.FromSeconds(30), "--headless", "--frames", "zero").ExitCode);
        var unknown = _game.Run(TimeSpan.FromSeconds(30), "--headless", "--scene", "NoSuchScene");
        Assert.Equal(2, unknown.ExitCode);
        Assert.Contains("\"NoSuchScene\" does not exist", unknown.AllText);
    }

    [Fact]
    public void A_tap_on_the_welcome_button_changes_what_is_on_the_screen()
    {
        Assert.True(GameProcess.CanOpenWindow, "no display and no xvfb-run: the window cannot be opened");
        var before = _game.PathIn("before.png");
        var after = _game.PathIn("after.png");
        // the button sits 200 reference units below the centre: 150 px at 540x960
        var script = _game.WriteScript("click.txt", $"""
            at 0.3 screenshot {before}
            at 0.5 tap 270 630
            at 0.9 screenshot {after}
            at 1.0 quit
            """);
        var run = _game.Run(TimeSpan.FromSeconds(60), "--scene", "Welcome", "--script", script);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("Welcome button pressed", run.LogFile);
        Assert.True(Screenshot.IsNotBlank(before, out var s1), $"blank: {s1}");
        Assert.True(Screenshot.IsNotBlank(after, out var s2), $"blank: {s2}");
        // Both pictures must be proven readable first, because Difference returns 1 when the first
        // has no width or the sizes differ, which would pass the check below. At 540x960 it
        // samples every 4th pixel, 135 x 240 = 32400 points, so more than 324 of them must change.
        double changed = Screenshot.Difference(before, after);
        Assert.True(changed > 0.01, $"only {changed:P2} of the screen changed after the tap");
    }

    public void Dispose() => _game.Dispose();
}
