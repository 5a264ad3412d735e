using System.Numerics;
using System.Runtime.CompilerServices;
using Lumenkey.Engine.Drawing;

namespace Lumenkey.Engine.UI;

/// <summary>Padding inside a layout group, canvas units.</summary>
public struct Padding
{
    public float Left, Right, Top, Bottom;
    public Padding(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public static Padding All(float v) => new(v, v, v, v);
}

/// <summary>Overrides the sizes a layout group or size fitter reads from an element (negative: not set).</summary>
public sealed class LayoutElement : Behaviour
{
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
}

/// <summary>Sizes an element reports to layouts.</summary>
public static class LayoutUtility
{
    /// <summary>Min, preferred and flexible size of an element along an axis (0 horizontal, 1 vertical).</summary>
    public static (float min, float preferred, float flexible) Sizes(RectTransform rt, int axis)
    {
        float min = 0, pref, flex = 0;
        var e = rt.Entity;
        var group = e.GetComponent<LayoutGroup>();
        if (group != null && group.Enabled) { pref = group.Preferred(axis); min = group.Minimum(axis); }
        else
        {
            var text = e.GetComponent<Text>();
            var g = e.GetComponent<Graphic>();
            if (text != null && text.Enabled) pref = axis == 0 ? text.PreferredWidth : text.PreferredHeight;
            else if (g is Image img && img.Enabled && img.Sprite != null) pref = axis == 0 ? img.PreferredSize.X : img.PreferredSize.Y;
            else pref = axis == 0 ? rt.Size.X : rt.Size.Y;
        }
        var le = e.GetComponent<LayoutElement>();
        if (le != null && le.Enabled)
        {
            float m = axis == 0 ? le.MinWidth : le.MinHeight;
            float p = axis == 0 ? le.PreferredWidth : le.PreferredHeight;
            float f = axis == 0 ? le.FlexibleWidth : le.FlexibleHeight;
            if (m >= 0) min = m;
            if (p >= 0) pref = p;
            if (f >= 0) flex = f;
        }
        return (min, MathF.Max(min, pref), flex);
    }

    internal static bool Ignored(Transform t)
    {
        if (!t.Entity.ActiveSelf || t is not RectTransform) return true;
        var le = t.Entity.GetComponent<LayoutElement>();
        return le != null && le.Enabled && le.IgnoreLayout;
    }

