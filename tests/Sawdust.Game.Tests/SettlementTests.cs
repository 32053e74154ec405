/*
 * Exercises the settlement from stored record to screen: unlocking, deposits, flying pieces, timed
 * products, the totals, and the validation of its configuration file. Game tests write a SaveData
 * to a directory, start a harness on it and step it, then click or call the system's handlers and
 * read the results through the static i fields. Game time moves with Step and StepSeconds, while
 * product periods follow the harness's wall clock, which only the tests move. Handlers added to
 * static events are removed again, since those events outlive a single game. The second class
 * breaks a loaded configuration in memory and checks the refusal, then checks the shape of the
 * shipped one.
 */
using Sawdust.Engine;
using Sawdust.Engine.UI;
using Sawdust.Game.Content;
using Sawdust.Game.GameState;
using Sawdust.Game.Garage;
using Sawdust.Game.Items;
using Sawdust.Game.Map;
using Sawdust.Game.Money;
using Sawdust.Game.Save;
using Sawdust.Game.Settlement;
using Sawdust.Game.Tutorial;
using Sawdust.Game.World;

namespace Sawdust.Game.Tests;

public class SettlementTests
{
    /// <summary>The harness clock's start: every record's times are set against it.</summary>
    private static readonly DateTime Now = new ManualWallClock().Now;

    /// <summary>A game started on a record with so many maps done, these stored items and whatever else <paramref name="edit"/> sets.</summary>
    private static GameHarness Start(int mapsCompleted, (EItemType kind, int amount)[] items, Action<SaveData>? edit = null, string? dir = null)
    {
        dir ??= GameHarness.NewDir();
        var record = new SaveData();
        record.WorldData.MapsCompleted = mapsCompleted;
        foreach (var (kind, amount) in items) record.ItemsDataDictionary[kind] = amount;
        // Runs after the map count and items are set, so edit can override them, and before the
        // save, so its changes are in the file the game loads.
        edit?.Invoke(record);
        new Engine.Storage.SaveStore(dir).Save(SaveSystem.saveString, record);
        return new GameHarness(dir);
    }

    /// <summary>
    /// Looks the system up on each call, so after a restart it returns the structure of the game
    /// now running, not of the one disposed.
    /// </summary>
    private static StructureComponent S(EStructureType type) => SettlementSystem.i.GetStructure(type)!;
    private static SettlementScreen Screen => SettlementSystem.i.screen;

    /// <summary>
    /// Sets the delivered amount but no times. A producer made this way therefore counts as never
    /// started, and the game begins its period at startup.
    /// </summary>
    private static StructureData Built(int amount) => new(amount) { Progress = new Vector2Int(amount, amount) };

    /// <summary>Meadow, Town Square and Town Hall built and the Beach too: the Bank is unlocked.</summary>
    private static void BankUnlocked(SaveData r)
    {
        // The Bank itself gets no entry here, so each caller can add it in the state its test
        // needs.
        var d = r.SettlementData.StructuresDictionary;
        d[EStructureType.Landscape] = Built(120);
        d[EStructureType.Beach] = Built(60);
        d[EStructureType.Ground] = Built(150);
        d[EStructureType.Building] = Built(300);
    }

    /// <summary>
    /// Completed maps are one behind the level: 1 map done means level 2, where the settlement
    /// stays closed, and 2 maps done means level 3, where it opens.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void TheSettlementOpensByItselfFromLevelThreeWhenSomethingCanBeDeposited(int mapsCompleted, bool opens)
    {
        using var h = Start(mapsCompleted, [(EItemType.Grass, 30)]);
        h.Step(2);
        Assert.Equal(opens, GameSystem.i.currentState == EGameState.Settlement);
        Assert.Equal(opens, SettlementSystem.i.settlementTransform.gameObject.activeSelf);
        // Level 2 has the Settlement button locked: its badge stays 0 although a deposit is possible.
        Assert.Equal(opens ? 1 : 0, SettlementSystem.i.GetHintAmount());
        // The deposit forecast does not depend on the level: the 30 grass has a taker in both
        // cases, so one label is active even while the settlement is closed.
        Assert.Equal(1, Screen.activeLabels);
    }

    [Fact]
    public void OnlyLockedStructuresNeedingTheItemsOpenNothingAndCountNothing()
    {
        using var h = Start(2, [(EItemType.Stone, 500), (EItemType.Snow, 90)]);
        h.Step(2);
        // The state is Settlement although nothing can be deposited. What the locked structures
        // affect is the forecast, the hint count and the deposit button, all of which stay empty
        // or hidden.
        Assert.Equal(EGameState.Settlement, GameSystem.i.currentState);
        Assert.Empty(Screen.forecast);
        Assert.Equal(0, SettlementSystem.i.GetHintAmount());
        Assert.False(Screen.button.gameObject.activeSelf);
    }

