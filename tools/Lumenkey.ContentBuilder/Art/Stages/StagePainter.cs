/*
 * Paints the background art of a weekly stage onto a SkiaSharp canvas: sky, distant skyline, near
 * props, floor and a separate spotlight. A look is chosen by week, may be recoloured for another
 * hour, and is then passed to the Draw methods, which switch on its enum values and colours. They
 * share no changing state and can run in any order, with each working in its own coordinates from
 * 0,0 at the top left. The sky, skyline, prop and floor methods seed their own generator from a
 * string containing the week, so the order of the random calls inside a case decides its layout.
 */
using SkiaSharp;
using Lumenkey.ContentBuilder.Art.Common;
using static Lumenkey.ContentBuilder.Art.Common.Draw;

namespace Lumenkey.ContentBuilder.Art.Stages;

/// <summary>
/// The member name becomes part of the seed text in DrawSky, so renaming a member changes that seed
/// as well as the source.
/// </summary>
public enum Sky { Moon, Sun, Planet, Stars, Haze }
/// <summary>
/// The switches over these enums have no default branch. A new member without a case here leaves
/// DrawFar painting nothing, with no error to show it.
/// </summary>
public enum Skyline { Roofs, Cranes, Bamboo, Towers, Mesas, Wheel, Spires, Rocks, Gears, Reeds }
public enum Props { Lanterns, Buoys, Bridge, Wires, Fence, Booths, Kites, Comets, Moths, Lilies }
/// <summary>
/// A floor with no case in DrawFloor still gets the base gradient and the lit edge, just no surface
/// pattern.
/// </summary>
public enum Floor { Planks, Dock, Stone, Metal, Sand, Boardwalk, Carpet, Glass, Brass, Moss }

/// <summary>A week's stage look: sky, skyline, props and floor, each with its colours.</summary>
public sealed record StageLook(int Week, string Name, uint SkyTop, uint SkyBottom, Sky Sky, uint SkyBody,
    Skyline Skyline, uint FarColor, Props Props, uint PropColor, uint Accent, Floor Floor, uint FloorColor);

/// <summary>Draws the four layers of a stage background.</summary>
public static class StagePainter
{
    /// <summary>
    /// Pixel sizes of the areas the Draw methods paint. Most shapes use fixed offsets tuned to
    /// these values, so changing a size moves the edges but does not rescale the shapes.
    /// DrawSpotlight uses literals that match 420 by 520 and does not read its two constants.
    /// </summary>
    public const int SkyW = 1300, SkyH = 1300, LayerW = 1300, FarH = 520, NearH = 520, FloorH = 460, SpotlightW = 420, SpotlightH = 520;

    /// <summary>
    /// Colours are 0xRRGGBB with no alpha byte. Each entry's position equals its Week, and For
    /// relies on both: it searches by Week first and then falls back to the position, so keep the
    /// two in step when adding or reordering entries.
    /// </summary>
    public static readonly IReadOnlyList<StageLook> Looks =
    [
        new(0, "Lantern Quarter", 0x1B1A4A, 0x7A3E7A, Sky.Moon, 0xFFF1C4, Skyline.Roofs, 0x2A1E44, Props.Lanterns, 0xFF7A3A, 0xFFD166, Floor.Planks, 0x6B3F2A),
        new(1, "Brass Harbour", 0x2C3E70, 0xF29E6B, Sky.Sun, 0xFFC46B, Skyline.Cranes, 0x3A2E48, Props.Buoys, 0xD9493A, 0xE8B04A, Floor.Dock, 0x5A4636),
        new(2, "Bamboo Village", 0x9ED9C8, 0xF4F0D0, Sky.Haze, 0xFFFFFF, Skyline.Bamboo, 0x4E8F63, Props.Bridge, 0xA8743E, 0xF2B8C6, Floor.Stone, 0x7E8C80),
        new(3, "Wired City", 0x0B0826, 0x3A1A6A, Sky.Stars, 0xFF3DDB, Skyline.Towers, 0x151638, Props.Wires, 0x2CF6FF, 0xFF3DDB, Floor.Metal, 0x2A2D48),
        new(4, "Dust Road", 0xF07A3A, 0xFFD88A, Sky.Sun, 0xFFF2C0, Skyline.Mesas, 0xA8503A, Props.Fence, 0x6A4428, 0xD9C27E, Floor.Sand, 0xD9A066),
        new(5, "Seaside Arcade", 0x4FC3F7, 0xC8F1FF, Sky.Sun, 0xFFF59D, Skyline.Wheel, 0x5B7FB8, Props.Booths, 0xFF6F61, 0xFFD23F, Floor.Boardwalk, 0xC89A6A),
        new(6, "Kite Palace", 0x9A8CD8, 0xF6D6E6, Sky.Haze, 0xFFFFFF, Skyline.Spires, 0x6C6A98, Props.Kites, 0xE6C35C, 0xD63A5A, Floor.Carpet, 0x7A2A48),
        new(7, "Comet Road", 0x05061A, 0x2A1B5C, Sky.Planet, 0xB9A7FF, Skyline.Rocks, 0x1B1440, Props.Comets, 0xFFD45C, 0xB9A7FF, Floor.Glass, 0x3B2C85),
        new(8, "Glimmer Workshop", 0x3A2410, 0xC8862E, Sky.Stars, 0xF5C542, Skyline.Gears, 0x2E1C0E, Props.Moths, 0xF5E6A8, 0xF5C542, Floor.Brass, 0x8A6220),
        new(9, "Fenwick Marsh", 0x5E8A6E, 0xE2F0C8, Sky.Haze, 0xFFFFFF, Skyline.Reeds, 0x3F6F33, Props.Lilies, 0xFF9ECF, 0xFFD23F, Floor.Moss, 0x4E6B3A),
    ];

