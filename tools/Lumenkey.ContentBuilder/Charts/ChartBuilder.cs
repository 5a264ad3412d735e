using System.Text.Encodings.Web;
using System.Text.Json;
using Lumenkey.ContentBuilder.Catalogue;
using Lumenkey.ContentBuilder.Scores;

namespace Lumenkey.ContentBuilder.Charts;

public enum Difficulty { Easy = 0, Normal = 1, Hard = 2 }

/// <summary>One tile of a chart: a lane at a sung note's onset, held for <see cref="Length"/> seconds (0 = short).</summary>
public sealed record ChartNote(double Time, double Length, int Lane, bool Player, int Phrase, int Section, MelodyNote Source);

/// <summary>A chart for one difficulty; rows are the notes released together (same time).</summary>
public sealed record Chart(Difficulty Difficulty, List<List<ChartNote>> Rows)
{
    public IEnumerable<ChartNote> Notes => Rows.SelectMany(r => r);
}

/// <summary>Makes the three charts of a song from its score and writes them as "Level/" + file id (+ "-easy", "-hard").</summary>
public static class ChartBuilder
{
    /// <summary>The last tile ends at least this long before the audio does.</summary>
    public const double EndMargin = 1.5;
    /// <summary>Shortest hold: at the slowest tile speed (0.7 x 8 units/s) it still draws 2.8 units, a long tile.</summary>
    const double MinHoldSeconds = 0.5;

    public static string ChartName(SongEntry song, Difficulty d) => d switch
    {
        Difficulty.Easy => song.FileId + "-easy",
        Difficulty.Hard => song.FileId + "-hard",
        _ => song.FileId,
    };

    public static void Write(BuildContext ctx, SongEntry song, Score score)
    {
        foreach (var d in Enum.GetValues<Difficulty>())
        {
            var chart = Build(score, d);
            File.WriteAllBytes(BuildContext.FileIn(ctx.RootFor(song), "Level/" + ChartName(song, d) + ".json"), ToJson(song, score, chart));
        }
    }

    public static Chart Build(Score score, Difficulty difficulty)
    {
        var picked = Pick(score, difficulty);

        // Lanes: movement follows the melody; easy stays on a pair of lanes per phrase, normal steps by one,
        // hard steps by one or two.
        var (low, high) = (score.Melody.Min(n => n.Pitch), score.Melody.Max(n => n.Pitch));
        var rows = new List<List<ChartNote>>();
        int lane = 1;
        MelodyNote? prev = null;
        foreach (var n in picked)
        {
            var phrase = score.Phrases[n.Phrase];
            bool first = prev == null || prev.Phrase != n.Phrase;
            if (difficulty == Difficulty.Easy)
            {
                int pairBase = n.Phrase % 3;
                if (first) lane = pairBase + (n.Pitch * 2 > low + high ? 1 : 0);
                else if (n.Pitch > prev!.Pitch) lane = pairBase + 1;
                else if (n.Pitch < prev!.Pitch) lane = pairBase;
            }
            else if (first)
            {
                double rel = high == low ? 0.5 : (double)(n.Pitch - low) / (high - low);
                lane = difficulty == Difficulty.Hard ? Math.Clamp((int)(rel * 4), 0, 3) : rel < 0.5 ? 1 : 2;
            }
            else
            {
                int diff = n.Pitch - prev!.Pitch;
                int step = diff == 0 ? 0 : Math.Sign(diff) * (difficulty == Difficulty.Hard && Math.Abs(diff) >= 4 ? 2 : 1);
                if (difficulty == Difficulty.Hard && diff == 0 && n.Weight == 0) step = lane >= 2 ? -1 : 1;
                lane += step;
                if (lane > 3) lane = 6 - lane;
                if (lane < 0) lane = -lane;
            }
            double time = Math.Round(score.Seconds(n.Beat), 4);
            double length = Math.Round(HoldLength(score, n), 4);
            var row = new List<ChartNote> { new(time, length, lane, phrase.Player, n.Phrase, phrase.Section, n) };
            // Hard: a two-lane chord on the first beat of every chorus phrase.
            if (difficulty == Difficulty.Hard && first && score.Sections[phrase.Section].Kind == SectionKind.Chorus && length == 0)
                row.Add(new(time, 0, 3 - lane, phrase.Player, n.Phrase, phrase.Section, n));
            rows.Add(row);
            prev = n;
        }

        var chart = new Chart(difficulty, rows);
        double end = chart.Notes.Max(c => c.Time + c.Length);
        if (end > score.LengthSeconds - EndMargin)
            throw new InvalidOperationException($"chart ends at {end:F2} s, too close to the audio end {score.LengthSeconds:F2} s");
        return chart;
    }

