/*
 * Runs the life of one pooled note tile, from setup through hit, hold and scoring to its return to
 * the pool. Once per frame OnUpdate asks the controller where the tile stands and passes on to
 * touchedBox, longTouchedBox, checkMiss or endMoving; a hit goes through touchedBox and its end
 * through touchEnd, which guard themselves with isTouched and isTouchEnded. setInfo has to come
 * before initBox, which asks the controller which sprites an opponent tile wears, and without a
 * controller OnUpdate does nothing. setScaleBox has to run for each use as well, because initBox
 * leaves sizeY alone and sizeY decides between short and long.
 */
using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Core;

namespace Lumenkey.Gameplay;

/// <summary>
/// A note tile on the board: a short tile that is tapped or a long tile that is held. The tile does not
/// move by itself (its container does). Each use runs initBox, setScaleBox, the frame steps, at most one
/// hit, one touchEnd and endMoving; the flags of a use move one way only, so a tile is hit at most once.
/// </summary>
public class BoxBase : Behaviour
{
    public const float SIZE_X = 0.79f;
    public const float EXTRA_X = 0.3f;
    public const float EXTRA_Y = 0.5f;
    public const float OFFSET_Y_END_LONG_NOTE = 0.0f;
    public const float OFFSET_Y_SHOW_TOUCH = 0.5f;
    /// <summary>A tile at least this long is a long tile.</summary>
    public const float LONG_NOTE_SIZE = 2.8f;

    /// <summary>
    /// The sprite lists are indexed by lane, so their order must match the lane numbers.
    /// </summary>
    public Sprite[] iconSpriteList = Array.Empty<Sprite>();
    public Sprite[] iconSpriteListOpponent = Array.Empty<Sprite>();
    public Sprite[] lineSpriteList = Array.Empty<Sprite>();
    public Sprite[] lineSpriteListOpponent = Array.Empty<Sprite>();
    public Sprite[] lineEndSpriteList = Array.Empty<Sprite>();
    public Sprite[] lineEndSpriteListOpponent = Array.Empty<Sprite>();
    public int boxID;
    public int num;
    public bool isTouched;
    public float speed;
    public int lengthNote;
    /// <summary>
    /// Set when a long tile is hit and left on after the hold ends, so it says "was hit as long",
    /// not "is being held"; isHoldStarted tells the latter.
    /// </summary>
    public bool canTouchLong;
    public float sizeY;
    /// <summary>
    /// While this is true OnUpdate stops at its first test, so the tile is no longer counted,
    /// missed or sent back to the pool from there.
    /// </summary>
    public bool isBoxTouchFail;
    public float timeDelay;
    public float startTouchPositionY;
    public string noteTag = "";
    public Entity? lineObj;
    public Entity? cloneLineObj;
    /// <summary>
    /// Belongs to the controller's boxNumPool; endMoving hands it back.
    /// </summary>
    public Text? scoreText;
    public SpriteRenderer? icon;
    public SpriteRenderer? line;
    public SpriteRenderer? lineEnd;
    public SpriteRenderer? lineClone;
    public SpriteRenderer? lineCloneEnd;
    public bool isLastBox;
    public GameController? gameController;
    public ObjectPool? pool;
    public float touchOffsetY;
    public float touchContainerY;
    /// <summary>
    /// Longest hold reached so far in board units, 0 to sizeY. Score and health gain are both
    /// worked out from it in touchEnd.
    /// </summary>
    public float holdDistance;
    public bool isTouchEnded;
    public bool hasEnteredTop;
    public bool hasReachedBottom;
    public bool hasPassedBottom;
    public bool isTriggerPerfect;
    public bool hasShownJudgement;
    public Judgement judgement = Judgement.BAD;
    public int lane;
    public bool isOpponent;
    public BoxBase? nextBox;
    public BoxBase? previousBox;
    public bool isShowNote = true;
    public int animIndex;
    /// <summary>
    /// False means a player tile may pass without a miss and an opponent tile does not hit itself.
    /// initBox does not restore it, so a changed value stays with the tile into its next use.
    /// </summary>
    public bool isMustTouch = true;

