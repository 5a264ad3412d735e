using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;

namespace Lumenkey.Platform;

public enum PackRequestStatus { Pending, Downloading, WaitingForWifi, Completed, Failed }

/// <summary>Error codes a pack request ends with (0: none).</summary>
public static class PackErrors
{
    public const int None = 0;
    public const int PackNotFound = 1;
    public const int RefusedName = 2;
    public const int Damaged = 3;
    public const int Network = 4;
    public const int Canceled = 5;
    public const int Disk = 6;
    public const int BadManifest = 7;
    public const int TooLarge = 8;
    /// <summary>The delivery client failed in a way it did not report itself (it threw).</summary>
    public const int ClientError = 9;
    public const int TimedOut = 100;
}

/// <summary>A loaded pack: a folder of content that the asset loader searches while it is mounted.</summary>
public sealed class AssetBundle
{
    public string Name { get; }
    public string Root { get; }
    public bool IsLoaded { get; private set; } = true;

    public AssetBundle(string name, string root) { Name = name; Root = root; }

    /// <summary>Every asset of the bundle: paths relative to its root, '/'-separated, without extension, in order.</summary>
    public string[] GetAllAssetNames()
    {
        if (!Directory.Exists(Root)) return Array.Empty<string>();
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(Root, file).Replace(Path.DirectorySeparatorChar, '/');
            if (rel == PackManifest.FileName || rel == PackStore.InstalledMark || rel.StartsWith('.')) continue;
            int dot = rel.LastIndexOf('.');
            int slash = rel.LastIndexOf('/');
            names.Add(dot > slash ? rel[..dot] : rel);
        }
        return names.ToArray();
    }

    /// <summary>
    /// One asset of this bundle by name (no extension): sprites and textures from its PNG, text from
    /// .json/.txt/.xml; other kinds through the asset loader while the bundle is mounted. None when missing.
    /// </summary>
    public T? LoadAsset<T>(string name) where T : class
    {
        if (!IsLoaded) return null;
        string? Find(params string[] exts)
        {
            foreach (var ext in exts)
            {
                var full = SafePath.Resolve(Root, name + ext);
                if (full != null && File.Exists(full)) return full;
            }
            return null;
        }
        if (typeof(T) == typeof(Sprite) || typeof(T) == typeof(Texture))
        {
            var file = Find(".png");
            if (file == null) return null;
            var tex = Texture.FromFile(file);
            if (tex == null) { PackHealth.OnLoadFailed(file); return null; }
            if (typeof(T) == typeof(Texture)) return tex as T;
            var sprite = Sprite.Create(tex);
            sprite.Name = Path.GetFileName(name);
            return sprite as T;
        }
        if (typeof(T) == typeof(TextAsset))
        {
            var file = Find(".json", ".txt", ".xml");
            if (file == null) return null;
            try { return new TextAsset(Path.GetFileName(name), File.ReadAllText(file)) { Path = name } as T; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn("Pack " + Name + ": " + name + " could not be read: " + e.Message);
                PackHealth.OnLoadFailed(file);
                return null;
            }
        }
        return Lumenkey.Engine.Assets.Mounts.Contains(Root) ? Lumenkey.Engine.Assets.Load<T>(name) : null;
    }

    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsLoaded) return;
        IsLoaded = false;
        try { Lumenkey.Engine.Assets.Unmount(Root); } catch (Exception e) { Log.Warn("Pack unmount failed: " + e.Message); }
    }
}

/// <summary>One retrieval of a pack.</summary>
public sealed class PackRequest
{
    public string PackName { get; init; } = "";
    public bool IsDone { get; internal set; }
    public int Error { get; internal set; }
    public float DownloadProgress { get; internal set; }
    public PackRequestStatus Status { get; internal set; } = PackRequestStatus.Pending;
    public AssetBundle? Bundle { get; internal set; }
    /// <summary>Bytes the pack holds (known once its manifest is read) and bytes delivered so far.</summary>
    public long TotalBytes { get; internal set; }
    public long DownloadedBytes { get; internal set; }
    internal Action? advance;
    internal Action? cancel;

    /// <summary>Moves the request on; the waiting routine calls it once a frame.</summary>
    public void Poll() => advance?.Invoke();

    /// <summary>Gives the request up: the transfer stops, its partial files are removed, it ends with <see cref="PackErrors.Canceled"/>.</summary>
    public void Cancel()
    {
        if (IsDone) return;
        cancel?.Invoke();
        if (!IsDone) Finish(PackErrors.Canceled);
    }

