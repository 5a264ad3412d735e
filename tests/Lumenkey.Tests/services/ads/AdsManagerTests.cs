/*
 * Drives the ads manager through start-up, interstitials, rewarded ads and the banner, with
 * scripted networks in place of real ones. The base class puts the networks and the analytics
 * recorder into the static PlatformServices, and NewAds then creates a manager that finds them
 * there. A test sets what a network has ready, moves the clock with Seconds or Frames, makes a
 * request, and plays the network's answer with Close, Answer or Finish. Answers are handled at the
 * next frame, so the tests check state both before and after a step. Clock, settings and services
 * are shared static state, which is why the derived class sits in the "Engine" collection and
 * Dispose puts the time limit back.
 */
using Lumenkey.Core;
using Lumenkey.Engine;
using Lumenkey.Platform;
using Lumenkey.Services;
using Lumenkey.Tests.Core;

namespace Lumenkey.Tests.Services.Ads;

/// <summary>The ads manager over two scripted networks, on the manual clock.</summary>
public abstract class AdsTestBase : GameTestBase
{
    internal readonly ScriptedAdNetwork Primary = new();
    internal readonly ScriptedSecondaryNetwork Secondary = new();
    internal readonly RecordingAnalytics Analytics = new();
    /// <summary>
    /// Read when the test object is built, before a test body can shorten the static limit, so
    /// Dispose has the earlier value to put back.
    /// </summary>
    readonly float timeout = AdsManager.AdTimeoutSeconds;

    /// <summary>
    /// The services have to be set before NewAds runs, since the manager requests its ads and shows
    /// the banner during its first frames. The fields above are already filled at this point,
    /// because C# runs field initialisers before the constructor body.
    /// </summary>
    protected AdsTestBase()
    {
        PlatformServices.AdNetwork = Primary;
        PlatformServices.SecondaryAdNetwork = Secondary;
        PlatformServices.Analytics = Analytics;
    }

    /// <summary>A started manager: its start-up has run and the primary network's answer has arrived.</summary>
    internal AdsManager NewAds()
    {
        // The component does its start-up work on engine frames, not inside AddComponent, so the
        // steps that follow are part of making a usable manager. They also move the clock on a
        // little, which tests with exact times have to subtract.
        var ads = new Entity("AdsManager").AddComponent<AdsManager>();
        Frames(3);
        return ads;
    }

    /// <summary>
    /// The time limit is static and outlives the test object. Without this step, the 2 s limit set
    /// by some tests would carry over into whichever test runs next.
    /// </summary>
    public override void Dispose()
    {
        AdsManager.AdTimeoutSeconds = timeout;
        base.Dispose();
    }
}

[Collection("Engine")]
public class AdsManagerTests : AdsTestBase
{
    [Fact]
    public void Start_up_initialises_both_networks_shows_the_banner_and_requests_every_ad()
    {
        // The game id and the test-mode flag are set before the manager exists because start-up
        // hands them to the secondary network, and the tuple below checks that they arrived there.
        Settings.Set("adSecondaryGameId", "1234567");
        GameConfig.IS_TEST_MODE = true;
        var ads = NewAds();
        Assert.Same(ads, AdsManager.ins);
        Assert.Equal(0.5f, Primary.volume);
        Assert.Equal(("1234567", true), (Secondary.gameId, Secondary.testMode));
        Assert.True(Primary.bannerVisible);
        // The banner's height is published as a share of the screen width: a banner 50 high and
        // 320 wide gives 50 / 320 = 0.15625, compared to four decimals.
        Assert.Equal(50f / 320f, BannerArea.heightDevideWidth, 4);
        Assert.Equal((1, 1, 1, 1), (Primary.interstitialLoads, Primary.rewardedLoads, Primary.rewardedInterstitialLoads, Primary.bannerCreates));

        // A second manager is removed; the first stays published.
        var second = new Entity("AdsManager2").AddComponent<AdsManager>();
        // The check on the second manager goes through the component's conversion to bool, which
        // reads false once it is destroyed. The banner count of 1 further down shows that the
        // duplicate went before it could request a banner of its own.
        Frames(2);
        Assert.False(second);
        Assert.Same(ads, AdsManager.ins);
        Assert.Equal(1, Primary.bannerCreates);
    }

