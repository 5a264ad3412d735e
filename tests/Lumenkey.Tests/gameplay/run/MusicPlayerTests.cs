/*
 * Checks a run's handling of its music: what a load reports, how a failed load or a rejected chart
 * ends the run, how beats reach listeners and how a stage video keeps to the music time. Most
 * tests build the board with start off, because set-up copies the stage and anything changed on it
 * must be in place first. They then either call SetUp or drive a bare MusicPlayer of their own,
 * and step the manual clock before reading the outcome. The shared "Engine" collection keeps these
 * classes from running in parallel with others that use the same static engine state.
 */
using Lumenkey.Engine;
using Lumenkey.Engine.Audio;
using Lumenkey.Gameplay;
using Lumenkey.Menus;

namespace Lumenkey.Tests.Gameplay.Run;

[Collection("Engine")]
public class MusicPlayerTests
{
    static readonly string Chart = RunBoard.Chart(120, (1f, new[] { (0, true, 0f) }));

    [Fact]
    public void AStageWithoutItsVoicesPlaysTheInstrumentalAndLeavesTheSongAlone()
    {
        using var b = new RunBoard(Chart, start: false);
        var player = new Entity("Player").AddComponent<MusicPlayer>();
        var song = new Song { id = "v", fileId = "v", hasVocal = true };
        int ready = 0;
        player.onLoadMusicCompleted += () => ready++;
        player.LoadSongAudio(song, b.Map);
        // Map is still the test's own stage here, with an instrumental clip but no voice clip set,
        // although the song says it has vocals.
        b.Step(3);
        Assert.Equal(1, ready);
        Assert.False(player.playVoice);
        Assert.True(song.hasVocal);

        player.LoadSongAudio(song, AudioClip.Silent("custom", 5));
        // No frame is stepped since the second load, so the custom clip must report ready before
        // LoadSongAudio returns.
        Assert.Equal(2, ready);
        Assert.True(song.hasVocal); // a custom clip plays alone without changing the shared record
    }

    [Fact]
    public void MissingSongAudioEndsInAnErrorAndTheWayHome()
    {
        using var b = new RunBoard(Chart, start: false);
        // Before set-up Map returns the stage to be copied, so the clip is also absent from the
        // run's copy.
        b.Map.musicInst = null;
        b.SetUp(); // the song's files do not exist
        b.Step(5);
        Assert.True(b.Music.musicPlayer!.errorReported);
        Assert.False(b.Music.CanStartGame());
        Assert.True(b.Game.isLeavingRun);
        Assert.False(b.Game.hasStarted);
    }

    [Fact]
    public void AFailedLoadIsReportedOnceEvenPastItsTimeLimit()
    {
        using var b = new RunBoard(Chart, start: false);
        var player = new Entity("Player").AddComponent<MusicPlayer>();
        // Half a second is 30 frames, so the 60 stepped below run well past the limit, where a
        // second report could come.
        player.loadTimeoutSeconds = 0.5f;
        int errors = 0;
        player.onLoadMusicError += () => errors++;
        // The cast picks the overload that takes a stage; a bare null would also fit the one
        // taking an AudioClip.
        player.LoadSongAudio(new Song { id = "nothing-here", fileId = "nothing-here", hasVocal = false }, (MapData?)null);
        b.Step(60);
        Assert.Equal(1, errors);
        Assert.False(player.completionReported);
    }

    [Fact]
    public void ARejectedChartSendsTheRunHomeWithoutLoadingMusic()
    {
        // The track is a number where a list of sections belongs.
        using var b = new RunBoard("{\"track_1\": 12}", start: false);
        b.SetUp();
        b.Step(5);
        Assert.False(b.Music.levelData.isValid);
        Assert.True(b.Game.isLeavingRun);
        Assert.False(b.Game.hasStarted);
    }

    [Fact]
    public void ATempoOfZeroGivesNoBeats()
    {
        using var b = new RunBoard(RunBoard.Chart(0, (1f, new[] { (0, true, 0f) })));
        int beats = 0;
        b.Music.onBPMTick += _ => beats++;
        b.Step(240);
        Assert.Equal(0, beats);
        // Without this, a run that never got going would also count zero beats.
        Assert.True(b.Game.isMusicStarted || b.Game.isPlaying());
    }

    [Fact]
    public void ObjectsAddedToTheBeatListAfterTheStartGetTheirBeats()
    {
        using var b = new RunBoard(RunBoard.Chart(120, (1f, new[] { (0, true, 0f) })));
        b.Step(30);
        var late = new Entity("Late");
        var listener = late.AddComponent<CountingListener>();
        b.Music.AddTick(late);
        b.Step(120);
        // At 120 beats a minute a beat falls every 0.5 s, so 120 frames (2 s) hold about four;
        // three leaves room for where the first one lands.
        Assert.True(listener.ticks >= 3, "ticks: " + listener.ticks);
    }

    public sealed class CountingListener : Behaviour, BeatListener
    {
        public int ticks;
        public void Tick(int bpm) => ticks++;
    }
}

[Collection("Engine")]
public class MusicVideoTests
{
    [Fact]
    public void AStageVideoFollowsTheMusicTime()
    {
        using var b = new RunBoard(RunBoard.Chart(120, (3f, new[] { (0, true, 0f) })), start: false);
        var videoObj = new Entity("Video");
        var renderer = videoObj.AddComponent<Lumenkey.Engine.Drawing.SpriteRenderer>();
        var video = videoObj.AddComponent<FrameVideoPlayer>();
        var tex = Lumenkey.Engine.Drawing.Texture.White;
        video.frames = Enumerable.Range(0, 100).Select(i => new Lumenkey.Engine.Drawing.Sprite(tex, new Rect(0, 0, 1, 1)) { Name = "f" + i }).ToArray();
        video.fps = 10;
        // Must precede SetUp: the stage's video is what makes the run use a MusicVideoPlayer.
        b.Map.videoPlayer = video;
        b.SetUp();
        Assert.IsType<MusicVideoPlayer>(b.Music.musicPlayer);
        Assert.True(b.StepUntil(() => b.Game.isMusicStarted));
        b.Step(90);
        int expected = video.FrameAt(b.MusicTime);
        // 90 frames are 1.5 s, which at 10 pictures a second is picture 15, give or take one.
        Assert.InRange(expected, 14, 16);
        Assert.Equal("f" + expected, renderer.Sprite!.Name);

        b.Game.PauseGame();
        // A video still running would move on ten pictures in this second.
        b.Step(60);
        Assert.Equal("f" + expected, renderer.Sprite!.Name);
    }
}
