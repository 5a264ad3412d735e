/*
 * Draws one figure in one pose onto a 280 by 300 canvas using flat shapes with ink outlines.
 * DrawFigure sends companions to the lantern or bramble drawing and the other roles to
 * DrawHumanoid, which works out hips, neck and head from the pose and paints from back to front.
 * The strings tested with Has switch pieces of clothing, hair and headwear on, and since later
 * shapes cover earlier ones, the order of calls is part of the design. Y grows downwards, and f is
 * 1 or -1 for the side the figure faces. Nothing is remembered between calls, but code that saves,
 * clips or rotates the canvas must restore it before the next piece is drawn.
 */
using SkiaSharp;
using static Lumenkey.ContentBuilder.Art.Common.Draw;

namespace Lumenkey.ContentBuilder.Art.Figures;

/// <summary>
/// DrawEyes gives Closed and Hurt their own shapes, while Open and Wide share one drawing at
/// different sizes. The companions test for Closed alone and show open eyes for the rest.
/// </summary>
public enum Face { Open, Closed, Wide, Hurt }

/// <summary>One pose of a figure: where the body leans and the arms point, and the face it makes.</summary>
public sealed record Pose
{
    /// <summary>Upper body lean in degrees (positive leans to the right of the picture).</summary>
    public float Lean { get; init; }
    /// <summary>Knee bend, 0 (straight) to 1 (deep crouch).</summary>
    public float Crouch { get; init; }
    /// <summary>Lift of the whole body in pixels (a hop or a stretch).</summary>
    public float Lift { get; init; }
    /// <summary>
    /// Sideways move of the hips in pixels, positive to the right. The feet follow by 40 percent of
    /// it, so the legs slant instead of sliding.
    /// </summary>
    public float Shift { get; init; }
    /// <summary>Arm angles in degrees: 0 hangs down, 90 points sideways outwards, 180 points up.</summary>
    public float ArmLeft { get; init; } = 12;
    /// <summary>
    /// Belongs to the arm on the right of the picture whichever way the figure faces. The
    /// companions take the angle for both arms from ArmLeft instead.
    /// </summary>
    public float ArmRight { get; init; } = 12;
    /// <summary>
    /// Degrees around the neck, positive clockwise. The head centre also slides half a pixel
    /// sideways per degree.
    /// </summary>
    public float HeadTilt { get; init; }
    /// <summary>
    /// Pixels the head sinks towards the body; the neck and shoulders stay where they are.
    /// </summary>
    public float HeadDrop { get; init; }
    /// <summary>Mouth: 0 closed smile, up to 1 wide open; below 0 a wobbly frown.</summary>
    public float Mouth { get; init; }
    public Face Face { get; init; } = Face.Open;
    /// <summary>Squash of the body: above 1 wider and shorter.</summary>
    public float Squash { get; init; } = 1;
    /// <summary>
    /// Drawn for humanoids; the companion drawings do not read this, Sweat or Jitter.
    /// </summary>
    public bool SoundLines { get; init; }
    public bool Sweat { get; init; }
    /// <summary>Small side-to-side shake for held notes.</summary>
    public float Jitter { get; init; }
}

/// <summary>Draws figures from their style: a humanoid with its pieces, or one of the companion creatures.</summary>
public static class FigurePainter
{
    /// <summary>
    /// FigureBuilder sizes its sheet frames from these and centres companion busts with them.
    /// </summary>
    public const int FrameW = 280, FrameH = 300;
    /// <summary>
    /// Y of the floor, 8 pixels above the lower edge of the frame. FigureBuilder's sheet pivot
    /// repeats that 8 as a plain number, so change both together.
    /// </summary>
    const float Ground = 292, Cx = FrameW / 2f;

    /// <summary>
    /// Both branches expect an untransformed frame or a caller's own transform, as DrawBust sets
    /// up, and leave the canvas transform as they found it.
    /// </summary>
    public static void DrawFigure(SKCanvas c, FigureStyle s, Pose p)
    {
        if (s.Role == FigureRole.Companion) { DrawCompanion(c, s, p); return; }
        DrawHumanoid(c, s, p);
    }

    static float Rad(float deg) => deg * MathF.PI / 180f;

    // ---------------------------------------------------------------- humanoid

    static void DrawHumanoid(SKCanvas c, FigureStyle s, Pose p)
    {
        float f = s.FacesLeft ? -1 : 1;
        float ink = 4.5f;
        // Height scales the leg, torso and arm lengths but not the widths, so a tall figure gets
        // longer, not bulkier. The head follows HeadScale.
        float legLen = 74 * s.Height;
        float torso = (s.Body == Build.Small ? 62 : 76) * s.Height;
        float hipW = s.Body switch { Build.Broad => 46, Build.Round => 50, Build.Small => 34, _ => 36 };
        float shoulderW = s.Body switch { Build.Broad => 74, Build.Round => 56, Build.Small => 44, _ => 52 };
        // Distance of each foot from the middle: 26 pixels standing and 36 in a full crouch.
        float stance = 26 + p.Crouch * 10;
        // Jitter moves the hips and all that hangs on them, but not the feet, so a held note
        // trembles on planted shoes.
        float hipX = Cx + p.Shift + p.Jitter;
        // A full crouch shortens the legs by 32 percent. With Height 1, Crouch 0.85 and no lift,
        // the hips are at 292 - 74 * 0.728 = about 238. Lift raises them further, while the feet
        // stay at the ground line and the legs stretch to reach.
        float hipY = Ground - legLen * (1 - 0.32f * p.Crouch) - p.Lift;

        // Shadow on the ground.
        using (var sh = Fill(new SKColor(0, 0, 0, 60))) c.DrawOval(new SKRect(Cx - 56, Ground - 8, Cx + 56, Ground + 6), sh);

        if (s.Has("tail")) DrawTail(c, s, hipX - f * 20, hipY - 6, f, ink);
        if (s.Has("cape")) DrawCape(c, s, hipX, hipY, torso, shoulderW, p, ink);

        // Legs.
        var pants = s.Has("overalls") ? s.Secondary : s.Has("longtunic") ? Darker(s.Secondary, 0.1f) : s.Secondary;
        for (int side = -1; side <= 1; side += 2)
        {
            var hip = new SKPoint(hipX + side * hipW * 0.3f, hipY);
            var foot = new SKPoint(Cx + p.Shift * 0.4f + side * stance, Ground - 6);
            // This is the control point of a quadratic curve, so the leg bends half as far as the
            // point moves: 16 pixels outwards at full crouch shifts the drawn knee by 8.
            var knee = new SKPoint((hip.X + foot.X) / 2 + side * p.Crouch * 16, (hip.Y + foot.Y) / 2 - 2);
            using var leg = new SKPath();
            leg.MoveTo(hip); leg.QuadTo(knee, foot);
            // The path is stroked twice, first in ink at 26.5 pixels and then in colour at 22,
            // which leaves an outline of 2.25 pixels on each side. Arms and tail are built the
            // same way.
            using (var o = Stroke(s.Ink, 22 + ink)) c.DrawPath(leg, o);
            using (var l = Stroke(pants, 22)) c.DrawPath(leg, l);
            var shoe = Darker(s.Accent, 0.25f);
            InkOval(c, foot.X + f * 6, foot.Y + 1, 17, 9, shoe, s.Ink, ink);
        }

        // The hips are the fixed point of both the lean and the squash, so the upper body stays
        // joined to the legs, which are already drawn. Squash 1.06 widens by 6 percent and
        // flattens to 0.94. Everything up to the matching Restore leans with the body.
        c.Save();
        c.RotateDegrees(p.Lean, hipX, hipY);
        c.Scale(p.Squash, 2 - p.Squash, hipX, hipY);
        var neck = new SKPoint(hipX, hipY - torso);

        float R = 40 * s.HeadScale;
        // The centre is 0.82 of the radius above the neck, so the chin overlaps the collar and no
        // gap shows when the head tilts.
        var head = new SKPoint(neck.X + p.HeadTilt * 0.5f, neck.Y - R * 0.82f + p.HeadDrop);
        // Long hair hangs behind the body, so it comes first.
        if (s.Has("ponytail") || s.Has("flowing") || s.Has("straight"))
        {
            c.Save();
            // The same turn around the neck is used for the head further down; if they differ, the
            // hair separates from the head.
            c.RotateDegrees(p.HeadTilt, neck.X, neck.Y);
            DrawBackHair(c, s, head, R, f, ink);
            c.Restore();
        }

        // Facing right, the arm on the left of the picture is at the back and hidden by the torso;
        // facing left, it is the other one. The angles still go by picture side, so turning a
        // figure round does not mirror its pose.
        var back = f > 0 ? -1 : 1; // the arm away from the viewer's facing side is drawn first
        DrawArm(c, s, neck, shoulderW, back, back < 0 ? p.ArmLeft : p.ArmRight, ink, false);

        DrawTorso(c, s, hipX, hipY, neck, hipW, shoulderW, ink);

        // Head.
        c.Save();
        c.RotateDegrees(p.HeadTilt, neck.X, neck.Y);
        DrawHead(c, s, head.X, head.Y, R, p.Face, p.Mouth, f, ink);
        c.Restore();

        // The front arm comes after the head, so a raised hand and its microphone pass in front of
        // the face.
        DrawArm(c, s, neck, shoulderW, -back, -back < 0 ? p.ArmLeft : p.ArmRight, ink, true);
        if (s.Has("scarf")) DrawScarf(c, s, neck, shoulderW, f, ink);
        if (s.Has("bowtie"))
        {
            using var bt = new SKPath();
            bt.MoveTo(neck.X, neck.Y + 8); bt.LineTo(neck.X - 14, neck.Y + 1); bt.LineTo(neck.X - 14, neck.Y + 15); bt.Close();
            bt.MoveTo(neck.X, neck.Y + 8); bt.LineTo(neck.X + 14, neck.Y + 1); bt.LineTo(neck.X + 14, neck.Y + 15); bt.Close();
            Ink(c, bt, s.Accent, s.Ink, 3);
        }
        // Inside the lean but outside the head tilt, so these marks follow the body's angle while
        // the head turns separately.
        if (p.SoundLines) DrawSoundLines(c, s, head, R, f, p.Jitter);
        if (p.Sweat) DrawSweat(c, head, R, f);
        c.Restore();

        // Drawn after Restore because these float around the figure at frame positions and should
        // not lean with it.
        if (s.Has("sparkles")) DrawSparkles(c, s, p);
        if (s.Has("bolts")) DrawBolts(c, s, p);
    }

