using Rl = Raylib_cs;

namespace Lumenkey.Engine.Drawing;

/// <summary>
/// Decoded pixels in native memory, waiting for their upload: 8-bit RGBA, or block-compressed
/// (<see cref="Compress"/>). A big RGBA picture goes to the GPU a band of rows at a time over
/// several frames, so no frame spends long on it; a compressed one, a quarter of the size or less,
/// goes whole. The pixels are freed once the picture is up, or by Dispose.
/// </summary>
internal sealed class DecodedImage : IDisposable
{
    Rl.Image _img;
    Rl.Texture2D _gpu;
    int _rowsUp;
    /// <summary>The picture's own size (a compressed one is padded to whole blocks on the GPU).</summary>
    public int Width { get; }
    public int Height { get; }

    /// <summary>Set once a GPU refused block-compressed pictures: later pictures stay RGBA.</summary>
    public static bool CompressionRefused { get; private set; }

    public DecodedImage(Rl.Image img)
    {
        _img = img;
        Width = img.Width;
        Height = img.Height;
    }

    public bool Compressed => _img.Format is Rl.PixelFormat.CompressedDxt1Rgb or Rl.PixelFormat.CompressedDxt5Rgba;

    BlockCompression.Format BlockFormat => _img.Format == Rl.PixelFormat.CompressedDxt1Rgb ? BlockCompression.Format.Bc1 : BlockCompression.Format.Bc3;

    /// <summary>Bytes of the picture as it goes to the GPU (and as it is held until then).</summary>
    public long Bytes => Compressed ? BlockCompression.SizeOf(Width, Height, BlockFormat) : (long)Width * Height * 4;

    /// <summary>Bytes still to upload.</summary>
    public unsafe long BytesLeft => _img.Data == null ? 0 : Compressed ? Bytes : (long)(Height - _rowsUp) * Width * 4;

    /// <summary>The size on the GPU: the picture's own, or padded to whole blocks when compressed.</summary>
    public (int width, int height) GpuSize => (_img.Width, _img.Height);

    /// <summary>
    /// Worker thread: turns the RGBA pixels into blocks (BC1 when the picture is opaque, BC3 when
    /// it has transparency) and frees the RGBA copy. Nothing happens when a GPU refused blocks before.
    /// </summary>
    public unsafe void Compress()
    {
        if (CompressionRefused || Compressed || _img.Data == null || _rowsUp > 0) return;
        var rgba = (byte*)_img.Data;
        var f = BlockCompression.IsOpaque(rgba, (long)Width * Height) ? BlockCompression.Format.Bc1 : BlockCompression.Format.Bc3;
        long size = BlockCompression.SizeOf(Width, Height, f);
        var blocks = (byte*)Rl.Raylib.MemAlloc((uint)size);
        if (blocks == null) return;
        BlockCompression.Encode(rgba, Width, Height, f, blocks);
        Rl.Raylib.UnloadImage(_img);
        _img = new Rl.Image
        {
            Data = blocks, Width = BlockCompression.Padded(Width), Height = BlockCompression.Padded(Height), Mipmaps = 1,
            Format = f == BlockCompression.Format.Bc1 ? Rl.PixelFormat.CompressedDxt1Rgb : Rl.PixelFormat.CompressedDxt5Rgba,
        };
    }

    /// <summary>
    /// Main thread, window open: uploads rows worth at most <paramref name="maxBytes"/> (at least
    /// one row); a compressed picture goes whole, when it fits or when it is the frame's first
    /// upload (<paramref name="firstThisFrame"/>). True when the whole picture is up:
    /// <paramref name="texture"/> is then the GPU texture and the pixels are freed. A refused
    /// upload ends with a texture of id 0.
    /// </summary>
    public unsafe bool UploadSome(long maxBytes, bool firstThisFrame, out Rl.Texture2D texture, out long sent)
    {
        texture = default;
        sent = 0;
        if (_img.Data == null) return true;
        if (Compressed)
        {
            long size = Bytes;
            if (size > maxBytes && !firstThisFrame) return false;
            uint cid = Rl.Rlgl.LoadTexture(_img.Data, _img.Width, _img.Height, _img.Format, 1);
            if (cid == 0)
            {
                // This GPU does not sample blocks: the picture goes up as RGBA, and so do all later ones.
                CompressionRefused = true;
                Log.Warn("The GPU refused a block-compressed picture: pictures go to it uncompressed from now on");
                if (!Uncompress()) { Dispose(); return true; }
                return false;
            }
            sent = size;
            texture = new Rl.Texture2D { Id = cid, Width = _img.Width, Height = _img.Height, Mipmaps = 1, Format = _img.Format };
            Dispose();
            return true;
        }
        if (_gpu.Id == 0)
        {
            uint id = Rl.Rlgl.LoadTexture(null, Width, Height, Rl.PixelFormat.UncompressedR8G8B8A8, 1);
            if (id == 0) { Dispose(); return true; }
            _gpu = new Rl.Texture2D { Id = id, Width = Width, Height = Height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
        }
        int rows = (int)Math.Clamp(maxBytes / Math.Max(1, Width * 4), 1, Height - _rowsUp);
        byte* from = (byte*)_img.Data + (long)_rowsUp * Width * 4;
        Rl.Raylib.UpdateTextureRec(_gpu, new Rl.Rectangle(0, _rowsUp, Width, rows), from);
        _rowsUp += rows;
        sent = (long)rows * Width * 4;
        if (_rowsUp < Height) return false;
        texture = _gpu;
        _gpu = default;
        Dispose();
        return true;
    }

    /// <summary>Back from blocks to RGBA pixels of the picture's own size; false when there is no memory for them.</summary>
    unsafe bool Uncompress()
    {
        var rgba = (byte*)Rl.Raylib.MemAlloc((uint)((long)Width * Height * 4));
        if (rgba == null) return false;
        BlockCompression.Decode((byte*)_img.Data, Width, Height, BlockFormat, rgba);
        Rl.Raylib.UnloadImage(_img);
        _img = new Rl.Image { Data = rgba, Width = Width, Height = Height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
        return true;
    }

    public unsafe void Dispose()
    {
        if (_gpu.Id != 0) { Rl.Raylib.UnloadTexture(_gpu); _gpu = default; }
        if (_img.Data == null) return;
        Rl.Raylib.UnloadImage(_img);
        _img = default;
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
        // one layout for every picture, so it can go up a band of rows at a time
        if (img.Format != Rl.PixelFormat.UncompressedR8G8B8A8) Rl.Raylib.ImageFormat(&img, Rl.PixelFormat.UncompressedR8G8B8A8);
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
