/*
 * Checks an art build by reading its written files back from disk. The tests share one ArtFixture
 * and go over its roots or its song list, covering atlas sheets, references, figure animators,
 * stages with their scripts, and letter frames. The reference test lists a template's entities
 * with Index, finds the reference objects in their fields with Walk, and asks a Resolver whether
 * an asset or template name leads to something the build provides. The tests only read the output,
 * so they may run in any order.
 */
using System.Text.Json;
using Lumenkey.ContentBuilder.Art;
using Lumenkey.ContentBuilder.Art.Figures;
using Lumenkey.ContentBuilder.Catalogue;

namespace Lumenkey.ContentBuilder.Tests.Art;

[Collection("art")]
public sealed class ArtOutputTests(ArtFixture art)
{
    [Fact]
    public void Every_atlas_frame_lies_inside_its_sheet_with_unique_names_and_sane_pivots()
    {
        int sheets = 0;
        foreach (var root in art.Roots())
            foreach (var xml in Directory.GetFiles(root, "*.xml", SearchOption.AllDirectories))
            {
                // Sheet and atlas are paired by name alone: any .xml under a root counts as an
                // atlas and needs a .png of the same name beside it.
                var png = Path.ChangeExtension(xml, ".png");
                Assert.True(File.Exists(png), $"{xml} has no sheet");
                var (w, h) = ArtFixture.PngSize(png);
                var names = new HashSet<string>();
                foreach (var st in ArtFixture.SubTextures(xml))
                {
                    string name = (string)st.Attribute("name")!;
                    Assert.True(names.Add(name), $"{xml}: {name} twice");
                    int x = (int)st.Attribute("x")!, y = (int)st.Attribute("y")!, fw = (int)st.Attribute("width")!, fh = (int)st.Attribute("height")!;
                    // The right and bottom edges may touch the sheet's edge but not pass it: in a
                    // 512 wide sheet, x 448 with width 64 ends at 512 and passes, x 449 fails.
                    Assert.True(x >= 0 && y >= 0 && fw > 0 && fh > 0 && x + fw <= w && y + fh <= h, $"{xml}: {name} outside {w}x{h}");
                    // Both pivots are required: casting a missing attribute to float throws, which
                    // fails the test. They are fractions of the frame, with 0 and 1 allowed.
                    float px = (float)st.Attribute("pivotX")!, py = (float)st.Attribute("pivotY")!;
                    Assert.InRange(px, 0, 1); Assert.InRange(py, 0, 1);
                    // Borders are optional, but a frame with borderLeft must carry the other
                    // three, as the casts throw on a missing one. The strict comparison leaves at
                    // least one pixel between opposite borders: 10 + 10 fits a width of 21, not
                    // 20.
                    if (st.Attribute("borderLeft") is { } bl)
                        Assert.True((int)bl + (int)st.Attribute("borderRight")! < fw && (int)st.Attribute("borderTop")! + (int)st.Attribute("borderBottom")! < fh, $"{name}: borders wider than the frame");
                }
                sheets++;
            }
        // A floor on the count, because with no atlas found the loops above would run empty and
        // the test would pass without checking anything.
        Assert.True(sheets > 20);
    }

