/*
 * Slides a panel between two marks and, on top of that, runs a small question dialog whose two
 * buttons change meaning with each question. Showing and hiding both go through SlideTo, which
 * owns the single running tween, so a new move replaces the one before. RatePopup rewires its
 * buttons in SetState; an answer then leads to the next question through ReShow or closes the
 * panel. RateNow stores the flag that RandomShow reads before it asks again.
 */
using System.Collections;
using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.Tweening;
using Lumenkey.Engine.UI;
using Lumenkey.Core;
using Lumenkey.Platform;

namespace Lumenkey.Menus;

/// <summary>A panel that slides between a hidden and a shown place (the anchored positions of two marks).</summary>
public class Popup : Behaviour
{
    public RectTransform? hidePos;
    public RectTransform? showPos;
    public Entity? popup;
    public RectTransform? rectTransform;
    public bool shown;
    /// <summary>Seconds a slide takes; 0 jumps.</summary>
    public float slideSeconds = 0.25f;

    [NotCopied] Tween? slide;

    protected override void OnStart()
    {
        init();
        if (popup == null) popup = Entity;
    }

    public void init()
    {
        rectTransform = RectTransform;
        shown = false;
    }

    /// <summary>
    /// The entity is activated before the slide starts. hidePopup leaves it active at the hidden
    /// mark, and shown changes when a slide begins, not when it ends.
    /// </summary>
    public void showPopup()
    {
        if (popup != null && !popup.ActiveSelf) popup.SetActive(true);
        if (showPos != null) SlideTo(showPos.AnchoredPosition);
        shown = true;
    }

    public void hidePopup()
    {
        if (hidePos != null) SlideTo(hidePos.AnchoredPosition);
        shown = false;
    }

    /// <summary>
    /// A routine needs an active component. Otherwise both moves are called at once, and the second
    /// slide cancels the first.
    /// </summary>
    public void ReShow()
    {
        if (IsActiveAndEnabled) StartRoutine(ReShowRoutine());
        else { hidePopup(); showPopup(); }
    }

    IEnumerator ReShowRoutine()
    {
        hidePopup();
        // With the default 0.25 s slide, the 0.2 s wait ends first, so the panel turns back
        // shortly before it reaches the hidden mark.
        yield return new WaitSeconds(0.2f);
        showPopup();
    }

    public bool isShow() => shown;

    public void MoveGuiElement(Vector2 position)
    {
        // A slide left running would overwrite the position set here.
        slide?.Kill();
        slide = null;
        if (rectTransform != null) rectTransform.AnchoredPosition = position;
    }

    void SlideTo(Vector2 to)
    {
        // Covers a show or hide that is called before init has run.
        rectTransform ??= RectTransform;
        if (rectTransform == null) return;
        slide?.Kill();
        slide = null;
        if (slideSeconds <= 0) { rectTransform.AnchoredPosition = to; return; }
        slide = rectTransform.TweenAnchorPos(to, slideSeconds).SetEase(Ease.OutCubic).SetUpdate(true);
    }
}

/// <summary>Asks the player whether they like the game and sends those who do to the store page.</summary>
public class RatePopup : Popup
{
    public static string enjoy = "Bạn yêu quí có thích trò chơi này hay cần thêm bài hát không?";
    public static string like = "Hãy bình luận trên trang ứng dụng giúp mình nhé?";
    public static string dont_like = "Méo thích thì thôi :))";
    public const string RATED_KEY = "Rated";

    public Text? status;
    public Button? btnYes;
    public Button? btnNo;

    /// <summary>Where the one-in-three draw of <see cref="RandomShow"/> comes from (tests set their own).</summary>
    public static Random? random;

    protected override void OnStart()
    {
        init();
        ShowLikeQuestion();
    }

    public void RandomShow()
    {
        bool rated = Store.GetInt(RATED_KEY, 0) == 1;
        Log.Info(" Is rate " + rated);
        if (rated) return;
        if ((random ?? RandomUtility.Shared).Next(3) == 0)
        {
            ShowLikeQuestion();
            showPopup();
        }
    }

    public void ShowLikeQuestion() => SetState(enjoy, "Có chứ <3", ShowLike, "Ghét vãi", NotRate);

    public void ShowLike()
    {
        SetState(like, "Ngay và luôn", RateNow, "Biến !!!", RemindLater);
        ReShow();
    }

    public void showUnlike()
    {
        SetState(dont_like, "Ok, sure", RateNow, "No, thanks", RemindLater);
        ReShow();
    }

    void SetState(string question, string yesLabel, Action yes, string noLabel, Action no)
    {
        if (status != null) status.Content = question;
        Wire(btnYes, yesLabel, yes);
        Wire(btnNo, noLabel, no);
    }

    static void Wire(Button? button, string label, Action action)
    {
        if (button == null) return;
        var text = button.GetComponentInChildren<Text>(true);
        if (text != null) text.Content = label;
        // Listeners add up, so without this a press would also run the answers of earlier
        // questions.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }

    public void RateNow()
    {
        hidePopup();
        PlatformServices.StoreReview.RequestReview();
        PlatformServices.Browser.OpenUrl(GameConfig.STORE_URL);
        // Pressing the button is what counts as rated; no result of the review request is read.
        Store.SetInt(RATED_KEY, 1);
    }

    public void RemindLater()
    {
        hidePopup();
        if (Scenes.ActiveName == SceneNames.Main && OperatingSystem.IsAndroid()) Lumenkey.Engine.Engine.Current?.Quit();
    }

    /// <summary>
    /// Nothing is stored, so a later RandomShow may ask again.
    /// </summary>
    public void NotRate() => hidePopup();
}
