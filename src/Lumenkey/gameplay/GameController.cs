using System.Collections;
using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Animation;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.Tweening;
using Lumenkey.Core;

namespace Lumenkey.Gameplay;

/// <summary>
/// Runs one play of one song in the game scene: the state machine, the per-frame order of work, the
/// start sequence, pause and resume, the end of the song, the loss and its revival, and the ways out.
/// Split by concern over GameController.*.cs.
///
/// Timing: the board is slaved to the music clock, through the run's one <see cref="RunClock"/>
/// (<see cref="clock"/>); the timing fields here are its names.
/// </summary>
public partial class GameController : Behaviour
{
    public static bool notDie;
    public static GameController? THIS;

    // ---- fields, in the order of the run's data model ----
    public ObjectPool boxSquarePool = new(), boxSquareLongPool = new(), boxNumPool = new(), touchEffectPool = new();
    public Dictionary<string, ObjectPool> specialBoxPoolHash = new();
    public Entity? boxsContainer;
    public Entity? boxSquareTemplate, boxSquareLongTemplate;
    public Entity? touchEffectTemplate;
    public Transform[] defaulBoxPos = new Transform[4];
    public Camera? mainCamera;
    public GameState gameState = GameState.PREPARING;
    public float gameSpeed = 1;
    public float boxSpeed;
    /// <summary>The run's clock: pre-roll, music time, board time, the note offset and the placement shift.</summary>
    public readonly RunClock clock = new();
    /// <summary>Seconds a tile takes from the spawn line to the tap line (the clock's pre-roll).</summary>
    public float timeMoving { get => clock.preRoll; set => clock.preRoll = value; }
    public float distanceMoving;
    public float currentTimeMusic { get => clock.sincePlay; set => clock.sincePlay = value; }
    public int timeWaitBeforStart { get => clock.waitBeforeStart; set => clock.waitBeforeStart = value; }
    public bool hasStarted;
    public MusicController? musicController { get => clock.music; set => clock.music = value; }
    public Transform? bottom1Transform, topTransform;
    public Transform? tTapArea;
    public Entity? gDefaultTapArea;
    public float safePositionY = 1000;
    public string songID = "";
    public FrameAnimation[] listTouchEffect = Array.Empty<FrameAnimation>();
    public Entity? background;
    public HealthBar? healthBar;
    public Entity? gGameOver;
    public GameUI? gameUI;
    public MapData? mapData;
    public bool isAnimationFinished = true;
    public Routine? animationRoutine;
    public Action? onAnimationSkip;
    public bool isSongDataSwap;
    public float timeSinceFocus;
    public float focusInterval;
    public Character? focusedCharacter;
    public event Action<BoxBase?>? onTouchBox;
    public event Action<BoxBase?>? onMissOrWrongTapBox;
    public bool isFocusLocked;
    public bool isOpNoteSameWithPlayer;
    public float spawnTime { get => clock.spawnTime; set => clock.spawnTime = value; }
    public float boardTime { get => clock.boardTime; set => clock.boardTime = value; }
    public AsyncOp? nextSceneLoad;
    public float lastFocusChangeTime;
    public bool focusOnOpponent = true;

    // ---- run bookkeeping of this implementation ----
    /// <summary>The stage set-up has finished (stage, figures, tap line, board scale, distance).</summary>
    public bool isSetupDone;
    /// <summary>The board is in its pre-roll: moving on frame time until the music starts.</summary>
    public bool isPreRoll { get => clock.isPreRoll; set => clock.isPreRoll = value; }
    /// <summary>The music of this run has been started (it may be paused now).</summary>
    public bool isMusicStarted { get => clock.isMusicStarted; set => clock.isMusicStarted = value; }
    /// <summary>The application (not the player) paused the run.</summary>
    public bool isPausedByApplication;
    /// <summary>A move out of the run (next, previous, replay, home, reload) is under way.</summary>
    public bool isLeavingRun;
    /// <summary>The game-over panel has been shown: the run can no longer be revived.</summary>
    public bool isGameOverShown;
    /// <summary>The one count-down (and play) routine of the run.</summary>
    public Routine? countDownRoutine;

