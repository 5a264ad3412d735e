using System.Numerics;

namespace Lumenkey.Engine;

public enum Axis { Horizontal, Vertical }

/// <summary>
/// The transform of an interface element: a rectangle placed by anchors (fractions of the parent's
/// rectangle), a pivot (fraction of its own), a size delta and an anchored position. Y is up.
/// Under a parent that is not a rect transform the parent's rectangle is a point at its origin, so
/// the size is the size delta (a canvas sets that on its root).
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchoredPosition;

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; MarkDirty(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; MarkDirty(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; MarkDirty(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; MarkDirty(); } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; MarkDirty(); } }

    private Vector2 ParentSize => Parent is RectTransform p ? p.Size : Vector2.Zero;
    private Rect ParentRect => Parent is RectTransform p ? p.Rect : default;

    /// <summary>Where the anchors put the pivot when the anchored position is zero, in the parent's space.</summary>
    private Vector2 AnchorReference
    {
        get
        {
            var pr = ParentRect;
            var anchorAtPivot = Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
            return new Vector2(pr.X + pr.Width * anchorAtPivot.X, pr.Y + pr.Height * anchorAtPivot.Y);
        }
    }

    public override Vector3 LocalPosition
    {
        get { var a = AnchorReference + _anchoredPosition; return new Vector3(a, _localPosition.Z); }
        set { _anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference; _localPosition = new Vector3(0, 0, value.Z); MarkDirty(); }
    }

    public Vector2 Size => ParentSize * (_anchorMax - _anchorMin) + _sizeDelta;

    /// <summary>The rectangle in local space, around the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var s = Size;
            return new Rect(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            MarkDirty();
        }
    }

    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            MarkDirty();
        }
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> four)
    {
        if (four.Length < 4) throw new ArgumentException("needs room for four corners", nameof(four));
        var r = Rect;
        var m = LocalToWorld;
        float z = Position.Z;
        four[0] = new Vector3(Vector2.Transform(new Vector2(r.X, r.Y), m), z);
        four[1] = new Vector3(Vector2.Transform(new Vector2(r.X, r.Y + r.Height), m), z);
        four[2] = new Vector3(Vector2.Transform(new Vector2(r.X + r.Width, r.Y + r.Height), m), z);
        four[3] = new Vector3(Vector2.Transform(new Vector2(r.X + r.Width, r.Y), m), z);
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var ps = ParentSize;
        var sd = _sizeDelta;
        if (axis == Axis.Horizontal) sd.X = size - ps.X * (_anchorMax.X - _anchorMin.X);
        else sd.Y = size - ps.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = sd;
    }

    /// <summary>Stretches over the whole parent rectangle.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One; _sizeDelta = Vector2.Zero; _anchoredPosition = Vector2.Zero;
        MarkDirty();
    }
}
