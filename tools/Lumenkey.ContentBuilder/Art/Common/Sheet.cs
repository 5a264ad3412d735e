using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Lumenkey.ContentBuilder.Art.Common;

/// <summary>
/// Collects named frames, packs them onto one sheet (shelves, tallest first) and writes
/// <c>&lt;path&gt;.png</c> with its <c>&lt;path&gt;.xml</c> atlas of SubTexture elements.
/// Pivots are fractions of the frame, y from the bottom (0 = feet).
/// </summary>
public sealed class SheetBuilder
{
    public sealed record Frame(string Name, int Width, int Height, float PivotX, float PivotY, Action<SKCanvas> Draw)
    {
        /// <summary>Nine-slice borders in pixels (left, bottom, right, top); all 0 for plain sprites.</summary>
        public (int l, int b, int r, int t) Border { get; init; }
    }
    public sealed record Placed(Frame Frame, int X, int Y);

    readonly List<Frame> frames = new();
    readonly HashSet<string> names = new(StringComparer.Ordinal);
    public int MaxWidth { get; init; } = 2048;
    public int Padding { get; init; } = 2;

    public IReadOnlyList<Frame> Frames => frames;

    public void Add(string name, int width, int height, Action<SKCanvas> draw, float pivotX = 0.5f, float pivotY = 0.5f)
        => Add(new Frame(name, width, height, pivotX, pivotY, draw));

    /// <summary>A frame drawn for nine-slice use: the border (pixels, the same on every side) keeps its size.</summary>
    public void AddSliced(string name, int width, int height, int border, Action<SKCanvas> draw)
        => Add(new Frame(name, width, height, 0.5f, 0.5f, draw) { Border = (border, border, border, border) });

    void Add(Frame f)
    {
        if (!names.Add(f.Name)) throw new InvalidOperationException($"frame '{f.Name}' added twice");
        if (f.Width <= 0 || f.Height <= 0) throw new ArgumentException($"frame '{f.Name}' has no size");
        frames.Add(f);
    }

    /// <summary>Places every frame; the order is fixed by height, then insertion, so the layout never varies.</summary>
    public (List<Placed> placed, int width, int height) Layout()
    {
        var order = frames.Select((f, i) => (f, i)).OrderByDescending(p => p.f.Height).ThenBy(p => p.i).Select(p => p.f);
        var placed = new List<Placed>();
        int x = Padding, y = Padding, shelf = 0, width = 0;
        foreach (var f in order)
        {
            if (f.Width + 2 * Padding > MaxWidth) throw new InvalidOperationException($"frame '{f.Name}' wider than a sheet");
            if (x + f.Width + Padding > MaxWidth) { x = Padding; y += shelf + Padding; shelf = 0; }
            placed.Add(new Placed(f, x, y));
            x += f.Width + Padding;
            shelf = Math.Max(shelf, f.Height);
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
                canvas.ClipRect(new SKRect(p.X, p.Y, p.X + p.Frame.Width, p.Y + p.Frame.Height));
                canvas.Translate(p.X, p.Y);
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
            sb.Append(ci, $"  <SubTexture name=\"{f.Name}\" x=\"{p.X}\" y=\"{p.Y}\" width=\"{f.Width}\" height=\"{f.Height}\"");
            sb.Append(ci, $" frameX=\"0\" frameY=\"0\" frameWidth=\"{f.Width}\" frameHeight=\"{f.Height}\"");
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