    /// <summary>The hold of a long tile has started (loop animation, held pose) and not yet ended.</summary>
    public bool isHoldStarted;

    public void setInfo(GameController controller, ObjectPool pool)
    {
        gameController = controller;
        this.pool = pool;
    }

    /// <summary>
    /// Wipes what the former use left behind before taking the new values. The wipe comes first
    /// because unlinking still needs the old neighbours.
    /// </summary>
    public void initBox(int boxID, int num, float speed, int noteLength, Vector3 localPosition, int lane, int animIndex,
        bool isOpponent, bool isShowNote, string noteTag)
    {
        canTouchLong = hasShownJudgement = false;
        touchOffsetY = touchContainerY = holdDistance = 0;
        isTouchEnded = isLastBox = hasEnteredTop = hasReachedBottom = hasPassedBottom = isTriggerPerfect = false;
        timeDelay = 0;
        isTouched = false;
        isHoldStarted = false;
        isBoxTouchFail = false;
        judgement = Judgement.BAD;
        startTouchPositionY = 0;
        // A pooled tile starts every use unlinked, and no tile keeps a link to its former use.
        if (nextBox != null && nextBox.previousBox == this) nextBox.previousBox = null;
        // The back link is cleared only if it still points here; a neighbour already linked to
        // another tile keeps that link.
        if (previousBox != null && previousBox.nextBox == this) previousBox.nextBox = null;
        nextBox = null;
        previousBox = null;

        this.boxID = boxID;
        this.num = num;
        this.speed = speed;
        this.lengthNote = noteLength;
        this.lane = lane;
        this.animIndex = animIndex;
        this.isOpponent = isOpponent;
        this.isShowNote = isShowNote;
        this.noteTag = noteTag ?? "";
        Transform.LocalPosition = localPosition;
        scoreText = null;

        // Opponent tiles wear the player's sprites when the controller says both sides look the
        // same; without a controller they keep their own.
        bool playerSprites = !isOpponent || (gameController != null && gameController.IsOpNoteSameWithPlayer());
        var icons = playerSprites ? iconSpriteList : iconSpriteListOpponent;
        var lines = playerSprites ? lineSpriteList : lineSpriteListOpponent;
        var ends = playerSprites ? lineEndSpriteList : lineEndSpriteListOpponent;
        if (icon != null)
        {
            // A lane outside the list leaves the sprite as it was instead of throwing.
            if (lane >= 0 && lane < icons.Length) icon.Sprite = icons[lane];
            // Needed on reuse as well, because touchedBox switches the icon off at the hit.
            icon.Entity.SetActive(isShowNote);
        }
        SetLaneSprite(line, lines);
        SetLaneSprite(lineEnd, ends);
        SetLaneSprite(lineClone, lines);
        SetLaneSprite(lineCloneEnd, ends);
        // Hides the drawing only. Whether the line object is active is a separate switch, set by
        // setScaleBox from the length.
        if (line != null) line.Enabled = isShowNote;
        if (lineEnd != null) lineEnd.Enabled = isShowNote;
        cloneLineObj?.SetActive(false);
    }

    void SetLaneSprite(SpriteRenderer? r, Sprite[] list)
    {
        if (r != null && lane >= 0 && lane < list.Length) r.Sprite = list[lane];
    }

    /// <summary>
    /// Fixes the length of this use and with it the kind of tile. A size of exactly 2.8 is already
    /// long.
    /// </summary>
    public void setScaleBox(float size, int num = 0)
    {
        sizeY = size;
        if (IsLongNote(size))
        {
            lineObj?.SetActive(true);
            if (line != null) line.Transform.LocalScale = new Vector3(1, size, 1);
            // The reciprocal cancels the stretch of a parent scaled by size: at size 4 the end
            // piece gets -0.25, and 4 × 0.25 is 1. The minus sign flips it.
            if (lineEnd != null) lineEnd.Transform.LocalScale = new Vector3(1, -1f / size, 1);
        }
        else
        {
            lineObj?.SetActive(false);
            float s = GameConfig.DEFAULT_BOX_SIZE;
            Transform.LocalScale = new Vector3(s, s, 1);
        }
    }

