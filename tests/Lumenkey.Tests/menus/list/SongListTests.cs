/*
 * Assembles a working free-play list without its scene and tests searching, tabs, unlocking by
 * views, favourites, scrolling and starting a song. BuildList must run first in a test, as it
 * fills the protected fields that the helpers and tests share. Typing into Search triggers the
 * list's search at once through a listener, whereas scrolling and scene changes need frames to
 * pass. Toasts are checked by counting log lines, and plays by reading the analytics file. CellOf
 * scrolls to a song and returns the recycled cell that currently shows it.
 */
using System.Numerics;
using System.Text;
using Lumenkey.Core;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.UI;
using Lumenkey.Gameplay;
using Lumenkey.Menus;
using Lumenkey.Platform;
using Lumenkey.Services;
using Lumenkey.SceneBuilders;
using Lumenkey.Tests.Core;

namespace Lumenkey.Tests.Menus.List;

/// <summary>
/// The free-play list as its screen assembles it: level controller, profile, a song list over a
/// recycling list of the screen's own song cells, a search field, a toast holder and a stub game scene.
/// Play order of the test catalogue: tutorial, amber_one, amber_two, birch_one, birch_two,
/// cedar_one, cedar_two, dune_one, elm_one (weeks 0 to 4); only the tutorial is unlocked at first.
/// </summary>
public abstract class SongListTestBase : GameTestBase
{
    /// <summary>
    /// These fields stay null until BuildList has run; the null! only quiets the compiler.
    /// </summary>
    protected LevelController Level = null!;
    protected GameStatic Profile = null!;
    protected ListSongController List = null!;
    protected RecyclingListView Scroller = null!;
    protected InputField Search = null!;
    protected Entity ListObject = null!;

    /// <summary>
    /// The order matters: statics are cleared first, then the level controller is made, and
    /// beforeProfile runs just ahead of the profile so that preferences it writes are there when
    /// the profile starts.
    /// </summary>
    protected void BuildList(Action? beforeProfile = null)
    {
        ListSongController.ResetStatic();
        Scenes.Register("Game", () => new Entity("GameRoot"));
        Level = NewLevelController();
        beforeProfile?.Invoke();
        Profile = NewProfile();

        var canvas = UiFactory.CreateCanvas("Canvas", 0);
        var holder = UiFactory.CreateRect("ToastHolder", canvas.Transform);
        holder.AddComponent<ToastHolder>();
        var view = UiFactory.CreateRect("List", canvas.Transform);
        // A fixed view of 660 by 1000 keeps the number of rows in sight the same in each test,
        // which the scrolling checks depend on.
        UiFactory.Place(view.RectTransform!, new Vector2(0.5f, 0.5f), new Vector2(660, 1000), Vector2.Zero);
        Scroller = view.AddComponent<RecyclingListView>();
        Scroller.Spacing = 14;
        var field = UiFactory.CreateRect("Search", canvas.Transform);
        Search = field.AddComponent<InputField>();
        // The lambda reads List when the text changes, not now, so it can be attached before List
        // is assigned as long as nothing is typed earlier.
        Search.OnValueChanged.AddListener(_ => List.searchSongValueChange());
        var templates = UiFactory.CreateRect("Templates", canvas.Transform);
        // An inactive parent keeps the templates themselves off the screen; only the cells made
        // from them are shown.
        templates.SetActive(false);

        ListObject = new Entity("ListSongController");
        // Inactive until the references below are set, because the controller fills the list when
        // it is enabled.
        ListObject.SetActive(false);
        List = ListObject.AddComponent<ListSongController>();
        List.scroller = Scroller;
        List.searchInputField = Search;
        List.songCellTemplate = ListUi.SongCell(templates.Transform, "SongCell");
        List.noticeCellTemplate = ListUi.NoticeCell(templates.Transform);
        List.informText = UiFactory.CreateText("Inform", canvas.Transform, "", 20, Color.White);
        List.buttonOrderSong2 = UiFactory.CreateRect("Order2", canvas.Transform);
        ListObject.SetActive(true);
        Frames(2);
    }