    /// <summary>The run sets its stage up when it starts; tests and tools that build the board themselves turn it off.</summary>
    public bool autoSetup = true;

    /// <summary>A stage (kept out of sight) that this run copies in place of the song's own, for checking a stage or a chart on the real set-up.</summary>
    public MapData? stageOverride;

    bool startLoadRequested;

    /// <summary>The run's lanes: the keys of the settings and the screen's fingers, read once a frame.</summary>
    public LaneInput laneInput { get; private set; } = null!;

    public GameController()
    {
        spawner = new RunSpawner(this);
        touch = new RunTouch(this);
        stage = new RunStage(this);
        effects = new RunEffects(this);
    }

    protected override void OnCreate()
    {
        THIS = this;
        laneInput = new LaneInput(LaneKeys.FromSettings());
        laneInput.SetMarkers(defaulBoxPos);
        SubscribeJudgement();
        RunServices.SetTargetFrameRate(60);
    }

    protected override void OnStart()
    {
        if (RunFrameStats.IsWanted && GetComponent<RunFrameStats>() == null) Entity.AddComponent<RunFrameStats>();
        if (!autoSetup) return;
        if (GameConfig.IS_TEST_MODE && bottom1Transform != null)
        {
            var p = bottom1Transform.LocalPosition;
            bottom1Transform.LocalPosition = new Vector3(p.X, -2.85f, p.Z);
        }
        var song = RunServices.CurrentSong;
        if (song == null)
        {
            Log.Error("Game: no current song");
            RunServices.Toast("Không tìm thấy bài hát!");
            GoToHome();
            return;
        }
        songID = song.id;
        isSongDataSwap = song.isDataSwap;
        StartStageSetup(song);
        if (RunServices.CurrentSongIndex == 0 && RunServices.Mode == GameMode.StoryMode)
            RunServices.AddTutorial(Entity);
        RunServices.EndLoading(0.5f);
        gameUI?.UpdateScoreInfo();
        RunServices.StopBGM();
        RunServices.Progression("start", "song_index_" + RunServices.CurrentSongIndex, null);
    }

    public bool isPlaying() => gameState == GameState.PLAYING;
    public bool isPreparing() => gameState == GameState.PREPARING;

    // ---- start ----

    /// <summary>
    /// Called by the stage set-up once everything of the stage is in place; the run can start from
    /// then on (the audio may have been ready before).
    /// </summary>
    public void OnStageSetupDone()
    {
        isSetupDone = true;
        if (!hasStarted) startGame(1);
    }

    public void startGame(int mode)
    {
        if (!isAnimationFinished) return;
        if (!isSetupDone) return;
        if (mode != 2 && (musicController == null || !musicController.CanStartGame())) return;
        if (hasStarted && mode != 0) return;
        gameUI?.EndAnimation();
        hasStarted = true;
        if (mode > 0) musicController?.SetCanGenerateNextNote(true);
        StartCountDown(false);
    }

    /// <summary>Opening of the stage: the stage set-up calls this when the stage lists opening animations.</summary>
    public void StartOpeningAnimation()
    {
        isAnimationFinished = false;
        animationRoutine = StartRoutine(OpeningRoutine());
    }

    IEnumerator OpeningRoutine()
    {
        gameUI?.StartAnimation();
        onAnimationSkip = OpeningEnd;
        if (mapData?.backgroundMusicStart != null) RunServices.PlayBGMusic(mapData.backgroundMusicStart);
        if (mapData != null)
            foreach (var obj in mapData.listStartAnimation.ToArray())
                yield return RunAnimation(obj);
        OpeningEnd();
    }

    /// <summary>The opening's end: the run may start once the audio is ready too.</summary>
    public void OpeningEnd()
    {
        onAnimationSkip = null;
        RunServices.StopBGM();
        isAnimationFinished = true;
        if (!hasStarted) startGame(1);
    }

