/*
 * Checks how LevelController orders the songs and walks through them. GameConfig.WEEK_SORT_SEED
 * decides the order of the weeks when the list is built; StartGame picks a song or a week, and
 * NextSong moves on, unlocking weeks and closing week scores on the way. The seed and
 * WeekBannerCount are static, so they reach beyond one controller, while unlocks and best scores
 * are read back from the preferences.
 */
using Lumenkey.Core;
using Lumenkey.Engine;
using Lumenkey.Gameplay;

namespace Lumenkey.Tests.Core;

[Collection("Engine")]
public class PlayOrderTests : GameTestBase
{
    /// <summary>
    /// Each row gives a seed and the text Describe must return. The numbers after the bar are
    /// places in the sorted order, not catalogue weeks: with seed 21 birch comes first and becomes
    /// week 0, while tutorial and amber move to week 1.
    /// </summary>
    public static TheoryData<int, string> Seeds => new()
    {
        // catalogue weeks: 0 tutorial amber*, 1 birch*, 2 cedar*, 3 dune, 4 elm
        { 123456789, "tutorial,amber_one,amber_two,birch_one,birch_two,cedar_one,cedar_two,dune_one,elm_one | 0,0,0,1,1,2,2,3,4" },
        { 21, "birch_one,birch_two,tutorial,amber_one,amber_two,cedar_one,cedar_two,dune_one,elm_one | 0,0,1,1,1,2,2,3,4" },
        { 1123, "tutorial,amber_one,amber_two,birch_one,birch_two,cedar_one,cedar_two,dune_one,elm_one | 0,0,0,1,1,2,2,3,4" },
        { 312, "cedar_one,cedar_two,tutorial,amber_one,amber_two,birch_one,birch_two,dune_one,elm_one | 0,0,1,1,1,2,2,3,4" },
    };

    static string Describe(LevelController level)
        => string.Join(",", level.listSong.Select(s => s.id)) + " | " + string.Join(",", level.listSong.Select(s => s.week));

    [Theory]
    [MemberData(nameof(Seeds))]
    public void The_seed_orders_the_weeks_and_a_rebuild_gives_the_same_list(int seed, string expected)
    {
        // The seed must be in place before the controller is created, because the first list is
        // compared without a rebuild.
        GameConfig.WEEK_SORT_SEED = seed;
        var level = NewLevelController();
        Assert.Equal(expected, Describe(level));
        level.UpdateListSong();
        Assert.Equal(expected, Describe(level));
        // Goes through the list of another seed and back, so a rebuild that sorted the current
        // list instead of the catalogue order would show up here.
        GameConfig.WEEK_SORT_SEED = 123456789;
        level.UpdateListSong();
        GameConfig.WEEK_SORT_SEED = seed;
        level.UpdateListSong();
        Assert.Equal(expected, Describe(level));
    }

    [Fact]
    public void Unknown_song_or_empty_week_is_refused_and_nothing_changes()
    {
        var level = NewLevelController();
        Assert.True(level.StartGame(GameMode.FreePlay, "birch_two"));
        Assert.Equal("birch_two", level.GetCurrentSong()!.id);
        Assert.Equal(1, level.currentWeek);
        // A score that a refused start would wipe if it reset the run before looking up the song.
        level.currentScore = 50;

        Assert.False(level.StartGame(GameMode.FreePlay, "no-such-song"));
        Assert.Equal("birch_two", level.GetCurrentSong()!.id);
        Assert.Equal(GameMode.FreePlay, level.gameMode);
        Assert.Equal(50, level.currentScore);
        Assert.Equal(1, Count(LogLevel.Error, "Can not find level id no-such-song"));

        // No song has week 42, so story mode finds nothing to start and must leave the mode and
        // the current song as they were.
        level.currentWeek = 42;
        Assert.False(level.StartGame(GameMode.StoryMode, ""));
        Assert.Equal(GameMode.FreePlay, level.gameMode);
        Assert.Equal("birch_two", level.GetCurrentSong()!.id);
    }

    [Fact]
    public void Story_mode_unlocks_the_next_week_and_a_trial_never_does()
    {
        var level = NewLevelController();
        // Week 0 holds tutorial, amber_one and amber_two, so the third NextSong is the one that
        // crosses into week 1.
        level.currentWeek = 0;
        Assert.True(level.StartGame(GameMode.StoryMode, ""));
        Assert.True(level.CanUnlockSong());
        Assert.Equal("amber_one", level.NextSong()!.id);
        Assert.Equal("amber_two", level.NextSong()!.id);
        Assert.Equal("birch_one", level.NextSong()!.id); // week 1 > unlocked 0: week 1 unlocked
        Assert.Equal(1, Preferences.GetInt("current-week-unlock"));

        // Removes the unlock stored above; otherwise the last check would find that key and not
        // one written by the trial.
        Preferences.DeleteAll();
        level.currentWeek = 1;
        Assert.True(level.StartGame(GameMode.StoryMode, "", isTryWeek: true));
        Assert.False(level.CanUnlockSong());
        Assert.Equal("birch_two", level.NextSong()!.id);
        Assert.Null(level.NextSong()); // the trial ends at the week's last song
        Assert.False(Preferences.HasKey("current-week-unlock"));
    }

    [Fact]
    public void Scores_add_up_in_a_week_and_start_afresh_in_the_next()
    {
        var level = NewLevelController();
        level.currentWeek = 0;
        level.StartGame(GameMode.StoryMode, "");
        level.AddScore(100);
        level.NextSong();
        level.AddScore(50);
        Assert.Equal(150, level.weekScore);
        level.NextSong();
        level.NextSong();
        level.AddScore(30); // birch_one: week 1
        // The week score restarts on entering week 1 while the run's score goes on: 100 + 50 = 150
        // for week 0, then 30 for week 1 and 180 in all.
        Assert.Equal(30, level.weekScore);
        Assert.Equal(180, level.currentScore);
        Assert.Equal(150, GameStatic.getHighScore("week-0"));
        Assert.Equal(30, GameStatic.getHighScore("week-1"));
        Assert.Equal(180, GameStatic.getHighScore("mode-story"));
        Assert.Equal(100, GameStatic.getHighScore("tutorial"));
    }

    [Fact]
    public void Weeks_and_banners()
    {
        var level = NewLevelController();
        // A static hook that outlives this controller, hence the reset to 0 in the finally block.
        LevelController.WeekBannerCount = () => 2;
        try
        {
            // The five weeks run from 0 to 4; two banners add 5 and 6, so week 6 is the banner
            // with index 1.
            Assert.Equal(4, level.GetMaxWeekLocal());
            Assert.Equal(6, level.GetMaxWeek());
            level.currentWeek = 6;
            Assert.Equal(1, level.GetWeekBannerIndex());
            Assert.Equal(new[] { "Đội Lumen", "Birch", "Cedar", "Dune", "Elm" }, level.GetListWeekName());
        }
        finally { LevelController.WeekBannerCount = () => 0; }
    }

    [Fact]
    public void A_pack_song_is_next_only_when_its_week_pack_is_loaded()
    {
        var level = NewLevelController();
        Assert.True(level.StartGame(GameMode.FreePlay, "dune_one"));
        Assert.Null(level.NextSong()); // elm_one lives in a week pack not loaded
    }
}
