using System.Collections;
using System.Globalization;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.Tweening;
using Lumenkey.Engine.UI;
using Lumenkey.Core;
using Lumenkey.Gameplay;
using Lumenkey.Services;
using Lumenkey.Platform;

namespace Lumenkey.Menus;

/// <summary>
/// The key scheme shared by every selection family: a prefix ("" the player's figure, "OP-" the
/// opponent, "CP-" the companion, "NOTE-" the note skin, "MAP-" the stage map) followed by
/// "UnlockCharacter" and a model (1 = unlocked), or by "InUseCharacter" (the model in use).
/// </summary>
public static class SelectionKeys
{
    public const string Unlock = "UnlockCharacter";
    public const string InUse = "InUseCharacter";
    public const string Player = "", Opponent = "OP-", Companion = "CP-", Note = "NOTE-", Map = "MAP-";
    public static readonly string[] Prefixes = { Player, Opponent, Companion, Note, Map };

    public static string UnlockKey(string prefix, string model) => (prefix ?? "") + Unlock + model;
    public static string InUseKey(string prefix) => (prefix ?? "") + InUse;
    public static bool IsUnlocked(string prefix, string model) => Store.GetInt(UnlockKey(prefix, model), 0) != 0;
    public static void SetUnlocked(string prefix, string model) => Store.SetInt(UnlockKey(prefix, model), 1);
    public static string GetInUse(string prefix, string def) => Store.GetString(InUseKey(prefix), def);
    public static void SetInUse(string prefix, string model) => Store.SetString(InUseKey(prefix), model ?? "");
}

/// <summary>What every selection row shares: its cells, the first of them, the scroll back to the start.</summary>
public static class SelectionRow
{
    /// <summary>The cells of type <typeparamref name="T"/> on the active children of the row, in display order.</summary>
    public static IEnumerable<T> ActiveCells<T>(Transform? row) where T : Component
    {
        if (row == null) yield break;
        foreach (var child in row.Children.ToArray())
        {
            if (!child.Entity.ActiveSelf) continue;
            var cell = child.GetComponent<T>();
            if (cell != null) yield return cell;
        }
    }

    /// <summary>The cell on the first child of the row, active or not; null for an empty row.</summary>
    public static T? FirstCell<T>(Transform? row) where T : Component
    {
        if (row == null || row.ChildCount == 0) return null;
        return row.GetChild(0).GetComponent<T>();
    }

    /// <summary>Slides the row back to its start over a second.</summary>
    public static void ScrollToStart(ScrollRect? scrollRect)
    {
        if (scrollRect == null) return;
        var sr = scrollRect;
        Tweens.To(() => sr.HorizontalNormalizedPosition, v => { if (sr) sr.HorizontalNormalizedPosition = v; }, 0f, 1f).SetTarget(sr);
    }
}

/// <summary>
/// A selection screen of one family of choices (figures, opponents, companions, note skins, stage
/// maps): a row of cells, a large preview of the chosen one and the use / unlock buttons.
/// </summary>
public class CharacterSelect : SceneController
{
    public string selectId = "";
    public string templateFolder = "chars";
    public bool isResetPosition = true;
    public bool isLoadAsync = true;
    public float customScale = 1f;
    public List<string> listSpriteDefault = new();
    public Transform? tParentIcon;
    public Transform? tCharacterShow;
    public Entity? gButtonUse;
    public Entity? gButtonUnlockAds;
    public Entity? gButtonUnlockCoin;
    public Text? tCoinNumber;
    public Text? tName;
    public Text? tDescription;
    public ScrollRect? scrollRect;
    /// <summary>The tab header of this family, switched on when the screen opens.</summary>
    public Entity? tabCharacter;
    public Entity[] listDisable = Array.Empty<Entity>();
    public Button? nextButton;
    public CharacterSelectCell? selectedCell;
    public bool isInitialized;
    public Action? onNext;
    /// <summary>Raised with the new model when the in-use choice changes.</summary>
    public event Action<string>? onCharacterChange;
    [NotCopied] public Routine? previewRoutine;
    /// <summary>Moves a picture of a preview on toward the GPU (the engine's upload; a test's stand-in).</summary>
    [NotCopied] internal Func<Texture, bool>? uploadPicture;

