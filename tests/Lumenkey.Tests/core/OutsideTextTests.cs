/*
 * Follows outside text to the places it ends up in: LogText.Outside escapes and cuts it for the
 * log, DesktopBrowser checks an address before taking it, and PlatformServices turns a setting
 * into the analytics path. The results are read at the far end, from the returned string, the
 * Opened list, the captured log and the disk.
 */
using Lumenkey.Engine;
using Lumenkey.Platform;

namespace Lumenkey.Tests.Core;

/// <summary>Text and paths that come from outside: how they reach the log, the browser and the disk.</summary>
[Collection("Engine")]
public class OutsideTextTests : GameTestBase
{
    /// <summary>
    /// Lengths count UTF-16 units: "ab🎵" has 4, and a cut at 3 would fall inside the pair, so "ab"
    /// is kept and the suffix still gives the full 4.
    /// </summary>
    [Theory]
    [InlineData("plain", 200, "plain")]
    [InlineData("a\nE 12:00:00.000 forged", 200, "a\\nE 12:00:00.000 forged")]
    [InlineData("a\r\nb\tc\\d", 200, "a\\r\\nb\\tc\\\\d")]
    [InlineData("bell\u0007 sep\u2028", 200, "bell\\u0007 sep\\u2028")]
    [InlineData("Mới 🎵 ok", 200, "Mới 🎵 ok")]
    [InlineData("abcdef", 3, "abc…(6 chars)")]
    [InlineData("ab🎵", 3, "ab…(4 chars)")] // a pair is never split
    [InlineData(null, 200, "")]
    public void Outside_text_is_escaped_and_cut_for_the_log(string? text, int max, string logged)
        => Assert.Equal(logged, LogText.Outside(text, max));

    [Fact]
    public void A_lone_surrogate_is_escaped() // (the test runner cannot carry one in a case's data)
        => Assert.Equal("lone \\ud800 and \\udc00", LogText.Outside("lone \ud800 and \udc00"));

    [Fact]
    public void The_browser_gets_the_address_it_checked_and_the_log_no_forged_line()
    {
        Environment.SetEnvironmentVariable("LUMENKEY_NO_BROWSER", "1");
        var browser = new DesktopBrowser();
        Assert.True(browser.OpenUrl(" https://store.example.org/a b?q=\"x\" "));
        Assert.False(browser.OpenUrl("javascript:alert(1)\nI [browser] open https://ok.example"));
        var opened = Assert.Single(browser.Opened);
        // The recorded address is the normalised one: outer blanks trimmed, the inner space as
        // %20, the quotes as %22.
        Assert.Equal("https://store.example.org/a%20b?q=%22x%22", opened);
        Assert.Equal(1, Count(LogLevel.Warn, "Refused to open an address that is not http or https: javascript:alert(1)\\nI [browser]"));
        lock (Logs) Assert.DoesNotContain(Logs, l => l.text.Contains('\n'));
    }

    [Theory]
    [InlineData("events.jsonl", "events.jsonl")]
    [InlineData("logs/events.jsonl", "logs/events.jsonl")]
    [InlineData("../outside.jsonl", PlatformServices.DefaultAnalyticsFile)]
    [InlineData("logs/../../outside.jsonl", PlatformServices.DefaultAnalyticsFile)]
    [InlineData("/tmp/outside.jsonl", PlatformServices.DefaultAnalyticsFile)]
    [InlineData("~/outside.jsonl", PlatformServices.DefaultAnalyticsFile)]
    [InlineData("", PlatformServices.DefaultAnalyticsFile)]
    public void The_analytics_file_stays_inside_the_data_folder(string setting, string expected)
    {
        // Set before Analytics is touched, so that the event below goes to the path this setting
        // yields.
        Settings.Set("analyticsFile", setting);
        Assert.Equal(Path.GetFullPath(Path.Combine(DataDir, expected)), PlatformServices.AnalyticsFile());
        PlatformServices.Analytics.NewDesignEvent("Test:Event");
        Assert.True(File.Exists(Path.Combine(DataDir, expected)));
        // "logs/../../outside.jsonl" goes down one folder and up two, so it names the same file as
        // "../outside.jsonl".
        Assert.False(File.Exists(Path.Combine(Root, "outside.jsonl")));
    }
}
