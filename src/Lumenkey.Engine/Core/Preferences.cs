using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lumenkey.Engine;

/// <summary>
/// The preference store: int (32-bit), float and text values in one file, prefs.json in the data
/// folder. A save writes a temporary file beside it, flushes it to the disk and renames it over the
/// old one, so the file on disk is always either the old or the new store. A file that cannot be
/// fully read is copied aside (prefs.json.damaged-..., never over an earlier copy) with a log line,
/// and every entry that could be read is kept (and written back at the next save).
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
        if (!Write(FilePath, _values)) return false;
        _dirty = false;
        return true;
    }

    private static bool Write(string path, Dictionary<string, Value> values)
    {
        var tmp = path + ".tmp";
        try
        {
            var bytes = Serialize(values);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(tmp);
            File.Move(tmp, path, overwrite: true);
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
        var root = new JsonObject { ["format"] = Format, ["int"] = ints, ["float"] = floats, ["string"] = strings };
        return Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    public const string Format = "lumenkey-prefs/1";

    /// <summary>What a preference file holds: every entry that could be read, and what could not.</summary>
    public sealed class FileContent
    {
        public Dictionary<string, int> Ints { get; } = new(StringComparer.Ordinal);
        public Dictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);
        public Dictionary<string, string> Strings { get; } = new(StringComparer.Ordinal);
        /// <summary>Everything that was not understood; empty for a sound file.</summary>
        public List<string> Problems { get; } = new();
        public int Count => Ints.Count + Floats.Count + Strings.Count;
    }

    /// <summary>
    /// Reads a preference file's bytes. Never throws: each well-formed entry is kept, and each thing
    /// that is not understood (text that is not UTF-8, a missing or other format, a section of the
    /// wrong type, a mistyped value, a key twice, an unknown field) is named in <see cref="FileContent.Problems"/>.
    /// </summary>
    public static FileContent ReadFile(byte[] bytes)
    {
        var content = new FileContent();
        string text;
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (ArgumentException)
        {
            content.Problems.Add("not UTF-8 text");
            text = Encoding.UTF8.GetString(bytes);
        }
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 }); }
        catch (JsonException e) { content.Problems.Add("not JSON (" + e.Message + ")"); return content; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { content.Problems.Add("not a JSON object"); return content; }
            bool formatSeen = false;
            foreach (var section in root.EnumerateObject())
            {
                string name;
                try { name = section.Name; }
                catch (InvalidOperationException) { content.Problems.Add("an undecodable field name"); continue; }
                switch (name)
                {
                    case "format":
                        if (formatSeen) content.Problems.Add("\"format\" twice");
                        formatSeen = true;
                        if (JsonRead.Text(section.Value) != Format)
                            content.Problems.Add("format is " + Shorten(section.Value.GetRawText()) + ", not " + Format);
                        break;
                    case "int": ReadSection(section.Value, "int", content, content.Ints, ReadInt); break;
                    case "float": ReadSection(section.Value, "float", content, content.Floats, ReadFloat); break;
                    case "string": ReadSection(section.Value, "string", content, content.Strings, ReadString); break;
                    default: content.Problems.Add("unknown field " + Quote(name)); break;
                }
            }
            if (!formatSeen) content.Problems.Add("no format");
        }
        return content;
    }

    private delegate bool EntryReader<T>(JsonElement v, out T value);

    private static void ReadSection<T>(JsonElement section, string kind, FileContent content, Dictionary<string, T> into, EntryReader<T> read)
    {
        if (section.ValueKind != JsonValueKind.Object) { content.Problems.Add($"the {kind} section is {section.ValueKind}, not an object"); return; }
        foreach (var entry in section.EnumerateObject())
        {
            string key;
            try { key = entry.Name; }
            catch (InvalidOperationException) { content.Problems.Add($"an undecodable {kind} key"); continue; }
            if (!read(entry.Value, out var value)) { content.Problems.Add($"{kind} {Quote(key)} is {Shorten(entry.Value.GetRawText())}"); continue; }
            if (into.ContainsKey(key) || content.Ints.ContainsKey(key) || content.Floats.ContainsKey(key) || content.Strings.ContainsKey(key))
                content.Problems.Add($"{Quote(key)} twice");
            content.Ints.Remove(key); content.Floats.Remove(key); content.Strings.Remove(key);
            into[key] = value;
        }
    }

    private static bool ReadInt(JsonElement v, out int i)
    {
        i = 0;
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out i);
    }

    private static bool ReadFloat(JsonElement v, out float f)
    {
        // Non-finite floats are written as their text ("NaN", "Infinity", "-Infinity").
        if (JsonRead.Text(v) is string s)
            return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out f) && (float.IsFinite(f) || s is "NaN" or "Infinity" or "-Infinity");
        return JsonRead.TryFloat(v, out f);
    }

    private static bool ReadString(JsonElement v, out string s)
    {
        s = JsonRead.Text(v)!;
        return s is not null;
    }

    private static string Quote(string s) => "\"" + Shorten(s) + "\"";

    private static string Shorten(string s) => s.Length > 80 ? s[..80] + "..." : s;

    private static Dictionary<string, Value> LoadFile()
    {
        var values = new Dictionary<string, Value>(StringComparer.Ordinal);
        string path;
        try { path = FilePath; } catch (Exception e) { Log.Error($"Preferences: no data folder ({e.Message})"); return values; }
        try { if (File.Exists(path + ".tmp")) File.Delete(path + ".tmp"); } catch (IOException) { }
        if (!File.Exists(path)) return values;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be read from {path}: {e.Message}");
            return values;
        }
        var content = ReadFile(bytes);
        foreach (var (k, v) in content.Ints) values[k] = new Value(Kind.Int, v, 0, null);
        foreach (var (k, v) in content.Floats) values[k] = new Value(Kind.Float, 0, v, null);
        foreach (var (k, v) in content.Strings) values[k] = new Value(Kind.String, 0, 0, v);
        if (content.Problems.Count > 0)
        {
            // The file as it was is kept beside the store before the store is ever written again.
            var aside = SetAside(path);
            var shown = string.Join("; ", content.Problems.Take(5)) + (content.Problems.Count > 5 ? $"; and {content.Problems.Count - 5} more" : "");
            Log.Error($"Preferences file {path} was damaged ({shown}); {values.Count} entries kept, the file as it was kept as {aside ?? "(could not be copied)"}");
            // The salvaged store replaces the file only once the file is safe beside it.
            if (aside != null) Write(path, values);
        }
        return values;
    }

    /// <summary>Copies the file to a name no other set-aside copy has; null when the disk refused.</summary>
    private static string? SetAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 0; n < 1000; n++)
        {
            var aside = n == 0 ? $"{path}.damaged-{stamp}" : $"{path}.damaged-{stamp}-{n}";
            try
            {
                File.Copy(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside)) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Preferences: damaged file could not be set aside: {e.Message}");
                return null;
            }
        }
        return null;
    }
}