    [Fact]
    public void Every_template_and_animator_reference_resolves_to_a_built_file()
    {
        // Failures are gathered instead of asserted one by one, so that a single run shows how far
        // a broken name reaches.
        var failures = new List<string>();
        int refs = 0;
        foreach (var root in art.Roots())
            foreach (var file in Directory.GetFiles(root, "*.json", SearchOption.AllDirectories))
            {
                using var doc = ArtFixture.Json(file);
                // Every .json under a root must have a "format" property, since GetProperty throws
                // without one. Formats other than the two handled below are passed over.
                var format = doc.RootElement.GetProperty("format").GetString();
                if (format == "lumenkey-template/1")
                {
                    var tree = doc.RootElement.GetProperty("root");
                    // The whole tree is indexed before any field is read, because a $ref may point
                    // to an entity that comes later in the tree.
                    var entities = new Dictionary<string, JsonElement>();
                    Index(tree, "", entities, isRoot: true);
                    foreach (var (path, entity) in entities)
                        foreach (var comp in entity.GetProperty("components").EnumerateArray())
                            Walk(comp.GetProperty("fields"), v =>
                            {
                                refs++;
                                // The resolver gets the root this file lies in, so a pack's
                                // template may use its own pack and the built-in assets, but not
                                // another pack.
                                if (v.TryGetProperty("$asset", out var a) && !new Resolver(art, root).Exists(a.GetString()!))
                                    failures.Add($"{file}: {path}: asset {a.GetString()}");
                                if (v.TryGetProperty("$template", out var t) && !new Resolver(art, root).Exists(t.GetString()!))
                                    failures.Add($"{file}: {path}: template {t.GetString()}");
                                if (v.TryGetProperty("$ref", out var r))
                                {
                                    string target = r.GetString()!;
                                    // The target entity must exist and, if the reference names a
                                    // component, list one of that type. Transform is accepted
                                    // without being listed.
                                    if (!entities.TryGetValue(target, out var e)) failures.Add($"{file}: {path}: no entity '{target}'");
                                    else if (v.TryGetProperty("component", out var cn) && cn.GetString() != "Transform"
                                             && !e.GetProperty("components").EnumerateArray().Any(c => c.GetProperty("type").GetString() == cn.GetString()))
                                        failures.Add($"{file}: {path}: '{target}' has no {cn.GetString()}");
                                }
                            });
                }
                else if (format == "lumenkey-animator/1")
                {
                    var res = new Resolver(art, root);
                    foreach (var s in doc.RootElement.GetProperty("states").EnumerateArray())
                        foreach (var f in s.GetProperty("frames").EnumerateArray())
                        {
                            refs++;
                            if (!res.Exists(f.GetString()!)) failures.Add($"{file}: frame {f.GetString()}");
                        }
                }
            }
        // Guards against a change of format or property names that would make the walk find almost
        // nothing and leave the failure list empty.
        Assert.True(refs > 1000, $"only {refs} references seen");
        Assert.True(failures.Count == 0, failures.Count + " unresolved:\n" + string.Join("\n", failures.Take(12)));
    }

    /// <summary>
    /// Fills the map with paths relative to the template's root, the form $ref values are looked up
    /// in. The root itself is "", its children go by their bare names and deeper ones are joined by
    /// slashes: root, Panel, Button gives "", "Panel" and "Panel/Button". Without isRoot the
    /// children would get a leading slash and no reference would match.
    /// </summary>
    static void Index(JsonElement node, string path, Dictionary<string, JsonElement> into, bool isRoot = false)
    {
        into[path] = node;
        foreach (var c in node.GetProperty("children").EnumerateArray())
            Index(c, isRoot ? c.GetProperty("name").GetString()! : path + "/" + c.GetProperty("name").GetString(), into);
    }

    /// <summary>
    /// Searches nested objects and arrays depth first and hands over each object that holds a
    /// reference key. It does not go inside such an object; the callback reads its other
    /// properties, such as "component", itself.
    /// </summary>
    static void Walk(JsonElement v, Action<JsonElement> onObject)
    {
        if (v.ValueKind == JsonValueKind.Object)
        {
            if (v.TryGetProperty("$asset", out _) || v.TryGetProperty("$ref", out _) || v.TryGetProperty("$template", out _)) { onObject(v); return; }
            foreach (var p in v.EnumerateObject()) Walk(p.Value, onObject);
        }
        else if (v.ValueKind == JsonValueKind.Array) foreach (var i in v.EnumerateArray()) Walk(i, onObject);
    }

    /// <summary>Finds a resource the way the game does: a pack root first, then the built-in assets.</summary>
    sealed class Resolver(ArtFixture art, string root)
    {
        static readonly string[] Extensions = [".png", ".json", ".txt", ".xml", ".mp3", ".ogg", ".wav"];

