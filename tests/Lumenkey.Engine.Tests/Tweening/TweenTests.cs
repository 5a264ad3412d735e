/*
 * Checks the tween engine by running it against plain fields, transforms, UI components and a
 * text, with time moved on by hand. A test starts tweens, steps the engine in frames of 0.1 s, and
 * then compares the value with what the elapsed time should give. Nothing moves between steps,
 * except where a kill with completion jumps to the end at once. The tests also count callbacks,
 * active tweens and logged errors, so a tween that lingers after its end, its kill or its target's
 * destruction shows up as well.
 */
using System.Numerics;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.Tests.Core;
using Lumenkey.Engine.Tweening;

namespace Lumenkey.Engine.Tests.Tweening;

public class TweenTests : EngineTestBase
{
    float _v;
    /// <summary>
    /// Linear easing makes the expected value simple arithmetic: starting from 0, it is the target
    /// times elapsed time over duration. The tween reads and writes the field, so whatever is in _v
    /// when it starts is its starting point.
    /// </summary>
    Tweener<float> Value(float to, float duration) => Tweens.To(() => _v, x => _v = x, to, duration).SetEase(Ease.Linear);

    [Fact]
    public void A_tween_moves_over_its_duration_after_its_delay_and_completes_once()
    {
        int completes = 0, updates = 0;
        Value(10, 1).SetDelay(0.5f).OnUpdate(() => updates++).OnComplete(() => completes++);
        // 0.3 s is still inside the 0.5 s delay, so nothing may have been written.
        Engine.StepFrames(3, 0.1f);
        Assert.Equal(0, _v);
        // At 1.0 s in all, 0.5 s lies behind the delay: half of the 1 s duration, hence 5.
        Engine.StepFrames(7, 0.1f);
        Assert.Equal(5, _v, 3);
        // The tween ends at 1.5 s and the steps run on to 2.0 s, so a second completion would be
        // counted too.
        Engine.StepFrames(10, 0.1f);
        Assert.Equal(10, _v);
        Assert.Equal(1, completes);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.True(updates >= 2);
    }

    [Fact]
    public void Kill_stops_where_it_is_and_kill_with_complete_jumps_to_the_end()
    {
        int completes = 0;
        var a = Value(10, 1).OnComplete(() => completes++);
        Engine.StepFrames(2, 0.1f);
        // A plain kill leaves the value reached at 0.2 s, which is 2, and raises no completion.
        a.Kill();
        Engine.StepFrames(5, 0.1f);
        Assert.Equal(2, _v, 3);
        Assert.Equal(0, completes);
        Assert.False(a.IsActive);

        // Back to 0, or the second tween would start from the 2 left behind and not stand at 1
        // after one frame.
        _v = 0;
        var b = Value(10, 1).OnComplete(() => completes++);
        Engine.Step(0.1f);
        Assert.Equal(1, _v, 3);
        // Completion happens inside the call: the end value and the callback are checked without
        // another step.
        b.Kill(complete: true);
        Assert.Equal(10, _v);
        Assert.Equal(1, completes);
        b.Kill(complete: true); // a second kill changes nothing
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Endless_loops_run_until_killed_by_id_and_yoyo_comes_back()
    {
        Value(1, 1).SetLoops(-1, LoopType.Yoyo).SetId("pulse");
        var seen = new List<float>();
        // seen[i] holds the value after (i + 1) * 0.1 s, so index 9 is 1.0 s, index 14 is 1.5 s
        // and index 19 is 2.0 s.
        for (int i = 0; i < 40; i++) { Engine.Step(0.1f); seen.Add(_v); }
        Assert.Equal(1, seen[9], 3);   // end of the first (forward) loop
        Assert.Equal(0.5f, seen[14], 3); // half-way back
        Assert.Equal(0, seen[19], 3);  // back at the start
        Assert.True(Tweens.IsTweening("pulse"));
        // Kill returns how many tweens it stopped.
        Assert.Equal(1, Tweens.Kill("pulse"));
        Assert.False(Tweens.IsTweening("pulse"));
        float at = _v;
        Engine.StepFrames(5, 0.1f);
        Assert.Equal(at, _v);

        int steps = 0, completes = 0;
        // Three loops of 0.5 s take 1.5 s of the 2.0 s stepped. The last loop counts as a step as
        // well as the completion, and the value ends at 2, so loops do not add up to 6.
        Value(2, 0.5f).SetLoops(3).OnStepComplete(() => steps++).OnComplete(() => completes++);
        Engine.StepFrames(20, 0.1f);
        Assert.Equal(3, steps);
        Assert.Equal(1, completes);
        Assert.Equal(2, _v);
    }

    [Fact]
    public void Scaled_tweens_freeze_at_time_scale_zero_and_unscaled_ones_do_not()
    {
        float scaled = 0, unscaled = 0;
        Tweens.To(() => scaled, x => scaled = x, 1, 1).SetEase(Ease.Linear);
        // SetUpdate(true) puts this tween on unscaled time; the one above follows TimeScale.
        Tweens.To(() => unscaled, x => unscaled = x, 1, 1).SetEase(Ease.Linear).SetUpdate(true);
        Time.TimeScale = 0;
        // The finally block restores the scale even if a step throws, so that time does not stay
        // frozen for code that runs later.
        try { Engine.StepFrames(5, 0.1f); }
        finally { Time.TimeScale = 1; }
        Assert.Equal(0, scaled);
        Assert.Equal(0.5f, unscaled, 3);
    }

    [Fact]
    public void A_destroyed_target_stops_its_tween_quietly()
    {
        var e = new Entity("box");
        int completes = 0;
        e.Transform.TweenMove(new Vector3(10, 0, 0), 1).SetEase(Ease.Linear).OnComplete(() => completes++);
        Engine.StepFrames(3, 0.1f);
        EngineObject.Destroy(e);
        Engine.Step(0.1f);
        // These 2 s go well past the tween's 1 s duration, so one that survived its target would
        // have completed by now.
        Engine.StepFrames(20, 0.1f);
        Assert.Equal(0, completes);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Equal(0, Count(LogLevel.Error, "Tween"));
    }

    [Fact]
    public void A_failing_setter_stops_only_its_own_tween()
    {
        // The setter throws on its first call. One "boom" in the log after five frames shows that
        // the tween is dropped then and not tried again, while the healthy one reaches 0.5 and
        // stays active.
        Tweens.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1, 1);
        Value(1, 1);
        Engine.StepFrames(5, 0.1f);
        Assert.Equal(0.5f, _v, 3);
        Assert.Equal(1, Count(LogLevel.Error, "boom"));
        Assert.Equal(1, Tweens.ActiveCount);
    }

