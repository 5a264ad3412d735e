using System.Collections;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Gameplay;
using Lumenkey.Services;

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
    /// <summary>The picture on the default stage's cell: the sky of the stage it uses.</summary>
    public const string DefaultMapIcon = "maps/week0/bg#sky";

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
        AddMapCell(new Song { id = DefaultMapId, singer = DefaultMapName });
        var songs = LevelController.ins != null ? LevelController.ins.listSong.ToList() : new List<Song>();
        foreach (var song in songs)
        {
            if (song.isSelectBackground && song.isIncludeInBuild) AddMapCell(song);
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
        // Named after its stage, so each cell is told apart from the others.
        view.Name = "Stage " + song.id;
        if (!view.ActiveSelf) view.SetActive(true);
        var label = view.GetComponentInChildren<Text>(true);
        if (label != null) label.Content = song.singer + Separator + song.songName;
        var cell = view.GetComponent<CharacterSelectCell>();
        if (cell == null) return null;
        cell.characterModel = song.id;
        cell.BGSelect = BGSelect;
        BGSelect?.UpdateStateCell(cell);
        song.LoadIcons();
        if (cell.image != null)
        {
            // The default stage has no singer: its cell shows a piece of the stage itself.
            var icon = song.opCharacterIcon ?? (song.id == DefaultMapId && Assets.Exists<Sprite>(DefaultMapIcon) ? Assets.Load<Sprite>(DefaultMapIcon) : null);
            cell.image.Sprite = icon;
            if (icon == null) cell.image.Entity.SetActive(false);
            else ImageLoader.FitImageToSpriteAspect(cell.image);
        }
        // The stage in use is previewed as soon as its cell arrives (the cells come one a step, after the tab opened).
        if (BGSelect != null && cell.isInUse && BGSelect.Preview == null) BGSelect.OnCellClick(cell);
        return cell;
    }
}
