using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.UI;
using Lumenkey.Core;
using Lumenkey.Menus;

namespace Lumenkey.SceneBuilders;

/// <summary>
/// "ModeSelect": the difficulty chooser, free play, story weeks (with the week panel and its trial
/// after an ad), the event, home, and the selection panel of figures, partners, notes, maps and weapons.
/// </summary>
public sealed class ModeSelectScene : ISceneBuilder
{
    public const string Name = SceneNames.ModeSelect;
    public string SceneName => Name;

    static readonly string[] DifficultyNames = { "Dễ", "Vừa", "Khó" };
    const float RateParkedY = -1800f;

    public void Build()
    {
        var main = ScreenParts.MenuScreen("ModeCanvas");
        var root = main.Transform.Parent!.Entity;

        var controllerObj = new Entity("ModeSelectController");
        controllerObj.SetActive(false);
        var controller = controllerObj.AddComponent<ModeSelectController>();

        var title = UiFactory.CreateText("Title", main.Transform, "Chọn chế độ", 72, Palette.Title).OverArt();
        title.Bold = true;
        UiFactory.Place(title.RectTransform!, new Vector2(0.5f, 0.88f), new Vector2(700, 110), Vector2.Zero);

        // The difficulty chooser.
        var chooserObj = UiFactory.CreateRect("SelectMode", main.Transform);
        UiFactory.Place(chooserObj.RectTransform!, new Vector2(0.5f, 0.75f), new Vector2(560, 110), Vector2.Zero);
        chooserObj.SetActive(false);
        var chooser = chooserObj.AddComponent<SelectMode>();
        var plate = UiFactory.CreateImage("Plate", chooserObj.Transform, Palette.PanelBody.WithAlpha(0.9f));
        UiKit.Slice(plate, UiKit.Frame("panel"));
        plate.RaycastTarget = false;
        var colours = new[] { Color.FromHex("#2E9E4F"), Color.FromHex("#D98A00"), Color.FromHex("#D23A3A") };
        var labels = new Entity[3];
        for (int i = 0; i < 3; i++)
        {
            var t = UiFactory.CreateText("Mode " + DifficultyNames[i], chooserObj.Transform, DifficultyNames[i], 52, colours[i]);
            t.Bold = true;
            UiFactory.Stretch(t.RectTransform!);
            labels[i] = t.Entity;
        }
        chooser.listDifficultMode = labels;
        UiKit.Button(chooserObj.Transform, "BtnPrevious", "<", new Vector2(0f, 0.5f), new Vector2(90, 90), "button-purple", chooser.PreviousMode)
            .RectTransform!.AnchoredPosition = new Vector2(50, 0);
        UiKit.Button(chooserObj.Transform, "BtnNext", ">", new Vector2(1f, 0.5f), new Vector2(90, 90), "button-purple", chooser.NextMode)
            .RectTransform!.AnchoredPosition = new Vector2(-50, 0);
        chooserObj.SetActive(true);
        controller.selectMode = chooser;

        UiKit.Button(main.Transform, "BtnFreePlay", "Chơi tự do", new Vector2(0.5f, 0.6f), new Vector2(460, 110), "button-green", controller.OnClickFreePlay);
        UiKit.Button(main.Transform, "BtnStoryMode", "Cốt truyện", new Vector2(0.5f, 0.5f), new Vector2(460, 110), "button-blue", controller.OnClickStoryMode);
        string eventId = SongCatalog.Event?.eventData?.eventId ?? "";
        string eventName = SongCatalog.Event?.eventData?.eventName ?? "";
        var eventButton = UiKit.Button(main.Transform, "BtnEvent", eventName.Length > 0 ? eventName : "Sự kiện", new Vector2(0.5f, 0.4f), new Vector2(460, 110), "button-pink",
            () => controller.OnClickEvent(eventId));
        eventButton.Entity.SetActive(eventId.Length > 0);
        var character = UiKit.Button(main.Transform, "BtnCharacter", "Nhân vật", new Vector2(0.5f, 0.3f), new Vector2(460, 110), "button-orange", () => { });
        controller.gCharacterButton = character.Entity;
        UiKit.Button(main.Transform, "BtnCustomSong", "Nhạc của bạn", new Vector2(0.5f, 0.2f), new Vector2(460, 110), "button-purple",
            () => controller.LoadScene(RhythmConverterScene.Name));
        var home = UiKit.Button(main.Transform, "BtnHome", "", new Vector2(0f, 1f), new Vector2(96, 96), "button-grey", controller.OnClickHome);
        home.RectTransform!.AnchoredPosition = new Vector2(70, -70);
        BackTarget.ScreenButton(home);
        var homeIcon = UiKit.Icon(home.Transform, "Icon", "icon-home", Color.White, new Vector2(0.5f, 0.5f), new Vector2(60, 60), Vector2.Zero);

        controller.weekSelect = WeekPanel(root.Transform, controller);
        var settings = SettingsPanel.Build(root.Transform);
        SettingsPanel.OpenButton(main.Transform, settings, new Vector2(1f, 1f), new Vector2(-70, -70));

        // The selection panel hides the mode screen while it is open.
        var tabs = SelectionScreens.Build(new[] { main });
        character.OnClick.AddListener(() => tabs.ShowTab(0));

        controller.ratePopup = RatePrompt(root.Transform);
        ScreenParts.ToastHolder();
        controllerObj.SetActive(true);
    }

