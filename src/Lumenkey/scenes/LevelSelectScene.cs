/*
 * Builds the free-play song screen in code and wires it to two controllers, FreePlayController for
 * the screen and ListSongController for the list. Build creates both on inactive entities, lets
 * the helper methods make the search, tabs, slider and unlock panel and store them in the
 * controllers' fields, and switches the controllers on at the very end, list first. ListUi makes
 * the cells: the song cell serves both as the list's template and as the card on the unlock panel,
 * and it comes back inactive, so whoever uses it must activate it or its copy. Positions are
 * written as an anchor, a size and an offset of the centre, so moving one element usually means
 * checking its neighbours' edges.
 */
using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.UI;
using Lumenkey.Core;
using Lumenkey.Menus;
using Lumenkey.Gameplay;
using Lumenkey.Services;

namespace Lumenkey.SceneBuilders;

/// <summary>
/// "LevelSelect": free play. A header with the way back, the search with its two toggles, the four
/// tabs, the song list with its slider, and the panel that presents an unlocked song.
/// </summary>
public sealed class LevelSelectScene : ISceneBuilder
{
    public const string Name = SceneNames.LevelSelect;
    public string SceneName => Name;

    /// <summary>
    /// Position ties three things together: a name here, the id at the same index in TabIds, and
    /// the header index that BuildTabs stores in the screen's tab fields. Reordering one without
    /// the others puts a label over the wrong list.
    /// </summary>
    public static readonly string[] TabNames = { "Tất cả", "Yêu thích", "Trực tuyến", "Mới" };
    /// <summary>
    /// Must have at least as many entries as TabNames, because BuildTabs loops over the names and
    /// reads an id at each index.
    /// </summary>
    static readonly int[] TabIds = { ListSongController.ALL_SONGS, ListSongController.FAVOURITE_SONGS, ListSongController.YOUTUBE_SONGS, ListSongController.NEWS_SONGS };

