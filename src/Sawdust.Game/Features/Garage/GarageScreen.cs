/*
 * Shows the garage and reports presses, while GarageSystem decides what they do. A pressed tab or
 * tile raises a static event with itself as the argument; GarageSystem handles it and calls back
 * into ShowCategory or UpdatePreview. ShowCategory fills pooled tiles with the entries of one tab,
 * and UpdatePreview marks the chosen tile and refreshes the button. Tiles also listen to money,
 * install and purchase events and read their state anew from GarageSystem, so ownership is not
 * stored here.
 */
using System.Globalization;
using Sawdust.Engine.Pools;
using Sawdust.Game.Money;
using Sawdust.Game.Screens;

namespace Sawdust.Game.Garage;

/// <summary>The garage: tabs, the tiles of one category, the preview's title and the buy/equip button.</summary>
public sealed class GarageScreen : MonoScreen
{
    public Button button = null!;
    public Text buttonText = null!;
    public Color buyColor, equipColor, equippedColor, unaffordableColor;
    public Color activeColor, inactiveColor;
    public Text previewTitle = null!;
    public RectTransform previewTransform = null!;
    public Template panelTemplate = null!;
    public Text warningText = null!;
    public RectTransform panelsRoot = null!;
    public GarageCategoryUI[] categories = [];

    public Image buttonImage = null!;
    public RectTransform buttonTransform = null!;
    /// <summary>
    /// The tiles now shown, keyed by the entry's index in its tab, the same index the save record
    /// uses.
    /// </summary>
    public readonly Dictionary<int, EquipmentPanelUI> panelsDictionary = new();
    public readonly string warningFormat = "Will Unlock At <color=#FFA000>Level {0}</color>";

    public const int PoolSize = 16;
    private ScenePool _pool = null!;

    protected override void Awake()
    {
        base.Awake();
        _pool = gameObject.scene.services.Get<ScenePool>();
        // panelTemplate must be set by now. Tiles created for the pool have no config until
        // SetData, which is why their refresh methods check for null.
        _pool.CreatePool(panelTemplate, PoolSize);
        buttonImage = button.gameObject.GetComponent<Image>()!;
        buttonTransform = (RectTransform)button.transform;
    }

    public Button GetButton() => button;
    public RectTransform GetButtonTransform() => buttonTransform;
    public GarageCategoryUI[] GetCategories() => categories;

    /// <summary>
    /// Gives null for an index the shown tab does not have; callers check for it.
    /// </summary>
    public EquipmentPanelUI? GetPanelByIndex(int inputIndex) => panelsDictionary.TryGetValue(inputIndex, out var p) ? p : null;

    /// <summary>Returns the shown tiles to the pool and takes one for every entry of the tab.</summary>
    public void ShowCategory(GarageCategoryUI inputTab)
    {
        // This dictionary is the screen's only record of spawned tiles, so they go back to the
        // pool before it is cleared.
        foreach (var tile in panelsDictionary.Values) _pool.Despawn(tile.gameObject);
        panelsDictionary.Clear();
        var equipment = inputTab.GetConfig().Equipment;
        for (int k = 0; k < equipment.Length; k++)
        {
            var go = _pool.Spawn(panelTemplate, Vector3.Zero, Quaternion.Identity, panelsRoot);
            var tile = go.GetComponent<EquipmentPanelUI>()!;
            tile.SetData(equipment[k], k);
            // A reused tile starts at full size, whatever scale it had last.
            go.transform.localScale = Vector3.One;
            panelsDictionary[k] = tile;
        }
        panelsRoot.NegativeFeedbackSmall();
    }

