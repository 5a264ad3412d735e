using Lumenkey.Core;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Gameplay;
using Lumenkey.SceneBuilders;
using Lumenkey.Tests.Core;

namespace Lumenkey.Tests.Gameplay.Stage;

/// <summary>The result panel the game scene builds: the score counts up, and the new best is marked only when beaten.</summary>
[Collection("Engine")]
public class ResultFaceTests : GameTestBase
{
    [Theory]
    [InlineData(1000, true)]
    [InlineData(1234, false)]   // equal to the best kept: not a new one
    [InlineData(5000, false)]
    public void The_score_counts_up_to_the_run_and_the_new_best_mark_shows_only_when_beaten(int kept, bool marked)
    {
        // No launch options of an earlier test (an autoplay driver would leave the result by itself).
        LaunchOptions.Clear();
        var level = NewLevelController();
        level.currentSongId = 0;
        var song = level.GetCurrentSong()!;
        GameStatic.saveHighScore((level.eventId ?? "") + song.id, kept);
        new GameScene().Build();
        var game = Entity.FindFirst<GameController>(true)!;
        // The run itself stays still: only the panel is under test.
        game.Enabled = false;
        game.score = 1234;
        game.missCount = 2;
        var panel = game.gameUI!.gGameResult!;
        panel.SetActive(true);
        var face = panel.GetComponent<ResultPanel>()!;
        Frames(3);
        var score = face.score!.text!;
        Assert.True(face.score.isRunning, "the score does not count up");
        Assert.NotEqual(StringUtils.getNumberDot(1234), score.Content);
        // The running number takes its step from the frame time it starts at: run it to its end.
        for (int i = 0; i < 10000 && face.score.isRunning; i++) Frames(1);
        Assert.False(face.score.isRunning, $"still counting at {face.score.numFrom} of {face.score.numTo} (step {face.score.stepPerFrame}, shown {panel.ActiveInHierarchy}, enabled {face.score.IsActiveAndEnabled})");
        Assert.Equal(StringUtils.getNumberDot(1234), score.Content);   // the game's own number format
        Assert.Equal("2", face.misses!.Content);
        Assert.Equal(marked, face.newBest!.ActiveSelf);
        Assert.Equal(marked, face.IsNewBest);
    }
}
