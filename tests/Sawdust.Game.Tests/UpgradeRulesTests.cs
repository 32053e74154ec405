/*
 * Exercises the upgrade and experience rules in two ways. Play tests create a GameHarness, either
 * in the menu through With or with a loaded map through RunHarnessRun, then change and read the
 * systems through their static i instances. Those instances are shared state, so the harness comes
 * first in a test and is disposed at its end. Data tests mostly parse small JSON fragments and
 * expect a ContentException whose message names the file and the entry. The last test loads an
 * edited copy of the content directory through GameApp.
 */
using System.Text.Json;
using Sawdust.Engine;
using Sawdust.Engine.Storage;
using Sawdust.Game.Cheats;
using Sawdust.Game.Content;
using Sawdust.Game.Damage;
using Sawdust.Game.Experience;
using Sawdust.Game.GameState;
using Sawdust.Game.Garage;
using Sawdust.Game.Map;
using Sawdust.Game.Tasks;
using Sawdust.Game.Upgrades;
using Sawdust.Game.Vehicle;

namespace Sawdust.Game.Tests;

/// <summary>The draw, the effects' numbers, the experience table and the data checks.</summary>
public class UpgradeRulesTests
{
    /// <summary>
    /// Without rarities the upgrade gets a single Common row. Rows share one script instance when
    /// script is given; otherwise each row gets its own plain UpgradeBase.
    /// </summary>
    private static UpgradeConfig Upgrade(EUpgradeType type, int limit = 0, int weight = 1, UpgradeBase? script = null, params EUpgradeRarity[] rarities) => new()
    {
        Type = type, Limit = limit, Weight = weight,
        Rarities = (rarities.Length == 0 ? [EUpgradeRarity.Common] : rarities).Select(r => new UpgradeConfig.Rarity { Type = r, Script = script ?? new UpgradeBase() }).ToList(),
    };

    private static RarityConfig[] Rarities(int common = 1, int rare = 1) =>
        [new() { Type = EUpgradeRarity.Common, Weight = common }, new() { Type = EUpgradeRarity.Rare, Weight = rare }];

    /// <summary>A menu-state game (no map) whose draw uses the given upgrades.</summary>
    private static GameHarness With(UpgradesConfig config, int max = 3)
    {
        // The harness has to exist before the system is changed. The rarity dictionary is then
        // rebuilt from the test's config, because rows left from the loaded content would
        // otherwise stay beside it. It holds the same RarityConfig objects as config.Rarities, so
        // a later change to a row's weight shows in both.
        var h = new GameHarness(mapsCompleted: 2);
        UpgradesSystem.i.config = config;
        UpgradesSystem.i.maxAvailableUpgrades = max;
        UpgradesSystem.i.raritiesDictionary.Clear();
        foreach (var r in config.Rarities) UpgradesSystem.i.raritiesDictionary[r.Type] = r;
        return h;
    }

    [Fact]
    public void OffersAreDistinctAndRespectLimits()
    {
        var types = new[] { EUpgradeType.Saw, EUpgradeType.Damage, EUpgradeType.MoveSpeed, EUpgradeType.PickupRange, EUpgradeType.BonusTime };
        // Three kinds of limit are mixed here: Saw stops at 2, Damage has a negative limit, and
        // the other types have 0, which still lets them be offered at level 0.
        using var h = With(new UpgradesConfig { Rarities = Rarities(), Upgrades = types.Select(t => Upgrade(t, limit: t == EUpgradeType.Saw ? 2 : t == EUpgradeType.Damage ? -1 : 0)).ToArray() });
        for (int k = 0; k < 50; k++)
        {
            var offer = UpgradesSystem.i.GetAvailableUpgrades()!;
            Assert.Equal(3, offer.Count);
            Assert.Equal(3, offer.Select(o => o.Type).Distinct().Count());
        }
        // Two picks reach the limit of 2, so Saw must drop out of the offers. The draw is random,
        // hence the 50 repeats instead of a single look.
        UpgradesSystem.i.levelsDictionary[EUpgradeType.Saw] = 2;
        for (int k = 0; k < 50; k++) Assert.DoesNotContain(UpgradesSystem.i.GetAvailableUpgrades()!, o => o.Type == EUpgradeType.Saw);
        UpgradesSystem.i.levelsDictionary[EUpgradeType.Damage] = 99; // a negative limit never runs out
        Assert.Contains(Enumerable.Range(0, 50).SelectMany(_ => UpgradesSystem.i.GetAvailableUpgrades()!), o => o.Type == EUpgradeType.Damage);
        UpgradesSystem.i.maxAvailableUpgrades = 9;
        // Five types less the used-up Saw leave four. Asking for nine gives a shorter offer, not
        // repeated cards.
        Assert.Equal(4, UpgradesSystem.i.GetAvailableUpgrades()!.Count);
    }

