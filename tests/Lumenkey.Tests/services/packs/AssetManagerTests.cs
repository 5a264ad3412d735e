/*
 * Tests the loading of picture bundles and the entries that report on a pack's download. The
 * loading half writes folders and pictures into a temporary streaming folder, gives a
 * GameAssetManager the names to load and steps a LoadingSceneTransition, which fills the manager
 * phase by phase and then changes scene or stops in an error state. The entry half drives an
 * AssetPackInfoController with a fake pack whose flags the test sets between frames. The helpers
 * build their objects inactive and activate them last, so that start-up code finds every field
 * set.
 */
using Lumenkey.Core;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.UI;
using Lumenkey.Services;
using Lumenkey.Tests.Core;

namespace Lumenkey.Tests.Services.Packs;

[Collection("Engine")]
public class AssetManagerTests : GameTestBase
{
    readonly string streaming;

    public AssetManagerTests()
    {
        streaming = Path.Combine(Root, "streaming");
        Directory.CreateDirectory(streaming);
        // The folder is looked up through a static delegate, so pointing it at the temporary
        // folder redirects every loading screen made in the test.
        LoadingSceneTransition.StreamingFolder = () => streaming;
        Scenes.Register("After", () => new Entity("AfterRoot"));
    }

    public override void Dispose()
    {
        // Without this, later tests would look for their bundles in this test's temporary folder.
        LoadingSceneTransition.StreamingFolder = () => Folders.Streaming;
        base.Dispose();
    }

    void Bundle(string name, params string[] pictures)
    {
        foreach (var p in pictures)
        {
            var file = Path.Combine(streaming, name, p + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, PackTestBase.TinyPng(8, 4));
        }
        // A bundle is simply a folder of pictures. Creating it again does no harm when it exists,
        // and makes the bundle real when no pictures were named, as with "empty-pack".
        Directory.CreateDirectory(Path.Combine(streaming, name));
    }

    static GameAssetManager Manager(IEnumerable<string>? packs = null, IEnumerable<string>? discrete = null)
    {
        var e = new Entity(GameAssetManager.ObjectName);
        // Activation starts the manager, so the name lists are filled first. A list that is not
        // given becomes empty rather than null.
        e.SetActive(false);
        var m = e.AddComponent<GameAssetManager>();
        m.installtimeAssetPackNameList = packs?.ToList() ?? new();
        m.discreteAssetNameList = discrete?.ToList() ?? new();
        e.SetActive(true);
        return m;
    }

    LoadingSceneTransition Screen(GameAssetManager manager, bool usingPacks = false)
    {
        var e = new Entity("Loading", null, rect: true);
        e.SetActive(false);
        var s = e.AddComponent<LoadingSceneTransition>();
        // The screen works on the manager handed to it here, which lets one test run several
        // managers that share the same object name.
        s.gameAssetManager = manager;
        s.usingAssetPacks = usingPacks;
        s.sceneToLoad = "After";
        s.headerText = UiFactory.CreateText("Header", e.Transform, "", 20, Color.White);
        var barObj = UiFactory.CreateRect("Bar", e.Transform);
        s.progressBar = barObj.AddComponent<ProgressBar>();
        s.progressBar.percentLabel = UiFactory.CreateText("Pct", barObj.Transform, "", 20, Color.White);
        e.SetActive(true);
        return s;
    }

