/*
 * Checks a scroll view under drags, flings, the wheel and positions set from code. The tests read
 * the content's AnchoredPosition, which the view changes as it scrolls, and compare it with the
 * finger's path or the number of wheel steps. Most use MakeScroll, whose content is 700 longer
 * than its view; the sideways strip and the button test build their own. Inertia is switched off
 * where a release must not move the content any further.
 */
using System.Numerics;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.Tests.Drawing;
using Lumenkey.Engine.UI;

namespace Lumenkey.Engine.Tests.UI;

public class ScrollTests : InterfaceTestBase
{
    /// <summary>A 300 x 300 view at the screen's centre over content 1000 high, anchored at the top.</summary>
    ScrollRect MakeScroll(MovementType movement = MovementType.Elastic)
    {
        var canvas = MakeCanvas();
        var view = Rect("view", canvas.Transform, 0, 0, 300, 300);
        With<Image>(view);
        With<RectMask>(view);
        var content = Rect("content", view.Transform, 0, 0, 0, 1000).RectTransform!;
        // Anchors and pivot at the top make AnchoredPosition.Y the distance scrolled: 0 at the top
        // and 1000 - 300 = 700 at the bottom.
        content.AnchorMin = new Vector2(0, 1); content.AnchorMax = new Vector2(1, 1); content.Pivot = new Vector2(0.5f, 1);
        var s = With<ScrollRect>(view, x => { x.Content = content; x.Horizontal = false; x.MovementType = movement; });
        Step();
        return s;
    }

    [Fact]
    public void Dragging_moves_the_content_and_the_normalized_position_follows()
    {
        var s = MakeScroll();
        var seen = new List<Vector2>();
        s.OnValueChanged.AddListener(seen.Add);
        // Without this the content would glide on after the finger lifts and the 200 px below
        // would not hold.
        s.Inertia = false;
        Assert.Equal(1, s.VerticalNormalizedPosition, 3);
        Drag(Screen(0, -100), Screen(0, 100), steps: 10);      // finger up 200 px: content up 200
        Near(200, s.Content!.AnchoredPosition.Y, 1);
        // The normalized position runs from 1 at the top to 0 at the bottom, so 200 of 700 gives
        // about 0.714.
        Near(1 - 200f / 700, s.VerticalNormalizedPosition, 0.005f);
        Assert.NotEmpty(seen);
        Near(s.VerticalNormalizedPosition, seen[^1].Y, 0.01f);

        // Setting the position moves the content at once, with no step needed: 0 gives 700, and
        // 0.5 gives 350.
        s.VerticalNormalizedPosition = 0;                       // the bottom end
        Near(700, s.Content.AnchoredPosition.Y, 0.01f);
        s.NormalizedPosition = new Vector2(0, 0.5f);
        Near(350, s.Content.AnchoredPosition.Y, 0.01f);
        Assert.Equal(0, s.Content.AnchoredPosition.X);          // never moves across
    }

    [Fact]
    public void Past_an_end_the_content_stretches_and_springs_back_or_stops_when_clamped()
    {
        var s = MakeScroll();
        Drag(Screen(0, 100), Screen(0, -100), steps: 10, release: false);   // pull down 200 past the top
        float pulled = s.Content!.AnchoredPosition.Y;
        // The finger stays down, so the stretch is measured before the spring starts. The content
        // follows the finger past the end, but by less than its 200 px.
        Assert.InRange(pulled, -199, -1);                                  // damped, not 1:1
        // Lifts the finger that the drag left down; only then does the content spring back, within
        // 60 frames.
        Input.Input.InjectTouch(0, Input.TouchPhase.Ended, Screen(0, -100));
        Step(60);
        Near(0, s.Content.AnchoredPosition.Y, 0.5f);

        var c = MakeScroll(MovementType.Clamped);
        Drag(Screen(0, 100), Screen(0, -100), steps: 10);
        Assert.Equal(0, c.Content!.AnchoredPosition.Y, 3);
        Drag(Screen(0, -140), Screen(0, 140), steps: 2);          // a fling towards the bottom end
        // The fling gets time to run on, after which the content must still lie between its two
        // ends.
        Step(120);
        Assert.InRange(c.Content.AnchoredPosition.Y, 0, 700.01f);
    }