    /// <summary>
    /// Builds one closed outline, fills and inks it, then uses it as a clip so that the clothes can
    /// be drawn roughly and still end at the body's edge. Later pieces cover earlier ones.
    /// </summary>
    static void DrawTorso(SKCanvas c, FigureStyle s, float hipX, float hipY, SKPoint neck, float hipW, float shoulderW, float ink)
    {
        using var body = new SKPath();
        float hw = hipW * 0.62f, sw = shoulderW * 0.5f;
        // Pushes out the curve's control points near the hips, so a round build bulges at the
        // belly while its shoulders and hem keep their width.
        float bellyOut = s.Body == Build.Round ? 16 : s.Body == Build.Broad ? 6 : 2;
        float bottom = hipY + 8;
        // The hem hangs 30 pixels below the hips for a long tunic and 22 for a coat. The coat is
        // tested last and wins if a style has both.
        if (s.Has("longtunic")) bottom = hipY + 30;
        if (s.Has("coat")) bottom = hipY + 22;
        body.MoveTo(hipX - hw, bottom);
        body.CubicTo(hipX - hw - bellyOut, hipY - 20, hipX - sw - 4, neck.Y + 26, hipX - sw, neck.Y + 6);
        body.QuadTo(hipX, neck.Y - 6, hipX + sw, neck.Y + 6);
        body.CubicTo(hipX + sw + 4, neck.Y + 26, hipX + hw + bellyOut, hipY - 20, hipX + hw, bottom);
        body.Close();
        // With overalls the bib takes the primary colour, so the shirt under it uses the accent.
        // DrawArm picks the same accent for the sleeves.
        var top = s.Has("overalls") ? s.Accent : s.Primary;
        using (var fill = Vertical(Lighter(top, 0.12f), Darker(top, 0.18f), neck.Y, bottom)) c.DrawPath(body, fill);
        using (var o = Stroke(s.Ink, ink)) c.DrawPath(body, o);

        c.Save();
        c.ClipPath(body);
        if (s.Has("overalls"))
        {
            // The bib starts 30 below the neck and its height puts its lower edge at bottom + 10,
            // past the hem, so its rounded lower corners fall outside the clip.
            using var bib = RoundRect(hipX - hw * 0.8f, neck.Y + 30, hw * 1.6f, bottom - neck.Y - 20, 8);
            Ink(c, bib, s.Primary, s.Ink, 3);
            using var strap = Stroke(s.Primary, 7);
            c.DrawLine(hipX - hw * 0.7f, neck.Y + 34, hipX - sw * 0.6f, neck.Y + 6, strap);
            c.DrawLine(hipX + hw * 0.7f, neck.Y + 34, hipX + sw * 0.6f, neck.Y + 6, strap);
            InkOval(c, hipX - hw * 0.55f, neck.Y + 36, 4, 4, s.Accent, s.Ink, 2);
            InkOval(c, hipX + hw * 0.55f, neck.Y + 36, 4, 4, s.Accent, s.Ink, 2);
        }
        if (s.Has("hoodie"))
        {
            using var pocket = RoundRect(hipX - hw * 0.7f, hipY - 26, hw * 1.4f, 20, 8);
            Ink(c, pocket, Darker(s.Primary, 0.12f), s.Ink, 3);
            using var cord = Stroke(s.Accent, 3);
            c.DrawLine(hipX - 7, neck.Y + 8, hipX - 9, neck.Y + 30, cord);
            c.DrawLine(hipX + 7, neck.Y + 8, hipX + 9, neck.Y + 30, cord);
        }
        if (s.Has("jacket") || s.Has("coat"))
        {
            using var lapel = Fill(s.Secondary);
            using var lp = new SKPath();
            // Two mirrored triangles in one path form the lapels, with the zip between them.
            lp.MoveTo(hipX - 4, neck.Y + 2); lp.LineTo(hipX - sw * 0.55f, neck.Y + 4); lp.LineTo(hipX - 3, neck.Y + 44); lp.Close();
            lp.MoveTo(hipX + 4, neck.Y + 2); lp.LineTo(hipX + sw * 0.55f, neck.Y + 4); lp.LineTo(hipX + 3, neck.Y + 44); lp.Close();
            c.DrawPath(lp, lapel);
            using var zip = Stroke(s.Accent, 3);
            c.DrawLine(hipX, neck.Y + 8, hipX, hipY + 4, zip);
            if (s.Has("coat")) for (int i = 0; i < 3; i++) InkOval(c, hipX + 9, neck.Y + 22 + i * 16, 3.5f, 3.5f, s.Accent, s.Ink, 1.5f);
        }
        if (s.Has("vest"))
        {
            using var v = new SKPath();
            // The vest leaves a V from the collar down to 44 pixels below the neck, and the shirt
            // triangle uses the same three points to fill it. Move them together.
            v.MoveTo(hipX - hw - 4, hipY + 10); v.LineTo(hipX - sw, neck.Y + 4); v.LineTo(hipX - 6, neck.Y + 4);
            v.LineTo(hipX, neck.Y + 44); v.LineTo(hipX + 6, neck.Y + 4); v.LineTo(hipX + sw, neck.Y + 4); v.LineTo(hipX + hw + 4, hipY + 10); v.Close();
            using var vf = Fill(Darker(s.Secondary, 0.05f));
            c.DrawPath(v, vf);
            using var shirt = Fill(s.Accent);
            using var sp = new SKPath();
            sp.MoveTo(hipX - 6, neck.Y + 4); sp.LineTo(hipX, neck.Y + 44); sp.LineTo(hipX + 6, neck.Y + 4); sp.Close();
            c.DrawPath(sp, shirt);
        }
        if (s.Has("stripes"))
        {
            using var st = Stroke(s.Secondary, 6);
            // The number of stripes follows the body's length. With the default build, Height 1
            // and the normal hem there are 84 pixels from neck to bottom, giving stripes at 18,
            // 34, 50, 66 and 82. They overshoot the sides and rely on the clip.
            for (float y = neck.Y + 18; y < bottom; y += 16) c.DrawLine(hipX - 60, y, hipX + 60, y + 4, st);
        }
        if (s.Has("longtunic"))
        {
            using var sash = Stroke(s.Accent, 6);
            c.DrawLine(hipX - hw - 10, hipY - 6, hipX + hw + 10, hipY - 14, sash);
            using var seam = Stroke(Darker(s.Primary, 0.2f), 2);
            c.DrawLine(hipX + 4, neck.Y + 6, hipX + 4, bottom, seam);
        }
        // A belt line where the body meets the legs.
        if (!s.Has("longtunic") && !s.Has("coat"))
        {
            using var belt = Stroke(Darker(s.Secondary, 0.3f), 6);
            c.DrawLine(hipX - hw - 8, hipY, hipX + hw + 8, hipY, belt);
        }
        c.Restore();
    }

