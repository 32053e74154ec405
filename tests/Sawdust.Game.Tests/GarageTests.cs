/*
 * Checks how garage entries are previewed, bought, equipped, repaired and stored in the running
 * game, and how faults in the garage config are reported. Open writes a save record, starts a
 * harness on it and enters the garage, so a test begins with a known level and balance. The tests
 * then mostly click tiles and buttons by name and compare the screen, the managers and the stored
 * record. The content tests need no runtime: they load the real config, break one value and expect
 * a ContentException.
 */
using System.Numerics;
using Sawdust.Engine;
using Sawdust.Engine.Storage;
using Sawdust.Engine.UI;
using Sawdust.Game.Content;
using Sawdust.Game.GameState;
using Sawdust.Game.Garage;
using Sawdust.Game.Money;
using Sawdust.Game.Popup;
using Sawdust.Game.Preview;
using Sawdust.Game.Save;
using Sawdust.Game.Vehicle;
using Sawdust.Game.Weapons;
using Sawdust.Game.World;

namespace Sawdust.Game.Tests;

/// <summary>
/// Entries are addressed by their index in the tab: among the vehicles 0 is the free Buggy, 1 the
/// Dozer for 500 coins and 2 the Monster Truck, which needs level 10.
/// </summary>
public class GarageTests
{
    // Level 6 (five maps done): the Dozer (level 6) is on sale, the Monster Truck (level 10) is locked.
    private const int MapsDone = 5;

    /// <summary>
    /// Builds the record, saves it and only then starts the game, because the game reads it while
    /// starting. A caller that passes its own folder can open the same save again and deletes the
    /// folder itself.
    /// </summary>
    private static GameHarness Open(string? dir = null, int coins = 0, Action<SaveData>? record = null)
    {
        dir ??= GameHarness.NewDir();
        var data = new SaveData();
        data.WorldData.MapsCompleted = MapsDone;
        data.MoneyDataDictionary[EMoneyType.Coins] = coins;
        // The callback runs after the defaults are set, so a test can override them, the number of
        // finished maps included.
        record?.Invoke(data);
        new SaveStore(dir).Save(SaveSystem.saveString, data);
        // The mapsCompleted argument is left out on purpose: the harness would save a fresh record
        // over the one just written.
        var h = new GameHarness(dir);
        h.Step(2);
        GameSystem.i.SetGameState(EGameState.Garage);
        h.StepSeconds(0.5f);
        return h;
    }

    /// <summary>
    /// Reads the record from disk through a separate store, so it shows what has really been saved
    /// and not what the managers hold in memory.
    /// </summary>
    private static SaveData Stored(GameHarness h)
    {
        Assert.True(new SaveStore(h.saveDir).TryLoad<SaveData>(SaveSystem.saveString, out var d));
        return d;
    }

    /// <summary>
    /// Looked up on each use, so it follows the current runtime. It needs a started game that has a
    /// garage screen.
    /// </summary>
    private static GarageScreen Screen => GarageSystem.i.GetScreen()!;
    private static EquipmentData Record(EEquipmentCategory c) => GarageSystem.i.data.Dictionary[c];

    [Fact]
    public void TheFirstRunOwnsAndEquipsTheFreeEntriesAndTheStartAnnouncesThem()
    {
        var dir = GameHarness.NewDir();
        try
        {
            var data = new SaveData();
            data.WorldData.MapsCompleted = MapsDone;
            new SaveStore(dir).Save(SaveSystem.saveString, data);
            // The game is built but not started, so the handler below is in place before the start
            // announcements are raised.
            using var h = new GameHarness(dir, start: false);
            var heard = new List<string>();
            GarageSystem.OnEquipmentInstalled += e => heard.Add(e.Title);
            h.app.Start();
            h.Step();
            // One announcement per category, vehicles before weapons.
            Assert.Equal(new[] { "Buggy", "Disc Saw" }, heard);
            // The record names no equipment at all, so owning entry 0 can only come from its being
            // free.
            Assert.Equal(new[] { 0 }, Record(EEquipmentCategory.Vehicle).OwnedEquipment);
            Assert.Equal(0, Record(EEquipmentCategory.Weapon).CurrentEquipment);
            Assert.Equal("Buggy", Screen.previewTitle.text);
        }
        finally { GameHarness.DeleteDir(dir); }
    }

