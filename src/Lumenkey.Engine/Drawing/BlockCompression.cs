using System.Numerics;

namespace Lumenkey.Engine.Drawing;

/// <summary>
/// 4 x 4 block compression of 8-bit RGBA pixels into the two GPU formats every desktop GPU samples
/// directly: BC1 (8 bytes a block, opaque pictures: 1/8 of their RGBA size) and BC3 (16 bytes a
/// block, pictures with transparency: 1/4). A picture whose size is not a multiple of 4 is padded
/// on the right and at the bottom with copies of its last column and row, so the blocks cover it
/// and filtering at its edge sees only its own pixels. Safe on any thread; big pictures encode
/// their rows of blocks in parallel.
/// </summary>
public static class BlockCompression
{
    public enum Format { Bc1, Bc3 }

    /// <summary>The size rounded up to whole blocks.</summary>
    public static int Padded(int size) => (size + 3) & ~3;

    public static int BlockBytes(Format f) => f == Format.Bc1 ? 8 : 16;

    /// <summary>Bytes of a picture of this size in the format.</summary>
    public static long SizeOf(int width, int height, Format f) => (long)(Padded(width) / 4) * (Padded(height) / 4) * BlockBytes(f);

    /// <summary>True when every pixel is fully opaque (the picture can go as BC1).</summary>
    public static unsafe bool IsOpaque(byte* rgba, long pixels)
    {
        for (long i = 0; i < pixels; i++)
            if (rgba[i * 4 + 3] != 255) return false;
        return true;
    }

