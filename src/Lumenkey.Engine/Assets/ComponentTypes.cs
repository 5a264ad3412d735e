using System.Reflection;

namespace Lumenkey.Engine;

/// <summary>
/// Component types by simple class name, from the assemblies loaded in the process. This is the only
/// way data (templates, packs) can name a type, and it can only name a non-abstract Component
/// subclass with a parameterless constructor.
/// </summary>
public static class ComponentTypes
{
    private static Dictionary<string, Type>? _byName;
    private static readonly HashSet<string> Ambiguous = new();
    private static readonly object Gate = new();

    static ComponentTypes()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) => { lock (Gate) _byName = null; };
    }

    public static Type? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (Gate)
        {
            _byName ??= Scan();
            if (Ambiguous.Contains(name) && _byName.TryGetValue(name, out var amb))
                return amb;
            return _byName.TryGetValue(name, out var t) ? t : null;
        }
    }

    private static Dictionary<string, Type> Scan()
    {
        var map = new Dictionary<string, Type>(StringComparer.Ordinal);
        Ambiguous.Clear();
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            Type?[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            catch (Exception) { continue; }
            foreach (var t in types)
            {
                if (t is null || t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
                if (t.GetConstructor(Type.EmptyTypes) is null) continue;
                if (map.TryGetValue(t.Name, out var existing) && existing != t)
                {
                    // Engine types win over others of the same name; the clash is reported once.
                    if (Ambiguous.Add(t.Name))
                        Log.Warn($"Component name \"{t.Name}\" is taken by {existing.FullName} and {t.FullName}; templates get {(IsEngine(existing) ? existing : t).FullName}");
                    if (!IsEngine(existing) && IsEngine(t)) map[t.Name] = t;
                    continue;
                }
                map[t.Name] = t;
            }
        }
        return map;
    }

    private static bool IsEngine(Type t) => t.Assembly == typeof(Component).Assembly;
}
