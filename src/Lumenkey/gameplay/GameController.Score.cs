using Lumenkey.Core;
namespace Lumenkey.Gameplay;

// Judgement of hits, the perfect combo, the run's score and its accuracy: the judge decides, and the
// score, the judgement texts and the touch effects listen to it.
public partial class GameController
{
    /// <summary>The one judge of the run's hits; listeners join with <see cref="RunJudge.Subscribe"/>.</summary>
    public readonly RunJudge judge = new();
    /// <summary>The run's score, combo and counts.</summary>
    public readonly RunScore runScore = new();

    public int score { get => runScore.score; set => runScore.score = value; }
    public int perfectCombo { get => runScore.perfectCombo; set => runScore.perfectCombo = value; }
    public int missCount { get => runScore.missCount; set => runScore.missCount = value; }
    public int perfectCount { get => runScore.perfectCount; set => runScore.perfectCount = value; }
    public int boxInScreenCount { get => runScore.boxInScreenCount; set => runScore.boxInScreenCount = value; }
    public int boxPassCount { get => runScore.boxPassCount; set => runScore.boxPassCount = value; }
    public int playerBoxPassCount { get => runScore.playerBoxPassCount; set => runScore.playerBoxPassCount = value; }
    /// <summary>The run's score has reached the level controller.</summary>
    public bool isScoreAdded { get => runScore.isScoreAdded; set => runScore.isScoreAdded = value; }

    /// <summary>The judgement text over the board, with the combo.</summary>
    sealed class JudgementTexts(GameController gc) : IJudgementListener
    {
        public void OnJudged(in JudgementResult r)
        {
            var effect = gc.mapData?.textScoreBonusEffect;
            if (effect == null) return;
            if (r.isRehearsal) effect.Rehearse(r.judgement, gc.ComboText());
            else effect.PlayEffectByState(r.judgement, gc.ComboText());
        }
    }

    /// <summary>The touch effect at a perfect hit.</summary>
    sealed class PerfectEffects(GameController gc) : IJudgementListener
    {
        public void OnJudged(in JudgementResult r)
        {
            if (r.judgement != Judgement.PERFECT) return;
            if (r.isRehearsal) gc.RehearseTouchEffect();
            else if (r.tile != null) gc.addTouchEffect(r.tile.Transform.Position, r.tile.animIndex);
        }
    }

    /// <summary>The run's own listeners, in the order a hit reaches them: the combo, the text, the effect.</summary>
    void SubscribeJudgement()
    {
        judge.Subscribe(runScore);
        judge.Subscribe(new JudgementTexts(this));
        judge.Subscribe(new PerfectEffects(this));
    }

    /// <summary>
    /// Runs the judgement path once for real on a scratch result (no score, nothing left on screen),
    /// so that its first use in the run costs no more than any other hit.
    /// </summary>
    public void RehearseJudgement()
    {
        judge.Judge(null, 0, boxSpeed, rehearsal: true);
        // What a hit does beyond its judgement, where running it would show: compiled now, run at the hit.
        var tile = boxSquareTemplate != null ? boxSquareTemplate.GetComponent<BoxBase>() : null;
        if (tile != null)
        {
            Prepare(new Func<float, float, bool>(tile.touchedBox));
            Prepare(new Action(tile.touchEnd));
            Prepare(new Func<int>(tile.calculateScore));
        }
        Prepare(new Action<bool>(TruePressButton));
        Prepare(new Action<int>(PlayTouchAnim));
        Prepare(new Action<int>(updateScore));
        Prepare(new Func<Lumenkey.Services.EventType, int, string, bool, bool>(RunServices.HandleNoteEvent));
        var lane = LaneAnim(0);
        if (lane != null) Prepare(new Action(lane.Play));
        var singer = mapData?.myPlayer;
        if (singer != null) Prepare(new Action<int>(singer.Sing));
        // The frames after a hit: the lane's dip, the effect's particles.
        Prepare(new Action<float>(AdvanceLaneDips));
        var burst = touchEffectPool.freeList.Count > 0 ? touchEffectPool.freeList[0].GetComponent<TouchEffect>() : null;
        if (burst != null && burst.particle != null)
        {
            Prepare(new Action(burst.particle.Play));
            Prepare(new Action<float>(burst.particle.Simulate));
            _ = burst.particle.Particles.Length; // what its drawing reads
        }
        touch.Rehearse();
        laneInput.Rehearse();
        RunServices.PrepareHaptics();
        // These run as they stand: with nothing gained they change nothing.
        healthBar?.Increase(0);
        gameUI?.UpdateScoreInfo();
    }

