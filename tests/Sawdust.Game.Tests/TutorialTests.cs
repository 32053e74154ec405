/*
 * Plays the tutorial from prepared or fresh saves and checks which button is pointed at, that
 * other buttons are refused, and which stage is stored. Start writes a record and launches the
 * game on it; AssertPointed waits for the arrow and compares button, caption and angle; WinRun
 * plays a map to its finish and goes through the scene's restart. The current stage is read from
 * TutorialSystem, the saved one from disk through Stored. The last tests call FittingStage without
 * a game, to check where a record with progress but no matching stage begins.
 */
using Sawdust.Engine;
using Sawdust.Engine.UI;
using Sawdust.Game.Damage;
using Sawdust.Game.Finish;
using Sawdust.Game.GameState;
using Sawdust.Game.Garage;
using Sawdust.Game.Goals;
using Sawdust.Game.Items;
using Sawdust.Game.Lootbox;
using Sawdust.Game.Map;
using Sawdust.Game.Money;
using Sawdust.Game.Popup;
using Sawdust.Game.Save;
using Sawdust.Game.Screens;
using Sawdust.Game.Settlement;
using Sawdust.Game.Tasks;
using Sawdust.Game.Tutorial;
using Sawdust.Game.Upgrades;
using Sawdust.Game.Vehicle;

namespace Sawdust.Game.Tests;

/// <summary>The tutorial through the real scene: its stages, the one pointed button, and the ways out of each stage.</summary>
public class TutorialTests
{
    /// <summary>
    /// With `tooltips` left false the settlement's pop-up does not come first, so the arrow goes
    /// straight to the deposit button. Tests that expect the Ok button must pass true.
    /// </summary>
    private static GameHarness Start(Action<SaveData> edit, bool tooltips = false)
    {
        var dir = GameHarness.NewDir();
        var record = new SaveData();
        edit(record);
        new Engine.Storage.SaveStore(dir).Save(SaveSystem.saveString, record);
        return new GameHarness(dir, tutorial: true, tooltips: tooltips);
    }

    /// <summary>
    /// Read through the singleton at each use, because the finish button reloads the scene in the
    /// middle of a test and a kept reference could belong to the old one.
    /// </summary>
    private static TutorialSystem T => TutorialSystem.i!;
    private static Button ButtonOf(GameHarness h, string name) => UiTestDriver.Find(h.rt, name).gameObject.GetComponent<Button>()!;

    /// <summary>
    /// Opens the save directory with a store of its own, so it proves that the stage has reached
    /// the disk and not only the running system. It fails if there is no record to load.
    /// </summary>
    private static ETutorialStage Stored(GameHarness h)
    {
        Assert.True(new Engine.Storage.SaveStore(h.saveDir).TryLoad<SaveData>(SaveSystem.saveString, out var saved));
        return saved.TutorialData.Stage;
    }

    private static void AssertPointed(GameHarness h, string buttonName, string caption, float angle) =>
        AssertPointed(h, ButtonOf(h, buttonName), caption, angle);

    /// <summary>After the arrow's show delay: the button is the one allowed, with the arrow showing its caption at the angle.</summary>
    private static void AssertPointed(GameHarness h, Button button, string caption, float angle)
    {
        // The button may be set at once, but the arrow shows only after its delay, so the second
        // has to pass before its object is checked. The angle is compared to one decimal place.
        h.StepSeconds(1f);
        Assert.Same(button, T.button);
        Assert.Equal(caption, T.tutorialArrow!.text.text);
        Assert.Equal(angle, T.tutorialArrow.GetAngle(), 1);
        Assert.True(T.tutorialArrow.arrow.gameObject.activeSelf, "the arrow shows");
    }

