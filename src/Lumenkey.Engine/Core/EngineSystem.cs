namespace Lumenkey.Engine;

/// <summary>
/// A part of the engine that joins the frame at fixed hooks (drawing, audio, tweens, ...). Each
/// folder adds a factory to <see cref="Engine.SystemFactories"/> from a module initializer; every
/// new engine makes one system from each factory.
/// </summary>
public abstract class EngineSystem
{
    public Engine Engine { get; internal set; } = null!;
    /// <summary>Lower runs first within each hook.</summary>
    public virtual int Order => 0;
    public virtual void OnEngineStart() { }
    /// <summary>First in every frame, before input, fixed steps and updates (frame timing).</summary>
    public virtual void FrameStart() { }
    /// <summary>After input is read: pointer dispatch to interface elements.</summary>
    public virtual void BeforeUpdate() { }
    /// <summary>After OnUpdate and routines: tweens, animators.</summary>
    public virtual void AfterUpdate() { }
    /// <summary>After OnLateUpdate: audio clock, particles, contacts.</summary>
    public virtual void AfterLateUpdate() { }
    /// <summary>Between BeginDrawing and EndDrawing (window only).</summary>
    public virtual void Render() { }
    public virtual void OnSceneUnloading() { }
    public virtual void OnShutdown() { }
}

public sealed class EngineOptions
{
    public const string DefaultAppName = "App";

    /// <summary>
    /// The application's name (letters, digits, '-' and '_'): its data folder under the user's data
    /// folder is the name in lower case, its environment variables start with the name in upper case
    /// (NAME_DATA, NAME_ASSETS, NAME_SILENT), its log file is the lower-case name with ".log", and it
    /// is the window's title unless <see cref="Title"/> is set.
    /// </summary>
    public string AppName { get; set; } = DefaultAppName;
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    /// <summary>The window's title (null: <see cref="AppName"/>).</summary>
    public string? Title { get; set; }
    /// <summary>
    /// The faces a text draws with when it names none. Text is measured on the CPU from these
    /// faces, so it measures the same headless and in a window; measuring without them is an error.
    /// </summary>
    public Drawing.FontFaces? Fonts { get; set; }
    public bool Resizable { get; set; } = true;
    public int TargetFps { get; set; } = 60;
    /// <summary>No audio device: the silent backend keeps time.</summary>
    public bool Silent { get; set; }
    /// <summary>The data folder (null: the default rule of <see cref="Folders.Data"/>).</summary>
    public string? DataFolder { get; set; }
    /// <summary>The built-in content folder (null: assets/ beside the binary).</summary>
    public string? AssetsFolder { get; set; }
    /// <summary>Write the log file in the data folder.</summary>
    public bool LogFile { get; set; } = true;
    /// <summary>Quit after this many frames (0: run until closed or quit).</summary>
    public int MaxFrames { get; set; }

    /// <summary>The name when it is usable in a folder and a variable name; an ArgumentException otherwise.</summary>
    internal static string CheckAppName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length > 64 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            throw new ArgumentException($"the application name \"{name}\" needs 1 to 64 letters, digits, '-' or '_'");
        return name;
    }
}
