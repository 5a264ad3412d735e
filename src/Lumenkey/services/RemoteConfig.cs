/*
 * Tunes the game by copying values from a remote source, or from their cached copies, into the
 * static GameConfig fields. On creation the component claims the single instance slot, attaches
 * itself to the level controller and runs a first pass with whatever is available. It then polls
 * the source on each update and runs one more pass when that source is ready; handlers are
 * notified after both passes. Each value goes from GetRemoteString through a typed parser and, for
 * numbers, a range check, and falls back to the current GameConfig value if either fails.
 */
using System.Globalization;
using Lumenkey.Engine;
using Lumenkey.Core;
using Lumenkey.Gameplay;
using Lumenkey.Platform;

namespace Lumenkey.Services;

/// <summary>
/// Carries no arguments: LoadNewConfig has finished by the time it is raised, so handlers read the
/// new values straight from GameConfig.
/// </summary>
public delegate void RemoteConfigLoadHandler();

/// <summary>
/// Reads the short remote keys, converts them and overwrites the matching <see cref="GameConfig"/>
/// values. The last value received for each key is cached in the preference store, so a start
/// without network uses the values of the previous run.
/// </summary>
public class RemoteConfig : Behaviour
{
    /// <summary>
    /// Set through KeptInstance.Claim and cleared only by the instance it refers to.
    /// </summary>
    public static RemoteConfig? ins;

    public RemoteConfigLoadHandler? onRemoteConfigLoad;
    /// <summary>
    /// Makes the pass in OnUpdate run once per instance; nothing in this class resets it.
    /// </summary>
    public bool isRemoteLoaded;

    /// <summary>
    /// Paired by index with editorOverrideValues: "OBOXT" at 0 yields "2.5". A key with no value at
    /// its index falls through to the normal lookup.
    /// </summary>
    public static readonly List<string> editorOverrideKeys = new() { "OBOXT" };
    public static readonly List<string> editorOverrideValues = new() { "2.5" };

    /// <summary>True only inside an authoring tool; the game itself never is.</summary>
    public static bool IsEditor = false;

    /// <summary>
    /// Going over this length only logs an error; the lookup still goes ahead with the full key.
    /// </summary>
    public const int MaxKeyLength = 12;

    /// <summary>
    /// Looked up again on each access, so GetRemoteString keeps it in a local to put the readiness
    /// check and the read to the same object.
    /// </summary>
    static IRemoteConfigSource Source => PlatformServices.RemoteConfigSource;

    protected override void OnCreate()
    {
        // A rejected duplicate must stop here: its entity is already being destroyed, and going on
        // would attach it to the level controller in place of the kept one.
        if (!KeptInstance.Claim(ref ins, this)) return;
        // Attached before the event is raised, so a handler added during this call also gets the
        // first notification.
        LevelController.ins?.AttachRemoteConfig(this);
        // Does not wait for the source: until that is ready, this pass applies cached text, and
        // keys without any leave their fields alone.
        LoadNewConfig();
        onRemoteConfigLoad?.Invoke();
    }

    protected override void OnUpdate()
    {
        if (isRemoteLoaded) return;
        if (!Source.IsReady) return;
        // Set before loading, so an exception in the pass or in a handler does not repeat it on
        // every update.
        isRemoteLoaded = true;
        LoadNewConfig();
        onRemoteConfigLoad?.Invoke();
    }

    protected override void OnDestroyed()
    {
        // Without the identity test, a duplicate being destroyed would empty the slot of the
        // surviving instance.
        if (ReferenceEquals(ins, this)) ins = null;
    }

    // Reading ---------------------------------------------------------------------------------

