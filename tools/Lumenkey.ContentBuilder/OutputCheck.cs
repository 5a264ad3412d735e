/*
 * Walks the built files and gathers what is wrong into one list of messages, so a single run
 * reports many problems instead of stopping at the first. Verify looks at the shared catalogue and
 * sound files, then at each song under its own root, then at the manifest of each week pack. An
 * empty list means that nothing was found; the caller decides what a non-empty one leads to.
 */
using System.Text.Json;
using Lumenkey.ContentBuilder.Catalogue;
using Lumenkey.ContentBuilder.Charts;
using Lumenkey.ContentBuilder.Sfx;

namespace Lumenkey.ContentBuilder;

/// <summary>Checks a built content tree: every catalogue song has its charts, music, stage and icons, every
/// chart ends inside its audio, and every named sound exists. "all" runs it last and fails on any problem.</summary>
public static class OutputCheck
{
    public static List<string> Verify(BuildContext ctx, bool art = true)
    {
        var problems = new List<string>();
        // Takes paths written with '/' and converts them for the platform. Messages show the path
        // relative to the output folder, also for files that live in a pack.
        void Need(string root, string relative, string what)
        {
            if (!File.Exists(Path.Combine(root, relative.Replace('/', Path.DirectorySeparatorChar))))
                problems.Add($"{what}: missing {Path.GetRelativePath(ctx.OutDir, Path.Combine(root, relative))}");
        }
        Need(ctx.OutDir, "Data/songs.json", "catalogue");
        Need(ctx.OutDir, "Data/event-songs.json", "event catalogue");
        foreach (var name in SfxBuilder.EffectNames.Append(SfxBuilder.MenuMusic)) Need(ctx.OutDir, "Audio/" + name + ".wav", "sound");

        foreach (var song in ctx.Songs)
        {
            // Music, charts and the stage are looked for under this root, while icons are shared
            // and looked for in the output folder.
            string root = ctx.RootFor(song);
            var music = song.HasVocal
                ? new[] { $"MusicData/{song.FileId}_Inst.mp3", $"MusicData/{song.FileId}_Voices.mp3" }
                : new[] { $"MusicData/{song.FileId}.mp3" };
            foreach (var m in music) Need(root, m, song.Id);
            if (art)
            {
                Need(root, song.StageId + ".json", song.Id + " stage");
                Need(ctx.OutDir, CatalogueData.IconPath(song.Player) + ".png", song.Id + " player icon");
                Need(ctx.OutDir, CatalogueData.IconPath(song.Opponent) + ".png", song.Id + " opponent icon");
            }
            string first = Path.Combine(root, music[0]);
            // The duration is worked out from the file size at 128 kbit/s: 1,600,000 bytes give
            // 100 s. This holds only while the music is encoded at that constant rate. A missing
            // file gives 0, which turns off the length comparison below, as Need has already
            // reported it.
            double audio = File.Exists(first) ? new FileInfo(first).Length * 8.0 / 128000 : 0;
            foreach (var d in Enum.GetValues<Difficulty>())
            {
                string rel = "Level/" + ChartBuilder.ChartName(song, d) + ".json";
                string path = Path.Combine(root, rel);
                if (!File.Exists(path)) { problems.Add($"{song.Id}: missing chart {rel}"); continue; }
                // A missing property, a wrong JSON kind or broken syntax becomes a message and the
                // loop goes on. A chart without any notes lands here too, because Max throws on an
                // empty sequence.
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
                    double end = doc.RootElement.GetProperty("track_1").EnumerateArray()
                        .SelectMany(s => s.GetProperty("notes").EnumerateArray()).SelectMany(r => r.EnumerateArray())
                        .Max(g => g.GetProperty("start_time").GetDouble() + g.GetProperty("length").GetDouble());
                    if (audio > 0 && end > audio - ChartBuilder.EndMargin)
                        problems.Add($"{song.Id}: chart {rel} ends at {end:F2} s, audio is {audio:F2} s");
                }
                catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
                {
                    problems.Add($"{song.Id}: chart {rel} unreadable: {e.Message}");
                }
            }
        }
        // Every week pack carries a manifest that lists exactly what the pack holds now.
        foreach (var weekId in Packs.PackManifestWriter.PackIds(ctx))
        {
            var folder = Path.Combine(ctx.PacksDir, weekId);
            var manifest = Path.Combine(folder, Packs.PackManifestWriter.FileName);
            if (!File.Exists(manifest)) { problems.Add($"pack {weekId}: missing {Path.GetRelativePath(ctx.OutDir, manifest)}"); continue; }
            try
            {
                // The manifest is computed again from the files and compared as text. That works
                // because Json sorts paths ordinally, so unchanged files give the same string,
                // while an added, removed or altered file changes it.
                if (File.ReadAllText(manifest) != Packs.PackManifestWriter.Json(folder, weekId))
                    problems.Add($"pack {weekId}: {Packs.PackManifestWriter.FileName} does not match the files of the pack");
            }
            catch (InvalidOperationException e) { problems.Add(e.Message); }
        }
        return problems;
    }
}
