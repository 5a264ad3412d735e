/*
 * Checks the backend client, the banner-data request built on it and the endpoint that both depend
 * on, using real HTTP to a recording server on the local machine. The constructor points the
 * settings at that server, a test sets the reply, and NewClient makes the client that GSHelper
 * sends through. Replies come over a socket in real time but reach the callback on engine frames,
 * so StepUntil keeps stepping the engine and sleeping until the callback has run. Most tests then
 * compare what the server saw with what the caller received. The last one needs no server and
 * resolves endpoints directly.
 */
using System.Text;
using Lumenkey.Core;
using Lumenkey.Engine;
using Lumenkey.Platform;
using Lumenkey.Services;
using Lumenkey.Tests.Core;

namespace Lumenkey.Tests.Services.Ads;

/// <summary>The backend client and the banner-data request against a real server on 127.0.0.1.</summary>
[Collection("Engine")]
public class BackendTests : GameTestBase
{
    /// <summary>
    /// Mixed case on purpose: the endpoint test expects the key in lower case in the host name but
    /// unchanged in the path.
    /// </summary>
    internal const string Key = "k3yAbc123456";
    internal const string Credential = "cr";
    internal const string Secret = "s3cretS3cretS3cretS3cretS3cret00";

    /// <summary>
    /// xUnit builds a new test object for each test, so the list of seen requests starts empty and
    /// Assert.Single can count on that.
    /// </summary>
    internal readonly RecordingServer Server = new();

    public BackendTests()
    {
        UseServer(Server.Root);
    }

    /// <summary>
    /// Sets everything a client needs to reach the given server. It also switches API calls on, so
    /// a test that wants them off has to set IS_CALL_API to 0 after this call and not before. The
    /// backup address ends in a slash because the backup file's name is appended to it. The banner
    /// tests use it as well.
    /// </summary>
    internal static void UseServer(string root)
    {
        Settings.Set("backendUrl", root);
        Settings.Set("backupServerUrl", root + "/backup/");
        Settings.Set("backendApiKey", Key);
        Settings.Set("backendCredential", Credential);
        Settings.Set("backendSecret", Secret);
        Settings.Set("backendTimeoutSeconds", "5");
        GameConfig.IS_CALL_API = 1;
    }

    public override void Dispose()
    {
        // The server is closed first, while the engine is still up, and the shared engine state is
        // taken down after it.
        Server.Dispose();
        base.Dispose();
    }

    GSRestAPI NewClient() => new Entity("GSRestAPI").AddComponent<GSRestAPI>();

    /// <summary>Steps frames (with real time passing for the socket) until the condition holds; at most 10 s.</summary>
    internal static bool StepUntil(Lumenkey.Engine.Engine engine, Func<bool> done, double seconds = 10)
    {
        // The limit uses the wall clock because the engine's clock is stepped by hand and says
        // nothing about how long the socket takes. Without a limit, a reply that never comes would
        // hang the test run.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until)
        {
            engine.Step();
            Thread.Sleep(3);
        }
        // Asked once more so that a condition met by the very last step still counts, even if the
        // time ran out in the same round.
        return done();
    }

    (bool answered, BannerDataList? data) Ask(string gameId = "com.x.Android", string adsId = "home-fullscreen")
    {
        // The flag separates a callback that ran with null from one that never ran. In the second
        // case the method returns false and null once StepUntil gives up.
        bool answered = false;
        BannerDataList? data = null;
        GSHelper.Instance!.RQGetAdsData(gameId, adsId, d => { answered = true; data = d; });
        StepUntil(Engine, () => answered);
        return (answered, data);
    }

    [Fact]
    public void Banner_request_posts_compact_json_to_the_callback_endpoint_and_reads_the_list()
    {
        // The list holds a full entry, one with most fields missing and a bare number. The number
        // 7 is dropped, so two entries remain, and the numeric week 5 is read as the text "5".
        Server.Body = """{"list":[{"gameId":"com.x.Android","adsId":"home-fullscreen","url":"https://example.org/a","text":"Mới!","week":5},{"adsId":"b"},7]}""";
        NewClient();
        var (answered, data) = Ask();
        Assert.True(answered);
        var req = Assert.Single(Server.Seen);
        Assert.Equal("POST", req.Method);
        Assert.Equal($"/callback/{Key}/{Credential}/{Secret}", req.Path);
        // Compared as exact text, so a change in field order or an added space fails here.
        Assert.Equal("""{"get_banner_ads":true,"gameId":"com.x.Android","adsId":"home-fullscreen"}""", req.Body);
        Assert.Equal("application/json;charset=utf-8", req.ContentType);

        Assert.NotNull(data?.list);
        Assert.Equal(2, data!.list!.Count); // the entry that is not an object is left out
        Assert.Equal(("https://example.org/a", "Mới!", "5"), (data.list[0].url, data.list[0].text, data.list[0].week));
        Assert.Equal(("", "b", ""), (data.list[1].gameId, data.list[1].adsId, data.list[1].imageUrl)); // missing fields read as ""
        Assert.Equal(1, Count(LogLevel.Info, "Banner + com.x.Android - home-fullscreen : {\"list\""));
    }

