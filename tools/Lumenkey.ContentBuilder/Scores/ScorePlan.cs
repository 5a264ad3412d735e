/*
 * Looks up, by song id, the small set of musical choices from which a score is generated. The
 * fixed table keeps key, mode, groove, flavour, form and seed, while tempo and length come from
 * the catalogue entry, so those two are never edited here. For copies the stored record with the
 * song's Bpm and Seconds filled in, leaving the table entry itself unchanged. A song id without an
 * entry throws, so a song added to the catalogue needs a row here before its plan can be asked
 * for.
 */
using Lumenkey.ContentBuilder.Catalogue;

namespace Lumenkey.ContentBuilder.Scores;

/// <summary>
/// Combines with Key to fix the scale: Dorian is minor with a raised sixth, Mixolydian is major
/// with a lowered seventh. Key 2 with Mixolydian is therefore D Mixolydian.
/// </summary>
public enum Mode { Major, Minor, Dorian, Mixolydian }

/// <summary>Drum and bass feel of a song.</summary>
public enum Groove { Pop, Disco, HalfTime, Shuffle, Breakbeat, Drive, Ballad }

/// <summary>Colour of the lead voices and instruments.</summary>
public enum Flavour { Warm, Bright, Glassy, Reedy, Chip }

/// <summary>The compact plan a song's whole score grows from.</summary>
/// <param name="Key">Tonic pitch class (0 = C).</param>
/// <param name="Form">Section letters after the intro: V verse, C chorus, B bridge; repeated until the song is long enough.</param>
public sealed record ScorePlan(int Bpm, int Key, Mode Mode, Groove Groove, Flavour Flavour, string Form, int Seconds, ulong Seed,
    bool Tutorial = false)
{
    /// <summary>The plan of every catalogue song, by song id.</summary>
    public static ScorePlan For(SongEntry song) => Plans.TryGetValue(song.Id, out var p)
        ? p with { Bpm = song.Bpm, Seconds = song.Seconds }
        : throw new KeyNotFoundException("no score plan for " + song.Id);

    /// <summary>
    /// Writes zero for Bpm and Seconds because For replaces both on the way out. A plan taken
    /// straight from the table would have no tempo and no length, so callers must go through For.
    /// </summary>
    static ScorePlan P(int key, Mode mode, Groove groove, Flavour flavour, string form, ulong seed) =>
        new(0, key, mode, groove, flavour, form, 0, seed);

    /// <summary>
    /// Keys must match SongEntry.Id exactly, including case. A repeated key would not fail: the
    /// indexer form of the initializer lets the later row silently replace the earlier one. The
    /// seeds are distinct, and changing one alters what is generated from it. As an example of a
    /// form, "VCVCBC" reads verse, chorus, verse, chorus, bridge, chorus after the intro.
    /// </summary>
    static readonly Dictionary<string, ScorePlan> Plans = new()
    {
        ["tutorial"] = P(0, Mode.Major, Groove.Ballad, Flavour.Warm, "VVCC", 101) with { Tutorial = true },
        ["kestrel-vane_lanterns-on-loom-street"] = P(7, Mode.Major, Groove.Pop, Flavour.Warm, "VCVCBC", 1102),
        ["kestrel-vane_tin-roof-tappers"] = P(2, Mode.Mixolydian, Groove.Shuffle, Flavour.Reedy, "VCVCC", 1103),
        ["brassmoth_copper-tide-shanty"] = P(9, Mode.Minor, Groove.Disco, Flavour.Bright, "VCVCBC", 2101),
        ["brassmoth_ferry-of-the-eleventh-lamp"] = P(4, Mode.Minor, Groove.HalfTime, Flavour.Glassy, "VVCBC", 2102),
        ["brassmoth_gearwork-parade"] = P(10, Mode.Major, Groove.Drive, Flavour.Chip, "VCVCBCC", 2103),
        ["be-suong_cau-tre-so-bay"] = P(5, Mode.Major, Groove.Ballad, Flavour.Reedy, "VCVCC", 3101),
        ["be-suong_gio-thoi-qua-ngo-mit"] = P(2, Mode.Dorian, Groove.Pop, Flavour.Glassy, "VCBVC", 3102),
        ["be-suong_bay-chiec-o-xanh"] = P(0, Mode.Major, Groove.Shuffle, Flavour.Warm, "VCVCBC", 3103),
        ["voltra-quinn_static-bloom"] = P(11, Mode.Minor, Groove.Breakbeat, Flavour.Bright, "VCVCBC", 4101),
        ["voltra-quinn_neon-pears-at-noon"] = P(6, Mode.Dorian, Groove.Disco, Flavour.Glassy, "VCVCBCC", 4102),
        ["voltra-quinn_forty-wires-hum"] = P(1, Mode.Minor, Groove.Drive, Flavour.Chip, "VCBC", 4103),
        ["old-marrow_dust-road-mule-shuffle"] = P(4, Mode.Mixolydian, Groove.Shuffle, Flavour.Reedy, "VVCVC", 5101),
        ["old-marrow_blues-for-a-lamp-oil-cat"] = P(9, Mode.Dorian, Groove.Ballad, Flavour.Warm, "VCVCB", 5102),
        ["old-marrow_crooked-fence-hop"] = P(7, Mode.Mixolydian, Groove.Pop, Flavour.Reedy, "VCVCBC", 5103),
        ["tidecat_saltwater-token-arcade"] = P(3, Mode.Major, Groove.Drive, Flavour.Chip, "VCVCBCC", 6101),
        ["tidecat_pebbles-race-the-tide"] = P(8, Mode.Major, Groove.Breakbeat, Flavour.Bright, "VCBCC", 6102),
        ["tidecat_foam-on-the-fourth-pier"] = P(5, Mode.Minor, Groove.Disco, Flavour.Bright, "VCVCBCC", 6103),
        ["ashen-regent_kite-throne-quarrel"] = P(2, Mode.Minor, Groove.HalfTime, Flavour.Glassy, "VCVCBCC", 7101),
        ["ashen-regent_velvet-siege-of-teacups"] = P(10, Mode.Dorian, Groove.Breakbeat, Flavour.Reedy, "VCVBCC", 7102),
        ["zephyrine_last-comet-to-marrowby"] = P(0, Mode.Minor, Groove.Pop, Flavour.Bright, "VCVCBCC", 8101),
        ["zephyrine_starfall-relay-nine"] = P(7, Mode.Minor, Groove.Drive, Flavour.Chip, "VCVCBCCC", 8102),
        ["glimmerjack_rust-honey-and-a-spoon"] = P(3, Mode.Mixolydian, Groove.Shuffle, Flavour.Warm, "VCVCC", 9101),
        ["glimmerjack_clockwork-kite-repair"] = P(8, Mode.Major, Groove.Disco, Flavour.Chip, "VCBCC", 9102),
        ["glimmerjack_moths-signal-the-lighthouse"] = P(1, Mode.Minor, Groove.HalfTime, Flavour.Glassy, "VCVCBC", 9103),
        ["fenwick-bloom_marsh-frog-parade"] = P(5, Mode.Major, Groove.Pop, Flavour.Reedy, "VCVCC", 9201),
        ["fenwick-bloom_reedsong-reel-for-otters"] = P(9, Mode.Dorian, Groove.Drive, Flavour.Warm, "VCVCBC", 9202),
    };
}
