using System.Text;

namespace Lumenkey.Engine;

/// <summary>The loaded text of a .json, .txt or .xml resource.</summary>
public sealed class TextAsset
{
    public string Name = "";
    public string Text = "";
    /// <summary>The resource path it was loaded from ("" when made in code).</summary>
    public string Path = "";
    public TextAsset() { }
    public TextAsset(string name, string text) { Name = name; Text = text; }
    public override string ToString() => Text;
}

/// <summary>An asynchronous resource load; <see cref="Asset"/> is set when done (null when missing).</summary>
public sealed class AssetRequest<T> : AsyncOp where T : class
{
    internal readonly string AssetPath;
    public T? Asset { get; private set; }
    internal AssetRequest(string path) => AssetPath = path;
    internal void Complete(T? asset)
    {
        Asset = asset;
        Finish(asset is null ? $"missing: {AssetPath}" : null);
    }
}

/// <summary>
/// Resources by path: relative to assets/ (mounted pack roots are searched first, the last mounted
/// first), with '/', without extension; the loader of the asked type tries its extensions in order.
/// A "#name" suffix (a sprite in an atlas) is passed to the loader and not used to find the file.
/// Paths that are rooted, hold "..", use backslashes, or would leave their folder are refused.
/// A missing or refused resource yields null and one log line. Loaded resources are cached per type
/// and path for the scene that loaded them: a scene load empties the cache, and what the new scene
/// asks for again is handed back as the same object while something (a kept object) still uses it,
/// else loaded afresh. So a picture only an old scene used can be freed. A mount change or
/// <see cref="ClearCache"/> forgets everything.
/// </summary>
public static class Assets
{
    private sealed record Loader(string[] Extensions, Func<string, string, object?> Load);

    private static readonly Dictionary<Type, Loader> Loaders = new();
    private static readonly List<string> MountRoots = new();
    private static readonly Dictionary<(Type, string), object> Cache = new();
    /// <summary>What earlier scenes loaded, while it is still alive somewhere.</summary>
    private static readonly Dictionary<(Type, string), WeakReference<object>> Earlier = new();
    private static readonly List<Action> Pending = new();
    private static readonly object Gate = new();

    static Assets()
    {
        RegisterLoader(new[] { ".json", ".txt", ".xml" }, (full, path) =>
            new TextAsset(LastSegment(path), File.ReadAllText(full, Encoding.UTF8)) { Path = path });
        RegisterLoader(new[] { ".json" }, (full, path) => Template.Parse(File.ReadAllText(full, Encoding.UTF8), LastSegment(path), path));
    }

    /// <summary>Adds (or replaces) the loader of a resource type. Drawing/, Audio/ and Animation/ register theirs.</summary>
    public static void RegisterLoader<T>(string[] extensions, Func<string, string, T?> load) where T : class
    {
        ArgumentNullException.ThrowIfNull(extensions);
        ArgumentNullException.ThrowIfNull(load);
        lock (Gate)
        {
            Loaders[typeof(T)] = new Loader(extensions.ToArray(), (f, p) => load(f, p));
            ForgetAll();
        }
    }

    public static bool HasLoader(Type t) { lock (Gate) return Loaders.ContainsKey(t); }

    public static IReadOnlyList<string> Mounts { get { lock (Gate) return MountRoots.ToArray(); } }

    /// <summary>
    /// Raised with the full path of a file that was found but could not be read or made into its
    /// asset (a damaged download, for one). Runs on the loading thread; listeners must not throw.
    /// </summary>
    public static event Action<string>? LoadFailed;

    static void ReportFailure(string file)
    {
        try { LoadFailed?.Invoke(file); }
        catch (Exception e) { Log.Warn($"Assets: a load-failure listener failed: {e.Message}"); }
    }

