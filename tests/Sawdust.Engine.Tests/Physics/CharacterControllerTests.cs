/*
 * Checks how a character controller moves against fixed boxes: sliding, stopping at high speed and
 * climbing low ledges. Each test builds its scene inside Load, drives the controller with explicit
 * Move calls and reads the resulting transform. Move takes a displacement for that call, so the
 * expected positions are start plus displacement, cut short by any obstacle.
 */
using System.Numerics;

namespace Sawdust.Engine.Tests.PhysicsTests;

public class CharacterControllerTests
{
    [Fact]
    public void SlidesAlongAWallStopsAtItAndReportsTheHits()
    {
        using var t = new TestRuntime();
        CharacterController cc = null!;
        t.Load(_ =>
        {
            Make.Box("wall", new Vector3(2, 0, 0), new Vector3(1, 10, 40)); // face at x = 1.5
            cc = Make.Controller("mover", Vector3.Zero);
        });
        var hits = new List<ControllerColliderHit>();
        cc.onControllerColliderHit += hits.Add;

        var flags = cc.Move(new Vector3(5, 0, 3));
        var p = cc.transform.position;
        Assert.Equal(CollisionFlags.Sides, flags);
        // The centre stops a radius short of the face, 1.5 - 0.5 = 1.0, less at most the skin
        // width and 0.01 of tolerance.
        Assert.InRange(p.X, 1.5f - 0.5f - cc.skinWidth - 0.01f, 1.0f);
        Assert.InRange(p.Z, 2.99f, 3.01f);

        hits.Clear();
        cc.Move(new Vector3(1, 0, 0));
        Assert.InRange(cc.transform.position.X, 0.9f, 1.0f);
        var hit = Assert.Single(hits);
        Assert.Equal("wall", hit.collider.name);
        Assert.True(hit.normal.X < -0.99f, $"normal {hit.normal}");
        Assert.Equal(1.5f, hit.point.X, 2);
        Assert.Equal(Vector3.UnitX, hit.moveDirection);
        Assert.False(cc.isGrounded);
    }

    [Theory]
    [InlineData(30f, 1)]
    [InlineData(0.5f, 60)]
    public void DoesNotPassThroughABlockAtHighSpeed(float step, int frames)
    {
        using var t = new TestRuntime();
        CharacterController cc = null!;
        t.Load(_ =>
        {
            Make.Box("block", new Vector3(5, 0, 0), Vector3.One);
            cc = Make.Controller("mover", Vector3.Zero);
        });
        // Both cases ask for 30 units in total, and the 30-unit step would land far beyond the
        // block if only the end position were tested.
        for (int i = 0; i < frames; i++)
        {
            cc.Move(new Vector3(step, 0, 0));
            t.Step();
        }
        Assert.InRange(cc.transform.position.X, 3.85f, 4.0f);
    }

    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(1f, false)]
    public void StepsOntoLowLedgesOnly(float ledge, bool climbs)
    {
        using var t = new TestRuntime();
        CharacterController cc = null!;
        t.Load(_ =>
        {
            Make.Floor();
            Make.Box("ledge", new Vector3(3, ledge / 2f, 0), new Vector3(4, ledge, 4)); // near face at x = 1
            cc = Make.Controller("mover", new Vector3(0, 1f + 0.08f, 0));
        });
        for (int i = 0; i < 60; i++)
        {
            // The downward part keeps the controller pressed to the ground. Sixty moves of 0.05
            // ask for 3 units, so a climber passes 2.5 while a blocked one stops near 1 - 0.5 =
            // 0.5.
            cc.Move(new Vector3(0.05f, -0.2f, 0));
            t.Step();
        }

        var p = cc.transform.position;
        Assert.True(cc.isGrounded);
        if (climbs)
        {
            Assert.InRange(p.Y, 1f + ledge, 1f + ledge + 0.1f);
            Assert.True(p.X > 2.5f, $"at {p}");
        }
        else
        {
            Assert.InRange(p.Y, 1f, 1.1f);
            Assert.InRange(p.X, 0.4f, 0.5f);
        }
    }
}