    [Fact]
    public void The_loading_screen_loads_bundles_then_their_sprites_and_pictures_then_changes_scene()
    {
        Bundle("ui-pack", "icons/star", "icons/moon");
        Bundle("bg-pack", "sky");
        File.WriteAllBytes(Path.Combine(streaming, "splash.png"), PackTestBase.TinyPng(10, 10));
        var manager = Manager(new[] { "ui-pack", "bg-pack" }, new[] { "splash.png" });
        manager.fastfollowAssetPackNameList = new() { };
        int added = 0;
        manager.NewSpriteEvent += () => added++;
        var screen = Screen(manager);
        var headers = new List<string>();
        // The header is sampled after each frame and kept only when it changes, which records the
        // order of the phases. The limit of 30 frames stops the loop if the scene never changes.
        for (int i = 0; i < 30 && Scenes.ActiveName != "After"; i++)
        {
            Frames(1);
            if (headers.LastOrDefault() != screen.headerText!.Content) headers.Add(screen.headerText.Content);
        }
        Assert.Equal("After", Scenes.ActiveName);
        // Keys are sorted before comparing, so the test does not depend on the dictionary's order;
        // descending puts "ui-pack" ahead of "bg-pack".
        Assert.Equal(new[] { "ui-pack", "bg-pack" }, manager.AssetBundles.Keys.OrderByDescending(k => k));
        // Sprites from a bundle are keyed by their path inside it without the extension, while a
        // single picture keeps its full file name.
        Assert.Equal(new[] { "icons/moon", "icons/star", "sky", "splash.png" }, manager.SpriteAssets.Keys.OrderBy(k => k));
        // Three pictures from the two bundles and one single picture raise the event four times.
        Assert.Equal(4, added);
        Assert.Equal(new[] { "Loading AssetBundles", "Loading assets", "Loading complete" }, headers.Distinct());
        Assert.Equal(1, Count(LogLevel.Info, "All asset bundles loaded"));
        Assert.Equal(1, Count(LogLevel.Info, "Asset Load Progress: 4 4 1"));
        Assert.Equal(new Rect(0, 0, 10, 10), manager.SpriteAssets["splash.png"].SourceRect);
        Assert.True(manager.Entity); // survives the scene change
    }

    [Fact]
    public void A_missing_bundle_or_picture_ends_in_the_error_state()
    {
        Bundle("ui-pack", "a");
        // The missing pack comes first and the existing one second, which shows that the failure
        // also keeps the later one out of the store.
        var manager = Manager(new[] { "missing-pack", "ui-pack" });
        var screen = Screen(manager);
        Frames(10);
        Assert.Equal(LoadingState.LOADING_ERROR, screen.loadingState);
        Assert.Equal("Error loading assets", screen.headerText!.Content);
        Assert.Empty(manager.AssetBundles); // the later bundle is fetched but not stored
        Assert.Equal("0.0%", screen.progressBar!.percentLabel!.Content);

        // With no bundles listed the first phase passes on, so this error comes from the picture
        // phase.
        var other = Manager(discrete: new[] { "nope.png" });
        var second = Screen(other);
        Frames(10);
        Assert.Equal(LoadingState.LOADING_ERROR, second.loadingState);
    }

    [Fact]
    public void Phases_with_nothing_to_load_pass_on_and_pack_mode_shows_only_its_header()
    {
        var nothing = Screen(Manager());
        Frames(5);
        Assert.Equal("After", Scenes.ActiveName);

        Bundle("empty-pack");
        Scenes.LoadNow("After");
        // The folder exists but holds no pictures: the bundle phase has work and the picture phase
        // has none, and loading still has to complete.
        var empty = Screen(Manager(new[] { "empty-pack" }));
        Frames(5);
        Assert.Equal(LoadingState.LOADING_COMPLETE, empty.loadingState);

        // No "ui-pack" folder exists in this test, yet no error appears: in pack mode the screen
        // stays in its first phase and does not read the folder.
        var packs = Screen(Manager(new[] { "ui-pack" }), usingPacks: true);
        Frames(5);
        Assert.Equal(LoadingState.LOADING_ASSETBUNDLES, packs.loadingState);
        Assert.Equal("Loading AssetBundles", packs.headerText!.Content);
    }