    [Fact]
    public void BuyingWithExactlyThePricePaysOwnsEquipsSavesAndAnnouncesInOrder()
    {
        // The balance equals the Dozer's price, the lowest that must succeed. The next test tries
        // one coin less.
        using var h = Open(coins: 500);
        var order = new List<string>();
        GarageSystem.OnEquipmentInstalled += e => order.Add("installed " + e.Title);
        GarageSystem.OnEquipmentPurchased += e => order.Add("purchased " + e.Title);
        // A click on a tile only previews the entry and sets up the buy button. Coins and
        // ownership change with the second click, on the button itself.
        Assert.True(UiTestDriver.Click(h.rt, "Dozer"));
        Assert.Equal("Dozer", Screen.previewTitle.text);
        Assert.Equal("500", Screen.buttonText.text);
        Assert.Equal(Screen.buyColor, Screen.buttonImage.color);

        Assert.True(UiTestDriver.Click(h.rt, "Buy Button"));
        Assert.Equal(0, MoneySystem.i.GetAmount(EMoneyType.Coins));
        Assert.True(GarageSystem.i.IsOwned(EEquipmentCategory.Vehicle, 1));
        Assert.True(GarageSystem.i.IsEquipped(EEquipmentCategory.Vehicle, 1));
        // A purchase also equips the entry, and the installed event is raised before the purchased
        // one.
        Assert.Equal(new[] { "installed Dozer", "purchased Dozer" }, order);
        Assert.Equal("Equipped", Screen.buttonText.text);
        Assert.Equal(Screen.equippedColor, Screen.buttonImage.color);
        var dozer = Screen.GetPanelByIndex(1)!;
        Assert.True(dozer.equippedTransform.gameObject.activeSelf);
        Assert.False(dozer.priceText.gameObject.activeSelf);
        // Only one vehicle can be equipped, so the Buggy's tile has to lose its mark in the same
        // step.
        Assert.False(Screen.GetPanelByIndex(0)!.equippedTransform.gameObject.activeSelf);

        var report = h.app.Report();
        Assert.Equal("Dozer", report["vehicleEquipped"]);
        Assert.Equal("Disc Saw", report["weaponEquipped"]);
        Assert.Equal(2, report["vehiclesOwned"]);
        Assert.Equal(1, report["weaponsOwned"]);
        Assert.Null(report["message"]);

        // Nothing in this test calls Save, so the values found on disk were written by the
        // purchase itself.
        var stored = Stored(h);
        Assert.Equal(0, stored.MoneyDataDictionary[EMoneyType.Coins]);
        Assert.Equal(1, stored.GarageData.Dictionary[EEquipmentCategory.Vehicle].CurrentEquipment);
        Assert.Contains(1, stored.GarageData.Dictionary[EEquipmentCategory.Vehicle].OwnedEquipment);

        // A second click on the equipped entry only shakes the button.
        h.rt.haptics.Clear();
        UiTestDriver.Click(h.rt, "Buy Button");
        // One selection pulse and an unchanged event count show that the entry was neither
        // installed nor bought again.
        Assert.Equal(new[] { HapticKind.Selection }, h.rt.haptics.played);
        Assert.Equal(2, order.Count);
    }

    [Fact]
    public void ShortOfCoinsNothingChangesAndTheMessageShows()
    {
        // One coin below the price of 500.
        using var h = Open(coins: 499);
        UiTestDriver.Click(h.rt, "Dozer");
        // The button already shows the shortage at preview time, before anyone presses it.
        Assert.Equal(Screen.unaffordableColor, Screen.buttonImage.color);
        UiTestDriver.Click(h.rt, "Buy Button");
        Assert.Equal(499, MoneySystem.i.GetAmount(EMoneyType.Coins));
        Assert.False(GarageSystem.i.IsOwned(EEquipmentCategory.Vehicle, 1));
        // The failed purchase leaves the Buggy equipped, so the player is not left without a
        // vehicle.
        Assert.True(GarageSystem.i.IsEquipped(EEquipmentCategory.Vehicle, 0));
        var message = MessageSystem.i.text;
        Assert.True(message.gameObject.activeSelf);
        Assert.Equal(GarageSystem.NotEnoughCoins, message.text);
        Assert.Equal(GarageSystem.NotEnoughCoins, h.app.Report()["message"]);
    }

