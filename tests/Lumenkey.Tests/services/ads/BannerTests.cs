/*
 * Covers the game's own promotional banners, from choosing an entry for a slot to showing its text
 * and pictures, and the spacer that makes room for the ad network's banner. OnBannerData receives
 * the list, slots look up their entry in it on a later frame, and a slot without one hides itself.
 * The list, the week banners and the flags for a request sent and a full-screen slot shown are
 * static and last for a whole run, so the order of steps within a test matters. Some tests feed
 * the data in directly, while others let a slot fetch it from a recording server and step the
 * engine until the pictures arrive.
 */
using System.Numerics;
using System.Text;
using Lumenkey.Core;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Gameplay;
using Lumenkey.Platform;
using Lumenkey.Services;
using Lumenkey.TestSupport;

namespace Lumenkey.Tests.Services.Ads;

/// <summary>The game's own banner slots and the spacer of the ad banner.</summary>
[Collection("Engine")]
public class BannerTests : AdsTestBase
{
    /// <summary>
    /// The optional fields default to empty text, as a reply with missing fields would give, so a
    /// test names just what it is about.
    /// </summary>
    static BannerData Entry(string gameId, string adsId, string text = "", string week = "", string url = "https://example.org/p")
        => new() { gameId = gameId, adsId = adsId, text = text, week = week, url = url };

    static string App => BannerAds.AppGameId;

    /// <summary>A slot as a scene builder makes it: fields set before it is created.</summary>
    BannerAds Slot(string id, bool fromServer = false)
    {
        var canvas = UiFactory.CreateCanvas("C-" + id, 0);
        var e = UiFactory.CreateRect("Slot-" + id, canvas.Transform);
        // The entity is inactive while the component is added and filled, so its start-up waits
        // for the final SetActive(true). Started earlier, the slot would look for an entry without
        // an id and have no children to fill.
        e.SetActive(false);
        var slot = e.AddComponent<BannerAds>();
        slot.id = id;
        slot.isLoadFromServer = fromServer;
        slot.gShow = UiFactory.CreateRect("Show", e.Transform);
        slot.text = UiFactory.CreateText("Caption", e.Transform, "authored", 20, Color.White);
        slot.image = UiFactory.CreateImage("Picture", e.Transform, Color.White);
        e.SetActive(true);
        return slot;
    }

    [Theory]
    [InlineData("home-fullscreen", "own")]        // own entry wins over the platform-wide one, whatever the order
    [InlineData("RESULT-WEEK5", "week5")]         // "result-" + week, letter case ignored
    [InlineData("story-top", "android")]          // only the platform-wide entry fits
    [InlineData("nowhere", null)]
    public void A_slot_finds_its_entry_in_order_of_preference(string slot, string? expectedText)
    {
        // "RESULT-WEEK5" matches through the week field: "result-" plus "week5", ignoring case,
        // although that entry's adsId is "other". The last entry's game id merely begins with this
        // game's id, and the null row proves that such a partial match is not enough.
        var list = new List<BannerData>
        {
            Entry("Android", "home-fullscreen", "android-home"),
            Entry(App, "home-fullscreen", "own"),
            Entry(App, "other", "week5", week: "week5"),
            Entry("Android", "story-top", "android"),
            Entry(App + ".other", "nowhere", "wrong game"),
        };
        Assert.Equal(expectedText, BannerAds.FindEntry(list, App, slot)?.text);
        // The same lookup on the reversed list shows that the preference comes from the rules and
        // not from which entry happens to stand first.
        list.Reverse();
        Assert.Equal(expectedText, BannerAds.FindEntry(list, App, slot)?.text);
    }

