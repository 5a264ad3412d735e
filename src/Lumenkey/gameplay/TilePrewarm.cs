using Lumenkey.Core;
using Lumenkey.Engine;

namespace Lumenkey.Gameplay;

/// <summary>
/// Sizes a run's tile pools from its chart before play, so a tile is never made mid-song: the most
/// tiles of each kind (short, long) the board can hold at once, plus one.
/// </summary>
public static class TilePrewarm
{
    /// <summary>A pool is never filled past this many (a chart denser than that grows it in play, as before).</summary>
    public const int MaxTiles = 256;

    /// <summary>Fills the run's default short and long tile pools; the number of tiles made.</summary>
    public static int Prewarm(GameController game)
    {
        var level = game.musicController?.levelData;
        if (level == null || !(game.boxSpeed > 0)) return 0;
        float onBoard = BoardSeconds(game);
        var (shorts, longs) = MostAtOnce(level, game.boxSpeed, onBoard);
        var parent = game.boxsContainer != null ? game.boxsContainer.Transform : game.Transform;
        return Fill(game, game.boxSquarePool, game.boxSquareTemplate, parent, Math.Min(shorts + 1, MaxTiles))
             + Fill(game, game.boxSquareLongPool, game.boxSquareLongTemplate, parent, Math.Min(longs + 1, MaxTiles));
    }

    /// <summary>
    /// How long a tile stays on the board besides its own length: from the spawn line to the tap line,
    /// and as long again below it (the board is shorter below the line than above it).
    /// </summary>
    static float BoardSeconds(GameController game)
    {
        float spawnY = game.defaulBoxPos.Length > 0 && game.defaulBoxPos[0] != null ? game.defaulBoxPos[0].Position.Y : 0;
        float tapY = game.tTapArea != null ? game.tTapArea.Position.Y : 0;
        return 2 * MathF.Max(1f, MathF.Abs(spawnY - tapY)) / game.boxSpeed;
    }

    /// <summary>
    /// The most short and long tiles of the chart's plain rows (no special template) on the board at
    /// once, a tile staying <paramref name="onBoard"/> seconds plus its own length.
    /// </summary>
    public static (int shorts, int longs) MostAtOnce(LevelData level, float boxSpeed, float onBoard)
    {
        var shorts = new List<(float at, int step)>();
        var longs = new List<(float at, int step)>();
        foreach (var segment in level.segments)
            foreach (var row in segment.notes)
                foreach (var g in row)
                {
                    if (!string.IsNullOrEmpty(g.noteTag)) continue;
                    bool isLong = BoxBase.IsLongNote(MathF.Max(g.length * boxSpeed, GameConfig.DEFAULT_BOX_SIZE));
                    var list = isLong ? longs : shorts;
                    list.Add((g.startTime - onBoard, 1));
                    list.Add((g.startTime + g.length + onBoard, -1));
                }
        return (Peak(shorts), Peak(longs));
    }

    static int Peak(List<(float at, int step)> events)
    {
        // Ends before starts at the same moment: a tile leaving makes room for the next.
        events.Sort((a, b) => a.at != b.at ? a.at.CompareTo(b.at) : a.step.CompareTo(b.step));
        int now = 0, most = 0;
        foreach (var (_, step) in events) { now += step; most = Math.Max(most, now); }
        return most;
    }

    static int Fill(GameController game, ObjectPool pool, Entity? template, Transform parent, int count)
    {
        if (template == null) return 0;
        return pool.Prewarm(count, () =>
        {
            var e = EngineObject.Instantiate(template, parent);
            var box = e.GetComponent<BoxBase>();
            if (box == null) { EngineObject.Destroy(e); return null; }
            box.setInfo(game, pool);
            return e;
        });
    }
}