    [Fact]
    public void AFirstStartGivesEveryStructureARecordAndShowsOnlyThoseWithoutRequirements()
    {
        using var h = Start(2, []);
        h.Step(2);
        var system = SettlementSystem.i;
        Assert.Equal(9, system.structuresList.Count);
        foreach (var s in system.structuresList)
        {
            var d = system.GetData(s.config.Type)!;
            // A structure missing from the save gets a record whose required amount comes from its
            // configuration, with nothing delivered.
            Assert.Equal(new Vector2Int(0, s.config.RequiredAmount), d.Progress);
            Assert.True(d.IsNeverStarted());
            Assert.Equal(s.config.Requirements.Length == 0, s.IsUnlocked());
            // The ghost and the card follow the unlocked state, while the fragments stay hidden
            // for locked and unlocked structures alike because nothing has been delivered.
            Assert.Equal(s.IsUnlocked(), s.ghostTransform!.gameObject.activeSelf);
            Assert.Equal(s.IsUnlocked(), Screen.GetPanelByStructure(s)!.gameObject.activeSelf);
            Assert.All(s.fragments, f => Assert.False(f.gameObject.activeSelf));
            Assert.True(s.fragments.Length >= 6);
        }
        // Summed as long, because single requirements may be as large as an int can hold and their
        // total would not fit in one.
        Assert.Equal((0L, system.structuresList.Sum(s => (long)s.config.RequiredAmount)), system.GetTotalProgress());
        Assert.Contains("0%", Screen.progressText.text);
    }

    [Fact]
    public void ADepositSharesAKindInSceneOrderAndLowersTheStoreByExactlyWhatTheStructuresGain()
    {
        using var h = Start(2, [(EItemType.Grass, 150), (EItemType.Sand, 7), (EItemType.Stone, 40)]);
        h.Step(2);
        // Two unlocked structures that take the same kind: the Beach is made to want grass too.
        var meadow = S(EStructureType.Landscape);
        var beach = S(EStructureType.Beach);
        beach.config.RequiredType = EItemType.Grass;
        beach.data.Progress = new Vector2Int(0, 50);
        // The configuration and progress were changed behind the screen's back, so the forecast
        // has to be recomputed before it is read.
        Screen.UpdateButton(SettlementSystem.i.structuresList);
        // The meadow has room for 120 and the beach for 50, together 170, so the whole store of
        // 150 can move. The sand drops out because the beach no longer asks for it, and the stone
        // because its taker is locked.
        Assert.Equal([(EItemType.Grass, 150)], Screen.forecast);

        int deposited = 0;
        void Seen() => deposited++;
        // The event is static, so the handler is removed after the click; left in place, it would
        // go on counting deposits made by other tests.
        SettlementSystem.OnItemsDeposited += Seen;
        var before = SettlementSystem.i.GetTotalProgress();
        Assert.True(UiTestDriver.Click(h.rt, "Deposit Button"));
        SettlementSystem.OnItemsDeposited -= Seen;

        // One event for the whole deposit, even though two structures received items.
        Assert.Equal(1, deposited);
        // The meadow comes first in scene order and takes 120 of the 150 grass; the remaining 30
        // go to the beach, leaving it at 30 of 50.
        Assert.Equal(new Vector2Int(120, 120), meadow.data.Progress);
        Assert.Equal(new Vector2Int(30, 50), beach.data.Progress);
        Assert.Equal(0, ItemsSystem.i.GetAmount(EItemType.Grass));
        Assert.Equal(7, ItemsSystem.i.GetAmount(EItemType.Sand));
        Assert.Equal(40, ItemsSystem.i.GetAmount(EItemType.Stone));
        Assert.Equal(before.delivered + 150, SettlementSystem.i.GetTotalProgress().delivered);
        Assert.Empty(Screen.forecast);
        Assert.False(Screen.button.gameObject.activeSelf);

        // A second click with nothing to move does nothing at all.
        deposited = 0;
        SettlementSystem.OnItemsDeposited += Seen;
        // Calls the handler directly, because the button is hidden by now and could not be
        // clicked.
        SettlementSystem.i.OnDepositClicked();
        SettlementSystem.OnItemsDeposited -= Seen;
        Assert.Equal(0, deposited);
    }

    [Fact]
    public void PiecesFlyWithoutPhysicsLandOnTheirFragmentsAndTheCompletionUnlocksTheNext()
    {
        // 200 grass is more than the meadow's 120, so this single deposit completes it.
        using var h = Start(2, [(EItemType.Grass, 200)]);
        h.Step(2);
        var meadow = S(EStructureType.Landscape);
        var square = S(EStructureType.Ground);
        Assert.False(square.IsUnlocked());
        var unlocked = new List<StructureComponent>();
        void Seen(StructureComponent s) => unlocked.Add(s);
        StructureComponent.OnStructureUnlocked += Seen;
        try
        {
            SettlementSystem.i.OnDepositClicked();
            h.Step(3);
            var flying = SettlementSystem.i.transform.children.Where(c => c.gameObject.activeSelf).ToList();
            // Needed before the next check, because Assert.All passes on an empty list.
            Assert.NotEmpty(flying);
            Assert.All(flying, f =>
            {
                Assert.Null(f.gameObject.GetComponent<Rigidbody>());
                Assert.Null(f.gameObject.GetComponent<Collider>());
                Assert.Null(f.gameObject.GetComponent<ItemComponent>());
            });
            // The counter runs, the structure is not complete until it has counted up.
            Assert.False(square.IsUnlocked());
            // Long enough for the pieces to land and the counter to finish. The amount is
            // delivered at the click, but the completion, and with it the next unlock, waits for
            // the count.
            h.StepSeconds(4f);
            Assert.All(meadow.fragments, f => Assert.True(f.gameObject.activeSelf));
            Assert.False(meadow.ghostTransform!.gameObject.activeSelf);
            Assert.True(square.IsUnlocked());
            // Exactly one announcement: the Beach was already unlocked at the start and must not
            // be reported here.
            Assert.Equal([square], unlocked);
            Assert.True(Screen.GetPanelByStructure(square)!.gameObject.activeSelf);
            Assert.Equal("120/120", Screen.GetPanelByStructure(meadow)!.amountText.text);
            // Pieces that have landed are deactivated, so an active child of the system means a
            // piece still in flight.
            Assert.DoesNotContain(SettlementSystem.i.transform.children, c => c.gameObject.activeSelf);
            Assert.Contains(Log.RecentLines(), l => l.Contains("Meadow has been completed!"));
            Assert.Contains(Log.RecentLines(), l => l.Contains("Town Square has been unlocked!"));
        }
        finally
        {
            StructureComponent.OnStructureUnlocked -= Seen;
        }
    }