        /// <summary>
        /// Takes a resource path without extension, optionally with "#name" for a part of a file.
        /// Audio and chart names are compared with lists of names, since the art build does not
        /// write those files; everything else must be found on disk.
        /// </summary>
        public bool Exists(string path)
        {
            // Music and charts are the audio side's output; here their names must follow the catalogue's file ids.
            if (path.StartsWith("MusicData/") || path.StartsWith("Level/"))
            {
                // Only the folder is cut off: "MusicData/abc_Inst" leaves "abc_Inst", which
                // matches a song whose FileId is "abc".
                var name = path[(path.IndexOf('/') + 1)..];
                return art.Ctx.Songs.Any(s => name == s.FileId || name == s.FileId + "_Inst" || name == s.FileId + "_Voices");
            }
            // Sounds are the effects builder's output: their names must be among the effects it makes.
            if (path.StartsWith("Audio/")) return Sfx.SfxBuilder.EffectNames.Append(Sfx.SfxBuilder.MenuMusic).Contains(path["Audio/".Length..]);
            int hash = path.IndexOf('#');
            // For a file in the built-in assets both roots are the same folder, and Distinct keeps
            // it from being searched twice.
            foreach (var r in new[] { root, art.Ctx.OutDir }.Distinct())
            {
                if (hash < 0)
                {
                    // The extension is appended to the path, not swapped in, so a dot within a
                    // resource name does no harm.
                    if (Extensions.Any(e => File.Exists(Path.Combine(r, path + e)))) return true;
                    continue;
                }
                string file = path[..hash], frame = path[(hash + 1)..];
                var xml = Path.Combine(r, file + ".xml");
                // A sheet without the frame does not end the search: the .json of the same name
                // and then the next root are still tried.
                if (File.Exists(xml) && ArtFixture.SubTextures(xml).Any(st => (string?)st.Attribute("name") == frame)) return true;
                // A clip reference names a state of an animator: "controller#State".
                var ctrl = Path.Combine(r, file + ".json");
                if (File.Exists(ctrl))
                {
                    using var doc = ArtFixture.Json(ctrl);
                    // Other kinds of JSON may lie under the same name, so a missing "states"
                    // counts as not found instead of throwing.
                    if (doc.RootElement.TryGetProperty("states", out var states) && states.EnumerateArray().Any(s => s.GetProperty("name").GetString() == frame)) return true;
                }
            }
            return false;
        }
    }

    [Fact]
    public void Figure_animators_carry_every_trigger_and_float_the_characters_use()
    {
        foreach (var id in ArtBuilder.FigureIds(art.Ctx))
        {
            using var doc = ArtFixture.Json(Path.Combine(art.Ctx.OutDir, FigureBuilder.Animator(id) + ".json"));
            var root = doc.RootElement;
            // ToDictionary throws on a repeated key, so this also requires parameter names to be
            // unique within an animator.
            var pars = root.GetProperty("parameters").EnumerateArray().ToDictionary(p => p.GetProperty("name").GetString()!, p => p.GetProperty("type").GetString()!);
            var states = root.GetProperty("states").EnumerateArray().Select(s => s.GetProperty("name").GetString()!).ToHashSet();
            var transitions = root.GetProperty("transitions").EnumerateArray().ToList();
            bool companion = CatalogueData.Companions.Contains(id);
            var triggers = new List<string> { "Idle" };
            var floats = new List<string> { "IdleSpeed" };
            // Companions need only the idle pair. The other figures need four more triggers and
            // one more float for each of the four directions, 17 triggers and 5 floats in all.
            if (!companion)
                for (int d = 0; d < 4; d++)
                {
                    triggers.AddRange(["Sing" + d, "SingLongStart" + d, "SingLongEnd" + d, "MissNote" + d]);
                    floats.Add("SingLongSpeed" + d);
                }
            foreach (var t in triggers)
            {
                // A missing parameter comes back as null, so it fails as a plain mismatch. The
                // next line matters as well: a declared trigger that no transition listens to
                // would do nothing.
                Assert.Equal("trigger", pars.GetValueOrDefault(t));
                Assert.Contains(transitions, tr => tr.GetProperty("trigger").GetString() == t);
            }
            foreach (var f in floats) Assert.Equal("float", pars.GetValueOrDefault(f));
            Assert.Contains(root.GetProperty("defaultState").GetString()!, states);
            foreach (var tr in transitions)
            {
                Assert.Contains(tr.GetProperty("to").GetString()!, states);
                var from = tr.GetProperty("from").GetString();
                // "Any" is a source that stands for no state of its own, so it is allowed here but
                // not as a target above.
                Assert.True(from == "Any" || states.Contains(from!), $"{id}: transition from {from}");
            }
            // A held note keeps its pose through the beat: nothing leaves a hold on "Idle".
            Assert.DoesNotContain(transitions, tr => tr.GetProperty("trigger").GetString() == "Idle" && tr.GetProperty("from").GetString()!.StartsWith("SingLong") && !tr.GetProperty("from").GetString()!.StartsWith("SingLongEnd"));
            var idle = root.GetProperty("states").EnumerateArray().First(s => s.GetProperty("name").GetString() == "Idle");
            Assert.InRange(idle.GetProperty("frames").GetArrayLength(), 2, 4);
            Assert.Equal("IdleSpeed", idle.GetProperty("speedParameter").GetString());
        }
    }

