/*
 * Exercises the vehicle's devices (duck, grenades, torpedos, rockets, hammer and drones) by
 * stepping a running game and reading levels, projectile flags, target health and the shot and
 * blast counts in ProjectilesSystem. Most tests take the same path: Parked moves the vehicle off
 * the map, Raise adds device levels, Target places something to hit, and the harness steps until
 * the expected state shows. Parked comes first, since Device searches the vehicle it returns and
 * positions are taken from it. Switching the game state to Upgrades stops devices firing by
 * themselves, while launched projectiles go on. The content tests need no running game: they spoil
 * the devices data and expect an error that names the faulty entry.
 */
using System.Numerics;
using Sawdust.Engine;
using Sawdust.Game.Blocks;
using Sawdust.Game.Bounds;
using Sawdust.Game.Cheats;
using Sawdust.Game.Content;
using Sawdust.Game.Damage;
using Sawdust.Game.Devices;
using Sawdust.Game.GameState;
using Sawdust.Game.Projectiles;
using Sawdust.Game.Upgrades;
using Sawdust.Game.Vehicle;
using Sawdust.Game.Water;

namespace Sawdust.Game.Tests;

/// <summary>
/// Shot and blast counts are asserted as totals, not differences, so each test builds its own
/// harness and relies on the counts starting at zero.
/// </summary>
public class DevicesTests
{
    /// <summary>The run's vehicle, parked far from the map so only the test's own targets are near.</summary>
    internal static VehicleComponent Parked(GameHarness h)
    {
        // The run gets time to start before its vehicle is read, because the result of GetVehicle
        // is used without a null check.
        h.Step(2);
        h.StepSeconds(1.2f);
        var v = PlayerSystem.i.GetVehicle()!;
        // Open ground far off the map: the play area's rim would hold the vehicle back, so it is let go here.
        foreach (var b in h.scene.FindObjectsOfType<BoundsComponent>()) b.enabled = false;
        v.SetPosition(new Vector3(400, 0, 400));
        h.Step();
        return v;
    }

    /// <summary>
    /// Applies the upgrade's effect directly, without a card or a key press. The count adds to the
    /// present level: 2 and then 3 give level 5.
    /// </summary>
    private static void Raise(EUpgradeType type, int count = 1) =>
        new DeviceUpgrade { DeviceType = type, DevicesToAdd = count }.OnUpgraded();

    private static T Device<T>(VehicleComponent v) where T : DeviceComponent => v.gameObject.GetComponentInChildren<T>(true)!;

    /// <summary>A static box with health, as a block is.</summary>
    private static HealthComponent Target(Vector3 at, int health = 1000, float size = 1f)
    {
        // No rigidbody is added, so the box stays where it is put and its health is the thing to
        // watch.
        var go = new GameObject("Target") { layer = Layers.Block };
        go.transform.position = at;
        var hc = go.AddComponent(new HealthComponent { health = health });
        go.AddComponent(new BoxCollider { size = new Vector3(size) });
        return hc;
    }

    [Fact]
    public void EveryVehicleCarriesEveryDeviceIdleAtLevelZero()
    {
        using var h = new GameHarness();
        foreach (var entry in h.app.vehicles.garage[0].Equipment)
        {
            var go = h.scene.Instantiate(entry.Template);
            var devices = go.GetComponentsInChildren<DeviceComponent>(true);
            // The order is compared too, so moving a device within a vehicle's hierarchy fails
            // here as surely as leaving one out.
            Assert.Equal(new[] { EUpgradeType.Duck, EUpgradeType.Grenades, EUpgradeType.Torpedos, EUpgradeType.Rockets, EUpgradeType.Mjolnir, EUpgradeType.Hauler },
                devices.Select(d => d.GetUpgradeType()).ToArray());
            Assert.All(devices, d => Assert.Equal(0, d.level));
            // Slot numbers may differ between vehicles, so these are lower bounds;
            // DeviceCardsAreLimitedToTheSlotsThereAre checks exact numbers on the run's vehicle.
            Assert.True(go.GetComponentInChildren<DuckDevice>(true)!.projectiles.Count >= 2);
            Assert.True(go.GetComponentInChildren<GrenadesDevice>(true)!.projectiles.Count >= 3);
            Assert.True(go.GetComponentInChildren<TorpedosDevice>(true)!.projectiles.Count >= 2);
            Assert.True(go.GetComponentInChildren<RocketsDevice>(true)!.projectiles.Count >= 3);
            Assert.True(go.GetComponentInChildren<MjolnirDevice>(true)!.spawnPoints.Count >= 2);
            Assert.True(go.GetComponentInChildren<HaulerDevice>(true)!.haulers.Count >= 2);
            Component.Destroy(go);
        }
    }

