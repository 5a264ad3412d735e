using System.Collections;
using Lumenkey.Engine;
using Lumenkey.Engine.Animation;
using Lumenkey.Core;

namespace Lumenkey.Gameplay;

/// <summary>
/// The flow of one run: the start (the stage's opening, then the count-down), pause and resume, the
/// end of the song, the loss and its revival, and the ways out (next, previous, replay, home, reload).
/// Its routines run on the run's <see cref="GameController"/>; the run's state (<see cref="GameController.gameState"/>)
/// stays there, as every part reads it.
/// </summary>
public sealed class RunFlow
{
    readonly GameController gc;

    public RunFlow(GameController gc) { this.gc = gc; }

    // ---- state ----
    public bool hasStarted;
    public bool isAnimationFinished = true;
    public Routine? animationRoutine;
    public Action? onAnimationSkip;
    public AsyncOp? nextSceneLoad;
    /// <summary>The stage set-up has finished (stage, figures, tap line, board scale, distance).</summary>
    public bool isSetupDone;
    /// <summary>The application (not the player) paused the run.</summary>
    public bool isPausedByApplication;
    /// <summary>A move out of the run (next, previous, replay, home, reload) is under way.</summary>
    public bool isLeavingRun;
    /// <summary>The game-over panel has been shown: the run can no longer be revived.</summary>
    public bool isGameOverShown;
    /// <summary>The one count-down (and play) routine of the run.</summary>
    public Routine? countDownRoutine;
    /// <summary>The song was played to its end and its result is on screen.</summary>
    public bool isResultShown;
    bool startLoadRequested;
    bool nextLevelFinished;
    bool sceneActivated;
    bool goingHome;
    public bool isGoingHome => goingHome;

    /// <summary>
    /// A replay of the run in the same scene: a shown game over no longer holds. The ways out and the
    /// start keep their state, as leaving loads the game scene anew.
    /// </summary>
    public void Reset()
    {
        isGameOverShown = false;
    }

    // ---- start ----

    /// <summary>The scene's run begins: the current song's stage is set up, or the player goes home.</summary>
    public void Begin()
    {
        var song = RunServices.CurrentSong;
        if (song == null)
        {
            Log.Error("Game: no current song");
            RunServices.Toast("Không tìm thấy bài hát!");
            GoToHome();
            return;
        }
        gc.songID = song.id;
        gc.isSongDataSwap = song.isDataSwap;
        gc.StartStageSetup(song);
        if (RunServices.CurrentSongIndex == 0 && RunServices.Mode == GameMode.StoryMode)
            RunServices.AddTutorial(gc.Entity);
        // The cover stays up until the set-up is done (it lifts it).
        gc.gameUI?.UpdateScoreInfo();
        RunServices.StopBGM();
        RunServices.Progression("start", "song_index_" + RunServices.CurrentSongIndex, null);
    }

    public void OnStageSetupDone()
    {
        isSetupDone = true;
        if (!hasStarted) StartGame(1);
    }

    public void StartGame(int mode)
    {
        if (!isAnimationFinished) return;
        if (!isSetupDone) return;
        var music = gc.musicController;
        if (mode != 2 && (music == null || !music.CanStartGame())) return;
        if (hasStarted && mode != 0) return;
        gc.gameUI?.EndAnimation();
        hasStarted = true;
        if (mode > 0) music?.SetCanGenerateNextNote(true);
        StartCountDown(false);
    }

    public void StartOpeningAnimation()
    {
        isAnimationFinished = false;
        animationRoutine = gc.StartRoutine(OpeningRoutine());
    }

    IEnumerator OpeningRoutine()
    {
        gc.gameUI?.StartAnimation();
        onAnimationSkip = OpeningEnd;
        var mapData = gc.mapData;
        if (mapData?.backgroundMusicStart != null) RunServices.PlayBGMusic(mapData.backgroundMusicStart);
        if (mapData != null)
            foreach (var obj in mapData.listStartAnimation.ToArray())
                yield return RunAnimation(obj);
        OpeningEnd();
    }

    public void OpeningEnd()
    {
        onAnimationSkip = null;
        RunServices.StopBGM();
        isAnimationFinished = true;
        if (!hasStarted) StartGame(1);
    }

