/*
 * Exercises the game's map building, world progress and start-up content checks by running the
 * real systems and reading what they leave behind. The map and world tests open a GameHarness
 * before touching the static `i` members of the systems, load a map or add progress, then step
 * frames by hand and compare block positions, counts, captions and saved data. The floor mesh is
 * built directly from a picture, with no running game. The content tests instead damage one file
 * in a temporary copy of the content folder and expect start-up to throw a ContentException that
 * names the fault. Harnesses and runtimes are disposed before the folders they save into are
 * deleted.
 */
using System.Numerics;
using Sawdust.Engine;
using Sawdust.Game.Blocks;
using Sawdust.Game.Content;
using Sawdust.Game.GameState;
using Sawdust.Game.Goals;
using Sawdust.Game.Items;
using Sawdust.Game.Map;
using Sawdust.Game.World;

namespace Sawdust.Game.Tests;

/// <summary>
/// Maps here are drawn as strings, one character a pixel, and coloured through Kinds. A block's
/// place then follows from its character's position, which keeps the expected coordinates easy to
/// work out by hand.
/// </summary>
public class MapTests
{
    /// <summary>
    /// The keys 'h' and 'l' share the grass colour and differ only in alpha: 0x40 is 64 of 255,
    /// about 0.251, and 0x3F is 63, about 0.247, so they sit on either side of a quarter. 'x' is a
    /// colour that no block kind has. The '.' used for empty pixels has no entry.
    /// </summary>
    private static readonly Dictionary<char, string> Kinds = new()
    {
        ['g'] = "#6FC14B", ['s'] = "#EBD08A", ['r'] = "#E0344F", ['x'] = "#123456",
        ['h'] = "#6FC14B40", ['l'] = "#6FC14B3F",
    };

    /// <summary>
    /// Searches the scene at each call, so asking again after a Step counts the blocks that exist
    /// by then.
    /// </summary>
    private static List<BlockComponent> Blocks(GameHarness h) => h.scene.FindObjectsOfType<BlockComponent>();

    [Fact]
    public void CellsAreCentredOnTheMapAndOneAPixel()
    {
        // Two completed maps use up the maps that start by themselves, so no level is running and
        // the blocks found later come from the map this test loads.
        using var h = new GameHarness(mapsCompleted: 2);
        MapSystem.i.LoadMap(GameHarness.MapOf(["gs"], Kinds));
        h.Step(2);
        // Sorting by X keeps the check independent of the order in which the scene returns its
        // blocks. For a picture 2 wide, the centres are 0.5 - 1 = -0.5 and 1.5 - 1 = 0.5.
        var xs = Blocks(h).Select(b => b.transform.position).OrderBy(p => p.X).ToList();
        Assert.Equal(new[] { new Vector3(-0.5f, 0, 0), new Vector3(0.5f, 0, 0) }, xs);
    }