    [Fact]
    public void Pack_name_lists_and_the_store()
    {
        var m = Manager(new[] { "a", "b" });
        m.fastfollowAssetPackNameList = new() { "c" };
        m.ondemandAssetPackNameList = new() { "d" };
        // Naming "b" as the pack of single pictures makes IsSingleAssetBundleAssetPack false for
        // it, but it stays in the list of bundle names.
        m.discreteAssetPackName = "b";
        Assert.Equal(new[] { "a", "b", "c", "d" }, m.GetAssetBundleNameList());
        // Each call returns a new list, so a caller may change its copy without altering the
        // manager's names.
        Assert.NotSame(m.GetAssetPackNameList(), m.GetAssetPackNameList());
        Assert.True(m.IsSingleAssetBundleAssetPack("a"));
        Assert.False(m.IsSingleAssetBundleAssetPack("b"));
        // "a" is a listed name whose bundle was never loaded; the lookup answers null instead of
        // throwing.
        Assert.Null(m.GetAssetBundleForName("a"));
        var sprite = GameAssetManager.GenerateSpriteFromRawImage(PackTestBase.TinyPng(6, 2))!;
        Assert.Equal((6f, 2f, 100f), (sprite.Width, sprite.Height, sprite.PixelsPerUnit));
        m.AddSpriteAsset("x", sprite);
        m.AddSpriteAsset("x", sprite); // a second one replaces the first instead of stopping the loader
        Assert.Single(m.SpriteAssets);
        // Bytes that are not a picture give null, so callers have to check the result before they
        // store it.
        Assert.Null(GameAssetManager.GenerateSpriteFromRawImage(new byte[] { 1, 2, 3, 4 }));
    }

    /// <summary>
    /// The share is shown with one decimal, so 0.4567 becomes 45.7%, and the size is added only
    /// when it is not 0.
    /// </summary>
    [Theory]
    [InlineData(0.4567f, 0, "45.7%")]
    [InlineData(0f, 1, "0.0% - 1MB")]
    [InlineData(1f, 12, "100.0% - 12MB")]
    public void Progress_bar_label(float percent, int mb, string label) => Assert.Equal(label, ProgressBar.Label(percent, mb));

    /// <summary>A pack that is not on the device yet, so every state of an entry can be reached.</summary>
    public sealed class FakePack : GameAssetPack
    {
        /// <summary>
        /// The test sets downloaded and active to play the device's part; started and cellularAsked
        /// record what the entry asked of the pack.
        /// </summary>
        public bool downloaded, active, started, cellularAsked;
        public override bool IsDownloaded() => downloaded;
        public override bool IsDownloadActive() => active;
        public override void StartDownload() => started = true;
        public override void RequestCellularDataDownload() => cellularAsked = true;
    }

    AssetPackInfoController Entry()
    {
        var e = new Entity("Entry", null, rect: true);
        // The entry looks for the manager when it starts, so a test that wants no error logged
        // must create one before calling this.
        e.SetActive(false);
        var c = e.AddComponent<AssetPackInfoController>();
        c.assetPackNameLabel = UiFactory.CreateText("Name", e.Transform, "", 20, Color.White);
        c.assetPackStatusLabel = UiFactory.CreateText("Status", e.Transform, "", 20, Color.White);
        c.assetPackDownloadLabel = UiFactory.CreateText("Download", e.Transform, "", 20, Color.White);
        var button = UiFactory.CreateImage("Button", e.Transform, Color.White);
        c.assetPackDownloadButton = button.Entity.AddComponent<Button>();
        var bar = UiFactory.CreateRect("Bar", e.Transform);
        c.assetPackProgressBar = bar.AddComponent<ProgressBar>();
        c.assetPackProgressBar.percentLabel = UiFactory.CreateText("Pct", bar.Transform, "", 20, Color.White);
        e.SetActive(true);
        return c;
    }

    [Fact]
    public void A_pack_entry_is_ready_at_once_in_this_application()
    {
        Manager();
        var entry = Entry();
        entry.SetAssetPack("week-glimmer", true);
        Assert.Equal("week-glimmer", entry.assetPackNameLabel!.Content);
        // No frame has run since SetAssetPack, so the status is worked out within that call.
        Assert.Equal(PackStatus.PACKSTATUS_READY, entry.packStatus);
        Assert.Equal("Ready", entry.assetPackStatusLabel!.Content);
        Assert.False(entry.assetPackDownloadButton!.Entity.ActiveSelf);
        Assert.Equal(0, Count(LogLevel.Error, "Failed to find GameAssetManager"));

        Entry(); // with no store in the scene: said once
        // The entry made just above still found the manager and logged nothing, so the single
        // error counted below belongs to the entry made after this removal.
        Entity.DestroyNow(Entity.Find(GameAssetManager.ObjectName));
        Entry();
        Assert.Equal(1, Count(LogLevel.Error, "Failed to find GameAssetManager"));
    }

