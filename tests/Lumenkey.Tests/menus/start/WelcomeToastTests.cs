using Lumenkey.Core;
using Lumenkey.Engine;
using Lumenkey.SceneBuilders;
using Lumenkey.Tests.Core;

namespace Lumenkey.Tests.Menus.Start;

/// <summary>The "Main" screen as its builder makes it greets a new player as new and a returning one as back.</summary>
[Collection("Engine")]
public class WelcomeToastTests : GameTestBase
{
    [Theory]
    [InlineData(0, false)] // a fresh data folder: this start is the first launch
    [InlineData(4, true)]
    public void The_first_launch_welcomes_a_new_player_and_later_ones_welcome_back(int earlierLaunches, bool back)
    {
        if (earlierLaunches > 0) PrefsUtility.SetNumberTimePlayGame(earlierLaunches);
        Scenes.Register(new MainScene());
        Scenes.LoadNow(MainScene.Name);
        Frames(3);
        Assert.Equal(earlierLaunches + 1, PrefsUtility.GetNumberTimePlayGame());
        Assert.Equal(back ? 1 : 0, Count(LogLevel.Info, "Toast: " + MainScreen.WelcomeToast));
        Assert.Equal(back ? 0 : 1, Count(LogLevel.Info, "Toast: " + MainScreen.WelcomeNewToast));
    }
}
