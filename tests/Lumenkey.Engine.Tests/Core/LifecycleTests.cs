/*
 * Checks when the engine calls behaviours, how objects are created and destroyed, and how entities
 * and components are found. Most of the order tests attach a Recorder, which writes "entity:call"
 * strings to the static Recorder.Journal, then act on the entity or step the engine and compare
 * what Take returns. Take also empties the journal, so each comparison covers just the calls since
 * the last one. Hub, Reader and Thrower are small behaviours for the cases a plain record of calls
 * cannot show.
 */
using Lumenkey.Engine;

namespace Lumenkey.Engine.Tests.Core;

public class LifecycleTests : EngineTestBase
{
    /// <summary>
    /// The journal is static and outlives a test, while xUnit builds a new instance of the class
    /// for each test, so clearing it here keeps entries of an earlier test out of the first Take.
    /// </summary>
    public LifecycleTests() => Recorder.Journal.Clear();

    /// <summary>
    /// Copies the journal before clearing it; returning the list itself would hand the caller an
    /// emptied one.
    /// </summary>
    private static string[] Take()
    {
        var a = Recorder.Journal.ToArray();
        Recorder.Journal.Clear();
        return a;
    }

    [Fact]
    public void Calls_come_in_the_documented_order()
    {
        var e = new Entity("a");
        // Create and Enable run inside AddComponent because the entity is active, so the first row
        // of the table has an empty step and merely collects them. The first frame expects no
        // Fixed, although it is long enough for a fixed step; Fixed appears from the second frame
        // on, ahead of Update.
        var r = e.AddComponent<Recorder>();
        // (step, expected calls); frames of 0.02 s hold exactly one fixed step each
        var table = new (Action step, string[] expected)[]
        {
            (() => { }, new[] { "a:Create", "a:Enable" }),
            (() => Engine.Step(0.02f), new[] { "a:Start", "a:Update", "a:Late" }),
            (() => Engine.Step(0.02f), new[] { "a:Fixed", "a:Update", "a:Late" }),
            (() => e.SetActive(false), new[] { "a:Disable" }),
            (() => Engine.Step(0.02f), Array.Empty<string>()),
            (() => e.SetActive(true), new[] { "a:Enable" }),
            (() => r.Enabled = false, new[] { "a:Disable" }),
            (() => r.Enabled = true, new[] { "a:Enable" }),
            (() => Engine.SetPause(true), new[] { "a:Pause" }),
            (() => Engine.SetFocus(false), new[] { "a:Blur" }),
            (() => EngineObject.Destroy(e), Array.Empty<string>()),
            (() => Engine.Step(0.02f), new[] { "a:Fixed", "a:Update", "a:Late", "a:Disable", "a:Destroyed" }),
            (() => Engine.Step(0.02f), Array.Empty<string>()),
        };
        // The rows share one entity and depend on each other: each starts from the state the row
        // before it left, so a row cannot be moved or removed alone. Pause and blur do not stop
        // the frames, and the frame after Destroy still runs in full before Disable and Destroyed
        // arrive.
        for (int i = 0; i < table.Length; i++)
        {
            table[i].step();
            Assert.True(table[i].expected.SequenceEqual(Take()), $"step {i}");
        }
    }

    [Fact]
    public void Behaviours_on_an_inactive_entity_are_created_on_first_activation_and_parents_come_first()
    {
        var parent = new Entity("p");
        parent.SetActive(false);
        var child = new Entity("c", parent.Transform);
        // The child gets its recorder before the parent, so that tree order (p, c) and order of
        // adding (c, p) differ and the lists below can tell which one each call follows.
        child.AddComponent<Recorder>();
        parent.AddComponent<Recorder>();
        Assert.Empty(Take());
        Assert.False(child.ActiveInHierarchy);

        // Activating the parent also makes the child active in the hierarchy, so the Create calls
        // held back until now run here, with each entity's Enable directly after its Create.
        parent.SetActive(true);
        Assert.Equal(new[] { "p:Create", "p:Enable", "c:Create", "c:Enable" }, Take());
        Engine.Step();
        // starts follow the enable order; updates follow the order the behaviours were added
        Assert.Equal(new[] { "p:Start", "c:Start", "c:Update", "p:Update", "c:Late", "p:Late" }, Take());
    }

