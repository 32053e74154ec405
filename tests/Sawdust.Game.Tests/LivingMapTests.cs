/*
 * Checks what lives on a map by running the game on one, then hitting, moving or dropping things
 * and stepping until the effect shows. Most tests start from the helper that loads a map and waits
 * for its queued objects, find their subject among the map's children, and act on its components
 * directly. Results are read from those components, from the systems' static instances and from
 * the app's report. Tuning values such as ranges, speeds and float times are overwritten on the
 * live objects, which has to happen after the map is up. Two tests work on the map data alone,
 * without starting the game.
 */
using System.Numerics;
using Sawdust.Engine;
using Sawdust.Game.Blocks;
using Sawdust.Game.Bounds;
using Sawdust.Game.Buildings;
using Sawdust.Game.Content;
using Sawdust.Game.Damage;
using Sawdust.Game.Experience;
using Sawdust.Game.GameState;
using Sawdust.Game.Goals;
using Sawdust.Game.Highlight;
using Sawdust.Game.Items;
using Sawdust.Game.Map;
using Sawdust.Game.Npcs;
using Sawdust.Game.Props;
using Sawdust.Game.Tasks;
using Sawdust.Game.Vehicle;
using Sawdust.Game.Water;

namespace Sawdust.Game.Tests;

/// <summary>Props, buildings, water, creatures and boats, the highlight and the bounds on a real map of the game.</summary>
public sealed class LivingMapTests
{
    /// <summary>
    /// Tests on this map call Single for its boat, building, shrine, water and bounds, so it must
    /// keep exactly one of each.
    /// </summary>
    private const string Bay = "sunny-isles/03-crescent-bay";

    /// <summary>The game on a map with every kind placed, stepped until the map and its held-back objects stand.</summary>
    private static GameHarness OnMap(string map = Bay, int seed = 1)
    {
        // The harness is built unstarted because the map has to be set before Start.
        var h = new GameHarness(seed: seed, start: false);
        h.app.SetStartMap(map);
        h.app.Start();
        // Placed objects are released from the queue after the grid stands; stopping at IsLoaded
        // alone would leave some of them inactive.
        h.StepUntil(() => MapSystem.i.IsLoaded() && MapSystem.i.transformsQueue.Count == 0, 10, "the map and its placed objects");
        h.Step(2);
        // Every creature of the map wanders, however far from the vehicle.
        NpcsSystem.i.awakeRange = 1000f;
        return h;
    }

    /// <summary>
    /// Includes inactive objects, so props still held back are found too. The result is an array
    /// taken at the time of the call, and objects that have left the map's hierarchy are not in it.
    /// </summary>
    private static T[] All<T>(GameHarness h) where T : Behaviour =>
        MapSystem.i.GetMap()!.gameObject.GetComponentsInChildren<T>(true).ToArray();

    /// <summary>
    /// Ten times the maximum health kills in one hit, however much health is left.
    /// </summary>
    private static void Kill(HealthComponent health, Transform? attacker = null) =>
        health.TakeDamage(new DamageData(health.maxHealth * 10, EDamageType.Default), attacker);

