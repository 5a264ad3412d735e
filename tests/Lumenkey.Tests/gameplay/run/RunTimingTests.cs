using Lumenkey.Engine;
using Lumenkey.Gameplay;

namespace Lumenkey.Tests.Gameplay.Run;

/// <summary>
/// A tile stands at the tap line when the music time is its start time + 0.225 s + the note delay,
/// within one frame, through the pre-roll, a pause and a revival.
/// </summary>
[Collection("Engine")]
public class RunTimingTests
{
    const float Delay = 0.05f + 0.175f;

    /// <summary>Every live tile's distance to the tap line against the music time (in board units).</summary>
    static void AssertTilesInStep(RunBoard b, float noteDelaySeconds, List<float> starts)
    {
        float music = b.MusicTime;
        float tolerance = b.Game.boxSpeed * RunBoard.Dt * 1.5f;
        foreach (var box in b.LiveBoxes())
        {
            float start = starts[box.boxID - 1];
            float expected = b.Game.boxSpeed * (start + Delay + noteDelaySeconds - music);
            float actual = box.Transform.Position.Y - b.Game.tTapArea!.Position.Y;
            Assert.True(MathF.Abs(expected - actual) <= tolerance,
                $"tile {box.boxID} (start {start}) at {actual:F3} from the line, expected {expected:F3} at music {music:F3}");
        }
    }

    static List<float> Starts(params float[] s) => s.ToList();

    [Theory]
    [InlineData(0f)]
    [InlineData(-100f)]
    [InlineData(150f)]
    public void TilesMeetTheTapLineWithTheMusicThroughPauseAndRevival(float noteDelayMs)
    {
        var starts = Starts(0.4f, 1.0f, 1.6f, 2.2f, 3.0f, 3.8f, 4.6f, 5.4f);
        var rows = starts.Select((s, i) => (s, new[] { (i % 4, true, 0f) })).ToArray();
        Preferences.SetFloat("timeNoteDelay", noteDelayMs);
        using var b = new RunBoard(RunBoard.Chart(120, rows), start: false);
        Preferences.SetFloat("timeNoteDelay", noteDelayMs);
        GameController.notDie = true; // untouched tiles must not end the run here
        try { Run(b, noteDelayMs, starts); }
        finally { GameController.notDie = false; }
    }

    static void Run(RunBoard b, float noteDelayMs, List<float> starts)
    {
        b.SetUp();
        float nd = noteDelayMs / 1000f;

        Assert.True(b.StepUntil(() => b.Game.isPlaying()), "the run never started");
        // Pre-roll: the board moves before the music, the first tiles are already placed.
        Assert.True(b.StepUntil(() => b.Game.isMusicStarted));
        for (int i = 0; i < 40; i++) { b.Step(); AssertTilesInStep(b, nd, starts); }

        b.Game.PauseGame();
        float pausedAt = b.MusicTime;
        b.Step(90);
        Assert.Equal(GameState.PAUSE, b.Game.gameState);
        Assert.Equal(pausedAt, b.MusicTime, 3);
        b.Game.ResumeGame();
        Assert.True(b.StepUntil(() => b.Game.isPlaying(), 5));
        for (int i = 0; i < 40; i++) { b.Step(); AssertTilesInStep(b, nd, starts); }

        // A loss and a revival: the tiles on the board still meet the line with the music.
        b.Game.PreGameOver();
        Assert.Equal(GameState.GAME_OVER, b.Game.gameState);
        float lostAt = b.MusicTime;
        b.Step(120);
        Assert.Equal(lostAt, b.MusicTime, 3);
        b.Game.Revival();
        Assert.True(b.StepUntil(() => b.Game.isPlaying(), 5));
        Assert.True(b.MusicTime - lostAt < 0.1f, "the music moved on before the revival's count-down ended");
        for (int i = 0; i < 600 && b.MusicTime < 5.6f && b.Game.isPlaying(); i++) { b.Step(); AssertTilesInStep(b, nd, starts); }
        Assert.True(b.MusicTime >= 5.6f, "the music did not go on after the revival");
        Assert.Equal(starts.Count, b.Game.spawnedNoteCount);
    }

