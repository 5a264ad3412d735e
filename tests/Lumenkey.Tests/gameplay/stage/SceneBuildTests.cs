/*
 * Builds the real game and home scenes on the headless engine and checks that their references are
 * filled in. Each test calls a scene's Build, finds the main component and follows its fields, so
 * a forgotten link or a renamed child shows up here rather than as a null during play. The panels
 * must also start closed.
 */
using Lumenkey.Engine;
using Lumenkey.Gameplay;
using Lumenkey.Menus;
using Lumenkey.SceneBuilders;

namespace Lumenkey.Tests.Gameplay.Stage;

[Collection("Engine")]
public class SceneBuildTests : HeadlessEngineTest
{
    public SceneBuildTests() : base("lk-scene-") { }

    [Fact]
    public void The_game_scene_wires_the_controller_the_board_and_every_panel()
    {
        new GameScene().Build();
        var game = Entity.FindFirst<GameController>(true);
        Assert.NotNull(game);
        Assert.NotNull(game!.mainCamera);
        Assert.NotNull(game.background);
        Assert.NotNull(game.musicController);
        Assert.NotNull(game.healthBar);
        Assert.All(game.defaulBoxPos, t => Assert.NotNull(t));
        Assert.NotNull(game.bottom1Transform);
        Assert.NotNull(game.topTransform);
        var ui = game.gameUI!;
        Assert.NotNull(ui.textInfo);
        Assert.Equal(4, ui.listCountDown.Length);
        // The panels are inactive at this point, yet their components and fields must already be
        // in place.
        Assert.NotNull(ui.gReplayScreen!.GetComponent<ReplayGame>()!.txtCountDown);
        Assert.NotNull(ui.gGameResult!.GetComponent<RvxGameResult>()!.txtResult);
        // Found by name, so renaming this child in the scene breaks the lookup.
        Assert.NotNull(ui.gGameResult.Transform.Find("BtnNext"));
        // Controller and interface must hold the same game over entity; two copies would let one
        // be shown while the other is switched.
        Assert.Same(ui.gGameOver, game.gGameOver);
        Assert.NotNull(ui.gGameOver!.Transform.Find("ItemBoostUseAuto")!.Entity.GetComponent<GameOverBoostOffer>());
        Assert.False(ui.gGameResult.ActiveSelf);
        Assert.False(ui.gGameOver.ActiveSelf);
        Assert.False(ui.gReplayScreen.ActiveSelf);
    }

    [Fact]
    public void The_home_scene_has_its_play_button_and_a_closed_exit_popup()
    {
        new HomeScene().Build();
        Assert.NotNull(Entity.FindFirst<HomeController>(true));
        var popup = Entity.FindFirst<ExitGamePopup>(true);
        Assert.NotNull(popup);
        Assert.NotNull(popup!.btnYes);
        Assert.NotNull(popup.btnNo);
        // The popup component exists from the start, and its visible part stays off until it is
        // opened.
        Assert.False(popup.gShow!.ActiveSelf);
        Assert.NotNull(Entity.Find("BtnPlay"));
    }
}
