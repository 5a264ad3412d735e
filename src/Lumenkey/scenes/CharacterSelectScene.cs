/*
 * Builds the selection panel entirely in code, along with the scene that shows it alone.
 * SelectionScreens.Build walks the Families table and gives each entry a tab, a preview root and a
 * screen, then does the same for the weapons, and collects the parts in a SelectionTabs component.
 * Its screens, previewRoots and tabMarks lists are matched by position, so they must be filled in
 * the same order. BuildFamily and BuildWeapons share Texts, Row and Cell for the layout and differ
 * in the components they attach. Screens stay inactive while they are wired, and the tabs object
 * is switched on last.
 */
using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.UI;
using Lumenkey.Core;
using Lumenkey.Menus;
using Lumenkey.Services;

namespace Lumenkey.SceneBuilders;

/// <summary>
/// "CharacterSelect": the selection panel on a scene of its own (the custom-song flow and direct
/// visits); back leads to the mode screen. The mode screen carries the same panel.
/// </summary>
public sealed class CharacterSelectScene : ISceneBuilder
{
    public const string Name = SceneNames.CharacterSelect;
    public string SceneName => Name;

    public void Build()
    {
        StartScene.PlaceLongLivedObjects();
        ScreenParts.Camera();
        // The scene holds nothing that must be hidden behind the panel, hence the empty list.
        var tabs = SelectionScreens.Build(Array.Empty<Entity>());
        // Build has already activated the tabs object when it returns, so this flag and the close
        // action reach the component after its activation, not before.
        tabs.openOnStart = true;
        tabs.onClosed = () => Scenes.Load(SceneNames.ModeSelect);
        ScreenParts.ToastHolder();
    }
}

/// <summary>One choice of a family as the panel offers it.</summary>
internal sealed record Choice(string Model, string Name, string Description, string Icon, int Coin = 0, bool Event = false);

/// <summary>One family of choices: its key prefix, template folder, defaults and cells.</summary>
internal sealed record Family(string Tab, string Prefix, string Folder, float Scale, Choice[] Choices, bool SongStages = false);

/// <summary>Builds the tabbed selection panel: one screen per family and the weapon screen.</summary>
internal static class SelectionScreens
{
    /// <summary>Where the preview figures stand in the world (their feet).</summary>
    static readonly Vector3 PreviewAt = new(0f, 0.55f, 0f);

    /// <summary>
    /// For example "hero-pip" gives "chars/hero-pip/icon".
    /// </summary>
    static string Icon(string figure) => "chars/" + figure + "/icon";
    /// <summary>
    /// A note theme has no icon path of its own here; "note-frost" gives
    /// "notes/note-frost/sheet#head2", taken from the theme's sheet.
    /// </summary>
    static string NoteIcon(string theme) => "notes/" + theme + "/sheet#head2";