    internal void Finish(int error)
    {
        Error = error;
        Status = error == 0 ? PackRequestStatus.Completed : PackRequestStatus.Failed;
        IsDone = true;
    }
}

/// <summary>The app-store delivery client of week packs.</summary>
public interface IPackClient
{
    PackRequest RetrieveAssetBundle(string packName);
    void ShowConfirmationDialog(Action onAnswered);
}

/// <summary>
/// The local stand-in of the store's delivery client. A pack already delivered into the data folder
/// ("packs/&lt;weekId&gt;") is mounted at once. Otherwise it is delivered there first: from the address
/// of the setting "packsUrl" (LUMENKEY_PACKS_URL) when one is set, else from a local folder of packs
/// (the setting "packsFolder", as the content builder writes them), file by file with real progress,
/// checked against the pack's manifest, and mounted only once whole. On mobile data (the setting
/// "packsNetwork" = "mobile") a download waits for the player's consent in the confirmation dialog.
/// </summary>
public sealed class LocalPackClient : IPackClient
{
    public const int ErrorPackNotFound = PackErrors.PackNotFound;
    public const int ErrorRefusedName = PackErrors.RefusedName;

    /// <summary>The player agreed to download over mobile data (for this run).</summary>
    public bool CellularApproved { get; set; }

    public static bool OnMobileData => string.Equals(Settings.Get("packsNetwork", "LUMENKEY_PACKS_NETWORK", "wifi"), "mobile", StringComparison.OrdinalIgnoreCase);

    public static string PacksUrl => Settings.Get("packsUrl", "LUMENKEY_PACKS_URL", "").Trim();

    /// <summary>Folders a pack may be copied from, in order of preference.</summary>
    public IEnumerable<string> Candidates(string packName)
    {
        var configured = Settings.Get("packsFolder", "LUMENKEY_PACKS", "packs");
        if (Path.IsPathRooted(configured)) yield return Path.Combine(configured, packName);
        else
        {
            yield return Path.Combine(AppContext.BaseDirectory, configured, packName);
            var assetsParent = Path.GetDirectoryName(Path.GetFullPath(Folders.Assets).TrimEnd(Path.DirectorySeparatorChar));
            if (assetsParent != null) yield return Path.Combine(assetsParent, configured, packName);
            yield return Path.Combine(Directory.GetCurrentDirectory(), configured, packName);
        }
    }

    public PackRequest RetrieveAssetBundle(string packName)
    {
        var request = new PackRequest { PackName = packName };
        if (!Lumenkey.Core.PlainName.IsPlain(packName))
        {
            request.Finish(PackErrors.RefusedName);
            return request;
        }
        // The source is made even for a delivered pack: one found damaged is fetched again.
        PackSource? source = null;
        var url = PacksUrl;
        if (url.Length > 0)
        {
            if (Uri.TryCreate(url.TrimEnd('/') + "/", UriKind.Absolute, out var baseUri) && (baseUri.Scheme == Uri.UriSchemeHttp || baseUri.Scheme == Uri.UriSchemeHttps))
                source = new HttpPackSource(baseUri, packName);
            else if (!PackStore.IsInstalled(packName))
            {
                Log.Error("Pack address is not http or https: " + LogText.Outside(url));
                request.Finish(PackErrors.Network);
                return request;
            }
        }
        else
        {
            var folder = Candidates(packName).FirstOrDefault(Directory.Exists);
            if (folder != null && Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) == Path.GetFullPath(PackStore.InstalledFolder(packName)).TrimEnd(Path.DirectorySeparatorChar))
                folder = null; // the delivered folder itself is no source
            if (folder != null) source = new FolderPackSource(folder, packName);
        }
        new PackJob(this, request, source).Attach();
        return request;
    }

    CellularDataDialog? dialog;

    public void ShowConfirmationDialog(Action onAnswered)
    {
        if (dialog) dialog!.Close();
        long bytes = pendingCellularBytes;
        Log.Info("[packs] asking to download " + bytes + " bytes over mobile data");
        dialog = CellularDataDialog.Show(bytes, approved =>
        {
            if (approved) CellularApproved = true;
            Log.Info("[packs] mobile data " + (approved ? "allowed" : "declined"));
            onAnswered();
        });
    }

    internal long pendingCellularBytes;

    internal void CloseDialog()
    {
        if (dialog) dialog!.Close();
        dialog = null;
    }
}
