/*
 * Builds an event's screen from the data held by LevelController and acts on its two buttons.
 * OnStart adds the rows, stacks them, starts the scroll towards the current week and only then
 * attaches the button listeners. Since currentWeek is the week to play next, rewards can be due
 * for currentWeek - 1. The next button and the clickable reward rows both end in ReceiveReward,
 * which gives the rewards and then reloads the scene named after the event, so the rows are
 * rebuilt from the stored state. The receiving and isLoadingScene flags keep presses from
 * overlapping a claim or a scene change.
 */
using System.Collections;
using System.Globalization;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.Tweening;
using Lumenkey.Engine.UI;
using Lumenkey.Core;
using Lumenkey.Menus;
using Lumenkey.Gameplay;
using Lumenkey.Platform;

namespace Lumenkey.Services;

/// <summary>
/// An event's screen: its weeks and reward stops in order, the next week highlighted; "next" claims
/// a reward that is due, else plays the next week (back to week 0 once the event is finished).
/// Progress lives under keys prefixed with the event's identifier.
/// </summary>
public class EventController : SceneController
{
    public Transform? tListHolder;
    public WeekEventItem? gWeekItem;
    public WeekEventItem? gRewardItem;
    public Text? txtName;
    public Button? btnNext;
    public Button? btnQuit;
    /// <summary>
    /// Filled and shown for ReceiveSeconds during a claim; when it is null the rewards are still
    /// given and the scene still reloads.
    /// </summary>
    public WeekEventItem? gRewardReceive;
    public ScrollRect? scrollbar;
    /// <summary>The label of <see cref="btnNext"/>: it says whether the press claims or plays.</summary>
    public Text? txtNext;

    public const string PlayLabel = "CHƠI";
    public const string ClaimLabel = "NHẬN THƯỞNG";
    public const float ReceiveSeconds = 3f;
    public const float ScrollSeconds = 2f;

    /// <summary>
    /// Ordered from the bottom of the list up: each week, followed by its reward row if it has one.
    /// LayOutRows depends on this order.
    /// </summary>
    public readonly List<WeekEventItem> rows = new();
    /// <summary>
    /// Set when a claim starts. It is cleared only when the event's scene does not exist, because
    /// otherwise the reload replaces this screen.
    /// </summary>
    bool receiving;

    public EventData? Data => LevelController.ins?.eventSongData?.eventData;

    protected override void OnStart()
    {
        var level = LevelController.ins;
        var data = Data;
        if (level == null || data == null)
        {
            // Leaves before the buttons get their listeners, so a screen without event data cannot
            // start a claim or a week.
            Log.Error("Event data null error");
            if (Scenes.Exists(SceneNames.WeekSelect)) Scenes.Load(SceneNames.WeekSelect);
            return;
        }
        if (AlphaLoading.IsOpen) AlphaLoading.Instance.EndLoading(0.5f);
        level.EnterEventMode();
        if (txtName != null) txtName.Content = data.eventName.ToUpperInvariant();

        int max = level.GetMaxWeekLocal();
        // The bound is inclusive because max is the index of the last week: max = 3 lists weeks 0
        // to 3.
        for (int w = 0; w <= max; w++)
        {
            if (gWeekItem != null) AddRow(gWeekItem).SetData(data.GetWeekSetting(w));
            var rewards = data.GetWeekReward(w);
            if (rewards.Count > 0 && gRewardItem != null) AddRow(gRewardItem).SetData(rewards);
        }
        LayOutRows();

        if (scrollbar != null && max > 0)
        {
            // Week 2 with max 4 gives 0.5. After the last week currentWeek can be max + 1, which
            // the clamp holds at 1. The max > 0 test above prevents a division by zero.
            float target = Math.Clamp((float)level.currentWeek / max, 0f, 1f);
            var sr = scrollbar;
            // The setter checks sr because the tween may outlive it; SetTarget is what lets
            // OnDestroyed stop the tween by its scrollbar.
            Tweens.To(() => sr.VerticalNormalizedPosition, v => { if (sr) sr.VerticalNormalizedPosition = v; }, target, ScrollSeconds).SetTarget(sr);
        }
        btnNext?.OnClick.AddListener(OnNextClick);
        btnQuit?.OnClick.AddListener(OnQuitClick);
        RefreshNextLabel();
    }

    protected override void OnDestroyed()
    {
        if (scrollbar != null) Tweens.Kill(scrollbar);
    }

    WeekEventItem AddRow(WeekEventItem template)
    {
        var e = Instantiate(template.Entity, tListHolder);
        e.SetActive(true);
        var item = e.GetComponent<WeekEventItem>()!;
        rows.Add(item);
        return item;
    }

