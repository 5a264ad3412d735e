using Lumenkey.Core;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.Input;
using Lumenkey.Gameplay;
using Lumenkey.Menus;
using Lumenkey.Tests.Gameplay.Run;

namespace Lumenkey.Tests.Gameplay.Tutorial;

/// <summary>
/// A tutorial run on the manual clock: a board of the song "tutorial" with the tutorial added, over a
/// small assets folder holding the hand, the warning mark, the speech box and its three texts.
/// </summary>
internal sealed class TutorialRun : IDisposable
{
    public readonly RunBoard Board;
    public readonly TutorialController Tutorial;
    public readonly string Assets;
    readonly int configured;

    public GameController Game => Board.Game;

    /// <param name="builtContent">The game's own hand, marks and boxes instead of the small fixture.</param>
    public TutorialRun(string chart, int configuredOpponentNotes = 1, float musicLength = 12f, bool builtContent = false)
    {
        configured = GameConfig.IS_OP_NOTE_IN_TUTORIAL;
        GameConfig.IS_OP_NOTE_IN_TUTORIAL = configuredOpponentNotes;
        Board = new RunBoard(chart, musicLength);
        Assets = Path.Combine(Board.DataFolder, "assets");
        if (!builtContent)
        {
            WriteFixture(Assets);
            Folders.Configure(Board.DataFolder, Assets);
        }
        Lumenkey.Engine.Assets.ClearCache();
        Board.Game.songID = "tutorial";
        Tutorial = Board.Game.Entity.AddComponent<TutorialController>();
        Board.Step();
    }

    static void WriteFixture(string root)
    {
        void Write(string rel, string text)
        {
            var p = Path.Combine(root, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllText(p, text);
        }
        const string mark = """{ "format": "lumenkey-template/1", "root": { "name": "NAME", "components": [ { "type": "SpriteRenderer", "fields": { "SortingOrder": 210 } } ] } }""";
        Write("tutorial-hand.json", mark.Replace("NAME", "tutorial-hand"));
        Write("tutorial-warning.json", mark.Replace("NAME", "tutorial-warning"));
        Write("tutorial-opponent-note.json", """
            { "format": "lumenkey-template/1", "root": { "name": "tutorial-opponent-note", "rect": true,
              "components": [ { "type": "Canvas", "fields": { "RenderMode": "ScreenSpace", "SortingOrder": 300 } },
                              { "type": "Dialog", "fields": { "dialogText": { "$ref": "Box/Text", "component": "Text" }, "dialogTextId": "tutorial-opponent-note" } } ],
              "children": [ { "name": "Box", "rect": true, "components": [ { "type": "Image" } ],
                              "children": [ { "name": "Text", "rect": true, "components": [ { "type": "Text" } ] } ] } ] } }
            """);
        Write("maps/tutorial-opponent-note.txt", ":op:Opponent tiles sing themselves.\n");
        Write("maps/tutorial-long-note.txt", ":op:Hold a long tile to its end.\n");
        Write("maps/tutorial-wrong-tap.txt", ":op:Wait for the tile to reach the line.\n");
    }

    public bool StepUntil(Func<bool> done, float seconds = 10) => Board.StepUntil(done, seconds);
    public bool Paused => Game.gameState == GameState.PAUSE_TUTORIAL;
    public int Count(string name) => Entity.FindAll<Transform>().Count(t => t.Entity.Name == name && t.Entity.ActiveInHierarchy);
    public Dialog? OpenBox => Entity.FindAll<Dialog>().FirstOrDefault(d => d.Entity.ActiveInHierarchy);
    public BoxBase Tile(int id) => Board.LiveBoxes().First(b => b.boxID == id);

    /// <summary>A lane key pressed for a frame and let go.</summary>
    public void Tap(Key key)
    {
        Input.InjectKey(key, true);
        Board.Step();
        Input.InjectKey(key, false);
        Board.Step();
    }

    /// <summary>Steps to the moment a tile of <paramref name="start"/> is on the tap line.</summary>
    public bool StepToLine(float start) => StepUntil(() => Board.MusicTime >= start + 0.225f - 0.01f);

    public void Dispose()
    {
        Board.Dispose();
        GameConfig.IS_OP_NOTE_IN_TUTORIAL = configured;
        Folders.Configure(null, null);
        Lumenkey.Engine.Assets.ClearCache();
    }
}

[Collection("Engine")]
public class TutorialTests
{
    static (int, bool, float) P(int lane, float length = 0) => (lane, true, length);
    static (int, bool, float) O(int lane, float length = 0) => (lane, false, length);

