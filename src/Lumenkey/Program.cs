/*
 * Takes the process from its arguments to a running engine and turns the outcome into an exit
 * code. Arguments fill the engine options, a few locals and LaunchOptions; the script is loaded
 * next, so bad input ends the run before an engine exists. Then the engine is created, signal
 * handlers are hooked to it and its main-thread context is installed, all before any scene loads.
 * Scenes are registered before one is looked up, and Main then stays in the engine's loop until it
 * closes.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Lumenkey.Engine;
using Lumenkey.Engine.Input;
using Lumenkey.Core;

namespace Lumenkey;

/// <summary>
/// Opens the window (or runs headless) and starts the first scene: --scene NAME, else "Start", else
/// "Welcome". Options: --frames N, --screenshot FILE (the last frame), --data DIR, --script FILE,
/// --scene NAME, --size WxH, --silent, --headless. Other options are kept in LaunchOptions.
/// Exit codes: 0 done, 1 failure at run time, 2 bad options or script.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Defaults come first and arguments overwrite them, so the last of a repeated option wins.
        var o = new EngineOptions().ForGame();
        string? screenshot = null, scriptFile = null, scene = null;
        bool headless = false;
        // LaunchOptions is static, so entries set earlier in the process are dropped before
        // parsing.
        LaunchOptions.Clear();
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                // Moves the loop's own index, so the value is not read again as an option. It
                // takes whatever comes next: "--scene --silent" asks for a scene named "--silent".
                string Next()
                {
                    if (i + 1 >= args.Length) throw new ArgumentException($"{a} needs a value");
                    return args[++i];
                }
                switch (a)
                {
                    case "--frames":
                        if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n <= 0) throw new ArgumentException("--frames needs a positive number");
                        o.MaxFrames = n; break;
                    case "--screenshot": screenshot = Next(); break;
                    // Resolved against the current directory now. An empty path makes GetFullPath
                    // throw ArgumentException, which the catch below reports as a bad option.
                    case "--data": o.DataFolder = Path.GetFullPath(Next()); break;
                    case "--script": scriptFile = Next(); break;
                    case "--scene": scene = Next(); break;
                    case "--size":
                    {
                        // "540x960" splits into two parts; each side must lie between 64 and 8192.
                        var s = Next().Split('x', 'X');
                        if (s.Length != 2 || !int.TryParse(s[0], out var w) || !int.TryParse(s[1], out var h) || w < 64 || h < 64 || w > 8192 || h > 8192)
                            throw new ArgumentException("--size needs WxH, for example 540x960");
                        o.Width = w; o.Height = h; break;
                    }
                    case "--silent": o.Silent = true; break;
                    case "--headless": headless = true; break;
                    case "--exact-pictures": Engine.Drawing.Texture.CompressFromPixels = 0; break;
                    default:
                        if (a.StartsWith("--", StringComparison.Ordinal))
                        {
                            // Only a leading "--" marks the next argument as an option, so
                            // "--offset -5" stores "-5", while "--autoplay --song 3" stores "" and
                            // then "3".
                            bool hasValue = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal);
                            LaunchOptions.Set(a, hasValue ? args[++i] : "");
                        }
                        else throw new ArgumentException($"unexpected argument \"{a}\"");
                        break;
                }
            }
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"lumenkey: {e.Message}");
            return 2;
        }

        AutomationScript? script = null;
        if (scriptFile is not null)
        {
            // A missing file, denied access or malformed text counts as bad input; other
            // exceptions are not caught here.
            try { script = AutomationScript.Load(scriptFile); }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"lumenkey: script {scriptFile}: {e.Message}");
                return 2;
            }
        }

        // Either variable being set is enough to try for a window.
        if (!headless && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("lumenkey: no display; running headless (use xvfb-run for a window)");
            headless = true;
        }

        // Declared outside the try because the signal handler and the later catch also use it.
        Engine.Engine engine;
        try { engine = headless ? Engine.Engine.CreateHeadless(o) : Engine.Engine.CreateWindow(o); }
        catch (Exception e)
        {
            Console.Error.WriteLine($"lumenkey: the engine could not start: {e.Message}");
            // No engine exists to shut down here, so returning is enough.
            return 1;
        }

        // Ctrl+C or a polite kill ends the loop like closing the window (the store is saved);
        // a second one ends the process at once.
        int signals = 0;
        // The runtime calls this off the main thread, hence the interlocked count and a quit
        // request instead of a direct shutdown. Cancel suppresses the default termination; a
        // second signal leaves it unset, so the process ends. Both signals share the count, so
        // SIGINT followed by SIGTERM also ends it.
        void OnSignal(PosixSignalContext ctx)
        {
            if (Interlocked.Increment(ref signals) > 1) return;
            ctx.Cancel = true;
            engine.RequestQuitFromOutside();
        }
        // Held until Main returns, since disposing a registration removes its handler.
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

        // `await` in game code comes back to the main thread, in the next frame.
        SynchronizationContext.SetSynchronizationContext(engine.MainThread);

        try
        {
            Scenes.RegisterAllFrom(typeof(Program).Assembly);
            // The fallback applies only without --scene; a name given there must exist, or the run
            // ends with 2.
            string first = scene ?? (Scenes.Exists(SceneNames.Start) ? SceneNames.Start : SceneNames.Welcome);
            if (!Scenes.Exists(first))
            {
                Log.Error($"Scene \"{first}\" does not exist; known: {string.Join(", ", Scenes.Names.OrderBy(x => x))}");
                engine.Shutdown();
                return 2;
            }
            // The script and screenshot path are handed over before the first scene loads and the
            // loop starts.
            if (script is not null) engine.RunScript(script);
            if (screenshot is not null) engine.ScreenshotOnLastFrame = screenshot;
            Scenes.LoadNow(first);
            engine.RunUntilClosed();
            return 0;
        }
        catch (Exception e)
        {
            // Covers registration and scene loading as well as the loop; the engine exists by now,
            // so it is shut down before returning.
            Log.Exception(e, "the game stopped");
            engine.Shutdown();
            return 1;
        }
    }
}
