/*
 * Checks the widgets that sit on top of the screens: the loading overlay, toasts, countdowns,
 * running numbers, ads and the debug console. Most cases create the widget, step frames with
 * Frames or Seconds and read its text, colour or position, so the durations passed in decide which
 * phase is observed. AlphaLoading.Instance makes a new overlay when the last one is gone, and
 * toasts go back to a pool in ToastManager and appear under the current ToastHolder. Key presses
 * and typed text are injected and take effect in the next frame.
 */
using Lumenkey.Core;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Gameplay;
using Lumenkey.Menus;
using Lumenkey.Platform;
using Lumenkey.Services;

namespace Lumenkey.Tests.Core;

[Collection("Engine")]
public class OverlayTests : GameTestBase
{
    [Fact]
    public void Percentage_stays_below_100_while_open_and_shows_100_while_closing()
    {
        // The percentage climbs by random steps, and a fixed seed makes each run climb alike.
        RandomUtility.Shared = new Random(1);
        var overlay = AlphaLoading.Instance;
        overlay.StartLoading(0.5f);
        // Ten seconds of frames, long enough for the percentage to reach its ceiling and be
        // tempted past it.
        for (int i = 0; i < 600; i++)
        {
            Frames(1);
            Assert.True(overlay.loadingPercent <= 99);
            Assert.Equal(overlay.loadingPercent + "%", overlay.LabelText);
        }
        Assert.Equal(1f, overlay.CoverAlpha, 3);
        overlay.EndLoading(0.5f);
        Frames(1);
        Assert.Equal("100%", overlay.LabelText);
        // Slightly longer than the half-second fade, after which the overlay is destroyed and
        // counts as false.
        Seconds(0.6f);
        Assert.False(AlphaLoading.IsOpen);
        Assert.False(overlay);
    }

    [Fact]
    public void A_reopen_cancels_a_pending_close()
    {
        var overlay = AlphaLoading.Instance;
        overlay.StartLoading(0.5f);
        Frames(5);
        overlay.EndLoading(0.5f);
        // Part of the way into the half-second close, so the close is still pending when the
        // overlay is opened again.
        Seconds(0.2f);
        AlphaLoading.Instance.StartLoading(0.5f);
        // Far past the moment at which the old close would have destroyed the overlay.
        Seconds(1.5f);
        Assert.True(overlay); // still there under the player
        Assert.Same(overlay, AlphaLoading.Instance);
        Assert.Equal(1f, overlay.CoverAlpha, 3);
    }

    [Fact]
    public void Custom_text_stops_the_percentage_until_a_new_overlay()
    {
        var overlay = AlphaLoading.Instance;
        overlay.StartLoading(0.5f);
        overlay.ShowCustomLoadingText("Downloading data...45%");
        Frames(30);
        Assert.Equal("Downloading data...45%", overlay.LabelText);
        // A close without a fade; a few frames later the overlay is gone, so the next Instance is
        // a new object with no custom text.
        overlay.EndLoading(0f);
        Frames(3);
        var fresh = AlphaLoading.Instance;
        Assert.NotSame(overlay, fresh);
        fresh.StartLoading(0.5f);
        Frames(2);
        Assert.EndsWith("%", fresh.LabelText);
        Assert.False(fresh.isCustomText);
    }

    [Fact]
    public void The_percentage_fades_with_the_cover_in_and_out()
    {
        var overlay = AlphaLoading.Instance;
        overlay.StartLoading(0.5f);
        Frames(1);
        // Kept in a variable because the label is still read at the end, when the overlay itself
        // may be gone.
        var label = overlay.loadingText!;
        Assert.InRange(label.Color.A, 0f, 0.2f); // the cover has just begun to fade in
        Seconds(0.6f);
        Assert.Equal(1f, label.Color.A, 3);
        overlay.EndLoading(0.5f);
        // 25 frames are about 0.42 s of the half-second fade, so the label has to be well below
        // 0.6 at the end.
        for (int i = 0; i < 25; i++)
        {
            Frames(1);
            // The cover cannot be compared once the overlay has been destroyed.
            if (!overlay) break;
            Assert.Equal(overlay.CoverAlpha, label.Color.A, 3);
        }
        Assert.True(label.Color.A < 0.6f, "the label stays bright over the uncovered screen");
    }

