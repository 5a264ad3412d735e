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

    public override void OnEngineStart() => Audio.Start(Engine.IsHeadless);

    public override void BeforeUpdate() => Audio.Tick(Time.UnscaledDeltaTime);

    public override void OnShutdown() => Audio.Shutdown();
}