    /// <summary>
    /// Angles open outwards on both sides because side flips the horizontal part alone: 0 hangs
    /// down, 90 points out, 180 points up. side is -1 for the left of the picture and 1 for the
    /// right.
    /// </summary>
    static void DrawArm(SKCanvas c, FigureStyle s, SKPoint neck, float shoulderW, int side, float angle, float ink, bool front)
    {
        var sh = new SKPoint(neck.X + side * shoulderW * 0.46f, neck.Y + 12);
        float upper = 34 * s.Height, lower = 32 * s.Height;
        // The upper arm turns through 85 percent of the angle and the forearm through all of it,
        // which bends the elbow more as the arm rises. At 100 degrees the upper arm is at 85 and
        // the forearm at 100.
        float a1 = Rad(angle * 0.85f), a2 = Rad(angle);
        var elbow = new SKPoint(sh.X + side * MathF.Sin(a1) * upper, sh.Y + MathF.Cos(a1) * upper);
        var hand = new SKPoint(elbow.X + side * MathF.Sin(a2) * lower, elbow.Y + MathF.Cos(a2) * lower);
        using var arm = new SKPath();
        arm.MoveTo(sh); arm.LineTo(elbow); arm.LineTo(hand);
        var sleeve = s.Has("overalls") || s.Has("vest") ? s.Accent : s.Primary;
        // Tested after the line above, so a jacket's sleeve colour wins over that of overalls or a
        // vest.
        if (s.Has("jacket")) sleeve = s.Secondary;
        using (var o = Stroke(s.Ink, 16 + ink)) c.DrawPath(arm, o);
        using (var l = Stroke(sleeve, 16)) c.DrawPath(arm, l);
        // Cuff, then the hand.
        using (var cuff = Stroke(Darker(sleeve, 0.25f), 16))
        {
            // The cuff covers the forearm from 20 to 5 percent of its length before the hand. The
            // hand is drawn next and hides its end.
            var cuffStart = new SKPoint(hand.X - (hand.X - elbow.X) * 0.2f, hand.Y - (hand.Y - elbow.Y) * 0.2f);
            c.DrawLine(cuffStart, new SKPoint(hand.X - (hand.X - elbow.X) * 0.05f, hand.Y - (hand.Y - elbow.Y) * 0.05f), cuff);
        }
        InkOval(c, hand.X, hand.Y, 9, 9, s.Skin, s.Ink, 3.5f);
        if (front) DrawMic(c, s, hand, side, angle);
    }

    /// <summary>
    /// The direction depends on side alone. Dividing (0.35, 1) by its length of about 1.06 gives a
    /// unit vector, so 18 and 8 below are true pixel distances from the hand to the top and bottom
    /// of the handle.
    /// </summary>
    static void DrawMic(SKCanvas c, FigureStyle s, SKPoint hand, int side, float angle)
    {
        // The microphone points along the forearm, past the hand.
        // Held upright, leaning a little towards the face, whatever the arm does.
        float len = MathF.Sqrt(0.35f * 0.35f + 1);
        // The horizontal part is against side, which leans the microphone in towards the middle of
        // the body; the negative vertical part points it up.
        var dir = new SKPoint(-side * 0.35f / len, -1 / len);
        var tip = new SKPoint(hand.X + dir.X * 18, hand.Y + dir.Y * 18);
        var tail = new SKPoint(hand.X - dir.X * 8, hand.Y - dir.Y * 8);
        using (var handle = Stroke(s.Ink, 10)) c.DrawLine(tail, tip, handle);
        using (var handle = Stroke(Hex(0x444455), 6)) c.DrawLine(tail, tip, handle);
        InkOval(c, tip.X + dir.X * 4, tip.Y + dir.Y * 4, 9, 9, Hex(0xC8CCD8), s.Ink, 3);
        using var grid = Stroke(Hex(0x8890A0), 1.5f);
        c.DrawLine(tip.X + dir.X * 4 - 5, tip.Y + dir.Y * 4, tip.X + dir.X * 4 + 5, tip.Y + dir.Y * 4, grid);
    }

    /// <summary>The head with its face and pieces; also used for icons and portraits.</summary>
    public static void DrawHead(SKCanvas c, FigureStyle s, float hx, float hy, float R, Face face, float mouth, float f, float ink)
    {
        // rx and ry are the half width and half height that the face, hair and hats are placed by.
        // With R 40, a tall head becomes 35.2 by 44; shapes without a case here keep R for both.
        float rx = R, ry = R;
        switch (s.Head)
        {
            case HeadShape.Tall: rx = R * 0.88f; ry = R * 1.1f; break;
            case HeadShape.Wide: rx = R * 1.12f; ry = R * 0.92f; break;
        }
        // Ears and antennae are drawn before the skull so that it hides their roots.
        if (s.Has("catears"))
        {
            for (int side = -1; side <= 1; side += 2)
            {
                using var ear = new SKPath();
                ear.MoveTo(hx + side * rx * 0.25f, hy - ry * 0.8f);
                ear.LineTo(hx + side * rx * 0.95f, hy - ry * 1.45f);
                ear.LineTo(hx + side * rx * 0.95f, hy - ry * 0.35f);
                ear.Close();
                Ink(c, ear, s.Hair, s.Ink, ink);
                using var inner = new SKPath();
                inner.MoveTo(hx + side * rx * 0.45f, hy - ry * 0.8f);
                inner.LineTo(hx + side * rx * 0.85f, hy - ry * 1.22f);
                inner.LineTo(hx + side * rx * 0.85f, hy - ry * 0.6f);
                inner.Close();
                using var ip = Fill(s.Accent);
                c.DrawPath(inner, ip);
            }
        }
        if (s.Has("antennae"))
        {
            for (int side = -1; side <= 1; side += 2)
            {
                using var an = new SKPath();
                an.MoveTo(hx + side * rx * 0.3f, hy - ry * 0.85f);
                an.CubicTo(hx + side * rx * 0.4f, hy - ry * 1.6f, hx + side * rx * 1.2f, hy - ry * 1.5f, hx + side * rx * 1.3f, hy - ry * 1.2f);
                using (var o = Stroke(s.Ink, 7)) c.DrawPath(an, o);
                using (var l = Stroke(s.Primary, 3.5f)) c.DrawPath(an, l);
                using var plume = new SKPath();
                plume.AddOval(new SKRect(hx + side * rx * 1.3f - 12, hy - ry * 1.2f - 8, hx + side * rx * 1.3f + 12, hy - ry * 1.2f + 8));
                Ink(c, plume, s.Accent, s.Ink, 3);
            }
        }
        if (s.Head == HeadShape.Square)
        {
            // The corner radius is 45 percent of R, so a square head still looks soft: 18 pixels
            // at R 40.
            using var sq = RoundRect(hx - rx, hy - ry, rx * 2, ry * 2, R * 0.45f);
            Ink(c, sq, s.Skin, s.Ink, ink);
        }
        else InkOval(c, hx, hy, rx, ry, s.Skin, s.Ink, ink);

        if (s.Has("beard"))
        {
            // Drawn ahead of the mouth so that the mouth stays visible on it. The mouth also sits
            // higher on a bearded face, at 0.36 of ry instead of 0.45.
            using var b = new SKPath();
            b.MoveTo(hx - rx * 0.95f, hy + ry * 0.05f);
            b.CubicTo(hx - rx * 0.8f, hy + ry * 1.45f, hx + rx * 0.8f, hy + ry * 1.45f, hx + rx * 0.95f, hy + ry * 0.05f);
            b.QuadTo(hx, hy + ry * 0.55f, hx - rx * 0.95f, hy + ry * 0.05f);
            Ink(c, b, s.Hair, s.Ink, ink);
        }

        // Eyes.
        float ex = hx + f * rx * 0.16f, ey = hy - ry * 0.05f, gap = rx * 0.36f;
        // The eyes move towards the facing side by 0.16 of rx and the mouth by 0.22, which turns a
        // front view slightly to the side.
        DrawEyes(c, s, ex, ey, gap, R, face, f);

        // Cheeks.
        using (var blush = Fill(new SKColor(255, 110, 120, 70)))
        {
            c.DrawOval(new SKRect(ex - gap - 14, ey + R * 0.22f, ex - gap + 6, ey + R * 0.36f), blush);
            c.DrawOval(new SKRect(ex + gap - 6, ey + R * 0.22f, ex + gap + 14, ey + R * 0.36f), blush);
        }

        // Mouth.
        float mx = hx + f * rx * 0.22f, my = hy + ry * (s.Has("beard") ? 0.36f : 0.45f);
        // Below zero the size of the value does not matter: -1 and the blended -0.6 draw the same
        // zigzag. From 0 up to 0.05 it is a smile line, and above that an open mouth.
        if (mouth < 0)
        {
            using var w = new SKPath();
            w.MoveTo(mx - 12, my + 2);
            for (int i = 1; i <= 4; i++) w.LineTo(mx - 12 + i * 6, my + (i % 2 == 0 ? 2 : -3));
            using var st = Stroke(s.Ink, 3.5f);
            c.DrawPath(w, st);
        }
        else if (mouth < 0.05f)
        {
            using var sm = new SKPath();
            sm.MoveTo(mx - 10, my - 2); sm.QuadTo(mx, my + 7, mx + 10, my - 2);
            using var st = Stroke(s.Ink, 3.5f);
            c.DrawPath(sm, st);
        }
        else
        {
            // mw is half the width and mh the depth. A mouth of 1 gives 15 and 17, and 0.4, used
            // on the icon, gives 11.4 and 9.2.
            float mw = 9 + 6 * mouth, mh = 4 + 13 * mouth;
            using var m = new SKPath();
            m.MoveTo(mx - mw, my - 2);
            m.QuadTo(mx, my - 4, mx + mw, my - 2);
            m.QuadTo(mx + mw * 0.8f, my + mh, mx, my + mh);
            m.QuadTo(mx - mw * 0.8f, my + mh, mx - mw, my - 2);
            Ink(c, m, Hex(0x5A1A2A), s.Ink, 3);
            // The tongue reaches 1.3 times the mouth's depth and is cut to its outline. Without
            // the Restore the hair drawn next would be clipped to the mouth as well.
            c.Save(); c.ClipPath(m);
            using var tongue = Fill(Hex(0xFF7A8A));
            c.DrawOval(new SKRect(mx - mw * 0.6f, my + mh * 0.55f, mx + mw * 0.6f, my + mh * 1.3f), tongue);
            c.Restore();
        }

        // Hair and headwear come last so that fringes, brims and goggles lie over the forehead and
        // brows.
        DrawHair(c, s, hx, hy, rx, ry, R, f, ink);
    }

