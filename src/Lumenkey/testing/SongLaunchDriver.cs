using Lumenkey.Engine;
using Lumenkey.Core;
using Lumenkey.Gameplay;

namespace Lumenkey.Testing;

/// <summary>
/// The test driver of <c>--song ID [--difficulty easy|normal|hard] [--mode story]</c>: once per launch,
/// the home screen hands the song to the level controller as a free-play (or story) run and loads the game scene.
/// </summary>
public class SongLaunchDriver : Behaviour
{
    static bool used;

    protected override void OnStart()
    {
        if (used) return;
        used = true;
        string id = LaunchOptions.Get("--song", "");
        var level = LevelController.ins;
        if (level == null || string.IsNullOrEmpty(id) || level.GetSong(id) == null)
        {
            Log.Error("--song: no song " + id);
            return;
        }
        if (TryParseDifficulty(LaunchOptions.Get("--difficulty"), out var difficulty))
            level.gameDifficultMode = difficulty;
        var song = level.GetSong(id)!;
        if (!song.isIncludeInBuild)
        {
            // A song of a week pack goes the menus' way: the pack is delivered and mounted first.
            var road = Entity.AddComponent<SceneController>();
            road.StartRoutine(road.LoadGameSceneRoutine(song, GameMode.FreePlay, level.gameDifficultMode, false));
            Log.Info("--song: " + id + " needs its week pack " + song.weekId);
            return;
        }
        // --mode story plays the song's week from its first song, as the story road does (the
        // tutorial comes with the first song of the play order).
        var mode = string.Equals(LaunchOptions.Get("--mode", ""), "story", StringComparison.OrdinalIgnoreCase)
            ? GameMode.StoryMode : GameMode.FreePlay;
        if (mode == GameMode.StoryMode) level.currentWeek = song.week;
        level.StartGame(mode, id, false);
        Log.Info("--song: straight into a run of " + id + " (" + level.gameDifficultMode + ", " + mode + ")");
        Scenes.Load(GameScene());
    }

    static string GameScene() => LevelController.GameSceneName;

    internal static bool TryParseDifficulty(string? text, out GameDifficulty difficulty)
    {
        difficulty = GameDifficulty.normal;
        if (string.IsNullOrEmpty(text)) return false;
        return Enum.TryParse(text.Trim(), true, out difficulty) && Enum.IsDefined(difficulty);
    }

    internal static void ResetForTests() => used = false;
}
