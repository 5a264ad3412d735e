using System.Text.Json.Nodes;
using Lumenkey.Engine;
using Lumenkey.Gameplay;

namespace Lumenkey.Services;

/// <summary>The moments of a note that scripted stages can react to.</summary>
public enum EventType
{
    GENERATE_NOTE = 0,
    TOUCHED_NOTE = 1,
    DATA_MUSIC_TRIGGER = 2,
    MISS_NOTE = 3,
}

/// <summary>
/// One scene action of a note event: fires a trigger component, switches an object on or off, and
/// runs a callback bound in code. Any part may be empty.
/// </summary>
[Serializable]
public class SceneAction
{
    public DoTrigger? trigger;
    public Entity? target;
    /// <summary>What <see cref="target"/> is set to.</summary>
    public bool active = true;
    [NonSerialized] public Action? action;

    public SceneAction() { }
    public SceneAction(Action action) { this.action = action; }

    public void Run()
    {
        if (trigger) trigger!.Trigger();
        if (target) target!.SetActive(active);
        action?.Invoke();
    }
}

/// <summary>An authored reaction: what runs (together), of which kind of moment, after how long.</summary>
[Serializable]
public class EventItem
{
    public EventType eventType;
    public List<SceneAction> onTrigger = new();
    /// <summary>Seconds before the actions run; 0 or less runs them at once.</summary>
    public float delayTime;

    /// <summary>
    /// Runs the actions listed now (an action that changes the list changes the next run). The list is
    /// copied into an array the event keeps, made at its first run: later runs make no garbage.
    /// </summary>
    public void RunActions()
    {
        int n = onTrigger.Count;
        if (n == 0) return;
        // An action that runs this same event again gets a copy of its own.
        var listed = running || listedNow == null || listedNow.Length < n ? new SceneAction[n] : listedNow;
        bool kept = !running;
        if (kept) { listedNow = listed; running = true; }
        try
        {
            onTrigger.CopyTo(listed);
            for (int i = 0; i < n; i++)
            {
                var a = listed[i];
                if (a == null) continue;
                try { a.Run(); }
                catch (Exception e) { Log.Exception(e, "note event action"); }
            }
        }
        finally
        {
            Array.Clear(listed, 0, n);
            if (kept) running = false;
        }
    }

    [NonSerialized] SceneAction[]? listedNow;
    [NonSerialized] bool running;

    /// <summary>Makes the array a run of the actions copies them into (the handler does it when the event joins it).</summary>
    public void PrepareRun()
    {
        if (listedNow == null || listedNow.Length < onTrigger.Count) listedNow = new SceneAction[onTrigger.Count];
    }
}

/// <summary>A reaction bound to the notes of one id, tag and side.</summary>
[Serializable]
public class NoteEventItem : EventItem
{
    public int noteID;
    public string noteTag = "";
    public bool mustHitSection;
    /// <summary>For <see cref="EventType.GENERATE_NOTE"/>: the note is not generated.</summary>
    public bool ignoreGenerateNote;
}

/// <summary>
/// The game scene's dispatcher of note events: the run reports a note's moment with a small
/// description of the note ("note_id", "note_tag", "mustHitSection"); the first matching authored
/// event runs its actions, and the caller learns whether its own reaction is to be skipped.
/// </summary>
public class EventHandler : Behaviour
{
    public static EventHandler? ins;

    public List<NoteEventItem> noteEvents = new();

    protected override void OnCreate() => ins = this;

    protected override void OnDestroyed()
    {
        if (ins == this) ins = null;
    }

    /// <summary>An event raised with a delay: its actions run on the first frame after the one it was raised in at which its scaled time has come.</summary>
    readonly struct Pending(EventItem item, double due, int raisedFrame)
    {
        public readonly EventItem Item = item;
        public readonly double Due = due;
        public readonly int RaisedFrame = raisedFrame;
    }

    /// <summary>Delayed events waiting, in the order they were raised (room made ahead: raising one makes no garbage).</summary>
    readonly List<Pending> later = new(16);

    protected override void OnUpdate()
    {
        for (int i = 0; i < later.Count;)
        {
            var p = later[i];
            if (Time.FrameCount <= p.RaisedFrame || Time.Seconds < p.Due - 1e-9) { i++; continue; }
            later.RemoveAt(i);
            p.Item.RunActions();
        }
    }

    /// <summary>Adds note events at the end of the list; events already in it are not added twice.</summary>
    public void AppendNoteEventListener(List<NoteEventItem>? list)
    {
        if (list == null) return;
        foreach (var e in list)
        {
            if (e == null || noteEvents.Contains(e)) continue;
            e.PrepareRun();
            noteEvents.Add(e);
        }
    }