    /// <summary>
    /// Encodes <paramref name="width"/> x <paramref name="height"/> RGBA pixels (rows from the top)
    /// into <paramref name="dst"/>, which holds <see cref="SizeOf"/> bytes.
    /// </summary>
    public static unsafe void Encode(byte* rgba, int width, int height, Format f, byte* dst)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        int bw = Padded(width) / 4, bh = Padded(height) / 4, bb = BlockBytes(f);
        long src = (long)rgba, to = (long)dst;
        void Row(int by)
        {
            Span<byte> block = stackalloc byte[64];
            for (int bx = 0; bx < bw; bx++)
            {
                Gather((byte*)src, width, height, bx * 4, by * 4, block);
                byte* o = (byte*)to + ((long)by * bw + bx) * bb;
                if (f == Format.Bc3) { EncodeAlpha(block, o); EncodeColor(block, o + 8, true); }
                else EncodeColor(block, o, false);
            }
        }
        // A row of blocks is the unit of work: big pictures spread over a few cores, small ones stay
        // on this thread. Most cores stay free: the frame, and a software renderer's own threads,
        // go on while a scene loads.
        if ((long)bw * bh < 4096) for (int by = 0; by < bh; by++) Row(by);
        else Parallel.For(0, bh, Workers, Row);
    }

    static readonly ParallelOptions Workers = new() { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 4, 1, 4) };

    /// <summary>Decodes blocks back to RGBA pixels of the unpadded size (for a GPU that refuses the format, and for checks).</summary>
    public static unsafe void Decode(byte* blocks, int width, int height, Format f, byte* rgba)
    {
        int bw = Padded(width) / 4, bh = Padded(height) / 4, bb = BlockBytes(f);
        Span<byte> block = stackalloc byte[64];
        for (int by = 0; by < bh; by++)
            for (int bx = 0; bx < bw; bx++)
            {
                byte* b = blocks + ((long)by * bw + bx) * bb;
                DecodeColor(f == Format.Bc3 ? b + 8 : b, block);
                if (f == Format.Bc3) DecodeAlpha(b, block);
                for (int y = 0; y < 4; y++)
                    for (int x = 0; x < 4; x++)
                    {
                        int px = bx * 4 + x, py = by * 4 + y;
                        if (px >= width || py >= height) continue;
                        byte* d = rgba + ((long)py * width + px) * 4;
                        int s = (y * 4 + x) * 4;
                        d[0] = block[s]; d[1] = block[s + 1]; d[2] = block[s + 2]; d[3] = block[s + 3];
                    }
            }
    }

    static unsafe void Gather(byte* rgba, int width, int height, int x0, int y0, Span<byte> block)
    {
        for (int y = 0; y < 4; y++)
        {
            int sy = Math.Min(y0 + y, height - 1);
            byte* row = rgba + (long)sy * width * 4;
            for (int x = 0; x < 4; x++)
            {
                int sx = Math.Min(x0 + x, width - 1);
                byte* p = row + sx * 4;
                int d = (y * 4 + x) * 4;
                block[d] = p[0]; block[d + 1] = p[1]; block[d + 2] = p[2]; block[d + 3] = p[3];
            }
        }
    }

    // ---- alpha (BC3): two 8-bit ends and eight levels between them, 3 bits a pixel ----

    static unsafe void EncodeAlpha(ReadOnlySpan<byte> block, byte* o)
    {
        int lo = 255, hi = 0;
        for (int i = 0; i < 16; i++) { int a = block[i * 4 + 3]; lo = Math.Min(lo, a); hi = Math.Max(hi, a); }
        o[0] = (byte)hi; o[1] = (byte)lo;
        ulong bits = 0;
        if (hi != lo)
        {
            // hi > lo: levels hi, lo, then six steps from hi to lo
            Span<int> level = stackalloc int[8];
            level[0] = hi; level[1] = lo;
            for (int k = 1; k <= 6; k++) level[k + 1] = ((7 - k) * hi + k * lo + 3) / 7;
            for (int i = 0; i < 16; i++)
            {
                int a = block[i * 4 + 3], best = 0, bestErr = int.MaxValue;
                for (int k = 0; k < 8; k++)
                {
                    int e = Math.Abs(level[k] - a);
                    if (e < bestErr) { bestErr = e; best = k; }
                }
                bits |= (ulong)best << (3 * i);
            }
        }
        for (int k = 0; k < 6; k++) o[2 + k] = (byte)(bits >> (8 * k));
    }

    static unsafe void DecodeAlpha(byte* b, Span<byte> block)
    {
        int a0 = b[0], a1 = b[1];
        Span<int> level = stackalloc int[8];
        level[0] = a0; level[1] = a1;
        if (a0 > a1) for (int k = 1; k <= 6; k++) level[k + 1] = ((7 - k) * a0 + k * a1 + 3) / 7;
        else
        {
            for (int k = 1; k <= 4; k++) level[k + 1] = ((5 - k) * a0 + k * a1 + 2) / 5;
            level[6] = 0; level[7] = 255;
        }
        ulong bits = 0;
        for (int k = 0; k < 6; k++) bits |= (ulong)b[2 + k] << (8 * k);
        for (int i = 0; i < 16; i++) block[i * 4 + 3] = (byte)level[(int)((bits >> (3 * i)) & 7)];
    }

    // ---- colour (BC1, and BC3's colour half): two RGB565 ends and two colours between them ----

    static unsafe void EncodeColor(ReadOnlySpan<byte> block, byte* o, bool withAlpha)
    {
        // Pixels nobody sees (fully transparent) do not pull the ends.
        Span<Vector3> px = stackalloc Vector3[16];
        int n = 0;
        for (int i = 0; i < 16; i++)
        {
            if (withAlpha && block[i * 4 + 3] == 0) continue;
            px[n++] = new Vector3(block[i * 4], block[i * 4 + 1], block[i * 4 + 2]);
        }
        if (n == 0) { Write(o, 0xFFFF, 0, 0); return; }
        var mean = Vector3.Zero;
        for (int i = 0; i < n; i++) mean += px[i];
        mean /= n;
        // principal axis of the colours, by power iteration on their covariance
        float xx = 0, xy = 0, xz = 0, yy = 0, yz = 0, zz = 0;
        for (int i = 0; i < n; i++)
        {
            var d = px[i] - mean;
            xx += d.X * d.X; xy += d.X * d.Y; xz += d.X * d.Z; yy += d.Y * d.Y; yz += d.Y * d.Z; zz += d.Z * d.Z;
        }
        var axis = new Vector3(1, 1, 1);
        for (int it = 0; it < 6; it++)
        {
            axis = new Vector3(xx * axis.X + xy * axis.Y + xz * axis.Z, xy * axis.X + yy * axis.Y + yz * axis.Z, xz * axis.X + yz * axis.Y + zz * axis.Z);
            float len = axis.Length();
            if (len < 1e-6f) { axis = Vector3.Zero; break; }
            axis /= len;
        }
        float tMin = 0, tMax = 0;
        for (int i = 0; i < n; i++)
        {
            float t = Vector3.Dot(px[i] - mean, axis);
            tMin = Math.Min(tMin, t); tMax = Math.Max(tMax, t);
        }
        var a = mean + axis * tMax;
        var b = mean + axis * tMin;
        Span<byte> idx = stackalloc byte[16];
        ushort c0 = To565(a), c1 = To565(b);
        int err = Fit(px, n, block, withAlpha, ref c0, ref c1, idx);
        // one least-squares pass: the ends that best reproduce the pixels with the indices found
        if (err > 0 && c0 != c1 && Refine(px, n, block, withAlpha, idx, out var r0, out var r1))
        {
            Span<byte> idx2 = stackalloc byte[16];
            int err2 = Fit(px, n, block, withAlpha, ref r0, ref r1, idx2);
            if (err2 < err) { c0 = r0; c1 = r1; idx2.CopyTo(idx); }
        }
        uint bits = 0;
        for (int i = 0; i < 16; i++) bits |= (uint)idx[i] << (2 * i);
        Write(o, c0, c1, bits);
    }

    /// <summary>
    /// Orders the ends for the four-colour mode (c0 &gt; c1, the only mode BC3 knows), chooses each
    /// pixel's nearest colour and returns the squared error over the visible pixels.
    /// </summary>
    static int Fit(ReadOnlySpan<Vector3> px, int n, ReadOnlySpan<byte> block, bool withAlpha, ref ushort c0, ref ushort c1, Span<byte> idx)
    {
        if (c0 < c1) (c0, c1) = (c1, c0);
        idx.Clear();
        if (c0 == c1) return ErrorOf(px, n, Expand(c0));
        Span<Vector3> pal = stackalloc Vector3[4];
        Palette(c0, c1, pal);
        int err = 0;
        for (int i = 0; i < 16; i++)
        {
            var p = new Vector3(block[i * 4], block[i * 4 + 1], block[i * 4 + 2]);
            int best = 0; float bestErr = float.MaxValue;
            for (int k = 0; k < 4; k++)
            {
                float e = Vector3.DistanceSquared(p, pal[k]);
                if (e < bestErr) { bestErr = e; best = k; }
            }
            idx[i] = (byte)best;
            if (!withAlpha || block[i * 4 + 3] != 0) err += (int)bestErr;
        }
        return err;
    }

    static int ErrorOf(ReadOnlySpan<Vector3> px, int n, Vector3 c)
    {
        float e = 0;
        for (int i = 0; i < n; i++) e += Vector3.DistanceSquared(px[i], c);
        return (int)e;
    }

    static readonly float[] Weight = { 1f, 0f, 2f / 3f, 1f / 3f }; // share of c0 in each index's colour

    static bool Refine(ReadOnlySpan<Vector3> px, int n, ReadOnlySpan<byte> block, bool withAlpha, ReadOnlySpan<byte> idx, out ushort c0, out ushort c1)
    {
        // minimise sum |w_i a + (1 - w_i) b - p_i|^2 over the ends a and b
        float aa = 0, ab = 0, bb = 0;
        Vector3 ap = Vector3.Zero, bp = Vector3.Zero;
        for (int i = 0; i < 16; i++)
        {
            if (withAlpha && block[i * 4 + 3] == 0) continue;
            var p = new Vector3(block[i * 4], block[i * 4 + 1], block[i * 4 + 2]);
            float w = Weight[idx[i]], v = 1 - w;
            aa += w * w; ab += w * v; bb += v * v;
            ap += p * w; bp += p * v;
        }
        float det = aa * bb - ab * ab;
        c0 = c1 = 0;
        if (MathF.Abs(det) < 1e-6f) return false;
        var a = (ap * bb - bp * ab) / det;
        var b = (bp * aa - ap * ab) / det;
        c0 = To565(a); c1 = To565(b);
        return true;
    }

    static void Palette(ushort c0, ushort c1, Span<Vector3> pal)
    {
        pal[0] = Expand(c0); pal[1] = Expand(c1);
        pal[2] = new Vector3(MathF.Floor((2 * pal[0].X + pal[1].X) / 3), MathF.Floor((2 * pal[0].Y + pal[1].Y) / 3), MathF.Floor((2 * pal[0].Z + pal[1].Z) / 3));
        pal[3] = new Vector3(MathF.Floor((pal[0].X + 2 * pal[1].X) / 3), MathF.Floor((pal[0].Y + 2 * pal[1].Y) / 3), MathF.Floor((pal[0].Z + 2 * pal[1].Z) / 3));
    }

    static ushort To565(Vector3 c)
    {
        int r = Math.Clamp((int)MathF.Round(c.X * 31f / 255f), 0, 31);
        int g = Math.Clamp((int)MathF.Round(c.Y * 63f / 255f), 0, 63);
        int b = Math.Clamp((int)MathF.Round(c.Z * 31f / 255f), 0, 31);
        return (ushort)((r << 11) | (g << 5) | b);
    }

    static Vector3 Expand(ushort c)
    {
        int r = (c >> 11) & 31, g = (c >> 5) & 63, b = c & 31;
        return new Vector3((r << 3) | (r >> 2), (g << 2) | (g >> 4), (b << 3) | (b >> 2));
    }

    static unsafe void Write(byte* o, ushort c0, ushort c1, uint bits)
    {
        o[0] = (byte)c0; o[1] = (byte)(c0 >> 8);
        o[2] = (byte)c1; o[3] = (byte)(c1 >> 8);
        o[4] = (byte)bits; o[5] = (byte)(bits >> 8); o[6] = (byte)(bits >> 16); o[7] = (byte)(bits >> 24);
    }

    static unsafe void DecodeColor(byte* b, Span<byte> block)
    {
        ushort c0 = (ushort)(b[0] | (b[1] << 8)), c1 = (ushort)(b[2] | (b[3] << 8));
        Span<Vector3> pal = stackalloc Vector3[4];
        Palette(c0, c1, pal);
        uint bits = (uint)(b[4] | (b[5] << 8) | (b[6] << 16) | (b[7] << 24));
        for (int i = 0; i < 16; i++)
        {
            var c = pal[(int)((bits >> (2 * i)) & 3)];
            block[i * 4] = (byte)c.X; block[i * 4 + 1] = (byte)c.Y; block[i * 4 + 2] = (byte)c.Z; block[i * 4 + 3] = 255;
        }
    }
}
