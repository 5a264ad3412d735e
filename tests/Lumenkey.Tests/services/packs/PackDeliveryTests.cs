/*
 * Tests the delivery of a week pack from request to mounted assets, over HTTP and from a local
 * folder. PackTestBase writes a small pack to PacksSource; a test picks the source and limits
 * through Settings, calls LoadPack on the AssetDeliveryDownload instance and runs frames until
 * isDone. A delivery is staged under packs/.incoming and counts as installed only once its folder
 * is in place with the mark and a manifest that matches the files. The failure tests therefore
 * check the same things: one logged error code, no installed folder and an empty staging folder.
 * HTTP tests need WriteManifest first, as the source pack has no pack.json of its own.
 */
using Lumenkey.Core;
using Lumenkey.Engine;
using Lumenkey.Engine.UI;
using Lumenkey.Platform;
using Lumenkey.Services;

namespace Lumenkey.Tests.Services.Packs;

/// <summary>
/// xunit builds a new instance for each test and each theory row, so the base constructor writes
/// the source pack again every time and a test may spoil or delete it. Sharing the collection keeps
/// these tests from running beside others that use the same static services.
/// </summary>
[Collection("Engine")]
public class PackDeliveryTests : PackTestBase
{
    [Fact]
    public void A_pack_served_over_http_arrives_whole_with_real_progress_and_is_mounted()
    {
        WriteManifest();
        // The chart alone is over 6000 bytes, so slices of 512 make at least 12 writes with a
        // pause after each. That spreads the download over enough frames for partial progress to
        // be seen.
        using var server = new PackServer(PacksSource) { SliceBytes = 512, SliceDelayMs = 3 };
        Settings.Set("packsUrl", server.Url);
        var delivery = AssetDeliveryDownload.Instance!;
        var seen = new List<string>();
        delivery.LoadPack(PackSong(), null, null);
        // The status is sampled after each frame, because the values in between are gone once the
        // request is done.
        FramesUntil(() => delivery.isDone, eachFrame: () => seen.Add(delivery.statusText));

        Assert.Equal(PackName, delivery.weekId);
        Assert.NotNull(delivery.currentAsset);
        var request = delivery.currentRequest!;
        Assert.Equal(request.TotalBytes, request.DownloadedBytes);
        Assert.True(request.TotalBytes > 6000);
        // Progress moved through values between the ends, never backwards.
        var percents = seen.Where(t => t.StartsWith("Downloading")).Distinct().Select(t => int.Parse(t["Downloading data...".Length..^1])).ToList();
        // A status such as "Downloading data...37%" has been cut to 37 by dropping the prefix and
        // the last character. One value strictly between 0 and 100 proves that progress does not
        // jump from start to end.
        Assert.Contains(percents, p => p > 0 && p < 100);
        Assert.Equal(percents.OrderBy(p => p), percents);

        // The mark is what makes the folder count as installed, so it must be there while the
        // staging folder is already empty.
        Assert.True(File.Exists(Path.Combine(Installed(), PackStore.InstalledMark)));
        Assert.Equal(File.ReadAllBytes(Path.Combine(PacksSource, PackName, "maps/week4/bg.png")), File.ReadAllBytes(Path.Combine(Installed(), "maps/week4/bg.png")));
        Assert.Empty(Incoming());
        // Loading by a path inside the pack works only if the pack is mounted. ElmStage is the
        // root name in the template that PackTestBase wrote.
        Assert.Equal("ElmStage", Assets.Load<Template>("maps/elm_one")!.Instantiate().Name);
        Assert.Equal(1, Count(LogLevel.Info, "All asset packs loaded"));

        // Asked again: unloaded, then served from the data folder without a request.
        int requests = server.Seen.Count;
        // The old asset is kept in a variable because LoadPack unloads it at once, before a frame
        // has run.
        var first = delivery.currentAsset!;
        delivery.LoadPack(PackSong(), null, null);
        Assert.False(first.IsLoaded);
        FramesUntil(() => delivery.isDone);
        Assert.Equal(PackName, delivery.weekId);
        Assert.Equal(requests, server.Seen.Count);
    }

