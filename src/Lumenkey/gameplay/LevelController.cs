using System.Globalization;
using Lumenkey.Engine;
using Lumenkey.Engine.Audio;
using Lumenkey.Core;
using Lumenkey.Menus;
using Lumenkey.Services;
using Lumenkey.Platform;

namespace Lumenkey.Gameplay;

/// <summary>
/// The long-lived keeper of what is being played: mode, difficulty, the play-ordered song list
/// with its weeks, the current song, the run's score, boosts, revivals and a custom song.
/// </summary>
public class LevelController : Behaviour
{
    public static LevelController? ins;

    public SongData? songData;
    public SongData? eventSongData;
    public List<Song> listSong = new();
    public int currentSongId;
    public GameMode gameMode = GameMode.StoryMode;

    GameDifficulty difficulty = GameDifficulty.normal;
    bool difficultyChosen;

    /// <summary>
    /// The run's difficulty. A value set here counts as the player's choice, which a later
    /// configuration load no longer replaces with the default.
    /// </summary>
    public GameDifficulty gameDifficultMode
    {
        get => difficulty;
        set { difficulty = value; difficultyChosen = true; }
    }

    public int currentScore;
    public int currentWeek;
    public bool isSwapCharacter;
    public bool isBoostHealth, isBoostSpeedDown, isBoostSpeedUp;
    public object? customSongData;
    public AudioClip? customAudioClip;
    /// <summary>The custom song's own name (its file's name), shown in place of the borrowed song's.</summary>
    public string customSongName = "";
    public string eventId = "";
    public int numRevival;
    public bool keepSongOnStart;
    public int weekScore;
    public int scoreWeek = -1;
    public bool isTryWeek;

    /// <summary>How many week banners follow the local weeks (the banner area sets it).</summary>
    public static Func<int> WeekBannerCount = () => 0;

    public const string CURRENT_WEEK_UNLOCK = "current-week-unlock";
    public const string GameSceneName = SceneNames.Game;

    RemoteConfig? remoteAttached;
    bool rebuildPending;

    protected override void OnCreate()
    {
        if (ins != null && !ReferenceEquals(ins, this))
        {
            if (eventSongData != null) ins.eventSongData = eventSongData;
            Destroy(Entity);
            return;
        }
        ins = this;
        Entity.KeepAcrossScenes();
        songData ??= SongCatalog.Main;
        eventSongData ??= SongCatalog.Event;
        PlatformServices.Analytics.Initialize();
        UpdateListSong();
        ApplyDefaultDifficulty();
        AttachRemoteConfig(RemoteConfig.ins);
        Scenes.Loaded += OnSceneLoaded;

        DebugConsole.AddCommand("cl", "Change level", new Action<int>(ChangeLevel));
        DebugConsole.AddCommand("nl", "Next level", new Action(NextLevel));
        DebugConsole.AddCommand("cw", "Change week", new Action<int>(ChangeWeek));
        DebugConsole.AddCommand("cli", "Change level id", new Action<string>(ChangeLevelId));
        DebugConsole.AddCommand("uw", "Unlock week", new Action<int>(UnlockWeek));
    }

    protected override void OnDestroyed()
    {
        if (!ReferenceEquals(ins, this)) return;
        Scenes.Loaded -= OnSceneLoaded;
        if (remoteAttached != null) remoteAttached.onRemoteConfigLoad -= OnRemoteConfigLoaded;
        ins = null;
    }

    /// <summary>
    /// Listens to the configuration loads of <paramref name="remote"/>, once. The remote
    /// configuration calls this itself when it is created after the level controller.
    /// </summary>
    public void AttachRemoteConfig(RemoteConfig? remote)
    {
        if (remote == null || ReferenceEquals(remote, remoteAttached)) return;
        if (remoteAttached != null) remoteAttached.onRemoteConfigLoad -= OnRemoteConfigLoaded;
        remoteAttached = remote;
        remote.onRemoteConfigLoad += OnRemoteConfigLoaded;
    }

