/*
 * Checks how the player's record is written, read back and rescued when its file is damaged. Most
 * tests start a `GameHarness` on a folder, often one that `OnRecord` has filled first, then look
 * at `SaveSystem.i.data`, at the files in the folder and at the log. Three files matter: the
 * record, the backup of the record before it, and a corrupt copy kept aside when something could
 * not be read as it stood. Tests that start on a folder of their own delete it in a `finally`,
 * after the harness on it is disposed.
 */
using Sawdust.Engine;
using Sawdust.Game.GameState;
using Sawdust.Game.Garage;
using Sawdust.Game.Goals;
using Sawdust.Game.Items;
using Sawdust.Game.Map;
using Sawdust.Game.Money;
using Sawdust.Game.Popup;
using Sawdust.Game.Save;
using Sawdust.Game.Settings;
using Sawdust.Game.Settlement;
using Sawdust.Game.Tasks;
using Sawdust.Game.Tutorial;

namespace Sawdust.Game.Tests;

public class SaveTests
{
    /// <summary>
    /// The backup's path; several tests put a folder here, which makes the next write that needs a
    /// backup fail.
    /// </summary>
    private static string Backup(GameHarness h) => Path.Combine(h.saveDir, "save_data.bak.json");

    /// <summary>
    /// A setting with no stored entry reads as 1, so the dictionary may stay empty until the player
    /// changes something. Starting a game writes no file by itself.
    /// </summary>
    [Fact]
    public void FirstStartMakesANewRecordWithDefaults()
    {
        using var h = new GameHarness();
        var d = SaveSystem.i.GetData();
        Assert.Equal(ETutorialStage.Stage1_DepositItems, d.TutorialData.Stage);
        Assert.Empty(d.ItemsDataDictionary);
        Assert.Equal(new[] { EMoneyType.Coins }, d.MoneyDataDictionary.Keys); // the starting balance
        Assert.Empty(d.SettingsDataDictionary);
        foreach (var s in new[] { ESettingsType.Sound, ESettingsType.Music, ESettingsType.Haptics })
            Assert.Equal(1, d.GetSettingsData(s));
        d.SettingsDataDictionary[ESettingsType.Music] = 0;
        Assert.Equal(0, d.GetSettingsData(ESettingsType.Music));
        Assert.False(File.Exists(h.SaveFile));
    }

    /// <summary>
    /// Two sessions on one folder: the first stores 250 coins by quitting, the second changes them
    /// to 999 in memory only and restarts.
    /// </summary>
    [Fact]
    public void QuittingKeepsChangesButARestartWithoutAWriteDropsThem()
    {
        var dir = GameHarness.NewDir();
        try
        {
            using (var h = new GameHarness(dir))
            {
                SaveSystem.i.data.MoneyDataDictionary[EMoneyType.Coins] = 250;
                h.rt.SendApplicationQuit();
            }
            using (var h = new GameHarness(dir))
            {
                Assert.Equal(250, SaveSystem.i.data.MoneyDataDictionary[EMoneyType.Coins]);
                SaveSystem.i.data.MoneyDataDictionary[EMoneyType.Coins] = 999;
                // The key restarts the game, which reads the record from disk again. No write came
                // before it, so 999 is lost and 250 returns.
                h.PressKey(Key.R);
                h.Step(2);
                Assert.Equal(250, SaveSystem.i.data.MoneyDataDictionary[EMoneyType.Coins]);
            }
        }
        finally
        {
            GameHarness.DeleteDir(dir);
        }
    }

    /// <summary>
    /// Losing focus and being paused each write at once, with no step in between. The count goes
    /// from 3 to 4 so that the second check cannot pass on the text of the first write.
    /// </summary>
    [Fact]
    public void FocusAndPauseChangesWriteTheRecord()
    {
        using var h = new GameHarness();
        SaveSystem.i.data.WorldData.MapsCompleted = 3;
        h.rt.SendApplicationFocus(false);
        Assert.Contains("\"MapsCompleted\": 3", File.ReadAllText(h.SaveFile));
        SaveSystem.i.data.WorldData.MapsCompleted = 4;
        h.rt.SendApplicationPause(true);
        Assert.Contains("\"MapsCompleted\": 4", File.ReadAllText(h.SaveFile));
    }

