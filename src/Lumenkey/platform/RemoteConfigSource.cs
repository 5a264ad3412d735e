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
        client = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        fetch = FetchAsync(timeout);
    }

    /// <summary>The largest answer read (the backend's own cap); a longer one is refused unread.</summary>
    public const int MaxAnswerBytes = 4 * 1024 * 1024;

    /// <summary>The answer, read as a stream and kept only up to the cap; the time limit covers the whole answer, its body too.</summary>
    async Task<Dictionary<string, string>?> FetchAsync(TimeSpan timeout)
    {
        using var limit = new CancellationTokenSource(timeout);
        using var response = await client.GetAsync(Address, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        if (response.Content.Headers.ContentLength > MaxAnswerBytes)
            throw new InvalidDataException("the answer announces " + response.Content.Headers.ContentLength + " bytes, more than " + MaxAnswerBytes);
        await using var stream = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
        using var kept = new MemoryStream();
        var buffer = new byte[16384];
        int n;
        while ((n = await stream.ReadAsync(buffer, limit.Token).ConfigureAwait(false)) > 0)
        {
            if (kept.Length + n > MaxAnswerBytes) throw new InvalidDataException("the answer is longer than " + MaxAnswerBytes + " bytes");
            kept.Write(buffer, 0, n);
        }
        if (kept.Length == 0) throw new InvalidDataException("the answer is empty");
        return ParseValues(System.Text.Encoding.UTF8.GetString(kept.GetBuffer(), 0, (int)kept.Length));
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
                var reason = LogText.Outside(fetch.Exception?.GetBaseException().Message ?? "cancelled or timed out");
                Log.Warn("Remote configuration not available (" + reason + "); cached values stay");
            }
            return false;
        }
    }

    public string GetValue(string key, string def)
        => values != null && values.TryGetValue(key, out var v) ? v : def;

    public void Dispose() => client.Dispose();
}
