using Lumenkey.Core;
using Lumenkey.Engine;
using Lumenkey.Engine.UI;
using Lumenkey.Gameplay;
using Lumenkey.Menus;
using Lumenkey.Platform;
using Lumenkey.Services;
using Xunit;

namespace Lumenkey.Tests.Menus.Select;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// Scenes, Settings, Store and GameConfig are shared static state.
/// </summary>
[Collection("Engine")]
public class ModeSelectTests : SelectFixture
{
    /// <summary>
    /// Names of loaded scenes in load order; comparing the whole list also catches a second,
    /// unwanted load.
    /// </summary>
    readonly List<string> loads = new();

    public ModeSelectTests()
    {
        // Each scene is only a root entity, so a change can complete without real content. A name
        // missing here counts as unknown, which the "no-such-scene" test relies on.
        foreach (var name in new[] { "LevelSelect", "Game", "Home", "event-x" }) Scenes.Register(name, () => new Entity(name + "Root"));
        Scenes.Loaded += OnLoaded;
    }

    void OnLoaded(string name) => loads.Add(name);

    public override void Dispose()
    {
        // Scenes.Loaded is static and would keep this instance alive and recording into later
        // tests, so the handler is removed before the base class tears down.
        Scenes.Loaded -= OnLoaded;
        base.Dispose();
    }

    /// <summary>
    /// Builds a wired mode screen and hands back its chooser. Both entities stay inactive while
    /// their fields are filled, so that start-up code finds the difficulty markers, week panel and
    /// character button in place.
    /// </summary>
    ModeSelectController NewMode(out SelectMode chooser)
    {
        var e = new Entity("Mode");
        e.SetActive(false);
        var mode = e.AddComponent<ModeSelectController>();
        var ce = new Entity("Chooser");
        ce.SetActive(false);
        chooser = ce.AddComponent<SelectMode>();
        chooser.listDifficultMode = new[] { new Entity("easy"), new Entity("normal"), new Entity("hard") };
        mode.selectMode = chooser;
        mode.weekSelect = new Entity("Weeks");
        mode.weekSelect.SetActive(false);
        mode.gCharacterButton = new Entity("Characters");
        // The chooser is activated before the screen that refers to it, and one frame then lets
        // both start.
        ce.SetActive(true);
        e.SetActive(true);
        Frames(1);
        return mode;
    }

    [Fact]
    public void Two_fast_taps_on_free_play_make_one_scene_change_with_the_chosen_difficulty()
    {
        var level = NewLevelController();
        // Set before NewMode, because the chooser takes its starting difficulty from the level
        // controller.
        level.gameDifficultMode = GameDifficulty.easy;
        var mode = NewMode(out var chooser);
        Assert.Equal(GameDifficulty.easy, chooser.currentDifficultMode);
        Assert.True(chooser.listDifficultMode[0].ActiveSelf);
        // Two steps lead from easy (0) through normal (1) to hard (2), so only the third marker
        // stays active.
        chooser.NextMode();
        chooser.NextMode();
        Assert.Equal(GameDifficulty.hard, chooser.currentDifficultMode);
        Assert.Equal(new[] { false, false, true }, chooser.listDifficultMode.Select(e => e.ActiveSelf));

        mode.OnClickFreePlay();
        // The second tap comes before any frame has run, while the first change is still pending;
        // a screen that accepted it would put "LevelSelect" in loads twice.
        mode.OnClickFreePlay();
        Seconds(1.5f);
        Assert.Equal(new[] { "LevelSelect" }, loads);
        Assert.Equal(GameDifficulty.hard, level.gameDifficultMode);
    }

