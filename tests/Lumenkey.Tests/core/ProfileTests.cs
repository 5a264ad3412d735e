/*
 * Checks the player's profile, GameStatic, against real preferences and a real data folder. The
 * profile walks the catalogue that the level controller supplies, so most cases create that
 * controller first and the profile second. Unlocks, best scores, coins and lists are then changed
 * through the profile and compared with its getters or with the raw preference keys. Cases that
 * depend on start-up work or on waiting step frames by hand.
 */
using Lumenkey.Core;
using Lumenkey.Engine;
using Lumenkey.Gameplay;

namespace Lumenkey.Tests.Core;

[Collection("Engine")]
public class ProfileTests : GameTestBase
{
    /// <summary>
    /// The set-up runs when the stored version is below 16 and then stores 16. With 16 already
    /// there it does nothing, so even the default song stays locked in that row.
    /// </summary>
    public static TheoryData<string, string[], string[]> UnlockCases => new()
    {
        // name, preferences before (key=value), songs unlocked after
        { "fresh store: only the default song", new string[0], new[] { "tutorial" } },
        { "three views on a locked song", new[] { "ads_song_birch_one=3" }, new[] { "tutorial", "birch_one" } },
        { "two views are not enough once a song is unlocked", new[] { "ads_song_birch_one=2" }, new[] { "tutorial" } },
        { "three stars on the previous song", new[] { "high_score_star_amber_one=3" }, new[] { "tutorial", "amber_one", "amber_two" } },
        { "old store at version 16 is left alone", new[] { "setup_song_data_version=16", "ads_song_birch_one=3" }, new string[0] },
        { "an older version runs again", new[] { "setup_song_data_version=15", "ads_song_birch_one=3" }, new[] { "tutorial", "birch_one" } },
    };

    [Theory]
    [MemberData(nameof(UnlockCases))]
    public void Unlock_set_up_on_fresh_and_old_stores(string name, string[] before, string[] unlocked)
    {
        // The store is filled before the profile exists, because the unlock set-up reads it when
        // the profile is created.
        foreach (var kv in before)
        {
            var parts = kv.Split('=');
            Preferences.SetInt(parts[0], int.Parse(parts[1]));
        }
        NewLevelController();
        var profile = NewProfile();
        var actual = profile.CatalogueSongs.Where(s => profile.isSongUnlock(s.id)).Select(s => s.id).ToArray();
        // The order counts as well as the content, and the row's name goes into the message
        // because the data alone would not tell which case failed.
        Assert.True(unlocked.SequenceEqual(actual), name + ": " + string.Join(",", actual));
        Assert.Equal(16, Preferences.GetInt("setup_song_data_version"));
    }

    [Fact]
    public void Unlock_set_up_waits_for_the_catalogue_and_stores_the_version_only_when_done()
    {
        var profile = NewProfile(); // no level controller yet: no catalogue to walk
        // The version is the mark that the set-up is done. Storing it without a catalogue would
        // make later runs skip the unlocks.
        Assert.Equal(0, Preferences.GetInt("setup_song_data_version"));
        Assert.False(profile.isSongUnlock("tutorial"));

        NewLevelController();
        // The profile was created too early, so it has to notice the catalogue by itself in a
        // later frame.
        Frames(2);
        Assert.True(profile.isSongUnlock("tutorial"));
        Assert.Equal(16, Preferences.GetInt("setup_song_data_version"));
    }

    [Fact]
    public void Launches_are_counted_once_per_run_not_per_profile()
    {
        NewLevelController();
        NewProfile();
        Frames(1);
        // Both profiles and the direct call below ask for a count, yet the result must stay 1.
        NewProfile(); // a second scene's profile
        Frames(1);
        PrefsUtility.CountGameLaunch(); // the home screen counting as well
        Assert.Equal(1, PrefsUtility.GetNumberTimePlayGame());
    }

