/*
 * Plays sound for the whole game and keeps its volumes and loop flag in Store. A request by name
 * goes through LoadSoundClip; effects and voices then take a source from TakeSource, while music
 * goes to PlayBGMusic, which either switches at once or hands the work to FadeToClip. The
 * fadeRoutine field decides who controls the music volume: while it is set, ChangeBGMusicVolume
 * stores the new value and leaves the source to the fade. OnCreate has to run before music can
 * play, because it finds or adds musicSource.
 */
using System.Collections;
using Lumenkey.Engine;
using Lumenkey.Engine.Audio;

namespace Lumenkey.Core;

public enum AudioKind { Background = 0, Voice = 1, SFX = 2 }

/// <summary>The operations every screen uses to play and control sound.</summary>
public interface AudioControl
{
    void StopBGM();
    void PauseBGM();
    void Mute(bool on);
    void MusicOn(bool on);
    void EffectOn(bool on);
    /// <summary>
    /// An empty folder selects the folder of the effects, and a volume of 0 or below selects the
    /// stored effects volume.
    /// </summary>
    void PlaySFX(string name, string folder = "", float volume = -1);
    void PlayBGMusic(string name);
    void SetBGMLoop(bool loop);
    void SetAudioSourceSFXMax(int n);
    void SetAudioSourceVoiceMax(int n);
    void PlayVoiceClip(string name);
    void ChangeMasterVolume(float v);
    void ChangeBGMusicVolume(float v);
    void ChangeSFXVolume(float v);
    void ChangeVoiceVolume(float v);
    bool IsMute();
    AudioSource GetAudioSourceVoice();
    AudioSource GetAudioSourceSFX();
}

/// <summary>
/// Background music on one source, effects and voices on two small pools of sources, and the
/// three volumes kept in the preference store.
/// </summary>
public class AudioManager2 : SingletonComponent<AudioManager2>, AudioControl
{
    public const float DEFAULT_VOLUME_VALUE = 0.5f;
    public const float DEFAULT_MUSIC_VALUE = 0.3f;
    /// <summary>
    /// Length of each half of a fade: replacing a playing clip takes about 0.6 s, while starting
    /// from silence needs the fade-in alone, about 0.3 s.
    /// </summary>
    public const float FadeSeconds = 0.3f;

    public AudioSource? musicSource;
    public readonly List<AudioSource> audioSourcesSFX = new();
    public readonly List<AudioSource> audioSourcesVoices = new();
    /// <summary>
    /// Multiplies the stored music volume when it is put on the source; it is not saved. A new
    /// value is heard once the volume is next applied, by ChangeBGMusicVolume or by starting a
    /// clip.
    /// </summary>
    public float musicVolumeScale = 1f;
    public Routine? loopRangeRoutine;
    public int maxSfxSources = 6;
    public int maxVoiceSources = 6;

    /// <summary>The running fade between two clips, if any; stopping or replacing the music ends it.</summary>
    public Routine? fadeRoutine;

    (float music, float sfx, float voice)? volumesBeforeMute;

    /// <summary>
    /// Setting this property changes the stored value alone. Use ChangeBGMusicVolume to reach the
    /// source as well; the same split holds for the effects and voice volumes below.
    /// </summary>
    public float musicVolume
    {
        get => Store.GetFloat(AudioKeys.MUSIC_VOLUME_KEY, DEFAULT_MUSIC_VALUE);
        set => Store.SetFloat(AudioKeys.MUSIC_VOLUME_KEY, value);
    }

    public float sfxVolume
    {
        get => Store.GetFloat(AudioKeys.SFX_VOLUME_KEY, DEFAULT_VOLUME_VALUE);
        set => Store.SetFloat(AudioKeys.SFX_VOLUME_KEY, value);
    }

    public float voiceVolume
    {
        get => Store.GetFloat(AudioKeys.VOICES_VOLUME_KEY, DEFAULT_VOLUME_VALUE);
        set => Store.SetFloat(AudioKeys.VOICES_VOLUME_KEY, value);
    }

    /// <summary>
    /// A missing key counts as looping, so a new player hears music repeat. Once stored, exactly 1
    /// means loop and any other number means no loop.
    /// </summary>
    public bool bgmISLOOP
    {
        get => !Store.HasKey(AudioKeys.BGM_ISLOOP_KEY) || Store.GetFloat(AudioKeys.BGM_ISLOOP_KEY, 1f) == 1f;
        set => Store.SetFloat(AudioKeys.BGM_ISLOOP_KEY, value ? 1f : 0f);
    }

