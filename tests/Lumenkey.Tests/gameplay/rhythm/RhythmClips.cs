namespace Lumenkey.Tests.Gameplay.Rhythm;

/// <summary>Synthesized test audio: click tracks at a known tempo, silence, and wav files of them.</summary>
internal static class RhythmClips
{
    /// <summary>
    /// A mono click track: a short decaying burst (a 2.5 kHz tone with some noise) on every beat
    /// from <paramref name="firstClick"/>, every fourth one louder, over a faint noise floor.
    /// </summary>
    public static float[] Clicks(float bpm, float seconds, int rate, float firstClick, out List<float> clickTimes, int seed = 7)
    {
        var rng = new Random(seed);
        var samples = new float[(int)(seconds * rate)];
        for (int i = 0; i < samples.Length; i++) samples[i] = (float)(rng.NextDouble() * 2 - 1) * 0.0005f;
        clickTimes = new List<float>();
        float period = 60f / bpm;
        int beat = 0;
        for (float t = firstClick; t < seconds - 0.1f; t = firstClick + ++beat * period)
        {
            clickTimes.Add(t);
            float gain = beat % 4 == 0 ? 0.8f : 0.5f;
            int start = (int)Math.Round(t * rate);
            int length = (int)(0.04f * rate);
            for (int i = 0; i < length && start + i < samples.Length; i++)
            {
                float x = (float)i / rate;
                float env = MathF.Exp(-x / 0.008f);
                float tone = MathF.Sin(2 * MathF.PI * 2500 * x) * 0.7f + (float)(rng.NextDouble() * 2 - 1) * 0.3f;
                samples[start + i] += gain * env * tone;
            }
        }
        return samples;
    }

    /// <summary>The same samples on two channels, interleaved.</summary>
    public static float[] Stereo(float[] mono)
    {
        var s = new float[mono.Length * 2];
        for (int i = 0; i < mono.Length; i++) { s[2 * i] = mono[i]; s[2 * i + 1] = mono[i] * 0.9f; }
        return s;
    }

    /// <summary>Writes 16-bit mono PCM.</summary>
    public static void WriteWav(string path, float[] mono, int rate)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var w = new BinaryWriter(File.Create(path));
        int n = mono.Length;
        w.Write("RIFF"u8.ToArray()); w.Write(36 + n * 2); w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(n * 2);
        foreach (var v in mono) w.Write((short)Math.Clamp(MathF.Round(v * 32767), -32768, 32767));
    }
}
