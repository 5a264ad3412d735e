using System.Globalization;
using System.Numerics;

namespace Lumenkey.Engine.Input;

/// <summary>
/// A scripted run (the game's --script): one step a line, "at SECONDS COMMAND ARGS", on the real
/// clock since the engine started. '#' starts a comment. Commands:
///   key NAME [down|up]        press (down this frame, up the next), or hold / release a key
///   tap X Y [FINGER]          finger (default 0) down, then up the next frame, at screen pixels
///   down X Y [FINGER]         finger down      up [FINGER]     finger up      move X Y [FINGER]
///   text WORDS...             typed text
///   wheel DX DY [X Y]         mouse wheel steps (y positive scrolls up), where the mouse is or at X Y
///   screenshot FILE           PNG of that frame
///   pref int|float|string KEY VALUE   sets a preference;   save   saves the preferences
///   quit                      ends the run
/// </summary>
public sealed class AutomationScript
{
    public sealed record Step(double At, string Command, string[] Args, int Line);

    private readonly List<Step> _steps;
    private int _next;
    private readonly Dictionary<int, Vector2> _lastPos = new();

    public IReadOnlyList<Step> Steps => _steps;
    public bool Finished => _next >= _steps.Count;

    private AutomationScript(List<Step> steps) => _steps = steps;

    public static AutomationScript Load(string file) => Parse(File.ReadAllText(file));

    /// <summary>Reads a script; throws FormatException naming the line of the first bad step.</summary>
    public static AutomationScript Parse(string text)
    {
        var steps = new List<Step>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            int hash = line.IndexOf('#');
            // '#' inside a file name after "screenshot" is unlikely; a comment needs a space or the line start before it
            if (hash == 0 || (hash > 0 && char.IsWhiteSpace(line[hash - 1]))) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            if (parts[0] != "at" || parts.Length < 3)
                throw new FormatException($"script line {n + 1}: expected \"at <seconds> <command> ...\"");
            if (!double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var at) || at < 0 || !double.IsFinite(at))
                throw new FormatException($"script line {n + 1}: \"{parts[1]}\" is not a time in seconds");
            var cmd = parts[2].ToLowerInvariant();
            var args = parts[3..];
            Validate(cmd, args, n + 1);
            steps.Add(new Step(at, cmd, args, n + 1));
        }
        // stable by time, in file order for equal times
        var ordered = steps.Select((s, i) => (s, i)).OrderBy(p => p.s.At).ThenBy(p => p.i).Select(p => p.s).ToList();
        return new AutomationScript(ordered);
    }

    private static void Validate(string cmd, string[] a, int line)
    {
        void Need(bool ok, string usage) { if (!ok) throw new FormatException($"script line {line}: usage: {usage}"); }
        switch (cmd)
        {
            case "key":
                Need(a.Length is 1 or 2 && Enum.TryParse<Key>(a[0], true, out _) && (a.Length == 1 || a[1] is "down" or "up"), "key NAME [down|up]");
                break;
            case "tap":
            case "down":
            case "move":
                Need(a.Length is 2 or 3 && Num(a[0]) && Num(a[1]) && (a.Length == 2 || int.TryParse(a[2], out _)), $"{cmd} X Y [FINGER]");
                break;
            case "up":
                Need(a.Length <= 1 || (a.Length is 2 or 3 && Num(a[0]) && Num(a[1])), "up [FINGER] or up X Y [FINGER]");
                if (a.Length == 1) Need(int.TryParse(a[0], out _), "up [FINGER]");
                break;
            case "text": Need(a.Length >= 1, "text WORDS"); break;
            case "wheel": Need(a.Length is 2 or 4 && a.All(Num), "wheel DX DY [X Y]"); break;
            case "screenshot": Need(a.Length == 1, "screenshot FILE"); break;
            case "pref":
                Need(a.Length >= 3 && a[0] is "int" or "float" or "string", "pref int|float|string KEY VALUE");
                if (a[0] == "int") Need(int.TryParse(a[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out _), "pref int KEY INTEGER");
                if (a[0] == "float") Need(Num(a[2]), "pref float KEY NUMBER");
                break;
            case "save": case "quit": break;
            default: throw new FormatException($"script line {line}: unknown command \"{cmd}\"");
        }
    }

    private static bool Num(string s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f);
    private static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>Runs the steps that are due (called by the engine before input is read).</summary>
    internal void Tick(Engine engine)
    {
        while (_next < _steps.Count && _steps[_next].At <= Time.RealSeconds + 1e-9)
        {
            var s = _steps[_next++];
            try { Run(engine, s); }
            catch (Exception e) { Log.Error($"script line {s.Line}: {e.Message}"); }
        }
    }

    private void Run(Engine engine, Step s)
    {
        var a = s.Args;
        int Finger(int index) => a.Length > index ? int.Parse(a[index], CultureInfo.InvariantCulture) : Input.MouseFinger;
        switch (s.Command)
        {
            case "key":
                var key = Enum.Parse<Key>(a[0], true);
                if (a.Length == 1) Input.InjectKeyPress(key);
                else Input.InjectKey(key, a[1] == "down");
                break;
            case "tap":
            {
                var p = new Vector2(F(a[0]), F(a[1]));
                int f = Finger(2);
                _lastPos[f] = p;
                Input.InjectTap(p, f);
                break;
            }
            case "down":
            {
                var p = new Vector2(F(a[0]), F(a[1]));
                int f = Finger(2);
                _lastPos[f] = p;
                Input.InjectTouch(f, TouchPhase.Began, p);
                break;
            }
            case "move":
            {
                var p = new Vector2(F(a[0]), F(a[1]));
                int f = Finger(2);
                _lastPos[f] = p;
                Input.InjectTouch(f, TouchPhase.Moved, p);
                break;
            }
            case "up":
            {
                int f = a.Length == 1 ? Finger(0) : Finger(2);
                var p = a.Length >= 2 ? new Vector2(F(a[0]), F(a[1])) : _lastPos.GetValueOrDefault(f);
                Input.InjectTouch(f, TouchPhase.Ended, p);
                break;
            }
            case "text": Input.InjectText(string.Join(' ', a)); break;
            case "wheel":
            {
                var d = new Vector2(F(a[0]), F(a[1]));
                // at a point: straight to the element there, wherever the window's own mouse is
                if (a.Length == 4) UI.PointerSystem.Current?.Scroll(new Vector2(F(a[2]), F(a[3])), d);
                else Input.InjectMouseWheel(d);
                break;
            }
            case "screenshot": engine.RequestScreenshot(a[0]); break;
            case "pref":
                if (a[0] == "int") Preferences.SetInt(a[1], int.Parse(a[2], CultureInfo.InvariantCulture));
                else if (a[0] == "float") Preferences.SetFloat(a[1], F(a[2]));
                else Preferences.SetString(a[1], string.Join(' ', a[2..]));
                break;
            case "save": Preferences.Save(); break;
            case "quit": engine.Quit(); break;
        }
        Log.Info($"script: at {s.At:0.###} {s.Command} {string.Join(' ', a)}");
    }
}
