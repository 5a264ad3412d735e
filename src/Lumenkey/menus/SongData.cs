namespace Lumenkey.Menus;

/// <summary>A catalogue: songs in authored order and the event settings that go with them.</summary>
public class SongData
{
    public string name = "";
    public List<Song> listSong = new();
    public EventData? eventData;

    /// <summary>The built-in identifier lists carried by the main catalogue file (empty elsewhere).</summary>
    public string[] listSongIds = Array.Empty<string>();
    public string[] listSongIdsDefaultUnlock = Array.Empty<string>();
    public string[] listNewsSongIds = Array.Empty<string>();

    public void ClearSongs() => listSong = new List<Song>();

    public void AddSong(string songName, string fileId, string singer, string id)
        => listSong.Add(new Song(id, fileId, songName, singer, false, false, true, true));
}
