using System.Text.Json;
using System.Text.Json.Nodes;
using Lumenkey.Engine;

namespace Lumenkey.Platform;

/// <summary>The remote-configuration service: a readiness test and a text value by key.</summary>
public interface IRemoteConfigSource
{
    bool IsReady { get; }
    string GetValue(string key, string def);
}

/// <summary>A source that never becomes ready (no address set, or offline tests).</summary>
public sealed class OfflineRemoteConfigSource : IRemoteConfigSource
{
    public bool IsReady => false;
    public string GetValue(string key, string def) => def;
}

/// <summary>A source with fixed values (tests and the debug console).</summary>
public sealed class FixedRemoteConfigSource : IRemoteConfigSource
{
    public readonly Dictionary<string, string> Values = new();
    public bool IsReady { get; set; } = true;
    public string GetValue(string key, string def) => Values.TryGetValue(key, out var v) ? v : def;
}

/// <summary>
/// Fetches one JSON object of key to text from an address, once, with a time limit. It becomes
/// ready when the answer has been read; on any failure it stays not ready and says so once.
/// The request runs on the HTTP client's own asynchronous I/O; the game only polls it.
/// </summary>
public sealed class HttpRemoteConfigSource : IRemoteConfigSource, IDisposable
{
    readonly HttpClient client;
    readonly Task<Dictionary<string, string>?> fetch;
    Dictionary<string, string>? values;
    bool reported;

    public string Address { get; }

    public HttpRemoteConfigSource(string address, TimeSpan timeout)
    {
        Address = address;
        client = new HttpClient { Timeout = timeout };
        fetch = FetchAsync();
    }

    async Task<Dictionary<string, string>?> FetchAsync()
    {
        using var response = await client.GetAsync(Address).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        return ParseValues(text);
    }

    /// <summary>One JSON object; each value becomes its text (strings as they are, numbers and booleans as written).</summary>
    public static Dictionary<string, string> ParseValues(string json)
    {
        // Every fault of the text (a key twice, undecodable text, damaged JSON) is one FormatException.
        try { return ParseTree(json); }
        catch (Exception e) when (e is not FormatException && JsonRead.IsDataError(e))
        {
            throw new FormatException("remote configuration is not readable: " + e.Message, e);
        }
    }

    static Dictionary<string, string> ParseTree(string json)
    {
        if (JsonNode.Parse(json) is not JsonObject obj) throw new FormatException("remote configuration is not a JSON object");
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, node) in obj)
        {
            if (node is not JsonValue v) continue;
            if (v.TryGetValue<string>(out var s)) result[key] = s;
            else if (v.GetValueKind() == JsonValueKind.True) result[key] = "true";
            else if (v.GetValueKind() == JsonValueKind.False) result[key] = "false";
            else result[key] = v.ToJsonString();
        }
        return result;
    }

    public bool IsReady
    {
        get
        {
            if (values != null) return true;
            if (!fetch.IsCompleted) return false;
            if (fetch.IsCompletedSuccessfully && fetch.Result != null)
            {
                values = fetch.Result;
                Log.Info("Remote configuration read from " + Address + " (" + values.Count + " keys)");
                return true;
            }
            if (!reported)
            {
                reported = true;
                var reason = fetch.Exception?.GetBaseException().Message ?? "cancelled or timed out";
                Log.Warn("Remote configuration not available (" + reason + "); cached values stay");
            }
            return false;
        }
    }

    public string GetValue(string key, string def)
        => values != null && values.TryGetValue(key, out var v) ? v : def;

    public void Dispose() => client.Dispose();
}