    [Fact]
    public void PropsAreHeldBackUntilTheGridStandsThenCountTowardTasksAndGoals()
    {
        // Starts the game by hand, since the shared helper would already have waited past the
        // moment when the props are inactive.
        using var h = new GameHarness(start: false);
        h.app.SetStartMap(Bay);
        h.app.Start();
        h.StepUntil(() => MapSystem.i.GetMap() != null, 2, "the map");
        var trees = All<TreeProp>(h);
        Assert.NotEmpty(trees);
        Assert.All(trees, t => Assert.False(t.gameObject.activeSelf));
        h.StepUntil(() => MapSystem.i.IsLoaded() && MapSystem.i.transformsQueue.Count == 0, 10, "release");
        h.Step(2);
        Assert.All(trees, t => Assert.True(t.gameObject.activeSelf));

        // The map counted every piece of the counted props, none of the ignored shrine.
        var counts = MapSystem.i.GetDictionary();
        // The count is in pieces, not trees: a tree of four pieces adds 4 to the total a task can
        // ask for.
        int treePieces = trees.Sum(t => t.GetAmount());
        Assert.Equal(treePieces, counts[EItemType.Tree]);
        Assert.False(counts.ContainsKey(EItemType.Stone));
        Assert.Contains(TasksSystem.i.tasksList.Concat(TasksSystem.i.waitingList), t => t.Type is EItemType.Tree or EItemType.Building or EItemType.Vehicle or EItemType.Plant);

        long Goal(EGoalType g) => GoalsSystem.i.GetData(g)!.Progress;
        // Goal progress is compared with a snapshot, so the test does not depend on what the goals
        // held before the kills.
        var (t0, j0, v0) = (Goal(EGoalType.DestroyTrees), Goal(EGoalType.DestroyJewels), Goal(EGoalType.DestroyVehicles));
        // One kill names the vehicle as attacker and the others name nobody; both must count.
        Kill(trees[0].healthComponent, PlayerSystem.i.GetVehicle()!.transform);
        Kill(All<PlantProp>(h)[0].healthComponent);
        Kill(All<JewelProp>(h)[0].healthComponent);
        var car = All<VehicleProp>(h)[0];
        var carRotation = car.rootTransform.localRotation;
        // One point of damage must not turn the car's root; the kill that follows counts as one
        // destroyed vehicle in spite of the two hits.
        car.healthComponent.TakeDamage(new DamageData(1, EDamageType.Default), null);
        Assert.Equal(carRotation, car.rootTransform.localRotation);
        Kill(car.healthComponent);
        Assert.Equal((t0 + 1, j0 + 1, v0 + 1), (Goal(EGoalType.DestroyTrees), Goal(EGoalType.DestroyJewels), Goal(EGoalType.DestroyVehicles)));
        Assert.False(trees[0].gameObject.activeSelf);
        var report = h.app.Report();
        var destroyed = (Dictionary<string, int>)report["propsDestroyed"]!;
        Assert.Equal(1, destroyed["Tree"]);
        Assert.Equal(1, destroyed["Plant"]);
        Assert.True((int)report["propsTotal"]! > 20);
    }

    /// <summary>
    /// With 40 health and four pieces, one piece falls for every 10 health lost: the hit of 10
    /// drops one item and the hit of 30 the other three. The root's scale of 2 times the piece's
    /// 0.5 gives the item a scale of 1.
    /// </summary>
    [Fact]
    public void APropGivesUpItsPiecesInProportionToTheHealthLostScaledByRootAndPiece()
    {
        using var h = OnMap();
        var tree = All<TreeProp>(h).First(t => t.GetAmount() == 4);
        tree.healthComponent.SetMaxAmount(40, true);
        tree.rootTransform.localScale = new Vector3(2);
        tree.renderersList[0].transform.localScale = new Vector3(0.5f);
        int live = ItemsSystem.i.LiveCount;
        tree.healthComponent.TakeDamage(new DamageData(10, EDamageType.Default), null);
        Assert.Equal(live + 1, ItemsSystem.i.LiveCount);
        Assert.False(tree.renderersList[0].gameObject.activeSelf);
        Assert.True(tree.renderersList[1].gameObject.activeSelf);
        // The item just dropped is taken to be the last active child of the pool.
        var item = ItemsSystem.i.pool.transform.children.Select(c => c.gameObject.GetComponent<ItemComponent>()!).Last(i => i.gameObject.activeSelf);
        Assert.Equal(Vector3.One, item.transform.localScale);
        Assert.Equal(EItemType.Tree, item.itemType);
        tree.healthComponent.TakeDamage(new DamageData(30, EDamageType.Default), null);
        Assert.Equal(live + 4, ItemsSystem.i.LiveCount);
        // An index of 4 means that all four pieces have been given up.
        Assert.Equal(4, tree.lastRendererIndex);
    }

    /// <summary>
    /// Finds the block by the cell in the tree's anchor; Single also demands that no second block
    /// shares the cell. Once that block is cut, the tree must stand exactly one unit lower within
    /// half a second.
    /// </summary>
    [Fact]
    public void APropStandsOnItsCellsBlockAndDropsWhenTheBlockIsCut()
    {
        using var h = OnMap();
        var tree = All<TreeProp>(h)[0];
        // The tree stands on the block of its cell and drops to the ground when that block is cut away.
        var under = All<BlockComponent>(h).Single(b => b.cell == tree.gameObject.GetComponent<CellAnchor>()!.cell);
        float standing = tree.transform.position.Y;
        Kill(under.healthComponent);
        h.StepSeconds(0.5f);
        Assert.Equal(standing - 1f, tree.transform.position.Y, 3);
    }

