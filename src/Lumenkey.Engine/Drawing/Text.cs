using System.Numerics;

namespace Lumenkey.Engine.Drawing;

/// <summary>
/// Text over the entity's rect: em size in canvas units, alignment, wrapping at the rect's width,
/// best fit between MinSize and MaxSize, and rich-text tags (&lt;color=#RRGGBB&gt;, &lt;b&gt;, &lt;size=N&gt;).
/// Measuring works the same with or without a window.
/// </summary>
public sealed class Text : Graphic
{
    // The text is a string, or the first _length chars of _buffer when set from a span (then the
    // string is made only when something reads Content). _version counts the changes.
    string? _content = "";
    char[] _buffer = Array.Empty<char>();
    int _length;
    int _version;

    public string Content
    {
        get => _content ??= new string(_buffer, 0, _length);
        set
        {
            value ??= "";
            if (!Chars.SequenceEqual(value)) _version++;
            _content = value;
            _length = 0;
        }
    }

    /// <summary>The text as it stands, read without making a string.</summary>
    public ReadOnlySpan<char> Chars => _content != null ? _content.AsSpan() : _buffer.AsSpan(0, _length);

    /// <summary>
    /// Shows these characters: copied into the text's own storage, so a number or line that changes
    /// often (a score, a counter) makes no new string; an unchanged text keeps its layout.
    /// </summary>
    public void SetText(ReadOnlySpan<char> chars)
    {
        if (Chars.SequenceEqual(chars)) return;
        if (_buffer.Length < chars.Length) _buffer = new char[Roomy(chars.Length)];
        chars.CopyTo(_buffer);
        _length = chars.Length;
        _content = null;
        _version++;
    }

    /// <summary>A new storage for <paramref name="length"/> characters with room to grow (a count gaining digits keeps it).</summary>
    int Roomy(int length) => Math.Max(length + length / 2 + 8, _buffer.Length * 2);

    /// <summary>Shows the builder's characters (see <see cref="SetText(ReadOnlySpan{char})"/>).</summary>
    public void SetText(System.Text.StringBuilder chars)
    {
        if (chars.Equals(Chars)) return;
        if (_buffer.Length < chars.Length) _buffer = new char[Roomy(chars.Length)];
        chars.CopyTo(0, _buffer.AsSpan(), chars.Length);
        _length = chars.Length;
        _content = null;
        _version++;
    }
    /// <summary>Null draws with the built-in DejaVu Sans (and its bold face).</summary>
    public Font? Font { get; set; }
    public Font? BoldFont { get; set; }
    public int FontSize { get; set; } = 32;
    public bool Bold { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool BestFit { get; set; }
    public int MinSize { get; set; } = 10;
    public int MaxSize { get; set; } = 40;
    public bool RichText { get; set; } = true;
    public bool Wrap { get; set; } = true;
    public float LineSpacing { get; set; } = 1f;
    /// <summary>The outline's width in the text's own units (0: none), drawn in <see cref="OutlineColor"/> around every glyph.</summary>
    public float OutlineSize { get => _outline; set => _outline = float.IsFinite(value) && value > 0 ? value : 0; }
    public Color OutlineColor { get; set; } = new(0.1f, 0.06f, 0.18f, 1f);
    /// <summary>The drop shadow's offset (x right, y down, in the text's own units; zero: none), drawn in <see cref="ShadowColor"/> under the outline.</summary>
    public Vector2 ShadowOffset { get; set; }
    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.55f);
    float _outline;
    /// <summary>Shifts the lines left by this much (an input field keeps its caret in sight).</summary>
    internal float ScrollX;

    Font Regular => Bold ? (BoldFont ?? Drawing.Font.DefaultBold) : (Font ?? Drawing.Font.Default);
    Font BoldFace => BoldFont ?? (Font == null ? Drawing.Font.DefaultBold : Font);

    // The last layout, reused while nothing that shapes it has changed.
    (int version, int size, float width, bool wrap, bool rich, bool bold, Font? f, Font? bf, float ls, bool fit, int min, int max, float height) _key;
    TextLayoutResult? _cached;

    /// <summary>
    /// The laid-out lines for the current rect (the best-fit size when BestFit is set). The result is
    /// laid out again in place when the text changes: read it before changing the text.
    /// </summary>
    public TextLayoutResult Layout()
    {
        var r = LocalRect;
        var key = (_version, FontSize, r.Width, Wrap, RichText, Bold, Font, BoldFont, LineSpacing, BestFit, MinSize, MaxSize, BestFit ? r.Height : 0f);
        if (_cached != null && key == _key) return _cached;
        // The previous layout's objects are laid out again: a changed text makes no new lists.
        var chars = TextLayout.ParseInto(Chars, RichText, _chars);
        var res = _cached ?? new TextLayoutResult();
        _cached = null;
        try
        {
            if (BestFit)
            {
                var trial = _spare ?? new TextLayoutResult();
                _spare = null;
                int lo = Math.Max(1, Math.Min(MinSize, MaxSize)), hi = Math.Max(MinSize, MaxSize);
                TextLayout.LayoutInto(res, chars, Regular, BoldFace, lo, r.Width, Wrap, LineSpacing);
                while (lo < hi)
                {
                    int mid = (lo + hi + 1) / 2;
                    TextLayout.LayoutInto(trial, chars, Regular, BoldFace, mid, r.Width, Wrap, LineSpacing);
                    if (Fits(trial, r)) { lo = mid; (res, trial) = (trial, res); }
                    else hi = mid - 1;
                }
                if (res.Size != lo) TextLayout.LayoutInto(res, chars, Regular, BoldFace, lo, r.Width, Wrap, LineSpacing);
                _spare = trial;
            }
            else TextLayout.LayoutInto(res, chars, Regular, BoldFace, FontSize, r.Width, Wrap, LineSpacing);
        }
        finally { chars.Clear(); }
        _key = key; _cached = res;
        return res;
    }