    IEnumerator ClosingRoutine(bool losing)
    {
        RunServices.ShowBanner();
        gameUI?.StartAnimation();
        onAnimationSkip = losing ? LosingEnd : ClosingEnd;
        FocusCharacter(null);
        if (mapData?.backgroundMusicEnd != null) RunServices.PlayBGMusic(mapData.backgroundMusicEnd);
        yield return new WaitSeconds(1f);
        if (mapData != null)
            foreach (var obj in (losing ? mapData.listLoseAnimation : mapData.listEndAnimation).ToArray())
                yield return RunAnimation(obj);
        if (losing) LosingEnd(); else ClosingEnd();
    }

    /// <summary>Runs one object of an opening, closing or losing animation to its end.</summary>
    public IEnumerator RunAnimation(Entity? obj)
    {
        if (obj == null) { Log.Error("Co animation null hoac khong hop le"); yield break; }
        var animator = obj.GetComponent<Animator>();
        var video = obj.GetComponent<FrameVideoPlayer>();
        if (animator != null)
        {
            obj.SetActive(true);
            float len = RunServices.FirstClipLength(animator);
            float speed = animator.CurrentStateSpeed * animator.Speed; if (speed <= 0) speed = 1;
            yield return new WaitSeconds(Math.Min(len / speed, 60f));
            obj.SetActive(false);
        }
        else if (RunServices.TryRunDialogue(obj, "maps/" + songID + "Dialogue", out var wait))
        {
            yield return wait;
        }
        else if (video != null)
        {
            obj.SetActive(true);
            video.targetCamera = mainCamera;
            video.clock = null;
            video.Play();
            yield return new WaitSeconds(Math.Min(video.length, 120f));
            obj.SetActive(false);
        }
        else
        {
            Log.Error("Co animation null hoac khong hop le");
        }
    }

    public void SkipAnimation()
    {
        var skip = onAnimationSkip;
        onAnimationSkip = null;
        if (animationRoutine != null) { StopRoutine(animationRoutine); animationRoutine = null; }
        skip?.Invoke();
        if (mapData != null)
        {
            foreach (var o in mapData.listStartAnimation) o?.SetActive(false);
            foreach (var o in mapData.listEndAnimation) o?.SetActive(false);
            foreach (var o in mapData.listLoseAnimation) o?.SetActive(false);
        }
        gameUI?.EndAnimation();
    }

    // ---- count-down, pause, resume ----

    void StartCountDown(bool resume)
    {
        if (countDownRoutine != null) StopRoutine(countDownRoutine);
        countDownRoutine = StartRoutine(CountDownRoutine(resume));
    }

    IEnumerator CountDownRoutine(bool resume)
    {
        yield return WaitEndOfFrame.Instance;
        float w = resume ? 3f : MathF.Abs(3f - timeMoving);
        gameUI?.StartGameCount();
        // The count-down's first frame warms the judgement path (the first hit costs no more than any other).
        if (!resume) RehearseJudgement();
        yield return new WaitSeconds(w);
        if (gameState == GameState.PAUSE) { countDownRoutine = null; yield break; }
        gameState = GameState.PLAYING;
        countDownRoutine = null;
        if (resume && (isMusicStarted || boardTime > 0))
        {
            // Back into the run: the music resumes where it stopped, or the pre-roll goes on.
            if (isMusicStarted) musicController?.PlayMusic();
            else isPreRoll = true;
            yield break;
        }
        clock.BeginPlay();
    }

    public void PauseGame()
    {
        if (gameState != GameState.PLAYING && gameState != GameState.PREPARING) return;
        gameState = GameState.PAUSE;
        if (countDownRoutine != null) { StopRoutine(countDownRoutine); countDownRoutine = null; }
        musicController?.PauseMusic();
        // A held long tile stays held through the pause: the first touches after the count-down keep
        // it (the finger still down) or end it (lifted).
    }