    /// <summary>The pacing gate: 5 s in game, 60 s in menus, 5 s after a reward, and a count of songs first.</summary>
    [Theory]
    [InlineData(3f, true, 0, 0, false)]    // right after start: the reward rule (lastRewardTime 0)
    [InlineData(6f, true, 0, 0, true)]     // in game: allowed once 5 s have passed
    [InlineData(30f, false, 0, 0, false)]  // menu: waits 60 s from start
    [InlineData(61f, false, 0, 0, true)]
    [InlineData(61f, false, 3, 2, false)]  // fewer songs played than asked for
    [InlineData(61f, false, 3, 3, true)]
    public void Interstitial_gate(float atSeconds, bool isMain, int songsBeforeAds, int songsPlayed, bool expected)
    {
        // The ad is ready in each row, so a refusal can come only from the pacing rules and not
        // from an empty network.
        Primary.interstitialReady = true;
        GameConfig.NUMBER_PLAY_SONG_BEFORE_ADS = songsBeforeAds;
        PrefsUtility.SetNumberTimePlaySong(songsPlayed);
        var ads = NewAds();
        // Start-up has already used some frames, so just the remainder is added and the clock
        // stands at atSeconds when the request is made. In the row for 30 s in a menu, 30 is short
        // of 60 and the answer is false; at 61 s it is true.
        Seconds(atSeconds - (float)Time.RealSeconds);
        // Nullable on purpose: a callback that never ran leaves null, which matches neither
        // expected value, so silence cannot pass for a refusal.
        bool? shown = null;
        ads.ShowAdsAndLoading(isMain, s => shown = s, null);
        Assert.Equal(expected, shown);
        Assert.Equal(expected ? 1 : 0, Primary.shows);
    }

    [Fact]
    public void No_interstitial_anywhere_answers_false_closes_the_overlay_and_restarts_the_short_interval()
    {
        var ads = NewAds();
        // Ten seconds is past the 5 s in-game interval, so the request gets through the pacing
        // gate and fails for want of an ad, which is the case under test.
        Seconds(10);
        AlphaLoading.Instance.StartLoading(0.5f); // the menu's own overlay, covering a transition
        bool? shown = null;
        int closed = 0;
        ads.ShowAdsAndLoading(true, s => shown = s, () => closed++);
        Assert.False(shown);
        Assert.True(AlphaLoading.Instance.IsClosing);
        Assert.Contains((AdAction.failedShow, AdKind.interstitial, "primary", "interstitial"), Analytics.ads);
        Assert.DoesNotContain("Ads:ShowAds:NotMain", Analytics.design); // in game: no menu event

        // An ad is ready from here on, so the next refusal is down to time alone: 3 s after the
        // failed offer is under the 5 s interval, while 3 + 2.1 = 5.1 s is over it.
        Primary.interstitialReady = true;
        Seconds(3);
        ads.ShowAdsAndLoading(true, s => shown = s, null);
        Assert.False(shown); // the failed offer restarted the 5 s interval
        Seconds(2.1f);
        ads.ShowAdsAndLoading(true, s => shown = s, null);
        Assert.True(shown);
        // The close callback belongs to an ad that was really shown. The failed offer answered
        // through the bool callback alone, and a caller that waits for the close in that case
        // would wait for ever.
        Assert.Equal(0, closed);
    }

