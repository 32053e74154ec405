/*
 * Exercises the program's edges from outside: rejected option values, scripted button presses, a
 * scripted clock, a failing screenshot and a hang-up signal. Most tests go through
 * DesktopProcess.Run, which waits for the program to end, and then read the exit code, console
 * text and report. The signal test starts the process itself because it must act while the program
 * runs. Across the tests, code 2 means a usage error, 1 a run that failed and 0 a clean end.
 * Several of them also check that the save record survives the failure.
 */
using System.Diagnostics;
using System.Text.Json;
using Xunit.Abstractions;

namespace Sawdust.Smoke.Tests;

/// <summary>What the program does with bad options, scripts that press buttons or move the clock, faults and signals.</summary>
public sealed class HostRobustTests(ITestOutputHelper output)
{
    /// <summary>
    /// Options that take a path. The test below gives each of them a blank value.
    /// </summary>
    public static TheoryData<string> ValueOptions => new() { "--save-dir", "--report", "--input", "--screenshot" };

    [Theory]
    [MemberData(nameof(ValueOptions))]
    public void AnEmptyValueIsAUsageError(string option)
    {
        using var dir = new TempDir();
        // A value of spaces must be refused just like an empty one, with the same message.
        foreach (var empty in new[] { "", "  " })
        {
            var args = new List<string> { "--headless", "--frames", "5" };
            // Skipped when --save-dir is itself under test, so the option is not given twice and
            // its blank value is the one judged.
            if (option != "--save-dir") args.AddRange(["--save-dir", dir["save"]]);
            args.AddRange([option, empty]);
            var run = DesktopProcess.Run(args, timeoutSeconds: 60);
            Assert.True(run.exitCode == 2, $"Expected exit code 2: {run}");
            Assert.Contains($"{option} needs a value, not an empty string", run.output);
            Assert.Contains("usage: Sawdust", run.output);
        }
    }

    /// <summary>
    /// Two kinds of refusal: text that is no full date and time (month 13, or a time without a
    /// date) gets the default message, while a readable date outside 1970 to 2999 gets the range
    /// message given in the case.
    /// </summary>
    [Theory]
    [InlineData("tomorrow")]
    [InlineData("2026-13-01T08:00:00")]
    [InlineData("08:00")]
    // a clock near the calendar's end would run off it with the frames or a production period
    [InlineData("9999-12-31T23:59:59", "--clock takes a time from 1970-01-01 to 2999-12-31T23:59:59")]
    [InlineData("9999-12-31T22:30:00", "--clock takes a time from 1970-01-01")]
    [InlineData("0001-01-01", "--clock takes a time from 1970-01-01")]
    public void ABadClockIsAUsageError(string value, string message = "--clock takes a local date and time")
    {
        using var dir = new TempDir();
        var run = DesktopProcess.Run(["--headless", "--frames", "5", "--save-dir", dir["save"], "--clock", value], timeoutSeconds: 60);
        Assert.True(run.exitCode == 2, $"Expected exit code 2: {run}");
        Assert.Contains(message, run.output);
    }

    [Fact]
    public void HelpPrintsTheUsageAndExitsZero()
    {
        var run = DesktopProcess.Run(["--help"], timeoutSeconds: 60);
        Assert.True(run.exitCode == 0, $"Expected exit code 0: {run}");
        Assert.Contains("usage: Sawdust", run.output);
        Assert.Contains("--size WxH", run.output);
    }

    /// <summary>
    /// Malformed text and a well-formed size below the minimum get different messages: 100x100 can
    /// be read but is under 180x320, while -5x900 already fails as a size.
    /// </summary>
    [Theory]
    [InlineData("1280", "takes a size such as")]
    [InlineData("100x100", "takes a size from 180x320")]
    [InlineData("-5x900", "takes a size such as")]
    public void ABadWindowSizeIsAUsageError(string value, string message)
    {
        using var dir = new TempDir();
        var run = DesktopProcess.Run(["--headless", "--frames", "5", "--save-dir", dir["save"], "--size", value], timeoutSeconds: 60);
        Assert.True(run.exitCode == 2, $"Expected exit code 2: {run}");
        Assert.Contains(message, run.output);
    }

    /// <summary>A record past the first two maps, its settlement pop-up seen: the game waits in the settlement with the menu bar.</summary>
    private static void MenuRecord(string saveDir)
    {
        Directory.CreateDirectory(saveDir);
        File.WriteAllText(Path.Combine(saveDir, "save_data.json"), "{\"WorldData\": {\"MapsCompleted\": 2}, \"TooltipData\": {\"IsHadSettlementPopup\": true}}");
    }

    [Theory]
    [InlineData("Worlds Button")]   // the object name (the menu bar shows only the current button's label)
    public void APressLineClicksTheVisibleButtonByName(string name)
    {
        using var dir = new TempDir();
        // Must be written before the program starts, since it is what puts the game in the
        // settlement, where the menu bar and its buttons are visible.
        MenuRecord(dir["save"]);
        // The press comes at frame 20 of 40, leaving frames before it for the menu to appear and
        // after it for the new state to settle before the report.
        File.WriteAllText(dir["s.txt"], $"20 press {name}\n");
        var run = DesktopProcess.Run(["--headless", "--frames", "40", "--save-dir", dir["save"], "--input", dir["s.txt"], "--report", dir["r.json"]], timeoutSeconds: 60);
        output.WriteLine(run.ToString());
        Assert.True(run.exitCode == 0, $"The run failed: {run}");
        using var report = JsonDocument.Parse(File.ReadAllText(dir["r.json"]));
        Assert.Equal("Worlds", report.RootElement.GetProperty("state").GetString());
    }

