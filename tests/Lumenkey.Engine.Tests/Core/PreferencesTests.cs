/*
 * Checks that preferences survive restarts, failed saves and damaged files. A restart is played by
 * Engine.Shutdown, which saves, followed by NewEngine, which loads the store again from the same
 * data directory. Tests that plant a file must write it between those two calls, or the shutdown
 * save would overwrite it. Faults are judged by the values that remain, the error log and the
 * copies set aside next to the store.
 */
using System.Text.Json;
using Lumenkey.Engine;

namespace Lumenkey.Engine.Tests.Core;

public class PreferencesTests : EngineTestBase
{
    private string PrefsFile => Path.Combine(DataDir, Preferences.FileName);

    [Fact]
    public void Values_survive_a_restart_and_keep_their_kind()
    {
        // The extremes of int, an infinity and NaN are stored because a plain JSON number cannot
        // hold the last two and a detour through float would alter the first.
        Preferences.SetInt("player_coin", int.MaxValue);
        Preferences.SetInt("neg", int.MinValue);
        Preferences.SetFloat("MUSIC_VOLUME_KEY", 0.35f);
        Preferences.SetFloat("odd", float.PositiveInfinity);
        Preferences.SetFloat("nan", float.NaN);
        Preferences.SetString("last_song_id", "Bật mạng để tải bài hát mới...");
        Preferences.SetString("gone", "x");
        Preferences.DeleteKey("gone");
        Engine.Shutdown();                       // saves

        Engine = NewEngine();
        Assert.Equal(int.MaxValue, Preferences.GetInt("player_coin"));
        Assert.Equal(int.MinValue, Preferences.GetInt("neg"));
        Assert.Equal(0.35f, Preferences.GetFloat("MUSIC_VOLUME_KEY"));
        Assert.Equal(float.PositiveInfinity, Preferences.GetFloat("odd"));
        Assert.True(float.IsNaN(Preferences.GetFloat("nan")));
        Assert.Equal("Bật mạng để tải bài hát mới...", Preferences.GetString("last_song_id"));
        Assert.False(Preferences.HasKey("gone"));
        // a value read as another kind gives the default
        Assert.Equal(7, Preferences.GetInt("MUSIC_VOLUME_KEY", 7));
        // The key exists, but as an int, so the string lookup must give the caller's default and
        // not the number as text.
        Assert.Equal("d", Preferences.GetString("player_coin", "d"));
        Preferences.DeleteAll();
        Assert.False(Preferences.HasKey("player_coin"));
    }

    [Fact]
    public void A_save_that_dies_before_the_rename_leaves_the_old_store_whole()
    {
        Preferences.SetInt("high_score_1", 100);
        Assert.True(Preferences.Save());
        var before = File.ReadAllText(PrefsFile);

        Preferences.SetInt("high_score_1", 200);
        // The hook gets the path of the temporary file once that exists and before it replaces the
        // store. Save turns the exception into a logged error and a false result.
        Preferences.BeforeReplace = tmp =>
        {
            Assert.True(File.Exists(tmp));
            throw new IOException("simulated crash");  // the process dies here
        };
        try { Assert.False(Preferences.Save()); }
        finally { Preferences.BeforeReplace = null; }

        Assert.Equal(before, File.ReadAllText(PrefsFile));
        Assert.Equal(1, Count(LogLevel.Error, "could not be saved"));
        // The failed save lost only the write, not the value: 200 is still in memory, so this
        // shutdown stores it.
        Engine.Shutdown();
        Engine = NewEngine();
        Assert.Equal(200, Preferences.GetInt("high_score_1"));   // the shutdown save went through
        // Parse throws on broken JSON, so this line checks that the file is whole without an
        // assert.
        JsonDocument.Parse(File.ReadAllText(PrefsFile)).Dispose();
    }

