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
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public string Title { get; set; } = "Lumenkey";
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
}
