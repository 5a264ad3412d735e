/*
 * Runs the weapon screen, with unlocks and the weapon in use kept in Store under the weapon
 * model's name. The first Open unlocks the defaults and selects the stored weapon; a cell's click
 * then leads to OnCellClick, which selects it and builds the preview. Both unlock paths, ad and
 * coins, meet in OnCellUnlock, which passes on to OnWeaponUse. After each change UpdateState must
 * run before RefreshButtons, because the buttons follow the cell's lock and in-use marks.
 * WeaponProperty supplies the offsets for the preview copy.
 */
using System.Globalization;
using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.UI;
using Lumenkey.Core;
using Lumenkey.Gameplay;
using Lumenkey.Services;
using Lumenkey.Platform;

namespace Lumenkey.Menus;

/// <summary>
/// The weapon screen: a row of held items with the unlock and in-use scheme of the character screen,
/// under the fixed keys "UnlockWeapon" + identifier and "InUseWeapon".
/// </summary>
public class WeaponSelect : Behaviour
{
    public List<string> listDefault = new();
    public Transform? tParentIcon;
    public Transform? tWeaponShow;
    public Entity? gButtonUse;
    public Entity? gButtonUnlockAds;
    public Entity? gButtonUnlockCoin;
    public Text? tCoinNumber;
    public Text? tName;
    public ScrollRect? scrollRect;
    /// <summary>
    /// The cell being previewed, which need not be the weapon in use: a click moves it, while the
    /// in-use key is written by OnWeaponUse.
    /// </summary>
    public WeaponSelectCell? selectedCell;
    public bool isInitialized;

    public const string UNLOCK_PREFIX = "UnlockWeapon";
    public const string IN_USE_KEY = "InUseWeapon";
    /// <summary>The child of the preview figure that holds the weapon.</summary>
    public const string HolderName = "WeaponHolder";

    /// <summary>The weapon copy on the preview figure, if any.</summary>
    public Entity? PreviewWeapon { get; private set; }

    /// <summary>
    /// A key that was never written reads as 0, so a weapon counts as locked until InitSelection or
    /// OnCellUnlock stores 1.
    /// </summary>
    public static bool IsUnlocked(string id) => Store.GetInt(UNLOCK_PREFIX + id, 0) != 0;

    public void Open()
    {
        Entity.SetActive(true);
        if (!isInitialized) InitSelection();
    }

    /// <summary>
    /// Runs once per instance; later calls of Open only show the screen again, with the selection
    /// and preview kept.
    /// </summary>
    void InitSelection()
    {
        isInitialized = true;
        foreach (var id in listDefault) Store.SetInt(UNLOCK_PREFIX + id, 1);
        UpdateState();
        if (selectedCell != null)
        {
            OnCellClick(selectedCell);
            OnWeaponUse(selectedCell);
        }
        SelectionRow.ScrollToStart(scrollRect);
    }

    public IEnumerable<WeaponSelectCell> Cells() => SelectionRow.ActiveCells<WeaponSelectCell>(tParentIcon);

    string FirstCellId() => SelectionRow.FirstCell<WeaponSelectCell>(tParentIcon)?.GetId() ?? "";

    /// <summary>
    /// Falls back to the row's first cell when nothing has been stored, so a new profile starts
    /// with that weapon.
    /// </summary>
    public string InUseId() => Store.GetString(IN_USE_KEY, FirstCellId());

    public void UpdateState()
    {
        string inUseId = InUseId();
        foreach (var cell in Cells())
        {
            string id = cell.GetId();
            bool unlocked = IsUnlocked(id);
            bool inUse = inUseId == id;
            bool selected = selectedCell != null && selectedCell.GetId() == id;
            cell.UpdateStatus(!unlocked, selected, inUse);
            // Adopts the in-use cell when nothing is selected. Its selected mark was worked out
            // before this, so it appears with the next UpdateState, which InitSelection triggers
            // through OnCellClick.
            if (inUse && selectedCell == null) selectedCell = cell;
        }
    }

