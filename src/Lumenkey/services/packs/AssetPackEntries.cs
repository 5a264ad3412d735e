/*
 * Shows asset packs as list entries and moves each entry through its download states.
 * AssetPackListController clones an entry from a template and binds it to a GameAssetPack, which
 * answers whether the pack is downloaded or downloading. The entry's Refresh, run at binding and
 * again on every update, polls those answers and changes packStatus, while button presses go
 * through StartDownload. The base GameAssetPack reports itself as downloaded, so an entry bound to
 * it goes from pending straight to ready; the other states need a subclass that answers
 * differently.
 */
using System.Globalization;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.UI;

namespace Lumenkey.Services;

public enum PackStatus
{
    PACKSTATUS_PENDING = 0,
    PACKSTATUS_NEEDS_DOWNLOAD = 1,
    PACKSTATUS_NEEDS_PERMISSION = 2,
    PACKSTATUS_DOWNLOADING = 3,
    PACKSTATUS_READY = 4,
    PACKSTATUS_ERROR = 5,
}

/// <summary>A bar with a percentage label and, when known, the total size in MB.</summary>
public class ProgressBar : Behaviour
{
    int totalMb;
    /// <summary>
    /// A fraction, not a percentage: 1 stands for 100%. Label does the multiplying.
    /// </summary>
    float percent;

    public int TotalDownloadSizeInMB { get => totalMb; set { totalMb = value; Refresh(); } }
    /// <summary>
    /// NaN and infinity become 0, so neither reaches the slider or the label; finite values are not
    /// clamped here.
    /// </summary>
    public float PercentComplete { get => percent; set { percent = float.IsFinite(value) ? value : 0f; Refresh(); } }
    public Slider? slider;
    public Text? percentLabel;

    protected override void OnStart()
    {
        // Written to the field directly because the PercentComplete setter on the next line
        // refreshes both values at once.
        totalMb = 0;
        PercentComplete = 0f;
    }

    /// <summary>
    /// A size of 0 means unknown and is left out: 0.256 with 12 gives "25.6% - 12MB", and with 0
    /// gives "25.6%".
    /// </summary>
    public static string Label(float percentComplete, int totalMb)
    {
        var p = (percentComplete * 100f).ToString("0.0", CultureInfo.InvariantCulture);
        return totalMb != 0
            ? string.Format(CultureInfo.InvariantCulture, "{0}% - {1}MB", p, totalMb)
            : string.Format(CultureInfo.InvariantCulture, "{0}%", p);
    }

    void Refresh()
    {
        if (slider != null) slider.Value = percent;
        if (percentLabel != null) percentLabel.Content = Label(percent, totalMb);
    }
}

/// <summary>
/// Stands for one pack on an entry. In this application every pack counts as downloaded already:
/// nothing is ever fetched through it.
/// </summary>
public class GameAssetPack : Behaviour
{
    public string AssetPackName { get; private set; } = "";
    public long AssetPackSize { get; set; }
    public bool IsSingleAssetBundlePack { get; private set; }
    public bool IsAssetPackSizeValid { get; set; }
    public bool IsCellularConfirmationActive { get; set; }
    public bool DidApproveCellularData { get; set; }

    public void InitializeAssetPack(string name, bool isSingleAssetBundlePack)
    {
        AssetPackName = name;
        IsSingleAssetBundlePack = isSingleAssetBundlePack;
    }

    /// <summary>
    /// The virtual members are the points a subclass overrides to drive an entry through a real
    /// download; these defaults lead Refresh directly to SetReady.
    /// </summary>
    public virtual bool IsDownloaded() => true;
    public virtual bool IsDownloadActive() => false;
    public virtual int GetError() => 0;
    public virtual void StartDownload() { }
    public virtual void RequestCellularDataDownload() { }
}

/// <summary>One pack's entry: its name, status, size and a download button.</summary>
public class AssetPackInfoController : Behaviour
{
    public Text? assetPackNameLabel;
    public Text? assetPackStatusLabel;
    public Text? assetPackDownloadLabel;
    public Button? assetPackDownloadButton;
    public ProgressBar? assetPackProgressBar;
    [NotCopied] public GameAssetManager? gameAssetManager;
    /// <summary>
    /// Set by SetAssetPack; until then Refresh and StartDownload return without doing anything.
    /// </summary>
    [NotCopied] public GameAssetPack? gameAssetPack;
    public PackStatus packStatus;
    /// <summary>
    /// True between a renewed request for mobile data and its answer. It blocks further requests
    /// and tells Refresh to watch for the result.
    /// </summary>
    public bool cellularRetryPending;

    protected override void OnCreate()
    {
        packStatus = PackStatus.PACKSTATUS_PENDING;
        gameAssetManager = GameAssetManager.Find();
        cellularRetryPending = false;
        assetPackDownloadButton?.OnClick.AddListener(StartDownload);
    }

    /// <summary>Binds the entry to a pack (the pack component is added to this object) and shows it.</summary>
    public void SetAssetPack(string name, bool isSingleAssetBundlePack) => SetAssetPack<GameAssetPack>(name, isSingleAssetBundlePack);

    /// <summary>
    /// Call it once per entry: each call adds another pack component and leaves packStatus as it
    /// was. The pack is initialized before it is stored, so Refresh never sees it without its name.
    /// </summary>
    public T SetAssetPack<T>(string name, bool isSingleAssetBundlePack) where T : GameAssetPack, new()
    {
        var pack = Entity.AddComponent<T>();
        pack.InitializeAssetPack(name, isSingleAssetBundlePack);
        gameAssetPack = pack;
        if (assetPackNameLabel != null) assetPackNameLabel.Content = name;
        if (assetPackStatusLabel != null) assetPackStatusLabel.Content = "Pending";
        // Takes effect at once, so a pack that is already downloaded replaces "Pending" with
        // "Ready" within this call.
        Refresh();
        return pack;
    }

