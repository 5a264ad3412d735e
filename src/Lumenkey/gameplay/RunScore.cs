namespace Lumenkey.Gameplay;

/// <summary>
/// The run's score and counts: the score, the perfect combo and count, the misses and the tiles that
/// came on screen and passed. Listens to the judgements for the combo.
/// </summary>
public sealed class RunScore : IJudgementListener
{
    public int score;
    public int perfectCombo, perfectCount, missCount;
    public int boxInScreenCount, boxPassCount, playerBoxPassCount;
    /// <summary>The run's score has reached the level controller.</summary>
    public bool isScoreAdded;

    public void OnJudged(in JudgementResult result)
    {
        if (result.isRehearsal) return;
        Count(result.judgement);
    }

    /// <summary>Counts a judgement into the combo and the perfect count.</summary>
    public void Count(Judgement j)
    {
        if (j == Judgement.PERFECT) { perfectCombo++; perfectCount++; }
        else perfectCombo = 0;
    }

    /// <summary>A miss or a wrong press: the combo ends.</summary>
    public void BreakCombo() => perfectCombo = 0;

    /// <summary>A new run: nothing scored or counted.</summary>
    public void Reset()
    {
        score = 0;
        isScoreAdded = false;
        boxInScreenCount = 0;
        boxPassCount = 0;
        playerBoxPassCount = 0;
        perfectCombo = 0;
        missCount = 0;
        perfectCount = 0;
    }
}
