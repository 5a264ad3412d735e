using System.Collections;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Core;
using Lumenkey.Gameplay;

namespace Lumenkey.Services;

/// <summary>
/// A song's sequence of stages: further built-in maps ("maps/" + id), each taking over at a song time.
/// The next few maps are preloaded (inactive); the map on stage is always the one for the music's
/// current time, so a seek back (a revival) brings the earlier map back and a jump ahead goes straight
/// to the map of that time. A map that cannot be loaded leaves the map before it on stage.
/// </summary>
public class AllModLoader : Behaviour, IMapSequenceLoader
{
    public const string LoadingTextFormat = "Loading map {0} - progress {1}";
    public const string MapFolder = "maps/";

    public List<TimingMap> listMapId = new();
    public int mapPoolSize = 5;
    /// <summary>The last preload has finished.</summary>
    public bool isLoadMapDone { get; set; }
    public int currentMapIndex;
    public bool isSwitchingMap;
    /// <summary>Longest wait for one map template, in real seconds.</summary>
    public float loadTimeout = 10f;

    Entity? pool;
    Entity? installed;
    Routine? preloadRoutine;
    bool installedOnce;
    readonly HashSet<TimingMap> missing = new();

    /// <summary>The map instance on stage now (none before the first install).</summary>
    public Entity? InstalledMap => installed ? installed : null;

    protected override void OnStart()
    {
        // The overlay covers the stage until the first maps are in; opening it again also stops a
        // close that the run's set-up may have started, so it cannot vanish mid-preload.
        if (AlphaLoading.IsOpen || StageRun.Controller != null) AlphaLoading.Instance.StartLoading(0.1f);
        preloadRoutine = StartRoutine(Preload(true));
    }

    protected override void OnDestroyed()
    {
        if (pool) Destroy(pool);
    }

    public TimingMap? GetCurrentMap() =>
        currentMapIndex >= 0 && currentMapIndex < listMapId.Count ? listMapId[currentMapIndex] : null;

    public TimingMap? GetNextMap() =>
        currentMapIndex + 1 >= 0 && currentMapIndex + 1 < listMapId.Count ? listMapId[currentMapIndex + 1] : null;

    /// <summary>The entry for a music time: the last one whose time has passed (entry 0 before any has).</summary>
    public int IndexAt(float musicTime)
    {
        int index = 0;
        for (int i = 1; i < listMapId.Count; i++)
            if (listMapId[i] != null && listMapId[i].time < musicTime) index = i;
        return index;
    }

    /// <summary>Makes sure the entries from the current one on (up to the pool size) are loaded.</summary>
    public IEnumerator Preload(bool showLoading)
    {
        isLoadMapDone = false;
        int start = Math.Max(0, currentMapIndex);
        int n = Math.Min(listMapId.Count - start, Math.Max(1, mapPoolSize));
        for (int i = 0; i < n; i++)
        {
            var entry = listMapId[start + i];
            if (entry == null || entry.map) continue;
            // the maps after the current one wait for their turn without their pictures decoded
            yield return LoadEntry(entry, showLoading, waiting: start + i != currentMapIndex);
        }
        // Templates hold no asset that outlives its instances here: nothing to release or wait for.
        isLoadMapDone = true;
        // A run still setting up lifts the cover itself, once its stage is ready.
        var run = StageRun.Controller;
        if (showLoading && AlphaLoading.IsOpen && (run == null || run.isSetupDone)) AlphaLoading.Instance.EndLoading(0.1f);
    }

