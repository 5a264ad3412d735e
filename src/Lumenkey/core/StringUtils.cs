using System.Globalization;
using System.Text;
using Lumenkey.Engine;

namespace Lumenkey.Core;

/// <summary>Score digits grouping and removal of Vietnamese diacritics for search.</summary>
public class StringUtils : Behaviour
{
    static readonly (string letters, char plain)[] Table =
    {
        ("áàảãạâấầẩẫậăắằẳẵặ", 'a'),
        ("đ", 'd'),
        ("éèẻẽẹêếềểễệ", 'e'),
        ("íìỉĩị", 'i'),
        ("óòỏõọôốồổỗộơớờởỡợ", 'o'),
        ("úùủũụưứừửữự", 'u'),
        ("ýỳỷỹỵ", 'y'),
    };

    static readonly Dictionary<char, char> Map = BuildMap();

    static Dictionary<char, char> BuildMap()
    {
        var map = new Dictionary<char, char>();
        foreach (var (letters, plain) in Table)
        {
            foreach (char c in letters)
            {
                map[c] = plain;
                char upper = char.ToUpperInvariant(c);
                if (upper != c) map[upper] = char.ToUpperInvariant(plain);
            }
        }
        return map;
    }

    /// <summary>Whole number with its digits grouped in threes by the current culture's separator.</summary>
    public static string getNumberDot(double number)
    {
        double whole = Math.Round(number, MidpointRounding.AwayFromZero);
        // -0.4 rounds to -0, which would be written "-0": zero has no sign.
        if (whole == 0) whole = 0;
        return string.Format(CultureInfo.CurrentCulture, "{0:#,###0}", whole);
    }

    /// <summary>Replaces the 67 accented lower-case letters and their capitals by plain letters.</summary>
    public static string ConvertStringToUnUnicode(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var sb = new StringBuilder(text.Length);
        foreach (char c in text) sb.Append(Map.TryGetValue(c, out var p) ? p : c);
        return sb.ToString();
    }

    /// <summary>Canonical decomposition, combining marks removed, then đ/Đ to d/D.</summary>
    public static string convertToUnSign3(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var decomposed = text.Normalize(NormalizationForm.FormD);
        var sb = new StringBuilder(decomposed.Length);
        foreach (char c in decomposed)
        {
            if (c >= '\u0300' && c <= '\u036F') continue;
            sb.Append(c == '\u0111' ? 'd' : c == '\u0110' ? 'D' : c);
        }
        return sb.ToString();
    }
}
