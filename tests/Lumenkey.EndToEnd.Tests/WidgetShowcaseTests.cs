using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Lumenkey.SceneBuilders;
using Raylib_cs;
using Scene = Lumenkey.SceneBuilders.WidgetShowcaseScene;

namespace Lumenkey.EndToEnd.Tests;

/// <summary>
/// The widget showcase in the real window: a scripted player presses the button, a toggle and the
/// slider, types Vietnamese into the input field, drags and wheels the 1,000-row list and drags the
/// strip, while the music clock runs on the silent backend. The log says what each widget did; the
/// screenshots show it.
/// </summary>
public class WidgetShowcaseTests : IDisposable
{
    private readonly GameProcess _game = new();

    static Vector2 At(Vector2 canvasPoint) => Scene.ToScreen(canvasPoint);
    static string P(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"{p.X:0} {p.Y:0}");

    /// <summary>The screen rectangle (x, y, w, h in pixels) of a widget given by its centre and size in canvas units.</summary>
    static (int x, int y, int w, int h) Area(Vector2 centre, Vector2 size)
    {
        var tl = At(centre + new Vector2(-size.X / 2, size.Y / 2));
        var br = At(centre + new Vector2(size.X / 2, -size.Y / 2));
        return ((int)tl.X, (int)tl.Y, (int)(br.X - tl.X), (int)(br.Y - tl.Y));
    }