    [Fact]
    public void Week_banners_are_android_entries_with_a_new_week_name_first_of_each()
    {
        // Made before the data arrives because names of built-in weeks are left out, and the
        // controller supplies those names.
        NewLevelController();
        BannerAds.OnBannerData(new BannerDataList
        {
            list = new()
            {
                Entry(App, "w", "first", week: "Aurora"),
                Entry("Android", "w", "second", week: "Aurora"),
                Entry("iOS", "w", "ios", week: "Borealis"),
                Entry("ANDROID", "w", "caps", week: "Cirrus"),
                Entry(App, "w", "own week", week: "Birch"), // a built-in week's name
                Entry(App, "home-fullscreen", "no week"),
            },
        });
        // Of the six entries, "second" repeats the name Aurora, "ios" is for another platform,
        // "own week" has a built-in name and the last has no week. That leaves "first" and "caps",
        // the latter because the platform name is compared without regard to case.
        Assert.Equal(new[] { "first", "caps" }, BannerAds.listWeekBanner.Select(b => b.text));
        Assert.Equal(2, LevelController.WeekBannerCount());

        // A reply without a list keeps the list of the run.
        BannerAds.OnBannerData(new BannerDataList());
        // All six entries are still there, including those that gave no week banner, because slots
        // search the full list.
        Assert.Equal(6, BannerAds.listBanner!.Count);
    }

    [Fact]
    public void Slots_with_data_show_it_slots_without_hide_and_the_full_screen_slot_comes_once_a_run()
    {
        // The manager is needed because the full-screen slot hides and restores the ad banner
        // through it.
        var ads = NewAds();
        var home = Slot("home-fullscreen");
        var other = Slot("story-top");
        Frames(2);
        Assert.True(home.gShow!.ActiveSelf); // no data yet: the authored look stays
        Assert.Equal("authored", home.text!.Content);

        BannerAds.OnBannerData(new BannerDataList { list = new() { Entry(App, "home-fullscreen", "Sự kiện mới") } });
        Frames(1);
        Assert.True(home.gShow.ActiveSelf);
        Assert.Equal("Sự kiện mới", home.text.Content);
        Assert.Equal("https://example.org/p", home.url);
        // This slot has no entry in the list. Once data is there, that means hidden, while before
        // the data it kept its authored look.
        Assert.False(other.gShow!.ActiveSelf);
        Assert.False(Primary.bannerVisible); // the full-screen slot hides the ad banner
        Assert.True(BannerAds.homeFullscreenShown);

        home.Close();
        Assert.True(Primary.bannerVisible);

        // Back on the home screen: not filled, not shown again, the ad banner untouched.
        var again = Slot("home-fullscreen");
        // Switched off by hand first, so the check below can tell a slot that stays quiet from one
        // that shows itself a second time.
        again.gShow!.SetActive(false);
        Frames(2);
        Assert.False(again.gShow.ActiveSelf);
        Assert.Equal("authored", again.text!.Content);
        Assert.True(Primary.bannerVisible);
        again.Close();
        Assert.Same(ads, AdsManager.ins);
    }

    [Fact]
    public void The_first_slot_makes_the_one_request_even_while_the_backend_is_off()
    {
        GameConfig.IS_CALL_API = 0;
        using var server = new RecordingServer();
        BackendTests.UseServer(server.Root);
        // UseServer has just switched API calls on, so they have to be turned off again before the
        // slot starts.
        GameConfig.IS_CALL_API = 0;
        new Entity("GSRestAPI").AddComponent<GSRestAPI>();
        Slot("home-fullscreen", fromServer: true);
        Frames(2);
        // The request counts as made although the switch kept it from being sent. That is why the
        // second slot, created after the switch is on, sends nothing and the list stays null for
        // the run.
        Assert.True(BannerAds.requestSent);

        GameConfig.IS_CALL_API = 1; // the remote values arrive later in the run
        Slot("story-top", fromServer: true);
        // Real time for a wrongly sent request to arrive, then frames to handle a reply, before
        // the checks that nothing happened.
        Thread.Sleep(100);
        Frames(10);
        Assert.Empty(server.Seen);
        Assert.Null(BannerAds.listBanner);
    }

