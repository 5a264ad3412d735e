/*
 * Runs the game against loopback servers and pack folders that give damaged, endless or stuck
 * answers, and checks what is left in the log, on screen and on disk. Most pack tests arrange the
 * source, the server's damage and the short limits first, then press play on the free-play screen,
 * because the press starts the request and the clock that limits are measured from. The game moves
 * only while a test steps frames, so each wait is a loop over frames with a condition. Failures
 * end in one shared check of toast, scene, overlay and mounts. The remote configuration and banner
 * tests skip the screen and add the service component themselves, once its address is set.
 */
using System.Net;
using System.Text;
using Lumenkey.Core;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.UI;
using Lumenkey.Menus;
using Lumenkey.Platform;
using Lumenkey.SceneBuilders;
using Lumenkey.Services;
using Lumenkey.Tests.Core;
using Lumenkey.Tests.Services.Ads;
using Lumenkey.Tests.Services.Packs;
using Xunit.Abstractions;

namespace Lumenkey.Tests.Services;

/// <summary>
/// A hostile server on 127.0.0.1 against the running game: every case ends in its failure path
/// within its limit (short limits set through the settings), the player is back on the free-play
/// screen with a toast, nothing is written outside the data folder and no damaged pack is mounted.
/// Pack songs are started from their row of the free-play screen as its builder makes it.
/// </summary>
[Collection("Engine")]
public class HostileServerTests : PackTestBase
{
    readonly ITestOutputHelper output;
    /// <summary>
    /// Null until the first snapshot; a test that takes none gets no comparison at the end.
    /// </summary>
    string[]? outsideBefore;

    public HostileServerTests(ITestOutputHelper output) => this.output = output;

    /// <summary>What lies outside the data folder once the test's own fixtures are written; the game must add nothing to it.</summary>
    void Snapshot() => outsideBefore ??= FilesOutsideData();

    /// <summary>
    /// The separator is added to the data folder's path so that a sibling whose name merely begins
    /// the same still counts as outside. Sorting makes two listings comparable whatever order the
    /// file system returns.
    /// </summary>
    string[] FilesOutsideData()
        => Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(DataDir + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).ToArray();

    public override void Dispose()
    {
        // Compared before the base class tears down, and inside try so that the teardown still
        // runs when the comparison fails.
        try { if (outsideBefore != null) Assert.Equal(outsideBefore, FilesOutsideData()); }
        finally { base.Dispose(); }
    }

    // The free-play screen ------------------------------------------------------------------------

    double pressedAt;

    ListSongController OpenFreePlay()
    {
        Scenes.Register(new LevelSelectScene());
        // A bare entity stands for the run, so a successful start can be told from the active
        // scene's name without building a level.
        Scenes.Register("Game", () => new Entity("GameRoot"));
        Scenes.LoadNow(LevelSelectScene.Name);
        Frames(5);
        // The song's status changes after the screen has been built, so the list is reloaded and
        // given a frame before its rows are used.
        GameStatic.ins!.setSongStatus("elm_one", true);
        var list = Entity.FindFirst<ListSongController>()!;
        list.reload();
        Frames(1);
        return list;
    }

    /// <summary>Opens the free-play screen and presses the play button of the pack song's row.</summary>
    void PlayPackSong()
    {
        // Taken at the last moment before the game acts, when the test's fixtures are already on
        // disk; a snapshot taken earlier by a helper is kept.
        Snapshot();
        var list = OpenFreePlay();
        int row = list.listSongs.FindIndex(s => s.id == "elm_one");
        // The list is scrolled to the row and stepped once before its cell is asked for, as the
        // cell is then used without a null check.
        list.scroller!.JumpTo(row);
        Frames(1);
        var cell = list.scroller.CellViewAt(row)!;
        // The name alone is not enough: a button that is inactive in the row is passed over, and
        // First throws if none is active.
        cell.GetComponentsInChildren<Button>().First(b => b.Entity.Name == "PlayButton" && b.Entity.ActiveInHierarchy).Press();
        pressedAt = Time.RealSeconds;
    }

    /// <summary>
    /// Read from the log, so it still holds after the toast itself has left the screen.
    /// </summary>
    bool Toasted => Count(LogLevel.Info, "Toast: " + SongUI.PackFailToast) > 0;

