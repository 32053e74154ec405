/*
 * Follows damage from a saw's contact to stored items. Saw contact or a direct TakeDamage lowers a
 * HealthComponent, whose block sheds pieces and changes the faces it draws; the pieces become
 * items that fly, land, split or are stored when the run finishes. Each test runs its own harness,
 * and the systems are reached through static i, so the harness comes first. Blocks come from tiny
 * maps drawn as rows of letters, and need stepped frames before they are looked up. Tests
 * measuring free flight clear the pickup zone.
 */
using System.Numerics;
using Sawdust.Engine;
using Sawdust.Game.Blocks;
using Sawdust.Game.Content;
using Sawdust.Game.Damage;
using Sawdust.Game.Experience;
using Sawdust.Game.GameState;
using Sawdust.Game.Items;
using Sawdust.Game.Map;
using Sawdust.Game.Timer;
using Sawdust.Game.Vehicle;

namespace Sawdust.Game.Tests;

public class DamageTests
{
    private static HealthComponent Target(int health, int level = 0)
    {
        var go = new GameObject("Target");
        return go.AddComponent(new HealthComponent { health = health, level = level });
    }

    [Fact]
    public void TheLevelGateComparesTheShownLevel()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        ExperienceSystem.i.level = 2; // shown as 3
        // An equal level passes: against a shown level of 3, the level 3 target drops from 10 to 7
        // and the level 4 one keeps its 10. Comparing the stored 2 would refuse both.
        var ok = Target(10, level: 3);
        var high = Target(10, level: 4);
        int blocked = 0;
        void OnBlocked(HealthComponent _) => blocked++;
        // The event is static and outlives the test, so the handler is removed in the finally
        // block even when an assertion fails.
        DamageSystem.OnDamageBlocked += OnBlocked;
        try
        {
            var attacker = new GameObject("Saw").transform;
            ok.TakeDamage(new DamageData(3, EDamageType.Manual), attacker);
            high.TakeDamage(new DamageData(3, EDamageType.Manual), attacker);
            Assert.Equal(7, ok.health);
            Assert.Equal(10, high.health);
            Assert.Equal(1, blocked);
            // A refused hit still records who struck and with what damage.
            Assert.Same(attacker, high.currentAttacker);
            Assert.Equal(EDamageType.Manual, high.currentDamage.Type);
        }
        finally
        {
            DamageSystem.OnDamageBlocked -= OnBlocked;
        }
    }

    [Fact]
    public void AKillingHitRaisesItsEventsInOrderOnce()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        var t = Target(5);
        var order = new List<string>();
        t.OnHealthChanged += _ => order.Add("changed");
        t.OnHealthDepleted += _ => order.Add("depleted");
        t.OnHealthDamaged += _ => order.Add("damaged");
        // The global events are raised for any HealthComponent in the game, so the handlers let
        // through only this target.
        void G1(HealthComponent x) { if (x == t) order.Add("depleted global"); }
        void G2(HealthComponent x) { if (x == t) order.Add("damaged global"); }
        HealthComponent.OnHealthDepletedGlobal += G1;
        HealthComponent.OnHealthDamagedGlobal += G2;
        try
        {
            // Seven damage against five health stops at 0 rather than -2. The second hit finds the
            // target dead and raises nothing.
            t.TakeDamage(new DamageData(7, EDamageType.Default), null);
            t.TakeDamage(new DamageData(7, EDamageType.Default), null);
        }
        finally
        {
            HealthComponent.OnHealthDepletedGlobal -= G1;
            HealthComponent.OnHealthDamagedGlobal -= G2;
        }
        Assert.Equal(new[] { "changed", "depleted", "depleted global", "damaged", "damaged global" }, order);
        Assert.Equal(0, t.health);
        Assert.True(t.isDamaged && t.isDead);
    }

    [Fact]
    public void HealthEdgeCases()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        var t = Target(4);
        int changes = 0;
        t.OnHealthChanged += _ => changes++;
        // Setting the amount it already has is not a change, so no event is raised.
        t.SetAmount(4);
        Assert.Equal(0, changes);
        t.TakeDamage(new DamageData(0, EDamageType.Default), null);
        Assert.Equal(4, t.health);
        // The maximum never drops below 1, and the health ends there too.
        t.SetMaxAmount(0, true);
        Assert.Equal(1, t.maxHealth);
        Assert.Equal(1, t.health);
        // A target made with no health still gets a maximum of 1, so its percentage is 0 / 1 and
        // not a division by zero.
        var zero = Target(0);
        Assert.Equal(1, zero.maxHealth);
        Assert.Equal(0f, zero.GetPercentage());
    }
}

