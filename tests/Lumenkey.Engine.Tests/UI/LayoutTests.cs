using System.Numerics;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.Tests.Drawing;
using Lumenkey.Engine.UI;

namespace Lumenkey.Engine.Tests.UI;

public class LayoutTests : InterfaceTestBase
{
    [Fact]
    public void A_vertical_group_stacks_children_with_padding_and_spacing_and_a_fitter_wraps_them()
    {
        var canvas = MakeCanvas();
        var panel = Rect("panel", canvas.Transform, 0, 0, 300, 10);
        var group = With<VerticalLayoutGroup>(panel, g => { g.Padding = new Padding(10, 10, 20, 5); g.Spacing = 8; });
        With<ContentSizeFitter>(panel, f => f.VerticalFit = FitMode.PreferredSize);
        var a = With<Image>(Rect("a", panel.Transform, 0, 0, 100, 50));
        var hidden = Rect("hidden", panel.Transform, 0, 0, 100, 500);
        hidden.SetActive(false);
        var b = With<Image>(Rect("b", panel.Transform, 0, 0, 200, 30));
        var skip = With<Image>(Rect("skip", panel.Transform, 0, 0, 10, 10));
        With<LayoutElement>(skip.Entity, l => l.IgnoreLayout = true);
        Step();
        Near(20 + 50 + 8 + 30 + 5, panel.RectTransform!.Size.Y, 0.01f);
        // The panel (113 high) is centred: its top edge at 480 - 56.5 on screen.
        float top = 480 - 113 / 2f;
        var ab = Frame.Find(a)!.Bounds; var bb = Frame.Find(b)!.Bounds;
        Near(270 - 150 + 10, ab.X, 0.01f); Near(top + 20, ab.Y, 0.01f);
        Near(top + 20 + 50 + 8, bb.Y, 0.01f);
        Near(200, bb.Width, 0.01f);

        // Controlling widths with force expand stretches each child across the padding.
        group.ChildControlWidth = true; group.ChildForceExpandWidth = true;
        group.ChildAlignment = TextAnchor.UpperCenter;
        Step();
        Near(280, Frame.Find(a)!.Bounds.Width, 0.01f);
        Near(280, Frame.Find(b)!.Bounds.Width, 0.01f);
    }

    [Fact]
    public void A_horizontal_group_shares_spare_room_by_flexible_size_and_texts_report_their_size()
    {
        var canvas = MakeCanvas();
        var row = Rect("row", canvas.Transform, 0, 0, 500, 60);
        With<HorizontalLayoutGroup>(row, g => { g.ChildControlWidth = true; g.ChildControlHeight = true; g.Spacing = 10; });
        var label = With<Text>(Rect("label", row.Transform, 0, 0, 10, 10), t => t.Content = "Cài đặt");
        var fill = With<Image>(Rect("fill", row.Transform, 0, 0, 10, 10));
        With<LayoutElement>(fill.Entity, l => { l.PreferredWidth = 50; l.FlexibleWidth = 1; });
        Step();
        float tw = label.PreferredWidth;
        Near(tw, label.RectTransform!.Size.X, 0.01f);
        Near(500 - 10 - tw, fill.RectTransform!.Size.X, 0.01f);
        Near(label.PreferredHeight, label.RectTransform.Size.Y, 0.01f);

        // A text with a fitter grows with its content.
        var bubble = With<Text>(Rect("bubble", canvas.Transform, 0, 200, 10, 10), t => { t.Content = "Hi"; t.Wrap = false; });
        With<ContentSizeFitter>(bubble.Entity, f => { f.HorizontalFit = FitMode.PreferredSize; f.VerticalFit = FitMode.PreferredSize; });
        Step();
        float w1 = bubble.RectTransform!.Size.X;
        bubble.Content = "Hello there";
        Step();
        Assert.True(bubble.RectTransform.Size.X > w1 * 2);
        Near(bubble.PreferredWidth, bubble.RectTransform.Size.X, 0.01f);
    }