    public float AllSoundValue
    {
        get => Store.GetFloat(AudioKeys.ALL_SOUND_KEY, 1f);
        set => Store.SetFloat(AudioKeys.ALL_SOUND_KEY, value);
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        // A duplicate manager leaves here with musicSource still null, so its PlayBGMusic, StopBGM
        // and PauseBGM do nothing.
        if (!ReferenceEquals(Instance, this)) return;
        // A manager made on a bare object still needs somewhere to play its music.
        musicSource = GetComponent<AudioSource>() ?? Entity.AddComponent<AudioSource>();
        // Each call reads the stored volume and writes it back, so the defaults are in the store
        // after the first run, and the music source starts at the right level.
        ChangeBGMusicVolume(musicVolume);
        ChangeSFXVolume(sfxVolume);
        ChangeVoiceVolume(voiceVolume);
    }

    public static string GetAudioFolder(AudioKind kind) => kind switch
    {
        AudioKind.Background => AudioKeys.MUSIC_FOLDER,
        AudioKind.Voice => AudioKeys.VOICE_FOLDER,
        AudioKind.SFX => AudioKeys.SFX_FOLDER,
        _ => "",
    };

    public static AudioClip? LoadSoundClip(AudioKind kind, string name, string folder = "")
    {
        // Folder and name are joined without a separator, so a folder passed in must end in a
        // slash: "Audio/" and "click" load "Audio/click".
        if (string.IsNullOrEmpty(folder)) folder = GetAudioFolder(kind);
        return Lumenkey.Engine.Assets.Load<AudioClip>(folder + name);
    }

    // Effects and voices ----------------------------------------------------------------------

    public void PlaySFX(string name, string folder = "", float volume = -1)
    {
        var clip = LoadSoundClip(AudioKind.SFX, name, folder);
        if (clip == null) { Log.Warn("Not found"); return; }
        var source = GetAudioSourceSFX();
        // With effects at 0.5, a caller's 0.8 plays at 0.8, and the default -1 plays at 0.5.
        float effects = sfxVolume;
        // A muted effects channel stays silent, whatever volume the caller asks for.
        source.Volume = effects <= 0f ? 0f : (volume > 0 ? volume : effects);
        // The clip is played at scale 1, so the source volume set just above decides the loudness.
        source.PlayOneShot(clip, 1f);
    }

    public void PlaySFX(AudioClip? clip, string folder = "")
    {
        if (clip == null) { Log.Warn("Not found"); return; }
        var source = GetAudioSourceSFX();
        source.Volume = sfxVolume;
        source.PlayOneShot(clip, 1f);
    }

    public void PlayVoiceClip(string name)
    {
        var clip = LoadSoundClip(AudioKind.Voice, name);
        if (clip == null) { Log.Warn("Not found"); return; }
        var source = GetAudioSourceVoice();
        source.Volume = voiceVolume;
        source.PlayOneShot(clip, 1f);
    }

    public AudioSource GetAudioSourceSFX() => TakeSource(audioSourcesSFX, maxSfxSources, sfxVolume);
    public AudioSource GetAudioSourceVoice() => TakeSource(audioSourcesVoices, maxVoiceSources, voiceVolume);

    /// <summary>
    /// Returns an idle source if there is one, adds a source while the pool is below its limit, and
    /// otherwise cuts off the first in the list. With a limit of 6 and six sources busy, a seventh
    /// sound stops pool[0] and uses it.
    /// </summary>
    AudioSource TakeSource(List<AudioSource> pool, int max, float volume)
    {
        // Entries equal to null go first; they would break the loop below and count towards the
        // limit.
        pool.RemoveAll(s => s == null);
        foreach (var s in pool) if (!s.IsPlaying) return s;
        // The limit fields are public and could be set to 0 directly. Taking at least 1 means an
        // empty pool always goes on to create a source, so pool[0] exists whenever this branch
        // runs.
        if (pool.Count >= Math.Max(1, max))
        {
            // A reused source keeps its place, so the list stays in order of creation, not of last
            // use.
            var oldest = pool[0];
            oldest.Stop();
            return oldest;
        }
        var created = Entity.AddComponent<AudioSource>();
        // Gives direct callers of GetAudioSourceSFX and GetAudioSourceVoice a source at the
        // channel's volume; the play methods set it again. A reused source comes back with the
        // volume it last had.
        created.Volume = volume;
        pool.Add(created);
        return created;
    }