    public void Build()
    {
        var root = ScreenParts.Canvas("LevelSelectCanvas", Palette.Night);
        var bg = UiFactory.CreateImage("Background", root.Transform, Palette.Night);
        bg.RaycastTarget = false;
        var safe = UiFactory.CreateRect("SafeArea", root.Transform);
        UiFactory.Stretch(safe.RectTransform!);

        var screenObj = new Entity("FreePlayController");
        // Kept inactive while Build fills its fields, so that the controller does not become
        // active with its list, tabs or unlock panel still unset.
        screenObj.SetActive(false);
        var screen = screenObj.AddComponent<FreePlayController>();

        var listObj = new Entity("ListSongController");
        // Inactive for the same reason: the scroller, slider, templates and message texts are
        // assigned further down.
        listObj.SetActive(false);
        var list = listObj.AddComponent<ListSongController>();
        screen.listSongController = list;

        // Header
        var back = UiKit.IconButton(safe.Transform, "BtnBack", "icon-back", new Vector2(0f, 1f), new Vector2(96, 96), new Vector2(70, -70));
        ScreenParts.Bind(back, screen, (FreePlayController x) => x.OnBackButtonClick());
        BackTarget.ScreenButton(back);
        var title = UiFactory.CreateText("Title", safe.Transform, "CHƠI TỰ DO", 52, GameConfig.MAIN_COLOR).OverArt();
        title.Bold = true;
        UiFactory.Place(title.RectTransform!, new Vector2(0.5f, 1f), new Vector2(460, 90), new Vector2(0, -70));

        // Both helpers write into the controllers' fields, so the controllers have to exist by
        // this point.
        BuildSearch(safe.Transform, list);
        BuildTabs(safe.Transform, screen);

        // The list
        var view = UiFactory.CreateImage("SongList", safe.Transform, new Color(1f, 1f, 1f, 0.04f), false);
        var vrt = view.RectTransform!;
        vrt.AnchorMin = new Vector2(0, 0); vrt.AnchorMax = new Vector2(1, 1); vrt.Pivot = new Vector2(0.5f, 0.5f);
        // The list keeps 20 units from the left and the bottom, and 44 on the right for the
        // slider's lane. The 400 at the top clears the tabs: their row is centred 335 down and 84
        // high, so it ends at 377.
        vrt.OffsetMin = new Vector2(20, 20); vrt.OffsetMax = new Vector2(-44, -400);
        // The picture is almost transparent but still has to take the pointer, so that a drag
        // begun in the gap between two cells lands on the list.
        view.RaycastTarget = true;
        var scroller = view.Entity.AddComponent<RecyclingListView>();
        scroller.Spacing = 14;
        scroller.PaddingStart = 6;
        scroller.PaddingEnd = 20;
        scroller.MovementType = MovementType.Elastic;
        list.scroller = scroller;
        // Has to be assigned before the banner spacer below, which reads the slider's rectangle
        // back from this field.
        list.verticalSlider = BuildSlider(safe.Transform);

        // Room for the ad banner at the bottom: the list and its slider stand on it.
        var spacer = UiFactory.CreateRect("BannerArea", safe.Transform);
        var srt = spacer.RectTransform!;
        srt.AnchorMin = new Vector2(0, 0); srt.AnchorMax = new Vector2(1, 0); srt.Pivot = new Vector2(0.5f, 0);
        // The spacer starts with no height along the foot of the screen. BannerArea gets the
        // rectangles of the list and the slider together, so the two keep matching bottom edges
        // when they make room for the banner.
        srt.SizeDelta = Vector2.Zero;
        spacer.AddComponent<BannerArea>().listReposition = new List<RectTransform> { vrt, list.verticalSlider.RectTransform! };

        var templates = UiFactory.CreateRect("Templates", root.Transform);
        // The inactive holder hides the templates whatever their own active flags say.
        templates.SetActive(false);
        list.songCellTemplate = ListUi.SongCell(templates.Transform, "SongCell");
        list.noticeCellTemplate = ListUi.NoticeCell(templates.Transform);

        var inform = UiFactory.CreateText("InformText", safe.Transform, "Không tìm thấy bài hát nào", 36, Color.White);
        UiFactory.Place(inform.RectTransform!, new Vector2(0.5f, 0.45f), new Vector2(640, 70), Vector2.Zero);
        // The messages start hidden and are handed to the list controller, since whether a list or
        // a search came out empty is not known while the screen is being built.
        inform.Entity.SetActive(false);
        list.informText = inform;
        var empty = UiFactory.CreateText("EmptyText", safe.Transform, "Chưa có bài hát nào ở đây", 34, Color.White).OverArt();
        UiFactory.Place(empty.RectTransform!, new Vector2(0.5f, 0.5f), new Vector2(640, 70), Vector2.Zero);
        empty.Entity.SetActive(false);
        list.emptyText = empty;
        // Stored below in a field named like a button, but it is a plain line of text with nothing
        // to press. It shares the anchor of the message above and sits 60 units lower, so it reads
        // as that message's second line.
        var hint = UiFactory.CreateText("ButtonOrderSong2", safe.Transform, "Thử tìm theo tên ca sĩ hoặc một phần tên bài", 26, new Color(1f, 1f, 1f, 0.7f));
        UiFactory.Place(hint.RectTransform!, new Vector2(0.5f, 0.45f), new Vector2(640, 60), new Vector2(0, -60));
        hint.Entity.SetActive(false);
        list.buttonOrderSong2 = hint.Entity;

        BuildUnlockPanel(safe.Transform, screen);

        var discs = new Entity("SongDiscAvatar");
        // Inactive until both lists are filled, like the controllers.
        discs.SetActive(false);
        var avatar = discs.AddComponent<SongDiscAvatar>();
        avatar.listId = new List<string> { "tutorial" };
        // A frame that is missing is dropped rather than kept as null, so the list holds from zero
        // to two sprites and the positions can shift: without "disc", "disc-gold" becomes entry 0.
        avatar.listAvatar = new[] { UiKit.Frame("disc"), UiKit.Frame("disc-gold") }.Where(s => s != null).Select(s => s!).ToList();
        discs.SetActive(true);

        // Made after the unlock panel under the same parent, because later siblings are drawn over
        // earlier ones and a toast has to stay visible over that panel.
        var holder = UiFactory.CreateRect("ToastHolder", safe.Transform);
        UiFactory.Stretch(holder.RectTransform!);
        holder.AddComponent<ToastHolder>();

        // The list goes first because the screen refers to it: in the other order the screen would
        // become active while its list was still inactive.
        listObj.SetActive(true);
        screenObj.SetActive(true);
    }

