/*
 * Feeds mutated files to the game's parsers and checks that each one returns a result or refuses
 * in its agreed way. Each test collects seed bytes, calls Run once per reader with a delegate that
 * parses and checks one mutation, and ends with NoEscapes, which is what turns recorded escapes
 * into a failure. The delegate's true or false only feeds the report. Run changes the static
 * Log.ToStderr, and some tests write preferences or pack files, so these tests rely on sharing one
 * xUnit collection, whose tests do not run in parallel with each other.
 */
using System.Text;
using System.Text.Json.Nodes;
using Lumenkey.Engine;
using Lumenkey.Engine.Animation;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.Input;
using Lumenkey.Gameplay;
using Lumenkey.Menus;
using Lumenkey.Platform;
using Lumenkey.Services;
using Xunit.Abstractions;

namespace Lumenkey.Tests.Core.Fuzz;

/// <summary>
/// Every reader of outside data, fed damaged copies of the real built files (a fixed seed, so a
/// failure replays): each copy must give a value or the reader's clear error, and nothing else may
/// escape. The seeds are the content the builder made (charts, catalogues, stages, figures,
/// atlases, animators, the week packs' manifests) or, for what the build does not ship, files
/// made here by the game's own writers.
/// </summary>
[Collection("Engine")]
public class ReaderFuzzTests : GameTestBase
{
    /// <summary>
    /// Combined with a hash of the reader's name in Run, so changing this number changes the cases
    /// of every reader, while renaming a reader changes only its own.
    /// </summary>
    const int Seed = 20270104;
    const int CasesPerReader = 2000;

    readonly ITestOutputHelper output;
    public ReaderFuzzTests(ITestOutputHelper output) => this.output = output;

    static string Built(string relative) => Path.Combine(AppContext.BaseDirectory, "assets", relative);

    static byte[] Bytes(string relative) => File.ReadAllBytes(Built(relative));

    /// <summary>What one reader made of its cases: per mutation kind, values and clear errors; and the escapes.</summary>
    sealed class Tally
    {
        /// <summary>
        /// Sorted with ordinal comparison so the report lists kinds in the same order on each
        /// machine. Cases that escape are counted neither here nor in Ticks.
        /// </summary>
        public readonly SortedDictionary<string, (int value, int error)> ByKind = new(StringComparer.Ordinal);
        public readonly Dictionary<string, long> Ticks = new(StringComparer.Ordinal);
        public readonly List<string> Escapes = new();
    }

    /// <summary>
    /// Runs <paramref name="cases"/> damaged copies of the seeds through <paramref name="read"/>, which
    /// returns true for a value and false for a clear error; any exception is an escape.
    /// </summary>
    Tally Run(string reader, IReadOnlyList<byte[]> seeds, SeedKind kind, Func<Mutation, bool> read, int cases = CasesPerReader)
    {
        // Each reader gets its own generator, so adding, removing or reordering runs in a test
        // leaves the cases of the others as they were.
        var m = new Mutator(Seed ^ StableHash(reader));
        var tally = new Tally();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The flag is static, so the old value is kept and put back in the finally block even if
        // the loop throws.
        bool toStderr = Log.ToStderr;
        Log.ToStderr = false; // tens of thousands of expected warnings
        try
        {
            RunCases();
        }
        finally { Log.ToStderr = toStderr; }

        void RunCases()
        {
            for (int i = 0; i < cases; i++)
            {
                // Seeds are used in turn: with 3 seeds and 2000 cases they get 667, 667 and 666.
                // The list must not be empty, as the remainder by zero throws. This call is
                // outside the try, so an exception from the mutator itself ends the test and is
                // not taken for an escape.
                var mutation = m.Next(seeds[i % seeds.Count], kind);
                bool value;
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                // Catches everything, including the exceptions of failed xUnit asserts inside the
                // delegate. A non-finite number found there is thus listed with its case number
                // and mutation kind, and the run goes on. A stack overflow cannot be caught and
                // would end the test process.
                try { value = read(mutation); }
                catch (Exception e)
                {
                    tally.Escapes.Add($"{reader} case {i} ({mutation.Kind}): {e.GetType().Name}: {e.Message}");
                    continue;
                }
                tally.Ticks[mutation.Kind] = tally.Ticks.GetValueOrDefault(mutation.Kind) + System.Diagnostics.Stopwatch.GetTimestamp() - t0;
                // A kind not seen before yields (0, 0), so no entry has to be set up first.
                var (v, er) = tally.ByKind.GetValueOrDefault(mutation.Kind);
                tally.ByKind[mutation.Kind] = value ? (v + 1, er) : (v, er + 1);
            }
        }
        // Empties the list after each run, so entries left by one reader's cases do not stay on
        // into the next run.
        lock (Logs) Logs.Clear();
        int values = tally.ByKind.Values.Sum(t => t.value), errors = tally.ByKind.Values.Sum(t => t.error);
        // Each kind is printed as values/errors with its reading time. Ticks are Stopwatch ticks,
        // so they are scaled by Frequency to whole milliseconds; the total at the front also
        // includes making the mutations.
        output.WriteLine($"{reader}: {cases} cases in {watch.ElapsedMilliseconds} ms, {values} values, {errors} clear errors, {tally.Escapes.Count} escapes; "
            + string.Join(", ", tally.ByKind.Select(p => $"{p.Key} {p.Value.value}/{p.Value.error} ({tally.Ticks.GetValueOrDefault(p.Key) * 1000 / System.Diagnostics.Stopwatch.Frequency} ms)")));
        return tally;
    }

