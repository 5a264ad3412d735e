using System.Collections;
using Lumenkey.Engine;
using Lumenkey.Core;
using Lumenkey.Platform;

namespace Lumenkey.Services;

/// <summary>
/// The single owner of advertising. It drives the primary network (bottom banner, interstitials,
/// rewarded videos, rewarded interstitials) and the secondary network (full-screen videos and
/// rewarded videos), paces interstitials with the configuration, covers the screen with the
/// loading overlay while a full-screen ad runs, records ad events and publishes the banner's
/// height ratio for the banner area. Every wait on an ad has a time limit that ends in the
/// failure path; an ad that answers after its limit is ignored.
/// </summary>
public class AdsManager : Behaviour, ISecondaryAdListener
{
    public static AdsManager? ins;

    /// <summary>The bottom banner has been created (it is then only shown and hidden).</summary>
    public bool bannerView;
    public bool isShowBanner;
    public bool rewardEarned;
    public float lastCloseTimeMain = -1000000f;
    public float lastCloseTimeMenu = 0f;
    public float lastRewardTime = 0f;
    public Action? adsRewardSuccessCb, adsRewardFailCb, adsRewardSkipCb;
    public Action? adsFullScreenCloseCb;

    /// <summary>The banner's height over width, as the banner area reads it.</summary>
    public static float heightDevideWidth
    {
        get => BannerArea.heightDevideWidth;
        set => BannerArea.heightDevideWidth = value;
    }

    /// <summary>Longest wait for a full-screen ad to end.</summary>
    public static float AdTimeoutSeconds = 60f;

    /// <summary>Seconds after a rewarded success before an interstitial may follow.</summary>
    public const float RewardQuietSeconds = 5f;

    // Settings of the build: ad-unit identifiers and the secondary network's game identifier.
    public static string BannerUnit => Unit("adUnitBanner", "LUMENKEY_AD_UNIT_BANNER", "banner");
    public static string InterstitialUnit => Unit("adUnitInterstitial", "LUMENKEY_AD_UNIT_INTERSTITIAL", "interstitial");
    public static string RewardedUnit => Unit("adUnitRewarded", "LUMENKEY_AD_UNIT_REWARDED", "rewarded");
    public static string RewardedInterstitialUnit => Unit("adUnitRewardedInterstitial", "LUMENKEY_AD_UNIT_REWARDED_INTERSTITIAL", "rewarded-interstitial");
    public static string SecondaryGameId => Settings.Get("adSecondaryGameId", "LUMENKEY_AD_SECONDARY_GAME_ID", "").Trim();

    static string Unit(string key, string env, string fallback)
    {
        var v = Settings.Get(key, env, "").Trim();
        return v.Length > 0 ? v : fallback;
    }

    static IAdNetwork Network => PlatformServices.AdNetwork;
    static ISecondaryAdNetwork Secondary => PlatformServices.SecondaryAdNetwork;
    static IAnalytics Analytics => PlatformServices.Analytics;

    bool initStarted;
    Routine? watchdog;

    /// <summary>Counts full-screen shows; an answer carrying an older count is stale.</summary>
    int showId;
    int secondaryShowId = -1;

    static float Now => (float)Time.RealSeconds;

    protected override void OnCreate()
    {
        if (!KeptInstance.Claim(ref ins, this)) return;
        AddDebugCommands();
    }

    /// <summary>Console commands to play every outcome of the stand-in networks by hand.</summary>
    static void AddDebugCommands()
    {
        DebugConsole.AddCommand("adsfill", "Set a stand-in ad setting (e.g. rewardedAdOutcome skip, interstitialOutcome show)",
            new Action<string, string>((key, value) => { Settings.Set(key, value); DebugConsole.Print(key + " = " + value); }));
        DebugConsole.AddCommand("adsreward", "Ask for a rewarded ad",
            new Action(() => ins?.ShowRewardedAd(() => DebugConsole.Print("reward: success"), () => DebugConsole.Print("reward: fail"), () => DebugConsole.Print("reward: skip"), true)));
        DebugConsole.AddCommand("adsinter", "Offer an interstitial, pacing aside",
            new Action(() =>
            {
                if (ins == null) return;
                ins.lastCloseTimeMain = ins.lastCloseTimeMenu = ins.lastRewardTime = -1000000f;
                ins.ShowAdsAndLoading(true, shown => DebugConsole.Print("interstitial shown: " + shown), () => DebugConsole.Print("interstitial closed"));
            }));
        DebugConsole.AddCommand("adsbanner", "Show (true) or hide (false) the banner",
            new Action<bool>(show => { if (show) ins?.showBannerView(); else ins?.hideBannerView(true); }));
    }