    /// <summary>
    /// Fills each section with values unlike its defaults, saves, and reads them in a second game
    /// on the same folder. A field that is not written, or is read under another name, would come
    /// back as its default and fail here.
    /// </summary>
    [Fact]
    public void EveryPartOfTheRecordSurvivesARoundTrip()
    {
        var dir = GameHarness.NewDir();
        try
        {
            var when = new DateTime(2026, 12, 24, 18, 30, 0);
            using (var h = new GameHarness(dir))
            {
                var d = SaveSystem.i.data;
                d.GoalsData.ProgressDictionary[EGoalType.DestroyTrees] = new GoalData { Level = 3, Progress = 17 };
                d.WorldData.CurrentWorld = 1;
                d.WorldData.WorldProgress[0] = new Vector2Int(4, 4);
                d.WorldData.WorldProgress[1] = new Vector2Int(1, 5);
                // The initializer adds 0 and 2 to the collection that `EquipmentData` already
                // holds; it does not replace it.
                d.GarageData.Dictionary[EEquipmentCategory.Weapon] = new EquipmentData { CurrentEquipment = 2, OwnedEquipment = { 0, 2 } };
                d.TooltipData.IsHadTimerTooltip = true;
                d.TutorialData.Stage = ETutorialStage.Stage3_ClaimGoal;
                d.SettlementData.StructuresDictionary[EStructureType.Bank] = new StructureData(40) { StartTime = when, FinishTime = when.AddHours(2), Progress = new Vector2Int(40, 40) };
                d.ItemsDataDictionary[EItemType.Ruby] = 12;
                d.SettingsDataDictionary[ESettingsType.Haptics] = 0;
                SaveSystem.i.Save();
            }
            using (var h = new GameHarness(dir))
            {
                var d = SaveSystem.i.data;
                Assert.Equal(17, d.GoalsData.ProgressDictionary[EGoalType.DestroyTrees].Progress);
                Assert.Equal(new Vector2Int(1, 5), d.WorldData.WorldProgress[1]);
                // Sorted first, because the order of the owned equipment is not part of what is
                // promised.
                Assert.Equal(new[] { 0, 2 }, d.GarageData.Dictionary[EEquipmentCategory.Weapon].OwnedEquipment.Order());
                Assert.True(d.TooltipData.IsHadTimerTooltip);
                Assert.Equal(ETutorialStage.Stage3_ClaimGoal, d.TutorialData.Stage);
                var bank = d.SettlementData.StructuresDictionary[EStructureType.Bank];
                Assert.Equal(when.AddHours(2), bank.FinishTime);
                Assert.True(bank.IsBuilt());
                Assert.Equal(12, d.ItemsDataDictionary[EItemType.Ruby]);
                Assert.Equal(0, d.GetSettingsData(ESettingsType.Haptics));
            }
        }
        finally
        {
            GameHarness.DeleteDir(dir);
        }
    }