    /// <summary>
    /// Array order is tab order from left to right, and the first choice of a family becomes its
    /// default, so reordering entries changes behaviour. A family needs at least one choice unless
    /// SongStages is set, because BuildFamily reads Choices[0] for the default. Each call makes new
    /// records.
    /// </summary>
    public static Family[] Families() => new[]
    {
        new Family("Nhân vật", SelectionKeys.Player, "chars", 1f, new[]
        {
            new Choice("default-hero", "Lio", "Cậu bé hát rong của khu phố đèn lồng.", Icon("default-hero")),
            new Choice("hero-pip", "Pip", "Nhỏ mà có võ, hát cao vút tận mái nhà.", Icon("hero-pip")),
            new Choice("hero-juno", "Juno", "Phần thưởng của Hội Chợ Đèn Lồng.", Icon("hero-juno"), Event: true),
        }),
        new Family("Đối thủ", SelectionKeys.Opponent, "chars", 1f, new[]
        {
            new Choice("default-op", "Kestrel Vane", "Người gác cầu thích thách đấu.", Icon("default-op")),
            new Choice("op-brassmoth", "Brassmoth", "Bướm đồng của bến phà cũ.", Icon("op-brassmoth")),
            new Choice("op-suong", "Bé Sương", "Giọng hát trong như sương sớm.", Icon("op-suong")),
            new Choice("op-marrow", "Old Marrow", "Ông lão chơi blues ở đường bụi.", Icon("op-marrow")),
            new Choice("op-tidecat", "Tidecat", "Chú mèo của khu trò chơi bên biển.", Icon("op-tidecat")),
            new Choice("op-voltra", "Voltra Quinn", "Phần thưởng của Hội Chợ Đèn Lồng.", Icon("op-voltra"), Event: true),
            new Choice("op-regent", "Ashen Regent", "Vị vua của ngai diều.", Icon("op-regent"), Coin: 300),
            new Choice("op-zephyrine", "Zephyrine", "Người đưa thư của sao chổi.", Icon("op-zephyrine"), Coin: 500),
            new Choice("op-glimmerjack", "Glimmerjack", "Ảo thuật gia lấp lánh.", Icon("op-glimmerjack")),
            new Choice("op-fenwick", "Fenwick Bloom", "Người làm vườn hát cùng hoa.", Icon("op-fenwick")),
        }),
        new Family("Bạn đồng hành", SelectionKeys.Companion, "chars", 1f, new[]
        {
            new Choice("default-companion", "Lumi", "Đốm sáng nhỏ luôn nhún nhảy theo nhịp.", Icon("default-companion")),
            new Choice("companion-bramble", "Bramble", "Phần thưởng của Hội Chợ Đèn Lồng.", Icon("companion-bramble"), Event: true),
        }),
        new Family("Nốt nhạc", SelectionKeys.Note, "notes", 0.55f, new[]
        {
            new Choice("default-note", "Cổ điển", "Bộ nốt quen thuộc.", NoteIcon("default-note")),
            new Choice("note-ember", "Than hồng", "Phần thưởng của Hội Chợ Đèn Lồng.", NoteIcon("note-ember"), Event: true),
            new Choice("note-frost", "Băng giá", "Những nốt nhạc lạnh như sương muối.", NoteIcon("note-frost")),
        }),
        // The stages: the default one and every built-in song's stage, listed by the stage list.
        new Family("Sân khấu", SelectionKeys.Map, "maps", 0.32f, Array.Empty<Choice>(), SongStages: true),
    };

    /// <summary>
    /// The first entry is the default weapon. Each identifier also names the weapon's sprite under
    /// "ui/weapons#" and its model entity, so renaming one means renaming its sprites too.
    /// </summary>
    static readonly (string id, string description)[] Weapons =
    {
        // The identifiers are what the panel shows (dashes read as spaces), so they are Vietnamese words.
        ("đũa-sao", "Cây đũa sao lấp lánh."), ("que-phát-sáng", "Que phát sáng của đêm hội."),
        ("quạt-giấy", "Quạt giấy phe phẩy theo nhịp."), ("kèn-bong-bóng", "Kèn thổi bong bóng."),
        ("dùi-trống", "Dùi trống gõ nhịp."), ("gậy-sao-chổi", "Gậy chỉ huy sao chổi."),
    };

