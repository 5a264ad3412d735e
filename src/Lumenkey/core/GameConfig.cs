/*
 * Holds the game's tunable values as mutable static fields, so any code can read or overwrite them
 * without an instance. Initialisers run from top to bottom, which matters twice: some fields are
 * built from earlier ones, and Capture must run last to record them all. RestoreInitialValues
 * writes that record back. AudioKeys below holds the folders and keys that the audio manager uses.
 */
using Lumenkey.Engine;
using Lumenkey.Menus;
using Lumenkey.Platform;

namespace Lumenkey.Core;

/// <summary>
/// Tuning values, texts and switches read by the whole game. Set once from these literals;
/// the remote configuration overwrites many of them after it has loaded.
/// </summary>
public static class GameConfig
{
    // Switches, identity and texts
    public static bool IS_TEST_MODE = false;
    public static string DISPLAY_NAME = "Lumenkey";
    /// <summary>
    /// Asks the song catalogue while this class is being initialised, so the catalogue must be able
    /// to answer without reading values set further down here.
    /// </summary>
    public static string DEFAULT_SONG_ID = SongCatalog.DefaultSongId();
    public static string SHARE_WORD = "Perfect";
    public static string PACKAGE_ID = "com.quorbel.dravimor";
    /// <summary>
    /// Built once from the PACKAGE_ID above. Changing PACKAGE_ID later does not change this
    /// address; the same goes for SHARE_WORD inside SHARE_TEXT.
    /// </summary>
    public static string STORE_URL = Settings.StoreHost + "/store/apps/details?id=" + PACKAGE_ID;
    public static string DEVELOPER_PAGE_URL = Settings.StoreHost + "/store/apps/dev?id=" + Settings.Get("developerPageId", "LUMENKEY_DEVELOPER_PAGE_ID", "quorbel");
    public static string SOCIAL_PAGE_URL = Settings.Get("socialPageUrl", "LUMENKEY_SOCIAL_PAGE_URL", "https://social.example.org/quorbel") + "?ref=bookmarks";
    public static string SHARE_TEXT = "Come and tap along with me in Lumenkey!" + " : " + SHARE_WORD;
    public static string VERSION = "2.4";

    // Unlock and profile values
    public static int UNLOCK_SETUP_VERSION = 16;
    /// <summary>
    /// Returned for both the song list version and the song data version while nothing is stored.
    /// </summary>
    public static int DEFAULT_DATA_VERSION = 5;
    public static int DEFAULT_NUMBER_SONG_CLIENT = 40;
    public static int NUMBER_ADS_TO_UNLOCK = 3;
    /// <summary>
    /// This table and the next are readonly, so Capture skips them: a change to an entry would
    /// outlast RestoreInitialValues.
    /// </summary>
    public static readonly (int threshold, int need)[] ADS_TO_UNLOCK_BY_COUNT = { (1, 1), (1, 2), (99999, 3) };
    public static readonly (int threshold, int need)[] STARS_TO_UNLOCK_BY_COUNT = { (1, 1), (99999, 3) };
    public static int NUMBER_STARS_TO_UNLOCK = 3;
    public static int MAX_LAST_SONGS_UNLOCK = 2;

    // Chart defaults
    public static int STAR_1_SCORE = 10;
    public static int STAR_2_SCORE = 20;
    public static int STAR_3_SCORE = 1000;
    public static float NOTE_MARK_RATE_1 = 0.25f;
    public static float NOTE_MARK_RATE_2 = 0.5f;
    public static float NOTE_MARK_RATE_3 = 1f;

    // Gameplay values
    public static int NUMBER_REVIVAL = 2;
    public static int DEFAULT_DIFFICULTY = 1;
    public static float DELAY_TIME_PLAY_MUSIC = 0.05f;
    public static float DELAY_TIME_DEFAULT = 0.175f;
    public static int MAX_HEALTH = 30;
    public static float MIN_TIME_CHANGE_FOCUS = 1f;
    public static float MIN_DISTANCE_CHANGE_FOCUS = 1f;
    public static float DEFAULT_BOX_SPEED = 8f;
    public static float DEFAULT_BOX_SIZE = 1.6f;
    public static float OFFSET_BOX_TOUCH = 1f;
    public static float LINE_POSITION_Y = -2.9f;
    public static float MIN_CAMERA_ASPECT = 0.6f;
    public static int MAX_HEALTH_LONG_NOTE = 3;
    public static int HEALTH_INCREASE = 1;
    public static int HEALTH_DECREASE = 2;
    public static float MIN_TIME_SHOW_OP_NOTE = 0.5f;
    public static int IS_OP_NOTE_IN_TUTORIAL = 1;
    public static int IS_SHOW_CHARACTER = 1;
    public static int NUMBER_BEAT_COUNTDOWN = 4;
    public static int MAX_WEEK_SHOW_IN_GAME = 100000;
    public static float BOOST_HEALTH_RATE = 2f;
    public static float BOOST_SPEED_DOWN_RATE = 0.8f;
    public static float BOOST_SPEED_UP_RATE = 2f;
    public static int WEEK_SORT_SEED = 123456789;
    public static int COUNT_TO_SWITCH_PLAYER = 16;