    [Fact]
    public void ALockedTileShowsItsLevelAndCanBeNeitherPreviewedNorBought()
    {
        // With far more coins than needed, the missing level is the only thing that can stop the
        // purchase.
        using var h = Open(coins: 100000);
        var monster = Screen.GetPanelByIndex(2)!;
        Assert.False(monster.IsUnlocked());
        Assert.Equal("Level 10", monster.lockerText.text);
        Assert.False(monster.priceText.gameObject.activeSelf);
        // The preview object is kept to prove by reference that the locked tile did not even
        // rebuild the preview.
        var shown = PreviewSystem.i.previewObject;

        UiTestDriver.Click(h.rt, "Monster Truck");
        Assert.Equal("Buggy", Screen.previewTitle.text);
        Assert.Equal(0, GarageSystem.i.currentIndex);
        Assert.Same(shown, PreviewSystem.i.previewObject);
        // The selection is still index 0, the Buggy, which is already equipped. The press
        // therefore neither buys index 2 nor takes coins.
        UiTestDriver.Click(h.rt, "Buy Button");
        Assert.False(GarageSystem.i.IsOwned(EEquipmentCategory.Vehicle, 2));
        Assert.Equal(100000, MoneySystem.i.GetAmount(EMoneyType.Coins));
    }

    [Fact]
    public void ALockedEntryPreviewedAsTheStoredOneHidesTheButtonAndShowsTheWarning()
    {
        // The stored current entry is locked and not owned (granted and then lost, say): the button gives way to the warning.
        using var h = Open(record: d => d.GarageData.Dictionary[EEquipmentCategory.Vehicle] = new EquipmentData { CurrentEquipment = 2, OwnedEquipment = { 0 } });
        Assert.Equal("Monster Truck", Screen.previewTitle.text);
        // Button and warning exclude each other: an entry that can be neither bought nor equipped
        // gets no button to press.
        Assert.False(Screen.button.gameObject.activeSelf);
        Assert.True(Screen.warningText.gameObject.activeSelf);
        Assert.Equal("Will Unlock At <color=#FFA000>Level 10</color>", Screen.warningText.text);
    }

    [Fact]
    public void EquippingAnOwnedEntryAboveThePlayerLevelSavesAndAnnouncesIt()
    {
        // The player is at level 6 and entry 2 needs level 10, but the record owns it. The braces
        // after OwnedEquipment add to the list EquipmentData creates for itself.
        using var h = Open(record: d => d.GarageData.Dictionary[EEquipmentCategory.Vehicle] = new EquipmentData { CurrentEquipment = 0, OwnedEquipment = { 0, 2 } });
        var monster = Screen.GetPanelByIndex(2)!;
        Assert.True(monster.IsUnlocked()); // owned: no lock, whatever the level
        var heard = new List<string>();
        // Subscribed after Open has started the game, so the start announcements are not in the
        // list and only the click's own event is.
        GarageSystem.OnEquipmentInstalled += e => heard.Add(e.Title);
        UiTestDriver.Click(h.rt, "Monster Truck");
        Assert.Equal("Equip", Screen.buttonText.text);
        Assert.Equal(Screen.equipColor, Screen.buttonImage.color);
        UiTestDriver.Click(h.rt, "Buy Button");
        Assert.Equal(new[] { "Monster Truck" }, heard);
        // Equipping writes the record as buying does. Without that the choice would be lost at the
        // next start.
        Assert.Equal(2, Stored(h).GarageData.Dictionary[EEquipmentCategory.Vehicle].CurrentEquipment);
        Assert.Equal("Equipped", Screen.buttonText.text);
    }

