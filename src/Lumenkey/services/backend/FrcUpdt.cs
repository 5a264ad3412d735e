using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.UI;
using Lumenkey.Core;
using Lumenkey.Menus;
using Lumenkey.Platform;

namespace Lumenkey.Services;

/// <summary>
/// The forced update check: when the backend's banner data holds an entry for this game in the
/// slot "FrcUpdt", a black screen that cannot be closed asks for the new version and opens the
/// entry's address on every tap.
/// </summary>
public class FrcUpdt : Behaviour
{
    public const string SlotId = "FrcUpdt";
    public const string Message = "Please download new version!!!";
    public const int OverlaySortingOrder = 100;

    static FrcUpdt? current;
    /// <summary>The instance that made the check; a destroyed one counts as none.</summary>
    public static FrcUpdt? Current => current ? current : null;

    /// <summary>The last banner list received by this check.</summary>
    public static List<BannerData>? listBanner;

    public string gameId = "";
    public string adsId = SlotId;
    public ServiceStage stage = ServiceStage.LIVE;
    public string api_key = "";
    public string credential = "";
    [NotCopied] public string credential_secret = "";
    public string backupServerUrl = "";

    /// <summary>The entry shown, once the notice is up.</summary>
    public BannerData? shown;
    public Button? panelButton;

    /// <summary>
    /// True for a check made on the way out of a run: it outlives the scene change that follows (so its
    /// answer is not lost with the run's scene) and goes away by itself when no notice is to be shown.
    /// </summary>
    public bool outliveScene;

    internal static void ResetStatic() { current = null; listBanner = null; }

    /// <summary>A check that survives the scene change that follows it (after a finished song).</summary>
    public static FrcUpdt StartAcrossScenes()
    {
        var e = new Entity("FrcUpdt");
        e.SetActive(false);
        var check = e.AddComponent<FrcUpdt>();
        check.outliveScene = true;
        e.SetActive(true);
        return check;
    }

    protected override void OnCreate()
    {
        if (GameConfig.IS_CALL_API <= 0 || Current != null) return;
        current = this;
        if (outliveScene) Entity.KeepAcrossScenes();
        gameId = GameConfig.PACKAGE_ID + ".Android";
        var settings = BackendEndpoint.FromSettings();
        if (api_key.Length == 0) api_key = settings.api_key;
        if (credential.Length == 0) credential = settings.credential;
        if (credential_secret.Length == 0) credential_secret = settings.credential_secret;
        if (backupServerUrl.Length == 0) backupServerUrl = settings.backupServerUrl;
        var endpoint = new BackendEndpoint
        {
            stage = ServiceStage.LIVE, api_key = api_key, credential = credential, credential_secret = credential_secret,
            backupServerUrl = backupServerUrl, domain = settings.domain, baseUrl = settings.baseUrl, timeoutSeconds = settings.timeoutSeconds,
        };
        string body = GSHelper.Instance?.BannerRequestBody(gameId, adsId)
            ?? new System.Text.Json.Nodes.JsonObject { ["get_banner_ads"] = true, ["gameId"] = gameId, ["adsId"] = adsId }.ToJsonString();
        // The backup file is named, but this check never goes to the backup server.
        StartRoutine(GSRestAPI.Call(endpoint, body, OnReply, EndWithoutNotice, GSHelper.BackupFileName, useBackup: false));
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(current, this)) current = null;
    }

    void OnReply(string text)
    {
        if (BannerDataList.IsEmptyReply(text)) { EndWithoutNotice(); return; }
        var parsed = BannerDataList.Parse(text);
        if (parsed?.list != null) listBanner = parsed.list;
        if (!this || !IsActiveAndEnabled) return;
        var entry = listBanner?.FirstOrDefault(b => b.gameId == gameId && b.adsId == SlotId);
        if (entry == null) { EndWithoutNotice(); return; }
        SetData(entry);
    }

    /// <summary>A check kept across scenes goes once it knows there is nothing to show.</summary>
    void EndWithoutNotice()
    {
        if (outliveScene && this && shown == null) Destroy(Entity);
    }

    /// <summary>Covers the whole screen with the notice; it stays until the application ends.</summary>
    public void SetData(BannerData entry)
    {
        if (shown != null) return;
        shown = entry;
        Log.Info("Force update " + LogText.Outside(entry.ToString(), GSHelper.ReplyLogChars));
        // The notice stays until the application ends, whatever scene comes next.
        if (Transform.Parent == null) Entity.KeepAcrossScenes();
        Transform root;
        if (RectTransform != null)
        {
            var canvas = Entity.GetComponent<Canvas>() ?? Entity.AddComponent<Canvas>();
            canvas.RenderMode = RenderMode.ScreenSpace;
            canvas.SortingOrder = OverlaySortingOrder;
            var scaler = Entity.GetComponent<CanvasScaler>() ?? Entity.AddComponent<CanvasScaler>();
            scaler.ReferenceResolution = new Vector2(720, 1280);
            scaler.Match = 0f;
            root = Transform;
        }
        else root = UiFactory.CreateCanvas("FrcUpdtCanvas", OverlaySortingOrder, Transform).Transform;

        var panel = new Entity("Panel", root, rect: true);
        UiFactory.Place(panel.RectTransform!, new Vector2(0.5f, 0.5f), new Vector2(2000, 2000), Vector2.Zero);
        var image = panel.AddComponent<Image>();
        image.Color = Color.Black;
        image.RaycastTarget = true;
        panelButton = panel.AddComponent<Button>();
        panelButton.OnClick.AddListener(OnPanelClick);
        // The notice is forced: back leaves it up.
        BackTarget.Panel(panel, holdsOpen: true);

        var label = UiFactory.CreateText("Text", panel.Transform, Message, 40, Color.White);
        UiFactory.Place(label.RectTransform!, new Vector2(0.5f, 0.5f), new Vector2(500, 100), Vector2.Zero);
        label.BestFit = true;
        label.Font = Font.Default;
        label.RaycastTarget = false;
    }

    public void OnPanelClick()
    {
        if (shown == null) return;
        PlatformServices.Browser.OpenUrl(shown.url);
        PlatformServices.Analytics.NewDesignEvent("BannerAds:Click-" + shown.adsId);
    }
}
