/*
 * Builds the week picker screen: canvas, back button, panel and toast holder. Build creates the
 * WeekSelectScreen component on an inactive entity, passes it to BuildPanel so that the start
 * button can call it, stores the returned WeekSelect in it, and activates both last. BuildPanel
 * makes the panel's widgets and stores them in the WeekSelect fields, which is how that component
 * reaches them. It also accepts no screen, and then the start button is left unbound.
 */
using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.UI;
using Lumenkey.Core;
using Lumenkey.Menus;
using Lumenkey.Gameplay;
using Lumenkey.Services;

namespace Lumenkey.SceneBuilders;

/// <summary>
/// "WeekSelect": the story mode's week picker on its own screen: the week's title and tracks, its
/// high score, the arrows to the other weeks, the lock mark or the start button, and the way back.
/// </summary>
public sealed class WeekSelectScene : ISceneBuilder
{
    public const string Name = SceneNames.WeekSelect;
    public string SceneName => Name;
    /// <summary>
    /// Number of track texts made and added to week.listTracks, so it bounds how many tracks of a
    /// week have a line to appear on.
    /// </summary>
    public const int TrackLines = 5;

    public void Build()
    {
        var root = ScreenParts.Canvas("WeekSelectCanvas", Palette.Night);
        UiFactory.CreateImage("Background", root.Transform, Palette.Night).RaycastTarget = false;
        var safe = UiFactory.CreateRect("SafeArea", root.Transform);
        UiFactory.Stretch(safe.RectTransform!);

        var screenObj = new Entity("WeekSelectScreen");
        // Kept inactive until weekSelect is set below, so the screen's start-up code does not run
        // with an empty reference.
        screenObj.SetActive(false);
        var screen = screenObj.AddComponent<WeekSelectScreen>();

        var back = UiKit.IconButton(safe.Transform, "BtnBack", "icon-back", new Vector2(0f, 1f), new Vector2(96, 96), new Vector2(70, -70));
        // Bind also records the source text of this lambda as the operation's name, so rewording
        // the lambda changes that name.
        ScreenParts.Bind(back, screen, (WeekSelectScreen x) => x.OnClickBack());
        BackTarget.ScreenButton(back);

        var panel = BuildPanel(safe.Transform, screen);
        screen.weekSelect = panel;

        // Created after the panel as a later child of the same safe area, so messages draw over
        // the panel without a canvas of their own.
        var holder = UiFactory.CreateRect("ToastHolder", safe.Transform);
        UiFactory.Stretch(holder.RectTransform!);
        holder.AddComponent<ToastHolder>();

        // The screen wakes first with its panel reference in place; the panel follows, and showing
        // it is what makes it refresh.
        screenObj.SetActive(true);
        panel.Entity.SetActive(true);
    }

