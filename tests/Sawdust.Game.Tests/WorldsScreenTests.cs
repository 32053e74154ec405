/*
 * Plays through the Worlds screen by clicking its buttons in a running game and checks which
 * worlds are open, what the label shows and which map starts. Most tests first put a save record
 * into a fresh folder and then start a harness on it, because progress is read from there.
 * OpenWorlds then brings up the screen, and the tests compare it with the progress held by
 * WorldSystem. The folder is deleted in a finally block, after the harness declared inside the try
 * has been disposed.
 */
using Sawdust.Engine;
using Sawdust.Game.GameState;
using Sawdust.Game.Map;
using Sawdust.Game.Save;
using Sawdust.Game.Screens;
using Sawdust.Game.Upgrades;
using Sawdust.Game.World;

namespace Sawdust.Game.Tests;

public class WorldsScreenTests
{
    /// <summary>A harness on a record with the given world progress (x maps done of each world's map count).</summary>
    private static GameHarness WithProgress(string dir, int mapsCompleted, params int[] doneByWorld)
    {
        // The overall count of maps and the progress per world are separate values, and the caller
        // has to choose a pair that fits.
        var record = new SaveData();
        record.WorldData.MapsCompleted = mapsCompleted;
        // The map counts are in the game's configuration, which is read through a running game.
        // This short-lived harness supplies them and is disposed before the real one starts.
        using (var probe = new GameHarness(GameHarness.NewDir(), start: true, mapsCompleted: 2))
        {
            var worlds = WorldSystem.i.config.Worlds;
            // X is the number of maps done and Y the number in the world, so 2 done of 5 is stored
            // as (2, 5). Worlds beyond the given values get no entry and stay locked.
            for (int w = 0; w < doneByWorld.Length; w++) record.WorldData.WorldProgress[w] = new Vector2Int(doneByWorld[w], worlds[w].Maps.Length);
            GameHarness.DeleteDir(probe.saveDir);
        }
        // The record must be on disk before the next harness is created on the same folder.
        new Engine.Storage.SaveStore(dir).Save(SaveSystem.saveString, record);
        var h = new GameHarness(dir);
        h.Step(3);
        return h;
    }

    /// <summary>
    /// Looked up anew at each use, because every test starts its own game and one restarts it
    /// midway.
    /// </summary>
    private static WorldScreen Screen => (WorldScreen)WorldSystem.i.screen!;

    /// <summary>
    /// Needs the game to be where the Worlds button can be clicked. The wait gives the change of
    /// screen time to finish, after which the game state and the visible screen must agree.
    /// </summary>
    private static void OpenWorlds(GameHarness h)
    {
        Assert.True(h.Click("Worlds Button"), "the Worlds button is reachable");
        h.StepSeconds(0.6f);
        Assert.Equal(EGameState.Worlds, GameSystem.i.currentState);
        Assert.Equal(EGameState.Worlds, ScreensSystem.i.currentScreen);
    }

    [Fact]
    public void WithTwoMapsDoneStartLoadsTheThirdMapAndEntersGameplay()
    {
        var dir = GameHarness.NewDir();
        try
        {
            using var h = WithProgress(dir, 2, 2);
            Assert.Equal(EGameState.Settlement, GameSystem.i.currentState);
            // No map is loaded yet, so the one found after the click must come from the start
            // button.
            Assert.Null(MapSystem.i.GetMap());
            OpenWorlds(h);

            // The list starts on world 0: the label shows map 3 of 5 with pips 0..2 filled, pip 2 in the next map's colour.
            var label = Screen.worldLabel;
            Assert.Equal(0, Screen.GetIndex());
            Assert.Equal(WorldSystem.i.config.Worlds[0].Title, label.titleText.text);
            Assert.Equal("Map 3/5", label.progressText.text);
            var pips = label.progressRoot.children.Select(c => c.gameObject.GetComponent<ProgressMarkerUI>()!).ToList();
            Assert.Equal(5, pips.Count);
            Assert.Equal(new[] { true, true, true, false, false }, pips.Select(p => p.IsFilled()).ToArray());
            Assert.Equal(label.currentColor, pips[2].filler.color);
            Assert.Equal(label.completedColor, pips[0].filler.color);
            Assert.True(Screen.startButton.interactable);

            Assert.True(h.Click("World Start Button"));
            h.Step(2);
            Assert.Equal(EGameState.Gameplay, GameSystem.i.currentState);
            var map = MapSystem.i.GetMap();
            Assert.NotNull(map);
            // Two maps done means the next has index 2. Same compares references, so the map must
            // carry the very string from the configuration.
            Assert.Same(WorldSystem.i.config.Worlds[0].Maps[2].name, map!.mapName);
        }
        finally { GameHarness.DeleteDir(dir); }
    }

