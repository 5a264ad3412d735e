/*
 * Checks that a sequence plays its child tweens and callbacks at the right times, also when it
 * loops, runs backwards, is killed or loses a target. Two helpers make linear tweens on two float
 * fields, so a value at a given time is a simple fraction of the way. Tests advance the engine in
 * steps of 0.1 s and compare the fields and a log of callbacks with the timeline.
 */
using System.Numerics;
using Lumenkey.Engine.Tests.Core;
using Lumenkey.Engine.Tweening;

namespace Lumenkey.Engine.Tests.Tweening;

public class SequenceTests : EngineTestBase
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the values start at zero and the log starts
    /// empty.
    /// </summary>
    float _a, _b;
    readonly List<string> _log = new();

    /// <summary>
    /// The start value comes from the getter, which lets a later tween on the same field carry on
    /// from where an earlier one ended.
    /// </summary>
    Tweener<float> A(float to, float d) => Tweens.To(() => _a, x => _a = x, to, d).SetEase(Ease.Linear);
    Tweener<float> B(float to, float d) => Tweens.To(() => _b, x => _b = x, to, d).SetEase(Ease.Linear);

    [Fact]
    public void Append_join_insert_interval_and_callbacks_keep_their_places_on_the_timeline()
    {
        var s = Tweens.Sequence()
            .Append(A(1, 1))                 // 0..1
            .Join(B(1, 0.5f))                // 0..0.5
            .AppendCallback(() => _log.Add($"cb@{_a:0.0}"))
            .AppendInterval(0.5f)            // 1..1.5
            .Append(A(3, 1))                 // 1.5..2.5, starts from where the first left it
            .InsertCallback(2, () => _log.Add("two"));
        s.OnComplete(() => _log.Add("done"));
        // 1 + 0.5 + 1: the joined tween runs beside the first and adds no time.
        Assert.Equal(2.5f, s.Duration, 4);

        Engine.StepFrames(5, 0.1f);
        Assert.Equal(0.5f, _a, 3);
        Assert.Equal(1, _b, 3);
        Engine.StepFrames(5, 0.1f);
        // The callback sits at the end of the first tween and sees its final value, 1.0, not the
        // one from the step before.
        Assert.Equal(new[] { "cb@1.0" }, _log);
        Engine.StepFrames(5, 0.1f);          // the interval: nothing moves
        Assert.Equal(1, _a, 3);
        Engine.StepFrames(5, 0.1f);
        // At 2.0 s the second tween is half-way from 1 to 3.
        Assert.Equal(2, _a, 3);
        Engine.StepFrames(6, 0.1f);
        Assert.Equal(3, _a);
        Assert.Equal(new[] { "cb@1.0", "two", "done" }, _log);
        Assert.Equal(0, Tweens.ActiveCount); // its children never ran on their own
    }

    [Fact]
    public void Killing_with_complete_runs_the_rest_in_order_and_without_complete_runs_nothing()
    {
        var s = Tweens.Sequence().Append(A(1, 1)).AppendCallback(() => _log.Add("mid")).Append(B(5, 1));
        s.OnComplete(() => _log.Add("done"));
        Engine.StepFrames(2, 0.1f);
        // Killed at 0.2 s, before the callback and the second tween are reached; completing still
        // has to run both and then OnComplete.
        s.Kill(complete: true);
        Assert.Equal((1f, 5f), (_a, _b));
        Assert.Equal(new[] { "mid", "done" }, _log);

        _log.Clear();
        _a = _b = 0;
        var t = Tweens.Sequence().Append(A(1, 1)).AppendCallback(() => _log.Add("mid"));
        Engine.StepFrames(2, 0.1f);
        t.Kill();
        Engine.StepFrames(20, 0.1f);
        Assert.Empty(_log);
        // Without completing, the value stays where the kill found it: 0.2 s of a 1 s tween.
        Assert.Equal(0.2f, _a, 3);
    }

    [Fact]
    public void Restart_loops_put_children_back_and_fire_callbacks_every_loop()
    {
        int calls = 0;
        var s = Tweens.Sequence().AppendInterval(0.3f).AppendCallback(() => calls++).Append(A(1, 0.2f));
        s.SetLoops(-1).SetId("voice");       // an endless voice loop, as a dialog makes one
        Engine.StepFrames(10, 0.1f);         // two loops of 0.5 s
        // The callback is due at 0.3 s and 0.8 s within the first second.
        Assert.Equal(2, calls);
        Engine.Step(0.1f);                    // into the third loop's pause: the child is back at its start
        Assert.Equal(0, _a, 3);
        // Killing by id ends the endless loop; the count must not grow during the next second.
        Tweens.Kill("voice");
        Engine.StepFrames(10, 0.1f);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Yoyo_sequences_play_their_children_backwards()
    {
        var s = Tweens.Sequence().Append(A(1, 0.5f)).Append(B(1, 0.5f));
        s.SetLoops(2, LoopType.Yoyo);
        Engine.StepFrames(10, 0.1f);
        Assert.Equal(1, _a, 4);
        Assert.Equal(1, _b, 4);
        Engine.StepFrames(3, 0.1f);           // 0.3 s back: b half-way down, a untouched
        // Going back, b plays first: 0.3 of its 0.5 s are undone, leaving 1 - 0.6 = 0.4. Its turn
        // ends at 0.5 s, and a starts moving after that.
        Assert.Equal(0.4f, _b, 3);
        Assert.Equal(1, _a, 3);
        // Brings the total to 2.1 s, just past the two loops of 1 s.
        Engine.StepFrames(8, 0.1f);
        Assert.Equal(0, _a, 4);
        Assert.Equal(0, _b, 4);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void A_child_whose_target_dies_drops_out_and_the_rest_plays_on()
    {
        var e = new Entity("doomed");
        var s = Tweens.Sequence().Append(e.Transform.TweenMoveX(5, 1)).Join(A(1, 1));
        Engine.StepFrames(3, 0.1f);
        // Removes the target at 0.3 s, while both children are running; the other one must still
        // reach its end without an error in the log.
        EngineObject.Destroy(e);
        Engine.StepFrames(10, 0.1f);
        Assert.Equal(1, _a);
        Assert.False(s.IsActive);
        Assert.Equal(0, Count(LogLevel.Error, "Tween"));
    }

    [Fact]
    public void A_tween_cannot_sit_in_two_sequences()
    {
        var t = A(1, 1);
        Tweens.Sequence().Append(t);
        // The first sequence keeps the tween; the second refuses it with a warning and stays
        // empty.
        var other = Tweens.Sequence().Append(t);
        Assert.Equal(0, other.Count);
        Assert.Equal(1, Count(LogLevel.Warn, "one sequence"));
    }
}