    /// <summary>
    /// Weeks beyond the table reuse a look but keep their own number. Week 12 finds no entry, takes
    /// Looks[12 % 10], the bamboo one, and is returned with Week = 12, so the random seeds differ
    /// from those of week 2.
    /// </summary>
    public static StageLook For(int week) => Looks.FirstOrDefault(l => l.Week == week) ?? Looks[week % Looks.Count] with { Week = week };

    /// <summary>A stage look at another hour: 0 as drawn, 1 dusk, 2 night.</summary>
    public static StageLook AtHour(StageLook l, int hour)
    {
        // Hour 0 returns the same instance, which is fine to share because the record's properties
        // are init-only.
        if (hour == 0) return l;
        // Blends a colour toward orange for hour 1 or dark blue otherwise, then packs red, green
        // and blue back into the 0xRRGGBB form the record stores. Alpha is dropped here, and the
        // Draw methods add their own where they need it.
        uint Shade(uint c, float t) { var k = Mix(Hex(c), Hex(hour == 1 ? 0xFF6A3Du : 0x0A0A30u), t); return ((uint)k.Red << 16) | ((uint)k.Green << 8) | k.Blue; }
        // The blend weight is scaled down per layer below. At dusk the sky gets 0.35, the skyline
        // 0.28 and the floor 0.21; at night they get 0.55, 0.44 and 0.33. SkyBody, PropColor and
        // Accent are left alone, so lamps, windows and props keep their full colour.
        float t = hour == 1 ? 0.35f : 0.55f;
        return l with
        {
            SkyTop = Shade(l.SkyTop, t),
            SkyBottom = Shade(l.SkyBottom, t),
            FarColor = Shade(l.FarColor, t * 0.8f),
            FloorColor = Shade(l.FloorColor, t * 0.6f),
            Sky = hour == 2 ? Sky.Stars : l.Sky,
        };
    }

    /// <summary>
    /// Fills the whole sky area first, then adds small stars where the sky type has them, and last
    /// the main body, so a moon or planet covers the stars behind it.
    /// </summary>
    public static void DrawSky(SKCanvas c, StageLook l)
    {
        using (var g = Vertical(Hex(l.SkyTop), Hex(l.SkyBottom), 0, SkyH * 0.8f)) c.DrawRect(0, 0, SkyW, SkyH, g);
        // The sky type is part of the seed, so a look that AtHour switched to Stars gets a
        // different seed from its daytime version. The other layers seed from the week alone and
        // keep their layout at every hour.
        var r = new Rng("sky" + l.Week + l.Sky);
        if (l.Sky is Sky.Stars or Sky.Moon or Sky.Planet)
        {
            // Scatters 140 dots over the upper 70 percent, down to y = 910. Position, size and
            // alpha are drawn in that order on every pass; an extra random call in here would
            // shift all later stars.
            for (int i = 0; i < 140; i++)
            {
                float x = r.Range(0, SkyW), y = r.Range(0, SkyH * 0.7f), s = r.Range(1, 3.2f);
                // SkiaSharp paints and paths hold native memory, so those made inside loops are
                // disposed on every pass instead of waiting for the garbage collector.
                using var p = Fill(new SKColor(255, 255, 255, (byte)r.Range(90, 230)));
                c.DrawCircle(x, y, s, p);
            }
        }
        // Anchor for the moon, sun and planet, at 910, 286. The sun sits 120 lower, at y = 406.
        float cx = SkyW * 0.7f, cy = SkyH * 0.22f;
        switch (l.Sky)
        {
            case Sky.Moon:
                // The glow goes down before the disc, which hides its bright centre. Its gradient
                // reaches zero alpha at 220, the same radius as the circle drawn, so no rim shows.
                using (var glow = Radial(Alpha(Hex(l.SkyBody), 120), Alpha(Hex(l.SkyBody), 0), cx, cy, 220)) c.DrawCircle(cx, cy, 220, glow);
                InkOval(c, cx, cy, 95, 95, Hex(l.SkyBody), Hex(l.SkyBody), 0);
                // No clip is needed for the craters. The one reaching furthest has its centre
                // about 36 from the middle and a radius of 18, so it ends near 54, well inside the
                // disc's 95.
                using (var crater = Fill(Alpha(Darker(Hex(l.SkyBody), 0.15f), 160)))
                { c.DrawCircle(cx - 30, cy - 20, 18, crater); c.DrawCircle(cx + 28, cy + 25, 12, crater); c.DrawCircle(cx + 10, cy - 40, 8, crater); }
                break;
            case Sky.Sun:
                using (var glow = Radial(Alpha(Hex(l.SkyBody), 200), Alpha(Hex(l.SkyBody), 0), cx, cy + 120, 360)) c.DrawCircle(cx, cy + 120, 360, glow);
                InkOval(c, cx, cy + 120, 120, 120, Hex(l.SkyBody), Hex(l.SkyBody), 0);
                break;
            case Sky.Planet:
                InkOval(c, cx, cy, 130, 130, Hex(l.SkyBody), Darker(Hex(l.SkyBody), 0.4f), 6);
                // The bands run 140 to either side of the centre, further than the planet's 130,
                // so they are clipped to a circle of 127 to keep them on its face. Save and
                // Restore stop that clip from affecting the ring and later drawing.
                using (var band = Stroke(Alpha(Darker(Hex(l.SkyBody), 0.25f), 200), 16))
                { c.Save(); using (var clip = new SKPath()) { clip.AddCircle(cx, cy, 127); c.ClipPath(clip); } c.DrawLine(cx - 140, cy - 30, cx + 140, cy - 50, band); c.DrawLine(cx - 140, cy + 40, cx + 140, cy + 20, band); c.Restore(); }
                // Rotation is about the planet's centre, so the ring tilts without moving. The
                // whole oval is stroked after the planet, so both its near and far halves pass in
                // front.
                using (var ring = Stroke(Alpha(Hex(l.Accent), 220), 8)) { c.Save(); c.RotateDegrees(-15, cx, cy); c.DrawOval(new SKRect(cx - 220, cy - 40, cx + 220, cy + 40), ring); c.Restore(); }
                break;
            case Sky.Haze:
                // Cloud heights are fixed steps from y = 195 to 845 and just the horizontal
                // position is random. Two translucent ovals form one cloud, and it looks denser
                // where they overlap.
                for (int i = 0; i < 6; i++)
                {
                    float y = SkyH * (0.15f + i * 0.1f), x = r.Range(0, SkyW);
                    using var cl = Fill(new SKColor(255, 255, 255, 120));
                    c.DrawOval(new SKRect(x - 160, y - 30, x + 160, y + 30), cl);
                    c.DrawOval(new SKRect(x - 80, y - 60, x + 90, y + 10), cl);
                }
                break;
            case Sky.Stars:
                // Six larger stars go over the 140 dots and continue the same random sequence. The
                // margin of 50 keeps them whole at the sides and top.
                for (int i = 0; i < 6; i++)
                {
                    using var st = Star(r.Range(50, SkyW - 50), r.Range(50, SkyH * 0.5f), r.Range(10, 18), 4, 4, 0);
                    using var p = Fill(Alpha(Hex(l.SkyBody), 230));
                    c.DrawPath(st, p);
                }
                break;
        }
    }

