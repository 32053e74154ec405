using System.Diagnostics;
using Sawdust.Desktop;
using Sawdust.Engine;
using Sawdust.Game;
using Sawdust.Game.Items;
using Sawdust.Game.Map;

/// <summary>
/// The simulation's time per frame (the runtime's frame step, as the window times it) in two cases, headless on the
/// fixed clock: the first map rising under the scripted drive (the rise and the frames after it), and the debug map
/// while the pieces of many blocks broken by the B key land. Prints the worst and median frame of each case and,
/// for the slowest frames, what inside them cost most. `sim N` shows the N slowest frames (default 5).
/// `sim curve [threads]` prints instead the cost per item of the debug map's landing at 500, 1,000, 2,000 and 4,000 pieces,
/// the physics stepping on that many threads (1: the game's thread only) when given; counts after it replace the four.
/// </summary>
public static class SimBench
{
    public static void Run(string[] args)
    {
        int show = args.Length > 0 && int.TryParse(args[0], out var s) && s >= 0 ? s : 5;
        // as the window program does at its start; the first case waits for it, as the window takes about as long to open
        var warm = Environment.GetEnvironmentVariable("SAWDUST_NO_WARMUP") == null ? CodeWarmup.Start([typeof(GameApp).Assembly], GameApp.WarmUp) : Task.CompletedTask;
        warm.Wait();
        if (args.Length > 0 && args[0] == "curve")
        {
            Curve(args.Length > 1 ? int.Parse(args[1]) : 0, args.Skip(2).Select(int.Parse).DefaultIfEmpty(0).ToArray());
            return;
        }
        var drive = FindUp(Path.Combine("tests", "Sawdust.Smoke.Tests", "little-isle-drive.txt"));
        if (drive == null) Console.WriteLine("sim, first map rise: skipped, tests/Sawdust.Smoke.Tests/little-isle-drive.txt was not found");
        else
        {
            // 700 frames: past the first task paid, whose save is the run's first
            const int driveFrames = 700;
            var rise = RunCase(InputScript.Load(drive), debugMap: false, frames: driveFrames, from: 1);
            // the rise and a few frames after it; the later frames of the drive as a second figure
            int end = rise.lastRise + 5;
            Print("first map rise", rise, f => f <= end, show, $"frames 1-{end}");
            Print("first map drive", rise, f => f > end, show, $"frames {end + 1}-{driveFrames}");
        }

        // The B key breaks the blocks around a random one, every other frame from frame 300, until about 2,000 pieces are down.
        const int breakFrom = 300, breaks = 66;
        var script = InputScript.Parse(string.Join('\n', Enumerable.Range(0, breaks).Select(k => $"{breakFrom + 2 * k} key B")), "breaks");
        var land = RunCase(script, debugMap: true, frames: breakFrom + 2 * breaks + 240, from: breakFrom);
        Print("debug map landing", land, f => f >= breakFrom, show, $"frames {breakFrom}-{land.times.Length}, {land.landed:N0} items landed, {land.created:N0} made");
    }

    private sealed record Case(double[] times, List<(string name, double ms)>[] costs, long[] allocated, int lastRise, int created, int landed);