    [Fact]
    public void The_difficulty_arrows_wrap_around()
    {
        NewLevelController().gameDifficultMode = GameDifficulty.easy;
        NewMode(out var chooser);
        // With three difficulties, one step back from index 0 lands on 2 (hard), and one step
        // forward from there returns to 0 (easy).
        chooser.PreviousMode();
        Assert.Equal(GameDifficulty.hard, chooser.currentDifficultMode);
        chooser.NextMode();
        Assert.Equal(GameDifficulty.easy, chooser.currentDifficultMode);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(5, true)]
    public void Enough_launches_put_an_interstitial_before_an_event_scene(int launches, bool offered)
    {
        // Also makes sure an AdsManager exists, which the write to AdsManager.ins below needs.
        RewardedAds("none");
        Settings.Set("interstitialOutcome", "show");
        // With the play-count and interval limits at zero and the last ad times far in the past,
        // the launch count is what separates the two cases: 1 gives no ad, 5 gives one.
        GameConfig.NUMBER_PLAY_SONG_BEFORE_ADS = 0;
        GameConfig.ADS_INTERVAL_LONG = 0;
        AdsManager.ins!.lastCloseTimeMenu = AdsManager.ins.lastRewardTime = -1000000f;
        PrefsUtility.SetNumberTimePlayGame(launches);
        var mode = NewMode(out _);
        mode.OnClickEvent("event-x");
        Seconds(1.5f);
        // The event scene must open in both cases, so the interstitial may delay the change but
        // not replace it.
        Assert.Equal(new[] { "event-x" }, loads);
        Assert.Equal(offered ? 1 : 0, Count(LogLevel.Info, "stand-in shows \"Quảng cáo\""));
    }

    [Fact]
    public void An_unknown_scene_gives_the_screen_back()
    {
        var mode = NewMode(out _);
        mode.OnClickEvent("no-such-scene");
        Seconds(1.5f);
        // A failed change has to clear isBusy; the free play tap that follows proves that the
        // screen accepts input again.
        Assert.False(mode.isBusy);
        Assert.Empty(loads);
        mode.OnClickFreePlay();
        Seconds(1.5f);
        Assert.Equal(new[] { "LevelSelect" }, loads);
    }

    [Fact]
    public void A_locked_week_does_not_start_and_an_open_one_starts_its_first_song()
    {
        var level = NewLevelController();
        var mode = NewMode(out _);
        mode.OnClickStoryMode();
        Assert.True(mode.weekSelect!.ActiveSelf);

        // Nothing has been stored under CURRENT_WEEK_UNLOCK yet, so week 1 counts as locked and
        // the start is refused without leaving the screen busy.
        level.currentWeek = 1;
        mode.OnClickStartStoryMode();
        Seconds(3);
        Assert.False(mode.isBusy);
        Assert.Empty(loads);

        // A stored value of 1 opens week 1 itself, so the same press now starts the game.
        Store.SetInt(ModeSelectController.CURRENT_WEEK_UNLOCK, 1);
        mode.OnClickStartStoryMode();
        Seconds(3);
        Assert.Equal(new[] { "Game" }, loads);
        Assert.Equal(GameMode.StoryMode, level.gameMode);
        Assert.False(level.isTryWeek);
        // The song chosen for play must be the first of week 1, matched by id.
        Assert.Equal(level.GetWeekSong(1)[0].id, level.GetCurrentSong()!.id);
    }

    [Theory]
    [InlineData("grant", true)]
    [InlineData("skip", false)]
    [InlineData("fail", false)]
    public void A_locked_week_is_played_on_trial_after_a_rewarded_ad(string outcome, bool started)
    {
        // Set before the press, since the outcome decides everything below: only "grant" loads
        // "Game", marks the week as a trial and records the design event, while "skip" and "fail"
        // each show their own toast.
        RewardedAds(outcome);
        var level = NewLevelController();
        level.currentWeek = 2;
        var mode = NewMode(out _);
        mode.OnClickTryWeekWithAds();
        Seconds(3);
        Assert.Equal(started ? new[] { "Game" } : Array.Empty<string>(), loads);
        Assert.Equal(started, level.isTryWeek);
        // The event name ends in the week number, here 2 from currentWeek.
        Assert.Equal(started, Analytics.design.Contains("WeekSelect:TryWeek:2"));
        Assert.Equal(outcome == "skip" ? 1 : 0, Toasts("You skip ads! Finish ads to unlock character!"));
        Assert.Equal(outcome == "fail" ? 1 : 0, Toasts("No ads! Please try again later!"));
    }