    [Fact]
    public void TheCheatKeysAddDevices()
    {
        using var h = new GameHarness(start: false);
        // Set between building the harness and starting the app, so that cheats are already on
        // when the run begins.
        h.app.cheatsEnabled = true;
        h.app.Start();
        var v = Parked(h);
        h.PressKey(Key.Digit1);
        h.Step(2);
        h.PressKey(Key.Digit6);
        h.Step(2);
        Assert.Equal(1, Device<DuckDevice>(v).level);
        Assert.Equal(1, Device<HaulerDevice>(v).level);
        // The key must raise the upgrade's own level as well as the device's, or the card count
        // and the vehicle would disagree.
        Assert.Equal(1, UpgradesSystem.i.GetUpgradeLevel(EUpgradeType.Duck));
    }

    [Fact]
    public void EveryDeviceKindHasACardAndACheatKeyThatAddIt()
    {
        using var h = new GameHarness();
        var cheats = CheatsFile.Load(new ContentLoader(GameApp.FindContentDirectory()));
        foreach (var kind in DevicesContent.Kinds)
        {
            var card = UpgradesSystem.i.GetUpgradeConfig(kind.Type);
            Assert.NotNull(card);
            Assert.All(card!.Rarities, r => Assert.Equal(kind.Type, Assert.IsType<DeviceUpgrade>(r.Script).DeviceType));
            // The type is held twice, on the AddUpgrade and on the DeviceUpgrade inside it.
            // Exactly one cheat must have both equal to this kind, so a key that counts one device
            // but adds another fails.
            Assert.Single(cheats, c => c.Script is AddUpgrade { Script: DeviceUpgrade d } a && a.UpgradeType == kind.Type && d.DeviceType == kind.Type);
        }
    }

    [Fact]
    public void DeviceCardsAreLimitedToTheSlotsThereAre()
    {
        using var h = new GameHarness();
        var v = Parked(h);
        var slots = new Dictionary<EUpgradeType, int>
        {
            [EUpgradeType.Duck] = Device<DuckDevice>(v).SlotCount, [EUpgradeType.Grenades] = Device<GrenadesDevice>(v).SlotCount,
            [EUpgradeType.Torpedos] = Device<TorpedosDevice>(v).SlotCount, [EUpgradeType.Rockets] = Device<RocketsDevice>(v).SlotCount,
            [EUpgradeType.Mjolnir] = Device<MjolnirDevice>(v).SlotCount, [EUpgradeType.Hauler] = Device<HaulerDevice>(v).haulers.Count,
        };
        // Levels past the slots open nothing, so a limit above the slot count would offer cards
        // without a visible effect, and a lower one would leave slots that cards cannot fill.
        foreach (var (type, n) in slots) Assert.Equal(n, UpgradesSystem.i.GetUpgradeConfig(type)!.Limit);
    }

    [Fact]
    public void RaisingOpensSlotsAndPastTheSlotsOnlyCounts()
    {
        using var h = new GameHarness();
        var v = Parked(h);
        var g = Device<GrenadesDevice>(v);
        Raise(EUpgradeType.Grenades, 2);
        Assert.Equal(2, g.level);
        Assert.Equal(2, g.activeProjectiles.Count);
        Assert.True(g.isReady);
        // the most recently opened fires first
        Assert.Same(g.projectiles[1], g.availableProjectiles.Peek());
        Raise(EUpgradeType.Grenades, 3);
        Assert.Equal(5, g.level);
        // Level 5 against three grenade slots: the level keeps counting while the active
        // projectiles stop at 3.
        Assert.Equal(3, g.activeProjectiles.Count);
        Assert.Equal(0, Device<DuckDevice>(v).level);
    }

