/*
 * Moves the game between scenes with routines. LoadScene runs EnterSceneCor, which raises the
 * overlay, may show an ad and ends in LoadSceneWithProgress. LoadGameSceneRoutine prepares a run
 * on the level controller, fetching the song's pack when it is not in the build, and reaches the
 * same loader through LoadGameScene, directly or from the ad callbacks. LoadingScreen works apart
 * from these: it starts its own load and draws the progress on each update.
 */
using System.Collections;
using System.Globalization;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Menus;
using Lumenkey.Gameplay;
using Lumenkey.Services;

namespace Lumenkey.Core;

/// <summary>
/// The base of menu screens that leave for another scene: a plain change of scene behind the
/// loading overlay, and the start of a run. Every wait has a time limit; a failure closes the
/// overlay and clears <see cref="isLoadingScene"/> so the screen stays usable.
/// </summary>
public class SceneController : Behaviour
{
    /// <summary>
    /// Raised by EnterSceneCor and cleared here only by Fail, so a successful load leaves it true.
    /// </summary>
    public bool isLoadingScene;

    /// <summary>Longest wait for a scene load, an ad or a week pack.</summary>
    public static float WaitTimeoutSeconds = 30f;

    public void LoadScene(string scene) => StartRoutine(EnterSceneCor(scene));

    public IEnumerator EnterSceneCor(string scene)
    {
        // A second request ends here; the flag goes up before the first yield, so the one-second
        // wait is covered too.
        if (isLoadingScene) yield break;
        AudioManager2.Instance.PlaySFX("confirmMenu");
        AlphaLoading.Instance.StartLoading(0.5f);
        isLoadingScene = true;
        yield return new WaitSeconds(1f);
        if (!Scenes.Exists(scene))
        {
            Fail("Scene " + scene + " does not exist");
            yield break;
        }
        if (PrefsUtility.GetNumberTimePlayGame() < GameConfig.NUMBER_LAUNCH_BEFORE_ADS || AdsManager.ins == null)
        {
            StartRoutine(LoadSceneWithProgress(scene));
            yield break;
        }
        bool answered = false;
        // The first callback loads only when no ad was shown; with shown = true the load is left
        // to the second callback. Setting answered ends the wait below, which otherwise loads
        // anyway at the time limit.
        AdsManager.ins.ShowAdsAndLoading(false,
            shown => { if (!shown) { answered = true; StartRoutine(LoadSceneWithProgress(scene)); } },
            () => { answered = true; StartRoutine(LoadSceneWithProgress(scene)); });
        double started = Time.RealSeconds;
        yield return new WaitUntil(() => answered || Time.RealSeconds - started > WaitTimeoutSeconds);
        if (!answered) StartRoutine(LoadSceneWithProgress(scene));
    }

    /// <summary>Starts a run of <paramref name="song"/> (the routine; the caller starts it on itself).</summary>
    public IEnumerator LoadGameSceneRoutine(Song song, GameMode mod, GameDifficulty mode, bool isTryWeek)
    {
        // Unlike EnterSceneCor, this routine raises neither the overlay nor isLoadingScene; a
        // caller that wants them does so first.
        yield return new WaitSeconds(1f);
        var level = LevelController.ins;
        if (level == null)
        {
            Fail("No level controller");
            yield break;
        }
        // StartGame takes no difficulty argument, so it is set on the controller before that call.
        level.gameDifficultMode = mode;
        if (!song.isIncludeInBuild)
        {
            Log.Info("This song is load from server");
            var packs = AssetDeliveryDownload.Instance;
            if (packs == null)
            {
                Fail("No pack service");
                yield break;
            }
            packs.LoadPack(song, null, null);
            yield return packs.Wait();
            // A null asset after the wait counts as a failed download; the toast tells the player
            // and Fail logs nothing.
            if (packs.currentAsset == null)
            {
                ToastManager.Instance?.showToast("Load asset fail, please try again!", 0f, null);
                Fail(null);
                yield break;
            }
        }
        string levelId = mod == GameMode.FreePlay ? song.id : "";
        if (!level.StartGame(mod, levelId, isTryWeek))
        {
            Fail(null);
            yield break;
        }
        if (PrefsUtility.GetNumberTimePlayGame() < GameConfig.NUMBER_LAUNCH_BEFORE_ADS || AdsManager.ins == null) LoadGameScene();
        else AdsManager.ins.ShowAdsAndLoading(false, OnGameAdResult, OnGameAdClosed);
    }

