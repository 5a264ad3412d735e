using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Xml.Linq;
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
    /// earlier one is the same frame and is left out. Pivots sit at the bottom centre. Malformed XML,
    /// or XML past the reader's limits, throws the parser's error.
    /// </summary>
    public static List<Sprite> Convert(Texture texture, string atlasText)
    {
        var list = new List<Sprite>();
        var seen = new HashSet<string>();
        foreach (var node in SafeXml.Elements(atlasText ?? "", "SubTexture"))
        {
            string name = node.GetValueOrDefault("name") ?? "";
            float x = Number(node, "x", 0), y = Number(node, "y", 0);
            string key = ((int)x).ToString(CultureInfo.InvariantCulture) + "-" + ((int)y).ToString(CultureInfo.InvariantCulture);
            if (!seen.Add(key)) continue;
            Log.Info("Sprite sheet frame " + name);
            float w = Number(node, "width", 0), h = Number(node, "height", 0);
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
    public static float GetFloatAttribute(XElement node, string name, float defaultValue) =>
        Number(node.Attribute(name)?.Value, defaultValue);

    static float Number(Dictionary<string, string> node, string name, float defaultValue) =>
        Number(node.GetValueOrDefault(name), defaultValue);

    static float Number(string? text, float defaultValue) =>
        text != null && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : defaultValue;
}