    private static Case RunCase(InputScript script, bool debugMap, int frames, int from)
    {
        var dir = Path.Combine(Path.GetTempPath(), "sawdust-simbench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var rt = new Runtime(new RuntimeOptions { saveDirectory = dir, clock = new ManualWallClock(), random = new SeededRandom(3), rethrowExceptions = false });
            var app = new GameApp(rt) { useDebugMap = debugMap };
            app.Start();
            int created = 0, landed = 0;
            ItemsSystem.OnItemCreated += _ => { if (rt.time.frameCount >= from) created++; };
            ItemComponent.OnItemCollided += _ => { if (rt.time.frameCount >= from) landed++; };
            var times = new double[frames];
            var costs = new List<(string, double)>[frames];
            var allocated = new long[frames];
            var profiler = new FrameProfiler();
            int lastRise = 0;
            for (int frame = 1; frame <= frames; frame++)
            {
                script.Feed(frame, rt);
                rt.profiler = profiler;
                var jit0 = System.Runtime.JitInfo.GetCompilationTime(true);
                int gc0 = GC.CollectionCount(0), gc2 = GC.CollectionCount(2);
                var pause0 = GC.GetTotalPauseDuration();
                long bytes0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                rt.Frame(1f / 60f);
                times[frame - 1] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                allocated[frame - 1] = GC.GetAllocatedBytesForCurrentThread() - bytes0;
                rt.profiler = null;
                costs[frame - 1] = profiler.EndFrame();
                // compiling code met for the first time, and collections (with their pause), are part of the frame too
                double jit = (System.Runtime.JitInfo.GetCompilationTime(true) - jit0).TotalMilliseconds;
                if (jit > 0.05) costs[frame - 1].Insert(0, ("jit", jit));
                if (GC.CollectionCount(0) > gc0) costs[frame - 1].Insert(0, (GC.CollectionCount(2) > gc2 ? "full gc" : "gc", (GC.GetTotalPauseDuration() - pause0).TotalMilliseconds));
                rt.EndOfFrame();
                if (app.mapRising) lastRise = frame;
            }
            return new Case(times, costs, allocated, lastRise, created, landed);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The debug map's landing at several sizes: from frame 300 the breaker breaks blocks every other frame until the pieces
    /// made reach the count, then 4 s more. Per count: the simulation's frame time over that span, and that time divided by
    /// the live pieces and by the awake bodies.
    /// </summary>
    private static void Curve(int threads, int[] counts)
    {
        const int from = 300, after = 240;
        if (threads > 1) Sawdust.Engine.Physics.threads = threads;
        Console.WriteLine($"sim curve, debug map landing, physics on {(threads == 1 ? 1 : Sawdust.Engine.Physics.threads)} thread(s)");
        Console.WriteLine("  items | frame ms: mean  median  worst | physics ms mean | us per item a frame | us per awake body a frame | gc worst ms");
        foreach (int n in counts[0] > 0 ? counts : [500, 1000, 2000, 4000])
        {
            var dir = Path.Combine(Path.GetTempPath(), "sawdust-simbench-" + Guid.NewGuid().ToString("N"));
            try
            {
                using var rt = new Runtime(new RuntimeOptions { saveDirectory = dir, clock = new ManualWallClock(), random = new SeededRandom(3), rethrowExceptions = false });
                var app = new GameApp(rt) { useDebugMap = true };
                app.Start();
                if (threads == 1) Sawdust.Engine.Physics.multithreaded = false;
                int created = 0;
                ItemsSystem.OnItemCreated += _ => created++;
                var profiler = new FrameProfiler();
                var times = new List<double>();
                double physics = 0, gcWorst = 0;
                long items = 0, awake = 0;
                int last = int.MaxValue;
                DebugBreaker? breaker = null;
                for (int frame = 1; last == int.MaxValue || frame <= last + after; frame++)
                {
                    if (frame >= from && created < n && frame % 2 == 0)
                    {
                        if (breaker == null || breaker.IsDestroyed) breaker = rt.scene.FindObjectOfType<DebugBreaker>();
                        breaker?.DebugBreak();
                    }
                    if (frame >= from && created >= n && last == int.MaxValue) last = frame;
                    bool measured = frame >= from;
                    rt.profiler = measured ? profiler : null;
                    var pause0 = GC.GetTotalPauseDuration();
                    long t0 = Stopwatch.GetTimestamp();
                    rt.Frame(1f / 60f);
                    double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    rt.profiler = null;
                    if (measured)
                    {
                        times.Add(ms);
                        physics += profiler.EndFrame().Where(e => e.name == "physics").Sum(e => e.ms);
                        gcWorst = Math.Max(gcWorst, (GC.GetTotalPauseDuration() - pause0).TotalMilliseconds);
                        var pw = rt.scene.services.TryGet<PhysicsWorld>();
                        items += ItemsSystem.i?.LiveCount ?? 0;
                        awake += pw?.activeBodyCount ?? 0;
                    }
                    rt.EndOfFrame();
                    if (frame > 20000) break;
                }
                var sorted = times.Order().ToArray();
                double total = times.Sum();
                Console.WriteLine($"  {created,5} | {total / times.Count,15:F2} {sorted[sorted.Length / 2],7:F2} {sorted[^1],7:F2} | {physics / times.Count,15:F2} | {total * 1000 / Math.Max(1, items),19:F2} | {total * 1000 / Math.Max(1, awake),25:F2} | {gcWorst,11:F1}");
            }
            finally
            {
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }
    }

    private static void Print(string name, Case c, Func<int, bool> inCase, int show, string what)
    {
        var frames = Enumerable.Range(1, c.times.Length).Where(inCase).ToList();
        if (frames.Count == 0) return;
        var sorted = frames.Select(f => c.times[f - 1]).Order().ToArray();
        double kb = frames.Sum(f => c.allocated[f - 1]) / 1024.0 / frames.Count;
        Console.WriteLine($"sim, {name,-17}: worst {sorted[^1]:F2} ms, median {sorted[sorted.Length / 2]:F2} ms, {kb:F0} KB allocated a frame ({what})");
        foreach (var f in frames.OrderByDescending(f => c.times[f - 1]).Take(show))
            Console.WriteLine($"    frame {f}: {c.times[f - 1]:F2} ms, {c.allocated[f - 1] / 1024} KB: " +
                string.Join(", ", c.costs[f - 1].Where(e => !IsPhysics(e.name)).Take(5).Select(e => $"{e.name} {e.ms:F2}")) +
                " | " + string.Join(", ", c.costs[f - 1].Where(e => e.name.StartsWith("physics ")).Select(e => $"{e.name[8..]} {e.ms:F2}")) +
                " | jitter " + string.Join(", ", c.costs[f - 1].Where(e => e.name.StartsWith("jitter ") && e.ms >= 0.05).Select(e => $"{e.name[7..]} {e.ms:F2}")));
    }

    private static bool IsPhysics(string name) => name.StartsWith("physics ") || name.StartsWith("jitter ");

    private static string? FindUp(string relative)
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, relative))) return Path.Combine(d.FullName, relative);
        return null;
    }
}