    [Fact]
    public void ALockedWorldsCardCannotStartAndShowsItsLock()
    {
        var dir = GameHarness.NewDir();
        try
        {
            using var h = WithProgress(dir, 2, 2);
            OpenWorlds(h);
            // The record has an entry for world 0 only, which leaves world 1 locked.
            var locked = Screen.GetPreviewByIndex(1)!;
            Assert.False(locked.IsUnlocked());

            // Tapping the second card scrolls to it one frame later.
            locked.button.onClick.Invoke();
            h.StepSeconds(1f);
            Assert.Equal(1, Screen.GetIndex());
            Assert.False(Screen.startButton.interactable);
            Assert.Equal("Map 0/5", Screen.worldLabel.progressText.text);
            // Both cards end up at 0.25, this one although it is selected and world 0 although it
            // is unlocked. Full opacity needs both, as the test of the finished world shows.
            Assert.Equal(0.25f, locked.icon.color.a, 3);
            Assert.Equal(1f, locked.lockerTransform.localScale.X, 3);
            Assert.Equal(0.25f, Screen.GetPreviewByIndex(0)!.icon.color.a, 3);

            // A press on the start button does nothing: no map, still on the Worlds screen.
            h.Click("World Start Button");
            // Calling the handler directly goes past the disabled button, so the handler itself
            // has to refuse a locked world.
            WorldSystem.i.OnStartClicked();
            h.Step(2);
            Assert.Equal(EGameState.Worlds, GameSystem.i.currentState);
            Assert.Null(MapSystem.i.GetMap());
        }
        finally { GameHarness.DeleteDir(dir); }
    }

    [Fact]
    public void FinishingEveryMapOfTheFirstWorldOpensTheSecondAndTheScreenStartsOnIt()
    {
        var dir = GameHarness.NewDir();
        try
        {
            // World 0 stands at 4 of 5, so a single AddProgress completes it and opens world 1 at
            // (0, 5).
            using (var h = WithProgress(dir, 6, 4))
            {
                OpenWorlds(h);
                h.Click("World Start Button");
                h.Step(2);
                Assert.Equal(EGameState.Gameplay, GameSystem.i.currentState);
                WorldSystem.i.AddProgress();  // the finish screen counts the won map
                Assert.True(WorldSystem.i.IsWorldCompleted(0));
                Assert.Equal(new Vector2Int(0, 5), WorldSystem.i.GetProgress(1));
                // After the restart the screen must select the newly opened world by itself, with
                // no card tapped.
                GameSystem.i.Restart(0);
                h.Step(3);

                OpenWorlds(h);
                Assert.Equal(1, Screen.GetIndex());
                Assert.True(Screen.GetPreviewByIndex(1)!.IsUnlocked());
                Assert.Equal("Map 1/5", Screen.worldLabel.progressText.text);
                Assert.Equal(1f, Screen.GetPreviewByIndex(1)!.icon.color.a, 3);

                // Back on the complete world: map 5 of 5, every pip filled in the done colour, and it still starts.
                Screen.GetPreviewByIndex(0)!.button.onClick.Invoke();
                h.StepSeconds(1f);
                Assert.Equal(0, Screen.GetIndex());
                Assert.Equal("Map 5/5", Screen.worldLabel.progressText.text);
                var pips = Screen.worldLabel.progressRoot.children.Select(c => c.gameObject.GetComponent<ProgressMarkerUI>()!).ToList();
                Assert.All(pips, p => Assert.True(p.IsFilled()));
                Assert.All(pips, p => Assert.Equal(Screen.worldLabel.completedColor, p.filler.color));
                Assert.True(Screen.startButton.interactable);
                h.Click("World Start Button");
                h.Step(2);
                Assert.Equal(EGameState.Gameplay, GameSystem.i.currentState);
                // Which map a finished world replays is left open. It only has to be one of that
                // world's own.
                Assert.Contains(MapSystem.i.GetMap()!.mapName, WorldSystem.i.config.Worlds[0].Maps.Select(m => m.name));
            }
        }
        finally { GameHarness.DeleteDir(dir); }
    }

