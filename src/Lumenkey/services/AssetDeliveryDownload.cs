using System.Collections;
using System.Globalization;
using Lumenkey.Engine;

namespace Lumenkey.Services;

/// <summary>
/// Fetches the week pack of a song that is not built in, and keeps the bundle of exactly one
/// week at a time. Waiting screens poll <see cref="isDone"/> and show <see cref="statusText"/>.
/// </summary>
public class AssetDeliveryDownload : Singleton<AssetDeliveryDownload>
{
    public bool isDone;
    public AssetBundle? currentAsset;
    public string weekId = "";
    public string statusText = "";

    /// <summary>Longest wait for one pack before the request counts as failed.</summary>
    public static float TimeoutSeconds = 60f;

    public const int ErrorTimedOut = 100;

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

    IEnumerator Request(Song song, Action? successCallback, Action? failCallback)
    {
        var client = PlatformServices.PackClient;
        var request = client.RetrieveAssetBundle(song.weekId);
        double started = Time.RealSeconds;
        int error = 0;
        while (true)
        {
            request.Poll();
            if (request.IsDone) { error = request.Error; break; }
            if (Time.RealSeconds - started > TimeoutSeconds) { error = ErrorTimedOut; break; }
            statusText = ProgressText(request.DownloadProgress);
            if (request.Status == PackStatus.WaitingForWifi)
            {
                bool answered = false;
                client.ShowConfirmationDialog(() => answered = true);
                yield return new WaitUntil(() => answered || Time.RealSeconds - started > TimeoutSeconds);
                continue;
            }
            yield return null;
        }
        isDone = true;
        if (error != 0 || request.Bundle == null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Couldn't load pack {0} : {1}", song.weekId, error));
            failCallback?.Invoke();
            yield break;
        }
        currentAsset = request.Bundle;
        weekId = song.weekId;
        successCallback?.Invoke();
        Log.Info("All asset packs loaded");
    }
}