    [Fact]
    public void ThreeGrenadesFireExplodeAndComeBackOnePerCooldown()
    {
        using var h = new GameHarness();
        var v = Parked(h);
        var g = Device<GrenadesDevice>(v);
        // Eight boxes, 3 units wide, stand one radian apart on a circle of radius 4, so the device
        // finds targets on every side.
        var targets = Enumerable.Range(0, 8).Select(k => Target(v.transform.position + new Vector3(MathF.Cos(k) * 4, 0.5f, MathF.Sin(k) * 4), size: 3f)).ToList();
        // a fuse shorter than the cooldown: all three are out when the first comes back
        g.cooldown = 2f;
        Raise(EUpgradeType.Grenades, 3);
        h.StepUntil(() => g.availableProjectiles.Count == 0, 2f, "the volley");
        // Read right after the step that emptied the stack, so it is the time of the third shot to
        // within a frame.
        float lastShot = Time.time;
        Assert.False(g.isReady);
        Assert.Equal(3, ProjectilesSystem.i.firedCount);
        Assert.All(g.projectiles, p => Assert.True(p.isLaunched));
        h.StepUntil(() => ProjectilesSystem.i.explosionCount == 3, 3f, "three blasts");
        Assert.All(g.projectiles, p => Assert.False(p.gameObject.activeSelf));
        // back one per cooldown after the last shot; firing resumes only with all three back
        h.StepUntil(() => g.availableProjectiles.Count == 1, 3f, "the first back");
        // With a cooldown of 2 the first grenade is due 2 seconds after the last shot, give or
        // take 0.05.
        Assert.InRange(Time.time - lastShot, g.cooldown - 0.05f, g.cooldown + 0.05f);
        Assert.False(g.isReady);
        h.StepUntil(() => g.isReady, 5f, "all back");
        // The refills run one after another, not side by side: three of them at 2 seconds each end
        // about 6 seconds after the last shot.
        Assert.InRange(Time.time - lastShot, 3 * g.cooldown - 0.05f, 3 * g.cooldown + 0.05f);
        Assert.All(g.projectiles, p => Assert.Equal(p.transform.parent, ((ExplosiveProjectile)p).defaultParent));
        h.StepUntil(() => ProjectilesSystem.i.firedCount == 6, 2f, "the next volley");
        _ = targets;
    }

    /// <summary>Thrown from the vehicle at its spawn on a content map, over and onto the blocks round it.</summary>
    [Theory]
    [InlineData(EUpgradeType.Grenades, 1)]
    [InlineData(EUpgradeType.Grenades, 2)]
    [InlineData(EUpgradeType.Grenades, 3)]
    [InlineData(EUpgradeType.Rockets, 1)]
    [InlineData(EUpgradeType.Rockets, 2)]
    [InlineData(EUpgradeType.Rockets, 3)]
    public void AThrowNeverRisesAboveItsApexWhateverItsSpin(EUpgradeType type, int seed)
    {
        using var h = new GameHarness(seed: seed, start: false);
        // The map is chosen before Start, which is why the harness is built with start set to
        // false.
        h.app.SetStartMap("sunny-isles/01-little-isle");
        h.app.Start();
        h.StepUntil(() => PlayerSystem.i?.GetVehicle() != null && !h.app.mapRising, 20f, "the map");
        h.StepSeconds(1f);
        var v = PlayerSystem.i.GetVehicle()!;
        var device = v.gameObject.GetComponentsInChildren<ProjectileDevice>(true).Single(d => d.GetUpgradeType() == type);
        Raise(type, device.SlotCount);
        // out of play the device holds fire, so only the test's throws fly
        GameSystem.i.SetGameState(EGameState.Upgrades);
        var aims = new Random(seed);
        // Blocks nearer than 3 or farther than 8 units are left out, which keeps the aims at
        // throwing range without landing on the vehicle itself.
        var blocks = h.scene.FindObjectsOfType<BlockComponent>().Select(b => b.transform.position)
            .Where(b => Vector3.Distance(b, v.transform.position) is > 3f and < 8f).ToList();
        float g = MathF.Abs(Physics.gravity.Y);
        for (int shot = 0; shot < 30; shot++)
        {
            var p = device.projectiles[shot % device.SlotCount];
            var body = p is GrenadeProjectile gp ? gp.mainRigidbody! : ((RocketProjectile)p).mainRigidbody!;
            // An earlier blast may have hidden this projectile, and the throw bypasses the device,
            // so it is shown by hand.
            p.gameObject.SetActive(true);
            // grenades half onto blocks; both anywhere round the vehicle
            var aim = type == EUpgradeType.Grenades && shot % 2 == 0 ? blocks[aims.Next(blocks.Count)] : v.transform.position + new Vector3(aims.Next(-8, 9), 0, aims.Next(-8, 9));
            float y0 = p.transform.position.Y;
            p.FireAtPosition(aim);
            // Read before any step, while the velocity is still that of the launch. The apex is
            // the start height plus up squared over 2g: 6 units a second upward under a gravity of
            // 9.81 adds about 1.83.
            float up = body.velocity.Y, apex = y0 + up * up / (2 * g), top = y0;
            // The loop ends with the blast or after 600 steps, ten seconds, so a projectile that
            // never goes off fails the assert below instead of hanging the test.
            for (int f = 0; p.isLaunched && f < 600; f++)
            {
                h.Step();
                top = MathF.Max(top, p.transform.position.Y);
            }
            Assert.False(p.isLaunched, $"shot {shot} never went off");
            // One unit of slack allows for stepping and small bumps; a spin that turned into lift
            // would go past it.
            Assert.True(top <= apex + 1f, $"shot {shot} at {aim} rose to {top:F2} over an apex of {apex:F2}");
        }
    }

