/*
 * Checks the arithmetic of plain and rect transforms: world values under a parent, reparenting,
 * and rectangles resolved from anchors, pivot and offsets. Each test builds a small tree, sets
 * local values and compares the results with numbers worked out by hand. The steps build on each
 * other, since later ones change a parent and expect its children to follow without any
 * Engine.Step.
 */
using System.Numerics;
using Lumenkey.Engine;

namespace Lumenkey.Engine.Tests.Core;

public class TransformTests : EngineTestBase
{
    /// <summary>
    /// Compares by distance because rotation goes through sines and cosines, which leave small
    /// rounding errors that exact equality would reject.
    /// </summary>
    private static void Near(Vector3 want, Vector3 got) =>
        Assert.True(Vector3.Distance(want, got) < 1e-4f, $"want {want}, got {got}");

    [Fact]
    public void World_values_follow_the_parent_and_reparenting_keeps_world_or_local()
    {
        var p = new Entity("p");
        p.Transform.LocalPosition = new Vector3(10, 0, 1);
        p.Transform.LocalRotation = 90;
        p.Transform.LocalScale = new Vector3(2, 2, 1);
        var c = new Entity("c", p.Transform);
        c.Transform.LocalPosition = new Vector3(1, 0, 0.5f);

        // The local (1, 0) is scaled by 2 to (2, 0), turned by 90 degrees to (0, 2) and moved by
        // (10, 0) to (10, 2); z is 1 + 0.5 = 1.5.
        Near(new Vector3(10, 2, 1.5f), c.Transform.Position);
        Assert.Equal(90, c.Transform.Rotation, 4);
        Near(new Vector3(2, 2, 1), c.Transform.LossyScale);
        Near(new Vector3(1, 0, 0.5f), p.Transform.InverseTransformPoint(new Vector3(10, 2, 1.5f)));
        Near(new Vector3(10, 2, 1.5f), p.Transform.TransformPoint(new Vector3(1, 0, 0.5f)));

        var q = new Entity("q");
        // The new parent has no offset, turn or scale, so keeping the world values means that the
        // local ones become equal to them.
        c.Transform.SetParent(q.Transform, worldPositionStays: true);
        Near(new Vector3(10, 2, 1.5f), c.Transform.Position);
        Near(new Vector3(2, 2, 1), c.Transform.LocalScale);

        c.Transform.SetParent(p.Transform, worldPositionStays: false);
        // Without worldPositionStays the local numbers are kept as they are, and the world
        // position changes instead.
        Near(new Vector3(10, 2, 1.5f), c.Transform.LocalPosition);

        // moving the parent moves the child (cached world values are refreshed)
        p.Transform.LocalPosition = Vector3.Zero;
        p.Transform.LocalRotation = 0;
        p.Transform.LocalScale = Vector3.One;
        Near(new Vector3(10, 2, 1.5f), c.Transform.Position);

        c.Transform.Position = new Vector3(3, 4, 0);
        Near(new Vector3(3, 4, 0), c.Transform.Position);

        c.Transform.SetParent(c.Transform);    // refused
        p.Transform.SetParent(c.Transform);    // a cycle: refused
        Assert.Null(p.Transform.Parent);
        Assert.Equal(2, Count(LogLevel.Error, "refused"));
    }

    [Fact]
    public void Rect_transforms_resolve_anchors_pivot_and_offsets()
    {
        var canvas = new Entity("canvas", null, rect: true);
        canvas.RectTransform!.SizeDelta = new Vector2(720, 1280);
        var panel = new Entity("panel", canvas.Transform, rect: true).RectTransform!;
        panel.AnchorMin = Vector2.Zero; panel.AnchorMax = Vector2.One; panel.SizeDelta = new Vector2(-20, -40);
        // The anchors span the whole canvas, so SizeDelta is added to its size: 720 - 20 = 700 and
        // 1280 - 40 = 1240. The centred pivot splits the difference evenly, giving insets of 10
        // and 20 on each side.
        Assert.Equal(new Vector2(700, 1240), panel.Size);
        Assert.Equal(new Vector2(10, 20), panel.OffsetMin);
        Assert.Equal(new Vector2(-10, -20), panel.OffsetMax);

        var button = new Entity("button", panel.Transform, rect: true).RectTransform!;
        button.AnchorMin = button.AnchorMax = new Vector2(0.5f, 0); button.Pivot = new Vector2(0.5f, 0);
        button.SizeDelta = new Vector2(200, 80); button.AnchoredPosition = new Vector2(0, 30);
        Span<Vector3> corners = stackalloc Vector3[4];
        button.GetWorldCorners(corners);
        // panel spans x -350..350 and y -620..620 around the canvas centre
        Near(new Vector3(-100, -590, 0), corners[0]);
        // Corner 0 is the lower left and corner 2 the upper right. The bottom edge is -620 + 30 =
        // -590 and the top is 80 higher, at -510; the width of 200 lies evenly around x = 0.
        Near(new Vector3(100, -510, 0), corners[2]);

        canvas.RectTransform.SizeDelta = new Vector2(1000, 1000);  // the panel stretches, the button follows
        Assert.Equal(new Vector2(980, 960), panel.Size);
        button.GetWorldCorners(corners);
        // The panel is now 960 high, so its lower edge is at -480, and the button sits 30 above
        // it.
        Near(new Vector3(-100, -450, 0), corners[0]);

        panel.OffsetMin = new Vector2(0, 0);
        // Moving the lower left corner out to the anchor adds the old insets, 980 + 10 and 960 +
        // 20, while the upper right corner stays.
        Assert.Equal(new Vector2(990, 980), panel.Size);
        button.SetSizeWithCurrentAnchors(Axis.Horizontal, 50);
        Assert.Equal(50, button.Size.X);
    }
}
