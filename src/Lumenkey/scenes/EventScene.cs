/*
 * Assembles an entity tree for the event screen and hands its pieces to an EventController, which
 * receives everything through its fields. Build works top down: canvas and stage, an inactive
 * controller, header, scroll list, row templates, main button and reward panel, then it activates
 * the controller last. The row helpers return WeekEventItem components whose fields point at the
 * parts they created, and both lean on the same connector, glow and panel helpers. Texts such as
 * the title, week names and track names are created empty, so this code fixes only layout and
 * looks. No state is kept between builds.
 */
using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.UI;
using Lumenkey.Core;
using Lumenkey.Menus;
using Lumenkey.Services;

namespace Lumenkey.SceneBuilders;

/// <summary>
/// An event's screen, a scene named by the event's identifier: the title, the list of weeks and
/// reward stops climbing from week 0 at the bottom, the play / claim button, the back button and
/// the panel that announces received rewards.
/// </summary>
public sealed class EventScene : ISceneBuilder
{
    /// <summary>The scene's name when the catalogue has no event.</summary>
    public const string FallbackName = SceneNames.Event;

    /// <summary>
    /// Looked up again on each read. A missing event, missing data, a null id or an id of length 0
    /// all fail the pattern and give FallbackName; any longer id is returned unchanged.
    /// </summary>
    public string SceneName => SongCatalog.Event?.eventData?.eventId is { Length: > 0 } id ? id : FallbackName;


