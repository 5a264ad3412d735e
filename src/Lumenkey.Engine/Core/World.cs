/*
 * Keeps the entity tree and the list of attached behaviours, and drives behaviours through
 * creation, enabling, start, per-frame calls, disabling and destruction. Attach and
 * RefreshActivation lead to OnCreate and OnEnable; enabling queues a behaviour for RunStarts, and
 * the update phases skip it until OnStart has been called. Flags on the behaviours and entities
 * record how far each has come, and they are set before the matching callback so that a callback
 * which re-enters this code does not repeat it. Callbacks may add or destroy things, so the loops
 * that make them run over copies. Destruction is either immediate or queued until RunDestroyQueue.
 */
namespace Lumenkey.Engine;

/// <summary>Every live entity and behaviour, and the lifecycle calls made on them.</summary>
internal static class World
{
    internal static readonly List<Entity> Roots = new();
    /// <summary>
    /// Kept in order of attachment, which is also the order of calls within a frame phase.
    /// </summary>
    private static readonly List<Behaviour> Behaviours = new();
    private static readonly List<Behaviour> StartQueue = new();
    private static readonly List<Behaviour> StartBatch = new();
    /// <summary>
    /// Guards StartBatch, which is shared: a nested RunStarts would append to the list being run.
    /// </summary>
    private static bool _startingNow;
    /// <summary>
    /// due is a time on the Time.Seconds clock, or negative infinity for the next run of the queue.
    /// </summary>
    private static readonly List<(EngineObject obj, double due)> DestroyQueue = new();
    /// <summary>
    /// Replaced as a whole and not edited, so a loop already running over the old array is
    /// undisturbed by attaching or destroying.
    /// </summary>
    private static Behaviour[] _snapshot = Array.Empty<Behaviour>();
    private static bool _behavioursChanged = true;

    /// <summary>Bumped on every change of tree order (parents, sibling order); drawing caches its sort on it.</summary>
    internal static int OrderVersion;

    internal static int BehaviourCount => Behaviours.Count;

    /// <summary>
    /// Drops the lists without making OnDisable or OnDestroyed calls. The phase arrays are rebuilt
    /// through _behavioursChanged, while _phasesOf stays because it depends only on types.
    /// </summary>
    internal static void Reset()
    {
        Roots.Clear();
        Behaviours.Clear();
        StartQueue.Clear();
        DestroyQueue.Clear();
        _snapshot = Array.Empty<Behaviour>();
        _behavioursChanged = true;
        OrderVersion++;
    }

    // ---- tree ----

    internal static void AddRoot(Entity e) { Roots.Add(e); OrderVersion++; }
    internal static void RemoveRoot(Entity e) { Roots.Remove(e); OrderVersion++; }
    internal static int RootIndexOf(Entity e) => Roots.IndexOf(e);

    internal static void MoveRoot(Entity e, int index)
    {
        // An entity that is not a root is left alone; going on would insert it as one.
        if (!Roots.Remove(e)) return;
        // The index counts positions after the removal: with roots A, B, C, moving A to 1 gives B,
        // A, C, and moving it to 9 is clamped to 2 and gives B, C, A.
        Roots.Insert(Math.Clamp(index, 0, Roots.Count), e);
    }

    /// <summary>Depth-first over every entity in tree order; the visitor returns false to stop.</summary>
    internal static void Walk(Func<Entity, bool> visit, bool includeInactive)
    {
        // The copy lets the visitor add or destroy roots during the walk. Child lists are read
        // live instead, so children appended to an entity by its own visit are walked too.
        foreach (var root in Roots.ToArray())
            if (!WalkFrom(root, visit, includeInactive)) return;
    }

    private static bool WalkFrom(Entity e, Func<Entity, bool> visit, bool includeInactive)
    {
        // True means "carry on": a destroyed or filtered-out entity hides its whole subtree but
        // does not end the walk.
        if (e.IsDestroyed) return true;
        if (!includeInactive && !e.ActiveInHierarchy) return true;
        if (!visit(e)) return false;
        var children = e.Transform._children;
        for (int i = 0; i < children.Count; i++)
            if (!WalkFrom(children[i].Entity, visit, includeInactive)) return false;
        return true;
    }

    // ---- components ----

    internal static void Attach(Entity e, Component c, bool runLifecycle)
    {
        if (e.IsDestroyed) throw new InvalidOperationException($"cannot add {c.GetType().Name} to the destroyed entity \"{e.Name}\"");
        c.AttachTo(e);
        e._components.Add(c);
        if (c is Behaviour b)
        {
            Behaviours.Add(b);
            _behavioursChanged = true;
            // With runLifecycle false the calls are left for RunPendingLifecycle.
            if (runLifecycle && e.ActiveInHierarchy) Activate(b);
        }
    }

