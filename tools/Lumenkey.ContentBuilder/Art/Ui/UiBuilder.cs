/*
 * Paints the interface art with SkiaSharp and stores it under a content root as sprite sheets,
 * whole PNG images and JSON node templates. Jobs is the way in: it returns actions that draw
 * nothing until a caller runs them. The sheet jobs hand a SheetBuilder a name, a size and a
 * drawing callback for each frame, then write the sheet, while the templates point back at those
 * frames through strings such as "ui/sheet#dialog-box". Frame names are therefore a contract
 * shared with OverlayTemplates and StoryDialogue, and renaming one means changing its users too.
 * The drawing methods paint back to front in the pixel coordinates of their own frame, so most of
 * their numbers hold for one frame size.
 */
using System.Text.Json.Nodes;
using SkiaSharp;
using Lumenkey.ContentBuilder.Art.Common;
using static Lumenkey.ContentBuilder.Art.Common.Draw;

namespace Lumenkey.ContentBuilder.Art.Ui;

/// <summary>
/// Interface art: "ui/sheet" (buttons, panels and tabs with nine-slice borders, the song cell's pieces, the
/// health bar, panel titles, boost icons, tutorial marks), "ui/weapons", "ui/letters" (the word game's
/// letters, Vietnamese ones included), "ui/loading" and "ui/loading-sky" (the loading overlays' picture
/// and the sky behind it), the tutorial templates
/// "tutorial-hand", "tutorial-warning" and "tutorial-opponent-note", and the overlays and the toast
/// (<see cref="OverlayTemplates"/>).
/// </summary>
public static class UiBuilder
{
    /// <summary>
    /// Each path is used twice: as the place a job writes to and as the front half of a sprite
    /// reference. A changed value therefore moves the written art and the references built from it
    /// together, but not a path that other code spells out by hand.
    /// </summary>
    public const string Sheet = "ui/sheet", Weapons = "ui/weapons", Letters = "ui/letters", Loading = "ui/loading", LoadingSky = "ui/loading-sky";
    /// <summary>The loading picture's size in pixels (the overlays' design size), and its centred title's width with its outline.</summary>
    public const int LoadingW = 720, LoadingH = 1280, LoadingTitleW = 600, LoadingTitleOutline = 18, LoadingTitleInk = LoadingTitleW + LoadingTitleOutline;
    /// <summary>The dialogue voice blips (built sounds).</summary>
    public const string HeroVoice = "Audio/voiceHero", OpponentVoice = "Audio/voiceOpponent";
    /// <summary>
    /// The outline colour shares its name with the Ink(...) drawing helper imported from Draw. This
    /// compiles because C# ignores a field that can't be invoked when it resolves a call; a method
    /// or a delegate field named Ink in this class would hide the helper.
    /// </summary>
    static readonly SKColor Ink = Hex(0x1E1630);

    /// <summary>
    /// Each name yields two frames, so "green" becomes "button-green" and "button-green-pressed".
    /// The colour is the base from which Button derives its lighter top and darker base.
    /// </summary>
    public static readonly (string name, uint colour)[] ButtonColours =
        [("green", 0x3DDC84), ("blue", 0x3C9BFF), ("pink", 0xFF5C8A), ("orange", 0xFF9A3C), ("purple", 0x8A5CFF), ("grey", 0x9A98AA)];
    /// <summary>
    /// A name here does two things: it forms the frame name ("icon-pause") and it picks the glyph
    /// in RoundIcon. That switch has no default for glyphs, so a name added here without a case
    /// there gives a plain purple disc.
    /// </summary>
    public static readonly string[] RoundIcons = ["pause", "play", "home", "replay", "settings", "back", "close", "search", "ads", "coin", "next", "music", "sound"];
    /// <summary>
    /// The name forms the frame ("title-pause") and the title is painted into the picture, so
    /// changing the wording means building the sheet again.
    /// </summary>
    public static readonly (string name, string title, uint colour)[] Titles =
        [("pause", "TẠM DỪNG", 0x3C9BFF), ("revival", "HỒI SINH?", 0x3DDC84), ("gameover", "THUA RỒI!", 0xFF5C8A),
         ("result", "KẾT QUẢ", 0xFFB830), ("settings", "CÀI ĐẶT", 0x8A5CFF), ("week", "TUẦN", 0xFF9A3C)];
    /// <summary>
    /// BoostIcon names the first two in its cases and draws the third through its default branch,
    /// so a fourth entry would come out as a second lightning bolt until it gets a case.
    /// </summary>
    public static readonly string[] Boosts = ["Health", "SpeedDown", "SpeedUp"];
    /// <summary>The weapons' identifiers: the selection panel shows them with spaces for dashes, so they are Vietnamese words.</summary>
    public static readonly string[] WeaponIds = ["đũa-sao", "que-phát-sáng", "quạt-giấy", "kèn-bong-bóng", "dùi-trống", "gậy-sao-chổi"];
    /// <summary>The frame of a weapon as the figure holds it: no disc behind it, its pivot at the grip.</summary>
    public static string HeldFrame(string id) => id + "-held";
    /// <summary>The word game's letters: A to Z, the Vietnamese letters, and the question mark ("1QUESTION").</summary>
    public static readonly string[] LetterSet =
        "A B C D E F G H I J K L M N O P Q R S T U V W X Y Z Ă Â Đ Ê Ô Ơ Ư".Split(' ');

    /// <summary>
    /// Joins the main sheet's path and a frame name, so S("spinner") gives "ui/sheet#spinner". It
    /// doesn't check that the frame exists, and frames of the weapon or letter sheets need their
    /// own path in front.
    /// </summary>
    public static string S(string frame) => Sheet + "#" + frame;

    /// <summary>
    /// The words of a speech box (660 x 300): inset 50 from the sides and clear of the frame top and
    /// bottom, shrinking a long line to fit rather than running over the frame.
    /// </summary>
    public static Node SpeechText() => new Node("Text").Rect(560, 196, 0, -14)
        .With("Text", new JsonObject
        {
            ["Content"] = "", ["FontSize"] = 34, ["Color"] = "#2A2050FF", ["Wrap"] = true, ["RichText"] = true,
            ["BestFit"] = true, ["MinSize"] = 20, ["MaxSize"] = 34,
        });