    internal static int Depth(Transform t) { int d = 0; for (var p = t.Parent; p != null; p = p.Parent) d++; return d; }
}

/// <summary>
/// Places its active children in a row or column inside its padding, with spacing. With
/// ChildControlWidth/Height it also sizes them (from their preferred sizes; with ChildForceExpand
/// the spare room is shared out). Children are placed from the top-left.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    public Padding Padding { get; set; }
    public float Spacing { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;
    public bool ChildControlWidth { get; set; }
    public bool ChildControlHeight { get; set; }
    public bool ChildForceExpandWidth { get; set; }
    public bool ChildForceExpandHeight { get; set; }
    public bool ReverseArrangement { get; set; }

    protected abstract int MainAxis { get; }

    static readonly List<LayoutGroup> _enabled = new();
    internal static IReadOnlyList<LayoutGroup> Live => _enabled;
    protected internal override void OnEnable() { if (!_enabled.Contains(this)) _enabled.Add(this); }
    protected internal override void OnDisable() => _enabled.Remove(this);
    protected internal override void OnDestroyed() => _enabled.Remove(this);

    // Buffers of this group's own, filled again on each use: a layout laid out every frame makes no garbage.
    readonly List<RectTransform> _measured = new(), _placed = new();
    float[] _mainSizes = Array.Empty<float>(), _flex = Array.Empty<float>();

    List<RectTransform> Children(List<RectTransform> list)
    {
        list.Clear();
        var children = Transform._children;
        for (int i = 0; i < children.Count; i++)
            if (!LayoutUtility.Ignored(children[i])) list.Add((RectTransform)children[i]);
        if (ReverseArrangement) list.Reverse();
        return list;
    }

    float Pad(int axis) => axis == 0 ? Padding.Left + Padding.Right : Padding.Top + Padding.Bottom;
    bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    float ChildSize(RectTransform c, int axis, bool preferred)
    {
        if (!Controls(axis)) return axis == 0 ? c.Size.X : c.Size.Y;
        var s = LayoutUtility.Sizes(c, axis);
        return preferred ? s.preferred : s.min;
    }

    float Measure(int axis, bool preferred)
    {
        var kids = Children(_measured);
        float total = Pad(axis);
        if (axis == MainAxis)
        {
            for (int i = 0; i < kids.Count; i++) total += ChildSize(kids[i], axis, preferred) + (i > 0 ? Spacing : 0);
        }
        else
        {
            float max = 0;
            for (int i = 0; i < kids.Count; i++) max = MathF.Max(max, ChildSize(kids[i], axis, preferred));
            total += max;
        }
        return total;
    }

    public float Preferred(int axis) => Measure(axis, true);
    public float Minimum(int axis) => Measure(axis, false);
    public Vector2 PreferredSize => new(Preferred(0), Preferred(1));

    /// <summary>Places and sizes the children now.</summary>
    public void Apply()
    {
        var rt = RectTransform;
        if (rt == null) return;
        var kids = Children(_placed);
        if (kids.Count == 0) return;
        var size = rt.Size;
        int main = MainAxis, cross = 1 - main;
        float avail = (main == 0 ? size.X : size.Y) - Pad(main) - Spacing * (kids.Count - 1);
        float crossAvail = (cross == 0 ? size.X : size.Y) - Pad(cross);

        if (_mainSizes.Length < kids.Count) { _mainSizes = new float[kids.Count * 2]; _flex = new float[kids.Count * 2]; }
        var mainSizes = _mainSizes;
        float sum = 0, flexSum = 0;
        var flex = _flex;
        Array.Clear(flex, 0, kids.Count);
        for (int i = 0; i < kids.Count; i++)
        {
            mainSizes[i] = ChildSize(kids[i], main, true);
            if (Controls(main))
            {
                var s = LayoutUtility.Sizes(kids[i], main);
                flex[i] = s.flexible > 0 ? s.flexible : Expands(main) ? 1 : 0;
            }
            sum += mainSizes[i]; flexSum += flex[i];
        }
        if (Controls(main) && sum < avail && flexSum > 0)
            for (int i = 0; i < kids.Count; i++) mainSizes[i] += (avail - sum) * flex[i] / flexSum;
        float used = 0; for (int i = 0; i < kids.Count; i++) used += mainSizes[i];
        int col = (int)ChildAlignment % 3, row = (int)ChildAlignment / 3;
        float mainAlign = main == 0 ? col * 0.5f : row * 0.5f;      // 0 start, 0.5 centre, 1 end
        float crossAlign = cross == 0 ? col * 0.5f : row * 0.5f;
        float cursor = MathF.Max(0, avail - used) * mainAlign;

        for (int i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            float cs;
            if (Controls(cross))
            {
                var s = LayoutUtility.Sizes(c, cross);
                cs = Expands(cross) || s.flexible > 0 ? MathF.Max(s.min, crossAvail) : MathF.Min(s.preferred, MathF.Max(crossAvail, s.min));
            }
            else cs = cross == 0 ? c.Size.X : c.Size.Y;
            float ms = mainSizes[i];
            float crossPos = (crossAvail - cs) * crossAlign;
            float w = main == 0 ? ms : cs, h = main == 0 ? cs : ms;
            // x from the left edge, y from the top edge, of the group's rect.
            float x = main == 0 ? Padding.Left + cursor : Padding.Left + crossPos;
            float y = main == 0 ? Padding.Top + crossPos : Padding.Top + cursor;
            Place(c, x, y, w, h);
            cursor += ms + Spacing;
        }
    }

    static void Place(RectTransform c, float x, float y, float w, float h)
    {
        var tl = new Vector2(0, 1);
        if (c.AnchorMin != tl) c.AnchorMin = tl;
        if (c.AnchorMax != tl) c.AnchorMax = tl;
        var sd = new Vector2(w, h);
        if (c.SizeDelta != sd) c.SizeDelta = sd;
        var p = c.Pivot;
        var ap = new Vector2(x + p.X * w, -(y + (1 - p.Y) * h));
        if (c.AnchoredPosition != ap) c.AnchoredPosition = ap;
    }
}

public sealed class HorizontalLayoutGroup : LayoutGroup { protected override int MainAxis => 0; }
public sealed class VerticalLayoutGroup : LayoutGroup { protected override int MainAxis => 1; }

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its rect to what it holds: a layout group's children, a text, an image's sprite.</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode HorizontalFit { get; set; } = FitMode.Unconstrained;
    public FitMode VerticalFit { get; set; } = FitMode.Unconstrained;

