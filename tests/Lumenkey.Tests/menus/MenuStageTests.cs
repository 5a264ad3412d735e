/*
 * Builds menu scenes on a headless engine, lets them settle, then measures the world rectangles of
 * what is on screen. Each shape is one round of Open, measurement and Close, and the engine and
 * its data folder live in fields those methods share. The stage tests read MenuStage's own
 * figures, tiles and rectangle helpers, so layout and checks use the same geometry. TextsFit is
 * shared by both theories. When an assertion throws in the middle of a round, Dispose does the
 * Close that was skipped and then removes the folder.
 */
using Lumenkey.Core;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Menus;
using Lumenkey.SceneBuilders;
using Lumenkey.Tests.Core;

namespace Lumenkey.Tests.Menus;

/// <summary>
/// The menus with their living stage, built by the production scene builders on the built content,
/// at the three window shapes: nothing floating touches a title, a button or a face; the figures keep
/// their proportions; every text fits its box; a window that does not change costs no layout.
/// </summary>
[Collection("Engine")]
public class MenuStageTests : IDisposable
{
    /// <summary>
    /// Tall 9:16, wide 16:9 and a narrow 3:8, so a layout that holds only for one orientation or
    /// for ample width fails.
    /// </summary>
    static readonly (int w, int h)[] Shapes = { (540, 960), (960, 540), (360, 960) };

