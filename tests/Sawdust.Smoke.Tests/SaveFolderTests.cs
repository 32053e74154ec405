/*
 * Runs the desktop program as separate processes on temporary save folders and judges it from
 * outside, by its exit code, its printed output and the files it leaves. A game that must outlive
 * one call is started by StartGame and ended by Signal; a run of five frames goes through
 * DesktopProcess.Run, which hands back exit code and output together. Files a test needs in the
 * folder are written before that launch, because the game acts on what it finds at its start.
 */
using System.Diagnostics;
using System.Text.Json;
using Xunit.Abstractions;

namespace Sawdust.Smoke.Tests;

/// <summary>The save folder on disk: one game at a time, output files kept off the record, and records that survive a kill.</summary>
public sealed class SaveFolderTests(ITestOutputHelper output)
{
    private static string Record(string saveDir) => Path.Combine(saveDir, "save_data.json");

    /// <summary>A game running headless in real time on <paramref name="saveDir"/>; it holds the folder once its log is open.</summary>
    private static Process StartGame(string saveDir, params string[] more)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = DesktopProcess.RepositoryRoot };
        foreach (var a in new[] { DesktopProcess.DesktopDll, "--headless", "--save-dir", saveDir }.Concat(more)) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // Both redirected streams must be read, even if only to throw the text away: with a full
        // pipe the game would block on its next write.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var log = Path.Combine(saveDir, "sawdust.log");
        // The log file is the sign that the game holds the folder. The wait gives up after 60
        // seconds without throwing, so a game that never came up shows only in the caller's later
        // reads and asserts.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline && !File.Exists(log)) Thread.Sleep(100);
        Thread.Sleep(2000); // and is stepping
        return p;
    }

    /// <summary>
    /// Sends a signal, written with its dash as in "-TERM", through the system's kill command and
    /// waits up to 30 seconds for the game to exit. After it returns the process has ended and its
    /// ExitCode may be read.
    /// </summary>
    private static void Signal(Process p, string signal)
    {
        using (var kill = Process.Start("kill", [signal, p.Id.ToString()])) kill.WaitForExit();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), $"kill {signal} did not end the game.");
    }

    /// <summary>
    /// Pairs the signal that ends the first game, or null to leave it running, with the exit code
    /// the second must give: 1 for refused, 0 for a normal run.
    /// </summary>
    public static TheoryData<string?, int> FirstGame => new()
    {
        { null, 1 },      // still running: the second stops before it reads or writes anything
        { "-KILL", 0 },   // killed outright: the system let go of its lock
        { "-TERM", 0 },   // quit
    };

    [Theory]
    [MemberData(nameof(FirstGame))]
    public void ASecondGameOnAFolderInUseStopsBeforeTouchingIt(string? firstEnds, int secondExit)
    {
        using var dir = new TempDir();
        var save = dir["save"];
        Directory.CreateDirectory(save);
        // The 390 coins mark this record: they must still be there at the end, whichever game
        // wrote the file last.
        File.WriteAllText(Record(save), "{\"WorldData\": {\"MapsCompleted\": 2}, \"MoneyDataDictionary\": {\"Coins\": 390}}");
        using var first = StartGame(save);
        if (firstEnds != null) Signal(first, firstEnds);
        var record = File.ReadAllText(Record(save));
        var log = File.ReadAllText(Path.Combine(save, "sawdust.log"));

        var second = DesktopProcess.Run(["--headless", "--frames", "5", "--save-dir", save], timeoutSeconds: 60);
        output.WriteLine(second.ToString());
        Assert.True(second.exitCode == secondExit, $"Expected exit code {secondExit}: {second}");
        if (secondExit == 1)
        {
            Assert.Contains($"Another game is running on the save folder {save}", second.output);
            Assert.Equal(record, File.ReadAllText(Record(save)));
            // the first game goes on logging; the second adds nothing to its log
            var logAfter = File.ReadAllText(Path.Combine(save, "sawdust.log"));
            Assert.StartsWith(log, logAfter);
            Assert.DoesNotContain("Another game", logAfter);
            Assert.False(File.Exists(Path.Combine(save, "save_data.bak.json")));
            // the first game goes on and keeps its own progress
            Signal(first, "-TERM");
            // The first game has quit by now, so the record read below is no longer being written.
            Assert.Equal(0, first.ExitCode);
        }
        else Assert.DoesNotContain("Another game", second.output);
        using var saved = JsonDocument.Parse(File.ReadAllText(Record(save)));
        Assert.Equal(390, saved.RootElement.GetProperty("MoneyDataDictionary").GetProperty("Coins").GetInt32());
    }

    /// <summary>
    /// Each row gives the output option, the file it names and the words the refusal must use for
    /// that file. Names in braces are placeholders, turned into paths once the test has its
    /// temporary folder.
    /// </summary>
    public static TheoryData<string, string, string> KeptFiles => new()
    {
        { "--report", "save_data.json", "save record" },
        { "--report", "save_data.bak.json", "save record's backup" },
        { "--report", "prefs.json", "preferences" },
        { "--report", "sawdust.log", "log" },
        { "--report", "progression.jsonl", "progression log" },
        { "--screenshot", "save_data.json", "save record" },
        { "--frame-log", "save_data.bak.json", "save record's backup" },
        // the same files by other roads: a link to the folder with a step back through it, a link to the file, a relative path
        { "--report", "{link}/../link/save_data.json", "save record" },
        { "--report", "{file-link}", "save record" },
        { "--report", "{relative}", "save record" },
    };

    [Theory]
    [MemberData(nameof(KeptFiles))]
    public void AnOutputNamingAFileTheGameKeepsIsRefused(string option, string name, string what)
    {
        using var dir = new TempDir();
        var save = dir["save"];
        Directory.CreateDirectory(save);
        var record = "{\"WorldData\": {\"MapsCompleted\": 2}}";
        File.WriteAllText(Record(save), record);
        File.WriteAllText(Path.Combine(save, "save_data.bak.json"), record);
        Directory.CreateSymbolicLink(dir["link"], save);
        File.CreateSymbolicLink(dir["file-link"], Record(save));
        // What follows {link} starts with a slash, so Path.Combine would take it as rooted and
        // drop the folder. Plain joining keeps the detour link/../link/save_data.json in the path.
        var path = name switch
        {
            "{file-link}" => dir["file-link"],
            "{relative}" => Path.GetRelativePath(DesktopProcess.RepositoryRoot, Record(save)),
            _ when name.StartsWith("{link}") => dir["link"] + name["{link}".Length..],
            _ => Path.Combine(save, name),
        };
        // False for files not written above, such as prefs.json, and for {file-link} and
        // {relative}, whose target is the record compared below in every row.
        bool existed = File.Exists(Path.Combine(save, Path.GetFileName(name)));
        var before = existed ? File.ReadAllText(Path.Combine(save, Path.GetFileName(name))) : null;

        var run = DesktopProcess.Run(["--headless", "--frames", "5", "--save-dir", save, option, path], timeoutSeconds: 60);
        output.WriteLine(run.ToString());
        Assert.True(run.exitCode == 1, $"Expected exit code 1: {run}");
        Assert.Contains($"{option} {path} names the game's {what}", run.output);
        Assert.Equal(record, File.ReadAllText(Record(save)));
        Assert.Equal(record, File.ReadAllText(Path.Combine(save, "save_data.bak.json")));
        if (existed) Assert.Equal(before, File.ReadAllText(Path.Combine(save, Path.GetFileName(name))));
        // A refusal has to come before the log is opened; the row naming the log itself is let off
        // this check.
        Assert.False(File.Exists(Path.Combine(save, "sawdust.log")) && name != "sawdust.log", "The refused run opened its log.");
    }

    [Fact]
    public void TemporaryFilesAKilledGameLeftAreSweptAtTheNextStart()
    {
        using var dir = new TempDir();
        var save = dir["save"];
        Directory.CreateDirectory(save);
        // Swept names are a file the game keeps, then 32 hex digits, then .tmp. The others each
        // lack a part: notes is no game file, save_data.json.tmp has no digits, mine.tmp has
        // neither.
        var left = new[] { "save_data.json.0123456789abcdef0123456789abcdef.tmp", "save_data.bak.json.fedcba9876543210fedcba9876543210.tmp", "prefs.json.00000000000000000000000000000000.tmp" };
        var others = new[] { "notes.0123456789abcdef0123456789abcdef.tmp", "save_data.json.tmp", "mine.tmp" };
        foreach (var f in left.Concat(others)) File.WriteAllText(Path.Combine(save, f), "{\"WorldData\": {");
        var run = DesktopProcess.Run(["--headless", "--frames", "5", "--save-dir", save], timeoutSeconds: 60);
        Assert.True(run.exitCode == 0, $"The run failed: {run}");
        Assert.All(left, f => Assert.False(File.Exists(Path.Combine(save, f)), f));
        Assert.All(others, f => Assert.True(File.Exists(Path.Combine(save, f)), f));
    }

    [Fact]
    public void AReportBesideTheRecordIsStillWritten()
    {
        // The counterpart of the refusals: an output may sit in the save folder as long as it is
        // not a file the game keeps.
        using var dir = new TempDir();
        var save = dir["save"];
        var run = DesktopProcess.Run(["--headless", "--frames", "5", "--save-dir", save, "--report", Path.Combine(save, "report.json")], timeoutSeconds: 60);
        Assert.True(run.exitCode == 0, $"The run failed: {run}");
        Assert.True(File.Exists(Path.Combine(save, "report.json")));
    }
}