    public void Build()
    {
        var root = ScreenParts.Canvas("EventCanvas", Palette.Night);
        MenuStageBuilder.Build(root.Transform, 0.6f);

        var controllerObj = new Entity("EventController");
        // Kept inactive while the fields below are assigned; the last statement of Build activates
        // it. Any new wiring belongs between the two, or the controller becomes active with that
        // field still unset.
        controllerObj.SetActive(false);
        var controller = controllerObj.AddComponent<EventController>();

        var header = UiFactory.CreateText("Kicker", root.Transform, "SỰ KIỆN", 30, Palette.Gold).OverArt();
        header.Bold = true;
        UiFactory.Place(header.RectTransform!, new Vector2(0.5f, 1f), new Vector2(500, 50), new Vector2(0, -60));
        var title = UiFactory.CreateText("Title", root.Transform, "", 52, Color.White).OverArt();
        title.Bold = true;
        // The text size may vary between 28 and 52, so a long event title can shrink to fit its
        // 440 by 80 box.
        title.BestFit = true;
        title.MinSize = 28;
        title.MaxSize = 52;
        UiFactory.Place(title.RectTransform!, new Vector2(0.5f, 1f), new Vector2(440, 80), new Vector2(0, -115));
        controller.txtName = title;

        controller.btnQuit = IconButton(root.Transform, "BtnQuit", "icon-back", new Vector2(0f, 1f), new Vector2(80, -90));
        BackTarget.ScreenButton(controller.btnQuit);

        // The list: a clipped viewport over a content strip that the controller fills and lays out.
        var view = UiFactory.CreateImage("List", root.Transform, new Color(0f, 0f, 0f, 0.25f), stretch: true);
        var vrt = view.RectTransform!;
        // Insets from the canvas edges: 30 at each side, 290 at the bottom to leave room for the
        // main button, and 175 at the top for the header and the back button.
        vrt.OffsetMin = new Vector2(30, 290);
        vrt.OffsetMax = new Vector2(-30, -175);
        view.RaycastTarget = true;
        var content = UiFactory.CreateRect("Content", view.Transform).RectTransform!;
        // Anchored along the viewport's top edge with the pivot there too, so height given later
        // extends downwards. The width follows the anchors, and the zero SizeDelta adds nothing to
        // it and starts the strip with no height.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 0);
        var scroll = view.Entity.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = vrt;
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.MovementType = MovementType.Elastic;
        controller.tListHolder = content;
        controller.scrollbar = scroll;

        // Both rows come back inactive and sit under the canvas root, not in the list content, so
        // neither shows nor takes up list space as built.
        controller.gWeekItem = WeekRow(root.Transform);
        controller.gRewardItem = RewardRow(root.Transform, "RewardItem", WeekEventItemType.reward);

        // The click action passed here is empty; the controller gets the button itself through
        // btnNext.
        var next = UiKit.Button(root.Transform, "BtnNext", EventController.PlayLabel, new Vector2(0.5f, 0f), new Vector2(440, 120), new Vector2(0, 210), () => { });
        var nextImage = next.GetComponent<Image>();
        // The green face is applied only if that frame is found; otherwise the button keeps the
        // look UiKit.Button gave it.
        if (nextImage != null && UiKit.Frame("button-green") is Sprite green) { nextImage.Sprite = green; nextImage.Type = ImageType.Sliced; }
        controller.txtNext = next.GetComponentInChildren<Text>();
        if (controller.txtNext != null) { controller.txtNext.FontSize = 46; controller.txtNext.Bold = true; }
        controller.btnNext = next;

        // The received panel: a reward row over a dimmed screen.
        var receive = UiFactory.CreateRect("RewardReceive", root.Transform);
        UiFactory.Stretch(receive.RectTransform!);
        var shade = UiFactory.CreateImage("Shade", receive.Transform, new Color(0f, 0f, 0f, 0.72f));
        // The shade takes pointer hits, so while the panel is open a tap outside the row lands on
        // it and not on the controls behind.
        shade.RaycastTarget = true;
        var caption = UiFactory.CreateText("Caption", receive.Transform, "BẠN ĐÃ NHẬN THƯỞNG!", 50, Palette.Gold).OverArt();
        caption.Bold = true;
        UiFactory.Place(caption.RectTransform!, new Vector2(0.5f, 0.62f), new Vector2(660, 90), Vector2.Zero);
        var receiveRow = RewardRow(receive.Transform, "Panel", WeekEventItemType.reward);
        // RewardRow returns its row switched off. It must be on here, because activating the panel
        // later would not reveal a child that is itself inactive.
        receiveRow.Entity.SetActive(true);
        UiFactory.Place(receiveRow.RectTransform!, new Vector2(0.5f, 0.5f), new Vector2(620, 200), Vector2.Zero);
        // The panel gets its own item pointing at the inner row's parts. These references must be
        // copied before the inner component is destroyed below; only that component goes, while
        // the row's entities stay.
        var item = receive.AddComponent<WeekEventItem>();
        item.type = WeekEventItemType.reward;
        item.txtName = receiveRow.txtName;
        item.gGlow = receiveRow.gGlow;
        item.gFinished = receiveRow.gFinished;
        item.gNext = receiveRow.gNext;
        item.tRewardHolder = receiveRow.tRewardHolder;
        item.gRewardIconItem = receiveRow.gRewardIconItem;
        // The inner row keeps its pieces; the panel's own item drives them.
        EngineObject.DestroyNow(receiveRow);
        receive.SetActive(false);
        controller.gRewardReceive = item;

        controllerObj.SetActive(true);
    }

    static Button IconButton(Transform parent, string name, string icon, Vector2 anchor, Vector2 position)
    {
        var img = UiFactory.CreateImage(name, parent, Palette.ButtonFace, stretch: false);
        UiFactory.Place(img.RectTransform!, anchor, new Vector2(100, 100), position);
        var sprite = UiKit.Frame(icon);
        // White leaves the icon's own colours untinted. Without the icon, the image keeps the
        // button face colour and a "<" label stands in for it.
        if (sprite != null) { img.Sprite = sprite; img.Color = Color.White; img.PreserveAspect = true; }
        else UiFactory.Stretch(UiFactory.CreateText("Label", img.Transform, "<", 48, Color.White).RectTransform!);
        var b = img.Entity.AddComponent<Button>();
        b.TargetGraphic = img;
        // The audio manager is looked up at each click, not while the screen is built. Listeners
        // added later by the owner run in addition to this sound.
        b.OnClick.AddListener(() => AudioManager2.Instance.PlaySFX("clickText"));
        return b;
    }

