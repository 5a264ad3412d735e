/*
 * Plays sprite clips as a state machine and turns frame positions into method calls. Tick tries
 * the transitions first, then advances the clock, and ShowUpTo shows the newest frame and fires
 * the events passed since the last one. EnterState is the one place where the current state
 * changes, and it resets the clock and frame index with it. Fire hands an event to EventDispatch,
 * which finds methods by reflection, and then to OnEvent. Events may switch the state or destroy
 * the animator, so the code that fires them checks the state again afterwards.
 */
using System.Reflection;
using Lumenkey.Engine.Drawing;

namespace Lumenkey.Engine.Animation;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on the entity's SpriteRenderer or Image.
/// Triggers stay set until a transition uses them (or they are reset); a state that does not loop
/// returns to its next state (or the default one) at the end of its clip; events call a public
/// method by name on the entity's components.
/// </summary>
public sealed class Animator : Behaviour
{
    AnimatorController? _controller;
    /// <summary>
    /// Holds an entry for each declared parameter that is not a trigger; bools are kept as 0 or 1
    /// and ints as whole floats, so conditions compare one number type.
    /// </summary>
    readonly Dictionary<string, float> _values = new();     // bool/int/float parameters
    readonly HashSet<string> _triggers = new();              // triggers set and not yet used
    AnimatorState? _state;
    float _time;                 // seconds into the current state's clip (speed applied)
    /// <summary>
    /// -1 means nothing has been shown since the state was entered, which makes frame 0 count as
    /// new.
    /// </summary>
    long _lastFrame = -1;        // absolute frame index last shown (counts loops)
    SpriteRenderer? _renderer;
    Image? _image;
    /// <summary>
    /// Shared by all animators, so a missing receiver is logged once per controller name and
    /// function, not once per entity.
    /// </summary>
    static readonly HashSet<string> _warnedReceivers = new();
    /// <summary>
    /// Loaded object arguments, keyed by the event instance; emptied when the controller changes,
    /// since the events belong to it.
    /// </summary>
    readonly Dictionary<AnimationEvent, object?> _objectArgs = new();

