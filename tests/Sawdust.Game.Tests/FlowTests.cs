using System.Text.RegularExpressions;
using Sawdust.Engine;
using Sawdust.Engine.UI;
using Sawdust.Game.Blocks;
using Sawdust.Game.Experience;
using Sawdust.Game.GameState;
using Sawdust.Game.Goals;
using Sawdust.Game.Items;
using Sawdust.Game.Map;
using Sawdust.Game.Money;
using Sawdust.Game.Popup;
using Sawdust.Game.Save;
using Sawdust.Game.Screens;
using Sawdust.Game.Settlement;
using Sawdust.Game.Tasks;
using Sawdust.Game.Timer;
using Sawdust.Game.Tooltip;
using Sawdust.Game.Tutorial;
using Sawdust.Game.World;

namespace Sawdust.Game.Tests;

/// <summary>No dead ends: from every start and every menu screen, the buttons a player would press lead to a real map.</summary>
public class FlowTests
{
    private const int MapsPerWorld = 5;

    /// <summary>A record with so many maps won, played in order (world 0, then world 1), plus whatever <paramref name="edit"/> sets.</summary>
    private static SaveData Record(int mapsWon, Action<SaveData>? edit = null)
    {
        var r = new SaveData();
        r.WorldData.MapsCompleted = mapsWon;
        int left = mapsWon;
        for (int w = 0; w < 2; w++)
        {
            int done = Math.Min(left, MapsPerWorld);
            r.WorldData.WorldProgress[w] = new Vector2Int(done, MapsPerWorld);
            left -= done;
            if (done < MapsPerWorld) break;
        }
        edit?.Invoke(r);
        return r;
    }

    /// <summary>The real game (tutorial and hints in the scene) on the record; <paramref name="tamper"/> may change the file's text.</summary>
    private static GameHarness Start(SaveData record, Func<string, string>? tamper = null, int width = 540, int height = 960)
    {
        var dir = GameHarness.NewDir();
        new Engine.Storage.SaveStore(dir).Save(SaveSystem.saveString, record);
        if (tamper != null)
        {
            var path = Path.Combine(dir, SaveSystem.saveString + ".json");
            File.WriteAllText(path, tamper(File.ReadAllText(path)));
        }
        var h = new GameHarness(dir, tutorial: true, tooltips: true);
        h.rt.screen.width = width;
        h.rt.screen.height = height;
        h.StepSeconds(1.5f);
        return h;
    }

    /// <summary>Presses a button as a player would: it must be shown, and nothing may lie over its centre.</summary>
    private static void Press(GameHarness h, string name)
    {
        Assert.True(ButtonFinder.FindVisible(h.rt, name, out var at) != null, $"'{name}' can be pressed on {GameSystem.i.currentState}");
        h.rt.input.Enqueue(InputEvent.PointerDown(at));
        h.rt.input.Enqueue(InputEvent.PointerUp(at));
        h.Step();
        h.StepSeconds(1.2f);
    }

    /// <summary>What a player presses next: an open pop-up's OK, the button the arrow points at, a screen's own Play, else Worlds.</summary>
    private static string Obvious()
    {
        if (PopupSystem.i.GetPopup().IsOpen()) return "Ok Button";
        if (TutorialSystem.i?.GetButton() is { } pointed) return pointed.gameObject.name;
        return GameSystem.i.currentState switch
        {
            EGameState.Worlds => "World Start Button",
            EGameState.Home => "Start Button",
            _ => "Worlds Button",
        };
    }

    /// <summary>Presses the obvious button until a run starts; returns the names pressed.</summary>
    private static List<string> PlayThrough(GameHarness h)
    {
        var pressed = new List<string>();
        while (!GameSystem.i.IsCurrentState(EGameState.Gameplay))
        {
            Assert.True(pressed.Count < 12, "a run starts within a dozen presses: " + string.Join(", ", pressed));
            var next = Obvious();
            pressed.Add(next);
            Press(h, next);
        }
        return pressed;
    }

    /// <summary>The run plays a real map of the world: named, its blocks standing, its tasks set.</summary>
    private static void AssertRealMap(GameHarness h, int world, string? expected)
    {
        h.StepUntil(() => MapSystem.i.IsLoaded() && TasksSystem.i.GetTasks().Count > 0, 30, "the map standing with its tasks");
        var map = MapSystem.i.GetMap()!;
        Assert.Contains(map.mapName, WorldSystem.i.config.Worlds[world].Maps.Select(m => m.name));
        if (expected != null) Assert.Equal(expected, map.mapName);
        Assert.NotEmpty(h.scene.FindObjectsOfType<BlockComponent>());
        Assert.Equal(world, SaveSystem.i.data.WorldData.CurrentWorld);
    }

    /// <summary>The map the last unlocked world plays next: its next map, or none named for a finished world (a random one).</summary>
    private static (int world, string? map) NextMap(SaveData record)
    {
        int w = record.WorldData.WorldProgress.Count - 1;
        var p = record.WorldData.WorldProgress[w];
        return (w, p.x >= p.y ? null : WorldSystem.i.config.Worlds[w].GetMap(p.x).name);
    }

