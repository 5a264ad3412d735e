/*
 * Runs a spelling puzzle against the clock. Play picks a word, lays out its covered letters in
 * order and deals the same letters shuffled onto tappable labels, then starts a count-down. Each
 * OnTapSprite passes its tap to onLetterTapped, which uncovers the next letter or ends the puzzle.
 * Completion, a wrong letter and time running out all go through Close, and isRunning and the
 * puzzle number keep late taps and timers from acting on the wrong puzzle.
 */
using System.Collections;
using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.UI;
using Lumenkey.Menus;

namespace Lumenkey.Gameplay;

/// <summary>One word pool of the word game.</summary>
public class TextGameTextList
{
    /// <summary>
    /// Serves twice: pools above the caller's maximum are left out, and the chosen pool's value
    /// becomes the time limit in seconds.
    /// </summary>
    public float time;
    /// <summary>
    /// A weight relative to the other eligible pools; the sum need not be 100.
    /// </summary>
    public float percent;
    public string[] listText = Array.Empty<string>();
}

/// <summary>
/// The word game: a timed overlay in which the player spells a word by tapping shuffled letters.
/// A puzzle ends once (complete, wrong letter or time out); its count-down stops with it, and taps
/// after the end are ignored.
/// </summary>
public class TextGameController : Behaviour
{
    public static TextGameController? ins;
    public List<TextGameTextList> dataConfig = new();
    public TimeCountDown? timeCountDown;
    public List<Sprite> missingAlphaBet = new();
    /// <summary>One slot per letter position; each slot's first child is its cover.</summary>
    public ImageAnimate[] missingTextList = Array.Empty<ImageAnimate>();
    public Text[] textList = Array.Empty<Text>();
    public event Action? onCompleteText;
    public event Action? onOutOfTime;
    public event Action? onWrongText;
    public event Action? onTrueText;
    public event Action? onClose;
    /// <summary>
    /// Position in word of the next letter to tap, and so also the number already uncovered.
    /// </summary>
    public int letterIndex;
    public int timeLimit;
    public string word = "TEST";

    /// <summary>A puzzle is under way.</summary>
    public bool isRunning { get; private set; }
    public Random random = new();
    Routine? countDown;
    /// <summary>
    /// Number of the latest puzzle; a timer carrying an older number is ignored.
    /// </summary>
    int puzzle;

    protected override void OnStart()
    {
        ins = this;
        var gc = GameController.THIS;
        if (gc != null && gc.Transform.Parent != null) Transform.SetParent(gc.Transform.Parent, false);
        Transform.LocalScale = Vector3.One;
    }

    /// <summary>
    /// Draws a pool by weight, then a word from it evenly, and sets timeLimit as a side effect.
    /// With weights 30 and 70 and a draw of 45, the first pool is passed, 15 remains, and the
    /// second is taken.
    /// </summary>
    public string RandomText(float maxTime)
    {
        float total = 0;
        foreach (var e in dataConfig) if (e.time <= maxTime) total += e.percent;
        float r = (float)random.NextDouble() * total;
        foreach (var e in dataConfig)
        {
            if (e.time > maxTime) continue;
            // A drawn pool without words is passed over; r then falls below zero, so the next
            // eligible pool that has words is taken.
            if (r < e.percent && e.listText.Length > 0)
            {
                timeLimit = (int)e.time;
                return e.listText[random.Next(e.listText.Length)];
            }
            r -= e.percent;
        }
        // Reached when no eligible pool yields a word, for instance with an empty dataConfig.
        timeLimit = 12;
        return "HAHA";
    }

