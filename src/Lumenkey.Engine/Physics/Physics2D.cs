/*
 * Keeps one static registry of colliders, which they join and leave through their own enable,
 * disable and destroy callbacks, and answers point and shape queries from it. PhysicsSystem drives
 * it each frame: BeforeUpdate turns new touches into presses, AfterLateUpdate runs Step, and
 * OnShutdown drops the shared state. Step compares current overlaps with the pairs remembered from
 * earlier steps, so trigger handlers hear changes rather than ongoing contact.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.UI;
using InputState = Lumenkey.Engine.Input.Input;

namespace Lumenkey.Engine.Physics;

/// <summary>
/// Overlap queries and trigger contacts. Once a frame (after the late update) every pair of
/// enabled colliders, at least one a trigger, on different entities, is tested; a pair that starts
/// to overlap raises OnTriggerEnter2D on both entities' handlers, one that stops (or loses a
/// collider to disabling or destruction) raises OnTriggerExit2D.
/// </summary>
public static class Physics2D
{
    static readonly List<Collider2D> _colliders = new();
    /// <summary>
    /// Pairs in contact as of the last step, keyed in the order given by Order. Comparison is by
    /// reference, so a pair can still be found and removed after one of its colliders is destroyed.
    /// </summary>
    static readonly HashSet<(Collider2D, Collider2D)> _touching = new(PairComparer.Instance);
    static readonly List<(Collider2D, Collider2D)> _scratch = new();

    public static IReadOnlyList<Collider2D> Colliders => _colliders;

    /// <summary>
    /// The check makes repeated registration harmless. List order is registration order, which
    /// OverlapPoint uses to break ties, so re-enabling a collider moves it to the end.
    /// </summary>
    internal static void Register(Collider2D c) { if (!_colliders.Contains(c)) _colliders.Add(c); }
    internal static void Unregister(Collider2D c) => _colliders.Remove(c);

    /// <summary>The collider under a world point (the one in front: smallest z, then the last added).</summary>
    public static Collider2D? OverlapPoint(Vector2 world)
    {
        Collider2D? best = null;
        float bestZ = float.MaxValue;
        foreach (var c in _colliders)
        {
            if (!c || !c.IsActiveAndEnabled || !c.OverlapPoint(world)) continue;
            float z = c.Transform.Position.Z;
            // With <=, a later collider wins at equal depth: for z values 0, 0 and 1 in list
            // order, the second is returned.
            if (best == null || z <= bestZ) { best = c; bestZ = z; }
        }
        return best;
    }

    public static List<Collider2D> OverlapPointAll(Vector2 world)
    {
        var list = new List<Collider2D>();
        foreach (var c in _colliders)
            if (c && c.IsActiveAndEnabled && c.OverlapPoint(world)) list.Add(c);
        return list;
    }

    /// <summary>True when the two shapes overlap (touching counts).</summary>
    public static bool Overlaps(Collider2D a, Collider2D b)
    {
        var (amin, amax) = a.WorldBounds;
        var (bmin, bmax) = b.WorldBounds;
        // The comparisons are strict, so bounds that only touch go on to the exact test.
        if (amax.X < bmin.X || bmax.X < amin.X || amax.Y < bmin.Y || bmax.Y < amin.Y) return false;
        switch (a, b)
        {
            case (CircleCollider2D ca, CircleCollider2D cb):
            {
                // Squared distances avoid a square root. Radii 0.5 and 1 with centres 1.5 apart
                // give 2.25 <= 2.25, which counts as touching.
                float r = ca.WorldRadius + cb.WorldRadius;
                return Vector2.DistanceSquared(ca.WorldCenter, cb.WorldCenter) <= r * r;
            }
            case (BoxCollider2D ba, CircleCollider2D cb): return BoxCircle(ba, cb);
            case (CircleCollider2D ca, BoxCollider2D bb): return BoxCircle(bb, ca);
            case (BoxCollider2D ba, BoxCollider2D bb): return BoxBox(ba, bb);
            // A new shape type needs its own cases above; until then its pairs never overlap here.
            default: return false;
        }
    }

    static bool BoxCircle(BoxCollider2D box, CircleCollider2D circle)
    {
        var (c, h, a) = box.WorldBox;
        // Turning the centre into the box's frame makes the box axis-aligned around zero, so
        // clamping finds its nearest point. With half extents (1, 1) and d (3, 0.5), that point is
        // (1, 0.5), and a radius of 2 just touches. A centre inside the box gives distance zero.
        var d = BoxCollider2D.Rotate(circle.WorldCenter - c, -a);
        var nearest = Vector2.Clamp(d, -h, h);
        float r = circle.WorldRadius;
        return Vector2.DistanceSquared(d, nearest) <= r * r;
    }

    static bool BoxBox(BoxCollider2D a, BoxCollider2D b)
    {
        var (ca, ha, aa) = a.WorldBox;
        var (cb, hb, ab) = b.WorldBox;
        // Separating axis test: two rectangles are apart exactly when a gap shows along one of
        // their four edge directions.
        Span<Vector2> axes = stackalloc Vector2[4];
        axes[0] = new Vector2(MathF.Cos(aa), MathF.Sin(aa));
        axes[1] = new Vector2(-MathF.Sin(aa), MathF.Cos(aa));
        axes[2] = new Vector2(MathF.Cos(ab), MathF.Sin(ab));
        axes[3] = new Vector2(-MathF.Sin(ab), MathF.Cos(ab));
        var d = cb - ca;
        foreach (var axis in axes)
        {
            // Half the length each box covers on the axis. A box with half extents 0.5 turned 45
            // degrees from the axis covers about 0.354 + 0.354 = 0.707.
            float ra = ha.X * MathF.Abs(Vector2.Dot(axes[0], axis)) + ha.Y * MathF.Abs(Vector2.Dot(axes[1], axis));
            float rb = hb.X * MathF.Abs(Vector2.Dot(axes[2], axis)) + hb.Y * MathF.Abs(Vector2.Dot(axes[3], axis));
            // The small margin keeps boxes that exactly touch from being split by rounding.
            if (MathF.Abs(Vector2.Dot(d, axis)) > ra + rb + 1e-6f) return false;
        }
        return true;
    }

    /// <summary>Tests every pair and raises enter and exit (the engine calls this once a frame).</summary>
    public static void Step()
    {
        // Pairs that ended: a collider went away, or they no longer overlap.
        _scratch.Clear();
        foreach (var pair in _touching)
        {
            var (a, b) = pair;
            // Clearing IsTrigger on both colliders also ends the contact. Ended pairs are gathered
            // first so that handlers run after this enumeration.
            if (!Live(a) || !Live(b) || !(a.IsTrigger || b.IsTrigger) || !Overlaps(a, b)) _scratch.Add(pair);
        }
        foreach (var pair in _scratch)
        {
            _touching.Remove(pair);
            Notify(pair.Item1, pair.Item2, enter: false);
            Notify(pair.Item2, pair.Item1, enter: false);
        }
        // New pairs.
        var all = _colliders.ToArray();
        // Works on a copy, so handlers may enable or disable colliders during the loop; ones
        // registered meanwhile wait for the next step. Starting j after i visits each pair once.
        for (int i = 0; i < all.Length; i++)
        {
            var a = all[i];
            if (!Live(a)) continue;
            for (int j = i + 1; j < all.Length; j++)
            {
                var b = all[j];
                if (!Live(b) || !(a.IsTrigger || b.IsTrigger) || ReferenceEquals(a.Entity, b.Entity)) continue;
                var key = Order(a, b);
                if (_touching.Contains(key) || !Overlaps(a, b)) continue;
                // Remembering the pair is what stops enter from being raised again while the
                // overlap lasts.
                _touching.Add(key);
                Notify(a, b, enter: true);
                Notify(b, a, enter: true);
            }
        }
    }

    /// <summary>Sends a press at a screen point to the collider under it, unless an interface element is there.</summary>
    public static Collider2D? Press(Vector2 screen)
    {
        if (PointerSystem.Raycast(screen) != null) return null;
        var cam = Camera.Main;
        if (cam == null) return null;
        var w3 = cam.ScreenToWorld(screen);
        var world = new Vector2(w3.X, w3.Y);
        var hit = OverlapPoint(world);
        if (hit == null) return null;
        foreach (var h in hit.Entity.GetComponents<IColliderPressHandler2D>())
        {
            if (h is Behaviour bh && !bh.IsActiveAndEnabled) continue;
            try { h.OnColliderPressed(hit, world); }
            catch (Exception ex) { Log.Error("Physics2D: press handler failed: " + ex.Message); }
        }
        // Returned even when no handler took the press or one threw.
        return hit;
    }

    static bool Live(Collider2D c) => c is not null && !c.IsDestroyed && c.IsActiveAndEnabled;

    /// <summary>
    /// Gives a pair the same key whichever collider comes first, since registry order can change
    /// between steps.
    /// </summary>
    static (Collider2D, Collider2D) Order(Collider2D a, Collider2D b) =>
        RuntimeHelpers.GetHashCode(a) <= RuntimeHelpers.GetHashCode(b) ? (a, b) : (b, a);

    static void Notify(Collider2D self, Collider2D other, bool enter)
    {
        // A destroyed side is skipped, but the surviving one still hears the exit.
        if (self.IsDestroyed || self.Entity.IsDestroyed) return;
        foreach (var h in self.Entity.GetComponents<ITriggerHandler2D>())
        {
            // Checks Enabled rather than IsActiveAndEnabled, so handlers on an entity that was
            // just deactivated still hear the exit.
            if (h is Behaviour b && (!b.Enabled || b.IsDestroyed)) continue;
            try
            {
                if (enter) h.OnTriggerEnter2D(other);
                else h.OnTriggerExit2D(other);
            }
            catch (Exception ex) { Log.Error($"Physics2D: {(enter ? "enter" : "exit")} handler failed: {ex.Message}"); }
        }
    }

    /// <summary>
    /// Forgets contacts without raising exit.
    /// </summary>
    internal static void Reset()
    {
        _colliders.Clear();
        _touching.Clear();
    }

    sealed class PairComparer : IEqualityComparer<(Collider2D, Collider2D)>
    {
        public static readonly PairComparer Instance = new();
        public bool Equals((Collider2D, Collider2D) x, (Collider2D, Collider2D) y) =>
            ReferenceEquals(x.Item1, y.Item1) && ReferenceEquals(x.Item2, y.Item2);
        public int GetHashCode((Collider2D, Collider2D) p) =>
            HashCode.Combine(RuntimeHelpers.GetHashCode(p.Item1), RuntimeHelpers.GetHashCode(p.Item2));
    }
}

/// <summary>Contacts after the late update; presses on colliders before the update.</summary>
internal sealed class PhysicsSystem : EngineSystem
{
    public override int Order => -50; // after the interface's pointer dispatch

    /// <summary>
    /// Runs when the assembly's module is initialised, so the system is registered without an
    /// explicit call.
    /// </summary>
    [ModuleInitializer]
    internal static void RegisterFactory() => Engine.SystemFactories.Add(() => new PhysicsSystem());

    public override void BeforeUpdate()
    {
        if (Physics2D.Colliders.Count == 0) return;
        var touches = InputState.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            // Only the Began phase counts, so a held finger presses once.
            if (t.Phase == Lumenkey.Engine.Input.TouchPhase.Began) Physics2D.Press(t.Position);
        }
    }

    public override void AfterLateUpdate() => Physics2D.Step();

    public override void OnShutdown() => Physics2D.Reset();
}
