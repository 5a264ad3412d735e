/*
 * Runs the built character screen in a headless engine and checks when a preview becomes visible.
 * The constructor starts the engine on a temporary data folder, registers the real scenes and
 * loads the character screen. The test then swaps the screen's upload hook for one it controls,
 * taps another figure, and holds the uploads back before letting them succeed.
 */
using Lumenkey.Core;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Menus;
using Lumenkey.SceneBuilders;
using Xunit;

namespace Lumenkey.Tests.Menus.Select;

/// <summary>
/// The character screen as the game builds it, on the built content: a tapped figure's preview stays
/// hidden until every picture it draws is on the GPU, and then appears whole.
/// </summary>
[Collection("Engine")]
public class PreviewPicturesFirstTests : IDisposable
{
    /// <summary>
    /// A fresh GUID gives each test instance its own folder, so saved data cannot carry over.
    /// </summary>
    readonly string _data = Path.Combine(Path.GetTempPath(), "lk-preview-" + Guid.NewGuid().ToString("N"));
    readonly Lumenkey.Engine.Engine _engine;

    public PreviewPicturesFirstTests()
    {
        CoreServices.ResetForTests();
        Directory.CreateDirectory(_data);
        _engine = Lumenkey.Engine.Engine.CreateHeadless(new EngineOptions
        {
            DataFolder = _data, AssetsFolder = Path.Combine(AppContext.BaseDirectory, "assets"), LogFile = false, Silent = true,
        }.ForGame());
        Scenes.RegisterAllFrom(typeof(HomeScene).Assembly);
        Scenes.LoadNow(CharacterSelectScene.Name);
        // One simulated second lets the screen start and settle before the test looks for its
        // cells.
        _engine.StepFrames(60, 1f / 60);
    }

    public void Dispose()
    {
        // Errors are swallowed so that a failed shutdown does not prevent the service reset and
        // folder deletion.
        try { _engine.Shutdown(); } catch { }
        CoreServices.ResetForTests();
        try { Directory.Delete(_data, true); } catch { }
    }

    [Fact]
    public void A_tapped_figure_shows_only_once_its_pictures_are_uploaded()
    {
        var cells = Entity.FindAll<CharacterSelectCell>();
        var screen = cells[0].BGSelect!;
        // Must differ from the figure already previewed, otherwise the tap would not call for a
        // new preview.
        var other = cells.First(c => c.BGSelect == screen && c.characterModel != screen.Preview?.Name);
        var asked = new HashSet<Texture>();
        bool uploaded = false;
        // The lambda captures the uploaded variable, so changing it later changes the hook's
        // answer, and asked collects each texture the screen requested.
        screen.uploadPicture = t => { asked.Add(t); return uploaded; };

        screen.OnCellClick(other);
        // The preview may take a few frames to be created, so up to five are allowed.
        for (int i = 0; i < 5 && screen.Preview == null; i++) _engine.StepFrames(1, 1f / 60);
        var preview = screen.Preview;
        Assert.NotNull(preview);
        Assert.Equal(other.characterModel, preview!.Name);
        // A further second with uploads refused shows that the preview does not appear after a
        // mere delay.
        _engine.StepFrames(60, 1f / 60);
        Assert.False(preview.ActiveSelf);
        var drawn = preview.GetComponentsInChildren<SpriteRenderer>(true).Where(r => r.Sprite != null).Select(r => r.Sprite!.Texture).ToHashSet();
        Assert.NotEmpty(drawn);
        // Lists the names of drawn textures that were never requested, so a failure says which
        // picture was missed.
        Assert.Empty(drawn.Where(t => !asked.Contains(t)).Select(t => t.Name));

        uploaded = true;
        _engine.StepFrames(1, 1f / 60);
        Assert.True(preview.ActiveSelf);
    }
}