    [Fact]
    public void A_shown_interstitial_covers_the_screen_hides_the_banner_and_closes_once()
    {
        var ads = NewAds();
        // A menu request needs 60 s since start, so the clock goes just past that.
        Seconds(61);
        Primary.interstitialReady = true;
        var order = new List<string>();
        // Both callbacks write to one list, which checks their order as well as their number. The
        // close entry also records the banner's state at that very moment, so "banner True" proves
        // that the banner is back before the caller is told.
        ads.ShowAdsAndLoading(false, s => order.Add("cb " + s), () => order.Add("close, banner " + Primary.bannerVisible));
        Assert.Equal(new[] { "cb True" }, order);
        Assert.True(AlphaLoading.IsOpen);
        Assert.False(Primary.bannerVisible);
        // One load comes from start-up and the second from the show itself, so the next
        // interstitial is already on its way while this one is on screen.
        Assert.Equal(2, Primary.interstitialLoads); // a new one is asked for at once
        Assert.Contains("Ads:ShowAds:NotMain", Analytics.design);
        Assert.Contains((AdAction.show, AdKind.interstitial, "primary", "interstitial"), Analytics.ads);

        Primary.Close();
        Assert.Single(order); // the close is handled at the next frame
        Frames(1);
        Assert.Equal(new[] { "cb True", "close, banner True" }, order);
        Assert.True(AlphaLoading.Instance.IsClosing);
        Assert.True(Time.RealSeconds - ads.lastCloseTimeMenu < 0.1);
        // Closing sets the in-game and the menu stamp to the same time, so one ad restarts both
        // intervals, whichever side asked for it.
        Assert.Equal(ads.lastCloseTimeMain, ads.lastCloseTimeMenu);
    }

    [Fact]
    public void The_secondary_networks_video_stands_in_for_an_interstitial()
    {
        // The primary network is left with nothing ready, which is what sends the request on to
        // the secondary one. Six seconds passes the 5 s in-game gate.
        var ads = NewAds();
        Seconds(6);
        Secondary.defaultReady = true;
        bool? shown = null;
        int closed = 0;
        ads.ShowAdsAndLoading(true, s => shown = s, () => closed++);
        Assert.True(shown);
        Assert.Equal(new[] { ISecondaryAdNetwork.DefaultPlacement }, Secondary.shown);
        Secondary.Finish(ISecondaryAdNetwork.DefaultPlacement, SecondaryAdResult.Finished);
        Frames(1);
        Assert.Equal(1, closed);
        // A network may report the same ad twice. The first report has used up the close callback,
        // so the repeat must leave the count at 1.
        Secondary.Finish(ISecondaryAdNetwork.DefaultPlacement, SecondaryAdResult.Finished); // a second report
        Frames(1);
        Assert.Equal(1, closed);
    }

    /// <summary>
    /// Names the ad that a rewarded request ends up showing. It has to be public because it is a
    /// parameter type of a public test method.
    /// </summary>
    public enum Source { PrimaryRewarded, SecondaryRewarded, PrimaryInterstitial, SecondaryVideo, Nothing }