    [Fact]
    public void AnUntouchedTileFreezesTheRunWithOneHandAndEachTapGoesOnToTheNextTile()
    {
        // Two player tiles in one row cross the margin in the same frame.
        using var t = new TutorialRun(RunBoard.Chart(120, (1f, new[] { P(0), P(1) })));
        Assert.True(t.StepUntil(() => t.Paused), "the run never paused");
        Assert.Equal(1, t.Count("tutorial-hand"));
        Assert.Equal(RunBoard.LaneX[0], t.Tutorial.promptObject!.Transform.Position.X, 3);
        // The tile is down at the line: the hand points from under its head.
        Assert.True(t.Tutorial.promptObject.Transform.Position.Y <= HeadBottom(t.Tile(1)) - TutorialController.HandGap + 1e-4f);
        float frozen = t.Board.MusicTime;
        t.Board.Step(30);
        Assert.True(t.Paused);
        Assert.Equal(frozen, t.Board.MusicTime, 3);

        t.Tap(Key.D);
        Assert.True(t.Tile(1).isTouched);
        // The second tile is under the margin too: the next frame prompts for it, at its lane.
        Assert.True(t.Paused);
        Assert.Equal(1, t.Count("tutorial-hand"));
        Assert.Equal(RunBoard.LaneX[1], t.Tutorial.promptObject!.Transform.Position.X, 3);

        t.Tap(Key.F);
        Assert.True(t.Tile(2).isTouched);
        Assert.False(t.Paused);
        t.Board.Step();
        Assert.Equal(0, t.Count("tutorial-hand"));
        Assert.True(t.Board.MusicTime > frozen);
    }

    [Fact]
    public void OpponentNotesWaitForTheFirstTapAndTheFirstVisibleOneIsExplainedAboveTheBox()
    {
        var chart = RunBoard.Chart(120,
            (1f, new[] { P(0) }),
            (1.6f, new[] { O(2) }),   // spawned before the first tap: held back (hidden), never explained
            (4f, new[] { O(3) }),
            (6f, new[] { O(1) }));
        using var t = new TutorialRun(chart);
        Assert.Equal(0, GameConfig.IS_OP_NOTE_IN_TUTORIAL);
        Assert.True(t.StepUntil(() => t.Paused));
        Assert.Null(t.OpenBox);               // a hand, no explanation before the first tap
        t.Board.Step(10);
        t.Tap(Key.D);
        Assert.Equal(1, GameConfig.IS_OP_NOTE_IN_TUTORIAL);
        Assert.False(t.Tile(2).isShowNote);

        Assert.True(t.StepUntil(() => t.Paused), "the opponent's tile was not explained");
        var tile = t.Tile(3);
        Assert.True(tile.isShowNote);
        Assert.True(tile.Transform.Position.Y - t.Board.TapY <= GameConfig.OFFSET_BOX_TOUCH);
        Assert.True(t.Tutorial.opponentNoteShown);
        Assert.NotNull(t.OpenBox);
        Assert.Equal(1, t.Count("tutorial-warning"));
        Assert.Equal(RunBoard.LaneX[3], t.Tutorial.promptObject!.Transform.Position.X, 3);

        t.OpenBox!.Skip();                    // the box's one line: closing it goes on
        Assert.False(t.Paused);
        t.Board.Step();
        Assert.Null(t.OpenBox);
        Assert.Equal(0, t.Count("tutorial-warning"));
        Assert.Equal(0, t.Count("tutorial-opponent-note"));

        // Once only: the next opponent tile passes the line untaught.
        Assert.True(t.StepToLine(6.1f));
        Assert.False(t.Paused);
    }

