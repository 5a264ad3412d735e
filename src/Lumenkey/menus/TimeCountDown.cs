/*
 * Counts down by subtracting measured real time, not a fixed step, so late frames do not make it
 * drift. StartRun sets the whole state, OnUpdate then advances it once per updateInterval, and
 * ShowTime writes the remainder rounded up.
 */
using System.Globalization;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Core;

namespace Lumenkey.Menus;

/// <summary>
/// A text that counts whole seconds down on the real-time clock (pause and time scale do not
/// touch it), reporting each new whole second and the end.
/// </summary>
public class TimeCountDown : Behaviour
{
    public Text? text;
    public bool isTimeFormat;
    public string prefixTxt = "";
    public string endTxt = "";
    public float time;
    public float speed = 1f;
    public bool isRunning;
    public bool isUpdateText;
    public int lastWholeSecond;
    public Action<bool>? onFinish;
    public Action<int>? onSecondChange;
    public float updateInterval = 1f;
    public float lastUpdateTime;

    int runCount;

    static float Now => (float)Time.RealSeconds;

    protected override void OnStart()
    {
        text ??= GetComponent<Text>();
        // A time set beforehand starts by itself, cut to whole seconds: 2.7 starts at 2.
        if (time > 0) StartRun((int)time, onFinish, onSecondChange);
    }

    public void StartRun(int seconds, Action<bool>? onFinish, Action<int>? onSecondChange)
    {
        // Lets OnUpdate notice that onFinish started a new run.
        runCount++;
        text ??= GetComponent<Text>();
        time = seconds;
        lastUpdateTime = Now;
        isRunning = true;
        isUpdateText = true;
        this.onFinish = onFinish;
        this.onSecondChange = onSecondChange;
        lastWholeSecond = seconds;
        ShowTime();
    }

    protected override void OnUpdate()
    {
        if (!isRunning) return;
        // Zero is not yet the end; the finish comes on the update after time falls below it.
        if (time < 0)
        {
            isRunning = false;
            int before = runCount;
            onFinish?.Invoke(true);
            // Goes on only if the callback restarted the countdown and left it running.
            if (runCount == before || !isRunning) return;
        }
        float now = Now;
        if (now >= lastUpdateTime + updateInterval)
        {
            time -= now - lastUpdateTime;
            int whole = (int)Math.Ceiling(time);
            // A long frame reports once: from 10, 3.5 elapsed seconds leave 6.5 and report 7,
            // skipping 9 and 8.
            if (whole < lastWholeSecond)
            {
                lastWholeSecond = whole;
                onSecondChange?.Invoke(whole);
            }
            ShowTime();
            lastUpdateTime = now;
        }
    }

    void ShowTime()
    {
        if (!isUpdateText || text == null) return;
        int value = (int)Math.Ceiling(time);
        string shown = isTimeFormat ? CommonUtility.FormatDuration(value) : value.ToString(CultureInfo.InvariantCulture);
        text.Content = prefixTxt + shown + endTxt;
    }

    /// <summary>
    /// Keeps the remaining time and does not call onFinish.
    /// </summary>
    public void Stop() => isRunning = false;

    /// <summary>
    /// Cuts where the text rounds up: at 1.98 this gives 1 while 2 is shown.
    /// </summary>
    public int GetTime() => (int)time;

    public void setUpdateTextFlag(bool on) => isUpdateText = on;

    public void setText(string value)
    {
        text ??= GetComponent<Text>();
        if (text != null) text.Content = value;
    }
}