    /// <summary>Multiplies the speed of every state (0 freezes).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Runs on real time, unaffected by the time scale.</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>Raised for every animation event, after the method calls.</summary>
    public event Action<Animator, AnimationEvent>? OnEvent;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            // Assigning the same controller again keeps the current state, clock and parameters.
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            // Parameters must be reset before EnterState, because entering fires the events of
            // frame 0 and their handlers may already set parameters or triggers on the new
            // controller.
            ResetParameters();
            _objectArgs.Clear();
            EnterState(value?.FindState(value.DefaultState), 0);
        }
    }

    public string CurrentStateName => _state?.Name ?? "";
    public AnimatorState? CurrentState => _state;

    /// <summary>Progress through the current clip: 0 at its start, 1 at its end (above 1 after loops).</summary>
    public float CurrentStateNormalizedTime => _state == null || _state.Length <= 0 ? 0 : _time / _state.Length;

    /// <summary>The current state's speed times its speed parameter (not times <see cref="Speed"/>).</summary>
    public float CurrentStateSpeed => _state == null ? 1 : StateSpeed(_state);

    /// <summary>Seconds of the current state's clip at speed 1.</summary>
    public float CurrentClipLength => _state?.Length ?? 0;

    /// <summary>The frame of the current clip being shown (0-based).</summary>
    public int CurrentFrame => _state == null || _state.Frames.Count == 0 ? 0 : FrameInClip(_state, _lastFrame < 0 ? 0 : _lastFrame);

    public IReadOnlyList<string> ParameterNames => _controller?.ParameterNames ?? Array.Empty<string>();
    public IReadOnlyList<AnimatorParameter> Parameters => (IReadOnlyList<AnimatorParameter>?)_controller?.Parameters ?? Array.Empty<AnimatorParameter>();

    public bool HasParameter(string name) => _controller?.FindParameter(name) != null;

    public bool IsInState(string name) => _state?.Name == name;

    public void SetTrigger(string name)
    {
        // Names that are undeclared or belong to another parameter type are ignored without a log
        // line.
        if (_controller?.FindParameter(name) is { Type: AnimatorParameterType.Trigger }) _triggers.Add(name);
    }

    public void ResetTrigger(string name) => _triggers.Remove(name);

    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    public void SetBool(string name, bool v) => SetValue(name, AnimatorParameterType.Bool, v ? 1 : 0);
    public void SetInteger(string name, int v) => SetValue(name, AnimatorParameterType.Int, v);
    public void SetFloat(string name, float v) => SetValue(name, AnimatorParameterType.Float, float.IsFinite(v) ? v : 0);

    public bool GetBool(string name) => _values.TryGetValue(name, out var v) && v != 0;
    public int GetInteger(string name) => _values.TryGetValue(name, out var v) ? (int)v : 0;
    public float GetFloat(string name) => _values.TryGetValue(name, out var v) ? v : 0;

    /// <summary>Jumps to <paramref name="state"/> at <paramref name="normalizedTime"/> (0..1 of its clip) and shows that frame now.</summary>
    public void Play(string state, float normalizedTime = 0)
    {
        // Play does not look at transitions, conditions or triggers, and it leaves triggers that
        // are set as they are.
        var s = _controller?.FindState(state);
        if (s == null)
        {
            Log.Warn($"Animator: {Entity?.Name}: no state {state}");
            return;
        }
        float nt = float.IsFinite(normalizedTime) ? Math.Max(0, normalizedTime) : 0;
        // Events up to and including the landing frame are skipped. With 8 frames at 8 fps, a
        // normalized time of 0.5 gives 0.5 s and frame 4, so the next event that can fire is on
        // frame 5.
        EnterState(s, nt * s.Length, fireFirstEvents: false);
    }

    /// <summary>Advances by <paramref name="dt"/> seconds (called once a frame by the engine).</summary>
    public void Tick(float dt)
    {
        if (_controller == null) return;
        // Catches a controller that had no state to enter earlier; while it still has none, the
        // tick does nothing.
        if (_state == null) { EnterState(_controller.FindState(_controller.DefaultState), 0); if (_state == null) return; }
        // Runs before the step is computed, so triggers and conditions still move the animator
        // while Speed or the delta time is 0.
        TryTransitions();
        // Entering a state fires events, and a handler may have removed the controller, which
        // leaves no state.
        if (_state == null) return;
        float speed = Speed * StateSpeed(_state);
        // Clips do not run backwards: a negative product, such as speed 1 with a speed parameter
        // of -2, holds the frame.
        if (!float.IsFinite(speed) || speed < 0) speed = 0;
        float step = Math.Max(0, dt) * speed;
        if (step <= 0) return;
        _time += step;
        var state = _state;
        // A state without frames has length 0 and skips this branch, so it stays current until a
        // transition or Play leaves it.
        if (!state.Loop && state.Length > 0 && _time >= state.Length)
        {
            // The clock is pinned to the end and the remaining events fire before the next state
            // is entered. Time beyond the end is dropped: 0.9 s plus a 0.2 s step in a 1 s clip
            // starts the next state at 0, not 0.1.
            _time = state.Length;
            ShowUpTo(state, state.Frames.Count - 1);
            if (!ReferenceEquals(_state, state)) return; // an event changed the state
            // FindState returns null for a null or unknown name, so both lead to the default
            // state; if that is this same state, it starts over.
            var next = _controller.FindState(state.Next) ?? _controller.FindState(_controller.DefaultState);
            EnterState(next, 0);
            return;
        }
        // The small offset keeps float rounding from holding back a frame, so 2.99999 counts as 3.
        // The index keeps growing over loops: 0.65 s at 10 fps is frame 6, shown as frame 2 of a
        // 4-frame clip.
        ShowUpTo(state, (long)MathF.Floor(_time * state.Fps + 1e-4f));
    }

    protected internal override void OnCreate()
    {
        _renderer = GetComponent<SpriteRenderer>();
        _image = GetComponent<Image>();
    }

    protected internal override void OnEnable()
    {
        AnimationSystem.Register(this);
        // Enabling restarts the default state and fires its frame 0 events, but parameter values
        // and triggers keep what they had before.
        if (_controller != null) EnterState(_controller.FindState(_controller.DefaultState), 0);
    }

    protected internal override void OnDisable() => AnimationSystem.Unregister(this);
    protected internal override void OnDestroyed() => AnimationSystem.Unregister(this);

    float StateSpeed(AnimatorState s)
    {
        float k = s.Speed;
        // A name with no stored value leaves the speed unscaled instead of making it 0. Speed 2
        // with a parameter of 0.5 gives 1.
        if (!string.IsNullOrEmpty(s.SpeedParameter) && _values.TryGetValue(s.SpeedParameter, out var p)) k *= p;
        return k;
    }

    void SetValue(string name, AnimatorParameterType type, float v)
    {
        var p = _controller?.FindParameter(name);
        if (p == null) return;
        if (p.Type == AnimatorParameterType.Trigger) return;
        // The declared type decides the rounding, whichever setter was called: 2.7 written to an
        // Int is stored as 2 and -2.7 as -2.
        _values[name] = p.Type == AnimatorParameterType.Int ? MathF.Truncate(v) : v;
    }

    /// <summary>
    /// Drops values left from the previous controller and fills in the declared defaults; triggers
    /// get no value entry and start unset.
    /// </summary>
    void ResetParameters()
    {
        _values.Clear();
        _triggers.Clear();
        if (_controller == null) return;
        foreach (var p in _controller.Parameters)
        {
            switch (p.Type)
            {
                case AnimatorParameterType.Bool: _values[p.Name] = p.DefaultBool ? 1 : 0; break;
                case AnimatorParameterType.Int: _values[p.Name] = p.DefaultInt; break;
                case AnimatorParameterType.Float: _values[p.Name] = p.DefaultFloat; break;
            }
        }
    }

    /// <summary>
    /// Takes the first transition whose exit time, trigger and conditions all hold, then stops, so
    /// a chain of open transitions moves one state per tick. One with none of these requirements is
    /// taken at once.
    /// </summary>
    void TryTransitions()
    {
        if (_controller == null || _state == null) return;
        // Any-state transitions first, then the current state's own, in the order written.
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var t in _controller.Transitions)
            {
                bool any = t.From == AnimatorController.AnyState;
                if (pass == 0 ? !any : (any || t.From != _state.Name)) continue;
                if (any && !t.CanTransitionToSelf && t.To == _state.Name) continue;
                // Normalized time goes on past 1 in a looping state, so an exit time of 0.75 holds
                // from 0.75 onwards, also at 1.1 in the second loop. It applies to Any transitions
                // too, measured on the current state.
                if (t.ExitTime is float et && CurrentStateNormalizedTime < et) continue;
                if (t.Trigger != null && !_triggers.Contains(t.Trigger)) continue;
                if (!ConditionsHold(t)) continue;
                var to = _controller.FindState(t.To);
                if (to == null) continue;
                // Triggers are used up only by the transition that is taken, and before
                // EnterState: a frame 0 event may set the same trigger again, and removing it
                // afterwards would lose that.
                if (t.Trigger != null) _triggers.Remove(t.Trigger);
                foreach (var c in t.Conditions)
                    if (_controller.FindParameter(c.Parameter)?.Type == AnimatorParameterType.Trigger) _triggers.Remove(c.Parameter);
                EnterState(to, 0);
                return;
            }
        }
    }

    /// <summary>
    /// All conditions must hold, and an empty list holds. An undeclared parameter makes the
    /// transition impossible; for a trigger only its being set counts, not the mode or threshold.
    /// </summary>
    bool ConditionsHold(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
        {
            var p = _controller!.FindParameter(c.Parameter);
            if (p == null) return false;
            if (p.Type == AnimatorParameterType.Trigger)
            {
                if (!_triggers.Contains(c.Parameter)) return false;
                continue;
            }
            float v = _values.TryGetValue(c.Parameter, out var x) ? x : 0;
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0,
                ConditionMode.IfNot => v == 0,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => v == c.Threshold,
                ConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// State, clock and frame index are all set before any event fires, because a handler may call
    /// Play and re-enter this method.
    /// </summary>
    void EnterState(AnimatorState? s, float time, bool fireFirstEvents = true)
    {
        _state = s;
        _time = time;
        _lastFrame = -1;
        if (s == null) return;
        long frame = (long)MathF.Floor(time * s.Fps + 1e-4f);
        // A clip that does not loop stays on its last frame: starting 8 frames at the very end
        // computes 8 and becomes 7. The inner Max keeps an empty clip at 0.
        if (!s.Loop) frame = Math.Min(frame, Math.Max(0, s.Frames.Count - 1));
        if (fireFirstEvents) ShowUpTo(s, frame);
        else
        {
            _lastFrame = frame;
            ShowFrame(s, frame);
        }
    }

    /// <summary>
    /// Moves the display forward to an absolute frame and fires the events of every frame passed on
    /// the way, in frame order and then list order. A frame already reached does nothing, so events
    /// do not repeat while a frame stays on screen.
    /// </summary>
    void ShowUpTo(AnimatorState s, long frame)
    {
        if (s.Frames.Count == 0) { _lastFrame = frame; return; }
        if (!s.Loop) frame = Math.Min(frame, s.Frames.Count - 1);
        if (frame <= _lastFrame) return;
        long from = _lastFrame + 1;
        // After a long hitch only the last loop's worth of events fires.
        if (frame - from >= s.Frames.Count) from = frame - s.Frames.Count + 1;
        // Stored before the events fire, so a handler that ticks the animator again does not
        // repeat them. Skipped frames fire their events, but only the newest one is drawn.
        _lastFrame = frame;
        ShowFrame(s, frame);
        if (s.Events.Count == 0) return;
        for (long f = from; f <= frame; f++)
        {
            int inClip = FrameInClip(s, f);
            foreach (var e in s.Events)
            {
                if (e.Frame != inClip) continue;
                Fire(e);
                // The remaining events belong to a state that has been left, or to an animator
                // that is gone.
                if (!ReferenceEquals(_state, s) || IsDestroyed) return;
            }
        }
    }

    static int FrameInClip(AnimatorState s, long frame)
    {
        int n = s.Frames.Count;
        if (n == 0) return 0;
        // With 4 frames, absolute frame 6 is frame 2 when looping and frame 3 when not.
        return s.Loop ? (int)(frame % n) : (int)Math.Min(frame, n - 1);
    }

    void ShowFrame(AnimatorState s, long frame)
    {
        if (s.Frames.Count == 0) return;
        var sprite = s.Frames[FrameInClip(s, frame)];
        // An empty frame leaves the previous sprite on screen for its duration.
        if (sprite == null) return;
        // Looked up again while neither was found, so a renderer added later is picked up. When
        // both exist, the SpriteRenderer gets the sprite.
        if (_renderer == null && _image == null) { _renderer = GetComponent<SpriteRenderer>(); _image = GetComponent<Image>(); }
        if (_renderer) _renderer!.Sprite = sprite;
        else if (_image) _image!.Sprite = sprite;
    }

    void Fire(AnimationEvent e)
    {
        // The count includes methods that threw, so a failing receiver is not also reported as
        // missing.
        int calls = EventDispatch.Call(Entity, e, this);
        if (calls == 0 && OnEvent == null)
        {
            string key = (_controller?.Name ?? "") + "/" + e.Function;
            if (_warnedReceivers.Add(key)) Log.Warn($"Animator: {Entity?.Name}: no receiver for event {e.Function}");
        }
        try { OnEvent?.Invoke(this, e); }
        catch (Exception ex) { Log.Error($"Animator: event handler failed: {ex.Message}"); }
    }

    internal object? ObjectArgument(AnimationEvent e, Type type)
    {
        if (e.ObjectPath == null) return null;
        // A cached null is returned as well, so a failed load is not retried for each event. A
        // cached asset of the wrong type is loaded again, as two components may take different
        // types for one event.
        if (_objectArgs.TryGetValue(e, out var cached) && (cached == null || type.IsInstanceOfType(cached))) return cached;
        object? loaded = EventDispatch.LoadAsset(e.ObjectPath, type);
        _objectArgs[e] = loaded;
        return loaded;
    }
}

/// <summary>Calls an animation event's function on every component of an entity that has it.</summary>
internal static class EventDispatch
{
    /// <summary>
    /// Keeps the result of the reflection search per component type and function name, including
    /// empty results, so the search runs once for each pair.
    /// </summary>
    static readonly Dictionary<(Type, string), MethodInfo[]> _methods = new();

    public static int Call(Entity entity, AnimationEvent e, Animator animator)
    {
        int calls = 0;
        foreach (var c in entity.GetComponents<Component>())
        {
            // Disabled behaviours are skipped; components that are not behaviours have no such
            // check.
            if (c is Behaviour b && !b.Enabled) continue;
            var method = Pick(c.GetType(), e);
            if (method == null) continue;
            object?[] args;
            var ps = method.GetParameters();
            if (ps.Length == 0) args = Array.Empty<object?>();
            else
            {
                var pt = ps[0].ParameterType;
                // The argument is converted to what the method takes: an event with only the float
                // 2.7 passes 2 to an int parameter, one with only an int passes it as a float, and
                // missing values become an empty string or 0.
                if (pt == typeof(string)) args = new object?[] { e.StringArg ?? "" };
                else if (pt == typeof(int)) args = new object?[] { e.IntArg ?? (int)(e.FloatArg ?? 0) };
                else if (pt == typeof(float)) args = new object?[] { e.FloatArg ?? e.IntArg ?? 0f };
                else if (pt == typeof(AnimationEvent)) args = new object?[] { e };
                else args = new[] { animator.ObjectArgument(e, pt) };
            }
            // Reflection wraps an exception thrown by the method, so the log uses the inner one;
            // the other components are still called.
            try { method.Invoke(c, args); }
            catch (TargetInvocationException ex) { Log.Error($"Animator: event {e.Function} failed: {ex.InnerException?.Message}"); }
            calls++;
        }
        return calls;
    }

    static MethodInfo? Pick(Type type, AnimationEvent e)
    {
        if (!_methods.TryGetValue((type, e.Function), out var list))
        {
            list = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
                .Where(m => m.Name == e.Function && !m.IsGenericMethodDefinition && m.GetParameters().Length <= 1)
                .ToArray();
            _methods[(type, e.Function)] = list;
        }
        if (list.Length == 0) return null;
        // A single candidate is used whatever its parameter is; Call then converts or loads the
        // argument for it.
        if (list.Length == 1) return list[0];
        // Several overloads: the one whose argument this event carries.
        MethodInfo? Find(Func<Type, bool> ok) => list.FirstOrDefault(m => m.GetParameters() is { Length: 1 } p && ok(p[0].ParameterType));
        // The order decides when an event carries several values: object, float, int, then string.
        // An event with both 1.5 and a string picks the float overload if there is one.
        if (e.ObjectPath != null && Find(t => !t.IsValueType && t != typeof(string)) is { } mo) return mo;
        if (e.FloatArg.HasValue && Find(t => t == typeof(float)) is { } mf) return mf;
        if (e.IntArg.HasValue && Find(t => t == typeof(int)) is { } mi) return mi;
        if (e.StringArg != null && Find(t => t == typeof(string)) is { } ms) return ms;
        return list.FirstOrDefault(m => m.GetParameters().Length == 0) ?? list[0];
    }

    public static object? LoadAsset(string path, Type type)
    {
        // A parameter declared as plain object says nothing about the asset type, so it is loaded
        // as text.
        if (type == typeof(object)) type = typeof(TextAsset);
        if (!Assets.HasLoader(type))
        {
            Log.Warn($"Animator: cannot load {path} as {type.Name}");
            return null;
        }
        return Assets.Load(type, path);
    }
}
