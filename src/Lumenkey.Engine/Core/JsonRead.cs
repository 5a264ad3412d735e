using System.Text.Json;

namespace Lumenkey.Engine;

/// <summary>
/// Reading values out of JSON that came from outside. A number is readable only when it is finite
/// and within the range of a float (the widest type our numbers land in), so 1e39 or NaN text never
/// turns into an infinity downstream. Text with a lone surrogate escape ("\ud800") cannot be decoded
/// and reads as unreadable rather than throwing.
/// </summary>
public static class JsonRead
{
    /// <summary>True for a number the game can use: finite and no larger than a float holds.</summary>
    public static bool IsReadable(double d) => double.IsFinite(d) && Math.Abs(d) <= float.MaxValue;

    /// <summary>A JSON number as a float, when it is readable.</summary>
    public static bool TryFloat(JsonElement v, out float f)
    {
        f = 0;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !IsReadable(d)) return false;
        f = (float)d;
        return true;
    }

    /// <summary>A JSON number as a double, when it is readable.</summary>
    public static bool TryDouble(JsonElement v, out double d)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out d) && IsReadable(d)) return true;
        d = 0;
        return false;
    }

    /// <summary>A JSON string's text; null when it is not a string or cannot be decoded.</summary>
    public static string? Text(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.String) return null;
        try { return v.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>The exceptions a reader of outside JSON turns into a clear error (damaged text, duplicate keys, undecodable text, out-of-range values).</summary>
    public static bool IsDataError(Exception e) =>
        e is JsonException or FormatException or InvalidOperationException or ArgumentException or OverflowException or KeyNotFoundException or InvalidCastException;
}
