/*
 * Reads and writes the player's progress through Store, holding no copy in the profile, so a
 * getter returns what was last stored under its key. The newest live profile is published through
 * ins, and when it is destroyed the one created before it takes over. Song operations join
 * per-song keys with the order of CatalogueSongs, which decides what counts as previous, next or
 * first locked. A new profile attempts the unlock set-up at creation, then again at start and on
 * each update, until songData and a non-empty catalogue are both present. Later unlocks go through
 * UnlockSong, which also updates the recent list, the total and the menu.
 */
using Lumenkey.Engine;
using Lumenkey.Menus;
using Lumenkey.Gameplay;
using Lumenkey.Platform;

namespace Lumenkey.Core;

public enum ScreenKind { MAIN_MENU_SCREEN = 0, GAME_SCREEN = 1 }

/// <summary>What the profile needs of the menu's song list: a reload after an unlock.</summary>
public interface ISongListView
{
    void ReloadData();
}

/// <summary>
/// The player profile: every piece of progress, kept in the preference store under fixed keys,
/// plus a few scene references that gameplay reaches through <see cref="ins"/>.
/// </summary>
public partial class GameStatic : Behaviour
{
    public static GameStatic? ins;
    public static bool IsConnectedGooglePlayService = false;

    public ScreenKind currentScreen = ScreenKind.MAIN_MENU_SCREEN;
    public ISongListView? listSongController;
    public Transform? boxScoreArea;
    public GameController? gameController;
    public bool isFirstTime;
    public bool isShowCustomAds;
    public int numberRevival;
    /// <summary>
    /// The unlock set-up refuses to run while this is null, though it reads the songs themselves
    /// from CatalogueSongs.
    /// </summary>
    public SongData? songData;
    public Behaviour? ratePopup;
    public Entity? toastPool;

    // Keys
    public const string PLAYER_COIN = "player_coin";
    public const string NUM_DIAMOND = "num_diamond";
    /// <summary>
    /// A key that ends in an underscore is a prefix: the song key or number is appended, so song
    /// "abc" is stored under "high_score_abc". Changing one of these strings makes progress already
    /// stored under the old key unreadable.
    /// </summary>
    public const string HIGH_SCORE = "high_score_";
    public const string HIGH_SCORE_STAR = "high_score_star_";
    public const string HIGH_NUMBER = "high_number";
    public const string FAVORITE_SONG = "favorite_song_";
    public const string UNLOCK_SONG = "unlock_song_";
    public const string ADS_SONG = "ads_song_";
    public const string LAST_SONGS_UNLOCK = "last_songs_unlock";
    public const string TOTAL_NUMBER_SONG_UNLOCK = "total_number_song_unlock";
    public const string SETUP_SONG_DATA_VERSION = "setup_song_data_version";
    public const string CLICK_ADS = "click_ads_";
    public const string UNLOCK_BALL = "unlock_ball_";
    public const string BALL_ID = "ball_id";
    public const string INIT_PLAYER_COIN_STATUS = "init_player_coin_status";
    public const string TUTORIAL = "tutorial";
    public const string IS_BANNED = "is_banned";
    public const string SOUND = "sound";
    public const string MUSIC = "music";
    public const string GAME_CONFIG = "game_config";
    public const string GAME_DATA = "game_data";
    public const string ONE_SIGNAL_PLAYER_ID = "one_signal_player_id";

    /// <summary>
    /// Set on the long-lived profile of the start scene: it then stands for whichever scene is
    /// active ("Game" is the game screen) and finds that scene's game controller.
    /// </summary>
    public bool followActiveScene;

    /// <summary>The game scene's controller: the one set on this profile, else the running one.</summary>
    public GameController? CurrentGameController
        => gameController != null ? gameController : GameController.THIS != null ? GameController.THIS : null;

    /// <summary>
    /// Any scene name other than the game scene's counts as the main menu.
    /// </summary>
    void OnSceneLoaded(string name)
    {
        currentScreen = name == LevelController.GameSceneName ? ScreenKind.GAME_SCREEN : ScreenKind.MAIN_MENU_SCREEN;
    }

    /// <summary>The unlock set-up could not run yet (no catalogue); it is tried again each frame.</summary>
    bool unlockSetupPending;

