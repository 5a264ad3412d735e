using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Lumenkey.ContentBuilder.Art.Common;

/// <summary>
/// Collects named frames, packs them onto one sheet (shelves, tallest first) and writes
/// <c>&lt;path&gt;.png</c> with its <c>&lt;path&gt;.xml</c> atlas of SubTexture elements.
/// Pivots are fractions of the frame, y from the bottom (0 = feet). A trimmed frame keeps only the
/// part of it that is drawn (and can show): the atlas gives its place in the full frame
/// (frameX/frameY, negative), so it is drawn exactly where the whole frame would be.
/// </summary>
public sealed class SheetBuilder
{
    public sealed record Frame(string Name, int Width, int Height, float PivotX, float PivotY, Action<SKCanvas> Draw)
    {
        /// <summary>Nine-slice borders in pixels (left, bottom, right, top); all 0 for plain sprites.</summary>
        public (int l, int b, int r, int t) Border { get; init; }
        /// <summary>Trimmed: only the drawn pixels inside <see cref="Shown"/> go on the sheet.</summary>
        public bool Trim { get; init; }
        /// <summary>The part of a trimmed frame that can ever be seen (pixels from its top-left); null for all of it.</summary>
        public SKRectI? Shown { get; init; }
    }
    /// <summary>A frame on the sheet at (X, Y): its <paramref name="Part"/> (pixels of the frame, from its top-left).</summary>
    public sealed record Placed(Frame Frame, int X, int Y, SKRectI Part);

    readonly List<Frame> frames = new();
    readonly HashSet<string> names = new(StringComparer.Ordinal);
    readonly Dictionary<Frame, SKRectI> parts = new(ReferenceEqualityComparer.Instance);
    public int MaxWidth { get; init; } = 2048;
    public int Padding { get; init; } = 2;

    public IReadOnlyList<Frame> Frames => frames;

    public void Add(string name, int width, int height, Action<SKCanvas> draw, float pivotX = 0.5f, float pivotY = 0.5f)
        => Add(new Frame(name, width, height, pivotX, pivotY, draw));

    /// <summary>
    /// A frame of which only the drawn pixels (alpha above 0) inside <paramref name="shown"/> (all of
    /// the frame when null) go on the sheet: for big layers with empty edges or parts that never show.
    /// </summary>
    public void AddTrimmed(string name, int width, int height, Action<SKCanvas> draw, float pivotX, float pivotY, SKRectI? shown = null)
    {
        if (shown is { } s && (s.Left < 0 || s.Top < 0 || s.Right > width || s.Bottom > height || s.Width <= 0 || s.Height <= 0))
            throw new ArgumentException($"frame '{name}': the shown part lies outside the frame");
        Add(new Frame(name, width, height, pivotX, pivotY, draw) { Trim = true, Shown = shown });
    }

    /// <summary>A frame drawn for nine-slice use: the border (pixels, the same on every side) keeps its size.</summary>
    public void AddSliced(string name, int width, int height, int border, Action<SKCanvas> draw)
        => Add(new Frame(name, width, height, 0.5f, 0.5f, draw) { Border = (border, border, border, border) });

    void Add(Frame f)
    {
        if (!names.Add(f.Name)) throw new InvalidOperationException($"frame '{f.Name}' added twice");
        if (f.Width <= 0 || f.Height <= 0) throw new ArgumentException($"frame '{f.Name}' has no size");
        frames.Add(f);
    }

    /// <summary>The part of the frame that goes on the sheet: all of it, or for a trimmed frame its drawn pixels.</summary>
    public SKRectI PartOf(Frame f)
    {
        if (!f.Trim) return new SKRectI(0, 0, f.Width, f.Height);
        if (parts.TryGetValue(f, out var known)) return known;
        var shown = f.Shown ?? new SKRectI(0, 0, f.Width, f.Height);
        using var bmp = Png.Render(f.Width, f.Height, c => { c.ClipRect(SKRect.Create(shown.Left, shown.Top, shown.Width, shown.Height)); f.Draw(c); });
        var part = DrawnBounds(bmp, shown);
        parts[f] = part;
        return part;
    }