    /// <summary>
    /// Covers text that is not JSON, an empty file, and valid JSON that is not an object, such as
    /// `null` or an array. In the last case record and backup both break off, so there is nothing
    /// to fall back on.
    /// </summary>
    [Theory]
    [InlineData("this is not json {{{", null)]
    [InlineData("", null)]
    [InlineData("null", null)]
    [InlineData("[1, 2, 3]", null)]
    [InlineData("{\"WorldData\": {", "{\"WorldData\": }")]   // the backup cannot be read either
    public void AnUnreadableRecordIsKeptAsideAndANewOneIsMade(string garbage, string? backup)
    {
        var dir = GameHarness.NewDir();
        try
        {
            using var h = OnRecord(dir, garbage, backup);
            // 0 maps completed shows that a new record is in use.
            Assert.Equal(0, SaveSystem.i.data.WorldData.MapsCompleted);
            var aside = Directory.GetFiles(dir, "save_data.corrupt-*.json");
            Assert.Single(aside);
            Assert.Equal(garbage, File.ReadAllText(aside[0]));
            // One log line has to name the record, the copy kept aside and the outcome, which
            // differs with whether there was a backup to try.
            Assert.Contains(Engine.Log.RecentLines(), l => l.Contains("Could not read save_data.json") && l.Contains(Path.GetFileName(aside[0]))
                && l.Contains(backup == null ? "started a new record" : "The backup save_data.bak.json could not be read either"));
            // The new record must be writable after the failed read, so quitting has to leave a
            // record file again.
            h.rt.SendApplicationQuit();
            Assert.True(File.Exists(h.SaveFile));
        }
        finally
        {
            GameHarness.DeleteDir(dir);
        }
    }

    /// <summary>
    /// A missing field is not damage: it takes its default, nothing is reported as broken and no
    /// copy is kept aside.
    /// </summary>
    [Fact]
    public void FieldsMissingFromAnOlderRecordGetDefaults()
    {
        var dir = GameHarness.NewDir();
        try
        {
            Directory.CreateDirectory(dir);
            // Leaves out whole sections, and gives an empty structures dictionary, which must
            // still end up with an entry for the bank.
            File.WriteAllText(Path.Combine(dir, "save_data.json"),
                "{\"WorldData\": {\"MapsCompleted\": 5}, \"SettlementData\": {\"StructuresDictionary\": {}}, \"MoneyDataDictionary\": {\"Coins\": 40}}");
            using var h = new GameHarness(dir);
            var d = SaveSystem.i.data;
            Assert.Equal(5, d.WorldData.MapsCompleted);
            Assert.NotNull(d.WorldData.WorldProgress);
            Assert.NotNull(d.GarageData.Dictionary);
            Assert.NotNull(d.GoalsData.ProgressDictionary);
            Assert.NotNull(d.SettlementData.StructuresDictionary[EStructureType.Bank]);
            Assert.Equal(ETutorialStage.Stage1_DepositItems, d.TutorialData.Stage);
            // The stored 40 coins stand; the starting balance is only for records without an
            // entry.
            Assert.Equal(40, d.MoneyDataDictionary[EMoneyType.Coins]);
            Assert.Empty(h.rt.store.lastBrokenParts);
            Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
        }
        finally
        {
            GameHarness.DeleteDir(dir);
        }
    }

    /// <summary>
    /// The first save puts a good record in place, since a write with nothing to back up would not
    /// meet the folder in the way. The failing save throws nothing to its caller: it logs, and the
    /// stored text stays as it was.
    /// </summary>
    [Fact]
    public void AFailedWriteLeavesTheStoredRecordIntact()
    {
        using var h = new GameHarness();
        SaveSystem.i.data.WorldData.MapsCompleted = 2;
        SaveSystem.i.Save();
        var before = File.ReadAllText(h.SaveFile);
        // A folder where the backup would go makes the next write fail half way.
        Directory.CreateDirectory(Backup(h));
        SaveSystem.i.data.WorldData.MapsCompleted = 9;
        SaveSystem.i.Save();
        Assert.Equal(before, File.ReadAllText(h.SaveFile));
        Assert.Contains(Engine.Log.RecentLines(), l => l.Contains("Could not write the save record"));
    }

    /// <summary>A record with coins, a map done, a ruby count and a tutorial stage, then one value spoiled.</summary>
    private const string GoodRecord = """
        {"WorldData": {"CurrentWorld": 0, "MapsCompleted": 3, "WorldProgress": {"0": {"x": 3, "y": 4}}},
         "GoalsData": {"ProgressDictionary": {"DestroyBlocks": {"Level": 2, "Progress": 40}}},
         "TutorialData": {"Stage": "Stage3_ClaimGoal"},
         "SettlementData": {"StructuresDictionary": {"Landscape": {"Progress": {"x": 30, "y": 120}}}},
         "ItemsDataDictionary": {"Ruby": 12, "Grass": 7},
         "MoneyDataDictionary": {"Coins": 250}}
        """;

