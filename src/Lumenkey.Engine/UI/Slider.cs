/*
 * Turns presses and drags along a track into a number, and that number into anchors for a fill and
 * a handle. Changes to the value or to either end of the range go through Set, which clamps,
 * stores, redraws and then tells listeners. Pointer input takes the same path by way of
 * NormalizedValue, so a drag raises OnValueChanged just as an assignment in code does.
 */
using System.Numerics;
using Lumenkey.Engine.Drawing;

namespace Lumenkey.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between MinValue and MaxValue set by pressing or dragging along its track (its own rect,
/// or TrackRect). FillRect stretches from the start to the value, HandleRect sits at the value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    float _min, _max = 1, _value;
    /// <summary>
    /// Moving an end re-clamps the value and can notify: with range 0 to 1 and value 0, setting
    /// MinValue to 5 gives value 1.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }
    /// <summary>
    /// Switching this on leaves the current value alone until the next Set.
    /// </summary>
    public bool WholeNumbers { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    /// <summary>The rect along which the pointer sets the value; the slider's own when not set.</summary>
    public RectTransform? TrackRect { get; set; }
    public UiEvent<float> OnValueChanged { get; } = new();

    public float Value { get => _value; set => Set(value, true); }

    public float NormalizedValue
    {
        // An empty range gives 0 instead of dividing by zero. Reversed ends work too: from 10 to
        // 0, value 7.5 gives 0.25.
        get => Math.Abs(_max - _min) < 1e-9f ? 0 : Math.Clamp((_value - _min) / (_max - _min), 0, 1);
        set => Value = _min + (_max - _min) * value;
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    float Clamp(float v)
    {
        // NaN would pass through Math.Clamp, so non-finite input becomes the minimum.
        if (!float.IsFinite(v)) v = _min;
        // Math.Clamp throws when its lower bound exceeds the upper, so the ends are sorted first.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        return v;
    }

    void Set(float v, bool notify)
    {
        v = Clamp(v);
        bool changed = v != _value;
        _value = v;
        // Redraws even when the value is unchanged, because a moved end shifts its normalized
        // position.
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    protected internal override void OnEnable() { base.OnEnable(); UpdateVisuals(); }

    bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (FillRect != null)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            // At 0.25 the fill spans 0 to 0.25, or 0.75 to 1 when reversed.
            if (Reversed) Set(ref min, axis, 1 - n); else Set(ref max, axis, n);
            FillRect.AnchorMin = min; FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            float p = Reversed ? 1 - n : n;
            Set(ref min, axis, p); Set(ref max, axis, p);
            HandleRect.AnchorMin = min; HandleRect.AnchorMax = max;
        }
    }

    static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        // The base method returns early when not interactable but cannot stop this one, hence the
        // second check.
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    public void OnBeginDrag(PointerEvent e) { }

    public void OnDrag(PointerEvent e)
    {
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    void SetFromPointer(Vector2 screen)
    {
        var track = TrackRect ?? RectTransform;
        var canvas = GetComponentInParent<Canvas>();
        if (track == null || canvas == null) return;
        var local = canvas.ScreenToLocal(track, screen);
        var r = track.Rect;
        // With r.X -100, width 200 and local.X 50, t is 0.75, or 0.25 once reversed.
        float t = Vertical ? (r.Height > 0 ? (local.Y - r.Y) / r.Height : 0) : (r.Width > 0 ? (local.X - r.X) / r.Width : 0);
        t = Math.Clamp(t, 0, 1);
        if (Reversed) t = 1 - t;
        NormalizedValue = t;
    }
}