    [Theory]
    [InlineData("Level/elm_one.json", "flip", PackErrors.Damaged)]
    [InlineData("Level/elm_one.json", "short", PackErrors.Damaged)]
    [InlineData("maps/week4/bg.png", "404", PackErrors.Network)]
    [InlineData("pack.json", "404", PackErrors.PackNotFound)]
    public void A_damaged_or_missing_download_leaves_nothing_behind(string path, string damage, int error)
    {
        // The manifest is built from the intact files, and the server changes bytes only on their
        // way out. A flipped byte keeps the size, so only the hash can reveal it; a short file is
        // announced with its shorter length, so HTTP itself sees nothing wrong. A 404 means a
        // missing pack for pack.json but a network error for a file listed in it.
        WriteManifest();
        using var server = new PackServer(PacksSource);
        server.Damage[PackName + "/" + path] = damage;
        Settings.Set("packsUrl", server.Url);
        var delivery = AssetDeliveryDownload.Instance!;
        bool failed = false, succeeded = false;
        delivery.LoadPack(PackSong(), () => succeeded = true, () => failed = true);
        FramesUntil(() => delivery.isDone);

        Assert.True(failed);
        Assert.False(succeeded);
        Assert.Null(delivery.currentAsset);
        // A failed load leaves weekId empty, so the name of a pack that never arrived cannot be
        // taken for a loaded one.
        Assert.Equal("", delivery.weekId);
        Assert.Equal(1, Count(LogLevel.Error, "Couldn't load pack " + PackName + " : " + error));
        Assert.False(Directory.Exists(Installed()));
        Assert.False(PackStore.IsInstalled(PackName));
        Assert.Empty(Incoming());

        // Mended on the server: the next request delivers it.
        server.Damage.Clear();
        // The same service instance is used again, which shows that a failure leaves no state that
        // blocks the next request.
        delivery.LoadPack(PackSong(), null, null);
        FramesUntil(() => delivery.isDone);
        Assert.Equal(PackName, delivery.weekId);
    }

    /// <summary>Manifests the JSON tree cannot read whole, from the server and installed alike: a clear error, never a throw.</summary>
    [Theory]
    [InlineData("""{"format":"lumenkey-pack/1","name":"week-elm","name":"week-elm","files":[]}""", "malformed")]
    [InlineData("""{"format":"lumenkey-pack/1","name":"week-elm","files":[{"path":"a\ud800.json","size":1,"sha256":"HASH"}]}""", "malformed")]
    [InlineData("""{"format":"lumenkey-pack/1","name":"week-elm","files":[{"path":"a.json","size":9223372036854775807,"sha256":"HASH"},{"path":"b.json","size":9,"sha256":"HASH"}]}""", "sizes add up")]
    [InlineData("""{"format":"lumenkey-pack/1","name":"week-elm","files":[{"path":"a.json","size":92233720368547758070,"sha256":"HASH"}]}""", "bad size")]
    public void A_manifest_with_a_key_twice_a_lone_surrogate_or_overflowing_sizes_is_refused(string manifest, string reason)
    {
        // 64 letters have the length of a SHA-256 in hex, so the hash is not what gets the
        // manifest refused. In the third row the first size is the largest long, and adding 9
        // overflows the sum; in the fourth a single size is already too big for a long.
        manifest = manifest.Replace("HASH", new string('a', 64));
        Assert.Null(PackManifest.Parse(manifest, PackName, out var why));
        Assert.Contains(reason, why);

        // installed: not counted as present
        var installed = PackStore.InstalledFolder(PackName);
        // The mark is written too, so the manifest is the only reason left for the pack not to
        // count as installed.
        Directory.CreateDirectory(installed);
        File.WriteAllText(Path.Combine(installed, PackManifest.FileName), manifest);
        File.WriteAllText(Path.Combine(installed, PackStore.InstalledMark), "");
        Assert.False(PackStore.IsInstalled(PackName));
        Assert.Equal(0, PackStore.InstalledSize(PackName));
        // Removed so that the delivery below starts with nothing installed and has to ask the
        // server.
        Directory.Delete(installed, true);

        // from the server: the request ends with the manifest error
        File.WriteAllText(Path.Combine(PacksSource, PackName, PackManifest.FileName), manifest);
        using var server = new PackServer(PacksSource);
        Settings.Set("packsUrl", server.Url);
        var delivery = AssetDeliveryDownload.Instance!;
        delivery.LoadPack(PackSong(), null, null);
        FramesUntil(() => delivery.isDone);
        Assert.Null(delivery.currentAsset);
        Assert.Equal(1, Count(LogLevel.Error, "Couldn't load pack week-elm : " + PackErrors.BadManifest));
    }

