/*
 * Builds one screen with each widget wired to log lines that a person or an automated check can
 * follow. Build creates the canvas and a ShowcaseDriver, then one helper per widget adds its
 * entities under the canvas root and, where per-frame work is needed, stores references in the
 * driver. The driver starts the music, fires the sparks and logs list movement and the music
 * clock. ShowcaseRows fills the recycled list rows, and ShowcaseTone supplies the clip. The public
 * positions and ToScreen give the pixel of a widget without searching the scene.
 */
using System.Globalization;
using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Audio;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.Particles;
using Lumenkey.Engine.UI;
using EngineColor = Lumenkey.Engine.Color;
using Lumenkey.Core;

namespace Lumenkey.SceneBuilders;

/// <summary>
/// Every interface widget of the engine on one screen, for trying them by hand and for the
/// end-to-end checks: a button with a click counter, a toggle group, a slider with fill and handle,
/// an input field, a horizontal strip, a recycling list of 1,000 rows of several heights, a particle
/// burst, and a music clip whose clock is shown as text. What happens is written to the log
/// ("Showcase ..." lines).
/// </summary>
public sealed class WidgetShowcaseScene : ISceneBuilder
{
    public string SceneName => SceneNames.WidgetShowcase;

    /// <summary>The canvas works in these units; on the default 540 x 960 window one unit is 0.75 px.</summary>
    public static readonly Vector2 Reference = new(720, 1280);

    // Centres (canvas units from the screen centre, y up) and sizes of the widgets.
    public static readonly Vector2 ButtonAt = new(-170, 465), ButtonSize = new(300, 90);
    /// <summary>
    /// The particles appear over this frame: the driver turns its centre on screen into a world
    /// position before each burst.
    /// </summary>
    public static readonly Vector2 SparkAt = new(170, 465), SparkSize = new(300, 90);
    public const float TogglesY = 365, ToggleWidth = 200, ToggleHeight = 70;
    public static readonly string[] ToggleNames = { "Dễ", "Vừa", "Khó" };
    public static readonly Vector2 SliderAt = new(-60, 280), SliderSize = new(480, 24);
    public static readonly Vector2 InputAt = new(0, 195), InputSize = new(640, 80);
    public static readonly Vector2 StripAt = new(0, 80), StripSize = new(640, 130);
    /// <summary>
    /// Twelve tiles need 12 + 12 * (150 + 12) = 1956 units in a 640-unit view, so the strip has
    /// something to scroll.
    /// </summary>
    public const int StripTiles = 12;
    public static readonly Vector2 ListAt = new(0, -320), ListSize = new(640, 580);
    public const int ListRows = 1000;

    public const string ButtonLine = "Nhấn vào đây";
    public const string Placeholder = "Gõ chữ vào đây...";

    /// <summary>Height of a list row: several sizes in a pattern that does not repeat every few rows.</summary>
    public static float RowHeight(int i) => 50 + (i * 37 % 5) * 18;

    /// <summary>Screen pixel (origin top-left) of a canvas point on a screen of the given size.</summary>
    public static Vector2 ToScreen(Vector2 canvasPoint, float screenW = 540, float screenH = 960)
    {
        // as the canvas scaler matches half width, half height (in log space)
        float s = MathF.Sqrt(screenW / Reference.X * (screenH / Reference.Y));
        // The canvas has its origin at the centre with y up, the screen at the top left with y
        // down, hence the subtraction for y. At 540 x 960 the scale is 0.75, so ButtonAt (-170,
        // 465) lands on (142.5, 131.25).
        return new Vector2(screenW / 2 + canvasPoint.X * s, screenH / 2 - canvasPoint.Y * s);
    }

    static Sprite? _white;
    /// <summary>
    /// Made on first use and then shared by every plain coloured box; being static, it is kept when
    /// the scene is built again.
    /// </summary>
    static Sprite White => _white ??= Sprite.Create(Texture.White);

