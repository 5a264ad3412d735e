using System.Globalization;
using System.Numerics;
using System.Text;

namespace Lumenkey.Engine.Drawing;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>One styled code point of a text after its rich-text tags are read.</summary>
public readonly record struct StyledChar(int Codepoint, Color? Color, bool Bold, float SizeScale, float? Size);

/// <summary>One placed glyph: position of its pen origin at the line top, in pixels from the rect's top-left.</summary>
public readonly record struct PlacedGlyph(int Codepoint, float X, float Y, float Size, Color? Color, bool Bold);

public sealed class TextLayoutResult
{
    public readonly List<PlacedGlyph> Glyphs = new();
    public readonly List<float> LineWidths = new();
    /// <summary>How many placed glyphs each line has (the lines' glyphs follow each other in <see cref="Glyphs"/>).</summary>
    public readonly List<int> LineGlyphCounts = new();
    public float Width;   // widest line
    public float Height;  // all lines
    public float Size;    // the em size used (best fit may shrink it)

    // The lines as strings, made only when something reads them: laying out makes no strings.
    readonly List<string> _lines = new();
    bool _linesMade;
    string? _joined;

    /// <summary>The visible text of each line (made when first read after a layout).</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            if (_linesMade) return _lines;
            _lines.Clear();
            var sb = new StringBuilder();
            int gi = 0;
            foreach (int count in LineGlyphCounts)
            {
                sb.Clear();
                for (int k = 0; k < count; k++) TextLayout.AppendCodepoint(sb, Glyphs[gi++].Codepoint);
                _lines.Add(sb.ToString());
            }
            _linesMade = true;
            return _lines;
        }
    }

    /// <summary>The lines joined by '\n' (made when first read after a layout).</summary>
    public string JoinedText => _joined ??= Lines.Count == 1 ? Lines[0] : string.Join("\n", Lines);

    internal void Clear(float size)
    {
        Glyphs.Clear(); LineWidths.Clear(); LineGlyphCounts.Clear();
        _lines.Clear(); _linesMade = false;
        Width = 0; Height = 0; Size = size; _joined = null;
    }
}

/// <summary>Rich-text parsing, measuring, wrapping and alignment, shared by drawing and measuring.</summary>
public static class TextLayout
{
    /// <summary>Reads &lt;color=#RRGGBB[AA]&gt;, &lt;b&gt;, &lt;i&gt; and &lt;size=N&gt; tags; anything else stays literal text.</summary>
    public static List<StyledChar> Parse(string text, bool rich) => ParseInto(text.AsSpan(), rich, new List<StyledChar>(text.Length));

    // Reused by each parse (on the main thread): reading tags makes no garbage of its own.
    static readonly Stack<Color> _colors = new();
    static readonly Stack<float> _sizes = new();

