/*
 * Holds one event's weeks and rewards, and records granted rewards as flags in Store.
 * GiveWeekRewards picks the rewards of a week and passes each to GiveReward, which writes a
 * received flag and an unlock flag. IsReceived reads the first flag back, so the two must keep
 * building the same key.
 */
using Lumenkey.Engine.Drawing;
using Lumenkey.Core;
using Lumenkey.Gameplay;

namespace Lumenkey.Menus;

public enum RewardType { MyCharacter = 0, Companion = 1, OpponentCharacter = 2, ArrowTheme = 3 }

/// <summary>The settings of one event: its weeks and the rewards given after chosen weeks.</summary>
public class EventData
{
    public string eventId = "";
    public string eventName = "";
    public List<EventReward> listEventReward = new();
    public List<EventWeekSetting> listWeekSetting = new();

    /// <summary>
    /// Matches the index field, not the list position; the first match wins, and null means no such
    /// week.
    /// </summary>
    public EventWeekSetting? GetWeekSetting(int weekIndex)
        => listWeekSetting.FirstOrDefault(w => w.index == weekIndex);

    public List<EventReward> GetWeekReward(int weekIndex)
        => listEventReward.Where(r => r.weekIndex == weekIndex).ToList();

    public void GiveWeekRewards(int weekIndex)
    {
        foreach (var r in GetWeekReward(weekIndex)) GiveReward(r);
    }

    public void GiveReward(EventReward reward)
    {
        // The key carries event and week only, so a week's rewards share one flag: "ev" and week 2
        // give "ev_reward_2".
        Store.SetInt(eventId + "_reward_" + reward.weekIndex, 1);
        Store.SetInt(RewardPrefix(reward.rewardType) + "UnlockCharacter" + reward.rewardId, 1);
    }

    public static string RewardPrefix(RewardType type) => type switch
    {
        RewardType.Companion => "CP-",
        RewardType.OpponentCharacter => "OP-",
        RewardType.ArrowTheme => "NOTE-",
        _ => "",
    };
}

public class EventWeekSetting
{
    public int index;
    public string weekName = "";
    public GameDifficulty hardMode = GameDifficulty.normal;
}

public class EventReward
{
    public int weekIndex;
    public RewardType rewardType;
    public string rewardId = "";
    public string rewardName = "";
    public Sprite? rewardIcon;
    public string rewardIconPath = "";
    public int number = 1;

    public bool IsReceived(string eventId) => Store.GetInt(eventId + "_reward_" + weekIndex, 0) > 0;
}
