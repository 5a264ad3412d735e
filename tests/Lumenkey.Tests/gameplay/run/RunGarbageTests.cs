using Lumenkey.Engine;
using Lumenkey.Engine.Input;
using Lumenkey.Gameplay;

namespace Lumenkey.Tests.Gameplay.Run;

/// <summary>
/// A steady frame of play, a hit through the lane keys and a miss make no garbage, with the scene's
/// whole overlay up and its info line written at every judgement (bytes counted by the runtime on
/// this thread, so exact).
/// </summary>
[Collection("Engine")]
public class RunGarbageTests
{
    [Fact]
    public void A_steady_frame_a_hit_and_a_miss_allocate_nothing()
    {
        // A player's row every quarter of a second, lanes in turn, for 30 seconds.
        var rows = Enumerable.Range(0, 120).Select(i => (1f + i * 0.25f, new[] { (i % 4, true, 0f) })).ToArray();
        using var b = new RunBoard(RunBoard.Chart(120, rows), musicLength: 34, overlay: true);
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

            // Then the player stops: every tile passes the line and is missed.
            for (int lane = 0; lane < 4; lane++) Input.InjectKey(LaneKeys[lane], false);
            var info = b.UI!.textInfo!;
            Assert.True(info.IsActiveAndEnabled);
            string shown = info.Content;
            int misses = b.Game.missCount;
            before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 300; i++) b.Step();
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(b.Game.missCount - misses > 10, "misses " + (b.Game.missCount - misses));
            Assert.Equal(0, allocated);
            // The line followed the judgements (read after the count: reading it makes its string).
            Assert.NotEqual(shown, info.Content);
            Assert.Contains("Misses:" + b.Game.missCount, info.Content);
        }
        finally { GameController.notDie = false; }
    }

    [Fact]
    public void From_the_first_hit_on_dense_hits_holds_long_combos_and_delayed_note_events_allocate_nothing()
    {
        // From the music's start: two short tiles every tenth of a second on the first three lanes, so
        // that more touch effects are out at once than were made ahead and the combo reaches two digits,
        // a hold on the fourth lane every 0.8 s, and the stage's note events (at once, and after a
        // delay) answering every hit.
        var rows = Enumerable.Range(0, 120).Select(i =>
        {
            var groups = new List<(int, bool, float)> { (i % 3, true, 0f), ((i + 1) % 3, true, 0f) };
            if (i % 8 == 0) groups.Add((3, true, 0.5f));
            return (0.6f + i * 0.1f, groups.ToArray());
        }).ToArray();
        using var b = new RunBoard(RunBoard.Chart(120, rows), musicLength: 16, start: false, overlay: true);
        b.Stage.tapEffect = RunBoard.TouchEffectTemplate();
        b.SetUp();
        var handler = Lumenkey.Services.EventHandler.ins!;
        var lit = new Entity("lit by the notes");
        int fired = 0;
        handler.AppendNoteEventListener(Enumerable.Range(0, 4).Select(id => new Lumenkey.Services.NoteEventItem
        {
            eventType = Lumenkey.Services.EventType.TOUCHED_NOTE, noteID = id, mustHitSection = true, delayTime = id % 2 == 0 ? 0.3f : 0,
            onTrigger = { new Lumenkey.Services.SceneAction { target = lit, active = id % 2 == 0 }, new Lumenkey.Services.SceneAction(() => fired++) },
        }).ToList());
        GameController.notDie = true;
        try
        {
            Assert.True(b.StepUntil(() => b.Game.isMusicStarted, 10));
            var holding = new BoxBase?[4];
            // Every frame from the music's start: the run's first hit, first long tile and first hold included.
            long allocated = 0;
            int most = 0, longest = 0, holds = 0;
            for (int i = 0; i < 14 * 60; i++)
            {
                holds += HoldAtLine(b, holding);
                long before = GC.GetAllocatedBytesForCurrentThread();
                b.Step();
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                most = Math.Max(most, b.Game.touchEffectPool.UsedCount);
                longest = Math.Max(longest, b.Game.perfectCombo);
            }
            Assert.True(b.Game.perfectCount > 40, "perfect hits " + b.Game.perfectCount);
            Assert.True(holds >= 10, "holds " + holds);
            Assert.True(longest >= 10, "longest combo " + longest);
            Assert.True(most > 8, "touch effects out at once " + most);
            Assert.True(fired >= 40, "note events run " + fired);
            Assert.Equal(0, allocated);
        }
        finally { GameController.notDie = false; }
    }

    /// <summary>
    /// As <see cref="HitAtLine"/>, but the key of a long tile stays down until its hold has ended; the holds begun.
    /// </summary>
    static int HoldAtLine(RunBoard b, BoxBase?[] holding)
    {
        for (int lane = 0; lane < 4; lane++)
        {
            var held = holding[lane];
            if (held != null && held.Entity.ActiveSelf && !held.isTouchEnded) continue;
            holding[lane] = null;
            Input.InjectKey(LaneKeys[lane], false);
        }
        int begun = 0;
        float ahead = b.Game.boxSpeed * RunBoard.Dt;
        for (int p = 0; p < 2; p++)
        {
            var used = (p == 0 ? b.Game.boxSquarePool : b.Game.boxSquareLongPool).usedList;
            for (int i = 0; i < used.Count; i++)
            {
                if (used[i] is not { } e || !e || !e.ActiveSelf || e.GetComponent<BoxBase>() is not { } box) continue;
                if (box.isOpponent || box.isTouched || box.lane < 0 || box.lane > 3 || holding[box.lane] != null) continue;
                float y = box.Transform.Position.Y - ahead;
                if (y > b.TapY || y < b.TapY - 0.5f) continue;
                Input.InjectKey(LaneKeys[box.lane], true);
                if (box.IsLongNote()) { holding[box.lane] = box; begun++; }
            }
        }
        return begun;
    }

    [Fact]
    public void Tile_pools_sized_from_the_chart_make_no_tile_in_play()
    {
        // Long tiles overlapping (one every half second, each held 1.5 s) between short ones.
        var rows = Enumerable.Range(0, 40).Select(i => (1f + i * 0.5f, new[] { (i % 4, true, i % 2 == 0 ? 1.5f : 0f) })).ToArray();
        using var b = new RunBoard(RunBoard.Chart(120, rows), musicLength: 26);
        GameController.notDie = true;
        try
        {
            Assert.True(b.StepUntil(() => b.Game.boxSpeed > 0 && b.Game.musicController?.levelData?.numNote > 0, 10));
            int made = TilePrewarm.Prewarm(b.Game);
            int Held(Lumenkey.Core.ObjectPool p) => p.FreeCount + p.UsedCount;
            int shorts = Held(b.Game.boxSquarePool), longs = Held(b.Game.boxSquareLongPool);
            Assert.True(longs >= 3, "long tiles ready " + longs);
            Assert.Equal(0, made);   // the run's own set-up filled them already
            int mostLong = 0;
            for (int i = 0; i < 26 * 60; i++)
            {
                b.Step();
                mostLong = Math.Max(mostLong, b.Game.boxSquareLongPool.UsedCount);
                Assert.Equal(shorts, Held(b.Game.boxSquarePool));
                Assert.Equal(longs, Held(b.Game.boxSquareLongPool));
            }
            Assert.True(mostLong >= 2, "long tiles on the board at once " + mostLong);
            // A second call with the pools full makes nothing.
            Assert.Equal(0, TilePrewarm.Prewarm(b.Game));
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