    static void DrawEyes(SKCanvas c, FigureStyle s, float ex, float ey, float gap, float R, Face face, float f)
    {
        // A visor replaces both eyes and the brows, and the early return skips the loop. A hurt
        // face goes on to the loop, where crossed eyes are drawn whatever the eye style. Closed
        // dims the strip and Wide adds a white line.
        if (s.Eyes == EyeStyle.Visor && face != Face.Hurt)
        {
            using var v = RoundRect(ex - gap - 16, ey - 11, gap * 2 + 32, 20, 9);
            Ink(c, v, Hex(0x101020), s.Ink, 3);
            using var glow = Fill(face == Face.Closed ? Darker(s.Accent, 0.5f) : s.Accent);
            c.DrawRoundRect(new SKRect(ex - gap - 10, ey - 5, ex + gap + 10, ey + 4), 4, 4, glow);
            if (face == Face.Wide) { using var w = Stroke(SKColors.White, 2); c.DrawLine(ex - gap - 8, ey - 1, ex + gap + 8, ey - 1, w); }
            return;
        }
        for (int side = -1; side <= 1; side += 2)
        {
            float x = ex + side * gap;
            switch (face)
            {
                case Face.Closed:
                {
                    using var a = new SKPath();
                    a.MoveTo(x - 8, ey + 2); a.QuadTo(x, ey - 8, x + 8, ey + 2);
                    using var st = Stroke(s.Eye, 4);
                    c.DrawPath(a, st);
                    break;
                }
                case Face.Hurt:
                {
                    using var st = Stroke(s.Eye, 4);
                    // Two crossing strokes form an X. This case does not look at the eye style.
                    c.DrawLine(x - 7, ey - 6, x + 7, ey + 1, st);
                    c.DrawLine(x - 7, ey + 1 + 0, x + 7, ey - 6 + 0, st);
                    break;
                }
                default:
                {
                    // A wide eye is 1.3 times as large; the styles below apply it to the white or
                    // the whole dot.
                    float big = face == Face.Wide ? 1.3f : 1f;
                    if (s.Eyes == EyeStyle.Dot)
                        InkOval(c, x, ey, 5.5f * big, 6.5f * big, s.Eye, s.Eye, 0);
                    else if (s.Eyes == EyeStyle.Sleepy)
                    {
                        InkOval(c, x, ey, 8 * big, 6 * big, SKColors.White, s.Ink, 2.5f);
                        InkOval(c, x + f * 2, ey + 1, 4, 4, s.Eye, s.Eye, 0);
                        using var lid = Fill(Darker(s.Skin, 0.12f));
                        // The lid is painted over the upper half of the finished eye, from above
                        // its outline down to ey - 1, and also hides the top of the pupil. The
                        // line after it draws the lid's edge.
                        c.DrawRect(new SKRect(x - 10, ey - 8 * big, x + 10, ey - 1), lid);
                        using var st = Stroke(s.Ink, 2.5f);
                        c.DrawLine(x - 9, ey - 1, x + 9, ey - 1, st);
                    }
                    else if (s.Eyes == EyeStyle.Slit)
                    {
                        using var e = new SKPath();
                        // The outer points differ in height, one 2 pixels below ey and the other 2
                        // above, so the eye slants. Both eyes slant the same way, as side is not
                        // used here.
                        e.MoveTo(x - 10, ey + 2); e.QuadTo(x, ey - 9 * big, x + 10, ey - 2); e.QuadTo(x, ey + 6 * big, x - 10, ey + 2);
                        Ink(c, e, SKColors.White, s.Ink, 2.5f);
                        InkOval(c, x + f * 2, ey - 1, 3.5f, 5f * big, s.Accent, s.Ink, 1.5f);
                    }
                    else
                    {
                        InkOval(c, x, ey, 8 * big, 10 * big, SKColors.White, s.Ink, 2.5f);
                        // Shifting the pupil by f makes the figure look the way it faces. The
                        // highlight is placed from the pupil, not from the white, so it moves
                        // along.
                        InkOval(c, x + f * 2.5f, ey + 1, 5 * big, 6.5f * big, s.Eye, s.Eye, 0);
                        InkOval(c, x + f * 2.5f - 2, ey - 2, 2, 2, SKColors.White, SKColors.White, 0);
                    }
                    break;
                }
            }
            // Brows give the face its mood.
            using var brow = Stroke(Darker(s.Hair, 0.2f), 3.5f);
            // For Hurt the inner ends of both brows drop 4 pixels and the outer ends rise 4. Wide
            // is level, and the other faces raise the inner ends by 1.5. side mirrors the slope
            // between the two eyes.
            float tilt = face == Face.Hurt ? -side * 4 : face == Face.Wide ? 0 : side * 1.5f;
            c.DrawLine(x - 8, ey - 15 - tilt, x + 8, ey - 15 + tilt, brow);
        }
    }

    /// <summary>
    /// Called when at least one of the three long styles is present, so the last branch stands for
    /// "straight". If a style has several, ponytail is taken before flowing.
    /// </summary>
    static void DrawBackHair(SKCanvas c, FigureStyle s, SKPoint head, float R, float f, float ink)
    {
        using var p = new SKPath();
        if (s.Has("ponytail"))
        {
            // The ponytail is tied on the side away from the face, 0.9 of R behind the centre, and
            // -f carries its curve further back.
            float bx = head.X - f * R * 0.9f;
            p.MoveTo(bx, head.Y - R * 0.6f);
            p.CubicTo(bx - f * R * 1.1f, head.Y - R * 0.2f, bx - f * R * 0.9f, head.Y + R * 1.4f, bx - f * R * 0.2f, head.Y + R * 1.8f);
            p.CubicTo(bx - f * R * 0.1f, head.Y + R * 1.0f, bx + f * R * 0.1f, head.Y, bx + f * R * 0.3f, head.Y - R * 0.4f);
            p.Close();
        }
        else if (s.Has("flowing"))
        {
            p.MoveTo(head.X - R * 1.0f, head.Y - R * 0.4f);
            // The ends are swept to the side behind the figure: the lowest point is 1.4 R back and
            // 2.4 R below the head's centre.
            p.CubicTo(head.X - R * 1.6f, head.Y + R * 0.8f, head.X - R * 1.2f - f * R * 0.6f, head.Y + R * 2.2f, head.X - f * R * 1.4f, head.Y + R * 2.4f);
            p.LineTo(head.X + R * 0.9f, head.Y + R * 1.6f);
            p.CubicTo(head.X + R * 1.3f, head.Y + R * 0.6f, head.X + R * 1.2f, head.Y - R * 0.2f, head.X + R * 1.0f, head.Y - R * 0.4f);
            p.Close();
        }
        else
        {
            p.AddRoundRect(new SKRect(head.X - R * 1.05f, head.Y - R * 0.6f, head.X + R * 1.05f, head.Y + R * 1.25f), R * 0.4f, R * 0.4f);
        }
        Ink(c, p, Darker(s.Hair, 0.15f), s.Ink, ink);
        // The star clip belongs to the long hair drawn here. Busts use a plain shape for that hair
        // instead of this method, so icons and portraits do not show it.
        if (s.Has("starclips"))
        {
            using var st = Star(head.X - f * R * 1.0f, head.Y + R * 1.3f, 10, 4.5f);
            Ink(c, st, s.Accent, s.Ink, 2);
        }
    }