    /// <summary>
    /// Ends a run by handing over what each task still lacks: progress (3, 10) gives 7 items. The
    /// set makes sure a task is paid only once, even if its progress has not caught up by the next
    /// step, while tasks that appear later are still served. The list is copied because giving
    /// items may change it.
    /// </summary>
    private static void PlayUntilFinish(GameHarness h)
    {
        var given = new HashSet<TaskData>();
        h.StepUntil(() =>
        {
            foreach (var t in TasksSystem.i.GetTasks().ToList())
                if (given.Add(t)) h.GiveItems(t.Type, t.Progress.y - t.Progress.x);
            return GameSystem.i.IsCurrentState(EGameState.Finish);
        }, 60, "the run's finish");
    }

    /// <summary>Cuts the nearest chest open and picks the first card of the offer through hit-testing.</summary>
    private static void PickACard(GameHarness h)
    {
        // The loaded flag alone is not enough: the queue of transforms must be empty too, or the
        // boxes searched for below might not be in the scene yet.
        h.StepUntil(() => MapSystem.i.IsLoaded() && MapSystem.i.transformsQueue.Count == 0, 30, "the map and its boxes");
        h.Step(2);
        var v = PlayerSystem.i.GetVehicle()!.transform.position;
        var box = h.scene.FindObjectsOfType<LootboxComponent>().OrderBy(b => System.Numerics.Vector3.Distance(b.transform.position, v)).First();
        var saw = PlayerSystem.i.GetVehicle()!.gameObject.GetComponentInChildren<DamageComponent>()!;
        // Applies the vehicle's own saw once per step until the box opens, so the box's health
        // does not matter as long as ten seconds suffice.
        h.StepUntil(() =>
        {
            if (!box.isOpened) saw.DamageTarget(box.healthComponent);
            return box.isOpened;
        }, 10, "the box open");
        h.StepUntil(() => GameSystem.i.IsCurrentState(EGameState.Upgrades), 2, "the offer");
        h.StepSeconds(1.2f);
        // Two checks in one: the tutorial holds no button during the run, and then one is forced
        // on it, so the pick below proves that the cards ignore such a hold.
        Assert.Null(T.button);
        T.button = T.goalsButton;
        var card = ((UpgradesScreen)ScreensSystem.i.GetScreen(EGameState.Upgrades)!).upgradePanelsList[0];
        int picked = 0;
        // A named local function, so that the same handler can be removed again. The event is
        // static, and a handler left on it would go on counting in later tests.
        void OnChosen(UpgradeData _) => picked++;
        UpgradesSystem.OnUpgradeChosen += OnChosen;
        try
        {
            UiTestDriver.ClickAt(h.rt, card.GetRectTransform().GetScreenCenter());
            h.Step();
        }
        finally { UpgradesSystem.OnUpgradeChosen -= OnChosen; }
        // Exactly one, so a click that chose twice would fail as well as one that was refused.
        Assert.Equal(1, picked);
        h.StepUntil(() => GameSystem.i.IsCurrentState(EGameState.Gameplay), 2, "back to the run");
    }

    /// <summary>Plays the run to its result and presses the finish button, which restarts the scene.</summary>
    private static void WinRun(GameHarness h)
    {
        h.StepUntil(() => TasksSystem.i.GetTasks().Count > 0, 30, "tasks generated");
        PlayUntilFinish(h);
        // The finish state begins before its button can be used, so the wait is for the screen to
        // report itself available and not just for the state.
        h.StepUntil(() => ((FinishScreen)ScreensSystem.i.GetScreen(EGameState.Finish)!).isAvailable, 4, "the result");
        // The count of scene loads is compared before and after, which shows that the press
        // restarted the scene exactly once. A caller must treat objects found earlier as gone.
        int loads = h.rt.sceneLoads;
        Assert.True(h.Click("Finish Button"));
        h.Step(3);
        Assert.Equal(loads + 1, h.rt.sceneLoads);
    }

