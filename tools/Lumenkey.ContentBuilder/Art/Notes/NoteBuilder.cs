/*
 * Draws a note theme's images as code and describes the nodes that use them. Build puts the frames
 * on one sheet and writes a template beside it; the stage templates embed TapArea, ShortNote,
 * LongNote and TouchEffect directly. The two halves meet only through frame names: Build registers
 * "head0" or "key2_1", and the node methods ask for the same name through S, so a rename must be
 * made on both sides. Lane indices run 0 to 3 throughout and select the x position, arrow angle
 * and colour together.
 */
using System.Text.Json.Nodes;
using SkiaSharp;
using Lumenkey.ContentBuilder.Art.Common;
using static Lumenkey.ContentBuilder.Art.Common.Draw;

namespace Lumenkey.ContentBuilder.Art.Notes;

/// <summary>
/// One note theme: the sheet "notes/&lt;id&gt;/sheet" (heads, bodies, end caps per lane and side, the lane keys
/// with their press frames, the tap line, touch-effect frames, judgement words and count-down images)
/// and the template "notes/&lt;id&gt;" carrying <c>NoteThemeData</c> with its tap line and tile templates.
/// </summary>
public static class NoteBuilder
{
    /// <summary>
    /// Frame sizes in pixels. The scale formulas below count 100 pixels to a board unit, so a body
    /// frame of BodyH = 100 is exactly one unit high, and its vertical scale can therefore be read
    /// as the tile's length.
    /// </summary>
    public const int Head = 128, BodyW = 56, BodyH = 100, EndH = 40, Key = 128, Fx = 160;
    /// <summary>
    /// KeyFrames must agree with PressOrder and with the squash and glow tables in DrawKey, which
    /// are indexed by frame number.
    /// </summary>
    public const int KeyFrames = 4, FxFrames = 6;
    /// <summary>Key frames in press order; frame 0 is the key at rest.</summary>
    static readonly int[] PressOrder = [1, 2, 3, 0];
    /// <summary>Lane x positions on the board, in board units (lane 0 on the left).</summary>
    public static readonly float[] LaneX = [-2.4f, -0.8f, 0.8f, 2.4f];
    /// <summary>Size of a drawn head on the board, in board units.</summary>
    public const float HeadUnits = 1.45f;
    /// <summary>The game's default tile size: short tiles are scaled by it.</summary>
    public const float DefaultBoxSize = 1.6f;
    /// <summary>
    /// Higher orders draw in front: the strip at 19, keys at 20, bodies at 30, heads at 31 to cover
    /// the start of their body, the touch burst at 40 and its sparks at 41.
    /// </summary>
    public const int SortTapLine = 20, SortBody = 30, SortHead = 31, SortEffect = 40;

    /// <summary>
    /// The order matters, as WordColours is read with the same index. Each word also names a frame
    /// ("word-perfect") and, with a capital first letter, a node of the stage's judgement display.
    /// </summary>
    public static readonly string[] Words = ["perfect", "good", "cool", "bad"];
    /// <summary>
    /// DrawCount derives its text from the position in this list, so the numbers must come first,
    /// in falling order, with the go image last.
    /// </summary>
    public static readonly string[] Counts = ["count3", "count2", "count1", "count-go"];
    static readonly float[] ArrowAngle = [180, 90, -90, 0]; // left, down, up, right in image space

    public static string Sheet(string id) => "notes/" + id + "/sheet";
    public static string TemplatePath(string id) => "notes/" + id;
    public static string S(string id, string frame) => Sheet(id) + "#" + frame;