    /// <summary>Live profiles, oldest first: a scene's own profile stands in front of the long-lived one while it exists.</summary>
    static readonly List<GameStatic> live = new();

    /// <summary>
    /// Clears the list together with ins, since OnDestroyed picks the next ins from that list.
    /// </summary>
    internal static void ResetStatic() { live.Clear(); ins = null; }

    protected override void OnCreate()
    {
        live.Add(this);
        ins = this;
        if (followActiveScene)
        {
            Scenes.Loaded += OnSceneLoaded;
            // Called once by hand because the active scene was loaded before this profile
            // subscribed; without it currentScreen would keep its default until the next load.
            OnSceneLoaded(Scenes.ActiveName);
        }
        // This attempt and the one in OnStart may log why they failed, while the repeated ones in
        // OnUpdate are quiet so that waiting does not fill the log each frame.
        unlockSetupPending = !setupSongUnlockStatus();
    }

    protected override void OnStart()
    {
        isFirstTime = true;
        PrefsUtility.CountGameLaunch();
        if (unlockSetupPending) unlockSetupPending = !setupSongUnlockStatus();
    }

    protected override void OnUpdate()
    {
        if (unlockSetupPending) unlockSetupPending = !setupSongUnlockStatus(quiet: true);
    }

    /// <summary>
    /// Undoes OnCreate. followActiveScene must still hold the value it had at creation, or the
    /// handler stays subscribed and keeps a destroyed profile reachable. ins moves only if it
    /// points here: with profiles A then B, destroying B gives ins back to A, while destroying A
    /// leaves B in place.
    /// </summary>
    protected override void OnDestroyed()
    {
        live.Remove(this);
        if (followActiveScene) Scenes.Loaded -= OnSceneLoaded;
        if (ReferenceEquals(ins, this)) ins = live.Count > 0 ? live[^1] : null;
    }

    /// <summary>The catalogue the unlock operations walk: the level controller's play order.</summary>
    public List<Song> CatalogueSongs => LevelController.ins != null ? LevelController.ins.listSong : new List<Song>();

    // Coins and diamonds -------------------------------------------------------------------

    public int getPlayerCoin() => Store.GetInt(PLAYER_COIN, 0);
    public void setPlayerCoin(int coins) => Store.SetInt(PLAYER_COIN, coins);
    /// <summary>
    /// The saturating add keeps a large reward from wrapping the balance round to a negative
    /// number. A negative amount lowers the balance, and nothing here stops it at zero, so check
    /// the price first.
    /// </summary>
    public void addPlayerCoin(int amount) => Store.SetInt(PLAYER_COIN, Store.SaturatingAdd(getPlayerCoin(), amount));

    public static int getNumDiamond() => Store.GetInt(NUM_DIAMOND, 0);
    public static int addDiamond(int amount)
    {
        int total = Store.SaturatingAdd(getNumDiamond(), amount);
        Store.SetInt(NUM_DIAMOND, total);
        return total;
    }

    // Best values -------------------------------------------------------------------------

    public static int getHighScore(string key) => Store.GetInt(HIGH_SCORE + key, 0);
    public static bool saveHighScore(string key, int score) => SaveBest(HIGH_SCORE + key, score);
    public static int getHighScoreStar(string key) => Store.GetInt(HIGH_SCORE_STAR + key, 0);
    /// <summary>
    /// Stars are capped at 3 before the comparison: a result of 5 is stored as 3, and once 3 is
    /// stored no later result counts as a new best.
    /// </summary>
    public static bool saveHighScoreStar(string key, int stars) => SaveBest(HIGH_SCORE_STAR + key, Math.Min(stars, 3));
    public static int getHighNumber() => Store.GetInt(HIGH_NUMBER, 0);
    public static bool saveHighNumber(int value) => SaveBest(HIGH_NUMBER, value);

    /// <summary>
    /// Stores a value only when it beats the stored one and tells the caller whether it did. A tie
    /// returns false: with 120 stored, 120 changes nothing and 121 is written. A missing key reads
    /// as 0, so a first result of 0 is not written either.
    /// </summary>
    static bool SaveBest(string key, int value)
    {
        if (Store.GetInt(key, 0) >= value) return false;
        Store.SetInt(key, value);
        return true;
    }

