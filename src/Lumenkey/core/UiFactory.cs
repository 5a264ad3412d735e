using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.UI;

namespace Lumenkey.Core;

/// <summary>Small helpers that assemble interface objects in code, as the scene builders and overlays need.</summary>
public static class UiFactory
{
    public static Canvas CreateCanvas(string name, int sortingOrder, Transform? parent = null)
    {
        var e = new Entity(name, parent, rect: true);
        var canvas = e.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpace;
        canvas.SortingOrder = sortingOrder;
        var scaler = e.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(720, 1280);
        scaler.Match = 0f;
        return canvas;
    }

    /// <summary>An interface object stretched over its parent.</summary>
    public static RectTransform Stretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        return rt;
    }

    /// <summary>An interface object of a fixed size around an anchor of its parent.</summary>
    public static RectTransform Place(RectTransform rt, Vector2 anchor, Vector2 size, Vector2 position)
    {
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    public static Entity CreateRect(string name, Transform parent)
        => new Entity(name, parent, rect: true);

    public static Image CreateImage(string name, Transform parent, Color color, bool stretch = true)
    {
        var e = CreateRect(name, parent);
        if (stretch) Stretch(e.RectTransform!);
        var img = e.AddComponent<Image>();
        img.Color = color;
        return img;
    }

    public static Text CreateText(string name, Transform parent, string content, int size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var e = CreateRect(name, parent);
        var text = e.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// A one-line input field on a light box, with its text and grey placeholder inset from the box's
    /// edges. The caller places the box (the field's entity) and wires the events.
    /// </summary>
    public static InputField CreateInputField(string name, Transform parent, string placeholder, int fontSize, int placeholderSize, float inset, int characterLimit)
    {
        var box = CreateImage(name, parent, new Color(0.95f, 0.95f, 0.98f, 1f), false);
        var field = box.Entity.AddComponent<InputField>();
        var text = CreateText("Text", box.Transform, "", fontSize, new Color(0.1f, 0.1f, 0.18f, 1f), TextAnchor.MiddleLeft);
        Inset(text.RectTransform!, inset);
        var hint = CreateText("Placeholder", box.Transform, placeholder, placeholderSize, new Color(0.55f, 0.55f, 0.63f, 1f), TextAnchor.MiddleLeft);
        Inset(hint.RectTransform!, inset);
        field.TextComponent = text;
        field.Placeholder = hint;
        field.CharacterLimit = characterLimit;
        return field;
    }

    static void Inset(RectTransform rt, float x)
    {
        Stretch(rt);
        rt.OffsetMin = new Vector2(x, 4);
        rt.OffsetMax = new Vector2(-x, -4);
    }
}