    /// <summary>A hash that is the same in every process (string hashes are not).</summary>
    static int StableHash(string s)
    {
        // Each character multiplies the running value by 31 and adds its code: "a" gives 17 × 31 +
        // 97 = 624. Overflow wraps, so long names are fine.
        int h = 17;
        foreach (char c in s) h = unchecked(h * 31 + c);
        return h;
    }

    static void NoEscapes(params Tally[] tallies)
    {
        // Takes all tallies of a test together, so escapes in one reader do not hide those of
        // another. The message gives the full count but lists only the first 25.
        var all = tallies.SelectMany(t => t.Escapes).ToList();
        Assert.True(all.Count == 0, $"{all.Count} escapes:\n" + string.Join("\n", all.Take(25)));
    }

    static bool Finite(params float[] values) => values.All(float.IsFinite);

    [Fact]
    public void Charts_and_catalogues_give_a_value_or_a_clear_error()
    {
        var charts = new[] { "Level/tutorial.json", "Level/tutorial-easy.json", "Level/ashen-regent_kite-throne-quarrel-easy.json" }.Select(Bytes).ToList();
        var chart = Run("chart", charts, SeedKind.Json, c =>
        {
            var d = LevelData.FromText("fuzz", c.Text);
            if (!d.isValid) return false;
            // an unreadable number reads as 0: nothing non-finite reaches the run
            Assert.True(Finite(d.speedOffset), "non-finite speed_offset");
            // Walks down to the single notes, because a bad number can sit at any level while the
            // chart as a whole still reports itself valid.
            foreach (var seg in d.segments)
            {
                Assert.True(Finite(seg.speed), "non-finite segment speed");
                foreach (var row in seg.notes)
                    foreach (var g in row)
                    {
                        Assert.True(Finite(g.length, g.sizeY, g.startTime), "non-finite group number");
                        Assert.All(g.notes.Concat(g.extraNotes), n => Assert.True(Finite(n.startTime, n.vol, n.length, n.subSizeY), "non-finite note number"));
                    }
            }
            return true;
        });
        // Uses the same chart files as the run above, but the different reader name gives other
        // mutations.
        var triggers = Run("data chart", charts, SeedKind.Json, c =>
        {
            var list = DataEventHandler.ReadTriggers(c.Text, "fuzz");
            Assert.All(list, t => Assert.True(float.IsFinite(t.time), "non-finite trigger time"));
            // An empty list is tallied as an error, though the damage may simply have removed the
            // triggers; this affects the report only.
            return list.Count > 0;
        });
        var catalogues = new[] { Bytes("Data/songs.json"), Bytes("Data/event-songs.json") };
        var catalogue = Run("catalogue", catalogues, SeedKind.Json, c =>
        {
            SongData data;
            // FormatException is the one accepted refusal. Anything else Parse throws, such as a
            // null reference or a cast error, goes on to Run and counts as an escape.
            try { data = SongCatalog.Parse(c.Text, "fuzz"); }
            catch (FormatException) { return false; }
            Assert.All(data.listSong, s => Assert.True(Finite(s.speedMultiple, s.speedMultipleEasy, s.speedMultipleHard), "non-finite speed"));
            return true;
        });
        NoEscapes(chart, triggers, catalogue);
    }