    /// <summary>
    /// Ids follow the rows as shown, so on the all-songs tab they include the notice's id.
    /// </summary>
    protected string[] Ids() => List.listSongs.Select(s => s.id).ToArray();

    /// <summary>
    /// The song must be in the current list, as FindIndex gives -1 otherwise. The cell is recycled,
    /// so use it only until the list scrolls or reloads and then ask for it again.
    /// </summary>
    protected SongUI CellOf(string id)
    {
        int row = List.listSongs.FindIndex(s => s.id == id);
        Scroller.JumpTo(row);
        Frames(1);
        return Scroller.CellViewAt(row)!.GetComponent<SongUI>()!;
    }

    /// <summary>
    /// The file does not exist before the first event is written, which counts as no events.
    /// </summary>
    protected string Analytics()
    {
        var path = Path.Combine(DataDir, "analytics.jsonl");
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }
}

[Collection("Engine")]
public class SongListTests : SongListTestBase
{
    /// <summary>
    /// For "e" the five songs named One come first, then those found by singer: tutorial through
    /// Lumen, and the second songs of Amber and Cedar. amber_one also matches by singer but is not
    /// repeated, and birch_two is absent because neither Two nor Birch has an e.
    /// </summary>
    public static TheoryData<string, string[]> SearchCases => new()
    {
        // The typed text, and the songs found: names first, then singers, each once.
        { "huong", new[] { "tutorial" } },
        { "HƯỚNG dẫn", new[] { "tutorial" } },
        { "Hu\u031Bo\u031B\u0301ng", new[] { "tutorial" } },          // letters and marks sent apart
        { "doi lumen", new[] { "tutorial" } },                              // by singer, đ read as d
        { "amber", new[] { "amber_one", "amber_two" } },
        { "tw", new[] { "amber_two", "birch_two", "cedar_two" } },
        { "e", new[] { "amber_one", "birch_one", "cedar_one", "dune_one", "elm_one", "tutorial", "amber_two", "cedar_two" } },
        { "zzz", new string[0] },
    };

    [Theory]
    [MemberData(nameof(SearchCases))]
    public void Search_ignores_diacritics_and_case_and_lists_names_before_singers_once(string text, string[] expected)
    {
        BuildList();
        // Setting the text runs the search through the listener straight away, so no frame is
        // needed before the result is read.
        Search.Text = text;
        Assert.Equal(expected, Ids());
        bool empty = expected.Length == 0;
        Assert.Equal(empty, List.informText!.Entity.ActiveSelf);
        Assert.Equal(empty, List.buttonOrderSong2!.ActiveSelf);
    }

    [Fact]
    public void A_longer_key_narrows_the_last_result_a_shorter_one_or_a_toggle_starts_over()
    {
        BuildList();
        Search.Text = "on";
        Assert.Equal(new[] { "tutorial", "amber_one", "birch_one", "cedar_one", "dune_one", "elm_one" }, Ids()); // "Huong" holds "on"
        // A longer key searches the previous result only: a song missing from it stays missing.
        List.listSongsSearched.RemoveAll(s => s.id == "birch_one");
        // birch_one was removed from the stored result by hand as a probe: it matches "one", so
        // its absence shows that the catalogue was not searched again.
        Search.Text = "one";
        Assert.DoesNotContain("birch_one", Ids());
        // Deleting a letter searches the whole catalogue again.
        Search.Text = "on";
        Assert.Contains("birch_one", Ids());
        // So does the next search after a toggle changed.
        List.listSongsSearched.RemoveAll(s => s.id == "cedar_one");
        List.onToggleSearchBySinger();
        // "one" extends "on", so without the toggle this would narrow the stored result and
        // cedar_one would stay missing.
        Search.Text = "one";
        Assert.Contains("cedar_one", Ids());

        // An empty search shows the current tab again.
        Search.Text = "";
        Assert.Equal(ListSongController.ALL_SONGS, List.currentTab);
        Assert.Equal(10, List.listSongs.Count);
    }

