/*
 * Builds a small self-contained screen straight from engine components, without the UiFactory and
 * UiKit helpers: a generated tile in the world, and a canvas with a line of text and a button.
 * Build runs once from top to bottom and keeps no fields; the button's listener captures the face
 * and label it changes. The three texts are public constants, so other code can compare against
 * what is shown.
 */
using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.UI;
using Lumenkey.Core;

namespace Lumenkey.SceneBuilders;

/// <summary>
/// The first scene until the real start scene exists: a line of text, a sprite in the world and a
/// button that answers a click or tap.
/// </summary>
public sealed class WelcomeScene : ISceneBuilder
{
    public const string Line = "Bật mạng để tải bài hát mới...";
    public const string ButtonLine = "Chạm vào đây";
    public const string PressedLine = "Đã chạm!";

    public string SceneName => SceneNames.Welcome;

    public void Build()
    {
        new Entity("Main Camera").AddComponent<Camera>();

        // a small note tile in the world, above the text
        var px = new Engine.Color[16 * 16];
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
            {
                bool edge = x == 0 || y == 0 || x == 15 || y == 15;
                // Pixels are stored row by row, so (x, y) is at y * 16 + x. The blend depends on y
                // alone; rows 0 and 15 are border, so the inner rows run from 1/15 to 14/15 of the
                // way between the two colours.
                px[y * 16 + x] = edge ? Engine.Color.FromHex("#FFFFFF") : Engine.Color.Lerp(Engine.Color.FromHex("#5EC8FB"), Engine.Color.FromHex("#B05EFB"), y / 15f);
            }
        var tile = new Entity("Tile");
        tile.Transform.LocalPosition = new Vector3(0, 2.2f, 0);
        tile.Transform.LocalScale = new Vector3(8, 8, 1);
        tile.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(Texture.FromPixels(16, 16, px, "welcome-tile"));

        var canvas = new Entity("Canvas", null, rect: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().Match = 0.5f;

        var line = new Entity("Line", canvas.Transform, rect: true);
        var rt = line.RectTransform!;
        rt.AnchorMin = new Vector2(0, 0.5f);
        rt.AnchorMax = new Vector2(1, 0.5f);
        // The anchors span the full width, so -80 means 80 less than the canvas, while 200 is the
        // real height because both anchors share the same y.
        rt.SizeDelta = new Vector2(-80, 200);
        var text = line.AddComponent<Text>();
        text.Content = Line;
        text.FontSize = 44;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Engine.Color.FromHex("#FBAF5E");

        var buttonEntity = new Entity("Button", canvas.Transform, rect: true);
        var brt = buttonEntity.RectTransform!;
        brt.AnchoredPosition = new Vector2(0, -200);
        brt.SizeDelta = new Vector2(360, 110);
        var face = buttonEntity.AddComponent<Image>();
        // A plain white sprite shows the tint colour unchanged, which lets the listener recolour
        // the face by setting Color.
        face.Sprite = Sprite.Create(Texture.White);
        face.Color = Engine.Color.FromHex("#3A3F6B");
        var button = buttonEntity.AddComponent<Button>();

        var label = new Entity("Label", buttonEntity.Transform, rect: true);
        label.RectTransform!.Stretch();
        var labelText = label.AddComponent<Text>();
        labelText.Content = ButtonLine;
        labelText.FontSize = 36;
        labelText.Alignment = TextAnchor.MiddleCenter;
        // The label covers the whole face; with raycasts off, presses go to the button's own
        // image.
        labelText.RaycastTarget = false;

        // Further presses set the same colour and text again, so after the first one just the log
        // line shows them.
        button.OnClick.AddListener(() =>
        {
            face.Color = Engine.Color.FromHex("#2FA36B");
            labelText.Content = PressedLine;
            Log.Info("Welcome button pressed");
        });
        Log.Info(Line);
    }
}
