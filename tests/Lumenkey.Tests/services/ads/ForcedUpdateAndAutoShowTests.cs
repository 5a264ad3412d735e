/*
 * Steps the test engine through two features: the check that covers the game with an update
 * notice, and the reward panel that starts its own ad. The update tests point the backend at a
 * local recording server, make a check, step frames until the reply has been handled, then read
 * the requests, the drawn items and the opened addresses. The panel tests use the fake network
 * Primary from the base class: they activate a panel, let engine time pass, answer the ad and
 * compare the events heard. Replies and ad readiness are set before the object that reads them
 * starts.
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
        // Both targets are static, so they are replaced before a test makes its check: requests
        // then reach the recording server and opened addresses land in the browser's list.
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
        // The entry matches on the package id followed by ".Android"; the bare "Android" used in
        // No_notice_without_a_matching_entry gives no notice.
        server.Body = "{\"list\":[{\"gameId\":\"" + GameConfig.PACKAGE_ID + ".Android\",\"adsId\":\"FrcUpdt\",\"url\":\"https://store.example.org/app\"}]}";
        var check = NewCheck();
        Assert.Same(check, FrcUpdt.Current);
        Assert.Null(NewCheck().shown); // a second check while one lives does nothing
        Assert.True(BackendTests.StepUntil(Engine, () => check.shown != null));
        // The second check's null above is read before a reply could be handled, so this single
        // request is the proof that it asked for nothing itself.
        var req = Assert.Single(server.Seen);
        Assert.Equal("POST", req.Method);
        Assert.Contains("\"adsId\":\"FrcUpdt\"", req.Body);
        // The overlay is built when the reply is handled; one more frame puts it into the draw
        // list read below.
        Frames(1);
        var drawn = DrawingSystem.Current!.List.Items;
        Assert.Contains(drawn, i => i.Owner is Text t && t.Content == FrcUpdt.Message);
        Assert.Contains(drawn, i => i.Owner is Image img && img.Color.Equals(Color.Black));
        Assert.Equal(FrcUpdt.OverlaySortingOrder, check.GetComponentInChildren<Canvas>()!.SortingOrder);

        // The notice stays after a press, so two presses open the store twice and log two clicks,
        // while the banner list keeps its one entry.
        check.panelButton!.Press();
        check.panelButton.Press();
        Assert.Equal(new[] { "https://store.example.org/app", "https://store.example.org/app" }, browser.opened);
        Assert.Equal(2, Analytics.design.Count(d => d == "BannerAds:Click-FrcUpdt"));
        Assert.Single(FrcUpdt.listBanner!);
    }

    void ServeNotice() =>
        server.Body = "{\"list\":[{\"gameId\":\"" + GameConfig.PACKAGE_ID + ".Android\",\"adsId\":\"FrcUpdt\",\"url\":\"https://store.example.org/app\"}]}";

    /// <summary>The mode screen and the result's next button (a finished song) both make the check; the notice then outlives the scene.</summary>
    [Theory]
    [InlineData("mode screen")]
    [InlineData("finished song")]
    public void The_notice_comes_from_the_real_screens_and_stays_over_the_next_scene(string where)
    {
        // The reply must be in place before a scene loads, because the screens make the check
        // themselves and it asks once.
        ServeNotice();
        Scenes.Register("Home", () => new Entity("HomeRoot"));
        Scenes.Register("Game", () => new Entity("GameRoot"));
        if (where == "mode screen") { Scenes.Register(new Lumenkey.SceneBuilders.ModeSelectScene()); Scenes.LoadNow(Lumenkey.SceneBuilders.ModeSelectScene.Name); }
        else
        {
            // The built stages, so the run's set-up finds the song's stage.
            Assets.Mount(Path.Combine(AppContext.BaseDirectory, "assets"));
            Scenes.Register("RunScene", new Lumenkey.SceneBuilders.GameScene().Build);
            Scenes.LoadNow("RunScene");
            Frames(2);
            // The button is fetched by its path before the song ends; the argument true lets the
            // search reach inactive objects. Renaming BtnNext in the scene builder breaks this
            // lookup.
            var next = Entity.FindFirst<Lumenkey.Gameplay.GameController>(true)!.gameUI!.gGameResult!.Transform.Find("BtnNext")!.Entity.GetComponent<Lumenkey.Engine.UI.Button>()!;
            // The end of the music brings up the result, whose next button leaves the run.
            Lumenkey.Gameplay.GameController.THIS!.EndSong();
            Frames(2);
            next.Press();
        }
        Assert.True(BackendTests.StepUntil(Engine, () => FrcUpdt.Current?.shown != null), "no notice from the " + where);
        // Loading Home replaces the scene that made the check, so a notice that is still current
        // and still drawn afterwards has outlived it.
        Scenes.LoadNow("Home");
        Frames(2);
        Assert.NotNull(FrcUpdt.Current?.shown);
        Assert.Contains(DrawingSystem.Current!.List.Items, i => i.Owner is Text t && t.Content == FrcUpdt.Message);
    }

    [Theory]
    [InlineData(200, "{}")]
    [InlineData(200, "{\"list\":[]}")]
    [InlineData(500, "oops")]
    public void A_check_kept_across_scenes_goes_when_there_is_nothing_to_show_so_the_next_screen_checks_again(int status, string reply)
    {
        server.Status = status;
        server.Body = reply;
        var kept = FrcUpdt.StartAcrossScenes();
        // The variable is never reassigned: !kept turns true when the engine has destroyed the
        // component, which also has to clear FrcUpdt.Current.
        Assert.True(BackendTests.StepUntil(Engine, () => !kept), "the kept check stays");
        Assert.Null(FrcUpdt.Current);
        ServeNotice();
        // The status is reset as well as the body, since the 500 case would otherwise make the new
        // check fail too.
        server.Status = 200;
        var next = NewCheck();
        Assert.True(BackendTests.StepUntil(Engine, () => next.shown != null));
    }

    [Theory]
    [InlineData(0, "{\"list\":[{\"gameId\":\"Android\",\"adsId\":\"FrcUpdt\",\"url\":\"https://x.org\"}]}")] // backend off
    [InlineData(1, "{\"list\":[{\"gameId\":\"Android\",\"adsId\":\"FrcUpdt\",\"url\":\"https://x.org\"}]}")] // platform-only form does not match
    [InlineData(1, "No have function")]
    public void No_notice_without_a_matching_entry(int callApi, string reply)
    {
        // The value serves as switch and as expected request count: 0 must send nothing, 1 must
        // send exactly one request.
        GameConfig.IS_CALL_API = callApi;
        server.Body = reply;
        var check = NewCheck();
        Thread.Sleep(50);
        // With the backend off no request can end the wait, so it runs out after 0.3 seconds;
        // otherwise up to 5 seconds are allowed.
        BackendTests.StepUntil(Engine, () => server.Seen.Count > 0, callApi > 0 ? 5 : 0.3);
        // A recorded request does not mean a handled reply, so a few frames pass before the
        // absence of a notice is asserted.
        Frames(5);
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
        // The panel starts when it is activated. It is kept inactive until its label and listeners
        // are connected, and each test activates it when its ad state is ready.
        root.SetActive(false);
        var count = UiFactory.CreateRect("Count", root.Transform);
        count.AddComponent<Text>();
        var panel = root.AddComponent<RewardFullAutoShow>();
        panel.txtCountDown = count.AddComponent<TimeCountDown>();
        // The overlay state is read at the moment of the reward, so the expected text also proves
        // that the overlay was open then.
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
        // No frame has run since the activation, so the panel has closed itself inside SetActive.
        // The four seconds that follow outlast the count-down and would reveal a second skip.
        Assert.False(panel.Entity.ActiveSelf);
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
        // At 2.5 seconds the count-down of three is still running, so no ad has been shown; the
        // wait below covers the rest.
        Seconds(2.5f);
        Assert.Equal(0, Primary.shows);
        Assert.True(panel.Entity.ActiveSelf);
        Assert.True(BackendTests.StepUntil(Engine, () => Primary.shows == 1, 2));
        Assert.False(panel.Entity.ActiveSelf);
        Primary.Answer(outcome);
        Frames(1);
        Assert.Equal(new[] { expected }, heard);
        // The overlay has to close after a skipped or failed ad too, not just after a granted one.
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
        // Skipping at 1 second and waiting 4 more passes the three-second mark, so a count-down
        // left running would show the ready ad here.
        Seconds(4);
        Assert.Equal(new[] { "skip" }, heard);
        Assert.Equal(0, Primary.shows);
    }
}
