using System.Collections;
using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;

namespace Lumenkey.Platform;

public enum AdOutcome { Granted, Skipped, Failed }

/// <summary>An ad network as the ads manager drives it.</summary>
public interface IAdNetwork
{
    string Name { get; }
    bool IsInitialized { get; }
    void Initialize(Action onDone);
    bool IsInterstitialReady { get; }
    bool IsRewardedReady { get; }
    bool IsRewardedInterstitialReady { get; }
    void LoadInterstitial();
    void LoadRewarded();
    void LoadRewardedInterstitial();
    /// <summary>Shows the interstitial; <paramref name="onClosed"/> runs once when it has closed.</summary>
    void ShowInterstitial(Action onClosed);
    /// <summary>Shows a rewarded ad; <paramref name="onDone"/> runs once with the outcome.</summary>
    void ShowRewarded(Action<AdOutcome> onDone);
    void ShowRewardedInterstitial(Action<AdOutcome> onDone);
    void ShowBanner();
    void HideBanner();
    bool HasBanner { get; }
    Vector2 BannerSize { get; }
}

/// <summary>
/// The local ad network. Interstitials never fill ("not shown"). Rewarded ads play a short drawn
/// full-screen stand-in and then grant, skip or fail as the setting rewardedAdOutcome
/// (LUMENKEY_REWARDED_AD_OUTCOME: grant, skip or fail; grant by default) says; with "none" no
/// rewarded ad is available at all.
/// </summary>
public sealed class StandInAdNetwork : IAdNetwork
{
    public string Name => "standin";
    public bool IsInitialized { get; private set; }
    public bool bannerShown;

    public static string RewardedSetting => Settings.Get("rewardedAdOutcome", "LUMENKEY_REWARDED_AD_OUTCOME", "grant").Trim().ToLowerInvariant();
    public static string InterstitialSetting => Settings.Get("interstitialOutcome", "LUMENKEY_INTERSTITIAL_OUTCOME", "none").Trim().ToLowerInvariant();
    public static float ShowSeconds => Math.Clamp(Settings.GetFloat("adStandInSeconds", "LUMENKEY_AD_SECONDS", 1.5f), 0f, 30f);

    public void Initialize(Action onDone) { IsInitialized = true; onDone(); }

    public bool IsInterstitialReady => InterstitialSetting == "show";
    public bool IsRewardedReady => RewardedSetting != "none";
    public bool IsRewardedInterstitialReady => RewardedSetting != "none";

    public void LoadInterstitial() { }
    public void LoadRewarded() { }
    public void LoadRewardedInterstitial() { }

    public void ShowInterstitial(Action onClosed) => AdStandInScreen.Show("Quảng cáo", ShowSeconds, () => onClosed());

    public void ShowRewarded(Action<AdOutcome> onDone) => ShowWithOutcome(onDone);
    public void ShowRewardedInterstitial(Action<AdOutcome> onDone) => ShowWithOutcome(onDone);

    static void ShowWithOutcome(Action<AdOutcome> onDone)
    {
        var outcome = RewardedSetting switch
        {
            "skip" => AdOutcome.Skipped,
            "fail" => AdOutcome.Failed,
            _ => AdOutcome.Granted,
        };
        if (outcome == AdOutcome.Failed) { onDone(AdOutcome.Failed); return; }
        AdStandInScreen.Show("Quảng cáo có thưởng", ShowSeconds, () => onDone(outcome));
    }

    public void ShowBanner() { bannerShown = true; }
    public void HideBanner() { bannerShown = false; }
    public bool HasBanner => true;
    public Vector2 BannerSize => new(720, 112);
}

/// <summary>The drawn full-screen stand-in for an ad: a title and a count-down, then it closes itself.</summary>
public sealed class AdStandInScreen : Behaviour
{
    public Text? label;
    public string title = "";
    public float seconds;
    Action? onClosed;
    double started;

    public static AdStandInScreen? Current { get; private set; }

    public static AdStandInScreen Show(string title, float seconds, Action onClosed)
    {
        var canvas = Lumenkey.Core.UiFactory.CreateCanvas("AdStandIn", Lumenkey.Core.AlphaLoading.SortingOrder + 10);
        var root = canvas.Entity;
        root.KeepAcrossScenes();
        var bg = Lumenkey.Core.UiFactory.CreateImage("bg", root.Transform, new Color(0.1f, 0.05f, 0.2f, 1f));
        bg.RaycastTarget = true;
        var text = Lumenkey.Core.UiFactory.CreateText("label", bg.Transform, title, 44, Color.White);
        Lumenkey.Core.UiFactory.Place(text.RectTransform!, new Vector2(0.5f, 0.5f), new Vector2(680, 240), Vector2.Zero);
        root.SetActive(false);
        var screen = root.AddComponent<AdStandInScreen>();
        screen.label = text;
        screen.title = title;
        screen.seconds = seconds;
        screen.onClosed = onClosed;
        root.SetActive(true);
        Log.Info("[ads] stand-in shows \"" + title + "\" for " + seconds + " s");
        return screen;
    }

    protected override void OnCreate() { Current = this; started = Time.RealSeconds; }

    protected override void OnStart() => StartRoutine(Run());

    IEnumerator Run()
    {
        while (Time.RealSeconds - started < seconds)
        {
            int left = (int)Math.Ceiling(seconds - (Time.RealSeconds - started));
            if (label != null) label.Content = title + "\n" + left + "s";
            yield return null;
        }
        Finish();
    }

    void Finish()
    {
        var cb = onClosed;
        onClosed = null;
        if (ReferenceEquals(Current, this)) Current = null;
        Destroy(Entity);
        cb?.Invoke();
    }

    protected override void OnDestroyed()
    {
        // A stand-in destroyed before its end reports nothing; the ads manager's time limit ends the wait.
        if (ReferenceEquals(Current, this)) Current = null;
    }
}
