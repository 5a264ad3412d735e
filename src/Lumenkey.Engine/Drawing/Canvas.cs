using System.Numerics;

namespace Lumenkey.Engine.Drawing;

public enum RenderMode { ScreenSpace, WorldSpace }

/// <summary>
/// The root of an interface tree (on a rect entity). A screen-space canvas covers the window: its
/// world units are screen pixels with y up, and its rect is the screen divided by the scale factor.
/// A world-space canvas is placed like any object and seen through the camera, sorted with sprites.
/// A nested canvas draws with its parent unless it overrides sorting.
/// </summary>
public sealed class Canvas : Behaviour
{
    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpace;
    public int SortingOrder { get; set; }
    public int SortingLayer { get; set; }
    /// <summary>A nested canvas with this set draws as its own layer with its own sorting order.</summary>
    public bool OverrideSorting { get; set; }
    /// <summary>Screen pixels per canvas unit (set by the CanvasScaler; 1 without one).</summary>
    public float ScaleFactor { get; internal set; } = 1;

    static readonly List<Canvas> _enabled = new();
    static int _seq;
    internal int Seq;
    internal static IReadOnlyList<Canvas> Live => _enabled;

    protected internal override void OnEnable()
    {
        // The root is laid over the screen once a frame (before the update and before drawing), so
        // a render mode set right after adding the canvas is respected.
        if (!_enabled.Contains(this)) { _enabled.Add(this); Seq = ++_seq; }
    }
    protected internal override void OnDisable() => _enabled.Remove(this);
    protected internal override void OnDestroyed() => _enabled.Remove(this);

    /// <summary>The nearest canvas above this one, or null.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            var p = Transform.Parent;
            while (p != null)
            {
                var c = p.Entity.GetComponent<Canvas>();
                if (c != null && c.Enabled) return c;
                p = p.Parent;
            }
            return null;
        }
    }

    public bool IsRootCanvas => ParentCanvas == null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (true) { var p = c.ParentCanvas; if (p == null) return c; c = p; }
        }
    }

    /// <summary>Whether this canvas starts a draw layer of its own.</summary>
    internal bool IsLayer => IsRootCanvas || OverrideSorting;

    /// <summary>Lays every screen-space root canvas over the current screen.</summary>
    public static void ForceUpdateCanvases()
    {
        // A copy (a canvas laid out may enable another); reused unless a layout asks again from inside.
        var copy = _updating ? new List<Canvas>() : _updateCopy;
        bool outer = !_updating;
        _updating = true;
        try
        {
            copy.Clear();
            copy.AddRange(_enabled);
            foreach (var c in copy)
                if (c != null) c.UpdateRoot();
        }
        finally
        {
            copy.Clear();
            if (outer) _updating = false;
        }
    }

    static readonly List<Canvas> _updateCopy = new();
    static bool _updating;

    internal void UpdateRoot()
    {
        if (RenderMode != RenderMode.ScreenSpace || !IsRootCanvas) return;
        var rt = RectTransform;
        if (rt == null) return;
        float w = Display.Width, h = Display.Height;
        var scaler = Entity.GetComponent<CanvasScaler>();
        float s = scaler != null && scaler.Enabled ? scaler.ComputeScale(w, h) : 1f;
        if (!(s > 0) || !float.IsFinite(s)) s = 1;
        ScaleFactor = s;
        var size = new Vector2(w / s, h / s);
        if (rt.Rotation != 0) rt.Rotation = 0;
        var scale = new Vector3(s, s, 1);
        if (rt.LocalScale != scale && rt.Parent == null) rt.LocalScale = scale;
        if (rt.Pivot != new Vector2(0.5f, 0.5f)) rt.Pivot = new Vector2(0.5f, 0.5f);
        if (rt.AnchorMin != new Vector2(0.5f, 0.5f)) rt.AnchorMin = new Vector2(0.5f, 0.5f);
        if (rt.AnchorMax != new Vector2(0.5f, 0.5f)) rt.AnchorMax = new Vector2(0.5f, 0.5f);
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        var pos = new Vector3(w / 2, h / 2, rt.Position.Z);
        if (rt.Position != pos) rt.Position = pos;
        if (rt.Parent != null && rt.LossyScale.X != s && rt.Parent.LossyScale.X != 0)
        {
            var ps = rt.Parent.LossyScale;
            rt.LocalScale = new Vector3(s / ps.X, s / ps.Y, 1);
        }
    }

    /// <summary>Screen pixel (origin top-left) to this canvas's world plane.</summary>
    public Vector2 ScreenToWorld(Vector2 screen)
    {
        if (RootCanvas.RenderMode == RenderMode.WorldSpace)
        {
            var (c, ppu) = Camera.CurrentMapping();
            return new Vector2(c.X + (screen.X - Display.Width / 2f) / ppu, c.Y - (screen.Y - Display.Height / 2f) / ppu);
        }
        return new Vector2(screen.X, Display.Height - screen.Y);
    }

    public Vector2 WorldToScreen(Vector2 world)
    {
        if (RootCanvas.RenderMode == RenderMode.WorldSpace)
        {
            var (c, ppu) = Camera.CurrentMapping();
            return Camera.Map(c, ppu, world);
        }
        return new Vector2(world.X, Display.Height - world.Y);
    }

    /// <summary>
    /// The screen rectangle (pixels from the top-left) around a rect transform's corners, mapped by
    /// <paramref name="canvas"/> (without one, the world is taken as screen pixels from the bottom-left);
    /// an empty rect at the origin when there is no rect transform.
    /// </summary>
    internal static Rect ScreenRectOf(RectTransform? rt, Canvas? canvas)
    {
        if (rt == null) return new Rect(0, 0, 0, 0);
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var s = canvas != null ? canvas.WorldToScreen(new Vector2(c[i].X, c[i].Y)) : new Vector2(c[i].X, Display.Height - c[i].Y);
            min = Vector2.Min(min, s); max = Vector2.Max(max, s);
        }
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>A screen pixel in the local rect coordinates of a rect transform under this canvas.</summary>
    public Vector2 ScreenToLocal(RectTransform rt, Vector2 screen)
    {
        var w = ScreenToWorld(screen);
        var l = rt.InverseTransformPoint(new Vector3(w, 0));
        return new Vector2(l.X, l.Y);
    }
}

