/*
 * Turns the bytes of a good file into one damaged copy per call. Next draws a kind from the list
 * for the seed's shape and passes it to Apply, which truncates or flips bits on the raw bytes,
 * sends binary seeds to Binary, and otherwise decodes the text, lets Json, Xml or Text edit it,
 * and encodes it again. The JSON and XML editors first collect character spans, then Pick chooses
 * one and the edit is spliced in there. Each draw comes from one shared Random, so a result
 * depends on the constructor seed and on every earlier call.
 */
using System.Text;

namespace Lumenkey.Tests.Core.Fuzz;

/// <summary>The shape of a seed file, which decides the mutations that make sense for it.</summary>
public enum SeedKind { Json, Xml, Text, Binary }

/// <summary>One damaged file: what was done to the seed, and the bytes and text that result.</summary>
public sealed record Mutation(string Kind, byte[] Bytes)
{
    /// <summary>The text a reader gets when the file is read as UTF-8 (bad bytes become U+FFFD, as File.ReadAllText does).</summary>
    public string Text => Encoding.UTF8.GetString(Bytes);
}

/// <summary>
/// The corpus generator: from real built files it makes damaged copies, deterministic for a seed.
/// Kinds: truncation, bit flips, type swaps, duplicate keys, lone surrogates, huge numbers,
/// non-finite numbers, deep nesting and huge arrays (for XML: the same ideas on elements and
/// attributes, plus entity declarations).
/// </summary>
public sealed class Mutator
{
    /// <summary>
    /// A name added here needs a branch in Apply or in the editor for its shape, otherwise the copy
    /// comes back undamaged. Next draws an index, so changing the order or length of a list changes
    /// which cases a given seed produces.
    /// </summary>
    public static readonly string[] JsonKinds = { "truncate", "bitflip", "typeswap", "dupkey", "surrogate", "hugenum", "nonfinite", "deep", "hugearray" };
    public static readonly string[] XmlKinds = { "truncate", "bitflip", "attrswap", "dupattr", "surrogate", "hugenum", "nonfinite", "deep", "hugearray", "entities" };
    public static readonly string[] TextKinds = { "truncate", "bitflip", "hugenum", "nonfinite", "surrogate", "longline", "manylines" };
    public static readonly string[] BinaryKinds = { "truncate", "bitflip", "hugelength", "zeroes", "append" };

    /// <summary>
    /// Kept as text because many fit no numeric type: 1e39 passes the float limit of about 3.4e38
    /// but fits a double, 1e309 passes the double too, 1e-400 underflows to zero, and 2147483648
    /// and 9223372036854775808 are one above the int and long maximum.
    /// </summary>
    static readonly string[] HugeNumbers =
    {
        "1e39", "-1e39", "3.5e38", "1e309", "-1e309", "1e400", "1e-400", "2147483648", "-2147483649",
        "9223372036854775808", "-9223372036854775809", "123456789012345678901234567890123456789012345678901234567890",
        "0.000000000000000000000000000000000000000000000000001", "-0", "4294967296",
    };
    /// <summary>
    /// The first three are bare words that strict JSON rejects; the quoted ones are valid JSON
    /// strings, so they get past the parser and test a reader that converts strings to numbers.
    /// </summary>
    static readonly string[] NonFinite = { "NaN", "Infinity", "-Infinity", "\"NaN\"", "\"Infinity\"", "\"-Infinity\"", "\"1e39\"", "\"nan\"" };
    /// <summary>
    /// Each entry is a complete JSON value, so swapping it for another value leaves valid JSON
    /// valid and the damage reaches the reader's type checks.
    /// </summary>
    static readonly string[] JsonValues = { "\"x\"", "\"\"", "0", "-1", "1.5", "true", "false", "null", "[]", "{}", "[1,2]", "{\"a\":1}", "[\"a\"]", "\"#FFFFFF\"" };
    /// <summary>
    /// The backslash is doubled, so these are plain ASCII escape sequences in the file; they
    /// survive UTF-8 encoding and become unpaired surrogates only when a JSON parser unescapes
    /// them.
    /// </summary>
    static readonly string[] Surrogates = { "\\ud800", "\\udfff", "\\ud800\\u0041", "\\udc00\\ud800", "\\ud83d" };

    /// <summary>
    /// The state moves on with each draw, so to replay case 7 alone a new Mutator must first repeat
    /// cases 0 to 6 with the same seeds.
    /// </summary>
    readonly Random _r;
    public Mutator(int seed) => _r = new Random(seed);