    [Theory]
    [InlineData("../escape.json")]
    [InlineData("/etc/passwd")]
    [InlineData("maps\\..\\x.json")]
    [InlineData("maps/../../x.json")]
    [InlineData("C:/x.json")]
    public void A_manifest_naming_a_path_outside_the_pack_is_refused(string path)
    {
        // The path goes through the serializer so that its backslashes are escaped. Pasted in raw,
        // they would break the JSON, and the refusal would come from the parser and not from the
        // path check.
        var manifest = "{\"format\":\"lumenkey-pack/1\",\"name\":\"week-elm\",\"files\":[{\"path\":" + System.Text.Json.JsonSerializer.Serialize(path) + ",\"size\":1,\"sha256\":\"" + new string('a', 64) + "\"}]}";
        Assert.Null(PackManifest.Parse(manifest, PackName, out var why));
        Assert.Contains("unsafe path", why);

        File.WriteAllText(Path.Combine(PacksSource, PackName, PackManifest.FileName), manifest);
        using var server = new PackServer(PacksSource);
        Settings.Set("packsUrl", server.Url);
        var delivery = AssetDeliveryDownload.Instance!;
        delivery.LoadPack(PackSong(), null, null);
        FramesUntil(() => delivery.isDone);
        Assert.Equal(1, Count(LogLevel.Error, "Couldn't load pack week-elm : " + PackErrors.BadManifest));
        // Nothing but the manifest was requested, so the refusal came before any listed file was
        // fetched.
        Assert.DoesNotContain(server.Seen, s => s != PackName + "/" + PackManifest.FileName);
        Assert.False(File.Exists(Path.Combine(DataDir, "escape.json")));
    }

