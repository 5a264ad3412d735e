/*
 * Plays audio through Raylib in two ways. Long clips go through CreateVoice, and each voice
 * streams its file and must have its own Update called to keep sounding. Short ones go through
 * PlayOneShot, which decodes a clip on first use, keeps it in _sounds and overlaps it by means of
 * aliases. An instance comes only from TryOpen, so the device is open before a stream or sound is
 * loaded. Shutdown goes the other way: voices, then decoded sounds, then the device.
 */
using Raylib_cs;

namespace Lumenkey.Engine.Audio;

/// <summary>The real audio device through Raylib: streams for a source's clip, decoded sounds for one-shots.</summary>
internal sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>
    /// Counts aliases only. With the main sound, one clip can overlap itself 17 times.
    /// </summary>
    const int MaxAliasesPerClip = 16;
    /// <summary>
    /// Failed decodes are kept here too, so a bad file is read and warned about once, not on each
    /// play.
    /// </summary>
    readonly Dictionary<AudioClip, ClipSounds> _sounds = new();
    /// <summary>
    /// Held so that Shutdown can free streams whose owners have not disposed them.
    /// </summary>
    readonly List<RaylibVoice> _voices = new();

    public string Name => "raylib";
    public bool IsSilent => false;

    RaylibAudioBackend() { }

    /// <summary>Opens the device, or returns null (without noise in the log) when there is none.</summary>
    public static RaylibAudioBackend? TryOpen(out string reason)
    {
        if (!SoundCardPresent())
        {
            reason = "no sound card";
            return null;
        }
        try
        {
            // The native library is bound on the first call into it, so a missing or mismatched
            // one shows up here as one of the exceptions caught below.
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                reason = "the audio device did not open";
                return null;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            reason = "the audio library is missing (" + ex.GetType().Name + ")";
            return null;
        }
        reason = "";
        return new RaylibAudioBackend();
    }

    /// <summary>A cheap look for an output device, so machines without one never try to open it.</summary>
    internal static bool SoundCardPresent()
    {
        // Only Linux is probed; elsewhere the answer is yes and InitAudioDevice decides.
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            // A sound server can play without a local card, so its variable or its socket is
            // enough and the card list is not read.
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
            string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (!string.IsNullOrEmpty(runtime) &&
                (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
                return true;
            const string cards = "/proc/asound/cards";
            if (!File.Exists(cards)) return false;
            string text = File.ReadAllText(cards);
            // The kernel can list the file with no card in it, so the text has to be checked as
            // well as the file's existence.
            return text.Trim().Length > 0 && !text.Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        var v = new RaylibVoice(this, clip);
        _voices.Add(v);
        return v;
    }

    public IAudioOneShot PlayOneShot(AudioClip clip, float volume, float pitch)
    {
        if (!_sounds.TryGetValue(clip, out var cs))
        {
            cs = new ClipSounds();
            if (clip.FilePath != null) cs.Main = Raylib.LoadSound(clip.FilePath);
            cs.Valid = clip.FilePath != null && Raylib.IsSoundValid(cs.Main);
            if (!cs.Valid) Log.Warn("Audio: could not decode " + clip.Name);
            _sounds[clip] = cs;
        }
        // Callers get a finished handle instead of null, so they need no special case for a clip
        // that failed to decode.
        if (!cs.Valid) return new DeadOneShot();
        Sound? pick = null;
        if (!Raylib.IsSoundPlaying(cs.Main)) pick = cs.Main;
        else
        {
            // Idle aliases are reused before a new one is made, so the list grows only to the
            // largest overlap reached.
            foreach (var a in cs.Aliases) if (!Raylib.IsSoundPlaying(a)) { pick = a; break; }
            if (pick == null && cs.Aliases.Count < MaxAliasesPerClip)
            {
                // An alias shares the main sound's samples but has its own play state, volume and
                // pitch.
                var alias = Raylib.LoadSoundAlias(cs.Main);
                cs.Aliases.Add(alias);
                pick = alias;
            }
            // Takes turns through the aliases: 0, 1, up to 15, then 0 again. The main sound is not
            // cut off. The list cannot be empty here, because an empty one would have gained an
            // alias above.
            pick ??= cs.Aliases[cs.NextSteal++ % cs.Aliases.Count]; // all busy: cut off one
        }
        var s = pick.Value;
        Raylib.StopSound(s);
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        // Zero, negative and NaN pitches fail the test and play at normal speed.
        Raylib.SetSoundPitch(s, pitch > 0 ? pitch : 1f);
        Raylib.PlaySound(s);
        return new RaylibOneShot(s);
    }

    internal void ReleaseClip(AudioClip clip)
    {
        // Aliases go first because they use the main sound's samples. An invalid entry is only
        // forgotten, as nothing was loaded for it; the next PlayOneShot of the clip tries to
        // decode again.
        if (!_sounds.Remove(clip, out var cs) || !cs.Valid) return;
        foreach (var a in cs.Aliases) Raylib.UnloadSoundAlias(a);
        Raylib.UnloadSound(cs.Main);
    }

    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));

    public void Update(double realDelta)
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = _voices.Count - 1; i >= 0; i--)
            if (_voices[i].Disposed) _voices.RemoveAt(i);
    }

    public void Shutdown()
    {
        // A voice may already be disposed but not yet swept by Update; Dispose does nothing the
        // second time.
        foreach (var v in _voices.ToArray()) v.Dispose();
        _voices.Clear();
        // The keys are copied because ReleaseClip removes from the dictionary during the loop.
        foreach (var clip in _sounds.Keys.ToArray()) ReleaseClip(clip);
        try { Raylib.CloseAudioDevice(); } catch (DllNotFoundException) { }
    }

    /// <summary>
    /// A class, so changes to NextSteal reach the entry stored in _sounds and not a copy.
    /// </summary>
    sealed class ClipSounds
    {
        public Sound Main;
        public bool Valid;
        public readonly List<Sound> Aliases = new();
        public int NextSteal;
    }

    sealed class RaylibOneShot : IAudioOneShot
    {
        readonly Sound _sound;
        /// <summary>
        /// Keeps this handle finished for good, even when a later one-shot plays the same Sound
        /// again.
        /// </summary>
        bool _stopped;
        public RaylibOneShot(Sound s) => _sound = s;
        public bool IsPlaying => !_stopped && Raylib.IsSoundPlaying(_sound);
        /// <summary>
        /// IsPlaying is read before the flag is set. A second Stop therefore leaves the Sound
        /// alone, which may by then belong to a newer one-shot.
        /// </summary>
        public void Stop() { if (IsPlaying) Raylib.StopSound(_sound); _stopped = true; }
        public void SetVolume(float volume) => Raylib.SetSoundVolume(_sound, Math.Clamp(volume, 0f, 1f));
        /// <summary>
        /// The sound is fully decoded, so unlike a stream it needs no feeding.
        /// </summary>
        public void Update(double realDelta) { }
    }

    sealed class DeadOneShot : IAudioOneShot
    {
        public bool IsPlaying => false;
        public void Stop() { }
        public void SetVolume(float volume) { }
        public void Update(double realDelta) { }
    }

    sealed class RaylibVoice : IAudioVoice
    {
        readonly AudioClip _clip;
        /// <summary>
        /// Not readonly: Music is a struct and its Looping field is changed in place.
        /// </summary>
        Music _music;
        readonly bool _valid;
        bool _playing, _paused;
        public bool Disposed { get; private set; }

        public RaylibVoice(RaylibAudioBackend owner, AudioClip clip)
        {
            _clip = clip;
            if (clip.FilePath != null)
            {
                _music = Raylib.LoadMusicStream(clip.FilePath);
                _valid = Raylib.IsMusicValid(_music);
            }
            // Raylib turns looping on for a newly loaded stream, so it is turned off until SetLoop
            // asks for it.
            if (!_valid) Log.Warn("Audio: could not open a stream for " + clip.Name);
            else _music.Looping = false;
        }

        public void Play(double from)
        {
            if (!_valid) return;
            // Stopping rewinds the stream, so Play on a running voice starts over from the
            // beginning or from the given time.
            Raylib.StopMusicStream(_music);
            Raylib.PlayMusicStream(_music);
            if (from > 0) Raylib.SeekMusicStream(_music, (float)from);
            _playing = true; _paused = false;
        }
        /// <summary>
        /// _playing stays true during a pause; Resume and Seek depend on that.
        /// </summary>
        public void Pause() { if (_valid && _playing) { Raylib.PauseMusicStream(_music); _paused = true; } }
        public void Resume() { if (_valid && _playing) { Raylib.ResumeMusicStream(_music); _paused = false; } }
        public void Stop() { if (_valid) Raylib.StopMusicStream(_music); _playing = false; _paused = false; }
        public void Seek(double seconds) { if (_valid && _playing) Raylib.SeekMusicStream(_music, (float)Math.Max(0, seconds)); }
        public void SetVolume(float volume) { if (_valid) Raylib.SetMusicVolume(_music, Math.Clamp(volume, 0f, 1f)); }
        /// <summary>
        /// Zero or less becomes a crawl at 0.01, not normal speed as for one-shots.
        /// </summary>
        public void SetPitch(float pitch) { if (_valid) Raylib.SetMusicPitch(_music, pitch > 0 ? pitch : 0.01f); }
        public void SetLoop(bool loop) { if (_valid) _music.Looping = loop; }

        public double? DevicePosition
        {
            get
            {
                // Null means no report, which MusicClock.Advance answers by running on real time
                // alone.
                if (!_valid || !_playing || !Raylib.IsMusicStreamPlaying(_music)) return null;
                return Raylib.GetMusicTimePlayed(_music);
            }
        }

        public void Update(double realDelta)
        {
            // Refills the stream's buffers. If calls come too rarely the buffers run dry and the
            // sound breaks up.
            if (_valid && _playing && !_paused) Raylib.UpdateMusicStream(_music);
        }

        public void Dispose()
        {
            if (Disposed) return;
            Disposed = true;
            if (_valid)
            {
                Raylib.StopMusicStream(_music);
                Raylib.UnloadMusicStream(_music);
            }
        }
    }
}
