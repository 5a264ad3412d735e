using System.Diagnostics;
using Lumenkey.Engine;

namespace Lumenkey.Platform;

/// <summary>The platform's game services: sign-in and leaderboards.</summary>
public interface IGameServices
{
    void Authenticate(Action<bool> onResult);
    void ReportScore(string board, long score);
}

/// <summary>Opens addresses in the desktop's browser or store.</summary>
public interface IBrowser
{
    /// <summary>True when the address was handed on; only http and https addresses are.</summary>
    bool OpenUrl(string url);
}

public interface IStoreReview { void RequestReview(); }
public interface IShare { void ShareText(string text); }
public enum HapticStrength { Light, Medium, Heavy }
public interface IHaptics { void Pulse(HapticStrength strength); }

public sealed class LoggingGameServices : IGameServices
{
    /// <summary>What the stand-in answers to a sign-in.</summary>
    public bool SignInResult = false;
    public void Authenticate(Action<bool> onResult)
    {
        Log.Info("[game services] sign-in asked; the stand-in answers " + (SignInResult ? "True" : "False"));
        onResult(SignInResult);
    }
    public void ReportScore(string board, long score) => Log.Info("[game services] score " + score + " to " + board);
}

/// <summary>
/// Hands http and https addresses to the desktop's opener (xdg-open, open, or the shell);
/// every other scheme is refused. With LUMENKEY_NO_BROWSER set it only logs.
/// </summary>
public sealed class DesktopBrowser : IBrowser
{
    public readonly List<string> Opened = new();

    public static bool IsWebAddress(string? url) => WebAddress(url) != null;

    /// <summary>The parsed http or https address of <paramref name="url"/>, or null.</summary>
    public static Uri? WebAddress(string? url)
        => Uri.TryCreate(url?.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) ? uri : null;

    public bool OpenUrl(string url)
    {
        var uri = WebAddress(url);
        if (uri == null)
        {
            Log.Warn("Refused to open an address that is not http or https: " + LogText.Outside(url));
            return false;
        }
        // The opener gets the address as parsed and checked (escaped by the parser), never the raw text.
        string address = uri.AbsoluteUri;
        Opened.Add(address);
        Log.Info("[browser] open " + LogText.Outside(address));
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("LUMENKEY_NO_BROWSER"))) return true;
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(address) { UseShellExecute = true };
            else if (OperatingSystem.IsMacOS()) psi = new ProcessStartInfo("open", new[] { address });
            else
            {
                if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
                    return true; // no desktop to open it on
                psi = new ProcessStartInfo("xdg-open", new[] { address });
            }
            psi.RedirectStandardError = true;
            psi.RedirectStandardOutput = true;
            using var p = Process.Start(psi);
        }
        catch (Exception e)
        {
            Log.Warn("[browser] could not open " + LogText.Outside(address) + ": " + LogText.Outside(e.Message));
        }
        return true;
    }
}

public sealed class LoggingStoreReview : IStoreReview
{
    public void RequestReview() => Log.Info("[store review] the review prompt would show now");
}

public sealed class LoggingShare : IShare
{
    public void ShareText(string text) => Log.Info("[share] " + LogText.Outside(text));
}

/// <summary>
/// The desktop's stand-in for a vibrator: it says once, when it is made, that pulses are only
/// counted, and then counts them. A run pulses at every hit: a log line at a hit (even the first)
/// would be noise, and garbage in the frame of the hit.
/// </summary>
public sealed class LoggingHaptics : IHaptics
{
    readonly int[] pulses = new int[Enum.GetValues<HapticStrength>().Length];

    public LoggingHaptics() => Log.Info("[haptics] no vibrator on this machine: pulses are counted, not logged");

    /// <summary>Pulses asked for so far, by strength.</summary>
    public int Pulses(HapticStrength strength) => (uint)strength < (uint)pulses.Length ? pulses[(int)strength] : 0;

    public void Pulse(HapticStrength strength)
    {
        if ((uint)strength >= (uint)pulses.Length) return;
        pulses[(int)strength]++;
    }
}