    [Fact]
    public void FloorCellsOfOneShadeMergeAndOthersDoNot()
    {
        // Bottom row first: a 2x2 square of grass, an L of sand, one empty pixel, and one pixel of another kind.
        var g = new Color32(0x6F, 0xC1, 0x4B);
        // The other three shades are chosen so that a wrong merge changes the quad count: sand
        // touches both grass and ruby, and the alpha of 0 marks the hole that no quad may cover.
        var s = new Color32(0xEB, 0xD0, 0x8A);
        var r = new Color32(0xE0, 0x34, 0x4F);
        var none = new Color32(0, 0, 0, 0);
        // Row 0 reads grass, grass, sand, sand, ruby; row 1 reads grass, grass, empty, sand,
        // empty. With a cell size of 1 and the 5x2 picture centred, the empty pixel in column 2 of
        // row 1 spans X from -0.5 to 0.5 and Z from 0 to 1, which is where the last assertion
        // looks.
        var picture = new Engine.Assets.Picture("Floor", 5, 2, [g, g, s, s, r, g, g, none, s, none]);
        var mesh = Assert.Single(MapFloor.Build(picture, 1f));
        // Recovers rectangles from the flat vertex array, relying on each quad owning four
        // consecutive vertices. The smallest and largest components of those four give its
        // corners, and the first vertex's colour stands for the whole quad.
        var quads = Enumerable.Range(0, mesh.vertices.Length / 4).Select(q => (
            min: mesh.vertices.Skip(4 * q).Take(4).Aggregate(Vector3.Min), max: mesh.vertices.Skip(4 * q).Take(4).Aggregate(Vector3.Max),
            colour: mesh.colors![4 * q])).ToList();
        // One quad for the grass square, two for the L of sand, since an L cannot be a single
        // rectangle, and one for the ruby pixel.
        Assert.Equal(4, quads.Count);
        // Two triangles of three indices make up a quad, so four quads need 24 indices.
        Assert.Equal(6 * quads.Count, mesh.triangles.Length);
        // The grass square is one quad in the grass floor's shade, reaching a hair over the sand beside it.
        var grass = Assert.Single(quads, q => q.colour == new Color32((byte)(g.r * 0.55f), (byte)(g.g * 0.5f), (byte)(g.b * 0.45f)));
        // The picture's left edge is at -5 / 2 = -2.5 and its two rows run from Z = -1 to 1. The
        // exact border of the two grass columns would be -2.5 + 2 = -0.5, so the check on max.X
        // below allows an overlap of less than 0.01.
        Assert.Equal(-2.5f, grass.min.X, 3);
        Assert.Equal(-1f, grass.min.Z, 3);
        Assert.Equal(1f, grass.max.Z, 3);
        Assert.True(grass.max.X is > -0.5f and < -0.49f, $"{grass.max.X}");
        // Red alone is enough to pick out the sand: 0xEB is 235, and 235 * 0.55 = 129.25 is cut to
        // 129 by the cast to byte.
        Assert.Equal(2, quads.Count(q => q.colour.r == (byte)(s.r * 0.55f)));
        // Nothing under the empty pixel.
        Assert.DoesNotContain(quads, q => q.min.X < -0.1f && q.max.X > 0.1f && q.min.Z < 0.9f && q.max.Z > 0.1f);
    }