    void OnRemoteConfigLoaded()
    {
        // Under a running game the order stays as it is; it is rebuilt when the run is left.
        if (Scenes.ActiveName == GameSceneName) rebuildPending = true;
        else UpdateListSong();
        ApplyDefaultDifficulty();
    }

    void OnSceneLoaded(string name)
    {
        if (rebuildPending && name != GameSceneName)
        {
            rebuildPending = false;
            UpdateListSong();
        }
    }

    /// <summary>The configured default difficulty, unless the player has chosen one.</summary>
    public void ApplyDefaultDifficulty()
    {
        if (difficultyChosen) return;
        int d = GameConfig.DEFAULT_DIFFICULTY;
        if (d < 0 || d > 2) { Log.Warn("DEFAULT_DIFFICULTY out of range: " + d); return; }
        difficulty = (GameDifficulty)d;
    }

    // Play order ------------------------------------------------------------------------------

    /// <summary>
    /// Rebuilds the play order from the authored weeks: the weeks named by the digits of
    /// WEEK_SORT_SEED first (each at most once), then the others in catalogue order, then
    /// numbered 0, 1, 2... in list order. The same seed always gives the same list.
    /// </summary>
    public void UpdateListSong()
    {
        string? currentId = currentSongId >= 0 && currentSongId < listSong.Count ? listSong[currentSongId].id : null;
        if (gameMode == GameMode.EventMode)
        {
            listSong = eventSongData?.listSong ?? new List<Song>();
        }
        else
        {
            listSong = BuildPlayOrder(songData?.listSong ?? new List<Song>(), GameConfig.WEEK_SORT_SEED);
        }
        if (listSong.Count == 0) Log.Error("Song list is empty");
        if (currentId != null)
        {
            int i = listSong.FindIndex(s => s.id == currentId);
            if (i >= 0) currentSongId = i;
        }
    }

    /// <summary>The play order of a catalogue for a seed; renumbers the records' weeks.</summary>
    public static List<Song> BuildPlayOrder(List<Song> catalogue, int seed)
    {
        var result = new List<Song>(catalogue.Count);
        var selected = new HashSet<int>();
        foreach (char c in seed.ToString(CultureInfo.InvariantCulture))
        {
            if (c < '0' || c > '9') continue;
            int week = c - '0' - 1;
            if (!selected.Add(week)) continue;
            foreach (var s in catalogue) if (s.catalogueWeek == week) result.Add(s);
        }
        foreach (var s in catalogue) if (!selected.Contains(s.catalogueWeek)) result.Add(s);

        int counter = 0;
        for (int i = 0; i < result.Count; i++)
        {
            if (i > 0 && result[i].catalogueWeek != result[i - 1].catalogueWeek) counter++;
            result[i].week = counter;
        }
        return result;
    }

    // Starting and moving through a run --------------------------------------------------------

    /// <summary>
    /// Sets up a run. Refuses (false, an error line, nothing changed) when the week has no songs
    /// or no song has the identifier.
    /// </summary>
    public bool StartGame(GameMode mode, string levelId, bool isTryWeek = false)
    {
        string id = levelId ?? "";
        if (mode == GameMode.StoryMode || mode == GameMode.EventMode)
        {
            var weekSongs = GetWeekSong(currentWeek);
            if (weekSongs.Count == 0)
            {
                Log.Error("Can not find level id for week " + currentWeek);
                return false;
            }
            id = weekSongs[0].id;
        }

        int index;
        if (keepSongOnStart && id.Length == 0 && currentSongId >= 0 && currentSongId < listSong.Count) index = currentSongId;
        else index = listSong.FindIndex(s => s.id == id && (mode != GameMode.EventMode || s.week == currentWeek));
        if (index < 0)
        {
            Log.Error("Can not find level id " + id);
            return false;
        }

        gameMode = mode;
        this.isTryWeek = isTryWeek;
        numRevival = 0;
        if (mode != GameMode.FreePlay) isSwapCharacter = false;
        currentSongId = index;
        if (mode == GameMode.FreePlay) currentWeek = listSong[index].week;
        keepSongOnStart = false;
        currentScore = 0;
        weekScore = 0;
        scoreWeek = -1;
        return true;
    }

