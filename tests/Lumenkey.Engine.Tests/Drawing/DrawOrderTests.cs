/*
 * Checks the order in which a frame's items are drawn, by building a small scene, stepping the
 * headless engine and comparing positions in the frame's draw list, where a lower index is drawn
 * earlier and so lies further back. World sprites, screen canvases and a world-space canvas are
 * covered in turn, and the last test checks which items get no entry. Changes to a scene show in
 * the list only after another Step, so each change is followed by one before the list is read
 * again.
 */
using System.Numerics;
using Lumenkey.Engine.Drawing;

namespace Lumenkey.Engine.Tests.Drawing;

public class DrawOrderTests : InterfaceTestBase
{
    /// <summary>
    /// Position is set after the parent, so z is the world depth even for a child. Each call makes
    /// its own texture, so sprites here share none.
    /// </summary>
    SpriteRenderer Sprite(string name, int layer, int order, float z, Transform? parent = null)
    {
        var e = new Entity(name, parent);
        e.Transform.Position = new Vector3(0, 0, z);
        var s = e.AddComponent<SpriteRenderer>();
        s.Sprite = Lumenkey.Engine.Drawing.Sprite.Create(Tex(10, 10));
        s.SortingLayer = layer; s.SortingOrder = order;
        return s;
    }

    [Fact]
    public void World_sprites_sort_by_layer_then_order_then_z_then_hierarchy()
    {
        new Entity("cam").AddComponent<Camera>();
        // Made in scrambled order; the expected draw order is back (first) to front (last).
        var front = Sprite("layer1", 1, -5, 0);
        var order3 = Sprite("order3", 0, 3, 0);
        var nearZ = Sprite("z-1", 0, 1, -1);
        var farZ = Sprite("z+1", 0, 1, 1);
        var parent = new Entity("group");
        var firstChild = Sprite("child0", 0, 1, 0, parent.Transform);
        var secondChild = Sprite("child1", 0, 1, 0, parent.Transform);
        var back = Sprite("layer-1", -1, 100, -100);
        Step();
        // Each key outranks the next: back has order 100 and z -100, yet its layer -1 puts it
        // first, and front's order -5 does not pull it out of layer 1. The four sprites of layer 0
        // and order 1 run from z 1 through 0 to -1.
        var expected = new[] { back, farZ, firstChild, secondChild, nearZ, order3, front };
        var got = expected.Select(s => Frame.IndexOf(s)).ToArray();
        // IndexOf gives -1 for something not drawn, which would pass as the lowest index in the
        // ordering check below.
        Assert.DoesNotContain(-1, got);
        Assert.Equal(got.OrderBy(i => i).ToArray(), got);

        // The two children tie on layer, order and z, so only their place among siblings can swap
        // them.
        secondChild.Transform.SetAsFirstSibling();
        Step();
        Assert.True(Frame.IndexOf(secondChild) < Frame.IndexOf(firstChild));
    }

    [Fact]
    public void Screen_canvases_draw_over_the_world_by_sort_order_and_inside_by_sibling_order()
    {
        new Entity("cam").AddComponent<Camera>();
        var world = Sprite("world", 10, 1000, -50);
        var high = MakeCanvas("high", order: 5);
        var low = MakeCanvas("low", order: 1);
        var a = With<Image>(Rect("a", low.Transform, 0, 0, 50, 50));
        var b = With<Image>(Rect("b", low.Transform, 0, 0, 50, 50));
        var bChild = With<Image>(Rect("b.child", b.Transform, 0, 0, 10, 10));
        var h = With<Image>(Rect("h", high.Transform, 0, 0, 50, 50));
        // A nested canvas that overrides sorting leaves its parent's order.
        var nestedE = Rect("nested", high.Transform, 0, 0, 20, 20);
        // The image n sits on the same entity as this canvas, so it takes order -1 and comes
        // before low's images (order 1), though its parent canvas has order 5.
        var nested = With<Canvas>(nestedE, c => { c.OverrideSorting = true; c.SortingOrder = -1; });
        var n = With<Image>(nestedE);
        Step();
        var order = new Component[] { world, n, a, b, bChild, h }.Select(Frame.IndexOf).ToArray();
        Assert.DoesNotContain(-1, order);
        Assert.Equal(order.OrderBy(i => i).ToArray(), order);

        a.Transform.SetAsLastSibling();
        // Order 0 puts high under low (order 1), while a now follows b and b's whole subtree.
        high.SortingOrder = 0;
        Step();
        Assert.True(Frame.IndexOf(h) < Frame.IndexOf(b));
        Assert.True(Frame.IndexOf(bChild) < Frame.IndexOf(a));
    }

