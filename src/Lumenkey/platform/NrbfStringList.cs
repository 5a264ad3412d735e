using System.Formats.Nrbf;
using System.Text;

namespace Lumenkey.Platform;

/// <summary>
/// Reads and writes one list of strings in the MS-NRBF binary format. The reader accepts only a
/// list of strings and refuses every other record; nothing is ever turned into arbitrary types.
/// </summary>
public static class NrbfStringList
{
    public const string ListTypeName =
        "System.Collections.Generic.List`1[[System.String, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]";

    /// <summary>Largest file the reader looks at.</summary>
    public const long MaxBytes = 16 * 1024 * 1024;

    public static void Write(Stream stream, IReadOnlyList<string?> items)
    {
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        // Serialisation header: record type, root id, header id, major and minor version.
        w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
        // The list object: a system class with its three members and their types.
        w.Write((byte)4);
        w.Write(1);
        w.Write(ListTypeName);
        w.Write(3);
        w.Write("_items"); w.Write("_size"); w.Write("_version");
        w.Write((byte)6); w.Write((byte)0); w.Write((byte)0);   // string array, primitive, primitive
        w.Write((byte)8); w.Write((byte)8);                     // both primitives are Int32
        w.Write((byte)9); w.Write(2);                           // _items: reference to object 2
        w.Write(items.Count);                                   // _size
        w.Write(0);                                             // _version
        // The items: a single-dimension string array.
        w.Write((byte)17);
        w.Write(2);
        w.Write(items.Count);
        int nextId = 3;
        foreach (var s in items)
        {
            if (s == null) { w.Write((byte)10); continue; }
            w.Write((byte)6);
            w.Write(nextId++);
            w.Write(s);
        }
        w.Write((byte)11); // message end
        w.Flush();
    }

    /// <summary>The list stored in the stream, or none when it holds anything else or is damaged.</summary>
    public static List<string>? Read(Stream stream)
    {
        try
        {
            if (stream.CanSeek && stream.Length - stream.Position > MaxBytes) return null;
            var options = new PayloadOptions { UndoTruncatedTypeNames = false };
            var record = NrbfDecoder.Decode(stream, options, leaveOpen: true);
            if (record is not ClassRecord cls || !cls.TypeNameMatches(typeof(List<string>))) return null;
            int size = cls.GetInt32("_size");
            if (cls.GetArrayRecord("_items") is not SZArrayRecord<string> itemsRecord) return null;
            var items = itemsRecord.GetArray();
            if (size < 0 || size > items.Length) return null;
            var list = new List<string>(size);
            for (int i = 0; i < size; i++) list.Add(items[i] ?? "");
            return list;
        }
        catch (Exception)
        {
            // Damaged, truncated or foreign data: treated as no list.
            return null;
        }
    }

}
