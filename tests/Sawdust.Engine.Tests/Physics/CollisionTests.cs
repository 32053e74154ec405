/*
 * Checks which pairs of shapes collide and what a collision reports. Each physics test builds its
 * scene inside Load with the Make helpers, steps the runtime long enough for a fall or a landing,
 * then reads positions or the log of a Probe component. Resting heights follow from the shapes: a
 * ball of radius 0.5 settles with its centre 0.5 above the surface.
 */
using System.Numerics;

namespace Sawdust.Engine.Tests.PhysicsTests;

public class CollisionTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void IgnoredLayersDoNotCollide(bool ignore)
    {
        using var t = new TestRuntime();
        Rigidbody ball = null!;
        t.Load(_ =>
        {
            Physics.IgnoreLayerCollision(8, 9, ignore);
            Make.Box("block", Vector3.Zero, new Vector3(4, 1, 4), layer: 9);
            ball = Make.Ball("ball", new Vector3(0, 2, 0), layer: 8);
        });
        // 90 steps are 1.5 s, in which free fall covers about 11 units, far past the -3 limit.
        // When the layers collide, the block's top at 0.5 holds the ball's centre at 1.
        t.Step(90);

        if (ignore) Assert.True(ball.transform.position.Y < -3f, $"ball at {ball.transform.position}");
        else Assert.InRange(ball.transform.position.Y, 0.95f, 1.02f);
        // The layers are asked for in the opposite order from the one they were set in, so the
        // rule must be symmetric.
        Assert.Equal(ignore, Physics.GetIgnoreLayerCollision(9, 8));
    }

    [Fact]
    public void IgnoringLayersLaterSeparatesBodiesAlreadyResting()
    {
        using var t = new TestRuntime();
        Rigidbody ball = null!;
        t.Load(_ =>
        {
            Make.Box("block", Vector3.Zero, new Vector3(4, 1, 4), layer: 9);
            ball = Make.Ball("ball", new Vector3(0, 1, 0), layer: 8);
        });
        t.Step(120);
        Physics.IgnoreLayerCollision(8, 9);
        // A sleeping body is not simulated, so without waking it the ball could hang in the air
        // although nothing holds it up.
        ball.WakeUp();
        // One second of fall covers about 4.9 units, taking the ball from 1 to about -3.9.
        t.Step(60);
        Assert.True(ball.transform.position.Y < -3f, $"ball at {ball.transform.position}");
    }

    /// <summary>The pair filter keeps what it reads of each shape; a switch of motion type or trigger flag must reach it.</summary>
    [Theory]
    [InlineData("kinematic made dynamic")]
    [InlineData("trigger made solid")]
    public void ASwitchedBodyOrFloorCollidesAsItIsNow(string change)
    {
        using var t = new TestRuntime();
        Rigidbody ball = null!;
        BoxCollider floor = null!;
        t.Load(_ =>
        {
            floor = Make.Floor();
            // just over the floor: the pair is in the broad phase's set, refused, before the switch
            ball = Make.Ball("ball", new Vector3(0, 0.55f, 0));
            if (change == "kinematic made dynamic") ball.isKinematic = true;
            else floor.isTrigger = true;
        });
        // These steps let the pair be judged in its old state. With the trigger floor the ball
        // sinks about 0.15, to roughly 0.4, so once the floor turns solid it must also be pushed
        // back up to 0.5.
        t.Step(10);
        if (change == "kinematic made dynamic") ball.isKinematic = false;
        else floor.isTrigger = false;
        t.Step(120);
        Assert.InRange(ball.transform.position.Y, 0.45f, 0.52f);
    }

    [Fact]
    public void CollisionEnterIsRaisedOnceOnBothSidesWithTheImpactSpeed()
    {
        using var t = new TestRuntime();
        Probe onBlock = null!, onBall = null!;
        t.Load(_ =>
        {
            var block = Make.Box("block", Vector3.Zero, new Vector3(4, 1, 4));
            onBlock = block.gameObject.AddComponent<Probe>();
            var ball = Make.Ball("ball", new Vector3(0, 3, 0));
            onBall = ball.gameObject.AddComponent<Probe>();
        });
        t.Step(120);

        // The ball stays on the block for the rest of the 120 steps, yet each side logs one entry:
        // contact that continues raises no further enter.
        Assert.Equal(new[] { "hit ball" }, onBlock.log);
        Assert.Equal(new[] { "hit block" }, onBall.log);
        // fell 2 units: sqrt(2 g h)
        float expected = MathF.Sqrt(2f * 9.81f * 2f);
        var hit = onBall.collisions[0];
        // The impact falls within a discrete step, so the speed may miss the ideal 6.26 slightly;
        // ten percent is allowed.
        Assert.InRange(hit.relativeSpeed, expected * 0.9f, expected * 1.1f);
        Assert.Equal(hit.relativeSpeed, onBlock.collisions[0].relativeSpeed);
        // The normal points towards the object receiving the event: up for the ball, down for the
        // block.
        Assert.True(hit.normal.Y > 0.9f, $"normal {hit.normal}");
        Assert.True(onBlock.collisions[0].normal.Y < -0.9f);
        // The collision names the other side's body. The block has only a collider, so the ball
        // sees null, while the block sees the ball's body.
        Assert.Null(hit.rigidbody);
        Assert.NotNull(onBlock.collisions[0].rigidbody);
    }

    [Fact]
    public void CollisionsReachTheRigidbodyObjectOfAChildCollider()
    {
        using var t = new TestRuntime();
        Probe onRoot = null!;
        t.Load(_ =>
        {
            Make.Floor();
            var root = new GameObject("crate");
            root.transform.position = new Vector3(0, 2, 0);
            root.AddComponent<Rigidbody>();
            onRoot = root.AddComponent<Probe>();
            // The collider sits on the child, but the body and the probe are on the root, so the
            // event has to travel from the shape to its body's object.
            new GameObject("side", root.transform).AddComponent<BoxCollider>();
        });
        t.Step(90);
        Assert.Equal(1, onRoot.Count("hit floor"));
    }

    [Fact]
    public void LayerNamesMakeMasks()
    {
        using var t = new TestRuntime();
        Physics.SetLayerName(8, "Items");
        Physics.SetLayerName(11, "Blocks");
        // The unknown name adds no bit and raises no error, so the mask is 256 + 2048 = 2304.
        Assert.Equal((1 << 8) | (1 << 11), LayerMask.GetMask("Items", "Blocks", "Nothing"));
        Assert.Equal(11, LayerMask.NameToLayer("Blocks"));
        Assert.Equal("Items", LayerMask.LayerToName(8));
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        LayerMask mask = 1 << 8;
        // Contains takes a layer index, not a mask: 8 here means bit 8.
        Assert.True(mask.Contains(8));
        Assert.False(mask.Contains(11));
    }
}
