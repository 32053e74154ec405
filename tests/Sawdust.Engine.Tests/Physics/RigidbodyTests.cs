/*
 * Checks how a Rigidbody moves, rests, sleeps and follows changes to its object. Scenes are built
 * in Load with the Make helpers, and Step advances them by 1/60 s at a time, so expected values
 * are worked out from step counts. Tests about a single effect switch gravity off, and where
 * needed angular drag too, so that nothing else alters the velocity. Bodies that have come to rest
 * fall asleep, which several tests rely on or have to undo.
 */
using System.Numerics;

namespace Sawdust.Engine.Tests.PhysicsTests;

public class RigidbodyTests
{
    [Fact]
    public void SphereDroppedOnBoxComesToRestOnTopAndFallsAsleep()
    {
        using var t = new TestRuntime();
        Rigidbody ball = null!;
        t.Load(_ =>
        {
            Make.Box("block", Vector3.Zero, new Vector3(4, 1, 4));
            ball = Make.Ball("ball", new Vector3(0, 3, 0));
        });
        t.Step(240);

        var p = ball.transform.position;
        // The block's top is at 0.5 and the ball's radius is 0.5, so its centre rests at 1. The
        // small margin allows for slight contact overlap.
        Assert.InRange(p.Y, 0.95f, 1.02f);
        Assert.InRange(MathF.Abs(p.X) + MathF.Abs(p.Z), 0f, 0.05f);
        Assert.True(ball.IsSleeping());
        Assert.Equal(0, Make.World(t).activeBodyCount);
        // The comparison is exact: a sleeping body reports zero velocity, not a small remainder.
        Assert.Equal(Vector3.Zero, ball.velocity);
    }

