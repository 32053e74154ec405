using Sawdust.Game.Garage;
using Sawdust.Game.Goals;
using Sawdust.Game.Items;
using Sawdust.Game.Money;
using Sawdust.Game.Settings;
using Sawdust.Game.Settlement;
using Sawdust.Game.Tooltip;
using Sawdust.Game.Tutorial;
using Sawdust.Game.World;

namespace Sawdust.Game.Save;

/// <summary>The whole save record, stored under "save_data". Each part's type lives with the feature that owns it.</summary>
public sealed class SaveData
{
    public GoalsData GoalsData = new();
    public WorldData WorldData = new();
    public GarageData GarageData = new();
    public TooltipsData TooltipData = new();
    public TutorialData TutorialData = new();
    public SettlementData SettlementData = new();
    public Dictionary<EItemType, int> ItemsDataDictionary = new();
    public Dictionary<EMoneyType, int> MoneyDataDictionary = new();
    public Dictionary<ESettingsType, int> SettingsDataDictionary = new();

    /// <summary>The stored switch value; a setting never switched reads as on (1).</summary>
    public int GetSettingsData(ESettingsType inputType) => SettingsDataDictionary.TryGetValue(inputType, out var v) ? v : 1;

    /// <summary>Gives every part an empty default where an older or damaged record left it out.</summary>
    public SaveData Normalize()
    {
        GoalsData = (GoalsData ?? new()).Normalize();
        WorldData = (WorldData ?? new()).Normalize();
        GarageData = (GarageData ?? new()).Normalize();
        TooltipData ??= new TooltipsData();
        TutorialData ??= new TutorialData();
        SettlementData = (SettlementData ?? new()).Normalize();
        ItemsDataDictionary ??= new();
        MoneyDataDictionary ??= new();
        SettingsDataDictionary ??= new();
        return this;
    }
}
