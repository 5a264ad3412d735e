/*
 * Drives the selection screen from SelectFixture through the same handlers its buttons use, and
 * checks what ends up in Preferences, cells, buttons, toasts and Analytics. A prefix such as "OP-"
 * keeps the families apart: an unlock is the integer 1 under prefix + "UnlockCharacter" + model,
 * and the choice in use is the model's name under prefix + "InUseCharacter". A test builds a
 * screen, opens it, clicks a cell and then calls a handler, which acts on the cell clicked last.
 * Frames are stepped in between wherever loading, destruction or an ad needs time.
 */
using Lumenkey.Core;
using Lumenkey.Engine;
using Lumenkey.Gameplay;
using Lumenkey.Menus;
using Xunit;

namespace Lumenkey.Tests.Menus.Select;

/// <summary>
/// xUnit runs the classes of one collection one after another, which these tests need because
/// Preferences, Scenes and Analytics are static and shared.
/// </summary>
[Collection("Engine")]
public class CharacterSelectTests : SelectFixture
{
    /// <summary>
    /// Pairs the prefix the menu writes under with the key constant of GameController; if the two
    /// disagree, that family's row fails.
    /// </summary>
    public static TheoryData<string, string> Families => new()
    {
        { SelectionKeys.Player, GameController.KEY_PLAYER_IN_USE },
        { SelectionKeys.Opponent, GameController.KEY_OP_IN_USE },
        { SelectionKeys.Companion, GameController.KEY_COMPANION_IN_USE },
        { SelectionKeys.Note, GameController.KEY_NOTE_IN_USE },
        { SelectionKeys.Map, GameController.KEY_MAP_IN_USE },
    };

    [Theory]
    [MemberData(nameof(Families))]
    public void Each_family_stores_its_choice_under_the_key_the_stage_set_up_reads(string prefix, string gameKey)
    {
        var screen = NewScreen(prefix, new CellSpec("first"), new CellSpec("second"), new CellSpec("third"));
        screen.Open();
        Frames(1);

        // A fresh install: the default is unlocked, in use and previewed; the others are locked.
        Assert.Equal("first", Preferences.GetString(gameKey));
        Assert.Equal(1, Preferences.GetInt(prefix + "UnlockCharacterfirst"));
        Assert.Equal("first", screen.selectedCell!.characterModel);
        Assert.Equal("first", screen.Preview!.Name);
        Assert.True(CellOf(screen, "first").isInUse);
        Assert.True(CellOf(screen, "second").isLock);

        // An unlock from outside (an event reward) is seen by the screen, and using it stores it for the game.
        Preferences.SetInt(prefix + "UnlockCharactersecond", 1);
        // The flag was written behind the open screen's back, so the click has to read it afresh;
        // no second Open is needed for the use button to appear.
        screen.OnCellClick(CellOf(screen, "second"));
        Assert.True(Shown(screen.gButtonUse));
        screen.OnPreviewUse();
        Assert.Equal("second", Preferences.GetString(gameKey));
        Assert.True(CellOf(screen, "second").isInUse);
        Assert.False(CellOf(screen, "first").isInUse);
        Assert.Contains("Game:" + prefix + "CharacterSelect:second", Analytics.design);

        // A locked choice cannot be put in use.
        screen.OnCellClick(CellOf(screen, "third"));
        // "third" was never unlocked, so the call must leave "second" stored even though the click
        // came first.
        screen.OnPreviewUse();
        Assert.Equal("second", Preferences.GetString(gameKey));
    }

    /// <summary>
    /// The empty prefix is the player's family, so its keys start directly with "UnlockCharacter".
    /// </summary>
    [Theory]
    [InlineData(RewardType.MyCharacter, "")]
    [InlineData(RewardType.OpponentCharacter, "OP-")]
    [InlineData(RewardType.Companion, "CP-")]
    [InlineData(RewardType.ArrowTheme, "NOTE-")]
    public void An_event_reward_unlocks_the_cell_of_its_family(RewardType type, string prefix)
    {
        var screen = NewScreen(prefix, new CellSpec("base"), new CellSpec("prize", EventId: "event-x"));
        screen.Open();
        Assert.True(CellOf(screen, "prize").isLock);
        new EventData { eventId = "event-x" }.GiveReward(new EventReward { rewardType = type, rewardId = "prize" });
        // The reward arrives while the screen is already open; UpdateState brings the cells in
        // line with the stored unlocks before the lock is read again.
        screen.UpdateState();
        Assert.False(CellOf(screen, "prize").isLock);
    }

