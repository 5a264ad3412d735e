/*
 * Builds the game's pictures and lists what the contact sheet shows. Build turns each figure and
 * note theme into a job, adds the stage and interface jobs, and runs them all in parallel. The two
 * ContactSheet listings only pair titles with paths, while the ContactSheet method hands the
 * writing to the class of the same name. Both Build and ContactSheet set up the fonts before any
 * drawing.
 */
using System.Diagnostics;
using Lumenkey.ContentBuilder.Art.Common;
using Lumenkey.ContentBuilder.Art.Figures;
using Lumenkey.ContentBuilder.Catalogue;

namespace Lumenkey.ContentBuilder.Art;

/// <summary>Figures, note themes, stages and interface art.</summary>
public static class ArtBuilder
{
    /// <summary>Every figure id the game needs: the players, each week's opponent and the companions.</summary>
    public static IReadOnlyList<string> FigureIds(BuildContext ctx) =>
        CatalogueData.Players
            .Concat(ctx.Songs.Select(s => s.Opponent))
            .Concat(ctx.Songs.Select(s => s.Player))
            .Concat(CatalogueData.Companions)
            .Concat(ctx.Songs.Select(s => s.Companion))
            .Distinct().ToList();

    public static void Build(BuildContext ctx)
    {
        // Fonts are looked up here, before the parallel part, so the search starts from the output
        // folder. Were a job to ask for a face first, the search would go without that folder and
        // its result would stick.
        Draw.UseFonts(ctx.OutDir);
        var clock = Stopwatch.StartNew();
        var styles = FigureStyles.For(FigureIds(ctx));
        var jobs = new List<Action>();
        foreach (var s in styles) jobs.Add(() => FigureBuilder.Build(ctx.OutDir, s));
        foreach (var t in Notes.NoteThemes.All) jobs.Add(() => Notes.NoteBuilder.Build(ctx.OutDir, t));
        jobs.AddRange(Stages.StageBuilder.Jobs(ctx));
        jobs.AddRange(Ui.UiBuilder.Jobs(ctx.OutDir));
        // Jobs run in no fixed order, so none may rely on another's output. The call returns when
        // all have ended and throws if one failed, so the log line below appears only after
        // success.
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, j => j());
        ctx.Log($"art: {styles.Count} figures, {Notes.NoteThemes.All.Count} note themes, stages and interface in {clock.Elapsed.TotalSeconds:F1} s");
    }

    /// <summary>Sheets and single images the contact sheet shows besides the figures.</summary>
    public static IEnumerable<(string title, string path)> ContactSheetSheets(BuildContext ctx) =>
        Notes.NoteThemes.All.Select(t => ("note theme " + t.Id, Notes.NoteBuilder.Sheet(t.Id)))
            .Concat(ctx.Songs.Select(s => s.Week).Distinct().Select(w => ("stage week " + w, Stages.StageBuilder.Background(w))))
            .Concat([("interface", Ui.UiBuilder.Sheet), ("weapons", Ui.UiBuilder.Weapons), ("word-game letters", Ui.UiBuilder.Letters)]);
    public static IEnumerable<(string title, IEnumerable<string> paths)> ContactSheetImages(BuildContext ctx) =>
        [("loading overlay", [Ui.UiBuilder.LoadingSky, Ui.UiBuilder.Loading])];

    public static void ContactSheet(BuildContext ctx, string outPng)
    {
        Draw.UseFonts(ctx.OutDir);
        // The Art prefix is needed because the plain name would mean this method.
        Art.ContactSheet.Write(ctx, outPng);
    }
}