    [Fact]
    public void Every_song_has_its_stage_and_every_week_its_first_script()
    {
        foreach (var song in art.Ctx.Songs)
        {
            var root = art.Ctx.RootFor(song);
            var file = Path.Combine(root, "maps", song.Id + ".json");
            Assert.True(File.Exists(file), "no stage for " + song.Id);
            using var doc = ArtFixture.Json(file);
            var map = doc.RootElement.GetProperty("root").GetProperty("components").EnumerateArray().First(c => c.GetProperty("type").GetString() == "MapData").GetProperty("fields");
            foreach (var f in new[] { "myPlayer", "opPlayer", "companionPlayer", "tapArea", "shortNote", "longNote", "tapEffect", "musicInst", "textScoreBonusEffect" })
                Assert.True(map.TryGetProperty(f, out _), $"{song.Id}: MapData.{f}");
            // Holds in both directions: a song with vocals must have the field, and one without
            // must not have it at all.
            Assert.Equal(song.HasVocal, map.TryGetProperty("musicVoice", out _));
            Assert.Equal("Audio/stageStart", map.GetProperty("backgroundMusicStart").GetProperty("$asset").GetString());
            Assert.Equal("Audio/stageEnd", map.GetProperty("backgroundMusicEnd").GetProperty("$asset").GetString());
            // The first song of a story week opens with its week's speech box; the tutorial runs its own hints.
            var openings = map.GetProperty("listStartAnimation").EnumerateArray().Select(r => r.GetProperty("$ref").GetString()).ToList();
            // The opening song is the first of its week in the order of Songs. The lists are
            // compared whole, so an opening song has exactly one start animation and the others
            // have none.
            bool opens = song.Id != "tutorial" && art.Ctx.Songs.First(s => s.Week == song.Week).Id == song.Id;
            Assert.Equal(opens ? ["StoryDialogue"] : [], openings);
        }
        foreach (var week in art.Ctx.Songs.GroupBy(s => s.Week))
        {
            // GroupBy keeps the order of Songs, so this is the same first song as in the loop
            // above. The tutorial gets no exception here: if it comes first in its week, its
            // script must exist too.
            var first = week.First();
            var script = Path.Combine(art.Ctx.RootFor(first), "maps", first.Id + "Dialogue.txt");
            // Drops blank and very short lines before the pattern check; four characters, as in
            // ":a:b", is the shortest line the pattern can match.
            var lines = File.ReadAllLines(script).Where(l => l.Length >= 4).ToList();
            Assert.True(lines.Count >= 2, script);
            Assert.All(lines, l => Assert.Matches("^:[a-z]+:.+", l));
            // Together with the next line this asks for a conversation: the hero speaks, and so
            // does at least one other speaker.
            Assert.Contains(lines, l => l.StartsWith(":hero:"));
            Assert.Contains(lines, l => !l.StartsWith(":hero:"));
        }
        Assert.True(File.Exists(Path.Combine(art.Ctx.OutDir, "maps", "default-map.json")));
        using var hint = ArtFixture.Json(Path.Combine(art.Ctx.OutDir, "tutorial-opponent-note.json"));
        var box = hint.RootElement.GetProperty("root").GetProperty("components").EnumerateArray().First(c => c.GetProperty("type").GetString() == "Dialog").GetProperty("fields");
        Assert.Equal("Audio/voiceHero", box.GetProperty("myPlayerSound").GetProperty("$asset").GetString());
        Assert.Equal("Audio/voiceOpponent", box.GetProperty("opPlayerSound").GetProperty("$asset").GetString());
    }