    [Fact]
    public void KindsBeyondTheLabelsStillMoveAndTheSecondStructuresPiecesLeaveLater()
    {
        using var h = Start(2, [(EItemType.Grass, 20), (EItemType.Sand, 60), (EItemType.Diamond, 3), (EItemType.Snow, 50)], r =>
        {
            var d = r.SettlementData.StructuresDictionary;
            // Marking these three as built opens further structures, so that four kinds have a
            // taker at once, one more than there are labels.
            foreach (var (type, amount) in new[] { (EStructureType.Ground, 150), (EStructureType.Building, 300), (EStructureType.Bank, 40) })
                d[type] = Built(amount);
        });
        h.Step(2);
        Assert.Equal(4, Screen.forecast.Count);
        Assert.Equal(3, Screen.activeLabels);
        Assert.Equal(3, Screen.depositTexts.Count(t => t.gameObject.activeSelf));
        SettlementSystem.i.OnDepositClicked();
        // All four kinds reach 0, including the one that had no label: the labels limit what is
        // shown, not what is moved.
        Assert.All(new[] { EItemType.Grass, EItemType.Sand, EItemType.Diamond, EItemType.Snow }, k => Assert.Equal(0, ItemsSystem.i.GetAmount(k)));

        // Grass (first) flies at once, sand (second) 0.8 s later.
        bool Flying(EItemType kind) => SettlementSystem.i.transform.children.Any(c => c.gameObject.activeSelf && c.name == $"Settlement Piece {kind}");
        // The two samples, at 0.5 s and 1.0 s, lie on either side of the second structure's 0.8 s
        // delay.
        h.StepSeconds(0.5f);
        Assert.True(Flying(EItemType.Grass));
        Assert.False(Flying(EItemType.Sand));
        h.StepSeconds(0.5f);
        Assert.True(Flying(EItemType.Sand));
    }

    [Fact]
    public void DuringTheGoalStageOfTheTutorialTheDepositButtonShowsAndActs()
    {
        using var h = Start(2, [(EItemType.Grass, 30)], r => r.TutorialData.Stage = ETutorialStage.Stage3_ClaimGoal);
        h.Step(2);
        // The tutorial system is added by hand after startup, so the button has to be updated
        // again below to take its stage into account.
        new GameObject("Tutorial").AddComponent<TutorialSystem>();
        try
        {
            Screen.UpdateButton(SettlementSystem.i.structuresList);
            Assert.Equal(1, Screen.activeLabels);
            Assert.True(Screen.button.gameObject.activeSelf);
            Assert.True(UiTestDriver.Click(h.rt, "Deposit Button"));
            Assert.Equal(0, ItemsSystem.i.GetAmount(EItemType.Grass));
        }
        finally { TutorialSystem.i = null; }
    }

    [Fact]
    public void LoadingAMapMidDepositLeavesNoFlyingPiece()
    {
        using var h = Start(2, [(EItemType.Grass, 200), (EItemType.Sand, 60)]);
        h.Step(2);
        SettlementSystem.i.OnDepositClicked();
        h.Step(4);
        // Proves that pieces are in the air before the map loads; otherwise the final check would
        // pass without testing anything.
        Assert.Contains(SettlementSystem.i.transform.children, c => c.gameObject.activeSelf);
        GameSystem.i.SetGameState(EGameState.Worlds);
        WorldSystem.i.OnStartClicked();
        Assert.NotNull(MapSystem.i.GetMap());
        h.Step(2);
        Assert.DoesNotContain(SettlementSystem.i.transform.children, c => c.gameObject.activeSelf);
    }

    [Fact]
    public void ReloadingTheSaveRestoresEveryStructureAsItWas()
    {
        var dir = GameHarness.NewDir();
        try
        {
            Vector2Int[] before;
            bool[][] shown;
            // This game has to be disposed before the second harness opens the same directory.
            using (var h = Start(2, [(EItemType.Grass, 200), (EItemType.Sand, 25)], dir: dir))
            {
                h.Step(2);
                SettlementSystem.i.OnDepositClicked();
                // Lets the pieces land first. Read earlier, the visible fragments would lag behind
                // the delivered amounts, and a restart restores them from the amounts.
                h.StepSeconds(5f);
                before = SettlementSystem.i.structuresList.Select(s => s.data.Progress).ToArray();
                shown = SettlementSystem.i.structuresList.Select(s => s.fragments.Select(f => f.gameObject.activeSelf).ToArray()).ToArray();
                SaveSystem.i.Save();
            }
            using var again = new GameHarness(dir);
            again.Step(2);
            Assert.Equal(before, SettlementSystem.i.structuresList.Select(s => s.data.Progress).ToArray());
            Assert.Equal(shown, SettlementSystem.i.structuresList.Select(s => s.fragments.Select(f => f.gameObject.activeSelf).ToArray()).ToArray());
            // The meadow took 120 of the 200 grass and was complete when saved, so its successor
            // is unlocked from the loaded progress, with no new deposit.
            Assert.True(S(EStructureType.Ground).IsUnlocked());
            Assert.Equal(new Vector2Int(25, 60), S(EStructureType.Beach).data.Progress);
            // 25 of 60 over 9 pieces: 3 shown.
            Assert.Equal(3, S(EStructureType.Beach).fragments.Count(f => f.gameObject.activeSelf));
        }
        finally
        {
            GameHarness.DeleteDir(dir);
        }
    }

