using System.Xml.Linq;
using SkiaSharp;
using Lumenkey.ContentBuilder.Art.Common;
using Lumenkey.ContentBuilder.Art.Stages;

namespace Lumenkey.ContentBuilder.Tests.Art;

[Collection("art")]
public sealed class StageSheetTests(ArtFixture art)
{
    /// <summary>
    /// A trimmed frame on the sheet, put back at its place in the full frame (frameX/frameY), gives the
    /// pixels the whole frame has there; every pixel left off is empty (or outside the part that shows).
    /// </summary>
    [Fact]
    public void A_trimmed_frame_keeps_every_drawn_pixel_in_its_place()
    {
        var look = StagePainter.For(0);
        var dir = Path.Combine(Path.GetTempPath(), "lk-trim-" + Guid.NewGuid().ToString("N"));
        try
        {
            var shown = new SKRectI(0, 100, StagePainter.SkyW, 940);
            var sheet = new SheetBuilder { MaxWidth = StagePainter.LayerW + 4 };
            sheet.AddTrimmed("near", StagePainter.LayerW, StagePainter.NearH, c => StagePainter.DrawNear(c, look), 0.5f, 0);
            sheet.AddTrimmed("sky", StagePainter.SkyW, StagePainter.SkyH, c => StagePainter.DrawSky(c, look), 0.5f, 0.5f, shown);
            sheet.Add("floor", StagePainter.LayerW, StagePainter.FloorH, c => StagePainter.DrawFloor(c, look), 0.5f, 1);
            sheet.Write(dir, "bg");
            using var packed = SKBitmap.Decode(Path.Combine(dir, "bg.png"));
            var atlas = XDocument.Load(Path.Combine(dir, "bg.xml")).Descendants("SubTexture").ToDictionary(e => (string)e.Attribute("name")!);

            void Check(string name, int w, int h, Action<SKCanvas> draw, SKRectI keep)
            {
                var st = atlas[name];
                int x = (int)st.Attribute("x")!, y = (int)st.Attribute("y")!, pw = (int)st.Attribute("width")!, ph = (int)st.Attribute("height")!;
                int left = -(int)st.Attribute("frameX")!, top = -(int)st.Attribute("frameY")!;
                Assert.Equal((w, h), ((int)st.Attribute("frameWidth")!, (int)st.Attribute("frameHeight")!));
                Assert.True(left >= keep.Left && top >= keep.Top && left + pw <= keep.Right && top + ph <= keep.Bottom, name + ": part outside what shows");
                using var whole = Png.Render(w, h, draw);
                int wrong = 0, lost = 0;
                for (int fy = keep.Top; fy < keep.Bottom; fy++)
                    for (int fx = keep.Left; fx < keep.Right; fx++)
                    {
                        var want = whole.GetPixel(fx, fy);
                        bool inPart = fx >= left && fx < left + pw && fy >= top && fy < top + ph;
                        if (!inPart) { if (want.Alpha != 0) lost++; continue; }
                        var got = packed.GetPixel(x + fx - left, y + fy - top);
                        // The clip of a packed frame may move an edge's anti-aliasing by a few levels, never more.
                        int most = Math.Max(Math.Max(Math.Abs(got.Red - want.Red), Math.Abs(got.Green - want.Green)), Math.Abs(got.Blue - want.Blue));
                        if (Math.Abs(got.Alpha - want.Alpha) > 2 || (want.Alpha > 32 && most > 16)) wrong++;
                    }
                Assert.True(wrong == 0 && lost == 0, $"{name}: {wrong} pixels changed, {lost} drawn pixels left off");
            }
            Check("near", StagePainter.LayerW, StagePainter.NearH, c => StagePainter.DrawNear(c, look), new SKRectI(0, 0, StagePainter.LayerW, StagePainter.NearH));
            Check("sky", StagePainter.SkyW, StagePainter.SkyH, c => StagePainter.DrawSky(c, look), shown);
            Check("floor", StagePainter.LayerW, StagePainter.FloorH, c => StagePainter.DrawFloor(c, look), new SKRectI(0, 0, StagePainter.LayerW, StagePainter.FloorH));
            Assert.Equal(shown.Height, (int)atlas["sky"].Attribute("height")!); // the sky is opaque: its whole band is kept
            Assert.True((int)atlas["near"].Attribute("height")! < StagePainter.NearH, "the lanterns' empty top was not trimmed");
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Every stage sheet is one layer wide; the sky's band reaches from under the floor's lit edge to
    /// above the highest stage height the camera shows (5.33 units over the middle, plus the focus
    /// move of 0.8); the other hours of a stage carry no near layer and their stages draw the one of hour 0.
    /// </summary>
    [Fact]
    public void Stage_sheets_are_a_layer_wide_show_the_whole_view_and_the_hours_share_the_near_layer()
    {
        int seen = 0;
        foreach (var root in art.Roots())
            foreach (var xml in Directory.GetFiles(Path.Combine(root, "maps"), "bg*.xml", SearchOption.AllDirectories))
            {
                seen++;
                var (w, _) = ArtFixture.PngSize(Path.ChangeExtension(xml, ".png"));
                Assert.True(w <= StagePainter.LayerW + 4, $"{xml}: {w} px wide");
                var frames = ArtFixture.SubTextures(xml).ToDictionary(e => (string)e.Attribute("name")!);
                var sky = frames["sky"];
                float frameTop = 1.5f + StagePainter.SkyH / 200f;
                float top = frameTop + (int)sky.Attribute("frameY")! / 100f;
                float bottom = top - (int)sky.Attribute("height")! / 100f;
                Assert.True(top >= 5.33f + 0.8f && bottom <= StageBuilder.FloorY, $"{xml}: the sky shows from {bottom} to {top}");
                bool otherHour = Path.GetFileNameWithoutExtension(xml) != "bg";
                Assert.Equal(!otherHour, frames.ContainsKey("near"));
                Assert.False(frames.ContainsKey("spotlight"), xml + " carries the spotlight");
            }
        Assert.True(seen >= 10, $"only {seen} stage sheets");

        var seq = art.Ctx.Songs.Single(s => s.Id == StageBuilder.SequenceSong);
        foreach (var (_, mapId, hour) in StageBuilder.Sequence)
        {
            var text = File.ReadAllText(Path.Combine(art.Ctx.RootFor(seq), StageBuilder.MapPath(mapId) + ".json"));
            Assert.Contains($"\"{StageBuilder.Background(seq.Week)}#near\"", text);
            Assert.Contains($"\"{StageBuilder.Background(seq.Week, hour)}#sky\"", text);
        }
    }
}
