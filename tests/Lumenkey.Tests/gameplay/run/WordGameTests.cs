/*
 * Plays a spelling puzzle without a player: Make builds a TextGameController over bare entities
 * with one word to choose from, Play starts it, and Spell taps the letters in order. The tests
 * count the controller's events to hold it to one close, whether the word is completed or the time
 * runs out. A RunBoard is opened before Make, and its engine steps the frames in which the timer
 * runs.
 */
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Gameplay;
using Lumenkey.Menus;

namespace Lumenkey.Tests.Gameplay.Run;

[Collection("Engine")]
public class WordGameTests
{
    /// <summary>
    /// With one entry at percent 1 holding one word, the choice has a single outcome, so each test
    /// knows which letters to tap.
    /// </summary>
    static TextGameController Make(int slots, int labels, string word, bool withTimer)
    {
        var root = new Entity("WordGame");
        new Entity("Overlay", root.Transform);
        var game = root.AddComponent<TextGameController>();
        game.dataConfig.Add(new TextGameTextList { time = 5, percent = 1, listText = new[] { word } });
        game.missingTextList = Enumerable.Range(0, slots).Select(i =>
        {
            var slot = new Entity("Slot" + i, root.Transform, rect: true);
            new Entity("Cover", slot.Transform, rect: true);
            return slot.AddComponent<ImageAnimate>();
        }).ToArray();
        game.textList = Enumerable.Range(0, labels).Select(i => new Entity("Letter" + i, root.Transform, rect: true).AddComponent<Text>()).ToArray();
        if (withTimer) game.timeCountDown = new Entity("Timer", root.Transform, rect: true).AddComponent<TimeCountDown>();
        return game;
    }

    /// <summary>
    /// Call after Play, when the labels show their letters. Only active labels are searched, so the
    /// second M of MAMA must find another label than a first one already put away; First throws if
    /// none is left, which fails the test.
    /// </summary>
    static void Spell(TextGameController g, string letters)
    {
        foreach (char c in letters)
        {
            var label = g.textList.First(t => t.Entity.ActiveSelf && t.Content == c.ToString());
            label.GetComponent<OnTapSprite>()!.Tap();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACompletedWordEndsThePuzzleOnceAndItsTimerWithIt(bool withTimer)
    {
        using var b = new RunBoard(RunBoard.Chart(120, (1f, new[] { (0, true, 0f) })), start: false);
        var g = Make(6, 6, "MAMA", withTimer);
        int closes = 0, complete = 0, outOfTime = 0, wrong = 0;
        g.onClose += () => closes++;
        g.onCompleteText += () => complete++;
        g.onOutOfTime += () => outOfTime++;
        g.onWrongText += () => wrong++;
        g.Play(10);
        Assert.Equal(5, g.timeLimit);
        Spell(g, "MAMA");
        Assert.Equal((1, 1), (closes, complete));
        g.textList[0].GetComponent<OnTapSprite>()!.Tap(); // a tap after the end
        // 420 frames of 1/60 s make 7 s against a limit of 5, so a timer left running would raise
        // onOutOfTime here.
        b.Engine.StepFrames(60 * 7, 1f / 60);             // past the time limit
        Assert.Equal((1, 1, 0, 0), (closes, complete, outOfTime, wrong));
    }

    [Fact]
    public void AWordLongerThanTheSlotsOrLabelsIsCutToBoth()
    {
        using var b = new RunBoard(RunBoard.Chart(120, (1f, new[] { (0, true, 0f) })), start: false);
        var g = Make(5, 3, "LUMEN KEY", false);
        g.Play(10);
        // The smaller count decides: 5 slots and 3 labels leave 3 letters.
        Assert.Equal("LUM", g.word);
        int complete = 0;
        g.onCompleteText += () => complete++;
        Spell(g, "LUM");
        Assert.Equal(1, complete);
    }

    [Fact]
    public void TimeRunningOutEndsThePuzzleOnce()
    {
        using var b = new RunBoard(RunBoard.Chart(120, (1f, new[] { (0, true, 0f) })), start: false);
        var g = Make(4, 4, "ABCD", true);
        int closes = 0, outOfTime = 0;
        g.onClose += () => closes++;
        g.onOutOfTime += () => outOfTime++;
        g.Play(10);
        // The 2 s beyond the limit give a repeated close the chance to show.
        b.Engine.StepFrames(60 * 7, 1f / 60);
        Assert.Equal((1, 1), (closes, outOfTime));
        Assert.False(g.isRunning);
    }
}
