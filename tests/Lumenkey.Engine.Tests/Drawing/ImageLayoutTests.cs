/*
 * Checks where interface images land on screen and how much of it they cover, by building a
 * canvas, stepping a frame and measuring the resulting draw items. Positions are read from an
 * item's bounds, in pixels from the top-left of the screen, and coverage from the summed area of
 * its triangles. Canvases without a reference size have a scale of 1, so units there equal pixels
 * and the centre is (270, 480).
 */
using System.Numerics;
using Lumenkey.Engine.Drawing;

namespace Lumenkey.Engine.Tests.Drawing;

public class ImageLayoutTests : InterfaceTestBase
{
    [Fact]
    public void The_scaler_fits_the_reference_resolution_and_anchors_place_images_on_screen()
    {
        // 540 x 960 against 720 x 1280: a scale of 0.75 whatever the match.
        var canvas = MakeCanvas(reference: new Vector2(720, 1280));
        var bar = Rect("top bar", canvas.Transform, 0, 0, 0, 100);
        var rt = bar.RectTransform!;
        // The anchors span the parent's top edge, so the width of 0 is added to the full parent
        // width, and the pivot makes the bar hang down from that edge. Its 100 units become 75 px
        // at scale 0.75.
        rt.AnchorMin = new Vector2(0, 1); rt.AnchorMax = new Vector2(1, 1); rt.Pivot = new Vector2(0.5f, 1);
        var img = With<Image>(bar);
        var corner = With<Image>(Rect("corner", canvas.Transform, 0, 0, 40, 40), _ => { });
        var crt = corner.RectTransform!;
        // Anchor and pivot share the lower-left corner. At 0.75 the offset of 20 is 15 px and the
        // side of 40 is 30 px, so the top edge lies at 960 - 15 - 30 = 915.
        crt.AnchorMin = crt.AnchorMax = Vector2.Zero; crt.Pivot = Vector2.Zero; crt.AnchoredPosition = new Vector2(20, 20);
        Step();
        Near(0.75f, canvas.ScaleFactor, 1e-4f);
        Assert.Equal(new Rect(0, 0, 540, 75), Round(Frame.Find(img)!.Bounds));
        Assert.Equal(new Rect(15, 960 - 15 - 30, 30, 30), Round(Frame.Find(corner)!.Bounds));

        // A landscape window with match 1 (height) keeps the reference height on screen.
        canvas.GetComponent<CanvasScaler>()!.Match = 1;
        // 640 / 1280 gives 0.5, so the bar is 50 px high, and it still spans the width because of
        // its anchors.
        Engine.SetScreenSize(1280, 640);
        Step();
        Near(0.5f, canvas.ScaleFactor, 1e-4f);
        Assert.Equal(new Rect(0, 0, 1280, 50), Round(Frame.Find(img)!.Bounds));
    }

    /// <summary>
    /// Takes out float error so that whole rects can be compared for equality.
    /// </summary>
    static Rect Round(Rect r) => new(MathF.Round(r.X), MathF.Round(r.Y), MathF.Round(r.Width), MathF.Round(r.Height));

