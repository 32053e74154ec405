/*
 * Runs the program once for each case with a path it cannot read or write, and expects exit code 1
 * with a message naming the path. The obstacles, a plain file, a folder and an overlong script,
 * are created in a temporary folder before the run. Cases refer to that folder as {dir}, which is
 * replaced both in the arguments and in the expected message. The screenshot case needs a window
 * and so xvfb-run; the rest run headless.
 */
using Xunit.Abstractions;

namespace Sawdust.Smoke.Tests;

/// <summary>An input that cannot be taken, or an output that cannot be written, ends the program with code 1 and its reason.</summary>
public sealed class FailedOutputTests(ITestOutputHelper output)
{
    // {dir} is a throw-away folder holding a-file (a plain file) and a-folder
    public static TheoryData<string, string[], string> Cases => new()
    {
        { "a device that never ends", ["--input", "/dev/zero"], "/dev/zero: the input script is larger than 32 MiB" },
        { "a million lines and more", ["--input", "{dir}/long.txt"], "long.txt: the input script has 1000002 lines; at most 1000000" },
        { "a report onto a folder", ["--report", "{dir}/a-folder"], "Could not write the report {dir}/a-folder: '{dir}/a-folder' is a folder" },
        { "a report under a file", ["--report", "{dir}/a-file/r.json"], "Could not write the report {dir}/a-file/r.json" },
        { "a save folder under a file", ["--save-dir", "{dir}/a-file/save"], "Cannot make the save folder {dir}/a-file/save: '{dir}/a-file' is a file, not a folder" },
        { "a screenshot onto a folder", ["--screenshot", "{dir}/a-folder"], "Could not save the screenshot to {dir}/a-folder: '{dir}/a-folder' is a folder" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AFailedInputOrOutputEndsWithCode1AndItsReason(string what, string[] args, string message)
    {
        // Of these outputs, the screenshot is the one that is tested with a drawn window, so the
        // display is looked up for it alone.
        bool window = args.Contains("--screenshot");
        var xvfb = window ? DesktopProcess.FindOnPath("xvfb-run") : null;
        if (window && xvfb == null)
        {
            Assert.True(Environment.GetEnvironmentVariable("CI") is not { Length: > 0 }, "xvfb-run is not installed (.ci/run installs it).");
            output.WriteLine("Skipped: no xvfb-run.");
            return;
        }
        using var dir = new TempDir();
        File.WriteAllText(dir["a-file"], "in the way");
        Directory.CreateDirectory(dir["a-folder"]);
        // 1,000,001 line breaks make 1,000,002 lines, as the empty text after the last break
        // counts; the expected message names that figure.
        File.WriteAllText(dir["long.txt"], new string('\n', 1_000_001));
        var full = args.Select(a => a.Replace("{dir}", dir.path)).ToList();
        // Cases that do not test the save folder get a usable one, so their failure can come from
        // the path under test.
        if (!full.Contains("--save-dir")) full.AddRange(["--save-dir", dir["save"]]);
        // The frame limit ends the run by itself where the failure does not stop it at once.
        full.AddRange(window ? ["--frames", "20"] : ["--headless", "--frames", "20"]);
        var run = DesktopProcess.Run(full, xvfb, timeoutSeconds: 120);
        output.WriteLine(run.ToString());
        Assert.True(run.exitCode == 1, $"{what}: expected exit code 1: {run}");
        Assert.Contains(message.Replace("{dir}", dir.path), run.output);
        if (args.Contains("--save-dir"))
        {
            // the game runs on, and its exit line says the record was not written
            Assert.Contains("Exiting with code 1; the last save failed", run.output);
            Assert.DoesNotContain("the save record was written", run.output);
        }
    }
}
