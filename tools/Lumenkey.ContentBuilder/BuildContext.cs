using Lumenkey.ContentBuilder.Catalogue;

namespace Lumenkey.ContentBuilder;

/// <summary>What every builder step gets: where to write, and the catalogue it builds for.</summary>
public sealed class BuildContext
{
    /// <summary>Built-in content root (assets/).</summary>
    public required string OutDir { get; init; }
    /// <summary>Week packs root (packs/); a pack mirrors assets/ under packs/&lt;weekId&gt;/.</summary>
    public required string PacksDir { get; init; }
    public IReadOnlyList<SongEntry> Songs { get; init; } = CatalogueData.Songs;

    /// <summary>Root a song's files go under: assets/ for built-in songs, packs/&lt;weekId&gt;/ otherwise.</summary>
    public string RootFor(SongEntry song) => song.IncludeInBuild ? OutDir : Path.Combine(PacksDir, song.WeekId);

    /// <summary>Full path of a resource file under a root, creating its folder.</summary>
    public static string FileIn(string root, string relative)
    {
        var full = Path.Combine(root, relative.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        return full;
    }

    public void Log(string line) { lock (this) Console.WriteLine(line); }
}
