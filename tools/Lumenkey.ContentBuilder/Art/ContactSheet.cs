/*
 * Paints a single PNG overview from sheets and images already on disk, so the art must be written
 * before Write is called. Write first gathers rows of sprite cut-outs, then adds up their height,
 * and then draws them in a second pass. Stage previews are composed separately: StagePreview looks
 * up sprites with Load and places them with Put. Files are searched for through Roots, and missing
 * ones are skipped. Decoded sheets for the previews sit in the static sheetCache until Write ends,
 * so two calls must not overlap.
 */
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
    /// <summary>
    /// A row holds 2464 / 112 = 22 normal cells, or 5 preview cells of 448 pixels.
    /// </summary>
    const int Cell = 112, Label = 18, Width = 2464;

    /// <summary>
    /// Items only borrow their bitmaps, and all sprites of one sheet share the same one.
    /// </summary>
    sealed record Row(string Title, List<(string name, SKBitmap bmp, SKRectI src)> Items);

    public static void Write(BuildContext ctx, string outPng)
    {
        var rows = new List<Row>();
        // Owns the bitmaps that the rows point to, so each is disposed once at the end, after
        // drawing, however many items use it.
        var bitmaps = new List<SKBitmap>();
        try
        {
            void AddSheet(string title, string sheetPath, Func<string, bool>? keep = null)
            {
                // The first root with the atlas wins, and the PNG must lie beside it; a later root
                // is not tried when the PNG is missing.
                string? dir = Roots(ctx).FirstOrDefault(r => File.Exists(Path.Combine(r, sheetPath + ".xml")));
                if (dir == null) return;
                string png = Path.Combine(dir, sheetPath + ".png"), xml = Path.Combine(dir, sheetPath + ".xml");
                if (!File.Exists(png)) return;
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
                // Added even when no sprite was kept; such a row takes up just its title line.
                rows.Add(new Row(title, items));
            }
            void AddImages(string title, IEnumerable<string> paths)
            {
                var items = new List<(string, SKBitmap, SKRectI)>();
                foreach (var p in paths)
                {
                    // Each path is looked up on its own, so the images of one row may come from
                    // different roots.
                    string? dir = Roots(ctx).FirstOrDefault(r => File.Exists(Path.Combine(r, p + ".png")));
                    if (dir == null) continue;
                    string png = Path.Combine(dir, p + ".png");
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

            // Each week's stage as the game frames it: layers, figures, the tap line and a few tiles.
            var previews = new List<(string, SKBitmap, SKRectI)>();
            // The first song listed for a week stands for the whole week; a week whose sky layer
            // isn't found gets no preview.
            foreach (var week in ctx.Songs.GroupBy(s => s.Week))
            {
                var bmp = StagePreview(ctx, week.First());
                if (bmp == null) continue;
                bitmaps.Add(bmp);
                previews.Add(("week " + week.Key, bmp, new SKRectI(0, 0, bmp.Width, bmp.Height)));
            }
            if (previews.Count > 0) rows.Add(new Row("stage previews", previews));

            // Matches on the title, so this text must stay the same as the one given to the
            // preview row above.
            int PreviewCell(Row r) => r.Title == "stage previews" ? 4 : 1;
            int height = 0;
            foreach (var r in rows)
            {
                int cell = Cell * PreviewCell(r), per = Width / cell;
                // Rounds up to whole lines of cells: 23 items at 22 a line give (23 + 21) / 22 =
                // 2. The drawing loop advances y by the same sums, so change both together or rows
                // will run off the bottom.
                height += Label + 4 + ((r.Items.Count + per - 1) / per) * (cell + Label);
            }
            // The minimum keeps the bitmap from having zero height when there are no rows.
            using var sheet = new SKBitmap(Width, Math.Max(height, 10));
            using var c = new SKCanvas(sheet);
            c.Clear(Hex(0x2A2838));
            using var checkA = Fill(Hex(0x34323F));
            float y = 0;
            foreach (var r in rows)
            {
                Text(c, r.Title, 6, y + Label - 3, 15, Hex(0xFFE08A), bold: true, align: SKTextAlign.Left);
                y += Label + 4;
                int cell = Cell * PreviewCell(r), per = Width / cell;
                for (int i = 0; i < r.Items.Count; i++)
                {
                    var (name, bmp, src) = r.Items[i];
                    float x = (i % per) * cell, yy = y + (i / per) * (cell + Label);
                    c.DrawRect(x + 1, yy + 1, cell - 2, cell - 2, checkA);
                    // The smaller ratio fits the whole source into the cell with 2 pixels to spare
                    // on each side, enlarging small sprites too. A 224 x 56 source in a 112 cell
                    // gets 108 / 224, about 0.48, and is drawn 108 x 27, centred.
                    float k = Math.Min((cell - 4f) / src.Width, (cell - 4f) / src.Height);
                    float w = src.Width * k, h = src.Height * k;
                    var dst = new SKRect(x + (cell - w) / 2, yy + (cell - h) / 2, x + (cell + w) / 2, yy + (cell + h) / 2);
                    using var img = SKImage.FromBitmap(bmp);
                    c.DrawImage(img, new SKRect(src.Left, src.Top, src.Right, src.Bottom), dst, new SKSamplingOptions(SKFilterMode.Linear));
                    Text(c, name, x + cell / 2f, yy + cell + Label - 5, 11, SKColors.White, maxWidth: cell - 4, bold: false);
                }
                y += ((r.Items.Count + per - 1) / per) * (cell + Label);
            }
            // A relative path is taken from the current directory, not from the output folder.
            Png.Save(sheet, Path.GetFullPath(outPng));
            ctx.Log($"contact sheet: {rows.Count} rows -> {Path.GetFullPath(outPng)}");
        }
        finally
        {
            foreach (var b in bitmaps) b.Dispose();
            foreach (var b in sheetCache.Values) b.Dispose();
            // The dictionary is static, so without this the next Write would be handed disposed
            // bitmaps.
            sheetCache.Clear();
        }
    }

    /// <summary>
    /// A sprite read back from a built sheet: its image, source rectangle, pivot, full frame size and
    /// where a trimmed source sits inside the frame (from its top-left).
    /// </summary>
    sealed record Cut(SKBitmap Sheet, SKRect Src, float PivotX, float PivotY, SKSize Frame, SKPoint Trim);

    /// <summary>
    /// Keyed by PNG path, so a sheet is decoded once although many sprites are taken from it.
    /// </summary>
    static readonly Dictionary<string, SKBitmap> sheetCache = new();

    /// <summary>
    /// Takes "sheet#name"; the '#' is required. Returns null when no root has the atlas or the
    /// atlas has no such sprite.
    /// </summary>
    static Cut? Load(BuildContext ctx, string spritePath)
    {
        int hash = spritePath.IndexOf('#');
        string sheet = spritePath[..hash], name = spritePath[(hash + 1)..];
        var dir = Roots(ctx).FirstOrDefault(r => File.Exists(Path.Combine(r, sheet + ".xml")));
        if (dir == null) return null;
        var st = XDocument.Load(Path.Combine(dir, sheet + ".xml")).Descendants("SubTexture").FirstOrDefault(e => (string?)e.Attribute("name") == name);
        if (st == null) return null;
        string png = Path.Combine(dir, sheet + ".png");
        if (!sheetCache.TryGetValue(png, out var bmp)) sheetCache[png] = bmp = SKBitmap.Decode(png);
        float x = (float)st.Attribute("x")!, y = (float)st.Attribute("y")!, w = (float)st.Attribute("width")!, h = (float)st.Attribute("height")!;
        // An atlas entry without frame values counts as untrimmed: the frame is the cut itself,
        // with no offset.
        var frame = new SKSize((float?)st.Attribute("frameWidth") ?? w, (float?)st.Attribute("frameHeight") ?? h);
        // The atlas stores the offset as a negative number, so frameX="-12" becomes a trim of 12
        // pixels from the left.
        var trim = new SKPoint(-((float?)st.Attribute("frameX") ?? 0), -((float?)st.Attribute("frameY") ?? 0));
        return new Cut(bmp, new SKRect(x, y, x + w, y + h), (float?)st.Attribute("pivotX") ?? 0.5f, (float?)st.Attribute("pivotY") ?? 0.5f, frame, trim);
    }

    /// <summary>Draws a sprite at a world position (1 unit = 100 px, y up) on a canvas centred on the origin.</summary>
    static void Put(SKCanvas c, Cut? s, float x, float y, float scaleX = 1, float scaleY = 1, byte alpha = 255)
    {
        // Lets callers pass Load's result straight in, so a missing sprite just leaves a gap.
        if (s == null) return;
        float w = s.Frame.Width * scaleX, h = s.Frame.Height * scaleY;
        // Finds the full frame's corner from the pivot, then moves in by the trim. With x = 1, a
        // 200 pixel frame, pivot 0.5 and trim 20, left is 100 - 100 + 20 = 20. PivotY counts from
        // the bottom while canvas y runs down, hence 1 - PivotY: at pivot 0 the frame's bottom
        // edge lies on y.
        float left = x * 100 - s.PivotX * w + s.Trim.X * scaleX, top = -y * 100 - (1 - s.PivotY) * h + s.Trim.Y * scaleY;
        using var img = SKImage.FromBitmap(s.Sheet);
        // White leaves the sprite's own colours alone; the alpha alone has an effect, fading it.
        using var p = new SKPaint { Color = new SKColor(255, 255, 255, alpha) };
        c.DrawImage(img, s.Src, new SKRect(left, top, left + s.Src.Width * scaleX, top + s.Src.Height * scaleY), new SKSamplingOptions(SKFilterMode.Linear), p);
    }

    /// <summary>
    /// The caller owns the returned bitmap and must dispose it.
    /// </summary>
    static SKBitmap? StagePreview(BuildContext ctx, Catalogue.SongEntry song)
    {
        string bg = Stages.StageBuilder.Background(song.Week);
        // The sky decides whether there is a stage to show; other missing sprites are simply not
        // drawn.
        if (Load(ctx, bg + "#sky") == null) return null;
        const float half = 5.33f, halfW = 3.2f;
        // Two halves at 100 pixels a unit, so the picture is about 640 by 1066 pixels.
        var bmp = new SKBitmap((int)(halfW * 200), (int)(half * 200));
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Black);
        // Put expects the origin at the centre of the canvas.
        c.Translate(bmp.Width / 2f, bmp.Height / 2f);
        float fy = Stages.StageBuilder.FloorY;
        // Drawn from back to front, so the order of these calls decides what covers what: the
        // companion stands behind both singers, and the tiles lie over everything before them.
        Put(c, Load(ctx, bg + "#sky"), 0, 1.5f);
        Put(c, Load(ctx, bg + "#far"), 0, fy - 0.15f);
        Put(c, Load(ctx, bg + "#near"), 0, fy - 0.1f);
        Put(c, Load(ctx, bg + "#floor"), 0, fy);
        float fs = Stages.StageBuilder.FigureScale;
        Put(c, Load(ctx, FigureBuilder.Sheet(song.Companion) + "#idle0"), 0, fy + 0.6f, 0.85f, 0.85f);
        Put(c, Load(ctx, FigureBuilder.Sheet(song.Opponent) + "#sing1_0"), Stages.StageBuilder.OpponentX, fy, fs, fs);
        Put(c, Load(ctx, FigureBuilder.Sheet(song.Player) + "#idle0"), Stages.StageBuilder.PlayerX, fy, fs, fs);
        string theme = ThemeOf(ctx, song);
        string N(string f) => Notes.NoteBuilder.S(theme, f);
        // Comes to about -3.09: -2.9 scaled by 5.33 / 5.
        float tapY = -2.9f * half / 5.33f * (5.33f / 5f);
        Put(c, Load(ctx, N("tapline")), 0, tapY, 1, 1, 176);
        // Art of Key pixels is Key / 100 units wide at scale 1, so dividing by that gives the
        // scale at which a key is 1.08 times HeadUnits. The head scale below works the same way.
        float kk = Notes.NoteBuilder.HeadUnits * 1.08f / (Notes.NoteBuilder.Key / 100f);
        // Lane 1 uses the key picture ending in _1 and the others _0, so both kinds can be seen.
        for (int l = 0; l < 4; l++) Put(c, Load(ctx, N($"key{l}_{(l == 1 ? 1 : 0)}")), Notes.NoteBuilder.LaneX[l], tapY, kk, kk);
        float hk = Notes.NoteBuilder.HeadUnits / (Notes.NoteBuilder.Head / 100f);
        // A long tile in lane 2: body stretched over 3 units with its flipped cap on top.
        Put(c, Load(ctx, N("body2")), Notes.NoteBuilder.LaneX[2], tapY + 1.2f, 1, 3);
        // The added 3 must match the body's vertical stretch, or the cap will no longer sit at the
        // body's end.
        Put(c, Load(ctx, N("end2")), Notes.NoteBuilder.LaneX[2], tapY + 1.2f + 3, 1, -1);
        // Drawn after the body so that it covers the body's lower end.
        Put(c, Load(ctx, N("head2")), Notes.NoteBuilder.LaneX[2], tapY + 1.2f, hk, hk);
        Put(c, Load(ctx, N("head0")), Notes.NoteBuilder.LaneX[0], tapY + 2.2f, hk, hk);
        Put(c, Load(ctx, N("headOp3")), Notes.NoteBuilder.LaneX[3], tapY + 3.6f, hk, hk);
        Put(c, Load(ctx, N("word-perfect")), 0, 0.6f, 0.55f, 0.55f);
        return bmp;
    }

    static string ThemeOf(BuildContext ctx, Catalogue.SongEntry song)
    {
        var dir = Roots(ctx).FirstOrDefault(r => File.Exists(Path.Combine(r, "maps", song.Id + ".json")));
        if (dir != null)
        {
            var text = File.ReadAllText(Path.Combine(dir, "maps", song.Id + ".json"));
            // Searches the raw text instead of parsing it. The quotes on both ends make the whole
            // path match, and the first theme in the list that is mentioned wins; with no match or
            // no map file the default is used.
            foreach (var t in Notes.NoteThemes.All) if (text.Contains("\"notes/" + t.Id + "/sheet#head0\"")) return t.Id;
        }
        return Catalogue.CatalogueData.DefaultNoteTheme;
    }

    static IEnumerable<string> Roots(BuildContext ctx)
    {
        // The output folder comes first, so its files win over those in packs. Packs are sorted
        // because the file system promises no order, and they are not even listed when a caller
        // finds its file here.
        yield return ctx.OutDir;
        if (Directory.Exists(ctx.PacksDir))
            foreach (var d in Directory.GetDirectories(ctx.PacksDir).OrderBy(d => d, StringComparer.Ordinal)) yield return d;
    }

    /// <summary>
    /// The position in this list is the sort rank, and the first prefix that fits decides.
    /// </summary>
    static readonly string[] Groups = ["idle", "sing", "hold", "miss", "portrait", "head", "body", "end", "key", "fx", "word", "count", "sky", "far", "near", "floor"];

    /// <summary>Poses in the order they play (idle, sing, hold, miss), then by name.</summary>
    static int Natural(string a, string b)
    {
        // "idle0" ranks 0 and "sing1_0" ranks 1; a name that fits no group, such as "tapline",
        // gets 16 and goes last.
        int Rank(string n) { for (int i = 0; i < Groups.Length; i++) if (n.StartsWith(Groups[i], StringComparison.Ordinal)) return i; return Groups.Length; }
        int c = Rank(a).CompareTo(Rank(b));
        // Within a group, names compare character by character, so "idle10" comes before "idle2".
        return c != 0 ? c : string.CompareOrdinal(a, b);
    }
}