    public void Build()
    {
        var cam = new Entity("Main Camera").AddComponent<Camera>();
        cam.Background = EngineColor.FromHex("#141830");

        var canvasEntity = new Entity("Canvas", null, rect: true);
        canvasEntity.AddComponent<Canvas>();
        var scaler = canvasEntity.AddComponent<CanvasScaler>();
        // ToScreen assumes this reference size and the match of 0.5; change either here and its
        // pixels no longer fall on the widgets.
        scaler.ReferenceResolution = Reference;
        scaler.Match = 0.5f;
        var root = canvasEntity.Transform;

        // Created before the widgets because their helpers store references in it. OnStart reads
        // Music, so BuildMusic has to finish before the driver starts.
        var driver = new Entity("Showcase").AddComponent<ShowcaseDriver>();

        var title = Label(Box("Title", root, new Vector2(0, 595), new Vector2(680, 60)), "Các thành phần giao diện", 36, TextAnchor.MiddleCenter, "#FBAF5E");
        title.Bold = true;
        driver.ClockText = Label(Box("Clock", root, new Vector2(0, 540), new Vector2(680, 44)), "Nhạc: ...", 26, TextAnchor.MiddleCenter, "#9FE3FF");

        BuildButton(root, driver);
        BuildSpark(root, driver);
        BuildToggles(root);
        BuildSlider(root);
        BuildInput(root);
        BuildStrip(root);
        BuildList(root, driver);
        BuildMusic(driver);
        Log.Info("Showcase built");
    }

    // ---- pieces ----

    static Entity Box(string name, Transform parent, Vector2 at, Vector2 size, string? color = null)
    {
        var e = new Entity(name, parent, rect: true);
        var rt = e.RectTransform!;
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
        // Without a colour the box gets no Image: it is a pure layout rectangle, and Label can
        // then put its text on the same entity.
        if (color != null)
        {
            var img = e.AddComponent<Image>();
            img.Sprite = White;
            img.Color = EngineColor.FromHex(color);
        }
        return e;
    }

    /// <summary>A text filling its entity (or a new child filling the parent when the entity already draws).</summary>
    static Text Label(Entity e, string content, int size, TextAnchor align, string color = "#FFFFFF")
    {
        var host = e;
        // An entity that already has a graphic, such as the button's box, gets a stretched child
        // for the text, so the background and the text each have their own entity. A bare box
        // holds the text itself.
        if (e.GetComponent<Graphic>() != null)
        {
            host = new Entity(e.Name + " Label", e.Transform, rect: true);
            host.RectTransform!.Stretch();
        }
        var t = host.AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        t.Alignment = align;
        t.Color = EngineColor.FromHex(color);
        // Texts lie over buttons, toggles and fields, so they must let presses through to the
        // widget underneath.
        t.RaycastTarget = false;
        return t;
    }

    static void BuildButton(Transform root, ShowcaseDriver driver)
    {
        var e = Box("Button", root, ButtonAt, ButtonSize, "#3A3F6B");
        var button = e.AddComponent<Button>();
        var label = Label(e, ButtonLine, 30, TextAnchor.MiddleCenter);
        var face = e.GetComponent<Image>()!;
        // The counter goes up first, so the label, colour and log line all show the same number.
        // Odd counts take the first colour and even ones the second, so each click is visible: 1
        // gives #2FA36B, 2 gives #A34F2F.
        button.OnClick.AddListener(() =>
        {
            driver.Clicks++;
            label.Content = $"Đã nhấn {driver.Clicks} lần";
            face.Color = EngineColor.FromHex(driver.Clicks % 2 == 1 ? "#2FA36B" : "#A34F2F");
            Log.Info($"Showcase button clicked {driver.Clicks}");
            driver.Burst();
        });
    }

    static void BuildSpark(Transform root, ShowcaseDriver driver)
    {
        // A faint frame where the bursts appear; the particles themselves live in the world.
        var spot = Box("Spark Spot", root, SparkAt, SparkSize, "#FFFFFF18");
        spot.GetComponent<Image>()!.RaycastTarget = false;
        Label(spot, "Hạt", 22, TextAnchor.LowerRight, "#FFFFFF80");
        driver.Spot = spot.GetComponent<Image>();

        var e = new Entity("Sparks");
        var p = e.AddComponent<ParticleEmitter>();
        // The emitter is idle until the driver calls Play. With a rate of 0 and no looping, the 70
        // particles of the burst at time 0 are all that a play emits.
        p.PlayOnStart = false;
        p.Looping = false;
        p.Duration = 0.1f;
        p.Rate = 0;
        p.Bursts.Add(new ParticleBurst { Time = 0, Count = 70 });
        // The longest life, 0.9 s, is shorter than the 1 s between the driver's timed bursts, so
        // one timed burst has died out before the next; a click can still add one in between.
        p.Lifetime = new Vector2(0.4f, 0.9f);
        p.Speed = new Vector2(0.3f, 1.1f);
        p.Direction = 90;
        // A full circle of spread sends the sparks to all sides, so the direction of 90 has no
        // visible effect; gravity then pulls them down.
        p.Spread = 360;
        p.Size = new Vector2(0.08f, 0.2f);
        p.Gravity = new Vector2(0, -1.2f);
        p.AlphaOverLife = new Vector2(1, 0);
        p.SizeOverLife = new Vector2(1, 0.4f);
        p.StartColor = EngineColor.FromHex("#FFD36B");
        p.Sprite = Dot();
        p.Seed = 7;
        driver.Sparks = p;
    }

