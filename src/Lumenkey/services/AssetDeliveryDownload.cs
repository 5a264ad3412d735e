using System.Collections;
using System.Globalization;
using Lumenkey.Engine;
using Lumenkey.Engine.UI;
using Lumenkey.Core;
using Lumenkey.Menus;
using Lumenkey.Platform;

namespace Lumenkey.Services;

/// <summary>
/// Fetches the week pack of a song that is not built in, and keeps the bundle of exactly one
/// week at a time. Waiting screens run <see cref="Wait"/> (or poll <see cref="isDone"/>) and show
/// <see cref="statusText"/>. Every request ends with <see cref="isDone"/> true, whatever the client
/// does: a request that makes no progress for <see cref="TimeoutSeconds"/> (the setting
/// "packsTimeoutSeconds"), one that outlives its overall deadline (proportional to the pack's size,
/// with a floor), one the player cancels, and one whose client throws all end as failures, their
/// partial download removed.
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

    /// <summary>The cancel button shown over the loading overlay while a request runs.</summary>
    public Button? btnCancel;

    Entity? cancelCanvas;
    Routine? running;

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
        running = StartRoutine(Request(song, successCallback, failCallback));
    }

    public static string ProgressText(float progress)
        => string.Format(CultureInfo.InvariantCulture, "Downloading data...{0}%", (int)(progress * 10000) / 100);

    static float Limit()
    {
        float s = Settings.GetFloat("packsTimeoutSeconds", "LUMENKEY_PACKS_TIMEOUT", TimeoutSeconds);
        return s > 0 && s <= 3600 ? s : TimeoutSeconds;
    }

    /// <summary>
    /// The longest a whole download of <paramref name="bytes"/> may take: the floor
    /// ("packsDeadlineFloorSeconds", 120 s) or the time at the slowest acceptable rate
    /// ("packsMinBytesPerSecond", 16 KB/s), whichever is longer.
    /// </summary>
    public static double DeadlineSeconds(long bytes)
    {
        float floor = Settings.GetFloat("packsDeadlineFloorSeconds", "LUMENKEY_PACKS_DEADLINE_FLOOR", 120f);
        if (!(floor > 0 && floor <= 86400)) floor = 120f;
        float rate = Settings.GetFloat("packsMinBytesPerSecond", "LUMENKEY_PACKS_MIN_RATE", 16384f);
        if (!(rate >= 1 && rate <= 1e12f)) rate = 16384f;
        return Math.Max(floor, Math.Max(0, bytes) / (double)rate);
    }

    /// <summary>The player gives the request up (the cancel button over the overlay).</summary>
    public void CancelRequest()
    {
        if (isDone) return;
        Log.Info("[packs] the player cancelled the download");
        cancelled = true;
    }

    bool cancelled;

    IEnumerator Request(Song song, Action? successCallback, Action? failCallback)
    {
        var client = PlatformServices.PackClient;
        cancelled = false;
        PackRequest? request = null;
        int error = 0;
        try { request = client.RetrieveAssetBundle(song.weekId); }
        catch (Exception e) { error = ClientFailed(song.weekId, e); }
        currentRequest = request;
        float limit = Limit();
        double started = Time.RealSeconds, lastMove = started, waited = 0;
        float lastProgress = -1f;
        try
        {
            while (request != null)
            {
                error = Step(request, song.weekId);
                if (error >= 0) break;
                error = 0;
                // The way out appears once the request takes a moment (a delivered pack mounts at once).
                if (btnCancel == null && Time.RealSeconds - started >= CancelAfterSeconds) ShowCancel();
                if (request.DownloadProgress != lastProgress)
                {
                    lastProgress = request.DownloadProgress;
                    lastMove = Time.RealSeconds;
                }
                double deadline = DeadlineSeconds(request.TotalBytes);
                string? why = cancelled ? "cancelled"
                    : Time.RealSeconds - lastMove > limit ? "no progress for " + limit.ToString(CultureInfo.InvariantCulture) + " s"
                    : Time.RealSeconds - started - waited > deadline ? "not done within " + deadline.ToString("0.#", CultureInfo.InvariantCulture) + " s"
                    : null;
                if (why != null)
                {
                    Log.Warn("[packs] " + song.weekId + ": " + why + "; the download is given up");
                    request.Cancel();
                    error = cancelled ? PackErrors.Canceled : ErrorTimedOut;
                    break;
                }
                statusText = ProgressText(request.DownloadProgress);
                if (request.Status == PackRequestStatus.WaitingForWifi)
                {
                    // The time spent on the question does not count against the download's deadline.
                    if (btnCancel == null) ShowCancel(); // the question's "later" asks again: this is the way out
                    bool answered = false;
                    double asked = Time.RealSeconds;
                    client.ShowConfirmationDialog(() => answered = true);
                    yield return new WaitUntil(() => answered || cancelled || Time.RealSeconds - lastMove > limit);
                    waited += Time.RealSeconds - asked;
                    if (!answered) (client as LocalPackClient)?.CloseDialog();
                    continue;
                }
                yield return null;
            }
        }
        finally
        {
            // A request left behind (this service destroyed, a scene change, a waiter giving up) stops and cleans up.
            if (request != null && !request.IsDone) request.Cancel();
            HideCancel();
            isDone = true;
        }
        running = null;
        if (error != 0 || request?.Bundle == null)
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

    /// <summary>Moves the request on once: its error when it has ended, -1 while it runs. A client that throws ends it.</summary>
    static int Step(PackRequest request, string name)
    {
        try
        {
            request.Poll();
            return request.IsDone ? request.Error : -1;
        }
        catch (Exception e)
        {
            int error = ClientFailed(name, e);
            try { request.Cancel(); } catch (Exception again) { Log.Warn("[packs] cancel failed: " + LogText.Outside(again.Message)); }
            return error;
        }
    }

    static int ClientFailed(string name, Exception e)
    {
        Log.Warn("[packs] " + name + ": the delivery failed: " + LogText.Outside(e.GetType().Name + ": " + e.Message));
        return PackErrors.ClientError;
    }

    /// <summary>
    /// Waits for the request under way while the overlay shows its progress. A safety net over the
    /// request's own limits: when nothing moves (bytes, status) for the no-progress limit and a
    /// margin, the request is stopped and counts as failed. A download that advances is never cut.
    /// </summary>
    public IEnumerator Wait()
    {
        double lastMove = Time.RealSeconds;
        long lastBytes = -1;
        var lastStatus = PackRequestStatus.Pending;
        string lastText = "";
        while (!isDone)
        {
            yield return WaitFixedStep.Instance;
            AlphaLoading.Instance.ShowCustomLoadingText(statusText);
            var r = currentRequest;
            long bytes = r?.DownloadedBytes ?? 0;
            var status = r?.Status ?? PackRequestStatus.Pending;
            if (bytes != lastBytes || status != lastStatus || statusText != lastText)
            {
                lastBytes = bytes; lastStatus = status; lastText = statusText;
                lastMove = Time.RealSeconds;
            }
            else if (Time.RealSeconds - lastMove > Limit() + 5f && !isDone)
            {
                Log.Warn("[packs] the pack request stopped moving; the wait ends");
                if (running != null) StopRoutine(running); // its cleanup cancels the request and sets isDone
                running = null;
                isDone = true;
            }
        }
    }

    void ShowCancel()
    {
        HideCancel();
        // Above the mobile-data question too (below its box), so the way out is there in every state.
        var canvas = UiFactory.CreateCanvas("PackCancel", CellularDataDialog.SortingOrder + 1, Transform);
        var img = UiFactory.CreateImage("BtnCancel", canvas.Transform, new Color(0.6f, 0.6f, 0.67f, 1f), stretch: false);
        UiFactory.Place(img.RectTransform!, new System.Numerics.Vector2(0.5f, 0.3f), new System.Numerics.Vector2(260, 90), System.Numerics.Vector2.Zero);
        CellularDataDialog.Skin(img, "button-grey");
        var label = UiFactory.CreateText("Label", img.Transform, CancelLabel, 36, Color.White);
        label.Bold = true;
        UiFactory.Stretch(label.RectTransform!);
        btnCancel = img.Entity.AddComponent<Button>();
        btnCancel.TargetGraphic = img;
        btnCancel.OnClick.AddListener(CancelRequest);
        cancelCanvas = canvas.Entity;
    }

    public const string CancelLabel = "Hủy tải";

    /// <summary>How long a request runs before its cancel button shows.</summary>
    public const float CancelAfterSeconds = 0.5f;

    void HideCancel()
    {
        btnCancel = null;
        var canvas = cancelCanvas;
        cancelCanvas = null;
        if (canvas != null && canvas) { canvas.SetActive(false); Destroy(canvas); }
    }
}
