using StbImageSharp;
using Xunit.Abstractions;

namespace Sawdust.Smoke.Tests;

/// <summary>The garage's turntable picture carries the same dark lines as the main view.</summary>
public sealed class PreviewOutlineRunTests(ITestOutputHelper output)
{
    /// <summary>The preview camera's background (the garage's preview colour).</summary>
    private static readonly (int r, int g, int b) PreviewBackground = (0xD4, 0xEE, 0xF5);

    private ImageResult Garage(TempDir dir, string name, string xvfb, params string[] extra)
    {
        var save = dir[name];
        Directory.CreateDirectory(save);
        File.WriteAllText(Path.Combine(save, "save_data.json"), "{\"WorldData\": {\"MapsCompleted\": 5}, \"TooltipData\": {\"IsHadSettlementPopup\": true}}");
        File.WriteAllText(dir["garage.txt"], "20 press Garage Button\n");
        var shot = dir[name + ".png"];
        var run = DesktopProcess.Run(["--fixed-step", "--seed", "1", "--frames", "90", "--save-dir", save, "--input", dir["garage.txt"],
            "--screenshot", shot, .. extra], xvfb);
        output.WriteLine(run.ToString());
        Assert.True(run.exitCode == 0, $"The window run failed: {run}");
        return ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
    }

    [Fact]
    public void TheGaragePreviewIsOutlinedAndOnlyThePreviewChanges()
    {
        var xvfb = DesktopProcess.FindOnPath("xvfb-run");
        if (xvfb == null)
        {
            Assert.True(Environment.GetEnvironmentVariable("CI") is not { Length: > 0 }, "xvfb-run is not installed (.ci/run installs it).");
            return;
        }
        using var dir = new TempDir();
        // A fixed step holds the turntable at the same turn in both runs, so the outline is the only difference.
        var lined = Garage(dir, "lined", xvfb);
        var plain = Garage(dir, "plain", xvfb, "--no-outline");
        Assert.Equal((plain.Width, plain.Height), (lined.Width, lined.Height));

        // Where the preview is: the box around its background colour in the plain picture.
        int w = plain.Width, h = plain.Height;
        int x0 = w, y0 = h, x1 = -1, y1 = -1;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 3;
                if (Math.Abs(plain.Data[i] - PreviewBackground.r) + Math.Abs(plain.Data[i + 1] - PreviewBackground.g) + Math.Abs(plain.Data[i + 2] - PreviewBackground.b) > 6) continue;
                x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
            }
        Assert.True(x1 > x0 + w / 4 && y1 > y0 + h / 8, "The garage shows no preview.");

        // Lines darken pixels of the turned model; none fall outside the preview.
        int inside = 0, outside = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 3;
                int darker = plain.Data[i] + plain.Data[i + 1] + plain.Data[i + 2] - lined.Data[i] - lined.Data[i + 1] - lined.Data[i + 2];
                if (darker < 60) continue;
                if (x >= x0 && x <= x1 && y >= y0 && y <= y1) inside++;
                else outside++;
            }
        output.WriteLine($"preview {x0},{y0}..{x1},{y1}: {inside} darker pixels inside, {outside} outside");
        Assert.True(inside > (x1 - x0) * 2, $"The preview carries no outline: {inside} darker pixels.");
        Assert.Equal(0, outside);
    }
}
