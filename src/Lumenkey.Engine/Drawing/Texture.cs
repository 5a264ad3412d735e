using System.Buffers.Binary;
using Rl = Raylib_cs;

namespace Lumenkey.Engine.Drawing;

/// <summary>
/// An image in memory. Its size is known at once (read from the PNG header, or given); pixels are
/// decoded and uploaded to the GPU only when a window first draws it, so headless runs never touch
/// the GPU.
/// </summary>
public sealed class Texture
{
    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Smooth (bilinear) sampling; false for crisp pixels.</summary>
    public bool Smooth { get; set; } = true;

    readonly byte[]? _png;
    readonly Color[]? _pixels;
    Rl.Texture2D _gpu;
    bool _uploaded, _failed;

    Texture(string name, int w, int h, byte[]? png, Color[]? pixels)
    {
        Name = name; Width = w; Height = h; _png = png; _pixels = pixels;
    }

    /// <summary>A texture from PNG bytes; null (and a log line) when they are not a PNG.</summary>
    public static Texture? FromPng(byte[] png, string name = "")
    {
        if (!TryReadPngSize(png, out var w, out var h))
        {
            Log.Warn($"Texture \"{name}\": not a PNG image");
            return null;
        }
        return new Texture(name, w, h, png, null);
    }

    public static Texture? FromFile(string path)
    {
        try { return FromPng(File.ReadAllBytes(path), System.IO.Path.GetFileNameWithoutExtension(path)); }
        catch (IOException e) { Log.Warn($"Texture \"{path}\": {e.Message}"); return null; }
    }

    /// <summary>A texture from pixels, row by row from the top.</summary>
    public static Texture FromPixels(int width, int height, Color[] pixels, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (pixels.Length != width * height) throw new ArgumentException("pixel count does not match the size", nameof(pixels));
        return new Texture(name, width, height, null, pixels);
    }

    static Texture? _white;
    /// <summary>A 1 x 1 white texture, for plain coloured shapes.</summary>
    public static Texture White => _white ??= FromPixels(1, 1, new[] { TextLayout.Rgba(1, 1, 1, 1) }, "white");

    public static bool TryReadPngSize(ReadOnlySpan<byte> png, out int width, out int height)
    {
        width = height = 0;
        ReadOnlySpan<byte> sig = stackalloc byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
        if (png.Length < 24 || !png[..8].SequenceEqual(sig)) return false;
        if (png[12] != 'I' || png[13] != 'H' || png[14] != 'D' || png[15] != 'R') return false;
        width = (int)BinaryPrimitives.ReadUInt32BigEndian(png[16..]);
        height = (int)BinaryPrimitives.ReadUInt32BigEndian(png[20..]);
        return width > 0 && height > 0;
    }

    /// <summary>The GPU texture, uploaded on first use; false without a window or when decoding fails.</summary>
    internal unsafe bool TryGetGpu(out Rl.Texture2D tex)
    {
        tex = _gpu;
        if (_uploaded) return true;
        if (_failed || !Rl.Raylib.IsWindowReady()) return false;
        Rl.Image img;
        if (_png != null)
        {
            sbyte* ext = stackalloc sbyte[5] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
            fixed (byte* p = _png)
                img = Rl.Raylib.LoadImageFromMemory(ext, p, _png.Length);
        }
        else
        {
            var bytes = new byte[Width * Height * 4];
            for (int i = 0; i < _pixels!.Length; i++)
            {
                var c = _pixels[i];
                bytes[i * 4] = To8(c.R); bytes[i * 4 + 1] = To8(c.G); bytes[i * 4 + 2] = To8(c.B); bytes[i * 4 + 3] = To8(c.A);
            }
            var mem = (byte*)Rl.Raylib.MemAlloc((uint)bytes.Length);
            for (int i = 0; i < bytes.Length; i++) mem[i] = bytes[i];
            img = new Rl.Image { Data = mem, Width = Width, Height = Height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
        }
        if (img.Data == null)
        {
            _failed = true;
            Log.Warn($"Texture \"{Name}\": the image could not be decoded");
            return false;
        }
        _gpu = Rl.Raylib.LoadTextureFromImage(img);
        Rl.Raylib.UnloadImage(img);
        Rl.Raylib.SetTextureFilter(_gpu, Smooth ? Rl.TextureFilter.Bilinear : Rl.TextureFilter.Point);
        _uploaded = true;
        tex = _gpu;
        return true;
    }

    internal static byte To8(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public override string ToString() => $"Texture({Name} {Width}x{Height})";
}
