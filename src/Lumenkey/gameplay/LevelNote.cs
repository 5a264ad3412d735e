namespace Lumenkey.Gameplay;

/// <summary>One note of a chart group.</summary>
public sealed class LevelNote
{
    public float startTime;
    public int noteId;
    public float vol;
    public float length;
    public int offsetTime;
    public float subSizeY;
    /// <summary>The row that this note opens has been handed out.</summary>
    public bool released;
    /// <summary>The same, for the test cursor of the music controller.</summary>
    public bool testReleased;

    public LevelNote(int noteId, float vol, float startTime, float length, int offsetTime, float subSizeY)
    {
        this.noteId = noteId;
        this.vol = vol;
        this.startTime = startTime;
        this.length = length;
        this.offsetTime = offsetTime;
        this.subSizeY = subSizeY;
    }

    public void Reset()
    {
        released = false;
        testReleased = false;
    }
}

/// <summary>One group of a chart row: the notes one side sings together.</summary>
public sealed class NoteGroup
{
    public int num;
    public int noteId;
    public bool mustHitSection;
    public string noteTag = "";
    public float length;
    public float sizeY;
    /// <summary>Music time, in seconds, at which the group's tiles reach the tap line.</summary>
    public float startTime;
    /// <summary>The segment's speed.</summary>
    public float speed;
    public List<LevelNote> notes = new();
    public List<LevelNote> extraNotes = new();

    /// <summary>The first note; it carries the row's released mark.</summary>
    public LevelNote? First => notes.Count > 0 ? notes[0] : null;
}

/// <summary>One segment of a chart: rows in playing order.</summary>
public sealed class LevelSegment
{
    public int startTime;
    public int endTime;
    public float speed;
    public int offsetTime;
    /// <summary>Stored unchanged (any JSON value, as its text).</summary>
    public string? segmentName;
    public List<List<NoteGroup>> notes = new();
}
