using System.Numerics;
using Lumenkey.Core;

namespace Lumenkey.Gameplay;

// Touches (the run's RunTouch), presses on the tap line, misses and the tiles' position tests.
public partial class GameController
{
    /// <summary>The run's touches and held tiles.</summary>
    public readonly RunTouch touch;

    public List<BoxBase> heldBoxes => touch.heldBoxes;

    float TapLineY => tTapArea != null ? tTapArea.Position.Y : 0;

    /// <summary>The tiles under a touch at board x, lowest first.</summary>
    public List<BoxBase> getBoxTouched(float x, bool longOnly, bool allowHeld) => touch.getBoxTouched(x, longOnly, allowHeld);

    void UpdateTouches() => touch.UpdateTouches();

    /// <summary>Ends the touch of every held tile and forgets them.</summary>
    internal void ReleaseHeldBoxes() => touch.ReleaseHeldBoxes();

    /// <summary>Tells the listeners of <see cref="onTouchBox"/> of a hit.</summary>
    internal void RaiseTouchBox(BoxBase box) => onTouchBox?.Invoke(box);

    /// <summary>The lane whose marker is nearest in x (board x, as the markers' local x).</summary>
    public int GetLanePress(float x) => laneInput.LaneAt(x);

    /// <summary>A press on the tap line in a lane without a tile.</summary>
    public void MissPressButton(int lane)
    {
        PlayTouchAnim(lane);
        mapData?.myPlayer?.MissNote(lane);
        RunServices.Haptic("medium");
        musicController?.musicPlayer?.SetVolume(true, 0);
        if (!notDie) healthBar?.Decrease(1);
        RunServices.PlaySfx("missnote" + Random.Shared.Next(1, 4), 0.1f);
        perfectCombo = 0;
        onMissOrWrongTapBox?.Invoke(null);
    }

    /// <summary>A correct press: the voices come back.</summary>
    public void TruePressButton(bool isOpponent)
    {
        musicController?.musicPlayer?.SetVolume(true, 1);
        if (!isOpponent) RunServices.Haptic("light");
        timeSinceFocus = 0;
    }

    /// <summary>A player's tile reached the lower line untouched.</summary>
    public void MissNote(int amount)
    {
        if (!notDie) healthBar?.Decrease(amount);
        missCount++;
        gameUI?.UpdateScoreInfo();
        perfectCombo = 0;
        onMissOrWrongTapBox?.Invoke(null);
    }

    public bool IsOpNoteSameWithPlayer() => isOpNoteSameWithPlayer;

    // ---- position tests for tiles ----

    public bool isTriggerEnterTop(BoxBase box) =>
        topTransform == null || topTransform.LocalPosition.Y >= box.Transform.Position.Y;

    public bool isTriggerPerfect(BoxBase box)
    {
        if (TapLineY < box.Transform.Position.Y) return false;
        if (!box.isTriggerPerfect)
        {
            OnBoxReachTapLine(box);
            box.isTriggerPerfect = true;
        }
        return true;
    }

    public bool isTriggerEnterBottom1(BoxBase box) =>
        bottom1Transform != null && bottom1Transform.LocalPosition.Y >= box.Transform.Position.Y;

    public bool isTriggerExitBottom1(BoxBase box) =>
        bottom1Transform != null && bottom1Transform.LocalPosition.Y - box.Transform.Position.Y >= box.sizeY;

    public bool IsBoxTouchLine(BoxBase box) => MathF.Abs(box.Transform.Position.Y - TapLineY) <= GameConfig.OFFSET_BOX_TOUCH;
    public bool IsBoxOverLine(BoxBase box, float margin) => box.Transform.Position.Y <= TapLineY - margin;
    public bool IsPressLine(float y) => MathF.Abs(y - TapLineY) <= GameConfig.OFFSET_BOX_TOUCH;

    /// <summary>Puts the lane keys' fingers on the tap line of the four lanes (read at the next frame).</summary>
    void UpdateLaneKeys()
    {
        if (mainCamera == null || tTapArea == null) return;
        for (int i = 0; i < 4 && i < defaulBoxPos.Length; i++)
        {
            var marker = defaulBoxPos[i];
            if (marker == null) continue;
            var world = new Vector3(marker.Position.X, tTapArea.Position.Y, 0);
            var screen = mainCamera.WorldToScreen(world);
            laneInput.SetKeyPosition(i, new Vector2(screen.X, screen.Y));
        }
    }
}