    [Fact]
    public void AStaleRecordIsRepairedAtLoadAndSavedAndTheRunStillGetsAVehicle()
    {
        var dir = GameHarness.NewDir();
        try
        {
            // The harness has its own block so that the game is closed before the finally block
            // deletes the folder under it.
            using (var h = Open(dir, record: d =>
                   {
                       // Zero finished maps replaces the five set by Open, so the first map starts
                       // by itself and a vehicle is spawned for the last check.
                       d.WorldData.MapsCompleted = 0;
                       // An equipped index and owned ones past today's list, and no Weapon record at all.
                       d.GarageData.Dictionary[EEquipmentCategory.Vehicle] = new EquipmentData { CurrentEquipment = 7, OwnedEquipment = { 0, 1, 5, 9 } };
                   }))
            {
                // The vehicle tab has three entries, so owned indexes 5 and 9 are dropped while 0
                // and 1 stay. Equipped index 7 is out of range too and falls back to 0, because
                // the Dozer at 1 is owned but not free.
                var vehicle = Record(EEquipmentCategory.Vehicle);
                Assert.Equal(new[] { 0, 1 }, vehicle.OwnedEquipment.Order());
                Assert.Equal(0, vehicle.CurrentEquipment); // the last owned free entry
                // A category missing from the record is created with its free entry, as on a first
                // run.
                Assert.Equal(new[] { 0 }, Record(EEquipmentCategory.Weapon).OwnedEquipment);
                // The repaired values are on disk as well, so the next start reads a valid record.
                var stored = Stored(h).GarageData.Dictionary;
                Assert.Equal(0, stored[EEquipmentCategory.Vehicle].CurrentEquipment);
                Assert.True(stored.ContainsKey(EEquipmentCategory.Weapon));
                // The first map started by itself and spawned the repaired vehicle.
                Assert.Equal("Vehicle Buggy", PlayerSystem.i.GetVehicle()!.name);
            }
        }
        finally { GameHarness.DeleteDir(dir); }
    }

    [Fact]
    public void TheNextMapSpawnsTheBoughtVehicleWithTheBoughtSaw()
    {
        var dir = GameHarness.NewDir();
        try
        {
            // 2000 coins cover the Dozer for 500 and the Star Blade for 300, leaving 1200. Both
            // purchases have to be in the file before this game closes.
            using (var h = Open(dir, coins: 2000))
            {
                UiTestDriver.Click(h.rt, "Dozer");
                UiTestDriver.Click(h.rt, "Buy Button");
                UiTestDriver.Click(h.rt, "Weapons Tab");
                UiTestDriver.Click(h.rt, "Star Blade");
                UiTestDriver.Click(h.rt, "Buy Button");
                Assert.Equal(2000 - 500 - 300, MoneySystem.i.GetAmount(EMoneyType.Coins));
            }
            // A second game on the same folder acts as the next launch, so the vehicle and saw it
            // spawns can only come from the saved record.
            using (var h = new GameHarness(dir))
            {
                h.Step(2);
                // The map is started the way a player would do it, from the worlds screen. Two
                // maps or more are done, so none starts by itself.
                GameSystem.i.SetGameState(EGameState.Worlds);
                WorldSystem.i.OnStartClicked();
                h.Step(3);
                var vehicle = PlayerSystem.i.GetVehicle()!;
                Assert.Equal("Vehicle Dozer", vehicle.name);
                // The saw sits somewhere below the vehicle object, and its model object carries
                // the title of the equipped weapon.
                var saw = vehicle.GetComponentInChildren<SawComponent>()!;
                Assert.NotNull(saw);
                Assert.NotNull(saw.modelTransform);
                Assert.Equal("Star Blade", saw.modelTransform!.gameObject.name);
            }
        }
        finally { GameHarness.DeleteDir(dir); }
    }

