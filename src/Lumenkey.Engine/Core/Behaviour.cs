using System.Collections;

namespace Lumenkey.Engine;

/// <summary>
/// A component with a lifecycle. Order: OnCreate (once, when added to an active entity, or when the
/// entity first becomes active), OnEnable (each time it becomes active and enabled), OnStart (once,
/// before its first OnUpdate), OnFixedStep / OnUpdate / OnLateUpdate each frame, OnDisable (when it
/// stops being active and enabled, and before destruction), OnDestroyed (last). Routines stop when
/// the behaviour is disabled or destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool _bhEnabled = true;
    internal bool _bhCreated;
    internal bool _bhEnableCalled;
    internal bool _bhStarted;
    internal bool _bhStartQueued;
    internal readonly List<Routine> _bhRoutines = new();

    public bool Enabled
    {
        get => _bhEnabled;
        set
        {
            if (_bhEnabled == value) return;
            _bhEnabled = value;
            if (IsDestroyed || Entity is null || !_bhCreated || !Entity.ActiveInHierarchy) return;
            if (value) World.CallEnable(this); else World.CallDisable(this);
        }
    }

    public bool IsActiveAndEnabled => _bhEnabled && _bhEnableCalled && !IsDestroyed && Entity.ActiveInHierarchy;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Runs the routine at once up to its first yield, then resumes it each frame.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        if (routine is null) throw new ArgumentNullException(nameof(routine));
        if (IsDestroyed || !Entity.ActiveInHierarchy || !_bhEnabled)
        {
            Log.Warn($"Routine on \"{Name}\" ({GetType().Name}) not started: the behaviour is inactive, disabled or destroyed");
            return Routine.NotStarted(this);
        }
        return Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (_bhRoutines.Count == 0) return;
        foreach (var r in _bhRoutines.ToArray()) r.Stop();
        _bhRoutines.Clear();
    }
}