    /// <summary>A soft round dot for the sparks.</summary>
    static Sprite Dot()
    {
        const int n = 32;
        var px = new EngineColor[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Takes the pixel's centre, hence the 0.5, and scales it so that the edge of the
                // image is at distance 1 from the middle.
                float dx = (x + 0.5f - n / 2f) / (n / 2f), dy = (y + 0.5f - n / 2f) / (n / 2f);
                // Opacity falls with distance and is clamped to 0 in the corners, where the
                // distance exceeds 1; pixel (0, 0) is about 1.37 away.
                float a = Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
                // The factor 2.2 with the cap at 1 keeps the dot solid out to a distance of about
                // 0.55, after which it fades to nothing at the rim.
                px[y * n + x] = new EngineColor { R = 1, G = 1, B = 1, A = MathF.Min(1, a * 2.2f) };
            }
        return Sprite.Create(Texture.FromPixels(n, n, px, "showcase-dot"));
    }

    static void BuildToggles(Transform root)
    {
        var groupEntity = Box("Toggles", root, new Vector2(0, TogglesY), new Vector2(680, ToggleHeight + 10));
        var group = groupEntity.AddComponent<ToggleGroup>();
        for (int i = 0; i < ToggleNames.Length; i++)
        {
            // Declared inside the loop, so each listener captures its own name rather than one
            // shared variable.
            string name = ToggleNames[i];
            // (i - 1) * 220 centres exactly three toggles at -220, 0 and 220, with 20 units
            // between them. Another entry in ToggleNames would sit at 440, outside the 680-wide
            // row, so the spacing has to change along with the count.
            var e = Box("Toggle " + name, groupEntity.Transform, new Vector2((i - 1) * 220, 0), new Vector2(ToggleWidth, ToggleHeight), "#2A2F55");
            var check = Box("Check", e.Transform, new Vector2(-ToggleWidth / 2 + 35, 0), new Vector2(34, 34), "#1C2040");
            var mark = Box("Mark", check.Transform, Vector2.Zero, new Vector2(22, 22), "#6BE38F").GetComponent<Image>()!;
            mark.RaycastTarget = false;
            var text = Label(Box("Label", e.Transform, new Vector2(30, 0), new Vector2(ToggleWidth - 70, ToggleHeight)), name, 28, TextAnchor.MiddleLeft);
            text.RaycastTarget = false;
            var toggle = e.AddComponent<Toggle>();
            toggle.Graphic = mark;
            toggle.Group = group;
            // The first toggle starts on without an event, so building the screen writes no toggle
            // line to the log.
            toggle.SetIsOnWithoutNotify(i == 0);
            // Choosing another toggle in the group also turns the old one off; logging just the
            // "on" change gives one line per choice.
            toggle.OnValueChanged.AddListener(on => { if (on) Log.Info($"Showcase toggle {name} on"); });
        }
    }

