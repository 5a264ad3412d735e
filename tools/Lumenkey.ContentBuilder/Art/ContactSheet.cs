using System.Xml.Linq;
using SkiaSharp;
using Lumenkey.ContentBuilder.Art.Common;
using Lumenkey.ContentBuilder.Art.Figures;
using static Lumenkey.ContentBuilder.Art.Common.Draw;

namespace Lumenkey.ContentBuilder.Art;

/// <summary>
/// One picture of everything built: each figure's poses in a row, each note theme, each stage's layers.
/// Reads the built sheets back from the output so it shows what the game will load.
/// </summary>
public static class ContactSheet
{
    const int Cell = 120, Label = 18, Width = 3600;

    sealed record Row(string Title, List<(string name, SKBitmap bmp, SKRectI src)> Items);

    public static void Write(BuildContext ctx, string outPng)
    {
        var rows = new List<Row>();
        var bitmaps = new List<SKBitmap>();
        try
        {
            void AddSheet(string title, string sheetPath, Func<string, bool>? keep = null)
            {
                string png = Path.Combine(ctx.OutDir, sheetPath + ".png"), xml = Path.Combine(ctx.OutDir, sheetPath + ".xml");
                if (!File.Exists(png) || !File.Exists(xml)) return;
                var bmp = SKBitmap.Decode(png);
                bitmaps.Add(bmp);
                var items = new List<(string, SKBitmap, SKRectI)>();
                foreach (var st in XDocument.Load(xml).Descendants("SubTexture"))
                {
                    string name = (string)st.Attribute("name")!;
                    if (keep != null && !keep(name)) continue;
                    int x = (int)st.Attribute("x")!, y = (int)st.Attribute("y")!, w = (int)st.Attribute("width")!, h = (int)st.Attribute("height")!;
                    items.Add((name, bmp, new SKRectI(x, y, x + w, y + h)));
                }
                items.Sort((a, b) => Natural(a.Item1, b.Item1));
                rows.Add(new Row(title, items));
            }
            void AddImages(string title, IEnumerable<string> paths)
            {
                var items = new List<(string, SKBitmap, SKRectI)>();
                foreach (var p in paths)
                {
                    string png = Path.Combine(ctx.OutDir, p + ".png");
                    if (!File.Exists(png)) continue;
                    var bmp = SKBitmap.Decode(png);
                    bitmaps.Add(bmp);
                    items.Add((Path.GetFileName(p), bmp, new SKRectI(0, 0, bmp.Width, bmp.Height)));
                }
                if (items.Count > 0) rows.Add(new Row(title, items));
            }

            foreach (var id in ArtBuilder.FigureIds(ctx))
            {
                AddSheet("figure " + id, FigureBuilder.Sheet(id));
                AddImages("icons " + id, [FigureBuilder.Icon(id), FigureBuilder.IconLose(id)]);
            }
            foreach (var extra in ArtBuilder.ContactSheetSheets(ctx)) AddSheet(extra.title, extra.path);
            foreach (var extra in ArtBuilder.ContactSheetImages(ctx)) AddImages(extra.title, extra.paths);

            int perRow = Width / Cell;
            int height = 0;
            foreach (var r in rows) height += Label + 4 + ((r.Items.Count + perRow - 1) / perRow) * (Cell + Label);
            using var sheet = new SKBitmap(Width, Math.Max(height, 10));
            using var c = new SKCanvas(sheet);
            c.Clear(Hex(0x2A2838));
            using var checkA = Fill(Hex(0x34323F));
            float y = 0;
            foreach (var r in rows)
            {
                Text(c, r.Title, 6, y + Label - 3, 15, Hex(0xFFE08A), bold: true, align: SKTextAlign.Left);
                y += Label + 4;
                for (int i = 0; i < r.Items.Count; i++)
                {
                    var (name, bmp, src) = r.Items[i];
                    float x = (i % perRow) * Cell, yy = y + (i / perRow) * (Cell + Label);
                    c.DrawRect(x + 1, yy + 1, Cell - 2, Cell - 2, checkA);
                    float k = Math.Min((Cell - 4f) / src.Width, (Cell - 4f) / src.Height);
                    float w = src.Width * k, h = src.Height * k;
                    var dst = new SKRect(x + (Cell - w) / 2, yy + (Cell - h) / 2, x + (Cell + w) / 2, yy + (Cell + h) / 2);
                    using var img = SKImage.FromBitmap(bmp);
                    c.DrawImage(img, new SKRect(src.Left, src.Top, src.Right, src.Bottom), dst, new SKSamplingOptions(SKFilterMode.Linear));
                    Text(c, name, x + Cell / 2f, yy + Cell + Label - 5, 11, SKColors.White, maxWidth: Cell - 4, bold: false);
                }
                y += ((r.Items.Count + perRow - 1) / perRow) * (Cell + Label);
            }
            Png.Save(sheet, Path.GetFullPath(outPng));
            ctx.Log($"contact sheet: {rows.Count} rows -> {Path.GetFullPath(outPng)}");
        }
        finally
        {
            foreach (var b in bitmaps) b.Dispose();
        }
    }

    static int Natural(string a, string b) => string.CompareOrdinal(a, b);
}
