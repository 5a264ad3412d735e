/*
 * Checks which map is on stage as the music moves through a timed list of map templates. A test
 * writes its templates with WriteMap, then NewLoader builds a fresh run, waits for the first
 * preload and installs the first map. After that PlayTo sets the clock and steps frames, so that
 * the loader can react to the new time. The templates have to be written before NewLoader, because
 * preloading starts there. The results are read from the loader, from the maps shown under
 * Background and from runMap, which holds the figures in use.
 */
using Lumenkey.Engine;
using Lumenkey.Gameplay;
using Lumenkey.Services;

namespace Lumenkey.Tests.Gameplay.Extras;

[Collection("Engine")]
public class MapSequenceTests : ExtrasFixture
{
    /// <summary>A built-in map template "maps/&lt;id&gt;": a stage record and two figures.</summary>
    void WriteMap(string id) => WriteAsset("maps/" + id + ".json", $$"""
        { "format": "lumenkey-template/1",
          "root": { "name": "{{id}}",
            "components": [ { "type": "MapData", "fields": {
                "myPlayer": { "$ref": "Player", "component": "Character" },
                "opPlayer": { "$ref": "Op", "component": "Character" } } } ],
            "children": [
              { "name": "Player", "components": [ { "type": "Character" } ] },
              { "name": "Op", "components": [ { "type": "Character" } ] } ] } }
        """);

    /// <summary>
    /// Replaced by each NewLoader call, so figures taken from it before a second call belong to the
    /// earlier run.
    /// </summary>
    MapData runMap = null!;

    AllModLoader NewLoader(int poolSize, params (float time, string id)[] maps)
    {
        NewRun();
        var host = new Entity("Song stage", Background.Transform);
        // The host stays off until the pool size, the map list and the links are filled in, so
        // that the loader starts with its whole set-up.
        host.SetActive(false);
        runMap = host.AddComponent<MapData>();
        var loader = host.AddComponent<AllModLoader>();
        loader.mapPoolSize = poolSize;
        foreach (var (time, id) in maps) loader.listMapId.Add(new TimingMap { time = time, mapId = id });
        runMap.allModLoader = loader;
        Game.mapData = runMap;
        host.SetActive(true);
        // Preloading takes frames, and SetCurrentMap needs its result; the wait ends after at most
        // 120 frames and then fails here.
        Assert.True(FramesUntil(() => loader.isLoadMapDone), "the first preload ends");
        loader.SetCurrentMap();
        return loader;
    }

    string? OnStage(AllModLoader loader) => loader.InstalledMap?.Name;

    /// <summary>Map instances under the stage parent that are switched on (the song's own stage aside).</summary>
    string[] ShownMaps() => Background.GetComponentsInChildren<MapData>()
        .Where(m => m != runMap && m.Entity.ActiveInHierarchy).Select(m => m.Entity.Name).ToArray();

    /// <summary>
    /// Moves the clock in one jump and then holds it still for 30 frames, the time the loader gets
    /// to notice, load and switch.
    /// </summary>
    void PlayTo(float seconds)
    {
        Music.now = seconds;
        Frames(30);
    }

    [Fact]
    public void The_stage_follows_the_music_time_forwards_and_back()
    {
        WriteMap("m0"); WriteMap("m1"); WriteMap("m2");
        var loader = NewLoader(5, (0, "m0"), (10, "m1"), (20, "m2"));
        Assert.Equal("m0", OnStage(loader));
        // Installing a map hands that map's own figure objects to the song's stage record, not
        // copies of them.
        Assert.Same(loader.InstalledMap!.Transform.Find("Player")!.Entity.GetComponent<Character>(), runMap.myPlayer);

        // 9.9 is just short of the second entry's time of 10, so entry 0 still holds; 10.5 is past
        // it.
        PlayTo(9.9f);
        Assert.Equal(0, loader.currentMapIndex);
        PlayTo(10.5f);
        Assert.Equal(1, loader.currentMapIndex);
        Assert.Equal(new[] { "m1" }, ShownMaps());
        Assert.True(runMap.myPlayer && runMap.myPlayer!.Entity.Transform.Parent!.Entity.Name == "m1");
        Assert.False(loader.isSwitchingMap);

        // A jump ahead goes straight to the map of that time.
        PlayTo(25);
        Assert.Equal(new[] { "m2" }, ShownMaps());

        // A seek back (a revival) brings the earlier map back, loaded again.
        PlayTo(4);
        Assert.Equal(0, loader.currentMapIndex);
        Assert.Equal(new[] { "m0" }, ShownMaps());
        Assert.True(runMap.myPlayer && runMap.opPlayer);
        Assert.Equal("m0", runMap.opPlayer!.Entity.Transform.Parent!.Entity.Name);
    }

