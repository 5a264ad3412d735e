using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;

namespace Lumenkey.Core;

/// <summary>The game's look for texts drawn over art: a dark outline and a drop shadow sized by the text.</summary>
public static class TextStyle
{
    /// <summary>The ink of outlines (the art's own outline colour).</summary>
    public static readonly Color Ink = new(0.1f, 0.06f, 0.18f, 1f);

    /// <summary>Outline about a fourteenth of the em, at least 2 units; the shadow drops a little further.</summary>
    public static Text OverArt(this Text t)
    {
        float size = t.BestFit ? t.MaxSize : t.FontSize;
        t.OutlineSize = MathF.Max(2f, size * 0.07f);
        t.OutlineColor = Ink;
        t.ShadowOffset = new Vector2(0, MathF.Max(2f, size * 0.09f));
        t.ShadowColor = new Color(0f, 0f, 0f, 0.5f);
        return t;
    }
}