    /// <summary>The description of a note that the run hands to <see cref="HandleEvent"/>.</summary>
    public static JsonObject NoteDescription(int noteId, string? noteTag, bool mustHitSection) => new()
    {
        ["note_id"] = noteId,
        ["note_tag"] = noteTag ?? "",
        ["mustHitSection"] = mustHitSection,
    };

    /// <summary>The first note event, in list order, of this kind whose id, tag and side are the note's.</summary>
    public NoteEventItem? GetEvent(EventType type, JsonObject? note)
    {
        if (!Enum.IsDefined(type) || note == null) return null;
        return GetEvent(type, ReadInt(note["note_id"]), ReadText(note["note_tag"]), ReadBool(note["mustHitSection"]));
    }

    /// <summary>The same for a note given by its fields (no description made: a hit makes no garbage).</summary>
    public NoteEventItem? GetEvent(EventType type, int id, string? noteTag, bool mustHit)
    {
        if (!Enum.IsDefined(type)) return null;
        string tag = noteTag ?? "";
        foreach (var e in noteEvents)
        {
            if (e == null) continue;
            if (e.eventType == type && e.noteID == id && string.Equals(e.noteTag ?? "", tag, StringComparison.Ordinal)
                && e.mustHitSection == mustHit)
                return e;
        }
        return null;
    }

    /// <summary>
    /// Runs the matching note event (at once, or after its delay). True when one ran, except for
    /// <see cref="EventType.GENERATE_NOTE"/>, where the answer is the event's <c>ignoreGenerateNote</c>.
    /// </summary>
    public bool HandleEvent(EventType type, JsonObject? note) => Handle(type, GetEvent(type, note));

    /// <summary>The same for a note given by its fields.</summary>
    public bool HandleEvent(EventType type, int noteId, string? noteTag, bool mustHitSection) =>
        Handle(type, GetEvent(type, noteId, noteTag, mustHitSection));

    bool Handle(EventType type, NoteEventItem? e)
    {
        if (e == null) return false;
        if (e.delayTime > 0)
        {
            if (IsActiveAndEnabled) later.Add(new Pending(e, Time.Seconds + e.delayTime, Time.FrameCount));
            else Log.Warn("Note event " + type + " " + e.noteID + " not run: its handler is switched off");
        }
        else e.RunActions();
        return type != EventType.GENERATE_NOTE || e.ignoreGenerateNote;
    }

    /// <summary>A scene action for trying out event bindings.</summary>
    public void SampleEvent() => Log.Info("Trigger Sample Event");

    /// <summary>
    /// What the run calls at a note's moment. Without a handler in the scene nothing is matched; when
    /// the stage has authored note events that then go unheard, the log says so once.
    /// </summary>
    public static bool Raise(EventType type, int noteId, string? noteTag, bool mustHitSection)
    {
        var h = ins;
        if (h) return h!.HandleEvent(type, noteId, noteTag, mustHitSection);
        var data = DataEventHandler.ins;
        if (data && data!.listNoteEvents.Count > 0 && !data.warnedUnheard)
        {
            data.warnedUnheard = true;
            Log.Warn("Note events of the stage are not heard: the scene has no event handler (" + type + " " + noteId + ")");
        }
        return false;
    }

    /// <summary>
    /// Hands the stage's authored note events to the scene's handler (the run does this when it sets
    /// up a level). True when both exist.
    /// </summary>
    public static bool AppendStageEvents()
    {
        var h = ins;
        var data = DataEventHandler.ins;
        if (!h || !data) return false;
        h!.AppendNoteEventListener(data!.listNoteEvents);
        return true;
    }

    static int ReadInt(JsonNode? n)
    {
        if (n is not JsonValue v) return 0;
        if (v.TryGetValue<int>(out var i)) return i;
        if (v.TryGetValue<double>(out var d) && JsonRead.IsReadable(d)) return (int)Math.Clamp(Math.Truncate(d), int.MinValue, int.MaxValue);
        if (v.TryGetValue<string>(out var s) && int.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out i)) return i;
        return 0;
    }

    static string ReadText(JsonNode? n)
    {
        if (n == null) return "";
        if (n is JsonValue v && v.TryGetValue<string>(out var s)) return s;
        return n.ToJsonString();
    }

    static bool ReadBool(JsonNode? n)
    {
        if (n is not JsonValue v) return false;
        if (v.TryGetValue<bool>(out var b)) return b;
        if (v.TryGetValue<string>(out var s)) return string.Equals(s, "true", StringComparison.OrdinalIgnoreCase);
        if (v.TryGetValue<double>(out var d)) return d != 0;
        return false;
    }
}