    [Fact]
    public void A_week_without_songs_does_not_start()
    {
        var level = NewLevelController();
        level.currentWeek = 9;
        // Unlocking up to 20 rules out the lock as the reason for refusing week 9, which leaves
        // the missing songs; the logged error confirms it.
        Store.SetInt(ModeSelectController.CURRENT_WEEK_UNLOCK, 20);
        var mode = NewMode(out _);
        mode.OnClickStartStoryMode();
        Seconds(2);
        Assert.False(mode.isBusy);
        Assert.Empty(loads);
        Assert.Equal(1, Count(LogLevel.Error, "Week 9 has no songs"));
    }

    [Fact]
    public void The_character_button_follows_the_configuration()
    {
        GameConfig.IS_SHOW_CHARACTER_SELECT = 0;
        var hidden = NewMode(out _);
        Assert.False(hidden.gCharacterButton!.ActiveSelf);
        // A second screen is built because the button's visibility is checked on a freshly started
        // screen for each setting.
        GameConfig.IS_SHOW_CHARACTER_SELECT = 1;
        Assert.True(NewMode(out _).gCharacterButton!.ActiveSelf);
    }

    /// <summary>
    /// Builds a carousel with the given number of options, wired while inactive so that it starts
    /// with its options and both buttons known. Zero options is allowed and gives an empty array.
    /// </summary>
    CustomSelectOptionUI NewCarousel(bool loop, int options)
    {
        var e = new Entity("Carousel");
        e.SetActive(false);
        var c = e.AddComponent<CustomSelectOptionUI>();
        c.isCircleLoop = loop;
        c.optionObjs = Enumerable.Range(0, options).Select(i => new Entity("Option " + i)).ToArray();
        c.btnNext = new Entity("Next").AddComponent<Button>();
        c.btnPrevious = new Entity("Previous").AddComponent<Button>();
        e.SetActive(true);
        Frames(1);
        return c;
    }

    [Fact]
    public void A_carousel_without_wrap_stops_at_its_ends_and_refuses_bad_indexes()
    {
        var c = NewCarousel(false, 3);
        var heard = new List<int>();
        c.onNextAction = i => heard.Add(i);
        // Previous steps are recorded negated to tell them apart from next steps in the same list.
        c.onPreviousAction = i => heard.Add(-i);
        Assert.Equal(0, c.GetCurrentSelection());
        Assert.False(c.btnPrevious!.Entity.ActiveSelf);
        // At index 0 without wrap this call changes nothing and raises no callback, as the later
        // check of heard shows.
        c.SelectPrevious();
        Assert.Equal(0, c.GetCurrentSelection());

        // The button press moves from 0 to 1, the first SelectNext to 2, and the second finds the
        // end and is ignored, hence only 1 and 2 in heard.
        c.btnNext!.Press();
        c.SelectNext();
        c.SelectNext();
        Assert.Equal(2, c.GetCurrentSelection());
        Assert.False(c.btnNext.Entity.ActiveSelf);
        Assert.True(c.btnPrevious.Entity.ActiveSelf);
        Assert.Equal(new[] { 1, 2 }, heard);
        Assert.Equal(new[] { false, false, true }, c.optionObjs.Select(o => o.ActiveSelf));

        // 2 is the index already selected, while -1 and 3 lie just outside the valid range 0 to 2;
        // none of them may move the selection.
        foreach (var bad in new[] { 2, -1, 3 }) c.SetCurrentSelection(bad);
        Assert.Equal(2, c.GetCurrentSelection());
        c.SetCurrentSelection(0);
        Assert.Equal(0, c.GetCurrentSelection());
        Assert.Equal(new[] { 1, 2 }, heard); // setting the selection tells nobody
    }

    [Fact]
    public void A_carousel_with_wrap_goes_round()
    {
        var c = NewCarousel(true, 3);
        // Wrapping back from 0 gives 2, the last of three, and the next step forward returns to 0.
        c.SelectPrevious();
        Assert.Equal(2, c.GetCurrentSelection());
        c.SelectNext();
        Assert.Equal(0, c.GetCurrentSelection());
        // With no options there is no valid index, so the selection stays at -1 and stepping
        // either way must not throw.
        var empty = NewCarousel(true, 0);
        empty.SelectNext();
        empty.SelectPrevious();
        Assert.Equal(-1, empty.GetCurrentSelection());
    }
}