    public static bool IsLongNote(float size) => size >= LONG_NOTE_SIZE;
    public bool IsLongNote() => sizeY >= LONG_NOTE_SIZE;
    public bool isBonus() => false;

    /// <summary>Hold length in health units: ceil(distance / box size / 2), 1 .. MAX_HEALTH_LONG_NOTE.</summary>
    public static int calculateLength(float distance)
    {
        // The fallback of 1.6 keeps a box size of 0 or less from spoiling the division.
        float size = GameConfig.DEFAULT_BOX_SIZE > 0 ? GameConfig.DEFAULT_BOX_SIZE : 1.6f;
        int n = (int)MathF.Ceiling(distance / size * 0.5f);
        // With a box size of 1.6, a distance of 8 is 5 boxes, halved to 2.5 and rounded up to 3. A
        // distance of 0 still gives 1. The inner Max keeps the upper bound at 1 or more, since
        // Clamp throws when it lies below the lower one.
        return Math.Clamp(n, 1, Math.Max(1, GameConfig.MAX_HEALTH_LONG_NOTE));
    }

    /// <summary>
    /// Reads judgement and holdDistance, so both must be final before touchEnd calls it. The
    /// difficulty's number is added as points.
    /// </summary>
    public int calculateScore()
    {
        var gc = gameController;
        int b = gc != null ? gc.GetScoreTouchedBonus(judgement) : 0;
        int m = (int)RunServices.Difficulty;
        if (IsLongNote())
        {
            float size = GameConfig.DEFAULT_BOX_SIZE > 0 ? GameConfig.DEFAULT_BOX_SIZE : 1.6f;
            // A hold of 4 with box size 1.6 is 2.5 boxes, so 3 points plus bonus and difficulty.
            // The speed boost does not enter here.
            return (int)MathF.Ceiling(holdDistance / size) + b + m;
        }
        // The cast drops the fraction: rate 1.5 with bonus 1 and difficulty 1 gives 4.5, scored as
        // 4.
        return (int)(RunServices.BoostSpeedRate * (b + m + 1));
    }

    public float getTopAnchor() => Transform.Position.Y + sizeY;
    public float getTopAnchorLocal() => Transform.LocalPosition.Y + sizeY + 0.1f;

    /// <summary>
    /// Tiles come down towards the line, so the end has passed once the line is level with the
    /// tile's top or above it. Without a tap area the answer is false.
    /// </summary>
    bool isTopPassedTapLine() =>
        gameController?.tTapArea != null && gameController.tTapArea.Position.Y >= getTopAnchor() + OFFSET_Y_END_LONG_NOTE;

    protected override void OnUpdate()
    {
        var gc = gameController;
        if (gc == null || gc.gameState != GameState.PLAYING || isBoxTouchFail) return;

        // The three has... flags turn position tests that stay true for many frames into events
        // that happen once per use.
        if (!hasEnteredTop && gc.isTriggerEnterTop(this))
        {
            hasEnteredTop = true;
            gc.countBoxInScreen();
        }
        if (!hasReachedBottom && gc.isTriggerEnterBottom1(this))
        {
            hasReachedBottom = true;
            if (GameConfig.IS_TEST_MODE) touchedBox(0, ContainerY());
            else checkMiss();
        }
        if (!hasPassedBottom && gc.isTriggerExitBottom1(this))
        {
            hasPassedBottom = true;
            // The full length is recorded before the end, because touchEnd takes the score from
            // holdDistance.
            if (GameConfig.IS_TEST_MODE) { holdDistance = sizeY; touchEnd(); }
            endMoving();
            // The tile is back in its pool by now, so nothing more may act on it this frame.
            return;
        }
        if (isMustTouch)
        {
            // May be called again in later frames; touchedBox refuses the second hit.
            if (gc.isTriggerPerfect(this) && isOpponent) touchedBox(0, ContainerY());
            if (isOpponent)
            {
                // An opponent's hold is measured by how far the tile has sunk since its hit: hit
                // at 3 and now at 1 gives 2.
                if (isTouched && IsLongNote()) longTouchedBox(startTouchPositionY - Transform.Position.Y);
                return;
            }
        }
        // Ends a player's hold at the tile's end even if the finger stays down.
        if (!isOpponent && isTouched && canTouchLong && IsLongNote() && isTopPassedTapLine()) releaseTouch();
    }

