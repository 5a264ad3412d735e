/*
 * Feeds the builder's output to the game's own parsers and compares the result with the data it
 * was made from. Charts go from score to ChartBuilder.ToJson to LevelData.FromText, for every song
 * and difficulty; the main and event catalogues go from CatalogueWriter to SongCatalog.Parse. The
 * work is done in memory, and a failure means that writer and reader no longer agree on a key, a
 * type or an order.
 */
using System.Text;
using Lumenkey.ContentBuilder.Catalogue;
using Lumenkey.ContentBuilder.Charts;
using Lumenkey.ContentBuilder.Scores;
using GameLevel = Lumenkey.Gameplay.LevelData;

namespace Lumenkey.ContentBuilder.Tests.Charts;

/// <summary>Every chart and catalogue the builder writes reads back through the game's own readers unchanged.</summary>
public class GameReaderTests
{
    [Fact]
    public void Every_chart_reads_in_the_game_with_its_rows_times_holds_and_sides()
    {
        foreach (var song in CatalogueData.Songs)
        {
            var score = ScoreGenerator.Generate(ScorePlan.For(song));
            foreach (var d in Enum.GetValues<Difficulty>())
            {
                var chart = ChartBuilder.Build(score, d);
                var level = GameLevel.FromText(song.Id, Encoding.UTF8.GetString(ChartBuilder.ToJson(song, score, chart)));
                string where = $"{song.Id} {d}";
                // Checked before any field so that a rejected chart fails with the reader's own
                // error and the song and difficulty it came from.
                Assert.True(level.isValid, where + ": " + level.error);
                Assert.Equal(song.Name, level.songName);
                Assert.Equal(song.Singer, level.singer);
                Assert.Equal(song.Bpm, level.bpm);
                Assert.Equal(chart.Notes.Count(), level.numNote);
                // The header's number and the groups actually read must agree; the line above ties
                // the same number to the chart.
                Assert.Equal(level.numNote, level.CountGroups());
                var groups = level.segments.SelectMany(s => s.notes).SelectMany(r => r).ToList();
                var notes = chart.Notes.ToList();
                // Pairs tiles by position, so the flattened sections and rows must keep the
                // chart's order. Times and lengths may differ by half a millisecond, which leaves
                // room for rounding in the text: 1.2344 against 1.2346 passes.
                for (int i = 0; i < notes.Count; i++)
                {
                    Assert.Equal(notes[i].Time, groups[i].startTime, 0.0005);
                    Assert.Equal(notes[i].Length, groups[i].length, 0.0005);
                    Assert.Equal(notes[i].Lane, groups[i].noteId);
                    Assert.Equal(notes[i].Player, groups[i].mustHitSection);
                    Assert.Equal("", groups[i].noteTag);
                    Assert.NotNull(groups[i].First);
                }
            }
        }
    }

    [Fact]
    public void Catalogues_read_in_the_game_with_every_song_and_the_event()
    {
        var main = Lumenkey.Menus.SongCatalog.Parse(Encoding.UTF8.GetString(CatalogueWriter.MainCatalogue()));
        Assert.Equal(CatalogueData.ListSongIds, main.listSongIds);
        Assert.Equal(CatalogueData.ListNewsSongIds, main.listNewsSongIds);
        Assert.Equal(["tutorial"], main.listSongIdsDefaultUnlock);
        Assert.Equal(CatalogueData.Songs.Count, main.listSong.Count);
        // Zip stops at the shorter list, so the count check above is what catches missing songs.
        // The pairing also requires the file to keep catalogue order.
        foreach (var (ours, game) in CatalogueData.Songs.Zip(main.listSong))
        {
            Assert.Equal(ours.Id, game.id);
            Assert.Equal(ours.Name, game.songName);
            Assert.Equal(ours.Week, game.week);
            Assert.Equal(ours.WeekId, game.weekId);
            Assert.Equal(ours.HasVocal, game.hasVocal);
            Assert.Equal(ours.IncludeInBuild, game.isIncludeInBuild);
            Assert.Equal(ours.Unlock, game.unlock);
            Assert.Equal(ours.SpeedHard, game.speedMultipleHard);
            Assert.Equal(CatalogueData.IconPath(ours.Opponent), game.opCharacterIconPath);
            Assert.Equal(CatalogueData.StripDiacritics(ours.Name), game.songNameUnicode);
        }
        var ev = Lumenkey.Menus.SongCatalog.Parse(Encoding.UTF8.GetString(CatalogueWriter.EventCatalogue()));
        Assert.NotNull(ev.eventData);
        Assert.Equal(EventCatalogueData.EventId, ev.eventData!.eventId);
        Assert.Equal(EventCatalogueData.Weeks.Length, ev.eventData.listWeekSetting.Count);
        // Builder and game each have their own reward enum, so they are compared by number: the
        // values must stay aligned, not just the names.
        Assert.Equal(EventCatalogueData.Rewards.Select(r => (int)r.Type), ev.eventData.listEventReward.Select(r => (int)r.rewardType));
        // The event file carries its own song list, with one entry for each id listed under its
        // weeks.
        Assert.Equal(EventCatalogueData.Weeks.Sum(w => w.SongIds.Length), ev.listSong.Count);
    }
}
