using Sawdust.Engine;

namespace Sawdust.Game;

/// <summary>One garage entry: a vehicle or a weapon.</summary>
public sealed class EquipmentConfig
{
    public EEquipmentCategory Category;
    public string Title = "";
    public string Icon = "";
    public int Price;
    public int LevelRequired;
    public Template Template = null!;
}

/// <summary>A tab of the garage and its entries in order; entries are known by their index.</summary>
public sealed class GarageCategory
{
    public EEquipmentCategory Category;
    public EquipmentConfig[] Equipment = [];
}

public sealed class GarageConfig : Config
{
    public GarageCategory[] Categories = [];
}

/// <summary>Owned and equipped vehicles and weapons.</summary>
[CreationGroup(-100)]
public sealed class GarageSystem : MonoSystem
{
    public GarageConfig config = new();
    public GarageData data = null!;
    public readonly Dictionary<EEquipmentCategory, Dictionary<int, EquipmentConfig>> equipmentDictionary = new();
    private static readonly RuntimeLocal<GarageSystem> _i = new();
    public static GarageSystem i { get => _i.Value!; private set => _i.Value = value; }

    private static readonly RuntimeLocal<Action<EquipmentConfig>> _onEquipmentInstalled = new();

    public static event Action<EquipmentConfig>? OnEquipmentInstalled { add => _onEquipmentInstalled.Value += value; remove => _onEquipmentInstalled.Value -= value; }
    private static readonly RuntimeLocal<Action<EquipmentConfig>> _onEquipmentPurchased = new();
    public static event Action<EquipmentConfig>? OnEquipmentPurchased { add => _onEquipmentPurchased.Value += value; remove => _onEquipmentPurchased.Value -= value; }

    protected override void Awake()
    {
        i = this;
        data = SaveSystem.i.data.GarageData;
        if (data.Dictionary.Count == 0)
        {
            // First run: every free entry open from level 0 is owned; the last of them is equipped.
            foreach (var tab in config.Categories)
            {
                var e = new EquipmentData();
                for (int j = 0; j < tab.Equipment.Length; j++)
                {
                    if (tab.Equipment[j].Price > 0 || tab.Equipment[j].LevelRequired > 0) continue;
                    e.OwnedEquipment.Add(j);
                    e.CurrentEquipment = j;
                }
                data.Dictionary[tab.Category] = e;
            }
        }
        foreach (var tab in config.Categories)
        {
            var map = new Dictionary<int, EquipmentConfig>();
            for (int j = 0; j < tab.Equipment.Length; j++) map[j] = tab.Equipment[j];
            equipmentDictionary[tab.Category] = map;
        }
    }

    public EquipmentConfig? GetConfig(EEquipmentCategory category, int index) =>
        equipmentDictionary.TryGetValue(category, out var map) && map.TryGetValue(index, out var c) ? c : null;

    /// <summary>The equipped entry of a category, or its first entry when the record names none that exists.</summary>
    public EquipmentConfig? GetCurrent(EEquipmentCategory category)
    {
        int index = data.Dictionary.TryGetValue(category, out var e) ? e.CurrentEquipment : 0;
        return GetConfig(category, index) ?? GetConfig(category, 0);
    }

    internal static void RaiseInstalled(EquipmentConfig config) => _onEquipmentInstalled.Value?.Invoke(config);
    internal static void RaisePurchased(EquipmentConfig config) => _onEquipmentPurchased.Value?.Invoke(config);
}