    /// <summary>
    /// Returns the image and not its entity, because each caller goes on to set whether the face
    /// takes pointer hits.
    /// </summary>
    static Image Panel(Transform parent, string name, string sprite, Color fallback)
    {
        var img = UiFactory.CreateImage(name, parent, fallback);
        UiKit.Slice(img, UiKit.Frame(sprite));
        return img;
    }

    static Entity Connector(Transform row)
    {
        var bar = UiFactory.CreateImage("Next", row, Palette.Gold, stretch: false);
        var rt = bar.RectTransform!;
        // The anchor is the middle of the row's top edge and the pivot is the bar's bottom, so the
        // bar rises from 0 to 24 above the row, towards the next stop up.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
        rt.Pivot = new Vector2(0.5f, 0f);
        rt.SizeDelta = new Vector2(14, 24);
        rt.AnchoredPosition = Vector2.Zero;
        bar.RaycastTarget = false;
        return bar.Entity;
    }

    static Entity Glow(Transform row)
    {
        var glow = UiFactory.CreateImage("Glow", row, new Color(1f, 0.85f, 0.3f, 0.95f));
        // Reaches 12 past the row on every side, so a 560 by 190 row gets a 584 by 214 glow. The
        // row helpers create it before the face, which leaves just the rim visible around the
        // face.
        glow.RectTransform!.OffsetMin = new Vector2(-12, -12);
        glow.RectTransform.OffsetMax = new Vector2(12, 12);
        if (UiKit.Frame("panel") is Sprite rounded) { glow.Sprite = rounded; glow.Type = ImageType.Sliced; glow.Color = Palette.Star; }
        glow.RaycastTarget = false;
        return glow.Entity;
    }

    static WeekEventItem WeekRow(Transform parent)
    {
        var row = UiFactory.CreateRect("WeekItem", parent);
        row.RectTransform!.SizeDelta = new Vector2(620, 220);
        var item = row.AddComponent<WeekEventItem>();
        item.type = WeekEventItemType.week;
        item.gNext = Connector(row.Transform);
        item.gGlow = Glow(row.Transform);
        var face = Panel(row.Transform, "Face", "panel", new Color(0.2f, 0.16f, 0.38f, 1f));
        // Hits pass through the face to the list view behind it, which does accept them. The
        // reward row's face does the opposite and takes hits itself.
        face.RaycastTarget = false;

        item.txtName = UiFactory.CreateText("Name", row.Transform, "", 38, Palette.Ink, TextAnchor.MiddleLeft);
        item.txtName.Bold = true;
        item.txtName.BestFit = true;
        item.txtName.MinSize = 24;
        item.txtName.MaxSize = 38;
        UiFactory.Place(item.txtName.RectTransform!, new Vector2(0f, 1f), new Vector2(400, 56), new Vector2(236, -44));

        var badge = UiFactory.CreateImage("HardModeBadge", row.Transform, Palette.Violet, stretch: false);
        UiFactory.Place(badge.RectTransform!, new Vector2(1f, 1f), new Vector2(150, 48), new Vector2(-100, -44));
        item.txtHardMode = UiFactory.CreateText("HardMode", badge.Transform, "", 28, Color.White);
        item.txtHardMode.Bold = true;
        UiFactory.Stretch(item.txtHardMode.RectTransform!);

        // Three track lines at heights -96, -134 and -172 from the row's top. They are added in
        // order, so index 0 in the list is the uppermost line.
        for (int i = 0; i < 3; i++)
        {
            var t = UiFactory.CreateText("Track" + i, row.Transform, "", 26, new Color(0.25f, 0.2f, 0.35f, 1f), TextAnchor.MiddleLeft);
            UiFactory.Place(t.RectTransform!, new Vector2(0f, 1f), new Vector2(420, 38), new Vector2(246, -96 - i * 38));
            item.listTxtTrackName.Add(t);
        }

        var done = UiFactory.CreateImage("Finished", row.Transform, Palette.Done, stretch: false);
        UiFactory.Place(done.RectTransform!, new Vector2(1f, 0f), new Vector2(170, 56), new Vector2(-100, 48));
        var doneText = UiFactory.CreateText("Label", done.Transform, "✓ XONG", 30, Color.White);
        doneText.Bold = true;
        UiFactory.Stretch(doneText.RectTransform!);
        item.gFinished = done.Entity;

        // Only the row as a whole is hidden. The connector, glow and finished badge stay active
        // inside it, so they appear with the row unless they are switched off separately.
        row.SetActive(false);
        return item;
    }

