namespace Sawdust.Game.Goals;

/// <summary>One goal's saved state.</summary>
public sealed class GoalData
{
    public int Level = 1;
    public int Progress;
}

/// <summary>Every goal's saved state by type: the goals' part of the save record.</summary>
public sealed class GoalsData
{
    public Dictionary<EGoalType, GoalData> ProgressDictionary = new();

    /// <summary>Fills what an older or damaged record left out.</summary>
    public GoalsData Normalize()
    {
        ProgressDictionary ??= new();
        foreach (var k in ProgressDictionary.Where(p => p.Value == null).Select(p => p.Key).ToList())
            ProgressDictionary[k] = new GoalData();
        // An edited or damaged record may hold a level below 1 or a negative count: either would make a goal claimable for ever.
        foreach (var goal in ProgressDictionary.Values)
        {
            goal.Level = Math.Max(1, goal.Level);
            goal.Progress = Math.Max(0, goal.Progress);
        }
        return this;
    }
}
