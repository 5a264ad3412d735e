using Lumenkey.Core;
using Lumenkey.Engine;
using Lumenkey.Tests.Gameplay.Stage;

namespace Lumenkey.Tests.Menus.List;

/// <summary>
/// The real screens, launched as the game launches them: an idle Home, with every widget asking its
/// canvas groups each frame, makes no garbage per frame (bytes counted by the runtime on this thread, so exact).
/// </summary>
[Collection("Engine")]
public class SteadyFrameGarbageTests : HeadlessEngineTest
{
    public SteadyFrameGarbageTests() : base("lk-garbage-") { CoreServices.ResetForTests(); }

    long BytesOver(int frames)
    {
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) engine.Step();
        return GC.GetAllocatedBytesForCurrentThread() - b0;
    }

    void StepUntil(Func<bool> done, int frames)
    {
        for (int i = 0; i < frames && !done(); i++) engine.Step();
        Assert.True(done());
    }

    [Fact]
    public void An_idle_home_allocates_nothing_per_frame()
    {
        try
        {
            Scenes.RegisterAllFrom(typeof(Lumenkey.Program).Assembly);
            Scenes.LoadNow("Start");
            StepUntil(() => Scenes.ActiveName == "Home", 20 * 60);
            engine.StepFrames(180); // the overlay gone, every path run once
            Assert.Equal(0, BytesOver(120));
        }
        finally { CoreServices.ResetForTests(); }
    }
}
