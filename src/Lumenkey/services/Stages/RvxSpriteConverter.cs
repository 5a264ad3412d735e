using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Xml.Linq;
using System.Xml.XPath;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;

namespace Lumenkey.Services;

/// <summary>
/// Cuts a sheet into sprites from a texture-atlas text (<c>SubTexture</c> elements with name, x, y,
/// width and height; frame offsets are ignored) and plays the frames once on a sprite renderer.
/// </summary>
public class RvxSpriteConverter : Behaviour
{
    public SpriteRenderer? spriteRenderer;
    public Texture? texture;
    public TextAsset? textAsset;
    /// <summary>Seconds each frame is shown.</summary>
    public float animTime = 0.1f;

    /// <summary>The frames of the last conversion.</summary>
    public List<Sprite> Frames { get; private set; } = new();

    protected override void OnStart() => StartRoutine(PlayFrames());

    IEnumerator PlayFrames()
    {
        if (texture == null || textAsset == null) yield break;
        try { Frames = Convert(texture, textAsset.Text); }
        catch (Exception e)
        {
            Log.Error("Sprite sheet " + textAsset.Name + " is not readable: " + e.Message);
            Frames = new List<Sprite>();
            yield break;
        }
        foreach (var s in Frames)
        {
            if (spriteRenderer) spriteRenderer!.Sprite = s;
            yield return new WaitSeconds(Math.Max(0f, animTime));
        }
    }

    /// <summary>
    /// The sprites of an atlas, in document order; an element at the same truncated (x, y) as an
    /// earlier one is the same frame and is left out. Pivots sit at the bottom centre. Malformed XML
    /// throws the parser's error.
    /// </summary>
    public static List<Sprite> Convert(Texture texture, string atlasText)
    {
        var list = new List<Sprite>();
        var doc = XDocument.Parse(atlasText ?? "");
        var seen = new HashSet<string>();
        foreach (var node in doc.XPathSelectElements("//SubTexture"))
        {
            string name = GetAttribute(node, "name", "");
            float x = GetFloatAttribute(node, "x", 0), y = GetFloatAttribute(node, "y", 0);
            string key = ((int)x).ToString(CultureInfo.InvariantCulture) + "-" + ((int)y).ToString(CultureInfo.InvariantCulture);
            if (!seen.Add(key)) continue;
            Log.Info("Sprite sheet frame " + name);
            float w = GetFloatAttribute(node, "width", 0), h = GetFloatAttribute(node, "height", 0);
            // Sprite rectangles here are measured from the sheet's top-left, as the atlas measures them.
            if (!(w > 0) || !(h > 0) || x < 0 || y < 0 || x + w > texture.Width || y + h > texture.Height)
            {
                Log.Warn("Sprite sheet frame " + name + " (" + x + ", " + y + ", " + w + ", " + h + ") lies outside its "
                         + texture.Width + "x" + texture.Height + " sheet; left out");
                continue;
            }
            list.Add(new Sprite(texture, new Rect(x, y, w, h), new Vector2(0.5f, 0f), 100) { Name = name });
        }
        return list;
    }

    public static bool HasAttribute(XElement node, string name) => node.Attribute(name) != null;

    public static string GetAttribute(XElement node, string name, string defaultValue) =>
        node.Attribute(name)?.Value ?? defaultValue;

    /// <summary>A number attribute (invariant culture); absent or unreadable gives the default.</summary>
    public static float GetFloatAttribute(XElement node, string name, float defaultValue)
    {
        var a = node.Attribute(name);
        if (a == null) return defaultValue;
        return float.TryParse(a.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : defaultValue;
    }
}
