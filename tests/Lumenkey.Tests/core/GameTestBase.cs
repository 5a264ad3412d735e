using System.Globalization;
using Lumenkey.Core;
using Lumenkey.Engine;
using Lumenkey.Gameplay;
using Lumenkey.Menus;

namespace Lumenkey.Tests.Core;

/// <summary>
/// A fresh headless engine on the manual clock with its own data and assets folders, the core's
/// static state forgotten, a small catalogue and the log lines written.
/// </summary>
public abstract class GameTestBase : IDisposable
{
    protected readonly string Root;
    protected readonly string DataDir;
    protected readonly string AssetsDir;
    protected Lumenkey.Engine.Engine Engine;
    protected readonly List<(LogLevel level, string text)> Logs = new();
    readonly CultureInfo culture = CultureInfo.CurrentCulture;

    /// <summary>Weeks as authored: tutorial and two songs in week 0, two in week 1, two in week 2, one in week 3, one pack song in week 4.</summary>
    public const string CatalogueJson = """
    { "format": "lumenkey-songs/1",
      "listSongIds": ["tutorial", "amber_one", "amber_two", "birch_one", "birch_two", "cedar_one", "cedar_two", "dune_one"],
      "listSongIdsDefaultUnlock": ["tutorial"],
      "listSong": [
        { "id": "tutorial", "songName": "Hướng Dẫn", "singer": "Đội Lumen", "week": 0, "hasVocal": false },
        { "id": "amber_one", "songName": "One", "singer": "Amber", "week": 0 },
        { "id": "amber_two", "songName": "Two", "singer": "Amber", "week": 0 },
        { "id": "birch_one", "songName": "One", "singer": "Birch", "week": 1 },
        { "id": "birch_two", "songName": "Two", "singer": "Birch", "week": 1 },
        { "id": "cedar_one", "songName": "One", "singer": "Cedar", "week": 2 },
        { "id": "cedar_two", "songName": "Two", "singer": "Cedar", "week": 2 },
        { "id": "dune_one", "songName": "One", "singer": "Dune", "week": 3 },
        { "id": "elm_one", "songName": "One", "singer": "Elm", "week": 4, "isIncludeInBuild": false, "weekId": "week-elm" } ] }
    """;

    protected GameTestBase()
    {
        CoreServices.ResetForTests();
        Root = Path.Combine(Path.GetTempPath(), "lk-game-" + Guid.NewGuid().ToString("N"));
        DataDir = Path.Combine(Root, "data");
        AssetsDir = Path.Combine(Root, "assets");
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(AssetsDir);
        WriteAsset("Data/songs.json", CatalogueJson);
        Log.Written += OnLog;
        Engine = Lumenkey.Engine.Engine.CreateHeadless(new EngineOptions { DataFolder = DataDir, AssetsFolder = AssetsDir, LogFile = false, Silent = true }.ForGame());
    }

    void OnLog(LogLevel level, string text) { lock (Logs) Logs.Add((level, text)); }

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

    /// <summary>A level controller over the catalogue, made as a scene builder would (fields set before creation).</summary>
    protected LevelController NewLevelController()
    {
        var e = new Entity("LevelController");
        e.SetActive(false);
        var level = e.AddComponent<LevelController>();
        level.songData = SongCatalog.Main;
        e.SetActive(true);
        return level;
    }

    protected GameStatic NewProfile()
    {
        var e = new Entity("GameStatic");
        e.SetActive(false);
        var profile = e.AddComponent<GameStatic>();
        profile.songData = SongCatalog.Main;
        e.SetActive(true);
        return profile;
    }

    protected void Frames(int n, float dt = 1f / 60) => Engine.StepFrames(n, dt);

    protected void Seconds(float s, float dt = 1f / 60) => Engine.StepFrames((int)Math.Ceiling(s / dt), dt);

    public virtual void Dispose()
    {
        try { Engine.Shutdown(); } catch { }
        Log.Written -= OnLog;
        CoreServices.ResetForTests();
        CultureInfo.CurrentCulture = culture;
        try { Directory.Delete(Root, true); } catch { }
    }
}
