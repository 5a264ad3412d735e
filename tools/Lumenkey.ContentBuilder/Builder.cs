/*
 * Drives the content build from catalogue to checked output. BuildAll runs its steps one after
 * another on a shared BuildContext, and the check comes last because it inspects what the earlier
 * steps wrote. In the audio step songs run in parallel, each passing one generated score to both
 * the chart and the music writer, so the two agree. An exception from a step ends the run before
 * the next one starts.
 */
using System.Diagnostics;
using Lumenkey.ContentBuilder.Catalogue;
using Lumenkey.ContentBuilder.Charts;
using Lumenkey.ContentBuilder.Music;
using Lumenkey.ContentBuilder.Scores;
using Lumenkey.ContentBuilder.Sfx;

namespace Lumenkey.ContentBuilder;

/// <summary>Runs the builder steps in order.</summary>
public static class Builder
{
    public static void BuildAll(BuildContext ctx)
    {
        CatalogueWriter.Write(ctx);
        BuildAudio(ctx);
        Art.ArtBuilder.Build(ctx);
        Packs.PackManifestWriter.WriteAll(ctx);
        Check(ctx);
    }

    /// <summary>Fails when the built tree lacks anything the catalogue needs.</summary>
    public static void Check(BuildContext ctx, bool art = true)
    {
        var problems = OutputCheck.Verify(ctx, art);
        foreach (var p in problems) ctx.Log("check: " + p);
        if (problems.Count > 0) throw new InvalidOperationException($"{problems.Count} problems in the built content");
        ctx.Log("check: every song has its charts, music, stage and icons; every named sound exists; every pack its manifest");
    }

    /// <summary>Scores, music and charts of every song (songs in parallel), then the sound effects.</summary>
    public static void BuildAudio(BuildContext ctx, IEnumerable<SongEntry>? only = null)
    {
        // A null filter means the whole catalogue; the list is ordered by catalogue length, so 120
        // s comes before 62 s.
        var songs = (only ?? ctx.Songs).OrderByDescending(s => s.Seconds).ToList();
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(songs, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, song =>
        {
            try
            {
                var clock = Stopwatch.StartNew();
                var score = ScoreGenerator.Generate(ScorePlan.For(song));
                ChartBuilder.Write(ctx, song, score);
                MusicBuilder.Build(ctx, song, score);
                ctx.Log($"song {song.Id}: {score.LengthSeconds:F1} s, {score.Melody.Count} sung notes ({clock.Elapsed.TotalSeconds:F1} s)");
            }
            catch (Exception e)
            {
                // Caught per song so that one failure doesn't stop the others; songs finish on
                // different threads, hence the concurrent bag.
                failures.Add(song.Id + ": " + e.Message);
            }
        });
        // Sorted because the order of failures varies between runs.
        if (!failures.IsEmpty) throw new InvalidOperationException("songs failed: " + string.Join("; ", failures.OrderBy(f => f)));
        // Sound effects belong to no single song, so passing a filter, even an empty one, skips
        // them.
        if (only == null) SfxBuilder.Build(ctx);
    }

    /// <summary>The contact sheet of every built picture, drawn by the art side.</summary>
    public static void ContactSheet(BuildContext ctx, string outPng) => Art.ArtBuilder.ContactSheet(ctx, outPng);
}
