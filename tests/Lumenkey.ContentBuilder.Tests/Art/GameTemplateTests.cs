using System.Numerics;
using Lumenkey.ContentBuilder.Art.Ui;
using Lumenkey.Core;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Gameplay;
using Lumenkey.Menus;
using Lumenkey.ContentBuilder.Art.Stages;
using Lumenkey.ContentBuilder.Catalogue;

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
        var engine = Lumenkey.Engine.Engine.CreateHeadless(new EngineOptions { DataFolder = data, AssetsFolder = art.Ctx.OutDir, LogFile = false, Silent = true }.ForGame());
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
            ToastManager.Instance!.showToast("Chào mừng trở lại!");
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

    [Fact]
    public void A_story_week_opens_with_its_script_in_the_two_voices_and_the_opening_clip_and_goes_on_by_itself()
    {
        // The sounds are the effects builder's; the art fixture has none, so the few needed are made here.
        foreach (var name in new[] { "voiceHero", "voiceOpponent", "stageStart", "stageEnd" })
        {
            var bus = Sfx.SfxBuilder.Render(name);
            Music.AudioFiles.WriteWav(BuildContext.FileIn(art.Ctx.OutDir, "Audio/" + name + ".wav"), bus.L, bus.R);
        }
        var song = art.Ctx.Songs.First(s => s.Week == 1);
        Assert.True(StoryDialogue.Opens(art.Ctx, song));
        var problems = new List<string>();
        // The songs' music is the audio side's output and not in the art fixture.
        void OnLog(LogLevel level, string text) { if (level != LogLevel.Info && !text.Contains("\"MusicData/")) lock (problems) problems.Add(level + " " + text); }
        var data = Path.Combine(art.Dir, "engine-data-story");
        Directory.CreateDirectory(data);
        CoreServices.ResetForTests();
        Log.Written += OnLog;
        var engine = Lumenkey.Engine.Engine.CreateHeadless(new EngineOptions { DataFolder = data, AssetsFolder = art.Ctx.OutDir, LogFile = false, Silent = true }.ForGame());
        try
        {
            var stage = Assets.Load<Template>(StageBuilder.MapPath(song.Id))!.Instantiate();
            var map = stage.GetComponent<MapData>()!;
            Assert.Equal("stageStart", map.backgroundMusicStart?.Name);
            Assert.Equal("stageEnd", map.backgroundMusicEnd?.Name);
            var opening = Assert.Single(map.listStartAnimation);
            Assert.False(opening.ActiveSelf);
            var dialog = opening.GetComponentInChildren<Dialog>(true)!;
            Assert.Equal("voiceHero", dialog.myPlayerSound?.Name);
            Assert.Equal("voiceOpponent", dialog.opPlayerSound?.Name);

            Assert.True(Dialog.TryRun(opening, "maps/" + song.Id + "Dialogue", out _));
            var speakers = new HashSet<string>();
            int frames = 0;
            while (opening.ActiveSelf && frames < 60 * 60)
            {
                engine.Step();
                frames++;
                if (dialog.CurrentSpeaker.Length > 0) speakers.Add(dialog.CurrentSpeaker);
                if (dialog.CurrentSpeaker == Dialog.HeroSpeaker) Assert.True(dialog.myPlayer!.ActiveSelf);
            }
            Assert.False(opening.ActiveSelf, "the dialogue closed by itself");
            var script = File.ReadAllLines(Path.Combine(art.Ctx.OutDir, "maps", song.Id + "Dialogue.txt")).Where(l => l.Length >= 4).ToList();
            Assert.Equal(script.Count - 1, dialog.lineIndex);
            Assert.Equal(script.Select(l => Dialog.ParseLine(l).speaker).ToHashSet(), speakers);
            Assert.Contains(Dialog.HeroSpeaker, speakers);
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
