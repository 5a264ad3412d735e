/*
 * Checks the music time bar, a trigger fired by music time, the song and map data checks and the
 * stage override of TestMap. Tests of a running game build a RunBoard from a one-note chart,
 * attach the component under test to a new entity, advance the frames with Step or StepUntil and
 * then read the component's fields. The song check instead starts its own headless engine over a
 * temporary assets folder written by TempAssets. Components react only when frames are stepped, so
 * each assertion on their state depends on the steps before it.
 */
using Lumenkey.Core;
using Lumenkey.Engine;
using Lumenkey.Engine.Audio;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.UI;
using Lumenkey.Gameplay;
using Lumenkey.Menus;
using Lumenkey.Tests.Gameplay.Run;

namespace Lumenkey.Tests.Gameplay.Tutorial;

/// <summary>
/// Tests of one xUnit collection don't run in parallel with each other, which matters because the
/// folders, the asset cache and TestMap.Override are static state.
/// </summary>
[Collection("Engine")]
public class TimeBarAndDataCheckTests
{
    sealed class CountingTrigger : DoTrigger
    {
        /// <summary>
        /// A count and not a flag, so that a trigger fired twice shows up as 2.
        /// </summary>
        public int fired;
        public override void Trigger() => fired++;
    }

    /// <summary>
    /// The minutes appear only when there are some: 76 s gives "01:16", while the 5 s left of 80
    /// give a bare "05".
    /// </summary>
    [Theory]
    [InlineData(4.8f, 80f, "01:16")]   // 75.2 s left, up to the next whole second
    [InlineData(75f, 80f, "05")]
    [InlineData(0f, 0f, "00")]
    [InlineData(81f, 80f, "00")]       // past the end: no negative clock
    public void TimeLeftIsTakenUpToTheNextSecond(float time, float length, string expected) =>
        Assert.Equal(expected, MusicTimeBar.TimeLeftText(time, length));

    /// <summary>
    /// Tenths are cut, not rounded: 12.39 stays "12.3". A zero tenth is dropped with its point, so
    /// 7.05 gives "7".
    /// </summary>
    [Theory]
    [InlineData(12.39f, "12.3")]
    [InlineData(12.3f, "12.3")]
    [InlineData(0f, "0")]
    [InlineData(7.05f, "7")]
    public void MusicTimeIsCutToTenths(float time, string expected) =>
        Assert.Equal(expected, MusicTimeBar.TimeText(time));

    [Fact]
    public void TheBarFollowsThePlayingRunAndTheSkipStopsAtTheSongsEnd()
    {
        using var b = new RunBoard(RunBoard.Chart(120, (1f, new[] { (0, true, 0f) })), musicLength: 20f);
        // The bar is handed no run of its own; this component is what points to the board's game.
        var profile = new Entity("Profile").AddComponent<GameStatic>();
        profile.gameController = b.Game;
        var ui = new Entity("TimeBar");
        var bar = ui.AddComponent<MusicTimeBar>();
        bar.sliderTime = new Entity("Slider", ui.Transform, rect: true).AddComponent<Slider>();
        bar.txtTimeLeft = new Entity("Left", ui.Transform, rect: true).AddComponent<Text>();
        bar.txtTime = new Entity("Time", ui.Transform, rect: true).AddComponent<Text>();
        bar.buttonSkipTime = new Entity("Skip", ui.Transform, rect: true).AddComponent<Button>();
        b.Step();
        Assert.Equal("00:00", bar.txtTimeLeft.Content);
        Assert.False(bar.buttonSkipTime.Entity.ActiveSelf);

        Assert.True(b.StepUntil(() => b.MusicTime >= 5f, 10));
        // One more frame lets the bar show the time reached; t is read after it, so both sides of
        // the comparisons belong to the same frame.
        b.Step();
        float t = b.MusicTime;
        Assert.Equal(t / 20f, bar.sliderTime.Value, 2);
        Assert.Equal(MusicTimeBar.TimeLeftText(t, 20f), bar.txtTimeLeft.Content);

        // From about 5 s a skip of 10 lands near 15, inside the 20 s song. The later skip of 100
        // would pass the end and must be held at 20.
        bar.timeSkip = 10;
        bar.OnBtnSkipTimeClick();
        Assert.InRange(b.MusicTime, t + 9.9f, t + 10.1f);
        bar.timeSkip = 100;
        bar.OnBtnSkipTimeClick();
        Assert.True(b.MusicTime <= 20f);
    }

