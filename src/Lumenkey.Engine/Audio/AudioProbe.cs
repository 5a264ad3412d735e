/*
 * Works out the duration, sample rate and channel count of a sound held in memory, as
 * AudioClip.FromFile needs before it builds a clip. Read picks a parser by file extension, and
 * each parser walks its format's own structure: wav chunks, ogg pages or mp3 frames. The parsers
 * share only constant tables and two byte-matching helpers, so calls are independent of each
 * other. A null result means no usable length was found, and FromFile then gives no clip.
 */
using System.Buffers.Binary;

namespace Lumenkey.Engine.Audio;

/// <summary>
/// Reads the length of a wav, ogg (Vorbis) or mp3 file from its headers without decoding it, so a
/// clip knows its length even where no decoder or device is available. Malformed data gives null.
/// </summary>
public static class AudioProbe
{
    public readonly record struct Info(double LengthSeconds, int SampleRate, int Channels);

    public static Info? Read(byte[] data, string extension)
    {
        try
        {
            return extension.TrimStart('.').ToLowerInvariant() switch
            {
                "wav" => ReadWav(data),
                "ogg" => ReadOgg(data),
                "mp3" => ReadMp3(data),
                _ => null,
            };
        }
        catch (Exception ex) when (ex is IndexOutOfRangeException or ArgumentOutOfRangeException or ArgumentException or OverflowException)
        {
            // A bounds or range failure inside a parser becomes the same null as an unknown
            // format. Code that calls a parser directly does not get this conversion.
            return null;
        }
    }

