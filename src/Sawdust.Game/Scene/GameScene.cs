/*
 * Builds the scene by running the feature recipes one after another on a shared SceneBuilder, and
 * reads the managers back into a flat report. GameApp passes Build to the runtime as the scene's
 * load callback and calls Report for its exit report. The two halves meet only through the
 * managers' static instances, so Report must cope with a scene that is not there. The order of the
 * recipes is a real dependency, since a recipe may use what earlier ones created.
 */
using Sawdust.Engine;

namespace Sawdust.Game;

/// <summary>
/// Assembles the one scene from the features' recipes, in creation order: managers that others find first,
/// the world before the run (its timer reads the world's level), screens before the managers that drive them.
/// </summary>
public static class GameScene
{
    /// <summary>
    /// To add a feature, place its recipe after those whose objects it looks up while building, and
    /// before those that look up its own. Moving a line can break a recipe that itself was not
    /// touched.
    /// </summary>
    public static void Build(Scene scene, GameApp app)
    {
        // One builder serves the whole build. It carries the scene, the app and shared parts:
        // WorldScene, for instance, takes the world content and the parent for its screen from it.
        var b = new SceneBuilder(scene, app);
        GameStateScene.Build(b);
        SaveScene.Build(b);
        EffectsScene.Build(b);
        SoundScene.Build(b);
        FpsScene.Build(b);
        BlocksScene.Build(b);
        MapScene.Build(b);
        PropsScene.Build(b);
        NpcsScene.Build(b);
        // Uses b.screens as the parent of the Worlds screen, so that parent must exist at this
        // point, well before ScreensScene runs.
        WorldScene.Build(b);
        MusicScene.Build(b);
        GarageScene.Build(b);
        PreviewScene.Build(b);
        VehicleScene.Build(b);
        PickupScene.Build(b);
        DamageScene.Build(b);
        BoundsScene.Build(b);
        DevicesScene.Build(b);
        ExperienceScene.Build(b);
        UpgradesScene.Build(b);
        HealthbarScene.Build(b);
        GoalsScene.Build(b);
        ItemsScene.Build(b);
        SettlementScene.Build(b);
        CameraScene.Build(b);
        ScreensScene.Build(b);
        MenuScene.Build(b);
        PopupScene.Build(b);
        SettingsScene.Build(b);
        MoneyScene.Build(b);
        TasksScene.Build(b);
        HighlightScene.Build(b);
        TimerScene.Build(b);
        FinishScene.Build(b);
        AnalyticsScene.Build(b);
        CheatsScene.Build(b);
        TutorialScene.Build(b);
        TooltipScene.Build(b);
        // Comes after the last recipe, so the builder finishes with every feature in place; a
        // recipe added below this line would miss that step.
        b.Finish();
    }

    /// <summary>The damage of the player's active saw, 0 without a vehicle.</summary>
    private static int SawDamage()
    {
        var v = PlayerSystem.i?.GetVehicle();
        // A reference can outlast its vehicle, so a destroyed one counts as no vehicle.
        if (v == null || v.IsDestroyed) return 0;
        // Takes the first damage component found below the vehicle; when there is none the result
        // is 0.
        return v.gameObject.GetComponentInChildren<DamageComponent>()?.GetDamage() ?? 0;
    }

