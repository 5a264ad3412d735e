/*
 * Checks how a hit becomes a judgement, a score and health, and how the tiles and effects behind
 * it are reused. The static rules (judgement bounds, percentages, hold lengths, sides) are tried
 * with tables of values and need no board. The other tests build a RunBoard, place a tile by hand
 * and set its height over the tap line, because that distance alone decides the judgement when
 * touchedBox is called. Two tests cover the rehearsal in the count-down, which runs the same
 * judgement and effect code but must leave counters, texts, pool and later bursts as they were.
 */
using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Gameplay;

namespace Lumenkey.Tests.Gameplay.Run;

[Collection("Engine")]
public class JudgementAndScoreTests
{
    /// <summary>
    /// The limits are 1, 2 and 4 board units, each belonging to the better judgement, and the sign
    /// does not matter: -4.0 is COOL just as 4.0 is, while 4.01 is BAD.
    /// </summary>
    [Theory]
    [InlineData(0f, Judgement.PERFECT)]
    [InlineData(1.0f, Judgement.PERFECT)]
    [InlineData(-1.0f, Judgement.PERFECT)]
    [InlineData(1.01f, Judgement.GOOD)]
    [InlineData(2.0f, Judgement.GOOD)]
    [InlineData(2.01f, Judgement.COOL)]
    [InlineData(4.0f, Judgement.COOL)]
    [InlineData(-4.0f, Judgement.COOL)]
    [InlineData(4.01f, Judgement.BAD)]
    public void JudgementBoundsAreInclusive(float distance, Judgement expected) =>
        Assert.Equal(expected, GameController.JudgeDistance(distance));

    /// <summary>
    /// A perfect's bonus is 3 plus the perfects in a row before it: 3, 4, 5. The judgement has to
    /// be registered first, because the text and the bonus are read from the combo it leaves. The
    /// other judgements have fixed bonuses of 2, 1 and 0.
    /// </summary>
    [Fact]
    public void PerfectsBuildAComboAndItsBonusesAndAnyOtherJudgementOrMissBreaksIt()
    {
        using var b = new RunBoard(RunBoard.Chart(120, (1f, new[] { (0, true, 0f) })));
        var g = b.Game;
        var texts = new List<string>();
        var bonuses = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            g.RegisterJudgement(Judgement.PERFECT);
            texts.Add(g.ComboText());
            bonuses.Add(g.GetScoreTouchedBonus(Judgement.PERFECT));
        }
        Assert.Equal(new[] { "", " x2", " x3" }, texts);
        Assert.Equal(new[] { 3, 4, 5 }, bonuses);
        Assert.Equal(3, g.perfectCount);

        g.RegisterJudgement(Judgement.GOOD);
        Assert.Equal(0, g.perfectCombo);
        Assert.Equal((2, 1, 0), (g.GetScoreTouchedBonus(Judgement.GOOD), g.GetScoreTouchedBonus(Judgement.COOL), g.GetScoreTouchedBonus(Judgement.BAD)));