    /// <summary>
    /// Creates the search row and the two toggles and stores them in the list controller. The
    /// listeners drop the new value they are given and just notify the controller, which holds the
    /// references to read the current state from.
    /// </summary>
    static void BuildSearch(Transform parent, ListSongController list)
    {
        var field = UiFactory.CreateInputField("Search", parent, "Tìm bài hát hoặc ca sĩ...", 32, 30, 20, 40);
        // Shifted 50 to the left to leave room for the button: the field runs from -330 to 230
        // around the middle of the screen, and the 84-wide button centred at 280 starts at 238.
        UiFactory.Place(field.RectTransform!, new Vector2(0.5f, 1f), new Vector2(560, 76), new Vector2(-50, -170));
        field.OnValueChanged.AddListener(_ => list.searchSongValueChange());
        list.searchInputField = field;
        Skin(field.GetComponent<Image>(), "panel", 2.6f);

        var search = UiKit.IconButton(parent, "BtnSearch", "icon-search", new Vector2(0.5f, 1f), new Vector2(84, 84), new Vector2(280, -170));
        ScreenParts.Bind(search, list, (ListSongController x) => x.searchSong());

        // Toggle returns the control already switched on, and the listener is added afterwards, so
        // building the screen does not set off a search. Both toggles therefore start on.
        list.toggleSearchSong = Toggle(parent, "ToggleSongName", "Tên bài", new Vector2(-150, -245));
        list.toggleSearchSong.OnValueChanged.AddListener(_ => list.onToggleSearchBySongName());
        list.toggleSearchSinger = Toggle(parent, "ToggleSinger", "Ca sĩ", new Vector2(110, -245));
        list.toggleSearchSinger.OnValueChanged.AddListener(_ => list.onToggleSearchBySinger());
    }


    /// <summary>
    /// Builds one labelled check box. In its 220-wide row the box takes 2 to 46 and the label 50 to
    /// 210, so a longer label needs a wider row as well as a wider text.
    /// </summary>
    static Toggle Toggle(Transform parent, string name, string label, Vector2 at)
    {
        var e = UiFactory.CreateRect(name, parent);
        UiFactory.Place(e.RectTransform!, new Vector2(0.5f, 1f), new Vector2(220, 56), at);
        var box = UiFactory.CreateImage("Box", e.Transform, new Color(1f, 1f, 1f, 0.2f), false);
        UiFactory.Place(box.RectTransform!, new Vector2(0f, 0.5f), new Vector2(44, 44), new Vector2(24, 0));
        Skin(box, "panel", 5f);
        var check = UiFactory.CreateImage("Check", box.Transform, GameConfig.MAIN_COLOR, false);
        UiFactory.Place(check.RectTransform!, new Vector2(0.5f, 0.5f), new Vector2(26, 26), Vector2.Zero);
        check.Sprite = UiKit.Frame("star-on");
        // With the star sprite the tint turns white so that the art keeps its own colours; without
        // it the check stays a plain square in the main colour.
        if (check.Sprite != null) { check.Color = Color.White; check.PreserveAspect = true; }
        var text = UiFactory.CreateText("Label", e.Transform, label, 28, Color.White, TextAnchor.MiddleLeft).OverArt();
        UiFactory.Place(text.RectTransform!, new Vector2(0f, 0.5f), new Vector2(160, 56), new Vector2(130, 0));
        var toggle = e.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Graphic = check;
        // Sets the starting state without raising the change event.
        toggle.SetIsOnWithoutNotify(true);
        return toggle;
    }

    /// <summary>
    /// Builds the tab row. Each tab stacks an "Off" and an "On" picture under its label, and its
    /// TabHeader switches between them.
    /// </summary>
    static void BuildTabs(Transform parent, FreePlayController screen)
    {
        var row = UiFactory.CreateRect("Tabs", parent);
        UiFactory.Place(row.RectTransform!, new Vector2(0.5f, 1f), new Vector2(700, 84), new Vector2(0, -335));
        row.AddComponent<TabController>();
        var headers = new TabHeader[TabNames.Length];
        for (int i = 0; i < TabNames.Length; i++)
        {
            var tab = UiFactory.CreateRect("Tab" + i, row.Transform);
            // The 1.5 is the middle index of four tabs, which gives centres at -261, -87, 87 and
            // 261. Tabs 168 wide at steps of 174 leave gaps of 6, and the outer edges at 345 stay
            // inside the row's half width of 350. Another number of tabs needs a new middle and a
            // new step.
            UiFactory.Place(tab.RectTransform!, new Vector2(0.5f, 0.5f), new Vector2(168, 80), new Vector2((i - 1.5f) * 174, 0));
            var off = UiKit.Sliced(tab.Transform, "Off", "tab-off", new Color(0.3f, 0.28f, 0.45f, 1f));
            UiFactory.Stretch(off.RectTransform!);
            off.Color = Palette.Faded;
            // Uses the same "tab-off" piece as the picture under it, so the colour set below is
            // what marks the chosen tab.
            var on = UiKit.Sliced(tab.Transform, "On", "tab-off", new Color(0.2f, 0.16f, 0.4f, 1f));
            UiFactory.Stretch(on.RectTransform!);
            on.Color = new Color(0.42f, 0.3f, 0.95f, 1f);
            var label = UiFactory.CreateText("Label", tab.Transform, TabNames[i], 28, Color.White);
            label.Bold = true;
            label.BestFit = true; label.MinSize = 18; label.MaxSize = 28; label.Wrap = false;
            UiFactory.Stretch(label.RectTransform!);
            var hit = tab.AddComponent<Image>();
            // An invisible image over the whole tab, there to give the button a surface that takes
            // taps.
            hit.Color = Color.Clear;
            var button = tab.AddComponent<Button>();
            // Copied into a local of this turn of the loop because the click handler runs much
            // later. A handler that captured i would see its final value, 4, and index past the
            // end of TabIds.
            int id = TabIds[i];
            var header = tab.AddComponent<TabHeader>();
            header.listObjActive = new List<Entity> { on.Entity };
            header.objInActive = off.Entity;
            header.text = label;
            // Comes after the header has its pictures and label, which are what it switches. The
            // first tab starts chosen, matching the all-songs entry at index 0.
            header.setActive(i == 0);
            button.OnClick.AddListener(() =>
            {
                AudioManager2.Instance.PlaySFX("clickText");
                // The all-songs header is set by its own button; the screen sets the others.
                if (id == ListSongController.ALL_SONGS) header.setActive(true);
                screen.selectListSong(id);
            });
            headers[i] = header;
        }
        // These indices repeat the order of TabNames and TabIds and must move with them.
        screen.tabAllSongs = headers[0];
        screen.tabFavoriteSongs = headers[1];
        screen.tabYoutubeSongs = headers[2];
        screen.tabNewsSongs = headers[3];
    }

