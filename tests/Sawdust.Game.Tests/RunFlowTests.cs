/*
 * Plays runs from start to result in a headless game, checking tasks, clock, coins, screens and
 * the saved progress together. RunHarness.New starts a game, the tests wait for tasks to be
 * generated, and items are then handed over or time is left to run out. PlayUntilFinish completes
 * tasks as they appear, while the other tests feed them by hand. Clicking the finish button
 * reloads the scene, so systems are looked up again through their static i after it. In both
 * Progress and GetTime, x is the current value and y the target or total.
 */
using Sawdust.Engine;
using Sawdust.Game.Blocks;
using Sawdust.Game.Finish;
using Sawdust.Game.GameState;
using Sawdust.Game.Items;
using Sawdust.Game.Map;
using Sawdust.Game.Money;
using Sawdust.Game.Save;
using Sawdust.Game.Screens;
using Sawdust.Game.Tasks;
using Sawdust.Game.Timer;
using Sawdust.Game.World;

namespace Sawdust.Game.Tests;

/// <summary>Whole runs through the real scene: tasks, the clock, the time-out offer, the result and the restart.</summary>
public class RunFlowTests
{
    /// <summary>
    /// Gives each task on screen what it still lacks, once, and looks again as time passes because
    /// waiting tasks only appear later. A task with 3 of 10 done gets 7. The set stops a task from
    /// being fed twice.
    /// </summary>
    private static void PlayUntilFinish(GameHarness h, float maxSeconds)
    {
        var given = new HashSet<TaskData>();
        h.StepUntil(() =>
        {
            // The list is copied because handing over items may change it during the loop.
            foreach (var t in TasksSystem.i.GetTasks().ToList())
                if (given.Add(t)) h.GiveItems(t.Type, t.Progress.y - t.Progress.x);
            return GameSystem.i.IsCurrentState(EGameState.Finish);
        }, maxSeconds, "the run's finish");
    }

    private static FinishScreen FinishScreen => (FinishScreen)ScreensSystem.i.GetScreen(EGameState.Finish)!;

    [Fact]
    public void AWholeRunIsWonGradedSavedAndTheNextMapFollows()
    {
        using var h = RunHarness.New();
        Assert.Equal(EGameState.Gameplay, GameSystem.i.currentState);
        h.StepUntil(() => TasksSystem.i.GetTasks().Count > 0, 30, "tasks generated");

        var map = MapSystem.i.GetMap()!;
        Assert.Equal("Little Isle", map.mapName);
        // Runs the same generator on the same map to get the full list of tasks. Only the first
        // MaxTasksOnScreen are shown, but the rewards of the whole list are summed further down.
        var expected = TaskGeneration.Generate(BlocksSystem.i.GetBlocksDictionary(), MapSystem.i.GetDictionary(), TasksSystem.i.GetConfig, map.GetRules());
        Assert.NotEmpty(expected);
        // The saw may already have cut a piece at the spawn, so the cards are compared by kind, target and reward.
        static string Card(TaskData t) => $"{t.Type} {t.Progress.y} ({t.Reward})";
        var shown = TasksSystem.i.GetTasks().Select(Card);
        Assert.Equal(expected.Take(map.GetRules().MaxTasksOnScreen).Select(Card), shown);

        // Read before any task can pay out, so the later sums can be checked against it.
        int coins = MoneySystem.i.GetAmount(EMoneyType.Coins);
        h.HitABlock();
        Assert.True(TimerSystem.i.isStarted);
        // No frame has been stepped since the hit, so the whole time is still left.
        Assert.Equal(new Vector2Int(map.GetTime(), map.GetTime()), TimerSystem.i.GetTime());

        Assert.True(TimerSystem.i.timerPanel.gameObject.activeInHierarchy);
        PlayUntilFinish(h, 40);
        Assert.True(TasksSystem.i.isCompleted);
        // the timer pill goes with the run's widgets behind the finish panel
        Assert.False(TimerSystem.i.timerPanel.gameObject.activeInHierarchy);
        int left = TimerSystem.i.GetTime().x;
        // At least one second must have gone, which shows that the clock really ran.
        Assert.InRange(left, 30, map.GetTime() - 1);
        Assert.Equal(3, FinishSystem.i.GetResult()!.Stars);
        Assert.Equal(coins + expected.Sum(t => t.Reward), MoneySystem.i.GetAmount(EMoneyType.Coins));
        foreach (var kind in expected.Select(t => t.Type).Distinct()) Assert.True(ItemsSystem.i.GetAmount(kind) > 0, $"{kind} stored");

        h.StepUntil(() => FinishScreen.isAvailable, 4, "the stars");
        Assert.All(FinishScreen.starTransforms, s => Assert.Equal(1f, s.children[0].localScale.X, 2));
        Assert.Equal("Continue", FinishScreen.buttonText.text);
        Assert.Equal(1, WorldSystem.i.data.MapsCompleted);
        // Reads the save file itself, before the button is pressed, so the progress is known to be
        // on disk ahead of the reload.
        Assert.True(new Engine.Storage.SaveStore(h.saveDir).TryLoad<SaveData>(SaveSystem.saveString, out var saved));
        Assert.Equal(1, saved.WorldData.MapsCompleted);

        int loads = h.rt.sceneLoads;
        Assert.True(h.Click("Finish Button"));
        h.Step(3);
        Assert.Equal(loads + 1, h.rt.sceneLoads);
        Assert.Equal(EGameState.Gameplay, GameSystem.i.currentState);
        // The map is fetched again, since the local variable still holds the one just finished.
        Assert.Equal("Twin Isles", MapSystem.i.GetMap()!.mapName);
        // The same sum as before the reload: rewards are neither lost nor paid a second time.
        Assert.Equal(coins + expected.Sum(t => t.Reward), MoneySystem.i.GetAmount(EMoneyType.Coins));
        Assert.Equal(new[] { "start 1", "complete 1", "start 2" }, h.ProgressionEvents());
    }

