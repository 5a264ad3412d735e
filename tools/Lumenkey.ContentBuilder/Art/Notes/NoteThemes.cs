/*
 * Holds the fixed set of note themes and the record describing one. Callers look a theme up by id
 * with Get and pass it to the drawing code, which reads colours by lane index, so both colour
 * arrays need four entries in lane order.
 */
using SkiaSharp;
using Lumenkey.ContentBuilder.Catalogue;
using static Lumenkey.ContentBuilder.Art.Common.Draw;

namespace Lumenkey.ContentBuilder.Art.Notes;

/// <summary>
/// Ember and Frost select their own outlines and ornaments when drawn; Gem takes the fallback, a
/// rounded square.
/// </summary>
public enum HeadShape { Gem, Ember, Frost }

/// <summary>A note theme's look: the lane colours of both sides and the shape of its heads.</summary>
public sealed record NoteTheme
{
    public required string Id { get; init; }
    public required HeadShape Shape { get; init; }
    /// <summary>Lane colours of the player's tiles: left, down, up, right.</summary>
    public required SKColor[] Lanes { get; init; }
    /// <summary>Lane colours of the opponent's tiles.</summary>
    public required SKColor[] OpponentLanes { get; init; }
    /// <summary>
    /// Ink, Glyph and KeyRim are optional: the default theme keeps these values, while the other
    /// two override all three.
    /// </summary>
    public SKColor Ink { get; init; } = Hex(0x1A1430);
    public SKColor Glyph { get; init; } = SKColors.White;
    public SKColor KeyRim { get; init; } = Hex(0xE8E4F4);
}

public static class NoteThemes
{
    public static readonly IReadOnlyList<NoteTheme> All =
    [
        new() { Id = CatalogueData.DefaultNoteTheme, Shape = HeadShape.Gem,
            Lanes = [Hex(0xFF5C8A), Hex(0xFFB830), Hex(0x2FD98C), Hex(0x3C9BFF)],
            OpponentLanes = [Hex(0xB8577A), Hex(0xB8924A), Hex(0x4E9F7C), Hex(0x5A7FB8)] },
        new() { Id = "note-ember", Shape = HeadShape.Ember,
            Lanes = [Hex(0xFF4D2E), Hex(0xFF8F1F), Hex(0xFFD23F), Hex(0xE8345F)],
            OpponentLanes = [Hex(0x9E4636), Hex(0xA4683A), Hex(0xA89146), Hex(0x8E3E56)],
            Ink = Hex(0x2A0E08), Glyph = Hex(0xFFF3D6), KeyRim = Hex(0xFFD9B0) },
        new() { Id = "note-frost", Shape = HeadShape.Frost,
            Lanes = [Hex(0x9BE7FF), Hex(0x6FA8FF), Hex(0xC8B6FF), Hex(0x7FF0E0)],
            OpponentLanes = [Hex(0x5FB4CF), Hex(0x5A7FD0), Hex(0x9A86D6), Hex(0x4FC0AE)],
            Ink = Hex(0x0E2040), Glyph = Hex(0x0E2040), KeyRim = Hex(0xDDF6FF) },
    ];

    /// <summary>
    /// An unknown id yields the first entry instead of null, so the default theme must stay first
    /// in All.
    /// </summary>
    public static NoteTheme Get(string id) => All.FirstOrDefault(t => t.Id == id) ?? All[0];
}
