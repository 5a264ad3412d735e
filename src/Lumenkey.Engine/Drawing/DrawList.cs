using System.Numerics;

namespace Lumenkey.Engine.Drawing;

/// <summary>One corner of a drawn triangle: screen pixels (origin top-left), texture coordinates, colour.</summary>
public struct DrawVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color Color;
    public DrawVertex(Vector2 p, Vector2 uv, Color c) { Position = p; Uv = uv; Color = c; }
}

/// <summary>
/// What one renderer or graphic draws this frame: triangles (three vertices each) over one texture,
/// or glyph quads of a font, optionally clipped to a screen rectangle.
/// </summary>
public sealed class DrawItem
{
    public Component Owner { get; internal set; } = null!;
    public Texture? Texture { get; internal set; }
    public Font? Font { get; internal set; }
    public Font? BoldFont { get; internal set; }
    public readonly List<DrawVertex> Vertices = new();
    /// <summary>For font items: the code point of each quad (six vertices) and whether it is bold.</summary>
    public readonly List<(int codepoint, bool bold)> Glyphs = new();
    /// <summary>Screen rectangle (x, y from the top-left) outside which nothing is drawn.</summary>
    public Rect? Clip { get; internal set; }
    /// <summary>The visible text of a text item (tags removed, lines joined by '\n').</summary>
    /// <remarks>Made from the text's layout when read (drawing makes no string); read it in the frame it was drawn.</remarks>
    public string? Text { get => _text ?? TextLayout?.JoinedText; internal set => _text = value; }
    string? _text;
    internal TextLayoutResult? TextLayout { get; set; }
    /// <summary>The first vertex colour (the graphic's colour after groups and state tints).</summary>
    public Color Color { get; internal set; }
    public int SortingLayer { get; internal set; }
    public int SortingOrder { get; internal set; }

    /// <summary>Screen rectangle around every vertex.</summary>
    public Rect Bounds
    {
        get
        {
            if (Vertices.Count == 0) return new Rect(0, 0, 0, 0);
            var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
            foreach (var v in Vertices) { min = Vector2.Min(min, v.Position); max = Vector2.Max(max, v.Position); }
            return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    internal DrawList? _list;
    internal int _frame = -1;

    internal void Reset()
    {
        Vertices.Clear(); Glyphs.Clear(); Texture = null; Font = null; BoldFont = null; Clip = null; Text = null; TextLayout = null; Owner = null!;
    }

    public override string ToString() => $"DrawItem({Owner?.Entity?.Name} {Owner?.GetType().Name}{(Text != null ? " \"" + Text + "\"" : "")})";
}

/// <summary>Everything drawn in one frame, back to front. Built every frame, with or without a window.</summary>
public sealed class DrawList
{
    readonly List<DrawItem> _items = new();
    public IReadOnlyList<DrawItem> Items => _items;
    public int Frame { get; internal set; }
    public Color Background { get; internal set; }

    /// <summary>
    /// The owner's item for this frame: the one it drew with before (so its vertex lists are already
    /// the size it needs and a steady frame makes no garbage) or the one made for it in advance, else a new one.
    /// </summary>
    internal DrawItem Add(Component owner)
    {
        var item = owner._drawItem;
        if (item == null || (item._list != null && item._list != this) || item._frame == _stamp)
        {
            item = new DrawItem();
            owner._drawItem = item;
        }
        item.Reset();
        item._list = this;
        item._frame = _stamp;
        item.Owner = owner;
        _items.Add(item);
        return item;
    }

    /// <summary>Room for <paramref name="n"/> items (grown to twice what it had at least).</summary>
    internal void Reserve(int n)
    {
        if (_items.Capacity < n) _items.Capacity = Math.Max(n, 2 * _items.Capacity);
    }

    internal void RemoveLast()
    {
        var it = _items[^1];
        _items.RemoveAt(_items.Count - 1);
        it.Reset();
    }

    // Counts the lists built, so that an item is handed out once per list.
    int _stamp;

    /// <summary>
    /// Starts a new list. The items stay with their owners for the next (their lists keep their size),
    /// emptied: an item holds no picture or text of what it drew before.
    /// </summary>
    internal void Clear()
    {
        foreach (var it in _items) it.Reset();
        _items.Clear();
        _stamp++;
    }

    /// <summary>Position of the owner's item in draw order (later is in front), or -1.</summary>
    public int IndexOf(Component owner)
    {
        for (int i = 0; i < _items.Count; i++) if (ReferenceEquals(_items[i].Owner, owner)) return i;
        return -1;
    }

    public DrawItem? Find(Component owner)
    {
        int i = IndexOf(owner);
        return i < 0 ? null : _items[i];
    }

    /// <summary>Text items whose visible text contains the given text.</summary>
    public IEnumerable<DrawItem> TextsContaining(string s) => _items.Where(i => i.Text != null && i.Text.Contains(s));
}

/// <summary>Maps a graphic's local rect coordinates to screen pixels while it adds geometry.</summary>
internal sealed class DrawContext
{
    public DrawItem Item = null!;
    public Matrix3x2 LocalToWorld;
    /// <summary>World to screen: screen-space canvases use pixels with y up, world-space goes through the camera.</summary>
    public bool ThroughCamera;
    public Vector2 CamCenter; public float CamPpu; public float ScreenH;
    public Color Tint = TextLayout.Rgba(1, 1, 1, 1);

    public Vector2 ToScreen(Vector2 local)
    {
        var w = Vector2.Transform(local, LocalToWorld);
        if (ThroughCamera) return Camera.Map(CamCenter, CamPpu, w);
        return new Vector2(w.X, ScreenH - w.Y);
    }

    public Color Mul(Color c) => new() { R = c.R * Tint.R, G = c.G * Tint.G, B = c.B * Tint.B, A = c.A * Tint.A };

    /// <summary>A quad from local corners bl, tl, tr, br with their texture coordinates.</summary>
    public void Quad(Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Vector2 uvBl, Vector2 uvTl, Vector2 uvTr, Vector2 uvBr, Color c)
    {
        var col = Mul(c);
        var sbl = ToScreen(bl); var stl = ToScreen(tl); var str = ToScreen(tr); var sbr = ToScreen(br);
        var v = Item.Vertices;
        v.Add(new DrawVertex(stl, uvTl, col)); v.Add(new DrawVertex(sbl, uvBl, col)); v.Add(new DrawVertex(sbr, uvBr, col));
        v.Add(new DrawVertex(stl, uvTl, col)); v.Add(new DrawVertex(sbr, uvBr, col)); v.Add(new DrawVertex(str, uvTr, col));
    }

    /// <summary>An axis-aligned local rectangle mapped to a uv rectangle (u0,v0 at the top-left).</summary>
    public void RectQuad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color c)
        => Quad(new(x0, y0), new(x0, y1), new(x1, y1), new(x1, y0), new(u0, v1), new(u0, v0), new(u1, v0), new(u1, v1), c);

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Vector2 ua, Vector2 ub, Vector2 uc, Color col)
    {
        var k = Mul(col);
        Item.Vertices.Add(new DrawVertex(ToScreen(a), ua, k));
        Item.Vertices.Add(new DrawVertex(ToScreen(b), ub, k));
        Item.Vertices.Add(new DrawVertex(ToScreen(c), uc, k));
    }
}
