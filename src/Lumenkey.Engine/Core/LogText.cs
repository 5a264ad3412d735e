using System.Globalization;
using System.Text;

namespace Lumenkey.Engine;

/// <summary>
/// Text from outside (a server, a file, a setting) as it may appear in a log line: control
/// characters (newlines among them) and lone surrogates escaped, so no outside text can start a
/// line of its own, and cut to a length, the cut marked with the full length.
/// </summary>
public static class LogText
{
    public const int DefaultMax = 200;

    public static string Outside(string? text, int max = DefaultMax)
    {
        if (string.IsNullOrEmpty(text)) return "";
        int take = Math.Min(text.Length, Math.Max(0, max));
        var sb = new StringBuilder(take + 16);
        for (int i = 0; i < take; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                if (i + 1 >= take) break; // never split a pair
                sb.Append(c).Append(text[++i]);
                continue;
            }
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\\': sb.Append("\\\\"); break;
                default:
                    if (char.IsControl(c) || char.IsSurrogate(c) || c == '\u2028' || c == '\u2029')
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        if (take < text.Length) sb.Append("…(").Append(text.Length.ToString(CultureInfo.InvariantCulture)).Append(" chars)");
        return sb.ToString();
    }
}
