using System.Collections;
using Lumenkey.Engine;
using Lumenkey.Core;
using Lumenkey.Menus;

namespace Lumenkey.Gameplay;

// Stage set-up of a run: the song's (or the chosen) stage, the chosen figures and note theme, the tap
// line, the beat listeners, the health bar, and the fit of the camera and the board to the screen.
public partial class GameController
{
    public const string KEY_MAP_IN_USE = "MAP-InUseCharacter";
    public const string KEY_NOTE_IN_USE = "NOTE-InUseCharacter";
    public const string KEY_PLAYER_IN_USE = "InUseCharacter";
    public const string KEY_OP_IN_USE = "OP-InUseCharacter";
    public const string KEY_COMPANION_IN_USE = "CP-InUseCharacter";

    /// <summary>Seconds a template load may take before it counts as missing.</summary>
    public const float TEMPLATE_LOAD_TIMEOUT = 10f;

    /// <summary>The run's stage set-up: the stage, the figures, the tap line, the board's fit.</summary>
    public readonly RunStage stage;

    /// <summary>A stage choice counts when it is neither empty nor its default text.</summary>
    internal static bool ChoiceCounts(string? choice, string defaultText) =>
        !string.IsNullOrEmpty(choice) && choice != defaultText;

    /// <summary>The camera's half height for a screen aspect (width ÷ height).</summary>
    internal static float CameraHalfHeight(float aspect) => 3.2f / MathF.Min(aspect, GameConfig.MIN_CAMERA_ASPECT);

    /// <summary>The toast when the run cannot start because its stage could not be built.</summary>
    public const string StageFailToast = Lumenkey.Menus.SongUI.PackFailToast;

    /// <summary>
    /// Starts the stage set-up of the run; the run starts only once it has finished. A set-up that
    /// breaks off (damaged stage data) ends the start: a toast, and the player goes back.
    /// </summary>
    public void StartStageSetup(Song song)
    {
        void Ended(Routine _)
        {
            if (this == null || isSetupDone || isLeavingRun) return;
            Log.Error("The stage set-up of " + song.id + " broke off; the run does not start");
            FailStart();
        }
        // The routine runs to its first wait at once, so it may have ended already.
        var routine = StartRoutine(LoadMapData(song));
        if (routine.IsRunning) routine.Ended += Ended;
        else Ended(routine);
    }

    /// <summary>The run cannot start: the player is told and sent back.</summary>
    internal void FailStart()
    {
        RunServices.Toast(StageFailToast);
        GoToHome();
    }

    /// <summary>Builds the stage of the run (see <see cref="RunStage.LoadMapData"/>).</summary>
    public IEnumerator LoadMapData(Song song) => stage.LoadMapData(song);

    /// <summary>Subscribes the figures and the stage's beat objects to the beat clock.</summary>
    public void AddTick(MapData? map) => stage.AddTick(map);

    public void RemoveTick(MapData? map) => stage.RemoveTick(map);
}

/// <summary>A stage's loader of further stages, preloaded before the run starts.</summary>
public interface IMapSequenceLoader
{
    bool isLoadMapDone { get; }
    void SetCurrentMap();
}
