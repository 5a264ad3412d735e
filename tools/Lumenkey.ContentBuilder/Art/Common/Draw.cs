/*
 * Supplies the drawing helpers for the art: typefaces, colour arithmetic, paints, paths, text and
 * a repeatable random generator. The typefaces are shared static state, loaded once under a lock,
 * while the helpers otherwise keep nothing between calls. Paints and paths are created anew for
 * each call and belong to the caller, who should dispose them. Shapes are usually built as a path
 * and passed to Ink, and Text draws directly on the canvas. Rng stands apart and holds its own
 * state in each instance.
 */
using SkiaSharp;

namespace Lumenkey.ContentBuilder.Art.Common;

/// <summary>Fonts, colours and the small shapes every part of the art shares.</summary>
public static class Draw
{
    /// <summary>
    /// Both are null until the first lookup, then stay for the life of the process. Callers share
    /// them and must not dispose them.
    /// </summary>
    static SKTypeface? bold, regular;
    static readonly object gate = new();

    /// <summary>The bundled DejaVu faces (they carry every Vietnamese letter); searched beside the output and upwards.</summary>
    public static void UseFonts(string? assetsDir) => UseFontsFrom(assetsDir);

    /// <summary>
    /// The compiler fills in source with the path of this code file, which adds the source tree as
    /// a last place to search.
    /// </summary>
    static void UseFontsFrom(string? assetsDir, [System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        lock (gate)
        {
            // The first call decides: a later one with another folder changes nothing.
            if (bold != null) return;
            string? dir = null;
            var starts = new List<string?> { assetsDir, Directory.GetCurrentDirectory(), AppContext.BaseDirectory, Path.GetDirectoryName(source) };
            foreach (var s in starts)
            {
                if (s == null) continue;
                if (File.Exists(Path.Combine(s, "fonts", "DejaVuSans-Bold.ttf"))) { dir = Path.Combine(s, "fonts"); break; }
                // For a start of /a/b this tries /a/b/assets/fonts, /a/assets/fonts and
                // /assets/fonts, after /a/b/fonts above.
                for (var d = new DirectoryInfo(s); d != null; d = d.Parent)
                {
                    var f = Path.Combine(d.FullName, "assets", "fonts");
                    if (File.Exists(Path.Combine(f, "DejaVuSans-Bold.ttf"))) { dir = f; break; }
                }
                // The break inside the walk leaves only that inner loop, so this one stops the
                // remaining starts from replacing the folder found.
                if (dir != null) break;
            }
            // Only the bold file was checked for. If a face can't be loaded, bold falls back to
            // the system default and regular to bold, so neither ends up null.
            bold = dir != null ? SKTypeface.FromFile(Path.Combine(dir, "DejaVuSans-Bold.ttf")) : null;
            regular = dir != null ? SKTypeface.FromFile(Path.Combine(dir, "DejaVuSans.ttf")) : null;
            bold ??= SKTypeface.Default;
            regular ??= bold;
        }
    }

    public static SKTypeface Bold { get { if (bold == null) UseFonts(null); return bold!; } }
    public static SKTypeface Regular { get { if (regular == null) UseFonts(null); return regular!; } }

    /// <summary>
    /// Each cast keeps the lowest 8 bits: 0x5EC8FB gives red 0x5E, green 0xC8 and blue 0xFB.
    /// </summary>
    public static SKColor Hex(uint rgb, byte a = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);
    /// <summary>
    /// Keep t within 0 to 1, where 0 gives a and 1 gives b. Fractions are cut off, not rounded: 10
    /// to 255 at 0.35 is 95.75 and becomes 95.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));
    /// <summary>
    /// The target colour borrows c's alpha, so mixing changes the shade but not the opacity.
    /// </summary>
    public static SKColor Darker(SKColor c, float t = 0.35f) => Mix(c, new SKColor(10, 8, 20, c.Alpha), t);
    public static SKColor Lighter(SKColor c, float t = 0.35f) => Mix(c, new SKColor(255, 255, 255, c.Alpha), t);
    public static SKColor Alpha(SKColor c, byte a) => c.WithAlpha(a);

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };
    public static SKPaint Stroke(SKColor c, float w) => new()
    {
        Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };
    /// <summary>
    /// y0 and y1 are canvas coordinates, not relative to the shape. Beyond them the end colours
    /// carry on.
    /// </summary>
    public static SKPaint Vertical(SKColor top, SKColor bottom, float y0, float y1) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, y0), new SKPoint(0, y1), [top, bottom], SKShaderTileMode.Clamp),
    };
    public static SKPaint Radial(SKColor inner, SKColor outer, float cx, float cy, float r) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r, [inner, outer], SKShaderTileMode.Clamp),
    };

    /// <summary>Fills then outlines a path: the ink line is what gives the art its look.</summary>
    public static void Ink(SKCanvas c, SKPath path, SKColor fill, SKColor ink, float width)
    {
        using var f = Fill(fill);
        c.DrawPath(path, f);
        // The stroke is centred on the path, so drawing it after the fill keeps its inner half
        // visible. Zero width is skipped because Skia would draw a hairline for it.
        if (width > 0) { using var s = Stroke(ink, width); c.DrawPath(path, s); }
    }

    public static void InkOval(SKCanvas c, float cx, float cy, float rx, float ry, SKColor fill, SKColor ink, float width)
    {
        using var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        Ink(c, p, fill, ink, width);
    }

    public static SKPath RoundRect(float x, float y, float w, float h, float r)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r);
        return p;
    }

    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5, float rotation = -90)
    {
        var p = new SKPath();
        // Corners alternate between the two radii. Five points give ten corners 36 degrees apart,
        // and the default rotation puts the first straight above the centre.
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = (rotation + i * 180f / points) * MathF.PI / 180f;
            var pt = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        return p;
    }

    public static SKPath Heart(float cx, float cy, float s)
    {
        var p = new SKPath();
        // Starts at the lower tip, climbs the left side to the notch, and comes back down the
        // mirrored right side.
        p.MoveTo(cx, cy + s * 0.9f);
        p.CubicTo(cx - s * 1.3f, cy + s * 0.05f, cx - s * 0.9f, cy - s * 1.0f, cx, cy - s * 0.35f);
        p.CubicTo(cx + s * 0.9f, cy - s * 1.0f, cx + s * 1.3f, cy + s * 0.05f, cx, cy + s * 0.9f);
        p.Close();
        return p;
    }

    /// <summary>An arrow pointing along <paramref name="angleDeg"/> (0 = right, 90 = down in image space).</summary>
    public static SKPath Arrow(float cx, float cy, float size, float angleDeg, float shaft = 0.42f)
    {
        var p = new SKPath();
        float s = size;
        p.MoveTo(s, 0);
        p.LineTo(0, -s * 0.95f);
        p.LineTo(0, -s * shaft);
        p.LineTo(-s * 0.9f, -s * shaft);
        p.LineTo(-s * 0.9f, s * shaft);
        p.LineTo(0, s * shaft);
        p.LineTo(0, s * 0.95f);
        p.Close();
        var m = SKMatrix.CreateRotationDegrees(angleDeg);
        // The arrow is drawn around the origin pointing right, so it must be turned before it is
        // moved, or the offset would turn too. With size 10 and angle 90 the tip goes from (10, 0)
        // to (cx, cy + 10).
        m = m.PostConcat(SKMatrix.CreateTranslation(cx, cy));
        p.Transform(m);
        return p;
    }

    public static SKPath Polygon(float cx, float cy, float r, int sides, float rotationDeg)
    {
        var p = new SKPath();
        for (int i = 0; i < sides; i++)
        {
            float a = (rotationDeg + i * 360f / sides) * MathF.PI / 180f;
            var pt = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        return p;
    }

    /// <summary>Centred text with an outline, shrunk to fit <paramref name="maxWidth"/>.</summary>
    public static void Text(SKCanvas c, string text, float cx, float baseline, float size, SKColor fill,
        SKColor? outline = null, float outlineWidth = 0, float maxWidth = 0, bool bold = true, SKTextAlign align = SKTextAlign.Center)
    {
        using var font = new SKFont(bold ? Bold : Regular, size) { Edging = SKFontEdging.Antialias, Subpixel = true };
        if (maxWidth > 0)
        {
            float w = font.MeasureText(text);
            // Width grows in step with size: 200 wide at size 40 with a limit of 150 gives size
            // 30. A maxWidth of 0 means no limit, and the outline isn't counted.
            if (w > maxWidth) font.Size = size * maxWidth / w;
        }
        if (outline is SKColor o && outlineWidth > 0)
        {
            // The outline goes under the fill, so about half of outlineWidth shows around an
            // opaque letter.
            using var sp = Stroke(o, outlineWidth);
            c.DrawText(text, cx, baseline, align, font, sp);
        }
        using var fp = Fill(fill);
        c.DrawText(text, cx, baseline, align, font, fp);
    }

    /// <summary>Text as a path (for gradient fills of big words).</summary>
    public static SKPath TextPath(string text, float cx, float baseline, float size, float maxWidth = 0)
    {
        using var font = new SKFont(Bold, size);
        float w = font.MeasureText(text);
        // The width is measured again after shrinking because the centring below depends on it.
        if (maxWidth > 0 && w > maxWidth) { font.Size = size * maxWidth / w; w = font.MeasureText(text); }
        var path = font.GetTextPath(text, new SKPoint(cx - w / 2, baseline));
        return path;
    }
}

