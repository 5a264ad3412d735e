using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Input;
using Lumenkey.Core;

namespace Lumenkey.Gameplay;

/// <summary>
/// The run's touches: which tiles are under each finger (the narrow and the wide window), hits, holds,
/// releases and wrong presses, and the tiles held from frame to frame.
/// </summary>
public sealed class RunTouch
{
    readonly GameController gc;

    /// <summary>Tiles a frame's touches find or hold at most without growing a list (every lane's tiles near the line, many times over).</summary>
    const int TouchedRoom = 32;

    /// <summary>The tiles held by a finger since the last frame.</summary>
    public readonly List<BoxBase> heldBoxes = new(TouchedRoom);

    public RunTouch(GameController gc) { this.gc = gc; }

    /// <summary>
    /// The count-down's rehearsal of a press: the searches of a press, a hold and a release run for real
    /// in every lane (they only read the board; nothing is on it yet), and the test of a tile under a
    /// finger is compiled, so the first press of the run costs what any other does.
    /// </summary>
    public void Rehearse()
    {
        var lanes = gc.defaulBoxPos;
        for (int i = 0; i < lanes.Length; i++)
        {
            if (lanes[i] == null) continue;
            float x = lanes[i].LocalPosition.X;
            getBoxTouched(x, false, false);
            getBoxTouched(x, true, true);
            getBoxTouched(x, false, true);
        }
        ToBoard(Vector2.Zero);
        RunJudge.Prepare(new Func<BoxBase, float, bool, bool, bool>(Matches));
        // What only a press with tiles under it does: the found list is searched and sorted (the
        // runtime makes its comparers at their first use). The list is scratch: every search clears it.
        var tile = gc.boxSquareTemplate != null ? gc.boxSquareTemplate.GetComponent<BoxBase>() : null;
        if (tile != null)
        {
            touchFound.Add(tile);
            _ = touchFound.Contains(tile) && newHeld.Contains(tile);
            touchFound.Add(tile);
            touchFound.Sort(ByLocalY);
            touchFound.Clear();
        }
    }

    /// <summary>A new run: nothing held.</summary>
    public void Reset() => heldBoxes.Clear();

    readonly List<BoxBase> touchFound = new(TouchedRoom);
    readonly List<BoxBase> newHeld = new(TouchedRoom);
    static readonly Comparison<BoxBase> ByLocalY = (a, b) => a.Transform.LocalPosition.Y.CompareTo(b.Transform.LocalPosition.Y);

    float TapLineY => gc.tTapArea != null ? gc.tTapArea.Position.Y : 0;

    /// <summary>The tiles under a touch at board x, lowest first.</summary>
    public List<BoxBase> getBoxTouched(float x, bool longOnly, bool allowHeld)
    {
        touchFound.Clear();
        if (!longOnly)
        {
            Collect(gc.boxSquarePool, x, allowHeld, false);
            foreach (var p in gc.specialBoxPoolHash.Values) Collect(p, x, allowHeld, false);
        }
        else
        {
            foreach (var p in gc.specialBoxPoolHash.Values) CollectLongOnly(p, x, allowHeld, false);
        }
        Collect(gc.boxSquareLongPool, x, allowHeld, false);
        if (touchFound.Count == 0 && !allowHeld)
        {
            if (!longOnly)
            {
                Collect(gc.boxSquarePool, x, allowHeld, true);
                foreach (var p in gc.specialBoxPoolHash.Values) Collect(p, x, allowHeld, true);
            }
            Collect(gc.boxSquareLongPool, x, allowHeld, true);
        }
        if (touchFound.Count > 1) touchFound.Sort(ByLocalY);
        return touchFound;
    }

    void CollectLongOnly(ObjectPool pool, float x, bool allowHeld, bool wide)
    {
        var near = NearTapLine(pool);
        for (int i = 0; i < near.Count; i++)
        {
            var b = near[i];
            if (!b || !b.Entity.ActiveSelf) continue;
            if (b.IsLongNote() && Matches(b, x, allowHeld, wide)) touchFound.Add(b);
        }
    }

