using Rl = Raylib_cs;

namespace Lumenkey.Engine.Drawing;

/// <summary>Decoded pixels in native memory, waiting for their upload; freed by the upload or by Dispose.</summary>
internal sealed class DecodedImage : IDisposable
{
    Rl.Image _img;
    public int Width => _img.Width;
    public int Height => _img.Height;

    public DecodedImage(Rl.Image img) => _img = img;

    /// <summary>Main thread, window open: the GPU texture; the pixels are freed.</summary>
    public Rl.Texture2D Upload()
    {
        var tex = Rl.Raylib.LoadTextureFromImage(_img);
        Dispose();
        return tex;
    }

    /// <summary>The pixels as a PNG file's bytes; null when the encoder fails.</summary>
    public unsafe byte[]? EncodePng()
    {
        if (_img.Data == null) return null;
        sbyte* ext = stackalloc sbyte[5] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
        int size = 0;
        byte* mem = Rl.Raylib.ExportImageToMemory(_img, ext, &size);
        if (mem == null || size <= 0) return null;
        try { return new ReadOnlySpan<byte>(mem, size).ToArray(); }
        finally { Rl.Raylib.MemFree(mem); }
    }

    public unsafe void Dispose()
    {
        if (_img.Data == null) return;
        Rl.Raylib.UnloadImage(_img);
        _img = default;
    }
}

/// <summary>
/// Picture decoding for the engine and the game: safe on any thread (it never touches the GPU), so
/// callers run it on a worker and keep the main thread free. PNG, and BMP, GIF, JPEG and QOI where
/// the native decoder has them.
/// </summary>
public static class ImageCodec
{
    /// <summary>The decoder's extension for bytes by their signature (".png", ".gif", ".jpg", ".bmp", ".qoi"), or null.</summary>
    public static string? Sniff(ReadOnlySpan<byte> data)
    {
        if (Texture.TryReadPngSize(data, out _, out _)) return ".png";
        if (data.Length < 4) return null;
        if (data[0] == 'G' && data[1] == 'I' && data[2] == 'F') return ".gif";
        if (data[0] == 0xFF && data[1] == 0xD8) return ".jpg";
        if (data[0] == 'B' && data[1] == 'M') return ".bmp";
        if (data[0] == 'q' && data[1] == 'o' && data[2] == 'i' && data[3] == 'f') return ".qoi";
        return null;
    }

    /// <summary>
    /// The picture as PNG bytes: a PNG as it came, another format decoded and encoded again; null
    /// when the bytes are no picture or this machine has no decoder for them.
    /// </summary>
    public static unsafe byte[]? ToPng(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var ext = Sniff(data);
        if (ext == null) return null;
        if (ext == ".png") return data;
        try
        {
            using var img = Decode(data, ext);
            if (img == null) return null;
            return img.EncodePng();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warn("No picture decoder here: " + e.Message);
            return null;
        }
    }

    /// <summary><see cref="ToPng"/> on a worker thread.</summary>
    public static Task<byte[]?> ToPngAsync(byte[] data) => Task.Run(() => ToPng(data));

    internal static DecodedImage? DecodeRgba(byte[] data, string ext) => Decode(data, ext);

    static unsafe DecodedImage? Decode(byte[] data, string ext)
    {
        sbyte* e = stackalloc sbyte[8];
        int n = 0;
        foreach (char c in ext) if (n < 7) e[n++] = (sbyte)c;
        e[n] = 0;
        Rl.Image img;
        fixed (byte* p = data) img = Rl.Raylib.LoadImageFromMemory(e, p, data.Length);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0)
        {
            if (img.Data != null) Rl.Raylib.UnloadImage(img);
            return null;
        }
        return new DecodedImage(img);
    }

    /// <summary>Engine colours (0..1) to 8-bit RGBA pixels in native memory.</summary>
    internal static unsafe DecodedImage? FromPixels(int width, int height, Color[] pixels)
    {
        var mem = (byte*)Rl.Raylib.MemAlloc((uint)(width * height * 4));
        if (mem == null) return null;
        for (int i = 0; i < pixels.Length; i++)
        {
            var c = pixels[i];
            mem[i * 4] = Texture.To8(c.R); mem[i * 4 + 1] = Texture.To8(c.G); mem[i * 4 + 2] = Texture.To8(c.B); mem[i * 4 + 3] = Texture.To8(c.A);
        }
        return new DecodedImage(new Rl.Image { Data = mem, Width = width, Height = height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 });
    }
}
