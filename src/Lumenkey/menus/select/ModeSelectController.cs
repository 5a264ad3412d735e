/*
 * Drives the mode screen: button handlers start routines that wait and then load a scene or a
 * song. Handlers that begin a run refuse while isBusy is on and raise it through SetBusy; OnUpdate
 * drops it once isLoadingScene is off. Free play and event scenes pass through GateRoutine, which
 * may put an interstitial before the load, while story songs go to LoadGameSceneRoutine.
 * SelectMode holds the chosen difficulty, which the controller reads through CurrentDifficulty.
 * CustomSelectOptionUI is a separate index stepper that reports its moves through callbacks.
 */
using System.Collections;
using System.Globalization;
using Lumenkey.Engine;
using Lumenkey.Engine.UI;
using Lumenkey.Core;
using Lumenkey.Gameplay;
using Lumenkey.Services;
using Lumenkey.Platform;

namespace Lumenkey.Menus;

/// <summary>
/// The mode screen: free play, story weeks (a locked week on trial after a rewarded ad), event
/// scenes or back home, with the difficulty chooser whose choice the next run uses. Scene changes
/// from here pass through the interstitial gate once enough launches have been counted.
/// </summary>
public class ModeSelectController : SceneController
{
    public SelectMode? selectMode;
    /// <summary>The story-mode week panel, inactive until story mode is chosen.</summary>
    public Entity? weekSelect;
    public Entity? gCharacterButton;
    public bool isBusy;
    /// <summary>The rating prompt, offered now and then once the player has played a few songs.</summary>
    public RatePopup? ratePopup;
    public int songsBeforeRatePrompt = 3;

    public const string CURRENT_WEEK_UNLOCK = "current-week-unlock";

    protected override void OnStart()
    {
        AlphaLoading.Instance.EndLoading(0.5f);
        // The forced-update check lives with this screen; a notice it shows stays for good.
        new Entity("FrcUpdt").AddComponent<FrcUpdt>();
        gCharacterButton?.SetActive(GameConfig.IS_SHOW_CHARACTER_SELECT > 0);
        if (ratePopup != null && PrefsUtility.GetNumberTimePlaySong() >= songsBeforeRatePrompt) StartRoutine(OfferRating());
    }

    /// <summary>
    /// Tests isBusy only after the one-second wait, so the prompt does not open over a run the
    /// player has started meanwhile.
    /// </summary>
    IEnumerator OfferRating()
    {
        yield return new WaitSeconds(1f);
        if (ratePopup != null && !isBusy) ratePopup.RandomShow();
    }

    protected override void OnUpdate()
    {
        // A start that failed on the way (no scene, no pack, no song) gives the screen back.
        if (isBusy && !isLoadingScene) isBusy = false;
    }

    /// <summary>
    /// The chooser wins when there is one; without it the level controller's difficulty is used,
    /// and normal when that is missing too.
    /// </summary>
    GameDifficulty CurrentDifficulty => selectMode != null ? selectMode.currentDifficultMode : LevelController.ins?.gameDifficultMode ?? GameDifficulty.normal;

    /// <summary>
    /// Both flags must rise together: with isBusy alone, the next OnUpdate would find
    /// isLoadingScene off and clear it at once.
    /// </summary>
    void SetBusy()
    {
        isBusy = true;
        isLoadingScene = true;
    }

    // Interstitial gate --------------------------------------------------------------------------

    /// <summary>Loads <paramref name="scene"/> at once, or after an interstitial when enough launches were counted.</summary>
    public void PassGate(string scene) => StartRoutine(GateRoutine(scene));

    IEnumerator GateRoutine(string scene)
    {
        // Checked before anything else, so a missing scene ends in Fail without an ad being asked
        // for.
        if (!Scenes.Exists(scene))
        {
            Fail("Scene " + scene + " does not exist");
            yield break;
        }
        var ads = AdsManager.ins;
        // The comparison is strict: with a limit of 3, counts 0 to 2 load directly and a count of
        // 3 already takes the ad path.
        if (PrefsUtility.GetNumberTimePlayGame() < GameConfig.NUMBER_LAUNCH_BEFORE_ADS || ads == null)
        {
            Scenes.Load(scene);
            yield break;
        }
        // Two callbacks and the timeout can each ask for the load; this flag lets only the first
        // through and also ends the wait loop.
        bool loaded = false;
        void Go()
        {
            if (loaded) return;
            loaded = true;
            Scenes.Load(scene);
        }
        // A false from the first callback loads the scene immediately; after a true, the load
        // waits for the second callback or the timeout.
        ads.ShowAdsAndLoading(false, shown => { if (!shown) Go(); }, Go);
        double started = Time.RealSeconds;
        while (!loaded)
        {
            if (Time.RealSeconds - started > WaitTimeoutSeconds)
            {
                Log.Warn("The interstitial did not close in " + WaitTimeoutSeconds + " s; " + scene + " is loaded");
                Go();
                break;
            }
            yield return null;
        }
    }