    [Fact]
    public void RunningOutOfTimeSellsSecondsThenDecliningEndsWithoutStars()
    {
        using var h = RunHarness.New();
        h.StepUntil(() => TasksSystem.i.GetTasks().Count > 0, 30, "tasks generated");
        int total = MapSystem.i.GetMap()!.GetTime();
        var offer = TimeoutSystem.i;
        // The player starts with exactly the price of one offer. The rest of the test depends on
        // it: the first purchase leaves zero coins and the second cannot be paid for.
        Assert.Equal(offer.price, MoneySystem.i.GetAmount(EMoneyType.Coins));

        h.HitABlock();
        h.StepUntil(() => GameSystem.i.IsCurrentState(EGameState.Timeout), total + 2, "the time-out");
        Assert.Equal(new Vector2Int(0, total), TimerSystem.i.GetTime());
        h.Step(60);
        Assert.Equal($"+{offer.time}s", offer.screen.timeText.text);
        Assert.Equal(offer.screen.activeColor, offer.screen.priceImage.color);

        Assert.True(h.Click("Continue Button"));
        Assert.Equal(EGameState.Gameplay, GameSystem.i.currentState);
        // Bought seconds are added to the total as well as to the time left. With a total of 90
        // and an offer of 30 the clock would read 30 of 120.
        Assert.Equal(new Vector2Int(offer.time, total + offer.time), TimerSystem.i.GetTime());
        Assert.Equal(0, MoneySystem.i.GetAmount(EMoneyType.Coins));

        h.StepUntil(() => GameSystem.i.IsCurrentState(EGameState.Timeout), offer.time + 2, "the second time-out");
        h.Step(60);
        Assert.Equal(offer.screen.inactiveColor, offer.screen.priceImage.color);
        // The result of the click is not checked, only that nothing changes: the offer stays open
        // and no coins go below zero.
        h.Click("Continue Button");
        Assert.Equal(EGameState.Timeout, GameSystem.i.currentState);
        Assert.Equal(0, MoneySystem.i.GetAmount(EMoneyType.Coins));

        Assert.True(h.Click("No Thanks Button"));
        Assert.Equal(EGameState.Finish, GameSystem.i.currentState);
        Assert.Equal(0, TimerSystem.i.GetTime().x);
        Assert.Equal(0, FinishSystem.i.GetResult()!.Stars);
        h.StepUntil(() => FinishScreen.isAvailable, 2, "the result");
        Assert.Equal("Back to menu", FinishScreen.buttonText.text);
        // A failed run does not count as a completed map, which is why the same island and "start
        // 1" come round again below.
        Assert.Equal(0, WorldSystem.i.data.MapsCompleted);

        h.Step(60);
        int loads = h.rt.sceneLoads;
        Assert.True(h.Click("Finish Button"));
        h.Step(3);
        Assert.Equal(loads + 1, h.rt.sceneLoads);
        Assert.Equal("Little Isle", MapSystem.i.GetMap()!.mapName);
        Assert.Equal(new[] { "start 1", "fail 1", "start 1" }, h.ProgressionEvents());
    }