    /// <summary>Builds the panel (inactive until a tab is shown); <paramref name="listDisable"/> is hidden while it is open.</summary>
    public static SelectionTabs Build(Entity[] listDisable)
    {
        var canvas = UiFactory.CreateCanvas("SelectionCanvas", 10);
        var root = canvas.Entity;
        root.AddComponent<CanvasScaleMatchModifier>();

        var tabsObj = new Entity("SelectionTabs");
        // Kept inactive until the end of the method, so the component does not become active
        // before its panel, screens and lists are in place.
        tabsObj.SetActive(false);
        var tabs = tabsObj.AddComponent<SelectionTabs>();
        tabs.listDisable = listDisable;

        var panel = UiFactory.CreateRect("SelectionPanel", root.Transform);
        UiFactory.Stretch(panel.RectTransform!);
        tabs.panel = panel;

        var bottom = UiFactory.CreateImage("BottomPanel", panel.Transform, new Color(0.08f, 0.06f, 0.2f, 0.92f));
        var brt = bottom.RectTransform!;
        // Anchors from (0, 0) to (1, 0.5) with no extra size make the backdrop cover the lower
        // half of the panel at any panel size; the upper half stays open for the preview figures.
        brt.AnchorMin = Vector2.Zero;
        brt.AnchorMax = new Vector2(1f, 0.5f);
        brt.SizeDelta = Vector2.Zero;
        UiKit.Slice(bottom, UiKit.Frame("panel-dark"));

        var families = Families();
        // One more than the families, for the weapon tab.
        int tabCount = families.Length + 1;
        // With five families there are six tabs of 120 units each. The 720 is the width of the
        // whole row, and Tab subtracts half of it (360) to centre the row, so the two numbers must
        // change together.
        float tabWidth = 720f / tabCount;
        // Typed as Behaviour because it holds CharacterSelect screens and the WeaponSelect screen
        // side by side.
        var screenList = new List<Behaviour>();
        // Each pass adds one entry to all three lists, which keeps index i pointing at the same
        // family in each. The preview root comes before the screen because BuildFamily looks up a
        // child inside it.
        for (int i = 0; i < families.Length; i++)
        {
            var mark = Tab(panel.Transform, i, families[i].Tab, tabWidth, tabs);
            var preview = PreviewRoot("Preview " + families[i].Tab);
            var screen = BuildFamily(panel.Transform, families[i], preview.Transform, mark, listDisable, tabs);
            screenList.Add(screen);
            tabs.previewRoots.Add(preview);
            tabs.tabMarks.Add(mark);
        }
        {
            // The weapon tab takes the index after the last family (5 with five families), which
            // is also the position its screen, preview and mark get in the lists.
            var mark = Tab(panel.Transform, families.Length, "Vũ khí", tabWidth, tabs);
            var preview = PreviewRoot("Preview weapons");
            var weapons = BuildWeapons(panel.Transform, preview.Transform);
            screenList.Add(weapons);
            tabs.previewRoots.Add(preview);
            tabs.tabMarks.Add(mark);
        }
        tabs.screens = screenList;

        var back = UiKit.Button(panel.Transform, "BtnBack", "Quay lại", new Vector2(0.5f, 0.117f), new Vector2(200, 70), "button-grey", tabs.Close);
        // The button is anchored at the panel's centre line, so a wide window keeps it 238 units
        // left of the middle instead of pushing it to the edge.
        back.RectTransform!.AnchoredPosition = new Vector2(-238, 0);
        BackTarget.Panel(panel, back);

        // The panel stands on the ad banner: the spacer lifts its bottom edge by the banner's height.
        var spacer = UiFactory.CreateRect("BannerArea", root.Transform);
        // Full width, zero height and a pivot on the bottom edge: the strip takes no room at first
        // and can only grow upwards.
        var srt = spacer.RectTransform!;
        srt.AnchorMin = Vector2.Zero; srt.AnchorMax = new Vector2(1, 0); srt.Pivot = new Vector2(0.5f, 0);
        srt.SizeDelta = Vector2.Zero;
        spacer.AddComponent<BannerArea>().listReposition = new List<RectTransform> { panel.RectTransform! };
        // Hidden before the tabs object is switched on below; in the other order the component
        // would become active with the bare panel already showing.
        panel.SetActive(false);
        tabsObj.SetActive(true);
        return tabs;
    }

    /// <summary>
    /// Makes a preview place with a disc to stand on and an empty "Show" child. BuildFamily and
    /// BuildWeapons find that child by name to hang figures on, so the name must stay the same in
    /// all three methods. The root is returned inactive.
    /// </summary>
    static Entity PreviewRoot(string name)
    {
        var e = new Entity(name);
        e.Transform.Position = PreviewAt;
        var stand = new Entity("Stand", e.Transform);
        var r = stand.AddComponent<SpriteRenderer>();
        r.Sprite = UiKit.Frame("disc");
        r.Color = new Color(1f, 1f, 1f, 0.35f);
        // Below the weapon preview's figure (1000) and the weapon models (1001), so the disc is
        // drawn behind them.
        r.SortingOrder = 900;
        // Much wider than high, which flattens the round disc into an ellipse like a floor seen at
        // an angle.
        stand.Transform.LocalScale = new Vector3(2.2f, 0.6f, 1f);
        var show = new Entity("Show", e.Transform);
        e.SetActive(false);
        return e;
    }