    [Fact]
    public void ABlastDamagesEveryColliderInItsRadiusOnceAndAtMostThirtyTwo()
    {
        using var h = new GameHarness();
        var v = Parked(h);
        var grenade = (GrenadeProjectile)Device<GrenadesDevice>(v).projectiles[0];
        var centre = v.transform.position + new Vector3(20, 0, 0);
        var near = Enumerable.Range(0, 6).Select(k => Target(centre + new Vector3(k * 0.3f - 0.8f, 0, 0), 100, 0.2f)).ToList();
        var far = Target(centre + new Vector3(6, 0, 0), 100, 0.2f);
        // The new boxes go through a frame before the blast looks for colliders.
        h.Step();
        grenade.CreateExplosion(centre, 2f, new DamageData(7, EDamageType.Default));
        // 100 less 7 is 93 exactly, so a box hit twice would show 86. The boxes lie within 0.8 of
        // the centre on a radius of 2, while the far one is 6 away.
        Assert.All(near, t => Assert.Equal(93, t.GetAmount()));
        Assert.Equal(100, far.GetAmount());

        // Five columns of eight boxes span 1 unit by 1.75. From the blast's centre the farthest is
        // about 1.12 away, well inside the radius of 3, so 32 hits out of 40 come from the cap and
        // not from distance.
        var crowd = Enumerable.Range(0, 40).Select(k => Target(centre + new Vector3(0, 0, 10 + (k % 8) * 0.25f) + new Vector3(k / 8 * 0.25f, 0, 0), 100, 0.1f)).ToList();
        h.Step();
        grenade.CreateExplosion(centre + new Vector3(0.5f, 0, 11), 3f, new DamageData(1, EDamageType.Default));
        Assert.Equal(32, crowd.Count(t => t.GetAmount() == 99));
    }

    [Fact]
    public void ABlastPassesOverTargetsDestroyedInTheSameFrame()
    {
        using var h = new GameHarness();
        var v = Parked(h);
        var grenade = (GrenadeProjectile)Device<GrenadesDevice>(v).projectiles[0];
        var centre = v.transform.position + new Vector3(20, 0, 0);
        var a = Target(centre, 5, 0.3f);
        var b = Target(centre + new Vector3(0.5f, 0, 0), 5, 0.3f);
        h.Step();
        // the first one's death takes the second with it before the blast reaches it
        a.OnHealthDepleted += _ => Component.Destroy(b.gameObject);
        a.OnHealthDepleted += _ => Component.Destroy(a.gameObject);
        // Damage of 10 against 5 health sets off the handlers in the middle of the blast. The call
        // has to return without throwing although a target it may already have gathered is gone.
        grenade.CreateExplosion(centre, 2f, new DamageData(10, EDamageType.Default));
        h.Step();
        Assert.True(a.IsDestroyed);
    }