    [Fact]
    public void TheIconOfTheExplainedTileGetsItsDrawingOrderBack()
    {
        using var t = new TutorialRun(RunBoard.Chart(120, (1f, new[] { P(0) }), (3f, new[] { O(3) })));
        Assert.True(t.StepUntil(() => t.Paused));
        t.Tap(Key.D);
        Assert.True(t.StepUntil(() => t.Board.LiveBoxes().Any(b => b.boxID == 2)));
        var tile = t.Tile(2);
        tile.icon = new Entity("Icon", tile.Transform).AddComponent<SpriteRenderer>();
        tile.icon.SortingOrder = 7;
        Assert.True(t.StepUntil(() => t.Paused));
        Assert.Equal(TutorialController.RaisedIconOrder, tile.icon.SortingOrder);
        t.OpenBox!.Skip();
        Assert.Equal(7, tile.icon.SortingOrder);
    }

    [Fact]
    public void APlayerWhoHitsInTimeStillMeetsTheOpponentsNotes()
    {
        using var t = new TutorialRun(RunBoard.Chart(120, (1f, new[] { P(0) }), (3f, new[] { O(2) })));
        Assert.True(t.StepToLine(1f));
        t.Tap(Key.D);
        Assert.True(t.Tile(1).isTouched);
        Assert.False(t.Paused);
        Assert.Equal(1, GameConfig.IS_OP_NOTE_IN_TUTORIAL);
        Assert.True(t.StepUntil(() => t.Paused), "the opponent's tile never came");
        Assert.True(t.Tile(2).isShowNote);
        Assert.NotNull(t.OpenBox);
    }

    static float HeadBottom(BoxBase b)
    {
        Span<System.Numerics.Vector2> c = stackalloc System.Numerics.Vector2[4];
        b.icon!.GetWorldCorners(c);
        return MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
    }