    // Per-song flags ----------------------------------------------------------------------

    public void setFavoriteSong(string id, int value) => Store.SetInt(FAVORITE_SONG + id, value);
    public bool isFavoriteSong(string id) => Store.GetInt(FAVORITE_SONG + id, 0) > 0;
    public void setSongStatus(string id, int status) => Store.SetInt(UNLOCK_SONG + id, status);
    public void setSongStatus(string id, bool unlocked) => setSongStatus(id, unlocked ? 1 : 0);
    public bool isSongUnlock(string id) => Store.GetInt(UNLOCK_SONG + id, 0) > 0;
    public void setNumberAdsOfSong(string id, int views) => Store.SetInt(ADS_SONG + id, views);
    public int getNumberAdsOfSong(string id) => Store.GetInt(ADS_SONG + id, 0);

    public int getNumberAdsNeedToUnLock(int unlockedCount) => NeedFor(GameConfig.ADS_TO_UNLOCK_BY_COUNT, unlockedCount, GameConfig.NUMBER_ADS_TO_UNLOCK);
    public int getNumberStarNeedToUnLock(int unlockedCount) => NeedFor(GameConfig.STARS_TO_UNLOCK_BY_COUNT, unlockedCount, GameConfig.NUMBER_STARS_TO_UNLOCK);

    /// <summary>
    /// Returns the need of the first row whose threshold lies above the count, so the rows must be
    /// in ascending order of threshold. With rows (5, 1) and (10, 2), a count of 4 gives 1, a count
    /// of 5 gives 2, and a count of 10 falls through to the default.
    /// </summary>
    static int NeedFor((int threshold, int need)[] table, int count, int def)
    {
        foreach (var (threshold, need) in table)
            if (threshold > count) return need;
        return def;
    }

    // Recently unlocked -------------------------------------------------------------------

    public string[] getListLastSongsUnlock()
    {
        var text = Store.GetString(LAST_SONGS_UNLOCK, "");
        // Splitting an empty text would give one empty identifier, so the empty case is answered
        // separately. Identifiers must not contain a comma, as it is the separator.
        return text.Length == 0 ? Array.Empty<string>() : text.Split(',');
    }

    public void setListLastSongsUnlock(string text) => Store.SetString(LAST_SONGS_UNLOCK, text);

    /// <summary>
    /// Appends the newest identifier at the end and, once the list is full, drops the oldest from
    /// the front. With a limit of 3, "a,b,c" followed by d becomes "b,c,d". With a limit of 1
    /// nothing is left after the skip, so the comma is left out too.
    /// </summary>
    public void setLastSongsUnlock(string id)
    {
        var list = getListLastSongsUnlock();
        string text;
        if (list.Length == 0) text = id;
        else if (list.Length < GameConfig.MAX_LAST_SONGS_UNLOCK) text = string.Join(",", list) + "," + id;
        else text = string.Join(",", list.Skip(1)) + (list.Length > 1 ? "," : "") + id;
        setListLastSongsUnlock(text);
    }

    public int getTotalNumberSongUnlock() => Store.GetInt(TOTAL_NUMBER_SONG_UNLOCK, 0);
    public void setTotalNumberSongUnlock(int value) => Store.SetInt(TOTAL_NUMBER_SONG_UNLOCK, value);
    public void countTotalNumberSongUnlock() => setTotalNumberSongUnlock(Store.SaturatingAdd(getTotalNumberSongUnlock(), 1));

    // Unlocking ---------------------------------------------------------------------------

    public void UnlockSong(string id, bool flag = false)
    {
        // The flag is written before the reload so that the menu reads the new state. Call this
        // for a locked song only: the method does not look at the old status, and a repeated call
        // would add the identifier and raise the total again.
        setSongStatus(id, 1);
        setLastSongsUnlock(id);
        countTotalNumberSongUnlock();
        listSongController?.ReloadData();
    }

    /// <summary>Unlocks one locked song drawn uniformly among all locked songs.</summary>
    public void unlockRandomSong(bool flag = false)
    {
        var locked = getListSongLocked();
        if (locked.Count == 0) return;
        int index = RandomUtility.Shared.Next(0, locked.Count);
        UnlockSong(locked[index].id, flag);
    }