    public static TheoryData<string, int, ETutorialStage, bool, int> Saves => new()
    {
        // name, maps won, tutorial stage, settlement pop-up seen, grass stored
        { "two maps, first visit", 2, ETutorialStage.Stage1_DepositItems, false, 60 },
        { "two maps, deposited", 2, ETutorialStage.Stage2_StartGame, true, 0 },
        { "three maps, goal stage, items waiting", 3, ETutorialStage.Stage3_ClaimGoal, true, 30 },
        { "five maps, garage stage", 5, ETutorialStage.Stage4_BuyWeapon, true, 0 },
        { "nine maps, items waiting", 9, ETutorialStage.Complete, true, 40 },
        { "ten maps, the second world half done", 10, ETutorialStage.Complete, true, 0 },
        { "all ten maps of both worlds", 2 * MapsPerWorld, ETutorialStage.Complete, true, 0 },
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public void EveryStartOpensOnAMenuWhoseObviousButtonsLeadToARealMap(string name, int mapsWon, ETutorialStage stage, bool popupSeen, int grass)
    {
        _ = name;
        var record = Record(mapsWon, r =>
        {
            r.TutorialData.Stage = stage;
            r.TooltipData.IsHadSettlementPopup = popupSeen;
            if (grass > 0) r.ItemsDataDictionary[EItemType.Grass] = grass;
            // The ten-map record that replayed world 0 is half way through world 1.
            if (mapsWon == 10 && name.Contains("half")) r.WorldData.WorldProgress[1] = new Vector2Int(3, MapsPerWorld);
        });
        using var h = Start(record);
        Assert.Equal(EGameState.Settlement, GameSystem.i.currentState);
        Assert.True(ScreensSystem.i.GetScreen(EGameState.Settlement)!.IsOpen());
        Assert.Null(MapSystem.i.GetMap());
        var (world, map) = NextMap(record);

        // Whatever the tutorial's stage, what waits in the settlement can be deposited.
        if (grass > 0)
        {
            if (PopupSystem.i.GetPopup().IsOpen()) Press(h, "Ok Button");
            Press(h, "Deposit Button");
            Assert.True(ItemsSystem.i.GetAmount(EItemType.Grass) < grass, "the deposit moved the grass");
        }

        var pressed = PlayThrough(h);
        Assert.Contains(pressed[^1], new[] { "World Start Button", "Start Button" });
        AssertRealMap(h, world, map);
    }

    /// <summary>The menu bar's screens and the buttons that open them.</summary>
    public static TheoryData<string, EGameState> Screens => new()
    {
        { "Settlement Button", EGameState.Settlement },
        { "Worlds Button", EGameState.Worlds },
        { "Goals Button", EGameState.Goals },
        { "Garage Button", EGameState.Garage },
        { "Home Button", EGameState.Home },
    };

    [Fact]
    public void HomesPlayStartsTheWorldTheWorldsScreenHasSelected()
    {
        using var h = Start(Record(7, r =>
        {
            r.TutorialData.Stage = ETutorialStage.Complete;
            r.TooltipData.IsHadSettlementPopup = true;
        }));
        Press(h, "Worlds Button");
        // Back to the finished first world: Home's Play then plays one of its maps, as the Worlds screen's would.
        ((WorldScreen)WorldSystem.i.screen!).SelectPreview(0);
        h.StepSeconds(1f);
        Press(h, "Home Button");
        Press(h, "Start Button");
        AssertRealMap(h, 0, null);
    }

    public static TheoryData<string, ETutorialStage> PopupRecords => new()
    {
        // A record from before the tutorial starts past the deeds it shows; its pop-up flag is still false.
        { "deposited at level 3", ETutorialStage.Stage2_StartGame },
        { "deposited past the third map", ETutorialStage.Stage3_ClaimGoal },
        { "claimed a goal", ETutorialStage.Stage4_BuyWeapon },
        // The part-by-part repair of an unreadable flag resets only that flag.
        { "repaired flag", ETutorialStage.Stage3_ClaimGoal },
    };

    [Theory]
    [MemberData(nameof(PopupRecords))]
    public void ThePopupsOkActsUnderEveryStageAndThePlayerThenReachesAMap(string name, ETutorialStage fitting)
    {
        bool repaired = name == "repaired flag";
        var record = Record(fitting switch { ETutorialStage.Stage2_StartGame => 2, ETutorialStage.Stage3_ClaimGoal => 3, _ => 4 }, r =>
        {
            if (repaired)
            {
                r.TutorialData.Stage = fitting;
                r.TooltipData.IsHadSettlementPopup = true;
                return;
            }
            r.SettlementData.StructuresDictionary[EStructureType.Landscape] = new StructureData(120) { Progress = new Vector2Int(40, 120) };
            if (fitting == ETutorialStage.Stage4_BuyWeapon) r.GoalsData.ProgressDictionary[EGoalType.CompleteLevels] = new GoalData { Level = 2, Progress = 4 };
        });
        using var h = Start(record, repaired ? t => Regex.Replace(t, "\"IsHadSettlementPopup\":\\s*true", "\"IsHadSettlementPopup\": \"maybe\"") : null);
        Assert.Equal(fitting, TutorialSystem.i!.GetTutorialStage());
        Assert.False(TooltipSystem.i.GetData().IsHadSettlementPopup);

        var popup = PopupSystem.i.GetPopup();
        Assert.True(popup.IsOpen());
        Assert.Same(popup.okButton, TutorialSystem.i.GetButton());
        Assert.Equal("Click", TutorialSystem.i.tutorialArrow!.text.text);
        // R brings the same pop-up back, still with its OK pointed at.
        h.PressKey(Key.R);
        h.StepSeconds(1.5f);
        Assert.True(PopupSystem.i.GetPopup().IsOpen());
        Assert.Same(PopupSystem.i.GetPopup().okButton, TutorialSystem.i!.GetButton());

        Press(h, "Ok Button");
        Assert.False(PopupSystem.i.GetPopup().IsOpen());
        Assert.True(TooltipSystem.i.GetData().IsHadSettlementPopup);
        Assert.NotSame(PopupSystem.i.GetPopup().okButton, TutorialSystem.i.GetButton());

        PlayThrough(h);
        var (world, map) = NextMap(record);
        AssertRealMap(h, world, map);
    }

    public static TheoryData<int, int> WindowSizes => new() { { 540, 960 }, { 1280, 720 }, { 1920, 1080 } };

    /// <summary>The presses from a menu screen to the next map: its own Play, else Worlds and its Play.</summary>
    private static string[] RouteToPlay(EGameState state) => state switch
    {
        EGameState.Home => ["Start Button"],
        EGameState.Worlds => ["World Start Button"],
        _ => ["Worlds Button", "World Start Button"],
    };

    /// <summary>The settings panel, where its button shows, closes back onto the screen under it.</summary>
    private static void SettingsCloseBack(GameHarness h)
    {
        var state = GameSystem.i.currentState;
        if (ButtonFinder.FindVisible(h.rt, "Settings Button", out _) == null) return;
        Press(h, "Settings Button");
        Press(h, "Close Button");
        Assert.Equal(state, GameSystem.i.currentState);
    }

    /// <summary>
    /// Every screen a player reaches, at each window size: each menu screen plays the next map within two presses; in
    /// the run, the level-up cards and the time-out offer go back to play in one, and the result leads to a menu screen.
    /// </summary>
    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void EveryScreenLeadsBackToPlayAtEveryWindowSize(int width, int height)
    {
        using var h = Start(Record(7, r =>
        {
            r.TutorialData.Stage = ETutorialStage.Complete;
            r.TooltipData.IsHadSettlementPopup = r.TooltipData.IsHadTasksTooltip = r.TooltipData.IsHadTimerTooltip = true;
            r.MoneyDataDictionary[EMoneyType.Coins] = 100_000;
        }), width: width, height: height);
        var next = WorldSystem.i.config.Worlds[1].GetMap(2).name;

        var menus = Screens.Select(row => ((string)row[0], (EGameState)row[1])).ToList();
        foreach (var (menuButton, state) in menus)
        {
            if (!GameSystem.i.IsCurrentState(state)) Press(h, menuButton);
            Assert.Equal(state, GameSystem.i.currentState);
            SettingsCloseBack(h);
            foreach (var button in RouteToPlay(state)) Press(h, button);
            Assert.Equal(EGameState.Gameplay, GameSystem.i.currentState);
            AssertRealMap(h, 1, next);
            if (state == menus[^1].Item2) break;
            h.PressKey(Key.R);
            h.StepSeconds(1.5f);
            Assert.Equal(EGameState.Settlement, GameSystem.i.currentState);
        }

        SettingsCloseBack(h);

        ExperienceSystem.i.LevelUp();
        h.StepUntil(() => GameSystem.i.IsCurrentState(EGameState.Upgrades), 2, "the level-up cards");
        h.StepSeconds(1.5f);
        Press(h, "Body");
        Assert.Equal(EGameState.Gameplay, GameSystem.i.currentState);

        h.HitABlock();
        TimerSystem.i.SetTimeLeft(1);
        h.StepUntil(() => GameSystem.i.IsCurrentState(EGameState.Timeout), 3, "the time-out");
        h.StepSeconds(1.2f);
        Press(h, "Continue Button");
        Assert.Equal(EGameState.Gameplay, GameSystem.i.currentState);

        TimerSystem.i.SetTimeLeft(1);
        h.StepUntil(() => GameSystem.i.IsCurrentState(EGameState.Timeout), 3, "the second time-out");
        h.StepSeconds(1.2f);
        Press(h, "No Thanks Button");
        Assert.Equal(EGameState.Finish, GameSystem.i.currentState);
        h.StepSeconds(2f);
        Press(h, "Finish Button");
        h.StepSeconds(1f);
        Assert.Equal(EGameState.Settlement, GameSystem.i.currentState);
        Assert.NotNull(ButtonFinder.FindVisible(h.rt, RouteToPlay(EGameState.Settlement)[0], out _));
    }
}