    [Fact]
    public void RocketsNeverFireHiddenAndKeepFiringOverALongRun()
    {
        using var h = new GameHarness();
        var v = Parked(h);
        var r = Device<RocketsDevice>(v);
        // A ring of tough targets around the vehicle for the vision sphere to find.
        for (int k = 0; k < 12; k++) Target(v.transform.position + new Vector3(MathF.Cos(k * 0.52f) * 5, 0.5f, MathF.Sin(k * 0.52f) * 5), 100000, 1.2f);
        Raise(EUpgradeType.Rockets, 3);
        int lastFired = 0, stalls = 0;
        for (int second = 0; second < 40; second++)
        {
            for (int f = 0; f < 60; f++)
            {
                h.Step();
                // Looked at on each frame, because a rocket hidden for part of its flight could be
                // visible again by the end of the second.
                foreach (var p in r.projectiles)
                    if (p.isLaunched) Assert.True(p.gameObject.activeSelf, "a rocket flew hidden");
            }
            int fired = ProjectilesSystem.i.firedCount;
            // Counts seconds in a row without a new shot and starts over at any shot. Three quiet
            // seconds pass as an ordinary refill; a fourth fails.
            stalls = fired == lastFired ? stalls + 1 : 0;
            Assert.True(stalls < 4, $"the rockets stalled at {fired} shots");
            lastFired = fired;
        }
        Assert.True(ProjectilesSystem.i.firedCount > 30);
    }

    [Fact]
    public void ARocketThatWentOffInItsSlotIsShownAgainWhenFired()
    {
        using var h = new GameHarness();
        var v = Parked(h);
        var r = Device<RocketsDevice>(v);
        Raise(EUpgradeType.Rockets, 1);
        var rocket = (RocketProjectile)r.projectiles[0];
        // out of play, a body with health right on the resting rocket does not set it off
        GameSystem.i.SetGameState(EGameState.Upgrades);
        var touching = Target(rocket.transform.position, 1000, 0.6f);
        h.StepSeconds(0.3f);
        Assert.True(rocket.gameObject.activeSelf);
        Assert.Equal(0, ProjectilesSystem.i.explosionCount);
        Component.Destroy(touching.gameObject);
        h.Step();
        // as if it had gone off at rest: hidden, but still on the stack
        rocket.gameObject.SetActive(false);
        // A direct call fires even in the Upgrades state. The rocket is still on the stack, so
        // Fire picks it and has to show it before launch.
        Assert.True(r.Fire(v.transform.position + new Vector3(5, 0, 0)));
        Assert.True(rocket.gameObject.activeSelf);
        Assert.True(rocket.isLaunched);
    }

    [Fact]
    public void ARocketThatFindsNothingGoesOffAtTheEndOfItsLifetimeAndIsRefilled()
    {
        using var h = new GameHarness();
        var v = Parked(h);
        var r = Device<RocketsDevice>(v);
        Raise(EUpgradeType.Rockets, 1);
        var rocket = (RocketProjectile)r.projectiles[0];
        Assert.True(r.Fire(v.transform.position + new Vector3(6, 0, 0)));
        // The two waits bracket the lifetime: still launched 0.2 seconds before its end, gone off
        // 0.1 seconds after it.
        h.StepSeconds(rocket.lifetime - 0.2f);
        Assert.True(rocket.isLaunched, "it lies on the open ground");
        h.StepSeconds(0.3f);
        Assert.False(rocket.isLaunched);
        Assert.Equal(1, ProjectilesSystem.i.explosionCount);
        h.StepUntil(() => r.isReady, r.cooldown + 0.2f, "the refill");
        Assert.True(rocket.gameObject.activeSelf);
    }

    [Fact]
    public void ADuckOrbitsInflatesExplodesAndReturnsToItsSlot()
    {
        using var h = new GameHarness();
        var v = Parked(h);
        var d = Device<DuckDevice>(v);
        Raise(EUpgradeType.Duck, 1);
        var duck = (DuckProjectile)d.projectiles[0];
        var slot = duck.transform.parent!;
        // No target is placed: a duck launches by itself on the next step.
        h.Step();
        Assert.True(duck.isLaunched);
        // The orbit starts at a quarter of defaultDistance and widens; the wait below, just past
        // three quarters of the lifetime, finds it at full width.
        Assert.True(MathF.Abs(duck.defaultDistance * 0.25f - duck.distance) < 0.05f, $"orbit {duck.distance} of {duck.defaultDistance}");
        h.StepSeconds(0.75f * duck.lifetime + 0.1f);
        Assert.Equal(duck.defaultDistance, duck.distance, 3);
        h.StepUntil(() => duck.isInflating, duck.lifetime, "the swell");
        h.StepUntil(() => !duck.isLaunched, 3f, "the blast");
        Assert.Equal(1, ProjectilesSystem.i.explosionCount);
        // Unlike a grenade, which is hidden until its refill, the duck is visible again at once.
        // Parent and scale must both be put back, or the next launch would start from the wrong
        // place or still swollen.
        Assert.True(duck.gameObject.activeSelf);
        Assert.Same(slot, duck.transform.parent);
        Assert.Equal(Vector3.One, duck.transform.localScale);
        Assert.Contains(duck, d.availableProjectiles);
    }

