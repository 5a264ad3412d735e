using System.Globalization;
using System.Text.RegularExpressions;

namespace Lumenkey.EndToEnd.Tests;

/// <summary>
/// Big pictures (figure and interface sheets) go to the GPU block-compressed: the character screen,
/// drawn in the real window, looks the same as with every picture kept exact (`--exact-pictures`),
/// while its pictures take a fraction of the GPU memory.
/// </summary>
public class CompressedPicturesTests : IDisposable
{
    private readonly GameProcess _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_character_screen_drawn_from_compressed_pictures_matches_the_exact_one_in_a_fraction_of_the_memory()
    {
        Assert.True(GameProcess.CanOpenWindow, "no display and no xvfb-run: the window cannot be opened");
        var jobs = new List<(string size, bool exact, string png)>();
        foreach (var size in new[] { "540x960", "960x540" })
            foreach (bool exact in new[] { true, false })
                jobs.Add((size, exact, _game.PathIn($"characters-{size}-{(exact ? "exact" : "compressed")}.png")));
        var runs = new GameRun[jobs.Count];
        Parallel.For(0, jobs.Count, i =>
        {
            var (size, exact, png) = jobs[i];
            // the screen is still by 2.5 s: two runs of one kind give the same picture
            var script = _game.WriteScript(Path.GetFileNameWithoutExtension(png) + ".txt", $"at 2.5 screenshot {png}\nat 2.7 quit\n");
            var args = new List<string> { "--scene", "CharacterSelect", "--size", size, "--script", script };
            if (exact) args.Add("--exact-pictures");
            runs[i] = _game.Run(TimeSpan.FromSeconds(60), args.ToArray());
        });
        for (int i = 0; i < jobs.Count; i += 2)
        {
            var (size, _, exactPng) = jobs[i];
            var compressedPng = jobs[i + 1].png;
            Assert.True(File.Exists(exactPng) && File.Exists(compressedPng), $"no screenshot at {size}\n{runs[i]}\n{runs[i + 1]}");
            Assert.True(Screenshot.IsNotBlank(compressedPng, out var s), $"{compressedPng} is blank: {s}");
            double differ = Screenshot.Difference(exactPng, compressedPng);
            Assert.True(differ <= 0.01, $"at {size} {differ:P2} of the pixels differ visibly from the exact pictures");
            double exactMb = GpuMegabytes(runs[i]), compressedMb = GpuMegabytes(runs[i + 1]);
            Assert.True(compressedMb * 3 <= exactMb, $"at {size} the GPU holds {compressedMb} MiB compressed against {exactMb} MiB exact");
        }
    }

    /// <summary>The GPU memory of pictures the game reports as it stops ("N textures on the GPU (M MiB)").</summary>
    static double GpuMegabytes(GameRun run)
    {
        var m = Regex.Match(run.AllText, @"textures on the GPU \((\d+) MiB\)");
        Assert.True(m.Success, "the game reported no GPU memory:\n" + run);
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }
}
