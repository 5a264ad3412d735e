/*
 * Fills one row of the event list, or the panel shown during a claim, from either a week's setting
 * or a list of rewards. Each SetData overload stores its own data, clears the other kind and sets
 * the row's markers by comparing its week with LevelController's current week. A reward row that
 * can be claimed also gets a button, which hands the list and its week to the scene's
 * EventController. The row gives nothing itself, and its look changes only when SetData is called
 * again.
 */
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.UI;
using Lumenkey.Core;
using Lumenkey.Menus;
using Lumenkey.Gameplay;

namespace Lumenkey.Services;

public enum WeekEventItemType { week = 0, reward = 1 }

/// <summary>
/// One row of an event's list: a week (its name, difficulty, songs, whether it is next or done) or
/// the rewards given after a week (their icons, whether they can be claimed or are received).
/// </summary>
public class WeekEventItem : Behaviour
{
    /// <summary>
    /// Neither SetData overload writes this; both read it when deciding whether gNext shows.
    /// </summary>
    public WeekEventItemType type;
    public Text? txtName;
    public Text? txtHardMode;
    public Entity? gGlow;
    public Entity? gFinished;
    public Entity? gNext;
    public List<Text> listTxtTrackName = new();
    public Transform? tRewardHolder;
    public Entity? gRewardIconItem;

    public EventWeekSetting? weekSetting;
    public List<EventReward>? rewards;

    /// <summary>The rows' clicks (a claimable reward row) end here.</summary>
    public Button? rowButton;

    /// <summary>
    /// Falls back to 0 without a LevelController, in which case no reward of week 0 or later counts
    /// as claimable.
    /// </summary>
    static int CurrentWeek => LevelController.ins?.currentWeek ?? 0;
    static int MaxWeek => LevelController.ins?.GetMaxWeekLocal() ?? 0;

    public static string TypeLabel(RewardType t) => t switch
    {
        RewardType.MyCharacter => "PLAYER",
        RewardType.Companion => "COMPANION",
        RewardType.OpponentCharacter => "OPPONENT",
        RewardType.ArrowTheme => "ARROW",
        _ => "",
    };

    /// <summary>A week row.</summary>
    public void SetData(EventWeekSetting? s)
    {
        weekSetting = s;
        rewards = null;
        // A missing setting gets index -1, and the s != null tests below keep it from being marked
        // as finished for being under the current week.
        int index = s?.index ?? -1;
        int current = CurrentWeek;
        if (txtName != null) txtName.Content = (s?.weekName ?? "").ToUpperInvariant();
        if (txtHardMode != null) txtHardMode.Content = s == null ? "" : s.hardMode.ToString().ToUpperInvariant();
        Show(gGlow, s != null && index == current);
        Show(gFinished, s != null && index < current);
        Show(gNext, type == WeekEventItemType.week || MaxWeek == index + 1);
        var songs = s == null || LevelController.ins == null ? new List<Song>() : LevelController.ins.GetWeekSong(index);
        for (int i = 0; i < listTxtTrackName.Count; i++)
        {
            var t = listTxtTrackName[i];
            if (t == null) continue;
            bool has = i < songs.Count;
            // Labels beyond the song count are hidden: three labels and two songs leave the third
            // off. Songs beyond the label count are not shown.
            t.Entity.SetActive(has);
            if (has) t.Content = songs[i].songName;
        }
    }

    /// <summary>A reward row: the rewards given after one week.</summary>
    public void SetData(List<EventReward> list)
    {
        rewards = list;
        weekSetting = null;
        // An empty list leaves the markers, button and icons as they were.
        if (list == null || list.Count == 0) return;
        var r0 = list[0];
        string eventId = EventId;
        bool received = r0.IsReceived(eventId);
        // The week must already be passed: with current week 3, week 2's rewards can be claimed
        // and week 3's cannot. The first reward answers for the whole list.
        bool claimable = r0.weekIndex < CurrentWeek && !received;
        if (claimable)
        {
            rowButton = Entity.GetComponent<Button>() ?? Entity.AddComponent<Button>();
            // The button may be one kept from an earlier call, so old listeners go first;
            // otherwise one press would run several claims.
            rowButton.OnClick.RemoveAllListeners();
            int week = r0.weekIndex;
            rowButton.OnClick.AddListener(() =>
            {
                // Looked up at the time of the click, so the row holds no reference to the screen.
                var controller = Entity.FindFirst<EventController>();
                if (controller == null) { Log.Error("No event screen to receive the reward"); return; }
                controller.ReceiveReward(list, week);
            });
            rowButton.Interactable = true;
        }
        else if (Entity.GetComponent<Button>() is Button b)
        {
            // A row that is not claimable, or no longer so, must not keep an earlier claim
            // listener.
            b.OnClick.RemoveAllListeners();
            b.Interactable = false;
        }
        Show(gGlow, claimable);
        Show(gFinished, received);
        // With a last week of 4, a reward row for week 3 shows gNext and one for week 4 hides it.
        Show(gNext, type == WeekEventItemType.week || r0.weekIndex != MaxWeek);

        if (tRewardHolder != null && gRewardIconItem != null)
        {
            // Runs backwards because removing a child shifts the ones after it. The icon template
            // may itself sit in the holder and must survive, as it is cloned below.
            for (int i = tRewardHolder.ChildCount - 1; i >= 0; i--)
            {
                var child = tRewardHolder.GetChild(i).Entity;
                if (child != gRewardIconItem) DestroyNow(child);
            }
            foreach (var r in list)
            {
                var icon = Instantiate(gRewardIconItem, tRewardHolder);
                icon.Name = "Reward " + r.rewardId;
                icon.SetActive(true);
                var img = icon.GetComponent<Image>();
                // A sprite already set on the reward wins over its path; with neither, the icon
                // keeps the template's picture.
                var sprite = r.rewardIcon ?? LoadIcon(r.rewardIconPath);
                if (img != null && sprite != null) { img.Sprite = sprite; img.Color = Color.White; img.PreserveAspect = true; }
                var label = icon.GetComponentInChildren<Text>(true);
                if (label != null) label.Content = TypeLabel(r.rewardType);
            }
        }
    }

    static string EventId => LevelController.ins?.eventSongData?.eventData?.eventId ?? LevelController.ins?.eventId ?? "";

    static Sprite? LoadIcon(string path)
    {
        // Only the part before '#' is checked as a path, so "a.png#b" is tested as "a.png", while
        // the full text goes on to UiKit.Sprite. An empty or refused path gives no sprite.
        if (string.IsNullOrEmpty(path) || !Lumenkey.Engine.Assets.IsPathAllowed(path.Split('#')[0], out _)) return null;
        return UiKit.Sprite(path);
    }

    static void Show(Entity? e, bool on)
    {
        if (e != null) e.SetActive(on);
    }
}
