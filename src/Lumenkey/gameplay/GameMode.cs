/*
 * Ways of playing, with FreePlay as the zero default value.
 */
namespace Lumenkey.Gameplay;

public enum GameMode { FreePlay = 0, StoryMode = 1, EventMode = 2 }
