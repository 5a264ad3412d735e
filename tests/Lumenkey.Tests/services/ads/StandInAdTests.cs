/*
 * Checks the drawn ad screen and banner strip that take the place of real ad networks, going
 * through AdsManager as the game does. Settings choose an ad's length, its way of closing and its
 * outcome, and the tests write them before they make the manager. Each rewarded test passes three
 * callbacks that write to one string, so null means that no outcome has arrived yet.
 */
using Lumenkey.Core;
using Lumenkey.Engine;
using Lumenkey.Platform;
using Lumenkey.Services;
using Lumenkey.Tests.Core;

namespace Lumenkey.Tests.Services.Ads;

/// <summary>The drawn stand-in networks: their controls and settings decide every outcome.</summary>
[Collection("Engine")]
public class StandInAdTests : GameTestBase
{
    AdsManager NewAds()
    {
        var ads = new Entity("AdsManager").AddComponent<AdsManager>();
        // Three frames let the manager finish starting; the banner test reads
        // AdStandInBanner.Current straight after this call.
        Frames(3);
        return ads;
    }

    /// <summary>The skip control ends the ad unrewarded; the close control after the count-down rewards.</summary>
    [Theory]
    [InlineData("skip-early", "skip")]
    [InlineData("close-after", "success")]
    public void The_stand_ins_controls_decide_the_outcome(string action, string expected)
    {
        Settings.Set("adStandInSeconds", "1");
        Settings.Set("adStandInAutoClose", "false");
        var ads = NewAds();
        string? heard = null;
        ads.ShowRewardedAd(() => heard = "success", () => heard = "fail", () => heard = "skip", true);
        var screen = AdStandInScreen.Current!;
        Frames(2);
        if (action == "skip-early") screen.skipButton!.Press();
        else
        {
            // The count-down is set to 1 second, so 1.5 seconds pass it. With automatic closing
            // off, no outcome may arrive before the close button is pressed.
            Seconds(1.5f);
            Assert.Null(heard); // stays open until closed
            Assert.True(screen.closeButton!.Entity.ActiveSelf);
            screen.closeButton.Press();
        }
        Frames(2);
        Assert.Equal(expected, heard);
        Assert.Null(AdStandInScreen.Current);
    }

    [Fact]
    public void The_secondary_stand_in_serves_rewarded_videos_when_the_primary_has_none()
    {
        Settings.Set("adStandInSeconds", "0.5");
        // "none" leaves the primary without an ad, so the request falls through to the secondary.
        // Its half-second ad ends by itself within the 1.5 seconds below.
        Settings.Set("rewardedAdOutcome", "none");
        Settings.Set("secondaryRewardedOutcome", "grant");
        var ads = NewAds();
        string? heard = null;
        ads.ShowRewardedAd(() => heard = "success", () => heard = "fail", () => heard = "skip", true);
        Seconds(1.5f);
        Assert.Equal("success", heard);
    }

    /// <summary>The phone banner's shape across the width, but never past a tenth of the height (50 at least).</summary>
    [Theory]
    [InlineData(540, 960, 84)]
    [InlineData(360, 960, 56)]
    [InlineData(960, 540, 54)]
    [InlineData(1920, 400, 50)]
    [InlineData(320, 100, 50)]
    public void The_banner_strip_is_capped_in_wide_windows(int w, int h, int height)
    {
        // The height is 50/320 of the width, limited to a tenth of the window height and then
        // raised to at least 50. For 960 x 540 that is 150, limited to 54; for 1920 x 400 it is
        // 300, limited to 40 and raised to 50.
        Assert.Equal(new System.Numerics.Vector2(w, height), AdStandInBanner.SizeFor(w, h));
    }

    [Fact]
    public void The_banner_strip_follows_show_and_hide_and_publishes_its_ratio()
    {
        NewAds();
        Assert.NotNull(AdStandInBanner.Current);
        Assert.True(AdStandInBanner.Current!.Entity.ActiveSelf);
        // Two decimals leave room for whole-pixel heights: 84 / 540 is 0.1556 against an exact
        // 0.15625, and both round to 0.16.
        Assert.Equal(50f / 320f, BannerArea.heightDevideWidth, 2);
        AdsManager.ins!.hideBannerView(true);
        Assert.False(AdStandInBanner.Current.Entity.ActiveSelf);
        // Hiding must also reset the published ratio, or its readers would go on reserving room
        // for a strip that is gone.
        Assert.Equal(0f, BannerArea.heightDevideWidth);
    }
}
