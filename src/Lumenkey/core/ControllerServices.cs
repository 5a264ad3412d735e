using Lumenkey.Engine.UI;

namespace Lumenkey.Core;

// The narrow services a scene builder hands to the controllers it makes, instead of each controller
// reaching for a singleton. The game's own implementations are in scenes/GameServices.cs; a test may
// hand a stand-in of its own.

/// <summary>The loading overlay, as a controller that must wait for it sees it.</summary>
public interface IOverlay
{
    /// <summary>Whether the overlay covers the screen now.</summary>
    bool IsOpen { get; }

    /// <summary>Takes the overlay down over <paramref name="seconds"/>; nothing when none is up.</summary>
    void End(float seconds);
}

/// <summary>A full-screen ad, as the back key and the screen walk see it.</summary>
public interface IAdScreen
{
    /// <summary>Whether an ad covers the screen now.</summary>
    bool IsUp { get; }

    /// <summary>What back presses on the ad that is up: its close once that shows, else its skip; none without either.</summary>
    Button? BackControl { get; }

    /// <summary>Presses the skip of the ad that is up, if there is one.</summary>
    void Skip();
}

/// <summary>The part of the player profile a result reads: the best scores kept.</summary>
public interface IProfile
{
    /// <summary>The best score kept under <paramref name="key"/> (an event's id and a song's id), 0 when none is.</summary>
    int HighScore(string key);
}