    /// <summary>
    /// ToList takes a snapshot, so songs may be unlocked while the caller walks the result.
    /// </summary>
    public List<Song> getListSongLocked() => CatalogueSongs.Where(s => !isSongUnlock(s.id)).ToList();
    public List<Song> getListSongUnLocked() => CatalogueSongs.Where(s => isSongUnlock(s.id)).ToList();

    /// <summary>The first <paramref name="count"/> locked identifiers, never the skipped one; empty for a count below 1.</summary>
    public List<string> getListSongIDToUnlock(string skippedId, int count)
    {
        var result = new List<string>();
        if (count <= 0) return result;
        foreach (var s in CatalogueSongs)
        {
            if (s.id == skippedId) continue;
            // Only songs that are added use up the count; the skipped and the unlocked ones do
            // not. The result is shorter than asked when the catalogue runs out of locked songs.
            if (!isSongUnlock(s.id)) { result.Add(s.id); count--; }
            if (count == 0) break;
        }
        return result;
    }

    /// <summary>
    /// Gives the index just before the first locked song, which is the last song of the unlocked
    /// run at the start: if songs 0 to 3 are open and 4 is locked, the result is 3. It is 0 when
    /// the first song is locked, when none is locked and when the catalogue is empty, so 0 alone
    /// does not tell these cases apart.
    /// </summary>
    public int getFirstSongLock()
    {
        var list = CatalogueSongs;
        for (int i = 0; i < list.Count; i++)
            if (!isSongUnlock(list[i].id)) return i == 0 ? 0 : i - 1;
        return 0;
    }

    public Song? getPreviousSong(string id)
    {
        var list = CatalogueSongs;
        int i = list.FindIndex(s => s.id == id);
        // An unknown identifier gives -1 and the first song gives 0; neither has a previous song.
        return i > 0 ? list[i - 1] : null;
    }

    public Song? getNextSong(string id)
    {
        var list = CatalogueSongs;
        int i = list.FindIndex(s => s.id == id);
        // The lower bound matters: an unknown identifier gives -1, and i + 1 would otherwise
        // return the first song.
        return i >= 0 && i < list.Count - 1 ? list[i + 1] : null;
    }

    public Song? getSongByID(string id) => CatalogueSongs.FirstOrDefault(s => s.id == id);

    // Unlock set-up -----------------------------------------------------------------------

    public bool isSetupStatusListSong(int version) => Store.GetInt(SETUP_SONG_DATA_VERSION, 0) >= version;
    public void setupStatusListSong(int version) => Store.SetInt(SETUP_SONG_DATA_VERSION, version);

    /// <summary>
    /// Brings the unlock state of the catalogue up to date once per set-up version. Returns false
    /// when it could not run yet (no catalogue); the version is stored only after a finished walk.
    /// </summary>
    public bool setupSongUnlockStatus(bool quiet = false)
    {
        // Raising this version makes the walk run once more for existing players: with 2 stored
        // and 3 configured, the check below fails and the catalogue is examined again.
        int version = GameConfig.UNLOCK_SETUP_VERSION;
        if (isSetupStatusListSong(version)) return true;
        if (songData == null)
        {
            if (!quiet) Log.Error("Song Data is null");
            return false;
        }
        var list = CatalogueSongs;
        if (list.Count == 0)
        {
            if (!quiet) Log.Warn("Song unlock set-up waits for the catalogue");
            return false;
        }

        // Counts unlocked songs during the first walk. That walk must finish before the second
        // begins, because the needs looked up there depend on the count.
        int n = 0;
        foreach (var song in list)
        {
            // The cases run from cheapest to most specific, and the first match wins. Status is
            // set directly instead of through UnlockSong, so the set-up leaves the recent list and
            // the stored total alone and does not reload the menu for every song.
            if (CommonUtility.ContainsIgnoreCase(SongCatalog.listSongIdsDefaultUnlock, song.id)) { setSongStatus(song.id, 1); n++; }
            else if (getHighScoreStar(song.id) >= GameConfig.NUMBER_STARS_TO_UNLOCK) { setSongStatus(song.id, 1); n++; }
            else if (isSongUnlock(song.id)) n++;
            else
            {
                // A song also opens when the one before it in play order has 3 stars. The first
                // song has no previous one, so this rule cannot open it.
                var previous = getPreviousSong(song.id);
                if (previous != null && getHighScoreStar(previous.id) >= 3) { setSongStatus(song.id, 1); n++; }
            }
        }
        foreach (var song in list)
        {
            // The need is looked up afresh for each song, so an unlock made here can change what
            // the songs after it require.
            if (!isSongUnlock(song.id) && getNumberAdsOfSong(song.id) >= getNumberAdsNeedToUnLock(n)) { setSongStatus(song.id, 1); n++; }
            else if (getHighScoreStar(song.id) >= getNumberStarNeedToUnLock(n)) { setSongStatus(song.id, 1); n++; }
        }
        // Written last: if the walk is cut short, the old version remains and the set-up runs
        // again.
        setupStatusListSong(version);
        return true;
    }