    [Fact]
    public void TheHammerJumpsSticksWithoutHurtingItsTargetAndFliesBack()
    {
        using var h = new GameHarness();
        var v = Parked(h);
        var m = Device<MjolnirDevice>(v);
        Raise(EUpgradeType.Mjolnir, 1);
        var hammer = (MjolnirProjectile)m.activeProjectiles[0];
        // With nothing to aim at, the hammer has a second to settle at its spawn point before a
        // target appears.
        h.StepSeconds(1f);
        Assert.True(Vector3.Distance(hammer.transform.position, m.spawnPoints[0].position) < 0.5f);
        var target = Target(v.transform.position + new Vector3(6, 0.5f, 0), 1000, 1f);
        h.Step();
        Assert.True(m.Fire(target.transform.position));
        h.StepUntil(() => hammer.isStuck, 3f, "the hit");
        // Sticking is not a hit, so the target keeps its full 1000 health.
        Assert.Equal(1000, target.GetAmount());
        h.StepUntil(() => !hammer.isLaunched, 6f, "the way back");
        // The returned hammer must be usable again, shown either by the device being ready or by
        // the hammer being on the stack.
        Assert.True(m.isReady || m.availableProjectiles.Contains(hammer));
        h.StepSeconds(1.5f);
        Assert.True(Vector3.Distance(hammer.transform.position, m.spawnPoints[0].position) < 0.6f);
    }

    [Fact]
    public void DronesShootAndHoldFireOnADeadTarget()
    {
        using var h = new GameHarness();
        var v = Parked(h);
        var hd = Device<HaulerDevice>(v);
        Raise(EUpgradeType.Hauler, 1);
        var drone = hd.activeHaulers[0];
        // An opened drone is detached from the vehicle, so it is reached through activeHaulers and
        // not by searching the vehicle's children.
        Assert.Null(drone.transform.parent);
        var target = Target(v.transform.position + new Vector3(3, 0.5f, 0), 30, 1.2f);
        h.StepUntil(() => target.GetAmount() < 30, 6f, "a drone hit");
        h.StepUntil(() => !target.IsAlive(), 10f, "the target's end");
        // Taken once the target is dead. Bullets still in the air do not matter, since the count
        // goes up when a shot is fired.
        int fired = ProjectilesSystem.i.firedCount;
        h.StepSeconds(2f);
        Assert.Equal(fired, ProjectilesSystem.i.firedCount);
    }

    [Fact]
    public void ADroneWhoseTargetIsDestroyedHoldsFire()
    {
        using var h = new GameHarness();
        var v = Parked(h);
        Raise(EUpgradeType.Hauler, 2);
        // Health far above what the drones deal, so the target goes by being destroyed and not by
        // running out of health as in the test above.
        var target = Target(v.transform.position + new Vector3(3, 0.5f, 0), 100000, 1.2f);
        h.StepUntil(() => ProjectilesSystem.i.firedCount > 0, 6f, "a drone shot");
        Component.Destroy(target.gameObject);
        // A second of grace lets the drones notice the loss before the count is taken.
        h.StepSeconds(1f);
        int fired = ProjectilesSystem.i.firedCount;
        h.StepSeconds(2f);
        Assert.Equal(fired, ProjectilesSystem.i.firedCount);
    }

