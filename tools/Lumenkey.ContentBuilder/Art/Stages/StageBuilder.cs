using System.Text.Json.Nodes;
using Lumenkey.ContentBuilder.Art.Common;
using Lumenkey.ContentBuilder.Art.Figures;
using Lumenkey.ContentBuilder.Art.Notes;
using Lumenkey.ContentBuilder.Catalogue;

namespace Lumenkey.ContentBuilder.Art.Stages;

/// <summary>
/// Stages: a layered background per week ("maps/week&lt;N&gt;/bg": sky, far, near, floor), a template
/// "maps/" + song id per song carrying <c>MapData</c>, "maps/default-map", the story scripts, the map
/// sequence of one song and the note events of another.
/// </summary>
public static class StageBuilder
{
    public const string DefaultMap = "default-map";
    /// <summary>The song whose stage changes at set song times, and its sequence of maps.</summary>
    public const string SequenceSong = "voltra-quinn_static-bloom";
    public static readonly (float time, string mapId, int hour)[] Sequence =
        [(0, "week3-neon", 0), (36, "week3-dusk", 1), (68, "week3-midnight", 2)];
    /// <summary>The song whose stage carries note events.</summary>
    public const string EventSong = "brassmoth_gearwork-parade";

    /// <summary>The built sounds every stage opens and closes with.</summary>
    public const string StageStartClip = "Audio/stageStart", StageEndClip = "Audio/stageEnd";

    /// <summary>Where the figures stand, in stage units: feet on the floor's lit edge.</summary>
    public const float FloorY = -1.2f, OpponentX = -1.75f, PlayerX = 1.75f, FigureScale = 1.25f;

    public static string Background(int week, int hour = 0) => "maps/week" + week + "/bg" + (hour == 0 ? "" : hour.ToString());
    public static string MapPath(string id) => "maps/" + id;

    static string NoteThemeFor(int week) => week switch { 3 or 8 => "note-ember", 5 or 7 => "note-frost", _ => CatalogueData.DefaultNoteTheme };

    public static void BuildBackground(string root, int week, int hour = 0)
    {
        var look = StagePainter.AtHour(StagePainter.For(week), hour);
        var sheet = new SheetBuilder();
        sheet.Add("sky", StagePainter.SkyW, StagePainter.SkyH, c => StagePainter.DrawSky(c, look));
        sheet.Add("far", StagePainter.LayerW, StagePainter.FarH, c => StagePainter.DrawFar(c, look), 0.5f, 0);
        sheet.Add("near", StagePainter.LayerW, StagePainter.NearH, c => StagePainter.DrawNear(c, look), 0.5f, 0);
        sheet.Add("floor", StagePainter.LayerW, StagePainter.FloorH, c => StagePainter.DrawFloor(c, look), 0.5f, 1);
        sheet.Add("spotlight", 420, 520, c => StagePainter.DrawSpotlight(c, look), 0.5f, 0);
        sheet.Write(root, Background(week, hour));
    }

    static JsonObject Renderer(string sprite, int order) =>
        new() { ["Sprite"] = Tpl.Asset(sprite), ["SortingOrder"] = order, ["Color"] = "#FFFFFFFF" };

    static Node BackgroundNode(string bg) => new Node("Background")
        .Child(new Node("Sky").At(0, 1.5f, 4).With("SpriteRenderer", Renderer(bg + "#sky", -100)))
        .Child(new Node("Far").At(0, FloorY - 0.15f, 3).With("SpriteRenderer", Renderer(bg + "#far", -90)))
        .Child(new Node("Near").At(0, FloorY - 0.1f, 2).With("SpriteRenderer", Renderer(bg + "#near", -80)))
        .Child(new Node("Floor").At(0, FloorY, 1).With("SpriteRenderer", Renderer(bg + "#floor", -70)));

    static Node Figure(string id, string nodeName, float x, float y, float scale, int order)
    {
        var n = FigureBuilder.BuildTemplate(FigureStyles.For([id])[0]);
        n.Name = nodeName;
        n.At(x, y).Scaled(scale, scale);
        var sr = n.Components.First(c => c.type == "SpriteRenderer").fields;
        sr["SortingOrder"] = order;
        return n;
    }

