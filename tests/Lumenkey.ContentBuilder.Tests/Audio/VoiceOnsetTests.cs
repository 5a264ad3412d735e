/*
 * Builds a song's audio into a temporary folder, decodes the voices MP3 to mono and compares the
 * starts of sound in it with the Hard chart generated from the same score. Onsets turns samples
 * into start times in seconds, and the test matches those times against the chart's rows in both
 * directions, so a late, lost or surplus sung note fails.
 */
using Lumenkey.ContentBuilder.Catalogue;
using Lumenkey.ContentBuilder.Charts;
using Lumenkey.ContentBuilder.Music;
using Lumenkey.ContentBuilder.Scores;

namespace Lumenkey.ContentBuilder.Tests.Audio;

/// <summary>The sung notes heard in the encoded voices track start where the chart's tiles are due.</summary>
public class VoiceOnsetTests
{
    [Theory]
    [InlineData("tutorial")]
    [InlineData("brassmoth_gearwork-parade")]
    public void Voice_onsets_in_the_decoded_mp3_match_the_chart_within_15_ms(string id)
    {
        var song = CatalogueData.Get(id);
        var score = ScoreGenerator.Generate(ScorePlan.For(song));
        string dir = Path.Combine(Path.GetTempPath(), "lkcb-onsets-" + Guid.NewGuid().ToString("N"));
        try
        {
            var ctx = new BuildContext { OutDir = dir, PacksDir = Path.Combine(dir, "packs") };
            MusicBuilder.Build(ctx, song, score);
            var (mono, rate) = Mp3Decode.Read(Path.Combine(dir, "MusicData", song.FileId + "_Voices.mp3"));
            var onsets = Onsets(mono, rate);
            var chart = ChartBuilder.Build(score, Difficulty.Hard);
            var due = chart.Rows.Select(r => r[0].Time).ToList();
            var misses = due.Where(t => !onsets.Any(o => Math.Abs(o - t) <= 0.015)).ToList();
            Assert.True(misses.Count == 0, $"{misses.Count} of {due.Count} tiles without a sung onset, first at {misses.FirstOrDefault():F3} s");
            // And nothing is sung where no tile is due.
            var extra = onsets.Where(o => !due.Any(t => Math.Abs(o - t) <= 0.015)).ToList();
            Assert.True(extra.Count == 0, $"{extra.Count} onsets without a tile, first at {extra.FirstOrDefault():F3} s");
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>Onsets: the 1 ms envelope rises past a level after at least 10 ms clearly below it (and not
    /// back above it since).</summary>
    static List<double> Onsets(float[] x, int rate)
    {
        // Whole samples per millisecond, 44 at 44100 Hz. Times are computed from f * hop and not
        // from f, so the rounding here does not drift.
        int hop = rate / 1000;
        var env = new float[x.Length / hop];
        for (int f = 0; f < env.Length; f++)
        {
            float m = 0;
            for (int i = f * hop; i < (f + 1) * hop; i++) m = Math.Max(m, Math.Abs(x[i]));
            env[f] = m;
        }
        // The 98th percentile stands for loud singing, so a few stray peaks cannot raise both
        // thresholds.
        float loud = env.OrderBy(v => v).ElementAt((int)(env.Length * 0.98));
        float on = loud * 0.25f, off = loud * 0.12f;
        var result = new List<double>();
        int quiet = 0;
        bool armed = false;
        for (int f = 0; f < env.Length; f++)
        {
            // Tested before the quiet count is updated, and disarmed at once, so one note gives
            // one onset however its level wavers. Sound within the first 10 ms is not counted,
            // since nothing is armed yet.
            if (armed && env[f] >= on) { result.Add((f * hop) / (double)rate); armed = false; }
            quiet = env[f] < off ? quiet + 1 : 0;
            if (quiet >= 10) armed = true;
        }
        return result;
    }
}