    /// <summary>Every road of a rewarded request and the one callback it ends in.</summary>
    [Theory]
    [InlineData(Source.PrimaryRewarded, "grant", "success")]
    [InlineData(Source.PrimaryRewarded, "skip", "skip")]
    [InlineData(Source.PrimaryRewarded, "fail", "fail")]
    [InlineData(Source.SecondaryRewarded, "grant", "success")]
    [InlineData(Source.SecondaryRewarded, "skip", "skip")]
    [InlineData(Source.SecondaryRewarded, "fail", "fail")]
    [InlineData(Source.PrimaryInterstitial, "close", "success")]
    [InlineData(Source.SecondaryVideo, "close", "success")]
    [InlineData(Source.Nothing, "", "fail")]
    public void Rewarded_request_ends_in_exactly_one_callback(Source source, string answer, string expected)
    {
        var ads = NewAds();
        // This second keeps the last-reward check further down honest. An untouched lastRewardTime
        // is 0, and with the clock only a few frames past 0 the difference could fall under 0.1
        // and look like a fresh reward. One second is also inside the 5 s interstitial interval,
        // so the PrimaryInterstitial row shows that a rewarded request is not held back by that
        // gate.
        Seconds(1);
        switch (source)
        {
            // Exactly one source is made ready per row, so the manager has to pass over the empty
            // ones to reach it. With Nothing, no case matches and the request runs out of sources.
            case Source.PrimaryRewarded: Primary.rewardedReady = true; break;
            case Source.SecondaryRewarded: Secondary.rewardedReady = true; break;
            case Source.PrimaryInterstitial: Primary.interstitialReady = true; break;
            case Source.SecondaryVideo: Secondary.defaultReady = true; break;
        }
        var heard = new List<string>();
        // The three callbacks share one list, so a second call of any kind shows up as an extra
        // entry.
        ads.ShowRewardedAd(() => heard.Add("success"), () => heard.Add("fail"), () => heard.Add("skip"), true);
        if (source == Source.Nothing)
        {
            Assert.Equal(new[] { "fail" }, heard); // at once
            Assert.Contains((AdAction.failedShow, AdKind.rewardedVideo, "primary", "rewarded"), Analytics.ads);
        }
        else
        {
            Assert.True(AlphaLoading.IsOpen);
            Assert.False(Primary.bannerVisible); // hidden by force while the ad runs
            Assert.Empty(heard);
            // The one answer word is translated for both networks, but only the source's own case
            // below uses its value. The "close" rows fall to Failed here without effect, because
            // those sources answer through Close or a fixed Finished.
            var outcome = answer switch { "grant" => AdOutcome.Granted, "skip" => AdOutcome.Skipped, _ => AdOutcome.Failed };
            var result = answer switch { "grant" => SecondaryAdResult.Finished, "skip" => SecondaryAdResult.Skipped, _ => SecondaryAdResult.Failed };
            switch (source)
            {
                case Source.PrimaryRewarded: Primary.Answer(outcome); break;
                case Source.SecondaryRewarded: Secondary.Finish(ISecondaryAdNetwork.RewardedPlacement, result); break;
                case Source.PrimaryInterstitial: Primary.Close(); break;
                case Source.SecondaryVideo: Secondary.Finish(ISecondaryAdNetwork.DefaultPlacement, SecondaryAdResult.Finished); break;
            }
            Assert.Empty(heard); // the answer is handled at the next frame
            Frames(1);
        }
        Assert.Equal(new[] { expected }, heard);
        Assert.True(Primary.bannerVisible); // the banner is back after any outcome
        if (AlphaLoading.IsOpen) Assert.True(AlphaLoading.Instance.IsClosing);
        // Checked in both directions: success stamps the reward time, and skip or fail must leave
        // it alone, otherwise an ad that earned nothing would set off the 5 s pause after a
        // reward.
        Assert.Equal(expected == "success", Time.RealSeconds - ads.lastRewardTime < 0.1);
        // The stored callbacks are cleared once one of them has run. If they stayed, the failing
        // reload below would find the fail callback and call it for a request that is already
        // settled.
        Assert.Null(ads.adsRewardSuccessCb);
        Assert.Null(ads.adsRewardFailCb);
        Assert.Null(ads.adsRewardSkipCb);

        // Nothing later reaches the caller again: a reload that fails, more frames.
        Primary.rewardedLoadFails = true;
        ads.RequestRewarded();
        Frames(3);
        Assert.Single(heard);
    }

