/*
 * Checks scene changes through SceneController and sound through AudioManager2. A screen takes one
 * scene request at a time and becomes free again when a start is refused. The audio cases work on
 * silent clips and read volumes, clips and play positions after stepping frames, so nothing has to
 * be heard. AudioManager2 is added to an entity that already has an AudioSource.
 */
using Lumenkey.Core;
using Lumenkey.Engine;
using Lumenkey.Engine.Audio;
using Lumenkey.Gameplay;
using Lumenkey.Menus;

namespace Lumenkey.Tests.Core;

[Collection("Engine")]
public class SceneAndAudioTests : GameTestBase
{
    [Fact]
    public void A_screen_changes_scene_once_and_a_refused_start_frees_it()
    {
        Scenes.Register("Menu", () => new Entity("MenuRoot"));
        Scenes.Register("Other", () => new Entity("OtherRoot"));
        Scenes.Register("Game", () => new Entity("GameRoot"));
        NewLevelController();
        var screen = new Entity("Screen").AddComponent<SceneController>();

        var start = screen.LoadGameSceneRoutine(new Song("no-such-song", "", "x", "y", false, false, true, true), GameMode.FreePlay, GameDifficulty.hard, false);
        // Set by hand because the routine is started directly; the check below needs a screen that
        // is busy when the refusal comes.
        screen.isLoadingScene = true;
        screen.StartRoutine(start);
        Seconds(1.2f);
        Assert.False(screen.isLoadingScene); // refused: the screen takes the next request
        Assert.NotEqual("Game", Scenes.ActiveName);

        screen.LoadScene("Menu");
        // Comes while the first change is still under way, so it is dropped and not queued.
        screen.LoadScene("Other");
        Seconds(1.5f);
        Assert.Equal("Menu", Scenes.ActiveName);
    }

    /// <summary>
    /// Builds a mono 16-bit PCM file at 22050 Hz holding silence. At two bytes a sample that is
    /// 44100 bytes a second, so Wav(22050) lasts one second.
    /// </summary>
    static byte[] Wav(int samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The tags go out as raw bytes because BinaryWriter puts a length before a string. The
        // size field leaves out its own 8 leading bytes: 36 bytes of remaining header plus the
        // samples.
        w.Write("RIFF"u8.ToArray()); w.Write(36 + samples * 2); w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(22050); w.Write(44100); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(samples * 2);
        for (int i = 0; i < samples; i++) w.Write((short)0);
        return ms.ToArray();
    }

    [Fact]
    public void Muted_effects_stay_silent_and_the_pool_reuses_the_oldest()
    {
        Directory.CreateDirectory(Path.Combine(AssetsDir, "Audio"));
        File.WriteAllBytes(Path.Combine(AssetsDir, "Audio", "clickText.wav"), Wav(22050));
        var e = new Entity("Audio");
        e.AddComponent<AudioSource>();
        var audio = e.AddComponent<AudioManager2>();
        audio.PlaySFX("clickText", "", 0.1f);
        Assert.Equal(0.1f, audio.audioSourcesSFX[0].Volume, 3);
        audio.EffectOn(false);
        audio.PlaySFX("clickText", "", 0.1f);
        // Muting must reach the source that was already playing as well as the one used by the
        // second call.
        Assert.All(audio.audioSourcesSFX, s => Assert.Equal(0f, s.Volume));
        audio.EffectOn(true);
        // No frame is stepped between the calls, so none of the one-second clips can end and free
        // its source. Seven more sounds therefore have to take over sources once six exist.
        for (int i = 0; i < 7; i++) audio.PlaySFX("clickText");
        Assert.Equal(6, audio.audioSourcesSFX.Count);
        audio.PlaySFX("missing");
        Assert.Equal(1, Count(LogLevel.Warn, "Not found"));
    }

    [Fact]
    public void Volumes_fades_and_mute()
    {
        var e = new Entity("Audio");
        e.AddComponent<AudioSource>();
        var audio = e.AddComponent<AudioManager2>();
        Assert.Equal(0.3f, Preferences.GetFloat("MUSIC_VOLUME_KEY"));
        Assert.Equal(0.5f, Preferences.GetFloat("SFX_VOLUME_KEY"));

        var a = AudioClip.Silent("a", 30f, streamed: true);
        var b = AudioClip.Silent("b", 30f, streamed: true);
        audio.PlayBGMusic(a, false);
        Assert.Equal(0.3f, audio.musicSource!.Volume, 3);
        audio.PlayBGMusic(b, true);
        Seconds(0.15f);
        float mid = audio.musicSource.Volume;
        // The volume starts at 0.3, so half way down is 0.15; the range leaves room for the length
        // of a frame.
        Assert.InRange(mid, 0.1f, 0.2f); // half way through the fade-out: half the volume
        audio.StopBGM(); // cancels the fade
        Seconds(1f);
        Assert.False(audio.musicSource.IsPlaying);
        // The clip is changed after the fade-out, so a fade stopped half way leaves the first one
        // in place.
        Assert.Same(a, audio.GetBgmClip());

        audio.ChangeBGMusicVolume(0.7f);
        audio.Mute(true);
        Assert.True(audio.IsMute());
        audio.Mute(false);
        // Unmuting brings back the volumes from before the mute, here 0.7 and 0.5, not the
        // defaults.
        Assert.Equal(0.7f, audio.musicVolume, 3);
        Assert.Equal(0.5f, audio.sfxVolume, 3);

        // An empty range, with its end equal to its start, is refused like a reversed one.
        audio.SetBGMLoop(true, 5, 5);
        Assert.Equal(1, Count(LogLevel.Error, "Loop end time must be bigger than loop start time"));
        // 3 is greater than -1, so this range passes the order check and is refused for its
        // negative start.
        audio.SetBGMLoop(true, -1, 3);
        Assert.Equal(1, Count(LogLevel.Error, "Loop time must be bigger than 0"));
    }

    [Fact]
    public void A_range_loop_plays_its_range_again_and_again_from_the_range_start()
    {
        var e = new Entity("Audio");
        e.AddComponent<AudioSource>();
        var audio = e.AddComponent<AudioManager2>();
        audio.PlayBGMusic(AudioClip.Silent("menu", 30f, streamed: true), false);
        Seconds(1f);
        audio.SetBGMLoop(true, 10f, 12f);
        var positions = new List<float>();
        // 420 frames make seven seconds. The range is two seconds long, so playback jumps back
        // after about 2, 4 and 6 seconds.
        for (int i = 0; i < 60 * 7; i++)
        {
            Frames(1);
            positions.Add(audio.musicSource!.Time);
        }
        Assert.True(audio.musicSource!.IsPlaying);
        // Every frame of three passes lies inside the range (a frame's slack past its end): never back at 0.
        Assert.All(positions, p => Assert.InRange(p, 9.99f, 12.1f));
        // Between two frames the position normally moves forward a little; a drop of more than a
        // second can only be a restart.
        int restarts = positions.Zip(positions.Skip(1)).Count(p => p.Second < p.First - 1f);
        Assert.Equal(3, restarts); // seven seconds of a two-second range
    }
}