    /// <summary>A press on another button changes neither the state nor the stage.</summary>
    private static void AssertRefused(GameHarness h, string other)
    {
        // Click's own result is ignored: what counts is that one step later the state and the
        // stage are the same. It has meaning only while some other button is being pointed at.
        var state = GameSystem.i.currentState;
        var stage = T.GetTutorialStage();
        h.Click(other);
        h.Step();
        Assert.Equal(state, GameSystem.i.currentState);
        Assert.Equal(stage, T.GetTutorialStage());
    }

    [Fact]
    public void AFreshSaveWalksThroughEveryStageToCompleteWithOnlyThePointedButtonActing()
    {
        // No directory and no record, so the walk begins at level 1. Two wins bring it to level 3,
        // the first level with anything to point at.
        using var h = new GameHarness(tutorial: true, tooltips: true);
        h.Step(3);
        Assert.Null(T.button);
        WinRun(h);
        Assert.Null(T.button);
        WinRun(h);

        // Level 3: the settlement opens by itself, its pop-up first.
        Assert.Equal(EGameState.Settlement, GameSystem.i.currentState);
        AssertPointed(h, "Ok Button", "Click", 45);
        AssertRefused(h, "Home Button");
        Assert.True(h.Click("Ok Button"));
        AssertPointed(h, "Deposit Button", "Build", 140);
        AssertRefused(h, "Worlds Button");
        Assert.True(h.Click("Deposit Button"));
        Assert.Equal(ETutorialStage.Stage2_StartGame, Stored(h));

        AssertPointed(h, "Worlds Button", "Click", 140);
        AssertRefused(h, "Home Button");
        Assert.True(h.Click("Worlds Button"));
        h.Step(2);
        // The start button is taken from the tutorial system and not looked up by a fixed name.
        AssertPointed(h, T.startButton!, "Click", 45);
        // Scrolling is off while the arrow points into a list, or the target could slide away from
        // under it. It must come back on when the target is done with, as checked after the claim.
        Assert.False(T.scrollViews.Any(v => v.enabled), "the world list holds still");
        AssertRefused(h, "Home Button");
        StartMap(h);
        h.Step(2);
        // Loading the map is what moves the stage on, but the goal stage does not hold a button
        // while the run lasts.
        Assert.Equal(ETutorialStage.Stage3_ClaimGoal, Stored(h));
        Assert.Null(T.button);
        WinRun(h);

        // Level 4: the goal.
        AssertPointed(h, "Goals Button", "Click", 140);
        AssertRefused(h, "Worlds Button");
        Assert.True(h.Click("Goals Button"));
        h.Step(2);
        // Three maps cleared: the maps goal can be claimed.
        var goal = T.FindAvailableGoalPanel();
        Assert.NotNull(goal);
        {
            AssertPointed(h, goal!.GetButton(), "Get", 140);
            Assert.False(T.scrollViews.Any(v => v.enabled), "the rows hold still");
            AssertRefused(h, "Home Button");
            // Brings the interface up to date before the row's centre is read, since the click
            // goes to a screen position and not to a button by name.
            h.rt.scene.services.Get<UiSystem>().PrepareFrame();
            UiTestDriver.ClickAt(h.rt, ((RectTransform)goal.GetButton().transform).GetScreenCenter());
            Assert.True(T.scrollViews.All(v => v.enabled));
        }
        h.Step(2);
        Assert.Equal(ETutorialStage.Stage4_BuyWeapon, Stored(h));
        // Level 4 is below the garage stage's level: nothing is held back until the next map is won.
        Assert.Null(T.button);
        // Three completed maps are level 4, while the garage stage needs level 5. The button has
        // to act here, or the player could not reach the level that lets the tutorial go on.
        Assert.True(h.Click("Worlds Button"));
        h.Step(2);
        StartMap(h);
        h.Step(2);
        WinRun(h);

        // Level 5: the garage.
        AssertPointed(h, "Garage Button", "Click", 140);
        AssertRefused(h, "Worlds Button");
        Assert.True(h.Click("Garage Button"));
        // The tile's name is taken from the tutorial right after the garage opens. The check that
        // follows then shows that the same tile is still the target a second later.
        var tile = T.button!.gameObject.name;
        AssertPointed(h, tile, "Get", 140);
        AssertRefused(h, "Home Button");
        Assert.True(h.Click(tile));
        AssertPointed(h, "Buy Button", "Buy", 140);
        Assert.True(h.Click("Buy Button"));
        h.Step(2);
        Assert.Equal(ETutorialStage.Complete, Stored(h));
        Assert.Null(T.button);
        Assert.True(h.Click("Home Button"));
        Assert.Equal(EGameState.Home, GameSystem.i.currentState);
    }