    [Fact]
    public void A_fling_keeps_moving_after_release_and_slows_to_a_stop()
    {
        var s = MakeScroll();
        Drag(Screen(0, -120), Screen(0, 0), steps: 3);           // fast: 40 px a frame
        float atRelease = s.Content!.AnchoredPosition.Y;
        Assert.True(s.Velocity.Y > 0);
        Step(10);
        float later = s.Content.AnchoredPosition.Y;
        // The finger is gone, so these 20 px or more come from the remaining velocity alone.
        Assert.True(later > atRelease + 20, $"{atRelease} -> {later}");
        Step(600);
        // Compared exactly: the slowing movement must come to a real stop and not creep on at a
        // tiny speed.
        Assert.Equal(Vector2.Zero, s.Velocity);
        Assert.InRange(s.Content.AnchoredPosition.Y, 0, 700.5f);

        s.Inertia = false;
        // Back to the top, so that the second drag has the same room as the first.
        s.VerticalNormalizedPosition = 1;
        Drag(Screen(0, -120), Screen(0, 0), steps: 3);
        float stop = s.Content.AnchoredPosition.Y;
        Step(10);
        Assert.Equal(stop, s.Content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void The_ordinary_wheel_runs_a_sideways_strip_along_its_length()
    {
        var canvas = MakeCanvas();
        var view = Rect("strip", canvas.Transform, 0, 0, 300, 100);
        With<Image>(view);
        var content = Rect("content", view.Transform, 0, 0, 1000, 0).RectTransform!;
        // Anchored and pivoted at the left edge, the content starts with X at its highest, and X
        // falls as later cells come in.
        content.AnchorMin = new Vector2(0, 0); content.AnchorMax = new Vector2(0, 1); content.Pivot = new Vector2(0, 0.5f);
        var s = With<ScrollRect>(view, x => { x.Content = content; x.Vertical = false; x.MovementType = MovementType.Clamped; });
        Step();
        var pointer = Engine.GetSystem<PointerSystem>()!;
        float start = content.AnchoredPosition.X;
        // The wheel turns along Y only, but the view has Vertical off, so the turn is applied to
        // X.
        pointer.Scroll(Screen(0, 0), new Vector2(0, -2));         // towards the user: the later cells come in from the right
        Assert.True(content.AnchoredPosition.X < start - 1, $"the strip stayed at {content.AnchoredPosition.X}");
        // Nine steps back are far more than the two taken forward; clamping stops the strip at its
        // start.
        pointer.Scroll(Screen(0, 0), new Vector2(0, 9));
        Near(start, content.AnchoredPosition.X, 0.01f);             // and back to its start, clamped
    }

    [Fact]
    public void The_wheel_scrolls_the_view_under_the_pointer()
    {
        var s = MakeScroll(MovementType.Clamped);
        var pointer = Engine.GetSystem<PointerSystem>()!;
        pointer.Scroll(Screen(0, 0), new Vector2(0, -2));         // two steps towards the user: down the list
        // One wheel step moves the content 60 px, so two make 120.
        Near(120, s.Content!.AnchoredPosition.Y, 0.01f);
        pointer.Scroll(Screen(0, 0), new Vector2(0, 5));
        Assert.Equal(0, s.Content.AnchoredPosition.Y, 3);         // clamped at the top
        // The view reaches 150 from the centre, so a pointer 300 away is not over it.
        pointer.Scroll(Screen(0, 300), new Vector2(0, -2));       // outside the view: nothing
        Assert.Equal(0, s.Content.AnchoredPosition.Y, 3);
        // From here the wheel goes through the input layer and not straight to the pointer system,
        // so the pointer must first be placed over the view, and the turn takes effect in the next
        // Step.
        Input.Input.InjectTouch(0, Input.TouchPhase.Ended, Screen(0, 0));   // the mouse over the view, no press
        Input.Input.InjectMouseWheel(new Vector2(0, -1));
        Step();
        Near(60, s.Content.AnchoredPosition.Y, 0.01f);
    }

    [Fact]
    public void A_button_in_scrolled_content_clicks_on_a_tap_but_not_when_the_finger_scrolls()
    {
        var canvas = MakeCanvas();
        var view = Rect("view", canvas.Transform, 0, 0, 300, 300);
        With<Image>(view);
        var content = Rect("content", view.Transform, 0, 0, 0, 1000).RectTransform!;
        content.AnchorMin = new Vector2(0, 1); content.AnchorMax = new Vector2(1, 1); content.Pivot = new Vector2(0.5f, 1);
        var s = With<ScrollRect>(view, x => { x.Content = content; x.Horizontal = false; x.Inertia = false; });
        var be = Rect("play", content, 0, -150, 200, 100);    // hung from the content's top: centred in the view
        // With both anchors at the content's top, the -150 is measured from there, which is the
        // middle of the 300 high view while it is unscrolled.
        be.RectTransform!.AnchorMin = be.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        With<Image>(be);
        int clicks = 0;
        With<Button>(be).OnClick.AddListener(() => clicks++);
        Step();
        Assert.NotNull(view.GetComponent<RectMask>());          // the view clips its content by itself
        Tap(Screen(0, 0));
        Assert.Equal(1, clicks);
        // The press begins 20 px below the button's centre, within its 100 px height, then travels
        // 60 px. That makes it a scroll, so the content moves and the click count stays at 1.
        Drag(Screen(0, -20), Screen(0, 40), steps: 4);          // starts on the button, scrolls the list
        Assert.Equal(1, clicks);
        Near(60, s.Content!.AnchoredPosition.Y, 0.5f);
        Assert.False(be.GetComponent<Button>()!.IsPressed);
    }
}
