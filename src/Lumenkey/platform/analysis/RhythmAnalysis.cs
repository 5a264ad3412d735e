using System.Diagnostics;

namespace Lumenkey.Platform.Analysis;

/// <summary>One detected onset: when a note starts (seconds), how sharply, and how long it sounds.</summary>
public readonly record struct AnalysedOnset(float Time, float Strength, float Length);

/// <summary>One beat of the tracked grid (seconds) with the tempo there.</summary>
public readonly record struct AnalysedBeat(float Time, float Bpm);

/// <summary>What the analysis found in a clip.</summary>
public sealed class AnalysisResult
{
    public float Duration { get; init; }
    /// <summary>Tempo of the beat grid; 0 when the clip has too few onsets to carry one.</summary>
    public float Bpm { get; init; }
    public IReadOnlyList<AnalysedOnset> Onsets { get; init; } = Array.Empty<AnalysedOnset>();
    public IReadOnlyList<AnalysedBeat> Beats { get; init; } = Array.Empty<AnalysedBeat>();
    /// <summary>The onset envelope, one value per analysis frame (see <see cref="FrameSeconds"/>).</summary>
    public IReadOnlyList<float> Values { get; init; } = Array.Empty<float>();
    public float FrameSeconds { get; init; }
    /// <summary>True when no frame of the clip rose above the silence floor.</summary>
    public bool IsSilent { get; init; }
}

/// <summary>
/// Onsets and beats of decoded audio, worked through in slices so that a long song never holds up a
/// frame: each <see cref="Step"/> does as much as fits in the time it is given and returns.
/// Onsets: spectral flux of log-compressed magnitudes, an adaptive threshold (local mean plus a share
/// of the song's mean) and peak picking, each onset then placed on the attack in the samples
/// themselves. Tempo: autocorrelation of the onset envelope with its first harmonics and a mild
/// preference for moderate tempi, then a beat grid fitted to the onsets by least squares.
/// </summary>
public sealed class RhythmAnalysis
{
    // Tuning.
    public const float MinBpm = 50f, MaxBpm = 220f;
    /// <summary>Frames quieter than this RMS (about -60 dBFS) carry no onset.</summary>
    public const float SilenceRms = 0.001f;
    /// <summary>Two onsets are at least this far apart (seconds).</summary>
    public const float MinOnsetGap = 0.05f;
    const float Compression = 100f;
    const float LocalMeanScale = 1.5f, GlobalMeanScale = 0.5f;
    const float LocalBefore = 0.10f, LocalAfter = 0.05f;
    const int PeakRadius = 3;
    const int Harmonics = 4;

    enum Stage { Mix, Frames, Onsets, Correlate, Beats, Done }

    readonly float[] source;
    readonly int channels;
    public int SampleRate { get; }
    public int Hop { get; }
    public int WindowSize { get; }

    float[] mono = Array.Empty<float>();
    int mixed;
    Stage stage = Stage.Mix;

    // Frame stage.
    readonly Fft fft;
    readonly float[] window, re, im, previous;
    float[] flux = Array.Empty<float>(), rms = Array.Empty<float>();
    int frameCount, framesDone;
    bool anySound;

    // Onset and tempo stages.
    readonly List<AnalysedOnset> onsets = new();
    float[] envelope = Array.Empty<float>();
    float[] autocorrelation = Array.Empty<float>();
    int lagsDone;

    public AnalysisResult? Result { get; private set; }
    public bool IsDone => stage == Stage.Done;

    /// <summary>0..1, for a progress label.</summary>
    public float Progress => stage switch
    {
        Stage.Mix => 0.05f * (source.Length == 0 ? 1 : (float)mixed / source.Length),
        Stage.Frames => 0.05f + 0.8f * (frameCount == 0 ? 1 : (float)framesDone / frameCount),
        Stage.Onsets => 0.85f,
        Stage.Correlate => 0.86f + 0.12f * (autocorrelation.Length == 0 ? 1 : (float)lagsDone / autocorrelation.Length),
        Stage.Beats => 0.98f,
        _ => 1f,
    };

