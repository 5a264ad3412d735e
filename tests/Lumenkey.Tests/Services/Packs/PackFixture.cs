using System.Collections.Concurrent;
using System.Net;
using Lumenkey.Core;
using Lumenkey.Menus;
using Lumenkey.Engine;
using Lumenkey.Platform;
using Lumenkey.Services;
using Lumenkey.Tests.Core;

namespace Lumenkey.Tests.Services.Packs;

/// <summary>
/// Serves a folder of packs over HTTP on 127.0.0.1, file by file, in small slices with a pause
/// between them (so progress can be seen). A path can be damaged (one byte changed), cut short
/// (fewer bytes, the length announced to match), refused with a status, or held without an answer.
/// </summary>
internal sealed class PackServer : ListeningServer
{
    readonly string folder;
    public string Url { get; }
    public readonly ConcurrentBag<string> Seen = new();
    /// <summary>Path under the address ("week-elm/pack.json") to "flip", "short", "404" or "hold".</summary>
    public readonly ConcurrentDictionary<string, string> Damage = new();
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
            if (damage == "404" || !File.Exists(file)) { ctx.Response.StatusCode = 404; ctx.Response.Close(); return; }
            if (damage == "hold") { await Task.Delay(Timeout.Infinite, stop.Token); return; }
            var bytes = File.ReadAllBytes(file);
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
    public static byte[] TinyPng(int w, int h)
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        void Chunk(string type, byte[] data)
        {
            var len = new byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(len, (uint)data.Length);
            ms.Write(len);
            var td = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            ms.Write(td);
            var crc = new byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(td));
            ms.Write(crc);
        }
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)w);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)h);
        ihdr[8] = 8; ihdr[9] = 2;
        Chunk("IHDR", ihdr);
        var raw = new byte[h * (1 + w * 3)];
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) raw[y * (1 + w * 3) + 1 + x * 3] = 200;
        using var z = new MemoryStream();
        using (var zs = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.Fastest, true)) zs.Write(raw);
        Chunk("IDAT", z.ToArray());
        Chunk("IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
