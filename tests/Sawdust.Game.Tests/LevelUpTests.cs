/*
 * Plays level-ups through the running game: a test starts a run, has the vehicle's saw open a
 * lootbox, taps a card on the upgrades screen and reads the outcome off the live systems. Those
 * systems are reached through static instances, so the helpers work only once a harness has
 * started the game and loaded a map. Tests move the game on by stepping the harness, which makes
 * the waits in seconds part of what is checked. Where a whole run would get in the way, a test
 * raises the level, sets the game state or deals the damage directly.
 */
using System.Numerics;
using Sawdust.Engine;
using Sawdust.Engine.UI;
using Sawdust.Game.Content;
using Sawdust.Game.Damage;
using Sawdust.Game.Experience;
using Sawdust.Game.Finish;
using Sawdust.Game.GameState;
using Sawdust.Game.Healthbar;
using Sawdust.Game.Items;
using Sawdust.Game.Lootbox;
using Sawdust.Game.Map;
using Sawdust.Game.Save;
using Sawdust.Game.Screens;
using Sawdust.Game.Timer;
using Sawdust.Game.Upgrades;
using Sawdust.Game.Vehicle;

namespace Sawdust.Game.Tests;

/// <summary>Level-ups through the real scene: lootboxes, the offer and its cards, picks and their effects.</summary>
public class LevelUpTests
{
    /// <summary>The first map, built, with its boxes released and the clock running.</summary>
    private static GameHarness Run(string? map = null)
    {
        GameHarness h;
        // Without a name the shared run helper chooses how to start; a named map needs a harness
        // built unstarted, since the map has to be set before Start.
        if (map == null) h = RunHarness.New();
        else
        {
            h = new GameHarness(start: false);
            h.app.SetStartMap(map);
            h.app.Start();
        }
        // A loaded map is not enough: its boxes wait in the queue, and a search for them is only
        // complete once that has drained.
        h.StepUntil(() => MapSystem.i.IsLoaded() && MapSystem.i.transformsQueue.Count == 0, 30, "the map and its boxes");
        h.Step(2);
        return h;
    }

    /// <summary>
    /// Ordered by distance from the vehicle's position at the time of the call; a scene without a
    /// lootbox makes First throw.
    /// </summary>
    private static LootboxComponent NearestBox(GameHarness h)
    {
        var v = PlayerSystem.i.GetVehicle()!.transform.position;
        return h.scene.FindObjectsOfType<LootboxComponent>().OrderBy(b => Vector3.Distance(b.transform.position, v)).First();
    }

    /// <summary>
    /// Looked up afresh on each call, so a read after an upgrade comes from the component the
    /// vehicle carries then.
    /// </summary>
    private static DamageComponent Saw() => PlayerSystem.i.GetVehicle()!.gameObject.GetComponentInChildren<DamageComponent>()!;

    /// <summary>The saw cuts the box open, as its trigger would, one tick at a time.</summary>
    private static void SawOpen(GameHarness h, LootboxComponent box)
    {
        var saw = Saw();
        // The condition is also the action: each check deals one hit and then reports the box's
        // state. Testing isOpened first keeps an open box from being hit again.
        h.StepUntil(() =>
        {
            if (!box.isOpened) saw.DamageTarget(box.healthComponent);
            return box.isOpened;
        }, 10, "the box open");
    }

    private static UpgradesScreen Screen => (UpgradesScreen)ScreensSystem.i.GetScreen(EGameState.Upgrades)!;

    private static void Pick(GameHarness h, UpgradePanelUI card)
    {
        // Through hit-testing, at the card's place on screen.
        UiTestDriver.ClickAt(h.rt, card.GetRectTransform().GetScreenCenter());
        // The tap is followed by one step, so callers look at the game a tick after the pick, not
        // at the instant of it.
        h.Step();
    }

    private static UpgradePanelUI OpenOffer(GameHarness h)
    {
        var box = NearestBox(h);
        SawOpen(h, box);
        // Waits on the game state because the offer need not open in the tick that opens the box.
        h.StepUntil(() => GameSystem.i.IsCurrentState(EGameState.Upgrades), 2, "the offer");
        h.StepSeconds(1.2f); // every card has landed
        return Screen.upgradePanelsList[0];
    }