/// <summary>Scales a screen-space canvas so that a portrait reference resolution fits the screen.</summary>
public sealed class CanvasScaler : Behaviour
{
    public Vector2 ReferenceResolution { get; set; } = new(720, 1280);
    /// <summary>0 matches the width, 1 the height, between blends them (in log space).</summary>
    public float Match { get; set; }

    public float ComputeScale(float screenW, float screenH)
    {
        var r = ReferenceResolution;
        if (r.X <= 0 || r.Y <= 0 || screenW <= 0 || screenH <= 0) return 1;
        float m = Math.Clamp(Match, 0, 1);
        float lw = MathF.Log2(screenW / r.X), lh = MathF.Log2(screenH / r.Y);
        return MathF.Pow(2, lw + (lh - lw) * m);
    }

}

/// <summary>Fades a whole interface subtree and controls whether it takes pointer input.</summary>
public sealed class CanvasGroup : Behaviour
{
    float _alpha = 1;
    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0, 1); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Groups above this one no longer apply below it.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Combined alpha, interactable and raycast blocking of every group from this transform up.</summary>
    public static (float alpha, bool interactable, bool blocks) Resolve(Transform? t)
    {
        float a = 1; bool inter = true, blocks = true;
        // Walks the components in place: asked by every widget every frame, it makes no garbage.
        while (t != null)
        {
            var comps = t.Entity._components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || g.IsDestroyed || !g.Enabled) continue;
                a *= g.Alpha; inter &= g.Interactable; blocks &= g.BlocksRaycasts;
                if (g.IgnoreParentGroups) return (a, inter, blocks);
            }
            t = t.Parent;
        }
        return (a, inter, blocks);
    }
}

/// <summary>Clips the graphics of its subtree (and pointer hits on them) to its own rect.</summary>
public sealed class RectMask : Behaviour
{
    /// <summary>The mask's rect on screen, pixels from the top-left.</summary>
    public Rect ScreenRect => Canvas.ScreenRectOf(RectTransform, GetComponentInParent<Canvas>());

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    internal static bool Contains(Rect r, Vector2 p) => p.X >= r.X && p.X <= r.X + r.Width && p.Y >= r.Y && p.Y <= r.Y + r.Height;
}