    [Fact]
    public void WeightsOfZeroAreNeverDrawnAndAllZeroDrawsEvenly()
    {
        // Only one card can come out: Saw has upgrade weight 0, and of Damage's two rows Common
        // weighs 0 and Rare weighs 5.
        using var h = With(new UpgradesConfig
        {
            Rarities = Rarities(common: 0, rare: 5),
            Upgrades = [Upgrade(EUpgradeType.Saw, weight: 0), Upgrade(EUpgradeType.Damage, weight: 3, rarities: [EUpgradeRarity.Common, EUpgradeRarity.Rare])],
        }, max: 1);
        for (int k = 0; k < 40; k++)
        {
            var card = UpgradesSystem.i.GetAvailableUpgrades()!.Single();
            Assert.Equal(EUpgradeType.Damage, card.Type);
            Assert.Equal(EUpgradeRarity.Rare, card.Rarity.Type);
        }
        // Nothing positive: every candidate and row stays possible, and the draw never comes back empty.
        UpgradesSystem.i.config.Upgrades[1].Weight = 0;
        // Common already weighs 0, so with Rare at -2 no rarity is positive either. A negative
        // weight has to count like zero in this fallback.
        UpgradesSystem.i.raritiesDictionary[EUpgradeRarity.Rare].Weight = -2;
        // With an even draw, 80 tries make it practically impossible to miss either upgrade, or
        // either rarity among the Damage cards.
        var seen = Enumerable.Range(0, 80).Select(_ => UpgradesSystem.i.GetAvailableUpgrades()!.Single()).ToList();
        Assert.Equal(2, seen.Select(c => c.Type).Distinct().Count());
        Assert.Equal(2, seen.Where(c => c.Type == EUpgradeType.Damage).Select(c => c.Rarity.Type).Distinct().Count());
    }

    [Fact]
    public void LevelDamageFollowsItsTableRowByRow()
    {
        using var h = RunHarnessRun();
        var saw = PlayerSystem.i.GetVehicle()!.gameObject.GetComponentInChildren<DamageComponent>()!;
        // The table is replaced once the map is up, and the starting damage is read just after, so
        // the sums below don't depend on the shipped numbers.
        UpgradesSystem.i.config.DamagePerLevelUp = [1, 0, 2];
        int d0 = saw.GetDamage();
        // Level n reads row n - 1: levels 1 to 3 add 1, 0 and 2, while levels 4 and 5 lie past the
        // three rows and add nothing.
        int[] expected = [1, 0, 2, 0, 0];
        for (int level = 1; level <= 5; level++)
        {
            int before = saw.GetDamage();
            UpgradesSystem.i.UpgradeDamage(level);
            Assert.Equal(before + expected[level - 1], saw.GetDamage());
        }
        Assert.Equal(d0 + 3, saw.GetDamage());
        UpgradesSystem.i.UpgradeDamage(-4); // reads row 0
        // Row 0 adds 1 to the 3 gained so far, which gives d0 + 4.
        Assert.Equal(d0 + 4, saw.GetDamage());
    }

    /// <summary>
    /// Tests that need the player's vehicle start here, since they use it straight after this
    /// returns. The caller owns the harness and disposes it.
    /// </summary>
    private static GameHarness RunHarnessRun()
    {
        var h = RunHarness.New();
        h.StepUntil(() => MapSystem.i.IsLoaded(), 30, "the map");
        return h;
    }

