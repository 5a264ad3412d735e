/*
 * Opens the selection panel of the mode screen by pressing its character button, then walks each
 * tab and presses the locked cells that have a coin price. For each one the coin button must be
 * visible and carry the cell's own price, and the final count guards against the loop passing
 * because it found no cells.
 */
using Lumenkey.Core;
using Lumenkey.Engine;
using Lumenkey.Engine.UI;
using Lumenkey.Engine.Drawing;
using Lumenkey.Menus;
using Lumenkey.SceneBuilders;

namespace Lumenkey.Tests.Menus.Select;

/// <summary>The selection panel of the real mode screen: a coin-priced cell shows its price on the coin button.</summary>
[Collection("Engine")]
public class CoinPriceTests : SelectFixture
{
    [Fact]
    public void Every_coin_priced_cell_of_every_family_shows_its_price_on_the_coin_button()
    {
        Assets.Mount(Path.Combine(AppContext.BaseDirectory, "assets"));
        Scenes.Register(new ModeSelectScene());
        Scenes.LoadNow(ModeSelectScene.Name);
        Frames(2);
        Entity.FindAll<Button>().First(b => b.Entity.Name == "BtnCharacter").Press();
        Frames(2);
        var tabs = Entity.FindFirst<SelectionTabs>(true)!;
        var seen = new List<string>();
        for (int i = 0; i < tabs.screens.Count; i++)
        {
            tabs.ShowTab(i);
            Frames(2);
            var screen = tabs.screens[i];
            // Inactive cells are searched too, and unlocked ones are left out because they have
            // nothing to sell.
            foreach (var cell in screen.Entity.GetComponentsInChildren<SelectionCell>(true).Where(c => c.coin > 0 && c.isLock))
            {
                cell.GetComponent<Button>()!.Press();
                Frames(10);
                var coinButton = screen.Entity.GetComponentsInChildren<Button>(true).First(b => b.Entity.Name == "BtnUnlockCoin");
                Assert.True(coinButton.Entity.ActiveInHierarchy, cell.Entity.Name + " of " + screen.Entity.Name + " has no coin button");
                seen.Add(screen.Entity.Name + ":" + coinButton.GetComponentInChildren<Text>()!.Content);
                // The invariant culture keeps the expected digits independent of the machine's
                // regional settings.
                Assert.Equal(cell.coin.ToString(System.Globalization.CultureInfo.InvariantCulture), coinButton.GetComponentInChildren<Text>()!.Content);
            }
        }
        // The opponents' two and the last weapon are sold for coins.
        Assert.Equal(3, seen.Count);
    }
}
