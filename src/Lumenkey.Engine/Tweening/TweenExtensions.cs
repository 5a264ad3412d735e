/*
 * Turns a property of a transform, graphic or text into a tween by pairing a getter with a setter.
 * Most methods hand the pair to Tweens.To, which registers the new tween at once, and then set the
 * changed object as target, so a destroyed object stops its tween and Tweens.Kill can find it. The
 * getter is first read when the delay ends, not when the method is called. The shakes build a
 * ShakeTween and register it through Tweens.Add. TweenText animates a progress number instead:
 * RichReveal splits the text once and rebuilds the visible part on each step.
 */
using System.Numerics;
using System.Text;
using Lumenkey.Engine.Drawing;

namespace Lumenkey.Engine.Tweening;

/// <summary>Tweens of the usual properties. Each tween's target is the object it changes.</summary>
public static class TweenExtensions
{
    // Transforms --------------------------------------------------------------------------------

    public static Tweener<Vector3> TweenMove(this Transform t, Vector3 to, float duration)
        => Tweens.To(() => t.Position, v => t.Position = v, to, duration).SetTarget(t);

    public static Tweener<Vector3> TweenMoveLocal(this Transform t, Vector3 to, float duration)
        => Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, to, duration).SetTarget(t);

    /// <summary>
    /// The setter reads the whole position anew and replaces only x, so a TweenMoveY on the same
    /// transform can run alongside. A TweenMove would overwrite both, as it writes all axes.
    /// </summary>
    public static Tweener<float> TweenMoveX(this Transform t, float to, float duration)
        => Tweens.To(() => t.Position.X, x => { var p = t.Position; p.X = x; t.Position = p; }, to, duration).SetTarget(t);

    public static Tweener<float> TweenMoveY(this Transform t, float to, float duration)
        => Tweens.To(() => t.Position.Y, y => { var p = t.Position; p.Y = y; t.Position = p; }, to, duration).SetTarget(t);

    public static Tweener<float> TweenMoveLocalX(this Transform t, float to, float duration)
        => Tweens.To(() => t.LocalPosition.X, x => { var p = t.LocalPosition; p.X = x; t.LocalPosition = p; }, to, duration).SetTarget(t);

    public static Tweener<float> TweenMoveLocalY(this Transform t, float to, float duration)
        => Tweens.To(() => t.LocalPosition.Y, y => { var p = t.LocalPosition; p.Y = y; t.LocalPosition = p; }, to, duration).SetTarget(t);

    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 to, float duration)
        => Tweens.To(() => t.LocalScale, v => t.LocalScale = v, to, duration).SetTarget(t);

    /// <summary>
    /// Passes the same factor for z too, whereas TweenShakeScale gives z a strength of 0.
    /// </summary>
    public static Tweener<Vector3> TweenScale(this Transform t, float to, float duration)
        => t.TweenScale(new Vector3(to, to, to), duration);

    /// <summary>Local rotation about z, in degrees (not wrapped: 0 to 720 turns twice).</summary>
    public static Tweener<float> TweenRotate(this Transform t, float toDegrees, float duration)
        => Tweens.To(() => t.LocalRotation, r => t.LocalRotation = r, toDegrees, duration).SetTarget(t);

    public static Tweener<Vector2> TweenAnchorPos(this RectTransform t, Vector2 to, float duration)
        => Tweens.To(() => t.AnchoredPosition, v => t.AnchoredPosition = v, to, duration).SetTarget(t);

    /// <summary>
    /// Y is read at each write rather than captured at the start, so an x and a y tween can run
    /// together.
    /// </summary>
    public static Tweener<float> TweenAnchorPosX(this RectTransform t, float to, float duration)
        => Tweens.To(() => t.AnchoredPosition.X, x => t.AnchoredPosition = new Vector2(x, t.AnchoredPosition.Y), to, duration).SetTarget(t);

    public static Tweener<float> TweenAnchorPosY(this RectTransform t, float to, float duration)
        => Tweens.To(() => t.AnchoredPosition.Y, y => t.AnchoredPosition = new Vector2(t.AnchoredPosition.X, y), to, duration).SetTarget(t);

    public static Tweener<Vector2> TweenSizeDelta(this RectTransform t, Vector2 to, float duration)
        => Tweens.To(() => t.SizeDelta, v => t.SizeDelta = v, to, duration).SetTarget(t);

    // Colour and alpha ------------------------------------------------------------------------

    public static Tweener<Color> TweenColor(this SpriteRenderer r, Color to, float duration)
        => Tweens.To(() => r.Color, c => r.Color = c, to, duration).SetTarget(r);

    public static Tweener<Color> TweenColor(this Graphic g, Color to, float duration)
        => Tweens.To(() => g.Color, c => g.Color = c, to, duration).SetTarget(g);

    /// <summary>
    /// Reads the colour anew at each write and changes it through WithAlpha, so a new hue set
    /// during the fade is not undone.
    /// </summary>
    public static Tweener<float> TweenFade(this SpriteRenderer r, float toAlpha, float duration)
        => Tweens.To(() => r.Color.A, a => r.Color = r.Color.WithAlpha(a), toAlpha, duration).SetTarget(r);

    public static Tweener<float> TweenFade(this Graphic g, float toAlpha, float duration)
        => Tweens.To(() => g.Color.A, a => g.Color = g.Color.WithAlpha(a), toAlpha, duration).SetTarget(g);

    public static Tweener<float> TweenFade(this CanvasGroup g, float toAlpha, float duration)
        => Tweens.To(() => g.Alpha, a => g.Alpha = a, toAlpha, duration).SetTarget(g);

    public static Tweener<float> TweenFillAmount(this Image i, float to, float duration)
        => Tweens.To(() => i.FillAmount, v => i.FillAmount = v, to, duration).SetTarget(i);

    // Text --------------------------------------------------------------------------------------

    /// <summary>
    /// Types <paramref name="text"/> into the text over <paramref name="duration"/>, one character
    /// at a time. With rich text, tags are never cut: they appear whole and open ones are closed.
    /// </summary>
    public static Tweener<float> TweenText(this Text t, string text, float duration, bool richText = true)
    {
        // A null text is typed as an empty one: there are no tokens, and each step sets Content to
        // an empty string.
        text ??= "";
        var tokens = RichReveal.Tokenize(text, richText);
        int visible = RichReveal.VisibleCount(tokens);
        // Shared by both lambdas and kept apart from Content, so typing starts from nothing
        // whatever the text shows now. Content stays untouched until the delay ends.
        float progress = 0;
        return Tweens.To(() => progress, p =>
        {
            progress = p;
            // The clamp keeps n within 0..visible even when p leaves 0..1, as in the second loop
            // of LoopType.Incremental, where p runs from 1 to 2. Round takes halves to the even
            // number: 5 characters at p = 0.5 give 2.5, so 2 are shown.
            int n = (int)MathF.Round(Math.Clamp(p, 0f, 1f) * visible);
            t.Content = RichReveal.Reveal(tokens, n);
        }, 1f, duration).SetEase(Ease.Linear).SetTarget(t);
    }

    // Shakes ------------------------------------------------------------------------------------

    public static ShakeTween TweenShakePosition(this Transform t, float duration, float strength = 1f,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => t.TweenShakePosition(duration, new Vector3(strength, strength, 0), vibrato, randomness, fadeOut);

    /// <summary>
    /// Unlike the overload with one strength, which passes 0 for z, this one takes a strength for
    /// each axis.
    /// </summary>
    public static ShakeTween TweenShakePosition(this Transform t, float duration, Vector3 strength,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        var s = new ShakeTween(() => t.LocalPosition, v => t.LocalPosition = v, duration, strength, vibrato, randomness, fadeOut, planar: true);
        s.SetTarget(t);
        return Tweens.Add(s);
    }

    public static ShakeTween TweenShakeAnchorPos(this RectTransform t, float duration, float strength = 10f,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        // ShakeTween works on Vector3, so the anchored position is widened with z = 0 and z is
        // dropped again on the way back.
        var s = new ShakeTween(() => new Vector3(t.AnchoredPosition, 0), v => t.AnchoredPosition = new Vector2(v.X, v.Y),
            duration, new Vector3(strength, strength, 0), vibrato, randomness, fadeOut, planar: true);
        s.SetTarget(t);
        // Without this call the shake would never be stepped. Add returns the type it was given,
        // so callers still get a ShakeTween to chain on.
        return Tweens.Add(s);
    }

    public static ShakeTween TweenShakeScale(this Transform t, float duration, float strength = 1f,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        var s = new ShakeTween(() => t.LocalScale, v => t.LocalScale = v, duration, new Vector3(strength, strength, 0), vibrato, randomness, fadeOut, planar: true);
        s.SetTarget(t);
        return Tweens.Add(s);
    }

    /// <summary>Shakes the local rotation (degrees about z) by up to <paramref name="strength"/> degrees.</summary>
    public static ShakeTween TweenShakeRotation(this Transform t, float duration, float strength = 90f,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        // The angle travels in the x component; y and z start at 0, have no strength and are
        // ignored by the setter.
        var s = new ShakeTween(() => new Vector3(t.LocalRotation, 0, 0), v => t.LocalRotation = v.X,
            duration, new Vector3(strength, 0, 0), vibrato, randomness, fadeOut, planar: true);
        s.SetTarget(t);
        return Tweens.Add(s);
    }

    // Kill helpers ------------------------------------------------------------------------------

    /// <summary>Kills every standalone tween whose target or id is this object.</summary>
    public static int KillTweens(this object target, bool complete = false) => Tweens.Kill(target, complete);
}

