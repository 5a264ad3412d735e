/*
 * Drives the run's interface against a stepped board: the count-down, the info line, the panels,
 * pausing and leaving. Each test takes a fresh board and GameUI from Board(), calls the
 * interface's handlers directly as a button would, and then steps frames so that the routines they
 * start can advance. The board and the interface refer to the same controller, so a test reads the
 * effect of a press on b.Game as well as on the entities. The board is disposed when the test
 * ends, and the pause test also resets the platform services it replaces.
 */
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Gameplay;
using Lumenkey.Platform;
using Lumenkey.Services;
using Lumenkey.Core;
using Lumenkey.Tests.Gameplay.Run;

namespace Lumenkey.Tests.Gameplay.Stage;

/// <summary>
/// Shares one xUnit collection with the other engine tests, so they do not run in parallel over the
/// static engine, platform and preference state.
/// </summary>
[Collection("Engine")]
public class GameUiTests
{
    /// <summary>
    /// Builds a canvas by hand with just the entities these tests read. A handler that needs
    /// another panel gets it from the test itself, as gGameOver does below.
    /// </summary>
    static (RunBoard b, GameUI ui) Board()
    {
        // Thirty rows at 1, 1.5, 2 and so on up to 15.5, with lanes cycling 0, 1, 2, 3, so the
        // notes end before the music length of 20.
        var rows = Enumerable.Range(0, 30).Select(i => (1f + i * 0.5f, new[] { (i % 4, true, 0f) })).ToArray();
        var b = new RunBoard(RunBoard.Chart(120, rows), musicLength: 20f);
        var canvas = new Entity("Canvas", null, rect: true);
        var ui = canvas.AddComponent<GameUI>();
        ui.gStartGameCountDown = new Entity("CountDown", canvas.Transform, rect: true);
        ui.listCountDown = Enumerable.Range(0, 4).Select(k => new Entity("Count" + k, ui.gStartGameCountDown.Transform, rect: true)).ToArray();
        // The images and their group start hidden, so whatever a test later finds active was shown
        // by the interface.
        foreach (var e in ui.listCountDown) e.SetActive(false);
        ui.gStartGameCountDown.SetActive(false);
        ui.textInfo = new Entity("Info", canvas.Transform, rect: true).AddComponent<Text>();
        ui.gButtonSkip = new Entity("Skip", canvas.Transform, rect: true);
        ui.gGameResult = new Entity("Result", canvas.Transform, rect: true);
        ui.gGameResult.SetActive(false);
        // The order matters to the tests: entry 0 is the info line, entry 1 the pause button.
        ui.listStartGame = new List<Entity> { ui.textInfo.Entity, new Entity("Pause", canvas.Transform, rect: true) };
        b.Game.gameUI = ui;
        return (b, ui);
    }

    [Fact]
    public void The_count_down_shows_four_images_half_a_second_apart_and_ends_after_two_and_a_half()
    {
        var (b, ui) = Board();
        using var _b = b;
        // Gives the indices of the active images, such as "3", or an empty string while the group
        // is up without an image.
        string Shown() => string.Join(",", Enumerable.Range(0, 4).Where(k => ui.listCountDown[k].ActiveSelf));

        ui.StartGameCount();
        Assert.True(ui.gStartGameCountDown!.ActiveSelf);
        var seen = new List<string>();
        int hiddenAt = -1;
        // 170 frames are about 2.8 s at 60 a second, enough to pass the expected end at 2.5 s.
        for (int f = 1; f <= 170; f++)
        {
            b.Step();
            var s = ui.gStartGameCountDown.ActiveSelf ? Shown() : "hidden";
            // Keeps the first hidden frame; later hidden frames must not overwrite it.
            if (s == "hidden" && hiddenAt < 0) hiddenAt = f;
            // Records changes only, so the 170 frames shrink to the six states compared below.
            if (seen.Count == 0 || seen[^1] != s) seen.Add(s);
        }
        // Entry k is shown at step k + 1; the steps run 4, 3, 2, 1, and the fifth hides the group.
        Assert.Equal(new[] { "", "3", "2", "1", "0", "hidden" }, seen);
        Assert.InRange(hiddenAt, 149, 152); // 2.5 s at 60 frames a second
    }

