/*
 * Drives ImageDownloader against a real local HTTP server and checks what ends up on disk, in the
 * log and in the callbacks. The constructor fills a folder under Root and starts a PackServer on
 * it; a test then downloads by address and compares the copy under DataDir with the served bytes.
 * Downloads finish over several game frames, so the tests wait in Until, which keeps frames
 * running while the server answers. The later tests cover reading and writing files by relative
 * path, and fitting an image to its sprite.
 */
using System.Numerics;
using Lumenkey.Core;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Platform;
using Lumenkey.Services;
using Lumenkey.Tests.Core;

namespace Lumenkey.Tests.Services.Packs;

/// <summary>
/// xunit runs the tests of one collection one after another. That matters here because the tests
/// change Settings, which is shared static state.
/// </summary>
[Collection("Engine")]
public class ImageDownloaderTests : GameTestBase
{
    // A 1 x 1 GIF picture.
    static readonly byte[] Gif = Convert.FromBase64String("R0lGODlhAQABAIAAAP///wAAACH5BAEAAAAALAAAAAABAAEAAAICRAEAOw==");
    readonly string served;
    readonly PackServer server;

    public ImageDownloaderTests()
    {
        // The files must exist before a test asks for them, as the server reads from this folder
        // at each request. One slice of 65536 bytes holds any of these files whole, so no pause or
        // split slows the tests.
        served = Path.Combine(Root, "served");
        Directory.CreateDirectory(served);
        File.WriteAllText(Path.Combine(served, "banner.json"), "{ \"ảnh\": [1, 2, 3] }\n");
        File.WriteAllBytes(Path.Combine(served, "wide.png"), PackTestBase.TinyPng(40, 20));
        File.WriteAllBytes(Path.Combine(served, "pic.gif"), Gif);
        File.WriteAllBytes(Path.Combine(served, "big.bin"), new byte[20000]);
        server = new PackServer(served) { SliceBytes = 65536, SliceDelayMs = 0 };
    }

    public override void Dispose()
    {
        // The server goes first, so that it stops reading from the folder under Root before the
        // base class cleans up.
        server.Dispose();
        base.Dispose();
    }

    string Url(string name) => server.Url + name;
    string Saved(string rel) => Path.Combine(DataDir, rel);

