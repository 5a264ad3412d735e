using System.Collections;
using Lumenkey.Engine;
using Lumenkey.Engine.Audio;

namespace Lumenkey.Platform.Analysis;

/// <summary>
/// The music-analysis component: decodes a clip and works out its onsets, beats and tempo in a
/// routine, a few milliseconds of work a frame, so the game keeps drawing (and the loading overlay
/// keeps moving) while a whole song is analysed. One analysis at a time; a new one replaces the last.
/// </summary>
public class MusicAnalyzer : Behaviour
{
    /// <summary>Longest clip analysed (seconds); longer ones are refused before they are decoded.</summary>
    public float maxClipSeconds = 600f;
    /// <summary>Longest time an analysis may take (real seconds) before it is abandoned.</summary>
    public float timeLimitSeconds = 60f;

    public bool isDone;
    public float progress;
    /// <summary>Why the last analysis gave no result; empty when it succeeded or is running.</summary>
    public string error = "";
    public AnalysisResult? result;
    /// <summary>Real seconds the last decode took (one call, in one frame).</summary>
    public float decodeSeconds;

    Routine? running;
    int generation;

    public bool IsRunning => running != null && running.IsRunning;

    /// <summary>
    /// Starts analysing <paramref name="clip"/> with <paramref name="sliceMilliseconds"/> of work a
    /// frame. <see cref="isDone"/> turns true when it ends, with <see cref="result"/> or <see cref="error"/>.
    /// </summary>
    public void Analyze(AudioClip? clip, int sliceMilliseconds)
    {
        Begin();
        if (clip == null) { Fail("no clip"); return; }
        if (clip.Length > maxClipSeconds) { Fail("the clip is longer than " + maxClipSeconds + " s"); return; }
        running = StartRoutine(Run(() => clip.DecodeSamples(), clip.Channels, clip.SampleRate, sliceMilliseconds, ++generation));
        if (!IsRunning && !isDone) Fail("the analyser is not active");
    }

    /// <summary>The same over samples already decoded (interleaved, -1..1).</summary>
    public void AnalyzeSamples(float[] samples, int channels, int sampleRate, int sliceMilliseconds)
    {
        Begin();
        running = StartRoutine(Run(() => samples, channels, sampleRate, sliceMilliseconds, ++generation));
        if (!IsRunning && !isDone) Fail("the analyser is not active");
    }

    /// <summary>Stops a running analysis; it ends as failed.</summary>
    public void Cancel()
    {
        if (!IsRunning) return;
        StopRoutine(running);
        running = null;
        Fail("cancelled");
    }

    void Begin()
    {
        if (running != null) StopRoutine(running);
        running = null;
        isDone = false;
        progress = 0;
        error = "";
        result = null;
    }

    void Fail(string why)
    {
        error = why;
        result = null;
        isDone = true;
        Log.Warn("Music analysis: " + why);
    }

    IEnumerator Run(Func<float[]?> decode, int channels, int sampleRate, int sliceMilliseconds, int id)
    {
        double started = Time.RealSeconds;
        // Decoding is one call; the frame before it shows the overlay first.
        yield return null;
        float[]? samples;
        var decodeClock = System.Diagnostics.Stopwatch.StartNew();
        try { samples = decode(); }
        catch (Exception e) when (e is OutOfMemoryException or IOException)
        {
            Log.Exception(e, "decoding a clip for analysis");
            samples = null;
        }
        if (samples == null || channels <= 0 || sampleRate <= 0)
        {
            if (id == generation) { running = null; Fail("the clip could not be decoded"); }
            yield break;
        }
        decodeSeconds = (float)decodeClock.Elapsed.TotalSeconds;
        var analysis = new RhythmAnalysis(samples, channels, sampleRate);
        double budget = Math.Clamp(sliceMilliseconds, 1, 100) / 1000.0;
        while (!analysis.Step(budget))
        {
            progress = analysis.Progress;
            if (Time.RealSeconds - started > timeLimitSeconds)
            {
                if (id == generation) { running = null; Fail("the analysis took longer than " + timeLimitSeconds + " s"); }
                yield break;
            }
            yield return null;
        }
        if (id != generation) yield break;
        result = analysis.Result;
        progress = 1;
        isDone = true;
        running = null;
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Music analysis: {0} onsets, {1} beats, {2:0.0} bpm over {3:0.0} s in {4:0.00} s (decoding {5:0.000} s)",
            result!.Onsets.Count, result.Beats.Count, result.Bpm, result.Duration, Time.RealSeconds - started, decodeSeconds));
    }
}
