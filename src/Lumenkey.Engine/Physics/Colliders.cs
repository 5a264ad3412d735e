using System.Numerics;

namespace Lumenkey.Engine.Physics;

/// <summary>Behaviours on a collider's entity that hear about overlaps with triggers.</summary>
public interface ITriggerHandler2D
{
    void OnTriggerEnter2D(Collider2D other);
    void OnTriggerExit2D(Collider2D other);
}

/// <summary>Behaviours on a collider's entity that hear about a press on it through the world camera.</summary>
public interface IColliderPressHandler2D
{
    void OnColliderPressed(Collider2D collider, Vector2 worldPoint);
}

/// <summary>
/// A 2D shape on an entity, placed by its transform (position, rotation, lossy scale). Two
/// colliders that overlap, at least one of them a trigger, raise enter and exit on both entities.
/// </summary>
public abstract class Collider2D : Behaviour
{
    public bool IsTrigger { get; set; }
    /// <summary>Centre offset in the entity's local units.</summary>
    public Vector2 Offset { get; set; }

    protected internal override void OnEnable() => Physics2D.Register(this);
    protected internal override void OnDisable() => Physics2D.Unregister(this);
    protected internal override void OnDestroyed() => Physics2D.Unregister(this);

    /// <summary>World centre of the shape.</summary>
    public Vector2 WorldCenter
    {
        get
        {
            var p = Transform.TransformPoint(new Vector3(Offset, 0));
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>True when the world point lies inside the shape.</summary>
    public abstract bool OverlapPoint(Vector2 world);

    /// <summary>World axis-aligned bounds (for a quick reject).</summary>
    public abstract (Vector2 min, Vector2 max) WorldBounds { get; }

    internal static Vector2 Scale2(Transform t)
    {
        var s = t.LossyScale;
        return new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
    }
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>Half extents in world units and the box's rotation in radians.</summary>
    internal (Vector2 center, Vector2 half, float angle) WorldBox
    {
        get
        {
            var s = Scale2(Transform);
            return (WorldCenter, new Vector2(MathF.Abs(Size.X) * s.X, MathF.Abs(Size.Y) * s.Y) / 2, Transform.Rotation * MathF.PI / 180f);
        }
    }

    public override bool OverlapPoint(Vector2 world)
    {
        var (c, h, a) = WorldBox;
        var d = Rotate(world - c, -a);
        return MathF.Abs(d.X) <= h.X && MathF.Abs(d.Y) <= h.Y;
    }

    public override (Vector2 min, Vector2 max) WorldBounds
    {
        get
        {
            var (c, h, a) = WorldBox;
            float cos = MathF.Abs(MathF.Cos(a)), sin = MathF.Abs(MathF.Sin(a));
            var e = new Vector2(h.X * cos + h.Y * sin, h.X * sin + h.Y * cos);
            return (c - e, c + e);
        }
    }

    internal static Vector2 Rotate(Vector2 v, float a)
    {
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    /// <summary>Radius in world units (scaled by the larger axis of the lossy scale).</summary>
    public float WorldRadius
    {
        get
        {
            var s = Scale2(Transform);
            return MathF.Abs(Radius) * MathF.Max(s.X, s.Y);
        }
    }

    public override bool OverlapPoint(Vector2 world) => Vector2.DistanceSquared(world, WorldCenter) <= WorldRadius * WorldRadius;

    public override (Vector2 min, Vector2 max) WorldBounds
    {
        get
        {
            var c = WorldCenter; float r = WorldRadius;
            return (c - new Vector2(r), c + new Vector2(r));
        }
    }
}
