using System.Globalization;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Core;
using Lumenkey.Menus;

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
    /// <summary>The run shown, handed by the builder; read when the panel opens.</summary>
    [NotCopied] public IRunResult? run;
    /// <summary>Seconds the score takes to count up.</summary>
    public float countSeconds = 1.2f;

    /// <summary>Whether the shown run beat the best kept before it (read when the panel opens, before the run is saved).</summary>
    public bool IsNewBest { get; private set; }

    protected override void OnEnable()
    {
        int runScore = run?.Score ?? 0;
        int before = run?.BestBefore ?? 0;
        IsNewBest = run != null && runScore > 0 && runScore > before && run.KeepsBest;
        if (newBest) newBest!.SetActive(IsNewBest);
        if (score != null)
        {
            score.isDotFormat = true;
            score.startRun(0, runScore, countSeconds, null);
        }
        if (accuracy != null)
            accuracy.Content = (run?.Accuracy ?? 0f).ToString("0.##", CultureInfo.InvariantCulture) + "%";
        if (misses != null) misses.Content = (run?.Misses ?? 0).ToString(CultureInfo.InvariantCulture);
        Pose(winner, run?.Player, "hold2_0");
        Pose(loser, run?.Opponent, "miss1_0");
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

/// <summary>What the result panel shows of the run that ended.</summary>
public interface IRunResult
{
    int Score { get; }
    /// <summary>The share of the run's notes hit, in percent.</summary>
    float Accuracy { get; }
    int Misses { get; }
    /// <summary>The best kept for the song before this run is saved (0 when none is, or no song is known).</summary>
    int BestBefore { get; }
    /// <summary>Whether the run can make a new best (a custom song keeps none).</summary>
    bool KeepsBest { get; }
    Character? Player { get; }
    Character? Opponent { get; }
}

/// <summary>
/// A run's result as the game scene's controller holds it, with the song chosen on the level controller
/// and the best kept in the profile.
/// </summary>
public sealed class RunResult : IRunResult
{
    readonly GameController game;
    readonly Func<LevelController?> level;
    readonly IProfile profile;

    public RunResult(GameController game, Func<LevelController?> level, IProfile profile)
    {
        this.game = game;
        this.level = level;
        this.profile = profile;
    }

    public int Score => game.score;
    public float Accuracy => game.GetAccuracy();
    public int Misses => game.missCount;
    public Character? Player => game.mapData?.myPlayer;
    public Character? Opponent => game.mapData?.opPlayer;

    public int BestBefore
    {
        get
        {
            var l = level();
            var song = l?.GetCurrentSong();
            return song != null ? profile.HighScore((l!.eventId ?? "") + song.id) : 0;
        }
    }

    public bool KeepsBest => level()?.customSongData == null;
}