    [Fact]
    public void A_slot_from_the_server_is_filled_with_its_picture_and_a_failed_picture_keeps_the_authored_one()
    {
        using var server = new RecordingServer();
        BackendTests.UseServer(server.Root);
        // Width and height differ, so a picture with swapped sides or some other texture would
        // fail the size check.
        var png = PngOf(4, 2);
        server.ByPath["/pic.png"] = (200, png);
        // The background's address answers 404 while the main picture loads, so one slot shows
        // both outcomes.
        server.ByPath["/missing.png"] = (404, Encoding.UTF8.GetBytes("no"));
        server.Body = "{\"list\":[" +
            $"{{\"gameId\":\"{App}\",\"adsId\":\"home-fullscreen\",\"imageUrl\":\"{server.Root}/pic.png\",\"bgUrl\":\"{server.Root}/missing.png\",\"text\":\"Chào\"}}]}}";
        new Entity("GSRestAPI").AddComponent<GSRestAPI>();
        var slot = Slot("home-fullscreen", fromServer: true);
        // Added before the first engine step, so it is in place when the reply is handled. It
        // starts inactive because a picture that failed to load must not switch it on.
        slot.imageBg = UiFactory.CreateImage("Bg", slot.Transform, Color.White);
        slot.imageBg.Entity.SetActive(false);
        Assert.True(BackendTests.StepUntil(Engine, () => slot.image!.Sprite != null));
        Assert.Equal("Chào", slot.text!.Content);
        Assert.Equal(new Vector2(4, 2), new Vector2(slot.image!.Sprite!.Texture.Width, slot.image.Sprite.Texture.Height));
        // The downloaded bytes are also kept on disk unchanged, under the slot's id without an
        // extension.
        Assert.Equal(png, File.ReadAllBytes(Path.Combine(DataDir, "image", "home-fullscreen")));
        // The two downloads finish independently, so the error is waited for separately. Checking
        // the background straight away could pass simply because its request was still running.
        Assert.True(BackendTests.StepUntil(Engine, () => Count(LogLevel.Error, "404") > 0));
        Assert.False(slot.imageBg.Entity.ActiveSelf);
        Assert.Null(slot.imageBg.Sprite);
    }

    // A 3 x 2 red GIF.
    /// <summary>A small picture of <paramref name="w"/> x <paramref name="h"/> pixels in the format of <paramref name="ext"/>, written by the engine's image library.</summary>
    static byte[] PictureOf(string ext, int w, int h)
    {
        // The library writes to a file and takes the format from its extension, hence the detour
        // over the disk. The random name keeps parallel runs apart. The image lives in native
        // memory that the garbage collector does not free, so the finally block releases it and
        // the file even when the export fails.
        var img = Raylib_cs.Raylib.GenImageColor(w, h, new Raylib_cs.Color(200, 40, 40, 255));
        var tmp = Path.Combine(Path.GetTempPath(), "lk-pic-" + Guid.NewGuid().ToString("N") + ext);
        try
        {
            Assert.True(Raylib_cs.Raylib.ExportImage(img, tmp), "the image library cannot write " + ext);
            return File.ReadAllBytes(tmp);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(img);
            File.Delete(tmp);
        }
    }

    [Theory]
    [InlineData(".gif")]
    [InlineData(".jpg")]
    public void A_banner_picture_in_another_format_than_png_is_shown(string ext)
    {
        // Both rows use a picture of 3 x 2 pixels, so the one size check at the end serves either
        // format.
        byte[] picture = ext == ".gif" ? Convert.FromBase64String("R0lGODlhAwACAIAAAP8AAAAAACwAAAAAAwACAAACBAQIECgAOw==") : PictureOf(ext, 3, 2);
        using var server = new RecordingServer();
        BackendTests.UseServer(server.Root);
        server.ByPath["/pic" + ext] = (200, picture);
        server.Body = "{\"list\":[" + $"{{\"gameId\":\"{App}\",\"adsId\":\"home-fullscreen\",\"imageUrl\":\"{server.Root}/pic{ext}\"}}]}}";
        new Entity("GSRestAPI").AddComponent<GSRestAPI>();
        var slot = Slot("home-fullscreen", fromServer: true);
        Assert.True(BackendTests.StepUntil(Engine, () => slot.image!.Sprite != null), "no " + ext + " picture on the banner");
        Assert.Equal(new Vector2(3, 2), new Vector2(slot.image!.Sprite!.Texture.Width, slot.image.Sprite.Texture.Height));
    }