    public static Info? ReadWav(ReadOnlySpan<byte> d)
    {
        if (d.Length < 12 || !Tag(d, 0, "RIFF") || !Tag(d, 8, "WAVE")) return null;
        int pos = 12;
        int channels = 0, rate = 0, blockAlign = 0;
        while (pos + 8 <= d.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(pos + 4, 4));
            int body = pos + 8;
            if (Tag(d, pos, "fmt ") && body + 16 <= d.Length)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 2, 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(body + 4, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 12, 2));
            }
            else if (Tag(d, pos, "data"))
            {
                // The format chunk has to come before the data chunk, since its rate and block
                // size are the divisors below. A rate above int.MaxValue turned negative in the
                // cast and is refused here too.
                if (rate <= 0 || blockAlign <= 0 || channels <= 0) return null;
                // A declared size larger than what remains in the file is cut to the bytes
                // present.
                long bytes = Math.Min(size, (uint)Math.Max(0, d.Length - body));
                // Integer division drops an incomplete last block: 176402 bytes at 4 per block
                // give 44100 frames, or 1 s at 44100 Hz.
                return new Info((double)(bytes / blockAlign) / rate, rate, channels);
            }
            // Chunks are padded to an even length, so a size of 5 advances 6 bytes. The sum is a
            // long because a uint size could overflow an int.
            long nextPos = (long)body + size + (size & 1);
            if (nextPos > int.MaxValue) return null;
            pos = (int)nextPos;
        }
        return null;
    }

    public static Info? ReadOgg(ReadOnlySpan<byte> d)
    {
        // Identification header: first page, packet starts with 0x01 "vorbis".
        int rate = 0, channels = 0;
        int first = IndexOf(d, "vorbis"u8, 0, Math.Min(d.Length, 512));
        // Requires a preceding type byte, which also rules out not found (-1), and enough bytes
        // for the channel count and rate.
        if (first < 1 || d[first - 1] != 1 || first + 15 > d.Length) return null;
        channels = d[first + 10];
        rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(first + 11, 4));
        if (rate <= 0 || channels <= 0) return null;
        // Last page's granule position is the total sample count.
        for (int i = d.Length - 27; i >= 0; i--)
        {
            if (d[i] == (byte)'O' && d[i + 1] == (byte)'g' && d[i + 2] == (byte)'g' && d[i + 3] == (byte)'S')
            {
                long granule = BinaryPrimitives.ReadInt64LittleEndian(d.Slice(i + 6, 8));
                // The scan runs backwards from the end, so a page without a positive position (-1
                // when no packet ends on it) yields to an earlier one.
                if (granule <= 0) continue;
                return new Info((double)granule / rate, rate, channels);
            }
        }
        return null;
    }

    static readonly int[] Mp3BitrateV1L3 = { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 0 };
    static readonly int[] Mp3BitrateV2L3 = { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160, 0 };
    static readonly int[] Mp3RateV1 = { 44100, 48000, 32000, 0 };

    public static Info? ReadMp3(ReadOnlySpan<byte> d)
    {
        int pos = 0;
        if (d.Length >= 10 && Tag(d, 0, "ID3"))
        {
            // Each size byte carries 7 bits: 0, 0, 2, 1 means 2 * 128 + 1 = 257.
            int tagSize = (d[6] & 0x7f) << 21 | (d[7] & 0x7f) << 14 | (d[8] & 0x7f) << 7 | (d[9] & 0x7f);
            pos = 10 + tagSize + ((d[5] & 0x10) != 0 ? 10 : 0);
        }
        long samples = 0;
        int rate = 0, channels = 0, frames = 0;
        while (pos + 4 <= d.Length)
        {
            if (d[pos] != 0xFF || (d[pos + 1] & 0xE0) != 0xE0) { pos++; continue; }
            int version = (d[pos + 1] >> 3) & 3;      // 3 = MPEG1, 2 = MPEG2, 0 = MPEG2.5
            int layer = (d[pos + 1] >> 1) & 3;        // 1 = layer III
            int bitrateIndex = d[pos + 2] >> 4;
            int rateIndex = (d[pos + 2] >> 2) & 3;
            int padding = (d[pos + 2] >> 1) & 1;
            // Stray bytes can resemble a sync pattern, so reserved or unsupported fields move the
            // search on by one byte. This also keeps the zero table entries out of the divisions
            // below.
            if (version == 1 || layer != 1 || bitrateIndex is 0 or 15 || rateIndex == 3) { pos++; continue; }
            bool v1 = version == 3;
            int frameRate = Mp3RateV1[rateIndex] / (v1 ? 1 : version == 2 ? 2 : 4);
            int bitrate = (v1 ? Mp3BitrateV1L3 : Mp3BitrateV2L3)[bitrateIndex] * 1000;
            int samplesPerFrame = v1 ? 1152 : 576;
            // For example, 144 * 128000 / 44100 gives 417 bytes, or 418 with padding.
            int frameLength = samplesPerFrame / 8 * bitrate / frameRate + padding;
            if (frameLength < 4) { pos++; continue; }
            if (frames == 0)
            {
                rate = frameRate;
                channels = ((d[pos + 3] >> 6) & 3) == 3 ? 1 : 2;
                // A Xing/Info header in the first frame carries the frame count.
                int side = v1 ? (channels == 1 ? 17 : 32) : (channels == 1 ? 9 : 17);
                int x = pos + 4 + side;
                if (x + 12 <= d.Length && (Tag(d, x, "Xing") || Tag(d, x, "Info")))
                {
                    uint flags = BinaryPrimitives.ReadUInt32BigEndian(d.Slice(x + 4, 4));
                    if ((flags & 1) != 0)
                    {
                        uint count = BinaryPrimitives.ReadUInt32BigEndian(d.Slice(x + 8, 4));
                        // A count of 1000 at 1152 samples and 44100 Hz gives about 26.12 s without
                        // walking the frames; a zero count falls through to the walk.
                        if (count > 0) return new Info((double)count * samplesPerFrame / rate, rate, channels);
                    }
                }
            }
            frames++;
            samples += samplesPerFrame;
            pos += frameLength;
        }
        if (frames == 0 || rate == 0) return null;
        return new Info((double)samples / rate, rate, channels);
    }

    static bool Tag(ReadOnlySpan<byte> d, int at, string tag)
    {
        // Out of range counts as no match, so callers may probe near the end of the data.
        if (at < 0 || at + tag.Length > d.Length) return false;
        for (int i = 0; i < tag.Length; i++) if (d[at + i] != (byte)tag[i]) return false;
        return true;
    }

    static int IndexOf(ReadOnlySpan<byte> d, ReadOnlySpan<byte> what, int from, int to)
    {
        int i = d.Slice(from, Math.Max(0, to - from)).IndexOf(what);
        return i < 0 ? -1 : i + from;
    }
}
