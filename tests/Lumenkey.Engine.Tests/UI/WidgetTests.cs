/*
 * Drives the interface widgets as a player would: each test builds canvases and rectangles in
 * code, steps a frame, sends touches and checks clicks, values, tints or raycast hits. MakeButton
 * supplies the common button, an image with a label child, and returns the list its click listener
 * writes to. Positions given to Screen count from the canvas centre, so a 100 by 60 button at (0,
 * 0) reaches 50 units to either side and 30 up and down.
 */
using System.Numerics;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.Input;
using Lumenkey.Engine.Tests.Drawing;
using Lumenkey.Engine.UI;
using InputState = Lumenkey.Engine.Input.Input;

namespace Lumenkey.Engine.Tests.UI;

public class WidgetTests : InterfaceTestBase
{
    (Button button, List<string> clicks) MakeButton(Transform parent, string name, float x, float y, List<string>? log = null)
    {
        // One log passed to several buttons collects their names in click order, which shows which
        // of two overlapping buttons took a tap; without one the button gets its own list.
        log ??= new List<string>();
        var e = Rect(name, parent, x, y, 100, 60);
        With<Image>(e);
        // The label covers the whole button but has no Button of its own, so a tap that lands on
        // it must find its way to the parent.
        var label = With<Text>(Rect("label", e.Transform, 0, 0, 100, 60), t => t.Content = name);
        var b = With<Button>(e);
        var l = log;
        b.OnClick.AddListener(() => l.Add(name));
        return (b, l);
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_button()
    {
        var canvas = MakeCanvas();
        var (b, clicks) = MakeButton(canvas.Transform, "ok", 0, 0);
        Step();
        // Half the button's width is 50, so x = 80 misses it while a drag from -30 to 30 stays
        // inside. Each row ends with its touch over, so the next starts with nothing held.
        var table = new (string what, Action act, int clicks)[]
        {
            ("tap on its label", () => Tap(Screen(10, 5)), 1),
            ("tap beside it", () => Tap(Screen(80, 0)), 0),
            ("drag off and release outside", () => Drag(Screen(0, 0), Screen(0, 200)), 0),
            ("drag within it", () => Drag(Screen(-30, 0), Screen(30, 0)), 1),
            ("another finger on it", () => Tap(Screen(0, 0), finger: 11), 1),
            ("canceled touch", () =>
            {
                // The step after each phase lets the press register in one frame before the cancel
                // arrives in the next.
                InputState.InjectTouch(0, TouchPhase.Began, Screen(0, 0)); Step();
                InputState.InjectTouch(0, TouchPhase.Canceled, Screen(0, 0)); Step();
            }, 0),
        };
        foreach (var (what, act, expected) in table)
        {
            clicks.Clear();
            act();
            Assert.True(expected == clicks.Count, $"{what}: {clicks.Count} clicks");
        }
    }

    [Fact]
    public void The_pressed_look_tints_the_target_graphic_and_a_disabled_button_ignores_taps()
    {
        var canvas = MakeCanvas();
        var (b, clicks) = MakeButton(canvas.Transform, "ok", 0, 0);
        var img = b.GetComponent<Image>()!;
        Step();
        // The touch is held across the step, because Tap would have released it before the pressed
        // look could be checked.
        InputState.InjectTouch(0, TouchPhase.Began, Screen(0, 0)); Step();
        Assert.True(b.IsPressed);
        Assert.Equal(b.PressedColor, img.StateTint);
        // The drawn item is checked as well as the widget's state, to three decimals, to show that
        // the tint reaches the frame.
        Assert.Equal(b.PressedColor.R, Frame.Find(img)!.Color.R, 3);
        InputState.InjectTouch(0, TouchPhase.Ended, Screen(0, 0)); Step();
        Assert.Equal(b.NormalColor, img.StateTint);
        Assert.Single(clicks);

        clicks.Clear();
        b.Interactable = false;
        Tap(Screen(0, 0));
        Assert.Empty(clicks);
        Assert.Equal(b.DisabledColor, img.StateTint);
        b.Interactable = true;

        // A canvas group that turns interaction off does the same for everything below it.
        var group = With<CanvasGroup>(canvas.Entity, g => g.Interactable = false);
        Tap(Screen(0, 0));
        Assert.Empty(clicks);
        group.Interactable = true;
        Tap(Screen(0, 0));
        Assert.Single(clicks);
    }

    [Fact]
    public void The_topmost_target_takes_the_press_unless_it_lets_rays_through()
    {
        var log = new List<string>();
        var low = MakeCanvas("low", order: 0);
        var high = MakeCanvas("high", order: 1);
        MakeButton(low.Transform, "under", 0, 0, log);
        var (over, _) = MakeButton(high.Transform, "over", 0, 0, log);
        var (sibling, _) = MakeButton(low.Transform, "later sibling", 0, 100, log);
        // Created last, this button would lie on top; moving it to the front of the child list
        // puts it beneath "later sibling".
        MakeButton(low.Transform, "earlier sibling", 0, 100, log).button.Transform.SetAsFirstSibling();
        Step();
        Tap(Screen(0, 0));
        Tap(Screen(0, 100));
        Assert.Equal(new[] { "over", "later sibling" }, log);

        log.Clear();
        var group = With<CanvasGroup>(over.Entity, g => g.BlocksRaycasts = false);
        Tap(Screen(0, 0));
        group.BlocksRaycasts = true;
        // Blocking is back on, so the next tap depends on RaycastTarget alone. Image and label are
        // both switched off, since either one would still catch the ray for "over".
        foreach (var g in over.Entity.GetComponentsInChildren<Graphic>()) g.RaycastTarget = false;
        Tap(Screen(0, 0));
        Assert.Equal(new[] { "under", "under" }, log);

        // A full-screen blocker (a modal's backdrop) stops taps below it.
        log.Clear();
        // The shade is on the higher canvas and has no Button, so it swallows the tap at (0, 100),
        // where two buttons of the lower canvas lie.
        var shade = With<Image>(Rect("shade", high.Transform, 0, 0, 540, 960));
        Tap(Screen(0, 100));
        Assert.Empty(log);
        Assert.NotNull(PointerSystem.Raycast(Screen(0, 100)));
        Assert.Same(shade, PointerSystem.Raycast(Screen(0, 100)));
    }

    [Fact]
    public void A_toggle_group_keeps_exactly_one_toggle_on()
    {
        var canvas = MakeCanvas();
        var group = With<ToggleGroup>(Rect("group", canvas.Transform, 0, 0, 540, 300));
        var events = new List<string>();
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            var e = Rect("t" + i, group.Transform, -150 + 150 * i, 0, 100, 100);
            With<Image>(e);
            var check = With<Image>(Rect("check", e.Transform, 0, 0, 50, 50));
            // A for loop shares one i among its closures, so without this copy each listener would
            // report 3.
            int k = i;
            toggles[i] = With<Toggle>(e, t => { t.Graphic = check; t.Group = group; });
            toggles[i].OnValueChanged.AddListener(on => events.Add($"{k}:{on}"));
        }
        toggles[0].IsOn = true;
        Step();
        Tap(Screen(150, 0));
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.IsOn));
        // The first entry comes from the assignment in code. On the tap, the toggle that loses is
        // reported off before the tapped one is reported on.
        Assert.Equal(new[] { "0:True", "0:False", "2:True" }, events);
        Assert.False(toggles[0].Graphic!.Enabled);
        Assert.True(toggles[2].Graphic!.Enabled);

        // Tapping the one that is on leaves it on while the group may not be empty...
        events.Clear();
        Tap(Screen(150, 0));
        Assert.True(toggles[2].IsOn);
        Assert.Empty(events);
        // ...and turns it off when it may.
        group.AllowSwitchOff = true;
        Tap(Screen(150, 0));
        Assert.False(group.AnyTogglesOn());

        // Without a group each toggle flips on its own.
        toggles[1].Group = null;
        toggles[0].IsOn = true;
        Tap(Screen(0, 0));
        Assert.True(toggles[0].IsOn && toggles[1].IsOn);
    }

    [Fact]
    public void A_slider_follows_press_and_drag_within_its_range()
    {
        var canvas = MakeCanvas();
        var e = Rect("slider", canvas.Transform, 0, 0, 400, 40);
        var fill = Rect("fill", e.Transform, 0, 0, 0, 0).RectTransform!;
        var handle = Rect("handle", e.Transform, 0, 0, 20, 40).RectTransform!;
        With<Image>(e);
        var values = new List<float>();
        var s = With<Slider>(e, x => { x.MinValue = 0; x.MaxValue = 10; x.FillRect = fill; x.HandleRect = handle; });
        s.OnValueChanged.AddListener(values.Add);
        Step();

        Tap(Screen(100, 0));                                  // three quarters along
        // The slider spans -200 to 200, so x = 100 gives (100 + 200) / 400 = 0.75, or 7.5 of 10;
        // the anchors of fill and handle carry the same fraction.
        Near(7.5f, s.Value, 0.01f);
        Near(0.75f, fill.AnchorMax.X, 0.01f);
        Near(0.75f, handle.AnchorMin.X, 0.01f);
        Drag(Screen(100, 0), Screen(-300, 0));                // past the start: clamped
        Assert.Equal(0, s.Value);
        s.WholeNumbers = true;
        // (-42 + 200) / 400 = 0.395 of the range of 10.
        Tap(Screen(-42, 0));                                  // 3.95 rounds to 4
        Assert.Equal(4, s.Value);
        // The left end now stands for the maximum, so x = -200 gives 10 instead of 0.
        s.Direction = SliderDirection.RightToLeft;
        Tap(Screen(-200, 0));
        Assert.Equal(10, s.Value);

        // Four assignments give two events: NaN becomes 0, a change from 10; the silent 5 is not
        // reported and the second 5 changes nothing; 99 is clamped to 10.
        values.Clear();
        s.Value = float.NaN;
        Assert.Equal(0, s.Value);
        s.SetValueWithoutNotify(5);
        s.Value = 5;
        s.Value = 99;
        Assert.Equal(new[] { 0f, 10f }, values);
    }

    [Fact]
    public void A_button_on_a_world_space_canvas_is_pressed_where_the_camera_shows_it()
    {
        var cam = new Entity("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(1, 0, -10);
        var ce = new Entity("world ui", null, rect: true);
        ce.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        ce.RectTransform!.SizeDelta = new Vector2(4, 4);
        ce.Transform.Position = new Vector3(2, 1, 0);
        // Centred on (2, 1), the sign covers x 1.5 to 2.5 and y 0.5 to 1.5. The point (2.3, 1.2)
        // is on it; (3, 1) is half a unit past its edge but still on the canvas.
        var be = Rect("sign", ce.Transform, 0, 0, 1, 1);
        With<Image>(be);
        int clicks = 0;
        With<Button>(be).OnClick.AddListener(() => clicks++);
        Step();
        var at = cam.WorldToScreen(new Vector3(2.3f, 1.2f, 0));
        Tap(at);
        Tap(cam.WorldToScreen(new Vector3(3, 1, 0)));          // beside the sign
        Assert.Equal(1, clicks);
    }
}