    [Fact]
    public void Kill_by_target_reaches_the_extension_tweens_of_that_object()
    {
        var e = new Entity("card");
        var t = e.Transform;
        t.TweenScale(2, 1);
        t.TweenRotate(90, 1);
        // The extension methods register the transform as the target, which is what lets one call
        // find both tweens, here before any frame has run.
        Assert.Equal(2, Tweens.Kill(t));
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Eases_start_at_zero_end_at_one_and_overshoot_where_they_should()
    {
        // Going through the enum brings a newly added ease under the end-point check by itself.
        foreach (Ease ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0, Easing.Evaluate(ease, 0), 4);
            Assert.Equal(1, Easing.Evaluate(ease, 1), 4);
        }
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.8f) > 1);
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0);
        Assert.True(Easing.Evaluate(Ease.OutQuad, 0.5f) > 0.5f);
        Assert.Equal(0.5f, Easing.Evaluate(Ease.InOutCubic, 0.5f), 4);
    }

    [Fact]
    public void Property_tweens_reach_their_targets()
    {
        var e = new Entity("ui", rect: true);
        var sr = e.AddComponent<SpriteRenderer>();
        var group = e.AddComponent<CanvasGroup>();
        e.RectTransform!.TweenAnchorPos(new Vector2(30, -40), 0.5f);
        var local = new Entity("l").Transform;
        local.TweenMoveLocal(new Vector3(1, 2, 0), 0.5f);
        sr.TweenColor(Color.Red, 0.5f);
        group.TweenFade(0.25f, 0.5f);
        var child = new Entity("c");
        child.Transform.TweenMoveY(3, 0.5f);
        child.Transform.TweenScale(new Vector3(2, 2, 1), 0.5f);
        // 1 s is twice the 0.5 s duration. The exact comparisons below therefore rely on the last
        // update landing on the target itself, without a rounding remainder.
        Engine.StepFrames(10, 0.1f);
        Assert.Equal(new Vector2(30, -40), e.RectTransform!.AnchoredPosition);
        Assert.Equal(new Vector3(1, 2, 0), local.LocalPosition);
        Assert.Equal(Color.Red, sr.Color);
        Assert.Equal(0.25f, group.Alpha);
        Assert.Equal(3, child.Transform.Position.Y);
        Assert.Equal(new Vector3(2, 2, 1), child.Transform.LocalScale);
    }

    [Fact]
    public void Typewriter_reveals_characters_and_keeps_tags_whole()
    {
        var text = new Entity("t", rect: true).AddComponent<Text>();
        const string line = "Xin <color=#FF0000>chào</color> bạn";
        text.TweenText(line, 1.2f); // 12 visible characters, one per 0.1 s
        var shown = new List<string>();
        for (int i = 0; i < 12; i++) { Engine.Step(0.1f); shown.Add(text.Content); }
        // After 0.4 s four characters are out, the space included. The opening tag waits until a
        // character inside it is shown.
        Assert.Equal("Xin ", shown[3]);
        // Six characters reach into the coloured word, so the closing tag is supplied although the
        // text before it is unfinished.
        Assert.Equal("Xin <color=#FF0000>ch</color>", shown[5]);
        Assert.Equal(line, shown[11]);
        foreach (var s in shown)
            Assert.Equal(s.Split('<').Length, s.Split('>').Length); // never a cut tag
    }

    [Fact]
    public void A_shake_wanders_within_its_strength_and_ends_where_it_began()
    {
        var t = new Entity("cam").Transform;
        t.LocalPosition = new Vector3(1, 1, -10);
        t.TweenShakePosition(0.45f, 0.3f, vibrato: 20);
        float farthest = 0;
        // Five frames make 0.5 s, so the last sample falls after the 0.45 s shake has ended; the
        // earlier ones catch it moving.
        for (int i = 0; i < 5; i++)
        {
            Engine.Step(0.1f);
            var d = t.LocalPosition - new Vector3(1, 1, -10);
            Assert.Equal(0, d.Z);
            farthest = Math.Max(farthest, new Vector2(d.X, d.Y).Length());
        }
        Engine.StepFrames(3, 0.1f);
        // 1.42 is just above the square root of 2: X and Y may each reach 0.3, which puts a corner
        // about 0.424 away. The lower bound proves that it moved at all.
        Assert.InRange(farthest, 0.01f, 0.3f * 1.42f);
        Assert.Equal(new Vector3(1, 1, -10), t.LocalPosition);

        var r = new Entity("icon").Transform;
        r.TweenShakeRotation(0.3f, 10);
        Engine.StepFrames(5, 0.1f);
        Assert.Equal(0, r.LocalRotation, 4);
    }
}