    /// <summary>Longest wait for a preview template.</summary>
    public static float PreviewLoadTimeout = 10f;
    public const float PreviewSortingOrder = 1000;

    /// <summary>The preview figure on show, if any.</summary>
    public Entity? Preview { get; private set; }

    protected override void OnStart()
    {
        if (nextButton != null) nextButton.OnClick.AddListener(OnNextClick);
    }

    protected override void OnEnable()
    {
        // A screen still being wired (no row yet) waits for its first opening.
        if (!isInitialized && tParentIcon != null) InitSelection();
    }

    public void OnNextClick() => onNext?.Invoke();

    public void InitSelection()
    {
        isInitialized = true;
        foreach (var model in listSpriteDefault) SelectionKeys.SetUnlocked(selectId, model);
        UpdateState();
        if (selectedCell != null)
        {
            OnCellClick(selectedCell);
            SetInUse(selectedCell);
        }
        SelectionRow.ScrollToStart(scrollRect);
    }

    /// <summary>The cells of the row, active ones only, in display order.</summary>
    public IEnumerable<CharacterSelectCell> Cells() => SelectionRow.ActiveCells<CharacterSelectCell>(tParentIcon);

    /// <summary>The in-use model shown when nothing is stored: the cell on the first child of the row.</summary>
    string FirstCellModel() => SelectionRow.FirstCell<CharacterSelectCell>(tParentIcon)?.characterModel ?? "";

    string DefaultModel() => listSpriteDefault.Count > 0 ? listSpriteDefault[0] : "";

    /// <summary>The model in use for display.</summary>
    public string InUseModel() => SelectionKeys.GetInUse(selectId, FirstCellModel());

    public void UpdateState()
    {
        foreach (var cell in Cells()) UpdateStateCell(cell);
    }

    public void UpdateStateCell(CharacterSelectCell cell)
    {
        if (cell == null) return;
        bool unlocked = SelectionKeys.IsUnlocked(selectId, cell.characterModel);
        bool inUse = InUseModel() == cell.characterModel;
        bool selected = selectedCell != null && selectedCell.characterModel == cell.characterModel;
        cell.UpdateStatus(!unlocked, selected, inUse);
        if (inUse && selectedCell == null) selectedCell = cell;
    }

    public void SetInUse(CharacterSelectCell? cell)
    {
        if (cell == null) return;
        if (onCharacterChange != null && SelectionKeys.GetInUse(selectId, DefaultModel()) != cell.characterModel)
            onCharacterChange(cell.characterModel);
        SelectionKeys.SetInUse(selectId, cell.characterModel);
        UpdateState();
        RefreshButtons(cell);
    }

    /// <summary>The action buttons for a cell: unlock by ad (or event), by coins, or use.</summary>
    void RefreshButtons(CharacterSelectCell cell)
    {
        bool locked = cell.isLock;
        bool hasEvent = !string.IsNullOrEmpty(cell.eventId);
        if (gButtonUnlockAds != null)
        {
            gButtonUnlockAds.SetActive(locked && cell.coin <= 0);
            var label = gButtonUnlockAds.GetComponentInChildren<Text>(true);
            if (label != null) label.Content = hasEvent ? "EVENT" : "FREE";
            gButtonUnlockAds.Transform.Find("InUse")?.Entity.SetActive(!hasEvent);
        }
        gButtonUnlockCoin?.SetActive(locked && cell.coin > 0 && !hasEvent);
        gButtonUse?.SetActive(!locked && !cell.isInUse);
    }

    public void OnCellClick(CharacterSelectCell? cell)
    {
        if (cell == null) return;
        ClearPreview();
        if (previewRoutine != null) StopRoutine(previewRoutine);
        previewRoutine = StartRoutine(OnCellClickCor(cell));
    }

    void ClearPreview()
    {
        Preview = null;
        if (tCharacterShow == null) return;
        foreach (var child in tCharacterShow.Children.ToArray()) Destroy(child.Entity);
    }