    /// <summary>
    /// Any mount under the data folder's packs counts, whichever pack it belongs to. The path is
    /// made full because mounts are matched as plain text.
    /// </summary>
    bool PackMounted => Assets.Mounts.Any(m => m.StartsWith(Path.GetFullPath(Path.Combine(DataDir, "packs")), StringComparison.Ordinal));

    /// <summary>The failure path: toast, overlay closing, the screen usable again, no run, nothing left half-done, within <paramref name="limit"/> game seconds.</summary>
    void AssertBackOnTheList(double limit)
    {
        // The 20 just keeps the wait from running on; the caller's limit is judged next, from the
        // moment of the press, so a late toast fails with its elapsed time shown.
        FramesUntil(() => Toasted, 20f);
        Assert.InRange(Time.RealSeconds - pressedAt, 0, limit);
        // Two more frames give a repeated failure the chance to show itself as a second toast,
        // which the count of exactly one would catch.
        Frames(2);
        Assert.Equal(1, Count(LogLevel.Info, "Toast: " + SongUI.PackFailToast));
        Assert.Equal(LevelSelectScene.Name, Scenes.ActiveName);
        Assert.False(Entity.FindFirst<SceneController>()!.isLoadingScene);
        // The overlay may still be playing its closing; what must not happen is that it stays open
        // with nothing closing it.
        Assert.True(!AlphaLoading.IsOpen || AlphaLoading.Instance.IsClosing);
        Assert.Null(AssetDeliveryDownload.Instance!.btnCancel);
        Assert.False(PackMounted);
        Assert.Empty(Incoming());
    }

    PackServer Serve()
    {
        // The manifest is written from the files as they stand, before any damage is set. Damage
        // is put on the returned server by the caller, who also disposes it, so the source folder
        // stays good and can be compared with later.
        WriteManifest();
        var server = new PackServer(PacksSource) { SliceDelayMs = 0 };
        Settings.Set("packsUrl", server.Url);
        return server;
    }

    /// <summary>
    /// Reads the manifest from the source folder, so WriteManifest must have run first.
    /// </summary>
    string GoodManifest() => File.ReadAllText(Path.Combine(PacksSource, PackName, PackManifest.FileName));

    /// <summary>Manifests that must be refused, each from a good one: a duplicate key, a lone surrogate, a size beyond long, no files.</summary>
    public static TheoryData<string> HostileManifests => new()
    {
        "duplicate key",
        "lone surrogate",
        "size overflow",
        "no files",
    };

    string Hostile(string kind)
    {
        // The edits are textual and lean on the manifest's exact spelling, such as the space after
        // each colon. If that spelling changed, a replacement would find nothing and hand back the
        // good manifest.
        var good = GoodManifest();
        // Each kind breaks one thing. The duplicate key repeats the pack's own name, so the value
        // itself is right; the surrogate is written as a JSON escape, so the text is plain ASCII
        // until the string is decoded; the size replaces every number, far past long's limit of
        // 9223372036854775807.
        return kind switch
        {
            "duplicate key" => good.Replace("\"format\"", "\"name\": \"" + PackName + "\", \"format\""),
            "lone surrogate" => good.Replace("\"path\": \"Level/elm_one.json\"", "\"path\": \"Level/\\ud800.json\""),
            "size overflow" => System.Text.RegularExpressions.Regex.Replace(good, "\"size\": \\d+", "\"size\": 99999999999999999999999"),
            "no files" => "{ \"format\": \"" + PackManifest.Format + "\", \"name\": \"" + PackName + "\", \"files\": [] }",
            _ => throw new ArgumentException(kind),
        };
    }

    // Pack manifests ------------------------------------------------------------------------------