    static void BuildSlider(Transform root)
    {
        var track = Box("Slider", root, SliderAt, SliderSize, "#2A2F55");
        var fillArea = Box("Fill Area", track.Transform, Vector2.Zero, Vector2.Zero);
        fillArea.RectTransform!.Stretch();
        var fill = Box("Fill", fillArea.Transform, Vector2.Zero, Vector2.Zero, "#5EC8FB");
        // Presses on the filled part pass through to the track, which carries the slider.
        fill.GetComponent<Image>()!.RaycastTarget = false;
        var handleArea = Box("Handle Area", track.Transform, Vector2.Zero, Vector2.Zero);
        handleArea.RectTransform!.Stretch();
        var handle = Box("Handle", handleArea.Transform, Vector2.Zero, new Vector2(34, 26), "#FFFFFF");
        // Placed 80 units beyond the track's right end: -60 + 240 + 80 = 260, so the 120-wide box
        // ends at 320, inside the canvas half-width of 360.
        var valueText = Label(Box("Slider Value", root, new Vector2(SliderAt.X + SliderSize.X / 2 + 80, SliderAt.Y), new Vector2(120, 50)), "", 28, TextAnchor.MiddleCenter);

        var slider = track.AddComponent<Slider>();
        slider.TargetGraphic = handle.GetComponent<Image>();
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        // the fill and handle follow their anchors: no size of their own along the track
        fill.RectTransform!.SizeDelta = Vector2.Zero;
        slider.MinValue = 0;
        slider.MaxValue = 1;
        slider.SetValueWithoutNotify(0.35f);
        // The starting value was set without an event, so its text is written by hand. The
        // invariant culture keeps the decimal point the same in every system language, both here
        // and in the log.
        valueText.Content = slider.Value.ToString("0.00", CultureInfo.InvariantCulture);
        slider.OnValueChanged.AddListener(v =>
        {
            valueText.Content = v.ToString("0.00", CultureInfo.InvariantCulture);
            Log.Info("Showcase slider " + v.ToString("0.00", CultureInfo.InvariantCulture));
        });
    }

    static void BuildInput(Transform root)
    {
        var e = Box("Input", root, InputAt, InputSize, "#F2F2F7");
        var field = e.AddComponent<InputField>();
        var textBox = Box("Text", e.Transform, Vector2.Zero, Vector2.Zero);
        textBox.RectTransform!.Stretch();
        // After Stretch the offsets are insets from the field's edges: 20 at the sides and 6 above
        // and below, leaving 600 x 68 for the text. The placeholder uses the same insets so that
        // both start at the same place.
        textBox.RectTransform.OffsetMin = new Vector2(20, 6);
        textBox.RectTransform.OffsetMax = new Vector2(-20, -6);
        var text = Label(textBox, "", 32, TextAnchor.MiddleLeft, "#1A1A2E");
        var hintBox = Box("Placeholder", e.Transform, Vector2.Zero, Vector2.Zero);
        hintBox.RectTransform!.Stretch();
        hintBox.RectTransform.OffsetMin = new Vector2(20, 6);
        hintBox.RectTransform.OffsetMax = new Vector2(-20, -6);
        var hint = Label(hintBox, Placeholder, 30, TextAnchor.MiddleLeft, "#8A8AA0");
        field.TextComponent = text;
        field.Placeholder = hint;
        field.CharacterLimit = 40;
        // Cleared before the listeners are added, so this assignment logs nothing.
        field.Text = "";
        // Logs the whole text at each change, whereas the next listener logs it when editing ends.
        field.OnValueChanged.AddListener(s => Log.Info($"Showcase input \"{s}\""));
        field.OnEndEdit.AddListener(s => Log.Info($"Showcase input done \"{s}\""));
    }

    static readonly string[] TileColors = { "#E35E6B", "#E3A45E", "#D8D25A", "#6BE38F", "#5EC8FB", "#7A6BE3", "#C35EE3" };