    [Fact]
    public void TheFirstTwoMapsPointAtNothingAndTheDepositStageWaits()
    {
        using var h = new GameHarness(tutorial: true);
        h.Step(3);
        Assert.Equal(EGameState.Gameplay, GameSystem.i.currentState);
        // The first stage is already current at level 1, yet without a button or an arrow: a stage
        // can wait for its level without holding anything back.
        Assert.Equal(ETutorialStage.Stage1_DepositItems, T.GetTutorialStage());
        Assert.Null(T.button);
        Assert.False(T.tutorialArrow!.arrow.gameObject.activeSelf);
        // With a tutorial the joystick's hint plays over the play area.
        Assert.True(GameplayJoystick.i.hint!.gameObject.activeSelf);
    }

    [Fact]
    public void InTheSettlementThePopupThenTheDepositAreTheOnlyButtonsThenTheWorldsButtonIs()
    {
        using var h = Start(r =>
        {
            r.WorldData.MapsCompleted = 2;
            r.ItemsDataDictionary[EItemType.Grass] = 60;
        }, tooltips: true);
        h.Step(3);
        Assert.Equal(EGameState.Settlement, GameSystem.i.currentState);
        Assert.True(PopupSystem.i.GetPopup().IsOpen());
        h.StepSeconds(1f);
        AssertPointed(h, "Ok Button", "Click", 45);

        // This press must do nothing, so only the unchanged state is checked. The same holds for
        // the other unasserted clicks in this test.
        h.Click("Worlds Button");
        Assert.Equal(EGameState.Settlement, GameSystem.i.currentState);
        // The arrow is drawn beside or over its target, so a press that lands on the button shows
        // that the arrow does not catch it.
        Assert.True(h.Click("Ok Button"), "the arrow takes no touches");
        h.StepSeconds(1f);
        AssertPointed(h, "Deposit Button", "Build", 140);

        h.Click("Worlds Button");
        h.Click("Home Button");
        Assert.Equal(EGameState.Settlement, GameSystem.i.currentState);
        Assert.True(h.Click("Deposit Button"));
        Assert.Equal(ETutorialStage.Stage2_StartGame, T.GetTutorialStage());
        Assert.Equal(ETutorialStage.Stage2_StartGame, Stored(h));
        h.Step(2);
        AssertPointed(h, "Worlds Button", "Click", 140);
        h.Click("Settlement Button");
        h.Click("Home Button");
        Assert.Equal(EGameState.Settlement, GameSystem.i.currentState);
    }