    /// <summary>OnCreate if not yet made, then OnEnable if enabled.</summary>
    private static void Activate(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (!b._bhCreated)
        {
            b._bhCreated = true;
            Call(b, static x => x.OnCreate(), "OnCreate");
            // OnCreate itself may have destroyed the behaviour or deactivated its entity, and then
            // OnEnable must not follow.
            if (b.IsDestroyed || !b.Entity.ActiveInHierarchy) return;
        }
        if (b._bhEnabled) CallEnable(b);
    }

    internal static void CallEnable(Behaviour b)
    {
        if (b._bhEnableCalled || b.IsDestroyed) return;
        b._bhEnableCalled = true;
        // Start is asked for once per behaviour: the queued flag prevents a second entry when it
        // is disabled and enabled again before RunStarts.
        if (!b._bhStarted && !b._bhStartQueued) { b._bhStartQueued = true; StartQueue.Add(b); }
        Call(b, static x => x.OnEnable(), "OnEnable");
    }

    /// <summary>
    /// Pairs with CallEnable: a behaviour that never had OnEnable, or already had OnDisable, gets
    /// nothing.
    /// </summary>
    internal static void CallDisable(Behaviour b)
    {
        if (!b._bhEnableCalled) return;
        b._bhEnableCalled = false;
        b.StopAllRoutines();
        Call(b, static x => x.OnDisable(), "OnDisable");
    }

    /// <summary>Runs the creation and enable calls that were held back while a copy or template was assembled.</summary>
    internal static void RunPendingLifecycle(Entity root)
    {
        // The subtree is listed before any call, and each entity is tested again at its turn,
        // since an earlier callback may have destroyed or deactivated it.
        var order = new List<Entity>();
        Collect(root, order);
        foreach (var e in order)
        {
            if (e.IsDestroyed || !e.ActiveInHierarchy) continue;
            foreach (var c in e._components.ToArray())
                if (c is Behaviour b && (!b._bhCreated || (b._bhEnabled && !b._bhEnableCalled)) && e.ActiveInHierarchy) Activate(b);
        }
    }

    private static void Collect(Entity e, List<Entity> into)
    {
        into.Add(e);
        foreach (var c in e.Transform._children) Collect(c.Entity, into);
    }

    /// <summary>Recomputes active-in-hierarchy under <paramref name="e"/> and makes the enable/disable calls.</summary>
    internal static void RefreshActivation(Entity e)
    {
        // Lists reused from call to call (a list shown or hidden while it scrolls makes no garbage);
        // an enable call that changes activation again gets lists of its own.
        var changed = _entityLists.Count > 0 ? _entityLists.Pop() : new List<Entity>();
        var comps = _componentLists.Count > 0 ? _componentLists.Pop() : new List<Component>();
        try
        {
            // All flags in the subtree are settled before the first call, so a callback sees the
            // final state of entities whose own calls are still to come.
            Recompute(e, changed);
            foreach (var x in changed)
            {
                if (x.IsDestroyed) continue;
                // Fixed before this entity's calls. If one of them flips the activation back,
                // neither test below holds and the remaining components are skipped.
                bool nowActive = x._activeInHierarchy;
                comps.Clear();
                comps.AddRange(x._components);
                foreach (var c in comps)
                {
                    if (c is not Behaviour b || b.IsDestroyed) continue;
                    if (nowActive && x.ActiveInHierarchy) Activate(b);
                    else if (!nowActive && !x.ActiveInHierarchy) CallDisable(b);
                }
            }
        }
        finally
        {
            // Emptied before going back to the pool, so that pooled lists do not keep entities and
            // components alive.
            changed.Clear(); comps.Clear();
            _entityLists.Push(changed); _componentLists.Push(comps);
        }
    }

    private static readonly Stack<List<Entity>> _entityLists = new();
    private static readonly Stack<List<Component>> _componentLists = new();

    private static void Recompute(Entity e, List<Entity> changed)
    {
        var parent = e.Transform._parent;
        // Reads the parent's stored flag, so parents must be computed before children. A child
        // whose own switch is off stays inactive when its parent turns on, and is not listed as
        // changed.
        bool now = e._activeSelf && (parent is null || parent.Entity._activeInHierarchy);
        if (now != e._activeInHierarchy)
        {
            e._activeInHierarchy = now;
            changed.Add(e);
        }
        foreach (var c in e.Transform._children) Recompute(c.Entity, changed);
    }

