/*
 * Checks that asset paths resolve only inside the assets folder or a mounted one, and that JSON
 * templates turn into live entities. The tests write files into the temporary assets folder, load
 * them through Assets, then compare the resulting objects and the count of matching log lines.
 * Stage and Marker are the components the templates name; between them they cover the field types
 * and references being converted. Stage also records its creation in a static list, which is how a
 * test sees which fields were already set at that moment.
 */
using System.Numerics;
using Lumenkey.Engine;

namespace Lumenkey.Engine.Tests.Core;

public enum Mood { Calm, Wild }

/// <summary>
/// A plain class rather than an engine object: a template fills it from a nested JSON object, and a
/// copied component gets its own instance instead of sharing this one.
/// </summary>
[Serializable]
public class Tuning { public float speed; public string label = ""; }

/// <summary>
/// Target component for template loading and for copying. The public fields are matched by name
/// with the keys under "fields" in a template, so renaming one here means changing the JSON in the
/// tests as well.
/// </summary>
public class Stage : Behaviour
{
    /// <summary>
    /// Static, so entries outlive a test; test classes that read it clear it in their constructors.
    /// </summary>
    public static readonly List<string> Created = new();
    public int count;
    public float speed;
    public string title = "";
    public bool flag;
    public Mood mood;
    public Vector2 size;
    public Vector3 spot;
    public Color tint = Color.White;
    public int[] steps = Array.Empty<int>();
    public List<string> names = new();
    public Entity? body;
    public Transform? bodyTransform;
    public Marker? marker;
    public Stage? self;
    public TextAsset? note;
    public Template? nested;
    public Tuning tuning = new();
    public List<Marker> markers = new();
    public Entity? outside;
    public Signal onDone = new();
    /// <summary>
    /// Both private fields start at 3 and differ only in the attribute. After SetPrivates(8, 8) a
    /// copy shows Kept 8 but Hidden 3, which proves that the attribute decides what is carried
    /// over.
    /// </summary>
    private int _hidden = 3;
    [Serialized] private int _kept = 3;
    public int Hidden => _hidden;
    public int Kept => _kept;
    public void SetPrivates(int hidden, int kept) { _hidden = hidden; _kept = kept; }

    /// <summary>
    /// The entry captures the field values at the time of the call: "Stage:1:Body" means count and
    /// body were already set, whereas creation before the fields were filled would leave
    /// "Stage:0:-".
    /// </summary>
    protected internal override void OnCreate() => Created.Add($"{Name}:{count}:{(body != null ? body.Name : "-")}");
}

/// <summary>A listener list like the interface events.</summary>
[FreshOnCopy]
public class Signal
{
    /// <summary>
    /// The list is public so that a test can see that a copied component starts with no listeners,
    /// while the original keeps its own.
    /// </summary>
    public readonly List<Action> Listeners = new();
    public void AddListener(Action a) => Listeners.Add(a);
    public void RemoveAllListeners() => Listeners.Clear();
}

/// <summary>
/// Sits on a child entity and points back up to a Stage, so references are tested in both
/// directions between parent and child.
/// </summary>
public class Marker : Behaviour { public int id; public Stage? owner; }

public class AssetAndTemplateTests : EngineTestBase
{
    public AssetAndTemplateTests() => Stage.Created.Clear();