    /// <summary>
    /// Follows one box from closed to gone. Opening it takes the level from 1 to 2, and the offer
    /// holds three cards of three different types. The first card's scale is sampled twice, under
    /// 0.9 after a step and 1 after a further 1.2 seconds, so a card that simply appeared at full
    /// size would fail.
    /// </summary>
    [Fact]
    public void ALootboxOpenedByTheSawOpensDistinctCardsThatFlyFromIt()
    {
        using var h = Run();
        var box = NearestBox(h);
        Assert.Equal(1, box.healthComponent.level);
        Assert.Equal(1, ExperienceSystem.i.GetLevel());
        SawOpen(h, box);
        h.StepUntil(() => GameSystem.i.IsCurrentState(EGameState.Upgrades), 2, "the offer");
        Assert.Equal(2, ExperienceSystem.i.GetLevel());
        Assert.Equal(box.transform.position, UpgradesSystem.i.GetLastPosition());
        Assert.True(Screen.IsOpen());
        Assert.Equal(EGameState.Upgrades, ScreensSystem.i.currentScreen);
        var cards = Screen.upgradePanelsList;
        Assert.Equal(3, cards.Count);
        Assert.Equal(3, cards.Select(c => c.GetData()!.Type).Distinct().Count());
        // The first card starts small at the box's screen point and lands in its slot at full size.
        h.Step();
        Assert.True(cards[0].GetRectTransform().localScale.X < 0.9f);
        h.StepSeconds(1.2f);
        Assert.All(cards, c => Assert.Equal(1f, c.GetRectTransform().localScale.X, 2));
        // An anchored position near zero means the card has come to rest on its own slot.
        Assert.All(cards, c => Assert.True(c.GetRectTransform().anchoredPosition.Length() < 1f));
        // The box shrinks away and stays in the scene, inactive.
        h.StepSeconds(2.5f);
        // The box is switched off, not destroyed, so references to it such as this one stay
        // usable.
        Assert.False(box.gameObject.activeSelf);
        Assert.False(box.IsDestroyed);
        Assert.Equal(1, UpgradesSystem.i.offersCount);
    }

    /// <summary>The stat a card's effect moves, read off the live scene, and by how much its row says.</summary>
    private static (Func<float> read, float delta) StatOf(UpgradeData d)
    {
        var v = PlayerSystem.i.GetVehicle()!;
        // Returns a reader instead of a value, so the caller can sample the same stat before and
        // after the pick. A damage row counts one more than the saw gains: a row of 3 must raise
        // the damage by 2. The mega saw uses its first entry because the pick is that upgrade's
        // first level. Devices are searched with inactive ones included, as one may still be
        // switched off. An unknown script throws, so a new kind of upgrade has to be added here.
        return d.Rarity.Script switch
        {
            MovespeedUpgrade m => (() => v.speed, m.SpeedToAdd),
            PickupUpgrade p => (() => PlayerSystem.i.GetPickup()!.GetRange(), p.RangeToAdd),
            BonusTimeUpgrade b => (() => TimerSystem.i.GetTime().x, b.SecondsToAdd),
            DamageUpgrade dm => (() => Saw().GetDamage(), dm.DamageToAdd - 1),
            SawUpgrade s => (() => v.shredderComponent!.level, s.SawsToAdd),
            MegaSawUpgrade ms => (() => v.shredderComponent!.level, ms.Datas[0].SawsToAdd),
            DeviceUpgrade dv => (() => v.gameObject.GetComponentsInChildren<DeviceComponent>(true).First(x => x.GetUpgradeType() == dv.DeviceType).level, dv.DevicesToAdd),
            _ => throw new InvalidOperationException($"no stat for {d.Type}"),
        };
    }