    [Fact]
    public void The_long_lived_profile_stands_for_the_active_scene()
    {
        Scenes.Register("Game", () => new Entity("GameRoot"));
        Scenes.Register("Home", () => new Entity("HomeRoot"));
        NewLevelController();
        var e = new Entity("GameStatic");
        // Kept inactive so that followActiveScene is set before the component starts working;
        // switching the entity on is the last step.
        e.SetActive(false);
        var profile = e.AddComponent<GameStatic>();
        profile.followActiveScene = true;
        // Without this the scene load would take the profile away with the old scene.
        e.KeepAcrossScenes();
        e.SetActive(true);
        Scenes.Load("Game");
        Frames(2);
        Assert.Equal(ScreenKind.GAME_SCREEN, GameStatic.ins!.currentScreen);
        Scenes.Load("Home");
        Frames(2);
        // The same instance must still be the current one, with only its screen changed from game
        // to main menu.
        Assert.Same(profile, GameStatic.ins);
        Assert.Equal(ScreenKind.MAIN_MENU_SCREEN, profile.currentScreen);
    }

    [Fact]
    public void Best_values_keep_the_higher_and_cap_stars()
    {
        Assert.True(GameStatic.saveHighScore("x", 100));
        Assert.False(GameStatic.saveHighScore("x", 100));
        // An equal or lower value returns false and leaves the stored 100 alone; true means a new
        // best.
        Assert.False(GameStatic.saveHighScore("x", 99));
        Assert.Equal(100, GameStatic.getHighScore("x"));
        Assert.True(GameStatic.saveHighScoreStar("x", 5));
        Assert.Equal(3, GameStatic.getHighScoreStar("x"));
        // 4 is capped to 3 before the comparison, and 3 does not beat the stored 3, so this is no
        // new best.
        Assert.False(GameStatic.saveHighScoreStar("x", 4));
    }

    [Fact]
    public void Recent_unlock_list_keeps_the_last_two_oldest_first()
    {
        NewLevelController();
        var p = NewProfile();
        p.setLastSongsUnlock("a");
        Assert.Equal(new[] { "a" }, p.getListLastSongsUnlock());
        p.setLastSongsUnlock("b");
        p.setLastSongsUnlock("c");
        // Adding "c" to "a,b" drops the oldest entry, and the rest is stored as one
        // comma-separated string.
        Assert.Equal("b,c", Preferences.GetString("last_songs_unlock"));
        Assert.Equal(new[] { "b", "c" }, p.getListLastSongsUnlock());
    }

    [Fact]
    public void Random_unlock_can_draw_every_locked_song()
    {
        NewLevelController();
        var p = NewProfile();
        var drawn = new HashSet<string>();
        // A fixed seed makes the 40 draws the same on every run, so the checks after the loop
        // cannot fail by chance.
        RandomUtility.Shared = new Random(7);
        for (int i = 0; i < 40; i++)
        {
            // exactly two locked songs
            foreach (var s in p.CatalogueSongs) p.setSongStatus(s.id, 1);
            p.setSongStatus("dune_one", 0);
            p.setSongStatus("elm_one", 0);
            p.unlockRandomSong();
            // One of the two locked songs has just been opened, so if it is not dune_one it must
            // be elm_one.
            drawn.Add(p.isSongUnlock("dune_one") ? "dune_one" : "elm_one");
        }
        // A draw whose upper bound left out the last entry would return dune_one 40 times.
        Assert.Contains("elm_one", drawn); // the last locked song
        Assert.Contains("dune_one", drawn);

        foreach (var s in p.CatalogueSongs) p.setSongStatus(s.id, 1);
        p.setSongStatus("elm_one", 0);
        // With a single locked song left there is no choice, so this draw must hit it.
        p.unlockRandomSong();
        Assert.True(p.isSongUnlock("elm_one"));
        p.unlockRandomSong(); // none locked: nothing happens
        Assert.Empty(p.getListSongLocked());
    }

    [Fact]
    public void Catalogue_walks()
    {
        NewLevelController();
        var p = NewProfile(); // tutorial unlocked by the set-up
        Assert.Empty(p.getListSongIDToUnlock("", 0));
        // The walk starts after the given song and takes the next two locked ones.
        Assert.Equal(new[] { "amber_two", "birch_one" }, p.getListSongIDToUnlock("amber_one", 2));
        Assert.Equal(0, p.getFirstSongLock()); // locked song at 1 → row 0
        p.setSongStatus("tutorial", 0);
        // The row is one less than the index of the first locked song. Here that index is 0, so
        // the row is held at 0 instead of becoming -1.
        Assert.Equal(0, p.getFirstSongLock());
        foreach (var s in p.CatalogueSongs) p.setSongStatus(s.id, 1);
        // With nothing locked the answer is 0 as well.
        Assert.Equal(0, p.getFirstSongLock());
        Assert.Equal("tutorial", p.getPreviousSong("amber_one")!.id);
        // The walk does not wrap round: the first song has no previous one and the last has no
        // next.
        Assert.Null(p.getPreviousSong("tutorial"));
        Assert.Null(p.getNextSong("elm_one"));
        Assert.Null(p.getSongByID("nope"));
    }