    /// <summary>An inactive entity for assembling copies and templates; no lifecycle calls until RunPendingLifecycle.</summary>
    internal static Entity CreateDormant(string name, bool rect)
    {
        var e = new Entity(name, null, rect);
        e._activeSelf = false;
        e._activeInHierarchy = false;
        return e;
    }

    internal static void AttachDormantChild(Entity child, Entity parent) => child.Transform.SetParent(parent.Transform, false);

    /// <summary>Recomputes active-in-hierarchy flags without any calls (before RunPendingLifecycle).</summary>
    internal static void RefreshActivationSilently(Entity e) => Recompute(e, new List<Entity>());

    // ---- frame phases ----

    private static Behaviour[] Snapshot()
    {
        if (_behavioursChanged)
        {
            _snapshot = Behaviours.ToArray();
            _behavioursChanged = false;
            // Each phase rebuilds its filtered array at its own next run, so the change is noted
            // three times.
            _phaseChanged[0] = _phaseChanged[1] = _phaseChanged[2] = true;
        }
        return _snapshot;
    }

    internal static void RunStarts()
    {
        if (StartQueue.Count == 0 || _startingNow) return;
        // The batch is copied into a list kept for it (a start may queue others, for the next frame).
        var batch = StartBatch;
        batch.AddRange(StartQueue);
        // Emptied before the calls, so a behaviour queued by an OnStart waits for the next
        // RunStarts.
        StartQueue.Clear();
        _startingNow = true;
        try
        {
            for (int i = 0; i < batch.Count; i++)
            {
                var b = batch[i];
                // Cleared even when the start is skipped below; otherwise CallEnable could not
                // queue the behaviour again.
                b._bhStartQueued = false;
                if (b._bhStarted || b.IsDestroyed) continue;
                if (!b.IsActiveAndEnabled) continue; // queued again when enabled
                b._bhStarted = true;
                Call(b, static x => x.OnStart(), "OnStart");
            }
        }
        finally
        {
            batch.Clear();
            _startingNow = false;
        }
    }

    internal static void RunUpdates()
    {
        foreach (var b in Snapshot(Phase.Update))
            if (b._bhStarted && b.IsActiveAndEnabled) Call(b, static x => x.OnUpdate(), "OnUpdate");
    }

    internal static void RunLateUpdates()
    {
        foreach (var b in Snapshot(Phase.LateUpdate))
            if (b._bhStarted && b.IsActiveAndEnabled) Call(b, static x => x.OnLateUpdate(), "OnLateUpdate");
    }

    internal static void RunFixedSteps()
    {
        foreach (var b in Snapshot(Phase.FixedStep))
            if (b._bhStarted && b.IsActiveAndEnabled) Call(b, static x => x.OnFixedStep(), "OnFixedStep");
    }

    // The per-frame calls go only to behaviours whose class has the method of its own: a board of a
    // thousand sprite renderers costs nothing in the update, late update and fixed step.
    [Flags]
    private enum Phase { None = 0, Update = 1, LateUpdate = 2, FixedStep = 4 }

    private static readonly Dictionary<Type, Phase> _phasesOf = new();
    private static readonly Behaviour[][] _phaseSnapshots = { Array.Empty<Behaviour>(), Array.Empty<Behaviour>(), Array.Empty<Behaviour>() };
    private static readonly bool[] _phaseChanged = { true, true, true };
    private static readonly List<Behaviour> _phaseBuild = new();

    private static Phase PhasesOf(Behaviour b)
    {
        // A delegate made from a virtual method points at the override that would run, and its
        // declaring type tells whether that is still the empty-handed base. A class overriding
        // OnUpdate and OnFixedStep gets 1 | 4 = 5, and an override inherited from a class in
        // between counts too. The answer is cached per type to spare the reflection.
        var type = b.GetType();
        if (_phasesOf.TryGetValue(type, out var p)) return p;
        // The methods the class answers to (its overrides, found from the methods themselves).
        if (new Action(b.OnUpdate).Method.DeclaringType != typeof(Behaviour)) p |= Phase.Update;
        if (new Action(b.OnLateUpdate).Method.DeclaringType != typeof(Behaviour)) p |= Phase.LateUpdate;
        if (new Action(b.OnFixedStep).Method.DeclaringType != typeof(Behaviour)) p |= Phase.FixedStep;
        _phasesOf[type] = p;
        return p;
    }

