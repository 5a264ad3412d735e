using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;

namespace Lumenkey.SceneBuilders;

/// <summary>The first scene until the real start scene exists: one line of text on the screen.</summary>
public sealed class WelcomeScene : ISceneBuilder
{
    public const string Line = "Bật mạng để tải bài hát mới...";

    public string SceneName => "Welcome";

    public void Build()
    {
        new Entity("Main Camera").AddComponent<Camera>();

        var canvas = new Entity("Canvas", null, rect: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().Match = 0.5f;

        var line = new Entity("Line", canvas.Transform, rect: true);
        var rt = line.RectTransform!;
        rt.AnchorMin = new Vector2(0, 0.5f);
        rt.AnchorMax = new Vector2(1, 0.5f);
        rt.SizeDelta = new Vector2(-80, 200);
        var text = line.AddComponent<Text>();
        text.Content = Line;
        text.FontSize = 44;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Engine.Color.FromHex("#FBAF5E");
        Log.Info(Line);
    }
}