    [Fact]
    public void With_nothing_to_show_and_a_reload_that_fails_the_caller_hears_fail_once()
    {
        var ads = NewAds();
        // Set after start-up, so the first load is not counted and the single "Fail to load" line
        // belongs to the reload made by this request.
        Primary.rewardedLoadFails = true;
        int fails = 0;
        // Two things go wrong here, nothing to show and then a failed reload, and each could
        // report to the caller. The count of 1 proves that they share one answer. Success and skip
        // are null, so a caller may leave out callbacks it has no use for.
        ads.ShowRewardedAd(null, () => fails++, null, true);
        Frames(3);
        Assert.Equal(1, fails);
        Assert.Equal(1, Count(LogLevel.Info, "No video available"));
        Assert.Equal(1, Count(LogLevel.Info, "Fail to load. Try load again"));
        Assert.False(AlphaLoading.IsOpen); // no overlay is made only to be closed
    }

    [Fact]
    public void A_rewarded_ad_that_never_answers_fails_after_the_time_limit_and_its_late_answer_is_ignored()
    {
        // Shortened so the test needs few simulated seconds. Nothing answers at 1.5 s, which is
        // under the limit of 2; another second makes 2.5 and the request fails.
        AdsManager.AdTimeoutSeconds = 2f;
        var ads = NewAds();
        Primary.rewardedReady = true;
        var heard = new List<string>();
        ads.ShowRewardedAd(() => heard.Add("success"), () => heard.Add("fail"), () => heard.Add("skip"), true);
        Seconds(1.5f);
        Assert.Empty(heard);
        Seconds(1f);
        Assert.Equal(new[] { "fail" }, heard);
        // The reward arrives after the request was settled as failed. It is dropped with a
        // warning, since granting it now would give the caller two contradictory answers.
        Primary.Answer(AdOutcome.Granted);
        Frames(2);
        Assert.Equal(new[] { "fail" }, heard);
        Assert.Equal(1, Count(LogLevel.Warn, "late answer"));
    }

    [Fact]
    public void A_rewarded_ad_still_on_screen_past_the_time_limit_keeps_its_reward()
    {
        AdsManager.AdTimeoutSeconds = 2f;
        var ads = NewAds();
        Primary.rewardedReady = true;
        var heard = new List<string>();
        ads.ShowRewardedAd(() => heard.Add("success"), () => heard.Add("fail"), () => heard.Add("skip"), true);
        // The network reports an ad on screen, and the time limit does not count while that holds.
        // Without this exception, a video longer than the limit would cost the player the reward.
        Primary.showing = true;
        Seconds(10f); // a long video: five times the limit, still playing
        Assert.Empty(heard);
        Primary.showing = false;
        Primary.Answer(AdOutcome.Granted);
        Frames(2);
        Assert.Equal(new[] { "success" }, heard);
        Assert.Equal(0, Count(LogLevel.Warn, "late answer"));

        // Once it is off the screen and silent, the limit runs from then.
        ads.ShowRewardedAd(() => heard.Add("success"), () => heard.Add("fail"), () => heard.Add("skip"), true);
        Primary.showing = true;
        // Five seconds on screen do not count against the limit of 2. After the ad leaves, 1.5 s
        // is still within it and 2.5 s is past it, so the fail arrives between the last two
        // checks.
        Seconds(5f);
        Primary.showing = false;
        Seconds(1.5f);
        Assert.Single(heard);
        Seconds(1f);
        Assert.Equal(new[] { "success", "fail" }, heard);
    }

