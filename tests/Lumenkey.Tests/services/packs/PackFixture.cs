using System.Collections.Concurrent;
using System.Net;
using Lumenkey.Core;
using Lumenkey.Menus;
using Lumenkey.Engine;
using Lumenkey.Platform;
using Lumenkey.Services;
using Lumenkey.Tests.Core;
using Lumenkey.TestSupport;

namespace Lumenkey.Tests.Services.Packs;

/// <summary>
/// Serves a folder of packs over HTTP on 127.0.0.1, file by file, in small slices with a pause
/// between them (so progress can be seen). A path can be damaged (one byte changed), cut short
/// (fewer bytes, the length announced to match), refused with a status, held without an answer, or
/// dripped (one byte every <see cref="DripMs"/>); any path can be given a body of its own.
/// </summary>
internal sealed class PackServer : ListeningServer
{
    readonly string folder;
    public string Url { get; }
    public readonly ConcurrentBag<string> Seen = new();
    /// <summary>Path under the address ("week-elm/pack.json") to "flip", "short", "404" or "hold".</summary>
    public readonly ConcurrentDictionary<string, string> Damage = new();
    /// <summary>Path under the address to the text served in place of the file.</summary>
    public readonly ConcurrentDictionary<string, string> Bodies = new();
    public int DripMs = 5000;
    public int SliceBytes = 1024;
    public int SliceDelayMs = 2;
    readonly CancellationTokenSource stop = new();

    public PackServer(string folder)
    {
        this.folder = folder;
        Url = LoopbackRoot() + "/packs/";
        Listen(Url);
    }

    protected override async Task Handle(HttpListenerContext ctx)
    {
        try
        {
            var rel = Uri.UnescapeDataString(ctx.Request.Url!.AbsolutePath["/packs/".Length..]);
            Seen.Add(rel);
            Damage.TryGetValue(rel, out var damage);
            var file = Path.Combine(folder, rel);
            bool own = Bodies.TryGetValue(rel, out var body);
            if (damage == "404" || (!own && !File.Exists(file))) { ctx.Response.StatusCode = 404; ctx.Response.Close(); return; }
            if (damage == "hold") { await Task.Delay(Timeout.Infinite, stop.Token); return; }
            var bytes = own ? System.Text.Encoding.UTF8.GetBytes(body!) : File.ReadAllBytes(file);
            if (damage == "drip")
            {
                ctx.Response.ContentLength64 = bytes.Length;
                foreach (var b in bytes)
                {
                    await ctx.Response.OutputStream.WriteAsync(new[] { b }, stop.Token);
                    await ctx.Response.OutputStream.FlushAsync(stop.Token);
                    await Task.Delay(DripMs, stop.Token);
                }
                ctx.Response.Close();
                return;
            }
            if (damage == "flip" && bytes.Length > 0) bytes[bytes.Length / 2] ^= 0x5A;
            if (damage == "short") bytes = bytes[..(bytes.Length / 2)];
            ctx.Response.ContentLength64 = bytes.Length;
            for (int i = 0; i < bytes.Length; i += SliceBytes)
            {
                await ctx.Response.OutputStream.WriteAsync(bytes.AsMemory(i, Math.Min(SliceBytes, bytes.Length - i)), stop.Token);
                if (SliceDelayMs > 0) await Task.Delay(SliceDelayMs, stop.Token);
            }
            ctx.Response.Close();
        }
        catch { try { ctx.Response.Abort(); } catch { } }
    }

    public override void Dispose()
    {
        stop.Cancel();
        base.Dispose();
    }
}

/// <summary>A headless game with a small week pack "week-elm" on disk (a stage template, a chart, a picture) and helpers to drive a delivery.</summary>
public abstract class PackTestBase : GameTestBase
{
    protected readonly string PacksSource;
    protected const string PackName = "week-elm";

    protected PackTestBase()
    {
        PacksSource = Path.Combine(Root, "packs-source");
        var pack = Path.Combine(PacksSource, PackName);
        Write(pack, "maps/elm_one.json", """{ "format": "lumenkey-template/1", "root": { "name": "ElmStage" } }""");
        Write(pack, "Level/elm_one.json", "{ \"song\": \"" + new string('x', 6000) + "\" }");
        File.WriteAllBytes(Path.Combine(pack, "maps/week4/bg.png"), TinyPng(64, 32));
        Settings.Set("packsFolder", PacksSource);
    }

    static void Write(string pack, string rel, string text)
    {
        var p = Path.Combine(pack, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
        Directory.CreateDirectory(Path.Combine(pack, "maps/week4"));
    }

    /// <summary>Writes the manifest the server offers (the builder's output does not carry one).</summary>
    protected void WriteManifest(string name = PackName)
    {
        var folder = Path.Combine(PacksSource, name);
        File.WriteAllText(Path.Combine(folder, PackManifest.FileName), PackManifest.Build(folder, name).ToJson());
    }

    protected string Installed(string name = PackName) => Path.Combine(DataDir, "packs", name);

    protected string[] Incoming()
    {
        var dir = Path.Combine(DataDir, "packs", ".incoming");
        return Directory.Exists(dir) ? Directory.GetDirectories(dir) : Array.Empty<string>();
    }

    protected static Song PackSong(string weekId = PackName) => new("elm_one", "", "One", "Elm", false, false, true, true) { weekId = weekId, isIncludeInBuild = false };

    /// <summary>Frames until <paramref name="done"/> holds, with a pause for the HTTP server; at most <paramref name="seconds"/> of wall time.</summary>
    protected void FramesUntil(Func<bool> done, float seconds = 15f, Action? eachFrame = null)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until)
        {
            Frames(1);
            eachFrame?.Invoke();
            Thread.Sleep(1);
        }
        Assert.True(done(), "timed out waiting");
    }

    /// <summary>A real PNG of the given size (one colour), made without a drawing library.</summary>
    public static byte[] TinyPng(int w, int h) => TestPng.Encode(w, h, 200, 0, 0);
}
