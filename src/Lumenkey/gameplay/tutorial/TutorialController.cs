using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Core;
using Lumenkey.Menus;

namespace Lumenkey.Gameplay;

/// <summary>
/// Teaches the first run. Watches the tiles in play each frame and freezes the run (the tutorial
/// pause) when a player's tile is about to pass the tap line untouched (a hand shows where to tap),
/// when the first opponent tile reaches the line, when the first long tile reaches it, and at the
/// first miss or wrong tap (each of the last three once, with a speech box). A tap on a tile, or the
/// closing of the box, resumes the run. The opponent's notes of the tutorial song are held back until
/// the player's first tap on a tile.
///
/// One prompt is up at a time and only while the run is in the tutorial pause: whatever ends the
/// pause also takes the hand, the mark and the box away.
/// </summary>
public class TutorialController : Behaviour
{
    public const string HandTemplate = "tutorial-hand";
    public const string WarningTemplate = "tutorial-warning";
    public const string DialogTemplate = "tutorial-opponent-note";
    public const string LongNoteText = "tutorial-long-note";
    public const string WrongTapText = "tutorial-wrong-tap";
    /// <summary>The drawing order that lifts the explained opponent tile above the box.</summary>
    public const int RaisedIconOrder = 200;

    // ---- the tutorial's state ----
    /// <summary>The hand or warning mark on show; gone when the run resumes.</summary>
    public Entity? promptObject;
    public bool opponentNoteShown;
    public bool longNoteShown;
    public bool wrongTapShown;

    /// <summary>The speech box on show (its object is the template's copy), if any.</summary>
    public Dialog? dialog;

    GameController? game;
    bool subscribed;
    /// <summary>The opponent-note setting as it was before the tutorial held the notes back.</summary>
    int configuredOpponentNotes = 1;
    bool holdingOpponentNotes;
    SpriteRenderer? raisedIcon;
    int raisedIconOrder;

    /// <summary>The run this tutorial belongs to: its own object's game controller, else the running one.</summary>
    public GameController? Game => game ??= GetComponent<GameController>() ?? GameController.THIS;

    protected override void OnStart()
    {
        var gc = Game;
        if (gc == null)
        {
            Log.Warn("Tutorial: no game run to teach");
            return;
        }
        gc.onTouchBox += OnTouchBox;
        gc.onMissOrWrongTapBox += OnMissOrWrongTap;
        subscribed = true;
        configuredOpponentNotes = GameConfig.IS_OP_NOTE_IN_TUTORIAL;
        GameConfig.IS_OP_NOTE_IN_TUTORIAL = 0;
        holdingOpponentNotes = true;
        gc.gameUI?.ShowSkipTutorial(true);
    }

    /// <summary>A tile was touched: the player's first tap lets the opponent's notes in; a tap in the pause resumes the run.</summary>
    public void OnTouchBox(BoxBase? box)
    {
        var gc = Game;
        if (gc == null) return;
        // Any tap on a player's tile counts, also one in time that needed no hand: otherwise a
        // player who never lets a tile pass would never meet the opponent's notes.
        if (box != null && !box.isOpponent) LetOpponentNotesIn(1);
        if (gc.gameState == GameState.PAUSE_TUTORIAL)
        {
            gc.ResumeTutorial();
            EndPrompt();
            Log.Info("Tutorial: a tap goes on with the run");
        }
    }

    /// <summary>The first miss or wrong press while playing: a box and a warning mark on the tap line.</summary>
    public void OnMissOrWrongTap(BoxBase? box)
    {
        var gc = Game;
        if (gc == null || gc.gameState != GameState.PLAYING || wrongTapShown) return;
        wrongTapShown = true;
        if (!Pause(gc)) return;
        var speech = MakeDialog(WrongTapText);
        if (speech == null) { Resume(); return; }
        promptObject = MakeMark(WarningTemplate, new Vector3(0, TapLineY(gc), 0));
        Log.Info("Tutorial: the miss explained");
        Load(speech);
    }

    protected override void OnUpdate()
    {
        var gc = Game;
        if (gc == null) return;
        if (gc.gameState != GameState.PAUSE_TUTORIAL)
        {
            // The pause ended some other way (a loss, a skip, a way out): nothing of it stays up.
            if (promptObject != null || dialog != null || raisedIcon != null) EndPrompt();
            // Examining runs only while the run plays: a prompt without its pause would never go.
            if (gc.gameState == GameState.PLAYING) Examine(gc);
        }
    }