    [Fact]
    public void ABankPastItsTimePaysCoinsInItsRangeAndStartsANewPeriod()
    {
        using var h = Start(2, [], r =>
        {
            BankUnlocked(r);
            // The two-hour period ended an hour ago, so the product is ready as soon as the game
            // starts.
            r.SettlementData.StructuresDictionary[EStructureType.Bank] = new StructureData(40)
            {
                Progress = new Vector2Int(40, 40), StartTime = Now.AddHours(-3), FinishTime = Now.AddHours(-1),
            };
        });
        h.Step(2);
        Assert.Equal(EGameState.Settlement, GameSystem.i.currentState);
        var bank = S(EStructureType.Bank);
        var timer = Screen.GetPanelByStructure(bank)!.timer;
        Assert.Equal("CLAIM", timer.text.text);
        Assert.Equal(1f, timer.filler.fillAmount);
        Assert.Equal(1, SettlementSystem.i.GetHintAmount());
        GameSystem.i.SetGameState(EGameState.Settlement);
        h.StepSeconds(1.2f);
        int coins = MoneySystem.i.GetAmount(EMoneyType.Coins);
        Assert.True(UiTestDriver.Click(h.rt, "Bank Timer"));
        int paid = MoneySystem.i.GetAmount(EMoneyType.Coins) - coins;
        // The payout varies between claims, so only its range is checked, both ends included.
        Assert.InRange(paid, 40, 80);
        // The new period runs from the moment of the claim, not from the old finish, so the hour
        // spent unclaimed earns nothing.
        Assert.Equal(Now, bank.data.StartTime);
        Assert.Equal(Now.AddHours(2), bank.data.FinishTime);
        Assert.Equal("2h", timer.text.text);
        Assert.Equal(0, SettlementSystem.i.GetHintAmount());

        // A claim before the end only shakes the timer.
        coins = MoneySystem.i.GetAmount(EMoneyType.Coins);
        h.clock.Advance(TimeSpan.FromMinutes(30));
        // The timer refreshes at intervals, so game time must pass before the text is read.
        // Stepping leaves the wall clock alone, which is why exactly 1h 30m remains.
        h.StepSeconds(1.1f);
        Assert.Equal("1h 30m", timer.text.text);
        UiTestDriver.Click(h.rt, "Bank Timer");
        Assert.Equal(coins, MoneySystem.i.GetAmount(EMoneyType.Coins));
        Assert.Equal(Now, bank.data.StartTime);

        // Once the period is over the badge counts it again at the next refresh.
        h.clock.Advance(TimeSpan.FromHours(2));
        h.StepSeconds(1.1f);
        Assert.Equal("CLAIM", timer.text.text);
        Assert.True(timer.IsCompleted());
        Assert.Equal(1, SettlementSystem.i.hintLabel!.currentAmount);
    }

    /// <summary>Everything up to the Workshop built; the Garage's vehicle product and the Workshop's weapon product ready.</summary>
    private static void ProducersReady(SaveData r)
    {
        BankUnlocked(r);
        var d = r.SettlementData.StructuresDictionary;
        // Built without times, so the Bank starts a new period at startup and is not ready; only
        // the two producers below can be claimed.
        d[EStructureType.Bank] = Built(40);
        foreach (var (type, amount) in new[] { (EStructureType.Garage, 400), (EStructureType.Workshop, 200) })
            d[type] = new StructureData(amount) { Progress = new Vector2Int(amount, amount), StartTime = Now.AddDays(-2), FinishTime = Now.AddDays(-1) };
    }