    [Fact]
    public void With_the_sides_swapped_a_new_map_changes_sides_too()
    {
        WriteMap("m0"); WriteMap("m1");
        var level = NewLevelController();
        // Set before the loader is built, so the first map is installed with the sides swapped as
        // well.
        level.isSwapCharacter = true;
        var loader = NewLoader(5, (0, "m0"), (10, "m1"));
        PlayTo(11);
        Assert.Equal("m1", OnStage(loader));
        Assert.Equal("Op", runMap.myPlayer!.Entity.Name);
        Assert.Equal("Player", runMap.opPlayer!.Entity.Name);
    }

    /// <summary>
    /// With a pool of 5 the window at entry 0 is 0 to 4; at entry 1 it becomes 1 to 5, so map 0 is
    /// let go and map 5 is loaded. A pool of 0 acts like 1: the current map alone is kept.
    /// </summary>
    [Theory]
    // pool size, entries, loaded after the first preload, loaded after the switch to entry 1
    [InlineData(5, 8, "01234", "1234" + "5")]
    [InlineData(1, 3, "0", "1")]
    [InlineData(0, 2, "0", "1")]
    public void Preloads_keep_a_window_of_maps_from_the_current_one(int pool, int count, string first, string afterSwitch)
    {
        var maps = Enumerable.Range(0, count).Select(i => ((float)(i * 10), "p" + i)).ToArray();
        foreach (var (_, id) in maps) WriteMap(id);
        var loader = NewLoader(pool, maps);
        // Joins the indexes of the entries that hold an instance, in list order; this reads
        // clearly only while indexes have one digit.
        string Loaded() => string.Concat(loader.listMapId.Select((m, i) => m.map ? i.ToString() : ""));
        Assert.Equal(first, Loaded());

        PlayTo(10.5f);
        Assert.Equal(1, loader.currentMapIndex);
        Assert.Equal("p1", OnStage(loader));
        Assert.Equal(afterSwitch, Loaded());
        Assert.Equal(new[] { "p1" }, ShownMaps());
    }

    [Fact]
    public void A_missing_map_keeps_the_stage_and_a_single_map_never_switches()
    {
        WriteMap("m0"); WriteMap("m2");
        var loader = NewLoader(5, (0, "m0"), (10, "nowhere"), (20, "m2"));
        var player = runMap.myPlayer;

        PlayTo(12);
        // The index moves on to the missing entry even though nothing can be installed, while the
        // old map and its figures stay.
        Assert.Equal(1, loader.currentMapIndex);
        Assert.Equal(new[] { "m0" }, ShownMaps());
        Assert.True(player && runMap.myPlayer == player);
        Assert.Equal(1, Count(LogLevel.Warn, "nowhere is missing"));

        // The missing entry does not block the one after it.
        PlayTo(21);
        Assert.Equal(new[] { "m2" }, ShownMaps());

        // This call makes a new Background too, so maps of the first run no longer count in
        // ShownMaps.
        var single = NewLoader(5, (0, "m0"));
        Assert.Null(single.GetNextMap());
        PlayTo(500);
        Assert.Equal(0, single.currentMapIndex);
        Assert.Equal("m0", OnStage(single));
    }
}
