using System.Collections;
using Lumenkey.Engine;

namespace Lumenkey.Services;

/// <summary>
/// The single owner of advertising: rewarded ads, interstitials at transitions and the banner,
/// paced by the configuration and covered by the loading overlay while a full-screen ad runs.
/// Every wait on an ad has a time limit that ends in the failure path.
/// </summary>
public class AdsManager : Behaviour
{
    public static AdsManager? ins;

    public bool isShowBanner;
    public bool rewardEarned;
    public float lastCloseTimeMain = -1000000f;
    public float lastCloseTimeMenu = 0f;
    public float lastRewardTime = 0f;
    public Action? adsRewardSuccessCb, adsRewardFailCb, adsRewardSkipCb;
    public Action? adsFullScreenCloseCb;

    /// <summary>The banner area's height over width, published for the banner spacer.</summary>
    public static float heightDevideWidth;

    /// <summary>Longest wait for a full-screen ad to end.</summary>
    public static float AdTimeoutSeconds = 60f;

    IAdNetwork Network => PlatformServices.AdNetwork;
    IAnalytics Analytics => PlatformServices.Analytics;
    Routine? watchdog;

    static float Now => (float)Time.RealSeconds;

    protected override void OnCreate()
    {
        if (ins != null && !ReferenceEquals(ins, this))
        {
            Destroy(Entity);
            return;
        }
        ins = this;
        Entity.KeepAcrossScenes();
    }

