using Sawdust.Game.Money;
namespace Sawdust.Game.Tests;

/// <summary>The exit report's keys, each added by its feature.</summary>
public class ReportTests
{
    /// <summary>The report as scripted checks read it: a feature that stops adding its key breaks them.</summary>
    private static readonly string[] Expected =
    [
        "state", "screen", "map", "blocksBuilt", "blocksDestroyed", "itemsLive", "itemsLanded", "itemsPicked", "coins",
        "playerLevel", "sceneLoads", "world", "goalsClaimable", "goalsClaimed", "musicPlaylist", "fps", "vehicleEquipped",
        "weaponEquipped", "vehiclesOwned", "weaponsOwned", "message", "runLevel", "upgradeOffers", "upgradesApplied",
        "lootboxesOpened", "hitsRefused", "sawDamage", "propsTotal", "propsDestroyed", "creaturesLive", "itemsFloating",
        "tasksLeft", "highlight", "boundsWarning", "structuresUnlocked", "structuresBuilt", "settlementProgress",
        "depositLabels", "productsReady", "devices", "projectilesFired", "explosions", "tutorialStage", "tooltipShown",
        "itemsStored",
    ];

    [Fact]
    public void EveryFeatureAddsItsKeysInTheReportsOrderWhateverTheSceneHolds()
    {
        // Without the tutorial and the hints, and with them, before and after a reload of the scene.
        foreach (bool guides in new[] { false, true })
        {
            using var h = new GameHarness(tutorial: guides, tooltips: guides);
            h.Step(2);
            Assert.Equal(Expected, h.app.Report().Keys);
            MoneySystem.i.SetMoney(EMoneyType.Coins, 1234);
            Assert.Equal(1234, h.app.Report()["coins"]);
            int loads = h.rt.sceneLoads;
            h.rt.ReloadScene();
            h.Step(2);
            var report = h.app.Report();
            Assert.Equal(Expected, report.Keys);
            Assert.Equal(loads + 1, report["sceneLoads"]);
        }
        var e = Assert.Throws<ArgumentException>(() => new GameReport().Add("coin", () => 0));
        Assert.Contains("'coin'", e.Message);
    }
}
