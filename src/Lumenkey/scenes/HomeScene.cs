using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Testing;
using Lumenkey.Core;
using Lumenkey.Menus;
using Lumenkey.Services;

namespace Lumenkey.SceneBuilders;

/// <summary>
/// "Home": the first menu. A title, the play button (into a run on the very first launch, else on
/// to the mode screen) and the exit popup of the back key.
/// </summary>
public sealed class HomeScene : ISceneBuilder
{
    public const string Name = SceneNames.Home;
    public string SceneName => Name;

    public void Build()
    {
        var root = ScreenParts.Canvas("HomeCanvas", Palette.Night);
        var stage = MenuStageBuilder.Build(root.Transform);

        var title = UiFactory.CreateText("Title", root.Transform, GameConfig.DISPLAY_NAME, 96, Palette.Title).OverArt();
        title.Bold = true;
        UiFactory.Place(title.RectTransform!, new Vector2(0.5f, 0.78f), new Vector2(700, 150), Vector2.Zero);
        var tagline = UiFactory.CreateText("Tagline", root.Transform, "Chạm theo nhịp, hát cùng bạn bè!", 34, Color.White).OverArt();
        UiFactory.Place(tagline.RectTransform!, new Vector2(0.5f, 0.7f), new Vector2(700, 60), Vector2.Zero);

        var homeObj = new Entity("HomeController");
        var home = homeObj.AddComponent<HomeController>();
        var play = UiKit.Button(root.Transform, "BtnPlay", "Chơi", new Vector2(0.5f, 0.54f), new Vector2(420, 130), Vector2.Zero, home.EnterGame);
        play.Entity.GetComponentInChildren<Text>(true)!.FontSize = 56;

        var settings = SettingsPanel.Build(root.Transform);
        SettingsPanel.OpenButton(root.Transform, settings, new Vector2(1f, 1f), new Vector2(-70, -70));
        settings.Transform.SetAsLastSibling();

        // The exit popup: the back key opens it, only "no" closes it.
        var popupObj = new Entity("ExitGamePopup", root.Transform, rect: true);
        UiFactory.Stretch(popupObj.RectTransform!);
        popupObj.SetActive(false);
        var popup = popupObj.AddComponent<ExitGamePopup>();
        var panel = UiKit.Shade(popupObj.Transform, "Show", Palette.Shade);
        // A box of its own, so the play button under the shade does not show between its buttons.
        var box = UiKit.Box(panel.Transform, "Box", "panel-dark", Palette.PanelBody, new Vector2(0.5f, 0.52f), new Vector2(620, 340), Vector2.Zero);
        var question = UiFactory.CreateText("Question", box.Transform, "Bạn muốn thoát trò chơi?", 44, Color.White).OverArt();
        UiFactory.Place(question.RectTransform!, new Vector2(0.5f, 0.7f), new Vector2(560, 120), Vector2.Zero);
        popup.btnYes = UiKit.Button(box.Transform, "BtnYes", "Có", new Vector2(0.3f, 0.28f), new Vector2(220, 96), Vector2.Zero, () => { });
        popup.btnNo = UiKit.Button(box.Transform, "BtnNo", "Không", new Vector2(0.7f, 0.28f), new Vector2(220, 96), Vector2.Zero, () => { });
        // Yes (leave) and no (stay) must not look alike: leaving is the warning colour, staying the safe one.
        Recolour(popup.btnYes, "button-pink");
        Recolour(popup.btnNo, "button-green");
        popup.gShow = panel;
        panel.SetActive(false);
        popupObj.SetActive(true);

        // The picture stands on the ad banner: the spacer lifts its bottom edge by the banner's height.
        var spacer = UiFactory.CreateRect("BannerArea", root.Transform);
        var srt = spacer.RectTransform!;
        srt.AnchorMin = new Vector2(0, 0); srt.AnchorMax = new Vector2(1, 0); srt.Pivot = new Vector2(0.5f, 0);
        srt.SizeDelta = Vector2.Zero;
        spacer.AddComponent<BannerArea>().listReposition = new List<RectTransform> { stage.RectTransform! };

        // --walk [SCREENS]: the screen walk of the tests, in this window, over at most that many screens.
        if (LaunchOptions.Has("--walk") && ScreenWalk.Current == null)
        {
            var walk = ScreenWalk.Begin(GameServices.Overlay, GameServices.AdScreen);
            walk.quitWhenDone = true;
            if (int.TryParse(LaunchOptions.Get("--walk", ""), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var screens) && screens > 0)
                walk.maxScreens = screens;
        }
        if (LaunchOptions.Has("--song"))
            new Entity("SongLaunch").AddComponent<SongLaunchDriver>();
    }

    static void Recolour(Lumenkey.Engine.UI.Button button, string sprite)
    {
        var img = button.GetComponent<Image>();
        if (img != null) UiKit.Slice(img, UiKit.Frame(sprite));
    }
}