    IEnumerator LoadEntry(TimingMap entry, bool showLoading, bool waiting = false)
    {
        if (missing.Contains(entry)) yield break;
        string path = MapFolder + entry.mapId;
        if (string.IsNullOrEmpty(entry.mapId) || !Assets.IsPathAllowed(path, out _))
        {
            Log.Warn("All mod load: no map \"" + entry.mapId + "\"");
            missing.Add(entry);
            yield break;
        }
        var req = Assets.LoadAsync<Template>(path);
        float waited = 0;
        while (!req.IsDone && waited < loadTimeout)
        {
            if (showLoading && AlphaLoading.IsOpen)
                AlphaLoading.Instance.ShowCustomLoadingText(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    LoadingTextFormat, entry.mapId, req.Progress * 100));
            waited += Time.UnscaledDeltaTime;
            yield return null;
        }
        if (!req.IsDone)
        {
            req.Cancel();
            Log.Warn("All mod load: map " + entry.mapId + " took longer than " + loadTimeout + " s; it is left out");
            missing.Add(entry);
            yield break;
        }
        if (req.Asset == null)
        {
            missing.Add(entry);
            yield break;
        }
        // Read in one frame, built in the next: each frame stays short, in play as well.
        yield return null;
        if (entry.map) yield break;
        var instance = req.Asset.Instantiate(Pool().Transform);
        instance.SetActive(false);
        entry.map = instance;
        Texture.HoldUploadsThisFrame();
        if (!waiting) yield break;
        // what the map on stage shows too (a shared layer) stays as it is
        var current = GetCurrentMap();
        if (current != null && current.map) onStage.Add(current.map);
        deferred.Add(instance);
        deferred.DeferAllBut(onStage);
        deferred.Clear();
        onStage.Clear();
    }

    readonly TextureWarmUp deferred = new(), onStage = new();

    /// <summary>Preloaded maps wait under an inactive holder, so nothing of them runs before they are installed.</summary>
    Entity Pool()
    {
        if (!pool)
        {
            pool = new Entity("MapPool");
            pool.SetActive(false);
        }
        return pool!;
    }

    protected override void OnUpdate()
    {
        var gc = StageRun.Controller;
        if (gc == null || isSwitchingMap || !installedOnce) return;
        if (preloadRoutine != null && preloadRoutine.IsRunning) return;
        float musicTime = StageRun.MusicTime(gc);
        PrepareNext(musicTime);
        int target = IndexAt(musicTime);
        if (target != currentMapIndex) StartRoutine(SwitchMap(target));
    }

    /// <summary>Seconds before its time that the next map's pictures are asked for.</summary>
    public const float PrepareAheadSeconds = 3f;
    TimingMap? preparedFor;
    readonly TextureWarmUp aheadPictures = new();

    /// <summary>
    /// A preloaded map waits for its turn without its pictures decoded (<see cref="Texture.Defer"/>;
    /// big pictures nobody draws are let go too): from a few seconds before its time they are asked
    /// for each frame, so they are ready when it comes on stage.
    /// </summary>
    void PrepareNext(float musicTime)
    {
        var next = GetNextMap();
        if (next == null || !next.map || musicTime < next.time - PrepareAheadSeconds) return;
        if (!ReferenceEquals(preparedFor, next))
        {
            preparedFor = next;
            aheadPictures.Clear();
            aheadPictures.Add(next.map);
        }
        aheadPictures.Prepare();
    }

    /// <summary>Puts the map of entry <paramref name="target"/> on stage in place of the current one.</summary>
    public IEnumerator SwitchMap(int target)
    {
        if (target < 0 || target >= listMapId.Count) yield break;
        isSwitchingMap = true;
        bool overlay = false;
        try
        {
            var gc = StageRun.Controller;
            if (gc == null) yield break;
            AlphaLoading.Instance.StartLoading(0.1f);
            overlay = true;
            yield return new WaitRealSeconds(0.1f);

            var entry = listMapId[target];
            if (entry != null && !entry.map) yield return LoadEntry(entry, false);
            gc = StageRun.Controller;
            if (gc == null) yield break;
            if (entry == null || !entry.map)
            {
                Log.Warn("All mod load: map " + entry?.mapId + " is missing; the stage stays as it is");
                currentMapIndex = target;
            }
            else
            {
                gc.RemoveTick(gc.mapData);
                var old = GetCurrentMap();
                if (installed) Destroy(installed);
                if (old != null && old.map == installed) old.map = null;
                // the stage taken off frees its sheet now, not at the next scene
                DrawingSystem.Current?.ReleaseUnusedSoon();
                installed = null;
                currentMapIndex = target;
                preparedFor = null;
                aheadPictures.Clear();
                SetCurrentMap();
                Texture.HoldUploadsThisFrame();
                // The player may play the other side: the new map's figures change sides as the first did.
                if (gc.mapData != null && LevelController.ins != null && LevelController.ins.isSwapCharacter) gc.mapData.SwapCharacter();
                gc.AddTick(gc.mapData);
                // The new map's pictures reach the GPU under the cover, so its first frame in view uploads nothing.
                var warm = new TextureWarmUp();
                warm.Add(installed);
                float waited = 0;
                while (!warm.Step() && waited < loadTimeout)
                {
                    waited += Time.UnscaledDeltaTime;
                    yield return null;
                }
                // The cover lifts in a frame after the one that sent the last picture.
                yield return null;
            }
            preloadRoutine = null;
            yield return Preload(false);
        }
        finally
        {
            if (overlay && AlphaLoading.IsOpen) AlphaLoading.Instance.EndLoading(0.1f);
            isSwitchingMap = false;
        }
    }

    /// <summary>Installs the current entry's map: its figures, judgement text, tap effect and game-over animation become the run's.</summary>
    public void SetCurrentMap()
    {
        var gc = StageRun.Controller;
        var entry = GetCurrentMap();
        if (gc == null || entry == null || !entry.map) return;
        var instance = entry.map!;
        Log.Info("All mod load map " + entry.mapId);
        if (gc.background) instance.Transform.SetParent(gc.background!.Transform, false);
        instance.SetActive(true);
        installed = instance;
        installedOnce = true;

        var from = instance.GetComponent<MapData>();
        var run = gc.mapData;
        if (from == null || run == null) return;
        if (from.myPlayer) run.myPlayer = from.myPlayer;
        if (from.opPlayer) run.opPlayer = from.opPlayer;
        run.companionPlayer = from.companionPlayer;
        if (from.textScoreBonusEffect) run.textScoreBonusEffect = from.textScoreBonusEffect;
        run.tapEffect = from.tapEffect;
        run.animCustomGameOver = from.animCustomGameOver;
    }
}
