using System.Diagnostics;
using System.Text.Json;

/// <summary>
/// The window's frame time on the 256x256 debug map with the whole map in view: batches (standing blocks merged per
/// chunk, the rest instanced), instancing alone, and one draw call per piece. Runs the window program three times;
/// needs a display (run under xvfb-run on a machine without one).
/// </summary>
public static class WindowBench
{
    public static void Run(string[] args)
    {
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("window: skipped, no display (run the benchmark under xvfb-run)");
            return;
        }
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) && f > 60 ? f : 300;
        var game = Path.Combine(AppContext.BaseDirectory, "Sawdust.dll");
        var results = new Dictionary<string, (double render, double frame, int calls, int instances)>();
        foreach (var (name, options) in Modes)
        {
            var r = RunOnce(game, options, frames);
            if (r == null) return;
            results[name] = r.Value;
            Console.WriteLine($"window, {name,-15}: render median {r.Value.render:F1} ms, frame median {r.Value.frame:F1} ms, {r.Value.calls:N0} draw calls for {r.Value.instances:N0} pieces in view");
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

    private static (double render, double frame, int calls, int instances)? RunOnce(string game, string[] mode, int frames)
    {
        var dir = Path.Combine(Path.GetTempPath(), "sawdust-windowbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var report = Path.Combine(dir, "report.json");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { game, "--save-dir", dir, "--debug-map", "--overview", "--frames", frames.ToString(), "--uncapped", "--report", report }.Concat(mode))
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var output = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(TimeSpan.FromMinutes(5)) || p.ExitCode != 0 || !File.Exists(report))
            {
                if (!p.HasExited) p.Kill(true);
                Console.WriteLine($"window, {string.Join(' ', mode)}: the window program failed (exit {(p.HasExited ? p.ExitCode : -1)}): {output.Result.Trim()}");
                return null;
            }
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var root = doc.RootElement;
            return (root.GetProperty("renderMs").GetProperty("median").GetDouble(),
                    root.GetProperty("windowFrameMs").GetProperty("median").GetDouble(),
                    root.GetProperty("drawCalls").GetInt32(),
                    root.GetProperty("instancesDrawn").GetInt32() + root.GetProperty("mergedDrawn").GetInt32());
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
