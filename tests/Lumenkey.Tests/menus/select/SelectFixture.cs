using System.Numerics;
using Lumenkey.Core;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.UI;
using Lumenkey.Menus;
using Lumenkey.Platform;
using Lumenkey.Services;
using Lumenkey.Tests.Core;

namespace Lumenkey.Tests.Menus.Select;

/// <summary>
/// Keeps the paths of design events for tests to inspect and drops progression and ad events.
/// </summary>
internal sealed class SelectAnalytics : IAnalytics
{
    public readonly List<string> design = new();
    public void Initialize() { }
    public void NewDesignEvent(string path, float? value = null) => design.Add(path);
    public void NewProgressionEvent(ProgressionStatus status, string name, int? score = null) { }
    public void NewAdEvent(AdAction action, AdKind kind, string network, string placement) { }
}

/// <summary>
/// Records each address instead of opening it and reports success, so calling code takes its normal
/// path.
/// </summary>
internal sealed class SelectBrowser : IBrowser
{
    public readonly List<string> opened = new();
    public bool OpenUrl(string url) { opened.Add(url); return true; }
}

/// <summary>
/// Counts the review requests and shows nothing.
/// </summary>
internal sealed class SelectReview : IStoreReview
{
    public int asked;
    public void RequestReview() => asked++;
}

/// <summary>
/// A headless engine with the local ad stand-in (no waiting), a toast holder, recorded analytics,
/// and builders of selection screens as a scene would wire them.
/// </summary>
public abstract class SelectFixture : GameTestBase
{
    internal readonly SelectAnalytics Analytics = new();

    protected SelectFixture()
    {
        // Replaces the shared analytics service, so events raised by the code under test end up in
        // this fixture's recorder.
        PlatformServices.Analytics = Analytics;
        Settings.Set("adStandInSeconds", "0");
        new Entity("Toasts", null, rect: true).AddComponent<ToastHolder>();
    }

    /// <summary>The rewarded stand-in answers with <paramref name="outcome"/> (grant, skip, fail, none).</summary>
    protected void RewardedAds(string outcome)
    {
        Settings.Set("rewardedAdOutcome", outcome);
        // Created only when none exists, so a test may call this again to change the outcome
        // without getting a second manager.
        if (AdsManager.ins == null) new Entity("AdsManager").AddComponent<AdsManager>();
        // Gives a newly added manager time to start before the test uses it.
        Frames(2);
    }

    /// <summary>
    /// Counts toasts through the log, so the text must match the logged message exactly.
    /// </summary>
    protected int Toasts(string text) => Count(LogLevel.Info, "Toast: " + text);

    /// <summary>A plain template (an object with no components) under "folder/name".</summary>
    protected void WriteTemplate(string path) =>
        WriteAsset(path + ".json", "{\"format\":\"lumenkey-template/1\",\"root\":{\"name\":\"" + Path.GetFileName(path) + "\"}}");

    /// <summary>Cell of a selection row.</summary>
    public sealed record CellSpec(string Model, int Coin = 0, string EventId = "");

    /// <summary>A selection screen of one family, inactive and wired; its preview templates exist for every cell.</summary>
    protected CharacterSelect NewScreen(string prefix, params CellSpec[] cells)
    {
        var e = new Entity("Select" + prefix, null, rect: true);
        // Left inactive on return: the caller can still adjust fields, and has to activate or open
        // the screen itself.
        e.SetActive(false);
        var screen = e.AddComponent<CharacterSelect>();
        screen.selectId = prefix;
        screen.templateFolder = "chars";
        // Previews load directly rather than over later frames, which keeps the tests' timing
        // simple.
        screen.isLoadAsync = false;
        // The first cell's model becomes the default figure, so the order of the arguments
        // matters; without cells the list keeps its own initial value.
        if (cells.Length > 0) screen.listSpriteDefault = new List<string> { cells[0].Model };
        screen.tCharacterShow = new Entity("Show").Transform;
        screen.tParentIcon = new Entity("Row", e.Transform, rect: true).Transform;
        screen.gButtonUse = new Entity("Use", e.Transform);
        var ads = new Entity("Ads", e.Transform, rect: true);
        var label = new Entity("Label", ads.Transform, rect: true).AddComponent<Text>();
        new Entity("InUse", ads.Transform);
        screen.gButtonUnlockAds = ads;
        screen.gButtonUnlockCoin = new Entity("Coin", e.Transform);
        screen.tName = new Entity("Name", e.Transform, rect: true).AddComponent<Text>();
        foreach (var c in cells)
        {
            var ce = new Entity("Cell " + c.Model, screen.tParentIcon, rect: true);
            var cell = ce.AddComponent<CharacterSelectCell>();
            cell.characterModel = c.Model;
            // The shown name is the model in upper case, so a test can tell whether a label came
            // from the name or the model id.
            cell.characterName = c.Model.ToUpperInvariant();
            cell.coin = c.Coin;
            cell.eventId = c.EventId;
            cell.gLock = new Entity("Lock", ce.Transform);
            cell.gSelect = new Entity("Select", ce.Transform);
            cell.gInUse = new Entity("InUse", ce.Transform);
            // Each model needs a template at "chars/" plus its name, matching templateFolder
            // above, or its preview could not be loaded.
            WriteTemplate("chars/" + c.Model);
        }
        return screen;
    }

    /// <summary>
    /// Throws when no cell has the model, so a mistyped name fails at once.
    /// </summary>
    protected static CharacterSelectCell CellOf(CharacterSelect screen, string model) =>
        screen.Cells().First(c => c.characterModel == model);

    /// <summary>
    /// Passes true to include inactive objects, so the label is found even while the ad button is
    /// hidden.
    /// </summary>
    protected static Text AdLabel(CharacterSelect screen) => screen.gButtonUnlockAds!.GetComponentInChildren<Text>(true)!;

    /// <summary>
    /// Looks at the entity's own active flag, not its parents', and treats null as not shown.
    /// </summary>
    protected static bool Shown(Entity? e) => e != null && e.ActiveSelf;
}