    [Fact]
    public void All_songs_places_one_notice_before_the_first_song_to_earn_and_numbers_around_it()
    {
        BuildList();
        // Only the tutorial is unlocked, so the first song to earn is amber_one and the notice
        // takes row 1 above it.
        Assert.Equal(new[] { "tutorial", ListSongController.NoticeId, "amber_one", "amber_two", "birch_one" }, Ids().Take(5));
        Assert.Single(List.listSongs, s => s.id == ListSongController.NoticeId);
        Assert.Equal(1, List.noticeIndex);
        Assert.Equal(new[] { ListSongController.SongRowSize, ListSongController.NoticeRowSize, ListSongController.SongRowSize }, new[] { List.CellSize(0), List.CellSize(1), List.CellSize(2) });
        // The notice uses up a row but no number: row 0 is labelled 1, and from row 2 on the label
        // equals the row index, so row 9 is song 9.
        Assert.Equal(new[] { "1", "2", "3", "9" }, new[] { 0, 2, 3, 9 }.Select(List.RowLabel));
        Assert.Equal("1", Scroller.CellViewAt(0)!.GetComponent<SongUI>()!.indexTxt!.Content);

        // Three stars on amber_one: no notice before the song after it either; it moves on to birch_one.
        Profile.setSongStatus("amber_one", true);
        GameStatic.saveHighScoreStar("amber_one", 3);
        List.loadListSong(ListSongController.ALL_SONGS, false);
        // The rows are now tutorial, amber_one, amber_two, notice and birch_one, which puts the
        // notice at 3 and birch_one at 4.
        Assert.Equal(3, List.noticeIndex);
        Assert.Equal("birch_one", List.listSongs[4].id);
    }

    [Fact]
    public void Tabs_fill_from_favourites_online_and_news_and_new_songs_open_at_the_top_once()
    {
        BuildList();
        // Marked in reverse order on purpose: the tab lists favourites in play order, not in the
        // order they were added.
        Profile.setFavoriteSong("cedar_two", 1);
        Profile.setFavoriteSong("amber_one", 1);
        List.loadListSong(ListSongController.FAVOURITE_SONGS, true);
        Assert.Equal(new[] { "amber_one", "cedar_two" }, Ids());
        Assert.Equal(ListSongController.FAVOURITE_SONGS, List.currentTab);

        List.loadListSong(ListSongController.YOUTUBE_SONGS, true);
        Assert.Empty(Ids());
        Assert.Equal(1, Count(LogLevel.Info, "Toast: " + ListSongController.OnlineToast));

        // The news tab keeps the order of the ids given, so dune_one stays ahead of birch_two, and
        // an id missing from the catalogue is dropped.
        ListSongController.newsSongIds.AddRange(new[] { "dune_one", "nowhere", "birch_two" });
        List.loadListSong(ListSongController.NEWS_SONGS, true);
        Assert.Equal(new[] { "dune_one", "birch_two" }, Ids());

        // An unknown tab number empties the list but is not remembered, so currentTab still names
        // the news tab.
        List.loadListSong(99, true);
        Assert.Empty(Ids());
        Assert.Equal(ListSongController.NEWS_SONGS, List.currentTab);

        // The flag is used up by the first load, which shows the toast and removes the key; the
        // second load then finds nothing to announce.
        Preferences.SetInt(GameStatic.RECENT_ADD_NEW_SONGS, 1);
        Scroller.JumpTo(5);
        List.loadListSong(ListSongController.ALL_SONGS, true);
        List.loadListSong(ListSongController.ALL_SONGS, true);
        Assert.Equal(1, Count(LogLevel.Info, "Toast: " + ListSongController.NewSongsToast));
        Assert.False(Preferences.HasKey(GameStatic.RECENT_ADD_NEW_SONGS));
    }

    [Fact]
    public void The_list_comes_back_to_the_row_it_was_left_at_every_time()
    {
        BuildList();
        // Repeated so that a position restored only on the first return, or one that shifts a
        // little each time, is caught.
        for (int round = 0; round < 3; round++)
        {
            Scroller.JumpTo(4);
            Frames(1);
            Assert.Equal(4, Scroller.FirstVisibleIndex);
            ListObject.SetActive(false);
            ListObject.SetActive(true);
            Frames(1);
            Assert.Equal(4, Scroller.FirstVisibleIndex);
        }
    }

