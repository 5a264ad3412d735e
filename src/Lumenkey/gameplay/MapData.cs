using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Animation;
using Lumenkey.Engine.Audio;

namespace Lumenkey.Gameplay;

/// <summary>
/// The authored stage of a song: its figures, animations, note templates and, optionally, its own
/// music, charts and music video. Sits on the root of a "maps/&lt;id&gt;" template.
/// "Template objects" (tiles, tap line, touch effect) are entities of the stage, normally inactive,
/// that the run copies.
/// </summary>
public class MapData : Behaviour
{
    public Character? myPlayer;
    public Character? opPlayer;
    public Character? companionPlayer;
    public List<Character> myPlayers = new();
    public List<Character> opPlayers = new();
    public TextScoreBonusEffect? textScoreBonusEffect;
    public List<Entity> listStartAnimation = new();
    public List<Entity> listEndAnimation = new();
    public List<Entity> listLoseAnimation = new();
    public List<Entity> listTick = new();
    public Entity? tapArea;
    public Entity? shortNote;
    public Entity? longNote;
    public Entity? tapEffect;
    public AudioClip? backgroundMusicStart;
    public AudioClip? backgroundMusicEnd;
    public AudioClip? musicInst;
    public AudioClip? musicVoice;
    public List<string> noteDatas = new();
    public NoteMappingData? noteMappingData;
    public FrameVideoPlayer? videoPlayer;
    public float enemyDamage;
    public int maxHealth;
    public bool isAllowChangeCharacter = true;
    public bool isAllowSwapPosition = true;
    public Animator? animCustomGameOver;
    /// <summary>Optional map sequence loader; none on the built-in stages.</summary>
    public Behaviour? allModLoader;

    public Character? GetMyPlayer(string? tag)
    {
        if (string.IsNullOrEmpty(tag)) return myPlayer;
        foreach (var c in myPlayers)
            if (c && c.tag == tag) return c;
        return myPlayer;
    }

    public Character? GetOpPlayer(string? tag)
    {
        if (string.IsNullOrEmpty(tag)) return opPlayer;
        foreach (var c in opPlayers)
            if (c && c.tag == tag) return c;
        return opPlayer;
    }

    /// <summary>Exchanges the two sides: places first (when allowed), then which figure is the player's.</summary>
    public void SwapCharacter()
    {
        if (isAllowSwapPosition && myPlayer && opPlayer)
            SwapCharacter(myPlayer!, opPlayer!, false);
        (myPlayer, opPlayer) = (opPlayer, myPlayer);
        bool swapped = RunServices.IsSwapCharacter && isAllowSwapPosition;
        if (myPlayer) myPlayer!.isSwapCharacter = swapped;
        if (opPlayer) opPlayer!.isSwapCharacter = swapped;
    }

    /// <summary>Exchanges the places of two figures (parent, foot position, sorting order, scale).</summary>
    public void SwapCharacter(Character a, Character b, bool keepSelectionScale)
    {
        Vector3 aFoot = a.GetFootPosition();
        int aOrder = a.GetSortingOrder();
        Transform? aParent = a.Transform.Parent;
        Vector3 aScale = a.Transform.LocalScale;
        Vector3 bScaleBefore = b.Transform.LocalScale;

        a.Transform.SetParent(b.Transform.Parent, true);
        a.SetPosition(b.GetFootPosition());
        if (keepSelectionScale)
        {
            float ratio = SafeRatio(a.characterSelectionScale, b.characterSelectionScale);
            float x = ratio * bScaleBefore.X;
            if (a.isPlayerFacingTemplate != b.isPlayerFacingTemplate) x = -x;
            a.Transform.LocalScale = new Vector3(x, ratio * bScaleBefore.Y, 1);
        }
        else
        {
            a.Transform.LocalScale = new Vector3(-aScale.X, aScale.Y, 1);
        }
        a.SetSortingOrder(b.GetSortingOrder());

        b.Transform.SetParent(aParent, true);
        b.SetPosition(aFoot);
        if (keepSelectionScale)
        {
            float ratio = SafeRatio(b.characterSelectionScale, a.characterSelectionScale);
            float x = ratio * aScale.X;
            if (a.isPlayerFacingTemplate == b.isPlayerFacingTemplate) x = -x;
            b.Transform.LocalScale = new Vector3(x, ratio * aScale.Y, 1);
        }
        else
        {
            b.Transform.LocalScale = new Vector3(-bScaleBefore.X, bScaleBefore.Y, 1);
        }
        b.SetSortingOrder(aOrder);
    }

    static float SafeRatio(float a, float b) => b == 0 ? 1 : a / b;
}

/// <summary>Gives chart notes of an identifier and tag another identifier, tag and tile templates.</summary>
public class NoteMappingData : Behaviour
{
    public List<NoteMappingItem> list = new();
    public List<NoteMappingTemplate> listNoteTemplate = new();

    public NoteMappingItem? GetMappingItem(int id, string tag)
    {
        foreach (var item in list)
            if (item.id == id && string.Equals(item.tag ?? "", tag ?? "", StringComparison.Ordinal)) return item;
        return null;
    }

    public NoteMappingTemplate? GetMappingTemplate(int id, string tag)
    {
        foreach (var t in listNoteTemplate)
            if (t.id == id && string.Equals(t.tag ?? "", tag ?? "", StringComparison.Ordinal)) return t;
        return null;
    }

    public Entity? GetTemplateObject(int id, string tag, bool isLong)
    {
        var t = GetMappingTemplate(id, tag);
        if (t == null) return null;
        return t.isShortNoteOnly || !isLong ? t.template : t.templateLong;
    }
}

public class NoteMappingItem
{
    public int id;
    public int mappingId;
    public string tag = "";
    public string mappingTag = "";
}

public class NoteMappingTemplate
{
    public int id;
    public string tag = "";
    public Entity? template;
    public Entity? templateLong;
    public bool isShortNoteOnly;
}

/// <summary>A stage that takes over at a music time.</summary>
public class TimingMap
{
    public float time;
    public string mapId = "";
    public Entity? map;
}

/// <summary>A note theme: a tap line and the two tile templates, used in place of the stage's.</summary>
public class NoteThemeData : Behaviour
{
    public Entity? tapArea;
    public Entity? shortNote;
    public Entity? longNote;
}
