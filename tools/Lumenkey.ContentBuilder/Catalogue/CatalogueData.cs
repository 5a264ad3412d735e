using System.Globalization;
using System.Text;

namespace Lumenkey.ContentBuilder.Catalogue;

/// <summary>One song of the catalogue as the builder knows it: the record fields the game reads plus the
/// figures and stage the art side draws for it.</summary>
public sealed record SongEntry
{
    public required string Id { get; init; }
    /// <summary>Chart and music file id (the game falls back to Id when empty; we always set it).</summary>
    public required string FileId { get; init; }
    public required string Name { get; init; }
    public required string Singer { get; init; }
    /// <summary>Catalogue week (0 = the first story week).</summary>
    public required int Week { get; init; }
    /// <summary>Week pack id for songs that are not built in; empty for built-in songs.</summary>
    public string WeekId { get; init; } = "";
    public bool HasVocal { get; init; } = true;
    public required int Bpm { get; init; }
    /// <summary>Figure id of the opponent ("default-op" in week 0, "op-..." elsewhere).</summary>
    public required string Opponent { get; init; }
    /// <summary>Figure id of the player figure shown by default.</summary>
    public string Player { get; init; } = CatalogueData.DefaultHero;
    public string Companion { get; init; } = CatalogueData.DefaultCompanion;
    /// <summary>Stage template path: "maps/" + song id.</summary>
    public string StageId => "maps/" + Id;
    /// <summary>Layered background set shared by the week: "week" + N.</summary>
    public string WeekStage => "week" + Week;
    public bool IncludeInBuild => WeekId.Length == 0;
    public bool Unlock { get; init; }
    public int CostAds { get; init; }
    public float SpeedEasy { get; init; } = 0.85f;
    public float SpeedNormal { get; init; } = 1f;
    public float SpeedHard { get; init; } = 1.15f;
    public bool IsDataSwap { get; init; }
    public bool IsSelectBackground { get; init; } = true;
    /// <summary>Song length in seconds of the rendered music (60 to 120).</summary>
    public required int Seconds { get; init; }
}

/// <summary>A story week: its number, title (the first song's singer) and opponent.</summary>
public sealed record WeekEntry(int Week, string Title, string Opponent, string WeekId);

/// <summary>The whole catalogue: every song, the figures, the note themes and the event.</summary>
public static class CatalogueData
{
    public const string DefaultHero = "default-hero";
    public const string DefaultOpponent = "default-op";
    public const string DefaultCompanion = "default-companion";
    public const string DefaultNoteTheme = "default-note";

    /// <summary>Player figures (the first is the default).</summary>
    public static readonly string[] Players = [DefaultHero, "hero-pip", "hero-juno"];
    /// <summary>Companions (the first is the default; companions only bob).</summary>
    public static readonly string[] Companions = [DefaultCompanion, "companion-bramble"];
    /// <summary>Note themes, "notes/" + id (the first is the default).</summary>
    public static readonly string[] NoteThemes = [DefaultNoteTheme, "note-ember", "note-frost"];

    /// <summary>Sprite path of a figure's health-bar icon (the whole png). Losing icon: <see cref="IconLosePath"/>.</summary>
    public static string IconPath(string figureId) => "chars/" + figureId + "/icon";
    public static string IconLosePath(string figureId) => "chars/" + figureId + "/icon-lose";

    public const string PackWeekA = "week-glimmer";
    public const string PackWeekB = "week-fenwick";

    static SongEntry S(string singer, string title, int week, int bpm, string op, int seconds,
        bool vocal = true, string weekId = "", bool unlock = false, int cost = 0, string? id = null,
        float easy = 0.85f, float normal = 1f, float hard = 1.15f, bool swap = false, string? player = null,
        string? companion = null)
    {
        string sid = id ?? Slug(singer) + "_" + Slug(title);
        return new SongEntry
        {
            Id = sid, FileId = sid, Name = title, Singer = singer, Week = week, Bpm = bpm, Opponent = op,
            Seconds = seconds, HasVocal = vocal, WeekId = weekId, Unlock = unlock, CostAds = cost,
            SpeedEasy = easy, SpeedNormal = normal, SpeedHard = hard, IsDataSwap = swap,
            Player = player ?? DefaultHero, Companion = companion ?? DefaultCompanion,
        };
    }

