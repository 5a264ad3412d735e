/*
 * Pulls interleaved samples in blocks until the decoder returns none, and averages each group of
 * channels into one value.
 */
using NLayer;

namespace Lumenkey.ContentBuilder.Tests.Audio;

/// <summary>Decodes an mp3 to mono samples with NLayer.</summary>
public static class Mp3Decode
{
    public static (float[] Mono, int Rate) Read(string path)
    {
        using var f = new MpegFile(path);
        int ch = f.Channels;
        var all = new List<float>();
        var buf = new float[4096 * ch];
        int n;
        while ((n = f.ReadSamples(buf, 0, buf.Length)) > 0)
            for (int i = 0; i + ch - 1 < n; i += ch)
            {
                float s = 0;
                for (int c = 0; c < ch; c++) s += buf[i + c];
                // Dividing by the channel count keeps the level: 0.5 and 0.1 give 0.3, not 0.6.
                all.Add(s / ch);
            }
        return (all.ToArray(), f.SampleRate);
    }
}
