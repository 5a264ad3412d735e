using Lumenkey.Engine;
using Lumenkey.Gameplay;
using Lumenkey.Tests.Core;

namespace Lumenkey.Tests.Gameplay.Extras;

/// <summary>A music controller whose play position the test sets.</summary>
public class ManualMusic : MusicController
{
    public float now;
    public override float GetCurrentTimePlay() => now;
}

/// <summary>
/// A headless engine with a bare game controller (no set-up of its own), its stage parent and a
/// music controller on a hand-set clock.
/// </summary>
public abstract class ExtrasFixture : GameTestBase
{
    protected GameController Game = null!;
    protected ManualMusic Music = null!;
    protected Entity Background = null!;

    protected void NewRun()
    {
        var root = new Entity("GameController");
        root.SetActive(false);
        Game = root.AddComponent<GameController>();
        Game.autoSetup = false;
        Background = new Entity("Background");
        Game.background = Background;
        Music = new Entity("Music").AddComponent<ManualMusic>();
        Game.musicController = Music;
        root.SetActive(true);
    }

    /// <summary>Steps frames until the condition holds (at most <paramref name="max"/> frames).</summary>
    protected bool FramesUntil(Func<bool> condition, int max = 120)
    {
        for (int i = 0; i < max && !condition(); i++) Frames(1);
        return condition();
    }
}
