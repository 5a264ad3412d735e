using Lumenkey.Engine;
using Lumenkey.Core;

namespace Lumenkey.Gameplay;

/// <summary>
/// Starts the game scene straight on one stage, for checking it: a free-play run of the song named
/// like the stage's object, and while this component lives every run plays on its stage.
/// </summary>
public class TestMap : SingletonComponent<TestMap>
{
    public MapData? mapData;

    /// <summary>The stage every run uses while a test map is set; none otherwise.</summary>
    public static MapData? Override => HasInstance && Instance.mapData ? Instance.mapData : null;

    protected override void OnStart()
    {
        if (!mapData) return;
        // The stage is copied into each run; the original stays out of sight, and goes along with
        // this component across the scene loads.
        var stage = mapData!.Entity;
        if (stage.Transform != Transform && !stage.Transform.IsChildOf(Transform)) stage.Transform.SetParent(Transform, false);
        stage.SetActive(false);
        var level = LevelController.ins;
        if (level == null)
        {
            Log.Error("TestMap: no level controller to start " + mapData.Entity.Name);
            return;
        }
        if (!level.StartGame(GameMode.FreePlay, mapData.Entity.Name, false))
        {
            Log.Error("TestMap: no song " + mapData.Entity.Name);
            return;
        }
        Lumenkey.Engine.Scenes.Load(LevelController.GameSceneName);
    }
}
