/*
 * Supplies the event's identity, weeks and rewards as fixed data for the event catalogue. Weeks
 * and rewards are joined by number: a reward's WeekIndex matches the Index of an EventWeek, and
 * one week can have several rewards, as week 0 does.
 */
namespace Lumenkey.ContentBuilder.Catalogue;

public enum RewardKind { MyCharacter = 0, Companion = 1, OpponentCharacter = 2, ArrowTheme = 3 }

public sealed record EventWeek(int Index, string WeekName, string HardMode, string[] SongIds);

/// <summary>
/// RewardId is built into the icon path: "hero-juno" gives "chars/hero-juno/icon", while the theme
/// "note-ember" gives "notes/note-ember/sheet#head2".
/// </summary>
public sealed record EventRewardEntry(int WeekIndex, RewardKind Type, string RewardId, string RewardName, int Number = 1)
{
    /// <summary>Sprite shown for the reward: a figure's icon, or a note theme's up-lane head.</summary>
    public string Icon => Type == RewardKind.ArrowTheme ? "notes/" + RewardId + "/sheet#head2" : CatalogueData.IconPath(RewardId);
}

/// <summary>The one event: three weeks of built-in songs with rewards after each.</summary>
public static class EventCatalogueData
{
    public const string EventId = "event-lantern-fair";
    public const string EventName = "Hội Chợ Đèn Lồng";

    /// <summary>
    /// Song ids are slugs of singer and title, so changing either in the catalogue means changing
    /// the id here.
    /// </summary>
    public static readonly EventWeek[] Weeks =
    [
        new(0, "Đêm Khai Mạc", "easy", ["kestrel-vane_lanterns-on-loom-street", "brassmoth_ferry-of-the-eleventh-lamp"]),
        new(1, "Phố Đèn", "normal", ["be-suong_gio-thoi-qua-ngo-mit", "old-marrow_blues-for-a-lamp-oil-cat", "voltra-quinn_neon-pears-at-noon"]),
        new(2, "Pháo Hoa Cuối", "hard", ["tidecat_saltwater-token-arcade", "ashen-regent_kite-throne-quarrel"]),
    ];

    public static readonly EventRewardEntry[] Rewards =
    [
        new(0, RewardKind.MyCharacter, "hero-juno", "Juno"),
        new(0, RewardKind.Companion, "companion-bramble", "Bramble"),
        new(1, RewardKind.OpponentCharacter, "op-voltra", "Voltra Quinn"),
        new(2, RewardKind.ArrowTheme, "note-ember", "Ember"),
    ];
}
