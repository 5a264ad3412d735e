/*
 * Drags, wheel-scrolls and coasts a content rect by writing its AnchoredPosition. The pointer
 * handlers move the content at once through SetContentPosition, which holds a switched-off axis
 * still; OnLateUpdate then springs or coasts it outside drags, samples the drag speed and raises
 * the change event. CalculateOffset is the shared end check: it compares content and viewport
 * bounds in the viewport's local space and returns a correction that callers apply in full, in
 * part or over time. OnBeginDrag has to run before OnDrag, since it records the two start points
 * that OnDrag measures from.
 */
using System.Numerics;
using Lumenkey.Engine.Drawing;

namespace Lumenkey.Engine.UI;

/// <summary>
/// Unrestricted makes CalculateOffset return zero, so no end holds the content; Elastic lets it go
/// past an end and springs it back; Clamped cuts the excess from the same move.
/// </summary>
public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// Scrolls its Content inside a Viewport (its own rect when not set) by drag, with inertia after
/// release, by the mouse wheel, with elastic or clamped ends. NormalizedPosition is 0..1 on each
/// axis: x 0 shows the left end, y 0 the bottom end and 1 the top end. Runs on unscaled time.
/// </summary>
public class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IPointerDownHandler
{
    public RectTransform? Content { get; set; }
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds the elastic end takes to settle back.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units moved by one wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 60f;
    public UiEvent<Vector2> OnValueChanged { get; } = new();
    /// <summary>Adds a RectMask to the viewport when it has none, so content never draws outside it.</summary>
    public bool ClipToViewport { get; set; } = true;

    /// <summary>
    /// Speed of AnchoredPosition in units per second. A value set outside a drag makes the content
    /// coast from the next late update, as long as Inertia is on.
    /// </summary>
    public Vector2 Velocity { get; set; }
    public bool IsDragging { get; private set; }

    /// <summary>
    /// The two start points stay fixed for a whole drag; _prevPosition is the position at the end
    /// of the last late update, used for drag speed and change detection.
    /// </summary>
    Vector2 _dragStartPointer, _dragStartContent, _prevPosition;
    bool _hasPrev;

    protected RectTransform? ViewRect => Viewport ?? RectTransform;

    /// <summary>
    /// Makes the next late update record the position without raising the change event.
    /// </summary>
    protected internal override void OnEnable() { _hasPrev = false; }

    protected internal override void OnStart()
    {
        var view = ViewRect;
        // Viewport has to be assigned before this runs for the mask to land on it rather than on
        // the list's own rect.
        if (ClipToViewport && view != null && view.Entity.GetComponent<RectMask>() == null) view.Entity.AddComponent<RectMask>();
    }
    /// <summary>
    /// Ends the drag too, so further OnDrag calls are ignored until a new OnBeginDrag.
    /// </summary>
    protected internal override void OnDisable() { IsDragging = false; Velocity = Vector2.Zero; }

    public void StopMovement() => Velocity = Vector2.Zero;

