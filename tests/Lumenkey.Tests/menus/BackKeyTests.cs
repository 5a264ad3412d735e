using Lumenkey.Core;
using Lumenkey.Engine;
using Lumenkey.Engine.UI;
using Lumenkey.Menus;
using Lumenkey.Tests.Gameplay.Stage;

namespace Lumenkey.Tests.Menus;

/// <summary>What back acts on while something covers the screen, with a stand-in for the overlay and the ad.</summary>
[Collection("Engine")]
public class BackKeyTests : HeadlessEngineTest
{
    public BackKeyTests() : base("lk-back-") { }

    sealed class Cover : IOverlay, IAdScreen
    {
        public bool loading, ad;
        public Button? control;
        public bool IsOpen => loading;
        public void End(float seconds) => loading = false;
        public bool IsUp => ad;
        public Button? BackControl => ad ? control : null;
        public void Skip() { }
    }

    [Fact]
    public void Back_waits_for_the_loading_overlay_and_takes_an_ad_before_any_panel()
    {
        var cover = new Cover();
        var panel = new Entity("Panel", rect: true);
        BackTarget.Panel(panel);
        var adClose = new Entity("AdClose", rect: true).AddComponent<Button>();
        int adPresses = 0;
        adClose.OnClick.AddListener(() => adPresses++);

        cover.loading = true;
        Assert.False(BackTarget.Back(cover, cover));
        Assert.True(panel.ActiveSelf);

        cover.loading = false;
        cover.ad = true;
        cover.control = adClose;
        Assert.True(BackTarget.Back(cover, cover));
        Assert.Equal(1, adPresses);
        Assert.True(panel.ActiveSelf);

        // An ad with neither a close nor a skip: back does nothing, and the panel under it stays.
        cover.control = null;
        Assert.False(BackTarget.Back(cover, cover));
        Assert.True(panel.ActiveSelf);

        cover.ad = false;
        Assert.True(BackTarget.Back(cover, cover));
        Assert.False(panel.ActiveSelf);
    }
}