    static void BuildStrip(Transform root)
    {
        var view = Box("Strip", root, StripAt, StripSize, "#1C2040");
        var content = new Entity("Strip Content", view.Transform, rect: true);
        var crt = content.RectTransform!;
        const float tile = 150, gap = 12;
        crt.AnchorMin = new Vector2(0, 0);
        // Anchored to the left edge over the view's full height, with the pivot on the left, so
        // the content's width extends to the right from the view's left side.
        crt.AnchorMax = new Vector2(0, 1);
        crt.Pivot = new Vector2(0, 0.5f);
        crt.SizeDelta = new Vector2(gap + StripTiles * (tile + gap), 0);
        crt.AnchoredPosition = Vector2.Zero;
        for (int i = 0; i < StripTiles; i++)
        {
            var t = new Entity("Tile " + (i + 1), content.Transform, rect: true);
            var rt = t.RectTransform!;
            rt.AnchorMin = new Vector2(0, 0.5f);
            rt.AnchorMax = new Vector2(0, 0.5f);
            rt.Pivot = new Vector2(0, 0.5f);
            rt.SizeDelta = new Vector2(tile, StripSize.Y - 24);
            // Each tile starts one gap after the previous one. The last starts at 12 + 11 * 162 =
            // 1794 and ends at 1944, which leaves a closing gap of 12 in the 1956-wide content.
            rt.AnchoredPosition = new Vector2(gap + i * (tile + gap), 0);
            var img = t.AddComponent<Image>();
            img.Sprite = White;
            // The colours repeat after seven tiles, so tile 8 looks like tile 1 apart from its
            // number.
            img.Color = EngineColor.FromHex(TileColors[i % TileColors.Length]);
            Label(t, (i + 1).ToString(CultureInfo.InvariantCulture), 40, TextAnchor.MiddleCenter, "#141830").Bold = true;
        }
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = crt;
        scroll.Horizontal = true;
        scroll.Vertical = false;
        scroll.MovementType = MovementType.Elastic;
        // Captured by the listener, so the last logged position lasts from one call to the next.
        float logged = 0;
        scroll.OnValueChanged.AddListener(p =>
        {
            // one line for each tenth of the way, not one a frame
            if (MathF.Abs(p.X - logged) < 0.1f) return;
            // The distance is measured from the last logged position, not from fixed tenths: a
            // jump from 0 to 0.27 logs once, and the next line needs about 0.37 or 0.17.
            logged = p.X;
            Log.Info("Showcase strip at " + p.X.ToString("0.00", CultureInfo.InvariantCulture));
        });
    }

    static void BuildList(Transform root, ShowcaseDriver driver)
    {
        // N0 groups digits by the current culture; where that gives "1,000", the replacement turns
        // it into "1.000". The title sits 22 units above the list's top edge.
        Label(Box("List Title", root, new Vector2(0, ListAt.Y + ListSize.Y / 2 + 22), new Vector2(640, 40)),
            $"Danh sách {ListRows:N0} hàng".Replace(',', '.'), 24, TextAnchor.MiddleLeft, "#C8C8DC");
        var view = Box("List", root, ListAt, ListSize, "#0E1124");

        // the row template: inactive, copied by the list as rows come into sight
        var template = new Entity("Row Template", root, rect: true);
        template.RectTransform!.SizeDelta = new Vector2(ListSize.X, 60);
        var face = template.AddComponent<Image>();
        face.Sprite = White;
        var inner = new Entity("Text", template.Transform, rect: true);
        inner.RectTransform!.Stretch();
        inner.RectTransform.OffsetMin = new Vector2(24, 0);
        inner.RectTransform.OffsetMax = new Vector2(-24, 0);
        var label = Label(inner, "", 26, TextAnchor.MiddleLeft);
        var cell = template.AddComponent<ShowcaseRow>();
        // ShowcaseRows writes to a row through these two references, so they must be set before
        // the list makes copies.
        cell.Face = face;
        cell.Label = label;
        template.SetActive(false);

        var list = view.AddComponent<RecyclingListView>();
        list.Spacing = 4;
        list.PaddingStart = 4;
        list.PaddingEnd = 4;
        // The template has to be complete and inactive by now, because the delegate hands it to
        // the list for each row view.
        list.Delegate = new ShowcaseRows(template);
        list.OnScrolled.AddListener(_ => driver.ListMoved(list));
        driver.List = list;
    }

    static void BuildMusic(ShowcaseDriver driver)
    {
        var source = new Entity("Music").AddComponent<AudioSource>();
        source.Loop = true;
        // The clip is only assigned here; the driver's OnStart begins playback.
        source.Clip = ShowcaseTone.Clip();
        driver.Music = source;
    }
}

/// <summary>Rows of the showcase list: the row number and its height, on alternating colours.</summary>
public sealed class ShowcaseRows : IRecyclingListDelegate
{
    readonly Entity _template;
    static readonly EngineColor Even = EngineColor.FromHex("#262B52"), Odd = EngineColor.FromHex("#323868"), Tall = EngineColor.FromHex("#4A3A6B");

    public ShowcaseRows(Entity template) => _template = template;

    public int CellCount() => WidgetShowcaseScene.ListRows;
    /// <summary>
    /// The heights cycle through 50, 86, 122, 68 and 104, because i * 37 % 5 gives 0, 2, 4, 1, 3
    /// for rows 0 to 4 and then starts over.
    /// </summary>
    public float CellSize(int i) => WidgetShowcaseScene.RowHeight(i);