    [Fact]
    public void Stage_and_figure_templates_and_animators_give_a_value_or_a_clear_error()
    {
        var templates = new[] { "maps/tutorial.json", "chars/default-hero.json", "Toast.json", "notes/default-note.json" }
            .Where(p => File.Exists(Built(p))).Select(Bytes).ToList();
        // Files that do not exist were filtered out above, so this fails with a plain assertion if
        // none is left, before Run could divide by a zero count.
        Assert.NotEmpty(templates);
        var template = Run("template", templates, SeedKind.Json, c =>
        {
            var t = Template.Parse(c.Text, "fuzz");
            if (t == null) return false;
            // A template can parse and still fail to build, so both steps are tried and a null
            // from either is a clear error.
            var built = t.TryInstantiate(null, out _);
            if (built == null) return false;
            // Destroys the built object within its own case, so that up to 1000 of them do not
            // pile up during the run.
            EngineObject.DestroyNow(built);
            return true;
        }, cases: 1000);
        var animators = Directory.GetFiles(Built("chars"), "animator.json", SearchOption.AllDirectories).Take(3).Select(File.ReadAllBytes).ToList();
        // The lookup passed in answers null to each request, so the controller is parsed without
        // any of the assets it refers to.
        var animator = Run("animator", animators, SeedKind.Json, c => AnimatorController.Parse(c.Text, _ => null, "fuzz") != null);
        NoEscapes(template, animator);
    }

    [Fact]
    public void Atlases_give_their_sprites_or_none()
    {
        var atlases = new[] { "ui/sheet.xml", "chars/default-hero/sheet.xml", "maps/week1/bg.xml" }.Select(Bytes).ToList();
        // About 16.8 million pixels, so it is made once and shared by all cases of both atlas
        // readers.
        var texture = Texture.FromPixels(4096, 4096, new Color[4096 * 4096]);
        var atlas = Run("atlas", atlases, SeedKind.Xml, c =>
        {
            var sprites = SpriteAtlas.Parse(c.Text, texture, "fuzz");
            Assert.All(sprites, s => Assert.True(Finite(s.SourceRect.X, s.SourceRect.Y, s.SourceRect.Width, s.SourceRect.Height, s.Pivot.X, s.Pivot.Y), "non-finite sprite"));
            return sprites.Count > 0;
        });
        var sheet = Run("sprite sheet", atlases, SeedKind.Xml, c =>
        {
            // This reader may refuse malformed markup with XmlException, unlike SpriteAtlas.Parse
            // above, where any exception is an escape.
            try { return RvxSpriteConverter.Convert(texture, c.Text).Count > 0; }
            catch (System.Xml.XmlException) { return false; }
        });
        NoEscapes(atlas, sheet);
    }

    [Fact]
    public void Pack_manifests_from_a_server_or_installed_give_a_manifest_or_a_clear_error()
    {
        var seeds = new List<byte[]>();
        foreach (var week in new[] { "week-fenwick", "week-glimmer" })
            seeds.Add(Encoding.UTF8.GetBytes(PackManifest.Build(Built("Level"), week).ToJson()));
        var parse = Run("pack manifest", seeds, SeedKind.Json, c =>
        {
            // The expected week is taken from the damaged text itself. If the damage hits the name
            // week-glimmer, the other week is expected, so a mismatch between manifest and week is
            // tried too. A null result must come with a reason.
            var m = PackManifest.Parse(c.Text, c.Text.Contains("week-glimmer") ? "week-glimmer" : "week-fenwick", out var why);
            if (m == null) { Assert.False(string.IsNullOrEmpty(why)); return false; }
            // Huge sizes are among the mutations, and a sum that wrapped around would show up here
            // as a negative total.
            Assert.True(m.TotalBytes >= 0);
            return true;
        });
        // The same text as an installed pack's pack.json: the store says "not installed" rather than throwing.
        var folder = PackStore.InstalledFolder("week-fuzz");
        Directory.CreateDirectory(folder);
        // The mark is written once and stays; from here on only the manifest beside it changes
        // from case to case.
        File.WriteAllText(Path.Combine(folder, PackStore.InstalledMark), "");
        var installed = Run("installed pack.json", seeds, SeedKind.Json, c =>
        {
            // Both week names are changed to the folder's own, so a copy is not turned down merely
            // for belonging to another week. The text is rewritten by way of c.Text, so bad bytes
            // are already U+FFFD on disk.
            File.WriteAllBytes(Path.Combine(folder, PackManifest.FileName), Encoding.UTF8.GetBytes(c.Text.Replace("week-fenwick", "week-fuzz").Replace("week-glimmer", "week-fuzz")));
            bool yes = PackStore.IsInstalled("week-fuzz");
            // The size is asked for whatever the answer above was, so it must also hold up for a
            // pack that counts as not installed.
            Assert.True(PackStore.InstalledSize("week-fuzz") >= 0);
            return yes;
        }, cases: 500);
        NoEscapes(parse, installed);
    }