    /// <summary>
    /// Does not fail when time runs out: it simply returns, and the asserts after it report the
    /// problem. The short sleep gives the server's threads time to answer, and the extra frame lets
    /// work that follows the condition finish.
    /// </summary>
    void Until(Func<bool> done, float seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until) { Frames(1); Thread.Sleep(1); }
        Frames(1);
    }

    [Fact]
    public void A_data_file_is_stored_as_sent_and_a_second_plain_download_leaves_it_alone()
    {
        // Null means not called yet, so a callback carrying false would still end the wait and
        // then fail the assert.
        bool? called = null;
        var request = ImageDownloader.download(Url("banner.json"), "banner.json", "json", ok => called = ok, false);
        Until(() => called != null);
        Assert.True(called);
        // The text holds a non-ASCII letter, so comparing bytes also catches a change of encoding.
        Assert.Equal(File.ReadAllBytes(Path.Combine(served, "banner.json")), File.ReadAllBytes(Saved("banner.json")));
        Assert.Equal(1, Count(LogLevel.Info, "Download 100%, save image to disc ..."));
        Assert.Equal(1, Count(LogLevel.Info, "URL :: " + Url("banner.json")));

        // Different local text shows whether the second download, which leaves the last argument
        // at its default, overwrites the file. It passes no callback, so the wait is on IsDone.
        File.WriteAllText(Saved("banner.json"), "mine");
        var again = ImageDownloader.download(Url("banner.json"), "banner.json", "json");
        Until(() => again.IsDone);
        Assert.Equal("mine", File.ReadAllText(Saved("banner.json")));
        Assert.Equal(1, Count(LogLevel.Info, "File exists :: " + Saved("banner.json")));
        Assert.Equal("mine", ImageDownloader.loadText("banner.json"));
    }

    [Fact]
    public void A_picture_is_stored_as_png_whatever_the_server_sent()
    {
        int done = 0;
        ImageDownloader.download(Url("pic.gif"), "banner-1", "image", _ => done++, false);
        ImageDownloader.download(Url("wide.png"), "banner-1bg", "image", _ => done++, false);
        Until(() => done == 2);
        Assert.Equal(2, done);
        // The GIF was saved under a name with no extension, so only the PNG header can tell that
        // it was converted. The picture that was already PNG must match byte for byte.
        var gif = File.ReadAllBytes(Saved("banner-1"));
        Assert.True(Texture.TryReadPngSize(gif, out var w, out var h));
        Assert.Equal((1, 1), (w, h));
        Assert.Equal(File.ReadAllBytes(Path.Combine(served, "wide.png")), File.ReadAllBytes(Saved("banner-1bg")));

        var sprite = ImageDownloader.loadSprite("banner-1bg")!;
        Assert.Equal(new Rect(0, 0, 40, 20), sprite.SourceRect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        var image = new Entity("Img", null, rect: true).AddComponent<Image>();
        // The leading slash is accepted: this finds the file saved as banner-1bg.
        Assert.True(ImageDownloader.loadImage(image, "/banner-1bg"));
        Assert.Equal(40, image.Sprite!.Width);

        // Not a picture: nothing saved, no callback.
        File.WriteAllText(Path.Combine(served, "fake.png"), "not a picture");
        bool called = false;
        // The callback is expected to stay silent, so the wait has to be on the request itself.
        var fake = ImageDownloader.download(Url("fake.png"), "fake", "image", _ => called = true, false);
        Until(() => fake.IsDone);
        Assert.False(called);
        Assert.False(File.Exists(Saved("fake")));
    }

    [Theory]
    [InlineData("missing.json", "404")]
    [InlineData("banner.json", "hold")]
    [InlineData("big.bin", "")]
    public void A_failed_download_writes_nothing_and_calls_nothing(string name, string damage)
    {
        // The limits must be set before the download starts. The held answer runs into the half
        // second, and big.bin, at 20000 bytes, is over 0.01 megabytes, which is about 10000. The
        // first case fails on its 404 status.
        Settings.Set("downloadTimeoutSeconds", "0.5");
        Settings.Set("downloadMaxMegabytes", "0.01");
        if (damage.Length > 0) server.Damage[name] = damage;
        bool called = false;
        var request = ImageDownloader.download(Url(name), "out.json", "json", _ => called = true, false);
        Until(() => request.IsDone);
        Assert.True(request.IsDone);
        Assert.NotNull(request.Error);
        Assert.False(called);
        Assert.False(File.Exists(Saved("out.json")));
        Assert.Equal(1, Count(LogLevel.Error, request.Error!));
    }

    [Theory]
    [InlineData("../escape.json")]
    [InlineData("~/escape.json")]
    [InlineData("c:/escape.json")]
    [InlineData("a/../../escape.json")]
    [InlineData("a\\..\\escape.json")]
    public void Paths_that_leave_the_data_folder_are_refused(string path)
    {
        bool called = false;
        var request = ImageDownloader.download(Url("banner.json"), path, "json", _ => called = true, false);
        // Refused within the call itself, before any frame runs. The five frames then give a
        // wrongly started request the chance to show up in Seen.
        Assert.True(request.IsDone);
        Frames(5);
        Assert.False(called);
        Assert.Empty(server.Seen);
        Assert.False(File.Exists(Path.Combine(Root, "escape.json")));
        // Writing throws on such a path, while the reading methods answer as they do for a missing
        // file: false, empty text or null.
        Assert.Throws<UnauthorizedAccessException>(() => ImageDownloader.writeText(path, "x"));
        Assert.False(ImageDownloader.isFileExist(path));
        Assert.Equal("", ImageDownloader.loadText(path));
        Assert.Null(ImageDownloader.loadSprite(path));
    }

    [Fact]
    public void Reading_back_missing_files_and_other_addresses()
    {
        Assert.Equal("", ImageDownloader.loadText("nothing.json"));
        Assert.Equal(1, Count(LogLevel.Error, "nothing.json"));
        Assert.Null(ImageDownloader.loadSprite("nothing.png"));
        // The file exists but has no bytes, so this checks the decoding step and not the search
        // for the file.
        File.WriteAllBytes(Saved("empty"), Array.Empty<byte>());
        Assert.Null(ImageDownloader.loadSprite("empty"));
        Assert.False(ImageDownloader.loadImage(new Entity("I", null, rect: true).AddComponent<Image>(), "/empty"));

        Assert.True(ImageDownloader.writeText("Level/x.json", "{}"));
        Assert.True(ImageDownloader.isFileExist("Level/x.json"));
        Assert.Equal("{}", ImageDownloader.loadText("Level/x.json"));

        // Only the scheme is wrong here, and the request comes back already finished with an
        // error.
        var ftp = ImageDownloader.download("file:///etc/passwd", "p", "json");
        Assert.True(ftp.IsDone);
        Assert.NotNull(ftp.Error);

        Texture? got = null;
        // This call hands over a texture and leaves no file under the picture's name.
        ImageDownloader.LoadImgFromURL(Url("wide.png"), t => got = t);
        Until(() => got != null);
        Assert.Equal(40, got!.Width);
        Assert.False(File.Exists(Saved("wide.png")));
    }

    [Fact]
    public void An_image_keeps_its_width_and_takes_the_height_of_its_sprite()
    {
        var e = new Entity("Banner", null, rect: true);
        e.RectTransform!.SizeDelta = new Vector2(300, 300);
        var image = e.AddComponent<Image>();
        image.Sprite = Sprite.Create(Texture.FromPng(PackTestBase.TinyPng(40, 20))!);
        ImageLoader.FitImageToSpriteAspect(image);
        // The sprite is 40 by 20, so a width of 300 gives a height of 300 * 20 / 40 = 150. Without
        // a sprite there is no ratio, and the size stays as it was.
        Assert.Equal(new Vector2(300, 150), e.RectTransform.Size);
        image.Sprite = null;
        ImageLoader.FitImageToSpriteAspect(image);
        Assert.Equal(new Vector2(300, 150), e.RectTransform.Size);
    }
}
