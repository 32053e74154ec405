using Sawdust.Engine;
using Sawdust.Game.Content;
using Sawdust.Game.Menu;

namespace Sawdust.Game.Tests;

/// <summary>The data files are read from disk once per process, whatever number of games and scenes use them.</summary>
public class ContentFilesTests
{
    [Fact]
    public void ADataFileIsReadOncePerProcessForEverySceneAndAgainOnceItChanges()
    {
        var copy = Path.Combine(Path.GetTempPath(), "sawdust-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            ContentErrorTests.CopyDir(GameApp.FindContentDirectory(), copy);
            // Two games on the folder, each building its scene three times.
            for (int game = 0; game < 2; game++)
            {
                using var rt = new Runtime(new RuntimeOptions { saveDirectory = Path.Combine(copy, $"save-{game}"), clock = new ManualWallClock(), random = new SeededRandom(1) });
                new GameApp(rt, copy) { cheatsEnabled = true }.Start();
                for (int k = 0; k < 2; k++)
                {
                    rt.ReloadScene();
                    rt.Step(GameHarness.Dt);
                }
                Assert.Equal(3, rt.sceneLoads);
            }
            foreach (var file in new[] { "config/menu.json", "config/fps.json", "config/cheats.json", "config/tutorial.json", "config/tooltips.json", "config/blocks.json", "maps/worlds.json", "models/buggy.json" })
                Assert.True(ContentFiles.Reads(Path.Combine(copy, file)) == 1, $"{file} read {ContentFiles.Reads(Path.Combine(copy, file))} times");

            // Each load is its own copy to change; a file written since is read again.
            var loader = new ContentLoader(copy);
            var menu = MenuConfig.Load(loader);
            Assert.NotSame(menu, MenuConfig.Load(loader));
            var path = loader.PathOf("config/menu.json");
            File.WriteAllText(path, File.ReadAllText(path).Replace("\"tweenTime\": 0.4", "\"tweenTime\": 0.25"));
            Assert.Equal(0.25f, MenuConfig.Load(loader).tweenTime);
            Assert.Equal(2, ContentFiles.Reads(path));
        }
        finally
        {
            GameHarness.DeleteDir(copy);
        }
    }

    /// <summary>
    /// Every data file's type is read by code made at compile time: one left out of that list stops start-up saying
    /// where to add it, instead of being read the slow way.
    /// </summary>
    [Fact]
    public void ATypeLeftOutOfTheReadingListStopsNamingTheFileAndTheList()
    {
        var e = Assert.Throws<ContentException>(() => new ContentLoader(GameApp.FindContentDirectory()).LoadConfig<Unlisted>("game"));
        Assert.Equal("config/game.json: Unlisted is not listed in ContentJson, the data files' reading code; add it there.", e.Message);
    }

    private sealed class Unlisted
    {
        public float spawnClearance { get; set; }
    }
}