    /// <summary>Draws an element with a nine-slice piece of the interface sheet (the multiplier thins its border for small elements).</summary>
    static void Skin(Image? img, string sprite, float borderScale)
    {
        // The multiplier is set only when the slice was applied. A null image is skipped, and an
        // element whose slice fails keeps the colour it was created with.
        if (img != null && UiKit.Slice(img, UiKit.Frame(sprite))) img.PixelsPerUnitMultiplier = borderScale;
    }

    static Slider BuildSlider(Transform parent)
    {
        var track = UiFactory.CreateImage("VerticalSlider", parent, new Color(1f, 1f, 1f, 0.12f), false);
        Skin(track, "panel-dark", 6f);
        var rt = track.RectTransform!;
        rt.AnchorMin = new Vector2(1, 0); rt.AnchorMax = new Vector2(1, 1); rt.Pivot = new Vector2(0.5f, 0.5f);
        // The track lies between 34 and 18 units from the right edge, so it is 16 wide and stands
        // 10 clear of the list, which ends at 44. It is also 10 shorter than the list at each end.
        // The 26-wide handle sticks out 5 on both sides.
        rt.OffsetMin = new Vector2(-34, 30); rt.OffsetMax = new Vector2(-18, -410);
        var handle = UiFactory.CreateImage("Handle", track.Transform, GameConfig.MAIN_COLOR, false);
        UiFactory.Place(handle.RectTransform!, new Vector2(0.5f, 1f), new Vector2(26, 76), Vector2.Zero);
        Skin(handle, "button-purple", 5f);
        var slider = track.Entity.AddComponent<Slider>();
        slider.Direction = SliderDirection.BottomToTop;
        slider.HandleRect = handle.RectTransform;
        slider.TrackRect = rt;
        slider.MinValue = 0;
        slider.MaxValue = 1;
        // With the direction from bottom to top, 1 is the top of the track, so the handle starts
        // where the list starts. It is set without notice so that no scroll is triggered while the
        // screen is being built.
        slider.SetValueWithoutNotify(1);
        return slider;
    }

