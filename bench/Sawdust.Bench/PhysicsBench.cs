/*
 * Times the physics world alone by calling its FixedStep directly instead of stepping the whole
 * runtime. The default path loads an empty scene, then a map, drops boxes on it, and repeats the
 * map and the drop with multithreading on; the curve path repeats a landing at four item counts.
 * The world is a service of the loaded scene, so World must be called again after each LoadScene.
 * Steps gathers raw times in step order and Print turns them into figures together with the
 * world's current counts.
 */
using System.Diagnostics;
using System.Numerics;
using Sawdust.Engine;

/// <summary>
/// Cost of a physics step: an empty world, an idle map of 65,536 static unit boxes (its first steps and steady state),
/// and 2,000 small dynamic boxes falling onto that map until they sleep.
/// Usage: physics [side] [items] (defaults 256 and 2000).
/// `physics curve [side]` prints the cost per item of a landing at 500, 1,000, 2,000 and 4,000 items instead.
/// </summary>
public static class PhysicsBench
{
    /// <summary>
    /// Step counts elsewhere follow from this: 120 steps are 2 s, 480 are 8 s and 600 are 10 s.
    /// </summary>
    private const float Dt = 1f / 60f;

    public static void Run(string[] args)
    {
        // The mode word must come first and in lower case; anything else in that place is parsed
        // as the side length.
        if (args.Length > 0 && args[0] == "curve")
        {
            Curve(args.Length > 1 ? int.Parse(args[1]) : 256);
            return;
        }
        int side = args.Length > 0 ? int.Parse(args[0]) : 256;
        int items = args.Length > 1 ? int.Parse(args[1]) : 2000;
        var dir = Path.Combine(Path.GetTempPath(), "sawdust-bench-" + Guid.NewGuid().ToString("N"));
        using var rt = new Runtime(new RuntimeOptions { saveDirectory = dir, clock = new ManualWallClock() });

        // empty world
        rt.LoadScene("Empty", scene => scene.services.Get<PhysicsWorld>());
        var empty = Steps(World(rt), 1000);
        Print("empty world", empty, World(rt));

        // idle map
        var sw = Stopwatch.StartNew();
        rt.LoadScene("Map", _ => Map(side));
        double buildMs = sw.Elapsed.TotalMilliseconds;
        var world = World(rt);
        Console.WriteLine($"map: {world.bodyCount:N0} static boxes built in {buildMs:F0} ms ({buildMs * 1000 / world.bodyCount:F2} us each, objects included)");
        // The first steps after a build are timed apart, so they cannot distort the steady figures
        // that follow.
        var first = Steps(world, 200);
        Print("map, first 200 steps", first, world);
        var steady = Steps(world, 1000);
        Print("map, steady", steady, world);

        Items(rt, world, side, items, "single-threaded");
        // The stopwatch is reused: loading an empty scene replaces the map and its items, so the
        // time taken is that of the unload.
        sw.Restart();
        rt.LoadScene("Empty", _ => { });
        Console.WriteLine($"unload of map and items: {sw.Elapsed.TotalMilliseconds:F0} ms");

        // A static switch, set before the map is loaded again, so the second map is stepped
        // multithreaded from its first step. It stays on after this method returns.
        Sawdust.Engine.Physics.multithreaded = true;
        rt.LoadScene("Map", _ => Map(side));
        // Ten untimed steps get the new world past its first steps before items are dropped.
        Steps(World(rt), 10);
        Items(rt, World(rt), side, items, "multithreaded");
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static void Map(int side)
    {
        var map = new GameObject("map");
        for (int x = 0; x < side; x++)
        for (int z = 0; z < side; z++)
        {
            var block = new GameObject("block", map.transform);
            block.transform.position = new Vector3(x, 0, z);
            // A collider with no Rigidbody makes the block a static body.
            block.AddComponent<BoxCollider>();
        }
    }

    /// <summary>Small boxes dropped from 2 to 12 units over the map, until they sleep.</summary>
    private static void Items(Runtime rt, PhysicsWorld world, int side, int items, string how)
    {
        // The fixed seed gives the single-threaded and multithreaded runs the same drop. The order
        // of the draws below is part of that layout.
        var random = new Random(7);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < items; i++)
        {
            var item = new GameObject("item");
            // Keeps 8 units clear of each edge: with a side of 256, X and Z run from 8 to 248, so
            // items do not start near the rim.
            item.transform.position = new Vector3(8 + (float)random.NextDouble() * (side - 16), 2 + (float)random.NextDouble() * 10, 8 + (float)random.NextDouble() * (side - 16));
            item.transform.rotation = Quaternion.CreateFromYawPitchRoll((float)random.NextDouble() * 6, (float)random.NextDouble() * 6, 0);
            item.AddComponent<BoxCollider>().size = new Vector3(0.3f);
            item.AddComponent<Rigidbody>().mass = 0.2f;
        }
        Console.WriteLine($"{items:N0} items spawned in {sw.Elapsed.TotalMilliseconds:F1} ms, stepping {how}");
        // The steps run as an argument, before Print reads the world, so the printed body and pair
        // counts are those after the last step.
        Print("  items in flight and landing (2 s)", Steps(world, 120), world);
        Print("  items settling (8 s)", Steps(world, 480), world);
        int sleeping = 0, lost = 0;
        // Map blocks carry no Rigidbody, so this finds the dropped items alone.
        foreach (var rb in rt.scene.FindObjectsOfType<Rigidbody>())
        {
            if (rb.IsSleeping()) sleeping++;
            // Block centres lie at Y 0, so an item whose centre is lower has sunk into or through
            // the layer.
            if (rb.transform.position.Y < 0f) lost++;
        }
        Console.WriteLine($"  asleep: {sleeping:N0} of {items:N0}, fell through the map: {lost}");
        Print("  items at rest", Steps(world, 600), world);
    }

