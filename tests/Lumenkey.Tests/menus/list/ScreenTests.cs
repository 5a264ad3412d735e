/*
 * Loads the song list and week scenes through their builders and presses buttons found by entity
 * name, as a player would. The tests run frames after a press before reading the result from the
 * screen, or from the level controller and profile singletons. An empty "Game" scene is registered
 * where a run is started, so the transition can finish without any gameplay.
 */
using Lumenkey.Core;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.UI;
using Lumenkey.Gameplay;
using Lumenkey.Menus;
using Lumenkey.SceneBuilders;
using Lumenkey.Tests.Core;

namespace Lumenkey.Tests.Menus.List;

/// <summary>The two screens as their builders make them, driven through their buttons.</summary>
[Collection("Engine")]
public class ScreenTests : GameTestBase
{
    /// <summary>
    /// Searches only below the given root, so a row's own button is found and not its neighbour's.
    /// A hidden or missing button makes First throw, which fails the test.
    /// </summary>
    static Button ButtonIn(Entity root, string name)
        => root.GetComponentsInChildren<Button>().First(b => b.Entity.Name == name && b.Entity.ActiveInHierarchy);

    [Fact]
    public void Free_play_screen_plays_a_song_from_its_row_and_filters_by_search_and_tab()
    {
        Scenes.Register(new LevelSelectScene());
        Scenes.Register("Game", () => new Entity("GameRoot"));
        Scenes.LoadNow(LevelSelectScene.Name);
        Frames(5);
        var list = Entity.FindFirst<ListSongController>()!;
        // Nine catalogue songs plus the notice row.
        Assert.Equal(10, list.listSongs.Count);
        var firstRow = list.scroller!.CellViewAt(0)!;
        Assert.Equal("Hướng Dẫn", firstRow.GetComponent<SongUI>()!.songNameTxt!.Content);

        // The favourite button of a row, then the favourites tab.
        ButtonIn(firstRow, "Favorite").Press();
        Frames(1);
        Assert.True(GameStatic.ins!.isFavoriteSong("tutorial"));
        ButtonIn(Entity.Find("Tabs")!, "Tab1").Press();
        Frames(1);
        Assert.Equal(new[] { "tutorial" }, list.listSongs.Select(s => s.id));

        // The favourites tab is still selected and holds neither song, so finding them shows that
        // a search covers the whole catalogue.
        list.searchInputField!.Text = "cedar";
        Frames(1);
        Assert.Equal(new[] { "cedar_one", "cedar_two" }, list.listSongs.Select(s => s.id));
        list.searchInputField.Text = "";
        ButtonIn(Entity.Find("Tabs")!, "Tab0").Press();
        Frames(1);
        Assert.Equal(10, list.listSongs.Count);

        // Harder, then play: the run starts on hard in free play.
        var row = list.scroller.CellViewAt(0)!;
        ButtonIn(row, "Next").Press();
        Frames(1);
        ButtonIn(row, "PlayButton").Press();
        // The scene change waits behind an overlay, so time has to pass before the active scene is
        // checked.
        Seconds(2.5f);
        Assert.Equal("Game", Scenes.ActiveName);
        Assert.Equal(("tutorial", GameMode.FreePlay, GameDifficulty.hard),
            (LevelController.ins!.GetCurrentSong()!.id, LevelController.ins.gameMode, LevelController.ins.gameDifficultMode));
    }

    [Fact]
    public void Week_screen_steps_through_its_arrows_and_starts_an_unlocked_week_only()
    {
        Scenes.Register(new WeekSelectScene());
        Scenes.Register("Game", () => new Entity("GameRoot"));
        Scenes.LoadNow(WeekSelectScene.Name);
        Frames(3);
        var panel = Entity.FindFirst<WeekSelect>()!;
        ButtonIn(panel.Entity, "BtnNextWeek").Press();
        Frames(1);
        Assert.Equal("BIRCH", panel.currentWeek!.Content);
        Assert.Equal("TUẦN 2", panel.weekNumber!.Content);   // the ribbon counts weeks from 1
        Assert.True(panel.gLockWeek!.ActiveSelf);
        ButtonIn(panel.Entity, "BtnPrevWeek").Press();
        Frames(1);
        // Back on the first week, which is unlocked; its run opens with its first song, the
        // tutorial.
        ButtonIn(panel.Entity, "BtnStartGame").Press();
        Seconds(2.5f);
        Assert.Equal("Game", Scenes.ActiveName);
        Assert.Equal(("tutorial", GameMode.StoryMode), (LevelController.ins!.GetCurrentSong()!.id, LevelController.ins.gameMode));
    }

    [Theory]
    [InlineData(true, 0)]  // marked free in the catalogue, yet locked
    [InlineData(false, 7)] // more views counted than it needs, yet locked
    [InlineData(false, 0)]
    public void A_locked_row_never_asks_for_x0_views(bool markedFree, int watched)
    {
        // Replace leaves the text unchanged when nothing matches, so this fragment must stay
        // identical to the one in CatalogueJson or the case runs without its free mark.
        if (markedFree)
            WriteAsset("Data/songs.json", CatalogueJson.Replace("\"songName\": \"One\", \"singer\": \"Amber\", \"week\": 0", "\"songName\": \"One\", \"singer\": \"Amber\", \"week\": 0, \"unlock\": true"));
        Scenes.Register(new LevelSelectScene());
        Scenes.LoadNow(LevelSelectScene.Name);
        Frames(2);
        GameStatic.ins!.setNumberAdsOfSong("amber_one", watched);
        var list = Entity.FindFirst<ListSongController>()!;
        // The rows were already drawn with the earlier view count, so they have to be bound again
        // to show the new one.
        list.scroller!.ReloadData();
        Frames(2);
        // CellViewAt gives null for a row that has no view, hence the null checks; amber_one must
        // be near enough to the top to have one.
        var cell = Enumerable.Range(0, list.listSongs.Count).Select(r => list.scroller.CellViewAt(r)?.GetComponent<SongUI>())
            .First(c => c != null && c.songID == "amber_one")!;
        Assert.True(cell.unlockButton!.ActiveSelf);
        // The count shown stops at one while the row is locked, even with 7 views already
        // recorded.
        Assert.Equal("x1", cell.numAdsRemainText!.Content);
    }
}
