using System.Numerics;

namespace Lumenkey.Engine.Drawing;

/// <summary>
/// Something drawn inside a canvas over its entity's rect. Colour multiplies the look; the
/// pointer only hits graphics whose RaycastTarget is set.
/// </summary>
public abstract class Graphic : Behaviour
{
    public virtual Color Color { get; set; } = TextLayout.Rgba(1, 1, 1, 1);
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Multiplied over Color by widgets (pressed, disabled looks) without touching Color.</summary>
    public Color StateTint { get; set; } = TextLayout.Rgba(1, 1, 1, 1);

    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>The local rect of the entity, or an empty one at the origin.</summary>
    public Rect LocalRect => RectTransform?.Rect ?? new Rect(0, 0, 0, 0);

    internal virtual Texture? DrawTexture => null;

    /// <summary>Adds this graphic's triangles (local rect coordinates) to the context's item.</summary>
    internal abstract void Populate(DrawContext ctx, Rect r);

    /// <summary>Whether a point in local rect coordinates hits the graphic.</summary>
    public virtual bool HitTestLocal(Vector2 p)
    {
        var r = LocalRect;
        return p.X >= r.X && p.X <= r.X + r.Width && p.Y >= r.Y && p.Y <= r.Y + r.Height;
    }

    /// <summary>Natural size for layouts (sprite size, text extent); zero when it has none.</summary>
    public virtual Vector2 PreferredSize => Vector2.Zero;

    /// <summary>Screen rectangle (pixels from the top-left) around the graphic's rect.</summary>
    public Rect ScreenRect => Drawing.Canvas.ScreenRectOf(RectTransform, Canvas);

    internal static Color Mul(Color a, Color b) => new() { R = a.R * b.R, G = a.G * b.G, B = a.B * b.B, A = a.A * b.A };
}

/// <summary>Draws a whole texture (for example a downloaded picture) over its rect.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }
    /// <summary>Part of the texture shown, in 0..1 (x, y from the bottom-left).</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);
    internal override Texture? DrawTexture => Texture ?? Drawing.Texture.White;

    internal override void Populate(DrawContext ctx, Rect r)
    {
        var uv = UvRect;
        ctx.RectQuad(r.X, r.Y, r.X + r.Width, r.Y + r.Height, uv.X, 1 - (uv.Y + uv.Height), uv.X + uv.Width, 1 - uv.Y, Color);
    }

    public override Vector2 PreferredSize => Texture != null ? new Vector2(Texture.Width, Texture.Height) : Vector2.Zero;
}