    [Fact]
    public void The_info_line_of_a_run_without_score_shows_zero_and_the_accuracy_of_no_notes()
    {
        var (b, ui) = Board();
        using var _b = b;
        ui.UpdateScoreInfo();
        // With no note judged the accuracy reads 100%, and the first two fields are empty.
        Assert.Equal(" |  | Speed:x1\n Score:0 | Misses:0 | Accuracy:100%", ui.textInfo!.Content);
        b.Game.score = 1234567;
        b.Game.missCount = 3;
        ui.UpdateScoreInfo();
        Assert.Contains("Score:" + StringUtils.getNumberDot(1234567) + " | Misses:3 |", ui.textInfo.Content);
    }

    [Fact]
    public void Animations_hide_the_run_interface_and_the_game_over_keeps_the_info_line()
    {
        var (b, ui) = Board();
        using var _b = b;
        // The skip button takes the place of the run interface and the tap line while an animation
        // plays; EndAnimation swaps them back.
        ui.StartAnimation();
        Assert.True(ui.gButtonSkip!.ActiveSelf);
        Assert.All(ui.listStartGame, e => Assert.False(e.ActiveSelf));
        Assert.False(b.Game.tTapArea!.Entity.ActiveSelf);
        ui.EndAnimation(); // a stage without a video player: only the tap line and the run interface
        Assert.False(ui.gButtonSkip.ActiveSelf);
        Assert.All(ui.listStartGame, e => Assert.True(e.ActiveSelf));
        Assert.True(b.Game.tTapArea.Entity.ActiveSelf);

        ui.gGameOver = new Entity("GameOver");
        ui.gGameOver.SetActive(false);
        ui.ShowGameOverScreen(null);
        Assert.True(ui.gGameOver.ActiveSelf);
        Assert.True(ui.textInfo!.Entity.ActiveSelf);
        // Entry 1 is hidden although the info line, entry 0 of the same list, stays.
        Assert.False(ui.listStartGame[1].ActiveSelf);

        // The tutorial's skip button of a week's first song does not stay over the result.
        ui.gButtonSkipTutorial = new Entity("SkipTutorial");
        ui.ShowResultScreen();
        Assert.True(ui.gGameResult!.ActiveSelf);
        Assert.False(b.Game.tTapArea.Entity.ActiveSelf);
        Assert.False(ui.gButtonSkipTutorial.ActiveSelf);
    }

    [Fact]
    public void Play_on_the_pause_panel_without_an_interstitial_resumes_at_once_and_only_once()
    {
        var (b, ui) = Board();
        using var _b = b;
        // A null outcome makes the rewarded ads unready, and the interstitial is never ready in
        // this network, so resuming cannot wait for an ad.
        PlatformServices.AdNetwork = new FixedAdNetwork(null);
        try
        {
            new Entity("Ads").AddComponent<AdsManager>();
            Assert.True(b.StepUntil(() => b.Game.isPlaying(), 10));
            b.Step(60);
            var panel = new Entity("PausePanel");
            panel.SetActive(false);

            ui.OnPauseButtonClick(panel);
            Assert.True(panel.ActiveSelf);
            Assert.Equal(GameState.PAUSE, b.Game.gameState);
            // Two seconds of frames show that the pause does not run out by itself.
            b.Step(120);
            Assert.Equal(GameState.PAUSE, b.Game.gameState);

            ui.OnPauseScreenPlayButtonClick(panel);
            Assert.False(panel.ActiveSelf);
            Assert.Equal(GameState.PREPARING, b.Game.gameState);
            // The routine object is kept to compare by reference: a restarted count-down would be
            // another object even if the state looked the same.
            var countDown = b.Game.countDownRoutine;
            b.Step(2);
            Assert.Same(countDown, b.Game.countDownRoutine); // no second count-down from the ad's close
            Assert.True(b.StepUntil(() => b.Game.isPlaying(), 5));
        }
        finally { PlatformServices.Reset(); }
    }

    [Fact]
    public void Home_then_replay_acts_once_the_home_way()
    {
        var (b, ui) = Board();
        using var _b = b;
        b.Game.gameOver();
        ui.OnBtnHomeClick();
        ui.OnBtnHomeClick();
        ui.OnBtnReplayClick();        // would preload the next game scene at once
        Assert.Null(b.Game.nextSceneLoad);
        // Leaving is not immediate; 70 frames, a little over a second, let it happen, and the late
        // replay press must still have loaded nothing.
        b.Step(70);
        Assert.True(b.Game.isLeavingRun);
        Assert.Null(b.Game.nextSceneLoad);
    }
}