    /// <summary>
    /// Writes both outputs under root: first the sheet with all its frames, then the template whose
    /// sprite references name those frames.
    /// </summary>
    public static void Build(string root, NoteTheme t)
    {
        var sheet = new SheetBuilder();
        for (int l = 0; l < 4; l++)
        {
            // A for loop has one variable shared by all lambdas made in it. Without this copy, a
            // drawing run after the loop would see l = 4 and index past the lane arrays. The
            // copies kk, ww and nn below serve the same end.
            int lane = l;
            sheet.Add("head" + l, Head, Head, c => DrawHead(c, t, lane, false));
            sheet.Add("headOp" + l, Head, Head, c => DrawHead(c, t, lane, true));
            // The pivot is the middle of the bottom edge, so scaling the body vertically makes it
            // grow upwards from the head. The end caps pivot on their top edge instead, which is
            // the edge that joins the body.
            sheet.Add("body" + l, BodyW, BodyH, c => DrawBody(c, t, t.Lanes[lane]), 0.5f, 0);
            sheet.Add("bodyOp" + l, BodyW, BodyH, c => DrawBody(c, t, t.OpponentLanes[lane]), 0.5f, 0);
            sheet.Add("end" + l, BodyW, EndH, c => DrawEnd(c, t, t.Lanes[lane]), 0.5f, 1);
            sheet.Add("endOp" + l, BodyW, EndH, c => DrawEnd(c, t, t.OpponentLanes[lane]), 0.5f, 1);
            for (int k = 0; k < KeyFrames; k++) { int kk = k; sheet.Add($"key{l}_{k}", Key, Key, c => DrawKey(c, t, lane, kk)); }
        }
        sheet.Add("tapline", 680, 28, c => DrawTapLine(c, t));
        for (int k = 0; k < FxFrames; k++) { int kk = k; sheet.Add("fx" + k, Fx, Fx, c => DrawEffect(c, t, kk)); }
        sheet.Add("spark", 32, 32, c => { using var st = Star(16, 16, 15, 5, 4, 0); using var p = Fill(SKColors.White); c.DrawPath(st, p); });
        for (int w = 0; w < Words.Length; w++) { int ww = w; sheet.Add("word-" + Words[w], 440, 130, c => DrawWord(c, t, ww)); }
        for (int n = 0; n < Counts.Length; n++) { int nn = n; sheet.Add(Counts[n], 320, 220, c => DrawCount(c, t, nn)); }
        sheet.Write(root, Sheet(t.Id));

        Tpl.WriteTemplate(root, TemplatePath(t.Id), ThemeTemplate(t));
    }

    // ---------------------------------------------------------------- templates

    public static Node ThemeTemplate(NoteTheme t)
    {
        // The references are looked up by node name, so they must match the names given in
        // TapArea, ShortNote and LongNote. The two tiles are embedded inactive because they serve
        // as patterns to copy, while the tap line stays visible.
        var root = new Node(t.Id).With("NoteThemeData", new JsonObject
        {
            ["tapArea"] = Tpl.Ref("TapArea"),
            ["shortNote"] = Tpl.Ref("ShortNote"),
            ["longNote"] = Tpl.Ref("LongNote"),
        });
        root.Embed(TapArea(t));
        root.Embed(ShortNote(t).Inactive());
        root.Embed(LongNote(t).Inactive());
        return root;
    }

    /// <summary>
    /// Colours are written as red, green, blue, alpha; the default is opaque white, which leaves
    /// the sprite's own colours unchanged.
    /// </summary>
    static JsonObject SpriteRenderer(string sprite, int order, string color = "#FFFFFFFF") =>
        new() { ["Sprite"] = Tpl.Asset(sprite), ["SortingOrder"] = order, ["Color"] = color };

    /// <summary>The tap line: a strip with one lane key per lane, each with its press frames.</summary>
    public static Node TapArea(NoteTheme t)
    {
        // One order below the keys, so the strip passes behind them, and with alpha B0 (176 of
        // 255) it shows at about 69 percent.
        var n = new Node("TapArea").With("SpriteRenderer", SpriteRenderer(S(t.Id, "tapline"), SortTapLine - 1, "#FFFFFFB0"));
        for (int l = 0; l < 4; l++)
        {
            // A key frame is 1.28 units wide, so k = 1.45 * 1.08 / 1.28, about 1.22. The key frame
            // then spans 1.566 units: 8 percent more than a head, yet still under the 1.6 units
            // between lanes.
            float k = HeadUnits * 1.08f / (Key / 100f);
            n.Child(new Node("Lane" + l).At(LaneX[l], 0).Scaled(k, k)
                .With("SpriteRenderer", SpriteRenderer(S(t.Id, $"key{l}_0"), SortTapLine))
                .With("FrameAnimation", new JsonObject
                {
                    // Pressed, easing, and back at rest: played once it ends on the resting key.
                    ["Frames"] = Tpl.Assets(PressOrder.Select(f => S(t.Id, $"key{l}_{f}"))),
                    ["Fps"] = 24,
                    ["Loop"] = false,
                    ["PlayOnStart"] = false,
                }));
        }
        return n;
    }