    [Theory]
    [InlineData(2, 1, 2)]   // a card of 1 adds nothing
    [InlineData(2, 3, 4)]   // a card of 3 adds 2
    [InlineData(0, 1, 0)]   // no floor: a card of 1 leaves a harmless part harmless
    public void DamageCardsAddOneLessThanTheyShow(int start, int card, int expected)
    {
        using var h = RunHarnessRun();
        var saws = PlayerSystem.i.GetVehicle()!.gameObject.GetComponentsInChildren<DamageComponent>();
        // Every saw gets the same start value, so one expected number holds for all of them. A
        // card of 3 on a start of 2 gives 2 + (3 - 1) = 4.
        foreach (var s in saws) s.SetDamage(start);
        new DamageUpgrade { DamageToAdd = card }.OnUpgraded();
        Assert.All(saws, s => Assert.Equal(expected, s.GetDamage()));
    }

    /// <summary>
    /// The saws lose 1 damage but don't drop below 1 here: 4 becomes 3, and 1 stays 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 3)]
    public void ASawCardSoftensTheSawsButAddsOne(int start, int expected)
    {
        using var h = RunHarnessRun();
        var v = PlayerSystem.i.GetVehicle()!;
        foreach (var s in v.gameObject.GetComponentsInChildren<DamageComponent>()) s.SetDamage(start);
        float speed = v.speed;
        new SawUpgrade { SawsToAdd = 1, MovespeedToAdd = 0.5f }.OnUpgraded();
        Assert.Equal(1, v.shredderComponent!.level);
        // The holster is fetched again after the upgrade, when the shredder is at level 1. Its two
        // mounts must both carry the lowered damage, the added saw included.
        Assert.Equal(2, v.shredderComponent.GetHolster()!.mounts.Count);
        Assert.All(v.shredderComponent.GetHolster()!.mounts, m => Assert.Equal(expected, m.GetDamage()!.GetDamage()));
        Assert.Equal(speed + 0.5f, v.speed, 3);
    }

    [Fact]
    public void TheBigSawNeverReadsPastItsRows()
    {
        using var h = RunHarnessRun();
        var v = PlayerSystem.i.GetVehicle()!;
        var shredder = v.shredderComponent!;
        new MegaSawUpgrade().OnUpgraded(); // no rows: nothing
        Assert.Equal(0, shredder.level);
        var mega = new MegaSawUpgrade { Datas = [new() { SawsToAdd = 1, DamageToAdd = 2 }] };
        // Level 5 with a single row must fall back to that row, which adds one saw, so the
        // shredder goes from level 0 to 1.
        UpgradesSystem.i.levelsDictionary[EUpgradeType.MegaSaw] = 5; // past the rows: the last one
        mega.OnUpgraded();
        Assert.Equal(1, shredder.level);
        // The size is read after half a second of game time, which leaves the holster time to
        // reach its doubled scale.
        h.StepSeconds(0.5f);
        Assert.Equal(2f, shredder.GetHolster()!.transform.localScale.X, 2);
    }

