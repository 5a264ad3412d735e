/*
 * Checks how LevelData turns chart JSON into segments, rows, note groups and notes. Most tests
 * pass text to LevelData.FromText and inspect the result: accepted key spellings, number
 * conversion, default values, and what is skipped or rejected. A bad chart is reported through
 * isValid and error, so tests look at isValid before they read the segments. The last test uses
 * the constructor instead, which picks between the charts held by a map and the chart files in the
 * data folder.
 */
using System.Text;
using System.Text.RegularExpressions;
using Lumenkey.Core;
using Lumenkey.Gameplay;

namespace Lumenkey.Tests.Gameplay.Run;

[Collection("Engine")]
public class ChartReaderTests
{
    /// <summary>
    /// Several values, such as "Tuna1 a1" and "e1", resemble short keys on purpose, to catch a
    /// reader that expands keys by plain text replacement. The second row holds two groups with the
    /// same start time, and only the first group has extra notes.
    /// </summary>
    const string LongChart = """
    {"songName":"Tuna1 a1","singer":"Ba1b1","bpm":120,"speed_offset":1.5,"num_note":3,"min_length":2,"max_length":9,
     "score_star_1":5,"score_star_2":7,"score_star_3":9,
     "track_1":[{"start_time":0,"end_time":10,"speed":1.25,"offset_time":3,"segment_name":"intro",
       "notes":[
         [{"start_time":1.0,"length":0,"note_id":1,"note_tag":"e1","mustHitSection":true,"num":2,"size_y":1.6,
           "notes":[{"note_id":1,"start_time":1.0,"vol":0.5,"length":0,"sub_size_y":0.25}],
           "extra_notes":[{"note_id":4,"start_time":1.1,"vol":1,"length":0.2,"sub_size_y":0,"offset_time":7}]}],
         [{"start_time":2.0,"length":0.5,"note_id":2,"note_tag":"","mustHitSection":false,"num":1,
           "notes":[{"note_id":2,"start_time":2.0,"length":0.5}]},
          {"start_time":2.0,"length":0.5,"note_id":3,"mustHitSection":false,"num":1,
           "notes":[{"note_id":3,"start_time":2.0,"length":0.5}]}]
       ]}]}
    """;

    /// <summary>
    /// The colon after the closing quote is what marks a key; a string value is followed by a comma
    /// or a bracket and so is left alone.
    /// </summary>
    static readonly Regex KeyPattern = new("\"([A-Za-z_0-9]+)\"\\s*:", RegexOptions.Compiled);

    /// <summary>The same chart with every key in its short form; values untouched.</summary>
    static string ToShortKeys(string longChart)
    {
        // The table comes from LevelData itself, so a newly added short key is covered as soon as
        // the chart uses its long form. Keys without a short form stay as they are.
        var map = LevelData.ShortKeys.ToDictionary(k => k.longKey, k => k.shortKey);
        return KeyPattern.Replace(longChart, m => map.TryGetValue(m.Groups[1].Value, out var s) ? "\"" + s + "\":" : m.Value);
    }

    /// <summary>
    /// Flattens a chart into one string so that a single comparison covers all levels and a failure
    /// shows where they differ. S starts a segment, R a row, brackets hold a group, n is a note and
    /// x an extra note. A field added to the reader needs adding here to be compared.
    /// </summary>
    static string Describe(LevelData d)
    {
        var sb = new StringBuilder();
        sb.Append($"{d.isValid}|{d.songName}|{d.singer}|{d.bpm}|{d.speedOffset}|{d.numNote}|{d.minLength}|{d.maxLength}|{d.starScore1},{d.starScore2},{d.starScore3}");
        foreach (var s in d.segments)
        {
            sb.Append($"\nS {s.startTime} {s.endTime} {s.speed} {s.offsetTime} {s.segmentName}");
            foreach (var row in s.notes)
            {
                sb.Append("\n R");
                foreach (var g in row)
                {
                    sb.Append($" [{g.num} {g.noteId} {g.mustHitSection} '{g.noteTag}' {g.length} {g.sizeY} {g.startTime} {g.speed}");
                    foreach (var n in g.notes) sb.Append($" n({n.noteId} {n.startTime} {n.vol} {n.length} {n.offsetTime} {n.subSizeY})");
                    foreach (var n in g.extraNotes) sb.Append($" x({n.noteId} {n.startTime} {n.vol} {n.length} {n.offsetTime} {n.subSizeY})");
                    sb.Append(']');
                }
            }
        }
        return sb.ToString();
    }

