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

/// <summary>
/// A built-in song's run on the game scene's own board and overlay, behind the loading cover the song
/// list opens: the cover stays up, and neither the opening nor the count-down begins, until every
/// picture the stage, its figures, the tap line, the tiles and the overlay draw is on the GPU.
/// </summary>
[Collection("Engine")]
public class StagePicturesFirstTests
{
    [Theory]
    [InlineData("kestrel-vane_lanterns-on-loom-street")]
    [InlineData("voltra-quinn_static-bloom")] // its stage is a sequence of maps, loaded behind the same cover
    public void The_cover_lifts_and_the_run_starts_only_once_every_picture_is_uploaded(string songId)
    {
        var song = SongCatalog.Main.listSong.Single(s => s.id == songId);
        using var b = new RunBoard(RunBoard.Chart(120, (1f, new[] { (0, true, 0f) })), start: false, overlay: true);
        b.Game.stageOverride = null; // the song's own stage from the built content
        Lumenkey.Core.AlphaLoading.Instance.StartLoading(0f);
        var asked = new HashSet<Lumenkey.Engine.Drawing.Texture>();
        bool uploaded = false;
        b.Game.stage.uploadPicture = t => { asked.Add(t); return uploaded; };

        b.Game.StartStageSetup(song);
        Assert.True(b.StepUntil(() => asked.Count > 0, 5), "the set-up never asked for its pictures");
        b.Step(120); // the uploads take as long as they take: nothing goes on meanwhile
        Assert.False(b.Game.isSetupDone);
        Assert.False(b.Game.hasStarted);
        Assert.Null(b.Game.animationRoutine);
        Assert.True(Lumenkey.Core.AlphaLoading.IsOpen);
        Assert.False(Lumenkey.Core.AlphaLoading.Instance.IsClosing);
        Assert.Equal(1f, Lumenkey.Core.AlphaLoading.Instance.CoverAlpha);

        // Everything that will be drawn once the cover lifts is among the pictures waited for.
        var drawn = new HashSet<Lumenkey.Engine.Drawing.Texture>();
        foreach (var r in b.Game.background!.GetComponentsInChildren<Lumenkey.Engine.Drawing.SpriteRenderer>())
            if (r.Sprite != null) drawn.Add(r.Sprite.Texture);
        foreach (var r in b.Game.Entity.GetComponentsInChildren<Lumenkey.Engine.Drawing.SpriteRenderer>(true))
            if (r.Sprite != null) drawn.Add(r.Sprite.Texture);
        Assert.True(drawn.Count >= 3, "the stage, its figures and the tiles draw " + drawn.Count + " pictures");
        Assert.Empty(drawn.Where(t => !asked.Contains(t)).Select(t => t.Name));

        uploaded = true;
        Assert.True(b.StepUntil(() => b.Game.isSetupDone, 1));
        Assert.True(Lumenkey.Core.AlphaLoading.Instance.IsClosing);
        Assert.True(b.StepUntil(() => b.Game.hasStarted, 30));
    }
}
