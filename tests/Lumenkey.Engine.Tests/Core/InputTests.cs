/*
 * Checks how injected keys, taps, touches and text reach a game through the static InputState.
 * Each test injects first, steps the engine once so that the frame takes the input in, and then
 * reads the state that frame shows. Key events, downs, ups and text hold for a single frame, while
 * GetKey stays true until a release has been read, so an extra Step between injecting and
 * asserting changes the result.
 */
using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Input;
using InputState = Lumenkey.Engine.Input.Input;

namespace Lumenkey.Engine.Tests.Core;

public class InputTests : EngineTestBase
{
    /// <summary>
    /// Joins the frame's touches into one string, so a single comparison covers their number, order
    /// and phases; a frame without touches gives "".
    /// </summary>
    private static string Touches() =>
        string.Join(" ", InputState.Touches.Select(t => $"{t.FingerId}:{t.Phase}"));

    [Fact]
    public void Keys_go_down_and_up_as_events_stamped_with_their_frames_read_and_press_no_finger()
    {
        InputState.InjectKey(Key.D, true);
        Engine.Step();
        double pressed = Time.RealSeconds;
        Assert.Equal(new[] { new KeyEvent(Key.D, true, pressed) }, InputState.KeyEvents);
        Assert.True(InputState.GetKeyDown(Key.D) && InputState.GetKey(Key.D));
        Assert.Empty(InputState.Touches);   // a key is a key: what it plays is the game's to say

        Engine.Step();
        Assert.Empty(InputState.KeyEvents);
        Assert.False(InputState.GetKeyDown(Key.D));
        Assert.True(InputState.GetKey(Key.D));

        // Events keep the order of injection, so D's release must be listed ahead of F's press
        // although both fall in the same frame and carry the same time.
        InputState.InjectKey(Key.D, false);
        InputState.InjectKeyPress(Key.F);     // down this frame, up the next
        Engine.Step();
        double next = Time.RealSeconds;
        Assert.True(next > pressed);
        Assert.Equal(new[] { new KeyEvent(Key.D, false, next), new KeyEvent(Key.F, true, next) }, InputState.KeyEvents);
        Engine.Step();
        Assert.Equal(new[] { new KeyEvent(Key.F, false, Time.RealSeconds) }, InputState.KeyEvents);
        Assert.True(InputState.GetKeyUp(Key.F));
    }

    [Fact]
    public void A_tap_injected_in_one_go_is_seen_down_then_up_and_moves_carry_a_delta()
    {
        InputState.InjectTap(new Vector2(50, 60));
        Engine.Step();
        Assert.Equal("0:Began", Touches());
        Assert.Equal(new Vector2(50, 60), InputState.MousePosition);
        Engine.Step();
        Assert.Equal("0:Ended", Touches());
        Engine.Step();
        Assert.Equal("", Touches());

        InputState.InjectTouch(3, TouchPhase.Began, new Vector2(10, 10));
        Engine.Step();
        InputState.InjectTouch(3, TouchPhase.Moved, new Vector2(15, 12));
        Engine.Step();
        // Single throws if finger 0 of the earlier tap were still listed. The delta is the new
        // position less the previous frame's: (15, 12) - (10, 10) = (5, 2).
        var t = InputState.Touches.Single();
        Assert.Equal((3, TouchPhase.Moved, new Vector2(5, 2)), (t.FingerId, t.Phase, t.DeltaPosition));
        InputState.InjectTouch(3, TouchPhase.Canceled, new Vector2(15, 12));
        Engine.Step();
        Assert.Equal("3:Canceled", Touches());
    }

    [Fact]
    public void Key_press_text_and_the_back_key()
    {
        InputState.InjectKeyPress(Key.Escape);
        InputState.InjectText("Việt");
        Engine.Step();
        Assert.True(InputState.BackPressed);
        Assert.Equal("Việt", InputState.InputString);
        Engine.Step();
        Assert.False(InputState.BackPressed);
        Assert.True(InputState.GetKeyUp(Key.Escape));
        Assert.Equal("", InputState.InputString);
        Assert.False(Engine.IsQuitting);   // Esc never quits by itself
    }
}
