/*
 * Checks the physics world as a whole: its lifetime across scene loads, its cost with many static
 * boxes and the waking of sleeping bodies. Tests read the world's counters and compare world
 * instances before and after a change. A world belongs to one scene and is disposed with it, so it
 * has to be fetched again after each load.
 */
using System.Numerics;

namespace Sawdust.Engine.Tests.PhysicsTests;

public class WorldTests
{
    /// <summary>
    /// Makes four bodies: the trigger zone and the controller count as well as the floor and the
    /// ball.
    /// </summary>
    private static void Level(Scene _)
    {
        Make.Floor();
        Make.Box("zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
        Make.Ball("ball", new Vector3(0, 3, 0));
        Make.Controller("walker", new Vector3(5, 1.1f, 0));
    }

    [Fact]
    public void ReloadingTheSceneLeavesNoBodiesOfTheOldOneBehind()
    {
        using var t = new TestRuntime();
        t.Load(Level);
        t.Step(10);
        var first = Make.World(t);
        Assert.Same(first, t.rt.physics);
        Assert.Equal(4, first.bodyCount);

        t.rt.ReloadScene();
        t.Step();
        var second = Make.World(t);
        Assert.True(first.isDisposed);
        Assert.NotSame(first, second);
        Assert.Same(second, t.rt.physics);
        Assert.Equal(4, second.bodyCount);

        // This scene creates nothing physical, so no world exists afterwards, and the static
        // queries must answer with a miss instead of failing.
        t.rt.LoadScene("Empty", _ => { });
        Assert.True(second.isDisposed);
        Assert.Null(t.rt.physics);
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 100f));
        Assert.Null(Physics.world);
    }

    [Fact]
    public void ThousandsOfStaticBoxesMakeNoPairsAndNoActiveBodies()
    {
        using var t = new TestRuntime();
        t.Load(_ =>
        {
            // Boxes of size 1 at a spacing of 1 touch their neighbours, so pairing static boxes
            // with each other would show up as thousands of pairs.
            for (int x = 0; x < 100; x++)
            for (int z = 0; z < 100; z++)
                Make.Box("block", new Vector3(x, 0, z), Vector3.One);
        });
        var world = Make.World(t);
        t.Step();
        Assert.Equal(10_000, world.bodyCount);
        Assert.Equal(0, world.broadPhasePairs);
        Assert.Equal(0, world.activeBodyCount);
        Assert.Equal(0, world.activeProxyCount);

        // one item dropped on them pairs only with its neighbours, and costs nothing once asleep
        var item = Make.Ball("item", new Vector3(50, 2, 50));
        // The item needs about 27 steps to fall 1 unit, so it has landed by now. It can be near at
        // most the nine boxes around it, and 16 leaves some slack.
        t.Step(40);
        Assert.InRange(world.broadPhasePairs, 1, 16);
        t.Step(180);
        Assert.True(item.IsSleeping());
        Assert.Equal(0, world.activeBodyCount);
        Assert.Equal(0, world.activeProxyCount);
    }

    [Fact]
    public void RemovingTheSupportWakesWhatSleepsOnIt()
    {
        using var t = new TestRuntime();
        BoxCollider block = null!;
        Rigidbody ball = null!;
        t.Load(_ =>
        {
            block = Make.Box("block", Vector3.Zero, Vector3.One);
            ball = Make.Ball("ball", new Vector3(0, 1, 0));
        });
        t.Step(150);
        Assert.True(ball.IsSleeping());

        // No WakeUp call follows: removing the block must wake the ball. Half a second of falling
        // then covers about 1.2 units, taking it from 1 to below 0.
        block.gameObject.SetActive(false);
        t.Step(30);
        Assert.True(ball.transform.position.Y < 0f);
    }
}
