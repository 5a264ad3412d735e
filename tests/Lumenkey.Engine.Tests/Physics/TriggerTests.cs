/*
 * Checks trigger contacts, point queries and presses on 2D colliders. Helpers build an entity with
 * a collider and a log that records the callbacks it receives. Contacts are looked for during an
 * engine step, so a test moves, disables or destroys something, steps, and then reads the logs.
 * The logs identify the other side by entity name, so the names within one test have to differ.
 */
using System.Numerics;
using Lumenkey.Engine.Physics;
using Lumenkey.Engine.Tests.Core;

namespace Lumenkey.Engine.Tests.Physics;

/// <summary>
/// Keeps events in the order they arrive, so a test can check order and repeats as well as
/// presence.
/// </summary>
public class ContactLog : Behaviour, ITriggerHandler2D
{
    public readonly List<string> Events = new();
    public void OnTriggerEnter2D(Collider2D other) => Events.Add("enter:" + other.Entity.Name);
    public void OnTriggerExit2D(Collider2D other) => Events.Add("exit:" + other.Entity.Name);
}

/// <summary>
/// Stores the world point passed to the handler, which lets a test check the conversion from screen
/// to world.
/// </summary>
public class PressLog : Behaviour, IColliderPressHandler2D
{
    public readonly List<Vector2> Presses = new();
    public void OnColliderPressed(Collider2D collider, Vector2 worldPoint) => Presses.Add(worldPoint);
}

public class TriggerTests : EngineTestBase
{
    /// <summary>
    /// The collider and the log share an entity, which is how the log receives that collider's
    /// callbacks. Pass trigger: false for a solid box.
    /// </summary>
    static (Entity e, ContactLog log) Box(string name, Vector2 at, Vector2 size, bool trigger = true)
    {
        var e = new Entity(name);
        e.Transform.Position = new Vector3(at, 0);
        var c = e.AddComponent<BoxCollider2D>();
        c.Size = size;
        c.IsTrigger = trigger;
        return (e, e.AddComponent<ContactLog>());
    }

    static (Entity e, ContactLog log) Circle(string name, Vector2 at, float r)
    {
        var e = new Entity(name);
        e.Transform.Position = new Vector3(at, 0);
        var c = e.AddComponent<CircleCollider2D>();
        c.Radius = r;
        c.IsTrigger = true;
        return (e, e.AddComponent<ContactLog>());
    }

    [Fact]
    public void Enter_and_exit_reach_both_sides_once_each()
    {
        var (a, la) = Box("a", Vector2.Zero, Vector2.One);
        var (b, lb) = Circle("b", new Vector2(3, 0), 0.5f);
        Engine.Step();
        Assert.Empty(la.Events);
        // The half width 0.5 plus the radius 0.5 reach 1, so a distance of 0.9 overlaps. Three
        // steps must still give a single enter.
        b.Transform.Position = new Vector3(0.9f, 0, 0);
        Engine.StepFrames(3);
        Assert.Equal(new[] { "enter:b" }, la.Events);
        Assert.Equal(new[] { "enter:a" }, lb.Events);
        b.Transform.Position = new Vector3(5, 0, 0);
        Engine.Step();
        Assert.Equal(new[] { "enter:b", "exit:b" }, la.Events);
        Assert.Equal(new[] { "enter:a", "exit:a" }, lb.Events);
    }

