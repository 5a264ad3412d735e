namespace Lumenkey;

/// <summary>
/// Command-line options the host did not take (for example --song ID, --autoplay), for the game to
/// read: "--name value" gives Values["--name"] = "value", a bare "--flag" gives "".
/// </summary>
public static class LaunchOptions
{
    private static readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public static IReadOnlyDictionary<string, string> Values => _values;

    public static bool Has(string name) => _values.ContainsKey(Norm(name));

    public static string? Get(string name) => _values.TryGetValue(Norm(name), out var v) ? v : null;

    public static string Get(string name, string def) => Get(name) ?? def;

    public static int GetInt(string name, int def) =>
        int.TryParse(Get(name), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : def;

    public static void Set(string name, string value) => _values[Norm(name)] = value ?? "";

    public static void Clear() => _values.Clear();

    private static string Norm(string name) => name.StartsWith("--", StringComparison.Ordinal) ? name : "--" + name;
}