    [Theory]
    [InlineData(0, 5, 5, 0)]    // 0 or less: all, in order
    [InlineData(2, 5, 2, 2)]    // two distinct ones
    [InlineData(9, 5, 5, 5)]    // more than there are: all, and the count comes down
    public void ATimeTriggerFiresOnceAfterItsTime(int random, int count, int expectedFired, int expectedNum)
    {
        using var b = new RunBoard(RunBoard.Chart(120, (1f, new[] { (0, true, 0f) })));
        var e = new Entity("Timed");
        var triggers = Enumerable.Range(0, count).Select(i => new Entity("T" + i).AddComponent<CountingTrigger>()).ToList();
        var timed = e.AddComponent<TimeMusicTrigger>();
        // Zero is the edge case: the music stands at 0 during the pre-roll, and the trigger must
        // still wait until the clock has moved.
        timed.timeTrigger = 0;
        timed.numTriggerRandom = random;
        // The fixed seed makes the random pick repeatable, though the assertions hold whichever
        // triggers are picked.
        timed.random = new Random(3);
        timed.listTrigger = triggers.Cast<DoTrigger>().ToList();
        b.Step(5);
        Assert.Equal(0f, b.MusicTime);               // the pre-roll: the music is still at 0
        Assert.False(timed.fired);
        Assert.True(b.StepUntil(() => timed.fired, 10));
        Assert.True(b.MusicTime > 0);
        // Extra frames give a repeated firing the chance to show. With 2 of 5, a sum of 2 and at
        // most one firing each proves two different triggers.
        b.Step(30);
        Assert.Equal(expectedFired, triggers.Sum(x => x.fired));
        Assert.All(triggers, x => Assert.InRange(x.fired, 0, 1));
        Assert.Equal(expectedNum, timed.numTriggerRandom);
    }

    static string TempAssets(params (string path, string text)[] files)
    {
        // A fresh GUID keeps files of another run out of the folder; the caller has to delete it.
        var root = Path.Combine(Path.GetTempPath(), "lk-check-" + Guid.NewGuid().ToString("N"));
        foreach (var (path, text) in files)
        {
            var p = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllText(p, text);
        }
        return root;
    }

    [Fact]
    public void TheSongCheckReportsMissingStagesOfBuiltInSongsAndMissingChartsOfAll()
    {
        const string stage = """{ "format": "lumenkey-template/1", "root": { "name": "x" } }""";
        var assets = TempAssets(
            ("maps/whole.json", stage), ("Level/whole.json", "{}"),
            ("Level/no-stage.json", "{}"),
            ("maps/empty-chart.json", stage), ("Level/empty-chart.json", ""),
            ("Level/pack-file.json", "{}"),
            ("maps/by-file.json", stage), ("Level/by-file-chart.json", "{}"));
        var engine = Lumenkey.Engine.Engine.CreateHeadless(new EngineOptions { AssetsFolder = assets, DataFolder = Path.Combine(assets, "data"), LogFile = false, Silent = true }.ForGame());
        try
        {
            var data = new SongData();
            // With an empty fileId the chart is looked up by id, here Level/whole.json. The stage
            // goes by id even when fileId is set, as "by-file" shows.
            data.listSong.Add(new Song { id = "whole", fileId = "" });
            data.listSong.Add(new Song { id = "no-stage", fileId = "no-stage" });
            data.listSong.Add(new Song { id = "empty-chart", fileId = "empty-chart" });
            data.listSong.Add(new Song { id = "pack", fileId = "pack-file", isIncludeInBuild = false });   // a pack song: its chart only
            data.listSong.Add(new Song { id = "pack-missing", fileId = "", isIncludeInBuild = false });
            data.listSong.Add(new Song { id = "by-file", fileId = "by-file-chart" });
            var check = new Entity("Check").AddComponent<SongDataUnitTest>();
            check.songData = data;
            engine.StepFrames(1, 1f / 60);
            // The findings come in list order. A chart file of zero length counts as missing, and
            // "pack" passes without a stage because it isn't in the build.
            Assert.Equal(new[]
            {
                "Thieu map trong build no-stage",
                "Thieu level trong build empty-chart",
                "Thieu level trong build pack-missing",
            }, check.findings);
        }
        finally
        {
            // Folders and the asset cache outlive the engine, so they are reset before the folder
            // goes. A failed delete is ignored so that it can't hide the test's own result.
            engine.Shutdown();
            Folders.Configure(null, null);
            Assets.ClearCache();
            try { Directory.Delete(assets, true); } catch { }
        }
    }

