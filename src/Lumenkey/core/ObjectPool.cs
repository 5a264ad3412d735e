using Lumenkey.Engine;

namespace Lumenkey.Core;

/// <summary>
/// Keeps scene objects for reuse. The pool never creates objects: its users instantiate their
/// own template when <see cref="Spawn"/> finds nothing free and register it with <see cref="AddUsed"/>.
/// Spawn, AddUsed and Release take constant time however many objects the pool holds: the free
/// objects wait in a ring (oldest first), and a released object leaves an empty slot in the used
/// list (read as none, like a destroyed object) until the list is packed again.
/// </summary>
public class ObjectPool
{
    public Entity? template;
    readonly Ring free = new();
    readonly HashSet<Entity> freeSet = new(ReferenceEqualityComparer.Instance);
    readonly Slots used = new();

    public ObjectPool() { }
    public ObjectPool(Entity? template) { this.template = template; }

    /// <summary>Objects ready for reuse, oldest first.</summary>
    public IReadOnlyList<Entity> freeList => free;
    /// <summary>Objects handed out, in the order they were handed out; an empty slot or a destroyed object reads as none.</summary>
    public IReadOnlyList<Entity?> usedList => used;

    /// <summary>The oldest free live object, activated and marked used; none when nothing is free.</summary>
    public Entity? Spawn()
    {
        while (free.Count > 0)
        {
            var e = free.Dequeue();
            freeSet.Remove(e);
            if (e == null) continue; // destroyed since it was released
            used.Add(e);
            e.SetActive(true);
            return e;
        }
        return null;
    }

    /// <summary>
    /// Makes room in the pool's own lists for <paramref name="count"/> objects handed out at once, with
    /// the empty slots their returns leave: using up to that many then allocates nothing.
    /// </summary>
    public void Reserve(int count)
    {
        if (count <= 0) return;
        freeSet.EnsureCapacity(count);
        free.Reserve(count);
        used.Reserve(count);
    }

    /// <summary>
    /// Grows the pool to hold <paramref name="count"/> objects (free and used) before they are needed:
    /// <paramref name="make"/> makes each missing one (none: stop), which waits free and inactive. A run
    /// sizes its pools so play never makes an object. The number made.
    /// </summary>
    public int Prewarm(int count, Func<Entity?> make)
    {
        Reserve(count);
        int made = 0;
        while (free.Count + used.Live < count)
        {
            var e = make();
            if (e == null) break;
            e.SetActive(false);
            if (freeSet.Add(e)) free.Enqueue(e);
            made++;
        }
        return made;
    }

    /// <summary>Marks an object used (once: an object already used keeps its place).</summary>
    public void AddUsed(Entity e) => used.Add(e);

    /// <summary>Takes an object off the used list without handing it back (it is no longer one of the pool's).</summary>
    public void Forget(Entity? e)
    {
        if (e is not null) used.Remove(e);
    }

    /// <summary>
    /// Hands an object back. An object that is already free stays there once, so it can never be
    /// handed out twice.
    /// </summary>
    public void Release(Entity? e)
    {
        if (e is null) return;
        used.Remove(e);
        if (e == null) return; // destroyed: nothing to keep
        if (freeSet.Add(e)) free.Enqueue(e);
    }

    public void Release(Entity? e, bool active)
    {
        if (e == null) { Release(e); return; }
        e.SetActive(active);
        Release(e);
    }

    public void DeactivateAllUsed()
    {
        for (int i = 0; i < used.Count; i++)
        {
            var e = used[i];
            if (e == null) continue; // dead entries are dropped, never touched
            e.SetActive(false);
            if (freeSet.Add(e)) free.Enqueue(e);
        }
        used.Clear();
    }

    public void DestroyAll()
    {
        for (int i = 0; i < used.Count; i++) if (used[i] is { } e && e != null) EngineObject.DestroyNow(e);
        for (int i = 0; i < free.Count; i++) if (free[i] != null) EngineObject.DestroyNow(free[i]);
        used.Clear();
        free.Clear();
        freeSet.Clear();
    }

    public int FreeCount => free.Count;
    public int UsedCount => used.Live;

    /// <summary>Changes whenever an object is marked used or leaves the used list.</summary>
    public int UsedVersion => used.Version;

    /// <summary>A first-in first-out ring that grows when full.</summary>
    sealed class Ring : IReadOnlyList<Entity>
    {
        Entity[] items = new Entity[16];
        int head, count;

        public int Count => count;
        public Entity this[int i] => (uint)i < (uint)count ? items[(head + i) % items.Length] : throw new ArgumentOutOfRangeException(nameof(i));

        public void Enqueue(Entity e)
        {
            if (count == items.Length) Grow(items.Length * 2);
            items[(head + count) % items.Length] = e;
            count++;
        }

        public void Reserve(int n)
        {
            if (n > items.Length) Grow(n);
        }

        void Grow(int size)
        {
            var bigger = new Entity[size];
            for (int i = 0; i < count; i++) bigger[i] = items[(head + i) % items.Length];
            items = bigger;
            head = 0;
        }

        public Entity Dequeue()
        {
            var e = items[head];
            items[head] = null!;
            head = (head + 1) % items.Length;
            count--;
            return e;
        }

        public void Clear() { Array.Clear(items); head = count = 0; }

        public IEnumerator<Entity> GetEnumerator() { for (int i = 0; i < count; i++) yield return this[i]; }
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>
    /// A list in the order of addition whose removals leave empty slots (found through an index of
    /// slots); it is packed, in order, once more than half of it is empty.
    /// </summary>
    sealed class Slots : IReadOnlyList<Entity?>
    {
        readonly List<Entity?> items = new();
        readonly Dictionary<Entity, int> slotOf = new(ReferenceEqualityComparer.Instance);

        public int Count => items.Count;
        public int Live => slotOf.Count;
        public int Version;
        public Entity? this[int i] => items[i];

        /// <summary>
        /// Room for <paramref name="live"/> entries at once: after every removal either the list is
        /// packed or at most half of it is empty (and it is packed past 32), so it never runs longer
        /// than max(32, 2 × live) plus the entries added since.
        /// </summary>
        public void Reserve(int live)
        {
            int most = Math.Max(32, 2 * live) + live + 1;
            if (items.Capacity < most) items.Capacity = most;
            slotOf.EnsureCapacity(live);
        }

        public void Add(Entity e)
        {
            if (slotOf.ContainsKey(e)) return;
            Version++;
            slotOf[e] = items.Count;
            items.Add(e);
        }

        public void Remove(Entity e)
        {
            if (!slotOf.Remove(e, out int slot)) return;
            Version++;
            items[slot] = null;
            if (items.Count > 32 && slotOf.Count < items.Count / 2) Pack();
            else while (items.Count > 0 && items[^1] is null) items.RemoveAt(items.Count - 1);
        }

        void Pack()
        {
            int n = 0;
            for (int i = 0; i < items.Count; i++)
            {
                var e = items[i];
                if (e is null) continue;
                items[n] = e;
                slotOf[e] = n;
                n++;
            }
            items.RemoveRange(n, items.Count - n);
        }

        public void Clear() { items.Clear(); slotOf.Clear(); Version++; }

        public List<Entity?>.Enumerator GetEnumerator() => items.GetEnumerator();
        IEnumerator<Entity?> IEnumerable<Entity?>.GetEnumerator() => items.GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => items.GetEnumerator();
    }
}
