/*
 * Tests the static Physics queries: rays, sphere overlaps and sphere casts. Scenes hold boxes,
 * spheres or capsules at positions chosen so that the expected distance or member count can be
 * worked out by hand. Most queries run straight after Load, without a simulation step, so
 * colliders must be findable as soon as the scene is loaded. The last test measures memory use
 * instead of results.
 */
using System.Numerics;

namespace Sawdust.Engine.Tests.PhysicsTests;

public class QueryTests
{
    [Fact]
    public void RaycastHitsTheNearestColliderTheMaskAllows()
    {
        using var t = new TestRuntime();
        t.Load(_ =>
        {
            Make.Box("far", new Vector3(10, 0, 0), Vector3.One, layer: 9);
            Make.Box("near", new Vector3(5, 0, 0), Vector3.One, layer: 8);
            Make.Box("sensor", new Vector3(2, 0, 0), Vector3.One, layer: 8, trigger: true);
        });

        // The direction has length 2, yet the distance is in world units: near's face is at 5 -
        // 0.5 = 4.5. The sensor is closer, with its face at 1.5, but triggers are skipped unless
        // asked for.
        Assert.True(Physics.Raycast(Vector3.Zero, new Vector3(2, 0, 0), float.PositiveInfinity, out var hit));
        Assert.Equal("near", hit.collider.name);
        Assert.Equal(4.5f, hit.distance, 3);
        Assert.Equal(new Vector3(4.5f, 0, 0), hit.point);
        Assert.True(Vector3.Distance(-Vector3.UnitX, hit.normal) < 1e-3f);

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, 100f, out hit, 1 << 9));
        Assert.Equal("far", hit.collider.name);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, 100f, out hit, includeTriggers: true));
        Assert.Equal("sensor", hit.collider.name);
        // The limit of 4 ends the ray before the face at 4.5; the next call reaches far enough but
        // its mask names a layer that holds nothing.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitX, 4f));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitX, 100f, 1 << 10));
        // a ray starting inside a collider does not stop there
        Assert.True(Physics.Raycast(new Vector3(5, 0, 0), Vector3.UnitX, 100f, out hit));
        Assert.Equal("far", hit.collider.name);
    }

    [Fact]
    public void OverlapSphereFillsUpToTheArrayWithExactMembers()
    {
        using var t = new TestRuntime();
        t.Load(_ =>
        {
            // Centres run from -0.6 to 0.6 and each box reaches 0.1 further, so all five lie
            // within the unit sphere.
            for (int i = 0; i < 5; i++) Make.Box("in" + i, new Vector3(i * 0.3f - 0.6f, 0, 0), new Vector3(0.2f), layer: 8);
            // its box touches the query's box, its sphere does not touch the query's sphere
            var corner = new GameObject("corner") { layer = 8 };
            // The centre is about 1.70 from the origin, more than the two radii 1 + 0.5, while its
            // bounds start at 0.7 on both axes and so overlap the query's.
            corner.transform.position = new Vector3(1.2f, 1.2f, 0);
            corner.AddComponent<SphereCollider>().radius = 0.5f;
            Make.Box("other layer", Vector3.Zero, new Vector3(0.2f), layer: 9);
        });

        var all = new Collider[10];
        int n = Physics.OverlapSphereNonAlloc(Vector3.Zero, 1f, all, 1 << 8);
        Assert.Equal(5, n);
        Assert.All(all.Take(n), c => Assert.StartsWith("in", c.name));
        Assert.Null(all[5]);

        var three = new Collider[3];
        // When more colliders match than the array can hold, the count returned is the number
        // written, not the number found.
        Assert.Equal(3, Physics.OverlapSphereNonAlloc(Vector3.Zero, 1f, three, 1 << 8));
        Assert.All(three, c => Assert.StartsWith("in", c.name));

        // Without a mask the box on layer 9 joins the five.
        Assert.Equal(6, Physics.OverlapSphereNonAlloc(Vector3.Zero, 1f, all));
        // From here the corner sphere is about 1.27 away, inside 1.2 + 0.5, and makes seven.
        Assert.Equal(7, Physics.OverlapSphereNonAlloc(new Vector3(0.3f, 0.3f, 0), 1.2f, all));
    }

    /// <summary>
    /// A distance of -1 stands for a miss. The height of 3 includes the round ends, so their
    /// centres sit 1 from the middle. At x = 1.2 the ray is 0.2 off such a centre and meets the
    /// surface at sqrt(0.25 - 0.04) = 0.458, giving 5 - 0.458 = 4.542. Standing, it gives 5 - 1.5 =
    /// 3.5, and 5 - 3 = 2 at double height.
    /// </summary>
    [Theory]
    [InlineData(0, 1.2f, 0f, 1f, 4.542f)] // lying along X: the ray meets its round end
    [InlineData(0, 0f, 1.2f, 1f, -1f)]
    [InlineData(1, 0f, 0f, 1f, 3.5f)] // standing
    [InlineData(1, 1.2f, 0f, 1f, -1f)]
    [InlineData(1, 0f, 0f, 2f, 2f)] // standing, the object twice as tall
    [InlineData(2, 0f, 1.2f, 1f, 4.542f)]
    [InlineData(2, 1.2f, 0f, 1f, -1f)]
    public void CapsulesLieAlongTheirDirectionAndScale(int direction, float x, float z, float scaleY, float distance)
    {
        using var t = new TestRuntime();
        t.Load(_ =>
        {
            var go = new GameObject("capsule");
            go.transform.localScale = new Vector3(1, scaleY, 1);
            var c = go.AddComponent<CapsuleCollider>();
            c.radius = 0.5f;
            c.height = 3f;
            c.direction = direction;
        });
        bool hit = Physics.Raycast(new Vector3(x, 5, z), -Vector3.UnitY, 10f, out var h);
        Assert.Equal(distance >= 0f, hit);
        if (hit) Assert.Equal(distance, h.distance, 2);
    }

    [Fact]
    public void SphereCastStopsWhereTheSphereFirstTouches()
    {
        using var t = new TestRuntime();
        t.Load(_ => Make.Box("wall", new Vector3(5, 0, 0), new Vector3(1, 4, 4)));

        Assert.True(Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitX, out var hit, 20f));
        Assert.Equal("wall", hit.collider.name);
        // The distance is how far the sphere's centre travels: the face at 4.5 less the radius
        // 0.5. A limit of 3 therefore finds nothing.
        Assert.Equal(4f, hit.distance, 2);
        Assert.True(hit.normal.X < -0.99f);
        Assert.False(Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitX, out _, 3f));
    }

    [Fact]
    public void QueriesAllocateNothing()
    {
        using var t = new TestRuntime();
        t.Load(_ =>
        {
            for (int i = 0; i < 20; i++) Make.Box("block", new Vector3(i, 0, 0), Vector3.One);
        });
        var results = new Collider[8];
        int found = 0;
        // The first pass absorbs one-time allocations such as those of first use; only the second
        // is measured.
        for (int pass = 0; pass < 2; pass++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                if (Physics.Raycast(new Vector3(i % 20, 5, 0), -Vector3.UnitY, 10f, out _)) found++;
                found += Physics.OverlapSphereNonAlloc(new Vector3(i % 20, 0, 0), 0.8f, results);
            }
            if (pass == 1) Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // Guards against a pass that allocates nothing because it finds nothing. Every ray hits a
        // block and every sphere touches at least two, so the true total is well above 200.
        Assert.True(found > 200);
    }
}
