using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Testing;
using Lumenkey.Core;
using Lumenkey.Menus;
using Lumenkey.Gameplay;
using Lumenkey.Services;

namespace Lumenkey.SceneBuilders;

/// <summary>
/// "Game": one run of a song. The world holds the camera, the stage's parent (which slides for the
/// camera focus) and the board (lane markers, lines, the tile container); the overlay holds the
/// health bar, the info line, the count-down, and the pause, revival, game-over and result panels.
/// The stage itself, its figures and its note templates are loaded by the run's set-up.
/// </summary>
public sealed class GameScene : ISceneBuilder
{
    public const string Name = SceneNames.Game;
    public string SceneName => Name;

    public void Build()
    {
        StartScene.PlaceLongLivedObjects();

        var board = GameBoard.Build();
        BuildOverlay(board);

        if (LaunchOptions.Has("--autoplay") && AutoPlayDriver.Current == null)
        {
            var driver = new Entity("AutoPlay");
            var autoplay = driver.AddComponent<AutoPlayDriver>();
            // --autoplay-hold SECONDS: the driver leaves the result to the player (a script) and quits after that long.
            if (float.TryParse(LaunchOptions.Get("--autoplay-hold", ""), System.Globalization.NumberStyles.Float,
                    System.Globalization.CultureInfo.InvariantCulture, out var hold) && hold > 0 && float.IsFinite(hold))
            {
                autoplay.quitOnResult = true;
                autoplay.resultHoldSeconds = hold;
            }
        }

        board.Game.Entity.SetActive(true);
    }

    /// <summary>
    /// The run's overlay over a board: the health bar, the info line, the pause button and panel, the skips,
    /// the count-down, and the revival, result and game-over panels, wired to the board's game controller.
    /// </summary>
    public static GameUI BuildOverlay(GameBoard board)
    {
        var game = board.Game;
        var root = GameBoard.BuildOverlayCanvas();
        var ui = root.AddComponent<GameUI>();
        game.gameUI = ui;

        var health = board.BuildHealthBar(root.Transform);

        var info = UiFactory.CreateText("Info", root.Transform, "", 24, Color.White).OverArt();
        UiFactory.Place(info.RectTransform!, new Vector2(0.5f, 1f), new Vector2(700, 70), new Vector2(0, -120));
        ui.textInfo = info;

        SettingController? settings = null;
        var pausePanel = BuildPausePanel(root.Transform, ui, () => settings?.Entity.SetActive(true));
        var pauseButton = UiKit.Button(root.Transform, "BtnPause", "II", new Vector2(1f, 1f), new Vector2(80, 80), new Vector2(-56, -180),
            () => ui.OnPauseButtonClick(pausePanel));
        // Back during a run pauses it.
        BackTarget.ScreenButton(pauseButton);

        ui.listStartGame = new List<Entity> { health.Entity, info.Entity, pauseButton.Entity };

        // The skip sits in the gap between the bottom banner (shown during the openings and closings) and
        // the speech box above it, so neither covers it.
        var skip = UiKit.Button(root.Transform, "BtnSkip", "Bỏ qua", new Vector2(1f, 0f), new Vector2(200, 64), new Vector2(-120, SkipButtonY),
            () => GameController.THIS?.SkipAnimation());
        skip.Entity.SetActive(false);
        ui.gButtonSkip = skip.Entity;
        var skipTutorial = UiKit.Button(root.Transform, "BtnSkipTutorial", "Bỏ qua hướng dẫn", new Vector2(0f, 1f), new Vector2(300, 64), new Vector2(170, -180),
            () => SkipTutorial(ui));
        skipTutorial.Entity.GetComponentInChildren<Text>(true)!.FontSize = 26;
        skipTutorial.Entity.SetActive(false);
        ui.gButtonSkipTutorial = skipTutorial.Entity;

        BuildCountDown(root.Transform, ui);
        ui.gReplayScreen = BuildRevivalOffer(root.Transform);
        ui.gGameResult = BuildResultPanel(root.Transform, ui, game);
        ui.gGameOver = BuildGameOverPanel(root.Transform, ui);
        game.gGameOver = ui.gGameOver;
        pausePanel.Transform.SetAsLastSibling();
        // The settings open from the pause panel, over it.
        settings = SettingsPanel.Build(root.Transform);
        root.SetActive(true);
        return ui;
    }

