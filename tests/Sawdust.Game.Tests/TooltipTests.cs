/*
 * Runs the game through GameHarness and checks when the hint bubble and the settlement pop-up
 * show, step aside and count as confirmed. A test builds a harness first, because the systems are
 * reached through their static `i`, then moves time on with Step, StepSeconds or StepUntil and
 * presses buttons by name. The confirmation flags live in the save record, so tests about a later
 * run share a save directory or write a record before starting. The second class needs no running
 * game: it writes one broken JSON file and checks that the loader's exception names it.
 */
using Sawdust.Engine;
using Sawdust.Engine.UI;
using Sawdust.Game.Content;
using Sawdust.Game.Experience;
using Sawdust.Game.GameState;
using Sawdust.Game.Items;
using Sawdust.Game.Map;
using Sawdust.Game.Popup;
using Sawdust.Game.Save;
using Sawdust.Game.Screens;
using Sawdust.Game.Tasks;
using Sawdust.Game.Timer;
using Sawdust.Game.Tooltip;
using Sawdust.Game.Tutorial;
using Sawdust.Game.Upgrades;
using Sawdust.Game.World;

namespace Sawdust.Game.Tests;

/// <summary>The one-time hints through the real scene: the bubble at the tasks and the timer, and the settlement pop-up.</summary>
public class TooltipTests
{
    /// <summary>
    /// Goes through `TooltipSystem.i` at each use, so in a test that builds two harnesses one after
    /// the other it follows the current instance. It must not be read before a harness exists.
    /// </summary>
    private static TooltipPanelUI Bubble => TooltipSystem.i.tooltipPanel;
    private static TooltipsData Flags => TooltipSystem.i.GetData();

    /// <summary>
    /// Turns the hints on in both modes. With `tutorial` false the bubbles stay away while the
    /// settlement pop-up still shows, which is the difference one of the tests relies on.
    /// </summary>
    private static GameHarness FirstRun(string? dir = null, bool tutorial = true) => new(dir, tutorial: tutorial, tooltips: true);

    /// <summary>
    /// Tasks are not there as soon as the harness is built. The tests count the bubble's delay from
    /// the moment this returns, so a step added between this call and a timed check shifts the
    /// measured window.
    /// </summary>
    private static void UntilTasks(GameHarness h) => h.StepUntil(() => TasksSystem.i.GetTasks().Count > 0, 30, "tasks generated");

    [Fact]
    public void TheTasksBubbleOpensLaterAtTheCardsAndOnceConfirmedNeverAgain()
    {
        var dir = GameHarness.NewDir();
        try
        {
            // The first run must be disposed before the second opens the same directory, hence two
            // separate using blocks. What passes between them is the record on disk.
            using (var h = FirstRun(dir))
            {
                UntilTasks(h);
                // Counts the silent backend's calls before the bubble opens. The later check wants
                // only a higher count, so it shows that something was played and not which sound
                // it was.
                var sounds = ((Engine.Audio.SilentAudioBackend)h.rt.audio.backend).calls.Count;
                // Brackets the delay: still closed 1.4 s after the tasks appear, open at 1.8 s. A
                // changed delay in the hints' data has to stay between the two or these numbers
                // must move with it.
                h.StepSeconds(1.4f);
                Assert.False(Bubble.IsOpen());
                h.StepSeconds(0.4f);
                Assert.True(Bubble.IsOpen());
                Assert.True(((Engine.Audio.SilentAudioBackend)h.rt.audio.backend).calls.Count > sounds, "the show sound plays");
                var anchor = UiTestDriver.Find(h.rt, "Tasks Tooltip Anchor");
                Assert.Equal(anchor.GetScreenPosition(), Bubble.GetRectTransform().GetScreenPosition());
                h.StepSeconds(0.5f);

                Assert.True(h.Click("Tooltip Button"));
                Assert.True(Flags.IsHadTasksTooltip);
                Assert.False(Flags.IsHadTimerTooltip);
                // IsOpen tells of the logical state, activeSelf of the object itself. After a
                // confirmation the object is given half a second to go inactive, unlike the
                // immediate hiding checked when cards or the time-out come up.
                h.StepSeconds(0.5f);
                Assert.False(Bubble.gameObject.activeSelf);
                Assert.Equal(new List<string> { "tasks" }, h.app.Report()["tooltipShown"]);
                h.rt.SendApplicationQuit();
            }
            // The quit wrote the flag; the next run has no tasks bubble.
            using (var h = FirstRun(dir))
            {
                UntilTasks(h);
                // Three seconds is well past the 1.8 s by which the first run's bubble was open,
                // so a closed bubble here means the hint was skipped and not merely late.
                h.StepSeconds(3f);
                Assert.False(Bubble.IsOpen());
                Assert.True(Flags.IsHadTasksTooltip);
            }
        }
        finally { GameHarness.DeleteDir(dir); }
    }