public class BlockAndItemTests
{
    /// <summary>
    /// Letters of a drawn map and the colours that choose their blocks. The tests rely on 't'
    /// giving stone in four pieces, 's' sand and 'g' grass.
    /// </summary>
    private static readonly Dictionary<char, string> Kinds = new() { ['t'] = "#9097A0", ['s'] = "#EBD08A", ['g'] = "#6FC14B" };

    /// <summary>
    /// Loads a map of a single cell, so the first block found after stepping is the only one built.
    /// </summary>
    internal static BlockComponent BuildOne(GameHarness h, char kind)
    {
        MapSystem.i.LoadMap(GameHarness.MapOf([kind.ToString()], Kinds));
        h.Step(2);
        return h.scene.FindObjectOfType<BlockComponent>()!;
    }

    [Fact]
    public void PiecesBreakOffInProportionToTheHealthLost()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        var block = BuildOne(h, 't'); // stone: four pieces
        var health = block.healthComponent;
        health.SetMaxAmount(100, true);
        var attacker = new GameObject("Saw").transform;
        attacker.position = block.transform.position + new Vector3(2, 0.5f, 0);
        int Items() => ItemsSystem.i.LiveCount;
        var yielded = new List<int>();
        // The values are the health to leave, not the damage to deal; each hit is the difference
        // from the current health.
        foreach (int to in new[] { 80, 70, 50, 0 })
        {
            health.TakeDamage(new DamageData(health.health - to, EDamageType.Default), attacker);
            yielded.Add(Items());
        }
        // With four pieces, each quarter of the health lost frees one, rounded down: 20 lost is
        // 0.8 of a piece and yields 0, 30 is 1.2 and yields 1, 50 yields 2, and 100 yields all 4.
        Assert.Equal(new[] { 0, 1, 2, 4 }, yielded);
        Assert.False(block.gameObject.activeSelf);
        Assert.Equal(1, BlocksSystem.i.destroyedCount);
    }

    [Fact]
    public void ASinkingBlockSinksWithItsHealth()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        var block = BuildOne(h, 'g');
        block.healthComponent.SetMaxAmount(10, true);
        block.healthComponent.TakeDamage(new DamageData(6, EDamageType.Default), null);
        // Six of ten health lost lowers the block's root by 0.3. The root moves within the block,
        // so the block's own position is not what is read.
        Assert.Equal(-0.3f, block.rootTransform!.localPosition.Y, 4);
    }

    [Fact]
    public void ItemsFlyAwayFromTheAttackerAndAPieceRightThereFliesUp()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        var block = BuildOne(h, 'g');
        ItemsSystem.i.pickupZone = null; // no random grab into the zone: the throw alone is measured
        var piece = block.renderersList[0];
        // The last argument is where the attacker is. Placed exactly on the piece it gives no
        // sideways direction, so the item must go straight up instead of getting an undefined
        // velocity.
        var item = ItemsSystem.i.CreateItem(EItemType.Grass, piece, piece.mesh, piece.transform.position);
        var v = item.mainRigidbody!.velocity;
        Assert.Equal(0f, v.X, 3);
        Assert.Equal(0f, v.Z, 3);
        Assert.True(v.Y > 2f);
        // An attacker three units to the left throws the piece to the right.
        var away = ItemsSystem.i.CreateItem(EItemType.Grass, piece, piece.mesh, piece.transform.position + new Vector3(-3, 0, 0));
        Assert.True(away.mainRigidbody!.velocity.X > 1f);
        Assert.True(away.mainRigidbody.velocity.X < away.mainRigidbody.velocity.Y, "pieces pop up more than they fly sideways");
        // The item gets the whole version of the mesh, since a block's piece may be drawn without
        // its hidden faces.
        Assert.Same(VoxelMeshes.Whole(piece.mesh), item.mainRenderer!.mesh);
        Assert.Same(piece.material, item.mainRenderer.material);
    }

    [Fact]
    public void ASandChunkSplitsIntoPiecesWhenItLands()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        var block = BuildOne(h, 's');
        ItemsSystem.i.pickupZone = null; // the chunk lands instead of being grabbed by chance
        var piece = block.renderersList[0];
        var chunk = ItemsSystem.i.CreateItem(EItemType.Sand, piece, piece.mesh, piece.transform.position + new Vector3(0, 0, -1));
        int before = ItemsSystem.i.itemTimestampsList.Count;
        // Steps until the chunk is switched off, which happens when it splits, and gives up after
        // 240 frames.
        for (int f = 0; f < 240 && chunk.gameObject.activeSelf; f++) h.Step();
        Assert.False(chunk.gameObject.activeSelf);
        // The split pieces are recognised by the material they share from the SandSystem.
        var pieces = h.scene.FindObjectsOfType<ItemComponent>().Where(i => i.mainRenderer!.material == SandSystem.i.GetMaterial()).ToList();
        Assert.Equal(4, pieces.Count);
        Assert.All(pieces, p => Assert.Equal(0.25f, p.progress));
        // The four pieces carry 0.25 each, one item in total, and so add no more than one entry to
        // the timestamps.
        Assert.True(ItemsSystem.i.itemTimestampsList.Count <= before + 1);
    }

    [Fact]
    public void PendingUnitsAreStoredOncePerKindAtTheFinish()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        var items = ItemsSystem.i;
        items.AddItem(EItemType.Ruby, 3);
        // Taking away more than there is stops at 0, so 3 - 5 leaves 0 rather than -2.
        items.AddItem(EItemType.Ruby, -5);
        Assert.Equal(0, items.GetAmount(EItemType.Ruby));
        items.AddPendingItem(EItemType.Stone, 4);
        items.AddPendingItem(EItemType.Grass, 2);
        items.AddPendingItem(EItemType.Ruby, 1);
        var added = new List<EItemType>();
        void OnAdded(EItemType t) => added.Add(t);
        ItemsSystem.OnItemAdded += OnAdded;
        try
        {
            // Entering Finish moves the pending units into the store, with one event per kind in
            // the order the kinds were first added: four stones raise one event, not four.
            GameSystem.i.SetGameState(EGameState.Finish);
            items.AddPendingItem(EItemType.Stone, 1); // after the finish: never stored
        }
        finally
        {
            ItemsSystem.OnItemAdded -= OnAdded;
        }
        Assert.Equal(new[] { EItemType.Stone, EItemType.Grass, EItemType.Ruby }, added);
        Assert.Equal(4, items.GetAmount(EItemType.Stone));
        Assert.Equal(1, items.GetAmount(EItemType.Ruby));
        // The store step emptied the pending units, so only the late stone is left there.
        Assert.Equal(1, items.pendingItems[EItemType.Stone]);
    }
}

