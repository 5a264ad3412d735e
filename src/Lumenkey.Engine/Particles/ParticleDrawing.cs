/*
 * Builds one emitter's draw item: the emitter gives each particle's size, colour and world
 * position, the current camera maps them to screen pixels, and what can show becomes a quad. The
 * item joins the list before its quads are known, so it is taken off again if none were added.
 */
using System.Numerics;
using Lumenkey.Engine.Drawing;

namespace Lumenkey.Engine.Particles;

/// <summary>Turns an emitter's live particles into one draw item of quads through the world camera.</summary>
internal static class ParticleDrawing
{
    /// <summary>Adds the emitter's item to <paramref name="list"/>; nothing when no particle shows.</summary>
    public static void Emit(DrawList list, ParticleEmitter p)
    {
        var particles = p.Particles;
        if (particles.Length == 0) return;
        var (center, ppu) = Camera.CurrentMapping();
        var sprite = p.Sprite;
        var item = list.Add(p);
        item.Texture = sprite?.Texture ?? Texture.White;
        item.SortingLayer = p.SortingLayer;
        item.SortingOrder = p.SortingOrder;
        var (u0, v0, u1, v1) = sprite != null ? sprite.Uv : (0f, 0f, 1f, 1f);
        // A sprite keeps its shape inside the particle's square.
        float aspect = sprite != null && sprite.Height > 0 ? sprite.Width / sprite.Height : 1f;
        float sw = Display.Width, sh = Display.Height;
        foreach (ref readonly var q in particles)
        {
            float size = p.SizeOf(q);
            var color = p.ColorOf(q);
            // SizeOverLife may run to zero or below, and a faded particle has no alpha left.
            if (size <= 0 || color.A <= 0) continue;
            var c = Camera.Map(center, ppu, p.WorldPositionOf(q));
            // The longer side fills the square: size 1 at ppu 100 gives half extents 50 by 25 for
            // aspect 2, 25 by 50 for aspect 0.5.
            float hw = size * ppu / 2 * (aspect >= 1 ? 1 : aspect);
            float hh = size * ppu / 2 * (aspect >= 1 ? 1 / aspect : 1);
            if (c.X + hw < 0 || c.X - hw > sw || c.Y + hh < 0 || c.Y - hh > sh) continue;
            var tl = new DrawVertex(new Vector2(c.X - hw, c.Y - hh), new Vector2(u0, v0), color);
            var tr = new DrawVertex(new Vector2(c.X + hw, c.Y - hh), new Vector2(u1, v0), color);
            var br = new DrawVertex(new Vector2(c.X + hw, c.Y + hh), new Vector2(u1, v1), color);
            var bl = new DrawVertex(new Vector2(c.X - hw, c.Y + hh), new Vector2(u0, v1), color);
            // Two triangles sharing the tl-br diagonal: six vertices a particle, as
            // ExpectedVertices counts.
            item.Vertices.Add(tl); item.Vertices.Add(bl); item.Vertices.Add(br);
            item.Vertices.Add(tl); item.Vertices.Add(br); item.Vertices.Add(tr);
        }
        // RemoveLast hits this item because nothing was added to the list after it.
        if (item.Vertices.Count == 0) { list.RemoveLast(); return; }
        item.Color = p.StartColor;
    }
}
