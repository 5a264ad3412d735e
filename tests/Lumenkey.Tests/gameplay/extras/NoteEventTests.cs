/*
 * Checks the events tied to notes: how a handler matches them, how the run raises them, and how
 * triggers read from a chart fire as the music passes. Item builds an event whose action adds a
 * label to ran, so ran shows which events acted and in what order. The first tests call the
 * handler directly, while the later ones go through RunServices or a DataEventHandler on the
 * stage. Those later tests create the handler only midway, so the time without one is checked too.
 */
using Lumenkey.Engine;
using Lumenkey.Gameplay;
using Lumenkey.Services;
using EventHandler = Lumenkey.Services.EventHandler;

namespace Lumenkey.Tests.Gameplay.Extras;

[Collection("Engine")]
public class NoteEventTests : ExtrasFixture
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this list starts empty every time.
    /// </summary>
    readonly List<string> ran = new();

    /// <summary>
    /// By default the event acts at once and does not drop its note. The braces after onTrigger add
    /// to the list the item already has and do not assign a new one, so that list must exist once
    /// the item is constructed.
    /// </summary>
    NoteEventItem Item(EventType type, int id, string tag, bool mustHit, string label, float delay = 0, bool ignore = false) => new()
    {
        eventType = type, noteID = id, noteTag = tag, mustHitSection = mustHit, delayTime = delay, ignoreGenerateNote = ignore,
        onTrigger = { new SceneAction(() => ran.Add(label)) },
    };

    static EventHandler NewHandler() => new Entity("EventHandler").AddComponent<EventHandler>();

    [Fact]
    public void The_first_matching_event_runs_and_the_answer_depends_on_the_kind()
    {
        var h = NewHandler();
        h.AppendNoteEventListener(new List<NoteEventItem>
        {
            Item(EventType.TOUCHED_NOTE, 2, "", true, "first"),
            Item(EventType.TOUCHED_NOTE, 2, "", true, "second"),
            Item(EventType.TOUCHED_NOTE, 2, "", false, "other side"),
            Item(EventType.MISS_NOTE, 2, "boom", true, "miss boom"),
            Item(EventType.GENERATE_NOTE, 1, "", true, "generate kept"),
            Item(EventType.GENERATE_NOTE, 3, "", true, "generate dropped", ignore: true),
        });

        // first and second match equally well, so their order in the list decides, and the search
        // ends at the first.
        Assert.True(h.HandleEvent(EventType.TOUCHED_NOTE, EventHandler.NoteDescription(2, "", true)));
        Assert.Equal(new[] { "first" }, ran);

        // Wrong tag, wrong kind, unknown kind: nothing runs.
        Assert.False(h.HandleEvent(EventType.MISS_NOTE, EventHandler.NoteDescription(2, "", true)));
        Assert.False(h.HandleEvent((EventType)9, EventHandler.NoteDescription(2, "", true)));
        Assert.True(h.HandleEvent(EventType.MISS_NOTE, EventHandler.NoteDescription(2, "boom", true)));

        // A generated note is kept unless its event says to drop it; the actions run either way.
        Assert.False(h.HandleEvent(EventType.GENERATE_NOTE, EventHandler.NoteDescription(1, "", true)));
        Assert.True(h.HandleEvent(EventType.GENERATE_NOTE, EventHandler.NoteDescription(3, "", true)));
        Assert.Equal(new[] { "first", "miss boom", "generate kept", "generate dropped" }, ran);

        // Appending the same events again does not add them twice.
        int count = h.noteEvents.Count;
        // ToList passes a copy, so the handler does not read the same list it may be adding to.
        h.AppendNoteEventListener(h.noteEvents.ToList());
        Assert.Equal(count, h.noteEvents.Count);
    }

    [Fact]
    public void A_delayed_event_answers_at_once_and_acts_later()
    {
        var h = NewHandler();
        h.AppendNoteEventListener(new List<NoteEventItem> { Item(EventType.TOUCHED_NOTE, 0, "", true, "late", delay: 0.5f) });

        // The answer tells that an event matched, not that its actions have run.
        Assert.True(h.HandleEvent(EventType.TOUCHED_NOTE, EventHandler.NoteDescription(0, "", true)));
        Assert.Empty(ran);
        // 0.4 seconds is short of the delay of 0.5; the next step brings the total to 0.6.
        Seconds(0.4f);
        Assert.Empty(ran);
        Seconds(0.2f);
        Assert.Equal(new[] { "late" }, ran);
    }

    [Fact]
    public void The_run_raises_note_events_through_the_scene_handler_and_says_so_when_there_is_none()
    {
        NewRun();
        var stage = new Entity("Stage");
        stage.SetActive(false);
        var data = stage.AddComponent<DataEventHandler>();
        // The event belongs to the stage, and a handler learns of it through AppendStageEvents
        // below.
        data.listNoteEvents.Add(Item(EventType.MISS_NOTE, 1, "", true, "miss"));
        stage.SetActive(true);

        // No handler in the scene: nothing is matched, and the log tells why (once).
        Assert.False(RunServices.HandleNoteEvent("MISS_NOTE", 1, "", true));
        // Asked a second time to show that the warning is not repeated.
        Assert.False(RunServices.HandleNoteEvent("MISS_NOTE", 1, "", true));
        Assert.Equal(1, Count(LogLevel.Warn, "no event handler"));

        var h = NewHandler();
        // Needs both the stage's data and a handler in the scene, so it comes after NewHandler.
        Assert.True(EventHandler.AppendStageEvents());
        Assert.True(RunServices.HandleNoteEvent("MISS_NOTE", 1, "", true));
        // The kind arrives as text, and a name that is no event type gives false instead of an
        // exception.
        Assert.False(RunServices.HandleNoteEvent("NOT_A_KIND", 1, "", true));
        // No generate event is registered, and false lets the note be kept.
        Assert.False(RunServices.HandleGenerateNoteEvent(1, "", true));
        Assert.Equal(new[] { "miss" }, ran);
    }

    /// <summary>
    /// Each note is a time in milliseconds, a note id and a tag, and the side comes from the
    /// section around it. The last section holds the earliest note, so the times are out of order.
    /// </summary>
    const string SectionChart = """
    { "song": { "notes": [
        { "mustHitSection": true, "sectionNotes": [ [1500, 3, "boom"], [2500, 1, 0] ] },
        { "mustHitSection": false, "sectionNotes": [] },
        { "mustHitSection": false, "sectionNotes": [ [500, 2, null] ] } ] } }
    """;

    [Fact]
    public void Chart_notes_are_read_in_both_chart_forms()
    {
        var t = DataEventHandler.ReadTriggers(SectionChart, "sections");
        // 1500 becomes 1.5 seconds. The tag is turned into text whatever its type, so the number 0
        // gives "0" and a JSON null gives "null", not an empty tag. The triggers keep the chart's
        // order and are not sorted by time.
        Assert.Equal(new[] { (3, "boom", 1.5f, true), (1, "0", 2.5f, true), (2, "null", 0.5f, false) },
            t.Select(x => (x.noteId, x.noteTag, x.time, x.mustHitSection)).ToArray());

        // The game's own chart schema (segments of rows of groups).
        var own = DataEventHandler.ReadTriggers("""
            {"track_1":[{"start_time":0,"end_time":10,"speed":1,"notes":[
              [{"start_time":6.5,"note_id":2,"note_tag":"","mustHitSection":false,"num":1,"notes":[{"note_id":2,"start_time":6.5}]}],
              [{"start_time":7.25,"note_id":1,"note_tag":"x","mustHitSection":true,"num":1,"notes":[{"note_id":1,"start_time":7.25}]}]]}]}
            """, "own");
        // In this form the times are already seconds and pass through unchanged, and each group
        // carries its own tag and side.
        Assert.Equal(new[] { (2, "", 6.5f, false), (1, "x", 7.25f, true) },
            own.Select(x => (x.noteId, x.noteTag, x.time, x.mustHitSection)).ToArray());

        // Unreadable text gives an empty list and one error naming the chart, so the caller needs
        // no catch.
        Assert.Empty(DataEventHandler.ReadTriggers("{ not json", "broken"));
        Assert.Equal(1, Count(LogLevel.Error, "broken"));
    }

    [Fact]
    public void Data_triggers_fire_once_when_the_music_passes_them_and_only_with_a_handler()
    {
        NewRun();
        var stage = new Entity("Stage");
        stage.SetActive(false);
        var data = stage.AddComponent<DataEventHandler>();
        // Set while the stage is off, so that the triggers are read from it when the stage starts.
        data.asset = new TextAsset { Name = "sections", Text = SectionChart };
        data.listNoteEvents.Add(Item(EventType.DATA_MUSIC_TRIGGER, 3, "boom", true, "boom"));
        // The tag has to be the word null, because that is how the chart's JSON null is read.
        data.listNoteEvents.Add(Item(EventType.DATA_MUSIC_TRIGGER, 2, "null", false, "early"));
        stage.SetActive(true);

        // Without a handler the music passes the notes and nothing fires.
        Music.now = 1f;
        Frames(3);
        Assert.Empty(ran);
        // Trigger 2 is the note at 0.5 seconds. It is not marked as fired while there is no
        // handler, so it stays due.
        Assert.False(data.Triggers[2].isFired);
        Assert.Equal(1, Count(LogLevel.Warn, "no event handler"));

        var h = NewHandler();
        h.AppendNoteEventListener(data.listNoteEvents);
        // The clock still stands at 1, and the note passed earlier fires late now that a handler
        // exists.
        Frames(2);
        Assert.Equal(new[] { "early" }, ran);

        // 1.49 and 1.51 lie on either side of the boom note at 1.5 seconds.
        Music.now = 1.49f;
        Frames(2);
        Assert.Equal(new[] { "early" }, ran);
        Music.now = 1.51f;
        Frames(2);
        Assert.Equal(new[] { "early", "boom" }, ran);

        // Once per load of the scene: a seek back and forth does not fire them again.
        Music.now = 0f;
        Frames(2);
        // This passes the note at 2.5 for the first time. No event matches its id 1, so ran does
        // not grow, yet it is marked as fired like the others.
        Music.now = 3f;
        Frames(2);
        Assert.Equal(new[] { "early", "boom" }, ran);
        Assert.All(data.Triggers, t => Assert.True(t.isFired));
    }
}
