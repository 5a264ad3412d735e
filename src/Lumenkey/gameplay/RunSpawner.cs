using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Core;

namespace Lumenkey.Gameplay;

/// <summary>One onset of analysed audio (a custom song).</summary>
public struct RhythmOnset
{
    public float time;
    public float strength;
    public float length;
}

/// <summary>The analysed rhythm of a custom song.</summary>
public interface IRhythmData
{
    float FirstBeatBpm { get; }
    void GetOnsets(float from, float to, List<RhythmOnset> into);
    void GetBeats(float from, float to, List<float> into);
}

/// <summary>
/// Turns due notes into tiles on the moving board: every due chart row (or custom rhythm onset) at
/// the run clock's spawn time, each tile placed at the height from which it meets the tap line at its
/// time, taken from its pool or made from its template.
/// </summary>
public sealed class RunSpawner
{
    readonly GameController gc;

    public int spawnedNoteCount;
    public Transform? rowAnchor;
    public BoxBase? lastSpawnedBox;
    public float lastPlayerNoteTime = -10;
    public float lastRhythmQueryTime;
    public readonly List<RhythmOnset> onsetBuffer = new();
    public readonly List<float> beatBuffer = new();
    public float minOnsetStrength, maxOnsetStrength;

    public RunSpawner(GameController gc) { this.gc = gc; }

    /// <summary>A new run: nothing spawned yet.</summary>
    public void Reset()
    {
        spawnedNoteCount = 0;
        lastSpawnedBox = null;
        rowAnchor = null;
        lastPlayerNoteTime = -10;
        lastRhythmQueryTime = 0;
    }

    /// <summary>Spawns the notes due at the clock's spawn time: from the custom rhythm when there is one, else from the chart.</summary>
    public void SpawnDueNotes()
    {
        var rhythm = RunServices.CustomRhythm;
        if (rhythm != null) SpawnFromRhythm(rhythm);
        else SpawnFromChart();
    }

    /// <summary>
    /// Every chart row that is due, in chart order, each at the height of its own time: a chart
    /// denser than the frame rate never falls behind, and a row a frame late still lands where it belongs.
    /// </summary>
    public void SpawnFromChart()
    {
        var mc = gc.musicController;
        if (mc == null) return;
        while (spawnedNoteCount < mc.levelData.numNote && mc.CanGenerateNextNote())
        {
            var row = mc.getNextNotes(false, gc.clock.spawnTime);
            if (row == null) return;
            SpawnRow(row);
        }
    }

    /// <summary>Places the tiles of one row.</summary>
    public void SpawnRow(List<NoteGroup> row)
    {
        int placed = 0;
        var mapping = gc.mapData?.noteMappingData;
        for (int gi = 0; gi < row.Count; gi++)
        {
            var g = row[gi];
            float size = MathF.Max(g.length * gc.boxSpeed, GameConfig.DEFAULT_BOX_SIZE);
            int id = g.noteId;
            string tag = (g.noteTag ?? "").Replace("\"", "");
            var item = mapping?.GetMappingItem(id, tag);
            if (item != null) { id = item.mappingId; tag = item.mappingTag ?? ""; }
            if (RunServices.HandleGenerateNoteEvent(id, tag, g.mustHitSection)) continue;
            if (id > 3 && g.mustHitSection) Log.Error("Anim index error " + id);
            if (id < 0) { Log.Warn("Anim index error " + id); id = 0; }
            var first = g.First;
            if (first != null) first.startTime = g.startTime;
            bool isPlayer = IsPlayerGroup(g.mustHitSection, RunServices.IsSwapCharacter, gc.isSongDataSwap);
            float start = g.startTime;
            bool shown;
            if (isPlayer)
            {
                lastPlayerNoteTime = start + g.length;
                shown = true;
            }
            else shown = ShowOpponentNote(start);
            float noteLength = g.length == 0 ? MinLength() : g.length;
            PlaceBox(start, g.num, noteLength, g.speed, size, isPlayer, id, placed, shown, tag);
            placed++;
        }
    }

    float MinLength() => gc.musicController != null ? gc.musicController.levelData.minLength : 0;

    /// <summary>
    /// Which side a chart group belongs to: with no swap flags, a group with mustHitSection is the
    /// player's; the character swap and the song's data swap each turn it over.
    /// </summary>
    public static bool IsPlayerGroup(bool mustHitSection, bool isSwapCharacter, bool isDataSwap) =>
        (mustHitSection == isSwapCharacter) ^ !isDataSwap;

    bool ShowOpponentNote(float start) =>
        start - lastPlayerNoteTime > GameConfig.MIN_TIME_SHOW_OP_NOTE
        && SettingController.isDisplayOpNote
        && (gc.songID != "tutorial" || GameConfig.IS_OP_NOTE_IN_TUTORIAL == 1);

