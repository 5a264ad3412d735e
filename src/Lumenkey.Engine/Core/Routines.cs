using System.Collections;

namespace Lumenkey.Engine;

/// <summary>Waits this many scaled seconds (frozen while the time scale is 0). A wait of 0 still yields one frame.</summary>
public sealed class WaitSeconds { public readonly float Seconds; public WaitSeconds(float seconds) => Seconds = seconds; }
/// <summary>Waits this many unscaled seconds.</summary>
public sealed class WaitRealSeconds { public readonly float Seconds; public WaitRealSeconds(float seconds) => Seconds = seconds; }
/// <summary>Resumes after every late update and drawing of this frame.</summary>
public sealed class WaitEndOfFrame { public static readonly WaitEndOfFrame Instance = new(); }
/// <summary>Resumes at the next fixed step.</summary>
public sealed class WaitFixedStep { public static readonly WaitFixedStep Instance = new(); }
/// <summary>Resumes on the first frame (after this one) on which the condition holds.</summary>
public sealed class WaitUntil { public readonly Func<bool> Condition; public WaitUntil(Func<bool> condition) => Condition = condition ?? throw new ArgumentNullException(nameof(condition)); }
/// <summary>Resumes on the first frame (after this one) on which the condition no longer holds.</summary>
public sealed class WaitWhile { public readonly Func<bool> Condition; public WaitWhile(Func<bool> condition) => Condition = condition ?? throw new ArgumentNullException(nameof(condition)); }

/// <summary>A routine: an IEnumerator resumed by the engine each frame on the main thread.</summary>
public sealed class Routine
{
    internal enum WaitKind { None, Frame, Seconds, RealSeconds, EndOfFrame, FixedStep, Until, While, Op, Other }

    internal readonly Stack<IEnumerator> _stack = new();
    internal WaitKind _wait;
    internal double _until;
    internal int _yieldFrame;
    internal long _yieldStamp;
    internal object? _waitOn;
    internal bool _running;

    internal Routine(Behaviour? owner) { Owner = owner; }

    public Behaviour? Owner { get; }
    public bool IsRunning => _running;

    /// <summary>Raised once when the routine ends, by finishing or being stopped.</summary>
    public event Action<Routine>? Ended;

    public void Stop() => Routines.Stop(this, finished: false);

    internal static Routine NotStarted(Behaviour owner) => new(owner);

    internal void RaiseEnded()
    {
        try { Ended?.Invoke(this); } catch (Exception e) { Log.Exception(e, "routine end listener"); }
    }
}

/// <summary>An operation that finishes later (a load, a request). Routines may yield it.</summary>
public class AsyncOp
{
    private Action<AsyncOp>? _completed;

    public bool IsDone { get; private set; }
    public float Progress { get; protected set; }
    /// <summary>For scene loads: when false the load waits at 0.9 until it is set true.</summary>
    public bool AllowActivation { get; set; } = true;
    public bool IsCanceled { get; private set; }
    public string? Error { get; protected set; }

    /// <summary>Raised once when done; a listener added after that runs at once.</summary>
    public event Action<AsyncOp>? Completed
    {
        add { if (IsDone) { Invoke(value); } else _completed += value; }
        remove { _completed -= value; }
    }

    protected internal void SetProgress(float p) { if (!IsDone) Progress = Math.Clamp(p, 0f, 1f); }

    /// <summary>Finishes the operation: progress 1, done, listeners called.</summary>
    protected internal void Finish(string? error = null)
    {
        if (IsDone) return;
        Error = error;
        Progress = 1f;
        IsDone = true;
        var c = _completed;
        _completed = null;
        if (c is not null)
            foreach (var d in c.GetInvocationList()) Invoke((Action<AsyncOp>)d);
    }

    /// <summary>Drops the operation: it ends as done and canceled, so nothing waits on it forever.</summary>
    public virtual void Cancel()
    {
        if (IsDone) return;
        IsCanceled = true;
        OnCanceled();
        var p = Progress;
        Finish("canceled");
        Progress = p;
    }

    protected virtual void OnCanceled() { }

    private void Invoke(Action<AsyncOp>? a)
    {
        if (a is null) return;
        try { a(this); } catch (Exception e) { Log.Exception(e, "async operation listener"); }
    }
}

/// <summary>The routine scheduler. The engine ticks it in the update, fixed-step and end-of-frame phases.</summary>
internal static class Routines
{
    private static readonly List<Routine> All = new();
    private static long _stamp;

    internal enum Phase { Update, Fixed, EndOfFrame }

    public static int Count => All.Count;

    internal static void Reset()
    {
        foreach (var r in All.ToArray()) Stop(r, false);
        All.Clear();
        _stamp = 0;
    }

    internal static Routine Start(Behaviour? owner, IEnumerator e)
    {
        var r = new Routine(owner) { _running = true };
        r._stack.Push(e);
        All.Add(r);
        owner?._bhRoutines.Add(r);
        Advance(r);
        return r;
    }