    static void BuildUnlockPanel(Transform parent, FreePlayController screen)
    {
        var panel = UiFactory.CreateImage("UnlockSongScreen", parent, Palette.Shade);
        // The shade takes the taps, so the list under it cannot be pressed while the panel is
        // open.
        panel.RaycastTarget = true;
        var title = UiFactory.CreateText("Title", panel.Transform, "BÀI HÁT MỚI ĐÃ MỞ!", 48, GameConfig.MAIN_COLOR);
        title.Bold = true;
        UiFactory.Place(title.RectTransform!, new Vector2(0.5f, 0.72f), new Vector2(680, 90), Vector2.Zero);
        var cardHolder = UiFactory.CreateRect("Card", panel.Transform);
        UiFactory.Place(cardHolder.RectTransform!, new Vector2(0.5f, 0.5f), new Vector2(660, ListSongController.SongRowSize), Vector2.Zero);
        var card = ListUi.SongCell(cardHolder.Transform, "SongCard");
        // Replaces the placement SongCell gave the card, so its size follows the holder, which has
        // the same width and height as a row of the list.
        UiFactory.Stretch(card.RectTransform!);
        // SongCell leaves its cell inactive for copying. This one is shown directly, so it is
        // switched on here, and from then on the panel's own flag decides whether it is seen.
        card.SetActive(true);
        screen.unlockSongUI = card.GetComponent<SongUI>();
        var close = UiKit.IconButton(panel.Transform, "BtnClose", "icon-close", new Vector2(0.5f, 0.3f), new Vector2(110, 110), Vector2.Zero);
        ScreenParts.Bind(close, screen, (FreePlayController x) => x.hideUnlockSongScreen());
        screen.unlockSongScreen = panel.Entity;
        // Ties the back key to the close button while the panel is open, so both ways out run
        // hideUnlockSongScreen.
        BackTarget.Panel(panel.Entity, close);
        panel.Entity.SetActive(false);
    }
}