        g.RegisterJudgement(Judgement.PERFECT);
        g.RegisterJudgement(Judgement.PERFECT);
        // The combo is built up again before each kind of miss; otherwise the zero left by the
        // GOOD would let the checks pass by themselves.
        g.MissNote(1);
        Assert.Equal(0, g.perfectCombo);
        Assert.Equal(1, g.missCount);
        g.RegisterJudgement(Judgement.PERFECT);
        g.MissPressButton(2);
        Assert.Equal(0, g.perfectCombo);
    }

    /// <summary>
    /// The share of passed tiles that were not missed: (7 - 1) / 7 = 85.714...%, cut to 85.71. With
    /// nothing passed yet there is no division and the result is 100.
    /// </summary>
    [Theory]
    [InlineData(7, 1, 85.71f)]
    [InlineData(0, 0, 100f)]
    [InlineData(3, 0, 100f)]
    [InlineData(3, 3, 0f)]
    [InlineData(2, 5, 0f)]      // more misses than passed tiles never goes below 0
    public void AccuracyIsCutToTwoDecimalsAndStaysInRange(int passed, int misses, float expected) =>
        Assert.Equal(expected, GameController.Accuracy(passed, misses));

    /// <summary>
    /// Perfects over passed tiles: 1 / 3 gives 33.33. Unlike accuracy, the share is 0 when nothing
    /// has passed.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0f)]
    [InlineData(3, 1, 33.33f)]
    [InlineData(3, 3, 100f)]
    [InlineData(2, 4, 100f)]    // never above 100
    public void PerfectShareIsCutAndStaysInRange(int passed, int perfects, float expected) =>
        Assert.Equal(expected, GameController.PerfectShare(passed, perfects));

    /// <summary>
    /// On the tap line the distance is 0, so the first touch is a perfect. Later touches return
    /// false, both at once and some frames on, and must not add score, health or a perfect again.
    /// </summary>
    [Fact]
    public void ATileIsHitOnceAndScoresOnce()
    {
        using var b = new RunBoard(RunBoard.Chart(120, (1f, new[] { (0, true, 0f) })));
        var g = b.Game;
        var box = g.PlaceBox(1f, 1, 0, 1, 1.6f, true, 0, 0, true, "")!;
        // Put it on the tap line.
        box.Transform.Position = new Vector3(box.Transform.Position.X, b.TapY, 0);
        int health = b.Health.health;
        Assert.True(box.touchedBox(0, 0));
        int scored = g.score;
        Assert.Equal(1 * (3 + 1 + 1), scored); // perfect bonus 3 + normal difficulty 1 + 1
        Assert.Equal(health + 1, b.Health.health);
        Assert.False(box.touchedBox(0, 0));
        b.Step(5);
        Assert.False(box.touchedBox(0, 0));
        Assert.Equal(scored, g.score);
        Assert.Equal(health + 1, b.Health.health);
        Assert.Equal(1, g.perfectCount);
    }

    /// <summary>
    /// Keeps results in order of arrival, so that Assert.Single also catches a hit reported twice.
    /// </summary>
    sealed class Recorder : IJudgementListener
    {
        public readonly List<JudgementResult> Results = new();
        public void OnJudged(in JudgementResult result) => Results.Add(result);
    }

    [Fact]
    public void AHitIsJudgedOnceAndItsResultReachesEveryListenerAfterTheCombo()
    {
        using var b = new RunBoard(RunBoard.Chart(120, (1f, new[] { (0, true, 0f) })));
        var g = b.Game;
        var heard = new Recorder();
        g.judge.Subscribe(heard);
        var box = g.PlaceBox(1f, 1, 0, 1, 1.6f, true, 0, 0, true, "")!;
        // 1.5 board units above the tap line: good.
        box.Transform.Position = new Vector3(box.Transform.Position.X, b.TapY + 1.5f, 0);
        Assert.True(box.touchedBox(0, 0));
        var r = Assert.Single(heard.Results);
        Assert.Same(box, r.tile);
        Assert.Equal(Judgement.GOOD, r.judgement);
        Assert.Equal(1.5f, r.distance, 3);
        // Distance becomes time through the tiles' speed: at 10 units a second, for example, 1.5
        // units would be 150 ms.
        Assert.Equal(1.5f / g.boxSpeed * 1000f, r.milliseconds, 2);
        Assert.False(r.isRehearsal);
        Assert.Equal(Judgement.GOOD, box.judgement);
        Assert.Equal(0, g.perfectCount);
    }

    [Fact]
    public void TheCountDownsRehearsalOfTheJudgementCountsForNothingAndLeavesTheTextAsItWas()
    {
        using var b = new RunBoard(RunBoard.Chart(120, (1f, new[] { (0, true, 0f) })));
        var g = b.Game;
        var heard = new Recorder();
        g.judge.Subscribe(heard);
        // The judgement text of a stage: the four words and the label they share.
        var shown = new Entity("judgement-text");
        var text = shown.AddComponent<TextScoreBonusEffect>();
        text.gTextPerfect = new Entity("perfect", shown.Transform);
        text.gTextGood = new Entity("good", shown.Transform);
        text.gTextCool = new Entity("cool", shown.Transform);
        text.gTextBad = new Entity("bad", shown.Transform);
        // The words start hidden, so any word found active at the end was shown by the rehearsal.
        foreach (var w in new[] { text.gTextPerfect, text.gTextGood, text.gTextCool, text.gTextBad }) w.SetActive(false);
        var label = new Entity("label", shown.Transform, rect: true).AddComponent<Text>();
        label.Content = "before";
        text.mainText = label;
        // The rehearsal has to find this text through the map data; without it, the checks on
        // label and words would test nothing.
        g.mapData!.textScoreBonusEffect = text;
        string before = label.Content;
        g.RehearseJudgement();
        Assert.True(Assert.Single(heard.Results).isRehearsal);
        Assert.Equal((0, 0, 0), (g.score, g.perfectCount, g.perfectCombo));
        Assert.Equal(before, label.Content);
        Assert.Equal(Vector3.One, label.Transform.LocalScale);
        Assert.All(new[] { text.gTextPerfect, text.gTextGood, text.gTextCool, text.gTextBad }, w => Assert.False(w != null && w.ActiveSelf));
    }

    /// <summary>What a burst put on screen, relative to its effect: each particle's place, speed, size, life and colour.</summary>
    static List<string> Burst(Entity effect)
    {
        // Positions are taken relative to the effect and numbers written with four decimals in the
        // invariant culture, so that bursts from two boards can be compared as plain strings.
        var p = effect.GetComponent<TouchEffect>()!.particle!;
        var at = effect.Transform.Position;
        return p.Particles.ToArray().Select(q => FormattableString.Invariant(
            $"{q.Position.X - at.X:0.0000},{q.Position.Y - at.Y:0.0000} v{q.Velocity.X:0.0000},{q.Velocity.Y:0.0000} s{q.StartSize:0.0000} l{q.Lifetime:0.0000} {q.StartColor}")).ToList();
    }

    /// <summary>A hit's touch effect at the tap line of lane 1, as a perfect hit places it; the effect used.</summary>
    static Entity FirstBurst(RunBoard b)
    {
        // Taking an effect from the pool raises UsedCount by one and appends it to usedList, which
        // is why the last entry is the burst just made.
        int used = b.Game.touchEffectPool.UsedCount;
        b.Game.addTouchEffect(new Vector3(RunBoard.LaneX[1], b.TapY, 0), 1);
        Assert.Equal(used + 1, b.Game.touchEffectPool.UsedCount);
        var list = b.Game.touchEffectPool.usedList;
        return list[list.Count - 1]!;
    }

    [Fact]
    public void TheCountDownsWarmUpBurstShowsNothingChangesNothingAndLeavesTheFirstBurstAsItWouldBe()
    {
        // Without the warm-up: its copy taken away as soon as the set-up has made it, before the count-down.
        List<string> without;
        // The chart's only tile comes at 4 s, so no hit or miss disturbs the comparison. The block
        // also disposes this board before the second one is built.
        using (var cold = new RunBoard(RunBoard.Chart(120, (4f, new[] { (1, true, 0f) })), start: false))
        {
            cold.Stage.tapEffect = RunBoard.TouchEffectTemplate();
            cold.Game.StartStageSetup(new Lumenkey.Menus.Song { id = "test-song", fileId = "test-song", hasVocal = false });
            // The order matters: the warm-up effect exists only once set-up has made it, and it
            // must be destroyed before the count-down can play it.
            Assert.True(cold.StepUntil(() => cold.Game.effects.WarmUpEffect != null, 1));
            EngineObject.DestroyNow(cold.Game.effects.WarmUpEffect!);
            Assert.True(cold.StepUntil(() => cold.Game.isSetupDone, 1));
            cold.Step(10);
            without = Burst(FirstBurst(cold));
        }

        using var b = new RunBoard(RunBoard.Chart(120, (4f, new[] { (1, true, 0f) })), start: false);
        b.Stage.tapEffect = RunBoard.TouchEffectTemplate();
        b.SetUp();
        var g = b.Game;
        // Both values are read before the count-down begins, to be compared after the warm-up has
        // burst.
        int free = g.touchEffectPool.FreeCount, health = b.Health.health;
        Assert.True(free >= 8, "touch effects made ahead " + free);
        // The count-down's first frame rehearses the judgement; its warm-up effect bursts then.
        Assert.True(b.StepUntil(() => g.effects.WarmUpEffect is { } e && e.ActiveSelf, 1));
        var warm = g.effects.WarmUpEffect!;
        var emitter = warm.GetComponent<TouchEffect>()!.particle!;
        Assert.Equal(Lumenkey.Gameplay.RunEffects.WarmUpSeed, emitter.Seed);
        Assert.True(emitter.ParticleCount > 0);
        for (int f = 0; f < 5; f++)
        {
            // Every particle of it is clear, so none is drawn.
            foreach (var q in emitter.Particles) Assert.Equal(0f, emitter.ColorOf(q).A);
            // The emitter must be missing from the draw list altogether, besides having clear
            // particles.
            Assert.Null(DrawingSystem.Current!.List.Find(emitter));
            b.Step();
        }
        // Nothing the run counts moved; the pool was not touched.
        Assert.Equal((0, 0, 0, 0), (g.score, g.perfectCount, g.perfectCombo, g.missCount));
        Assert.Equal(health, b.Health.health);
        Assert.Equal((free, 0), (g.touchEffectPool.FreeCount, g.touchEffectPool.UsedCount));
        // It goes back to rest after the effect's time.
        b.Step((int)(warm.GetComponent<TouchEffect>()!.time / RunBoard.Dt) + 2);
        Assert.False(warm.ActiveSelf);

        // The first real burst is the one it would have been without the warm-up, and it is drawn.
        var first = FirstBurst(b);
        // Equal lists mean the same particles in the same order, so the warm-up has not shifted
        // the random values that the first real burst draws.
        Assert.Equal(without, Burst(first));
        // The draw list is looked at after a frame has run with the new burst in it.
        b.Step();
        Assert.NotNull(DrawingSystem.Current!.List.Find(first.GetComponent<TouchEffect>()!.particle!));
    }

    /// <summary>
    /// A tile of size 6.4 is long, so its hit opens a hold that stays open until touchEnd. Progress
    /// is kept as a maximum: the later 1.0 does not lower the 2.0, and ceil(2.0 / 1.6) = 2 enters
    /// the score.
    /// </summary>
    [Fact]
    public void ALongTileHitStartsItsHoldAndScoresItsHeldDistance()
    {
        using var b = new RunBoard(RunBoard.Chart(120, (1f, new[] { (0, true, 0f) })));
        var g = b.Game;
        var box = g.PlaceBox(1f, 1, 1, 1, 6.4f, true, 0, 0, true, "")!;
        Assert.True(box.IsLongNote());
        box.Transform.Position = new Vector3(box.Transform.Position.X, b.TapY, 0);
        int health = b.Health.health;
        Assert.True(box.touchedBox(0, 0));
        Assert.True(box.isHoldStarted);
        Assert.False(box.isTouchEnded);
        box.longTouchedBox(2.0f);
        box.longTouchedBox(1.0f); // the largest progress counts
        box.touchEnd();
        Assert.False(box.isHoldStarted);
        // ceil(2.0 / 1.6) + perfect bonus 3 + difficulty 1
        Assert.Equal(2 + 3 + 1, g.score);
        // +1 for the hit; calculateLength(2.0) - 1 = 0 for the hold
        Assert.Equal(health + 1, b.Health.health);
    }

    /// <summary>
    /// The limit itself counts as long.
    /// </summary>
    [Theory]
    [InlineData(2.79f, false)]
    [InlineData(2.8f, true)]
    public void LongTilesStartAt28(float size, bool isLong) => Assert.Equal(isLong, BoxBase.IsLongNote(size));

    /// <summary>
    /// One unit for each started 3.2 of distance, held between 1 and 3: 3.3 / 3.2 is just over 1
    /// and gives 2, a distance of 0 still gives 1, and 100 stops at 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(3.2f, 1)]
    [InlineData(3.3f, 2)]
    [InlineData(6.4f, 2)]
    [InlineData(6.5f, 3)]
    [InlineData(100f, 3)]
    public void HoldLengthInHealthUnits(float distance, int units) => Assert.Equal(units, BoxBase.calculateLength(distance));

    /// <summary>
    /// PlaceBox links each new tile with the one placed before it, and endMoving gives a tile back
    /// for reuse. Because third is the same object as first, a link left in second.previousBox
    /// would point to its own successor and close a loop between the two.
    /// </summary>
    [Fact]
    public void PooledTilesDropTheirLinksAndTagPoolsKeepLongAndShortApart()
    {
        using var b = new RunBoard(RunBoard.Chart(120, (1f, new[] { (0, true, 0f) })));
        var g = b.Game;
        var first = g.PlaceBox(1f, 1, 0, 1, 1.6f, true, 0, 0, true, "")!;
        var second = g.PlaceBox(2f, 1, 0, 1, 1.6f, true, 1, 0, true, "")!;
        Assert.Same(first, second.previousBox);
        Assert.Same(second, first.nextBox);
        first.endMoving();
        var third = g.PlaceBox(3f, 1, 0, 1, 1.6f, true, 2, 0, true, "")!;
        Assert.Same(first, third); // reused from the pool
        Assert.Same(second, third.previousBox);
        Assert.Null(second.previousBox); // no link to the tile's former use
        Assert.Null(third.nextBox);

        // Long and short tiles of one tag have separate pools; leaving out the second argument
        // means the short one.
        Assert.NotSame(g.GetPoolByTag("gf", true), g.GetPoolByTag("gf", false));
        Assert.Same(g.GetPoolByTag("gf"), g.GetPoolByTag("gf", false));
    }

    /// <summary>
    /// The group is the player's when an odd number of the three flags is set: each flag turns the
    /// side round, so two of them cancel out and all three act like one.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false)]
    [InlineData(true, false, false, true)]
    [InlineData(false, true, false, true)]
    [InlineData(true, true, false, false)]
    [InlineData(false, false, true, true)]
    [InlineData(true, false, true, false)]
    [InlineData(false, true, true, false)]
    [InlineData(true, true, true, true)]
    public void SideTruthTable(bool mustHitSection, bool isSwapCharacter, bool isDataSwap, bool isPlayer) =>
        Assert.Equal(isPlayer, GameController.IsPlayerGroup(mustHitSection, isSwapCharacter, isDataSwap));
}
