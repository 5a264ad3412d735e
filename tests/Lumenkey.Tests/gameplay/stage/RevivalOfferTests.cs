/*
 * Tests the revival offer after a lost run, from the count-down through the ad to either a revived
 * run or the final game over. LostRun plays a board without input until it is lost and hands back
 * the offer still hidden; a test activates it, which starts the offer, and then steps frames.
 * FixedAdNetwork decides the ad's answer and counts the ads shown, so the tests can tell an ad
 * that was refused from one never asked for. Cleanup must follow each lost run, because the ad
 * network is set globally.
 */
using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Gameplay;
using Lumenkey.Platform;
using Lumenkey.Services;
using Lumenkey.Menus;
using Lumenkey.Tests.Gameplay.Run;

namespace Lumenkey.Tests.Gameplay.Stage;

/// <summary>An ad network that answers every rewarded ad at once with a set outcome, or has none.</summary>
internal sealed class FixedAdNetwork : IAdNetwork
{
    /// <summary>
    /// Null means that no rewarded ad is available; any other value is the answer given to each one
    /// shown.
    /// </summary>
    public AdOutcome? outcome;
    /// <summary>
    /// Counts both kinds of rewarded ad together.
    /// </summary>
    public int shown;
    public FixedAdNetwork(AdOutcome? outcome) => this.outcome = outcome;
    public string Name => "fixed";
    public bool IsInitialized => true;
    public void Initialize(Action onDone) => onDone();
    public bool IsInterstitialReady => false;
    /// <summary>
    /// Readiness follows the outcome, and callers have to ask first: showing an ad with a null
    /// outcome would throw on its Value.
    /// </summary>
    public bool IsRewardedReady => outcome != null;
    public bool IsRewardedInterstitialReady => outcome != null;
    public void LoadInterstitial() { }
    public void LoadRewarded() { }
    public void LoadRewardedInterstitial() { }
    public void ShowInterstitial(Action onClosed) => onClosed();
    /// <summary>
    /// The callback runs inside the call, so the caller's answer handling is finished before this
    /// method returns.
    /// </summary>
    public void ShowRewarded(Action<AdOutcome> onDone) { shown++; onDone(outcome!.Value); }
    public void ShowRewardedInterstitial(Action<AdOutcome> onDone) { shown++; onDone(outcome!.Value); }
    public void ShowBanner() { }
    public void HideBanner() { }
    public bool HasBanner => false;
    public Vector2 BannerSize => Vector2.Zero;
}

[Collection("Engine")]
public class RevivalOfferTests
{
    /// <summary>A run that is lost within a few seconds when nobody plays, and its (hidden) revival offer.</summary>
    static (RunBoard b, ReplayGame offer, FixedAdNetwork ads) LostRun(AdOutcome? outcome)
    {
        // Sixty rows from 0.3 to 12.1, 0.2 apart, are enough misses to empty the health before the
        // limit of 15 given below.
        var rows = Enumerable.Range(0, 60).Select(i => (0.3f + i * 0.2f, new[] { (i % 4, true, 0f) })).ToArray();
        var b = new RunBoard(RunBoard.Chart(120, rows), musicLength: 20f);
        // The counter is static and would otherwise carry over from an earlier test; the tests
        // expect exactly 0 or 1.
        RunServices.NumRevival = 0;
        var ads = new FixedAdNetwork(outcome);
        PlatformServices.AdNetwork = ads;
        new Entity("Ads").AddComponent<AdsManager>();

        var panel = new Entity("ReplayScreen");
        // Hidden before ReplayGame is added, so the count-down starts when a test activates the
        // panel and not during the losing run.
        panel.SetActive(false);
        var countText = new Entity("CountDown", panel.Transform, rect: true).AddComponent<Text>();
        var count = countText.Entity.AddComponent<TimeCountDown>();
        count.text = countText;
        var offer = panel.AddComponent<ReplayGame>();
        offer.txtCountDown = count;

        // Without this check a run that survived would make the later asserts fail for a
        // misleading reason.
        Assert.True(b.StepUntil(() => b.Game.gameState == GameState.GAME_OVER, 15), "the run was never lost");
        return (b, offer, ads);
    }