    /// <summary>The per-frame check of the tiles in play; stops at the first prompt.</summary>
    void Examine(GameController gc)
    {
        float line = TapLineY(gc);
        var shorts = gc.boxSquarePool.usedList;
        for (int i = 0; i < shorts.Count; i++)
        {
            var b = LiveBox(shorts[i]);
            if (b == null) continue;
            if (!b.isTouched && !b.isOpponent && b.isMustTouch && gc.IsBoxOverLine(b, GameConfig.OFFSET_BOX_TOUCH * 0.5f))
            {
                if (PromptHand(gc, b, line)) return;
            }
            else if (!opponentNoteShown && GameConfig.IS_OP_NOTE_IN_TUTORIAL >= 1 && b.isOpponent && gc.IsBoxTouchLine(b))
            {
                if (ExplainOpponentNote(gc, b, line)) return;
            }
        }
        var longs = gc.boxSquareLongPool.usedList;
        for (int i = 0; i < longs.Count; i++)
        {
            var b = LiveBox(longs[i]);
            if (b == null) continue;
            // Explained once it is in reach of a press, so that a press in the beat after the box takes it.
            if (!b.isTouched && !longNoteShown && !b.isOpponent && gc.IsBoxTouchLine(b)
                && b.Transform.Position.Y - line <= GameConfig.DEFAULT_BOX_SIZE * 0.5f)
            {
                if (ExplainLongNote(gc, b, line)) return;
            }
        }
    }

    /// <summary>A tile in play that the player can see (hidden tiles are never explained).</summary>
    static BoxBase? LiveBox(Entity? e)
    {
        if (e == null || !e.ActiveSelf) return null;
        var b = e.GetComponent<BoxBase>();
        return b != null && b.isShowNote && !b.isBoxTouchFail ? b : null;
    }

    /// <summary>Seconds of one beat of the song (half a second when the tempo is unknown).</summary>
    static float Beat(GameController gc) => gc.clock.BeatLength;

    /// <summary>
    /// The hand points up at the tap line in the tile's lane; when the tile is already down at the line,
    /// it points from just under the tile's head, so that it never covers the tile it points at.
    /// </summary>
    static Entity? MakeHand(BoxBase b, float line)
    {
        var hand = MakeMark(HandTemplate, new Vector3(b.Transform.Position.X, line, 0));
        if (hand == null) return null;
        float clear = HeadBottom(b) - HandGap;
        float top = Top(hand);
        if (top > clear)
        {
            var p = hand.Transform.Position;
            hand.Transform.Position = new Vector3(p.X, p.Y - (top - clear), p.Z);
        }
        return hand;
    }

    /// <summary>Board units between the tile's head and the hand's fingertip.</summary>
    public const float HandGap = 0.1f;

    /// <summary>The lowest point of the tile's head in the world.</summary>
    static float HeadBottom(BoxBase b)
    {
        if (b.icon != null && b.icon.Sprite != null)
        {
            Span<Vector2> c = stackalloc Vector2[4];
            b.icon.GetWorldCorners(c);
            return MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        }
        return b.Transform.Position.Y - GameConfig.DEFAULT_BOX_SIZE * 0.5f;
    }