    static void DrawHair(SKCanvas c, FigureStyle s, float hx, float hy, float rx, float ry, float R, float f, float ink)
    {
        // Each piece is an independent test, so a style can combine several, and a later one
        // covers an earlier one: hair first, then hats, then headphones and goggles. Offsets in rx
        // and ry follow the head shape, while R gives sizes that ignore it.
        if (s.Has("curls"))
        {
            // Seeding from the figure's id on each call gives the curls the same widths in each
            // frame. A generator shared between calls would make the hair flicker during
            // animation.
            var rnd = new Common.Rng(s.Id);
            for (int i = 0; i < 9; i++)
            {
                // Nine curls spaced 22.5 degrees apart run from -180 to 0, which with y pointing
                // down is the arc over the top of the head.
                float a = Rad(-180 + i * 22.5f);
                float x = hx + MathF.Cos(a) * rx * 0.9f, y = hy + MathF.Sin(a) * ry * 0.85f - ry * 0.12f;
                InkOval(c, x, y, R * 0.34f + rnd.Range(-2, 2), R * 0.3f, s.Hair, s.Ink, ink * 0.8f);
            }
            // An oval without an outline covers the ink lines where the curls overlap, so the hair
            // reads as one mass.
            InkOval(c, hx - f * rx * 0.1f, hy - ry * 0.75f, rx * 0.75f, ry * 0.35f, s.Hair, s.Hair, 0);
            using var curl = Stroke(Lighter(s.Hair, 0.3f), 3);
            c.DrawArc(new SKRect(hx - 12, hy - ry * 1.0f, hx + 4, hy - ry * 0.7f), 180, 200, false, curl);
        }
        if (s.Has("straight"))
        {
            using var fringe = new SKPath();
            fringe.MoveTo(hx - rx * 1.05f, hy + ry * 0.2f);
            fringe.CubicTo(hx - rx * 1.1f, hy - ry * 1.3f, hx + rx * 1.1f, hy - ry * 1.3f, hx + rx * 1.05f, hy + ry * 0.2f);
            // The way back from right to left forms the fringe's lower edge. Its highest point is
            // moved 0.2 of rx towards the facing side, which makes the parting.
            fringe.LineTo(hx + rx * 0.75f, hy - ry * 0.3f);
            fringe.LineTo(hx + f * rx * 0.2f, hy - ry * 0.45f);
            fringe.LineTo(hx - rx * 0.75f, hy - ry * 0.3f);
            fringe.Close();
            Ink(c, fringe, s.Hair, s.Ink, ink);
        }
        if (s.Has("ponytail") || s.Has("flowing"))
        {
            using var top = new SKPath();
            top.MoveTo(hx - rx * 1.02f, hy + ry * 0.1f);
            top.CubicTo(hx - rx * 1.1f, hy - ry * 1.35f, hx + rx * 1.1f, hy - ry * 1.35f, hx + rx * 1.02f, hy + ry * 0.1f);
            // The control point is 0.75 of ry above the centre, but the curve passes halfway to
            // it: in the middle the hairline is at 0.5 * -0.75 + 0.5 * 0.1 = -0.325 of ry.
            top.QuadTo(hx + f * rx * 0.2f, hy - ry * 0.75f, hx - rx * 1.02f, hy + ry * 0.1f);
            Ink(c, top, s.Hair, s.Ink, ink);
            using var shine = Stroke(Lighter(s.Hair, 0.4f), 4);
            c.DrawArc(new SKRect(hx - rx * 0.7f, hy - ry * 1.05f, hx + rx * 0.3f, hy - ry * 0.4f), 200, 60, false, shine);
        }
        if (s.Has("mohawk"))
        {
            using var m = new SKPath();
            m.MoveTo(hx - rx * 0.25f, hy - ry * 0.8f);
            for (int i = 0; i < 5; i++)
            {
                float x = hx - rx * 0.25f + i * rx * 0.14f;
                // Five spikes with the tallest in the middle: heights of 1.46, 1.58, 1.70, 1.58
                // and 1.46 times ry. The -f * 10 blows the tips backwards.
                m.LineTo(x + rx * 0.02f - f * 10, hy - ry * (1.7f - MathF.Abs(i - 2) * 0.12f));
                m.LineTo(x + rx * 0.14f, hy - ry * 0.9f);
            }
            m.LineTo(hx + rx * 0.35f, hy - ry * 0.6f);
            m.Close();
            Ink(c, m, s.Hair, s.Ink, ink);
            using var shaved = Stroke(Darker(s.Skin, 0.2f), 3);
            c.DrawArc(new SKRect(hx - rx * 0.95f, hy - ry * 0.98f, hx + rx * 0.95f, hy + ry * 0.2f), 200, 140, false, shaved);
        }
        if (s.Has("crest"))
        {
            for (int i = 0; i < 4; i++)
            {
                using var fe = new SKPath();
                // Each further feather starts 8 pixels more to the back and reaches further,
                // alternating hair and accent colours. The cap after the loop covers their roots.
                float bx = hx - f * (rx * 0.1f + i * 8), by = hy - ry * 0.85f;
                fe.MoveTo(bx - 8, by + 6);
                fe.QuadTo(bx - f * (26 + i * 10), by - 38 - i * 6, bx - f * (44 + i * 10), by - 30 - i * 8);
                fe.QuadTo(bx - f * (20 + i * 6), by - 14, bx + 8, by + 4);
                fe.Close();
                Ink(c, fe, i % 2 == 0 ? s.Hair : s.Accent, s.Ink, ink * 0.8f);
            }
            using var cap = new SKPath();
            cap.MoveTo(hx - rx * 1.0f, hy - ry * 0.05f);
            cap.CubicTo(hx - rx * 1.05f, hy - ry * 1.25f, hx + rx * 1.05f, hy - ry * 1.25f, hx + rx * 1.0f, hy - ry * 0.05f);
            cap.QuadTo(hx, hy - ry * 0.55f, hx - rx * 1.0f, hy - ry * 0.05f);
            Ink(c, cap, s.Hair, s.Ink, ink);
        }
        if (s.Has("beanie"))
        {
            using var b = new SKPath();
            b.MoveTo(hx - rx * 1.05f, hy - ry * 0.25f);
            b.CubicTo(hx - rx * 1.05f, hy - ry * 1.5f, hx + rx * 1.05f, hy - ry * 1.5f, hx + rx * 1.05f, hy - ry * 0.25f);
            b.Close();
            Ink(c, b, s.Accent, s.Ink, ink);
            // The rim is wider than the cap and drawn over it, which hides the cap's straight
            // lower edge.
            using var rim = RoundRect(hx - rx * 1.12f, hy - ry * 0.42f, rx * 2.24f, ry * 0.34f, 8);
            Ink(c, rim, Darker(s.Accent, 0.2f), s.Ink, ink);
            InkOval(c, hx, hy - ry * 1.28f, 10, 10, s.Primary, s.Ink, 3);
            using var tuft = Stroke(s.Hair, 5);
            // A short lock below the rim on the facing side shows the hair colour that the hat
            // otherwise covers.
            c.DrawLine(hx + f * rx * 0.5f, hy - ry * 0.12f, hx + f * rx * 0.7f, hy + ry * 0.05f, tuft);
        }
        if (s.Has("conehat"))
        {
            using var h = new SKPath();
            h.MoveTo(hx - rx * 1.9f, hy - ry * 0.45f);
            h.LineTo(hx, hy - ry * 1.85f);
            h.LineTo(hx + rx * 1.9f, hy - ry * 0.45f);
            h.QuadTo(hx, hy - ry * 0.2f, hx - rx * 1.9f, hy - ry * 0.45f);
            Ink(c, h, Hex(0xF2E2B0), s.Ink, ink);
            using var ribs = Stroke(Hex(0xC9B27A), 2);
            for (int i = 1; i < 5; i++)
            {
                // t runs from brim to tip. The rib's height 0.45 + 1.4 * t ends at the tip's 1.85,
                // and its half width shrinks with 1 - t, so the ribs stay on the cone's sides. At
                // t 0.2 that is 1.52 rx wide on each side, at 0.73 ry.
                float t = i / 5f;
                c.DrawLine(hx - rx * 1.9f * (1 - t) + 0, hy - ry * (0.45f + 1.4f * t), hx + rx * 1.9f * (1 - t), hy - ry * (0.45f + 1.4f * t), ribs);
            }
            using var band = Stroke(s.Accent, 4);
            c.DrawLine(hx - rx * 1.2f, hy - ry * 0.86f, hx + rx * 1.2f, hy - ry * 0.86f, band);
        }
        if (s.Has("widehat"))
        {
            using var brim = new SKPath();
            brim.AddOval(new SKRect(hx - rx * 1.7f, hy - ry * 0.95f, hx + rx * 1.7f, hy - ry * 0.45f));
            Ink(c, brim, Darker(s.Primary, 0.2f), s.Ink, ink);
            // The crown is drawn after the brim and its foot is inside the brim's oval, so it
            // appears to rise out of it.
            using var crown = new SKPath();
            crown.MoveTo(hx - rx * 0.85f, hy - ry * 0.72f);
            crown.LineTo(hx - rx * 0.7f, hy - ry * 1.55f);
            crown.QuadTo(hx, hy - ry * 1.35f, hx + rx * 0.7f, hy - ry * 1.55f);
            crown.LineTo(hx + rx * 0.85f, hy - ry * 0.72f);
            crown.Close();
            Ink(c, crown, Darker(s.Primary, 0.1f), s.Ink, ink);
            using var band = Stroke(s.Accent, 6);
            c.DrawLine(hx - rx * 0.82f, hy - ry * 0.88f, hx + rx * 0.82f, hy - ry * 0.88f, band);
        }
        if (s.Has("tophat"))
        {
            using var brim = RoundRect(hx - rx * 1.25f, hy - ry * 0.85f, rx * 2.5f, 12, 6);
            Ink(c, brim, Hex(0x141418), s.Ink, ink);
            using var crown = RoundRect(hx - rx * 0.75f, hy - ry * 1.95f, rx * 1.5f, ry * 1.15f, 6);
            Ink(c, crown, Hex(0x1C1C24), s.Ink, ink);
            using var band = Fill(s.Accent);
            // Inset by 2 pixels on each side so that the band does not cover the crown's ink
            // outline.
            c.DrawRect(new SKRect(hx - rx * 0.75f + 2, hy - ry * 1.05f, hx + rx * 0.75f - 2, hy - ry * 0.88f), band);
            using var st = Star(hx + f * rx * 0.35f, hy - ry * 0.97f, 8, 3.5f);
            Ink(c, st, SKColors.White, s.Ink, 1.5f);
            using var fringe = Stroke(s.Hair, 6);
            // The hat hides the top of the head, so two strokes at the temples stand for the hair
            // below the brim.
            c.DrawLine(hx - rx * 0.95f, hy - ry * 0.6f, hx - rx * 0.85f, hy - ry * 0.2f, fringe);
            c.DrawLine(hx + rx * 0.95f, hy - ry * 0.6f, hx + rx * 0.85f, hy - ry * 0.2f, fringe);
        }
        if (s.Has("crown"))
        {
            using var cr = new SKPath();
            // y0 is the lower edge of the crown. The points above it are in pixels, 34 in the
            // middle and 26 at the ends, so the spikes do not grow with the head, although the
            // width does.
            float y0 = hy - ry * 0.95f, w = rx * 0.8f;
            cr.MoveTo(hx - w, y0);
            cr.LineTo(hx - w, y0 - 26); cr.LineTo(hx - w * 0.5f, y0 - 12); cr.LineTo(hx, y0 - 34);
            cr.LineTo(hx + w * 0.5f, y0 - 12); cr.LineTo(hx + w, y0 - 26); cr.LineTo(hx + w, y0);
            cr.Close();
            Ink(c, cr, s.Accent, s.Ink, ink);
            InkOval(c, hx, y0 - 8, 5, 5, Hex(0xD63A5A), s.Ink, 2);
        }
        if (s.Has("flowerhat"))
        {
            using var cap = new SKPath();
            cap.MoveTo(hx - rx * 1.15f, hy - ry * 0.35f);
            cap.CubicTo(hx - rx * 1.0f, hy - ry * 1.45f, hx + rx * 1.0f, hy - ry * 1.45f, hx + rx * 1.15f, hy - ry * 0.35f);
            cap.Close();
            Ink(c, cap, Hex(0xD9C27E), s.Ink, ink);
            using var weave = Stroke(Hex(0xB09A58), 2);
            // The lines are closer together at the top, 0.18 of rx against 0.28 at the brim, which
            // makes the weave follow the narrowing cap.
            for (int i = -3; i <= 3; i++) c.DrawLine(hx + i * rx * 0.28f, hy - ry * 0.4f, hx + i * rx * 0.18f, hy - ry * 1.05f, weave);
            for (int k = 0; k < 3; k++)
            {
                // Three flowers run from the middle towards the facing side at 0.2, 0.5 and 0.8 of
                // rx, each a little lower than the last.
                float fx = hx + f * rx * (0.2f + k * 0.3f), fy = hy - ry * (1.0f - k * 0.1f);
                for (int pet = 0; pet < 5; pet++)
                {
                    // Five petals 72 degrees apart make a full circle, and k * 20 turns each
                    // flower a little so that they do not look copied. The centre goes on last to
                    // cover the petals' inner ends.
                    float a = Rad(pet * 72 + k * 20);
                    InkOval(c, fx + MathF.Cos(a) * 7, fy + MathF.Sin(a) * 7, 6, 6, k == 1 ? SKColors.White : s.Accent, s.Ink, 1.5f);
                }
                InkOval(c, fx, fy, 4, 4, Hex(0xFFD23F), s.Ink, 1.5f);
            }
        }
        if (s.Has("headphones"))
        {
            using var band = Stroke(s.Ink, 11);
            // The same arc is stroked twice, 11 pixels of ink and then 6 of colour, which leaves
            // an edge of 2.5 on each side. Both calls need the same rectangle and angles.
            c.DrawArc(new SKRect(hx - rx * 1.08f, hy - ry * 1.2f, hx + rx * 1.08f, hy + ry * 0.9f), 190, 160, false, band);
            using var band2 = Stroke(s.Secondary, 6);
            c.DrawArc(new SKRect(hx - rx * 1.08f, hy - ry * 1.2f, hx + rx * 1.08f, hy + ry * 0.9f), 190, 160, false, band2);
            using var cup = RoundRect(hx - rx * 1.18f, hy - ry * 0.28f, 16, 30, 7);
            Ink(c, cup, s.Accent, s.Ink, 3);
            using var cup2 = RoundRect(hx + rx * 1.18f - 16, hy - ry * 0.28f, 16, 30, 7);
            Ink(c, cup2, s.Accent, s.Ink, 3);
        }
        if (s.Has("goggles"))
        {
            using var strap = Stroke(Hex(0x3A2A1A), 7);
            c.DrawLine(hx - rx, hy - ry * 0.55f, hx + rx, hy - ry * 0.55f, strap);
            InkOval(c, hx - rx * 0.32f + f * 4, hy - ry * 0.58f, 13, 11, s.Accent, Hex(0x8A6A2A), 5);
            InkOval(c, hx + rx * 0.32f + f * 4, hy - ry * 0.58f, 13, 11, s.Accent, Hex(0x8A6A2A), 5);
            // Hair drawn last falls over the lenses' upper edge: at ry 40 the lenses reach 23.2 +
            // 11 = 34.2 pixels above the centre and this shape starts at 28.8.
            using var hairTop = new SKPath();
            hairTop.MoveTo(hx - rx * 0.9f, hy - ry * 0.72f);
            hairTop.CubicTo(hx - rx * 0.6f, hy - ry * 1.25f, hx + rx * 0.6f, hy - ry * 1.25f, hx + rx * 0.9f, hy - ry * 0.72f);
            hairTop.Close();
            Ink(c, hairTop, s.Hair, s.Ink, ink);
        }
    }