    /// <summary>
    /// Returns the highlight laid over the button, not the button itself; the caller keeps it as
    /// the tab's mark to switch on and off. The click action captures this call's own index, so
    /// each button opens its own tab.
    /// </summary>
    static Entity Tab(Transform parent, int index, string label, float width, SelectionTabs tabs)
    {
        // The row of tabs is centred, so a wide window keeps it over the panel.
        var b = UiKit.Button(parent, "Tab " + label, label, new Vector2(0.5f, 1f), new Vector2(width - 6, 76), "tab-off", () => tabs.ShowTab(index));
        var rt = b.RectTransform!;
        // With a width of 120, index 0 lands at -300 and index 5 at 300, so six tabs fill -360 to
        // 360 around the centre.
        rt.AnchoredPosition = new Vector2(width * index + width / 2 - 360f, -52);
        // One size for every tab, inside the tab's frame; the longest labels take two lines.
        var caption = b.GetComponentInChildren<Text>()!;
        caption.FontSize = 17;
        caption.LineSpacing = 0.9f;
        caption.RectTransform!.OffsetMin = new Vector2(7, 6);
        caption.RectTransform.OffsetMax = new Vector2(-7, -6);
        var on = UiFactory.CreateImage("On", b.Transform, new Color(1f, 0.69f, 0.37f, 1f));
        UiKit.Slice(on, UiKit.Frame("tab-on"));
        // The highlight covers the button's face, so it must not catch the presses meant for the
        // button.
        on.RaycastTarget = false;
        // Moved to the front of the child list so that it is drawn before the caption and does not
        // cover it.
        on.Transform.SetAsFirstSibling();
        on.Entity.SetActive(false);
        return on.Entity;
    }

