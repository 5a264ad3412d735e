/*
 * Times frames of five scenes, from an empty one to sprites and changing texts together, so that
 * the cost of each load can be read from the differences. For each scene Run creates an engine,
 * lets Build fill it, and passes the action Build returns to FrameStats.Run, which measures the
 * frames. Only afterwards are single parts timed on the same scene: building the draw list,
 * sending it out when there is a window, and laying out one text. The engine is shut down before
 * the next scene, so nothing is carried over.
 */
using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using EngineColor = Lumenkey.Engine.Color;
using EngineHost = Lumenkey.Engine.Engine;

namespace Lumenkey.Benchmarks;

/// <summary>
/// One frame of 2,000 moving sprites and 200 texts of which 20 change each frame, headless (the
/// draw list is built, nothing is rasterised) and in the window (needs a display: run under
/// xvfb-run -a). Parts of the scene are also timed alone to show where the time goes.
/// </summary>
static class SceneBench
{
    const int Sprites = 2000, Texts = 200, ChangingTexts = 20, Frames = 600, Warmup = 120;

    public static void Headless() => Run(window: false);

    public static void Window()
    {
        // Either variable is enough to go on; the benchmark is skipped only when both are unset or
        // empty.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.WriteLine("frame in the window: skipped, no display (run under xvfb-run -a)");
            return;
        }
        Run(window: true);
    }

    static void Run(bool window)
    {
        FrameStats.Quietly();
        string where = window ? "window" : "headless";
        Console.WriteLine($"frame, {where} 540x960 ({Frames} frames after at least {Warmup} and half a second of warm-up)");
        foreach (var (name, sprites, texts, changing) in new[]
                 {
                     ("empty scene", 0, 0, 0),
                     ($"{Sprites} sprites", Sprites, 0, 0),
                     ($"{Texts} texts, none changing", 0, Texts, 0),
                     ($"{Texts} texts, {ChangingTexts} changing", 0, Texts, ChangingTexts),
                     ($"{Sprites} sprites + {Texts} texts, {ChangingTexts} changing", Sprites, Texts, ChangingTexts),
                 })
        {
            var data = FrameStats.TempData("scene");
            var o = new EngineOptions { Fonts = BenchFonts.Faces, DataFolder = data, LogFile = false, TargetFps = 0, Silent = true, Title = "Lumenkey benchmark" };
            var engine = window ? EngineHost.CreateWindow(o) : EngineHost.CreateHeadless(o);
            try
            {
                // Build has to come after the engine is created, since it makes its entities in
                // that engine's scene.
                var move = Build(sprites, texts, changing);
                var r = FrameStats.Run(engine, Frames, Warmup, move);
                Console.WriteLine($"  {name,-42} {r}");
                if (sprites > 0 || texts > 0)
                {
                    var drawing = engine.GetSystem<DrawingSystem>()!;
                    // Each round makes 100 calls and the median round is divided by 100, so a
                    // round of 0.25 s is printed as 2.500 ms a call.
                    double build = Measure.Median(5, () => { for (int i = 0; i < 100; i++) drawing.Build(); }) / 100;
                    Console.WriteLine($"    {drawing.List.Items.Count} draw items; building the draw list alone {build * 1000:0.000} ms");
                    if (window)
                    {
                        // the list sent to rlgl and its batch flushed, without the swap
                        double render = Measure.Median(5, () => { for (int i = 0; i < 20; i++) drawing.Render(); }) / 20;
                        Console.WriteLine($"    sending the draw list to rlgl alone {render * 1000:0.000} ms");
                    }
                }
                // Only the scene with texts alone and none changing gets here, so this runs once
                // per call of Run and FindText has a text to find.
                if (texts > 0 && sprites == 0 && changing == 0)
                {
                    // one text laid out again after each change of its string (the strings are ready-made)
                    var t = FindText();
                    var strings = new[] { "Điểm 123", "Điểm 456" };
                    int k = 0;
                    // k++ & 1 alternates between the two strings, so each call sets a text other
                    // than the one before and the layout has a real change to work on. The counter
                    // runs on through the three measurements; only its parity matters.
                    double plain = FrameStats.BytesPerCall(1000, () => { t.Content = strings[k++ & 1]; t.Layout(); });
                    var wrapped = new[] { "Một câu dài hơn chiều rộng của ô chữ này", "Một câu khác cũng dài hơn chiều rộng ô chữ" };
                    double lines = FrameStats.BytesPerCall(1000, () => { t.Content = wrapped[k++ & 1]; t.Layout(); });
                    var rich = new[] { "<b>Điểm</b> <color=#FFCC00>12345</color>", "<b>Điểm</b> <color=#FFCC00>67890</color>" };
                    double tagged = FrameStats.BytesPerCall(1000, () => { t.Content = rich[k++ & 1]; t.Layout(); });
                    Console.WriteLine($"    a changed text laid out again: one line {plain:0} bytes, wrapped {lines:0} bytes, with tags {tagged:0} bytes");
                    t.Content = "Điểm 0";
                }
            }
            finally
            {
                // The shutdown comes before the delete, since the engine was given this folder as
                // its data folder. It also runs when a measurement throws, and an IOException from
                // the delete is ignored so that a leftover folder does not end the run.
                engine.Shutdown();
                try { Directory.Delete(data, true); } catch (IOException) { }
            }
        }
    }

    static Text FindText() => Entity.FindFirst<Text>() ?? throw new InvalidOperationException("no text in the scene");

    /// <summary>Makes the scene; returns what the game would do before each frame (move sprites, change texts).</summary>
    static Action<int> Build(int sprites, int texts, int changing)
    {
        new Entity("Camera").AddComponent<Camera>();
        var px = new EngineColor[16 * 16];
        // The 256 pixels run from i = 0 to 255, so i / 255f covers the blend from exactly 0 to
        // exactly 1.
        for (int i = 0; i < px.Length; i++) px[i] = EngineColor.Lerp(EngineColor.FromHex("#5EC8FB"), EngineColor.FromHex("#B05EFB"), i / 255f);
        var sprite = Sprite.Create(Texture.FromPixels(16, 16, px, "bench"));
        var transforms = new Transform[sprites];
        // The resting places are kept so that each frame's position is worked out from them and
        // not from the last position; the sprites sway without drifting away.
        var home = new Vector3[sprites];
        for (int i = 0; i < sprites; i++)
        {
            var e = new Entity("s" + i);
            var sr = e.AddComponent<SpriteRenderer>();
            sr.Sprite = sprite;
            // Orders 0 to 6 repeat along the grid, so neighbouring sprites differ in order while
            // sharing one sprite image.
            sr.SortingOrder = i % 7;
            // 40 x 50 grid over the 5.6 x 10 unit view
            home[i] = new Vector3(-2.7f + (i % 40) * 0.135f, -4.9f + (i / 40) * 0.196f, 0);
            e.Transform.Position = home[i];
            transforms[i] = e.Transform;
        }

        var labels = new Text[texts];
        if (texts > 0)
        {
            var canvas = new Entity("Canvas", null, rect: true);
            canvas.AddComponent<Canvas>();
            for (int i = 0; i < texts; i++)
            {
                var e = new Entity("t" + i, canvas.Transform, rect: true);
                var rt = e.RectTransform!;
                rt.SizeDelta = new Vector2(100, 40);
                // Five columns 110 apart and, for 200 texts, 40 rows 22 apart, from y = 430 down
                // to -428. The boxes are 40 high, so neighbouring rows overlap.
                rt.AnchoredPosition = new Vector2(-225 + (i % 5) * 110, 430 - (i / 5) * 22);
                var t = e.AddComponent<Text>();
                t.FontSize = 18;
                t.Content = "Điểm " + i;
                labels[i] = t;
            }
        }
        // the changing texts cycle through ready-made strings, so the game's own formatting is not counted
        var words = Enumerable.Range(0, 97).Select(n => $"Điểm {n * 1234 % 99991}").ToArray();
        // With no sprites and no changing texts both loops are empty, so the empty scene uses the
        // same action at almost no cost.
        return frame =>
        {
            float k = frame * 0.05f;
            for (int i = 0; i < transforms.Length; i++)
                transforms[i].Position = home[i] + new Vector3(MathF.Sin(k + i) * 0.05f, MathF.Cos(k + i) * 0.05f, 0);
            // The check on labels.Length keeps the remainder below from dividing by zero when
            // there are no texts.
            for (int j = 0; j < changing && labels.Length > 0; j++)
            {
                // The changed block moves on by its own size each frame: with 20 of 200, frame 0
                // takes labels 0-19, frame 1 takes 20-39, and frame 10 is back at 0-19. By then
                // the word index has moved on by 10 of 97, so a label does not get the same string
                // twice running from this loop.
                int i = (frame * changing + j) % labels.Length;
                labels[i].Content = words[(frame + j) % words.Length];
            }
        };
    }
}