    /// <summary>The bubble's rectangle leaves the task cards and the clock in view.</summary>
    private static void AssertClearOfTheCardsAndTheClock(GameHarness h)
    {
        var cards = TasksSystem.i.tasksHolder.gameObject.GetComponentsInChildren<TaskPanelUI>().ToList();
        // Without this an empty list would let the loop below pass with nothing compared.
        Assert.NotEmpty(cards);
        foreach (var card in cards) ScreenRects.AssertApart(Bubble.GetRectTransform(), (RectTransform)card.transform);
        ScreenRects.AssertApart(Bubble.GetRectTransform(), UiTestDriver.Find(h.rt, "Timer Panel"));
    }

    [Theory]
    [MemberData(nameof(ScreenRects.Sizes), MemberType = typeof(ScreenRects))]
    public void TheTimerWaitsForTheTasksBubbleAndNeitherCoversTheCards(int width, int height)
    {
        using var h = FirstRun();
        // The window is resized before the tasks exist, so the cards and the bubble are placed at
        // the size under test.
        ScreenRects.Resize(h, width, height);
        UntilTasks(h);
        // One second is inside the tasks hint's delay, which lasts beyond 1.4 s, so the clock
        // starts while that hint is pending and its bubble is not open yet.
        h.StepSeconds(1f);
        // The clock starts while the tasks bubble waits for its delay: the tasks hint keeps the bubble.
        h.HitABlock();
        Assert.True(TimerSystem.i.isStarted);
        h.StepSeconds(2f);
        Assert.True(Bubble.IsOpen());
        // Both hints use the same bubble, so the word in the description and the anchor's position
        // are what tell which one is showing.
        Assert.Contains("cards", Bubble.description.text);
        Assert.Equal(UiTestDriver.Find(h.rt, "Tasks Tooltip Anchor").GetScreenPosition(), Bubble.GetRectTransform().GetScreenPosition());
        AssertClearOfTheCardsAndTheClock(h);
        Assert.True(h.Click("Tooltip Button"));
        Assert.True(Flags.IsHadTasksTooltip);
        Assert.False(Flags.IsHadTimerTooltip);

        // Then the clock's turn, after its own delay.
        h.StepSeconds(0.6f);
        Assert.False(Bubble.IsOpen());
        h.StepSeconds(0.6f);
        Assert.True(Bubble.IsOpen());
        Assert.Contains("clock", Bubble.description.text);
        Assert.Equal(UiTestDriver.Find(h.rt, "Timer Tooltip Anchor").GetScreenPosition(), Bubble.GetRectTransform().GetScreenPosition());
        h.StepSeconds(0.5f);
        AssertClearOfTheCardsAndTheClock(h);
        Assert.True(h.Click("Tooltip Button"));
        Assert.True(Flags.IsHadTimerTooltip);
        h.StepSeconds(3f);
        Assert.False(Bubble.IsOpen());
        Assert.False(Bubble.gameObject.activeSelf);
    }

    [Fact]
    public void TheBubbleStepsAsideForTheCardsAndTheTimeOutAndComesBackUntilConfirmed()
    {
        using var h = FirstRun();
        UntilTasks(h);
        h.StepSeconds(2f);
        Assert.True(Bubble.IsOpen());

        // A level-up's cards: the bubble hides, unconfirmed, and shows again once the pick is made.
        ExperienceSystem.i.LevelUp();
        h.StepUntil(() => GameSystem.i.IsCurrentState(EGameState.Upgrades), 2, "the offer");
        // Gone at once, not shrinking away over the cards.
        Assert.False(Bubble.gameObject.activeSelf);
        // The wait covers the time in which a hint's delay could run out, to show that the bubble
        // does not reopen while the offer is up.
        h.StepSeconds(1.2f);
        Assert.False(Bubble.IsOpen());
        Assert.False(Bubble.gameObject.activeSelf);
        var screen = (UpgradesScreen)ScreensSystem.i.GetScreen(EGameState.Upgrades)!;
        UiTestDriver.ClickAt(h.rt, screen.upgradePanelsList[0].GetRectTransform().GetScreenCenter());
        h.StepUntil(() => GameSystem.i.IsCurrentState(EGameState.Gameplay), 2, "back to play");
        // The pick's line shows where the bubble sits: the bubble comes back once the line has gone.
        var line = h.scene.FindObjectOfType<LevelLabelUI>(true)!.rectTransform;
        Assert.True(line.gameObject.activeInHierarchy);
        // The condition asserts as well as waits: it runs at each step, so a single step with both
        // the line and the bubble visible fails the test even if the end state is right. The scale
        // test ends the wait only when the bubble has grown to nearly full size.
        h.StepUntil(() =>
        {
            Assert.False(line.gameObject.activeInHierarchy && Bubble.gameObject.activeSelf, "the bubble shows over the pick's line");
            return Bubble.gameObject.activeSelf && Bubble.transform.localScale.X > 0.99f;
        }, 4, "the bubble back");
        Assert.True(Bubble.IsOpen());
        // Being hidden by another screen is not a confirmation. If hiding set the flag, a player
        // could lose the hint without having read it.
        Assert.False(Flags.IsHadTasksTooltip);

        // The time-out card: the bubble hides; bought seconds bring the play and the bubble back.
        h.HitABlock();
        TimerSystem.i.SetTimeLeft(0);
        h.StepUntil(() => GameSystem.i.IsCurrentState(EGameState.Timeout), 2, "the time-out");
        Assert.False(Bubble.gameObject.activeSelf);
        h.StepSeconds(0.5f);
        Assert.False(Bubble.gameObject.activeSelf);
        Assert.True(h.Click("Continue Button"));
        Assert.Equal(EGameState.Gameplay, GameSystem.i.currentState);
        // Half a second is enough here, less than the 1.4 s for which the first showing is still
        // held back, so the returning bubble does not wait out the full first delay.
        h.StepSeconds(0.5f);
        Assert.True(Bubble.IsOpen());
        // The tasks hint returns and not the clock's, although the clock has started meanwhile: an
        // unconfirmed hint keeps its place ahead of the waiting one.
        Assert.Contains("cards", Bubble.description.text);
        Assert.True(h.Click("Tooltip Button"));
        Assert.True(Flags.IsHadTasksTooltip);
    }