    /// <param name="samples">Interleaved samples, -1..1.</param>
    public RhythmAnalysis(float[] samples, int channels, int sampleRate)
    {
        source = samples ?? Array.Empty<float>();
        this.channels = Math.Max(1, channels);
        SampleRate = Math.Max(1000, sampleRate);
        // About 5.8 ms a frame whatever the rate, in a power of two.
        int hop = 1;
        while (hop * 2 <= SampleRate / 172.0) hop *= 2;
        if (SampleRate / 172.0 - hop > hop * 2 - SampleRate / 172.0) hop *= 2;
        Hop = Math.Max(16, hop);
        WindowSize = Hop * 4;
        fft = new Fft(WindowSize);
        window = new float[WindowSize];
        for (int i = 0; i < WindowSize; i++) window[i] = 0.5f - 0.5f * MathF.Cos(2 * MathF.PI * i / WindowSize);
        re = new float[WindowSize];
        im = new float[WindowSize];
        previous = new float[WindowSize / 2 + 1];
    }

    public float FrameSeconds => (float)Hop / SampleRate;

    /// <summary>Works for about <paramref name="budgetSeconds"/> of real time; true once the analysis is complete.</summary>
    public bool Step(double budgetSeconds)
    {
        var clock = Stopwatch.StartNew();
        while (stage != Stage.Done && clock.Elapsed.TotalSeconds < budgetSeconds)
        {
            switch (stage)
            {
                case Stage.Mix: MixSome(); break;
                case Stage.Frames: FramesSome(); break;
                case Stage.Onsets: PickOnsets(); stage = Stage.Correlate; break;
                case Stage.Correlate: CorrelateSome(); break;
                case Stage.Beats: Finish(); break;
            }
        }
        return IsDone;
    }

    /// <summary>The whole analysis at once (tests, tools).</summary>
    public AnalysisResult RunToEnd()
    {
        while (!Step(1.0)) { }
        return Result!;
    }

    void MixSome()
    {
        int frames = source.Length / channels;
        if (mono.Length != frames) mono = new float[frames];
        int end = Math.Min(frames, mixed / channels + 65536);
        for (int f = mixed / channels; f < end; f++)
        {
            float sum = 0;
            int b = f * channels;
            for (int c = 0; c < channels; c++) sum += source[b + c];
            float v = sum / channels;
            mono[f] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        }
        mixed = end * channels;
        if (end >= frames)
        {
            mixed = source.Length;
            frameCount = mono.Length == 0 ? 0 : (mono.Length + Hop - 1) / Hop;
            flux = new float[frameCount];
            rms = new float[frameCount];
            stage = Stage.Frames;
        }
    }

    void FramesSome()
    {
        int end = Math.Min(frameCount, framesDone + 64);
        int bins = WindowSize / 2 + 1;
        float norm = 2f / (WindowSize * 0.5f); // a full-scale sine peaks near 1
        for (int f = framesDone; f < end; f++)
        {
            int start = f * Hop;
            double energy = 0;
            for (int i = 0; i < WindowSize; i++)
            {
                int s = start + i;
                float v = s < mono.Length ? mono[s] : 0f;
                energy += v * v;
                re[i] = v * window[i];
                im[i] = 0;
            }
            rms[f] = (float)Math.Sqrt(energy / WindowSize);
            if (rms[f] >= SilenceRms) anySound = true;
            fft.Transform(re, im);
            float sum = 0;
            for (int k = 0; k < bins; k++)
            {
                float mag = MathF.Sqrt(re[k] * re[k] + im[k] * im[k]) * norm;
                float l = MathF.Log(1 + Compression * mag);
                float d = l - previous[k];
                if (d > 0 && f > 0) sum += d;
                previous[k] = l;
            }
            flux[f] = sum;
        }
        framesDone = end;
        if (framesDone >= frameCount) stage = Stage.Onsets;
    }