    [Fact]
    public void TheShrinesOrbSleepsInsideUntilTheShrineIsCutApartThenLevelsUp()
    {
        using var h = OnMap();
        var shrine = All<ExperienceProp>(h).Single();
        var orb = shrine.HeldItem!;
        Assert.True(shrine.gameObject.activeInHierarchy);
        // Released onto the map, the orb stays asleep inside the whole shrine: no free level-up.
        h.StepSeconds(3);
        Assert.False(orb.gameObject.activeSelf);
        Assert.Equal(1, ExperienceSystem.i.GetLevel());
        // Three quarters of the health leaves about a quarter, which puts the root at about 0.75
        // of the shrine's height. The expected value is worked out from the percentage really
        // left, so the rounding of the integer division does no harm.
        shrine.healthComponent.TakeDamage(new DamageData(shrine.healthComponent.maxHealth * 3 / 4, EDamageType.Default), null);
        Assert.Equal(shrine.height * (1 - shrine.healthComponent.GetPercentage()), shrine.rootTransform.localPosition.Y, 3);
        Assert.False(orb.gameObject.activeSelf);
        Kill(shrine.healthComponent);
        Assert.True(orb.gameObject.activeSelf);
        // Without a parent the orb no longer depends on the shrine being active, and a body that
        // is not kinematic can move under physics.
        Assert.Null(orb.transform.parent);
        Assert.False(orb.mainRigidbody!.isKinematic);
        h.StepUntil(() => ExperienceSystem.i.GetLevel() == 2, 6, "the orb's level-up");
        Assert.False(orb.gameObject.activeSelf);
    }

    /// <summary>
    /// Each direct child of the building is one counted piece, so the child count serves as the
    /// expected number both for the map's tally and for the items dropped.
    /// </summary>
    [Fact]
    public void ABuildingsPiecesCountOnceAndItsBodyRestsOnTheGround()
    {
        using var h = OnMap();
        var building = All<BuildingComponent>(h).Single();
        Assert.Equal(building.transform.childCount, MapSystem.i.GetDictionary()[EItemType.Building]);
        // The body is simulated, not pinned, so keeping its height within 0.05 for two seconds
        // shows that the ground carries it.
        Assert.False(building.mainRigidbody!.isKinematic);
        float y = building.transform.position.Y;
        h.StepSeconds(2);
        Assert.InRange(building.transform.position.Y, y - 0.05f, y + 0.05f);
        // Every counted piece can drop: cutting the building apart yields exactly the counted items.
        int live = ItemsSystem.i.LiveCount;
        foreach (var piece in building.gameObject.GetComponentsInChildren<BuildingProp>(true)) Kill(piece.healthComponent);
        Assert.Equal(live + building.transform.childCount, ItemsSystem.i.LiveCount);
    }

    /// <summary>
    /// Takes an item from the pool as the game does. The kind is set before the item is switched
    /// on, so code that runs on activation sees the right one, and the velocity is given to the
    /// active body.
    /// </summary>
    private static ItemComponent Drop(Vector3 at, EItemType kind, Vector3 velocity)
    {
        var item = ItemsSystem.i.pool.Spawn(at, Quaternion.Identity).GetComponent<ItemComponent>()!;
        item.itemType = kind;
        item.gameObject.SetActive(true);
        item.mainRigidbody!.velocity = velocity;
        return item;
    }

    /// <summary>A point over open sea inside the play area, away from land.</summary>
    private static Vector3 Sea(GameHarness h)
    {
        // The boat's default position serves as the sea point, so the map must have exactly one
        // boat; callers add their own offsets.
        var boat = All<BoatNpc>(h).Single();
        return boat.defaultPosition + new Vector3(0, 0, 0);
    }

