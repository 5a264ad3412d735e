using System.Text.Json;
using Lumenkey.Core;
using Lumenkey.Engine;
using Lumenkey.Gameplay;
using Lumenkey.Menus;

namespace Lumenkey.Tests.Menus.Walk;

/// <summary>The back key, the settings panel and the boosts in the shipped screens, pressed as a player would.</summary>
[Collection("Engine")]
public sealed class BackKeyAndSettingsTests : RealGameTest
{
    static GameController Game => GameController.THIS!;
    static Entity Panel(string name) => Entity.FindAll<BackTarget>(true).First(t => t.Entity.Name == name).Entity;

    /// <summary>From the song list, the first song's play; returns once the run plays.</summary>
    void StartFirstSong()
    {
        Open("LevelSelect");
        Tap("PlayButton");
        Assert.True(Until(() => Scenes.ActiveName == "Game" && GameController.THIS != null && Game.gameState == GameState.PLAYING
            && ButtonNamed("BtnPause") != null, 40f), "the run never started");
    }

    [Fact]
    public void Back_closes_the_topmost_panel_then_does_what_the_screens_own_button_does()
    {
        // Home: back opens the exit popup and keeps it up; over the settings panel it closes the panel first.
        Open("Home");
        Back();
        var exit = Entity.FindFirst<ExitGamePopup>()!;
        Assert.True(exit.gShow!.ActiveSelf);
        Back();
        Assert.True(exit.gShow.ActiveSelf);
        Tap(exit.btnNo!);
        Assert.False(exit.gShow.ActiveSelf);
        Tap("BtnSetting");
        Assert.True(Panel("SettingPanel").ActiveSelf);
        Back();
        Assert.False(Panel("SettingPanel").ActiveSelf);
        Assert.False(exit.gShow.ActiveSelf);

        // The song list's back leads to the mode screen, whose back (its home button) leads home.
        Open("LevelSelect");
        Back();
        Assert.True(Until(() => Scenes.ActiveName == "ModeSelect" && !AlphaLoading.IsOpen));
        Tap("BtnStoryMode");
        Assert.True(Panel("WeekSelectOverlay").ActiveSelf);
        Back();
        Assert.False(Panel("WeekSelectOverlay").ActiveSelf);
        Assert.Equal("ModeSelect", Scenes.ActiveName);
        Back();
        Assert.True(Until(() => Scenes.ActiveName == "Home"));

        // In a run: back pauses; over the pause panel's settings it closes them; then it plays on through the count-down.
        StartFirstSong();
        Back();
        Assert.Equal(GameState.PAUSE, Game.gameState);
        var pause = Panel("PausePanel");
        Assert.True(pause.ActiveSelf);
        Tap(ButtonNamed("BtnSetting", pause));
        Assert.True(Panel("SettingPanel").ActiveSelf);
        Back();
        Assert.False(Panel("SettingPanel").ActiveSelf);
        Assert.True(pause.ActiveSelf);
        Assert.Equal(GameState.PAUSE, Game.gameState);
        Back();
        Assert.False(pause.ActiveSelf);
        Assert.Equal(GameState.PREPARING, Game.gameState);
        Assert.True(Game.gameUI!.gStartGameCountDown!.ActiveSelf);
        Assert.True(Until(() => Game.gameState == GameState.PLAYING, 5f));

        // After a loss: back on the revival offer skips it; back on the game-over panel goes home (the song list).
        Game.gameUI.ShowReplayScreen();
        Seconds(0.2f);
        Back();
        Assert.False(Game.gameUI.gReplayScreen!.ActiveSelf);
        Assert.True(Until(() => Game.gameUI.gGameOver!.ActiveInHierarchy, 5f));
        Back();
        Assert.True(Until(() => Scenes.ActiveName == "LevelSelect", 10f));
    }

