using System.Collections;
using Lumenkey.Engine;
using Lumenkey.Engine.Input;
using Lumenkey.Engine.UI;
using Lumenkey.Gameplay;

namespace Lumenkey.Testing;

/// <summary>
/// The test driver of <c>--autoplay</c>: presses the player's lanes through the ordinary input path
/// (the first key of each lane in the run's <see cref="LaneKeys"/>) as each tile reaches the tap line, holds long tiles to their end, presses "next"
/// on the result panel so the run's score is stored, and then quits.
/// </summary>
public class AutoPlayDriver : Behaviour
{
    /// <summary>Seconds the result stays on screen before "next" is pressed, and before quitting.</summary>
    public float resultHoldSeconds = 1.5f;
    public float quitAfterNextSeconds = 1.0f;
    /// <summary>Quit after the result without pressing "next" (the score is then not stored).</summary>
    public bool quitOnResult;

    /// <summary>What each lane key does: up, pressed this frame (release next), or held for a long tile.</summary>
    readonly bool[] down = new bool[4];
    readonly BoxBase?[] holding = new BoxBase?[4];
    readonly Key[] heldKey = new Key[4];
    readonly int[] pressedFrame = { -10, -10, -10, -10 };
    bool resultSeen;

    public int pressCount { get; private set; }

    /// <summary>The driver of this launch; it lives across scene loads and plays one run.</summary>
    public static AutoPlayDriver? Current { get; private set; }

    protected override void OnCreate()
    {
        if (Current != null && Current != this) { Destroy(Entity); return; }
        Current = this;
        Entity.KeepAcrossScenes();
    }

    protected override void OnUpdate()
    {
        var game = GameController.THIS;
        // The driver outlives the run: it keeps no tile of it (a tile holds the whole run's scene).
        if (game == null) { Array.Clear(holding); return; }
        Drive(game);
        tiles.Clear();
    }

    void Drive(GameController game)
    {
        if (!resultSeen && game.gameUI?.gGameResult != null && game.gameUI.gGameResult.ActiveInHierarchy)
        {
            resultSeen = true;
            ReleaseAll();
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "autoplay: result shown after {0} presses: score {1}, perfect {2} of {3}, misses {4}, accuracy {5}",
                pressCount, game.score, game.perfectCount, game.playerBoxPassCount, game.missCount, game.GetAccuracy()));
            StartRoutine(FinishRoutine(game));
            return;
        }
        if (resultSeen) return;
        if (game.gameUI?.gGameOver != null && game.gameUI.gGameOver.ActiveInHierarchy)
        {
            resultSeen = true;
            ReleaseAll();
            Log.Info("autoplay: the run was lost (" + game.missCount + " misses); quitting");
            quitOnResult = true;
            StartRoutine(FinishRoutine(game));
            return;
        }

        // Release short presses of the previous frame, and long holds whose tile has run out.
        for (int lane = 0; lane < 4; lane++)
        {
            if (!down[lane]) continue;
            var held = holding[lane];
            bool keep = held != null && held.Entity.ActiveSelf && !held.isTouchEnded && held.pool != null;
            if (!keep && Time.FrameCount > pressedFrame[lane]) Release(lane);
        }

        if (game.gameState == GameState.PAUSE_TUTORIAL) { AnswerTutorial(game); return; }
        if (!game.isPlaying() || game.tTapArea == null) return;
        float line = game.tTapArea.Position.Y;
        // One frame of look-ahead: the press is read at the start of the next frame.
        float ahead = game.boxSpeed * Time.DeltaTime;
        foreach (var box in Tiles(game))
        {
            if (box.isOpponent || box.isTouched || box.lane < 0 || box.lane > 3) continue;
            if (!box.Entity.ActiveSelf) continue;
            if (box.Transform.Position.Y - ahead > line) continue;
            if (down[box.lane]) continue; // released this frame; pressed again on the next
            if (pressCount < 3)
                Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "autoplay: press lane {0} for tile {1} at x {2:0.00} (head {3})", box.lane, box.boxID,
                    box.Transform.Position.X, box.icon?.Sprite?.Name ?? "none"));
            Press(box.lane, box.IsLongNote() ? box : null);
        }
    }

    double lastBoxTap = -10;

    /// <summary>
    /// The tutorial's pause: an open speech box is tapped through, line by line (at its upper edge,
    /// away from the tap line); a hand is answered by pressing the lane of the tile it points at.
    /// </summary>
    void AnswerTutorial(GameController game)
    {
        if (Time.RealSeconds - lastBoxTap < 0.3) return;
        var box = Entity.FindFirst<Lumenkey.Menus.Dialog>();
        if (box != null && box.Entity.ActiveInHierarchy)
        {
            var graphic = box.dialogText?.Entity.GetComponentInParent<Lumenkey.Engine.Drawing.Image>();
            var r = graphic != null ? graphic.ScreenRect : new Rect(0, 0, 0, 0);
            if (r.Width > 0)
            {
                lastBoxTap = Time.RealSeconds;
                Input.InjectTap(new System.Numerics.Vector2(r.X + r.Width * 0.5f, r.Y + 12));
                return;
            }
            lastBoxTap = Time.RealSeconds;
            box.Skip();
            return;
        }
        foreach (var tile in Tiles(game))
        {
            if (tile.isOpponent || tile.isTouched || !tile.Entity.ActiveSelf || tile.lane < 0 || tile.lane > 3 || down[tile.lane]) continue;
            lastBoxTap = Time.RealSeconds;
            Press(tile.lane, tile.IsLongNote() ? tile : null);
            return;
        }
    }

    readonly List<BoxBase> tiles = new();

    /// <summary>The tiles on the board (a list of the driver's own, filled again each call: no garbage per frame).</summary>
    List<BoxBase> Tiles(GameController game)
    {
        tiles.Clear();
        Add(game.boxSquarePool);
        Add(game.boxSquareLongPool);
        foreach (var pool in game.specialBoxPoolHash.Values) Add(pool);
        return tiles;

        void Add(Lumenkey.Core.ObjectPool pool)
        {
            var used = pool.usedList;
            for (int i = 0; i < used.Count; i++)
                if (used[i] is { } e && e && e.GetComponent<BoxBase>() is { } b) tiles.Add(b);
        }
    }

    void Press(int lane, BoxBase? longBox)
    {
        var keys = GameController.THIS?.laneInput.Keys ?? LaneKeys.Default;
        heldKey[lane] = keys.KeysOf(lane)[0];
        Input.InjectKey(heldKey[lane], true);
        down[lane] = true;
        holding[lane] = longBox;
        pressedFrame[lane] = Time.FrameCount;
        pressCount++;
    }

    void Release(int lane)
    {
        Input.InjectKey(heldKey[lane], false);
        down[lane] = false;
        holding[lane] = null;
    }

    void ReleaseAll()
    {
        for (int lane = 0; lane < 4; lane++) if (down[lane]) Release(lane);
    }

    IEnumerator FinishRoutine(GameController game)
    {
        yield return new WaitRealSeconds(resultHoldSeconds);
        if (!quitOnResult)
        {
            var next = game.gameUI?.gGameResult?.Transform.Find("BtnNext")?.Entity.GetComponent<Button>();
            if (next != null) next.OnClick.Invoke();
            else game.NextLevel();
            Log.Info("autoplay: next pressed");
            yield return new WaitRealSeconds(quitAfterNextSeconds);
        }
        Log.Info("autoplay: done, quitting");
        Preferences.Save();
        Engine.Engine.Current?.Quit();
    }
}
