using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.UI;
using Lumenkey.Core;
using Lumenkey.Menus;
using Lumenkey.Gameplay;

namespace Lumenkey.SceneBuilders;

/// <summary>
/// The settings panel (the home screen, the mode screen and the pause panel carry it): the four
/// switches, each a line that turns over on a press, the note timing offset with its two steps, and
/// the close button. Back closes it.
/// </summary>
internal static class SettingsPanel
{
    static readonly Color Ink = Color.White;

    /// <summary>Builds the panel, closed, over <paramref name="parent"/>.</summary>
    public static SettingController Build(Transform parent)
    {
        var panel = UiKit.Shade(parent, "SettingPanel", Palette.Shade);
        panel.SetActive(false);
        var box = UiKit.Box(panel.Transform, "Box", "panel-dark", Palette.PanelBody, new Vector2(0.5f, 0.52f), new Vector2(640, 820), Vector2.Zero);
        box.RaycastTarget = true;

        var title = UiFactory.CreateText("Title", box.Transform, "Cài đặt", 60, Palette.Title);
        title.Bold = true;
        UiFactory.Place(title.RectTransform!, new Vector2(0.5f, 1f), new Vector2(520, 100), new Vector2(0, -80));

        var settings = panel.AddComponent<SettingController>();
        settings.txtOpponentNote = SwitchLine(box.Transform, "BtnOpponentNote", 0, settings.OnDisPlayOpNoteClick);
        settings.txtVibration = SwitchLine(box.Transform, "BtnVibration", 1, settings.OnVibrationClick);
        settings.txtSfx = SwitchLine(box.Transform, "BtnSfx", 2, settings.OnSfxClick);
        settings.txtBGMusic = SwitchLine(box.Transform, "BtnBGMusic", 3, settings.OnBgMusicClick);

        // The note timing offset: its caption, then minus, the value and plus.
        var caption = UiFactory.CreateText("DelayCaption", box.Transform, "NOTE DELAY", 30, new Color(0.98f, 0.69f, 0.37f, 1f));
        UiFactory.Place(caption.RectTransform!, new Vector2(0.5f, 1f), new Vector2(520, 44), new Vector2(0, -LineY(4) + 36));
        float y = -LineY(4) - 22;
        Step(box.Transform, "BtnMinusDelay", "-", new Vector2(-190, y), settings.OnMinusDelayTime);
        var value = UiFactory.CreateText("DelayTime", box.Transform, "", 40, Ink);
        value.Bold = true;
        UiFactory.Place(value.RectTransform!, new Vector2(0.5f, 1f), new Vector2(260, 84), new Vector2(0, y));
        settings.txtDelayTime = value;
        Step(box.Transform, "BtnAddDelay", "+", new Vector2(190, y), settings.OnAddDelayTime);

        var close = UiKit.Button(box.Transform, "BtnClose", "Đóng", new Vector2(0.5f, 0f), new Vector2(300, 90), "button-grey", () => panel.SetActive(false));
        close.RectTransform!.AnchoredPosition = new Vector2(0, 80);
        BackTarget.Panel(panel, close);
        return settings;
    }

    /// <summary>The distance of line <paramref name="i"/>'s centre under the box's top.</summary>
    static float LineY(int i) => 190 + i * 104;

    static Text SwitchLine(Transform box, string name, int i, Action onClick)
    {
        var button = UiKit.Button(box, name, "", new Vector2(0.5f, 1f), new Vector2(520, 88), "button-purple", onClick);
        button.RectTransform!.AnchoredPosition = new Vector2(0, -LineY(i));
        var text = button.Entity.GetComponentInChildren<Text>(true)!;
        text.RichText = true;
        text.FontSize = 32;
        return text;
    }

    static void Step(Transform box, string name, string label, Vector2 at, Action onClick)
    {
        var b = UiKit.Button(box, name, label, new Vector2(0.5f, 1f), new Vector2(96, 84), "button-blue", onClick);
        b.RectTransform!.AnchoredPosition = at;
        b.Entity.GetComponentInChildren<Text>(true)!.FontSize = 48;
    }

    /// <summary>A round settings button (the gear) that opens <paramref name="settings"/>' panel.</summary>
    public static Button OpenButton(Transform parent, SettingController settings, Vector2 anchor, Vector2 position)
    {
        var button = UiKit.Button(parent, "BtnSetting", "", anchor, new Vector2(96, 96), "button-grey", () => settings.Entity.SetActive(true));
        button.RectTransform!.AnchoredPosition = position;
        var icon = UiKit.Icon(button.Transform, "Icon", "icon-settings", Color.White, new Vector2(0.5f, 0.5f), new Vector2(64, 64), Vector2.Zero);
        return button;
    }
}
