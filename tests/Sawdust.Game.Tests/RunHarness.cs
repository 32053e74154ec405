using System.Numerics;
using Sawdust.Engine.UI;
using Sawdust.Game.Analytics;
using Sawdust.Game.Blocks;
using Sawdust.Game.Damage;
using Sawdust.Game.Items;
using Sawdust.Game.Vehicle;

namespace Sawdust.Game.Tests;

/// <summary>The game harness with the run's managers and widgets in the scene, plus helpers to play a run.</summary>
public static class RunHarness
{
    /// <summary>The game harness; its scene is the game's own, run and all.</summary>
    public static GameHarness New(string? saveDir = null, int? mapsCompleted = null) => new(saveDir, mapsCompleted: mapsCompleted);

    /// <summary>Steps until the condition holds; fails after the limit.</summary>
    public static void StepUntil(this GameHarness h, Func<bool> condition, float maxSeconds, string what)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / GameHarness.Dt);
        for (int k = 0; k < frames && !condition(); k++) h.Step();
        Assert.True(condition(), $"Timed out waiting for: {what}");
    }

    /// <summary>Whole items of a kind, handed to the player's pickup zone as the zone's trigger would.</summary>
    public static void GiveItems(this GameHarness h, EItemType kind, int count)
    {
        var zone = PlayerSystem.i.GetPickup();
        Assert.NotNull(zone);
        for (int k = 0; k < count; k++)
        {
            var item = ItemsSystem.i.pool.Spawn(new Vector3(400, 0, 400), Quaternion.Identity).GetComponent<ItemComponent>()!;
            item.itemType = kind;
            item.progress = 1f;
            item.gameObject.SetActive(true);
            zone!.AddItem(item);
        }
    }

    /// <summary>A hit on some block of the map, as the saw would deal it (starts the timer).</summary>
    public static void HitABlock(this GameHarness h)
    {
        h.scene.FindObjectOfType<BlockComponent>()!.healthComponent.TakeDamage(new DamageData(1, EDamageType.Default), null);
    }

    public static bool Click(this GameHarness h, string widget) => UiTestDriver.Click(h.rt, widget);

    public static string[] ProgressionLines(this GameHarness h)
    {
        var path = Path.Combine(h.saveDir, ProgressionLog.FileName);
        return File.Exists(path) ? File.ReadAllLines(path) : [];
    }

    /// <summary>"start 1", "complete 1", ...: the event and level of each progression line.</summary>
    public static string[] ProgressionEvents(this GameHarness h) =>
        h.ProgressionLines().Select(l =>
        {
            using var doc = System.Text.Json.JsonDocument.Parse(l);
            return $"{doc.RootElement.GetProperty("event").GetString()} {doc.RootElement.GetProperty("level").GetInt32()}";
        }).ToArray();
}