    [Fact]
    public void TabsSwitchTheTilesAndASelectedTabOnlyShakes()
    {
        using var h = Open();
        var weapons = Screen.categories.First(t => t.config.Category == EEquipmentCategory.Weapon);
        // A tab whose colour starts as the active one is still not the selected tab: it builds its tiles.
        weapons.background.color = weapons.activeColor;
        UiTestDriver.Click(h.rt, "Weapons Tab");
        // Index 0 now means the first weapon: the panel dictionary is keyed by position within the
        // shown tab, not across tabs.
        Assert.Equal("Disc Saw", Screen.GetPanelByIndex(0)!.name);
        Assert.Equal("Disc Saw", Screen.previewTitle.text);
        Assert.True(weapons.IsSelected());
        // The camera uses a different field of view per tab: index 2 for weapons here and index 1
        // for vehicles below.
        Assert.Equal(PreviewSystem.i.cameraFovs[2], PreviewSystem.i.previewCamera.fieldOfView);

        // The tile is kept so that the second click can be checked by reference. Rebuilt tiles
        // would have the same names but be other objects.
        var tile = Screen.GetPanelByIndex(0);
        UiTestDriver.Click(h.rt, "Weapons Tab");
        Assert.Same(tile, Screen.GetPanelByIndex(0));
        // The running tween on the tab is the only visible answer to selecting it again.
        Assert.True(Engine.Tweening.Tweens.IsTweening(weapons.rectTransform));

        UiTestDriver.Click(h.rt, "Vehicles Tab");
        Assert.Equal("Buggy", Screen.GetPanelByIndex(0)!.name);
        // Exactly the three vehicles remain, so the weapon panels were taken out when the tab
        // changed.
        Assert.Equal(3, Screen.panelsDictionary.Count);
        Assert.Equal(PreviewSystem.i.cameraFovs[1], PreviewSystem.i.previewCamera.fieldOfView);
    }

    [Fact]
    public void TilePricesFollowTheBalance()
    {
        using var h = Open(coins: 10);
        var dozer = Screen.GetPanelByIndex(1)!;
        Assert.True(dozer.priceText.gameObject.activeSelf);
        // The balance goes from 10 to 9000, across the Dozer's price of 500. The tile must keep
        // its price on both sides of that line, since it is still for sale.
        MoneySystem.i.SetMoney(EMoneyType.Coins, 9000);
        Assert.Equal("500", dozer.priceText.text);
        Assert.True(dozer.priceText.gameObject.activeSelf);
    }

    [Fact]
    public void AMoreThanSixteenEntryTabGetsAllItsTiles()
    {
        using var h = Open();
        // A tab of twenty made-up entries, longer than the real ones, to exercise the layout and
        // scrolling.
        var many = new GarageConfig
        {
            Category = EEquipmentCategory.Vehicle, Title = "Many",
            Equipment = Enumerable.Range(0, 20).Select(k => new EquipmentConfig { Category = EEquipmentCategory.Vehicle, Title = $"Car {k}" }).ToArray(),
        };
        var tab = Screen.categories[0];
        var old = tab.config;
        // The tab button borrows the long list while ShowCategory rebuilds the tiles from it. The
        // real config is put back at the end of the test.
        tab.config = many;
        Screen.ShowCategory(tab);
        Assert.Equal(20, Screen.panelsDictionary.Count);
        Assert.Equal("Car 19", Screen.GetPanelByIndex(19)!.name);
        // The row grows with its tiles and scrolls sideways to the last one.
        UiTestDriver.ScreenCenter(h.rt, "Tiles");
        // Twenty tiles at more than 300 units each make the row wider than 6000.
        Assert.True(Screen.panelsRoot.rect.width > 20 * 300);
        var last = UiTestDriver.ScreenCenter(h.rt, "Car 19");
        // The last tile must begin beyond the right edge, or the drags below would prove nothing.
        Assert.True(last.X > h.rt.screen.width);
        var at = UiTestDriver.ScreenCenter(h.rt, "Tiles View");
        // Each drag moves 400 units to the left across the view, which pulls the later tiles in.
        // The second of frames that follows lets any remaining movement play out.
        for (int k = 0; k < 6; k++) UiTestDriver.Drag(h.rt, at + new Vector2(200, 0), at - new Vector2(200, 0), 6);
        h.StepSeconds(1f);
        Assert.True(UiTestDriver.ScreenCenter(h.rt, "Car 19").X < h.rt.screen.width);
        tab.config = old;
    }
}

/// <summary>
/// Checks the rules for the garage config directly on the loaded data, without starting a game.
/// </summary>
public class GarageContentTests
{
    /// <summary>
    /// Must stay above Models: static fields are initialized in the order they are written, and
    /// Models builds its path from this one.
    /// </summary>
    private static readonly string Content = GameApp.FindContentDirectory();
    private static readonly IReadOnlyDictionary<string, VoxelModel> Models = VoxelModel.LoadAll(Path.Combine(Content, "models"));

