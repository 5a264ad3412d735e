namespace Lumenkey.Engine.Audio;

/// <summary>
/// The smooth play position of one voice. It advances with real time x pitch while playing and is
/// pulled toward the position the audio device reports. Devices report in coarse steps (one mixing
/// buffer at a time), so the device reading is extrapolated from the moment it last changed. The
/// clock never runs backwards except on a seek (or a loop's wrap), freezes while paused, stops at
/// the clip's end unless looping, and runs on real time alone when the device stalls or reports nothing.
/// </summary>
public sealed class MusicClock
{
    /// <summary>A difference to the device beyond this is closed at once instead of gradually.</summary>
    public const double SnapSeconds = 0.030;
    /// <summary>A device whose reading has not moved for this long while playing is reported as stalled.</summary>
    public const double StallSeconds = 0.25;
    /// <summary>Fraction of a small difference closed per update.</summary>
    public const double PullGain = 0.15;
    /// <summary>A device this far behind the clock is reported as needing a seek to catch up.</summary>
    public const double ResyncSeconds = 0.200;

    double _position;
    double _realTime;              // real seconds this clock has run (playing only)
    double? _deviceValue;          // last device reading
    double _deviceChangedAt;       // _realTime at which the reading last changed
    bool _haveChangeTime;          // a change has been seen since the last reset
    float _pitch = 1f;

    public double Length { get; set; }
    public bool Loop { get; set; }
    public bool IsRunning { get; private set; }
    public bool IsPaused { get; private set; }
    /// <summary>True once a non-looping clip has played to its end (cleared by Start/Seek).</summary>
    public bool ReachedEnd { get; private set; }
    /// <summary>Set when the device was found far behind the clock; the owner may seek the device.</summary>
    public bool DeviceNeedsResync { get; private set; }
    /// <summary>True while the device reading has stopped moving (the clock runs on real time alone).</summary>
    public bool DeviceStalled { get; private set; }

    public float Pitch
    {
        get => _pitch;
        set
        {
            float p = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
            if (p == _pitch) return;
            _pitch = p;
            ForgetDevice(); // the device's extrapolation slope changed
        }
    }

    public double Position => _position;

    public void Start(double from = 0)
    {
        IsRunning = true;
        IsPaused = false;
        ReachedEnd = false;
        _position = ClampPosition(from);
        ForgetDevice();
    }

    public void Stop()
    {
        IsRunning = false;
        IsPaused = false;
        _position = 0;
        ForgetDevice();
    }

    public void Pause()
    {
        if (!IsRunning) return;
        IsPaused = true;
    }

    public void Resume()
    {
        if (!IsRunning || !IsPaused) return;
        IsPaused = false;
        ForgetDevice(); // the device restarts its buffers; old readings say nothing about now
    }

    /// <summary>Moves the position; the one way to go backwards.</summary>
    public void Seek(double seconds)
    {
        _position = ClampPosition(seconds);
        ReachedEnd = false;
        ForgetDevice();
    }

    /// <summary>
    /// Advances by <paramref name="realDelta"/> real seconds. <paramref name="devicePosition"/> is the
    /// device's report (null when there is none). Returns the new position.
    /// </summary>
    public double Advance(double realDelta, double? devicePosition)
    {
        if (!IsRunning || IsPaused) return _position;
        if (!double.IsFinite(realDelta) || realDelta < 0) realDelta = 0;
        double previous = _position;
        double frameStart = _realTime;
        _realTime += realDelta;
        double next = previous + realDelta * _pitch;

        DeviceNeedsResync = false;
        if (devicePosition is double dev && double.IsFinite(dev))
        {
            if (_deviceValue is not double last)
            {
                // First reading after a start, seek or resume: a baseline. Only a change of the
                // reading says when the device was where it says.
                _deviceValue = dev;
                _deviceChangedAt = _realTime;
            }
            else if (dev != last)
            {
                _deviceValue = dev;
                // The reading changed somewhere in this frame: take the middle of it.
                _deviceChangedAt = (frameStart + _realTime) / 2;
                _haveChangeTime = true;
                double estimate = dev + (_realTime - _deviceChangedAt) * _pitch;
                if (Loop && Length > 0)
                {
                    // One side may have wrapped before the other.
                    if (estimate - next < -Length / 2) estimate += Length;
                    else if (estimate - next > Length / 2) estimate -= Length;
                }
                double error = estimate - next;
                if (error > SnapSeconds) next = estimate;                   // device ahead: jump to it
                else if (error < -ResyncSeconds) DeviceNeedsResync = true;  // device far behind: move it instead
                else if (error < -SnapSeconds) next = previous + realDelta * _pitch * 0.5; // let it catch up
                else next += error * PullGain;
                if (next < previous) next = previous; // never backwards
            }
            DeviceStalled = _haveChangeTime && _realTime - _deviceChangedAt > StallSeconds;
        }
        else
        {
            DeviceStalled = false;
        }

        if (Length > 0 && next >= Length)
        {
            if (Loop)
            {
                next %= Length;
                ForgetDevice();
            }
            else
            {
                next = Length;
                IsRunning = false;
                ReachedEnd = true;
            }
        }
        _position = next;
        return _position;
    }

    void ForgetDevice()
    {
        _deviceValue = null;
        _haveChangeTime = false;
        DeviceStalled = false;
        DeviceNeedsResync = false;
    }

    double ClampPosition(double t)
    {
        if (!double.IsFinite(t) || t < 0) return 0;
        if (Length > 0 && t > Length) return Loop ? t % Length : Length;
        return t;
    }
}
