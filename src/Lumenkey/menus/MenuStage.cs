using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.UI;
using Lumenkey.Gameplay;

namespace Lumenkey.Menus;

/// <summary>
/// The living backdrop of a menu: the stage picture fitted to the window (cropped, or extended with
/// the sky beside it, never stretched), the figures idling on the stage, and the note tiles floating
/// in the free room. Laid out again when the window or the banner changes: a figure moves outwards
/// when a title or a button would cover its face, and a tile is shown only where it touches no title,
/// button, face or other tile.
/// </summary>
public sealed class MenuStage : Behaviour
{
    /// <summary>The backdrop picture's size in pixels (the content builder draws it so).</summary>
    public const float PictureW = 720, PictureH = 1280;
    /// <summary>Where the figures' feet stand, as a share of the picture's height from its foot.</summary>
    public const float StageLine = 0.165f;
    /// <summary>A figure's height as a share of the layout unit (the picture's height at the reference width).</summary>
    public const float FigureShare = 0.25f;
    /// <summary>The frame of a figure's sprite (width over height) and where its face lies in it (x, y from the foot, w, h; shares).</summary>
    public const float FrameAspect = 280f / 300f;
    public static readonly Rect FaceInFrame = new(0.27f, 0.52f, 0.46f, 0.42f);
    /// <summary>The tiles' size as a share of the layout unit, and their drift either side.</summary>
    public const float TileShare = 0.055f, TileDrift = 10f;
    /// <summary>A wide window extends the picture with the sky when cropping would cut more than this share (the full-screen covers keep the same rule).</summary>
    const float MaxCrop = 0.2f;

    public RectTransform? picture;
    /// <summary>The banner's height over the window's width (0 without a banner), handed by the builder.</summary>
    [NotCopied] public Func<float>? bannerShare;
    public readonly List<MenuFigureSpot> figures = new();
    public readonly List<RectTransform> tiles = new();
    /// <summary>Where the tiles may float: centres as shares of the stage's rect (x, y from the foot).</summary>
    public readonly List<Vector2> tileSpots = new();

    [NotCopied] float _w = -1, _h = -1, _banner = -1;
    [NotCopied] int _settle;
    [NotCopied] readonly List<Rect> _clear = new();
    [NotCopied] readonly List<Rect> _placed = new();

    /// <summary>How many times the stage was laid out (a test counts that an unchanged window costs nothing).</summary>
    public int Layouts { get; private set; }

    // Screens fill in over their first moments (lists, loaded pictures): laid out again at these ages (seconds).
    static readonly float[] SettleAt = { 0.25f, 0.6f, 1.5f };
    [NotCopied] float _age;
    [NotCopied] int _nextSettle;

    protected override void OnEnable() { _settle = 3; _age = 0; _nextSettle = 0; }

    protected override void OnLateUpdate()
    {
        var rt = RectTransform;
        if (rt == null) return;
        var size = rt.Rect;
        float banner = bannerShare?.Invoke() ?? 0f;
        // The first frames settle the canvas scale and the banner's lift, the first moments the screen's
        // content; after that only a change of the window or the banner lays out again.
        _age += Time.UnscaledDeltaTime;
        if (_settle > 0) _settle--;
        else if (_nextSettle < SettleAt.Length && _age >= SettleAt[_nextSettle]) _nextSettle++;
        else if (size.Width == _w && size.Height == _h && banner == _banner) return;
        _w = size.Width; _h = size.Height; _banner = banner;
        Relayout();
    }

    /// <summary>The layout unit: the picture's height when the window has the reference shape, kept from growing past the width.</summary>
    public static float Unit(float w, float h) => MathF.Min(h, w * PictureH / PictureW);

    /// <summary>The picture's scale for an area of this size: cover, unless a wide area would crop too much (then the sky extends it).</summary>
    public static float PictureScale(float w, float h) => CoverFitter.Scale(new Vector2(w, h), new Vector2(PictureW, PictureH), MaxCrop);

    public void Relayout()
    {
        var rt = RectTransform;
        if (rt == null) return;
        Layouts++;
        var r = rt.Rect;
        float w = r.Width, h = r.Height;
        if (w <= 0 || h <= 0) return;
        float s = PictureScale(w, h);
        if (picture != null)
        {
            picture.AnchorMin = picture.AnchorMax = new Vector2(0.5f, 0f);
            picture.Pivot = new Vector2(0.5f, 0f);
            picture.AnchoredPosition = Vector2.Zero;
            picture.SizeDelta = new Vector2(PictureW * s, PictureH * s);
        }
        float unit = Unit(w, h);
        GatherKeepClear();
        _placed.Clear();

        // Figures: feet on the stage line, moved outwards while a title or a button covers the face.
        float feet = PictureH * s * StageLine;
        float fh = unit * FigureShare, fw = fh * FrameAspect;
        foreach (var f in figures)
        {
            if (f.rect == null) continue;
            bool shown = false;
            foreach (float dx in f.offsets)
            {
                var local = new Rect(w / 2 + dx * unit - fw / 2, feet, fw, fh);
                var face = Face(local);
                if (face.X < 0 || face.X + face.Width > w || !Clear(ToWorld(rt, face))) continue;
                Place(f.rect, local);
                _placed.Add(ToWorld(rt, face));
                shown = true;
                break;
            }
            f.rect.Entity.SetActive(shown);
        }

        // Tiles: a free spot each, in the order the spots are listed.
        float ts = unit * TileShare;
        // The footprint covers the tile turned by its shake (up to 15 degrees) and its drift either side.
        float half = ts * 0.61f;
        int next = 0;
        foreach (var tile in tiles)
        {
            bool shown = false;
            while (next < tileSpots.Count && !shown)
            {
                var c = tileSpots[next++];
                var foot = new Rect(c.X * w - half - TileDrift, c.Y * h - half, 2 * (half + TileDrift), 2 * half);
                if (foot.X < 0 || foot.Y < 0 || foot.X + foot.Width > w || foot.Y + foot.Height > h) continue;
                var world = ToWorld(rt, foot);
                if (!Clear(world)) continue;
                Place(tile, new Rect(c.X * w - ts / 2, c.Y * h - ts / 2, ts, ts));
                _placed.Add(world);
                shown = true;
            }
            tile.Entity.SetActive(shown);
        }
    }