    /// <summary>The rating prompt: a box that slides up from below the screen.</summary>
    static RatePopup RatePrompt(Transform parent)
    {
        // Parked well below the foot of the screen: a tall window (half its height 960 and more) must not show it.
        var hide = UiFactory.CreateRect("RateHidePos", parent);
        UiFactory.Place(hide.RectTransform!, new Vector2(0.5f, 0.5f), Vector2.One, new Vector2(0, RateParkedY));
        var show = UiFactory.CreateRect("RateShowPos", parent);
        UiFactory.Place(show.RectTransform!, new Vector2(0.5f, 0.5f), Vector2.One, new Vector2(0, -120));

        var box = UiKit.Box(parent, "RatePopup", "panel", Palette.PanelBody, new Vector2(0.5f, 0.5f), new Vector2(620, 420), new Vector2(0, RateParkedY));
        box.RaycastTarget = true;
        box.Entity.SetActive(false);
        var popup = box.Entity.AddComponent<RatePopup>();
        popup.hidePos = hide.RectTransform;
        popup.showPos = show.RectTransform;
        popup.popup = box.Entity;
        var status = UiFactory.CreateText("Status", box.Transform, "", 32, Color.FromHex("#3A2A60"));
        status.Wrap = true;
        UiFactory.Place(status.RectTransform!, new Vector2(0.5f, 0.68f), new Vector2(540, 180), Vector2.Zero);
        popup.status = status;
        popup.btnYes = UiKit.Button(box.Transform, "BtnYes", "", new Vector2(0.28f, 0.2f), new Vector2(250, 90), "button-green", () => { });
        popup.btnNo = UiKit.Button(box.Transform, "BtnNo", "", new Vector2(0.72f, 0.2f), new Vector2(250, 90), "button-pink", () => { });
        // The prompt stays active while it is away below the screen: back acts on it only while it is up.
        BackTarget.Panel(box.Entity, popup.btnNo).isUp = popup.isShow;
        box.Entity.SetActive(true);
        return popup;
    }

    /// <summary>
    /// The story panel over the mode screen: the week picker of the week screen, whose start button
    /// starts the week here, with the trial of a locked week after an ad and a close button.
    /// </summary>
    static Entity WeekPanel(Transform parent, ModeSelectController controller)
    {
        var e = UiFactory.CreateRect("WeekSelectOverlay", parent);
        UiFactory.Stretch(e.RectTransform!);
        e.SetActive(false);
        var shade = UiFactory.CreateImage("Shade", e.Transform, Palette.LightShade);
        shade.RaycastTarget = true;

        var week = WeekSelectScene.BuildPanel(e.Transform, null);
        var box = week.Entity;
        box.Transform.Find("BtnStartGame")!.Entity.GetComponent<Button>()!.OnClick.AddListener(controller.OnClickStartStoryMode);
        // Taller than on the week screen, so that the trial button finds room where the start button
        // stands for an open week, with the lock mark and the high score above it.
        var boxRect = box.RectTransform!;
        boxRect.SizeDelta = new Vector2(boxRect.SizeDelta.X, 960);
        boxRect.AnchoredPosition = new Vector2(0, -20);
        box.Transform.Find("LockWeek")!.Entity.RectTransform!.AnchoredPosition = new Vector2(0, 250);
        box.Transform.Find("Highscore")!.Entity.RectTransform!.AnchoredPosition = new Vector2(0, 370);

        var tryButton = UiKit.Button(box.Transform, "BtnTry", "Chơi thử", new Vector2(0.5f, 0f), new Vector2(360, 100), "button-orange", controller.OnClickTryWeekWithAds);
        tryButton.RectTransform!.AnchoredPosition = new Vector2(0, 120);
        var adIcon = UiKit.Icon(tryButton.Transform, "Ads", "icon-ads", Color.White, new Vector2(0f, 0.5f), new Vector2(60, 60), new Vector2(48, 0));
        week.gTryWeek = tryButton.Entity;

        var close = UiKit.Button(box.Transform, "BtnClose", "", new Vector2(1f, 1f), new Vector2(80, 80), "button-grey", () => e.SetActive(false));
        close.RectTransform!.AnchoredPosition = new Vector2(-10, -10);
        var closeIcon = UiKit.Icon(close.Transform, "Icon", "icon-close", Color.White, new Vector2(0.5f, 0.5f), new Vector2(48, 48), Vector2.Zero);
        BackTarget.Panel(e, close);
        box.SetActive(true);
        return e;
    }
}
