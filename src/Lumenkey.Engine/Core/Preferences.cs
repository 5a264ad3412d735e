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
        // A streaming read: everything before a point of damage (a file cut off, a stray byte) is kept.
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text), new JsonReaderOptions { MaxDepth = 16 });
        bool formatSeen = false;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) { content.Problems.Add("not a JSON object"); return content; }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = TryText(ref reader);
                reader.Read();
                switch (name)
                {
                    case "format":
                        if (formatSeen) content.Problems.Add("\"format\" twice");
                        formatSeen = true;
                        var format = reader.TokenType == JsonTokenType.String ? TryText(ref reader) : null;
                        if (format != Format) content.Problems.Add("format is " + Raw(ref reader) + ", not " + Format);
                        break;
                    case "int": ReadSection(ref reader, "int", content); break;
                    case "float": ReadSection(ref reader, "float", content); break;
                    case "string": ReadSection(ref reader, "string", content); break;
                    default: content.Problems.Add(name is null ? "an undecodable field name" : "unknown field " + Quote(name)); break;
                }
                reader.Skip(); // the rest of a value not read above
            }
            // Nothing may follow the store's object.
            if (reader.Read()) content.Problems.Add("more after the end");
        }
        catch (JsonException e)
        {
            content.Problems.Add($"damaged at byte {reader.BytesConsumed} ({e.Message}); the entries before it are kept");
        }
        if (!formatSeen) content.Problems.Add("no format");
        return content;
    }

    /// <summary>The entries of one section, the reader on its value; each entry is kept as soon as it is read.</summary>
    private static void ReadSection(ref Utf8JsonReader reader, string kind, FileContent content)
    {
        if (reader.TokenType != JsonTokenType.StartObject) { content.Problems.Add($"the {kind} section is {Raw(ref reader)}, not an object"); return; }
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var key = TryText(ref reader);
            reader.Read();
            if (key is null) { content.Problems.Add($"an undecodable {kind} key"); reader.Skip(); continue; }
            bool ok = kind switch
            {
                "int" => ReadInt(ref reader, out var i) && Put(content, content.Ints, key, i),
                "float" => ReadFloat(ref reader, out var f) && Put(content, content.Floats, key, f),
                _ => TryTextValue(ref reader) is string s && Put(content, content.Strings, key, s),
            };
            if (!ok) content.Problems.Add($"{kind} {Quote(key)} is {Raw(ref reader)}");
            reader.Skip();
        }
    }

    /// <summary>Keeps an entry; a key already read (in any section) is replaced, and that is a problem too.</summary>
    private static bool Put<T>(FileContent content, Dictionary<string, T> into, string key, T value)
    {
        if (content.Ints.Remove(key) | content.Floats.Remove(key) | content.Strings.Remove(key)) content.Problems.Add($"{Quote(key)} twice");
        into[key] = value;
        return true;
    }

    private static bool ReadInt(ref Utf8JsonReader reader, out int i)
    {
        i = 0;
        return reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out i);
    }

    private static bool ReadFloat(ref Utf8JsonReader reader, out float f)
    {
        f = 0;
        // Non-finite floats are written as their text ("NaN", "Infinity", "-Infinity").
        if (reader.TokenType == JsonTokenType.String)
            return TryText(ref reader) is string s && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out f)
                   && (float.IsFinite(f) || s is "NaN" or "Infinity" or "-Infinity");
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetDouble(out var d) || !JsonRead.IsReadable(d)) return false;
        f = (float)d;
        return true;
    }

    /// <summary>How a value token was written, for a log line (cut short).</summary>
    private static string Raw(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "a list",
        JsonTokenType.String => "\"" + Shorten(Encoding.UTF8.GetString(reader.ValueSpan)) + "\"",
        _ => Shorten(Encoding.UTF8.GetString(reader.ValueSpan)),
    };

    private static string? TryTextValue(ref Utf8JsonReader reader) => reader.TokenType == JsonTokenType.String ? TryText(ref reader) : null;

    /// <summary>The text of a name or string token; null when it cannot be decoded (a lone surrogate escape).</summary>
    private static string? TryText(ref Utf8JsonReader reader)
    {
        try { return reader.GetString(); }
        catch (InvalidOperationException) { return null; }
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
