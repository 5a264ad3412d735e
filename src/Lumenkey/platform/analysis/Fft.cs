namespace Lumenkey.Platform.Analysis;

/// <summary>
/// An in-place radix-2 complex FFT of one fixed size, with its twiddles and bit-reversal table made
/// once. Used frame after frame by the onset analysis, so it allocates nothing per call.
/// </summary>
internal sealed class Fft
{
    public int Size { get; }
    readonly int[] reverse;
    readonly float[] cos, sin;

    public Fft(int size)
    {
        if (size < 2 || (size & (size - 1)) != 0) throw new ArgumentException("FFT size must be a power of two", nameof(size));
        Size = size;
        reverse = new int[size];
        int bits = 0;
        while ((1 << bits) < size) bits++;
        for (int i = 0; i < size; i++)
        {
            int r = 0;
            for (int b = 0; b < bits; b++) if ((i & (1 << b)) != 0) r |= 1 << (bits - 1 - b);
            reverse[i] = r;
        }
        cos = new float[size / 2];
        sin = new float[size / 2];
        for (int i = 0; i < size / 2; i++)
        {
            double a = -2 * Math.PI * i / size;
            cos[i] = (float)Math.Cos(a);
            sin[i] = (float)Math.Sin(a);
        }
    }

    /// <summary>Transforms <paramref name="re"/>/<paramref name="im"/> (both of <see cref="Size"/>) in place.</summary>
    public void Transform(float[] re, float[] im)
    {
        int n = Size;
        for (int i = 0; i < n; i++)
        {
            int j = reverse[i];
            if (j > i)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            int half = len >> 1, step = n / len;
            for (int start = 0; start < n; start += len)
            {
                for (int k = 0; k < half; k++)
                {
                    float wr = cos[k * step], wi = sin[k * step];
                    int a = start + k, b = a + half;
                    float xr = re[b] * wr - im[b] * wi;
                    float xi = re[b] * wi + im[b] * wr;
                    re[b] = re[a] - xr; im[b] = im[a] - xi;
                    re[a] += xr; im[a] += xi;
                }
            }
        }
    }
}