    static void Cleanup(RunBoard b)
    {
        b.Dispose();
        PlatformServices.Reset();
    }

    [Fact]
    public void Doing_nothing_for_three_seconds_plays_the_ad_and_a_completed_ad_revives()
    {
        var (b, offer, ads) = LostRun(AdOutcome.Granted);
        try
        {
            int scoreBefore = b.Game.score;
            offer.Entity.SetActive(true);
            // The count lasts three seconds, or 180 frames, so 150 frames stop half a second short
            // of it.
            b.Step(150); // 2.5 s: still counting, nothing asked yet
            Assert.Equal(0, ads.shown);
            Assert.True(offer.Entity.ActiveSelf);

            // The ad is asked for without any press; the panel closes by then and the run resumes
            // after its own delay.
            Assert.True(b.StepUntil(() => ads.shown == 1, 2), "no ad after the count-down");
            Assert.False(offer.Entity.ActiveSelf);
            Assert.True(b.StepUntil(() => b.Game.isPlaying(), 6), "not revived");
            Assert.Equal(1, RunServices.NumRevival);
            // A revival refills the health completely.
            Assert.Equal(b.Health.maxHealth, b.Health.health);
            // The score before the loss is not handed over twice: only the run's end adds it.
            Assert.False(b.Game.isScoreAdded);
            Assert.True(b.Game.score >= scoreBefore);
            Assert.Equal(1, ads.shown);
        }
        finally { Cleanup(b); }
    }

    [Theory]
    [InlineData(AdOutcome.Skipped)]
    [InlineData(AdOutcome.Failed)]
    public void A_skipped_or_failed_ad_ends_the_run(AdOutcome outcome)
    {
        var (b, offer, ads) = LostRun(outcome);
        try
        {
            offer.Entity.SetActive(true);
            Assert.True(b.StepUntil(() => ads.shown == 1, 5));
            // A few frames let the negative answer take effect: the game over is shown and the
            // score is added now that no revival can follow.
            b.Step(10);
            Assert.Equal(GameState.GAME_OVER, b.Game.gameState);
            Assert.True(b.Game.isGameOverShown);
            Assert.True(b.Game.isScoreAdded);
            Assert.False(offer.Entity.ActiveSelf);
            // Five more seconds prove that no delayed revival brings the run back.
            b.Step(300);
            Assert.Equal(GameState.GAME_OVER, b.Game.gameState);
            Assert.Equal(0, RunServices.NumRevival);
        }
        finally { Cleanup(b); }
    }

    [Fact]
    public void Without_an_ad_ready_the_run_ends_at_once_without_a_count_down()
    {
        var (b, offer, ads) = LostRun(null);
        try
        {
            offer.Entity.SetActive(true);
            // The offer closes inside its own activation, so no frame is stepped before these
            // asserts.
            Assert.False(offer.Entity.ActiveSelf);
            Assert.True(b.Game.isGameOverShown);
            Assert.False(offer.txtCountDown!.isRunning);
            b.Step(300);
            Assert.Equal(0, ads.shown);
        }
        finally { Cleanup(b); }
    }

    [Fact]
    public void Skip_during_the_count_down_ends_the_run_and_no_ad_is_shown()
    {
        var (b, offer, ads) = LostRun(AdOutcome.Granted);
        try
        {
            offer.Entity.SetActive(true);
            // One second in, the count-down is still running when Skip is pressed.
            b.Step(60);
            offer.Skip();
            offer.Skip(); // a second press changes nothing
            Assert.False(offer.Entity.ActiveSelf);
            Assert.True(b.Game.isGameOverShown);
            // Longer than the rest of the count-down, so a timer left running would have shown an
            // ad by now.
            b.Step(300);
            Assert.Equal(0, ads.shown);
            Assert.Equal(GameState.GAME_OVER, b.Game.gameState);
        }
        finally { Cleanup(b); }
    }
}