    [Fact]
    public void Start_waits_for_the_first_frame_in_which_the_behaviour_is_enabled()
    {
        var e = new Entity("a");
        var r = e.AddComponent<Recorder>();
        r.Enabled = false;
        // Drops the calls made by adding and disabling, so the empty journal after the next frame
        // proves that a disabled behaviour gets neither Start nor Update.
        Take();
        Engine.Step();
        Assert.Empty(Take());
        r.Enabled = true;
        Engine.Step();
        Assert.Equal(new[] { "a:Enable", "a:Start", "a:Update", "a:Late" }, Take());
    }

    private sealed class Hub : Behaviour
    {
        public static Hub? Instance;
        protected internal override void OnCreate()
        {
            // Must be set before the readers are added: their OnCreate runs inside AddComponent,
            // while this method is still on the stack, and looks at Instance at that moment.
            Instance = this;
            Entity.AddComponent<Reader>();
            new Entity("made-in-create").AddComponent<Reader>();
        }
    }

    private sealed class Reader : Behaviour
    {
        /// <summary>
        /// Static because the readers are made inside Hub.OnCreate, where the test holds no
        /// reference to them; the test has to clear it first.
        /// </summary>
        public static readonly List<(string entity, bool sawHub, bool sawHubComponent)> Seen = new();
        protected internal override void OnCreate() => Seen.Add((Entity.Name, Hub.Instance != null, GetComponent<Hub>() != null));
    }

    [Fact]
    public void Creation_is_reentrant_and_sees_static_instances()
    {
        Hub.Instance = null;
        Reader.Seen.Clear();
        var e = new Entity("hub");
        var hub = e.AddComponent<Hub>();
        Assert.Same(hub, Hub.Instance);
        // Both readers see the static hub. The component lookup succeeds only for the reader on
        // the hub's own entity, which also shows that a component can be found on its entity while
        // its OnCreate is still running.
        Assert.Equal(new[] { ("hub", true, true), ("made-in-create", true, false) }, Reader.Seen);
        Assert.NotNull(e.GetComponent<Reader>());
        Assert.NotNull(Entity.Find("made-in-create"));
    }

    [Fact]
    public void Destroyed_objects_test_as_gone_through_every_reference()
    {
        var root = new Entity("root");
        var child = new Entity("child", root.Transform);
        var rec = child.AddComponent<Recorder>();
        // C# picks an overloaded == by the static type of its operands, so the same object is also
        // held as the base class to check that the "gone" test works through that type too.
        EngineObject held = rec;
        Transform childTransform = child.Transform;

        // Only the root is named; the child, its component and its transform must go with it when
        // the frame ends.
        EngineObject.Destroy(root);
        Assert.True(root);                // still alive until the end of the frame
        Assert.NotNull(Entity.Find("root/child"));
        Engine.Step();

        Assert.True(root == null);
        Assert.True(child == null);
        Assert.True(rec == null);
        Assert.True(held == null);
        Assert.True(childTransform == null);
        Assert.False(rec);
        // The C# object outlives the engine's one, and its state properties must still answer
        // false here instead of throwing.
        Assert.False(child!.ActiveInHierarchy);
        Assert.Null(Entity.Find("root"));
        Assert.Null(Entity.FindFirst<Recorder>(includeInactive: true));
        Assert.False(rec!.IsActiveAndEnabled);
        Assert.False(ReferenceEquals(rec, null));        // the reference itself stays; only the test says gone
    }

    [Fact]
    public void DestroyNow_and_delayed_destroy_and_destroying_a_component()
    {
        var a = new Entity("a");
        var r = a.AddComponent<Recorder>();
        // Takes effect before the call returns, with no step in between, and leaves the entity
        // itself alive.
        EngineObject.DestroyNow(r);
        Assert.True(r == null);
        Assert.True(a);
        Assert.Null(a.GetComponent<Recorder>());

        var b = new Entity("b");
        EngineObject.Destroy(b, 0.5f);
        // Four frames of 0.1 s make 0.4 s, short of the 0.5 s delay, so b must still be there; the
        // fifth frame reaches 0.5 s and removes it.
        Engine.StepFrames(4, 0.1f);
        Assert.True(b);
        Engine.Step(0.1f);
        Assert.True(b == null);

        EngineObject.DestroyNow(a.Transform);     // refused: a transform goes with its entity
        Assert.True(a.Transform);
        Assert.Equal(1, Count(LogLevel.Error, "cannot be destroyed on its own"));
        // Passes if it does not throw; nothing is asserted after it.
        EngineObject.Destroy(null);
    }

