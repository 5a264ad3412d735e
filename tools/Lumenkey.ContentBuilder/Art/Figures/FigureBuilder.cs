/*
 * Turns a figure style into the drawn and described assets one character needs. Build is the entry
 * point: Poses lists the named body positions, FigurePainter draws each one into a shared sheet,
 * and the portraits and icons come from DrawBust, which reuses the same painter at another scale.
 * BuildAnimator and BuildTemplate draw nothing; they refer to the results by path and "#name", so
 * frame and state names must stay identical in Poses, BuildAnimator and BuildTemplate. The
 * figure's role steers the whole path, because a companion gets idle frames and an Idle state but
 * no singing or missing.
 */
using System.Text.Json.Nodes;
using SkiaSharp;
using Lumenkey.ContentBuilder.Art.Common;
using static Lumenkey.ContentBuilder.Art.Common.Draw;

namespace Lumenkey.ContentBuilder.Art.Figures;

/// <summary>
/// Makes one figure: its pose sheet "chars/&lt;id&gt;/sheet" (pivot at the feet), health-bar icons
/// "chars/&lt;id&gt;/icon" and "icon-lose", its animator "chars/&lt;id&gt;/animator" and its template "chars/&lt;id&gt;".
/// </summary>
public static class FigureBuilder
{
    /// <summary>
    /// The index is the direction number d used in pose, frame and state names, so "sing0" belongs
    /// to left and "sing3" to right. SingPose and MissPose follow the same order.
    /// </summary>
    public static readonly string[] DirectionNames = ["left", "down", "up", "right"];
    /// <summary>
    /// IdlePose indexes three arrays of four entries with the frame number, so raising this without
    /// extending them throws an index error.
    /// </summary>
    public const int IdleFrames = 4;
    /// <summary>
    /// DrawIcon works with fixed radii and DrawBust with fixed scales, so a new size here changes
    /// the canvas but does not enlarge the drawing to match.
    /// </summary>
    public const int IconSize = 150, PortraitSize = 256;
    public const float IdleFps = 4, HoldFps = 4;

    public static string Sheet(string id) => "chars/" + id + "/sheet";
    public static string Animator(string id) => "chars/" + id + "/animator";
    public static string TemplatePath(string id) => "chars/" + id;
    public static string Icon(string id) => "chars/" + id + "/icon";
    public static string IconLose(string id) => "chars/" + id + "/icon-lose";

    static readonly Pose IdleBase = new();

    /// <summary>
    /// Gives frame k, 0 to 3, of the breathing loop. The body rises 0, 3, 6, 3 pixels while the
    /// crouch eases off and returns, so frame 3 leads back into frame 0. The arms swing against
    /// each other: left 14, 16, 18, 20 and right 20, 18, 16, 14 degrees. The eyes close on the last
    /// frame, which makes the blink.
    /// </summary>
    public static Pose IdlePose(int k)
    {
        float[] lift = [0, 3, 6, 3];
        float[] crouch = [0.16f, 0.08f, 0, 0.08f];
        float[] squash = [1.03f, 1.0f, 0.98f, 1.0f];
        return new Pose
        {
            Lift = lift[k], Crouch = crouch[k], Squash = squash[k],
            ArmLeft = 14 + k * 2, ArmRight = 20 - k * 2, HeadTilt = (k - 1.5f) * 1.5f,
            Face = k == 3 ? Face.Closed : Face.Open,
        };
    }

    /// <summary>
    /// The body moves towards the direction sung: left and right lean and shift, down crouches, up
    /// lifts with one arm nearly vertical. Left and right mirror each other. A number outside 0 to
    /// 2 falls through to the right-hand pose.
    /// </summary>
    public static Pose SingPose(int d) => d switch
    {
        0 => new Pose { Lean = -13, Shift = -6, ArmLeft = 100, ArmRight = 34, HeadTilt = -10, Mouth = 0.8f },
        1 => new Pose { Crouch = 0.85f, ArmLeft = 44, ArmRight = 44, HeadDrop = 6, Mouth = 0.7f, Face = Face.Closed, Squash = 1.06f },
        2 => new Pose { Lift = 12, ArmLeft = 22, ArmRight = 172, HeadTilt = -4, Mouth = 1f, Face = Face.Wide, Squash = 0.95f },
        _ => new Pose { Lean = 13, Shift = 6, ArmLeft = 34, ArmRight = 100, HeadTilt = 10, Mouth = 0.8f },
    };