    [Fact]
    public void Resizing_the_screen_raises_the_event_and_moves_the_canvas_and_safe_area()
    {
        var sizes = new List<(int, int)>();
        void OnResize(int w, int h) => sizes.Add((w, h));
        Display.Resized += OnResize;
        try
        {
            var canvas = MakeCanvas(reference: new Vector2(720, 1280));
            var safe = Rect("SafeArea", canvas.Transform, 0, 0, 0, 0);
            With<SafeAreaFitter>(safe);
            var fill = With<Image>(Rect("fill", safe.Transform, 0, 0, 0, 0));
            fill.RectTransform!.Stretch();
            Step();
            Assert.Equal(new Rect(0, 0, 540, 960), Frame.Find(fill)!.Bounds);
            Engine.SetScreenSize(600, 1000);
            Display.SafeAreaOverride = new Rect(0, 50, 600, 900);   // a notch at the top, a bar at the bottom
            Step();
            Assert.Equal(new[] { (600, 1000) }, sizes);
            var b = Frame.Find(fill)!.Bounds;
            Near(0, b.X, 0.01f); Near(600, b.Width, 0.01f);
            Near(50, b.Y, 0.01f); Near(900, b.Height, 0.01f);
            Step();
            Assert.Single(sizes);                                   // once per change
        }
        finally
        {
            Display.Resized -= OnResize;
            Display.SafeAreaOverride = null;
        }
    }
    /// <summary>A 720 x 1280 design with a label 170 below its centre, on windows of each shape.</summary>
    [Theory]
    [InlineData(720, 1280, 0.2f, 0.2f, 1f)]          // the design's own shape: the window exactly
    [InlineData(540, 960, 0.2f, 0.2f, 0.75f)]
    [InlineData(660, 1280, 0.2f, 0.2f, 1f)]          // taller by a twelfth: covered, the sides cropped
    [InlineData(540, 1200, 0.2f, float.PositiveInfinity, 1200f / 1280)] // far taller, no limit: covered
    [InlineData(540, 1200, 0.2f, 0.2f, 0.75f)]       // far taller: the width fits, what is behind shows above and below
    [InlineData(800, 1280, 0.2f, 0.2f, 800f / 720)]  // wider by a ninth: covered, top and foot cropped
    [InlineData(960, 540, 0.2f, 0.2f, 540f / 1280)]  // far wider: the height fits, what is behind shows beside
    [InlineData(960, 540, float.PositiveInfinity, 0.2f, 960f / 720)] // no limit: covered whatever it crops
    public void A_cover_keeps_the_design_in_proportion_centred_and_its_children_on_their_place(int w, int h, float wide, float tall, float scale)
    {
        Engine.SetScreenSize(w, h);
        var canvas = MakeCanvas();
        var design = Rect("design", canvas.Transform, 40, -30, 720, 1280);   // the fitter centres it
        var picture = With<Image>(design, i => i.Sprite = Sprite.Create(Tex(72, 128)));
        With<CoverFitter>(design, f => { f.MaxWideCrop = wide; f.MaxTallCrop = tall; });
        var label = With<Image>(Rect("label", design.Transform, 0, -170, 300, 60));
        Step();
        var pb = Frame.Find(picture)!.Bounds;
        Near(720 * scale, pb.Width, 0.01f); Near(1280 * scale, pb.Height, 0.01f);
        Near(w / 2f, pb.X + pb.Width / 2, 0.01f); Near(h / 2f, pb.Y + pb.Height / 2, 0.01f);
        Assert.True(pb.Width >= w - 0.01f || pb.Height >= h - 0.01f, "fills the window along one axis at least");
        var lb = Frame.Find(label)!.Bounds;
        Near(300 * scale, lb.Width, 0.01f);
        Near(h / 2f + 170 * scale, lb.Y + lb.Height / 2, 0.01f);

        // A window that changes shape lays it out again before the next frame is drawn.
        Engine.SetScreenSize(h, w);
        Step();
        var turned = Frame.Find(picture)!.Bounds;
        Near(h / 2f, turned.X + turned.Width / 2, 0.01f); Near(w / 2f, turned.Y + turned.Height / 2, 0.01f);
        Assert.True(turned.Width >= h - 0.01f || turned.Height >= w - 0.01f, "fills the turned window along one axis at least");
    }
}
