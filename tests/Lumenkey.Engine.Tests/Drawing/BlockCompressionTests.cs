using Lumenkey.Engine.Drawing;
using Rl = Raylib_cs;

namespace Lumenkey.Engine.Tests.Drawing;

/// <summary>
/// Big smooth pictures are kept block-compressed (BC1 when opaque, BC3 with transparency): the
/// blocks follow the format's layout, reproduce the pictures closely, keep transparent and opaque
/// pixels exactly so, and cover pictures whose size is no multiple of 4.
/// </summary>
public unsafe class BlockCompressionTests
{
    delegate (byte r, byte g, byte b, byte a) Painter(int x, int y);

    static byte[] Paint(int w, int h, Painter p)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, a) = p(x, y);
                int i = (y * w + x) * 4;
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
            }
        return px;
    }

    static byte[] RoundTrip(byte[] px, int w, int h, BlockCompression.Format f)
    {
        var blocks = new byte[BlockCompression.SizeOf(w, h, f)];
        var back = new byte[px.Length];
        fixed (byte* s = px) fixed (byte* b = blocks) fixed (byte* d = back)
        {
            BlockCompression.Encode(s, w, h, f, b);
            BlockCompression.Decode(b, w, h, f, d);
        }
        return back;
    }

    /// <summary>PSNR of what is seen: colours weighted by their alpha (a clear pixel's colour shows nowhere), and alpha.</summary>
    static double Psnr(byte[] a, byte[] b)
    {
        double se = 0;
        for (int i = 0; i < a.Length; i += 4)
        {
            for (int c = 0; c < 3; c++)
            {
                double d = (a[i + c] * a[i + 3] - b[i + c] * b[i + 3]) / 255.0;
                se += d * d;
            }
            se += (a[i + 3] - b[i + 3]) * (a[i + 3] - b[i + 3]);
        }
        return se == 0 ? double.PositiveInfinity : 10 * Math.Log10(255.0 * 255 / (se / a.Length));
    }

    public static TheoryData<string, int, int, double> Pictures => new()
    {
        // name, size, the least PSNR the round trip keeps
        { "diagonal gradient", 64, 64, 37 },
        { "outlined shape (hard dark edge on colour)", 61, 37, 45 },
        { "soft alpha edge over a flat colour", 33, 18, 42 },
        { "one colour", 5, 7, double.PositiveInfinity },
        { "two exact colours in every block", 16, 16, double.PositiveInfinity },
    };

    static byte[] Picture(string name, int w, int h) => name switch
    {
        "diagonal gradient" => Paint(w, h, (x, y) => ((byte)(x * 4), (byte)(y * 4), (byte)(255 - (x + y) * 2), 255)),
        "outlined shape (hard dark edge on colour)" => Paint(w, h, (x, y) =>
        {
            double d = Math.Sqrt((x - 30) * (x - 30) + (y - 18) * (y - 18));
            return d < 12 ? ((byte)230, (byte)120, (byte)40, (byte)255) : d < 15 ? ((byte)30, (byte)20, (byte)50, (byte)255) : ((byte)0, (byte)0, (byte)0, (byte)0);
        }),
        "soft alpha edge over a flat colour" => Paint(w, h, (x, y) => (90, 200, 250, (byte)Math.Clamp((x - 8) * 16, 0, 255))),
        "one colour" => Paint(w, h, (x, y) => (255, 0, 0, 255)),
        _ => Paint(w, h, (x, y) => (x + y) % 2 == 0 ? ((byte)255, (byte)255, (byte)255, (byte)255) : ((byte)0, (byte)0, (byte)0, (byte)255)),
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Pictures_come_back_close_to_what_went_in_in_both_formats(string name, int w, int h, double least)
    {
        var px = Picture(name, w, h);
        var bc3 = RoundTrip(px, w, h, BlockCompression.Format.Bc3);
        Assert.True(Psnr(px, bc3) >= least, $"{name}, BC3: {Psnr(px, bc3):0.0} dB");
        for (int i = 3; i < px.Length; i += 4)
            if (px[i] is 0 or 255) Assert.Equal(px[i], bc3[i]); // what is fully clear or fully solid stays so
        bool opaque;
        fixed (byte* p = px) opaque = BlockCompression.IsOpaque(p, w * h);
        if (!opaque) return;
        var bc1 = RoundTrip(px, w, h, BlockCompression.Format.Bc1);
        Assert.True(Psnr(px, bc1) >= least, $"{name}, BC1: {Psnr(px, bc1):0.0} dB");
    }

    [Fact]
    public void Blocks_follow_the_formats_layout()
    {
        // BC1: ends red and blue (565), pixel i's 2-bit index at bits 2i: 0 = c0, 1 = c1, 2 = 2/3 c0 + 1/3 c1, 3 = 1/3 c0 + 2/3 c1
        byte[] bc1 = { 0x00, 0xF8, 0x1F, 0x00, 0b11_10_01_00, 0, 0, 0 };
        var px = new byte[16 * 4];
        fixed (byte* b = bc1) fixed (byte* d = px) BlockCompression.Decode(b, 4, 4, BlockCompression.Format.Bc1, d);
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 255, 170, 0, 85, 255, 85, 0, 170, 255 }, px[..16]);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, px[16..20]); // index 0 for the rest

        // BC3's alpha: ends 255 and 0, 3-bit indices from bit 0: 0 = a0, 1 = a1, 2..7 the six steps between
        byte[] bc3 = new byte[16];
        bc3[0] = 255; bc3[1] = 0;
        ulong bits = 0b_111_110_101_100_011_010_001_000;
        for (int k = 0; k < 6; k++) bc3[2 + k] = (byte)(bits >> (8 * k));
        bc1.CopyTo(bc3, 8);
        fixed (byte* b = bc3) fixed (byte* d = px) BlockCompression.Decode(b, 4, 4, BlockCompression.Format.Bc3, d);
        Assert.Equal(new byte[] { 255, 0, 219, 182, 146, 109, 73, 36 }, Enumerable.Range(0, 8).Select(i => px[i * 4 + 3]).ToArray());
    }

    [Fact]
    public void A_size_that_is_no_multiple_of_four_is_padded_with_its_own_edge()
    {
        Assert.Equal((8, 4), (BlockCompression.Padded(5), BlockCompression.Padded(4)));
        Assert.Equal(2 * 2 * 8, BlockCompression.SizeOf(5, 7, BlockCompression.Format.Bc1));
        // a 5 x 3 picture, its last column green: the padding copies it, so the block over it is all green
        var px = Paint(5, 3, (x, y) => x == 4 ? ((byte)0, (byte)255, (byte)0, (byte)255) : ((byte)255, (byte)0, (byte)0, (byte)255));
        var blocks = new byte[BlockCompression.SizeOf(5, 3, BlockCompression.Format.Bc1)];
        var wide = new byte[8 * 4 * 4];
        fixed (byte* s = px) fixed (byte* b = blocks) fixed (byte* d = wide)
        {
            BlockCompression.Encode(s, 5, 3, BlockCompression.Format.Bc1, b);
            BlockCompression.Decode(b, 8, 4, BlockCompression.Format.Bc1, d); // the padded texture as the GPU sees it
        }
        for (int y = 0; y < 4; y++)
            for (int x = 4; x < 8; x++)
                Assert.Equal(new byte[] { 0, 255, 0, 255 }, wide[((y * 8 + x) * 4)..((y * 8 + x) * 4 + 4)]);
    }

    [Fact]
    public void A_decoded_picture_compresses_to_the_format_its_transparency_needs()
    {
        // opaque: BC1, 8 bytes a block; with transparency: BC3, 16 (130 x 4 blocks over 517 x 13)
        foreach (var (alpha, bytes) in new[] { ((byte)255, 130L * 4 * 8), ((byte)128, 130L * 4 * 16) })
        {
            var px = Paint(517, 13, (x, y) => ((byte)x, (byte)y, 90, alpha));
            var mem = (byte*)Rl.Raylib.MemAlloc((uint)px.Length);
            px.CopyTo(new Span<byte>(mem, px.Length));
            using var img = new DecodedImage(new Rl.Image { Data = mem, Width = 517, Height = 13, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 });
            Assert.Equal(517L * 13 * 4, img.Bytes);
            img.Compress();
            Assert.True(img.Compressed);
            Assert.Equal(bytes, img.Bytes);
            Assert.Equal(bytes, img.BytesLeft);
            Assert.Equal((520, 16), img.GpuSize);
            Assert.Equal((517, 13), (img.Width, img.Height));
        }
    }
}
