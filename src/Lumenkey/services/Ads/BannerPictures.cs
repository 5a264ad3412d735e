using System.Collections;
using System.Globalization;
using System.Text;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;

namespace Lumenkey.Services;

/// <summary>
/// Fetches the pictures of the game's own banners into the folder "image" of the data folder and
/// reads them back as sprites. Only http and https addresses are fetched, every fetch has a time
/// limit (setting imageTimeoutSeconds, LUMENKEY_IMAGE_TIMEOUT) and a size limit, and the file
/// name is made safe from the slot's identifier. A picture that fails leaves the caller's as it was.
/// </summary>
public static class BannerPictures
{
    public const string Folder = "image";
    public const int MaxBytes = 8 * 1024 * 1024;

    static readonly HttpClient client = new() { Timeout = Timeout.InfiniteTimeSpan, MaxResponseContentBufferSize = MaxBytes };

    /// <summary>A file name of letters, digits, '-', '_' and '.', never "." or "..".</summary>
    public static string SafeName(string? name)
    {
        var sb = new StringBuilder();
        foreach (char c in name ?? "")
            sb.Append(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_' || c == '.' ? c : '_');
        var s = sb.ToString().Trim('.');
        return s.Length == 0 ? "_" : s;
    }

    public static string PathOf(string name) => Path.Combine(Folders.Data, Folder, SafeName(name));

    static float TimeoutSeconds
    {
        get
        {
            float s = Settings.GetFloat("imageTimeoutSeconds", "LUMENKEY_IMAGE_TIMEOUT", 15f);
            return float.IsFinite(s) && s > 0 ? Math.Min(s, 120f) : 15f;
        }
    }

    /// <summary>Downloads <paramref name="url"/> to the file <paramref name="name"/> and answers with its sprite, or none.</summary>
    public static IEnumerator Download(string url, string name, Action<Sprite?> done)
    {
        if (!DesktopBrowser.IsWebAddress(url))
        {
            Log.Warn("Banner picture address is not http or https: " + url);
            done(null);
            yield break;
        }
        float limit = TimeoutSeconds;
        var task = FetchAsync(url, TimeSpan.FromSeconds(limit));
        double deadline = Time.RealSeconds + limit + 5;
        while (!task.IsCompleted)
        {
            if (Time.RealSeconds > deadline) { Log.Warn("Banner picture " + url + ": no answer in time"); done(null); yield break; }
            yield return null;
        }
        if (!task.IsCompletedSuccessfully)
        {
            Log.Error("Banner picture " + url + ": " + (task.IsCanceled ? "timed out" : task.Exception?.GetBaseException().Message));
            done(null);
            yield break;
        }
        var bytes = task.Result;
        if (Texture.FromPng(bytes, SafeName(name)) == null) { done(null); yield break; }
        try
        {
            var path = PathOf(name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + ".part";
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, path, overwrite: true);
            Log.Info("Downloaded finish " + path);
        }
        catch (Exception e)
        {
            Log.Warn("Banner picture not saved: " + e.Message);
        }
        done(Load(name) ?? ToSprite(bytes, name));
    }

    /// <summary>The saved picture as a sprite (whole texture, pivot at the centre), or none.</summary>
    public static Sprite? Load(string name)
    {
        try
        {
            var path = PathOf(name);
            if (!File.Exists(path)) return null;
            return ToSprite(File.ReadAllBytes(path), name);
        }
        catch (Exception e)
        {
            Log.Error("Banner picture " + name + ": " + e.Message);
            return null;
        }
    }

    static Sprite? ToSprite(byte[] bytes, string name)
    {
        if (bytes.Length == 0) return null;
        var tex = Texture.FromPng(bytes, SafeName(name));
        return tex == null ? null : Sprite.Create(tex, new System.Numerics.Vector2(0.5f, 0.5f));
    }

    static async Task<byte[]> FetchAsync(string url, TimeSpan limit)
    {
        using var cts = new CancellationTokenSource(limit);
        using var response = await client.GetAsync(url, cts.Token).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
    }
}