    protected override void OnUpdate() => Refresh();

    public void Refresh()
    {
        var pack = gameAssetPack;
        if (pack == null) return;
        if (packStatus == PackStatus.PACKSTATUS_NEEDS_PERMISSION)
        {
            // The answer is read only once the confirmation is no longer active. The flag is
            // cleared first so that one answer is handled once.
            if (cellularRetryPending && !pack.IsCellularConfirmationActive)
            {
                cellularRetryPending = false;
                PermissionResult(pack.DidApproveCellularData);
            }
            return;
        }
        // A running download leaves the status and labels untouched.
        if (pack.IsDownloadActive()) return;
        if (pack.IsDownloaded())
        {
            // Refresh runs on every update, so the test keeps the labels from being rewritten each
            // time.
            if (packStatus != PackStatus.PACKSTATUS_READY) SetReady();
        }
        else if (packStatus == PackStatus.PACKSTATUS_PENDING) ShowNeedsDownload();
    }

    /// <summary>
    /// 1572864 bytes give "Download 1.5 MB" and 2097152 give "Download 2 MB", since the format
    /// drops a zero decimal.
    /// </summary>
    public static string DownloadLabel(long bytes)
        => string.Format(CultureInfo.InvariantCulture, "Download {0:0.#} MB", bytes / 1048576f);

    void ShowNeedsDownload()
    {
        var pack = gameAssetPack;
        // While the size is not valid the status stays pending, so each later Refresh tries again
        // until the size is known.
        if (pack == null || !pack.IsAssetPackSizeValid) return;
        if (assetPackStatusLabel != null) assetPackStatusLabel.Content = "Needs Download";
        packStatus = PackStatus.PACKSTATUS_NEEDS_DOWNLOAD;
        float mb = pack.AssetPackSize / 1048576f;
        // The cast cuts the fraction off: 1572864 bytes count as 1 here, while the download label
        // shows 1.5.
        if (assetPackProgressBar != null) assetPackProgressBar.TotalDownloadSizeInMB = (int)mb;
        if (assetPackDownloadLabel != null) assetPackDownloadLabel.Content = DownloadLabel(pack.AssetPackSize);
        Show(assetPackDownloadButton, true);
        Show(assetPackProgressBar, false);
    }

    void ShowDownloading()
    {
        if (assetPackStatusLabel != null) assetPackStatusLabel.Content = "Downloading";
        if (assetPackProgressBar != null) assetPackProgressBar.PercentComplete = 0f;
        Show(assetPackDownloadButton, false);
        Show(assetPackProgressBar, true);
    }

    /// <summary>
    /// Acts in two states only: it starts a download that is needed, or asks again for permission
    /// when no request is pending. Presses in other states do nothing.
    /// </summary>
    public void StartDownload()
    {
        var pack = gameAssetPack;
        if (pack == null) return;
        if (packStatus == PackStatus.PACKSTATUS_NEEDS_DOWNLOAD)
        {
            packStatus = PackStatus.PACKSTATUS_DOWNLOADING;
            pack.StartDownload();
            ShowDownloading();
        }
        else if (packStatus == PackStatus.PACKSTATUS_NEEDS_PERMISSION && !cellularRetryPending)
        {
            Log.Info("Cellular data request retry");
            cellularRetryPending = true;
            pack.RequestCellularDataDownload();
        }
    }

    public void PermissionResult(bool approved)
    {
        if (approved)
        {
            packStatus = PackStatus.PACKSTATUS_DOWNLOADING;
            ShowDownloading();
        }
        else
        {
            ShowNeedsDownload();
            // Must follow ShowNeedsDownload, which can set the status to needs-download. In this
            // order the button is offered again, but the next press asks for permission instead of
            // starting the download.
            packStatus = PackStatus.PACKSTATUS_NEEDS_PERMISSION;
        }
    }

    public void SetReady()
    {
        packStatus = PackStatus.PACKSTATUS_READY;
        if (assetPackStatusLabel != null) assetPackStatusLabel.Content = "Ready";
        Show(assetPackDownloadButton, false);
        Show(assetPackProgressBar, false);
    }

    /// <summary>
    /// Accepts null so that an entry may leave out its button or progress bar.
    /// </summary>
    static void Show(Component? c, bool on)
    {
        if (c != null) c.Entity.SetActive(on);
    }
}

/// <summary>The holder of the pack entries; the scene adds entries, one per pack.</summary>
public class AssetPackListController : Behaviour
{
    public AssetPackInfoController? assetPackInfoTemplate;
    public Transform? assetPackListContent;
    [NotCopied] public GameAssetManager? gameAssetManager;

    protected override void OnCreate() => gameAssetManager = GameAssetManager.Find();

    /// <summary>A new entry for a pack under the content, made from the template.</summary>
    public AssetPackInfoController? AddAssetPack(string name, bool isSingleAssetBundlePack)
    {
        // Without a template there is nothing to clone, so callers must expect null.
        if (assetPackInfoTemplate == null) return null;
        var e = Instantiate(assetPackInfoTemplate.Entity, assetPackListContent);
        e.SetActive(true);
        // The template is itself an AssetPackInfoController, so its clone carries that component.
        var entry = e.GetComponent<AssetPackInfoController>()!;
        entry.SetAssetPack(name, isSingleAssetBundlePack);
        return entry;
    }
}