    [Fact]
    public void A_server_that_stops_answering_ends_the_request_and_removes_the_partial_pack()
    {
        WriteManifest();
        // The server accepts the request for the picture and then stays silent, so only this stall
        // limit can end it. Half a second is well inside the 10 seconds the test waits.
        Settings.Set("packsStallSeconds", "0.5");
        using var server = new PackServer(PacksSource);
        server.Damage[PackName + "/maps/week4/bg.png"] = "hold";
        Settings.Set("packsUrl", server.Url);
        var delivery = AssetDeliveryDownload.Instance!;
        delivery.LoadPack(PackSong(), null, null);
        FramesUntil(() => delivery.isDone, seconds: 10);
        // A stall is reported as a network error, unlike the overall time limit, which has its own
        // code, TimedOut.
        Assert.Equal(1, Count(LogLevel.Error, "Couldn't load pack week-elm : " + PackErrors.Network));
        Assert.False(Directory.Exists(Installed()));
        Assert.Empty(Incoming());
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/packs/")]
    [InlineData("not an address")]
    public void A_pack_address_that_is_not_http_fails_at_once(string url)
    {
        // The first address is well formed but has the wrong scheme; the second is no absolute
        // address at all. Neither needs a connection attempt, so one frame is enough for the
        // request to end.
        Settings.Set("packsUrl", url);
        var delivery = AssetDeliveryDownload.Instance!;
        delivery.LoadPack(PackSong(), null, null);
        Frames(1);
        Assert.True(delivery.isDone);
        Assert.Null(delivery.currentAsset);
    }

    [Fact]
    public void A_local_folder_is_copied_into_the_data_folder_a_slice_a_frame()
    {
        // No packsUrl is set here, so the pack comes from the packsFolder that PackTestBase chose.
        // The small slice stretches the copy over several frames.
        Settings.Set("packsCopyBytesPerFrame", "1000");
        var delivery = AssetDeliveryDownload.Instance!;
        var progress = new List<float>();
        delivery.LoadPack(PackSong(), null, null);
        // The cap of 100 frames stops the loop if the copy never ends. Frames are counted here,
        // not time, because the number of frames is what the test measures.
        for (int i = 0; i < 100 && !delivery.isDone; i++)
        {
            Frames(1);
            progress.Add(delivery.currentRequest!.DownloadProgress);
        }
        Assert.True(delivery.isDone);
        Assert.Equal(PackName, delivery.weekId);
        // With a total of 6300 bytes, for example, the range below would allow 6 to 12 frames,
        // which leaves room for the steps around the copying.
        long total = delivery.currentRequest!.TotalBytes;
        // about one slice of 1000 bytes a frame: the frames number the slices
        Assert.InRange(progress.Count, total / 1000, total / 1000 + 6);
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Contains(progress, p => p > 0.3f && p < 0.7f);
        Assert.True(PackStore.IsInstalled(PackName));
        // The mounted root must be the copy in the data folder and not the source, or deleting the
        // source below would break the pack.
        Assert.StartsWith(Path.GetFullPath(Installed()), delivery.currentAsset!.Root);
        Assert.Contains(delivery.currentAsset.Root, Assets.Mounts);

        // Delivered once: the source may go away.
        Directory.Delete(PacksSource, true);
        delivery.LoadPack(PackSong(), null, null);
        Frames(2);
        Assert.Equal(PackName, delivery.weekId);
    }

    [Fact]
    public void An_interrupted_delivery_never_counts_as_present()
    {
        Settings.Set("packsCopyBytesPerFrame", "1000");
        var delivery = AssetDeliveryDownload.Instance!;
        delivery.LoadPack(PackSong(), null, null);
        // Four frames copy at most about 4000 bytes, and the chart alone has more than 6000, so
        // the delivery is sure to be half done with one staging folder.
        Frames(4);
        Assert.False(delivery.isDone);
        Assert.Single(Incoming());
        // The service goes away mid-copy (as when the game is closed): its request stops and cleans up.
        var request = delivery.currentRequest!;
        EngineObject.DestroyNow(delivery.Entity);
        // No frame runs between destroying the entity and these checks, so cancelling and cleaning
        // up must happen during the destruction itself.
        Assert.True(request.IsDone);
        Assert.Equal(PackErrors.Canceled, request.Error);
        Assert.Empty(Incoming());
        Assert.False(PackStore.IsInstalled(PackName));

        // A folder left in place without its mark (a crash between the move and the mark), and a
        // stale staging folder, are both replaced by the next delivery.
        Directory.CreateDirectory(Installed());
        // This file is not part of the pack. If it is gone afterwards, the old folder was replaced
        // and not merged with the new one.
        File.WriteAllText(Path.Combine(Installed(), "stale.txt"), "x");
        Directory.CreateDirectory(Path.Combine(DataDir, "packs", ".incoming", PackName + "-old"));
        Assert.False(PackStore.IsInstalled(PackName));
        // Instance is read again because the earlier service was destroyed; the old variable must
        // not be used from here on.
        var again = AssetDeliveryDownload.Instance!;
        again.LoadPack(PackSong(), null, null);
        FramesUntil(() => again.isDone);
        Assert.Equal(PackName, again.weekId);
        Assert.False(File.Exists(Path.Combine(Installed(), "stale.txt")));
        Assert.Empty(Incoming());

        // A delivered file changed afterwards (a different size) makes the pack absent again.
        File.AppendAllText(Path.Combine(Installed(), "Level/elm_one.json"), "!");
        // The mark is still in place, so it is not enough by itself: the file is now one byte
        // longer than the manifest says.
        Assert.False(PackStore.IsInstalled(PackName));
    }

    [Fact]
    public void On_mobile_data_the_download_waits_for_consent_and_a_refusal_asks_again()
    {
        // Makes the network count as mobile data, so the request stops to ask before it copies
        // anything.
        Settings.Set("packsNetwork", "mobile");
        var delivery = AssetDeliveryDownload.Instance!;
        delivery.LoadPack(PackSong(), null, null);
        Frames(3);
        var dialog = CellularDataDialog.Current;
        Assert.NotNull(dialog);
        Assert.Contains("MB", dialog!.txtQuestion!.Content);
        Assert.Equal(PackRequestStatus.WaitingForWifi, delivery.currentRequest!.Status);

        dialog.btnLater!.Press();
        // Declining does not end the request. Within a few frames a new dialog takes the place of
        // the old one, and still nothing has been staged.
        Frames(3);
        Assert.False(delivery.isDone);
        Assert.Empty(Incoming());
        var asked = CellularDataDialog.Current;
        Assert.NotNull(asked);
        Assert.NotSame(dialog, asked);

        asked!.btnAllow!.Press();
        FramesUntil(() => delivery.isDone);
        Assert.Equal(PackName, delivery.weekId);
        Assert.Null(CellularDataDialog.Current);
        Assert.Equal(1, Count(LogLevel.Info, "[packs] mobile data declined"));
    }

    /// <summary>A delivery client that fails in a way it does not report: it throws.</summary>
    sealed class ThrowingClient(bool atRetrieve) : IPackClient
    {
        /// <summary>
        /// The two cases break at different points: either the call itself throws, or it returns a
        /// request that throws when it is first advanced.
        /// </summary>
        public PackRequest RetrieveAssetBundle(string packName)
            => atRetrieve ? throw new InvalidOperationException("broken\nclient") : new PackRequest { PackName = packName, advance = () => throw new FormatException("bad") };
        /// <summary>
        /// Answers at once, so no dialog can hold up the request.
        /// </summary>
        public void ShowConfirmationDialog(Action onAnswered) => onAnswered();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_client_that_throws_ends_the_request_as_a_failure(bool atRetrieve)
    {
        // The client has to be replaced before LoadPack, which is where the request is fetched
        // from it.
        PlatformServices.PackClient = new ThrowingClient(atRetrieve);
        var delivery = AssetDeliveryDownload.Instance!;
        bool failed = false;
        delivery.LoadPack(PackSong(), null, () => failed = true);
        Frames(2);
        Assert.True(delivery.isDone);
        Assert.True(failed);
        Assert.Null(delivery.currentAsset);
        Assert.Equal(1, Count(LogLevel.Error, "Couldn't load pack week-elm : " + PackErrors.ClientError));
        // The line break in the message is logged as a backslash and an n, which keeps the entry
        // on one line. The other case throws with the text "bad", so its count is 0.
        Assert.Equal(atRetrieve ? 1 : 0, Count(LogLevel.Warn, "broken\\nclient"));
    }

    [Fact]
    public void The_cancel_button_is_reachable_over_the_mobile_data_question_and_ends_the_request()
    {
        Settings.Set("packsNetwork", "mobile");
        var delivery = AssetDeliveryDownload.Instance!;
        delivery.LoadPack(PackSong(), null, null);
        Frames(3);
        Assert.NotNull(CellularDataDialog.Current);
        var cancel = delivery.btnCancel!;
        // The canvas of the button must sort above the dialog, or the question would cover the
        // only way out.
        Assert.True(cancel.Entity.GetComponentInParent<Lumenkey.Engine.Drawing.Canvas>()!.SortingOrder > CellularDataDialog.SortingOrder);
        cancel.Press();
        Frames(2);
        Assert.True(delivery.isDone);
        Assert.Null(delivery.currentAsset);
        Assert.Null(delivery.btnCancel);
        Assert.Equal(1, Count(LogLevel.Error, "Couldn't load pack week-elm : " + PackErrors.Canceled));
        // The dialog is checked one frame later than the request, since it may need that frame to
        // close.
        Frames(1);
        Assert.Null(CellularDataDialog.Current);
        Assert.Empty(Incoming());
    }

    [Fact]
    public void A_request_with_no_progress_ends_after_the_time_limit_and_closes_the_dialog()
    {
        Settings.Set("packsNetwork", "mobile");
        // Nobody answers the question, so the request makes no progress. Running 6 seconds passes
        // the limit of 5, which shows that waiting for consent counts towards it.
        Settings.Set("packsTimeoutSeconds", "5");
        var delivery = AssetDeliveryDownload.Instance!;
        delivery.LoadPack(PackSong(), null, null);
        Frames(3);
        Assert.NotNull(CellularDataDialog.Current);
        Seconds(6);
        Assert.True(delivery.isDone);
        Assert.Equal(1, Count(LogLevel.Error, "Couldn't load pack week-elm : " + PackErrors.TimedOut));
        Frames(1);
        Assert.Null(CellularDataDialog.Current);
        Assert.Empty(Incoming());
    }

    [Theory]
    [InlineData("maps/a.json", true)]
    [InlineData("MusicData/x_Inst.mp3", true)]
    [InlineData("a", true)]
    [InlineData("", false)]
    [InlineData("../a", false)]
    [InlineData("a/../../b", false)]
    [InlineData("a/./b", false)]
    [InlineData("/abs", false)]
    [InlineData("a//b", false)]
    [InlineData("a\\b", false)]
    [InlineData("c:x", false)]
    [InlineData("~/x", false)]
    [InlineData("a/ /b", false)]
    [InlineData("a/\u0001", false)]
    public void Relative_paths_from_outside(string path, bool safe)
    {
        // Both methods must agree on each path. Paths are refused and not tidied up: "a/./b" would
        // stay inside the folder but is still turned down, as are empty or blank parts,
        // backslashes, colons and control characters.
        Assert.Equal(safe, SafePath.IsSafeRelative(path));
        Assert.Equal(safe, SafePath.Resolve(DataDir, path) != null);
    }

    [Fact]
    public void A_pack_name_that_is_not_a_plain_name_is_refused_before_any_file_is_touched()
    {
        // The client is called directly, without the delivery service, so the refusal is shown to
        // come from the client. The missing packs folder proves that it comes before any folder is
        // made.
        var client = new LocalPackClient();
        var request = client.RetrieveAssetBundle("../week-elm");
        Assert.True(request.IsDone);
        Assert.Equal(PackErrors.RefusedName, request.Error);
        Assert.False(Directory.Exists(Path.Combine(DataDir, "packs")));
    }
}
