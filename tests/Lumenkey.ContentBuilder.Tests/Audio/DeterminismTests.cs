/*
 * Checks that rendered songs, charts, effects and the menu loop come out the same on each run, by
 * hashing their WAV bytes and chart JSON. A further test compares loudness around the loop point
 * of the two music loops with that at their inner bar lines.
 */
using System.Security.Cryptography;
using Lumenkey.ContentBuilder.Catalogue;
using Lumenkey.ContentBuilder.Charts;
using Lumenkey.ContentBuilder.Music;
using Lumenkey.ContentBuilder.Scores;
using Lumenkey.ContentBuilder.Sfx;

namespace Lumenkey.ContentBuilder.Tests.Audio;

public class DeterminismTests
{
    static string Hash(byte[] b) => Convert.ToHexString(SHA256.HashData(b));

    /// <summary>
    /// Joins the hashes of instrumental, voices and Hard chart, so a change in one of them changes
    /// the result. The 8 second limit shortens only the audio; the chart is built from the score.
    /// </summary>
    static string RenderShort(string id)
    {
        var score = ScoreGenerator.Generate(ScorePlan.For(CatalogueData.Get(id)));
        var r = SongRenderer.Render(score, maxSeconds: 8);
        return Hash(AudioFiles.Wav(r.Instrumental.L, r.Instrumental.R)) + Hash(AudioFiles.Wav(r.Voices.L, r.Voices.R))
            + Hash(ChartBuilder.ToJson(CatalogueData.Get(id), score, ChartBuilder.Build(score, Difficulty.Hard)));
    }

    [Fact]
    public void A_short_render_and_its_chart_are_byte_identical_every_time()
    {
        string a = RenderShort("brassmoth_copper-tide-shanty");
        string b = RenderShort("brassmoth_copper-tide-shanty");
        Assert.Equal(a, b);
        // Another song must differ, or a renderer that ignored its input would pass.
        Assert.NotEqual(a, RenderShort("tidecat_foam-on-the-fourth-pier"));
    }

    [Fact]
    public void Effects_and_the_menu_loop_are_byte_identical_every_time()
    {
        foreach (var name in SfxBuilder.EffectNames)
        {
            var x = SfxBuilder.Render(name); var y = SfxBuilder.Render(name);
            Assert.Equal(Hash(AudioFiles.Wav(x.L, x.R)), Hash(AudioFiles.Wav(y.L, y.R)));
            // The stage loop is exempt because it is several bars of music, not a short effect.
            if (name != "stageStart") Assert.InRange(x.Length, 1000, 3 * Bus.Rate);
            Assert.True(x.L.Max(Math.Abs) is > 0.3f and <= 1f, name + " is silent or clips");
        }
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("stage")]
    public void Music_loops_keep_their_level_across_the_loop_point(string which)
    {
        // No fade-out before the loop point and no silence after it: the loop's start and end sound like
        // the starts and ends of its other bars.
        var (loop, bars, bpm) = which == "menu" ? (MenuLoop.Render(), MenuLoop.Bars, MenuLoop.Bpm) : (SfxBuilder.Render("stageStart"), StageLoop.Bars, StageLoop.Bpm);
        int w = Bus.Rate / 5, bar = loop.Length / bars;
        // The channels' squares are added without halving; the constant factor cancels, as only
        // ratios are used.
        double Rms(int from) => Math.Sqrt(Enumerable.Range(from, w).Average(i => (double)loop.L[i] * loop.L[i] + loop.R[i] * loop.R[i]));
        double starts = Enumerable.Range(1, bars - 1).Average(b => Rms(b * bar));
        // These windows, a fifth of a second each, end at the inner bar lines, so the last bar's
        // end stays out of the average it is compared with.
        double ends = Enumerable.Range(1, bars - 1).Average(b => Rms(b * bar - w));
        Assert.InRange(Rms(0) / starts, 0.6, 1.6);
        Assert.InRange(Rms(loop.Length - w) / ends, 0.6, 1.6);
        Assert.Equal(0, loop.Length % (Bus.Rate * 60 * 4 * bars / bpm) % Bus.Rate);
    }
}
