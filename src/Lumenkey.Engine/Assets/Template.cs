/*
 * Turns template JSON into live entity trees. Parse checks the format mark and the root object,
 * then keeps a copy of the root's JSON; nothing is built until Instantiate or TryInstantiate hands
 * the template to a new Builder. The Builder works in two passes: MakeEntity creates dormant
 * entities and components depth first, recording each path and queueing the field data, then
 * SetFields converts and assigns the queued fields. Only after both passes does Build attach the
 * tree to its parent, set activation and run the lifecycle calls. The path table and the field
 * queue link the passes, so the field pass must not start before the tree is complete.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Lumenkey.Engine;

/// <summary>
/// An object tree as data (format "lumenkey-template/1"): entities with their transforms, components
/// and component fields. Instantiate builds live objects; creation calls run once every field of
/// the whole tree is set. Fields take numbers, text, bools, enums by name, vectors as arrays, colours
/// as "#RRGGBB[AA]", lists, {"$ref": "path/from/root"} (optionally with "component"),
/// {"$asset": "path"} and {"$template": "path"}. Unknown types and fields are skipped with one log line.
/// </summary>
public sealed class Template
{
    /// <summary>
    /// Compared exactly, case included, with the "format" property at the top of the JSON; any
    /// other text makes Parse return null.
    /// </summary>
    public const string Format = "lumenkey-template/1";
    /// <summary>
    /// Counted over the whole tree of one build, not per parent. Templates named by "$template" are
    /// only loaded during a build, so their entities do not count here.
    /// </summary>
    private const int MaxEntities = 20000;

    public string Name = "";
    public string Path = "";
    /// <summary>
    /// Only read after construction, so one template can be instantiated any number of times.
    /// </summary>
    private readonly JsonElement _root;

    private Template(string name, string path, JsonElement root)
    {
        Name = name;
        Path = path;
        _root = root;
    }

    /// <summary>Reads a template from its JSON text. Null (and a log line) when it is not one.</summary>
    public static Template? Parse(string json, string name = "template", string path = "")
    {
        try
        {
            // Comments and trailing commas are accepted. Each level of entities costs two levels
            // of JSON depth, the object and its "children" array, so 128 allows about 64 nested
            // entities and thereby also bounds the recursion of MakeEntity.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 128 });
            var top = doc.RootElement;
            // The kind is tested first because TryGetProperty throws on anything but an object.
            if (top.ValueKind != JsonValueKind.Object || !top.TryGetProperty("format", out var f) || !f.ValueEquals(Format))
            {
                Log.Error($"Template \"{name}\": not a {Format} file");
                return null;
            }
            if (!top.TryGetProperty("root", out var root) || root.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"Template \"{name}\": no root object");
                return null;
            }
            // Clone is needed because the document is disposed on return and its elements cannot
            // be read afterwards.
            return new Template(name, path, root.Clone());
        }
        catch (Exception e) when (JsonRead.IsDataError(e))
        {
            Log.Error($"Template \"{name}\": bad JSON ({e.Message})");
            return null;
        }
    }

    /// <summary>Builds the tree; a template that cannot be built gives an empty stand-in (and a log line).</summary>
    public Entity Instantiate(Transform? parent = null) =>
        new Builder(this).Build(parent, out _) ?? Stub(parent);

    /// <summary>Builds the tree, or gives null with the reason when the template cannot be built.</summary>
    public Entity? TryInstantiate(Transform? parent, out string error)
    {
        // Each call takes a new Builder, since the path table, field queue and entity count belong
        // to a single build. On success the error is "" rather than null.
        var e = new Builder(this).Build(parent, out var why);
        error = why ?? "";
        return e;
    }

    private Entity Stub(Transform? parent)
    {
        var stub = new Entity(Name);
        // The first test looks at the bare reference; the second goes through any != operator that
        // Transform's type defines, so a parent which that operator equates with null is not
        // attached to.
        if (parent is not null && parent != null) stub.Transform.SetParent(parent, false);
        return stub;
    }

    public override string ToString() => $"Template {Name}";

    private sealed class Builder
    {
        private readonly Template _t;
        /// <summary>
        /// Entities by path from the root. The root itself is "" and its name is not part of any
        /// path: a child "Icon" under "Panel" is "Panel/Icon". ResolveRef reads this table.
        /// </summary>
        private readonly Dictionary<string, Entity> _byPath = new(StringComparer.Ordinal);
        /// <summary>
        /// Components with their unread field data, in the order they were created; SetFields works
        /// through it once the tree is complete.
        /// </summary>
        private readonly List<(Component c, JsonElement fields)> _fields = new();
        private Entity _root = null!;
        private int _count;

        public Builder(Template t) => _t = t;

        public Entity? Build(Transform? parent, out string? error)
        {
            bool rootActive;
            error = null;
            try
            {
                // The root's active flag comes back through the out parameter and is held until
                // the fields are set and the parent is attached.
                _root = MakeEntity(_t._root, "", null, out rootActive);
                // A second pass, because a "$ref" may point to an entity or component that appears
                // later in the JSON than the field holding it.
                foreach (var (c, fields) in _fields) SetFields(c, fields);
            }
            catch (Exception e) when (JsonRead.IsDataError(e))
            {
                // Too large or unreadable: nothing of it is kept.
                foreach (var made in _byPath.Values) EngineObject.DestroyNow(made);
                error = $"not built: {e.Message}";
                Log.Error($"Template \"{_t.Name}\" {error}");
                return null;
            }
            if (parent is not null && parent != null) _root.Transform.SetParent(parent, false);
            // The order matters from here: the flag is stored after attaching, activation is then
            // worked out for the tree in its final place, and lifecycle calls run last so that
            // they see set fields and a settled hierarchy.
            _root._activeSelf = rootActive;
            World.RefreshActivationSilently(_root);
            World.RunPendingLifecycle(_root);
            return _root;
        }

        /// <summary>
        /// Creates one entity and, by recursion, everything below it. The active flag is handed to
        /// the caller instead of being applied here, so that an entity's whole subtree exists
        /// before its flag is stored.
        /// </summary>
        private Entity MakeEntity(JsonElement node, string path, Entity? parent, out bool active)
        {
            // The count rises before the test: entity 20000 is still made and entity 20001 throws,
            // which ends the build.
            if (++_count > MaxEntities) throw new InvalidOperationException($"template \"{_t.Name}\" has more than {MaxEntities} entities");
            string name = Str(node, "name") ?? "Entity";
            // An explicit "rect" decides; without a readable one, the mere presence of
            // "recttransform" asks for a rect entity.
            bool rect = Bool(node, "rect") ?? node.TryGetProperty("recttransform", out _);
            active = Bool(node, "active") ?? true;
            var e = World.CreateDormant(name, rect);
            e.Tag = Str(node, "tag") ?? "";
            // With two siblings of the same name the first keeps the path, so a "$ref" to that
            // path finds the first one.
            _byPath.TryAdd(path, e);

            // Parts that are absent or unreadable leave the value the entity was created with, and
            // no line is logged for them.
            if (node.TryGetProperty("transform", out var tr) && tr.ValueKind == JsonValueKind.Object)
            {
                if (tr.TryGetProperty("position", out var p) && TryVec3(p, out var v)) e.Transform.LocalPosition = v;
                // The last argument is the z used when only two numbers are given: [2, 3] becomes
                // (2, 3, 1) here, while a position of [2, 3] gets z = 0.
                if (tr.TryGetProperty("scale", out var s) && TryVec3(s, out var sc, 1)) e.Transform.LocalScale = sc;
                if (tr.TryGetProperty("rotation", out var r) && JsonRead.TryFloat(r, out var rot)) e.Transform.LocalRotation = rot;
            }
            // Skipped when the entity got a plain transform, for example through "rect": false.
            // The setters run in the fixed order below whatever the order in the JSON, so where
            // sizes and offsets are both given, the offsets are applied last.
            if (e.Transform is RectTransform rt && node.TryGetProperty("recttransform", out var rtn) && rtn.ValueKind == JsonValueKind.Object)
            {
                if (rtn.TryGetProperty("anchorMin", out var a) && TryVec2(a, out var av)) rt.AnchorMin = av;
                if (rtn.TryGetProperty("anchorMax", out var b) && TryVec2(b, out var bv)) rt.AnchorMax = bv;
                if (rtn.TryGetProperty("pivot", out var pv) && TryVec2(pv, out var pvv)) rt.Pivot = pvv;
                if (rtn.TryGetProperty("sizeDelta", out var sd) && TryVec2(sd, out var sdv)) rt.SizeDelta = sdv;
                if (rtn.TryGetProperty("anchoredPosition", out var ap) && TryVec2(ap, out var apv)) rt.AnchoredPosition = apv;
                if (rtn.TryGetProperty("offsetMin", out var omin) && TryVec2(omin, out var ominv)) rt.OffsetMin = ominv;
                if (rtn.TryGetProperty("offsetMax", out var omax) && TryVec2(omax, out var omaxv)) rt.OffsetMax = omaxv;
            }

            if (node.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
            {
                foreach (var cn in comps.EnumerateArray())
                {
                    if (cn.ValueKind != JsonValueKind.Object) { Log.Warn($"Template \"{_t.Name}\": a component of \"{path}\" is not an object; skipped"); continue; }
                    var typeName = Str(cn, "type");
                    // Null stands for a missing "type" as well as an unknown one; either costs
                    // only this component, not the build.
                    var type = typeName is null ? null : ComponentTypes.Find(typeName);
                    if (type is null) { Log.Warn($"Template \"{_t.Name}\": unknown component type \"{typeName}\" on \"{path}\"; skipped"); continue; }
                    Component c;
                    // The entity already has its transform, so a listed transform type adds
                    // nothing: it selects the existing one, which lets "fields" and "enabled"
                    // handling below treat it like the rest.
                    if (typeof(Transform).IsAssignableFrom(type))
                    {
                        // A RectTransform entry on an entity with a plain transform ends up here.
                        if (!type.IsInstanceOfType(e.Transform)) { Log.Warn($"Template \"{_t.Name}\": {typeName} on \"{path}\" does not match its transform; skipped"); continue; }
                        c = e.Transform;
                    }
                    else
                    {
                        try { c = e.AddComponentDeferred(type); }
                        catch (Exception ex) { Log.Warn($"Template \"{_t.Name}\": {typeName} could not be made ({ex.GetBaseException().Message}); skipped"); continue; }
                    }
                    // The backing flag is written directly; a missing or non-bool "enabled" leaves
                    // it as the component was created.
                    if (c is Behaviour bh && Bool(cn, "enabled") is bool en) bh._bhEnabled = en;
                    // Only queued: converting now would fail for references to entities not yet
                    // made.
                    if (cn.TryGetProperty("fields", out var fields) && fields.ValueKind == JsonValueKind.Object) _fields.Add((c, fields));
                }
            }

            // Attached before its own children are made, so the tree grows from the top down. The
            // root has no parent here; Build attaches it later.
            if (parent is not null) World.AttachDormantChild(e, parent);

            if (node.TryGetProperty("children", out var kids) && kids.ValueKind == JsonValueKind.Array)
            {
                foreach (var kn in kids.EnumerateArray())
                {
                    if (kn.ValueKind != JsonValueKind.Object) continue;
                    var childName = Str(kn, "name") ?? "Entity";
                    // The fallback name must match the one MakeEntity uses, or the path would
                    // differ from the entity's name. Below the root a child "Panel" gets the path
                    // "Panel"; its child "Icon" gets "Panel/Icon".
                    var child = MakeEntity(kn, path.Length == 0 ? childName : path + "/" + childName, e, out bool childActive);
                    // Stores the flag only; the refresh in Build runs after the whole tree has its
                    // flags.
                    child._activeSelf = childActive;
                }
            }
            return e;
        }

        /// <summary>
        /// Applies one component's fields in JSON order. A field that is unknown, does not convert
        /// or whose setter throws is logged and skipped, and the remaining ones are still set.
        /// </summary>
        private void SetFields(Component c, JsonElement fields)
        {
            var type = c.GetType();
            foreach (var prop in fields.EnumerateObject())
            {
                var member = FindMember(type, prop.Name);
                if (member is null) { Log.Warn($"Template \"{_t.Name}\": {type.Name} has no field \"{prop.Name}\"; skipped"); continue; }
                var (mtype, set) = member.Value;
                if (!TryConvert(prop.Value, mtype, out var value, 0, out var why))
                {
                    Log.Warn($"Template \"{_t.Name}\": {type.Name}.{prop.Name} not set ({why})");
                    continue;
                }
                // Reflection wraps an exception thrown by a property setter, so the log takes the
                // innermost message.
                try { set(c, value); }
                catch (Exception ex) { Log.Warn($"Template \"{_t.Name}\": {type.Name}.{prop.Name} not set ({ex.GetBaseException().Message})"); }
            }
        }

        /// <summary>The public field or settable property of that name; a name differing only in its first letter's case also matches.</summary>
        private static (Type, Action<object, object?>)? FindMember(Type type, string name)
        {
            var m = FindExact(type, name);
            if (m is null && name.Length > 0)
            {
                // Tried only after the exact name failed: "speed" finds Speed and "Speed" finds
                // speed, but "maxspeed" does not find MaxSpeed.
                var flipped = (char.IsUpper(name[0]) ? char.ToLowerInvariant(name[0]) : char.ToUpperInvariant(name[0])) + name[1..];
                m = FindExact(type, flipped);
            }
            return m;
        }

        // The template's data names the member: the one place where a lookup by name is the job.
#pragma warning disable RS0030
        private static (Type, Action<object, object?>)? FindExact(Type type, string name)
        {
            var f = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
            // Readonly fields and constants are passed over, and the search goes on to properties.
            if (f is not null && !f.IsInitOnly && !f.IsLiteral) return (f.FieldType, f.SetValue);
            var p = type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
            // A property needs a public setter and no index parameters, since SetValue is called
            // with only the object and the value.
            if (p is not null && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0) return (p.PropertyType, p.SetValue);
            return null;
        }
#pragma warning restore RS0030

        /// <summary>
        /// Converts one JSON value to type t, calling itself for list items and data-class members.
        /// True with a null value is a valid result (JSON null, or an asset that did not load);
        /// false comes with the reason in why.
        /// </summary>
        private bool TryConvert(JsonElement v, Type t, out object? value, int depth, out string? why)
        {
            value = null;
            why = null;
            // A field's own value has depth 0 and each enclosing list or data object adds one, so
            // depth 32 is still read and 33 is refused.
            if (depth > 32) { why = "nested too deep"; return false; }
            var under = Nullable.GetUnderlyingType(t);
            if (under is not null)
            {
                // For a nullable type JSON null is a real value; anything else is converted as the
                // underlying type, whose boxed result reflection accepts for the nullable member.
                if (v.ValueKind == JsonValueKind.Null) return true;
                t = under;
            }
            try
            {
                if (v.ValueKind == JsonValueKind.Object)
                {
                    // The "$" keys are looked at before the target type, so an object holding one
                    // is not read as a data class. With several present, "$ref" wins, then
                    // "$asset".
                    if (v.TryGetProperty("$ref", out var r)) return ResolveRef(r, v, t, out value, out why);
                    if (v.TryGetProperty("$asset", out var a)) return ResolveAsset(a, t, out value, out why);
                    if (v.TryGetProperty("$template", out var tp))
                    {
                        if (!t.IsAssignableFrom(typeof(Template))) { why = $"a template does not fit {t.Name}"; return false; }
                        if (JsonRead.Text(tp) is not string tpath) { why = "$template needs a path"; return false; }
                        // Loads the template without building it. If it is missing, the field is
                        // set to null and Load has logged it.
                        value = Assets.Load<Template>(tpath);
                        return true;
                    }
                }
                if (v.ValueKind == JsonValueKind.Null)
                {
                    if (t.IsValueType) { why = "null for a value"; return false; }
                    return true;
                }
                if (t == typeof(string)) { if (JsonRead.Text(v) is not string text) { why = "not text"; return false; } value = text; return true; }
                if (t == typeof(bool)) { if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) { why = "not a bool"; return false; } value = v.GetBoolean(); return true; }
                if (t.IsEnum)
                {
                    // Names are case-sensitive. IsDefined is needed because TryParse also accepts
                    // digits as text: "99" is refused unless the enum has a member of that value.
                    if (JsonRead.Text(v) is string en && Enum.TryParse(t, en, false, out var ev) && Enum.IsDefined(t, ev!)) { value = ev; return true; }
                    // A JSON number is taken without the IsDefined test, so combined flag values
                    // can be given this way.
                    if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var ei)) { value = Enum.ToObject(t, ei); return true; }
                    why = $"not a {t.Name} name"; return false;
                }
                // The kind is tested first because TryGetInt32 throws on non-numbers. Quoted
                // numbers and forms such as 3.0 are refused.
                if (t == typeof(int)) { if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) { value = i; return true; } why = "not a 32-bit integer"; return false; }
                if (t == typeof(long)) { if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var l)) { value = l; return true; } why = "not an integer"; return false; }
                if (t == typeof(float)) { if (JsonRead.TryFloat(v, out var fl)) { value = fl; return true; } why = "not a finite number"; return false; }
                if (t == typeof(double)) { if (JsonRead.TryDouble(v, out var db)) { value = db; return true; } why = "not a finite number"; return false; }
                if (t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ushort) || t == typeof(sbyte) || t == typeof(ulong) || t == typeof(decimal))
                {
                    if (v.ValueKind != JsonValueKind.Number) { why = "not a number"; return false; }
                    // Unlike int and long, these integer types accept fractions and round half to
                    // even: 2.5 gives 2 and 3.5 gives 4. A value out of range, such as 300 for a
                    // byte, throws instead of wrapping.
                    value = Convert.ChangeType(v.GetDecimal(), t, CultureInfo.InvariantCulture); return true;
                }
                // Elements past the second are ignored, and past the third for Vector3; Vector4
                // and Rect need exactly four.
                if (t == typeof(Vector2)) { if (TryVec2(v, out var v2)) { value = v2; return true; } why = "not [x, y]"; return false; }
                if (t == typeof(Vector3)) { if (TryVec3(v, out var v3)) { value = v3; return true; } why = "not [x, y, z]"; return false; }
                if (t == typeof(Vector4))
                {
                    if (TryFloats(v, 4, 4, out var f4)) { value = new Vector4(f4[0], f4[1], f4[2], f4[3]); return true; }
                    why = "not [x, y, z, w]"; return false;
                }
                if (t == typeof(Color))
                {
                    if (JsonRead.Text(v) is string hex && Color.TryParseHex(hex, out var c)) { value = c; return true; }
                    // Three numbers give an opaque colour, as alpha then defaults to 1.
                    if (TryFloats(v, 3, 4, out var fc))
                    { value = new Color(fc[0], fc[1], fc[2], fc.Length == 4 ? fc[3] : 1f); return true; }
                    why = "not a colour"; return false;
                }
                if (t == typeof(Rect))
                {
                    if (TryFloats(v, 4, 4, out var fr)) { value = new Rect(fr[0], fr[1], fr[2], fr[3]); return true; }
                    why = "not [x, y, w, h]"; return false;
                }
                if (t.IsArray && t.GetArrayRank() == 1)
                {
                    if (v.ValueKind != JsonValueKind.Array) { why = "not a list"; return false; }
                    var et = t.GetElementType()!;
                    var arr = Array.CreateInstance(et, v.GetArrayLength());
                    int k = 0;
                    foreach (var item in v.EnumerateArray())
                    {
                        // One bad item rejects the whole list. Reasons build up through the
                        // nesting, as in "item 2: item 0: not a bool".
                        if (!TryConvert(item, et, out var iv, depth + 1, out why)) { why = $"item {k}: {why}"; return false; }
                        arr.SetValue(iv, k++);
                    }
                    value = arr; return true;
                }
                // Matches List<T> itself only; a member declared as IList<T> is not handled here.
                if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
                {
                    if (v.ValueKind != JsonValueKind.Array) { why = "not a list"; return false; }
                    var et = t.GetGenericArguments()[0];
                    var list = (IList)Activator.CreateInstance(t)!;
                    int k = 0;
                    foreach (var item in v.EnumerateArray())
                    {
                        if (!TryConvert(item, et, out var iv, depth + 1, out why)) { why = $"item {k}: {why}"; return false; }
                        list.Add(iv); k++;
                    }
                    value = list; return true;
                }
                // Engine objects are kept out, so they can be given only through the "$" forms.
                // Types in System namespaces, abstract types and classes without a public
                // parameterless constructor fall through to the final refusal.
                if (v.ValueKind == JsonValueKind.Object && !typeof(EngineObject).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface
                    && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null))
                {
                    // A plain data class or struct of the game: its public fields and properties by name.
                    object obj = Activator.CreateInstance(t)!;
                    // The instance is held as object, so a struct stays in one box and each setter
                    // changes that same box.
                    foreach (var p in v.EnumerateObject())
                    {
                        var m = FindMember(t, p.Name);
                        if (m is null) { Log.Warn($"Template \"{_t.Name}\": {t.Name} has no field \"{p.Name}\"; skipped"); continue; }
                        // Unlike a list item, a member that does not convert is only logged; the
                        // object is kept with that member at its initial value.
                        if (!TryConvert(p.Value, m.Value.Item1, out var fv, depth + 1, out var w)) { Log.Warn($"Template \"{_t.Name}\": {t.Name}.{p.Name} not set ({w})"); continue; }
                        m.Value.Item2(obj, fv);
                    }
                    value = obj; return true;
                }
            }
            catch (Exception e) when (JsonRead.IsDataError(e))
            {
                why = e.Message; return false;
            }
            why = $"cannot read a {t.Name} from {v.ValueKind}";
            return false;
        }

        /// <summary>
        /// Finds an entity of this build and, depending on "component" or the field's type, gives
        /// the entity or one of its components.
        /// </summary>
        private bool ResolveRef(JsonElement r, JsonElement obj, Type t, out object? value, out string? why)
        {
            value = null; why = null;
            if (JsonRead.Text(r) is not string refPath) { why = "$ref needs a readable path"; return false; }
            // Outer slashes do not matter: "/Panel/Icon/" is "Panel/Icon", and both "" and "/"
            // mean the root.
            var path = refPath.Trim('/');
            if (!_byPath.TryGetValue(path, out var e)) { why = $"no entity \"{path}\" in the template"; return false; }
            // A named component is looked up by that name and must then fit the field; a
            // "component" that is not text is ignored and the field's type decides.
            if (obj.TryGetProperty("component", out var cn) && cn.ValueKind == JsonValueKind.String)
            {
                var cname = JsonRead.Text(cn);
                var ct = cname is null ? null : ComponentTypes.Find(cname);
                if (ct is null) { why = $"unknown component type \"{cname}\""; return false; }
                var comp = e.GetComponent(ct);
                if (comp is null) { why = $"\"{path}\" has no {ct.Name}"; return false; }
                if (!t.IsInstanceOfType(comp)) { why = $"{ct.Name} does not fit {t.Name}"; return false; }
                value = comp; return true;
            }
            if (t.IsAssignableFrom(typeof(Entity))) { value = e; return true; }
            // Without a name, the field's own type is what the entity is searched for, interfaces
            // included.
            if (typeof(Component).IsAssignableFrom(t) || t.IsInterface)
            {
                var comp = e.GetComponent(t);
                if (comp is null) { why = $"\"{path}\" has no {t.Name}"; return false; }
                value = comp; return true;
            }
            why = $"a reference does not fit {t.Name}";
            return false;
        }

        private static bool ResolveAsset(JsonElement a, Type t, out object? value, out string? why)
        {
            value = null; why = null;
            if (JsonRead.Text(a) is not string apath) { why = "$asset needs a readable path"; return false; }
            var type = t;
            // The field's declared type picks the loader and must be registered exactly; a base
            // type of a loadable asset is refused.
            if (!Assets.HasLoader(type)) { why = $"no loader for {t.Name}"; return false; }
            value = Assets.Load(type, apath);
            return true; // a missing asset is logged by the loader and leaves null
        }

        private static string? Str(JsonElement e, string name) =>
            e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) ? JsonRead.Text(v) : null;

        /// <summary>
        /// Null means absent or not a bool, which lets callers supply their default with ??.
        /// </summary>
        private static bool? Bool(JsonElement e, string name) =>
            e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : null;
    }

    internal static bool TryVec2(JsonElement v, out Vector2 r)
    {
        r = default;
        // Two is a minimum, not an exact length; TryVec3 relies on this to pass longer arrays.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < 2) return false;
        if (!JsonRead.TryFloat(v[0], out var x) || !JsonRead.TryFloat(v[1], out var y)) return false;
        r = new Vector2(x, y);
        return true;
    }

    /// <summary>An array of <paramref name="min"/> to <paramref name="max"/> readable numbers.</summary>
    private static bool TryFloats(JsonElement v, int min, int max, out float[] r)
    {
        r = [];
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max) return false;
        var f = new float[v.GetArrayLength()];
        for (int i = 0; i < f.Length; i++) if (!JsonRead.TryFloat(v[i], out f[i])) return false;
        // Handed out only once all numbers are read, so a failed call leaves an empty array, not a
        // partly filled one.
        r = f;
        return true;
    }

    internal static bool TryVec3(JsonElement v, out Vector3 r, float defaultZ = 0)
    {
        r = default;
        if (!TryVec2(v, out var xy)) return false;
        float z = defaultZ;
        // The default z serves only a missing third element; one that is present but unreadable
        // fails the whole vector.
        if (v.GetArrayLength() >= 3 && !JsonRead.TryFloat(v[2], out z)) return false;
        r = new Vector3(xy, z);
        return true;
    }
}
