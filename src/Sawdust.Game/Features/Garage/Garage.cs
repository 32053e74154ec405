using Sawdust.Engine.Audio;
using Sawdust.Game.Money;
using Sawdust.Game.Popup;
using Sawdust.Game.Preview;
using Sawdust.Game.Save;
using Sawdust.Game.Sound;

namespace Sawdust.Game.Garage;

/// <summary>One garage entry: a vehicle or a weapon.</summary>
public sealed class EquipmentConfig
{
    /// <summary>Background of the entry's tile.</summary>
    public Color Color = Color.white;
    /// <summary>Picture on the tile.</summary>
    public Sprite? Icon;
    public EEquipmentCategory Category;
    /// <summary>What the run uses: the whole vehicle, or the saw model.</summary>
    public Template Template = null!;
    /// <summary>The model alone for menus (the preview, the settlement's showcase): nothing in it cuts, picks up or sounds.</summary>
    public Template DisplayTemplate = null!;
    public string Title = "";
    public int Price;
    public int LevelRequired;
    /// <summary>The model the tile's picture was painted from.</summary>
    public string IconModel = "";
}

/// <summary>One garage tab: its category, its caption and its entries in order; entries are known by their index.</summary>
public sealed class GarageConfig : Config
{
    public EEquipmentCategory Category;
    public string Title = "";
    public EquipmentConfig[] Equipment = [];
}

/// <summary>Owned and equipped vehicles and weapons; sells, equips and stores every change at once.</summary>
[CreationGroup(-100)]
public sealed class GarageSystem : MonoSystem
{
    public AudioClip? equipSound;
    public AudioClip? selectSound;
    public AudioClip? categorySound;
    public AudioClip? purchaseSound;
    public GarageScreen? screen;
    public GarageCategoryUI? defaultCategory;
    /// <summary>The tabs in order (the screen's tabs carry the same configs).</summary>
    public GarageConfig[] categories = [];
    public int currentIndex;
    public GarageData data = null!;
    public readonly Dictionary<EEquipmentCategory, Dictionary<int, EquipmentConfig>> equipmentDictionary = new();
    private static readonly RuntimeLocal<GarageSystem> _i = new();
    public static GarageSystem i { get => _i.Value!; private set => _i.Value = value; }

    private static readonly RuntimeLocal<Action<EquipmentConfig>> _onEquipmentInstalled = new();
    public static event Action<EquipmentConfig>? OnEquipmentInstalled { add => _onEquipmentInstalled.Value += value; remove => _onEquipmentInstalled.Value -= value; }
    private static readonly RuntimeLocal<Action<EquipmentConfig>> _onEquipmentPurchased = new();
    public static event Action<EquipmentConfig>? OnEquipmentPurchased { add => _onEquipmentPurchased.Value += value; remove => _onEquipmentPurchased.Value -= value; }

    public const string NotEnoughCoins = "Not enough <color=#FF9B00>coins</color>!";

    protected override void Awake()
    {
        i = this;
        data = SaveSystem.i.data.GarageData;
        if (data.Dictionary.Count == 0)
            foreach (var tab in categories) data.Dictionary[tab.Category] = FirstRun(tab);
        foreach (var tab in categories)
        {
            var map = new Dictionary<int, EquipmentConfig>();
            for (int j = 0; j < tab.Equipment.Length; j++) map[j] = tab.Equipment[j];
            equipmentDictionary[tab.Category] = map;
        }
        if (Repair()) SaveSystem.i.Save();
        Subscribe(() => GarageCategoryUI.OnCategoryClicked += OnCategoryClicked, () => GarageCategoryUI.OnCategoryClicked -= OnCategoryClicked);
        Subscribe(() => EquipmentPanelUI.OnEquipmentClicked += OnEquipmentClicked, () => EquipmentPanelUI.OnEquipmentClicked -= OnEquipmentClicked);
        screen?.GetButton().onClick.AddListener(OnButtonClicked);
    }

    protected override void Start()
    {
        if (defaultCategory != null) SelectCategory(defaultCategory, true);
        foreach (var (category, record) in data.Dictionary)
        {
            var entry = GetConfig(category, record.CurrentEquipment);
            if (entry != null) _onEquipmentInstalled.Value?.Invoke(entry);
        }
    }

    protected override void OnDestroy()
    {
        if (screen != null && !screen.IsDestroyed) screen.GetButton().onClick.RemoveAllListeners();
    }

