using System.Runtime.CompilerServices;

namespace Lumenkey.Engine.Drawing;

/// <summary>
/// Resource loaders of the drawing types: "path" is a PNG texture (or its whole image as a sprite),
/// "sheet#name" a sprite of the atlas sheet.xml over sheet.png, and Sprite[] every sprite of a sheet
/// in the atlas's order. Sprites of one sheet share one texture. A file's texture and sheet are
/// remembered only while something still uses them, so a picture no scene needs can be freed.
/// </summary>
public static class DrawingAssets
{
    static readonly Dictionary<string, (DateTime stamp, WeakReference<Texture> tex)> _textures = new();
    static readonly Dictionary<string, (DateTime stamp, WeakReference<List<Sprite>> sprites)> _sheets = new();
    static readonly object _gate = new();

    [ModuleInitializer]
    internal static void Register()
    {
        Assets.RegisterLoader(new[] { ".png" }, (full, path) => TextureAt(full));
        Assets.RegisterLoader(new[] { ".png" }, (full, path) => SpriteAt(full, path));
        Assets.RegisterLoader(new[] { ".png" }, (full, path) => SheetAt(full, path)?.ToArray());
        Assets.RegisterLoader(new[] { ".ttf", ".otf" }, (full, path) => Font.FromFile(full));
    }

    /// <summary>The texture of a PNG file (one instance per file while it is unchanged and in use); its decoding starts at once.</summary>
    public static Texture? TextureAt(string full)
    {
        var stamp = File.GetLastWriteTimeUtc(full);
        lock (_gate)
            if (_textures.TryGetValue(full, out var t) && t.stamp == stamp && t.tex.TryGetTarget(out var alive)) return alive;
        var tex = Texture.FromFile(full);
        if (tex == null) return null;
        tex.Prepare();
        lock (_gate)
        {
            if (_textures.Count > 64) Prune(_textures);
            _textures[full] = (stamp, new WeakReference<Texture>(tex));
        }
        return tex;
    }

    /// <summary>Drops the entries whose object has died.</summary>
    static void Prune<T>(Dictionary<string, (DateTime stamp, WeakReference<T> value)> map) where T : class
    {
        foreach (var key in map.Keys.ToArray())
            if (!map[key].value.TryGetTarget(out _)) map.Remove(key);
    }

    static Sprite? SpriteAt(string full, string path)
    {
        int hash = path.IndexOf('#');
        if (hash < 0)
        {
            var tex = TextureAt(full);
            return tex == null ? null : Sprite.Create(tex);
        }
        var name = path[(hash + 1)..];
        var sheet = SheetAt(full, path);
        if (sheet == null) return null;
        foreach (var s in sheet) if (s.Name == name) return s;
        Log.Warn($"Sprite \"{name}\" is not in the atlas {Path.ChangeExtension(full, ".xml")}");
        return null;
    }

    /// <summary>Every sprite of the atlas beside a PNG; the whole image when it has no atlas.</summary>
    static List<Sprite>? SheetAt(string full, string path)
    {
        var tex = TextureAt(full);
        if (tex == null) return null;
        var xml = Path.ChangeExtension(full, ".xml");
        if (!File.Exists(xml))
        {
            if (path.Contains('#')) { Log.Warn($"Atlas {xml} not found"); return null; }
            return new List<Sprite> { Sprite.Create(tex) };
        }
        var stamp = File.GetLastWriteTimeUtc(xml);
        lock (_gate)
            if (_sheets.TryGetValue(xml, out var s) && s.stamp == stamp && s.sprites.TryGetTarget(out var known) && known.Count > 0 && known[0].Texture == tex) return known;
        var sprites = SpriteAtlas.Parse(File.ReadAllText(xml), tex, Path.GetFileNameWithoutExtension(full));
        lock (_gate)
        {
            if (_sheets.Count > 64) Prune(_sheets);
            _sheets[xml] = (stamp, new WeakReference<List<Sprite>>(sprites));
        }
        return sprites;
    }
}