    /// <summary>Parse into a list the caller keeps (cleared first).</summary>
    internal static List<StyledChar> ParseInto(ReadOnlySpan<char> text, bool rich, List<StyledChar> result)
    {
        result.Clear();
        var colors = _colors; colors.Clear();
        var sizes = _sizes; sizes.Clear();
        int bold = 0;
        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (rich && ch == '<')
            {
                int close = text[(i + 1)..].IndexOf('>');
                if (close >= 0)
                {
                    close += i + 1;
                    var tag = text.Slice(i + 1, close - i - 1);
                    if (TryApplyTag(tag, colors, sizes, ref bold)) { i = close + 1; continue; }
                }
            }
            int cp = ch;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            { cp = char.ConvertToUtf32(ch, text[i + 1]); i++; }
            else if (char.IsSurrogate(ch)) cp = 0xFFFD; // a broken pair shows as the replacement mark
            i++;
            if (ch == '\r') continue;
            result.Add(new StyledChar(cp, colors.Count > 0 ? colors.Peek() : null, bold > 0, 1, sizes.Count > 0 ? sizes.Peek() : null));
        }
        colors.Clear(); sizes.Clear();
        return result;
    }

    static bool IsPrintableAscii(ReadOnlySpan<char> s)
    {
        foreach (var ch in s) if (ch < ' ' || ch > '~') return false;
        return true;
    }

    static bool Is(ReadOnlySpan<char> s, string word) => s.Equals(word, StringComparison.OrdinalIgnoreCase);

    /// <summary>A tag read in place: printable ASCII (every tag there is) makes no strings; anything else is read as a string.</summary>
    static bool TryApplyTag(ReadOnlySpan<char> t, Stack<Color> colors, Stack<float> sizes, ref int bold)
    {
        if (t.Length == 0 || char.IsWhiteSpace(t[0]) || char.IsWhiteSpace(t[^1])) return false;
        if (!IsPrintableAscii(t)) return TryApplyTag(t.ToString(), colors, sizes, ref bold);
        if (Is(t, "b")) { bold++; return true; }
        if (Is(t, "/b")) { if (bold > 0) bold--; return true; }
        if (Is(t, "i") || Is(t, "/i")) return true;
        if (Is(t, "/color")) { if (colors.Count > 0) colors.Pop(); return true; }
        if (Is(t, "/size")) { if (sizes.Count > 0) sizes.Pop(); return true; }
        if (t.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            if (TryParseColor(t[6..].Trim("\"'"), out var c)) { colors.Push(c); return true; }
            return false;
        }
        if (t.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            if (float.TryParse(t[5..].Trim().Trim("\"'"), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0)
            { sizes.Push(s); return true; }
            return false;
        }
        return false;
    }

    /// <summary>A colour written in printable ASCII (see the string overload), read in place.</summary>
    static bool TryParseColor(ReadOnlySpan<char> v, out Color c)
    {
        c = default;
        if (Is(v, "white")) { c = Rgba(1, 1, 1, 1); return true; }
        if (Is(v, "black")) { c = Rgba(0, 0, 0, 1); return true; }
        if (Is(v, "red")) { c = Rgba(1, 0, 0, 1); return true; }
        if (Is(v, "green")) { c = Rgba(0, 0.5f, 0, 1); return true; }
        if (Is(v, "blue")) { c = Rgba(0, 0, 1, 1); return true; }
        if (Is(v, "yellow")) { c = Rgba(1, 0.92f, 0.016f, 1); return true; }
        if (Is(v, "orange")) { c = Rgba(1, 0.65f, 0, 1); return true; }
        if (Is(v, "grey") || Is(v, "gray")) { c = Rgba(0.5f, 0.5f, 0.5f, 1); return true; }
        if (v.Length == 0 || v[0] != '#') return false;
        var h = v[1..];
        Span<char> six = stackalloc char[6];
        if (h.Length == 3)
        {
            for (int k = 0; k < 3; k++) six[2 * k] = six[2 * k + 1] = h[k];
        }
        else if (h.Length != 6 && h.Length != 8) return false;
        ReadOnlySpan<char> digits = h.Length == 3 ? six : h;
        if (!uint.TryParse(digits, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var n)) return false;
        if (digits.Length == 6) n = (n << 8) | 0xFF;
        c = Rgba(((n >> 24) & 0xFF) / 255f, ((n >> 16) & 0xFF) / 255f, ((n >> 8) & 0xFF) / 255f, (n & 0xFF) / 255f);
        return true;
    }

    static bool TryApplyTag(string tag, Stack<Color> colors, Stack<float> sizes, ref int bold)
    {
        // Tags are written tight ("<b>", "<color=#FFF>"): "< b >" stays text.
        var t = tag;
        if (t.Length == 0 || char.IsWhiteSpace(t[0]) || char.IsWhiteSpace(t[^1])) return false;
        var lower = t.ToLowerInvariant();
        switch (lower)
        {
            case "b": bold++; return true;
            case "/b": if (bold > 0) bold--; return true;
            case "i": case "/i": return true;
            case "/color": if (colors.Count > 0) colors.Pop(); return true;
            case "/size": if (sizes.Count > 0) sizes.Pop(); return true;
        }
        if (lower.StartsWith("color="))
        {
            var v = t.Substring(6).Trim('"', '\'');
            if (TryParseColor(v, out var c)) { colors.Push(c); return true; }
            return false;
        }
        if (lower.StartsWith("size="))
        {
            if (float.TryParse(t.Substring(5).Trim().Trim('"', '\''), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0)
            { sizes.Push(s); return true; }
            return false;
        }
        return false;
    }

    /// <summary>"#RGB", "#RRGGBB", "#RRGGBBAA" or a few colour names.</summary>
    public static bool TryParseColor(string v, out Color c)
    {
        c = default;
        switch (v.ToLowerInvariant())
        {
            case "white": c = Rgba(1, 1, 1, 1); return true;
            case "black": c = Rgba(0, 0, 0, 1); return true;
            case "red": c = Rgba(1, 0, 0, 1); return true;
            case "green": c = Rgba(0, 0.5f, 0, 1); return true;
            case "blue": c = Rgba(0, 0, 1, 1); return true;
            case "yellow": c = Rgba(1, 0.92f, 0.016f, 1); return true;
            case "orange": c = Rgba(1, 0.65f, 0, 1); return true;
            case "grey": case "gray": c = Rgba(0.5f, 0.5f, 0.5f, 1); return true;
        }
        if (!v.StartsWith('#')) return false;
        var h = v.Substring(1);
        if (h.Length == 3) h = string.Concat(h.Select(x => new string(x, 2)));
        if (h.Length != 6 && h.Length != 8) return false;
        if (!uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var n)) return false;
        if (h.Length == 6) n = (n << 8) | 0xFF;
        c = Rgba(((n >> 24) & 0xFF) / 255f, ((n >> 16) & 0xFF) / 255f, ((n >> 8) & 0xFF) / 255f, (n & 0xFF) / 255f);
        return true;
    }

    internal static Color Rgba(float r, float g, float b, float a) => new Color { R = r, G = g, B = b, A = a };

    /// <summary>The visible text without its tags.</summary>
    public static string StripTags(string text, bool rich = true)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var c in Parse(text, rich)) AppendCodepoint(sb, c.Codepoint);
        return sb.ToString();
    }

    internal static void AppendCodepoint(StringBuilder sb, int cp)
    {
        if (cp >= 0 && cp < 0xD800) { sb.Append((char)cp); return; }
        Span<char> two = stackalloc char[2];
        sb.Append(two[..new Rune(cp).EncodeToUtf16(two)]);
    }

    static Font FontFor(Font regular, Font bold, bool b) => b ? bold : regular;

    static float SizeOf(in StyledChar c, float size) => c.Size ?? size;

    /// <summary>
    /// Breaks styled text into lines no wider than maxWidth (when wrap is set; explicit line breaks
    /// always break) and places each glyph. Positions are from the top-left of a box maxWidth wide.
    /// </summary>
    public static TextLayoutResult Layout(List<StyledChar> chars, Font regular, Font bold, float size,
        float maxWidth, bool wrap, float lineSpacing = 1f)
        => LayoutInto(new TextLayoutResult(), chars, regular, bold, size, maxWidth, wrap, lineSpacing);

    // Reused by each layout (on the main thread).
    static readonly List<(int start, int end)> _lines = new();

    /// <summary>Lays out into a result the caller owns (cleared first), making no strings and, once its lists have grown, no garbage.</summary>
    internal static TextLayoutResult LayoutInto(TextLayoutResult res, List<StyledChar> chars, Font regular, Font bold, float size,
        float maxWidth, bool wrap, float lineSpacing)
    {
        res.Clear(size);
        var lines = _lines;
        lines.Clear();
        int lineStart = 0;
        float lineW = 0;
        int lastSpace = -1; float widthAtSpaceEnd = 0;
        for (int i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            if (c.Codepoint == '\n')
            {
                lines.Add((lineStart, i));
                lineStart = i + 1; lineW = 0; lastSpace = -1;
                continue;
            }
            float adv = FontFor(regular, bold, c.Bold).Advance(c.Codepoint, SizeOf(c, size));
            if (wrap && lineW + adv > maxWidth + 0.01f && i > lineStart && c.Codepoint != ' ')
            {
                if (lastSpace >= lineStart)
                {
                    lines.Add((lineStart, lastSpace));
                    lineStart = lastSpace + 1;
                    lineW -= widthAtSpaceEnd;
                }
                else
                {
                    lines.Add((lineStart, i));
                    lineStart = i; lineW = 0;
                }
                lastSpace = -1;
            }
            lineW += adv;
            if (c.Codepoint == ' ') { lastSpace = i; widthAtSpaceEnd = lineW; }
        }
        lines.Add((lineStart, chars.Count));

        float y = 0;
        foreach (var (start, end) in lines)
        {
            // Trailing spaces take no room at a wrapped line's end.
            int e = end;
            while (e > start && chars[e - 1].Codepoint == ' ') e--;
            float lineSize = size;
            for (int i = start; i < e; i++) lineSize = MathF.Max(lineSize, SizeOf(chars[i], size));
            float x = 0;
            for (int i = start; i < e; i++)
            {
                var c = chars[i];
                float s = SizeOf(c, size);
                var f = FontFor(regular, bold, c.Bold);
                // Smaller glyphs sit on the same baseline as the line's largest.
                float baselineShift = (lineSize - s) * f.Ascent;
                res.Glyphs.Add(new PlacedGlyph(c.Codepoint, x, y + baselineShift, s, c.Color, c.Bold));
                x += f.Advance(c.Codepoint, s);
            }
            res.LineGlyphCounts.Add(e - start);
            res.LineWidths.Add(x);
            res.Width = MathF.Max(res.Width, x);
            y += regular.LineHeight(lineSize) * lineSpacing;
        }
        res.Height = y;
        lines.Clear();
        return res;
    }

    /// <summary>Offsets placed glyphs for an alignment inside a box of the given size.</summary>
    public static Vector2 AlignOffset(TextAnchor a, float boxW, float boxH, float lineW, float textH)
    {
        int col = (int)a % 3, row = (int)a / 3;
        float x = col == 0 ? 0 : col == 1 ? (boxW - lineW) / 2 : boxW - lineW;
        float y = row == 0 ? 0 : row == 1 ? (boxH - textH) / 2 : boxH - textH;
        return new Vector2(x, y);
    }
}