    [Theory]
    [MemberData(nameof(HostileManifests))]
    public void A_hostile_manifest_from_the_server_ends_the_request_and_the_overlay(string kind)
    {
        using var server = Serve();
        // Overrides the answer for this one path, and must be in place before the press that asks
        // for it.
        server.Bodies[PackName + "/" + PackManifest.FileName] = Hostile(kind);
        PlayPackSong();
        AssertBackOnTheList(limit: 5);
        // Done with no current asset is how a failed request looks to those waiting on it; a
        // delivered pack is done with an asset.
        Assert.True(AssetDeliveryDownload.Instance!.isDone);
        Assert.Null(AssetDeliveryDownload.Instance.currentAsset);
        Assert.False(PackStore.IsInstalled(PackName));
        Assert.DoesNotContain(server.Seen, p => p.EndsWith(".png", StringComparison.Ordinal)); // no file fetched
    }

    [Theory]
    [MemberData(nameof(HostileManifests))]
    public void A_hostile_installed_manifest_is_not_mounted(string kind)
    {
        WriteManifest();
        var installed = Installed();
        // The pack is installed by hand: good files first, then the bad manifest over the good
        // one, then the mark, so that a refusal cannot be put down to missing files or a missing
        // mark.
        CopyFolder(Path.Combine(PacksSource, PackName), installed);
        File.WriteAllText(Path.Combine(installed, PackManifest.FileName), Hostile(kind));
        File.WriteAllText(Path.Combine(installed, PackStore.InstalledMark), PackName + "\n");
        // With the source folder pointed at a place that does not exist, a good copy cannot be
        // brought from there to hide the refusal.
        Settings.Set("packsFolder", Path.Combine(Root, "no-packs"));
        Assert.False(PackStore.IsInstalled(PackName));
        PlayPackSong();
        AssertBackOnTheList(limit: 5);
    }

