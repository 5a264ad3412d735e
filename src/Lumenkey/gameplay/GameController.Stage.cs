using System.Collections;
using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Animation;
using Lumenkey.Engine.Drawing;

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

    /// <summary>The song's own stage, kept hidden while a chosen stage borrows its figures.</summary>
    Entity? songStage;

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
    void FailStart()
    {
        RunServices.Toast(StageFailToast);
        GoToHome();
    }

    public IEnumerator LoadMapData(Song song)
    {
        isSetupDone = false;
        // 1. The player's choices.
        string mapChoice = Preferences.GetString(KEY_MAP_IN_USE, "default-map");
        string noteChoice = Preferences.GetString(KEY_NOTE_IN_USE, "default-note");
        string playerChoice = Preferences.GetString(KEY_PLAYER_IN_USE, "default-hero");
        string opChoice = Preferences.GetString(KEY_OP_IN_USE, "default-op");
        string companionChoice = Preferences.GetString(KEY_COMPANION_IN_USE, "default-companion");

        // 2. The stage.
        if (background != null)
        {
            Entity? stage = null;
            if (ChoiceCounts(mapChoice, "default-map"))
            {
                stage = InstantiateTemplate("maps/" + mapChoice, background.Transform);
                if (stage == null)
                    Log.Error("The chosen stage maps/" + mapChoice + " is missing; the song's own stage is used");
                bool songStageFailed = false;
                var own = InstantiateSongStage(song, background.Transform, ref songStageFailed);
                if (songStageFailed) { FailStart(); yield break; }
                if (stage == null)
                {
                    stage = own;
                }
                else if (own != null)
                {
                    songStage = own;
                    own.SetActive(false);
                    var chosen = stage.GetComponent<MapData>();
                    var ownData = own.GetComponent<MapData>();
                    if (chosen != null && ownData != null)
                    {
                        chosen.musicInst = ownData.musicInst;
                        chosen.musicVoice = ownData.musicVoice;
                        // The song's own charts go with its music.
                        chosen.noteDatas = new List<string>(ownData.noteDatas);
                    }
                }
                { Preferences.DeleteKey(KEY_MAP_IN_USE); Preferences.Save(); }
            }
            else
            {
                bool failed = false;
                stage = InstantiateSongStage(song, background.Transform, ref failed);
                if (failed) { FailStart(); yield break; }
            }

            if (stage == null || stage.GetComponent<MapData>() == null)
            {
                Log.Error("Map is not found for song " + song.id);
                if (stage != null) EngineObject.Destroy(stage);
                FailStart();
                yield break;
            }
            stage.SetActive(true);
            mapData = stage.GetComponent<MapData>();
            SetShown(mapData!.myPlayer, false);
            SetShown(mapData.opPlayer, false);
            SetShown(mapData.companionPlayer, false);
        }
        if (mapData == null)
        {
            Log.Error("Map is not found for song " + song.id);
            FailStart();
            yield break;
        }

        // 3. A map sequence loader preloads its stages first (a time limit keeps this from hanging).
        if (mapData.allModLoader is IMapSequenceLoader loader)
        {
            float waited = 0;
            while (!loader.isLoadMapDone && waited < TEMPLATE_LOAD_TIMEOUT)
            {
                waited += Time.UnscaledDeltaTime;
                yield return null;
            }
            loader.SetCurrentMap();
        }

        // 4. Opening.
        if (mapData.listStartAnimation.Count == 0) OpeningEnd();
        else StartOpeningAnimation();

        // 5, 6, 7. The chart, the audio and the tempo. The run waits for the end of the set-up
        // (OnStageSetupDone) even when the audio is ready first.
        musicController?.Init(song, this);
        musicController?.LoadMusic(song);
        if (isLeavingRun) yield break;
        int bpm = musicController != null ? musicController.bpm : 0;
        focusInterval = bpm > 0 ? GameConfig.NUMBER_BEAT_COUNTDOWN * 60f / bpm : 0f;
        Log.Info(string.Format(" time change focus num {0} + bpm {1} ", GameConfig.NUMBER_BEAT_COUNTDOWN, bpm));
        resetGame();

        // 8. The player's figure.
        if (!ChoiceCounts(playerChoice, "default-hero") || !mapData.isAllowChangeCharacter)
        {
            var own = SongStageData?.myPlayer;
            if (own != null) mapData.myPlayer = ReplaceCharacter(own, mapData.myPlayer);
        }
        else
        {
            SetShown(mapData.myPlayer, false);
            Character? chosen = null;
            yield return LoadCharacter(playerChoice, c => chosen = c);
            if (chosen != null) mapData.myPlayer = ReplaceCharacter(chosen, mapData.myPlayer);
        }
        SetShown(mapData.myPlayer, true);

        // 9. The companion.
        if (ChoiceCounts(companionChoice, "default-companion") && mapData.companionPlayer != null && mapData.isAllowChangeCharacter)
        {
            Character? chosen = null;
            yield return LoadCharacter(companionChoice, c => chosen = c);
            if (chosen != null) mapData.companionPlayer = ReplaceCharacter(chosen, mapData.companionPlayer);
        }
        else if (SongStageData?.companionPlayer != null && mapData.companionPlayer != null)
        {
            mapData.companionPlayer = ReplaceCharacter(SongStageData.companionPlayer!, mapData.companionPlayer);
        }
        SetShown(mapData.companionPlayer, true);

        // 10. The opponent (a choice that acts once).
        if (ChoiceCounts(opChoice, "default-op") && mapData.isAllowChangeCharacter)
        {
            { Preferences.DeleteKey(KEY_OP_IN_USE); Preferences.Save(); }
            SetShown(mapData.opPlayer, false);
            Character? chosen = null;
            yield return LoadCharacter(opChoice, c => chosen = c);
            if (chosen != null) mapData.opPlayer = ReplaceCharacter(chosen, mapData.opPlayer);
        }
        else if (SongStageData?.opPlayer != null)
        {
            mapData.opPlayer = ReplaceCharacter(SongStageData.opPlayer!, mapData.opPlayer);
        }
        SetShown(mapData.opPlayer, true);
        if (songStage != null)
        {
            EngineObject.Destroy(songStage);
            songStage = null;
        }

        // 11. Swap of sides.
        var level = LevelController.ins;
        if (level != null)
        {
            if (level.isSwapCharacter && song.IsSwapCharacterUnlocked()) mapData.SwapCharacter();
            else level.isSwapCharacter = false;
        }

        // 12. Note theme and tap line.
        bool themed = false;
        if (ChoiceCounts(noteChoice, "default-note"))
        {
            var req = Assets.LoadAsync<Template>("notes/" + noteChoice);
            yield return WaitForLoad(req);
            var themeTemplate = req.IsDone ? req.Asset : null;
            if (themeTemplate != null)
            {
                var themeObj = themeTemplate.Instantiate(Transform);
                var theme = themeObj.GetComponent<NoteThemeData>();
                if (theme != null && theme.tapArea != null)
                {
                    themeObj.SetActive(false);
                    mapData.tapArea = theme.tapArea;
                    if (theme.shortNote != null) boxSquareTemplate = theme.shortNote;
                    if (theme.longNote != null) boxSquareLongTemplate = theme.longNote;
                    var tap = theme.tapArea.Transform;
                    tap.SetParent(themeObj.Transform.Parent, false);
                    tap.LocalPosition = new Vector3(0, GameConfig.LINE_POSITION_Y, 0);
                    tap.LocalRotation = 0;
                    theme.tapArea.SetActive(true);
                    tTapArea = tap;
                    themed = true;
                }
                else
                {
                    EngineObject.Destroy(themeObj);
                }
            }
            if (!themed)
                Log.Error("The chosen note theme notes/" + noteChoice + " is not among the built-in note templates; check the note identifiers of the note cells");
        }
        if (!themed)
        {
            if (mapData.tapArea == null) mapData.tapArea = gDefaultTapArea;
            if (mapData.shortNote != null) boxSquareTemplate = mapData.shortNote;
            if (mapData.longNote != null) boxSquareLongTemplate = mapData.longNote;
            if (mapData.tapArea != null)
            {
                var tapObj = EngineObject.Instantiate(mapData.tapArea, Transform);
                tapObj.Transform.LocalPosition = new Vector3(0, GameConfig.LINE_POSITION_Y, 0);
                tapObj.Transform.LocalRotation = 0;
                tapObj.SetActive(true);
                tTapArea = tapObj.Transform;
            }
        }

        // 13. The tap line shows when no animation runs; its lane animations; it bobs to the beat.
        if (tTapArea != null)
        {
            tTapArea.Entity.SetActive(isAnimationFinished);
            listTouchEffect = LaneAnimationsUnder(tTapArea);
            musicController?.AddTick(tTapArea.Entity);
        }

        // 14, 15, 16. Beat listeners, health bar, note events.
        AddTick(mapData);
        if (healthBar != null)
        {
            healthBar.onDie -= PreGameOver;
            healthBar.onDie += PreGameOver;
            healthBar.Reset(mapData);
        }
        Lumenkey.Services.EventHandler.AppendStageEvents();

        // 17. Camera and board.
        FitCameraAndBoard();

        // 18. The distance a tile travels from the spawn line to the tap line.
        if (defaulBoxPos != null && defaulBoxPos.Length > 0 && defaulBoxPos[0] != null && tTapArea != null)
            distanceMoving = defaulBoxPos[0].Position.Y - tTapArea.Position.Y;
        Log.Info("distanceMoving :: " + distanceMoving);

        // 19. Speed.
        resetSpeed();

        OnStageSetupDone();
    }

    MapData? SongStageData => songStage != null ? songStage.GetComponent<MapData>() : null;

    /// <summary>
    /// The song's own stage: a built-in template, or the stage of the loaded week pack for a song that
    /// is not part of the build. <paramref name="failed"/> is set when the player must be sent home.
    /// </summary>
    Entity? InstantiateSongStage(Song song, Transform parent, ref bool failed)
    {
        // A stage under test stands in for every song's own.
        var testMap = stageOverride != null ? stageOverride : TestMap.Override;
        if (testMap != null) return EngineObject.Instantiate(testMap.Entity, parent);
        if (!song.isIncludeInBuild)
        {
            var packs = AssetDeliveryDownload.HasInstance ? AssetDeliveryDownload.Instance : null;
            bool loaded = packs != null && packs.currentAsset != null && packs.currentAsset.IsLoaded
                && packs.weekId == song.weekId;
            if (!loaded)
            {
                Log.Error("Map is not found from downloaded asset " + song.weekId);
                failed = true;
                return null;
            }
        }
        var stage = InstantiateTemplate("maps/" + song.id, parent);
        if (stage == null)
        {
            Log.Error("Map is not found for song " + song.id);
            failed = true;
        }
        return stage;
    }

    /// <summary>The template built under <paramref name="parent"/>; null (logged) when it is missing or cannot be built.</summary>
    static Entity? InstantiateTemplate(string path, Transform parent)
    {
        var template = Assets.Load<Template>(path);
        if (template == null) return null;
        var built = template.TryInstantiate(parent, out var error);
        if (built == null) Log.Error("Stage " + path + " " + error);
        return built;
    }

    IEnumerator WaitForLoad(AsyncOp op)
    {
        float waited = 0;
        while (!op.IsDone && waited < TEMPLATE_LOAD_TIMEOUT)
        {
            waited += Time.UnscaledDeltaTime;
            yield return null;
        }
        if (!op.IsDone) Log.Error("A template load took longer than " + TEMPLATE_LOAD_TIMEOUT + " s and is given up");
    }

    /// <summary>Loads "chars/" + id and hands its figure over, or logs that the figure is missing.</summary>
    IEnumerator LoadCharacter(string id, Action<Character?> done)
    {
        var req = Assets.LoadAsync<Template>("chars/" + id);
        yield return WaitForLoad(req);
        var template = req.IsDone ? req.Asset : null;
        Character? c = null;
        if (template != null)
        {
            var obj = template.Instantiate(background != null ? background.Transform : Transform);
            c = obj.GetComponent<Character>();
            if (c == null) EngineObject.Destroy(obj);
        }
        if (c == null)
            Log.Error("The chosen character chars/" + id + " is not among the built-in character templates; check the character identifiers of the character cells");
        done(c);
    }

    /// <summary>Puts a new figure in the place of an old one, whose object is then destroyed.</summary>
    Character ReplaceCharacter(Character newOne, Character? old)
    {
        if (old == null || old == newOne || mapData == null) return newOne;
        mapData.SwapCharacter(newOne, old, true);
        ReplaceInLists(old, newOne);
        EngineObject.Destroy(old.Entity);
        return newOne;
    }

    void ReplaceInLists(Character old, Character now)
    {
        if (mapData == null) return;
        for (int i = 0; i < mapData.myPlayers.Count; i++) if (mapData.myPlayers[i] == old) mapData.myPlayers[i] = now;
        for (int i = 0; i < mapData.opPlayers.Count; i++) if (mapData.opPlayers[i] == old) mapData.opPlayers[i] = now;
    }

    static void SetShown(Character? c, bool shown)
    {
        if (c != null) c.Entity.SetActive(shown);
    }

    static FrameAnimation[] LaneAnimationsUnder(Transform tap)
    {
        var list = new List<FrameAnimation>();
        foreach (var a in tap.Entity.GetComponentsInChildren<FrameAnimation>(true))
            if (a.Entity != tap.Entity) list.Add(a);
        return list.ToArray();
    }

    /// <summary>Camera half height for the screen, with the board lines and the stage scaled to match.</summary>
    void FitCameraAndBoard()
    {
        if (mainCamera == null) return;
        float old = mainCamera.OrthographicSize;
        float aspect = mainCamera.Aspect;
        float now = CameraHalfHeight(aspect);
        mainCamera.OrthographicSize = now;
        float k = old > 0 ? now / old : 1f;
        if (bottom1Transform != null) bottom1Transform.LocalPosition *= k;
        if (topTransform != null) topTransform.LocalPosition *= k;
        if (tTapArea != null) tTapArea.LocalPosition = new Vector3(0, GameConfig.LINE_POSITION_Y, 0) * k;
        if (background != null) background.Transform.LocalScale *= k;
    }

    /// <summary>Subscribes the figures and the stage's beat objects to the beat clock.</summary>
    public void AddTick(MapData? map)
    {
        if (map == null || musicController == null) return;
        var mc = musicController;
        if (map.myPlayer != null) mc.onBPMTick += map.myPlayer.Idle;
        if (map.opPlayer != null) mc.onBPMTick += map.opPlayer.Idle;
        foreach (var c in map.myPlayers) if (c != null && c != map.myPlayer) mc.onBPMTick += c.Idle;
        foreach (var c in map.opPlayers) if (c != null && c != map.opPlayer) mc.onBPMTick += c.Idle;
        mc.AddTick(map.Entity);
        foreach (var e in map.listTick) mc.AddTick(e);
        if (map.companionPlayer != null && map.companionPlayer != map.opPlayer) mc.onBPMTick += map.companionPlayer.Idle;
    }

    public void RemoveTick(MapData? map)
    {
        if (map == null || musicController == null) return;
        var mc = musicController;
        if (map.myPlayer != null) mc.onBPMTick -= map.myPlayer.Idle;
        if (map.opPlayer != null) mc.onBPMTick -= map.opPlayer.Idle;
        foreach (var c in map.myPlayers) if (c != null && c != map.myPlayer) mc.onBPMTick -= c.Idle;
        foreach (var c in map.opPlayers) if (c != null && c != map.opPlayer) mc.onBPMTick -= c.Idle;
        mc.listTick.Remove(map.Entity);
        foreach (var e in map.listTick) mc.listTick.Remove(e);
        if (map.companionPlayer != null && map.companionPlayer != map.opPlayer) mc.onBPMTick -= map.companionPlayer.Idle;
    }
}

/// <summary>A stage's loader of further stages, preloaded before the run starts.</summary>
public interface IMapSequenceLoader
{
    bool isLoadMapDone { get; }
    void SetCurrentMap();
}
