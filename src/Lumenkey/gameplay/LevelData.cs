using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumenkey.Engine;
using Lumenkey.Core;

namespace Lumenkey.Gameplay;

/// <summary>
/// A read chart. Charts are JSON in the game's own schema; every key has a two-character short form,
/// and a chart may use either. The short forms are aliases of the keys only: values are never changed.
/// A chart that cannot be found, cannot be parsed, or has a value of the wrong shape is rejected whole
/// (<see cref="isValid"/> false, <see cref="error"/> says why); a run never starts on half a chart.
/// </summary>
public sealed class LevelData
{
    public List<LevelSegment> segments = new();
    public int maxLength;
    public float speedOffset;
    public int minLength;
    public int numNote;
    public int starScore1, starScore2, starScore3;
    public int bpm;
    public string? songName;
    public string? singer;
    public string? songKey;

    /// <summary>The chart was found and read completely.</summary>
    public bool isValid;
    /// <summary>Why the chart was rejected; empty when it was read.</summary>
    public string error = "";
    /// <summary>Where the text came from: "map", "file" or "resource" (empty when none was found).</summary>
    public string source = "";

    /// <summary>Short key to long key, in the order the chart format lists them.</summary>
    public static readonly (string shortKey, string longKey)[] ShortKeys =
    {
        ("a1", "singer"), ("b1", "start_time"), ("c1", "min_length"), ("d1", "max_length"),
        ("e1", "num_note"), ("f1", "mustHitSection"), ("g1", "track_1"), ("h1", "note_id"),
        ("i1", "sub_size_y"), ("k1", "size_y"), ("l1", "extra_notes"), ("n1", "length"),
        ("o1", "notes"), ("p1", "num"), ("q1", "note_tag"),
    };

    static readonly Dictionary<string, string> LongToShort = ShortKeys.ToDictionary(k => k.longKey, k => k.shortKey);

    /// <summary>An empty record: no segments, every number 0.</summary>
    public LevelData() { }

    /// <summary>Reads the chart for the level controller's difficulty.</summary>
    public LevelData(string songKey, string chartName, MapData? map)
        : this(songKey, chartName, map, (int)RunServices.Difficulty) { }

    /// <summary>Reads a chart: the map's chart text for the difficulty, else a downloaded chart, else the built-in one.</summary>
    public LevelData(string songKey, string chartName, MapData? map, int difficulty)
    {
        this.songKey = songKey;
        Log.Info("Load file name " + chartName);
        string? text = FindText(chartName, map, difficulty, out source);
        if (text == null)
        {
            Reject("chart \"" + chartName + "\" not found");
            return;
        }
        Read(text);
    }

    /// <summary>Reads a chart from its text (used for charts that do not come from a file).</summary>
    public static LevelData FromText(string songKey, string text)
    {
        var d = new LevelData { songKey = songKey, source = "text" };
        d.Read(text);
        return d;
    }

    /// <summary>Chart name of a song for a difficulty: the file identifier, with "-easy"/"-hard" outside normal.</summary>
    public static string ChartName(string fileId, int difficulty) => difficulty switch
    {
        0 => fileId + "-easy",
        2 => fileId + "-hard",
        _ => fileId,
    };

    /// <summary>Number of groups over all rows.</summary>
    public int CountGroups()
    {
        int n = 0;
        foreach (var s in segments) foreach (var row in s.notes) n += row.Count;
        return n;
    }

    static string? FindText(string chartName, MapData? map, int difficulty, out string source)
    {
        source = "";
        if (map != null && map.noteDatas != null && map.noteDatas.Count > 0)
        {
            if (difficulty >= 0 && difficulty < map.noteDatas.Count && !string.IsNullOrWhiteSpace(map.noteDatas[difficulty]))
            {
                source = "map";
                return map.noteDatas[difficulty];
            }
            Log.Warn("Map has " + map.noteDatas.Count + " chart texts, none for difficulty " + difficulty + "; reading the chart files");
        }
        string? downloaded = ReadDownloaded(chartName);
        if (downloaded != null)
        {
            source = "file";
            return downloaded;
        }
        if (IsSafeName(chartName))
        {
            var res = Assets.Load<TextAsset>("Level/" + chartName);
            if (res != null)
            {
                source = "resource";
                return res.Text;
            }
        }
        return null;
    }

    static bool IsSafeName(string name) =>
        !string.IsNullOrEmpty(name) && !name.Contains("..") && !name.Contains('/') && !name.Contains('\\') && !Path.IsPathRooted(name);

    /// <summary>A downloaded chart: "/" + name + ".json" in the persistent data folder.</summary>
    static string? ReadDownloaded(string chartName)
    {
        if (!IsSafeName(chartName)) return null;
        try
        {
            string path = Path.Combine(Folders.Data, chartName + ".json");
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e)
        {
            Log.Warn("Downloaded chart " + chartName + " unreadable: " + e.Message);
            return null;
        }
    }

    void Reject(string why)
    {
        isValid = false;
        error = why;
        segments.Clear();
        Log.Error("Chart rejected: " + why);
    }

