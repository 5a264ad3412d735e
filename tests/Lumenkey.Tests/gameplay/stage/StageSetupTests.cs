/*
 * Runs the stage set-up of GameController against JSON templates written to disk, so that loading,
 * choosing and falling back go through the real asset path. The constructor writes and mounts the
 * content and clears what the board had prepared; SetUp stores the choices as preferences, starts
 * the set-up and steps until it is done or the run is being left. Tests then read the outcome from
 * the controller and its map data. Some tests overwrite or add a template first, which has to
 * happen before SetUp reads it. The log tests collect toasts through the static Log.Written event
 * and unhook it afterwards.
 */
using System.Text.Json.Nodes;
using Lumenkey.Engine;
using Lumenkey.Gameplay;
using Lumenkey.Menus;
using Lumenkey.Tests.Gameplay.Run;

namespace Lumenkey.Tests.Gameplay.Stage;

/// <summary>
/// The stage set-up on a small mounted content folder: the song's stage "maps/song-a" (with its own
/// chart and music), a stage of choice "maps/stage-b", a stage that forbids other figures, two chosen
/// figures and a note theme.
/// </summary>
[Collection("Engine")]
public class StageSetupTests : IDisposable
{
    /// <summary>
    /// Shared by all helpers; xUnit makes a new instance for each test case, so the board and the
    /// content are fresh each time.
    /// </summary>
    readonly RunBoard b;
    readonly string content;

    public StageSetupTests()
    {
        // Not started, because the tests begin the set-up themselves with a song of their choice.
        b = new RunBoard(RunBoard.Chart(120, (1f, new[] { (0, true, 0f) })), start: false);
        b.Game.stageOverride = null; // the songs' own stages come from the content below
        b.Game.mapData = null;
        b.Game.background = new Entity("Background");
        var defaultTap = new Entity("DefaultTap", b.Game.Transform);
        // The template stays hidden; the set-up copies it when no theme supplies a tap line.
        defaultTap.SetActive(false);
        b.Game.gDefaultTapArea = defaultTap;
        // Cleared so that a tap line found later was made by the set-up.
        b.Game.tTapArea = null;

        // Lies inside the board's data folder, which is why Dispose unmounts it before the board
        // goes.
        content = Path.Combine(b.DataFolder, "content");
        // Two notes, unlike the single note in the board's own chart above.
        string chart = RunBoard.Chart(120, (1f, new[] { (0, true, 0f) }), (2f, new[] { (1, false, 0f) }));
        WriteSilence("test/silence", 3);
        Write("maps/song-a", Stage("song-a", chart, music: true, allowChange: true));
        // Has neither chart nor music, so whatever it plays must have been taken from the song's
        // own stage.
        Write("maps/stage-b", Stage("stage-b", null, music: false, allowChange: true));
        // Its allowChange is false, which makes the set-up pass over the chosen figures.
        Write("maps/stage-locked", Stage("stage-locked", null, music: false, allowChange: false));
        Write("chars/hero-x", Figure("hero-x"));
        Write("chars/op-x", Figure("op-x"));
        Write("chars/comp-x", Figure("comp-x"));
        Write("notes/theme-x", Theme("theme-x"));
        // Mounted after the files are written, so the templates can be found by their paths
        // without the .json ending.
        Assets.Mount(content);
    }

    public void Dispose()
    {
        Assets.Unmount(content);
        b.Dispose();
    }

    // ---- content ----

    void Write(string path, JsonObject root)
    {
        // The asset path may contain folders, such as "maps/song-a", so the directory is created
        // first.
        var file = Path.Combine(content, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, new JsonObject { ["format"] = "lumenkey-template/1", ["root"] = root }.ToJsonString());
    }

