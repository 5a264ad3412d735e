using Lumenkey.Engine;
using Lumenkey.Engine.Audio;

namespace Lumenkey.Gameplay;

/// <summary>
/// A content check of a test scene: each stage has its instrumental clip, and each clip attached to
/// a stage is named after it (the clip's name up to its first "_" occurs in the stage's name, in any
/// letter case). Findings go to the log.
/// </summary>
public class MapDataUnitTest : Behaviour
{
    public List<MapData> listMap = new();

    /// <summary>The findings of the last check, one line each (also logged as errors).</summary>
    public List<string> findings = new();

    protected override void OnStart() => Check();

    public void Check()
    {
        findings.Clear();
        Log.Info("TestAllMusicFileInMapData");
        foreach (var map in listMap)
        {
            if (!map) continue;
            string name = map.Entity.Name;
            if (map.musicInst == null) Report("Chua gan file nhac cho map " + name);
            else if (!IsNamedFor(map.musicInst, name)) Report("File nhac inst gan vao map bi sai ten " + name);
            if (map.musicVoice != null && !IsNamedFor(map.musicVoice, name))
                Report("File nhac voice gan vao map bi sai ten " + name);
        }
    }

    /// <summary>The clip's name before its first "_", in lower case, occurs in the map's name in lower case.</summary>
    public static bool IsNamedFor(AudioClip clip, string mapName)
    {
        string clipName = clip.Name ?? "";
        int cut = clipName.IndexOf('_');
        string word = (cut >= 0 ? clipName[..cut] : clipName).ToLowerInvariant();
        return (mapName ?? "").ToLowerInvariant().Contains(word, StringComparison.Ordinal);
    }

    void Report(string line)
    {
        findings.Add(line);
        Log.Error(line);
    }
}
