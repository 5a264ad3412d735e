/*
 * Stands in for the ad networks, analytics and browser, and runs a small HTTP server, so that
 * tests can steer and inspect what the game does with them. The ad networks hold the callbacks
 * they are given until the test fires them, which lets it choose the order of events; readiness is
 * whatever the test last set. The recorders append calls to lists for later assertions. The server
 * handles requests apart from the test's own thread, so what it shares with the test is kept in
 * concurrent collections.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Numerics;
using System.Text;
using Lumenkey.Engine;
using Lumenkey.Platform;
using Lumenkey.Tests.Core;

namespace Lumenkey.Tests.Services.Ads;

/// <summary>
/// A primary network whose fill is set by the test and whose shows wait until the test answers
/// them, so every order of events can be played.
/// </summary>
internal sealed class ScriptedAdNetwork : IAdNetwork
{
    public string Name => "primary";
    public bool IsInitialized { get; private set; }
    /// <summary>
    /// Changed by the test alone: a load does not make an ad ready and a show does not use it up.
    /// </summary>
    public bool interstitialReady, rewardedReady, rewardedInterstitialReady;
    public bool bannerFills = true;
    public bool rewardedLoadFails;
    public Vector2 bannerSize = new(320, 50);
    public bool bannerCreated, bannerVisible;
    /// <summary>
    /// Attempts are counted, failed ones included; shows is one total for all three full-screen
    /// formats.
    /// </summary>
    public int interstitialLoads, rewardedLoads, rewardedInterstitialLoads, bannerCreates, shows;
    public float volume = 1f;
    /// <summary>
    /// One slot each, the rewarded one shared by both rewarded formats; a second show before the
    /// answer replaces the callback of the first.
    /// </summary>
    public Action? pendingClose;
    public Action<AdOutcome>? pendingRewarded;
    /// <summary>The ad is on screen (a long video still playing).</summary>
    public bool showing;
    /// <summary>
    /// Set by the test and independent of the pending callbacks, so closing an ad does not clear
    /// it.
    /// </summary>
    public bool IsShowingFullScreen => showing;
    Action? initDone;

    /// <summary>
    /// Completes inside the call, with the flag already set when the callback runs.
    /// </summary>
    public void Initialize(Action onDone) { IsInitialized = true; initDone = onDone; onDone(); }
    public void SetAdVolume(float v) => volume = v;
    public bool IsInterstitialReady => interstitialReady;
    public bool IsRewardedReady => rewardedReady;
    public bool IsRewardedInterstitialReady => rewardedInterstitialReady;
    public void LoadInterstitial() => interstitialLoads++;
    public void LoadRewarded() => rewardedLoads++;
    /// <summary>
    /// A failure is reported before the call returns; a success reports nothing, and the test sets
    /// readiness itself.
    /// </summary>
    public void LoadRewarded(Action<string> onFailed) { rewardedLoads++; if (rewardedLoadFails) onFailed("no fill"); }
    public void LoadRewardedInterstitial() => rewardedInterstitialLoads++;
    public void ShowInterstitial(Action onClosed) { shows++; pendingClose = onClosed; }
    public void ShowRewarded(Action<AdOutcome> onDone) { shows++; pendingRewarded = onDone; }
    public void ShowRewardedInterstitial(Action<AdOutcome> onDone) { shows++; pendingRewarded = onDone; }
    public void CreateBanner(Action onLoaded, Action<string> onFailed)
    {
        bannerCreates++;
        // The answer comes before the call returns. A failed attempt leaves an earlier banner as
        // it was.
        if (bannerFills) { bannerCreated = true; onLoaded(); } else onFailed("no fill");
    }
    public void ShowBanner() => bannerVisible = true;
    public void HideBanner() => bannerVisible = false;
    public bool HasBanner => bannerCreated;
    public Vector2 BannerSize => bannerCreated ? bannerSize : Vector2.Zero;

    /// <summary>
    /// The slot is emptied before the callback runs, so a callback that shows another ad keeps its
    /// new pending one, and a second close does nothing.
    /// </summary>
    public void Close() { var c = pendingClose; pendingClose = null; c?.Invoke(); }
    public void Answer(AdOutcome o) { var c = pendingRewarded; pendingRewarded = null; c?.Invoke(o); }
}

internal sealed class ScriptedSecondaryNetwork : ISecondaryAdNetwork
{
    public string Name => "secondary";
    public bool IsInitialized { get; private set; }
    public string gameId = "";
    public bool testMode;
    public bool defaultReady, rewardedReady;
    public readonly List<string> shown = new();
    ISecondaryAdListener? listener;

    public void Initialize(string gameId, bool testMode, ISecondaryAdListener listener)
    {
        this.gameId = gameId; this.testMode = testMode; this.listener = listener; IsInitialized = true;
    }
    /// <summary>
    /// Any placement other than the rewarded one is answered by the default flag.
    /// </summary>
    public bool IsReady(string placement) => placement == ISecondaryAdNetwork.RewardedPlacement ? rewardedReady : defaultReady;
    public void Show(string placement) => shown.Add(placement);
    /// <summary>
    /// Does nothing before Initialize has supplied a listener, and does not check that the
    /// placement was shown.
    /// </summary>
    public void Finish(string placement, SecondaryAdResult r) => listener?.OnSecondaryAdFinished(placement, r);
}

internal sealed class RecordingAnalytics : IAnalytics
{
    public readonly List<string> design = new();
    public readonly List<(AdAction action, AdKind kind, string network, string placement)> ads = new();
    public void Initialize() { }
    /// <summary>
    /// Keeps the path and drops the value, so tests cannot assert on values here.
    /// </summary>
    public void NewDesignEvent(string path, float? value = null) => design.Add(path);
    public void NewProgressionEvent(ProgressionStatus status, string name, int? score = null) { }
    public void NewAdEvent(AdAction action, AdKind kind, string network, string placement) => ads.Add((action, kind, network, placement));
}

internal sealed class RecordingBrowser : IBrowser
{
    public readonly List<string> opened = new();
    /// <summary>
    /// Applies the desktop browser's own address rule, so a refused address returns false and
    /// leaves no record.
    /// </summary>
    public bool OpenUrl(string url) { if (!DesktopBrowser.IsWebAddress(url)) return false; opened.Add(url); return true; }
}

/// <summary>One request as the local server saw it.</summary>
internal sealed record SeenRequest(string Method, string Path, string Body, string ContentType);

/// <summary>
/// A real HTTP server on 127.0.0.1 that records every request and answers by path (else with the
/// default answer), optionally after a delay.
/// </summary>
internal sealed class RecordingServer : ListeningServer
{
    public string Root { get; }
    public readonly ConcurrentQueue<SeenRequest> Seen = new();
    /// <summary>
    /// Matched on the exact path without its query; a path not listed gets the default status and
    /// body.
    /// </summary>
    public readonly ConcurrentDictionary<string, (int status, byte[] body)> ByPath = new();
    public int Status = 200;
    public string Body = "{}";
    public int DelayMs;

    public RecordingServer()
    {
        // The root is kept without a closing slash for callers to append to, while the listener's
        // prefix must end in one.
        Root = LoopbackRoot();
        Listen(Root + "/");
    }

    protected override async Task Handle(HttpListenerContext ctx)
    {
        try
        {
            string body;
            using (var r = new StreamReader(ctx.Request.InputStream, Encoding.UTF8)) body = await r.ReadToEndAsync();
            var path = ctx.Request.Url!.AbsolutePath;
            // Recorded before the delay and the answer, so a test can see a request that is still
            // waiting for its reply.
            Seen.Enqueue(new SeenRequest(ctx.Request.HttpMethod, path, body, ctx.Request.Headers["Content-Type"] ?? ""));
            if (DelayMs > 0) await Task.Delay(DelayMs);
            // Looked up after the delay, so an answer changed meanwhile still applies to this
            // request.
            var (status, bytes) = ByPath.TryGetValue(path, out var a) ? a : (Status, Encoding.UTF8.GetBytes(Body));
            ctx.Response.StatusCode = status;
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
        catch { try { ctx.Response.Abort(); } catch { } }
    }
}