    /// <summary>The highest point of a mark's pictures in the world (its position when it has none).</summary>
    static float Top(Entity mark)
    {
        float top = float.NegativeInfinity;
        Span<Vector2> c = stackalloc Vector2[4];
        foreach (var r in mark.GetComponentsInChildren<SpriteRenderer>(true))
        {
            if (r.Sprite == null) continue;
            r.GetWorldCorners(c);
            top = MathF.Max(top, MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y)));
        }
        return float.IsFinite(top) ? top : mark.Transform.Position.Y;
    }

    bool PromptHand(GameController gc, BoxBase b, float line)
    {
        if (!Pause(gc)) return false;
        promptObject = MakeHand(b, line);
        Log.Info("Tutorial: a hand on the tile in lane " + b.lane);
        return true;
    }

    bool ExplainOpponentNote(GameController gc, BoxBase b, float line)
    {
        opponentNoteShown = true;
        if (!Pause(gc)) return false;
        var box = MakeDialog(null);
        if (box == null) { Resume(); return false; }
        promptObject = MakeMark(WarningTemplate, new Vector3(b.Transform.Position.X, line, 0));
        if (b.icon != null)
        {
            raisedIcon = b.icon;
            raisedIconOrder = b.icon.SortingOrder;
            b.icon.SortingOrder = RaisedIconOrder;
        }
        Log.Info("Tutorial: the opponent's tile explained");
        Load(box);
        return true;
    }

    bool ExplainLongNote(GameController gc, BoxBase b, float line)
    {
        longNoteShown = true;
        if (!Pause(gc)) return false;
        var box = MakeDialog(LongNoteText);
        if (box == null) { Resume(); return false; }
        promptObject = MakeHand(b, line);
        Log.Info("Tutorial: the long tile explained");
        // The box closed, the run stays still for a beat with the hand on the lane: the player's finger has
        // that beat to come down (a press on the tile in it goes on at once), then the tile comes on.
        Load(box, () => afterBox = StartRoutine(ResumeAfter(Beat(gc))));
        return true;
    }

    /// <summary>The tutorial pause; false (and nothing to show) when the run would not pause.</summary>
    static bool Pause(GameController gc)
    {
        gc.PauseTutorial();
        return gc.gameState == GameState.PAUSE_TUTORIAL;
    }

    void Resume()
    {
        Game?.ResumeTutorial();
        EndPrompt();
    }

    /// <summary>Loads the box's script; its closing resumes the run (or does <paramref name="closed"/> instead).</summary>
    void Load(Dialog box, Action? closed = null)
    {
        dialog = box;
        box.Load("", () =>
        {
            if (dialog != box) return;
            dialog = null;
            if (closed != null) closed();
            else Resume();
            if (box) Destroy(box.Entity);
        });
    }

    /// <summary>The wait between a closed box and the run going on; a tap or any other end of the pause ends it.</summary>
    Routine? afterBox;

    System.Collections.IEnumerator ResumeAfter(float seconds)
    {
        yield return new WaitSeconds(seconds);
        afterBox = null;
        if (Game != null && Game.gameState == GameState.PAUSE_TUTORIAL) Resume();
    }

    /// <summary>Takes the prompt down: the mark, the box (without its close action) and the raised tile icon.</summary>
    public void EndPrompt()
    {
        if (afterBox != null) { StopRoutine(afterBox); afterBox = null; }
        if (promptObject != null) Destroy(promptObject);
        promptObject = null;
        if (raisedIcon != null) raisedIcon.SortingOrder = raisedIconOrder;
        raisedIcon = null;
        var box = dialog;
        dialog = null;
        if (box != null)
        {
            box.onClose = null;
            Destroy(box.Entity);
        }
    }

    /// <summary>The skip of the tutorial: the run goes on untaught, with the opponent's notes.</summary>
    public void SkipTutorial()
    {
        opponentNoteShown = longNoteShown = wrongTapShown = true;
        var gc = Game;
        if (gc != null && gc.gameState == GameState.PAUSE_TUTORIAL) gc.ResumeTutorial();
        EndPrompt();
        LetOpponentNotesIn(1);
        Enabled = false;
        Destroy(this);
    }

    void LetOpponentNotesIn(int value)
    {
        GameConfig.IS_OP_NOTE_IN_TUTORIAL = value;
    }

    protected override void OnDestroyed()
    {
        if (subscribed && game != null)
        {
            game.onTouchBox -= OnTouchBox;
            game.onMissOrWrongTapBox -= OnMissOrWrongTap;
        }
        subscribed = false;
        EndPrompt();
        if (game && game!.gameUI) game.gameUI!.ShowSkipTutorial(false);
        // The hold on the opponent's notes ends with the tutorial: a later run of the song plays as configured.
        if (holdingOpponentNotes) GameConfig.IS_OP_NOTE_IN_TUTORIAL = configuredOpponentNotes;
        holdingOpponentNotes = false;
    }

    static float TapLineY(GameController gc) => gc.tTapArea != null ? gc.tTapArea.Position.Y : 0;

    static Entity? MakeMark(string template, Vector3 position)
    {
        var t = Assets.Load<Template>(template);
        if (t == null) { Log.Warn("Tutorial: no " + template + " template"); return null; }
        var e = t.Instantiate(null);
        e.Transform.Position = position;
        e.SetActive(true);
        return e;
    }

    /// <summary>
    /// The box sits at the foot of the screen, over the tap line and the tile it explains (which a
    /// screen-space box would hide whatever the tile's drawing order): it is moved to the upper middle.
    /// </summary>
    static void LiftAboveTapLine(Dialog box)
    {
        var panel = box.dialogText?.Entity.GetComponentInParent<Image>()?.RectTransform;
        if (panel == null || panel == box.RectTransform) return;
        var anchor = new Vector2(0.5f, 0.5f);
        panel.AnchorMin = anchor;
        panel.AnchorMax = anchor;
        panel.AnchoredPosition = new Vector2(0, BoxHeightAboveMiddle);
    }

    /// <summary>Where the box's centre sits, in reference pixels above the middle of the screen.</summary>
    public const float BoxHeightAboveMiddle = 120f;

    /// <summary>A fresh speech box; <paramref name="textName"/> replaces its own text name when given.</summary>
    static Dialog? MakeDialog(string? textName)
    {
        var t = Assets.Load<Template>(DialogTemplate);
        var e = t?.Instantiate(null);
        var box = e?.GetComponentInChildren<Dialog>(true);
        if (box == null)
        {
            Log.Error("Tutorial: the " + DialogTemplate + " template has no speech box");
            if (e != null) Destroy(e);
            return null;
        }
        if (textName != null) box.dialogTextId = textName;
        LiftAboveTapLine(box);
        return box;
    }
}
