using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Core;
using Lumenkey.Gameplay;
using Lumenkey.Platform;

namespace Lumenkey.Services;

/// <summary>
/// One of the game's own promotion slots. Its picture, background, caption and link come from the
/// backend's banner data, asked for once a run by the first slot that starts; every slot made
/// later applies the same data. A slot without data stays hidden; with no data at all every slot
/// keeps its authored look.
/// </summary>
public class BannerAds : Behaviour
{
    public const string HomeFullscreenId = "home-fullscreen";
    public const string ResultPrefix = "result-";

    /// <summary>Shown when the slot has data, hidden when it has none.</summary>
    public Entity? gShow;
    public string id = "";
    public string url = "";
    public Image? image;
    public Image? imageBg;
    public Text? text;
    public bool isLoadFromServer;
    public bool isApplied;
    public string gameId = "";

    /// <summary>The banner data of this run; none until it has arrived.</summary>
    public static List<BannerData>? listBanner;
    /// <summary>Entries shown as extra weeks in the story selector.</summary>
    public static List<BannerData> listWeekBanner = new();
    public static bool requestSent;
    public static bool homeFullscreenShown;

    /// <summary>Set once the lookup ran (whether or not an entry matched).</summary>
    bool lookedUp;

    internal static void ResetStatic()
    {
        listBanner = null;
        listWeekBanner = new();
        requestSent = false;
        homeFullscreenShown = false;
    }

    public static string AppGameId => GameConfig.PACKAGE_ID + ".Android";

    protected override void OnStart()
    {
        gameId = AppGameId;
        if (!isLoadFromServer || GameConfig.IS_SHOW_ADS_BANNER_AREA <= 0) return;
        if (!requestSent)
        {
            // Set even when the backend is off: one request a run, made by the first slot.
            requestSent = true;
            GSHelper.Instance?.RQGetAdsData(gameId, id, OnBannerData);
        }
    }

    /// <summary>The reply of the one request: keeps the list and rebuilds the week banners.</summary>
    public static void OnBannerData(BannerDataList? data)
    {
        if (data?.list != null) listBanner = data.list;
        if (listBanner == null) return;
        var ownWeeks = new HashSet<string>(LevelController.ins?.GetListWeekName() ?? new List<string>(), StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var weeks = new List<BannerData>();
        foreach (var b in listBanner)
        {
            if (b == null || string.IsNullOrEmpty(b.week)) continue;
            if (!b.gameId.ToLowerInvariant().Contains("android", StringComparison.Ordinal)) continue;
            if (ownWeeks.Contains(b.week)) continue;
            if (!seen.Add(b.week)) continue;
            weeks.Add(b);
        }
        listWeekBanner = weeks;
        LevelController.WeekBannerCount = () => listWeekBanner.Count;
    }

    protected override void OnUpdate()
    {
        // A slot filled by hand (the week selector's week banners) keeps what it was given.
        if (lookedUp || isApplied || listBanner == null) return;
        lookedUp = true;
        if (string.IsNullOrEmpty(gameId)) gameId = AppGameId;
        if (listBanner.Count == 0) return;
        var entry = FindEntry(listBanner, gameId, id);
        if (entry == null)
        {
            gShow?.SetActive(false);
            return;
        }
        if (id == HomeFullscreenId)
        {
            if (homeFullscreenShown) return;
            AdsManager.ins?.hideBannerView(true);
            homeFullscreenShown = true;
        }
        gShow?.SetActive(true);
        SetData(entry);
    }

    /// <summary>
    /// The slot's entry: this game's own entry for the slot, else a week entry whose "result-" slot
    /// this is (letter case ignored), else the platform-wide entry for the slot.
    /// </summary>
    public static BannerData? FindEntry(IReadOnlyList<BannerData> list, string gameId, string slotId)
    {
        foreach (var b in list)
            if (b != null && b.gameId == gameId && b.adsId == slotId) return b;
        foreach (var b in list)
            if (b != null && b.week.Length > 0 && string.Equals(ResultPrefix + b.week, slotId, StringComparison.OrdinalIgnoreCase)) return b;
        foreach (var b in list)
            if (b != null && b.gameId == "Android" && b.adsId == slotId) return b;
        return null;
    }

    /// <summary>The folder of the data folder that keeps the banners' pictures.</summary>
    public const string PictureFolder = "image";

    /// <summary>Where the picture named <paramref name="name"/> is kept: a file name of letters, digits, '-', '_' and '.'.</summary>
    public static string PicturePath(string name)
    {
        var sb = new System.Text.StringBuilder();
        foreach (char c in name ?? "")
            sb.Append(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_' || c == '.' ? c : '_');
        var safe = sb.ToString().Trim('.');
        return PictureFolder + "/" + (safe.Length == 0 ? "_" : safe);
    }

    /// <summary>
    /// Fetches a picture (PNG, GIF, JPEG, ... as the image downloader reads them) into the picture
    /// folder and shows it; a picture that fails leaves the authored one.
    /// </summary>
    void DownloadPicture(string url, string name, Action<Sprite> show)
    {
        string path = PicturePath(name);
        ImageDownloader.download(url, path, ImageDownloader.KindImage, ok =>
        {
            if (!ok || !this) return;
            var sprite = ImageDownloader.loadSprite(path);
            if (sprite != null) show(sprite);
        }, true);
    }

    /// <summary>Fills the slot from an entry (also used by the week selector for week banners).</summary>
    public void SetData(BannerData data)
    {
        url = data.url ?? "";
        if (!string.IsNullOrEmpty(data.imageUrl) && IsActiveAndEnabled)
            DownloadPicture(data.imageUrl, id, sprite =>
            {
                if (image != null) image.Sprite = sprite;
            });
        if (!string.IsNullOrEmpty(data.bgUrl) && IsActiveAndEnabled)
            DownloadPicture(data.bgUrl, id + "bg", sprite =>
            {
                if (imageBg == null) return;
                imageBg.Sprite = sprite;
                imageBg.Entity.SetActive(true);
            });
        if (text != null) text.Content = data.text ?? "";
        isApplied = true;
    }

    public void OnClick()
    {
        if (DesktopBrowser.IsWebAddress(url)) PlatformServices.Browser.OpenUrl(url);
        else Log.Warn("Banner " + LogText.Outside(id) + " has no address to open");
        PlatformServices.Analytics.NewDesignEvent("BannerAds:Click-" + id);
    }

    public void Close()
    {
        if (id == HomeFullscreenId && isApplied) AdsManager.ins?.showBannerView();
    }
}
