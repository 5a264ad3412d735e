/*
 * Holds the look of the game's figures as immutable data and turns ids into looks; no drawing
 * happens here. A style carries colours, proportions and piece names, which a painter can query
 * through `Has` and `FacesLeft`. The hand-written table `All` is the single source for both
 * lookups, and they differ on an unknown id: `Get` throws, while `For` falls back to `Generated`,
 * which derives a plain style from the id text. Generated styles are never added to `All`, so an
 * id that `For` accepts can still make `Get` throw.
 */
using SkiaSharp;
using Lumenkey.ContentBuilder.Catalogue;
using static Lumenkey.ContentBuilder.Art.Common.Draw;

namespace Lumenkey.ContentBuilder.Art.Figures;

/// <summary>
/// The role is set by hand in the table but worked out from the id prefix for generated styles. It
/// decides `FacesLeft`: Player gives true, Opponent and Companion give false.
/// </summary>
public enum FigureRole { Player, Opponent, Companion }
public enum HeadShape { Round, Square, Tall, Wide }
public enum EyeStyle { Dot, Shine, Sleepy, Visor, Slit }
public enum Build { Slim, Broad, Round, Small }

/// <summary>How one figure looks: its colours, proportions and the pieces it wears.</summary>
public sealed record FigureStyle
{
    /// <summary>
    /// Matched by exact, case-sensitive comparison in both lookups, so "Op-marrow" does not find
    /// "op-marrow".
    /// </summary>
    public required string Id { get; init; }
    public required string DisplayName { get; init; }
    public required FigureRole Role { get; init; }
    /// <summary>
    /// Companions in the table and all generated styles leave this unset and take the default tone.
    /// </summary>
    public SKColor Skin { get; init; } = Hex(0xF2C7A0);
    /// <summary>
    /// The four colours from here to `Hair` have no default and are not `required`, so the compiler
    /// accepts a style that omits one. An omitted colour is the zero `SKColor`, which is fully
    /// transparent, so set all four in each new entry.
    /// </summary>
    public SKColor Primary { get; init; }
    public SKColor Secondary { get; init; }
    public SKColor Accent { get; init; }
    public SKColor Hair { get; init; }
    public SKColor Ink { get; init; } = Hex(0x1E1630);
    public SKColor Eye { get; init; } = Hex(0x1E1630);
    public HeadShape Head { get; init; } = HeadShape.Round;
    public EyeStyle Eyes { get; init; } = EyeStyle.Shine;
    public Build Body { get; init; } = Build.Slim;
    /// <summary>
    /// A factor around 1: the table runs from 0.82 (Pip) to 1.12 (Ashen Regent), and generated
    /// figures stay inside that span.
    /// </summary>
    public float Height { get; init; } = 1f;
    public float HeadScale { get; init; } = 1f;
    /// <summary>Named pieces: hair styles, hats, ears, capes and such, drawn by the painter.</summary>
    public string[] Pieces { get; init; } = [];
    /// <summary>True for figures drawn facing left (the player's side).</summary>
    public bool FacesLeft => Role == FigureRole.Player;
    /// <summary>
    /// Exact, case-sensitive match: a misspelt piece name gives false, not an error. The order of
    /// `Pieces` makes no difference here. Record equality compares the array by reference, so two
    /// styles with equal piece names in separate arrays are not equal.
    /// </summary>
    public bool Has(string piece) => Array.IndexOf(Pieces, piece) >= 0;
}