    public Mutation Next(byte[] seed, SeedKind kind)
    {
        var kinds = kind switch { SeedKind.Json => JsonKinds, SeedKind.Xml => XmlKinds, SeedKind.Text => TextKinds, _ => BinaryKinds };
        var k = kinds[_r.Next(kinds.Length)];
        return new Mutation(k, Apply(k, seed, kind));
    }

    byte[] Apply(string k, byte[] seed, SeedKind kind)
    {
        // The upper bound of Next is exclusive, so a non-empty seed always loses at least one byte
        // and may lose them all; the cut can fall inside a multi-byte character. An empty seed
        // stays empty.
        if (k == "truncate") return seed[.._r.Next(seed.Length)];
        if (k == "bitflip")
        {
            // Works on a clone because the caller reuses the seed array for later cases. One to
            // eight flips are made, and two that hit the same bit cancel out.
            var b = (byte[])seed.Clone();
            int flips = 1 + _r.Next(8);
            for (int i = 0; i < flips && b.Length > 0; i++) b[_r.Next(b.Length)] ^= (byte)(1 << _r.Next(8));
            return b;
        }
        if (kind == SeedKind.Binary) return Binary(k, seed);
        var text = Encoding.UTF8.GetString(seed);
        var result = kind switch
        {
            SeedKind.Json => Json(k, text),
            SeedKind.Xml => Xml(k, text),
            _ => Text(k, text),
        };
        return Encoding.UTF8.GetBytes(result);
    }

    /// <summary>A large count; one time in ten a very large one (the slow cases stay few, so the run stays short).</summary>
    int Huge(int large, int veryLarge) => _r.Next(10) == 0 ? veryLarge : large;

    // ---- JSON ----

    /// <summary>Where the strings, keys, numbers and literals of a JSON text lie.</summary>
    sealed class JsonSpans
    {
        /// <summary>
        /// Offsets are half-open, and string and key spans include their quotes. Scalars repeats
        /// the strings and numbers and adds true, false and null, but holds no keys, so replacing a
        /// scalar leaves property names alone.
        /// </summary>
        public readonly List<(int start, int end)> Strings = new(), Keys = new(), Numbers = new(), Scalars = new(), Arrays = new();
    }

    /// <summary>
    /// A tolerant single pass that does not validate. In {"a": 1} it records key (1,4) and number
    /// (6,7). An array is recorded when its bracket closes, so [1,[2]] gives (3,6) before (0,7),
    /// and an unclosed one is left out. Brackets inside strings are not seen, as the scan jumps
    /// over each string whole.
    /// </summary>
    static JsonSpans Scan(string t)
    {
        var s = new JsonSpans();
        var open = new Stack<int>();
        for (int i = 0; i < t.Length; i++)
        {
            char c = t[i];
            if (c == '"')
            {
                int j = i + 1;
                while (j < t.Length && t[j] != '"') j += t[j] == '\\' ? 2 : 1;
                // The loop steps two characters over an escape, so a trailing backslash can carry
                // j past the end; the clamp also closes an unterminated string at the end of the
                // text.
                int end = Math.Min(j + 1, t.Length);
                int after = end;
                while (after < t.Length && char.IsWhiteSpace(t[after])) after++;
                // Only a colon after optional whitespace tells a key from a string value.
                if (after < t.Length && t[after] == ':') s.Keys.Add((i, end));
                else { s.Strings.Add((i, end)); s.Scalars.Add((i, end)); }
                i = end - 1;
            }
            else if (c == '-' || char.IsDigit(c))
            {
                int j = i;
                while (j < t.Length && "+-.eE0123456789".Contains(t[j])) j++;
                s.Numbers.Add((i, j)); s.Scalars.Add((i, j));
                i = j - 1;
            }
            else if (c is 't' or 'f' or 'n' && i + 4 <= t.Length && (t.AsSpan(i, 4) is "true" or "null" || (i + 5 <= t.Length && t.AsSpan(i, 5) is "false")))
            {
                int len = t[i] == 'f' ? 5 : 4;
                s.Scalars.Add((i, i + len));
                i += len - 1;
            }
            else if (c == '[') open.Push(i);
            else if (c == ']' && open.Count > 0) s.Arrays.Add((open.Pop(), i + 1));
        }
        return s;
    }

    (int start, int end) Pick(List<(int start, int end)> spans, string t) =>
        spans.Count > 0 ? spans[_r.Next(spans.Count)] : (t.Length / 2, t.Length / 2);

    /// <summary>
    /// With an empty span this inserts instead of replacing. Pick returns such a span at the middle
    /// of the text when its list is empty, so a seed without numbers, say, still gets damaged.
    /// </summary>
    static string Replace(string t, (int start, int end) span, string with) => string.Concat(t.AsSpan(0, span.start), with, t.AsSpan(span.end));

