/*
 * Checks how goal progress is counted, saved, repaired, shown and claimed. A test usually writes a
 * save record into its own folder, starts a game on it and then compares the goal data in
 * GoalsSystem with the rows, the coins and the badge on the goals button. Where progress has to
 * survive a restart, a second game is opened on the same folder. The folder is deleted in a
 * finally block, which runs after the games declared inside the try block are closed.
 */
using Sawdust.Game.Damage;
using Sawdust.Game.Experience;
using Sawdust.Game.GameState;
using Sawdust.Game.Goals;
using Sawdust.Game.Menu;
using Sawdust.Game.Money;
using Sawdust.Game.Save;
using Sawdust.Game.Screens;
using Sawdust.Game.World;

namespace Sawdust.Game.Tests;

public class GoalsTests
{
    [Fact]
    public void EveryConfiguredGoalStartsAtLevelOneAndASavedOneIsKept()
    {
        var dir = GameHarness.NewDir();
        try
        {
            var record = new SaveData();
            record.WorldData.MapsCompleted = 2;
            // Only this goal is stored. The others have no entry in the record and must be filled
            // in while loading.
            record.GoalsData.ProgressDictionary[EGoalType.DestroyBlocks] = new GoalData { Level = 3, Progress = 7 };
            new Engine.Storage.SaveStore(dir).Save(SaveSystem.saveString, record);
            using var h = new GameHarness(dir);
            var goals = GoalsSystem.i;
            Assert.NotEmpty(goals.config.Goals);
            foreach (var g in goals.config.Goals)
            {
                var d = goals.GetData(g.Type)!;
                if (g.Type == EGoalType.DestroyBlocks) Assert.Equal((3, 7), (d.Level, d.Progress));
                else Assert.Equal((1, 0), (d.Level, d.Progress));
                // The lookup has to return the configured object itself and not an equal copy.
                Assert.Same(g, goals.GetConfig(g.Type));
            }

            // No upper limit on the count; a type with no entry stays without one.
            var step = goals.GetConfig(EGoalType.LevelUp)!.ProgressRequired;
            // Three times the first requirement plus one stays as a plain count: progress is
            // neither capped nor turned into levels until the player claims.
            goals.AddProgress(EGoalType.LevelUp, step * 3 + 1);
            Assert.Equal(step * 3 + 1, goals.GetData(EGoalType.LevelUp)!.Progress);
            // The entry is removed by hand to show that AddProgress ignores a goal without data
            // instead of creating it.
            goals.data.ProgressDictionary.Remove(EGoalType.DestroyTrees);
            goals.AddProgress(EGoalType.DestroyTrees, 1);
            Assert.Null(goals.GetData(EGoalType.DestroyTrees));
        }
        finally
        {
            GameHarness.DeleteDir(dir);
        }
    }

    [Fact]
    public void CutBlocksPickedPiecesAndLevelUpsCountAndOutliveTheRun()
    {
        var dir = GameHarness.NewDir();
        try
        {
            // The number of maps is given only for this first game. Passing it again below would
            // write a fresh record over the saved progress.
            using (var h = new GameHarness(dir, mapsCompleted: 2))
            {
                var block = BlockAndItemTests.BuildOne(h, 's');
                // The damage equals the block's remaining health, so this one hit destroys it.
                block.healthComponent.TakeDamage(new DamageData(block.healthComponent.health, EDamageType.Default), null);
                // A further hit on the destroyed block must not count again, which is why the goal
                // stands at 1 and not 2.
                block.healthComponent.TakeDamage(new DamageData(5, EDamageType.Default), null);
                ExperienceSystem.i.LevelUp();
                Assert.Equal(1, GoalsSystem.i.GetData(EGoalType.DestroyBlocks)!.Progress);
                Assert.Equal(1, GoalsSystem.i.GetData(EGoalType.LevelUp)!.Progress);
                // Saved explicitly before the game closes, so the second game has the counts to
                // read.
                SaveSystem.i.Save();
            }
            using var again = new GameHarness(dir);
            Assert.Equal(1, GoalsSystem.i.GetData(EGoalType.DestroyBlocks)!.Progress);
            Assert.Equal(1, GoalsSystem.i.GetData(EGoalType.LevelUp)!.Progress);
        }
        finally
        {
            GameHarness.DeleteDir(dir);
        }
    }
}

public class GoalsScreenTests
{
    /// <summary>A record with these goal counts, past the maps that start by themselves.</summary>
    private static GameHarness With(string dir, int mapsCompleted, params (EGoalType type, int level, int progress)[] goals)
    {
        var record = new SaveData();
        record.WorldData.MapsCompleted = mapsCompleted;
        foreach (var (type, level, progress) in goals) record.GoalsData.ProgressDictionary[type] = new GoalData { Level = level, Progress = progress };
        new Engine.Storage.SaveStore(dir).Save(SaveSystem.saveString, record);
        var h = new GameHarness(dir);
        h.Step(3);
        return h;
    }

