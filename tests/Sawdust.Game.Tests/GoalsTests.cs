using Sawdust.Engine;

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
                Assert.Same(g, goals.GetConfig(g.Type));
            }

            // No upper limit on the count; a type with no entry stays without one.
            var step = goals.GetConfig(EGoalType.LevelUp)!.ProgressRequired;
            goals.AddProgress(EGoalType.LevelUp, step * 3 + 1);
            Assert.Equal(step * 3 + 1, goals.GetData(EGoalType.LevelUp)!.Progress);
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
            using (var h = new GameHarness(dir, mapsCompleted: 2))
            {
                var block = BlockAndItemTests.BuildOne(h, 's');
                block.healthComponent.TakeDamage(new DamageData(block.healthComponent.health, EDamageType.Default), null);
                block.healthComponent.TakeDamage(new DamageData(5, EDamageType.Default), null);
                ExperienceSystem.i.LevelUp();
                Assert.Equal(1, GoalsSystem.i.GetData(EGoalType.DestroyBlocks)!.Progress);
                Assert.Equal(1, GoalsSystem.i.GetData(EGoalType.LevelUp)!.Progress);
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