    static void CopyFolder(string from, string to)
    {
        // Walks files, so empty folders are not carried over; the folders a file needs are made on
        // the way and an existing target is overwritten.
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target, true);
        }
    }

    // Slow and stuck downloads --------------------------------------------------------------------

    [Fact]
    public void A_slow_drip_is_given_up_at_the_overall_deadline_though_every_byte_resets_the_stall_timers()
    {
        using var server = Serve();
        server.Damage[PackName + "/Level/elm_one.json"] = "drip";
        server.DripMs = 20;
        // At 1000000 bytes a second a pack under 3 MB needs less than the 3 s floor, so the floor
        // is the deadline that applies, as the expected warning says.
        Settings.Set("packsDeadlineFloorSeconds", "3");
        Settings.Set("packsMinBytesPerSecond", "1000000");
        PlayPackSong();
        AssertBackOnTheList(limit: 3 + 1 + 0.5);
        Assert.Equal(1, Count(LogLevel.Warn, "not done within 3 s"));
        Assert.Equal(1, Count(LogLevel.Error, "Couldn't load pack week-elm : " + PackErrors.TimedOut));
    }

    [Fact]
    public void The_player_cancels_a_download_that_does_not_move_from_the_overlay()
    {
        using var server = Serve();
        server.Damage[PackName + "/maps/week4/bg.png"] = "hold";
        PlayPackSong();
        // Waits for some bytes as well as the button, so that the cancel meets a transfer under
        // way and not one still being set up.
        FramesUntil(() => AssetDeliveryDownload.Instance!.btnCancel != null && AssetDeliveryDownload.Instance.currentRequest?.DownloadedBytes > 0);
        var cancel = AssetDeliveryDownload.Instance!.btnCancel!;
        Assert.True(cancel.Entity.ActiveInHierarchy);
        Assert.Equal(AssetDeliveryDownload.CancelLabel, cancel.Entity.GetComponentInChildren<Text>()!.Content);
        // Half a second at 60 frames a second in which the held file does not move; the button has
        // to work after that too.
        Frames(30);
        cancel.Press();
        // The 3 s count from the play press, so the wait for the first bytes and the 30 frames are
        // part of them.
        AssertBackOnTheList(limit: 3);
        Assert.Equal(1, Count(LogLevel.Error, "Couldn't load pack week-elm : " + PackErrors.Canceled));
    }

    [Fact]
    public void A_download_that_keeps_moving_is_not_cut_by_the_waits_limits()
    {
        // A pack of 1.1 MB copied 256 bytes a frame takes about 73 game seconds, longer than the
        // no-progress limit and its margin (65 s): it still arrives and the run starts.
        var big = new byte[1100 * 1024];
        // A fixed seed gives the same bytes on each run.
        new Random(7).NextBytes(big);
        File.WriteAllBytes(Path.Combine(PacksSource, PackName, "Level/big.bin"), big);
        // 1100 * 1024 = 1126400 bytes, at 256 a frame, make 4400 frames, or 73.3 s at 60 frames a
        // second.
        Settings.Set("packsCopyBytesPerFrame", "256");
        PlayPackSong();
        for (int i = 0; i < 60 * 100 && Scenes.ActiveName != "Game"; i++) Frames(1);
        Assert.Equal("Game", Scenes.ActiveName);
        // Without this lower bound a faster copy would pass the test while proving nothing about
        // the limits.
        Assert.True(Time.RealSeconds - pressedAt > 65, "arrived after " + (Time.RealSeconds - pressedAt) + " s");
        Assert.False(Toasted);
        Assert.True(PackStore.IsInstalled(PackName));
    }

    // Damaged packs ---------------------------------------------------------------------------------

    /// <summary>Delivers the good pack into the data folder through the service, then changes one byte of a file (same size).</summary>
    string DeliverThenDamage(string rel)
    {
        Snapshot();
        var delivery = AssetDeliveryDownload.Instance!;
        delivery.LoadPack(PackSong(), null, null);
        FramesUntil(() => delivery.isDone);
        Assert.NotNull(delivery.currentAsset);
        // Unloaded and cleared before the file is changed, so the next request cannot be answered
        // with the pack already in hand.
        delivery.currentAsset!.Unload(true);
        delivery.currentAsset = null;
        PackStore.SetVerified(PackName, false); // as at the next start
        var file = Path.Combine(Installed(), rel);
        var bytes = File.ReadAllBytes(file);
        // Flipping one bit always changes the byte and keeps the length: 0x61 becomes 0x41, for
        // example. The file must not be empty.
        bytes[bytes.Length / 2] ^= 0x20;
        File.WriteAllBytes(file, bytes);
        Assert.True(PackStore.IsInstalled(PackName)); // the sizes still match
        return file;
    }

    [Fact]
    public void A_same_size_damaged_pack_is_fetched_again_before_it_is_mounted()
    {
        using var server = Serve();
        var file = DeliverThenDamage("Level/elm_one.json");
        // Counted after the first delivery, so a higher number later can only come from fetching
        // again.
        int before = server.Seen.Count;
        PlayPackSong();
        FramesUntil(() => Scenes.ActiveName == "Game");
        Assert.Equal(1, Count(LogLevel.Error, "[packs] week-elm does not match its manifest"));
        Assert.True(server.Seen.Count > before);
        Assert.Equal(File.ReadAllBytes(Path.Combine(PacksSource, PackName, "Level/elm_one.json")), File.ReadAllBytes(file));
        Assert.Null(PackStore.Verify(Installed(), PackStore.InstalledManifest(PackName)!));
    }

    [Fact]
    public void A_same_size_damaged_pack_without_a_source_is_removed_and_reported()
    {
        Settings.Set("packsUrl", "");
        WriteManifest();
        DeliverThenDamage("maps/week4/bg.png");
        // Moved away after the delivery, which still needed the real source.
        Settings.Set("packsFolder", Path.Combine(Root, "no-packs"));
        PlayPackSong();
        AssertBackOnTheList(limit: 5);
        Assert.False(Directory.Exists(Installed()));
        Assert.Equal(1, Count(LogLevel.Error, "Couldn't load pack week-elm : " + PackErrors.Damaged));
    }

    [Fact]
    public void A_file_that_fails_to_load_from_a_mounted_pack_has_the_pack_checked_and_removed()
    {
        using var server = Serve();
        Snapshot();
        var delivery = AssetDeliveryDownload.Instance!;
        delivery.LoadPack(PackSong(), null, null);
        FramesUntil(() => delivery.isDone);
        Assert.True(PackMounted);
        var file = Path.Combine(Installed(), "maps/elm_one.json");
        // As many braces as the file had bytes: the size still matches the manifest, but the text
        // no longer parses.
        File.WriteAllText(file, new string('{', (int)new FileInfo(file).Length));
        // Without this the template could come from the cache and the damaged file would not be
        // read.
        Assets.ClearCache();
        // No frame is stepped between this load and the checks below, so the unmounting and
        // removal must be complete when the load returns.
        Assert.Null(Assets.Load<Template>("maps/elm_one"));
        Assert.False(PackMounted);
        Assert.False(Directory.Exists(Installed()));
        Assert.Equal(1, Count(LogLevel.Error, "[packs] week-elm is damaged"));

        // Asked for again, it is fetched whole.
        delivery.LoadPack(PackSong(), null, null);
        FramesUntil(() => delivery.isDone);
        Assert.Equal("ElmStage", Assets.Load<Template>("maps/elm_one")!.Instantiate().Name);

        // The same through the bundle's own loading: a picture that no longer reads.
        var picture = Path.Combine(Installed(), "maps/week4/bg.png");
        // Zero bytes of the same length, so again the size gives nothing away.
        File.WriteAllBytes(picture, new byte[new FileInfo(picture).Length]);
        Assert.Null(delivery.currentAsset!.LoadAsset<Sprite>("maps/week4/bg"));
        Assert.False(PackMounted);
        Assert.False(Directory.Exists(Installed()));
        // The log runs through the whole test: one entry from the template above and one from this
        // picture.
        Assert.Equal(2, Count(LogLevel.Error, "[packs] week-elm is damaged"));
    }

    // Remote configuration ----------------------------------------------------------------------------

    [Theory]
    [InlineData("endless", "longer than")]
    [InlineData("announced", "announces")]
    [InlineData("empty", "empty")]
    [InlineData("unreadable", "Remote configuration not available")]
    [InlineData("status", "500")]
    public void A_hostile_remote_configuration_answer_is_refused_and_the_cache_holds(string kind, string reason)
    {
        using var server = new ConfigServer(kind);
        Snapshot();
        // The cached value is put in place before the component exists, so there is something for
        // a refused answer to overwrite.
        Preferences.SetString("DBSPEED", "5.5");
        Settings.Set("remoteConfigUrl", server.Url);
        Settings.Set("remoteConfigTimeoutSeconds", "10");
        // Measured for the test's output; no assertion depends on it.
        long allocated = GC.GetTotalAllocatedBytes(true);
        var remote = new Entity("RemoteConfig").AddComponent<RemoteConfig>();
        FramesUntil(() => Count(LogLevel.Warn, "Remote configuration not available") > 0, 15f);
        allocated = GC.GetTotalAllocatedBytes(true) - allocated;
        output.WriteLine($"{kind}: the server wrote {server.Written / 1048576.0:0.0} MB; the game allocated {allocated / 1048576.0:0.0} MB meanwhile");
        Frames(2);
        Assert.False(remote.isRemoteLoaded);
        // The wait above ends on wording shared by all kinds; this reason tells which check
        // refused the answer.
        Assert.Equal(1, Count(LogLevel.Warn, reason));
        Assert.Equal("5.5", Preferences.GetString("DBSPEED"));
        Assert.Equal(5.5f, GameConfig.DEFAULT_BOX_SPEED);
        // 64 MB is loose on purpose of buffering: the server counts what it handed to the
        // connection, which can run ahead of what the game read, yet stays far below the 1.5 GB of
        // the endless answer.
        Assert.True(server.Written < 64 * 1048576, "the answer was read past its cap: " + server.Written);
    }

    [Fact]
    public void A_good_answer_withdraws_keys_it_no_longer_carries_and_refuses_huge_values()
    {
        Preferences.SetString("DBSPEED", "5.5");
        Preferences.SetString("DBSIZE", "2");
        Preferences.SetString("NUMREVIVAL", "4");
        // A text that is none of the named kinds is sent as the body itself. The long value is 40
        // * 1024 = 40960 characters, the figure expected in the warning.
        using var server = new ConfigServer("{ \"DBSIZE\": \"\", \"NUMREVIVAL\": \"" + new string('7', 40 * 1024) + "\", \"MAXHEL\": \"40\" }");
        Settings.Set("remoteConfigUrl", server.Url);
        var remote = new Entity("RemoteConfig").AddComponent<RemoteConfig>();
        FramesUntil(() => remote.isRemoteLoaded);
        Assert.False(Preferences.HasKey("DBSPEED"));   // absent from the answer
        Assert.False(Preferences.HasKey("DBSIZE"));    // carried as ""
        Assert.Equal("4", Preferences.GetString("NUMREVIVAL")); // the huge value is refused, the cache holds
        Assert.Equal(1, Count(LogLevel.Warn, "Remote value NUMREVIVAL is 40960 characters long"));
        Assert.Equal("40", Preferences.GetString("MAXHEL"));
    }

    /// <summary>Remote configuration answers: a fixed body, or one of the hostile kinds. Counts the bytes it managed to write.</summary>
    sealed class ConfigServer : ListeningServer
    {
        /// <summary>
        /// Either one of the names handled below or, for anything else, the literal body to send.
        /// </summary>
        readonly string kind;
        public string Url { get; }
        /// <summary>
        /// A field, not a property, because Interlocked.Add needs a reference to it.
        /// </summary>
        public long Written;

        public ConfigServer(string kind)
        {
            // Both values are set before listening starts, since a request may be handled from
            // then on.
            this.kind = kind;
            Url = LoopbackRoot() + "/config/";
            Listen(Url);
        }

        protected override async Task Handle(HttpListenerContext ctx)
        {
            try
            {
                var r = ctx.Response;
                switch (kind)
                {
                    case "endless": // 1.5 GB of one long value, no length announced
                        r.SendChunked = true;
                        await Write(r, "{ \"DBSPEED\": \"");
                        var chunk = Encoding.ASCII.GetBytes(new string('9', 65536));
                        // Up to 24576 chunks of 65536 bytes; normally the reader hangs up first,
                        // the write throws and the catch below drops the connection.
                        for (long sent = 0; sent < 1536L * 1048576; sent += chunk.Length) await Write(r, chunk);
                        await Write(r, "\" }");
                        break;
                    case "announced":
                        // The length is promised but hardly any of it is sent, so the answer can
                        // be refused from its header.
                        r.ContentLength64 = 1536L * 1048576;
                        await Write(r, "{ \"DBSPEED\": \"");
                        break;
                    case "empty": r.ContentLength64 = 0; break;
                    case "unreadable": await Write(r, "{ \"DBSPEED\": \"9\", "); break;
                    // The body is well formed, which leaves the status as the reason to refuse it.
                    case "status": r.StatusCode = 500; await Write(r, "{ \"DBSPEED\": \"9\" }"); break;
                    default: await Write(r, kind); break;
                }
                r.Close();
            }
            catch { try { ctx.Response.Abort(); } catch { } }
        }

        Task Write(HttpListenerResponse r, string text) => Write(r, Encoding.UTF8.GetBytes(text));

        async Task Write(HttpListenerResponse r, byte[] bytes)
        {
            await r.OutputStream.WriteAsync(bytes);
            // Added after the write returns, so a chunk that failed is not counted.
            Interlocked.Add(ref Written, bytes.Length);
        }
    }

    // Banner data ---------------------------------------------------------------------------------

    [Theory]
    [InlineData("""{"list":[{"adsId":"a"}],"list":[]}""")]
    [InlineData("""{"list":[{"adsId":"\ud800","text":"x"}]}""")]
    [InlineData("{\"list\":[{\"adsId\":\"a\",\"text\":\"line\\nW forged\"}]}")]
    public void A_hostile_banner_reply_still_answers_the_banner_callback(string reply)
    {
        using var server = new RecordingServer { Body = reply };
        BackendTests.UseServer(server.Root);
        new Entity("GSRestAPI").AddComponent<GSRestAPI>();
        // Set by the callback whatever it is handed: the test asks for an answer, not for a usable
        // banner.
        bool answered = false;
        GSHelper.Instance!.RQGetAdsData("com.x.Android", "home-fullscreen", _ => answered = true);
        Assert.True(BackendTests.StepUntil(Engine, () => answered, 8));
        // The log is locked while it is searched, as entries may arrive from another thread. The
        // escaped line break in the third reply decodes to a real one, and logged raw it would
        // pass for a separate entry.
        lock (Logs) Assert.DoesNotContain(Logs, l => l.text.Contains("\nW forged", StringComparison.Ordinal));
    }
}
