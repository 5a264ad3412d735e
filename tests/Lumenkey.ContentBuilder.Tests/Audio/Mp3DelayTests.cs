using Lumenkey.ContentBuilder.Music;

namespace Lumenkey.ContentBuilder.Tests.Audio;

public class Mp3DelayTests
{
    /// <summary>A click at a known sample must come out of encode and decode at that sample.</summary>
    [Fact]
    public void Encoded_click_decodes_at_its_own_sample()
    {
        var left = new float[Bus.Rate * 2];
        int at = Bus.Rate / 2;
        for (int i = 0; i < 200; i++) left[at + i] = 0.8f * MathF.Sin(i * 0.3f) * (1 - i / 200f);
        string path = Path.Combine(Path.GetTempPath(), "lkcb-click-" + Guid.NewGuid().ToString("N") + ".mp3");
        try
        {
            AudioFiles.WriteMp3(path, left, (float[])left.Clone());
            var (mono, rate) = Mp3Decode.Read(path);
            Assert.Equal(Bus.Rate, rate);
            int first = Array.FindIndex(mono, v => Math.Abs(v) > 0.1f);
            Assert.InRange(first - at, -44, 44); // within 1 ms
        }
        finally { File.Delete(path); }
    }
}