    [Fact]
    public void Measured_progress_moves_the_percentage_forward_never_back()
    {
        RandomUtility.Shared = new Random(3);
        var overlay = AlphaLoading.Instance;
        overlay.StartLoading(0.5f);
        // Runs until the percentage stands at its ceiling, with 600 frames as the limit so that a
        // stuck one fails instead of looping for ever.
        for (int i = 0; i < 600 && overlay.loadingPercent < 99; i++) Frames(1);
        Assert.Equal(99, overlay.loadingPercent);
        overlay.ShowProgress(0.6f); // a scene load that reports 60 %
        // 60 is below the 99 already shown, so the report must change nothing, not even after a
        // frame.
        Frames(1);
        Assert.Equal("99%", overlay.LabelText);
        // NaN is no usable progress and leaves the label alone.
        overlay.ShowProgress(float.NaN);
        Assert.Equal("99%", overlay.LabelText);

        overlay.EndLoading(0f);
        Frames(3);
        var fresh = AlphaLoading.Instance;
        fresh.StartLoading(0.5f);
        fresh.ShowProgress(0.4f);
        // The measured value shows at once, without waiting for a frame.
        Assert.Equal("40%", fresh.LabelText);
        int last = 40;
        for (int i = 0; i < 120; i++)
        {
            // The reported progress sinks from 0.4 to about 0.04 over the loop, while the label
            // may stand still or rise but must not follow it down.
            fresh.ShowProgress(0.4f - i * 0.003f);
            Frames(1);
            int shown = int.Parse(fresh.LabelText.TrimEnd('%'));
            Assert.True(shown >= last, $"{last}% then {shown}%");
            last = shown;
        }
    }

    [Fact]
    public void An_overlay_reopened_during_its_close_starts_over_instead_of_showing_100()
    {
        var overlay = AlphaLoading.Instance;
        overlay.StartLoading(0.5f);
        overlay.ShowCustomLoadingText("Đang tải 45%");
        Seconds(0.6f);
        overlay.EndLoading(0.5f);
        // Two frames into the close, when the overlay is already in its closing state and has not
        // been destroyed yet.
        Frames(2);
        AlphaLoading.Instance.StartLoading(0.5f);
        for (int i = 0; i < 30; i++)
        {
            Frames(1);
            Assert.NotEqual("100%", overlay.LabelText);
            Assert.True(overlay.loadingPercent <= 99);
        }
        // Opening again also drops the custom text, so the percentage is free to run.
        Assert.False(overlay.isCustomText);
    }

    [Theory]
    [InlineData(false)] // open and covering, as while an ad shows
    [InlineData(true)]  // fading out after its close
    public void Reopening_a_live_overlay_never_lets_the_screen_flash_through(bool closing)
    {
        var overlay = AlphaLoading.Instance;
        overlay.StartLoading(0.5f);
        Seconds(0.6f);
        // Leaves the cover part way through its fade-out, so the reopening starts from less than
        // full cover.
        if (closing) { overlay.EndLoading(0.5f); Seconds(0.2f); }
        float before = overlay.CoverAlpha;
        AlphaLoading.Instance.StartLoading(0.5f);
        // Read before a frame passes, to catch a cover that StartLoading itself sets back to 0.
        float lowest = overlay.CoverAlpha;
        // 40 frames are about 0.67 s, longer than the half-second fade-in, so the cover must be
        // full again by the end.
        for (int i = 0; i < 40; i++) { Frames(1); lowest = Math.Min(lowest, overlay.CoverAlpha); }
        Assert.True(lowest >= before - 0.001f, $"the cover dropped from {before} to {lowest}");
        Assert.Equal(1f, overlay.CoverAlpha, 3);
    }

    [Fact]
    public void A_toast_is_drawn_over_the_loading_overlay()
    {
        var holder = UiFactory.CreateCanvas("ToastCanvas", 20);
        UiFactory.CreateRect("ToastHolder", holder.Transform).AddComponent<ToastHolder>();
        AlphaLoading.Instance.StartLoading(0f);
        ToastManager.Instance!.showToast("Unlock song success!");
        Frames(2);
        // The list is in drawing order, so an item with a higher index is painted over those
        // before it.
        var items = DrawingSystem.Current!.List.Items.ToList();
        int cover = items.FindIndex(i => i.Owner == AlphaLoading.Instance.bg);
        int toast = items.FindIndex(i => i.Owner is Text t && t.Content == "Unlock song success!");
        // FindIndex gives -1 for an item that is not there. Without the first condition a missing
        // cover would pass as lying below the toast.
        Assert.True(cover >= 0 && toast > cover, $"cover drawn at {cover}, toast at {toast}");
    }

