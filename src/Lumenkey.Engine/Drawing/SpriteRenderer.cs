using System.Numerics;

namespace Lumenkey.Engine.Drawing;

/// <summary>
/// Draws a sprite in the world at its transform, tinted, optionally flipped. Order: sorting layer,
/// then sorting order, then z (smaller z in front), then hierarchy order.
/// </summary>
public sealed class SpriteRenderer : Behaviour
{
    internal override int ExpectedVertices => 6;

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = TextLayout.Rgba(1, 1, 1, 1);
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public int SortingOrder { get; set; }
    public int SortingLayer { get; set; }

    static readonly List<SpriteRenderer> _enabled = new();
    internal static IReadOnlyList<SpriteRenderer> Live => _enabled;

    // Renderers made and not destroyed: the live list and the drawing's per-frame lists have room for
    // all of them from the moment they are made (a pool filled at a run's set-up), so turning pooled
    // ones on in play grows nothing.
    static int _made;
    internal static int Made => _made;
    bool _counted = true;

    public SpriteRenderer()
    {
        _made++;
        if (_enabled.Capacity < _made) _enabled.Capacity = Math.Max(_made, 2 * _enabled.Capacity);
    }
    static int _seq;
    internal int Seq;

    // Where this renderer stands in the live list (-1: not in it), so that turning a renderer on or
    // off costs the same with ten sprites as with ten thousand. The draw order never depends on the
    // list's order (the hierarchy settles ties).
    int _liveIndex = -1;

    protected internal override void OnEnable()
    {
        if (_liveIndex >= 0) return;
        _liveIndex = _enabled.Count;
        _enabled.Add(this);
        Seq = ++_seq;
    }

    protected internal override void OnDisable() => Unlist();
    protected internal override void OnDestroyed()
    {
        Unlist();
        if (_counted) { _counted = false; _made--; }
    }

    void Unlist()
    {
        int i = _liveIndex;
        if (i < 0) return;
        _liveIndex = -1;
        if (i >= _enabled.Count || !ReferenceEquals(_enabled[i], this)) { _enabled.Remove(this); return; }
        int last = _enabled.Count - 1;
        if (i < last) { var moved = _enabled[last]; _enabled[i] = moved; moved._liveIndex = i; }
        _enabled.RemoveAt(last);
    }

    /// <summary>Local rectangle of the sprite's frame around the pivot, in world units.</summary>
    public Rect LocalBounds
    {
        get
        {
            if (Sprite == null) return new Rect(0, 0, 0, 0);
            var size = Sprite.WorldSize;
            return new Rect(-Sprite.Pivot.X * size.X, -Sprite.Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>World-space corners bl, tl, tr, br of the sprite's frame.</summary>
    public void GetWorldCorners(Span<Vector2> four)
    {
        var r = LocalBounds;
        var m = Transform.LocalToWorld;
        four[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        four[1] = Vector2.Transform(new Vector2(r.X, r.Y + r.Height), m);
        four[2] = Vector2.Transform(new Vector2(r.X + r.Width, r.Y + r.Height), m);
        four[3] = Vector2.Transform(new Vector2(r.X + r.Width, r.Y), m);
    }

    internal void Populate(DrawContext ctx)
    {
        var s = Sprite;
        if (s == null) return;
        float ppu = s.PixelsPerUnit;
        var frame = s.FrameSize / ppu;
        float fx0 = -s.Pivot.X * frame.X, fyTop = (1 - s.Pivot.Y) * frame.Y;
        // The drawn part of a trimmed frame.
        float x0 = fx0 + s.TrimOffset.X / ppu;
        float y1 = fyTop - s.TrimOffset.Y / ppu;
        float x1 = x0 + s.SourceRect.Width / ppu;
        float y0 = y1 - s.SourceRect.Height / ppu;
        if (FlipX) { (x0, x1) = (-x1, -x0); }
        if (FlipY) { (y0, y1) = (-y1, -y0); }
        var (u0, v0, u1, v1) = s.Uv;
        if (FlipX) (u0, u1) = (u1, u0);
        if (FlipY) (v0, v1) = (v1, v0);
        ctx.RectQuad(x0, y0, x1, y1, u0, v0, u1, v1, Color);
    }
}