    static Entity BuildPausePanel(Transform parent, GameUI ui, Action openSettings)
    {
        var panel = UiKit.Shade(parent, "PausePanel", Palette.LightShade);
        UiKit.Body(panel.Transform, "panel-pause", new Vector2(0.5f, 0.46f), new Vector2(600, 700));
        var title = UiFactory.CreateText("Title", panel.Transform, "Tạm dừng", 64, Color.White).OverArt();
        UiFactory.Place(title.RectTransform!, new Vector2(0.5f, 0.62f), new Vector2(600, 100), Vector2.Zero);
        var play = UiKit.Button(panel.Transform, "BtnPlay", "Tiếp tục", new Vector2(0.5f, 0.48f), new Vector2(360, 100), Vector2.Zero,
            () => ui.OnPauseScreenPlayButtonClick(panel));
        UiKit.Button(panel.Transform, "BtnSetting", "Cài đặt", new Vector2(0.5f, 0.38f), new Vector2(360, 100), Vector2.Zero, openSettings);
        UiKit.Button(panel.Transform, "BtnExit", "Thoát", new Vector2(0.5f, 0.28f), new Vector2(360, 100), Vector2.Zero,
            ui.OnPauseScreenExitButtonClick);
        // Back on the pause panel plays on (through the count-down).
        BackTarget.Panel(panel, play);
        panel.SetActive(false);
        return panel;
    }

    static void BuildCountDown(Transform parent, GameUI ui)
    {
        var group = UiFactory.CreateRect("CountDown", parent);
        UiFactory.Place(group.RectTransform!, new Vector2(0.5f, 0.55f), new Vector2(420, 300), Vector2.Zero);
        // Entry k shows at count step k + 1, and the steps run 4, 3, 2, 1: "3", "2", "1", then "go".
        string[] frames = { "count-go", "count1", "count2", "count3" };
        string[] words = { "Bắt đầu!", "1", "2", "3" };
        var list = new Entity[4];
        for (int k = 0; k < 4; k++)
        {
            var sprite = UiKit.Sprite(GameBoard.DefaultNoteTheme + "/sheet#" + frames[k]);
            Entity e;
            if (sprite != null)
            {
                var img = UiFactory.CreateImage("Count" + k, group.Transform, Color.White, false);
                UiFactory.Place(img.RectTransform!, new Vector2(0.5f, 0.5f), new Vector2(320, 220), Vector2.Zero);
                img.Sprite = sprite;
                img.PreserveAspect = true;
                img.RaycastTarget = false;
                e = img.Entity;
            }
            else
            {
                var t = UiFactory.CreateText("Count" + k, group.Transform, words[k], 140, new Color(1f, 0.93f, 0.45f, 1f));
                t.Bold = true;
                UiFactory.Stretch(t.RectTransform!);
                e = t.Entity;
            }
            e.SetActive(false);
            list[k] = e;
        }
        ui.listCountDown = list;
        ui.gStartGameCountDown = group;
        group.SetActive(false);
    }

    static Entity BuildRevivalOffer(Transform parent)
    {
        var panel = UiKit.Shade(parent, "ReplayScreen", new Color(0.02f, 0.02f, 0.08f, 0.8f));
        panel.SetActive(false);
        UiKit.Body(panel.Transform, "panel-revival", new Vector2(0.5f, 0.5f), new Vector2(680, 580));
        var title = UiFactory.CreateText("Title", panel.Transform, "Hồi sinh?", 72, new Color(1f, 0.85f, 0.4f, 1f)).OverArt();
        title.Bold = true;
        UiFactory.Place(title.RectTransform!, new Vector2(0.5f, 0.66f), new Vector2(640, 110), Vector2.Zero);
        var hint = UiFactory.CreateText("Hint", panel.Transform, "Xem quảng cáo để chơi tiếp", 34, Color.White).OverArt();
        UiFactory.Place(hint.RectTransform!, new Vector2(0.5f, 0.58f), new Vector2(640, 60), Vector2.Zero);
        var countText = UiFactory.CreateText("CountDown", panel.Transform, "3", 120, Color.White).OverArt();
        countText.Bold = true;
        UiFactory.Place(countText.RectTransform!, new Vector2(0.5f, 0.46f), new Vector2(300, 160), Vector2.Zero);
        var count = countText.Entity.AddComponent<TimeCountDown>();
        count.text = countText;
        var offer = panel.AddComponent<ReplayGame>();
        offer.txtCountDown = count;
        var skip = UiKit.Button(panel.Transform, "BtnSkip", "Bỏ qua", new Vector2(0.5f, 0.32f), new Vector2(300, 90), Vector2.Zero, offer.Skip);
        BackTarget.Panel(panel, skip);
        return panel;
    }

