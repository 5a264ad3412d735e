using System.Collections;
using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.Tweening;

namespace Lumenkey.Core;

/// <summary>
/// The loading overlay: a full-screen cover that fades in and out, with a running percentage or a
/// caller's text. Closing destroys it; the next use makes a fresh one.
/// </summary>
public class AlphaLoading : Behaviour
{
    public const string TemplatePath = "AlphaLoadingCanvas";
    public const int SortingOrder = 30000;

    public int maxTimeDestroy = 999999;
    static AlphaLoading? instance;
    public Text? loadingText;
    /// <summary>The cover over the whole window (it fades and takes every touch).</summary>
    public Image? bg;
    /// <summary>The loading picture on the cover, kept in proportion; it fades with the cover.</summary>
    public Image? picture;
    public int loadingPercent;
    public string percentSuffix = "%";
    public int[] progressSteps = { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 2, 3, 4, 5 };
    public float openTime;
    public bool isCustomText;

    Routine? closingRoutine;

    internal static void ResetStatic() => instance = null;

    /// <summary>True while an overlay exists (without creating one).</summary>
    public static bool IsOpen => instance != null;

    /// <summary>True from <see cref="EndLoading"/> until the overlay is gone or opened again.</summary>
    public bool IsClosing => closingRoutine != null && closingRoutine.IsRunning;

    public static AlphaLoading Instance
    {
        get
        {
            if (instance == null)
            {
                var template = Lumenkey.Engine.Assets.Load<Template>(TemplatePath);
                Entity e;
                if (template != null) e = template.Instantiate();
                else e = BuildDefault();
                e.KeepAcrossScenes();
                var found = e.GetComponentInChildren<AlphaLoading>(true);
                if (found == null)
                {
                    Log.Error("The overlay template carries no AlphaLoading");
                    found = e.AddComponent<AlphaLoading>();
                }
                instance = found;
            }
            return instance!;
        }
    }

    /// <summary>The overlay made in code when the content has no template for it.</summary>
    static Entity BuildDefault()
    {
        var canvas = UiFactory.CreateCanvas(TemplatePath, SortingOrder);
        var root = canvas.Entity;
        var bg = UiFactory.CreateImage("bg", root.Transform, new Color(0.02f, 0.02f, 0.06f, 0.92f));
        bg.RaycastTarget = true;
        var label = UiFactory.CreateText("loadingText", bg.Transform, "0%", 40, Color.White);
        UiFactory.Place(label.RectTransform!, new Vector2(0.5f, 0.5f), new Vector2(680, 120), Vector2.Zero);
        root.SetActive(false);
        var overlay = root.AddComponent<AlphaLoading>();
        overlay.bg = bg;
        overlay.loadingText = label;
        root.SetActive(true);
        return root;
    }

    protected override void OnCreate()
    {
        if (instance != null && !ReferenceEquals(instance, this))
        {
            Destroy(Entity);
            return;
        }
        instance = this;
    }

    bool opened;