    static readonly List<ContentSizeFitter> _enabled = new();
    internal static IReadOnlyList<ContentSizeFitter> Live => _enabled;
    protected internal override void OnEnable() { if (!_enabled.Contains(this)) _enabled.Add(this); }
    protected internal override void OnDisable() => _enabled.Remove(this);
    protected internal override void OnDestroyed() => _enabled.Remove(this);

    public void Apply()
    {
        var rt = RectTransform;
        if (rt == null) return;
        for (int axis = 0; axis < 2; axis++)
        {
            var mode = axis == 0 ? HorizontalFit : VerticalFit;
            if (mode == FitMode.Unconstrained) continue;
            var s = LayoutUtility.Sizes(rt, axis);
            float v = mode == FitMode.MinSize ? s.min : s.preferred;
            float cur = axis == 0 ? rt.Size.X : rt.Size.Y;
            if (MathF.Abs(cur - v) > 0.001f) rt.SetSizeWithCurrentAnchors(axis == 0 ? Axis.Horizontal : Axis.Vertical, v);
        }
    }
}

/// <summary>Keeps its rect inside the screen's safe area (anchors from the safe area, no offsets).</summary>
public sealed class SafeAreaFitter : Behaviour
{
    static readonly List<SafeAreaFitter> _enabled = new();
    internal static IReadOnlyList<SafeAreaFitter> Live => _enabled;
    protected internal override void OnEnable() { if (!_enabled.Contains(this)) _enabled.Add(this); Apply(); }
    protected internal override void OnDisable() => _enabled.Remove(this);
    protected internal override void OnDestroyed() => _enabled.Remove(this);

    public void Apply()
    {
        var rt = RectTransform;
        if (rt == null) return;
        float w = Display.Width, h = Display.Height;
        if (w <= 0 || h <= 0) return;
        var s = Display.SafeArea;
        var min = new Vector2(s.X / w, s.Y / h);
        var max = new Vector2((s.X + s.Width) / w, (s.Y + s.Height) / h);
        if (rt.AnchorMin != min) rt.AnchorMin = min;
        if (rt.AnchorMax != max) rt.AnchorMax = max;
        if (rt.SizeDelta != Vector2.Zero) rt.SizeDelta = Vector2.Zero;
        if (rt.AnchoredPosition != Vector2.Zero) rt.AnchoredPosition = Vector2.Zero;
    }
}

/// <summary>
/// Keeps a design's proportions over its parent, the way a full-screen picture should: the rect keeps
/// its own size (the design size, its size delta) and is scaled by one factor and centred on the
/// parent, so that it covers the parent and what falls outside is cropped. A parent wider than the
/// design by more than <see cref="MaxWideCrop"/> (a share: 0.2 is a fifth) would lose too much of the
/// design at its top and foot: the design then fits the parent's height instead, and what lies behind
/// the rect shows beside it; a parent taller by more than <see cref="MaxTallCrop"/> gets the design
/// fitted to its width, with what lies behind above and below. By default the parent is always
/// covered. The children scale with the rect, so whatever is placed on the design stays where the
/// design has it at any window shape.
/// </summary>
public sealed class CoverFitter : Behaviour
{
    float _wide = float.PositiveInfinity, _tall = float.PositiveInfinity;
    /// <summary>How much wider than the design (a share of it) the parent may be and still be covered.</summary>
    public float MaxWideCrop { get => _wide; set => _wide = Limit(value); }
    /// <summary>How much taller than the design (a share of it) the parent may be and still be covered.</summary>
    public float MaxTallCrop { get => _tall; set => _tall = Limit(value); }

    static float Limit(float v) => float.IsNaN(v) ? float.PositiveInfinity : Math.Max(0, v);

    static readonly List<CoverFitter> _enabled = new();
    internal static IReadOnlyList<CoverFitter> Live => _enabled;
    protected internal override void OnEnable() { if (!_enabled.Contains(this)) _enabled.Add(this); Apply(); }
    protected internal override void OnDisable() => _enabled.Remove(this);
    protected internal override void OnDestroyed() => _enabled.Remove(this);

