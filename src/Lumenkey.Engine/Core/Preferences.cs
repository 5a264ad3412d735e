using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lumenkey.Engine;

/// <summary>
/// The preference store: int (32-bit), float and text values in one file, prefs.json in the data
/// folder. A save writes a temporary file beside it, flushes it to the disk and renames it over the
/// old one, so the file on disk is always either the old or the new store. A file that cannot be
/// read is renamed aside (prefs.json.damaged-...) with a log line, and a fresh store starts.
/// The store is saved by Save and when the engine shuts down.
/// </summary>
public static class Preferences
{
    public const string FileName = "prefs.json";

    private enum Kind { Int, Float, String }
    private readonly record struct Value(Kind Kind, int I, float F, string? S);

    private static Dictionary<string, Value>? _values;
    private static bool _dirty;

    /// <summary>Test hook: runs after the temporary file is written and before it replaces the store.</summary>
    internal static Action<string>? BeforeReplace;

    public static string FilePath => Path.Combine(Folders.Data, FileName);

    private static Dictionary<string, Value> Values => _values ??= LoadFile();

    internal static void Reload()
    {
        _values = null;
        _dirty = false;
    }

    public static int GetInt(string key, int def = 0) => Values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? v.I : def;
    public static float GetFloat(string key, float def = 0) => Values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.F : def;
    public static string GetString(string key, string def = "") => Values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.S ?? def : def;

    public static void SetInt(string key, int v) => Set(key, new Value(Kind.Int, v, 0, null));
    public static void SetFloat(string key, float v) => Set(key, new Value(Kind.Float, 0, v, null));
    public static void SetString(string key, string v) => Set(key, new Value(Kind.String, 0, 0, v ?? ""));

    public static bool HasKey(string key) => key is not null && Values.ContainsKey(key);

    public static void DeleteKey(string key)
    {
        if (key is not null && Values.Remove(key)) _dirty = true;
    }

    public static void DeleteAll()
    {
        if (Values.Count > 0) _dirty = true;
        Values.Clear();
        _dirty = true;
    }

    public static IReadOnlyCollection<string> Keys => Values.Keys;

    private static void Set(string key, Value v)
    {
        ArgumentNullException.ThrowIfNull(key);
        var values = Values;
        if (values.TryGetValue(key, out var old) && old == v) return;
        values[key] = v;
        _dirty = true;
    }

    /// <summary>Writes the store if anything changed. Returns false (and logs) when the disk refused.</summary>
    public static bool Save()
    {
        if (_values is null || !_dirty) return true;
        var path = FilePath;
        var tmp = path + ".tmp";
        try
        {
            var bytes = Serialize(_values);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(tmp);
            File.Move(tmp, path, overwrite: true);
            _dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be saved to {path}: {e.Message}");
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { }
            return false;
        }
    }

    private static byte[] Serialize(Dictionary<string, Value> values)
    {
        var ints = new JsonObject();
        var floats = new JsonObject();
        var strings = new JsonObject();
        foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            switch (v.Kind)
            {
                case Kind.Int: ints[k] = v.I; break;
                // Non-finite floats have no JSON number; they are kept as text.
                case Kind.Float: floats[k] = float.IsFinite(v.F) ? JsonValue.Create(v.F) : JsonValue.Create(v.F.ToString(CultureInfo.InvariantCulture)); break;
                default: strings[k] = v.S ?? ""; break;
            }
        }
        var root = new JsonObject { ["format"] = "lumenkey-prefs/1", ["int"] = ints, ["float"] = floats, ["string"] = strings };
        return Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    private static Dictionary<string, Value> LoadFile()
    {
        var values = new Dictionary<string, Value>(StringComparer.Ordinal);
        string path;
        try { path = FilePath; } catch (Exception e) { Log.Error($"Preferences: no data folder ({e.Message})"); return values; }
        try { if (File.Exists(path + ".tmp")) File.Delete(path + ".tmp"); } catch (IOException) { }
        if (!File.Exists(path)) return values;
        try
        {
            var text = File.ReadAllText(path, Encoding.UTF8);
            var root = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("not a JSON object");
            if (root["int"] is JsonObject ints)
                foreach (var (k, n) in ints) values[k] = new Value(Kind.Int, n!.GetValue<int>(), 0, null);
            if (root["float"] is JsonObject floats)
                foreach (var (k, n) in floats)
                {
                    var jv = n!.AsValue();
                    float f = jv.TryGetValue<string>(out var s) ? float.Parse(s, CultureInfo.InvariantCulture) : jv.GetValue<float>();
                    values[k] = new Value(Kind.Float, 0, f, null);
                }
            if (root["string"] is JsonObject strings)
                foreach (var (k, n) in strings) values[k] = new Value(Kind.String, 0, 0, n!.GetValue<string>());
            return values;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or NullReferenceException or OverflowException or ArgumentException)
        {
            var aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
            try { File.Move(path, aside, overwrite: true); }
            catch (IOException io) { Log.Error($"Preferences: damaged file could not be moved aside: {io.Message}"); }
            Log.Error($"Preferences file {path} was damaged ({e.Message}); kept as {aside}, starting a fresh store");
            values.Clear();
            return values;
        }
        catch (IOException e)
        {
            Log.Error($"Preferences could not be read from {path}: {e.Message}");
            return values;
        }
    }
}
