using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

/// <summary>
/// The window's frame times in one run of the program per scene, each also as a ratio to the floor: an empty frame (a
/// cleared render target shown with a line of text), measured at both window sizes before the scenes and after them
/// (the lower of the two counts).
/// The scenes: the menu (the settlement) with no map, the first map in play under a scripted drive at 540x960 and at
/// 1280x720 (with the worst frame while it rises), the 256x256 debug map behind the following camera (with the worst
/// frame while it rises and while about 2,000 items land) and the debug map in whole view. Each line gives the vertices
/// drawn per frame (median) and the longest garbage-collector pause within a frame of play; the start line gives the time
/// from the window opening to its first frame. `window N modes` also draws the whole view as instancing alone and as one
/// draw call per piece; `window start [N]` prints only the start lines, N runs of each. Needs a display (run under xvfb-run on a machine without one); compare figures within one run,
/// as other load on the machine moves them all.
/// </summary>
public static class WindowBench
{
    private sealed record Result(double render, double frame, double p99, int calls, int pieces, double riseWorst, double landWorst, int landed,
                                 long vertices, double gcWorst, double firstShown);

    private const string Tall = "540x960", Wide = "1280x720";

    public static void Run(string[] args)
    {
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("window: skipped, no display (run the benchmark under xvfb-run)");
            return;
        }
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) && f > 60 ? f : 300;
        bool modes = args.Contains("modes");
        var game = Path.Combine(AppContext.BaseDirectory, "Sawdust.dll");
        var drive = FindUp(Path.Combine("tests", "Sawdust.Smoke.Tests", "little-isle-drive.txt"));
        if (args.Contains("start"))
        {
            StartOnly(game, drive, args.Select(a => int.TryParse(a, out var n) ? n : 0).FirstOrDefault(n => n > 0 && n <= 60, 3));
            return;
        }

        // The floor, before the scenes and again after them: the lower of the two is what the ratios divide by (other
        // load on the machine only ever raises it).
        var floorBefore = new Dictionary<string, Result>();
        foreach (var size in new[] { Tall, Wide })
        {
            var r = RunOnce(game, ["--empty-frame", "--size", size], frames);
            if (r == null) return;
            floorBefore[size] = r;
        }
        var scenes = new List<(string name, string size, Result r)>();

        var menu = RunOnce(game, ["--fixed-step"], frames, home: true);
        if (menu == null) return;
        scenes.Add(("home menu", Tall, menu));

        if (drive != null)
            foreach (var size in new[] { Tall, Wide })
            {
                var play = RunOnce(game, ["--fixed-step", "--seed", "3", "--size", size, "--input", drive], Math.Max(frames, 1500));
                if (play == null) return;
                scenes.Add(($"first map {size}", size, play));
            }
        else Console.WriteLine("window, first map play: skipped, the drive script tests/Sawdust.Smoke.Tests/little-isle-drive.txt was not found");

        // Broken blocks from frame 300 on: the B key breaks the blocks around a random one, every other frame, until
        // about 2,000 of their pieces have landed.
        const int breakFrom = 300, breaks = 66;
        var script = Path.Combine(Path.GetTempPath(), "sawdust-windowbench-breaks-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllLines(script, Enumerable.Range(0, breaks).Select(k => $"{breakFrom + 2 * k} key B"));
        try
        {
            var follow = RunOnce(game, ["--fixed-step", "--seed", "3", "--debug-map", "--input", script], breakFrom + 2 * breaks + 150, landFrom: breakFrom);
            if (follow == null) return;
            scenes.Add(("debug map follow", Tall, follow));
        }
        finally { File.Delete(script); }

        var results = new Dictionary<string, Result>();
        foreach (var (name, options) in modes ? Modes : Modes[..1])
        {
            // Drawn every frame: a whole map that happens to hold still would otherwise be one copy of a kept image.
            var r = RunOnce(game, ["--debug-map", "--overview", "--no-still", .. options], frames);
            if (r == null) return;
            results[name] = r;
            scenes.Add((name == "batches" ? "debug map whole" : "whole, " + name, Tall, r));
        }

        var floor = new Dictionary<string, (double frame, double render)>();
        foreach (var size in new[] { Tall, Wide })
        {
            var after = RunOnce(game, ["--empty-frame", "--size", size], frames);
            if (after == null) return;
            var before = floorBefore[size];
            floor[size] = (Math.Min(before.frame, after.frame), Math.Min(before.render, after.render));
            Console.WriteLine($"window, floor {size,-9}: frame median {before.frame:F2} ms before the scenes, {after.frame:F2} ms after (render {before.render:F2} / {after.render:F2} ms); " +
                              $"first frame {before.firstShown:F0} / {after.firstShown:F0} ms after the window began to open");
        }
        foreach (var (name, size, r) in scenes)
        {
            var (fl, _) = floor[size];
            string Ratio(double ms) => $"{ms:F1} ms ({ms / Math.Max(1e-6, fl):F1}x)";
            var line = $"window, {name,-18}: frame median {Ratio(r.frame)}, p99 {Ratio(r.p99)}, render median {r.render:F1} ms, " +
                       $"{r.calls:N0} draw calls for {r.pieces:N0} pieces, {r.vertices:N0} vertices a frame";
            if (r.riseWorst > 0) line += $"; worst frame while it rises {r.riseWorst:F1} ms";
            if (r.landed > 0) line += $", while {r.landed:N0} items land {r.landWorst:F1} ms";
            line += $"; longest GC pause in a frame {r.gcWorst:F1} ms";
            Console.WriteLine(line);
        }
        foreach (var (name, size, r) in scenes.Where(s => s.name.StartsWith("first map") || s.name == "home menu"))
            Console.WriteLine($"window, start {name,-18}: first frame {r.firstShown:F0} ms after the window began to open (an empty window: {floorBefore[size].firstShown:F0} ms)");
        if (modes)
        {
            var single = results["single draws"];
            foreach (var name in new[] { "batches", "instancing only" })
            {
                var b = results[name];
                Console.WriteLine($"window: one draw per piece takes {single.frame / Math.Max(1e-6, b.frame):F1}x the frame time of {name} (render {single.render / Math.Max(1e-6, b.render):F1}x)");
            }
        }
    }

    /// <summary>
    /// `window start [N]`: only the start lines, N times over (3 unless given): an empty window, the menu and the first
    /// map, each a short run, so a change to the start can be weighed quickly.
    /// </summary>
    private static void StartOnly(string game, string? drive, int times)
    {
        const int frames = 30;
        for (int k = 1; k <= times; k++)
        {
            var empty = RunOnce(game, ["--empty-frame", "--size", Tall], frames);
            var menu = RunOnce(game, ["--fixed-step"], frames, home: true);
            var play = drive == null ? null : RunOnce(game, ["--fixed-step", "--seed", "3", "--size", Tall, "--input", drive], frames);
            if (empty == null || menu == null) return;
            Console.WriteLine($"window, start {k}: first frame of the home menu {menu.firstShown:F0} ms, of the first map {play?.firstShown ?? 0:F0} ms " +
                              $"after the window began to open (an empty window: {empty.firstShown:F0} ms)");
        }
    }

    private static readonly (string name, string[] options)[] Modes =
    [
        ("batches", ["--draw-mode", "instanced"]),
        ("instancing only", ["--draw-mode", "instanced", "--no-merge"]),
        ("single draws", ["--draw-mode", "single"]),
    ];

    private static string? FindUp(string relative)
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, relative))) return Path.Combine(d.FullName, relative);
        return null;
    }

    /// <summary>
    /// One run of the window program. The medians and p99 leave out the first frames (start-up) and the map's rise;
    /// the rise's worst frame takes the rising frames and the few after (the last blocks settle, the merged meshes
    /// are built); the landing's worst frame takes everything from <paramref name="landFrom"/> on.
    /// </summary>
    private static Result? RunOnce(string game, string[] options, int frames, bool home = false, int landFrom = -1)
    {
        var dir = Path.Combine(Path.GetTempPath(), "sawdust-windowbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Past the first two maps the game waits in a menu screen (the settlement) with no map.
            if (home) File.WriteAllText(Path.Combine(dir, "save_data.json"), "{\"WorldData\": {\"MapsCompleted\": 2}}");
            var report = Path.Combine(dir, "report.json");
            var log = Path.Combine(dir, "frames.csv");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { game, "--save-dir", dir, "--frames", frames.ToString(), "--uncapped", "--report", report, "--frame-log", log }.Concat(options))
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var output = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(TimeSpan.FromMinutes(5)) || p.ExitCode != 0 || !File.Exists(report) || !File.Exists(log))
            {
                if (!p.HasExited) p.Kill(true);
                Console.WriteLine($"window, {string.Join(' ', options)}: the window program failed (exit {(p.HasExited ? p.ExitCode : -1)}): {output.Result.Trim()}");
                return null;
            }
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var root = doc.RootElement;
            var rows = File.ReadLines(log).Skip(1).Select(l => l.Split(','))
                .Select(c => (frame: int.Parse(c[0], CultureInfo.InvariantCulture), ms: double.Parse(c[1], CultureInfo.InvariantCulture),
                              render: double.Parse(c[2], CultureInfo.InvariantCulture), rising: c[3] == "1",
                              vertices: long.Parse(c[5], CultureInfo.InvariantCulture), gc: double.Parse(c[6], CultureInfo.InvariantCulture))).ToList();
            int lastRise = rows.Where(r => r.rising).Select(r => r.frame).DefaultIfEmpty(0).Max();
            const int startUp = 10, settle = 5;
            var steady = rows.Where(r => r.frame > Math.Max(startUp, lastRise + settle) && (landFrom < 0 || r.frame < landFrom)).ToList();
            if (steady.Count == 0) steady = rows;
            var rise = rows.Where(r => r.frame > startUp && r.frame <= lastRise + settle && lastRise > 0).Select(r => r.ms).DefaultIfEmpty(0).Max();
            var land = landFrom < 0 ? 0 : rows.Where(r => r.frame >= landFrom).Select(r => r.ms).DefaultIfEmpty(0).Max();
            // In play: past the start-up frames, the rise and the landing included.
            var gc = rows.Where(r => r.frame > startUp).Select(r => r.gc).DefaultIfEmpty(0).Max();
            var vertices = steady.Select(r => r.vertices).Order().ElementAtOrDefault(steady.Count / 2);
            int Int(string key) => root.TryGetProperty(key, out var v) ? v.GetInt32() : 0;
            double first = root.TryGetProperty("windowFrameMs", out var wf) && wf.TryGetProperty("firstShown", out var fs) ? fs.GetDouble() : 0;
            return new Result(Median(steady.Select(r => r.render)), Median(steady.Select(r => r.ms)), Percentile(steady.Select(r => r.ms), 0.99),
                Int("drawCalls"), Int("instancesDrawn") + Int("mergedDrawn"), rise, land, landFrom < 0 ? 0 : Int("itemsLanded"), vertices, gc, first);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static double Median(IEnumerable<double> v) => Percentile(v, 0.5);

    private static double Percentile(IEnumerable<double> values, double q)
    {
        var a = values.Order().ToArray();
        if (a.Length == 0) return 0;
        return a[Math.Clamp((int)Math.Ceiling(q * a.Length) - 1, 0, a.Length - 1)];
    }
}
