/*
 * Draws both tracks of a rendered song into one PNG for a person to inspect. Time runs left to
 * right at 60 pixels a second; rows 0 to 159 hold the instrumental, 160 to 319 the voices, and the
 * 40 rows below the bar ticks and chart notes. For each pixel column the local Draw cuts a
 * windowed slice of samples and hands it to Fft, which overwrites the two arrays with the spectrum
 * that Draw then turns into colours.
 */
using Lumenkey.ContentBuilder.Charts;
using Lumenkey.ContentBuilder.Scores;
using SkiaSharp;

namespace Lumenkey.ContentBuilder.Music;

/// <summary>A picture of a rendered song for looking at it: the instrumental and voices spectrograms
/// (log frequency) with the normal chart's tiles marked under them.</summary>
public static class Spectrogram
{
    public static void Write(Score score, RenderedSong song, string png, double seconds)
    {
        // fft has to stay a power of two, since Fft works by repeated halving.
        const int pxPerSec = 60, rows = 160, fft = 2048;
        int width = (int)(seconds * pxPerSec);
        using var bmp = new SKBitmap(width, rows * 2 + 40);
        using (var c = new SKCanvas(bmp)) c.Clear(SKColors.Black);
        void Draw(Bus bus, int top)
        {
            var window = new double[fft];
            var re = new double[fft]; var im = new double[fft];
            for (int x = 0; x < width; x++)
            {
                // The slice is centred on the column's time, and samples outside the track count
                // as silence, so column 0 has an empty left half.
                int center = (int)((double)x / pxPerSec * Bus.Rate);
                for (int i = 0; i < fft; i++)
                {
                    int k = center - fft / 2 + i;
                    double w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (fft - 1));
                    re[i] = k >= 0 && k < bus.Length ? (bus.L[k] + bus.R[k]) * 0.5 * w : 0; im[i] = 0;
                }
                Fft(re, im);
                for (int y = 0; y < rows; y++)
                {
                    // Equal steps in y are equal frequency ratios: row 0 is 40 Hz and row 80 about
                    // 693 Hz.
                    double f = 40 * Math.Pow(12000.0 / 40, (double)y / rows);
                    int bin = (int)(f / Bus.Rate * fft);
                    double mag = Math.Sqrt(re[bin] * re[bin] + im[bin] * im[bin]);
                    // The 1e-9 keeps a silent bin from giving minus infinity. After the clamp, -20
                    // dB and below is 0 and 43.75 dB and above is 255.
                    double db = 20 * Math.Log10(mag + 1e-9);
                    byte v = (byte)Math.Clamp((db + 20) * 4, 0, 255);
                    bmp.SetPixel(x, top + rows - 1 - y, new SKColor(v, (byte)(v * 0.8), (byte)(255 - v / 2 > 255 ? 255 : v / 3)));
                }
            }
        }
        Draw(song.Instrumental, 0);
        Draw(song.Voices, rows);
        var chart = ChartBuilder.Build(score, Difficulty.Normal);
        foreach (var n in chart.Notes.Where(n => n.Time < seconds))
        {
            int x = (int)(n.Time * pxPerSec);
            var col = n.Player ? SKColors.Cyan : SKColors.OrangeRed;
            // Each lane is six rows high on a pitch of eight, so lane 3 fills rows 348 to 353.
            for (int y = rows * 2 + 4 + n.Lane * 8; y < rows * 2 + 10 + n.Lane * 8; y++)
                for (int dx = 0; dx <= Math.Max(1, (int)(n.Length * pxPerSec)); dx++)
                    if (x + dx < width) bmp.SetPixel(x + dx, y, col);
        }
        for (int bar = 0; bar * 4 * score.SecondsPerBeat < seconds; bar++)
        {
            int x = (int)(bar * 4 * score.SecondsPerBeat * pxPerSec);
            if (x < width) for (int y = rows * 2; y < rows * 2 + 3; y++) bmp.SetPixel(x, y, SKColors.White);
        }
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 90);
        File.WriteAllBytes(png, data.ToArray());
    }

    /// <summary>
    /// In-place radix-2 transform: values are first put in bit-reversed order, then merged in
    /// blocks of 2, 4, 8 and so on.
    /// </summary>
    static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            // The i < j test swaps each pair once; without it the second visit would undo the
            // swap.
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            for (int i = 0; i < n; i += len)
                for (int k = 0; k < len / 2; k++)
                {
                    double wr = Math.Cos(ang * k), wi = Math.Sin(ang * k);
                    double xr = re[i + k + len / 2] * wr - im[i + k + len / 2] * wi;
                    double xi = re[i + k + len / 2] * wi + im[i + k + len / 2] * wr;
                    // The upper half is written first because it needs re[i + k] before the next
                    // line changes it.
                    re[i + k + len / 2] = re[i + k] - xr; im[i + k + len / 2] = im[i + k] - xi;
                    re[i + k] += xr; im[i + k] += xi;
                }
        }
    }
}
