/*
 * Checks the built-in song catalogue in two forms: the in-memory lists of CatalogueData, and the
 * JSON that CatalogueWriter makes from them for the main catalogue and the event. The in-memory
 * tests fix ids, week grouping, tempos and name folding. The JSON tests parse the written bytes
 * afresh and compare them with the same lists, so a change to the data or to the writer shows up
 * here. Nothing is written to disk.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Lumenkey.ContentBuilder.Catalogue;

namespace Lumenkey.ContentBuilder.Tests.Catalogue;

public class CatalogueTests
{
    /// <summary>
    /// Order matters as well as content: the list is compared as a sequence with the properties of
    /// each written song, so adding, dropping or moving a field in the writer must be mirrored
    /// here.
    /// </summary>
    static readonly string[] SongFields =
    [
        "songName", "singer", "id", "fileId", "speedMultipleEasy", "speedMultiple", "speedMultipleHard", "hasVocal",
        "week", "weekId", "myCharacterIcon", "opCharacterIcon", "isDataSwap", "isSelectBackground", "isIncludeInBuild",
        "isMappingNote", "unlock", "IsOnline", "hasSongData", "costAds", "songNameUnicode", "singerUnicode",
    ];

    [Fact]
    public void Built_in_ids_are_22_unique_slugs_with_tutorial_first_and_unlocked()
    {
        var ids = CatalogueData.ListSongIds;
        Assert.Equal(22, ids.Count);
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.Equal("tutorial", ids[0]);
        Assert.Equal(["tutorial"], CatalogueData.ListSongIdsDefaultUnlock);
        Assert.True(CatalogueData.Get("tutorial").Unlock);
        // The tutorial is skipped because its id has no underscore. Other ids are two slugs joined
        // by one underscore, such as brassmoth_gearwork-parade; capitals, doubled hyphens and a
        // second underscore fail.
        Assert.All(ids.Skip(1), id => Assert.Matches(new Regex("^[a-z0-9]+(-[a-z0-9]+)*_[a-z0-9]+(-[a-z0-9]+)*$"), id));
        Assert.Equal(6, CatalogueData.ListNewsSongIds.Distinct().Count());
        // Assert.Subset takes the superset first: each news id must also be a built-in id.
        Assert.Subset(ids.ToHashSet(), CatalogueData.ListNewsSongIds.ToHashSet());
        Assert.Equal(CatalogueData.Songs.Count, CatalogueData.Songs.Select(s => s.Id).Distinct().Count());
    }

    [Fact]
    public void Weeks_are_eight_story_weeks_and_two_pack_weeks()
    {
        var weeks = CatalogueData.Songs.GroupBy(s => s.Week).OrderBy(g => g.Key).ToList();
        Assert.Equal(Enumerable.Range(0, 10), weeks.Select(g => g.Key));
        // A week is one unit: its two or three songs share singer, opponent and week id. Weeks 0
        // to 7 ship in the build and weeks 8 and 9 do not.
        foreach (var w in weeks)
        {
            Assert.InRange(w.Count(), 2, 3);
            Assert.Single(w.Select(s => s.Singer).Distinct());
            Assert.Single(w.Select(s => s.Opponent).Distinct());
            Assert.Single(w.Select(s => s.WeekId).Distinct());
            Assert.Equal(w.Key >= 8, !w.First().IncludeInBuild);
        }
        Assert.Equal(CatalogueData.DefaultOpponent, weeks[0].First().Opponent);
        Assert.All(CatalogueData.Songs, s => Assert.InRange(s.Bpm, 90, 190));
        Assert.True(CatalogueData.Songs.Select(s => s.Bpm).Distinct().Count() >= 20, "tempos repeat too often");
        Assert.Equal(10, CatalogueData.Opponents.Count);
        Assert.Equal(2, CatalogueData.Packed.Select(s => s.WeekId).Distinct().Count());
        // Catalogue order keeps weeks together, as the play order expects.
        var order = CatalogueData.Songs.Select(s => s.Week).ToList();
        // Sorting is stable, so this holds exactly when week numbers never step down: 0, 0, 1
        // passes and 0, 1, 0 fails.
        Assert.Equal(order.OrderBy(w => w), order);
    }

    [Fact]
    public void Songs_file_carries_every_song_field_for_every_song()
    {
        using var doc = JsonDocument.Parse(CatalogueWriter.MainCatalogue());
        var root = doc.RootElement;
        Assert.Equal("lumenkey-songs/1", root.GetProperty("format").GetString());
        var songs = root.GetProperty("listSong").EnumerateArray().ToList();
        Assert.Equal(CatalogueData.Songs.Count, songs.Count);
        foreach (var s in songs)
        {
            Assert.Equal(SongFields, s.EnumerateObject().Select(p => p.Name));
            Assert.False(string.IsNullOrEmpty(s.GetProperty("songName").GetString()));
            Assert.StartsWith("chars/", s.GetProperty("opCharacterIcon").GetString());
            bool built = s.GetProperty("isIncludeInBuild").GetBoolean();
            // The two fields must agree: a song in the build has an empty weekId, and a song
            // outside it names its week.
            Assert.Equal(built, s.GetProperty("weekId").GetString() == "");
        }
        Assert.Equal(22, root.GetProperty("listSongIds").GetArrayLength());
    }

    [Theory]
    [InlineData("Cầu Tre Số Bảy", "Cau Tre So Bay")]
    [InlineData("Bé Sương", "Be Suong")]
    [InlineData("Gió Qua Ô Cửa", "Gio Qua O Cua")]
    [InlineData("Đêm Khai Mạc", "Dem Khai Mac")]
    [InlineData("Copper Tide", "Copper Tide")]
    public void Search_names_drop_vietnamese_diacritics(string text, string plain) =>
        Assert.Equal(plain, CatalogueData.StripDiacritics(text));

    [Fact]
    public void Event_catalogue_has_a_setting_per_week_and_rewards_that_exist()
    {
        using var doc = JsonDocument.Parse(CatalogueWriter.EventCatalogue());
        var root = doc.RootElement;
        var ev = root.GetProperty("eventData");
        var settings = ev.GetProperty("listWeekSetting").EnumerateArray().Select(w => w.GetProperty("index").GetInt32()).ToList();
        var songWeeks = root.GetProperty("listSong").EnumerateArray().Select(s => s.GetProperty("week").GetInt32()).Distinct().ToList();
        Assert.Equal(songWeeks.OrderBy(w => w), settings);
        // Together with the line above, this makes the week indexes run from 0 without gaps, in
        // order, with each one used by at least one song.
        Assert.Equal(Enumerable.Range(0, settings.Count), settings);
        var figures = CatalogueData.Players.Concat(CatalogueData.Companions).Concat(CatalogueData.Opponents).ToHashSet();
        foreach (var r in ev.GetProperty("listEventReward").EnumerateArray())
        {
            string id = r.GetProperty("rewardId").GetString()!;
            var type = Enum.Parse<RewardKind>(r.GetProperty("rewardType").GetString()!);
            // The reward type decides where its id is looked up: an ArrowTheme among the note
            // themes, any other type among players, companions and opponents. The id is the
            // failure message.
            Assert.True(type == RewardKind.ArrowTheme ? CatalogueData.NoteThemes.Contains(id) : figures.Contains(id), id);
            Assert.Contains(r.GetProperty("weekIndex").GetInt32(), settings);
        }
        // Event weeks may only use songs that are in the build, and Get must know each id.
        Assert.All(EventCatalogueData.Weeks.SelectMany(w => w.SongIds), id => Assert.True(CatalogueData.Get(id).IncludeInBuild));
    }
}
