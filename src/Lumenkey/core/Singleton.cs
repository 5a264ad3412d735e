using System.Collections;
using Lumenkey.Engine;

namespace Lumenkey.Core;

/// <summary>
/// The guarded singleton base: finds, adopts or creates the one instance of T, logs what it did,
/// and after the application has begun to quit returns none.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>, new()
{
    static T? instance;
    static readonly object instanceLock = new();
    static bool instanceDestroyed;

    public static T? Instance
    {
        get
        {
            if (instanceDestroyed)
            {
                Log.Warn("[Singleton] Instance '" + typeof(T).Name + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            lock (instanceLock)
            {
                if (instance == null)
                {
                    var all = Entity.FindAll<T>();
                    instance = all.Length > 0 ? all[0] : null;
                    if (all.Length > 1)
                    {
                        Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                        return instance;
                    }
                    if (instance == null)
                    {
                        var e = new Entity("(singleton) " + typeof(T).Name);
                        instance = e.AddComponent<T>();
                        instance.InitSingleton();
                        e.KeepAcrossScenes();
                        Log.Info("[Singleton] An instance of " + typeof(T).Name + " is needed in the scene, so '" + e.Name + "' was created with KeepAcrossScenes.");
                    }
                    else
                    {
                        Log.Info("[Singleton] Using instance already created: " + instance.Entity.Name);
                        instance.Entity.KeepAcrossScenes();
                    }
                }
                return instance;
            }
        }
    }

    /// <summary>True once an instance is published (without creating one).</summary>
    public static bool HasInstance => instance != null;

    protected virtual void InitSingleton() { }

    protected override void OnCreate() => instance = (T)this;

    protected override void OnDestroyed()
    {
        // Only the quitting application stops new instances; a destroyed one is found or made again.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnApplicationQuit() => instanceDestroyed = true;

    /// <summary>Forgets the instance and the quit mark (tests that start a new engine).</summary>
    internal static void ResetStatic() { instance = null; instanceDestroyed = false; }
}

/// <summary>The light singleton base: adopts or creates the instance silently and removes duplicates.</summary>
public abstract class SingletonComponent<T> : Behaviour where T : SingletonComponent<T>, new()
{
    static T? instance;
    static bool creating;

    public static T Instance
    {
        get
        {
            if (instance == null)
            {
                var found = Entity.FindFirst<T>();
                if (found != null) instance = found;
                else
                {
                    creating = true;
                    try { instance = new Entity(typeof(T).Name).AddComponent<T>(); }
                    finally { creating = false; }
                }
                instance.Entity.KeepAcrossScenes();
            }
            return instance!;
        }
    }

    public static bool HasInstance => instance != null;

    protected override void OnCreate()
    {
        if (creating)
        {
            if (instance == null) instance = (T)this;
            return;
        }
        if (!ReferenceEquals(Instance, this)) Destroy(this);
    }

    internal static void ResetStatic() { instance = null; creating = false; }
}

/// <summary>A shared component that runs an action after a delay.</summary>
public class CoroutineFunction : SingletonComponent<CoroutineFunction>
{
    public void PlayAfterTime(float time, Action? func) => StartRoutine(DelayCall.DelayRoutine(time, func));
}

/// <summary>The throw-away runner of <see cref="Coroutiner"/>: removes its object when its routine ends.</summary>
public class CoroutinerInstance : Behaviour
{
    protected override void OnCreate() => Entity.KeepAcrossScenes();

    public Routine ProcessWork(IEnumerator routine) => StartRoutine(DestroyWhenComplete(routine));

    public IEnumerator DestroyWhenComplete(IEnumerator routine)
    {
        yield return routine;
        Destroy(Entity);
    }
}