    [Fact]
    public void An_interstitial_that_never_closes_releases_the_transition_after_the_time_limit()
    {
        AdsManager.AdTimeoutSeconds = 2f;
        var ads = NewAds();
        // Past the 5 s in-game gate, so the ad is really shown and the limit of 2 s has something
        // to run on. The 2.5 s that follow exceed it.
        Seconds(6);
        Primary.interstitialReady = true;
        int closed = 0;
        ads.ShowAdsAndLoading(true, _ => { }, () => closed++);
        Seconds(2.5f);
        Assert.Equal(1, closed);
        // The real close comes after the limit has already released the caller. Running the
        // callback again would carry out the caller's transition twice, so the count has to stay
        // at 1.
        Primary.Close();
        Frames(2);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void Rewarded_interstitial_keeps_its_callbacks_as_given()
    {
        var ads = NewAds();
        var heard = new List<string>();
        // Nothing is ready, so fail comes at once, without a frame in between. The load count of 2
        // is the start-up request plus a new one made after the failed offer.
        ads.ShowRewardedInterstitialAd(() => heard.Add("success"), () => heard.Add("fail"), () => heard.Add("skip"));
        Assert.Equal(new[] { "fail" }, heard);
        Assert.Equal(2, Primary.rewardedInterstitialLoads);
        Assert.Contains((AdAction.failedShow, AdKind.rewardedVideo, "primary", "rewarded-interstitial"), Analytics.ads);

        Primary.rewardedInterstitialReady = true;
        Assert.True(ads.IsRewardedInterstitialAdReady());
        // The banner is hidden beforehand so the check after the ad means something: had this road
        // brought the banner back, as the ordinary rewarded one does, it would be visible again.
        ads.hideBannerView(true);
        ads.ShowRewardedInterstitialAd(() => heard.Add("success"), () => heard.Add("fail"), () => heard.Add("skip"));
        Assert.True(AlphaLoading.IsOpen);
        Primary.Answer(AdOutcome.Granted);
        Frames(1);
        Assert.Equal(new[] { "fail", "success" }, heard);
        Assert.False(Primary.bannerVisible); // no banner handling on this road
        // Although the reward was granted, this stamp stays at its starting value of 0, so the
        // extra pause after a reward does not apply to this kind of ad.
        Assert.Equal(0f, ads.lastRewardTime);
        Assert.True(Time.RealSeconds - ads.lastCloseTimeMain < 0.1); // the close stamps restart all the same
    }

    [Fact]
    public void Banner_rules_force_songs_played_and_in_game_switch()
    {
        var ads = NewAds();
        Assert.True(Primary.bannerVisible);

        GameConfig.IS_BANNER_IN_GAME = 1;
        ads.hideBannerView(false);
        Assert.True(Primary.bannerVisible); // kept in game
        ads.hideBannerView(true);
        Assert.False(Primary.bannerVisible);
        // Hiding the banner also sets the published height to 0, so the layout that makes room for
        // it can close the gap.
        Assert.Equal(0f, BannerArea.heightDevideWidth);
        Assert.False(ads.isShowBanner);

        ads.showBannerView();
        // The count is set to exactly the threshold, which shows that reaching it is enough. From
        // there even a forced hide is ignored.
        PrefsUtility.SetNumberTimePlaySong(GameConfig.NUMBER_PLAY_SHOW_BANNER_IN_GAME);
        ads.hideBannerView(true);
        Assert.True(Primary.bannerVisible); // after 20 songs the banner stays, forced or not
        Assert.True(BannerArea.heightDevideWidth > 0);
    }

    [Fact]
    public void A_banner_that_fails_to_load_is_logged_and_asked_for_again_at_the_next_show()
    {
        // Has to be set before the manager is made, because the first banner is requested during
        // start-up.
        Primary.bannerFills = false;
        var ads = NewAds();
        Assert.Equal(1, Count(LogLevel.Info, "Fail to load banner no fill"));
        Assert.Equal(0f, BannerArea.heightDevideWidth);
        Primary.bannerFills = true;
        ads.showBannerView();
        Frames(1);
        Assert.Equal(2, Primary.bannerCreates);
        Assert.True(Primary.bannerVisible);

        // Loaded while the banner is meant to be hidden: it stays hidden.
        var other = new ScriptedAdNetwork();
        PlatformServices.AdNetwork = other;
        ads.bannerView = false;
        // Show and hide both come before the frame that delivers the load, so the load finishes
        // when the last wish was to hide. A load that made the banner visible without asking would
        // undo the hide.
        ads.showBannerView();
        ads.hideBannerView(true);
        Frames(1);
        Assert.False(other.bannerVisible);
    }
}
