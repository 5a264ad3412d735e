/*
 * Checks the rhythm analysis and its stored result against synthesized audio whose click times are
 * known exactly. RhythmClips.Clicks returns the samples together with the click times,
 * RhythmAnalysis turns the samples into onsets, beats and a tempo, and the assertions compare the
 * two. The analysis runs either in one go through RunToEnd or in slices through Step, after which
 * Result holds the outcome. RhythmDataTests skips the audio and builds RhythmData from
 * hand-written onsets and beats to pin down its range queries and sorting.
 */
using Lumenkey.Gameplay;
using Lumenkey.Platform.Analysis;

namespace Lumenkey.Tests.Gameplay.Rhythm;

public class RhythmAnalysisTests
{
    /// <summary>
    /// Seconds; at 44100 Hz this allows about 661 samples of error, and it applies to onsets and
    /// beats alike.
    /// </summary>
    const float OnsetTolerance = 0.015f;

    /// <summary>
    /// Each row is tempo, sample rate and time of the first click, so the beat grid has to be found
    /// at an offset and cannot be assumed to start at zero.
    /// </summary>
    public static TheoryData<float, int, float> ClickTracks => new()
    {
        { 120f, 44100, 0.37f },
        { 90f, 44100, 1.10f },
        { 128f, 48000, 0.05f },
        { 150f, 22050, 0.61f },
        { 174f, 44100, 2.00f },
        { 72f, 48000, 0.25f },
    };

    [Theory]
    [MemberData(nameof(ClickTracks))]
    public void ClicksAtAKnownTempoGiveEveryOnsetTheTempoAndBeatsOnTheClicks(float bpm, int rate, float first)
    {
        // Stereo puts the right channel at 0.9 of the left, so the interleaved input also has to
        // be mixed down correctly.
        var mono = RhythmClips.Clicks(bpm, 30f, rate, first, out var clicks);
        var r = new RhythmAnalysis(RhythmClips.Stereo(mono), 2, rate).RunToEnd();

        Assert.False(r.IsSilent);
        // The equal counts make the index loop below valid: onset i can only be paired with click
        // i if none is missing or extra.
        Assert.Equal(clicks.Count, r.Onsets.Count);
        for (int i = 0; i < clicks.Count; i++)
            Assert.True(Math.Abs(r.Onsets[i].Time - clicks[i]) <= OnsetTolerance,
                $"click {i} at {clicks[i]:0.000} s found at {r.Onsets[i].Time:0.000} s");
        Assert.InRange(r.Bpm, bpm - 1, bpm + 1);
        // The grid sits on the clicks, and every beat carries the tempo.
        Assert.NotEmpty(r.Beats);
        // Checked in one direction only: each click needs a beat near it, but beats with no click,
        // such as before a late first click, are allowed.
        foreach (var c in clicks)
            Assert.Contains(r.Beats, b => Math.Abs(b.Time - c) <= OnsetTolerance);
        Assert.All(r.Beats, b => Assert.Equal(r.Bpm, b.Bpm));
        // An onset may last no longer than the gap to the next click; at 120 bpm that is 0.5 s
        // plus 0.01 s of slack.
        Assert.All(r.Onsets, o => Assert.True(o.Strength > 0 && o.Length > 0 && o.Length < 60f / bpm + 0.01f));
    }

    [Fact]
    public void ALouderClickIsAStrongerOnset()
    {
        // Clicks gives beats 0, 4, 8 and so on a gain of 0.8 and the others 0.5, so onsets 0 and 4
        // must beat their neighbours.
        var mono = RhythmClips.Clicks(100f, 20f, 44100, 0.5f, out _);
        var r = new RhythmAnalysis(mono, 1, 44100).RunToEnd();
        // Every fourth click is louder.
        Assert.True(r.Onsets[0].Strength > r.Onsets[1].Strength);
        Assert.True(r.Onsets[4].Strength > r.Onsets[3].Strength);
    }

    static float[] Hiss(int n, float level)
    {
        // The fixed seed makes the noise identical on each run, so the silence threshold is tested
        // with the same samples.
        var rng = new Random(3);
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = (float)(rng.NextDouble() * 2 - 1) * level;
        return s;
    }

    [Theory]
    [InlineData("digital silence")]
    [InlineData("a faint hiss")]
    [InlineData("nothing at all")]
    public void SilenceHasNoOnsetsNoBeatsAndNoTempo(string what)
    {
        var (samples, channels) = what switch
        {
            "digital silence" => (new float[44100 * 20], 1),
            "a faint hiss" => (Hiss(44100 * 20, 0.0004f), 1),
            _ => (Array.Empty<float>(), 2),
        };
        var r = new RhythmAnalysis(samples, channels, 44100).RunToEnd();
        Assert.True(r.IsSilent, what);
        Assert.Empty(r.Onsets);
        Assert.Empty(r.Beats);
        Assert.Equal(0f, r.Bpm);
        // Converting an analysis without beats must also work and give a tempo of 0.
        var data = RhythmData.FromAnalysis(r);
        Assert.Equal(0f, data.FirstBeatBpm);
    }

