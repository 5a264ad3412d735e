using System.Collections;
using System.Globalization;
using Lumenkey.Engine;
using Lumenkey.Engine.Animation;
using Lumenkey.Engine.Drawing;
using Lumenkey.Core;
using Lumenkey.Services;

namespace Lumenkey.Gameplay;

/// <summary>
/// The overlay of the game scene: count-down, info line, skip buttons, pause, replay offer, result
/// and game-over panels. It keeps no state of the run: everything shown is read from the controllers.
/// </summary>
public class GameUI : Behaviour
{
    public Entity? gStartGameCountDown;
    public Entity[] listCountDown = Array.Empty<Entity>();
    public Entity? gReplayScreen;
    public Text? textInfo;
    public Entity? gButtonSkip;
    public Entity? gButtonSkipTutorial;
    public List<Entity> listStartGame = new();
    public Entity? gGameResult;
    public Entity? gGameOver;

    /// <summary>Set by the first press of replay or home; later presses are ignored.</summary>
    bool isLeaving;
    Routine? countDownRoutine;

    static GameController? Game => GameController.THIS;

    protected override void OnStart()
    {
        // The tutorial's skip is up only while the run carries a tutorial; the tutorial takes it down when it ends.
        ShowSkipTutorial(Game?.GetComponent<TutorialController>() != null);
    }

    public void ShowSkipTutorial(bool on)
    {
        if (gButtonSkipTutorial) gButtonSkipTutorial!.SetActive(on);
    }

    public void StartGameCount()
    {
        if (countDownRoutine != null && countDownRoutine.IsRunning) StopRoutine(countDownRoutine);
        countDownRoutine = StartRoutine(CountDownRoutine());
    }

    IEnumerator CountDownRoutine()
    {
        gStartGameCountDown?.SetActive(true);
        int n = 4;
        while (true)
        {
            yield return new WaitSeconds(0.5f);
            for (int i = 0; i < listCountDown.Length; i++)
                listCountDown[i]?.SetActive(i + 1 == n);
            AudioManager2.Instance.PlaySFX("intro" + (5 - n));
            bool last = n == 0;
            n--;
            if (last) break;
        }
        gStartGameCountDown?.SetActive(false);
    }

    Entity? TapLineObject => Game?.tTapArea?.Entity;
    Entity? VideoObject => Game?.mapData?.videoPlayer?.Entity;

    public void StartAnimation()
    {
        gButtonSkip?.SetActive(true);
        foreach (var o in listStartGame) o?.SetActive(false);
        TapLineObject?.SetActive(false);
        VideoObject?.SetActive(false);
    }

    public void EndAnimation()
    {
        gButtonSkip?.SetActive(false);
        foreach (var o in listStartGame) o?.SetActive(true);
        TapLineObject?.SetActive(true);
        VideoObject?.SetActive(true);
        AdsManager.ins?.hideBannerView();
    }

    /// <summary>The info line: singer, song, speed, score, misses and accuracy of the run.</summary>
    public void UpdateScoreInfo()
    {
        if (textInfo == null) return;
        // Copied into the text's own storage: a hit or a miss makes no string.
        textInfo.SetText(WriteInfo(Game, LevelController.ins));
    }

    internal static string FormatInfo(GameController? game, LevelController? level) => WriteInfo(game, level).ToString();

    /// <summary>The info line written into one reused builder (read it before the next call).</summary>
    static System.Text.StringBuilder WriteInfo(GameController? game, LevelController? level)
    {
        int total = (level?.currentScore ?? 0) + (game?.score ?? 0);
        var (singer, title) = level?.ShownTitle() ?? ("", "");
        var sb = infoBuilder.Clear();
        var inv = CultureInfo.InvariantCulture;
        sb.Append(singer).Append(" | ").Append(title).Append(" | Speed:x");
        Append(sb, game?.GetSpeedRate() ?? 1f, "0.#", inv);
        sb.Append("\n Score:");
        // The score with the current culture's group separator, as the menus show numbers.
        Append(sb, Math.Round((double)total, MidpointRounding.AwayFromZero), "#,###0", CultureInfo.CurrentCulture);
        sb.Append(" | Misses:");
        Append(sb, game?.missCount ?? 0, null, inv);
        sb.Append(" | Accuracy:");
        Append(sb, game?.GetAccuracy() ?? 100f, null, inv);
        sb.Append('%');
        return sb;
    }