    /// <summary>Starts a routine owned by nobody (engine services); it runs until it ends or is stopped.</summary>
    internal static Routine StartDetached(IEnumerator e) => Start(null, e);

    internal static void Stop(Routine r, bool finished)
    {
        if (!r._running) return;
        r._running = false;
        All.Remove(r);
        r.Owner?._bhRoutines.Remove(r);
        while (r._stack.Count > 0)
        {
            var top = r._stack.Pop();
            if (!finished && top is IDisposable d)
            {
                try { d.Dispose(); } catch (Exception ex) { Log.Exception(ex, "routine clean-up"); }
            }
        }
        r._waitOn = null;
        r.RaiseEnded();
    }

    /// <summary>Runs the routine until it yields something to wait on, or ends.</summary>
    private static void Advance(Routine r)
    {
        int guard = 0;
        while (r._running)
        {
            if (++guard > 100000) { Log.Error("A routine yielded nested routines without end; it was stopped"); Stop(r, false); return; }
            var top = r._stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Exception(ex, $"routine on \"{r.Owner?.Name}\" ({r.Owner?.GetType().Name ?? "engine"})");
                Stop(r, false);
                return;
            }
            if (!r._running) return; // stopped from inside
            if (!moved)
            {
                r._stack.Pop();
                if (top is IDisposable d) { try { d.Dispose(); } catch (Exception ex) { Log.Exception(ex, "routine clean-up"); } }
                if (r._stack.Count == 0) { Stop(r, finished: true); return; }
                continue;
            }
            var y = top.Current;
            r._yieldFrame = Time.FrameCount;
            r._yieldStamp = _stamp;
            r._waitOn = y;
            switch (y)
            {
                case null: r._wait = Routine.WaitKind.Frame; return;
                case IEnumerator nested: r._stack.Push(nested); r._waitOn = null; continue;
                case WaitSeconds ws: r._wait = Routine.WaitKind.Seconds; r._until = Time.Seconds + ws.Seconds; return;
                case WaitRealSeconds wr: r._wait = Routine.WaitKind.RealSeconds; r._until = Time.RealSeconds + wr.Seconds; return;
                case WaitEndOfFrame: r._wait = Routine.WaitKind.EndOfFrame; return;
                case WaitFixedStep: r._wait = Routine.WaitKind.FixedStep; return;
                case WaitUntil: r._wait = Routine.WaitKind.Until; return;
                case WaitWhile: r._wait = Routine.WaitKind.While; return;
                case AsyncOp: r._wait = Routine.WaitKind.Op; return;
                case Routine other:
                    if (ReferenceEquals(other, r)) { Log.Error("A routine cannot wait on itself; it was stopped"); Stop(r, false); return; }
                    r._wait = Routine.WaitKind.Other; return;
                default:
                    // Anything else waits one frame, like null.
                    r._wait = Routine.WaitKind.Frame; return;
            }
        }
    }

    internal static void Tick(Phase phase)
    {
        long stamp = ++_stamp;
        if (All.Count == 0) return;
        int frame = Time.FrameCount;
        // A copy (a routine may start or stop others), reused unless a routine ticks them again from inside.
        bool outer = !_ticking;
        var copy = outer ? _tickCopy : new List<Routine>();
        _ticking = true;
        try
        {
            copy.AddRange(All);
            for (int i = 0; i < copy.Count; i++)
            {
                var r = copy[i];
                if (!r._running) continue;
                if (Ready(r, phase, frame, stamp)) Advance(r);
            }
        }
        finally
        {
            copy.Clear();
            if (outer) _ticking = false;
        }
    }

    static readonly List<Routine> _tickCopy = new();
    static bool _ticking;

    private static bool Ready(Routine r, Phase phase, int frame, long stamp)
    {
        switch (r._wait)
        {
            case Routine.WaitKind.EndOfFrame: return phase == Phase.EndOfFrame && r._yieldStamp < stamp;
            case Routine.WaitKind.FixedStep: return phase == Phase.Fixed && r._yieldStamp < stamp;
        }
        if (phase != Phase.Update || frame <= r._yieldFrame) return false;
        switch (r._wait)
        {
            case Routine.WaitKind.Frame: return true;
            case Routine.WaitKind.Seconds: return Time.Seconds >= r._until - 1e-9;
            case Routine.WaitKind.RealSeconds: return Time.RealSeconds >= r._until - 1e-9;
            case Routine.WaitKind.Until: return Check(r, ((WaitUntil)r._waitOn!).Condition, true);
            case Routine.WaitKind.While: return Check(r, ((WaitWhile)r._waitOn!).Condition, false);
            case Routine.WaitKind.Op: return ((AsyncOp)r._waitOn!).IsDone;
            case Routine.WaitKind.Other: return !((Routine)r._waitOn!).IsRunning;
            default: return true;
        }
    }

    private static bool Check(Routine r, Func<bool> condition, bool want)
    {
        try { return condition() == want; }
        catch (Exception e)
        {
            Log.Exception(e, "routine wait condition");
            Stop(r, false);
            return false;
        }
    }
}