    public Song? GetCurrentSong() => currentSongId >= 0 && currentSongId < listSong.Count ? listSong[currentSongId] : null;

    public Song? GetSong(string id) => listSong.FirstOrDefault(s => s.id == id);

    public List<Song> GetWeekSong(int week) => listSong.Where(s => s.week == week).ToList();

    public Song? SetRandomSong() => listSong.Count == 0 ? null : listSong[RandomUtility.Shared.Next(listSong.Count)];

    int StoredUnlockedWeek() => Store.GetInt(eventId + CURRENT_WEEK_UNLOCK, 0);

    public Song? NextSong()
    {
        if (IsCustomRun)
        {
            ResetCustomSong();
            return null;
        }
        Song? next = null;
        if (currentSongId < listSong.Count - 1)
        {
            currentSongId++;
            next = listSong[currentSongId];
        }
        numRevival = 0;
        int unlocked = StoredUnlockedWeek();
        if (!isTryWeek && (next == null || next.week > unlocked))
        {
            if (gameMode == GameMode.StoryMode) Store.SetInt(CURRENT_WEEK_UNLOCK, Store.SaturatingAdd(unlocked, 1));
            else if (gameMode == GameMode.EventMode) Store.SetInt(eventId + CURRENT_WEEK_UNLOCK, Store.SaturatingAdd(unlocked, 1));
        }
        if (gameMode == GameMode.EventMode || (gameMode == GameMode.StoryMode && isTryWeek))
        {
            if (next == null || next.week > currentWeek) return null;
        }
        else if (next == null) return null;

        if (next.week > GameConfig.MAX_WEEK_SHOW_IN_GAME) return null;
        if (next.isIncludeInBuild) return next;
        return next.weekId == AssetDeliveryDownload.LoadedWeekId ? next : null;
    }

    public Song? PreviousSong()
    {
        numRevival = 0;
        if (currentSongId > 0)
        {
            currentSongId--;
            return GetCurrentSong();
        }
        return null;
    }

    public Song? ReplaySong()
    {
        currentScore = 0;
        weekScore = 0;
        scoreWeek = -1;
        numRevival = 0;
        var song = GetCurrentSong();
        if (gameMode == GameMode.FreePlay || song == null) return song;
        int first = listSong.FindIndex(s => s.week == song.week);
        if (first >= 0) currentSongId = first;
        return GetCurrentSong();
    }

    public void AddScore(int score)
    {
        var song = GetCurrentSong();
        if (song == null) { Log.Error("AddScore without a current song"); return; }
        if (IsCustomRun)
        {
            // A custom song only borrows this song's stage: its score is the run's, never the song's high score.
            currentScore = Store.SaturatingAdd(currentScore, score);
            Log.Info("Custom song score " + score + " kept with the run only");
            return;
        }
        currentScore = Store.SaturatingAdd(currentScore, score);
        if (song.week == scoreWeek) weekScore = Store.SaturatingAdd(weekScore, score);
        else { weekScore = score; scoreWeek = song.week; }
        GameStatic.saveHighScore(eventId + song.id, score);
        GameStatic.saveHighScore(eventId + "mode-story", currentScore);
        GameStatic.saveHighScore(eventId + "week-" + scoreWeek.ToString(CultureInfo.InvariantCulture), weekScore);
    }

    public bool CanUnlockSong() => gameMode == GameMode.StoryMode && !isTryWeek;