    public static string GetRemoteString(string key)
    {
        if (key.Length > MaxKeyLength) Log.Error("ERROR : KEY IS NOT ALLOW THAN 12");
        if (IsEditor)
        {
            int i = editorOverrideKeys.IndexOf(key);
            if (i >= 0 && i < editorOverrideValues.Count) return editorOverrideValues[i];
        }
        string cached = Store.GetString(key, "");
        // Checked on reading as well as on arrival, so oversized text already in the store is
        // removed even without network. 256 characters pass, 257 do not.
        if (cached.Length > MaxValueLength)
        {
            Log.Warn("Cached remote value " + key + " is " + cached.Length + " characters long (at most " + MaxValueLength + "); it is dropped");
            Store.DeleteKey(key);
            cached = "";
        }
        var source = Source;
        if (!source.IsReady) return cached; // no answer (or a failed, unreadable or empty one): the cache holds
        // A null answer is treated like an empty one, as a withdrawn key.
        string value = source.GetValue(key, "") ?? "";
        if (value.Length == 0)
        {
            // A good answer without this key withdraws it: the next start uses the built-in value.
            if (Store.HasKey(key))
            {
                Store.DeleteKey(key);
                Log.Info("Remote value " + key + " withdrawn; the built-in value applies from the next start");
            }
            // Empty text fails every parser, so callers keep their default. If the first pass set
            // NUMREVIVAL to a cached 5, it stays 5 for this run.
            return "";
        }
        if (value.Length > MaxValueLength)
        {
            Log.Warn("Remote value " + key + " is " + value.Length + " characters long (at most " + MaxValueLength + "); it is refused");
            // The stored copy is left untouched, so the last accepted text stays in force.
            return cached;
        }
        // Raw text is stored before parsing and range checks, which therefore run again on the
        // cached copy at the next start.
        if (value != cached) Store.SetString(key, value);
        return value;
    }

    /// <summary>The longest remote value accepted and cached; every key is a number, a flag or a colour.</summary>
    public const int MaxValueLength = 256;

    public static int GetRemoteInt(string key, int def)
    {
        var text = GetRemoteString(key).Trim();
        // Whole numbers only: "3" parses, while "2.5" or a number too large for an int gives def.
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : def;
    }

    public static float GetRemoteFloat(string key, float def)
    {
        var text = GetRemoteString(key).Trim();
        // "NaN" and "Infinity" parse successfully, so they need their own test: NaN would slip
        // through the range check in Float, where both comparisons are false. The invariant
        // culture reads "2.5" alike on every device.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v)) return def;
        Log.Info(key + " = " + v.ToString(CultureInfo.InvariantCulture));
        return v;
    }

    public static Color GetRemoteColor(string key, Color def)
        => TryParseHtmlColor(GetRemoteString(key).Trim(), out var c) ? c : def;