    [Fact]
    public void Loading_screen_counts_down_and_never_below_zero()
    {
        // The cases fit a total of 15 seconds: 15 - 5 = 10, 15 - 5.5 = 9.5 raised to 10, and 15 -
        // 40 = -25 held at 0.
        Assert.Equal(10, LoadingScreen.RemainingSeconds(5f));
        Assert.Equal(10, LoadingScreen.RemainingSeconds(5.5f)); // raised to the next whole second
        Assert.Equal(0, LoadingScreen.RemainingSeconds(40f));
    }
}

[Collection("Engine")]
public class ToastTests : GameTestBase
{
    /// <summary>
    /// Gives ToastManager a place to show toasts, as a scene would; without one it logs an error
    /// and shows nothing.
    /// </summary>
    ToastHolder NewHolder()
    {
        var canvas = UiFactory.CreateCanvas("Canvas", 0);
        var e = UiFactory.CreateRect("Holder", canvas.Transform);
        return e.AddComponent<ToastHolder>();
    }

    [Fact]
    public void Without_a_holder_nothing_shows_and_no_callback_runs()
    {
        bool called = false;
        ToastManager.Instance!.showToast("x", false, () => called = true);
        // Longer than a toast lives, so a callback that was merely delayed would have run by now.
        Seconds(3f);
        Assert.False(called);
        Assert.Equal(1, Count(LogLevel.Error, "Can not find toast holder. Please add one"));
    }

    [Fact]
    public void Toasts_rise_together_return_to_the_pool_and_are_reused()
    {
        var holder = NewHolder();
        int done = 0;
        var manager = ToastManager.Instance!;
        manager.showToast("Đã thêm vào yêu thích", false, () => done++);
        manager.showToast("No ads! Please try again later!", false, () => done++);
        // Each toast becomes a child of the holder in the order it was requested.
        var first = holder.Transform.GetChild(0).Entity;
        var second = holder.Transform.GetChild(1).Entity;
        Assert.Equal(-400f, first.RectTransform!.AnchoredPosition.Y, 2);
        // Half of a toast's 2.5 seconds.
        Seconds(1.25f);
        float mid = first.RectTransform!.AnchoredPosition.Y;
        // The whole rise is 50 units, from -400 to -350, so a steady movement would stand at -375
        // here and an eased one is already higher.
        Assert.InRange(mid, -400f + 25f, -400f + 50f); // eased out: past half way at half time
        Assert.Equal(mid, second.RectTransform!.AnchoredPosition.Y, 2);
        Assert.Equal(1, second.Transform.GetSiblingIndex()); // the later one on top
        // 1.25 + 1.4 = 2.65 seconds, just past the end of both toasts.
        Seconds(1.4f);
        Assert.Equal(2, done);
        Assert.False(first.ActiveSelf);
        Assert.Equal(2, manager.toastPool.FreeCount);

        manager.showToast("third", false, null);
        // The pool hands out the toast that has been free the longest, so the first object comes
        // back with a new text.
        Assert.True(first.ActiveSelf); // the first returned is reused
        Assert.Equal("third", first.GetComponent<Toast>()!.infoText);
    }

    [Fact]
    public void After_a_scene_change_toasts_appear_under_the_new_holder()
    {
        Scenes.Register("A", () => NewHolder());
        Scenes.Register("B", () => NewHolder());
        Scenes.Load("A");
        Frames(1);
        ToastManager.Instance!.showToast("one", false, null);
        // Lets the toast end and return to the pool, so the second one is shown with an object
        // that last sat under the holder of scene A.
        Seconds(3f);
        Scenes.Load("B");
        Frames(2);
        ToastManager.Instance!.showToast("two", false, null);
        var holder = ToastHolder.Instance!;
        // One child means that the toast was placed under the new holder and not left under the
        // old one.
        Assert.Equal(1, holder.Transform.ChildCount);
        Assert.True(holder.Transform.GetChild(0).Entity.ActiveSelf);
    }
}

