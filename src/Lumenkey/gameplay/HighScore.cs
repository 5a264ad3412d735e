using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Core;

namespace Lumenkey.Gameplay;

/// <summary>A label with the stored high score of a key (a song, a week); hidden while there is none.</summary>
public class HighScore : Behaviour
{
    public string id = "";

    protected override void OnStart() => RefreshInfo(id);

    public void RefreshInfo(string key)
    {
        id = key ?? "";
        int score = GameStatic.getHighScore(id);
        var text = GetComponentInChildren<Text>(true);
        if (text != null) text.Content = "Highscore: " + StringUtils.getNumberDot(score);
        Entity.SetActive(score > 0);
    }
}