    private static Behaviour[] Snapshot(Phase phase)
    {
        // Must come before the test of _phaseChanged, because this call is what raises those
        // flags.
        var all = Snapshot();
        int slot = phase == Phase.Update ? 0 : phase == Phase.LateUpdate ? 1 : 2;
        if (!_phaseChanged[slot]) return _phaseSnapshots[slot];
        _phaseBuild.Clear();
        foreach (var b in all)
            if ((PhasesOf(b) & phase) != 0) _phaseBuild.Add(b);
        _phaseSnapshots[slot] = _phaseBuild.ToArray();
        _phaseBuild.Clear();
        _phaseChanged[slot] = false;
        return _phaseSnapshots[slot];
    }

    /// <summary>
    /// Reaches disabled and inactive behaviours as well; only OnCreate must have been called.
    /// </summary>
    internal static void Broadcast(Action<Behaviour> call, string what)
    {
        foreach (var b in Snapshot())
            if (!b.IsDestroyed && b._bhCreated) Call(b, call, what);
    }

    /// <summary>
    /// An exception is logged and ends here, so one failing behaviour does not stop the calls to
    /// the others.
    /// </summary>
    private static void Call(Behaviour b, Action<Behaviour> call, string what)
    {
        try { call(b); }
        catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.{what} on \"{b.Name}\""); }
    }

    // ---- destruction ----

    internal static void QueueDestroy(EngineObject o, float delay)
    {
        // A delay of 2 at second 10 falls due at 12. Zero, negative and NaN delays fall due at the
        // next run whatever the clock says.
        double due = delay > 0 && !float.IsNaN(delay) ? Time.Seconds + delay : double.NegativeInfinity;
        DestroyQueue.Add((o, due));
    }

    internal static void RunDestroyQueue()
    {
        if (DestroyQueue.Count == 0) return;
        double now = Time.Seconds;
        // Due objects are taken out of the queue before any is destroyed, so callbacks can queue
        // more without disturbing the scan.
        var due = new List<EngineObject>();
        for (int i = 0; i < DestroyQueue.Count; i++)
        {
            if (DestroyQueue[i].due <= now + 1e-9)
            {
                due.Add(DestroyQueue[i].obj);
                DestroyQueue.RemoveAt(i);
                // Removal shifts the next entry into this index, so it is looked at again.
                i--;
            }
        }
        foreach (var o in due) EngineObject.DestroyNow(o);
    }

    internal static void DestroyEntity(Entity e)
    {
        if (e._objDestroyed || e._destroying) return;
        var all = new List<Entity>();
        Collect(e, all);
        // The whole subtree is marked first, so a callback that destroys one of these entities
        // again returns at the guard above.
        foreach (var x in all) x._destroying = true;
        // Disable first (top down), then the destroyed calls, then the flags.
        foreach (var x in all)
            foreach (var c in x._components.ToArray())
                if (c is Behaviour b) CallDisable(b);
        foreach (var x in all)
            foreach (var c in x._components.ToArray())
                if (c is Behaviour b && b._bhCreated && !b._objDestroyed)
                    Call(b, static y => y.OnDestroyed(), "OnDestroyed");
        // Detached only after the callbacks, which therefore still find the entity in its place in
        // the tree.
        var parent = e.Transform._parent;
        if (parent is not null) { parent._children.Remove(e.Transform); OrderVersion++; }
        else RemoveRoot(e);
        foreach (var x in all)
        {
            foreach (var c in x._components)
            {
                c._objDestroyed = true;
                // Routines are stopped again because OnDisable or OnDestroyed may have started new
                // ones.
                if (c is Behaviour b) { b.StopAllRoutines(); Behaviours.Remove(b); _behavioursChanged = true; }
            }
            x._objDestroyed = true;
            x._activeInHierarchy = false;
        }
    }

    internal static void DestroyComponent(Component c)
    {
        if (c._objDestroyed) return;
        if (c is Behaviour b)
        {
            CallDisable(b);
            // OnDestroyed answers OnCreate: a behaviour that was never created goes without the
            // call.
            if (b._bhCreated) Call(b, static y => y.OnDestroyed(), "OnDestroyed");
            b.StopAllRoutines();
            Behaviours.Remove(b);
            _behavioursChanged = true;
        }
        c._objDestroyed = true;
        c.Entity._components.Remove(c);
    }

    /// <summary>Destroys every root (the kept ones too when <paramref name="includeKept"/>).</summary>
    internal static void DestroyRoots(bool includeKept)
    {
        // Copied because DestroyEntity removes each root from Roots.
        foreach (var r in Roots.ToArray())
            if (includeKept || !r._keep) DestroyEntity(r);
    }
}