    /// <summary>An entry owned from the first run: no price and no level.</summary>
    public static bool IsFree(EquipmentConfig entry) => entry.Price <= 0 && entry.LevelRequired <= 0;

    /// <summary>Every free entry owned, the last of them equipped.</summary>
    private static EquipmentData FirstRun(GarageConfig tab)
    {
        var e = new EquipmentData();
        for (int j = 0; j < tab.Equipment.Length; j++)
        {
            if (!IsFree(tab.Equipment[j])) continue;
            e.OwnedEquipment.Add(j);
            e.CurrentEquipment = j;
        }
        return e;
    }

    /// <summary>
    /// Mends a stored record that no longer fits the tabs, so a run always has a vehicle: a missing category gets the
    /// first-run record, owned indexes past the list are dropped, and an equipped index past the list moves to the
    /// last owned free entry. Returns whether anything changed.
    /// </summary>
    private bool Repair()
    {
        bool changed = false;
        foreach (var tab in categories)
        {
            if (!data.Dictionary.TryGetValue(tab.Category, out var record))
            {
                data.Dictionary[tab.Category] = FirstRun(tab);
                Log.Warn($"[{name}] The save had no {tab.Category} record; starting it with the free entries.");
                changed = true;
                continue;
            }
            int n = tab.Equipment.Length;
            int dropped = record.OwnedEquipment.RemoveWhere(k => k < 0 || k >= n);
            if (dropped > 0)
            {
                Log.Warn($"[{name}] Dropped {dropped} owned {tab.Category} entr{(dropped == 1 ? "y" : "ies")} that no longer exist.");
                changed = true;
            }
            if (record.CurrentEquipment >= 0 && record.CurrentEquipment < n) continue;
            int stale = record.CurrentEquipment;
            int free = -1;
            for (int j = n - 1; j >= 0 && free < 0; j--)
                if (IsFree(tab.Equipment[j]) && record.OwnedEquipment.Contains(j)) free = j;
            if (free < 0)
            {
                // No owned free entry left: the last free one (the data file always has one) is owned again.
                for (int j = n - 1; j >= 0 && free < 0; j--)
                    if (IsFree(tab.Equipment[j])) free = j;
                if (free < 0) free = 0;
                if (IsFree(tab.Equipment[free])) record.OwnedEquipment.Add(free);
            }
            record.CurrentEquipment = free;
            Log.Warn($"[{name}] The equipped {tab.Category} {stale} no longer exists; equipped {tab.Equipment[free].Title} instead.");
            changed = true;
        }
        return changed;
    }

    // ---- queries --------------------------------------------------------------

    public bool IsOwned(EEquipmentCategory inputCategory, int inputIndex) =>
        data.Dictionary.TryGetValue(inputCategory, out var e) && e.OwnedEquipment.Contains(inputIndex);

    public bool IsEquipped(EEquipmentCategory inputCategory, int inputIndex) =>
        data.Dictionary.TryGetValue(inputCategory, out var e) && e.CurrentEquipment == inputIndex;

    /// <summary>The player level (maps completed plus one) reaches the entry's level; ownership plays no part.</summary>
    public bool IsUnlocked(EquipmentConfig inputEntry) => SaveSystem.i.data.WorldData.MapsCompleted + 1 >= inputEntry.LevelRequired;

    public EquipmentConfig? GetConfig(EEquipmentCategory inputCategory, int inputIndex) =>
        equipmentDictionary.TryGetValue(inputCategory, out var map) && map.TryGetValue(inputIndex, out var c) ? c : null;

    /// <summary>The equipped entry of a category, or none when the garage has no such tab.</summary>
    public EquipmentConfig? GetCurrent(EEquipmentCategory inputCategory) =>
        data.Dictionary.TryGetValue(inputCategory, out var e) ? GetConfig(inputCategory, e.CurrentEquipment) : null;

    public GarageScreen? GetScreen() => screen;

    /// <summary>Owned entries of a category.</summary>
    public int OwnedCount(EEquipmentCategory inputCategory) =>
        data.Dictionary.TryGetValue(inputCategory, out var e) ? e.OwnedEquipment.Count : 0;

    // ---- tabs and tiles --------------------------------------------------------