    [Fact]
    public void With_the_backup_switch_the_request_goes_by_get_to_the_backup_file_with_its_body()
    {
        GameConfig.IS_USE_BACKUP_SERVER = 1;
        // A reply set for one path is used for that path. A request sent to the ordinary callback
        // address would not get this list, and the path check below would fail as well.
        Server.ByPath["/backup/ads_master.json"] = (200, Encoding.UTF8.GetBytes("""{"list":[{"adsId":"x"}]}"""));
        NewClient();
        var (_, data) = Ask("g", "x");
        var req = Assert.Single(Server.Seen);
        Assert.Equal(("GET", "/backup/ads_master.json"), (req.Method, req.Path));
        Assert.Equal("""{"get_banner_ads":true,"gameId":"g","adsId":"x"}""", req.Body);
        Assert.Equal("application/json;charset=utf-8", req.ContentType);
        Assert.Equal("x", Assert.Single(data!.list!).adsId);
    }

    /// <summary>Replies the JSON tree cannot read whole: the callback still runs, with what could be read or with none.</summary>
    [Theory]
    [InlineData("""{"list":[{"adsId":"a"}],"list":[{"adsId":"b"}]}""", null)]                 // a key twice at the top
    [InlineData("""{"list":[{"adsId":"a","adsId":"b"},{"adsId":"c"}]}""", "c")]              // a key twice in one entry
    [InlineData("""{"list":[{"adsId":"c","text":"\ud800"}]}""", "c")]                        // a lone surrogate escape
    public void Replies_with_a_key_twice_or_a_lone_surrogate_still_answer(string body, string? onlyAdsId)
    {
        Server.Body = body;
        NewClient();
        var (answered, data) = Ask();
        Assert.True(answered);
        // The damage is kept as small as the reply allows. A key twice at the top makes the list
        // itself ambiguous, so nothing is delivered. A key twice inside an entry loses that entry,
        // and "c" remains. A lone surrogate loses just its field, so entry "c" survives with its
        // text read as "".
        if (onlyAdsId == null) Assert.Null(data);
        else
        {
            var entry = Assert.Single(data!.list!);
            Assert.Equal((onlyAdsId, ""), (entry.adsId, entry.text));
        }
    }

    /// <summary>Replies that mean "nothing": the callback runs with none. An HTTP error is still a reply.</summary>
    [Theory]
    [InlineData(500, "{}")]
    [InlineData(200, "")]
    [InlineData(200, "No have function get_banner_ads")]
    [InlineData(404, "<html>not found</html>")]
    [InlineData(200, "[1,2]")]
    public void Empty_error_and_unreadable_replies_give_none(int status, string body)
    {
        Server.Status = status;
        Server.Body = body;
        NewClient();
        var (answered, data) = Ask();
        Assert.True(answered);
        Assert.Null(data);
        // The sending warning is for requests that got no reply. These all got one, even the 500
        // and the 404, so none may be logged.
        Assert.Equal(0, Count(LogLevel.Warn, "Error While Sending"));
    }

    [Fact]
    public void With_the_backend_switched_off_nothing_is_sent_and_nothing_answers()
    {
        GameConfig.IS_CALL_API = 0;
        NewClient();
        bool answered = false;
        GSHelper.Instance!.RQGetAdsData("g", "a", _ => answered = true);
        // Nothing is expected, so there is no condition to wait for. The pause gives a wrongly
        // sent request real time to reach the server, and the frames give a wrong callback the
        // chance to run, before both are ruled out.
        Thread.Sleep(100);
        Frames(30);
        Assert.False(answered);
        Assert.Empty(Server.Seen);
    }

