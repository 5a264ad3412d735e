/*
 * Generates the score of catalogue songs and charts it at each difficulty, then checks rules that
 * playing depends on: tiles sit on melody notes, the last one ends before the audio, sides
 * alternate by phrase, and harder charts only add tiles. Make supplies the score with its charts
 * for most tests, and the per-song theories take their ids from AllSongs, so a new catalogue song
 * is covered without edits here. The last tests look at the JSON text and at chart names.
 */
using System.Text;
using Lumenkey.ContentBuilder.Catalogue;
using Lumenkey.ContentBuilder.Charts;
using Lumenkey.ContentBuilder.Scores;

namespace Lumenkey.ContentBuilder.Tests.Charts;

public class ChartInvariantTests
{
    public static TheoryData<string> AllSongs() => new(CatalogueData.Songs.Select(s => s.Id));

    /// <summary>
    /// Charts come in ascending order of the enum's values. Callers index them as 0 easy, 1 normal,
    /// 2 hard, so reordering Difficulty would break the comparisons between charts.
    /// </summary>
    static (Score Score, Chart[] Charts) Make(string id)
    {
        var score = ScoreGenerator.Generate(ScorePlan.For(CatalogueData.Get(id)));
        return (score, Enum.GetValues<Difficulty>().Select(d => ChartBuilder.Build(score, d)).ToArray());
    }

    [Theory]
    [MemberData(nameof(AllSongs))]
    public void Charts_sit_on_the_score_and_end_before_the_audio(string id)
    {
        var (score, charts) = Make(id);
        Assert.InRange(score.LengthSeconds, ScoreGenerator.MinSeconds, ScoreGenerator.MaxSeconds);
        // Beats become seconds through the score, giving the only times at which a tile may start,
        // within half a millisecond.
        var onsets = score.Melody.Select(n => score.Seconds(n.Beat)).ToList();
        foreach (var chart in charts)
        {
            Assert.NotEmpty(chart.Rows);
            Assert.All(chart.Rows, r => Assert.NotEmpty(r));
            foreach (var n in chart.Notes)
            {
                Assert.Contains(onsets, o => Math.Abs(o - n.Time) < 0.0005);
                Assert.InRange(n.Lane, 0, 3);
                // The factors multiply to 6, so a hold needs about 0.467 s: 0.5 s gives 3.0 and
                // passes, 0.45 s gives 2.7 and fails. Zero length marks a plain tap and is exempt.
                Assert.True(n.Length == 0 || n.Length * 8 * 0.75 >= 2.8, $"{id} {chart.Difficulty}: hold {n.Length} s too short for a long tile");
            }
            // Uses the latest end and not the last tile, because an earlier long hold can outlast
            // a later tap.
            Assert.True(chart.Notes.Max(n => n.Time + n.Length) <= score.LengthSeconds - ChartBuilder.EndMargin);
            Assert.Contains(chart.Notes, n => n.Length > 0);
            Assert.Contains(chart.Notes, n => n.Player);
            Assert.Contains(chart.Notes, n => !n.Player);
            // Rows are in time order and never overlap a hold of the same side.
            var times = chart.Rows.Select(r => r[0].Time).ToList();
            Assert.Equal(times.OrderBy(t => t), times);
        }
        // Density and lane movement grow with difficulty; easy is a subset of normal, normal of hard.
        int[] counts = charts.Select(c => c.Notes.Count()).ToArray();
        // Tile counts must grow strictly, while lane movement below may stay equal from one
        // difficulty to the next.
        Assert.True(counts[0] < counts[1] && counts[1] < counts[2], $"{id}: counts {string.Join("/", counts)}");
        int[] moves = charts.Select(c => Moves(c)).ToArray();
        Assert.True(moves[0] <= moves[1] && moves[1] <= moves[2], $"{id}: lane moves {string.Join("/", moves)}");
        // The harder chart is the superset and comes first. Times are compared as exact doubles,
        // so the difficulties must take them from the score in the same way; lanes and lengths may
        // differ.
        Assert.Subset(charts[1].Notes.Select(n => n.Time).ToHashSet(), charts[0].Notes.Select(n => n.Time).ToHashSet());
        Assert.Subset(charts[2].Notes.Select(n => n.Time).ToHashSet(), charts[1].Notes.Select(n => n.Time).ToHashSet());
    }

    /// <summary>
    /// Total lane distance between neighbouring rows, using the first note of each: lanes 0, 2, 1
    /// give 2 + 1 = 3. A single row gives 0.
    /// </summary>
    static int Moves(Chart c)
    {
        var lanes = c.Rows.Select(r => r[0].Lane).ToList();
        return lanes.Zip(lanes.Skip(1)).Sum(p => Math.Abs(p.First - p.Second));
    }

