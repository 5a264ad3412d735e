/*
 * Tests the week picker, the tab headers with the free-play controller, and the stage list by
 * calling their methods directly on small hand-built hierarchies. Components are mostly wired
 * while their entity is inactive and then switched on, so that their start-up code finds its
 * references in place. The week tests change the level controller's current week and call the
 * picker to redraw it. The free-play tests reuse the song list assembled by SongListTestBase, and
 * the stage list is filled over time, so its test lets frames pass before the full check.
 */
using Lumenkey.Core;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Gameplay;
using Lumenkey.Menus;
using Lumenkey.SceneBuilders;
using Lumenkey.Services;
using Lumenkey.Tests.Core;

namespace Lumenkey.Tests.Menus.List;

/// <summary>
/// Each test calls Build first, then steps with NextWeek and PrevWeek or sets level.currentWeek
/// itself. Setting the field alone draws nothing, so RefreshWeek or a reopening of the panel has to
/// follow.
/// </summary>
[Collection("Engine")]
public class WeekPickerTests : GameTestBase
{
    LevelController level = null!;
    WeekSelect week = null!;
    /// <summary>
    /// Taken when the instance is created, before Build replaces the static hook, so that Dispose
    /// can put the earlier function back for later tests.
    /// </summary>
    readonly Func<int> bannerCount = LevelController.WeekBannerCount;

    /// <summary>The test catalogue has weeks 0 to 4 (week 4 is a pack week); announced weeks follow.</summary>
    void Build(int announced, bool withSlot, int unlockedWeek = 0)
    {
        // The hook and the unlock preference are set before the level controller and the panel
        // exist, so both start from the values of this test.
        LevelController.WeekBannerCount = () => announced;
        Preferences.SetInt(LevelController.CURRENT_WEEK_UNLOCK, unlockedWeek);
        level = NewLevelController();
        NewProfile();
        var canvas = UiFactory.CreateCanvas("Canvas", 0);
        week = WeekSelectScene.BuildPanel(canvas.Transform, null);
        if (withSlot)
        {
            var slot = new Entity("Banner", canvas.Transform, rect: true);
            week.bannerAds = slot.AddComponent<BannerAds>();
            week.bannerAds.text = UiFactory.CreateText("Text", slot.Transform, "", 20, Color.White);
        }
        // Switching the panel on comes last, because opening it draws the current week and the
        // banner slot has to be attached by then.
        week.Entity.SetActive(true);
    }

    public override void Dispose()
    {
        LevelController.WeekBannerCount = bannerCount;
        base.Dispose();
    }

    string Title() => week.currentWeek!.Content;
    /// <summary>
    /// Labels without a track are inactive and left out, so a week with one song gives an array of
    /// one.
    /// </summary>
    string[] Tracks() => week.listTracks.Where(t => t.Entity.ActiveSelf).Select(t => t.Content).ToArray();

    [Fact]
    public void Weeks_show_their_tracks_lock_and_arrows_and_the_ends_do_nothing()
    {
        // With unlockedWeek at 1, weeks 0 and 1 can be started and week 2 is the first locked one.
        Build(announced: 0, withSlot: false, unlockedWeek: 1);
        Assert.Equal("ĐỘI LUMEN", Title());
        Assert.Equal(new[] { "Hướng Dẫn", "One", "Two" }, Tracks());
        Assert.False(week.gPrevWeek!.ActiveSelf);
        Assert.True(week.gNextWeek!.ActiveSelf);

        // Already at week 0, so the step must leave the index alone and not fall to -1.
        week.PrevWeek();
        Assert.Equal(0, level.currentWeek);

        week.gTryWeek = new Entity("Try");   // the mode screen's trial offer
        week.NextWeek();
        Assert.Equal(("BIRCH", true, false, false), (Title(), week.gStartGame!.ActiveSelf, week.gLockWeek!.ActiveSelf, week.gTryWeek.ActiveSelf));
        week.NextWeek();
        Assert.Equal(("CEDAR", false, true, true), (Title(), week.gStartGame.ActiveSelf, week.gLockWeek.ActiveSelf, week.gTryWeek.ActiveSelf));
        week.NextWeek();
        week.NextWeek();
        // Two more steps go from week 2 over 3 to 4, the last week as nothing is announced, and a
        // further step stays there.
        Assert.Equal((4, "ELM"), (level.currentWeek, Title()));
        Assert.False(week.gNextWeek.ActiveSelf);
        week.NextWeek();
        Assert.Equal(4, level.currentWeek);
    }

