/*
 * Covers edge cases of a run: unusable or offset tile speeds, a song whose reported length is
 * wrong, boosts already in use, and repeated presses of the end buttons. Each test puts a RunBoard
 * into the odd state by setting fields directly, then calls the game or steps frames and checks
 * the result. Tests that need a LevelController create it after the board, because the board's
 * constructor clears the static one.
 */
using Lumenkey.Engine;
using Lumenkey.Core;
using Lumenkey.Gameplay;

namespace Lumenkey.Tests.Gameplay.Run;

[Collection("Engine")]
public class RunEdgeTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(-4f)]
    [InlineData(float.NaN)]
    public void AnUnusableTileSpeedFallsBackToTheDefault(float speed)
    {
        using var b = new RunBoard(RunBoard.Chart(120, (1f, new[] { (0, true, 0f) })), start: false);
        b.Game.distanceMoving = 8;
        b.Game.ChangeSpeed(speed);
        Assert.Equal(GameConfig.DEFAULT_BOX_SPEED, b.Game.boxSpeed);
        // The travel time must come from the fallback speed too; dividing by the rejected one
        // would give infinity, a negative time or NaN.
        Assert.Equal(8 / GameConfig.DEFAULT_BOX_SPEED, b.Game.timeMoving);
    }

    [Fact]
    public void SpeedFollowsTheChartOffset()
    {
        // An offset of 2 gives speed 10 and rate 1.25, which fits a base of 8: 8 + 2 = 10 and 10 /
        // 8 = 1.25.
        using var b = new RunBoard("""{"speed_offset":2,"track_1":[{"notes":[[{"start_time":1,"notes":[{}]}]]}]}""");
        Assert.Equal(10f, b.Game.boxSpeed);
        Assert.Equal(1.25f, b.Game.GetSpeedRate());
        Assert.False(b.Game.changeGameSpeed(1));
    }

    [Fact]
    public void TheSongEndsWhenTheMusicStopsByItself()
    {
        using var b = new RunBoard(RunBoard.Chart(120, (0.5f, new[] { (0, true, 0f) })), musicLength: 2f);
        Assert.True(b.StepUntil(() => b.Game.isMusicStarted));
        b.Music.songLength = 0; // a length the clip did not report: only its own end can end the song
        Assert.True(b.StepUntil(() => b.Game.gameState == GameState.PRE_GAME_OVER, 5), "the song never ended");
        // Shows that the zero length did not end the song at once: nearly all of the 2 s clip was
        // played.
        Assert.True(b.MusicTime >= 1.9f);
    }

    [Fact]
    public void APressOnAnActiveBoostAsksForNoAd()
    {
        using var b = new RunBoard(RunBoard.Chart(120, (1f, new[] { (0, true, 0f) })), start: false);
        var level = new Entity("Level").AddComponent<LevelController>();
        level.isBoostHealth = true;
        var item = new Entity("Boost").AddComponent<BoostItem>();
        item.boostType = BoostType.Health;
        item.gInUse = new Entity("InUse");
        // The frame lets the item show its mark from the level's flag.
        b.Step();
        Assert.True(item.gInUse.ActiveSelf);
        item.OnBtnClick();                 // no ads manager here: an ad request would fail and hide the mark
        Assert.True(item.gInUse.ActiveSelf);
        Assert.True(level.isBoostHealth);

        var speed = new Entity("Speed").AddComponent<BoostItem>();
        speed.boostType = BoostType.SpeedUp;
        speed.gInUse = new Entity("InUse2");
        b.Step();
        Assert.False(speed.gInUse.ActiveSelf);
        speed.OnBtnClick();                // asked, failed: the flag stays off
        Assert.False(level.isBoostSpeedUp);
        Assert.False(speed.gInUse.ActiveSelf);
    }

    [Fact]
    public void ADoublePressOfNextActsOnceAndAddsTheScoreOnce()
    {
        using var b = new RunBoard(RunBoard.Chart(120, (1f, new[] { (0, true, 0f) })), start: false);
        var level = new Entity("Level").AddComponent<LevelController>();
        // With three songs, a second step forward would land on index 2 and so differ from the
        // expected 1.
        Assert.True(level.listSong.Count >= 3);
        level.StartGame(GameMode.FreePlay, level.listSong[0].id);
        b.SetUp();
        b.Game.score = 120;
        // Only the first call may act: the second would move on another song and make the score
        // 240, and GoToHome would set isGoingHome.
        b.Game.NextLevel();
        b.Game.NextLevel();
        b.Game.ReplayLevel();
        b.Game.GoToHome();
        Assert.Equal(1, level.currentSongId);
        Assert.False(b.Game.isGoingHome);
        Assert.Equal(120, level.currentScore);
        // Even a direct call adds nothing once the run's score has been counted.
        b.Game.AddRunScore();
        Assert.Equal(120, level.currentScore);
    }
}
