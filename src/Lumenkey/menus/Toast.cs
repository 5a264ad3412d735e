using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.Tweening;
using Lumenkey.Core;

namespace Lumenkey.Menus;

/// <summary>Where a finished toast goes back.</summary>
public interface ToastCache
{
    void backToCache(Entity toast);
    /// <summary>The toast was destroyed with its screen before it finished: it is no longer one of the cache's.</summary>
    void forget(Entity toast);
}

/// <summary>The long-lived service that shows short notices; toasts come from one pool.</summary>
public class ToastManager : Singleton<ToastManager>, ToastCache
{
    public const string TemplatePath = "Toast";
    /// <summary>Above the loading overlay.</summary>
    public const int SortingOrder = AlphaLoading.SortingOrder + 10;
    public ObjectPool toastPool = new();

    // Creation only builds the pool: a scene-placed manager becomes the instance through the accessor.
    protected override void OnCreate() => toastPool = new ObjectPool();

    public void showToast(string text, bool flag = false, Action? onComplete = null)
    {
        var holder = ToastHolder.Instance;
        if (holder == null)
        {
            // A screen without a holder (the game board): the notice waits for the next screen.
            Log.Error("Can not find toast holder. Please add one");
            pendingText = text;
            return;
        }
        var obj = toastPool.Spawn();
        if (obj == null)
        {
            obj = CreateToastObject();
            toastPool.AddUsed(obj);
        }
        obj.SetActive(true);
        obj.Transform.SetParent(holder.Transform, false);
        obj.Transform.LocalScale = Vector3.One;
        obj.Transform.Position = Vector3.Zero;
        // A toast is read over everything, the loading overlay included.
        var layer = obj.GetComponent<Canvas>() ?? obj.AddComponent<Canvas>();
        layer.OverrideSorting = true;
        layer.SortingOrder = SortingOrder;
        var toast = obj.GetComponent<Toast>() ?? obj.AddComponent<Toast>();
        toast.showToast(this, text, onComplete);
        Log.Info("Toast: " + text);
    }

    /// <summary>Overload with the duration argument some callers pass (it has no effect).</summary>
    public void showToast(string text, float duration, Action? onComplete)
        => showToast(text, false, onComplete);

    public void backToCache(Entity toast) => toastPool.Release(toast);

    public void forget(Entity toast) => toastPool.Forget(toast);

    /// <summary>A notice raised where no holder was; the next holder shows it.</summary>
    static string? pendingText;

    internal static void ShowPending()
    {
        var text = pendingText;
        pendingText = null;
        if (text != null) Instance?.showToast(text);
    }

    internal static void ResetPending() => pendingText = null;

    static Entity CreateToastObject()
    {
        var template = Lumenkey.Engine.Assets.Load<Template>(TemplatePath);
        if (template != null) return template.Instantiate();
        // Made in code when the content carries no toast template.
        var e = new Entity("Toast", null, rect: true);
        var rt = e.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(400, 70);
        var bg = e.AddComponent<Image>();
        bg.Color = new Color(0.08f, 0.08f, 0.12f, 0.9f);
        bg.RaycastTarget = false;
        var label = UiFactory.CreateText("Text", e.Transform, "", 30, Color.White);
        var lrt = label.RectTransform!;
        lrt.AnchorMin = lrt.AnchorMax = new Vector2(0.5f, 0.5f);
        lrt.SizeDelta = new Vector2(640, 60);
        label.Wrap = false;
        e.AddComponent<Toast>();
        return e;
    }
}

/// <summary>One toast: shows its text at -400 and floats up 50 units over 2.5 s, then goes back to its cache.</summary>
public class Toast : Behaviour
{
    public Text? label;
    public RectTransform? rectTransform;
    public string infoText = "";
    public float startPosition = -400f;
    public ToastCache? cache;
    public Action? onComplete;

    public const float RiseSeconds = 2.5f;
    public const float RiseUnits = 50f;

    public void showToast(ToastCache cache, string text, Action? onComplete)
    {
        this.cache = cache;
        this.onComplete = onComplete;
        infoText = text;
        label = GetComponent<Text>();
        if (label == null)
        {
            foreach (var child in Transform.Children)
            {
                label = child.GetComponent<Text>();
                if (label != null) break;
            }
        }
        rectTransform = RectTransform;
        if (rectTransform != null) rectTransform.AnchoredPosition = new Vector2(0, startPosition);
        if (label != null) label.Content = text;
        StartRoutine(FitLater());
        Transform.SetAsLastSibling();
        Tweens.Kill(Entity);
        if (rectTransform != null)
        {
            float from = rectTransform.AnchoredPosition.Y;
            rectTransform.TweenAnchorPosY(from + RiseUnits, RiseSeconds).SetEase(Ease.OutQuad).SetId(Entity).OnComplete(OnComplete);
        }
        else OnComplete();
    }

    System.Collections.IEnumerator FitLater()
    {
        yield return new WaitRealSeconds(Time.FixedDeltaTime * 2);
        FitBackground();
    }

    public void FitBackground()
    {
        if (rectTransform == null || label == null) return;
        var size = label.PreferredSize;
        var labelRect = label.RectTransform;
        float w = Math.Max(size.X, 0) + 10f;
        float h = Math.Max(size.Y, 0) + 10f;
        if (labelRect != null && !label.Wrap) labelRect.SizeDelta = new Vector2(size.X, size.Y);
        rectTransform.SizeDelta = new Vector2(w, h);
    }

    // A toast is drawn under its screen's holder and goes with that screen.
    protected override void OnDestroyed()
    {
        cache?.forget(Entity);
        cache = null;
        onComplete = null;
    }

    public void OnComplete()
    {
        Entity.SetActive(false);
        cache?.backToCache(Entity);
        var cb = onComplete;
        onComplete = null;
        cb?.Invoke();
    }
}

/// <summary>Marks the interface object under which this scene's toasts are drawn.</summary>
public class ToastHolder : Behaviour
{
    static ToastHolder? instance;
    internal static void ResetStatic() => instance = null;

    /// <summary>The most recently created live holder.</summary>
    public static ToastHolder? Instance => instance != null ? instance : null;

    protected override void OnCreate() => instance = this;

    protected override void OnStart() => ToastManager.ShowPending();

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