    [Fact]
    public void Announced_weeks_without_a_banner_are_skipped_and_the_picker_stays_on_a_showable_week()
    {
        Build(announced: 2, withSlot: true);
        // Announced weeks follow built-in week 4, so entry 0 belongs to week 5 and entry 1 to week
        // 6. A null entry means there is no banner to show.
        BannerAds.listWeekBanner = new() { null!, new BannerData { week = "Tuần lễ hội", text = "Sắp ra mắt" } };
        level.currentWeek = 4;
        week.gTryWeek = new Entity("Try");
        week.RefreshWeek();
        Assert.True(week.gTryWeek.ActiveSelf);   // a locked week with songs

        // Week 5 has a missing entry, week 6 a banner: the step lands on week 6.
        week.NextWeek();
        Assert.Equal(6, level.currentWeek);
        // The banner's week name is put in capitals for the title, while its text appears below as
        // written.
        Assert.Equal("TUẦN LỄ HỘI", Title());
        Assert.True(week.bannerAds!.Entity.ActiveSelf);
        Assert.Equal("Sắp ra mắt", week.bannerAds.text!.Content);
        Assert.False(week.gStartGame!.ActiveSelf);
        Assert.False(week.gTryWeek.ActiveSelf);   // an announced week cannot be tried

        // Back, over the empty announced week, to the last built-in one; the banner hides.
        week.PrevWeek();
        Assert.Equal((4, "ELM"), (level.currentWeek, Title()));
        Assert.False(week.bannerAds.Entity.ActiveSelf);

        // With no showable week ahead the picker does not stop on an empty one.
        BannerAds.listWeekBanner = new() { null!, null! };
        week.NextWeek();
        Assert.Equal((4, "ELM"), (level.currentWeek, Title()));
        Assert.Equal(new[] { "One" }, Tracks());
    }

    [Fact]
    public void A_week_without_songs_is_stepped_over_and_never_shown_empty()
    {
        Build(announced: 0, withSlot: false);
        // The list now ends at week 6, so from week 3 the picker must pass two empty weeks in
        // either direction. The title stays ELM because it follows the song, not the week number.
        level.listSong.First(s => s.id == "elm_one").week = 6;   // weeks 4 and 5 are left empty
        level.currentWeek = 3;
        week.RefreshWeek();
        week.NextWeek();
        Assert.Equal((6, "ELM"), (level.currentWeek, Title()));
        week.PrevWeek();
        Assert.Equal((3, "DUNE"), (level.currentWeek, Title()));
        level.currentWeek = 5;
        // Set directly onto an empty week, RefreshWeek reports false, which tells the caller that
        // there was nothing to show.
        Assert.False(week.RefreshWeek());
    }

    [Fact]
    public void A_week_beyond_the_list_is_brought_back_when_the_picker_opens()
    {
        Build(announced: 1, withSlot: false);
        // Closing and reopening the panel is what triggers the correction: 40 becomes 4, the last
        // week with songs, and not the announced week 5.
        week.Entity.SetActive(false);
        level.currentWeek = 40;
        week.Entity.SetActive(true);
        Assert.Equal((4, "ELM"), (level.currentWeek, Title()));
    }
}