    /// <summary>
    /// The water has two resting heights: a kind wanted by a shown task floats around height.X,
    /// other kinds around height.Y. Ice serves as the other kind, so it must not be the first shown
    /// task here.
    /// </summary>
    [Fact]
    public void ItemsFallingIntoTheWaterFloatAndBobAtTheirKindsHeight()
    {
        using var h = OnMap();
        var water = All<WaterComponent>(h).Single();
        var at = Sea(h) + new Vector3(-3, 1.5f, 3);
        var tasked = TasksSystem.i.tasksList[0].Type;
        var plain = Drop(at, EItemType.Ice, Vector3.Zero);
        var shown = Drop(at + new Vector3(1.2f, 0, 0), tasked, Vector3.Zero);
        // Starts 1.5 - 1.6 = 0.1 below the sea point and moves up at 9, so it meets the water
        // while rising and must not be caught.
        var rising = Drop(at + new Vector3(-1.2f, -1.6f, 0), EItemType.Ice, new Vector3(0, 9, 0));
        h.StepUntil(() => water.itemsDictionary.ContainsKey(plain) && water.itemsDictionary.ContainsKey(shown), 3, "both items in the water");
        Assert.False(water.itemsDictionary.ContainsKey(rising));
        // Once caught, the item is moved by the water and not by physics.
        Assert.True(plain.mainRigidbody!.isKinematic);
        var rec = water.itemsDictionary[plain];
        // The record's first two values stay 0 for an item that fell straight down, so its falling
        // speed does not turn into drift.
        Assert.Equal(0f, rec.X, 3);
        Assert.Equal(0f, rec.Y, 3);
        float lo = float.MaxValue, hi = float.MinValue;
        // The first 120 steps let the item settle; the lowest and highest points are taken from
        // the 120 after them.
        for (int k = 0; k < 240; k++)
        {
            h.Step();
            if (k < 120) continue;
            lo = MathF.Min(lo, plain.transform.position.Y);
            hi = MathF.Max(hi, plain.transform.position.Y);
        }
        Assert.InRange(lo, water.height.Y - water.amplitude - 0.02f, water.height.Y);
        Assert.InRange(hi, water.height.Y, water.height.Y + water.amplitude + 0.02f);
        // A full swing is twice the amplitude, so this asks for more than half of one and fails
        // for an item that merely sits at the right height.
        Assert.True(hi - lo > water.amplitude, "it bobs");
        Assert.InRange(shown.transform.position.Y, water.height.X - water.amplitude - 0.02f, water.height.X + water.amplitude + 0.02f);
        Assert.Equal(water.FloatingCount, (int)h.app.Report()["itemsFloating"]!);
    }

    /// <summary>
    /// With a float time of 2 seconds the drift is measured over the first second and again from
    /// 2.2 to 3.2 seconds. The first stretch must show movement and the last almost none.
    /// </summary>
    [Fact]
    public void AFloatingItemsDriftFadesOverTheFloatTime()
    {
        using var h = OnMap();
        var water = All<WaterComponent>(h).Single();
        water.floatTime = 2f;
        water.floatScale = 0.1f;
        var item = Drop(Sea(h) + new Vector3(2, 0.4f, -2), EItemType.Ice, new Vector3(3, -3, 0));
        h.StepUntil(() => water.itemsDictionary.ContainsKey(item), 2, "the item in the water");
        float X() => item.transform.position.X;
        float x0 = X();
        h.StepSeconds(1f);
        float x1 = X();
        h.StepSeconds(1.2f);
        float x2 = X();
        h.StepSeconds(1f);
        Assert.True(x1 - x0 > 0.05f, "it drifts on the way it came in");
        Assert.True(X() - x2 < 0.01f, "the drift is gone after the float time");
    }

    /// <summary>
    /// Loads valid map data and zeroes a single field, so the error can only be about that field.
    /// The message must name both the field and the map's path, for whoever edits the data to find
    /// the place.
    /// </summary>
    [Theory]
    [InlineData("floatTime", "'floatTime' must be above 0")]
    [InlineData("scale", "'scale' must be above 0")]
    public void AZeroFloatTimeOrBoundsScaleIsADataErrorAtLoad(string field, string message)
    {
        using var h = new GameHarness(start: false);
        var md = h.app.content.loader.LoadJson<MapData>($"maps/{Bay}.json");
        // Any field name other than floatTime zeroes the bounds scale, so a new row needs its own
        // branch here.
        if (field == "floatTime") md.water!.floatTime = 0;
        else md.bounds!.scale = 0;
        var picture = Engine.Assets.Picture.Load(h.app.content.loader.PathOf($"maps/{Bay}.png"), 256);
        var e = Assert.Throws<ContentException>(() => h.app.content.props.Check($"maps/{Bay}.json", md, picture));
        Assert.Contains(message, e.Message);
        Assert.Contains($"maps/{Bay}.json", e.Message);
    }