    void PickOnsets()
    {
        int n = frameCount;
        float frameSec = FrameSeconds;
        int before = Math.Max(1, (int)MathF.Round(LocalBefore / frameSec));
        int after = Math.Max(1, (int)MathF.Round(LocalAfter / frameSec));
        int minGap = Math.Max(1, (int)MathF.Round(MinOnsetGap / frameSec));

        double total = 0;
        int sounding = 0;
        for (int i = 0; i < n; i++) if (rms[i] >= SilenceRms) { total += flux[i]; sounding++; }
        float globalMean = sounding > 0 ? (float)(total / sounding) : 0f;

        // Running sums for the local mean.
        var prefix = new double[n + 1];
        for (int i = 0; i < n; i++) prefix[i + 1] = prefix[i] + flux[i];
        envelope = new float[n];
        var peaks = new List<int>();
        int last = -minGap;
        for (int i = 0; i < n; i++)
        {
            int a = Math.Max(0, i - before), b = Math.Min(n - 1, i + after);
            float local = (float)((prefix[b + 1] - prefix[a]) / (b - a + 1));
            envelope[i] = Math.Max(0f, flux[i] - local);
            float threshold = LocalMeanScale * local + GlobalMeanScale * globalMean;
            if (flux[i] <= threshold || flux[i] <= 0) continue;
            // The sound must be there: the frame itself or the next one is above the silence floor.
            if (rms[i] < SilenceRms && (i + 1 >= n || rms[i + 1] < SilenceRms)) continue;
            bool isPeak = true;
            for (int j = Math.Max(0, i - PeakRadius); j <= Math.Min(n - 1, i + PeakRadius) && isPeak; j++)
                if (flux[j] > flux[i] || (flux[j] == flux[i] && j < i)) isPeak = false;
            if (!isPeak) continue;
            if (i - last < minGap)
            {
                // Keep the stronger of two close peaks.
                if (peaks.Count > 0 && flux[i] > flux[peaks[^1]]) { peaks[^1] = i; last = i; }
                continue;
            }
            peaks.Add(i);
            last = i;
        }

        onsets.Clear();
        float previousTime = -1;
        for (int p = 0; p < peaks.Count; p++)
        {
            int i = peaks[p];
            float time = AttackTime(i);
            if (time <= previousTime) time = previousTime + 0.001f;
            previousTime = time;
            int nextFrame = p + 1 < peaks.Count ? peaks[p + 1] : n;
            onsets.Add(new AnalysedOnset(time, flux[i], SoundLength(i, nextFrame)));
        }

        int maxLag = (int)Math.Ceiling(60f / MinBpm / frameSec) * Harmonics + 2;
        autocorrelation = new float[Math.Min(maxLag, Math.Max(0, n))];
        lagsDone = 0;
    }

    /// <summary>
    /// The attack of the onset that peaked in frame <paramref name="frame"/>: the 1 ms block of
    /// samples in and just before that frame's window whose amplitude rises the most.
    /// </summary>
    float AttackTime(int frame)
    {
        int block = Math.Max(8, SampleRate / 1000);
        int from = Math.Max(0, (frame - 2) * Hop);
        int to = Math.Min(mono.Length, frame * Hop + WindowSize);
        int blocks = (to - from) / block;
        if (blocks < 2) return (float)from / SampleRate;
        float prev = BlockAmplitude(from - block, block);
        float best = float.NegativeInfinity;
        int bestBlock = 0;
        for (int b = 0; b < blocks; b++)
        {
            float amp = BlockAmplitude(from + b * block, block);
            float rise = amp - prev;
            if (rise > best) { best = rise; bestBlock = b; }
            prev = amp;
        }
        // Inside the block: the first sample that reaches a quarter of its peak.
        int s0 = from + bestBlock * block;
        float peak = 0;
        for (int s = s0; s < s0 + block && s < mono.Length; s++) peak = Math.Max(peak, Math.Abs(mono[s]));
        for (int s = s0; s < s0 + block && s < mono.Length; s++)
            if (Math.Abs(mono[s]) >= peak * 0.25f) return (float)s / SampleRate;
        return (float)s0 / SampleRate;
    }

    float BlockAmplitude(int start, int length)
    {
        if (start < 0) return 0;
        double e = 0;
        int end = Math.Min(mono.Length, start + length);
        for (int s = start; s < end; s++) e += mono[s] * mono[s];
        return end > start ? (float)Math.Sqrt(e / (end - start)) : 0;
    }

    /// <summary>Seconds from the onset until its loudness falls to half, ending at the next onset at the latest.</summary>
    float SoundLength(int frame, int nextFrame)
    {
        float level = 0;
        for (int i = frame; i < Math.Min(frameCount, frame + 4); i++) level = Math.Max(level, rms[i]);
        int limit = Math.Min(nextFrame, Math.Min(frameCount, frame + (int)(2f / FrameSeconds)));
        int end = frame + 1;
        while (end < limit && rms[end] >= level * 0.5f) end++;
        return (end - frame) * FrameSeconds;
    }

    void CorrelateSome()
    {
        int n = envelope.Length;
        int end = Math.Min(autocorrelation.Length, lagsDone + 32);
        for (int lag = lagsDone; lag < end; lag++)
        {
            double sum = 0;
            for (int i = 0; i + lag < n; i++) sum += envelope[i] * envelope[i + lag];
            autocorrelation[lag] = n - lag > 0 ? (float)(sum / (n - lag)) : 0;
        }
        lagsDone = end;
        if (lagsDone >= autocorrelation.Length) stage = Stage.Beats;
    }

