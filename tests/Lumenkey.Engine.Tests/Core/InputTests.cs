using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Input;
using InputState = Lumenkey.Engine.Input.Input;

namespace Lumenkey.Engine.Tests.Core;

public class InputTests : EngineTestBase
{
    private static string Touches() =>
        string.Join(" ", InputState.Touches.Select(t => $"{t.FingerId}:{t.Phase}"));

    [Fact]
    public void Lane_keys_press_fingers_at_the_lane_centres_with_phases()
    {
        InputState.LaneScreenX[0] = 100; InputState.LaneScreenX[3] = 400; InputState.LaneScreenY = 800;
        var steps = new (Action act, string expected)[]
        {
            (() => InputState.InjectKey(Key.D, true), "10:Began"),
            (() => { }, "10:Stationary"),
            (() => InputState.InjectKey(Key.K, true), "10:Stationary 13:Began"),
            (() => InputState.InjectKey(Key.Left, true), "10:Stationary 13:Stationary"),   // same lane as D
            (() => InputState.InjectKey(Key.D, false), "10:Stationary 13:Stationary"),     // Left still holds it
            (() => { InputState.InjectKey(Key.Left, false); InputState.InjectKey(Key.K, false); }, "10:Ended 13:Ended"),
            (() => { }, ""),
            (() => { InputState.InjectKey(Key.J, true); InputState.InjectKey(Key.Up, false); InputState.InjectKey(Key.F, true); }, "11:Began 12:Began"),
        };
        for (int i = 0; i < steps.Length; i++)
        {
            steps[i].act();
            Engine.Step();
            Assert.True(steps[i].expected == Touches(), $"step {i}: {Touches()}");
        }
        var lane0 = new Vector2(100, 800);
        InputState.InjectKey(Key.D, true);
        Engine.Step();
        Assert.Equal(lane0, InputState.Touches.Single(t => t.FingerId == 10).Position);
        Assert.True(InputState.GetKeyDown(Key.D) && InputState.GetKey(Key.D));
        Engine.Step();
        Assert.False(InputState.GetKeyDown(Key.D));
        Assert.True(InputState.GetKey(Key.D));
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