    /// <summary>Content bounds in the viewport's local space (min, max).</summary>
    protected (Vector2 min, Vector2 max) ContentBounds()
    {
        var view = ViewRect!;
        Span<Vector3> c = stackalloc Vector3[4];
        Content!.GetWorldCorners(c);
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var l = view.InverseTransformPoint(c[i]);
            min = Vector2.Min(min, new Vector2(l.X, l.Y)); max = Vector2.Max(max, new Vector2(l.X, l.Y));
        }
        return (min, max);
    }

    protected (Vector2 min, Vector2 max) ViewBounds()
    {
        var r = ViewRect!.Rect;
        return (new Vector2(r.X, r.Y), new Vector2(r.X + r.Width, r.Y + r.Height));
    }

    /// <summary>How far the content must move (per axis) so that no end is pulled in past the view.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == MovementType.Unrestricted || Content == null || ViewRect == null) return Vector2.Zero;
        var (cmin, cmax) = ContentBounds();
        // The bounds reflect the current position, so delta must be the planned move from there,
        // not from the drag start.
        cmin += delta; cmax += delta;
        var (vmin, vmax) = ViewBounds();
        var pivot = Content.Pivot;
        var off = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            if (axis == 0 ? !Horizontal : !Vertical) continue;
            float mn = Get(cmin, axis), mx = Get(cmax, axis), vn = Get(vmin, axis), vx = Get(vmax, axis);
            float size = mx - mn, view = vx - vn;
            if (size < view)
            {
                // Smaller content behaves as if it filled the view, anchored by its pivot.
                float excess = view - size;
                // With a view of 0..100, content at 60..100 and pivot 1, the excess of 60 goes
                // below: the range becomes 0..100 and needs no correction.
                mn -= excess * Get(pivot, axis); mx += excess * (1 - Get(pivot, axis));
            }
            float o = 0;
            // After the widening above, at most one end can be pulled in. A view starting at 0
            // with content starting at 20 gives -20.
            if (mn > vn) o = vn - mn;
            else if (mx < vx) o = vx - mx;
            Set(ref off, axis, o);
        }
        return off;
    }

    static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }

    Vector2 PointerLocal(Vector2 screen)
    {
        var canvas = GetComponentInParent<Canvas>();
        var view = ViewRect!;
        // Without a canvas only the Y direction is turned over; the origin does not matter,
        // because OnDrag uses the difference of two such points.
        return canvas != null ? canvas.ScreenToLocal(view, screen) : new Vector2(screen.X, -screen.Y);
    }

    public void OnPointerDown(PointerEvent e) { if (IsActiveAndEnabled) Velocity = Vector2.Zero; }

    public virtual void OnBeginDrag(PointerEvent e)
    {
        if (Content == null || ViewRect == null) return;
        IsDragging = true;
        Velocity = Vector2.Zero;
        // From where the finger went down, so the content stays under the finger.
        _dragStartPointer = PointerLocal(e.PressPosition);
        _dragStartContent = Content.AnchoredPosition;
    }

    public virtual void OnDrag(PointerEvent e)
    {
        if (!IsDragging || Content == null || ViewRect == null) return;
        // Measured from the drag start rather than added up per event, so damping and rounding do
        // not build up.
        var delta = PointerLocal(e.Position) - _dragStartPointer;
        var pos = _dragStartContent + delta;
        // Position so far, then the part that pulls past an end is damped (elastic) or cut (clamped).
        var offset = CalculateOffset(pos - Content.AnchoredPosition);
        pos += offset;
        if (MovementType == MovementType.Elastic)
        {
            var (vmin, vmax) = ViewBounds();
            var view = vmax - vmin;
            // The full offset has already put the content at its end; this gives back a damped
            // part of the pull.
            if (offset.X != 0) pos.X -= RubberDelta(offset.X, view.X);
            if (offset.Y != 0) pos.Y -= RubberDelta(offset.Y, view.Y);
        }
        SetContentPosition(pos);
    }

    public virtual void OnEndDrag(PointerEvent e) { IsDragging = false; }

    public virtual void OnScroll(PointerEvent e)
    {
        if (Content == null || ViewRect == null || !IsActiveAndEnabled) return;
        var d = e.ScrollDelta;
        d.Y = -d.Y;
        // A vertical-only view also takes a sideways wheel when that is the stronger axis.
        if (Vertical && !Horizontal) { if (MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X; d.X = 0; }
        // A strip that only runs sideways takes the ordinary wheel too: towards the user goes on along the strip.
        if (Horizontal && !Vertical) { if (MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = -d.Y; d.Y = 0; }
        var pos = Content.AnchoredPosition + d * ScrollSensitivity;
        // Elastic content may pass the end here; the spring in OnLateUpdate brings it back.
        if (MovementType == MovementType.Clamped) pos += CalculateOffset(pos - Content.AnchoredPosition);
        Velocity = Vector2.Zero;
        SetContentPosition(pos);
    }

    /// <summary>
    /// Grows ever more slowly and stays below the view length: a pull of 100 in a view of 400 gives
    /// about 48.
    /// </summary>
    static float RubberDelta(float over, float view)
        => view <= 0 ? 0 : (1 - 1 / (MathF.Abs(over) * 0.55f / view + 1)) * view * MathF.Sign(over);

    protected void SetContentPosition(Vector2 pos)
    {
        if (Content == null) return;
        if (!Horizontal) pos.X = Content.AnchoredPosition.X;
        if (!Vertical) pos.Y = Content.AnchoredPosition.Y;
        if (pos != Content.AnchoredPosition) Content.AnchoredPosition = pos;
    }

    protected internal override void OnLateUpdate()
    {
        if (Content == null || ViewRect == null) return;
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!IsDragging && (offset != Vector2.Zero || Velocity != Vector2.Zero))
        {
            var pos = Content.AnchoredPosition;
            var v = Velocity;
            for (int axis = 0; axis < 2; axis++)
            {
                float p = Get(pos, axis), vel = Get(v, axis), o = Get(offset, axis);
                // The spring works even with Inertia off, and per axis, so one axis can settle
                // while the other coasts.
                if (MovementType == MovementType.Elastic && o != 0)
                {
                    p = SmoothDamp(p, p + o, ref vel, Elasticity, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                }
                else if (Inertia)
                {
                    // Raising to the power dt makes the slowdown independent of frame rate: at
                    // 0.135, a speed of 1000 falls to about 367 after half a second.
                    vel *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    p += vel * dt;
                }
                else vel = 0;
                Set(ref pos, axis, p); Set(ref v, axis, vel);
            }
            Velocity = v;
            if (MovementType == MovementType.Clamped)
                pos += CalculateOffset(pos - Content.AnchoredPosition);
            SetContentPosition(pos);
        }
        if (IsDragging && Inertia && dt > 0)
        {
            var moved = (Content.AnchoredPosition - _prevPosition) / dt;
            // Blends in a tenth of a second's worth of movement, so one uneven frame does not
            // decide the release speed; a frame of 0.1 s or longer replaces it entirely.
            Velocity = Vector2.Lerp(Velocity, moved, MathF.Min(1, dt * 10));
        }
        var now = Content.AnchoredPosition;
        // Comparing positions catches moves from any source and raises at most one event per late
        // update.
        if (!_hasPrev || now != _prevPosition)
        {
            bool notify = _hasPrev;
            _prevPosition = now; _hasPrev = true;
            if (notify) ValueChanged();
        }
    }

    protected virtual void ValueChanged() => OnValueChanged.Invoke(NormalizedPosition);

    /// <summary>
    /// Damped spring step, with a polynomial in place of the exponential. From rest at 0 towards
    /// 100, with smoothTime 0.1 and dt 0.016, it returns about 4.1.
    /// </summary>
    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        if (dt <= 0) return current;
        float omega = 2f / smoothTime, x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // On reaching or passing the target it stops exactly there with zero velocity, so the end
        // does not wobble.
        if ((target - current > 0) == (output > target)) { output = target; velocity = (output - target) / dt; }
        return output;
    }

    // ---- normalized position ----

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    float GetNormalized(int axis)
    {
        if (Content == null || ViewRect == null) return 0;
        var (cmin, cmax) = ContentBounds();
        var (vmin, vmax) = ViewBounds();
        float csize = Get(cmax, axis) - Get(cmin, axis), vsize = Get(vmax, axis) - Get(vmin, axis);
        // Content that fits has no scroll range to divide by, so the result is just 0 or 1.
        if (csize <= vsize + 0.001f) return Get(vmin, axis) > Get(cmin, axis) + 0.001f ? 1 : 0;
        return (Get(vmin, axis) - Get(cmin, axis)) / (csize - vsize);
    }

    /// <summary>
    /// Writes AnchoredPosition directly, so it also moves an axis that is switched off for
    /// dragging. Values outside 0..1 are not limited here and place the content past an end.
    /// </summary>
    void SetNormalized(int axis, float value)
    {
        if (Content == null || ViewRect == null || !float.IsFinite(value)) return;
        var (cmin, cmax) = ContentBounds();
        var (vmin, vmax) = ViewBounds();
        float csize = Get(cmax, axis) - Get(cmin, axis), vsize = Get(vmax, axis) - Get(vmin, axis);
        // Inverse of GetNormalized: with content 300 long and a view of 0..100, value 1 puts the
        // content's low end at -200, which shows its top.
        float target = Get(vmin, axis) - value * (csize - vsize);
        float delta = target - Get(cmin, axis);
        if (MathF.Abs(delta) < 1e-4f) return;
        var pos = Content.AnchoredPosition;
        Set(ref pos, axis, Get(pos, axis) + delta);
        Content.AnchoredPosition = pos;
        Velocity = Vector2.Zero;
    }
}
