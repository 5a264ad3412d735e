using System.Reflection;

namespace Lumenkey.Engine;

/// <summary>A scene assembled by code. Every non-abstract implementation found by Scenes.RegisterAllFrom is registered.</summary>
public interface ISceneBuilder
{
    string SceneName { get; }
    void Build();
}

/// <summary>
/// Named scenes. Loading destroys the old scene's objects (those kept across scenes stay), resets the
/// time since the scene loaded, builds the new scene and raises <see cref="Loaded"/>. Loads happen at
/// the end of the frame. An asynchronous load reports progress from 0 to 0.9 over a few frames; while
/// AllowActivation is false it waits there, then builds the scene and ends at 1. Cancel drops it.
/// </summary>
public static class Scenes
{
    private static readonly Dictionary<string, Action> Registry = new(StringComparer.Ordinal);
    private static string? _pendingName;
    private static SceneLoadOp? _pendingAsync;

    public static string ActiveName { get; private set; } = "";
    public static event Action<string>? Loaded;
    /// <summary>Raised before the old scene's objects are destroyed (name of the scene to come).</summary>
    public static event Action<string>? Unloading;

    public static IReadOnlyCollection<string> Names => Registry.Keys;

    public static void Register(string name, Action build)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a scene needs a name", nameof(name));
        ArgumentNullException.ThrowIfNull(build);
        if (Registry.ContainsKey(name)) Log.Warn($"Scene \"{name}\" registered again; the later builder is used");
        Registry[name] = build;
    }

    public static void Register(ISceneBuilder builder) => Register(builder.SceneName, builder.Build);

    /// <summary>Registers every non-abstract class of the assembly that implements ISceneBuilder (a new instance per load).</summary>
    public static int RegisterAllFrom(Assembly assembly)
    {
        int n = 0;
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        foreach (var t in types)
        {
            if (t is null || t.IsAbstract || t.IsInterface || !typeof(ISceneBuilder).IsAssignableFrom(t)) continue;
            if (t.GetConstructor(Type.EmptyTypes) is null) { Log.Warn($"Scene builder {t.Name} has no parameterless constructor; skipped"); continue; }
            ISceneBuilder probe;
            try { probe = (ISceneBuilder)Activator.CreateInstance(t)!; }
            catch (Exception e) { Log.Exception(e, $"scene builder {t.Name}"); continue; }
            var type = t;
            Register(probe.SceneName, () => ((ISceneBuilder)Activator.CreateInstance(type)!).Build());
            n++;
        }
        return n;
    }

    public static bool Exists(string name) => name is not null && Registry.ContainsKey(name);

    /// <summary>Loads at the end of this frame. An unknown name is logged and changes nothing.</summary>
    public static void Load(string name)
    {
        if (!Exists(name)) { Log.Error($"Scene \"{name}\" does not exist"); return; }
        _pendingAsync?.Cancel();
        _pendingAsync = null;
        _pendingName = name;
    }

    /// <summary>Loads at once (the first scene before the first frame, tests).</summary>
    public static void LoadNow(string name)
    {
        if (!Exists(name)) { Log.Error($"Scene \"{name}\" does not exist"); return; }
        _pendingName = null;
        _pendingAsync?.Cancel();
        _pendingAsync = null;
        Activate(name);
    }

    public static AsyncOp LoadAsync(string name)
    {
        var op = new SceneLoadOp(name);
        if (!Exists(name))
        {
            Log.Error($"Scene \"{name}\" does not exist");
            op.Fail($"no scene \"{name}\"");
            return op;
        }
        _pendingAsync?.Cancel();
        _pendingName = null;
        _pendingAsync = op;
        return op;
    }

    internal static void Reset()
    {
        _pendingName = null;
        _pendingAsync = null;
        ActiveName = "";
    }

    internal static void EndOfFrame()
    {
        if (_pendingName is not null)
        {
            var n = _pendingName;
            _pendingName = null;
            Activate(n);
            return;
        }
        var op = _pendingAsync;
        if (op is null) return;
        if (op.IsDone) { _pendingAsync = null; return; }
        if (op.Progress < 0.9f) { op.SetProgress(Math.Min(0.9f, op.Progress + 0.3f)); if (op.Progress < 0.9f - 1e-4f) return; op.SetProgress(0.9f); }
        if (!op.AllowActivation) return;
        _pendingAsync = null;
        Activate(op.SceneName);
        op.Finish();
    }

    private static void Activate(string name)
    {
        if (!Registry.TryGetValue(name, out var build)) { Log.Error($"Scene \"{name}\" does not exist"); return; }
        try { Unloading?.Invoke(name); } catch (Exception e) { Log.Exception(e, "scene unloading listener"); }
        Engine.Current?.NotifySceneUnloading();
        World.DestroyRoots(includeKept: false);
        Assets.BeginScene();
        ActiveName = name;
        Time.MarkSceneLoaded();
        try { build(); }
        catch (Exception e) { Log.Exception(e, $"building scene \"{name}\""); }
        Log.Info($"Scene \"{name}\" loaded");
        try { Loaded?.Invoke(name); } catch (Exception e) { Log.Exception(e, "scene loaded listener"); }
    }

    private sealed class SceneLoadOp : AsyncOp
    {
        public readonly string SceneName;
        public SceneLoadOp(string name) => SceneName = name;
        public void Fail(string why) => Finish(why);
        protected override void OnCanceled()
        {
            if (ReferenceEquals(_pendingAsync, this)) _pendingAsync = null;
        }
    }
}
