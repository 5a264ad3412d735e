namespace Lumenkey.Engine.Audio;

/// <summary>
/// A sound file (mp3, ogg or wav). Long clips (music) are streamed from the file while they play;
/// short ones (effects) are decoded once, on their first one-shot.
/// </summary>
public sealed class AudioClip
{
    /// <summary>Clips at least this long are streamed rather than decoded whole.</summary>
    public const double StreamAboveSeconds = 8.0;

    public string Name { get; }
    /// <summary>Seconds.</summary>
    public float Length { get; }
    public bool Streamed { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>The file on disk the clip plays from (null for a clip made in code).</summary>
    public string? FilePath { get; }
    public bool IsUnloaded { get; private set; }

    AudioClip(string name, string? path, double length, int rate, int channels, bool? streamed)
    {
        Name = name;
        FilePath = path;
        Length = (float)Math.Max(0, length);
        SampleRate = rate;
        Channels = channels;
        Streamed = streamed ?? length >= StreamAboveSeconds;
    }

    /// <summary>
    /// Opens a clip from a file. Returns null (with a log line) when the file is missing, is not a
    /// wav/ogg/mp3, or its header cannot be read.
    /// </summary>
    public static AudioClip? FromFile(string path, string? name = null, bool? streamed = null)
    {
        string ext = Path.GetExtension(path);
        if (ext.Length == 0 || !(ext.Equals(".wav", StringComparison.OrdinalIgnoreCase) ||
                                 ext.Equals(".ogg", StringComparison.OrdinalIgnoreCase) ||
                                 ext.Equals(".mp3", StringComparison.OrdinalIgnoreCase)))
        {
            Log.Warn("Audio: not a sound file: " + path);
            return null;
        }
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn("Audio: cannot read " + path + ": " + ex.Message);
            return null;
        }
        var info = AudioProbe.Read(data, ext);
        if (info is not AudioProbe.Info i || i.LengthSeconds <= 0)
        {
            Log.Warn("Audio: unreadable sound file " + path);
            return null;
        }
        return new AudioClip(name ?? Path.GetFileNameWithoutExtension(path), Path.GetFullPath(path), i.LengthSeconds, i.SampleRate, i.Channels, streamed);
    }

    /// <summary>A clip with a length and no file: plays silently everywhere. Useful for tests and placeholders.</summary>
    public static AudioClip Silent(string name, float lengthSeconds, bool streamed = false)
        => new(name, null, lengthSeconds, 44100, 2, streamed);

    /// <summary>
    /// Decodes the whole clip to interleaved float samples (-1..1), for analysis. Null when it cannot
    /// be decoded here.
    /// </summary>
    public unsafe float[]? DecodeSamples()
    {
        if (FilePath == null || IsUnloaded) return null;
        try
        {
            var wave = Raylib_cs.Raylib.LoadWave(FilePath);
            if (!Raylib_cs.Raylib.IsWaveValid(wave)) return null;
            try
            {
                long count = (long)wave.SampleCount * wave.Channels; // frames x channels
                if (count <= 0 || count > int.MaxValue) return null;
                float* samples = Raylib_cs.Raylib.LoadWaveSamples(wave);
                try { return new ReadOnlySpan<float>(samples, (int)count).ToArray(); }
                finally { Raylib_cs.Raylib.UnloadWaveSamples(samples); }
            }
            finally { Raylib_cs.Raylib.UnloadWave(wave); }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warn("Audio: cannot decode " + Name + " here (" + ex.GetType().Name + ")");
            return null;
        }
    }

    /// <summary>Frees the decoded data the device holds for this clip; sources playing it stop.</summary>
    public void Unload()
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        Audio.ReleaseClip(this);
    }

    public override string ToString() => $"AudioClip({Name}, {Length:0.###}s{(Streamed ? ", streamed" : "")})";
}
