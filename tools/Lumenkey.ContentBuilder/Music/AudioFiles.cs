/*
 * Turns float sample arrays into 16-bit PCM wav data and, through an external lame process, into
 * mp3 files. Wav builds the complete file in memory; WriteWav saves those bytes directly, while
 * WriteMp3 skips the first Mp3Delay frames, encodes inside a temporary directory and moves the
 * result to the target path. The header states Bus.Rate, so the samples must have been rendered at
 * that rate.
 */
using System.Diagnostics;

namespace Lumenkey.ContentBuilder.Music;

/// <summary>Writes 16-bit wav files and mp3 files (through the lame encoder).</summary>
public static class AudioFiles
{
    /// <summary>Samples an mp3 decoder puts before the first input sample (encoder 576 + decoder 529).
    /// They are cut from the input before encoding, so the decoded file starts at song time 0.</summary>
    public const int Mp3Delay = 1105;

    public static TimeSpan EncodeTimeout = TimeSpan.FromMinutes(3);

    /// <summary>
    /// Skips offset frames on both sides; right needs at least as many samples as left, whose
    /// length sets the frame count. With 2000 stereo frames and offset 1105, 895 frames remain:
    /// 3580 data bytes after the 44-byte header. An offset past the end gives a header alone.
    /// </summary>
    public static byte[] Wav(float[] left, float[]? right, int offset = 0)
    {
        int channels = right == null ? 1 : 2;
        int frames = Math.Max(0, left.Length - offset);
        int dataBytes = frames * channels * 2;
        var bytes = new byte[44 + dataBytes];
        using var ms = new MemoryStream(bytes);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels);
        w.Write(Bus.Rate); w.Write(Bus.Rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        for (int i = offset; i < left.Length; i++)
        {
            w.Write(ToShort(left[i]));
            if (right != null) w.Write(ToShort(right[i]));
        }
        return bytes;
    }

    /// <summary>
    /// Full scale is symmetric, so -1 becomes -32767; louder input is clamped because a plain cast
    /// would wrap its sign.
    /// </summary>
    static short ToShort(float v) => (short)Math.Clamp((int)Math.Round(v * 32767f), -32768, 32767);

    public static void WriteWav(string path, float[] left, float[]? right)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Wav(left, right));
    }

    /// <summary>Encodes to mp3 with lame: no info frame, and the encoder delay taken out in advance.</summary>
    public static void WriteMp3(string path, float[] left, float[]? right, int kbps = 128)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string tmp = Path.Combine(Path.GetTempPath(), "lkcb-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(tmp);
        try
        {
            string wav = Path.Combine(tmp, "in.wav"), mp3 = Path.Combine(tmp, "out.mp3");
            File.WriteAllBytes(wav, Wav(left, right, Mp3Delay));
            var psi = new ProcessStartInfo("lame")
            {
                ArgumentList = { "--quiet", "-t", "--noreplaygain", "-b", kbps.ToString(), "--cbr", "-q", "2", wav, mp3 },
                RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
            };
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start lame");
            // Stderr is read in the background while stdout is drained, so lame cannot stall on a
            // full pipe.
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(EncodeTimeout))
            {
                p.Kill(true);
                throw new TimeoutException("lame took longer than " + EncodeTimeout + " for " + path);
            }
            if (p.ExitCode != 0) throw new InvalidOperationException($"lame failed ({p.ExitCode}) for {path}: {err.Result}");
            // Reached only after exit code 0, so a failed encode leaves an existing target
            // untouched.
            File.Move(mp3, path, true);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("the lame encoder is missing (scripts/setup installs it)", e);
        }
        finally
        {
            // A failed cleanup must not hide the encoding result.
            try { Directory.Delete(tmp, true); } catch (IOException) { }
        }
    }
}
