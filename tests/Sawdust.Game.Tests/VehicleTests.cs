/*
 * Runs the game frame by frame inside a GameHarness and checks the vehicle, its saws and the
 * pickup zone by reading their state back. Each test creates its own harness and steps it, then
 * acts through queued input or direct component calls and steps again so that movement and timers
 * take effect. The systems are reached through their static `i` members, so the harness has to
 * exist before they are read and stay alive until the last assertion.
 */
using System.Numerics;
using Sawdust.Engine;
using Sawdust.Game.GameState;
using Sawdust.Game.Goals;
using Sawdust.Game.Items;
using Sawdust.Game.Map;
using Sawdust.Game.Pickup;
using Sawdust.Game.Vehicle;
using Sawdust.Game.Weapons;

namespace Sawdust.Game.Tests;

public class VehicleTests
{
    /// <summary>
    /// Two steps run first because the vehicle is used here without a null check. Pass offMap:
    /// false when the test needs the position the game itself chose.
    /// </summary>
    private static VehicleComponent Spawned(GameHarness h, bool offMap = true)
    {
        h.Step(2);
        var v = PlayerSystem.i.GetVehicle()!;
        // Far from the blocks the saws cut nothing unless a test asks them to.
        if (offMap) v.SetPosition(new Vector3(400, 0, 400));
        return v;
    }

    [Fact]
    public void TheEquippedVehicleSpawnsAtTheMapsSpawnPointWithItsZone()
    {
        using var h = new GameHarness();
        var v = Spawned(h, offMap: false);
        var spawn = MapSystem.i.GetMap()!.gameObject.GetComponentInChildren<PlayerSpawnpoint>(true)!;
        Assert.Equal(spawn.transform.position.X, v.transform.position.X, 3);
        Assert.Equal(spawn.transform.position.Z, v.transform.position.Z, 3);
        Assert.NotNull(PlayerSystem.i.GetPickup());
        Assert.Same(PlayerSystem.i.GetPickup(), ItemsSystem.i.pickupZone);
    }

    [Fact]
    public void DraggingTheJoystickDrivesAwayFromTheCameraOnlyInGameplay()
    {
        using var h = new GameHarness();
        var v = Spawned(h);
        h.StepSeconds(1.2f); // let the map finish building
        var start = v.transform.position;
        h.rt.input.Enqueue(InputEvent.PointerDown(new Vector2(270, 760)));
        h.Step();
        // The pointer moves 60 units in Y from where it went down and is not released, so the drag
        // still counts in the steps that follow.
        h.rt.input.Enqueue(InputEvent.PointerMove(new Vector2(270, 700)));
        h.StepSeconds(0.6f);
        Assert.True(v.currentVelocity.Length() > 1f);
        var cam = Engine.Rendering.Camera.main!;
        var away = PlayerComponent.ConvertoToIso(Vector3.UnitZ);
        // Both vectors have length one or close to it, so a dot product above 0.95 allows about 18
        // degrees between the driving direction and the expected one.
        Assert.True(Vector3.Dot(Vector3.Normalize(v.targetDirection), away) > 0.95f);
        Assert.Equal(0f, v.transform.position.Y);
        Assert.True(Vector3.Distance(start, v.transform.position) > 0.3f);
        _ = cam;

        GameSystem.i.SetGameState(EGameState.Home);
        // The pointer is still held down here, so only the change to Home can stop the vehicle.
        // The position must match exactly, with no coasting.
        var held = v.transform.position;
        h.StepSeconds(0.5f);
        Assert.Equal(held, v.transform.position);
    }

    [Fact]
    public void CuttingSlowsTheVehicleAndTheSlowdownDecays()
    {
        using var h = new GameHarness();
        var v = Spawned(h);
        var shredder = v.shredderComponent!;
        shredder.AddSlowdown(10f); // a saw of damage 1 on a target of 10
        Assert.Equal(1f, shredder.slowdown);
        Assert.Equal(0.05f, shredder.GetSlowdown(), 4);
        h.StepSeconds(0.42f);
        Assert.Equal(0f, shredder.slowdown);
        // The same call is repeated from zero at level 3 and now adds 0.25 instead of 1, so a
        // higher level is slowed less by the same target.
        shredder.level = 3;
        shredder.AddSlowdown(10f);
        Assert.Equal(0.25f, shredder.slowdown, 4);
    }

    [Fact]
    public void ASawSpinsUpWhileInUseAndBackDownAfterward()
    {
        using var h = new GameHarness();
        var v = Spawned(h);
        var saw = (SawComponent)v.shredderComponent!.currentHolster!.mounts[0].GetWeapon()!;
        saw.Use(1f);
        h.Step();
        Assert.Equal(512f, saw.speed.Y);
        // No further Use call is made during this time, so the speed falls from 512 to 64.
        h.StepSeconds(0.45f);
        Assert.Equal(64f, saw.speed.Y);
        Assert.NotNull(saw.modelTransform);
    }

