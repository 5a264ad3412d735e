/*
 * Assembles in code a scene in which a GameController can play a chart, for tests that step it
 * frame by frame. The constructor starts a headless engine on a temporary folder, builds and wires
 * the entities, then calls SetUp unless start is false; in that case the test calls it, once,
 * since each call adds a handler to Health.onDie. From then on Step and StepUntil advance time by
 * Dt per frame, and the test reads the fields, MusicTime and LiveBoxes. Dispose ends the engine
 * and removes the folder.
 */
using Lumenkey.Core;
using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Audio;
using Lumenkey.Engine.Drawing;
using Lumenkey.Gameplay;
using Lumenkey.Menus;

namespace Lumenkey.Tests.Gameplay.Run;

/// <summary>
/// A headless game board on the manual clock: camera, four lane markers, tap line, lower line and top
/// marker, the moving container, tile templates, a health bar, and a stage that carries its own chart
/// and a silent music clip.
/// </summary>
internal sealed class RunBoard : IDisposable
{
    public const float MarkerY = 6f;
    public const float TapY = -2.9f;
    public const float Dt = 1f / 60;
    /// <summary>
    /// Lanes stand 1.5 apart, centred on x = 0; the index is also the one used in defaulBoxPos.
    /// </summary>
    public static readonly float[] LaneX = { -2.25f, -0.75f, 0.75f, 2.25f };

    public readonly Engine.Engine Engine;
    public readonly string DataFolder;
    public readonly GameController Game;
    public readonly MusicController Music;
    public readonly HealthBar Health;
    public readonly MapData Map;
    public readonly Camera Camera;

    public RunBoard(string chart, float musicLength = 12f, bool start = true)
    {
        // A new name for each board keeps saved data from passing from one run to another.
        DataFolder = Path.Combine(Path.GetTempPath(), "lk-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        // The full name is needed because a bare Engine in an expression means the field, not the
        // namespace.
        Engine = Lumenkey.Engine.Engine.CreateHeadless(new EngineOptions { DataFolder = DataFolder, LogFile = false, Silent = true }.ForGame());
        LevelController.ins = null; // a run on its own: no level controller unless a test makes one

        var camObj = new Entity("Main Camera");
        Camera = camObj.AddComponent<Camera>();

        var root = new Entity("GameController");
        Game = root.AddComponent<GameController>();
        // Set-up is left to SetUp, which the constructor calls at its end, when the references
        // below are in place.
        Game.autoSetup = false;
        Game.mainCamera = Camera;

        var container = new Entity("Boxs", root.Transform);
        Game.boxsContainer = container;
        for (int i = 0; i < 4; i++)
        {
            var m = new Entity("Lane" + i, root.Transform);
            m.Transform.LocalPosition = new Vector3(LaneX[i], MarkerY, 0);
            Game.defaulBoxPos[i] = m.Transform;
        }
        var tap = new Entity("TapLine", root.Transform);
        tap.Transform.LocalPosition = new Vector3(0, TapY, 0);
        Game.tTapArea = tap.Transform;
        var bottom = new Entity("Bottom1", root.Transform);
        bottom.Transform.LocalPosition = new Vector3(0, -5.5f, 0);
        Game.bottom1Transform = bottom.Transform;
        var top = new Entity("Top", root.Transform);
        top.Transform.LocalPosition = new Vector3(0, 5.5f, 0);
        Game.topTransform = top.Transform;

        Game.boxSquareTemplate = MakeTemplate("Short", root);
        Game.boxSquareLongTemplate = MakeTemplate("Long", root);

        var musicObj = new Entity("Music", root.Transform);
        Music = musicObj.AddComponent<MusicController>();
        Game.musicController = Music;

        Health = new Entity("Health", root.Transform).AddComponent<HealthBar>();
        Game.healthBar = Health;

        Map = new Entity("Map").AddComponent<MapData>();
        // The same chart fills all three slots, so it is played whichever of them the game reads.
        Map.noteDatas = new List<string> { chart, chart, chart };
        Map.musicInst = AudioClip.Silent("inst", musicLength);
        Game.mapData = Map;

        if (start) SetUp();
    }

    static Entity MakeTemplate(string name, Entity root)
    {
        var t = new Entity(name + "Template", root.Transform);
        t.AddComponent<BoxBase>();
        // Switched off, the template serves as a pattern and is not itself a tile in play.
        t.SetActive(false);
        return t;
    }

    /// <summary>What the stage set-up does for a run, without a stage template.</summary>
    public void SetUp()
    {
        // The map is given just one clip, musicInst, so the song declares no vocal.
        var song = new Song { id = "test-song", fileId = "test-song", hasVocal = false };
        Health.onDie += Game.PreGameOver;
        // From the markers down to the tap line: 6 - (-2.9) = 8.9 units.
        Game.distanceMoving = MarkerY - TapY;
        Music.Init(song, Game);
        Music.LoadMusic(song);
        Game.resetGame();
        Health.Reset(Map);
        Game.resetSpeed();
        Game.OnStageSetupDone();
    }

    public void Step(int frames = 1) => Engine.StepFrames(frames, Dt);

    /// <summary>Steps until a condition holds (at most a number of seconds of frames).</summary>
    public bool StepUntil(Func<bool> done, float maxSeconds = 30)
    {
        // The default 30 seconds make about 1800 frames. The condition is asked before each step,
        // so one that already holds costs no frame, and once more at the end, so one met by the
        // last frame still counts.
        int max = (int)(maxSeconds / Dt);
        for (int i = 0; i < max; i++)
        {
            if (done()) return true;
            Step();
        }
        return done();
    }

    public float MusicTime => Music.GetCurrentTimePlay();

    /// <summary>
    /// Runs lazily over the pools' own lists, short tiles before long ones, so finish or copy the
    /// sequence before stepping a frame that may change them.
    /// </summary>
    public IEnumerable<BoxBase> LiveBoxes()
    {
        foreach (var pool in new[] { Game.boxSquarePool, Game.boxSquareLongPool })
            foreach (var e in pool.usedList)
                if (e != null && e.ActiveSelf && e.GetComponent<BoxBase>() is { } b) yield return b;
    }

    public void Dispose()
    {
        Engine.Shutdown();
        // A folder that can't be deleted is left behind rather than failing the test.
        try { Directory.Delete(DataFolder, true); } catch { }
    }

    /// <summary>A chart in long keys: each row is (start time, [(note_id, mustHitSection, length)]).</summary>
    public static string Chart(int bpm, params (float start, (int id, bool player, float length)[] groups)[] rows)
    {
        // For example, Chart(120, (1.5f, new[] { (2, true, 0f) })) gives one row with one group,
        // whose start_time is 1.5, note_id 2 and mustHitSection true. A row without groups becomes
        // an empty array.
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
                // Invariant formatting writes 1.5 with a point under any culture; a decimal comma
                // would break the JSON. The flag is spelled out because C# prints True with a
                // capital. The group's single note repeats its id, start and length.
                sb.Append(FormattableString.Invariant(
                    $"{{\"start_time\":{rows[r].start},\"length\":{length},\"note_id\":{id},\"note_tag\":\"\",\"mustHitSection\":{(player ? "true" : "false")},\"num\":1,\"notes\":[{{\"note_id\":{id},\"start_time\":{rows[r].start},\"length\":{length}}}]}}"));
            }
            sb.Append(']');
        }
        sb.Append("]}]}");
        return sb.ToString();
    }
}
