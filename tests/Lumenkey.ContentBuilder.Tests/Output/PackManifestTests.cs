/*
 * Writes manifests for a small hand-made week pack and reads them back with the game's
 * PackManifest, checking paths, sizes and hashes against the files on disk. The constructor lays
 * out the pack folder and Put adds or replaces files in it. The tests then call
 * PackManifestWriter.WriteAll, and the last one asks OutputCheck whether the manifest still
 * matches after a file changes.
 */
using Lumenkey.ContentBuilder.Catalogue;
using Lumenkey.ContentBuilder.Packs;
using Lumenkey.Platform;

namespace Lumenkey.ContentBuilder.Tests.Output;

/// <summary>The week packs' manifests, read back with the game's own manifest reader.</summary>
public sealed class PackManifestTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "lkcb-pack-" + Guid.NewGuid().ToString("N"));
    readonly BuildContext ctx;
    readonly string weekId = CatalogueData.Packed.First().WeekId;
    readonly string folder;

    /// <summary>
    /// xUnit makes a new instance for each test case, so each starts with its own folder and no
    /// manifest, and may alter files freely.
    /// </summary>
    public PackManifestTests()
    {
        ctx = new BuildContext { OutDir = Path.Combine(dir, "assets"), PacksDir = Path.Combine(dir, "packs"), Songs = CatalogueData.Packed.ToList() };
        folder = Path.Combine(ctx.PacksDir, weekId);
        Put("maps/stage.json", "{\"format\":\"lumenkey-template/1\"}");
        Put("MusicData/song_Inst.mp3", new string('x', 70000));
        Put("Level/song-hard.json", "{}");
        Put("Level/sub/deeper/Ünïcode name.json", "[]");
        Put("empty.txt", "");
        // What a delivery leaves behind is never part of the pack.
        Put(PackManifestWriter.InstalledMark, weekId + "\n");
    }

    /// <summary>
    /// A folder that cannot be removed, or is already gone, must not turn a passing test into a
    /// failure.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    void Put(string rel, string text) => File.WriteAllText(BuildContext.FileIn(folder, rel), text);

    [Fact]
    public void The_written_manifest_is_what_the_game_writes_and_reads_back_whole()
    {
        Assert.Contains(weekId, PackManifestWriter.WriteAll(ctx));
        var json = File.ReadAllText(Path.Combine(folder, PackManifest.FileName));
        // Text equality, so the builder must match the game's own serialiser in spacing and order
        // as well as in values.
        Assert.Equal(PackManifest.Build(folder, weekId).ToJson(), json);

        var read = PackManifest.Parse(json, weekId, out var error);
        Assert.True(read != null, error);
        // Sorted ordinally, where capitals come before small letters, so the expected list does
        // not depend on culture or on manifest order. The installed mark must be missing from it,
        // while the empty file is listed.
        Assert.Equal(["Level/song-hard.json", "Level/sub/deeper/Ünïcode name.json", "MusicData/song_Inst.mp3", "empty.txt", "maps/stage.json"],
            read!.Files.Select(f => f.Path).Order(StringComparer.Ordinal));
        foreach (var f in read.Files)
        {
            var bytes = File.ReadAllBytes(SafePath.Resolve(folder, f.Path)!);
            Assert.Equal(bytes.Length, f.Size);
            Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes)), f.Sha256);
        }
        // The contents are ASCII, so characters equal bytes: 70000 + 2 + 2 + 32 = 70036, with the
        // empty file adding 0.
        Assert.Equal(70000 + 2 + 2 + "{\"format\":\"lumenkey-template/1\"}".Length, read.TotalBytes);

        // Written again over itself, the manifest does not list itself and stays byte for byte the same.
        PackManifestWriter.WriteAll(ctx);
        Assert.Equal(json, File.ReadAllText(Path.Combine(folder, PackManifest.FileName)));
        Assert.False(File.Exists(Path.Combine(folder, PackManifest.FileName + ".tmp")));
    }

    [Theory]
    [InlineData("maps/a:b.json")]
    [InlineData("maps/back\\slash.json")]
    [InlineData("maps/tab\there.json")]
    public void A_file_the_game_would_refuse_fails_the_build_instead_of_shipping_a_refused_manifest(string rel)
    {
        Put(rel, "{}");
        // The exception must name the week, and no manifest may be left behind that could pass for
        // a finished one.
        var e = Assert.Throws<InvalidOperationException>(() => PackManifestWriter.WriteAll(ctx));
        Assert.Contains(weekId, e.Message);
        Assert.False(File.Exists(Path.Combine(folder, PackManifest.FileName)));
    }

    [Fact]
    public void The_check_catches_a_missing_or_stale_manifest()
    {
        // Runs the check anew on each call. The filter drops complaints about songs, whose real
        // files this pack does not have.
        List<string> PackProblems() => OutputCheck.Verify(ctx, art: false).Where(p => p.StartsWith("pack ")).ToList();
        Assert.Contains(PackProblems(), p => p.StartsWith("pack " + weekId + ": missing"));
        PackManifestWriter.WriteAll(ctx);
        // Limited to this week, because the context also holds songs of another pack week whose
        // folder is not filled here.
        Assert.DoesNotContain(PackProblems(), p => p.StartsWith("pack " + weekId + ":"));
        Put("Level/song-hard.json", "{\"changed\":true}");
        Assert.Contains("pack " + weekId + ": pack.json does not match the files of the pack", PackProblems());
    }
}
