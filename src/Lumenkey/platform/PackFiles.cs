using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumenkey.Engine;

namespace Lumenkey.Platform;

/// <summary>
/// Relative paths that come from outside (a server, a pack, a caller): '/'-separated plain names,
/// never rooted, never "..", never a backslash, a colon or a control character. A resolved path is
/// checked once more to lie inside its root.
/// </summary>
public static class SafePath
{
    public const int MaxLength = 400;

    public static bool IsSafeRelative(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > MaxLength) return false;
        if (path[0] == '/' || path[0] == '~' || path[^1] == '/') return false;
        foreach (var segment in path.Split('/'))
            if (!Lumenkey.Core.PlainName.IsPlain(segment) || segment.Trim().Length == 0) return false;
        return true;
    }

    /// <summary>The full path of <paramref name="relative"/> under <paramref name="root"/>, or null when it would leave it.</summary>
    public static string? Resolve(string root, string? relative)
    {
        if (!IsSafeRelative(relative)) return null;
        var fullRoot = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(fullRoot, relative!.Replace('/', Path.DirectorySeparatorChar)));
        return full.StartsWith(fullRoot, StringComparison.Ordinal) ? full : null;
    }
}

public sealed record PackFile(string Path, long Size, string Sha256);

/// <summary>
/// What a week pack holds ("pack.json" at the pack's top): every file with its size and SHA-256.
/// Sizes give real progress before a byte arrives; hashes tell a damaged download from a good one.
/// </summary>
public sealed class PackManifest
{
    public const string FileName = "pack.json";
    public const string Format = "lumenkey-pack/1";
    public const int MaxFiles = 20000;
    public const int MaxManifestBytes = 4 * 1024 * 1024;

    public string Name { get; init; } = "";
    public List<PackFile> Files { get; init; } = new();
    public long TotalBytes => Files.Sum(f => f.Size);

    /// <summary>The manifest of a folder as it stands (every file but the manifest and install marks).</summary>
    public static PackManifest Build(string folder, string name)
    {
        var files = new List<PackFile>();
        var root = Path.GetFullPath(folder);
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            if (rel == FileName || rel == PackStore.InstalledMark) continue;
            if (!SafePath.IsSafeRelative(rel)) continue;
            using var s = File.OpenRead(file);
            files.Add(new PackFile(rel, s.Length, Convert.ToHexStringLower(SHA256.HashData(s))));
        }
        return new PackManifest { Name = name, Files = files };
    }

    public string ToJson()
    {
        var arr = new JsonArray();
        foreach (var f in Files) arr.Add(new JsonObject { ["path"] = f.Path, ["size"] = f.Size, ["sha256"] = f.Sha256 });
        var o = new JsonObject { ["format"] = Format, ["name"] = Name, ["files"] = arr };
        return o.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Reads a manifest; null with the reason when it is malformed or names an unsafe path.</summary>
    public static PackManifest? Parse(string json, string expectedName, out string error)
    {
        // Duplicate keys, undecodable text (a lone surrogate escape) and out-of-range numbers
        // surface as exceptions of the JSON tree; each is a malformed manifest like any other.
        try { return ParseTree(json, expectedName, out error); }
        catch (Exception e) when (JsonRead.IsDataError(e)) { error = "malformed: " + e.Message; return null; }
    }

    static PackManifest? ParseTree(string json, string expectedName, out string error)
    {
        error = "";
        JsonObject? o;
        try { o = JsonNode.Parse(json) as JsonObject; }
        catch (JsonException e) { error = "not JSON: " + e.Message; return null; }
        if (o == null) { error = "not a JSON object"; return null; }
        if ((o["format"] as JsonValue)?.ToString() != Format) { error = "format is not " + Format; return null; }
        var name = (o["name"] as JsonValue)?.ToString() ?? "";
        if (name != expectedName) { error = "names pack \"" + name + "\""; return null; }
        if (o["files"] is not JsonArray arr) { error = "no file list"; return null; }
        if (arr.Count > MaxFiles) { error = "too many files"; return null; }
        var files = new List<PackFile>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        long total = 0;
        foreach (var node in arr)
        {
            if (node is not JsonObject f) { error = "a file entry is not an object"; return null; }
            var path = (f["path"] as JsonValue)?.ToString();
            if (!SafePath.IsSafeRelative(path) || path == FileName || path == PackStore.InstalledMark) { error = "unsafe path \"" + path + "\""; return null; }
            if (!seen.Add(path!)) { error = "path twice: " + path; return null; }
            long size = f["size"] is JsonValue sv && sv.TryGetValue<long>(out var l) ? l : -1;
            if (size < 0) { error = "bad size of " + path; return null; }
            if (size > long.MaxValue - total) { error = "sizes add up beyond any pack"; return null; }
            total += size;
            var hash = (f["sha256"] as JsonValue)?.ToString() ?? "";
            if (hash.Length != 64 || !hash.All(Uri.IsHexDigit)) { error = "bad hash of " + path; return null; }
            files.Add(new PackFile(path!, size, hash.ToLowerInvariant()));
        }
        return new PackManifest { Name = name, Files = files };
    }
}