/// <summary>A small deterministic generator (the art never depends on the platform's Random).</summary>
public sealed class Rng
{
    /// <summary>
    /// Must never be 0, since the shifts in Next would then return 0 for ever; both constructors
    /// guard against it. Each draw changes it, so parallel jobs need their own instance.
    /// </summary>
    ulong s;
    public Rng(string seed) { s = 1469598103934665603UL; foreach (char ch in seed) { s ^= ch; s *= 1099511628211UL; } if (s == 0) s = 1; }
    public Rng(ulong seed) { s = seed == 0 ? 0x9E3779B97F4A7C15UL : seed; }
    /// <summary>
    /// The shift amounts and their order fix the sequence, so changing them changes whatever is
    /// drawn from a given seed.
    /// </summary>
    public ulong Next() { s ^= s << 13; s ^= s >> 7; s ^= s << 17; return s; }
    /// <summary>
    /// Takes the top 24 bits, which a float holds exactly, so the result reaches 0 but stays below
    /// 1.
    /// </summary>
    public float Float() => (Next() >> 40) / (float)(1 << 24);
    public float Range(float a, float b) => a + (b - a) * Float();
    /// <summary>
    /// Gives 0 to n - 1 for a positive n; zero throws a DivideByZeroException.
    /// </summary>
    public int Int(int n) => (int)(Next() % (ulong)n);
}
