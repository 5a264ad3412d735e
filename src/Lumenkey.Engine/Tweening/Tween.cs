namespace Lumenkey.Engine.Tweening;

/// <summary>
/// A timed change: a value moving from where it is toward a target (<see cref="Tweener{T}"/>), or a
/// timeline of other tweens (<see cref="Sequence"/>). Made by <see cref="Tweens"/> and the Tween*
/// extensions; it starts on the next tween update and is removed when it completes or is killed.
/// </summary>
public abstract class Tween
{
    internal float _duration;
    float _delay;
    internal Ease _ease = Ease.OutQuad;
    int _loops = 1;
    LoopType _loopType = LoopType.Restart;
    bool _unscaled;
    bool _paused;

    Action? _onStart, _onUpdate, _onComplete, _onKill, _onStepComplete;

    float _delayElapsed;
    float _elapsed;              // time since the delay ended, over all loops
    int _loopIndex;
    bool _started;
    internal bool _completed;
    internal bool _killed;
    internal Sequence? _parent;

    public object? Id { get; private set; }
    public object? Target { get; private set; }

    /// <summary>Seconds of one loop.</summary>
    public float Duration => _duration;
    public float Delay => _delay;
    /// <summary>Loops in all (-1: endless).</summary>
    public int Loops => _loops;
    public LoopType LoopType => _loopType;
    public Ease EaseType => _ease;
    public bool IsUnscaled => _unscaled;
    public float Elapsed => _elapsed;
    public int CompletedLoops => _loopIndex;

    /// <summary>Not yet completed nor killed.</summary>
    public bool IsActive => !_killed && !_completed;
    public bool IsPlaying => IsActive && !_paused && _started;
    public bool IsPaused => _paused;
    public bool IsComplete => _completed;

    /// <summary>Seconds of all loops after the delay (infinity when endless).</summary>
    public float FullDuration => _loops < 0 ? float.PositiveInfinity : _duration * _loops;

    /// <summary>How long this tween spans inside a sequence: delay plus all loops (an endless child counts once).</summary>
    internal float Span => _delay + (_loops < 0 ? _duration : _duration * _loops);

    public Tween SetEase(Ease ease) { _ease = ease; return this; }
    public Tween SetDelay(float seconds) { _delay = Sanitize(seconds); return this; }

