/*
 * Exercises the choice of the figure in focus and the slide of the stage that follows it. Stage
 * sets up a board with two figures and Tile links tiles by hand; the tests then call the game's
 * focus methods directly instead of playing a chart. The choice can be read from focusedCharacter
 * and focusOnOpponent right after a call, while the background moves over frames, hence the steps
 * before each position check. The last test uses the same board for the pool of touch effects.
 */
using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Gameplay;
using Lumenkey.Tests.Gameplay.Run;

namespace Lumenkey.Tests.Gameplay.Stage;

[Collection("Engine")]
public class FocusTests
{
    /// <summary>A board with a stage parent and two figures: the player's on the left, the opponent on the right.</summary>
    static (RunBoard b, Character me, Character op) Stage()
    {
        var b = new RunBoard(RunBoard.Chart(120, (1f, new[] { (0, true, 0f) })), start: false);
        var bg = new Entity("Background");
        b.Game.background = bg;
        b.Game.mapData = b.Stage; // the focus alone, without the stage set-up
        var me = new Entity("Me", bg.Transform).AddComponent<Character>();
        me.Transform.LocalPosition = new Vector3(-2, 0, 0);
        var op = new Entity("Op", bg.Transform).AddComponent<Character>();
        op.Transform.LocalPosition = new Vector3(2, 0, 0);
        b.Map.myPlayer = me;
        b.Map.opPlayer = op;
        // Puts the last change well over a second into the past, so the minimum age of a change
        // holds nothing back unless a test sets a later time.
        b.Game.lastFocusChangeTime = -10;
        return (b, me, op);
    }

    /// <summary>
    /// Links both neighbours, since the focus rules look ahead and back along the chain. A tile
    /// made without a previous one counts as the first of the run; y is its height in the tile
    /// container, so a greater y arrives later.
    /// </summary>
    static BoxBase Tile(RunBoard b, bool opponent, float y, BoxBase? previous = null)
    {
        var box = new Entity("Tile", b.Game.boxsContainer!.Transform).AddComponent<BoxBase>();
        box.isOpponent = opponent;
        box.Transform.LocalPosition = new Vector3(0, y, 0);
        if (previous != null) { previous.nextBox = box; box.previousBox = previous; }
        return box;
    }

    [Fact]
    public void The_first_tile_of_a_run_always_moves_the_focus_to_the_side_that_comes_next()
    {
        var (b, _, op) = Stage();
        // Stage hands the board over undisposed, and this alias makes the test dispose it at its
        // end.
        using var _b = b;
        b.Game.focusOnOpponent = false;
        var first = Tile(b, false, 0);
        // A gap of 0.2 would be too small for a later tile, so the move comes from the first tile
        // having no predecessor.
        Tile(b, true, 0.2f, first);
        b.Game.OnBoxReachTapLine(first);
        Assert.Same(op, b.Game.focusedCharacter);
        Assert.True(b.Game.focusOnOpponent);
        Assert.True(first.isTriggerPerfect);

        // The opponent stands on the right: the stage slides left until its left focus point is centred.
        b.Step(40);
        // The figure stands at 2 and the stage stops at -1, so the point brought to the centre
        // lies at 1, on the figure's inner side.
        Assert.Equal(-1f, b.Game.background!.Transform.LocalPosition.X, 3);
    }

    [Theory]
    [InlineData(0.5f, false)] // the next, other side's tile is too close: no change
    [InlineData(1.0f, false)] // the bound itself does not count
    [InlineData(1.5f, true)]
    public void The_focus_passes_to_the_other_side_only_when_its_notes_are_far_enough_ahead(float gap, bool moves)
    {
        var (b, me, op) = Stage();
        using var _b = b;
        // This predecessor keeps the tile under test from counting as the first of the run, which
        // would move the focus whatever the gap.
        var before = Tile(b, false, -5);
        before.isTouched = true;
        var mine = Tile(b, false, 0, before);
        Tile(b, true, gap, mine);
        b.Game.focusOnOpponent = false;
        b.Game.focusedCharacter = me;

        b.Game.OnBoxReachTapLine(mine);
        Assert.Same(moves ? op : me, b.Game.focusedCharacter);
        Assert.Equal(moves, b.Game.focusOnOpponent);
    }