[Collection("Engine")]
public class CountdownTests : GameTestBase
{
    [Fact]
    public void Counts_down_on_real_time_even_while_the_game_is_paused()
    {
        var e = UiFactory.CreateRect("Count", UiFactory.CreateCanvas("C", 0).Transform);
        // The countdown writes to the Text on its own entity, so that has to be there before a run
        // starts.
        e.AddComponent<Text>();
        var count = e.AddComponent<TimeCountDown>();
        var seconds = new List<(int second, double at)>();
        bool? finished = null;
        Frames(1);
        // Stops game time. The countdown has to follow Time.RealSeconds, and the finally block
        // restores the scale because it is shared by the whole engine.
        Time.TimeScale = 0f;
        try
        {
            double start = Time.RealSeconds;
            count.StartRun(3, ok => finished = ok, s => seconds.Add((s, Time.RealSeconds - start)));
            // The starting number is shown at once and is not reported, so the callback hears 2, 1
            // and 0 but no 3.
            Assert.Equal("3", e.GetComponent<Text>()!.Content);
            Seconds(3.2f, 0.05f);
            Assert.Equal(new[] { 2, 1, 0 }, seconds.Select(s => s.second));
            // With steps of 0.05 s a tick can come up to about a step late, which the range allows
            // for.
            Assert.InRange(seconds[0].at, 0.95, 1.1);
            Assert.InRange(seconds[2].at, 2.95, 3.1);
            // Reaching 0 is not the end yet: the 0 stays up for one more second, so the run
            // finishes at about 4 seconds.
            Assert.Null(finished);
            Seconds(1.1f, 0.05f);
            // A null fails here too, so the callback must have run and reported true.
            Assert.True(finished);
            Assert.False(count.isRunning);
        }
        finally { Time.TimeScale = 1f; }
    }

    [Fact]
    public void Time_format_and_restart()
    {
        var e = UiFactory.CreateRect("Count", UiFactory.CreateCanvas("C", 0).Transform);
        var text = e.AddComponent<Text>();
        var count = e.AddComponent<TimeCountDown>();
        count.isTimeFormat = true;
        count.StartRun(75, null, null);
        // 75 seconds are 1 * 60 + 15.
        Assert.Equal("1m 15sec", text.Content);
        count.Stop();
        int heard = 0;
        count.StartRun(2, null, _ => heard++);
        Seconds(1.1f);
        // In 1.1 seconds a run of 2 ticks once, at the one-second mark.
        Assert.Equal(1, heard);
    }

    [Fact]
    public void Running_number_steps_to_its_target()
    {
        var e = UiFactory.CreateRect("Num", UiFactory.CreateCanvas("C", 0).Transform);
        var text = e.AddComponent<Text>();
        var run = e.AddComponent<NumberRunning>();
        // A frame of 0.02 s goes first because startRun works out its step from the current frame
        // length.
        Frames(1, 0.02f);
        int finished = 0;
        run.startRun(0, 1000, 1f, () => finished++);
        // One second holds 50 frames of 0.02 s, and 1000 / 50 = 20 per frame.
        Assert.Equal(20, run.stepPerFrame);
        // 49 * 20 = 980, still short of the target; the 50th frame reaches 1000 and finishes the
        // run.
        Frames(49, 0.02f);
        Assert.Equal(0, finished);
        Frames(1, 0.02f);
        Assert.Equal(1, finished);
        Assert.Equal("1000", text.Content);
        Frames(5, 0.02f);
        // Later frames must not report the end again.
        Assert.Equal(1, finished);

        // No distance to cover, yet the callback still has to come, once.
        run.startRun(7, 7, 1f, () => finished++);
        Frames(3);
        Assert.Equal(2, finished);
    }
}

[Collection("Engine")]
public class AdsAndConsoleTests : GameTestBase
{
    AdsManager NewAds() => new Entity("AdsManager").AddComponent<AdsManager>();

    [Theory]
    [InlineData("grant", "success")]
    [InlineData("skip", "skip")]
    [InlineData("fail", "fail")]
    [InlineData("none", "fail")]
    public void Rewarded_stand_in_outcome_follows_the_setting(string setting, string expected)
    {
        // The settings are in place before the manager is created and before an ad is asked for.
        Settings.Set("rewardedAdOutcome", setting);
        Settings.Set("adStandInSeconds", "0.5");
        var ads = NewAds();
        Frames(2);
        string? outcome = null;
        ads.ShowRewardedAd(() => outcome = "success", () => outcome = "fail", () => outcome = "skip", true);
        Seconds(1.5f);
        Assert.Equal(expected, outcome);
        Seconds(1f);
        Assert.False(AlphaLoading.IsOpen);
    }

