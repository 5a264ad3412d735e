using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumenkey.Engine;
using Lumenkey.Core;
using Lumenkey.Gameplay;

namespace Lumenkey.Services;

/// <summary>A timed note of a stage's own data chart, heard once when the music passes it.</summary>
[Serializable]
public class DataNoteTrigger
{
    public int noteId;
    public string noteTag = "";
    /// <summary>Seconds from the start of the music.</summary>
    public float time;
    public bool mustHitSection;
    public bool isFired;
}

/// <summary>
/// A stage's authored note events (handed to the scene's <see cref="EventHandler"/> by the run's
/// set-up) and the timed triggers of a chart that belongs to the stage rather than to the song: each
/// one is reported as <see cref="EventType.DATA_MUSIC_TRIGGER"/> once the music passes its time.
/// </summary>
public class DataEventHandler : Behaviour
{
    public static DataEventHandler? ins;

    public TextAsset? asset;
    public List<NoteEventItem> listNoteEvents = new();

    readonly List<DataNoteTrigger> triggers = new();
    /// <summary>The log has said once that this stage's note events go unheard.</summary>
    [NotCopied] internal bool warnedUnheard;

    /// <summary>The triggers read from <see cref="asset"/>, in chart order.</summary>
    public IReadOnlyList<DataNoteTrigger> Triggers => triggers;

    protected override void OnCreate() => ins = this;

    protected override void OnDestroyed()
    {
        if (ins == this) ins = null;
    }

    protected override void OnStart()
    {
        if (asset == null) return;
        triggers.Clear();
        triggers.AddRange(ReadTriggers(asset.Text, asset.Name));
        Log.Info("Data chart " + asset.Name + ": " + triggers.Count + " note triggers, " + listNoteEvents.Count + " note events");
    }

    protected override void OnUpdate()
    {
        var gc = StageRun.Controller;
        if (gc == null || listNoteEvents.Count == 0) return;
        var handler = EventHandler.ins;
        if (!handler)
        {
            if (!warnedUnheard && triggers.Count > 0)
            {
                warnedUnheard = true;
                Log.Warn("Data note triggers of the stage are not heard: the scene has no event handler");
            }
            return;
        }
        Fire(handler!, StageRun.MusicTime(gc));
    }

    /// <summary>Reports every trigger not yet fired whose time is before <paramref name="playTime"/>.</summary>
    public int Fire(EventHandler handler, float playTime)
    {
        int n = 0;
        foreach (var t in triggers)
        {
            if (t.isFired || !(t.time < playTime)) continue;
            t.isFired = true;
            n++;
            handler.HandleEvent(EventType.DATA_MUSIC_TRIGGER, t.noteId, t.noteTag, t.mustHitSection);
        }
        return n;
    }

    /// <summary>
    /// The timed notes of a chart text. The section form ("song" → "notes" → "sectionNotes", each
    /// note [milliseconds, id, tag, ...]) is read first; a chart in the game's own schema (segments,
    /// rows and groups) is read through the chart reader. Unreadable text yields none and a log line.
    /// </summary>
    public static List<DataNoteTrigger> ReadTriggers(string? text, string name = "")
    {
        // Duplicate keys and undecodable text surface from the JSON tree while it is walked.
        try { return ReadTriggerTree(text, name); }
        catch (Exception e) when (JsonRead.IsDataError(e))
        {
            Log.Error("Data chart " + name + " is not readable: " + e.Message);
            return new List<DataNoteTrigger>();
        }
    }

    static List<DataNoteTrigger> ReadTriggerTree(string? text, string name)
    {
        var list = new List<DataNoteTrigger>();
        if (string.IsNullOrWhiteSpace(text)) return list;
        JsonNode? root;
        try { root = JsonNode.Parse(text); }
        catch (JsonException e)
        {
            Log.Error("Data chart " + name + " is not readable: " + e.Message);
            return list;
        }
        if (root is not JsonObject o) return list;
        if (o["song"] is JsonObject song)
        {
            if (song["notes"] is JsonArray sections)
                foreach (var s in sections)
                {
                    if (s is not JsonObject section || section["sectionNotes"] is not JsonArray notes || notes.Count == 0) continue;
                    bool mustHit = ReadBool(section["mustHitSection"]);
                    foreach (var n in notes)
                    {
                        if (n is not JsonArray note || note.Count < 2) continue;
                        if (!TryNumber(note[0], out double ms) || !TryNumber(note[1], out double id)) continue;
                        list.Add(new DataNoteTrigger
                        {
                            noteId = (int)id,
                            noteTag = note.Count > 2 ? (note[2]?.ToJsonString() ?? "null").Replace("\"", "") : "",
                            time = (float)(ms / 1000.0),
                            mustHitSection = mustHit,
                        });
                    }
                }
            return list;
        }
        var chart = Lumenkey.Gameplay.LevelData.FromText(name, text);
        if (!chart.isValid)
        {
            Log.Error("Data chart " + name + " is not readable: " + chart.error);
            return list;
        }
        foreach (var seg in chart.segments)
            foreach (var row in seg.notes)
                foreach (var g in row)
                    list.Add(new DataNoteTrigger { noteId = g.noteId, noteTag = g.noteTag ?? "", time = g.startTime, mustHitSection = g.mustHitSection });
        return list;
    }

    static bool TryNumber(JsonNode? n, out double d)
    {
        d = 0;
        if (n is not JsonValue v) return false;
        // Beyond a float's range counts as unreadable, like NaN text.
        if (v.TryGetValue(out d)) return JsonRead.IsReadable(d);
        if (v.TryGetValue<string>(out var s)) return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out d) && JsonRead.IsReadable(d);
        return false;
    }

    static bool ReadBool(JsonNode? n)
    {
        if (n is not JsonValue v) return false;
        if (v.TryGetValue<bool>(out var b)) return b;
        if (v.TryGetValue<string>(out var s)) return string.Equals(s, "true", StringComparison.OrdinalIgnoreCase);
        return TryNumber(n, out var d) && d != 0;
    }
}

/// <summary>What the stage's scripted pieces read of the running game: its controller and its music time.</summary>
public static class StageRun
{
    /// <summary>The profile's game controller, else the running one; none outside the game scene.</summary>
    public static GameController? Controller
    {
        get
        {
            var gs = GameStatic.ins;
            GameController? gc = gs ? gs!.CurrentGameController : GameController.THIS;
            return gc ? gc : null;
        }
    }

    /// <summary>The music's play position in seconds (0 without a music controller).</summary>
    public static float MusicTime(GameController gc)
    {
        var mc = gc.musicController;
        if (!mc) return 0;
        float t = mc!.GetCurrentTimePlay();
        return float.IsFinite(t) ? t : 0;
    }
}