    /// <summary>
    /// The sideways misses lean against the note: a missed left (0) leans 9 degrees to the right.
    /// Mouth is -1 in all four, which DrawHead turns into the wobbly frown.
    /// </summary>
    public static Pose MissPose(int d) => d switch
    {
        0 => new Pose { Lean = 9, Shift = 4, Crouch = 0.3f, ArmLeft = 60, ArmRight = 6, HeadTilt = 8, Mouth = -1, Face = Face.Hurt, Sweat = true },
        1 => new Pose { Crouch = 0.6f, ArmLeft = 4, ArmRight = 4, HeadDrop = 10, HeadTilt = 6, Mouth = -1, Face = Face.Hurt, Sweat = true, Squash = 1.04f },
        2 => new Pose { Lift = 4, ArmLeft = 150, ArmRight = 150, HeadTilt = -6, Mouth = -1, Face = Face.Hurt, Sweat = true },
        _ => new Pose { Lean = -9, Shift = -4, Crouch = 0.3f, ArmLeft = 6, ArmRight = 60, HeadTilt = -8, Mouth = -1, Face = Face.Hurt, Sweat = true },
    };

    /// <summary>
    /// Blends the numeric fields it lists; Face, SoundLines, Sweat and Jitter come whole from b,
    /// since they are flags or are set afterwards. t is not clamped. From idle 0 to sing 0 at 0.72,
    /// Lean becomes 0 + (-13 - 0) * 0.72 = -9.36 and ArmLeft 14 + (100 - 14) * 0.72 = 75.92. A new
    /// numeric field in Pose would jump straight to b until it is added here.
    /// </summary>
    public static Pose Lerp(Pose a, Pose b, float t) => b with
    {
        Lean = a.Lean + (b.Lean - a.Lean) * t,
        Crouch = a.Crouch + (b.Crouch - a.Crouch) * t,
        Lift = a.Lift + (b.Lift - a.Lift) * t,
        Shift = a.Shift + (b.Shift - a.Shift) * t,
        ArmLeft = a.ArmLeft + (b.ArmLeft - a.ArmLeft) * t,
        ArmRight = a.ArmRight + (b.ArmRight - a.ArmRight) * t,
        HeadTilt = a.HeadTilt + (b.HeadTilt - a.HeadTilt) * t,
        HeadDrop = a.HeadDrop + (b.HeadDrop - a.HeadDrop) * t,
        Mouth = a.Mouth + (b.Mouth - a.Mouth) * t,
        Squash = a.Squash + (b.Squash - a.Squash) * t,
    };

    /// <summary>Every named pose of a figure in sheet order (companions only bob).</summary>
    public static List<(string name, Pose pose)> Poses(FigureStyle s)
    {
        // Gives 4 entries for a companion and 4 + 4 * 6 = 28 for the other roles. BuildAnimator
        // spells these names out again, so a rename has to be made in both places.
        var list = new List<(string, Pose)>();
        for (int k = 0; k < IdleFrames; k++) list.Add(("idle" + k, IdlePose(k)));
        if (s.Role == FigureRole.Companion) return list;
        for (int d = 0; d < 4; d++)
        {
            var sing = SingPose(d);
            list.Add(($"sing{d}_0", sing));
            // The second frame relaxes 28 percent of the way back to idle, so the accent comes
            // first and then settles.
            list.Add(($"sing{d}_1", Lerp(IdlePose(0), sing, 0.72f)));
            list.Add(($"hold{d}_0", sing with { Mouth = 1, SoundLines = true, Jitter = 2 }));
            // The two hold frames have Jitter 2 and -2, so the looping hold shakes the hips over 4
            // pixels. Mouth is set after the blend because Lerp would otherwise leave it at a
            // blended value.
            list.Add(($"hold{d}_1", Lerp(IdlePose(0), sing, 0.9f) with { Mouth = 0.85f, SoundLines = true, Jitter = -2 }));
            var miss = MissPose(d);
            list.Add(($"miss{d}_0", miss));
            // The blended mouth is 0 + (-1 - 0) * 0.6 = -0.6, still below zero, so the frown lasts
            // through the second frame.
            list.Add(($"miss{d}_1", Lerp(IdlePose(0), miss, 0.6f)));
        }
        return list;
    }