    /// <summary>
    /// Turns one family record into a screen: texts, action buttons, then a scrolling row with a
    /// cell per choice. A SongStages family has no choices of its own, so its row starts empty and
    /// gets a loader with a template cell instead. The screen is returned inactive.
    /// </summary>
    static CharacterSelect BuildFamily(Transform parent, Family family, Transform previewRoot, Entity tabMark, Entity[] listDisable, SelectionTabs tabs)
    {
        var e = UiFactory.CreateRect("Select " + family.Tab, parent);
        UiFactory.Stretch(e.RectTransform!);
        // Must come before the component is added, so that the screen is not active while its
        // fields are still being set.
        e.SetActive(false);
        var screen = e.AddComponent<CharacterSelect>();
        screen.selectId = family.Prefix;
        screen.templateFolder = family.Folder;
        screen.customScale = family.Scale;
        // A stage family has an empty Choices array, where index 0 would throw, so its default
        // comes from the stage list.
        screen.listSpriteDefault = new List<string> { family.SongStages ? MapSelectListLoad.DefaultMapId : family.Choices[0].Model };
        screen.tCharacterShow = previewRoot.Find("Show");
        screen.tabCharacter = tabMark;
        screen.listDisable = listDisable;

        var (name, description) = Texts(e.Transform);
        screen.tName = name;
        screen.tDescription = description;

        screen.gButtonUse = UiKit.Button(e.Transform, "BtnUse", "Dùng", new Vector2(0.5f, 0.35f), new Vector2(260, 90), "button-green", screen.OnPreviewUse).Entity;
        var ads = UiKit.Button(e.Transform, "BtnUnlockAds", "FREE", new Vector2(0.5f, 0.35f), new Vector2(260, 90), "button-orange", screen.OnPreviewUnlockWithAds);
        var adIcon = UiKit.Icon(ads.Transform, "InUse", "icon-ads", Color.White, new Vector2(0f, 0.5f), new Vector2(56, 56), new Vector2(40, 0));
        screen.gButtonUnlockAds = ads.Entity;
        var coin = UiKit.Button(e.Transform, "BtnUnlockCoin", "", new Vector2(0.5f, 0.35f), new Vector2(260, 90), "button-blue", screen.OnUnlockWithCoin);
        var coinIcon = UiKit.Icon(coin.Transform, "Coin", "icon-coin", Color.White, new Vector2(0f, 0.5f), new Vector2(56, 56), new Vector2(40, 0));
        // The screen is built inactive: the label is found among inactive children.
        screen.tCoinNumber = coin.GetComponentInChildren<Text>(true);
        screen.gButtonUnlockCoin = coin.Entity;
        // The three buttons share one spot and size and would lie on top of each other, so all
        // start hidden; the screen holds a reference to each for showing the one that applies.
        foreach (var b in new[] { screen.gButtonUse, screen.gButtonUnlockAds, screen.gButtonUnlockCoin }) b!.SetActive(false);

        var next = UiKit.Button(e.Transform, "BtnNext", "Tiếp", new Vector2(0.83f, 0.117f), new Vector2(200, 70), "button-green", () => { });
        // Removes even the empty action passed above, so the screen starts from a button with no
        // listeners.
        next.OnClick.RemoveAllListeners();
        next.Entity.SetActive(false);
        screen.nextButton = next;

        var (scroll, content) = Row(e.Transform, family.Choices.Length);
        screen.scrollRect = scroll;
        screen.tParentIcon = content;
        // Read once while the panel is built and shared by all event choices; any missing link in
        // the chain gives an empty identifier instead of an exception.
        string eventId = SongCatalog.Event?.eventData?.eventId ?? "";
        for (int i = 0; i < family.Choices.Length; i++)
        {
            var c = family.Choices[i];
            var cellObj = Cell(content, i, c.Name, c.Icon, out var icon, out var gLock, out var gSelect, out var gInUse);
            var cell = cellObj.AddComponent<CharacterSelectCell>();
            // The back reference ties the cell to the screen that owns it; the cell is otherwise
            // plain data copied from the choice.
            cell.BGSelect = screen;
            cell.image = icon;
            cell.sprite = icon.Sprite;
            cell.gLock = gLock;
            cell.gSelect = gSelect;
            cell.gInUse = gInUse;
            cell.characterModel = c.Model;
            cell.characterName = c.Name;
            cell.characterDescription = c.Description;
            cell.coin = c.Coin;
            cell.eventId = c.Event ? eventId : "";
        }
        if (family.SongStages)
        {
            // The stage list copies this cell (outside the row) once per stage.
            var template = Cell(e.Transform, 0, "", "", out var icon, out var gLock, out var gSelect, out var gInUse);
            template.Name = "StageCellTemplate";
            // Relies on Cell naming its text child "Label".
            var label = template.Transform.Find("Label")!.GetComponent<Text>()!;
            // Stage names get more room than choice names: the label grows to 62 high and the icon
            // shrinks to 80 and moves up 22. In a 150 cell the label then spans about 2 to 64 and
            // the icon about 69 to 149, so they do not overlap.
            UiFactory.Place(label.RectTransform!, new Vector2(0.5f, 0.22f), new Vector2(CellSize - 10, 62), Vector2.Zero);
            label.MinSize = 10;
            icon.RectTransform!.SizeDelta = new Vector2(80, 80);
            icon.RectTransform.AnchoredPosition = new Vector2(0, 22);
            // Cell made the icon transparent because the path was empty. Without this, copies of
            // the template would keep an invisible icon even after getting a sprite.
            icon.Color = Color.White;
            var cell = template.AddComponent<CharacterSelectCell>();
            cell.BGSelect = screen;
            cell.image = icon;
            cell.gLock = gLock;
            cell.gSelect = gSelect;
            cell.gInUse = gInUse;
            // The template is only a source for copies and must not appear as a choice itself.
            template.SetActive(false);
            // The loader sits under the still inactive screen, so both its fields are set before
            // it can become active.
            var loader = content.Entity.AddComponent<MapSelectListLoad>();
            loader.BGSelect = screen;
            loader.cellTemplate = template;
        }
        return screen;
    }

