/*
 * Follows trigger callbacks as objects enter, stay in and leave trigger zones. Probes on both
 * sides record what they receive, and the tests compare counts, order or the absence of an entry.
 * Overlaps are evaluated during a step, so each change of position or activity is followed by
 * stepping before the logs are read. Leaving by movement raises an exit, while leaving by being
 * switched off or destroyed does not.
 */
using System.Numerics;

namespace Sawdust.Engine.Tests.PhysicsTests;

public class TriggerTests
{
    /// <summary>A static trigger zone at the origin and a kinematic ball placed by its transform.</summary>
    private static (Probe zone, Probe ball) Zone(TestRuntime t, Vector3 ballAt)
    {
        Probe zone = null!, ball = null!;
        t.Load(_ =>
        {
            zone = Make.Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true).gameObject.AddComponent<Probe>();
            var rb = Make.Ball("ball", ballAt);
            // A kinematic ball ignores gravity, so it stays wherever its transform is put however
            // many steps are run.
            rb.isKinematic = true;
            ball = rb.gameObject.AddComponent<Probe>();
        });
        return (zone, ball);
    }

    [Fact]
    public void PassingThroughEntersOnceStaysAndExitsOnceOnBothSides()
    {
        using var t = new TestRuntime();
        var (zone, ball) = Zone(t, new Vector3(-5, 0, 0));
        // The ball goes from -4.75 to 5 in steps of 0.25. It overlaps the zone while its centre is
        // within 1 + 0.5 of the origin, which is about a dozen steps and comfortably more than the
        // five stays asked for.
        for (int i = 1; i <= 40; i++)
        {
            ball.transform.position = new Vector3(-5 + i * 0.25f, 0, 0);
            t.Step();
        }

        Assert.Equal(1, zone.Count("enter ball"));
        Assert.Equal(1, zone.Count("exit ball"));
        Assert.True(zone.Count("stay ball") >= 5);
        Assert.Equal("enter ball", zone.log[0]);
        Assert.Equal("exit ball", zone.log[^1]);
        // The number of stays depends on the step size, so they are left out and only the order of
        // the rest is fixed.
        Assert.Equal(new[] { "enter zone", "exit zone" }, ball.log.Where(e => !e.StartsWith("stay")));
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("disable")]
    [InlineData("destroy")]
    public void LeavingTheWorldInsideRaisesNoExit(string how)
    {
        using var t = new TestRuntime();
        var (zone, ball) = Zone(t, Vector3.Zero);
        t.Step(3);
        Assert.Equal(1, zone.Count("enter ball"));

        var go = ball.gameObject;
        if (how == "deactivate") go.SetActive(false);
        else if (how == "disable") go.GetComponent<SphereCollider>()!.enabled = false;
        else Component.Destroy(go);
        // Drops the enter and stay entries from before the removal. The ball's own log keeps them,
        // so it is searched for exits only.
        zone.log.Clear();
        t.Step(5); // a destroy waits for the end of the frame, after that frame's step
        Assert.DoesNotContain(zone.log, e => !e.StartsWith("stay"));
        Assert.DoesNotContain(ball.log, e => e.StartsWith("exit"));
        // The pair itself must be gone too, not merely silent, or a later return could fail to
        // raise an enter.
        Assert.Equal(0, Make.World(t).triggerPairCount);
    }

    [Fact]
    public void ReactivatingInsideEntersAgainOnce()
    {
        using var t = new TestRuntime();
        var (zone, ball) = Zone(t, Vector3.Zero);
        t.Step(3);
        ball.gameObject.SetActive(false);
        t.Step(3);
        // The new place still overlaps the zone, so the second enter comes from the reactivation
        // and not from crossing the edge.
        ball.transform.position = new Vector3(0.3f, 0, 0);
        ball.gameObject.SetActive(true);
        t.Step(3);

        Assert.Equal(2, zone.Count("enter ball"));
        Assert.Equal(0, zone.Count("exit ball"));
    }

    [Fact]
    public void AStaticTriggerFollowsItsTransform()
    {
        using var t = new TestRuntime();
        Probe zone = null!;
        t.Load(_ =>
        {
            Make.Floor();
            Make.Ball("ball", new Vector3(6, 0.5f, 0));
            zone = Make.Box("zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true).gameObject.AddComponent<Probe>();
        });
        t.Step(120);
        // The zone's lower face touches the floor at y = 0, and two static colliders must raise
        // nothing.
        Assert.Empty(zone.log);

        // Nothing but the zone moves here. The ball has had two seconds to settle, so the overlap
        // must be noticed even if it is asleep.
        zone.transform.position = new Vector3(6, 1, 0);
        t.Step(2);
        Assert.Equal(1, zone.Count("enter ball"));
        zone.transform.position = new Vector3(0, 1, 0);
        t.Step();
        Assert.Equal(1, zone.Count("exit ball"));
    }

    [Fact]
    public void ControllerAndItsChildTriggerTakePartInTriggers()
    {
        using var t = new TestRuntime();
        CharacterController vehicle = null!;
        Probe onVehicle = null!, onItem = null!, onGate = null!;
        t.Load(_ =>
        {
            Make.Floor();
            vehicle = Make.Controller("vehicle", new Vector3(0, 1.08f, 0));
            onVehicle = vehicle.gameObject.AddComponent<Probe>();
            var pickup = new GameObject("pickup", vehicle.transform);
            pickup.transform.localPosition = new Vector3(0, 0, 1.5f);
            var zone = pickup.AddComponent<BoxCollider>();
            zone.size = new Vector3(2, 2, 2);
            zone.isTrigger = true;
            onItem = Make.Ball("item", new Vector3(0, 0.5f, 4)).gameObject.AddComponent<Probe>();
            onGate = Make.Box("gate", new Vector3(0, 1, 1), new Vector3(4, 2, 0.5f), trigger: true).gameObject.AddComponent<Probe>();
        });
        // The vehicle travels 40 * 0.05 = 2 units along Z. It overlaps the gate between about 0.25
        // and 1.75, so it enters and leaves again. The pickup's front starts at 2.5 and reaches
        // the item's near side at 3.5 halfway through.
        for (int i = 0; i < 40; i++)
        {
            vehicle.Move(new Vector3(0, 0, 0.05f));
            t.Step();
        }

        Assert.Equal(1, onGate.Count("enter vehicle"));
        Assert.Equal(1, onGate.Count("exit vehicle"));
        // The pickup box covers the gate from the start, so one trigger meeting another must not
        // add a second entry here.
        Assert.Equal(1, onVehicle.Count("enter gate"));
        Assert.Equal(1, onItem.Count("enter pickup"));
        // The vehicle's own front ends at 2.5 and never reaches the item, so this entry can come
        // only from the child.
        Assert.Equal(1, onVehicle.Count("enter item")); // the child trigger's callback reaches its body's object
        Assert.InRange(vehicle.transform.position.Z, 1.99f, 2.01f);
    }
}