    /// <summary>Valid JSON nested <paramref name="depth"/> arrays deep.</summary>
    private static string Deep(int depth) => new string('[', depth) + "1" + new string(']', depth);

    /// <summary>
    /// Each row holds a piece of `GoodRecord`, its damaged form and the path the reader has to
    /// report. The numbers fail for different reasons: 99999999999 is beyond an int, 2.5 is not
    /// whole. A bad coordinate is reported for its whole entry, `WorldData.WorldProgress.0`, not
    /// for `y`. The keys "999" and "Grass, Ruby" are there because `Enum.Parse` would accept both.
    /// </summary>
    public static TheoryData<string, string, string> DamagedValues => new()
    {
        { "\"MapsCompleted\": 3", "\"MapsCompleted\": 99999999999", "WorldData.MapsCompleted" },
        { "\"MapsCompleted\": 3", "\"MapsCompleted\": 2.5", "WorldData.MapsCompleted" },
        { "\"Stage\": \"Stage3_ClaimGoal\"", "\"Stage\": \"Stage9_FromANewerVersion\"", "TutorialData.Stage" },
        { "\"Grass\": 7", "\"Banana\": 7", "ItemsDataDictionary.Banana" },
        { "\"Grass\": 7", "\"Grass\": true", "ItemsDataDictionary.Grass" },
        { "\"x\": 3, \"y\": 4", "\"x\": 3, \"y\": 1e40", "WorldData.WorldProgress.0" },
        { "\"Level\": 2", "\"Level\": \"two\"", "GoalsData.ProgressDictionary.DestroyBlocks.Level" },
        // nested far deeper than a reader's usual limit of 64, in a field
        { "\"Stage\": \"Stage3_ClaimGoal\"", "\"Stage\": " + Deep(500), "TutorialData.Stage" },
        // numbers where names belong
        { "\"Stage\": \"Stage3_ClaimGoal\"", "\"Stage\": 99", "TutorialData.Stage" },
        { "\"Stage\": \"Stage3_ClaimGoal\"", "\"Stage\": 2", "TutorialData.Stage" },
        { "\"Grass\": 7", "\"999\": 7", "ItemsDataDictionary.999" },
        { "\"Grass\": 7", "\"Grass, Ruby\": 7", "ItemsDataDictionary.Grass, Ruby" },
        // null sections and entries
        { "\"Stage\": \"Stage3_ClaimGoal\"", "\"Stage\": null", "TutorialData.Stage" },
        { "\"TutorialData\": {\"Stage\": \"Stage3_ClaimGoal\"}", "\"TutorialData\": null", "TutorialData" },
        { "\"GoalsData\": {\"ProgressDictionary\": {\"DestroyBlocks\": {\"Level\": 2, \"Progress\": 40}}}", "\"GoalsData\": null", "GoalsData" },
        { "\"MoneyDataDictionary\": {\"Coins\": 250}", "\"MoneyDataDictionary\": null", "MoneyDataDictionary" },
        { "\"Landscape\": {\"Progress\": {\"x\": 30, \"y\": 120}}", "\"Landscape\": null", "SettlementData.StructuresDictionary.Landscape" },
        { "{\"x\": 3, \"y\": 4}", "null", "WorldData.WorldProgress.0" },
    };

