namespace Lumenkey.Gameplay;

/// <summary>The boosts a player can switch on for the coming run.</summary>
public enum BoostType
{
    Health = 0,
    SpeedDown = 1,
    SpeedUp = 2,
}
