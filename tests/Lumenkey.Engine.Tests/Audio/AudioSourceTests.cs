/*
 * Checks audio from the file header up to the playing source. SoundFiles builds small WAV, MP3 and
 * Ogg files in memory, which AudioProbe reads for their length and Assets loads as clips.
 * AudioSourceTests then plays clips on the silent backend, where stepping the engine moves the
 * music time by real time times pitch. AudioDeviceSyncTests swaps in SteppingBackend, whose voice
 * reports its position in coarse steps and can be frozen, and compares the source's clock with
 * that voice. The backend has to be installed before the source plays, because the test finds its
 * voice in the backend's list.
 */
using System.Buffers.Binary;
using Lumenkey.Engine.Audio;
using Lumenkey.Engine.Tests.Core;

namespace Lumenkey.Engine.Tests.Audio;

/// <summary>Small sound files made byte by byte.</summary>
static class SoundFiles
{
    /// <summary>
    /// Writes a 44-byte header followed by 16-bit samples left at zero, which is silence. Wav(1.5)
    /// has 1.5 x 22050 = 33075 frames and 66150 data bytes. The length can be read back as data
    /// bytes divided by the byte rate, so the sizes must agree with each other.
    /// </summary>
    public static byte[] Wav(double seconds, int rate = 22050, int channels = 1)
    {
        int frames = (int)(seconds * rate);
        int dataBytes = frames * channels * 2;
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        "WAVE"u8.CopyTo(b.AsSpan(8)); "fmt "u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        // Bytes per second; the next field is the bytes in one frame of all channels, both with 2
        // bytes per sample.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36)); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        return b;
    }

    /// <summary>MPEG-1 layer III frames at 128 kbit/s, 44.1 kHz, after an ID3 tag.</summary>
    public static byte[] Mp3(int frames)
    {
        var ms = new MemoryStream();
        // The last header byte gives the tag's size, the 20 zero bytes written next. A reader has
        // to skip them to reach the first frame.
        ms.Write(new byte[] { (byte)'I', (byte)'D', (byte)'3', 3, 0, 0, 0, 0, 0, 20 });
        ms.Write(new byte[20]);
        for (int i = 0; i < frames; i++)
        {
            // 144 x 128000 / 44100 is 417.96, which integer division cuts to 417; every second
            // frame is made one byte longer. The padding bit in the third header byte must match
            // that length, otherwise a reader that steps from frame to frame would miss the next
            // header by one byte.
            int padding = i % 2;
            int length = 144 * 128000 / 44100 + padding;
            var f = new byte[length];
            f[0] = 0xFF; f[1] = 0xFB; f[2] = (byte)(0x90 | (padding << 1)); f[3] = 0x44;
            ms.Write(f);
        }
        return ms.ToArray();
    }

    /// <summary>Two Ogg pages: the Vorbis identification header and a last page with the sample count.</summary>
    public static byte[] Ogg(long samples, int rate = 44100)
    {
        // Only the fields needed for a length are filled in: the sample rate in the first page and
        // the sample count in the last. Length is samples / rate, so 132300 samples at 44100 Hz
        // make 3 s.
        var b = new byte[200];
        "OggS"u8.CopyTo(b);
        // The payload starts after a 27-byte page header and a segment table of one entry. The
        // packet type comes first, then "vorbis", then 4 version bytes left at zero.
        b[28] = 1; "vorbis"u8.CopyTo(b.AsSpan(29));
        b[29 + 6 + 4] = 2; // channels
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(29 + 6 + 5), rate);
        "OggS"u8.CopyTo(b.AsSpan(120));
        // The sample count sits 6 bytes into the second page, which starts at 120.
        BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(126), samples);
        return b;
    }
}

public class AudioProbeTests
{
    [Fact]
    public void Reads_lengths_from_headers_and_rejects_garbage()
    {
        // The extension is accepted with or without a dot and in either case. A null length means
        // that no result is expected: too few bytes, a RIFF file without a fmt chunk whose data
        // size goes far beyond its end, zeros with no MP3 frame, a valid WAV under "flac", and an
        // empty array. An MP3 frame holds 1152 samples, so 100 frames last 2.612 s.
        var cases = new (byte[] data, string ext, double? seconds)[]
        {
            (SoundFiles.Wav(1.5), "wav", 1.5),
            (SoundFiles.Wav(0.25, 48000, 2), ".WAV", 0.25),
            (SoundFiles.Mp3(100), "mp3", 100 * 1152 / 44100.0),
            (SoundFiles.Ogg(44100 * 3), "ogg", 3),
            (new byte[] { 1, 2, 3 }, "wav", null),
            (System.Text.Encoding.ASCII.GetBytes("RIFF\xff\xff\xff\x7fWAVEdata\xff\xff\xff\xff"), "wav", null),
            (new byte[4096], "mp3", null),
            (SoundFiles.Wav(1), "flac", null),
            (Array.Empty<byte>(), "ogg", null),
        };
        foreach (var (data, ext, seconds) in cases)
        {
            var info = AudioProbe.Read(data, ext);
            if (seconds is null) Assert.Null(info);
            else Assert.Equal(seconds.Value, info!.Value.LengthSeconds, 3);
        }
    }
}

