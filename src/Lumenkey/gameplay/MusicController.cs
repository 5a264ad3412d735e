using Lumenkey.Engine;
using Lumenkey.Core;
using Lumenkey.Menus;

namespace Lumenkey.Gameplay;

/// <summary>
/// The beat clock of a run: owns the chart and the music player, fires the beats from the music time,
/// releases the chart's rows when they come due, makes bonus rows and reports the end of the song.
/// </summary>
public class MusicController : BPMTick
{
    public GameController? gameController;
    public LevelData levelData = new();
    public int currentSegmentIndex, currentNoteIndex;
    public int currentNoteBonus;
    public int maxNoteBonus;
    public bool canStartGame;
    public bool canGenerateNextNote;
    public float nextBonusTime;
    public float songLength;
    public Song? currentSong;
    public MusicPlayer? musicPlayer;
    public event Action<int>? onBPMTick;
    public int musicBeatCount;
    public int preBeatCount;
    public int testNoteIndex, testSegmentIndex;

    /// <summary>Random source of the bonus rows (seedable for tests).</summary>
    public Random random = new();

    public virtual void Init(Song song, GameController gc)
    {
        song.LogInfo();
        gameController = gc;
        currentSong = song;
        BuildLevelData();
        if (!levelData.isValid)
        {
            gc.OnChartRejected(levelData.error);
            return;
        }
        resetData();
        bpm = levelData.bpm;
        int customBpm = RunServices.CustomSongBpm();
        if (customBpm != 0) bpm = customBpm;
        if (gc.mapData != null && gc.mapData.videoPlayer)
        {
            var old = musicPlayer;
            musicPlayer = Entity.AddComponent<MusicVideoPlayer>();
            if (old && old != musicPlayer) Destroy(old);
        }
        musicPlayer ??= Entity.GetComponent<MusicPlayer>() ?? Entity.AddComponent<MusicPlayer>();
    }

    protected virtual void BuildLevelData()
    {
        int difficulty = (int)RunServices.Difficulty;
        string chartName = LevelData.ChartName(currentSong!.GetFileId(), difficulty);
        levelData = new LevelData(currentSong.id, chartName, gameController?.mapData, difficulty);
        maxNoteBonus = levelData.numNote * 150 / 400;
    }

    public virtual void SetCanStartGame(bool value) => canStartGame = value;
    public virtual bool CanStartGame() => canStartGame;
    public virtual void SetCanGenerateNextNote(bool value) => canGenerateNextNote = value;
    public virtual bool CanGenerateNextNote() => canGenerateNextNote;
    public virtual bool IsOnlineSong() => false;

    public virtual void resetData()
    {
        currentSegmentIndex = currentNoteIndex = 0;
        testSegmentIndex = testNoteIndex = 0;
        currentNoteBonus = 0;
        foreach (var seg in levelData.segments)
            foreach (var row in seg.notes)
                foreach (var g in row)
                {
                    foreach (var n in g.notes) n.Reset();
                    foreach (var n in g.extraNotes) n.Reset();
                }
        canStartGame = false;
        canGenerateNextNote = true;
        nextBonusTime = 0;
        Log.Info("Reset music controller");
    }

    public virtual void LoadMusic(Song song)
    {
        Log.Info("StartLoadMusic :: " + Time.RealSeconds);
        if (!levelData.isValid)
        {
            Log.Warn("No music load: the chart was rejected");
            return;
        }
        if (musicPlayer == null) musicPlayer = Entity.GetComponent<MusicPlayer>() ?? Entity.AddComponent<MusicPlayer>();
        musicPlayer.onLoadMusicCompleted -= OnMusicReady;
        musicPlayer.onLoadMusicError -= OnMusicError;
        musicPlayer.onLoadMusicCompleted += OnMusicReady;
        musicPlayer.onLoadMusicError += OnMusicError;
        var clip = RunServices.CustomAudioClip;
        if (clip != null) musicPlayer.LoadSongAudio(song, clip);
        else musicPlayer.LoadSongAudio(song, gameController?.mapData);
    }

    void OnMusicReady()
    {
        canStartGame = true;
        canGenerateNextNote = true;
        songLength = musicPlayer!.GetLength();
        Log.Info("SongAudioLoadFinished");
        Log.Info("totalTime :: " + songLength);
        musicBeatCount = preBeatCount = 0;
        if (gameController) gameController!.startGame(1);
    }

    void OnMusicError()
    {
        Log.Error("SongAudioLoadError");
        if (gameController) gameController!.OnMusicLoadFailed();
    }

    /// <summary>The rows due at a look-ahead time: a bonus row, or the next chart row.</summary>
    public virtual List<NoteGroup>? getNextNotes(bool bonus, float time)
    {
        if (bonus) return getNextNotesBonusTime(time);
        return Release(time, ref currentSegmentIndex, ref currentNoteIndex, false);
    }

    /// <summary>The chart release on the test cursor and the test marks.</summary>
    public List<NoteGroup>? GetNextNoteByDataForTest(float time) =>
        Release(time, ref testSegmentIndex, ref testNoteIndex, true);

