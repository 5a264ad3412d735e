using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.UI;

namespace Lumenkey.Core;

/// <summary>
/// The game's interface pieces on top of <see cref="UiFactory"/>: pictures of the interface sheet
/// with a plain colour as their stand-in, panels, icons and buttons. Every screen builder makes its
/// pieces here, so that a button looks and sounds the same on every screen.
/// </summary>
public static class UiKit
{
    /// <summary>The sound of a pressed button.</summary>
    public const string ClickSound = "clickText";

    /// <summary>A sprite when the content has it, else none (the element keeps its plain colour).</summary>
    public static Sprite? Sprite(string path) => Assets.Exists<Sprite>(path) ? Assets.Load<Sprite>(path) : null;

    /// <summary>The path of a frame of the interface sheet.</summary>
    public static string Sheet(string frame) => "ui/sheet#" + frame;

    /// <summary>A frame of the interface sheet, or none.</summary>
    public static Sprite? Frame(string frame) => Sprite(Sheet(frame));

    /// <summary>
    /// Lays <paramref name="sprite"/> over <paramref name="img"/> nine-sliced and untinted; without a
    /// sprite the image stays as it is. Says whether the sprite was laid.
    /// </summary>
    public static bool Slice(Image img, Sprite? sprite)
    {
        if (sprite == null) return false;
        img.Sprite = sprite;
        img.Type = ImageType.Sliced;
        img.Color = Color.White;
        return true;
    }

    /// <summary>The camera of a screen built in code.</summary>
    public static Camera Camera(Color background)
    {
        var camera = new Entity("Main Camera").AddComponent<Camera>();
        camera.Background = background;
        return camera;
    }

    /// <summary>A full-screen shade that takes the touches meant for what is under it (a popup's back).</summary>
    public static Entity Shade(Transform parent, string name, Color color)
    {
        var img = UiFactory.CreateImage(name, parent, color);
        img.RaycastTarget = true;
        return img.Entity;
    }

    /// <summary>
    /// A panel's body: a framed box of the interface sheet behind the panel's words and buttons (the
    /// shade around it dims what is under it).
    /// </summary>
    public static Image Body(Transform panel, string frame, Vector2 anchor, Vector2 size)
    {
        var box = Box(panel, "Body", frame, Palette.PanelBody.WithAlpha(0.96f), anchor, size, Vector2.Zero);
        box.RaycastTarget = false;
        return box;
    }

    /// <summary>A box of <paramref name="size"/> at <paramref name="at"/>, framed with a sheet frame over its plain colour.</summary>
    public static Image Box(Transform parent, string name, string frame, Color fallback, Vector2 anchor, Vector2 size, Vector2 at)
    {
        var box = Placed(parent, name, fallback, anchor, size, at);
        Slice(box, Frame(frame));
        return box;
    }

    /// <summary>A plain image of <paramref name="size"/> at <paramref name="at"/> from an anchor of its parent.</summary>
    public static Image Placed(Transform parent, string name, Color color, Vector2 anchor, Vector2 size, Vector2 at)
    {
        var img = UiFactory.CreateImage(name, parent, color, false);
        UiFactory.Place(img.RectTransform!, anchor, size, at);
        return img;
    }

    /// <summary>A sliced sheet frame over a plain colour, not placed and not taking touches.</summary>
    public static Image Sliced(Transform parent, string name, string frame, Color fallback)
    {
        var img = UiFactory.CreateImage(name, parent, fallback, false);
        Slice(img, Frame(frame));
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>An icon of the sheet at its own shape, or a plain square of <paramref name="fallback"/>.</summary>
    public static Image Icon(Transform parent, string name, string frame, Color fallback, Vector2 anchor, Vector2 size, Vector2 at)
    {
        var img = Placed(parent, name, fallback, anchor, size, at);
        img.Sprite = Frame(frame);
        if (img.Sprite != null) { img.Color = Color.White; img.PreserveAspect = true; }
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>An icon that is a button (the caller binds it).</summary>
    public static Button IconButton(Transform parent, string name, string frame, Vector2 anchor, Vector2 size, Vector2 at)
    {
        var img = Icon(parent, name, frame, Palette.ButtonFace, anchor, size, at);
        img.RaycastTarget = true;
        var b = img.Entity.AddComponent<Button>();
        b.TargetGraphic = img;
        return b;
    }

    /// <summary>
    /// A labelled button: <paramref name="face"/> sliced over a plain colour, the label over art
    /// across it. With <paramref name="onClick"/>, a press plays the click and runs it.
    /// </summary>
    public static Button Button(Transform parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 at,
        Sprite? face, Color fallback, int fontSize, bool bold, Action? onClick)
    {
        var img = Placed(parent, name, fallback, anchor, size, at);
        Slice(img, face);
        var text = UiFactory.CreateText("Label", img.Transform, label, fontSize, Color.White).OverArt();
        if (bold) text.Bold = true;
        UiFactory.Stretch(text.RectTransform!);
        var button = img.Entity.AddComponent<Button>();
        button.TargetGraphic = img;
        if (onClick != null)
            button.OnClick.AddListener(() =>
            {
                AudioManager2.Instance.PlaySFX(ClickSound);
                onClick();
            });
        return button;
    }

    /// <summary>A panel's button: the plain button picture, a large regular label.</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 position, Action onClick)
        => Button(parent, name, label, anchor, size, position, Sprite("ui/button"), Palette.ButtonFace, 36, false, onClick);

    /// <summary>A menu's button: a coloured frame of the sheet (the plain button picture when it is missing), a bold label.</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 anchor, Vector2 size, string frame, Action onClick)
        => Button(parent, name, label, anchor, size, Vector2.Zero, Frame(frame) ?? Sprite("ui/button"), Palette.ButtonFace, 32, true, onClick);

    /// <summary>
    /// A list cell's button: the sheet's "button-<paramref name="colour"/>" frame, a bold label and an
    /// icon at its left when given. The caller binds it.
    /// </summary>
    public static Button LabelButton(Transform parent, string name, string colour, string label, string? icon, Vector2 anchor, Vector2 size, Vector2 at)
    {
        var b = Button(parent, name, label, anchor, size, at, Frame("button-" + colour), new Color(0.24f, 0.6f, 0.4f, 1f), 34, true, null);
        if (icon != null)
        {
            Icon(b.Transform, "Icon", icon, Color.White, new Vector2(0f, 0.5f), new Vector2(size.Y - 24, size.Y - 24), new Vector2(size.Y / 2 + 4, 0));
            b.Entity.GetComponentInChildren<Text>(true)!.RectTransform!.OffsetMin = new Vector2(size.Y - 10, 0);
        }
        return b;
    }

    /// <summary>A text of a fixed box at an anchor of its parent.</summary>
    public static Text Label(Transform parent, string name, string content, int size, Color colour, TextAnchor align, Vector2 anchor, Vector2 box, Vector2 at)
    {
        var t = UiFactory.CreateText(name, parent, content, size, colour, align);
        UiFactory.Place(t.RectTransform!, anchor, box, at);
        return t;
    }
}