/// <summary>
/// Checks a delivered pack's files against their sizes and SHA-256, a number of bytes at a time,
/// so a big pack is checked across frames without holding one up.
/// </summary>
public sealed class PackCheck : IDisposable
{
    readonly string folder;
    readonly PackManifest manifest;
    readonly byte[] buffer = new byte[81920];
    int index;
    FileStream? reading;
    IncrementalHash? hash;

    public PackCheck(string folder, PackManifest manifest) { this.folder = folder; this.manifest = manifest; }

    /// <summary>Reads up to <paramref name="budget"/> bytes; true when finished, with <paramref name="bad"/> null when every file matched.</summary>
    public bool Step(long budget, out string? bad)
    {
        bad = null;
        if (manifest.Files.Count == 0) { bad = "the manifest lists no files"; return true; }
        try
        {
            while (index < manifest.Files.Count)
            {
                var f = manifest.Files[index];
                if (reading == null)
                {
                    var full = SafePath.Resolve(folder, f.Path);
                    if (full == null) { bad = "unsafe path " + f.Path; return Finish(); }
                    reading = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
                    if (reading.Length != f.Size) { bad = f.Path + " has " + reading.Length + " bytes, " + f.Size + " listed"; return Finish(); }
                    hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                }
                if (budget <= 0) return false;
                int n = reading.Read(buffer, 0, (int)Math.Min(buffer.Length, budget));
                if (n > 0) { hash!.AppendData(buffer, 0, n); budget -= n; continue; }
                bool same = Convert.ToHexStringLower(hash!.GetHashAndReset()) == f.Sha256;
                Close();
                if (!same) { bad = f.Path + " does not match its hash"; return Finish(); }
                index++;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            bad = manifest.Files[index].Path + ": " + e.Message;
            return Finish();
        }
    }

    bool Finish() { Close(); return true; }

    void Close()
    {
        reading?.Dispose(); hash?.Dispose();
        reading = null; hash = null;
    }

    public void Dispose() => Close();
}

/// <summary>
/// Delivered packs in the data folder: "packs/&lt;name&gt;/" once complete (its manifest and the
/// install mark written last), "packs/.incoming/&lt;name&gt;-&lt;id&gt;/" while a delivery is under way.
/// An interrupted delivery never reaches the final folder, so it never counts as present.
/// </summary>
public static class PackStore
{
    public const string InstalledMark = ".installed";
    const string Incoming = ".incoming";

    public static string Root => Path.Combine(Folders.Data, "packs");

    public static string InstalledFolder(string name) => Path.Combine(Root, name);