    /// <summary>
    /// Building the list does no work; each entry captures root and writes its own output when
    /// invoked. New art has to be added here, or to a builder called from here, to be written at
    /// all.
    /// </summary>
    public static List<Action> Jobs(string root) =>
    [
        () => BuildSheet(root),
        () => BuildWeapons(root),
        () => BuildLetters(root),
        () => Png.Write(root, Loading, LoadingW, LoadingH, DrawLoading),
        () => Png.Write(root, LoadingSky, 8, LoadingH, c => DrawLoadingSky(c, 8)),
        () => BuildTemplates(root),
        () => OverlayTemplates.Build(root),
        // Whole images the scenes pick up by path when they exist.
        () => Png.Write(root, "ui/button", 240, 96, c => Button(c, 240, 96, Hex(0x8A5CFF), false)),
        () => Png.Write(root, "ui/healthbar-back", 600, 56, c => Bar(c, 600, 56, 0.55f)),
        () => Png.Write(root, "ui/healthbar-fill", 600, 56, c => Bar(c, 600, 56, 1f)),
        () => Png.Write(root, "ui/home-background", 720, 1280, DrawHome),
        () => Png.Write(root, "ui/home-sky", 8, 1280, c => DrawSky(c, 8, 1280)),
    ];

    /// <summary>A light bar the scene tints: the back dimmer than the fill.</summary>
    static void Bar(SKCanvas c, int w, int h, float light)
    {
        // Both bars share this shape and differ in light alone (0.55 for the back, 1 for the
        // fill), so the fill lies exactly over the back when the two images are placed at the same
        // spot.
        var col = Mix(Hex(0x404050), SKColors.White, light);
        // The radius is half the body's height, 25 for a bar 56 high, which makes the ends full
        // half circles. The inset of 3 leaves room for the outline: a stroke of 5 is centred on
        // the path and reaches 2.5 outward, just short of the image's edge.
        using var b = RoundRect(3, 3, w - 6, h - 6, (h - 6) / 2f);
        using (var g = Vertical(Lighter(col, 0.2f), Darker(col, 0.15f), 3, h - 3)) c.DrawPath(b, g);
        using (var gl = Fill(new SKColor(255, 255, 255, 110))) c.DrawRoundRect(new SKRect(18, 9, w - 18, 19), 5, 5, gl);
        using var o = Stroke(Ink, 5);
        c.DrawPath(b, o);
    }