    /// <summary>
    /// A threat reaches up to and including its range: from 1.61 away a range of 1.6 does nothing,
    /// from 1.6 it starts a flight. Further threats leave a running flight as it is, while a hit
    /// plans a new one.
    /// </summary>
    [Fact]
    public void ACreatureFleesAThreatInRangeOnlyAndAHitForcesANewFlight()
    {
        using var h = OnMap();
        var c = All<CreatureNpc>(h)[0];
        var p = c.transform.position;
        DamageSystem.i.CreateThreat(p + new Vector3(1.61f, 0, 0), 1.6f);
        Assert.False(c.isFleeing);
        DamageSystem.i.CreateThreat(p + new Vector3(1.6f, 0, 0), 1.6f);
        Assert.True(c.isFleeing);
        Assert.True(c.targetPosition.X < p.X, "it runs away from the threat");
        var target = c.targetPosition;
        DamageSystem.i.CreateThreat(p + new Vector3(0, 0, 1f), 1.6f);
        // The second threat lies well within range, but the creature is already fleeing and keeps
        // its target.
        Assert.Equal(target, c.targetPosition);
        h.Step(10);
        // The long message lists the movement and controller state, to tell a creature that is
        // blocked from one that is not being updated.
        Assert.True(c.transform.position.X < p.X - 0.05f, $"it is running {p} {c.transform.position} {c.targetPosition} {c.distanceToMove} {c.characterController!.enabled} {c.characterController.isGrounded} {c.nextMovement} {Time.time} {c.gameObject.activeInHierarchy} {c.characterController.collisionFlags} {c.characterController.isInWorld} {c.characterController.isActiveAndEnabled} {c.enabled}");
        var attacker = new GameObject("Attacker").transform;
        // The attacker is put on the side the creature is running to, so the new target has to
        // switch from -X to +X.
        attacker.position = c.transform.position + new Vector3(-1, 0, 0);
        c.healthComponent!.TakeDamage(new DamageData(1, EDamageType.Default), attacker);
        Assert.True(c.targetPosition.X > c.transform.position.X, "a hit sends it away from the attacker");
    }

    [Fact]
    public void ACreatureFarFromTheVehicleStandsStillUntilItIsScared()
    {
        using var h = OnMap();
        // Half a unit leaves the creature outside the range in which creatures wander, undoing the
        // wide range the helper sets.
        NpcsSystem.i.awakeRange = 0.5f;
        var c = All<CreatureNpc>(h)[0];
        // Gives it somewhere to walk, two units off; if it were awake it would go, and the exact
        // comparison of positions below would fail.
        c.targetPosition = c.transform.position + new Vector3(2, 0, 0);
        c.distanceToMove = 2;
        var p = c.transform.position;
        var head = c.fragmentsRoot!.Find("Head")!;
        var turns = new HashSet<Quaternion>();
        // Eight samples a quarter of a second apart must show at least four different head
        // rotations, which allows a slow idle but no frozen pose.
        for (int n = 0; n < 8; n++)
        {
            h.StepSeconds(0.25f);
            turns.Add(head.localRotation);
        }
        Assert.Equal(p, c.transform.position);
        Assert.True(turns.Count >= 4, "a far creature keeps a slow idle, not a frozen pose");
        DamageSystem.i.CreateThreat(p + new Vector3(1, 0, 0), 1.6f);
        h.StepSeconds(0.5f);
        Assert.True(c.transform.position.X < p.X - 0.1f, "a scared creature runs wherever the vehicle is");
    }

    /// <summary>
    /// Turns an angle from the 0 to 360 range into a signed one, so 350 becomes -10 and legs
    /// swinging to opposite sides get opposite signs.
    /// </summary>
    private static float Pitch(Transform t)
    {
        float x = MathUtil.ToEuler(t.localRotation).X;
        return x > 180f ? x - 360f : x;
    }