    /// <summary>The face of a figure standing in <paramref name="figure"/> (both in the stage's own units, y from the foot).</summary>
    public static Rect Face(Rect figure) =>
        new(figure.X + FaceInFrame.X * figure.Width, figure.Y + FaceInFrame.Y * figure.Height, FaceInFrame.Width * figure.Width, FaceInFrame.Height * figure.Height);

    /// <summary>The face of a shown figure in world units.</summary>
    public static Rect FaceWorld(RectTransform figure)
    {
        var w = WorldRect(figure);
        return Face(w);
    }

    bool Clear(Rect world)
    {
        foreach (var k in _clear) if (Overlaps(k, world)) return false;
        foreach (var k in _placed) if (Overlaps(k, world)) return false;
        return true;
    }

    public static bool Overlaps(Rect a, Rect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    static void Place(RectTransform t, Rect local)
    {
        t.AnchorMin = t.AnchorMax = Vector2.Zero;
        t.Pivot = new Vector2(0.5f, 0f);
        t.AnchoredPosition = new Vector2(local.X + local.Width / 2, local.Y);
        t.SizeDelta = new Vector2(local.Width, local.Height);
    }

    /// <summary>What must stay uncovered: every shown button and text of the screen's canvases outside this stage.</summary>
    void GatherKeepClear()
    {
        _clear.Clear();
        foreach (var t in KeepClearOf(Transform)) _clear.Add(WorldRect(t));
    }

    /// <summary>
    /// The rectangles of the shown buttons, texts and touch-taking panels on the stage's own canvas (overlays, toasts and
    /// the banner come and go above it) that a stage under <paramref name="stage"/> must keep clear of;
    /// a test checks the same ones.
    /// </summary>
    public static List<RectTransform> KeepClearOf(Transform stage)
    {
        var list = new List<RectTransform>();
        var root = stage.Entity.GetComponentInParent<Canvas>()?.RootCanvas;
        foreach (var sel in Entity.FindAll<Selectable>())
            if (sel.IsActiveAndEnabled && sel.RectTransform != null && !sel.Transform.IsChildOf(stage) && OnCanvas(sel, root)) list.Add(sel.RectTransform);
        foreach (var text in Entity.FindAll<Text>())
        {
            if (!text.IsActiveAndEnabled || text.RectTransform == null || text.Transform.IsChildOf(stage) || text.Content.Length == 0 || !OnCanvas(text, root)) continue;
            // A button's label lies inside the button; a toast comes and goes above everything.
            if (text.Entity.GetComponentInParent<Selectable>() != null || text.Entity.GetComponentInParent<ToastHolder>() != null) continue;
            list.Add(text.RectTransform);
        }
        // Panels that take touches (list frames, plates) hide what floats behind them.
        foreach (var img in Entity.FindAll<Image>())
        {
            if (!img.IsActiveAndEnabled || !img.RaycastTarget || img.RectTransform == null || img.Transform.IsChildOf(stage) || !OnCanvas(img, root)) continue;
            if (img.Entity.GetComponentInParent<Selectable>() != null) continue;
            list.Add(img.RectTransform);
        }
        return list;
    }

    static bool OnCanvas(Component c, Canvas? root) => root == null || c.Entity.GetComponentInParent<Canvas>()?.RootCanvas == root;

    static Rect ToWorld(RectTransform space, Rect local)
    {
        var m = space.LocalToWorld;
        var r = space.Rect;
        var a = Vector2.Transform(new Vector2(r.X + local.X, r.Y + local.Y), m);
        var b = Vector2.Transform(new Vector2(r.X + local.X + local.Width, r.Y + local.Y + local.Height), m);
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>The world rectangle of an interface element.</summary>
    public static Rect WorldRect(RectTransform t)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        t.GetWorldCorners(c);
        float x0 = MathF.Min(c[0].X, c[2].X), x1 = MathF.Max(c[0].X, c[2].X);
        float y0 = MathF.Min(c[0].Y, c[2].Y), y1 = MathF.Max(c[0].Y, c[2].Y);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}

/// <summary>A figure of a menu's stage and where it may stand: feet offsets from the centre in layout units, tried in order.</summary>
public sealed class MenuFigureSpot
{
    public RectTransform? rect;
    public float[] offsets = Array.Empty<float>();
}

/// <summary>
/// A figure on a menu: the figure's own animator plays its idle clip on an interface image, at the
/// menu's tempo.
/// </summary>
public sealed class MenuFigure : Behaviour
{
    /// <summary>The menus' tempo for the figures' idle (beats a minute).</summary>
    public const int Tempo = 100;

    protected override void OnStart()
    {
        var c = GetComponent<Character>();
        if (c != null) c.Idle(Tempo);
    }
}
