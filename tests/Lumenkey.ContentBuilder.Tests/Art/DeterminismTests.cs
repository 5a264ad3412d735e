/*
 * Builds one figure and one note theme twice, into two temporary folders with random names, and
 * compares the results file by file as raw bytes, so output that varies with the run or the folder
 * fails the test.
 */
using Lumenkey.ContentBuilder.Art.Common;
using Lumenkey.ContentBuilder.Art.Figures;
using Lumenkey.ContentBuilder.Art.Notes;

namespace Lumenkey.ContentBuilder.Tests.Art;

public sealed class DeterminismTests
{
    [Fact]
    public void A_figure_and_a_note_theme_build_to_the_same_bytes_twice()
    {
        var a = Path.Combine(Path.GetTempPath(), "lk-det-" + Guid.NewGuid().ToString("N"));
        var b = Path.Combine(Path.GetTempPath(), "lk-det-" + Guid.NewGuid().ToString("N"));
        try
        {
            Draw.UseFonts(null);
            foreach (var dir in new[] { a, b })
            {
                FigureBuilder.Build(dir, FigureStyles.Get("op-suong"));
                NoteBuilder.Build(dir, NoteThemes.Get("note-frost"));
            }
            // Paths relative to the first folder let each file be looked up under both; one
            // missing from the second makes ReadAllBytes throw, which fails the test too.
            var files = Directory.GetFiles(a, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(a, f)).OrderBy(f => f, StringComparer.Ordinal).ToList();
            Assert.True(files.Count >= 7);
            foreach (var f in files)
                Assert.True(File.ReadAllBytes(Path.Combine(a, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(b, f))), f + " differs");
        }
        finally
        {
            foreach (var d in new[] { a, b }) try { Directory.Delete(d, true); } catch (IOException) { }
        }
    }
}