    [Fact]
    public void TheGarageStagePointsAtTheFirstBuyableEntryTopsUpTheCoinsAndEndsOnThePurchase()
    {
        // Level 5: the second vehicle is still locked, so the weapons tab, whose second entry opens at 5, is shown.
        using var h = Start(r =>
        {
            r.WorldData.MapsCompleted = 4;
            r.TutorialData.Stage = ETutorialStage.Stage4_BuyWeapon;
            // Thirty coins are too few for the entry that will be pointed at, so the purchase can
            // only work if the garage adds the rest.
            r.MoneyDataDictionary[EMoneyType.Coins] = 30;
        });
        h.Step(3);
        AssertPointed(h, "Garage Button", "Click", 140);
        h.Click("Worlds Button");
        Assert.NotEqual(EGameState.Worlds, GameSystem.i.currentState);

        Assert.True(h.Click("Garage Button"));
        Assert.Equal(EGameState.Garage, GameSystem.i.currentState);
        h.StepSeconds(1f);
        AssertPointed(h, "Star Blade", "Get", 140);
        // Opening the garage raised the 30 coins to 300. The balance of 0 after the purchase shows
        // that this was exactly the price, with nothing left over.
        Assert.Equal(300, MoneySystem.i.GetAmount(EMoneyType.Coins));
        h.Click("Vehicles Tab");
        h.Click("Home Button");
        Assert.Equal(EGameState.Garage, GameSystem.i.currentState);

        Assert.True(h.Click("Star Blade"));
        h.StepSeconds(1f);
        AssertPointed(h, "Buy Button", "Buy", 140);
        Assert.True(h.Click("Buy Button"));
        // Entries count from zero, so index 1 is the second weapon, the one opened at level 5.
        Assert.True(GarageSystem.i.IsOwned(EEquipmentCategory.Weapon, 1));
        Assert.Equal(ETutorialStage.Complete, T.GetTutorialStage());
        Assert.Equal(ETutorialStage.Complete, Stored(h));
        Assert.Null(T.button);
        Assert.Equal(0, MoneySystem.i.GetAmount(EMoneyType.Coins));
        Assert.True(h.Click("Home Button"));
        Assert.Equal(EGameState.Home, GameSystem.i.currentState);
    }

    [Fact]
    public void AGoalClaimedAtLevelFiveMovesTheArrowToTheGarageButton()
    {
        using var h = Start(r =>
        {
            r.WorldData.MapsCompleted = 4;
            r.TutorialData.Stage = ETutorialStage.Stage3_ClaimGoal;
            // Four completed levels on the goal's first level make it claimable. Claiming raises
            // its Level from 1 to 2, which is checked below.
            r.GoalsData.ProgressDictionary[EGoalType.CompleteLevels] = new GoalData { Level = 1, Progress = 4 };
        });
        h.Step(3);
        AssertPointed(h, "Goals Button", "Click", 140);
        Assert.True(h.Click("Goals Button"));
        var goal = T.FindAvailableGoalPanel()!;
        Assert.Equal(EGoalType.CompleteLevels, goal.GetConfig().Type);
        AssertPointed(h, goal.GetButton(), "Get", 140);
        h.rt.scene.services.Get<UiSystem>().PrepareFrame();
        UiTestDriver.ClickAt(h.rt, ((RectTransform)goal.GetButton().transform).GetScreenCenter());
        Assert.Equal(2, goal.GetData().Level);
        Assert.Equal(ETutorialStage.Stage4_BuyWeapon, Stored(h));
        // At level 5 the garage stage can point at once after the claim. At level 4 the same claim
        // leaves no button held until another map is won.
        AssertPointed(h, "Garage Button", "Click", 140);
        Assert.True(T.scrollViews.All(v => v.enabled));
    }

    [Fact]
    public void AnEntryGrantedByAProductInTheGarageStageCompletesTheTutorial()
    {
        using var h = Start(r =>
        {
            r.WorldData.MapsCompleted = 4;
            r.TutorialData.Stage = ETutorialStage.Stage4_BuyWeapon;
        });
        h.Step(3);
        AssertPointed(h, "Garage Button", "Click", 140);
        // The coins are noted before the grant, to show that an entry given this way neither costs
        // anything nor sets off the top-up to its price.
        int coins = MoneySystem.i.GetAmount(EMoneyType.Coins);
        // Claims the product directly, without a press in the garage or any payment. As nobody
        // pressed the garage button, the Garage state checked below is brought about by the grant.
        EquipmentGrant.Claim(new EquipmentProduct { Category = EEquipmentCategory.Weapon }, null!);
        h.Step(2);
        Assert.Equal(EGameState.Garage, GameSystem.i.currentState);
        Assert.Equal(ETutorialStage.Complete, Stored(h));
        Assert.Null(T.button);
        Assert.Equal(coins, MoneySystem.i.GetAmount(EMoneyType.Coins));
    }

