/*
 * Fits canvases to the shape of the window. CanvasScaleMatchModifier chooses the scaling axis when
 * created or when ApplyMatch is called, while CanvasHelper turns the safe area into anchors for a
 * child. Helpers register in a shared static list, and the first one polls for changes on behalf
 * of the rest, comparing against the last size and safe area seen.
 */
using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;

namespace Lumenkey.Core;

/// <summary>Chooses whether the canvas scaler matches width or height from the screen's shape against 9:16.</summary>
public class CanvasScaleMatchModifier : Behaviour
{
    public Vector2 referenceSize = new(640f, 1137.7778f);
    public float lastScreenWidth;
    public CanvasScaler? canvasScaler;

    /// <summary>
    /// Without a running engine it falls back to 720 by 1280, which is a 9:16 screen.
    /// </summary>
    public static Vector2 GetScreenSize()
    {
        var engine = Lumenkey.Engine.Engine.Current;
        return engine != null ? new Vector2(engine.ScreenWidth, engine.ScreenHeight) : new Vector2(720, 1280);
    }

    protected override void OnCreate()
    {
        canvasScaler = GetComponent<CanvasScaler>();
        ApplyMatch();
    }

    public void ApplyMatch()
    {
        var size = GetScreenSize();
        if (size.X == lastScreenWidth || size.X <= 0) return;
        lastScreenWidth = size.X;
        if (canvasScaler == null) return;
        canvasScaler.Match = 0f;
        // The height this screen would have if it were 640 wide; 1137.7778 is 640 * 16 / 9. A
        // 1280x720 window gives 360 and matches height, while 1080x2400 gives about 1422 and
        // matches width.
        float ratio = size.Y * 640f / size.X;
        if (ratio < 1137.7778f) canvasScaler.Match = 1f;
        Canvas.ForceUpdateCanvases();
    }

    /// <summary>The match a screen of this size gets (0 width, 1 height).</summary>
    public static float MatchFor(float width, float height) => height * 640f / width < 1137.7778f ? 1f : 0f;
}

/// <summary>
/// Keeps a child "SafeArea" inside the screen's safe area and reports changes of resolution.
/// A desktop window's safe area is the whole window.
/// </summary>
public class CanvasHelper : Behaviour
{
    public static event Action? onOrientationChange;
    public static event Action? onResolutionChange;
    public static bool isLandscape { get; private set; }
    /// <summary>
    /// Order matters: the helper at index 0 does the polling, and when it is destroyed the next one
    /// takes over.
    /// </summary>
    static readonly List<CanvasHelper> instances = new();
    static bool screenInitialized;
    static Vector2 lastResolution;
    static Rect lastSafeArea;

    public Canvas? canvas;
    public RectTransform? rectTransform;
    public RectTransform? safeAreaTransform;

    /// <summary>The safe area in pixels; a desktop window is safe all over. Tests may replace it.</summary>
    public static Func<Rect> SafeArea = () =>
    {
        var s = CanvasScaleMatchModifier.GetScreenSize();
        return new Rect(0, 0, s.X, s.Y);
    };

    protected override void OnCreate()
    {
        if (!instances.Contains(this)) instances.Add(this);
        canvas = GetComponent<Canvas>();
        rectTransform = RectTransform;
        safeAreaTransform = Transform.Find("SafeArea") as RectTransform;
        // Done by the first helper only; a later one recording the size again could hide a change
        // not yet reported.
        if (!screenInitialized)
        {
            lastResolution = CanvasScaleMatchModifier.GetScreenSize();
            lastSafeArea = SafeArea();
            isLandscape = lastResolution.Y < lastResolution.X;
            screenInitialized = true;
        }
    }

    protected override void OnStart() => ApplySafeArea();

    protected override void OnUpdate()
    {
        if (instances.Count == 0 || !ReferenceEquals(instances[0], this)) return;
        var size = CanvasScaleMatchModifier.GetScreenSize();
        if (size != lastResolution)
        {
            // The stored size and isLandscape are updated before the event, so listeners read the
            // new state.
            lastResolution = size;
            isLandscape = size.Y < size.X;
            onResolutionChange?.Invoke();
        }
        var safe = SafeArea();
        if (safe != lastSafeArea)
        {
            lastSafeArea = safe;
            // Loops over a copy, so the list may change while anchors are applied.
            foreach (var h in instances.ToArray()) h.ApplySafeArea();
        }
    }

    protected override void OnDestroyed() => instances.Remove(this);

    public void ApplySafeArea()
    {
        if (safeAreaTransform == null) return;
        var screen = CanvasScaleMatchModifier.GetScreenSize();
        // Guards the divisions below against a window with no size.
        if (screen.X <= 0 || screen.Y <= 0) return;
        var safe = SafeArea();
        // Anchors are fractions of the screen. On 1000x2000, a safe area at (0, 100) sized
        // 1000x1800 gives (0, 0.05) and (1, 0.95).
        safeAreaTransform.AnchorMin = new Vector2(safe.X / screen.X, safe.Y / screen.Y);
        safeAreaTransform.AnchorMax = new Vector2((safe.X + safe.Width) / screen.X, (safe.Y + safe.Height) / screen.Y);
    }

    public static Vector2 GetCanvasSize() => instances.Count > 0 && instances[0].rectTransform != null ? instances[0].rectTransform!.Size : CanvasScaleMatchModifier.GetScreenSize();

    /// <summary>
    /// Uses the first helper that has a SafeArea child, else the canvas size, which itself falls
    /// back to the screen size.
    /// </summary>
    public static Vector2 GetSafeAreaSize()
    {
        foreach (var h in instances) if (h.safeAreaTransform != null) return h.safeAreaTransform.Size;
        return GetCanvasSize();
    }

    /// <summary>Raised by a mobile platform only; kept so listeners can subscribe.</summary>
    internal static void RaiseOrientationChange() => onOrientationChange?.Invoke();
}