/// <summary>The song list's cells: the song cell (the list's template and the unlock panel's card) and the notice row.</summary>
internal static class ListUi
{
    /// <summary>
    /// A song cell: a card with its number, disc, title, singer, stars, favourite mark, high score,
    /// the difficulty chooser and the play or unlock button. Made inactive; the list copies it.
    /// </summary>
    public static Entity SongCell(Transform parent, string name)
    {
        var cell = new Entity(name, parent, rect: true);
        // Switched off before any component is added, so that none of them becomes active before
        // the fields below are filled.
        cell.SetActive(false);
        UiFactory.Place(cell.RectTransform!, new Vector2(0.5f, 0.5f), new Vector2(660, ListSongController.SongRowSize), Vector2.Zero);
        var face = cell.AddComponent<Image>();
        face.Sprite = UiKit.Frame("cell");
        face.Type = ImageType.Sliced;
        face.Color = Color.White;
        var ui = cell.AddComponent<SongUI>();
        ui.mainBackground = face;
        ui.backgroundColor = new List<Color> { Palette.Faded, Color.White };
        // A near-white for the main text; "soft" is the dimmer violet for captions and the singer.
        var ink = new Color(0.96f, 0.95f, 1f, 1f);
        var soft = new Color(0.78f, 0.74f, 0.96f, 1f);

        var header = UiFactory.CreateImage("TabHeader", cell.Transform, GameConfig.MAIN_COLOR, false);
        var hrt = header.RectTransform!;
        hrt.AnchorMin = new Vector2(0, 1); hrt.AnchorMax = new Vector2(1, 1); hrt.Pivot = new Vector2(0.5f, 1);
        hrt.OffsetMin = new Vector2(40, -20); hrt.OffsetMax = new Vector2(-40, -10);
        header.RaycastTarget = false;
        ui.tabHeader = header;

        // The badge ends 98 units below the card's top and the avatar disc begins at 100, so
        // enlarging either one makes them overlap.
        var badge = UiKit.Icon(cell.Transform, "IndexBadge", "disc", Palette.Violet, new Vector2(0, 1), new Vector2(72, 72), new Vector2(62, -62));
        // The number sits inside the disc's face: two digits shrink to fit it, never past its rim.
        ui.indexTxt = UiKit.Label(badge.Transform, "Index", "1", 30, Color.White, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(48, 36), Vector2.Zero).OverArt();
        ui.indexTxt.Bold = true;
        ui.indexTxt.BestFit = true; ui.indexTxt.MinSize = 14; ui.indexTxt.MaxSize = 28; ui.indexTxt.Wrap = false;
        ui.avatar = UiKit.Icon(cell.Transform, "Avatar", "disc", Color.White, new Vector2(0, 1), new Vector2(140, 140), new Vector2(120, -170));
        // Made after the avatar so that it is drawn over it, at the disc's lower right corner.
        var lockIcon = UiKit.Icon(cell.Transform, "IconLock", "lock", Palette.Locked, new Vector2(0, 1), new Vector2(60, 70), new Vector2(170, -215));
        ui.iconLock = lockIcon.Entity;

        // The 330-wide box centred at 390 begins at 225, clear of the avatar that ends at 190. The
        // size 40 passed here is replaced by 34 below.
        ui.songNameTxt = UiKit.Label(cell.Transform, "SongName", "", 40, ink, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(330, 60), new Vector2(390, -80));
        ui.songNameTxt.Bold = true;
        // One size for every cell; a long name is cut with an ellipsis.
        ui.songNameTxt.FontSize = 34; ui.songNameTxt.Wrap = false;
        ui.singerTxt = UiKit.Label(cell.Transform, "Singer", "", 30, soft, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(330, 46), new Vector2(390, -135));
        ui.singerTxt.Wrap = false;

        for (int i = 0; i < 3; i++)
        {
            // Centres at 260, 320 and 380. The last star ends at 406, and the high score's box
            // begins at 420.
            var at = new Vector2(260 + i * 60, -190);
            UiKit.Icon(cell.Transform, "StarOff" + i, "star-off", Palette.Unset, new Vector2(0, 1), new Vector2(52, 52), at);
            // The lit star lies exactly over the unlit one, and only the lit one goes into the
            // list. Hiding it is enough to show the unlit star, and the list order is the order
            // from left to right.
            ui.Stars.Add(UiKit.Icon(cell.Transform, "Star" + i, "star-on", Palette.Star, new Vector2(0, 1), new Vector2(52, 52), at).Entity);
        }

        var scoreObj = UiFactory.CreateRect("Highscore", cell.Transform);
        // Right of the stars, inside the card's right edge (the card is 660 wide).
        UiFactory.Place(scoreObj.RectTransform!, new Vector2(0, 1), new Vector2(220, 40), new Vector2(530, -190));
        var scoreText = UiKit.Label(scoreObj.Transform, "Text", "", 26, ink, TextAnchor.MiddleRight, new Vector2(0.5f, 0.5f), new Vector2(220, 40), Vector2.Zero);
        scoreText.BestFit = true; scoreText.MinSize = 16; scoreText.MaxSize = 26; scoreText.Wrap = false;
        scoreObj.AddComponent<HighScore>();

        // Favourite: a heart that shows filled while the song is a favourite.
        var like = UiFactory.CreateImage("Favorite", cell.Transform, Color.Clear, false);
        // The clear image is the button's surface: 80 units square, it gives the finger more room
        // than the 64-unit heart drawn inside it.
        UiFactory.Place(like.RectTransform!, new Vector2(1, 1), new Vector2(80, 80), new Vector2(-70, -70));
        var heartOff = UiKit.Icon(like.Transform, "Off", "heart-off", Palette.Unset, new Vector2(0.5f, 0.5f), new Vector2(64, 64), Vector2.Zero);
        var heartOn = UiKit.Icon(like.Transform, "On", "heart-on", Palette.Heart, new Vector2(0.5f, 0.5f), new Vector2(64, 64), Vector2.Zero);
        var likeHeader = like.Entity.AddComponent<TabHeader>();
        // The same component as on the tabs, here switching two hearts. Its text is left unset,
        // since a heart has no label.
        likeHeader.listObjActive = new List<Entity> { heartOn.Entity };
        likeHeader.objInActive = heartOff.Entity;
        ui.favoriteStar = likeHeader;
        var likeButton = like.Entity.AddComponent<Button>();
        likeButton.TargetGraphic = like;
        ScreenParts.Bind(likeButton, ui, (SongUI x) => x.toggleLikeSong());

        // Bottom row: who the player plays, the difficulty, and play or unlock.
        ui.swapCharacterSelect = SwapChooser(cell, soft);
        var mode = UiFactory.CreateRect("SelectMode", cell.Transform);
        // The bottom row is shared out by hand across the 660-wide card: the role chooser takes 30
        // to 220, this one 218 to 418, and the play or unlock button 440 to 640.
        UiFactory.Place(mode.RectTransform!, new Vector2(0, 0), new Vector2(200, 110), new Vector2(318, BottomRowY));
        ui.gSelectMode = mode;
        var guide = UiFactory.CreateRect("GuildText", mode.Transform);
        UiFactory.Place(guide.RectTransform!, new Vector2(0.5f, 1f), new Vector2(200, 36), new Vector2(0, -16));
        UiKit.Label(guide.Transform, "Text", "Difficult", 24, soft, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(200, 36), Vector2.Zero);
        ui.guildText = guide;
        ui.selectMode = DifficultyChooser(mode, ink);

        var play = UiKit.LabelButton(cell.Transform, "PlayButton", "green", "Chơi", "icon-play", new Vector2(1, 0), new Vector2(200, 96), new Vector2(-120, BottomRowY));
        ScreenParts.Bind(play, ui, (SongUI x) => x.Play());
        ui.playButton = play.Entity;
        // Takes exactly the same rectangle as the play button, so the two must not be shown
        // together. SongUI holds both entities to choose between them.
        var unlock = UiKit.LabelButton(cell.Transform, "UnlockButton", "orange", "", "icon-ads", new Vector2(1, 0), new Vector2(200, 96), new Vector2(-120, BottomRowY));
        // The true includes inactive objects in the lookup. It is needed because the whole cell is
        // inactive at this point. The label is created empty and filled through this field.
        ui.numAdsRemainText = unlock.Entity.GetComponentInChildren<Text>(true);
        ScreenParts.Bind(unlock, ui, (SongUI x) => x.viewAdsToUnlock());
        ui.unlockButton = unlock.Entity;
        ui.gBoosts = BoostRow(cell);
        return cell;
    }

