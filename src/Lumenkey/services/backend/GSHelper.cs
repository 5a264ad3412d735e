using System.Text.Json.Nodes;
using Lumenkey.Engine;
using Lumenkey.Core;

namespace Lumenkey.Services;

/// <summary>Builds the backend requests and reads their replies.</summary>
public class GSHelper : Singleton<GSHelper>
{
    public const string BackupFileName = "ads_master.json";

    /// <summary>How much of a reply goes to the log (the reply itself may be megabytes).</summary>
    public const int ReplyLogChars = 500;

    /// <summary>A new empty JSON object: the base of every request body.</summary>
    public JsonObject GetRequestBaseData() => new();

    /// <summary>The request body of the banner data, as compact JSON.</summary>
    public string BannerRequestBody(string gameId, string adsId)
    {
        var body = GetRequestBaseData();
        body["get_banner_ads"] = true;
        body["gameId"] = gameId ?? "";
        body["adsId"] = adsId ?? "";
        return body.ToJsonString();
    }

    /// <summary>
    /// Asks for the game's own banners. With the backend switched off nothing is sent and the
    /// callback never runs; otherwise it runs once, with the list or none.
    /// </summary>
    public void RQGetAdsData(string gameId, string adsId, Action<BannerDataList?>? callback)
    {
        if (GameConfig.IS_CALL_API <= 0) return;
        string body = BannerRequestBody(gameId, adsId);
        var api = GSRestAPI.Instance;
        if (api == null)
        {
            new Entity("GSRestAPI").AddComponent<GSRestAPI>();
            callback?.Invoke(null);
            return;
        }
        api.isUseBackupServer = GameConfig.IS_USE_BACKUP_SERVER > 0;
        api.GetRequest(body,
            text =>
            {
                Log.Info("Banner + " + LogText.Outside(gameId) + " - " + LogText.Outside(adsId) + " : " + LogText.Outside(text, ReplyLogChars));
                callback?.Invoke(BannerDataList.IsEmptyReply(text) ? null : BannerDataList.Parse(text));
            },
            () => callback?.Invoke(null),
            BackupFileName);
    }
}
