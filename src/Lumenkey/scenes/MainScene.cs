using System.Collections;
using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Core;
using Lumenkey.Menus;
using Lumenkey.Gameplay;
using Lumenkey.Services;

namespace Lumenkey.SceneBuilders;

/// <summary>
/// "Main": the first menu scene after the start screen. It greets the player with the coins and
/// the first songs of the play order, starts the menu music, and leads on to "Home".
/// </summary>
public sealed class MainScene : ISceneBuilder
{
    public const string Name = SceneNames.Main;
    public string SceneName => Name;

    public void Build()
    {
        // Entered directly (--scene Main), the long-lived objects are still needed.
        StartScene.PlaceLongLivedObjects();

        var canvas = UiFactory.CreateCanvas("MainCanvas", 0);
        var root = canvas.Entity;
        root.AddComponent<CanvasScaleMatchModifier>();
        root.AddComponent<CanvasHelper>();
        // The menus' own stage behind it, standing on the banner like theirs.
        var stage = MenuStageBuilder.Build(root.Transform);
        var safe = UiFactory.CreateRect("SafeArea", root.Transform);
        UiFactory.Stretch(safe.RectTransform!);

        var title = UiFactory.CreateText("Title", safe.Transform, GameConfig.DISPLAY_NAME, 80, Palette.Title).OverArt();
        title.Bold = true;
        UiFactory.Place(title.RectTransform!, new Vector2(0.5f, 0.86f), new Vector2(700, 120), Vector2.Zero);

        // The coins on a pill with the coin mark.
        var pill = UiKit.Box(safe.Transform, "CoinsPlate", "panel-dark", Palette.PanelBody.WithAlpha(0.9f), new Vector2(0.5f, 0.765f), new Vector2(320, 72), Vector2.Zero);
        if (pill.Sprite != null) pill.PixelsPerUnitMultiplier = 2;
        pill.RaycastTarget = false;
        var coinIcon = UiFactory.CreateImage("CoinIcon", pill.Transform, new Color(1f, 0.75f, 0.2f, 1f), false);
        UiFactory.Place(coinIcon.RectTransform!, new Vector2(0f, 0.5f), new Vector2(60, 60), new Vector2(40, 0));
        coinIcon.Sprite = UiKit.Frame("icon-coin");
        if (coinIcon.Sprite != null) coinIcon.Color = Color.White;
        coinIcon.PreserveAspect = true;
        coinIcon.RaycastTarget = false;
        var coins = UiFactory.CreateText("Coins", pill.Transform, "", 34, Color.White).OverArt();
        coins.Bold = true;
        UiFactory.Place(coins.RectTransform!, new Vector2(0.5f, 0.5f), new Vector2(220, 60), new Vector2(26, 0));

        // The first songs of the play order on a panel of their own, clear of the figures' faces.
        var panel = UiKit.Box(safe.Transform, "SongsPanel", "panel-dark", Palette.PanelBody.WithAlpha(0.92f), new Vector2(0.5f, 0.6f), new Vector2(620, 290), Vector2.Zero);
        panel.RaycastTarget = false;
        var heading = UiFactory.CreateText("SongsHeading", panel.Transform, "Bài hát", 30, Palette.Gold);
        heading.Bold = true;
        UiFactory.Place(heading.RectTransform!, new Vector2(0.5f, 1f), new Vector2(560, 44), new Vector2(0, -40));
        var songs = UiFactory.CreateText("Songs", panel.Transform, "", 26, Color.White, TextAnchor.UpperCenter);
        songs.Wrap = false;
        UiFactory.Place(songs.RectTransform!, new Vector2(0.5f, 0.42f), new Vector2(560, 190), Vector2.Zero);

        // The stage stands on the ad banner: the spacer lifts its bottom edge by the banner's height.
        var spacer = UiFactory.CreateRect("BannerArea", root.Transform);
        var srt = spacer.RectTransform!;
        srt.AnchorMin = new Vector2(0, 0); srt.AnchorMax = new Vector2(1, 0); srt.Pivot = new Vector2(0.5f, 0);
        srt.SizeDelta = Vector2.Zero;
        spacer.AddComponent<BannerArea>().listReposition = new List<RectTransform> { stage.RectTransform! };

        var holder = UiFactory.CreateRect("ToastHolder", safe.Transform);
        UiFactory.Stretch(holder.RectTransform!);
        holder.AddComponent<ToastHolder>();

        var e = new Entity("MainScreen");
        e.SetActive(false);
        var screen = e.AddComponent<MainScreen>();
        screen.coinsText = coins;
        screen.songsText = songs;
        e.SetActive(true);
    }
}

/// <summary>The screen of "Main": fills its texts, closes the overlay, plays the menu music and moves on to "Home".</summary>
public class MainScreen : SceneController
{
    public Text? coinsText;
    public Text? songsText;
    /// <summary>Seconds "Main" stays before "Home"; none by default, so Home comes up right after the start screen.</summary>
    public float secondsBeforeHome = 0f;
    public int songsShown = 5;
    /// <summary>The greeting of a returning player.</summary>
    public const string WelcomeToast = "Chào mừng trở lại!";

    /// <summary>The greeting of the first launch: this player is new here.</summary>
    public static string WelcomeNewToast => "Chào mừng bạn đến với " + GameConfig.DISPLAY_NAME + "!";

    /// <summary>The greeting for the launch count of this start (1 on the first launch).</summary>
    public static string Welcome(int launches) => launches <= 1 ? WelcomeNewToast : WelcomeToast;

    protected override void OnStart()
    {
        var profile = GameStatic.ins;
        if (coinsText != null) coinsText.Content = "Xu: " + StringUtils.getNumberDot(profile?.getPlayerCoin() ?? 0);
        if (songsText != null)
        {
            var list = LevelController.ins?.listSong ?? new List<Song>();
            songsText.Content = string.Join("\n", list.Take(songsShown).Select(s => s.songName + " - " + s.singer));
        }
        if (AlphaLoading.IsOpen) AlphaLoading.Instance.EndLoading(0.5f);
        AudioManager2.Instance.PlayBGMusic("vandrel");
        var clip = AudioManager2.Instance.GetBgmClip();
        Log.Info("Main: menu music " + (clip != null ? clip.Name + (AudioManager2.Instance.musicSource!.IsPlaying ? " playing" : " stopped") : "none"));
        ToastManager.Instance?.showToast(Welcome(PrefsUtility.GetNumberTimePlayGame()), false, null);
        if (!LaunchOptions.Has("--stay-main")) StartRoutine(GoHome());
    }

    IEnumerator GoHome()
    {
        if (secondsBeforeHome > 0) yield return new WaitSeconds(secondsBeforeHome);
        else yield return null;
        if (Scenes.Exists(SceneNames.Home)) LoadScene(SceneNames.Home);
        else Log.Info("No \"Home\" scene yet; staying on \"Main\"");
    }
}