    /// <summary>Closes the overlay and lets the screen take the next request.</summary>
    protected void Fail(string? why)
    {
        if (why != null) Log.Error(why);
        AlphaLoading.Instance.EndLoading(0.5f);
        isLoadingScene = false;
    }

    public void LoadGameScene() => StartRoutine(LoadSceneWithProgress(SceneNames.Game));

    /// <summary>
    /// Polls the load and passes its progress to the overlay until it is done. The existence check
    /// is repeated because LoadGameScene arrives without passing EnterSceneCor's.
    /// </summary>
    public IEnumerator LoadSceneWithProgress(string scene)
    {
        if (!Scenes.Exists(scene))
        {
            Fail("Scene " + scene + " does not exist");
            yield break;
        }
        var op = Scenes.LoadAsync(scene);
        double started = Time.RealSeconds;
        while (!op.IsDone)
        {
            if (Time.RealSeconds - started > WaitTimeoutSeconds)
            {
                Fail("Scene " + scene + " did not load in " + WaitTimeoutSeconds + " s");
                yield break;
            }
            AlphaLoading.Instance.ShowProgress(op.Progress);
            yield return null;
        }
    }

    /// <summary>
    /// With shown = true the load waits for OnGameAdClosed.
    /// </summary>
    public void OnGameAdResult(bool shown)
    {
        if (!shown) LoadGameScene();
    }

    public void OnGameAdClosed() => LoadGameScene();
}

/// <summary>The start scene's screen: loads "Main" and shows its progress; asks for the network when loading stalls.</summary>
public class LoadingScreen : Behaviour
{
    public Image? fill;
    public Text? percentText;
    public float fillMinWidth = 76.86f;
    public float fillMaxWidth = 634.32f;
    public float elapsed;
    public AsyncOp? loadOperation;
    public string sceneToLoad = SceneNames.Main;

    protected override void OnStart()
    {
        if (Scenes.Exists(sceneToLoad)) loadOperation = Scenes.LoadAsync(sceneToLoad);
        else Log.Error("Scene " + sceneToLoad + " does not exist");
    }

    protected override void OnUpdate()
    {
        float p = loadOperation?.Progress ?? 0f;
        if (fill != null && fill.RectTransform != null)
        {
            var size = fill.RectTransform.SizeDelta;
            // With the default widths, p = 0.5 gives 76.86 + 0.5 * 557.46 = 355.59; the height is
            // kept.
            fill.RectTransform.SizeDelta = new System.Numerics.Vector2(fillMinWidth + p * (fillMaxWidth - fillMinWidth), size.Y);
        }
        if (percentText != null) percentText.Content = ((int)(p * 100)).ToString(CultureInfo.InvariantCulture) + "%";
        elapsed += Time.DeltaTime;
        // Past half progress and five seconds, the countdown overwrites the percentage set just
        // above.
        if (p > 0.5f && elapsed > 5f && percentText != null)
            percentText.Content = "Bật mạng để tải bài hát mới..." + RemainingSeconds(elapsed).ToString(CultureInfo.InvariantCulture) + "s";
    }

    /// <summary>
    /// Whole seconds left, rounded up and never below 0: with a limit of 10000 ms, 5.2 s elapsed
    /// gives 5 and 12 s gives 0. Math.Max keeps the upper bound from going negative, where
    /// Math.Clamp would throw.
    /// </summary>
    public static int RemainingSeconds(float elapsed)
    {
        int total = GameConfig.LOADING_TIMEOUT_MS / 1000;
        double left = Math.Ceiling(total - elapsed);
        return (int)Math.Clamp(left, 0, Math.Max(0, GameConfig.LOADING_TIMEOUT_MS));
    }
}
