/*
 * Keeps a static table of named delegates and runs them from typed text, with an on-screen overlay
 * as the front end. The overlay collects key presses into a line and passes it to Execute on
 * Enter. Execute splits the line, finds the command, converts each word to the matching parameter
 * type and invokes the delegate. Output and errors go into the shared History list, whose tail the
 * overlay redraws each frame while it is open.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.Input;

namespace Lumenkey.Platform;

/// <summary>
/// The in-game debug console: commands with a name, a description and typed arguments, run from
/// a typed line. The overlay (<see cref="DebugConsoleOverlay"/>) opens with F1 or the backquote key.
/// </summary>
public static class DebugConsole
{
    /// <summary>
    /// Method is the delegate's own method; its parameter list drives the argument count, the
    /// conversions and the usage text.
    /// </summary>
    public sealed record Command(string Name, string Description, Delegate Target, MethodInfo Method)
    {
        /// <summary>
        /// Shows runtime type names: a command "give" whose delegate takes (int count) reads "give
        /// &lt;Int32 count&gt;".
        /// </summary>
        public string Signature => Name + " " + string.Join(" ", Method.GetParameters().Select(p => "<" + p.ParameterType.Name + " " + p.Name + ">"));
    }

    /// <summary>
    /// Keys ignore case, so "Help" and "help" are the same command for adding, removing and
    /// running.
    /// </summary>
    static readonly Dictionary<string, Command> commands = new(StringComparer.OrdinalIgnoreCase);
    public static readonly List<string> History = new();
    public const int HistoryLimit = 200;

    public static IReadOnlyCollection<Command> Commands => commands.Values;

    static DebugConsole()
    {
        AddCommand("help", "List the commands", new Action(() =>
        {
            foreach (var c in commands.Values.OrderBy(c => c.Name, StringComparer.Ordinal)) Print(c.Signature + "  - " + c.Description);
        }));
    }

    /// <summary>Registers a delegate; its parameters are the command's typed arguments.</summary>
    public static bool AddCommand(string name, string description, Delegate action)
    {
        // One unsupported parameter type refuses the whole command and leaves the table unchanged.
        // The list of types here must match what TryConvert can parse, or a command would register
        // but reject every argument.
        if (!action.Method.GetParameters().All(p => IsSupported(p.ParameterType))) return false;
        // A name already in the table is replaced, not refused.
        commands[name] = new Command(name, description, action, action.Method);
        return true;
    }

    public static void RemoveCommand(string name) => commands.Remove(name);

    public static bool Has(string name) => commands.ContainsKey(name);

    static bool IsSupported(Type t)
        => t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(bool) || t == typeof(string) || t == typeof(long) || t.IsEnum;

    public static void Print(string line)
    {
        History.Add(line);
        // Drops the oldest lines first: at 201 entries one is removed from the front.
        if (History.Count > HistoryLimit) History.RemoveRange(0, History.Count - HistoryLimit);
    }

    /// <summary>Runs one typed line ("name arg1 arg2", quotes group words). Returns false with a printed reason on any error.</summary>
    public static bool Execute(string line)
    {
        var parts = Split(line);
        // A blank line is not echoed and prints no reason.
        if (parts.Count == 0) return false;
        Print("> " + line);
        if (!commands.TryGetValue(parts[0], out var cmd))
        {
            Print("Unknown command: " + parts[0]);
            return false;
        }
        var ps = cmd.Method.GetParameters();
        // The count must match exactly, since optional parameters are not filled in; parts[0] is
        // the name, hence the minus one.
        if (parts.Count - 1 != ps.Length)
        {
            Print("Usage: " + cmd.Signature);
            return false;
        }
        var args = new object?[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            // Every argument is converted before the call, so a bad one means the command does not
            // run at all.
            if (!TryConvert(parts[i + 1], ps[i].ParameterType, out args[i]))
            {
                Print("Argument " + ps[i].Name + " is not a " + ps[i].ParameterType.Name + ": " + parts[i + 1]);
                return false;
            }
        }
        try
        {
            // Any return value is dropped. DynamicInvoke wraps what the command throws in a
            // TargetInvocationException, so the real error is the InnerException read below.
            cmd.Target.DynamicInvoke(args);
            return true;
        }
        catch (TargetInvocationException e)
        {
            Print("Command failed: " + e.InnerException?.Message);
            Log.Error("Debug command " + cmd.Name + " failed: " + e.InnerException);
            return false;
        }
    }

    static bool TryConvert(string text, Type t, out object? value)
    {
        value = null;
        // Numbers parse the same on every machine: "1.5" is one and a half even where the system
        // writes a decimal comma.
        var inv = CultureInfo.InvariantCulture;
        if (t == typeof(string)) { value = text; return true; }
        if (t == typeof(int) && int.TryParse(text, NumberStyles.Integer, inv, out var i)) { value = i; return true; }
        if (t == typeof(long) && long.TryParse(text, NumberStyles.Integer, inv, out var l)) { value = l; return true; }
        // TryParse accepts "NaN" and "Infinity"; the finite check turns them away.
        if (t == typeof(float) && float.TryParse(text, NumberStyles.Float, inv, out var f) && float.IsFinite(f)) { value = f; return true; }
        if (t == typeof(double) && double.TryParse(text, NumberStyles.Float, inv, out var d) && double.IsFinite(d)) { value = d; return true; }
        if (t == typeof(bool))
        {
            if (bool.TryParse(text, out var b)) { value = b; return true; }
            if (text == "1") { value = true; return true; }
            if (text == "0") { value = false; return true; }
        }
        // Names match in any case. Enum.TryParse also takes any number in range, so IsDefined is
        // needed to reject values without a member.
        if (t.IsEnum && Enum.TryParse(t, text, true, out var e) && Enum.IsDefined(t, e!)) { value = e; return true; }
        return false;
    }

    /// <summary>
    /// Splits at white space outside quotes. For example, say "two words" gives two parts: say, and
    /// two words without its quotes. A quote left open runs to the end of the line.
    /// </summary>
    static List<string> Split(string line)
    {
        var parts = new List<string>();
        var sb = new StringBuilder();
        bool quoted = false, any = false;
        foreach (char c in line ?? "")
        {
            // Setting any here lets "" count as an empty argument instead of vanishing.
            if (c == '"') { quoted = !quoted; any = true; continue; }
            if (char.IsWhiteSpace(c) && !quoted)
            {
                if (any) { parts.Add(sb.ToString()); sb.Clear(); any = false; }
                continue;
            }
            sb.Append(c);
            any = true;
        }
        if (any) parts.Add(sb.ToString());
        return parts;
    }
}

/// <summary>The console's overlay: F1 or backquote toggles it; Enter runs the typed line.</summary>
public class DebugConsoleOverlay : Behaviour
{
    public Text? output;
    public Text? inputLine;
    public Entity? panel;
    public string typed = "";
    public bool isOpen;

    public static DebugConsoleOverlay Create()
    {
        var canvas = Lumenkey.Core.UiFactory.CreateCanvas("DebugConsole", Lumenkey.Core.AlphaLoading.SortingOrder + 100);
        var root = canvas.Entity;
        root.KeepAcrossScenes();
        var bg = Lumenkey.Core.UiFactory.CreateImage("panel", root.Transform, new Color(0, 0, 0, 0.8f), stretch: false);
        var rt = bg.RectTransform!;
        // Anchors from half height to the top with no extra size make the panel cover the upper
        // half of the canvas.
        rt.AnchorMin = new Vector2(0, 0.5f);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = Vector2.Zero;
        var outText = Lumenkey.Core.UiFactory.CreateText("output", bg.Transform, "", 20, Color.White, TextAnchor.LowerLeft);
        Lumenkey.Core.UiFactory.Stretch(outText.RectTransform!);
        outText.RectTransform!.OffsetMin = new Vector2(12, 48);
        outText.RectTransform!.OffsetMax = new Vector2(-12, -12);
        // Typed text and messages are shown literally, not read as markup.
        outText.RichText = false;
        var inText = Lumenkey.Core.UiFactory.CreateText("input", bg.Transform, "> ", 22, Color.Yellow, TextAnchor.MiddleLeft);
        var irt = inText.RectTransform!;
        irt.AnchorMin = new Vector2(0, 0);
        irt.AnchorMax = new Vector2(1, 0);
        irt.Pivot = new Vector2(0.5f, 0);
        irt.SizeDelta = new Vector2(-24, 40);
        irt.AnchoredPosition = new Vector2(0, 4);
        inText.RichText = false;
        // The root is inactive while the component is added and its fields are filled, and is
        // switched on only afterwards.
        root.SetActive(false);
        var overlay = root.AddComponent<DebugConsoleOverlay>();
        overlay.output = outText;
        overlay.inputLine = inText;
        overlay.panel = bg.Entity;
        root.SetActive(true);
        // Only the panel is hidden; the root stays active so that OnUpdate can still see the
        // toggle keys.
        bg.Entity.SetActive(false);
        return overlay;
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.F1) || Input.GetKeyDown(Key.Grave))
        {
            Toggle();
            // Leaving here keeps characters from the toggling frame out of the typed line.
            return;
        }
        if (!isOpen) return;
        foreach (char c in Input.InputString)
        {
            // The backquote is the toggle key, so it cannot be typed; Backspace and Enter are
            // handled as keys below, not as characters.
            if (c == '`' || char.IsControl(c)) continue;
            typed += c;
        }
        if (Input.GetKeyDown(Key.Backspace) && typed.Length > 0) typed = typed[..^1];
        if (Input.GetKeyDown(Key.Enter))
        {
            var line = typed;
            typed = "";
            DebugConsole.Execute(line);
        }
        Refresh();
    }

    /// <summary>
    /// Closing keeps the typed text, so a half-written line is still there on reopening.
    /// </summary>
    public void Toggle()
    {
        isOpen = !isOpen;
        panel?.SetActive(isOpen);
        Refresh();
    }

    void Refresh()
    {
        if (inputLine != null) inputLine.Content = "> " + typed;
        // Shows just the newest 14 entries of History, which can hold up to 200.
        if (output != null) output.Content = string.Join("\n", DebugConsole.History.TakeLast(14));
    }
}
