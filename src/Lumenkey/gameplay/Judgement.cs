namespace Lumenkey.Gameplay;

/// <summary>How close to the tap line a player's tile was hit.</summary>
public enum Judgement
{
    PERFECT = 0,
    GOOD = 1,
    COOL = 2,
    BAD = 3,
}