    /// <summary>The run's judgement words and combo text.</summary>
    static Node Judgement(string theme)
    {
        var n = new Node("Judgement").At(0, 0.6f).Scaled(0.55f, 0.55f);
        var fields = new JsonObject
        {
            ["colorEffectPerfect"] = "#FFF27AFF", ["colorEffectGood"] = "#8CFF9EFF",
            ["colorEffectCool"] = "#9BE7FFFF", ["colorEffectBad"] = "#FF9A8AFF",
            ["gTextPerfect"] = Tpl.Ref("Perfect"), ["gTextGood"] = Tpl.Ref("Good"),
            ["gTextCool"] = Tpl.Ref("Cool"), ["gTextBad"] = Tpl.Ref("Bad"),
            ["mainText"] = Tpl.Ref("ComboCanvas/Combo", "Text"),
        };
        n.With("TextScoreBonusEffect", fields);
        foreach (var w in NoteBuilder.Words)
        {
            string name = char.ToUpperInvariant(w[0]) + w[1..];
            n.Child(new Node(name).Inactive().With("SpriteRenderer", Renderer(NoteBuilder.S(theme, "word-" + w), 60)));
        }
        // The combo count is text, so it sits on a small world-space canvas (100 canvas pixels a unit).
        var canvas = new Node("ComboCanvas").At(3.3f, -0.05f).Scaled(0.01f, 0.01f).Rect(360, 110)
            .With("Canvas", new JsonObject { ["RenderMode"] = "WorldSpace", ["SortingOrder"] = 61 });
        canvas.Child(new Node("Combo").Anchors(0, 0, 1, 1).Rect(0, 0).With("Text", new JsonObject
        {
            ["Content"] = "", ["FontSize"] = 72, ["Bold"] = true, ["Color"] = "#FFFFFFFF",
        }));
        n.Child(canvas);
        return n;
    }

    /// <summary>A whole stage: background, figures, tap line and tiles of its theme, judgement texts.</summary>
    public static Node Stage(string name, int week, string bg, string player, string opponent, string companion, SongEntry? song, bool withTheme = true)
    {
        string theme = NoteThemeFor(week);
        var t = NoteThemes.Get(theme);
        var map = new JsonObject
        {
            ["myPlayer"] = Tpl.Ref("Player"),
            ["opPlayer"] = Tpl.Ref("OpPlayer"),
            ["companionPlayer"] = Tpl.Ref("Companion"),
            ["myPlayers"] = new JsonArray(),
            ["opPlayers"] = new JsonArray(),
            ["textScoreBonusEffect"] = Tpl.Ref("Judgement"),
            ["listStartAnimation"] = new JsonArray(),
            ["listEndAnimation"] = new JsonArray(),
            ["listLoseAnimation"] = new JsonArray(),
            ["listTick"] = new JsonArray(),
            ["tapArea"] = Tpl.Ref("TapArea"),
            ["shortNote"] = Tpl.Ref("ShortNote"),
            ["longNote"] = Tpl.Ref("LongNote"),
            ["tapEffect"] = Tpl.Ref("TouchEffect"),
            ["noteDatas"] = new JsonArray(),
            // The stage's opening and closing music (heard while an opening or closing animation runs).
            ["backgroundMusicStart"] = Tpl.Asset(StageStartClip),
            ["backgroundMusicEnd"] = Tpl.Asset(StageEndClip),
            ["enemyDamage"] = week >= 6 ? 0.2f : 0f,
            ["maxHealth"] = 0,
            ["isAllowChangeCharacter"] = true,
            ["isAllowSwapPosition"] = true,
        };
        if (song != null)
        {
            // The song's own music rides with its stage; the charts stay under "Level/" (read by file id).
            map["musicInst"] = Tpl.Asset(song.HasVocal ? $"MusicData/{song.FileId}_Inst" : $"MusicData/{song.FileId}");
            if (song.HasVocal) map["musicVoice"] = Tpl.Asset($"MusicData/{song.FileId}_Voices");
        }
        var root = new Node(name).With("MapData", map);
        root.Child(BackgroundNode(bg));
        root.Embed(Figure(companion, "Companion", 0, FloorY + 0.6f, 0.85f, -5));
        root.Embed(Figure(opponent, "OpPlayer", OpponentX, FloorY, FigureScale, 1));
        root.Embed(Figure(player, "Player", PlayerX, FloorY, FigureScale, 2));
        root.Embed(Judgement(theme));
        root.Embed(NoteBuilder.TapArea(t).Inactive());
        root.Embed(NoteBuilder.ShortNote(t).Inactive());
        root.Embed(NoteBuilder.LongNote(t).Inactive());
        root.Embed(NoteBuilder.TouchEffect(t).Inactive());
        return root;
    }