    /// <summary>
    /// True when the pack was delivered whole: the mark is there, its manifest lists files, and
    /// every listed file has its size. (Contents are checked by <see cref="Verify"/>.)
    /// </summary>
    public static bool IsInstalled(string name)
    {
        var folder = Lumenkey.Core.PlainName.IsPlain(name) ? InstalledFolder(name) : null;
        try
        {
            if (folder == null || !File.Exists(Path.Combine(folder, InstalledMark))) return false;
            var manifest = InstalledManifest(name);
            if (manifest == null || manifest.Files.Count == 0) return false;
            foreach (var f in manifest.Files)
            {
                var full = SafePath.Resolve(folder, f.Path);
                if (full == null || !File.Exists(full) || new FileInfo(full).Length != f.Size) return false;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The manifest of a delivered pack, or null when it is missing or cannot be read.</summary>
    public static PackManifest? InstalledManifest(string name)
    {
        if (!Lumenkey.Core.PlainName.IsPlain(name)) return null;
        var file = Path.Combine(InstalledFolder(name), PackManifest.FileName);
        try
        {
            if (!File.Exists(file) || new FileInfo(file).Length > PackManifest.MaxManifestBytes) return null;
            return PackManifest.Parse(File.ReadAllText(file), name, out _);
        }
        catch (Exception e)
        {
            // The manifest is outside data: whatever its reader makes of it, the pack is simply not there.
            Log.Warn("[packs] manifest of " + name + " unreadable: " + LogText.Outside(e.Message));
            return null;
        }
    }

    public static long InstalledSize(string name) => InstalledManifest(name)?.TotalBytes ?? 0;

    /// <summary>
    /// Checks every file of <paramref name="manifest"/> under <paramref name="folder"/> against its
    /// size and SHA-256 at once: null when all match, else what does not.
    /// </summary>
    public static string? Verify(string folder, PackManifest manifest)
    {
        using var check = new PackCheck(folder, manifest);
        string? bad;
        while (!check.Step(long.MaxValue, out bad)) { }
        return bad;
    }

    static readonly HashSet<string> Verified = new(StringComparer.Ordinal);

    /// <summary>True once the delivered pack's contents were checked in this run (and not changed by us since).</summary>
    public static bool IsVerified(string name) { lock (Verified) return Verified.Contains(name); }

    public static void SetVerified(string name, bool verified)
    {
        lock (Verified) { if (verified) Verified.Add(name); else Verified.Remove(name); }
    }

    /// <summary>The delivered pack whose folder holds <paramref name="file"/>, or null.</summary>
    public static string? PackOf(string file)
    {
        var root = Path.GetFullPath(Root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(file);
        if (!full.StartsWith(root, StringComparison.Ordinal)) return null;
        var rest = full[root.Length..];
        int cut = rest.IndexOf(Path.DirectorySeparatorChar);
        var name = cut > 0 ? rest[..cut] : "";
        return Lumenkey.Core.PlainName.IsPlain(name) && !name.StartsWith('.') ? name : null;
    }

    /// <summary>A new empty staging folder; leftovers of earlier, interrupted deliveries of the pack are removed first.</summary>
    public static string NewStaging(string name)
    {
        var incoming = Path.Combine(Root, Incoming);
        Directory.CreateDirectory(incoming);
        foreach (var old in Directory.EnumerateDirectories(incoming, name + "-*"))
        {
            if (ActiveStaging.Contains(Path.GetFullPath(old))) continue;
            TryDelete(old);
        }
        var staging = Path.GetFullPath(Path.Combine(incoming, name + "-" + Guid.NewGuid().ToString("N")[..12]));
        Directory.CreateDirectory(staging);
        ActiveStaging.Add(staging);
        return staging;
    }

    static readonly HashSet<string> ActiveStaging = new(StringComparer.Ordinal);

    /// <summary>
    /// Moves a checked staging folder into place with its manifest. It counts as installed only once
    /// <see cref="MarkInstalled"/> writes the mark (after the files were checked where they now lie).
    /// </summary>
    public static string Commit(string staging, PackManifest manifest)
    {
        var target = InstalledFolder(manifest.Name);
        ActiveStaging.Remove(staging);
        SetVerified(manifest.Name, false);
        if (Directory.Exists(target)) Directory.Delete(target, true);
        Directory.Move(staging, target);
        WriteAtomic(Path.Combine(target, PackManifest.FileName), manifest.ToJson());
        return target;
    }

    public static void MarkInstalled(PackManifest manifest)
        => WriteAtomic(Path.Combine(InstalledFolder(manifest.Name), InstalledMark), manifest.Name + "\n");

    public static void Discard(string? staging)
    {
        if (staging == null) return;
        ActiveStaging.Remove(staging);
        TryDelete(staging);
    }

    /// <summary>Removes a delivered pack (for example one found damaged).</summary>
    public static void Remove(string name)
    {
        if (!Lumenkey.Core.PlainName.IsPlain(name)) return;
        SetVerified(name, false);
        TryDelete(InstalledFolder(name));
    }

    static void TryDelete(string folder)
    {
        try { if (Directory.Exists(folder)) Directory.Delete(folder, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn("Could not remove " + folder + ": " + e.Message); }
    }

    static void WriteAtomic(string path, string text)
    {
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            fs.Write(bytes);
            fs.Flush(true);
        }
        File.Move(tmp, path, true);
    }
}
