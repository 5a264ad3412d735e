using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Lumenkey.Engine;

/// <summary>
/// Component types by simple class name, from the assemblies loaded in the process. This is the only
/// way data (templates, packs) can name a type, and it can only name a non-abstract Component
/// subclass with a parameterless constructor.
/// <para>
/// No lock is ever held while the runtime loads or inspects an assembly: inspecting one
/// (<c>GetTypes</c>) can load others, and the runtime raises its load event on the loading thread
/// while it holds that assembly's own load lock, so a lock shared by the two would let a reader and
/// a loading thread wait on each other for good. The load handler only bumps a counter; a reader
/// that sees the counter moved rebuilds the name table from per-assembly results (each assembly is
/// inspected once) and publishes it whole. Readers racing on a rebuild each make the same table.
/// </para>
/// </summary>
public static class ComponentTypes
{
    private sealed record Table(int Generation, Dictionary<string, Type> ByName);

    private static Table? _table;
    private static int _generation;
    // Weak by assembly, so an unloadable assembly is not kept alive by having been looked at.
    private static readonly ConditionalWeakTable<Assembly, Type[]> PerAssembly = new();
    private static readonly ConcurrentDictionary<string, bool> Reported = new(StringComparer.Ordinal);

    static ComponentTypes()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) => Interlocked.Increment(ref _generation);
    }

    public static Type? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        return Current().ByName.TryGetValue(name, out var t) ? t : null;
    }

    private static Table Current()
    {
        var table = Volatile.Read(ref _table);
        int generation = Volatile.Read(ref _generation);
        if (table is not null && table.Generation == generation) return table;
        // Read the counter before looking at the assemblies: a load that lands during the build
        // moves it again, and the next reader builds once more.
        var built = new Table(generation, Build());
        Interlocked.CompareExchange(ref _table, built, table);
        return built;
    }

    private static Dictionary<string, Type> Build()
    {
        var map = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            if (!PerAssembly.TryGetValue(asm, out var offered))
            {
                offered = Inspect(asm); // outside any lock, the table's own included
                PerAssembly.AddOrUpdate(asm, offered);
            }
            foreach (var t in offered)
            {
                if (map.TryGetValue(t.Name, out var existing) && existing != t)
                {
                    // Engine types win over others of the same name; the clash is reported once.
                    if (Reported.TryAdd(t.Name, true))
                        Log.Warn($"Component name \"{t.Name}\" is taken by {existing.FullName} and {t.FullName}; templates get {(IsEngine(existing) ? existing : t).FullName}");
                    if (!IsEngine(existing) && IsEngine(t)) map[t.Name] = t;
                    continue;
                }
                map[t.Name] = t;
            }
        }
        return map;
    }

    /// <summary>The component types an assembly offers to data.</summary>
    private static Type[] Inspect(Assembly asm)
    {
        Type?[] types;
        try { types = asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        catch (Exception) { return []; }
        var found = new List<Type>();
        foreach (var t in types)
        {
            try
            {
                if (t is null || t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
                if (t.GetConstructor(Type.EmptyTypes) is null) continue;
                found.Add(t);
            }
            catch (Exception) { } // a type whose parts cannot be loaded is not offered
        }
        return found.ToArray();
    }

    private static bool IsEngine(Type t) => t.Assembly == typeof(Component).Assembly;
}