    /// <summary>
    /// Follows the layout of BuildFamily, but each cell points to a weapon model entity instead of
    /// a model name, and the preview shows those weapons in the hand of one fixed figure.
    /// </summary>
    static WeaponSelect BuildWeapons(Transform parent, Transform previewRoot)
    {
        var e = UiFactory.CreateRect("Select weapons", parent);
        UiFactory.Stretch(e.RectTransform!);
        e.SetActive(false);
        var screen = e.AddComponent<WeaponSelect>();
        screen.listDefault = new List<string> { Weapons[0].id };
        screen.tWeaponShow = previewRoot.Find("Show");

        // The preview figure: the player's default figure with a holder in its hand.
        var template = Assets.Exists<Template>("chars/default-hero") ? Assets.Load<Template>("chars/default-hero") : null;
        // Without the template the screen is still built, only with no figure and no holder in its
        // preview.
        if (template != null && screen.tWeaponShow != null)
        {
            var figure = template.Instantiate(screen.tWeaponShow);
            // Includes inactive parts, so that no piece of the figure keeps an order that would
            // put it behind the stand or in front of the weapon.
            foreach (var r in figure.GetComponentsInChildren<SpriteRenderer>(true)) r.SortingOrder = 1000;
            // The name comes from WeaponSelect so that both sides agree on it. As a child of the
            // figure, the holder moves with it.
            var holder = new Entity(WeaponSelect.HolderName, figure.Transform);
            // The figure's free hand (the other one holds the microphone).
            holder.Transform.LocalPosition = new Vector3(0.44f, 0.7f, -0.1f);
        }

        var (name, description) = Texts(e.Transform);
        screen.tName = name;
        description.Content = "";
        screen.gButtonUse = UiKit.Button(e.Transform, "BtnUse", "Dùng", new Vector2(0.5f, 0.35f), new Vector2(260, 90), "button-green", screen.OnPreviewUse).Entity;
        var ads = UiKit.Button(e.Transform, "BtnUnlockAds", "FREE", new Vector2(0.5f, 0.35f), new Vector2(260, 90), "button-orange", screen.OnPreviewUnlockWithAds);
        screen.gButtonUnlockAds = ads.Entity;
        var coin = UiKit.Button(e.Transform, "BtnUnlockCoin", "", new Vector2(0.5f, 0.35f), new Vector2(260, 90), "button-blue", screen.OnUnlockWithCoin);
        // The screen is built inactive: the label is found among inactive children.
        screen.tCoinNumber = coin.GetComponentInChildren<Text>(true);
        screen.gButtonUnlockCoin = coin.Entity;
        foreach (var b in new[] { screen.gButtonUse, screen.gButtonUnlockAds, screen.gButtonUnlockCoin }) b!.SetActive(false);

        // The inactive parent keeps all the models out of sight, although they live under the
        // preview root; they serve as sources that the cells refer to.
        var models = new Entity("WeaponModels", previewRoot);
        models.SetActive(false);
        var (scroll, content) = Row(e.Transform, Weapons.Length);
        screen.scrollRect = scroll;
        screen.tParentIcon = content;
        for (int i = 0; i < Weapons.Length; i++)
        {
            var (id, text) = Weapons[i];
            var model = new Entity(id, models.Transform);
            var r = model.AddComponent<SpriteRenderer>();
            // The model is the weapon as the hand holds it; the cell keeps the round icon.
            r.Sprite = UiKit.Sprite("ui/weapons#" + id + "-held") ?? UiKit.Sprite("ui/weapons#" + id);
            // One above the figure, so the weapon is drawn in front of the hand.
            r.SortingOrder = 1001;
            var prop = model.AddComponent<WeaponProperty>();
            prop.scale = 0.55f;
            prop.description = text;

            var cellObj = Cell(content, i, id.Replace("-", " "), "ui/weapons#" + id, out _, out var gLock, out var gSelect, out var gInUse);
            var cell = cellObj.AddComponent<WeaponSelectCell>();
            cell.BGSelect = screen;
            cell.weaponModel = model;
            cell.gLock = gLock;
            cell.gSelect = gSelect;
            cell.gInUse = gInUse;
            // The price follows the position, not the weapon: the last entry costs 400 coins and
            // the others 0, so appending a weapon moves the price to the new one.
            cell.coin = i == Weapons.Length - 1 ? 400 : 0;
        }
        return screen;
    }