    /// <summary>Height of the row of role, difficulty and play over the cell's foot; the boosts stand under it.</summary>
    const float BottomRowY = 160;

    /// <summary>The three boosts for the coming run, each for a rewarded ad, with its rate and in-use mark.</summary>
    static Entity BoostRow(Entity cell)
    {
        var row = UiFactory.CreateRect("Boosts", cell.Transform);
        // Centred 64 above the foot and 84 high, the row reaches up to 106. The play button over
        // it begins at 112, so there are 6 units to spare.
        UiFactory.Place(row.RectTransform!, new Vector2(0.5f, 0f), new Vector2(600, 84), new Vector2(0, 64));
        var types = new[] { BoostType.Health, BoostType.SpeedDown, BoostType.SpeedUp };
        for (int i = 0; i < types.Length; i++)
        {
            var face = UiFactory.CreateImage("Boost" + types[i], row.Transform, Palette.CellFace, false);
            // Centres at -204, 0 and 204. Faces 188 wide leave gaps of 16 and end at 298, just
            // inside the row's half width of 300.
            UiFactory.Place(face.RectTransform!, new Vector2(0.5f, 0.5f), new Vector2(188, 80), new Vector2((i - 1) * 204, 0));
            UiKit.Slice(face, UiKit.Frame("button-blue"));
            var button = face.Entity.AddComponent<Button>();
            button.TargetGraphic = face;
            // The sprite name is put together from the enum value, for example "boost-Health", so
            // renaming a BoostType member also changes the picture that is looked up.
            UiKit.Icon(face.Transform, "Icon", "boost-" + types[i], Color.White, new Vector2(0f, 0.5f), new Vector2(64, 64), new Vector2(40, 0));
            var rate = UiKit.Label(face.Transform, "Rate", "", 32, Color.White, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(96, 60), new Vector2(22, 0));
            rate.Bold = true;
            UiKit.Icon(face.Transform, "Ads", "icon-ads", Color.White, new Vector2(1f, 1f), new Vector2(34, 34), new Vector2(-22, -20));
            // Covers the whole face, rate and ad mark included, which is why it carries its own
            // copy of the boost's icon further down.
            var inUse = UiKit.Sliced(face.Transform, "InUse", "button-green", new Color(0.2f, 0.7f, 0.35f, 0.95f));
            UiFactory.Stretch(inUse.RectTransform!);
            var inUseText = UiFactory.CreateText("Text", inUse.Transform, "Đang dùng", 21, Color.White);
            inUseText.Bold = true;
            inUseText.Wrap = false;
            UiFactory.Stretch(inUseText.RectTransform!);
            // Keeps the text off the icon, which is 64 wide, centred at 40, and so ends at 72.
            inUseText.RectTransform!.OffsetMin = new Vector2(72, 0);
            inUseText.RectTransform.OffsetMax = new Vector2(-6, 0);
            UiKit.Icon(inUse.Transform, "Icon", "boost-" + types[i], Color.White, new Vector2(0f, 0.5f), new Vector2(64, 64), new Vector2(40, 0));
            inUse.Entity.SetActive(false);
            var boost = face.Entity.AddComponent<BoostItem>();
            boost.boostType = types[i];
            boost.txtInfo = rate;
            boost.gInUse = inUse.Entity;
        }
        return row;
    }