    [Fact]
    public void TheMapCheckWantsClipsNamedAfterTheirStage()
    {
        using var b = new RunBoard(RunBoard.Chart(120, (1f, new[] { (0, true, 0f) })), start: false);
        MapData Map(string name, string? inst, string? voice)
        {
            var m = new Entity(name).AddComponent<MapData>();
            m.musicInst = inst == null ? null : AudioClip.Silent(inst, 1);
            m.musicVoice = voice == null ? null : AudioClip.Silent(voice, 1);
            return m;
        }
        var check = new Entity("Check").AddComponent<MapDataUnitTest>();
        // The first map shares only the part before the underscore with its clips, and that is
        // enough. A missing voice clip is no finding, as the second map shows, but a missing
        // instrumental is.
        check.listMap = new List<MapData>
        {
            Map("Kestrel-Vane_Lantern", "kestrel-vane_Inst", "KESTREL-VANE_Voices"),   // any letter case passes
            Map("ashen_quarrel", "kestrel-vane_Inst", null),
            Map("silent_map", null, "other_Voices"),                                 // reported once, its voices still checked
        };
        b.Step();
        Assert.Equal(new[]
        {
            "File nhac inst gan vao map bi sai ten ashen_quarrel",
            "Chua gan file nhac cho map silent_map",
            "File nhac voice gan vao map bi sai ten silent_map",
        }, check.findings);
    }

    [Fact]
    public void AStageUnderTestStandsInForTheSongsOwn()
    {
        using var b = new RunBoard(RunBoard.Chart(120, (1f, new[] { (0, true, 0f) })), start: false);
        // Clears the board's own override, so the stage used below can only come from TestMap.
        b.Game.stageOverride = null;
        var holder = new Entity("TestMapHolder");
        // The holder is inactive while mapData is assigned, so the component first wakes with its
        // stage already set.
        holder.SetActive(false);
        var test = holder.AddComponent<TestMap>();
        var stage = new Entity("some-song").AddComponent<MapData>();
        test.mapData = stage;
        holder.SetActive(true);
        b.Step();                                  // no level controller: logged, nothing started
        Assert.Same(stage, TestMap.Override);
        Assert.True(stage.Transform.IsChildOf(holder.Transform));
        Assert.False(stage.Entity.ActiveSelf);

        b.Game.background = new Entity("Background");
        b.Game.StartStageSetup(new Song { id = "some-song", fileId = "some-song" });
        b.Step(3);
        // Inactive children are searched too. The stage found must be a copy, since the one under
        // test stays behind as the hidden template.
        var used = b.Game.background.GetComponentInChildren<MapData>(true);
        Assert.NotNull(used);
        Assert.NotSame(stage, used);
        Assert.Equal("some-song", used!.Entity.Name.Replace("(Clone)", ""));
        Assert.Same(used, b.Game.mapData);
        // Destroying the holder must also clear the static override, or later runs would still get
        // this stage; the step lets the destruction take effect.
        EngineObject.Destroy(holder);
        b.Step();
        Assert.Null(TestMap.Override);
    }
}
