namespace Lumenkey.Engine.Audio;

/// <summary>The audio device as a whole: which backend plays, the master volume, the device clock.</summary>
public static class Audio
{
    static IAudioBackend? _backend;
    static float _masterVolume = 1f;
    static bool _toldSilent;
    static readonly List<AudioSource> _sources = new();

    /// <summary>Set before the engine starts to keep the device closed (also: --silent, or the application's NAME_SILENT=1).</summary>
    public static bool ForceSilent { get; set; }

    /// <summary>True when no device plays: nothing is heard, but every clock keeps time.</summary>
    public static bool IsSilent => Backend.IsSilent;

    public static string BackendName => Backend.Name;

    /// <summary>Real seconds since audio started; the time base of <see cref="AudioSource.SetScheduledEndTime"/>.</summary>
    public static double DspTime { get; private set; }

    public static float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            _backend?.SetMasterVolume(_masterVolume);
        }
    }

    internal static IAudioBackend Backend => _backend ??= Open(headless: true);

    internal static IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>Opens the device, or falls back to the silent backend (said once in the log).</summary>
    internal static void Start(bool headless, bool silent = false)
    {
        if (_backend != null) return;
        _backend = Open(headless, silent);
        _backend.SetMasterVolume(_masterVolume);
    }

    static IAudioBackend Open(bool headless, bool silent = false)
    {
        string? reason = null;
        if (headless) reason = "headless";
        else if (silent || ForceSilent || Environment.GetCommandLineArgs().Contains("--silent")) reason = "asked for";
        else if (Environment.GetEnvironmentVariable(Folders.Variable("SILENT")) is "1" or "true") reason = Folders.Variable("SILENT");
        else
        {
            var device = RaylibAudioBackend.TryOpen(out string why);
            if (device != null)
            {
                Log.Info("Audio: device open");
                return device;
            }
            reason = why;
        }
        if (!_toldSilent && reason != "headless")
        {
            _toldSilent = true;
            Log.Info("Audio: silent (" + reason + "); music time runs on the real clock");
        }
        return new SilentBackend();
    }

    /// <summary>Replaces the backend (tests).</summary>
    internal static void UseBackend(IAudioBackend backend)
    {
        foreach (var s in _sources.ToArray()) s.DropVoice();
        _backend?.Shutdown();
        _backend = backend;
        _backend.SetMasterVolume(_masterVolume);
    }

    internal static void Register(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal static void Unregister(AudioSource s) => _sources.Remove(s);

    internal static void Tick(double realDelta)
    {
        if (!double.IsFinite(realDelta) || realDelta < 0) realDelta = 0;
        DspTime += realDelta;
        var backend = Backend;
        backend.Update(realDelta);
        for (int i = 0; i < _sources.Count; i++) _sources[i].Tick(realDelta);
    }

    internal static void ReleaseClip(AudioClip clip)
    {
        foreach (var s in _sources.ToArray())
            if (s.Clip == clip) s.Stop();
        if (_backend is RaylibAudioBackend r) r.ReleaseClip(clip);
    }

    internal static void Shutdown()
    {
        foreach (var s in _sources.ToArray()) s.DropVoice();
        _sources.Clear();
        _backend?.Shutdown();
        _backend = null;
        DspTime = 0;
    }
}
