using Lumenkey.Engine.Drawing;

namespace Lumenkey.Engine.Tests.Core;

/// <summary>The faces the engine's tests measure and draw with: the game's DejaVu files, built into this test assembly.</summary>
public static class TestFonts
{
    public static FontFaces Faces { get; } =
        FontFaces.FromResources(typeof(TestFonts).Assembly, "fonts/DejaVuSans.ttf", "fonts/DejaVuSans-Bold.ttf");
}
