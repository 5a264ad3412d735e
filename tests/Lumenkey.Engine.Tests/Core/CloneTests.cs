/*
 * Checks what EngineObject.Instantiate copies and what it shares. A small tree is built with
 * references within itself and one to an entity outside, then copied and compared member by
 * member. References into the copied tree must lead to the matching objects of the copy, while the
 * outside one stays as it is. The second test covers copying by component and placement under a
 * parent.
 */
using System.Numerics;
using Lumenkey.Engine;

namespace Lumenkey.Engine.Tests.Core;

public class CloneTests : EngineTestBase
{
    public CloneTests() => Stage.Created.Clear();

    [Fact]
    public void A_copy_points_inside_itself_and_keeps_outside_references()
    {
        var outside = new Entity("outside");
        var root = new Entity("Root");
        root.Transform.LocalPosition = new Vector3(5, 0, 0);
        var body = new Entity("Body", root.Transform);
        var hand = new Entity("Hand", body.Transform);
        hand.SetActive(false);
        var marker = hand.AddComponent<Marker>();
        var stage = root.AddComponent<Stage>();
        stage.count = 9;
        stage.body = body;
        stage.bodyTransform = body.Transform;
        stage.marker = marker;
        stage.self = stage;
        stage.outside = outside;
        stage.markers.Add(marker);
        stage.steps = new[] { 1, 2 };
        stage.tuning = new Tuning { speed = 3, label = "t" };
        // Differs from the initial 3, so the copy shows whether each private value was carried
        // over or started afresh.
        stage.SetPrivates(hidden: 8, kept: 8);
        stage.Enabled = false;
        marker.owner = stage;
        stage.onDone.AddListener(() => { });
        // Adding the Stage above may have recorded its own creation; clearing leaves only what the
        // copying adds.
        Stage.Created.Clear();

        var copy = EngineObject.Instantiate(root);
        var cs = copy.GetComponent<Stage>()!;
        var cBody = copy.Transform.Find("Body")!.Entity;
        var cMarker = copy.Transform.Find("Body/Hand")!.Entity.GetComponent<Marker>()!;

        Assert.NotSame(root, copy);
        Assert.Equal("Root", copy.Name);
        Assert.Equal(new Vector3(5, 0, 0), copy.Transform.LocalPosition);
        Assert.Equal(9, cs.count);
        Assert.Same(cBody, cs.body);
        Assert.Same(cBody.Transform, cs.bodyTransform);
        Assert.Same(cMarker, cs.marker);
        Assert.Same(cs, cs.self);
        Assert.Same(cs, cMarker.owner);
        Assert.Same(outside, cs.outside);
        Assert.NotSame(stage.markers, cs.markers);
        // The list is a new one and its element is redirected too: sharing either would tie the
        // copy to the original's Marker.
        Assert.Same(cMarker, Assert.Single(cs.markers));
        Assert.NotSame(stage.steps, cs.steps);
        Assert.Equal(stage.steps, cs.steps);
        Assert.NotSame(stage.tuning, cs.tuning);
        Assert.Equal(3, cs.tuning.speed);
        Assert.Equal(8, cs.Kept);          // marked [Serialized]
        Assert.Equal(3, cs.Hidden);        // other private state starts fresh
        Assert.False(cs.Enabled);
        Assert.NotSame(stage.onDone, cs.onDone);      // listeners of the original are not the copy's
        Assert.Empty(cs.onDone.Listeners);
        Assert.False(cMarker.Entity.ActiveSelf);
        // The entry appears although the Stage was copied as disabled, so being disabled does not
        // hold back OnCreate.
        Assert.Equal(new[] { "Root:9:Body" }, Stage.Created);   // created with its fields in place

        // the original is untouched by changes to the copy and the copy survives the original
        cs.markers.Clear();
        Assert.Single(stage.markers);
        EngineObject.DestroyNow(root);
        // A local reference doesn't become null when its object is destroyed, so the check rests
        // on the engine objects' conversion to bool.
        Assert.True(cs && cs.body);
    }

    [Fact]
    public void Instantiate_of_a_component_returns_the_same_component_on_the_copy_under_a_parent()
    {
        var parent = new Entity("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var src = new Entity("Src");
        src.Transform.LocalPosition = new Vector3(1, 1, 0);
        var m = new Entity("Child", src.Transform).AddComponent<Marker>();
        m.id = 4;

        var cm = EngineObject.Instantiate(m, parent.Transform);
        Assert.Equal(4, cm.id);
        Assert.Equal("Child", cm.Name);
        // the component's own entity (with what is below it) is copied, not its whole tree
        Assert.Same(parent.Transform, cm.Transform.Parent);
        // Child sits at local zero under Src, so its world position was (1, 1, 0). The copy keeps
        // the local position, which under a parent at (10, 0, 0) gives (10, 0, 0).
        Assert.Equal(new Vector3(10, 0, 0), cm.Transform.Position);

        var kept = EngineObject.Instantiate(src, parent.Transform, worldPositionStays: true);
        // Here the world position is kept instead, so the local one has to become (-9, 1, 0) under
        // the parent at (10, 0, 0).
        Assert.Equal(new Vector3(1, 1, 0), kept.Transform.Position);
    }
}