    /// <summary>
    /// Names match in any letter case. Each entry must be a "#" form, because the parser goes on
    /// with it as if it had been received.
    /// </summary>
    static readonly Dictionary<string, string> ColorNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = "#FF0000", ["cyan"] = "#00FFFF", ["blue"] = "#0000FF", ["darkblue"] = "#0000A0",
        ["lightblue"] = "#ADD8E6", ["purple"] = "#800080", ["yellow"] = "#FFFF00", ["lime"] = "#00FF00",
        ["fuchsia"] = "#FF00FF", ["white"] = "#FFFFFF", ["silver"] = "#C0C0C0", ["grey"] = "#808080",
        ["gray"] = "#808080", ["black"] = "#000000", ["orange"] = "#FFA500", ["brown"] = "#A52A2A",
        ["maroon"] = "#800000", ["green"] = "#008000", ["olive"] = "#808000", ["navy"] = "#000080",
        ["teal"] = "#008080", ["aqua"] = "#00FFFF", ["magenta"] = "#FF00FF",
    };

    /// <summary>"#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a basic colour name.</summary>
    public static bool TryParseHtmlColor(string text, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(text)) return false;
        if (ColorNames.TryGetValue(text, out var named)) text = named;
        if (text[0] != '#') return false;
        var hex = text.Substring(1);
        // Short forms double each digit: "F80" becomes "FF8800".
        if (hex.Length == 3 || hex.Length == 4) hex = string.Concat(hex.Select(ch => new string(ch, 2)));
        if (hex.Length != 6 && hex.Length != 8) return false;
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var n)) return false;
        // Six digits carry no alpha, so an opaque one is appended: FFA500 becomes FFA500FF, giving
        // both lengths the same red, green, blue, alpha byte order.
        if (hex.Length == 6) n = (n << 8) | 0xFF;
        color = GameConfig.Rgba(((n >> 24) & 0xFF) / 255f, ((n >> 16) & 0xFF) / 255f, ((n >> 8) & 0xFF) / 255f, (n & 0xFF) / 255f);
        return true;
    }

    // Applying ----------------------------------------------------------------------------------

    /// <summary>
    /// Reads every key in table order with the current value as default and writes the result
    /// back. A value outside its range keeps the current value and is logged.
    /// </summary>
    public static void LoadNewConfig()
    {
        // Colours have no range check; any text that parses is taken.
        GameConfig.MAIN_COLOR = GetRemoteColor("maColor", GameConfig.MAIN_COLOR);
        GameConfig.DISABLE_COLOR = GetRemoteColor("disColor", GameConfig.DISABLE_COLOR);
        GameConfig.BRIGHT_COLOR = GetRemoteColor("brColor", GameConfig.BRIGHT_COLOR);
        GameConfig.BUTTON_COLOR = GetRemoteColor("buColor", GameConfig.BUTTON_COLOR);
        GameConfig.DARK_COLOR = GetRemoteColor("daColor", GameConfig.DARK_COLOR);

        GameConfig.NUMBER_ADS_TO_UNLOCK = Int("NATUSONG", GameConfig.NUMBER_ADS_TO_UNLOCK, 0, 1000);
        GameConfig.NUMBER_STARS_TO_UNLOCK = Int("NSTUSONG", GameConfig.NUMBER_STARS_TO_UNLOCK, 0, 3);
        GameConfig.NUMBER_PLAY_SONG_BEFORE_ADS = Int("NTPGCSADS", GameConfig.NUMBER_PLAY_SONG_BEFORE_ADS, 0, int.MaxValue);
        GameConfig.ADS_INTERVAL_SHORT = Int("TBTAVIDEO", GameConfig.ADS_INTERVAL_SHORT, 0, 86400);
        GameConfig.ADS_INTERVAL_LONG = Int("TBTAVIDEO2", GameConfig.ADS_INTERVAL_LONG, 0, 86400);
        GameConfig.NUMBER_PLAY_BEFORE_RATE = Int("NTPGCSRATE", GameConfig.NUMBER_PLAY_BEFORE_RATE, 0, int.MaxValue);
        GameConfig.MAX_NOTE_BONUS_GEN = Int("MNBGEN", GameConfig.MAX_NOTE_BONUS_GEN, 0, 10000);
        GameConfig.NUMBER_LAUNCH_BEFORE_ADS = Int("TPGSCSA", GameConfig.NUMBER_LAUNCH_BEFORE_ADS, 0, int.MaxValue);
        // The lower limit of 1 keeps a remote value from setting the maximum to zero or below.
        GameConfig.MAX_HEALTH = Int("MAXHEL", GameConfig.MAX_HEALTH, 1, 100000);
        GameConfig.MAX_HEALTH_LONG_NOTE = Int("MAXHLNC", GameConfig.MAX_HEALTH_LONG_NOTE, 1, 1000);
        GameConfig.HEALTH_INCREASE = Int("HINSAM", GameConfig.HEALTH_INCREASE, 0, 100000);
        GameConfig.HEALTH_DECREASE = Int("HDCSAM", GameConfig.HEALTH_DECREASE, 0, 100000);
        // Full int limits switch the range check off, so any integer is accepted, not just 0 and
        // 1.
        GameConfig.IS_OP_NOTE_IN_TUTORIAL = Int("ISOPNINTU", GameConfig.IS_OP_NOTE_IN_TUTORIAL, int.MinValue, int.MaxValue);
        GameConfig.IS_SHOW_ADS_BANNER_AREA = Int("ISSHADSPU", GameConfig.IS_SHOW_ADS_BANNER_AREA, int.MinValue, int.MaxValue);
        GameConfig.IS_SHOW_CHARACTER = Int("ISSHOWCHAR", GameConfig.IS_SHOW_CHARACTER, int.MinValue, int.MaxValue);
        GameConfig.IS_BANNER_IN_GAME = Int("ISBINGAME", GameConfig.IS_BANNER_IN_GAME, int.MinValue, int.MaxValue);
        GameConfig.IS_USE_BACKUP_SERVER = Int("ISUSEBSER", GameConfig.IS_USE_BACKUP_SERVER, int.MinValue, int.MaxValue);
        GameConfig.NUMBER_BEAT_COUNTDOWN = Int("NUMBCFCHAR", GameConfig.NUMBER_BEAT_COUNTDOWN, 1, 1000);
        GameConfig.MAX_WEEK_SHOW_IN_GAME = Int("MAXWSIGAME", GameConfig.MAX_WEEK_SHOW_IN_GAME, 0, int.MaxValue);
        GameConfig.IS_SHOW_CHARACTER_SELECT = Int("ISSHCHSELEC", GameConfig.IS_SHOW_CHARACTER_SELECT, int.MinValue, int.MaxValue);
        GameConfig.IS_CALL_API = Int("ISCLLAPI", GameConfig.IS_CALL_API, int.MinValue, int.MaxValue);
        GameConfig.WEEK_SORT_SEED = Int("SDWEEKSRT", GameConfig.WEEK_SORT_SEED, 0, int.MaxValue);
        GameConfig.COUNT_TO_SWITCH_PLAYER = Int("CTSBTCHPL", GameConfig.COUNT_TO_SWITCH_PLAYER, 0, 100000);
        GameConfig.NUMBER_PLAY_SHOW_BANNER_IN_GAME = Int("NUMLVSBING", GameConfig.NUMBER_PLAY_SHOW_BANNER_IN_GAME, 0, int.MaxValue);
        GameConfig.NUMBER_REVIVAL = Int("NUMREVIVAL", GameConfig.NUMBER_REVIVAL, 0, 1000);
        // Speed and size have lower limits above zero, so neither can become zero or negative.
        GameConfig.DEFAULT_BOX_SPEED = Float("DBSPEED", GameConfig.DEFAULT_BOX_SPEED, 0.1f, 1000f);
        GameConfig.DEFAULT_BOX_SIZE = Float("DBSIZE", GameConfig.DEFAULT_BOX_SIZE, 0.01f, 100f);
        GameConfig.DELAY_TIME_PLAY_MUSIC = Float("DTPMUSIC", GameConfig.DELAY_TIME_PLAY_MUSIC, 0f, 5f);
        GameConfig.DELAY_TIME_DEFAULT = Float("DTCDEF", GameConfig.DELAY_TIME_DEFAULT, 0f, 5f);
        GameConfig.MIN_TIME_CHANGE_FOCUS = Float("MINTCF", GameConfig.MIN_TIME_CHANGE_FOCUS, 0f, 3600f);
        GameConfig.MIN_DISTANCE_CHANGE_FOCUS = Float("MINDCF", GameConfig.MIN_DISTANCE_CHANGE_FOCUS, 0f, 1000f);
        GameConfig.OFFSET_BOX_TOUCH = Float("OBOXT", GameConfig.OFFSET_BOX_TOUCH, 0.01f, 100f);
        GameConfig.LINE_POSITION_Y = Float("LINEPOSY", GameConfig.LINE_POSITION_Y, -100f, 100f);
        GameConfig.MIN_TIME_SHOW_OP_NOTE = Float("MINTSOAMN", GameConfig.MIN_TIME_SHOW_OP_NOTE, 0f, 3600f);
        GameConfig.DEFAULT_DIFFICULTY = Int("DGDMODE", GameConfig.DEFAULT_DIFFICULTY, 0, 2);
    }

    /// <summary>
    /// Limits are inclusive, and current is both the parse default and the fallback: "0" for MAXHEL
    /// is below 1, so the present maximum stays.
    /// </summary>
    static int Int(string key, int current, int min, int max)
    {
        int v = GetRemoteInt(key, current);
        if (v < min || v > max)
        {
            Log.Warn("Remote value " + key + " = " + v + " is outside " + min + ".." + max + "; keeping " + current);
            return current;
        }
        return v;
    }

    /// <summary>
    /// Relies on GetRemoteFloat to have removed NaN. "0.05" for DBSPEED is below 0.1, so the
    /// current speed is kept.
    /// </summary>
    static float Float(string key, float current, float min, float max)
    {
        float v = GetRemoteFloat(key, current);
        if (v < min || v > max)
        {
            Log.Warn("Remote value " + key + " = " + v.ToString(CultureInfo.InvariantCulture) + " is outside "
                + min.ToString(CultureInfo.InvariantCulture) + ".." + max.ToString(CultureInfo.InvariantCulture) + "; keeping " + current.ToString(CultureInfo.InvariantCulture));
            return current;
        }
        return v;
    }
}