    string Json(string k, string t)
    {
        var s = Scan(t);
        switch (k)
        {
            case "typeswap":
                return Replace(t, Pick(_r.Next(4) == 0 && s.Arrays.Count > 0 ? s.Arrays : s.Scalars, t), JsonValues[_r.Next(JsonValues.Length)]);
            case "dupkey":
            {
                var key = Pick(s.Keys, t);
                var name = t[key.start..key.end];
                // The copy goes in front of the existing key, with its own value: {"a": 1} can
                // become {"a": 0, "a": 1}.
                return t.Insert(key.start, name + ": " + JsonValues[_r.Next(JsonValues.Length)] + ", ");
            }
            case "surrogate":
            {
                var str = Pick(_r.Next(3) == 0 ? s.Keys : s.Strings, t);
                // One past the start lands just inside the opening quote; the clamp matters for
                // empty text, where Pick gives offset 0.
                return t.Insert(Math.Min(str.start + 1, t.Length), Surrogates[_r.Next(Surrogates.Length)]);
            }
            case "hugenum": return Replace(t, Pick(s.Numbers, t), HugeNumbers[_r.Next(HugeNumbers.Length)]);
            case "nonfinite": return Replace(t, Pick(s.Numbers, t), NonFinite[_r.Next(NonFinite.Length)]);
            case "deep":
            {
                int n = new[] { 65, 200, 1000, 100_000 }[_r.Next(4)];
                bool obj = _r.Next(2) == 0;
                var sb = new StringBuilder();
                for (int i = 0; i < n; i++) sb.Append(obj ? "{\"a\":" : "[");
                sb.Append('0');
                // One time in four the closers are left out, so the text ends up both deep and
                // unbalanced. Closed with n = 2, the object form is {"a":{"a":0}}.
                if (_r.Next(4) > 0) for (int i = 0; i < n; i++) sb.Append(obj ? '}' : ']');
                return Replace(t, Pick(s.Scalars, t), sb.ToString());
            }
            case "hugearray":
            {
                int n = Huge(3_000, 100_000);
                var item = _r.Next(2) == 0 ? "0" : "{}";
                var sb = new StringBuilder("[");
                for (int i = 0; i < n; i++) { if (i > 0) sb.Append(','); sb.Append(item); }
                sb.Append(']');
                return Replace(t, Pick(_r.Next(2) == 0 && s.Arrays.Count > 0 ? s.Arrays : s.Scalars, t), sb.ToString());
            }
        }
        return t;
    }

    // ---- XML ----

    List<(int start, int end)> AttributeValues(string t)
    {
        var list = new List<(int, int)>();
        // Finds double-quoted values only and keeps the span between the quotes: <a b="12"> gives
        // (6,8). The list stops at 5000 entries, so later attributes are not picked.
        for (int i = t.IndexOf("=\"", StringComparison.Ordinal); i >= 0 && list.Count < 5000; i = t.IndexOf("=\"", i + 2, StringComparison.Ordinal))
        {
            int end = t.IndexOf('"', i + 2);
            if (end < 0) break;
            list.Add((i + 2, end));
        }
        return list;
    }