/// <summary>
/// The tab tests build their headers with Group; the free-play tests attach a FreePlayController to
/// the list that BuildList leaves in List. Tabs are numbered from 1 in selectListSong while the
/// header array starts at 0, so tab 2 lights h[1].
/// </summary>
[Collection("Engine")]
public class TabAndFreePlayTests : SongListTestBase
{
    /// <summary>
    /// Gives n headers below one row that carries the TabController, each with its own On and Off
    /// object and label, so a test can see which look is shown.
    /// </summary>
    static (TabController group, TabHeader[] headers) Group(Transform parent, int n)
    {
        var row = UiFactory.CreateRect("Tabs", parent);
        var group = row.AddComponent<TabController>();
        var headers = new TabHeader[n];
        for (int i = 0; i < n; i++)
        {
            var tab = UiFactory.CreateRect("Tab" + i, row.Transform);
            var on = UiFactory.CreateRect("On", tab.Transform);
            var off = UiFactory.CreateRect("Off", tab.Transform);
            var h = tab.AddComponent<TabHeader>();
            h.listObjActive = new List<Entity> { on };
            h.objInActive = off;
            h.text = UiFactory.CreateText("Label", tab.Transform, "", 20, Color.White);
            headers[i] = h;
        }
        return (group, headers);
    }

    [Fact]
    public void Activating_a_header_turns_the_others_off_and_deactivating_one_leaves_them()
    {
        BuildList();
        var (_, h) = Group(new Entity("Root", null, rect: true).Transform, 3);
        Frames(1);
        h[0].setActive(true);
        h[2].setActive(true);
        Assert.Equal(new[] { false, false, true }, h.Select(x => x.active));
        Assert.Equal(new[] { true, false }, new[] { h[2].listObjActive[0].ActiveSelf, h[2].objInActive!.ActiveSelf });
        Assert.Equal(GameConfig.MAIN_COLOR, h[2].text!.Color);
        Assert.Equal(Color.White, h[0].text!.Color);
        h[1].setActive(true);
        h[1].setActive(false);
        // Turning on h[1] switched h[2] off, and turning h[1] off again brings nothing back: a
        // group may have no active header.
        Assert.Equal(new[] { false, false, false }, h.Select(x => x.active));
        h[0].setActive(true);
        // h[2] is already off, so this checks that switching off a header does not disturb the
        // active one.
        h[2].setActive(false);
        Assert.True(h[0].active);
    }

    [Fact]
    public void Free_play_selects_each_tab_once_and_switches_the_headers()
    {
        BuildList();
        var (_, h) = Group(new Entity("Root", null, rect: true).Transform, 4);
        var e = new Entity("FreePlay");
        // Kept inactive until the list and the four headers are assigned, because the controller
        // selects its first tab once it is running.
        e.SetActive(false);
        var screen = e.AddComponent<FreePlayController>();
        screen.listSongController = List;
        (screen.tabAllSongs, screen.tabFavoriteSongs, screen.tabYoutubeSongs, screen.tabNewsSongs) = (h[0], h[1], h[2], h[3]);
        h[0].setActive(true);
        e.SetActive(true);
        Frames(2);
        Assert.Equal(1, screen.selectedTab);
        var rows = List.listSongs;
        screen.selectListSong(1);
        // Compares the reference, not the contents: a reload that produced an equal list in a new
        // object would still fail.
        Assert.Same(rows, List.listSongs);            // the tab already shown: not even a reload

        Profile.setFavoriteSong("amber_two", 1);
        screen.selectListSong(2);
        Assert.Equal(new[] { false, true, false, false }, h.Select(x => x.active));
        Assert.Equal(new[] { "amber_two" }, Ids());
        screen.selectListSong(1);
        Assert.Equal(10, List.listSongs.Count);
        Assert.Equal(new[] { false, true, false, false }, h.Select(x => x.active));
    }