    /// <summary>
    /// Loads the file anew on each call, so a test may damage its copy without touching another
    /// test's.
    /// </summary>
    private static GarageFile Good() => new ContentLoader(Content).LoadConfig<GarageFile>("garage");

    /// <summary>
    /// The callback supplies a play and a display template whose build functions return null. That
    /// is enough here, because these tests look at the table and its checks and not at built
    /// objects.
    /// </summary>
    private static GarageConfig[] Read(GarageFile f) =>
        VehicleContent.ReadTabs(f, Models, (_, _) => (new Template("Play", () => null!), new Template("Display", () => null!)));

    /// <summary>
    /// The first value picks a case in the test's switch, the second must occur in the message. A
    /// name without a case would leave the config intact, and the test would fail because nothing
    /// is thrown.
    /// </summary>
    public static TheoryData<string, string> Faults() => new()
    {
        { "second tab", "a second tab of the same category" },
        { "no free entry", "a tab needs a free entry" },
        { "negative price", "a price cannot be negative" },
        { "negative level", "a level cannot be negative" },
        { "bad colour", "is not a colour" },
        { "unknown model", "no model 'nothing'" },
        { "no category", "a tab needs a category" },
        { "default tab", "no tab of category" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void ABrokenGarageFileStopsWithAMessageNamingTheEntry(string fault, string expected)
    {
        var f = Good();
        var weapons = f.Categories[1];
        switch (fault)
        {
            case "second tab": weapons.Category = EEquipmentCategory.Vehicle; break;
            // Entry 0 is the tab's free one, so giving it a price leaves the tab without any.
            case "no free entry": weapons.Equipment[0].Price = 10; break;
            case "negative price": weapons.Equipment[1].Price = -1; break;
            case "negative level": weapons.Equipment[1].LevelRequired = -2; break;
            case "bad colour": weapons.Equipment[1].Color = "blue-ish"; break;
            case "unknown model": weapons.Equipment[2].Model = "nothing"; break;
            case "no category": weapons.Category = EEquipmentCategory.Null; break;
            // The weapons tab is removed while the default still asks for it, so the default
            // points at nothing.
            case "default tab": f.Categories.RemoveAt(1); f.DefaultCategory = EEquipmentCategory.Weapon; break;
        }
        var e = Assert.Throws<ContentException>(() => Read(f));
        // Checked for all faults: the message has to lead a content editor to the right file as
        // well as to the wrong value.
        Assert.Contains("config/garage.json", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Theory]
    [InlineData("fovs", "three fields of view")]
    [InlineData("decay", "Decay")]
    [InlineData("sound", "no sound 'hum'")]
    public void BrokenPreviewOrSoundSettingsStopWithAMessage(string fault, string expected)
    {
        // These values are checked by ReadSettings, apart from the tabs, so they have a test of
        // their own.
        var f = Good();
        switch (fault)
        {
            // Two values where three are required. The screen indexes this list by category, so a
            // short list would leave a tab without its camera setting.
            case "fovs": f.Preview.CameraFovs = [30, 30]; break;
            // A decay of exactly 1 is already refused.
            case "decay": f.Preview.Decay = 1f; break;
            // The name is well formed but the loaded sound bank has no such sound.
            case "sound": f.Sounds.Equip = "hum"; break;
        }
        var e = Assert.Throws<ContentException>(() => VehicleContent.ReadSettings(f, SoundBank.Load(new ContentLoader(Content))));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void TheShippedGarageHasTwoTitledTabsOfAtLeastThreeEntriesWithAFreeFirstEntry()
    {
        var tabs = Read(Good());
        Assert.Equal(new[] { "Vehicles", "Weapons" }, tabs.Select(t => t.Title));
        foreach (var tab in tabs)
        {
            Assert.True(tab.Equipment.Length >= 3);
            Assert.True(GarageSystem.IsFree(tab.Equipment[0]));
            // The level is the number of finished maps plus one, as five maps give level 6. The
            // upper limit of 11 therefore means ten finished maps.
            Assert.All(tab.Equipment.Skip(1), e => Assert.InRange(e.LevelRequired, 2, 11)); // within the first two worlds
        }
    }
}