    // An overlay opened in the frame it was made keeps its fade and text.
    protected override void OnStart()
    {
        if (!opened) ResetLoading();
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnUpdate()
    {
        if (loadingPercent <= 98 && progressSteps.Length > 0)
            loadingPercent = Math.Min(99, loadingPercent + progressSteps[RandomUtility.Shared.Next(progressSteps.Length)]);
        if (!isCustomText) SetLabel(loadingPercent + percentSuffix);
        openTime += Time.UnscaledDeltaTime;
        if (openTime > maxTimeDestroy && !IsClosing) FinishLoading(0.5f);
    }

    // The picture and the label fade with the cover: neither stays over the screen the overlay has uncovered.
    protected override void OnLateUpdate() => MatchToCover();

    void MatchToCover()
    {
        if (bg == null) return;
        float a = Math.Clamp(bg.Color.A, 0f, 1f);
        if (loadingText != null && loadingText.Color.A != a) loadingText.Color = loadingText.Color.WithAlpha(a);
        if (picture != null && picture.Color.A != a) picture.Color = picture.Color.WithAlpha(a);
    }

    void SetLabel(string text)
    {
        if (loadingText != null) loadingText.Content = text;
    }

    /// <summary>The text on the label now.</summary>
    public string LabelText => loadingText?.Content ?? "";

    /// <summary>The cover's opacity now.</summary>
    public float CoverAlpha => bg?.Color.A ?? 0f;

    /// <summary>
    /// Opens (or reopens) the overlay. A close that was pending is cancelled, and the overlay then
    /// starts over as a new one would (from 0 %, with percentages): it never shows the 100 % of the
    /// close it has left. An overlay that is open goes on from its percentage.
    /// </summary>
    public void StartLoading(float time = 0.5f)
    {
        if (closingRoutine != null)
        {
            StopRoutine(closingRoutine);
            closingRoutine = null;
            loadingPercent = 0;
            isCustomText = false;
        }
        if (!opened)
        {
            ResetLoading();
            Log.Info("Loading overlay open");
        }
        else
        {
            // Already covering (or fading out): the cover goes on from where it is, so the screen
            // under it does not flash through.
            SetLabel(loadingPercent + percentSuffix);
            openTime = 0;
        }
        opened = true;
        Fade(1f, time);
    }

    public void EndLoading(float time = 0.5f) => FinishLoading(time);

    public void ShowCustomLoadingText(string text)
    {
        isCustomText = true;
        SetLabel(text);
        // A caller's text may be longer than a percentage: it shrinks to stay on the screen.
        if (loadingText != null && !loadingText.BestFit)
        {
            loadingText.MaxSize = loadingText.FontSize;
            loadingText.MinSize = Math.Min(loadingText.FontSize, 18);
            loadingText.BestFit = true;
        }
    }

    /// <summary>
    /// Measured progress (0..1) of a wait that shows a percentage: it moves the running percentage
    /// forward, never back (a load that reports 60 % after the overlay has counted to 99 % leaves 99 %).
    /// Below 100 % until the overlay closes.
    /// </summary>
    public void ShowProgress(float fraction)
    {
        int measured = float.IsFinite(fraction) ? (int)(Math.Clamp(fraction, 0f, 1f) * 100f) : 0;
        if (!IsClosing) loadingPercent = Math.Max(loadingPercent, Math.Min(99, measured));
        isCustomText = false;
        SetLabel(loadingPercent + percentSuffix);
    }

    public void ResetLoading()
    {
        SetLabel(loadingPercent + percentSuffix);
        openTime = 0;
        Fade(0f, 0f);
        MatchToCover();
    }

    public void FinishLoading(float time)
    {
        Fade(0f, time);
        loadingPercent = 100;
        if (!isCustomText) SetLabel(loadingPercent + percentSuffix);
        if (closingRoutine != null) StopRoutine(closingRoutine);
        closingRoutine = StartRoutine(Close(time));
    }

    IEnumerator Close(float time)
    {
        yield return new WaitRealSeconds(Math.Max(0f, time));
        closingRoutine = null;
        Destroy(Entity);
    }

    void Fade(float alpha, float time)
    {
        if (bg == null) return;
        Tweens.Kill(bg);
        if (time <= 0f)
        {
            bg.Color = bg.Color.WithAlpha(alpha);
            return;
        }
        bg.TweenFade(alpha, time).SetUpdate(true).SetTarget(bg);
    }
}

/// <summary>A second overlay that shows and hides its parts instead of fading; never destroyed.</summary>
public class SceneLoading : Behaviour
{
    public const string TemplatePath = "SceneLoadingCanvas";

    static SceneLoading? instance;
    internal static void ResetStatic() => instance = null;
    public Text? loadingText;
    public Entity? bg;
    public Entity? content;
    public int loadingPercent;
    public string percentSuffix = "%";
    public int[] progressSteps = { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 2, 3, 4, 5 };

    public static SceneLoading Instance
    {
        get
        {
            if (instance == null)
            {
                var template = Lumenkey.Engine.Assets.Load<Template>(TemplatePath);
                Entity e = template != null ? template.Instantiate() : BuildDefault();
                e.KeepAcrossScenes();
                instance = e.GetComponentInChildren<SceneLoading>(true) ?? e.AddComponent<SceneLoading>();
                instance.EndLoading();
            }
            return instance;
        }
    }

    static Entity BuildDefault()
    {
        var canvas = UiFactory.CreateCanvas(TemplatePath, AlphaLoading.SortingOrder - 1);
        var root = canvas.Entity;
        var bg = UiFactory.CreateImage("bg", root.Transform, new Color(0, 0, 0, 0.9f));
        var content = UiFactory.CreateRect("content", root.Transform);
        UiFactory.Stretch(content.RectTransform!);
        var label = UiFactory.CreateText("loadingText", content.Transform, "0%", 40, Color.White);
        UiFactory.Place(label.RectTransform!, new Vector2(0.5f, 0.5f), new Vector2(680, 120), Vector2.Zero);
        root.SetActive(false);
        var s = root.AddComponent<SceneLoading>();
        s.bg = bg.Entity;
        s.content = content;
        s.loadingText = label;
        root.SetActive(true);
        return root;
    }

    protected override void OnCreate()
    {
        if (instance == null) instance = this;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnStart() => SetLabel(loadingPercent + percentSuffix);

    protected override void OnUpdate()
    {
        if (loadingPercent <= 98 && progressSteps.Length > 0)
            loadingPercent = Math.Min(99, loadingPercent + progressSteps[RandomUtility.Shared.Next(progressSteps.Length)]);
        SetLabel(loadingPercent + percentSuffix);
    }

    void SetLabel(string text)
    {
        if (loadingText != null) loadingText.Content = text;
    }

    public void StartLoading()
    {
        loadingPercent = 0;
        SetLabel("0%");
        bg?.SetActive(true);
        content?.SetActive(true);
    }

    public void EndLoading()
    {
        loadingPercent = 100;
        StartRoutine(Hide());
    }

    IEnumerator Hide()
    {
        yield return new WaitRealSeconds(0.2f);
        bg?.SetActive(false);
        content?.SetActive(false);
    }

    /// <summary>Whether the parts are shown now.</summary>
    public bool IsShown => bg != null && bg.ActiveSelf;
}