    [Fact]
    public void RowsDueTogetherAreAllReleasedInTheirFrameEachAtItsOwnHeight()
    {
        var starts = Starts(0.5f, 0.5f, 0.52f, 0.54f);
        var chart = RunBoard.Chart(100,
            (0.5f, new[] { (0, true, 0f), (3, false, 0f) }),
            (0.52f, new[] { (1, true, 0f) }),
            (0.54f, new[] { (2, true, 0f) }));
        using var b = new RunBoard(chart);
        Assert.True(b.StepUntil(() => b.Game.isPlaying() && b.Game.spawnTime >= 0.45f));
        Assert.Equal(0, b.Game.spawnedNoteCount);
        // One long frame makes all three rows due at once: all three are placed in it.
        b.Engine.Step(0.1f);
        Assert.True(b.Game.spawnTime >= 0.54f);
        Assert.Equal(4, b.Game.spawnedNoteCount);

        // The two tiles of one row stand level; the later rows at their own heights.
        var boxes = b.LiveBoxes().OrderBy(x => x.boxID).ToList();
        Assert.Equal(boxes[0].Transform.LocalPosition.Y, boxes[1].Transform.LocalPosition.Y);
        float speed = b.Game.boxSpeed;
        Assert.Equal(0.02f * speed, boxes[2].Transform.LocalPosition.Y - boxes[0].Transform.LocalPosition.Y, 3);
        Assert.Equal(0.04f * speed, boxes[3].Transform.LocalPosition.Y - boxes[0].Transform.LocalPosition.Y, 3);
        Assert.True(b.StepUntil(() => b.Game.isMusicStarted));
        for (int i = 0; i < 30; i++) { b.Step(); AssertTilesInStep(b, 0, starts); }
    }

    [Fact]
    public void AChartDenserThanTheFrameRatePlacesEveryRowAtItsHeight()
    {
        // 250 rows a second for two seconds (four or five rows due in each frame at 60 fps).
        var rows = Enumerable.Range(0, 500).Select(i => (1f + i * 0.004f, new[] { (i % 4, true, 0f) })).ToArray();
        var starts = rows.Select(r => r.Item1).ToList();
        using var b = new RunBoard(RunBoard.Chart(120, rows), musicLength: 6);
        GameController.notDie = true;
        try
        {
            Assert.True(b.StepUntil(() => b.Game.isMusicStarted, 10));
            int checkedFrames = 0;
            while (b.MusicTime < 3f && b.Game.isPlaying())
            {
                b.Step();
                // Every row due by the spawner's look-ahead is on the board (or already passed it).
                int due = starts.Count(t => t <= b.Game.spawnTime);
                Assert.Equal(due, b.Game.spawnedNoteCount);
                AssertTilesInStep(b, 0, starts);
                checkedFrames++;
            }
            Assert.True(checkedFrames > 60);
            Assert.Equal(starts.Count, b.Game.spawnedNoteCount);
        }
        finally { GameController.notDie = false; }
    }

    [Fact]
    public void MusicControllerReleasesOneRowPerCallAndRevivalCountsTheGroups()
    {
        using var b = new RunBoard(RunBoard.Chart(120,
            (1f, new[] { (0, true, 0f), (1, true, 0f) }), (1f, new[] { (2, true, 0f) }), (30f, new[] { (3, true, 0f) }),
            (31f, new[] { (0, true, 0f) })), start: false);
        b.SetUp();
        var mc = b.Music;
        Assert.Null(mc.getNextNotes(false, 0.5f));
        Assert.Equal(2, mc.getNextNotes(false, 1f)!.Count);
        Assert.Single(mc.getNextNotes(false, 1f)!);
        Assert.Null(mc.getNextNotes(false, 29f));
        Assert.Equal(4, mc.resetDataForRevival(30f));
        Assert.Null(mc.getNextNotes(false, 30.5f));
        Assert.NotNull(mc.getNextNotes(false, 31f));
    }

    [Fact]
    public void BonusRowsFollowTheNoteBudget()
    {
        using var b = new RunBoard(RunBoard.Chart(120, (1f, new[] { (0, true, 0f) }), (2f, new[] { (0, true, 0f) }), (3f, new[] { (0, true, 0f) })), start: false);
        b.SetUp();
        Assert.Equal(1, b.Music.maxNoteBonus); // 3 notes: 450 div 400
        var row = b.Music.getNextNotes(true, 5f);
        Assert.NotNull(row);
        Assert.InRange(row!.Count, 2, 4);
        Assert.Null(b.Music.getNextNotes(true, 10f));
    }
}