    [Fact]
    public void AlphaAtAQuarterMakesACellAndBelowDoesNot()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        MapSystem.i.LoadMap(GameHarness.MapOf(["hl"], Kinds));
        h.Step(2);
        // Counting one block is not enough, as either pixel could have made it. The X of -0.5
        // checked next shows that it was the left one, with alpha 64.
        Assert.Single(Blocks(h));
        Assert.Equal(-0.5f, Blocks(h)[0].transform.position.X);
    }

    [Fact]
    public void BlocksComeInBatchesAndTheBuiltEventOneFrameAfterTheLast()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        var built = new List<int>();
        // A named local function, so that the same handler can be removed again in the finally
        // block. The event is static and outlives the harness; a handler left on it would go on
        // recording maps built by later tests.
        void OnBuilt(MapComponent m) => built.Add(h.rt.time.frameCount);
        MapComponent.OnMapBuilt += OnBuilt;
        try
        {
            // Read before loading, because the expected frame of the built event is counted from
            // here.
            int f0 = h.rt.time.frameCount;
            // Ten cells at a spawn rate of 4 arrive as 4, 4 and 2. The first batch is placed
            // inside LoadMap itself, before any Step, so two more steps complete the ten.
            MapSystem.i.LoadMap(GameHarness.MapOf(["ggggg", "sssss"], Kinds, spawnrate: 4));
            Assert.Equal(4, Blocks(h).Count);
            h.Step();
            Assert.Equal(8, Blocks(h).Count);
            h.Step();
            Assert.Equal(10, Blocks(h).Count);
            // All ten blocks exist at this point, yet the map must not report itself loaded: the
            // event and IsLoaded both wait for one more frame, which makes it f0 + 3. Code that
            // listens for the event therefore runs a frame after the last block has appeared.
            Assert.Empty(built);
            Assert.False(MapSystem.i.IsLoaded());
            h.Step();
            Assert.Equal(new[] { f0 + 3 }, built);
            Assert.True(MapSystem.i.IsLoaded());
            // The per-item counts must cover the whole map, here one row of five for each kind,
            // and not just the last batch.
            Assert.Equal(5, BlocksSystem.i.blocksDictionary[EItemType.Grass]);
            Assert.Equal(5, BlocksSystem.i.blocksDictionary[EItemType.Sand]);
        }
        finally
        {
            MapComponent.OnMapBuilt -= OnBuilt;
        }
    }

    [Fact]
    public void AnUnknownColourBecomesTheFirstKindAndEightBitColoursMatch()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        MapSystem.i.LoadMap(GameHarness.MapOf(["xr"], Kinds));
        h.Step(2);
        // The expected fallback is read from the block configuration, since it is the first entry
        // there that stands in for a colour without a match. Moving another kind to the top of
        // that list would change what unknown pixels become.
        var first = h.app.world.blocks.Blocks[0];
        Assert.Equal("Grass", first.Title);
        var kinds = Blocks(h).OrderBy(b => b.transform.position.X).Select(b => b.itemType).ToList();
        Assert.Equal(new[] { EItemType.Grass, EItemType.Ruby }, kinds);
        // Checks for the same object, not merely an equal one: the lookup hands out the configured
        // entry itself.
        Assert.Same(first, BlocksSystem.i.GetConfigByColor(new Color32(1, 2, 3, 255)));
        // A colour parsed from floats finds its kind by its 8-bit channels.
        Assert.Equal("Ruby", BlocksSystem.i.GetConfigByColor(new Color(0xE0 / 255f, 0x34 / 255f, 0x4F / 255f).ToColor32()).Title);
    }

    [Fact]
    public void AnEmptyPictureFinishesAtOnceAndALowSpawnRateStillEnds()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        MapSystem.i.LoadMap(GameHarness.MapOf(["..", ".."], Kinds));
        // No Step comes before this check. With no blocks to place there is no batch to wait for,
        // so LoadMap has to finish the map within the call.
        Assert.True(MapSystem.i.IsLoaded());
        // A rate of 0 taken literally would place nothing in each frame and the map would never
        // finish. Four steps are ample for two blocks as long as each batch makes some progress.
        MapSystem.i.LoadMap(GameHarness.MapOf(["gg"], Kinds, spawnrate: 0));
        h.Step(4);
        Assert.True(MapSystem.i.IsLoaded());
        // The caption numbers the level being played, which is the count of completed maps plus
        // one: 2 + 1 = 3.
        Assert.Equal("Level 3", MapSystem.i.caption);
    }

    [Fact]
    public void TheDebugMapReplacesEveryMap()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        var debug = GameHarness.MapOf(["g"], Kinds, name: "Debug");
        // Once debugMap is set, the map passed to LoadMap is ignored: both the caption and GetMap
        // come from the debug map, although a different map of two sand cells is requested.
        MapSystem.i.debugMap = debug;
        MapSystem.i.LoadMap(GameHarness.MapOf(["ss"], Kinds));
        Assert.Equal("Debug Level", MapSystem.i.caption);
        Assert.Equal("Debug", MapSystem.i.GetMap()!.mapName);
    }
}

/// <summary>
/// Progress in a world is a pair, with maps completed in X and the world's map count in Y. The
/// player's level is kept apart from it and comes from MapsCompleted, the total over all play.
/// </summary>
public class WorldTests
{
    [Fact]
    public void TheFirstRunUnlocksTheFirstWorldAndPlaysItsFirstMap()
    {
        // Without arguments the harness begins with nothing completed, so the game goes straight
        // into Gameplay on the first map with no click needed.
        using var h = new GameHarness();
        var w = WorldSystem.i;
        Assert.Equal(1, w.GetLevel());
        Assert.Equal(new Vector2Int(0, w.config.Worlds[0].Maps.Length), w.GetProgress(0));
        Assert.Equal(EGameState.Gameplay, GameSystem.i.currentState);
        Assert.Equal(w.config.Worlds[0].Maps[0].name, MapSystem.i.GetMap()!.mapName);
        Assert.Equal("Level 1", MapSystem.i.caption);
    }