    private sealed class Thrower : Behaviour
    {
        public int Updates;
        /// <summary>
        /// Counts before throwing, so Updates shows whether the behaviour is still called in the
        /// frame after a failure.
        /// </summary>
        protected internal override void OnUpdate() { Updates++; throw new InvalidOperationException("boom"); }
    }

    [Fact]
    public void A_failing_behaviour_is_logged_and_the_frame_goes_on()
    {
        var t = new Entity("t").AddComponent<Thrower>();
        // Added after the thrower, so its Update comes later in the same frame and would be
        // missing if the exception ended the frame.
        new Entity("a").AddComponent<Recorder>();
        Take();
        Engine.StepFrames(2);
        Assert.Equal(2, t.Updates);
        Assert.Equal(2, Recorder.Journal.Count(x => x == "a:Update"));
        Assert.Equal(2, Count(LogLevel.Error, "boom"));
    }

    [Fact]
    public void Shutdown_tells_behaviours_the_application_quits_then_destroys_them()
    {
        var e = new Entity("a");
        e.AddComponent<Recorder>();
        // Being kept across scenes protects the entity from a scene change but not from shutdown,
        // which must still destroy it.
        e.KeepAcrossScenes();
        Engine.Step();
        Take();
        Engine.Shutdown();
        Assert.Equal(new[] { "a:Quit", "a:Disable", "a:Destroyed" }, Take());
        Assert.True(e == null);
    }

    [Fact]
    public void Finds_by_name_path_tag_and_type_in_tree_order()
    {
        var a = new Entity("A");
        var b = new Entity("B", a.Transform) { Tag = "t" };
        var c = new Entity("C", b.Transform);
        var d = new Entity("D", a.Transform) { Tag = "t" };
        // Recorders are added in the order C, D, A, while the tree runs A, B, C, D; the expected
        // ra, rc, rd can therefore only come from walking the tree.
        var rc = c.AddComponent<Recorder>();
        var rd = d.AddComponent<Recorder>();
        var ra = a.AddComponent<Recorder>();
        Assert.Same(c, Entity.Find("A/B/C"));
        Assert.Same(c, Entity.Find("C"));
        // A path is matched from a root, so "B/C" fails because B has a parent, whereas the bare
        // name "C" is found at any depth.
        Assert.Null(Entity.Find("B/C"));
        Assert.Equal(new[] { b, d }, Entity.FindWithTag("t"));
        Assert.Equal(new[] { ra, rc, rd }, Entity.FindAll<Recorder>());
        Assert.Same(rc, b.GetComponentInChildren<Recorder>());
        Assert.Same(rc, c.GetComponentInParent<Recorder>());   // self first
        Assert.Same(ra, b.GetComponentInParent<Recorder>());
        Assert.Equal(new[] { ra, rc, rd }, a.GetComponentsInChildren<Recorder>());

        // Deactivating B hides C as well, since C is no longer active in the hierarchy, although C
        // itself was not touched.
        b.SetActive(false);
        Assert.Null(Entity.Find("C"));
        Assert.Equal(new[] { ra, rd }, Entity.FindAll<Recorder>());
        Assert.Equal(new[] { ra, rc, rd }, Entity.FindAll<Recorder>(includeInactive: true));
        Assert.Same(c.Transform, a.Transform.Find("B/C"));   // transform paths include inactive ones

        d.Transform.SetAsFirstSibling();
        // B is still inactive, so C's recorder stays out of the result; the two sibling indexes
        // below are what prove the move.
        Assert.Equal(new[] { ra, rd }, a.GetComponentsInChildren<Recorder>());
        Assert.Equal(0, d.Transform.GetSiblingIndex());
        Assert.Equal(1, b.Transform.GetSiblingIndex());
    }
}
