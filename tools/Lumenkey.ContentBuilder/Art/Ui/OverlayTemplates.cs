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
    /// The menus' backdrop rule, which the covers keep: a window wider than the picture by more than
    /// this share shows the sky beside it instead of cropping the picture's top and foot.
    /// </summary>
    public const float CoverMaxCrop = 0.2f;
    /// <summary>A window taller than the picture by more than this share shows the sky above and below it instead of cutting the title's ends.</summary>
    public const float CoverMaxTallCrop = UiBuilder.LoadingW / (float)UiBuilder.LoadingTitleInk - 1;

    /// <summary>
    /// A rect of the loading picture's size that keeps the picture's proportions over the window
    /// (<c>CoverFitter</c>): it covers it, cropped at the edges, or, in a window too wide or too tall
    /// for that, fits it. What is placed on it stays where the picture has it, at every window shape.
    /// </summary>
    static Node DesignFrame(string name) => new Node(name).Rect(UiBuilder.LoadingW, UiBuilder.LoadingH)
        .With("CoverFitter", new JsonObject { ["MaxWideCrop"] = CoverMaxCrop, ["MaxTallCrop"] = CoverMaxTallCrop });

    /// <summary>
    /// A full-screen cover: the sky stretched over the window, taking every touch, and the loading
    /// picture on it in a <see cref="DesignFrame"/> named "picture", with <paramref name="onPicture"/> on it.
    /// </summary>
    static Node Cover(string name, params Node[] onPicture)
    {
        var picture = DesignFrame("picture")
            .With("Image", new JsonObject { ["Sprite"] = Tpl.Asset(UiBuilder.Loading), ["Color"] = "#FFFFFFFF", ["RaycastTarget"] = false });
        foreach (var n in onPicture) picture.Child(n);
        return new Node(name).Anchors(0, 0, 1, 1).Rect(0, 0)
            .With("Image", new JsonObject { ["Sprite"] = Tpl.Asset(UiBuilder.LoadingSky), ["Color"] = "#FFFFFFFF", ["RaycastTarget"] = true })
            .Child(picture);
    }

    /// <summary>
    /// Only the cover fades (its picture and label follow its opacity), so the label sits on the
    /// picture below its "loading" line and nothing else is drawn over it. The cover takes every touch
    /// while it is up.
    /// </summary>
    static Node AlphaLoadingCanvas()
    {
        var canvas = Canvas(AlphaLoading, AlphaLoadingOrder).With("AlphaLoading", new JsonObject
        {
            ["loadingText"] = Tpl.Ref("bg/picture/loadingText", "Text"),
            ["bg"] = Tpl.Ref("bg", "Image"),
            ["picture"] = Tpl.Ref("bg/picture", "Image"),
            ["percentSuffix"] = "%",
        });
        return canvas.Child(Cover("bg", new Node("loadingText").Rect(680, 80, 0, -170).With("Text", Label("0%", 48))));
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
        canvas.Child(Cover("bg"));
        // Placed on the picture like the cover's own label, below its "loading" line.
        var content = DesignFrame("content");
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
