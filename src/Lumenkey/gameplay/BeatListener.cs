namespace Lumenkey.Gameplay;

/// <summary>Anything that follows the beat clock.</summary>
public interface BeatListener
{
    void Tick(int bpm);
}
