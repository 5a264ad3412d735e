/*
 * Counts a shown number towards a target by a whole step each frame. startRun derives the step
 * from the duration and the current frame time, then OnUpdate adds it to numFrom until the target
 * is reached, and calls onFinish. numFrom doubles as the current value, so the starting value is
 * lost once counting begins.
 */
using System.Globalization;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Core;

namespace Lumenkey.Menus;

/// <summary>A text that counts a number from one value to another, frame by frame.</summary>
public class NumberRunning : Behaviour
{
    public Text? text;
    public double numFrom;
    public double numTo;
    public string prefix = "";
    public string suffix = "";
    public float timeRun;
    public bool isDotFormat;
    public Action? onFinish;
    public int stepPerFrame;
    public bool isRunning;

    protected override void OnCreate() => text ??= GetComponent<Text>();

    public void startRun(double from, double to, float duration, Action? onFinish)
    {
        numFrom = from;
        numTo = to;
        float frame = Time.DeltaTime > 0 ? Time.DeltaTime : 1f / 60f;
        double frames = duration > 0 ? duration / frame : 1;
        double step = frames > 0 ? (to - from) / frames : to - from;
        // Truncation makes the run slightly longer than asked: 0 to 100 over 30 frames gives step
        // 3 and ends on frame 34.
        stepPerFrame = double.IsFinite(step) ? (int)Math.Clamp(Math.Truncate(step), int.MinValue, int.MaxValue) : 0;
        // A step of 0 would never arrive; 0 to 10 over 60 frames uses 1 and ends after 10.
        if (stepPerFrame == 0 && from != to) stepPerFrame = to > from ? 1 : -1;
        this.onFinish = onFinish;
        if (from == to)
        {
            isRunning = false;
            ShowValue();
            onFinish?.Invoke();
            return;
        }
        isRunning = true;
    }

    protected override void OnUpdate()
    {
        if (!isRunning) return;
        bool up = numTo > numFrom;
        // The step is signed, so one expression serves both directions; the last stretch snaps to
        // numTo instead of overshooting.
        bool shortOfTarget = up ? numFrom < numTo - stepPerFrame : numFrom > numTo - stepPerFrame;
        if (shortOfTarget) numFrom += stepPerFrame;
        else
        {
            numFrom = numTo;
            // Cleared before the callback, so onFinish can call startRun again.
            isRunning = false;
            ShowValue();
            onFinish?.Invoke();
            return;
        }
        ShowValue();
    }

    void ShowValue()
    {
        if (text == null) return;
        string value = isDotFormat ? CommonUtility.FormatThousands(numFrom) : numFrom.ToString(CultureInfo.InvariantCulture);
        text.Content = prefix + value + suffix;
    }

    public void setPrefix(string p) => prefix = p ?? "";
    public void setSuffic(string s) => suffix = s ?? "";
    public void setText(string value)
    {
        if (text != null) text.Content = value;
    }
}
