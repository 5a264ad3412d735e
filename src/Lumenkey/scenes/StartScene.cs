/*
 * Makes sure the objects shared by the whole run exist, then builds the loading screen on top of
 * them. ScreenParts.Canvas calls PlaceLongLivedObjects too, so a screen opened through it gets the
 * same objects without passing through this scene. Each object has its own existence check, so a
 * repeated call adds just what is missing. Entities whose components need fields are kept inactive
 * while these are filled and activated last, so that start-up code finds them set.
 */
using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Audio;
using Lumenkey.Core;
using Lumenkey.Menus;
using Lumenkey.Gameplay;
using Lumenkey.Services;
using Lumenkey.Platform;

namespace Lumenkey.SceneBuilders;

/// <summary>
/// "Start": the start loading screen. Places the long-lived objects (remote configuration, level
/// controller, profile, audio manager, ads manager, debug console), kept across scenes, then loads "Main".
/// </summary>
public sealed class StartScene : ISceneBuilder
{
    public const string Name = SceneNames.Start;
    public string SceneName => Name;

    public void Build()
    {
        PlaceLongLivedObjects();

        var canvas = UiFactory.CreateCanvas("StartCanvas", 0);
        var root = canvas.Entity;
        root.AddComponent<CanvasScaleMatchModifier>();
        UiFactory.CreateImage("Background", root.Transform, new Color(0.05f, 0.04f, 0.12f, 1f)).RaycastTarget = false;
        var title = UiFactory.CreateText("Title", root.Transform, GameConfig.DISPLAY_NAME, 96, Palette.Title);
        title.Bold = true;
        UiFactory.Place(title.RectTransform!, new Vector2(0.5f, 0.62f), new Vector2(700, 160), Vector2.Zero);

        var barBack = UiFactory.CreateImage("BarBack", root.Transform, new Color(1f, 1f, 1f, 0.15f), stretch: false);
        UiFactory.Place(barBack.RectTransform!, new Vector2(0.5f, 0.3f), new Vector2(650, 40), Vector2.Zero);
        var fill = UiFactory.CreateImage("Fill", barBack.Transform, Palette.Title, stretch: false);
        var frt = fill.RectTransform!;
        // Both anchors sit at the bar's left middle and the pivot is the fill's own left edge, so
        // a change of width moves the right edge alone. The 28-unit height leaves 6 units above
        // and below inside the 40-unit bar.
        frt.AnchorMin = frt.AnchorMax = new Vector2(0f, 0.5f);
        frt.Pivot = new Vector2(0f, 0.5f);
        frt.SizeDelta = new Vector2(76.86f, 28f);
        frt.AnchoredPosition = new Vector2(8f, 0f);
        var percent = UiFactory.CreateText("Percent", root.Transform, "0%", 32, Color.White);
        UiFactory.Place(percent.RectTransform!, new Vector2(0.5f, 0.25f), new Vector2(700, 60), Vector2.Zero);

        var screenEntity = new Entity("LoadingScreen");
        // Inactive until fill and percentText are assigned; activating it earlier would start the
        // component without them.
        screenEntity.SetActive(false);
        var screen = screenEntity.AddComponent<LoadingScreen>();
        screen.fill = fill;
        screen.percentText = percent;
        screenEntity.SetActive(true);
    }

    /// <summary>Creates what lives for the whole run, once; entering "Start" again adds nothing twice.</summary>
    public static void PlaceLongLivedObjects()
    {
        if (RemoteConfig.ins == null)
        {
            var e = new Entity("RemoteConfig");
            e.AddComponent<RemoteConfig>();
        }
        if (LevelController.ins == null)
        {
            var e = new Entity("LevelController");
            e.SetActive(false);
            var level = e.AddComponent<LevelController>();
            level.songData = SongCatalog.Main;
            level.eventSongData = SongCatalog.Event;
            e.SetActive(true);
        }
        // Both the named entity and the static reference must be present for the profile to be
        // skipped; if either is missing, a new one is made.
        if (Entity.Find("GameStatic") == null || GameStatic.ins == null)
        {
            var e = new Entity("GameStatic");
            e.SetActive(false);
            var profile = e.AddComponent<GameStatic>();
            profile.songData = SongCatalog.Main;
            profile.currentScreen = ScreenKind.MAIN_MENU_SCREEN;
            profile.followActiveScene = true;
            // Marked before activation, so the profile already outlives scene changes when its own
            // start-up code runs.
            e.KeepAcrossScenes();
            e.SetActive(true);
        }
        if (!AudioManager2.HasInstance)
        {
            var e = new Entity(nameof(AudioManager2));
            e.AddComponent<AudioSource>();
            e.AddComponent<AudioManager2>();
        }
        if (AdsManager.ins == null)
        {
            var e = new Entity("AdsManager");
            e.AddComponent<AdsManager>();
        }
        BackKey.Ensure(GameServices.Overlay, GameServices.AdScreen);
        if (GSRestAPI.Instance == null) new Entity("GSRestAPI").AddComponent<GSRestAPI>();
        // On by default: just the exact text "false" turns the console off, and the search keeps a
        // second one from being created.
        if (Settings.Get("debugConsole", "LUMENKEY_DEBUG_CONSOLE", "true") != "false" && Entity.FindFirst<DebugConsoleOverlay>() == null)
            DebugConsoleOverlay.Create();
    }
}