    [Fact]
    public void AGrenadeInWaterStopsDipsAndStillGoesOffAtTheEndOfItsFuse()
    {
        using var h = new GameHarness();
        var v = Parked(h);
        var g = Device<GrenadesDevice>(v);
        Raise(EUpgradeType.Grenades, 1);
        GameSystem.i.SetGameState(EGameState.Upgrades);
        var water = new GameObject("Water");
        // The trigger box is 1.2 high and centred 0.5 below the vehicle, so its surface is 0.1
        // above the vehicle's origin. At 30 units wide it surely catches a throw of 4.
        water.transform.position = v.transform.position + new Vector3(0, -0.5f, 0);
        water.AddComponent<WaterComponent>();
        water.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(30, 1.2f, 30) });
        var grenade = (GrenadeProjectile)g.projectiles[0];
        // A long fuse, so that the grenade reaches the water and can be watched there well before
        // the blast.
        grenade.delay = 3f;
        h.Step();
        g.isReady = true;
        g.Fire(v.transform.position + new Vector3(4, 0, 0));
        // The body turning kinematic is the sign of the splash: from then on physics no longer
        // carries the grenade.
        h.StepUntil(() => grenade.mainRigidbody!.isKinematic, grenade.delay, "the splash");
        var stopped = grenade.transform.position;
        h.StepSeconds(0.5f);
        // Height is left out of the comparison because the grenade still dips; sideways it must
        // not move.
        Assert.True(Vector3.Distance(new Vector3(stopped.X, 0, stopped.Z), new Vector3(grenade.transform.position.X, 0, grenade.transform.position.Z)) < 0.01f, $"{stopped} {grenade.transform.position} {grenade.mainRigidbody!.isKinematic} {grenade.transform.parent?.name}");
        Assert.True(grenade.isLaunched);
        h.StepUntil(() => ProjectilesSystem.i.explosionCount == 1, grenade.delay, "the blast");
    }

    [Fact]
    public void DevicesStopOutsideGameplayWhileShotsInFlightGoOn()
    {
        using var h = new GameHarness();
        var v = Parked(h);
        var t = Device<TorpedosDevice>(v);
        Raise(EUpgradeType.Torpedos, 2);
        // Torpedos need no target to fire. Two are open, so a second shot is still to come when
        // the state changes.
        h.StepUntil(() => ProjectilesSystem.i.firedCount == 1, 1f, "a shot");
        var flying = t.projectiles.First(p => p.isLaunched);
        var at = flying.transform.position;
        GameSystem.i.SetGameState(EGameState.Upgrades);
        h.StepSeconds(0.5f);
        Assert.Equal(1, ProjectilesSystem.i.firedCount);
        // The count stands still while the torpedo moves on: the state holds back the device, not
        // its projectiles.
        Assert.True(Vector3.Distance(at, flying.transform.position) > 0.5f);
        GameSystem.i.SetGameState(EGameState.Gameplay);
        h.StepUntil(() => ProjectilesSystem.i.firedCount == 2, 1f, "firing again in play");
    }

    [Fact]
    public void ATorpedoRunsAlongItsOwnAxisForTheTargetsDistance()
    {
        using var h = new GameHarness();
        var v = Parked(h);
        var t = Device<TorpedosDevice>(v);
        Raise(EUpgradeType.Torpedos, 1);
        GameSystem.i.SetGameState(EGameState.Upgrades);
        var torpedo = (TorpedoProjectile)t.projectiles[0];
        // At speed 3 a distance of 6 takes 2 seconds, which is 120 steps and gives the step counts
        // below.
        torpedo.speed = 3f;
        var start = torpedo.transform.position;
        var forward = torpedo.transform.forward;
        // a target 6 units away, off to one side: it sets only how far the torpedo runs (in-quad: a quarter of it by half time)
        torpedo.FireAtPosition(start + Vector3.Normalize(new Vector3(forward.Z, 0, -forward.X)) * 6);
        h.Step(60);
        Assert.True(torpedo.isLaunched);
        var p = torpedo.transform.position;
        // Half of the time squared is a quarter, and a quarter of 6 is 1.5 units along forward.
        Assert.True(Vector3.Distance(p, start + forward * 1.5f) < 0.05f, $"{start} {forward} {p}");
        // After 119 steps it must still be running and after 121 it must have ended, which pins
        // the end to step 120 within one step.
        h.Step(59);
        Assert.True(torpedo.isLaunched);
        h.Step(2);
        Assert.False(torpedo.isLaunched);

        // a contact stops the run and swells it; further contacts change nothing; the blast comes at the end of the swell
        h.StepUntil(() => t.isReady, t.cooldown + 0.2f, "the refill");
        // Placed 20 units ahead, beyond the 6 unit run, so no real contact happens and the impacts
        // are the ones made by hand.
        var target = Target(v.transform.position + v.transform.forward * 20, 1000, 1f);
        torpedo.FireAtPosition(torpedo.transform.position + torpedo.transform.forward * 6);
        h.Step(10);
        torpedo.CreateImpact(target);
        var held = torpedo.transform.position;
        h.StepSeconds(0.5f);
        // Made halfway through the swell. If it started the swell over, the torpedo would still be
        // launched 0.35 seconds later, where the test expects the blast.
        torpedo.CreateImpact(target);
        Assert.Equal(held, torpedo.transform.position);
        Assert.True(torpedo.transform.localScale.X > 1.1f);
        Assert.Equal(1000, target.GetAmount());
        h.StepSeconds(0.35f);
        Assert.False(torpedo.isLaunched);
        // One blast from the run that ended by itself and one from the contact, so the repeated
        // contact added none.
        Assert.Equal(2, ProjectilesSystem.i.explosionCount);
    }
}