    public static void BuildSong(BuildContext ctx, SongEntry song)
    {
        string root = ctx.RootFor(song);
        var stage = Stage(song.Id, song.Week, Background(song.Week), song.Player, song.Opponent, song.Companion, song);
        var map = stage.Components[0].fields;
        if (song.Id == SequenceSong)
        {
            map["allModLoader"] = Tpl.Ref("", "AllModLoader");
            stage.With("AllModLoader", new JsonObject
            {
                ["listMapId"] = new JsonArray(Sequence.Select(s => (JsonNode)new JsonObject { ["time"] = s.time, ["mapId"] = s.mapId }).ToArray()),
                ["mapPoolSize"] = 5,
            });
            foreach (var (_, mapId, hour) in Sequence)
                Tpl.WriteTemplate(root, MapPath(mapId), Stage(mapId, song.Week, Background(song.Week, hour), song.Player, song.Opponent, song.Companion, null));
        }
        if (song.Id == EventSong)
        {
            // Scripted lights: the stage's own data chart switches a spotlight on at the opponent's up notes
            // and off at their down notes; an opponent's hit on the right lane lights it too.
            stage.Child(new Node("Spotlight").Inactive().At(0, FloorY).With("SpriteRenderer", Renderer(Background(song.Week) + "#spotlight", -60)));
            stage.With("DataEventHandler", new JsonObject
            {
                ["asset"] = Tpl.Asset("Level/" + song.FileId),
                ["listNoteEvents"] = new JsonArray(
                    NoteEvent("DATA_MUSIC_TRIGGER", 2, false, 0, true),
                    NoteEvent("DATA_MUSIC_TRIGGER", 1, false, 0.1f, false),
                    NoteEvent("TOUCHED_NOTE", 3, false, 0, true)),
            });
        }
        if (StoryDialogue.Opens(ctx, song))
        {
            stage.Embed(StoryDialogue.Build(song));
            map["listStartAnimation"] = new JsonArray(Tpl.Ref(StoryDialogue.NodeName));
        }
        Tpl.WriteTemplate(root, MapPath(song.Id), stage);
    }

    static JsonObject NoteEvent(string type, int id, bool mustHit, float delay, bool lightOn) => new()
    {
        ["eventType"] = type,
        ["onTrigger"] = new JsonArray(new JsonObject { ["target"] = Tpl.Ref("Spotlight"), ["active"] = lightOn }),
        ["noteID"] = id,
        ["noteTag"] = "",
        ["mustHitSection"] = mustHit,
        ["ignoreGenerateNote"] = false,
        ["delayTime"] = delay,
    };

    /// <summary>Everything of the stages: backgrounds per week (in the week's root), templates, scripts.</summary>
    public static List<Action> Jobs(BuildContext ctx)
    {
        var jobs = new List<Action>();
        foreach (var g in ctx.Songs.GroupBy(s => s.Week))
        {
            var first = g.First();
            string root = ctx.RootFor(first);
            int week = g.Key;
            jobs.Add(() => BuildBackground(root, week));
            if (g.Any(s => s.Id == SequenceSong))
                foreach (var (_, _, hour) in Sequence) if (hour != 0) { int h = hour; jobs.Add(() => BuildBackground(root, week, h)); }
            jobs.Add(() => File.WriteAllText(BuildContext.FileIn(root, MapPath(first.Id + "Dialogue") + ".txt"), Dialogues.ScriptFor(week)));
            foreach (var s in g) { var song = s; jobs.Add(() => BuildSong(ctx, song)); }
        }
        jobs.Add(() => Tpl.WriteTemplate(ctx.OutDir, MapPath(DefaultMap),
            Stage(DefaultMap, 0, Background(0), CatalogueData.DefaultHero, CatalogueData.DefaultOpponent, CatalogueData.DefaultCompanion, null)));
        jobs.Add(() =>
        {
            foreach (var (name, text) in Dialogues.Tutorial)
                File.WriteAllText(BuildContext.FileIn(ctx.OutDir, MapPath(name) + ".txt"), text);
        });
        return jobs;
    }
}
