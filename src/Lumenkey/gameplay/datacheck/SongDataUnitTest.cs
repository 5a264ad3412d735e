using Lumenkey.Engine;
using Lumenkey.Menus;

namespace Lumenkey.Gameplay;

/// <summary>
/// A content check of a test scene: every song of the catalogue that ships with the game has its
/// stage ("maps/" + id), and every song has its chart ("Level/" + file identifier). Findings go to the log.
/// </summary>
public class SongDataUnitTest : Behaviour
{
    /// <summary>The catalogue to check; the built-in one when none is set.</summary>
    public SongData? songData;

    /// <summary>The findings of the last check, one line each (also logged as errors).</summary>
    public List<string> findings = new();

    protected override void OnStart() => Check();

    public void Check()
    {
        findings.Clear();
        var data = songData ?? SongCatalog.Main;
        foreach (var song in data.listSong)
        {
            if (song == null) continue;
            if (song.isIncludeInBuild && !Assets.Exists<Template>("maps/" + song.id))
                Report("Thieu map trong build " + song.id);
            string chart = string.IsNullOrEmpty(song.fileId) ? song.id : song.fileId;
            if (string.IsNullOrEmpty(Assets.Load<TextAsset>("Level/" + chart)?.Text))
                Report("Thieu level trong build " + song.id);
        }
        Log.Info("Check song data done: " + data.listSong.Count + " songs, " + findings.Count + " problems");
    }

    void Report(string line)
    {
        findings.Add(line);
        Log.Error(line);
    }
}
