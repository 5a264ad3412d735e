using Lumenkey.Core;
using Lumenkey.Engine;
using Lumenkey.Engine.UI;
using Lumenkey.Gameplay;
using Lumenkey.SceneBuilders;
using Lumenkey.Services;

namespace Lumenkey.Tests.Services.Ads;

/// <summary>
/// The game scene's own interstitials (the pause panel's play button, the way out of a finished run)
/// are in-game moments: ten seconds after the last ad they may show one (the short interval), and
/// they are never counted as menu moments.
/// </summary>
[Collection("Engine")]
public class InGameInterstitialTests : AdsTestBase
{
    static Button ButtonUnder(Entity panel, string name) =>
        panel.GetComponentsInChildren<Button>(true).First(b => b.Entity.Name == name);

    [Theory]
    [InlineData("pause panel play")]
    [InlineData("result home")]
    public void The_game_scenes_interstitials_ask_as_in_game_moments(string moment)
    {
        Assets.Mount(Path.Combine(AppContext.BaseDirectory, "assets"));
        Scenes.Register("Home", () => new Entity("HomeRoot"));
        Scenes.Register("LevelSelect", () => new Entity("ListRoot"));
        Scenes.Register("RunScene", new GameScene().Build);
        Scenes.LoadNow("RunScene");
        Frames(3);
        var ads = AdsManager.ins ?? NewAds(); // the scene makes the long-lived services it lacks
        GameConfig.NUMBER_PLAY_SONG_BEFORE_ADS = 0;
        Primary.interstitialReady = true;
        // The last ad closed ten seconds ago: past the in-game interval, well within the menus'.
        ads.lastCloseTimeMain = ads.lastCloseTimeMenu = (float)Time.RealSeconds - 10f;
        ads.lastRewardTime = -1000000f;
        var game = GameController.THIS!;
        var ui = game.gameUI!;
        if (moment == "pause panel play")
        {
            Entity.FindAll<Button>(true).First(b => b.Entity.Name == "BtnPause").Press();
            var play = Entity.FindAll<Button>().First(b => b.Entity.Name == "BtnPlay" && b.Transform.Parent!.Entity.Name == "PausePanel");
            play.Press();
        }
        else
        {
            game.EndSong();
            Frames(2);
            ButtonUnder(ui.gGameResult!, "BtnHome").Press();
        }
        Assert.True(BackendTests.StepUntil(Engine, () => Primary.shows == 1, 5), "no interstitial after " + moment);
        Assert.DoesNotContain("Ads:ShowAds:NotMain", Analytics.design);
    }
}
