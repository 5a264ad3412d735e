using Lumenkey.Platform.Analysis;

namespace Lumenkey.Gameplay;

/// <summary>
/// The rhythm of an analysed clip as a run reads it: onsets and beats in time order, asked for by
/// time range. A range is half-open (from included, to excluded), so consecutive ranges that meet
/// hand out every onset exactly once.
/// </summary>
public sealed class RhythmData : IRhythmData
{
    readonly RhythmOnset[] onsets;
    readonly float[] beats;
    readonly float[] beatBpm;

    public float Duration { get; }
    /// <summary>The onset envelope, one value a frame of <see cref="ValueSeconds"/>.</summary>
    public IReadOnlyList<float> Values { get; }
    public float ValueSeconds { get; }

    public RhythmData(IEnumerable<RhythmOnset> onsets, IEnumerable<(float time, float bpm)> beats, float duration,
        IReadOnlyList<float>? values = null, float valueSeconds = 0)
    {
        this.onsets = onsets.Where(o => float.IsFinite(o.time) && o.time >= 0).OrderBy(o => o.time).ToArray();
        var b = beats.Where(x => float.IsFinite(x.time) && x.time >= 0).OrderBy(x => x.time).ToArray();
        this.beats = b.Select(x => x.time).ToArray();
        beatBpm = b.Select(x => x.bpm).ToArray();
        Duration = duration;
        Values = values ?? Array.Empty<float>();
        ValueSeconds = valueSeconds;
    }

    public static RhythmData FromAnalysis(AnalysisResult r) => new(
        r.Onsets.Select(o => new RhythmOnset { time = o.Time, strength = o.Strength, length = o.Length }),
        r.Beats.Select(b => (b.Time, b.Bpm)),
        r.Duration, r.Values, r.FrameSeconds);

    public int OnsetCount => onsets.Length;
    public int BeatCount => beats.Length;
    public IReadOnlyList<RhythmOnset> Onsets => onsets;
    public IReadOnlyList<float> Beats => beats;

    /// <summary>The tempo at the first beat; 0 when no beat was found.</summary>
    public float FirstBeatBpm => beatBpm.Length > 0 ? beatBpm[0] : 0f;

    public void GetOnsets(float from, float to, List<RhythmOnset> into)
    {
        if (into == null || !(to > from)) return;
        int i = LowerBound(onsets.Length, k => onsets[k].time, from);
        for (; i < onsets.Length && onsets[i].time < to; i++) into.Add(onsets[i]);
    }

    public void GetBeats(float from, float to, List<float> into)
    {
        if (into == null || !(to > from)) return;
        int i = LowerBound(beats.Length, k => beats[k], from);
        for (; i < beats.Length && beats[i] < to; i++) into.Add(beats[i]);
    }

    /// <summary>The first index whose time is at least <paramref name="value"/>.</summary>
    static int LowerBound(int count, Func<int, float> timeAt, float value)
    {
        int lo = 0, hi = count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (timeAt(mid) < value) lo = mid + 1; else hi = mid;
        }
        return lo;
    }
}
