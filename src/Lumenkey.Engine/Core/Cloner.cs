/*
 * Copies an entity tree in two passes. CopyTree first builds dormant entities and empty components
 * and records each original with its copy in a map. Clone then fills the components member by
 * member, with MembersOf choosing what to copy and CopyValue swapping references through the
 * finished map. Only after that is the root placed under its parent, its activation worked out and
 * the pending lifecycle calls run, so those calls see a complete copy. The reflection results are
 * cached per type behind locks.
 */
using System.Collections;
using System.Reflection;

namespace Lumenkey.Engine;

/// <summary>
/// Deep copies of entity trees. Copied per component: public fields, public properties with a public
/// setter (declared below the engine's base classes), and non-public fields marked [Serialized].
/// References to entities and components inside the copied tree point to their copies; references
/// outside it stay. Arrays and lists are copied (elements remapped); [Serializable] plain classes are
/// copied field by field; listener lists and [FreshOnCopy] classes start new and empty; other
/// objects (sprites, clips, services, ...) are shared.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// One of the two is set and the other null, so the copy loop can treat fields and properties
    /// alike.
    /// </summary>
    private sealed record Member(FieldInfo? Field, PropertyInfo? Property)
    {
        public Type Type => Field?.FieldType ?? Property!.PropertyType;
        public object? Get(object o) => Field is not null ? Field.GetValue(o) : Property!.GetValue(o);
        public void Set(object o, object? v) { if (Field is not null) Field.SetValue(o, v); else Property!.SetValue(o, v); }
    }

    private static readonly Dictionary<Type, Member[]> MemberCache = new();

    public static Entity Clone(Entity original, Transform? parent, bool worldPositionStays)
        => Clone(original, parent, worldPositionStays, out _);

    public static Entity Clone(Entity original, Transform? parent, bool worldPositionStays, out Dictionary<EngineObject, EngineObject> map)
    {
        // Keys are compared by identity, whatever equality the engine objects define. Entities,
        // transforms and components are all entered.
        map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        // The whole tree must exist before values are copied: a component on the root may refer to
        // a grandchild, and a reference missing from the map would stay on the original.
        var copy = CopyTree(original, map, pairs);

        foreach (var (from, to) in pairs)
        {
            // CopyTree has already copied transforms through CopyTransform.
            if (from is Transform) continue;
            foreach (var m in MembersOf(from.GetType()))
            {
                // Each member has its own try, so a getter or setter that throws costs that one
                // value and the rest are still copied. GetBaseException unwraps the reflection
                // wrapper to log the real cause.
                try { m.Set(to, CopyValue(m.Get(from), m.Type, map, 0)); }
                catch (Exception e) { Log.Warn($"Instantiate: {from.GetType().Name}.{m.Field?.Name ?? m.Property!.Name} not copied ({e.GetBaseException().Message})"); }
            }
            // MembersOf stops at Behaviour, so Enabled is not among the members. The field is
            // written directly because the property could call OnEnable or OnDisable.
            if (from is Behaviour fb && to is Behaviour tb) tb._bhEnabled = fb._bhEnabled;
            to.ReserveDrawItem();
        }

        // Place the copy, then bring it to life (it was built without lifecycle calls).
        var root = copy.Transform;
        if (parent is not null && parent != null)
        {
            if (worldPositionStays)
            {
                var pos = original.Transform.Position; var rot = original.Transform.Rotation; var scale = original.Transform.LossyScale;
                root.SetParent(parent, false);
                root.Position = pos; root.Rotation = rot;
                var ps = parent.LossyScale;
                // The local scale is the world scale divided by the parent's: 6 under a parent of
                // 2 gives 3.
                root.LocalScale = new System.Numerics.Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
            else root.SetParent(parent, false);
        }
        // Sets the root's own flag; CopyTree has already set those of the children. It must come
        // before the refresh, which must come before the lifecycle calls.
        copy._activeSelf = original._activeSelf;
        World.RefreshActivationSilently(copy);
        World.RunPendingLifecycle(copy);
        return copy;
    }

    /// <summary>
    /// A parent flattened to zero on an axis would give infinity or NaN; the undivided value is
    /// used there.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    private static Entity CopyTree(Entity src, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        // The copy gets the same kind of transform as the source, which CopyTransform needs to
        // carry over the anchors.
        var e = World.CreateDormant(src.Name, src.Transform is RectTransform);
        e.Tag = src.Tag;
        map[src] = e;
        CopyTransform(src.Transform, e.Transform);
        map[src.Transform] = e.Transform;
        pairs.Add((src.Transform, e.Transform));
        foreach (var c in src._components)
        {
            // The new entity already has its transform. Destroyed components are left out and get
            // no map entry, so references to them are not remapped.
            if (c is Transform || c.IsDestroyed) continue;
            var nc = e.AddComponentDeferred(c.GetType());
            map[c] = nc;
            pairs.Add((c, nc));
        }
        foreach (var child in src.Transform._children.ToArray())
        {
            if (child.IsDestroyed) continue;
            var cc = CopyTree(child.Entity, map, pairs);
            cc._activeSelf = child.Entity._activeSelf;
            World.AttachDormantChild(cc, e);
        }
        return e;
    }

    private static void CopyTransform(Transform from, Transform to)
    {
        if (from is RectTransform rf && to is RectTransform rt)
        {
            rt.AnchorMin = rf.AnchorMin; rt.AnchorMax = rf.AnchorMax; rt.Pivot = rf.Pivot;
            rt.SizeDelta = rf.SizeDelta; rt.AnchoredPosition = rf.AnchoredPosition;
            // X and Y stay as they are after the anchored values were set; only Z is taken from
            // the source.
            rt.LocalPosition = new System.Numerics.Vector3(rt.LocalPosition.X, rt.LocalPosition.Y, rf.LocalPosition.Z);
        }
        else to.LocalPosition = from.LocalPosition;
        to.LocalRotation = from.LocalRotation;
        to.LocalScale = from.LocalScale;
    }

    private static Member[] MembersOf(Type t)
    {
        lock (MemberCache)
        {
            if (MemberCache.TryGetValue(t, out var cached)) return cached;
            var list = new List<Member>();
            // The walk goes from derived to base, so a member that hides or overrides another of
            // the same name wins and is copied once.
            var seen = new HashSet<string>();
            for (var type = t; type is not null && type != typeof(Behaviour) && type != typeof(Component) && type != typeof(EngineObject) && type != typeof(object); type = type.BaseType)
            {
                // Reflection does not return a base class's private fields from a derived type, so
                // each level is asked for its own.
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NotCopiedAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                    if (!f.IsPublic && !f.IsDefined(typeof(SerializedAttribute))) continue;
                    // Delegates are skipped even when public, so the copy does not call handlers
                    // hooked up for the original.
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    if (seen.Add(f.Name)) list.Add(new Member(f, null));
                }
                foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                {
                    if (p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsPublic: true } || p.SetMethod is not { IsPublic: true }) continue;
                    if (p.IsDefined(typeof(NotCopiedAttribute)) || typeof(Delegate).IsAssignableFrom(p.PropertyType)) continue;
                    if (seen.Add(p.Name)) list.Add(new Member(null, p));
                }
            }
            // The order within a class is reversed too. Gathered as field a, property P, base
            // field c, the result is c, P, a, so a class's property setters run before its fields
            // are set.
            list.Reverse(); // base members first
            return MemberCache[t] = list.ToArray();
        }
    }

    private static readonly Dictionary<Type, bool> FreshCache = new();

    /// <summary>[FreshOnCopy] types (the listener lists among them) start empty on a copy.</summary>
    private static bool IsFreshOnCopy(Type t)
    {
        lock (FreshCache)
        {
            if (FreshCache.TryGetValue(t, out var f)) return f;
            // The constructor is required because CopyValue creates the empty object with it. A
            // marked type without one falls through to the later cases.
            bool fresh = t.GetConstructor(Type.EmptyTypes) is not null &&
                         t.IsDefined(typeof(FreshOnCopyAttribute), true);
            return FreshCache[t] = fresh;
        }
    }

    private static object? CopyValue(object? v, Type declared, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        if (v is null) return null;
        // The map holds only engine objects, so plain objects that refer to each other would
        // recurse without end. Below 16 levels the original value is shared.
        if (depth > 16) return v;
        switch (v)
        {
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string:
                return v;
            case Array arr:
            {
                var et = arr.GetType().GetElementType()!;
                // Arrays of several dimensions get a shallow clone: their elements are not
                // remapped.
                if (arr.Rank != 1) return arr.Clone();
                var na = Array.CreateInstance(et, arr.Length);
                // With A inside the tree and X outside it, [A, X] becomes [copy of A, X].
                for (int i = 0; i < arr.Length; i++) na.SetValue(CopyValue(arr.GetValue(i), et, map, depth + 1), i);
                return na;
            }
        }
        var t = v.GetType();
        // Structs are taken whole; their fields are not walked.
        if (t.IsValueType) return v;
        // Tested before the serializable case, so a class with both marks starts empty.
        if (IsFreshOnCopy(t)) return Activator.CreateInstance(t);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            var src = (IList)v;
            var nl = (IList)Activator.CreateInstance(t, src.Count)!;
            foreach (var item in src) nl.Add(CopyValue(item, et, map, depth + 1));
            return nl;
        }
        // Many System classes, such as Dictionary, are marked serializable too. They are shared,
        // because copying their internals field by field could break them.
        if (t.IsDefined(typeof(SerializableAttribute), false) && t.GetConstructor(Type.EmptyTypes) is not null && !typeof(Delegate).IsAssignableFrom(t)
            && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
        {
            var n = Activator.CreateInstance(t)!;
            // Unlike on components, non-public fields need no mark here.
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                f.SetValue(n, CopyValue(f.GetValue(v), f.FieldType, map, depth + 1));
            }
            return n;
        }
        return v;
    }
}