    /// <summary>Every song in catalogue order: 22 built in (weeks 0-7), then the two pack weeks (8, 9).</summary>
    public static readonly IReadOnlyList<SongEntry> Songs =
    [
        // Week 0: the lantern quarter, the first opponent.
        S("Kestrel Vane", "Lantern Lessons", 0, 96, DefaultOpponent, 62, id: "tutorial", unlock: true, easy: 0.8f, normal: 0.85f, hard: 1f),
        S("Kestrel Vane", "Lanterns on Loom Street", 0, 108, DefaultOpponent, 78, unlock: true),
        S("Kestrel Vane", "Tin Roof Tappers", 0, 122, DefaultOpponent, 84, cost: 1),
        // Week 1: the brass harbour.
        S("Brassmoth", "Copper Tide Shanty", 1, 132, "op-brassmoth", 88, cost: 1),
        S("Brassmoth", "Ferry of the Eleventh Lamp", 1, 116, "op-brassmoth", 92, cost: 1),
        S("Brassmoth", "Gearwork Parade", 1, 144, "op-brassmoth", 86, cost: 2),
        // Week 2: the bamboo village.
        S("Bé Sương", "Cầu Tre Số Bảy", 2, 100, "op-suong", 80, cost: 1, player: "hero-pip"),
        S("Bé Sương", "Gió Thổi Qua Ngõ Mít", 2, 112, "op-suong", 90, cost: 1),
        S("Bé Sương", "Bảy Chiếc Ô Xanh", 2, 126, "op-suong", 94, cost: 2),
        // Week 3: the wired city.
        S("Voltra Quinn", "Static Bloom", 3, 150, "op-voltra", 96, cost: 2, hard: 1.2f),
        S("Voltra Quinn", "Neon Pears at Noon", 3, 138, "op-voltra", 100, cost: 2),
        S("Voltra Quinn", "Forty Wires Hum", 3, 160, "op-voltra", 88, vocal: false, cost: 2, hard: 1.2f),
        // Week 4: the dust road.
        S("Old Marrow", "Dust Road Mule Shuffle", 4, 98, "op-marrow", 84, cost: 2, swap: true),
        S("Old Marrow", "Blues for a Lamp-Oil Cat", 4, 92, "op-marrow", 90, cost: 2),
        S("Old Marrow", "Crooked Fence Hop", 4, 120, "op-marrow", 96, cost: 2),
        // Week 5: the seaside arcade.
        S("Tidecat", "Saltwater Token Arcade", 5, 170, "op-tidecat", 100, cost: 3, easy: 0.8f, hard: 1.25f),
        S("Tidecat", "Pebbles Race the Tide", 5, 176, "op-tidecat", 92, vocal: false, cost: 3, easy: 0.8f, hard: 1.25f),
        S("Tidecat", "Foam on the Fourth Pier", 5, 184, "op-tidecat", 104, cost: 3, easy: 0.8f, hard: 1.25f, companion: "companion-bramble"),
        // Week 6: the kite palace.
        S("Ashen Regent", "Kite Throne Quarrel", 6, 146, "op-regent", 108, cost: 3),
        S("Ashen Regent", "Velvet Siege of Teacups", 6, 156, "op-regent", 112, cost: 3, hard: 1.2f),
        // Week 7: the comet road home.
        S("Zephyrine", "Last Comet to Marrowby", 7, 168, "op-zephyrine", 116, cost: 4, player: "hero-juno"),
        S("Zephyrine", "Starfall Relay Nine", 7, 188, "op-zephyrine", 120, cost: 4, easy: 0.75f, hard: 1.3f),
        // Pack week A (week 8): not built in.
        S("Glimmerjack", "Rust, Honey and a Spoon", 8, 128, "op-glimmerjack", 82, weekId: PackWeekA, cost: 2),
        S("Glimmerjack", "Clockwork Kite Repair", 8, 136, "op-glimmerjack", 86, weekId: PackWeekA, cost: 2),
        S("Glimmerjack", "Moths Signal the Lighthouse", 8, 142, "op-glimmerjack", 90, weekId: PackWeekA, cost: 2),
        // Pack week B (week 9): not built in.
        S("Fenwick Bloom", "Marsh Frog Parade", 9, 112, "op-fenwick", 80, weekId: PackWeekB, cost: 2),
        S("Fenwick Bloom", "Reedsong Reel for Otters", 9, 150, "op-fenwick", 88, weekId: PackWeekB, cost: 3),
    ];

    public static IEnumerable<SongEntry> BuiltIn => Songs.Where(s => s.IncludeInBuild);
    public static IEnumerable<SongEntry> Packed => Songs.Where(s => !s.IncludeInBuild);

    /// <summary>The 22 built-in ids in catalogue order; the first is the default song.</summary>
    public static IReadOnlyList<string> ListSongIds => BuiltIn.Select(s => s.Id).ToList();
    public static readonly string[] ListSongIdsDefaultUnlock = ["tutorial"];
    /// <summary>Six built-in ids marked as new.</summary>
    public static readonly string[] ListNewsSongIds =
    [
        "voltra-quinn_static-bloom", "old-marrow_crooked-fence-hop", "tidecat_foam-on-the-fourth-pier",
        "ashen-regent_velvet-siege-of-teacups", "zephyrine_last-comet-to-marrowby", "zephyrine_starfall-relay-nine",
    ];

    /// <summary>Every week (story weeks 0-7, pack weeks 8-9): title is the singer of its first song.</summary>
    public static IReadOnlyList<WeekEntry> Weeks =>
        Songs.GroupBy(s => s.Week).Select(g => new WeekEntry(g.Key, g.First().Singer, g.First().Opponent, g.First().WeekId)).ToList();

    /// <summary>All opponent figure ids, one per week, in week order.</summary>
    public static IReadOnlyList<string> Opponents => Weeks.Select(w => w.Opponent).Distinct().ToList();

    public static SongEntry Get(string id) => Songs.First(s => s.Id == id);

    /// <summary>Lower-case slug: diacritics dropped, words joined by hyphens.</summary>
    public static string Slug(string text)
    {
        var plain = StripDiacritics(text).ToLowerInvariant();
        var sb = new StringBuilder();
        bool dash = false;
        foreach (char c in plain)
        {
            if (char.IsAsciiLetterOrDigit(c)) { if (dash && sb.Length > 0) sb.Append('-'); sb.Append(c); dash = false; }
            else dash = true;
        }
        return sb.ToString();
    }

    /// <summary>Text without Vietnamese diacritics (the search form of titles and singers).</summary>
    public static string StripDiacritics(string text)
    {
        var d = text.Normalize(NormalizationForm.FormD);
        var sb = new StringBuilder(d.Length);
        foreach (char c in d)
        {
            if (CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark) continue;
            sb.Append(c switch { 'đ' => 'd', 'Đ' => 'D', _ => c });
        }
        return sb.ToString().Normalize(NormalizationForm.FormC);
    }
}