    [Fact]
    public void WinningMapsAdvancesTheWorldAndCompletingItUnlocksTheNext()
    {
        // Three harnesses use this folder one after another, and each is disposed before the next
        // opens. What a later one sees must have travelled through the saved files, so this covers
        // saving and loading as well as the counting.
        var dir = GameHarness.NewDir();
        try
        {
            int n;
            using (var h = new GameHarness(dir))
            {
                n = WorldSystem.i.config.Worlds[0].Maps.Length;
                // One win is recorded here and checked only after the restart, where it shows as
                // level 2, progress (1, n) and the second map being loaded.
                WorldSystem.i.AddProgress();
            }
            using (var h = new GameHarness(dir))
            {
                Assert.Equal(2, WorldSystem.i.GetLevel());
                Assert.Equal(new Vector2Int(1, n), WorldSystem.i.GetProgress(0));
                Assert.Equal(WorldSystem.i.config.Worlds[0].Maps[1].name, MapSystem.i.GetMap()!.mapName);
                // Starts at 1 because the previous run already won one map; the remaining n - 1
                // wins complete the world exactly.
                for (int k = 1; k < n; k++) WorldSystem.i.AddProgress();
                Assert.True(WorldSystem.i.IsWorldCompleted(0));
                Assert.Equal(new Vector2Int(0, WorldSystem.i.config.Worlds[1].Maps.Length), WorldSystem.i.GetProgress(1));
                Assert.Contains(Log.RecentLines(), l => l.Contains("World 1 has been unlocked!"));
                // One win more than the world has maps. It may raise only the overall count,
                // giving 1 + (n - 1) + 1 = n + 1, while the log line shows that the world's own
                // progress was left alone.
                WorldSystem.i.AddProgress();
                Assert.Equal(n + 1, WorldSystem.i.data.MapsCompleted);
                Assert.Contains(Log.RecentLines(), l => l.Contains("World was finished, adding Map progress only!"));
            }
            using (var h = new GameHarness(dir))
            {
                // By now more maps are completed than start by themselves, so the game opens in
                // the settlement with no map loaded.
                Assert.Equal(EGameState.Settlement, GameSystem.i.currentState);
                Assert.Null(MapSystem.i.GetMap());
            }
        }
        finally
        {
            GameHarness.DeleteDir(dir);
        }
    }

    [Fact]
    public void LevelAndGoalCountsStopAtTheLargestNumber()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        // The level is this count plus one, which in plain int arithmetic would wrap round to a
        // negative number. The report must give the same capped value as GetLevel.
        WorldSystem.i.data.MapsCompleted = int.MaxValue;
        Assert.Equal(int.MaxValue, WorldSystem.i.GetLevel());
        Assert.Equal(int.MaxValue, h.app.Report()["playerLevel"]);
        var goal = GoalsSystem.i.GetData(EGoalType.DestroyBlocks)!;
        // One below the limit, so that adding 5 would overflow. The sum has to stop at
        // int.MaxValue, because a negative progress would put the goal out of reach.
        goal.Progress = int.MaxValue - 1;
        GoalsSystem.Add(EGoalType.DestroyBlocks, 5);
        Assert.Equal(int.MaxValue, goal.Progress);
    }

    [Fact]
    public void MapChoiceClampsAndTheLastWorldUnlocksNothing()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        var world = WorldSystem.i.config.Worlds[0];
        // An index past either end gives the nearest real map: 99 leads to the last and -3 to the
        // first.
        Assert.Same(world.Maps[^1], world.GetMap(99));
        Assert.Same(world.Maps[0], world.GetMap(-3));
        var data = WorldSystem.i.data;
        int last = WorldSystem.i.config.Worlds.Length - 1;
        // Marks each world as 3 of 3 except the last, which stands at 2 of 3, so that a single win
        // completes the final world.
        for (int k = 0; k <= last; k++) data.WorldProgress[k] = new Vector2Int(k == last ? 2 : 3, 3);
        data.CurrentWorld = last;
        WorldSystem.i.AddProgress();
        Assert.Equal(new Vector2Int(3, 3), WorldSystem.i.GetProgress(last));
        // The entries run from 0 to last, making last + 1 in all. A larger count would mean that
        // completing the last world had added progress for one that does not exist.
        Assert.Equal(last + 1, data.WorldProgress.Count);
    }

    [Fact]
    public void TheStartButtonLoadsTheNextMapOrARandomOneOfACompletedWorld()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        var data = WorldSystem.i.data;
        // Two maps done means that the next one is at index 2, since the number completed doubles
        // as the zero-based index of the map to play.
        data.WorldProgress[0] = new Vector2Int(2, WorldSystem.i.config.Worlds[0].Maps.Length);
        // The first click comes before the Worlds state is entered and must do nothing. The same
        // click in that state loads the map and switches to Gameplay.
        WorldSystem.i.OnStartClicked();
        Assert.Null(MapSystem.i.GetMap());
        GameSystem.i.SetGameState(EGameState.Worlds);
        WorldSystem.i.OnStartClicked();
        Assert.Equal(WorldSystem.i.config.Worlds[0].Maps[2].name, MapSystem.i.GetMap()!.mapName);
        Assert.Equal(EGameState.Gameplay, GameSystem.i.currentState);
    }
}