    protected override void OnStart() => Init();

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(ins, this)) ins = null;
    }

    public void Init()
    {
        Network.Initialize(() => StartRoutine(NextFrame(OnAdsInitialized)));
    }

    void OnAdsInitialized()
    {
        showBannerView();
        Network.LoadInterstitial();
        Network.LoadRewarded();
        Network.LoadRewardedInterstitial();
    }

    static IEnumerator NextFrame(Action a)
    {
        yield return null;
        a();
    }

    void Later(Action a)
    {
        if (this) StartRoutine(NextFrame(a)); else a();
    }

    // Rewarded ----------------------------------------------------------------------------------

    public void ShowRewardedAd(Action? successCb, Action? failCb, Action? skipCb, bool isHideLoading = true)
    {
        Action success = () =>
        {
            showBannerView();
            if (isHideLoading) AlphaLoading.Instance.EndLoading(0.5f);
            lastRewardTime = Now;
            successCb?.Invoke();
        };
        Action fail = () => { showBannerView(); failCb?.Invoke(); };
        Action skip = () => { showBannerView(); skipCb?.Invoke(); };
        hideBannerView(true);
        adsRewardSuccessCb = success;
        adsRewardFailCb = fail;
        adsRewardSkipCb = skip;
        rewardEarned = false;

        if (Network.IsRewardedReady)
        {
            Log.Info("[ads] rewarded video from " + Network.Name);
            Cover();
            StartWatchdog();
            Network.ShowRewarded(outcome => Later(() => OnRewardedOutcome(outcome, AdKind.rewardedVideo)));
            return;
        }
        if (Network.IsInterstitialReady)
        {
            Log.Info("[ads] interstitial from " + Network.Name + " in place of a rewarded video");
            Cover();
            adsFullScreenCloseCb = () => { var cb = adsRewardSuccessCb; ClearRewardCallbacks(); cb?.Invoke(); };
            StartWatchdog();
            Network.ShowInterstitial(() => Later(OnFullScreenClosed));
            Network.LoadInterstitial();
            Analytics.NewAdEvent(AdAction.show, AdKind.interstitial, Network.Name, "interstitial");
            return;
        }
        fail();
        Network.LoadRewarded();
        Analytics.NewAdEvent(AdAction.failedShow, AdKind.rewardedVideo, Network.Name, "rewarded");
        Log.Info("No video available");
        ClearRewardCallbacks();
    }

    public void ShowRewardedInterstitialAd(Action? successCb, Action? failCb, Action? skipCb)
    {
        adsRewardSuccessCb = successCb;
        adsRewardFailCb = failCb;
        adsRewardSkipCb = skipCb;
        rewardEarned = false;
        if (IsRewardedInterstitialAdReady())
        {
            Cover();
            StartWatchdog();
            Network.ShowRewardedInterstitial(outcome => Later(() => OnRewardedOutcome(outcome, AdKind.rewardedVideo)));
            return;
        }
        var fail = adsRewardFailCb;
        ClearRewardCallbacks();
        fail?.Invoke();
        Network.LoadRewardedInterstitial();
        Analytics.NewAdEvent(AdAction.failedShow, AdKind.rewardedVideo, Network.Name, "rewarded-interstitial");
        Log.Info("No reward full video available");
    }

    public bool IsRewardedInterstitialAdReady() => Network.IsRewardedInterstitialReady;

    void OnRewardedOutcome(AdOutcome outcome, AdKind kind)
    {
        StopWatchdog();
        Network.LoadRewarded();
        Log.Info("Done reward video. Try load again");
        switch (outcome)
        {
            case AdOutcome.Granted:
                Reward();
                Analytics.NewAdEvent(AdAction.show, kind, Network.Name, "rewarded");
                break;
            case AdOutcome.Skipped:
                RewardSkip();
                break;
            default:
                RewardError();
                break;
        }
    }

    void Reward()
    {
        rewardEarned = true;
        var cb = adsRewardSuccessCb;
        ClearRewardCallbacks();
        lastCloseTimeMain = lastCloseTimeMenu = Now;
        if (cb != null) cb();
        else AlphaLoading.Instance.FinishLoading(0.5f);
    }

    void RewardSkip()
    {
        var cb = adsRewardSkipCb;
        ClearRewardCallbacks();
        cb?.Invoke();
        AlphaLoading.Instance.FinishLoading(0.5f);
    }

    void RewardError()
    {
        var cb = adsRewardFailCb;
        ClearRewardCallbacks();
        cb?.Invoke();
        AlphaLoading.Instance.FinishLoading(0.5f);
    }

    void ClearRewardCallbacks()
    {
        adsRewardSuccessCb = null;
        adsRewardFailCb = null;
        adsRewardSkipCb = null;
    }

    void Cover()
    {
        var overlay = AlphaLoading.Instance;
        overlay.StartLoading(0.5f);
    }

    void StartWatchdog()
    {
        StopWatchdog();
        watchdog = StartRoutine(Watch());
    }

    void StopWatchdog()
    {
        if (watchdog != null) { StopRoutine(watchdog); watchdog = null; }
    }

    IEnumerator Watch()
    {
        yield return new WaitRealSeconds(AdTimeoutSeconds);
        watchdog = null;
        Log.Warn("[ads] no answer from the ad within " + AdTimeoutSeconds + " s; treated as failed");
        if (adsFullScreenCloseCb != null) { adsFullScreenCloseCb = null; RewardError(); }
        else RewardError();
    }

    // Interstitials -----------------------------------------------------------------------------

    public bool CanShowInterstitial(bool isMain)
    {
        float now = Now;
        if (isMain ? now - lastCloseTimeMain < GameConfig.ADS_INTERVAL_SHORT : now - lastCloseTimeMenu < GameConfig.ADS_INTERVAL_LONG) return false;
        if (now - lastRewardTime < 5f) return false;
        return PrefsUtility.GetNumberTimePlaySong() >= GameConfig.NUMBER_PLAY_SONG_BEFORE_ADS;
    }

    public bool isInterstitialReady() => Network.IsInterstitialReady;

    /// <summary>
    /// Offers an interstitial. <paramref name="cb"/> hears true when one is shown (then
    /// <paramref name="cbClose"/> runs after it closed) or false at once when none is.
    /// </summary>
    public void ShowAdsAndLoading(bool isMain, Action<bool>? cb, Action? cbClose)
    {
        Action<bool> result = shown =>
        {
            if (shown) { AlphaLoading.Instance.StartLoading(0.5f); hideBannerView(true); }
            cb?.Invoke(shown);
        };
        Action close = () => { showBannerView(); cbClose?.Invoke(); };
        if (!isMain) Analytics.NewDesignEvent("Ads:ShowAds:NotMain", 1);
        if (!CanShowInterstitial(isMain)) { result(false); return; }
        adsFullScreenCloseCb = close;
        if (Network.IsInterstitialReady)
        {
            Log.Info("[ads] interstitial from " + Network.Name);
            StartWatchdogForClose();
            Network.ShowInterstitial(() => Later(OnFullScreenClosed));
            Network.LoadInterstitial();
            result(true);
            Analytics.NewAdEvent(AdAction.show, AdKind.interstitial, Network.Name, "interstitial");
            return;
        }
        result(false);
        adsFullScreenCloseCb = null;
        Analytics.NewAdEvent(AdAction.failedShow, AdKind.interstitial, Network.Name, "interstitial");
        OnFullScreenClosed();
    }

    void StartWatchdogForClose()
    {
        StopWatchdog();
        watchdog = StartRoutine(WatchClose());
    }

    IEnumerator WatchClose()
    {
        yield return new WaitRealSeconds(AdTimeoutSeconds);
        watchdog = null;
        Log.Warn("[ads] the interstitial did not close within " + AdTimeoutSeconds + " s");
        OnFullScreenClosed();
    }

    public void OnFullScreenClosed()
    {
        StopWatchdog();
        AlphaLoading.Instance.FinishLoading(0.5f);
        lastCloseTimeMain = lastCloseTimeMenu = Now;
        var cb = adsFullScreenCloseCb;
        adsFullScreenCloseCb = null;
        cb?.Invoke();
    }

    // Banner ------------------------------------------------------------------------------------

    public void showBannerView()
    {
        Log.Info("showBannerView");
        isShowBanner = true;
        Network.ShowBanner();
        var size = Network.BannerSize;
        Log.Info("Banner size " + size.X + "x" + size.Y);
        if (size.X > 0) heightDevideWidth = size.Y / size.X;
    }

    public void hideBannerView(bool force = false)
    {
        if (!force && GameConfig.IS_BANNER_IN_GAME > 0) return;
        if (PrefsUtility.GetNumberTimePlaySong() >= GameConfig.NUMBER_PLAY_SHOW_BANNER_IN_GAME) return;
        Log.Info("Hide banner view");
        Network.HideBanner();
        heightDevideWidth = 0;
        isShowBanner = false;
    }
}
