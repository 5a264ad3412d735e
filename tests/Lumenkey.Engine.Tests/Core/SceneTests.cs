/*
 * Checks how scenes are registered, loaded, held back and cancelled. The constructor registers two
 * scenes whose builders each make one named object, so finding that object by name tells which
 * scene is present. LoadNow switches within the call, Load waits for the end of the frame, and
 * LoadAsync returns an operation that advances as the engine is stepped. The two builder classes
 * are there for the assembly scan in the last test.
 */
using Lumenkey.Engine;

namespace Lumenkey.Engine.Tests.Core;

public sealed class ProbeSceneBuilder : ISceneBuilder
{
    public string SceneName => "ProbeScene";
    public void Build() => new Entity("probe-object");
}

/// <summary>
/// Implements the interface but cannot be instantiated, so the scan must pass over it instead of
/// trying to create it.
/// </summary>
public abstract class AbstractSceneBuilder : ISceneBuilder
{
    public string SceneName => "ShouldNotRegister";
    public abstract void Build();
}

public class SceneTests : EngineTestBase
{
    public SceneTests()
    {
        Scenes.Register("One", () => new Entity("one-object"));
        Scenes.Register("Two", () => new Entity("two-object"));
    }

    [Fact]
    public void Loading_replaces_the_scene_keeps_survivors_and_resets_scene_time()
    {
        var loaded = new List<string>();
        // Loaded is a static event, so the handler has to come off in the finally block or it
        // would go on being called in later tests. Removing it works because two delegates for the
        // same method and target compare equal.
        Scenes.Loaded += loaded.Add;
        try
        {
            Scenes.LoadNow("One");
            var keeper = new Entity("keeper");
            var keptChild = new Entity("kept-child", keeper.Transform);
            // Only the parent is marked; its child must survive the change along with it.
            keeper.KeepAcrossScenes();
            var nested = new Entity("nested", Entity.Find("one-object")!.Transform);
            nested.KeepAcrossScenes();                     // a child is moved to the root to be kept
            Assert.Null(nested.Transform.Parent);
            Engine.StepFrames(3, 0.0625f);
            // Three frames of 0.0625 s make 0.1875 s since LoadNow.
            Assert.Equal(0.1875, Time.SinceSceneLoad, 5);

            Scenes.Load("Two");
            Assert.NotNull(Entity.Find("one-object"));     // not before the end of the frame
            Engine.Step(0.0625f);
            Assert.Null(Entity.Find("one-object"));
            Assert.NotNull(Entity.Find("two-object"));
            Assert.True(keeper && keptChild && nested);
            Assert.Equal("Two", Scenes.ActiveName);
            // The 0.0625 s of the step that made the switch must not count, because the new scene
            // starts at the end of that frame.
            Assert.Equal(0, Time.SinceSceneLoad, 5);
            Assert.Equal(new[] { "One", "Two" }, loaded);
        }
        finally { Scenes.Loaded -= loaded.Add; }
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_changes_nothing()
    {
        Scenes.LoadNow("One");
        Scenes.Load("Nowhere");
        var op = Scenes.LoadAsync("Nowhere");
        Engine.Step();
        Assert.Equal("One", Scenes.ActiveName);
        Assert.NotNull(Entity.Find("one-object"));
        // An operation for an unknown scene ends with an error instead of staying open, so code
        // waiting on it is not stuck.
        Assert.True(op.IsDone);
        Assert.NotNull(op.Error);
        // One error comes from Load and one from LoadAsync.
        Assert.Equal(2, Count(LogLevel.Error, "\"Nowhere\" does not exist"));
    }

    [Fact]
    public void Async_load_reports_progress_and_can_hold_activation()
    {
        Scenes.LoadNow("One");
        var op = Scenes.LoadAsync("Two");
        op.AllowActivation = false;
        bool completed = false;
        op.Completed += _ => completed = true;
        var progress = new List<float>();
        for (int i = 0; i < 5; i++) { Engine.Step(); progress.Add(MathF.Round(op.Progress, 2)); }
        // Progress grows by 0.3 a frame and stops at 0.9 while activation is held; the step to 1
        // comes only with the switch itself.
        Assert.Equal(new[] { 0.3f, 0.6f, 0.9f, 0.9f, 0.9f }, progress);
        Assert.False(op.IsDone);
        Assert.Equal("One", Scenes.ActiveName);

        op.AllowActivation = true;
        Engine.Step();
        Assert.True(op.IsDone && completed);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Two", Scenes.ActiveName);
    }

    [Fact]
    public void A_held_async_load_can_be_dropped_or_superseded()
    {
        Scenes.LoadNow("One");
        var op = Scenes.LoadAsync("Two");
        op.AllowActivation = false;
        // Four frames bring the load to its held point, so the cancel hits an operation that is
        // waiting to activate.
        Engine.StepFrames(4);
        op.Cancel();
        Engine.StepFrames(2);
        Assert.True(op.IsDone && op.IsCanceled);
        Assert.Equal("One", Scenes.ActiveName);

        var first = Scenes.LoadAsync("Two");
        first.AllowActivation = false;
        // A later plain load takes the place of the held one, which must end as cancelled and not
        // stay pending.
        Scenes.Load("One");
        Engine.Step();
        Assert.True(first.IsCanceled);
    }

    [Fact]
    public void Builders_are_found_in_an_assembly()
    {
        int n = Scenes.RegisterAllFrom(typeof(SceneTests).Assembly);
        Assert.True(n >= 1);
        Assert.True(Scenes.Exists("ProbeScene"));
        Assert.False(Scenes.Exists("ShouldNotRegister"));
        Scenes.LoadNow("ProbeScene");
        Assert.NotNull(Entity.Find("probe-object"));
    }
}
