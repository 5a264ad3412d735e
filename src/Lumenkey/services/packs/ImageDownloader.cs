using System.Collections;
using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Core;
using Lumenkey.Platform;

namespace Lumenkey.Services;

/// <summary>One download under way: done once the answer is read, failed, or timed out.</summary>
public sealed class DownloadRequest
{
    public string Url { get; init; } = "";
    public bool IsDone { get; internal set; }
    /// <summary>The error text, or null on success.</summary>
    public string? Error { get; internal set; }
    public byte[]? Data { get; internal set; }
    internal Task<byte[]>? task;
}

/// <summary>
/// Downloads pictures and data files into the data folder and reads them back as text, images and
/// sprites. Relative paths are resolved inside the data folder and refused when they would leave it;
/// every download has a time limit ("downloadTimeoutSeconds") and a size limit ("downloadMaxMegabytes").
/// Saved files are written whole or not at all.
/// </summary>
public class ImageDownloader : Behaviour
{
    static readonly HttpClient Client = new() { Timeout = Timeout.InfiniteTimeSpan };

    public const string KindImage = "image";
    public const string KindJson = "json";

    protected override void OnStart() { }
    protected override void OnUpdate() { }

    static float TimeoutSeconds
    {
        get
        {
            float s = Settings.GetFloat("downloadTimeoutSeconds", "LUMENKEY_DOWNLOAD_TIMEOUT", 20f);
            return s > 0 && s <= 300 ? s : 20f;
        }
    }

    static long MaxBytes => (long)(Math.Clamp(Settings.GetFloat("downloadMaxMegabytes", "LUMENKEY_DOWNLOAD_MAX_MB", 32f), 0.01f, 1024f) * 1048576);

    /// <summary>Data folder + "/" + path, or null (and an error line) when the path would leave the data folder.</summary>
    public static string? FullPath(string? path)
    {
        var rel = (path ?? "").TrimStart('/');
        var full = SafePath.Resolve(Folders.Data, rel);
        if (full == null) Log.Error("Refused data path \"" + path + "\"");
        return full;
    }

    public static bool isFileExist(string path)
    {
        var full = SafePath.Resolve(Folders.Data, (path ?? "").TrimStart('/'));
        return full != null && File.Exists(full);
    }