    /// <summary>
    /// Relies on the tile's lock being up to date, since that decides between button and warning.
    /// GarageSystem calls it after changing the record, so the new ownership is what it reads. With
    /// 300 coins, an unlocked, unowned entry priced 500 shows its price in unaffordableColor; once
    /// owned it shows "Equip", and once equipped "Equipped".
    /// </summary>
    public void UpdateButton(EquipmentPanelUI inputTile)
    {
        var garage = GarageSystem.i;
        var entry = inputTile.GetConfig();
        int index = inputTile.GetIndex();
        bool owned = garage.IsOwned(entry.Category, index);
        bool equipped = garage.IsEquipped(entry.Category, index);
        bool affordable = MoneySystem.i.IsCanAfford(EMoneyType.Coins, entry.Price);
        var colour = owned ? equipColor : affordable ? buyColor : unaffordableColor;
        // Equipped comes last so that it overrides the colour for owned.
        if (equipped) colour = equippedColor;
        bool active = inputTile.IsUnlocked();
        button.gameObject.SetActive(active);
        buttonText.text = !owned ? MoneySystem.i.GetFormattedAmount(EMoneyType.Coins, entry.Price) : equipped ? "Equipped" : "Equip";
        buttonImage.color = colour;
        warningText.gameObject.SetActive(!active);
        warningText.text = string.Format(CultureInfo.InvariantCulture, warningFormat, entry.LevelRequired);
    }

    public void UpdatePreview(EquipmentPanelUI inputTile)
    {
        previewTitle.text = inputTile.GetConfig().Title;
        UpdateButton(inputTile);
        // Goes over all shown tiles, so the previously selected one loses its highlight without
        // being remembered.
        foreach (var tile in panelsDictionary.Values)
        {
            bool selected = tile == inputTile;
            tile.SetSelected(selected);
            tile.SetFrameColor(selected ? activeColor : inactiveColor);
        }
        previewTransform.NegativeFeedbackSmall();
    }
}

/// <summary>One tile of the garage: picture, colour, price or level lock, and the equipped mark.</summary>
public sealed class EquipmentPanelUI : MonoComponent
{
    public Image icon = null!;
    public Image frame = null!;
    public Image background = null!;
    public Button button = null!;
    public Text priceText = null!;
    public Text lockerText = null!;
    public RectTransform lockerTransform = null!;
    public RectTransform rectTransform = null!;
    public RectTransform equippedTransform = null!;

    /// <summary>
    /// Position in the tab's Equipment array; together with config.Category it identifies the entry
    /// in the save record.
    /// </summary>
    public int index;
    public Color selectedColor;
    public EquipmentConfig config = null!;
    public readonly string levelFormat = "Level {0}";

    /// <summary>
    /// Static, so GarageSystem subscribes once for all tiles, however often they are pooled.
    /// </summary>
    private static readonly RuntimeLocal<Action<EquipmentPanelUI>> _onEquipmentClicked = new();
    public static event Action<EquipmentPanelUI>? OnEquipmentClicked { add => _onEquipmentClicked.Value += value; remove => _onEquipmentClicked.Value -= value; }

    protected override void Awake()
    {
        equippedTransform.gameObject.SetActive(false);
        // Each subscription is passed along with its removal, so the two must name the same
        // handler.
        Subscribe(() => MoneySystem.OnMoneyChanged += OnMoneyChanged, () => MoneySystem.OnMoneyChanged -= OnMoneyChanged);
        Subscribe(() => GarageSystem.OnEquipmentInstalled += OnEquipmentInstalled, () => GarageSystem.OnEquipmentInstalled -= OnEquipmentInstalled);
        Subscribe(() => GarageSystem.OnEquipmentPurchased += OnEquipmentPurchased, () => GarageSystem.OnEquipmentPurchased -= OnEquipmentPurchased);
        button.onClick.AddListener(OnClick);
    }

    protected override void OnDestroy()
    {
        button.onClick.RemoveAllListeners();
    }

    private void OnClick()
    {
        // ScreensSystem can refuse the press, in which case no event is raised.
        if (!ScreensSystem.i.IsButtonAvailable(button)) return;
        _onEquipmentClicked.Value?.Invoke(this);
    }

    public int GetIndex() => index;
    public Button GetButton() => button;
    public RectTransform GetRectTransform() => rectTransform;
    public EquipmentConfig GetConfig() => config;

    /// <summary>The level lock is hidden.</summary>
    public bool IsUnlocked() => !lockerTransform.gameObject.activeSelf;

    /// <summary>
    /// Must run on each spawn, as it replaces everything the tile showed for its former entry,
    /// including the equipped mark.
    /// </summary>
    public void SetData(EquipmentConfig inputEntry, int inputIndex)
    {
        gameObject.name = inputEntry.Title;
        config = inputEntry;
        index = inputIndex;
        icon.sprite = inputEntry.Icon;
        background.color = inputEntry.Color;
        equippedTransform.gameObject.SetActive(GarageSystem.i.IsEquipped(inputEntry.Category, inputIndex));
        var c = inputEntry.Color;
        // A quarter brighter: a channel of 0.4 becomes 0.5, while 0.9 becomes 1.125, since nothing
        // here limits it to 1.
        selectedColor = new Color(c.r * 1.25f, c.g * 1.25f, c.b * 1.25f, 1f);
        // The lock comes before the price because UpdatePrice reads the lock's visibility through
        // IsUnlocked.
        UpdateLock();
        UpdatePrice();
    }