    /// <summary>
    /// Takes the widget itself, so a test can press the button of one particular row. The UI
    /// prepares its frame before the centre is read, so the click goes to where the widget is now.
    /// </summary>
    private static void ClickOn(GameHarness h, Engine.UI.RectTransform widget)
    {
        h.rt.MakeCurrent();
        h.scene.services.Get<Engine.UI.UiSystem>().PrepareFrame();
        Engine.UI.UiTestDriver.ClickAt(h.rt, widget.GetScreenCenter());
    }

    /// <summary>
    /// Opens the screen through its button as a player would, then waits, because the current
    /// screen is compared only after the change has had time to run.
    /// </summary>
    private static void OpenGoals(GameHarness h)
    {
        Assert.True(h.Click("Goals Button"));
        h.StepSeconds(0.8f);
        Assert.Equal(EGameState.Goals, ScreensSystem.i.currentScreen);
    }

    private static HintLabelUI Badge => GoalsSystem.i.hintLabel!;

    [Fact]
    public void AClaimPaysOnceDropsTheSurplusRaisesTheLevelAndTheBadgeFollows()
    {
        var dir = GameHarness.NewDir();
        try
        {
            // Both goals are past their first requirement, so two are claimable and the badge must
            // say 2.
            using var h = With(dir, 3, (EGoalType.CompleteLevels, 1, 8), (EGoalType.LevelUp, 1, 5));
            var goals = GoalsSystem.i;
            var levels = goals.screen!.GetPanel(EGoalType.CompleteLevels)!;
            int step = levels.GetConfig().ProgressRequired, reward = levels.GetConfig().RewardAmount;
            // Guards the test itself: without progress above the requirement there would be no
            // surplus to drop.
            Assert.True(step < 8);
            Assert.Equal(2, Badge.currentAmount);
            Assert.True(Badge.gameObject.activeSelf);

            OpenGoals(h);
            // Claimable rows come first, in configured order among equals.
            var order = goals.screen.goalsHolder.children.Select(c => c.gameObject.GetComponent<GoalPanelUI>()!.GetConfig().Type).ToList();
            Assert.Equal(new[] { EGoalType.LevelUp, EGoalType.CompleteLevels }, order.Take(2));
            // The stored count is 8, but the row shows no more than the requirement.
            Assert.Equal($"{step}/{step}", levels.progressText.text);
            Assert.Equal(goals.activeColor, levels.buttonImage.color);
            // The bar is given half a second to fill before it is compared with 1.
            h.StepSeconds(0.5f);
            Assert.Equal(1f, levels.GetFullness(), 3);

            int claims = 0;
            GoalsSystem.OnGoalClaimed += () => claims++;
            int coins = MoneySystem.i.GetAmount(EMoneyType.Coins);
            ClickOn(h, levels.button.rectTransform);
            Assert.Equal(coins + reward, MoneySystem.i.GetAmount(EMoneyType.Coins));
            // The full reward is already in the balance while the coin droplets are still in
            // flight, so the animation does not decide the payment.
            Assert.True(MoneySystem.i.liveDroplets > 0);
            Assert.Equal(1, claims);
            var data = goals.GetData(EGoalType.CompleteLevels)!;
            // The progress above the requirement is lost and not carried over: the count is 0 at
            // level 2.
            Assert.Equal((2, 0), (data.Level, data.Progress));
            // The requirement grows with the level, ProgressRequired times level. A goal that
            // needs 5 at level 1 would now read 0/10.
            Assert.Equal($"0/{2 * step}", levels.progressText.text);
            Assert.Equal(string.Format(levels.GetConfig().Format, 2 * step), levels.titleText.text);
            Assert.Equal(goals.inactiveColor, levels.buttonImage.color);
            // The other goal is still waiting to be claimed.
            Assert.Equal(1, Badge.currentAmount);
            var report = h.app.Report();
            Assert.Equal(1, report["goalsClaimable"]);
            Assert.Equal(1, report["goalsClaimed"]);
            Assert.Equal(0, report["world"]);

            // A second press on the row that is no longer ready pays nothing and shakes it.
            h.StepSeconds(1f);
            var rest = levels.GetRectTransform().anchoredPosition;
            ClickOn(h, levels.button.rectTransform);
            // After three frames the shake is still running, so the row must be away from its
            // resting place. A second later it has to be back exactly there.
            h.Step(3);
            Assert.Equal(coins + reward, MoneySystem.i.GetAmount(EMoneyType.Coins));
            Assert.Equal(1, claims);
            Assert.NotEqual(rest, levels.GetRectTransform().anchoredPosition);
            h.StepSeconds(1f);
            Assert.Equal(rest, levels.GetRectTransform().anchoredPosition);

            // Rows stay put after a claim; a deed counted while the screen is open shows at once.
            Assert.Equal(order, goals.screen.goalsHolder.children.Select(c => c.gameObject.GetComponent<GoalPanelUI>()!.GetConfig().Type).ToList());
            // The same goal counts on at its new level: 1 out of twice the first requirement.
            goals.AddProgress(EGoalType.CompleteLevels, 1);
            Assert.Equal($"1/{2 * step}", levels.progressText.text);
            Assert.Equal(order, goals.screen.goalsHolder.children.Select(c => c.gameObject.GetComponent<GoalPanelUI>()!.GetConfig().Type).ToList());
        }
        finally { GameHarness.DeleteDir(dir); }
    }