public class AudioSourceTests : EngineTestBase
{
    /// <summary>
    /// Returns a stopped source on a new entity; the test has to call Play.
    /// </summary>
    AudioSource NewSource(float seconds, out AudioClip clip)
    {
        clip = AudioClip.Silent("tone", seconds);
        var s = new Entity("music").AddComponent<AudioSource>();
        s.Clip = clip;
        return s;
    }

    [Fact]
    public void Headless_audio_is_silent_and_the_music_time_follows_real_time_and_pitch()
    {
        // The full name is needed because, inside this namespace, plain Audio means the test
        // namespace itself.
        Assert.True(Lumenkey.Engine.Audio.Audio.IsSilent);
        var s = NewSource(60, out _);
        s.Play();
        Engine.StepFrames(60, 1f / 60);
        Assert.Equal(1.0, s.Time, 3);
        s.Pitch = 1.5f;
        Engine.StepFrames(60, 1f / 60);
        // One second at pitch 1 plus one second at pitch 1.5 gives 2.5.
        Assert.Equal(2.5, s.Time, 3);
        Time.TimeScale = 0; // the game's pause does not stop the music
        // Half a second at pitch 1.5 adds 0.75. TimeScale is static, so it is restored even if a
        // step throws, or later tests would run with time stopped.
        try { Engine.StepFrames(30, 1f / 60); }
        finally { Time.TimeScale = 1; }
        Assert.Equal(3.25, s.Time, 3);
    }

    [Fact]
    public void Pause_resume_seek_and_play_from_a_set_time()
    {
        var s = NewSource(60, out _);
        s.Play();
        Engine.StepFrames(30, 1f / 60);
        s.Pause();
        Assert.False(s.IsPlaying);
        float paused = s.Time;
        Engine.StepFrames(60, 1f / 60);
        Assert.Equal(paused, s.Time);
        s.Play(); // a paused source resumes rather than restarting
        Engine.StepFrames(30, 1f / 60);
        // Half a second before the pause and half after it; the second spent paused does not
        // count.
        Assert.Equal(1.0, s.Time, 3);
        s.Time = 10;
        Assert.Equal(10, s.Time, 3);
        s.Stop();
        Assert.Equal(0, s.Time);
        s.Time = 20; // set while stopped: the next Play starts there
        s.Play();
        Engine.Step(0.5f);
        Assert.Equal(20.5, s.Time, 3);
    }

    [Fact]
    public void Stops_at_the_end_unless_looping()
    {
        var s = NewSource(1, out _);
        s.Play();
        Engine.StepFrames(90, 1f / 60);
        Assert.False(s.IsPlaying);
        // The time stays at the clip's length rather than going back to 0 or running on to 1.5.
        Assert.Equal(1, s.Time, 3);

        s.Loop = true;
        s.Play();
        Engine.StepFrames(90, 1f / 60);
        Assert.True(s.IsPlaying);
        // 1.5 s of playing in a 1 s loop leaves 0.5.
        Assert.Equal(0.5, s.Time, 2);
    }

    [Fact]
    public void Delayed_start_scheduled_stop_and_overlapping_one_shots()
    {
        var s = NewSource(30, out _);
        // A source waiting for its delayed start already counts as playing, but its time stays 0.
        // After 15 + 45 steps, 1 s has passed, 0.5 s of it delay.
        s.PlayDelayed(0.5f);
        Assert.True(s.IsPlaying);
        Engine.StepFrames(15, 1f / 60);
        Assert.Equal(0, s.Time);
        Engine.StepFrames(45, 1f / 60);
        Assert.Equal(0.5, s.Time, 2);

        // The end time is a point on the DspTime clock, not a duration, hence the addition.
        s.SetScheduledEndTime(Lumenkey.Engine.Audio.Audio.DspTime + 0.25);
        Engine.StepFrames(30, 1f / 60);
        Assert.False(s.IsPlaying);

        var fx = new Entity("fx").AddComponent<AudioSource>();
        var hit = AudioClip.Silent("hit", 0.3f);
        fx.PlayOneShot(hit);
        // The first shot sounds from 0 to 0.3 s and the second from 0.2 to 0.5 s. At 0.4 s only
        // the second is left, at 0.6 s neither.
        Engine.Step(0.2f);
        fx.PlayOneShot(hit, 0.5f);
        Assert.True(fx.IsPlaying);
        Assert.Null(fx.Clip); // a one-shot never becomes the source's clip
        Engine.Step(0.2f);
        Assert.True(fx.IsPlaying); // the second is still sounding
        Engine.Step(0.2f);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void Clips_load_through_assets_and_bad_files_yield_none()
    {
        var dir = Path.Combine(AssetsDir, "Audio");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "click.wav"), SoundFiles.Wav(0.2));
        File.WriteAllBytes(Path.Combine(dir, "song.mp3"), SoundFiles.Mp3(1000));
        File.WriteAllBytes(Path.Combine(dir, "broken.ogg"), new byte[] { 0, 1, 2 });

