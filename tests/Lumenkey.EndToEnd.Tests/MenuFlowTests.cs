using System.Text.Json;
using System.Text.RegularExpressions;

namespace Lumenkey.EndToEnd.Tests;

/// <summary>
/// The menus as a returning player walks them in the real window: Home's play leads to the mode
/// screen, free play to the song list, the first song's play button into a run (played by the
/// autoplay driver, which leaves the result to the script), the result's home button back to the
/// song list, whose back button leads to the mode screen and its home button to Home. The finished
/// song's high score is kept although "next" was never pressed.
/// </summary>
public class MenuFlowTests : IDisposable
{
    private readonly GameProcess _game = new();

    /// <summary>The scenes in the order the log says they were loaded.</summary>
    static List<string> ScenesLoaded(string log) =>
        Regex.Matches(log, "Scene \"([^\"]+)\" loaded").Select(m => m.Groups[1].Value).ToList();

    static Dictionary<string, int> StoredInts(string dataDir)
    {
        var file = Path.Combine(dataDir, "prefs.json");
        Assert.True(File.Exists(file), "no prefs.json in " + dataDir);
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.GetProperty("int").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());
    }

    [Fact]
    public void Home_mode_screen_song_list_a_run_and_its_result_lead_back_through_the_menus_to_home()
    {
        Assert.True(GameProcess.CanOpenWindow, "no display and no xvfb-run: the window cannot be opened");
        var list = _game.PathIn("list.png");
        var result = _game.PathIn("result.png");
        var back = _game.PathIn("list-again.png");
        // 540x960 window. A returning player (launch count above 1): play leads to the mode screen.
        // Home's play at 54 % height, free play at 60 %, the first song's play button on its card;
        // the result's home button at 18 % from the bottom is pressed twice in case the run is late
        // (the second press lands on the song list's second card, which has no button there).
        var script = _game.WriteScript("menus.txt", $"""
            at 0.5 pref int number_time_play_game 3
            at 5 tap 270 442
            at 9.5 tap 270 384
            at 14 screenshot {list}
            at 15 tap 438 540
            at 94 screenshot {result}
            at 95 tap 270 787
            at 106 tap 270 787
            at 114 screenshot {back}
            at 115 tap 52 52
            at 121 tap 52 52
            at 127 quit
            """);
        var run = _game.Run(TimeSpan.FromMinutes(4), "--script", script, "--autoplay", "--autoplay-hold", "300");
        Assert.False(run.TimedOut, run.ToString());
        Assert.Equal(0, run.ExitCode);
        var log = run.LogFile;

        var scenes = ScenesLoaded(log);
        var menus = scenes.SkipWhile(s => s != "Home").ToList();
        Assert.True(menus.SequenceEqual(new[] { "Home", "ModeSelect", "LevelSelect", "Game", "LevelSelect", "ModeSelect", "Home" }),
            "scenes: " + string.Join(" -> ", scenes) + "\n" + log);

        // The run ended in its result before the way back began.
        var shown = Regex.Match(log, @"autoplay: result shown after \d+ presses: score (\d+)");
        Assert.True(shown.Success, "the result never showed:\n" + log);
        int resultAt = shown.Index;
        int lastGame = log.LastIndexOf("Scene \"Game\" loaded", StringComparison.Ordinal);
        int backToList = log.IndexOf("Scene \"LevelSelect\" loaded", lastGame, StringComparison.Ordinal);
        Assert.True(lastGame < resultAt && resultAt < backToList, log);

        // Leaving the result by home keeps the finished song's score.
        int score = int.Parse(shown.Groups[1].Value);
        Assert.True(score > 0);
        var stored = StoredInts(run.DataDir);
        var songKey = stored.Keys.Single(k => k.StartsWith("high_score_", StringComparison.Ordinal) && !k.StartsWith("high_score_mode-", StringComparison.Ordinal) && !k.StartsWith("high_score_week-", StringComparison.Ordinal));
        Assert.Equal(score, stored[songKey]);

        foreach (var png in new[] { list, result, back })
            Assert.True(Screenshot.IsNotBlank(png, out var s), $"blank screenshot {png}: {s}");
        // The result is not the song list: the way back really changed the screen.
        Assert.True(Screenshot.Difference(result, back) > 0.2, "the result and the song list after it look alike");
    }

    public void Dispose() => _game.Dispose();
}