    [Fact]
    public void The_unlock_panel_shows_queued_songs_one_by_one_and_skips_unknown_ones()
    {
        BuildList();
        var panel = new Entity("Panel", null, rect: true);
        var card = ListUi.SongCell(panel.Transform, "Card");
        card.SetActive(true);
        panel.SetActive(false);
        var e = new Entity("FreePlay");
        e.SetActive(false);
        var screen = e.AddComponent<FreePlayController>();
        screen.listSongController = List;
        screen.unlockSongScreen = panel;
        screen.unlockSongUI = card.GetComponent<SongUI>();
        // The unknown id comes first, so the queue has to get past it before a panel can appear.
        screen.unlockSongList = new List<string> { "nowhere", "cedar_one", "dune_one" };
        e.SetActive(true);
        Frames(2);

        // A call takes one id from the queue. This one uses up "nowhere" and shows nothing, so a
        // second call is needed to reach cedar_one.
        screen.checkAndShowUnlockSong();
        Assert.False(panel.ActiveSelf);                // the unknown id is dropped
        screen.checkAndShowUnlockSong();
        Assert.True(panel.ActiveSelf);
        Assert.Equal("cedar_one", screen.unlockSongUI!.songID);
        // The panel grows into view, so its scale is read only after the opening has had time to
        // reach 1.
        Seconds(0.6f);
        Assert.Equal(1f, panel.Transform.LocalScale.X, 3);
        // Hiding moves straight on to the next id, so the panel is up again with dune_one; the
        // second call finds the queue empty, clears the id and leaves the panel closed.
        screen.hideUnlockSongScreen();
        Assert.Equal(("dune_one", true), (screen.unlockSongID, panel.ActiveSelf));
        screen.hideUnlockSongScreen();
        Assert.Equal(("", false), (screen.unlockSongID, panel.ActiveSelf));
    }
}

/// <summary>
/// Builds the cell template and the loader by hand, with the list inactive until cellTemplate is
/// set, since loading begins once it is switched on.
/// </summary>
[Collection("Engine")]
public class MapListTests : GameTestBase
{
    [Fact]
    public void The_stage_list_starts_with_the_default_map_and_adds_built_in_stage_songs_a_step_at_a_time()
    {
        var level = NewLevelController();
        NewProfile();
        // Takes amber_two out of the stages, so a gap in the catalogue order shows that the flag
        // is respected.
        level.listSong.First(s => s.id == "amber_two").isSelectBackground = false;
        var template = new Entity("Cell", null, rect: true);
        template.SetActive(false);
        var cell = template.AddComponent<CharacterSelectCell>();
        var icon = new Entity("Icon", template.Transform, rect: true);
        cell.image = icon.AddComponent<Image>();
        new Entity("Text", template.Transform, rect: true).AddComponent<Text>();

        var list = new Entity("MapList", null, rect: true);
        list.SetActive(false);
        var loader = list.AddComponent<MapSelectListLoad>();
        loader.cellTemplate = template;
        list.SetActive(true);
        Frames(1);
        var first = list.Transform.GetChild(0).GetComponent<CharacterSelectCell>()!;
        Assert.Equal("default-map", first.characterModel);
        // A cell's label is the name, a rule and the song title on separate lines; the default map
        // has no song, so its last line is empty.
        Assert.Equal("Default Map\n-----------\n", first.Entity.GetComponentInChildren<Text>()!.Content);
        Assert.False(first.image!.Entity.ActiveSelf);
        Assert.True(list.Transform.ChildCount < 9);

        // Cells are added over several frames, so the complete list is read only after a second:
        // nine songs less two, plus the default map, make eight.
        Seconds(1f);
        var models = list.Transform.Children.Select(t => t.GetComponent<CharacterSelectCell>()!.characterModel).ToArray();
        // amber_two is not a stage and elm_one is not built in.
        Assert.Equal(new[] { "default-map", "tutorial", "amber_one", "birch_one", "birch_two", "cedar_one", "cedar_two", "dune_one" }, models);
        Assert.Equal("Amber\n-----------\nOne", list.Transform.GetChild(2).GetComponentInChildren<Text>()!.Content);
        Assert.True(loader.isLoaded);
    }
}
