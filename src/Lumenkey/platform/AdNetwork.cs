using System.Collections;
using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.UI;
using Lumenkey.Services;

namespace Lumenkey.Platform;

public enum AdOutcome { Granted, Skipped, Failed }

/// <summary>
/// The primary ad network as the ads manager drives it: a bottom banner, interstitials, rewarded
/// videos and rewarded interstitials. Answers may come from any thread; the ads manager moves them
/// to the main thread. The members with a body are optional for simple networks.
/// </summary>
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
    /// <summary>The banner's size in screen pixels (zero while there is none).</summary>
    Vector2 BannerSize { get; }

    /// <summary>Loads a rewarded ad; <paramref name="onFailed"/> hears the error text when none could be loaded.</summary>
    void LoadRewarded(Action<string> onFailed) => LoadRewarded();

    /// <summary>Creates the bottom banner once and loads it; exactly one of the two answers follows.</summary>
    void CreateBanner(Action onLoaded, Action<string> onFailed) => onLoaded();

    /// <summary>Volume of the sound of ads, 0..1.</summary>
    void SetAdVolume(float volume) { }

    /// <summary>True while one of this network's full-screen ads is on screen (the ads manager's time limit waits for it).</summary>
    bool IsShowingFullScreen => false;
}

/// <summary>
/// The local primary network. Every kind of ad is played by a drawn full-screen stand-in with a
/// count-down and a skip control, and whether it fills and how it ends are settings:
/// <list type="bullet">
/// <item>rewardedAdOutcome (LUMENKEY_REWARDED_AD_OUTCOME): grant, skip (closed before the reward), fail (fails to show) or none (no fill);</item>
/// <item>rewardedInterstitialOutcome (LUMENKEY_REWARDED_INTERSTITIAL_OUTCOME): the same words; follows the rewarded setting when unset;</item>
/// <item>interstitialOutcome (LUMENKEY_INTERSTITIAL_OUTCOME): show or none (no fill, the default);</item>
/// <item>bannerFill (LUMENKEY_BANNER_FILL): show (the default) or none;</item>
/// <item>adStandInSeconds (LUMENKEY_AD_SECONDS): length of the count-down; adStandInAutoClose: false keeps the ad open until its close control is pressed.</item>
/// </list>
/// </summary>
public sealed class StandInAdNetwork : IAdNetwork
{
    public string Name => "standin";
    public bool IsInitialized { get; private set; }
    public bool bannerShown;
    bool bannerCreated;
    public float adVolume = 1f;

    public static string RewardedSetting => Settings.Get("rewardedAdOutcome", "LUMENKEY_REWARDED_AD_OUTCOME", "grant").Trim().ToLowerInvariant();
    public static string RewardedInterstitialSetting => Settings.Get("rewardedInterstitialOutcome", "LUMENKEY_REWARDED_INTERSTITIAL_OUTCOME", RewardedSetting).Trim().ToLowerInvariant();
    public static string InterstitialSetting => Settings.Get("interstitialOutcome", "LUMENKEY_INTERSTITIAL_OUTCOME", "none").Trim().ToLowerInvariant();
    public static string BannerSetting => Settings.Get("bannerFill", "LUMENKEY_BANNER_FILL", "show").Trim().ToLowerInvariant();
    public static float ShowSeconds => Math.Clamp(Settings.GetFloat("adStandInSeconds", "LUMENKEY_AD_SECONDS", 1.5f), 0f, 30f);
    public static bool AutoClose => Settings.Get("adStandInAutoClose", "LUMENKEY_AD_AUTO_CLOSE", "true").Trim().ToLowerInvariant() != "false";

    public void Initialize(Action onDone) { IsInitialized = true; onDone(); }
    public void SetAdVolume(float volume) => adVolume = Math.Clamp(volume, 0f, 1f);
    public bool IsShowingFullScreen => AdStandInScreen.IsShowing;

    public bool IsInterstitialReady => InterstitialSetting == "show";
    public bool IsRewardedReady => RewardedSetting != "none";
    public bool IsRewardedInterstitialReady => RewardedInterstitialSetting != "none";

    public void LoadInterstitial() { }
    public void LoadRewarded() { }
    public void LoadRewardedInterstitial() { }

    public void LoadRewarded(Action<string> onFailed)
    {
        if (RewardedSetting == "none") onFailed("no fill");
    }

    public void ShowInterstitial(Action onClosed) => AdStandInScreen.Show("Quảng cáo", ShowSeconds, _ => onClosed());