    static void Prepare(Delegate d) => RunJudge.Prepare(d);

    public const int SCORE_NOTE_SINGLE = 1;
    public const int SCORE_NOTE_BONUS = 5;
    public const int SCORE_TOUCHED_PERFECT = 3;
    public const int SCORE_TOUCHED_GOOD = 2;
    public const int SCORE_TOUCHED_COOL = 1;
    public const int NUMBER_NOTE_BONUS = 150;
    public const int TOTAL_NOTE_ABS_PER_SONG = 400;
    public const int NEXT_ROUND_STATE = 1;
    public const int NEXT_BONUS_TIME = 2;
    public const int PREVIEW_MODE = 99;
    public const float DEFAULT_BOX_SIZE_OF_NOTE_SINGLE = 2.8f;
    public const float TIME_RESET_DELAY = 0.25f;
    /// <summary>The judgement of a distance from the tap line (bounds inclusive).</summary>
    public static Judgement JudgeDistance(float d) => RunJudge.Of(d);

    /// <summary>Judges the hit of a player's tile: the judge tells the combo, the text and the effects.</summary>
    public Judgement PlayBoxTouchedEffectText(BoxBase box)
    {
        float d = MathF.Abs(box.Transform.Position.Y - (tTapArea != null ? tTapArea.Position.Y : 0));
        return judge.Judge(box, d, boxSpeed).judgement;
    }

    /// <summary>Counts a judgement into the combo and the perfect count.</summary>
    public Judgement RegisterJudgement(Judgement j)
    {
        runScore.Count(j);
        return j;
    }

    /// <summary>" x" and the combo from a combo of 2, else empty.</summary>
    public string ComboText() => perfectCombo >= 2 ? ComboTexts.Get(perfectCombo) : "";

    /// <summary>The combo texts, each made once: a hit shows its combo without making a string.</summary>
    static class ComboTexts
    {
        static string[] made = new string[256];

        public static string Get(int combo)
        {
            if (combo >= made.Length) Array.Resize(ref made, Math.Max(combo + 1, made.Length * 2));
            return made[combo] ??= " x" + combo;
        }

        /// <summary>Makes the texts up to <paramref name="combo"/> now (at the start of a run, not during it).</summary>
        public static void Prepare(int combo)
        {
            for (int i = 2; i <= combo; i++) Get(i);
        }
    }

    /// <summary>Makes the combo texts a run of <paramref name="notes"/> tiles can show, before it plays.</summary>
    public static void PrepareComboTexts(int notes) => ComboTexts.Prepare(notes);

    public int GetScoreTouchedBonus(Judgement j) => j switch
    {
        Judgement.PERFECT => perfectCombo + 2,
        Judgement.GOOD => SCORE_TOUCHED_GOOD,
        Judgement.COOL => SCORE_TOUCHED_COOL,
        _ => 0,
    };

    public void updateScore(int newScore)
    {
        score = newScore;
        gameUI?.UpdateScoreInfo();
    }

    public void countBoxInScreen() => boxInScreenCount++;

    public void countBoxPass(bool isPlayer)
    {
        boxPassCount++;
        if (isPlayer) playerBoxPassCount++;
    }

    /// <summary>Percent of passed player tiles not missed, two decimals cut; always within 0..100.</summary>
    public float GetAccuracy() => Accuracy(playerBoxPassCount, missCount);

    /// <summary>Percent of passed player tiles hit perfectly, two decimals cut; always within 0..100.</summary>
    public float GetPerfectPercent() => PerfectShare(playerBoxPassCount, perfectCount);

    public static float Accuracy(int passed, int misses)
    {
        if (passed <= 0) return 100;
        float v = MathF.Truncate((float)(passed - misses) / passed * 10000f) / 100f;
        return Math.Clamp(v, 0f, 100f);
    }

    public static float PerfectShare(int passed, int perfects)
    {
        if (passed <= 0) return 0;
        float v = MathF.Truncate((float)perfects / passed * 10000f) / 100f;
        return Math.Clamp(v, 0f, 100f);
    }

    public int GetScoreBonusBySpeed() => (int)MathF.Floor(MathF.Max(0, boxSpeed - GameConfig.DEFAULT_BOX_SPEED));
    public int GetScoreBonusByGameSpeed() => (int)((gameSpeed - 1) * 10);
}