    static Entity BuildResultPanel(Transform parent, GameUI ui, GameController game)
    {
        var panel = UiKit.Shade(parent, "GameResult", new Color(0.04f, 0.03f, 0.12f, 0.88f));
        panel.SetActive(false);
        UiKit.Body(panel.Transform, "panel-result", new Vector2(0.5f, 0.495f), new Vector2(680, 880));
        var title = UiFactory.CreateText("Title", panel.Transform, "Kết quả", 72, Palette.Title).OverArt();
        title.Bold = true;
        UiFactory.Place(title.RectTransform!, new Vector2(0.5f, 0.8f), new Vector2(640, 110), Vector2.Zero);
        var face = panel.AddComponent<ResultPanel>();
        face.run = new RunResult(game, () => LevelController.ins, GameServices.Profile);

        // The score counts up between the winner and the loser.
        var scoreText = UiFactory.CreateText("Score", panel.Transform, "0", 72, new Color(1f, 0.8f, 0.25f, 1f)).OverArt();
        scoreText.Bold = true;
        UiFactory.Place(scoreText.RectTransform!, new Vector2(0.5f, 0.69f), new Vector2(290, 100), Vector2.Zero);
        face.score = scoreText.Entity.AddComponent<NumberRunning>();
        face.score.text = scoreText;
        var best = UiKit.Box(panel.Transform, "NewBest", "button-pink", Palette.Heart, new Vector2(0.5f, 0.745f), new Vector2(250, 56), Vector2.Zero);
        if (best.Sprite != null) best.PixelsPerUnitMultiplier = 1.6f;
        best.RaycastTarget = false;
        var bestText = UiFactory.CreateText("Label", best.Transform, "KỶ LỤC MỚI!", 28, Color.White).OverArt();
        bestText.Bold = true;
        UiFactory.Place(bestText.RectTransform!, new Vector2(0.5f, 0.55f), new Vector2(230, 44), Vector2.Zero);
        best.Entity.SetActive(false);
        face.newBest = best.Entity;
        face.winner = ResultFigure(panel.Transform, "Winner", -235);
        face.loser = ResultFigure(panel.Transform, "Loser", 235);

        // Accuracy and misses as two chips.
        face.accuracy = ResultChip(panel.Transform, "Accuracy", "Chính xác", -135, new Color(0.3f, 0.8f, 1f, 1f));
        face.misses = ResultChip(panel.Transform, "Misses", "Trượt", 135, new Color(1f, 0.4f, 0.4f, 1f));

        var text = UiFactory.CreateText("Result", panel.Transform, "", 26, new Color(0.22f, 0.17f, 0.35f, 1f));
        text.RichText = true;
        UiFactory.Place(text.RectTransform!, new Vector2(0.5f, 0.47f), new Vector2(600, 150), Vector2.Zero);
        var result = panel.AddComponent<RvxGameResult>();
        result.txtResult = text;
        // The game's own banner slot under the buttons, fed by the backend's banner data.
        var bannerObj = UiFactory.CreateRect("Banner", panel.Transform);
        UiFactory.Place(bannerObj.RectTransform!, new Vector2(0.5f, 0.07f), new Vector2(640, 110), Vector2.Zero);
        bannerObj.SetActive(false);
        var bannerShow = UiFactory.CreateImage("Show", bannerObj.Transform, new Color(1f, 1f, 1f, 0.1f));
        // Hidden until the slot finds its banner data: a slot without data shows nothing.
        bannerShow.Entity.SetActive(false);
        var bannerImage = UiFactory.CreateImage("Image", bannerShow.Transform, Color.White);
        bannerImage.PreserveAspect = true;
        var bannerText = UiFactory.CreateText("Text", bannerShow.Transform, "", 28, Color.White);
        UiFactory.Stretch(bannerText.RectTransform!);
        var banner = bannerObj.AddComponent<BannerAds>();
        banner.gShow = bannerShow.Entity;
        banner.imageBg = bannerShow;
        banner.image = bannerImage;
        banner.text = bannerText;
        result.banner = banner;
        UiKit.Button(panel.Transform, "BtnNext", "Tiếp tục", new Vector2(0.5f, 0.36f), new Vector2(360, 96), Vector2.Zero,
            () => GameController.THIS?.NextLevel());
        UiKit.Button(panel.Transform, "BtnReplay", "Chơi lại", new Vector2(0.5f, 0.27f), new Vector2(360, 96), Vector2.Zero,
            ui.OnBtnReplayClick);
        var home = UiKit.Button(panel.Transform, "BtnHome", "Trang chủ", new Vector2(0.5f, 0.18f), new Vector2(360, 96), Vector2.Zero,
            ui.OnBtnHomeClick);
        BackTarget.Panel(panel, home);
        return panel;
    }

