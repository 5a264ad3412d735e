/*
 * Decides whether a song's chart and music are on the device and starts the song once they are.
 * PlaySong runs a routine that holds the loading overlay up, accepts downloaded or packaged music,
 * polls for the chart and then either calls back or gives up. Downloads are looked for under
 * Folders.Data and packaged music under Folders.Assets. The remaining methods keep song texts,
 * lists and version numbers in Store, and the server's lists in binary files.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Lumenkey.Engine;
using Lumenkey.Menus;

namespace Lumenkey.Core;

// Song files on the device and the song lists a server may deliver.
public partial class GameStatic
{
    /// <summary>
    /// The first three are prefixes completed by a song's id, as in "song_name_" + id; the others
    /// are whole keys or file names.
    /// </summary>
    public const string SONG_NAME = "song_name_";
    public const string SINGER_NAME = "singer_name_";
    public const string SONG_INFO = "song_info_";
    public const string LIST_NEW_SONG_ID = "list_new_song_id";
    public const string LIST_SONG_EXTRA_ID = "list_song_extra_id";
    public const string RECENT_ADD_NEW_SONGS = "recent_add_new_songs";
    public const string LIST_SONG_VERSION = "list_song_version";
    public const string SONG_DATA_VERSION = "song_data_version";
    public const string NUMBER_SONG_CLIENT = "number_song_client";
    public const string LAST_SONG_ID = "last_song_id";
    public const string LIST_ALL_SONGS_FROM_SERVER = "list_all_songs_from_server";
    public const string LIST_NEW_SONGS_FROM_SERVER = "list_new_songs_from_server";

    /// <summary>Longest wait for a song's files before <see cref="PlaySong"/> gives up.</summary>
    public static float SongFilesTimeoutSeconds = 10f;

    /// <summary>The music names the player loads for a song: the instrumental and the voices.</summary>
    static IEnumerable<string> AudioNames(Song song)
        => new[] { song.GetInstrumentalFileName(), song.GetVoicesFileName() }.Distinct();

    /// <summary>
    /// The name becomes part of a path, so the callers here test it with PlainName.IsPlain before
    /// they use either path.
    /// </summary>
    static string DownloadedAudioPath(string name) => Path.Combine(Folders.Data, "MusicData", name + ".mp3");
    static string PackagedAudioPath(string name) => Path.Combine(Folders.Assets, "MusicData", name + ".mp3");

    /// <summary>True when every music file the player loads for the song has been downloaded.</summary>
    public bool HasSongAudioFile(Song song)
    {
        if (song == null) return false;
        // One missing or refused name is enough for false. A song whose instrumental and voices
        // share a file is checked once, because AudioNames removes duplicates.
        foreach (var name in AudioNames(song))
        {
            if (!PlainName.IsPlain(name)) return false;
            if (!File.Exists(DownloadedAudioPath(name))) return false;
        }
        return true;
    }

    /// <summary>A built-in chart (letter case ignored), or a downloaded chart in the data folder.</summary>
    public bool hasSongData(string id)
    {
        // Built-in charts are accepted by id alone, before the file name test and without looking
        // for a file.
        if (CommonUtility.ContainsIgnoreCase(SongCatalog.listSongIds, id)) return true;
        if (!PlainName.IsPlain(id))
        {
            Log.Warn("Refused song identifier for a file name: " + id);
            return false;
        }
        return File.Exists(Path.Combine(Folders.Data, id + ".json"));
    }

    /// <summary>
    /// Returns at once. The callback runs only when the song is ready; on failure the overlay
    /// closes, an error is logged and the caller hears nothing.
    /// </summary>
    public void PlaySong(Song song, Action? callback) => StartRoutine(playSongRoutine(song, callback));

    IEnumerator playSongRoutine(Song song, Action? callback)
    {
        // A song not marked as having chart data needs no chart file, so it counts as ready here.
        bool dataReady = !song.hasSongData || hasSongData(song.id);
        // An online song skips the file check altogether.
        bool audioReady = song.IsOnline || HasSongAudioFile(song);
        Log.Info("isSongDataReady :: " + (dataReady ? "True" : "False") + " -- isSongAudioReady :: " + (audioReady ? "True" : "False"));
        bool failed = false;
        var wait = new WaitSeconds(0.5f);
        AlphaLoading.Instance.StartLoading(0.5f);

        if (!audioReady)
        {
            // The packaged music: every name the player will load must be there.
            string? missing = AudioNames(song).FirstOrDefault(n => !PlainName.IsPlain(n) || !File.Exists(PackagedAudioPath(n)));
            // Packaged music cannot arrive later, so a missing name fails now instead of waiting
            // for the timeout.
            if (missing != null)
            {
                Log.Error("www :: error :: music not found: " + missing);
                failed = true;
            }
            else audioReady = true;
        }

        double started = Time.RealSeconds;
        while (true)
        {
            // Readiness is tested before the timeout, so a chart found by the last poll still
            // starts the song. The overlay is told to close before the callback runs.
            if (dataReady && audioReady)
            {
                AlphaLoading.Instance.EndLoading(0.5f);
                callback?.Invoke();
                yield break;
            }
            // Missing music reaches this point on the first pass, so the wait below serves the
            // chart alone.
            if (failed)
            {
                AlphaLoading.Instance.EndLoading(0.5f);
                yield break;
            }
            // Checked once per half-second poll, so with the limit at 10 s the routine gives up at
            // the first check after that.
            if (Time.RealSeconds - started > SongFilesTimeoutSeconds)
            {
                Log.Error("Song files of " + song.id + " did not arrive in " + SongFilesTimeoutSeconds + " s");
                failed = true;
                // Goes round once more so that the failed branch closes the overlay.
                continue;
            }
            yield return wait;
            if (!dataReady) dataReady = hasSongData(song.id);
        }
    }

    public void setSongName(string id, string name) => Store.SetString(SONG_NAME + id, name);
    public string getSongName(string id) => Store.GetString(SONG_NAME + id, "");
    public void setSingerName(string id, string name) => Store.SetString(SINGER_NAME + id, name);
    public string getSingerName(string id) => Store.GetString(SINGER_NAME + id, "");
    public static void setSongInfo(string id, string json) => Store.SetString(SONG_INFO + id, json);

    /// <summary>
    /// Returns null when nothing is stored, and also when the text parses to something other than
    /// an object, such as an array.
    /// </summary>
    public static JsonObject? getSongInfo(string id)
    {
        var text = Store.GetString(SONG_INFO + id, "");
        if (text.Length == 0) return null;
        return JsonParseHelper.Parse(text) as JsonObject;
    }

    public void setListNewSong(string text) => Store.SetString(LIST_NEW_SONG_ID, text);
    public string[] getListNewSongs() => SplitList(Store.GetString(LIST_NEW_SONG_ID, ""));
    public void setListSongsExtra(string text) => Store.SetString(LIST_SONG_EXTRA_ID, text);
    public string[] getListSongsExtra() => SplitList(Store.GetString(LIST_SONG_EXTRA_ID, ""));

    /// <summary>
    /// Splitting an empty text would give one empty id, hence the separate case. Ids must not
    /// contain a comma: "a,b" always reads as two.
    /// </summary>
    static string[] SplitList(string text) => text.Length == 0 ? Array.Empty<string>() : text.Split(',');

    /// <summary>
    /// Appends without looking for duplicates: "a,b" and "c" become "a,b,c", and adding "c" again
    /// lists it twice.
    /// </summary>
    public void addSongExtra(string id)
    {
        var stored = Store.GetString(LIST_SONG_EXTRA_ID, "");
        setListSongsExtra(stored.Length > 0 ? stored + "," + id : id);
        Preferences.SetInt(RECENT_ADD_NEW_SONGS, 1);
    }

    public static void SetRecentAddNewSongsFlag(int value) => Store.SetInt(RECENT_ADD_NEW_SONGS, value);
    public void setListSongVersion(int v) => Store.SetInt(LIST_SONG_VERSION, v);
    public int getListSongVersion() => Store.GetInt(LIST_SONG_VERSION, GameConfig.DEFAULT_DATA_VERSION);
    public void SetSongDataVersion(int v) => Store.SetInt(SONG_DATA_VERSION, v);
    public int GetSongDataVersion() => Store.GetInt(SONG_DATA_VERSION, GameConfig.DEFAULT_DATA_VERSION);
    public void setNumberSongClient(int v) => Store.SetInt(NUMBER_SONG_CLIENT, v);
    public int getNumberSongClient() => Store.GetInt(NUMBER_SONG_CLIENT, GameConfig.DEFAULT_NUMBER_SONG_CLIENT);
    public void setLastSongID(string id) => Store.SetString(LAST_SONG_ID, id);
    /// <summary>
    /// Before any song has been stored, this gives the default song.
    /// </summary>
    public string getLastSongID() => Store.GetString(LAST_SONG_ID, GameConfig.DEFAULT_SONG_ID);

    /// <summary>
    /// Saving replaces the whole list and lets file errors reach the caller, whereas loading
    /// answers null for a missing or unreadable file, so readers must handle null.
    /// </summary>
    public static void SetListAllSongsFromServer(List<string> list) => BinaryFileStore.Instance.Save(list, LIST_ALL_SONGS_FROM_SERVER);
    public static List<string>? GetListAllSongsFromServer() => BinaryFileStore.Instance.Load<List<string>>(LIST_ALL_SONGS_FROM_SERVER);
    public static void SetListNewSongsFromServer(List<string> list) => BinaryFileStore.Instance.Save(list, LIST_NEW_SONGS_FROM_SERVER);
    public static List<string>? GetListNewSongsFromServer() => BinaryFileStore.Instance.Load<List<string>>(LIST_NEW_SONGS_FROM_SERVER);
}
