using System.Numerics;
using Lumenkey.Core;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.Input;
using Lumenkey.Gameplay;
using Lumenkey.Platform;

namespace Lumenkey.Tests.Gameplay.Run;

/// <summary>The run's lanes: keys of the settings, key fingers with their stamps, touches the interface keeps, touches to lanes.</summary>
[Collection("Engine")]
public class LaneInputTests
{
    static string Touches(LaneInput lanes) =>
        string.Join(" ", lanes.Touches.Select(t => $"{t.FingerId}:{t.Phase}"));

    [Fact]
    public void The_lane_keys_come_from_the_settings_and_a_setting_that_cannot_be_read_keeps_the_default()
    {
        var cases = new (string text, Key key, int lane)[]
        {
            ("D Left | F Down | J Up | K Right", Key.Left, 0),
            ("q | w | o | p", Key.O, 2),
            ("A S | D | F | G H", Key.H, 3),
            ("D | F | J", Key.D, -1),            // three lanes
            ("D | F | J | Banana", Key.D, -1),   // no such key
            ("D | F | J | D", Key.D, -1),        // one key, two lanes
            ("D | F | J | Escape", Key.D, -1),   // the back key
            ("D | F | | K", Key.D, -1),          // a lane without a key
            ("D | F | J | 12", Key.D, -1),       // a number is no key name
        };
        foreach (var (text, key, lane) in cases)
        {
            var keys = LaneKeys.Parse(text, out var error);
            if (lane < 0) { Assert.True(keys == null && error != null, text); continue; }
            Assert.True(keys != null, text + ": " + error);
            Assert.Equal(lane, keys!.LaneOf(key));
        }

        try
        {
            Settings.Set(LaneKeys.Setting, "D | F");
            Assert.Same(LaneKeys.Default, LaneKeys.FromSettings());

            // A run reads its keys from the settings: Q plays lane 0, and D plays nothing.
            Settings.Set(LaneKeys.Setting, "Q | W | O | P");
            var chart = RunBoard.Chart(120, (0.6f, new[] { (0, true, 0f) }), (1.2f, new[] { (0, true, 0f) }));
            using var b = new RunBoard(chart);
            var g = b.Game;
            Assert.Equal(0, g.laneInput.Keys.LaneOf(Key.Q));
            Assert.Equal(-1, g.laneInput.Keys.LaneOf(Key.D));
            Assert.True(b.StepUntil(() => g.isMusicStarted));
            Assert.True(b.StepUntil(() => b.MusicTime >= 0.6f + 0.225f - 0.01f, 5));
            Input.InjectKeyPress(Key.Q);
            b.Step(2);
            Assert.Equal(Judgement.PERFECT, b.LiveBoxes().First(x => x.boxID == 1).judgement);
            Assert.True(b.StepUntil(() => b.MusicTime >= 1.2f + 0.225f - 0.01f, 5));
            Input.InjectKeyPress(Key.D);
            b.Step(2);
            Assert.False(b.LiveBoxes().First(x => x.boxID == 2).isTouched);
        }
        finally { Settings.Set(LaneKeys.Setting, null); }
    }

