/*
 * Holds a colour as four floats and converts it to and from bytes and hex text. Text goes through
 * TryParseHex and FromBytes; ToHex and ToBytes clamp and round on the way out. Arithmetic is not
 * clamped, so channels may leave 0..1 between operations.
 */
using System.Globalization;

namespace Lumenkey.Engine;

/// <summary>A colour with float channels 0..1.</summary>
public struct Color : IEquatable<Color>
{
    /// <summary>
    /// Nothing limits these when set. A default Color is all zeros and equals Clear.
    /// </summary>
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    public static Color Yellow => new(1, 0.92f, 0.016f, 1);
    public static Color Cyan => new(0, 1, 1, 1);
    public static Color Magenta => new(1, 0, 1, 1);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1);
    public static Color Grey => Gray;

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>"#RRGGBB" or "#RRGGBBAA" (the '#' is optional). Throws on anything else.</summary>
    public static Color FromHex(string hex)
    {
        if (!TryParseHex(hex, out var c)) throw new FormatException($"not a colour: \"{hex}\"");
        return c;
    }

    public static bool TryParseHex(string? hex, out Color color)
    {
        // Set first, so a failed parse leaves white in the out value.
        color = White;
        if (string.IsNullOrWhiteSpace(hex)) return false;
        var s = hex.Trim();
        if (s.StartsWith('#')) s = s[1..];
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Makes room for an opaque alpha, so both lengths share one layout: 1A2B3C becomes
        // 1A2B3CFF.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public string ToHex(bool withAlpha = true)
    {
        // Rounds to nearest with ties to even: 0.5 gives 127.5, then 128, written 80.
        static int Q(float f) => (int)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
        return withAlpha ? $"#{Q(R):X2}{Q(G):X2}{Q(B):X2}{Q(A):X2}" : $"#{Q(R):X2}{Q(G):X2}{Q(B):X2}";
    }

    public (byte r, byte g, byte b, byte a) ToBytes()
    {
        // Must round as ToHex does, or the two would disagree on the same colour.
        static byte Q(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
        return (Q(R), Q(G), Q(B), Q(A));
    }

    public static Color Lerp(Color a, Color b, float t)
    {
        // Outside 0..1 the nearer end colour is returned.
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public Color WithAlpha(float a) => new(R, G, B, a);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Alpha is scaled too: White * 0.5f is half transparent. Use WithAlpha to set it back.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);
    /// <summary>
    /// Exact comparison. A 0.5 channel sent through bytes returns as 128/255, about 0.502, and no
    /// longer matches.
    /// </summary>
    public bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    /// <summary>
    /// Rounded to bytes, so unequal colours can print the same text.
    /// </summary>
    public override string ToString() => ToHex();
}
