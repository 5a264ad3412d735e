using Lumenkey.Engine;
using Lumenkey.Engine.UI;
using Lumenkey.Core;
using Lumenkey.Menus;

namespace Lumenkey.Services;

/// <summary>
/// A panel that offers a reward that comes with an ad: it counts three seconds down and then
/// plays a rewarded interstitial by itself. Skipped, or with no such ad loaded, it goes away and
/// the skip actions run. What the reward is, and what skipping means, is bound in the scene.
/// </summary>
public class RewardFullAutoShow : Behaviour
{
    public const int CountDownSeconds = 3;

    /// <summary>Run after the ad granted its reward.</summary>
    public UiEvent onAutoRun = new();
    /// <summary>Run when the offer ends without a reward.</summary>
    public UiEvent onSkip = new();
    public TimeCountDown? txtCountDown;

    /// <summary>The offer is open: neither answered by the count-down nor skipped.</summary>
    bool isOpen;

    protected override void OnEnable()
    {
        isOpen = true;
        txtCountDown?.StartRun(CountDownSeconds, _ => OnCountDownDone(), _ => { });
        var ads = AdsManager.ins;
        if (ads == null || !ads.IsRewardedInterstitialAdReady()) Skip();
    }

    void OnCountDownDone()
    {
        // A count-down outside the panel may still end after the offer was skipped.
        if (!isOpen) return;
        isOpen = false;
        ShowAdsReward();
        if (this) Entity.SetActive(false);
    }

    public void ShowAdsReward()
    {
        isOpen = false;
        txtCountDown?.Stop();
        var ads = AdsManager.ins;
        if (ads == null) { Skip(); return; }
        ads.ShowRewardedInterstitialAd(
            () => { onAutoRun.Invoke(); CloseOverlay(); },
            () => { Skip(); CloseOverlay(); },
            () => { Skip(); CloseOverlay(); });
    }

    /// <summary>Hides the panel, stops the count-down and runs the skip actions.</summary>
    public void Skip()
    {
        isOpen = false;
        if (this) Entity.SetActive(false);
        txtCountDown?.Stop();
        onSkip.Invoke();
    }

    static void CloseOverlay()
    {
        if (AlphaLoading.IsOpen) AlphaLoading.Instance.EndLoading(0.5f);
    }
}