    /// <summary>
    /// The scale that covers <paramref name="area"/> with <paramref name="design"/> (the larger of the
    /// two axes' scales), or fits the area's height when it is wider than the design by more than
    /// <paramref name="maxWideCrop"/>, or its width when it is taller by more than
    /// <paramref name="maxTallCrop"/>; 0 when either size is empty.
    /// </summary>
    public static float Scale(Vector2 area, Vector2 design, float maxWideCrop, float maxTallCrop = float.PositiveInfinity)
    {
        if (!(area.X > 0 && area.Y > 0 && design.X > 0 && design.Y > 0)) return 0;
        float byW = area.X / design.X, byH = area.Y / design.Y;
        if (byW > byH * (1 + maxWideCrop)) return byH;
        if (byH > byW * (1 + maxTallCrop)) return byW;
        return MathF.Max(byW, byH);
    }

    public void Apply()
    {
        var rt = RectTransform;
        if (rt?.Parent is not RectTransform parent) return;
        float s = Scale(parent.Size, rt.SizeDelta, _wide, _tall);
        if (s <= 0 || !float.IsFinite(s)) return;
        var centre = new Vector2(0.5f, 0.5f);
        if (rt.AnchorMin != centre) rt.AnchorMin = centre;
        if (rt.AnchorMax != centre) rt.AnchorMax = centre;
        if (rt.Pivot != centre) rt.Pivot = centre;
        if (rt.AnchoredPosition != Vector2.Zero) rt.AnchoredPosition = Vector2.Zero;
        var scale = new Vector3(s, s, rt.LocalScale.Z);
        if (rt.LocalScale != scale) rt.LocalScale = scale;
    }
}

/// <summary>Runs the interface layouts once a frame before drawing (and before pointer dispatch).</summary>
internal static class LayoutSystem
{
    [ModuleInitializer]
    internal static void Register() => DrawingSystem.BeforeBuild += Run;

    // Reused from frame to frame (a layout that runs the layouts again gets lists of its own).
    static readonly List<SafeAreaFitter> _safeAreas = new();
    static readonly List<CoverFitter> _covers = new();
    static readonly List<(int depth, int seq, ContentSizeFitter f)> _fitters = new();
    static readonly List<(int depth, int seq, LayoutGroup g)> _groups = new();
    static bool _running;

    internal static void Run()
    {
        if (_running) { RunWith(new(), new(), new(), new()); return; }
        _running = true;
        try { RunWith(_safeAreas, _covers, _fitters, _groups); }
        finally
        {
            _running = false;
            _safeAreas.Clear(); _covers.Clear(); _fitters.Clear(); _groups.Clear();
        }
    }

    static void RunWith(List<SafeAreaFitter> safe, List<CoverFitter> covers, List<(int depth, int seq, ContentSizeFitter f)> fitters, List<(int depth, int seq, LayoutGroup g)> groups)
    {
        safe.Clear(); covers.Clear(); fitters.Clear(); groups.Clear();
        var safeLive = SafeAreaFitter.Live;
        for (int i = 0; i < safeLive.Count; i++) safe.Add(safeLive[i]);
        foreach (var f in safe) if (f && f.IsActiveAndEnabled) f.Apply();
        // Covers follow their parents, which only the safe areas above may have moved.
        var coverLive = CoverFitter.Live;
        for (int i = 0; i < coverLive.Count; i++) covers.Add(coverLive[i]);
        foreach (var f in covers) if (f && f.IsActiveAndEnabled) f.Apply();
        // Sizes from the inside out, then places from the outside in (equal depths in the order they were enabled).
        var fitLive = ContentSizeFitter.Live;
        for (int i = 0; i < fitLive.Count; i++)
        {
            var f = fitLive[i];
            if (f && f.IsActiveAndEnabled) fitters.Add((LayoutUtility.Depth(f.Transform), i, f));
        }
        fitters.Sort(static (a, b) => a.depth != b.depth ? b.depth.CompareTo(a.depth) : a.seq.CompareTo(b.seq));
        foreach (var (_, _, f) in fitters) f.Apply();
        var groupLive = LayoutGroup.Live;
        for (int i = 0; i < groupLive.Count; i++)
        {
            var g = groupLive[i];
            if (g && g.IsActiveAndEnabled) groups.Add((LayoutUtility.Depth(g.Transform), i, g));
        }
        groups.Sort(static (a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.seq.CompareTo(b.seq));
        foreach (var (_, _, g) in groups) g.Apply();
        // A fitter whose size depends on children just placed catches up in the same frame.
        foreach (var (_, _, f) in fitters) f.Apply();
    }
}
