/*
 * Starts the built program as a child process and judges it by what it leaves behind: exit code,
 * console text, screenshot, save record, JSON report and frame log. Each test makes its own
 * temporary folder and passes paths inside it, so runs share no saves. Tests that open a window
 * need xvfb-run and return early without it, except under CI, where its absence is a failure. The
 * others run headless or check how the program refuses to start.
 */
using System.Text.Json;
using StbImageSharp;
using Xunit.Abstractions;

namespace Sawdust.Smoke.Tests;

/// <summary>The built desktop program, run the way CI and the benchmarks run it.</summary>
public sealed class DesktopRunTests(ITestOutputHelper output)
{
    /// <summary>
    /// Top-level names the report must contain. The test looks for presence, so a key with a null
    /// value would still pass; frameMs is also opened for its inner numbers.
    /// </summary>
    private static readonly string[] ReportKeys =
        ["state", "screen", "map", "blocksBuilt", "blocksDestroyed", "itemsLive", "itemsPicked", "coins", "playerLevel", "frameMs"];

    [Fact]
    public void WindowRunDrawsTheSceneSavesAndReports()
    {
        var xvfb = DesktopProcess.FindOnPath("xvfb-run");
        if (xvfb == null)
        {
            const string why = "xvfb-run is not installed, so the window cannot be opened here (.ci/run installs it).";
            // With CI set to a non-empty value this fails the test, so a build machine cannot pass
            // by skipping the window. Elsewhere the assertion holds and the test returns as
            // passed.
            Assert.True(Environment.GetEnvironmentVariable("CI") is not { Length: > 0 }, why);
            output.WriteLine("Skipped: " + why);
            return;
        }

        using var dir = new TempDir();
        var shot = dir["last-frame.png"];
        var save = dir["save"];
        var report = dir["report.json"];
        var run = DesktopProcess.Run(["--frames", "300", "--screenshot", shot, "--save-dir", save, "--report", report], xvfb);
        output.WriteLine(run.ToString());
        // Checked before any file is opened, so a failed run is reported with its console output
        // and not as a missing file.
        Assert.True(run.exitCode == 0, $"The window run failed: {run}");

        Assert.True(File.Exists(shot), "No screenshot was written.");
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.True(image.Height > image.Width, $"The window is not portrait: {image.Width}x{image.Height}.");
        var counts = new Dictionary<int, int>();
        var px = image.Data;
        // Three bytes per pixel, because the image was decoded as RGB without alpha; the bound
        // keeps i + 2 inside the array.
        for (int i = 0; i + 2 < px.Length; i += 3)
        {
            // Packs the channels into one integer to serve as a dictionary key: 255, 128, 0
            // becomes 0xFF8000.
            int rgb = (px[i] << 16) | (px[i + 1] << 8) | px[i + 2];
            counts[rgb] = counts.GetValueOrDefault(rgb) + 1;
        }
        int pixels = image.Width * image.Height;
        output.WriteLine($"{counts.Count} distinct colours; the commonest covers {counts.Values.Max() * 100 / pixels}% of the picture.");
        // Two separate guards: a flat or unlit scene yields few colours, while a mostly empty
        // picture can have many colours and still be covered at 90% or more by one.
        Assert.True(counts.Count >= 64, $"The picture has only {counts.Count} colours: nothing lit was drawn.");
        Assert.True(counts.Values.Max() < pixels * 0.9, "The picture is nearly one flat colour.");

        // Written by the game's save system when the run quits.
        Assert.True(File.Exists(Path.Combine(save, "save_data.json")), "Quitting did not write save_data.json.");

        using var json = JsonDocument.Parse(File.ReadAllText(report));
        foreach (var key in ReportKeys) Assert.True(json.RootElement.TryGetProperty(key, out _), $"The report lacks '{key}'.");
        var frameMs = json.RootElement.GetProperty("frameMs");
        foreach (var key in new[] { "median", "p99", "max" }) Assert.True(frameMs.GetProperty(key).GetDouble() >= 0);
        // The report must count exactly the frames asked for, so a run that stopped early with
        // code 0 is still caught.
        Assert.Equal(300, json.RootElement.GetProperty("frames").GetInt32());
    }

