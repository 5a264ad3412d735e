using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Lumenkey.Engine;
using Lumenkey.Platform;

namespace Lumenkey.Services;

public enum ServiceStage { LIVE = 0, PREVIEW = 1 }

/// <summary>
/// Where and how a backend call goes. The key, credential name, secret and addresses are settings
/// of the build (assets/settings.json or the environment):
/// backendApiKey (LUMENKEY_BACKEND_API_KEY), backendCredential (LUMENKEY_BACKEND_CREDENTIAL),
/// backendSecret (LUMENKEY_BACKEND_SECRET), backendStage (LUMENKEY_BACKEND_STAGE: LIVE or PREVIEW),
/// backendDomain (LUMENKEY_BACKEND_DOMAIN: the service's domain; the host is key.stage.domain over HTTPS),
/// backendUrl (LUMENKEY_BACKEND_URL: a scheme and host that replaces that host, for a local service),
/// backupServerUrl (LUMENKEY_BACKUP_SERVER_URL) and backendTimeoutSeconds (LUMENKEY_BACKEND_TIMEOUT).
/// </summary>
public sealed class BackendEndpoint
{
    public ServiceStage stage = ServiceStage.LIVE;
    public string api_key = "";
    public string credential = "";
    public string credential_secret = "";
    public string backupServerUrl = "";
    public string domain = "";
    public string baseUrl = "";
    public float timeoutSeconds = 10f;

    public static BackendEndpoint FromSettings() => new()
    {
        stage = Enum.TryParse<ServiceStage>(Settings.Get("backendStage", "LUMENKEY_BACKEND_STAGE", "LIVE").Trim(), true, out var st) ? st : ServiceStage.LIVE,
        api_key = Settings.Get("backendApiKey", "LUMENKEY_BACKEND_API_KEY", "").Trim(),
        credential = Settings.Get("backendCredential", "LUMENKEY_BACKEND_CREDENTIAL", "").Trim(),
        credential_secret = Settings.Get("backendSecret", "LUMENKEY_BACKEND_SECRET", "").Trim(),
        backupServerUrl = Settings.Get("backupServerUrl", "LUMENKEY_BACKUP_SERVER_URL", "").Trim(),
        domain = Settings.Get("backendDomain", "LUMENKEY_BACKEND_DOMAIN", "").Trim(),
        baseUrl = Settings.Get("backendUrl", "LUMENKEY_BACKEND_URL", "").Trim(),
        timeoutSeconds = ClampTimeout(Settings.GetFloat("backendTimeoutSeconds", "LUMENKEY_BACKEND_TIMEOUT", 10f)),
    };

    public static float ClampTimeout(float s) => float.IsFinite(s) && s > 0 ? Math.Min(s, 60f) : 10f;

    static readonly Regex HostLabel = new("^[A-Za-z0-9](?:[A-Za-z0-9-]*[A-Za-z0-9])?$", RegexOptions.CultureInvariant);
    static readonly Regex HostName = new("^[A-Za-z0-9.-]+$", RegexOptions.CultureInvariant);

    /// <summary>
    /// The address and method of one call, or none (with the reason) when the settings do not make
    /// a safe address: a key that is not a host label, a missing domain, a base or backup address
    /// that is not http or https. The secret and the key never appear in the reason.
    /// </summary>
    public (Uri url, HttpMethod method)? Resolve(string? backupName, bool useBackup, out string reason)
    {
        reason = "";
        if (useBackup && !string.IsNullOrEmpty(backupName))
        {
            if (!TryWebBase(backupServerUrl, out var backup))
            {
                reason = "the backup server address is not set or not http(s)";
                return null;
            }
            return (new Uri(backup + "/" + Uri.EscapeDataString(backupName)), HttpMethod.Get);
        }
        if (api_key.Length == 0 || credential.Length == 0 || credential_secret.Length == 0)
        {
            reason = "the backend key, credential or secret is not set";
            return null;
        }
        string root;
        if (baseUrl.Length > 0)
        {
            if (!TryWebBase(baseUrl, out root))
            {
                reason = "the backend address is not http(s)";
                return null;
            }
        }
        else
        {
            if (!HostLabel.IsMatch(api_key))
            {
                reason = "the backend key cannot be part of a host name";
                return null;
            }
            if (domain.Length == 0 || !HostName.IsMatch(domain) || domain.StartsWith('.') || domain.Contains(".."))
            {
                reason = "the backend domain is not set or not a host name";
                return null;
            }
            root = "https://" + api_key + "." + stage + "." + domain;
        }
        var path = "/callback/" + Uri.EscapeDataString(api_key) + "/" + Uri.EscapeDataString(credential) + "/" + Uri.EscapeDataString(credential_secret);
        return (new Uri(root + path), HttpMethod.Post);
    }

