using System.Runtime.CompilerServices;

namespace Lumenkey.Engine.Audio;

/// <summary>
/// Advances every source's clock once a frame. It runs before the game's updates, so code that reads
/// a music time in OnUpdate sees the position at the start of this frame, not the last one.
/// </summary>
internal sealed class AudioSystem : EngineSystem
{
    public override int Order => -100;

    [ModuleInitializer]
    internal static void RegisterFactory()
    {
        Engine.SystemFactories.Add(() => new AudioSystem());
        Assets.RegisterLoader(new[] { ".mp3", ".ogg", ".wav" }, (full, path) =>
            AudioClip.FromFile(full, path.Substring(path.LastIndexOf('/') + 1)));
    }

    double _lastReal = double.NaN;

    public override void OnEngineStart() => Audio.Start(Engine.IsHeadless, Engine.Options.Silent);

    /// <summary>
    /// Real time since the last frame, not capped like the frame delta: the sound went on playing
    /// through a long frame, so the clock must too.
    /// </summary>
    public override void BeforeUpdate()
    {
        double now = Time.RealSeconds;
        double dt = double.IsNaN(_lastReal) ? Time.UnscaledDeltaTime : now - _lastReal;
        _lastReal = now;
        Audio.Tick(dt);
    }

    public override void OnShutdown() => Audio.Shutdown();
}