    public static string loadText(string path)
    {
        try
        {
            var full = FullPath(path);
            return full == null ? "" : File.ReadAllText(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(e.Message);
            return "";
        }
    }

    /// <summary>Writes the text whole (a temporary file renamed over the old one). Errors pass to the caller.</summary>
    public static bool writeText(string path, string text)
    {
        var full = FullPath(path) ?? throw new UnauthorizedAccessException("path leaves the data folder: " + path);
        WriteAtomic(full, System.Text.Encoding.UTF8.GetBytes(text ?? ""));
        return true;
    }

    /// <summary>Shows the saved picture at <paramref name="path"/> (which carries its own leading separator) on the element.</summary>
    public static bool loadImage(Image image, string path)
    {
        try
        {
            var full = FullPath(path);
            if (full == null) return false;
            var bytes = File.ReadAllBytes(full);
            if (bytes.Length == 0) return false;
            var tex = Texture.FromPng(bytes, Path.GetFileNameWithoutExtension(full));
            if (tex == null) return false;
            image.Sprite = Sprite.Create(tex);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(e.Message);
            return false;
        }
    }

    /// <summary>A sprite over the whole saved picture, pivot at its centre; none when the file is empty, missing or no picture.</summary>
    public static Sprite? loadSprite(string path)
    {
        try
        {
            var full = FullPath(path);
            if (full == null) return null;
            var bytes = File.ReadAllBytes(full);
            if (bytes.Length == 0) return null;
            var tex = Texture.FromPng(bytes, Path.GetFileNameWithoutExtension(full));
            if (tex == null) return null;
            var sprite = Sprite.Create(tex, new Vector2(0.5f, 0.5f));
            sprite.Name = Path.GetFileName(full);
            return sprite;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    public static DownloadRequest download(string url, string path, string kind)
    {
        Log.Info("Downloading...");
        return Start(url, path, kind, null, withCallback: false);
    }

    public static DownloadRequest download(string url, string path, string kind, Action<bool>? callback, bool flag)
    {
        Log.Info("Downloading...");
        Log.Info("URL :: " + url);
        return Start(url, path, kind, callback, withCallback: true);
    }

    /// <summary>Fetches a picture and hands its texture over; nothing is saved.</summary>
    public static void LoadImgFromURL(string url, Action<Texture>? callback)
    {
        var request = Begin(url, picture: true);
        Coroutiner.Run(Wait(request, () =>
        {
            if (request.Error != null) { Log.Error(request.Error); return; }
            var png = ToPng(request.Data!);
            var tex = png == null ? null : Texture.FromPng(png, "download");
            if (tex == null) { Log.Error("The picture from " + url + " could not be read"); return; }
            callback?.Invoke(tex);
        }));
    }

    /// <summary>Starts a fetch; a picture in another format is turned into PNG on the worker, never on the main thread.</summary>
    static DownloadRequest Begin(string url, bool picture)
    {
        var request = new DownloadRequest { Url = url ?? "" };
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request.Error = "Refused address \"" + url + "\": only http and https";
            request.IsDone = true;
            return request;
        }
        var fetch = FetchAsync(uri, TimeSpan.FromSeconds(TimeoutSeconds), MaxBytes);
        request.task = picture ? AsPngAsync(fetch) : fetch;
        return request;
    }

    static DownloadRequest Start(string url, string path, string kind, Action<bool>? callback, bool withCallback)
    {
        var target = FullPath(path);
        if (target == null)
        {
            var refused = new DownloadRequest { Url = url ?? "", IsDone = true, Error = "Refused data path \"" + path + "\"" };
            return refused;
        }
        var request = Begin(url, picture: kind == KindImage);
        Coroutiner.Run(Wait(request, () =>
        {
            if (request.Error != null) { Log.Error(request.Error); return; }
            if (!withCallback)
            {
                if (File.Exists(target)) { Log.Info("File exists :: " + target); return; }
                if (Save(target, kind, request.Data!)) Log.Info("Downloaded finish" + target);
                return;
            }
            Log.Info("Download 100%, save image to disc ...");
            if (!Save(target, kind, request.Data!)) return;
            callback?.Invoke(true);
            Log.Info("Downloaded finish" + target);
        }));
        return request;
    }

    static IEnumerator Wait(DownloadRequest request, Action done)
    {
        double started = Time.RealSeconds;
        // The fetch has its own limit; this one only guards against a task that never ends.
        double limit = TimeoutSeconds + 5;
        while (!request.IsDone)
        {
            var t = request.task!;
            if (t.IsCompleted)
            {
                if (t.IsCompletedSuccessfully) request.Data = t.Result;
                else request.Error = t.IsCanceled ? "Request timed out: " + request.Url : (t.Exception?.GetBaseException().Message ?? "Request failed");
                request.IsDone = true;
                break;
            }
            if (Time.RealSeconds - started > limit)
            {
                request.Error = "Request timed out: " + request.Url;
                request.IsDone = true;
                break;
            }
            yield return null;
        }
        done();
    }

    /// <summary>The fetched picture as PNG (empty when it is no picture: the caller reports that).</summary>
    static async Task<byte[]> AsPngAsync(Task<byte[]> fetch) => ImageCodec.ToPng(await fetch.ConfigureAwait(false)) ?? Array.Empty<byte>();

    static async Task<byte[]> FetchAsync(Uri uri, TimeSpan timeout, long maxBytes)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) throw new HttpRequestException("HTTP/1.1 " + (int)response.StatusCode + " " + response.ReasonPhrase);
            if (response.Content.Headers.ContentLength > maxBytes) throw new InvalidDataException("Answer larger than " + maxBytes + " bytes: " + uri);
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var ms = new MemoryStream();
            var buf = new byte[65536];
            int n;
            while ((n = await stream.ReadAsync(buf, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (ms.Length + n > maxBytes) throw new InvalidDataException("Answer larger than " + maxBytes + " bytes: " + uri);
                ms.Write(buf, 0, n);
            }
            return ms.ToArray();
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException("Request timed out: " + uri);
        }
    }

    /// <summary>Writes the download by its kind: a picture as PNG, data as its bytes; any other kind writes nothing.</summary>
    static bool Save(string target, string kind, byte[] data)
    {
        byte[]? bytes = kind switch
        {
            KindImage => ToPng(data),
            KindJson => data,
            _ => null,
        };
        if (bytes == null)
        {
            if (kind == KindImage) Log.Error("The downloaded picture could not be read; nothing saved to " + target);
            return false;
        }
        try
        {
            WriteAtomic(target, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not save " + target + ": " + e.Message);
            return false;
        }
    }

    static void WriteAtomic(string full, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var tmp = full + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(tmp, full, true);
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }

    /// <summary>The picture as PNG bytes: PNG as it came, other formats (GIF, QOI, BMP, JPEG where the decoder has them) re-encoded; null when no picture.</summary>
    public static byte[]? ToPng(byte[] data) => ImageCodec.ToPng(data);
}

/// <summary>Keeps an image element's width and gives it the height of its sprite's shape.</summary>
public static class ImageLoader
{
    public static void FitImageToSpriteAspect(Image image)
    {
        var sprite = image.Sprite;
        var rt = image.RectTransform;
        if (sprite == null || rt == null) return;
        float w = sprite.Width, h = sprite.Height;
        if (h == 0 || w / h == 0 || !float.IsFinite(w / h)) return;
        float width = rt.Size.X;
        rt.SetSizeWithCurrentAnchors(Axis.Vertical, width * h / w);
    }
}