    [Fact]
    public void AnEquipmentClaimOwnsAndEquipsAnUnownedEntrySavesAndOpensTheGarageOnIt()
    {
        using var h = Start(2, [], ProducersReady);
        h.Step(2);
        var garage = GarageSystem.i;
        Assert.Equal(1, garage.OwnedCount(EEquipmentCategory.Vehicle));
        var timer = Screen.GetPanelByStructure(S(EStructureType.Garage))!.timer;
        // Both handlers write to one list, so the check further down covers their order as well:
        // installed first, then purchased.
        var rewarded = new List<string>();
        void Installed(EquipmentConfig e) => rewarded.Add("installed " + e.Title);
        void Purchased(EquipmentConfig e) => rewarded.Add("purchased " + e.Title);
        GarageSystem.OnEquipmentInstalled += Installed;
        GarageSystem.OnEquipmentPurchased += Purchased;
        try
        {
            SettlementSystem.i.OnTimerClicked(timer);
        }
        finally
        {
            GarageSystem.OnEquipmentInstalled -= Installed;
            GarageSystem.OnEquipmentPurchased -= Purchased;
        }
        var record = garage.data.Dictionary[EEquipmentCategory.Vehicle];
        Assert.Equal(2, record.OwnedEquipment.Count);
        int pick = record.CurrentEquipment;
        // Entry 0 is the one owned from the start, so a pick of 0 would mean that nothing new was
        // given. The rest of the test reads the pick instead of assuming which entry it is.
        Assert.NotEqual(0, pick);
        var entry = garage.GetConfig(EEquipmentCategory.Vehicle, pick)!;
        Assert.Equal(["installed " + entry.Title, "purchased " + entry.Title], rewarded);
        Assert.Equal(EGameState.Garage, GameSystem.i.currentState);
        Assert.Equal(pick, garage.currentIndex);
        Assert.Contains(Log.RecentLines(), l => l.Contains($"[Garage System] {entry.Title} has been rewarded!"));
        // Stored at once, and the showcase shows the new vehicle.
        Assert.True(new Engine.Storage.SaveStore(h.saveDir).TryLoad<SaveData>(SaveSystem.saveString, out var saved));
        // Read back from disk without calling Save or quitting, which shows that the claim itself
        // stores the reward.
        Assert.Contains(pick, saved.GarageData.Dictionary[EEquipmentCategory.Vehicle].OwnedEquipment);
        Assert.Equal(pick, saved.GarageData.Dictionary[EEquipmentCategory.Vehicle].CurrentEquipment);
        // The claim also restarts the producer's period at the current time.
        Assert.Equal(Now, S(EStructureType.Garage).data.StartTime);
    }

    [Fact]
    public void AnEquipmentClaimWithEveryEntryOwnedPaysCoinsAndStaysInTheSettlement()
    {
        using var h = Start(2, [], r =>
        {
            ProducersReady(r);
            // With all three weapons owned there is nothing left to give, so the claim pays coins
            // instead and must leave the equipped entry 1 as it is.
            r.GarageData.Dictionary[EEquipmentCategory.Weapon] = new EquipmentData { CurrentEquipment = 1, OwnedEquipment = [0, 1, 2] };
        });
        h.Step(2);
        GameSystem.i.SetGameState(EGameState.Settlement);
        int coins = MoneySystem.i.GetAmount(EMoneyType.Coins);
        SettlementSystem.i.OnTimerClicked(Screen.GetPanelByStructure(S(EStructureType.Workshop))!.timer);
        Assert.InRange(MoneySystem.i.GetAmount(EMoneyType.Coins) - coins, 100, 200);
        Assert.Equal(EGameState.Settlement, GameSystem.i.currentState);
        Assert.Equal(1, GarageSystem.i.data.Dictionary[EEquipmentCategory.Weapon].CurrentEquipment);
    }

    [Fact]
    public void TheReportSaysWhatTheSettlementHoldsAndWhatADepositWouldMove()
    {
        using var h = Start(2, [(EItemType.Grass, 30), (EItemType.Sand, 10), (EItemType.Ruby, 4)]);
        h.Step(2);
        var r = h.app.Report();
        Assert.Equal(2, r["structuresUnlocked"]);
        Assert.Equal(0, r["structuresBuilt"]);
        Assert.Equal(0, r["settlementProgress"]);
        Assert.Equal(0, r["productsReady"]);
        // The Ruby is stored but missing here, because no unlocked structure takes it; for the
        // same reason it is all that remains after the deposit.
        Assert.Equal(new Dictionary<string, int> { ["Grass"] = 30, ["Sand"] = 10 }, r["depositLabels"]);
        Assert.Equal(new Dictionary<string, int> { ["Sand"] = 10, ["Grass"] = 30, ["Ruby"] = 4 }, r["itemsStored"]);
        SettlementSystem.i.OnDepositClicked();
        r = h.app.Report();
        Assert.Equal(new Dictionary<string, int> { ["Ruby"] = 4 }, r["itemsStored"]);
        Assert.Equal(new Dictionary<string, int>(), r["depositLabels"]);
        int total = SettlementSystem.i.structuresList.Sum(s => s.config.RequiredAmount);
        // 40 is the 30 grass and 10 sand just delivered. The percentage is their share of all
        // structures' requirements, locked ones included, rounded to the nearest whole number with
        // halves going to the even one.
        Assert.Equal((int)Math.Round(40f / total * 100f, MidpointRounding.ToEven), r["settlementProgress"]);
    }

    [Fact]
    public void AStoredRecordThatNeedsNothingTakesTheStructuresAmountInsteadOfDividingByZero()
    {
        // The stored progress is 5 of 0. The game keeps the 5 delivered and takes the required 120
        // from the configuration.
        using var h = Start(2, [], r => r.SettlementData.StructuresDictionary[EStructureType.Landscape] = new StructureData { Progress = new Vector2Int(5, 0) });
        h.Step(2);
        Assert.Equal(new Vector2Int(5, 120), S(EStructureType.Landscape).data.Progress);
        // 5 of 120 is not complete. Had 5 of 0 been taken as finished, the next structure would
        // have opened.
        Assert.False(S(EStructureType.Ground).IsUnlocked());
    }