    [Fact]
    public void Settings_changed_on_the_pause_panel_act_on_the_running_game()
    {
        StartFirstSong();
        Back();
        Tap(ButtonNamed("BtnSetting", Panel("PausePanel")));
        var panel = Panel("SettingPanel");
        var settings = panel.GetComponent<SettingController>()!;
        Assert.Equal("0ms", settings.txtDelayTime!.Content);

        // The offset: two steps of 50 ms move where the run places its next tiles by 0.1 s of travel.
        float before = Game.SpawnY(10f);
        Tap(ButtonNamed("BtnAddDelay", panel));
        Tap(ButtonNamed("BtnAddDelay", panel));
        Assert.Equal("100ms", settings.txtDelayTime.Content);
        Assert.Equal(before + Game.boxSpeed * 0.1f, Game.SpawnY(10f), 3);
        Tap(ButtonNamed("BtnMinusDelay", panel));
        Assert.Equal(50f, SettingController.timeNoteDelay);

        // Music and effects go silent at the press, and come back on the second.
        var audio = AudioManager2.Instance;
        Tap(ButtonNamed("BtnBGMusic", panel));
        Assert.Equal(0f, audio.musicSource!.Volume);
        Assert.Contains("BG MUSIC : <color=#FBAF5E>OFF", settings.txtBGMusic!.Content);
        Tap(ButtonNamed("BtnSfx", panel));
        Assert.All(audio.audioSourcesSFX, s => Assert.Equal(0f, s.Volume));
        Tap(ButtonNamed("BtnBGMusic", panel));
        Assert.Equal(AudioManager2.DEFAULT_MUSIC_VALUE * audio.musicVolumeScale, audio.musicSource.Volume, 3);

        Tap(ButtonNamed("BtnOpponentNote", panel));
        Assert.False(SettingController.isDisplayOpNote);
        Tap(ButtonNamed("BtnVibration", panel));
        Assert.False(SettingController.isVibration);
    }

    [Fact]
    public void Boosts_taken_in_a_song_cell_change_the_next_run_only()
    {
        Open("LevelSelect");
        var cell = Entity.FindAll<SongUI>().First(c => c.Entity.ActiveInHierarchy && c.playButton!.ActiveSelf);
        string song = cell.songID;
        var boosts = cell.gBoosts!.GetComponentsInChildren<BoostItem>();
        Assert.Equal(new[] { "x2", "x0.8", "x2" }, boosts.Select(b => b.txtInfo!.Content));
        var health = boosts.First(b => b.boostType == BoostType.Health);
        var speedUp = boosts.First(b => b.boostType == BoostType.SpeedUp);
        Tap(health.GetComponent<Engine.UI.Button>()!, 1f);
        Tap(speedUp.GetComponent<Engine.UI.Button>()!, 1f);
        Assert.True(health.gInUse!.ActiveSelf);
        Assert.True(speedUp.gInUse!.ActiveSelf);
        var events = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"));
        Assert.Contains(events, l => l.Contains("\"BoostItem:Health:" + song + "\"", StringComparison.Ordinal));
        Assert.Contains(events, l => l.Contains("\"BoostItem:SpeedUp:" + song + "\"", StringComparison.Ordinal));

        Tap(ButtonNamed("PlayButton", cell.Entity));
        Assert.True(Until(() => GameController.THIS != null && Game.gameState == GameState.PLAYING, 40f));
        float boostedSpeed = Game.GetSpeedRate();
        int boostedHealth = Game.healthBar!.maxHealth;
        // Leaving the run clears the boosts: the next run of the same song plays plain.
        Back();
        Tap(ButtonNamed("BtnExit", Panel("PausePanel")));
        Assert.True(Until(() => Scenes.ActiveName == "LevelSelect" && !AlphaLoading.IsOpen, 20f));
        Seconds(0.3f);
        Assert.DoesNotContain(Entity.FindAll<BoostItem>(), b => b.gInUse!.ActiveInHierarchy);
        Tap("PlayButton");
        Assert.True(Until(() => Scenes.ActiveName == "Game" && GameController.THIS != null && Game.gameState == GameState.PLAYING, 40f));
        Assert.Equal(boostedSpeed, Game.GetSpeedRate() * GameConfig.BOOST_SPEED_UP_RATE, 3);
        Assert.Equal(boostedHealth, Game.healthBar!.maxHealth * (int)GameConfig.BOOST_HEALTH_RATE);
    }
}
