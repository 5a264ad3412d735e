using System.Numerics;

namespace Lumenkey.Engine;

/// <summary>
/// Position, rotation (degrees about z, counter-clockwise) and scale of an entity, relative to its
/// parent. World space is y-up; z only orders drawing (smaller z in front) and adds down the tree.
/// A negative scale flips what is drawn.
/// </summary>
public class Transform : Component
{
    internal readonly List<Transform> _children = new();
    internal Transform? _parent;
    private protected Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private float _localRotation;
    // World values are worked out when read, never pushed down the tree: a change marks only the
    // transform changed (and bumps the global change count), so moving a parent of a thousand
    // children costs the same as moving a leaf. A read checks the chain up to the root once per
    // change anywhere; a transform whose parent's world was worked out again since its own follows.
    private bool _dirty = true;
    private int _worldVersion;
    private int _parentVersionSeen = -1;
    private long _checkedAt = -1;
    private static long s_changes;
    private Matrix3x2 _world;
    private float _worldZ;
    private float _worldRotation;
    private Vector3 _lossyScale = Vector3.One;

    // Position in hierarchy order, valid while _hierarchyNumbering matches the drawing's numbering.
    internal int _hierarchyIndex;
    internal int _hierarchyNumbering;

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public IReadOnlyList<Transform> Children => _children;
    public Transform GetChild(int index) => _children[index];
    public Transform Root { get { var t = this; while (t._parent is not null) t = t._parent; return t; } }

    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; MarkDirty(); }
    }

    public Vector3 Position
    {
        get { Refresh(); return new Vector3(_world.M31, _world.M32, _worldZ); }
        set
        {
            if (_parent is null) { LocalPosition = value; return; }
            var inv = _parent.WorldToLocal;
            var xy = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            LocalPosition = new Vector3(xy, value.Z - _parent.Position.Z);
        }
    }

    public float Rotation
    {
        get { Refresh(); return _worldRotation; }
        set => LocalRotation = _parent is null ? value : value - _parent.Rotation;
    }

    public Vector3 LossyScale { get { Refresh(); return _lossyScale; } }

    public Matrix3x2 LocalToWorld { get { Refresh(); return _world; } }

    public Matrix3x2 WorldToLocal
    {
        get
        {
            Matrix3x2.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    public Matrix3x2 LocalMatrix
    {
        get
        {
            var lp = LocalPosition;
            return Matrix3x2.CreateScale(_localScale.X, _localScale.Y)
                 * Matrix3x2.CreateRotation(_localRotation * (MathF.PI / 180f))
                 * Matrix3x2.CreateTranslation(lp.X, lp.Y);
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        var xy = Vector2.Transform(new Vector2(local.X, local.Y), LocalToWorld);
        return new Vector3(xy, Position.Z + local.Z);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var xy = Vector2.Transform(new Vector2(world.X, world.Y), WorldToLocal);
        return new Vector3(xy, world.Z - Position.Z);
    }

    /// <summary>Counts the changes of any transform: while it stays the same, no world position anywhere has moved.</summary>
    public static long ChangeStamp => s_changes;

    /// <summary>This transform's local values changed: its world values (and those below it) are worked out again when read.</summary>
    internal void MarkDirty()
    {
        _dirty = true;
        s_changes++;
        for (var t = this; t is not null; t = t._parent) t._subtreeChanges++;
    }

    private long _subtreeChanges;

    /// <summary>
    /// Counts the changes of this transform and of every transform below it (the parent changes of a
    /// child included): while it and this transform's world matrix stay the same, nothing below has moved.
    /// </summary>
    public long SubtreeChangeStamp => _subtreeChanges;

    private void Refresh()
    {
        if (_checkedAt == s_changes) return;
        var p = _parent;
        p?.Refresh();
        if (_dirty || (p is not null && p._worldVersion != _parentVersionSeen))
        {
            var local = LocalMatrix;
            var lp = LocalPosition;
            if (p is null)
            {
                _world = local;
                _worldZ = lp.Z;
                _worldRotation = _localRotation;
                _lossyScale = _localScale;
                _parentVersionSeen = -1;
            }
            else
            {
                _world = local * p._world;
                _worldZ = p._worldZ + lp.Z;
                _worldRotation = p._worldRotation + _localRotation;
                var ps = p._lossyScale;
                _lossyScale = new Vector3(ps.X * _localScale.X, ps.Y * _localScale.Y, ps.Z * _localScale.Z);
                _parentVersionSeen = p._worldVersion;
            }
            _worldVersion++;
            _dirty = false;
        }
        _checkedAt = s_changes;
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (IsDestroyed) return;
        if (parent is not null)
        {
            if (parent.IsDestroyed) { Log.Warn($"SetParent of \"{Name}\" to a destroyed parent was ignored"); return; }
            for (var p = parent; p is not null; p = p._parent)
                if (ReferenceEquals(p, this)) { Log.Error($"SetParent of \"{Name}\" under itself or its own child was refused"); return; }
        }
        if (ReferenceEquals(parent, _parent)) return;

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        if (_parent is not null)
        {
            _parent._children.Remove(this);
            for (var t = _parent; t is not null; t = t._parent) t._subtreeChanges++;
        }
        else World.RemoveRoot(Entity);

        _parent = parent;
        if (parent is not null) parent._children.Add(this);
        else World.AddRoot(Entity);
        MarkDirty();

        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            if (parent is null) LocalScale = worldScale;
            else
            {
                var ps = parent.LossyScale;
                LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
        }
        OnParentChanged();
        World.OrderVersion++;
        World.RefreshActivation(Entity);
    }

    private protected virtual void OnParentChanged() { }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    public int GetSiblingIndex()
    {
        if (_parent is not null) return _parent._children.IndexOf(this);
        return World.RootIndexOf(Entity);
    }

    public void SetSiblingIndex(int index)
    {
        if (IsDestroyed) return;
        if (_parent is not null)
        {
            var list = _parent._children;
            list.Remove(this);
            list.Insert(Math.Clamp(index, 0, list.Count), this);
        }
        else World.MoveRoot(Entity, index);
        World.OrderVersion++;
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by "Child/Grandchild", inactive ones included. "" is this transform.</summary>
    public Transform? Find(string path)
    {
        if (path is null) return null;
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (!c.IsDestroyed && c.Entity.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>True when this transform is <paramref name="other"/> or lies below it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }
}