    /// <summary>
    /// The price is 300: 150 coins are raised to it, while 500 stay as they are. The top-up must
    /// not take coins away or add a fixed sum.
    /// </summary>
    [Theory]
    [InlineData(150, 300)]
    [InlineData(500, 500)]
    public void CoinsAreToppedUpOnlyToThePrice(int coins, int expected)
    {
        using var h = Start(r =>
        {
            r.WorldData.MapsCompleted = 4;
            r.TutorialData.Stage = ETutorialStage.Stage4_BuyWeapon;
            r.MoneyDataDictionary[EMoneyType.Coins] = coins;
        });
        h.Step(3);
        h.Click("Garage Button");
        h.Step();
        Assert.Equal(expected, MoneySystem.i.GetAmount(EMoneyType.Coins));
    }

    [Fact]
    public void WithNothingLeftToBuyTheGarageEndsTheTutorialAndEveryButtonActs()
    {
        using var h = Start(r =>
        {
            r.WorldData.MapsCompleted = 4;
            r.TutorialData.Stage = ETutorialStage.Stage4_BuyWeapon;
            // The one entry open at level 5 is owned already.
            r.GarageData.Dictionary[EEquipmentCategory.Vehicle] = new EquipmentData { CurrentEquipment = 0, OwnedEquipment = [0] };
            // Owning weapon 1 leaves nothing to buy at this level. The stage then has to end when
            // the garage opens, or the tutorial would wait for a purchase that cannot be made.
            r.GarageData.Dictionary[EEquipmentCategory.Weapon] = new EquipmentData { CurrentEquipment = 0, OwnedEquipment = [0, 1] };
        });
        h.Step(3);
        int coins = MoneySystem.i.GetAmount(EMoneyType.Coins);
        Assert.True(h.Click("Garage Button"));
        h.Step(2);
        Assert.Equal(ETutorialStage.Complete, T.GetTutorialStage());
        Assert.Equal(ETutorialStage.Complete, Stored(h));
        Assert.Null(T.button);
        // With no entry to point at there is no price to reach, so the coins stay as they were.
        Assert.Equal(coins, MoneySystem.i.GetAmount(EMoneyType.Coins));
        Assert.True(h.Click("Worlds Button"));
        Assert.Equal(EGameState.Worlds, GameSystem.i.currentState);
    }

    [Fact]
    public void WithNoClaimableGoalTheGoalStageEndsAndTheGoalsScreenCanBeLeft()
    {
        using var h = Start(r =>
        {
            r.WorldData.MapsCompleted = 3;
            r.TutorialData.Stage = ETutorialStage.Stage3_ClaimGoal;
        });
        h.Step(3);
        AssertPointed(h, "Goals Button", "Click", 140);
        // No goal progress was put in the record, so nothing can be claimed although the arrow
        // already points at the goals button. Opening the screen is what discovers this and moves
        // the stage on.
        Assert.Null(T.FindAvailableGoalPanel());
        Assert.True(h.Click("Goals Button"));
        h.Step(2);
        Assert.Equal(ETutorialStage.Stage4_BuyWeapon, T.GetTutorialStage());
        Assert.Equal(ETutorialStage.Stage4_BuyWeapon, Stored(h));
        // Level 4: the garage stage waits for level 5, so nothing is held back.
        Assert.Null(T.button);
        Assert.True(h.Click("Worlds Button"));
        Assert.Equal(EGameState.Worlds, GameSystem.i.currentState);
    }