        var click = Assets.Load<AudioClip>("Audio/click");
        Assert.NotNull(click);
        Assert.Equal("click", click!.Name);
        Assert.Equal(0.2, click.Length, 3);
        Assert.False(click.Streamed);

        var song = Assets.Load<AudioClip>("Audio/song");
        Assert.True(song!.Streamed);
        Assert.Equal(1000 * 1152 / 44100.0, song.Length, 2);

        // A file that exists but cannot be read gives null and a warning naming it; a file that
        // does not exist gives null too.
        Assert.Null(Assets.Load<AudioClip>("Audio/broken"));
        Assert.Null(Assets.Load<AudioClip>("Audio/none"));
        Assert.True(Count(LogLevel.Warn, "broken") >= 1);
    }

    [Fact]
    public void A_destroyed_or_disabled_source_goes_quiet()
    {
        var s = NewSource(10, out _);
        s.Play();
        Engine.Step(0.1f);
        // Disabling stops the sound at once, with no step needed. Destruction is checked only
        // after a step.
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        s.Enabled = true;
        s.Play();
        EngineObject.Destroy(s.Entity);
        Engine.Step(0.1f);
        Assert.DoesNotContain(s, Lumenkey.Engine.Audio.Audio.Sources);
        Lumenkey.Engine.Audio.Audio.MasterVolume = float.NaN;
        Assert.Equal(1f, Lumenkey.Engine.Audio.Audio.MasterVolume);
    }
}

/// <summary>A backend whose voices report like a device: in 21 ms steps, and optionally stuck behind.</summary>
sealed class SteppingBackend : IAudioBackend
{
    /// <summary>
    /// Keeps every voice handed out, so the test can reach the one behind its source.
    /// </summary>
    public readonly List<Voice> Voices = new();
    public string Name => "stepping";
    public bool IsSilent => false;
    public IAudioVoice CreateVoice(AudioClip clip) { var v = new Voice(); Voices.Add(v); return v; }
    public IAudioOneShot PlayOneShot(AudioClip clip, float volume, float pitch) => new Shot();
    public void SetMasterVolume(float volume) { }
    public void Update(double realDelta) { }
    public void Shutdown() { }

    public sealed class Voice : IAudioVoice
    {
        const double Step = 0.0213;
        /// <summary>
        /// Position is the exact place of the voice; the engine sees only DevicePosition, which is
        /// rounded down.
        /// </summary>
        public double Position, Pitch = 1;
        public bool Playing, Frozen;
        public int Seeks;
        public void Play(double from) { Position = from; Playing = true; }
        public void Pause() => Playing = false;
        public void Resume() => Playing = true;
        public void Stop() => Playing = false;
        /// <summary>
        /// A seek also ends a freeze. Only seeks are counted, not the start position given to Play.
        /// </summary>
        public void Seek(double seconds) { Position = seconds; Seeks++; Frozen = false; }
        public void SetVolume(float volume) { }
        public void SetPitch(float pitch) => Pitch = pitch;
        public void SetLoop(bool loop) { }
        /// <summary>
        /// Rounds down to whole steps: at 0.05 s it reports 2 x 0.0213 = 0.0426. A voice that is
        /// not playing reports null.
        /// </summary>
        public double? DevicePosition => Playing ? Math.Floor(Position / Step) * Step : null;
        public void Update(double dt) { if (Playing && !Frozen) Position += dt * Pitch; }
        public void Dispose() => Playing = false;
    }

    sealed class Shot : IAudioOneShot
    {
        public bool IsPlaying => false;
        public void Stop() { }
        public void SetVolume(float volume) { }
        public void Update(double realDelta) { }
    }
}

public class AudioDeviceSyncTests : EngineTestBase
{
    [Fact]
    public void A_source_follows_its_device_and_moves_a_device_that_fell_far_behind()
    {
        var backend = new SteppingBackend();
        Lumenkey.Engine.Audio.Audio.UseBackend(backend);
        var s = new Entity("music").AddComponent<AudioSource>();
        s.Clip = AudioClip.Silent("song", 120);
        s.Play();
        Engine.StepFrames(120, 1f / 60);
        var voice = backend.Voices.Single();
        // The tolerance of 12 ms is smaller than one report step of 21.3 ms, so the clock must be
        // smoother than the readings it follows.
        Assert.InRange(s.Clock.Position - voice.Position, -0.012, 0.012);

        voice.Frozen = true;                  // the device stops consuming for half a second
        Engine.StepFrames(30, 1f / 60);
        Assert.Equal(2.5, s.Clock.Position, 2); // the clock ran on meanwhile
        voice.Frozen = false;
        Engine.StepFrames(3, 1f / 60);          // it reports again, far behind: it is moved, the clock is not
        // The voice still stands near 2.0 s while the clock is near 2.5 s, so the gap is closed by
        // seeking the voice forward.
        Assert.True(voice.Seeks >= 1);
        Assert.Equal(2.55, s.Clock.Position, 2);
        Engine.StepFrames(60, 1f / 60);
        Assert.InRange(s.Clock.Position - voice.Position, -0.012, 0.012);
    }
}