    // Small flags -------------------------------------------------------------------------

    public static void setClickAdsID(int number, int value) => Store.SetInt(CLICK_ADS + number, value);
    public static bool isClickAdsID(int number) => Store.GetInt(CLICK_ADS + number, 0) != 0;
    public static void unLockBall(int number) => Store.SetInt(UNLOCK_BALL + number, 1);
    public static bool isUnlockBall(int number) => Store.GetInt(UNLOCK_BALL + number, 0) == 1;
    public static void saveBallSelected(int number) => Store.SetInt(BALL_ID, number);
    public static int getBallSelected() => Store.GetInt(BALL_ID, 0);
    public void setInitPlayerCoinStatus(int value) => Store.SetInt(INIT_PLAYER_COIN_STATUS, value);
    public bool isInitPlayerCoin() => Store.GetInt(INIT_PLAYER_COIN_STATUS, 0) > 0;
    public static void setTutorial(int value) => Store.SetInt(TUTORIAL, value);
    public static bool isTutorial() => Store.GetInt(TUTORIAL, 0) == 1;
    public void setBannedStatus(int value) => Store.SetInt(IS_BANNED, value);
    public bool isBanned() => Store.GetInt(IS_BANNED, 0) == 1;
    public static void saveSoundSetting(bool on) => Store.SetInt(SOUND, on ? 1 : 0);
    /// <summary>
    /// The default of 1 keeps sound on until the player saves a choice; music works the same way.
    /// </summary>
    public static bool isSoundEnale() => Store.GetInt(SOUND, 1) == 1;
    public static void saveMusicSetting(bool on) => Store.SetInt(MUSIC, on ? 1 : 0);
    public static bool isMusicEnale() => Store.GetInt(MUSIC, 1) == 1;
    public void setGameConfig(string text) => Store.SetString(GAME_CONFIG, text);
    public static void SetGameConfig(string text) => Store.SetString(GAME_CONFIG, text);
    public static string getGameConfig() => Store.GetString(GAME_CONFIG, "");
    public static void saveGameData() { }
    public static void saveGameData(string text) => Store.SetString(GAME_DATA, text);
    public static string getGameData() => Store.GetString(GAME_DATA, "");
    /// <summary>
    /// Saving an empty text is therefore how a stored game is cleared.
    /// </summary>
    public static bool canContinue() => getGameData().Length > 0;
    public static void setOneSignalPlayerID(string text) => Store.SetString(ONE_SIGNAL_PLAYER_ID, text);
    public static string getOneSignalPlayerID() => Store.GetString(ONE_SIGNAL_PLAYER_ID, "");

    public static void openStore() => PlatformServices.Browser.OpenUrl(GameConfig.STORE_URL);

    public static void ConnectToGooglePlayService()
    {
        if (IsConnectedGooglePlayService) return;
        // The flag changes only when the answer arrives, so do not read it straight after this
        // call. A refused sign-in leaves it false, and a later call asks again.
        PlatformServices.GameServices.Authenticate(ok =>
        {
            Log.Info("Connected to google play service :: " + (ok ? "True" : "False"));
            IsConnectedGooglePlayService = ok;
        });
    }

    public static void postScore(int a, int b) { }
    public void addListSongExtends(string text) { }
}
