using Lumenkey.Engine;

namespace Lumenkey.Core;

/// <summary>
/// One value saved as a binary file "&lt;name&gt;.dat" in the data folder, in the MS-NRBF format.
/// Only lists of strings are stored; the reader refuses anything else.
/// </summary>
public sealed class BinaryFileStore
{
    static BinaryFileStore? instance;
    internal static void ResetStatic() => instance = null;
    public static BinaryFileStore Instance => instance ??= new BinaryFileStore();

    static string PathFor(string? name)
    {
        string file = (name ?? "gamedata") + ".dat";
        if (name != null && !PlainName.IsPlain(name)) throw new ArgumentException("not a plain file name: " + name);
        return Path.Combine(Folders.Data, file);
    }

    /// <summary>
    /// Writes the value. The file is replaced whole (written aside, then renamed), so a shorter list
    /// never leaves bytes of a longer one behind. File system errors pass to the caller.
    /// </summary>
    public void Save<T>(T value, string? name)
    {
        IReadOnlyList<string?> items = value switch
        {
            IReadOnlyList<string?> l => l,
            IEnumerable<string?> e => e.ToList(),
            _ => throw new NotSupportedException("BinaryFileStore keeps lists of strings only, not " + typeof(T).Name),
        };
        string path = PathFor(name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string temp = path + ".tmp";
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write))
        {
            Lumenkey.Platform.NrbfStringList.Write(fs, items);
            fs.Flush(true);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>The stored value, or none when the file is missing, damaged, foreign or of another type.</summary>
    public T? Load<T>(string? name) where T : class
    {
        try
        {
            string path = PathFor(name);
            if (!File.Exists(path)) return null;
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read);
            var list = Lumenkey.Platform.NrbfStringList.Read(fs);
            if (list == null) return null;
            if (list is T t) return t;
            if (typeof(T) == typeof(string[])) return list.ToArray() as T;
            return null;
        }
        catch (Exception e)
        {
            Log.Warn("BinaryFileStore could not read " + name + ": " + e.Message);
            return null;
        }
    }
}