    /// <summary>
    /// Takes a fresh run for each of the three card places, whatever upgrade the offer deals there.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void APickAppliesItsRowAndPlayResumesAfterEightTenths(int index)
    {
        using var h = Run();
        OpenOffer(h);
        var card = Screen.upgradePanelsList[index];
        var data = card.GetData()!;
        var (read, delta) = StatOf(data);
        // Read with the offer already open, so whatever the level-up itself changed is included
        // and the difference is the card's alone.
        float before = read();
        int chosen = 0;
        void OnChosen(UpgradeData _) => chosen++;
        // The event is static and would keep this handler after the test, so the finally block
        // removes it even when an assertion fails.
        UpgradesSystem.OnUpgradeChosen += OnChosen;
        try
        {
            Pick(h, card);
            Assert.Equal(1, chosen);
            // For a bonus-time card, equality to three decimals also requires that the clock did
            // not run during the step after the tap.
            Assert.Equal(before + delta, read(), 3);
            Assert.Equal(1, UpgradesSystem.i.GetUpgradeLevel(data.Type));
            Assert.Equal(1, data.Level);
            // A second tap on another card of the same offer does nothing.
            var other = Screen.upgradePanelsList[(index + 1) % 3];
            // Calls the card's handler directly, past hit-testing, so the refusal has to come from
            // the offer and not from a click that missed. For index 2 the other card is (2 + 1) %
            // 3 = 0.
            other.OnButtonClicked();
            Assert.Equal(1, chosen);
            Assert.Equal(0, UpgradesSystem.i.GetUpgradeLevel(other.GetData()!.Type));

            // The two waits bracket the 0.8 second delay: still in the offer a little after 0.7
            // seconds, back in play a little after 0.9.
            h.StepSeconds(0.7f);
            Assert.Equal(EGameState.Upgrades, GameSystem.i.currentState);
            h.StepSeconds(0.2f);
            Assert.Equal(EGameState.Gameplay, GameSystem.i.currentState);
            Assert.True(GameplayJoystick.i.gameObject.activeSelf);
            Assert.Equal(1, UpgradesSystem.i.appliedCount);
        }
        finally
        {
            UpgradesSystem.OnUpgradeChosen -= OnChosen;
        }
    }

    /// <summary>
    /// Samples successive moments after a pick: the label at once, the glow at about 0.2 seconds,
    /// the glow faded at about 0.7 for a limited upgrade, and the label hidden three seconds later.
    /// </summary>
    [Fact]
    public void ThePickGlowsFillsThePipAndNamesTheUpgrade()
    {
        using var h = Run();
        var card = OpenOffer(h);
        var config = UpgradesSystem.i.GetUpgradeConfig(card.GetData()!.Type)!;
        Pick(h, card);
        var label = h.scene.FindObjectOfType<LevelLabelUI>()!;
        Assert.True(label.rectTransform.gameObject.activeSelf);
        Assert.Equal(UpgradeTexts.Unescape(config.GetNotification(1)), label.text.text);
        // Glow and markers are checked only when the upgrade has a non-zero limit. A first pick
        // fills marker 0 and leaves marker 1 empty, so the card must have at least two.
        if (config.Limit != 0)
        {
            h.StepSeconds(0.2f);
            Assert.True(card.glow.alpha > 0.5f);
            Assert.True(card.progressMarkers[0].IsFilled());
            Assert.False(card.progressMarkers[1].IsFilled());
        }
        h.StepSeconds(0.5f);
        Assert.Equal(0f, card.glow.alpha, 2);
        h.StepSeconds(3f);
        Assert.False(label.rectTransform.gameObject.activeSelf);
    }