    /// <summary>A figure's pose on the result panel, beside the score (the panel picks the sprite).</summary>
    static Image ResultFigure(Transform panel, string name, float x)
    {
        var img = UiFactory.CreateImage(name, panel, Color.White, false);
        UiFactory.Place(img.RectTransform!, new Vector2(0.5f, 0.69f), new Vector2(170, 182), new Vector2(x, 0));
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        img.Entity.SetActive(false);
        return img;
    }

    /// <summary>A chip of the result panel: a small label over its value.</summary>
    static Text ResultChip(Transform panel, string name, string label, float x, Color colour)
    {
        var chip = UiFactory.CreateImage(name, panel, new Color(0.18f, 0.15f, 0.3f, 1f), false);
        UiFactory.Place(chip.RectTransform!, new Vector2(0.5f, 0.585f), new Vector2(240, 86), new Vector2(x, 0));
        if (UiKit.Slice(chip, UiKit.Frame("panel-dark"))) chip.PixelsPerUnitMultiplier = 2.4f;
        chip.RaycastTarget = false;
        var caption = UiFactory.CreateText("Caption", chip.Transform, label, 22, new Color(0.85f, 0.82f, 0.95f, 1f));
        UiFactory.Place(caption.RectTransform!, new Vector2(0.5f, 0.72f), new Vector2(210, 30), Vector2.Zero);
        var value = UiFactory.CreateText("Value", chip.Transform, "", 34, colour).OverArt();
        value.Bold = true;
        UiFactory.Place(value.RectTransform!, new Vector2(0.5f, 0.32f), new Vector2(210, 44), Vector2.Zero);
        return value;
    }

    static Entity BuildGameOverPanel(Transform parent, GameUI ui)
    {
        var panel = UiKit.Shade(parent, "GameOver", new Color(0.1f, 0.02f, 0.05f, 0.85f));
        panel.SetActive(false);
        UiKit.Body(panel.Transform, "panel-gameover", new Vector2(0.5f, 0.5f), new Vector2(640, 500));
        var over = panel.AddComponent<GameOverController>();
        var title = UiFactory.CreateText("Title", panel.Transform, "Thua rồi!", 80, new Color(1f, 0.37f, 0.37f, 1f)).OverArt();
        title.Bold = true;
        UiFactory.Place(title.RectTransform!, new Vector2(0.5f, 0.62f), new Vector2(640, 120), Vector2.Zero);
        over.listGameOverObject.Add(title.Entity);
        UiKit.Button(panel.Transform, "BtnReplay", "Chơi lại", new Vector2(0.5f, 0.46f), new Vector2(360, 96), Vector2.Zero,
            over.OnBtnReplayClick);
        var home = UiKit.Button(panel.Transform, "BtnHome", "Trang chủ", new Vector2(0.5f, 0.36f), new Vector2(360, 96), Vector2.Zero,
            ui.OnBtnHomeClick);
        BackTarget.Panel(panel, home);

        // Before a replay: the health boost for an ad, or straight on.
        var boost = UiKit.Shade(panel.Transform, "ItemBoostUseAuto", new Color(0.05f, 0.04f, 0.14f, 0.95f));
        boost.SetActive(false);
        UiKit.Body(boost.Transform, "panel-dark", new Vector2(0.5f, 0.5f), new Vector2(680, 480));
        var offer = boost.AddComponent<GameOverBoostOffer>();
        var ask = UiFactory.CreateText("Ask", boost.Transform, "Xem quảng cáo để có gấp đôi máu?", 40, Color.White).OverArt();
        UiFactory.Place(ask.RectTransform!, new Vector2(0.5f, 0.6f), new Vector2(640, 140), Vector2.Zero);
        UiKit.Button(boost.Transform, "BtnAccept", "Đồng ý", new Vector2(0.5f, 0.46f), new Vector2(360, 96), Vector2.Zero, offer.OnAcceptClick);
        var decline = UiKit.Button(boost.Transform, "BtnDecline", "Không, cảm ơn", new Vector2(0.5f, 0.36f), new Vector2(360, 96), Vector2.Zero, offer.OnDeclineClick);
        BackTarget.Panel(boost, decline);
        return panel;
    }

    /// <summary>
    /// The height of the skip button's centre over the foot of the screen, in reference pixels: the
    /// banner strip is 50/320 of the width high (112.5 on the 720-wide canvas), the button 64.
    /// </summary>
    internal const float SkipButtonY = 720f * 50f / 320f + 16f + 32f;

    /// <summary>The tutorial's own skip, when the run carries a tutorial.</summary>
    static void SkipTutorial(GameUI ui)
    {
        GameController.THIS?.Entity.GetComponent<TutorialController>()?.SkipTutorial();
        ui.gButtonSkipTutorial?.SetActive(false);
    }
}