    public static void Build(string root, FigureStyle s)
    {
        // Collects all frames before the single Write. The pivot height 8 / FrameH is the gap
        // between the painter's ground line and the frame's bottom edge, 300 - 292 = 8 pixels, so
        // it must change together with FigurePainter's Ground or figures will float or sink.
        var sheet = new SheetBuilder();
        foreach (var (name, pose) in Poses(s))
            // Each pose keeps only its drawn pixels; the atlas keeps its place in the whole frame.
            sheet.AddTrimmed(name, FigurePainter.FrameW, FigurePainter.FrameH, c => FigurePainter.DrawFigure(c, s, pose), 0.5f, 8f / FigurePainter.FrameH);
        sheet.Add("portrait", PortraitSize, PortraitSize, c => DrawPortrait(c, s, false));
        sheet.Add("portrait-talk", PortraitSize, PortraitSize, c => DrawPortrait(c, s, true));
        sheet.Write(root, Sheet(s.Id));

        Png.Write(root, Icon(s.Id), IconSize, IconSize, c => DrawIcon(c, s, false));
        Png.Write(root, IconLose(s.Id), IconSize, IconSize, c => DrawIcon(c, s, true));

        Tpl.WriteJson(root, Animator(s.Id), BuildAnimator(s).ToJson());
        Tpl.WriteTemplate(root, TemplatePath(s.Id), BuildTemplate(s));
    }

    public static AnimatorDoc BuildAnimator(FigureStyle s)
    {
        string F(string frame) => Sheet(s.Id) + "#" + frame;
        // "Idle" is declared for each role, and the template's idleClip points at it by that name.
        var a = new AnimatorDoc(s.Id, "Idle");
        a.Trigger("Idle").Float("IdleSpeed", 1);
        a.State("Idle", Enumerable.Range(0, IdleFrames).Select(k => F("idle" + k)), IdleFps, true, null, "IdleSpeed");
        var idleFrom = new List<string> { "Idle" };
        if (s.Role != FigureRole.Companion)
        {
            for (int d = 0; d < 4; d++)
            {
                a.Trigger("Sing" + d).Trigger("SingLongStart" + d).Trigger("SingLongEnd" + d).Trigger("MissNote" + d)
                 .Float("SingLongSpeed" + d, 1);
                // The settled frame is listed twice to stay on screen twice as long as the accent:
                // three frames at 10 per second last 0.3 seconds.
                a.State("Sing" + d, [F($"sing{d}_0"), F($"sing{d}_1"), F($"sing{d}_1")], 10, false, "Idle");
                a.State("SingLong" + d, [F($"hold{d}_0"), F($"hold{d}_1")], HoldFps, true, null, "SingLongSpeed" + d);
                a.State("SingLongEnd" + d, [F($"sing{d}_1"), F($"sing{d}_1")], 8, false, "Idle");
                a.State("MissNote" + d, [F($"miss{d}_0"), F($"miss{d}_1"), F($"miss{d}_1")], 8, false, "Idle");
                a.Transition("Any", "Sing" + d, "Sing" + d);
                // Here the trigger and state names differ: "SingLongStart" enters the state
                // "SingLong", while the other transitions use one name for both.
                a.Transition("Any", "SingLong" + d, "SingLongStart" + d);
                a.Transition("Any", "SingLongEnd" + d, "SingLongEnd" + d);
                a.Transition("Any", "MissNote" + d, "MissNote" + d);
                idleFrom.AddRange(["Sing" + d, "SingLongEnd" + d, "MissNote" + d]);
            }
        }
        // The beat brings every pose back to idle except a held note, which ends with its own trigger.
        foreach (var from in idleFrom) a.Transition(from, "Idle", "Idle");
        return a;
    }

