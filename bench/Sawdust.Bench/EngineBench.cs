/*
 * Compares the frame time of a scene holding one ticking object with that of a scene holding the
 * same ticker plus many objects that do nothing per frame. Run loads both scenes into one Runtime
 * in turn and passes each to Measure, which lets it settle before FrameTimes samples it. The ratio
 * printed last shows what idle objects add to a frame; near 1 means almost nothing.
 */
using System.Diagnostics;
using Sawdust.Engine;

/// <summary>Frame cost of the engine for many idle objects against an empty scene.</summary>
public static class EngineBench
{
    /// <summary>
    /// It overrides no Update, which is what makes its objects idle; adding one here would change
    /// what the benchmark measures.
    /// </summary>
    private sealed class Idle : Behaviour { }

    private sealed class Ticker : Behaviour
    {
        public int n;
        protected override void Update() => n++;
    }

    public static void Run(string[] args)
    {
        int objects = args.Length > 0 ? int.Parse(args[0]) : 20_000;
        const int frames = 3000;
        var dir = Path.Combine(Path.GetTempPath(), "sawdust-bench-" + Guid.NewGuid().ToString("N"));
        using var rt = new Runtime(new RuntimeOptions { saveDirectory = dir, clock = new ManualWallClock() });

        rt.LoadScene("Empty", _ => new GameObject("ticker").AddComponent<Ticker>());
        var empty = Measure(rt, frames);

        var sw = Stopwatch.StartNew();
        rt.LoadScene("Idle", _ =>
        {
            new GameObject("ticker").AddComponent<Ticker>();
            var root = new GameObject("root");
            for (int i = 0; i < objects; i++) new GameObject("idle", root.transform).AddComponent<Idle>();
        });
        double buildMs = sw.Elapsed.TotalMilliseconds;
        var idle = Measure(rt, frames);

        // Milliseconds times 1000 over the count gives microseconds each: 40 ms for 20,000 objects
        // is 2.00 us.
        Console.WriteLine($"objects: {objects:N0} idle (no per-frame step), built in {buildMs:F1} ms ({buildMs * 1000 / objects:F2} us each)");
        Console.WriteLine($"empty scene frame: median {empty.median * 1000:F2} us, p99 {empty.p99 * 1000:F2} us");
        Console.WriteLine($"idle scene frame:  median {idle.median * 1000:F2} us, p99 {idle.p99 * 1000:F2} us");
        Console.WriteLine($"idle / empty (median): {idle.median / Math.Max(1e-9, empty.median):F3}");
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static (double median, double p99) Measure(Runtime rt, int frames)
    {
        // These 300 steps are not timed, so the costs of a newly loaded scene and of code running
        // for the first time stay mostly out of the figures.
        for (int i = 0; i < 300; i++) rt.Step(1f / 60f);
        var t = FrameTimes.Measure(rt, frames);
        return (t.median, t.p99);
    }
}
