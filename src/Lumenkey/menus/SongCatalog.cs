/*
 * Turns catalogue JSON into SongData and keeps the main and event catalogues in static fields. The
 * first read of Main or Event runs LoadFile, Parse and ParseTree, which hands each record to
 * ParseSong and the event block to ParseEvent. The small typed readers at the end replace a
 * missing or mistyped field with a default, so one bad value does not reject the file, while
 * damaged JSON or a wrong format does. The built-in id list is worked out from the main catalogue,
 * so its cache must be cleared whenever that catalogue changes.
 */
using System.Text.Json.Nodes;
using Lumenkey.Engine;
using Lumenkey.Gameplay;

namespace Lumenkey.Menus;

/// <summary>
/// Reads the built-in catalogues (Data/songs.json and Data/event-songs.json under the assets
/// folder) and holds the built-in identifier lists that the profile and the song list read.
/// </summary>
public static class SongCatalog
{
    /// <summary>
    /// Must match the "format" value of an object catalogue exactly; a catalogue that is a bare
    /// list carries no format and is not checked.
    /// </summary>
    public const string Format = "lumenkey-songs/1";
    public const string MainPath = "Data/songs.json";
    public const string EventPath = "Data/event-songs.json";

    static SongData? main;
    static SongData? events;
    /// <summary>
    /// Holds a result only while main is set; Main and Use clear it when they put another catalogue
    /// in place.
    /// </summary>
    static string[]? builtInIds;

    /// <summary>Identifiers of the songs whose charts ship with the game; the first is the default song.</summary>
    public static string[] listSongIds
    {
        get
        {
            if (builtInIds != null) return builtInIds;
            var data = Main;
            // An authored list wins; without one the ids are gathered from the song records.
            var ids = data.listSongIds.Length > 0 ? data.listSongIds : BuiltInIds(data);
            // Main may have returned an empty substitute because the file could not be loaded.
            // Caching its empty list would hide the ids of a catalogue loaded later.
            if (main != null) builtInIds = ids;
            return ids;
        }
    }

    /// <summary>Songs free from the first start.</summary>
    public static string[] listSongIdsDefaultUnlock => Main.listSongIdsDefaultUnlock.Length > 0 ? Main.listSongIdsDefaultUnlock : DefaultUnlock;

    /// <summary>
    /// Applies when the catalogue names no free songs, and also when no catalogue could be loaded.
    /// </summary>
    static readonly string[] DefaultUnlock = { "tutorial" };

    /// <summary>Six of the built-in identifiers, marked as new; nothing reads them.</summary>
    public static string[] listNewsSongIds => Main.listNewsSongIds;

    /// <summary>The main catalogue, read once.</summary>
    public static SongData Main
    {
        get
        {
            if (main != null) return main;
            var loaded = LoadFile(MainPath);
            if (loaded != null) { main = loaded; builtInIds = null; }
            // A missing file is not remembered, so a catalogue that appears later is read then.
            return loaded ?? new SongData { name = "songs" };
        }
    }

    /// <summary>The event catalogue, read once; none when the game carries no event.</summary>
    public static SongData? Event => events ??= LoadFile(EventPath);

    /// <summary>
    /// The first built-in id, or "tutorial" when the list is empty or reading it throws, so the
    /// caller gets an id either way.
    /// </summary>
    public static string DefaultSongId()
    {
        try
        {
            var ids = listSongIds;
            return ids.Length > 0 ? ids[0] : "tutorial";
        }
        catch (Exception e)
        {
            Log.Warn("catalogue not readable for the default song: " + e.Message);
            return "tutorial";
        }
    }

    /// <summary>Replaces the loaded catalogues (tests, and a catalogue built elsewhere).</summary>
    public static void Use(SongData? mainCatalogue, SongData? eventCatalogue = null)
    {
        // Passing null empties the slot, and the next read of Main or Event goes back to the file.
        main = mainCatalogue;
        events = eventCatalogue;
        builtInIds = null;
    }

