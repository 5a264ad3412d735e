using System.Numerics;
using Lumenkey.ContentBuilder.Art.Ui;
using Lumenkey.Core;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Menus;

namespace Lumenkey.ContentBuilder.Tests.Art;

/// <summary>The built overlay and toast templates, made by the game's own code in a headless engine.</summary>
[Collection("art")]
public sealed class GameTemplateTests(ArtFixture art)
{
    [Fact]
    public void The_overlays_and_the_toast_come_from_their_templates_wired_and_without_a_warning()
    {
        var problems = new List<string>();
        void OnLog(LogLevel level, string text) { if (level != LogLevel.Info) lock (problems) problems.Add(level + " " + text); }
        var data = Path.Combine(art.Dir, "engine-data");
        Directory.CreateDirectory(data);
        CoreServices.ResetForTests();
        Log.Written += OnLog;
        var engine = Lumenkey.Engine.Engine.CreateHeadless(new EngineOptions { DataFolder = data, AssetsFolder = art.Ctx.OutDir, LogFile = false, Silent = true });
        try
        {
            foreach (var name in OverlayTemplates.Names) Assert.NotNull(Assets.Load<Template>(name));

            // The fading overlay: its cover is the loading picture and fades in and out; the label counts.
            var overlay = AlphaLoading.Instance;
            Assert.Equal(AlphaLoading.TemplatePath, overlay.Entity.Name);
            Assert.Equal(720, overlay.bg!.Sprite!.Texture.Width);
            Assert.True(overlay.bg.RaycastTarget);
            Assert.Equal(AlphaLoading.SortingOrder, overlay.GetComponent<Canvas>()!.SortingOrder);
            overlay.StartLoading(0.5f);
            engine.StepFrames(60);
            Assert.Equal(1f, overlay.CoverAlpha, 3);
            Assert.Matches("^[0-9]{1,2}%$", overlay.LabelText);
            overlay.EndLoading(0.5f);
            engine.StepFrames(3);
            Assert.Equal("100%", overlay.LabelText);
            engine.StepFrames(60);
            Assert.False(overlay);

            // The second overlay: made hidden, shown whole by StartLoading, hidden again after EndLoading.
            var scene = SceneLoading.Instance;
            engine.StepFrames(20);
            Assert.False(scene.IsShown);
            Assert.False(scene.content!.ActiveSelf);
            scene.StartLoading();
            engine.StepFrames(2);
            Assert.True(scene.IsShown && scene.content.ActiveSelf);
            Assert.Matches("^[0-9]{1,2}%$", scene.loadingText!.Content);
            Assert.True(scene.loadingText.Entity.ActiveInHierarchy);
            scene.EndLoading();
            engine.StepFrames(20);
            Assert.False(scene.IsShown);

            // The toast: its label found, its rectangle fitted to the text, the backing reaching past it.
            var holder = new Entity("Holder", UiFactory.CreateCanvas("ToastCanvas", 100).Transform, rect: true);
            holder.AddComponent<ToastHolder>();
            ToastManager.Instance.showToast("Chào mừng trở lại!");
            engine.StepFrames(10);
            var toast = Entity.FindFirst<Toast>()!;
            Assert.Equal("Chào mừng trở lại!", toast.label!.Content);
            var size = toast.RectTransform!.Size;
            Assert.Equal(toast.label.PreferredSize.X + 10, size.X, 1);
            var back = toast.Entity.Transform.Find("Back")!.GetComponent<Image>()!;
            Assert.Equal(ImageType.Sliced, back.Type);
            Assert.Equal(size + new Vector2(2 * OverlayTemplates.ToastPadX, 2 * OverlayTemplates.ToastPadY), back.RectTransform!.Size);
            Assert.True(back.Transform.GetSiblingIndex() < toast.label.Transform.GetSiblingIndex(), "the backing is drawn behind the text");
            engine.StepFrames((int)(Toast.RiseSeconds * 60) + 10);
            Assert.False(toast.Entity.ActiveSelf);
        }
        finally
        {
            engine.Shutdown();
            Log.Written -= OnLog;
            CoreServices.ResetForTests();
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