/// <summary>Every figure of the game, by id. Ids agree with the catalogue's.</summary>
public static class FigureStyles
{
    /// <summary>
    /// Lookups scan from the top and stop at the first match, so a second entry with the same id
    /// would be ignored silently. That includes ids taken from the `CatalogueData` constants, which
    /// must not collide with the literal ones.
    /// </summary>
    public static readonly IReadOnlyList<FigureStyle> All =
    [
        // Players (stand on the right, face left).
        new() { Id = CatalogueData.DefaultHero, DisplayName = "Lio", Role = FigureRole.Player,
            Primary = Hex(0xFFC93C), Secondary = Hex(0x5B3F9E), Accent = Hex(0x2EC4B6), Hair = Hex(0x1F9E93),
            Skin = Hex(0xE9B48A), Pieces = ["curls", "hoodie"], Body = Build.Slim, Height = 0.98f },
        new() { Id = "hero-pip", DisplayName = "Pip", Role = FigureRole.Player,
            Primary = Hex(0x6CC551), Secondary = Hex(0x2F6F3A), Accent = Hex(0xFF8A3D), Hair = Hex(0x8A4B2A),
            Skin = Hex(0xF6D2B4), Pieces = ["beanie", "overalls"], Body = Build.Small, Height = 0.82f, HeadScale = 1.12f, Head = HeadShape.Wide },
        new() { Id = "hero-juno", DisplayName = "Juno", Role = FigureRole.Player,
            Primary = Hex(0xF4F1FA), Secondary = Hex(0x262335), Accent = Hex(0xFF4FA3), Hair = Hex(0xFF7EC0),
            Skin = Hex(0xC98C63), Pieces = ["ponytail", "headphones", "jacket"], Body = Build.Slim, Height = 1.06f, Head = HeadShape.Tall },

        // Opponents (stand on the left, face right), one per week.
        new() { Id = CatalogueData.DefaultOpponent, DisplayName = "Kestrel Vane", Role = FigureRole.Opponent,
            Primary = Hex(0xE0672B), Secondary = Hex(0x17454F), Accent = Hex(0xFFE08A), Hair = Hex(0xB8461C),
            Skin = Hex(0xF0C29A), Pieces = ["crest", "scarf"], Body = Build.Slim, Height = 1.04f, Eyes = EyeStyle.Slit },
        new() { Id = "op-brassmoth", DisplayName = "Brassmoth", Role = FigureRole.Opponent,
            Primary = Hex(0xB8862F), Secondary = Hex(0x4A3523), Accent = Hex(0x7DE0E6), Hair = Hex(0x3B2A1E),
            Skin = Hex(0xD9A57C), Pieces = ["antennae", "goggles", "coat"], Body = Build.Broad, Height = 1.02f, Head = HeadShape.Square },
        new() { Id = "op-suong", DisplayName = "Bé Sương", Role = FigureRole.Opponent,
            Primary = Hex(0xE8F6EC), Secondary = Hex(0x3E8E5A), Accent = Hex(0xF2B8C6), Hair = Hex(0x20202C),
            Skin = Hex(0xF3D3B5), Pieces = ["straight", "conehat", "longtunic"], Body = Build.Small, Height = 0.9f, HeadScale = 1.05f },
        new() { Id = "op-voltra", DisplayName = "Voltra Quinn", Role = FigureRole.Opponent,
            Primary = Hex(0x2B2F6B), Secondary = Hex(0x14142A), Accent = Hex(0x2CF6FF), Hair = Hex(0xFF3DDB),
            Skin = Hex(0xB7D0E8), Pieces = ["mohawk", "bolts"], Body = Build.Slim, Height = 1.08f, Eyes = EyeStyle.Visor, Head = HeadShape.Tall },
        new() { Id = "op-marrow", DisplayName = "Old Marrow", Role = FigureRole.Opponent,
            Primary = Hex(0x8C5A3C), Secondary = Hex(0x3C3A45), Accent = Hex(0xD9C27E), Hair = Hex(0xDCDCDC),
            Skin = Hex(0xC48B64), Pieces = ["widehat", "beard", "vest"], Body = Build.Round, Height = 0.96f, Eyes = EyeStyle.Sleepy, Head = HeadShape.Wide },
        new() { Id = "op-tidecat", DisplayName = "Tidecat", Role = FigureRole.Opponent,
            Primary = Hex(0x3FA7E0), Secondary = Hex(0xFFFFFF), Accent = Hex(0xFF6F61), Hair = Hex(0x2D5C8A),
            Skin = Hex(0xF7E0C8), Pieces = ["catears", "stripes", "tail"], Body = Build.Slim, Height = 0.94f, Eyes = EyeStyle.Shine },
        new() { Id = "op-regent", DisplayName = "Ashen Regent", Role = FigureRole.Opponent,
            Primary = Hex(0x6C6A80), Secondary = Hex(0x3A2446), Accent = Hex(0xE6C35C), Hair = Hex(0xA9A7B8),
            Skin = Hex(0xD8D2DE), Pieces = ["crown", "cape", "straight"], Body = Build.Broad, Height = 1.12f, Eyes = EyeStyle.Slit, Head = HeadShape.Tall },
        new() { Id = "op-zephyrine", DisplayName = "Zephyrine", Role = FigureRole.Opponent,
            Primary = Hex(0x3B2C85), Secondary = Hex(0x1B1440), Accent = Hex(0xFFD45C), Hair = Hex(0xB9A7FF),
            Skin = Hex(0xF0CFC2), Pieces = ["flowing", "starclips", "cape"], Body = Build.Slim, Height = 1.06f },
        new() { Id = "op-glimmerjack", DisplayName = "Glimmerjack", Role = FigureRole.Opponent,
            Primary = Hex(0x1C1C24), Secondary = Hex(0x2E2A20), Accent = Hex(0xF5C542), Hair = Hex(0xF5C542),
            Skin = Hex(0xE8C4A4), Pieces = ["tophat", "bowtie", "sparkles"], Body = Build.Slim, Height = 1.0f, Head = HeadShape.Square },
        new() { Id = "op-fenwick", DisplayName = "Fenwick Bloom", Role = FigureRole.Opponent,
            Primary = Hex(0x5E9E4A), Secondary = Hex(0x4B3A2A), Accent = Hex(0xFF9ECF), Hair = Hex(0x3F6F33),
            Skin = Hex(0x9ED67C), Pieces = ["flowerhat", "vest"], Body = Build.Round, Height = 0.92f, Head = HeadShape.Wide, Eyes = EyeStyle.Dot },

        // Companions: they only bob.
        new() { Id = CatalogueData.DefaultCompanion, DisplayName = "Lumi", Role = FigureRole.Companion,
            Primary = Hex(0xFF8C42), Secondary = Hex(0xC23B22), Accent = Hex(0xFFE9A8), Hair = Hex(0xFFD166),
            Pieces = ["lantern"] },
        new() { Id = "companion-bramble", DisplayName = "Bramble", Role = FigureRole.Companion,
            Primary = Hex(0x7A5230), Secondary = Hex(0xC9473C), Accent = Hex(0xF2D9B5), Hair = Hex(0x4E331C),
            Pieces = ["bramble"] },
    ];