    [Fact]
    public void Every_widget_answers_injected_input_in_the_window_while_the_music_clock_runs()
    {
        Assert.True(GameProcess.CanOpenWindow, "no display and no xvfb-run: the window cannot be opened");
        var before = _game.PathIn("before.png");
        var after = _game.PathIn("after.png");
        var listCentre = At(Scene.ListAt);
        var toggle = At(new Vector2(Scene.ToggleWidth + 20, Scene.TogglesY));            // the third toggle
        var slider80 = At(Scene.SliderAt + new Vector2(Scene.SliderSize.X * 0.3f, 0));  // 80 % along the track
        var strip = At(Scene.StripAt);
        var script = _game.WriteScript("showcase.txt", $"""
            at 0.6 screenshot {before}
            at 0.7 tap {P(At(Scene.ButtonAt))}
            at 0.9 tap {P(toggle)}
            at 1.1 tap {P(slider80)}
            at 1.3 tap {P(At(Scene.InputAt))}
            at 1.5 text Xin chào Việt Nam
            # drag the list up by 280 px, a step each 50 ms
            at 1.8 down {listCentre.X:0} {listCentre.Y + 160:0}
            at 1.85 move {listCentre.X:0} {listCentre.Y + 90:0}
            at 1.9 move {listCentre.X:0} {listCentre.Y + 20:0}
            at 1.95 move {listCentre.X:0} {listCentre.Y - 50:0}
            at 2.0 move {listCentre.X:0} {listCentre.Y - 120:0}
            at 2.05 up {listCentre.X:0} {listCentre.Y - 120:0}
            # then the wheel, five steps towards the user, twice
            at 2.8 wheel 0 -5 {P(listCentre)}
            at 2.9 wheel 0 -5 {P(listCentre)}
            # the strip, dragged to the left
            at 3.1 down {strip.X + 150:0} {strip.Y:0}
            at 3.15 move {strip.X + 80:0} {strip.Y:0}
            at 3.2 move {strip.X:0} {strip.Y:0}
            at 3.25 move {strip.X - 80:0} {strip.Y:0}
            at 3.3 up {strip.X - 80:0} {strip.Y:0}
            at 4.0 screenshot {after}
            at 4.2 quit
            """);

        var run = _game.Run(TimeSpan.FromSeconds(90), "--scene", "WidgetShowcase", "--script", script);
        string log = run.LogFile;
        Assert.False(run.TimedOut, run.ToString());
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("Scene \"WidgetShowcase\" loaded", log);
        Assert.DoesNotMatch(@"\d E ", log);

        // button, toggle, slider, input field
        Assert.Contains("Showcase button clicked 1", log);
        Assert.DoesNotContain("Showcase button clicked 2", log);
        Assert.Contains("Showcase toggle Khó on", log);
        var slid = Regex.Matches(log, @"Showcase slider (\d\.\d\d)").Select(m => double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
        Assert.True(slid.Count > 0 && Math.Abs(slid[^1] - 0.8) < 0.03, $"slider values: {string.Join(", ", slid)}\n{log}");
        Assert.Contains("Showcase input \"Xin chào Việt Nam\"", log);
        // the press on the list ends the edit with the whole text
        Assert.Contains("Showcase input done \"Xin chào Việt Nam\"", log);

        // the list: the drag moves it off the first row, the wheel further on
        int wheelAt = log.IndexOf("script: at 2.8 wheel", StringComparison.Ordinal);
        Assert.True(wheelAt > 0, log);
        int FirstRowShown(string part) =>
            Regex.Matches(part, @"Showcase list rows (\d+)-(\d+) in sight").Select(m => int.Parse(m.Groups[1].Value)).DefaultIfEmpty(1).Last();
        int afterDrag = FirstRowShown(log[..wheelAt]), afterWheel = FirstRowShown(log[wheelAt..]);
        Assert.True(afterDrag > 1, $"the drag left the list on row {afterDrag}\n{log}");
        Assert.True(afterWheel > afterDrag, $"the wheel moved the list from row {afterDrag} to {afterWheel}\n{log}");
        var strips = Regex.Matches(log, @"Showcase strip at (-?\d\.\d\d)").Select(m => double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
        Assert.True(strips.Count > 0 && strips.Max() >= 0.1, $"strip positions: {string.Join(", ", strips)}");

        // particles and the music clock on the silent backend, about a second apart each second
        Assert.Matches(@"Showcase sparks: [1-9]\d* alive", log);
        Assert.Contains("on the silent backend", log);
        var clock = Regex.Matches(log, @"Showcase music clock (\d+\.\d+) s").Select(m => double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
        Assert.True(clock.Count >= 3, $"clock lines: {string.Join(", ", clock)}");
        for (int i = 1; i < clock.Count; i++)
            Assert.InRange(clock[i] - clock[i - 1], 0.6, 1.6);
        Assert.True(clock[^1] >= 2.5, $"the clock reached only {clock[^1]} s");

        // what the screen shows: every widget that was used looks different afterwards, the title does not
        Assert.True(Screenshot.IsNotBlank(before, out var s1), $"blank: {s1}");
        Assert.True(Screenshot.IsNotBlank(after, out var s2), $"blank: {s2}");
        Assert.Equal((540, 960), (s2.Width, s2.Height));
        var changed = new (string what, (int, int, int, int) area)[]
        {
            ("button", Area(Scene.ButtonAt, Scene.ButtonSize)),
            ("toggles", Area(new Vector2(0, Scene.TogglesY), new Vector2(680, Scene.ToggleHeight))),
            ("slider", Area(Scene.SliderAt, Scene.SliderSize + new Vector2(0, 20))),
            ("input field", Area(Scene.InputAt, Scene.InputSize)),
            ("strip", Area(Scene.StripAt, Scene.StripSize)),
            ("list", Area(Scene.ListAt, Scene.ListSize)),
        };
        foreach (var (what, area) in changed)
        {
            double d = RegionDifference(before, after, area);
            Assert.True(d > 0.02, $"the {what} looks the same after it was used ({d:P1} of {area} changed)");
        }
        // the list's heading is not touched by anything
        double heading = RegionDifference(before, after, Area(new Vector2(0, Scene.ListAt.Y + Scene.ListSize.Y / 2 + 22), new Vector2(640, 36)));
        Assert.True(heading < 0.01, $"the list heading changed ({heading:P1})");
    }

    /// <summary>The share of pixels in a rectangle that differ clearly between two screenshots.</summary>
    static double RegionDifference(string pngA, string pngB, (int x, int y, int w, int h) r)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var a = Raylib.LoadImage(pngA);
        var b = Raylib.LoadImage(pngB);
        try
        {
            int x1 = Math.Min(a.Width, r.x + r.w), y1 = Math.Min(a.Height, r.y + r.h), samples = 0, differ = 0;
            for (int y = Math.Max(0, r.y); y < y1; y += 2)
                for (int x = Math.Max(0, r.x); x < x1; x += 2)
                {
                    var ca = Raylib.GetImageColor(a, x, y);
                    var cb = Raylib.GetImageColor(b, x, y);
                    samples++;
                    if (Math.Abs(ca.R - cb.R) + Math.Abs(ca.G - cb.G) + Math.Abs(ca.B - cb.B) > 24) differ++;
                }
            return samples == 0 ? 0 : (double)differ / samples;
        }
        finally { Raylib.UnloadImage(a); Raylib.UnloadImage(b); }
    }

    public void Dispose() => _game.Dispose();
}