    /// <summary>
    /// The touch on the tile ends. A long tile whose end has passed the tap line was held to its end: its
    /// last hold update records the whole length first, whichever frame notices it.
    /// </summary>
    public void releaseTouch()
    {
        if (canTouchLong && IsLongNote() && isTopPassedTapLine() && gameController?.tTapArea != null)
            longTouchedBox(gameController.tTapArea.Position.Y - Transform.Position.Y);
        // Does nothing if longTouchedBox has just ended the touch; for an early release it is the
        // call that ends it, with the hold recorded so far.
        touchEnd();
    }

    float ContainerY() => gameController?.boxsContainer != null ? gameController.boxsContainer.Transform.Position.Y : 0;

    void checkMiss()
    {
        var gc = gameController;
        if (isTouched || gc == null || !gc.isPlaying() || isOpponent || !isMustTouch) return;
        // True from the event handler means the miss is dealt with, and the health loss below is
        // skipped.
        if (RunServices.HandleNoteEvent(Lumenkey.Services.EventType.MISS_NOTE, animIndex, noteTag, !isOpponent)) return;
        // A missed long tile costs by its whole length: 6.4 with box size 1.6 costs 2, a short
        // tile 1.
        gc.MissNote(IsLongNote() ? calculateLength(sizeY) : 1);
    }

    Character? Singer() => gameController?.mapData == null ? null
        : isOpponent ? gameController.mapData.GetOpPlayer(noteTag) : gameController.mapData.GetMyPlayer(noteTag);

    /// <summary>The tile is hit. False when it was hit already in this use.</summary>
    public bool touchedBox(float touchOffset, float containerY)
    {
        if (isTouched) return false;
        var gc = gameController;
        // Marked first: nothing below can hit it a second time.
        isTouched = true;
        gc?.TruePressButton(isOpponent);
        // The event is sent even when there is no health bar, because it stands first in the
        // condition. Health changes only if the handler returns false.
        if (!RunServices.HandleNoteEvent(Lumenkey.Services.EventType.TOUCHED_NOTE, animIndex, noteTag, !isOpponent) && gc?.healthBar != null)
        {
            if (isOpponent)
            {
                float damage = gc.mapData != null ? gc.mapData.enemyDamage : 0;
                if (damage > 0) gc.healthBar.DecreaseByOpponent(damage);
            }
            else gc.healthBar.Increase(1);
        }
        if (icon != null) icon.Entity.SetActive(false);
        touchOffsetY = touchOffset;
        startTouchPositionY = Transform.Position.Y;
        touchContainerY = containerY;
        // Has to come before touchEnd below, which scores with the judgement set here.
        if (!isOpponent && !hasShownJudgement)
        {
            hasShownJudgement = true;
            showJudgement();
        }
        var singer = Singer();
        if (IsLongNote())
        {
            canTouchLong = true;
            lineObj?.SetActive(false);
            if (cloneLineObj != null)
            {
                cloneLineObj.SetActive(isShowNote);
                if (lineObj != null)
                {
                    // The copy takes over the look of the line just hidden, so the hold can shrink
                    // it while the line keeps its own size.
                    cloneLineObj.Transform.Position = lineObj.Transform.Position;
                    cloneLineObj.Transform.LocalScale = lineObj.Transform.LocalScale;
                }
                if (line != null && lineClone != null) lineClone.Transform.LocalScale = line.Transform.LocalScale;
            }
            if (lineCloneEnd != null && lineEnd != null) lineCloneEnd.Transform.LocalScale = lineEnd.Transform.LocalScale;
            // The hold starts before the test for an immediate end, so its end always follows.
            isHoldStarted = true;
            if (!isOpponent) gc?.StartLoopTouchAnim(lane);
            singer?.SingLongStart(animIndex);
            if (isTopPassedTapLine()) touchEnd();
        }
        else
        {
            if (!isOpponent) gc?.PlayTouchAnim(lane);
            singer?.Sing(animIndex);
            touchEnd();
        }
        if (GameConfig.IS_TEST_MODE && isLastBox && gc != null) gc.safePositionY = getTopAnchor() + 99999;
        return true;
    }