    public void ShowRewarded(Action<AdOutcome> onDone) => ShowWithOutcome(RewardedSetting, onDone);
    public void ShowRewardedInterstitial(Action<AdOutcome> onDone) => ShowWithOutcome(RewardedInterstitialSetting, onDone);

    /// <summary>Plays the stand-in; the setting decides the end, and the skip control always ends it unrewarded.</summary>
    internal static void ShowWithOutcome(string setting, Action<AdOutcome> onDone)
    {
        if (setting == "fail" || setting == "none") { onDone(AdOutcome.Failed); return; }
        AdStandInScreen.Show("Quảng cáo có thưởng", ShowSeconds,
            completed => onDone(completed && setting != "skip" ? AdOutcome.Granted : AdOutcome.Skipped));
    }

    public void CreateBanner(Action onLoaded, Action<string> onFailed)
    {
        if (BannerSetting == "none") { onFailed("no fill"); return; }
        bannerCreated = true;
        onLoaded();
    }

    public void ShowBanner()
    {
        if (!bannerCreated) return;
        bannerShown = true;
        AdStandInBanner.Show();
    }

    public void HideBanner()
    {
        bannerShown = false;
        AdStandInBanner.Hide();
    }

    public bool HasBanner => bannerCreated;

    /// <summary>An adaptive banner: the full screen width, 50 high for every 320 wide.</summary>
    public Vector2 BannerSize => bannerCreated ? AdStandInBanner.SizeFor(Display.Width, Display.Height) : Vector2.Zero;
}

/// <summary>
/// The drawn full-screen stand-in for an ad: a title, a count-down and a skip control. At the end
/// of the count-down it closes itself (or, with auto close off, shows its close control). The
/// answer tells whether the ad ran to its end; it is given once.
/// </summary>
public sealed class AdStandInScreen : Behaviour
{
    public Text? label;
    public Button? skipButton;
    public Button? closeButton;
    public string title = "";
    public float seconds;
    public bool autoClose = true;
    Action<bool>? onClosed;
    double started;
    bool counted;

    public static AdStandInScreen? Current { get; private set; }

    /// <summary>True while a stand-in ad is on screen.</summary>
    public static bool IsShowing => Current != null && Current.Entity && Current.Entity.ActiveInHierarchy;

    public static AdStandInScreen Show(string title, float seconds, Action onClosed)
        => Show(title, seconds, _ => onClosed());

    public static AdStandInScreen Show(string title, float seconds, Action<bool> onClosed)
    {
        var canvas = Lumenkey.Core.UiFactory.CreateCanvas("AdStandIn", Lumenkey.Core.AlphaLoading.SortingOrder + 10);
        var root = canvas.Entity;
        root.KeepAcrossScenes();
        var bg = Lumenkey.Core.UiFactory.CreateImage("bg", root.Transform, new Color(0.1f, 0.05f, 0.2f, 1f));
        bg.RaycastTarget = true;
        var card = Lumenkey.Core.UiFactory.CreateImage("card", bg.Transform, new Color(0.32f, 0.2f, 0.55f, 1f), stretch: false);
        Lumenkey.Core.UiFactory.Place(card.RectTransform!, new Vector2(0.5f, 0.5f), new Vector2(600, 420), Vector2.Zero);
        var tag = Lumenkey.Core.UiFactory.CreateText("tag", bg.Transform, "QC", 28, new Color(1f, 0.85f, 0.3f, 1f));
        Lumenkey.Core.UiFactory.Place(tag.RectTransform!, new Vector2(0.08f, 0.95f), new Vector2(80, 60), Vector2.Zero);
        var text = Lumenkey.Core.UiFactory.CreateText("label", bg.Transform, title, 44, Color.White);
        Lumenkey.Core.UiFactory.Place(text.RectTransform!, new Vector2(0.5f, 0.5f), new Vector2(580, 240), Vector2.Zero);
        var skip = MakeButton("skip", bg.Transform, "Bỏ qua", new Vector2(0.5f, 0.12f), new Vector2(260, 80));
        var close = MakeButton("close", bg.Transform, "X", new Vector2(0.92f, 0.95f), new Vector2(80, 80));
        close.Entity.SetActive(false);
        root.SetActive(false);
        var screen = root.AddComponent<AdStandInScreen>();
        screen.label = text;
        screen.skipButton = skip;
        screen.closeButton = close;
        screen.title = title;
        screen.seconds = seconds;
        screen.autoClose = StandInAdNetwork.AutoClose;
        screen.onClosed = onClosed;
        skip.OnClick.AddListener(screen.Skip);
        close.OnClick.AddListener(screen.Close);
        root.SetActive(true);
        Log.Info("[ads] stand-in shows \"" + title + "\" for " + seconds + " s");
        return screen;
    }

