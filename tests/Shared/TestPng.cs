using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Lumenkey.TestSupport;

/// <summary>Real PNG files of one colour, written without a drawing library (shared by the test projects).</summary>
internal static class TestPng
{
    /// <summary>
    /// A w x h PNG whose every pixel is <paramref name="pixel"/>: 4 bytes make an RGBA file, 3 an RGB
    /// one. Rows are unfiltered and the pixels in one fast zlib block.
    /// </summary>
    public static byte[] Encode(int w, int h, params byte[] pixel)
    {
        if (pixel.Length != 3 && pixel.Length != 4) throw new ArgumentException("a pixel is 3 (RGB) or 4 (RGBA) bytes", nameof(pixel));
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)w);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)h);
        ihdr[8] = 8; ihdr[9] = (byte)(pixel.Length == 4 ? 6 : 2);
        WriteChunk(ms, "IHDR", ihdr);
        int row = 1 + w * pixel.Length;
        var raw = new byte[h * row];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) pixel.CopyTo(raw, y * row + 1 + x * pixel.Length);
        using var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, true)) zs.Write(raw);
        WriteChunk(ms, "IDAT", z.ToArray());
        WriteChunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>One chunk: length, type, data and the checksum of type and data, big-endian.</summary>
    static void WriteChunk(Stream s, string type, byte[] data)
    {
        var word = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        s.Write(word);
        var td = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(td);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(td));
        s.Write(word);
    }

    /// <summary>The CRC-32 (reflected, polynomial 0xEDB88320) the PNG chunks carry.</summary>
    public static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }
}