/// <summary>Partial reveal of text with rich-text tags kept whole.</summary>
internal static class RichReveal
{
    /// <summary>
    /// One whole tag or one visible character. TagName is null for characters; for tags it is the
    /// lower-case name without slash or value, so &lt;color=red&gt; and &lt;/color&gt; both carry
    /// "color" and can be paired.
    /// </summary>
    internal readonly record struct Token(string Text, bool IsTag, string? TagName, bool Closing);

    /// <summary>
    /// Splits without losing anything: joining the Text of all tokens gives s again.
    /// "a&lt;b&gt;c&lt;/b&gt;" becomes a, &lt;b&gt;, c, &lt;/b&gt;, of which two are visible. With
    /// rich off, each tag is typed out as plain characters.
    /// </summary>
    public static List<Token> Tokenize(string s, bool rich)
    {
        var list = new List<Token>();
        int i = 0;
        while (i < s.Length)
        {
            if (rich && s[i] == '<')
            {
                int end = s.IndexOf('>', i + 1);
                // IndexOf gives -1 when no '>' follows, and the '<' is then an ordinary character.
                if (end > i)
                {
                    string inner = s.Substring(i + 1, end - i - 1).Trim();
                    // An unknown tag falls through and only its '<' is taken as a character, so a
                    // real tag inside is still found: "<x<b>" gives <, x and the tag <b>.
                    if (IsKnownTag(inner, out string name, out bool closing))
                    {
                        list.Add(new Token(s.Substring(i, end - i + 1), true, name, closing));
                        i = end + 1;
                        continue;
                    }
                }
            }
            // A surrogate pair, such as an emoji, stays one token and is never cut in half; a lone
            // surrogate counts as a character by itself.
            int len = char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? 2 : 1;
            list.Add(new Token(s.Substring(i, len), false, null, false));
            i += len;
        }
        return list;
    }

