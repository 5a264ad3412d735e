using System.Numerics;
using System.Runtime.CompilerServices;

namespace Lumenkey.Engine.Tweening;

/// <summary>Makes tweens and runs every standalone one once a frame.</summary>
public static class Tweens
{
    static readonly List<Tween> _active = new();
    static readonly List<Tween> _added = new();
    static bool _updating;

    /// <summary>Standalone tweens (not inside a sequence) that are still running or waiting.</summary>
    public static int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _active) if (t.IsActive) n++;
            foreach (var t in _added) if (t.IsActive) n++;
            return n;
        }
    }

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float to, float duration)
        => Add(new Tweener<float>(getter, setter, to, duration, Lerps.Float, (a, b) => a + b, (a, b) => a - b));

    public static Tweener<double> To(Func<double> getter, Action<double> setter, double to, float duration)
        => Add(new Tweener<double>(getter, setter, to, duration, Lerps.Dbl, (a, b) => a + b, (a, b) => a - b));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration)
        => Add(new Tweener<Vector2>(getter, setter, to, duration, Lerps.V2, (a, b) => a + b, (a, b) => a - b));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration)
        => Add(new Tweener<Vector3>(getter, setter, to, duration, Lerps.V3, (a, b) => a + b, (a, b) => a - b));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color to, float duration)
        => Add(new Tweener<Color>(getter, setter, to, duration, Lerps.Col,
            (a, b) => new Color(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A),
            (a, b) => new Color(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A)));

    /// <summary>A tween of any type with its own interpolation.</summary>
    public static Tweener<T> To<T>(Func<T> getter, Action<T> setter, T to, float duration, Func<T, T, float, T> lerp)
        => Add(new Tweener<T>(getter, setter, to, duration, lerp));

    /// <summary>Waits <paramref name="seconds"/>, then completes (use OnComplete for a delayed call).</summary>
    public static Tween DelayedCall(float seconds, Action callback, bool unscaled = false)
    {
        float dummy = 0;
        return To(() => dummy, v => dummy = v, 1f, seconds).SetEase(Ease.Linear).SetUpdate(unscaled).OnComplete(callback);
    }

    public static Sequence Sequence() => Add(new Sequence());

    /// <summary>Kills every standalone tween whose id or target is <paramref name="idOrTarget"/>. Returns how many.</summary>
    public static int Kill(object? idOrTarget, bool complete = false)
    {
        if (idOrTarget == null) return 0;
        // A copy (a completed tween's callbacks may start or kill others), reused unless a kill
        // from inside a kill needs one of its own: killing a target's tweens makes no garbage.
        bool outer = !_killing;
        var copy = outer ? _killCopy : new List<Tween>();
        _killing = true;
        int n = 0;
        try
        {
            copy.AddRange(_active);
            copy.AddRange(_added);
            for (int i = 0; i < copy.Count; i++)
            {
                var t = copy[i];
                if (!t.IsActive || !Matches(t, idOrTarget)) continue;
                t.Kill(complete);
                n++;
            }
        }
        finally
        {
            copy.Clear();
            if (outer) _killing = false;
        }
        return n;
    }

    /// <summary>Completes every standalone tween whose id or target is <paramref name="idOrTarget"/>.</summary>
    public static int Complete(object? idOrTarget) => Kill(idOrTarget, complete: true);

    public static bool IsTweening(object? idOrTarget)
    {
        if (idOrTarget == null) return false;
        foreach (var t in _active) if (t.IsActive && Matches(t, idOrTarget)) return true;
        foreach (var t in _added) if (t.IsActive && Matches(t, idOrTarget)) return true;
        return false;
    }

    public static int Pause(object? idOrTarget)
    {
        int n = 0;
        foreach (var t in Snapshot()) if (t.IsActive && Matches(t, idOrTarget)) { t.Pause(); n++; }
        return n;
    }

    public static int Play(object? idOrTarget)
    {
        int n = 0;
        foreach (var t in Snapshot()) if (t.IsActive && Matches(t, idOrTarget)) { t.Play(); n++; }
        return n;
    }

    public static void KillAll(bool complete = false)
    {
        foreach (var t in Snapshot()) t.Kill(complete);
        if (!_updating) { _active.Clear(); _added.Clear(); }
    }

    static readonly List<Tween> _killCopy = new();
    static bool _killing;

    static bool Matches(Tween t, object? key) =>
        key != null && (Equals(t.Id, key) || ReferenceEquals(t.Target, key) || (t.Target != null && t.Target.Equals(key)));

    static Tween[] Snapshot()
    {
        var all = new Tween[_active.Count + _added.Count];
        _active.CopyTo(all, 0);
        _added.CopyTo(all, _active.Count);
        return all;
    }

    internal static T Add<T>(T tween) where T : Tween
    {
        if (_updating) _added.Add(tween);
        else _active.Add(tween);
        return tween;
    }

    /// <summary>Takes a tween out of the standalone list (it joined a sequence).</summary>
    internal static void Detach(Tween t)
    {
        int i = _active.IndexOf(t);
        if (i >= 0)
        {
            if (_updating) _active[i] = Orphan.Instance;
            else _active.RemoveAt(i);
        }
        _added.Remove(t);
    }

    /// <summary>One frame: scaled tweens by <paramref name="dt"/>, unscaled ones by <paramref name="unscaledDt"/>.</summary>
    internal static void Update(float dt, float unscaledDt)
    {
        _updating = true;
        try
        {
            for (int i = 0; i < _active.Count; i++)
            {
                var t = _active[i];
                if (t._parent != null) continue;
                try { t.Step(dt, unscaledDt); }
                catch (Exception ex)
                {
                    Log.Error("Tween: " + ex.GetType().Name + ": " + ex.Message + " (tween stopped)");
                    t.MarkKilled();
                }
            }
        }
        finally
        {
            _updating = false;
            _active.RemoveAll(t => !t.IsActive || t._parent != null || ReferenceEquals(t, Orphan.Instance));
            _active.AddRange(_added);
            _added.Clear();
        }
    }

    sealed class Orphan : Tween
    {
        public static readonly Orphan Instance = new();
        Orphan() { _killed = true; }
        protected override void CaptureStart() { }
        internal override void Apply(float raw, int loop, bool backwards, bool jumping) { }
    }
}

/// <summary>Runs the standalone tweens after the game's updates and routines.</summary>
internal sealed class TweenSystem : EngineSystem
{
    [ModuleInitializer]
    internal static void RegisterFactory() => Engine.SystemFactories.Add(() => new TweenSystem());

    public override void AfterUpdate() => Tweens.Update(Time.DeltaTime, Time.UnscaledDeltaTime);

    public override void OnShutdown() => Tweens.KillAll();
}