    [Fact]
    public void A_lane_key_is_a_finger_on_its_lane_on_the_tap_line_and_each_press_and_release_keeps_its_time()
    {
        using var b = new RunBoard(RunBoard.Chart(120, (4f, new[] { (0, true, 0f) })));
        var lanes = b.Game.laneInput;
        b.Step();   // the board puts the key fingers on its lanes at the end of a frame
        var steps = new (Action act, string touches)[]
        {
            (() => Input.InjectKey(Key.D, true), "10:Began"),
            (() => { }, "10:Stationary"),
            (() => Input.InjectKey(Key.K, true), "10:Stationary 13:Began"),
            (() => Input.InjectKey(Key.Left, true), "10:Stationary 13:Stationary"),   // the same lane as D
            (() => Input.InjectKey(Key.D, false), "10:Stationary 13:Stationary"),     // Left still holds it
            (() => { Input.InjectKey(Key.Left, false); Input.InjectKey(Key.K, false); }, "10:Ended 13:Ended"),
            (() => { }, ""),
            (() => { Input.InjectKey(Key.J, true); Input.InjectKey(Key.Up, false); Input.InjectKey(Key.F, true); }, "11:Began 12:Began"),
        };
        for (int i = 0; i < steps.Length; i++)
        {
            steps[i].act();
            b.Step();
            Assert.True(steps[i].touches == Touches(lanes), $"step {i}: {Touches(lanes)}");
        }
        // Lane 2's finger is where its marker meets the tap line on the screen.
        var onScreen = b.Camera.WorldToScreen(new Vector3(b.Game.defaulBoxPos[2].Position.X, b.TapY, 0));
        Assert.Equal(new Vector2(onScreen.X, onScreen.Y), lanes.Touches.Single(t => t.FingerId == 12).Position);
        Assert.Equal(lanes.KeyPosition(2), lanes.Touches.Single(t => t.FingerId == 12).Position);
        Assert.True(lanes.IsKeyDown(2) && lanes.IsKeyDown(1) && !lanes.IsKeyDown(0));
        double pressed = Time.RealSeconds;
        Assert.Equal(pressed, lanes.KeyPressedAt(2));
        Assert.Equal(new[] { new LaneInput.LaneKeyEvent(1, true, pressed), new LaneInput.LaneKeyEvent(2, true, pressed) },
            lanes.KeyEvents.OrderBy(e => e.Lane));

        b.Step(3);
        Input.InjectKey(Key.J, false);
        Input.InjectKey(Key.Escape, true);   // not a lane key: no lane event
        b.Step();
        Assert.Equal(new[] { new LaneInput.LaneKeyEvent(2, false, Time.RealSeconds) }, lanes.KeyEvents);
        Assert.True(Time.RealSeconds > pressed);

        // A key already held when the lanes start reading is no press.
        var late = new LaneInput();
        late.Update();
        Assert.Equal("11:Stationary", Touches(late));
    }

    [Fact]
    public void A_touch_that_began_on_the_interface_is_no_lane_touch_to_its_end_and_touches_keep_finger_order()
    {
        using var b = new RunBoard(RunBoard.Chart(120, (4f, new[] { (0, true, 0f) })));
        var lanes = b.Game.laneInput;
        var canvas = UiFactory.CreateCanvas("Overlay", 10);
        var panel = UiFactory.CreateImage("Panel", canvas.Transform, Color.White);   // covers the screen
        b.Step();
        var at = new Vector2(270, 800);

        Input.InjectTouch(0, TouchPhase.Began, at);
        b.Step();
        Assert.Equal("", Touches(lanes));
        panel.Entity.SetActive(false);
        Input.InjectTouch(0, TouchPhase.Moved, at + new Vector2(0, 20));   // off the panel now, still the panel's
        Input.InjectTouch(14, TouchPhase.Began, at);
        Input.InjectKey(Key.F, true);
        b.Step();
        Assert.Equal("11:Began 14:Began", Touches(lanes));
        Input.InjectTouch(0, TouchPhase.Ended, at);
        b.Step();
        Assert.Equal("11:Stationary 14:Stationary", Touches(lanes));
        Input.InjectTouch(0, TouchPhase.Began, at);   // a new touch, away from any element
        Input.InjectTouch(3, TouchPhase.Began, at);
        b.Step();
        Assert.Equal("0:Began 3:Began 11:Stationary 14:Stationary", Touches(lanes));
    }

    [Fact]
    public void A_touch_plays_the_lane_whose_marker_is_nearest_in_board_x()
    {
        using var b = new RunBoard(RunBoard.Chart(120, (4f, new[] { (0, true, 0f) })));
        var cases = new (float x, int lane)[] { (-2.25f, 0), (-3.5f, 0), (-1.4f, 1), (0f, 1), (0.1f, 2), (2.0f, 3), (9f, 3) };
        foreach (var (x, lane) in cases) Assert.True(lane == b.Game.GetLanePress(x), $"x {x}");
        Assert.Equal(-1, new LaneInput().LaneAt(0));   // no board: no lane
    }
}