    IEnumerator ClosingRoutine(bool losing)
    {
        RunServices.ShowBanner();
        gc.gameUI?.StartAnimation();
        onAnimationSkip = losing ? LosingEnd : ClosingEnd;
        gc.FocusCharacter(null);
        if (gc.mapData?.backgroundMusicEnd != null) RunServices.PlayBGMusic(gc.mapData.backgroundMusicEnd);
        yield return new WaitSeconds(1f);
        var mapData = gc.mapData;
        if (mapData != null)
            foreach (var obj in (losing ? mapData.listLoseAnimation : mapData.listEndAnimation).ToArray())
                yield return RunAnimation(obj);
        if (losing) LosingEnd(); else ClosingEnd();
    }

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
        else if (RunServices.TryRunDialogue(obj, "maps/" + gc.songID + "Dialogue", out var wait))
        {
            yield return wait;
        }
        else if (video != null)
        {
            obj.SetActive(true);
            video.targetCamera = gc.mainCamera;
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
        if (animationRoutine != null) { gc.StopRoutine(animationRoutine); animationRoutine = null; }
        skip?.Invoke();
        var mapData = gc.mapData;
        if (mapData != null)
        {
            foreach (var o in mapData.listStartAnimation) o?.SetActive(false);
            foreach (var o in mapData.listEndAnimation) o?.SetActive(false);
            foreach (var o in mapData.listLoseAnimation) o?.SetActive(false);
        }
        gc.gameUI?.EndAnimation();
    }

    // ---- count-down, pause, resume ----

    void StartCountDown(bool resume)
    {
        StopCountDown();
        countDownRoutine = gc.StartRoutine(CountDownRoutine(resume));
    }

    void StopCountDown()
    {
        if (countDownRoutine != null) { gc.StopRoutine(countDownRoutine); countDownRoutine = null; }
    }

    IEnumerator CountDownRoutine(bool resume)
    {
        yield return WaitEndOfFrame.Instance;
        float w = resume ? 3f : MathF.Abs(3f - gc.timeMoving);
        gc.gameUI?.StartGameCount();
        // The count-down's first frame warms the judgement path (the first hit costs no more than any other).
        if (!resume) gc.RehearseJudgement();
        yield return new WaitSeconds(w);
        if (gc.gameState == GameState.PAUSE) { countDownRoutine = null; yield break; }
        gc.gameState = GameState.PLAYING;
        countDownRoutine = null;
        if (resume && (gc.isMusicStarted || gc.boardTime > 0))
        {
            // Back into the run: the music resumes where it stopped, or the pre-roll goes on.
            if (gc.isMusicStarted) gc.musicController?.PlayMusic();
            else gc.isPreRoll = true;
            yield break;
        }
        gc.clock.BeginPlay();
    }

    public void PauseGame()
    {
        if (gc.gameState != GameState.PLAYING && gc.gameState != GameState.PREPARING) return;
        gc.gameState = GameState.PAUSE;
        StopCountDown();
        gc.musicController?.PauseMusic();
        // A held long tile stays held through the pause: the first touches after the count-down keep
        // it (the finger still down) or end it (lifted).
    }

    public void ResumeGame()
    {
        if (gc.gameState != GameState.PAUSE) return;
        isPausedByApplication = false;
        gc.gameState = GameState.PREPARING;
        if (hasStarted) StartCountDown(gc.boardTime > 0 || gc.isMusicStarted);
        else StartGame(1);
        RunServices.HideBanner();
    }