    [Fact]
    public void ALargerHolsterTakesOverTheCurrentDamage()
    {
        using var h = new GameHarness();
        var v = Spawned(h);
        var shredder = v.shredderComponent!;
        // The damage is set on the old holster before the upgrade. Both mounts of the new one must
        // then report 3 without another UpdateDamage call.
        shredder.currentHolster!.UpdateDamage(3);
        shredder.UpgradeHolster();
        Assert.Equal(2, shredder.currentHolster!.mounts.Count);
        Assert.All(shredder.currentHolster.mounts, m => Assert.Equal(3, m.GetDamage()!.GetDamage()));
        Assert.True(shredder.currentHolster.gameObject.activeSelf);
        Assert.Single(shredder.holsters, x => x.gameObject.activeSelf);
    }
}

public class PickupTests
{
    /// <summary>
    /// Takes an item from the game's own pool and sets its kind and share before activating it. A
    /// share of 1 is one whole item.
    /// </summary>
    private static ItemComponent Item(GameHarness h, EItemType type, float share)
    {
        var go = h.scene.services.Get<Engine.Pools.ScenePool>();
        _ = go;
        var item = ItemsSystem.i.pool.Spawn(Vector3.Zero, Quaternion.Identity).GetComponent<ItemComponent>()!;
        item.itemType = type;
        item.progress = share;
        item.gameObject.SetActive(true);
        return item;
    }

    [Fact]
    public void SharesAddUpPerKindAndWholeItemsCountOnce()
    {
        using var h = new GameHarness();
        h.Step(2);
        PlayerSystem.i.GetVehicle()!.SetPosition(new Vector3(400, 0, 400));
        var zone = PlayerSystem.i.GetPickup()!;
        var picked = new List<EItemType>();
        void OnPicked(EItemType t) => picked.Add(t);
        // The event is static and would keep the handler beyond this test, so the finally block
        // has to remove it.
        PickupComponent.OnItemPickedUp += OnPicked;
        try
        {
            zone.AddItem(Item(h, EItemType.Ruby, 2.5f));
            // Three quarters of Sand and half a Stone stay below one whole item, so only Ruby is
            // reported at first. Its 2.5 shares raise one event, not two.
            for (int k = 0; k < 3; k++) zone.AddItem(Item(h, EItemType.Sand, 0.25f));
            zone.AddItem(Item(h, EItemType.Stone, 0.5f));
            h.StepSeconds(0.5f);
            Assert.Equal(new[] { EItemType.Ruby }, picked);
            // The fourth quarter brings Sand to exactly 1, since 0.25 has no rounding error as a
            // float.
            zone.AddItem(Item(h, EItemType.Sand, 0.25f));
            var twice = Item(h, EItemType.Grass, 1f);
            zone.AddItem(twice);
            zone.AddItem(twice);
            h.StepSeconds(0.5f);
        }
        finally
        {
            PickupComponent.OnItemPickedUp -= OnPicked;
        }
        Assert.Equal(new[] { EItemType.Ruby, EItemType.Sand, EItemType.Grass }, picked);
        // Progress counts pickup events: Ruby, Sand and Grass make 3. The second AddItem of the
        // same Grass object adds nothing.
        Assert.Equal(3, GoalsSystem.i.GetData(EGoalType.PickupItems)!.Progress);
        Assert.Equal(1, ItemsSystem.i.pendingItems[EItemType.Ruby]);
        Assert.Equal(1, ItemsSystem.i.pendingItems[EItemType.Sand]);
        Assert.False(ItemsSystem.i.pendingItems.ContainsKey(EItemType.Stone));
        Assert.Equal(0.5f, zone.progressDictionary[EItemType.Stone]);
        zone.SetRange(3);
        Assert.Equal(3f, zone.GetRange());
    }
}

public class SawRigEdgeTests
{
    [Fact]
    public void AnEmptyRigOrAHolsterWithoutMountsDoesNotFail()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        var empty = new GameObject("Rig").AddComponent<ShredderComponent>();
        empty.UpgradeHolster();
        Assert.Null(empty.GetHolster());
        GameSystem.i.SetGameState(EGameState.Gameplay);
        h.Step(3);

        var rig = new ShredderComponent();
        var bare = new GameObject("Bare Holster").AddComponent<HolsterComponent>();
        // The holster joins the list before the rig is attached to its object, so the rig already
        // has it when the component is added.
        rig.holsters.Add(bare);
        new GameObject("Rig 2").AddComponent(rig);
        rig.UpgradeHolster();
        bare.UpdateDamage(4);
        h.Step(3);
        Assert.Same(bare, rig.GetHolster());
    }
}
