using Lumenkey.Engine;
using Lumenkey.Tests.Menus.Walk;

namespace Lumenkey.Tests.Menus.List;

/// <summary>
/// The real screens, launched as the game launches them: an idle Home, with every widget asking its
/// canvas groups each frame, makes no garbage per frame (bytes counted by the runtime on this thread, so exact).
/// </summary>
[Collection("Engine")]
public class SteadyFrameGarbageTests : RealGameTest
{
    [Fact]
    public void An_idle_home_allocates_nothing_per_frame()
    {
        Scenes.LoadNow("Start");
        Assert.True(Until(() => Scenes.ActiveName == "Home"));
        Seconds(3); // the overlay gone, every path run once
        long before = GC.GetAllocatedBytesForCurrentThread();
        engine.StepFrames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
