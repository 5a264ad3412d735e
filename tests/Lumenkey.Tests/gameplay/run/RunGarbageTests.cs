using Lumenkey.Engine.Input;
using Lumenkey.Gameplay;

namespace Lumenkey.Tests.Gameplay.Run;

/// <summary>
/// A steady frame of play and a hit through the lane keys make no garbage (bytes counted by the
/// runtime on this thread, so exact).
/// </summary>
[Collection("Engine")]
public class RunGarbageTests
{
    [Fact]
    public void A_steady_frame_and_a_hit_allocate_nothing()
    {
        // A player's row every quarter of a second, lanes in turn, for 20 seconds.
        var rows = Enumerable.Range(0, 80).Select(i => (1f + i * 0.25f, new[] { (i % 4, true, 0f) })).ToArray();
        using var b = new RunBoard(RunBoard.Chart(120, rows), musicLength: 24);
        GameController.notDie = true;
        try
        {
            Assert.True(b.StepUntil(() => b.Game.isMusicStarted, 10));
            // Ten seconds first: the board full many times, its pools grown, every path run.
            for (int i = 0; i < 600; i++) { HitAtLine(b); b.Step(); }
            long before = GC.GetAllocatedBytesForCurrentThread();
            int presses = 0, perfect = b.Game.perfectCount;
            for (int i = 0; i < 300; i++) { presses += HitAtLine(b); b.Step(); }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(presses > 10, "presses " + presses);
            Assert.True(b.Game.perfectCount - perfect > 10, "perfect hits " + (b.Game.perfectCount - perfect));
            Assert.Equal(0, allocated);
        }
        finally { GameController.notDie = false; }
    }

    static readonly Key[] LaneKeys = { Key.D, Key.F, Key.J, Key.K };

    /// <summary>
    /// Presses the lane of every player's tile about to reach the tap line (read at the next frame),
    /// after letting go of last frame's keys, as a perfect player would; the number of presses.
    /// </summary>
    static int HitAtLine(RunBoard b)
    {
        for (int lane = 0; lane < 4; lane++) Input.InjectKey(LaneKeys[lane], false);
        int n = 0;
        float ahead = b.Game.boxSpeed * RunBoard.Dt;
        for (int p = 0; p < 2; p++)
        {
            var used = (p == 0 ? b.Game.boxSquarePool : b.Game.boxSquareLongPool).usedList;
            for (int i = 0; i < used.Count; i++)
            {
                if (used[i] is not { } e || !e || !e.ActiveSelf || e.GetComponent<BoxBase>() is not { } box) continue;
                if (box.isOpponent || box.isTouched || box.lane < 0 || box.lane > 3) continue;
                float y = box.Transform.Position.Y - ahead;
                if (y > b.TapY || y < b.TapY - 0.5f) continue;
                Input.InjectKey(LaneKeys[box.lane], true);
                n++;
            }
        }
        return n;
    }
}
