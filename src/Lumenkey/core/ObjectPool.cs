using Lumenkey.Engine;

namespace Lumenkey.Core;

/// <summary>
/// Keeps scene objects for reuse. The pool never creates objects: its users instantiate their
/// own template when <see cref="Spawn"/> finds nothing free and register it with <see cref="AddUsed"/>.
/// </summary>
public class ObjectPool
{
    public Entity? template;
    public readonly List<Entity> freeList = new();
    public readonly List<Entity> usedList = new();

    public ObjectPool() { }
    public ObjectPool(Entity? template) { this.template = template; }

    /// <summary>The oldest free live object, activated and marked used; none when nothing is free.</summary>
    public Entity? Spawn()
    {
        while (freeList.Count > 0)
        {
            var e = freeList[0];
            freeList.RemoveAt(0);
            if (e == null) continue; // destroyed since it was released
            usedList.Add(e);
            e.SetActive(true);
            return e;
        }
        return null;
    }

    public void AddUsed(Entity e) => usedList.Add(e);

    /// <summary>
    /// Hands an object back. An object that is already free stays there once, so it can never be
    /// handed out twice.
    /// </summary>
    public void Release(Entity? e)
    {
        if (e is null) return;
        usedList.Remove(e);
        if (e == null) return; // destroyed: nothing to keep
        if (!freeList.Contains(e)) freeList.Add(e);
    }

    public void Release(Entity? e, bool active)
    {
        if (e == null) { Release(e); return; }
        e.SetActive(active);
        Release(e);
    }

    public void DeactivateAllUsed()
    {
        foreach (var e in usedList)
        {
            if (e == null) continue; // dead entries are dropped, never touched
            e.SetActive(false);
            if (!freeList.Contains(e)) freeList.Add(e);
        }
        usedList.Clear();
    }

    public void DestroyAll()
    {
        foreach (var e in usedList) if (e != null) EngineObject.DestroyNow(e);
        foreach (var e in freeList) if (e != null) EngineObject.DestroyNow(e);
        usedList.Clear();
        freeList.Clear();
    }

    public int FreeCount => freeList.Count;
    public int UsedCount => usedList.Count;
}