/// <summary>
/// Each case works on its own copy of the real content, so the shipped files stay untouched and
/// everything except the one damaged file is as the game normally finds it.
/// </summary>
public class ContentErrorTests
{
    /// <summary>
    /// A row gives the file, the text to find, its replacement and a fragment of the expected
    /// message; a null search text replaces the whole file. The search text must match the content
    /// exactly, spacing included. After an edit to a content file that breaks the match, the copy
    /// stays undamaged and the case fails because nothing is thrown.
    /// </summary>
    [Theory]
    [InlineData("config/blocks.json", "\"Health\": 4", "\"Health\": 0", "entry 'Grass', field 'Health'")]
    [InlineData("config/goals.json", "\"ProgressRequired\": 5 }", "\"ProgressRequired\": 0 }", "entry 'LevelUp', field 'ProgressRequired'")]
    [InlineData("maps/sunny-isles/01-little-isle.json", "\"spawnrate\": 11", "\"spawnrate\": 0", "field 'spawnrate'")]
    [InlineData("maps/sunny-isles/02-twin-isles.png", null, "not a png", "02-twin-isles.png: not a readable picture")]
    // a misspelt key would quietly keep its default (new players with 0 coins)
    [InlineData("config/money.json", "\"DefaultAmount\": 50", "\"DefaultAmountX\": 50", "config/money.json at $.Currencies[0].DefaultAmountX: unknown key 'DefaultAmountX'")]
    [InlineData("maps/sunny-isles/01-little-isle.json", "\"time\": 75", "\"tme\": 75", "01-little-isle.json at $.tme: unknown key 'tme'")]
    // names that lead nowhere
    [InlineData("config/money.json", "\"Sound\": \"coin\"", "\"Sound\": \"coins\"", "config/money.json: entry 'Coins', field 'Sound': no sound 'coins'")]
    [InlineData("config/timer.json", "\"startSound\": \"whoosh\"", "\"startSound\": \"wosh\"", "config/timer.json: entry 'timer', field 'startSound': no sound 'wosh'")]
    [InlineData("config/sounds.json", "\"deny\":", "\"denied\":", "no sound 'deny'")]
    [InlineData("config/garage.json", "\"Model\": \"dozer\"", "\"Model\": \"dozr\"", "entry 'Dozer', field 'Model': no model 'dozr'")]
    [InlineData("config/garage.json", "\"Icon\": \"dozer\"", "\"Icon\": \"dozr\"", "config/garage.json: entry 'Dozer', field 'Icon': no model 'dozr'")]
    [InlineData("config/tasks.json", "\"Icon\": \"cube-grass\"", "\"Icon\": \"grass\"", "config/tasks.json: entry 'Collect Grass', field 'Icon'")]
    [InlineData("config/tasks.json", "\"Icon\": \"model-pig\"", "\"Icon\": \"model-pgi\"", "config/tasks.json: entry 'Collect Pigs', field 'Icon': no model 'pgi'")]
    [InlineData("config/upgrades.json", "\"Icon\": \"model-duck\"", "\"Icon\": \"model-duk\"", "config/upgrades.json: entry 'Duck', field 'Icon': no model 'duk'")]
    [InlineData("config/upgrades.json", "\"Icon\": \"Magnet\"", "\"Icon\": \"Magnt\"", "config/upgrades.json: entry 'PickupRange', field 'Icon': no icon 'Magnt'")]
    // a model with a string where a number belongs
    [InlineData("models/buggy.json", "\"unit\": 0.125", "\"unit\": \"big\"", "models/buggy.json: field 'unit'")]
    // the spawn point must stand on a cleared patch inside the picture
    [InlineData("maps/sunny-isles/01-little-isle.json", "\"spawn\": [16, 4]", "\"spawn\": [16, 16]", "01-little-isle.json: field 'spawn': cell")]
    [InlineData("maps/sunny-isles/01-little-isle.json", "\"spawn\": [16, 4]", "\"spawn\": [99, 4]", "field 'spawn': cell [99, 4] lies outside the 32x32 picture")]
    [InlineData("config/game.json", "\"spawnClearance\": 4.0", "\"spawnClearance\": -1", "field 'spawnClearance'")]
    // data that would make a game that cannot be played through
    [InlineData("config/money.json", null, "{ \"Currencies\": [] }", "config/money.json: entry 'Currencies', field 'Currencies': a Coins row is needed")]
    [InlineData("config/menu.json", null, "{ \"buttons\": [] }", "config/menu.json: entry 'Home', field 'buttons': the bar needs a button for Home")]
    [InlineData("config/menu.json", "{ \"state\": \"Worlds\", \"levelRequired\": 3, \"label\": \"Worlds\", \"icon\": \"Worlds\" },", "", "config/menu.json: entry 'Worlds', field 'buttons': the bar needs a button for Worlds")]
    [InlineData("config/goals.json", null, "{ \"Goals\": [] }", "config/goals.json: entry 'Goals', field 'Goals': at least one goal")]
    [InlineData("config/upgrades.json", "\"DamagePerLevelUp\": [1, 1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3]", "\"DamagePerLevelUp\": []", "config/upgrades.json: entry 'DamagePerLevelUp', field 'DamagePerLevelUp': at least one row")]
    [InlineData("config/upgrades.json", "\"DamagePerLevelUp\": [1, 1, 1,", "\"DamagePerLevelUp\": [1, -1, 1,", "field 'DamagePerLevelUp[1]': must be 0 or more")]
    [InlineData("config/tasks.json", "\"Priority\": 1, \"Stages\": [ { \"Reward\": 10, \"Percentage\": 0.25 }", "\"Priority\": 1, \"Stages\": [ { \"Reward\": 10, \"Percentage\": 5 }", "config/tasks.json: entry 'Grass', field 'Stages[0].Percentage': a share of the map's count, above 0 and at most 1")]
    [InlineData("config/blocks.json", "\"Health\": 4, \"Level\": 0", "\"Health\": 4, \"Level\": -1", "config/blocks.json: entry 'Grass', field 'Level': must be 0 or more")]
    [InlineData("maps/sunny-isles/01-little-isle.json", "\"spawn\": [16, 4]", "\"spawn\": [1, 30]", "01-little-isle.json: field 'spawn': cell [1, 30] lies on open water")]
    [InlineData("config/settlement.json", "\"ProductTime\": [0, 2, 0]", "\"ProductTime\": [4000000, 0, 0]", "config/settlement.json: entry 'Bank', field 'ProductTime': the period must be at most 3650 days")]
    [InlineData("config/settlement.json", "\"ProductTime\": [0, 2, 0]", "\"ProductTime\": [0, 0, 2147483647]", "entry 'Bank', field 'ProductTime': the period must be at most 3650 days")]
    [InlineData("config/upgrades.json", "{ \"kind\": \"Damage\", \"DamageToAdd\": 2 }", "{ \"kind\": \"Damage\", \"DamageToAdd\": 0 }", "config/upgrades.json: entry 'Damage', field 'DamageToAdd': the Common row must add at least 1")]
    [InlineData("config/props.json", "\"Id\": \"plant\", \"Kind\": \"Plant\",", "\"Id\": \"plant\", \"Kind\": \"Plant\", \"Trigger\": \"Physic\",", "config/props.json: entry 'plant', field 'Trigger'")]
    [InlineData("config/experience.json", "\"modifier\": 1.195", "\"modifier\": -1", "config/experience.json: entry 'modifier', field 'modifier': must be 0 or more")]
    // a sound name is checked where it stands, before any loader asks for it
    [InlineData("config/blocks.json", "\"Health\": 4, \"Level\": 0, \"Pieces\": 2, \"Sinking\": true, \"RandomizeEmission\": true, \"DamageSound\": \"chop\"", "\"Health\": 4, \"Level\": 0, \"Pieces\": 2, \"Sinking\": true, \"RandomizeEmission\": true, \"DamageSound\": \"chopp\"", "config/blocks.json: entry 'Grass', field 'DamageSound': no sound 'chopp'")]
    [InlineData("config/upgrades.json", "\"upgradeSound\": \"pick\"", "\"upgradeSound\": \"pik\"", "config/upgrades.json: entry 'upgradeSound', field 'upgradeSound': no sound 'pik'")]
    // particle effects: a misspelt key, a life of 0 (curves divide by it), no size keys, an effect the game plays gone
    [InlineData("config/particles.json", "\"spread\": 75", "\"spred\": 75", "config/particles.json at $.effects[0].layers[3].spred: unknown key 'spred'")]
    [InlineData("config/particles.json", "\"lifetime\": [0.16, 0.16]", "\"lifetime\": [0, 0.16]", "config/particles.json: entry 'blast/flash', field 'lifetime': a particle must live longer than 0 s")]
    [InlineData("config/particles.json", "\"size\": [0.8, 1.8]", "\"size\": []", "config/particles.json: entry 'blast/flash', field 'size'")]
    [InlineData("config/particles.json", "\"capacity\": 16,", "\"capacity\": 0,", "config/particles.json: entry 'blast/flash', field 'capacity'")]
    [InlineData("config/particles.json", "\"name\": \"rocketTrail\"", "\"name\": \"rocketTrial\"", "config/particles.json: entry 'rocketTrail', field 'name': the game plays this effect")]
    [InlineData("config/particles.json", "\"#FFF8D0E0\"", "\"#FFF8D\"", "config/particles.json: entry 'blast/flash', field 'color[0]'")]
    // the maps that start by themselves: never fewer than none, and the first world has one for each
    [InlineData("maps/worlds.json", "\"AutoStartMaps\": 2", "\"AutoStartMaps\": -1", "maps/worlds.json: field 'AutoStartMaps': must be 0 or more")]
    [InlineData("maps/worlds.json", "\"AutoStartMaps\": 2", "\"AutoStartMaps\": 6", "maps/worlds.json: world 'Sunny Isles': field 'Maps': the first world needs at least 6 map(s)")]
    // the frame rate stands in its file alone
    [InlineData("config/fps.json", "\"targetFrameRate\": 120,", "", "config/fps.json: the file must give 'targetFrameRate'.")]
    // the UI font
    [InlineData("fonts/Quicksand-Bold.ttf", null, "", "fonts/Quicksand-Bold.ttf: not a usable font (the file is empty)")]
    [InlineData("fonts/Quicksand-Bold.ttf", null, "<html>not a font at all</html>", "fonts/Quicksand-Bold.ttf: not a usable font (not a TrueType or OpenType file)")]
    public void ABrokenDataFileStopsStartUpNamingTheFileAndEntry(string file, string? find, string replace, string expected)
    {
        // The random name keeps cases that run at the same time, or a folder left by an aborted
        // run, from colliding.
        var copy = Path.Combine(Path.GetTempPath(), "sawdust-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            CopyDir(GameApp.FindContentDirectory(), copy);
            var path = Path.Combine(copy, file);
            // Replace changes every occurrence, so a search text that is too short would damage
            // several entries and the error might name a different one. Longer fragments, such as
            // a health together with its level, pin down the intended entry.
            File.WriteAllText(path, find == null ? replace : File.ReadAllText(path).Replace(find, replace));
            // The save folder lies inside the copy, so deleting the copy removes it too. The
            // runtime is declared within the try block and is therefore disposed before the
            // finally block deletes those files.
            using var rt = new Runtime(new RuntimeOptions { saveDirectory = Path.Combine(copy, "save"), clock = new ManualWallClock() });
            // some files are read as the scene is built (the menu bar's), still before the first frame
            var e = Assert.Throws<ContentException>(() => new GameApp(rt, copy).Start());
            Assert.Contains(expected, e.Message);
        }
        finally
        {
            GameHarness.DeleteDir(copy);
        }
    }

