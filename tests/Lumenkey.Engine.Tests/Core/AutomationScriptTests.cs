/*
 * Checks the text scripts that drive the engine with timed input. Parse turns lines of the form
 * "at seconds command" into steps sorted by time, or throws a FormatException naming the faulty
 * line. RunScript hands the steps to the engine, which carries them out as Step advances its
 * clock.
 */
using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Input;
using InputState = Lumenkey.Engine.Input.Input;

namespace Lumenkey.Engine.Tests.Core;

public class AutomationScriptTests : EngineTestBase
{
    [Theory]
    [InlineData("tap 1 2", 1)]
    [InlineData("at x tap 1 2", 1)]
    [InlineData("at -1 tap 1 2", 1)]
    [InlineData("# fine\nat 0 jump", 2)]
    [InlineData("at 0 tap 1", 1)]
    [InlineData("at 0 key Nope", 1)]
    [InlineData("at 0 key D sideways", 1)]
    [InlineData("at 0 screenshot", 1)]
    [InlineData("at 0 pref int coins many", 1)]
    public void Bad_lines_are_reported_with_their_number(string text, int line)
    {
        var e = Assert.Throws<FormatException>(() => AutomationScript.Parse(text));
        Assert.Contains($"line {line}", e.Message);
    }

    [Fact]
    public void Steps_run_at_their_times_in_order()
    {
        // The quit line comes first in the text but last in time, so Steps must be sorted.
        var script = AutomationScript.Parse("""
            # a comment
            at 0.5 quit
            at 0.1 key D down
            at 0.1 tap 20 30      # trailing comment
            at 0.3 key D up
            at 0.2 pref int coins 12
            at 0.2 text xin chào
            """);
        Assert.Equal(new[] { 0.1, 0.1, 0.2, 0.2, 0.3, 0.5 }, script.Steps.Select(s => s.At));
        Engine.RunScript(script);
        var seen = new List<string>();
        for (int i = 0; i < 12 && !Engine.IsQuitting; i++)
        {
            Engine.Step(0.05f);
            // Touches are collected before keys, so "2:0" precedes "2:D down" although the script
            // presses the key first.
            seen.AddRange(InputState.Touches.Where(t => t.Phase == TouchPhase.Began).Select(t => $"{Time.FrameCount}:{t.FingerId}"));
            seen.AddRange(InputState.KeyEvents.Select(k => $"{Time.FrameCount}:{k.Key} {(k.Down ? "down" : "up")}"));
            if (InputState.InputString.Length > 0) seen.Add($"{Time.FrameCount}:{InputState.InputString}");
        }
        // With steps of 0.05 s, time 0.1 falls in frame 2, 0.2 in frame 4 and 0.3 in frame 6;
        // quitting at 0.5 ends the loop at frame 10 of a possible 12.
        Assert.Equal(new[] { "2:0", "2:D down", "4:xin chào", "6:D up" }, seen);
        Assert.Equal(12, Preferences.GetInt("coins"));
        Assert.True(Engine.IsQuitting);
        Assert.Equal(10, Time.FrameCount);
    }
}