    [Theory]
    // Clock set back 5 h before the period started: more than a period left, so it starts again from now.
    [InlineData(5, 7, 0, 2)]
    // Set back by a little: the period keeps its end.
    [InlineData(-1, 1, -1, 1)]
    // Set forward far past the end: accepted, ready to claim.
    [InlineData(-30, -28, -30, -28)]
    public void AClockSetBackRestartsAPeriodThatWouldWaitLongerThanOnePeriod(int startHours, int finishHours, int expectStart, int expectFinish)
    {
        // The hours are offsets from the harness's start, and the Bank's period is two hours. In
        // the first case 7 hours remain, more than a full period, so it becomes 0 to 2; in the
        // second only 1 hour remains and both times are kept.
        using var h = Start(2, [], r =>
        {
            BankUnlocked(r);
            r.SettlementData.StructuresDictionary[EStructureType.Bank] = new StructureData(40)
            {
                Progress = new Vector2Int(40, 40), StartTime = Now.AddHours(startHours), FinishTime = Now.AddHours(finishHours),
            };
        });
        h.Step(2);
        var bank = S(EStructureType.Bank).data;
        Assert.Equal(Now.AddHours(expectStart), bank.StartTime);
        Assert.Equal(Now.AddHours(expectFinish), bank.FinishTime);
    }

    /// <summary>Half an hour before the calendar's last day: a two-hour period cannot end on a date.</summary>
    private static readonly DateTime CalendarEnd = new(9999, 12, 31, 22, 30, 0, DateTimeKind.Local);

    /// <summary>
    /// The columns are a label, whether the clock is moved to the calendar's end, the stored start
    /// and finish, and the expected start and finish. At 22:30 on the last day two more hours do
    /// not fit, so the finish is capped at DateTime.MaxValue. A stored finish before its start
    /// makes the period begin again from the current clock.
    /// </summary>
    public static TheoryData<string, bool, DateTime?, DateTime?, DateTime, DateTime> Overflows => new()
    {
        // never started, at the calendar's end: the period ends on its last moment and waits
        { "never started", true, null, null, CalendarEnd, DateTime.MaxValue },
        // what a start at the calendar's end once left: begun in 9999, ending in year 1
        { "ends before it starts", false, CalendarEnd, default(DateTime), Now, Now.AddHours(2) },
        { "ends before it starts, clock at the end", true, CalendarEnd, default(DateTime), CalendarEnd, DateTime.MaxValue },
    };

    [Theory]
    [MemberData(nameof(Overflows))]
    public void NoProductPaysWithoutItsWaitEvenAtTheCalendarsEnd(string what, bool atEnd, DateTime? start, DateTime? finish, DateTime expectStart, DateTime expectFinish)
    {
        var dir = GameHarness.NewDir();
        var record = new SaveData();
        record.WorldData.MapsCompleted = 2;
        BankUnlocked(record);
        // A null start stands for a Bank that is built but never started; finish is read only when
        // a start is given.
        record.SettlementData.StructuresDictionary[EStructureType.Bank] = start is { } s
            ? new StructureData(40) { Progress = new Vector2Int(40, 40), StartTime = s, FinishTime = finish!.Value }
            : Built(40);
        new Engine.Storage.SaveStore(dir).Save(SaveSystem.saveString, record);
        // Created without starting, so that the clock can be moved first. Startup is what repairs
        // or begins periods, and it must already see the changed time.
        using var h = new GameHarness(dir, start: false);
        if (atEnd) h.clock.Now = CalendarEnd;
        h.app.Start();
        h.Step(2);
        var bank = S(EStructureType.Bank);
        Assert.Equal(expectStart, bank.data.StartTime);
        Assert.Equal(expectFinish, bank.data.FinishTime);
        GameSystem.i.SetGameState(EGameState.Settlement);
        h.StepSeconds(1.2f);
        var timer = Screen.GetPanelByStructure(bank)!.timer;
        Assert.NotEqual("CLAIM", timer.text.text);
        Assert.True(timer.filler.fillAmount < 1f, what);
        int coins = MoneySystem.i.GetAmount(EMoneyType.Coins);
        // The click does reach the timer, so the unchanged coins below show a refused claim rather
        // than a missed button.
        Assert.True(UiTestDriver.Click(h.rt, "Bank Timer"));
        Assert.Equal(coins, MoneySystem.i.GetAmount(EMoneyType.Coins));
        Assert.Equal(expectFinish, bank.data.FinishTime);
    }

    [Fact]
    public void ABuiltProducerThatNeverStartedStartsAtTheNextStart()
    {
        using var h = Start(2, [], r =>
        {
            BankUnlocked(r);
            r.SettlementData.StructuresDictionary[EStructureType.Bank] = Built(40);
        });
        h.Step(2);
        var bank = S(EStructureType.Bank);
        // Startup gives a built producer without times its first period, which makes it wait the
        // full two hours rather than pay at once.
        Assert.Equal(Now, bank.data.StartTime);
        Assert.Equal(Now.AddHours(2), bank.data.FinishTime);
        Assert.True(Screen.GetPanelByStructure(bank)!.timer.gameObject.activeSelf);
        Assert.Equal("2h", Screen.GetPanelByStructure(bank)!.timer.text.text);
    }

