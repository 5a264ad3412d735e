/*
 * Checks the weapon screen and the character swap of a song, above all how rewarded ads unlock
 * things and what is saved afterwards. NewWeapons and NewSwap build the screens by hand, and the
 * tests press their handlers and let a few frames pass for the ad to answer. Results are read from
 * the visible buttons, from Preferences and from toasts. The ad outcome has to be set with
 * RewardedAds before the handler that asks for an ad.
 */
using Lumenkey.Engine;
using Lumenkey.Gameplay;
using Lumenkey.Menus;
using Xunit;

namespace Lumenkey.Tests.Menus.Select;

[Collection("Engine")]
public class WeaponAndSwapTests : SelectFixture
{
    /// <summary>
    /// Builds an inactive weapon screen with one cell per weapon. At least one weapon is required,
    /// since the first becomes the default, and withHolder decides whether the figure has the child
    /// that carries the weapon.
    /// </summary>
    WeaponSelect NewWeapons(bool withHolder, params (string id, int coin)[] weapons)
    {
        var e = new Entity("Weapons", null, rect: true);
        e.SetActive(false);
        var screen = e.AddComponent<WeaponSelect>();
        screen.listDefault = new List<string> { weapons[0].id };
        screen.tParentIcon = new Entity("Row", e.Transform, rect: true).Transform;
        screen.tWeaponShow = new Entity("Show").Transform;
        var figure = new Entity("hero", screen.tWeaponShow);
        figure.AddComponent<PlayerProperty>();
        if (withHolder) new Entity(WeaponSelect.HolderName, figure.Transform);
        screen.gButtonUse = new Entity("Use", e.Transform);
        screen.gButtonUnlockAds = new Entity("Ads", e.Transform);
        screen.gButtonUnlockCoin = new Entity("Coin", e.Transform);
        var models = new Entity("Models");
        // The models' parent is inactive, so the source weapons stay out of the running scene.
        models.SetActive(false);
        foreach (var (id, coin) in weapons)
        {
            var cell = new Entity("Cell " + id, screen.tParentIcon, rect: true).AddComponent<WeaponSelectCell>();
            cell.weaponModel = new Entity(id, models.Transform);
            cell.weaponModel.AddComponent<WeaponProperty>();
            cell.coin = coin;
        }
        return screen;
    }

    [Fact]
    public void A_fresh_install_uses_the_first_weapon_even_before_the_screen_opens()
    {
        var screen = NewWeapons(true, ("star-wand", 0), ("glow-stick", 0), ("comet-baton", 400));
        // The screen has not been opened and nothing is saved, so the answer has to come from the
        // default list.
        Assert.Equal("star-wand", screen.GetWeapon()!.Name);

        screen.Open();
        // Opening writes the default down as both in use and unlocked, under the key
        // "UnlockWeapon" plus the id.
        Assert.Equal("star-wand", Preferences.GetString(WeaponSelect.IN_USE_KEY));
        Assert.Equal(1, Preferences.GetInt("UnlockWeaponstar-wand"));
        Assert.Equal("star-wand", screen.PreviewWeapon!.Name);
        // With no name set on the cell, the display name is the model's name with the dash turned
        // into a space.
        Assert.Equal("glow stick", screen.Cells().ElementAt(1).GetDisplayName());

        screen.OnCellClick(screen.Cells().ElementAt(2));
        // The price of 400 makes this a coin weapon, so the coin button appears and the ad button
        // does not; a price of 0 leads to the ad button, as with "paper-fan" below.
        Assert.True(Shown(screen.gButtonUnlockCoin));
        Assert.False(Shown(screen.gButtonUnlockAds));
        Assert.Equal("comet-baton", screen.PreviewWeapon!.Name);
        Assert.Equal("comet-baton", screen.GetWeapon()!.Name); // the previewed one
    }

    [Theory]
    [InlineData("grant", true)]
    [InlineData("fail", false)]
    public void A_weapon_unlocks_by_rewarded_ad(string outcome, bool unlocked)
    {
        RewardedAds(outcome);
        var screen = NewWeapons(true, ("star-wand", 0), ("paper-fan", 0));
        screen.Open();
        screen.OnCellClick(screen.Cells().ElementAt(1));
        Assert.True(Shown(screen.gButtonUnlockAds));
        screen.OnPreviewUnlockWithAds();
        Frames(10);
        Assert.Equal(unlocked, WeaponSelect.IsUnlocked("paper-fan"));
        // A granted ad also puts the new weapon in use, while a failed one leaves the default
        // saved and shows the toast.
        Assert.Equal(unlocked ? "paper-fan" : "star-wand", Preferences.GetString(WeaponSelect.IN_USE_KEY));
        Assert.Equal(unlocked ? 0 : 1, Toasts("No ads or internet avaiable now! Please try later!"));
    }

    [Fact]
    public void A_figure_without_a_holder_logs_and_shows_no_weapon()
    {
        var screen = NewWeapons(false, ("star-wand", 0));
        screen.Open();
        // Opening must survive the missing holder: no preview weapon results and the error is
        // logged exactly once.
        Assert.Null(screen.PreviewWeapon);
        Assert.Equal(1, Count(LogLevel.Error, "Load weapon fail. Please check LightSaber holder name : " + WeaponSelect.HolderName));
    }

    /// <summary>
    /// Unlike the weapon screen, the swap is active from the start; the tests supply its song
    /// through Init.
    /// </summary>
    SwapCharacterSelect NewSwap()
    {
        var e = new Entity("Swap", null, rect: true);
        var swap = e.AddComponent<SwapCharacterSelect>();
        swap.char2Image = new Entity("Char2", e.Transform, rect: true).AddComponent<Lumenkey.Engine.Drawing.Image>();
        swap.gSelect1 = new Entity("Select1", e.Transform);
        swap.gSelect2 = new Entity("Select2", e.Transform);
        swap.gLockChar2 = new Entity("Lock2", e.Transform);
        return swap;
    }

    /// <summary>
    /// "tutorial" runs with outcome "none" to show that a default song swaps without any ad being
    /// granted.
    /// </summary>
    [Theory]
    [InlineData("tutorial", "none", true)]
    [InlineData("amber_one", "grant", true)]
    [InlineData("amber_one", "skip", false)]
    [InlineData("amber_one", "fail", false)]
    public void The_swap_of_a_song_is_free_for_the_default_songs_and_else_unlocked_by_an_ad(string songId, string outcome, bool swapped)
    {
        RewardedAds(outcome);
        var swap = NewSwap();
        swap.Init(new Song { id = songId });
        // Right after Init the lock is hidden only for the free song, before any ad has played.
        Assert.Equal(songId == "tutorial", !swap.gLockChar2!.ActiveSelf);
        swap.SelectChar2();
        Frames(10);
        Assert.Equal(swapped, swap.isSwapCharacter);
        Assert.Equal(swapped, swap.gSelect2!.ActiveSelf);
        // The lock must follow the swap: a skipped or failed ad leaves it showing and the second
        // character unselected.
        Assert.Equal(swapped, !swap.gLockChar2.ActiveSelf);
        Assert.Equal(outcome == "skip" ? 1 : 0, Toasts("You skip ads! Finish ads to unlock character!"));
        Assert.Equal(outcome == "fail" ? 1 : 0, Toasts("No ads! Please try again later!"));
        // The unlock is saved per song under its id. The free song is left out because it needs no
        // saved unlock to swap.
        if (songId != "tutorial") Assert.Equal(swapped ? 1 : 0, Preferences.GetInt("IsUnlockChar2" + songId));
    }
}
