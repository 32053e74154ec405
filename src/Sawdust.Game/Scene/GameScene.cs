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
        var rt = app.runtime;
        b.Report("sceneLoads", () => rt.sceneLoads);
        GameStateScene.Build(b);
        SaveScene.Build(b);
        EffectsScene.Build(b);
        SoundScene.Build(b);
        FpsScene.Build(b);
        BlocksScene.Build(b);
        MapScene.Build(b);
        PropsScene.Build(b);
        NpcsScene.Build(b);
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
        b.Finish();
    }
}