    static readonly System.Text.StringBuilder infoBuilder = new(128);

    /// <summary>A number formatted straight into the builder (an interpolated append with a culture makes a small object each time).</summary>
    static void Append<T>(System.Text.StringBuilder sb, T value, string? format, IFormatProvider culture) where T : ISpanFormattable
    {
        Span<char> buf = stackalloc char[64];
        if (value.TryFormat(buf, out int n, format, culture)) sb.Append(buf[..n]);
        else sb.Append(value.ToString(format, culture));
    }

    public void ShowReplayScreen() => gReplayScreen?.SetActive(true);

    public void ShowGameOverScreen(Animator? animator)
    {
        var over = gGameOver?.GetComponent<GameOverController>();
        if (animator != null)
        {
            if (over != null) over.animator = animator;
            animator.Entity.SetActive(true);
        }
        gGameOver?.SetActive(true);
        var info = textInfo?.Entity;
        foreach (var o in listStartGame)
            if (o != null && o != info) o.SetActive(false);
    }

    public void ShowResultScreen()
    {
        gGameResult?.SetActive(true);
        gButtonSkip?.SetActive(false);
        gButtonSkipTutorial?.SetActive(false);
        foreach (var o in listStartGame) o?.SetActive(false);
        TapLineObject?.SetActive(false);
    }

    public void OnPauseButtonClick(Entity panel)
    {
        panel?.SetActive(true);
        Game?.PauseGame();
        AdsManager.ins?.showBannerView();
    }

    public void OnPauseScreenPlayButtonClick(Entity panel)
    {
        panel?.SetActive(false);
        bool resumed = false;
        void Resume()
        {
            if (resumed) return;
            resumed = true;
            Game?.ResumeGame();
        }
        var ads = AdsManager.ins;
        if (ads == null) Resume();
        // The pause panel is an in-game moment: the short pacing interval applies.
        else ads.ShowAdsAndLoading(true, shown => { if (!shown) Resume(); }, Resume);
        ads?.hideBannerView();
    }

    public void OnPauseScreenExitButtonClick()
    {
        if (isLeaving) return;
        isLeaving = true;
        Game?.GoToHome();
        LevelController.ins?.ResetBoostEffect();
    }

    public void OnBtnReplayClick()
    {
        if (isLeaving) return;
        isLeaving = true;
        StartRoutine(ReplayRoutine());
    }

    public void OnBtnHomeClick()
    {
        if (isLeaving) return;
        isLeaving = true;
        StartRoutine(HomeRoutine());
    }

    Animator? GameOverAnimator => gGameOver?.GetComponent<GameOverController>()?.animator;

    IEnumerator ReplayRoutine()
    {
        AudioManager2.Instance.StopBGM();
        AudioManager2.Instance.PlaySFX("gameOverEnd");
        SetTrigger(GameOverAnimator, "Confirm");
        Game?.StartLoadNextLevel();
        yield return new WaitSeconds(1f);
        Game?.ReplayLevel();
    }

    IEnumerator HomeRoutine()
    {
        AudioManager2.Instance.StopBGM();
        AudioManager2.Instance.PlaySFX("gameOverEnd");
        SetTrigger(GameOverAnimator, "Confirm");
        yield return new WaitSeconds(1f);
        Game?.GoToHome();
    }

    internal static void SetTrigger(Animator? animator, string name)
    {
        if (animator != null && animator.HasParameter(name)) animator.SetTrigger(name);
    }

    /// <summary>
    /// The revival of the replay screen. There is one way back into a run after a loss: the revival
    /// offer's rewarded ad followed by the controller's revival, so this hands over to the offer.
    /// </summary>
    public void ShowAdsRewardToRevival()
    {
        var offer = gReplayScreen?.GetComponentInChildren<ReplayGame>(true);
        if (offer != null) offer.ShowAdsRewardToRevival();
        else Game?.gameOver();
    }
}