    /// <summary>Adds a folder laid out like assets/ (a downloaded pack); it is searched before assets/.</summary>
    public static void Mount(string root)
    {
        if (string.IsNullOrWhiteSpace(root)) return;
        var full = Path.GetFullPath(root);
        if (!Directory.Exists(full)) { Log.Warn($"Assets: mount {full} does not exist"); }
        lock (Gate)
        {
            MountRoots.RemoveAll(r => r == full);
            MountRoots.Insert(0, full);
            ForgetAll();
        }
    }

    public static void Unmount(string root)
    {
        if (string.IsNullOrWhiteSpace(root)) return;
        var full = Path.GetFullPath(root);
        lock (Gate)
        {
            MountRoots.RemoveAll(r => r == full);
            ForgetAll();
        }
    }

    public static void ClearCache() { lock (Gate) ForgetAll(); }

    private static void ForgetAll() { Cache.Clear(); Earlier.Clear(); }

    /// <summary>A scene is about to be built: what the last one loaded is held only while in use.</summary>
    internal static void BeginScene() => HoldOnlyWhatIsUsed();

    /// <summary>
    /// What was loaded so far is held only while something uses it (and handed back as the same
    /// object while it is); for a scene that drops a big part of itself without a scene load.
    /// </summary>
    internal static void HoldOnlyWhatIsUsed()
    {
        lock (Gate)
        {
            foreach (var key in Earlier.Keys.ToArray())
                if (!Earlier[key].TryGetTarget(out _)) Earlier.Remove(key);
            foreach (var (key, value) in Cache) Earlier[key] = new WeakReference<object>(value);
            Cache.Clear();
        }
    }

    internal static void Reset()
    {
        lock (Gate)
        {
            MountRoots.Clear();
            ForgetAll();
            Pending.Clear();
            _pendingCount = 0;
        }
    }

    public static T? Load<T>(string path) where T : class => Load(typeof(T), path) as T;

