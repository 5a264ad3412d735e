using Lumenkey.Engine;
using Lumenkey.Gameplay;
using Lumenkey.Platform;

namespace Lumenkey.Core;

/// <summary>A test aid: hides its test objects and offers two console commands to testers.</summary>
public class DebugList : Singleton<DebugList>
{
    public List<Entity> testObjects = new();

    protected override void OnStart()
    {
        foreach (var e in testObjects) if (e != null) e.SetActive(false);
        DebugConsole.AddCommand("kc", "Khong chet", new Action<int>(NotDie));
        DebugConsole.AddCommand("sc", "Swap Character", new Action(SwapCharacter));
    }

    public static void NotDie(int value) => GameController.notDie = value >= 0;

    public static void SwapCharacter()
    {
        var level = LevelController.ins;
        if (level != null) level.isSwapCharacter = !level.isSwapCharacter;
        if (GameStatic.ins != null) GameStatic.ins.CurrentGameController?.mapData?.SwapCharacter();
    }
}

/// <summary>Disabling this component hides its whole object.</summary>
public class HideOnDisable : Behaviour
{
    protected override void OnDisable() => Entity.SetActive(false);
}

/// <summary>Kept for scenes that carry it; it does nothing.</summary>
public class InGameDebugAddToScreen : Behaviour { }
