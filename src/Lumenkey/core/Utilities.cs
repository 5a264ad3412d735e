using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumenkey.Engine;

namespace Lumenkey.Core;

public static class DelayCall
{
    /// <summary>A routine that waits game seconds and then runs the action (when there is one).</summary>
    public static IEnumerator DelayRoutine(float seconds, Action? action)
    {
        yield return new WaitSeconds(seconds);
        action?.Invoke();
    }
}

public static class Coroutiner
{
    /// <summary>Runs a routine on a throw-away object that removes itself when the routine ends.</summary>
    public static Routine Run(IEnumerator routine)
    {
        var e = new Entity("Coroutiner");
        var runner = e.AddComponent<CoroutinerInstance>();
        return runner.ProcessWork(routine);
    }
}

public static class TimerUtility
{
    public static void SafeInvoke(Action? action) => action?.Invoke();
}

public static class RandomUtility
{
    public static Random Shared { get; set; } = new Random();

    /// <summary>Fisher-Yates shuffle in place.</summary>
    public static void Shuffle<T>(IList<T> list, Random? generator = null)
    {
        var rng = generator ?? Shared;
        int n = list.Count;
        while (n > 1)
        {
            int k = rng.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }
}

public static class CommonUtility
{
    public static string FormatThousands(double number) => StringUtils.getNumberDot(number);

    /// <summary>True when some element equals the text without regard to letter case, in any culture.</summary>
    public static bool ContainsIgnoreCase(IEnumerable<string>? array, string? text)
    {
        if (array == null || text == null) return false;
        foreach (var s in array)
            if (s != null && string.Equals(s.ToLowerInvariant(), text.ToLowerInvariant(), StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>
    /// A clock text: seconds always two digits; minutes shown from one minute on, and always
    /// (two digits) once hours are shown; negative times count as 0. 75 → 01:15, 3605 → 1:00:05.
    /// </summary>
    public static string FormatClock(int seconds)
    {
        int s = Math.Max(0, seconds);
        int d = s / 86400, h = s / 3600 % 24, m = s / 60 % 60, x = s % 60;
        var sb = new System.Text.StringBuilder();
        bool showDays = s >= 86400;
        bool showHours = showDays || h > 0;
        if (showDays) sb.Append(d.ToString(CultureInfo.InvariantCulture)).Append(':');
        if (showHours) sb.Append(showDays ? h.ToString("00", CultureInfo.InvariantCulture) : h.ToString(CultureInfo.InvariantCulture)).Append(':');
        if (showHours || m > 0) sb.Append(m.ToString("00", CultureInfo.InvariantCulture)).Append(':');
        sb.Append(x.ToString("00", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>"1m 15sec", "1h 0sec", "0sec".</summary>
    public static string FormatDuration(int seconds)
    {
        int s = Math.Max(0, seconds);
        int d = s / 86400, h = s / 3600 % 24, m = s / 60 % 60, x = s % 60;
        var sb = new System.Text.StringBuilder();
        if (s >= 86400) sb.Append(d).Append("d ");
        if (h > 0) sb.Append(h).Append("h ");
        if (m > 0) sb.Append(m).Append("m ");
        sb.Append(x).Append("sec");
        return sb.ToString();
    }

    public static bool HasParameter(string name, Lumenkey.Engine.Animation.Animator? animator)
        => animator != null && animator.HasParameter(name);
}

/// <summary>The two play counters kept in the preference store.</summary>
public static class PrefsUtility
{
    public const string NUMBER_TIME_PLAY_GAME = "number_time_play_game";
    public const string NUMBER_TIME_PLAY_SONG = "number_time_play_song";

    static bool launchCounted;

    public static int GetNumberTimePlayGame() => Store.GetInt(NUMBER_TIME_PLAY_GAME, 0);
    public static void SetNumberTimePlayGame(int n) => Store.SetInt(NUMBER_TIME_PLAY_GAME, n);

    /// <summary>
    /// Counts one launch of the application. Every screen that starts may call it; only the first
    /// call of a run counts, so the figure is launches and not scene entries.
    /// </summary>
    public static void CountGameLaunch()
    {
        if (launchCounted) return;
        launchCounted = true;
        SetNumberTimePlayGame(Store.SaturatingAdd(GetNumberTimePlayGame(), 1));
    }

    /// <summary>Lets a test begin a fresh run of the application.</summary>
    internal static void ResetLaunchGuard() => launchCounted = false;

    public static int GetNumberTimePlaySong() => Store.GetInt(NUMBER_TIME_PLAY_SONG, 0);
    public static void SetNumberTimePlaySong(int n) => Store.SetInt(NUMBER_TIME_PLAY_SONG, n);
    public static void CountSongPlay() => SetNumberTimePlaySong(Store.SaturatingAdd(GetNumberTimePlaySong(), 1));
}

public static class JsonParseHelper
{
    /// <summary>The root of the JSON tree; none (and a log line) for empty or damaged text.</summary>
    public static JsonNode? Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            // A key twice is refused while parsing, so no later lookup in the tree can throw on it.
            return JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, AllowDuplicateProperties = false });
        }
        catch (JsonException e)
        {
            Log.Warn("JSON not readable: " + e.Message);
            return null;
        }
    }
}
