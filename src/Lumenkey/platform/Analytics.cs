/*
 * Turns each analytics call into a small JSON object and hands it to one shared write step, which
 * stamps the time and appends it to the log file. Initialize adds a session line once per
 * instance; the other events do not wait for it. The first write that throws is logged as a
 * warning and ends all further writing by that instance.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumenkey.Engine;

namespace Lumenkey.Platform;

/// <summary>
/// The member names reach the file through ToString, so renaming one changes the logged data.
/// </summary>
public enum ProgressionStatus { start, complete, fail }
public enum AdAction { show, failedShow, clicked, rewardReceived }
public enum AdKind { interstitial, rewardedVideo, banner }

/// <summary>The analytics client: design, progression and ad events.</summary>
public interface IAnalytics
{
    void Initialize();
    void NewDesignEvent(string path, float? value = null);
    void NewProgressionEvent(ProgressionStatus status, string name, int? score = null);
    void NewAdEvent(AdAction action, AdKind kind, string network, string placement);
}

/// <summary>Appends every event as one JSON line to a file in the data folder.</summary>
public sealed class JsonLinesAnalytics : IAnalytics
{
    public string FilePath { get; }
    bool initialized;
    bool failed;

    public JsonLinesAnalytics(string filePath) { FilePath = filePath; }

    public void Initialize()
    {
        if (initialized) return;
        initialized = true;
        Write(new JsonObject { ["kind"] = "session" });
    }

    public void NewDesignEvent(string path, float? value = null)
    {
        var o = new JsonObject { ["kind"] = "design", ["path"] = path };
        // The key is left out when no value was given, so a missing value stays distinct from a
        // logged 0.
        if (value.HasValue) o["value"] = value.Value;
        Write(o);
    }

    public void NewProgressionEvent(ProgressionStatus status, string name, int? score = null)
    {
        var o = new JsonObject { ["kind"] = "progression", ["status"] = status.ToString(), ["name"] = name };
        if (score.HasValue) o["score"] = score.Value;
        Write(o);
    }

    public void NewAdEvent(AdAction action, AdKind kind, string network, string placement)
        => Write(new JsonObject { ["kind"] = "ad", ["action"] = action.ToString(), ["adType"] = kind.ToString(), ["network"] = network, ["placement"] = placement });

    void Write(JsonObject o)
    {
        if (failed) return;
        o["time"] = DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            File.AppendAllText(FilePath, o.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n");
        }
        catch (Exception e)
        {
            failed = true;
            Log.Warn("Analytics file not writable (" + e.Message + "); events are dropped");
        }
    }
}
