/*
 * Interpolates a value of any type between two ends that are fixed only when the tween starts. The
 * base class calls CaptureStart once, after the delay, to turn the target, From and relative
 * settings into _start and _end; after that it calls Apply with the progress to show. Set those
 * options before the start, since the flags are not applied again to a running tween, apart from
 * ChangeEndValue.
 */
using System.Numerics;

namespace Lumenkey.Engine.Tweening;

/// <summary>Moves one value through a getter and a setter from its value at start to a target.</summary>
public sealed class Tweener<T> : Tween
{
    readonly Func<T> _getter;
    readonly Action<T> _setter;
    readonly Func<T, T, float, T> _lerp;
    /// <summary>
    /// Null, like _subtract, when the tween was made with only its own interpolation. Relative
    /// targets and incremental loops then have no effect.
    /// </summary>
    readonly Func<T, T, T>? _add;
    readonly Func<T, T, T>? _subtract;
    T _start = default!;
    T _end;
    /// <summary>
    /// The value as the caller gave it, while _end is the resolved one: with From, the target
    /// yields the start and _end is the value found there.
    /// </summary>
    T _target;
    bool _relative;
    bool _from;
    T _fromValue = default!;
    bool _hasFrom;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration,
                     Func<T, T, float, T> lerp, Func<T, T, T>? add = null, Func<T, T, T>? subtract = null)
    {
        _getter = getter;
        _setter = setter;
        _target = end;
        _end = end;
        // A negative, infinite or NaN duration becomes 0, and the tween then shows its end on its
        // first step.
        _duration = Sanitize(duration);
        _lerp = lerp;
        _add = add;
        _subtract = subtract;
    }

    public T StartValue => _start;
    public T EndValue => _end;

    /// <summary>The target is an offset from the start value.</summary>
    public Tweener<T> SetRelative(bool relative = true) { _relative = relative; return this; }

    /// <summary>Plays from the target (or <paramref name="from"/>) back to the current value.</summary>
    public Tweener<T> From()
    {
        _from = true;
        return this;
    }

    public Tweener<T> From(T from)
    {
        _from = true;
        // A flag is needed because the default of T, such as 0, is a valid start.
        _hasFrom = true;
        _fromValue = from;
        return this;
    }

    /// <summary>Changes the target; the next frame moves from the current start toward it.</summary>
    public Tweener<T> ChangeEndValue(T end)
    {
        _target = end;
        // Elapsed time is kept, so the value can jump: halfway through a linear 0 to 10, a new end
        // of 20 shows 10 next. Before the start this result is provisional, as CaptureStart works
        // it out again from _target.
        _end = _relative && _add != null ? _add(_start, end) : end;
        return this;
    }

    protected override void CaptureStart()
    {
        T current = _getter();
        if (_from)
        {
            _end = current;
            // An explicit from value is used as it is, even when relative. Otherwise, with the
            // value at 10 and a relative target of 3, it plays from 13 to 10.
            _start = _hasFrom ? _fromValue : (_relative && _add != null ? _add(current, _target) : _target);
            _setter(_start);
        }
        else
        {
            _start = current;
            _end = _relative && _add != null ? _add(current, _target) : _target;
        }
    }

    internal override void Apply(float raw, int loop, bool backwards, bool jumping)
    {
        float k = Easing.Evaluate(_ease, raw);
        T v = _lerp(_start, _end, k);
        if (LoopType == LoopType.Incremental && loop > 0 && _add != null && _subtract != null)
        {
            T step = _subtract(_end, _start);
            // Each finished loop adds one full distance: 0 to 10, halfway through loop 2 with
            // linear easing, gives 5 + 10 + 10 = 25.
            for (int i = 0; i < loop; i++) v = _add(v, step);
        }
        _setter(v);
    }

    // Chainable versions of the base setters, so extension results keep their type.
    public new Tweener<T> SetEase(Ease e) { base.SetEase(e); return this; }
    public new Tweener<T> SetDelay(float s) { base.SetDelay(s); return this; }
    public new Tweener<T> SetLoops(int n, LoopType t = LoopType.Restart) { base.SetLoops(n, t); return this; }
    public new Tweener<T> SetId(object? id) { base.SetId(id); return this; }
    public new Tweener<T> SetTarget(object? t) { base.SetTarget(t); return this; }
    public new Tweener<T> SetUpdate(bool unscaled) { base.SetUpdate(unscaled); return this; }
    public new Tweener<T> OnStart(Action? a) { base.OnStart(a); return this; }
    public new Tweener<T> OnUpdate(Action? a) { base.OnUpdate(a); return this; }
    public new Tweener<T> OnComplete(Action? a) { base.OnComplete(a); return this; }
    public new Tweener<T> OnKill(Action? a) { base.OnKill(a); return this; }
    public new Tweener<T> OnStepComplete(Action? a) { base.OnStepComplete(a); return this; }
}

/// <summary>
/// None of these clamp t, so progress beyond 1 overshoots: 0 to 10 at 1.1 gives 11.
/// </summary>
internal static class Lerps
{
    public static float Float(float a, float b, float t) => a + (b - a) * t;
    public static Vector2 V2(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public static Vector3 V3(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public static Color Col(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    public static double Dbl(double a, double b, float t) => a + (b - a) * t;
}
