using Sawdust.Engine;
using Sawdust.Engine.UI;
using Sawdust.Game.Blocks;
using Sawdust.Game.Bounds;
using Sawdust.Game.Damage;
using Sawdust.Game.Experience;
using Sawdust.Game.Finish;
using Sawdust.Game.GameState;
using Sawdust.Game.Items;
using Sawdust.Game.Map;
using Sawdust.Game.Money;
using Sawdust.Game.Props;
using Sawdust.Game.Screens;
using Sawdust.Game.Tasks;
using Sawdust.Game.Timer;
using Sawdust.Game.Upgrades;
using Sawdust.Game.Vehicle;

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

/// <summary>A card never asks for more of its kind than the map still holds.</summary>
public class TaskSupplyTests
{
    private static readonly Dictionary<char, string> Grass = new() { ['g'] = "#6FC14B" };

    /// <summary>Cuts a block or prop at once, as a long run of saw ticks would.</summary>
    private static void Cut(HealthComponent health) => health.TakeDamage(new DamageData(health.maxHealth, EDamageType.Default), null);

    /// <summary>Every live item of the kinds, handed to the pickup zone, and time for the zone to count them.</summary>
    private static void PickUp(GameHarness h, params EItemType[] kinds)
    {
        var zone = PlayerSystem.i.GetPickup()!;
        foreach (var item in h.scene.FindObjectsOfType<ItemComponent>().Where(i => kinds.Contains(i.itemType))) zone.AddItem(item);
        h.StepSeconds(0.6f);
    }

    [Theory]
    // three blocks stand: their six pieces are all the second stage can ask
    [InlineData(3, false, "Grass 0/6 (20)")]
    // three blocks cut, their pieces lying about: they can still be gathered
    [InlineData(3, true, "Grass 0/6 (20)")]
    // nothing left: the stage is dropped and the run is done when the first card has closed
    [InlineData(0, false, "")]
    public void TheNextStageAsksNoMoreThanWhatIsLeftOfItsKind(int blocksLeft, bool leftLying, string shown)
    {
        using var h = RunHarness.New(mapsCompleted: 2);
        // twenty grass blocks of two pieces: the stages ask for 5 and 10
        MapSystem.i.LoadMap(GameHarness.MapOf(["gggggggggg", "gggggggggg"], Grass));
        h.StepUntil(() => TasksSystem.i.GetTasks().Count > 0, 5f, "the tasks");
        Assert.Equal("Grass 0/5 (10)", string.Join(", ", TasksSystem.i.GetTasks()));
        Assert.Equal("Grass 0/10 (20)", string.Join(", ", TasksSystem.i.waitingList));
        h.StepSeconds(1f);

        // the first stage takes 5; the other pieces picked with them count for nothing
        var blocks = h.scene.FindObjectsOfType<BlockComponent>();
        foreach (var b in blocks.Skip(blocksLeft)) Cut(b.healthComponent);
        PickUp(h, EItemType.Grass);
        Assert.Empty(TasksSystem.i.GetTasks());
        if (leftLying)
        {
            // nothing grabs them by itself, and the vehicle waits far off
            ItemsSystem.i.pickupZone = null;
            foreach (var bounds in h.scene.FindObjectsOfType<BoundsComponent>()) bounds.enabled = false;
            PlayerSystem.i.GetVehicle()!.SetPosition(new System.Numerics.Vector3(400, 0, 400));
            foreach (var b in blocks.Take(blocksLeft)) Cut(b.healthComponent);
            h.Step();
        }
        Assert.Equal(2 * blocksLeft, TasksSystem.i.supply.Gatherable(EItemType.Grass));

        h.StepSeconds(2.1f); // the finished card closes; the next stage shows
        Assert.Equal(shown, string.Join(", ", TasksSystem.i.GetTasks()));
        Assert.Empty(TasksSystem.i.waitingList);
        Assert.Equal(blocksLeft == 0, TasksSystem.i.isCompleted);
        if (blocksLeft == 0) return;

        ItemsSystem.i.pickupZone = PlayerSystem.i.GetPickup();
        foreach (var b in blocks.Take(blocksLeft)) Cut(b.healthComponent);
        PickUp(h, EItemType.Grass);
        h.StepSeconds(2.1f);
        Assert.True(TasksSystem.i.isCompleted);
        Assert.Equal(0, TasksSystem.i.supply.Gatherable(EItemType.Grass));
    }