    [Fact]
    public void One_stage_changes_maps_at_rising_song_times_and_one_carries_note_events()
    {
        var seq = art.Ctx.Songs.Single(s => s.Id == Lumenkey.ContentBuilder.Art.Stages.StageBuilder.SequenceSong);
        using (var doc = ArtFixture.Json(Path.Combine(art.Ctx.RootFor(seq), "maps", seq.Id + ".json")))
        {
            var loader = doc.RootElement.GetProperty("root").GetProperty("components").EnumerateArray().First(c => c.GetProperty("type").GetString() == "AllModLoader").GetProperty("fields");
            var entries = loader.GetProperty("listMapId").EnumerateArray().ToList();
            Assert.True(entries.Count >= 2);
            Assert.Equal(0, entries[0].GetProperty("time").GetSingle());
            // Starts below zero so that the first entry, at 0, passes the strict comparison. In a
            // 90 second song the times 0, 30, 60 pass; 0, 30, 30 fails, and so does an entry at
            // 90.
            float last = -1;
            foreach (var e in entries)
            {
                float t = e.GetProperty("time").GetSingle();
                Assert.True(t > last && t < seq.Seconds, "map times rise inside the song");
                last = t;
                Assert.True(File.Exists(Path.Combine(art.Ctx.RootFor(seq), "maps", e.GetProperty("mapId").GetString() + ".json")));
            }
        }
        var ev = art.Ctx.Songs.Single(s => s.Id == Lumenkey.ContentBuilder.Art.Stages.StageBuilder.EventSong);
        using (var doc = ArtFixture.Json(Path.Combine(art.Ctx.RootFor(ev), "maps", ev.Id + ".json")))
        {
            var data = doc.RootElement.GetProperty("root").GetProperty("components").EnumerateArray().First(c => c.GetProperty("type").GetString() == "DataEventHandler").GetProperty("fields");
            var types = data.GetProperty("listNoteEvents").EnumerateArray().Select(e => e.GetProperty("eventType").GetString()).ToList();
            Assert.Contains("TOUCHED_NOTE", types);
            Assert.Contains("DATA_MUSIC_TRIGGER", types);
        }
    }

    [Fact]
    public void The_word_game_has_every_letter_including_the_vietnamese_ones_and_the_question_mark()
    {
        var names = ArtFixture.SubTextures(Path.Combine(art.Ctx.OutDir, "ui", "letters.xml")).Select(s => (string)s.Attribute("name")!).ToList();
        // A frame name must be the key plus exactly one more character: for "A", "A1" counts but
        // "A" and "A10" do not. The ordinal comparison keeps A and Ă apart, so a plain letter
        // cannot stand in for a Vietnamese one.
        foreach (var key in "ABCDEFGHIJKLMNOPQRSTUVWXYZ".Select(c => c.ToString()).Concat(["Ă", "Â", "Đ", "Ê", "Ô", "Ơ", "Ư", "1QUESTION"]))
            Assert.Contains(names, n => n.StartsWith(key, StringComparison.Ordinal) && n.Length == key.Length + 1);
    }
}