public class SawContactTests
{
    /// <summary>
    /// Stands in for the saw and keeps each value it is handed, so a test can check both how often
    /// it was used and with what.
    /// </summary>
    private sealed class SawProbe : ISawUse
    {
        public readonly List<float> uses = new();
        public void Use(float inputHits) => uses.Add(inputHits);
    }

    [Fact]
    public void ATargetInASawsTriggerIsHitOnEntryThenEveryTick()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        var target = new GameObject("Target") { layer = Layers.Block };
        var health = target.AddComponent(new HealthComponent { health = 100 });
        target.AddComponent<BoxCollider>().size = Vector3.One;
        var probe = new SawProbe();
        var saw = new GameObject("Saw");
        saw.transform.position = new Vector3(0, 0, -5);
        var body = saw.AddComponent(new Rigidbody { isKinematic = true, useGravity = false });
        saw.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(1.5f) });
        var damage = saw.AddComponent(new DamageComponent { damageData = new DamageData(4, EDamageType.Manual), sawComponent = probe });
        // The saw starts five units away, so these frames prove that no damage is dealt without
        // contact.
        h.Step(2);
        Assert.Equal(100, health.health);
        saw.transform.position = Vector3.Zero;
        // Outside a run in Gameplay the saw touches but does not cut.
        Assert.Equal(EGameState.Settlement, GameSystem.i.currentState);
        h.StepSeconds(0.5f);
        Assert.Equal(100, health.health);
        Assert.False(TimerSystem.i.isStarted);
        // The saw is already touching by now, so cutting must begin from the state change without
        // a new approach.
        GameSystem.i.SetGameState(EGameState.Gameplay);
        // Entry, then one hit per 0.2 s: six hits in the first second of contact.
        h.StepSeconds(1.0f);
        int hits = (100 - health.health) / 4;
        // The range allows for a tick falling just outside the second.
        Assert.InRange(hits, 5, 6);
        // Each use reports 100 / 4 = 25 hits. It stays 25 while the health falls, so it comes from
        // the full health and not from what is left.
        Assert.All(probe.uses, u => Assert.Equal(25f, u));
        saw.transform.position = new Vector3(0, 0, -5);
        h.Step(3);
        int after = health.health;
        h.StepSeconds(0.5f);
        Assert.Equal(after, health.health);
        // Leaving the trigger must drop the target from the dictionary, or the ticks would go on
        // cutting it from afar.
        Assert.Empty(damage.targetsDictionary);
        _ = body;
    }

    [Fact]
    public void AZeroDamageSawNeverDividesByZero()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        var target = new GameObject("Target").AddComponent(new HealthComponent { health = 10 });
        var probe = new SawProbe();
        var saw = new GameObject("Saw").AddComponent(new DamageComponent { damageData = new DamageData(0, EDamageType.Manual), sawComponent = probe });
        // Called directly, without colliders, because only the hit arithmetic matters: health
        // divided by a damage of 0 would hand the saw infinity.
        saw.DamageTarget(target);
        Assert.True(float.IsFinite(probe.uses[0]) && probe.uses[0] > 0);
        Assert.Equal(10, target.health);
    }
}