    [Fact]
    public void A_slot_filled_by_hand_keeps_its_entry_when_the_data_arrives()
    {
        var slot = Slot("story-week");
        // The slot is filled before any list arrives, and the list that follows has nothing for
        // "story-week". An ordinary slot would hide itself then, so staying visible proves that an
        // entry set by hand takes precedence.
        slot.SetData(Entry("Android", "other", "Tuần mới", week: "Aurora"));
        BannerAds.OnBannerData(new BannerDataList { list = new() { Entry(App, "home-fullscreen") } });
        Frames(2);
        Assert.True(slot.gShow!.ActiveSelf);
        Assert.Equal("Tuần mới", slot.text!.Content);
    }

    [Fact]
    public void A_tap_opens_web_addresses_only_and_is_recorded()
    {
        var browser = new RecordingBrowser();
        // Takes the place of the real browser, so a tap records the address instead of opening a
        // window.
        PlatformServices.Browser = browser;
        var slot = Slot("story-top");
        slot.SetData(Entry("Android", "story-top", url: "https://example.org/go"));
        slot.OnClick();
        // A file address comes from the same kind of entry but is not a web address. The tap is
        // still counted, which gives two analytics events for one opened page.
        slot.SetData(Entry("Android", "story-top", url: "file:///etc/passwd"));
        slot.OnClick();
        Assert.Equal(new[] { "https://example.org/go" }, browser.opened);
        Assert.Equal(new[] { "BannerAds:Click-story-top", "BannerAds:Click-story-top" }, Analytics.design);
    }

    [Fact]
    public void The_spacer_lifts_its_elements_by_the_banners_height_on_the_canvas()
    {
        var canvas = UiFactory.CreateCanvas("Menu", 0);
        // The width of 1080 is what the expected numbers rest on: 50 / 320 x 1080 = 168.75 canvas
        // units for the banner.
        canvas.GetComponent<CanvasScaler>()!.ReferenceResolution = new Vector2(1080, 1920);
        var lifted = UiFactory.CreateRect("Content", canvas.Transform).RectTransform!;
        UiFactory.Stretch(lifted);
        var stripEntity = UiFactory.CreateRect("BannerArea", canvas.Transform);
        var strip = stripEntity.RectTransform!;
        // The strip spans the canvas width and hangs on the bottom edge, raised by 10. Its own
        // height must then be 168.75 - 10 = 158.75 for its top to meet the lifted content.
        strip.AnchorMin = Vector2.Zero;
        strip.AnchorMax = new Vector2(1, 0);
        strip.Pivot = new Vector2(0.5f, 0);
        strip.AnchoredPosition = new Vector2(0, 10);
        // With this sibling behind it the strip is not the last child, so the index check below
        // proves that the spacer moved itself to the end when it started.
        UiFactory.CreateRect("Later sibling", canvas.Transform);
        stripEntity.SetActive(false);
        var area = stripEntity.AddComponent<BannerArea>();
        // Filled while the entity is inactive, so the list is complete before the spacer starts.
        area.listReposition.Add(lifted);
        stripEntity.SetActive(true);
        Assert.Equal(canvas.Transform.ChildCount - 1, stripEntity.Transform.GetSiblingIndex());
        Assert.Same(area, BannerArea.ins);

        BannerArea.heightDevideWidth = 50f / 320f;
        Frames(1);
        Assert.Equal(168.75f, lifted.OffsetMin.Y, 3);
        Assert.Equal(168.75f - 10f, strip.SizeDelta.Y, 3);

        // A NaN would spread through the layout arithmetic and leave the content without a usable
        // position. It is treated as a height of 0, which also shows that the lift is taken back
        // when the banner goes.
        BannerArea.heightDevideWidth = float.NaN; // nonsense reads as no banner
        Frames(1);
        Assert.Equal(0f, lifted.OffsetMin.Y, 3);
    }

    /// <summary>A small PNG of transparent black pixels.</summary>
    internal static byte[] PngOf(int w, int h) => TestPng.Encode(w, h, 0, 0, 0, 0);
}