    [Fact]
    public void Views_count_toward_the_unlock_and_every_completed_view_plays_the_song()
    {
        // One song already counted as unlocked; birch_one then needs three views. With one of them
        // recorded, the row asks for two more.
        BuildList(() => Preferences.SetInt(GameStatic.TOTAL_NUMBER_SONG_UNLOCK, 1));
        Profile.setNumberAdsOfSong("birch_one", 1);
        List.loadListSong(ListSongController.ALL_SONGS, false);
        var cell = CellOf("birch_one");
        Assert.Equal("x2", cell.numAdsRemainText!.Content);
        Assert.True(cell.unlockButton!.ActiveSelf);
        Assert.False(cell.playButton!.ActiveSelf);
        Assert.Equal(3, cell.totalNumAdsToUnlock);

        // Called directly, so no ad is involved. It brings the count to 2 of 3: the song is still
        // locked, yet this view already starts it.
        cell.OnRewardedAdWatched();
        Assert.Equal("x1", cell.numAdsRemainText.Content);
        Assert.Equal(2, Profile.getNumberAdsOfSong("birch_one"));
        Assert.False(Profile.isSongUnlock("birch_one"));
        Assert.Equal("birch_one", Level.GetCurrentSong()!.id);
        Assert.Equal(GameMode.FreePlay, Level.gameMode);

        // The third view completes the unlock, and the total of unlocked songs goes from 1 to 2.
        cell.OnRewardedAdWatched();
        Assert.True(Profile.isSongUnlock("birch_one"));
        Assert.Equal(1, Count(LogLevel.Info, "Toast: " + SongUI.UnlockToast));
        Assert.True(cell.playButton.ActiveSelf);
        Assert.Contains("birch_one", Profile.getListLastSongsUnlock());
        Assert.Equal(2, Profile.getTotalNumberSongUnlock());
        var analytics = Analytics();
        Assert.Contains("FreePlay:WatchAds:birch_one", analytics);
        Assert.Contains("FreePlay:PlaySong:birch_one", analytics);
    }

    [Fact]
    public void A_rewarded_view_that_fails_counts_nothing_and_says_so()
    {
        // Set before the ads manager is created, so the view requested below ends without a
        // reward.
        Settings.Set("rewardedAdOutcome", "none");
        BuildList();
        new Entity("AdsManager").AddComponent<AdsManager>();
        Frames(3);
        var cell = CellOf("amber_one");
        cell.viewAdsToUnlock();
        Frames(2);
        Assert.Equal(0, Profile.getNumberAdsOfSong("amber_one"));
        Assert.Equal(1, Count(LogLevel.Info, "Toast: " + SongUI.NoAdsToast));
        Assert.NotEqual("Game", Scenes.ActiveName);
    }

    [Fact]
    public void Play_reaches_the_game_scene_even_when_the_row_scrolls_out_of_sight_and_a_second_tap_is_ignored()
    {
        BuildList();
        var cell = CellOf("tutorial");
        cell.Play();
        cell.Play();
        // Splitting on the event name gives one piece more than it has occurrences, so a single
        // event makes two pieces and the result is 1.
        Assert.Equal(1, Analytics().Split("FreePlay:PlaySong:tutorial").Length - 1);
        Scroller.JumpTo(9);          // the row is recycled while the overlay waits
        Frames(2);
        // The cell now shows another row, so the tutorial can start only if the song was fixed at
        // the tap and not read from the cell afterwards.
        Assert.NotEqual(0, cell.DataIndex);
        Seconds(2f);
        Assert.Equal("Game", Scenes.ActiveName);
        Assert.Equal("tutorial", LevelController.ins!.GetCurrentSong()!.id);
    }

