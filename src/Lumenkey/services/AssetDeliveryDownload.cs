using System.Collections;
using System.Globalization;
using Lumenkey.Engine;

namespace Lumenkey.Services;

/// <summary>
/// Fetches the week pack of a song that is not built in, and keeps the bundle of exactly one
/// week at a time. Waiting screens poll <see cref="isDone"/> and show <see cref="statusText"/>.
/// A request that makes no progress for <see cref="TimeoutSeconds"/> (the setting
/// "packsTimeoutSeconds") is given up, its partial download removed, and ends as a failure.
/// </summary>
public class AssetDeliveryDownload : Singleton<AssetDeliveryDownload>
{
    public bool isDone;
    public AssetBundle? currentAsset;
    public string weekId = "";
    public string statusText = "";

    /// <summary>Longest time without progress (or without an answer to the mobile-data question) before the request counts as failed.</summary>
    public static float TimeoutSeconds = 60f;

    public const int ErrorTimedOut = PackErrors.TimedOut;

    /// <summary>The request under way (or the last one), for screens that show bytes.</summary>
    public PackRequest? currentRequest;

    /// <summary>The week whose bundle is loaded now, without creating the service.</summary>
    public static string LoadedWeekId => HasInstance ? Instance?.weekId ?? "" : "";

    public void LoadPack(Song song, Action? successCallback, Action? failCallback)
    {
        isDone = false;
        weekId = "";
        if (currentAsset != null)
        {
            currentAsset.Unload(true);
            currentAsset = null;
        }
        StartRoutine(Request(song, successCallback, failCallback));
    }

    public static string ProgressText(float progress)
        => string.Format(CultureInfo.InvariantCulture, "Downloading data...{0}%", (int)(progress * 10000) / 100);

    static float Limit()
    {
        float s = Settings.GetFloat("packsTimeoutSeconds", "LUMENKEY_PACKS_TIMEOUT", TimeoutSeconds);
        return s > 0 && s <= 3600 ? s : TimeoutSeconds;
    }

    IEnumerator Request(Song song, Action? successCallback, Action? failCallback)
    {
        var client = PlatformServices.PackClient;
        var request = client.RetrieveAssetBundle(song.weekId);
        currentRequest = request;
        float limit = Limit();
        double lastMove = Time.RealSeconds;
        float lastProgress = -1f;
        int error = 0;
        try
        {
            while (true)
            {
                request.Poll();
                if (request.IsDone) { error = request.Error; break; }
                if (request.DownloadProgress != lastProgress)
                {
                    lastProgress = request.DownloadProgress;
                    lastMove = Time.RealSeconds;
                }
                if (Time.RealSeconds - lastMove > limit)
                {
                    request.Cancel();
                    error = ErrorTimedOut;
                    break;
                }
                statusText = ProgressText(request.DownloadProgress);
                if (request.Status == PackRequestStatus.WaitingForWifi)
                {
                    bool answered = false;
                    client.ShowConfirmationDialog(() => answered = true);
                    yield return new WaitUntil(() => answered || Time.RealSeconds - lastMove > limit);
                    if (!answered) (client as LocalPackClient)?.CloseDialog();
                    continue;
                }
                yield return null;
            }
        }
        finally
        {
            // A request left behind (this service destroyed, a scene change) stops and cleans up.
            if (!request.IsDone) request.Cancel();
        }
        isDone = true;
        if (error != 0 || request.Bundle == null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Couldn't load pack {0} : {1}", song.weekId, error == 0 ? PackErrors.PackNotFound : error));
            failCallback?.Invoke();
            yield break;
        }
        currentAsset = request.Bundle;
        weekId = song.weekId;
        successCallback?.Invoke();
        Log.Info("All asset packs loaded");
    }
}