    [Theory]
    [InlineData(Bay)]
    [InlineData("sunny-isles/04-palm-archipelago")]
    [InlineData("frost-peaks/01-snowy-shore")]
    [InlineData("frost-peaks/03-glacier-ridge")]
    public void EveryCreatureStridesOnItsLegsInStepAndComesToRestWhenItStops(string map)
    {
        using var h = OnMap(map);
        // the boat's driver sits until it is thrown out
        var kinds = All<CreatureNpc>(h).Where(c => c.enabled && c.characterController!.enabled).GroupBy(c => c.gameObject.name).Select(g => g.First()).ToArray();
        // Grouping by name leaves one creature per kind, and at least one must be found or the
        // loops below would check nothing.
        Assert.True(kinds.Length >= 1, string.Join(", ", kinds.Select(k => k.gameObject.name)));
        foreach (var c in kinds)
        {
            var legs = c.fragmentsRoot!.children.Where(t => t.gameObject.name.StartsWith("Leg") || t.gameObject.name.StartsWith("Foot")).ToArray();
            Assert.True(legs.Length >= 2, $"{c.gameObject.name} has legs to walk on");
            // Stops the creature from choosing a new target, so it keeps walking the straight line
            // set here.
            c.nextWander = float.MaxValue;
            c.targetPosition = c.transform.position + c.transform.forward * 3f;
            c.distanceToMove = 3f;
        }
        // mid-stride: a left leg and its right partner swing apart, and the body bobs
        float widest = 0f;
        var apart = new Dictionary<string, float>();
        // Forty steps are about two thirds of a second, in which each kind must part its legs by
        // more than 20 degrees at least once.
        for (int n = 0; n < 40; n++)
        {
            h.Step();
            foreach (var c in kinds)
            {
                var l = c.fragmentsRoot!.children.First(t => t.gameObject.name is "LegL" or "LegFL" or "FootL");
                var r = c.fragmentsRoot!.children.First(t => t.gameObject.name is "LegR" or "LegFR" or "FootR");
                float gap = MathF.Abs(Pitch(l) - Pitch(r));
                apart[c.gameObject.name] = MathF.Max(apart.GetValueOrDefault(c.gameObject.name), gap);
                // The product is positive when both legs lean the same way: 10 and -10 give -100
                // and pass, 10 and 8 give 80 and fail. The margin of 0.5 lets both pass close to
                // zero together.
                if (Pitch(l) * Pitch(r) > 0.5f) Assert.Fail($"{c.gameObject.name}: both legs swing forward together ({Pitch(l)}, {Pitch(r)})");
                widest = MathF.Max(widest, c.fragmentsRoot!.localPosition.Y);
            }
        }
        foreach (var (name, gap) in apart) Assert.True(gap > 20f, $"{name}: its legs part by {gap} degrees at most");
        // One value is kept for all the kinds, so this shows that at least one body bobs, not that
        // each of them does.
        Assert.True(widest > 0.01f, "the body bobs on its steps");
        // standing: the legs come back under the body
        foreach (var c in kinds) c.distanceToMove = 0f;
        h.StepSeconds(1.5f);
        foreach (var c in kinds)
            foreach (var leg in c.fragmentsRoot!.children.Where(t => t.gameObject.name.StartsWith("Leg") || t.gameObject.name.StartsWith("Foot")))
                Assert.True(MathF.Abs(Pitch(leg)) < 3f, $"{c.gameObject.name} {leg.gameObject.name} at rest: {Pitch(leg)}");
    }

    [Fact]
    public void ACreatureThatWadesInSwimsAtItsDepthAndClimbsBackOut()
    {
        using var h = OnMap();
        var c = All<CreatureNpc>(h)[0];
        var sea = Sea(h);
        // Put it in the sea and send it toward the boat's side of the land.
        c.SetEnabled(false);
        // The creature is moved while switched off and switched on again at the new place.
        c.transform.position = sea + new Vector3(0, 0.5f, 0);
        c.SetEnabled(true);
        // The default position moves along with it, and its height is used again below for the
        // target on land.
        c.defaultPosition = c.transform.position;
        c.targetPosition = sea + new Vector3(0, 0, 0.5f);
        c.distanceToMove = 3f;
        h.StepUntil(() => c.IsSwimming(), 3, "the creature in the water");
        h.StepSeconds(0.5f);
        // After half a second to settle, the water height is the lowest it may sink to, with 0.01
        // to spare.
        Assert.True(c.transform.position.Y >= CreatureNpc.waterHeight - 0.01f);
        Assert.Equal("swim", c.currentAnimation);
        Assert.True(MathUtil.ToEuler(c.fragmentsRoot!.localRotation).X is > 10f and < 40f, "it swims leaning forward");
        // Swimming toward the nearest land it climbs onto it and is dry again.
        var land = All<BlockComponent>(h).OrderBy(b => Vector3.DistanceSquared(b.transform.position, sea)).First();
        // Ends any flight and puts off wandering, so that neither replaces the target set in the
        // loop.
        c.isFleeing = false;
        c.nextWander = float.MaxValue;
        // The condition renews the target and the distance at each check, so the creature cannot
        // run out of distance before it is ashore.
        h.StepUntil(() =>
        {
            c.targetPosition = new Vector3(land.transform.position.X, c.defaultPosition.Y, land.transform.position.Z);
            c.distanceToMove = 5f;
            return !c.IsSwimming();
        }, 20, "the climb out");
        Assert.True(c.transform.position.Y > -0.05f);
    }

