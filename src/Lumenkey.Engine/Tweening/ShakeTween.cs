using System.Numerics;

namespace Lumenkey.Engine.Tweening;

/// <summary>
/// Shakes a vector around its value at start: <c>vibrato</c> shakes per second, each in a direction
/// up to <c>randomness</c> degrees off the opposite of the last, getting weaker to nothing when it
/// fades out. It always ends exactly where it started.
/// </summary>
public sealed class ShakeTween : Tween
{
    static int _seed = 7919;

    readonly Func<Vector3> _getter;
    readonly Action<Vector3> _setter;
    readonly Vector3 _strength;
    readonly int _vibrato;
    readonly float _randomness;
    readonly bool _fadeOut;
    readonly bool _planar;
    readonly Random _random;
    Vector3 _origin;
    Vector3[] _points = Array.Empty<Vector3>();

    internal ShakeTween(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength,
                        int vibrato, float randomness, bool fadeOut, bool planar)
    {
        _getter = getter;
        _setter = setter;
        _duration = Sanitize(duration);
        _strength = strength;
        _vibrato = Math.Max(1, vibrato);
        _randomness = Math.Clamp(float.IsFinite(randomness) ? randomness : 90f, 0f, 180f);
        _fadeOut = fadeOut;
        _planar = planar;
        _random = new Random(Interlocked.Increment(ref _seed));
        _ease = Ease.Linear;
        // Made with the tween, so starting it (and every loop that starts it again) allocates nothing.
        _points = new Vector3[PointCount()];
    }

    /// <summary>The origin, one point per shake, and the origin again.</summary>
    int PointCount() => Math.Max(2, (int)MathF.Ceiling(_vibrato * Math.Max(_duration, 0.0001f))) + 2;

    public Vector3 Origin => _origin;

    protected override void CaptureStart()
    {
        _origin = _getter();
        int count = PointCount();
        if (_points.Length != count) _points = new Vector3[count];
        int n = count - 2;
        float angle = (float)(_random.NextDouble() * 360.0);
        for (int i = 0; i < n; i++)
        {
            float power = _fadeOut ? 1f - (float)i / n : 1f;
            if (i > 0) angle = angle + 180f + (float)((_random.NextDouble() * 2 - 1) * _randomness);
            float rad = angle * MathF.PI / 180f;
            var dir = new Vector3(MathF.Cos(rad), MathF.Sin(rad), 0);
            if (!_planar) dir.Z = (float)(_random.NextDouble() * 2 - 1) * 0.5f;
            _points[i + 1] = dir * _strength * power;
        }
    }

    internal override void Apply(float raw, int loop, bool backwards, bool jumping)
    {
        if (_points.Length == 0) return;
        if (raw >= 1f) { _setter(_origin); return; }
        float p = Easing.Evaluate(_ease, raw) * (_points.Length - 1);
        int i = Math.Clamp((int)p, 0, _points.Length - 2);
        float f = p - i;
        _setter(_origin + Vector3.Lerp(_points[i], _points[i + 1], f));
    }
}
