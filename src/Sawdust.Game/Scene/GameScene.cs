using Sawdust.Engine;

namespace Sawdust.Game;

/// <summary>
/// Assembles the one scene from the features' recipes, in creation order: managers that others find first,
/// the world before the run (its timer reads the world's level), screens before the managers that drive them.
/// </summary>
public static class GameScene
{
    public static void Build(Scene scene, GameApp app)
    {
        var b = new SceneBuilder(scene, app);
        GameStateScene.Build(b);
        SaveScene.Build(b);
        EffectsScene.Build(b);
        SoundScene.Build(b);
        FpsScene.Build(b);
        BlocksScene.Build(b);
        MapScene.Build(b);
        WorldScene.Build(b);
        MusicScene.Build(b);
        GarageScene.Build(b);
        PreviewScene.Build(b);
        VehicleScene.Build(b);
        PickupScene.Build(b);
        DamageScene.Build(b);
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
        TimerScene.Build(b);
        FinishScene.Build(b);
        AnalyticsScene.Build(b);
        CheatsScene.Build(b);
        TutorialScene.Build(b);
        TooltipScene.Build(b);
        // Last: a plain screen for every state no feature above has built one for.
        UiScene.BuildPlaceholders(b);
        b.Finish();
    }

    /// <summary>The damage of the player's active saw, 0 without a vehicle.</summary>
    private static int SawDamage()
    {
        var p = PlayerSystem.i;
        var v = p != null && !p.IsDestroyed ? p.GetVehicle() : null;
        if (v == null || v.IsDestroyed) return 0;
        return v.gameObject.GetComponentInChildren<DamageComponent>()?.GetDamage() ?? 0;
    }

    public static Dictionary<string, object?> Report(Runtime rt)
    {
        static bool Live(Behaviour? b) => b != null && !b.IsDestroyed;
        var map = Live(MapSystem.i) ? MapSystem.i.GetMap() : null;
        return new()
        {
            ["state"] = (Live(GameSystem.i) ? GameSystem.i.currentState : EGameState.Null).ToString(),
            ["screen"] = (Live(ScreensSystem.i) ? ScreensSystem.i.currentScreen : EGameState.Null).ToString(),
            ["map"] = map != null && !map.IsDestroyed ? map.mapName : null,
            ["blocksBuilt"] = Live(BlocksSystem.i) ? BlocksSystem.i.BuiltCount : 0,
            ["blocksDestroyed"] = Live(BlocksSystem.i) ? BlocksSystem.i.destroyedCount : 0,
            ["itemsLive"] = Live(ItemsSystem.i) ? ItemsSystem.i.LiveCount : 0,
            ["itemsPicked"] = Live(ItemsSystem.i) ? ItemsSystem.i.pickedThisRun : 0,
            ["coins"] = Live(SaveSystem.i) && SaveSystem.i.data.MoneyDataDictionary.TryGetValue(EMoneyType.Coins, out var coins) ? coins : 0,
            ["playerLevel"] = Live(WorldSystem.i) ? WorldSystem.i.GetLevel() : 1,
            ["sceneLoads"] = rt.sceneLoads,
            ["world"] = Live(WorldSystem.i) ? WorldSystem.i.data.CurrentWorld : 0,
            ["goalsClaimable"] = Live(GoalsSystem.i) ? GoalsSystem.i.ClaimableCount() : 0,
            ["goalsClaimed"] = Live(GoalsSystem.i) ? GoalsSystem.i.TotalClaims() : 0,
            ["musicPlaylist"] = Live(MusicSystem.i) ? MusicSystem.i.PlayingPlaylist() : null,
            ["fps"] = Live(FpsSystem.i) ? (int)MathF.Round(FpsSystem.i.average) : 0,
            ["vehicleEquipped"] = Live(GarageSystem.i) ? GarageSystem.i.GetCurrent(EEquipmentCategory.Vehicle)?.Title : null,
            ["weaponEquipped"] = Live(GarageSystem.i) ? GarageSystem.i.GetCurrent(EEquipmentCategory.Weapon)?.Title : null,
            ["vehiclesOwned"] = Live(GarageSystem.i) ? GarageSystem.i.OwnedCount(EEquipmentCategory.Vehicle) : 0,
            ["weaponsOwned"] = Live(GarageSystem.i) ? GarageSystem.i.OwnedCount(EEquipmentCategory.Weapon) : 0,
            // The last message shown (it stays here after it has shrunk away), or null.
            ["message"] = Live(MessageSystem.i) && !string.IsNullOrEmpty(MessageSystem.i.text.text) ? MessageSystem.i.text.text : null,
            ["runLevel"] = Live(ExperienceSystem.i) ? ExperienceSystem.i.GetLevel() : 1,
            ["upgradeOffers"] = Live(UpgradesSystem.i) ? UpgradesSystem.i.offersCount : 0,
            ["upgradesApplied"] = Live(UpgradesSystem.i) ? UpgradesSystem.i.appliedCount : 0,
            ["lootboxesOpened"] = map != null && !map.IsDestroyed ? map.gameObject.GetComponentsInChildren<LootboxComponent>(true).Count(l => l.isOpened) : 0,
            ["hitsRefused"] = Live(DamageSystem.i) ? DamageSystem.i.refusedCount : 0,
            ["sawDamage"] = SawDamage(),
            ["structuresUnlocked"] = Live(SettlementSystem.i) ? SettlementSystem.i.UnlockedCount : 0,
            ["structuresBuilt"] = Live(SettlementSystem.i) ? SettlementSystem.i.BuiltCount : 0,
            ["settlementProgress"] = Live(SettlementSystem.i) ? SettlementSystem.i.ProgressPercent : 0,
            ["depositLabels"] = Live(SettlementSystem.i) ? SettlementSystem.i.DepositLabels() : new Dictionary<string, int>(),
            ["productsReady"] = Live(SettlementSystem.i) ? SettlementSystem.i.ReadyCount : 0,
            ["devices"] = DevicesScene.Report(),
            ["projectilesFired"] = Live(ProjectilesSystem.i) ? ProjectilesSystem.i.firedCount : 0,
            ["explosions"] = Live(ProjectilesSystem.i) ? ProjectilesSystem.i.explosionCount : 0,
            ["tutorialStage"] = Live(TutorialSystem.i) ? TutorialSystem.i!.GetTutorialStage().ToString() : null,
            ["tooltipShown"] = Live(SaveSystem.i) ? TooltipSystem.Shown(SaveSystem.i.data.TooltipData) : new List<string>(),
            ["itemsStored"] = Live(ItemsSystem.i) ? ItemsSystem.i.GetItems().Where(p => p.Value > 0).OrderBy(p => p.Key).ToDictionary(p => p.Key.ToString(), p => p.Value) : new Dictionary<string, int>(),
        };
    }
}
