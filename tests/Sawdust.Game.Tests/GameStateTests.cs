/*
 * Runs the real game scene and checks when the current state changes, who hears of it and in what
 * order, and when a restart reloads the scene. Most tests build a GameHarness, change the state
 * through GameSystem.i and step frames by hand. Both GameSystem.i and its static events belong to
 * the runtime that is current, so building a second harness redirects them to the new game. The
 * creation order test uses a bare Runtime instead, with probe components that write what they see
 * into one static log.
 */
using Sawdust.Engine;
using Sawdust.Game.Core;
using Sawdust.Game.Fps;
using Sawdust.Game.GameState;
using Sawdust.Game.Music;
using Sawdust.Game.Save;
using Sawdust.Game.Screens;
using Sawdust.Game.Settlement;
using Sawdust.Game.World;

namespace Sawdust.Game.Tests;

public class GameStateTests
{
    // Past the first two maps the game stays in its default menu state.
    [Fact]
    public void StartUpEntersTheDefaultStateAndAppliesStartUpSettings()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        Assert.Equal(EGameState.Settlement, GameSystem.i.GetCurrentState());
        // No state came before the first one, so the last state still reads Null.
        Assert.Equal(EGameState.Null, GameSystem.i.GetLastState());
        // The expected rate is read through the app's own loader, so the test holds whatever
        // number the config file carries.
        Assert.Equal(FpsConfig.Load(h.app.content.loader).targetFrameRate, h.rt.time.targetFrameRate);
        Assert.False(h.rt.screen.sleepAllowed);
    }

    // worlds.json says how many maps start by themselves; the settlement and its music wait for them.
    [Fact]
    public void TheMapsThatStartByThemselvesComeFromTheWorldsFile()
    {
        // The test edits worlds.json, so it works on a copy of the content folder and leaves the
        // real one alone.
        var copy = Path.Combine(Path.GetTempPath(), "sawdust-content-" + Guid.NewGuid().ToString("N"));
        var save = GameHarness.NewDir();
        try
        {
            ContentErrorTests.CopyDir(GameApp.FindContentDirectory(), copy);
            var worlds = Path.Combine(copy, "maps", "worlds.json");
            // This is a plain text replacement. If the key's spacing or its value of 2 changes in
            // the real file, nothing is replaced, no third map starts by itself and the Gameplay
            // check below fails.
            File.WriteAllText(worlds, File.ReadAllText(worlds).Replace("\"AutoStartMaps\": 2", "\"AutoStartMaps\": 3"));
            var record = new SaveData();
            // Two maps done is below the edited limit of 3, so the third map still starts by
            // itself. With the limit of 2 the same record would stay in the menu.
            record.WorldData.MapsCompleted = 2;
            new Engine.Storage.SaveStore(save).Save(SaveSystem.saveString, record);
            using var rt = new Runtime(new RuntimeOptions { clock = new ManualWallClock(), random = new SeededRandom(1), saveDirectory = save });
            // GameHarness has no parameter for the content folder, so the runtime and the app are
            // built by hand here.
            new GameApp(rt, copy).Start();
            rt.Step(GameHarness.Dt);
            Assert.Equal(EGameState.Gameplay, GameSystem.i.GetCurrentState());
            Assert.Equal("Sunny Isles", WorldSystem.i.GetConfig(WorldSystem.i.data.CurrentWorld)!.Title);
            Assert.False(SettlementSystem.IsReachable());
            Assert.Equal("gameplay", MusicSystem.i.currentPlaylist?.Name);
        }
        finally
        {
            GameHarness.DeleteDir(copy);
            GameHarness.DeleteDir(save);
        }
    }

    [Fact]
    public void StateEventsComeInOrderOnceWithTheNewStateAlreadyCurrent()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        var seen = new List<string>();
        // The first of the three events also records both state fields, which proves they are
        // written before any handler runs.
        void Pre(EGameState s) => seen.Add($"pre {s} cur={GameSystem.i.currentState} last={GameSystem.i.lastState}");
        void On(EGameState s) => seen.Add($"on {s}");
        void Post(EGameState s) => seen.Add($"post {s}");
        GameSystem.OnPreStateChanged += Pre;
        GameSystem.OnStateChanged += On;
        GameSystem.OnPostStateChanged += Post;
        try
        {
            GameSystem.i.SetGameState(EGameState.Gameplay);
            // Setting the state that is already current must raise nothing: the list below has
            // three entries, not six.
            GameSystem.i.SetGameState(EGameState.Gameplay);
        }
        finally
        {
            GameSystem.OnPreStateChanged -= Pre;
            GameSystem.OnStateChanged -= On;
            GameSystem.OnPostStateChanged -= Post;
        }
        Assert.Equal(new[] { "pre Gameplay cur=Gameplay last=Settlement", "on Gameplay", "post Gameplay" }, seen);
    }

    [Fact]
    public void AHandlerAddedDuringARaisingRunsFromTheNextOne()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        int late = 0;
        void Late(EGameState _) => late++;
        // Late is subscribed while OnStateChanged is being raised. The raising in progress must
        // not pick it up, so its count stays 0 until the next change.
        void Adder(EGameState _) => GameSystem.OnStateChanged += Late;
        GameSystem.OnStateChanged += Adder;
        try
        {
            GameSystem.i.SetGameState(EGameState.Goals);
            Assert.Equal(0, late);
            // If Adder stayed subscribed, the next change would add Late a second time, and the
            // single removal in the finally block would leave one behind.
            GameSystem.OnStateChanged -= Adder;
            GameSystem.i.SetGameState(EGameState.Worlds);
            Assert.Equal(1, late);
        }
        finally
        {
            GameSystem.OnStateChanged -= Adder;
            GameSystem.OnStateChanged -= Late;
        }
    }

    [Fact]
    public void TwoRestartsInOneFrameReloadOnceInTheNextFrame()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        // The old manager is kept in a local because GameSystem.i gives the new scene's manager
        // after the reload.
        var first = GameSystem.i;
        int loads = h.rt.sceneLoads;
        GameSystem.i.Restart(5);
        // The later call replaces the pending five second restart, so the reload comes with the
        // next frame.
        GameSystem.i.Restart(0);
        h.Step();
        Assert.Equal(loads + 1, h.rt.sceneLoads);
        Assert.NotSame(first, GameSystem.i);
        Assert.True(first.IsDestroyed);
        // Six seconds outlast the first call's delay of five, so a restart that was still pending
        // would show up here as a second load.
        h.StepSeconds(6);
        Assert.Equal(loads + 1, h.rt.sceneLoads);
    }

    [Fact]
    public void RestartWaitsItsDelayOnTheGameClock()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        int loads = h.rt.sceneLoads;
        GameSystem.i.Restart(1f);
        // The first 0.9 seconds fall short of the one second delay, and the next 0.2 bring the
        // total to about 1.1, so the reload must fall between the two checks.
        h.StepSeconds(0.9f);
        Assert.Equal(loads, h.rt.sceneLoads);
        h.StepSeconds(0.2f);
        Assert.Equal(loads + 1, h.rt.sceneLoads);
    }

    [Fact]
    public void TheRKeyReloadsTheSceneInTheNextFrameAndOldHandlersStopRunning()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        GameSystem.i.SetGameState(EGameState.Gameplay);
        var old = GameSystem.i;
        int loads = h.rt.sceneLoads;
        h.PressKey(Key.R);
        h.Step();          // R seen, restart tween set
        h.Step();          // tween completes, scene reloads at the end of the frame
        Assert.Equal(loads + 1, h.rt.sceneLoads);
        Assert.NotSame(old, GameSystem.i);
        Assert.Equal(EGameState.Settlement, GameSystem.i.currentState);
        // The old manager keeps Gameplay while the new one starts in Settlement, so the reload did
        // not write to the destroyed object.
        Assert.Equal(EGameState.Gameplay, old.currentState);
    }
}

