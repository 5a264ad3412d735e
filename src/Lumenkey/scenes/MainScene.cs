using System.Collections;
using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;

namespace Lumenkey.SceneBuilders;

/// <summary>
/// "Main": the first menu scene after the start screen. It greets the player with the coins and
/// the first songs of the play order, starts the menu music, and leads on to "Home".
/// </summary>
public sealed class MainScene : ISceneBuilder
{
    public const string Name = "Main";
    public string SceneName => Name;

    public void Build()
    {
        // Entered directly (--scene Main), the long-lived objects are still needed.
        StartScene.PlaceLongLivedObjects();

        var canvas = UiFactory.CreateCanvas("MainCanvas", 0);
        var root = canvas.Entity;
        root.AddComponent<CanvasScaleMatchModifier>();
        root.AddComponent<CanvasHelper>();
        UiFactory.CreateImage("Background", root.Transform, new Color(0.06f, 0.05f, 0.14f, 1f)).RaycastTarget = false;
        var safe = UiFactory.CreateRect("SafeArea", root.Transform);
        UiFactory.Stretch(safe.RectTransform!);

        var title = UiFactory.CreateText("Title", safe.Transform, GameConfig.DISPLAY_NAME, 80, new Color(0.63f, 0.87f, 1f, 1f));
        title.Bold = true;
        UiFactory.Place(title.RectTransform!, new Vector2(0.5f, 0.85f), new Vector2(700, 130), Vector2.Zero);

        var coins = UiFactory.CreateText("Coins", safe.Transform, "", 36, Color.White);
        UiFactory.Place(coins.RectTransform!, new Vector2(0.5f, 0.74f), new Vector2(700, 60), Vector2.Zero);

        var songs = UiFactory.CreateText("Songs", safe.Transform, "", 30, Color.White, TextAnchor.UpperCenter);
        UiFactory.Place(songs.RectTransform!, new Vector2(0.5f, 0.45f), new Vector2(660, 520), Vector2.Zero);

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
        if (Scenes.Exists("Home")) LoadScene("Home");
        else Log.Info("No \"Home\" scene yet; staying on \"Main\"");
    }
}
