/*
 * Builds entity trees and animator tables in memory and writes them as indented JSON. Node's
 * chained calls fill a tree, whose ToJson recurses through the children and takes its number
 * arrays from Tpl; WriteTemplate wraps that result with a format tag and saves it. AnimatorDoc
 * gathers parameters, states and transitions in the same chained way, and its ToJson returns a
 * document that Tpl.WriteJson can save. Both ToJson methods clone the JSON they hold, because a
 * JsonNode can have just one parent, so a tree or animator can be turned into JSON more than once.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lumenkey.ContentBuilder.Art.Common;

/// <summary>One entity of a template: its name, place, components and children.</summary>
public sealed class Node
{
    public string Name;
    public bool Active = true;
    public string Tag = "";
    public float[] Position = [0, 0, 0];
    public float[] Scale = [1, 1, 1];
    public float Rotation;
    /// <summary>Interface entities carry a rect transform: anchors, pivot, size and anchored position.</summary>
    public bool IsRect;
    public float[] AnchorMin = [0.5f, 0.5f], AnchorMax = [0.5f, 0.5f], Pivot = [0.5f, 0.5f], SizeDelta = [100, 100], AnchoredPosition = [0, 0];
    public readonly List<(string type, JsonObject fields)> Components = new();
    public readonly List<Node> Children = new();

    public Node(string name) { Name = name; }

    public Node At(float x, float y, float z = 0) { Position = [x, y, z]; return this; }
    public Node Scaled(float x, float y, float z = 1) { Scale = [x, y, z]; return this; }
    public Node Inactive() { Active = false; return this; }
    /// <summary>
    /// Leaves the anchors and pivot as they are, so Rect and Anchors can be called in either order.
    /// </summary>
    public Node Rect(float w, float h, float x = 0, float y = 0)
    {
        IsRect = true; SizeDelta = [w, h]; AnchoredPosition = [x, y]; return this;
    }
    public Node Anchors(float minX, float minY, float maxX, float maxY) { IsRect = true; AnchorMin = [minX, minY]; AnchorMax = [maxX, maxY]; return this; }
    /// <summary>
    /// Keeps the given object itself, not a copy, and Embed later rewrites references inside it.
    /// Give each component its own object: one shared by two components of an embedded tree would
    /// get the prefix twice.
    /// </summary>
    public Node With(string type, JsonObject? fields = null) { Components.Add((type, fields ?? new JsonObject())); return this; }
    /// <summary>
    /// Leaves references untouched, so those inside the child must already be paths from the
    /// template's root; use Embed for a child written from its own root.
    /// </summary>
    public Node Child(Node child) { Children.Add(child); return this; }

    /// <summary>
    /// Adds a child whose references were written from its own root: references are paths from the
    /// template's root, so each one is moved under the child's name.
    /// </summary>
    public Node Embed(Node child)
    {
        // The name is read now, so it must be final before embedding. Nested embeds build the path
        // from the inside out: "" becomes "hand", then "arm/hand" when the parent "arm" is
        // embedded in turn.
        child.Rebase(child.Name);
        Children.Add(child);
        return this;
    }

    /// <summary>
    /// The same prefix goes to every depth, since all references in the subtree start from the one
    /// embedded root, not from the entity that holds them.
    /// </summary>
    void Rebase(string prefix)
    {
        foreach (var (_, fields) in Components) RebaseRefs(fields, prefix);
        foreach (var c in Children) c.Rebase(prefix);
    }

    /// <summary>
    /// Walks objects and arrays in place; plain values and nulls match neither branch and end the
    /// walk.
    /// </summary>
    static void RebaseRefs(JsonNode? v, string prefix)
    {
        if (v is JsonObject o)
        {
            if (o["$ref"] is JsonValue r && r.TryGetValue<string>(out var path))
            {
                // An empty path means the root itself: with prefix "bar", "" becomes "bar" and
                // "fill" becomes "bar/fill".
                o["$ref"] = path.Length == 0 ? prefix : prefix + "/" + path;
                return;
            }
            foreach (var kv in o.ToList()) RebaseRefs(kv.Value, prefix);
        }
        else if (v is JsonArray a) foreach (var i in a) RebaseRefs(i, prefix);
    }
    public Node Child(string name, Action<Node> fill) { var n = new Node(name); fill(n); Children.Add(n); return this; }

    public JsonObject ToJson()
    {
        var o = new JsonObject
        {
            ["name"] = Name,
            ["active"] = Active,
            ["tag"] = Tag,
            ["rect"] = IsRect,
            ["transform"] = new JsonObject
            {
                ["position"] = Tpl.Vec(Position),
                ["scale"] = Tpl.Vec(Scale),
                ["rotation"] = Rotation,
            },
        };
        // The plain transform is written for rect entities too; this block comes on top of it.
        if (IsRect)
            o["recttransform"] = new JsonObject
            {
                ["anchorMin"] = Tpl.Vec(AnchorMin), ["anchorMax"] = Tpl.Vec(AnchorMax), ["pivot"] = Tpl.Vec(Pivot),
                ["sizeDelta"] = Tpl.Vec(SizeDelta), ["anchoredPosition"] = Tpl.Vec(AnchoredPosition),
            };
        var comps = new JsonArray();
        foreach (var (type, fields) in Components)
            comps.Add(new JsonObject { ["type"] = type, ["fields"] = fields.DeepClone() });
        o["components"] = comps;
        var kids = new JsonArray();
        foreach (var c in Children) kids.Add(c.ToJson());
        o["children"] = kids;
        return o;
    }
}

/// <summary>Writers of the engine's template and animator documents, and their field value forms.</summary>
public static class Tpl
{
    public const string TemplateFormat = "lumenkey-template/1";
    public const string AnimatorFormat = "lumenkey-animator/1";

    static readonly JsonSerializerOptions Pretty = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static JsonObject Asset(string path) => new() { ["$asset"] = path };
    public static JsonObject Template(string path) => new() { ["$template"] = path };
    /// <summary>
    /// The component key is left out when null, rather than written as null.
    /// </summary>
    public static JsonObject Ref(string path, string? component = null)
    {
        var o = new JsonObject { ["$ref"] = path };
        if (component != null) o["component"] = component;
        return o;
    }
    public static JsonArray Assets(IEnumerable<string> paths) => new(paths.Select(p => (JsonNode)Asset(p)).ToArray());
    /// <summary>
    /// Rounding to four decimals keeps float noise out of the files: 0.33333334 is written as
    /// 0.3333.
    /// </summary>
    public static JsonArray Vec(params float[] v) => new(v.Select(x => (JsonNode)JsonValue.Create(Round(x))).ToArray());
    public static JsonArray Array(IEnumerable<JsonNode?> items) => new(items.ToArray());
    /// <summary>
    /// Moves alpha from the front to the end, giving #RRGGBBAA: 0x80FF8000 becomes "#FF800080".
    /// </summary>
    public static string Color(uint argb) =>
        "#" + ((argb >> 16) & 0xFF).ToString("X2") + ((argb >> 8) & 0xFF).ToString("X2") + (argb & 0xFF).ToString("X2") + (argb >> 24).ToString("X2");
    static float Round(float x) => MathF.Round(x, 4);

    public static string Serialize(JsonNode node) => node.ToJsonString(Pretty) + "\n";

    /// <summary>Writes <c>resourcePath.json</c> holding a template whose root is <paramref name="root"/>.</summary>
    public static void WriteTemplate(string rootDir, string resourcePath, Node root)
    {
        var doc = new JsonObject { ["format"] = TemplateFormat, ["root"] = root.ToJson() };
        File.WriteAllText(BuildContext.FileIn(rootDir, resourcePath + ".json"), Serialize(doc));
    }

    public static void WriteJson(string rootDir, string resourcePath, JsonNode doc) =>
        File.WriteAllText(BuildContext.FileIn(rootDir, resourcePath + ".json"), Serialize(doc));

    public static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}

/// <summary>An animator controller document under construction.</summary>
public sealed class AnimatorDoc
{
    readonly string name;
    readonly string defaultState;
    readonly JsonArray parameters = new();
    readonly JsonArray states = new();
    readonly JsonArray transitions = new();
    readonly HashSet<string> stateNames = new();
    readonly HashSet<string> paramNames = new();

    public AnimatorDoc(string name, string defaultState) { this.name = name; this.defaultState = defaultState; }

    /// <summary>
    /// A live view: it grows as State is called.
    /// </summary>
    public IReadOnlyCollection<string> States => stateNames;

    /// <summary>
    /// Triggers and floats share one set of names, and the first declaration wins: a repeated name
    /// is ignored, even with another type or default.
    /// </summary>
    public AnimatorDoc Trigger(string p) { if (paramNames.Add(p)) parameters.Add(new JsonObject { ["name"] = p, ["type"] = "trigger" }); return this; }
    public AnimatorDoc Float(string p, float def) { if (paramNames.Add(p)) parameters.Add(new JsonObject { ["name"] = p, ["type"] = "float", ["default"] = def }); return this; }

    /// <summary>
    /// Unlike a repeated parameter, a repeated state throws. The frames are read at once, and a
    /// null next or speedParameter is still written, as JSON null.
    /// </summary>
    public AnimatorDoc State(string state, IEnumerable<string> frames, float fps, bool loop, string? next = null, string? speedParameter = null)
    {
        if (!stateNames.Add(state)) throw new InvalidOperationException("state " + state + " twice");
        var o = new JsonObject
        {
            ["name"] = state,
            ["frames"] = new JsonArray(frames.Select(f => (JsonNode)JsonValue.Create(f)!).ToArray()),
            ["fps"] = fps,
            ["loop"] = loop,
            ["next"] = next,
            ["speedParameter"] = speedParameter,
            ["events"] = new JsonArray(),
        };
        states.Add(o);
        return this;
    }

    /// <summary>
    /// Names are stored as given without a lookup, so a transition may be added before the states
    /// it joins.
    /// </summary>
    public AnimatorDoc Transition(string from, string to, string trigger)
    {
        transitions.Add(new JsonObject { ["from"] = from, ["to"] = to, ["trigger"] = trigger });
        return this;
    }

    public JsonObject ToJson() => new()
    {
        ["format"] = Tpl.AnimatorFormat,
        ["name"] = name,
        ["defaultState"] = defaultState,
        ["parameters"] = parameters.DeepClone(),
        ["states"] = states.DeepClone(),
        ["transitions"] = transitions.DeepClone(),
    };
}
