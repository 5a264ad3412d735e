namespace Lumenkey.ContentBuilder.Scores;

/// <summary>A pitched note. Times are in beats from song time 0.</summary>
public record struct Note(double Beat, double Length, int Pitch, float Velocity);

public enum Drum { Kick, Snare, Clap, HatClosed, HatOpen, Crash, Tom }

public record struct DrumHit(double Beat, Drum Drum, float Velocity);

/// <summary>A sung note of the lead melody (what the chart is made from).</summary>
public sealed record MelodyNote(double Beat, double Length, int Pitch, int Phrase, bool Held, int Weight, int Vowel)
{
    /// <summary>0 = ornament (hard only), 1 = core (normal and hard), 2 = pillar (every difficulty).</summary>
    public int Weight { get; init; } = Weight;
}

/// <summary>A sung phrase: the opponent's call or the player's answer.</summary>
public sealed record Phrase(int Index, int Section, double StartBeat, double EndBeat, bool Player);

public enum SectionKind { Intro, Verse, Chorus, Bridge, Outro }

public sealed record Section(int Index, SectionKind Kind, int StartBar, int Bars, string Name)
{
    public bool Sung => Kind is SectionKind.Verse or SectionKind.Chorus or SectionKind.Bridge;
}

/// <summary>Everything the music and the charts are made from.</summary>
public sealed class Score
{
    public required ScorePlan Plan { get; init; }
    public int Bpm => Plan.Bpm;
    public double SecondsPerBeat => 60.0 / Plan.Bpm;
    public required int Bars { get; init; }
    /// <summary>Length of the rendered audio in seconds (the bars plus a tail for the last ring-out).</summary>
    public required double LengthSeconds { get; init; }
    public required List<Section> Sections { get; init; }
    /// <summary>Chord of each bar, as pitches (root first).</summary>
    public required List<int[]> Chords { get; init; }
    public List<MelodyNote> Melody { get; } = new();
    public List<Phrase> Phrases { get; } = new();
    public List<Note> Bass { get; } = new();
    public List<Note> Pad { get; } = new();
    public List<Note> Arp { get; } = new();
    /// <summary>Instrumental lead (intro, outro, answers under the bridge).</summary>
    public List<Note> Lead { get; } = new();
    public List<DrumHit> Drums { get; } = new();

    public double Seconds(double beat) => beat * SecondsPerBeat;
    public Section SectionAtBar(int bar) => Sections.Last(s => s.StartBar <= bar);
}
