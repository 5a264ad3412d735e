using System.Collections;
using Lumenkey.Engine;
using Lumenkey.Engine.Animation;
using Lumenkey.Core;

namespace Lumenkey.Gameplay;

/// <summary>
/// The game-over panel: hides its own pieces when the stage brings a game-over animation, and its
/// replay button confirms, preloads the game scene and replays the level.
/// </summary>
public class GameOverController : Behaviour
{
    public List<Entity> listGameOverObject = new();
    public Animator? animator;
    public bool isReplayPress;

    /// <summary>Set by the first press of replay; a second press does nothing.</summary>
    bool isBusy;

    protected override void OnEnable()
    {
        var map = GameController.THIS?.mapData;
        if (GameStatic.ins != null && map != null && map.animCustomGameOver != null)
            foreach (var o in listGameOverObject) o?.SetActive(false);
    }

    public void OnBtnReplayClick()
    {
        if (isBusy) return;
        isBusy = true;
        isReplayPress = true;
        StartRoutine(ReplayConfirmRoutine());
    }

    IEnumerator ReplayConfirmRoutine()
    {
        AudioManager2.Instance.StopBGM();
        AudioManager2.Instance.PlaySFX("gameOverEnd");
        GameUI.SetTrigger(animator, "Confirm");
        GameController.THIS?.StartLoadNextLevel();
        yield return new WaitSeconds(1f);
        ReplayLevel();
    }

    public void ReplayLevel() => GameController.THIS?.ReplayLevel();

    public void ShowBoostItemAutoUse()
    {
        var offer = Transform.Find("ItemBoostUseAuto");
        if (offer != null) offer.Entity.SetActive(true);
        else GameController.THIS?.AllowActiveScene();
    }
}