    /// <summary>The song's own figure or its opponent: two icons with a selection frame; the second locked until earned.</summary>
    static SwapCharacterSelect SwapChooser(Entity cell, Color caption)
    {
        var holder = UiFactory.CreateRect("SwapCharacterSelect", cell.Transform);
        UiFactory.Place(holder.RectTransform!, new Vector2(0, 0), new Vector2(190, 120), new Vector2(125, BottomRowY));
        UiKit.Label(holder.Transform, "Caption", "Vai", 22, caption, TextAnchor.MiddleCenter, new Vector2(0.5f, 1f), new Vector2(190, 30), new Vector2(0, -10));
        var swap = holder.AddComponent<SwapCharacterSelect>();
        for (int i = 0; i < 2; i++)
        {
            // Puts the two 88-wide frames side by side with 4 units between them, and lowers them
            // by 12 to leave room for the caption.
            var at = new Vector2(i == 0 ? -46 : 46, -12);
            var frame = UiKit.Sliced(holder.Transform, "Select" + (i + 1), "cell-selected", GameConfig.MAIN_COLOR);
            UiFactory.Place(frame.RectTransform!, new Vector2(0.5f, 0.5f), new Vector2(88, 88), at);
            // Made after its frame and 14 units smaller, so the selection shows as a border of 7
            // around the figure.
            var slot = UiFactory.CreateImage("Char" + (i + 1), holder.Transform, Color.White, false);
            UiFactory.Place(slot.RectTransform!, new Vector2(0.5f, 0.5f), new Vector2(74, 74), at);
            slot.PreserveAspect = true;
            var button = slot.Entity.AddComponent<Button>();
            button.TargetGraphic = slot;
            // The handler is picked while building, by the side, so neither lambda depends on the
            // loop variable afterwards.
            if (i == 0) ScreenParts.Bind(button, swap, (SwapCharacterSelect x) => x.SelectChar1());
            else ScreenParts.Bind(button, swap, (SwapCharacterSelect x) => x.SelectChar2());
            if (i == 0) { swap.char1Image = slot; swap.gSelect1 = frame.Entity; }
            else { swap.char2Image = slot; swap.gSelect2 = frame.Entity; }
        }
        // Added after the loop so that it is drawn over the second figure, near its lower right
        // corner.
        var lockMark = UiKit.Icon(holder.Transform, "LockChar2", "lock", Palette.Locked, new Vector2(0.5f, 0.5f), new Vector2(34, 40), new Vector2(70, -40));
        swap.gLockChar2 = lockMark.Entity;
        return swap;
    }

    /// <summary>The difficulty chooser: one label a difficulty and the two arrows.</summary>
    static SelectMode DifficultyChooser(Entity holder, Color ink)
    {
        // From easy to hard. The order becomes the index order of listDifficultMode, so a change
        // here also changes which label belongs to which mode.
        string[] names = { "Dễ", "Vừa", "Khó" };
        var labels = new Entity[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            // The labels all lie on the same spot and none is hidden here. SelectMode gets the
            // array so that it can show one at a time.
            var t = UiKit.Label(holder.Transform, "Mode" + i, names[i], 32, ink, TextAnchor.MiddleCenter, new Vector2(0.5f, 0f), new Vector2(110, 56), new Vector2(0, 36));
            t.Bold = true;
            labels[i] = t.Entity;
        }
        var chooser = holder.AddComponent<SelectMode>();
        chooser.listDifficultMode = labels;
        var prev = UiKit.IconButton(holder.Transform, "Prev", "icon-back", new Vector2(0f, 0f), new Vector2(56, 56), new Vector2(30, 36));
        ScreenParts.Bind(prev, chooser, (SelectMode x) => x.PreviousMode());
        var next = UiKit.IconButton(holder.Transform, "Next", "icon-next", new Vector2(1f, 0f), new Vector2(56, 56), new Vector2(-30, 36));
        ScreenParts.Bind(next, chooser, (SelectMode x) => x.NextMode());
        return chooser;
    }

    /// <summary>The notice row placed before the first song still to be earned.</summary>
    public static Entity NoticeCell(Transform parent)
    {
        var cell = new Entity("NoticeCell", parent, rect: true);
        // Inactive like the song cell: it is a template, and a copy has to be switched on by
        // whoever makes it.
        cell.SetActive(false);
        UiFactory.Place(cell.RectTransform!, new Vector2(0.5f, 0.5f), new Vector2(660, 120), Vector2.Zero);
        var face = cell.AddComponent<Image>();
        face.Sprite = UiKit.Frame("panel-dark");
        face.Type = ImageType.Sliced;
        // White leaves the sprite's colours as they are. Without the sprite, a dark fill keeps the
        // white text readable.
        face.Color = face.Sprite != null ? Color.White : Palette.DarkCell;
        var text = UiFactory.CreateText("Text", cell.Transform,
            "Xem quảng cáo hoặc đạt " + GameConfig.NUMBER_STARS_TO_UNLOCK + " sao ở bài trước để mở khoá các bài tiếp theo", 26, Color.White);
        UiFactory.Stretch(text.RectTransform!);
        // Insets the stretched text by 40 at the sides and 10 above and below, which leaves 580 by
        // 100 units of the 660 by 120 row for the wrapped sentence.
        text.RectTransform!.OffsetMin = new Vector2(40, 10);
        text.RectTransform.OffsetMax = new Vector2(-40, -10);
        text.Wrap = true;
        return cell;
    }
}