    /// <summary>
    /// Creates the two empty texts above the action buttons, for the caller to pass on to its
    /// screen.
    /// </summary>
    static (Text name, Text description) Texts(Transform parent)
    {
        var name = UiFactory.CreateText("Name", parent, "", 44, Color.White);
        name.Bold = true;
        // A long name shrinks from 44 down to 22 to fit its 660 by 64 box; the description below
        // keeps its size and wraps instead.
        name.BestFit = true;
        name.MinSize = 22;
        name.MaxSize = 44;
        UiFactory.Place(name.RectTransform!, new Vector2(0.5f, 0.457f), new Vector2(660, 64), Vector2.Zero);
        var description = UiFactory.CreateText("Description", parent, "", 26, new Color(0.85f, 0.85f, 0.95f, 1f));
        description.Wrap = true;
        UiFactory.Place(description.RectTransform!, new Vector2(0.5f, 0.414f), new Vector2(640, 60), Vector2.Zero);
        return (name, description);
    }

    /// <summary>
    /// Row and Cell both compute positions from these, with a step of 164 from one cell to the
    /// next.
    /// </summary>
    const float CellSize = 150f, CellGap = 14f;
    /// <summary>The strip's width: the panel's width less its rounded frame on both sides.</summary>
    const float RowWidth = 656f;

    /// <summary>
    /// Builds a masked band with a wider content strip that scrolls sideways inside it. The count
    /// only sets the strip's starting width, so 0 is valid for a row that is filled later.
    /// </summary>
    static (ScrollRect scroll, Transform content) Row(Transform parent, int count)
    {
        // The band stays inside the panel's rounded frame.
        var view = UiFactory.CreateImage("Row", parent, new Color(0f, 0f, 0f, 0.25f), false);
        UiFactory.Place(view.RectTransform!, new Vector2(0.5f, 0.234f), new Vector2(RowWidth, CellSize + 40), Vector2.Zero);
        view.Sprite = UiKit.Frame("cell");
        // When the frame sprite is missing, the band stays the plain dark strip it was created as.
        if (view.Sprite != null) { view.Type = ImageType.Sliced; view.Color = new Color(0f, 0f, 0f, 0.3f); view.PixelsPerUnitMultiplier = 2f; }
        // Clips the cells that reach past the band while the strip is scrolled.
        view.Entity.AddComponent<RectMask>();
        var content = UiFactory.CreateRect("Content", view.Transform);
        var crt = content.RectTransform!;
        // Pinned to the left edge and stretched over the band's height, so extra width extends to
        // the right and the first cell stays at the start.
        crt.AnchorMin = new Vector2(0, 0);
        crt.AnchorMax = new Vector2(0, 1);
        crt.Pivot = new Vector2(0, 0.5f);
        // Never narrower than the band: three cells need 14 + 3 * 164 = 506 and get 656, while six
        // need 998 and make the strip scroll.
        crt.SizeDelta = new Vector2(Math.Max(RowWidth, CellGap + count * (CellSize + CellGap)), 0);
        crt.AnchoredPosition = Vector2.Zero;
        var row = content.AddComponent<HorizontalLayoutGroup>();
        row.Padding = new Padding(CellGap, CellGap, 0, 0);
        row.Spacing = CellGap;
        row.ChildAlignment = TextAnchor.MiddleLeft;
        // Takes the width from the cells actually laid out, so cells added to the strip later are
        // counted as well.
        content.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        var scroll = view.Entity.AddComponent<ScrollRect>();
        scroll.Content = crt;
        scroll.Horizontal = true;
        scroll.Vertical = false;
        scroll.MovementType = MovementType.Elastic;
        return (scroll, content.Transform);
    }