    /// <summary>
    /// A skipped ad gives neither an unlock nor a toast, while a failed or absent ad gives one
    /// toast, so the two refusals stay distinguishable.
    /// </summary>
    [Theory]
    [InlineData("grant", true, 0)]
    [InlineData("skip", false, 0)]
    [InlineData("fail", false, 1)]
    [InlineData("none", false, 1)]
    public void Unlock_by_rewarded_ad_follows_the_ad_outcome(string outcome, bool unlocked, int failToasts)
    {
        RewardedAds(outcome);
        var screen = NewScreen("OP-", new CellSpec("base"), new CellSpec("locked"));
        screen.Open();
        Frames(1);
        screen.OnCellClick(CellOf(screen, "locked"));
        Assert.True(Shown(screen.gButtonUnlockAds));
        Assert.Equal("FREE", AdLabel(screen).Content);

        screen.OnPreviewUnlockWithAds();
        // The result is read only after ten frames, which leaves the ad's outcome time to reach
        // the screen.
        Frames(10);

        Assert.Equal(unlocked, Preferences.GetInt("OP-UnlockCharacterlocked") == 1);
        // A granted unlock also puts the cell in use without OnPreviewUse; otherwise "base",
        // stored when the screen opened, stays.
        Assert.Equal(unlocked ? "locked" : "base", Preferences.GetString("OP-InUseCharacter"));
        Assert.Equal(failToasts, Toasts("No ads or internet avaiable now! Please try later!"));
        Assert.Equal(unlocked, Analytics.design.Contains("Game:OP-CharacterUnlock:locked"));
        if (unlocked) Assert.False(Shown(screen.gButtonUnlockAds));
    }

    [Fact]
    public void Event_and_priced_cells_show_their_own_buttons()
    {
        // The event's id doubles as a scene name, so it must be registered before the event button
        // can lead there.
        Scenes.Register("event-x", () => new Entity("EventRoot"));
        var screen = NewScreen("", new CellSpec("base"), new CellSpec("priced", Coin: 300), new CellSpec("prize", EventId: "event-x"));
        screen.Open();
        Frames(1);

        screen.OnCellClick(CellOf(screen, "priced"));
        Assert.True(Shown(screen.gButtonUnlockCoin));
        Assert.False(Shown(screen.gButtonUnlockAds));

        // Not enough coins: a toast and nothing bought; enough: bought, paid and in use.
        Preferences.SetInt(GameStatic.PLAYER_COIN, 100);
        // 100 coins against a price of 300: the purchase is refused and no unlock flag is written.
        screen.OnUnlockWithCoin();
        Assert.Equal(1, Toasts("Không đủ xu để mở khoá!"));
        Assert.Equal(0, Preferences.GetInt("UnlockCharacterpriced"));
        Preferences.SetInt(GameStatic.PLAYER_COIN, 350);
        screen.OnUnlockWithCoin();
        Assert.Equal(1, Preferences.GetInt("UnlockCharacterpriced"));
        // 350 - 300 = 50, so the price is taken exactly once, and the earlier refusal cost
        // nothing.
        Assert.Equal(50, Preferences.GetInt(GameStatic.PLAYER_COIN));
        Assert.Equal("priced", Preferences.GetString("InUseCharacter"));

        // An event cell reuses the ad button with another label, so OnPreviewUnlockWithAds opens
        // the event's scene here instead of asking for an ad.
        screen.OnCellClick(CellOf(screen, "prize"));
        Assert.True(Shown(screen.gButtonUnlockAds));
        Assert.False(Shown(screen.gButtonUnlockCoin));
        Assert.Equal("EVENT", AdLabel(screen).Content);
        Assert.False(screen.gButtonUnlockAds!.Transform.Find("InUse")!.Entity.ActiveSelf);
        screen.OnPreviewUnlockWithAds();
        Seconds(1.5f);
        Assert.Equal("event-x", Scenes.ActiveName);
    }

    [Fact]
    public void Fast_clicks_keep_only_the_last_preview_and_a_missing_template_leaves_it_empty()
    {
        var screen = NewScreen("", new CellSpec("a"), new CellSpec("b"), new CellSpec("c"));
        // With asynchronous loading, the clicks on "b" and "c" both land before a frame has
        // passed, so a late "b" must not be shown beside or instead of "c".
        screen.isLoadAsync = true;
        screen.Open();
        screen.OnCellClick(CellOf(screen, "b"));
        screen.OnCellClick(CellOf(screen, "c"));
        Frames(3);
        Frames(1); // destruction at the end of a frame
        Assert.Single(screen.tCharacterShow!.Children);
        Assert.Equal("c", screen.tCharacterShow.GetChild(0).Entity.Name);
        Assert.Equal("c", screen.selectedCell!.characterModel);

        File.Delete(Path.Combine(AssetsDir, "chars", "b.json"));
        // Without clearing the cache, a copy of "b" loaded earlier could hide the fact that its
        // file is gone.
        Lumenkey.Engine.Assets.ClearCache();
        screen.OnCellClick(CellOf(screen, "b"));
        Frames(3);
        Assert.Empty(screen.tCharacterShow.Children);
        Assert.Equal(1, Count(LogLevel.Error, "characterModel: b"));
        // The failed load empties the preview but does not move the selection, which stays on "c".
        Assert.Equal("c", screen.selectedCell!.characterModel);
    }