    [Fact]
    public void TheFirstHitOnABoatThrowsItsDriverOutAndTheLastPartTakesTheBoat()
    {
        using var h = OnMap();
        var boat = All<BoatNpc>(h).Single();
        // Kept in a local because the boat lets go of its driver at the first hit, after which the
        // driver could not be reached through it.
        var driver = boat.driverNpc!;
        Assert.False(driver.enabled);
        var parts = boat.partsRoot!.gameObject.GetComponentsInChildren<HealthComponent>(true);
        parts[0].TakeDamage(new DamageData(1, EDamageType.Default), PlayerSystem.i.GetVehicle()!.transform);
        Assert.True(boat.driverLost);
        Assert.Null(boat.driverNpc);
        Assert.True(driver.enabled);
        Assert.True(driver.isFleeing);
        // Leaving the boat's hierarchy matters because the boat is switched off at the end, and a
        // child would vanish with it.
        Assert.NotEqual(boat.transform, driver.transform.parent);
        Assert.False(boat.enabled);
        int flights = boat.fleeCount;
        parts[0].TakeDamage(new DamageData(1, EDamageType.Default), null);
        // With the driver gone, a further hit must not start another flight.
        Assert.Equal(flights, boat.fleeCount);
        foreach (var part in parts) Kill(part);
        Assert.False(boat.gameObject.activeSelf);
    }

    /// <summary>
    /// Hands in one item at a time and compares the label with the items left. The threshold is set
    /// to the items left minus half of what the waiting tasks need: with 100 left, 40 of them
    /// waiting, the highlight comes on at 80, while tasks are still queued.
    /// </summary>
    [Fact]
    public void TheHighlightLabelEqualsTheItemsLeftAtEveryStepAndEveryKindIsRegistered()
    {
        using var h = OnMap();
        var hl = HighlightSystem.i;
        var label = hl.highlightLabel!;
        // Start early enough that tasks still wait behind the shown ones: their kinds must be registered as they appear.
        hl.itemsRequired = HighlightSystem.ItemsLeft() - TasksSystem.i.waitingList.Sum(t => t.Progress.y) / 2;
        int guard = 0;
        // The guard ends the loop after 2000 rounds, so a task that never completes fails the
        // checks below instead of hanging the run.
        while (TasksSystem.i.tasksList.Count > 0 && guard++ < 2000)
        {
            var task = TasksSystem.i.tasksList[0];
            h.GiveItems(task.Type, 1);
            h.Step(2);
            int left = HighlightSystem.ItemsLeft();
            // Both states are checked: when active, the label matches and the shown kinds are
            // registered; when inactive, more items must be left than the threshold.
            if (hl.isActive)
            {
                Assert.Equal(left, label.amount);
                foreach (var t in TasksSystem.i.tasksList)
                    Assert.Contains(t.Type, hl.typesHashset);
            }
            else Assert.True(left > hl.itemsRequired);
            // An empty list may only mean that the next tasks have not come up yet; the wait gives
            // them time to, or the loop would stop early.
            if (TasksSystem.i.tasksList.Count == 0) h.StepSeconds(2);
        }
        Assert.Equal(0, HighlightSystem.ItemsLeft());
        Assert.Equal(0, label.amount);
        Assert.True(hl.typesHashset.Count >= 2);
    }

    /// <summary>
    /// A step is a sixtieth of a second, so 90 degrees per second is 1.5 per step. From facing +Z
    /// to facing +X is 90 degrees: 30 steps turn 45, the next 29 reach 88.5, and one more closes
    /// the last 1.5.
    /// </summary>
    [Fact]
    public void TheArrowTurnsAtItsRateInDegreesPerSecondAndTakesTheDirectionWithinAStep()
    {
        using var h = OnMap();
        var pointer = HighlightSystem.i.pointerComponent!;
        pointer.gameObject.SetActive(true);
        pointer.speed = 90f;
        // far off to the right, so the arrow's own trailing hardly changes the direction
        var target = new GameObject("Target").transform;
        target.position = pointer.owner!.position + new Vector3(10000, 0, 0);
        pointer.target = target;
        pointer.transform.rotation = Quaternion.Identity;
        var goal = MathUtil.LookRotation(Vector3.UnitX, Vector3.UnitY);
        h.Step(30);
        Assert.Equal(45f, MathUtil.Angle(Quaternion.Identity, pointer.transform.rotation), 1);
        h.Step(29);
        Assert.Equal(1.5f, MathUtil.Angle(pointer.transform.rotation, goal), 1);
        h.Step();
        Assert.True(MathUtil.Angle(pointer.transform.rotation, goal) < 0.05f);
        // out of play it stands still
        GameSystem.i.SetGameState(EGameState.Upgrades);
        pointer.transform.rotation = Quaternion.Identity;
        h.Step(10);
        Assert.Equal(Quaternion.Identity, pointer.transform.rotation);
    }