    static void DrawScarf(SKCanvas c, FigureStyle s, SKPoint neck, float shoulderW, float f, float ink)
    {
        using var sc = RoundRect(neck.X - shoulderW * 0.42f, neck.Y - 4, shoulderW * 0.84f, 16, 8);
        Ink(c, sc, s.Accent, s.Ink, ink * 0.8f);
        using var tail = new SKPath();
        // The loose end hangs on the side away from the face and slants further back as it falls.
        float tx = neck.X - f * shoulderW * 0.25f;
        tail.MoveTo(tx - 7, neck.Y + 8); tail.LineTo(tx - f * 18 - 6, neck.Y + 46); tail.LineTo(tx - f * 18 + 10, neck.Y + 48); tail.LineTo(tx + 7, neck.Y + 10); tail.Close();
        Ink(c, tail, Darker(s.Accent, 0.1f), s.Ink, ink * 0.8f);
    }

    static void DrawCape(SKCanvas c, FigureStyle s, float hipX, float hipY, float torso, float shoulderW, Pose p, float ink)
    {
        using var cape = new SKPath();
        float ny = hipY - torso;
        // The cape is drawn before the lean is applied to the canvas, so its lean is imitated
        // here. The hem swings against the body: a Lean of 13 moves it 19.5 pixels to the left.
        // The top edge follows the hips, while the hem keeps its height above the ground.
        float sway = p.Lean * 1.5f + p.Jitter * 2;
        cape.MoveTo(hipX - shoulderW * 0.5f, ny + 8);
        cape.CubicTo(hipX - shoulderW * 0.9f - sway, hipY, hipX - shoulderW * 1.0f - sway, Ground - 30, hipX - shoulderW * 0.8f - sway, Ground - 14);
        cape.LineTo(hipX + shoulderW * 0.8f - sway, Ground - 14);
        cape.CubicTo(hipX + shoulderW * 1.0f - sway, Ground - 30, hipX + shoulderW * 0.9f - sway, hipY, hipX + shoulderW * 0.5f, ny + 8);
        cape.Close();
        using (var fp = Vertical(s.Secondary, Darker(s.Secondary, 0.35f), ny, Ground)) c.DrawPath(cape, fp);
        using (var o = Stroke(s.Ink, ink)) c.DrawPath(cape, o);
        using var hem = Stroke(s.Accent, 4);
        c.DrawLine(hipX - shoulderW * 0.8f - sway, Ground - 18, hipX + shoulderW * 0.8f - sway, Ground - 18, hem);
    }

