using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Sawdust.Desktop;
using Sawdust.Engine;
using Sawdust.Game;
using Xunit.Abstractions;

namespace Sawdust.Smoke.Tests;

/// <summary>
/// A long session from a record after map 5: a deposit, goals claimed, a vehicle bought, the next map started from
/// Worlds and played with one drone (seed 3, a set clock).
/// </summary>
public sealed class SavedSessionReplayTests(ITestOutputHelper output)
{
    private const int Frames = 7300;
    private static readonly DateTime Clock = new(2026, 3, 2, 9, 4, 49, DateTimeKind.Local);

    private static string Data(string name) => Path.Combine(DesktopProcess.RepositoryRoot, "tests", "Sawdust.Smoke.Tests", name);
    private static string Script => Data("after-map-5-session.txt");

    private static void CopyRecord(string saveDir)
    {
        Directory.CreateDirectory(saveDir);
        File.WriteAllText(Path.Combine(saveDir, "save_data.json"), File.ReadAllText(Data("after-map-5-record.json")));
    }

    private static readonly FieldInfo JitterWorld =
        typeof(PhysicsWorld).GetField("world", BindingFlags.NonPublic | BindingFlags.Instance)!;

    private static readonly JsonSerializerOptions ReportJson = new() { Converters = { new JsonStringEnumConverter() } };

    /// <summary>
    /// Plays the session in this process as the headless program does; with <paramref name="regroupEvery"/>, the broad
    /// phase's tree is rebuilt in a shuffled order every so many frames, as another process's hash seed or wake order
    /// leaves it.
    /// </summary>
    private static (string report, string record, int fired) Play(string saveDir, int regroupEvery = 0)
    {
        CopyRecord(saveDir);
        var clock = new ManualWallClock(Clock);
        using var rt = new Runtime(new RuntimeOptions { saveDirectory = saveDir, random = new SeededRandom(3), clock = clock });
        var app = new GameApp(rt);
        app.Start();
        var script = InputScript.Load(Script);
        var shuffle = new Random(regroupEvery);
        double carry = 0;
        for (int frame = 1; frame <= Frames; frame++)
        {
            if (regroupEvery > 0 && frame % regroupEvery == 0 && rt.scene.services.TryGet<PhysicsWorld>() is { } physics)
                ((Jitter2.World)JitterWorld.GetValue(physics)!).DynamicTree.Optimize(shuffle.NextDouble, 1, 0f, false);
            script.Feed(frame, rt);
            rt.Frame(DesktopProgram.HeadlessDt);
            rt.EndOfFrame();
            DesktopProgram.FrameClock.Advance(clock, DesktopProgram.HeadlessDt, ref carry);
        }
        rt.SendApplicationQuit();
        var report = app.Report();
        int fired = report["projectilesFired"] is int n ? n : -1;
        return (JsonSerializer.Serialize(report, ReportJson), File.ReadAllText(Path.Combine(saveDir, "save_data.json")), fired);
    }

    /// <summary>
    /// The drone aims at the last body to come into its sight and pieces are picked in the order they enter the pickup
    /// zone: neither may follow the shape of the broad phase's tree, which differs from one process to the next.
    /// </summary>
    [Fact]
    public void TheSessionDoesNotFollowTheBroadPhasesTree()
    {
        using var dir = new TempDir();
        var plain = Play(dir["plain"]);
        var regrouped = Play(dir["regrouped"], regroupEvery: 7);
        output.WriteLine(plain.report);
        Assert.True(plain.fired > 10, $"The drone fired {plain.fired} shot(s): the session no longer reaches its play with the drone.");
        Assert.Equal(plain.report, regrouped.report);
        Assert.Equal(plain.record, regrouped.record);
    }

    /// <summary>The program itself, twice, from the same record: one report, one save record.</summary>
    [Fact]
    public async Task TwoHeadlessRunsOfTheSessionAgree()
    {
        using var dir = new TempDir();
        var runs = await Task.WhenAll(new[] { "a", "b" }.Select(n => Task.Run(() =>
        {
            CopyRecord(dir[n]);
            return DesktopProcess.Run(["--headless", "--fixed-step", "--seed", "3", "--clock", "2026-03-02T09:04:49", "--frames", Frames.ToString(),
                "--input", Script, "--save-dir", dir[n], "--report", dir[n + ".json"]]);
        })));
        foreach (var run in runs) Assert.True(run.exitCode == 0, $"The replay failed: {run}");
        var reports = new[] { "a", "b" }.Select(n =>
        {
            var r = JsonNode.Parse(File.ReadAllText(dir[n + ".json"]))!.AsObject();
            r.Remove("frameMs");
            return r.ToJsonString();
        }).ToArray();
        output.WriteLine(reports[0]);
        Assert.Equal(reports[0], reports[1]);
        Assert.Equal(File.ReadAllText(Path.Combine(dir["a"], "save_data.json")), File.ReadAllText(Path.Combine(dir["b"], "save_data.json")));
    }
}
