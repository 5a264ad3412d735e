using System.Collections;
using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Animation;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.Tweening;
using Lumenkey.Core;

namespace Lumenkey.Gameplay;

/// <summary>
/// Runs one play of one song in the game scene: the state machine and the per-frame order of work.
/// The run's concerns are parts it holds (the flow, the clock, the judge, the score, the spawner, the
/// touches, the stage, the effects); the names here forward to them. Split by concern over GameController.*.cs.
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
    public bool hasStarted { get => flow.hasStarted; set => flow.hasStarted = value; }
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
    public bool isAnimationFinished { get => flow.isAnimationFinished; set => flow.isAnimationFinished = value; }
    public Routine? animationRoutine { get => flow.animationRoutine; set => flow.animationRoutine = value; }
    public Action? onAnimationSkip { get => flow.onAnimationSkip; set => flow.onAnimationSkip = value; }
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
    public AsyncOp? nextSceneLoad { get => flow.nextSceneLoad; set => flow.nextSceneLoad = value; }
    public float lastFocusChangeTime;
    public bool focusOnOpponent = true;

    // ---- run bookkeeping of this implementation ----
    /// <summary>The stage set-up has finished (stage, figures, tap line, board scale, distance).</summary>
    public bool isSetupDone { get => flow.isSetupDone; set => flow.isSetupDone = value; }
    /// <summary>The board is in its pre-roll: moving on frame time until the music starts.</summary>
    public bool isPreRoll { get => clock.isPreRoll; set => clock.isPreRoll = value; }
    /// <summary>The music of this run has been started (it may be paused now).</summary>
    public bool isMusicStarted { get => clock.isMusicStarted; set => clock.isMusicStarted = value; }
    /// <summary>The application (not the player) paused the run.</summary>
    public bool isPausedByApplication { get => flow.isPausedByApplication; set => flow.isPausedByApplication = value; }
    /// <summary>A move out of the run (next, previous, replay, home, reload) is under way.</summary>
    public bool isLeavingRun { get => flow.isLeavingRun; set => flow.isLeavingRun = value; }
    /// <summary>The game-over panel has been shown: the run can no longer be revived.</summary>
    public bool isGameOverShown { get => flow.isGameOverShown; set => flow.isGameOverShown = value; }
    /// <summary>The one count-down (and play) routine of the run.</summary>
    public Routine? countDownRoutine { get => flow.countDownRoutine; set => flow.countDownRoutine = value; }
    /// <summary>The song was played to its end and its result is on screen.</summary>
    public bool isResultShown { get => flow.isResultShown; set => flow.isResultShown = value; }
    public bool isGoingHome => flow.isGoingHome;

    /// <summary>The run's flow: start, count-down, pause and resume, the song's end, the loss, the ways out.</summary>
    public readonly RunFlow flow;

    /// <summary>The run sets its stage up when it starts; tests and tools that build the board themselves turn it off.</summary>
    public bool autoSetup = true;

    /// <summary>A stage (kept out of sight) that this run copies in place of the song's own, for checking a stage or a chart on the real set-up.</summary>
    public MapData? stageOverride;

    /// <summary>The run's lanes: the keys of the settings and the screen's fingers, read once a frame.</summary>
    public LaneInput laneInput { get; private set; } = null!;

    public GameController()
    {
        flow = new RunFlow(this);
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
        flow.Begin();
    }

    public bool isPlaying() => gameState == GameState.PLAYING;
    public bool isPreparing() => gameState == GameState.PREPARING;

    // ---- the run's flow (RunFlow) ----

    /// <summary>
    /// Called by the stage set-up once everything of the stage is in place; the run can start from
    /// then on (the audio may have been ready before).
    /// </summary>
    public void OnStageSetupDone() => flow.OnStageSetupDone();
    public void startGame(int mode) => flow.StartGame(mode);
    /// <summary>Opening of the stage: the stage set-up calls this when the stage lists opening animations.</summary>
    public void StartOpeningAnimation() => flow.StartOpeningAnimation();
    /// <summary>The opening's end: the run may start once the audio is ready too.</summary>
    public void OpeningEnd() => flow.OpeningEnd();
    /// <summary>Runs one object of an opening, closing or losing animation to its end.</summary>
    public IEnumerator RunAnimation(Entity? obj) => flow.RunAnimation(obj);
    public void SkipAnimation() => flow.SkipAnimation();
    public void PauseGame() => flow.PauseGame();
    public void ResumeGame() => flow.ResumeGame();
    protected override void OnApplicationPause(bool paused) => flow.OnApplicationPause(paused);
    public void PauseTutorial() => flow.PauseTutorial();
    public void ResumeTutorial() => flow.ResumeTutorial();
    public void EndSong() => flow.EndSong();
    /// <summary>The health bar has emptied.</summary>
    public void PreGameOver() => flow.PreGameOver();
    public void gameOver() => flow.GameOver();
    /// <summary>
    /// Back into the run after a loss, like a resume: health refilled, a 3 s count-down, then the music
    /// goes on from where it stopped, so the tiles on the board still meet the tap line with it.
    /// The run's score reaches the level controller once, at its end (<see cref="AddRunScore"/>); the
    /// revival adds nothing.
    /// </summary>
    public void Revival() => flow.Revival();
    public void NextLevel() => flow.NextLevel();
    public void PreviousLevel() => flow.PreviousLevel();
    public void ReplayLevel() => flow.ReplayLevel();
    public void NextLevelCorFinish() => flow.NextLevelCorFinish();
    public void StartLoadNextLevel() => flow.StartLoadNextLevel();
    public void AllowActiveScene() => flow.AllowActiveScene();
    public void GoToHome() => flow.GoToHome();
    public void ReloadScene() => flow.ReloadScene();
    /// <summary>The audio could not be had: a toast, then the way home.</summary>
    public void OnMusicLoadFailed() => flow.OnMusicLoadFailed();
    /// <summary>The chart could not be read: a toast, then the way home.</summary>
    public void OnChartRejected(string why) => flow.OnChartRejected(why);

    /// <summary>Adds the run's score to the level controller's totals and high scores, once per run.</summary>
    public void AddRunScore()
    {
        if (isScoreAdded) return;
        isScoreAdded = true;
        RunServices.AddScore(score);
    }

    /// <summary>Run reset, then the music may start again.</summary>
    public void replay()
    {
        resetGame();
        musicController?.SetCanStartGame(true);
    }

    public void loadOldGame() { }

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
        flow.Reset();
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
