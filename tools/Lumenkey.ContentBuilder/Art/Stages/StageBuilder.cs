using System.Text.Json.Nodes;
using SkiaSharp;
using Lumenkey.ContentBuilder.Art.Common;
using Lumenkey.ContentBuilder.Art.Figures;
using Lumenkey.ContentBuilder.Art.Notes;
using Lumenkey.ContentBuilder.Catalogue;

namespace Lumenkey.ContentBuilder.Art.Stages;

/// <summary>
/// Stages: a layered background per week ("maps/week&lt;N&gt;/bg": sky, far, near, floor; the other
/// hours of a stage that changes with the time of day have their own sky, far and floor and share the
/// near layer), the spotlight of the stage with scripted lights, the default stage's icon, a template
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
    /// <summary>The cone of light of the stage with scripted lights, a sheet of its own (no other stage loads it).</summary>
    public static string Spotlight(int week) => "maps/week" + week + "/spotlight";
    /// <summary>The picture on the default stage's cell in the stage list: its sky, small.</summary>
    public const string DefaultMapIcon = "maps/default-map-icon";
    const int IconSize = 256;

    /// <summary>The sky's height on the stage; its frame reaches half its height above and below.</summary>
    const float SkyY = 1.5f;
    /// <summary>
    /// The stage heights that can come into view. The camera shows 5.33 units above and below the
    /// middle at every screen shape (the stage is scaled with the camera), and the focus on a figure
    /// moves the stage down by its face height (0.8 at most); the floor hides what lies below its lit edge.
    /// Only this band of the sky goes on the sheet.
    /// </summary>
    const float ShownTop = 7f, ShownBottom = FloorY - 0.2f;

    static SKRectI SkyShown()
    {
        float top = SkyY + StagePainter.SkyH / 200f;
        return new SKRectI(0, (int)MathF.Round((top - ShownTop) * 100), StagePainter.SkyW, (int)MathF.Round((top - ShownBottom) * 100));
    }
    public static string MapPath(string id) => "maps/" + id;

    static string NoteThemeFor(int week) => week switch { 3 or 8 => "note-ember", 5 or 7 => "note-frost", _ => CatalogueData.DefaultNoteTheme };

    public static void BuildBackground(string root, int week, int hour = 0)
    {
        var look = StagePainter.AtHour(StagePainter.For(week), hour);
        // The layers are as wide as the sheet, so they stack; each keeps only its drawn pixels.
        var sheet = new SheetBuilder { MaxWidth = StagePainter.LayerW + 4 };
        sheet.AddTrimmed("sky", StagePainter.SkyW, StagePainter.SkyH, c => StagePainter.DrawSky(c, look), 0.5f, 0.5f, SkyShown());
        sheet.AddTrimmed("far", StagePainter.LayerW, StagePainter.FarH, c => StagePainter.DrawFar(c, look), 0.5f, 0);
        // The near layer does not change with the hour: the other hours use the one of hour 0.
        if (hour == 0) sheet.AddTrimmed("near", StagePainter.LayerW, StagePainter.NearH, c => StagePainter.DrawNear(c, look), 0.5f, 0);
        sheet.AddTrimmed("floor", StagePainter.LayerW, StagePainter.FloorH, c => StagePainter.DrawFloor(c, look), 0.5f, 1);
        sheet.Write(root, Background(week, hour));
    }

    public static void BuildSpotlight(string root, int week)
    {
        var look = StagePainter.For(week);
        var sheet = new SheetBuilder();
        sheet.AddTrimmed("spotlight", StagePainter.SpotlightW, StagePainter.SpotlightH, c => StagePainter.DrawSpotlight(c, look), 0.5f, 0);
        sheet.Write(root, Spotlight(week));
    }

    /// <summary>The default stage's sky, whole and small, for its cell in the stage list.</summary>
    public static void BuildDefaultMapIcon(string root)
    {
        var look = StagePainter.For(0);
        Png.Write(root, DefaultMapIcon, IconSize, IconSize, c =>
        {
            c.Scale((float)IconSize / StagePainter.SkyW, (float)IconSize / StagePainter.SkyH);
            StagePainter.DrawSky(c, look);
        });
    }

    static JsonObject Renderer(string sprite, int order) =>
        new() { ["Sprite"] = Tpl.Asset(sprite), ["SortingOrder"] = order, ["Color"] = "#FFFFFFFF" };

    static Node BackgroundNode(int week, int hour)
    {
        string bg = Background(week, hour);
        return new Node("Background")
            .Child(new Node("Sky").At(0, SkyY, 4).With("SpriteRenderer", Renderer(bg + "#sky", -100)))
            .Child(new Node("Far").At(0, FloorY - 0.15f, 3).With("SpriteRenderer", Renderer(bg + "#far", -90)))
            .Child(new Node("Near").At(0, FloorY - 0.1f, 2).With("SpriteRenderer", Renderer(Background(week) + "#near", -80)))
            .Child(new Node("Floor").At(0, FloorY, 1).With("SpriteRenderer", Renderer(bg + "#floor", -70)));
    }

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
    public static Node Stage(string name, int week, int hour, string player, string opponent, string companion, SongEntry? song, bool withTheme = true)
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
        root.Child(BackgroundNode(week, hour));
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
        var stage = Stage(song.Id, song.Week, 0, song.Player, song.Opponent, song.Companion, song);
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
                Tpl.WriteTemplate(root, MapPath(mapId), Stage(mapId, song.Week, hour, song.Player, song.Opponent, song.Companion, null));
        }
        if (song.Id == EventSong)
        {
            // Scripted lights: the stage's own data chart switches a spotlight on at the opponent's up notes
            // and off at their down notes; an opponent's hit on the right lane lights it too.
            stage.Child(new Node("Spotlight").Inactive().At(0, FloorY).With("SpriteRenderer", Renderer(Spotlight(song.Week) + "#spotlight", -60)));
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
            if (g.Any(s => s.Id == EventSong)) jobs.Add(() => BuildSpotlight(root, week));
            jobs.Add(() => File.WriteAllText(BuildContext.FileIn(root, MapPath(first.Id + "Dialogue") + ".txt"), Dialogues.ScriptFor(week)));
            foreach (var s in g) { var song = s; jobs.Add(() => BuildSong(ctx, song)); }
        }
        jobs.Add(() => Tpl.WriteTemplate(ctx.OutDir, MapPath(DefaultMap),
            Stage(DefaultMap, 0, 0, CatalogueData.DefaultHero, CatalogueData.DefaultOpponent, CatalogueData.DefaultCompanion, null)));
        jobs.Add(() => BuildDefaultMapIcon(ctx.OutDir));
        jobs.Add(() =>
        {
            foreach (var (name, text) in Dialogues.Tutorial)
                File.WriteAllText(BuildContext.FileIn(ctx.OutDir, MapPath(name) + ".txt"), text);
        });
        return jobs;
    }
}