    public void SelectCategory(GarageCategoryUI inputTab, bool inputSilent)
    {
        if (screen == null) return;
        if (inputTab.IsSelected())
        {
            inputTab.GetRectTransform().NegativeFeedbackSmall();
            return;
        }
        screen.ShowCategory(inputTab);
        foreach (var tab in screen.GetCategories()) tab.SetSelected(tab == inputTab);
        var category = inputTab.GetConfig().Category;
        int current = data.Dictionary.TryGetValue(category, out var e) ? e.CurrentEquipment : 0;
        var tile = screen.GetPanelByIndex(current);
        if (tile != null) SelectPreview(tile);
        if (inputSilent) return;
        SoundsSystem.i.Create2DSound(categorySound, Rand.Range(0.9f, 1.1f), 1f);
        HapticsSystem.i.VibrateClick();
        inputTab.GetRectTransform().PositiveFeedbackSmall();
    }

    public void SelectPreview(EquipmentPanelUI inputTile)
    {
        currentIndex = inputTile.GetIndex();
        screen?.UpdatePreview(inputTile);
        var entry = inputTile.GetConfig();
        if (PreviewSystem.i != null)
            PreviewSystem.i.CreatePreview(entry.DisplayTemplate, entry.Category == EEquipmentCategory.Weapon);
    }

    private void OnCategoryClicked(GarageCategoryUI inputTab) => SelectCategory(inputTab, false);

    private void OnEquipmentClicked(EquipmentPanelUI inputTile)
    {
        if (inputTile.IsUnlocked())
        {
            SelectPreview(inputTile);
            SoundsSystem.i.Create2DSound(selectSound, Rand.Range(0.9f, 1.1f), 1f);
            HapticsSystem.i.VibrateClick();
            inputTile.GetRectTransform().PositiveFeedbackSmall();
        }
        else
        {
            HapticsSystem.i.VibrateClick();
            inputTile.GetRectTransform().NegativeFeedbackSmall();
        }
    }

    /// <summary>The buy/equip button: equips an owned entry, buys an unlocked one, shakes otherwise.</summary>
    public void OnButtonClicked()
    {
        if (screen == null) return;
        var tile = screen.GetPanelByIndex(currentIndex);
        var button = screen.GetButtonTransform();
        if (tile == null) { button.NegativeFeedbackSmall(); return; }
        var entry = tile.GetConfig();
        var category = entry.Category;
        int index = tile.GetIndex();
        bool owned = IsOwned(category, index), equipped = IsEquipped(category, index), unlocked = IsUnlocked(entry);
        if (owned && !equipped)
        {
            data.Dictionary[category].CurrentEquipment = index;
            screen.UpdateButton(tile);
            SaveSystem.i.Save();
            SoundsSystem.i.Create2DSound(equipSound, Rand.Range(0.9f, 1.1f), 1f);
            HapticsSystem.i.VibrateSoftPositive();
            button.PositiveFeedbackSmall();
            _onEquipmentInstalled.Value?.Invoke(entry);
        }
        else if (!equipped && unlocked)
        {
            if (!MoneySystem.i.IsCanAfford(EMoneyType.Coins, entry.Price))
            {
                HapticsSystem.i.VibrateClick();
                MessageSystem.i.CreateMessage(NotEnoughCoins);
                button.NegativeFeedbackSmall();
                return;
            }
            MoneySystem.i.AddMoney(EMoneyType.Coins, -entry.Price);
            var record = data.Dictionary[category];
            record.OwnedEquipment.Add(index);
            record.CurrentEquipment = index;
            screen.UpdateButton(tile);
            SaveSystem.i.Save();
            SoundsSystem.i.Create2DSound(purchaseSound, Rand.Range(0.9f, 1.1f), 1f);
            HapticsSystem.i.VibrateSoftPositive();
            Log.Info($"[{name}] {entry.Title} has been purchased!");
            button.PositiveFeedbackSmall();
            _onEquipmentInstalled.Value?.Invoke(entry);
            _onEquipmentPurchased.Value?.Invoke(entry);
        }
        else
        {
            HapticsSystem.i.VibrateClick();
            button.NegativeFeedbackSmall();
        }
    }

    internal static void RaiseInstalled(EquipmentConfig config) => _onEquipmentInstalled.Value?.Invoke(config);
    internal static void RaisePurchased(EquipmentConfig config) => _onEquipmentPurchased.Value?.Invoke(config);
}