    /// <summary>
    /// For callers that need a hand-written style: an id missing from the table throws
    /// `KeyNotFoundException` naming it, with no generated fallback.
    /// </summary>
    public static FigureStyle Get(string id) => All.FirstOrDefault(s => s.Id == id)
        ?? throw new KeyNotFoundException("no figure style for " + id);

    /// <summary>Styles for every figure the catalogue names; an id without a drawn style gets a generated one.</summary>
    public static IReadOnlyList<FigureStyle> For(IEnumerable<string> ids)
    {
        var list = new List<FigureStyle>();
        // `Distinct` gives one style per id however often it is repeated: "op-marrow", "op-new",
        // "op-marrow" yields two styles, the table's Old Marrow and a generated one.
        foreach (var id in ids.Distinct())
        {
            var s = All.FirstOrDefault(x => x.Id == id);
            // A null here just means the table has no such id. Generated styles are not cached, so
            // each call to `For` builds new instances.
            list.Add(s ?? Generated(id));
        }
        return list;
    }

    /// <summary>
    /// Gives a catalogue id without a table entry something to draw. Skin, ink, eyes, head shape
    /// and build keep the record's defaults; only colours, one piece and height vary.
    /// </summary>
    static FigureStyle Generated(string id)
    {
        // The id is the only input to the random source, so the look depends on the id and on the
        // order of the draws below.
        var r = new Common.Rng(id);
        // Each call makes three draws, for hue in degrees, then saturation and lightness in
        // percent. The limits of 45 to 80 and 35 to 65 keep colours away from grey, black and
        // white.
        SKColor C() => SKColor.FromHsl(r.Range(0, 360), r.Range(45, 80), r.Range(35, 65));
        // The prefix test is case-sensitive, and whatever matches neither prefix becomes an
        // Opponent: "hero-new" is a Player, "op-new" and "Hero-new" are Opponents.
        var role = id.StartsWith("companion") ? FigureRole.Companion : id.StartsWith("hero") ? FigureRole.Player : FigureRole.Opponent;
        // Names already used by table entries. Changing the length or order of this array can
        // change which piece a generated figure gets.
        string[] hair = ["curls", "straight", "mohawk", "beanie", "crest"];
        // Initialisers run in written order: four colours, then the piece, then the height, all
        // from the same `r`. Moving, adding or removing a draw shifts the values that later ones
        // receive and so changes existing generated figures. Companions take "lantern" without a
        // draw, so their height follows straight after the colours.
        return new FigureStyle
        {
            Id = id, DisplayName = id, Role = role, Primary = C(), Secondary = C(), Accent = C(), Hair = C(),
            Pieces = role == FigureRole.Companion ? ["lantern"] : [hair[r.Int(hair.Length)]],
            Height = r.Range(0.9f, 1.08f),
        };
    }
}