    IEnumerator OnCellClickCor(CharacterSelectCell cell)
    {
        string path = templateFolder + "/" + cell.characterModel;
        Template? template = null;
        if (!Assets.Exists<Template>(path)) template = null;
        else if (isLoadAsync)
        {
            var req = Assets.LoadAsync<Template>(path);
            double started = Time.RealSeconds;
            while (!req.IsDone && Time.RealSeconds - started < PreviewLoadTimeout) yield return null;
            template = req.IsDone ? req.Asset : null;
            // Read in this frame, built in the next.
            if (template != null) yield return null;
        }
        else template = Assets.Load<Template>(path);
        if (template == null)
        {
            Log.Error("The selection template " + path + " does not exist in the resource folder \"" + templateFolder
                + "\". Please check characterModel: " + cell.characterModel);
            previewRoutine = null;
            yield break;
        }

        var figure = template.Instantiate(tCharacterShow);
        Texture.HoldUploadsThisFrame();
        figure.Name = cell.characterModel;
        var t = figure.Transform;
        var character = figure.GetComponent<Character>();
        if (character != null)
        {
            var tick = figure.AddComponent<BPMTick>();
            tick.bpm = 100;
            tick.AddTick(figure);
            float s = character.characterSelectionScale;
            t.LocalScale = new System.Numerics.Vector3(s, s, s);
            foreach (var r in figure.GetComponentsInChildren<SpriteRenderer>(true)) r.SortingOrder = (int)PreviewSortingOrder;
        }
        var map = figure.GetComponent<MapData>();
        if (map != null)
        {
            map.myPlayer?.Entity.SetActive(false);
            map.companionPlayer?.Entity.SetActive(false);
            map.opPlayer?.Entity.SetActive(false);
        }
        if (isResetPosition) t.LocalPosition = System.Numerics.Vector3.Zero;
        t.LocalRotation = 0;
        t.LocalScale *= customScale;
        Preview = figure;

        selectedCell = cell;
        UpdateState();
        RefreshButtons(cell);
        if (tCoinNumber != null) tCoinNumber.Content = cell.coin.ToString(CultureInfo.InvariantCulture);
        if (tName != null) tName.Content = cell.DisplayName();
        if (tDescription != null) tDescription.Content = cell.characterDescription;

        // A figure whose sheet is not on the GPU yet stays hidden while it goes up, from the next
        // frame on (this one made it) and a frame's upload budget at a time: it appears whole, and
        // the frame it appears in uploads nothing.
        var pictures = new TextureWarmUp();
        if (uploadPicture != null) pictures.Upload = uploadPicture;
        pictures.Add(figure);
        if (uploadPicture != null ? !pictures.Step() : !pictures.AllUp)
        {
            figure.SetActive(false);
            double since = Time.RealSeconds;
            do yield return null;
            while (!pictures.Step() && Time.RealSeconds - since < PreviewLoadTimeout);
            figure.SetActive(true);
        }
        previewRoutine = null;
    }

    public void OnPreviewUse()
    {
        var cell = selectedCell;
        if (cell == null) return;
        // Only an unlocked choice can be put in use.
        if (!SelectionKeys.IsUnlocked(selectId, cell.characterModel)) return;
        SetInUse(cell);
        PlatformServices.Analytics.NewDesignEvent("Game:" + selectId + "CharacterSelect:" + cell.characterModel, 1);
    }

    public void OnPreviewUnlockWithAds()
    {
        var cell = selectedCell;
        if (cell == null) return;
        if (!string.IsNullOrEmpty(cell.eventId))
        {
            LoadScene(cell.eventId);
            return;
        }
        var ads = AdsManager.ins;
        if (ads == null)
        {
            ToastManager.Instance?.showToast("No ads or internet avaiable now! Please try later!", 0f, null);
            return;
        }
        // The cell asked for is the one unlocked, whatever is previewed when the ad ends.
        ads.ShowRewardedAd(() => OnUnlockAdSuccess(cell),
            () => ToastManager.Instance?.showToast("No ads or internet avaiable now! Please try later!", 0f, null),
            null, true);
    }

    void OnUnlockAdSuccess(CharacterSelectCell cell)
    {
        if (this && cell) UnlockCell(cell);
        AlphaLoading.Instance.EndLoading(0.5f);
    }