    /// <summary>
    /// Writes a minimal PCM WAV file: mono, 16 bits, 8000 samples a second. Three seconds give n =
    /// 24000 samples and 48000 bytes of data.
    /// </summary>
    void WriteSilence(string path, int seconds)
    {
        var file = Path.Combine(content, path + ".wav");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        int rate = 8000, n = rate * seconds;
        using var w = new BinaryWriter(File.Create(file));
        // The RIFF size counts what follows it: 36 bytes of headers plus the data, 48036 for three
        // seconds. Tags are written as byte arrays because BinaryWriter puts a length before a
        // string.
        w.Write("RIFF"u8.ToArray()); w.Write(36 + n * 2); w.Write("WAVE"u8.ToArray());
        // The casts to short select two-byte writes; a plain int would take four bytes and shift
        // the rest of the header.
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(n * 2);
        w.Write(new byte[n * 2]);
    }

    /// <summary>
    /// Makes a new template node on each call. A JSON node can have only one parent, so nodes must
    /// not be shared between trees.
    /// </summary>
    static JsonObject Node(string name, float x, params JsonObject[] components) => new()
    {
        ["name"] = name,
        ["transform"] = new JsonObject { ["position"] = new JsonArray(x, 0, 0) },
        ["components"] = new JsonArray(components),
        ["children"] = new JsonArray(),
    };

    static JsonObject Comp(string type, JsonObject? fields = null) => new() { ["type"] = type, ["fields"] = fields ?? new JsonObject() };
    /// <summary>
    /// Names a child by its path below the template's root, as in Ref("Player") for the node called
    /// Player.
    /// </summary>
    static JsonObject Ref(string path) => new() { ["$ref"] = path };

    /// <summary>
    /// A null chart or music: false leaves the field out altogether rather than writing an empty
    /// one.
    /// </summary>
    static JsonObject Stage(string name, string? chart, bool music, bool allowChange)
    {
        var fields = new JsonObject
        {
            ["myPlayer"] = Ref("Player"),
            ["opPlayer"] = Ref("Op"),
            ["companionPlayer"] = Ref("Companion"),
            ["isAllowChangeCharacter"] = allowChange,
        };
        // The same chart three times; each string becomes a JSON value of its own.
        if (chart != null) fields["noteDatas"] = new JsonArray(chart, chart, chart);
        if (music) fields["musicInst"] = new JsonObject { ["$asset"] = "test/silence" };
        var root = Node(name, 0, Comp("MapData", fields));
        var children = (JsonArray)root["children"]!;
        // The different x positions, -2, 2 and 0, let a test see whether a replacement took over
        // the place of the figure before it.
        children.Add(Node("Player", -2, Comp("Character")));
        children.Add(Node("Op", 2, Comp("Character")));
        children.Add(Node("Companion", 0, Comp("Character")));
        return root;
    }

    /// <summary>
    /// A figure stands at x = 0, so any other position after the set-up was given to it.
    /// </summary>
    static JsonObject Figure(string name) => Node(name, 0, Comp("Character"));

    /// <summary>
    /// The child names must match the three references, or the theme loses its tap line or tiles.
    /// </summary>
    static JsonObject Theme(string name)
    {
        var root = Node(name, 0, Comp("NoteThemeData", new JsonObject
        {
            ["tapArea"] = Ref("TapArea"), ["shortNote"] = Ref("ShortNote"), ["longNote"] = Ref("LongNote"),
        }));
        var children = (JsonArray)root["children"]!;
        var tap = Node("TapArea", 0);
        // Four lanes at x = -1.5, -0.5, 0.5 and 1.5; their order becomes the order of the touch
        // effects.
        for (int l = 0; l < 4; l++) ((JsonArray)tap["children"]!).Add(Node("Lane" + l, l - 1.5f, Comp("FrameAnimation")));
        children.Add(tap);
        // The tile templates are inactive, so they do not appear as notes themselves.
        var shortNote = Node("ShortNote", 0, Comp("BoxBase")); shortNote["active"] = false; children.Add(shortNote);
        var longNote = Node("LongNote", 0, Comp("BoxBase")); longNote["active"] = false; children.Add(longNote);
        return root;
    }

