using Lumenkey.Menus;
using Lumenkey.Gameplay;

namespace Lumenkey.Tests.Gameplay.Run;

/// <summary>The stage set-up spreads its work over frames, and the run starts only once all of it is done.</summary>
[Collection("Engine")]
public class StageSetupFramesTests
{
    [Fact]
    public void The_set_up_spans_frames_and_the_count_down_waits_for_its_end()
    {
        var rows = Enumerable.Range(0, 16).Select(i => (1f + i * 0.5f, new[] { (i % 4, true, 0f) })).ToArray();
        using var b = new RunBoard(RunBoard.Chart(120, rows), start: false);
        b.Game.StartStageSetup(new Song { id = "test-song", fileId = "test-song", hasVocal = false });
        int frames = 0;
        while (!b.Game.isSetupDone)
        {
            Assert.False(b.Game.hasStarted);
            Assert.False(b.Game.isLeavingRun);
            Assert.True(frames < 60, "the set-up did not end within a second");
            b.Step();
            frames++;
        }
        Assert.True(frames > 1, "the whole set-up ran in " + frames + " frame(s)");
        // Once done, the run starts as it always did: the stage, the chart, the tap line and the pooled tiles in place.
        Assert.True(b.Game.hasStarted);
        Assert.NotNull(b.Game.mapData);
        Assert.NotNull(b.Game.tTapArea);
        Assert.NotNull(b.Music.levelData);
        Assert.Equal(0, TilePrewarm.Prewarm(b.Game));
        Assert.True(b.StepUntil(() => b.Game.isMusicStarted, 10));
    }
}
