/*
 * Runs OutputCheck.Verify on two output trees in the temp folder: one never created, where each
 * song and sound effect must be reported, and one really built for the tutorial, where nothing may
 * be. Both tests rely on the wording of the problem lines, which start with the song id.
 */
using Lumenkey.ContentBuilder.Catalogue;
using Lumenkey.ContentBuilder.Sfx;

namespace Lumenkey.ContentBuilder.Tests.Output;

public class OutputCheckTests
{
    /// <summary>
    /// Only names the paths and creates nothing, which is why the first test has no folder to
    /// delete.
    /// </summary>
    static BuildContext Temp(IReadOnlyList<SongEntry> songs, out string dir)
    {
        dir = Path.Combine(Path.GetTempPath(), "lkcb-check-" + Guid.NewGuid().ToString("N"));
        return new BuildContext { OutDir = Path.Combine(dir, "assets"), PacksDir = Path.Combine(dir, "packs"), Songs = songs };
    }

    [Fact]
    public void An_empty_tree_is_reported_song_by_song_and_sound_by_sound()
    {
        var ctx = Temp(CatalogueData.Songs, out _);
        var problems = OutputCheck.Verify(ctx);
        foreach (var song in CatalogueData.Songs)
        {
            Assert.Contains(problems, p => p.StartsWith(song.Id + ": missing chart Level/" + song.FileId + "-hard.json"));
            Assert.Contains(problems, p => p.StartsWith(song.Id + ":") && p.Contains("MusicData/" + song.FileId));
            Assert.Contains(problems, p => p.StartsWith(song.Id + " stage"));
        }
        Assert.All(SfxBuilder.EffectNames, n => Assert.Contains(problems, p => p.EndsWith("Audio/" + n + ".wav")));
        // Pack songs are looked for in their pack, not among the built-in files.
        var packed = CatalogueData.Packed.First();
        // Path.Combine gives the platform's separator, unlike the forward slashes expected in the
        // messages above.
        Assert.Contains(problems, p => p.Contains(Path.Combine("packs", packed.WeekId)) && p.StartsWith(packed.Id));
    }

    [Fact]
    public void A_built_song_with_the_sounds_passes_and_a_lost_chart_is_caught()
    {
        var ctx = Temp([CatalogueData.Get("tutorial")], out var dir);
        try
        {
            CatalogueWriter.Write(ctx);
            Builder.BuildAudio(ctx, ctx.Songs);
            SfxBuilder.Build(ctx);
            // Art is left out because only catalogue, audio and effects were built. This clean
            // result proves that the problem found below comes from the deletion alone.
            Assert.Empty(OutputCheck.Verify(ctx, art: false));
            File.Delete(Path.Combine(ctx.OutDir, "Level", "tutorial-easy.json"));
            Assert.Equal(["tutorial: missing chart Level/tutorial-easy.json"], OutputCheck.Verify(ctx, art: false));
        }
        finally { Directory.Delete(dir, true); }
    }
}