    // ---- runs ----

    static Song SongA() => new() { id = "song-a", fileId = "song-a", hasVocal = false, isIncludeInBuild = true };

    /// <summary>
    /// Returns after either ending, so a test must check isSetupDone or isLeavingRun to know which
    /// one it got.
    /// </summary>
    GameController SetUp(Song song, params (string key, string value)[] prefs)
    {
        // Stored before the start, since the set-up takes the choices from the preferences.
        foreach (var (k, v) in prefs) Preferences.SetString(k, v);
        b.Game.StartStageSetup(song);
        // The set-up spreads over frames; this also fails the test if it hangs in neither state.
        Assert.True(b.StepUntil(() => b.Game.isSetupDone || b.Game.isLeavingRun, 5), "the set-up never ended");
        return b.Game;
    }

    static string NameOf(Character? c) => c == null ? "none" : c.Entity.Name;

    [Fact]
    public void Without_choices_the_songs_own_stage_figures_and_tap_line_are_used()
    {
        // No preference is set, so this is the plain path that the other tests depart from.
        var g = SetUp(SongA());
        Assert.True(g.isSetupDone);
        Assert.Equal("song-a", g.mapData!.Entity.Name);
        Assert.Same(g.background!.Transform, g.mapData.Transform.Parent);
        Assert.Equal(("Player", "Op", "Companion"), (NameOf(g.mapData.myPlayer), NameOf(g.mapData.opPlayer), NameOf(g.mapData.companionPlayer)));
        Assert.True(g.mapData.myPlayer!.Entity.ActiveSelf && g.mapData.opPlayer!.Entity.ActiveSelf);
        // The default tap line is copied under the controller; tiles travel from the spawn line to it.
        Assert.NotNull(g.tTapArea);
        // The parent tells the copy apart from the template only together with the field having
        // been null before.
        Assert.Same(g.Transform, g.tTapArea!.Parent);
        // Distance, speed and time must all be positive, or the tiles could not travel to the tap
        // line.
        Assert.True(g.distanceMoving > 0);
        Assert.True(g.boxSpeed > 0 && g.timeMoving > 0);
        Assert.True(g.focusInterval > 0);
        // The figures follow the beat clock.
        Assert.Contains(g.mapData.Entity, b.Music.listTick);
    }

    [Fact]
    public void Chosen_figures_stage_and_theme_replace_the_songs_and_the_one_run_choices_are_deleted()
    {
        // All five choices at once; their content exists, so none of them falls back.
        var g = SetUp(SongA(),
            (GameController.KEY_MAP_IN_USE, "stage-b"), (GameController.KEY_PLAYER_IN_USE, "hero-x"),
            (GameController.KEY_OP_IN_USE, "op-x"), (GameController.KEY_COMPANION_IN_USE, "comp-x"),
            (GameController.KEY_NOTE_IN_USE, "theme-x"));
        Assert.True(g.isSetupDone);
        var map = g.mapData!;
        Assert.Equal("stage-b", map.Entity.Name);
        Assert.Equal(("hero-x", "op-x", "comp-x"), (NameOf(map.myPlayer), NameOf(map.opPlayer), NameOf(map.companionPlayer)));
        // The chosen figure stands where the stage's stood.
        Assert.Equal(-2f, map.myPlayer!.Transform.LocalPosition.X, 3);
        // The chosen stage plays the song's own chart and music.
        Assert.Equal(3, map.noteDatas.Count);
        // stage-b was written without music, so a value here was taken from song-a.
        Assert.NotNull(map.musicInst);
        // The theme's tap line and tiles; its lanes' press animations in child order.
        Assert.Equal("TapArea", g.tTapArea!.Entity.Name);
        Assert.Equal("ShortNote", g.boxSquareTemplate!.Name);
        // One effect for each lane of the theme, taken from the children of its tap area.
        Assert.Equal(4, g.listTouchEffect.Length);
        Assert.Equal("Lane0", g.listTouchEffect[0].Entity.Name);

        // The stage and opponent choices act once; the player's figure, companion and theme stay.
        Assert.False(Preferences.HasKey(GameController.KEY_MAP_IN_USE));
        Assert.False(Preferences.HasKey(GameController.KEY_OP_IN_USE));
        Assert.Equal("hero-x", Preferences.GetString(GameController.KEY_PLAYER_IN_USE));
        Assert.Equal("comp-x", Preferences.GetString(GameController.KEY_COMPANION_IN_USE));
        Assert.Equal("theme-x", Preferences.GetString(GameController.KEY_NOTE_IN_USE));
        // The song's own stage lent its music and is gone.
        b.Step();
        // Looked up after a step, because a destroyed entity may still be found within the same
        // frame.
        Assert.Null(Entity.Find("song-a"));
    }