    /// <summary>
    /// Parts that are zero are left out and the rest is cut, not rounded: 2 h 29 min 59 s reads 2h
    /// 29m. Seconds appear only when less than a minute is left. Half a second reads 0s because the
    /// wait is not over yet, while exactly zero or less reads CLAIM.
    /// </summary>
    [Theory]
    [InlineData(1 * 86400 + 3 * 3600 + 20 * 60, "1d 3h 20m")]
    [InlineData(2 * 86400, "2d")]
    [InlineData(5 * 3600 + 7, "5h")]
    [InlineData(2 * 3600 + 29 * 60 + 59, "2h 29m")]
    [InlineData(42, "42s")]
    [InlineData(0.5, "0s")]
    [InlineData(0, "CLAIM")]
    [InlineData(-10, "CLAIM")]
    public void TheTimeLeftReadsInDaysHoursAndMinutesOrSecondsAlone(double secondsLeft, string text)
    {
        var d = new StructureData(1) { StartTime = Now.AddDays(-3), FinishTime = Now.AddSeconds(secondsLeft) };
        Assert.Equal(text, d.GetTimeLeft(Now));
    }

    [Fact]
    public void ProgressIsTheShareOfThePeriodAndAPeriodOfNoLengthIsReady()
    {
        var d = new StructureData(1) { StartTime = Now, FinishTime = Now.AddHours(2) };
        // 30 of 120 minutes gives 0.25. The two checks that follow show the result held between 0
        // and 1 when the clock is outside the period.
        Assert.Equal(0.25f, d.GetTimeProgress(Now.AddMinutes(30)), 4);
        Assert.Equal(0f, d.GetTimeProgress(Now.AddHours(-1)));
        Assert.Equal(1f, d.GetTimeProgress(Now.AddHours(5)));
        // With no times set the period has no length, and the result is 1 instead of a division by
        // zero.
        Assert.Equal(1f, new StructureData(1).GetTimeProgress(Now));
    }

    /// <summary>
    /// The share is rounded down: 45 of 100 over 10 pieces is 4.5, so 4 are shown. A requirement of
    /// 0 counts as fully delivered and shows all pieces.
    /// </summary>
    [Theory]
    // 10 fragments, 45 of 100: 4 shown; a delivery of 20 more reveals 4 and 5.
    [InlineData(45, 100, 10, 4)]
    [InlineData(0, 100, 10, 0)]
    [InlineData(100, 100, 10, 10)]
    [InlineData(5, 0, 10, 10)]
    public void PiecesShownFollowTheDeliveredShare(int x, int y, int n, int shown) =>
        Assert.Equal(shown, StructureComponent.ShownPieces(new Vector2Int(x, y), n));

    /// <summary>
    /// The time does not grow evenly. The first two pieces add 0.2 s each to the 0.6 s minimum, but
    /// 30 pieces take 2.8 s, not the 6.6 s that rate would give.
    /// </summary>
    [Theory]
    [InlineData(1, 0.8f)]
    [InlineData(2, 1.0f)]
    [InlineData(30, 2.8f)]
    // A delivery that reveals no piece uses the shortest count instead of dividing by zero.
    [InlineData(0, 0.6f)]
    public void TheCountUpTakesLongerWithMorePieces(int pieces, float seconds)
    {
        using var h = Start(2, []);
        Assert.Equal(seconds, SettlementSystem.i.CountTime(pieces), 4);
    }

    /// <summary>
    /// Nine requirements of int.MaxValue add up to about 19 billion, far beyond an int. Half of the
    /// maximum is cut to a whole number, so its share is just under 50 percent and rounds to 50. In
    /// the last row the other structures have received nothing, yet the total still rounds to 100,
    /// so 100 percent does not prove that everything is built.
    /// </summary>
    [Theory]
    // every structure needs the largest whole number: nothing, about half and all of it delivered
    [InlineData(false, 0, 0)]
    [InlineData(false, int.MaxValue / 2, 50)]
    [InlineData(false, int.MaxValue, 100)]
    // only the first, all of it delivered, beside the others as the file has them
    [InlineData(true, int.MaxValue, 100)]
    public void HugeRequirementsSumWithoutOverflow(bool onlyFirst, int delivered, int percent)
    {
        var dir = GameHarness.NewDir();
        try
        {
            var record = new SaveData();
            record.WorldData.MapsCompleted = 2;
            // Not started yet, because the requirements are changed below and the record is saved
            // before Start reads both.
            using var h = new GameHarness(dir, start: false);
            foreach (var c in h.app.settlement.configs)
            {
                // Skipped structures keep their configured amount and get no record, so the game
                // creates empty ones for them.
                if (onlyFirst && c != h.app.settlement.configs[0]) continue;
                c.RequiredAmount = int.MaxValue;
                record.SettlementData.StructuresDictionary[c.Type] = new StructureData(int.MaxValue) { Progress = new Vector2Int(delivered, int.MaxValue) };
            }
            new Engine.Storage.SaveStore(dir).Save(SaveSystem.saveString, record);
            h.app.Start();
            h.Step(2);
            Assert.Equal(percent, SettlementSystem.i.ProgressPercent);
            Assert.StartsWith($"<color=white>{percent}%</color>", Screen.progressText.text);
        }
        finally { GameHarness.DeleteDir(dir); }
    }