    public void OnWeaponUse(WeaponSelectCell? cell)
    {
        if (cell != null) selectedCell = cell;
        if (selectedCell == null) return;
        Store.SetString(IN_USE_KEY, selectedCell.GetId());
        UpdateState();
        RefreshButtons(selectedCell);
    }

    /// <summary>
    /// At most one button shows: a locked cell with price 0 offers the ad, one with price 50 offers
    /// coins, and an unlocked one offers use unless it is already in use.
    /// </summary>
    void RefreshButtons(WeaponSelectCell cell)
    {
        gButtonUnlockAds?.SetActive(cell.isLock && cell.coin <= 0);
        gButtonUnlockCoin?.SetActive(cell.isLock && cell.coin > 0);
        gButtonUse?.SetActive(!cell.isLock && !cell.isInUse);
    }

    public void OnPreviewUse()
    {
        if (selectedCell == null || !IsUnlocked(selectedCell.GetId())) return;
        OnWeaponUse(selectedCell);
        PlatformServices.Analytics.NewDesignEvent("Game:WeaponSelect:" + selectedCell.GetId(), 1);
    }

    public void OnPreviewUnlockWithAds()
    {
        // Held in a local so that the reward goes to the weapon the ad was started for, even if
        // another cell is clicked meanwhile.
        var cell = selectedCell;
        if (cell == null) return;
        var ads = AdsManager.ins;
        if (ads == null)
        {
            ToastManager.Instance?.showToast("No ads or internet avaiable now! Please try later!", 0f, null);
            return;
        }
        // The callback can arrive after the screen or the cell is destroyed, so both are tested
        // before unlocking.
        ads.ShowRewardedAd(() => { if (this && cell) OnCellUnlock(cell, true); },
            () => ToastManager.Instance?.showToast("No ads or internet avaiable now! Please try later!", 0f, null),
            null, true);
    }

    public void OnCellUnlock(WeaponSelectCell? cell, bool use)
    {
        cell ??= selectedCell;
        if (cell == null) return;
        Store.SetInt(UNLOCK_PREFIX + cell.GetId(), 1);
        if (use) OnWeaponUse(cell);
        PlatformServices.Analytics.NewDesignEvent("Game:WeaponUnlock:" + cell.GetId(), 1);
    }

    /// <summary>Buys the previewed weapon with the profile's coins when there are enough.</summary>
    public void OnUnlockWithCoin()
    {
        var cell = selectedCell;
        // Refusing an unlocked weapon keeps it from being paid for twice; a cell without a price
        // is left to the ad button.
        if (cell == null || cell.coin <= 0 || IsUnlocked(cell.GetId())) return;
        int coins = Store.GetInt(GameStatic.PLAYER_COIN, 0);
        if (coins < cell.coin)
        {
            ToastManager.Instance?.showToast("Không đủ xu để mở khoá!", 0f, null);
            return;
        }
        // A balance equal to the price is enough: 120 coins less a price of 100 leaves 20, and 100
        // leaves 0.
        Store.SetInt(GameStatic.PLAYER_COIN, coins - cell.coin);
        OnCellUnlock(cell, true);
    }

    public void Close()
    {
        Entity.SetActive(false);
        AdsManager.ins?.ShowAdsAndLoading(false, null, null);
    }

    /// <summary>
    /// The selected cell comes first, so a weapon that is only being previewed is returned too; the
    /// stored in-use weapon is searched for only without a selection.
    /// </summary>
    public Entity? GetWeapon()
    {
        if (selectedCell != null) return selectedCell.weaponModel;
        string id = InUseId();
        return Cells().FirstOrDefault(c => c.GetId() == id)?.weaponModel;
    }