    [Fact]
    public void TheExperienceTableCarriesGainsOverAndStopsAtItsEnd()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        var xp = ExperienceSystem.i;
        xp.requirements = [10, 20, 30];
        // X is the experience gained and Y the amount the current row asks for. Both are set by
        // hand so the pair agrees with row 0 of the new table.
        xp.experience = new Vector2Int(0, 10);
        var levels = new List<int>();
        void OnLevel(int l) => levels.Add(l);
        // The event is static, so the handler would outlive this test if the finally block didn't
        // remove it, even after a failed assertion.
        ExperienceSystem.OnLevelUp += OnLevel;
        try
        {
            xp.AddExperience(35); // 10 + 20, 5 left over
            Assert.Equal([1, 2], levels);
            Assert.Equal(new Vector2Int(5, 30), xp.experience);
            // Two level-ups were reported, as 1 and 2, yet GetLevel answers 3 while the third row
            // is being filled.
            Assert.Equal(3, xp.GetLevel());
            xp.AddExperience(25); // exactly fills the last row
            Assert.Equal(3, xp.level);
            // 5 + 25 fills the row of 30. With no fourth row to move on to, the bar stays full at
            // 30 of 30.
            Assert.Equal(new Vector2Int(30, 30), xp.experience);
            xp.LevelUp();
            Assert.Equal(4, xp.level);
            // LevelUp went past the table to 4. The next gain brings the level back to 3, the
            // number of rows.
            xp.AddExperience(1);
            Assert.Equal(3, xp.level);
            xp.SetPaused(true);
            xp.AddExperience(100);
            xp.AddExperience(-3);
            Assert.Equal(3, xp.level);
            // An index past the end gives the last row's 30, while a negative one gives 0.
            Assert.Equal(30, xp.GetRequiredExperience(99));
            Assert.Equal(0, xp.GetRequiredExperience(-1));
        }
        finally
        {
            ExperienceSystem.OnLevelUp -= OnLevel;
        }
        // A requirement of 0 must give an empty bar, not a division by zero.
        Assert.Equal(0f, ExperienceSystem.Fraction(new Vector2Int(3, 0)));
    }

    [Fact]
    public void TheSkillsBarShowsOnlyInPlay()
    {
        using var h = RunHarnessRun();
        var bar = h.scene.FindObjectOfType<ExperiencePanelUI>()!;
        Assert.Equal("Skills", bar.text.text);
        // The bar's scale and fill are read only after some stepped time, so that their changes
        // can finish. In play the scale settles at 1.
        h.StepSeconds(0.3f);
        Assert.Equal(1f, bar.transform.localScale.X, 2);
        ExperienceSystem.i.DebugAddExperience();
        h.StepSeconds(0.5f);
        Assert.Equal(0.5f, bar.filler.fillAmount, 2);
        // Leaving play shrinks the bar to scale 0, but its text stays as it was.
        GameSystem.i.SetGameState(EGameState.Timeout);
        h.StepSeconds(0.3f);
        Assert.Equal(0f, bar.transform.localScale.X, 2);
        Assert.Equal("Skills", bar.text.text);
    }

    [Fact]
    public void ExperiencePausesOnceNoTaskIsLeft()
    {
        using var h = RunHarnessRun();
        // Tasks must have appeared first. Before that both lists could be empty, and the wait
        // below would end without finishing anything.
        h.StepUntil(() => TasksSystem.i.GetTasks().Count > 0, 10, "tasks");
        Assert.False(ExperienceSystem.i.isPaused);
        // The condition also does the work: each check finishes the current tasks again, until
        // neither the active list nor the waiting list holds any.
        h.StepUntil(() =>
        {
            TasksSystem.i.DebugFinishTasks();
            return TasksSystem.i.GetTasks().Count == 0 && TasksSystem.i.waitingList.Count == 0;
        }, 30, "every task done");
        Assert.True(ExperienceSystem.i.isPaused);
    }

    [Fact]
    public void TextsWithBracesShowThemOnce()
    {
        Assert.Equal("{x}", UpgradeTexts.Unescape("{{x}}"));
        Assert.Equal("+3 s", UpgradeTexts.Format("+{0} s", "3"));
        // One argument allows only index 0, so {1} is refused. An unclosed brace is refused too,
        // while doubled braces count as plain text beside a real {0}.
        Assert.False(UpgradeTexts.IsValidFormat("{1} saw", 1));
        Assert.False(UpgradeTexts.IsValidFormat("a { brace", 0));
        Assert.True(UpgradeTexts.IsValidFormat("{{0}} and {0}", 1));
        // With no notification text set, the message is built from the title and the 3 doesn't
        // appear in it.
        Assert.Equal("+Turbo", new UpgradeConfig { Title = "Turbo" }.GetNotification(3));
    }

    // ---- data checks ---------------------------------------------------------------

    private static string Fault(Action load) => Assert.Throws<ContentException>(load).Message;

    /// <summary>
    /// This method's name hides System.IO.File inside the class, which is why the file calls
    /// further down spell out the full name.
    /// </summary>
    private static UpgradesFile File(string json) => JsonSerializer.Deserialize<UpgradesFile>(json, SaveStore.Json)!;

    /// <summary>
    /// These are the members shared by each fragment, without outer braces. Common is the only
    /// rarity defined, so an upgrade row of type Epic has nothing to refer to.
    /// </summary>
    private const string Rar = """ "Rarities": [ { "Type": "Common", "Color": "#FFFFFF", "Weight": 1, "Title": "Common" } ], "DamagePerLevelUp": [1] """;

    /// <summary>
    /// Each fragment aims at one check. The second, for example, allows 2 picks but has only 1 row
    /// in Datas, and the fourth uses {1} where only {0} can be filled.
    /// </summary>
    [Theory]
    [InlineData("""{ "Type": "Saw", "Icon": "Saw", "Format": "+{0}", "Rarities": [ { "Type": "Epic", "Script": { "kind": "Saw", "SawsToAdd": 1 } } ] }""", "rarity Epic has no entry")]
    [InlineData("""{ "Type": "MegaSaw", "Icon": "Saw", "Format": "{0}", "Limit": 2, "Rarities": [ { "Type": "Common", "Script": { "kind": "MegaSaw", "Datas": [ { "SawsToAdd": 1 } ] } } ] }""", "a row per pick")]
    [InlineData("""{ "Type": "MegaSaw", "Icon": "Saw", "Format": "{0}", "Limit": 0, "Rarities": [ { "Type": "Common", "Script": { "kind": "MegaSaw", "Datas": [ ] } } ] }""", "limit of at least 1")]
    [InlineData("""{ "Type": "Damage", "Icon": "Gem", "Format": "+{1} damage", "Rarities": [ { "Type": "Common", "Script": { "kind": "Damage", "DamageToAdd": 2 } } ] }""", "'Format'")]
    [InlineData("""{ "Type": "Damage", "Icon": "Gem", "Format": "{0}", "Notification": "so {sharp", "Rarities": [ { "Type": "Common", "Script": { "kind": "Damage", "DamageToAdd": 2 } } ] }""", "'Notification'")]
    [InlineData("""{ "Type": "Damage", "Icon": "Gem", "Format": "{0}", "Rarities": [ ] }""", "at least one rarity row")]
    [InlineData("""{ "Type": "Damage", "Icon": "Nope", "Format": "{0}", "Rarities": [ { "Type": "Common", "Script": { "kind": "Damage", "DamageToAdd": 2 } } ] }""", "no icon")]
    public void ABrokenUpgradeNamesTheFileAndEntry(string upgrade, string problem)
    {
        // With two dollar signs, double braces insert a value and single braces stay as JSON.
        var message = Fault(() => UpgradesFile.Build(File($$"""{ {{Rar}}, "Upgrades": [ {{upgrade}} ] }"""), null, out _, out _));
        Assert.Contains("config/upgrades.json", message);
        Assert.Contains(problem, message);
    }

    [Fact]
    public void TheShippedUpgradesAreWhatTheVehiclesCanTake()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        var c = h.app.content.upgrades;
        Assert.Equal(4, c.Rarities.Length);
        Assert.True(c.DamagePerLevelUp.Length >= 10);
        // An upgrade counts toward the seven only if none of its rarity rows is a DeviceUpgrade.
        Assert.True(c.Upgrades.Count(u => u.Rarities.All(r => r.Script is not DeviceUpgrade)) >= 7);
        Assert.All(c.Upgrades, u => Assert.True(u.Rarities.Count >= 2, $"{u.Type}"));
        Assert.Equal(4, c.Upgrades.SelectMany(u => u.Rarities).Select(r => r.Type).Distinct().Count());
        // Every saw-adding pick together fits the holsters the vehicles carry.
        int holsters = PlayerSystemHolsters(h);
        // This is the worst case: the most saws one pick can add, times the number of picks. A
        // best row of 1 saw with a limit of 3 counts 3. Negative limits count as 0, and upgrades
        // that add no saws contribute nothing.
        int saws = c.Upgrades.Sum(u => u.Rarities.Max(r => r.Script switch { SawUpgrade s => s.SawsToAdd, MegaSawUpgrade m => m.Datas.Max(d => d.SawsToAdd), _ => 0 }) * Math.Max(u.Limit, 0));
        // Level 0 already uses one holster, so n saw levels need n + 1 of them.
        Assert.True(saws <= holsters - 1, $"{saws} saw levels for {holsters} holsters");
        Assert.True(h.app.content.experience.requirements.Count >= 10);
    }

    private static int PlayerSystemHolsters(GameHarness h)
    {
        // The holsters are counted on a live instance of the first template in the garage's first
        // Vehicle category.
        var go = h.scene.Instantiate(h.app.vehicles.garage.First(c => c.Category == EEquipmentCategory.Vehicle).Equipment[0].Template);
        return go.GetComponent<VehicleComponent>()!.shredderComponent!.holsters.Count;
    }

    /// <summary>
    /// An error in a row is reported with its zero-based index, so the 0 in the middle of three
    /// rows is requirements[1].
    /// </summary>
    [Theory]
    [InlineData("""{ "requirements": [] }""", "at least one row")]
    [InlineData("""{ "requirements": [10, 0, 20] }""", "requirements[1]")]
    public void AnEmptyOrZeroExperienceTableIsADataError(string json, string problem)
    {
        var f = JsonSerializer.Deserialize<ExperienceFile>(json, SaveStore.Json)!;
        var message = Fault(() => ExperienceFile.Check(f, null));
        Assert.Contains("config/experience.json", message);
        Assert.Contains(problem, message);
    }

    [Fact]
    public void ACheatKeyBoundTwiceNamesTheFileAndKey()
    {
        // The two entries differ in their script and share only the key, so the key alone makes
        // them clash.
        var f = JsonSerializer.Deserialize<CheatsFile>("""{ "cheats": [ { "Key": "L", "Script": { "kind": "LevelUp" } }, { "Key": "L", "Script": { "kind": "Restart" } } ] }""", SaveStore.Json)!;
        var message = Fault(() => CheatsFile.Check(f));
        Assert.Contains("config/cheats.json", message);
        Assert.Contains("'L'", message);
    }

    /// <summary>
    /// The count starts at level 1. A box opens when its level is at most the current one, and each
    /// opened box adds a level: for [1, 2] that runs 1, 2, 3.
    /// </summary>
    [Fact]
    public void LootboxReachCountsOneLevelPerBoxInTurn()
    {
        Assert.Equal(1, WorldContent.LootboxReach([]));
        Assert.Equal(3, WorldContent.LootboxReach([1, 2]));
        Assert.Equal(2, WorldContent.LootboxReach([1, 3]));   // the level-3 box stays shut
        // List order doesn't hold a box back: the 1 opens first, then the 2, then the 3, which
        // ends at 4.
        Assert.Equal(4, WorldContent.LootboxReach([2, 1, 3]));
    }

    [Fact]
    public void AMapWhoseTasksOutrunItsLootboxesStopsTheLoad()
    {
        // A fresh GUID gives each run its own directory, so the shipped content stays untouched
        // and runs can't collide.
        var dir = Path.Combine(Path.GetTempPath(), "sawdust-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            Copy(GameApp.FindContentDirectory(), dir);
            var map = Path.Combine(dir, "maps", "frost-peaks", "01-snowy-shore.json");
            var text = System.IO.File.ReadAllText(map);
            // Keep only the first box: one level-up cannot reach the glacier the tasks ask for.
            int start = text.IndexOf("\"lootboxes\"", StringComparison.Ordinal);
            // The cut runs from the first opening brace after the key to the next closing one, so
            // a box must not contain nested braces. Everything after it is dropped and the map
            // object is closed by hand, so lootboxes must come after the other members the map
            // needs.
            int first = text.IndexOf('{', start), end = text.IndexOf('}', first);
            System.IO.File.WriteAllText(map, text[..start] + "\"lootboxes\": [ " + text[first..(end + 1)] + " ]\n}\n");
            // Saves go inside the same temporary directory and are deleted with it. The runtime is
            // disposed when the try block ends, before the finally block removes the files.
            using var rt = new Runtime(new RuntimeOptions { saveDirectory = Path.Combine(dir, "save") });
            var message = Assert.Throws<ContentException>(() => new GameApp(rt, dir)).Message;
            Assert.Contains("maps/frost-peaks/01-snowy-shore.json", message);
            Assert.Contains("Snowy Shore", message);
            // The one remaining box lifts the level from 1 to 2 at most.
            Assert.Contains("reach only level 2", message);
        }
        finally
        {
            GameHarness.DeleteDir(dir);
        }
    }

    private static void Copy(string from, string to)
    {
        // Directories are made first because File.Copy doesn't create them. The target path comes
        // from replacing the source root inside each full path.
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(from, to));
        // The search lists only subdirectories, so the root is created separately. The call does
        // nothing if it already exists.
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // The match is on the full path, so files inside a directory of that name are skipped
            // as well.
            if (f.Contains("debug-256")) continue;
            System.IO.File.Copy(f, f.Replace(from, to));
        }
    }
}