public class CreationOrderTests
{
    /// <summary>
    /// Static so that the probes, which the engine creates, and the test can share it. The test
    /// clears it before each phase it wants to look at alone.
    /// </summary>
    public static readonly List<string> Log = new();

    /// <summary>
    /// Lower groups are created first: -100 comes after GameSystem at -1000 and before WidgetProbe,
    /// which names no group.
    /// </summary>
    [CreationGroup(-100)]
    public sealed class ManagerProbe : MonoSystem
    {
        /// <summary>
        /// The subscription is made in Awake because GameSystem enters its default state in its
        /// start step, before this probe's Start. Subscribing in Start would miss that first
        /// change.
        /// </summary>
        protected override void Awake() { Log.Add("awake manager"); GameSystem.OnStateChanged += Seen; }
        protected override void Start() => Log.Add("start manager");
        protected override void OnDestroy() => GameSystem.OnStateChanged -= Seen;
        private void Seen(EGameState s) => Log.Add($"manager sees {s}");
    }

    public sealed class WidgetProbe : MonoComponent
    {
        /// <summary>
        /// Logging whether the game manager can be reached shows that it already exists here,
        /// although the scene adds it last.
        /// </summary>
        protected override void Awake() { Log.Add($"awake widget, game={GameSystem.i != null && !GameSystem.i.IsDestroyed}"); GameSystem.OnStateChanged += Seen; }
        protected override void OnDestroy() => GameSystem.OnStateChanged -= Seen;
        private void Seen(EGameState s) => Log.Add($"widget sees {s}");
    }