public class BlockFacesTests
{
    private static readonly Dictionary<char, string> Grass = new() { ['g'] = "#6FC14B", ['t'] = "#9097A0" };

    /// <summary>
    /// Returns the blocks by column and row as the map's grid holds them. The rows must fill every
    /// cell, as the tests read each entry without a null check.
    /// </summary>
    private static BlockComponent[,] Build(GameHarness h, string[] rows, float spacing = 1f)
    {
        MapSystem.i.LoadMap(GameHarness.MapOf(rows, Grass, spacing: spacing));
        PlayerSystem.i.GetVehicle()?.SetPosition(new System.Numerics.Vector3(400, 0, 400)); // its saw would cut them
        h.Step(2);
        var grid = MapSystem.i.GetMap()!.grid!;
        var blocks = new BlockComponent[grid.GetLength(0), grid.GetLength(1)];
        for (int x = 0; x < blocks.GetLength(0); x++)
            for (int y = 0; y < blocks.GetLength(1); y++) blocks[x, y] = grid[x, y]!;
        return blocks;
    }

    // Faces drawn per piece, top slab first: grass blocks are two slabs.
    private static (int top, int lower) Faces(BlockComponent b)
    {
        // A face is two triangles, six indices. A switched-off renderer draws nothing and counts
        // as 0, whatever its mesh holds.
        static int Of(Engine.Rendering.MeshRenderer r) => r.enabled ? r.mesh.triangles.Length / 6 : 0;
        return (Of(b.renderersList[0]), Of(b.renderersList[1]));
    }

    [Fact]
    public void UntouchedBlocksDrawOnlyFacesThatCanBeSeenAndAHitBringsThemBack()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        var b = Build(h, ["ggg", "ggg", "ggg"]);
        // Whatever quarter turn each block took: the top, the open outer sides, and the faces at the gap between the
        // two slabs only where an open side lets it be seen. Nothing underneath.
        Assert.Equal((1, 0), Faces(b[1, 1]));
        // An edge block has one open side: its upper slab draws top, side and gap face, 3, and its
        // lower one side and gap face, 2. A corner has two open sides, which makes 4 and 3.
        Assert.Equal((3, 2), Faces(b[1, 0]));
        Assert.Equal((4, 3), Faces(b[0, 0]));
        Assert.False(b[1, 1].renderersList[1].enabled);
        var piece = b[1, 1].renderersList[0];
        var loose = ItemsSystem.i.CreateItem(EItemType.Grass, piece, piece.mesh, piece.transform.position);
        // 36 indices are all six faces: the loose item is a full box although the piece it came
        // from drew only its top.
        Assert.Equal(36, loose.mainRenderer!.mesh.triangles.Length);
        ItemsSystem.i.RecycleItem(loose);