    /// <summary>
    /// Damage that leaves the JSON readable costs only the value at the reported path. Each check
    /// below therefore has two sides: the default when its part was the damaged one, the stored
    /// value otherwise.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedValues))]
    public void ADamagedValueTakesItsDefaultAndEverythingElseIsKept(string good, string bad, string brokenPath)
    {
        var dir = GameHarness.NewDir();
        try
        {
            var text = GoodRecord.Replace(good, bad);
            // `Replace` does nothing when the piece is not found; this catches a row that no
            // longer matches `GoodRecord`.
            Assert.NotEqual(GoodRecord, text);
            using var h = OnRecord(dir, text);
            var d = SaveSystem.i.data;
            // Compares the whole list, so one damaged value must not be reported twice or drag
            // others with it.
            Assert.Equal(new[] { brokenPath }, h.rt.store.lastBrokenParts);
            Assert.Contains(Engine.Log.RecentLines(), l => l.Contains("save_data.json: could not read " + brokenPath));
            // every other value stands
            if (brokenPath != "MoneyDataDictionary") Assert.Equal(250, d.MoneyDataDictionary[EMoneyType.Coins]);
            Assert.Equal(12, d.ItemsDataDictionary[EItemType.Ruby]);
            if (!brokenPath.StartsWith("WorldData.MapsCompleted")) Assert.Equal(3, d.WorldData.MapsCompleted);
            else Assert.Equal(0, d.WorldData.MapsCompleted);
            if (!brokenPath.StartsWith("TutorialData")) Assert.Equal(ETutorialStage.Stage3_ClaimGoal, d.TutorialData.Stage);
            if (!brokenPath.StartsWith("ItemsDataDictionary")) Assert.Equal(7, d.ItemsDataDictionary[EItemType.Grass]);
            else Assert.False(d.ItemsDataDictionary.ContainsKey(EItemType.Grass));
            if (!brokenPath.StartsWith("WorldData.WorldProgress")) Assert.Equal(new Vector2Int(3, 4), d.WorldData.WorldProgress[0]);
            var goal = d.GoalsData.ProgressDictionary[EGoalType.DestroyBlocks];
            // With the goals section null, the goal is still there with its defaults, progress 0
            // and level 1. With only the level damaged, the level falls back to 1 and the progress
            // stays 40.
            Assert.Equal(brokenPath == "GoalsData" ? 0 : 40, goal.Progress);
            Assert.Equal(brokenPath.EndsWith(".Level") || brokenPath == "GoalsData" ? 1 : 2, goal.Level);
            // A null entry is filled in again, as a null section is, so the lookup finds a
            // structure with progress 0.
            Assert.Equal(brokenPath.StartsWith("SettlementData") ? 0 : 30, d.SettlementData.StructuresDictionary[EStructureType.Landscape].Progress.x);
            // the file as it was is kept beside the record
            var aside = Directory.GetFiles(dir, "save_data.corrupt-*.json");
            Assert.Single(aside);
            Assert.Equal(text, File.ReadAllText(aside[0]));
            // the damaged file is not taken for a good backup: the first write replaces it, the second backs up the first
            SaveSystem.i.Save();
            Assert.False(File.Exists(Path.Combine(dir, "save_data.bak.json")));
            var first = File.ReadAllText(h.SaveFile);
            SaveSystem.i.Save();
            Assert.Equal(first, File.ReadAllText(Path.Combine(dir, "save_data.bak.json")));
        }
        finally
        {
            GameHarness.DeleteDir(dir);
        }
    }