    /// <summary>Loops in all; -1 loops endlessly. Yoyo plays every other loop backwards.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        _loops = loops < 0 ? -1 : Math.Max(1, loops);
        _loopType = type;
        return this;
    }

    public Tween SetId(object? id) { Id = id; return this; }
    /// <summary>The object the tween acts on; a destroyed target stops the tween quietly.</summary>
    public Tween SetTarget(object? target) { Target = target; return this; }
    /// <summary>True: real time, unaffected by <see cref="Time.TimeScale"/>.</summary>
    public Tween SetUpdate(bool unscaled) { _unscaled = unscaled; return this; }

    public Tween OnStart(Action? a) { _onStart = a; return this; }
    public Tween OnUpdate(Action? a) { _onUpdate = a; return this; }
    public Tween OnComplete(Action? a) { _onComplete = a; return this; }
    public Tween OnKill(Action? a) { _onKill = a; return this; }
    public Tween OnStepComplete(Action? a) { _onStepComplete = a; return this; }

    public void Pause() => _paused = true;
    public void Play() => _paused = false;
    public void TogglePause() => _paused = !_paused;

    /// <summary>
    /// Ends the tween. With <paramref name="complete"/> it first jumps to its end (running any
    /// callbacks of a sequence on the way) and raises OnComplete; without, it stops where it is.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (complete && !_completed)
        {
            if (!TargetGone())
            {
                try
                {
                    EnsureStarted();
                    float end = _loops < 0 ? _duration : FullDuration;
                    _elapsed = end;
                    Render(end, jumping: true, atEnd: true);
                    _completed = true;
                    _onComplete?.Invoke();
                }
                catch (Exception ex) { Log.Error("Tween: " + ex.Message); }
            }
        }
        MarkKilled();
    }

    /// <summary>Jumps to the end and completes (same as Kill(true)).</summary>
    public void Complete() => Kill(true);

    /// <summary>Moves to <paramref name="seconds"/> after the delay (clamped to the tween's length).</summary>
    public void Goto(float seconds, bool andPlay = false)
    {
        if (_killed) return;
        EnsureStarted();
        _delayElapsed = _delay;
        _elapsed = Math.Clamp(Sanitize(seconds), 0, FullDuration);
        Render(_elapsed, jumping: true);
        if (andPlay) _paused = false;
    }

    /// <summary>Back to the start values and the delay, playing again.</summary>
    public void Restart()
    {
        if (_killed) return;
        if (_started) Render(0, jumping: true);
        _delayElapsed = 0;
        _elapsed = 0;
        _loopIndex = 0;
        _completed = false;
        _paused = false;
    }

    internal void MarkKilled()
    {
        if (_killed) return;
        _killed = true;
        try { _onKill?.Invoke(); }
        catch (Exception ex) { Log.Error("Tween: " + ex.Message); }
    }

    /// <summary>One standalone step of <paramref name="dt"/> seconds.</summary>
    internal void Step(float scaledDt, float unscaledDt)
    {
        if (_killed || _completed || _paused) return;
        float dt = Sanitize(_unscaled ? unscaledDt : scaledDt);
        if (TargetGone()) { MarkKilled(); return; }
        if (_delayElapsed < _delay)
        {
            _delayElapsed += dt;
            if (_delayElapsed < _delay) return;
            dt = _delayElapsed - _delay;
            _delayElapsed = _delay;
        }
        EnsureStarted();
        _elapsed += dt;
        if (_loops >= 0 && _elapsed >= FullDuration) _elapsed = FullDuration;
        Render(_elapsed, jumping: false, atEnd: false);
        if (_killed) return;
        _onUpdate?.Invoke();
        if (_loops >= 0 && _elapsed >= FullDuration && !_completed)
        {
            _completed = true;
            _onStepComplete?.Invoke(); // the last loop ends too
            _onComplete?.Invoke();
            MarkKilled();
        }
    }

    /// <summary>Placement inside a sequence: <paramref name="local"/> counts from the start of this tween's delay.</summary>
    internal void SequenceGoto(float local, bool jumping)
    {
        if (_killed) return;
        if (TargetGone()) { MarkKilled(); return; }
        if (local < _delay) { if (!_started) return; local = _delay; }
        EnsureStarted();
        float span = _loops < 0 ? _duration : FullDuration;
        float t = Math.Min(local - _delay, span);
        bool atEnd = t >= span;
        _elapsed = t;
        Render(t, jumping, atEnd);
        _onUpdate?.Invoke();
        if (atEnd && !_completed)
        {
            _completed = true;
            _onComplete?.Invoke();
        }
        else if (!atEnd) _completed = false;
    }

    /// <summary>Rewinds a sequence child for its sequence's next loop.</summary>
    internal void SequenceRewind()
    {
        if (_killed || !_started) return;
        _elapsed = 0;
        _loopIndex = 0;
        _completed = false;
        Render(0, jumping: true);
    }

    void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        CaptureStart();
        _onStart?.Invoke();
    }

    /// <summary>Shows the state at <paramref name="time"/> seconds after the delay, over all loops.</summary>
    void Render(float time, bool jumping, bool atEnd = false)
    {
        int loop;
        float local;
        if (_duration <= 0)
        {
            loop = _loops < 0 ? 0 : _loops - 1;
            local = 1;
        }
        else
        {
            loop = (int)MathF.Floor(time / _duration);
            local = (time - loop * _duration) / _duration;
            if (_loops >= 0 && loop >= _loops) { loop = _loops - 1; local = 1; }
            else if (local == 0 && loop > 0 && (atEnd || time >= FullDuration)) { loop -= 1; local = 1; }
        }
        while (_loopIndex < loop && !_killed)
        {
            // Finish the loop that just ended before starting the next.
            Show(_loopIndex, 1f, jumping: true);
            _loopIndex++;
            _onStepComplete?.Invoke();
            OnLoopBegin(_loopIndex);
        }
        if (_loopIndex > loop) _loopIndex = loop; // a rewind
        if (_killed) return;
        Show(loop, local, jumping);
    }

    void Show(int loop, float local, bool jumping)
    {
        bool backwards = _loopType == LoopType.Yoyo && (loop & 1) == 1;
        float raw = backwards ? 1f - local : local;
        Apply(raw, loop, backwards, jumping);
    }

    bool TargetGone() => Target is EngineObject o && o.IsDestroyed;

    /// <summary>Records where the value starts (called once, when the delay ends).</summary>
    protected abstract void CaptureStart();
    /// <summary>Shows progress <paramref name="raw"/> (0..1 before easing) of loop <paramref name="loop"/>.</summary>
    internal abstract void Apply(float raw, int loop, bool backwards, bool jumping);
    /// <summary>A new loop begins (after the previous one was shown at its end).</summary>
    internal virtual void OnLoopBegin(int loop) { }

    internal static float Sanitize(float v) => float.IsFinite(v) && v > 0 ? v : 0;
}
