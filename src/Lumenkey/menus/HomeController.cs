using System.Collections;
using Lumenkey.Engine;
using Lumenkey.Core;
using Lumenkey.Gameplay;
using Lumenkey.Services;

namespace Lumenkey.Menus;

/// <summary>
/// The home screen: starts the menu music, counts the launch, and its play button leads on to the mode
/// screen, or on the very first launch straight into a run.
/// </summary>
public class HomeController : Behaviour
{
    protected override void OnStart()
    {
        AudioManager2.Instance.PlayBGMusic("vandrel");
        AlphaLoading.Instance.EndLoading(0.5f);
        PrefsUtility.CountGameLaunch();
        SettingController.ApplySetting();
        Log.Info("Quality setting " + QualityName());
        new Entity("FrcUpdt").AddComponent<FrcUpdt>();
    }

    static string QualityName() => "Desktop";

    /// <summary>Set by the first press of play; later presses are ignored.</summary>
    bool isEntering;

    public void EnterGame()
    {
        if (isEntering) return;
        isEntering = true;
        AudioManager2.Instance.PlaySFX("confirmMenu");
        AlphaLoading.Instance.StartLoading(0.5f);
        StartRoutine(EnterGameRoutine());
    }

    IEnumerator EnterGameRoutine()
    {
        yield return new WaitSeconds(1f);
        Lumenkey.Engine.Scenes.Load(NextScene(PrefsUtility.GetNumberTimePlayGame(), PrefsUtility.GetNumberTimePlaySong()));
    }

    /// <summary>
    /// A new player (first launch, no song played yet) goes straight into a run; everyone else, and
    /// a player back on the home screen after a run of this launch, to the mode screen.
    /// </summary>
    internal static string NextScene(int launchCount, int songsPlayed) =>
        launchCount == 1 && songsPlayed == 0 ? SceneNames.Game : SceneNames.ModeSelect;
}
