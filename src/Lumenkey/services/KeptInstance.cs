using Lumenkey.Engine;

namespace Lumenkey.Services;

/// <summary>The one-per-game service that outlives its scene: the first made is kept, any later one removes itself.</summary>
public static class KeptInstance
{
    /// <summary>
    /// Publishes <paramref name="self"/> in <paramref name="slot"/> and keeps its object across scenes,
    /// unless another one is already published: then the newcomer's object is destroyed and false returned.
    /// </summary>
    public static bool Claim<T>(ref T? slot, T self) where T : Behaviour
    {
        if (slot != null && !ReferenceEquals(slot, self))
        {
            EngineObject.Destroy(self.Entity);
            return false;
        }
        slot = self;
        self.Entity.KeepAcrossScenes();
        return true;
    }
}