    /// <summary>
    /// Each row gives the progress entries as raw JSON, the maps of world 0 that still count as
    /// done after loading, and the part of the log line that names the dropped world.
    /// </summary>
    public static TheoryData<string, int, string> StrayWorlds => new()
    {
        { "\"0\": {\"x\": 4, \"y\": 5}, \"7\": {\"x\": 1, \"y\": 5}", 4, "world 7, which does not exist" },
        { "\"0\": {\"x\": 4, \"y\": 5}, \"-1\": {\"x\": 0, \"y\": 5}", 4, "world -1, which does not exist" },
        { "\"0\": {\"x\": 4, \"y\": 5}, \"2\": {\"x\": 0, \"y\": 5}", 4, "world 2, which does not exist" },
        // the second world open without the first
        { "\"1\": {\"x\": 2, \"y\": 5}", 0, "world 1 before world 0 is open" },
    };

    [Theory]
    [MemberData(nameof(StrayWorlds))]
    public void AStrayWorldInTheRecordIsDroppedAndTheNextWorldStillOpens(string progress, int doneInFirst, string logged)
    {
        var dir = GameHarness.NewDir();
        try
        {
            Directory.CreateDirectory(dir);
            // The text is written by hand because the entries must reach the loader exactly as
            // given. Doubled braces stand for single ones, and the row's entries go inside
            // WorldProgress.
            File.WriteAllText(Path.Combine(dir, "save_data.json"), $"{{\"WorldData\": {{\"MapsCompleted\": 6, \"WorldProgress\": {{{progress}}}}}}}");
            using var h = new GameHarness(dir);
            h.Step(3);
            // World 0 remains in each case. In the last row it was not in the record at all, so
            // loading has to add it after dropping world 1.
            Assert.Equal(new[] { 0 }, WorldSystem.i.data.WorldProgress.Keys);
            Assert.Contains(Log.RecentLines(), l => l.Contains($"The save record holds progress for {logged}; dropped it."));
            OpenWorlds(h);
            Assert.Equal(0, Screen.GetIndex());
            Assert.True(Screen.GetPreviewByIndex(0)!.IsUnlocked());
            Assert.False(Screen.GetPreviewByIndex(1)!.IsUnlocked());
            Assert.True(h.Click("World Start Button"));
            h.Step(2);
            // Wins the maps still missing from world 0: one call when 4 are done, five when none
            // are. The stray entry must not keep world 1 from opening at (0, 5) afterwards.
            for (int map = doneInFirst; map < 5; map++) WorldSystem.i.AddProgress(); // the finish screen counts each won map
            Assert.True(WorldSystem.i.IsWorldCompleted(0));
            Assert.Equal(new Vector2Int(0, 5), WorldSystem.i.GetProgress(1));
        }
        finally { GameHarness.DeleteDir(dir); }
    }

    [Fact]
    public void OnAFirstRunTheLabelShowsTheFirstMapOfWorldZero()
    {
        // This harness gets no prepared record, and the screen is read without being opened, so
        // the label must already be filled in during the first steps.
        using var h = new GameHarness();
        h.Step(3);
        // The list's first selection is panel 0; it is applied once even though the index never changed.
        Assert.Same(Screen.GetPreviewByIndex(0), Screen.GetPreview());
        Assert.Equal("Map 1/5", Screen.worldLabel.progressText.text);
        // With no map done, the first marker is filled in the colour of the current map, not that
        // of a completed one.
        var first = Screen.worldLabel.progressRoot.children[0].gameObject.GetComponent<ProgressMarkerUI>()!;
        Assert.True(first.IsFilled());
        Assert.Equal(Screen.worldLabel.currentColor, first.filler.color);
        Assert.True(Screen.startButton.interactable);
    }
}