    /// <summary>
    /// A view may have shown another row before, so both the text and the colour are set on each
    /// call; anything added to the row that varies must be set here too.
    /// </summary>
    public Entity CellView(RecyclingListView list, int i)
    {
        var view = list.GetCellView(_template);
        var row = view.GetComponent<ShowcaseRow>()!;
        float h = CellSize(i);
        row.Label!.Content = $"Hàng {i + 1} · {h:0}";
        // Height takes precedence over the alternation: rows 2 and 4, at 122 and 104, are Tall,
        // while 0 is Even and 1 and 3 are Odd.
        row.Face!.Color = h >= 100 ? Tall : i % 2 == 0 ? Even : Odd;
        return view;
    }
}

/// <summary>The parts of a list row that change with the row it shows.</summary>
public sealed class ShowcaseRow : ListCellView
{
    public Image? Face;
    public Text? Label;
}

/// <summary>Per-frame work of the showcase: the music clock text, the bursts and the log lines.</summary>
public sealed class ShowcaseDriver : Behaviour
{
    public Text? ClockText;
    public Image? Spot;
    public ParticleEmitter? Sparks;
    public AudioSource? Music;
    public RecyclingListView? List;
    public int Clicks;

    /// <summary>
    /// Starts at 0, the index of the top row, so a list resting at its top logs nothing until it
    /// moves to another row.
    /// </summary>
    int _loggedFirst = 0;
    double _nextClockLog = 1;
    double _nextBurst = 0.5;
    /// <summary>
    /// Frame of the latest burst whose particle count is still to be logged; -1 means none is
    /// waiting.
    /// </summary>
    int _burstFrame = -1;

    protected override void OnStart()
    {
        // Without a source or a clip nothing plays and nothing is logged; the rest of the driver
        // still works.
        if (Music?.Clip is { } clip)
        {
            Music.Play();
            Log.Info($"Showcase music \"{clip.Name}\" {clip.Length.ToString("0.00", CultureInfo.InvariantCulture)} s on the {(Audio.IsSilent ? "silent backend" : "audio device")}");
        }
    }

    /// <summary>Fires a burst of sparks over the spot.</summary>
    public void Burst()
    {
        if (Sparks == null) return;
        // The emitter is moved before it plays, so the sparks come out over the spot. If the
        // camera or spot is missing, the burst still plays wherever the emitter was last.
        PlaceSparks();
        Sparks.Play();
        _burstFrame = Time.FrameCount;
    }

    void PlaceSparks()
    {
        var cam = Camera.Main;
        if (Sparks == null || Spot == null || cam == null) return;
        // Worked out afresh for each burst, so the sparks follow the spot when the window or the
        // camera changes.
        var r = Spot.ScreenRect;
        Sparks.Transform.Position = cam.ScreenToWorld(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
    }

    /// <summary>Logs the first row in sight each time it changes.</summary>
    public void ListMoved(RecyclingListView list)
    {
        // The list reports each scroll movement; comparing the first visible row keeps this to one
        // line per row change. Indices count from 0, the logged rows from 1.
        if (list.FirstVisibleIndex == _loggedFirst) return;
        _loggedFirst = list.FirstVisibleIndex;
        Log.Info($"Showcase list rows {list.FirstVisibleIndex + 1}-{list.LastVisibleIndex + 1} in sight");
    }

    protected override void OnUpdate()
    {
        double now = Time.RealSinceSceneLoad;
        if (now >= _nextBurst)
        {
            // Counted from now rather than from the planned time, so a long stall leads to one
            // burst and not a string of late ones. Bursts from clicks do not shift this schedule.
            _nextBurst = now + 1.0;
            Burst();
        }
        // Waits for a later frame than the burst, since a burst fired just above has had no frame
        // yet to emit. A second burst before the log line replaces the frame number, so one line
        // then covers both.
        if (_burstFrame >= 0 && Time.FrameCount > _burstFrame && Sparks != null)
        {
            Log.Info($"Showcase sparks: {Sparks.ParticleCount} alive");
            _burstFrame = -1;
        }
        if (Music != null && ClockText != null)
        {
            float t = Music.Time, len = Music.Clip?.Length ?? 0;
            ClockText.Content = $"Nhạc: {t.ToString("0.00", CultureInfo.InvariantCulture)} / {len.ToString("0.00", CultureInfo.InvariantCulture)} s" +
                                (Audio.IsSilent ? " (im lặng)" : "");
            // The text changes every frame, but the log gets about one line a second, the first
            // once a second has passed since the scene loaded.
            if (now >= _nextClockLog)
            {
                _nextClockLog = now + 1;
                Log.Info($"Showcase music clock {t.ToString("0.000", CultureInfo.InvariantCulture)} s{(Music.IsPlaying ? "" : " (stopped)")}");
            }
        }
    }
}

/// <summary>
/// The clip the showcase plays: the menu loop when the built content is there, otherwise a short
/// tune written once as a wav file in the data folder.
/// </summary>
public static class ShowcaseTone
{
    public const string FileName = "showcase-tune.wav";
    const int Rate = 22050;
    const float Seconds = 10f;