    static void DrawTail(SKCanvas c, FigureStyle s, float x, float y, float f, float ink)
    {
        using var t = new SKPath();
        t.MoveTo(x, y);
        // All horizontal offsets carry -f, so the tail curls up behind the figure. It is drawn
        // first, and its root disappears under the legs and body.
        t.CubicTo(x - f * 50, y + 10, x - f * 70, y - 40, x - f * 46, y - 70);
        using (var o = Stroke(s.Ink, 16 + ink)) c.DrawPath(t, o);
        using (var l = Stroke(s.Hair, 16)) c.DrawPath(t, l);
        using var tip = Stroke(s.Secondary, 16);
        using var tipPath = new SKPath();
        // The coloured tip ends at the curve's own end point, 46 back and 70 up, so the two must
        // be changed together.
        tipPath.MoveTo(x - f * 52, y - 58); tipPath.LineTo(x - f * 46, y - 70);
        c.DrawPath(tipPath, tip);
    }

    static void DrawSoundLines(SKCanvas c, FigureStyle s, SKPoint head, float R, float f, float jitter)
    {
        using var st = Stroke(Alpha(s.Accent, 220), 4);
        float x = head.X + f * R * 1.25f, y = head.Y + R * 0.3f;
        for (int i = 0; i < 3; i++)
        {
            // The radii are 12, 22 and 32 plus 1.5 per pixel of jitter. The hold frames use 2 and
            // -2, and the absolute value makes both 15, 25 and 35, so the arcs keep their size.
            float r = 12 + i * 10 + MathF.Abs(jitter) * 1.5f;
            // The 70 degree sweep is centred on the facing direction: -35 to 35 opens to the right
            // and 145 to 215 to the left.
            c.DrawArc(new SKRect(x - r, y - r, x + r, y + r), f > 0 ? -35 : 145, 70, false, st);
        }
        using var note = Fill(s.Accent);
        // Here the sign of the jitter counts: the note is 4 pixels higher at 2 and 4 lower at -2,
        // so it bobs by 8 between the hold frames.
        float nx = x + f * 34, ny = y - 34 - jitter * 2;
        c.DrawOval(new SKRect(nx - 7, ny - 5, nx + 7, ny + 5), note);
        using var stem = Stroke(s.Accent, 3);
        c.DrawLine(nx + 6, ny, nx + 6, ny - 22, stem);
        c.DrawLine(nx + 6, ny - 22, nx + 14, ny - 16, stem);
    }

    static void DrawSweat(SKCanvas c, SKPoint head, float R, float f)
    {
        using var d = new SKPath();
        // The drop sits at the temple on the side away from the face, clear of the eyes and the
        // sound lines.
        float x = head.X - f * R * 0.95f, y = head.Y - R * 0.55f;
        d.MoveTo(x, y - 12); d.QuadTo(x + 9, y + 4, x, y + 7); d.QuadTo(x - 9, y + 4, x, y - 12);
        Ink(c, d, Hex(0x9FE3FF), Hex(0x2A6A9A), 2.5f);
    }

    static void DrawSparkles(SKCanvas c, FigureStyle s, Pose p)
    {
        float[,] spots = { { Cx - 90, 70 }, { Cx + 85, 110 }, { Cx - 80, 190 }, { Cx + 80, 40 } };
        for (int i = 0; i < 4; i++)
        {
            // The size comes from the pose, so the stars twinkle between frames yet redraw
            // identically. Masking with 3 gives 0 to 3 for negative sums too, hence sizes 7, 9, 11
            // or 13. With Lift 0 and Lean -13, the sums -13, -10, -7 and -4 give 3, 2, 1 and 0, so
            // 13, 11, 9 and 7.
            float sz = 7 + ((int)(p.Lift + p.Lean + i * 3) & 3) * 2;
            using var st = Star(spots[i, 0], spots[i, 1] - p.Lift * 0.5f, sz, sz * 0.35f, 4, 0);
            Ink(c, st, s.Accent, Darker(s.Accent, 0.4f), 1.5f);
        }
    }

    static void DrawBolts(SKCanvas c, FigureStyle s, Pose p)
    {
        using var st = Stroke(s.Accent, 4);
        // The bolts swing wider while the mouth is clearly open, as in singing. Idle and missed
        // poses stay at 0.6.
        float k = p.Mouth > 0.3f ? 1 : 0.6f;
        for (int side = -1; side <= 1; side += 2)
        {
            using var b = new SKPath();
            // Fixed at 95 pixels from the frame's middle, whatever the build, and raised by the
            // full lift.
            float x = Cx + side * 95, y = 80 - p.Lift;
            b.MoveTo(x, y); b.LineTo(x - side * 10 * k, y + 16); b.LineTo(x + side * 4, y + 18); b.LineTo(x - side * 8 * k, y + 36);
            c.DrawPath(b, st);
        }
    }

    // ---------------------------------------------------------------- companions

    static void DrawCompanion(SKCanvas c, FigureStyle s, Pose p)
    {
        // The shadow narrows by 0.4 pixels on each side per pixel of lift, so at the idle loop's
        // peak of 6 its half width is 47.6 instead of 50.
        using (var sh = Fill(new SKColor(0, 0, 0, 55))) c.DrawOval(new SKRect(Cx - 50 + p.Lift * 0.4f, Ground - 8, Cx + 50 - p.Lift * 0.4f, Ground + 6), sh);
        if (s.Has("bramble")) DrawBramble(c, s, p); else DrawLantern(c, s, p);
    }