    [Fact]
    public void Preference_files_list_files_remote_values_banner_data_and_scripts_give_a_value_or_a_clear_error()
    {
        // A store as the game writes it.
        Preferences.SetInt("coins", 1500);
        Preferences.SetInt("HighScore_tutorial", 98765);
        Preferences.SetFloat("musicVolume", 0.75f);
        // Puts a non-finite float into the seed, so the store's own way of writing one is among
        // the things that get damaged.
        Preferences.SetFloat("odd", float.NaN);
        Preferences.SetString("playerName", "Ngọc Ánh");
        Preferences.SetString("MAP-InUseCharacter", "week1");
        // The seed is read back from disk on the next line, so a failed save must stop the test
        // here.
        Assert.True(Preferences.Save());
        var store = File.ReadAllBytes(Preferences.FilePath);
        var prefs = Run("preference file", new[] { store }, SeedKind.Json, c =>
        {
            var content = Preferences.ReadFile(c.Bytes);
            // a number never becomes an infinity; only the store's own texts for non-finite floats read as one
            bool nonFiniteText = c.Text.Contains("\"NaN\"") || c.Text.Contains("Infinity\"");
            // The ending Infinity" matches both signs. The allowance holds for the whole file: one
            // such text anywhere in it permits a non-finite value under any key.
            Assert.All(content.Floats, f => Assert.True(float.IsFinite(f.Value) || nonFiniteText, "a non-finite float read from " + f.Key));
            return content.Problems.Count == 0;
        });

        using var ms = new MemoryStream();
        NrbfStringList.Write(ms, new[] { "tutorial", "kestrel-vane_lanterns-on-loom-street", "Đường Về", "" });
        // Each case gets a new stream, so reading starts at position 0 whatever the case before
        // consumed.
        var lists = Run("list file", new[] { ms.ToArray() }, SeedKind.Binary, c => NrbfStringList.Read(new MemoryStream(c.Bytes)) != null);

        var remoteSeed = new JsonObject
        {
            ["interstitialCapping"] = "30", ["bannerEnabled"] = true, ["rewardCoins"] = 100, ["speedBoost"] = 1.25,
            ["forceUpdateVersion"] = "1.4.0", ["eventWeeks"] = "[0,1,2]", ["message"] = "Chào bạn",
        }.ToJsonString();
        var remote = Run("remote configuration", new[] { Encoding.UTF8.GetBytes(remoteSeed) }, SeedKind.Json, c =>
        {
            // A count is never negative, so the comparison only turns "returned without throwing"
            // into true.
            try { return HttpRemoteConfigSource.ParseValues(c.Text).Count >= 0; }
            catch (FormatException) { return false; }
        });

        // The two entries fill in different fields: the first has no week, the second no image or
        // text, so absent values are covered before any damage.
        var banners = new JsonObject
        {
            ["list"] = new JsonArray(
                new BannerData { gameId = "lumenkey.Android", adsId = "top", url = "https://example.org/a", imageUrl = "https://example.org/a.png", text = "Tuần mới" }.ToJson(),
                new BannerData { gameId = "Android", adsId = "week", url = "https://example.org/w", week = "Tuần 8" }.ToJson()),
        }.ToJsonString();
        var banner = Run("banner data", new[] { Encoding.UTF8.GetBytes(banners) }, SeedKind.Json, c => BannerDataList.Parse(c.Text) != null);

        // Has lines for many different commands, so that a mutation of one word can hit a time, a
        // command name or an argument. It also holds a comment line, an argument with a space in
        // it and two commands at the same time.
        var script = "# a walk through the menus\nat 0.5 tap 640 512\nat 1 key Escape down\nat 1.1 key Escape up\nat 1.5 down 100 200 1\nat 1.6 move 120 220 1\n"
            + "at 1.7 up 1\nat 2 text xin chào\nat 2.5 wheel 0 -3 640 512\nat 3 pref int coins 500\nat 3 pref float vol 0.5\nat 3 pref string name Ánh\nat 3.5 save\nat 4 screenshot shot.png\nat 5 quit\n";
        var scripts = Run("automation script", new[] { Encoding.UTF8.GetBytes(script) }, SeedKind.Text, c =>
        {
            try { return AutomationScript.Parse(c.Text).Steps.Count >= 0; }
            catch (FormatException) { return false; }
        });
        NoEscapes(prefs, lists, remote, banner, scripts);
    }
}
