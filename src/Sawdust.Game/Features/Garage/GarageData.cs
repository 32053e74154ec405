namespace Sawdust.Game.Garage;

/// <summary>Owned and equipped entries of one equipment category.</summary>
public sealed class EquipmentData
{
    public int CurrentEquipment;
    public HashSet<int> OwnedEquipment = new();
}

/// <summary>The garage's part of the save record.</summary>
public sealed class GarageData
{
    public Dictionary<EEquipmentCategory, EquipmentData> Dictionary = new();

    /// <summary>Fills what an older or damaged record left out.</summary>
    public GarageData Normalize()
    {
        Dictionary ??= new();
        foreach (var k in Dictionary.Keys.ToList())
        {
            var e = Dictionary[k] ?? new EquipmentData();
            e.OwnedEquipment ??= new();
            Dictionary[k] = e;
        }
        return this;
    }
}