    public int GetMaxWeekLocal() => listSong.Count == 0 ? -1 : Math.Min(listSong[^1].week, GameConfig.MAX_WEEK_SHOW_IN_GAME);

    public int GetMaxWeek() => GetMaxWeekLocal() + WeekBannerCount();

    public int GetWeekBannerIndex() => currentWeek - GetMaxWeekLocal() - 1;

    public List<string> GetListWeekName()
    {
        var names = new List<string>();
        int max = GetMaxWeekLocal();
        for (int w = 0; w <= max; w++)
        {
            var first = listSong.FirstOrDefault(s => s.week == w);
            if (first != null) names.Add(first.singer);
        }
        return names;
    }

    public void EnterEventMode()
    {
        gameMode = GameMode.EventMode;
        UpdateListSong();
        eventId = eventSongData?.eventData?.eventId ?? "";
        currentWeek = Store.GetInt(eventId + CURRENT_WEEK_UNLOCK, 0);
    }

    public void QuitEventMode()
    {
        gameMode = GameMode.StoryMode;
        eventId = "";
        UpdateListSong();
        currentWeek = 0;
    }

    public float GetBoostSpeedRate()
    {
        float rate = 1f;
        if (isBoostSpeedDown) rate *= GameConfig.BOOST_SPEED_DOWN_RATE;
        if (isBoostSpeedUp) rate *= GameConfig.BOOST_SPEED_UP_RATE;
        return rate;
    }

    public float GetBoostHealthRate() => isBoostHealth ? GameConfig.BOOST_HEALTH_RATE : 1f;

    public void ResetBoostEffect() { isBoostHealth = false; isBoostSpeedDown = false; isBoostSpeedUp = false; }

    public void ResetCustomSong()
    {
        customSongData = null;
        customAudioClip = null;
        customSongName = "";
    }

    /// <summary>The singer shown for a custom song.</summary>
    public const string CustomSinger = "Nhạc của bạn";

    public bool IsCustomRun => customSongData != null || customAudioClip != null;

    /// <summary>
    /// Singer and title shown for the run: the current song's, or, for a custom song played on a
    /// borrowed song's stage, the custom song's own.
    /// </summary>
    public (string singer, string title) ShownTitle()
    {
        if (IsCustomRun) return (CustomSinger, customSongName.Length > 0 ? customSongName : customAudioClip?.Name ?? "");
        var song = GetCurrentSong();
        return (song?.singer ?? "", song?.songName ?? "");
    }

    // Debug console commands -------------------------------------------------------------------

    static void ReloadGameScene() => GameStatic.ins?.CurrentGameController?.ReloadScene();

    public static void ChangeLevel(int index)
    {
        if (ins == null) return;
        ins.currentSongId = index;
        ins.keepSongOnStart = true;
        ReloadGameScene();
    }

    public static void NextLevel()
    {
        if (ins == null) return;
        ins.currentSongId++;
        ins.keepSongOnStart = true;
        ReloadGameScene();
    }

    public static void ChangeWeek(int week)
    {
        if (ins == null) return;
        int i = ins.listSong.FindIndex(s => s.week == week);
        if (i < 0)
        {
            Log.Error("Can not find level id week " + week);
            ins.currentSongId = 0;
            return;
        }
        ins.currentSongId = i;
        ins.keepSongOnStart = true;
        ReloadGameScene();
    }

    public static void ChangeLevelId(string id)
    {
        if (ins == null) return;
        int i = ins.listSong.FindIndex(s => s.id == id);
        if (i < 0)
        {
            Log.Error("Can not find level id " + id);
            ins.currentSongId = 0;
            return;
        }
        ins.currentSongId = i;
        ins.keepSongOnStart = true;
        ReloadGameScene();
    }

    public static void UnlockWeek(int week)
    {
        if (ins == null) return;
        Store.SetInt(ins.eventId + CURRENT_WEEK_UNLOCK, week);
    }
}
