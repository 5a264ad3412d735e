using Lumenkey.Engine;
using Lumenkey.Core;
using Lumenkey.Menus;
using Lumenkey.Services;

namespace Lumenkey.Gameplay;

/// <summary>
/// The revival offer after a loss: three seconds of count-down, then a rewarded interstitial. A
/// completed ad revives the player; a failed, skipped or missing ad, or the skip button, ends the run.
/// </summary>
public class ReplayGame : Behaviour
{
    public TimeCountDown? txtCountDown;

    /// <summary>The offer has been answered (ad asked for, or skipped); later answers are ignored.</summary>
    bool isAnswered;

    protected override void OnEnable()
    {
        isAnswered = false;
        txtCountDown?.StartRun(3, _ => OnCountdownFinished(), _ => { });
        var ads = AdsManager.ins;
        if (ads == null || !ads.IsRewardedInterstitialAdReady())
        {
            Log.Info("Revival offer: no ad ready");
            Skip();
            return;
        }
        Log.Info("Revival offer: counting down");
    }

    public void OnCountdownFinished()
    {
        if (isAnswered) return;
        ShowAdsRewardToRevival();
        Entity.SetActive(false);
    }

    public void Skip()
    {
        if (isAnswered) return;
        isAnswered = true;
        Entity.SetActive(false);
        GameController.THIS?.gameOver();
        txtCountDown?.Stop();
    }

    public void ShowAdsRewardToRevival()
    {
        isAnswered = true;
        txtCountDown?.Stop();
        var ads = AdsManager.ins;
        if (ads == null) { Lose(); return; }
        ads.ShowRewardedInterstitialAd(
            () =>
            {
                // The run's score reaches the level controller once, when the run ends; handing it
                // over here as well would count every point before the loss twice.
                Log.Info("Revival offer: ad completed");
                GameController.THIS?.Revival();
                AlphaLoading.Instance.EndLoading(0.5f);
                AudioManager2.Instance.StopBGM();
            },
            Lose,
            Lose);
    }

    static void Lose()
    {
        Log.Info("Revival offer: no reward, the run ends");
        GameController.THIS?.gameOver();
        AlphaLoading.Instance.EndLoading(0.5f);
    }
}