    string Xml(string k, string t)
    {
        var attrs = AttributeValues(t);
        switch (k)
        {
            // The bound given to Next is the length of the inline array; an entry added without
            // raising it is never drawn. The raw < and quote break the markup itself, while others
            // only spoil the value.
            case "attrswap": return Replace(t, Pick(attrs, t), new[] { "", "x", "-5", "0", "1e5", "&lt;", "&amp;", "&#0;", "<", "\"" }[_r.Next(10)]);
            case "dupattr":
            {
                var a = Pick(attrs, t);
                int nameStart = t.LastIndexOf(' ', Math.Max(0, a.start - 1));
                // The copy runs from the space before the name through the closing quote, so <a
                // b="12"> becomes <a b="12" b="12">. Without a preceding space the text is
                // returned as it was.
                return nameStart < 0 ? t : t.Insert(nameStart, t[nameStart..(a.end + 1)]);
            }
            case "surrogate": return t.Insert(Pick(attrs, t).start, new[] { "&#xD800;", "&#xDFFF;", "\ud800", "&#x0;" }[_r.Next(4)]);
            case "hugenum": return Replace(t, Pick(attrs, t), HugeNumbers[_r.Next(HugeNumbers.Length)]);
            case "nonfinite": return Replace(t, Pick(attrs, t), new[] { "NaN", "Infinity", "-Infinity", "∞", "1e39" }[_r.Next(5)]);
            case "deep":
            {
                int n = new[] { 65, 1000, 100_000 }[_r.Next(3)];
                // The nested block goes in front of the first sprite element, or at the middle of
                // the text if there is none, and holds a sprite of its own at the bottom.
                int at = t.IndexOf("<SubTexture", StringComparison.Ordinal);
                if (at < 0) at = t.Length / 2;
                var open = string.Concat(Enumerable.Repeat("<g>", n));
                var close = _r.Next(4) > 0 ? string.Concat(Enumerable.Repeat("</g>", n)) : "";
                return t.Insert(at, open + "<SubTexture name=\"deep\" x=\"0\" y=\"0\" width=\"1\" height=\"1\"/>" + close);
            }
            case "hugearray":
            {
                int at = t.IndexOf("<SubTexture", StringComparison.Ordinal);
                if (at < 0) at = t.Length / 2;
                var one = "<SubTexture name=\"n\" x=\"0\" y=\"0\" width=\"1\" height=\"1\"/>";
                return t.Insert(at, string.Concat(Enumerable.Repeat(one, Huge(2_000, 50_000))));
            }
            case "entities":
            {
                // In the first form each entity repeats the one before ten times, so a single &d;
                // stands for 10 × 10 × 10 × 10 = 10,000 characters. The second names an external
                // entity and the third an external DTD.
                var dtd = new[]
                {
                    "<!DOCTYPE TextureAtlas [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\"><!ENTITY c \"&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;\"><!ENTITY d \"&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;\">]>",
                    "<!DOCTYPE TextureAtlas [<!ENTITY x SYSTEM \"file:///etc/hostname\">]>",
                    "<!DOCTYPE TextureAtlas SYSTEM \"http://127.0.0.1:9/atlas.dtd\">",
                }[_r.Next(3)];
                int root = t.IndexOf("<TextureAtlas", StringComparison.Ordinal);
                var withDtd = root < 0 ? dtd + t : t.Insert(root, dtd);
                // Attributes are scanned again because inserting the declaration shifted the
                // offsets. The third form declares no entity, so nothing more is inserted for it.
                var a = Pick(AttributeValues(withDtd), withDtd);
                return withDtd.Insert(a.start, dtd.Contains("ENTITY d") ? "&d;" : dtd.Contains("ENTITY x") ? "&x;" : "");
            }
        }
        return t;
    }

    // ---- line text ----

    string Text(string k, string t)
    {
        var lines = t.Split('\n').ToList();
        int li = _r.Next(Math.Max(1, lines.Count));
        if (lines.Count == 0) lines.Add("");
        var words = lines[li].Split(' ');
        int wi = _r.Next(words.Length);
        switch (k)
        {
            case "hugenum": words[wi] = HugeNumbers[_r.Next(HugeNumbers.Length)]; break;
            case "nonfinite": words[wi] = new[] { "NaN", "Infinity", "-Infinity", "∞", "1e39" }[_r.Next(5)]; break;
            case "surrogate": words[wi] += "\ud800"; break;
            case "longline": words[wi] = new string('9', 200_000); break;
            // Drops the rest of the file and repeats one line; the other kinds change a single
            // word and keep every other line.
            case "manylines": return string.Concat(Enumerable.Repeat(lines[li] + "\n", Huge(2_000, 20_000)));
        }
        lines[li] = string.Join(' ', words);
        return string.Join('\n', lines);
    }

    // ---- binary ----

    byte[] Binary(string k, byte[] seed)
    {
        var b = (byte[])seed.Clone();
        switch (k)
        {
            case "hugelength":
                if (b.Length >= 4)
                {
                    // The start is at most length minus 4, so the four bytes always fit; a 4-byte
                    // file can only be hit at 0. Shorter files come back unchanged.
                    int at = _r.Next(b.Length - 3);
                    var v = new[] { int.MaxValue, -1, int.MinValue, 0x10000000 }[_r.Next(4)];
                    BitConverter.GetBytes(v).CopyTo(b, at);
                }
                return b;
            case "zeroes":
            {
                // The run is 1 to 32 bytes, cut at the end of the file: from offset 7 of 10 bytes,
                // at most 3 are cleared.
                int at = _r.Next(b.Length), n = Math.Min(b.Length - at, 1 + _r.Next(32));
                Array.Clear(b, at, n);
                return b;
            }
            // ToArray makes the lazy random draws happen here, once, which keeps the sequence for
            // later cases fixed.
            case "append": return b.Concat(Enumerable.Range(0, 1 + _r.Next(64)).Select(_ => (byte)_r.Next(256))).ToArray();
        }
        return b;
    }
}
