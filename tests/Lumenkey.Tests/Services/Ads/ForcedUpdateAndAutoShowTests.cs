/*
 * Tests two features that react to outside answers: the update notice, fed by a recording server,
 * and the panel that plays a rewarded ad after a count-down, fed by a fake ad network. Both
 * classes build the component on a bare entity, step the engine and check what was requested,
 * shown or reported. The shared collection keeps xUnit from running them in parallel, which
 * matters because they set static state such as the browser and GameConfig.
 */
using Lumenkey.Core;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Menus;
using Lumenkey.Platform;
using Lumenkey.Services;

namespace Lumenkey.Tests.Services.Ads;

[Collection("Engine")]
public class ForcedUpdateTests : AdsTestBase
{
    readonly RecordingServer server = new();
    readonly RecordingBrowser browser = new();

    public ForcedUpdateTests()
    {
        // Server and browser are replaced before a check exists, so its request and its link end
        // up in the recorders.
        BackendTests.UseServer(server.Root);
        PlatformServices.Browser = browser;
    }

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }

    FrcUpdt NewCheck() => new Entity("FrcUpdt").AddComponent<FrcUpdt>();

    [Fact]
    public void An_entry_for_this_game_covers_the_screen_and_every_tap_opens_the_store()
    {
        GameConfig.IS_USE_BACKUP_SERVER = 1; // never used by this check
        // The entry's gameId is the package id followed by ".Android"; the theory below shows that
        // "Android" alone does not match.
        server.Body = "{\"list\":[{\"gameId\":\"" + GameConfig.PACKAGE_ID + ".Android\",\"adsId\":\"FrcUpdt\",\"url\":\"https://store.example.org/app\"}]}";
        var check = NewCheck();
        Assert.Same(check, FrcUpdt.Current);
        Assert.Null(NewCheck().shown); // a second check while one lives does nothing
        Assert.True(BackendTests.StepUntil(Engine, () => check.shown != null));
        // Exactly one request, although two checks were created.
        var req = Assert.Single(server.Seen);
        Assert.Equal("POST", req.Method);
        Assert.Contains("\"adsId\":\"FrcUpdt\"", req.Body);
        Frames(1);
        var drawn = DrawingSystem.Current!.List.Items;
        Assert.Contains(drawn, i => i.Owner is Text t && t.Content == FrcUpdt.Message);
        Assert.Contains(drawn, i => i.Owner is Image img && img.Color.Equals(Color.Black));
        Assert.Equal(FrcUpdt.OverlaySortingOrder, check.GetComponentInChildren<Canvas>()!.SortingOrder);

        // Pressed twice to show that the notice keeps working after the first tap: each press
        // opens the address and is counted again.
        check.panelButton!.Press();
        check.panelButton.Press();
        Assert.Equal(new[] { "https://store.example.org/app", "https://store.example.org/app" }, browser.opened);
        Assert.Equal(2, Analytics.design.Count(d => d == "BannerAds:Click-FrcUpdt"));
        Assert.Single(FrcUpdt.listBanner!);
    }

    [Theory]
    [InlineData(0, "{\"list\":[{\"gameId\":\"Android\",\"adsId\":\"FrcUpdt\",\"url\":\"https://x.org\"}]}")] // backend off
    [InlineData(1, "{\"list\":[{\"gameId\":\"Android\",\"adsId\":\"FrcUpdt\",\"url\":\"https://x.org\"}]}")] // platform-only form does not match
    [InlineData(1, "No have function")]
    public void No_notice_without_a_matching_entry(int callApi, string reply)
    {
        GameConfig.IS_CALL_API = callApi;
        server.Body = reply;
        var check = NewCheck();
        Thread.Sleep(50);
        // The result is not asserted, because with the backend off no request is expected and the
        // wait simply runs out, hence its shorter limit.
        BackendTests.StepUntil(Engine, () => server.Seen.Count > 0, callApi > 0 ? 5 : 0.3);
        Frames(5);
        // callApi doubles as the expected number of requests, 0 or 1.
        Assert.Equal(callApi, server.Seen.Count);
        Assert.Null(check.shown);
        Assert.Null(check.GetComponentInChildren<Canvas>());
    }
}

[Collection("Engine")]
public class RewardFullAutoShowTests : AdsTestBase
{
    (RewardFullAutoShow panel, List<string> heard) Panel()
    {
        var heard = new List<string>();
        var root = new Entity("AutoShow", rect: true);
        // Kept inactive until the test shows it, so that the count-down text and both listeners
        // are in place when the panel starts; it can skip at once.
        root.SetActive(false);
        var count = UiFactory.CreateRect("Count", root.Transform);
        count.AddComponent<Text>();
        var panel = root.AddComponent<RewardFullAutoShow>();
        panel.txtCountDown = count.AddComponent<TimeCountDown>();
        // The overlay's state is noted at the moment of the reward, so the expected text also
        // proves that it was open then.
        panel.onAutoRun.AddListener(() => heard.Add("reward, overlay open " + AlphaLoading.IsOpen));
        panel.onSkip.AddListener(() => heard.Add("skip"));
        return (panel, heard);
    }

    [Fact]
    public void Without_a_loaded_ad_the_panel_goes_away_in_the_frame_it_shows_and_skips_once()
    {
        NewAds();
        var (panel, heard) = Panel();
        panel.Entity.SetActive(true);
        // No frame is stepped in between: the panel closes within SetActive itself.
        Assert.False(panel.Entity.ActiveSelf);
        // Longer than the three-second count-down, so a second skip at its end would show up in
        // the list.
        Seconds(4);
        Assert.Equal(new[] { "skip" }, heard);
        Assert.Equal(0, Primary.shows);
    }

    [Theory]
    [InlineData(AdOutcome.Granted, "reward, overlay open True")]
    [InlineData(AdOutcome.Skipped, "skip")]
    [InlineData(AdOutcome.Failed, "skip")]
    public void After_three_seconds_the_ad_plays_and_its_end_decides(AdOutcome outcome, string expected)
    {
        NewAds();
        Primary.rewardedInterstitialReady = true;
        var (panel, heard) = Panel();
        panel.Entity.SetActive(true);
        // Half a second short of the count-down's end: the panel must still be up and no ad
        // started.
        Seconds(2.5f);
        Assert.Equal(0, Primary.shows);
        Assert.True(panel.Entity.ActiveSelf);
        Assert.True(BackendTests.StepUntil(Engine, () => Primary.shows == 1, 2));
        Assert.False(panel.Entity.ActiveSelf);
        // The test decides how the ad ends; only Granted leads to the reward, the other two
        // outcomes to a skip.
        Primary.Answer(outcome);
        Frames(1);
        Assert.Equal(new[] { expected }, heard);
        Assert.True(AlphaLoading.Instance.IsClosing);
        Seconds(4);
        Assert.Single(heard);
    }

    [Fact]
    public void The_skip_control_during_the_count_down_plays_no_ad()
    {
        NewAds();
        Primary.rewardedInterstitialReady = true;
        var (panel, heard) = Panel();
        panel.Entity.SetActive(true);
        Seconds(1);
        panel.Skip();
        // Five seconds in all, well past the point where the ad would have started.
        Seconds(4);
        Assert.Equal(new[] { "skip" }, heard);
        Assert.Equal(0, Primary.shows);
    }
}