    [Fact]
    public void A_stage_that_forbids_other_figures_keeps_its_own_player_and_a_chosen_one_takes_the_songs_figures()
    {
        // hero-x and op-x both exist and would be used on another stage, so the stage's own flag
        // is what rules them out.
        var g = SetUp(SongA(), (GameController.KEY_MAP_IN_USE, "stage-locked"), (GameController.KEY_PLAYER_IN_USE, "hero-x"),
            (GameController.KEY_OP_IN_USE, "op-x"));
        var map = g.mapData!;
        Assert.Equal("stage-locked", map.Entity.Name);
        // Its figures come from the song's own stage, not from the choices.
        Assert.Equal("Player", NameOf(map.myPlayer));
        Assert.Equal("Op", NameOf(map.opPlayer));
        // The borrowed figure has to move under the chosen stage, since the stage it came from
        // does not stay.
        Assert.Same(map.Transform, map.myPlayer!.Transform.Parent);
        // Passing over the player's choice for this stage does not delete it; it remains for later
        // runs.
        Assert.Equal("hero-x", Preferences.GetString(GameController.KEY_PLAYER_IN_USE));
    }

    [Fact]
    public void A_missing_chosen_stage_or_figure_falls_back_to_the_songs_own()
    {
        // None of the three has a template. A bad choice must not end the run while the song's own
        // content can be used.
        var g = SetUp(SongA(), (GameController.KEY_MAP_IN_USE, "no-such-stage"), (GameController.KEY_PLAYER_IN_USE, "no-such-hero"),
            (GameController.KEY_NOTE_IN_USE, "no-such-theme"));
        Assert.True(g.isSetupDone);
        Assert.False(g.isLeavingRun);
        Assert.Equal("song-a", g.mapData!.Entity.Name);
        Assert.Equal("Player", NameOf(g.mapData.myPlayer));
        // The original figure must be visible again or still, not hidden in favour of one that
        // never came.
        Assert.True(g.mapData.myPlayer!.Entity.ActiveSelf);
        // The missing theme leaves the default tap line.
        Assert.StartsWith("DefaultTap", g.tTapArea!.Entity.Name);
    }

    [Fact]
    public void A_song_without_a_stage_goes_home()
    {
        // No maps/song-z was written and no stage is chosen, so there is nothing to fall back on.
        var g = SetUp(new Song { id = "song-z", fileId = "song-z", isIncludeInBuild = true });
        Assert.True(g.isLeavingRun);
        Assert.False(g.isSetupDone);
    }

    [Fact]
    public void A_song_of_a_week_pack_that_is_not_loaded_goes_home()
    {
        // The stage of song-a is mounted, so it is the unloaded week pack that sends the player
        // home, not missing content.
        var g = SetUp(new Song { id = "song-a", fileId = "song-a", isIncludeInBuild = false, weekId = "week-far" });
        Assert.True(g.isLeavingRun);
        Assert.False(g.isSetupDone);
    }

