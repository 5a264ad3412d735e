/*
 * Stamps each message with the UTC time and a level letter, then counts it and writes it to the
 * enabled outputs while holding one lock, so lines from different threads do not mix. Listeners
 * are called last, after the lock is released. Until OpenFile succeeds, and again after CloseFile,
 * lines reach only stderr and the listeners. Failed output is swallowed or reported on stderr, so
 * an IOException there does not reach the code that logs.
 */
namespace Lumenkey.Engine;

/// <summary>
/// The order matters: Write compares levels by value, so a stderr minimum of Warn lets Warn and
/// Error through and drops Info.
/// </summary>
public enum LogLevel { Info, Warn, Error }

/// <summary>The engine log: every line goes to stderr, to the log file in the data folder, and to <see cref="Written"/>.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static int _errors, _warnings;

    /// <summary>
    /// Handlers run on the thread that logged, possibly several at once, and get the message
    /// without its stamp.
    /// </summary>
    public static event Action<LogLevel, string>? Written;

    /// <summary>Set false to keep stderr quiet (the file and the event still get every line).</summary>
    public static bool ToStderr { get; set; } = true;
    public static LogLevel MinimumStderrLevel { get; set; } = LogLevel.Info;
    public static string? FilePath { get; private set; }
    public static int ErrorCount => _errors;
    public static int WarningCount => _warnings;

    public static void Info(string m) => Write(LogLevel.Info, m);
    public static void Warn(string m) => Write(LogLevel.Warn, m);
    public static void Error(string m) => Write(LogLevel.Error, m);
    public static void Exception(Exception e, string where) => Write(LogLevel.Error, $"{where}: {e}");

    public static void Write(LogLevel level, string message)
    {
        message ??= "";
        // "HH:mm:ss.fff T " written in place before the message: a line of a made text makes no garbage.
        Span<char> head = stackalloc char[16];
        // The time takes 12 characters and the space, letter and space 3 more, so 15 of the 16 are
        // used; a longer format needs a larger buffer.
        DateTime.UtcNow.TryFormat(head, out int n, "HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
        head[n++] = ' ';
        head[n++] = level switch { LogLevel.Warn => 'W', LogLevel.Error => 'E', _ => 'I' };
        head[n++] = ' ';
        ReadOnlySpan<char> stamp = head[..n];
        lock (Gate)
        {
            if (level == LogLevel.Error) _errors++;
            else if (level == LogLevel.Warn) _warnings++;
            if (ToStderr && level >= MinimumStderrLevel)
            {
                try { var err = Console.Error; err.Write(stamp); err.WriteLine(message); } catch (IOException) { }
            }
            if (_file is not null)
            {
                // Flushed per line, so a crash of the process does not lose lines held in the
                // writer. After a failure the file is dropped until the next OpenFile.
                try { _file.Write(stamp); _file.WriteLine(message); _file.Flush(); }
                catch (Exception e) when (e is IOException or ObjectDisposedException) { _file = null; }
            }
        }
        // A listener's exception goes straight to stderr, since logging it through Write would
        // call the same listener again.
        try { Written?.Invoke(level, message); }
        catch (Exception e) { try { Console.Error.WriteLine($"log listener failed: {e.Message}"); } catch (IOException) { } }
    }

    /// <summary>Opens (truncates) the log file; the previous run's file is kept as name.prev.log.</summary>
    internal static void OpenFile(string path)
    {
        lock (Gate)
        {
            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                if (File.Exists(path))
                {
                    // For example, app.log becomes app.prev.log, replacing the one from the run
                    // before.
                    var prev = Path.ChangeExtension(path, ".prev.log");
                    File.Move(path, prev, overwrite: true);
                }
                _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = false };
                FilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _file = null;
                FilePath = null;
                try { Console.Error.WriteLine($"log file {path} could not be opened: {e.Message}"); } catch (IOException) { }
            }
        }
    }

    internal static void CloseFile()
    {
        lock (Gate) CloseFileLocked();
    }

    /// <summary>
    /// The caller must hold Gate.
    /// </summary>
    private static void CloseFileLocked()
    {
        try { _file?.Flush(); _file?.Dispose(); } catch (IOException) { }
        _file = null;
        FilePath = null;
    }

    internal static void ResetCounts() { lock (Gate) { _errors = 0; _warnings = 0; } }
}