    public void ResumeGame()
    {
        if (gameState != GameState.PAUSE) return;
        isPausedByApplication = false;
        gameState = GameState.PREPARING;
        if (hasStarted) StartCountDown(boardTime > 0 || isMusicStarted);
        else startGame(1);
        RunServices.HideBanner();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!RunServices.IsOnGameScreen) return;
        if (paused)
        {
            if (gameState == GameState.PLAYING)
            {
                PauseGame();
                isPausedByApplication = true;
            }
        }
        else if (gameState == GameState.PAUSE && isPausedByApplication)
        {
            ResumeGame();
        }
    }

    public void PauseTutorial()
    {
        if (gameState != GameState.PLAYING) return;
        gameState = GameState.PAUSE_TUTORIAL;
        musicController?.PauseMusic();
    }

    public void ResumeTutorial()
    {
        if (gameState != GameState.PAUSE_TUTORIAL) return;
        gameState = GameState.PLAYING;
        if (isMusicStarted) musicController?.PlayMusic();
    }

    // ---- end of the song ----

    public void EndSong()
    {
        Log.Info("Song end. Start bonus time");
        gameState = GameState.PRE_GAME_OVER;
        ReleaseHeldBoxes();
        if (mapData == null || mapData.listEndAnimation.Count == 0) ClosingEnd();
        else
        {
            isAnimationFinished = false;
            animationRoutine = StartRoutine(ClosingRoutine(false));
        }
    }

    void ClosingEnd()
    {
        onAnimationSkip = null;
        RunServices.StopBGM();
        isAnimationFinished = true;
        isResultShown = true;
        gameUI?.ShowResultScreen();
        StartLoadNextLevel();
        RunServices.ResetBoostEffect();
        RunServices.ShowBanner();
    }

    // ---- leaving the run ----

    /// <summary>Adds the run's score to the level controller's totals and high scores, once per run.</summary>
    public void AddRunScore()
    {
        if (isScoreAdded) return;
        isScoreAdded = true;
        RunServices.AddScore(score);
    }

    bool BeginLeaving()
    {
        if (isLeavingRun) return false;
        isLeavingRun = true;
        return true;
    }

    public void NextLevel()
    {
        if (!BeginLeaving()) return;
        gameState = GameState.PRE_GAME_OVER;
        RunServices.Progression("complete", "song_index_" + RunServices.CurrentSongIndex, score);
        AddRunScore();
        var next = RunServices.NextSong();
        if (next != null)
        {
            if (RunServices.CanUnlockSong()) RunServices.SetSongStatus(next.id, true);
            StartRoutine(NextLevelRoutine());
        }
        else
        {
            isLeavingRun = false;
            GoToHome();
        }
        RunServices.AddForceUpdateNotice();
    }

    public void PreviousLevel()
    {
        if (!BeginLeaving()) return;
        gameState = GameState.PRE_GAME_OVER;
        AddRunScore();
        if (RunServices.PreviousSong() != null) StartRoutine(NextLevelRoutine());
        else { isLeavingRun = false; GoToHome(); }
    }

    public void ReplayLevel()
    {
        if (!BeginLeaving()) return;
        gameState = GameState.PRE_GAME_OVER;
        if (isResultShown) AddRunScore();
        if (RunServices.ReplaySong() != null) StartRoutine(NextLevelRoutine());
        else { isLeavingRun = false; GoToHome(); }
    }

    IEnumerator NextLevelRoutine()
    {
        RunServices.StartLoading(0.5f);
        yield return new WaitSeconds(0.6f);
        RunServices.StopBGM();
        RunServices.ShowInterstitial(NextLevelCorFinish);
    }

    bool nextLevelFinished;

    public void NextLevelCorFinish()
    {
        if (nextLevelFinished) return;
        nextLevelFinished = true;
        var over = gGameOver != null ? gGameOver.GetComponent<GameOverController>() : null;
        if (!RunServices.IsBoostHealth && over != null && over.isReplayPress)
            over.ShowBoostItemAutoUse();
        else
            AllowActiveScene();
    }

    public void StartLoadNextLevel()
    {
        if (startLoadRequested) return;
        startLoadRequested = true;
        nextSceneLoad = Lumenkey.Engine.Scenes.LoadAsync(SceneNames.Game);
        nextSceneLoad.AllowActivation = false;
    }

    bool sceneActivated;

    public void AllowActiveScene()
    {
        if (sceneActivated) return;
        sceneActivated = true;
        StartLoadNextLevel();
        RunServices.StartLoading(0.5f);
        if (nextSceneLoad != null) nextSceneLoad.AllowActivation = true;
    }

    bool goingHome;
    /// <summary>The song was played to its end and its result is on screen.</summary>
    public bool isResultShown;
    public bool isGoingHome => goingHome;

    public void GoToHome()
    {
        // One way out of a run: a press of home after next, replay or another home does nothing.
        if (goingHome || isLeavingRun) return;
        goingHome = true;
        isLeavingRun = true;
        // A finished song keeps its score whichever way the player leaves its result.
        if (isResultShown) AddRunScore();
        RunServices.StopBGM();
        RunServices.StartLoading(0.5f);
        RunServices.ShowBanner();
        StartRoutine(HomeRoutine());
    }

    IEnumerator HomeRoutine()
    {
        yield return new WaitSeconds(1f);
        string scene = RunServices.Mode == GameMode.StoryMode ? SceneNames.Home : SceneNames.LevelSelect;
        string eventId = RunServices.EventId;
        if (!string.IsNullOrEmpty(eventId)) scene = eventId;
        if (!Lumenkey.Engine.Scenes.Exists(scene))
        {
            Log.Warn("Scene " + scene + " does not exist; going to Home");
            scene = SceneNames.Home;
        }
        string target = scene;
        RunServices.ShowInterstitial(() => Lumenkey.Engine.Scenes.Load(target));
    }

    public void ReloadScene()
    {
        if (!BeginLeaving()) return;
        musicController?.PauseMusic();
        Lumenkey.Engine.Scenes.Load(SceneNames.Game);
    }

    /// <summary>Run reset, then the music may start again.</summary>
    public void replay()
    {
        resetGame();
        musicController?.SetCanStartGame(true);
    }

    public void loadOldGame() { }

    /// <summary>The audio could not be had: a toast, then the way home.</summary>
    public void OnMusicLoadFailed()
    {
        RunServices.Toast("Không tải được nhạc của bài hát, vui lòng thử lại!");
        GoToHome();
    }

    /// <summary>The chart could not be read: a toast, then the way home.</summary>
    public void OnChartRejected(string why)
    {
        Log.Error("Chart of " + songID + " rejected: " + why);
        RunServices.Toast("Không đọc được bản nhạc của bài hát!");
        GoToHome();
    }

    /// <summary>Run reset: speed, board, counters.</summary>
    public void resetGame()
    {
        resetSpeed();
        boxSquarePool.DestroyAll();
        boxSquareLongPool.DestroyAll();
        boxNumPool.DestroyAll();
        foreach (var pool in specialBoxPoolHash.Values) pool.DestroyAll();
        clock.Reset();
        runScore.Reset();
        spawner.Reset();
        if (boxsContainer != null) boxsContainer.Transform.LocalPosition = Vector3.Zero;
        touch.Reset();
        PrefsUtility.CountSongPlay();
        RunServices.ResetProfileRevivals();
        safePositionY = 1000;
        isFocusLocked = false;
        isGameOverShown = false;
    }

    // ---- per frame ----

    protected override void OnUpdate()
    {
        laneInput.Update();
        float dt = Time.DeltaTime;
        if (gameState == GameState.PLAYING)
        {
            clock.sincePlay += dt;
            timeSinceFocus += dt;
            if (clock.IsBoardMoving)
            {
                AdvanceBoard(dt);
                spawner.SpawnDueNotes();
                if (isMusicStarted && musicController != null && musicController.CheckEndSong())
                    EndSong();
            }
            if (gameState == GameState.PLAYING) UpdateFocusAlternation();
            if (gameState == GameState.PLAYING) UpdateTouches();
        }
        else if (gameState == GameState.PAUSE_TUTORIAL)
        {
            UpdateTouches();
        }
        UpdateLaneKeys();
    }

    /// <summary>Moves the board with the run's clock.</summary>
    void AdvanceBoard(float dt)
    {
        clock.AdvanceBoard(dt);
        if (boxsContainer != null)
        {
            var p = boxsContainer.Transform.LocalPosition;
            boxsContainer.Transform.LocalPosition = new Vector3(p.X, -boxSpeed * clock.boardTime, p.Z);
        }
    }

    protected override void OnDestroyed()
    {
        Tweens.Kill(this);
        if (musicController) musicController!.Dispose();
        if (THIS == this) THIS = null;
    }
}