    /// <summary>
    /// Fields shared by both tile kinds. Each sprite list holds four entries in lane order, once
    /// for the player and once for the opponent, so a tile can take its look by lane and side.
    /// </summary>
    static JsonObject BoxFields(NoteTheme t, bool isLong)
    {
        JsonArray L(string prefix) => Tpl.Assets(Enumerable.Range(0, 4).Select(l => S(t.Id, prefix + l)));
        var o = new JsonObject
        {
            ["iconSpriteList"] = L("head"),
            ["iconSpriteListOpponent"] = L("headOp"),
            ["lineSpriteList"] = L("body"),
            ["lineSpriteListOpponent"] = L("bodyOp"),
            ["lineEndSpriteList"] = L("end"),
            ["lineEndSpriteListOpponent"] = L("endOp"),
            ["icon"] = Tpl.Ref("Icon", "SpriteRenderer"),
            ["isShowNote"] = true,
            ["isMustTouch"] = true,
        };
        // Only the long tile has these nodes; a short tile given the same references would point
        // at nothing. The paths must follow the nesting built in LongNote.
        if (isLong)
        {
            o["lineObj"] = Tpl.Ref("Line");
            o["cloneLineObj"] = Tpl.Ref("LineClone");
            o["line"] = Tpl.Ref("Line", "SpriteRenderer");
            o["lineEnd"] = Tpl.Ref("Line/LineEnd", "SpriteRenderer");
            o["lineClone"] = Tpl.Ref("LineClone", "SpriteRenderer");
            o["lineCloneEnd"] = Tpl.Ref("LineClone/LineCloneEnd", "SpriteRenderer");
        }
        return o;
    }

    /// <summary>A short tile; the game scales its root by the default tile size.</summary>
    public static Node ShortNote(NoteTheme t)
    {
        // Divides out the scale the game puts on the root: k = 1.45 / 1.6 / 1.28, about 0.708, and
        // 0.708 * 1.6 * 1.28 gives back 1.45 units. The scale sits on the icon because the root's
        // is set by the game.
        float k = HeadUnits / DefaultBoxSize / (Head / 100f);
        return new Node("ShortNote").With("BoxBase", BoxFields(t, false))
            .Child(new Node("Icon").Scaled(k, k).With("SpriteRenderer", SpriteRenderer(S(t.Id, "head0"), SortHead)));
    }

    /// <summary>
    /// A long tile: the body stretches upwards from the head (its vertical scale is the tile's length) and
    /// the end cap, a child of the body, is turned upside down by the game so it keeps its height.
    /// </summary>
    public static Node LongNote(NoteTheme t)
    {
        // No division by DefaultBoxSize here, unlike ShortNote: k = 1.45 / 1.28, about 1.13,
        // brings the head to full size by itself.
        float k = HeadUnits / (Head / 100f);
        // The body is one unit high, so a cap at local y = 1 sits on its top edge and stays there
        // at any stretch: with a vertical scale of 3 it lies 3 units up. The scale of -1 turns the
        // cap, which is drawn hanging down, to point upwards.
        var line = new Node("Line").With("SpriteRenderer", SpriteRenderer(S(t.Id, "body0"), SortBody))
            .Child(new Node("LineEnd").At(0, 1).Scaled(1, -1).With("SpriteRenderer", SpriteRenderer(S(t.Id, "end0"), SortBody)));
        // A second body and cap with the same layout, switched off until something activates it.
        var clone = new Node("LineClone").Inactive().With("SpriteRenderer", SpriteRenderer(S(t.Id, "body0"), SortBody))
            .Child(new Node("LineCloneEnd").At(0, 1).Scaled(1, -1).With("SpriteRenderer", SpriteRenderer(S(t.Id, "end0"), SortBody)));
        return new Node("LongNote").With("BoxBase", BoxFields(t, true))
            .Child(line).Child(clone)
            .Child(new Node("Icon").Scaled(k, k).With("SpriteRenderer", SpriteRenderer(S(t.Id, "head0"), SortHead)));
    }