    protected override void OnStart()
    {
        if (ReferenceEquals(ins, this)) Init();
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(ins, this)) ins = null;
    }

    // Start-up -----------------------------------------------------------------------------------

    public void Init()
    {
        if (initStarted) return;
        initStarted = true;
        Network.Initialize(() => Later(OnAdsInitialized));
        Network.SetAdVolume(0.5f);
        Secondary.Initialize(SecondaryGameId, GameConfig.IS_TEST_MODE, this);
    }

    void OnAdsInitialized()
    {
        Log.Info("[ads] " + Network.Name + " initialised");
        showBannerView();
        requestAllAds();
    }

    public void requestAllAds()
    {
        RequestInterstitial();
        RequestRewarded();
        RequestRewardedInterstitial();
    }

    /// <summary>Runs the action on the main thread in the next frame (network answers may come from any thread).</summary>
    void Later(Action a)
    {
        var engine = Lumenkey.Engine.Engine.Current;
        if (engine == null) { a(); return; }
        engine.RunOnMainThread(a);
    }

    /// <summary>An answer for the show numbered <paramref name="id"/>: runs at the next frame unless a time limit or a newer show has passed it by.</summary>
    void LaterFor(int id, string what, Action a) => Later(() =>
    {
        if (id != showId) { Log.Warn("[ads] late answer of " + what + " ignored"); return; }
        a();
    });

    // Requests -----------------------------------------------------------------------------------

    public void RequestInterstitial() => Network.LoadInterstitial();

    public void RequestRewarded() => Network.LoadRewarded(error => Later(() =>
    {
        Log.Info("Fail to load. Try load again (" + error + ")");
        RewardError();
    }));

    public void RequestRewardedInterstitial() => Network.LoadRewardedInterstitial();

    public void RequestBanner()
    {
        if (bannerView) return;
        bannerView = true;
        Network.CreateBanner(
            () => Later(() =>
            {
                if (isShowBanner) showBannerView();
                else hideBannerView(false);
            }),
            error => Later(() =>
            {
                Log.Info("Fail to load banner " + error);
                // A banner that never loaded is asked for again at the next show.
                bannerView = false;
            }));
    }

    // Rewarded ----------------------------------------------------------------------------------

    /// <summary>
    /// Shows a rewarded ad; exactly one of the three callbacks follows. After any of them the banner
    /// is shown again; after success <c>lastRewardTime</c> is set and, with
    /// <paramref name="isHideLoading"/>, the overlay closes.
    /// </summary>
    public void ShowRewardedAd(Action? successCb, Action? failCb, Action? skipCb, bool isHideLoading = true)
    {
        Action success = () =>
        {
            showBannerView();
            if (isHideLoading && AlphaLoading.IsOpen) AlphaLoading.Instance.EndLoading(0.5f);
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

        if (Network.IsRewardedReady && !RemoteConfig.IsEditor)
        {
            Log.Info("[ads] rewarded video from " + Network.Name);
            int id = BeginShow();
            Network.ShowRewarded(outcome => LaterFor(id, "rewarded video", () => OnRewardedClosed(outcome)));
            Cover();
            return;
        }
        if (Secondary.IsInitialized && Secondary.IsReady(ISecondaryAdNetwork.RewardedPlacement))
        {
            Log.Info("[ads] rewarded video from " + Secondary.Name + " (" + Network.Name + " had none)");
            secondaryShowId = BeginShow();
            Secondary.Show(ISecondaryAdNetwork.RewardedPlacement);
            Cover();
            return;
        }
        if (Network.IsInterstitialReady)
        {
            Log.Info("[ads] interstitial from " + Network.Name + " in place of a rewarded video");
            int id = BeginShow();
            adsFullScreenCloseCb = RewardByClose;
            Network.ShowInterstitial(() => LaterFor(id, "interstitial", OnFullScreenClosed));
            Cover();
            RequestInterstitial();
            Analytics.NewAdEvent(AdAction.show, AdKind.interstitial, Network.Name, InterstitialUnit);
            return;
        }
        if (Secondary.IsInitialized && Secondary.IsReady(ISecondaryAdNetwork.DefaultPlacement))
        {
            Log.Info("[ads] interstitial from " + Secondary.Name + " in place of a rewarded video");
            secondaryShowId = BeginShow();
            adsFullScreenCloseCb = RewardByClose;
            Secondary.Show(ISecondaryAdNetwork.DefaultPlacement);
            Cover();
            Analytics.NewAdEvent(AdAction.show, AdKind.interstitial, Secondary.Name, SecondaryGameId);
            return;
        }
        // Nothing to show: the caller hears the failure once, here; the reload below may fail
        // as well, and then only closes the overlay.
        ClearRewardCallbacks();
        fail();
        RequestRewarded();
        Analytics.NewAdEvent(AdAction.failedShow, AdKind.rewardedVideo, Network.Name, RewardedUnit);
        Log.Info("No video available");
    }

    /// <summary>An interstitial shown in place of a rewarded ad counts as success when it closes.</summary>
    void RewardByClose()
    {
        var cb = adsRewardSuccessCb;
        ClearRewardCallbacks();
        cb?.Invoke();
    }

    /// <summary>Shows the loaded rewarded interstitial; the callbacks are kept as given (no banner handling).</summary>
    public void ShowRewardedInterstitialAd(Action? successCb, Action? failCb, Action? skipCb)
    {
        adsRewardSuccessCb = successCb;
        adsRewardFailCb = failCb;
        adsRewardSkipCb = skipCb;
        rewardEarned = false;
        if (IsRewardedInterstitialAdReady())
        {
            Log.Info("[ads] rewarded interstitial from " + Network.Name);
            int id = BeginShow();
            Cover();
            Network.ShowRewardedInterstitial(outcome => LaterFor(id, "rewarded interstitial", () => OnRewardedInterstitialDone(outcome)));
            return;
        }
        var fail = adsRewardFailCb;
        ClearRewardCallbacks();
        fail?.Invoke();
        RequestRewardedInterstitial();
        Analytics.NewAdEvent(AdAction.failedShow, AdKind.rewardedVideo, Network.Name, RewardedInterstitialUnit);
        Log.Info("No reward full video available");
    }

    public bool IsRewardedInterstitialAdReady() => Network.IsRewardedInterstitialReady;

    void OnRewardedClosed(AdOutcome outcome)
    {
        EndShow();
        RequestRewarded();
        Log.Info("Done reward video. Try load again");
        switch (outcome)
        {
            case AdOutcome.Granted:
                rewardEarned = true;
                Reward();
                Analytics.NewAdEvent(AdAction.show, AdKind.rewardedVideo, Network.Name, RewardedUnit);
                break;
            case AdOutcome.Skipped:
                RewardSkip();
                break;
            default:
                RewardError();
                break;
        }
    }

    void OnRewardedInterstitialDone(AdOutcome outcome)
    {
        EndShow();
        if (outcome == AdOutcome.Failed)
        {
            Log.Info("Rewarded interstitial ad has failed to present.");
            RewardError();
            RequestRewardedInterstitial();
            return;
        }
        Log.Info("Rewarded interstitial ad has dismissed presentation.");
        RequestRewardedInterstitial();
        Log.Info("Done reward video. Try load again");
        if (outcome == AdOutcome.Granted)
        {
            rewardEarned = true;
            Reward();
        }
        else RewardSkip();
    }

    /// <summary>The secondary network's report, moved to the main thread.</summary>
    public void OnSecondaryAdFinished(string placement, SecondaryAdResult result)
    {
        int id = secondaryShowId;
        LaterFor(id, "secondary " + placement, () =>
        {
            secondaryShowId = -1; // one report a show
            EndShow();
            if (placement != ISecondaryAdNetwork.RewardedPlacement)
            {
                OnFullScreenClosed();
                return;
            }
            switch (result)
            {
                case SecondaryAdResult.Failed:
                    RewardError();
                    break;
                case SecondaryAdResult.Skipped:
                    Log.Info("The ad was skipped before reaching the end.");
                    RewardSkip();
                    break;
                default:
                    Log.Info("The ad was successfully shown.");
                    rewardEarned = true;
                    Reward();
                    Analytics.NewAdEvent(AdAction.show, AdKind.rewardedVideo, Secondary.Name, ISecondaryAdNetwork.RewardedPlacement);
                    break;
            }
        });
    }

    /// <summary>The reward: the success callback runs once, both close stamps restart; a finished ad leaves no callback behind.</summary>
    void Reward()
    {
        rewardEarned = true;
        var cb = adsRewardSuccessCb;
        ClearRewardCallbacks();
        lastCloseTimeMain = lastCloseTimeMenu = Now;
        if (cb != null) cb();
        else CloseOverlay();
    }

    void RewardSkip()
    {
        var cb = adsRewardSkipCb;
        ClearRewardCallbacks();
        cb?.Invoke();
        CloseOverlay();
    }

    void RewardError()
    {
        var cb = adsRewardFailCb;
        ClearRewardCallbacks();
        cb?.Invoke();
        CloseOverlay();
    }

    void ClearRewardCallbacks()
    {
        adsRewardSuccessCb = null;
        adsRewardFailCb = null;
        adsRewardSkipCb = null;
    }

    /// <summary>Covers the screen while a full-screen ad runs.</summary>
    static void Cover()
    {
        AlphaLoading.Instance.StartLoading(0.5f); // resets the overlay, then fades it in
    }

    /// <summary>Closes the overlay if one is open (none is made only to be closed).</summary>
    static void CloseOverlay()
    {
        if (AlphaLoading.IsOpen) AlphaLoading.Instance.FinishLoading(0.5f);
    }

    // Time limit ---------------------------------------------------------------------------------

    int BeginShow()
    {
        showId++;
        StopWatchdog();
        if (this) watchdog = StartRoutine(Watch(showId));
        return showId;
    }

    void EndShow() => StopWatchdog();

    void StopWatchdog()
    {
        if (watchdog != null) { StopRoutine(watchdog); watchdog = null; }
    }

    /// <summary>
    /// The time limit of a full-screen show: it runs while nothing shows, so an ad that is still on
    /// screen (a long video, one waiting for its close control) is never cut and its reward is
    /// honoured; an ad that neither shows nor answers for <see cref="AdTimeoutSeconds"/> ends the wait.
    /// </summary>
    IEnumerator Watch(int id)
    {
        double quietSince = Time.RealSeconds;
        while (true)
        {
            yield return null;
            if (id != showId) { watchdog = null; yield break; }
            if (Network.IsShowingFullScreen || Secondary.IsShowingFullScreen) quietSince = Time.RealSeconds;
            else if (Time.RealSeconds - quietSince >= AdTimeoutSeconds) break;
        }
        watchdog = null;
        showId++; // whatever the ad says later is stale now
        Log.Warn("[ads] no answer from the ad within " + AdTimeoutSeconds + " s; the wait ends");
        bool rewardPending = adsRewardSuccessCb != null || adsRewardFailCb != null || adsRewardSkipCb != null;
        if (rewardPending)
        {
            adsFullScreenCloseCb = null;
            RewardError();
        }
        else OnFullScreenClosed();
    }

    // Interstitials -----------------------------------------------------------------------------

    /// <summary>The pacing gate of interstitials.</summary>
    public bool CanShowInterstitial(bool isMain)
    {
        float now = Now;
        if (isMain ? now - lastCloseTimeMain < GameConfig.ADS_INTERVAL_SHORT : now - lastCloseTimeMenu < GameConfig.ADS_INTERVAL_LONG) return false;
        if (now - lastRewardTime < RewardQuietSeconds) return false;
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
        if (!CanShowInterstitial(isMain)) { result(false); return; }
        adsFullScreenCloseCb = close;
        TryShowInterstitial(result);
        if (!isMain) Analytics.NewDesignEvent("Ads:ShowAds:NotMain", 1);
    }

    void TryShowInterstitial(Action<bool> result) => ShowInterstitialPrimaryFirst(result);

    void ShowInterstitialPrimaryFirst(Action<bool> result)
    {
        if (Network.IsInterstitialReady)
        {
            Log.Info("[ads] interstitial from " + Network.Name);
            int id = BeginShow();
            Network.ShowInterstitial(() => LaterFor(id, "interstitial", OnFullScreenClosed));
            RequestInterstitial();
            result(true);
            Analytics.NewAdEvent(AdAction.show, AdKind.interstitial, Network.Name, InterstitialUnit);
            return;
        }
        if (Secondary.IsInitialized && Secondary.IsReady(ISecondaryAdNetwork.DefaultPlacement))
        {
            Log.Info("[ads] interstitial from " + Secondary.Name + " (" + Network.Name + " had none)");
            secondaryShowId = BeginShow();
            Secondary.Show(ISecondaryAdNetwork.DefaultPlacement);
            result(true);
            Analytics.NewAdEvent(AdAction.show, AdKind.interstitial, Secondary.Name, SecondaryGameId);
            return;
        }
        Log.Info("[ads] no interstitial ready on either network");
        result(false);
        adsFullScreenCloseCb = null;
        Analytics.NewAdEvent(AdAction.failedShow, AdKind.interstitial, Network.Name, InterstitialUnit);
        OnFullScreenClosed();
    }

    public void OnFullScreenClosed()
    {
        EndShow();
        CloseOverlay();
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
        if (!bannerView)
        {
            RequestBanner();
            return;
        }
        if (!Network.HasBanner) return; // still loading; its answer shows it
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
        if (bannerView) Network.HideBanner();
        heightDevideWidth = 0;
        isShowBanner = false;
    }
}
