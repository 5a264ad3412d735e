/*
 * Loads a song's instrumental and voices onto two audio sources and plays them as one track. A
 * load takes clips from the stage, from song files or from a ready clip, and it starts in
 * BeginLoad, which clears the previous load's state. File loads run as routines that meet in
 * CheckCompletion, which reports ready once the instrumental is in and the voices are settled;
 * ReportError is the other way a load can end. MusicController subscribes to both events before it
 * asks for a load, then drives Play, Pause and ChangeTime and uses the instrumental's time as its
 * clock. The video variant passes that same time to the stage's video.
 */
using System.Collections;
using Lumenkey.Engine;
using Lumenkey.Engine.Audio;
using Lumenkey.Menus;

namespace Lumenkey.Gameplay;

/// <summary>
/// Plays a song's music during a run on two sources, the instrumental (whose time is the music time)
/// and the voices, kept in step. Finds the audio on the stage or in the song files and reports when it
/// is ready. Every load ends: ready, or an error after <see cref="loadTimeoutSeconds"/>.
/// A song whose voices cannot be had plays instrumental-only; the shared <see cref="Song"/> record is
/// never changed.
/// </summary>
public class MusicPlayer : Behaviour
{
    public AudioSource? instrumentSource;
    public AudioSource? voiceSource;
    public event Action? onLoadMusicCompleted;
    public event Action? onLoadMusicError;
    public Song? song;
    public bool completionReported;
    /// <summary>
    /// Set once any clip comes through LoadFile, from the data folder or the assets; Dispose does
    /// nothing while it is false.
    /// </summary>
    public bool clipsFromFiles;

    /// <summary>Seconds a load may take before it is reported as failed.</summary>
    public float loadTimeoutSeconds = 20f;

    /// <summary>The voices are played with the instrumental for this load.</summary>
    public bool playVoice { get; private set; }
    /// <summary>The music was asked to play and has not been paused since.</summary>
    public bool isPlayWanted { get; private set; }
    /// <summary>The error of this load has been reported.</summary>
    public bool errorReported { get; private set; }

    /// <summary>
    /// Voices requested by the song; playVoice is the outcome, true only if a voice clip was also
    /// found.
    /// </summary>
    bool wantVoice;
    /// <summary>
    /// Done means settled, not found: missing voices also set voiceDone, so they cannot hold the
    /// load back.
    /// </summary>
    bool instDone, voiceDone;
    /// <summary>
    /// False until the first Play of a load, which must start the sources; later calls only unpause
    /// them.
    /// </summary>
    bool started;
    float pitch = 1;
    Routine? timeoutRoutine;

    protected override void OnCreate()
    {
        instrumentSource = MakeSource("Instrument");
        voiceSource = MakeSource("Voice");
        Log.Info("Init audio source");
    }

    AudioSource MakeSource(string name)
    {
        var child = new Entity(name, Transform);
        return child.AddComponent<AudioSource>();
    }

    /// <summary>Loads the audio from the stage when it carries it, else from the song files.</summary>
    public virtual void LoadSongAudio(Song song, MapData? map)
    {
        // Must come first, since it clears the flags and clips that the lines below fill in.
        BeginLoad(song);
        wantVoice = song.hasVocal;
        if (map != null && map.musicInst != null)
        {
            instrumentSource!.Clip = map.musicInst;
            instDone = true;
            if (wantVoice)
            {
                if (map.musicVoice != null) voiceSource!.Clip = map.musicVoice;
                else Log.Warn("Stage of " + song.id + " has no voices clip; playing the instrumental only");
            }
            // Settled even when the stage has no voices clip; CheckCompletion then finds no clip
            // and leaves playVoice false.
            voiceDone = true;
            // Waiting a step makes the ready event fire after this method returns, so
            // MusicVideoPlayer has its video attached by then.
            StartRoutine(CheckAfterFixedStep());
            return;
        }
        StartRoutine(LoadFile(song.GetInstrumentalFileName(), true));
        if (wantVoice) StartRoutine(LoadFile(song.GetFileId() + "_Voices", false));
        else voiceDone = true;
        timeoutRoutine = StartRoutine(LoadTimeout());
    }