    void Collect(ObjectPool pool, float x, bool allowHeld, bool wide)
    {
        var near = NearTapLine(pool);
        for (int i = 0; i < near.Count; i++)
        {
            var b = near[i];
            if (!b || !b.Entity.ActiveSelf) continue;
            if (Matches(b, x, allowHeld, wide) && !touchFound.Contains(b)) touchFound.Add(b);
        }
    }

    /// <summary>
    /// The pool's tiles whose height lets a touch reach them (either judgement window), in the pool's
    /// order. Worked out again only when a tile was taken or handed back, a transform moved or the
    /// windows changed: every touch of a frame looks at a handful of tiles, not at the whole board.
    /// </summary>
    List<BoxBase> NearTapLine(ObjectPool pool)
    {
        if (!nearTapLine.TryGetValue(pool, out var near))
        {
            near = new NearLine();
            nearTapLine[pool] = near;
        }
        float half = GameConfig.DEFAULT_BOX_SIZE * 0.5f;
        float m = GameConfig.OFFSET_BOX_TOUCH * gc.boxSpeed / (GameConfig.DEFAULT_BOX_SPEED > 0 ? GameConfig.DEFAULT_BOX_SPEED : 8f);
        float reach = MathF.Max(half, m);
        float line = TapLineY;
        // The tiles stand on the board: while nothing on it moved, the board itself stands where it
        // stood and the same tiles are in use, the set is the same (a tile elsewhere: any move anywhere counts).
        var board = gc.boxsContainer != null ? gc.boxsContainer.Transform : gc.Transform;
        long stamp = near.Anywhere ? Transform.ChangeStamp : board.SubtreeChangeStamp;
        var place = board.LocalToWorld;
        if (near.Stamp == stamp && near.Place == place && near.Version == pool.UsedVersion && near.Reach == reach && near.Line == line)
            return near.Tiles;
        near.Version = pool.UsedVersion; near.Reach = reach; near.Line = line; near.Place = place;
        near.Anywhere = false;
        var tiles = near.Tiles;
        tiles.Clear();
        var used = pool.usedList;
        for (int i = 0; i < used.Count; i++)
        {
            var e = used[i];
            if (e == null) continue;
            var b = e.GetComponent<BoxBase>();
            if (b == null) continue;
            if (b.Transform.Parent != board) near.Anywhere = true;
            float y = b.Transform.Position.Y;
            if (line >= y - reach && line <= y + MathF.Max(reach, b.sizeY)) tiles.Add(b);
        }
        near.Stamp = near.Anywhere ? Transform.ChangeStamp : board.SubtreeChangeStamp;
        return tiles;
    }

    sealed class NearLine
    {
        public readonly List<BoxBase> Tiles = new(TouchedRoom);
        public long Stamp = -1;
        public int Version = -1;
        public float Reach = float.NaN, Line = float.NaN;
        public System.Numerics.Matrix3x2 Place;
        public bool Anywhere;
    }

    readonly Dictionary<ObjectPool, NearLine> nearTapLine = new();

    bool Matches(BoxBase b, float x, bool allowHeld, bool wide)
    {
        if (b.isOpponent) return false;
        if (b.isTouched && !(b.IsLongNote() && allowHeld)) return false;
        if (b.isTouchEnded) return false;
        // A tile that has come down to the lower line untouched is missed: from then on no touch can hit it.
        if (b.hasReachedBottom && !b.isTouched) return false;
        float tileX = b.Transform.LocalPosition.X;
        float tileY = b.Transform.Position.Y;
        float line = TapLineY;
        if (!wide)
        {
            float half = GameConfig.DEFAULT_BOX_SIZE * 0.5f;
            return MathF.Abs(x - tileX) <= BoxBase.SIZE_X
                   && line >= tileY - half && line <= tileY + MathF.Max(half, b.sizeY);
        }
        float m = GameConfig.OFFSET_BOX_TOUCH * gc.boxSpeed / (GameConfig.DEFAULT_BOX_SPEED > 0 ? GameConfig.DEFAULT_BOX_SPEED : 8f);
        return MathF.Abs(x - tileX) <= BoxBase.SIZE_X + BoxBase.EXTRA_X
               && line >= tileY - m && line <= tileY + MathF.Max(m, b.sizeY);
    }