    /// <summary>
    /// The menus' backdrop: sky, stars, spotlights and the round stage only. The figures and the
    /// floating tiles are objects of their own on the menus, so nothing is painted in; the stage
    /// stays clear of the picture's sides so a wide window can extend the sky beside it.
    /// </summary>
    static void DrawHome(SKCanvas c)
    {
        DrawSky(c, 720, 1280);
        // Each star takes four values in turn: opacity, x, y and radius. One more Range call
        // inside the loop would shift the values of the stars after it and so change the picture.
        var r = new Rng("home");
        for (int i = 0; i < 90; i++)
        {
            using var p = Fill(new SKColor(255, 255, 255, (byte)r.Range(50, 200)));
            // Stars stop at y 800, which keeps them above the stage, whose rim begins at y 1000.
            c.DrawCircle(r.Range(0, 720), r.Range(0, 800), r.Range(1.2f, 3.2f), p);
        }
        // Spotlights over a round stage.
        for (int k = -1; k <= 1; k += 2)
        {
            // The step of 2 makes k -1 and then 1, giving two mirrored beams. For k = 1 the light
            // starts at (660, 0) and fades from opacity 90 to nothing at y 1000, so the beam's
            // straight lower edge can't be seen against the stage.
            using var beam = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(360 + k * 300, 0), new SKPoint(360, 1000), [new SKColor(255, 240, 200, 90), new SKColor(255, 240, 200, 0)], SKShaderTileMode.Clamp) };
            // Each beam leans across the middle: for k = 1 its tip is at x 660 and its foot runs
            // from 400 to 160, while the other goes from x 60 to a foot between 320 and 560, so
            // the two cross.
            using var bp = new SKPath(); bp.MoveTo(360 + k * 300, 0); bp.LineTo(360 + k * 40, 1000); bp.LineTo(360 - k * 200, 1000); bp.Close();
            c.DrawPath(bp, beam);
        }
        // The stage is a dark oval with a smaller one 18 higher on top, and the strip left showing
        // reads as its thickness. The lower oval spans x 20 to 700, which keeps it inside the 720
        // wide picture with its outline.
        InkOval(c, 360, 1090, 340, 100, Hex(0x3A2466), Ink, 6);
        InkOval(c, 360, 1072, 322, 86, Hex(0x5A3A8E), Ink, 5);
        // The gold line shares the upper oval's centre (360, 1072) but has radii of 300 and 72
        // against 322 and 86, so it runs inside the edge. Move the rectangle together with that
        // oval.
        using (var rim = Stroke(Hex(0xFFD166), 6)) c.DrawOval(new SKRect(60, 1000, 660, 1144), rim);
    }

    /// <summary>The backdrop's sky alone (a vertical gradient): stretched sideways it looks the same.</summary>
    static void DrawSky(SKCanvas c, int w, int h)
    {
        using var g = Vertical(Hex(0x2A1B5C), Hex(0xC8567A), 0, h);
        c.DrawRect(0, 0, w, h, g);
    }

    // ---------------------------------------------------------------- main sheet

    static void BuildSheet(string root)
    {
        // Frames have to be added before Write at the end. The number after a sliced frame's size
        // is its nine-slice border, which should enclose the rounded corner or the corner
        // stretches with the middle: a button's corner ends at 4 + 30 = 34, inside its border of
        // 40.
        var sh = new SheetBuilder();
        foreach (var (name, col) in ButtonColours)
        {
            var c0 = Hex(col);
            sh.AddSliced("button-" + name, 200, 96, 40, c => Button(c, 200, 96, c0, false));
            sh.AddSliced("button-" + name + "-pressed", 200, 96, 40, c => Button(c, 200, 96, c0, true));
        }
        foreach (var icon in RoundIcons) { var i = icon; sh.Add("icon-" + i, 112, 112, c => RoundIcon(c, i)); }
        // The panels share one shape, whose outer corner ends at 6 + 48 = 54, inside the border of
        // 72. A larger radius in Panel has to stay inside that border and inside the smaller one
        // of 60 that "dialog-box" uses.
        sh.AddSliced("panel", 256, 256, 72, c => Panel(c, 256, 256, Hex(0xFFF7E8), Hex(0xFFB830)));
        sh.AddSliced("panel-dark", 256, 256, 72, c => Panel(c, 256, 256, Hex(0x2E2850), Hex(0x8A5CFF)));
        sh.AddSliced("panel-pause", 256, 256, 72, c => Panel(c, 256, 256, Hex(0xE8F3FF), Hex(0x3C9BFF)));
        sh.AddSliced("panel-revival", 256, 256, 72, c => Panel(c, 256, 256, Hex(0xE8FFF0), Hex(0x3DDC84)));
        sh.AddSliced("panel-gameover", 256, 256, 72, c => Panel(c, 256, 256, Hex(0x3A1E34), Hex(0xFF5C8A)));
        sh.AddSliced("panel-result", 256, 256, 72, c => Panel(c, 256, 256, Hex(0xFFF7E8), Hex(0xFFB830), stars: true));
        foreach (var (name, title, col) in Titles) { var (n, t, cc) = (name, title, col); sh.Add("title-" + n, 460, 120, c => Ribbon(c, t, Hex(cc))); }
        // The week's ribbon without words: the week picker writes "TUẦN" and the week's number on it.
        sh.Add("ribbon-week", 460, 120, c => Ribbon(c, "", Hex(0xFF9A3C)));
        sh.AddSliced("tab-on", 180, 84, 32, c => Tab(c, true));
        sh.AddSliced("tab-off", 180, 84, 32, c => Tab(c, false));
        sh.AddSliced("cell", 320, 150, 60, c => Cell(c, false));
        sh.AddSliced("cell-selected", 320, 150, 60, c => Cell(c, true));
        sh.Add("star-on", 64, 64, c => StarIcon(c, true));
        sh.Add("star-off", 64, 64, c => StarIcon(c, false));
        sh.Add("heart-on", 64, 64, c => HeartIcon(c, true));
        sh.Add("heart-off", 64, 64, c => HeartIcon(c, false));
        sh.Add("lock", 72, 84, DrawLock);
        sh.Add("badge-new", 96, 48, c => Badge(c, "MỚI", Hex(0xFF5C8A)));
        sh.Add("badge-ads", 96, 48, c => Badge(c, "ADS", Hex(0x3C9BFF)));
        sh.Add("disc", 128, 128, c => Disc(c, Hex(0x8A5CFF)));
        sh.Add("disc-gold", 128, 128, c => Disc(c, Hex(0xFFB830)));
        sh.AddSliced("health-frame", 300, 56, 26, HealthFrame);
        sh.AddSliced("health-fill-player", 64, 36, 14, c => HealthFill(c, Hex(0x3DDC84)));
        sh.AddSliced("health-fill-opponent", 64, 36, 14, c => HealthFill(c, Hex(0xFF5C8A)));
        foreach (var b in Boosts) { var bb = b; sh.Add("boost-" + bb, 128, 128, c => BoostIcon(c, bb)); }
        // The last two numbers are the pivot, as shares of the width from the left and of the
        // height from the foot. DrawHand puts the fingertip at x 56 of 160, which is 0.35, and 4
        // pixels from the top, so placing the sprite puts the fingertip on the target.
        sh.Add("tutorial-hand", 160, 200, DrawHand, 0.35f, 1f);
        sh.Add("tutorial-warning", 150, 140, DrawWarning);
        // StoryDialogue and the opponent note both stretch this frame to 660 x 300 as a sliced
        // image, so a change here shows in both speech boxes.
        sh.AddSliced("dialog-box", 256, 160, 60, c => Panel(c, 256, 160, Hex(0xFFFFFF), Hex(0x8A5CFF)));
        sh.Add("spinner", 128, 128, DrawSpinner);
        // The size, border and drawing live with the toast in OverlayTemplates, but the frame
        // belongs to this sheet because the templates there ask for it through S. The loading pill
        // uses the same frame.
        sh.AddSliced(OverlayTemplates.ToastSprite, OverlayTemplates.ToastW, OverlayTemplates.ToastH, OverlayTemplates.ToastBorder, OverlayTemplates.DrawToast);
        sh.Write(root, Sheet);
    }

    /// <summary>
    /// Draws a raised key: a dark base, then the face over it, then a strip of gloss. The vertical
    /// measures follow w and h while the corner radius stays 30, so one method serves the 200 wide
    /// frames and the 240 wide "ui/button".
    /// </summary>
    static void Button(SKCanvas c, int w, int h, SKColor col, bool pressed)
    {
        // Pressing moves the face and the gloss down by 6 while the base stays put. At a height of
        // 96 the base ends at 92 and the face at 80, or 86 when pressed, so the visible lip
        // shrinks from 12 to 6 and the frame keeps its size.
        float dy = pressed ? 6 : 0;
        using (var sh = RoundRect(4, 12, w - 8, h - 16, 30)) Ink(c, sh, Darker(col, 0.45f), Ink, 4);
        using var face = RoundRect(4, 4 + dy, w - 8, h - 20, 30);
        using (var g = Vertical(Lighter(col, 0.3f), col, 4, h - 16)) c.DrawPath(face, g);
        using (var o = Stroke(Ink, 5)) c.DrawPath(face, o);
        using var gloss = Fill(new SKColor(255, 255, 255, 90));
        c.DrawRoundRect(new SKRect(20, 12 + dy, w - 20, 30 + dy), 9, 9, gloss);
    }

    static void RoundIcon(SKCanvas c, string icon)
    {
        float cx = 56, cy = 56;
        // Names without a colour of their own (replay, settings, search, music and sound) take the
        // purple of the last arm.
        var col = icon switch { "pause" or "play" or "next" => Hex(0x3DDC84), "home" or "back" => Hex(0x3C9BFF), "close" => Hex(0xFF5C8A), "ads" => Hex(0xFF9A3C), "coin" => Hex(0xFFB830), _ => Hex(0x8A5CFF) };
        // The dark disc sits 4 lower than the face and is 2 wider, which gives the button its
        // depth. It uses the whole frame: 56 + 4 + 50 = 110, plus half of the outline, makes 112,
        // so a bigger disc would be cut at the foot.
        InkOval(c, cx, cy + 4, 50, 50, Darker(col, 0.45f), Ink, 4);
        using (var g = Radial(Lighter(col, 0.4f), col, cx - 12, cy - 16, 60)) c.DrawCircle(cx, cy, 48, g);
        using (var o = Stroke(Ink, 5)) c.DrawCircle(cx, cy, 48, o);
        var white = SKColors.White;
        using var f = Fill(white);
        using var st = Stroke(white, 10);
        switch (icon)
        {
            case "pause": c.DrawRoundRect(new SKRect(cx - 18, cy - 22, cx - 6, cy + 22), 4, 4, f); c.DrawRoundRect(new SKRect(cx + 6, cy - 22, cx + 18, cy + 22), 4, 4, f); break;
            case "play": { using var p = Polygon(cx + 4, cy, 24, 3, 0); c.DrawPath(p, f); break; }
            case "next": { using var p = Polygon(cx - 4, cy, 20, 3, 0); c.DrawPath(p, f); c.DrawRect(cx + 12, cy - 18, 8, 36, f); break; }
            case "home":
            {
                using var p = new SKPath(); p.MoveTo(cx - 26, cy); p.LineTo(cx, cy - 24); p.LineTo(cx + 26, cy); p.LineTo(cx + 18, cy); p.LineTo(cx + 18, cy + 22); p.LineTo(cx - 18, cy + 22); p.LineTo(cx - 18, cy); p.Close();
                c.DrawPath(p, f); break;
            }
            case "replay":
                // Skia measures angles clockwise from the right, so this arc starts at the upper
                // right, goes round 300 degrees and leaves a gap of 60 at the top. The triangle
                // that follows sits at the arc's starting end as its arrowhead.
                c.DrawArc(new SKRect(cx - 20, cy - 20, cx + 20, cy + 20), -60, 300, false, st);
                { using var p = Polygon(cx + 14, cy - 20, 11, 3, -30); c.DrawPath(p, f); }
                break;
            case "settings":
            {
                using var g = new SKPath();
                // Sixteen points 22.5 degrees apart alternate between radius 26 and 19, which
                // makes eight teeth. The count must stay even, or two outer points would meet
                // where the path closes.
                for (int k = 0; k < 16; k++) { float a = k * MathF.PI / 8, r = k % 2 == 0 ? 26 : 19; var pt = new SKPoint(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r); if (k == 0) g.MoveTo(pt); else g.LineTo(pt); }
                g.Close(); c.DrawPath(g, f);
                // The hub is painted in the button's own colour over the white gear, so it looks
                // like a hole without the path having one.
                InkOval(c, cx, cy, 8, 8, col, col, 0); break;
            }
            case "back": { using var p = Arrow(cx, cy, 24, 180); c.DrawPath(p, f); break; }
            case "close": c.DrawLine(cx - 16, cy - 16, cx + 16, cy + 16, st); c.DrawLine(cx + 16, cy - 16, cx - 16, cy + 16, st); break;
            case "search": c.DrawCircle(cx - 5, cy - 5, 14, st); c.DrawLine(cx + 6, cy + 6, cx + 20, cy + 20, st); break;
            case "ads": c.DrawRoundRect(new SKRect(cx - 26, cy - 16, cx + 10, cy + 16), 6, 6, f); { using var p = Polygon(cx + 18, cy, 12, 3, 180); c.DrawPath(p, f); } break;
            case "coin": InkOval(c, cx, cy, 24, 24, Hex(0xFFE08A), Ink, 4); Text(c, "$", cx, cy + 11, 30, Darker(col, 0.4f)); break;
            case "music": c.DrawCircle(cx - 12, cy + 14, 9, f); c.DrawCircle(cx + 14, cy + 8, 9, f); using (var s2 = Stroke(white, 6)) { c.DrawLine(cx - 5, cy + 14, cx - 5, cy - 18, s2); c.DrawLine(cx + 21, cy + 8, cx + 21, cy - 24, s2); c.DrawLine(cx - 5, cy - 18, cx + 21, cy - 24, s2); } break;
            case "sound": { using var p = new SKPath(); p.MoveTo(cx - 24, cy - 8); p.LineTo(cx - 12, cy - 8); p.LineTo(cx + 2, cy - 22); p.LineTo(cx + 2, cy + 22); p.LineTo(cx - 12, cy + 8); p.LineTo(cx - 24, cy + 8); p.Close(); c.DrawPath(p, f); using var s2 = Stroke(white, 5); c.DrawArc(new SKRect(cx - 6, cy - 16, cx + 22, cy + 16), -50, 100, false, s2); } break;
        }
    }

    /// <summary>
    /// Layers go from back to front: a shadow, the rim as a full plate, then the inner field over
    /// it, which leaves the rim visible as a band. At a height of 256 the body ends at 244 and the
    /// shadow at 252, so the lower margin is deeper than the upper one.
    /// </summary>
    static void Panel(SKCanvas c, int w, int h, SKColor fill, SKColor rim, bool stars = false)
    {
        using (var sh = RoundRect(6, 12, w - 12, h - 16, 48)) Ink(c, sh, Darker(rim, 0.4f), Ink, 5);
        using var body = RoundRect(6, 6, w - 12, h - 18, 48);
        Ink(c, body, rim, Ink, 6);
        using var inner = RoundRect(20, 20, w - 40, h - 46, 34);
        using (var g = Vertical(Lighter(fill, 0.2f), fill, 20, h - 26)) c.DrawPath(inner, g);
        using (var o = Stroke(Darker(rim, 0.2f), 4)) c.DrawPath(inner, o);
        // The stars sit in the corners, where the nine-slice border of 72 keeps them from
        // stretching: the first one spans 23 to 49 on both axes before its outline.
        if (stars)
            foreach (var (x, y) in new[] { (36f, 36f), (w - 36f, 36f), (36f, h - 44f), (w - 36f, h - 44f) })
            { using var s = Star(x, y, 13, 5.5f); Ink(c, s, Hex(0xFFE08A), Ink, 2.5f); }
    }

    static void Ribbon(SKCanvas c, string text, SKColor col)
    {
        // Both tails are closed contours in one path, each with a notch cut into its outer end.
        // They're painted first because their inner ends, up to x 70 and from x 390, run under the
        // band, which covers x 44 to 416.
        using var tails = new SKPath();
        tails.MoveTo(10, 40); tails.LineTo(70, 40); tails.LineTo(70, 100); tails.LineTo(10, 100); tails.LineTo(32, 70); tails.Close();
        tails.MoveTo(450, 40); tails.LineTo(390, 40); tails.LineTo(390, 100); tails.LineTo(450, 100); tails.LineTo(428, 70); tails.Close();
        Ink(c, tails, Darker(col, 0.3f), Ink, 5);
        using var band = RoundRect(44, 14, 372, 84, 20);
        using (var g = Vertical(Lighter(col, 0.3f), col, 14, 98)) c.DrawPath(band, g);
        using (var o = Stroke(Ink, 6)) c.DrawPath(band, o);
        // The guard lets "ribbon-week" pass an empty string and get the bare ribbon without any
        // text being laid out.
        if (text.Length > 0) Text(c, text, 230, 74, 46, SKColors.White, Ink, 9, 340);
    }

    static void Tab(SKCanvas c, bool on)
    {
        var col = on ? Hex(0xFFB830) : Hex(0x5A5478);
        using var p = new SKPath();
        // Just the top corners are rounded; the foot is square so that the tab can stand on an
        // edge. The curves end 28 from the sides, inside the slice border of 32.
        p.MoveTo(4, 82); p.LineTo(4, 30); p.QuadTo(4, 6, 28, 6); p.LineTo(152, 6); p.QuadTo(176, 6, 176, 30); p.LineTo(176, 82); p.Close();
        using (var g = Vertical(Lighter(col, 0.3f), col, 6, 82)) c.DrawPath(p, g);
        using var o = Stroke(Ink, 5);
        c.DrawPath(p, o);
    }

    /// <summary>
    /// Both states have the same geometry and differ in rim colour alone, so swapping the sprite
    /// when a song is selected moves nothing.
    /// </summary>
    static void Cell(SKCanvas c, bool selected)
    {
        var rim = selected ? Hex(0xFFB830) : Hex(0x8A5CFF);
        using var body = RoundRect(4, 4, 312, 138, 44);
        using (var g = Vertical(Hex(0x3A3266), Hex(0x2A2450), 4, 142)) c.DrawPath(body, g);
        using (var o = Stroke(rim, 7)) c.DrawPath(body, o);
        using var shine = Fill(new SKColor(255, 255, 255, 28));
        c.DrawRoundRect(new SKRect(24, 14, 296, 46), 16, 16, shine);
    }

    /// <summary>
    /// The lit and unlit stars share one outline, so they can replace each other in place; the lit
    /// one adds a small glint. HeartIcon follows the same pattern.
    /// </summary>
    static void StarIcon(SKCanvas c, bool on)
    {
        using var s = Star(32, 34, 28, 12);
        Ink(c, s, on ? Hex(0xFFD23F) : Hex(0x5A5478), Ink, 4);
        if (on) { using var g = Fill(new SKColor(255, 255, 255, 120)); c.DrawCircle(26, 26, 5, g); }
    }

    static void HeartIcon(SKCanvas c, bool on)
    {
        using var h = Heart(32, 30, 24);
        Ink(c, h, on ? Hex(0xFF4F7A) : Hex(0x5A5478), Ink, 4);
        if (on) { using var g = Fill(new SKColor(255, 255, 255, 130)); c.DrawCircle(22, 22, 5, g); }
    }

    static void DrawLock(SKCanvas c)
    {
        // The shackle is the same half circle stroked twice, 16 wide in the outline colour and
        // then 8 wide in grey, which leaves an outline of 4 on each side. Both rectangles have to
        // change together.
        using var shackle = Stroke(Ink, 16);
        c.DrawArc(new SKRect(16, 6, 56, 52), 180, 180, false, shackle);
        using var shackle2 = Stroke(Hex(0xC8CCD8), 8);
        c.DrawArc(new SKRect(16, 6, 56, 52), 180, 180, false, shackle2);
        using var body = RoundRect(6, 34, 60, 46, 12);
        Ink(c, body, Hex(0xFFB830), Ink, 5);
        InkOval(c, 36, 54, 7, 7, Ink, Ink, 0);
        using var slot = Stroke(Ink, 5);
        c.DrawLine(36, 56, 36, 68, slot);
    }

    static void Badge(SKCanvas c, string text, SKColor col)
    {
        using var b = RoundRect(3, 3, 90, 42, 20);
        Ink(c, b, col, Ink, 4);
        Text(c, text, 48, 34, 26, SKColors.White, Ink, 5, 76);
    }

    static void Disc(SKCanvas c, SKColor col)
    {
        InkOval(c, 64, 64, 60, 60, Hex(0x1C1A28), Ink, 4);
        // Five grooves at radii 28, 34, 40, 46 and 52 fill the space between the coloured label
        // (radius 24) and the disc's edge (60). The label is painted later and is the one part
        // that depends on col.
        using (var groove = Stroke(new SKColor(255, 255, 255, 30), 2)) for (int r = 28; r < 58; r += 6) c.DrawCircle(64, 64, r, groove);
        using (var shine = Stroke(new SKColor(255, 255, 255, 60), 6)) c.DrawArc(new SKRect(14, 14, 114, 114), 200, 50, false, shine);
        InkOval(c, 64, 64, 24, 24, col, Ink, 3);
        InkOval(c, 64, 64, 5, 5, Ink, Ink, 0);
    }

    static void HealthFrame(SKCanvas c)
    {
        using var b = RoundRect(3, 3, 294, 50, 24);
        Ink(c, b, Hex(0x1C1A28), Ink, 6);
        using var inner = Stroke(new SKColor(255, 255, 255, 60), 3);
        c.DrawRoundRect(new SKRect(10, 10, 290, 46), 18, 18, inner);
    }

    static void HealthFill(SKCanvas c, SKColor col)
    {
        using var b = RoundRect(2, 2, 60, 32, 14);
        using (var g = Vertical(Lighter(col, 0.35f), Darker(col, 0.15f), 2, 34)) c.DrawPath(b, g);
        using var gl = Fill(new SKColor(255, 255, 255, 90));
        c.DrawRoundRect(new SKRect(8, 6, 56, 14), 4, 4, gl);
    }

    static void BoostIcon(SKCanvas c, string boost)
    {
        // The last arm covers "SpeedUp" and any name not listed, matching the default branch of
        // the glyph switch below.
        var col = boost switch { "Health" => Hex(0xFF4F7A), "SpeedDown" => Hex(0x3C9BFF), _ => Hex(0xFF9A3C) };
        using (var hx = Polygon(64, 66, 58, 6, 30)) Ink(c, hx, Darker(col, 0.45f), Ink, 4);
        using var face = Polygon(64, 62, 56, 6, 30);
        using (var g = Radial(Lighter(col, 0.45f), col, 50, 40, 80)) c.DrawPath(face, g);
        using (var o = Stroke(Ink, 5)) c.DrawPath(face, o);
        switch (boost)
        {
            // The plus is stroked in the badge's own colour over the white heart, so it appears
            // cut out of it.
            case "Health": { using var h = Heart(64, 60, 26); Ink(c, h, SKColors.White, Ink, 4); using var plus = Stroke(col, 6); c.DrawLine(64, 50, 64, 70, plus); c.DrawLine(54, 60, 74, 60, plus); break; }
            case "SpeedDown":
            {
                using var st = Stroke(SKColors.White, 7);
                c.DrawCircle(64, 62, 28, st);
                c.DrawLine(64, 62, 64, 42, st); c.DrawLine(64, 62, 78, 70, st);
                using var a = Arrow(92, 92, 16, 90); Ink(c, a, SKColors.White, Ink, 3); break;
            }
            default:
            {
                using var bolt = new SKPath();
                bolt.MoveTo(72, 24); bolt.LineTo(44, 68); bolt.LineTo(62, 68); bolt.LineTo(54, 102); bolt.LineTo(86, 54); bolt.LineTo(68, 54); bolt.Close();
                Ink(c, bolt, SKColors.White, Ink, 4); break;
            }
        }
    }

    static void DrawHand(SKCanvas c)
    {
        // A pointing hand with its fingertip at the pivot (bottom left).
        var skin = Hex(0xFFD9B8);
        // The points are given with y growing upward, so the fingertip's 196 is near the top of
        // the finished frame. The flip below turns them into canvas coordinates.
        using var p = new SKPath();
        p.MoveTo(56, 196); // fingertip
        p.CubicTo(40, 190, 40, 160, 48, 120);
        p.LineTo(52, 90);
        p.CubicTo(54, 70, 80, 70, 82, 92);
        p.LineTo(84, 100);
        p.CubicTo(96, 88, 114, 96, 112, 110);
        p.CubicTo(126, 100, 144, 110, 140, 126);
        p.CubicTo(156, 122, 160, 140, 152, 156);
        p.CubicTo(146, 176, 120, 190, 96, 190);
        p.CubicTo(80, 190, 70, 192, 56, 196);
        p.Close();
        c.Save();
        // Mirrors the drawing about y 100, so a point at y lands at 200 - y and the fingertip goes
        // from 196 to 4. The pivot given in BuildSheet relies on this, and the nail has to be
        // drawn before Restore to stay on the finger.
        c.Scale(1, -1, 0, 100);
        Ink(c, p, skin, Ink, 6);
        using var nail = Fill(Hex(0xFFF0E4));
        c.DrawOval(new SKRect(48, 178, 60, 192), nail);
        c.Restore();
        // Tap ripples just above the fingertip.
        using var ring1 = Stroke(Alpha(Hex(0xFFE08A), 230), 5);
        // This is drawn after Restore, in plain canvas coordinates, around (57, 3), next to the
        // flipped fingertip. The sweep from 20 to 160 degrees passes through the lower side, so
        // the arc stays between about y 9 and 20; the upper half of that oval would mostly fall
        // outside the frame.
        c.DrawArc(new SKRect(34, -14, 80, 20), 20, 140, false, ring1);
    }

    static void DrawWarning(SKCanvas c)
    {
        using var tri = new SKPath();
        tri.MoveTo(75, 8); tri.LineTo(144, 132); tri.LineTo(6, 132); tri.Close();
        // The glow comes first because a stroke straddles its path: of its 14, the inner 7 are
        // covered by the fill, and the outline then covers 3.5 of the outer 7, leaving a thin
        // halo.
        using (var glow = Stroke(Alpha(Hex(0xFF5C3A), 110), 14)) c.DrawPath(tri, glow);
        using (var g = Vertical(Hex(0xFFE14D), Hex(0xFFB020), 8, 132)) c.DrawPath(tri, g);
        using (var o = Stroke(Ink, 7)) c.DrawPath(tri, o);
        Text(c, "!", 75, 120, 90, Ink);
    }

    static void DrawSpinner(SKCanvas c)
    {
        for (int i = 0; i < 10; i++)
        {
            // Ten dots stand 36 degrees apart on a circle of radius 44 around the frame's centre,
            // so the sprite can turn about its middle without wobbling.
            float a = i * MathF.PI / 5;
            // Opacity climbs from 60 on the first dot to 60 + 19 * 9 = 231 on the last, which
            // forms the trail. The cast to byte wraps above 255, which a twelfth dot would reach
            // at 269, so more dots need a smaller step.
            byte al = (byte)(60 + 19 * i);
            InkOval(c, 64 + MathF.Cos(a) * 44, 64 + MathF.Sin(a) * 44, 9, 9, new SKColor(255, 255, 255, al), new SKColor(30, 22, 48, al), 2);
        }
    }

    /// <summary>The loading overlays' sky, top to foot: stretched over the window behind the picture.</summary>
    static void DrawLoadingSky(SKCanvas c, int w)
    {
        using var g = Vertical(Hex(0x1B1A4A), Hex(0x5A2E6A), 0, LoadingH);
        c.DrawRect(0, 0, w, LoadingH, g);
    }

    /// <summary>
    /// The loading picture: stars, the title, the four lanes and "Đang tải..." on a clear ground, drawn
    /// over the sky, so a wide window that shows the sky beside the picture shows no seam, even while
    /// the overlay fades.
    /// </summary>
    static void DrawLoading(SKCanvas c)
    {
        var r = new Rng("loading");
        for (int i = 0; i < 60; i++)
        {
            // No background is filled before the stars, so the image stays transparent around them
            // and shows the separate sky picture. Filling one here would bring back a visible edge
            // in wide windows.
            using var p = Fill(new SKColor(255, 255, 255, (byte)r.Range(60, 200)));
            c.DrawCircle(r.Range(0, 720), r.Range(0, 1280), r.Range(1.5f, 3.5f), p);
        }
        string[] lanes = ["#FF5C8A", "#FFB830", "#2FD98C", "#3C9BFF"];
        for (int i = 0; i < 4; i++)
        {
            var col = SKColor.Parse(lanes[i]);
            using var arrow = Arrow(180 + i * 120, 560, 40, new[] { 180f, 90, -90, 0 }[i]);
            // The four boxes are centred on x 180, 300, 420 and 540, evenly about the picture's
            // middle at 360. Each is 96 wide, with 24 between neighbours, and centred on the
            // arrow's y of 560.
            using var box = RoundRect(180 + i * 120 - 48, 512, 96, 96, 26);
            Ink(c, box, col, Ink, 6);
            Ink(c, arrow, SKColors.White, Ink, 4);
        }
        using var title = TextPath("LUMENKEY", LoadingW / 2f, 440, 110, LoadingTitleW);
        // The stroke is centred on the letters' edge, so 18 adds 9 on each side, which is why
        // LoadingTitleInk is 600 + 18 = 618. OverlayTemplates derives its tall-window limit from
        // that, 720 / 618 - 1, or about 0.165, so change the title through the constants. The fill
        // follows and covers the stroke's inner half.
        using (var o = Stroke(Ink, LoadingTitleOutline)) c.DrawPath(title, o);
        using (var tg = Vertical(Hex(0xFFF27A), Hex(0xFF7AD9), 350, 440)) c.DrawPath(title, tg);
        // OverlayTemplates places its percentage label 170 below the picture's centre, at y 640 +
        // 170 = 810, and its spinner at 830. Moving this line down means moving them too.
        Text(c, "Đang tải...", 360, 720, 40, SKColors.White, Ink, 8);
    }

    // ---------------------------------------------------------------- weapons and letters

    static void BuildWeapons(string root)
    {
        var sh = new SheetBuilder();
        foreach (var id in WeaponIds)
        {
            var w = id;
            // Each weapon gets two frames from one drawing: the plain id with a disc behind it,
            // and the name from HeldFrame without the disc.
            sh.Add(w, 160, 160, c => WeaponIcon(c, w, true));
            // Held, the weapon leans away from the face; its pivot is the grip (the handle's lower end).
            sh.Add(HeldFrame(w), 160, 160, c => WeaponIcon(c, w, false), 0.34f, 0.16f);
        }
        sh.Write(root, Weapons);
    }

    static void WeaponIcon(SKCanvas c, string id, bool disc)
    {
        if (disc) InkOval(c, 80, 80, 72, 72, Hex(0x2E2850), Hex(0x8A5CFF), 6);
        // The disc is painted before this turn and the weapon after it. The held frame's pivot
        // depends on the 25 degrees: the handle's end at (80, 140) turns about (80, 80) to roughly
        // (54.6, 134.4), which is 0.34 of the width and 0.16 of the height from the foot. Changing
        // the angle means working out the pivot in BuildWeapons again.
        c.Save(); c.RotateDegrees(disc ? -35 : 25, 80, 80);
        switch (id)
        {
            case "đũa-sao":
                // The handle is one line stroked twice, 14 wide in the outline colour and then 8
                // wide in wood, which leaves an outline of 3 on each side. The drumsticks below
                // use the same method.
                using (var st = Stroke(Ink, 14)) c.DrawLine(80, 140, 80, 62, st);
                using (var st = Stroke(Hex(0xE8C48A), 8)) c.DrawLine(80, 140, 80, 62, st);
                using (var s = Star(80, 46, 30, 13)) Ink(c, s, Hex(0xFFD23F), Ink, 5);
                break;
            case "que-phát-sáng":
                using (var g = Stroke(Alpha(Hex(0x2CF6FF), 90), 34)) c.DrawLine(80, 34, 80, 126, g);
                using (var b = RoundRect(68, 28, 24, 104, 12)) Ink(c, b, Hex(0x2CF6FF), Ink, 5);
                break;
            case "quạt-giấy":
                for (int i = 0; i < 7; i++)
                {
                    using var p = new SKPath();
                    // Seven blades of 20 degrees open from -150 to -10, where -90 is straight up.
                    // Each blade's a1 equals the next one's a0, so they meet without gaps; a
                    // different step must change in both formulas and in the 20 degrees between a0
                    // and a1.
                    float a0 = (-150 + i * 20) * MathF.PI / 180, a1 = (-130 + i * 20) * MathF.PI / 180;
                    p.MoveTo(80, 120); p.LineTo(80 + MathF.Cos(a0) * 80, 120 + MathF.Sin(a0) * 80); p.LineTo(80 + MathF.Cos(a1) * 80, 120 + MathF.Sin(a1) * 80); p.Close();
                    Ink(c, p, i % 2 == 0 ? Hex(0xFF5C8A) : Hex(0xFFF0F4), Ink, 3);
                }
                break;
            case "kèn-bong-bóng":
                using (var h = new SKPath())
                {
                    h.MoveTo(60, 130); h.LineTo(70, 70); h.QuadTo(60, 40, 40, 30); h.LineTo(120, 30); h.QuadTo(100, 40, 90, 70); h.LineTo(100, 130); h.Close();
                    Ink(c, h, Hex(0xE8B04A), Ink, 5);
                }
                foreach (var (x, y, r) in new[] { (50f, 20f, 9f), (80f, 12f, 7f), (110f, 18f, 10f) }) InkOval(c, x, y, r, r, Alpha(Hex(0x9FE3FF), 200), Ink, 3);
                break;
            case "dùi-trống":
                for (int k = -1; k <= 1; k += 2)
                {
                    using var st = Stroke(Ink, 14); c.DrawLine(80 + k * 14, 140, 80 + k * 4, 40, st);
                    using var st2 = Stroke(Hex(0xE8C48A), 8); c.DrawLine(80 + k * 14, 140, 80 + k * 4, 40, st2);
                    InkOval(c, 80 + k * 4, 36, 10, 10, Hex(0xFFF0E4), Ink, 4);
                }
                break;
            // Draws "gậy-sao-chổi", and would also draw any id added to WeaponIds without a case
            // of its own.
            default:
                using (var tail = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(80, 50), new SKPoint(80, 140), [Alpha(Hex(0xB9A7FF), 230), Alpha(Hex(0xB9A7FF), 0)], SKShaderTileMode.Clamp) })
                using (var p = new SKPath()) { p.MoveTo(62, 50); p.LineTo(98, 50); p.LineTo(80, 140); p.Close(); c.DrawPath(p, tail); }
                // The head is painted after the tail so that it hides the tail's flat upper edge
                // at y 50.
                InkOval(c, 80, 46, 20, 20, Hex(0xFFD45C), Ink, 5);
                break;
        }
        c.Restore();
    }

    static void BuildLetters(string root)
    {
        // A frame's name is the letter followed by 0 or 1, such as "A0" and "A1". With 33 letters
        // and the question mark, that makes 68 frames.
        var sh = new SheetBuilder();
        foreach (var l in LetterSet)
            for (int f = 0; f < 2; f++) { var (ll, ff) = (l, f); sh.Add(ll + ff, 96, 112, c => Letter(c, ll, ff)); }
        // A for loop shares one f between its passes, so the callback captures a copy. Without it,
        // a callback run after the loop would see 2 instead of its own frame number.
        for (int f = 0; f < 2; f++) { int ff = f; sh.Add("1QUESTION" + ff, 96, 112, c => Letter(c, "?", ff)); }
        sh.Write(root, Letters);
    }

    /// <summary>
    /// Frame 1 has a deeper yellow face that sits 3 lower, and the letter moves with it. The base
    /// stays in place, so its visible lip goes from 10 to 7 and the tile looks pushed in.
    /// </summary>
    static void Letter(SKCanvas c, string letter, int frame)
    {
        var col = frame == 0 ? Hex(0xFFF7E8) : Hex(0xFFE08A);
        using (var sh = RoundRect(6, 12, 84, 96, 18)) Ink(c, sh, Hex(0xC89A4A), Ink, 4);
        using (var face = RoundRect(6, 6 + frame * 3, 84, 92, 18)) Ink(c, face, col, Ink, 5);
        Text(c, letter, 48, 80 + frame * 3, 64, Hex(0x3A2A60), null, 0, 70);
    }

    // ---------------------------------------------------------------- tutorial templates

    static JsonObject Renderer(string sprite, int order) => new() { ["Sprite"] = Tpl.Asset(sprite), ["SortingOrder"] = order, ["Color"] = "#FFFFFFFF" };

    static void BuildTemplates(string root)
    {
        // The frame's pivot is the fingertip, so this object's position marks the point the hand
        // touches, and the scale of 0.8 shrinks the hand around that point.
        Tpl.WriteTemplate(root, "tutorial-hand", new Node("tutorial-hand").Scaled(0.8f, 0.8f).With("SpriteRenderer", Renderer(S("tutorial-hand"), 210)));
        Tpl.WriteTemplate(root, "tutorial-warning", new Node("tutorial-warning").Scaled(0.8f, 0.8f).With("SpriteRenderer", Renderer(S("tutorial-warning"), 210)));

        // The opponent-tile hint: a dialog box on its own canvas, with the two speakers beside it.
        var dialog = new Node("tutorial-opponent-note").Anchors(0, 0, 1, 1).Rect(0, 0)
            .With("Canvas", new JsonObject { ["RenderMode"] = "ScreenSpace", ["SortingOrder"] = 300 })
            .With("CanvasScaler", new JsonObject { ["ReferenceResolution"] = Tpl.Vec(720, 1280), ["Match"] = 0.5f })
            .With("Dialog", new JsonObject
            {
                ["opPlayer"] = Tpl.Ref("Box/OpPortrait"),
                ["myPlayer"] = Tpl.Ref("Box/HeroPortrait"),
                ["isUseCustomCharacter"] = false,
                ["dialogText"] = Tpl.Ref("Box/Text", "Text"),
                ["dialogTextId"] = "tutorial-opponent-note",
                ["isRandomText"] = false,
                // The speakers' voice blips: the hero's line plays myPlayerSound, any other speaker's opPlayerSound.
                ["opPlayerSound"] = Tpl.Asset(OpponentVoice),
                ["isOpPlayerSoundLoop"] = true,
                ["myPlayerSound"] = Tpl.Asset(HeroVoice),
                ["autoRun"] = false,
            });
        // The node names "Box", "OpPortrait", "HeroPortrait" and "Text" complete the paths given
        // to Dialog above, so a renamed node must be renamed there as well. The collider repeats
        // the 660 x 300 box at 100 pixels to a unit, so resizing one calls for resizing the other.
        var box = new Node("Box").Anchors(0.5f, 0, 0.5f, 0).Rect(660, 300, 0, 230)
            .With("Image", new JsonObject { ["Sprite"] = Tpl.Asset(S("dialog-box")), ["Type"] = "Sliced", ["Color"] = "#FFFFFFFF" })
            .With("BoxCollider2D", new JsonObject { ["Size"] = Tpl.Vec(6.6f, 3f) });
        // The portraits stand 250 to either side, with the opponent on the left. They show the
        // catalogue's default figures because this note belongs to no particular song, whereas
        // StoryDialogue takes its pair from the song entry.
        box.Child(new Node("OpPortrait").Rect(200, 200, -250, 200)
            .With("Image", new JsonObject { ["Sprite"] = Tpl.Asset(Figures.FigureBuilder.Sheet(Catalogue.CatalogueData.DefaultOpponent) + "#portrait") }));
        box.Child(new Node("HeroPortrait").Rect(200, 200, 250, 200)
            .With("Image", new JsonObject { ["Sprite"] = Tpl.Asset(Figures.FigureBuilder.Sheet(Catalogue.CatalogueData.DefaultHero) + "#portrait") }));
        box.Child(SpeechText());
        // The finished box has to be attached before the template is written, or the saved dialog
        // would lack the nodes its references name.
        dialog.Child(box);
        Tpl.WriteTemplate(root, "tutorial-opponent-note", dialog);
    }
}
