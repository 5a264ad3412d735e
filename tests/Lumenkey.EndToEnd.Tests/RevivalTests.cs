namespace Lumenkey.EndToEnd.Tests;

/// <summary>
/// A run with no input in the real window ends in the revival offer, whose declined or accepted ad
/// leads to the game-over panel or back into the run.
/// </summary>
public class RevivalTests : IDisposable
{
    private readonly GameProcess _game = new();

    /// <summary>A run of the second song (the first cannot be lost) with nobody playing, under an ad outcome.</summary>
    GameRun LoseWithAd(string outcome, string seconds)
    {
        var second = MainRoadTests.SongIds()[1];
        _game.Environment["LUMENKEY_REWARDED_AD_OUTCOME"] = outcome;
        _game.Environment["LUMENKEY_AD_SECONDS"] = "0.5";
        var script = _game.WriteScript("lose-" + outcome + ".txt", $"at {seconds} quit\n");
        return _game.Run(TimeSpan.FromMinutes(3), "--script", script, "--song", second);
    }

    [Fact]
    public void A_run_without_input_ends_in_the_revival_offer_and_a_declined_ad_in_the_game_over_panel()
    {
        Assert.True(GameProcess.CanOpenWindow, "no display and no xvfb-run: the window cannot be opened");
        var run = LoseWithAd("skip", "36");
        var log = run.LogFile;
        Assert.False(run.TimedOut, run.ToString());
        Assert.Equal(0, run.ExitCode);
        int lost = log.IndexOf("PreGameOver", StringComparison.Ordinal);
        Assert.True(lost > 0, "the run was never lost:\n" + log);
        int offer = log.IndexOf("Revival offer: counting down", lost, StringComparison.Ordinal);
        Assert.True(offer > 0, "no revival offer after the loss");
        int over = log.IndexOf("GameOver", offer, StringComparison.Ordinal);
        Assert.True(over > 0, "a declined ad did not end the run");
        Assert.DoesNotContain("Revival offer: ad completed", log);
    }

    [Fact]
    public void An_accepted_revival_ad_puts_the_player_back_into_the_run()
    {
        Assert.True(GameProcess.CanOpenWindow, "no display and no xvfb-run: the window cannot be opened");
        var run = LoseWithAd("grant", "62");
        var log = run.LogFile;
        Assert.False(run.TimedOut, run.ToString());
        int lost = log.IndexOf("PreGameOver", StringComparison.Ordinal);
        Assert.True(lost > 0, "the run was never lost:\n" + log);
        int revived = log.IndexOf("Revival offer: ad completed", lost, StringComparison.Ordinal);
        Assert.True(revived > 0, "the ad did not revive:\n" + log);
        // Back in the run: nobody plays, so the bar empties again and a second offer follows.
        Assert.True(log.IndexOf("PreGameOver", revived, StringComparison.Ordinal) > 0, "the run did not go on after the revival");
    }

    public void Dispose() => _game.Dispose();
}