    [Fact]
    public void Favourites_toggle_back_and_forth_are_stored_at_once_and_shown_in_the_tab()
    {
        BuildList();
        var cell = CellOf("dune_one");
        cell.toggleLikeSong();
        Assert.True(cell.favoriteStar!.active);
        // Read from disk with no frame in between, which shows that the toggle itself saves the
        // preference.
        var stored = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Preferences.FilePath))!;
        Assert.Equal(1, (int)stored["int"]!["favorite_song_dune_one"]!);
        List.loadListSong(ListSongController.FAVOURITE_SONGS, false);
        Assert.Equal(new[] { "dune_one" }, Ids());

        // The list was reloaded with one row, so the earlier cell may show something else and the
        // current one has to be fetched.
        cell = CellOf("dune_one");
        Assert.True(cell.favoriteStar!.active);
        cell.toggleLikeSong();
        Assert.False(Profile.isFavoriteSong("dune_one"));
        Assert.False(cell.favoriteStar.active);
        var toasts = new[] { SongUI.FavouriteAddedToast, SongUI.FavouriteRemovedToast };
        Assert.Equal(toasts.Select(t => 1), toasts.Select(t => Count(LogLevel.Info, "Toast: " + t)));
    }

    [Fact]
    public void An_unlock_elsewhere_redraws_the_rows_in_sight_where_they_are()
    {
        BuildList();
        var cell = CellOf("amber_one");
        float at = Scroller.ScrollPosition;
        Assert.False(cell.playButton!.ActiveSelf);
        Profile.UnlockSong("amber_one");
        // Looked up without CellOf, whose jump would move the list and spoil the position check.
        // No frame runs either, so the redraw has to happen within UnlockSong.
        var again = Scroller.CellViewAt(List.listSongs.FindIndex(s => s.id == "amber_one"))!.GetComponent<SongUI>()!;
        Assert.True(again.playButton!.ActiveSelf);
        Assert.Equal(at, Scroller.ScrollPosition);
    }

    [Fact]
    public void The_slider_follows_the_list_and_moves_it_without_a_loop()
    {
        BuildList();
        var track = new Entity("Slider", Scroller.Entity.Transform.Parent, rect: true);
        var slider = track.AddComponent<Slider>();
        int moves = 0;
        slider.OnValueChanged.AddListener(_ => moves++);
        List.verticalSlider = slider;
        slider.OnValueChanged.AddListener(List.OnVerticalSlide);
        // Both directions are now wired, slider to list and list to slider, which would echo back
        // and forth if the list's update of the slider raised its event.
        Scroller.OnValueChanged.AddListener(List.OnScrollRect);

        Scroller.JumpTo(4);
        Frames(1);
        // Well away from both ends, so the comparison below cannot pass just because both values
        // rest at a limit.
        Assert.InRange(slider.Value, 0.05f, 0.95f);
        Assert.Equal(Scroller.VerticalNormalizedPosition, slider.Value, 3);
        Assert.Equal(0, moves);                      // set without notice: the list is not moved back
        slider.Value = 1f;
        Frames(1);
        // 1 is the top of the list, which is why the first visible row becomes 0.
        Assert.Equal(1f, Scroller.VerticalNormalizedPosition, 3);
        Assert.Equal(0, Scroller.FirstVisibleIndex);
    }

    [Fact]
    public void A_week_pack_that_does_not_arrive_ends_the_overlay_and_leaves_the_list_usable()
    {
        BuildList();
        // Unlocked first, so that Play gets as far as asking for the pack and is not stopped by
        // the lock.
        Profile.setSongStatus("elm_one", true);     // a pack song; no pack is served here
        List.reload();
        var cell = CellOf("elm_one");
        cell.Play();
        Seconds(4f);
        Assert.NotEqual("Game", Scenes.ActiveName);
        Assert.Equal(1, Count(LogLevel.Info, "Toast: " + SongUI.PackFailToast));
        // A loading flag left set would block the next song, so it must be clear after the
        // failure.
        Assert.False(Entity.FindFirst<SceneController>()!.isLoadingScene);
        // The overlay may still be fading out at this point; Instance is consulted only while it
        // is open.
        Assert.True(!AlphaLoading.IsOpen || AlphaLoading.Instance.IsClosing);
    }
}
