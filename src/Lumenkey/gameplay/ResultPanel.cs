using System.Globalization;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;

namespace Lumenkey.Gameplay;

/// <summary>
/// The composed face of the result panel: the score counting up on the game's running number, the
/// new-best mark when the run beat the song's best, the accuracy and the misses, and the run's
/// figures beside it, the player in a winning pose and the opponent in a losing one.
/// </summary>
public class ResultPanel : Behaviour
{
    public NumberRunning? score;
    public Text? accuracy;
    public Text? misses;
    public Entity? newBest;
    public Image? winner;
    public Image? loser;
    /// <summary>Seconds the score takes to count up.</summary>
    public float countSeconds = 1.2f;

    /// <summary>Whether the shown run beat the best kept before it (read when the panel opens, before the run is saved).</summary>
    public bool IsNewBest { get; private set; }

    protected override void OnEnable()
    {
        var game = GameController.THIS;
        var level = LevelController.ins;
        var song = level?.GetCurrentSong();
        int runScore = game?.score ?? 0;
        int before = song != null ? GameStatic.getHighScore((level!.eventId ?? "") + song.id) : 0;
        IsNewBest = runScore > 0 && runScore > before && level?.customSongData == null;
        if (newBest) newBest!.SetActive(IsNewBest);
        if (score != null)
        {
            score.isDotFormat = true;
            score.startRun(0, runScore, countSeconds, null);
        }
        if (accuracy != null)
            accuracy.Content = (game?.GetAccuracy() ?? 0f).ToString("0.##", CultureInfo.InvariantCulture) + "%";
        if (misses != null) misses.Content = (game?.missCount ?? 0).ToString(CultureInfo.InvariantCulture);
        Pose(winner, game?.mapData?.myPlayer, "hold2_0");
        Pose(loser, game?.mapData?.opPlayer, "miss1_0");
    }

    /// <summary>Shows <paramref name="figure"/>'s <paramref name="frame"/> (its idle when the sheet has none) on <paramref name="image"/>.</summary>
    static void Pose(Image? image, Character? figure, string frame)
    {
        if (image == null) return;
        string id = figure?.animator?.Controller?.Name ?? "";
        Sprite? sprite = null;
        if (id.Length > 0)
        {
            string sheet = "chars/" + id + "/sheet#";
            if (Assets.Exists<Sprite>(sheet + frame)) sprite = Assets.Load<Sprite>(sheet + frame);
            else if (Assets.Exists<Sprite>(sheet + "idle0")) sprite = Assets.Load<Sprite>(sheet + "idle0");
        }
        image.Sprite = sprite;
        image.Entity.SetActive(sprite != null);
    }
}
