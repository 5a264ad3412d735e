/*
 * Turns the command line into one build step and a process exit code. The first argument picks the
 * command, the options fill a BuildContext that the build steps share, and the remaining words are
 * left in rest for the command to read. The exit code is 0 on success, 1 when a step throws and 2
 * for an unknown command.
 */
using System.Diagnostics;
using Lumenkey.ContentBuilder;

// Commands: all | audio | check | packs | song <id>... | spectrogram <id> [seconds] [out.png] | art | contact-sheet [out.png]; options: --out <assets> --packs <packs>.
string command = args.Length > 0 && !args[0].StartsWith("--") ? args[0] : "all";
string outDir = "assets", packsDir = "packs";
var rest = new List<string>();
// Parsing starts at 0 when no command was given, as in "--out x", and at 1 when the first argument
// is the command, as in "all --out x".
for (int i = command == "all" && (args.Length == 0 || args[0].StartsWith("--")) ? 0 : 1; i < args.Length; i++)
{
    // An option that comes last, with no value after it, falls through to rest.
    if (args[i] == "--out" && i + 1 < args.Length) outDir = args[++i];
    else if (args[i] == "--packs" && i + 1 < args.Length) packsDir = args[++i];
    else rest.Add(args[i]);
}
var ctx = new BuildContext { OutDir = Path.GetFullPath(outDir), PacksDir = Path.GetFullPath(packsDir) };
var clock = Stopwatch.StartNew();
try
{
    switch (command)
    {
        case "all": Builder.BuildAll(ctx); break;
        // Steps that change a week pack write its manifest again, so that it never lists stale files.
        case "audio": Builder.BuildAudio(ctx); Lumenkey.ContentBuilder.Packs.PackManifestWriter.WriteAll(ctx); break;
        case "check": Builder.Check(ctx); break;
        case "packs": Lumenkey.ContentBuilder.Packs.PackManifestWriter.WriteAll(ctx); break;
        // ToList looks up the ids before BuildAudio starts, so a lookup that throws stops the
        // command before any audio work.
        case "song": Builder.BuildAudio(ctx, rest.Select(Lumenkey.ContentBuilder.Catalogue.CatalogueData.Get).ToList()); Lumenkey.ContentBuilder.Packs.PackManifestWriter.WriteAll(ctx); break;
        case "spectrogram":
        {
            // spectrogram <songId> [seconds] [out.png]: a look at a song's tracks and its chart.
            var song = Lumenkey.ContentBuilder.Catalogue.CatalogueData.Get(rest[0]);
            // The invariant culture makes "7.5" mean the same on every machine. Without an id,
            // rest[0] above throws and the command ends with exit code 1.
            double secs = rest.Count > 1 ? double.Parse(rest[1], System.Globalization.CultureInfo.InvariantCulture) : 30;
            var score = Lumenkey.ContentBuilder.Scores.ScoreGenerator.Generate(Lumenkey.ContentBuilder.Scores.ScorePlan.For(song));
            var r = Lumenkey.ContentBuilder.Music.SongRenderer.Render(score, secs);
            Lumenkey.ContentBuilder.Music.Spectrogram.Write(score, r, rest.Count > 2 ? rest[2] : song.Id + ".png", secs);
            break;
        }
        case "art": Lumenkey.ContentBuilder.Art.ArtBuilder.Build(ctx); Lumenkey.ContentBuilder.Packs.PackManifestWriter.WriteAll(ctx); break;
        case "contact-sheet": Builder.ContactSheet(ctx, rest.FirstOrDefault() ?? "contact-sheet.png"); break;
        default:
            Console.Error.WriteLine($"unknown command '{command}' (all, audio, check, packs, song, spectrogram, art, contact-sheet)");
            return 2;
    }
}
catch (Exception e)
{
    Console.Error.WriteLine("content build failed: " + e);
    return 1;
}
Console.WriteLine($"{command} done in {clock.Elapsed.TotalSeconds:F1} s");
return 0;
