using Lumenkey.Engine;

namespace Lumenkey.Gameplay;

/// <summary>
/// The boost offer of the game-over panel ("ItemBoostUseAuto"), shown before a replayed run starts:
/// the health boost for a rewarded ad, or no thanks. Whatever the answer (a granted, failed or
/// skipped ad, or the decline), the preloaded game scene then starts, once.
/// </summary>
public class GameOverBoostOffer : Behaviour
{
    public BoostType boostType = BoostType.Health;

    bool answered;

    protected override void OnEnable() => answered = false;

    public void OnAcceptClick()
    {
        if (answered) return;
        answered = true;
        RunServices.ShowRewarded(
            () => { RunServices.SetBoost(boostType, true); Continue("granted"); },
            () => Continue("failed"),
            () => Continue("skipped"));
    }

    public void OnDeclineClick()
    {
        if (answered) return;
        answered = true;
        Continue("declined");
    }

    void Continue(string how)
    {
        Log.Info("Boost offer " + how + "; the replay starts");
        Entity.SetActive(false);
        GameController.THIS?.AllowActiveScene();
    }
}