    static bool IsKnownTag(string inner, out string name, out bool closing)
    {
        closing = inner.StartsWith('/');
        string body = closing ? inner.Substring(1) : inner;
        int eq = body.IndexOf('=');
        name = (eq >= 0 ? body.Substring(0, eq) : body).Trim().ToLowerInvariant();
        // A closing tag takes no value, so "/color=red" is refused. This comes after name is set
        // because an out parameter must be assigned before returning.
        if (closing && eq >= 0) return false;
        // b and i must have no value, while an opening color or size needs an equals sign:
        // "color=red" passes, "color" and "b=1" do not.
        return name switch
        {
            "b" or "i" => eq < 0,
            "color" or "size" => closing || eq > 0,
            _ => false,
        };
    }

    public static int VisibleCount(List<Token> tokens)
    {
        int n = 0;
        foreach (var t in tokens) if (!t.IsTag) n++;
        return n;
    }

    /// <summary>The first <paramref name="visible"/> characters with every tag before them, open tags closed.</summary>
    public static string Reveal(List<Token> tokens, int visible)
    {
        // Rebuilt from the first token on each call, so progress may also run backwards. For
        // "a<b>bc</b>d", 1 visible gives "a", 2 give "a<b>b</b>" and 3 give "a<b>bc</b>".
        var sb = new StringBuilder();
        var open = new List<string>();
        int shown = 0;
        foreach (var t in tokens)
        {
            if (t.IsTag)
            {
                // Closing tags still pass at the limit, so a finished span ends with its own tag
                // rather than an added one.
                if (shown >= visible && !t.Closing) break; // nothing of it would show yet
                sb.Append(t.Text);
                if (t.Closing)
                {
                    // Takes the innermost open tag of that name, even if others were opened after
                    // it. A closing tag without a partner is copied but changes nothing here.
                    int k = open.LastIndexOf(t.TagName!);
                    if (k >= 0) open.RemoveAt(k);
                }
                else open.Add(t.TagName!);
                continue;
            }
            if (shown >= visible) break;
            sb.Append(t.Text);
            shown++;
        }
        // Closes from the innermost outwards so the tags nest properly.
        for (int k = open.Count - 1; k >= 0; k--) sb.Append("</").Append(open[k]).Append('>');
        return sb.ToString();
    }
}