    /// <summary>The touch effect played at a perfect hit: a burst coloured by the note's direction.</summary>
    public static Node TouchEffect(NoteTheme t)
    {
        // One colour per lane, in the order of t.Lanes, as the effect selects by lane index.
        var colours = new JsonArray(t.Lanes.Select(c => (JsonNode)JsonValue.Create(Tpl.Color((uint)c))!).ToArray());
        // The empty path in the reference means this same node, which also carries the emitter.
        // With Rate 0, all 14 sparks come from the single burst. The frame animation lasts 6 / 24
        // = 0.25 seconds, and the longest spark 0.45, so both end within the effect's 0.5 seconds.
        return new Node("TouchEffect")
            .With("TouchEffect", new JsonObject { ["particle"] = Tpl.Ref("", "ParticleEmitter"), ["colorLane"] = colours, ["time"] = 0.5f })
            .With("ParticleEmitter", new JsonObject
            {
                ["Sprite"] = Tpl.Asset(S(t.Id, "spark")),
                ["Duration"] = 0.5f, ["Looping"] = false, ["PlayOnStart"] = false, ["Rate"] = 0,
                ["Bursts"] = new JsonArray(new JsonObject { ["Time"] = 0, ["Count"] = 14 }),
                ["Lifetime"] = Tpl.Vec(0.25f, 0.45f), ["Speed"] = Tpl.Vec(3, 6), ["Size"] = Tpl.Vec(0.14f, 0.3f),
                ["Spread"] = 360, ["SizeOverLife"] = Tpl.Vec(1, 0.3f), ["AlphaOverLife"] = Tpl.Vec(1, 0),
                ["SortingOrder"] = SortEffect + 1, ["Seed"] = 7,
            })
            .With("SpriteRenderer", SpriteRenderer(S(t.Id, "fx0"), SortEffect))
            .With("FrameAnimation", new JsonObject
            {
                ["Frames"] = Tpl.Assets(Enumerable.Range(0, FxFrames).Select(f => S(t.Id, "fx" + f))),
                ["Fps"] = 24,
                ["Loop"] = false,
                ["PlayOnStart"] = true,
            });
    }

    // ---------------------------------------------------------------- drawing

    static SKPath HeadPath(NoteTheme t, float cx, float cy, float r) => t.Shape switch
    {
        HeadShape.Ember => Polygon(cx, cy, r, 6, 0),
        HeadShape.Frost => Polygon(cx, cy, r * 1.1f, 4, -90),
        _ => RoundRect(cx - r, cy - r, 2 * r, 2 * r, r * 0.42f),
    };

