namespace Lumenkey.Engine.Audio;

/// <summary>Where sound goes: the audio device, or nowhere (the silent backend).</summary>
internal interface IAudioBackend
{
    string Name { get; }
    bool IsSilent { get; }
    /// <summary>A voice that plays one clip from a position (used for a source's own clip).</summary>
    IAudioVoice CreateVoice(AudioClip clip);
    /// <summary>Starts a fire-and-forget play of the whole clip.</summary>
    IAudioOneShot PlayOneShot(AudioClip clip, float volume, float pitch);
    void SetMasterVolume(float volume);
    void Update(double realDelta);
    void Shutdown();
}

internal interface IAudioVoice : IDisposable
{
    void Play(double from);
    void Pause();
    void Resume();
    void Stop();
    void Seek(double seconds);
    void SetVolume(float volume);
    void SetPitch(float pitch);
    void SetLoop(bool loop);
    /// <summary>The device's play position, or null when the device reports none.</summary>
    double? DevicePosition { get; }
    void Update(double realDelta);
}

internal interface IAudioOneShot
{
    bool IsPlaying { get; }
    void Stop();
    void SetVolume(float volume);
    void Update(double realDelta);
}

/// <summary>
/// Keeps time with no device. Its voices report no device position, so a source's clock runs on
/// real time x pitch alone: the ideal position a perfect device would have.
/// </summary>
internal sealed class SilentBackend : IAudioBackend
{
    public string Name => "silent";
    public bool IsSilent => true;
    public IAudioVoice CreateVoice(AudioClip clip) => new SilentVoice(clip);
    public IAudioOneShot PlayOneShot(AudioClip clip, float volume, float pitch) => new SilentOneShot(clip.Length, pitch);
    public void SetMasterVolume(float volume) { }
    public void Update(double realDelta) { }
    public void Shutdown() { }

    sealed class SilentVoice : IAudioVoice
    {
        readonly AudioClip _clip;
        double _position;
        bool _playing, _paused, _loop;
        float _pitch = 1;
        public SilentVoice(AudioClip clip) => _clip = clip;
        public void Play(double from) { _position = from; _playing = true; _paused = false; }
        public void Pause() => _paused = true;
        public void Resume() => _paused = false;
        public void Stop() { _playing = false; _position = 0; }
        public void Seek(double seconds) => _position = seconds;
        public void SetVolume(float volume) { }
        public void SetPitch(float pitch) => _pitch = pitch;
        public void SetLoop(bool loop) => _loop = loop;
        /// <summary>Where a perfect device would be (kept for inspection; the clock needs no pull).</summary>
        public double IdealPosition => _position;
        public double? DevicePosition => null;
        public void Update(double realDelta)
        {
            if (!_playing || _paused) return;
            _position += realDelta * _pitch;
            double len = _clip.Length;
            if (len > 0 && _position >= len)
            {
                if (_loop) _position %= len;
                else { _position = len; _playing = false; }
            }
        }
        public void Dispose() => _playing = false;
    }

    sealed class SilentOneShot : IAudioOneShot
    {
        double _left;
        public SilentOneShot(double length, float pitch) => _left = pitch > 0 ? length / pitch : 0;
        public bool IsPlaying => _left > 0;
        public void Stop() => _left = 0;
        public void SetVolume(float volume) { }
        public void Update(double realDelta) => _left -= realDelta;
    }
}