    static void DrawLantern(SKCanvas c, FigureStyle s, Pose p)
    {
        // w is the body's half width, but h is its full height, which is why h is halved below and
        // w is not. Squash 1.03 gives 84.46 and 97.
        float cy = 150 - p.Lift, w = 82 * p.Squash, h = 100 * (2 - p.Squash);
        // Glow behind.
        using (var glow = Radial(Alpha(s.Accent, 150), Alpha(s.Primary, 0), Cx, cy, 130)) c.DrawCircle(Cx, cy, 130, glow);
        // String and cap.
        using (var str = Stroke(s.Ink, 3)) c.DrawLine(Cx, cy - h / 2 - 40, Cx, cy - h / 2 - 8, str);
        InkOval(c, Cx, cy - h / 2 - 44, 7, 7, s.Hair, s.Ink, 3);
        // Both caps overlap the body by 4 pixels and are drawn before it, so the paper covers
        // their inner edges.
        using (var cap = RoundRect(Cx - w * 0.5f, cy - h / 2 - 12, w, 16, 5)) Ink(c, cap, s.Secondary, s.Ink, 4);
        using (var cap = RoundRect(Cx - w * 0.45f, cy + h / 2 - 4, w * 0.9f, 14, 5)) Ink(c, cap, s.Secondary, s.Ink, 4);
        // Tassel.
        using (var ts = Stroke(s.Secondary, 6))
        {
            // Moves the lower ends of the tassel by 0.8 pixels per degree while the tops stay
            // fixed. The idle poses leave Lean at 0, so there it hangs straight.
            float sway = p.Lean * 0.8f;
            c.DrawLine(Cx, cy + h / 2 + 10, Cx + sway, cy + h / 2 + 44, ts);
            c.DrawLine(Cx - 6, cy + h / 2 + 14, Cx - 6 + sway, cy + h / 2 + 40, ts);
            c.DrawLine(Cx + 6, cy + h / 2 + 14, Cx + 6 + sway, cy + h / 2 + 40, ts);
        }
        // Body.
        using var body = new SKPath();
        body.AddOval(new SKRect(Cx - w, cy - h / 2, Cx + w, cy + h / 2));
        using (var fill = Radial(Lighter(s.Accent, 0.3f), s.Primary, Cx - 10, cy - 10, w * 1.2f)) c.DrawPath(body, fill);
        c.Save(); c.ClipPath(body);
        // Nested ovals of full height look like the ribs of a round lantern. At w 82 their half
        // widths are about 3, 30 and 57. The clip keeps the strokes off the outline's outer half.
        using (var rib = Stroke(Alpha(s.Secondary, 150), 3))
            for (int i = -2; i <= 2; i++) c.DrawOval(new SKRect(Cx - w * MathF.Abs(i) * 0.33f - 3, cy - h / 2, Cx + w * MathF.Abs(i) * 0.33f + 3, cy + h / 2), rib);
        c.Restore();
        using (var o = Stroke(s.Ink, 4.5f)) c.DrawPath(body, o);
        // Little arms.
        using (var arm = Stroke(s.Ink, 6))
        {
            // Both arms use ArmLeft and so move together. Over the idle loop it goes from 14 to
            // 20, which raises the hands by 1.8 pixels.
            float a = p.ArmLeft * 0.3f;
            c.DrawLine(Cx - w + 4, cy + 6, Cx - w - 18, cy + 22 - a, arm);
            c.DrawLine(Cx + w - 4, cy + 6, Cx + w + 18, cy + 22 - a, arm);
        }
        // Face.
        var face = p.Face;
        float ey = cy - 6;
        if (face == Face.Closed)
        {
            using var st = Stroke(s.Ink, 4);
            c.DrawArc(new SKRect(Cx - 30, ey - 6, Cx - 14, ey + 8), 200, 140, false, st);
            c.DrawArc(new SKRect(Cx + 14, ey - 6, Cx + 30, ey + 8), 200, 140, false, st);
        }
        else
        {
            InkOval(c, Cx - 22, ey, 7, 9, s.Ink, s.Ink, 0);
            InkOval(c, Cx + 22, ey, 7, 9, s.Ink, s.Ink, 0);
            InkOval(c, Cx - 24, ey - 3, 2.5f, 2.5f, SKColors.White, SKColors.White, 0);
            InkOval(c, Cx + 20, ey - 3, 2.5f, 2.5f, SKColors.White, SKColors.White, 0);
        }
        using (var blush = Fill(new SKColor(255, 90, 90, 90)))
        {
            c.DrawOval(new SKRect(Cx - 44, ey + 10, Cx - 28, ey + 20), blush);
            c.DrawOval(new SKRect(Cx + 28, ey + 10, Cx + 44, ey + 20), blush);
        }
        using (var m = new SKPath())
        {
            // A frown value counts as 0 here, so the curve stays a smile. Above 0.05 the same
            // curve is closed and filled as an open mouth.
            float mo = Math.Max(0, p.Mouth);
            m.MoveTo(Cx - 9, ey + 18); m.QuadTo(Cx, ey + 26 + mo * 10, Cx + 9, ey + 18);
            if (mo > 0.05f) { m.Close(); Ink(c, m, Hex(0x5A1A2A), s.Ink, 3); }
            else { using var st = Stroke(s.Ink, 3.5f); c.DrawPath(m, st); }
        }
    }

    static void DrawBramble(SKCanvas c, FigureStyle s, Pose p)
    {
        // A drum to sit on.
        float dy = Ground - 64;
        // The drum is tied to the ground, not to the lift, so the creature bounces on it while it
        // stays still.
        using (var drum = RoundRect(Cx - 62, dy, 124, 58, 10)) Ink(c, drum, s.Secondary, s.Ink, 4.5f);
        InkOval(c, Cx, dy, 62, 12, s.Accent, s.Ink, 4.5f);
        using (var zig = Stroke(Lighter(s.Secondary, 0.35f), 4))
        {
            using var z = new SKPath();
            z.MoveTo(Cx - 58, dy + 20);
            // Eight steps of 14.5 pixels cover the 116 from -58 to 58, alternating between 46 and
            // 20 below the drum's top.
            for (int i = 0; i < 8; i++) z.LineTo(Cx - 58 + (i + 1) * 14.5f, dy + (i % 2 == 0 ? 46 : 20));
            c.DrawPath(z, zig);
        }
        // At rest the body's oval ends at 176 + 8 + 54 * 0.82 = about 228, which is the drum's top
        // edge. Changing the 52, the 8 or the 0.82 lifts the creature off the drum or sinks it in.
        float cy = dy - 52 - p.Lift, rx = 62 * p.Squash, ry = 54 * (2 - p.Squash);
        // Spines.
        using var spikes = new SKPath();
        int n = 18;
        // Walks from 180 to 360 degrees, over the top from left to right. The 19 inner points have
        // 18 tips between them at 1.35 times the radius, so the last step adds an inner point
        // without a tip.
        for (int i = 0; i <= n; i++)
        {
            float a = Rad(180 + i * 180f / n);
            float r1 = 1.0f, r2 = 1.35f;
            var pIn = new SKPoint(Cx + MathF.Cos(a) * rx * r1, cy + MathF.Sin(a) * ry * r1);
            float am = Rad(180 + (i + 0.5f) * 180f / n);
            var pOut = new SKPoint(Cx + MathF.Cos(am) * rx * r2, cy + MathF.Sin(am) * ry * r2 - 4);
            if (i == 0) spikes.MoveTo(pIn); else spikes.LineTo(pIn);
            if (i < n) spikes.LineTo(pOut);
        }
        // Closes the spines with a flat base below the centre; the body's oval, drawn next, covers
        // most of it.
        spikes.LineTo(Cx + rx, cy + ry * 0.6f);
        spikes.LineTo(Cx - rx, cy + ry * 0.6f);
        spikes.Close();
        Ink(c, spikes, s.Hair, s.Ink, 4);
        InkOval(c, Cx, cy + 8, rx * 0.86f, ry * 0.82f, s.Primary, s.Ink, 4);
        InkOval(c, Cx, cy + 22, rx * 0.55f, ry * 0.5f, s.Accent, s.Accent, 0);
        // Face.
        float ey = cy + 2;
        if (p.Face == Face.Closed)
        {
            using var st = Stroke(s.Ink, 4);
            c.DrawArc(new SKRect(Cx - 28, ey - 6, Cx - 12, ey + 8), 200, 140, false, st);
            c.DrawArc(new SKRect(Cx + 12, ey - 6, Cx + 28, ey + 8), 200, 140, false, st);
        }
        else
        {
            InkOval(c, Cx - 20, ey, 6, 8, s.Ink, s.Ink, 0);
            InkOval(c, Cx + 20, ey, 6, 8, s.Ink, s.Ink, 0);
            InkOval(c, Cx - 22, ey - 3, 2, 2, SKColors.White, SKColors.White, 0);
            InkOval(c, Cx + 18, ey - 3, 2, 2, SKColors.White, SKColors.White, 0);
        }
        InkOval(c, Cx, ey + 14, 7, 5, s.Ink, s.Ink, 0);
        using (var m = Stroke(s.Ink, 3))
        {
            // Two arcs side by side make the muzzle. The mouth is the same in each pose, as
            // Pose.Mouth is not read here.
            c.DrawArc(new SKRect(Cx - 10, ey + 14, Cx, ey + 26), 20, 140, false, m);
            c.DrawArc(new SKRect(Cx, ey + 14, Cx + 10, ey + 26), 20, 140, false, m);
        }
        // Drumsticks in little paws.
        using (var stick = Stroke(Hex(0xE8C48A), 5))
        {
            // As ArmLeft goes from 14 to 20, the stick tips spread by 2.4 pixels on each side.
            // Their height is fixed just above the drum while the paws move with the body, so the
            // sticks tilt as it bounces.
            float a = p.ArmLeft * 0.4f;
            c.DrawLine(Cx - rx * 0.7f, cy + ry * 0.5f, Cx - rx * 0.2f - a, dy - 6, stick);
            c.DrawLine(Cx + rx * 0.7f, cy + ry * 0.5f, Cx + rx * 0.2f + a, dy - 6, stick);
        }
        // The paws cover the upper ends of the sticks, so they must be drawn after them and at the
        // same points.
        InkOval(c, Cx - rx * 0.7f, cy + ry * 0.5f, 9, 8, s.Primary, s.Ink, 3);
        InkOval(c, Cx + rx * 0.7f, cy + ry * 0.5f, 9, 8, s.Primary, s.Ink, 3);
    }
}