    /// <summary>A copy of the content folder with one file's bytes replaced; returns the start-up error.</summary>
    private static ContentException StartWith(string file, Func<byte[], byte[]> change)
    {
        var copy = Path.Combine(Path.GetTempPath(), "sawdust-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            CopyDir(GameApp.FindContentDirectory(), copy);
            var path = Path.Combine(copy, file);
            // Works on raw bytes, because passing a font or picture through text would corrupt
            // more than the intended change.
            File.WriteAllBytes(path, change(File.ReadAllBytes(path)));
            using var rt = new Runtime(new RuntimeOptions { saveDirectory = Path.Combine(copy, "save"), clock = new ManualWallClock() });
            // Only the constructor runs here, without Start, so fonts and pictures must be
            // rejected while the game object is being created.
            return Assert.Throws<ContentException>(() => new GameApp(rt, copy));
        }
        finally
        {
            GameHarness.DeleteDir(copy);
        }
    }

    [Fact]
    public void ATruncatedFontStopsStartUpNamingIt()
    {
        // Keeping the first third leaves the start of the font intact, so the error has to report
        // truncation and not an unknown file type.
        var e = StartWith("fonts/Quicksand-Bold.ttf", b => b[..(b.Length / 3)]);
        Assert.StartsWith("fonts/Quicksand-Bold.ttf: not a usable font (the file is truncated", e.Message);
    }

