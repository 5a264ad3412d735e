/*
 * Checks the life bar and the run states that hang on it: losing health, game over, revival, pause
 * and resume, and the lane keys that play tiles. Each test builds its own RunBoard from a small
 * chart, steps it frame by frame until a condition holds or a time limit passes, then reads the
 * state of the game and its health. The first two tests call the health object directly; the
 * others let tiles pass, or inject keys and application pauses, so that the change comes through
 * the running game.
 */
using Lumenkey.Engine;
using Lumenkey.Engine.Input;
using Lumenkey.Gameplay;

namespace Lumenkey.Tests.Gameplay.Run;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters here because some of them
/// change statics such as GameController.notDie and LevelController.ins.
/// </summary>
[Collection("Engine")]
public class HealthAndRevivalTests
{
    /// <summary>
    /// A map's maxHealth of 0 selects the default of 30, and Reset starts at half of the maximum.
    /// Changes are held between 0 and the maximum: 6 + 100 ends at 12, and 1 - 2 ends at 0. onDie
    /// is raised by each decrease that finds or leaves the bar at 0, hence two deaths for two
    /// calls.
    /// </summary>
    [Fact]
    public void HealthStartsHalfFullAndMovesByTheConfiguredSteps()
    {
        using var b = new RunBoard(RunBoard.Chart(120, (1f, new[] { (0, true, 0f) })));
        var h = b.Health;
        b.Map.maxHealth = 0;
        h.Reset(b.Map);
        Assert.Equal((30, 15), (h.maxHealth, h.health));
        b.Map.maxHealth = 12;
        h.Reset(b.Map);
        Assert.Equal((12, 6), (h.maxHealth, h.health));

        h.Decrease(0.4f);                 // 2 x 0.4 = 0.8 points, cut to 0
        Assert.Equal(6, h.health);
        h.Increase(100);
        Assert.Equal(12, h.health);
        int deaths = 0;
        h.onDie += () => deaths++;
        h.health = 1;
        h.Decrease(1);
        Assert.Equal(0, h.health);
        h.Decrease(1);
        Assert.Equal(2, deaths);
        h.RefillFull();
        Assert.Equal(12, h.health);
    }

    /// <summary>
    /// The zero maximum is written straight to the field, since Reset would replace it with 30. An
    /// unguarded health / maxHealth would be 0 / 0, which is NaN for floats.
    /// </summary>
    [Fact]
    public void ABarWithoutAFullValueNeverFillsWithNaN()
    {
        using var b = new RunBoard(RunBoard.Chart(120, (1f, new[] { (0, true, 0f) })));
        b.Health.maxHealth = 0;
        b.Health.health = 0;
        Assert.Equal(0f, b.Health.EmptyShare());
        b.Health.UpdateBar();
    }

    /// <summary>
    /// Seven misses leave 15 - 14 = 1 point and the eighth takes the last one, so the first loss
    /// comes at exactly 8. Revival refills the bar completely; at 30 points a further loss takes 15
    /// misses, and 8 + 15 + 15 = 38 fits in the chart's 40 tiles.
    /// </summary>
    [Fact]
    public void MissedTilesEmptyTheBarAndTheThirdLossEndsTheRun()
    {
        var rows = Enumerable.Range(0, 40).Select(i => (0.3f + i * 0.25f, new[] { (i % 4, true, 0f) })).ToArray();
        using var b = new RunBoard(RunBoard.Chart(120, rows), musicLength: 20f);
        var g = b.Game;
        int misses = 0;
        g.onMissOrWrongTapBox += _ => misses++;

        // No input: tiles pass untouched, each costs 2 points of the 15 the run starts with.
        Assert.True(b.StepUntil(() => g.gameState == GameState.GAME_OVER, 15), "the run was never lost");
        Assert.Equal(8, misses);
        Assert.Equal(0, b.Health.health);
        Assert.Equal(8, g.missCount);

        g.Revival();
        Assert.Equal(b.Health.maxHealth, b.Health.health);
        Assert.True(b.StepUntil(() => g.isPlaying(), 5));
        Assert.True(b.StepUntil(() => g.gameState == GameState.GAME_OVER, 15), "second loss");
        g.Revival();
        Assert.True(b.StepUntil(() => g.isPlaying(), 5));
        Assert.True(b.StepUntil(() => g.gameState == GameState.GAME_OVER, 15), "third loss");
        // Two revivals used: the third loss goes straight to the game over.
        g.Revival();
        // The extra frames show that a refused revival does not start a count-down later.
        b.Step(10);
        Assert.Equal(GameState.GAME_OVER, g.gameState);
        Assert.True(g.isScoreAdded);
    }

    /// <summary>
    /// Tiles marked false belong to the opponent. Seven hits bring 15 down to 1, and the hits after
    /// that must leave it there, so the run lasts until its music is over.
    /// </summary>
    [Fact]
    public void TheOpponentsHitsDrainTheBarButNeverTakeItsLastPoint()
    {
        var rows = Enumerable.Range(0, 30).Select(i => (0.3f + i * 0.2f, new[] { (i % 4, false, 0f) })).ToArray();
        using var b = new RunBoard(RunBoard.Chart(120, rows), start: false);
        b.Stage.enemyDamage = 1f;            // 2 points a hit: the bar's 15 would be gone after 8 hits
        var level = new Entity("Level").AddComponent<LevelController>();
        level.StartGame(GameMode.FreePlay, level.listSong[1].id);
        b.SetUp();
        var g = b.Game;
        // Waiting only for a state other than PLAYING could be satisfied before the play begins;
        // isMusicStarted rules that out.
        Assert.True(b.StepUntil(() => g.gameState != GameState.PLAYING && g.isMusicStarted, 20));
        Assert.Equal(GameState.PRE_GAME_OVER, g.gameState);   // the song's end, not a loss
        Assert.Equal(1, b.Health.health);
        // The reference is static and would otherwise outlive this board and be seen by later
        // tests.
        LevelController.ins = null;
    }