    public static Node BuildTemplate(FigureStyle s)
    {
        string ctrl = Animator(s.Id);
        // The "Foot" and "Focus" references name the child nodes added at the end of this method,
        // so the strings must match those node names.
        var character = new JsonObject
        {
            ["animator"] = Tpl.Ref("", "Animator"),
            ["idleClip"] = Tpl.Asset(ctrl + "#Idle"),
            ["idleSpeedScale"] = 1,
            ["icon"] = Tpl.Asset(Icon(s.Id)),
            ["iconDie"] = Tpl.Asset(IconLose(s.Id)),
            ["offsetShowCam"] = 1.2f,
            ["footTranform"] = Tpl.Ref("Foot", "Transform"),
            ["focusCameraTranform"] = Tpl.Ref("Focus", "Transform"),
            ["isPlayerFacingTemplate"] = s.Role == FigureRole.Player,
            ["characterSelectionScale"] = s.Role == FigureRole.Companion ? 0.9f : 1f,
            ["focusScale"] = 1,
            ["colorChangeWhenMiss"] = "#5528C1FF",
            ["isSwapCharacter"] = false,
            ["tag"] = "",
        };
        // Added for figures that sing, because a companion's animator has no SingLong states to
        // point at. The list order is the direction number.
        if (s.Role != FigureRole.Companion)
            character["singLongClip"] = Tpl.Assets(Enumerable.Range(0, 4).Select(d => ctrl + "#SingLong" + d));
        var root = new Node(s.Id)
            .With("SpriteRenderer", new JsonObject { ["Sprite"] = Tpl.Asset(Sheet(s.Id) + "#idle0"), ["SortingOrder"] = 0, ["Color"] = "#FFFFFFFF" })
            .With("Animator", new JsonObject { ["Controller"] = Tpl.Asset(ctrl) })
            .With("Character", character)
            .With("PlayerProperty", new JsonObject { ["scale"] = 1, ["offsetPosition"] = Tpl.Vec(0, 0, 0) });
        root.Child(new Node("Foot"));
        // One focus height for every figure keeps the stage level when the camera passes between them.
        root.Child(new Node("Focus").At(0, s.Role == FigureRole.Companion ? 1.3f : 1.6f));
        return root;
    }

    // ---------------------------------------------------------------- icons and portrait

    public static void DrawIcon(SKCanvas c, FigureStyle s, bool losing)
    {
        // The ring has radius 68 and a 6 pixel stroke, so it covers 65 to 71 from the centre and
        // fits the 150 pixel square. Clipping at 65 keeps the bust inside the ring's inner edge;
        // it is needed because the shoulders run far below the circle.
        float cx = IconSize / 2f, cy = IconSize / 2f;
        var ring = losing ? Mix(s.Primary, Hex(0x55505A), 0.6f) : s.Primary;
        using (var bg = Radial(Lighter(ring, 0.45f), Darker(ring, 0.2f), cx, cy - 10, 80)) c.DrawCircle(cx, cy, 68, bg);
        using (var o = Stroke(s.Ink, 6)) c.DrawCircle(cx, cy, 68, o);
        c.Save();
        using (var clip = new SKPath()) { clip.AddCircle(cx, cy, 65); c.ClipPath(clip); }
        DrawBust(c, s, cx, cy + 8, 0.95f, losing ? Face.Hurt : Face.Open, losing ? -1 : 0.4f, losing ? 8 : 0);
        if (losing)
        {
            // The crack and the translucent wash are drawn before Restore, so the circular clip
            // cuts them too and the ring keeps its own colour.
            using var crack = Stroke(Alpha(s.Ink, 200), 4);
            using var cp = new SKPath();
            cp.MoveTo(cx + 30, 12); cp.LineTo(cx + 18, 40); cp.LineTo(cx + 32, 52); cp.LineTo(cx + 16, 84);
            c.DrawPath(cp, crack);
            using var grey = Fill(new SKColor(40, 30, 60, 70));
            c.DrawRect(0, 0, IconSize, IconSize, grey);
        }
        c.Restore();
    }

