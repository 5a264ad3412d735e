using System.Text.Json;
using System.Text.RegularExpressions;

namespace Lumenkey.EndToEnd.Tests;

/// <summary>
/// The main road in the real window with a fresh data folder: Home's play leads a new player into a
/// run of the first song, the autoplay driver presses the lanes as the tiles reach the tap line, the
/// result shows and the high score is kept across a restart.
/// </summary>
public class MainRoadTests : IDisposable
{
    private readonly GameProcess _game = new();

    internal static string AssetsDir => Path.Combine(Path.GetDirectoryName(GameProcess.GameBinary)!, "assets");

    /// <summary>Song identifiers in catalogue order, from the built-in catalogue beside the game.</summary>
    internal static List<string> SongIds()
    {
        var file = Path.Combine(AssetsDir, "Data", "songs.json");
        Assert.True(File.Exists(file), "no built-in catalogue at " + file + " (scripts/setup builds the content)");
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.GetProperty("listSong").EnumerateArray().Select(s => s.GetProperty("id").GetString()!).ToList();
    }

    static Dictionary<string, int> StoredInts(string dataDir)
    {
        var file = Path.Combine(dataDir, "prefs.json");
        Assert.True(File.Exists(file), "no prefs.json in " + dataDir);
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.GetProperty("int").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());
    }

    /// <summary>The identifier of the song the run played, from the music controller's log line.</summary>
    static string PlayedSong(string log)
    {
        var m = Regex.Match(log, @"id :: (\S+) - fileID");
        Assert.True(m.Success, "no song was started:\n" + log);
        return m.Groups[1].Value;
    }

    [Fact]
    public void A_new_player_presses_play_and_an_autoplayed_first_song_is_all_perfect_and_its_high_score_is_kept()
    {
        Assert.True(GameProcess.CanOpenWindow, "no display and no xvfb-run: the window cannot be opened");
        var first = SongIds()[0];
        var midSong = _game.PathIn("mid-song.png");
        // The home screen comes up about 1.3 s after the start; its play button is at 40 % height.
        var script = _game.WriteScript("road.txt", $"""
            at 5 tap 270 576
            at 22 screenshot {midSong}
            """);
        var run = _game.Run(TimeSpan.FromMinutes(4), "--script", script, "--autoplay");
        var log = run.LogFile;
        Assert.False(run.TimedOut, run.ToString());
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("Scene \"Home\" loaded", log);
        Assert.Contains("Scene \"Game\" loaded", log);
        Assert.Equal(first, PlayedSong(log));

        var result = Regex.Match(log, @"autoplay: result shown after (\d+) presses: score (\d+), perfect (\d+) of (\d+), misses (\d+)");
        Assert.True(result.Success, "the result never showed:\n" + log);
        int score = int.Parse(result.Groups[2].Value);
        int perfect = int.Parse(result.Groups[3].Value), passed = int.Parse(result.Groups[4].Value);
        Assert.True(passed > 0, "no player tiles");
        Assert.Equal(passed, perfect);
        Assert.Equal("0", result.Groups[5].Value);
        Assert.True(score > 0);

        var stored = StoredInts(run.DataDir);
        Assert.Equal(score, stored["high_score_" + first]);
        Assert.Equal(1, stored["number_time_play_game"]);

        Assert.True(Screenshot.IsNotBlank(midSong, out var s), $"blank mid-song screenshot: {s}");
        Assert.True(s.Distinct > 40, $"the mid-song screen shows too little: {s}");

        // Closed and started again: the high score is still there.
        var again = _game.Run(TimeSpan.FromSeconds(60), "--data", run.DataDir, "--headless", "--frames", "240");
        Assert.Equal(0, again.ExitCode);
        var after = StoredInts(run.DataDir);
        Assert.Equal(score, after["high_score_" + first]);
        Assert.Equal(2, after["number_time_play_game"]);
    }

    public void Dispose() => _game.Dispose();
}