    /// <summary>
    /// The kept shares separate two failures: from 0.1 upwards the header survives and the picture
    /// data ends early, while at 0.02 the header itself is incomplete.
    /// </summary>
    [Theory]
    [InlineData(0.5, "cut short")]
    [InlineData(0.1, "cut short")]
    [InlineData(0.99, "cut short")]
    [InlineData(0.02, "header is missing or cut short")]
    public void ATruncatedPictureSaysWhy(double kept, string reason)
    {
        var e = StartWith("maps/sunny-isles/02-twin-isles.png", b => b[..(int)(b.Length * kept)]);
        Assert.Contains("02-twin-isles.png: not a readable picture (", e.Message);
        Assert.Contains(reason, e.Message);
        // An empty pair of brackets would mean that the decoder failed without giving a reason the
        // player could read.
        Assert.DoesNotContain("()", e.Message);
        Assert.DoesNotContain("( )", e.Message);
        // Control characters would garble the message on screen or in a log. The failure text
        // spells out any NUL characters so that they can be seen in the test output.
        Assert.False(e.Message.Any(char.IsControl), e.Message.Replace("\0", "\\0"));
    }

    /// <summary>
    /// 300x20 has only 6,000 pixels but is too wide, which shows that the limit applies to each
    /// side and not to the area. 100000x100000 is 10,000,000,000 pixels, more than a 32-bit int can
    /// hold, so a check on an int product could be fooled.
    /// </summary>
    [Theory]
    [InlineData(10000, 10000)]
    [InlineData(100000, 100000)]
    [InlineData(300, 20)]
    public void AHugePictureIsRefusedFromItsHeaderBeforeDecoding(int width, int height)
    {
        // the real picture with its header saying so: decoding it would take gigabytes before failing
        var e = StartWith("maps/sunny-isles/02-twin-isles.png", b => WithSize(b, width, height));
        Assert.True(e.Message.Contains($"02-twin-isles.png: the picture is {width}x{height}; at most 256x256 is allowed"), e.Message);
    }