    [Fact]
    public void Interstitial_stand_in_answers_not_shown()
    {
        var ads = NewAds();
        Frames(2);
        bool? shown = null;
        // Puts the last close far into the past, so that the pause required between two ads cannot
        // be the reason for the answer.
        ads.lastCloseTimeMenu = -1000f;
        ads.ShowAdsAndLoading(false, s => shown = s, () => shown = true);
        // A null fails as well, so the callback must have answered false, and within the call
        // itself, as no frame is stepped.
        Assert.False(shown);
    }

    [Fact]
    public void Console_commands_take_typed_arguments()
    {
        var level = NewLevelController();
        Assert.True(DebugConsole.Execute("uw 3"));
        Assert.Equal(3, Preferences.GetInt("current-week-unlock"));
        // A word where a number is expected, a missing argument and an unknown command are each
        // refused with false.
        Assert.False(DebugConsole.Execute("uw three"));
        Assert.False(DebugConsole.Execute("uw"));
        Assert.False(DebugConsole.Execute("nosuch 1"));
        Assert.True(DebugConsole.Execute("cli \"birch_two\""));
        // The quotes are taken off before the lookup, and birch_two is found at index 4, after
        // tutorial, the two amber songs and birch_one.
        Assert.Equal(4, level.currentSongId);
        Assert.True(level.keepSongOnStart);
        // The failed conversion above leaves a line in the console's history, so the user sees why
        // nothing happened.
        Assert.Contains(DebugConsole.History, l => l.StartsWith("Argument", StringComparison.Ordinal));

        bool before = level.isSwapCharacter;
        // In place, with a frame to start up, before "sc" and "kc" are run.
        new Entity("Debug").AddComponent<DebugList>();
        Frames(1);
        Assert.True(DebugConsole.Execute("sc"));
        Assert.NotEqual(before, level.isSwapCharacter);
        // 0 switches notDie on and -1 switches it off. The flag is static, so leaving it on would
        // carry over to later games.
        Assert.True(DebugConsole.Execute("kc 0"));
        Assert.True(GameController.notDie);
        Assert.True(DebugConsole.Execute("kc -1"));
        Assert.False(GameController.notDie);
    }

    [Fact]
    public void Console_overlay_opens_with_F1_and_runs_the_typed_line()
    {
        NewLevelController();
        var overlay = DebugConsoleOverlay.Create();
        Frames(1);
        Assert.False(overlay.isOpen);
        Lumenkey.Engine.Input.Input.InjectKeyPress(Lumenkey.Engine.Input.Key.F1);
        // An injected key is seen when the next frame runs, so each injection is followed by one
        // frame.
        Frames(1);
        Assert.True(overlay.isOpen);
        Lumenkey.Engine.Input.Input.InjectText("uw 2");
        Frames(1);
        Assert.Equal("uw 2", overlay.typed);
        Lumenkey.Engine.Input.Input.InjectKeyPress(Lumenkey.Engine.Input.Key.Enter);
        Frames(1);
        Assert.Equal(2, Preferences.GetInt("current-week-unlock"));
        // Enter runs the line and also empties it, ready for the next command.
        Assert.Equal("", overlay.typed);
        Lumenkey.Engine.Input.Input.InjectKeyPress(Lumenkey.Engine.Input.Key.Grave);
        Frames(1);
        Assert.False(overlay.isOpen);
    }

    [Fact]
    public void Only_web_addresses_are_opened()
    {
        Environment.SetEnvironmentVariable("LUMENKEY_NO_BROWSER", "1");
        var browser = new DesktopBrowser();
        Assert.True(browser.OpenUrl("https://store.example.org/x"));
        Assert.False(browser.OpenUrl("file:///etc/passwd"));
        Assert.False(browser.OpenUrl("javascript:alert(1)"));
        // The refused addresses must not be recorded either, so the list holds just the https one.
        Assert.Single(browser.Opened);
    }

    [Fact]
    public void Analytics_events_are_json_lines()
    {
        var path = Path.Combine(DataDir, "events.jsonl");
        var a = new JsonLinesAnalytics(path);
        a.Initialize();
        a.NewDesignEvent("FreePlay:PlaySong:tutorial");
        a.NewProgressionEvent(ProgressionStatus.complete, "song_index_0", 120);
        // Read while the analytics object is still in use, so each event has to be on disk as soon
        // as its call returns.
        var lines = File.ReadAllLines(path);
        // Initialize writes a line of its own, so the two events are at index 1 and 2.
        Assert.Equal(3, lines.Length);
        Assert.Contains("\"path\":\"FreePlay:PlaySong:tutorial\"", lines[1]);
        Assert.Contains("\"score\":120", lines[2]);
    }
}