    static void DrawPortrait(SKCanvas c, FigureStyle s, bool talking)
    {
        float cx = PortraitSize / 2f;
        using (var bg = Vertical(Lighter(s.Accent, 0.5f), Lighter(s.Primary, 0.2f), 0, PortraitSize))
        using (var rr = RoundRect(4, 4, PortraitSize - 8, PortraitSize - 8, 26))
        {
            c.DrawPath(rr, bg);
            using var o = Stroke(s.Ink, 6);
            c.DrawPath(rr, o);
            c.Save();
            c.ClipPath(rr);
            // The talking mouth of 0.75 is above DrawHead's 0.05 limit and is drawn open, while 0
            // gives the closed smile line. The shoulders reach about 143 + 110 * 1.7 = 330, beyond
            // the 256 pixel canvas, so the clip gives them their lower edge.
            DrawBust(c, s, cx, PortraitSize * 0.56f, 1.7f, talking ? Face.Open : Face.Open, talking ? 0.75f : 0, 0);
            c.Restore();
        }
    }

    /// <summary>Head and shoulders centred at (cx, cy) at the given scale.</summary>
    static void DrawBust(SKCanvas c, FigureStyle s, float cx, float cy, float scale, Face face, float mouth, float drop)
    {
        float f = s.FacesLeft ? -1 : 1;
        c.Save();
        // The drop is applied before the scale, so it counts in canvas pixels. Everything after
        // this is drawn around (0, 0).
        c.Translate(cx, cy + drop);
        c.Scale(scale);
        if (s.Role == FigureRole.Companion)
        {
            // The creatures are drawn whole, a little smaller, so their round bodies fit.
            c.Scale(0.62f);
            // Frame point (140, 175) lands on the bust centre. The companion drawings tell apart
            // just closed and not closed eyes, so Hurt is passed as Closed to show a difference,
            // and a frown is raised to 0.
            c.Translate(-FigurePainter.FrameW / 2f, -175);
            FigurePainter.DrawFigure(c, s, IdlePose(0) with { Face = face == Face.Hurt ? Face.Closed : face, Mouth = Math.Max(0, mouth) });
            c.Restore();
            return;
        }
        using (var sh = RoundRect(-52, 30, 104, 80, 30)) Ink(c, sh, s.Primary, s.Ink, 4.5f);
        if (s.Has("scarf")) using (var sc = RoundRect(-36, 26, 72, 16, 8)) Ink(c, sc, s.Accent, s.Ink, 3.5f);
        if (s.Has("ponytail") || s.Has("flowing") || s.Has("straight"))
        {
            // Hair behind the head, as on the full figure.
            using var p = new SKPath();
            p.AddRoundRect(new SKRect(-42, -32, 42, 46), 16, 16);
            Ink(c, p, Darker(s.Hair, 0.15f), s.Ink, 4.5f);
        }
        // The radius is capped at 42 so that a large HeadScale does not outgrow the icon. The head
        // comes after the shoulders and back hair so that it covers them.
        FigurePainter.DrawHead(c, s, 0, -6, 40 * Math.Min(s.HeadScale, 1.05f), face, mouth, f, 4.5f);
        c.Restore();
    }
}
