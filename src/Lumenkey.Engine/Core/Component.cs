namespace Lumenkey.Engine;

/// <summary>A part of an entity. Its name is the entity's name.</summary>
public abstract class Component : EngineObject
{
    private Entity? _entity;
    /// <summary>The draw item this component drew with last (its vertex lists are kept at their size).</summary>
    internal Drawing.DrawItem? _drawItem;

    /// <summary>
    /// The vertices this component is expected to draw with at most (0: it draws nothing, or cannot
    /// tell). An instantiated copy gets its draw item made at this size, so a pooled object drawn for
    /// the first time in play (a touch effect at a hit) makes no garbage.
    /// </summary>
    internal virtual int ExpectedVertices => 0;

    /// <summary>Makes the draw item now, at its expected size (see <see cref="ExpectedVertices"/>).</summary>
    internal void ReserveDrawItem()
    {
        int n = ExpectedVertices;
        if (n <= 0 || _drawItem != null) return;
        var item = new Drawing.DrawItem();
        item.Vertices.Capacity = n;
        _drawItem = item;
    }

    /// <summary>Makes the draw item, or grows its lists, to hold <paramref name="vertices"/> vertices and <paramref name="glyphs"/> glyphs.</summary>
    internal void ReserveDrawItem(int vertices, int glyphs)
    {
        var item = _drawItem ??= new Drawing.DrawItem();
        if (item.Vertices.Capacity < vertices) item.Vertices.Capacity = vertices;
        if (item.Glyphs.Capacity < glyphs) item.Glyphs.Capacity = glyphs;
    }

    public Entity Entity => _entity!;
    public Transform Transform => _entity!.Transform;
    public RectTransform? RectTransform => _entity!.Transform as RectTransform;
    public string Tag => _entity?.Tag ?? "";

    internal void AttachTo(Entity e) => _entity = e;

    protected override string GetName() => _entity?.Name ?? "";
    protected override void SetName(string value) { if (_entity is not null) _entity.Name = value; }

    public override bool IsDestroyed => _objDestroyed || (_entity is not null && _entity._objDestroyed);

    public T? GetComponent<T>() where T : class => _entity?.GetComponent<T>();
    public bool TryGetComponent<T>(out T? c) where T : class { c = GetComponent<T>(); return c is not null; }
    public T[] GetComponents<T>() where T : class => _entity?.GetComponents<T>() ?? Array.Empty<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _entity?.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _entity?.GetComponentsInChildren<T>(includeInactive) ?? Array.Empty<T>();
    public T? GetComponentInParent<T>() where T : class => _entity?.GetComponentInParent<T>();
}

/// <summary>Marks a non-public field that Instantiate copies (public fields and properties are copied anyway).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute { }

/// <summary>Marks a public field or property that Instantiate leaves at its default on the copy.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotCopiedAttribute : Attribute { }

/// <summary>A class whose instances are never shared by an original and its copy: the copy gets a new, empty one.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class FreshOnCopyAttribute : Attribute { }