    [Fact]
    public void ALevelUpOutsidePlayOrWithEveryUpgradeAtItsLimitChangesOnlyTheLevel()
    {
        using var h = Run();
        // Taken before the config is replaced by one with 5 damage per level, so level damage
        // applied by mistake would show.
        int damage = Saw().GetDamage();
        // Every upgrade at its limit: no offer, no level damage.
        UpgradesSystem.i.config = new UpgradesConfig
        {
            Rarities = UpgradesSystem.i.config.Rarities,
            DamagePerLevelUp = [5, 5, 5],
            Upgrades = [new UpgradeConfig { Type = EUpgradeType.Saw, Limit = 1, Weight = 1, Rarities = [new() { Type = EUpgradeRarity.Common, Script = new SawUpgrade { SawsToAdd = 1 } }] }],
        };
        // Level 1 at a limit of 1 uses up the only upgrade in the config, leaving nothing to
        // offer.
        UpgradesSystem.i.levelsDictionary[EUpgradeType.Saw] = 1;
        ExperienceSystem.i.LevelUp();
        h.Step();
        Assert.Equal(EGameState.Gameplay, GameSystem.i.currentState);
        Assert.Equal(2, ExperienceSystem.i.GetLevel());
        Assert.Equal(damage, Saw().GetDamage());

        // In another state: the level still counts for the gate.
        UpgradesSystem.i.levelsDictionary.Clear();
        // With the levels cleared the saw upgrade is available again, so only the game state can
        // be what holds the offer back.
        GameSystem.i.SetGameState(EGameState.Timeout);
        ExperienceSystem.i.LevelUp();
        h.Step();
        Assert.Equal(EGameState.Timeout, GameSystem.i.currentState);
        Assert.Equal(3, ExperienceSystem.i.GetLevel());
        Assert.Equal(damage, Saw().GetDamage());
        Assert.Equal(0, UpgradesSystem.i.offersCount);
    }

    /// <summary>
    /// The pick would return the game to play after 0.8 seconds. The run finishes about 0.3 seconds
    /// in and the test then waits well past that moment, so a late resume that overwrote the finish
    /// would be caught.
    /// </summary>
    [Fact]
    public void APickJustBeforeTheRunFinishesLeavesItFinished()
    {
        using var h = Run();
        var card = OpenOffer(h);
        Pick(h, card);
        h.StepSeconds(0.3f);
        FinishSystem.i.OnTasksCompleted();
        Assert.Equal(EGameState.Finish, GameSystem.i.currentState);
        h.StepSeconds(1.5f);
        Assert.Equal(EGameState.Finish, GameSystem.i.currentState);
        Assert.Equal(EGameState.Finish, ScreensSystem.i.currentScreen);
    }

    /// <summary>
    /// The block needs level 3: hits at levels 1 and 2 leave its 40 health untouched, and the hit
    /// at level 3 takes off the saw's damage.
    /// </summary>
    [Fact]
    public void TwoLevelUpsLetTheSawCutALevelThreeBlock()
    {
        using var h = Run();
        var block = new GameObject("Glacier").AddComponent(new HealthComponent { health = 40, level = 3 });
        var saw = Saw();
        saw.DamageTarget(block);
        Assert.Equal(40, block.health);
        Assert.Equal(1, DamageSystem.i.refusedCount);
        GameSystem.i.SetGameState(EGameState.Timeout); // no offers in the way
        ExperienceSystem.i.LevelUp();
        saw.DamageTarget(block);
        Assert.Equal(40, block.health);
        ExperienceSystem.i.LevelUp();
        saw.DamageTarget(block);
        // Uses the saw's current damage instead of a fixed number, so the check follows the
        // content.
        Assert.Equal(40 - saw.GetDamage(), block.health);
    }

