using Sawdust.Engine;
using Sawdust.Game.Garage;
using Sawdust.Game.Goals;
using Sawdust.Game.Items;
using Sawdust.Game.Money;
using Sawdust.Game.Settings;
using Sawdust.Game.Settlement;
using Sawdust.Game.Tutorial;

namespace Sawdust.Game.Save;

/// <summary>The whole save record, stored under "save_data".</summary>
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
        GoalsData ??= new GoalsData();
        GoalsData.ProgressDictionary ??= new();
        foreach (var k in GoalsData.ProgressDictionary.Where(p => p.Value == null).Select(p => p.Key).ToList())
            GoalsData.ProgressDictionary[k] = new GoalData();
        // An edited or damaged record may hold a level below 1 or a negative count: either would make a goal claimable for ever.
        foreach (var goal in GoalsData.ProgressDictionary.Values)
        {
            goal.Level = Math.Max(1, goal.Level);
            goal.Progress = Math.Max(0, goal.Progress);
        }
        WorldData ??= new WorldData();
        WorldData.WorldProgress ??= new();
        GarageData ??= new GarageData();
        GarageData.Dictionary ??= new();
        foreach (var k in GarageData.Dictionary.Keys.ToList())
        {
            var e = GarageData.Dictionary[k] ?? new EquipmentData();
            e.OwnedEquipment ??= new();
            GarageData.Dictionary[k] = e;
        }
        TooltipData ??= new TooltipsData();
        TutorialData ??= new TutorialData();
        SettlementData ??= new SettlementData();
        SettlementData.StructuresDictionary ??= new();
        foreach (var k in SettlementData.StructuresDictionary.Where(p => p.Value == null).Select(p => p.Key).ToList())
            SettlementData.StructuresDictionary[k] = new StructureData();
        ItemsDataDictionary ??= new();
        MoneyDataDictionary ??= new();
        SettingsDataDictionary ??= new();
        return this;
    }
}

/// <summary>One goal's saved state.</summary>
public sealed class GoalData
{
    public int Level = 1;
    public int Progress;
}

/// <summary>Every goal's saved state by type.</summary>
public sealed class GoalsData
{
    public Dictionary<EGoalType, GoalData> ProgressDictionary = new();
}

/// <summary>The worlds' saved progress.</summary>
public sealed class WorldData
{
    public int CurrentWorld;
    public int MapsCompleted;
    /// <summary>Per unlocked world: x maps done, y maps in the world.</summary>
    public Dictionary<int, Vector2Int> WorldProgress = new();
}

/// <summary>Owned and equipped entries of one equipment category.</summary>
public sealed class EquipmentData
{
    public int CurrentEquipment;
    public HashSet<int> OwnedEquipment = new();
}

public sealed class GarageData
{
    public Dictionary<EEquipmentCategory, EquipmentData> Dictionary = new();
}

/// <summary>Which one-time hints were shown.</summary>
public sealed class TooltipsData
{
    public bool IsHadTasksTooltip;
    public bool IsHadTimerTooltip;
    public bool IsHadSettlementPopup;
}

public sealed class TutorialData
{
    public ETutorialStage Stage = ETutorialStage.Stage1_DepositItems;
}

/// <summary>One structure's saved state: delivery progress and production times (local time).</summary>
public sealed class StructureData
{
    public DateTime StartTime;
    public DateTime FinishTime;
    /// <summary>x items delivered, y items required.</summary>
    public Vector2Int Progress;

    public StructureData() { }
    public StructureData(int requiredAmount) { Progress = new Vector2Int(0, requiredAmount); }

    public bool IsBuilt() => Progress.x >= Progress.y;
}

public sealed class SettlementData
{
    public Dictionary<EStructureType, StructureData> StructuresDictionary = new();
}