    /// <summary>
    /// Frost Summit's scrap card comes last. Most of its cars cut and picked up before it shows left it asking for
    /// more scrap than the map held, and the run was lost at the time-out, however many seconds were bought. A player
    /// that cuts what the shown cards ask for, picks it up and takes the first card of every level-up offer now wins
    /// it, in the seconds bought when the clock runs out as the scrap card shows.
    /// </summary>
    [Fact]
    public void FrostSummitIsWonAfterMostOfItsScrapWasPickedUpBeforeItsCard()
    {
        using var h = new GameHarness(seed: 3, start: false);
        h.app.SetStartMap("frost-peaks/05-frost-summit");
        h.app.Start();
        h.StepUntil(() => MapSystem.i.IsLoaded() && MapSystem.i.transformsQueue.Count == 0, 30f, "the map and its props");
        Assert.Contains("Vehicle 0/14 (30)", string.Join(", ", TasksSystem.i.waitingList));
        // the glacier asks for run level 3
        ExperienceSystem.i.level = 2;
        var standing = h.scene.FindObjectsOfType<BlockComponent>().Select(b => (b.itemType, b.healthComponent))
            .Concat(h.scene.FindObjectsOfType<PropComponent>().Where(p => p.healthComponent != null).Select(p => (p.itemType, p.healthComponent)))
            .GroupBy(s => s.itemType).ToDictionary(g => g.Key, g => new Queue<HealthComponent>(g.Select(s => s.healthComponent)));

        // the parked vehicles, 23 of the 27 scrap pieces, picked up while the card waits; the boat's four are left
        int scrap = 0;
        var parked = standing[EItemType.Vehicle].Where(v => v.gameObject.GetComponent<VehicleProp>() != null).ToList();
        foreach (var car in parked)
        {
            scrap += PiecesOf(car);
            Cut(car);
        }
        standing[EItemType.Vehicle] = new Queue<HealthComponent>(standing[EItemType.Vehicle].Except(parked));
        Assert.Equal(23, scrap);
        PickUp(h, EItemType.Vehicle);

        string? scrapCard = null;
        var upgrades = (UpgradesScreen)ScreensSystem.i.GetScreen(EGameState.Upgrades)!;
        for (int round = 0; round < 2000 && !GameSystem.i.IsCurrentState(EGameState.Finish); round++)
        {
            Assert.False(GameSystem.i.IsCurrentState(EGameState.Timeout), $"the time ran out at {string.Join(", ", TasksSystem.i.GetTasks())}");
            if (GameSystem.i.IsCurrentState(EGameState.Upgrades))
            {
                h.StepSeconds(1.2f); // every card has landed
                UiTestDriver.ClickAt(h.rt, upgrades.upgradePanelsList[0].GetRectTransform().GetScreenCenter());
                h.StepSeconds(1f);
                continue;
            }
            var shown = TasksSystem.i.GetTasks();
            foreach (var task in shown)
                Assert.True(task.Progress.y - task.Progress.x <= TasksSystem.i.supply.Gatherable(task.Type),
                    $"{task} with {TasksSystem.i.supply.Gatherable(task.Type)} left to gather");
            var kinds = shown.Select(t => t.Type).ToArray();
            if (scrapCard == null && TasksSystem.i.GetData(EItemType.Vehicle) is { } t)
            {
                scrapCard = t.ToString();
                // the clock runs out as the card shows: the seconds bought are enough to win
                var offer = TimeoutSystem.i;
                MoneySystem.i.AddMoney(EMoneyType.Coins, offer.price);
                TimerSystem.i.SetTimeLeft(1);
                h.StepUntil(() => GameSystem.i.IsCurrentState(EGameState.Timeout), 3f, "the time-out");
                h.StepSeconds(1f);
                Assert.True(h.Click("Continue Button"));
                Assert.Equal(EGameState.Gameplay, GameSystem.i.currentState);
                Assert.Equal(offer.time, TimerSystem.i.GetTime().x);
            }
            foreach (var kind in kinds)
                for (int k = 0; k < 12 && standing.TryGetValue(kind, out var left) && left.Count > 0; k++) Cut(left.Dequeue());
            PickUp(h, kinds);
        }
        Assert.True(GameSystem.i.IsCurrentState(EGameState.Finish), $"no finish: {string.Join(", ", TasksSystem.i.GetTasks())}");
        Assert.True(TasksSystem.i.isCompleted);
        Assert.Equal("Vehicle 0/4 (30)", scrapCard);
        Assert.True(FinishSystem.i.GetResult()!.Stars >= 1);

        static int PiecesOf(HealthComponent h) => h.gameObject.GetComponent<PropComponent>()!.renderersList.Count;
    }
}
