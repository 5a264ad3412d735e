namespace Lumenkey.Engine;

/// <summary>
/// The frame clock. The engine advances it once per frame: by the real elapsed time in the window,
/// by the given step headless (the manual clock of the tests). One frame's scaled delta is capped at
/// <see cref="MaxDeltaTime"/> so a stall never becomes one giant step.
/// </summary>
public static class Time
{
    public const float MaxDeltaTime = 0.1f;
    private static float _timeScale = 1f;

    private static float _delta;
    /// <summary>Scaled seconds of this frame (the fixed step while fixed steps run).</summary>
    public static float DeltaTime => InFixedStep ? FixedDeltaTime : _delta;
    public static float UnscaledDeltaTime { get; private set; }
    public static float FixedDeltaTime => 0.02f;
    public static int FrameCount { get; private set; }
    public static double Seconds { get; private set; }
    public static double RealSeconds { get; private set; }
    public static double SinceSceneLoad => Seconds - _sceneLoadedAt;
    public static double RealSinceSceneLoad => RealSeconds - _sceneLoadedAtReal;

    /// <summary>True while fixed steps run (DeltaTime then reads the fixed step).</summary>
    public static bool InFixedStep { get; internal set; }

    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0) { Log.Warn($"Time scale {value} refused; it stays {_timeScale}"); return; }
            _timeScale = value;
        }
    }

    private static double _sceneLoadedAt, _sceneLoadedAtReal;

    internal static void Reset()
    {
        _delta = UnscaledDeltaTime = 0;
        FrameCount = 0;
        Seconds = RealSeconds = 0;
        _timeScale = 1f;
        _sceneLoadedAt = _sceneLoadedAtReal = 0;
        InFixedStep = false;
    }

    internal static void Advance(float dt)
    {
        if (float.IsNaN(dt) || dt < 0) dt = 0;
        UnscaledDeltaTime = Math.Min(dt, MaxDeltaTime);
        _delta = UnscaledDeltaTime * _timeScale;
        RealSeconds += dt;
        Seconds += _delta;
        FrameCount++;
    }

    internal static void MarkSceneLoaded()
    {
        _sceneLoadedAt = Seconds;
        _sceneLoadedAtReal = RealSeconds;
    }
}