    [Fact]
    public void ShortKeysReadLikeLongKeysAndLeaveValuesAlone()
    {
        var full = LevelData.FromText("k", LongChart);
        var brief = LevelData.FromText("k", ToShortKeys(LongChart));
        Assert.True(full.isValid, full.error);
        // Equal text alone could also come from two charts misread in the same way, so the values
        // are checked one by one below.
        Assert.Equal(Describe(full), Describe(brief));

        // Values that look like short keys are kept as written.
        Assert.Equal("Tuna1 a1", full.songName);
        Assert.Equal("Ba1b1", full.singer);
        Assert.Equal("e1", full.segments[0].notes[0][0].noteTag);
        // The segment name keeps its JSON quotes, unlike the song name and the singer; code that
        // compares it has to allow for them.
        Assert.Equal("\"intro\"", full.segments[0].segmentName);

        var g = full.segments[0].notes[0][0];
        // The group has no speed of its own in the chart; 1.25 is handed down from its segment.
        Assert.Equal(1.25f, g.speed);
        Assert.Equal(7, g.extraNotes[0].offsetTime);
        // A missing offset_time reads as 0 and does not take over the segment's 3.
        Assert.Equal(0, g.notes[0].offsetTime);
        Assert.Equal(2, full.segments[0].notes[1].Count);
    }

    [Fact]
    public void NumbersMayBeNumericTextAndAreTruncated()
    {
        var d = LevelData.FromText("k", """
            {"bpm":"128","num_note":"2.9","speed_offset":"-0.5","min_length":3.99,
             "track_1":[{"notes":[[{"start_time":"1.5","length":"0.25","note_id":-2.7,"mustHitSection":"true",
               "notes":[{"note_id":"x"}]}]]}]}
            """);
        Assert.True(d.isValid, d.error);
        Assert.Equal(128, d.bpm);
        // Whole-number fields drop the fraction and do not round: "2.9" gives 2, 3.99 gives 3, and
        // -2.7 gives -2, towards zero.
        Assert.Equal(2, d.numNote);
        Assert.Equal(-0.5f, d.speedOffset);
        Assert.Equal(3, d.minLength);
        var g = d.segments[0].notes[0][0];
        Assert.Equal(1.5f, g.startTime);
        Assert.Equal(0.25f, g.length);
        Assert.Equal(-2, g.noteId);
        Assert.True(g.mustHitSection);
        Assert.Equal(0, g.notes[0].noteId); // unreadable number reads as 0
        // No star thresholds in the chart: the configured defaults.
        Assert.Equal((GameConfig.STAR_1_SCORE, GameConfig.STAR_2_SCORE, GameConfig.STAR_3_SCORE), (d.starScore1, d.starScore2, d.starScore3));
    }

    /// <summary>
    /// 1e39 is beyond a float but fits a double, while 1e309 is beyond both, so the check has to
    /// hold after narrowing to float as well. The quoted cases arrive as JSON strings.
    /// </summary>
    [Theory]
    [InlineData("1e39")]       // beyond a float: once read as infinity, it ended a tutorial after 2 notes
    [InlineData("-1e39")]
    [InlineData("1e309")]
    [InlineData("\"NaN\"")]
    [InlineData("\"Infinity\"")]
    [InlineData("\"1e39\"")]
    public void NonFiniteNumbersAreUnreadableAndReadAsZero(string number)
    {
        // With two dollar signs only double braces insert the number; the single braces belong to
        // the JSON.
        var d = LevelData.FromText("k", $$"""
            {"speed_offset":{{number}},"track_1":[{"start_time":{{number}},"speed":{{number}},"notes":[[{"start_time":{{number}},"length":{{number}},
               "notes":[{"start_time":{{number}},"vol":{{number}},"length":{{number}},"note_id":{{number}}}]}]]}]}
            """);
        // One unreadable number does not reject the chart: the field becomes 0 and the rest is
        // still read.
        Assert.True(d.isValid, d.error);
        var seg = d.segments[0];
        var g = seg.notes[0][0];
        var n = g.notes[0];
        Assert.Equal((0f, 0, 0f), (d.speedOffset, seg.startTime, seg.speed));
        Assert.Equal((0f, 0f), (g.startTime, g.length));
        Assert.Equal((0f, 0f, 0f, 0), (n.startTime, n.vol, n.length, n.noteId));
    }

