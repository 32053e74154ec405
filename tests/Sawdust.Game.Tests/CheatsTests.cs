/*
 * Drives the cheat keys through a real game and checks what each press changes in the shared
 * systems. WithCheats builds a harness that has not started, turns the option on and only then
 * starts the app; Press sends a key and steps two frames so the effect has landed before anything
 * is asserted. The systems are reached through their static i, so a harness has to exist before a
 * test reads them. Tests that need a vehicle first step until the map is loaded.
 */
using Sawdust.Engine;
using Sawdust.Engine.UI;
using Sawdust.Game.Cheats;
using Sawdust.Game.Experience;
using Sawdust.Game.GameState;
using Sawdust.Game.Map;
using Sawdust.Game.Money;
using Sawdust.Game.Timer;
using Sawdust.Game.Upgrades;
using Sawdust.Game.Vehicle;

namespace Sawdust.Game.Tests;

public class CheatsTests
{
    /// <summary>
    /// The order matters: the harness is made with start: false so that cheatsEnabled is already
    /// set when Start runs.
    /// </summary>
    private static GameHarness WithCheats(int? mapsCompleted = null)
    {
        var h = new GameHarness(start: false, mapsCompleted: mapsCompleted);
        h.app.cheatsEnabled = true;
        h.app.Start();
        h.Step(2);
        return h;
    }

    private static void Press(GameHarness h, Key key)
    {
        h.PressKey(key);
        h.Step(2);
    }

    /// <summary>
    /// The harness here starts at once with the option untouched, so no CheatsSystem exists even
    /// among inactive objects, and the keys that elsewhere give coins and a level change nothing.
    /// </summary>
    [Fact]
    public void WithoutTheOptionNoKeyCheats()
    {
        using var h = new GameHarness();
        h.Step(2);
        Assert.Null(h.scene.FindObjectOfType<CheatsSystem>(true));
        int coins = MoneySystem.i.GetAmount(EMoneyType.Coins);
        Press(h, Key.M);
        Press(h, Key.L);
        Assert.Equal(coins, MoneySystem.i.GetAmount(EMoneyType.Coins));
        Assert.Equal(1, ExperienceSystem.i.GetLevel());
    }

    [Fact]
    public void LevelUpInAMenuWithNoVehicleDoesNothing()
    {
        using var h = WithCheats(mapsCompleted: 2);
        // With two maps completed the game opens in the Settlement menu, where no vehicle is there
        // to offer cards from.
        Assert.Equal(EGameState.Settlement, GameSystem.i.currentState);
        Press(h, Key.L);
        Assert.Equal(1, ExperienceSystem.i.GetLevel());
        Assert.Equal(EGameState.Settlement, GameSystem.i.currentState);
        // Coins are read again after L so the 1000 is measured from M alone. It also proves the
        // cheats are live, so the silence of L is not just a missing system.
        int coins = MoneySystem.i.GetAmount(EMoneyType.Coins);
        Press(h, Key.M);
        Assert.Equal(coins + 1000, MoneySystem.i.GetAmount(EMoneyType.Coins));
    }

    [Fact]
    public void LevelUpInPlayOffersCardsFromTheVehicle()
    {
        using var h = WithCheats();
        h.StepUntil(() => MapSystem.i.IsLoaded(), 30, "the map");
        Press(h, Key.L);
        Assert.Equal(EGameState.Upgrades, GameSystem.i.currentState);
        // The cards start from where the vehicle stands, so the position the upgrades kept must
        // equal the vehicle's own.
        Assert.Equal(PlayerSystem.i.GetVehicle()!.transform.position, UpgradesSystem.i.GetLastPosition());
        Assert.Equal(2, ExperienceSystem.i.GetLevel());
    }

    [Fact]
    public void AddUpgradeAppliesUntilTheLimit()
    {
        using var h = WithCheats();
        h.StepUntil(() => MapSystem.i.IsLoaded(), 30, "the map");
        var shredder = PlayerSystem.i.GetVehicle()!.shredderComponent!;
        int limit = UpgradesSystem.i.GetUpgradeConfig(EUpgradeType.Saw)!.Limit;
        // Two presses go past the limit on purpose: with a limit of 5, seven presses must still
        // leave level 5, both on the shredder and in the upgrade record.
        for (int k = 0; k < limit + 2; k++) Press(h, Key.U);
        Assert.Equal(limit, shredder.level);
        Assert.Equal(limit, UpgradesSystem.i.GetUpgradeLevel(EUpgradeType.Saw));
    }

    [Fact]
    public void QuickDefeatEndsInTheDefeatScreenAndToggleUIFadesTheWidgets()
    {
        using var h = WithCheats();
        h.StepUntil(() => MapSystem.i.IsLoaded(), 30, "the map");
        var run = h.scene.Find("Run Canvas")!;
        Press(h, Key.I);
        Assert.Equal(0f, run.GetComponent<CanvasGroup>()!.alpha);
        Assert.False(h.scene.FindObjectOfType<LevelLabelUI>()!.text.enabled);
        Press(h, Key.I);
        Assert.Equal(1f, run.GetComponent<CanvasGroup>()!.alpha);
        Press(h, Key.H);
        Assert.False(h.scene.Find("Environment")!.activeSelf);
        Press(h, Key.H);
        Assert.True(h.scene.Find("Environment")!.activeSelf);
        Press(h, Key.K);
        Assert.Equal(EGameState.DebugDefeat, GameSystem.i.currentState);
        Assert.Equal(0, TimerSystem.i.GetTime().x);
    }

    /// <summary>
    /// The map is refused when it is set, before the app starts, and the message lists a map that
    /// does exist.
    /// </summary>
    [Fact]
    public void AnUnknownStartMapNamesTheMapsThereAre()
    {
        using var h = new GameHarness(start: false);
        var e = Assert.Throws<ArgumentException>(() => h.app.SetStartMap("frost-peaks/99-nowhere"));
        Assert.Contains("frost-peaks/01-snowy-shore", e.Message);
    }
}