    /// <summary>The smallest rectangle inside <paramref name="within"/> holding every pixel with alpha above 0 (one pixel when none has).</summary>
    static SKRectI DrawnBounds(SKBitmap bmp, SKRectI within)
    {
        var px = bmp.GetPixelSpan();
        int stride = bmp.RowBytes, left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        for (int y = within.Top; y < within.Bottom; y++)
        {
            var row = px.Slice(y * stride, bmp.Width * 4);
            for (int x = within.Left; x < within.Right; x++)
            {
                if (row[x * 4 + 3] == 0) continue;
                if (x < left) left = x;
                if (x > right) right = x;
                if (y < top) top = y;
                bottom = y;
            }
        }
        return right < 0 ? new SKRectI(within.Left, within.Top, within.Left + 1, within.Top + 1) : new SKRectI(left, top, right + 1, bottom + 1);
    }

    /// <summary>Places every frame; the order is fixed by height, then insertion, so the layout never varies.</summary>
    public (List<Placed> placed, int width, int height) Layout()
    {
        var order = frames.Select((f, i) => (f, i, part: PartOf(f))).OrderByDescending(p => p.part.Height).ThenBy(p => p.i);
        var placed = new List<Placed>();
        int x = Padding, y = Padding, shelf = 0, width = 0;
        foreach (var (f, _, part) in order)
        {
            if (part.Width + 2 * Padding > MaxWidth) throw new InvalidOperationException($"frame '{f.Name}' wider than a sheet");
            if (x + part.Width + Padding > MaxWidth) { x = Padding; y += shelf + Padding; shelf = 0; }
            placed.Add(new Placed(f, x, y, part));
            x += part.Width + Padding;
            shelf = Math.Max(shelf, part.Height);
            width = Math.Max(width, x);
        }
        int height = y + shelf + Padding;
        return (placed, width, height);
    }

    /// <summary>Draws and writes the sheet; <paramref name="resourcePath"/> is relative to the root, without extension.</summary>
    public void Write(string root, string resourcePath)
    {
        var (placed, width, height) = Layout();
        using var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            foreach (var p in placed)
            {
                canvas.Save();
                canvas.ClipRect(SKRect.Create(p.X, p.Y, p.Part.Width, p.Part.Height));
                canvas.Translate(p.X - p.Part.Left, p.Y - p.Part.Top);
                p.Frame.Draw(canvas);
                canvas.Restore();
            }
        }
        Png.Save(bmp, BuildContext.FileIn(root, resourcePath + ".png"));
        File.WriteAllText(BuildContext.FileIn(root, resourcePath + ".xml"), AtlasXml(placed, Path.GetFileName(resourcePath) + ".png"));
    }

    public static string AtlasXml(IEnumerable<Placed> placed, string imageName)
    {
        var ci = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n");
        sb.Append("<TextureAtlas imagePath=\"").Append(imageName).Append("\">\n");
        foreach (var p in placed.OrderBy(p => p.Frame.Name, StringComparer.Ordinal))
        {
            var f = p.Frame;
            sb.Append(ci, $"  <SubTexture name=\"{f.Name}\" x=\"{p.X}\" y=\"{p.Y}\" width=\"{p.Part.Width}\" height=\"{p.Part.Height}\"");
            sb.Append(ci, $" frameX=\"{-p.Part.Left}\" frameY=\"{-p.Part.Top}\" frameWidth=\"{f.Width}\" frameHeight=\"{f.Height}\"");
            sb.Append(ci, $" pivotX=\"{f.PivotX:0.###}\" pivotY=\"{f.PivotY:0.###}\"");
            if (f.Border != default)
                sb.Append(ci, $" borderLeft=\"{f.Border.l}\" borderBottom=\"{f.Border.b}\" borderRight=\"{f.Border.r}\" borderTop=\"{f.Border.t}\"");
            sb.Append("/>\n");
        }
        sb.Append("</TextureAtlas>\n");
        return sb.ToString();
    }
}

/// <summary>PNG files: one image drawn by a callback, saved losslessly.</summary>
public static class Png
{
    public static void Save(SKBitmap bmp, string fullPath)
    {
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        using var fs = File.Create(fullPath);
        data.SaveTo(fs);
    }

    /// <summary>Draws a single image and writes it as <c>resourcePath.png</c> under the root.</summary>
    public static void Write(string root, string resourcePath, int width, int height, Action<SKCanvas> draw)
    {
        using var bmp = Render(width, height, draw);
        Save(bmp, BuildContext.FileIn(root, resourcePath + ".png"));
    }

    public static SKBitmap Render(int width, int height, Action<SKCanvas> draw)
    {
        var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
        return bmp;
    }
}
