/*
 * Draws a sprite, or the plain white texture tinted by Color, as quads or triangles over a rect
 * whose y axis points up. Populate picks a path by Type: the simple and filled paths first narrow
 * the rect with DrawnRect and then TrimmedRect, while the sliced and tiled paths work on the full
 * rect in units scaled by UnitsPerPixel. Radial fills turn an angle range into a triangle fan,
 * with RadialOutline gathering boundary points through RayExit. Texture v runs down from the top,
 * so each path pairs the smaller v with the upper edge.
 */
using System.Numerics;

namespace Lumenkey.Engine.Drawing;

public enum ImageType { Simple, Sliced, Tiled, Filled }
public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>
/// A sprite (or a plain colour) over the entity's rect: stretched, nine-sliced, tiled or filled.
/// Fill origins: horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 90 corners 0 bottom-left,
/// 1 top-left, 2 top-right, 3 bottom-right; radial 180 edges 0 bottom, 1 left, 2 top, 3 right;
/// radial 360 0 bottom, 1 right, 2 top, 3 left.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    float _fill = 1;
    /// <summary>
    /// NaN and both infinities become 0, so positive infinity hides the fill instead of completing
    /// it; finite values are clamped to 0..1.
    /// </summary>
    public float FillAmount { get => _fill; set => _fill = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : 0; }
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    /// <summary>
    /// Read only by the sliced path, where false leaves the middle cell undrawn.
    /// </summary>
    public bool FillCenter { get; set; } = true;
    public bool PreserveAspect { get; set; }
    /// <summary>Bigger values make slice borders and tiles smaller.</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1;

    const int MaxTiles = 4096;

    internal override Texture? DrawTexture => Sprite?.Texture ?? Texture.White;

    /// <summary>
    /// Uses the untrimmed frame, so trimming does not change layout: a 64x32 frame at 50 pixels per
    /// unit gives 128x64. PixelsPerUnitMultiplier has no effect here.
    /// </summary>
    public override Vector2 PreferredSize => Sprite != null ? Sprite.FrameSize * (100f / Sprite.PixelsPerUnit) : Vector2.Zero;

    /// <summary>Sizes the rect to the sprite's own size.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null || RectTransform == null) return;
        var s = PreferredSize;
        RectTransform.SetSizeWithCurrentAnchors(Axis.Horizontal, s.X);
        RectTransform.SetSizeWithCurrentAnchors(Axis.Vertical, s.Y);
    }

    (float u0, float v0, float u1, float v1) Uv => Sprite?.Uv ?? (0, 0, 1, 1);

    /// <summary>The rect actually covered after preserving the sprite's aspect (centred).</summary>
    public Rect DrawnRect(Rect r)
    {
        // The size checks also keep the two ratios below from dividing by zero.
        if (!PreserveAspect || Sprite == null || Sprite.Width <= 0 || Sprite.Height <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        float sa = Sprite.Width / Sprite.Height, ra = r.Width / r.Height;
        // A sprite relatively wider than the rect keeps the full width and loses height: a 200x100
        // sprite in a 100x100 rect gives h = 50, placed 25 up from the bottom.
        if (sa > ra) { float h = r.Width / sa; return new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h); }
        float w = r.Height * sa;
        return new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
    }

    internal override void Populate(DrawContext ctx, Rect r)
    {
        switch (Type)
        {
            // A sliced image without a sprite or with no borders, and a tiled one without a
            // sprite, fail their guards and fall to the simple path, where PreserveAspect applies
            // again.
            case ImageType.Sliced when Sprite != null && Sprite.Border != Vector4.Zero: Sliced(ctx, r); break;
            case ImageType.Tiled when Sprite != null: Tiled(ctx, r); break;
            case ImageType.Filled: Filled(ctx, TrimmedRect(DrawnRect(r))); break;
            default: Simple(ctx, TrimmedRect(DrawnRect(r))); break;
        }
    }

    /// <summary>A trimmed atlas entry covers only its part of the frame.</summary>
    Rect TrimmedRect(Rect r)
    {
        var s = Sprite;
        if (s == null || (s.TrimOffset == Vector2.Zero && s.FrameSize == new Vector2(s.SourceRect.Width, s.SourceRect.Height))) return r;
        // TrimOffset counts from the frame's top-left, hence the subtraction from the top edge.
        // With a 100x100 frame in a 50x50 rect at the origin, offset (10, 20) and source 40x30,
        // the scale is 0.5 and the result is x 5, y 25, size 20x15.
        float kx = r.Width / s.FrameSize.X, ky = r.Height / s.FrameSize.Y;
        float x = r.X + s.TrimOffset.X * kx;
        float top = r.Y + r.Height - s.TrimOffset.Y * ky;
        return new Rect(x, top - s.SourceRect.Height * ky, s.SourceRect.Width * kx, s.SourceRect.Height * ky);
    }

    void Simple(DrawContext ctx, Rect r)
    {
        var (u0, v0, u1, v1) = Uv;
        ctx.RectQuad(r.X, r.Y, r.X + r.Width, r.Y + r.Height, u0, v0, u1, v1, Color);
    }

    /// <summary>
    /// The floor of 1e-3 keeps a zero or negative multiplier from dividing by zero or flipping
    /// sizes. At 100 pixels per unit and multiplier 2, a 20-pixel border covers 10 units.
    /// </summary>
    float UnitsPerPixel => Sprite == null ? 1 : 100f / Sprite.PixelsPerUnit / MathF.Max(PixelsPerUnitMultiplier, 1e-3f);

    void Sliced(DrawContext ctx, Rect r)
    {
        var s = Sprite!;
        var b = s.Border; // left, bottom, right, top in pixels
        float k = UnitsPerPixel;
        float l = b.X * k, bo = b.Y * k, ri = b.Z * k, t = b.W * k;
        // Borders wider than the rect shrink together so the corners still meet.
        if (l + ri > r.Width && l + ri > 0) { float f = r.Width / (l + ri); l *= f; ri *= f; }
        if (bo + t > r.Height && bo + t > 0) { float f = r.Height / (bo + t); bo *= f; t *= f; }
        // On the stack: a sliced panel is drawn every frame.
        Span<float> xs = stackalloc float[] { r.X, r.X + l, r.X + r.Width - ri, r.X + r.Width };
        Span<float> ys = stackalloc float[] { r.Y, r.Y + bo, r.Y + r.Height - t, r.Y + r.Height };
        float tw = s.Texture.Width, th = s.Texture.Height;
        var sr = s.SourceRect;
        // Texture cuts use the unscaled borders, so shrinking the drawn borders squeezes their
        // pixels and does not crop them.
        Span<float> us = stackalloc float[] { sr.X / tw, (sr.X + b.X) / tw, (sr.X + sr.Width - b.Z) / tw, (sr.X + sr.Width) / tw };
        // v from the top: the bottom row of the rect maps to the bottom of the source.
        Span<float> vs = stackalloc float[] { (sr.Y + sr.Height) / th, (sr.Y + sr.Height - b.Y) / th, (sr.Y + b.W) / th, sr.Y / th };
        for (int yi = 0; yi < 3; yi++)
            for (int xi = 0; xi < 3; xi++)
            {
                if (xi == 1 && yi == 1 && !FillCenter) continue;
                // Skips cells of a missing border, and the middle ones when the borders use up the
                // whole rect.
                if (xs[xi + 1] - xs[xi] <= 0 || ys[yi + 1] - ys[yi] <= 0) continue;
                ctx.RectQuad(xs[xi], ys[yi], xs[xi + 1], ys[yi + 1], us[xi], vs[yi + 1], us[xi + 1], vs[yi], Color);
            }
    }

    void Tiled(DrawContext ctx, Rect r)
    {
        var s = Sprite!;
        float k = UnitsPerPixel;
        float tw = s.SourceRect.Width * k, th = s.SourceRect.Height * k;
        if (tw <= 0 || th <= 0 || r.Width <= 0 || r.Height <= 0) return;
        int nx = (int)MathF.Ceiling(r.Width / tw), ny = (int)MathF.Ceiling(r.Height / th);
        // The product is taken as long because two large int counts could overflow and slip under
        // the limit.
        if ((long)nx * ny > MaxTiles)
        {
            // Too many tiles to draw one by one: stretch instead of flooding the frame.
            Simple(ctx, r);
            return;
        }
        var (u0, v0, u1, v1) = Uv;
        for (int yi = 0; yi < ny; yi++)
            for (int xi = 0; xi < nx; xi++)
            {
                // Tiles start at the bottom-left, so only the last column and top row are cut. A
                // 250-wide rect with 100-wide tiles gets three columns, the last with fu = 0.5.
                float x0 = r.X + xi * tw, y0 = r.Y + yi * th;
                float x1 = MathF.Min(x0 + tw, r.X + r.Width), y1 = MathF.Min(y0 + th, r.Y + r.Height);
                float fu = (x1 - x0) / tw, fv = (y1 - y0) / th;
                // A cut tile keeps v1 at its bottom edge and moves the upper v towards it, so the
                // picture is cropped, not squashed.
                ctx.RectQuad(x0, y0, x1, y1, u0, v1 - (v1 - v0) * fv, u0 + (u1 - u0) * fu, v1, Color);
            }
    }

    void Filled(DrawContext ctx, Rect r)
    {
        float f = FillAmount;
        if (f <= 0 || r.Width <= 0 || r.Height <= 0) return;
        var (u0, v0, u1, v1) = Uv;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                // Rect and texture range shrink by the same fraction, so the fill uncovers the
                // sprite without stretching it. Linear fills treat any origin other than 1 as 0.
                float w = r.Width * f, du = (u1 - u0) * f;
                if (FillOrigin == 1) ctx.RectQuad(r.X + r.Width - w, r.Y, r.X + r.Width, r.Y + r.Height, u1 - du, v0, u1, v1, Color);
                else ctx.RectQuad(r.X, r.Y, r.X + w, r.Y + r.Height, u0, v0, u0 + du, v1, Color);
                return;
            }
            case FillMethod.Vertical:
            {
                float h = r.Height * f, dv = (v1 - v0) * f;
                if (FillOrigin == 1) ctx.RectQuad(r.X, r.Y + r.Height - h, r.X + r.Width, r.Y + r.Height, u0, v0, u1, v0 + dv, Color);
                else ctx.RectQuad(r.X, r.Y, r.X + r.Width, r.Y + h, u0, v1 - dv, u1, v1, Color);
                return;
            }
        }
        // A full radial fill is the whole rect, so one quad replaces the fan.
        if (f >= 1) { Simple(ctx, r); return; }
        Vector2 center; float start, sweep;
        // Wraps any integer into 0..3, negatives included: -1 becomes 3 and 5 becomes 1.
        int o = ((FillOrigin % 4) + 4) % 4;
        // Angles grow counter-clockwise with y up, so clockwise is the negative direction.
        float dir = FillClockwise ? -1 : 1;
        switch (FillMethod)
        {
            case FillMethod.Radial90:
            {
                center = o switch { 0 => new(r.X, r.Y), 1 => new(r.X, r.Y + r.Height), 2 => new(r.X + r.Width, r.Y + r.Height), _ => new(r.X + r.Width, r.Y) };
                // The diagonal into the rect from the chosen corner; stepping back 45 degrees
                // against the sweep gives the starting edge. Origin 0 clockwise starts at 90 (up)
                // and ends at 0 (right).
                float mid = o switch { 0 => 45, 1 => -45, 2 => -135, _ => 135 };
                start = mid - dir * 45; sweep = 90;
                break;
            }
            case FillMethod.Radial180:
            {
                center = o switch { 0 => new(r.X + r.Width / 2, r.Y), 1 => new(r.X, r.Y + r.Height / 2), 2 => new(r.X + r.Width / 2, r.Y + r.Height), _ => new(r.X + r.Width, r.Y + r.Height / 2) };
                float n = o switch { 0 => 90, 1 => 0, 2 => -90, _ => 180 };
                start = n - dir * 90; sweep = 180;
                break;
            }
            default:
                center = new(r.X + r.Width / 2, r.Y + r.Height / 2);
                start = o switch { 0 => -90, 1 => 0, 2 => 90, _ => 180 };
                sweep = 360;
                break;
        }
        var pts = RadialOutline(r, center, start * MathF.PI / 180, dir, sweep * f * MathF.PI / 180);
        // Maps a rect point linearly to the texture, flipping y; the early return for empty rects
        // keeps the divisions valid.
        Vector2 Uv2(Vector2 p) => new(u0 + (p.X - r.X) / r.Width * (u1 - u0), v1 - (p.Y - r.Y) / r.Height * (v1 - v0));
        var uc = Uv2(center);
        for (int i = 0; i + 1 < pts.Count; i++)
            ctx.Triangle(center, pts[i], pts[i + 1], uc, Uv2(pts[i]), Uv2(pts[i + 1]), Color);
    }

    /// <summary>Boundary points of the rect swept from an angle, in the given direction, by a total angle.</summary>
    internal static List<Vector2> RadialOutline(Rect r, Vector2 c, float a0, float dir, float total)
    {
        // Both ends of the sweep are ray exits, with the corners passed between them. On a square,
        // half a clockwise turn from the bottom centre gives bottom centre, bottom-left, top-left,
        // top centre: three triangles.
        var pts = new List<Vector2> { RayExit(r, c, a0) };
        var corners = new[] { new Vector2(r.X, r.Y), new Vector2(r.X, r.Y + r.Height), new Vector2(r.X + r.Width, r.Y + r.Height), new Vector2(r.X + r.Width, r.Y) };
        var inside = new List<(float t, Vector2 p)>();
        foreach (var k in corners)
        {
            var d = k - c;
            // A corner that is itself the centre, as in Radial90, has no direction and is skipped.
            if (d.LengthSquared() < 1e-8f) continue;
            float a = MathF.Atan2(d.Y, d.X);
            float rel = (a - a0) * dir;
            // The remainder keeps its sign, so negative angles are moved into 0..Tau to measure
            // distance along the sweep.
            rel %= MathF.Tau; if (rel < 0) rel += MathF.Tau;
            // The margins drop corners that coincide with either end point, which would add empty
            // triangles.
            if (rel > 1e-5f && rel < total - 1e-5f) inside.Add((rel, k));
        }
        // The fan joins neighbouring points, so corners must follow sweep order, not array order.
        inside.Sort((x, y) => x.t.CompareTo(y.t));
        foreach (var (_, p) in inside) pts.Add(p);
        pts.Add(RayExit(r, c, a0 + dir * total));
        return pts;
    }

    /// <summary>
    /// Takes the nearer of the two sides the ray faces; near-zero components are ignored so a ray
    /// along an axis does not divide by almost nothing.
    /// </summary>
    static Vector2 RayExit(Rect r, Vector2 c, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float t = float.MaxValue;
        if (d.X > 1e-6f) t = MathF.Min(t, (r.X + r.Width - c.X) / d.X);
        else if (d.X < -1e-6f) t = MathF.Min(t, (r.X - c.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (r.Y + r.Height - c.Y) / d.Y);
        else if (d.Y < -1e-6f) t = MathF.Min(t, (r.Y - c.Y) / d.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        var p = c + d * t;
        // Clamping removes rounding overshoot. Math.Clamp throws when its minimum exceeds its
        // maximum, so the rect must not have a negative size.
        return new Vector2(Math.Clamp(p.X, r.X, r.X + r.Width), Math.Clamp(p.Y, r.Y, r.Y + r.Height));
    }
}