    /// <summary>
    /// Gives null for a missing file (a warning) and for an unreadable one (an error), so callers
    /// need no try block. Main and Event do not cache that null, so each later access tries the
    /// file again.
    /// </summary>
    public static SongData? LoadFile(string relativePath)
    {
        string path = Path.Combine(Folders.Assets, relativePath);
        if (!File.Exists(path))
        {
            Log.Warn("Catalogue not found: " + relativePath);
            return null;
        }
        try
        {
            return Parse(File.ReadAllText(path), Path.GetFileNameWithoutExtension(path));
        }
        catch (Exception e)
        {
            Log.Error("Catalogue " + relativePath + " is damaged: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Keeps catalogue order, which matters because DefaultSongId takes the first entry.
    /// </summary>
    static string[] BuiltInIds(SongData data)
        => data.listSong.Where(s => s.isIncludeInBuild && s.hasSongData && !string.IsNullOrEmpty(s.id)).Select(s => s.id).ToArray();

    /// <summary>
    /// Parses a catalogue: an object with "format", "songs" (records with the field names of
    /// <see cref="Song"/>) and an optional "eventData". Entries without an identifier are skipped.
    /// </summary>
    public static SongData Parse(string json, string name = "songs")
    {
        // Every fault of the text (a key twice, undecodable text, damaged JSON) is one FormatException.
        try { return ParseTree(json, name); }
        catch (Exception e) when (e is not FormatException && JsonRead.IsDataError(e))
        {
            // A FormatException from ParseTree passes through unwrapped; other data errors are
            // wrapped here with the cause kept inside. Anything JsonRead.IsDataError does not
            // accept reaches the caller unchanged.
            throw new FormatException("catalogue " + name + " is not readable: " + e.Message, e);
        }
    }

    static SongData ParseTree(string json, string name)
    {
        // The JSON text "null" parses to a null node, hence the explicit throw.
        var root = JsonNode.Parse(json) ?? throw new FormatException("empty catalogue");
        JsonArray? songs;
        JsonObject? eventNode = null;
        (string[] all, string[] unlock, string[] news) idLists = (Array.Empty<string>(), Array.Empty<string>(), Array.Empty<string>());
        // A bare list supplies songs only: the id lists stay empty and there is no event.
        if (root is JsonArray arr) songs = arr;
        else if (root is JsonObject obj)
        {
            var format = Str(obj, "format", "");
            // A missing "format" reads as "" and is refused as well.
            if (format != Format)
                throw new FormatException("unknown catalogue format " + format);
            // "listSong" is consulted only when "songs" is absent or null. A value that is not an
            // array leaves songs null, which yields an empty catalogue, not an error.
            songs = (obj["songs"] ?? obj["listSong"]) as JsonArray;
            eventNode = obj["eventData"] as JsonObject;
            idLists = (Ids(obj, "listSongIds"), Ids(obj, "listSongIdsDefaultUnlock"), Ids(obj, "listNewsSongIds"));
        }
        else throw new FormatException("catalogue is neither an object nor a list");

        var data = new SongData
        {
            name = name,
            listSongIds = idLists.all,
            listSongIdsDefaultUnlock = idLists.unlock,
            listNewsSongIds = idLists.news,
        };
        // Ids are compared ordinally, so "Abc" and "abc" count as two songs.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var n in songs ?? new JsonArray())
        {
            if (n is not JsonObject o) continue;
            var song = ParseSong(o);
            if (string.IsNullOrEmpty(song.id)) { Log.Warn("Catalogue entry without id skipped"); continue; }
            if (!seen.Add(song.id)) { Log.Warn("Catalogue entry " + song.id + " appears twice; the first is kept"); continue; }
            data.listSong.Add(song);
        }
        if (eventNode != null) data.eventData = ParseEvent(eventNode);
        return data;
    }

    static Song ParseSong(JsonObject o)
    {
        // The defaults equal the field initialisers of Song, so a record may leave out any key;
        // change both together. "IsOnline" takes precedence over "isOnline". Only icon paths are
        // stored, and Song.LoadIcons loads the sprites.
        var s = new Song
        {
            id = Str(o, "id", ""),
            fileId = Str(o, "fileId", ""),
            songName = Str(o, "songName", ""),
            singer = Str(o, "singer", ""),
            speedMultipleEasy = Float(o, "speedMultipleEasy", 1f),
            speedMultiple = Float(o, "speedMultiple", 1f),
            speedMultipleHard = Float(o, "speedMultipleHard", 1f),
            hasVocal = Bool(o, "hasVocal", true),
            week = Int(o, "week", 1),
            weekId = Str(o, "weekId", ""),
            isDataSwap = Bool(o, "isDataSwap", false),
            isSelectBackground = Bool(o, "isSelectBackground", true),
            isIncludeInBuild = Bool(o, "isIncludeInBuild", true),
            isMappingNote = Bool(o, "isMappingNote", false),
            unlock = Bool(o, "unlock", false),
            IsOnline = Bool(o, "IsOnline", Bool(o, "isOnline", false)),
            hasSongData = Bool(o, "hasSongData", true),
            costAds = Int(o, "costAds", 0),
            myCharacterIconPath = Str(o, "myCharacterIcon", ""),
            opCharacterIconPath = Str(o, "opCharacterIcon", ""),
        };
        s.catalogueWeek = s.week;
        s.songNameUnicode = Str(o, "songNameUnicode", "");
        s.singerUnicode = Str(o, "singerUnicode", "");
        // Names are converted only when neither search name is authored; if one is given, both
        // stay as read.
        if (s.songNameUnicode.Length == 0 && s.singerUnicode.Length == 0) s.RefreshSearchNames();
        return s;
    }

    static EventData ParseEvent(JsonObject o)
    {
        // Missing arrays leave the lists empty, and elements that are not objects are passed over.
        // Enum names ignore case, so "HARD" gives hard, and an unknown difficulty name becomes
        // normal.
        var e = new EventData { eventId = Str(o, "eventId", ""), eventName = Str(o, "eventName", "") };
        if (o["listWeekSetting"] is JsonArray weeks)
            foreach (var w in weeks.OfType<JsonObject>())
                e.listWeekSetting.Add(new EventWeekSetting
                {
                    index = Int(w, "index", 0),
                    weekName = Str(w, "weekName", ""),
                    hardMode = Enum.TryParse<GameDifficulty>(Str(w, "hardMode", "normal"), true, out var d) ? d : GameDifficulty.normal,
                });
        // An unknown reward type becomes MyCharacter, and a reward without "number" counts as one.
        if (o["listEventReward"] is JsonArray rewards)
            foreach (var r in rewards.OfType<JsonObject>())
                e.listEventReward.Add(new EventReward
                {
                    weekIndex = Int(r, "weekIndex", 0),
                    rewardType = Enum.TryParse<RewardType>(Str(r, "rewardType", "MyCharacter"), true, out var t) ? t : RewardType.MyCharacter,
                    rewardId = Str(r, "rewardId", ""),
                    rewardName = Str(r, "rewardName", ""),
                    rewardIconPath = Str(r, "rewardIcon", ""),
                    number = Int(r, "number", 1),
                });
        return e;
    }

    /// <summary>
    /// Keeps order and repeats but drops empty and non-string elements: ["a", 5, "", "b"] gives
    /// "a", "b".
    /// </summary>
    static string[] Ids(JsonObject o, string key)
        => o[key] is JsonArray a ? a.OfType<JsonValue>().Select(v => v.TryGetValue<string>(out var s) ? s : "").Where(s => s.Length > 0).ToArray() : Array.Empty<string>();

    /// <summary>
    /// Numbers and booleans are turned into text, so an id written as 7 reads as "7". A missing
    /// key, null, an array or an object gives the default.
    /// </summary>
    static string Str(JsonObject o, string key, string def)
        => o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : (o[key] is JsonValue n ? n.ToString() : def);

    /// <summary>
    /// Whole numbers count as flags, 0 being false and others true; text such as "true" is not
    /// converted and gives the default.
    /// </summary>
    static bool Bool(JsonObject o, string key, bool def)
    {
        if (o[key] is not JsonValue v) return def;
        if (v.TryGetValue<bool>(out var b)) return b;
        if (v.TryGetValue<int>(out var i)) return i != 0;
        return def;
    }

    static int Int(JsonObject o, string key, int def)
    {
        if (o[key] is not JsonValue v) return def;
        if (v.TryGetValue<int>(out var i)) return i;
        // Fractions are cut toward zero and large values clamped before the cast: 2.9 gives 2,
        // -2.9 gives -2, and 3000000000 gives 2147483647.
        if (v.TryGetValue<double>(out var d) && JsonRead.IsReadable(d)) return (int)Math.Clamp(Math.Truncate(d), int.MinValue, int.MaxValue);
        return def;
    }

    /// <summary>
    /// Read as double first, so whole numbers such as 2 are accepted too; quoted numbers give the
    /// default.
    /// </summary>
    static float Float(JsonObject o, string key, float def)
    {
        if (o[key] is not JsonValue v) return def;
        if (v.TryGetValue<double>(out var d) && JsonRead.IsReadable(d)) return (float)d;
        return def;
    }
}