    [Fact]
    public void A_tile_of_the_other_side_takes_the_focus_once_the_last_change_is_a_second_old()
    {
        var (b, me, op) = Stage();
        using var _b = b;
        var before = Tile(b, false, -5);
        var theirs = Tile(b, true, 0, before);
        b.Game.focusOnOpponent = false;
        b.Game.focusedCharacter = me;
        // The field is read against the scene clock, so this makes the last change zero seconds
        // old.
        b.Game.lastFocusChangeTime = (float)Time.SinceSceneLoad; // just changed: too soon
        b.Game.OnBoxReachTapLine(theirs);
        Assert.Same(me, b.Game.focusedCharacter);

        // Reaching the line sets this mark; clearing it lets the second call meet the tile as the
        // first one did, with only the age of the last change different.
        theirs.isTriggerPerfect = false;
        b.Game.lastFocusChangeTime = -10;
        b.Game.OnBoxReachTapLine(theirs);
        Assert.Same(op, b.Game.focusedCharacter);
        Assert.True(b.Game.focusOnOpponent);
    }

    [Fact]
    public void While_locked_every_focus_request_centres_the_stage()
    {
        var (b, me, op) = Stage();
        using var _b = b;
        b.Game.FocusCharacter(op);
        b.Step(40);
        // The stage must have left 0 first, or finding it at 0 under the lock would prove nothing.
        Assert.NotEqual(0f, b.Game.background!.Transform.LocalPosition.X, 3);

        b.Game.LockFocusCharacter();
        b.Game.FocusCharacter(me);
        b.Step(40);
        Assert.Equal(0f, b.Game.background.Transform.LocalPosition.X, 3);
        // The lock changes where the stage goes, not who is in focus: the request is still
        // recorded.
        Assert.Same(me, b.Game.focusedCharacter);

        b.Game.UnlockFocusCharacter();
        b.Game.FocusCharacter(me); // on the left: its right focus point comes to the centre
        b.Step(40);
        Assert.Equal(1f, b.Game.background.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Without_hits_the_focus_alternates_every_interval_and_a_stage_without_figures_does_not_fail()
    {
        var (b, me, op) = Stage();
        using var _b = b;
        b.Game.focusInterval = 2f;
        b.Game.focusedCharacter = me;
        // Just past the interval of 2. The call sets the counter back to 0, so it has to be raised
        // again before the second exchange.
        b.Game.timeSinceFocus = 2.1f;
        b.Game.UpdateFocusAlternation();
        Assert.Same(op, b.Game.focusedCharacter);
        Assert.Equal(0f, b.Game.timeSinceFocus);
        b.Game.timeSinceFocus = 2.1f;
        b.Game.UpdateFocusAlternation();
        Assert.Same(me, b.Game.focusedCharacter);

        // No tempo (interval 0): no alternation at all.
        b.Game.focusInterval = 0;
        b.Game.timeSinceFocus = 100;
        b.Game.UpdateFocusAlternation();
        Assert.Same(me, b.Game.focusedCharacter);

        b.Map.myPlayer = null;
        b.Map.opPlayer = null;
        b.Game.focusInterval = 2f;
        b.Game.UpdateFocusAlternation();
        var lone = Tile(b, true, 0);
        b.Game.OnBoxReachTapLine(lone);
        b.Game.PlayTouchAnim(2);
        b.Game.StartLoopTouchAnim(7);
        b.Game.StopLoopTouchAnime(-1);
        b.Step(5);
        // The focus was on a figure when both were removed from the map; it ends as null instead
        // of keeping that figure.
        Assert.Null(b.Game.focusedCharacter);
    }

    [Fact]
    public void A_touch_effect_without_its_component_still_returns_to_its_pool()
    {
        var (b, _, _) = Stage();
        using var _b = b;
        var plain = new Entity("PlainEffect");
        plain.SetActive(false);
        b.Game.touchEffectTemplate = plain;
        b.Map.tapEffect = null;

        b.Game.addTouchEffect(new Vector3(1, 2, 0), 0);
        Assert.Equal(1, b.Game.touchEffectPool.UsedCount);
        b.Step(70); // one second and a bit
        Assert.Equal(0, b.Game.touchEffectPool.UsedCount);
        Assert.Equal(1, b.Game.touchEffectPool.FreeCount);
        // The returned entity must be inactive, or the spent effect would stay on the stage while
        // it waits in the pool.
        Assert.False(b.Game.touchEffectPool.freeList[0].ActiveSelf);

        b.Game.addTouchEffect(Vector3.Zero, 1); // reused, not made again
        Assert.Equal(1, b.Game.touchEffectPool.UsedCount);
        // One used and none free makes one entity in all; a fresh copy would have left the free
        // count at 1.
        Assert.Equal(0, b.Game.touchEffectPool.FreeCount);
    }
}