    /// <summary>
    /// Paints silhouettes that rise from the bottom edge of a 520 high layer; y grows downward, so
    /// heights are subtracted from bottom. It does not clear or fill the canvas, and whatever was
    /// there stays visible above the skyline.
    /// </summary>
    public static void DrawFar(SKCanvas c, StageLook l)
    {
        var col = Hex(l.FarColor);
        var r = new Rng("far" + l.Week);
        float bottom = FarH;
        using var fill = Fill(col);
        using var lit = Fill(Alpha(Hex(l.Accent), 200));
        switch (l.Skyline)
        {
            case Skyline.Roofs:
                // Starts at -20 so the left edge is not bare. The step of 120 to 200 is drawn
                // separately from the width of 110 to 190, so neighbouring houses may overlap or
                // leave a gap.
                for (float x = -20; x < LayerW; x += r.Range(120, 200))
                {
                    float w = r.Range(110, 190), h = r.Range(160, 330);
                    c.DrawRect(x, bottom - h, w, h, fill);
                    using var roof = new SKPath();
                    // The path follows the curved underside from left to right, then returns along
                    // a higher curve. The eaves stick out 24 past the walls at the bottom and 10
                    // at the top, which gives the upswept tips.
                    roof.MoveTo(x - 24, bottom - h); roof.QuadTo(x + w / 2, bottom - h - 40, x + w + 24, bottom - h);
                    roof.LineTo(x + w + 10, bottom - h - 12); roof.QuadTo(x + w / 2, bottom - h - 70, x - 10, bottom - h - 12); roof.Close();
                    using var rf = Fill(Darker(col, 0.3f)); c.DrawPath(roof, rf);
                    // Up to three windows, each with a 60 percent chance. For w = 140 they start
                    // 16, 56 and 96 from the left wall. The random height is drawn just for
                    // windows that appear, so the odds also affect where later houses land.
                    for (int k = 0; k < 3; k++) if (r.Float() < 0.6f) c.DrawRect(x + 16 + k * (w - 40) / 2.5f, bottom - h + 40 + r.Range(0, 60), 20, 26, lit);
                }
                break;
            case Skyline.Cranes:
                using (var sea = Vertical(Alpha(Hex(0x2A4A80), 230), Alpha(Hex(0x183060), 255), bottom - 120, bottom)) c.DrawRect(0, bottom - 120, LayerW, 120, sea);
                for (int i = 0; i < 4; i++)
                {
                    // Masts stand at bottom - 100, which is 20 below the sea's surface. The
                    // greatest height, 420, puts the mast top exactly at y = 0, so a larger range
                    // would cut cranes off.
                    float x = 120 + i * 320 + r.Range(-40, 40), h = r.Range(300, 420);
                    using var st = Stroke(col, 18);
                    c.DrawLine(x, bottom - 100, x, bottom - 100 - h, st);
                    c.DrawLine(x - 60, bottom - 100 - h + 20, x + 200, bottom - 100 - h + 20, st);
                    using var th = Stroke(col, 4);
                    c.DrawLine(x + 160, bottom - 100 - h + 20, x + 160, bottom - 100 - h + 150, th);
                    c.DrawRect(x + 145, bottom - 100 - h + 150, 30, 24, fill);
                    for (int g = 0; g < 2; g++) { using var gear = Stroke(Alpha(Hex(l.Accent), 180), 5); c.DrawCircle(x, bottom - 100 - h * (0.3f + g * 0.3f), 16, gear); }
                }
                break;
            case Skyline.Bamboo:
                for (int i = 0; i < 26; i++)
                {
                    float x = r.Range(0, LayerW), w = r.Range(14, 26);
                    // Each stem is blended up to halfway toward the lower sky colour, so paler
                    // ones look further away. They are painted in random order, not sorted by
                    // depth.
                    var bc = Mix(col, Hex(l.SkyBottom), r.Range(0, 0.5f));
                    using var b = Fill(bc);
                    c.DrawRect(x, 0, w, bottom, b);
                    using var node = Fill(Darker(bc, 0.25f));
                    // The spacing is drawn anew on every pass, so the number of random calls per
                    // stem varies, and changing the ranges here rearranges the stems that follow.
                    for (float y = r.Range(20, 80); y < bottom; y += r.Range(70, 110)) c.DrawRect(x - 2, y, w + 4, 6, node);
                    using var leaf = Fill(Lighter(bc, 0.1f));
                    for (int k = 0; k < 2; k++)
                    {
                        float ly = r.Range(40, bottom - 100);
                        using var lp = new SKPath(); lp.MoveTo(x + w, ly); lp.QuadTo(x + w + 50, ly - 20, x + w + 90, ly + 6); lp.QuadTo(x + w + 40, ly + 10, x + w, ly); c.DrawPath(lp, leaf);
                    }
                }
                break;
            case Skyline.Towers:
                for (float x = -10; x < LayerW; x += r.Range(90, 150))
                {
                    float w = r.Range(80, 140), h = r.Range(220, 500);
                    c.DrawRect(x, bottom - h, w, h, fill);
                    // One roll picks the window colour for the whole tower, Accent or PropColor.
                    // The prop colour therefore also shows in this far layer.
                    using var win = Fill(Alpha(r.Float() < 0.5f ? Hex(l.Accent) : Hex(l.PropColor), 150));
                    // Windows lie on a 22 by 28 grid and 45 percent are lit. The loop limits leave
                    // more than 6 pixels between a window and the right wall or the ground, since
                    // a window is 10 wide and 14 high.
                    for (float wy = bottom - h + 20; wy < bottom - 20; wy += 28)
                        for (float wx = x + 10; wx < x + w - 16; wx += 22)
                            if (r.Float() < 0.45f) c.DrawRect(wx, wy, 10, 14, win);
                    if (r.Float() < 0.5f) { using var ant = Stroke(col, 5); c.DrawLine(x + w / 2, bottom - h, x + w / 2, bottom - h - 60, ant); using var blink = Fill(Hex(0xFF3D5A)); c.DrawCircle(x + w / 2, bottom - h - 62, 6, blink); }
                }
                break;
            case Skyline.Mesas:
                for (int i = 0; i < 4; i++)
                {
                    float x = i * 360 + r.Range(-60, 40), w = r.Range(240, 380), h = r.Range(160, 300);
                    using var m = new SKPath();
                    m.MoveTo(x, bottom); m.LineTo(x + 40, bottom - h); m.LineTo(x + w - 50, bottom - h); m.LineTo(x + w, bottom); m.Close();
                    // Even mesas are mixed 20 percent toward the lower sky colour and odd ones
                    // keep the plain colour, so overlapping neighbours stay distinct.
                    using var mf = Fill(Mix(col, Hex(l.SkyBottom), i % 2 == 0 ? 0.2f : 0)); c.DrawPath(m, mf);
                    using var strata = Stroke(Darker(col, 0.15f), 6);
                    // At 60 percent of the height the left slope is at x + 24 and the right slope
                    // at x + w - 30, so these ends keep the rock line within the outline. Changing
                    // the 0.6 or the slopes means working them out again.
                    c.DrawLine(x + 30, bottom - h * 0.6f, x + w - 30, bottom - h * 0.6f, strata);
                }
                break;
            case Skyline.Wheel:
                using (var sea = Vertical(Hex(0x2E9BD6), Hex(0x1C6FA8), bottom - 140, bottom)) c.DrawRect(0, bottom - 140, LayerW, 140, sea);
                {
                    // The wheel takes nothing from the generator, so its layout is the same for
                    // any week. Centre y is 220 and the radius 220, so the rim just reaches the
                    // top of the layer.
                    float wx = 900, wy = bottom - 300, R = 220;
                    using var st = Stroke(col, 10);
                    c.DrawCircle(wx, wy, R, st);
                    for (int k = 0; k < 12; k++)
                    {
                        // Twelve spokes, 30 degrees apart. Cabins cycle through three colours and
                        // hang 14 below their rim points, upright because just their position
                        // follows the angle.
                        float a = k * MathF.PI / 6;
                        c.DrawLine(wx, wy, wx + MathF.Cos(a) * R, wy + MathF.Sin(a) * R, st);
                        var cab = k % 3 == 0 ? Hex(l.PropColor) : k % 3 == 1 ? Hex(l.Accent) : SKColors.White;
                        InkOval(c, wx + MathF.Cos(a) * R, wy + MathF.Sin(a) * R + 14, 18, 16, cab, col, 4);
                    }
                    using var leg = Stroke(col, 16);
                    c.DrawLine(wx, wy, wx - 120, bottom - 60, leg); c.DrawLine(wx, wy, wx + 120, bottom - 60, leg);
                }
                break;
            case Skyline.Spires:
                for (int i = 0; i < 7; i++)
                {
                    float x = 80 + i * 180 + r.Range(-30, 30), w = r.Range(60, 110), h = r.Range(220, 420);
                    c.DrawRect(x, bottom - h, w, h, fill);
                    // The cap overhangs the walls by 12 on both sides and rises 120. The flag
                    // below starts from the same tip, so move the two together.
                    using var sp = new SKPath(); sp.MoveTo(x - 12, bottom - h); sp.LineTo(x + w / 2, bottom - h - 120); sp.LineTo(x + w + 12, bottom - h); sp.Close();
                    using var sf = Fill(Darker(col, 0.2f)); c.DrawPath(sp, sf);
                    using var flag = Fill(Hex(l.Accent));
                    using var fp = new SKPath(); fp.MoveTo(x + w / 2, bottom - h - 120); fp.LineTo(x + w / 2 + 36, bottom - h - 108); fp.LineTo(x + w / 2, bottom - h - 96); fp.Close(); c.DrawPath(fp, flag);
                    c.DrawRect(x + w / 2 - 10, bottom - h + 40, 20, 32, lit);
                }
                break;
            case Skyline.Rocks:
                for (int i = 0; i < 9; i++)
                {
                    float x = r.Range(-50, LayerW), h = r.Range(80, 260), w = r.Range(120, 260);
                    using var m = new SKPath();
                    // Two peaks with a dip between them: the first at full height, the dip at 70
                    // percent and the second at 110 percent, so h = 200 gives 200, 140 and 220.
                    m.MoveTo(x, bottom); m.LineTo(x + w * 0.3f, bottom - h); m.LineTo(x + w * 0.55f, bottom - h * 0.7f); m.LineTo(x + w * 0.75f, bottom - h * 1.1f); m.LineTo(x + w, bottom); m.Close();
                    c.DrawPath(m, fill);
                    using var crystal = Fill(Alpha(Hex(l.Accent), 180));
                    // The crystal's centre is at 40 percent of the height, under the slope into
                    // the dip, so it stays inside the rock even at the smallest h of 80.
                    using var cp = Polygon(x + w * 0.5f, bottom - h * 0.4f, 14, 4, 45); c.DrawPath(cp, crystal);
                }
                break;
            case Skyline.Gears:
                for (int i = 0; i < 8; i++)
                {
                    float x = r.Range(40, LayerW - 40), y = r.Range(120, bottom - 40), R = r.Range(50, 130);
                    using var g = new SKPath();
                    int teeth = 10;
                    for (int k = 0; k < teeth * 2; k++)
                    {
                        // Twenty points, 18 degrees apart, alternate between the full radius and
                        // 82 percent of it. Joined by straight lines they make ten pointed teeth.
                        float a = k * MathF.PI / teeth, rr = k % 2 == 0 ? R : R * 0.82f;
                        var p = new SKPoint(x + MathF.Cos(a) * rr, y + MathF.Sin(a) * rr);
                        if (k == 0) g.MoveTo(p); else g.LineTo(p);
                    }
                    g.Close();
                    c.DrawPath(g, fill);
                    // This is a translucent accent disc laid over the gear, not a cut-out, so what
                    // lies behind the layer does not show through it.
                    using var hole = Fill(Alpha(Hex(l.Accent), 120)); c.DrawCircle(x, y, R * 0.3f, hole);
                }
                break;
            case Skyline.Reeds:
                using (var water = Vertical(Alpha(Hex(0x7FB8A0), 200), Hex(0x4E8A70), bottom - 110, bottom)) c.DrawRect(0, bottom - 110, LayerW, 110, water);
                for (int i = 0; i < 60; i++)
                {
                    float x = r.Range(0, LayerW), h = r.Range(120, 320);
                    using var st = Stroke(Mix(col, Hex(l.SkyBottom), r.Range(0, 0.4f)), r.Range(4, 8));
                    // Stems are rooted 50 below the water's surface. Arguments are evaluated left
                    // to right, so the bend is drawn before the tip's sway; swapping them changes
                    // the layout.
                    using var p = new SKPath(); p.MoveTo(x, bottom - 60); p.QuadTo(x + r.Range(-20, 20), bottom - 60 - h / 2, x + r.Range(-40, 40), bottom - 60 - h); c.DrawPath(p, st);
                    if (r.Float() < 0.3f) InkOval(c, x, bottom - 60 - h * 0.7f, 6, 18, Hex(0x6A4428), Hex(0x6A4428), 0);
                }
                break;
        }
    }

