// The game's rooms, visible to every file of the game.
global using Lumenkey.Core;
global using Lumenkey.Menus;
global using Lumenkey.Gameplay;
global using Lumenkey.Services;
global using Lumenkey.Platform;
