using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Core;
using Lumenkey.Gameplay;

namespace Lumenkey.Menus;

/// <summary>One catalogue entry. Records are shared between every list that holds them.</summary>
public class Song
{
    public string songName = "";
    public string singer = "";
    public string id = "";
    public string fileId = "";
    public float speedMultipleEasy = 1f;
    public float speedMultiple = 1f;
    public float speedMultipleHard = 1f;
    public bool hasVocal = true;
    public int week = 1;
    public string weekId = "";
    public Sprite? myCharacterIcon;
    public Sprite? opCharacterIcon;
    public bool isDataSwap = false;
    public bool isSelectBackground = true;
    public bool isIncludeInBuild = true;
    public bool isMappingNote = false;
    public bool unlock = false;
    public bool IsOnline = false;
    public bool hasSongData = true;
    public int costAds = 0;
    public string songNameUnicode = "";
    public string singerUnicode = "";

    /// <summary>
    /// The week as authored in the catalogue. The play order is built from it, so rebuilding the
    /// order never depends on an earlier renumbering of <see cref="week"/>.
    /// </summary>
    public int catalogueWeek = 1;

    /// <summary>Icon paths as the catalogue names them; loaded on first use when no sprite is set.</summary>
    public string myCharacterIconPath = "";
    public string opCharacterIconPath = "";

    /// <summary>Songs whose character swap is free from the start (the swap selector fills it).</summary>
    public static string[] defaultUnlockSongIds = Array.Empty<string>();

    public Song() { }

    public Song(string id, string fileId, string songName, string singer, bool unlock, bool online, bool hasSongData, bool hasVocal)
    {
        this.id = id ?? "";
        this.fileId = fileId ?? "";
        this.songName = songName ?? "";
        this.singer = singer ?? "";
        this.unlock = unlock;
        IsOnline = online;
        this.hasSongData = hasSongData;
        this.hasVocal = hasVocal;
        singerUnicode = StringUtils.ConvertStringToUnUnicode(this.singer);
        songNameUnicode = StringUtils.ConvertStringToUnUnicode(this.songName);
    }

    public string GetFileId() => string.IsNullOrEmpty(fileId) ? id : fileId;

    public float GetSpeedMultiple(GameDifficulty difficulty) => difficulty switch
    {
        GameDifficulty.hard => speedMultipleHard,
        GameDifficulty.easy => speedMultipleEasy,
        _ => speedMultiple,
    };

    public string GetInstrumentalFileName() => hasVocal ? GetFileId() + "_Inst" : GetFileId();
    public string GetVoicesFileName() => hasVocal ? GetFileId() + "_Voices" : GetFileId();

    public void RefreshSearchNames()
    {
        singerUnicode = StringUtils.ConvertStringToUnUnicode(singer);
        songNameUnicode = StringUtils.ConvertStringToUnUnicode(songName);
    }

    public void LogInfo()
    {
        Log.Info("id :: " + id + " - fileID :: " + fileId + " - songName :: " + songName + " - singer :: " + singer
            + " - unlock :: " + B(unlock) + " - isOnline :: " + B(IsOnline) + " - hasSongData :: " + B(hasSongData));
    }

    public void UnlockSwapCharacter() => Store.SetInt("IsUnlockChar2" + id, 1);

    public bool IsSwapCharacterUnlocked()
        => Store.GetInt("IsUnlockChar2" + id, 0) > 0 || Array.IndexOf(defaultUnlockSongIds, id) >= 0;

    /// <summary>Loads the icons named by the catalogue when the record carries paths only.</summary>
    public void LoadIcons()
    {
        if (myCharacterIcon == null && !string.IsNullOrEmpty(myCharacterIconPath))
            myCharacterIcon = Lumenkey.Engine.Assets.Load<Sprite>(myCharacterIconPath);
        if (opCharacterIcon == null && !string.IsNullOrEmpty(opCharacterIconPath))
            opCharacterIcon = Lumenkey.Engine.Assets.Load<Sprite>(opCharacterIconPath);
    }

    public override string ToString() => id;

    static string B(bool b) => b ? "True" : "False";
}
