namespace Lumenkey.Core;

/// <summary>
/// The names of the game's scenes, in one place: every load, existence check and comparison with
/// the active scene uses these, and each scene builder's own name points here. An event's scene is
/// named by the event's data (its id), with <see cref="Event"/> as the name when no event is known.
/// </summary>
public static class SceneNames
{
    public const string Start = "Start";
    public const string Welcome = "Welcome";
    public const string Main = "Main";
    public const string Home = "Home";
    public const string ModeSelect = "ModeSelect";
    public const string LevelSelect = "LevelSelect";
    public const string WeekSelect = "WeekSelect";
    public const string CharacterSelect = "CharacterSelect";
    public const string RhythmConverter = "RhythmConverter";
    public const string Game = "Game";
    public const string Event = "Event";
    public const string WidgetShowcase = "WidgetShowcase";
}
