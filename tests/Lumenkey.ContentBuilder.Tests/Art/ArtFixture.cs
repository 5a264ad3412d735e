/*
 * Runs the art build a single time in the fixture's constructor and deletes the scratch folder in
 * Dispose. Test classes joined to the "art" collection share that output and its BuildContext, so
 * a test that changed either would affect the others. The static helpers read PNG, atlas XML and
 * JSON files back from disk.
 */
using System.Text.Json;
using System.Xml.Linq;
using Lumenkey.ContentBuilder.Art;

namespace Lumenkey.ContentBuilder.Tests.Art;

/// <summary>Builds the art once into a scratch folder for every test of this collection.</summary>
public sealed class ArtFixture : IDisposable
{
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "lk-art-" + Guid.NewGuid().ToString("N"));
    public readonly BuildContext Ctx;

    public ArtFixture()
    {
        Ctx = new BuildContext { OutDir = Path.Combine(Dir, "assets"), PacksDir = Path.Combine(Dir, "packs") };
        ArtBuilder.Build(Ctx);
    }

    public void Dispose() { try { Directory.Delete(Dir, true); } catch (IOException) { } }

    /// <summary>Every content root: built-in assets and each week pack.</summary>
    public IEnumerable<string> Roots()
    {
        yield return Ctx.OutDir;
        if (Directory.Exists(Ctx.PacksDir)) foreach (var p in Directory.GetDirectories(Ctx.PacksDir).OrderBy(p => p, StringComparer.Ordinal)) yield return p;
    }

    public static (int w, int h) PngSize(string file)
    {
        using var fs = File.OpenRead(file);
        // Signature (8 bytes), chunk length (4) and "IHDR" (4) put the big-endian width at byte 16
        // and height at 20: 00 00 02 00 reads as 512.
        var b = new byte[24];
        fs.ReadExactly(b);
        int W(int o) => (b[o] << 24) | (b[o + 1] << 16) | (b[o + 2] << 8) | b[o + 3];
        return (W(16), W(20));
    }

    public static IEnumerable<XElement> SubTextures(string xmlFile) => XDocument.Load(xmlFile).Descendants("SubTexture");

    public static JsonDocument Json(string file) => JsonDocument.Parse(File.ReadAllText(file));
}

[CollectionDefinition("art")]
public sealed class ArtCollection : ICollectionFixture<ArtFixture> { }
