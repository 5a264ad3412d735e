/*
 * Plays each catalogue song that has a stage file at three difficulties and gathers the runs that
 * fail, so one pass reports them all. For each song it finds the stage and charts in the content
 * folders, reads the health settings from the stage's JSON, and builds a fresh RunBoard per
 * difficulty. Stage values and the level controller must be in place before SetUp, and the
 * autoplay driver is added after it. The loop then steps frames, tracking the lowest health, until
 * the run leaves play or a frame limit is reached.
 */
using System.Text.Json.Nodes;
using Lumenkey.Engine;
using Lumenkey.Gameplay;
using Lumenkey.Menus;
using Lumenkey.Testing;
using Xunit.Abstractions;

namespace Lumenkey.Tests.Gameplay.Run;

/// <summary>
/// A content check: every chart the content builder made (built in and in week packs), at every difficulty,
/// played through by the autoplay driver on the game scene's board with its stage's health settings. A
/// perfect play hits every tile and presses nothing else, and its health bar never empties.
/// </summary>
[Collection("Engine")]
public class PerfectPlayHealthCheck
{
    /// <summary>
    /// Twice RunBoard.Dt, so the play loop steps the engine directly instead of calling b.Step.
    /// </summary>
    const float Dt = 1f / 30;
    readonly ITestOutputHelper output;
    public PerfectPlayHealthCheck(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Climbs from the test binaries' folder to the first ancestor holding both the named folder
    /// and the solution file; null if there is none, and then only the built-in assets are
    /// searched.
    /// </summary>
    static string? RepoFolder(string name)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, name)) && File.Exists(Path.Combine(d.FullName, "Lumenkey.slnx")))
                return Path.Combine(d.FullName, name);
        return null;
    }

    /// <summary>The content folders: the built-in assets, then each week pack.</summary>
    static IEnumerable<string> ContentRoots()
    {
        yield return Path.Combine(AppContext.BaseDirectory, "assets");
        var packs = RepoFolder("packs");
        if (packs != null) foreach (var p in Directory.GetDirectories(packs).OrderBy(x => x)) yield return p;
    }

    /// <summary>
    /// The first root that has the file wins, so built-in assets come before packs, and packs go in
    /// name order.
    /// </summary>
    static string? Find(string relative) =>
        ContentRoots().Select(r => Path.Combine(r, relative)).FirstOrDefault(File.Exists);

    /// <summary>The stage template's health settings (full health, damage of an opponent's hit).</summary>
    static (int maxHealth, float enemyDamage) StageHealth(string stageFile)
    {
        var root = JsonNode.Parse(File.ReadAllText(stageFile))!["root"]!;
        foreach (var c in root["components"]!.AsArray())
            if ((string?)c!["type"] == "MapData")
            {
                var f = c["fields"]!;
                // A field absent from the JSON reads as 0; a stage with no MapData component at
                // all throws.
                return ((int?)f["maxHealth"] ?? 0, (float?)f["enemyDamage"] ?? 0f);
            }
        throw new InvalidDataException("no stage data in " + stageFile);
    }

    [Fact]
    public void A_perfect_play_of_every_built_chart_at_every_difficulty_never_empties_the_health_bar()
    {
        // A song in both catalogues is played once, with the main catalogue's record, since that
        // list comes first.
        var songs = SongCatalog.Main.listSong.Concat(SongCatalog.Event?.listSong ?? new List<Song>())
            .GroupBy(s => s.id).Select(g => g.First())
            .Where(s => Find(Path.Combine("maps", s.id + ".json")) != null).ToList();
        // Guards against passing with little or no content, when the loop below would have nothing
        // to fail on.
        Assert.True(songs.Count >= 20, "only " + songs.Count + " songs with a stage were found");
        var failures = new List<string>();
        int runs = 0;
        foreach (var song in songs)
        {
            var (maxHealth, damage) = StageHealth(Find(Path.Combine("maps", song.id + ".json"))!);
            var charts = Enumerable.Range(0, 3)
                .Select(d => Find(Path.Combine("Level", LevelData.ChartName(song.GetFileId(), d) + ".json"))).ToArray();
            for (int difficulty = 0; difficulty < 3; difficulty++)
            {
                if (charts[difficulty] == null) { failures.Add(song.id + " has no chart for difficulty " + difficulty); continue; }
                // A missing chart becomes empty text rather than being dropped, so that each index
                // still matches its difficulty.
                var texts = charts.Select(c => c == null ? "" : File.ReadAllText(c)).ToList();
                var data = LevelData.FromText(song.id, texts[difficulty]);
                float end = 0;
                // The last row need not end last: a tile at 10 s lasting 3 s ends at 13 s, after a
                // short one at 12 s.
                foreach (var seg in data.segments) foreach (var row in seg.notes) foreach (var n in row) end = MathF.Max(end, n.startTime + n.length);

                using var b = new RunBoard(texts[difficulty], musicLength: end + 1.5f, start: false);
                b.Stage.noteDatas = texts;
                b.Stage.maxHealth = maxHealth;
                b.Stage.enemyDamage = damage;
                // Made after the board, whose constructor clears LevelController.ins.
                var level = new Entity("Level").AddComponent<LevelController>();
                level.gameDifficultMode = (GameDifficulty)difficulty;
                Assert.True(level.StartGame(GameMode.FreePlay, song.id, false));
                b.SetUp(song);
                new Entity("AutoPlay").AddComponent<AutoPlayDriver>();
                var g = b.Game;
                int lowest = int.MaxValue, missesAndWrongPresses = 0;
                // The event covers both misses and wrong presses, so the report subtracts
                // missCount to get the wrong presses alone.
                g.onMissOrWrongTapBox += _ => missesAndWrongPresses++;
                // A cap for a run that never ends: with the last tile ending at 60 s, (60 + 10) *
                // 30 = 2100 frames.
                int frames = (int)((end + 10) / Dt);
                for (int i = 0; i < frames && g.gameState is GameState.PLAYING or GameState.PREPARING; i++)
                {
                    b.Engine.StepFrames(1, Dt);
                    if (g.isMusicStarted) lowest = Math.Min(lowest, b.Health.health);
                }
                runs++;
                string what = $"{song.id} at {(GameDifficulty)difficulty}: {g.playerBoxPassCount} tiles, lowest health {lowest} of {b.Health.maxHealth}, " +
                              $"{g.missCount} misses, {missesAndWrongPresses - g.missCount} wrong presses, state {g.gameState}";
                output.WriteLine(what);
                // Taking the lowest health catches a bar that emptied and refilled, and the tile
                // count catches a run in which nothing was played.
                if (lowest <= 0 || missesAndWrongPresses > 0 || g.gameState != GameState.PRE_GAME_OVER || g.playerBoxPassCount == 0)
                    failures.Add(what);
                LevelController.ins = null;
            }
        }
        output.WriteLine(runs + " runs");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