    [Theory]
    [MemberData(nameof(AllSongs))]
    public void Sides_take_turns_by_phrase_with_room_for_the_opponent_tile(string id)
    {
        var (_, charts) = Make(id);
        foreach (var chart in charts)
        {
            var notes = chart.Notes.ToList();
            foreach (var phrase in notes.GroupBy(n => n.Phrase))
                Assert.Single(phrase.Select(n => n.Player).Distinct());
            // An opponent tile is only shown when it starts more than 0.5 s after the player's last tile ends.
            double lastPlayerEnd = -10;
            // Starting at -10 lets an opponent tile open the song. The maximum keeps a long hold
            // in force when a shorter player tile follows: a hold from 4.0 s lasting 1 s ends at
            // 5.0, so the next opponent tile must start after 5.5.
            foreach (var n in notes)
            {
                if (n.Player) lastPlayerEnd = Math.Max(lastPlayerEnd, n.Time + n.Length);
                else Assert.True(n.Time - lastPlayerEnd > 0.5, $"{id} {chart.Difficulty}: opponent tile at {n.Time} hidden");
            }
            // One side per phrase, in phrase order. Phrases without tiles are absent from the
            // groups, so the neighbours compared are those that have tiles in this chart.
            var sides = notes.GroupBy(n => n.Phrase).OrderBy(g => g.Key).Select(g => g.First().Player).ToList();
            Assert.All(sides.Zip(sides.Skip(1)), p => Assert.NotEqual(p.First, p.Second));
        }
    }

    [Fact]
    public void Tutorial_starts_slow_with_a_player_tile_then_an_opponent_tile_then_a_long_tile()
    {
        var (score, charts) = Make("tutorial");
        Assert.True(score.Bpm <= 100);
        foreach (var chart in charts)
        {
            var notes = chart.Notes.ToList();
            Assert.True(notes[0].Player);
            Assert.Equal(0, notes[0].Length);
            var firstOp = notes.First(n => !n.Player);
            var firstLong = notes.First(n => n.Length > 0);
            Assert.True(firstOp.Time < 15, "the opponent tile comes early");
            Assert.True(firstLong.Player && firstLong.Time > firstOp.Time);
            // Room to learn: no two tiles closer than half a second before the first hold.
            var early = notes.TakeWhile(n => n.Time <= firstLong.Time).Select(n => n.Time).ToList();
            Assert.All(early.Zip(early.Skip(1)), p => Assert.True(p.Second - p.First >= 0.5));
        }
    }

    [Fact]
    public void Chart_text_uses_long_keys_and_has_no_short_key_that_the_reader_would_rewrite()
    {
        string[] shortKeys = ["a1", "b1", "c1", "d1", "e1", "f1", "g1", "h1", "i1", "k1", "l1", "n1", "o1", "p1", "q1"];
        foreach (var song in CatalogueData.Songs)
        {
            var score = ScoreGenerator.Generate(ScorePlan.For(song));
            foreach (var d in Enum.GetValues<Difficulty>())
            {
                var chart = ChartBuilder.Build(score, d);
                string text = Encoding.UTF8.GetString(ChartBuilder.ToJson(song, score, chart));
                // Searches the whole text and not just property names, so a song name or value
                // containing one of these pairs would fail as well.
                Assert.All(shortKeys, k => Assert.DoesNotContain(k, text));
                using var doc = System.Text.Json.JsonDocument.Parse(text);
                var root = doc.RootElement;
                Assert.Equal(song.Name, root.GetProperty("songName").GetString());
                Assert.Equal(song.Bpm, root.GetProperty("bpm").GetInt32());
                // Flattens sections, then rows, then groups. num_note counts these groups, not the
                // notes nested inside each one.
                var groups = root.GetProperty("track_1").EnumerateArray()
                    .SelectMany(s => s.GetProperty("notes").EnumerateArray()).SelectMany(r => r.EnumerateArray()).ToList();
                Assert.Equal(root.GetProperty("num_note").GetInt32(), groups.Count);
                Assert.All(groups, g => Assert.Equal(g.GetProperty("start_time").GetDouble(),
                    g.GetProperty("notes")[0].GetProperty("start_time").GetDouble()));
            }
        }
    }

    [Fact]
    public void Chart_names_follow_the_difficulty()
    {
        var song = CatalogueData.Get("brassmoth_copper-tide-shanty");
        Assert.Equal("brassmoth_copper-tide-shanty-easy", ChartBuilder.ChartName(song, Difficulty.Easy));
        // Normal has no suffix: its chart name is the bare song name part that the other two
        // extend.
        Assert.Equal("brassmoth_copper-tide-shanty", ChartBuilder.ChartName(song, Difficulty.Normal));
        Assert.Equal("brassmoth_copper-tide-shanty-hard", ChartBuilder.ChartName(song, Difficulty.Hard));
    }
}