    [Fact]
    public void ReachingTheFinishConfirmsTheOpenBubbleAndDropsTheWaitingOne()
    {
        using var h = FirstRun();
        UntilTasks(h);
        h.StepSeconds(2f);
        Assert.True(Bubble.IsOpen());
        h.HitABlock(); // the clock's hint waits its turn
        // Empties the record of played haptics so that the soft impact found at the end must come
        // from the finish and not from the block hit before it.
        h.rt.haptics.Clear();
        GameSystem.i.SetGameState(EGameState.Finish);
        Assert.True(Flags.IsHadTasksTooltip);
        // The dropped hint stays unconfirmed, as its bubble was not shown. Only the hint that was
        // open gets its flag.
        Assert.False(Flags.IsHadTimerTooltip);
        Assert.False(Bubble.IsOpen());
        Assert.False(Bubble.gameObject.activeSelf);
        // Two seconds exceeds the 1.2 s in which the clock's hint opens after a confirmation
        // elsewhere, so a hint left in the queue would be visible by now.
        h.StepSeconds(2f);
        Assert.False(Bubble.gameObject.activeSelf);
        Assert.Contains(HapticKind.SoftImpact, h.rt.haptics.played);
    }

    [Fact]
    public void AShowStillWaitingWhenTheHintIsConfirmedNeverOpensTheBubble()
    {
        using var h = FirstRun();
        UntilTasks(h);
        // Half a second is within the delay, so the show is scheduled but has not happened. After
        // the finish 2 more seconds make 2.5 s in all, past the point where the scheduled show
        // would have opened the bubble.
        h.StepSeconds(0.5f);
        Assert.False(Bubble.IsOpen());
        // The finish confirms the pending hint before its bubble has shown.
        GameSystem.i.SetGameState(EGameState.Finish);
        Assert.True(Flags.IsHadTasksTooltip);
        h.StepSeconds(2f);
        Assert.False(Bubble.IsOpen());
        Assert.False(Bubble.gameObject.activeSelf);
    }

    [Fact]
    public void WhileTheTutorialHoldsAnotherButtonTheBubbleTakesNoConfirmation()
    {
        using var h = FirstRun();
        UntilTasks(h);
        h.StepSeconds(2f);
        // A non-null `button` makes the tutorial accept presses on that button alone in this
        // state. The result of the next Click is left unread because the press is meant to have no
        // effect; the open bubble and the unset flag are the proof.
        TutorialSystem.i!.button = TutorialSystem.i.worldsButton;
        h.Click("Tooltip Button");
        Assert.True(Bubble.IsOpen());
        Assert.False(Flags.IsHadTasksTooltip);
        // Setting it back to null lifts the hold, and the same press now confirms.
        TutorialSystem.i.button = null;
        h.Click("Tooltip Button");
        Assert.True(Flags.IsHadTasksTooltip);
    }

