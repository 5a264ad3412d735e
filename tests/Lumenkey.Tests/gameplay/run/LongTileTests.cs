using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.Input;
using Lumenkey.Gameplay;

namespace Lumenkey.Tests.Gameplay.Run;

/// <summary>
/// Long tiles played with the lane keys on the game scene's board: the lane key's light, the miss line
/// against a late press, the hold recorded to the tile's end whatever the frame rate, and a pause in a hold.
/// </summary>
[Collection("Engine")]
public class LongTileTests
{
    /// <summary>Seconds from a note's start time to its tile reaching the tap line.</summary>
    const float ToLine = 0.225f;
    static readonly Key[] Keys = { Key.D, Key.F, Key.J, Key.K };

    static BoxBase Tile(RunBoard b, int id) => b.LiveBoxes().First(x => x.boxID == id);

    static bool KeyAtRest(RunBoard b, int lane)
    {
        // The key's press frames end on the key at rest, which is also what it shows before any press.
        var key = b.Game.listTouchEffect[lane];
        return !key.IsPlaying && key.GetComponent<SpriteRenderer>()!.Sprite == key.Frames[^1];
    }

    static void StepTo(RunBoard b, float musicTime, float dt)
    {
        while (b.MusicTime < musicTime - dt * 0.5f && b.Game.gameState is GameState.PLAYING or GameState.PREPARING)
            b.Engine.StepFrames(1, dt);
    }

    [Fact]
    public void After_a_long_tile_its_lane_key_goes_back_to_rest_whether_released_early_held_to_the_end_or_cut_by_the_song_end()
    {
        // Lane 1: released half way; lane 2: held to its end; lanes 0 and 3: still held when the song ends.
        var chart = RunBoard.Chart(120,
            (1f, new[] { (1, true, 1.5f) }), (1.1f, new[] { (2, true, 1.0f) }),
            (2.4f, new[] { (0, true, 3f), (3, true, 3f) }));
        using var b = new RunBoard(chart, musicLength: 3.2f);
        var g = b.Game;
        Assert.Equal(4, g.listTouchEffect.Length); // the scene's default tap line, with its four keys
        Assert.True(b.StepUntil(() => g.isMusicStarted));

        StepTo(b, 1f + ToLine, RunBoard.Dt);
        Input.InjectKey(Key.F, true);
        StepTo(b, 1.1f + ToLine, RunBoard.Dt);
        Input.InjectKey(Key.J, true);
        b.Step(30);
        Input.InjectKey(Key.F, false);
        Assert.True(b.StepUntil(() => Tile(b, 1).isTouchEnded, 3));
        Assert.True(Tile(b, 1).holdDistance < Tile(b, 1).sizeY);
        b.Step();
        Assert.True(KeyAtRest(b, 1), "released early");

        Assert.True(b.StepUntil(() => Tile(b, 2).isTouchEnded, 3));
        Assert.Equal(Tile(b, 2).sizeY, Tile(b, 2).holdDistance);
        b.Step();
        Assert.True(KeyAtRest(b, 2), "held to its end");
        Input.InjectKey(Key.J, false);

        StepTo(b, 2.4f + ToLine, RunBoard.Dt);
        Input.InjectKey(Key.D, true);
        Input.InjectKey(Key.K, true);
        b.Step(10);
        Assert.False(KeyAtRest(b, 0));
        Assert.True(b.StepUntil(() => g.gameState != GameState.PLAYING, 5), "the song never ended");
        b.Step(5);
        Input.InjectKey(Key.D, false);
        Input.InjectKey(Key.K, false);
        Assert.All(new[] { 0, 1, 2, 3 }, lane => Assert.True(KeyAtRest(b, lane), "lane " + lane + " at the song's end"));
    }

