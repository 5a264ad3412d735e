/*
 * Holds the data of an animator (parameters, states with their frames and events, transitions) and
 * builds it from JSON. Parse wraps ParseTree, which reads parameters, then states, then
 * transitions, because a transition is kept only if its target state is already known, and settles
 * the default state last. Small defects are skipped or replaced by defaults, while an unreadable
 * document gives null. Str, Num and AssetRef turn a missing or mistyped property into null, which
 * lets each caller pick its fallback. Animator looks up states and parameters here by name while
 * playing.
 */
using System.Text.Json;
using Lumenkey.Engine.Drawing;

namespace Lumenkey.Engine.Animation;

/// <summary>
/// Trigger comes first and is therefore the value of a parameter whose type was not set.
/// </summary>
public enum AnimatorParameterType { Trigger, Bool, Int, Float }

/// <summary>
/// The parser fills all three defaults from one JSON value, and the animator reads the one that
/// matches Type.
/// </summary>
public sealed class AnimatorParameter
{
    public string Name { get; init; } = "";
    public AnimatorParameterType Type { get; init; }
    public float DefaultFloat { get; init; }
    public int DefaultInt { get; init; }
    public bool DefaultBool { get; init; }
}

/// <summary>A call made when a state's clip reaches a frame: a public method by name with one argument.</summary>
public sealed class AnimationEvent
{
    /// <summary>
    /// Counted from 0 within the clip, so the event fires again on each loop; a number at or past
    /// the frame count matches no frame.
    /// </summary>
    public int Frame { get; init; }
    public string Function { get; init; } = "";
    public string? StringArg { get; init; }
    /// <summary>
    /// Null means the event carries no such value, which differs from 0 when an overload is chosen.
    /// </summary>
    public int? IntArg { get; init; }
    public float? FloatArg { get; init; }
    /// <summary>Asset path of an object argument (a clip, a controller, a sprite, a template ...).</summary>
    public string? ObjectPath { get; init; }
}

public sealed class AnimatorState
{
    public string Name { get; init; } = "";
    /// <summary>
    /// A null entry is a frame whose sprite was missing; it keeps its place so that clip length and
    /// event frames do not shift.
    /// </summary>
    public List<Sprite?> Frames { get; init; } = new();
    public float Fps { get; init; } = 24;
    public bool Loop { get; init; }
    /// <summary>State to go to at the end of a clip that does not loop (null: the default state).</summary>
    public string? Next { get; init; }
    /// <summary>
    /// May be 0 or negative; the animator then holds the frame.
    /// </summary>
    public float Speed { get; init; } = 1;
    /// <summary>A float parameter that multiplies the speed.</summary>
    public string? SpeedParameter { get; init; }
    public List<AnimationEvent> Events { get; init; } = new();

    /// <summary>Seconds of one play of the clip at speed 1.</summary>
    public float Length => Fps > 0 && Frames.Count > 0 ? Frames.Count / Fps : 0;
}

/// <summary>
/// If and IfNot test for non-zero and zero; the others compare with the threshold. Equals and
/// NotEqual compare floats exactly, so they suit ints better than computed floats.
/// </summary>
public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public sealed class AnimatorCondition
{
    public string Parameter { get; init; } = "";
    public ConditionMode Mode { get; init; }
    public float Threshold { get; init; }
}

/// <summary>
/// Trigger, conditions and exit time are joined by "and"; those left out do not restrict the
/// transition.
/// </summary>
public sealed class AnimatorTransition
{
    /// <summary>A state name, or "Any".</summary>
    public string From { get; init; } = AnimatorController.AnyState;
    public string To { get; init; } = "";
    public string? Trigger { get; init; }
    public List<AnimatorCondition> Conditions { get; init; } = new();
    /// <summary>When set, the transition waits for this normalized time of the source state.</summary>
    public float? ExitTime { get; init; }
    /// <summary>An Any-state transition may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; init; } = true;
}

/// <summary>
/// States (frame clips), parameters and transitions of an animator, read from JSON
/// ("format": "lumenkey-animator/1") and loaded through <see cref="Assets"/>.
/// </summary>
public sealed class AnimatorController
{
    public const string Format = "lumenkey-animator/1";
    /// <summary>
    /// Compared with a transition's From before state names are, so a state with this name cannot
    /// have transitions of its own.
    /// </summary>
    public const string AnyState = "Any";

    public string Name { get; set; } = "";
    public string DefaultState { get; set; } = "";
    public List<AnimatorParameter> Parameters { get; } = new();
    public List<AnimatorState> States { get; } = new();
    public List<AnimatorTransition> Transitions { get; } = new();

    /// <summary>
    /// Names match exactly, including case, and the first match wins. Null is accepted because
    /// callers pass optional names such as Next.
    /// </summary>
    public AnimatorState? FindState(string? name)
    {
        if (name == null) return null;
        foreach (var s in States) if (s.Name == name) return s;
        return null;
    }