    void Read(string text)
    {
        try
        {
            JsonNode? root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (root is not JsonObject top) throw new FormatException("the chart is not a JSON object");

            songName = Text(top, "songName");
            singer = Text(top, "singer");
            bpm = Int(top, "bpm");
            speedOffset = Float(top, "speed_offset");
            numNote = Int(top, "num_note");
            minLength = Int(top, "min_length");
            maxLength = Int(top, "max_length");
            if (Field(top, "score_star_1") == null)
            {
                starScore1 = GameConfig.STAR_1_SCORE;
                starScore2 = GameConfig.STAR_2_SCORE;
                starScore3 = GameConfig.STAR_3_SCORE;
            }
            else
            {
                starScore1 = Int(top, "score_star_1");
                starScore2 = Int(top, "score_star_2");
                starScore3 = Int(top, "score_star_3");
            }

            var track = List(top, "track_1");
            int si = 0;
            foreach (var segNode in track)
            {
                if (segNode is not JsonObject seg) throw new FormatException("segment " + si + " is not an object");
                var segment = new LevelSegment
                {
                    startTime = Int(seg, "start_time"),
                    endTime = Int(seg, "end_time"),
                    speed = Float(seg, "speed"),
                    offsetTime = Int(seg, "offset_time"),
                    segmentName = Field(seg, "segment_name")?.ToJsonString(),
                };
                int ri = 0;
                foreach (var rowNode in List(seg, "notes"))
                {
                    if (rowNode is not JsonArray rowArr) throw new FormatException("segment " + si + " row " + ri + " is not a list");
                    var row = new List<NoteGroup>(rowArr.Count);
                    int gi = 0;
                    foreach (var groupNode in rowArr)
                    {
                        if (groupNode is not JsonObject g) throw new FormatException("segment " + si + " row " + ri + " group " + gi + " is not an object");
                        var group = new NoteGroup
                        {
                            num = Int(g, "num"),
                            noteId = Int(g, "note_id"),
                            mustHitSection = Bool(g, "mustHitSection"),
                            noteTag = Text(g, "note_tag") ?? "",
                            length = Float(g, "length"),
                            sizeY = Float(g, "size_y"),
                            startTime = Float(g, "start_time"),
                            speed = segment.speed,
                        };
                        ReadNotes(List(g, "notes"), group.notes, false);
                        ReadNotes(List(g, "extra_notes"), group.extraNotes, true);
                        if (group.notes.Count == 0)
                            Log.Warn("Chart: segment " + si + " row " + ri + " group " + gi + " has no notes; skipped");
                        else
                            row.Add(group);
                        gi++;
                    }
                    if (row.Count == 0)
                        Log.Warn("Chart: segment " + si + " row " + ri + " is empty; skipped");
                    else
                        segment.notes.Add(row);
                    ri++;
                }
                if (segment.notes.Count == 0)
                    Log.Warn("Chart: segment " + si + " has no rows; skipped");
                else
                    segments.Add(segment);
                si++;
            }

            int groups = CountGroups();
            if (groups == 0) throw new FormatException("the chart has no notes");
            if (numNote <= 0)
            {
                if (groups > 0) Log.Warn("Chart: num_note " + numNote + " is not usable; counting " + groups + " groups");
                numNote = groups;
            }
            isValid = true;
            error = "";
        }
        catch (Exception e) when (JsonRead.IsDataError(e))
        {
            Reject(e.Message);
        }
    }

    void ReadNotes(JsonArray list, List<LevelNote> into, bool extra)
    {
        foreach (var n in list)
        {
            if (n is not JsonObject o) throw new FormatException("a note is not an object");
            into.Add(new LevelNote(Int(o, "note_id"), Float(o, "vol"), Float(o, "start_time"), Float(o, "length"),
                extra ? Int(o, "offset_time") : 0, Float(o, "sub_size_y")));
        }
    }

    // ---- value readers: the long key first, then its short alias ----

    static JsonNode? Field(JsonObject o, string longKey)
    {
        if (o.TryGetPropertyValue(longKey, out var v) && v != null) return v;
        if (LongToShort.TryGetValue(longKey, out var s) && o.TryGetPropertyValue(s, out v) && v != null) return v;
        return null;
    }

    static JsonArray List(JsonObject o, string key)
    {
        var v = Field(o, key);
        if (v == null) return new JsonArray();
        if (v is JsonArray a) return a;
        throw new FormatException("\"" + key + "\" is not a list");
    }

    static bool TryNumber(JsonNode? v, out double d)
    {
        d = 0;
        if (v is not JsonValue jv) return false;
        switch (jv.GetValueKind())
        {
            // Beyond a float's range (1e39) is as unreadable as NaN text: it reads as 0.
            case JsonValueKind.Number:
                return jv.TryGetValue(out d) && JsonRead.IsReadable(d);
            case JsonValueKind.String:
                return double.TryParse(jv.GetValue<string>().Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out d)
                       && JsonRead.IsReadable(d);
            default:
                return false;
        }
    }

    /// <summary>An integer from a number or numeric text, truncated toward zero; 0 when missing or unreadable.</summary>
    static int Int(JsonObject o, string key)
    {
        if (!TryNumber(Field(o, key), out var d)) return 0;
        d = Math.Truncate(d);
        if (d > int.MaxValue) return int.MaxValue;
        if (d < int.MinValue) return int.MinValue;
        return (int)d;
    }

    static float Float(JsonObject o, string key) => TryNumber(Field(o, key), out var d) ? (float)d : 0f;

    static bool Bool(JsonObject o, string key)
    {
        var v = Field(o, key) as JsonValue;
        if (v == null) return false;
        switch (v.GetValueKind())
        {
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            case JsonValueKind.Number: return v.TryGetValue(out double d) && d != 0;
            case JsonValueKind.String:
                var s = v.GetValue<string>().Trim();
                return s.Equals("true", StringComparison.OrdinalIgnoreCase) || s == "1";
            default: return false;
        }
    }

    static string? Text(JsonObject o, string key)
    {
        var v = Field(o, key);
        if (v is not JsonValue jv) return null;
        return jv.GetValueKind() == JsonValueKind.String ? jv.GetValue<string>() : jv.ToJsonString();
    }
}
