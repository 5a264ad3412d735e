using System.Text.Json;
using System.Text.Json.Nodes;
using Lumenkey.Engine;

namespace Lumenkey.Services;

/// <summary>One of the game's own banner entries, as the backend sends it.</summary>
public class BannerData
{
    /// <summary>Which game and platform the entry is for ("&lt;app id&gt;.Android", or just "Android").</summary>
    public string gameId = "";
    /// <summary>The banner slot the entry fills.</summary>
    public string adsId = "";
    public string url = "";
    public string imageUrl = "";
    public string bgUrl = "";
    public string text = "";
    /// <summary>For week banners: the name shown as an extra story week.</summary>
    public string week = "";

    public JsonObject ToJson() => new()
    {
        ["gameId"] = gameId, ["adsId"] = adsId, ["url"] = url, ["imageUrl"] = imageUrl,
        ["bgUrl"] = bgUrl, ["text"] = text, ["week"] = week,
    };

    public override string ToString() => ToJson().ToJsonString();

    internal static BannerData FromJson(JsonObject o) => new()
    {
        gameId = Field(o, "gameId"), adsId = Field(o, "adsId"), url = Field(o, "url"),
        imageUrl = Field(o, "imageUrl"), bgUrl = Field(o, "bgUrl"), text = Field(o, "text"), week = Field(o, "week"),
    };

    /// <summary>A field as text: strings as they are, numbers and booleans as written, anything missing or null as "".</summary>
    static string Field(JsonObject o, string name)
    {
        if (!o.TryGetPropertyValue(name, out var node) || node is not JsonValue v) return "";
        if (v.GetValueKind() == JsonValueKind.String)
        {
            try { return v.GetValue<string>() ?? ""; }
            catch (InvalidOperationException) { return ""; } // undecodable text (a lone surrogate escape)
        }
        return v.GetValueKind() switch
        {
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            JsonValueKind.Number => v.ToJsonString(),
            _ => "",
        };
    }
}

/// <summary>The reply of the banner-data request: one field <c>list</c>.</summary>
public class BannerDataList
{
    public List<BannerData>? list;

    /// <summary>
    /// Reads a reply. None when the text is not a JSON object; <c>list</c> stays none when the
    /// object has no array of that name. Entries that are not objects are left out.
    /// </summary>
    public static BannerDataList? Parse(string? json)
    {
        // Duplicate keys and undecodable text (a lone surrogate escape) surface as exceptions of
        // the JSON tree: the reply counts as none, and the callback still runs with that.
        try { return ParseTree(json); }
        catch (Exception e) when (JsonRead.IsDataError(e))
        {
            Log.Warn("Banner data is not readable: " + e.Message);
            return null;
        }
    }

    static BannerDataList? ParseTree(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        JsonNode? root;
        try { root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { MaxDepth = 32 }); }
        catch (JsonException e)
        {
            Log.Warn("Banner data is not JSON: " + e.Message);
            return null;
        }
        if (root is not JsonObject obj) return null;
        var result = new BannerDataList();
        if (obj.TryGetPropertyValue("list", out var node) && node is JsonArray arr)
        {
            result.list = new List<BannerData>(arr.Count);
            foreach (var item in arr)
            {
                if (item is not JsonObject o) continue;
                // An entry with a key twice or an undecodable key cannot be read; it is left out like a non-object.
                try { result.list.Add(BannerData.FromJson(o)); }
                catch (Exception e) when (JsonRead.IsDataError(e)) { Log.Warn("Banner entry left out: " + e.Message); }
            }
        }
        return result;
    }

    /// <summary>The service's answers that mean "nothing for this request".</summary>
    public static bool IsEmptyReply(string? text)
        => string.IsNullOrEmpty(text) || text.Contains("No have function", StringComparison.Ordinal) || text == "{}";
}