    /// <summary>A map sequence loader whose stages turn out damaged when the set-up asks for them.</summary>
    public class BrokenSequenceLoader : Behaviour, IMapSequenceLoader
    {
        /// <summary>
        /// Reports done at once, so the set-up goes straight on to SetCurrentMap and meets the
        /// exception there.
        /// </summary>
        public bool isLoadMapDone => true;
        public void SetCurrentMap() => throw new InvalidOperationException("the sequence's stage is damaged");
    }

    [Fact]
    public void A_set_up_that_breaks_off_ends_the_start_with_a_toast_and_the_way_back()
    {
        var toasts = new List<string>();
        // The prefix "Toast: " is seven characters long, so text[7..] keeps the message alone.
        void OnLog(LogLevel level, string text) { if (text.StartsWith("Toast: ", StringComparison.Ordinal)) toasts.Add(text[7..]); }
        // The event is static: without the removal in the finally block this handler would go on
        // collecting in later tests.
        Log.Written += OnLog;
        try
        {
            // A sound stage to begin with; the loader linked in below is its single defect.
            // MapData is component 0, which is why index 0 is edited.
            var stage = Stage("song-a", RunBoard.Chart(120, (1f, new[] { (0, true, 0f) })), music: true, allowChange: true);
            ((JsonObject)((JsonArray)stage["components"]!)[0]!["fields"]!)["allModLoader"] = Ref("Loader");
            ((JsonArray)stage["children"]!).Add(Node("Loader", 0, Comp(nameof(BrokenSequenceLoader))));
            // Replaces the file from the constructor before the set-up reads it.
            Write("maps/song-a", stage);
            var g = SetUp(SongA());
            // The exception must not escape from the frame step; it ends as an ordinary way home.
            Assert.True(g.isLeavingRun);
            Assert.False(g.isSetupDone);
            // Comparing the whole list also proves that the toast came once and not again on later
            // frames.
            Assert.Equal(new[] { GameController.StageFailToast }, toasts);
        }
        finally { Log.Written -= OnLog; }
    }

    [Fact]
    public void A_stage_with_an_undecodable_reference_or_too_large_to_build_ends_the_start_with_a_toast()
    {
        var toasts = new List<string>();
        void OnLog(LogLevel level, string text) { if (text.StartsWith("Toast: ", StringComparison.Ordinal)) toasts.Add(text[7..]); }
        Log.Written += OnLog;
        try
        {
            // A lone surrogate in a reference is a bad field: the field is skipped with a line, the rest is built.
            var bad = Stage("song-a", RunBoard.Chart(120, (1f, new[] { (0, true, 0f) })), music: true, allowChange: true);
            ((JsonObject)((JsonArray)bad["components"]!)[0]!["fields"]!)["opPlayer"] = Ref("Op\ud800");
            // Replaces the good song-a before its first use in this test.
            Write("maps/song-a", bad);
            var g = SetUp(SongA());
            // The damaged field costs the stage its opponent and nothing more, so the run still
            // starts and no toast is raised.
            Assert.True(g.isSetupDone);
            Assert.Null(g.mapData!.opPlayer);
            Assert.Empty(toasts);

            // A stage that cannot be built at all: nothing of it stays, the player is told and sent back.
            var huge = Node("song-huge", 0, Comp("MapData"));
            var kids = (JsonArray)huge["children"]!;
            // With the root this makes 20002 nodes, each child as small as possible, so it is
            // their number and not their content that stops the build.
            for (int i = 0; i < 20001; i++) kids.Add(new JsonObject { ["name"] = "n" });
            Write("maps/song-huge", huge);
            // The first set-up left this true; without the reset SetUp would stop waiting at once
            // and return before the second one had ended.
            b.Game.isSetupDone = false;
            g = SetUp(new Song { id = "song-huge", fileId = "song-huge", isIncludeInBuild = true });
            Assert.True(g.isLeavingRun);
            // The list was empty after the first stage, so this one toast belongs to the huge one.
            Assert.Equal(new[] { GameController.StageFailToast }, toasts);
        }
        finally { Log.Written -= OnLog; }
    }
}
