using Lumenkey.Core;
using Lumenkey.Engine;
using Lumenkey.Gameplay;
using Lumenkey.SceneBuilders;
using Lumenkey.Tests.Core;

namespace Lumenkey.Tests.Gameplay.Run;

/// <summary>The game scene as its builder makes it, over the built songs: the beat events of a run.</summary>
[Collection("Engine")]
public class BeatClockTests : GameTestBase
{
    [Fact]
    public void While_the_music_plays_the_beats_fall_when_the_tiles_reach_the_line_not_the_lead_time_early()
    {
        Assets.Mount(Path.Combine(AppContext.BaseDirectory, "assets"));
        Scenes.Register("RunScene", new GameScene().Build);
        Scenes.LoadNow("RunScene");
        var music = Entity.FindFirst<MusicController>(true)!;
        var heard = new List<float>();
        music.onBPMTick += _ => { if (music.canStartGame && music.GetCurrentTimePlay() >= 0.1f) heard.Add(music.GetCurrentTimePlay()); };
        for (int i = 0; i < 60 * 40 && heard.Count < 8; i++) Frames(1);
        Assert.True(heard.Count >= 8, "only " + heard.Count + " beats while the music played");
        Assert.True(music.bpm > 0);
        float beat = 60f / music.bpm;
        float lead = GameConfig.DELAY_TIME_PLAY_MUSIC + GameConfig.DELAY_TIME_DEFAULT;
        // Each beat fires in the first frame after music time - lead passes a whole beat.
        foreach (float t in heard)
        {
            float past = (t - lead) % beat;
            if (past < 0) past += beat;
            Assert.True(past < 2.5f / 60f, $"a beat at music time {t:0.000} s is {past:0.000} s past its moment ({beat:0.000} s beats, {lead} s lead)");
        }
    }
}