    /// <summary>Plays a ready clip (a custom song): instrumental-only for this load.</summary>
    public void LoadSongAudio(Song song, AudioClip clip)
    {
        BeginLoad(song);
        wantVoice = false;
        instrumentSource!.Clip = clip;
        voiceSource!.Clip = null;
        instDone = voiceDone = true;
        playVoice = false;
        completionReported = true;
        // Raised inside the call itself, so handlers must already be subscribed when this overload
        // is used.
        onLoadMusicCompleted?.Invoke();
    }

    void BeginLoad(Song song)
    {
        this.song = song;
        completionReported = false;
        clipsFromFiles = false;
        errorReported = false;
        instDone = voiceDone = false;
        started = false;
        isPlayWanted = false;
        playVoice = false;
        if (instrumentSource != null) instrumentSource.Clip = null;
        if (voiceSource != null) voiceSource.Clip = null;
        // Otherwise the earlier load's timer could run out during this one and report it as
        // failed.
        if (timeoutRoutine != null) StopRoutine(timeoutRoutine);
        timeoutRoutine = null;
    }

    IEnumerator CheckAfterFixedStep()
    {
        yield return WaitFixedStep.Instance;
        CheckCompletion();
    }

    IEnumerator LoadTimeout()
    {
        yield return new WaitRealSeconds(loadTimeoutSeconds);
        // Rechecked after the wait, so a timer that outlives a finished load does nothing.
        if (!completionReported && !errorReported)
        {
            Log.Error("Song audio of " + song?.id + " did not load within " + loadTimeoutSeconds + " s");
            ReportError();
        }
    }

    IEnumerator LoadFile(string fileId, bool instrument)
    {
        var source = instrument ? instrumentSource! : voiceSource!;
        string relative = "MusicData/" + fileId;
        string dataPath = Path.Combine(Folders.Data, "MusicData", fileId + ".mp3");
        AudioClip? clip = null;
        // A file in the data folder wins over the asset of the same name; if it is absent or
        // unreadable, clip stays null and the asset is tried.
        if (IsSafeFileId(fileId) && File.Exists(dataPath))
        {
            Log.Info("load from directory :: path :: file://" + dataPath);
            try { clip = AudioClip.FromFile(dataPath, fileId); }
            catch (Exception e) { Log.Warn("Song file " + dataPath + " unreadable: " + e.Message); }
        }
        if (clip == null && IsSafeFileId(fileId))
        {
            Log.Info("load from directory :: path :: assets/" + relative);
            var request = Assets.LoadAsync<AudioClip>(relative);
            yield return request;
            clip = request.Asset;
        }
        if (clip == null)
        {
            if (instrument)
            {
                Log.Error("Song audio " + relative + " is missing");
                instDone = true;
                // No instrumental means no music time, so the load fails; voices that arrive later
                // find errorReported set and change nothing.
                ReportError();
            }
            else
            {
                Log.Warn("Voices " + relative + " are missing; playing the instrumental only");
                voiceDone = true;
                CheckCompletion();
            }
            yield break;
        }
        source.Clip = clip;
        clipsFromFiles = true;
        if (instrument) instDone = true; else voiceDone = true;
        CheckCompletion();
    }

    /// <summary>
    /// The name becomes part of a path, so empty names and those with ".." or a slash are refused:
    /// "abc_Voices" passes, "../abc" does not. A refused name skips both lookups and is handled as
    /// a missing file.
    /// </summary>
    static bool IsSafeFileId(string f) =>
        !string.IsNullOrEmpty(f) && !f.Contains("..") && !f.Contains('/') && !f.Contains('\\');

    void ReportError()
    {
        // Keeps the two outcomes exclusive: a load that has reported ready or failed reports
        // nothing more.
        if (errorReported || completionReported) return;
        errorReported = true;
        if (timeoutRoutine != null) { StopRoutine(timeoutRoutine); timeoutRoutine = null; }
        onLoadMusicError?.Invoke();
    }

