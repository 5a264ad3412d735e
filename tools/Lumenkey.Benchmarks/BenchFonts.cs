using Lumenkey.Engine.Drawing;

namespace Lumenkey.Benchmarks;

/// <summary>The faces the benchmarks draw with: the game's DejaVu files, built into this tool.</summary>
static class BenchFonts
{
    public static FontFaces Faces { get; } =
        FontFaces.FromResources(typeof(BenchFonts).Assembly, "fonts/DejaVuSans.ttf", "fonts/DejaVuSans-Bold.ttf");
}