    /// <summary>
    /// Each row holds the mode, whether the push is a torque, and the velocity expected from a push
    /// of (4, 0, -2). Impulse divides by the mass of 2, or by the inertia of 0.2 for a torque,
    /// giving 20 from 4. VelocityChange applies the push unchanged. Force and Acceleration act over
    /// a single step, hence the division by 60.
    /// </summary>
    public static TheoryData<ForceMode, bool, Vector3> Pushes => new()
    {
        // mass 2, unit sphere of radius 0.5: I = 2/5 m r^2 = 0.2
        { ForceMode.Impulse, false, new Vector3(2, 0, -1) },
        { ForceMode.VelocityChange, false, new Vector3(4, 0, -2) },
        { ForceMode.Force, false, new Vector3(2, 0, -1) / 60f },
        { ForceMode.Acceleration, false, new Vector3(4, 0, -2) / 60f },
        { ForceMode.Impulse, true, new Vector3(20, 0, -10) },
        { ForceMode.VelocityChange, true, new Vector3(4, 0, -2) },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void PushesChangeVelocityAsTheirModeSays(ForceMode mode, bool torque, Vector3 expected)
    {
        using var t = new TestRuntime();
        Rigidbody ball = null!;
        t.Load(_ => ball = Make.Ball("ball", Vector3.Zero, mass: 2f));
        ball.useGravity = false;
        ball.angularDrag = 0f;
        var push = new Vector3(4, 0, -2);
        if (torque) ball.AddTorque(push, mode);
        else ball.AddForce(push, mode);
        // Force and Acceleration build up over a step, so one is taken. The other modes must show
        // in the velocity at once, without a step.
        if (mode is ForceMode.Force or ForceMode.Acceleration) t.Step();

        var v = torque ? ball.angularVelocity : ball.velocity;
        Assert.True(Vector3.Distance(expected, v) < 1e-3f, $"expected {expected}, got {v}");
    }

    [Fact]
    public void SpinIsHeldToTheBodysLimitAtEveryStepAndUnlimitedByDefault()
    {
        using var t = new TestRuntime();
        Rigidbody held = null!, free = null!;
        t.Load(_ =>
        {
            held = Make.Ball("held", Vector3.Zero);
            free = Make.Ball("free", new Vector3(5, 0, 0));
        });
        Assert.Equal(float.PositiveInfinity, free.maxAngularVelocity);
        held.maxAngularVelocity = 10f;
        foreach (var b in new[] { held, free })
        {
            b.useGravity = false;
            b.angularDrag = 0f;
            b.AddTorque(new Vector3(400, 0, -300), ForceMode.VelocityChange);
        }
        t.Step();
        // The pushed spin has length 500, from 400 and 300. Scaling it to the limit of 10 keeps
        // the axis and gives (8, 0, -6).
        Assert.True(Vector3.Distance(new Vector3(8, 0, -6), held.angularVelocity) < 1e-3f, $"{held.angularVelocity}");
        Assert.True(Vector3.Distance(new Vector3(400, 0, -300), free.angularVelocity) < 1e-2f, $"{free.angularVelocity}");
        // A spin assigned directly is also brought down to the limit by the next step, not only
        // one that came from a torque.
        held.angularVelocity = new Vector3(0, 50, 0);
        t.Step();
        Assert.Equal(10f, held.angularVelocity.Length(), 3);
        // Negative and NaN limits are refused, while infinity is valid because it is the default.
        Assert.Throws<ArgumentOutOfRangeException>(() => held.maxAngularVelocity = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => held.maxAngularVelocity = float.NaN);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void DragSlowsByItsFactorEachStep(float drag)
    {
        using var t = new TestRuntime();
        Rigidbody ball = null!;
        t.Load(_ => ball = Make.Ball("ball", Vector3.Zero));
        ball.useGravity = false;
        ball.drag = drag;
        ball.velocity = new Vector3(10, 0, 0);
        t.Step(60);

        // Each step divides the velocity by 1 + drag / 60. For a drag of 2 that leaves about 1.40
        // after 60 steps; the continuous formula would give 1.35, which the half percent tolerance
        // rejects. For zero drag the speed stays at 10.
        float expected = 10f * MathF.Pow(1f / (1f + drag / 60f), 60);
        Assert.InRange(ball.velocity.X, expected * 0.995f, expected * 1.005f);
    }

    [Fact]
    public void MovingTheTransformTeleportsWithoutAVelocitySpike()
    {
        using var t = new TestRuntime();
        Rigidbody ball = null!;
        t.Load(_ =>
        {
            Make.Floor();
            ball = Make.Ball("ball", new Vector3(0, 0.5f, 0));
        });
        t.Step(120);
        // The ball has to be asleep first, so that the move below also shows that changing the
        // transform wakes it.
        Assert.True(ball.IsSleeping());

        ball.transform.position = new Vector3(10, 5, 3);
        t.Step();
        // Taken as motion, the jump of about 11.4 units in one step would mean a speed near 680.
        // Only one step of gravity, about 0.16, should be there.
        Assert.InRange(ball.velocity.Length(), 0f, 0.5f);
        Assert.InRange(ball.transform.position.X, 9.99f, 10.01f);
        t.Step(120);
        Assert.InRange(ball.transform.position.Y, 0.45f, 0.52f);
        Assert.InRange(ball.transform.position.Z, 2.99f, 3.01f);
    }

    [Fact]
    public void ScalingTheObjectResizesItsColliders()
    {
        using var t = new TestRuntime();
        Rigidbody ball = null!;
        t.Load(_ =>
        {
            Make.Floor();
            ball = Make.Ball("ball", new Vector3(0, 0.5f, 0));
        });
        t.Step(60);
        // Doubling the scale makes the radius 1, so the resting centre rises from 0.5 to 1. The
        // grown ball starts out overlapping the floor and has to be pushed up.
        ball.transform.localScale = new Vector3(2f);
        t.Step(60);
        Assert.InRange(ball.transform.position.Y, 0.95f, 1.02f);
    }

    [Fact]
    public void KinematicMovePositionLandsOnTheTargetAndPushesDynamicBodies()
    {
        using var t = new TestRuntime();
        Rigidbody pusher = null!, ball = null!;
        t.Load(_ =>
        {
            Make.Floor();
            pusher = Make.Box("pusher", new Vector3(-2, 0.5f, 0), Vector3.One).gameObject.AddComponent<Rigidbody>();
            pusher.isKinematic = true;
            ball = Make.Ball("ball", new Vector3(0, 0.5f, 0));
        });
        for (int i = 1; i <= 60; i++)
        {
            // MovePosition sets a target that the next step reaches, so it is called once before
            // each step. Targets come from the loop index, not the current position, so errors do
            // not add up; the last is -2 + 60 * 0.05 = 1.
            pusher.MovePosition(new Vector3(-2 + i * 0.05f, 0.5f, 0));
            t.Step();
        }

        Assert.Equal(new Vector3(1f, 0.5f, 0), pusher.transform.position);
        // A kinematic body reports no velocity even just after being moved.
        Assert.Equal(Vector3.Zero, pusher.velocity);
        // The pusher's front face ends at 1.5, so a ball that was pushed along cannot still be
        // near its start at 0.
        Assert.True(ball.transform.position.X > 1.4f, $"ball at {ball.transform.position}");
    }

    [Fact]
    public void ChildCollidersAreCompoundPartsOfTheBody()
    {
        using var t = new TestRuntime();
        Rigidbody body = null!;
        BoxCollider foot = null!;
        t.Load(_ =>
        {
            Make.Floor();
            var root = new GameObject("cart");
            root.transform.position = new Vector3(0, 3, 0);
            body = root.AddComponent<Rigidbody>();
            // Without frozen rotation the cart could tip over on its single foot, and the resting
            // height below would no longer hold.
            body.constraints = RigidbodyConstraints.FreezeRotation;
            var child = new GameObject("foot", root.transform);
            // The foot's centre is 1 below the root and its half height is 0.5, so the root rests
            // 1.5 above the floor.
            child.transform.localPosition = new Vector3(0, -1, 0);
            foot = child.AddComponent<BoxCollider>();
        });
        t.Step(180);

        // The child has no body of its own; its collider belongs to the nearest body above it,
        // here the root's.
        Assert.Same(body, foot.attachedRigidbody);
        Assert.Equal(2, Make.World(t).bodyCount); // the floor and the cart
        Assert.InRange(body.transform.position.Y, 1.45f, 1.52f); // resting on its foot
    }

    [Fact]
    public void SleepStopsABodyUntilItIsWoken()
    {
        using var t = new TestRuntime();
        Rigidbody ball = null!;
        t.Load(_ => ball = Make.Ball("ball", Vector3.Zero));
        ball.useGravity = false;
        ball.velocity = new Vector3(3, 0, 0);
        t.Step(10);
        ball.Sleep();
        Assert.True(ball.IsSleeping());
        var at = ball.transform.position;
        t.Step(10);
        Assert.Equal(at, ball.transform.position);
        // Sleep drops the velocity of 3 instead of storing it, so waking the body does not resume
        // the old motion.
        Assert.Equal(Vector3.Zero, ball.velocity);

        ball.AddForce(new Vector3(0, 0, 2), ForceMode.VelocityChange);
        // The push itself wakes the body, before any step is taken.
        Assert.False(ball.IsSleeping());
        t.Step(10);
        // At 2 units a second, 10 steps cover about 0.33.
        Assert.True(ball.transform.position.Z > 0.3f);
    }

    [Fact]
    public void DeactivatingRemovesTheBodyAndReactivatingAddsItBackAtRest()
    {
        using var t = new TestRuntime();
        Rigidbody ball = null!;
        t.Load(_ =>
        {
            Make.Floor();
            ball = Make.Ball("ball", new Vector3(0, 6, 0));
        });
        var world = Make.World(t);
        Assert.Equal(2, world.bodyCount);
        t.Step(30);
        // Half a second of fall gives the ball about -4.9, a speed that must not survive the
        // deactivation below.
        Assert.True(ball.velocity.Y < -3f);

        // back to the pool, then spawned elsewhere
        ball.gameObject.SetActive(false);
        // Only the floor is left in the world, so the steps that follow cannot move the parked
        // ball.
        Assert.Equal(1, world.bodyCount);
        var parked = ball.transform.position;
        t.Step(10);
        Assert.Equal(parked, ball.transform.position);
        // The object is moved while it has no body in the world; reactivating must put the body at
        // this new place, not where it was removed.
        ball.transform.position = new Vector3(5, 6, 0);
        ball.gameObject.SetActive(true);
        Assert.Equal(2, world.bodyCount);
        t.Step();
        // One step of gravity from rest gives about -0.16. A velocity kept from before would be
        // near -5.
        Assert.InRange(ball.velocity.Y, -0.5f, 0f);
        Assert.InRange(ball.transform.position.X, 4.99f, 5.01f);
    }
}