    /// <summary>
    /// Nothing required gives 0 here, unlike ShownPieces and GetTimeProgress, where an empty
    /// requirement or period counts as complete.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0f)]
    [InlineData(1, 3, 1f / 3f)]
    [InlineData(3, 3, 1f)]
    public void ThePercentageOfNothingRequiredIsZero(int x, int y, float fraction) =>
        Assert.Equal(fraction, SettlementScreen.Fraction((x, y)), 4);
}

public class SettlementContentTests
{
    /// <summary>
    /// The first value selects a case in the switch below and the second is a piece of the message
    /// it must produce. A new row needs its own case; without one the file stays unbroken and no
    /// exception comes.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "duplicate", "a second structure of this type" },
        { "missing-requirement", "no structure Workshop in the settlement" },
        { "cycle", "go round in a circle" },
        { "zero-amount", "'RequiredAmount': must be at least 1" },
        { "kind-without-model", "no task record for Pepe" },
        { "zero-period", "the period must be above zero" },
        { "huge-period", "'ProductTime': the period must be at most 3650 days" },
        { "coins-out-of-order", "'Product.CoinsToReward'" },
        { "category-without-tab", "the garage has no Null tab" },
        { "hiding-producer", "cannot hide when built" },
        { "unknown-model", "no model 'castle'" },
        { "unknown-product", "'Lottery' is not a product" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void ABrokenSettlementFileIsRefusedNamingTheEntryAndTheField(string fault, string message)
    {
        using var h = new GameHarness(start: false);
        var app = h.app;
        // The faults are applied to this loaded object only, and nothing is written back to the
        // configuration on disk.
        var file = app.content.loader.LoadConfig<SettlementFile>(SettlementFile.Name);
        var bank = file.Structures.First(s => s.Type == EStructureType.Bank);
        var meadow = file.Structures.First(s => s.Type == EStructureType.Landscape);
        switch (fault)
        {
            case "duplicate": file.Structures[1].Type = file.Structures[0].Type; break;
            // Another structure still lists the Workshop as a requirement, so removing it leaves a
            // reference to nothing.
            case "missing-requirement": file.Structures.RemoveAll(s => s.Type == EStructureType.Workshop); break;
            // The Building already depends on the meadow further down its chain, so this closes a
            // loop in which neither could ever be unlocked.
            case "cycle": meadow.Requirements = [EStructureType.Building]; break;
            case "zero-amount": meadow.RequiredAmount = 0; break;
            case "kind-without-model": meadow.RequiredType = EItemType.Pepe; break;
            case "zero-period": bank.ProductTime = [0, 0, 0]; break;
            // Values this large would overflow a time span, so the expected result is the refusal
            // naming the limit, not an arithmetic error.
            case "huge-period": bank.ProductTime = [int.MaxValue, int.MaxValue, int.MaxValue]; break;
            // Equal bounds are refused too: the upper amount has to be above the lower one.
            case "coins-out-of-order": bank.Product!.CoinsToReward = [50, 50]; break;
            case "category-without-tab": bank.Product = new SettlementFile.Product { kind = "Equipment", CoinsToReward = [1, 2], Category = EEquipmentCategory.Null }; break;
            case "hiding-producer": bank.IsHideOnComplete = true; break;
            case "unknown-model": meadow.Model = "castle"; break;
            case "unknown-product": bank.Product!.kind = "Lottery"; break;
        }
        // Validation needs more than the file itself: it is handed the models, task records, block
        // kinds, garage categories and sound names that the entries may refer to. Assert.Throws
        // accepts exactly ContentException, so a failure of another type inside the check would
        // not pass.
        var e = Assert.Throws<ContentException>(() => SettlementFile.Validate(file, app.vehicles.models, app.content.tasks,
            app.content.loader.LoadConfig<BlocksFile>("blocks").Blocks.Select(b => b.ItemType),
            app.vehicles.garage.Select(c => c.Category), app.content.sounds.clips.Keys));
        Assert.Contains("config/settlement.json", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void TheShippedSettlementOpensFromTheFirstWorldAndChainsAtLeastThreeDeep()
    {
        using var h = new GameHarness(start: false);
        var configs = h.app.settlement.configs;
        // One value of the enum stands for no structure, hence the minus one; each of the others
        // needs an entry.
        Assert.Equal(Enum.GetValues<EStructureType>().Length - 1, configs.Count);
        var firstWorld = new[] { EItemType.Grass, EItemType.Sand, EItemType.Stone, EItemType.Jewel };
        // Structures without requirements are open from the start, so they may only ask for kinds
        // in this list; otherwise a new player could deliver nothing.
        Assert.All(configs.Where(c => c.Requirements.Length == 0), c => Assert.Contains(c.RequiredType, firstWorld));
        // A structure without requirements has depth 1 and any other is one deeper than its
        // deepest requirement, so a chain of three gives 3. The recursion ends only because
        // requirements cannot form a circle, which Validate refuses.
        int Depth(StructureConfig c) => c.Requirements.Length == 0 ? 1 : 1 + c.Requirements.Max(r => Depth(configs.First(x => x.Type == r)));
        Assert.True(configs.Max(Depth) >= 3);
        Assert.True(configs.Count(c => c.ProductScript != null) >= 3);
        Assert.Contains(configs, c => c.ProductScript is BankProduct);
        Assert.Contains(configs, c => c.ProductScript is EquipmentProduct { Category: EEquipmentCategory.Vehicle });
        Assert.Contains(configs, c => c.ProductScript is EquipmentProduct { Category: EEquipmentCategory.Weapon });
    }
}