    public AnimatorParameter? FindParameter(string? name)
    {
        if (name == null) return null;
        foreach (var p in Parameters) if (p.Name == name) return p;
        return null;
    }

    /// <summary>Seconds of the first state's clip at speed 1 (0 without states).</summary>
    public float FirstClipLength => States.Count > 0 ? States[0].Length : 0;

    /// <summary>
    /// Builds a new list on each read, so callers in a loop should keep the result.
    /// </summary>
    public IReadOnlyList<string> ParameterNames => Parameters.Select(p => p.Name).ToList();

    /// <summary>
    /// Reads a controller. <paramref name="loadSprite"/> resolves frame paths (a missing frame is
    /// logged and kept as an empty frame). Returns null with a log line when the JSON is unusable.
    /// </summary>
    public static AnimatorController? Parse(string json, Func<string, Sprite?> loadSprite, string origin = "")
    {
        // Undecodable text (a lone surrogate escape) and out-of-range numbers surface while the tree is walked.
        try { return ParseTree(json, loadSprite, origin); }
        catch (Exception e) when (JsonRead.IsDataError(e))
        {
            // The whole controller is dropped, including any states read before the error.
            Log.Warn($"Animator: {origin}: not readable ({e.Message})");
            return null;
        }
    }

    /// <summary>
    /// Returns null only for invalid JSON or a wrong format marker; errors thrown while the
    /// elements are read go up to Parse.
    /// </summary>
    static AnimatorController? ParseTree(string json, Func<string, Sprite?> loadSprite, string origin)
    {
        JsonDocument doc;
        // Comments and trailing commas are accepted, so files edited by hand still load.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException ex)
        {
            Log.Warn($"Animator: {origin}: not valid JSON ({ex.Message})");
            return null;
        }
        // Elements can be read only until the document is disposed, so everything is copied into
        // the controller's own objects inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            // The kind is tested first because looking up a property on something other than an
            // object throws.
            if (root.ValueKind != JsonValueKind.Object || Str(root, "format") != Format)
            {
                Log.Warn($"Animator: {origin}: not a {Format} document");
                return null;
            }
            // The default state name is taken as written here and checked only after the states
            // are known.
            var c = new AnimatorController { Name = Str(root, "name") ?? origin, DefaultState = Str(root, "defaultState") ?? "" };
            var seen = new HashSet<string>();
            if (root.TryGetProperty("parameters", out var ps) && ps.ValueKind == JsonValueKind.Array)
            {
                foreach (var p in ps.EnumerateArray())
                {
                    string? name = Str(p, "name");
                    // Parameters without a name are skipped, and for a repeated name the first one
                    // stays.
                    if (string.IsNullOrEmpty(name) || !seen.Add(name)) continue;
                    // A missing or unknown type becomes a trigger; case does not matter.
                    var type = (Str(p, "type") ?? "trigger").ToLowerInvariant() switch
                    {
                        "bool" => AnimatorParameterType.Bool,
                        "int" => AnimatorParameterType.Int,
                        "float" => AnimatorParameterType.Float,
                        _ => AnimatorParameterType.Trigger,
                    };
                    float def = Num(p, "default") ?? 0;
                    bool defBool = p.TryGetProperty("default", out var db) && db.ValueKind == JsonValueKind.True;
                    // One number serves each type: 2.7 gives the float 2.7 and the int 2, and it
                    // makes a Bool parameter true because it is not 0. A JSON true also sets the
                    // bool.
                    c.Parameters.Add(new AnimatorParameter { Name = name, Type = type, DefaultFloat = def, DefaultInt = (int)def, DefaultBool = defBool || (type == AnimatorParameterType.Bool && def != 0) });
                }
            }
            if (root.TryGetProperty("states", out var ss) && ss.ValueKind == JsonValueKind.Array)
            {
                foreach (var s in ss.EnumerateArray())
                {
                    string? name = Str(s, "name");
                    // The first state with a name stays; later ones are dropped along with their
                    // frames and events.
                    if (string.IsNullOrEmpty(name) || c.FindState(name) != null) continue;
                    var frames = new List<Sprite?>();
                    if (s.TryGetProperty("frames", out var fs) && fs.ValueKind == JsonValueKind.Array)
                        foreach (var f in fs.EnumerateArray())
                        {
                            var path = f.ValueKind == JsonValueKind.String ? f.GetString() : null;
                            var sprite = string.IsNullOrEmpty(path) ? null : loadSprite(path);
                            if (sprite == null) Log.Warn($"Animator: {origin}: state {name}: missing frame {path}");
                            // Added even when null, so the frames after it keep their index.
                            frames.Add(sprite);
                        }
                    var events = new List<AnimationEvent>();
                    if (s.TryGetProperty("events", out var es) && es.ValueKind == JsonValueKind.Array)
                        foreach (var e in es.EnumerateArray())
                        {
                            string? fn = Str(e, "function");
                            // Without a function name there is nothing to call, so the event is
                            // dropped.
                            if (string.IsNullOrEmpty(fn)) continue;
                            float? fl = Num(e, "float");
                            float? iv = Num(e, "int");
                            // Numbers are read as floats and cut to ints, so a frame of 2.9
                            // becomes 2, and a missing frame is 0. The object path may be a plain
                            // string or an object with "$asset"; strings are tried first, and
                            // "object" comes before "clip" in each form.
                            events.Add(new AnimationEvent
                            {
                                Frame = (int)(Num(e, "frame") ?? 0),
                                Function = fn,
                                StringArg = Str(e, "string"),
                                IntArg = iv.HasValue ? (int)iv.Value : null,
                                FloatArg = fl,
                                ObjectPath = Str(e, "object") ?? Str(e, "clip") ?? AssetRef(e, "object") ?? AssetRef(e, "clip"),
                            });
                        }
                    float fps = Num(s, "fps") ?? 24;
                    // An fps that is zero, negative or not finite becomes 24, which keeps Length
                    // usable as a divisor for any state with frames. Loop needs a literal true,
                    // while a speed of 0 is kept as given.
                    c.States.Add(new AnimatorState
                    {
                        Name = name,
                        Frames = frames,
                        Fps = float.IsFinite(fps) && fps > 0 ? fps : 24,
                        Loop = s.TryGetProperty("loop", out var l) && l.ValueKind == JsonValueKind.True,
                        Next = Str(s, "next"),
                        Speed = Num(s, "speed") is float sp && float.IsFinite(sp) ? sp : 1,
                        SpeedParameter = Str(s, "speedParameter"),
                        Events = events,
                    });
                }
            }
            if (root.TryGetProperty("transitions", out var ts) && ts.ValueKind == JsonValueKind.Array)
            {
                foreach (var t in ts.EnumerateArray())
                {
                    string? to = Str(t, "to");
                    // Only the target is checked. A From that names no state is kept and matches
                    // nothing while playing.
                    if (string.IsNullOrEmpty(to) || c.FindState(to) == null)
                    {
                        Log.Warn($"Animator: {origin}: transition to unknown state {to}");
                        continue;
                    }
                    var conds = new List<AnimatorCondition>();
                    if (t.TryGetProperty("conditions", out var cs) && cs.ValueKind == JsonValueKind.Array)
                        foreach (var cnd in cs.EnumerateArray())
                        {
                            string? par = Str(cnd, "parameter");
                            // A condition without a parameter name is left out, so the remaining
                            // ones alone decide.
                            if (string.IsNullOrEmpty(par)) continue;
                            // A missing or unknown mode means If, so a condition with just a
                            // parameter name asks for a non-zero value or a set trigger.
                            var mode = (Str(cnd, "mode") ?? "if").ToLowerInvariant() switch
                            {
                                "ifnot" => ConditionMode.IfNot,
                                "greater" => ConditionMode.Greater,
                                "less" => ConditionMode.Less,
                                "equals" => ConditionMode.Equals,
                                "notequal" => ConditionMode.NotEqual,
                                _ => ConditionMode.If,
                            };
                            conds.Add(new AnimatorCondition { Parameter = par, Mode = mode, Threshold = Num(cnd, "threshold") ?? 0 });
                        }
                    // A missing From makes this an Any transition, and a missing exit time stays
                    // null, meaning no wait. Only a literal false turns off the transition to
                    // itself.
                    c.Transitions.Add(new AnimatorTransition
                    {
                        From = Str(t, "from") ?? AnyState,
                        To = to,
                        Trigger = Str(t, "trigger"),
                        Conditions = conds,
                        ExitTime = Num(t, "exitTime"),
                        CanTransitionToSelf = !(t.TryGetProperty("canTransitionToSelf", out var cts) && cts.ValueKind == JsonValueKind.False),
                    });
                }
            }
            // Falls back to the first state in file order, or to an empty name when there are
            // none. The log line appears only when a name was given, since leaving it out is
            // allowed.
            if (c.FindState(c.DefaultState) == null)
            {
                if (c.DefaultState.Length > 0) Log.Warn($"Animator: {origin}: unknown default state {c.DefaultState}");
                c.DefaultState = c.States.Count > 0 ? c.States[0].Name : "";
            }
            return c;
        }
    }

    /// <summary>
    /// A property of another kind counts as absent: a number under "name" gives null, not its text.
    /// </summary>
    static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    static float? Num(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && JsonRead.TryFloat(v, out var f) ? f : null;

    /// <summary>
    /// Reads the form {"sprite": {"$asset": "path"}}, where the property holds an object naming the
    /// asset instead of the path itself.
    /// </summary>
    static string? AssetRef(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Object ? Str(v, "$asset") : null;
}
