/*
 * Renders a scene worked out from loop indices alone in a real engine window and saves one
 * screenshot of it. Run builds the sprites and texts, steps a few frames, then asks for the
 * picture and keeps stepping until the engine's event reports a result or ten frames have passed.
 * The engine and its temporary data folder belong to this one call, and both are cleared up even
 * when building the scene throws.
 */
using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using EngineColor = Lumenkey.Engine.Color;
using EngineHost = Lumenkey.Engine.Engine;

namespace Lumenkey.Benchmarks;

/// <summary>
/// Draws a fixed scene in the window (turned, flipped, tinted and see-through sprites, texts with
/// tags, a clipped list) and writes a screenshot, so two builds of the renderer can be compared
/// pixel for pixel. Needs a display: xvfb-run -a ... -- shot PATH
/// </summary>
static class ShotCheck
{
    public static void Run(string path)
    {
        FrameStats.Quietly();
        var data = FrameStats.TempData("shot");
        var engine = EngineHost.CreateWindow(new EngineOptions { Fonts = BenchFonts.Faces, DataFolder = data, LogFile = false, TargetFps = 0, Silent = true, Title = "Lumenkey picture check" });
        try
        {
            new Entity("Camera").AddComponent<Camera>();
            var px = new EngineColor[16 * 16];
            // There are 256 pixels, so i / 255f runs from exactly 0 at the first to exactly 1 at
            // the last.
            for (int i = 0; i < px.Length; i++) px[i] = EngineColor.Lerp(EngineColor.FromHex("#5EC8FB"), EngineColor.FromHex("#B05EFB"), i / 255f);
            var sprite = Sprite.Create(Texture.FromPixels(16, 16, px, "shot"));
            for (int i = 0; i < 300; i++)
            {
                var e = new Entity("s" + i);
                var sr = e.AddComponent<SpriteRenderer>();
                sr.Sprite = sprite;
                // The settings repeat with periods 5, 3, 7 and 4, which together repeat only after
                // 420, so no two of the 300 sprites share the same mix.
                sr.SortingOrder = i % 5;
                sr.FlipX = i % 3 == 0;
                // Alpha is 0.35, 0.65 or 0.95, never 1, so a changed drawing order shows wherever
                // sprites overlap.
                sr.Color = new EngineColor(1, 0.4f + (i % 7) / 10f, 1 - (i % 4) / 5f, 0.35f + (i % 3) * 0.3f);
                // Twenty sprites to a row: i = 299 lands in column 19, row 14, at x 2.53 and y
                // 3.8. The row needs the integer division.
                e.Transform.Position = new Vector3(-2.6f + (i % 20) * 0.27f, -4.6f + (i / 20) * 0.6f, (i % 4) * 0.1f);
                e.Transform.Rotation = i * 7.5f;
                e.Transform.LocalScale = new Vector3(1 + (i % 5) * 0.6f, 1 + (i % 3) * 0.8f, 1);
            }
            var canvas = new Entity("Canvas", null, rect: true);
            canvas.AddComponent<Canvas>();
            var clip = new Entity("clip", canvas.Transform, rect: true);
            clip.RectTransform!.SizeDelta = new Vector2(300, 200);
            clip.RectTransform.AnchoredPosition = new Vector2(0, 250);
            clip.AddComponent<RectMask>();
            for (int i = 0; i < 12; i++)
            {
                // Even texts hang under the masked entity and odd ones straight under the canvas,
                // so one picture covers both clipped and unclipped text.
                var e = new Entity("t" + i, i % 2 == 0 ? clip.Transform : canvas.Transform, rect: true);
                e.RectTransform!.SizeDelta = new Vector2(260, 60);
                e.RectTransform.AnchoredPosition = new Vector2(-120 + (i % 3) * 120, 300 - i * 45);
                var t = e.AddComponent<Text>();
                t.FontSize = 20 + i;
                t.Alignment = (TextAnchor)(i % 9);
                t.Content = i % 2 == 0 ? $"<b>Điểm</b> <color=#FFCC00>{i * 1234}</color> bài hát" : $"Một câu dài hơn ô chữ {i}";
            }
            engine.StepFrames(3);
            // Null means no answer yet. The handler is attached before the request so the answer
            // can't be missed, and a result still null after ten steps is printed as not written.
            bool? ok = null;
            engine.ScreenshotWritten += (_, written) => ok = written;
            engine.RequestScreenshot(path);
            for (int i = 0; i < 10 && ok == null; i++) engine.Step();
            Console.WriteLine(ok == true ? $"picture written to {path}" : $"picture not written ({path})");
        }
        finally
        {
            engine.Shutdown();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