    /// <summary>Stacks the rows from the bottom of the list up: week 0 lowest, the last stop on top.</summary>
    void LayOutRows()
    {
        var content = tListHolder as RectTransform;
        if (content == null) return;
        const float gap = 24f, pad = 40f;
        // Two rows of heights 100 and 60 give 80 + 160 + 24 = 264.
        float height = pad * 2 + rows.Sum(r => r.RectTransform?.SizeDelta.Y ?? 0) + gap * Math.Max(0, rows.Count - 1);
        content.AnchorMin = new System.Numerics.Vector2(0, 1);
        content.AnchorMax = new System.Numerics.Vector2(1, 1);
        content.Pivot = new System.Numerics.Vector2(0.5f, 1);
        content.SizeDelta = new System.Numerics.Vector2(0, height);
        float fromBottom = pad;
        foreach (var row in rows)
        {
            var rt = row.RectTransform;
            if (rt == null) continue;
            float h = rt.SizeDelta.Y;
            rt.AnchorMin = rt.AnchorMax = new System.Numerics.Vector2(0.5f, 1);
            rt.Pivot = new System.Numerics.Vector2(0.5f, 0);
            // Anchors sit at the top of the content and pivots at the row's bottom edge, so y is
            // negative. With heights 100 and 60 the rows land at -264 + 40 = -224 and -264 + 164 =
            // -100, which leaves the 40 of padding above the second.
            rt.AnchoredPosition = new System.Numerics.Vector2(0, -height + fromBottom);
            fromBottom += h + gap;
        }
    }

    /// <summary>The rewards of the week before the next one, when they exist and are not received yet.</summary>
    List<EventReward>? DueRewards(int w)
    {
        var data = Data;
        if (data == null) return null;
        var due = data.GetWeekReward(w - 1);
        // The first reward's received state stands for the whole list, as it does in
        // WeekEventItem.
        return due.Count > 0 && !due[0].IsReceived(data.eventId) ? due : null;
    }

    /// <summary>
    /// Uses the same DueRewards test as OnNextClick, so the label agrees with what a press does.
    /// </summary>
    void RefreshNextLabel()
    {
        if (txtNext == null || LevelController.ins == null) return;
        txtNext.Content = DueRewards(LevelController.ins.currentWeek) != null ? ClaimLabel : PlayLabel;
    }

    public void OnNextClick()
    {
        var level = LevelController.ins;
        var data = Data;
        if (level == null || data == null || receiving || isLoadingScene) return;
        int w = level.currentWeek;
        AudioManager2.Instance.PlaySFX("confirmMenu");
        var due = DueRewards(w);
        if (due != null)
        {
            ReceiveReward(due, w - 1);
            return;
        }
        // Reached only when nothing is due, so the last week's rewards are claimed before progress
        // wraps. With max = 3 and w = 4, week 3's rewards come first; a later press resets the
        // stored week to 0 and plays it.
        if (w > level.GetMaxWeekLocal())
        {
            level.currentWeek = 0;
            Store.SetInt(data.eventId + LevelController.CURRENT_WEEK_UNLOCK, 0);
            w = 0;
        }
        var songs = level.GetWeekSong(level.currentWeek);
        if (songs.Count == 0)
        {
            // Returns before isLoadingScene is set, so the buttons keep working.
            Log.Error("Event week " + level.currentWeek + " has no songs");
            return;
        }
        isLoadingScene = true;
        AlphaLoading.Instance.StartLoading(0.5f);
        var setting = data.GetWeekSetting(w);
        if (setting != null) level.gameDifficultMode = setting.hardMode;
        StartRoutine(LoadGameSceneRoutine(songs[0], GameMode.EventMode, level.gameDifficultMode, false));
        PlatformServices.Analytics.NewDesignEvent("Event:" + data.eventId + ":play_week_" + w.ToString(CultureInfo.InvariantCulture));
    }

    public void OnQuitClick()
    {
        if (receiving || isLoadingScene) return;
        LevelController.ins?.QuitEventMode();
        LoadScene(SceneNames.ModeSelect);
    }

    /// <summary>
    /// Does not check that the rewards are due; callers must do so. The receiving flag stops a
    /// second claim while one is running.
    /// </summary>
    public void ReceiveReward(List<EventReward> rewards, int week)
    {
        var data = Data;
        if (data == null || receiving) return;
        receiving = true;
        AudioManager2.Instance.PlaySFX("confirmMenu");
        if (gRewardReceive != null)
        {
            // Filled before GiveWeekRewards runs, so the panel still reads the rewards as not
            // received. SetData may also turn gNext on, hence the line that hides it afterwards.
            gRewardReceive.SetData(rewards);
            if (gRewardReceive.gNext != null) gRewardReceive.gNext.SetActive(false);
            gRewardReceive.Entity.SetActive(true);
        }
        data.GiveWeekRewards(week);
        StartRoutine(ReloadAfterReceive(data.eventId));
        PlatformServices.Analytics.NewDesignEvent("Event:" + data.eventId + ":receive_reward_week_" + week.ToString(CultureInfo.InvariantCulture));
    }

    IEnumerator ReloadAfterReceive(string eventId)
    {
        yield return new WaitSeconds(ReceiveSeconds);
        if (gRewardReceive != null) gRewardReceive.Entity.SetActive(false);
        // Reloading makes OnStart rebuild the rows and the label with the rewards now given.
        // Without such a scene, receiving is released so that the buttons respond again.
        if (Scenes.Exists(eventId)) Scenes.Load(eventId);
        else { Log.Error("Scene " + eventId + " does not exist"); receiving = false; }
    }
}