    public void Play(float seconds)
    {
        word = RandomText(seconds).Replace(" ", "");
        if (Transform.ChildCount > 0) Transform.GetChild(0).Entity.SetActive(true);
        letterIndex = 0;
        int room = Math.Min(missingTextList.Length, textList.Length);
        // Each letter needs both a slot and a label, so the word is cut to the shorter array; this
        // keeps the indexing below in range.
        if (word.Length > room) word = word.Substring(0, room);

        // Hides everything left from the previous word and restores the covers, since the new word
        // may be shorter.
        foreach (var slot in missingTextList)
        {
            if (slot == null) continue;
            slot.Entity.SetActive(false);
            if (slot.Transform.ChildCount > 0) slot.Transform.GetChild(0).Entity.SetActive(true);
        }
        foreach (var label in textList) label?.Entity.SetActive(false);

        for (int i = 0; i < word.Length; i++)
        {
            string key = word[i] == '?' ? "1QUESTION" : word[i].ToString();
            var slot = missingTextList[i];
            if (slot != null)
            {
                slot.Entity.SetActive(true);
                // Matches by the start of the sprite's name, so sprite names must begin with the
                // letter in the same case as the word.
                slot.spriteList = missingAlphaBet.Where(sp => sp != null && sp.Name.StartsWith(key, StringComparison.Ordinal)).ToList();
                if (slot.spriteList.Count > 0)
                {
                    var sprite = slot.spriteList[0];
                    var rt = slot.RectTransform;
                    var size = sprite.FrameSize;
                    // Keeps the slot's height and fits its width to the sprite's proportions: a 60
                    // by 80 frame in a slot 40 high becomes 30 wide.
                    if (rt != null && size.Y > 0)
                        rt.SizeDelta = new Vector2(size.X * rt.SizeDelta.Y / size.Y, rt.SizeDelta.Y);
                }
            }
            textList[i]?.Entity.SetActive(true);
        }

        // Drawing letters out of a shrinking list uses each exactly once, so repeated letters keep
        // their count.
        var rest = word.ToList();
        var shuffled = new System.Text.StringBuilder();
        while (rest.Count > 0)
        {
            int k = random.Next(rest.Count);
            shuffled.Append(rest[k]);
            rest.RemoveAt(k);
        }
        for (int i = 0; i < word.Length; i++)
        {
            var label = textList[i];
            if (label == null) continue;
            label.Content = shuffled[i].ToString();
            // Labels are reused between puzzles, so an existing tap component is kept and not
            // added twice.
            var tap = label.GetComponent<OnTapSprite>() ?? label.Entity.AddComponent<OnTapSprite>();
            tap.messageObject = this;
        }

        isRunning = true;
        int thisPuzzle = ++puzzle;
        if (countDown != null) { StopRoutine(countDown); countDown = null; }
        // The callback captures its own puzzle number, so one that fires after a newer Play does
        // nothing. Without a TimeCountDown, a routine does the waiting.
        if (timeCountDown != null)
            timeCountDown.StartRun(timeLimit, _ => { if (thisPuzzle == puzzle) OutOfTime(); }, null);
        else
            countDown = StartRoutine(CountDown(timeLimit, thisPuzzle));
    }

    IEnumerator CountDown(int seconds, int thisPuzzle)
    {
        yield return new WaitSeconds(seconds);
        // This routine is finishing by itself, so it is cleared first and Close does not try to
        // stop it.
        countDown = null;
        if (thisPuzzle == puzzle) OutOfTime();
    }

    void OutOfTime()
    {
        if (!isRunning) return;
        onOutOfTime?.Invoke();
        Close();
    }

    /// <summary>Judges a tapped letter; ignored once the puzzle has ended.</summary>
    public void onLetterTapped(OnTapSprite letter)
    {
        if (!isRunning || letter == null) return;
        var label = letter.GetComponent<Text>();
        string tapped = label?.Content ?? "";
        // Compares the letter, not the label: in "ANNA" either A is accepted first.
        if (letterIndex < word.Length && string.Equals(tapped, word[letterIndex].ToString(), StringComparison.Ordinal))
        {
            var slot = letterIndex < missingTextList.Length ? missingTextList[letterIndex] : null;
            if (slot != null && slot.Transform.ChildCount > 0) slot.Transform.GetChild(0).Entity.SetActive(false);
            letterIndex++;
            RunServices.PlaySfx("clickText", -1);
            letter.Entity.SetActive(false);
            onTrueText?.Invoke();
            if (letterIndex == word.Length)
            {
                // Closing first means completion handlers see isRunning as false, and a puzzle
                // they start is not closed by this call.
                Close();
                onCompleteText?.Invoke();
            }
        }
        else
        {
            // Here the handlers run before Close, while isRunning is still true.
            onWrongText?.Invoke();
            Close();
        }
    }

    public void Close()
    {
        // Makes repeated calls harmless, so onClose fires once per puzzle.
        if (!isRunning) return;
        isRunning = false;
        if (countDown != null) { StopRoutine(countDown); countDown = null; }
        timeCountDown?.Stop();
        if (Transform.ChildCount > 0) Transform.GetChild(0).Entity.SetActive(false);
        onClose?.Invoke();
    }

    protected override void OnDestroyed()
    {
        // A newer instance may have taken over ins, and it must not be cleared.
        if (ins == this) ins = null;
    }
}

/// <summary>A tappable letter: reports taps to its word game.</summary>
public class OnTapSprite : Behaviour, IPointerClickHandler
{
    public event Action? onTap;
    public TextGameController? messageObject;

    public void OnPointerClick(PointerEvent e) => Tap();

    public void Tap()
    {
        onTap?.Invoke();
        if (messageObject != null) messageObject.onLetterTapped(this);
    }
}