    // Buttons ------------------------------------------------------------------------------------

    public void OnClickFreePlay()
    {
        if (isBusy) return;
        AudioManager2.Instance.PlaySFX("confirmMenu");
        AlphaLoading.Instance.StartLoading(0.5f);
        SetBusy();
        StartRoutine(FreePlayRoutine());
    }

    IEnumerator FreePlayRoutine()
    {
        yield return new WaitSeconds(1f);
        // Reading the choice after the wait takes in a late change. Storing it in the level
        // controller also lets SelectMode.OnStart pick it up again.
        if (LevelController.ins != null) LevelController.ins.gameDifficultMode = CurrentDifficulty;
        yield return GateRoutine(SceneNames.LevelSelect);
    }

    public void OnClickStoryMode()
    {
        AudioManager2.Instance.PlaySFX("confirmMenu");
        weekSelect?.SetActive(true);
    }

    /// <summary>Whether the level controller's current week is still locked.</summary>
    public static bool IsCurrentWeekLocked()
    {
        var level = LevelController.ins;
        // The stored number is the highest open week: with 2 stored, weeks 0 to 2 are open and 3
        // is locked. With nothing stored week 0 is open, and without a level controller the answer
        // is locked.
        return level == null || Store.GetInt(CURRENT_WEEK_UNLOCK, 0) < level.currentWeek;
    }

    /// <summary>The first song of the current week, or none (logged) when the week has no songs.</summary>
    static Song? FirstSongOfWeek()
    {
        var level = LevelController.ins;
        if (level == null)
        {
            Log.Error("No level controller");
            return null;
        }
        var songs = level.GetWeekSong(level.currentWeek);
        if (songs.Count == 0)
        {
            Log.Error("Week " + level.currentWeek + " has no songs");
            return null;
        }
        return songs[0];
    }

    public void OnClickStartStoryMode()
    {
        if (isBusy || IsCurrentWeekLocked()) return;
        // Looked up before the music stops and the busy flags rise, so a week without songs leaves
        // the screen as it was.
        var song = FirstSongOfWeek();
        if (song == null) return;
        AudioManager2.Instance.StopBGM();
        AudioManager2.Instance.PlaySFX("confirmMenu");
        AlphaLoading.Instance.StartLoading(0.5f);
        SetBusy();
        StartRoutine(LoadGameSceneRoutine(song, GameMode.StoryMode, CurrentDifficulty, false));
    }

    public void OnClickTryWeekWithAds()
    {
        // A start already under way is not joined by a second one.
        if (isBusy) return;
        var ads = AdsManager.ins;
        AudioManager2.Instance.StopBGM();
        if (ads == null)
        {
            ToastManager.Instance?.showToast("No ads! Please try again later!", 0f, null);
            return;
        }
        ads.ShowRewardedAd(StartTrialWeek,
            () => ToastManager.Instance?.showToast("No ads! Please try again later!", 0f, null),
            () => ToastManager.Instance?.showToast("You skip ads! Finish ads to unlock character!", 0f, null),
            false);
    }

    /// <summary>
    /// Reward callback of OnClickTryWeekWithAds. It skips the lock test and does not write
    /// CURRENT_WEEK_UNLOCK, so the ad pays for this one start.
    /// </summary>
    public void StartTrialWeek()
    {
        // The ad can end after another start has begun or after this screen is destroyed, so both
        // are tested here again.
        if (isBusy || !this) return;
        var song = FirstSongOfWeek();
        if (song == null)
        {
            AlphaLoading.Instance.EndLoading(0.5f);
            return;
        }
        AudioManager2.Instance.PlaySFX("confirmMenu");
        AlphaLoading.Instance.StartLoading(0.5f);
        SetBusy();
        StartRoutine(LoadGameSceneRoutine(song, GameMode.StoryMode, CurrentDifficulty, true));
        int week = LevelController.ins?.currentWeek ?? 0;
        PlatformServices.Analytics.NewDesignEvent("WeekSelect:TryWeek:" + week.ToString(CultureInfo.InvariantCulture));
    }

    public void OnClickEvent(string scene) => StartRoutine(EventRoutine(scene));

    /// <summary>
    /// The busy test sits inside the routine, so a refused click ends at its first step, before any
    /// sound or fade.
    /// </summary>
    IEnumerator EventRoutine(string scene)
    {
        if (isBusy) yield break;
        AudioManager2.Instance.PlaySFX("confirmMenu");
        AlphaLoading.Instance.StartLoading(0.5f);
        SetBusy();
        yield return new WaitSeconds(1f);
        yield return GateRoutine(scene);
    }