    [Theory]
    [InlineData("{ \"int\": { \"a\": ")]                   // cut off mid-write, before the value
    [InlineData("")]
    [InlineData("\0\0\0\0")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"int\": { \"a\": \"not a number\" } }")]
    [InlineData("{ \"int\": { \"a\": 99999999999 } }")]
    public void A_damaged_store_is_set_aside_and_a_fresh_one_starts(string content)
    {
        Engine.Shutdown();
        File.WriteAllText(PrefsFile, content);
        Engine = NewEngine();

        // No row offers a usable value for "a": it is cut off, absent, text, or 99999999999, which
        // is beyond int.MaxValue (2147483647).
        Assert.False(Preferences.HasKey("a"));
        Assert.Equal(1, Count(LogLevel.Error, "was damaged"));
        var aside = Directory.GetFiles(DataDir, Preferences.FileName + ".damaged-*");
        Assert.Single(aside);
        // The copy must hold the damaged text unchanged, so that nothing in it is lost when the
        // fresh store is saved.
        Assert.Equal(content, File.ReadAllText(aside[0]));

        Preferences.SetInt("a", 5);
        Assert.True(Preferences.Save());
        Engine.Shutdown();
        Engine = NewEngine();
        Assert.Equal(5, Preferences.GetInt("a"));
    }

    /// <summary>
    /// Each row gives the file's content and a piece of the error message that must name its fault.
    /// All rows must end with coins 500 and the name intact; where coins appears twice, as 1 and
    /// then 500, the later value wins. 1e39 is refused because a float ends near 3.4e38.
    /// </summary>
    [Theory]
    // one mistyped value: the rest of its section stays
    [InlineData("""{ "format": "lumenkey-prefs/1", "int": { "coins": 500, "high": 500.5 }, "float": { "vol": 0.5 }, "string": { "name": "Ngọc" } }""", "int \"high\" is 500.5")]
    // a section of the wrong type: the other sections stay
    [InlineData("""{ "format": "lumenkey-prefs/1", "int": { "coins": 500 }, "float": [1, 2], "string": { "name": "Ngọc" }, "vol": 1 }""", "the float section is a list")]
    // another format, a key twice, a value too long for a float, a lone surrogate
    [InlineData("""{ "format": "lumenkey-prefs/9", "int": { "coins": 1, "coins": 500 }, "float": { "vol": 1e39 }, "string": { "name": "Ngọc", "bad": "\ud800" } }""", "format is \"lumenkey-prefs/9\"")]
    // cut off mid-write: the entries before the cut stay
    [InlineData("""{ "format": "lumenkey-prefs/1", "int": { "coins": 500 }, "string": { "name": "Ngọc", "next": "ab""", "damaged at byte")]
    public void A_store_with_faults_keeps_every_readable_entry_and_sets_the_file_aside_under_a_new_name(string content, string named)
    {
        // The same damaged file is planted twice. The log and the copies add up over both rounds,
        // hence round + 1: one after the first, two after the second.
        for (int round = 0; round < 2; round++)
        {
            Engine.Shutdown();
            File.WriteAllText(PrefsFile, content);
            Engine = NewEngine();

            Assert.Equal(500, Preferences.GetInt("coins"));
            Assert.Equal("Ngọc", Preferences.GetString("name"));
            Assert.False(Preferences.HasKey("high"));
            Assert.Equal(round + 1, Count(LogLevel.Error, named));
            // each damaged load keeps its own copy, even within the same second
            var aside = Directory.GetFiles(DataDir, Preferences.FileName + ".damaged-*");
            Assert.Equal(round + 1, aside.Length);
            Assert.All(aside, f => Assert.Equal(content, File.ReadAllText(f)));
        }
        // the salvaged store was written back whole: the next start reads it without complaint
        Engine.Shutdown();
        Engine = NewEngine();
        Assert.Equal(500, Preferences.GetInt("coins"));
        // Still two, one from each round; a third would mean that the salvaged store was itself
        // written with a fault.
        Assert.Equal(2, Count(LogLevel.Error, "was damaged"));
    }
}
