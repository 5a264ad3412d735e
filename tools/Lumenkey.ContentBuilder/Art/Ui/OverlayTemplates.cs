using System.Text.Json.Nodes;
using SkiaSharp;
using Lumenkey.ContentBuilder.Art.Common;
using static Lumenkey.ContentBuilder.Art.Common.Draw;

namespace Lumenkey.ContentBuilder.Art.Ui;

/// <summary>
/// The interface templates the game loads by name from the top of the content: the loading overlay
/// "AlphaLoadingCanvas" (a cover that fades, with its percentage label), the second overlay
/// "SceneLoadingCanvas" (shown and hidden, with a turning spinner) and the notice "Toast".
/// </summary>
public static class OverlayTemplates
{
    public const string AlphaLoading = "AlphaLoadingCanvas", SceneLoading = "SceneLoadingCanvas", Toast = "Toast";
    /// <summary>Above every other canvas of the game; the second overlay sits just below the first.</summary>
    public const int AlphaLoadingOrder = 30000, SceneLoadingOrder = 29999;
    /// <summary>The toast's backing reaches this far past the text it fits (x, y on each side).</summary>
    public const float ToastPadX = 22, ToastPadY = 10;

    public static readonly string[] Names = [AlphaLoading, SceneLoading, Toast];

    public static void Build(string root)
    {
        Tpl.WriteTemplate(root, AlphaLoading, AlphaLoadingCanvas());
        Tpl.WriteTemplate(root, SceneLoading, SceneLoadingCanvas());
        Tpl.WriteTemplate(root, Toast, ToastTemplate());
    }

    static Node Canvas(string name, int order) => new Node(name).Anchors(0, 0, 1, 1).Rect(0, 0)
        .With("Canvas", new JsonObject { ["RenderMode"] = "ScreenSpace", ["SortingOrder"] = order })
        .With("CanvasScaler", new JsonObject { ["ReferenceResolution"] = Tpl.Vec(720, 1280), ["Match"] = 0f });

    static JsonObject Label(string content, int size, bool bold = true) => new()
    {
        ["Content"] = content, ["FontSize"] = size, ["Bold"] = bold, ["Color"] = "#FFFFFFFF",
        ["Alignment"] = "MiddleCenter", ["Wrap"] = false, ["RaycastTarget"] = false,
    };

    /// <summary>
    /// Only the cover's own opacity fades, so the label sits on the cover's picture below its
    /// "loading" line and nothing else is drawn over it. The cover takes every touch while it is up.
    /// </summary>
    static Node AlphaLoadingCanvas()
    {
        var canvas = Canvas(AlphaLoading, AlphaLoadingOrder).With("AlphaLoading", new JsonObject
        {
            ["loadingText"] = Tpl.Ref("bg/loadingText", "Text"),
            ["bg"] = Tpl.Ref("bg", "Image"),
            ["percentSuffix"] = "%",
        });
        var bg = new Node("bg").Anchors(0, 0, 1, 1).Rect(0, 0)
            .With("Image", new JsonObject { ["Sprite"] = Tpl.Asset(UiBuilder.Loading), ["Color"] = "#FFFFFFFF", ["RaycastTarget"] = true });
        bg.Child(new Node("loadingText").Rect(680, 80, 0, -170).With("Text", Label("0%", 48)));
        return canvas.Child(bg);
    }

    static Node SceneLoadingCanvas()
    {
        var canvas = Canvas(SceneLoading, SceneLoadingOrder).With("SceneLoading", new JsonObject
        {
            ["loadingText"] = Tpl.Ref("content/Pill/loadingText", "Text"),
            ["bg"] = Tpl.Ref("bg"),
            ["content"] = Tpl.Ref("content"),
            ["percentSuffix"] = "%",
        });
        canvas.Child(new Node("bg").Anchors(0, 0, 1, 1).Rect(0, 0)
            .With("Image", new JsonObject { ["Sprite"] = Tpl.Asset(UiBuilder.Loading), ["Color"] = "#FFFFFFFF", ["RaycastTarget"] = true }));
        var content = new Node("content").Anchors(0, 0, 1, 1).Rect(0, 0);
        content.Child(new Node("Spinner").Rect(110, 110, 0, -190)
            .With("Image", new JsonObject { ["Sprite"] = Tpl.Asset(UiBuilder.S("spinner")), ["Color"] = "#FFFFFFFF", ["RaycastTarget"] = false })
            .With("RotationLoop", new JsonObject { ["timePerLoop"] = 1.2f }));
        var pill = new Node("Pill").Rect(220, 76, 0, -300)
            .With("Image", new JsonObject { ["Sprite"] = Tpl.Asset(UiBuilder.S(ToastSprite)), ["Type"] = "Sliced", ["Color"] = "#FFFFFFFF", ["RaycastTarget"] = false });
        pill.Child(new Node("loadingText").Anchors(0, 0, 1, 1).Rect(0, 0).With("Text", Label("0%", 40)));
        content.Child(pill);
        return canvas.Child(content);
    }

    /// <summary>
    /// The toast fits its own rectangle to the text (plus a few pixels); the backing is a child that
    /// reaches past that rectangle on every side, so the rounded ends never crowd the words.
    /// </summary>
    static Node ToastTemplate()
    {
        var toast = new Node(Toast).Rect(400, 70).With("Toast", new JsonObject { ["startPosition"] = -400f });
        toast.Child(new Node("Back").Anchors(0, 0, 1, 1).Rect(2 * ToastPadX, 2 * ToastPadY)
            .With("Image", new JsonObject { ["Sprite"] = Tpl.Asset(UiBuilder.S(ToastSprite)), ["Type"] = "Sliced", ["Color"] = "#FFFFFFFF", ["RaycastTarget"] = false }));
        toast.Child(new Node("Text").Rect(640, 60).With("Text", Label("", 30, bold: false)));
        return toast;
    }

    // ---------------------------------------------------------------- the toast's backing

    public const string ToastSprite = "toast";
    public const int ToastW = 96, ToastH = 72, ToastBorder = 30;

    /// <summary>A dark, nearly opaque rounded plate with a light rim, drawn to be nine-sliced.</summary>
    public static void DrawToast(SKCanvas c)
    {
        using var shadow = RoundRect(3, 7, ToastW - 6, ToastH - 9, 22);
        using (var s = Fill(new SKColor(0, 0, 0, 90))) c.DrawPath(shadow, s);
        using var body = RoundRect(3, 3, ToastW - 6, ToastH - 10, 22);
        using (var g = Vertical(new SKColor(0x3A, 0x32, 0x66, 240), new SKColor(0x22, 0x1C, 0x44, 240), 3, ToastH - 7)) c.DrawPath(body, g);
        using (var o = Stroke(Hex(0xB9A7FF), 3)) c.DrawPath(body, o);
        using var gloss = Fill(new SKColor(255, 255, 255, 36));
        c.DrawRoundRect(new SKRect(16, 8, ToastW - 16, 20), 6, 6, gloss);
    }
}
