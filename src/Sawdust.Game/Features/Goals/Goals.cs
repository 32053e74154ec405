using Sawdust.Engine;
using Sawdust.Engine.UI;

namespace Sawdust.Game;

/// <summary>One standing goal: its row's look, its coin reward and its step.</summary>
public sealed class GoalConfig
{
    public Icon Icon = Icon.Goals;
    public EGoalType Type;
    public string Format = "{0}";
    public int RewardAmount;
    /// <summary>Target = level x this.</summary>
    public int ProgressRequired = 1;
}

/// <summary>The goals, in the order their rows are made.</summary>
public sealed class GoalsConfig : Config
{
    public List<GoalConfig> Goals = new();

    public const string Name = "goals";

    public static GoalsConfig Load(ContentLoader loader)
    {
        var file = loader.LoadConfig<GoalsConfig>(Name);
        file.Goals ??= new();
        var seen = new HashSet<EGoalType>();
        foreach (var g in file.Goals)
        {
            var entry = g?.Type.ToString() ?? "?";
            ContentLoader.Check(g != null && g.Type != EGoalType.Null, Name, entry, "Type", "a goal needs a type");
            ContentLoader.Check(seen.Add(g!.Type), Name, entry, "Type", "the goal has two rows");
            ContentLoader.Check(g.Format != null && g.Format.Contains("{0}"), Name, entry, "Format", "must hold {0}");
            ContentLoader.Check(g.RewardAmount >= 0, Name, entry, "RewardAmount", "must be 0 or more");
            ContentLoader.Check(g.ProgressRequired > 0, Name, entry, "ProgressRequired", "must be above 0");
        }
        return file;
    }
}

/// <summary>Counts the player's deeds across runs into the save record's goals.</summary>
[CreationGroup(-100)]
public sealed class GoalsSystem : MonoSystem
{
    public GoalsData data = new();
    public GoalsConfig config = new();
    public readonly Dictionary<EGoalType, GoalConfig> configsDictionary = new();
    private static readonly RuntimeLocal<GoalsSystem> _i = new();
    public static GoalsSystem i { get => _i.Value!; private set => _i.Value = value; }

    protected override void Awake()
    {
        i = this;
        data = SaveSystem.i.data.GoalsData;
        LoadGoals();
    }

    private void LoadGoals()
    {
        foreach (var g in config.Goals) configsDictionary.TryAdd(g.Type, g);
        foreach (var type in configsDictionary.Keys) data.ProgressDictionary.TryAdd(type, new GoalData());
    }

    /// <summary>Counts a deed; the count may pass the target but stops at the largest whole number. A type with no entry is ignored.</summary>
    public void AddProgress(EGoalType inputType, int inputAmount)
    {
        if (data.ProgressDictionary.TryGetValue(inputType, out var goal)) goal.Progress = MoneySystem.SaturatingAdd(goal.Progress, inputAmount);
    }

    /// <summary>Counts a deed when a goals manager is live (scenes built for tests may have none).</summary>
    public static void Add(EGoalType inputType, int inputAmount = 1)
    {
        if (i != null && !i.IsDestroyed) i.AddProgress(inputType, inputAmount);
    }

    public GoalData? GetData(EGoalType inputType) => data.ProgressDictionary.GetValueOrDefault(inputType);
    public GoalConfig? GetConfig(EGoalType inputType) => configsDictionary.GetValueOrDefault(inputType);
}
