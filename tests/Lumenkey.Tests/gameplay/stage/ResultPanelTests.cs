/*
 * Covers what follows a run: the result text with its high score, the high score label, and the
 * boost offer before a replay. Scores are stored through GameStatic under a key, and the
 * components read them back when asked to refresh, so a test saves first and refreshes afterwards.
 * The level controller supplies the current song and event id that make up the key. The boost test
 * swaps in a FixedAdNetwork and resets the platform services at the end.
 */
using Lumenkey.Core;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Gameplay;
using Lumenkey.Menus;
using Lumenkey.Platform;
using Lumenkey.Services;
using Lumenkey.Tests.Gameplay.Run;

namespace Lumenkey.Tests.Gameplay.Stage;

[Collection("Engine")]
public class ResultPanelTests
{
    /// <summary>A board with a level controller whose current song is "song-r".</summary>
    static (RunBoard b, LevelController level) Board()
    {
        // The run is not started: these tests set the score themselves, and a moving run could
        // change it.
        var b = new RunBoard(RunBoard.Chart(120, (1f, new[] { (0, true, 0f) })), start: false);
        var level = new Entity("Level").AddComponent<LevelController>();
        level.listSong = new List<Song> { new() { id = "song-r", singer = "Mira Vox", songName = "Glass Rain", week = 0 } };
        level.currentSongId = 0;
        // An empty event id leaves the song id alone as the key, "song-r".
        level.eventId = "";
        return (b, level);
    }

    static Text Label(string name)
    {
        var e = new Entity(name, null, rect: true);
        return e.AddComponent<Text>();
    }

    [Fact]
    public void A_first_run_shows_its_own_score_as_the_high_score_and_a_better_stored_one_otherwise()
    {
        var (b, level) = Board();
        using var _b = b;
        var result = new Entity("Result").AddComponent<RvxGameResult>();
        result.txtResult = Label("Text");
        // Nothing is stored for the song yet, so the run's own 420 has to stand in as the high
        // score.
        b.Game.score = 420;
        result.UpdateInfo();
        Assert.Contains("Score:420 - <color=#FBEF73>High score: 420</color>", result.txtResult.Content);

        GameStatic.saveHighScore("song-r", 9000);
        result.UpdateInfo();
        Assert.Contains("High score: " + StringUtils.getNumberDot(9000), result.txtResult.Content);

        // In event mode the best is read where the level controller writes it: event id + song id.
        level.eventId = "ev-1";
        // The key is now "ev-1song-r", which has no score, so the 9000 stored under "song-r" must
        // not show and 420 returns.
        result.UpdateInfo();
        Assert.Contains("High score: 420", result.txtResult.Content);
        GameStatic.saveHighScore("ev-1song-r", 777);
        result.UpdateInfo();
        Assert.Contains("High score: 777", result.txtResult.Content);
    }

    [Fact]
    public void A_high_score_label_shows_only_a_stored_score()
    {
        var (b, _) = Board();
        using var _b = b;
        var label = new Entity("HighScore", null, rect: true);
        var text = label.AddComponent<Text>();
        var hs = label.AddComponent<HighScore>();
        // No score exists under this id, so the label hides its whole entity rather than showing a
        // zero.
        hs.RefreshInfo("song-none");
        Assert.False(label.ActiveSelf);

        GameStatic.saveHighScore("week-3", 1234567);
        // The same label comes back once its id has a score, so hiding it is not final.
        hs.RefreshInfo("week-3");
        Assert.True(label.ActiveSelf);
        Assert.Equal("Highscore: " + StringUtils.getNumberDot(1234567), text.Content);
        Assert.Equal("week-3", hs.id);
    }

    /// <summary>
    /// A null outcome stands for a network with no rewarded ad ready, which is different from an ad
    /// that is shown and fails.
    /// </summary>
    [Theory]
    [InlineData(AdOutcome.Granted, true)]
    [InlineData(AdOutcome.Failed, false)]
    [InlineData(AdOutcome.Skipped, false)]
    [InlineData(null, false)]
    public void The_boost_offer_lets_the_replay_start_whatever_the_answer(AdOutcome? outcome, bool boosted)
    {
        var (b, level) = Board();
        using var _b = b;
        var ads = new FixedAdNetwork(outcome);
        PlatformServices.AdNetwork = ads;
        try
        {
            new Entity("Ads").AddComponent<AdsManager>();
            // Cleared first, so a true value afterwards can only come from the accepted offer.
            level.isBoostHealth = false;
            var offerObj = new Entity("ItemBoostUseAuto");
            var offer = offerObj.AddComponent<GameOverBoostOffer>();
            offer.OnAcceptClick();
            offer.OnAcceptClick(); // a second press asks for no second ad
            Assert.True(b.StepUntil(() => !offerObj.ActiveSelf, 3), "the offer never let the replay go on");
            Assert.Equal(boosted, level.isBoostHealth);
            // With no ad ready nothing is shown; otherwise the two presses together count one ad.
            Assert.Equal(outcome == null ? 0 : 1, ads.shown);

            var declined = new Entity("ItemBoostUseAuto2").AddComponent<GameOverBoostOffer>();
            // Declining hides the offer within the call, with no frame stepped.
            declined.OnDeclineClick();
            Assert.False(declined.Entity.ActiveSelf);
        }
        finally { PlatformServices.Reset(); }
    }
}
