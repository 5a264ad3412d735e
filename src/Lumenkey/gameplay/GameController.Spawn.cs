using Lumenkey.Engine;
using Lumenkey.Core;

namespace Lumenkey.Gameplay;

// Turning due notes into tiles on the moving board: the names of the run's spawner.
public partial class GameController
{
    public const int NUMBER_NOTE_GEN_BEFORE = 5;
    public const float TIME_CHECK_GEN_NOTE = 0.2f;

    /// <summary>The run's spawner: due rows into tiles, with its own state.</summary>
    public readonly RunSpawner spawner;

    public int spawnedNoteCount { get => spawner.spawnedNoteCount; set => spawner.spawnedNoteCount = value; }
    public Transform? rowAnchor { get => spawner.rowAnchor; set => spawner.rowAnchor = value; }
    public BoxBase? lastSpawnedBox { get => spawner.lastSpawnedBox; set => spawner.lastSpawnedBox = value; }
    public float lastPlayerNoteTime { get => spawner.lastPlayerNoteTime; set => spawner.lastPlayerNoteTime = value; }
    public float lastRhythmQueryTime { get => spawner.lastRhythmQueryTime; set => spawner.lastRhythmQueryTime = value; }
    public List<RhythmOnset> onsetBuffer => spawner.onsetBuffer;
    public List<float> beatBuffer => spawner.beatBuffer;
    public float minOnsetStrength { get => spawner.minOnsetStrength; set => spawner.minOnsetStrength = value; }
    public float maxOnsetStrength { get => spawner.maxOnsetStrength; set => spawner.maxOnsetStrength = value; }

    /// <summary>Every chart row that is due, in chart order, each at the height of its own time.</summary>
    public void SpawnFromChart() => spawner.SpawnFromChart();

    /// <summary>Places the tiles of one row.</summary>
    public void SpawnRow(List<NoteGroup> row) => spawner.SpawnRow(row);

    /// <summary>Which side a chart group belongs to (see <see cref="RunSpawner.IsPlayerGroup"/>).</summary>
    public static bool IsPlayerGroup(bool mustHitSection, bool isSwapCharacter, bool isDataSwap) =>
        RunSpawner.IsPlayerGroup(mustHitSection, isSwapCharacter, isDataSwap);

    /// <summary>Local y in the container at which a note spawned now reaches the tap line at its time.</summary>
    public float SpawnY(float start) => spawner.SpawnY(start);

    /// <summary>Places one tile.</summary>
    public BoxBase? PlaceBox(float start, int num, float noteLength, float speed, float size, bool isPlayer,
        int animIndex, int rowIndex, bool shown, string tag) =>
        spawner.PlaceBox(start, num, noteLength, speed, size, isPlayer, animIndex, rowIndex, shown, tag);

    /// <summary>The pool of tiles made from a note-mapping template; short and long tiles never share one.</summary>
    public ObjectPool GetPoolByTag(string tag) => spawner.GetPoolByTag(tag, false);

    public ObjectPool GetPoolByTag(string tag, bool isLong) => spawner.GetPoolByTag(tag, isLong);
}