    /// <summary>
    /// Previews the clicked weapon in the hand of the figure under <see cref="tWeaponShow"/>: a copy
    /// of the weapon model placed on the figure's holder with the weapon's and the figure's offsets.
    /// The clicked cell becomes the selected one, as on the character screen.
    /// </summary>
    public void OnCellClick(WeaponSelectCell? cell)
    {
        if (cell == null) return;
        selectedCell = cell;
        UpdateState();
        RefreshButtons(cell);
        if (tName != null) tName.Content = cell.GetDisplayName();
        if (tCoinNumber != null) tCoinNumber.Content = cell.coin.ToString(CultureInfo.InvariantCulture);

        // The old copy goes before the checks below, so a missing figure, model or holder leaves
        // no earlier weapon in the preview.
        if (PreviewWeapon != null) { Destroy(PreviewWeapon); PreviewWeapon = null; }
        var figure = tWeaponShow != null ? tWeaponShow.GetComponentInChildren<PlayerProperty>(true) : null;
        if (figure == null)
        {
            Log.Error("Khong tim thay PlayerProperty cho nhan vat " + (tWeaponShow != null && tWeaponShow.ChildCount > 0 ? tWeaponShow.GetChild(0).Entity.Name : tWeaponShow?.Entity.Name ?? "none"));
            return;
        }
        if (cell.weaponModel == null) return;
        var holder = figure.Transform.Find(HolderName);
        if (holder == null)
        {
            Log.Error("Load weapon fail. Please check LightSaber holder name : " + HolderName);
            return;
        }
        // Made a child of the holder, so the local offsets set below are relative to the figure's
        // hand.
        var copy = Instantiate(cell.weaponModel, holder);
        copy.Name = cell.GetId();
        copy.SetActive(true);
        var prop = copy.GetComponent<WeaponProperty>();
        // Weapon and figure scales multiply, then stretch offsetScale: 1.5 and 2 give 3, and an
        // offsetScale of (1, 2, 1) becomes (3, 6, 3). A model without WeaponProperty counts as
        // scale 1 with no offsets of its own.
        float scale = (prop?.scale ?? 1f) * figure.scale;
        var offsetScale = prop?.offsetScale ?? Vector3.One;
        copy.Transform.LocalPosition = (prop?.offsetPosition ?? Vector3.Zero) + figure.offsetPosition;
        copy.Transform.LocalRotation = prop?.offsetRotation.Z ?? 0f;
        copy.Transform.LocalScale = offsetScale * scale;
        PreviewWeapon = copy;
    }
}

/// <summary>One weapon of the row: the weapon model (its object name is the identifier) and its marks.</summary>
public class WeaponSelectCell : SelectionCell
{
    public WeaponSelect? BGSelect;
    public Entity? weaponModel;

    protected override void OnStart()
    {
        if (BGSelect == null) BGSelect = GetComponentInParent<WeaponSelect>();
        GetComponent<Button>()?.OnClick.AddListener(OnClick);
    }

    public void Init(WeaponSelect? screen, Entity? model)
    {
        BGSelect = screen;
        weaponModel = model;
    }

    /// <summary>
    /// The model's object name is also part of the unlock key and the in-use value, so renaming a
    /// model cuts it off from what players have stored.
    /// </summary>
    public string GetId() => weaponModel != null ? weaponModel.Name : "";

    public string GetDisplayName() => GetId().Replace("-", " ");

    public void OnClick()
    {
        // Looked up again here in case the click comes while no screen has been set.
        if (BGSelect == null) BGSelect = GetComponentInParent<WeaponSelect>();
        BGSelect?.OnCellClick(this);
    }
}

/// <summary>How a weapon model sits in a figure's hand.</summary>
public class WeaponProperty : Behaviour
{
    public float scale = 1f;
    public Vector3 offsetPosition;
    /// <summary>
    /// Only Z is applied, as the preview's local rotation.
    /// </summary>
    public Vector3 offsetRotation;
    public Vector3 offsetScale = Vector3.One;
    public string description = "";

    public string weaponName => Entity.Name.Replace("-", " ");
}