    [Fact]
    public void Shapes_scale_and_rotation_decide_overlap()
    {
        // Measured against a circle of radius 0.5 at the origin. The diagonal box has its nearest
        // corner at (0.55, 0.55), about 0.78 away. The box at y = 1.15 ends at 0.65, but turned by
        // 45 degrees its corner reaches down to about 0.44. The circle scaled by 2 has radius 1
        // and starts at x = 0.4.
        var cases = new (string what, Func<Entity> other, bool touching)[]
        {
            ("circles apart", () => Circle("o", new Vector2(1.1f, 0), 0.5f).e, false),
            ("circles touching", () => Circle("o", new Vector2(0.99f, 0), 0.5f).e, true),
            ("box beside, corners apart", () => Box("o", new Vector2(1.05f, 1.05f), Vector2.One).e, false),
            ("box out of reach unrotated", () => Box("o", new Vector2(0, 1.15f), Vector2.One).e, false),
            ("box rotated 45 reaches with its corner", () => { var e = Box("o", new Vector2(0, 1.15f), Vector2.One).e; e.Transform.Rotation = 45; return e; }, true),
            ("circle scaled up", () => { var e = Circle("o", new Vector2(1.4f, 0), 0.5f).e; e.Transform.LocalScale = new Vector3(2, 2, 1); return e; }, true),
            ("box flipped by negative scale", () => { var e = Box("o", new Vector2(0.9f, 0), Vector2.One).e; e.Transform.LocalScale = new Vector3(-1, 1, 1); return e; }, true),
        };
        foreach (var (what, make, touching) in cases)
        {
            var (self, log) = Circle("self", Vector2.Zero, 0.5f);
            // The shape is made here and not in the table, so that shapes of different cases do
            // not exist side by side.
            var other = make();
            Engine.Step();
            Assert.True(touching == log.Events.Contains("enter:o"), what);
            // The cases reuse the same names and places, so both entities go, and a step passes,
            // before the next pair.
            EngineObject.DestroyNow(self);
            EngineObject.DestroyNow(other);
            Engine.Step();
        }
    }

    [Fact]
    public void Two_solid_colliders_or_one_entity_raise_nothing_and_disabling_raises_exit()
    {
        var (a, la) = Box("a", Vector2.Zero, Vector2.One, trigger: false);
        var (_, lb) = Box("b", new Vector2(0.5f, 0), Vector2.One, trigger: false);
        // This trigger overlaps the solid box on its own entity as well, yet no event may name "a"
        // in its own log.
        a.AddComponent<CircleCollider2D>().IsTrigger = true; // its own second collider
        Engine.Step();
        Assert.Equal(new[] { "enter:b" }, la.Events);       // only through the trigger
        la.Events.Clear(); lb.Events.Clear();
        // Nothing moves here: turning the trigger off is enough to end the contact, and both sides
        // are told.
        a.GetComponent<CircleCollider2D>()!.Enabled = false;
        Engine.Step();
        Assert.Equal(new[] { "exit:b" }, la.Events);
        Assert.Equal(new[] { "exit:a" }, lb.Events);
    }

    [Fact]
    public void Point_queries_find_the_front_collider()
    {
        var (back, _) = Box("back", Vector2.Zero, new Vector2(4, 4));
        var (front, _) = Circle("front", Vector2.Zero, 1);
        // The back box is created first and then moved to z = 5; the smaller z counts as being in
        // front.
        back.Transform.Position = new Vector3(0, 0, 5);
        Engine.Step();
        Assert.Equal("front", Physics2D.OverlapPoint(new Vector2(0.5f, 0))!.Entity.Name);
        // (1.5, 1.5) is about 2.1 from the centre, outside the circle of radius 1 but inside the
        // box, which reaches 2 each way.
        Assert.Equal("back", Physics2D.OverlapPoint(new Vector2(1.5f, 1.5f))!.Entity.Name);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(3, 0)));
        Assert.Equal(2, Physics2D.OverlapPointAll(new Vector2(0.2f, 0.2f)).Count);
    }

    [Fact]
    public void A_press_through_the_world_camera_reaches_the_collider_under_it()
    {
        var cam = new Entity("cam").AddComponent<Lumenkey.Engine.Drawing.Camera>();
        var (box, _) = Box("letter", new Vector2(1, 1), Vector2.One);
        var presses = box.AddComponent<PressLog>();
        Engine.Step();
        // The box covers 0.5 to 1.5 on both axes, so this point is inside but off centre. A
        // handler given the box's position instead of the pressed point would fail the check on X.
        var screen = cam.WorldToScreen(new Vector3(1.2f, 0.9f, 0));
        Assert.Same(box.GetComponent<BoxCollider2D>(), Physics2D.Press(screen));
        Assert.Single(presses.Presses);
        Assert.Equal(1.2f, presses.Presses[0].X, 3);
        // A press that hits nothing returns null and leaves the handler's list as it was.
        Assert.Null(Physics2D.Press(cam.WorldToScreen(new Vector3(-3, 0, 0))));
        Assert.Single(presses.Presses);
    }
}