    public void SetSelected(bool inputSelected) => background.color = inputSelected ? selectedColor : config.Color;

    public void SetFrameColor(Color inputColor) => frame.color = inputColor;

    private void UpdateLock()
    {
        if (config == null) return;
        lockerText.text = string.Format(CultureInfo.InvariantCulture, levelFormat, config.LevelRequired);
        // Ownership beats level: an owned entry is not locked even if its level is out of reach.
        // With 3 maps completed the player is at level 4, so an unowned entry requiring level 5 is
        // locked.
        bool shown = !GarageSystem.i.IsUnlocked(config) && !GarageSystem.i.IsOwned(config.Category, index);
        lockerTransform.gameObject.SetActive(shown);
    }

    private void UpdatePrice()
    {
        if (config == null) return;
        priceText.text = MoneySystem.i.GetFormattedAmount(EMoneyType.Coins, config.Price);
        // Only an entry that can still be bought shows its price; owned and locked ones hide it.
        bool shown = !GarageSystem.i.IsOwned(config.Category, index) && IsUnlocked();
        priceText.gameObject.SetActive(shown);
    }

    private void OnMoneyChanged(EMoneyType inputType)
    {
        // Garage prices are in coins, so other currencies change nothing here.
        if (inputType == EMoneyType.Coins) UpdatePrice();
    }

    /// <summary>
    /// The argument is ignored because the tile that was equipped before must drop its mark too.
    /// GarageSystem updates the record before raising the event, so each tile can simply check
    /// itself.
    /// </summary>
    private void OnEquipmentInstalled(EquipmentConfig _)
    {
        if (config != null) equippedTransform.gameObject.SetActive(GarageSystem.i.IsEquipped(config.Category, index));
    }

    /// <summary>
    /// Keeps the same order as SetData, lock first, for the price depends on it.
    /// </summary>
    private void OnEquipmentPurchased(EquipmentConfig _)
    {
        UpdateLock();
        UpdatePrice();
    }
}

/// <summary>One tab of the garage.</summary>
public sealed class GarageCategoryUI : MonoComponent
{
    public Image background = null!;
    public Button button = null!;
    public Text text = null!;
    public GarageConfig config = null!;
    public Color activeColor, inactiveColor;
    public RectTransform rectTransform = null!;
    /// <summary>Kept apart from the colour, so a tab whose colour starts as the active one still builds its tiles.</summary>
    private bool _selected;

    private static readonly RuntimeLocal<Action<GarageCategoryUI>> _onCategoryClicked = new();
    public static event Action<GarageCategoryUI>? OnCategoryClicked { add => _onCategoryClicked.Value += value; remove => _onCategoryClicked.Value -= value; }

    /// <summary>
    /// Needs text, config and button already assigned, as GarageScene does when it creates the tab.
    /// </summary>
    protected override void Awake()
    {
        text.text = config.Title;
        button.onClick.AddListener(OnClick);
    }

    protected override void OnDestroy() => button.onClick.RemoveAllListeners();

    private void OnClick()
    {
        if (!ScreensSystem.i.IsButtonAvailable(button)) return;
        _onCategoryClicked.Value?.Invoke(this);
    }

    /// <summary>
    /// GarageSystem checks this to answer a press on the open tab with feedback only. It starts
    /// false, so the default tab passes the check in Start and gets its tiles.
    /// </summary>
    public bool IsSelected() => _selected;

    /// <summary>
    /// Changes only this tab; GarageSystem.SelectCategory calls it on the screen's whole list so
    /// that one tab stays selected.
    /// </summary>
    public void SetSelected(bool inputSelected)
    {
        _selected = inputSelected;
        background.color = inputSelected ? activeColor : inactiveColor;
    }

    public GarageConfig GetConfig() => config;
    public RectTransform GetRectTransform() => rectTransform;
}