    /// <summary>
    /// Only the load count comes from the given runtime; the rest is read from the managers' static
    /// instances. It changes nothing in the game, and it can be called with no scene loaded because
    /// each entry has a fallback.
    /// </summary>
    public static Dictionary<string, object?> Report(Runtime rt)
    {
        // After the scene is gone (or before it was built) its managers read as null.
        var map = MapSystem.i?.GetMap();
        // Fallbacks follow the kind of value: counts become 0, the two levels 1, names null and
        // the listed breakdowns empty, while state and screen give the text of EGameState.Null.
        // Entries that search the map check that it is not destroyed, and their searches include
        // inactive objects, so a hidden opened lootbox still counts. The tasks left are the
        // current plus the waiting ones, 2 and 3 giving 5. Stored items drop zero amounts and are
        // sorted by the enum key before it becomes text. The average fps is rounded, so 58.6 is
        // reported as 59.
        return new()
        {
            ["state"] = (GameSystem.i?.currentState ?? EGameState.Null).ToString(),
            ["screen"] = (ScreensSystem.i?.currentScreen ?? EGameState.Null).ToString(),
            ["map"] = map != null && !map.IsDestroyed ? map.mapName : null,
            ["blocksBuilt"] = BlocksSystem.i?.BuiltCount ?? 0,
            ["blocksDestroyed"] = BlocksSystem.i?.destroyedCount ?? 0,
            ["itemsLive"] = ItemsSystem.i?.LiveCount ?? 0,
            ["itemsLanded"] = ItemsSystem.i?.landedCount ?? 0,
            ["itemsPicked"] = ItemsSystem.i?.pickedThisRun ?? 0,
            ["coins"] = SaveSystem.i != null && SaveSystem.i.data.MoneyDataDictionary.TryGetValue(EMoneyType.Coins, out var coins) ? coins : 0,
            ["playerLevel"] = WorldSystem.i?.GetLevel() ?? 1,
            ["sceneLoads"] = rt.sceneLoads,
            ["world"] = WorldSystem.i != null ? WorldSystem.i.data.CurrentWorld : 0,
            ["goalsClaimable"] = GoalsSystem.i != null ? GoalsSystem.i.ClaimableCount() : 0,
            ["goalsClaimed"] = GoalsSystem.i != null ? GoalsSystem.i.TotalClaims() : 0,
            ["musicPlaylist"] = MusicSystem.i != null ? MusicSystem.i.PlayingPlaylist() : null,
            ["fps"] = FpsSystem.i != null ? (int)MathF.Round(FpsSystem.i.average) : 0,
            ["vehicleEquipped"] = GarageSystem.i != null ? GarageSystem.i.GetCurrent(EEquipmentCategory.Vehicle)?.Title : null,
            ["weaponEquipped"] = GarageSystem.i != null ? GarageSystem.i.GetCurrent(EEquipmentCategory.Weapon)?.Title : null,
            ["vehiclesOwned"] = GarageSystem.i != null ? GarageSystem.i.OwnedCount(EEquipmentCategory.Vehicle) : 0,
            ["weaponsOwned"] = GarageSystem.i != null ? GarageSystem.i.OwnedCount(EEquipmentCategory.Weapon) : 0,
            // The last message shown (it stays here after it has shrunk away), or null.
            ["message"] = MessageSystem.i != null && !string.IsNullOrEmpty(MessageSystem.i.text.text) ? MessageSystem.i.text.text : null,
            ["runLevel"] = ExperienceSystem.i != null ? ExperienceSystem.i.GetLevel() : 1,
            ["upgradeOffers"] = UpgradesSystem.i != null ? UpgradesSystem.i.offersCount : 0,
            ["upgradesApplied"] = UpgradesSystem.i != null ? UpgradesSystem.i.appliedCount : 0,
            ["lootboxesOpened"] = map != null && !map.IsDestroyed ? map.gameObject.GetComponentsInChildren<LootboxComponent>(true).Count(l => l.isOpened) : 0,
            ["hitsRefused"] = DamageSystem.i != null ? DamageSystem.i.refusedCount : 0,
            ["sawDamage"] = SawDamage(),
            ["propsTotal"] = PropsSystem.i is { IsDestroyed: false } ? PropsSystem.i.TotalCount : 0,
            ["propsDestroyed"] = PropsSystem.i is { IsDestroyed: false } ? PropsSystem.i.DestroyedByKind() : new Dictionary<string, int>(),
            ["creaturesLive"] = NpcsSystem.i is { IsDestroyed: false } ? NpcsSystem.i.Census().live : 0,
            ["itemsFloating"] = map != null && !map.IsDestroyed ? map.gameObject.GetComponentsInChildren<WaterComponent>(true).Sum(w => w.FloatingCount) : 0,
            ["tasksLeft"] = TasksSystem.i is { IsDestroyed: false } ? TasksSystem.i.tasksList.Count + TasksSystem.i.waitingList.Count : 0,
            ["highlight"] = new Dictionary<string, object?>
            {
                ["active"] = HighlightSystem.i is { IsDestroyed: false } && HighlightSystem.i.isActive,
                ["label"] = HighlightSystem.i is { IsDestroyed: false } && HighlightSystem.i.highlightLabel is { } label ? label.amount : 0,
            },
            ["boundsWarning"] = map != null && !map.IsDestroyed && map.gameObject.GetComponentInChildren<BoundsComponent>(true) is { isWarning: true },
            ["structuresUnlocked"] = SettlementSystem.i != null ? SettlementSystem.i.UnlockedCount : 0,
            ["structuresBuilt"] = SettlementSystem.i != null ? SettlementSystem.i.BuiltCount : 0,
            ["settlementProgress"] = SettlementSystem.i != null ? SettlementSystem.i.ProgressPercent : 0,
            ["depositLabels"] = SettlementSystem.i != null ? SettlementSystem.i.DepositLabels() : new Dictionary<string, int>(),
            ["productsReady"] = SettlementSystem.i != null ? SettlementSystem.i.ReadyCount : 0,
            ["devices"] = DevicesScene.Report(),
            ["projectilesFired"] = ProjectilesSystem.i != null ? ProjectilesSystem.i.firedCount : 0,
            ["explosions"] = ProjectilesSystem.i != null ? ProjectilesSystem.i.explosionCount : 0,
            ["tutorialStage"] = TutorialSystem.i?.GetTutorialStage().ToString(),
            ["tooltipShown"] = SaveSystem.i != null ? TooltipSystem.Shown(SaveSystem.i.data.TooltipData) : new List<string>(),
            ["itemsStored"] = ItemsSystem.i != null ? ItemsSystem.i.GetItems().Where(p => p.Value > 0).OrderBy(p => p.Key).ToDictionary(p => p.Key.ToString(), p => p.Value) : new Dictionary<string, int>(),
        };
    }
}