    [Fact]
    public void AClipTooShortForATempoStillGivesItsOnsets()
    {
        // Clicks stops 0.1 s before the end, so 1.2 s holds just two clicks, at 0.2 s and 0.7 s:
        // enough for onsets, too few for a tempo.
        var mono = RhythmClips.Clicks(120f, 1.2f, 44100, 0.2f, out var clicks);
        var r = new RhythmAnalysis(mono, 1, 44100).RunToEnd();
        Assert.Equal(clicks.Count, r.Onsets.Count);
        Assert.Equal(0f, r.Bpm);
        Assert.Empty(r.Beats);
    }

    [Fact]
    public void DamagedSamplesAreTreatedAsSilence()
    {
        var mono = RhythmClips.Clicks(120f, 12f, 44100, 0.5f, out var clicks);
        // The NaN run covers about 2.27 to 2.31 s, between the clicks at 2.0 and 2.5 s, while the
        // infinity at about 4.54 s falls in the tail of the click at 4.5 s. Neither may spread
        // into the tempo or the onset values.
        for (int i = 0; i < 2000; i++) mono[100_000 + i] = float.NaN;
        mono[200_000] = float.PositiveInfinity;
        var r = new RhythmAnalysis(mono, 1, 44100).RunToEnd();
        Assert.InRange(r.Bpm, 119f, 121f);
        Assert.All(r.Onsets, o => Assert.True(float.IsFinite(o.Time) && float.IsFinite(o.Strength)));
    }

    [Fact]
    public void SlicedStepsEndInTheSameResultWithProgressRising()
    {
        var mono = RhythmClips.Clicks(120f, 20f, 44100, 0.3f, out _);
        var whole = new RhythmAnalysis(mono, 1, 44100).RunToEnd();
        var sliced = new RhythmAnalysis(mono, 1, 44100);
        float last = -1;
        int steps = 0;
        // Step returns false while work remains, and Result is read only after it has returned
        // true.
        while (!sliced.Step(0.0005))
        {
            Assert.True(sliced.Progress >= last);
            last = sliced.Progress;
            steps++;
        }
        // Guards the test itself: if one call did all the work, the progress check would prove
        // nothing.
        Assert.True(steps > 10);
        Assert.Equal(whole.Onsets, sliced.Result!.Onsets);
        Assert.Equal(whole.Bpm, sliced.Result.Bpm);
    }
}

public class RhythmDataTests
{
    /// <summary>
    /// The onsets at 1 and 1.0001 s lie close enough together for a range boundary to fall between
    /// them.
    /// </summary>
    static RhythmData Data() => new(
        new[] { 0f, 0.5f, 1f, 1f + 1e-4f, 2.25f, 3f }.Select(t => new RhythmOnset { time = t, strength = 1, length = 0.1f }),
        new[] { (0f, 120f), (0.5f, 120f), (1f, 120f), (1.5f, 120f) }, 4f);

    [Fact]
    public void RangesThatMeetHandOutEveryOnsetOnce()
    {
        var d = Data();
        var got = new List<RhythmOnset>();
        float from = 0;
        // Each range starts where the last ended, and GetOnsets appends to the list. The start
        // counts and the end does not: 0.5 is left out of 0.2 to 0.5 and comes with 0.5 to 1, and
        // the boundary 1.00005 splits the close pair.
        foreach (float to in new[] { 0f, 0.2f, 0.5f, 1f, 1.00005f, 2.9f, 3f, 3.5f, 10f })
        {
            d.GetOnsets(from, to, got);
            from = to;
        }
        Assert.Equal(d.Onsets.Select(o => o.time), got.Select(o => o.time));
    }

    [Theory]
    [InlineData(0f, 1f, 2)]   // 0 and 0.5; 1 is the next range's
    [InlineData(0f, 1.01f, 3)]
    [InlineData(1f, 0f, 0)]   // backwards
    [InlineData(float.NaN, 5f, 0)]
    [InlineData(5f, 9f, 0)]
    public void BeatsOfARange(float from, float to, int count)
    {
        var into = new List<float>();
        Data().GetBeats(from, to, into);
        Assert.Equal(count, into.Count);
    }

    [Fact]
    public void TheFirstBeatsTempoAndOrderingOfUnsortedInput()
    {
        // The onset with a NaN time is dropped, leaving two, and the beats are sorted by time, so
        // the first tempo is the 97.5 of the beat at 0.5 s.
        var d = new RhythmData(new[] { new RhythmOnset { time = 2 }, new RhythmOnset { time = 1 }, new RhythmOnset { time = float.NaN } },
            new[] { (1.5f, 98f), (0.5f, 97.5f) }, 3f);
        Assert.Equal(97.5f, d.FirstBeatBpm);
        Assert.Equal(new[] { 1f, 2f }, d.Onsets.Select(o => o.time));
        Assert.Equal(2, d.OnsetCount);
    }
}
