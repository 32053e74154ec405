using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

/// <summary>
/// The window's frame times in one run of the program per scene: the menu (the settlement) with no map, the first map
/// in play under a scripted drive (with the worst frame while it rises), the 256x256 debug map behind the following
/// camera (with the worst frame while it rises and while about 2,000 items land), and the debug map in whole view drawn
/// as batches, as instancing alone and as one draw call per piece. Needs a display (run under xvfb-run on a machine
/// without one); compare figures within one run, as other load on the machine moves them all.
/// </summary>
public static class WindowBench
{
    private sealed record Result(double render, double frame, double p99, int calls, int pieces, double riseWorst, double landWorst, int landed);

    public static void Run(string[] args)
    {
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("window: skipped, no display (run the benchmark under xvfb-run)");
            return;
        }
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) && f > 60 ? f : 300;
        var game = Path.Combine(AppContext.BaseDirectory, "Sawdust.dll");
        var drive = FindUp(Path.Combine("tests", "Sawdust.Smoke.Tests", "little-isle-drive.txt"));

        var menu = RunOnce(game, ["--fixed-step"], frames, home: true);
        if (menu == null) return;
        Console.WriteLine($"window, {"home menu",-15}: render median {menu.render:F1} ms, frame median {menu.frame:F1} ms, p99 {menu.p99:F1} ms, {menu.calls} draw calls");

        if (drive != null)
        {
            var play = RunOnce(game, ["--fixed-step", "--seed", "3", "--input", drive], Math.Max(frames, 1500));
            if (play == null) return;
            Console.WriteLine($"window, {"first map play",-15}: render median {play.render:F1} ms, frame median {play.frame:F1} ms, p99 {play.p99:F1} ms, {play.calls:N0} draw calls for {play.pieces:N0} pieces; worst frame while it rises {play.riseWorst:F1} ms");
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
            Console.WriteLine($"window, {"debug map follow",-15}: render median {follow.render:F1} ms, frame median {follow.frame:F1} ms, p99 {follow.p99:F1} ms, {follow.calls:N0} draw calls for {follow.pieces:N0} pieces; worst frame while it rises {follow.riseWorst:F1} ms, while {follow.landed:N0} items land {follow.landWorst:F1} ms");
        }
        finally { File.Delete(script); }

        var results = new Dictionary<string, Result>();
        foreach (var (name, options) in Modes)
        {
            // Drawn every frame: a whole map that happens to hold still would otherwise be one copy of a kept image.
            var r = RunOnce(game, ["--debug-map", "--overview", "--no-still", .. options], frames);
            if (r == null) return;
            results[name] = r;
            Console.WriteLine($"window, {name,-15}: render median {r.render:F1} ms, frame median {r.frame:F1} ms, {r.calls:N0} draw calls for {r.pieces:N0} pieces in view");
        }
        var single = results["single draws"];
        foreach (var name in new[] { "batches", "instancing only" })
        {
            var b = results[name];
            Console.WriteLine($"window: one draw per piece takes {single.frame / Math.Max(1e-6, b.frame):F1}x the frame time of {name} (render {single.render / Math.Max(1e-6, b.render):F1}x)");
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
                              render: double.Parse(c[2], CultureInfo.InvariantCulture), rising: c[3] == "1")).ToList();
            int lastRise = rows.Where(r => r.rising).Select(r => r.frame).DefaultIfEmpty(0).Max();
            const int startUp = 10, settle = 5;
            var steady = rows.Where(r => r.frame > Math.Max(startUp, lastRise + settle) && (landFrom < 0 || r.frame < landFrom)).ToList();
            if (steady.Count == 0) steady = rows;
            var rise = rows.Where(r => r.frame > startUp && r.frame <= lastRise + settle && lastRise > 0).Select(r => r.ms).DefaultIfEmpty(0).Max();
            var land = landFrom < 0 ? 0 : rows.Where(r => r.frame >= landFrom).Select(r => r.ms).DefaultIfEmpty(0).Max();
            return new Result(Median(steady.Select(r => r.render)), Median(steady.Select(r => r.ms)), Percentile(steady.Select(r => r.ms), 0.99),
                root.GetProperty("drawCalls").GetInt32(), root.GetProperty("instancesDrawn").GetInt32() + root.GetProperty("mergedDrawn").GetInt32(),
                rise, land, root.TryGetProperty("itemsLanded", out var landed) ? landed.GetInt32() : 0);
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