    [Fact]
    public void GroupsOrderCreationStartsAndHandlersWhateverTheSceneOrder()
    {
        Log.Clear();
        var dir = GameHarness.NewDir();
        try
        {
            var rt = new Runtime(new RuntimeOptions { saveDirectory = dir, clock = new ManualWallClock() });
            GameSystem game;
            using (rt)
            {
                // The objects are added in the reverse of their group order, so the expected log
                // can only come from the groups.
                rt.LoadScene("Probe", _ =>
                {
                    new GameObject("widget").AddComponent<WidgetProbe>();
                    new GameObject("manager").AddComponent<ManagerProbe>();
                    new GameObject("game").AddComponent(new GameSystem { defaultState = EGameState.Home });
                });
                // GameSystem (-1000) starts first and enters Home before the manager's start step.
                Assert.Equal(new[]
                {
                    "awake manager", "awake widget, game=True",
                    "manager sees Home", "widget sees Home", "start manager",
                }, Log);
                Log.Clear();
                GameSystem.i.SetGameState(EGameState.Gameplay);
                Assert.Equal(new[] { "manager sees Gameplay", "widget sees Gameplay" }, Log);
                // The reference is taken before the scene goes, since GameSystem.i gives nothing
                // afterwards and the test still has to call the old manager.
                game = GameSystem.i;
                rt.LoadScene("Empty", _ => { });
                // Cleared after the load, so only what the next call raises can end up in the log.
                Log.Clear();
                // Destroyed with the scene: raising reaches nobody.
                game.SetGameState(EGameState.Finish);
                Assert.Empty(Log);
            }
            // Gone with its runtime: no manager answers any more.
            Assert.False(Runtime.HasCurrent);
            game.SetGameState(EGameState.Home);
            Assert.Empty(Log);
        }
        finally
        {
            GameHarness.DeleteDir(dir);
        }
    }

    [Fact]
    public void TwoGamesInOneThreadNeverHearOrFindEachOther()
    {
        using var a = new GameHarness(mapsCompleted: 2);
        a.Step();
        // A's managers are fetched while A is current. Once b is built, the same accessors answer
        // for b.
        var gameA = GameSystem.i;
        var screensA = ScreensSystem.i;
        var heardByA = new List<EGameState>();
        // The subscription goes to A's own event because A is current at this moment. The empty
        // list further down shows that b's change never reached it.
        GameSystem.OnStateChanged += heardByA.Add;
        using var b = new GameHarness(mapsCompleted: 2);
        b.Step();
        Assert.NotSame(gameA, GameSystem.i);
        Assert.NotSame(screensA, ScreensSystem.i);

        GameSystem.i.SetGameState(EGameState.Goals);
        b.Step();
        Assert.Equal(EGameState.Goals, ScreensSystem.i.currentScreen);
        Assert.Empty(heardByA);
        Assert.Equal(EGameState.Settlement, screensA.currentScreen);

        a.rt.MakeCurrent();
        Assert.Same(gameA, GameSystem.i);
        Assert.Equal(EGameState.Settlement, GameSystem.i.currentState);
        // A manager of an unloaded scene reads as absent, never as a destroyed object.
        a.rt.LoadScene("Empty", _ => { });
        // Assert.Null looks at the reference itself, so an object that is destroyed but still
        // returned would fail here.
        GameSystem? gone = GameSystem.i;
        Assert.Null(gone);
        // Unloading A's scene has left B's manager and its Goals state as they were.
        b.rt.MakeCurrent();
        Assert.Equal(EGameState.Goals, GameSystem.i.currentState);
    }
}
