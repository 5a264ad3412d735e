using System.Globalization;
using System.Numerics;

namespace Lumenkey.Engine.Drawing;

/// <summary>
/// A rectangle of a texture with a pivot. The frame is the sprite's full size; a trimmed atlas entry
/// sits inside it at <see cref="TrimOffset"/>. Pivot is a fraction of the frame, y from the bottom.
/// </summary>
public sealed class Sprite
{
    public string Name { get; set; } = "";
    public Texture Texture { get; }
    /// <summary>Pixels of the texture, x and y from its top-left.</summary>
    public Rect SourceRect { get; }
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public float PixelsPerUnit { get; set; } = 100;
    /// <summary>Full frame in pixels (equals the source size unless trimmed).</summary>
    public Vector2 FrameSize { get; }
    /// <summary>Where the source rect sits inside the frame, from the frame's top-left.</summary>
    public Vector2 TrimOffset { get; }
    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; set; }

    public Sprite(Texture texture, Rect sourceRect, Vector2? pivot = null, float pixelsPerUnit = 100,
        Vector2? frameSize = null, Vector2? trimOffset = null)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        SourceRect = sourceRect;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100;
        FrameSize = frameSize ?? new Vector2(sourceRect.Width, sourceRect.Height);
        TrimOffset = trimOffset ?? Vector2.Zero;
        Name = texture.Name;
    }

    /// <summary>The whole texture as one sprite.</summary>
    public static Sprite Create(Texture texture, Vector2? pivot = null, float pixelsPerUnit = 100)
        => new(texture, new Rect(0, 0, texture.Width, texture.Height), pivot, pixelsPerUnit);

    public float Width => FrameSize.X;
    public float Height => FrameSize.Y;
    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => FrameSize / PixelsPerUnit;

    /// <summary>Texture coordinates (0..1, v from the top) of the source rect.</summary>
    public (float u0, float v0, float u1, float v1) Uv =>
        (SourceRect.X / Texture.Width, SourceRect.Y / Texture.Height,
         (SourceRect.X + SourceRect.Width) / Texture.Width, (SourceRect.Y + SourceRect.Height) / Texture.Height);

    public override string ToString() => $"Sprite({Name})";
}

/// <summary>Reads texture-atlas descriptions (TextureAtlas / SubTexture elements).</summary>
public static class SpriteAtlas
{
    /// <summary>All sprites of an atlas in document order; entries with broken numbers are skipped with a log line.</summary>
    public static List<Sprite> Parse(string xml, Texture texture, string sheetName = "")
    {
        var list = new List<Sprite>();
        List<Dictionary<string, string>> elements;
        try { elements = SafeXml.Elements(xml, "SubTexture"); }
        catch (System.Xml.XmlException e)
        {
            Log.Warn($"Atlas \"{sheetName}\": {e.Message}");
            return list;
        }
        foreach (var el in elements)
        {
            var name = el.GetValueOrDefault("name") ?? "";
            if (!TryNum(el, "x", out var x) || !TryNum(el, "y", out var y) ||
                !TryNum(el, "width", out var w) || !TryNum(el, "height", out var h) || w <= 0 || h <= 0)
            {
                Log.Warn($"Atlas \"{sheetName}\": SubTexture \"{name}\" has no valid rectangle");
                continue;
            }
            if (x < 0 || y < 0 || x + w > texture.Width || y + h > texture.Height)
            {
                Log.Warn($"Atlas \"{sheetName}\": SubTexture \"{name}\" lies outside its {texture.Width}x{texture.Height} image");
                continue;
            }
            float fx = Num(el, "frameX", 0), fy = Num(el, "frameY", 0);
            float fw = Num(el, "frameWidth", w), fh = Num(el, "frameHeight", h);
            if (fw <= 0 || fh <= 0) { fw = w; fh = h; }
            var pivot = new Vector2(Num(el, "pivotX", 0.5f), Num(el, "pivotY", 0.5f));
            var s = new Sprite(texture, new Rect(x, y, w, h), pivot, 100, new Vector2(fw, fh), new Vector2(-fx, -fy))
            {
                Name = name,
                Border = new Vector4(Num(el, "borderLeft", 0), Num(el, "borderBottom", 0), Num(el, "borderRight", 0), Num(el, "borderTop", 0)),
            };
            list.Add(s);
        }
        return list;
    }

    static bool TryNum(Dictionary<string, string> el, string attr, out float v)
    {
        v = 0;
        return el.TryGetValue(attr, out var a) && float.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);
    }

    static float Num(Dictionary<string, string> el, string attr, float def) => TryNum(el, attr, out var v) ? v : def;
}