    /// <summary>
    /// Covers absolute paths, climbing with "..", a backslash, a drive letter, a home shortcut,
    /// blank text, a NUL character and a URL scheme. Each must be refused outright, not merely
    /// reported as missing.
    /// </summary>
    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("../outside")]
    [InlineData("texts/../../outside")]
    [InlineData("texts/..")]
    [InlineData("texts\\hello")]
    [InlineData("C:/texts/hello")]
    [InlineData("~/hello")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("texts/hel\0lo")]
    [InlineData("file://texts/hello")]
    public void Refused_paths_yield_null_and_a_log_line(string path)
    {
        // This file really exists one level above the assets folder, so "../outside" has something
        // to find; a null result there cannot be explained by a missing file.
        File.WriteAllText(Path.Combine(Root, "outside.txt"), "secret");
        WriteAsset("texts/hello.txt", "hi");
        Assert.Null(Assets.Load<TextAsset>(path));
        // Counted before ResolveFile runs, so exactly one line must come from the Load call alone.
        Assert.Equal(1, Count(LogLevel.Error, "refused"));
        Assert.Null(Assets.ResolveFile(path + ".txt"));
    }

    [Fact]
    public void A_link_that_leads_out_of_the_folder_is_refused()
    {
        // The paths loaded below contain no "..", so checking the text of the path is not enough;
        // the link's target has to be examined. One link is the file itself, the other a directory
        // on the way to it.
        var secret = Path.Combine(Root, "secret.txt");
        File.WriteAllText(secret, "secret");
        Directory.CreateDirectory(Path.Combine(AssetsDir, "texts"));
        File.CreateSymbolicLink(Path.Combine(AssetsDir, "texts", "link.txt"), secret);
        Directory.CreateSymbolicLink(Path.Combine(AssetsDir, "dirlink"), Root);
        Assert.Null(Assets.Load<TextAsset>("texts/link"));
        Assert.Null(Assets.Load<TextAsset>("dirlink/secret"));
        Assert.Equal(2, Count(LogLevel.Error, "leads out of"));
    }

    [Fact]
    public void Loads_by_path_with_mounts_first_and_misses_are_logged()
    {
        WriteAsset("texts/hello.txt", "built-in");
        WriteAsset("texts/data.json", "{}");
        // The pack holds only hello.txt, under the same relative path as the built-in one, so the
        // text returned tells which folder answered.
        var pack = Path.Combine(Root, "pack");
        Directory.CreateDirectory(Path.Combine(pack, "texts"));
        File.WriteAllText(Path.Combine(pack, "texts", "hello.txt"), "from the pack");

        Assert.Equal("built-in", Assets.Load<TextAsset>("texts/hello")!.Text);
        Assert.Equal("{}", Assets.Load<TextAsset>("texts/data")!.Text);   // .json is tried first
        Assets.Mount(pack);
        Assert.Equal("from the pack", Assets.Load<TextAsset>("texts/hello")!.Text);
        Assets.Unmount(pack);
        // Loading the same path again after Unmount must give the built-in text, so a result kept
        // from the mounted folder may not be served here.
        Assert.Equal("built-in", Assets.Load<TextAsset>("texts/hello")!.Text);

        Assert.Null(Assets.Load<TextAsset>("texts/missing"));
        Assert.Equal(1, Count(LogLevel.Warn, "\"texts/missing\" not found"));
        Assert.Null(Assets.Load<Stage>("texts/hello"));                     // no loader for that type
    }

    [Fact]
    public void Loaders_registered_by_other_folders_are_used_by_type()
    {
        WriteAsset("pics/a.png", "png bytes");
        // The type argument selects the loader and the extension completes the path: "pics/a" is
        // found as a.png.
        Assets.RegisterLoader<byte[]>(new[] { ".png" }, (full, path) => File.ReadAllBytes(full));
        var req = Assets.LoadAsync<byte[]>("pics/a");
        // The request stays open until the engine steps, so callers can't use Asset right after
        // LoadAsync; one Step completes it here.
        Assert.False(req.IsDone);
        Engine.Step();
        Assert.True(req.IsDone);
        Assert.Equal(9, req.Asset!.Length);
    }

    /// <summary>
    /// A "$ref" is a path of entity names from the template's root, and the empty path is the root
    /// itself. The target field's type picks what is stored: "Body" gives an Entity for body but a
    /// Transform for bodyTransform. "count" and "Count" both address the field count, and the later
    /// value, 1, wins over 7.
    /// </summary>
    private const string StageJson = """
    { "format": "lumenkey-template/1",
      "root": {
        "name": "Stage", "tag": "stage",
        "transform": { "position": [1, 2, 3], "scale": [2, 2, 1], "rotation": 90 },
        "components": [
          { "type": "Stage", "fields": {
              "count": 7, "speed": 1.5, "title": "Tuần 1", "flag": true, "mood": "Wild",
              "size": [3, 4], "spot": [1, 2, 3], "tint": "#FBAF5E80",
              "steps": [1, 2, 3], "names": ["a", "b"],
              "body": { "$ref": "Body" },
              "bodyTransform": { "$ref": "Body" },
              "marker": { "$ref": "Body/Hand", "component": "Marker" },
              "self": { "$ref": "" },
              "note": { "$asset": "texts/note" },
              "nested": { "$template": "templates/small" },
              "tuning": { "speed": 2.5, "label": "x" },
              "markers": [ { "$ref": "Body/Hand" } ],
              "Count": 1, "nope": 1 } },
          { "type": "NoSuchComponent" },
          { "type": "File" },
          { "type": "Entity" }
        ],
        "children": [
          { "name": "Body", "active": false,
            "children": [ { "name": "Hand", "components": [ { "type": "Marker", "fields": { "id": 4, "owner": { "$ref": "" } } } ] } ] },
          { "name": "Panel", "rect": true,
            "recttransform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-20, -20] } }
        ] } }
    """;

    [Fact]
    public void A_template_builds_live_objects_with_fields_and_internal_references()
    {
        WriteAsset("templates/stage.json", StageJson);
        WriteAsset("templates/small.json", """{ "format": "lumenkey-template/1", "root": { "name": "Small" } }""");
        WriteAsset("texts/note.txt", "ghi chú");
        var t = Assets.Load<Template>("templates/stage")!;
        var e = t.Instantiate();
        var s = e.GetComponent<Stage>()!;
        // Body is inactive in the template, so this also relies on Find returning inactive
        // children.
        var body = e.Transform.Find("Body")!.Entity;
        var hand = e.Transform.Find("Body/Hand")!.Entity;

        Assert.Equal(("Stage", "stage"), (e.Name, e.Tag));
        Assert.Equal(new Vector3(1, 2, 3), e.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 1), e.Transform.LocalScale);
        Assert.Equal(90, e.Transform.LocalRotation);
        Assert.Equal((1, 1.5f, "Tuần 1", true, Mood.Wild), (s.count, s.speed, s.title, s.flag, s.mood));
        Assert.Equal((new Vector2(3, 4), new Vector3(1, 2, 3)), (s.size, s.spot));
        Assert.Equal("#FBAF5E80", s.tint.ToHex());
        Assert.Equal(new[] { 1, 2, 3 }, s.steps);
        Assert.Equal(new[] { "a", "b" }, s.names);
        Assert.Same(body, s.body);
        Assert.Same(body.Transform, s.bodyTransform);
        Assert.Same(hand.GetComponent<Marker>(), s.marker);
        Assert.Same(s, s.self);
        // The empty path means the template's root even when written on Hand, so owner is the
        // root's Stage and not something on Hand itself.
        Assert.Same(s, hand.GetComponent<Marker>()!.owner);
        Assert.Equal("ghi chú", s.note!.Text);
        // The field holds the template, not a built entity; instantiating it is left to the user
        // of the field.
        Assert.Equal("Small", s.nested!.Instantiate().Name);
        Assert.Equal((2.5f, "x"), (s.tuning.speed, s.tuning.label));
        // The list's JSON entry names no component, so Marker is taken from the element type of
        // the list.
        Assert.Same(hand.GetComponent<Marker>(), Assert.Single(s.markers));
        Assert.False(body.ActiveSelf);
        Assert.Equal(new Vector2(-20, -20), e.Transform.Find("Panel")!.Entity.RectTransform!.SizeDelta);

        // creation ran once every field was set; "count" came last as "Count" (first letter's case)
        Assert.Equal(new[] { "Stage:1:Body" }, Stage.Created);
        // unknown types, non-component types and unknown fields are skipped with a line each
        Assert.Equal(1, Count(LogLevel.Warn, "\"NoSuchComponent\""));
        Assert.Equal(1, Count(LogLevel.Warn, "\"File\""));
        Assert.Equal(1, Count(LogLevel.Warn, "\"Entity\""));
        Assert.Equal(1, Count(LogLevel.Warn, "no field \"nope\""));
        // Owner is the Stage on the root, which has no Marker of its own; GetComponent must not
        // reach down to the one on Hand.
        Assert.Null(hand.GetComponent<Marker>()!.owner!.GetComponent<Marker>());
    }

    /// <summary>
    /// In order: no format, another format version, no root, and JSON that breaks off. All four end
    /// in null with one error naming the file without its extension.
    /// </summary>
    [Theory]
    [InlineData("""{ "root": { "name": "x" } }""")]
    [InlineData("""{ "format": "lumenkey-template/2", "root": { } }""")]
    [InlineData("""{ "format": "lumenkey-template/1" }""")]
    [InlineData("""{ "format": "lumenkey-template/1", "root": """)]
    public void Files_that_are_not_templates_yield_null(string json)
    {
        WriteAsset("templates/bad.json", json);
        Assert.Null(Assets.Load<Template>("templates/bad"));
        Assert.Equal(1, Count(LogLevel.Error, "Template \"bad\""));
    }

    /// <summary>
    /// Each row spoils one field through a wrong type, a value out of range or a target that can't
    /// be found. For example, 3000000000 exceeds the int maximum of 2147483647, and the root has no
    /// Marker for "marker" to refer to.
    /// </summary>
    [Theory]
    [InlineData("\"count\": \"seven\"")]
    [InlineData("\"count\": 3000000000")]
    [InlineData("\"mood\": \"Sleepy\"")]
    [InlineData("\"body\": { \"$ref\": \"Nobody\" }")]
    [InlineData("\"marker\": { \"$ref\": \"\", \"component\": \"Marker\" }")]
    [InlineData("\"tint\": \"#12\"")]
    [InlineData("\"steps\": [1, \"x\"]")]
    [InlineData("\"size\": [1e39, 0]")]                         // beyond a float is no number
    [InlineData("\"tint\": [1, 1e39, 0]")]
    [InlineData("\"tuning\": { \"speed\": -1e39 }")]
    [InlineData("\"title\": \"\\ud800\"")]                     // a lone surrogate escape
    [InlineData("\"body\": { \"$ref\": \"Body\\ud800\" }")]
    public void A_bad_field_value_is_skipped_with_a_line_and_the_rest_is_built(string field)
    {
        // The bad field stands before "speed", so speed reaching 2 shows that reading went on
        // after the failure. With two dollar signs only double braces interpolate, which leaves
        // the JSON's single braces literal.
        var json = $$"""{ "format": "lumenkey-template/1", "root": { "name": "S", "components": [ { "type": "Stage", "fields": { {{field}}, "speed": 2 } } ] } }""";
        var e = Template.Parse(json, "t")!.Instantiate();
        var s = e.GetComponent<Stage>()!;
        Assert.Equal(2, s.speed);
        Assert.Equal(1, Count(LogLevel.Warn, "not set"));
    }
}