    void Finish()
    {
        float duration = (float)mono.Length / SampleRate;
        float bpm = 0;
        var beats = new List<AnalysedBeat>();
        if (onsets.Count >= 4)
        {
            float period = EstimatePeriod();
            if (period > 0 && FitGrid(ref period, out float phase))
            {
                bpm = 60f / period;
                int first = (int)Math.Ceiling(-phase / period);
                for (int k = first; ; k++)
                {
                    float t = phase + k * period;
                    if (t >= duration) break;
                    if (t >= 0) beats.Add(new AnalysedBeat(t, bpm));
                }
            }
        }
        Result = new AnalysisResult
        {
            Duration = duration,
            Bpm = bpm,
            Onsets = onsets.ToArray(),
            Beats = beats.ToArray(),
            Values = envelope,
            FrameSeconds = FrameSeconds,
            IsSilent = !anySound,
        };
        mono = Array.Empty<float>();
        stage = Stage.Done;
    }

    /// <summary>The beat period (seconds) from the envelope's autocorrelation, 0 when there is none.</summary>
    float EstimatePeriod()
    {
        float frameSec = FrameSeconds;
        float minLag = 60f / MaxBpm / frameSec, maxLag = 60f / MinBpm / frameSec;
        float bestScore = 0, bestLag = 0;
        for (float lag = minLag; lag <= maxLag; lag += 0.05f)
        {
            float score = 0;
            // Energy at the period's multiples speaks for it; energy half-way between them says
            // the true period is half as long.
            for (int h = 1; h <= Harmonics; h++) score += Correlation(lag * h) - 0.5f * Correlation(lag * (h - 0.5f));
            float bpm = 60f / (lag * frameSec);
            float octaves = MathF.Log2(bpm / 120f);
            score *= MathF.Exp(-0.5f * octaves * octaves);
            if (score > bestScore) { bestScore = score; bestLag = lag; }
        }
        return bestLag * frameSec;
    }

    float Correlation(float lag)
    {
        int i = (int)lag;
        if (i + 1 >= autocorrelation.Length) return 0;
        float f = lag - i;
        return autocorrelation[i] * (1 - f) + autocorrelation[i + 1] * f;
    }

    /// <summary>
    /// Places a grid of <paramref name="period"/> on the onsets: the phase that best lines up with the
    /// strong onsets, then period and phase refined by a least-squares fit of the onsets near grid points.
    /// </summary>
    bool FitGrid(ref float period, out float phase)
    {
        phase = 0;
        float maxStrength = 0;
        foreach (var o in onsets) maxStrength = Math.Max(maxStrength, o.Strength);
        if (maxStrength <= 0) return false;
        const float sigma = 0.02f;
        float bestScore = float.NegativeInfinity;
        for (float p = 0; p < period; p += 0.002f)
        {
            float score = 0;
            foreach (var o in onsets)
            {
                float d = Distance(o.Time, p, period);
                score += o.Strength / maxStrength * MathF.Exp(-(d * d) / (2 * sigma * sigma));
            }
            if (score > bestScore) { bestScore = score; phase = p; }
        }
        for (int round = 0; round < 3; round++)
        {
            double sk = 0, st = 0, skk = 0, skt = 0, w = 0;
            int used = 0;
            foreach (var o in onsets)
            {
                float k = MathF.Round((o.Time - phase) / period);
                float d = o.Time - (phase + k * period);
                if (Math.Abs(d) > period * 0.12f) continue;
                double weight = o.Strength / maxStrength;
                sk += weight * k; st += weight * o.Time; skk += weight * k * k; skt += weight * k * o.Time; w += weight;
                used++;
            }
            double det = w * skk - sk * sk;
            if (used < 3 || Math.Abs(det) < 1e-9) break;
            double b = (w * skt - sk * st) / det;
            double a = (st - b * sk) / w;
            if (b <= 60.0 / MaxBpm * 0.9 || b >= 60.0 / MinBpm * 1.1) break;
            period = (float)b;
            phase = (float)a;
        }
        phase -= MathF.Floor(phase / period) * period;
        return true;
    }

    static float Distance(float t, float phase, float period)
    {
        float x = (t - phase) / period;
        return MathF.Abs(x - MathF.Round(x)) * period;
    }
}
