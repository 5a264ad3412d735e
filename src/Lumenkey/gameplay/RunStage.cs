using System.Collections;
using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Animation;
using Lumenkey.Core;
using Lumenkey.Menus;
using Lumenkey.Services;

namespace Lumenkey.Gameplay;

/// <summary>
/// The stage set-up of a run: the song's (or the chosen) stage, the chosen figures and note theme, the
/// tap line, the beat listeners, the health bar, and the fit of the camera and the board to the screen.
/// The set-up spans a few frames (each costly step in a frame of its own: the stage, the chart and the
/// audio, each figure, the note theme, the combo texts, the touch effects, the tiles; a frame that
/// builds uploads no picture), then every picture they draw goes to the GPU, all of it while the
/// loading overlay still covers the screen, so that no frame of it runs over its budget and the first
/// frames in view upload nothing. The set-up lifts the overlay and starts the opening when it is done.
/// </summary>
public sealed class RunStage
{
    readonly GameController gc;

    /// <summary>The song's own stage, kept hidden while a chosen stage borrows its figures.</summary>
    Entity? songStage;

    public RunStage(GameController gc) { this.gc = gc; }

    public IEnumerator LoadMapData(Song song)
    {
        gc.isSetupDone = false;
        // 1. The player's choices.
        string mapChoice = Preferences.GetString(GameController.KEY_MAP_IN_USE, "default-map");
        string noteChoice = Preferences.GetString(GameController.KEY_NOTE_IN_USE, "default-note");
        string playerChoice = Preferences.GetString(GameController.KEY_PLAYER_IN_USE, "default-hero");
        string opChoice = Preferences.GetString(GameController.KEY_OP_IN_USE, "default-op");
        string companionChoice = Preferences.GetString(GameController.KEY_COMPANION_IN_USE, "default-companion");

        // 2. The stage: its template is read in a frame of its own, and built in the next.
        if (gc.background != null && PreloadStageTemplates(song, mapChoice))
        {
            yield return Built();
            if (gc.isLeavingRun) yield break;
        }
        if (gc.background != null)
        {
            Entity? stage = null;
            if (GameController.ChoiceCounts(mapChoice, "default-map"))
            {
                stage = InstantiateTemplate("maps/" + mapChoice, gc.background.Transform);
                if (stage == null)
                    Log.Error("The chosen stage maps/" + mapChoice + " is missing; the song's own stage is used");
                bool songStageFailed = false;
                var own = InstantiateSongStage(song, gc.background.Transform, ref songStageFailed);
                if (songStageFailed) { gc.FailStart(); yield break; }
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
                { Preferences.DeleteKey(GameController.KEY_MAP_IN_USE); Preferences.Save(); }
            }
            else
            {
                bool failed = false;
                stage = InstantiateSongStage(song, gc.background.Transform, ref failed);
                if (failed) { gc.FailStart(); yield break; }
            }

            if (stage == null || stage.GetComponent<MapData>() == null)
            {
                Log.Error("Map is not found for song " + song.id);
                if (stage != null) EngineObject.Destroy(stage);
                gc.FailStart();
                yield break;
            }
            stage.SetActive(true);
            gc.mapData = stage.GetComponent<MapData>();
            SetShown(gc.mapData!.myPlayer, false);
            SetShown(gc.mapData.opPlayer, false);
            SetShown(gc.mapData.companionPlayer, false);
        }
        if (gc.mapData == null)
        {
            Log.Error("Map is not found for song " + song.id);
            gc.FailStart();
            yield break;
        }
        yield return Built();
        if (gc.isLeavingRun) yield break;

        // 3. A map sequence loader preloads its stages first (a time limit keeps this from hanging).
        if (gc.mapData.allModLoader is IMapSequenceLoader loader)
        {
            float waited = 0;
            while (!loader.isLoadMapDone && waited < GameController.TEMPLATE_LOAD_TIMEOUT)
            {
                waited += Time.UnscaledDeltaTime;
                yield return null;
            }
            loader.SetCurrentMap();
        }

        // 4. The opening waits for the end of the set-up (below).
        // 5, 6, 7. The chart, the audio and the tempo. The run waits for the end of the set-up
        // (OnStageSetupDone) even when the audio is ready first.
        gc.musicController?.Init(song, gc);
        yield return Built();
        if (gc.isLeavingRun) yield break;
        gc.musicController?.LoadMusic(song);
        if (gc.isLeavingRun) yield break;
        int bpm = gc.musicController != null ? gc.musicController.bpm : 0;
        gc.focusInterval = bpm > 0 ? GameConfig.NUMBER_BEAT_COUNTDOWN * 60f / bpm : 0f;
        Log.Info(string.Format(" time change focus num {0} + bpm {1} ", GameConfig.NUMBER_BEAT_COUNTDOWN, bpm));
        gc.resetGame();
        yield return Built();
        if (gc.isLeavingRun) yield break;

        // 8. The player's figure.
        if (!GameController.ChoiceCounts(playerChoice, "default-hero") || !gc.mapData.isAllowChangeCharacter)
        {
            var own = SongStageData?.myPlayer;
            if (own != null) gc.mapData.myPlayer = ReplaceCharacter(own, gc.mapData.myPlayer);
        }
        else
        {
            SetShown(gc.mapData.myPlayer, false);
            Character? chosen = null;
            yield return LoadCharacter(playerChoice, c => chosen = c);
            if (chosen != null) gc.mapData.myPlayer = ReplaceCharacter(chosen, gc.mapData.myPlayer);
        }
        SetShown(gc.mapData.myPlayer, true);
        // Each figure is drawn first in a frame of its own.
        yield return Built();
        if (gc.isLeavingRun) yield break;

        // 9. The companion.
        if (GameController.ChoiceCounts(companionChoice, "default-companion") && gc.mapData.companionPlayer != null && gc.mapData.isAllowChangeCharacter)
        {
            Character? chosen = null;
            yield return LoadCharacter(companionChoice, c => chosen = c);
            if (chosen != null) gc.mapData.companionPlayer = ReplaceCharacter(chosen, gc.mapData.companionPlayer);
        }
        else if (SongStageData?.companionPlayer != null && gc.mapData.companionPlayer != null)
        {
            gc.mapData.companionPlayer = ReplaceCharacter(SongStageData.companionPlayer!, gc.mapData.companionPlayer);
        }
        SetShown(gc.mapData.companionPlayer, true);
        yield return Built();
        if (gc.isLeavingRun) yield break;

        // 10. The opponent (a choice that acts once).
        if (GameController.ChoiceCounts(opChoice, "default-op") && gc.mapData.isAllowChangeCharacter)
        {
            { Preferences.DeleteKey(GameController.KEY_OP_IN_USE); Preferences.Save(); }
            SetShown(gc.mapData.opPlayer, false);
            Character? chosen = null;
            yield return LoadCharacter(opChoice, c => chosen = c);
            if (chosen != null) gc.mapData.opPlayer = ReplaceCharacter(chosen, gc.mapData.opPlayer);
        }
        else if (SongStageData?.opPlayer != null)
        {
            gc.mapData.opPlayer = ReplaceCharacter(SongStageData.opPlayer!, gc.mapData.opPlayer);
        }
        SetShown(gc.mapData.opPlayer, true);
        if (songStage != null)
        {
            EngineObject.Destroy(songStage);
            songStage = null;
        }

        // 11. Swap of sides.
        var level = LevelController.ins;
        if (level != null)
        {
            if (level.isSwapCharacter && song.IsSwapCharacterUnlocked()) gc.mapData.SwapCharacter();
            else level.isSwapCharacter = false;
        }
        yield return Built();
        if (gc.isLeavingRun) yield break;

        // 12. Note theme and tap line.
        bool themed = false;
        if (GameController.ChoiceCounts(noteChoice, "default-note"))
        {
            var req = Assets.LoadAsync<Template>("notes/" + noteChoice);
            yield return WaitForLoad(req);
            var themeTemplate = req.IsDone ? req.Asset : null;
            if (themeTemplate != null)
            {
                var themeObj = themeTemplate.Instantiate(gc.Transform);
                var theme = themeObj.GetComponent<NoteThemeData>();
                if (theme != null && theme.tapArea != null)
                {
                    themeObj.SetActive(false);
                    gc.mapData.tapArea = theme.tapArea;
                    if (theme.shortNote != null) gc.boxSquareTemplate = theme.shortNote;
                    if (theme.longNote != null) gc.boxSquareLongTemplate = theme.longNote;
                    var tap = theme.tapArea.Transform;
                    tap.SetParent(themeObj.Transform.Parent, false);
                    tap.LocalPosition = new Vector3(0, GameConfig.LINE_POSITION_Y, 0);
                    tap.LocalRotation = 0;
                    theme.tapArea.SetActive(true);
                    gc.tTapArea = tap;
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
            if (gc.mapData.tapArea == null) gc.mapData.tapArea = gc.gDefaultTapArea;
            if (gc.mapData.shortNote != null) gc.boxSquareTemplate = gc.mapData.shortNote;
            if (gc.mapData.longNote != null) gc.boxSquareLongTemplate = gc.mapData.longNote;
            if (gc.mapData.tapArea != null)
            {
                var tapObj = EngineObject.Instantiate(gc.mapData.tapArea, gc.Transform);
                tapObj.Transform.LocalPosition = new Vector3(0, GameConfig.LINE_POSITION_Y, 0);
                tapObj.Transform.LocalRotation = 0;
                tapObj.SetActive(true);
                gc.tTapArea = tapObj.Transform;
            }
        }

        // 13. The tap line shows when no animation runs; its lane animations; it bobs to the beat.
        if (gc.tTapArea != null)
        {
            gc.tTapArea.Entity.SetActive(gc.isAnimationFinished);
            gc.listTouchEffect = LaneAnimationsUnder(gc.tTapArea);
            gc.musicController?.AddTick(gc.tTapArea.Entity);
        }

        // 14, 15, 16. Beat listeners, health bar, note events.
        AddTick(gc.mapData);
        if (gc.healthBar != null)
        {
            gc.healthBar.onDie -= gc.PreGameOver;
            gc.healthBar.onDie += gc.PreGameOver;
            gc.healthBar.Reset(gc.mapData);
        }
        Lumenkey.Services.EventHandler.AppendStageEvents();

        // 17. Camera and board.
        FitCameraAndBoard();

        // 18. The distance a tile travels from the spawn line to the tap line.
        if (gc.defaulBoxPos != null && gc.defaulBoxPos.Length > 0 && gc.defaulBoxPos[0] != null && gc.tTapArea != null)
            gc.distanceMoving = gc.defaulBoxPos[0].Position.Y - gc.tTapArea.Position.Y;
        Log.Info("distanceMoving :: " + gc.distanceMoving);

        // 19. Speed.
        gc.resetSpeed();

        // 20. Made ahead, so that the run makes nothing: the combo texts, the touch effects, the tiles.
        yield return Built();
        if (gc.isLeavingRun) yield break;
        if (gc.musicController?.levelData != null)
        {
            int notes = Math.Min(gc.musicController.levelData.numNote, 4096);
            GameController.PrepareComboTexts(notes);
            gc.mapData?.textScoreBonusEffect?.ReserveCombo(notes);
        }
        yield return Built();
        if (gc.isLeavingRun) yield break;
        gc.effects.PrepareTouchEffects();
        yield return Built();
        if (gc.isLeavingRun) yield break;
        TilePrewarm.Prewarm(gc);
        Built();

        // 21. Every picture of the stage, the figures, the tap line, the tiles and the overlay goes
        // to the GPU while the cover is still up, a frame's upload budget at a time, so the frames
        // that show them upload nothing. A picture that does not come within the limit is drawn once
        // it is there; the run starts anyway.
        yield return UploadPictures();
        if (gc.isLeavingRun) yield break;
        // The cover starts to lift in a frame of its own, after the one that sent the last picture.
        yield return null;
        if (gc.isLeavingRun) yield break;

        // The cover lifts on a finished stage; its opening (if any) then plays, and the count-down follows.
        RunServices.EndLoading(0.5f);
        if (gc.mapData == null || gc.mapData.listStartAnimation.Count == 0) gc.OpeningEnd();
        else gc.StartOpeningAnimation();
        gc.OnStageSetupDone();
    }

    /// <summary>
    /// Ends a costly step of the set-up: its frame uploads no picture (the next frames do), so a
    /// build and an upload never fall in the same frame.
    /// </summary>
    static object? Built()
    {
        Lumenkey.Engine.Drawing.Texture.HoldUploadsThisFrame();
        return null;
    }

    /// <summary>Seconds the set-up waits for the stage's pictures to reach the GPU.</summary>
    public const float PictureUploadTimeout = 5f;

    /// <summary>Moves a picture on toward the GPU (the engine's upload; a test's stand-in that counts).</summary>
    internal Func<Lumenkey.Engine.Drawing.Texture, bool>? uploadPicture;

    IEnumerator UploadPictures()
    {
        var warm = new Lumenkey.Engine.Drawing.TextureWarmUp();
        if (uploadPicture != null) warm.Upload = uploadPicture;
        warm.Add(gc.background);
        warm.Add(gc.Entity);
        warm.Add(gc.gameUI?.Entity);
        // The uploads start in a frame of their own, not in the one that made the tiles.
        float waited = 0;
        do
        {
            yield return null;
            if (gc.isLeavingRun) yield break;
            waited += Time.UnscaledDeltaTime;
            if (waited > PictureUploadTimeout)
            {
                Log.Warn("The stage set-up gave up waiting for " + warm.Pending + " of " + warm.Count + " pictures after " + PictureUploadTimeout + " s; they are drawn once they are uploaded");
                yield break;
            }
        }
        while (!warm.Step());
    }

    /// <summary>
    /// Reads the stage templates the set-up is about to build (the chosen map and the song's own) into
    /// the scene's asset cache; true when one was read (a missing one is left to the build to report).
    /// </summary>
    bool PreloadStageTemplates(Song song, string mapChoice)
    {
        if (gc.stageOverride != null || TestMap.Override != null) return false;
        bool read = false;
        if (GameController.ChoiceCounts(mapChoice, "default-map")) read |= Preload("maps/" + mapChoice);
        if (song.isIncludeInBuild) read |= Preload("maps/" + song.id);
        return read;

        static bool Preload(string path) => Assets.Exists<Template>(path) && Assets.Load<Template>(path) != null;
    }

    MapData? SongStageData => songStage != null ? songStage.GetComponent<MapData>() : null;

    /// <summary>
    /// The song's own stage: a built-in template, or the stage of the loaded week pack for a song that
    /// is not part of the build. <paramref name="failed"/> is set when the player must be sent home.
    /// </summary>
    Entity? InstantiateSongStage(Song song, Transform parent, ref bool failed)
    {
        // A stage under test stands in for every song's own.
        var testMap = gc.stageOverride != null ? gc.stageOverride : TestMap.Override;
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
        while (!op.IsDone && waited < GameController.TEMPLATE_LOAD_TIMEOUT)
        {
            waited += Time.UnscaledDeltaTime;
            yield return null;
        }
        if (!op.IsDone) Log.Error("A template load took longer than " + GameController.TEMPLATE_LOAD_TIMEOUT + " s and is given up");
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
            // Read in this frame, built in the next.
            yield return null;
            if (gc.isLeavingRun) { done(null); yield break; }
            var obj = template.Instantiate(gc.background != null ? gc.background.Transform : gc.Transform);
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
        if (old == null || old == newOne || gc.mapData == null) return newOne;
        gc.mapData.SwapCharacter(newOne, old, true);
        ReplaceInLists(old, newOne);
        EngineObject.Destroy(old.Entity);
        return newOne;
    }

    void ReplaceInLists(Character old, Character now)
    {
        if (gc.mapData == null) return;
        for (int i = 0; i < gc.mapData.myPlayers.Count; i++) if (gc.mapData.myPlayers[i] == old) gc.mapData.myPlayers[i] = now;
        for (int i = 0; i < gc.mapData.opPlayers.Count; i++) if (gc.mapData.opPlayers[i] == old) gc.mapData.opPlayers[i] = now;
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
        if (gc.mainCamera == null) return;
        float old = gc.mainCamera.OrthographicSize;
        float aspect = gc.mainCamera.Aspect;
        float now = GameController.CameraHalfHeight(aspect);
        gc.mainCamera.OrthographicSize = now;
        float k = old > 0 ? now / old : 1f;
        if (gc.bottom1Transform != null) gc.bottom1Transform.LocalPosition *= k;
        if (gc.topTransform != null) gc.topTransform.LocalPosition *= k;
        if (gc.tTapArea != null) gc.tTapArea.LocalPosition = new Vector3(0, GameConfig.LINE_POSITION_Y, 0) * k;
        if (gc.background != null) gc.background.Transform.LocalScale *= k;
    }

    /// <summary>Subscribes the figures and the stage's beat objects to the beat clock.</summary>
    public void AddTick(MapData? map)
    {
        if (map == null || gc.musicController == null) return;
        var mc = gc.musicController;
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
        if (map == null || gc.musicController == null) return;
        var mc = gc.musicController;
        if (map.myPlayer != null) mc.onBPMTick -= map.myPlayer.Idle;
        if (map.opPlayer != null) mc.onBPMTick -= map.opPlayer.Idle;
        foreach (var c in map.myPlayers) if (c != null && c != map.myPlayer) mc.onBPMTick -= c.Idle;
        foreach (var c in map.opPlayers) if (c != null && c != map.opPlayer) mc.onBPMTick -= c.Idle;
        mc.listTick.Remove(map.Entity);
        foreach (var e in map.listTick) mc.listTick.Remove(e);
        if (map.companionPlayer != null && map.companionPlayer != map.opPlayer) mc.onBPMTick -= map.companionPlayer.Idle;
    }
}