    List<NoteGroup>? Release(float time, ref int segIndex, ref int rowIndex, bool test)
    {
        var segs = levelData.segments;
        // An empty segment is stepped over at once, so every due row can be had in one frame.
        while (segIndex < segs.Count && rowIndex >= segs[segIndex].notes.Count) { segIndex++; rowIndex = 0; }
        if (segIndex >= segs.Count) return null;
        var seg = segs[segIndex];
        var row = seg.notes[rowIndex];
        var first = row[0].First;
        if (first == null) return null;
        if (test ? first.testReleased : first.released) return null;
        if (time < row[0].startTime) return null;
        if (test) first.testReleased = true; else first.released = true;
        rowIndex++;
        if (rowIndex >= seg.notes.Count) { segIndex++; rowIndex = 0; }
        return row;
    }

    public virtual List<NoteGroup>? getNextNotesBonusTime(float time)
    {
        if (currentNoteBonus >= maxNoteBonus || time < nextBonusTime) return null;
        currentNoteBonus++;
        int n = random.Next(2, 5);
        float speed = gameController ? gameController!.boxSpeed : GameConfig.DEFAULT_BOX_SPEED;
        float length = speed > 0 ? GameConfig.DEFAULT_BOX_SIZE / speed : 0;
        var row = new List<NoteGroup>(n);
        for (int i = 0; i < n; i++)
        {
            var g = new NoteGroup { speed = 1, length = length, sizeY = GameConfig.DEFAULT_BOX_SIZE, startTime = time };
            g.notes.Add(new LevelNote(-1, 1, 0, 240, 0, 0));
            row.Add(g);
        }
        nextBonusTime += length;
        return row;
    }

    /// <summary>True once the song has ended (its last moments, or the music stopped by itself).</summary>
    public virtual bool CheckEndSong()
    {
        float now = GetCurrentTimePlay();
        float end = songLength - 2 * Time.DeltaTime - 0.1f;
        bool knownLength = songLength > 0;
        if (knownLength && canGenerateNextNote && now > end - 1) canGenerateNextNote = false;
        bool stoppedByItself = musicPlayer != null && musicPlayer.HasStoppedByItself();
        if ((knownLength && now >= end) || stoppedByItself)
        {
            canGenerateNextNote = false;
            PauseMusic();
            return true;
        }
        return false;
    }

    public virtual int GetGameStarByNotePass(int notes)
    {
        if (songLength <= 0) return 0;
        float p = (GetCurrentTimePlay() + 1) / songLength * 100;
        if (p > 99) return 3;
        if (p > 60) return 2;
        if (p > 30) return 1;
        return 0;
    }

    public virtual void SetTimePlayMusic(float time) => musicPlayer?.ChangeTime(time);
    public virtual float GetCurrentTimePlay() => musicPlayer != null ? musicPlayer.GetTime() : 0;
    public virtual void PlayMusic() => musicPlayer?.Play();
    public virtual void PauseMusic() => musicPlayer?.Pause();

    /// <summary>Releases every row due up to a time and counts their groups.</summary>
    public virtual int resetDataForRevival(float time)
    {
        resetData();
        int count = 0;
        float step = Time.DeltaTime > 0 ? Time.DeltaTime : 1f / 60;
        List<NoteGroup>? row;
        // Counted in whole steps (no drift), and once more at the time itself.
        for (int k = 0; k * step <= time; k++)
            while ((row = getNextNotes(false, k * step)) != null) count += row.Count;
        while ((row = getNextNotes(false, time)) != null) count += row.Count;
        SetCanStartGame(true);
        return count;
    }

    protected override void OnUpdate()
    {
        // The chart, and with it the tempo, is read during the stage set-up's frames (which then hands
        // this clock its game controller): no beat and no warning before it.
        if (bpm <= 0 && (gameController == null || !gameController.isSetupDone)) return;
        if (!HasTempo()) return;
        float beat = 60f / bpm;
        float musicTime = GetCurrentTimePlay();
        if (musicTime < 0.1f) BeatAt((float)Time.SinceSceneLoad, beat, ref preBeatCount);
        else if (canStartGame) BeatAt(musicTime, beat, ref musicBeatCount);
    }

    /// <summary>
    /// One beat event when <paramref name="t"/>, shifted by the tiles' lead time (the two play
    /// delays), has passed the next beat: before the music on the scene clock, then on the music
    /// time, so the beats fall when the tiles reach the tap line.
    /// </summary>
    void BeatAt(float t, float beat, ref int count)
    {
        float shifted = RunClock.AtTapLine(t);
        if (shifted <= beat * count) return;
        count = (int)MathF.Floor(t / beat) + 1;
        onBPMTick?.Invoke(bpm);
        FireTick();
    }

    public void Dispose()
    {
        if (musicPlayer != null)
        {
            musicPlayer.onLoadMusicCompleted -= OnMusicReady;
            musicPlayer.onLoadMusicError -= OnMusicError;
            musicPlayer.Dispose();
        }
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        onBPMTick = null;
    }
}