    /// <summary>
    /// xUnit makes a new instance per test case, so the Guid separates cases, while the shapes
    /// within one case share the folder.
    /// </summary>
    readonly string _data = Path.Combine(Path.GetTempPath(), "lk-stage-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The full name is needed because a bare Engine resolves to the Lumenkey.Engine namespace
    /// here. It is null whenever no engine is running.
    /// </summary>
    Lumenkey.Engine.Engine? _engine;

    /// <summary>
    /// Overwrites _engine, so an engine opened earlier must have gone through Close first. The
    /// scenes are registered before LoadNow looks one up by name, and 120 frames at 1/60 give the
    /// scene two seconds to settle.
    /// </summary>
    void Open(int w, int h, string scene)
    {
        CoreServices.ResetForTests();
        Directory.CreateDirectory(_data);
        _engine = Lumenkey.Engine.Engine.CreateHeadless(new EngineOptions
        {
            DataFolder = _data, AssetsFolder = Path.Combine(AppContext.BaseDirectory, "assets"),
            LogFile = false, Silent = true, Width = w, Height = h,
        }.ForGame());
        Scenes.RegisterAllFrom(typeof(HomeScene).Assembly);
        Scenes.LoadNow(scene);
        _engine.StepFrames(120, 1f / 60);
    }

    void Close()
    {
        // A failing shutdown is swallowed so that it does not hide the assertion that ended the
        // test. With _engine already null the call is skipped, so closing twice does no harm.
        try { _engine?.Shutdown(); } catch { }
        _engine = null;
        CoreServices.ResetForTests();
    }

    public void Dispose()
    {
        Close();
        // Runs after the engine has shut down, and a folder that cannot be deleted does not fail
        // the test.
        try { Directory.Delete(_data, true); } catch { }
    }

    public static TheoryData<string> Menus => new() { HomeScene.Name, ModeSelectScene.Name, "event-lantern-fair", RhythmConverterScene.Name, MainScene.Name };

    [Theory]
    [MemberData(nameof(Menus))]
    public void Floating_tiles_and_faces_keep_clear_of_titles_buttons_and_each_other_at_every_shape(string scene)
    {
        foreach (var (w, h) in Shapes)
        {
            Open(w, h, scene);
            string at = $"{scene} at {w}x{h}";
            var stage = Entity.FindFirst<MenuStage>();
            Assert.True(stage != null, at + ": no stage");
            var keep = MenuStage.KeepClearOf(stage!.Transform).Select(t => (t.Entity.Name, r: MenuStage.WorldRect(t))).ToList();
            // With an empty keep-clear list the loops below would pass without checking anything.
            Assert.NotEmpty(keep);

            var faces = stage.figures.Where(f => f.rect!.Entity.ActiveSelf).Select(f => MenuStage.FaceWorld(f.rect!)).ToList();
            var tiles = stage.tiles.Where(t => t.Entity.ActiveSelf).ToList();
            // The tile's footprint: its box turned by the shake and its whole drift either side.
            var tileRects = tiles.Select(t =>
            {
                var r = MenuStage.WorldRect(t);
                // TileDrift is in the tile's own units, so it is scaled by world width over
                // SizeDelta.X: a tile 100 units wide that measures 50 halves the drift. A zero
                // width divides by 1 instead.
                float drift = MenuStage.TileDrift * r.Width / (t.SizeDelta.X > 0 ? t.SizeDelta.X : 1);
                // A margin of 11% of the width on each side: a tile 100 wide becomes 122 wide
                // before the drift is added. Height grows by the same margin without drift.
                float grow = r.Width * 0.11f;
                return new Rect(r.X - grow - drift, r.Y - grow, r.Width + 2 * (grow + drift), r.Height + 2 * grow);
            }).ToList();
            // Home has the most room; the busier screens may fill theirs.
            if (scene == HomeScene.Name) Assert.True(tiles.Count >= 5 && faces.Count == 3, at + $": {tiles.Count} tiles and {faces.Count} faces found room");

            foreach (var (name, r) in keep)
            {
                foreach (var face in faces) Assert.False(MenuStage.Overlaps(r, face), $"{at}: {name} covers a face");
                foreach (var tile in tileRects) Assert.False(MenuStage.Overlaps(r, tile), $"{at}: a tile touches {name}");
            }
            for (int i = 0; i < tileRects.Count; i++)
            {
                foreach (var face in faces) Assert.False(MenuStage.Overlaps(tileRects[i], face), $"{at}: a tile touches a face");
                // Starting at i + 1 compares each pair once and keeps a tile from being tested
                // against itself.
                for (int j = i + 1; j < tileRects.Count; j++) Assert.False(MenuStage.Overlaps(tileRects[i], tileRects[j]), $"{at}: two tiles touch");
            }

            // The banner strip covers no button or title of the screen.
            var strip = Lumenkey.Platform.AdStandInBanner.Current?.strip;
            if (strip != null && strip.Entity.ActiveInHierarchy)
            {
                var band = MenuStage.WorldRect(strip);
                foreach (var (name, r) in keep) Assert.False(MenuStage.Overlaps(band, r), $"{at}: the banner covers {name}");
            }

            // Figures keep the frame's proportions whatever the window's shape; the picture is never stretched.
            foreach (var f in stage.figures.Where(f => f.rect!.Entity.ActiveSelf))
            {
                var r = MenuStage.WorldRect(f.rect!);
                Assert.InRange(r.Width / r.Height, MenuStage.FrameAspect - 0.01f, MenuStage.FrameAspect + 0.01f);
            }
            var pic = MenuStage.WorldRect(stage.picture!);
            Assert.InRange(pic.Width / pic.Height, MenuStage.PictureW / MenuStage.PictureH - 0.01f, MenuStage.PictureW / MenuStage.PictureH + 0.01f);

            TextsFit(at);

            // An unchanged window lays out no more.
            int layouts = stage.Layouts;
            // The counter was read after the settling frames, so any increase during these 20
            // comes from a layout that nothing on screen asked for.
            _engine!.StepFrames(20, 1f / 60);
            Assert.Equal(layouts, stage.Layouts);
            Close();
        }
    }

    static void TextsFit(string at)
    {
        foreach (var text in Entity.FindAll<Text>().Where(t => t.IsActiveAndEnabled && t.Content.Length > 0))
        {
            var lay = text.Layout();
            var box = text.RectTransform!.Rect;
            // Up to half a unit of overrun is accepted in each direction; the message gives both
            // sizes so the failing box can be found by entity name.
            Assert.True(lay.Width <= box.Width + 0.5f && lay.Height <= box.Height + 0.5f,
                $"{at}: \"{text.VisibleText}\" ({text.Entity.Name}) measures {lay.Width:0}x{lay.Height:0} in a {box.Width:0}x{box.Height:0} box");
        }
    }

    public static TheoryData<string> Screens => new() { CharacterSelectScene.Name, LevelSelectScene.Name, WeekSelectScene.Name };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_text_of_the_other_screens_fits_its_box_at_every_shape(string scene)
    {
        foreach (var (w, h) in Shapes)
        {
            Open(w, h, scene);
            TextsFit($"{scene} at {w}x{h}");
            Close();
        }
    }

    [Fact]
    public void Home_shows_the_player_the_companion_and_the_opponent_of_the_week()
    {
        Open(540, 960, HomeScene.Name);
        var stage = Entity.FindFirst<MenuStage>()!;
        var shown = stage.figures.Where(f => f.rect!.Entity.ActiveSelf).Select(f => f.rect!.Entity.Name).ToList();
        Assert.Equal(new[] { "Figure default-hero", "Figure default-companion", "Figure default-op" }, shown);
        // Each plays its own animator's idle: the frames change over a second.
        var image = stage.figures[0].rect!.Entity.GetComponent<Image>()!;
        var seen = new HashSet<Sprite?>();
        // Stepping one frame at a time samples each sprite along the way; a single 60-frame step
        // would show only the last one.
        for (int i = 0; i < 60; i++) { _engine!.StepFrames(1, 1f / 60); seen.Add(image.Sprite); }
        Assert.True(seen.Count > 1, "the player's figure does not move");
    }
}