    /// <summary>
    /// Ten misses at 2 points would cost 20, more than the 15 available, so without notDie this run
    /// would be lost before the tenth miss.
    /// </summary>
    [Fact]
    public void NotDieKeepsHealthButStillCountsMisses()
    {
        var rows = Enumerable.Range(0, 10).Select(i => (0.3f + i * 0.25f, new[] { (i % 4, true, 0f) })).ToArray();
        using var b = new RunBoard(RunBoard.Chart(120, rows));
        GameController.notDie = true;
        try
        {
            Assert.True(b.StepUntil(() => b.Game.missCount == 10, 10));
            Assert.Equal(15, b.Health.health);
            Assert.True(b.Game.isPlaying());
        }
        finally { GameController.notDie = false; }
    }

    [Fact]
    public void LaneKeysPlayTheTilesAndLiftingEveryFingerEndsAHold()
    {
        var chart = RunBoard.Chart(120, (0.6f, new[] { (0, true, 0f) }), (1.2f, new[] { (1, true, 1.0f) }));
        using var b = new RunBoard(chart);
        var g = b.Game;
        Assert.True(b.StepUntil(() => g.isMusicStarted));

        // Tiles are numbered from 1 in chart order. First throws when the tile is not on the
        // board, so call this only while it is live.
        BoxBase Tile(int id) => b.LiveBoxes().First(x => x.boxID == id);
        // The press falls at about 0.6 + 0.225 - 0.01 = 0.815 of music time, close enough to the
        // tap line for a perfect.
        Assert.True(b.StepUntil(() => b.MusicTime >= 0.6f + 0.225f - 0.01f, 5));
        Input.InjectKey(Key.D, true);
        b.Step();
        Input.InjectKey(Key.D, false);
        b.Step();
        var tap = Tile(1);
        Assert.True(tap.isTouched);
        Assert.Equal(Judgement.PERFECT, tap.judgement);

        Assert.True(b.StepUntil(() => b.MusicTime >= 1.2f + 0.225f - 0.01f, 5));
        var hold = Tile(2);
        Assert.True(hold.IsLongNote());
        Input.InjectKey(Key.F, true);
        // The key stays down for 20 frames so that the hold gathers distance; letting go then ends
        // it early without counting as a miss.
        b.Step(20);
        Assert.True(hold.isTouched);
        Assert.True(hold.isHoldStarted);
        Assert.Contains(hold, g.heldBoxes);
        Input.InjectKey(Key.F, false);
        b.Step(2);
        Assert.True(hold.isTouchEnded);
        Assert.False(hold.isHoldStarted);
        Assert.Empty(g.heldBoxes);
        Assert.True(hold.holdDistance > 1.5f);
        Assert.Equal(0, g.missCount);
    }

    [Fact]
    public void PauseIsRefusedOutsideAPlayAndTheApplicationResumesOnlyItsOwnPause()
    {
        using var b = new RunBoard(RunBoard.Chart(120, (5f, new[] { (0, true, 0f) })));
        var g = b.Game;
        Assert.True(b.StepUntil(() => g.isMusicStarted));

        g.PauseGame();                       // by hand
        // The application's pause finds the game already paused by hand, so its return must not
        // resume it.
        b.Engine.SetPause(true);
        b.Engine.SetPause(false);
        Assert.Equal(GameState.PAUSE, g.gameState);

        g.ResumeGame();
        Assert.True(b.StepUntil(() => g.isPlaying(), 5));
        b.Engine.SetPause(true);   // by the application
        Assert.Equal(GameState.PAUSE, g.gameState);
        b.Engine.SetPause(false);
        Assert.Equal(GameState.PREPARING, g.gameState);
        // A resume passes through PREPARING and its count-down first, so the wait has to be longer
        // than that.
        Assert.True(b.StepUntil(() => g.isPlaying(), 5));

        g.EndSong();
        g.PauseGame();
        Assert.Equal(GameState.PRE_GAME_OVER, g.gameState);
    }

    [Fact]
    public void PausingDuringThePreRollFinishesThePreRollOnResumeAndStartsTheMusicOnce()
    {
        using var b = new RunBoard(RunBoard.Chart(120, (3f, new[] { (0, true, 0f) })));
        var g = b.Game;
        Assert.True(b.StepUntil(() => g.isPlaying()));
        b.Step(10);                          // inside the pre-roll: the board moves, the music waits
        Assert.False(g.isMusicStarted);
        float board = g.boardTime;
        Assert.True(board > 0);
        g.PauseGame();
        b.Step(30);
        g.ResumeGame();
        b.Step(30);
        Assert.Equal(GameState.PREPARING, g.gameState);  // the 3 s count-down of a resume
        // Exact equality: the board's time stands still both in the pause and in the count-down
        // after it.
        Assert.Equal(board, g.boardTime);
        // The limit of 6 covers the 3 s count-down and what is left of the pre-roll. A MusicTime
        // near 0 then shows that the music began at its start, after the board had moved its full
        // timeMoving.
        Assert.True(b.StepUntil(() => g.isMusicStarted, 6));
        Assert.True(g.boardTime >= g.timeMoving);
        Assert.True(b.MusicTime < 0.05f);
    }
}