    /// <summary>
    /// Makes the look of one cell and hands back its parts; the caller adds the component that
    /// gives it meaning. The label is a child named "Label", and the lock, selection and in-use
    /// overlays are returned through the out parameters, all hidden.
    /// </summary>
    static Entity Cell(Transform content, int index, string label, string iconPath, out Image icon, out Entity gLock, out Entity gSelect, out Entity gInUse)
    {
        var face = UiFactory.CreateImage("Cell " + index, content, Palette.CellFace, false);
        var rt = face.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0.5f);
        rt.Pivot = new Vector2(0, 0.5f);
        rt.SizeDelta = new Vector2(CellSize, CellSize);
        // Index 2 gives 14 + 2 * 164 = 342, the same place the row's layout group works out from
        // its padding and spacing.
        rt.AnchoredPosition = new Vector2(CellGap + index * (CellSize + CellGap), 0);
        UiKit.Slice(face, UiKit.Frame("cell"));
        var button = face.Entity.AddComponent<Button>();
        button.TargetGraphic = face;

        icon = UiFactory.CreateImage("Icon", face.Transform, Color.White, false);
        UiFactory.Place(icon.RectTransform!, new Vector2(0.5f, 0.58f), new Vector2(100, 100), Vector2.Zero);
        icon.Sprite = iconPath.Length > 0 ? UiKit.Sprite(iconPath) : null;
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        // An image without a sprite would be drawn as a plain white square, so it is made
        // transparent; this covers both an empty path and a sprite that was not found.
        if (icon.Sprite == null) icon.Color = Color.Clear;

        var text = UiFactory.CreateText("Label", face.Transform, label, 20, Color.White);
        UiFactory.Place(text.RectTransform!, new Vector2(0.5f, 0.12f), new Vector2(CellSize - 8, 30), Vector2.Zero);
        text.BestFit = true;
        text.MinSize = 12;
        text.MaxSize = 20;

        var select = UiFactory.CreateImage("Select", face.Transform, new Color(1f, 0.69f, 0.37f, 0.6f));
        UiKit.Slice(select, UiKit.Frame("cell-selected"));
        select.RaycastTarget = false;
        // Created after the icon and label, so it has to be moved to the front of the child list
        // to be drawn behind them.
        select.Transform.SetAsFirstSibling();
        gSelect = select.Entity;

        // The shade takes the cell's own rounded shape, so no dark square corners show.
        var lockShade = UiFactory.CreateImage("Lock", face.Transform, new Color(0f, 0f, 0f, 0.45f));
        // Lets presses through, so a locked cell can still be tapped.
        lockShade.RaycastTarget = false;
        lockShade.Sprite = face.Sprite;
        if (lockShade.Sprite != null) lockShade.Type = ImageType.Sliced;
        // A child of the shade, so switching the shade on or off takes the padlock with it.
        var lockIcon = UiKit.Icon(lockShade.Transform, "LockIcon", "lock", Color.White, new Vector2(0.5f, 0.55f), new Vector2(60, 60), Vector2.Zero);
        gLock = lockShade.Entity;

        var inUse = UiFactory.CreateImage("InUse", face.Transform, new Color(0.2f, 0.7f, 0.35f, 1f), false);
        UiFactory.Place(inUse.RectTransform!, new Vector2(0.5f, 1f), new Vector2(120, 30), new Vector2(0, -4));
        inUse.RaycastTarget = false;
        var inUseText = UiFactory.CreateText("Text", inUse.Transform, "Đang dùng", 18, Color.White);
        UiFactory.Stretch(inUseText.RectTransform!);
        gInUse = inUse.Entity;

        // A new cell shows no state until its owner switches on the overlays that apply.
        gLock.SetActive(false);
        gSelect.SetActive(false);
        gInUse.SetActive(false);
        return face.Entity;
    }
}