    /// <summary>The application went to the background (or came back) during the game screen.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (!RunServices.IsOnGameScreen) return;
        if (paused)
        {
            if (gc.gameState == GameState.PLAYING)
            {
                PauseGame();
                isPausedByApplication = true;
            }
        }
        else if (gc.gameState == GameState.PAUSE && isPausedByApplication)
        {
            ResumeGame();
        }
    }

    public void PauseTutorial()
    {
        if (gc.gameState != GameState.PLAYING) return;
        gc.gameState = GameState.PAUSE_TUTORIAL;
        gc.musicController?.PauseMusic();
    }

    public void ResumeTutorial()
    {
        if (gc.gameState != GameState.PAUSE_TUTORIAL) return;
        gc.gameState = GameState.PLAYING;
        if (gc.isMusicStarted) gc.musicController?.PlayMusic();
    }

    // ---- end of the song ----

    public void EndSong()
    {
        Log.Info("Song end. Start bonus time");
        gc.gameState = GameState.PRE_GAME_OVER;
        gc.ReleaseHeldBoxes();
        var mapData = gc.mapData;
        if (mapData == null || mapData.listEndAnimation.Count == 0) ClosingEnd();
        else
        {
            isAnimationFinished = false;
            animationRoutine = gc.StartRoutine(ClosingRoutine(false));
        }
    }

    void ClosingEnd()
    {
        onAnimationSkip = null;
        RunServices.StopBGM();
        isAnimationFinished = true;
        isResultShown = true;
        gc.gameUI?.ShowResultScreen();
        StartLoadNextLevel();
        RunServices.ResetBoostEffect();
        RunServices.ShowBanner();
    }

    // ---- the loss, the revival and the game over ----

    public void PreGameOver()
    {
        if (RunServices.CurrentSongIndex == 0 || gc.gameState == GameState.GAME_OVER) return;
        if (gc.gameState == GameState.PRE_GAME_OVER) return;
        Log.Info("PreGameOver");
        gc.gameState = GameState.GAME_OVER;
        StopCountDown();
        gc.ReleaseHeldBoxes();
        gc.boxNumPool.DeactivateAllUsed();
        var mapData = gc.mapData;
        if (mapData == null || mapData.listLoseAnimation.Count == 0) LosingEnd();
        else
        {
            isAnimationFinished = false;
            animationRoutine = gc.StartRoutine(ClosingRoutine(true));
        }
        gc.musicController?.PauseMusic();
        RunServices.Progression("fail", "song_index_" + RunServices.CurrentSongIndex, gc.score);
        RunServices.Haptic("heavy");
    }

    void LosingEnd()
    {
        onAnimationSkip = null;
        RunServices.StopBGM();
        isAnimationFinished = true;
        if (RunServices.NumRevival < GameConfig.NUMBER_REVIVAL) gc.gameUI?.ShowReplayScreen();
        else GameOver();
    }

    public void GameOver()
    {
        Log.Info("GameOver");
        gc.gameState = GameState.GAME_OVER;
        isGameOverShown = true;
        gc.FocusCharacter(null);
        gc.gameUI?.ShowGameOverScreen(gc.mapData?.animCustomGameOver);
        gc.AddRunScore();
        RunServices.ResetBoostEffect();
        RunServices.ResetCustomSong();
        RunServices.ShowBanner();
    }

    public void Revival()
    {
        // Only a loss waiting on the revival offer can be revived; a shown game over is final.
        if (gc.gameState != GameState.GAME_OVER || isGameOverShown) return;
        RunServices.NumRevival++;
        gc.healthBar?.RefillFull();
        if (PlayerHealth2.ins) PlayerHealth2.ins!.RecoverFull();
        RunServices.StopBGM();
        isAnimationFinished = true;
        gc.gameUI?.EndAnimation();
        gc.gameState = GameState.PREPARING;
        hasStarted = true;
        StartCountDown(true);
    }

    // ---- leaving the run ----

    bool BeginLeaving()
    {
        if (isLeavingRun) return false;
        isLeavingRun = true;
        return true;
    }

    public void NextLevel()
    {
        if (!BeginLeaving()) return;
        gc.gameState = GameState.PRE_GAME_OVER;
        RunServices.Progression("complete", "song_index_" + RunServices.CurrentSongIndex, gc.score);
        gc.AddRunScore();
        var next = RunServices.NextSong();
        if (next != null)
        {
            if (RunServices.CanUnlockSong()) RunServices.SetSongStatus(next.id, true);
            gc.StartRoutine(NextLevelRoutine());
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
        gc.gameState = GameState.PRE_GAME_OVER;
        gc.AddRunScore();
        if (RunServices.PreviousSong() != null) gc.StartRoutine(NextLevelRoutine());
        else { isLeavingRun = false; GoToHome(); }
    }

    public void ReplayLevel()
    {
        if (!BeginLeaving()) return;
        gc.gameState = GameState.PRE_GAME_OVER;
        if (isResultShown) gc.AddRunScore();
        if (RunServices.ReplaySong() != null) gc.StartRoutine(NextLevelRoutine());
        else { isLeavingRun = false; GoToHome(); }
    }

    IEnumerator NextLevelRoutine()
    {
        RunServices.StartLoading(0.5f);
        yield return new WaitSeconds(0.6f);
        RunServices.StopBGM();
        RunServices.ShowInterstitial(NextLevelCorFinish);
    }

    public void NextLevelCorFinish()
    {
        if (nextLevelFinished) return;
        nextLevelFinished = true;
        var over = gc.gGameOver != null ? gc.gGameOver.GetComponent<GameOverController>() : null;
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

    public void AllowActiveScene()
    {
        if (sceneActivated) return;
        sceneActivated = true;
        StartLoadNextLevel();
        RunServices.StartLoading(0.5f);
        if (nextSceneLoad != null) nextSceneLoad.AllowActivation = true;
    }

    public void GoToHome()
    {
        // One way out of a run: a press of home after next, replay or another home does nothing.
        if (goingHome || isLeavingRun) return;
        goingHome = true;
        isLeavingRun = true;
        // A finished song keeps its score whichever way the player leaves its result.
        if (isResultShown) gc.AddRunScore();
        RunServices.StopBGM();
        RunServices.StartLoading(0.5f);
        RunServices.ShowBanner();
        gc.StartRoutine(HomeRoutine());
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
        gc.musicController?.PauseMusic();
        Lumenkey.Engine.Scenes.Load(SceneNames.Game);
    }

    /// <summary>The audio could not be had: a toast, then the way home.</summary>
    public void OnMusicLoadFailed()
    {
        RunServices.Toast("Không tải được nhạc của bài hát, vui lòng thử lại!");
        GoToHome();
    }

    /// <summary>The chart could not be read: a toast, then the way home.</summary>
    public void OnChartRejected(string why)
    {
        Log.Error("Chart of " + gc.songID + " rejected: " + why);
        RunServices.Toast("Không đọc được bản nhạc của bài hát!");
        GoToHome();
    }
}