    /// <summary>A game on a folder holding <paramref name="record"/> (and <paramref name="backup"/>, when given).</summary>
    private static GameHarness OnRecord(string dir, string record, string? backup = null)
    {
        // The files have to be in place before the harness is made, because the game reads its
        // record while it starts.
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "save_data.json"), record);
        if (backup != null) File.WriteAllText(Path.Combine(dir, "save_data.bak.json"), backup);
        return new GameHarness(dir);
    }

    /// <summary>
    /// Each of these spoils the document as a whole, so no single value can be given up to rescue
    /// the rest. The 5000 arrays sit under an unknown key and are still refused, while
    /// `DeepButValid` has 1000 that must pass.
    /// </summary>
    public static TheoryData<string> UnreadableText => new()
    {
        GoodRecord[..(GoodRecord.Length / 2)],                     // cut off
        GoodRecord.Replace("\"Coins\": 250", "\"Coins\": NaN"),     // a bare NaN
        GoodRecord + "}{}",                                        // something after the record
        GoodRecord.Replace("\"Ruby\"", "\"Ru\0by\""),              // a NUL byte
        "{\"Junk\": " + Deep(5000) + "}",                          // deeper than any record goes
    };

    /// <summary>
    /// With a readable backup beside it, an unreadable record costs only what changed since that
    /// backup: the game goes on with the backup's values and keeps the bad text aside.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnreadableText))]
    public void AnUnreadableRecordGivesWayToTheBackupBesideIt(string text)
    {
        var dir = GameHarness.NewDir();
        try
        {
            using var h = OnRecord(dir, text, backup: GoodRecord);
            var d = SaveSystem.i.data;
            Assert.Equal(250, d.MoneyDataDictionary[EMoneyType.Coins]);
            Assert.Equal(3, d.WorldData.MapsCompleted);
            Assert.Equal(ETutorialStage.Stage3_ClaimGoal, d.TutorialData.Stage);
            var aside = Assert.Single(Directory.GetFiles(dir, "save_data.corrupt-*.json"));
            Assert.Equal(text, File.ReadAllText(aside));
            Assert.Contains(Engine.Log.RecentLines(), l => l.Contains("Could not read save_data.json") && l.Contains(Path.GetFileName(aside))
                                                         && l.Contains("loaded the backup save_data.bak.json instead"));
            // the backup stays as it was through the next write, and is replaced only by a record this game wrote
            SaveSystem.i.Save();
            // Had the first save backed up the unreadable record as usual, it would have
            // overwritten the only good copy.
            Assert.Equal(GoodRecord, File.ReadAllText(Backup(h)));
            var written = File.ReadAllText(h.SaveFile);
            SaveSystem.i.Save();
            Assert.Equal(written, File.ReadAllText(Backup(h)));
        }
        finally
        {
            GameHarness.DeleteDir(dir);
        }
    }

    /// <summary>
    /// Puts deep values under keys the record does not know, at three levels: beside the sections,
    /// inside `WorldData`, and inside one goal's entry. The last nests 200 objects rather than
    /// arrays.
    /// </summary>
    public static TheoryData<string, string> DeepButValid => new()
    {
        { "\"MoneyDataDictionary\"", "\"Junk\": " + Deep(300) + ", \"MoneyDataDictionary\"" },
        { "\"MapsCompleted\": 3", "\"MapsCompleted\": 3, \"Later\": {\"a\": " + Deep(1000) + "}" },
        { "\"Level\": 2", "\"Level\": 2, \"Notes\": [" + string.Concat(Enumerable.Repeat("{\"n\":", 200)) + "0" + new string('}', 200) + "]" },
    };

    /// <summary>
    /// Unknown keys are skipped without being reported, and the known values after them are still
    /// read.
    /// </summary>
    [Theory]
    [MemberData(nameof(DeepButValid))]
    public void UnknownPartsOfAnyDepthArePassedOver(string good, string deep)
    {
        var dir = GameHarness.NewDir();
        try
        {
            var text = GoodRecord.Replace(good, deep);
            // Without this check, a row that no longer matched would test the plain record and
            // pass.
            Assert.NotEqual(GoodRecord, text);
            using var h = OnRecord(dir, text);
            var d = SaveSystem.i.data;
            Assert.Empty(h.rt.store.lastBrokenParts);
            Assert.Equal(250, d.MoneyDataDictionary[EMoneyType.Coins]);
            Assert.Equal(3, d.WorldData.MapsCompleted);
            Assert.Equal(2, d.GoalsData.ProgressDictionary[EGoalType.DestroyBlocks].Level);
            Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
            // a sound record: the first write keeps it as the backup
            SaveSystem.i.Save();
            // Saving backs up the file as it was read, unknown parts included, though the new
            // record need not hold them.
            Assert.Equal(text, File.ReadAllText(Backup(h)));
        }
        finally
        {
            GameHarness.DeleteDir(dir);
        }
    }

    /// <summary>
    /// The value given last is the one in `GoodRecord`, so the test can expect the usual values. In
    /// the third row a whole section is repeated: Stage2 comes first and Stage3 has to win.
    /// </summary>
    public static TheoryData<string, string, string> GivenTwice => new()
    {
        { "\"Coins\": 250", "\"Coins\": 390, \"Coins\": 250", "MoneyDataDictionary.Coins" },
        { "\"MapsCompleted\": 3", "\"MapsCompleted\": 1, \"MapsCompleted\": 3", "WorldData.MapsCompleted" },
        { "\"TutorialData\": {", "\"TutorialData\": {\"Stage\": \"Stage2_StartGame\"}, \"TutorialData\": {", "TutorialData" },
    };

    /// <summary>
    /// A repeated key is not a broken part, so the list stays empty, but the file is still treated
    /// as doubtful: it is logged and copied aside.
    /// </summary>
    [Theory]
    [MemberData(nameof(GivenTwice))]
    public void AKeyGivenTwiceTakesItsLastValueAndIsLogged(string good, string twice, string path)
    {
        var dir = GameHarness.NewDir();
        try
        {
            var text = GoodRecord.Replace(good, twice);
            Assert.NotEqual(GoodRecord, text);
            using var h = OnRecord(dir, text);
            var d = SaveSystem.i.data;
            Assert.Equal(250, d.MoneyDataDictionary[EMoneyType.Coins]);
            Assert.Equal(3, d.WorldData.MapsCompleted);
            Assert.Equal(ETutorialStage.Stage3_ClaimGoal, d.TutorialData.Stage);
            Assert.Empty(h.rt.store.lastBrokenParts);
            var aside = Assert.Single(Directory.GetFiles(dir, "save_data.corrupt-*.json"));
            Assert.Equal(text, File.ReadAllText(aside));
            Assert.Contains(Engine.Log.RecentLines(), l => l.Contains($"save_data.json: {path} given more than once; took the last value"));
            SaveSystem.i.Save();
            // As with a damaged value, the doubtful file is not made the backup by the first
            // write.
            Assert.False(File.Exists(Backup(h)));
        }
        finally
        {
            GameHarness.DeleteDir(dir);
        }
    }

    /// <summary>
    /// The backup is one write behind the record: after saving 2 and then 3, the record holds 3 and
    /// the backup the text with 2.
    /// </summary>
    [Fact]
    public void EachReplaceKeepsTheLastGoodRecordAsABackup()
    {
        using var h = new GameHarness();
        var bak = Path.Combine(h.saveDir, "save_data.bak.json");
        SaveSystem.i.data.WorldData.MapsCompleted = 2;
        SaveSystem.i.Save();
        Assert.False(File.Exists(bak)); // nothing to back up yet
        var first = File.ReadAllText(h.SaveFile);
        SaveSystem.i.data.WorldData.MapsCompleted = 3;
        SaveSystem.i.Save();
        Assert.Equal(first, File.ReadAllText(bak));
        Assert.Contains("\"MapsCompleted\": 3", File.ReadAllText(h.SaveFile));
    }

    /// <summary>
    /// Eight threads write the same path 20 times each. If two used one temporary file, a write
    /// would fail or the record would hold a mix of letters.
    /// </summary>
    [Fact]
    public void WritersAtTheSameTimeNeverShareATemporaryFile()
    {
        var dir = GameHarness.NewDir();
        try
        {
            var path = Path.Combine(dir, "save_data.json");
            // Each text is 200,000 bytes of a single letter, a to h, so a mixed or cut-off result
            // matches none of them.
            var texts = Enumerable.Range(0, 8).Select(n => System.Text.Encoding.UTF8.GetBytes(new string((char)('a' + n), 200_000))).ToArray();
            var failures = new System.Collections.Concurrent.ConcurrentBag<Exception>();
            var writers = texts.Select(t => new Thread(() =>
            {
                for (int n = 0; n < 20; n++)
                {
                    // Failures are collected because an exception that escapes a thread would end
                    // the test process instead of failing the test.
                    try { Engine.Storage.SaveStore.WriteAtomic(path, t); }
                    catch (Exception e) { failures.Add(e); }
                }
            })).ToList();
            writers.ForEach(w => w.Start());
            writers.ForEach(w => w.Join());
            Assert.Empty(failures);
            // the record is one writer's text, whole, and nothing is left beside it
            Assert.Contains(File.ReadAllBytes(path), texts);
            Assert.Equal(new[] { path }, Directory.GetFiles(dir));
        }
        finally
        {
            GameHarness.DeleteDir(dir);
        }
    }

    /// <summary>
    /// The message shows at the first failure only, and a write that succeeds arms it again.
    /// </summary>
    [Fact]
    public void AFailedWriteTellsThePlayerOnceUntilAWriteSucceeds()
    {
        using var h = new GameHarness();
        h.Step(2);
        var shown = new List<string>();
        var text = MessageSystem.i.text;
        // Makes a record to back up; without one the folder created next would not get in the way.
        SaveSystem.i.Save();
        Directory.CreateDirectory(Backup(h)); // a folder in the way
        for (int n = 0; n < 3; n++)
        {
            // Cleared before each save, so what is read afterwards was set by that save alone.
            text.text = "";
            SaveSystem.i.Save();
            shown.Add(text.text);
        }
        Assert.False(SaveSystem.i.lastSaveOk);
        Assert.Equal(new[] { SaveSystem.saveFailedMessage, "", "" }, shown);
        // With the way free, this save succeeds and also leaves a backup file, which has to be
        // deleted below before a folder can take its name.
        Directory.Delete(Backup(h));
        SaveSystem.i.Save();
        Assert.True(SaveSystem.i.lastSaveOk);
        File.Delete(Backup(h));
        Directory.CreateDirectory(Backup(h));
        text.text = "";
        SaveSystem.i.Save();
        Assert.Equal(SaveSystem.saveFailedMessage, text.text);
        // quitting with the write failing does not throw
        h.rt.SendApplicationQuit();
    }

    /// <summary>
    /// Finishing a task has to store its reward there and then, without waiting for a quit or a
    /// loss of focus.
    /// </summary>
    [Fact]
    public void AFinishedTaskWritesItsCoinsAtOnce()
    {
        using var h = RunHarness.New();
        h.StepUntil(() => MapSystem.i.IsLoaded() && TasksSystem.i.GetTasks().Count > 0, 20, "tasks shown");
        var task = TasksSystem.i.GetTasks()[0];
        int before = SaveSystem.i.data.MoneyDataDictionary[EMoneyType.Coins];
        // No file exists yet, so the one read below must have been written after the items were
        // handed over.
        Assert.False(File.Exists(h.SaveFile));
        // Hands over the task's full target, `Progress.y`, which finishes it.
        h.GiveItems(task.Type, task.Progress.y);
        h.StepSeconds(0.5f);
        // The run is still going, so the write did not come from reaching the finish screen.
        Assert.Equal(EGameState.Gameplay, GameSystem.i.currentState);
        var stored = System.Text.Json.JsonDocument.Parse(File.ReadAllText(h.SaveFile)).RootElement;
        Assert.Equal(before + task.Reward, stored.GetProperty("MoneyDataDictionary").GetProperty("Coins").GetInt32());
        // The progress of the goal for completed tasks must be in the same write as the coins.
        Assert.True(stored.GetProperty("GoalsData").GetProperty("ProgressDictionary").GetProperty("CompleteTasks").GetProperty("Progress").GetInt32() >= 1);
    }
}