    void CheckCompletion()
    {
        bool hasInst = instrumentSource != null && instrumentSource.Clip != null;
        bool hasVoice = voiceSource != null && voiceSource.Clip != null;
        Log.Info("Load song complete " + (hasInst ? " audio 1 " : " ") + (hasVoice ? " audio 2" : ""));
        if (song == null || completionReported || errorReported) return;
        // If the voices finish first, this returns; the instrumental's own call then completes the
        // load.
        if (!hasInst || !instDone) return;
        if (wantVoice && !voiceDone) return;
        // Set before the event, because a handler may call Play, which reads it.
        playVoice = wantVoice && hasVoice;
        completionReported = true;
        if (timeoutRoutine != null) { StopRoutine(timeoutRoutine); timeoutRoutine = null; }
        onLoadMusicCompleted?.Invoke();
    }

    public virtual void Play()
    {
        // Without a clip the request is dropped, not remembered, so Play must be called again
        // after the load.
        if (instrumentSource == null || instrumentSource.Clip == null) return;
        isPlayWanted = true;
        if (!started)
        {
            started = true;
            // Keeps a position set before the first start: after ChangeTime(30), playback begins
            // at 30 and not at 0.
            float t = instrumentSource.Time;
            instrumentSource.Play();
            if (t > 0) instrumentSource.Time = t;
            if (playVoice && voiceSource != null && voiceSource.Clip != null)
            {
                voiceSource.Play();
                voiceSource.Time = instrumentSource.Time;
            }
        }
        else
        {
            instrumentSource.UnPause();
            if (playVoice && voiceSource != null && voiceSource.Clip != null)
            {
                // Realigned before resuming, so any drift between the two sources ends at each
                // unpause.
                voiceSource.Time = instrumentSource.Time;
                voiceSource.UnPause();
            }
        }
    }

    public virtual void Pause()
    {
        // Cleared so that HasStoppedByItself does not take a pause for the end of the song.
        isPlayWanted = false;
        if (instrumentSource == null) return;
        instrumentSource.Pause();
        if (playVoice && voiceSource != null) voiceSource.Pause();
    }

    public float GetTime() => instrumentSource != null ? instrumentSource.Time : 0;

    /// <summary>
    /// Zero without a clip; MusicController treats that as an unknown length and then ends the song
    /// only when playback stops.
    /// </summary>
    public float GetLength() => instrumentSource?.Clip != null ? instrumentSource.Clip.Length : 0;

    /// <summary>The instrumental was playing and has stopped by itself (its end).</summary>
    public bool HasStoppedByItself() =>
        isPlayWanted && started && instrumentSource != null && instrumentSource.Clip != null && !instrumentSource.IsPlaying;

    public void ChangeTime(float time)
    {
        if (instrumentSource == null) return;
        instrumentSource.Time = time;
        if (playVoice && voiceSource != null) voiceSource.Time = time;
    }

    public void ChangePlaybackSpeed(float speed)
    {
        // Both sources get the same pitch, or the voices would run away from the instrumental.
        pitch = speed;
        if (instrumentSource != null) instrumentSource.Pitch = speed;
        if (voiceSource != null) voiceSource.Pitch = speed;
    }

    public void SetVolume(bool voice, float volume)
    {
        var s = voice ? voiceSource : instrumentSource;
        if (s != null) s.Volume = volume;
    }

    /// <summary>Releases the clips that this player made from song files; stage clips stay.</summary>
    public void Dispose()
    {
        if (instrumentSource == null || !clipsFromFiles) return;
        foreach (var s in new[] { instrumentSource, voiceSource })
        {
            if (s == null || s.Clip == null) continue;
            s.Stop();
            s.Clip = null;
        }
        clipsFromFiles = false;
    }
}

/// <summary>The music player of stages that carry a music video: the video follows the music time.</summary>
public class MusicVideoPlayer : MusicPlayer
{
    public FrameVideoPlayer? videoPlayer;

    public override void LoadSongAudio(Song song, MapData? map)
    {
        base.LoadSongAudio(song, map);
        if (map != null && map.videoPlayer)
        {
            videoPlayer = map.videoPlayer;
            videoPlayer!.playOnAwake = false;
            // Passes the method, not a value, so the video can read the current music time
            // whenever it needs it.
            videoPlayer.clock = GetTime;
        }
        else Log.Info("Stage of " + song.id + " has no music video");
    }

    public override void Play()
    {
        base.Play();
        if (videoPlayer) videoPlayer!.Play();
    }

    public override void Pause()
    {
        base.Pause();
        if (videoPlayer) videoPlayer!.Pause();
    }
}