    [Fact]
    public void APressWithNoSuchButtonStopsNamingTheFrameAndTheNameAndStillSaves()
    {
        using var dir = new TempDir();
        MenuRecord(dir["save"]);
        File.WriteAllText(dir["s.txt"], "12 press Launch Rockets\n");
        var run = DesktopProcess.Run(["--headless", "--frames", "40", "--save-dir", dir["save"], "--input", dir["s.txt"], "--report", dir["r.json"]], timeoutSeconds: 60);
        output.WriteLine(run.ToString());
        Assert.True(run.exitCode == 1, $"Expected exit code 1: {run}");
        Assert.Contains("frame 12: no visible button named or labelled 'Launch Rockets'", run.output);
        using var report = JsonDocument.Parse(File.ReadAllText(dir["r.json"]));
        // The press fails in frame 12 before that frame is counted, so the report shows the 11
        // finished ones, not the 40 asked for.
        Assert.Equal(11, report.RootElement.GetProperty("frames").GetInt32());
        // The stop must still leave a record with the progress it was started with, not a fresh or
        // empty one.
        Assert.Contains("\"MapsCompleted\": 2", File.ReadAllText(Path.Combine(dir["save"], "save_data.json")));
    }

    [Fact]
    public void TheClockStartsWhereToldMovesWithTheFramesAndWithScriptLines()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir["s.txt"], "30 clock +2h\n31 clock +1d\n40 clock +00:00:30\n");
        // --fixed-step makes 120 frames exactly two seconds of game time whatever the machine's
        // speed. 08:00:00 plus 2 s, 2 h, 1 day and 30 s gives 10:00:32 on the next day.
        var run = DesktopProcess.Run(["--headless", "--fixed-step", "--frames", "120", "--save-dir", dir["save"], "--clock", "2026-03-01T08:00:00",
            "--input", dir["s.txt"], "--report", dir["r.json"]], timeoutSeconds: 60);
        Assert.True(run.exitCode == 0, $"The run failed: {run}");
        using var report = JsonDocument.Parse(File.ReadAllText(dir["r.json"]));
        // 120 frames of 1/60 s, two hours, a day and half a minute
        Assert.Equal("2026-03-02T10:00:32", report.RootElement.GetProperty("clock").GetString());
    }

    [Fact]
    public void AScreenshotThatCannotBeWrittenEndsTheRunWithCode1AndTheRecordSaved()
    {
        var xvfb = DesktopProcess.FindOnPath("xvfb-run");
        if (xvfb == null) { output.WriteLine("Skipped: no xvfb-run."); return; }
        using var dir = new TempDir();
        File.WriteAllText(dir["a-file"], "in the way");
        // The screenshot's parent is a plain file, so its folder can be neither found nor created
        // and the write must fail.
        var run = DesktopProcess.Run(["--frames", "30", "--save-dir", dir["save"], "--screenshot", Path.Combine(dir["a-file"], "shot.png"), "--report", dir["r.json"]], xvfb);
        output.WriteLine(run.ToString());
        Assert.True(run.exitCode == 1, $"Expected exit code 1: {run}");
        Assert.Contains("[Desktop] The run stopped:", run.output);
        // Record and report are both required although the run failed, so a failed screenshot must
        // not cut the shutdown short.
        Assert.True(File.Exists(Path.Combine(dir["save"], "save_data.json")), "The record was not saved.");
        Assert.True(File.Exists(dir["r.json"]), "The report was not written.");
    }

    [Fact]
    public void ClosingTheTerminalSavesAsCtrlCDoes()
    {
        using var dir = new TempDir();
        // Started directly because DesktopProcess.Run returns after the program has ended, and
        // this test needs its process id while it is alive.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = DesktopProcess.RepositoryRoot };
        // No --frames here: the run has no end of its own, so the signal is what stops it.
        foreach (var a in new[] { DesktopProcess.DesktopDll, "--headless", "--save-dir", dir["save"] }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // The log file in the save folder serves as the sign that the program has started.
        var log = Path.Combine(dir["save"], "sawdust.log");
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline && !File.Exists(log)) Thread.Sleep(100);
        Thread.Sleep(3000); // the game is up and stepping in real time
        // Without this check the final one would prove nothing, as the record could have been
        // there before the signal.
        Assert.False(File.Exists(Path.Combine(dir["save"], "save_data.json")));
        using (var kill = Process.Start("kill", ["-HUP", p.Id.ToString()])) kill.WaitForExit();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), "SIGHUP did not end the run.");
        // A process killed by an unhandled SIGHUP would report 129 (128 + 1), so 0 shows that the
        // program caught the signal and shut down normally.
        Assert.Equal(0, p.ExitCode);
        Assert.True(File.Exists(Path.Combine(dir["save"], "save_data.json")), "SIGHUP ended the run without saving.");
    }
}