    /// <summary>A screen position as a board (container-local x, world y) position.</summary>
    Vector2 ToBoard(Vector2 screen)
    {
        Vector3 world = gc.mainCamera != null ? gc.mainCamera.ScreenToWorld(screen) : new Vector3(screen, 0);
        float x = world.X;
        if (gc.boxsContainer != null) x = gc.boxsContainer.Transform.InverseTransformPoint(world).X;
        return new Vector2(x, world.Y);
    }

    /// <summary>Judges this frame's touches.</summary>
    public void UpdateTouches()
    {
        var touches = gc.laneInput.Touches;
        if (touches.Count == 0)
        {
            // Every finger has lifted: held tiles end.
            ReleaseHeldBoxes();
            return;
        }
        newHeld.Clear();
        // The lanes' touches: a touch taken by a button (the pause, a skip) or another element is not among them.
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            var pos = ToBoard(t.Position);
            switch (t.Phase)
            {
                case TouchPhase.Began:
                {
                    var found = getBoxTouched(pos.X, false, false);
                    if (found.Count > 0)
                    {
                        var box = found[0];
                        Hit(box);
                        if (!newHeld.Contains(box)) newHeld.Add(box);
                    }
                    WrongPressTest(pos);
                    break;
                }
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                {
                    var found = getBoxTouched(pos.X, true, true);
                    for (int k = 0; k < found.Count; k++)
                    {
                        Hold(found[k]);
                        if (!newHeld.Contains(found[k])) newHeld.Add(found[k]);
                    }
                    break;
                }
                default:
                {
                    var found = getBoxTouched(pos.X, false, true);
                    for (int k = found.Count - 1; k >= 0; k--)
                    {
                        var b = found[k];
                        b.releaseTouch();
                        heldBoxes.Remove(b);
                    }
                    break;
                }
            }
        }
        for (int i = 0; i < heldBoxes.Count; i++)
        {
            var b = heldBoxes[i];
            if (b != null && !newHeld.Contains(b)) b.releaseTouch();
        }
        heldBoxes.Clear();
        heldBoxes.AddRange(newHeld);
    }

    /// <summary>Ends the touch of every held tile and forgets them.</summary>
    public void ReleaseHeldBoxes()
    {
        for (int i = 0; i < heldBoxes.Count; i++)
            if (heldBoxes[i] != null) heldBoxes[i].releaseTouch();
        heldBoxes.Clear();
    }

    void Hit(BoxBase box)
    {
        if (box.isOpponent) return;
        float containerY = gc.boxsContainer != null ? gc.boxsContainer.Transform.LocalPosition.Y : 0;
        box.touchedBox(TapLineY - box.Transform.Position.Y, containerY);
        gc.RaiseTouchBox(box);
    }

    void Hold(BoxBase box)
    {
        if (box.canTouchLong) box.longTouchedBox(TapLineY - box.Transform.Position.Y);
    }

    void WrongPressTest(Vector2 boardPos)
    {
        if (newHeld.Count > 0) return;
        // The board stands still in the tutorial's pause: a press early for a tile still on its way costs nothing.
        if (gc.gameState == GameState.PAUSE_TUTORIAL) return;
        if (MathF.Abs(boardPos.Y - TapLineY) > GameConfig.OFFSET_BOX_TOUCH) return;
        int lane = gc.GetLanePress(boardPos.X);
        if (lane >= 0) gc.MissPressButton(lane);
    }
}