    /// <summary>
    /// Builds both the list's reward template and the body of the received panel, so a change here
    /// alters both.
    /// </summary>
    static WeekEventItem RewardRow(Transform parent, string name, WeekEventItemType type)
    {
        var row = UiFactory.CreateRect(name, parent);
        row.RectTransform!.SizeDelta = new Vector2(560, 190);
        var item = row.AddComponent<WeekEventItem>();
        item.type = type;
        item.gNext = Connector(row.Transform);
        item.gGlow = Glow(row.Transform);
        var face = Panel(row.Transform, "Face", "panel-dark", new Color(0.12f, 0.1f, 0.24f, 1f));
        face.RaycastTarget = true;

        item.txtName = UiFactory.CreateText("Name", row.Transform, "PHẦN THƯỞNG", 28, Palette.Gold, TextAnchor.MiddleLeft);
        item.txtName.Bold = true;
        UiFactory.Place(item.txtName.RectTransform!, new Vector2(0f, 1f), new Vector2(300, 40), new Vector2(180, -30));

        var holder = UiFactory.CreateRect("Rewards", row.Transform);
        var hrt = holder.RectTransform!;
        hrt.AnchorMin = new Vector2(0, 0);
        hrt.AnchorMax = new Vector2(1, 1);
        // Margins of 20 at the sides, 12 below and 52 above for the caption and badge. A 560 by
        // 190 row leaves 520 by 126 for the icons, which are 96 high.
        hrt.OffsetMin = new Vector2(20, 12);
        hrt.OffsetMax = new Vector2(-20, -52);
        var layout = holder.AddComponent<HorizontalLayoutGroup>();
        // With 96 wide icons this puts centres 144 apart, so the 130 wide labels beneath them keep
        // a gap of 14.
        layout.Spacing = 48;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        item.tRewardHolder = holder.Transform;

        var icon = UiFactory.CreateImage("RewardIcon", holder.Transform, new Color(0.3f, 0.26f, 0.5f, 1f), stretch: false);
        icon.RectTransform!.SizeDelta = new Vector2(96, 96);
        icon.RaycastTarget = false;
        var label = UiFactory.CreateText("Type", icon.Transform, "", 17, Color.White);
        label.Bold = true;
        var lrt = label.RectTransform!;
        // The label hangs from the icon's bottom edge: its pivot is its top, raised by 4, so it
        // runs from 4 above that edge to 20 below.
        lrt.AnchorMin = lrt.AnchorMax = new Vector2(0.5f, 0f);
        lrt.Pivot = new Vector2(0.5f, 1f);
        lrt.SizeDelta = new Vector2(130, 24);
        lrt.AnchoredPosition = new Vector2(0, 4);
        // The icon template lives inside the layout holder, so it is switched off to keep the
        // blank sample from showing among the rewards.
        icon.Entity.SetActive(false);
        item.gRewardIconItem = icon.Entity;

        var done = UiFactory.CreateImage("Finished", row.Transform, Palette.Done, stretch: false);
        UiFactory.Place(done.RectTransform!, new Vector2(1f, 1f), new Vector2(190, 44), new Vector2(-115, -32));
        var doneText = UiFactory.CreateText("Label", done.Transform, "✓ ĐÃ NHẬN", 24, Color.White);
        doneText.Bold = true;
        doneText.Wrap = false;
        UiFactory.Stretch(doneText.RectTransform!);
        item.gFinished = done.Entity;

        row.SetActive(false);
        return item;
    }
}