    [Fact]
    public void TheBadgeShowsNothingWhileTheGoalsButtonIsLocked()
    {
        var dir = GameHarness.NewDir();
        try
        {
            // The same two claimable goals as in the claim test, but with two maps done the button
            // stays locked.
            using (var h = With(dir, 2, (EGoalType.CompleteLevels, 1, 8), (EGoalType.LevelUp, 1, 5)))
            {
                Assert.True(GoalsSystem.i.menuButton!.IsLocked());
                // The goals themselves still count as claimable. Only the badge holds the number
                // back.
                Assert.Equal(2, GoalsSystem.i.ClaimableCount());
                Assert.Equal(0, Badge.currentAmount);
                Assert.False(Badge.gameObject.activeSelf);
                // The third map is entered straight into the data and saved, so the next game
                // starts with the button unlocked and the badge shows both goals.
                WorldSystem.i.data.MapsCompleted = 3;
                SaveSystem.i.Save();
            }
            using var again = new GameHarness(dir);
            again.Step(3);
            Assert.Equal(2, Badge.currentAmount);
        }
        finally { GameHarness.DeleteDir(dir); }
    }

    [Fact]
    public void EnteringTheScreenOrdersRowsByFullnessKeepingConfiguredOrderForTies()
    {
        var dir = GameHarness.NewDir();
        try
        {
            using var h = With(dir, 3);
            var goals = GoalsSystem.i;
            var types = goals.config.Goals.Select(g => g.Type).ToList();
            // The last goal half full, the third a quarter: they lead, the rest follow in configured order.
            var last = types[^1];
            var third = types[2];
            // The amounts come from the panels' own limits. Integer division can give 0 for a
            // small goal, 3 / 4 for example, so at least 1 is added to keep the row ahead of the
            // empty ones.
            goals.AddProgress(last, Math.Max(1, goals.screen!.GetPanel(last)!.GetMaxProgress() / 2));
            goals.AddProgress(third, Math.Max(1, goals.screen.GetPanel(third)!.GetMaxProgress() / 4));
            // Opened after the progress is added, because rows are ordered on entering the screen
            // and stay put while it is open.
            OpenGoals(h);
            var order = goals.screen.goalsHolder.children.Select(c => c.gameObject.GetComponent<GoalPanelUI>()!.GetConfig().Type).ToList();
            var expected = new List<EGoalType> { last, third };
            // The remaining goals all stand at zero fullness, so the configured order has to
            // decide among them.
            expected.AddRange(types.Where(t => t != last && t != third));
            Assert.Equal(expected, order);
        }
        finally { GameHarness.DeleteDir(dir); }
    }

    /// <summary>
    /// The requirement is multiplied by the level, so level 0 would need 0 and a negative level
    /// less than that. Such a goal would be ready at once. The last case has a valid level with a
    /// negative count.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-3, 2)]
    [InlineData(1, -40)]
    public void ADamagedRecordsGoalLevelAndCountAreRepairedSoNothingIsClaimableForEver(int level, int progress)
    {
        var dir = GameHarness.NewDir();
        try
        {
            using var h = With(dir, 3, (EGoalType.DestroyBlocks, level, progress));
            var data = GoalsSystem.i.GetData(EGoalType.DestroyBlocks)!;
            // Only the valid range is checked, not which value the repair picks.
            Assert.True(data.Level >= 1);
            Assert.True(data.Progress >= 0);
            Assert.False(GoalsSystem.i.screen!.GetPanel(EGoalType.DestroyBlocks)!.IsAvailable());
            Assert.Equal(0, Badge.currentAmount);
        }
        finally { GameHarness.DeleteDir(dir); }
    }
}
