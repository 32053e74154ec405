/*
 * Checks that spreading a physics step over threads changes no pose. Run builds the same scene
 * from a fixed seed, steps it and returns one line of text per step. The test takes the run with
 * multithreading off as its reference and compares the multithreaded runs with it line by line.
 * Physics.threads is static and outlives a run, so the test puts the old value back even when an
 * assertion fails.
 */
using System.Numerics;

namespace Sawdust.Engine.Tests.PhysicsTests;

public class ThreadTests
{
    /// <summary>
    /// Piles of boxes thrown onto a floor of blocks, some fast enough to sweep, some on a layer that ignores itself, until
    /// most sleep: every pose after each step, as bits.
    /// </summary>
    private static List<string> Run(bool multithreaded, int threads)
    {
        Physics.threads = threads;
        using var t = new TestRuntime();
        var bodies = new List<Rigidbody>();
        t.Load(_ =>
        {
            Physics.multithreaded = multithreaded;
            Physics.IgnoreLayerCollision(9, 9);
            for (int x = 0; x < 16; x++)
            for (int z = 0; z < 16; z++)
                Make.Box("block", new Vector3(x, 0, z), Vector3.One);
            // A fixed seed and a fixed order of draws give all runs the same pieces; one draw more
            // or fewer would change the pieces after it.
            var random = new Random(5);
            for (int i = 0; i < 300; i++)
            {
                var go = new GameObject("piece" + i) { layer = i % 3 == 0 ? 9 : 0 };
                // i / 12 is an integer division, so the pieces start in layers of twelve, 0.4
                // apart: piece 0 at height 1.5, piece 299 at 1.5 + 24 * 0.4 = 11.1. Both x and z
                // follow from i % 12, so the layers stack into twelve columns, up to 0.3 of jitter
                // aside.
                go.transform.position = new Vector3(2 + i % 12, 1.5f + i / 12 * 0.4f, 2 + (i * 7) % 12) + new Vector3((float)random.NextDouble(), 0, (float)random.NextDouble()) * 0.3f;
                go.transform.rotation = Quaternion.CreateFromYawPitchRoll((float)random.NextDouble() * 6, (float)random.NextDouble() * 6, 0);
                go.AddComponent<BoxCollider>().size = new Vector3(0.3f + 0.5f * (float)random.NextDouble(), 0.2f, 0.4f);
                var rb = go.AddComponent<Rigidbody>();
                rb.velocity = new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble(), (float)random.NextDouble() - 0.5f) * (i % 5 == 0 ? 30f : 4f);
                rb.angularVelocity = new Vector3((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble()) * 20f;
                bodies.Add(rb);
            }
        });
        var poses = new List<string>();
        for (int step = 0; step < 240; step++)
        {
            t.Step();
            // HashCode is seeded anew in each process, so these values compare only within one
            // test run and cannot be stored as expected results.
            var hash = new HashCode();
            foreach (var rb in bodies)
            {
                var p = rb.transform.position;
                var q = rb.transform.rotation;
                hash.Add(BitConverter.SingleToInt32Bits(p.X)); hash.Add(BitConverter.SingleToInt32Bits(p.Y)); hash.Add(BitConverter.SingleToInt32Bits(p.Z));
                hash.Add(BitConverter.SingleToInt32Bits(q.X)); hash.Add(BitConverter.SingleToInt32Bits(q.Y)); hash.Add(BitConverter.SingleToInt32Bits(q.Z)); hash.Add(BitConverter.SingleToInt32Bits(q.W));
                hash.Add(rb.IsSleeping());
            }
            poses.Add($"{step}: {hash.ToHashCode():X8} awake {bodies.Count(b => !b.IsSleeping())}");
        }
        return poses;
    }

    [Fact]
    public void TheStepGivesTheSamePosesOnOneThreadAndOnSeveral()
    {
        int before = Physics.threads;
        try
        {
            var one = Run(false, before);
            Assert.DoesNotContain("awake 300", one[^1]); // some sleep by the end
            foreach (int threads in new[] { 1, 4, 15 })
                Assert.Equal(one, Run(true, threads));
        }
        finally
        {
            Physics.threads = before;
        }
    }
}