    /// <summary>An absolute http(s) address reduced to its scheme, host and port (no trailing slash).</summary>
    static bool TryWebBase(string text, out string root)
    {
        root = "";
        if (!Uri.TryCreate(text, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps)) return false;
        root = u.GetLeftPart(UriPartial.Authority) + u.AbsolutePath.TrimEnd('/');
        return true;
    }

    /// <summary>The text with the secret, key and credential masked, for the log.</summary>
    public string Redact(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        foreach (var s in new[] { credential_secret, Uri.EscapeDataString(credential_secret), api_key })
            if (s.Length >= 4) text = text.Replace(s, "***", StringComparison.Ordinal);
        return text;
    }
}

/// <summary>
/// The transport to the backend game service: each call posts a JSON body to the service's
/// callback endpoint (or fetches a named backup file by GET) and hands the reply text on. Calls
/// run as routines that poll the HTTP client's own asynchronous I/O; each has a time limit.
/// </summary>
public class GSRestAPI : Behaviour
{
    public static GSRestAPI? Instance;

    public ServiceStage stage = ServiceStage.LIVE;
    public string api_key = "";
    public string credential = "";
    [NotCopied] public string credential_secret = "";
    public string backupServerUrl = "";
    public bool isUseBackupServer;

    /// <summary>Largest reply read; a longer one fails the call.</summary>
    public const int MaxReplyBytes = 4 * 1024 * 1024;

    static readonly HttpClient client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        Timeout = Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = MaxReplyBytes,
    };

    BackendEndpoint settings = new();

    protected override void OnCreate()
    {
        // The last one made is the client; the settings fill what the scene left empty.
        Instance = this;
        Entity.KeepAcrossScenes();
        settings = BackendEndpoint.FromSettings();
        if (api_key.Length == 0) api_key = settings.api_key;
        if (credential.Length == 0) credential = settings.credential;
        if (credential_secret.Length == 0) credential_secret = settings.credential_secret;
        if (backupServerUrl.Length == 0) backupServerUrl = settings.backupServerUrl;
        if (stage == ServiceStage.LIVE) stage = settings.stage;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>This client's endpoint: its own fields over the settings' domain, base address and time limit.</summary>
    public BackendEndpoint Endpoint => new()
    {
        stage = stage, api_key = api_key, credential = credential, credential_secret = credential_secret,
        backupServerUrl = backupServerUrl, domain = settings.domain, baseUrl = settings.baseUrl, timeoutSeconds = settings.timeoutSeconds,
    };

    /// <summary>Starts one call; <paramref name="success"/> hears the reply text (also of an HTTP error status), <paramref name="fail"/> a connection failure.</summary>
    public void GetRequest(string json, Action<string>? success, Action? fail, string backupName)
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warn("Error While Sending: the backend client is inactive");
            fail?.Invoke();
            return;
        }
        StartRoutine(Call(Endpoint, json, success, fail, backupName, isUseBackupServer));
    }

    /// <summary>One call as a routine, for any component to run (the forced-update check runs it on itself).</summary>
    public static IEnumerator Call(BackendEndpoint endpoint, string json, Action<string>? success, Action? fail, string? backupName, bool useBackup)
    {
        var target = endpoint.Resolve(backupName, useBackup, out var reason);
        if (target == null)
        {
            Log.Warn("Error While Sending: " + reason);
            fail?.Invoke();
            yield break;
        }
        var (url, method) = target.Value;
        var limit = TimeSpan.FromSeconds(BackendEndpoint.ClampTimeout(endpoint.timeoutSeconds));
        var task = SendAsync(url, method, json ?? "", limit);
        // The client's own limit ends the task; this one guards the routine should it not.
        double deadline = Time.RealSeconds + limit.TotalSeconds + 5;
        while (!task.IsCompleted)
        {
            if (Time.RealSeconds > deadline)
            {
                Log.Warn("Error While Sending: no answer within " + limit.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s");
                fail?.Invoke();
                yield break;
            }
            yield return null;
        }
        if (!task.IsCompletedSuccessfully)
        {
            var e = task.Exception?.GetBaseException();
            string why = e is TaskCanceledException or OperationCanceledException || task.IsCanceled
                ? "timed out after " + limit.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s"
                : e?.Message ?? "unknown error";
            Log.Warn("Error While Sending: " + LogText.Outside(endpoint.Redact(why)));
            fail?.Invoke();
            yield break;
        }
        success?.Invoke(task.Result);
    }

    static async Task<string> SendAsync(Uri url, HttpMethod method, string json, TimeSpan limit)
    {
        using var cts = new CancellationTokenSource(limit);
        using var request = new HttpRequestMessage(method, url);
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(json));
        content.Headers.TryAddWithoutValidation("Content-Type", "application/json;charset=utf-8");
        request.Content = content;
        using var response = await client.SendAsync(request, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
        var bytes = await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
        return Encoding.UTF8.GetString(bytes);
    }
}