    [Fact]
    public void Coins_and_diamonds_saturate_instead_of_wrapping()
    {
        NewLevelController();
        var p = NewProfile();
        p.setPlayerCoin(int.MaxValue - 5);
        // int.MaxValue - 5 + 100 is 95 too many for an int and would wrap to a negative balance.
        p.addPlayerCoin(100);
        Assert.Equal(int.MaxValue, p.getPlayerCoin());
        Preferences.SetInt("num_diamond", int.MinValue + 1);
        // int.MinValue + 1 - 10 is 9 below the smallest int, so the sum stops at int.MinValue.
        Assert.Equal(int.MinValue, GameStatic.addDiamond(-10));
    }

    [Fact]
    public void Song_files_and_lists()
    {
        NewLevelController();
        var p = NewProfile();
        // The id matches whatever its letter case.
        Assert.True(p.hasSongData("AMBER_One"));
        Assert.False(p.hasSongData("../secret"));
        Assert.False(p.hasSongData("downloaded"));
        // A JSON file named after the song in the data folder is enough to count as song data.
        File.WriteAllText(Path.Combine(DataDir, "downloaded.json"), "{}");
        Assert.True(p.hasSongData("downloaded"));

        p.setListNewSong("a");
        Assert.Single(p.getListNewSongs());
        p.setListNewSong("a,");
        // The second call replaces the first list, and splitting "a," at the comma keeps the empty
        // piece, hence two entries.
        Assert.Equal(new[] { "a", "" }, p.getListNewSongs());
        Assert.Empty(p.getListSongsExtra());
        p.addSongExtra("x");
        p.addSongExtra("y");
        // Unlike the new-song list above, this one is appended to.
        Assert.Equal("x,y", Preferences.GetString("list_song_extra_id"));
        Assert.Equal(1, Preferences.GetInt("recent_add_new_songs"));
        Assert.Equal(5, p.getListSongVersion());
        Assert.Equal("tutorial", p.getLastSongID());
    }

    [Fact]
    public void Audio_readiness_checks_the_names_the_player_loads()
    {
        NewLevelController();
        var p = NewProfile();
        var vocal = p.getSongByID("amber_one")!;
        var music = Path.Combine(DataDir, "MusicData");
        Directory.CreateDirectory(music);
        // The audio files are empty throughout, so readiness depends on names and not on content.
        File.WriteAllText(Path.Combine(music, "amber_one.mp3"), "");
        Assert.False(p.HasSongAudioFile(vocal)); // the plain name is not what is played
        File.WriteAllText(Path.Combine(music, "amber_one_Inst.mp3"), "");
        Assert.False(p.HasSongAudioFile(vocal));
        // A song with a vocal track is ready once both its _Inst and its _Voices file exist.
        File.WriteAllText(Path.Combine(music, "amber_one_Voices.mp3"), "");
        Assert.True(p.HasSongAudioFile(vocal));
        var plain = p.getSongByID("tutorial")!; // no vocal track: one file
        File.WriteAllText(Path.Combine(music, "tutorial.mp3"), "");
        Assert.True(p.HasSongAudioFile(plain));
    }

    [Fact]
    public void Waiting_for_a_missing_chart_ends_with_the_overlay_closed()
    {
        NewLevelController();
        var p = NewProfile();
        var song = new Lumenkey.Menus.Song("not-downloaded", "", "X", "Y", false, true, true, false);
        bool called = false;
        // Shortened from 10 so that the four seconds stepped below run well past the limit.
        GameStatic.SongFilesTimeoutSeconds = 2f;
        p.PlaySong(song, () => called = true);
        Assert.True(AlphaLoading.IsOpen);
        Seconds(4f);
        // Giving up must not run the callback, since it stands for a song that is ready to play.
        Assert.False(called);
        Assert.False(AlphaLoading.IsOpen);
        Assert.Equal(1, Count(LogLevel.Error, "did not arrive"));
        GameStatic.SongFilesTimeoutSeconds = 10f;
    }
}