    /// <summary>Tiles from the onsets of a custom song's rhythm.</summary>
    void SpawnFromRhythm(IRhythmData rhythm)
    {
        var mc = gc.musicController;
        if (mc == null || !mc.CanGenerateNextNote()) return;
        float spawnTime = gc.clock.spawnTime;
        onsetBuffer.Clear();
        beatBuffer.Clear();
        rhythm.GetOnsets(lastRhythmQueryTime, spawnTime, onsetBuffer);
        rhythm.GetBeats(0, spawnTime, beatBuffer);
        lastRhythmQueryTime = spawnTime;
        int switchCount = GameConfig.COUNT_TO_SWITCH_PLAYER;
        for (int i = 0; i < onsetBuffer.Count; i++)
        {
            var onset = onsetBuffer[i];
            int side = switchCount > 0 ? (beatBuffer.Count / switchCount) & 1 : 0;
            minOnsetStrength = MathF.Min(minOnsetStrength, onset.strength);
            float r = MathF.Max(maxOnsetStrength, onset.strength) - minOnsetStrength;
            float range;
            if (r < 4) { range = 1; maxOnsetStrength = minOnsetStrength + 1; }
            else { range = r; maxOnsetStrength = MathF.Max(maxOnsetStrength, onset.strength); }
            int level = Math.Abs((int)(onset.strength * 100 / range));
            int animIndex = side == 0 ? level % 4 : level % 8;
            int swap = RunServices.IsSwapCharacter ? 1 : 0;
            bool isOpponent = ((swap ^ side ^ 1) == 1) == gc.isSongDataSwap;
            bool shown;
            if (isOpponent) shown = ShowOpponentNote(onset.time);
            else { lastPlayerNoteTime = onset.time; shown = true; }
            PlaceBox(onset.time, 1, onset.length, 0, GameConfig.DEFAULT_BOX_SIZE, !isOpponent, animIndex, 0, shown, "");
        }
    }

    /// <summary>Local y in the container at which a note spawned now reaches the tap line at its time.</summary>
    public float SpawnY(float start)
    {
        var lanes = gc.defaulBoxPos;
        return gc.boxSpeed * gc.clock.TravelTo(start)
            + (lanes.Length > 0 && lanes[0] != null ? lanes[0].LocalPosition.Y : 0);
    }

    /// <summary>Places one tile.</summary>
    public BoxBase? PlaceBox(float start, int num, float noteLength, float speed, float size, bool isPlayer,
        int animIndex, int rowIndex, bool shown, string tag)
    {
        var box = TakeBox(tag, size, animIndex);
        if (box == null) return null;
        var mapData = gc.mapData;
        var entry = mapData?.noteMappingData?.GetMappingTemplate(animIndex, tag);
        if (entry != null && entry.isShortNoteOnly) size = 0.5f;

        int lane = Math.Clamp(animIndex % 4, 0, 3);
        float y = SpawnY(start);
        var lanes = gc.defaulBoxPos;
        var marker = lane < lanes.Length ? lanes[lane] : null;
        float x = marker != null ? marker.LocalPosition.X : (lane - 1.5f) * 1.8f;
        float z = mapData != null && mapData.videoPlayer ? -2 : 0;
        if (spawnedNoteCount == 0 && marker != null) z = marker.LocalPosition.Z;
        if (rowIndex > 0 && rowAnchor != null) y = rowAnchor.LocalPosition.Y;

        spawnedNoteCount++;
        box.initBox(spawnedNoteCount, num, speed, (int)noteLength, new Vector3(x, y, z), lane, animIndex, !isPlayer, shown, tag);
        box.setScaleBox(size);
        box.isLastBox = gc.musicController != null && spawnedNoteCount == gc.musicController.levelData.numNote;
        if (rowIndex == 0) rowAnchor = box.Transform;
        box.previousBox = lastSpawnedBox;
        if (lastSpawnedBox != null) lastSpawnedBox.nextBox = box;
        lastSpawnedBox = box;
        return box;
    }

    /// <summary>The pool of tiles made from a note-mapping template; short and long tiles never share one.</summary>
    public ObjectPool GetPoolByTag(string tag, bool isLong)
    {
        string key = isLong ? LongKey(tag) : tag;
        var pools = gc.specialBoxPoolHash;
        if (!pools.TryGetValue(key, out var pool))
        {
            pool = new ObjectPool();
            pools[key] = pool;
        }
        return pool;
    }

    /// <summary>The pool key of a tag's long tiles, made once per tag (a tile placed makes no text).</summary>
    string LongKey(string tag)
    {
        if (!longKeys.TryGetValue(tag, out var key)) longKeys[tag] = key = tag + "\u0001long";
        return key;
    }

    readonly Dictionary<string, string> longKeys = new(StringComparer.Ordinal);

    BoxBase? TakeBox(string tag, float size, int animIndex)
    {
        bool isLong = BoxBase.IsLongNote(size);
        if (!string.IsNullOrEmpty(tag))
        {
            var pool = GetPoolByTag(tag, isLong);
            var fromPool = SpawnBoxFrom(pool);
            if (fromPool != null) return fromPool;
            var template = gc.mapData?.noteMappingData?.GetTemplateObject(animIndex, tag, isLong);
            if (template != null) return MakeBox(template, pool);
        }
        var p = isLong ? gc.boxSquareLongPool : gc.boxSquarePool;
        var reused = SpawnBoxFrom(p);
        if (reused != null) return reused;
        var t = isLong ? gc.boxSquareLongTemplate : gc.boxSquareTemplate;
        if (t == null) { Log.Error("No tile template for " + (isLong ? "long" : "short") + " notes"); return null; }
        return MakeBox(t, p);
    }

    static BoxBase? SpawnBoxFrom(ObjectPool pool)
    {
        while (true)
        {
            var e = pool.Spawn();
            if (e == null) return null;
            var b = e.GetComponent<BoxBase>();
            if (b != null) return b;
            pool.Forget(e);
        }
    }

    BoxBase? MakeBox(Entity template, ObjectPool pool)
    {
        var parent = gc.boxsContainer != null ? gc.boxsContainer.Transform : gc.Transform;
        var e = EngineObject.Instantiate(template, parent);
        e.SetActive(true);
        var box = e.GetComponent<BoxBase>();
        if (box == null)
        {
            Log.Error("Tile template " + template.Name + " has no BoxBase");
            EngineObject.Destroy(e);
            return null;
        }
        pool.AddUsed(e);
        box.setInfo(gc, pool);
        return box;
    }
}
