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
public class sprite : Behaviour
{
}