    public static AudioClip Clip()
    {
        // The built clip wins when it both exists and loads; otherwise the method goes on to the
        // generated file.
        if (Assets.Exists<AudioClip>("Audio/vandrel") && Assets.Load<AudioClip>("Audio/vandrel") is { } built) return built;
        var path = Path.Combine(Folders.Data, FileName);
        try
        {
            var bytes = Wav();
            // The file is written when it is missing or its length differs from the fresh bytes,
            // so length alone decides whether an existing file is kept.
            if (!File.Exists(path) || new FileInfo(path).Length != bytes.Length)
            {
                Directory.CreateDirectory(Folders.Data);
                var tmp = path + ".tmp";
                File.WriteAllBytes(tmp, bytes);
                // The bytes go to a temporary name and are then moved into place, so an
                // interrupted write does not leave a partial file under the final name.
                File.Move(tmp, path, overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed write is not fatal: an earlier file may still be readable, and if loading
            // gives null the caller gets ten seconds of silence.
            Log.Warn($"Showcase: cannot write {path}: {e.Message}");
        }
        return AudioClip.FromFile(path, "showcase-tune") ?? AudioClip.Silent("showcase-tune", Seconds);
    }

    /// <summary>A 16-bit mono wav: a little arpeggio, each note with a soft attack and decay.</summary>
    public static byte[] Wav()
    {
        // 22050 * 10 = 220500 samples of two bytes each, so the result is 44 + 441000 = 441044
        // bytes long.
        int n = (int)(Rate * Seconds);
        int[] notes = { 0, 4, 7, 12, 7, 4, 2, 5, 9, 14, 9, 5 };
        const float noteLen = 0.25f;
        var ms = new MemoryStream(44 + n * 2);
        var w = new BinaryWriter(ms);
        // The RIFF size leaves out its own first 8 bytes: 44 + n * 2 - 8 = 36 + n * 2.
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
        // The casts to short matter, because BinaryWriter picks the field width from the argument
        // type and an int would take four bytes and shift the rest of the header. The values say
        // PCM, one channel, the rate, bytes per second, 2 bytes per frame and 16 bits per sample.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            int k = (int)(t / noteLen);
            float inNote = t - k * noteLen;
            // Notes are semitones with 9 as 440 Hz, so 0 is about 261.6 Hz and 12 is its octave.
            // At 0.25 s each, the twelve notes take 3 s and the modulo repeats them through the
            // clip.
            double freq = 440 * Math.Pow(2, (notes[k % notes.Length] - 9) / 12.0);
            // The phase is accumulated rather than computed from t, so the wave continues without
            // a jump when the frequency changes.
            phase += 2 * Math.PI * freq / Rate;
            // Each note rises over 10 ms while decaying exponentially to about a tenth by its end
            // (e^-2.25), which softens the joins between notes.
            float env = MathF.Min(1, inNote / 0.01f) * MathF.Exp(-inNote * 9);
            // The second harmonic at 0.3 brings the peak to at most 1.3 * 0.35 = 0.455 of full
            // scale, well inside the clamp below.
            float s = (float)(Math.Sin(phase) + 0.3 * Math.Sin(2 * phase)) * 0.35f * env;
            w.Write((short)Math.Clamp(s * 32767, -32768, 32767));
        }
        w.Flush();
        return ms.ToArray();
    }
}