    [Fact]
    public void Without_a_client_the_first_request_makes_one_and_answers_none_and_the_next_uses_it()
    {
        Server.Body = """{"list":[]}""";
        Assert.Null(GSRestAPI.Instance);
        bool answered = false;
        // Starts as an object, so finding null afterwards proves that the callback delivered null
        // and not that the variable was left untouched.
        BannerDataList? data = new();
        GSHelper.Instance!.RQGetAdsData("g", "a", d => { answered = true; data = d; });
        // No frame has been stepped yet, so the answer came from inside the call. The request
        // itself is not kept for later: the server has seen nothing, and the caller has to ask
        // again.
        Assert.True(answered);
        Assert.Null(data);
        Assert.NotNull(GSRestAPI.Instance);
        Assert.Empty(Server.Seen);

        var (again, second) = Ask("g", "a");
        Assert.True(again);
        Assert.NotNull(second);
        // An empty list is a valid answer and differs from null, which stands for no usable reply.
        Assert.Empty(second!.list!);
        Assert.Single(Server.Seen);
    }

    [Fact]
    public void A_refused_connection_and_a_slow_server_fail_with_a_warning_that_never_shows_the_secret()
    {
        // Refused: nobody listens on this port.
        UseServer("http://127.0.0.1:" + LocalHttpServer.FreePort());
        var client = NewClient();
        int fails = 0, replies = 0;
        client.GetRequest("{}", _ => replies++, () => fails++, "ads_master.json");
        Assert.True(StepUntil(Engine, () => fails == 1));

        // Slow: the answer comes after the time limit.
        UseServer(Server.Root);
        // The server waits 2 s and the client 0.3 s, so the client gives up first. A new client is
        // made after the settings change.
        Settings.Set("backendTimeoutSeconds", "0.3");
        Server.DelayMs = 2000;
        client = NewClient();
        client.GetRequest("{}", _ => replies++, () => fails++, "ads_master.json");
        Assert.True(StepUntil(Engine, () => fails == 2));
        Assert.Equal(0, replies);
        // Both failures log the sending warning, but just the slow one mentions a time-out, so a
        // refused connection is not reported as slowness.
        Assert.Equal(2, Count(LogLevel.Warn, "Error While Sending: "));
        Assert.Equal(1, Count(LogLevel.Warn, "timed out"));
        // The secret is part of the request path, so a warning that quoted the address would write
        // it into the log. The list is locked while it is searched.
        lock (Logs) Assert.DoesNotContain(Logs, l => l.text.Contains(Secret, StringComparison.Ordinal));
    }

    [Fact]
    public void Endpoint_is_built_from_the_settings_and_unsafe_settings_are_refused()
    {
        // No base address is given, so the host is put together from key, stage and domain. The
        // secret holds a slash and a question mark, which must be escaped to %2F and %3F; left
        // raw, they would split the path and start a query.
        var e = new BackendEndpoint { api_key = Key, credential = "cr", credential_secret = "s/e?c", domain = "backend.example.net", stage = ServiceStage.PREVIEW };
        var r = e.Resolve("ads_master.json", useBackup: false, out _)!.Value;
        Assert.Equal(HttpMethod.Post, r.method);
        Assert.Equal($"https://{Key.ToLowerInvariant()}.preview.backend.example.net/callback/{Key}/cr/s%2Fe%3Fc", r.url.AbsoluteUri);

        e.backupServerUrl = "https://files.example.net/";
        var b = e.Resolve("ads_master.json", useBackup: true, out _)!.Value;
        Assert.Equal((HttpMethod.Get, "https://files.example.net/ads_master.json"), (b.method, b.url.AbsoluteUri));
        // The backup road needs a file name. With an empty one the request goes to the service by
        // POST, although the backup was asked for.
        Assert.Equal(HttpMethod.Post, e.Resolve("", useBackup: true, out _)!.Value.method); // no backup name: the service

        // One broken part per endpoint: a key whose dot and slash would change the host, no
        // domain, no credential, and a base address that is not a web address. Each gives null
        // plus a non-empty reason, so the caller has something to log and sends nothing.
        foreach (var bad in new[]
        {
            new BackendEndpoint { api_key = "evil.com/x", credential = "c", credential_secret = "s", domain = "d.net" },
            new BackendEndpoint { api_key = Key, credential = "c", credential_secret = "s", domain = "" },
            new BackendEndpoint { api_key = Key, credential = "", credential_secret = "s", domain = "d.net" },
            new BackendEndpoint { api_key = Key, credential = "c", credential_secret = "s", baseUrl = "file:///etc" },
        })
        {
            Assert.Null(bad.Resolve(null, false, out var why));
            Assert.NotEqual("", why);
        }
        // The backup address has to pass the same kind of check, and a scheme other than HTTP is
        // turned down there too.
        Assert.Null(new BackendEndpoint { backupServerUrl = "ftp://x" }.Resolve("ads_master.json", true, out _));
    }
}
