/*
 * Runs the built templates in a headless engine that loads its assets from the art fixture's
 * output folder, and checks what the game's own classes make of them. One test takes the two
 * loading overlays and the toast through showing and hiding, one resizes the window and measures
 * where the covers are drawn, and one plays a song's opening dialogue to its end. Each resets the
 * core services, creates an engine, steps it frame by frame, since the state under test moves on
 * only with frames, and in its finally shuts the engine down and resets again.
 */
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
        // Everything above Info is collected rather than asserted here, so a warning does not
        // break off the engine call that logged it; the list is checked once at the very end.
        void OnLog(LogLevel level, string text) { if (level != LogLevel.Info) lock (problems) problems.Add(level + " " + text); }
        var data = Path.Combine(art.Dir, "engine-data");
        Directory.CreateDirectory(data);
        CoreServices.ResetForTests();
        // The event is static, so the handler would outlive this test if the finally did not take
        // it off again.
        Log.Written += OnLog;
        var engine = Lumenkey.Engine.Engine.CreateHeadless(new EngineOptions { DataFolder = data, AssetsFolder = art.Ctx.OutDir, LogFile = false, Silent = true }.ForGame());
        try
        {
            foreach (var name in OverlayTemplates.Names) Assert.NotNull(Assets.Load<Template>(name));

            // The fading overlay: its cover is the loading picture and fades in and out; the label counts.
            var overlay = AlphaLoading.Instance;
            Assert.Equal(AlphaLoading.TemplatePath, overlay.Entity.Name);
            Assert.Equal(UiBuilder.LoadingW, overlay.picture!.Sprite!.Texture.Width);
            Assert.True(overlay.bg!.RaycastTarget);
            Assert.Equal(AlphaLoading.SortingOrder, overlay.GetComponent<Canvas>()!.SortingOrder);
            overlay.StartLoading(0.5f);
            // At 60 frames to a second, the rate the toast's wait below also counts with, this is
            // twice the 0.5 fade, so the cover has come to rest at 1.
            engine.StepFrames(60);
            Assert.Equal(1f, overlay.CoverAlpha, 3);
            Assert.Equal(1f, overlay.picture.Color.A, 3);
            // One or two digits allow 0% to 99%, so the label must not reach 100% before
            // EndLoading is called.
            Assert.Matches("^[0-9]{1,2}%$", overlay.LabelText);
            overlay.EndLoading(0.5f);
            engine.StepFrames(3);
            Assert.Equal("100%", overlay.LabelText);
            // Only 3 frames of the 0.5 fade have passed, so the two alphas are compared while
            // fading, where a picture that did not follow the cover would differ.
            Assert.Equal(overlay.CoverAlpha, overlay.picture.Color.A, 3);
            engine.StepFrames(60);
            // The component itself is tested as a bool: after the fade-out the first overlay must
            // be gone, while the second one below is only hidden and can be shown again.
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
            // The width is the label's preferred width plus 10, compared to one decimal, so it
            // follows the text and is no fixed size.
            Assert.Equal(toast.label.PreferredSize.X + 10, size.X, 1);
            var back = toast.Entity.Transform.Find("Back")!.GetComponent<Image>()!;
            Assert.Equal(ImageType.Sliced, back.Type);
            // The padding counts twice on each axis because the backing reaches past the toast on
            // both sides.
            Assert.Equal(size + new Vector2(2 * OverlayTemplates.ToastPadX, 2 * OverlayTemplates.ToastPadY), back.RectTransform!.Size);
            Assert.True(back.Transform.GetSiblingIndex() < toast.label.Transform.GetSiblingIndex(), "the backing is drawn behind the text");
            // The rise time is turned into frames at 60 a second, with 10 more to spare, so the
            // toast has finished and switched itself off.
            engine.StepFrames((int)(Toast.RiseSeconds * 60) + 10);
            Assert.False(toast.Entity.ActiveSelf);
        }
        finally
        {
            // The engine shuts down while the handler is still attached, so warnings logged during
            // shutdown reach the check below as well.
            engine.Shutdown();
            Log.Written -= OnLog;
            CoreServices.ResetForTests();
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// The covers' loading picture is drawn in its own proportions in a portrait, a landscape and two
    /// taller windows, filling the window along one side at least, centred, its title whole, with the
    /// sky over the whole window behind it; the labels and the spinner stay where the picture has
    /// them, on screen.
    /// </summary>
    [Fact]
    public void The_covers_keep_the_loading_picture_in_proportion_with_their_labels_on_it_in_every_window()
    {
        var data = Path.Combine(art.Dir, "engine-data-covers");
        Directory.CreateDirectory(data);
        CoreServices.ResetForTests();
        var engine = Lumenkey.Engine.Engine.CreateHeadless(new EngineOptions { DataFolder = data, AssetsFolder = art.Ctx.OutDir, LogFile = false, Silent = true, Width = 960, Height = 540 }.ForGame());
        try
        {
            var loading = Assets.Load<Sprite>(UiBuilder.Loading)!.Texture;
            var overlay = AlphaLoading.Instance;
            // A fade time of 0 leaves no ramp to wait for before the drawings are measured.
            overlay.StartLoading(0f);
            var scene = SceneLoading.Instance;
            engine.StepFrames(2);
            scene.StartLoading();
            // One engine goes through all four sizes with both covers already open, so the layout
            // has to follow a resize and not just be right when it is created.
            foreach (var (w, h) in new[] { (960, 540), (720, 1280), (600, 1280), (540, 1200) })
            {
                engine.SetScreenSize(w, h);
                engine.StepFrames(2);
                var list = DrawingSystem.Current!.List;
                string where = $"{w}x{h}";
                // Both covers draw the picture; each drawing of it keeps the texture's shape.
                var pictures = list.Items.Where(i => ReferenceEquals(i.Texture, loading)).Select(i => i.Bounds).ToList();
                Assert.True(pictures.Count == 2, where + ": " + pictures.Count + " drawings of the loading picture");
                foreach (var p in pictures)
                {
                    // The drawn aspect divided by the texture's is 1 when nothing is stretched; up
                    // to 1% off is accepted.
                    Assert.True(MathF.Abs(p.Width / p.Height / (loading.Width / (float)loading.Height) - 1) < 0.01f, $"{where}: drawn {p.Width:F0}x{p.Height:F0}");
                    Assert.True(p.Width >= w - 0.5f || p.Height >= h - 0.5f, where + ": fills the window along one side");
                    Assert.Equal(w / 2f, p.X + p.Width / 2, 0.5f);
                    Assert.Equal(h / 2f, p.Y + p.Height / 2, 0.5f);
                }
                // Labels of both covers are measured against this first drawing, which relies on
                // the two covers placing the picture alike.
                var picture = pictures[0];
                // The title's width in the picture's own pixels is scaled by drawn width over
                // LoadingW. The picture may be wider than the window, but this part of it must
                // still fit.
                float titleInk = picture.Width * UiBuilder.LoadingTitleInk / UiBuilder.LoadingW;
                Assert.True(titleInk <= w + 0.5f, $"{where}: the title's ends are cut ({titleInk:F0} px wide)");
                var sky = list.Find(overlay.bg!)!.Bounds;
                // Rounding to whole pixels comes first because the rectangles are compared
                // exactly.
                Assert.Equal(new Rect(0, 0, w, h), new Rect(MathF.Round(sky.X), MathF.Round(sky.Y), MathF.Round(sky.Width), MathF.Round(sky.Height)));

                // Where the picture has them (shares of its height from its top), inside the window, readable.
                void OnPicture(Component c, float designY, string name)
                {
                    var b = list.Find(c)!.Bounds;
                    // Both sides are shares of the picture's height, so window size drops out: the
                    // percentage's centre, at 810 in the design, must lie 810 / LoadingH of the
                    // way down the drawn picture, to two decimals.
                    Assert.Equal(designY / UiBuilder.LoadingH, (b.Y + b.Height / 2 - picture.Y) / picture.Height, 2);
                    Assert.True(b.Y >= 0 && b.Y + b.Height <= h && b.X >= 0 && b.X + b.Width <= w, $"{where}: {name} at {b} is off the window");
                }
                OnPicture(overlay.loadingText!, 640 + 170, "the percentage");
                Assert.True(list.Find(overlay.loadingText!)!.Bounds.Height >= 14, where + ": the percentage is too small to read");
                OnPicture(scene.loadingText!, 640 + 300, "the second overlay's percentage");
                OnPicture(scene.content!.Transform.Find("Spinner")!.GetComponent<Image>()!, 640 + 190, "the spinner");
            }
        }
        finally
        {
            engine.Shutdown();
            CoreServices.ResetForTests();
        }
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
        // A precondition: without an opening script for this song, the rest would have no dialogue
        // to play.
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
            // The clip is still inactive here, so the search is told to include inactive entities.
            var dialog = opening.GetComponentInChildren<Dialog>(true)!;
            Assert.Equal("voiceHero", dialog.myPlayerSound?.Name);
            Assert.Equal("voiceOpponent", dialog.opPlayerSound?.Name);

            // This has to switch the clip on, since the loop below runs only while it is active.
            Assert.True(Dialog.TryRun(opening, "maps/" + song.Id + "Dialogue", out _));
            var speakers = new HashSet<string>();
            int frames = 0;
            // No input is given, so the dialogue must advance by itself. The cap of 3600 frames, a
            // minute at 60 a second, turns one that never closes into a failed assertion instead
            // of an endless loop.
            while (opening.ActiveSelf && frames < 60 * 60)
            {
                engine.Step();
                frames++;
                // The speaker is sampled after each frame, and an empty name, when nobody is
                // speaking, is left out of the set.
                if (dialog.CurrentSpeaker.Length > 0) speakers.Add(dialog.CurrentSpeaker);
                if (dialog.CurrentSpeaker == Dialog.HeroSpeaker) Assert.True(dialog.myPlayer!.ActiveSelf);
            }
            Assert.False(opening.ActiveSelf, "the dialogue closed by itself");
            var script = File.ReadAllLines(Path.Combine(art.Ctx.OutDir, "maps", song.Id + "Dialogue.txt")).Where(l => l.Length >= 4).ToList();
            // Lines shorter than 4 characters are not counted as script. The index starts at 0, so
            // a script of 5 lines must end on 4, which shows that none was left unplayed.
            Assert.Equal(script.Count - 1, dialog.lineIndex);
            // Compared as sets, so each speaker in the script must have been seen and nobody else,
            // whatever the order or number of turns.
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