    [Fact]
    public void WithoutATutorialNoBubbleShowsButTheSettlementPopupShowsUntilConfirmed()
    {
        var dir = GameHarness.NewDir();
        var record = new SaveData();
        // Two completed maps put the player at level 3, where the game opens in the settlement,
        // and the grass gives something to deposit. The record must be saved before the harness is
        // built, since the game starts from it.
        record.WorldData.MapsCompleted = 2;
        record.ItemsDataDictionary[EItemType.Grass] = 60;
        new Engine.Storage.SaveStore(dir).Save(SaveSystem.saveString, record);
        try
        {
            using var h = FirstRun(dir, tutorial: false);
            h.Step(3);
            Assert.Equal(EGameState.Settlement, GameSystem.i.currentState);
            Assert.True(PopupSystem.i.GetPopup().IsOpen());
            Assert.Equal("Settlement", PopupSystem.i.GetPopup().titleText.text);

            // Left without a confirmation, it comes back on the next visit.
            GameSystem.i.SetGameState(EGameState.Home);
            // Closes the pop-up from code and not through its button, so the flag stays unset and
            // the next visit shows it again.
            PopupSystem.i.GetPopup().Show(false);
            h.StepSeconds(0.5f);
            GameSystem.i.SetGameState(EGameState.Settlement);
            Assert.True(PopupSystem.i.GetPopup().IsOpen());
            h.StepSeconds(0.5f);
            Assert.True(h.Click("Ok Button"));
            Assert.True(Flags.IsHadSettlementPopup);
            h.StepSeconds(0.5f);
            // The second round trip follows a real confirmation, so the same change of state that
            // reopened the pop-up above must now leave it closed.
            GameSystem.i.SetGameState(EGameState.Home);
            GameSystem.i.SetGameState(EGameState.Settlement);
            Assert.False(PopupSystem.i.GetPopup().IsOpen());

            // A run without the tutorial: no bubble at the tasks.
            WorldSystem.i.data.MapsCompleted = 0;
            MapSystem.i.LoadMap(WorldSystem.i.config.Worlds[0].GetMap(0));
            GameSystem.i.SetGameState(EGameState.Gameplay);
            UntilTasks(h);
            h.StepSeconds(3f);
            Assert.False(Bubble.IsOpen());
        }
        finally { GameHarness.DeleteDir(dir); }
    }
}

/// <summary>The tutorial's and the hints' data files are checked at load, naming the file, the entry and the field.</summary>
public class GuideContentTests
{
    /// <summary>
    /// Loaded once from the game's real content, so a name such as "nope" is rejected against the
    /// actual list of sounds.
    /// </summary>
    private static readonly SoundBank Sounds = SoundBank.Load(new ContentLoader(GameApp.FindContentDirectory()));

    /// <summary>
    /// Writes the JSON as the only file of a temporary content directory, so a failure can only
    /// come from it. The load runs inside Assert.Throws while the directory still exists, and the
    /// exception is returned for its message to be checked. Throws accepts exactly
    /// ContentException, so a raw parser or null error fails the test.
    /// </summary>
    private static ContentException Bad(string file, string json, Action<ContentLoader> load)
    {
        var dir = GameHarness.NewDir();
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "config"));
            File.WriteAllText(Path.Combine(dir, "config", file + ".json"), json);
            return Assert.Throws<ContentException>(() => load(new ContentLoader(dir)));
        }
        finally { GameHarness.DeleteDir(dir); }
    }

    [Theory]
    [InlineData("""{ "LerpTime": 0 }""", "LerpTime")]
    [InlineData("""{ "Sound": "nope" }""", "Sound")]
    [InlineData("""{ "ArrowColor": "orange" }""", "ArrowColor")]
    [InlineData("""{ "Speed": 3 }""", "Speed")]
    [InlineData("""{ "Levels": { "ClaimGoal": -1 } }""", "Levels.ClaimGoal")]
    [InlineData("""{ "Levels": null }""", "Levels")]
    public void ABadTutorialFileNamesItsField(string json, string field)
    {
        // The substring check lets the loader word its message freely as long as it holds the file
        // name and the field. A nested field is expected with its path, so a ClaimGoal of -1 must
        // be reported as "Levels.ClaimGoal".
        var e = Bad("tutorial", json, l => TutorialConfig.Load(l, Sounds));
        Assert.Contains("tutorial.json", e.Message);
        Assert.Contains(field, e.Message);
    }

    [Theory]
    [InlineData("""{ "Tasks": { "Description": "" } }""", "Tasks")]
    [InlineData("""{ "Tasks": { "Description": "x" }, "Timer": { "Description": "x", "Delay": -1 } }""", "Delay")]
    [InlineData("""{ "ClickSound": "nope" }""", "ClickSound")]
    [InlineData("""{ "Settlement": { "Description": "x", "Icon": "Nope" } }""", "Icon")]
    public void ABadTooltipsFileNamesItsEntry(string json, string entry)
    {
        // In the row with the negative delay the Tasks entry is filled in properly, so the error
        // must come from the Timer entry and name its Delay.
        var e = Bad("tooltips", json, l => TooltipsConfig.Load(l, Sounds));
        Assert.Contains("tooltips.json", e.Message);
        Assert.Contains(entry, e.Message);
    }
}
