/*
 * Holds one node of the scene: a name, a tag, an active switch and a list of components that
 * starts with the transform. Parent and child links live in the transform, so searches up or down
 * the tree step from transform to transform and back to the entity. Lifecycle work goes to World:
 * the constructor registers a root there, adding a component ends in World.Attach, and SetActive
 * ends in World.RefreshActivation. The static finders go through World's roots or its walk, and
 * searches by component type skip destroyed components.
 */
namespace Lumenkey.Engine;

/// <summary>A named object in the scene tree. It always has a transform and carries components.</summary>
public sealed class Entity : EngineObject
{
    /// <summary>
    /// The constructor puts the transform in first, and the type checks in both AddComponent
    /// methods keep a second one out. Components exposes this very list, so its readers see later
    /// additions and must test IsDestroyed themselves.
    /// </summary>
    internal readonly List<Component> _components = new();
    internal bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal bool _keep;
    internal bool _destroying;
    private string _tag = "";

    public Entity(string name = "Entity", Transform? parent = null, bool rect = false)
    {
        Name = name;
        Transform = rect ? new RectTransform() : new Transform();
        // The transform is attached by hand, not through World.Attach. Until this runs
        // Transform.Entity is null, and the tree walks in this class rely on it.
        Transform.AttachTo(this);
        _components.Add(Transform);
        World.AddRoot(this);
        _activeInHierarchy = true;
        if (parent is not null)
        {
            // The reference is known to be set here, so == null is true only for a destroyed
            // parent: the overloaded operator tests for life, "is not null" only the reference.
            if (parent == null) Log.Warn($"Entity \"{name}\" was given a destroyed parent; it stays a root");
            else Transform.SetParent(parent, false);
        }
    }

    public Transform Transform { get; }
    public RectTransform? RectTransform => Transform as RectTransform;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    /// <summary>True once this entity was marked to survive scene loads (it or a parent).</summary>
    public bool IsKeptAcrossScenes
    {
        // Walks upward from this entity, so a child of a kept root reports true though its own
        // _keep is false.
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.Entity._keep) return true;
            return false;
        }
    }

    public void SetActive(bool active)
    {
        if (IsDestroyed || _activeSelf == active) return;
        // Stored before the refresh, which is handed only the entity and so has to read the new
        // value from it.
        _activeSelf = active;
        World.RefreshActivation(this);
    }

    public string Tag { get => _tag; set => _tag = value ?? ""; }
    /// <summary>
    /// Ordinal comparison is case-sensitive: "Enemy" does not match "enemy".
    /// </summary>
    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    public T AddComponent<T>() where T : Component, new()
    {
        // Catches Transform and its subclasses, RectTransform included, before an instance is
        // made.
        if (typeof(Transform).IsAssignableFrom(typeof(T)))
            throw new InvalidOperationException($"\"{Name}\" has its transform already; a transform cannot be added");
        var c = new T();
        World.Attach(this, c, runLifecycle: true);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (type is null) throw new ArgumentNullException(nameof(type));
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} is not a component type that can be added", nameof(type));
        // Needs a public parameterless constructor; without one this throws MissingMethodException
        // before anything is attached.
        var c = (Component)Activator.CreateInstance(type)!;
        World.Attach(this, c, runLifecycle: true);
        return c;
    }

    /// <summary>Adds without running OnCreate/OnEnable; the caller finishes with World.RunPendingLifecycle.</summary>
    internal Component AddComponentDeferred(Type type)
    {
        // The type is not checked as in AddComponent: the caller must pass a concrete component
        // type that is not a transform.
        var c = (Component)Activator.CreateInstance(type)!;
        World.Attach(this, c, runLifecycle: false);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        // List order decides between several matches, so asking for Component itself gives the
        // transform. T may also be an interface.
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? c) where T : class
    {
        c = GetComponent<T>();
        return c is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Components of the entity in the order they were added (the transform first).</summary>
    public IReadOnlyList<Component> Components => _components;

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive entity ends the search of its whole branch unless includeInactive is set.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        // Depth first: with children A and B, a match deep under A wins over one on B itself.
        foreach (var child in Transform._children)
        {
            var found = child.Entity.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in Transform._children)
            child.Entity.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this entity and does not test activity, so a component on an inactive parent
        // is found too.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.Entity.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Survives scene loads. Only roots are kept, so a child is moved to the root first.</summary>
    public void KeepAcrossScenes()
    {
        if (IsDestroyed) return;
        if (Transform.Parent is not null) Transform.SetParent(null, true);
        _keep = true;
    }

    /// <summary>"A/B/C" walks from a root named A; a plain name finds the first active entity with it.</summary>
    public static Entity? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        // Drops leading slashes, so "/Menu" counts as a plain name and not as a path from a root.
        var path = nameOrPath.TrimStart('/');
        int slash = path.IndexOf('/');
        if (slash >= 0)
        {
            // "A/B/C" gives slash 1, rootName "A" and rest "B/C".
            var rootName = path[..slash];
            var rest = path[(slash + 1)..];
            // Roots may share a name: when one lacks the path, or its target is inactive, the next
            // is tried.
            foreach (var root in World.Roots)
            {
                if (root.IsDestroyed || root.Name != rootName || !root.ActiveInHierarchy) continue;
                var t = root.Transform.Find(rest);
                if (t is not null && t.Entity.ActiveInHierarchy) return t.Entity;
            }
            return null;
        }
        Entity? result = null;
        World.Walk(e =>
        {
            // Returning false ends the walk, so a later match cannot overwrite the first.
            if (e.Name == path && e.ActiveInHierarchy) { result = e; return false; }
            return true;
        }, includeInactive: false);
        return result;
    }

    public static T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        T? result = null;
        World.Walk(e =>
        {
            var c = e.GetComponent<T>();
            if (c is not null) { result = c; return false; }
            return true;
        }, includeInactive);
        return result;
    }

    public static T[] FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        World.Walk(e =>
        {
            // Reads the list directly, since GetComponents would build an array for each entity.
            // An entity with two matches adds both.
            foreach (var c in e._components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
            return true;
        }, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// Inactive entities are left out, with no switch to include them as in FindAll. No match gives
    /// an empty array, not null.
    /// </summary>
    public static Entity[] FindWithTag(string tag)
    {
        var list = new List<Entity>();
        World.Walk(e =>
        {
            if (e.CompareTag(tag)) list.Add(e);
            return true;
        }, includeInactive: false);
        return list.ToArray();
    }
}