        Assert.True(b[1, 1].renderersList[0].isStatic);
        // One point of damage is enough to give the block all its faces back, and to make its four
        // neighbours draw the side towards it, going from 3 and 2 to 4 and 3. The corners share no
        // side with it and stay as they were.
        b[1, 1].healthComponent.TakeDamage(new DamageData(1, EDamageType.Default), null);
        Assert.Equal((6, 6), Faces(b[1, 1]));
        Assert.False(b[1, 1].renderersList[0].isStatic, "a hit block shakes: it is no longer standing still");
        foreach (var edge in new[] { b[1, 0], b[0, 1], b[2, 1], b[1, 2] }) Assert.Equal((4, 3), Faces(edge));
        Assert.Equal((4, 3), Faces(b[0, 0]));

        // The killing hit hands out whole pieces, and the cell it leaves shows its neighbours' sides.
        b[1, 0].healthComponent.TakeDamage(new DamageData(100, EDamageType.Default), null);
        // The corner has lost its neighbour and now has three open sides: top, three sides and gap
        // face make 5 above, three sides and gap face make 4 below.
        Assert.Equal((5, 4), Faces(b[0, 0]));
        var items = h.scene.FindObjectsOfType<ItemComponent>();
        Assert.NotEmpty(items);
        Assert.All(items, i => Assert.Equal(36, i.mainRenderer!.mesh.triangles.Length));
    }

    [Fact]
    public void TheGapsBetweenStoneColumnsStayOpenToTheSky()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        // At six indices a face, the 18 expected of each column are three faces.
        var b = Build(h, ["ttt", "ttt", "ttt"]);
        // Four columns: each shows its top and its two sides at the gaps, even in the middle of the map.
        Assert.All(b[1, 1].renderersList, r => Assert.Equal(18, r.mesh.triangles.Length));
    }

    [Fact]
    public void CellsApartHideNoSides()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        // A spacing of 1.5 leaves half a unit between the blocks, so all four sides show: 1 + 4 +
        // 1 above and 4 + 1 below, still with nothing underneath.
        var b = Build(h, ["gg"], spacing: 1.5f);
        Assert.Equal((6, 5), Faces(b[0, 0]));
        Assert.Equal((6, 5), Faces(b[1, 0]));
    }
}

public class DebugBreakTests
{
    /// <summary>
    /// Counts the items offered to it and does nothing else with them.
    /// </summary>
    private sealed class Zone : IItemZone
    {
        public int taken;
        public void AddItem(ItemComponent inputItem) => taken++;
    }

    [Fact]
    public void TheDebugBreakLetsItsPiecesLandWhereTheyBreakAndTheyCountAsLanded()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        MapSystem.i.LoadMap(GameHarness.MapOf(["gggg", "gggg", "gggg", "gggg"], new() { ['g'] = "#6FC14B" }));
        PlayerSystem.i.GetVehicle()?.SetPosition(new System.Numerics.Vector3(400, 0, 400));
        h.Step(2);
        var zone = new Zone();
        ItemsSystem.i.pickupZone = zone;
        int made = 0;
        ItemsSystem.OnItemCreated += _ => made++;
        // at this rate every piece would go to the zone, were it offered
        ItemsSystem.i.itemsPerSecond = 1000;
        h.scene.FindObjectOfType<DebugBreaker>()!.DebugBreak();
        // Without this check the later comparisons would also pass if nothing had broken.
        Assert.True(made > 0);
        Assert.Equal(0, zone.taken);
        // The pieces went past the zone, yet it must still be the pickup zone afterwards, so that
        // ordinary items go on reaching it.
        Assert.Same(zone, ItemsSystem.i.pickupZone);
        h.StepSeconds(3);
        // Three seconds give the pieces time to come down. The number created, the number landed
        // and the figure in the app's report must then agree.
        Assert.Equal(made, ItemsSystem.i.landedCount);
        Assert.Equal(made, h.app.Report()["itemsLanded"]);
    }
}
