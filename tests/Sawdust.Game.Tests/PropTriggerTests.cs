/*
 * Tests trigger components and the pull of loose bodies into the vehicle with real physics on a
 * loaded map. Run starts a game and waits for the map, since Trigger and Drop both parent their
 * objects to it. Trigger hangs a ball-shaped zone in the air and Drop releases a falling ball
 * above it, so contact comes from gravity and the tests step time until it happens. The pull tests
 * use Drop only as a source of a loose body and hand it to PlayerSystem.
 */
using System.Numerics;
using Sawdust.Engine;
using Sawdust.Game.Map;
using Sawdust.Game.Props;
using Sawdust.Game.Vehicle;
using Sawdust.Game.Weapons;

namespace Sawdust.Game.Tests;

/// <summary>The small trigger components props can carry, and the vehicle's pull of a loose body.</summary>
public class PropTriggerTests
{
    private static GameHarness Run()
    {
        var h = RunHarness.New();
        h.StepUntil(() => MapSystem.i.IsLoaded(), 30, "the map");
        return h;
    }

    /// <summary>A trigger ball high above the map, and a falling ball dropped into it on demand.</summary>
    private static GameObject Trigger(GameHarness h, Behaviour component)
    {
        var go = new GameObject("Trigger", MapSystem.i.transform);
        go.transform.position = new Vector3(0, 40, 0);
        go.AddComponent(new SphereCollider { isTrigger = true, radius = 1f });
        go.AddComponent(component);
        return go;
    }

    /// <summary>
    /// The ball starts two units above the trigger's centre. With radii 1 and 0.2 they touch when
    /// the centres are 1.2 apart, so at x = 0 it falls 0.8 units first, and the trigger starts out
    /// untouched.
    /// </summary>
    private static GameObject Drop(GameHarness h, float x, params Behaviour[] extra)
    {
        var ball = new GameObject("Ball", MapSystem.i.transform);
        ball.transform.position = new Vector3(x, 42, 0);
        ball.AddComponent(new SphereCollider { radius = 0.2f });
        ball.AddComponent(new Rigidbody { mass = 1f });
        foreach (var b in extra) ball.AddComponent(b);
        return ball;
    }

    [Fact]
    public void APhysicsTriggerHidesItsObjectASecondAfterTheFirstContactOnly()
    {
        using var h = Run();
        var physics = new PhysicsComponent();
        var trigger = Trigger(h, physics);
        h.Step(30);
        Assert.False(physics.isDeactivated);
        Assert.True(trigger.activeSelf);

        Drop(h, 0);
        h.StepUntil(() => physics.isDeactivated, 3, "the first contact");
        // a second ball later on starts no second countdown and does not bring the object back
        Drop(h, 0.3f);
        // Checks at 0.8 s and 1.2 s after the first contact bracket the one-second delay. A
        // countdown restarted by the second ball would leave the trigger still active at the later
        // check.
        h.StepSeconds(0.8f);
        Assert.True(trigger.activeSelf);
        h.StepSeconds(0.4f);
        Assert.False(trigger.activeSelf);
        h.StepSeconds(1.5f);
        Assert.False(trigger.activeSelf);
    }

    [Fact]
    public void ARepairTriggerRemembersTheSawThatCameInAndForgetsItWhenItLeaves()
    {
        using var h = Run();
        var repair = new RepairComponent();
        Trigger(h, repair);
        var plain = Drop(h, 0);
        // Long enough for the plain ball to drop through the zone before the one with the saw is
        // released.
        h.StepSeconds(1.5f);
        Assert.Null(repair.currentShredder); // a collider without a saw rig is not remembered

        var saw = new ShredderComponent();
        Drop(h, 0.2f, saw);
        h.StepUntil(() => repair.currentShredder != null, 3, "the saw coming in");
        Assert.Same(saw, repair.currentShredder);
        h.StepUntil(() => repair.currentShredder == null, 4, "the saw falling out");
        Assert.NotNull(plain);
    }

    [Fact]
    public void PulledBodiesHopIntoTheVehicleAndArePutAway()
    {
        using var h = Run();
        var vehicle = PlayerSystem.i.GetVehicle()!;
        var ball = Drop(h, 3f);
        var body = ball.GetComponent<Rigidbody>()!;
        PlayerSystem.i.MoveRigidbodyToPlayer(body);

        // The checks fall at 0.7, 0.9 and 1.2 s: still loose, then a child of the vehicle, then
        // put away at the vehicle's origin.
        h.StepSeconds(0.7f);
        Assert.NotSame(vehicle.transform, ball.transform.parent); // waits 0.8 s first
        h.StepSeconds(0.2f);
        Assert.Same(vehicle.transform, ball.transform.parent);
        h.StepSeconds(0.3f);
        Assert.False(ball.activeSelf);
        Assert.True(body.isKinematic);
        Assert.Equal(Vector3.Zero, body.velocity);
        Assert.True(Vector3.Distance(Vector3.Zero, ball.transform.localPosition) < 1e-3f);
    }

    [Fact]
    public void APullWhoseBodyIsGoneBeforeItStartsDoesNothing()
    {
        using var h = Run();
        var ball = Drop(h, 3f);
        PlayerSystem.i.MoveRigidbodyToPlayer(ball.GetComponent<Rigidbody>()!);
        // The body goes while the pull is still in its 0.8 s wait. The 1.5 s that follow run past
        // the wait and the hop, so a pull that still used the body would do so within the test.
        Component.Destroy(ball);
        h.StepSeconds(1.5f);
        Assert.NotNull(PlayerSystem.i.GetVehicle());
    }
}