    [Fact]
    public void Copies_of_a_cell_template_click_and_name_themselves_from_their_label()
    {
        WriteTemplate("maps/stage-a");
        var screen = NewScreen("MAP-", new CellSpec("default-map"));
        // The folder is set before Open, since both map templates are written under "maps".
        screen.templateFolder = "maps";
        WriteTemplate("maps/default-map");
        var template = new Entity("CellTemplate", null, rect: true);
        template.SetActive(false);
        template.AddComponent<Lumenkey.Engine.UI.Button>();
        template.AddComponent<CharacterSelectCell>();
        new Entity("Label", template.Transform, rect: true).AddComponent<Lumenkey.Engine.Drawing.Text>();
        screen.Open();
        var copy = EngineObject.Instantiate(template, screen.tParentIcon);
        copy.SetActive(true);
        var cell = copy.GetComponent<CharacterSelectCell>()!;
        cell.characterModel = "stage-a";
        // The model and the label are filled in on the copy before its first frame; the screen
        // then shows the label's text, with the separator appearing as " - ".
        copy.GetComponentInChildren<Lumenkey.Engine.Drawing.Text>()!.Content = "Amber" + MapSelectListLoad.Separator + "One";
        Frames(1);
        copy.GetComponent<Lumenkey.Engine.UI.Button>()!.Press();
        Assert.Same(cell, screen.selectedCell);
        Assert.Equal("Amber - One", screen.tName!.Content);
        Assert.Equal("stage-a", screen.Preview!.Name);
    }

    [Fact]
    public void Reset_shows_the_first_cell_in_use_until_the_next_use()
    {
        var screen = NewScreen("CP-", new CellSpec("one"), new CellSpec("two"));
        Preferences.SetInt("CP-UnlockCharactertwo", 1);
        screen.Open();
        screen.OnCellClick(CellOf(screen, "two"));
        screen.OnPreviewUse();
        Assert.True(CellOf(screen, "two").isInUse);

        screen.Reset();
        // Reset removes the key instead of storing a default, so "one" is marked in use purely as
        // the fallback for a missing choice.
        Assert.False(Preferences.HasKey("CP-InUseCharacter"));
        Assert.True(CellOf(screen, "one").isInUse);
        Assert.False(CellOf(screen, "two").isInUse);
    }

    [Fact]
    public void A_screen_without_cells_opens_and_its_buttons_do_nothing()
    {
        // The ad would be granted if asked for, so the absence of a stored choice comes from there
        // being no selected cell, not from an ad failure.
        RewardedAds("grant");
        var screen = NewScreen("MAP-");
        screen.Open();
        screen.OnPreviewUse();
        screen.OnPreviewUnlockWithAds();
        screen.OnUnlockWithCoin();
        screen.Reset();
        Frames(3);
        Assert.Null(screen.selectedCell);
        Assert.False(Preferences.HasKey("MAP-InUseCharacter"));
        Assert.Equal(0, Count(LogLevel.Error, ""));
    }

    [Fact]
    public void Open_hides_the_listed_objects_and_close_brings_them_back()
    {
        var hidden = new Entity("ModePanel");
        var next = 0;
        var screen = NewScreen("", new CellSpec("a"));
        screen.listDisable = new[] { hidden };
        var nextButton = new Entity("Next", screen.Entity.Transform, rect: true).AddComponent<Lumenkey.Engine.UI.Button>();
        // The button starts hidden, so seeing it active later proves that Open with a callback
        // switched it on.
        nextButton.Entity.SetActive(false);
        screen.nextButton = nextButton;
        screen.Open(() => next++);
        Frames(1);
        Assert.False(hidden.ActiveSelf);
        Assert.True(nextButton.Entity.ActiveSelf);
        nextButton.Press();
        Assert.Equal(1, next);
        screen.Close();
        Assert.True(hidden.ActiveSelf);
        Assert.False(screen.Entity.ActiveSelf);
    }
}
