using Lumenkey.Engine;

namespace Lumenkey.SceneBuilders;

/// <summary>The first scene until the real start scene exists: one line of text.</summary>
public sealed class WelcomeScene : ISceneBuilder
{
    public const string Line = "Bật mạng để tải bài hát mới...";

    public string SceneName => "Welcome";

    public void Build()
    {
        new Entity("Welcome");
        Log.Info(Line);
    }
}