    public static object? Load(Type type, string path)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsPathAllowed(path, out var why))
        {
            Log.Error($"Assets: path \"{path}\" refused ({why})");
            return null;
        }
        Loader? loader;
        lock (Gate)
        {
            if (Cache.TryGetValue((type, path), out var hit)) return hit;
            if (Earlier.TryGetValue((type, path), out var earlier) && earlier.TryGetTarget(out var still))
            {
                Cache[(type, path)] = still;
                return still;
            }
            Loaders.TryGetValue(type, out loader);
        }
        if (loader is null)
        {
            Log.Error($"Assets: no loader for {type.Name} (\"{path}\")");
            return null;
        }
        var file = Find(path, loader.Extensions);
        if (file is null)
        {
            Log.Warn($"Assets: {type.Name} \"{path}\" not found");
            return null;
        }
        object? asset;
        try { asset = loader.Load(file, path); }
        catch (Exception e)
        {
            Log.Error($"Assets: {type.Name} \"{path}\" could not be read from {file}: {e.GetBaseException().Message}");
            ReportFailure(file);
            return null;
        }
        if (asset is null) { Log.Warn($"Assets: {type.Name} \"{path}\" could not be made from {file}"); ReportFailure(file); return null; }
        lock (Gate) Cache[(type, path)] = asset;
        return asset;
    }

    /// <summary>Loads on the next frame; the request reports progress and completes with the asset (or null).</summary>
    public static AssetRequest<T> LoadAsync<T>(string path) where T : class
    {
        var req = new AssetRequest<T>(path);
        lock (Gate) { Pending.Add(() => req.Complete(Load<T>(path))); _pendingCount = Pending.Count; }
        req.SetProgress(0.1f);
        return req;
    }

    private static volatile int _pendingCount;

    internal static void TickAsync()
    {
        if (_pendingCount == 0) return;
        Action[] batch;
        lock (Gate)
        {
            batch = Pending.ToArray();
            Pending.Clear();
            _pendingCount = 0;
        }
        foreach (var a in batch)
        {
            try { a(); } catch (Exception e) { Log.Exception(e, "asynchronous load"); }
        }
    }

    /// <summary>True when a resource of this type exists at the path (nothing is logged).</summary>
    public static bool Exists<T>(string path) where T : class
    {
        if (!IsPathAllowed(path, out _)) return false;
        Loader? loader;
        lock (Gate) Loaders.TryGetValue(typeof(T), out loader);
        return loader is not null && Find(path, loader.Extensions) is not null;
    }

    /// <summary>
    /// The full path of a file (extension included) in a mounted root or assets/, for content read as
    /// plain files such as "MusicData/song.json". Null (and a log line) when refused or missing.
    /// </summary>
    public static string? ResolveFile(string relativePath)
    {
        if (!IsPathAllowed(relativePath, out var why) || relativePath.Contains('#'))
        {
            Log.Error($"Assets: path \"{relativePath}\" refused ({why ?? "holds '#'"})");
            return null;
        }
        var f = Find(relativePath, new[] { "" });
        if (f is null) Log.Warn($"Assets: file \"{relativePath}\" not found");
        return f;
    }

    /// <summary>Checks a resource path: relative, forward slashes, no "..", no drive, no control characters.</summary>
    public static bool IsPathAllowed(string? path, out string? reason)
    {
        reason = null;
        if (string.IsNullOrWhiteSpace(path)) { reason = "empty"; return false; }
        if (path.Contains('\\')) { reason = "holds a backslash"; return false; }
        if (path.Contains("..")) { reason = "holds \"..\""; return false; }
        if (path.StartsWith('/') || path.StartsWith('~') || Path.IsPathRooted(path)) { reason = "rooted"; return false; }
        if (path.Contains(':')) { reason = "holds a drive or scheme"; return false; }
        foreach (var ch in path)
            if (char.IsControl(ch)) { reason = "holds a control character"; return false; }
        return true;
    }

    private static string? Find(string path, string[] extensions)
    {
        int hash = path.IndexOf('#');
        var basePath = hash >= 0 ? path[..hash] : path;
        if (basePath.Length == 0) return null;
        string[] roots;
        lock (Gate) roots = MountRoots.Append(Folders.Assets).ToArray();
        foreach (var root in roots)
        {
            var rootFull = Path.GetFullPath(root).TrimEnd('/') + "/";
            foreach (var ext in extensions)
            {
                var full = Path.GetFullPath(Path.Combine(rootFull, basePath + ext));
                if (!full.StartsWith(rootFull, StringComparison.Ordinal)) continue;
                if (!File.Exists(full)) continue;
                if (!StaysInside(full, rootFull)) { Log.Error($"Assets: \"{path}\" leads out of {rootFull}; refused"); return null; }
                return full;
            }
        }
        return null;
    }

    /// <summary>A file reached through a link must still lie inside the root.</summary>
    private static bool StaysInside(string full, string rootFull)
    {
        try
        {
            var info = new FileInfo(full);
            var target = info.LinkTarget is not null ? info.ResolveLinkTarget(true)?.FullName : null;
            if (target is null)
            {
                // A linked folder on the way is caught by resolving each parent below the root.
                for (var dir = info.Directory; dir is not null && dir.FullName.Length + 1 > rootFull.Length; dir = dir.Parent)
                {
                    if (dir.LinkTarget is null) continue;
                    var dt = dir.ResolveLinkTarget(true)?.FullName;
                    if (dt is null || !(dt.TrimEnd('/') + "/").StartsWith(rootFull, StringComparison.Ordinal)) return false;
                }
                return true;
            }
            return Path.GetFullPath(target).StartsWith(rootFull, StringComparison.Ordinal);
        }
        catch (IOException) { return false; }
    }

    private static string LastSegment(string path)
    {
        int hash = path.IndexOf('#');
        if (hash >= 0) return path[(hash + 1)..];
        int slash = path.LastIndexOf('/');
        return slash >= 0 ? path[(slash + 1)..] : path;
    }
}
