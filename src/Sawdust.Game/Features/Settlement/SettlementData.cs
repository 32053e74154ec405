namespace Sawdust.Game.Settlement;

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

/// <summary>The settlement's part of the save record.</summary>
public sealed class SettlementData
{
    public Dictionary<EStructureType, StructureData> StructuresDictionary = new();

    /// <summary>Fills what an older or damaged record left out.</summary>
    public SettlementData Normalize()
    {
        StructuresDictionary ??= new();
        foreach (var k in StructuresDictionary.Where(p => p.Value == null).Select(p => p.Key).ToList())
            StructuresDictionary[k] = new StructureData();
        return this;
    }
}
