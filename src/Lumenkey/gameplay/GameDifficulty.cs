/*
 * Song difficulty, numbered upward from easy, which an unset field holds.
 */
namespace Lumenkey.Gameplay;

public enum GameDifficulty { easy = 0, normal = 1, hard = 2 }
