using System.Xml;

namespace Lumenkey.Engine;

/// <summary>
/// Every XML the game reads (atlases, sprite sheets) comes through here: a streaming reader with no
/// DTD, no entity expansion, no outside resolution, a size limit and a depth limit, so a hostile
/// pack cannot stall the game with deep nesting or make it expand entities. Work is linear in the
/// size of the text.
/// </summary>
public static class SafeXml
{
    public const int MaxDepth = 64;
    public const long MaxCharacters = 16L * 1024 * 1024;

    private static XmlReaderSettings Settings() => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersInDocument = MaxCharacters,
        MaxCharactersFromEntities = 1024,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
        IgnoreWhitespace = true,
    };

    /// <summary>
    /// The attributes of every element named <paramref name="localName"/>, in document order.
    /// Throws <see cref="XmlException"/> (and only that) when the text is not well-formed XML or
    /// passes a limit.
    /// </summary>
    public static List<Dictionary<string, string>> Elements(string xml, string localName)
    {
        var found = new List<Dictionary<string, string>>();
        try
        {
            using var reader = XmlReader.Create(new StringReader(xml ?? ""), Settings());
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element) continue;
                if (reader.Depth > MaxDepth) throw new XmlException($"nested deeper than {MaxDepth} elements");
                if (reader.LocalName != localName) continue;
                var attrs = new Dictionary<string, string>(StringComparer.Ordinal);
                while (reader.MoveToNextAttribute()) attrs.TryAdd(reader.LocalName, reader.Value);
                reader.MoveToElement();
                found.Add(attrs);
            }
        }
        catch (Exception e) when (e is not XmlException && e is InvalidOperationException or ArgumentException or OverflowException)
        {
            throw new XmlException(e.Message, e);
        }
        return found;
    }
}
