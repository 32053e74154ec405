using Sawdust.Engine;

namespace Sawdust.Game.Tests;

public class RunTasksTests
{
    private static TaskConfig Kind(EItemType type, int priority, params (int reward, float share)[] stages) => new()
    {
        Type = type, Priority = priority, Title = $"Collect {type}",
        Stages = stages.Select(s => new TaskConfig.Stage { Reward = s.reward, Percentage = s.share }).ToArray(),
    };

    // The records of the worked example: Stone (1; 10 at 0.25, 20 at 0.5), Grass (0; 5 at 0.5), Tree (2; 15 at 1.0).
    private static readonly TaskConfig[] Example =
    [
        Kind(EItemType.Stone, 1, (10, 0.25f), (20, 0.5f)),
        Kind(EItemType.Grass, 0, (5, 0.5f)),
        Kind(EItemType.Tree, 2, (15, 1f)),
    ];

    private static TaskConfig? Find(EItemType t) => Example.FirstOrDefault(c => c.Type == t);

    private static KeyValuePair<EItemType, int>[] Counts(string text) =>
        text.Length == 0 ? [] : text.Split(',').Select(p => p.Split(':')).Select(p => new KeyValuePair<EItemType, int>(Enum.Parse<EItemType>(p[0]), int.Parse(p[1]))).ToArray();

    [Theory]
    // the worked example: the prop count of Stone grows the first Stone task to 30 + 2; ordered and cut to three
    [InlineData("Stone:120,Grass:40", "Tree:9,Stone:6", 2, 3, "", "Tree 9, Stone 32, Stone 60")]
    // without the cut: Grass comes last on its priority
    [InlineData("Stone:120,Grass:40", "Tree:9,Stone:6", 2, 9, "", "Tree 9, Stone 32, Stone 60, Grass 20")]
    // the tail dropped first is the lowest priority, then the largest target
    [InlineData("Stone:120,Grass:40", "", 2, 2, "", "Stone 30, Stone 60")]
    // a count of 0 or a share below one item still asks for one
    [InlineData("Stone:0,Grass:1", "", 1, 9, "", "Stone 1, Grass 1")]
    // banned kinds, Null, a kind without a record and no stages at all give nothing
    [InlineData("Null:5,Stone:8,Sand:40", "Tree:3", 1, 9, "Tree", "Stone 2")]
    [InlineData("Stone:8,Grass:4", "", 0, 9, "", "")]
    // a kind counted in both tables gets one set of tasks
    [InlineData("Grass:10", "Sand:99,Grass:4", 1, 9, "", "Grass 7")]
    public void GenerationOrdersCutsAndMergesCounts(string blocks, string props, int maxStages, int maxTotal, string banned, string expected)
    {
        var rules = new TaskRules
        {
            MaxStagesPerTask = maxStages, MaxTasksTotal = maxTotal, MaxTasksOnScreen = 2,
            BannedTasks = banned.Length == 0 ? [] : banned.Split(',').Select(Enum.Parse<EItemType>).ToArray(),
        };
        var missing = new List<EItemType>();
        var tasks = TaskGeneration.Generate(Counts(blocks), Counts(props), Find, rules, missing.Add);
        Assert.Equal(expected, string.Join(", ", tasks.Select(t => $"{t.Type} {t.Progress.y}")));
        Assert.All(tasks, t => Assert.Equal(0, t.Progress.x));
        if (blocks.Contains("Sand") || props.Contains("Sand")) Assert.Contains(EItemType.Sand, missing);
    }

    [Fact]
    public void TheWorkedExampleShowsTwoCardsAndTheNextStageWaitsForItsCardToClose()
    {
        using var h = RunHarness.New(mapsCompleted: 2);
        var tasks = TasksSystem.i;
        tasks.configsDictionary.Clear();
        foreach (var c in Example) tasks.configsDictionary[c.Type] = c;
        int generated = 0;
        void OnGenerated() => generated++;
        TasksSystem.OnTasksGenerated += OnGenerated;
        try
        {
            tasks.Generate(new TaskRules { MaxStagesPerTask = 2, MaxTasksTotal = 3, MaxTasksOnScreen = 2 }, Counts("Stone:120,Grass:40"), Counts("Tree:9,Stone:6"));
        }
        finally
        {
            TasksSystem.OnTasksGenerated -= OnGenerated;
        }
        Assert.Equal(1, generated);
        Assert.Equal("Tree 0/9 (15), Stone 0/32 (10)", string.Join(", ", tasks.GetTasks()));
        Assert.Equal("Stone 0/60 (20)", string.Join(", ", tasks.waitingList));
        Assert.Equal(new Vector2Int(0, 41), tasks.GetProgress());

        // the cards pop in 0.4 s and 0.8 s after generation, even when items come in before that
        var tree = tasks.GetPanel(EItemType.Tree)!;
        var stone = tasks.GetPanel(EItemType.Stone)!;
        Assert.False(tree.gameObject.activeSelf);
        tasks.AddProgress(EItemType.Tree, 1);
        tasks.AddProgress(EItemType.Grass, 1);
        Assert.Equal("8", tree.amountText.text);
        h.StepSeconds(0.45f);
        Assert.True(tree.gameObject.activeSelf);
        Assert.False(stone.gameObject.activeSelf);
        h.StepSeconds(0.45f);
        Assert.True(stone.gameObject.activeSelf);
        Assert.Equal("Collect Stone", stone.titleText.text);
        Assert.Equal("32", stone.amountText.text);

        tasks.AddProgress(EItemType.Stone, 40);
        Assert.Equal(1, tasks.GetPanelsCount());
        Assert.Contains("Stone", string.Join(",", tasks.waitingList));
        h.StepSeconds(1.9f);
        Assert.Single(tasks.GetTasks());
        h.StepSeconds(0.2f);
        Assert.Equal("Tree 1/9 (15), Stone 0/60 (20)", string.Join(", ", tasks.GetTasks()));
        Assert.Empty(tasks.waitingList);
    }
}