    [Fact]
    public void A_pack_entry_walks_from_needs_download_through_downloading_to_ready()
    {
        Manager();
        var entry = Entry();
        var pack = entry.SetAssetPack<FakePack>("week-fenwick", true);
        Assert.Equal(PackStatus.PACKSTATUS_PENDING, entry.packStatus); // size not known yet
        pack.IsAssetPackSizeValid = true;
        // 1572864 bytes are 1.5 x 1048576. The button's label keeps the fraction, while the
        // progress bar takes whole megabytes and cuts this down to 1.
        pack.AssetPackSize = 1572864;
        Frames(1);
        Assert.Equal(PackStatus.PACKSTATUS_NEEDS_DOWNLOAD, entry.packStatus);
        Assert.Equal("Needs Download", entry.assetPackStatusLabel!.Content);
        Assert.Equal("Download 1.5 MB", entry.assetPackDownloadLabel!.Content);
        Assert.Equal(1, entry.assetPackProgressBar!.TotalDownloadSizeInMB);
        Assert.False(entry.assetPackProgressBar.Entity.ActiveSelf);

        entry.assetPackDownloadButton!.Press();
        Assert.True(pack.started);
        // The press changes the status at once; from here on the pack's flags, read on each frame,
        // decide what the entry shows.
        Assert.Equal(PackStatus.PACKSTATUS_DOWNLOADING, entry.packStatus);
        Assert.Equal("0.0% - 1MB", entry.assetPackProgressBar.percentLabel!.Content);
        pack.active = true;
        Frames(1);
        Assert.Equal("Downloading", entry.assetPackStatusLabel.Content);
        // Both flags change together, as when a download ends: it is no longer active and the pack
        // is now on the device.
        pack.active = false;
        pack.downloaded = true;
        Frames(1);
        Assert.Equal(PackStatus.PACKSTATUS_READY, entry.packStatus);
    }

    [Fact]
    public void A_pack_entry_waiting_for_mobile_data_asks_again_and_follows_the_answer()
    {
        Manager();
        var entry = Entry();
        var pack = entry.SetAssetPack<FakePack>("week-fenwick", true);
        pack.IsAssetPackSizeValid = true;
        // An exact multiple of 1048576 is labelled without decimals, "3 MB", unlike the 1.5 MB of
        // the test above.
        pack.AssetPackSize = 3 * 1048576;
        // A refusal puts the entry into the state that needs permission, where StartDownload asks
        // for mobile data again rather than starting the download.
        entry.PermissionResult(false);
        Assert.Equal(PackStatus.PACKSTATUS_NEEDS_PERMISSION, entry.packStatus);
        Assert.Equal("Download 3 MB", entry.assetPackDownloadLabel!.Content);

        pack.IsCellularConfirmationActive = true;
        entry.StartDownload();
        entry.StartDownload(); // one retry at a time
        Assert.True(pack.cellularAsked);
        // cellularAsked would be true after one call or two, so the log count is what proves that
        // the second call was dropped.
        Assert.Equal(1, Count(LogLevel.Info, "Cellular data request retry"));
        Frames(1);
        Assert.Equal(PackStatus.PACKSTATUS_NEEDS_PERMISSION, entry.packStatus); // still open

        // The answer counts once the confirmation has closed. Approval then moves the entry to
        // downloading and clears the pending retry, so that a later one can be made.
        pack.IsCellularConfirmationActive = false;
        pack.DidApproveCellularData = true;
        Frames(1);
        Assert.Equal(PackStatus.PACKSTATUS_DOWNLOADING, entry.packStatus);
        Assert.False(entry.cellularRetryPending);
    }
}
