using System.Diagnostics;
using Sawdust.Desktop;
using Sawdust.Engine;
using Sawdust.Game;
using Sawdust.Game.Items;

/// <summary>
/// The simulation's time per frame (the runtime's frame step, as the window times it) in two cases, headless on the
/// fixed clock: the first map rising under the scripted drive (the rise and the frames after it), and the debug map
/// while the pieces of many blocks broken by the B key land. Prints the worst and median frame of each case and,
/// for the slowest frames, what inside them cost most. `sim N` shows the N slowest frames (default 5).
/// </summary>
public static class SimBench
{
    public static void Run(string[] args)
    {
        int show = args.Length > 0 && int.TryParse(args[0], out var s) && s >= 0 ? s : 5;
        // as the window program does at its start; the first case waits for it, as the window takes about as long to open
        var warm = Environment.GetEnvironmentVariable("SAWDUST_NO_WARMUP") == null ? CodeWarmup.Start([typeof(GameApp).Assembly], GameApp.WarmUp) : Task.CompletedTask;
        warm.Wait();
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

    private sealed record Case(double[] times, List<(string name, double ms)>[] costs, int lastRise, int created, int landed);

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
            var profiler = new FrameProfiler();
            int lastRise = 0;
            for (int frame = 1; frame <= frames; frame++)
            {
                script.Feed(frame, rt);
                rt.profiler = profiler;
                var jit0 = System.Runtime.JitInfo.GetCompilationTime(true);
                int gc0 = GC.CollectionCount(0), gc2 = GC.CollectionCount(2);
                var pause0 = GC.GetTotalPauseDuration();
                long t0 = Stopwatch.GetTimestamp();
                rt.Frame(1f / 60f);
                times[frame - 1] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                rt.profiler = null;
                costs[frame - 1] = profiler.EndFrame();
                // compiling code met for the first time, and collections (with their pause), are part of the frame too
                double jit = (System.Runtime.JitInfo.GetCompilationTime(true) - jit0).TotalMilliseconds;
                if (jit > 0.05) costs[frame - 1].Insert(0, ("jit", jit));
                if (GC.CollectionCount(0) > gc0) costs[frame - 1].Insert(0, (GC.CollectionCount(2) > gc2 ? "full gc" : "gc", (GC.GetTotalPauseDuration() - pause0).TotalMilliseconds));
                rt.EndOfFrame();
                if (app.mapRising) lastRise = frame;
            }
            return new Case(times, costs, lastRise, created, landed);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static void Print(string name, Case c, Func<int, bool> inCase, int show, string what)
    {
        var frames = Enumerable.Range(1, c.times.Length).Where(inCase).ToList();
        if (frames.Count == 0) return;
        var sorted = frames.Select(f => c.times[f - 1]).Order().ToArray();
        Console.WriteLine($"sim, {name,-17}: worst {sorted[^1]:F2} ms, median {sorted[sorted.Length / 2]:F2} ms ({what})");
        foreach (var f in frames.OrderByDescending(f => c.times[f - 1]).Take(show))
            Console.WriteLine($"    frame {f}: {c.times[f - 1]:F2} ms: " +
                string.Join(", ", c.costs[f - 1].Where(e => !e.name.StartsWith("physics ")).Take(5).Select(e => $"{e.name} {e.ms:F2}")) +
                " | " + string.Join(", ", c.costs[f - 1].Where(e => e.name.StartsWith("physics ")).Select(e => $"{e.name[8..]} {e.ms:F2}")));
    }

    private static string? FindUp(string relative)
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, relative))) return Path.Combine(d.FullName, relative);
        return null;
    }
}