    /// <summary>
    /// A long tile pressed late, in board units past the tap line: until its head reaches the lower line it
    /// is hit (and counts no miss); from there on it is missed, once, and a press can no longer hit or score it.
    /// </summary>
    [Theory]
    [InlineData(-0.2f, false)] // just above the lower line
    [InlineData(0.3f, true)]   // the head is past the lower line, the tail still over the tap line
    [InlineData(2.0f, true)]
    public void A_long_tile_is_either_hit_or_missed_never_both(float pastLowerLine, bool missed)
    {
        using var b = new RunBoard(RunBoard.Chart(120, (1f, new[] { (0, true, 3f) })), musicLength: 6f);
        var g = b.Game;
        Assert.True(b.StepUntil(() => g.isMusicStarted));
        float lower = g.bottom1Transform!.Position.Y;
        float late = b.TapY - lower + pastLowerLine;
        StepTo(b, 1f + ToLine + late / g.boxSpeed, RunBoard.Dt);
        Input.InjectKey(Key.D, true);
        b.Step(3);
        var tile = Tile(b, 1);
        Input.InjectKey(Key.D, false);
        b.Step(2);

        Assert.Equal(missed ? 1 : 0, g.missCount);
        Assert.Equal(!missed, tile.isTouched);
        Assert.Equal(missed, g.score == 0);
        Assert.True(b.StepUntil(() => !tile.Entity.ActiveSelf, 5));
        Assert.Equal(missed ? 1 : 0, g.missCount);
        Assert.Equal(100f - (missed ? 100f : 0f), g.GetAccuracy());
    }

    /// <summary>The same perfect play of a long tile held to its end records the whole tile at any frame rate.</summary>
    [Fact]
    public void A_long_tile_held_to_its_end_scores_its_whole_length_at_any_frame_rate()
    {
        var results = new List<(float hold, int score, int health)>();
        foreach (float dt in new[] { 1f / 60, 1f / 50, 1f / 144, 1f / 30 })
        {
            using var b = new RunBoard(RunBoard.Chart(120, (1f, new[] { (0, true, 2.3f) })), musicLength: 5f);
            var g = b.Game;
            Assert.True(b.StepUntil(() => g.isMusicStarted));
            StepTo(b, 1f + ToLine, dt);
            Input.InjectKey(Key.D, true);
            var tile = Tile(b, 1);
            while (!tile.isTouchEnded && b.MusicTime < 4.5f) b.Engine.StepFrames(1, dt);
            Input.InjectKey(Key.D, false);
            b.Engine.StepFrames(2, dt);
            Assert.Equal(tile.sizeY, tile.holdDistance, 4);
            results.Add((tile.holdDistance, g.score, b.Health.health));
        }
        Assert.All(results, r => Assert.Equal(results[0], r));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pause_in_a_hold_keeps_the_tile_held_while_the_key_stays_down(bool keyStaysDown)
    {
        using var b = new RunBoard(RunBoard.Chart(120, (1f, new[] { (0, true, 2.5f) })), musicLength: 8f);
        var g = b.Game;
        Assert.True(b.StepUntil(() => g.isMusicStarted));
        StepTo(b, 1f + ToLine, RunBoard.Dt);
        Input.InjectKey(Key.D, true);
        b.Step(20);
        var tile = Tile(b, 1);
        float before = tile.holdDistance;
        Assert.True(tile.isHoldStarted);

        g.PauseGame();
        b.Step(30);
        Assert.False(tile.isTouchEnded);
        Assert.False(KeyAtRest(b, 0));
        if (!keyStaysDown) Input.InjectKey(Key.D, false);
        g.ResumeGame();
        Assert.True(b.StepUntil(() => g.isPlaying(), 5));
        Assert.True(b.StepUntil(() => tile.isTouchEnded || !tile.Entity.ActiveSelf, 5));
        Input.InjectKey(Key.D, false);
        b.Step(2);

        if (keyStaysDown) Assert.Equal(tile.sizeY, tile.holdDistance, 4);
        else Assert.InRange(tile.holdDistance, before, before + g.boxSpeed * RunBoard.Dt * 2);
        Assert.True(KeyAtRest(b, 0));
        Assert.Equal(0, g.missCount);
    }
}