    [Fact]
    public void Image_types_cover_the_expected_part_of_their_rect()
    {
        var canvas = MakeCanvas();
        var sprite = Sprite.Create(Tex(40, 20));
        sprite.Border = new Vector4(8, 4, 8, 4);
        // The sprite is assigned before the set action, and all images made here overlap in the
        // same 200 x 100 rect, an area of 20000.
        Image Make(Action<Image> set) => With<Image>(Rect("img", canvas.Transform, 0, 0, 200, 100), i => { i.Sprite = sprite; set(i); });
        var simple = Make(_ => { });
        var aspect = Make(i => i.PreserveAspect = true);           // 40:20 inside 200:100 fills it
        var tallAspect = With<Image>(Rect("tall", canvas.Transform, 0, 0, 100, 200), i => { i.Sprite = sprite; i.PreserveAspect = true; });
        var hfill = Make(i => { i.Type = ImageType.Filled; i.FillMethod = FillMethod.Horizontal; i.FillAmount = 0.3f; });
        var vfillTop = Make(i => { i.Type = ImageType.Filled; i.FillMethod = FillMethod.Vertical; i.FillOrigin = 1; i.FillAmount = 0.25f; });
        var radial = Make(i => { i.Type = ImageType.Filled; i.FillMethod = FillMethod.Radial360; i.FillAmount = 0.25f; });
        var radialEmpty = Make(i => { i.Type = ImageType.Filled; i.FillAmount = 0; });
        var sliced = Make(i => i.Type = ImageType.Sliced);
        var tiled = Make(i => i.Type = ImageType.Tiled);
        Step();

        Near(20000, Area(Frame.Find(simple)!), 1);
        Near(20000, Area(Frame.Find(aspect)!), 1);
        var ta = Frame.Find(tallAspect)!.Bounds;
        // In a 100 x 200 rect the width is the limit: a 2:1 sprite becomes 100 x 50, centred, so
        // its top is 25 px above the middle.
        Near(100, ta.Width); Near(50, ta.Height); Near(480 - 25, ta.Y);
        var hb = Frame.Find(hfill)!.Bounds;
        // 0.3 of 200 is 60, and the left edge stays at the rect's own.
        Near(60, hb.Width); Near(270 - 100, hb.X);
        var vb = Frame.Find(vfillTop)!.Bounds;
        Near(25, vb.Height); Near(480 - 50, vb.Y);          // hangs from the top edge
        // A quarter of the 20000.
        Near(5000, Area(Frame.Find(radial)!), 1);
        // An empty fill makes no draw item at all, not one without area.
        Assert.Equal(-1, Frame.IndexOf(radialEmpty));

        // Nine slices: corners keep their pixel size, and the pieces cover the rect once.
        var s = Frame.Find(sliced)!;
        // Nine pieces of two triangles each. Area adds up triangles without regard to overlap, so
        // a doubled piece would raise the sum above 20000 and a gap would lower it.
        Assert.Equal(9 * 6, s.Vertices.Count);
        Near(20000, Area(s), 1);
        var firstCorner = s.Vertices.Take(6).Select(v => v.Position).ToArray();
        Near(8, firstCorner.Max(p => p.X) - firstCorner.Min(p => p.X), 1e-3f);
        Near(4, firstCorner.Max(p => p.Y) - firstCorner.Min(p => p.Y), 1e-3f);

        // Tiles of 40 x 20 over 200 x 100: 5 x 5, no more, no overlap.
        var t = Frame.Find(tiled)!;
        Assert.Equal(25 * 6, t.Vertices.Count);
        Near(20000, Area(t), 1);
    }

    [Fact]
    public void Radial_fill_grows_with_the_amount_in_each_variant()
    {
        var canvas = MakeCanvas();
        var cases = new (FillMethod method, int origin, bool cw)[]
        {
            (FillMethod.Radial360, 0, true), (FillMethod.Radial360, 2, false),
            (FillMethod.Radial180, 0, true), (FillMethod.Radial180, 3, false),
            (FillMethod.Radial90, 0, true), (FillMethod.Radial90, 2, false),
        };
        var images = cases.Select(c => With<Image>(Rect("r", canvas.Transform, 0, 0, 100, 100), i =>
        {
            i.Type = ImageType.Filled; i.FillMethod = c.method; i.FillOrigin = c.origin; i.FillClockwise = c.cw;
        })).ToArray();
        // The same images are used for each amount, so every round also checks that a changed
        // amount rebuilds the shape.
        foreach (var amount in new[] { 0.1f, 0.5f, 0.9f })
        {
            foreach (var i in images) i.FillAmount = amount;
            Step();
            // Each sweep of a square around its centre, edge or corner covers the amount's share of it,
            // exactly at the half and within the corner bulge elsewhere.
            foreach (var i in images)
            {
                // As a share of the 100 x 100 square.
                float a = Area(Frame.Find(i)!) / 10000f;
                if (amount == 0.5f) Near(0.5f, a, 0.005f);
                else Assert.InRange(a, amount - 0.2f, amount + 0.2f);
            }
        }
    }

    [Fact]
    public void A_rect_mask_clips_its_subtree_and_drops_what_lies_outside()
    {
        var canvas = MakeCanvas();
        var view = Rect("view", canvas.Transform, 0, 0, 100, 100);
        With<RectMask>(view);
        var inside = With<Image>(Rect("inside", view.Transform, 0, 0, 50, 50));
        // Spans x from 35 to 85 about the centre while the mask ends at 50, so it is cut but still
        // drawn. The next image starts at y 275, wholly outside.
        var across = With<Image>(Rect("across", view.Transform, 60, 0, 50, 50));
        var outside = With<Image>(Rect("outside", view.Transform, 0, 300, 50, 50));
        var sibling = With<Image>(Rect("sibling", canvas.Transform, 0, 300, 50, 50));
        Step();
        var clip = Frame.Find(inside)!.Clip;
        // The mask's 100 x 100 square about (270, 480), in screen pixels.
        Assert.Equal(new Rect(220, 430, 100, 100), clip);
        Assert.Equal(clip, Frame.Find(across)!.Clip);
        Assert.Equal(-1, Frame.IndexOf(outside));
        // It lies where the dropped image does, but not under the mask, so it is drawn unclipped.
        Assert.Null(Frame.Find(sibling)!.Clip);
    }
}