    /// <summary>A PNG whose IHDR chunk (the first, at byte 8) gives another size, its checksum made to match.</summary>
    private static byte[] WithSize(byte[] png, int width, int height)
    {
        // Changes a clone and leaves the caller's array alone. After the 8-byte signature and the
        // 4-byte chunk length, the chunk type is at 12, the width at 16 and the height at 20, both
        // big-endian.
        var b = (byte[])png.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        // Standard CRC-32, starting from all ones and inverted at the end. It covers the chunk
        // type and its data but not the length: 4 + 13 = 17 bytes from offset 12, so the checksum
        // itself sits at 29. With the old checksum left in place, a reader could reject the file
        // for that and never reach the size check.
        uint crc = 0xFFFFFFFF;
        foreach (var x in b.AsSpan(12, 17))
        {
            crc ^= x;
            // The negated low bit is a mask: a 1 becomes all ones and lets the polynomial through,
            // a 0 becomes zero and leaves only the shift.
            for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
        }
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(29), ~crc);
        return b;
    }

    /// <summary>
    /// Expects a target that does not exist yet, since File.Copy throws when the destination file
    /// is already there. Target paths are made by swapping the source prefix for the new one.
    /// </summary>
    internal static void CopyDir(string from, string to)
    {
        // Folders come first because File.Copy does not create them. The root is created
        // separately, as the listing holds only subfolders and may be empty.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to));
    }
}
