using Raylib_cs;

namespace Lumenkey.EndToEnd.Tests;

/// <summary>
/// Every screen in the real window at the three window shapes, put side by side on one contact
/// sheet a shape (kept beside the test binary under "artefacts/" for a person to look at), and
/// Home alive: two screenshots half a second apart differ.
/// </summary>
public class ContactSheetTests : IDisposable
{
    private readonly GameProcess _game = new();

    static readonly (int w, int h)[] Shapes = { (540, 960), (960, 540), (360, 960) };

    /// <summary>The screens and how to reach them (scene, extra options, seconds to wait before the shot).</summary>
    static readonly (string name, string[] args, double at)[] Screens =
    {
        ("Start", new[] { "--scene", "Start" }, 0.8),
        ("Main", new[] { "--scene", "Main" }, 1.0),
        ("Home", new[] { "--scene", "Home" }, 2.0),
        ("ModeSelect", new[] { "--scene", "ModeSelect" }, 2.0),
        ("LevelSelect", new[] { "--scene", "LevelSelect" }, 2.0),
        ("WeekSelect", new[] { "--scene", "WeekSelect" }, 2.0),
        ("Event", new[] { "--scene", "event-lantern-fair" }, 2.0),
        ("CharacterSelect", new[] { "--scene", "CharacterSelect" }, 2.0),
        ("RhythmConverter", new[] { "--scene", "RhythmConverter" }, 2.0),
        ("Run", new[] { "--scene", "Game", "--song", "tutorial", "--autoplay" }, 9.0),
        ("Paused", new[] { "--scene", "Game", "--song", "tutorial", "--autoplay" }, 10.0),
    };

    /// <summary>Extra script lines a screen needs at a window shape: the run's pause button, top right (80 reference pixels, 56 in and 180 down).</summary>
    static string Steps(string screen, int w, int h)
    {
        if (screen != "Paused") return "";
        float s = h * 720f / w < 1280f ? h / 1280f : w / 720f;
        return $"at 9.0 tap {(int)(w - 56 * s)} {(int)(180 * s)}\n";
    }

    public static string ArtefactDir => Path.Combine(AppContext.BaseDirectory, "artefacts");

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Every_screen_at_every_shape_makes_a_contact_sheet_and_home_moves()
    {
        Assert.True(GameProcess.CanOpenWindow, "no display and no xvfb-run: the window cannot be opened");
        Directory.CreateDirectory(ArtefactDir);
        var jobs = new List<(int shape, int screen, string png, Func<GameRun> run)>();
        for (int s = 0; s < Shapes.Length; s++)
        {
            var (w, h) = Shapes[s];
            for (int k = 0; k < Screens.Length; k++)
            {
                var (name, args, at) = Screens[k];
                string png = _game.PathIn($"{name}-{w}x{h}.png");
                string script = _game.WriteScript($"{name}-{w}x{h}.txt", $"at 0.2 pref int number_time_play_game 3\n{Steps(name, w, h)}at {at.ToString(System.Globalization.CultureInfo.InvariantCulture)} screenshot {png}\nat {(at + 0.6).ToString(System.Globalization.CultureInfo.InvariantCulture)} quit\n");
                var all = args.Concat(new[] { "--size", $"{w}x{h}", "--script", script }).ToArray();
                jobs.Add((s, k, png, () => _game.Run(TimeSpan.FromSeconds(60), all)));
            }
        }
        // A few windows at a time keep the shared machine responsive.
        var runs = new GameRun[jobs.Count];
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i => runs[i] = jobs[i].run());
        var missing = jobs.Where((j, i) => !File.Exists(j.png)).Select((j, i) => j.png).ToList();
        Assert.True(missing.Count == 0, "no screenshot: " + string.Join(", ", missing) + "\n" + string.Join("\n", runs.Where(r => r.ExitCode != 0).Take(2)));

        for (int s = 0; s < Shapes.Length; s++)
        {
            var (w, h) = Shapes[s];
            var shots = jobs.Where(j => j.shape == s).OrderBy(j => j.screen).Select(j => j.png).ToList();
            string sheet = Path.Combine(ArtefactDir, $"contact-sheet-{w}x{h}.png");
            Compose(shots, w, h, sheet);
            var summary = Screenshot.Read(sheet);
            Assert.True(summary.Distinct > 20, sheet + " is flat");
        }

        // Home lives: the figures idle and the tiles drift.
        string a = _game.PathIn("home-a.png"), b = _game.PathIn("home-b.png");
        var homeScript = _game.WriteScript("home.txt", $"at 2.0 screenshot {a}\nat 2.5 screenshot {b}\nat 3.0 quit\n");
        var home = _game.Run(TimeSpan.FromSeconds(60), "--scene", "Home", "--script", homeScript);
        Assert.Equal(0, home.ExitCode);
        double diff = Screenshot.Difference(a, b);
        Assert.True(diff > 0.001, $"Home 0.5 s apart differs in {diff:P2} of its pixels");
    }

    /// <summary>Lays the screenshots out in a row of five a line, each at half size, with its name's slot left as a gap.</summary>
    static void Compose(List<string> shots, int w, int h, string path)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        const int perRow = 5, gap = 12;
        int cw = w / 2, ch = h / 2;
        int rows = (shots.Count + perRow - 1) / perRow;
        var sheet = Raylib.GenImageColor(perRow * (cw + gap) + gap, rows * (ch + gap) + gap, new Color(24, 20, 36, 255));
        try
        {
            for (int i = 0; i < shots.Count; i++)
            {
                var img = Raylib.LoadImage(shots[i]);
                try
                {
                    int x = gap + (i % perRow) * (cw + gap), y = gap + (i / perRow) * (ch + gap);
                    Raylib.ImageDraw(ref sheet, img, new Rectangle(0, 0, img.Width, img.Height), new Rectangle(x, y, cw, ch), Color.White);
                }
                finally { Raylib.UnloadImage(img); }
            }
            Assert.True(Raylib.ExportImage(sheet, path), "could not write " + path);
        }
        finally { Raylib.UnloadImage(sheet); }
    }
}