    [Fact]
    public void A_world_space_canvas_sorts_among_sprites_and_is_seen_through_the_camera()
    {
        var cam = new Entity("cam").AddComponent<Camera>();
        var behind = Sprite("behind", 0, 0, 0);
        var before = Sprite("before", 0, 2, 0);
        var ce = new Entity("wc", null, rect: true);
        var wc = ce.AddComponent<Canvas>();
        wc.RenderMode = RenderMode.WorldSpace; wc.SortingOrder = 1;
        ce.RectTransform!.SizeDelta = new Vector2(2, 2);       // two world units square at the origin
        ce.RectTransform.LocalScale = Vector3.One;
        var img = With<Image>(Rect("img", ce.Transform, 0, 0, 2, 2));
        Step();
        Assert.True(Frame.IndexOf(behind) < Frame.IndexOf(img));
        Assert.True(Frame.IndexOf(img) < Frame.IndexOf(before));
        // Size 5 on a 960 px high screen: 96 px per unit, the origin at the screen's centre.
        var b = Frame.Find(img)!.Bounds;
        // The canvas reaches one unit, 96 px, to each side of the centre, so its top-left is at
        // (174, 384) and its side is 192.
        Near(270 - 96, b.X); Near(480 - 96, b.Y); Near(192, b.Width); Near(192, b.Height);
        Assert.Equal(new Vector2(270, 480), cam.WorldToScreen(Vector3.Zero));
        // Screen y runs down and world y up: 96 px right and 192 px up from the centre is the
        // world point (1, 2).
        var w = cam.ScreenToWorld(new Vector2(270 + 96, 480 - 192));
        Near(1, w.X, 1e-4f); Near(2, w.Y, 1e-4f);
    }

    [Fact]
    public void Hidden_things_are_left_out_of_the_frame()
    {
        var canvas = MakeCanvas();
        var faded = Rect("faded", canvas.Transform, 0, 0, 50, 50);
        var group = With<CanvasGroup>(faded, g => g.Alpha = 0);
        var inFaded = With<Image>(Rect("in faded", faded.Transform, 0, 0, 10, 10));
        var off = With<Image>(Rect("inactive", canvas.Transform, 0, 0, 10, 10));
        off.Entity.SetActive(false);
        var disabled = With<Image>(Rect("disabled", canvas.Transform, 0, 0, 10, 10), i => i.Enabled = false);
        // At 2000 units from the centre of a 540 px wide screen, no part of it is visible.
        var offscreen = With<Image>(Rect("offscreen", canvas.Transform, 2000, 0, 10, 10));
        var half = With<Image>(Rect("half", canvas.Transform, 0, 0, 10, 10));
        With<CanvasGroup>(half.Entity, g => g.Alpha = 0.5f);
        Step();
        foreach (var c in new Component[] { inFaded, off, disabled, offscreen }) Assert.Equal(-1, Frame.IndexOf(c));
        // Group alpha reaches the image through its vertex colours: 1 times 0.5.
        Near(0.5f, Frame.Find(half)!.Vertices[0].Color.A, 1e-4f);
        group.Alpha = 1;
        Step();
        Assert.NotEqual(-1, Frame.IndexOf(inFaded));
    }
}