    [Fact]
    public void WhenTheLastMarkedItemGoesTheArrowPointsAtNothing()
    {
        using var h = OnMap();
        var hl = HighlightSystem.i;
        var kind = TasksSystem.i.GetTasks()[0].Type;
        // The highlight is switched on and the kind registered before the items appear, so that
        // they are marked when they are activated.
        hl.isActive = true;
        hl.RegisterKind(kind);
        // Places the items 3 and 6 units from the vehicle. The arrow must take the first, move to
        // the second when the first is recycled, and switch itself off when none is left.
        var items = Enumerable.Range(0, 2).Select(k =>
        {
            var item = ItemsSystem.i.pool.Spawn(PlayerSystem.i.GetVehicle()!.transform.position + new Vector3(3 + 3 * k, 0.5f, 0), Quaternion.Identity).GetComponent<ItemComponent>()!;
            item.itemType = kind;
            item.gameObject.SetActive(true);
            return item;
        }).ToList();
        var pointer = hl.pointerComponent!;
        Assert.Same(items[0].transform, pointer.target);
        ItemsSystem.i.RecycleItem(items[0]);
        Assert.Same(items[1].transform, pointer.target);
        ItemsSystem.i.RecycleItem(items[1]);
        Assert.Null(pointer.target);
        Assert.False(pointer.gameObject.activeSelf);
        Assert.Empty(hl.itemsHashet);
    }

    /// <summary>
    /// Places the vehicle at shares of the bounds' radius: 0.96 warns, 0.5 clears the warning, and
    /// 1.3 must be brought back inside within two steps.
    /// </summary>
    [Fact]
    public void TheBorderWarningComesOnNearTheEdgeAndTheVehicleCannotLeave()
    {
        using var h = OnMap();
        var bounds = All<BoundsComponent>(h).Single();
        // The warning widget was made before the map: the bounds found it anyway.
        Assert.NotNull(bounds.warning);
        var v = PlayerSystem.i.GetVehicle()!;
        var c = bounds.transform.position;
        void Place(float share) => v.SetPosition(c + new Vector3(bounds.radius * share, 0, 0));
        Place(0.96f);
        h.StepSeconds(0.5f);
        Assert.True(bounds.isWarning);
        Assert.True((bool)h.app.Report()["boundsWarning"]!);
        Place(0.5f);
        h.StepSeconds(0.5f);
        Assert.False(bounds.isWarning);
        Place(1.3f);
        h.Step(2);
        // Measured on the ground plane only, so the vehicle's height does not count towards the
        // distance.
        var flat = new Vector2(v.transform.position.X - c.X, v.transform.position.Z - c.Z);
        Assert.True(flat.Length() <= bounds.radius + 0.01f);
    }

    /// <summary>
    /// Goes through the map paths the world knows, so a new map is covered without a change here.
    /// Props, water and bounds are required throughout; creatures, boats and buildings are not
    /// asked of the two maps named below.
    /// </summary>
    [Fact]
    public void EveryMapHasPropsWaterAndBoundsAndLaterMapsHaveLife()
    {
        using var h = new GameHarness(start: false);
        var maps = h.app.world.mapPaths.Keys.ToList();
        foreach (var path in maps)
        {
            var md = h.app.content.loader.LoadJson<MapData>($"maps/{path}.json");
            Assert.NotEmpty(md.props);
            Assert.NotNull(md.water);
            Assert.NotNull(md.bounds);
            if (path is "sunny-isles/01-little-isle" or "sunny-isles/02-twin-isles") continue;
            Assert.NotEmpty(md.creatures);
            Assert.NotEmpty(md.boats);
            Assert.NotEmpty(md.buildings);
        }
    }
}