    // Ads, menus and services
    public static int NUMBER_PLAY_SONG_BEFORE_ADS = 0;
    public static int ADS_INTERVAL_SHORT = 5;
    public static int ADS_INTERVAL_LONG = 60;
    public static int NUMBER_LAUNCH_BEFORE_ADS = 2;
    public static int IS_SHOW_ADS_BANNER_AREA = 1;
    public static int IS_BANNER_IN_GAME = 0;
    public static int NUMBER_PLAY_SHOW_BANNER_IN_GAME = 20;
    public static int IS_USE_BACKUP_SERVER = 0;
    public static int IS_CALL_API = 0;
    public static int IS_SHOW_CHARACTER_SELECT = 1;
    public static int MAX_NOTE_BONUS_GEN = 16;
    public static int NUMBER_PLAY_BEFORE_RATE = 2;
    public static int LOADING_TIMEOUT_MS = 15000;

    // Colours
    public static Color MAIN_COLOR = Rgba(160 / 255f, 221 / 255f, 1f, 1f);
    public static Color DISABLE_COLOR = Rgba(107 / 255f, 107 / 255f, 107 / 255f, 1f);
    /// <summary>
    /// Red, green and blue steps between the main colour and its bright and dark variants. It must
    /// stay above those two, whose initialisers read it.
    /// </summary>
    public static readonly float[] COLOR_OFFSET = { 140 / 255f, 70 / 255f, 110 / 255f };
    public static Color BUTTON_COLOR = Rgba(0f, 0f, 0f, 1f);
    public static Color ACCENT_COLOR = Rgba(8 / 255f, 160 / 255f, 221 / 255f, 1f);
    /// <summary>
    /// Computed once, so a later change of MAIN_COLOR does not carry over. Rgba does not limit the
    /// sums: red is (160 + 140) / 255, about 1.18.
    /// </summary>
    public static Color BRIGHT_COLOR = Rgba(MAIN_COLOR.R + COLOR_OFFSET[0], MAIN_COLOR.G + COLOR_OFFSET[1], MAIN_COLOR.B + COLOR_OFFSET[2], 1f);
    /// <summary>
    /// The same steps downwards: red 20 / 255, green 151 / 255 and blue 145 / 255.
    /// </summary>
    public static Color DARK_COLOR = Rgba(MAIN_COLOR.R - COLOR_OFFSET[0], MAIN_COLOR.G - COLOR_OFFSET[1], MAIN_COLOR.B - COLOR_OFFSET[2], 1f);

    // A second backend credential pair; no operation reads it. Its values are settings of the build.
    public static string[] BACKEND_API_KEY_2 = { Settings.Get("backendApiKey2", "LUMENKEY_BACKEND_API_KEY_2", "") };
    public static string[] BACKEND_SECRET_2 = { Settings.Get("backendSecret2", "LUMENKEY_BACKEND_SECRET_2", "") };

    internal static Color Rgba(float r, float g, float b, float a) => new Color { R = r, G = g, B = b, A = a };

    // Declared last so it sees every value above as first set.
    static readonly Dictionary<System.Reflection.FieldInfo, object?> initialValues = Capture();

    /// <summary>
    /// Finds the fields by reflection, so a new public field is covered without further work if it
    /// is declared above initialValues; one declared below would be recorded before it has its
    /// value. Arrays are recorded by reference, so replacing one can be undone but changing an
    /// element cannot.
    /// </summary>
    static Dictionary<System.Reflection.FieldInfo, object?> Capture()
    {
        var d = new Dictionary<System.Reflection.FieldInfo, object?>();
        // Asking for public fields leaves out initialValues itself. Readonly and constant fields
        // are passed over because they cannot be written back.
        foreach (var f in typeof(GameConfig).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
            if (!f.IsInitOnly && !f.IsLiteral) d[f] = f.GetValue(null);
        return d;
    }

    /// <summary>Puts every value back to its first value (tests that change the configuration).</summary>
    public static void RestoreInitialValues()
    {
        // Also undoes whatever a remote configuration has set. Values that came from Settings
        // return as first read; Settings is not asked again.
        foreach (var (f, v) in initialValues) f.SetValue(null, v);
    }
}

/// <summary>Asset folders of the three kinds of sound and the preference keys of the volumes.</summary>
public static class AudioKeys
{
    /// <summary>
    /// The trailing slash is required, because the audio manager appends the clip name directly.
    /// The three kinds share one folder, so an effect and a voice of the same name are the same
    /// clip.
    /// </summary>
    public static string MUSIC_FOLDER = "Audio/";
    public static string SFX_FOLDER = "Audio/";
    public static string VOICE_FOLDER = "Audio/";
    /// <summary>
    /// Volumes are saved under these texts; changing one makes the saved value unreachable and
    /// brings back the default.
    /// </summary>
    public static string MUSIC_VOLUME_KEY = "MUSIC_VOLUME_KEY";
    public static string SFX_VOLUME_KEY = "SFX_VOLUME_KEY";
    public static string VOICES_VOLUME_KEY = "VOICES_VOLUME_KEY";
    public static string BGM_ISLOOP_KEY = "BGM_ISLOOP_KEY";
    public static string ALL_SOUND_KEY = "ALL_SOUND_KEY";
}