    [Fact]
    public void AWideWindowLogsItsFramesAndTheConsoleKeepsToTheGamesLines()
    {
        var xvfb = DesktopProcess.FindOnPath("xvfb-run");
        if (xvfb == null)
        {
            Assert.True(Environment.GetEnvironmentVariable("CI") is not { Length: > 0 }, "xvfb-run is not installed (.ci/run installs it).");
            return;
        }
        using var dir = new TempDir();
        var shot = dir["wide.png"];
        var log = dir["frames.csv"];
        var run = DesktopProcess.Run(["--frames", "120", "--size", "1280x720", "--screenshot", shot, "--save-dir", dir["save"], "--frame-log", log], xvfb);
        output.WriteLine(run.ToString());
        Assert.True(run.exitCode == 0, $"The window run failed: {run}");

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // One line per finished frame after the first; the first map rises at the start.
        var rows = File.ReadAllLines(log);
        // The column order is fixed here because the check on the rising column below picks it by
        // index 3.
        Assert.Equal("frame,frameMs,renderMs,rising,simMs,vertices,gcMs", rows[0]);
        // 120 frames give 119 rows, since the first frame has no row; the header is subtracted.
        Assert.Equal(119, rows.Length - 1);
        Assert.Contains(rows.Skip(1), r => r.Split(',')[3] == "1");
        // A machine without a sound card: the sound library's own search stays off the console.
        Assert.DoesNotContain("ALSA lib", run.output);
        Assert.True(run.output.Split('\n').Count(l => l.Contains("[Audio]")) <= 1, "More than one audio line at start.");
    }

    [Fact]
    public void HeadlessRunNeedsNoDisplay()
    {
        using var dir = new TempDir();
        // A null value removes the variable from the child's environment, so the run cannot fall
        // back on the display of the machine running the tests.
        var run = DesktopProcess.Run(["--headless", "--frames", "60", "--save-dir", dir["save"]],
            environment: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        output.WriteLine(run.ToString());
        Assert.True(run.exitCode == 0, $"The headless run failed: {run}");
    }

    [Fact]
    public void WindowWithoutDisplayStopsCleanly()
    {
        // The window library would crash on a display it cannot open: the program must stop before that.
        using var dir = new TempDir();
        var run = DesktopProcess.Run(["--frames", "5", "--save-dir", dir["save"]],
            environment: new Dictionary<string, string?> { ["DISPLAY"] = null }, timeoutSeconds: 60);
        // Code 1 marks a start that failed on its surroundings, unlike code 2 for bad options. The
        // message must also point to --headless as the way out.
        Assert.True(run.exitCode == 1, $"Expected exit code 1: {run}");
        Assert.Contains("--headless", run.output);
    }

    public static TheoryData<string[], string, string> BadStarts => new()
    {
        { ["--fly"], "", "Unknown option '--fly'" },
        { ["--frames"], "", "--frames needs a value" },
        { ["--frames", "0"], "", "--frames takes a whole number from 1" },
        { ["--input", "{script}"], "10 down 5 5\n\n# fine so far\n11 jump 5 5\n", "script.txt:4: unknown event 'jump'" },
    };

    [Theory]
    [MemberData(nameof(BadStarts))]
    public void BadStartStopsWithExitCode2AndSaysWhy(string[] args, string script, string message)
    {
        using var dir = new TempDir();
        var scriptPath = dir["script.txt"];
        File.WriteAllText(scriptPath, script);
        // The extra options come after the case's own, so a bare --frames is followed by
        // --headless. The program must report the missing value and not take the next option as
        // one.
        var full = args.Select(a => a.Replace("{script}", scriptPath)).Concat(["--headless", "--save-dir", dir["save"]]);
        var run = DesktopProcess.Run(full, timeoutSeconds: 60);
        Assert.True(run.exitCode == 2, $"Expected exit code 2: {run}");
        Assert.Contains(message, run.output);
        // An empty script marks a command-line mistake, which must also print the usage; an error
        // inside a script file is not held to that.
        if (script.Length == 0) Assert.Contains("usage: Sawdust", run.output);
    }
}
