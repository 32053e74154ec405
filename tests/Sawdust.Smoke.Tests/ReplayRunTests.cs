using System.Text.Json.Nodes;
using Xunit.Abstractions;

namespace Sawdust.Smoke.Tests;

/// <summary>The drive script of the first map (made by tools/Sawdust.DriveScript, seed 3), replayed by the program itself.</summary>
public sealed class ReplayRunTests(ITestOutputHelper output)
{
    private static string Script => Path.Combine(DesktopProcess.RepositoryRoot, "tests", "Sawdust.Smoke.Tests", "little-isle-drive.txt");

    /// <summary>The counts a replay must repeat (everything but the timings and the host's own keys).</summary>
    private static readonly string[] Counts = ["state", "screen", "map", "blocksBuilt", "blocksDestroyed", "itemsLive", "itemsPicked", "coins", "playerLevel", "sceneLoads"];

    private static string[] Args(TempDir dir, string name, string frames = "1800") =>
        ["--fixed-step", "--seed", "3", "--frames", frames, "--input", Script, "--save-dir", dir[name], "--report", dir[name + ".json"]];

    private static JsonObject Report(TempDir dir, string name) => JsonNode.Parse(File.ReadAllText(dir[name + ".json"]))!.AsObject();

    private static string CountsOf(JsonObject r) => string.Join(", ", Counts.Select(k => $"{k} {r[k]?.ToJsonString()}"));

    [Fact]
    public async Task TwoHeadlessReplaysGiveTheSameReportAndRecord()
    {
        using var dir = new TempDir();
        var runs = await Task.WhenAll(new[] { "a", "b" }.Select(n => Task.Run(() => DesktopProcess.Run([.. Args(dir, n), "--headless"]))));
        foreach (var run in runs) Assert.True(run.exitCode == 0, $"The replay failed: {run}");
        var a = Report(dir, "a");
        var b = Report(dir, "b");
        output.WriteLine(CountsOf(a));
        Assert.True(a["blocksDestroyed"]!.GetValue<int>() > 50, "The script cut almost nothing.");
        foreach (var r in new[] { a, b }) r.Remove("frameMs");
        Assert.Equal(a.ToJsonString(), b.ToJsonString());
        Assert.Equal(File.ReadAllText(Path.Combine(dir["a"], "save_data.json")), File.ReadAllText(Path.Combine(dir["b"], "save_data.json")));
    }

    /// <summary>Two window replays and a headless one: the same counts, and the window draws the same picture both times.</summary>
    [Fact]
    public async Task TheWindowReplaysTheSameCountsAsAHeadlessRunAndTheSamePictureEachTime()
    {
        var xvfb = DesktopProcess.FindOnPath("xvfb-run");
        if (xvfb == null)
        {
            output.WriteLine("Skipped: xvfb-run is not installed.");
            return;
        }
        using var dir = new TempDir();
        var windows = new[] { "window", "again" }.Select(n =>
            Task.Run(() => DesktopProcess.Run([.. Args(dir, n, "900"), "--uncapped", "--screenshot", dir[n + ".png"]], xvfb, timeoutSeconds: 240))).ToArray();
        var headless = await Task.Run(() => DesktopProcess.Run([.. Args(dir, "headless", "900"), "--headless"]));
        var windowRuns = await Task.WhenAll(windows);
        Assert.True(headless.exitCode == 0, $"The headless replay failed: {headless}");
        foreach (var run in windowRuns) Assert.True(run.exitCode == 0, $"The window replay failed: {run}");
        var w = Report(dir, "window");
        var h = Report(dir, "headless");
        output.WriteLine("window:   " + CountsOf(w));
        output.WriteLine("headless: " + CountsOf(h));
        Assert.Equal(CountsOf(h), CountsOf(w));
        Assert.Equal(CountsOf(w), CountsOf(Report(dir, "again")));
        // Outlines, seams and shadows are worked out from the replay alone, never from an object's address or a
        // thread's timing.
        var a = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(dir["window.png"]), StbImageSharp.ColorComponents.RedGreenBlue);
        var b = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(dir["again.png"]), StbImageSharp.ColorComponents.RedGreenBlue);
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int differ = 0;
        for (int i = 0; i < a.Data.Length; i++) if (Math.Abs(a.Data[i] - b.Data[i]) > 2) differ++;
        Assert.True(differ <= 32, $"{differ} colour values differ between two window runs of one replay.");
    }

    /// <summary>The home menu over the sea holds still: the image kept meanwhile must be the very picture the scene draws.</summary>
    [Fact]
    public async Task AStillSceneShowsThePictureItWouldDraw()
    {
        const int frames = 90;
        var xvfb = DesktopProcess.FindOnPath("xvfb-run");
        if (xvfb == null)
        {
            output.WriteLine("Skipped: xvfb-run is not installed.");
            return;
        }
        using var dir = new TempDir();
        string[] Run(string name, params string[] extra)
        {
            Directory.CreateDirectory(dir[name]);
            // Past the first two maps the game waits on its home screen.
            File.WriteAllText(Path.Combine(dir[name], "save_data.json"), "{\"WorldData\": {\"MapsCompleted\": 2}}");
            return ["--fixed-step", "--seed", "3", "--frames", frames.ToString(), "--save-dir", dir[name], "--report", dir[name + ".json"], "--screenshot", dir[name + ".png"], .. extra];
        }
        var kept = Task.Run(() => DesktopProcess.Run(Run("kept"), xvfb, timeoutSeconds: 240));
        var drawn = await Task.Run(() => DesktopProcess.Run(Run("drawn", "--no-still"), xvfb, timeoutSeconds: 240));
        var keptRun = await kept;
        Assert.True(keptRun.exitCode == 0, $"The run failed: {keptRun}");
        Assert.True(drawn.exitCode == 0, $"The run failed: {drawn}");
        var report = Report(dir, "kept");
        int still = report["stillFrames"]!.GetValue<int>();
        output.WriteLine($"{still} of {frames} frames showed the kept image");
        Assert.True(still > 0, "The scene never held still, so nothing was compared.");
        Assert.Equal(0, Report(dir, "drawn")["stillFrames"]!.GetValue<int>());
        var a = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(dir["kept.png"]), StbImageSharp.ColorComponents.RedGreenBlue);
        var b = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(dir["drawn.png"]), StbImageSharp.ColorComponents.RedGreenBlue);
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        // A texture and the window may round a blend differently by one step. Now and then a handful of pixels (20
        // values, one small glyph's worth) come out apart under a loaded machine; another picture differs by thousands.
        int differ = 0;
        for (int i = 0; i < a.Data.Length; i++) if (Math.Abs(a.Data[i] - b.Data[i]) > 2) differ++;
        Assert.True(differ <= 32, $"{differ} colour values differ between the kept image and the drawn one.");
    }
}
