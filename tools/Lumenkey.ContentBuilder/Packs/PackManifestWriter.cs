using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lumenkey.ContentBuilder.Packs;

/// <summary>
/// Writes "pack.json" at the top of every week pack: each file of the pack with its size and SHA-256,
/// in the form the game's pack delivery reads ("lumenkey-pack/1"). The game only fetches what the
/// manifest lists, so it is written last, after everything else of the pack is in place.
/// </summary>
public static class PackManifestWriter
{
    public const string FileName = "pack.json";
    public const string Format = "lumenkey-pack/1";
    /// <summary>The game's mark of a delivered pack; never part of a pack as built.</summary>
    public const string InstalledMark = ".installed";
    public const int MaxPathLength = 400, MaxSegmentLength = 200;

    /// <summary>The week packs present under the packs folder, each with its manifest written anew.</summary>
    public static IReadOnlyList<string> WriteAll(BuildContext ctx)
    {
        var written = new List<string>();
        foreach (var weekId in PackIds(ctx))
        {
            var folder = Path.Combine(ctx.PacksDir, weekId);
            if (!Directory.Exists(folder)) continue;
            var json = Json(folder, weekId);
            var file = Path.Combine(folder, FileName);
            var tmp = file + ".tmp";
            File.WriteAllText(tmp, json);
            File.Move(tmp, file, true);
            written.Add(weekId);
            ctx.Log($"pack {weekId}: manifest of {CountFiles(json)} files");
        }
        return written;
    }

    /// <summary>The week ids of the catalogue's songs that are not built in.</summary>
    public static IEnumerable<string> PackIds(BuildContext ctx) =>
        ctx.Songs.Where(s => !s.IncludeInBuild && s.WeekId.Length > 0).Select(s => s.WeekId).Distinct().OrderBy(w => w, StringComparer.Ordinal);

    /// <summary>The manifest of a pack folder as it stands (the manifest itself and an install mark left out).</summary>
    public static string Json(string folder, string name)
    {
        var root = Path.GetFullPath(folder);
        var files = new JsonArray();
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            if (rel == FileName || rel == InstalledMark || rel == FileName + ".tmp") continue;
            // The game refuses a whole manifest over one name it cannot place safely: fail the build instead.
            if (!IsSafeRelative(rel)) throw new InvalidOperationException($"pack {name}: '{rel}' is not a name a pack may carry");
            using var s = File.OpenRead(file);
            long size = s.Length;
            var hash = Convert.ToHexStringLower(SHA256.HashData(s));
            files.Add(new JsonObject { ["path"] = rel, ["size"] = size, ["sha256"] = hash });
        }
        var o = new JsonObject { ["format"] = Format, ["name"] = name, ["files"] = files };
        return o.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>'/'-separated plain names: not rooted, no "..", no backslash, colon or control character.</summary>
    public static bool IsSafeRelative(string path)
    {
        if (path.Length == 0 || path.Length > MaxPathLength) return false;
        if (path[0] == '/' || path[0] == '~' || path[^1] == '/') return false;
        foreach (var segment in path.Split('/'))
        {
            if (segment.Trim().Length == 0 || segment.Length > MaxSegmentLength || segment.Contains("..")) return false;
            if (segment.Any(c => c == '\\' || c == ':' || c < 0x20 || c == 0x7f)) return false;
        }
        return true;
    }

    static int CountFiles(string json) => (JsonNode.Parse(json)?["files"] as JsonArray)?.Count ?? 0;
}
