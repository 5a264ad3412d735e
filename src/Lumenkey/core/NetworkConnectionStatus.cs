/*
 * Probes checkNetworkURL and reports whether it answered. While isActive is set, OnUpdate starts a
 * probe each time the interval has passed, and PeriodicProbe turns the results into isConnected.
 * checkNetwork runs a single probe for a callback instead, whatever isActive says, and leaves
 * isConnected and numberError untouched. Both wait in Request, which polls the task frame by
 * frame.
 */
using System.Collections;
using Lumenkey.Engine;

namespace Lumenkey.Core;

/// <summary>
/// Tells whether the network can be reached by requesting a fixed address: periodically (while
/// <see cref="isActive"/>) with a tolerance of failures in a row, or once on demand.
/// </summary>
public class NetworkConnectionStatus : Behaviour
{
    public static NetworkConnectionStatus? ins;
    public static bool isActive;

    public bool isConnected = true;
    public string checkNetworkURL = "";
    public float currentTime;
    public float checkNetworkTime = 10f;
    public int numberError;
    public int checkNetworkCount = 3;

    /// <summary>Time limit of one probe.</summary>
    public static float ProbeTimeoutSeconds = 10f;

    /// <summary>How a probe is made; replaced in tests. Completes with true when the request had no error.</summary>
    public static Func<string, Task<bool>> Probe = DefaultProbe;

    /// <summary>
    /// Its own limit of 10 seconds also applies, so raising ProbeTimeoutSeconds above that does not
    /// lengthen a default probe.
    /// </summary>
    static readonly HttpClient client = new() { Timeout = TimeSpan.FromSeconds(10) };

    static async Task<bool> DefaultProbe(string url)
    {
        // An empty or relative address counts as a failure without any request being sent.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)) return false;
        try
        {
            using var r = await client.GetAsync(uri).ConfigureAwait(false);
            return r.IsSuccessStatusCode;
        }
        catch { return false; }
    }

    public static void setActive(bool on) => isActive = on;

    internal static void ResetStatic() { Probe = DefaultProbe; isActive = false; ins = null; }

    protected override void OnStart() => ins = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(ins, this)) ins = null;
    }

    protected override void OnUpdate()
    {
        if (!isActive) return;
        currentTime += Time.DeltaTime;
        if (checkNetworkTime < currentTime)
        {
            StartRoutine(PeriodicProbe());
            currentTime = 0;
        }
    }

    IEnumerator PeriodicProbe()
    {
        bool ok = false;
        yield return Request(r => ok = r);
        // One success clears the count. With a limit of 3, the first two failures in a row leave
        // isConnected true and the third makes it false.
        numberError = ok ? 0 : numberError + 1;
        if (numberError < checkNetworkCount) isConnected = true;
        else
        {
            isConnected = false;
            Log.Warn("CHECKED NETWORK ERROR :: PING URL " + checkNetworkURL);
        }
    }

    public void checkNetwork(Action<bool> callback) => StartRoutine(OneProbe(callback));

    IEnumerator OneProbe(Action<bool> callback)
    {
        bool ok = false;
        yield return Request(r => ok = r);
        callback?.Invoke(ok);
    }

    IEnumerator Request(Action<bool> done)
    {
        var task = Probe(checkNetworkURL);
        double started = Time.RealSeconds;
        while (!task.IsCompleted && Time.RealSeconds - started < ProbeTimeoutSeconds) yield return null;
        // Success is tested first, so Result neither blocks on an unfinished task nor throws for a
        // failed one; both report false.
        done(task.IsCompletedSuccessfully && task.Result);
    }
}
