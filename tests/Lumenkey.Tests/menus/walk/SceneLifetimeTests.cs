using System.Runtime.CompilerServices;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Gameplay;
using Lumenkey.Menus;
using Lumenkey.Testing;

namespace Lumenkey.Tests.Menus.Walk;

/// <summary>
/// A screen's pictures go with the screen, through the real scene builders: Home's art is let go
/// once a run is under way, and the run's stage once Home is back, with a toast shown on Home and
/// the autoplay driver playing (both live across scenes and once held the screen they last touched).
/// </summary>
[Collection("Engine")]
public sealed class SceneLifetimeTests : RealGameTest
{
    public override void Dispose()
    {
        LaunchOptions.Clear();
        base.Dispose();
    }

    static void CollectEverything()
    {
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
    }

    /// <summary>Weak references to the pictures of the live scene's images and sprites whose name starts so.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static List<(string name, WeakReference texture)> Pictures(string prefix)
    {
        var found = new List<(string, WeakReference)>();
        foreach (var image in Entity.FindAll<Image>())
            if (image.Sprite?.Texture is { } t && t.Name.StartsWith(prefix, StringComparison.Ordinal)) found.Add((t.Name, new WeakReference(t)));
        foreach (var sprite in Entity.FindAll<SpriteRenderer>())
            if (sprite.Sprite?.Texture is { } t && t.Name.StartsWith(prefix, StringComparison.Ordinal)) found.Add((t.Name, new WeakReference(t)));
        return found;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    WeakReference StartRun()
    {
        var level = LevelController.ins!;
        var song = level.listSong.First(s => s.isIncludeInBuild && s.id != "tutorial");
        Assert.True(level.StartGame(GameMode.FreePlay, song.id, false));
        Scenes.Load(LevelController.GameSceneName);
        Assert.True(Until(() => GameController.THIS is { } g && g.isPlaying(), 30), "the run never started");
        Assert.True(Until(() => AutoPlayDriver.Current?.pressCount > 0, 30), "the autoplay driver never pressed");
        return new WeakReference(GameController.THIS);
    }

    [Fact]
    public void Home_lets_go_of_the_last_run_and_a_run_of_home_with_a_toast_shown_and_the_autoplay_driver_playing()
    {
        LaunchOptions.Set("--autoplay", "");
        Open("Home");
        ToastManager.Instance!.showToast("Chào");
        Seconds(0.5f);
        var home = Pictures("home-");
        Assert.NotEmpty(home);

        var run = StartRun();
        var stage = Pictures("bg");
        Assert.NotEmpty(stage);
        Seconds(0.5f);
        CollectEverything();
        foreach (var (name, texture) in home) Assert.False(texture.IsAlive, $"Home's picture {name} is still held in the run");

        Open("Home");
        Seconds(0.5f);
        CollectEverything();
        Assert.False(run.IsAlive, "the run's game controller is still held on Home");
        foreach (var (name, texture) in stage) Assert.False(texture.IsAlive, $"the run's picture {name} is still held on Home");
    }

    /// <summary>
    /// The old screen's pictures are let go before the next screen is built (so its pictures are
    /// never decoded and uploaded beside them): when Home has just been built, nothing collected by
    /// the test, the run's stage and controller are gone already; and the same for Home's art when a
    /// run's scene has just been built.
    /// </summary>
    [Fact]
    public void The_old_screens_pictures_are_gone_before_the_next_screen_is_built()
    {
        LaunchOptions.Set("--autoplay", "");
        Open("Home");
        Seconds(0.5f);
        var home = Pictures("home-");
        Assert.NotEmpty(home);
        var homeAtBuild = new List<string>();
        var stageAtBuild = new List<string>();
        bool runAtBuild = true;
        List<(string name, WeakReference texture)> stage = new();
        WeakReference? run = null;
        void Built(string scene)
        {
            if (scene == LevelController.GameSceneName) homeAtBuild.AddRange(home.Where(p => p.texture.IsAlive).Select(p => p.name));
            else if (scene == "Home" && run != null)
            {
                runAtBuild = run.IsAlive;
                stageAtBuild.AddRange(stage.Where(p => p.texture.IsAlive).Select(p => p.name));
            }
        }
        Scenes.Loaded += Built;
        try
        {
            run = StartRun();
            Assert.Empty(homeAtBuild);
            stage = Pictures("bg");
            Assert.NotEmpty(stage);
            Seconds(0.5f);
            Scenes.Load("Home");
            engine.Step();
            Assert.Equal("Home", Scenes.ActiveName);
            Assert.False(runAtBuild, "the run's game controller was still held when Home was built");
            Assert.Empty(stageAtBuild);
        }
        finally { Scenes.Loaded -= Built; }
    }
}