    [Fact]
    public void AFirstStarThresholdAloneLeavesTheOthersAtZero()
    {
        var d = LevelData.FromText("k", """{"score_star_1":4,"track_1":[{"notes":[[{"start_time":1,"notes":[{}]}]]}]}""");
        // The configured defaults apply only if the chart has no thresholds; once the first is
        // given, the missing ones read as 0.
        Assert.Equal((4, 0, 0), (d.starScore1, d.starScore2, d.starScore3));
    }

    /// <summary>
    /// The cases put a wrong type at each depth in turn: the root, the track, a segment, a row, a
    /// group and a note. The last two are well formed but contain no notes, which counts as invalid
    /// too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[1,2]")]
    [InlineData("""{"track_1":5}""")]
    [InlineData("""{"track_1":[7]}""")]
    [InlineData("""{"track_1":[{"notes":[5]}]}""")]
    [InlineData("""{"track_1":[{"notes":[[3]]}]}""")]
    [InlineData("""{"track_1":[{"notes":[[{"start_time":1,"notes":{"a":1}}]]}]}""")]
    [InlineData("""{"track_1":[{"notes":[[{"start_time":1,"notes":[{}]}]]}, {"notes":[[{"notes":[2]}]]}]}""")]
    [InlineData("""{"bpm":100,"track_1":[]}""")]
    [InlineData("""{"bpm":100}""")]
    public void BrokenOrEmptyChartsAreRejectedWhole(string text)
    {
        var d = LevelData.FromText("k", text);
        Assert.False(d.isValid);
        Assert.NotEqual("", d.error);
        // One broken part discards everything: the case with two segments has a good first one,
        // and even that must not remain.
        Assert.Empty(d.segments);
    }

    [Fact]
    public void EmptyRowsGroupsAndSegmentsAreSkippedAndTheNoteCountFollowsTheGroups()
    {
        // The first segment has no rows and disappears. The second loses its empty row and the row
        // whose group has no notes, keeping one row of two groups. With the single group of the
        // third, the count is 2 + 1 = 3, which replaces the num_note of 0.
        var d = LevelData.FromText("k", """
            {"num_note":0,"track_1":[
              {"notes":[]},
              {"notes":[[], [{"start_time":1,"notes":[]}], [{"start_time":2,"notes":[{}]},{"start_time":2,"notes":[{}]}]]},
              {"notes":[[{"start_time":3,"notes":[{}]}]]}]}
            """);
        Assert.True(d.isValid, d.error);
        Assert.Equal(2, d.segments.Count);
        Assert.Single(d.segments[0].notes);
        Assert.Equal(2, d.segments[0].notes[0].Count);
        Assert.Equal(3, d.numNote);
    }

    [Theory]
    [InlineData(0, "test-easy")]
    [InlineData(1, "test")]
    [InlineData(2, "test-hard")]
    public void ChartNamesCarryTheDifficultyOutsideNormal(int difficulty, string name) =>
        Assert.Equal(name, LevelData.ChartName("test", difficulty));

    [Fact]
    public void AMapChartIsUsedForItsDifficultyAndAShortListFallsBackToTheFiles()
    {
        // The board supplies a map and a data folder; start is false because only the reader is
        // needed, not a run.
        using var board = new RunBoard(RunBoard.Chart(120, (1f, new[] { (0, true, 0f) })), start: false);
        // The map chart has two notes and the file chart one note at 3 s, so the content shows
        // which was read, besides the source field.
        string mapChart = RunBoard.Chart(120, (1f, new[] { (0, true, 0f) }), (2f, new[] { (1, true, 0f) }));
        string fileChart = RunBoard.Chart(120, (3f, new[] { (2, true, 0f) }));
        File.WriteAllText(Path.Combine(board.DataFolder, "song-x-hard.json"), fileChart);
        // Two entries serve difficulties 0 and 1; difficulty 2 has none and must fall back to the
        // file.
        board.Map.noteDatas = new List<string> { mapChart, mapChart };

        var fromMap = new LevelData("song-x", "song-x", board.Map, 1);
        Assert.Equal("map", fromMap.source);
        Assert.Equal(2, fromMap.numNote);

        // The second argument is the file's name without .json, already carrying the difficulty
        // suffix.
        var fallback = new LevelData("song-x", "song-x-hard", board.Map, 2);
        Assert.Equal("file", fallback.source);
        Assert.True(fallback.isValid, fallback.error);
        Assert.Equal(3f, fallback.segments[0].notes[0][0].startTime);

        // With neither a map nor a matching file the constructor does not throw; it leaves an
        // invalid chart for the caller to check.
        var missing = new LevelData("song-x", "no-such-chart", null, 1);
        Assert.False(missing.isValid);
    }
}
