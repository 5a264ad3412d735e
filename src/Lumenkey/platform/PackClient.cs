using Lumenkey.Engine;

namespace Lumenkey.Platform;

public enum PackStatus { Pending, Downloading, WaitingForWifi, Completed, Failed }

/// <summary>A loaded pack: a folder of content that the asset loader searches while it is mounted.</summary>
public sealed class AssetBundle
{
    public string Name { get; }
    public string Root { get; }
    public bool IsLoaded { get; private set; } = true;

    public AssetBundle(string name, string root) { Name = name; Root = root; }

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
    public PackStatus Status { get; internal set; } = PackStatus.Pending;
    public AssetBundle? Bundle { get; internal set; }
    internal Action? advance;
    /// <summary>Moves the request on; the waiting routine calls it once a frame.</summary>
    public void Poll() => advance?.Invoke();
}

/// <summary>The app-store delivery client of week packs.</summary>
public interface IPackClient
{
    PackRequest RetrieveAssetBundle(string packName);
    void ShowConfirmationDialog(Action onAnswered);
}

/// <summary>
/// Serves week packs from local folders (packs/&lt;weekId&gt;, as the content builder writes them):
/// a found folder is mounted over the built-in assets. Every built-in song needs no pack at all.
/// </summary>
public sealed class LocalPackClient : IPackClient
{
    public const int ErrorPackNotFound = 1;
    public const int ErrorRefusedName = 2;

    public IEnumerable<string> Candidates(string packName)
    {
        var configured = Settings.Get("packsFolder", "LUMENKEY_PACKS", "packs");
        if (Path.IsPathRooted(configured)) yield return Path.Combine(configured, packName);
        yield return Path.Combine(Folders.Data, "packs", packName);
        yield return Path.Combine(AppContext.BaseDirectory, configured, packName);
        var assetsParent = Path.GetDirectoryName(Path.GetFullPath(Folders.Assets).TrimEnd(Path.DirectorySeparatorChar));
        if (assetsParent != null) yield return Path.Combine(assetsParent, configured, packName);
        yield return Path.Combine(Directory.GetCurrentDirectory(), configured, packName);
    }

    public PackRequest RetrieveAssetBundle(string packName)
    {
        var request = new PackRequest { PackName = packName };
        if (!Lumenkey.Core.PlainName.IsPlain(packName))
        {
            request.Error = ErrorRefusedName;
            request.Status = PackStatus.Failed;
            request.IsDone = true;
            return request;
        }
        string? folder = Candidates(packName).FirstOrDefault(Directory.Exists);
        int step = 0;
        request.Status = PackStatus.Downloading;
        request.advance = () =>
        {
            if (request.IsDone) return;
            step++;
            request.DownloadProgress = Math.Min(1f, step / 4f);
            if (step < 4) return;
            if (folder == null)
            {
                request.Error = ErrorPackNotFound;
                request.Status = PackStatus.Failed;
            }
            else
            {
                Lumenkey.Engine.Assets.Mount(folder);
                request.Bundle = new AssetBundle(packName, folder);
                request.Status = PackStatus.Completed;
            }
            request.IsDone = true;
        };
        return request;
    }

    public void ShowConfirmationDialog(Action onAnswered)
    {
        Log.Info("[packs] the mobile-data confirmation would show now");
        onAnswered();
    }
}
