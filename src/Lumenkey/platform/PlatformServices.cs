using Lumenkey.Engine;

namespace Lumenkey.Platform;

/// <summary>
/// The outside services the game reaches, each behind an interface with a local stand-in.
/// Tests replace them freely; the first use makes the stand-ins from the settings.
/// </summary>
public static class PlatformServices
{
    static IRemoteConfigSource? remote;
    static IAnalytics? analytics;

    public static IRemoteConfigSource RemoteConfigSource
    {
        get => remote ??= CreateRemoteSource();
        set => remote = value;
    }

    public static IAnalytics Analytics
    {
        get => analytics ??= new JsonLinesAnalytics(AnalyticsFile());
        set => analytics = value;
    }

    public const string DefaultAnalyticsFile = "analytics.jsonl";

    /// <summary>
    /// The analytics file: the setting "analyticsFile" as a path relative to the data folder. A path
    /// that would leave it (rooted, "..", a drive) is refused with a log line and the default is used.
    /// </summary>
    public static string AnalyticsFile()
    {
        var configured = Settings.Get("analyticsFile", "LUMENKEY_ANALYTICS_FILE", DefaultAnalyticsFile).Trim();
        var inside = SafePath.Resolve(Folders.Data, configured);
        if (inside != null) return inside;
        Log.Warn("The analytics file \"" + LogText.Outside(configured) + "\" is not a path inside the data folder; " + DefaultAnalyticsFile + " is used");
        return Path.Combine(Folders.Data, DefaultAnalyticsFile);
    }

    public static IGameServices GameServices { get; set; } = new LoggingGameServices();
    public static IBrowser Browser { get; set; } = new DesktopBrowser();
    public static IStoreReview StoreReview { get; set; } = new LoggingStoreReview();
    public static IShare Share { get; set; } = new LoggingShare();
    public static IHaptics Haptics { get; set; } = new LoggingHaptics();
    public static IAdNetwork AdNetwork { get; set; } = new StandInAdNetwork();
    public static ISecondaryAdNetwork SecondaryAdNetwork { get; set; } = new StandInSecondaryAdNetwork();
    public static IPackClient PackClient { get; set; } = new LocalPackClient();

    /// <summary>The HTTP source when an address is set (settings or LUMENKEY_REMOTE_CONFIG_URL); else a source that never becomes ready.</summary>
    public static IRemoteConfigSource CreateRemoteSource()
    {
        string url = Settings.Get("remoteConfigUrl", "LUMENKEY_REMOTE_CONFIG_URL", "");
        if (string.IsNullOrWhiteSpace(url)) return new OfflineRemoteConfigSource();
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warn("Remote configuration address is not http or https: " + LogText.Outside(url));
            return new OfflineRemoteConfigSource();
        }
        float seconds = Settings.GetFloat("remoteConfigTimeoutSeconds", "LUMENKEY_REMOTE_CONFIG_TIMEOUT", 10f);
        if (seconds <= 0 || seconds > 120) seconds = 10f;
        return new HttpRemoteConfigSource(url, TimeSpan.FromSeconds(seconds));
    }

    /// <summary>Drops every service so the next use builds it again (tests).</summary>
    public static void Reset()
    {
        remote = null;
        analytics = null;
        GameServices = new LoggingGameServices();
        Browser = new DesktopBrowser();
        StoreReview = new LoggingStoreReview();
        Share = new LoggingShare();
        Haptics = new LoggingHaptics();
        AdNetwork = new StandInAdNetwork();
        SecondaryAdNetwork = new StandInSecondaryAdNetwork();
        PackClient = new LocalPackClient();
    }
}
