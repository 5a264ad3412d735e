using Lumenkey.Engine;

namespace Lumenkey.Core;

/// <summary>
/// The preference store as the game uses it: every write is flushed to disk at once.
/// </summary>
public static class Store
{
    public static int GetInt(string key, int def = 0) => Preferences.GetInt(key, def);
    public static float GetFloat(string key, float def = 0) => Preferences.GetFloat(key, def);
    public static string GetString(string key, string def = "") => Preferences.GetString(key, def);
    public static bool HasKey(string key) => Preferences.HasKey(key);

    public static void SetInt(string key, int value) { Preferences.SetInt(key, value); Preferences.Save(); }
    public static void SetFloat(string key, float value) { Preferences.SetFloat(key, value); Preferences.Save(); }
    public static void SetString(string key, string value) { Preferences.SetString(key, value ?? ""); Preferences.Save(); }
    public static void DeleteKey(string key) { Preferences.DeleteKey(key); Preferences.Save(); }

    /// <summary>Adds two counters without wrapping round: the sum stops at the int range.</summary>
    public static int SaturatingAdd(int a, int b)
    {
        long sum = (long)a + b;
        if (sum > int.MaxValue) return int.MaxValue;
        if (sum < int.MinValue) return int.MinValue;
        return (int)sum;
    }
}

/// <summary>Checks identifiers that end up in file names.</summary>
public static class PlainName
{
    /// <summary>
    /// True for a name that stays inside its folder: not empty, no separators, no "..",
    /// no drive colon and no control characters.
    /// </summary>
    public static bool IsPlain(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 200) return false;
        if (name == "." || name == ".." || name.Contains("..")) return false;
        foreach (char c in name)
        {
            if (c == '/' || c == '\\' || c == ':' || c < 0x20 || c == 0x7f) return false;
        }
        return !Path.IsPathRooted(name);
    }
}
