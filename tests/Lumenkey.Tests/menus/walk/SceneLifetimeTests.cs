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
    public SceneLifetimeTests() => DrawingSystem.CollectHeadless = true;

    public override void Dispose()
    {
        DrawingSystem.CollectHeadless = false;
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

    /// <summary>A run of the first song, the autoplay driver pressing; <paramref name="afterFirstFrame"/> is checked after the run's first frame.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    WeakReference StartRun(Action? afterFirstFrame = null)
    {
        var level = LevelController.ins!;
        var song = level.listSong.First(s => s.isIncludeInBuild && s.id != "tutorial");
        Assert.True(level.StartGame(GameMode.FreePlay, song.id, false));
        Scenes.Load(LevelController.GameSceneName);
        if (afterFirstFrame != null)
        {
            engine.StepFrames(2); // the frame that loads the run, and the run's first
            Assert.Equal(LevelController.GameSceneName, Scenes.ActiveName);
            afterFirstFrame();
        }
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
    /// The old screen's pictures are let go in the next screen's first frame (before it draws, so
    /// its pictures are never uploaded beside them), nothing collected by the test: the run's stage
    /// and controller after Home's first frame, Home's art after the run's first frame.
    /// </summary>
    [Fact]
    public void The_old_screens_pictures_are_gone_after_the_next_screens_first_frame()
    {
        LaunchOptions.Set("--autoplay", "");
        Open("Home");
        Seconds(0.5f);
        var home = Pictures("home-");
        Assert.NotEmpty(home);
        var run = StartRun(afterFirstFrame: () => Assert.Empty(home.Where(p => p.texture.IsAlive).Select(p => p.name)));
        var stage = Pictures("bg");
        Assert.NotEmpty(stage);
        Seconds(0.5f);
        Scenes.Load("Home");
        engine.StepFrames(2);
        Assert.Equal("Home", Scenes.ActiveName);
        Assert.False(run.IsAlive, "the run's game controller was still held after Home's first frame");
        Assert.Empty(stage.Where(p => p.texture.IsAlive).Select(p => p.name));
        Assert.NotEmpty(Pictures("home-"));
    }
}