    // ---- cost per item ---------------------------------------------------

    private const int ItemLayer = 9;
    private const int Burst = 32;

    /// <summary>
    /// Landings of 500 to 4,000 pieces as the game makes them: bursts of 32 pieces thrown up from spots over the map every
    /// other step, on a layer that ignores itself, then 6 s of settling. The time per step over the whole landing, divided by
    /// the pieces in the world, should stay about the same at every count.
    /// </summary>
    private static void Curve(int side)
    {
        var dir = Path.Combine(Path.GetTempPath(), "sawdust-bench-" + Guid.NewGuid().ToString("N"));
        using var rt = new Runtime(new RuntimeOptions { saveDirectory = dir, clock = new ManualWallClock() });
        Sawdust.Engine.Physics.IgnoreLayerCollision(ItemLayer, ItemLayer);
        Console.WriteLine($"landing curve over a map of {side * side:N0} blocks, {(Sawdust.Engine.Physics.multithreaded ? $"{Sawdust.Engine.Physics.threads} threads" : "one thread")} (pieces ignore each other, as the game's do)");
        Console.WriteLine("  items | ms a step: mean  median  worst | us per item a step | us per awake item a step | bytes a step | awake at the end");
        foreach (int n in new[] { 500, 1000, 2000, 4000 })
        {
            // Each count starts on a fresh map, so pieces of the previous landing do not weigh on
            // this one.
            rt.LoadScene("Map", _ => Map(side));
            var world = World(rt);
            Steps(world, 10);
            // Reseeded for each count, so a smaller landing throws the same pieces as the start of
            // a larger one.
            var random = new Random(11);
            var times = new List<double>();
            long awakeSteps = 0, itemSteps = 0;
            int made = 0;
            var sw = new Stopwatch();
            long bytes = 0;
            // One burst every second step needs about 2 * n / Burst steps, and 360 more give the 6
            // s of settling. For n = 500 that is 31 + 360 = 391 steps, with the last burst at step
            // 30.
            for (int step = 0; made < n || step < 2 * n / Burst + 360; step++)
            {
                // The last burst is cut to what is left: 500 pieces are 15 bursts of 32 and one of
                // 20. Throwing happens before the clock and the byte count start, so creating
                // pieces is not measured.
                if (made < n && step % 2 == 0) made += Throw(random, side, Math.Min(Burst, n - made));
                // Counts allocations of this thread only; what worker threads allocate is not in
                // the figure.
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                world.FixedStep(Dt);
                times.Add(sw.Elapsed.TotalMilliseconds);
                bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
                awakeSteps += world.activeBodyCount;
                // Sums the pieces present at each step, so steps early in the landing weigh less.
                // A total of 1,000 ms over 500,000 item steps prints as 2 us per item a step.
                itemSteps += made;
            }
            var sorted = times.Order().ToArray();
            double total = times.Sum();
            Console.WriteLine($"  {n,5} | {total / times.Count,14:F2} {sorted[sorted.Length / 2],7:F2} {sorted[^1],7:F2} | {total * 1000 / itemSteps,18:F2} | {total * 1000 / Math.Max(1, awakeSteps),24:F2} | {bytes / times.Count,12:N0} | {world.activeBodyCount:N0}");
        }
        rt.LoadScene("Empty", _ => { });
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>A burst of pieces thrown up and out from one spot a little over the blocks.</summary>
    private static int Throw(Random random, int side, int count)
    {
        var at = new Vector3(8 + (float)random.NextDouble() * (side - 16), 1.5f, 8 + (float)random.NextDouble() * (side - 16));
        for (int i = 0; i < count; i++)
        {
            var item = new GameObject("item") { layer = ItemLayer };
            item.transform.position = at + new Vector3((float)random.NextDouble() * 2 - 1, (float)random.NextDouble(), (float)random.NextDouble() * 2 - 1);
            item.transform.rotation = Quaternion.CreateFromYawPitchRoll((float)random.NextDouble() * 6, (float)random.NextDouble() * 6, 0);
            float a = 0.3f + 0.7f * (float)random.NextDouble();
            item.AddComponent<BoxCollider>().size = new Vector3(a, a * 0.5f, a);
            var body = item.AddComponent<Rigidbody>();
            body.drag = 0.5f;
            body.angularDrag = 0.5f;
            // The offset from the burst's centre also sets the sideways speed: a piece 1 unit out
            // on X leaves at 2 units per second, so the burst spreads outward.
            var d = item.transform.position - at;
            body.velocity = new Vector3(d.X * 2f, 3f + 2f * (float)random.NextDouble(), d.Z * 2f);
            body.angularVelocity = new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) * 8f;
        }
        return count;
    }

    private static PhysicsWorld World(Runtime rt) => rt.scene.services.Get<PhysicsWorld>();

    private static double[] Steps(PhysicsWorld world, int count)
    {
        var times = new double[count];
        var sw = new Stopwatch();
        for (int i = 0; i < count; i++)
        {
            sw.Restart();
            world.FixedStep(Dt);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        return times;
    }

    private static void Print(string label, double[] times, PhysicsWorld world)
    {
        var sorted = times.Order().ToArray();
        double median = sorted[sorted.Length / 2];
        // With 200 steps this is index 198, the second slowest; with 1,000 it is index 990. The
        // array must hold at least one time.
        double p99 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
        Console.WriteLine($"{label}: median {median:F3} ms, p99 {p99:F3} ms, max {sorted[^1]:F3} ms per step" +
                          $" | bodies {world.bodyCount:N0}, active {world.activeBodyCount:N0}, pairs {world.broadPhasePairs:N0}");
    }
}
