namespace Lumenkey.Engine.Audio;

/// <summary>
/// Plays a clip on its entity: its own clip (with a smooth clock: <see cref="Time"/>) and any number
/// of overlapping one-shots. Volume, pitch and mute apply to both.
/// </summary>
public sealed class AudioSource : Behaviour
{
    AudioClip? _clip;
    float _volume = 1f, _pitch = 1f;
    bool _loop, _mute;
    IAudioVoice? _voice;
    AudioClip? _voiceClip;
    readonly MusicClock _clock = new();
    readonly List<(IAudioOneShot shot, float volume)> _oneShots = new();
    double _delayLeft = -1;            // >= 0 while a PlayDelayed start is pending
    double _scheduledEnd = double.NaN; // Audio.DspTime at which to stop

    double? _startAt;                  // a position set while stopped: where the next Play starts
    bool _started;

    /// <summary>Starts the clip when the source starts, and again each time it is enabled later.</summary>
    public bool PlayOnStart { get; set; }

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _delayLeft = -1;
            StopClip(); // one-shots already sounding play on
            _clip = value;
            _clock.Length = value?.Length ?? 0;
        }
    }

    public bool Loop
    {
        get => _loop;
        set { _loop = value; _clock.Loop = value; _voice?.SetLoop(value); }
    }

    public float Volume
    {
        get => _volume;
        set { _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f; ApplyVolume(); }
    }

    /// <summary>Playback rate: 1 normal, 2 twice as fast (and higher). The clock follows it.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 4f) : 1f;
            _clock.Pitch = _pitch;
            _voice?.SetPitch(_pitch);
        }
    }

    public bool Mute
    {
        get => _mute;
        set { _mute = value; ApplyVolume(); }
    }

    /// <summary>True while the clip plays (not while paused), a delayed start is pending, or a one-shot sounds.</summary>
    public bool IsPlaying => (_clock.IsRunning && !_clock.IsPaused) || _delayLeft >= 0 || AnyOneShot();

    public bool IsPaused => _clock.IsRunning && _clock.IsPaused;

    /// <summary>The play position of the clip in seconds. Setting it seeks (also while paused or stopped).</summary>
    public float Time
    {
        get => (float)_clock.Position;
        set
        {
            if (_clip == null) return;
            _clock.Seek(value);
            if (_clock.IsRunning) _voice?.Seek(_clock.Position);
            else _startAt = _clock.Position;
        }
    }

    /// <summary>The clock itself, for callers that want double precision or its state.</summary>
    public MusicClock Clock => _clock;

    protected internal override void OnEnable()
    {
        Audio.Register(this);
        if (_started && PlayOnStart && _clip != null && !IsPlaying) Play();
    }

    protected internal override void OnStart()
    {
        _started = true;
        if (PlayOnStart && _clip != null && !IsPlaying) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        Audio.Unregister(this);
    }

    protected internal override void OnDestroyed()
    {
        DropVoice();
        Audio.Unregister(this);
    }

    /// <summary>Starts the clip from the beginning (or from a position set while stopped); resumes when paused.</summary>
    public void Play()
    {
        _delayLeft = -1;
        if (_clock.IsPaused) { UnPause(); return; }
        double from = _startAt ?? 0;
        _startAt = null;
        StartClip(from);
    }

    /// <summary>Starts the clip after <paramref name="delaySeconds"/> real seconds.</summary>
    public void PlayDelayed(float delaySeconds)
    {
        if (_clip == null) return;
        var keep = _startAt;
        StopClip();
        _startAt = keep;
        _delayLeft = float.IsFinite(delaySeconds) ? Math.Max(0, delaySeconds) : 0;
    }

    public void Pause()
    {
        if (!_clock.IsRunning) return;
        _clock.Pause();
        _voice?.Pause();
    }

    public void UnPause()
    {
        if (!_clock.IsPaused) return;
        _clock.Resume();
        _voice?.Resume();
    }

    /// <summary>Stops the clip and every one-shot; the position returns to 0.</summary>
    public void Stop()
    {
        _delayLeft = -1;
        StopClip();
        foreach (var (shot, _) in _oneShots) shot.Stop();
        _oneShots.Clear();
    }

    /// <summary>Stops the clip when <see cref="Audio.DspTime"/> reaches <paramref name="dspTime"/>.</summary>
    public void SetScheduledEndTime(double dspTime) => _scheduledEnd = double.IsFinite(dspTime) ? dspTime : double.NaN;

    /// <summary>Plays the whole clip once over whatever else plays here; it does not become <see cref="Clip"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || clip.IsUnloaded) return;
        if (!IsActiveAndEnabled) return;
        Audio.Register(this);
        float scale = float.IsFinite(volumeScale) ? Math.Clamp(volumeScale, 0f, 1f) : 1f;
        var shot = Audio.Backend.PlayOneShot(clip, EffectiveVolume * scale, _pitch);
        _oneShots.Add((shot, scale));
    }

    internal void Tick(double realDelta)
    {
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            _oneShots[i].shot.Update(realDelta);
            if (!_oneShots[i].shot.IsPlaying) _oneShots.RemoveAt(i);
        }
        if (_delayLeft >= 0)
        {
            _delayLeft -= realDelta;
            if (_delayLeft <= 0)
            {
                double late = -_delayLeft;
                _delayLeft = -1;
                double from = _startAt ?? 0;
                _startAt = null;
                StartClip(from);
                realDelta = late; // the part of this frame after the delay ran out
            }
            else return;
        }
        if (!_clock.IsRunning) return;
        if (!double.IsNaN(_scheduledEnd) && Audio.DspTime >= _scheduledEnd)
        {
            _scheduledEnd = double.NaN;
            StopClip();
            return;
        }
        if (_clock.IsPaused) return;
        _voice?.Update(realDelta);
        _clock.Advance(realDelta, _voice?.DevicePosition);
        if (_clock.DeviceNeedsResync) _voice?.Seek(_clock.Position);
        if (_clock.ReachedEnd)
        {
            _voice?.Stop();
        }
    }

    float EffectiveVolume => _mute ? 0f : _volume;

    void ApplyVolume()
    {
        _voice?.SetVolume(EffectiveVolume);
        foreach (var (shot, scale) in _oneShots) shot.SetVolume(EffectiveVolume * scale);
    }

    void StartClip(double from)
    {
        if (_clip == null || _clip.IsUnloaded) return;
        Audio.Register(this);
        _scheduledEnd = double.NaN;
        if (_voice == null || !ReferenceEquals(_voiceClip, _clip))
        {
            _voice?.Dispose();
            _voice = Audio.Backend.CreateVoice(_clip);
            _voiceClip = _clip;
        }
        _clock.Length = _clip.Length;
        _clock.Loop = _loop;
        _clock.Pitch = _pitch;
        _voice.SetLoop(_loop);
        _voice.SetPitch(_pitch);
        _voice.SetVolume(EffectiveVolume);
        _clock.Start(from);
        _voice.Play(_clock.Position);
    }

    void StopClip()
    {
        _startAt = null;
        _clock.Stop();
        _voice?.Stop();
        _scheduledEnd = double.NaN;
    }

    bool AnyOneShot()
    {
        foreach (var (shot, _) in _oneShots) if (shot.IsPlaying) return true;
        return false;
    }

    internal void DropVoice()
    {
        _clock.Stop();
        _voice?.Dispose();
        _voice = null;
        _voiceClip = null;
        foreach (var (shot, _) in _oneShots) shot.Stop();
        _oneShots.Clear();
        _delayLeft = -1;
    }
}