    /// <summary>
    /// Loads home directly, without GateRoutine or the loading fade.
    /// </summary>
    public void OnClickHome() => Scenes.Load(SceneNames.Home);
}

/// <summary>The difficulty chooser: one shown object per difficulty, stepped by two arrows that wrap around.</summary>
public class SelectMode : Behaviour
{
    public GameDifficulty currentDifficultMode = GameDifficulty.normal;
    /// <summary>
    /// Entry i is shown for the difficulty whose enum value is i, so the order must follow
    /// GameDifficulty.
    /// </summary>
    public Entity[] listDifficultMode = Array.Empty<Entity>();

    const int Count = 3;

    protected override void OnStart()
    {
        if (LevelController.ins != null) currentDifficultMode = LevelController.ins.gameDifficultMode;
        ShowCurrentMode();
    }

    public void PreviousMode()
    {
        // Adding Count - 1 steps back without going negative: from 0, (0 + 2) % 3 gives 2; from 2,
        // (2 + 2) % 3 gives 1.
        currentDifficultMode = (GameDifficulty)(((int)currentDifficultMode + Count - 1) % Count);
        ShowCurrentMode();
        AdsManager.ins?.ShowAdsAndLoading(false, null, null);
    }

    public void NextMode()
    {
        currentDifficultMode = (GameDifficulty)(((int)currentDifficultMode + 1) % Count);
        ShowCurrentMode();
        AdsManager.ins?.ShowAdsAndLoading(false, null, null);
    }

    public void ShowCurrentMode()
    {
        for (int i = 0; i < listDifficultMode.Length; i++)
            listDifficultMode[i]?.SetActive(i == (int)currentDifficultMode);
    }
}

/// <summary>A small option carousel: one shown option, next and previous arrows, with or without wrap-around.</summary>
public class CustomSelectOptionUI : Behaviour
{
    /// <summary>
    /// Starts at -1 so that SetCurrentSelection(0) in OnStart passes the same-index test and draws
    /// the first option; with no options it stays -1.
    /// </summary>
    public int currentIndex = -1;
    public int optionCount;
    public bool isCircleLoop;
    public Entity[] optionObjs = Array.Empty<Entity>();
    public Button? btnNext;
    public Button? btnPrevious;
    public Button? btnSelection;
    public Action<int>? onNextAction;
    public Action<int>? onPreviousAction;

    protected override void OnStart()
    {
        optionCount = optionObjs.Length;
        Rebind(btnNext, SelectNext);
        Rebind(btnPrevious, SelectPrevious);
        Rebind(btnSelection, SelectNext);
        SetCurrentSelection(0);
    }

    /// <summary>
    /// Clears the button's listeners first, so a handler attached before OnStart is dropped and
    /// binding again cannot make one click step twice.
    /// </summary>
    static void Rebind(Button? b, Action a)
    {
        if (b == null) return;
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(a);
    }

    public int GetCurrentSelection() => currentIndex;

    public void SelectNext()
    {
        if (optionCount <= 0) return;
        if (!isCircleLoop && currentIndex >= optionCount - 1) return;
        // With three options, 2 + 1 reaches the count and wraps to 0. Without loop mode the guard
        // above has already returned at the last index.
        currentIndex = currentIndex + 1 >= optionCount ? 0 : currentIndex + 1;
        RefreshArrows();
        ShowCurrentOption();
        onNextAction?.Invoke(currentIndex);
    }

    public void SelectPrevious()
    {
        if (optionCount <= 0) return;
        if (!isCircleLoop && currentIndex <= 0) return;
        currentIndex = currentIndex - 1 < 0 ? optionCount - 1 : currentIndex - 1;
        RefreshArrows();
        ShowCurrentOption();
        onPreviousAction?.Invoke(currentIndex);
    }

    /// <summary>
    /// Jumps without calling onNextAction or onPreviousAction; an index that is out of range or
    /// unchanged is ignored.
    /// </summary>
    public void SetCurrentSelection(int index)
    {
        if (index < 0 || index >= optionCount || index == currentIndex) return;
        currentIndex = index;
        ShowCurrentOption();
        RefreshArrows();
    }

    /// <summary>
    /// Loop mode has no ends to mark, so the arrows are left alone. Otherwise, with three options,
    /// index 0 hides previous and index 2 hides next.
    /// </summary>
    public void RefreshArrows()
    {
        if (isCircleLoop) return;
        btnNext?.Entity.SetActive(currentIndex < optionCount - 1);
        btnPrevious?.Entity.SetActive(currentIndex > 0);
    }

    public void ShowCurrentOption()
    {
        for (int i = 0; i < optionObjs.Length; i++) optionObjs[i]?.SetActive(i == currentIndex);
    }
}