    public void UnlockSelected()
    {
        if (selectedCell != null) UnlockCell(selectedCell);
    }

    void UnlockCell(CharacterSelectCell cell)
    {
        SelectionKeys.SetUnlocked(selectId, cell.characterModel);
        selectedCell = cell;
        SetInUse(cell);
        PlatformServices.Analytics.NewDesignEvent("Game:" + selectId + "CharacterUnlock:" + cell.characterModel, 1);
    }

    /// <summary>Buys the previewed choice with the profile's coins when there are enough.</summary>
    public void OnUnlockWithCoin()
    {
        var cell = selectedCell;
        if (cell == null || cell.coin <= 0 || SelectionKeys.IsUnlocked(selectId, cell.characterModel)) return;
        int coins = Store.GetInt(GameStatic.PLAYER_COIN, 0);
        if (coins < cell.coin)
        {
            ToastManager.Instance?.showToast("Không đủ xu để mở khoá!", 0f, null);
            return;
        }
        Store.SetInt(GameStatic.PLAYER_COIN, coins - cell.coin);
        UnlockCell(cell);
    }

    public void Open(Action? onNext)
    {
        if (onNext != null) this.onNext = onNext;
        nextButton?.Entity.SetActive(true);
        Open();
    }

    public void Open()
    {
        tabCharacter?.SetActive(true);
        Entity.SetActive(true);
        if (!isInitialized) InitSelection();
        foreach (var e in listDisable) e?.SetActive(false);
    }

    public void Close()
    {
        Entity.SetActive(false);
        AdsManager.ins?.ShowAdsAndLoading(false, null, null);
        foreach (var e in listDisable) e?.SetActive(true);
    }

    public void Reset()
    {
        Store.DeleteKey(SelectionKeys.InUseKey(selectId));
        UpdateState();
    }
}

/// <summary>What every cell of a selection row carries: its price, its lock, selected and in-use marks and their state.</summary>
public abstract class SelectionCell : Behaviour
{
    public Entity? gLock;
    public Entity? gSelect;
    public Entity? gInUse;
    public int coin;
    public bool isLock;
    public bool isSelect;
    public bool isInUse;

    /// <summary>Sets the three states and shows the matching marks.</summary>
    public void UpdateStatus(bool locked, bool select, bool inUse)
    {
        isLock = locked;
        isSelect = select;
        isInUse = inUse;
        gLock?.SetActive(locked);
        gSelect?.SetActive(select);
        gInUse?.SetActive(inUse);
    }
}

/// <summary>One choice of a selection row: its icon, the lock, selected and in-use marks, its price or event.</summary>
public class CharacterSelectCell : SelectionCell
{
    public CharacterSelect? BGSelect;
    public Image? image;
    public string characterModel = "";
    public Sprite? sprite;
    public string eventId = "";
    public string characterName = "";
    public string characterDescription = "";

    protected override void OnStart()
    {
        if (sprite != null && image != null) image.Sprite = sprite;
        if (BGSelect == null) BGSelect = GetComponentInParent<CharacterSelect>();
        // A cell that is a button clicks itself; copies of a cell template bind their own button.
        GetComponent<Button>()?.OnClick.AddListener(OnClick);
    }

    /// <summary>The name shown for the cell: its own, else its label's text on one line, else the model.</summary>
    public string DisplayName()
    {
        if (!string.IsNullOrEmpty(characterName)) return characterName;
        var label = GetComponentInChildren<Text>(true)?.Content;
        return string.IsNullOrWhiteSpace(label) ? characterModel : label.Replace(MapSelectListLoad.Separator, " - ").Replace('\n', ' ').Trim(' ', '-');
    }

    public void Init(CharacterSelect? screen, Sprite? sprite, string model)
    {
        BGSelect = screen ?? GetComponentInParent<CharacterSelect>();
        this.sprite = sprite;
        characterModel = model ?? "";
        if (image != null && sprite != null) image.Sprite = sprite;
    }

    public new string GetName() => characterModel;

    public void OnClick()
    {
        if (BGSelect == null) BGSelect = GetComponentInParent<CharacterSelect>();
        BGSelect?.OnCellClick(this);
    }
}
