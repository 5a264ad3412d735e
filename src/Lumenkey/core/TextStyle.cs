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

    /// <summary>
    /// Sets a one-line text at its own size, cut with an ellipsis where it would run past its box
    /// (a list keeps one size from cell to cell instead of shrinking the long names).
    /// </summary>
    public static void SetCut(this Text t, string content)
    {
        content ??= "";
        t.Content = content;
        float max = t.RectTransform?.Rect.Width ?? 0;
        if (max <= 0 || t.PreferredWidth <= max) return;
        // The longest start that fits with the ellipsis (never splitting a surrogate pair).
        int lo = 0, hi = content.Length;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            t.Content = Cut(content, mid);
            if (t.PreferredWidth <= max) lo = mid; else hi = mid - 1;
        }
        t.Content = Cut(content, lo);
    }

    static string Cut(string s, int n)
    {
        if (n > 0 && n < s.Length && char.IsHighSurrogate(s[n - 1])) n--;
        return s[..n].TrimEnd() + "…";
    }
}
