/*
 * Fills the stage list by cloning cellTemplate under its own transform. OnStart launches a routine
 * once; it adds the default stage, then walks LevelController's songs and hands the eligible ones
 * to AddMapCell, which sets label, id and icon. The template and BGSelect must be set before the
 * routine adds its first cell.
 */
using System.Collections;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;

namespace Lumenkey.Menus;

/// <summary>
/// The stage list of the character selection screen: a cell for the default stage and one for
/// every built-in song that can serve as a stage, made one a physics step.
/// </summary>
public class MapSelectListLoad : Behaviour
{
    public const string DefaultMapId = "default-map";
    public const string DefaultMapName = "Default Map";
    public const string Separator = "\n-----------\n";

    public CharacterSelect? BGSelect;
    public Entity? cellTemplate;
    public bool isLoaded;

    protected override void OnStart()
    {
        if (isLoaded) return;
        isLoaded = true;
        StartRoutine(LoadListRoutine());
    }

    IEnumerator LoadListRoutine()
    {
        // The default stage's name goes in as the singer, so the label shows it above the
        // separator.
        AddMapCell(new Song { id = DefaultMapId, singer = DefaultMapName });
        // A copy, because the loop spans many physics steps and a change to listSong meanwhile
        // would break its enumeration.
        var songs = LevelController.ins != null ? LevelController.ins.listSong.ToList() : new List<Song>();
        foreach (var song in songs)
        {
            if (song.isSelectBackground && song.isIncludeInBuild) AddMapCell(song);
            // Skipped songs wait a step too, so 40 songs take 40 steps however few cells result.
            yield return WaitFixedStep.Instance;
        }
    }

    public CharacterSelectCell? AddMapCell(Song song)
    {
        if (cellTemplate == null)
        {
            Log.Error("Map list: no cell template");
            return null;
        }
        var view = Instantiate(cellTemplate, Transform);
        if (!view.ActiveSelf) view.SetActive(true);
        var label = view.GetComponentInChildren<Text>(true);
        if (label != null) label.Content = song.singer + Separator + song.songName;
        var cell = view.GetComponent<CharacterSelectCell>();
        if (cell == null) return null;
        cell.characterModel = song.id;
        cell.BGSelect = BGSelect;
        BGSelect?.UpdateStateCell(cell);
        // Must come before opCharacterIcon is read below; a song still without an icon gets its
        // image hidden.
        song.LoadIcons();
        if (cell.image != null)
        {
            cell.image.Sprite = song.opCharacterIcon;
            if (song.opCharacterIcon == null) cell.image.Entity.SetActive(false);
            else ImageLoader.FitImageToSpriteAspect(cell.image);
        }
        return cell;
    }
}