    /// <summary>
    /// Lowering the limit removes nothing: a pool of six under a new limit of 2 still reuses its
    /// six sources but adds no more.
    /// </summary>
    public void SetAudioSourceSFXMax(int n) => maxSfxSources = Math.Max(1, n);
    public void SetAudioSourceVoiceMax(int n) => maxVoiceSources = Math.Max(1, n);

    // Music -----------------------------------------------------------------------------------

    public void PlayBGMusic(string name)
    {
        var clip = LoadSoundClip(AudioKind.Background, name);
        if (clip == null) { Log.Warn("Not found BGMusic: " + name); return; }
        PlayBGMusic(clip, true);
    }

    /// <summary>
    /// A null clip means silence: with fade the current music fades out and is cleared, without it
    /// the source stops at once.
    /// </summary>
    public void PlayBGMusic(AudioClip? clip, bool fade = true)
    {
        if (musicSource == null) return;
        // Asking again for the clip that is playing changes nothing, so a screen can request its
        // music on entry without restarting it.
        if (clip != null && ReferenceEquals(musicSource.Clip, clip) && musicSource.IsPlaying) return;
        // Two fades would both write the source volume every frame, so the running one ends before
        // another starts.
        StopFade();
        if (!fade)
        {
            if (clip == null) { musicSource.Stop(); return; }
            musicSource.Clip = clip;
            musicSource.Play();
            musicSource.Volume = musicVolume * musicVolumeScale;
            musicSource.Loop = bgmISLOOP;
            return;
        }
        fadeRoutine = StartRoutine(FadeToClip(clip));
    }

    /// <summary>
    /// Leaves the source at whatever volume the fade had reached; PlayBGMusic sets it anew on both
    /// of its paths that start a clip.
    /// </summary>
    void StopFade()
    {
        if (fadeRoutine != null) { StopRoutine(fadeRoutine); fadeRoutine = null; }
    }

    /// <summary>Fades out over 0.3 s of real time, switches, and fades in over 0.3 s.</summary>
    IEnumerator FadeToClip(AudioClip? clip)
    {
        var source = musicSource!;
        float full = musicVolume * musicVolumeScale;
        if (source.Clip != null && source.IsPlaying)
        {
            float start = source.Volume;
            // Starts from the volume heard now, not from the full one, so interrupting an earlier
            // fade makes no jump. From 0.3, with 0.1 s left, the volume is 0.1.
            for (float t = FadeSeconds; t > 0; t -= Time.UnscaledDeltaTime)
            {
                source.Volume = start * (t / FadeSeconds);
                yield return null;
            }
        }
        // The loop usually ends a step above zero, so silence is set explicitly before the clip
        // changes.
        source.Volume = 0f;
        if (clip == null)
        {
            source.Stop();
            source.Clip = null;
            fadeRoutine = null;
            yield break;
        }
        source.Clip = clip;
        source.Loop = bgmISLOOP;
        if (!source.IsPlaying) source.Play();
        for (float t = 0; t < FadeSeconds; t += Time.UnscaledDeltaTime)
        {
            source.Volume = full * (t / FadeSeconds);
            yield return null;
        }
        // The fade-in ends just below full, and the volume or loop flag may have changed
        // meanwhile, so both are read again. Clearing fadeRoutine afterwards lets
        // ChangeBGMusicVolume act on the source directly again.
        source.Volume = musicVolume * musicVolumeScale;
        source.Loop = bgmISLOOP;
        fadeRoutine = null;
    }

    public void StopBGM()
    {
        // The fade must end first, or it would go on to start its new clip after the stop.
        StopFade();
        musicSource?.Stop();
    }

    public void PauseBGM() => musicSource?.Pause();

    public AudioClip? GetBgmClip() => musicSource?.Clip;

    public void SetBGMLoop(bool loop)
    {
        bgmISLOOP = loop;
        if (musicSource != null) musicSource.Loop = loop;
    }

    public void SetBGMLoop(bool loop, float start, float end)
    {
        if (end <= start) { Log.Error("Loop end time must be bigger than loop start time"); return; }
        if (start < 0 || end < 0) { Log.Error("Loop time must be bigger than 0"); return; }
        if (musicSource != null && musicSource.IsPlaying && musicSource.Clip != null
            && (musicSource.Clip.Length < start || musicSource.Clip.Length < end))
            Log.Error("Loop time must be bigger than audio clip length");
        // Two range routines would both move the playing position, so the earlier one is stopped.
        if (loopRangeRoutine != null) StopRoutine(loopRangeRoutine);
        loopRangeRoutine = StartRoutine(SetRangeBGMMusic(loop, start, end));
    }