    void showJudgement()
    {
        var gc = gameController;
        if (gc == null) return;
        judgement = gc.PlayBoxTouchedEffectText(this);
    }

    /// <summary>The hold of a long tile has progressed to <paramref name="progress"/> board units.</summary>
    public void longTouchedBox(float progress)
    {
        if (isTouchEnded || !IsLongNote()) return;
        // A hold covers at most the tile's length, however far the last frame carried it past the line.
        holdDistance = MathF.Max(holdDistance, MathF.Min(progress, sizeY));
        // Pins the copy to the tap line and shortens it to what is left: length 5 with progress 2
        // leaves 3, and the end piece gets -1/3. At 0 left the end piece is skipped to avoid
        // dividing by zero.
        if (cloneLineObj != null && gameController?.tTapArea != null)
        {
            var p = cloneLineObj.Transform.Position;
            cloneLineObj.Transform.Position = new Vector3(p.X, gameController.tTapArea.Position.Y, p.Z);
            var target = lineClone != null ? lineClone.Transform : cloneLineObj.Transform;
            var s = target.LocalScale;
            float v = MathF.Max(0, sizeY - progress);
            target.LocalScale = new Vector3(s.X, v, s.Z);
            if (v != 0 && lineCloneEnd != null) lineCloneEnd.Transform.LocalScale = new Vector3(1, -1f / v, 1);
        }
        if (isTopPassedTapLine()) touchEnd();
    }

    public void touchEnd()
    {
        if (!isTouched || isTouchEnded) return;
        // Set before the score and health calls, so a repeated call adds nothing.
        isTouchEnded = true;
        var gc = gameController;
        if (!isOpponent && gc != null) gc.updateScore(gc.score + calculateScore());
        if (IsLongNote() && isHoldStarted)
        {
            isHoldStarted = false;
            // Only the player's tiles hold a lane's press animation.
            if (!isOpponent) gc?.StopLoopTouchAnime(lane);
            Singer()?.SingLongEnd(animIndex);
            if (!isOpponent && gc?.healthBar != null)
            {
                // One unit is taken off because the hit itself has its own gain of 1: a hold worth
                // 3 adds 2 here, and one worth 1 adds nothing.
                int gain = calculateLength(holdDistance) - 1;
                if (gain >= 1) gc.healthBar.Increase(gain);
            }
        }
        cloneLineObj?.SetActive(false);
    }

    /// <summary>The tile leaves the board and goes back to its pool.</summary>
    public void endMoving()
    {
        // A hold still open is closed first, so its score, health and lane animation are settled
        // before the tile is switched off and released.
        if (isTouched && !isTouchEnded) touchEnd();
        Entity.SetActive(false);
        pool?.Release(Entity);
        gameController?.countBoxPass(!isOpponent);
        gameController?.heldBoxes.Remove(this);
        cloneLineObj?.SetActive(false);
        if (scoreText != null)
        {
            scoreText.Entity.SetActive(false);
            gameController?.boxNumPool.Release(scoreText.Entity);
            scoreText = null;
        }
    }

    /// <summary>
    /// Clears the marks of a hit but not the neighbour links, judgement or isBoxTouchFail; those
    /// wait for initBox.
    /// </summary>
    public void reset()
    {
        isTouched = canTouchLong = hasShownJudgement = false;
        num = 0;
        speed = 0;
        touchOffsetY = touchContainerY = holdDistance = 0;
        isTouchEnded = isLastBox = hasEnteredTop = hasReachedBottom = hasPassedBottom = isTriggerPerfect = false;
        isHoldStarted = false;
    }
}