    static Button MakeButton(string name, Transform parent, string caption, Vector2 anchor, Vector2 size)
    {
        var img = Lumenkey.Core.UiFactory.CreateImage(name, parent, new Color(1f, 1f, 1f, 0.18f), stretch: false);
        Lumenkey.Core.UiFactory.Place(img.RectTransform!, anchor, size, Vector2.Zero);
        img.RaycastTarget = true;
        var b = img.Entity.AddComponent<Button>();
        var t = Lumenkey.Core.UiFactory.CreateText("caption", img.Transform, caption, 34, Color.White);
        Lumenkey.Core.UiFactory.Stretch(t.RectTransform!);
        return b;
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
        counted = true;
        if (autoClose) { Finish(true); yield break; }
        if (label != null) label.Content = title;
        skipButton?.Entity.SetActive(false);
        closeButton?.Entity.SetActive(true);
    }

    /// <summary>Ends the ad before its count-down is over (no reward).</summary>
    public void Skip() => Finish(counted);

    /// <summary>The close control after the count-down.</summary>
    public void Close() => Finish(counted);

    void Finish(bool completed)
    {
        var cb = onClosed;
        onClosed = null;
        if (cb == null) return;
        if (ReferenceEquals(Current, this)) Current = null;
        Destroy(Entity);
        cb(completed);
    }

    protected override void OnDestroyed()
    {
        // A stand-in destroyed before its end reports nothing; the ads manager's time limit ends the wait.
        if (ReferenceEquals(Current, this)) Current = null;
    }
}

/// <summary>The drawn stand-in for the bottom banner: a strip across the foot of the screen.</summary>
public sealed class AdStandInBanner : Behaviour
{
    public const int SortingOrder = 29000;
    public RectTransform? strip;
    public Canvas? canvas;

    public static AdStandInBanner? Current { get; private set; }

    /// <summary>
    /// The strip's size in pixels: the phone banner's shape (50 high for 320 wide) across the width,
    /// but never taller than a tenth of the screen (at least 50), so a wide window keeps its content.
    /// </summary>
    public static Vector2 SizeFor(int screenWidth, int screenHeight)
    {
        float w = Math.Max(1, screenWidth);
        float cap = MathF.Max(50f, Math.Max(1, screenHeight) / 10f);
        return new Vector2(w, MathF.Round(MathF.Min(w * 50f / 320f, cap)));
    }

    public static void Show()
    {
        if (Current != null) { Current.Entity.SetActive(true); return; }
        var c = Lumenkey.Core.UiFactory.CreateCanvas("AdStandInBanner", SortingOrder);
        var root = c.Entity;
        root.KeepAcrossScenes();
        var bg = Lumenkey.Core.UiFactory.CreateImage("strip", root.Transform, new Color(0.96f, 0.78f, 0.18f, 1f), stretch: false);
        var rt = bg.RectTransform!;
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(0, 100);
        bg.RaycastTarget = true;
        var t = Lumenkey.Core.UiFactory.CreateText("label", bg.Transform, "Quảng cáo · biểu ngữ", 30, new Color(0.15f, 0.1f, 0.05f, 1f));
        Lumenkey.Core.UiFactory.Stretch(t.RectTransform!);
        // The strip's height is capped in wide windows: the words shrink with it.
        t.BestFit = true; t.MinSize = 10; t.MaxSize = 30; t.Wrap = false;
        root.SetActive(false);
        var banner = root.AddComponent<AdStandInBanner>();
        banner.strip = rt;
        banner.canvas = c;
        root.SetActive(true);
        banner.Fit();
    }

    public static void Hide()
    {
        if (Current != null) Current.Entity.SetActive(false);
    }

    protected override void OnCreate() => Current = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Current, this)) Current = null;
    }

    protected override void OnLateUpdate() => Fit();

    /// <summary>Keeps the strip at the banner's height in pixels, whatever the canvas's scale.</summary>
    void Fit()
    {
        if (strip == null) return;
        float scale = canvas != null && canvas.ScaleFactor > 0 ? canvas.ScaleFactor : 1f;
        var size = SizeFor(Display.Width, Display.Height);
        strip.SizeDelta = new Vector2(0, size.Y / scale);
        // A resized window changes the strip's shape: the content above keeps clear of it.
        if (BannerArea.heightDevideWidth > 0) BannerArea.heightDevideWidth = size.Y / size.X;
    }
}
