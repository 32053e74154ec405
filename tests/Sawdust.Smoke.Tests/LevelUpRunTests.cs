/*
 * Runs the program headless with --map and checks that the chosen map and a scripted level-up show
 * in the JSON report, and that an unknown map is refused with a list of the known ones.
 */
using System.Text.Json;

namespace Sawdust.Smoke.Tests;

public sealed class LevelUpRunTests
{
    [Fact]
    public void MapOptionAndLevelUpKeyReachTheReport()
    {
        using var dir = new TempDir();
        // The key falls at frame 100 of 140, leaving 40 frames for the upgrade screen to open. The
        // fixed step and seed keep the run repeatable.
        File.WriteAllText(dir["keys.txt"], "100 key L\n");
        var run = DesktopProcess.Run(["--headless", "--fixed-step", "--seed", "3", "--frames", "140", "--cheats", "--map", "frost-peaks/01-snowy-shore",
            "--input", dir["keys.txt"], "--save-dir", dir["save"], "--report", dir["report.json"]]);
        Assert.True(run.exitCode == 0, run.ToString());
        using var doc = JsonDocument.Parse(File.ReadAllText(dir["report.json"]));
        var r = doc.RootElement;
        Assert.Equal("Snowy Shore", r.GetProperty("map").GetString());
        Assert.Equal("Upgrades", r.GetProperty("state").GetString());
        Assert.Equal(2, r.GetProperty("runLevel").GetInt32());
        // One offer is open but nothing picks from it, so no upgrade has been applied.
        Assert.Equal(1, r.GetProperty("upgradeOffers").GetInt32());
        Assert.Equal(0, r.GetProperty("upgradesApplied").GetInt32());
        Assert.Equal(0, r.GetProperty("lootboxesOpened").GetInt32());
        Assert.True(r.GetProperty("hitsRefused").GetInt32() >= 0);
        Assert.True(r.GetProperty("sawDamage").GetInt32() >= 1);
    }

    [Fact]
    public void AnUnknownMapStopsWithTheListOfMaps()
    {
        using var dir = new TempDir();
        var run = DesktopProcess.Run(["--headless", "--frames", "5", "--map", "frost-peaks/nowhere", "--save-dir", dir["save"]], timeoutSeconds: 60);
        // An unknown map ends with code 1, not the 2 used for malformed options.
        Assert.Equal(1, run.exitCode);
        Assert.Contains("frost-peaks/01-snowy-shore", run.output);
    }
}