    /// <summary>
    /// Paints from back to front: shadow, filled shape, outline, rim and gloss, the theme's
    /// ornament, the arrow, and last the opponent's dots. Moving a step changes what covers what.
    /// </summary>
    public static void DrawHead(SKCanvas c, NoteTheme t, int lane, bool opponent)
    {
        var col = opponent ? t.OpponentLanes[lane] : t.Lanes[lane];
        float cx = Head / 2f, cy = Head / 2f, r = Head * 0.42f;
        using (var shadow = Fill(new SKColor(0, 0, 0, 70)))
        using (var sp = HeadPath(t, cx + 3, cy + 5, r)) c.DrawPath(sp, shadow);
        using var p = HeadPath(t, cx, cy, r);
        // The gradient's centre lies up and to the left of the head's, which makes the light seem
        // to fall from that side, in line with the gloss.
        using (var fill = Radial(Lighter(col, 0.45f), Darker(col, 0.15f), cx - r * 0.3f, cy - r * 0.4f, r * 1.6f)) c.DrawPath(p, fill);
        using (var o = Stroke(t.Ink, 6)) c.DrawPath(p, o);
        // Inner rim and gloss.
        using (var rim = HeadPath(t, cx, cy, r * 0.78f))
        using (var rs = Stroke(Alpha(Lighter(col, 0.6f), 170), 3)) c.DrawPath(rim, rs);
        using (var gloss = Fill(new SKColor(255, 255, 255, 90)))
            c.DrawOval(new SKRect(cx - r * 0.55f, cy - r * 0.8f, cx + r * 0.3f, cy - r * 0.35f), gloss);
        if (t.Shape == HeadShape.Ember)
        {
            using var fl = new SKPath();
            fl.MoveTo(cx - r * 0.5f, cy - r * 0.7f); fl.QuadTo(cx - r * 0.2f, cy - r * 1.25f, cx, cy - r * 1.1f);
            // The control point at 1.35 r lies above the frame, but the curve itself peaks near
            // 1.17 r, at about y = 1, so the flame is not cut off.
            fl.QuadTo(cx + r * 0.25f, cy - r * 1.35f, cx + r * 0.5f, cy - r * 0.7f);
            using var ff = Fill(Alpha(Hex(0xFFE08A), 200));
            c.DrawPath(fl, ff);
        }
        if (t.Shape == HeadShape.Frost)
        {
            using var fs = Stroke(Alpha(SKColors.White, 160), 2.5f);
            // Three lines through the centre, 60 degrees apart, give the six arms of a snowflake.
            for (int i = 0; i < 3; i++)
            {
                float a = i * 60 * MathF.PI / 180;
                c.DrawLine(cx - MathF.Cos(a) * r * 0.65f, cy - MathF.Sin(a) * r * 0.65f, cx + MathF.Cos(a) * r * 0.65f, cy + MathF.Sin(a) * r * 0.65f, fs);
            }
        }
        // The lane's arrow.
        using var arrow = Arrow(cx, cy, r * 0.62f, ArrowAngle[lane], t.Shape == HeadShape.Frost ? 0.3f : 0.42f);
        Ink(c, arrow, opponent ? Alpha(t.Glyph, 200) : t.Glyph, t.Ink, 4);
        if (opponent)
        {
            // The opponent's tiles carry a ring of dots so the two sides read apart at a glance.
            using var dot = Fill(Alpha(t.Ink, 150));
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4;
                c.DrawCircle(cx + MathF.Cos(a) * r * 0.88f, cy + MathF.Sin(a) * r * 0.88f, 3, dot);
            }
        }
    }

    /// <summary>
    /// Everything here varies only across the width and runs the full height, so the body can be
    /// stretched to any length without visible distortion.
    /// </summary>
    static void DrawBody(SKCanvas c, NoteTheme t, SKColor col)
    {
        float w = BodyW;
        using var grad = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, 0),
                [Darker(col, 0.35f), Lighter(col, 0.35f), col, Darker(col, 0.35f)], [0, 0.35f, 0.6f, 1], SKShaderTileMode.Clamp),
        };
        // The fill spans x = 6 to 50 and the edges 3 to 7 and 49 to 53; the one-pixel overlap
        // keeps gaps from showing between them.
        c.DrawRect(6, 0, w - 12, BodyH, grad);
        using var edge = Fill(t.Ink);
        c.DrawRect(3, 0, 4, BodyH, edge);
        c.DrawRect(w - 7, 0, 4, BodyH, edge);
        using var core = Fill(new SKColor(255, 255, 255, 120));
        c.DrawRect(w * 0.38f, 0, 5, BodyH, core);
    }

    /// <summary>The end cap, drawn upside down: the game flips it onto the top of the body.</summary>
    static void DrawEnd(SKCanvas c, NoteTheme t, SKColor col)
    {
        float w = BodyW;
        using var p = new SKPath();
        p.MoveTo(3, 0);
        p.LineTo(3, EndH * 0.35f);
        // The curve's control point is below the frame (y = 48), but the curve only gets halfway
        // there, to y = 31. The straight Frost tip reaches y = 37.
        if (t.Shape == HeadShape.Frost) { p.LineTo(w / 2, EndH - 3); }
        else p.QuadTo(w / 2, EndH + 8, w - 3, EndH * 0.35f);
        // Draws the right slope of the Frost tip; after the curve the pen is already at this
        // point, so it adds nothing.
        p.LineTo(w - 3, EndH * 0.35f);
        p.LineTo(w - 3, 0);
        p.Close();
        // Uses the same colour stops as DrawBody, so the shading runs on across the joint. A
        // change to one gradient needs the same change in the other.
        using (var grad = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, 0),
                [Darker(col, 0.35f), Lighter(col, 0.35f), col, Darker(col, 0.35f)], [0, 0.35f, 0.6f, 1], SKShaderTileMode.Clamp),
        }) c.DrawPath(p, grad);
        // The outline is drawn as two sides and an open tip instead of stroking the closed shape,
        // which would put an ink line across the joint with the body.
        using (var o = Stroke(t.Ink, 4)) { c.DrawLine(5, 0, 5, EndH * 0.35f, o); c.DrawLine(w - 5, 0, w - 5, EndH * 0.35f, o); }
        using var tip = new SKPath();
        tip.MoveTo(5, EndH * 0.35f);
        if (t.Shape == HeadShape.Frost) tip.LineTo(w / 2, EndH - 3); else tip.QuadTo(w / 2, EndH + 6, w - 5, EndH * 0.35f);
        if (t.Shape == HeadShape.Frost) tip.LineTo(w - 5, EndH * 0.35f);
        using (var o = Stroke(t.Ink, 4)) c.DrawPath(tip, o);
    }

    /// <summary>A lane key: frame 0 at rest, then pressed (squashed and lit), easing back.</summary>
    static void DrawKey(SKCanvas c, NoteTheme t, int lane, int frame)
    {
        float cx = Key / 2f, cy = Key / 2f;
        float[] squash = [1f, 0.86f, 0.9f, 0.96f];
        float[] glow = [0f, 1f, 0.7f, 0.35f];
        float r = Key * 0.4f * squash[frame];
        var col = t.Lanes[lane];
        // The glow fades to zero alpha at radius 64, the edge of the frame, so no hard rim shows.
        // The resting frame gets none.
        if (glow[frame] > 0)
            using (var g = Radial(Alpha(Lighter(col, 0.4f), (byte)(200 * glow[frame])), Alpha(col, 0), cx, cy, Key * 0.5f)) c.DrawCircle(cx, cy, Key * 0.5f, g);
        using var p = HeadPath(t, cx, cy, r);
        using (var fill = Fill(frame == 0 ? new SKColor(20, 16, 40, 110) : Alpha(col, (byte)(90 + 140 * glow[frame])))) c.DrawPath(p, fill);
        using (var o = Stroke(frame == 0 ? t.KeyRim : Lighter(col, 0.5f), 6)) c.DrawPath(p, o);
        using var arrow = Arrow(cx, cy, r * 0.58f, ArrowAngle[lane], t.Shape == HeadShape.Frost ? 0.3f : 0.42f);
        using (var af = Fill(frame == 0 ? Alpha(t.KeyRim, 150) : SKColors.White)) c.DrawPath(arrow, af);
    }

    /// <summary>
    /// Both ends fade to a transparent form of the outer lane's own colour, so the hue holds while
    /// it fades. At 6.8 units wide, the strip reaches past the outer heads, whose edges lie 3.125
    /// units from the middle.
    /// </summary>
    static void DrawTapLine(SKCanvas c, NoteTheme t)
    {
        using var grad = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(680, 0),
                [Alpha(t.Lanes[0], 0), Alpha(t.Lanes[0], 200), Alpha(t.Lanes[1], 200), Alpha(t.Lanes[2], 200), Alpha(t.Lanes[3], 200), Alpha(t.Lanes[3], 0)],
                [0, 0.08f, 0.35f, 0.65f, 0.92f, 1], SKShaderTileMode.Clamp),
        };
        c.DrawRoundRect(new SKRect(0, 8, 680, 20), 6, 6, grad);
        using var core = Fill(new SKColor(255, 255, 255, 160));
        c.DrawRect(20, 13, 640, 2, core);
    }

    static void DrawEffect(SKCanvas c, NoteTheme t, int frame)
    {
        // Progress k runs from 1/6 to 1, so even the first frame has begun to spread. Across the
        // frames the ring grows from radius 29 to 75 while alpha falls from 218 to 38.
        float cx = Fx / 2f, cy = Fx / 2f, k = (frame + 1f) / FxFrames;
        byte a = (byte)(255 * (1 - k * 0.85f));
        using (var ring = Stroke(Alpha(SKColors.White, a), 10 * (1 - k) + 2)) c.DrawCircle(cx, cy, 20 + 55 * k, ring);
        for (int i = 0; i < 8; i++)
        {
            float ang = i * MathF.PI / 4 + k * 0.4f;
            float d = 18 + 60 * k;
            using var st = Star(cx + MathF.Cos(ang) * d, cy + MathF.Sin(ang) * d, 11 * (1 - k) + 3, 4 * (1 - k) + 1, 4, 0);
            // Eight stars share four colours, so stars of the same lane colour sit opposite each
            // other.
            using var f = Fill(Alpha(t.Lanes[i % 4], a));
            c.DrawPath(st, f);
        }
        if (frame < 2) using (var flash = Radial(Alpha(SKColors.White, 220), Alpha(SKColors.White, 0), cx, cy, 40)) c.DrawCircle(cx, cy, 40, flash);
    }

    /// <summary>
    /// Top and bottom colour of each word's gradient, in the order of Words.
    /// </summary>
    static readonly uint[][] WordColours =
    [
        [0xFFF27A, 0xFF7AD9], // perfect
        [0x8CFF9E, 0x2FB5FF], // good
        [0x9BE7FF, 0x7A6BFF], // cool
        [0xFF9A8A, 0xB02A4A], // bad
    ];

    static void DrawWord(SKCanvas c, NoteTheme t, int w)
    {
        string text = Words[w].ToUpperInvariant();
        using var path = TextPath(text, 220, 96, 88, 400);
        // The tilt turns about the middle of the 440 by 130 frame; Restore ends it, so it can't
        // affect later drawing on this canvas.
        c.Save();
        c.RotateDegrees(-4, 220, 65);
        using (var back = Stroke(t.Ink, 16)) c.DrawPath(path, back);
        using (var grad = Vertical(Hex(WordColours[w][0]), Hex(WordColours[w][1]), 26, 100)) c.DrawPath(path, grad);
        using (var rim = Stroke(SKColors.White, 3)) c.DrawPath(path, rim);
        c.Restore();
    }

    /// <summary>
    /// Indices 0, 1 and 2 give "3", "2" and "1"; index 3 gives "GO!". The wide ink stroke goes
    /// first, so the fill hides its inner half and only an outer border remains.
    /// </summary>
    static void DrawCount(SKCanvas c, NoteTheme t, int n)
    {
        string text = n < 3 ? (3 - n).ToString() : "GO!";
        var col = t.Lanes[n % 4];
        using var path = TextPath(text, 160, 180, n < 3 ? 190 : 150, 300);
        using (var back = Stroke(t.Ink, 18)) c.DrawPath(path, back);
        using (var grad = Vertical(Lighter(col, 0.5f), col, 40, 190)) c.DrawPath(path, grad);
        using (var rim = Stroke(SKColors.White, 4)) c.DrawPath(path, rim);
    }
}
