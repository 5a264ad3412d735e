using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;

namespace Lumenkey.Core;

/// <summary>
/// What the game tells the engine about itself: its name (so progress lives in the "lumenkey" data
/// folder, the variables are LUMENKEY_DATA, LUMENKEY_ASSETS and LUMENKEY_SILENT, the log is
/// lumenkey.log and the window's title is "Lumenkey") and its fonts.
/// </summary>
public static class GameEngineOptions
{
    public const string AppName = "Lumenkey";

    /// <summary>
    /// DejaVu Sans and its bold face (they carry every Vietnamese letter): assets/fonts of the content
    /// folder, else of the folder beside the binary, else the copy built into the game.
    /// </summary>
    public static FontFaces Fonts { get; } = new(() => Load("DejaVuSans"), () => Load("DejaVuSans-Bold"));

    /// <summary>Names the game and gives its fonts (kept when the caller set its own).</summary>
    public static EngineOptions ForGame(this EngineOptions o)
    {
        o.AppName = AppName;
        o.Fonts ??= Fonts;
        return o;
    }

    static Font Load(string name)
    {
        foreach (var dir in FontFolders())
        {
            var p = Path.Combine(dir, name + ".ttf");
            if (File.Exists(p)) return Font.FromFile(p);
        }
        return FontFaces.FromResource(typeof(GameEngineOptions).Assembly, "fonts/" + name + ".ttf");
    }

    static IEnumerable<string> FontFolders()
    {
        string? assets = null;
        try { assets = Folders.Assets; } catch (Exception) { }
        if (assets != null) yield return Path.Combine(assets, "fonts");
        yield return Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
    }
}