    /// <summary>
    /// Runs one pass of the range and then starts itself again. A range of 10 to 25 seeks to 10,
    /// waits 15 s and repeats; with loop false it stops after one pass and clears the clip.
    /// </summary>
    IEnumerator SetRangeBGMMusic(bool loop, float start, float end)
    {
        var source = musicSource;
        if (source == null || !source.IsPlaying) yield break;
        if (start == 0 && end == 0)
        {
            source.Time = 0;
            source.Loop = bgmISLOOP;
            source.Play();
            yield break;
        }
        bgmISLOOP = loop;
        source.Time = start;
        yield return new WaitSeconds(end - start);
        // The wait above already ends the range; a scheduled stop here would cut the next pass.
        source.Loop = bgmISLOOP;
        // The flag is read again after the wait, so a SetBGMLoop(false) made during the pass ends
        // the repetition here.
        if (!bgmISLOOP) { source.Stop(); source.Clip = null; yield break; }
        // The next pass plays from the range start: a source that has stopped meanwhile (the clip
        // ended) is started there; one still playing is moved there by the next pass.
        if (source.Clip != null && !source.IsPlaying)
        {
            source.Time = start;
            source.Play();
        }
        // The handle must follow the newest pass, since SetBGMLoop stops the range through it.
        loopRangeRoutine = StartRoutine(SetRangeBGMMusic(loop, start, end));
    }

    // Volumes ---------------------------------------------------------------------------------

    public void MusicOn(bool on) => ChangeBGMusicVolume(on ? DEFAULT_MUSIC_VALUE : 0f);
    /// <summary>
    /// Switching on sets the default 0.5, not the volume from before switching off.
    /// </summary>
    public void EffectOn(bool on) => ChangeSFXVolume(on ? DEFAULT_VOLUME_VALUE : 0f);

    public void ChangeBGMusicVolume(float v)
    {
        musicVolume = v;
        if (musicSource != null && fadeRoutine == null) musicSource.Volume = musicVolume * musicVolumeScale;
    }

    /// <summary>
    /// Also reaches effects already playing, including those that PlaySFX gave a volume of their
    /// own.
    /// </summary>
    public void ChangeSFXVolume(float v)
    {
        sfxVolume = v;
        foreach (var s in audioSourcesSFX) if (s != null) s.Volume = v;
    }

    public void ChangeVoiceVolume(float v)
    {
        voiceVolume = v;
        foreach (var s in audioSourcesVoices) if (s != null) s.Volume = v;
    }

    /// <summary>
    /// Sets one value for the three channels, so a balance such as 0.3, 0.5, 0.5 is lost.
    /// </summary>
    public void ChangeMasterVolume(float v)
    {
        ChangeBGMusicVolume(v);
        ChangeSFXVolume(v);
        ChangeVoiceVolume(v);
    }

    /// <summary>Mute stores 0 for the three volumes; unmute brings back the volumes from before the mute.</summary>
    public void Mute(bool on)
    {
        if (on)
        {
            // A second Mute(true) finds the volumes at 0 and must not save those zeros over the
            // remembered ones.
            if (!IsMute()) volumesBeforeMute = (musicVolume, sfxVolume, voiceVolume);
            ChangeBGMusicVolume(0);
            ChangeSFXVolume(0);
            ChangeVoiceVolume(0);
        }
        else
        {
            // The remembered volumes come first. They live in memory only, so a game started with
            // stored zeros has none and gets the defaults. If nothing is muted, the current
            // volumes are written back unchanged.
            var (m, s, v) = volumesBeforeMute ?? (IsMute() ? (DEFAULT_MUSIC_VALUE, DEFAULT_VOLUME_VALUE, DEFAULT_VOLUME_VALUE) : (musicVolume, sfxVolume, voiceVolume));
            volumesBeforeMute = null;
            ChangeBGMusicVolume(m);
            ChangeSFXVolume(s);
            ChangeVoiceVolume(v);
        }
    }

    /// <summary>
    /// Derived from the stored volumes, so a mute survives a restart, and three volumes set to 0 by
    /// hand also count as muted.
    /// </summary>
    public bool IsMute() => musicVolume == 0f && voiceVolume == 0f && sfxVolume == 0f;
}