    [Fact]
    public void AStageReachedDuringARunHoldsNoButtonBackAndPointsAgainAfterTheRun()
    {
        // Level 4 in the start stage: the map's load moves on to the goal stage, whose pointing waits for the menus.
        using var h = Start(r =>
        {
            r.WorldData.MapsCompleted = 3;
            r.TutorialData.Stage = ETutorialStage.Stage2_StartGame;
        });
        h.Step(3);
        // The same button and caption are used from the settlement with an angle of 140, so the
        // angle depends on where the button is shown and not only on which it is.
        AssertPointed(h, "Worlds Button", "Click", 45);
        Assert.True(h.Click("Worlds Button"));
        h.Step(2);
        AssertPointed(h, T.startButton!, "Click", 45);
        StartMap(h);
        h.Step(3);
        Assert.Equal(EGameState.Gameplay, GameSystem.i.currentState);
        Assert.Equal(ETutorialStage.Stage3_ClaimGoal, Stored(h));
        Assert.Null(T.button);

        // Even a button held by the tutorial cannot hold back the screens of the run: a card is picked, the run finishes.
        PickACard(h);
        // Set again so that the hold is in force for the finish, whatever the card pick and the
        // return to play have left in it.
        T.button = T.goalsButton;
        PlayUntilFinish(h);
        h.StepUntil(() => ((FinishScreen)ScreensSystem.i.GetScreen(EGameState.Finish)!).isAvailable, 4, "the result");
        int loads = h.rt.sceneLoads;
        Assert.True(h.Click("Finish Button"));
        h.Step(3);
        Assert.Equal(loads + 1, h.rt.sceneLoads);
        // What the run gathered opens the settlement by itself: the deposit comes first, then the goal stage's button.
        Assert.Equal(EGameState.Settlement, GameSystem.i.currentState);
        // The stored stage is already the goal stage, yet the deposit is pointed at first.
        // Depositing then leaves the stage as it is, which the last line checks, so a later stage
        // is not set back.
        AssertPointed(h, "Deposit Button", "Build", 140);
        AssertRefused(h, "Goals Button");
        Assert.True(h.Click("Deposit Button"));
        AssertPointed(h, "Goals Button", "Click", 140);
        Assert.Equal(ETutorialStage.Stage3_ClaimGoal, Stored(h));
    }

    /// <summary>Presses the Worlds screen's start button.</summary>
    private static void StartMap(GameHarness h) => Assert.True(h.Click(T.startButton!.gameObject.name));

    /// <summary>
    /// The first value tells the test how to build the record, the second is the stage stored in
    /// it, the third the stage expected. Only the first stage is moved forward to fit the progress:
    /// the last row keeps its goal stage although an entry has been bought.
    /// </summary>
    public static TheoryData<string, ETutorialStage, ETutorialStage> OldRecords => new()
    {
        { "fresh", ETutorialStage.Stage1_DepositItems, ETutorialStage.Stage1_DepositItems },
        { "deposited at level 3", ETutorialStage.Stage1_DepositItems, ETutorialStage.Stage2_StartGame },
        { "deposited past the third map", ETutorialStage.Stage1_DepositItems, ETutorialStage.Stage3_ClaimGoal },
        { "claimed", ETutorialStage.Stage1_DepositItems, ETutorialStage.Stage4_BuyWeapon },
        { "bought", ETutorialStage.Stage1_DepositItems, ETutorialStage.Complete },
        { "bought", ETutorialStage.Stage3_ClaimGoal, ETutorialStage.Stage3_ClaimGoal },
    };

