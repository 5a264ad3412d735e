using System.Numerics;
using Lumenkey.Engine;

namespace Lumenkey.Gameplay;

/// <summary>How a character model sits on the weapon screen.</summary>
public class PlayerProperty : Behaviour
{
    public float scale = 1f;
    public Vector3 offsetPosition;
}

/// <summary>The character identifiers offered by a selection screen.</summary>
public class CharacterSelectionController : Behaviour
{
    public string[] charcterList = Array.Empty<string>();
}

/// <summary>Marks the child that carries a figure's drawing.</summary>
// The lower-case name is the one stage templates use to mark that child.
#pragma warning disable CS8981
public class sprite : Behaviour
{
}
#pragma warning restore CS8981

/// <summary>
/// A keyboard bench for one figure: 0 held notes, 1 short notes, 2 misses; the arrow keys left,
/// down, up, right play directions 0 to 3 (held notes start on press and end on release).
/// </summary>
public class TestCharacterController : Behaviour
{
    public enum Mode { Long = 0, Short = 1, Miss = 2 }

    static readonly Lumenkey.Engine.Input.Key[] Arrows =
    {
        Lumenkey.Engine.Input.Key.Left, Lumenkey.Engine.Input.Key.Down,
        Lumenkey.Engine.Input.Key.Up, Lumenkey.Engine.Input.Key.Right,
    };

    public Character? character;
    public Mode mode = Mode.Short;

    protected override void OnStart() => character = Entity.FindFirst<Character>();

    protected override void OnUpdate()
    {
        if (Lumenkey.Engine.Input.Input.GetKeyDown(Lumenkey.Engine.Input.Key.Alpha0)) mode = Mode.Long;
        if (Lumenkey.Engine.Input.Input.GetKeyDown(Lumenkey.Engine.Input.Key.Alpha1)) mode = Mode.Short;
        if (Lumenkey.Engine.Input.Input.GetKeyDown(Lumenkey.Engine.Input.Key.Alpha2)) mode = Mode.Miss;
        if (character == null) return;
        for (int d = 0; d < 4; d++)
        {
            if (Lumenkey.Engine.Input.Input.GetKeyDown(Arrows[d]))
            {
                switch (mode)
                {
                    case Mode.Short: character.Sing(d); break;
                    case Mode.Miss: character.MissNote(d); break;
                    default: character.SingLongStart(d); break;
                }
            }
            if (mode == Mode.Long && Lumenkey.Engine.Input.Input.GetKeyUp(Arrows[d])) character.SingLongEnd(d);
        }
    }
}