    /// <summary>The week picker panel, made inactive (it refreshes when it is shown).</summary>
    public static WeekSelect BuildPanel(Transform parent, WeekSelectScreen? screen)
    {
        var panelImg = UiKit.Sliced(parent, "WeekSelect", "panel", new Color(1f, 0.97f, 0.91f, 1f));
        UiFactory.Place(panelImg.RectTransform!, new Vector2(0.5f, 0.5f), new Vector2(640, 860), new Vector2(0, -40));
        // The panel catches presses on its empty areas, so they do not reach anything behind it.
        panelImg.RaycastTarget = true;
        var panel = panelImg.Entity;
        // Switched off before any component or child is added, so everything below is assembled in
        // an inactive hierarchy and the references are complete at the first activation.
        panel.SetActive(false);
        var week = panel.AddComponent<WeekSelect>();
        var ink = new Color(0.16f, 0.13f, 0.3f, 1f);

        var ribbon = UiKit.Icon(panel.Transform, "Ribbon", "ribbon-week", new Color(1f, 0.6f, 0.24f, 1f), new Vector2(0.5f, 1f), new Vector2(460, 120), new Vector2(0, 10));
        var number = UiFactory.CreateText("WeekNumber", ribbon.Transform, "TUẦN", 42, Color.White).OverArt();
        number.Bold = true;
        UiFactory.Place(number.RectTransform!, new Vector2(0.5f, 0.55f), new Vector2(330, 70), Vector2.Zero);
        week.weekNumber = number;
        var title = UiFactory.CreateText("CurrentWeek", panel.Transform, "", 46, ink);
        title.Bold = true;
        // A long week title shrinks from 46 down to 26 to stay inside its 420 by 80 box.
        title.BestFit = true; title.MinSize = 26; title.MaxSize = 46;
        UiFactory.Place(title.RectTransform!, new Vector2(0.5f, 1f), new Vector2(420, 80), new Vector2(0, -120));
        week.currentWeek = title;

        var tracksTitle = UiFactory.CreateText("TracksTitle", panel.Transform, "Các bài trong tuần", 28, new Color(0.35f, 0.3f, 0.55f, 1f));
        UiFactory.Place(tracksTitle.RectTransform!, new Vector2(0.5f, 1f), new Vector2(520, 44), new Vector2(0, -190));
        for (int i = 0; i < TrackLines; i++)
        {
            var t = UiFactory.CreateText("Track" + i, panel.Transform, "", 34, ink);
            // Rows are 52 high and 58 apart, which leaves a gap of 6. Their centres run from 250
            // to 482 under the panel's top, since the last row has i = 4 and 250 + 4 * 58 = 482.
            UiFactory.Place(t.RectTransform!, new Vector2(0.5f, 1f), new Vector2(520, 52), new Vector2(0, -250 - i * 58));
            week.listTracks.Add(t);
        }

        // The slot of an announced week: its picture and caption come from the banner data.
        var banner = UiKit.Sliced(panel.Transform, "WeekBanner", "panel-dark", Palette.DarkCell);
        // Centred 40 above the middle of the 860-high panel, the slot spans 200 to 580 under its
        // top and so covers the track rows, which end at 508.
        UiFactory.Place(banner.RectTransform!, new Vector2(0.5f, 0.5f), new Vector2(520, 380), new Vector2(0, 40));
        banner.RaycastTarget = true;
        var picture = UiFactory.CreateImage("Image", banner.Transform, Color.White, false);
        UiFactory.Place(picture.RectTransform!, new Vector2(0.5f, 0.5f), new Vector2(480, 250), new Vector2(0, 40));
        picture.PreserveAspect = true;
        picture.Sprite = UiKit.Frame("badge-new");
        var caption = UiFactory.CreateText("Text", banner.Transform, "", 30, Color.White);
        UiFactory.Place(caption.RectTransform!, new Vector2(0.5f, 0f), new Vector2(480, 70), new Vector2(0, 50));
        caption.Wrap = true;
        var slot = banner.Entity.AddComponent<BannerAds>();
        slot.id = "week-banner";
        slot.image = picture;
        slot.text = caption;
        var open = banner.Entity.AddComponent<Button>();
        open.TargetGraphic = banner;
        ScreenParts.Bind(open, slot, (BannerAds x) => x.OnClick());
        week.bannerAds = slot;
        // Hidden at first, so the track rows it would cover stay visible until the slot is
        // activated.
        banner.Entity.SetActive(false);

        var scoreObj = UiFactory.CreateRect("Highscore", panel.Transform);
        UiFactory.Place(scoreObj.RectTransform!, new Vector2(0.5f, 0f), new Vector2(520, 50), new Vector2(0, 250));
        UiFactory.CreateText("Text", scoreObj.Transform, "", 32, ink).RectTransform!.SizeDelta = new Vector2(520, 50);
        // HighScore is given no reference to its text here; the one link between them is that Text
        // is a child of this entity.
        week.highScore = scoreObj.AddComponent<HighScore>();

        var prev = UiKit.IconButton(panel.Transform, "BtnPrevWeek", "icon-back", new Vector2(0f, 0.5f), new Vector2(96, 96), new Vector2(10, 60));
        ScreenParts.Bind(prev, week, (WeekSelect x) => x.PrevWeek());
        week.gPrevWeek = prev.Entity;
        // Mirrors the previous arrow: anchored to the right edge, with the horizontal offset
        // negated.
        var next = UiKit.IconButton(panel.Transform, "BtnNextWeek", "icon-next", new Vector2(1f, 0.5f), new Vector2(96, 96), new Vector2(-10, 60));
        ScreenParts.Bind(next, week, (WeekSelect x) => x.NextWeek());
        week.gNextWeek = next.Entity;

        var lockMark = UiFactory.CreateRect("LockWeek", panel.Transform);
        // Same anchor and offset as the start button below, so the two overlap. Neither is hidden
        // here; WeekSelect receives both entities and one of them has to be switched off for the
        // other to read properly.
        UiFactory.Place(lockMark.RectTransform!, new Vector2(0.5f, 0f), new Vector2(520, 130), new Vector2(0, 120));
        UiKit.Icon(lockMark.Transform, "Lock", "lock", Palette.Locked, new Vector2(0.5f, 0.5f), new Vector2(72, 84), new Vector2(-200, 0));
        var lockText = UiFactory.CreateText("Text", lockMark.Transform, "Hoàn thành tuần trước để mở", 28, ink);
        UiFactory.Place(lockText.RectTransform!, new Vector2(0.5f, 0.5f), new Vector2(420, 80), new Vector2(60, 0));
        lockText.BestFit = true; lockText.MinSize = 20; lockText.MaxSize = 28; lockText.Wrap = false;
        week.gLockWeek = lockMark;

        var start = UiKit.LabelButton(panel.Transform, "BtnStartGame", "green", "Bắt đầu", "icon-play", new Vector2(0.5f, 0f), new Vector2(320, 110), new Vector2(0, 120));
        // Without a screen the button does nothing when pressed; a caller that passes null has to
        // bind week.gStartGame itself.
        if (screen != null) ScreenParts.Bind(start, screen, (WeekSelectScreen x) => x.OnClickStartStoryMode());
        week.gStartGame = start.Entity;
        return week;
    }
}