    static (float bottom, float top) Span(SpriteRenderer r)
    {
        Span<System.Numerics.Vector2> c = stackalloc System.Numerics.Vector2[4];
        r.GetWorldCorners(c);
        return (MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)), MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y)));
    }

    /// <summary>With the game's own hand picture: neither the hand on a tile down at the line nor the one of the long tile covers its tile.</summary>
    [Fact]
    public void The_pointing_hand_never_covers_the_tile_it_points_at()
    {
        using var t = new TutorialRun(RunBoard.Chart(120, (1f, new[] { P(0) }), (3f, new[] { P(2, 1f) })), builtContent: true);
        foreach (int id in new[] { 1, 2 })
        {
            Assert.True(t.StepUntil(() => t.Paused), "no prompt for tile " + id);
            var hand = t.Tutorial.promptObject!.GetComponentInChildren<SpriteRenderer>(true)!;
            Assert.NotNull(hand.Sprite);
            var tile = t.Tile(id);
            var (handBottom, handTop) = Span(hand);
            var (headBottom, headTop) = Span(tile.icon!);
            Assert.True(handTop <= headBottom || handBottom >= headTop, $"tile {id}: hand {handBottom:0.00}..{handTop:0.00}, head {headBottom:0.00}..{headTop:0.00}");
            Assert.Equal(tile.Transform.Position.X, t.Tutorial.promptObject.Transform.Position.X, 0); // in the tile's lane
            if (id == 1) t.Tap(Key.D);
            else t.OpenBox!.Skip();
        }
    }

    /// <summary>
    /// The box explains the first long tile on the line; once it is closed the run stays still for a beat
    /// (0.5 s at 120 bpm) with the hand on the lane, so the player can put a finger down: a press in that beat
    /// takes the tile and goes on at once, else the run goes on after it. The tutorial song's own speed
    /// (0.9 of the default) has the narrowest reach of a press.
    /// </summary>
    [Theory]
    [InlineData(true, 0f)]
    [InlineData(true, -0.8f)]
    [InlineData(false, 0f)]
    public void TheFirstLongTileIsExplainedOnceAndTheRunWaitsABeatAfterTheBox(bool pressInTheBeat, float speedOffset)
    {
        var chart = RunBoard.Chart(120, (1f, new[] { P(1, 1f) }), (3f, new[] { P(2, 1f) }))
            .Replace("\"speed_offset\":0", "\"speed_offset\":" + speedOffset.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var t = new TutorialRun(chart);
        Assert.True(t.StepUntil(() => t.Paused));
        Assert.True(t.Tutorial.longNoteShown);
        Assert.Equal("tutorial-long-note", t.OpenBox!.dialogTextId);
        Assert.Equal(1, t.Count("tutorial-hand"));
        Assert.Equal(RunBoard.LaneX[1], t.Tutorial.promptObject!.Transform.Position.X, 3);
        var tile = t.Tile(1);
        Assert.False(tile.isTouched);

        int health = t.Board.Health.health;
        t.OpenBox!.Skip();
        t.Board.Step();
        Assert.Null(t.OpenBox);
        Assert.True(t.Paused, "the run went on the moment the box closed");
        Assert.Equal(1, t.Count("tutorial-hand"));
        if (pressInTheBeat)
        {
            t.Board.Step(10);
            Input.InjectKey(Key.F, true);
            t.Board.Step(2);
            Assert.True(tile.isTouched);
            Assert.False(t.Paused);
        }
        else
        {
            int frames = 0;
            while (t.Paused && frames < 120) { t.Board.Step(); frames++; }
            Assert.InRange(frames * RunBoard.Dt, 0.5f - 2 * RunBoard.Dt, 0.5f + 2 * RunBoard.Dt);
            Assert.False(tile.isTouched);
            Input.InjectKey(Key.F, true);
            t.Board.Step(2);
            Assert.True(tile.isTouched);
        }
        t.Board.Step();
        Assert.Equal(0, t.Count("tutorial-hand"));
        Assert.True(t.StepUntil(() => tile.isTouchEnded, 3));
        Input.InjectKey(Key.F, false);
        Assert.Equal(tile.sizeY, tile.holdDistance, 3);
        Assert.Equal(0, t.Game.missCount);
        Assert.True(t.Board.Health.health >= health);

        Assert.True(t.StepToLine(3f));
        Assert.False(t.Paused, "the second long tile was explained again");
    }

    [Fact]
    public void TheFirstMissIsExplainedOnceAndNotDuringAPause()
    {
        using var t = new TutorialRun(RunBoard.Chart(120, (1f, new[] { P(0) }), (3f, new[] { P(1) })));
        Assert.True(t.StepUntil(() => t.Paused));
        // A wrong press in the hand's pause shows nothing.
        t.Tap(Key.K);
        Assert.True(t.Paused);
        Assert.False(t.Tutorial.wrongTapShown);
        Assert.Null(t.OpenBox);
        t.Tap(Key.D);
        Assert.False(t.Paused);

        t.Tap(Key.K);                          // a wrong press while playing
        Assert.True(t.Paused);
        Assert.True(t.Tutorial.wrongTapShown);
        Assert.Equal("tutorial-wrong-tap", t.OpenBox!.dialogTextId);
        Assert.Equal(new System.Numerics.Vector2(0, t.Board.TapY), new System.Numerics.Vector2(
            t.Tutorial.promptObject!.Transform.Position.X, t.Tutorial.promptObject.Transform.Position.Y));
        t.OpenBox.Skip();
        Assert.False(t.Paused);
        Assert.True(t.StepToLine(2f));
        t.Tap(Key.K);
        Assert.False(t.Paused);
        Assert.Null(t.OpenBox);
    }

    [Fact]
    public void NoPromptComesUpOutsideAPlayAndAPauseEndedElsewhereTakesItsBoxAlong()
    {
        using var t = new TutorialRun(RunBoard.Chart(120, (1f, new[] { P(0) }), (1.5f, new[] { P(1) })));
        Assert.True(t.StepUntil(() => t.Paused));
        t.Tap(Key.D);
        t.Tap(Key.K);
        Assert.NotNull(t.OpenBox);
        // The run is lost while the box is open: the box and its mark go, the run stays lost.
        t.Game.gameState = GameState.PRE_GAME_OVER;
        t.Board.Step();
        Assert.Null(t.OpenBox);
        Assert.Null(t.Tutorial.promptObject);
        Assert.Equal(0, t.Count("tutorial-warning"));
        // Tiles that pass the line now bring no hand: there is no pause to go with it.
        var tile = t.Board.LiveBoxes().First(b => !b.isTouched);
        tile.Transform.Position = new System.Numerics.Vector3(tile.Transform.Position.X, t.Board.TapY - 2, 0);
        t.Board.Step(3);
        Assert.Equal(GameState.PRE_GAME_OVER, t.Game.gameState);
        Assert.Equal(0, t.Count("tutorial-hand"));
    }

    [Theory]
    [InlineData(1, true)]   // skipped in the hand's pause
    [InlineData(1, false)]  // the run left before the first tap
    [InlineData(0, false)]  // the same, configured to hold the notes back
    public void LeavingTheTutorialEarlyLeavesTheOpponentNotesAsConfigured(int configured, bool skip)
    {
        using var t = new TutorialRun(RunBoard.Chart(120, (1f, new[] { P(0) }), (3f, new[] { O(2) })), configured);
        Assert.True(t.StepUntil(() => t.Paused));
        Assert.Equal(0, GameConfig.IS_OP_NOTE_IN_TUTORIAL);
        if (skip)
        {
            var ui = new Entity("GameUI").AddComponent<GameUI>();
            ui.gButtonSkipTutorial = new Entity("BtnSkipTutorial");
            t.Game.gameUI = ui;
            t.Board.Step();
            Assert.True(ui.gButtonSkipTutorial.ActiveSelf);   // up while the tutorial runs
            t.Tutorial.SkipTutorial();
            Assert.False(t.Paused);
            Assert.Null(t.Tutorial.promptObject);
            Assert.Equal(1, GameConfig.IS_OP_NOTE_IN_TUTORIAL);   // the rest of this run has them
            t.Board.Step();
            Assert.False(t.Tutorial);
            Assert.False(ui.gButtonSkipTutorial.ActiveSelf);  // and gone with it
            Assert.Equal(0, t.Count("tutorial-hand"));
            Assert.True(t.StepUntil(() => t.Board.LiveBoxes().Any(b => b.isOpponent)));
            Assert.True(t.Board.LiveBoxes().First(b => b.isOpponent).isShowNote);
        }
        else
        {
            EngineObject.Destroy(t.Game.Entity);
            t.Board.Step();
        }
        Assert.Equal(configured, GameConfig.IS_OP_NOTE_IN_TUTORIAL);
    }

    [Fact]
    public void AMissingSpeechBoxLeavesTheRunPlaying()
    {
        using var t = new TutorialRun(RunBoard.Chart(120, (1f, new[] { P(0) }), (3f, new[] { P(1) })));
        File.Delete(Path.Combine(t.Assets, "tutorial-opponent-note.json"));
        Lumenkey.Engine.Assets.ClearCache();
        Assert.True(t.StepUntil(() => t.Paused));
        t.Tap(Key.D);
        t.Tap(Key.K);
        Assert.True(t.Tutorial.wrongTapShown);
        Assert.False(t.Paused);
        Assert.Equal(0, t.Count("tutorial-warning"));
    }
}
