/*
 * Checks how RemoteConfig fills GameConfig from a server, from a source set by hand and from
 * values cached in the preferences. LocalHttpServer gives the network cases a real address to
 * read. RemoteConfig applies values once at creation and again when its source becomes ready, and
 * calls onRemoteConfigLoad both times, so the order in which the source, the listener and the
 * level controller are set up matters. Values that do not parse or lie out of range leave the
 * built-in ones in place.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Lumenkey.Core;
using Lumenkey.Engine;
using Lumenkey.Gameplay;
using Lumenkey.Platform;
using Lumenkey.Services;

namespace Lumenkey.Tests.Core;

/// <summary>A real HTTP server on 127.0.0.1 that answers every request with one text.</summary>
public sealed class LocalHttpServer : IDisposable
{
    readonly HttpListener listener = new();
    public string Url { get; }
    public int Requests;
    /// <summary>
    /// Read anew for each request, as Status is, so a change takes effect from the next answer on.
    /// </summary>
    public string Body = "{}";
    public int Status = 200;

    public LocalHttpServer()
    {
        // The prefix needs a definite port number, so one is looked up before the listener is set
        // up.
        int port = FreePort();
        Url = $"http://127.0.0.1:{port}/config/";
        listener.Prefixes.Add(Url);
        listener.Start();
        // Runs up to its first await and then goes on in the background, so the constructor
        // returns with the server already listening.
        _ = Serve();
    }

    /// <summary>
    /// Binding to port 0 makes the system choose an unused port. It is released again before the
    /// return, so the caller should bind it at once.
    /// </summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending call throw, and that is how the loop ends on
            // Dispose.
            try { ctx = await listener.GetContextAsync(); } catch { return; }
            // The loop may resume on a pool thread while a test reads the count, hence the atomic
            // step.
            Interlocked.Increment(ref Requests);
            var bytes = Encoding.UTF8.GetBytes(Body);
            ctx.Response.StatusCode = Status;
            ctx.Response.ContentType = "application/json;charset=utf-8";
            await ctx.Response.OutputStream.WriteAsync(bytes);
            // Closing completes the answer; without it the client would go on waiting for the end
            // of the body.
            ctx.Response.Close();
        }
    }

    public void Dispose() { try { listener.Stop(); listener.Close(); } catch { } }
}

[Collection("Engine")]
public class RemoteConfigTests : GameTestBase
{
    RemoteConfig NewRemoteConfig() => new Entity("RemoteConfig").AddComponent<RemoteConfig>();

    /// <summary>Steps frames until the configuration has loaded from the network (real time, at most 10 s).</summary>
    void StepUntilLoaded(RemoteConfig remote)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!remote.isRemoteLoaded && DateTime.UtcNow < until)
        {
            Frames(1);
            // The request runs in real time, not frame time, so each frame leaves it a few
            // milliseconds to get on.
            Thread.Sleep(5);
        }
        Assert.True(remote.isRemoteLoaded, "the remote configuration did not load");
    }

    [Fact]
    public void Values_from_a_real_server_are_applied_checked_and_cached()
    {
        // The initializer sets Body after the constructor has started listening. That is early
        // enough, because no client knows the address until it goes into the settings below.
        using var server = new LocalHttpServer
        {
            Body = "{ \"DBSPEED\": \"3.5\", \"DTCDEF\": \"0.2\", \"NUMREVIVAL\": \"abc\", \"DBSIZE\": \"0\", \"NATUSONG\": \"-2\","
                 + " \"SDWEEKSRT\": \"21\", \"MAXHEL\": 40, \"maColor\": \"#102030\", \"DGDMODE\": \"7\" }",
        };
        CultureInfo.CurrentCulture = new CultureInfo("de-DE"); // comma decimals must not matter
        Settings.Set("remoteConfigUrl", server.Url);

        var level = NewLevelController(); // created before the remote configuration
        int calls = 0;
        var remote = NewRemoteConfig();
        remote.onRemoteConfigLoad += () => calls++;
        Assert.Equal(8f, GameConfig.DEFAULT_BOX_SPEED); // nothing cached yet
        StepUntilLoaded(remote);

        Assert.Equal(1, calls); // the ready load (the creation load ran before this listener joined)
        Assert.Equal(3.5f, GameConfig.DEFAULT_BOX_SPEED);
        Assert.Equal(0.2f, GameConfig.DELAY_TIME_DEFAULT);
        Assert.Equal(40, GameConfig.MAX_HEALTH);
        Assert.Equal(2, GameConfig.NUMBER_REVIVAL);          // unparsable: kept
        Assert.Equal(1.6f, GameConfig.DEFAULT_BOX_SIZE);     // 0 would divide by zero: kept
        Assert.Equal(3, GameConfig.NUMBER_ADS_TO_UNLOCK);    // negative count: kept
        Assert.Equal(1, GameConfig.DEFAULT_DIFFICULTY);      // no such difficulty: kept
        // The colour text is read as hex pairs: red is 0x10, which is 16 / 255, about 0.063.
        Assert.Equal(0x10 / 255f, GameConfig.MAIN_COLOR.R, 4);
        Assert.True(Count(LogLevel.Warn, "DBSIZE") >= 1);
        Assert.Equal(1, Count(LogLevel.Info, "DBSPEED = 3.5"));
        Assert.Equal("3.5", Preferences.GetString("DBSPEED"));

        // the level controller heard the load although it was created first
        Assert.Equal("birch_one", level.listSong[0].id);
    }

    [Fact]
    public void The_listener_is_called_at_creation_and_when_ready()
    {
        var source = new FixedRemoteConfigSource { IsReady = false };
        source.Values["DBSPEED"] = "9";
        PlatformServices.RemoteConfigSource = source;
        var level = NewLevelController();
        int calls = 0;
        var e = new Entity("RemoteConfig");
        // Inactive until the listener has joined, so the load at creation is counted too.
        e.SetActive(false);
        var remote = e.AddComponent<RemoteConfig>();
        remote.onRemoteConfigLoad += () => calls++;
        e.SetActive(true);
        Assert.Equal(1, calls);
        Frames(3);
        // Frames alone must not repeat the load while the source is not ready.
        Assert.Equal(1, calls);
        source.IsReady = true;
        Frames(3);
        Assert.Equal(2, calls);
        Assert.Equal(9f, GameConfig.DEFAULT_BOX_SPEED);
    }

    [Fact]
    public void Offline_the_cached_values_apply_and_a_good_answer_without_a_key_withdraws_it()
    {
        // Put into the preferences as an earlier run would have left them, before RemoteConfig is
        // created and reads them.
        Preferences.SetString("DBSPEED", "5.5");
        Preferences.SetString("NUMREVIVAL", "4");
        Settings.Set("remoteConfigUrl", ""); // no address: never ready
        var remote = NewRemoteConfig();
        Frames(5);
        Assert.False(remote.isRemoteLoaded);
        Assert.Equal(5.5f, GameConfig.DEFAULT_BOX_SPEED);
        Assert.Equal(4, GameConfig.NUMBER_REVIVAL);

        // A good answer carrying "" for one key and nothing for the other withdraws both cached values.
        var source = new FixedRemoteConfigSource();
        source.Values["DBSPEED"] = "";
        PlatformServices.RemoteConfigSource = source;
        // Reading a key through a ready source is what withdraws its cached copy, so both reads
        // must come before the HasKey checks.
        Assert.Equal("", RemoteConfig.GetRemoteString("DBSPEED"));
        Assert.Equal("", RemoteConfig.GetRemoteString("NUMREVIVAL"));
        Assert.False(Preferences.HasKey("DBSPEED"));
        Assert.False(Preferences.HasKey("NUMREVIVAL"));
        Assert.Equal(1, Count(LogLevel.Info, "Remote value DBSPEED withdrawn"));
    }

    [Fact]
    public void An_unreachable_server_leaves_the_built_in_values()
    {
        // FreePort has already let go of the port, so nothing should answer at this address.
        Settings.Set("remoteConfigUrl", $"http://127.0.0.1:{LocalHttpServer.FreePort()}/none/");
        Settings.Set("remoteConfigTimeoutSeconds", "2");
        var remote = NewRemoteConfig();
        var until = DateTime.UtcNow.AddSeconds(4);
        // Leaves as soon as the warning is logged. The four seconds exceed the two-second timeout,
        // so a slow failure is seen as well.
        while (DateTime.UtcNow < until && Count(LogLevel.Warn, "Remote configuration not available") == 0) { Frames(1); Thread.Sleep(10); }
        // Two more frames would bring out a second warning if the failure were reported on each
        // frame.
        Frames(2);
        Assert.False(remote.isRemoteLoaded);
        Assert.Equal(1, Count(LogLevel.Warn, "Remote configuration not available"));
        Assert.Equal(8f, GameConfig.DEFAULT_BOX_SPEED);
    }

    [Fact]
    public void Long_keys_are_logged_and_still_read()
    {
        var source = new FixedRemoteConfigSource();
        source.Values["THIRTEENCHARS"] = "x";
        PlatformServices.RemoteConfigSource = source;
        // The key has 13 letters, one over the limit of 12; the error is logged but the value is
        // still returned.
        Assert.Equal("x", RemoteConfig.GetRemoteString("THIRTEENCHARS"));
        Assert.Equal(1, Count(LogLevel.Error, "ERROR : KEY IS NOT ALLOW THAN 12"));
    }

    [Fact]
    public void A_late_load_keeps_the_players_difficulty_and_the_order_under_a_running_game()
    {
        var source = new FixedRemoteConfigSource { IsReady = false };
        source.Values["DGDMODE"] = "2";
        source.Values["SDWEEKSRT"] = "21";
        PlatformServices.RemoteConfigSource = source;
        // The source is not ready yet, so the level controller below starts with the default
        // difficulty and the default week order.
        var remote = NewRemoteConfig();
        var level = NewLevelController();
        Assert.Equal(GameDifficulty.normal, level.gameDifficultMode);
        level.gameDifficultMode = GameDifficulty.easy; // the player's choice
        Scenes.Register("Game", () => new Entity("GameRoot"));
        Scenes.Register("Home", () => new Entity("HomeRoot"));
        // Puts the whole log into the failure message, since a wrong count alone would not tell
        // why the list is short.
        Assert.True(9 == level.listSong.Count, string.Join("\n", Logs.Select(l => l.level + " " + l.text)));
        Scenes.Load("Game");
        Frames(2);
        // An engine object used as a condition is false once destroyed, so this checks that the
        // controller outlived the scene change.
        Assert.True(level, "level controller survived");
        Assert.Equal(9, level.listSong.Count);
        level.StartGame(GameMode.FreePlay, "amber_two");

        source.IsReady = true;
        // Both values arrive now. Difficulty 2 must give way to the player's choice, and the new
        // week order has to wait until the game scene is left.
        Frames(2);
        Assert.Equal(GameDifficulty.easy, level.gameDifficultMode);
        Assert.Equal("tutorial", level.listSong[0].id); // unchanged under the run
        Assert.Equal("amber_two", level.GetCurrentSong()!.id);

        Scenes.Load("Home");
        Frames(2);
        Assert.Equal("birch_one", level.listSong[0].id); // rebuilt once the run was left
        // The rebuild moves the songs to other indexes, so the current song must be found again by
        // id, not by its old place.
        Assert.Equal("amber_two", level.GetCurrentSong()!.id);
    }
}
