using Lumenkey.Engine;
using Lumenkey.Core;

namespace Lumenkey.Gameplay;

// The loss, the revival and the game over of a run.
public partial class GameController
{
    /// <summary>The health bar has emptied.</summary>
    public void PreGameOver()
    {
        if (RunServices.CurrentSongIndex == 0 || gameState == GameState.GAME_OVER) return;
        if (gameState == GameState.PRE_GAME_OVER) return;
        Log.Info("PreGameOver");
        gameState = GameState.GAME_OVER;
        if (countDownRoutine != null) { StopRoutine(countDownRoutine); countDownRoutine = null; }
        ReleaseHeldBoxes();
        boxNumPool.DeactivateAllUsed();
        if (mapData == null || mapData.listLoseAnimation.Count == 0) LosingEnd();
        else
        {
            isAnimationFinished = false;
            animationRoutine = StartRoutine(ClosingRoutine(true));
        }
        musicController?.PauseMusic();
        RunServices.Progression("fail", "song_index_" + RunServices.CurrentSongIndex, score);
        RunServices.Haptic("heavy");
    }

    void LosingEnd()
    {
        onAnimationSkip = null;
        RunServices.StopBGM();
        isAnimationFinished = true;
        if (RunServices.NumRevival < GameConfig.NUMBER_REVIVAL) gameUI?.ShowReplayScreen();
        else gameOver();
    }

    public void gameOver()
    {
        Log.Info("GameOver");
        gameState = GameState.GAME_OVER;
        isGameOverShown = true;
        FocusCharacter(null);
        gameUI?.ShowGameOverScreen(mapData?.animCustomGameOver);
        AddRunScore();
        RunServices.ResetBoostEffect();
        RunServices.ResetCustomSong();
        RunServices.ShowBanner();
    }

    /// <summary>
    /// Back into the run after a loss, like a resume: health refilled, a 3 s count-down, then the music
    /// goes on from where it stopped, so the tiles on the board still meet the tap line with it.
    /// The run's score reaches the level controller once, at its end (<see cref="AddRunScore"/>); the
    /// revival adds nothing.
    /// </summary>
    public void Revival()
    {
        // Only a loss waiting on the revival offer can be revived; a shown game over is final.
        if (gameState != GameState.GAME_OVER || isGameOverShown) return;
        RunServices.NumRevival++;
        healthBar?.RefillFull();
        if (PlayerHealth2.ins) PlayerHealth2.ins!.RecoverFull();
        RunServices.StopBGM();
        isAnimationFinished = true;
        gameUI?.EndAnimation();
        gameState = GameState.PREPARING;
        hasStarted = true;
        StartCountDown(true);
    }
}
