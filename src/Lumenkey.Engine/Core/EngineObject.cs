using System.Runtime.CompilerServices;

namespace Lumenkey.Engine;

/// <summary>
/// Base of everything that lives in the scene. A destroyed object compares equal to null and
/// converts to false, through every reference still held to it. Note that `is null` and
/// `ReferenceEquals` look at the reference only; use `== null` or `if (obj)` for the live test.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";
    internal bool _objDestroyed;

    public string Name { get => GetName(); set => SetName(value ?? ""); }
    protected virtual string GetName() => _name;
    protected virtual void SetName(string value) => _name = value;

    public virtual bool IsDestroyed => _objDestroyed;

    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        if (ReferenceEquals(a, b)) return true;
        bool aLive = a is not null && !a.IsDestroyed;
        bool bLive = b is not null && !b.IsDestroyed;
        if (!aLive && !bLive) return true;
        return false;
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    public override string ToString() => IsDestroyed ? $"{GetType().Name} (destroyed)" : $"{Name} ({GetType().Name})";

    /// <summary>Destroys at the end of this frame, or once the delay (scaled seconds) has passed.</summary>
    public static void Destroy(EngineObject? o, float delaySeconds = 0)
    {
        if (o is null || o.IsDestroyed) return;
        World.QueueDestroy(o, delaySeconds);
    }

    /// <summary>Destroys at once: OnDisable and OnDestroyed run before this returns.</summary>
    public static void DestroyNow(EngineObject? o)
    {
        if (o is null || o.IsDestroyed) return;
        switch (o)
        {
            case Entity e: World.DestroyEntity(e); break;
            case Transform t: Log.Error($"A transform cannot be destroyed on its own; destroy its entity \"{t.Entity.Name}\" instead"); break;
            case Component c: World.DestroyComponent(c); break;
            default: o._objDestroyed = true; break;
        }
    }

    /// <summary>A deep copy of the tree under <paramref name="original"/>; references inside it point to the copies.</summary>
    public static Entity Instantiate(Entity original, Transform? parent = null, bool worldPositionStays = false)
    {
        if (original == null) throw new ArgumentNullException(nameof(original), "Instantiate of a destroyed or null entity");
        return Cloner.Clone(original, parent, worldPositionStays);
    }

    /// <summary>Copies the component's entity tree and returns the same component on the copy.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        if (original == null) throw new ArgumentNullException(nameof(original), "Instantiate of a destroyed or null component");
        var copy = Cloner.Clone(original.Entity, parent, false, out var map);
        return (T)map[original];
    }
}