    /// <summary>
    /// The box has 12 health, so a hit of 6 halves it. The real filler jumps to 0.5 at once while
    /// the fake one starts at 1 and catches up within half a second.
    /// </summary>
    [Fact]
    public void AHitBoxShakesThreatensAndShowsItsBar()
    {
        using var h = Run();
        var box = NearestBox(h);
        var bar = (HealthbarComponent)box.healthComponent.healthbarComponent!;
        Assert.NotNull(bar);
        Assert.Equal("12", bar.text!.text);
        box.healthComponent.TakeDamage(new DamageData(6, EDamageType.Manual), null);
        Assert.Equal("6", bar.text.text);
        Assert.Equal(0.5f, bar.realFillerImage!.fillAmount, 3);
        Assert.Equal(1f, bar.fakeFillerImage!.fillAmount, 3);
        h.StepSeconds(0.2f);
        // The open range at 0.2 seconds rules out both a filler that jumped and one that has not
        // moved.
        Assert.InRange(bar.fakeFillerImage.fillAmount, 0.51f, 0.99f);
        Assert.NotEqual(System.Numerics.Quaternion.Identity, box.modelTransform.localRotation);
        h.StepSeconds(0.3f);
        Assert.Equal(0.5f, bar.fakeFillerImage.fillAmount, 2);
        // The bar stands over the box and faces the camera.
        Assert.Equal(box.healthComponent.healthbarPoint!.position, bar.transform.position);
        Assert.Equal(Engine.Rendering.Camera.main!.transform.rotation, bar.transform.rotation);
        box.healthComponent.TakeDamage(new DamageData(6, EDamageType.Manual), null);
        Assert.Equal("0", bar.text.text);
        h.StepSeconds(0.5f);
        Assert.Equal(0f, bar.body.localScale.X, 2);
        // A health component without a healthbar point gets no bar, even though it has a template.
        Assert.Null(HealthbarSystem.Create(new GameObject("No Point").AddComponent(new HealthComponent { health = 3, healthbarTemplate = HealthbarSystem.Template() })));
    }

    /// <summary>
    /// Starts on a map that has boxes of level 2 or more, above the level a new run begins with. A
    /// refused hit must change neither the health nor the model's rotation, so the box does not
    /// even shake.
    /// </summary>
    [Fact]
    public void ALockedBoxRefusesTheSaw()
    {
        using var h = Run("frost-peaks/01-snowy-shore");
        Assert.Equal("Snowy Shore", MapSystem.i.GetMap()!.mapName);
        Assert.Equal(1, SaveSystem.i.data.WorldData.CurrentWorld);
        var box = h.scene.FindObjectsOfType<LootboxComponent>().First(b => b.healthComponent.level >= 2);
        Saw().DamageTarget(box.healthComponent);
        Assert.Equal(box.healthComponent.maxHealth, box.healthComponent.health);
        Assert.Equal(System.Numerics.Quaternion.Identity, box.modelTransform.localRotation);
    }

    /// <summary>
    /// The offer's position is set to (3, 0, 3) beforehand; had the item's level-up moved it, the
    /// later comparison would fail. A progress of 1 is worth one whole level.
    /// </summary>
    [Fact]
    public void AnExperienceItemCountedByThePickupZoneLevelsUpWithoutMovingTheCards()
    {
        using var h = Run();
        UpgradesSystem.i.UpdatePosition(new Vector3(3, 0, 3));
        var go = new GameObject("Experience Item");
        var item = go.AddComponent(new ExperienceItem { itemType = EItemType.Jewel, progress = 1f });
        PlayerSystem.i.GetPickup()!.AddItem(item);
        h.StepUntil(() => ExperienceSystem.i.GetLevel() == 2, 2, "the item's level-up");
        Assert.Equal(EGameState.Upgrades, GameSystem.i.currentState);
        Assert.Equal(new Vector3(3, 0, 3), UpgradesSystem.i.GetLastPosition());
        // A second one while the cards are open raises the level but opens nothing new.
        var second = new GameObject("Experience Item 2").AddComponent(new ExperienceItem { itemType = EItemType.Jewel, progress = 1f });
        PlayerSystem.i.GetPickup()!.AddItem(second);
        h.StepUntil(() => ExperienceSystem.i.GetLevel() == 3, 2, "the second level-up");
        Assert.Equal(1, UpgradesSystem.i.offersCount);
    }

    /// <summary>
    /// Reads the map data without building the maps. Distance is counted in cells along both axes,
    /// in any direction: a box 3 across and 5 along is 8 away and passes, 4 and 5 make 9 and do
    /// not.
    /// </summary>
    [Fact]
    public void EveryMapHasALevelOneBoxJustAheadOfTheSpawn()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        foreach (var path in h.app.world.mapPaths.Keys)
        {
            var md = h.app.content.loader.LoadJson<MapData>($"maps/{path}.json");
            Assert.Contains(md.lootboxes, b => b.level <= 1 && MathF.Abs(b.cell[0] - md.spawn[0]) + MathF.Abs(b.cell[1] - md.spawn[1]) <= 8);
        }
    }
}