    [Fact]
    public void TheLastTasksWinOnceAndTheClockStandsWhileTheirCardsClose()
    {
        using var h = RunHarness.New(mapsCompleted: 2);
        GameSystem.i.SetGameState(EGameState.Gameplay);
        var tasks = TasksSystem.i;
        // Replaces the map's tasks with two single-stage ones, both on screen at once. One unit
        // finishes each, as IsAllFinished confirms below.
        tasks.Generate(new TaskRules { MaxStagesPerTask = 1, MaxTasksTotal = 2, MaxTasksOnScreen = 2 },
            [new(EItemType.Grass, 4), new(EItemType.Stone, 4)], []);
        Assert.Equal(2, tasks.GetTasks().Count);
        TimerSystem.i.isStarted = true;
        // With only one second on the clock, a clock that kept running while the cards close would
        // reach the time-out during the four seconds below.
        TimerSystem.i.StartTimer(1);

        int completed = 0, results = 0;
        var states = new List<EGameState>();
        void OnCompleted() => completed++;
        void OnResult(FinishSystem.Result _) => results++;
        void OnState(EGameState s) => states.Add(s);
        // These events are static and outlive the harness, so the handlers must come off in the
        // finally block even when a check fails. Subscribing after the switch to Gameplay keeps
        // that change out of the list of states.
        TasksSystem.OnTasksCompleted += OnCompleted;
        FinishSystem.OnResultUpdated += OnResult;
        GameSystem.OnStateChanged += OnState;
        try
        {
            tasks.AddProgress(EItemType.Grass, 1);
            h.StepSeconds(0.5f);
            // The last task is done while the first card is still closing and a second of time is left.
            tasks.AddProgress(EItemType.Stone, 1);
            Assert.True(tasks.IsAllFinished());
            h.StepSeconds(4f);
        }
        finally
        {
            TasksSystem.OnTasksCompleted -= OnCompleted;
            FinishSystem.OnResultUpdated -= OnResult;
            GameSystem.OnStateChanged -= OnState;
        }
        Assert.Equal(1, completed);
        Assert.Equal(1, results);
        // Finish is the only change of state, so no time-out slipped in before the win.
        Assert.Equal(new[] { EGameState.Finish }, states);
        Assert.Equal(1, TimerSystem.i.GetTime().x);
        Assert.Equal(1, FinishSystem.i.GetResult()!.Stars);
    }

    [Fact]
    public void TasksFromThePickupZoneCountOnceAndStagesFollowOnlyAfterTheCardCloses()
    {
        using var h = RunHarness.New();
        h.StepUntil(() => TasksSystem.i.GetTasks().Count > 0, 30, "tasks generated");
        var tasks = TasksSystem.i;
        var first = tasks.GetTasks()[0];
        var card = tasks.GetPanel(first.Type)!;
        // May be null when no later stage of this kind was generated; the stage checks further
        // down are then skipped.
        var sameKindWaiting = tasks.waitingList.FirstOrDefault(t => t.Type == first.Type);

        h.GiveItems(first.Type, 1);
        h.StepSeconds(0.5f);
        Assert.Equal(1, first.Progress.x);
        // The card shows what is still to be collected, not what has been.
        Assert.Equal((first.Progress.y - 1).ToString(), card.amountText.text);

        // Hands over six more than needed, as one is already in. With a target of 10 that is 15
        // more, and progress must stop at 10 rather than 16.
        h.GiveItems(first.Type, first.Progress.y + 5);
        h.StepSeconds(0.5f);
        Assert.Equal(first.Progress.y, first.Progress.x);
        Assert.False(tasks.IsItemTasked(first.Type));
        Assert.True(card.claimed.gameObject.activeSelf);
        if (sameKindWaiting != null)
        {
            // its next stage waits for the closing card even though a slot is free
            Assert.Contains(sameKindWaiting, tasks.waitingList);
            // About 1.7 s after the delivery the next stage is still waiting, and by 2.7 s it has
            // to be on screen. A change to the card's closing time can move it out of this window.
            h.StepSeconds(1.2f);
            Assert.Contains(sameKindWaiting, tasks.waitingList);
            h.StepSeconds(1f);
            Assert.Contains(sameKindWaiting, tasks.GetTasks());
        }
        Assert.Equal(EGameState.Gameplay, GameSystem.i.currentState);
    }
}