public class DevicesContentTests
{
    /// <summary>
    /// Loaded again for each case, because the tests write bad values into the object they get.
    /// </summary>
    private static DevicesFile Good() => new ContentLoader(GameApp.FindContentDirectory()).LoadConfig<DevicesFile>(DevicesContent.Name);
    private static readonly string[] Vehicles = ["buggy", "dozer", "monster"];

    /// <summary>
    /// Passes when Check throws nothing for the vehicles named above.
    /// </summary>
    [Fact]
    public void TheShippedFileIsSound() => DevicesContent.Check(Good(), Vehicles);

    [Theory]
    [InlineData("Duck.Firerate", "Duck", "Firerate")]
    [InlineData("Duck.Lifetime", "Duck", "Lifetime")]
    [InlineData("Grenades.Firerate", "Grenades", "Firerate")]
    [InlineData("Grenades.Delay", "Grenades", "Delay")]
    [InlineData("Torpedos.Speed", "Torpedos", "Speed")]
    [InlineData("Torpedos.Firerate", "Torpedos", "Firerate")]
    [InlineData("Rockets.Firerate", "Rockets", "Firerate")]
    [InlineData("Rockets.Lifetime", "Rockets", "Lifetime")]
    [InlineData("Mjolnir.Firerate", "Mjolnir", "Firerate")]
    [InlineData("Mjolnir.Speed", "Mjolnir", "Speed")]
    [InlineData("Hauler.BulletSpeed", "Hauler", "BulletSpeed")]
    public void ARateSpeedOrLifetimeOfZeroOrLessIsADataError(string what, string entry, string field)
    {
        // NaN is listed because every comparison with it is false: a check written as "value <= 0"
        // would let it through.
        foreach (var bad in new[] { 0f, -1f, float.NaN })
        {
            var f = Good();
            var device = DevicesContent.Kinds.Single(k => k.Name == entry).Data(f)!;
            // Written by field name through reflection, into the same object that f holds, so that
            // Check sees the bad value. A renamed field gives null here and fails the test.
            device.GetType().GetField(field)!.SetValue(device, bad);
            var e = Assert.Throws<ContentException>(() => DevicesContent.Check(f, Vehicles));
            // The message must lead an editor to the spot: the file, the quoted entry and the
            // field.
            Assert.Contains("devices.json", e.Message);
            Assert.Contains($"'{entry}'", e.Message);
            Assert.Contains(field, e.Message);
            // The first argument does no checking; it labels the case in the test results.
            _ = what;
        }
    }

    [Fact]
    public void AVehicleWithoutSlotsOrWithAnEmptySlotListIsADataError()
    {
        // The name tank has no entry in the data, and buggy, which has one, comes before it, so
        // Check has to go through the whole list.
        var e = Assert.Throws<ContentException>(() => DevicesContent.Check(Good(), ["buggy", "tank"]));
        Assert.Contains("'tank'", e.Message);
        var f = Good();
        // The entry exists but one of its slot lists is empty, so the message must name the device
        // as well as the vehicle.
        f.Vehicles["dozer"].Rockets = [];
        e = Assert.Throws<ContentException>(() => DevicesContent.Check(f, Vehicles));
        Assert.Contains("'dozer'", e.Message);
        Assert.Contains("Rockets", e.Message);
    }
}