    // Shared by every text's layout (main thread only); a text keeps a spare result for best fit.
    static readonly List<StyledChar> _chars = new();
    TextLayoutResult? _spare;

    static bool Fits(TextLayoutResult t, Rect r) => t.Height <= r.Height + 0.01f && t.Width <= r.Width + 0.01f;

    /// <summary>The em size the text is drawn at.</summary>
    public float ResolvedFontSize => Layout().Size;

    /// <summary>Width of the text unwrapped, at FontSize.</summary>
    public float PreferredWidth
    {
        get
        {
            var chars = TextLayout.ParseInto(Chars, RichText, _chars);
            try { return TextLayout.LayoutInto(Measured, chars, Regular, BoldFace, FontSize, 0, false, LineSpacing).Width; }
            finally { chars.Clear(); }
        }
    }

    /// <summary>Height of the text at FontSize, wrapped at the rect's width when Wrap is set.</summary>
    public float PreferredHeight
    {
        get
        {
            var chars = TextLayout.ParseInto(Chars, RichText, _chars);
            try { return TextLayout.LayoutInto(Measured, chars, Regular, BoldFace, FontSize, LocalRect.Width, Wrap, LineSpacing).Height; }
            finally { chars.Clear(); }
        }
    }

    // Measuring lays out into this result and reads one figure.
    static readonly TextLayoutResult Measured = new();

    public override Vector2 PreferredSize => new(PreferredWidth, PreferredHeight);

    /// <summary>The visible text (tags removed).</summary>
    public string VisibleText => TextLayout.StripTags(Content, RichText);

    // The eight directions of the outline's copies (a unit step each).
    static readonly Vector2[] OutlineSteps =
    {
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    };

    /// <summary>
    /// Makes room in this text's draw item for <paramref name="glyphs"/> glyphs with their shadow and
    /// outline copies: a text that grows later (a count gaining a digit) is then drawn without garbage.
    /// </summary>
    public void ReserveGlyphs(int glyphs)
    {
        if (glyphs <= 0) return;
        int copies = 1 + (ShadowOffset != Vector2.Zero && ShadowColor.A > 0 ? 1 : 0) + (_outline > 0 && OutlineColor.A > 0 ? OutlineSteps.Length : 0);
        ReserveDrawItem(glyphs * copies * 6, glyphs * copies);
    }

    internal override void Populate(DrawContext ctx, Rect r)
    {
        var lay = Layout();
        var item = ctx.Item;
        item.Font = Regular; item.BoldFont = BoldFace;
        item.TextLayout = lay;
        // Back to front: the shadow, the outline, the glyphs.
        if (ShadowOffset != Vector2.Zero && ShadowColor.A > 0)
            EmitGlyphs(ctx, lay, r, ShadowOffset.X, -ShadowOffset.Y, ShadowColor);
        if (_outline > 0 && OutlineColor.A > 0)
            foreach (var step in OutlineSteps) EmitGlyphs(ctx, lay, r, step.X * _outline, step.Y * _outline, OutlineColor);
        EmitGlyphs(ctx, lay, r, 0, 0, null);
    }

    /// <summary>One copy of the laid-out glyphs, moved by (dx, dy) and drawn in <paramref name="solid"/> (null: the text's own colours).</summary>
    void EmitGlyphs(DrawContext ctx, TextLayoutResult lay, Rect r, float dx, float dy, Color? solid)
    {
        var item = ctx.Item;
        int gi = 0;
        float top = r.Y + r.Height + dy;
        for (int li = 0; li < lay.LineGlyphCounts.Count; li++)
        {
            // The glyphs of this line are the next run of placed glyphs.
            float lineW = lay.LineWidths[li];
            var off = TextLayout.AlignOffset(Alignment, r.Width, r.Height, lineW, lay.Height);
            int count = lay.LineGlyphCounts[li];
            for (int k = 0; k < count && gi < lay.Glyphs.Count; k++, gi++)
            {
                var g = lay.Glyphs[gi];
                if (g.Codepoint == ' ' || g.Codepoint < 32) continue;
                var f = g.Bold ? BoldFace : Regular;
                var gl = f.GetGlyph(g.Codepoint);
                if (gl.Width <= 0 || gl.Height <= 0) continue;
                float s = f.ScaleFor(g.Size);
                float x0 = r.X + dx + off.X - ScrollX + g.X + gl.OffsetX * s;
                float yTop = top - (off.Y + g.Y + gl.OffsetY * s);
                float x1 = x0 + gl.Width * s, yBot = yTop - gl.Height * s;
                float alpha = g.Color is { } tc ? tc.A * Color.A : Color.A;
                Color col;
                if (solid is { } sc) col = TextLayout.Rgba(sc.R, sc.G, sc.B, sc.A * alpha);
                else col = g.Color is { } c ? TextLayout.Rgba(c.R, c.G, c.B, c.A * Color.A) : Color;
                ctx.RectQuad(x0, yBot, x1, yTop, 0, 0, 1, 1, col);
                item.Glyphs.Add((g.Codepoint, g.Bold));
            }
        }
    }
}
