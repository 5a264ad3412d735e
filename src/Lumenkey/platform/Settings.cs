using System.Text.Json;
using System.Text.Json.Nodes;
using Lumenkey.Engine;

namespace Lumenkey.Platform;

/// <summary>
/// Settings of the build: service addresses, keys and outcomes of the local stand-ins.
/// Read from assets/settings.json; an environment variable of the same setting wins;
/// tests set values directly with <see cref="Set"/>.
/// </summary>
public static class Settings
{
    static JsonObject? file;
    static readonly Dictionary<string, string> overrides = new();

    /// <summary>Where the store pages live; the store stand-in only logs what it would open.</summary>
    public static string StoreHost => Get("storeHost", "LUMENKEY_STORE_HOST", "https://store.example.org");

    public static string Get(string key, string? envName, string def)
    {
        if (overrides.TryGetValue(key, out var o)) return o;
        if (!string.IsNullOrEmpty(envName))
        {
            var env = Environment.GetEnvironmentVariable(envName);
            if (!string.IsNullOrEmpty(env)) return env;
        }
        var node = File()?[key];
        if (node is JsonValue v)
        {
            try { return v.ToString(); } catch { }
        }
        return def;
    }

    public static float GetFloat(string key, string? envName, float def)
    {
        var text = Get(key, envName, "");
        return float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : def;
    }

    /// <summary>Sets a value for this run (tests and the debug console); null removes it.</summary>
    public static void Set(string key, string? value)
    {
        if (value == null) overrides.Remove(key); else overrides[key] = value;
    }

    public static void ClearOverrides() => overrides.Clear();

    static JsonObject? File()
    {
        if (file != null) return file;
        try
        {
            string path = Path.Combine(Folders.Assets, "settings.json");
            if (System.IO.File.Exists(path))
                // A key twice is refused while parsing, so no later lookup can throw on it.
                file = JsonNode.Parse(System.IO.File.ReadAllText(path), documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject;
        }
        catch (Exception e)
        {
            Log.Warn("settings.json could not be read: " + e.Message);
        }
        return file ??= new JsonObject();
    }
}