    /// <summary>
    /// Draws the props nearest the figures' side of the scene onto a 520 high layer, again without
    /// clearing the canvas. The fixed ink colour outlines most props and is not touched by AtHour.
    /// </summary>
    public static void DrawNear(SKCanvas c, StageLook l)
    {
        var col = Hex(l.PropColor);
        var ink = Hex(0x1A1430);
        var r = new Rng("near" + l.Week);
        float bottom = NearH;
        switch (l.Props)
        {
            case Props.Lanterns:
            {
                using var rope = Stroke(Hex(0x2A1E24), 4);
                using var rp = new SKPath(); rp.MoveTo(0, 60); rp.QuadTo(LayerW / 2f, 200, LayerW, 60); c.DrawPath(rp, rope);
                for (int i = 1; i < 10; i++)
                {
                    float t = i / 10f, x = LayerW * t, y = 60 + 4 * 140 * t * (1 - t) + 34;
                    // The glow comes first so the lantern body stays crisp on top, and the thin
                    // rib is last so the body does not hide it.
                    using var glow = Radial(Alpha(Hex(l.Accent), 150), Alpha(Hex(l.Accent), 0), x, y, 70); c.DrawCircle(x, y, 70, glow);
                    InkOval(c, x, y, 26, 32, i % 2 == 0 ? col : Hex(0xE8453A), ink, 4);
                    using var rib = Stroke(Alpha(ink, 120), 2); c.DrawLine(x, y - 30, x, y + 30, rib);
                }
                break;
            }
            case Props.Buoys:
                for (int i = 0; i < 5; i++)
                {
                    float x = 100 + i * 280 + r.Range(-30, 30);
                    using var post = RoundRect(x - 16, bottom - 200, 32, 200, 8); Ink(c, post, Hex(0x5A4636), ink, 4);
                    // The rope spans 280, the spacing between posts, and the next post is painted
                    // over its end. At its middle the rope is at bottom - 150, which is the top of
                    // the buoy centred 30 lower. The last rope runs off the right edge.
                    using var rope = Stroke(Hex(0xE8D8B0), 6); c.DrawLine(x, bottom - 170, x + 280, bottom - 130, rope);
                    InkOval(c, x + 140, bottom - 120, 26, 30, i % 2 == 0 ? col : SKColors.White, ink, 4);
                }
                break;
            case Props.Bridge:
            {
                using var arch = Stroke(col, 22);
                using var p = new SKPath(); p.MoveTo(-40, bottom - 40); p.QuadTo(LayerW / 2f, bottom - 300, LayerW + 40, bottom - 40);
                // The same curve is stroked twice: 28 wide in ink, then 22 wide in colour, leaving
                // a 3 pixel outline on each side. In the other order the ink would cover the arch.
                using var o = Stroke(ink, 28); c.DrawPath(p, o); c.DrawPath(p, arch);
                for (int i = 1; i < 12; i++)
                {
                    float t = i / 12f, x = -40 + (LayerW + 80) * t, y = (bottom - 40) + (-260 * 4 * t * (1 - t));
                    using var post = Stroke(Darker(col, 0.2f), 10); c.DrawLine(x, y, x, y - 70, post);
                }
                using var rail = Stroke(Darker(col, 0.1f), 8);
                // The arch's curve with its three points raised by 70, so the rail stays parallel
                // to it. The ends at -40 and LayerW + 40 hide the stroke ends outside the layer.
                using var rp = new SKPath(); rp.MoveTo(-40, bottom - 110); rp.QuadTo(LayerW / 2f, bottom - 370, LayerW + 40, bottom - 110); c.DrawPath(rp, rail);
                break;
            }
            case Props.Wires:
                for (int k = 0; k < 3; k++)
                {
                    using var w = Stroke(Alpha(Hex(0x0A0A1A), 220), 4);
                    using var p = new SKPath(); p.MoveTo(0, 40 + k * 40); p.QuadTo(LayerW / 2f, 140 + k * 50, LayerW, 30 + k * 40); c.DrawPath(p, w);
                }
                for (int i = 0; i < 3; i++)
                {
                    float x = 150 + i * 420, y = bottom - 300 + r.Range(-30, 30);
                    using var sign = RoundRect(x, y, 200, 90, 14);
                    // The wide translucent stroke goes under the sign as its neon halo. The dark
                    // face and sharp outline then cover its inner half. Halo, outline and
                    // lettering use the same even or odd colour choice.
                    using var glow = Stroke(Alpha(i % 2 == 0 ? col : Hex(l.Accent), 90), 22); c.DrawPath(sign, glow);
                    Ink(c, sign, Hex(0x10102A), i % 2 == 0 ? col : Hex(l.Accent), 6);
                    Text(c, i == 0 ? "VOLT" : i == 1 ? "24H" : "ZAP", x + 100, y + 62, 46, i % 2 == 0 ? col : Hex(l.Accent));
                }
                break;
            case Props.Fence:
                for (float x = 10; x < LayerW; x += 110)
                {
                    // Posts are 160 high and their tops vary by 10 around bottom - 150. Even the
                    // highest, at bottom - 160, still reaches the layer's lower edge, so none
                    // float.
                    using var post = RoundRect(x, bottom - 150 + r.Range(-10, 10), 22, 160, 4); Ink(c, post, col, ink, 4);
                }
                using (var rail = Stroke(col, 12)) { c.DrawLine(0, bottom - 110, LayerW, bottom - 100, rail); c.DrawLine(0, bottom - 60, LayerW, bottom - 55, rail); }
                for (int i = 0; i < 3; i++) InkOval(c, 200 + i * 450, bottom - 30, 40, 26, Hex(0xB08A4A), ink, 4);
                break;
            case Props.Booths:
                for (int i = 0; i < 3; i++)
                {
                    float x = 60 + i * 440, w = 300;
                    using var box = RoundRect(x, bottom - 260, w, 260, 12); Ink(c, box, SKColors.White, ink, 5);
                    // Six awning strips, each 50 wide, in alternating colours. They hang from
                    // bottom - 300 to a scalloped edge below bottom - 250 and cover the top of the
                    // box at bottom - 260, so they must follow it.
                    for (int s = 0; s < 6; s++)
                    {
                        using var aw = new SKPath();
                        float sx = x + s * w / 6;
                        aw.MoveTo(sx, bottom - 300); aw.LineTo(sx + w / 6, bottom - 300); aw.LineTo(sx + w / 6, bottom - 250); aw.QuadTo(sx + w / 12, bottom - 226, sx, bottom - 250); aw.Close();
                        Ink(c, aw, s % 2 == 0 ? col : SKColors.White, ink, 3);
                    }
                    using var scr = RoundRect(x + 50, bottom - 200, w - 100, 90, 10); Ink(c, scr, Hex(0x2A2D48), ink, 4);
                    using var st = Star(x + w / 2, bottom - 155, 26, 11); Ink(c, st, Hex(l.Accent), ink, 3);
                }
                break;
            case Props.Kites:
                for (int i = 0; i < 6; i++)
                {
                    // The lower limit leaves room for the tail: a kite at y = 260 has a tail
                    // ending at 440, inside the 520 high layer.
                    float x = r.Range(60, LayerW - 60), y = r.Range(40, bottom - 260);
                    using var k = Polygon(x, y, 40, 4, 90 + r.Range(-15, 15));
                    Ink(c, k, i % 2 == 0 ? col : Hex(l.Accent), ink, 4);
                    using var tail = Stroke(ink, 3);
                    using var tp = new SKPath(); tp.MoveTo(x, y + 40); tp.CubicTo(x - 30, y + 90, x + 30, y + 130, x, y + 180); c.DrawPath(tp, tail);
                    for (int b = 0; b < 3; b++) { using var bow = Polygon(x + (b % 2 == 0 ? -8 : 8), y + 80 + b * 35, 8, 3, 0); Ink(c, bow, Hex(l.Accent), ink, 2); }
                }
                break;
            case Props.Comets:
                for (int i = 0; i < 4; i++)
                {
                    float x = r.Range(100, LayerW - 100), y = r.Range(40, bottom - 300);
                    // The gradient runs along the same line as the tail's shape, from the head to
                    // the tip 220 left and 90 up, so the colour has faded out where the shape
                    // ends.
                    using var tail = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(x, y), new SKPoint(x - 220, y - 90), [Alpha(col, 220), Alpha(col, 0)], SKShaderTileMode.Clamp) };
                    using var tp = new SKPath(); tp.MoveTo(x, y - 14); tp.LineTo(x - 220, y - 90); tp.LineTo(x, y + 14); tp.Close(); c.DrawPath(tp, tail);
                    // Drawn last because its radius of 16 hides the flat end of the tail, which is
                    // 28 high.
                    InkOval(c, x, y, 16, 16, SKColors.White, col, 5);
                }
                break;
            case Props.Moths:
                for (int i = 0; i < 8; i++)
                {
                    float x = r.Range(60, LayerW - 60), y = r.Range(40, bottom - 200);
                    for (int s = -1; s <= 1; s += 2) InkOval(c, x + s * 16, y, 16, 11, col, ink, 3);
                    InkOval(c, x, y, 5, 12, Hex(0x6A4428), ink, 2);
                    // Unlike the lantern glow, this one is laid over the finished moth and tints
                    // its wings and body.
                    using var glow = Radial(Alpha(Hex(l.Accent), 90), Alpha(Hex(l.Accent), 0), x, y, 50); c.DrawCircle(x, y, 50, glow);
                }
                break;
            case Props.Lilies:
                for (int i = 0; i < 7; i++)
                {
                    float x = r.Range(60, LayerW - 60), y = bottom - r.Range(20, 90);
                    // The arc starts at 20 degrees and sweeps 320, which leaves a 40 degree
                    // opening on the right. The line back to the centre turns that opening into
                    // the pad's notch.
                    using var pad = new SKPath(); pad.AddArc(new SKRect(x - 60, y - 20, x + 60, y + 20), 20, 320); pad.LineTo(x, y); pad.Close();
                    Ink(c, pad, Hex(0x6FAF5A), ink, 3);
                    // Pads 0, 2, 4 and 6 carry a flower. Its six petals sit on a ring 12 wide and
                    // 6 high around a point 14 above the pad's centre, flattened to match the low
                    // viewing angle.
                    if (i % 2 == 0) for (int p = 0; p < 6; p++) { float a = p * MathF.PI / 3; InkOval(c, x + MathF.Cos(a) * 12, y - 14 + MathF.Sin(a) * 6, 10, 7, col, ink, 2); }
                }
                break;
        }
    }

    /// <summary>A cone of light from above onto the floor, for scripted stage moments.</summary>
    public static void DrawSpotlight(SKCanvas c, StageLook l)
    {
        var col = Lighter(Hex(l.Accent), 0.5f);
        using var beam = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 520), [Alpha(col, 0), Alpha(col, 150)], SKShaderTileMode.Clamp),
        };
        using var p = new SKPath();
        // The beam widens from 80 at the top to 400 at y = 490, centred on x = 210. The gradient
        // runs on to 520, so alpha is about 141 where the beam ends, not the full 150.
        p.MoveTo(170, 0); p.LineTo(250, 0); p.LineTo(410, 490); p.LineTo(10, 490); p.Close();
        c.DrawPath(p, beam);
        // The pool is centred on the beam's lower edge and covers that hard cut. The glow is round
        // but the oval is just 60 high, so it fades out sideways while its front and back edges
        // stay visible.
        using var pool = Radial(Alpha(col, 170), Alpha(col, 0), 210, 490, 200);
        c.DrawOval(new SKRect(10, 460, 410, 520), pool);
    }

    /// <summary>
    /// Fills its whole area with a gradient that darkens downward, then lays the pattern over it.
    /// Pattern shades come from FloorColor or Accent, so a recoloured look carries through.
    /// </summary>
    public static void DrawFloor(SKCanvas c, StageLook l)
    {
        var col = Hex(l.FloorColor);
        var ink = Hex(0x1A1430);
        using (var g = Vertical(Lighter(col, 0.1f), Darker(col, 0.45f), 0, FloorH)) c.DrawRect(0, 0, LayerW, FloorH, g);
        var r = new Rng("floor" + l.Week);
        switch (l.Floor)
        {
            case Floor.Planks or Floor.Dock or Floor.Boardwalk:
                using (var seam = Stroke(Darker(col, 0.35f), 4))
                {
                    for (float y = 30; y < FloorH; y += 44) c.DrawLine(0, y, LayerW, y, seam);
                    // Board joints, placed at random along each row. They end at y + 30, exactly
                    // on the seam drawn for that row by the loop above, so the two step sizes of
                    // 44 must stay equal.
                    for (float y = 0; y < FloorH; y += 44) for (float x = r.Range(0, 200); x < LayerW; x += r.Range(160, 260)) c.DrawLine(x, y + 2, x, y + 30, seam);
                }
                break;
            case Floor.Stone:
                using (var seam = Stroke(Darker(col, 0.3f), 4))
                    for (float y = 0; y < FloorH; y += 60)
                        for (float x = (y / 60 % 2) * 60; x < LayerW; x += 120) c.DrawRoundRect(new SKRect(x + 4, y + 4, x + 116, y + 56), 10, 10, seam);
                break;
            case Floor.Metal or Floor.Brass:
                using (var seam = Stroke(Darker(col, 0.3f), 3))
                using (var rivet = Fill(Lighter(col, 0.3f)))
                    for (float x = 0; x < LayerW; x += 160) { c.DrawLine(x, 0, x, FloorH, seam); for (float y = 20; y < FloorH; y += 60) c.DrawCircle(x + 10, y, 4, rivet); }
                break;
            case Floor.Sand:
                using (var dune = Stroke(Alpha(Lighter(col, 0.3f), 160), 4))
                    for (int i = 0; i < 12; i++) { float y = r.Range(20, FloorH), x = r.Range(0, LayerW); c.DrawArc(new SKRect(x - 90, y - 10, x + 90, y + 14), 200, 140, false, dune); }
                break;
            case Floor.Carpet:
                using (var border = Fill(Hex(l.Accent)))
                { c.DrawRect(0, 20, LayerW, 12, border); c.DrawRect(0, FloorH - 60, LayerW, 12, border); }
                using (var dia = Stroke(Alpha(Hex(l.Accent), 150), 3))
                    for (float x = 40; x < LayerW; x += 90) { using var p = Polygon(x, FloorH / 2f - 10, 24, 4, 45); c.DrawPath(p, dia); }
                break;
            case Floor.Glass:
                using (var grid = Stroke(Alpha(Hex(l.Accent), 150), 2))
                {
                    // The gap grows with y, giving rows at 10, 52, 102.4 and about 162.9. Wider
                    // spacing lower down makes the floor seem to come toward the viewer.
                    for (float y = 10; y < FloorH; y += 40 + y * 0.2f) c.DrawLine(0, y, LayerW, y, grid);
                    // Each line's top end is pulled to 35 percent of its distance from the centre,
                    // so x = 0 at the bottom meets 422.5 at the top. The range runs a full width
                    // past both sides because, after that squeeze, x = -1300 lands at -32.5, just
                    // enough to cover the top corners.
                    for (float x = -LayerW; x < LayerW * 2; x += 110) c.DrawLine(LayerW / 2f + (x - LayerW / 2f) * 0.35f, 0, x, FloorH, grid);
                }
                break;
            case Floor.Moss:
                for (int i = 0; i < 70; i++)
                {
                    float x = r.Range(0, LayerW), y = r.Range(10, FloorH);
                    using var tuft = Stroke(Alpha(Lighter(col, 0.35f), 200), 3);
                    // Two blades lean apart from one root. Those rooted near the top reach into
                    // the strip painted below, which covers their tips.
                    c.DrawLine(x, y, x - 6, y - 16, tuft); c.DrawLine(x, y, x + 6, y - 14, tuft);
                }
                break;
        }
        // A lit edge where the figures stand.
        using var edge = Fill(Alpha(Lighter(col, 0.45f), 230));
        c.DrawRect(0, 0, LayerW, 8, edge);
        using var line = Fill(ink);
        c.DrawRect(0, 8, LayerW, 3, line);
    }
}