    /// <summary>A held note's tile ends a little before the note does, leaving time for the next tap; 0 for short notes.</summary>
    public static double HoldLength(Score score, MelodyNote n)
    {
        if (!n.Held) return 0;
        double len = score.Seconds(n.Length) - Math.Min(0.2, 0.5 * score.SecondsPerBeat);
        return len >= MinHoldSeconds ? len : 0;
    }

    /// <summary>The sung notes a difficulty plays. Hard takes every sung note, normal the notes on beats from
    /// hard's, easy the pillars of each phrase from normal's, so each is a subset of the next.</summary>
    static List<MelodyNote> Pick(Score score, Difficulty difficulty)
    {
        if (difficulty == Difficulty.Hard) return score.Melody.ToList();
        var candidates = Pick(score, difficulty + 1);
        double spb = score.SecondsPerBeat;
        int minWeight = difficulty == Difficulty.Easy ? 2 : 1;
        double minGap = difficulty == Difficulty.Easy ? Math.Max(0.45, spb) : Math.Max(0.25, spb * 0.5);
        // Time to move the finger after a hold ends.
        double afterHold = difficulty == Difficulty.Easy ? 0.35 : 0.15;
        var picked = new List<MelodyNote>();
        double lastTime = double.NegativeInfinity, lastEnd = double.NegativeInfinity;
        foreach (var n in candidates)
        {
            double t = score.Seconds(n.Beat);
            bool phraseStart = picked.Count == 0 || picked[^1].Phrase != n.Phrase;
            if (n.Weight < minWeight) continue;
            if (!phraseStart && (t - lastTime < minGap - 1e-9 || t - lastEnd < afterHold - 1e-9)) continue;
            picked.Add(n);
            lastTime = t;
            lastEnd = t + HoldLength(score, n);
        }
        return picked;
    }

    static readonly JsonWriterOptions Options = new() { Indented = false, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The chart text in the long-key form of the game's chart reader.</summary>
    public static byte[] ToJson(SongEntry song, Score score, Chart chart)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, Options))
        {
            int playerNotes = chart.Notes.Count(n => n.Player);
            w.WriteStartObject();
            w.WriteString("songName", song.Name);
            w.WriteString("singer", song.Singer);
            w.WriteNumber("bpm", score.Bpm);
            w.WriteNumber("speed_offset", 0);
            w.WriteNumber("num_note", chart.Notes.Count());
            w.WriteNumber("min_length", 0);
            w.WriteNumber("max_length", (int)Math.Ceiling(chart.Notes.Max(n => n.Length) * 1000));
            w.WriteNumber("score_star_1", playerNotes);
            w.WriteNumber("score_star_2", playerNotes * 2);
            w.WriteNumber("score_star_3", playerNotes * 3);
            w.WriteStartArray("track_1");
            foreach (var section in score.Sections.Where(s => s.Sung))
            {
                var rows = chart.Rows.Where(r => r[0].Section == section.Index).ToList();
                if (rows.Count == 0) continue;
                w.WriteStartObject();
                w.WriteNumber("start_time", (int)Math.Round(score.Seconds(section.StartBar * 4) * 1000));
                w.WriteNumber("end_time", (int)Math.Round(score.Seconds((section.StartBar + section.Bars) * 4) * 1000));
                w.WriteNumber("speed", 1);
                w.WriteNumber("offset_time", 0);
                w.WriteString("segment_name", section.Name);
                w.WriteStartArray("notes");
                foreach (var row in rows)
                {
                    w.WriteStartArray();
                    foreach (var n in row)
                    {
                        w.WriteStartObject();
                        w.WriteNumber("start_time", n.Time);
                        w.WriteNumber("length", n.Length);
                        w.WriteNumber("note_id", n.Lane);
                        w.WriteString("note_tag", "");
                        w.WriteBoolean("mustHitSection", n.Player);
                        w.WriteNumber("num", 1);
                        w.WriteNumber("size_y", Math.Round(Math.Max(n.Length * 8, 1.6), 3));
                        w.WriteStartArray("notes");
                        w.WriteStartObject();
                        w.WriteNumber("note_id", n.Lane);
                        w.WriteNumber("start_time", n.Time);
                        w.WriteNumber("vol", 1);
                        w.WriteNumber("length", n.Length);
                        w.WriteNumber("sub_size_y", 0);
                        w.WriteEndObject();
                        w.WriteEndArray();
                        w.WriteStartArray("extra_notes");
                        w.WriteEndArray();
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }
}
