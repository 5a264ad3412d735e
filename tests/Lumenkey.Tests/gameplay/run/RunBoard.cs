using Lumenkey.Core;
using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Audio;
using Lumenkey.Engine.Drawing;
using Lumenkey.Gameplay;
using Lumenkey.Menus;
using Lumenkey.SceneBuilders;

namespace Lumenkey.Tests.Gameplay.Run;

/// <summary>
/// A headless run on the manual clock, on the game scene's own board (<see cref="GameBoard"/>: camera,
/// lane markers, lower line, top marker, tile container, default tap line and tiles) and health bar or whole overlay,
/// set up by the run's own stage set-up on a stage that carries the test's chart and a silent music clip.
/// </summary>
internal sealed class RunBoard : IDisposable
{
    public const float Dt = 1f / 60;
    public static IReadOnlyList<float> LaneX => GameBoard.LaneX;

    public readonly Engine.Engine Engine;
    public readonly string DataFolder;
    public readonly GameBoard Board;
    public readonly GameController Game;
    public readonly MusicController Music;
    public readonly HealthBar Health;
    /// <summary>The scene's whole overlay (health bar, info line, pause, skips, count-down, panels), when asked for.</summary>
    public readonly GameUI? UI;
    public readonly Camera Camera;
    /// <summary>The stage the set-up copies for the run (kept out of sight).</summary>
    public readonly MapData Stage;

    /// <summary>The run's stage once it is set up (else the stage it will copy).</summary>
    public MapData Map => Game.mapData ?? Stage;
    /// <summary>The tap line's height in the world.</summary>
    public float TapY => Game.tTapArea!.Position.Y;
    /// <summary>The spawn line's height in the world.</summary>
    public float MarkerY => Game.defaulBoxPos[0].Position.Y;

    /// <param name="overlay">The scene's whole overlay; else its health bar alone, and no panel answers a loss or an end.</param>
    public RunBoard(string chart, float musicLength = 12f, bool start = true, bool overlay = false)
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "lk-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Engine = Lumenkey.Engine.Engine.CreateHeadless(new EngineOptions { DataFolder = DataFolder, LogFile = false, Silent = true }.ForGame());
        LevelController.ins = null; // a run on its own: no level controller unless a test makes one

        Board = GameBoard.Build();
        Game = Board.Game;
        Game.autoSetup = false;
        Camera = Board.Camera;
        Music = Board.Music;
        if (overlay)
        {
            UI = GameScene.BuildOverlay(Board);
            Health = Game.healthBar!;
        }
        else
        {
            var canvas = GameBoard.BuildOverlayCanvas();
            Health = Board.BuildHealthBar(canvas.Transform);
            canvas.SetActive(true);
        }

        var stageObj = new Entity("test-song");
        stageObj.SetActive(false);
        Stage = stageObj.AddComponent<MapData>();
        Stage.noteDatas = new List<string> { chart, chart, chart };
        Stage.musicInst = AudioClip.Silent("inst", musicLength);
        Game.stageOverride = Stage;
        Game.Entity.SetActive(true);

        if (start) SetUp();
    }

    /// <summary>
    /// The run's stage set-up, as the game scene starts it (for a song of the catalogue, or a stand-in),
    /// stepped through the frames it spans until the run can start (or the start is given up).
    /// </summary>
    public void SetUp(Song? song = null)
    {
        Game.StartStageSetup(song ?? new Song { id = "test-song", fileId = "test-song", hasVocal = false });
        StepUntil(() => Game.isSetupDone || Game.isLeavingRun, SetUpSeconds);
    }

    /// <summary>The most a stage set-up may take on the manual clock (it spans a handful of frames).</summary>
    const float SetUpSeconds = 1f;

    public void Step(int frames = 1) => Engine.StepFrames(frames, Dt);

    /// <summary>Steps until a condition holds (at most a number of seconds of frames).</summary>
    public bool StepUntil(Func<bool> done, float maxSeconds = 30)
    {
        int max = (int)(maxSeconds / Dt);
        for (int i = 0; i < max; i++)
        {
            if (done()) return true;
            Step();
        }
        return done();
    }

    public float MusicTime => Music.GetCurrentTimePlay();

    public IEnumerable<BoxBase> LiveBoxes()
    {
        foreach (var pool in new[] { Game.boxSquarePool, Game.boxSquareLongPool })
            foreach (var e in pool.usedList)
                if (e != null && e.ActiveSelf && e.GetComponent<BoxBase>() is { } b) yield return b;
    }

    public void Dispose()
    {
        Engine.Shutdown();
        try { Directory.Delete(DataFolder, true); } catch { }
    }

    /// <summary>
    /// A stage's touch effect as the built stages author it (a burst of 14 sparks with the stages' fixed
    /// seed, coloured by lane); give it to <see cref="Stage"/>'s tapEffect before the set-up.
    /// </summary>
    public static Entity TouchEffectTemplate()
    {
        var e = new Entity("tap-effect");
        e.SetActive(false);
        var p = e.AddComponent<Lumenkey.Engine.Particles.ParticleEmitter>();
        p.PlayOnStart = false;
        p.Rate = 0;
        p.Duration = 0.5f;
        p.Seed = 7;
        p.Spread = 360;
        p.Speed = new System.Numerics.Vector2(3, 6);
        p.Lifetime = new System.Numerics.Vector2(0.25f, 0.45f);
        p.Size = new System.Numerics.Vector2(0.14f, 0.3f);
        p.Bursts.Add(new Lumenkey.Engine.Particles.ParticleBurst { Time = 0, Count = 14 });
        var fx = e.AddComponent<TouchEffect>();
        fx.particle = p;
        fx.colorLane = new[] { Color.Red, Color.Green, Color.Blue, Color.White };
        fx.time = 0.5f;
        return e;
    }

    /// <summary>A chart in long keys: each row is (start time, [(note_id, mustHitSection, length)]).</summary>
    public static string Chart(int bpm, params (float start, (int id, bool player, float length)[] groups)[] rows)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append("{\"songName\":\"Test\",\"singer\":\"Tester\",\"bpm\":").Append(bpm)
          .Append(",\"speed_offset\":0,\"min_length\":0,\"max_length\":0,\"track_1\":[{\"speed\":1,\"notes\":[");
        for (int r = 0; r < rows.Length; r++)
        {
            if (r > 0) sb.Append(',');
            sb.Append('[');
            for (int g = 0; g < rows[r].groups.Length; g++)
            {
                var (id, player, length) = rows[r].groups[g];
                if (g > 0) sb.Append(',');
                sb.Append(FormattableString.Invariant(
                    $"{{\"start_time\":{rows[r].start},\"length\":{length},\"note_id\":{id},\"note_tag\":\"\",\"mustHitSection\":{(player ? "true" : "false")},\"num\":1,\"notes\":[{{\"note_id\":{id},\"start_time\":{rows[r].start},\"length\":{length}}}]}}"));
            }
            sb.Append(']');
        }
        sb.Append("]}]}");
        return sb.ToString();
    }
}