    [Theory]
    [MemberData(nameof(OldRecords))]
    public void ARecordFromBeforeTheTutorialStartsAtTheStageThatFits(string progress, ETutorialStage stored, ETutorialStage expected)
    {
        var r = new SaveData();
        r.TutorialData.Stage = stored;
        // The stage depends on the level as well as on the progress: 6 completed maps are past the
        // goal stage's level, while 2 are level 3, still before it.
        r.WorldData.MapsCompleted = progress == "deposited past the third map" ? 6 : progress == "fresh" ? 0 : 2;
        // Progress of 40 out of 100 on one structure is the sign that something has been
        // deposited.
        if (progress != "fresh") r.SettlementData.StructuresDictionary[EStructureType.Landscape] = new StructureData(100) { Progress = new Vector2Int(40, 100) };
        // A goal's level goes from 1 to 2 when it is claimed, so Level 2 stands for one claim
        // made.
        if (progress is "claimed" or "bought") r.GoalsData.ProgressDictionary[EGoalType.CompleteLevels] = new GoalData { Level = 2 };
        // The delegate answers whether something beyond the start was bought and ignores its
        // argument, so no garage data is needed. FittingStage is static and works on the bare
        // record, without a harness.
        Assert.Equal(expected, TutorialSystem.FittingStage(r, _ => progress == "bought", new TutorialConfig.StageLevels()));
    }

    /// <summary>
    /// Six completed maps are level 7. With the goal stage set to level 7 the record has reached
    /// it; set to 8 it falls one short and begins at the start stage instead.
    /// </summary>
    [Theory]
    [InlineData(7, ETutorialStage.Stage3_ClaimGoal)]
    [InlineData(8, ETutorialStage.Stage2_StartGame)]
    public void AnOldDepositedRecordReachesTheGoalStageAtTheFilesLevel(int claimGoalLevel, ETutorialStage expected)
    {
        var r = new SaveData();
        r.WorldData.MapsCompleted = 6;
        r.SettlementData.StructuresDictionary[EStructureType.Landscape] = new StructureData(100) { Progress = new Vector2Int(40, 100) };
        Assert.Equal(expected, TutorialSystem.FittingStage(r, _ => false, new TutorialConfig.StageLevels { ClaimGoal = claimGoalLevel }));
    }

    [Fact]
    public void AnOldRecordWithABoughtEntryStartsCompleteWithNoPointer()
    {
        using var h = Start(r =>
        {
            r.WorldData.MapsCompleted = 6;
            // An owned vehicle beyond entry 0 counts as bought. The stage is not set in the
            // record, so Complete must come from fitting the stage at load.
            r.GarageData.Dictionary[EEquipmentCategory.Vehicle] = new EquipmentData { CurrentEquipment = 1, OwnedEquipment = [0, 1] };
            r.GarageData.Dictionary[EEquipmentCategory.Weapon] = new EquipmentData { CurrentEquipment = 0, OwnedEquipment = [0] };
        });
        h.Step(3);
        Assert.Equal(ETutorialStage.Complete, T.GetTutorialStage());
        Assert.Null(T.button);
        Assert.Equal("Complete", h.app.Report()["tutorialStage"]);
        // The joystick's hint stays off under the menu screens.
        Assert.False(GameplayJoystick.i.hint!.gameObject.activeSelf);
        Assert.True(h.Click("Worlds Button"));
        Assert.Equal(EGameState.Worlds, GameSystem.i.currentState);
    }

    [Fact]
    public void PointingAgainAtTheShownTargetKeepsItsCaptionAndAngle()
    {
        using var h = Start(r => { r.WorldData.MapsCompleted = 3; r.TutorialData.Stage = ETutorialStage.Stage3_ClaimGoal; });
        h.Step(3);
        var goals = (RectTransform)T.goalsButton!.transform;
        // The arrow already has this target after the three steps, so the call with another
        // caption and angle is expected to change nothing. The check that follows still finds
        // "Click" and 140.
        T.PointAt(goals, "Other", 10);
        AssertPointed(h, "Goals Button", "Click", 140);
        // Hidden, the same target shows again.
        T.PointAt(null, "", 0);
        h.StepSeconds(1f);
        Assert.False(T.tutorialArrow!.arrow.gameObject.activeSelf);
        T.PointAt(goals, "Click", 140);
        h.StepSeconds(1f);
        Assert.True(T.tutorialArrow.arrow.gameObject.activeSelf);
    }
}
