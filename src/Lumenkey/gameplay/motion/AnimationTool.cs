using Lumenkey.Engine;
using Lumenkey.Engine.Animation;
using Lumenkey.Engine.Audio;
using Lumenkey.Core;

namespace Lumenkey.Gameplay;

/// <summary>
/// What a stage's own animations can do to the run through their animation events: swap figures and
/// their animators, move or lock the camera focus, change health, play sounds and start the word game.
/// Acts through the profile's game controller and does nothing outside a run.
/// </summary>
public class AnimationTool : Behaviour
{
    static GameController? Controller
    {
        get
        {
            var gs = GameStatic.ins;
            if (!gs) return null;
            var gc = gs!.CurrentGameController;
            return gc ? gc : null;
        }
    }

    static MapData? Map => Controller?.mapData is { } m && m ? m : null;

    static bool Swapped => LevelController.ins != null && LevelController.ins.isSwapCharacter;

    /// <summary>The song's player character (the map's opponent figure when the sides are swapped).</summary>
    public static Character? currentPlayer => Map is { } m ? (Swapped ? m.opPlayer : m.myPlayer) : null;

    /// <summary>The song's opponent (the map's player figure when the sides are swapped).</summary>
    public static Character? currentOpponent => Map is { } m ? (Swapped ? m.myPlayer : m.opPlayer) : null;

    public void ChangeMyPlayer(AnimatorController controller)
    {
        Log.Info("Change my player");
        if (currentPlayer is { } c && c && controller != null) c.ChangeAnimator(controller);
    }

    public void ChangeOpponentPlayer(AnimatorController controller)
    {
        Log.Info("ChangeOpponentPlayer");
        if (currentOpponent is { } c && c && controller != null) c.ChangeAnimator(controller);
    }

    public void ChangeCompanionPlayer(AnimatorController controller)
    {
        Log.Info("ChangeCompanionPlayer");
        if (Map?.companionPlayer is { } c && c && controller != null) c.ChangeAnimator(controller);
    }

    public void ChangeMyPlayerInMap(Entity? character) => ChangeInMap(character, "ChangeMyPlayerInMap ", mine: true);

    public void ChangeMyPlayerInMap(string name) => ChangeMyPlayerInMap(FindInMap(name));

    public void ChangeOpPlayerInMap(Entity? character) => ChangeInMap(character, "ChangeOpPlayerInMap ", mine: false);

    public void ChangeOpPlayerInMap(string name) => ChangeOpPlayerInMap(FindInMap(name));

    static void ChangeInMap(Entity? obj, string logText, bool mine)
    {
        if (!obj) return;
        Log.Info(logText + obj!.Name);
        var gc = Controller;
        if (gc == null) return;
        var character = obj.GetComponent<Character>();
        if (!character)
        {
            Log.Warn("Doi nhan vat khong thanh cong - kiem tra lai - null");
            return;
        }
        var map = gc.mapData;
        if (LevelController.ins != null && map)
        {
            // Without the swap the map's own side is the song's; with it the sides are exchanged.
            bool toMyPlayer = mine != Swapped;
            if (toMyPlayer) map!.myPlayer = character;
            else map!.opPlayer = character;
        }
        if (gc.healthBar) gc.healthBar!.UpdateBar();
    }

    /// <summary>The object of that name under the map's object (searched at any depth, inactive ones too).</summary>
    static Entity? FindInMap(string name)
    {
        var map = Map;
        if (map == null || string.IsNullOrEmpty(name)) return null;
        var direct = map.Transform.Find(name);
        if (direct) return direct!.Entity;
        return Search(map.Transform, name);
    }

    static Entity? Search(Transform t, string name)
    {
        foreach (var child in t.Children)
        {
            if (child.Entity.Name == name) return child.Entity;
            var found = Search(child, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>0: the companion; 1: the song's player character; anything else: the song's opponent.</summary>
    public void FocusCharacter(int which)
    {
        var gc = Controller;
        if (gc == null) return;
        var target = which switch
        {
            0 => gc.mapData?.companionPlayer,
            1 => currentPlayer,
            _ => currentOpponent,
        };
        gc.FocusCharacter(target);
    }

    public void LockFocusCharacter() => Controller?.LockFocusCharacter();

    public void UnlockFocusCharacter() => Controller?.UnlockFocusCharacter();

    /// <summary>A positive amount raises the health bar (by amount × the decrease step), a negative one lowers it.</summary>
    public void ChangeMainPlayerHealth(float amount)
    {
        var bar = Controller?.healthBar;
        if (bar) bar!.Decrease(-amount);
    }

    public void ChangePlayerHealth2(int amount)
    {
        if (PlayerHealth2.ins) PlayerHealth2.ins!.Change(amount);
    }

    public void PlaySound(AudioClip clip)
    {
        if (clip != null && AudioManager2.HasInstance) AudioManager2.Instance.PlaySFX(clip);
    }

    public void ShowTextGameController(float seconds)
    {
        if (TextGameController.ins) TextGameController.ins!.Play(seconds);
    }
}
