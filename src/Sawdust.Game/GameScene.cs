/*
 * Builds the game's scene by passing one SceneBuilder through the features' recipes. GameApp.Start
 * hands Build to the runtime as the recipe of the scene "Main". The recipes share what the builder
 * holds: the root objects, the common canvases and the list of late wiring, which runs once they
 * are all done.
 */
using Sawdust.Game.Analytics;
using Sawdust.Game.Blocks;
using Sawdust.Game.Bounds;
using Sawdust.Game.Cameras;
using Sawdust.Game.Cheats;
using Sawdust.Game.Damage;
using Sawdust.Game.Devices;
using Sawdust.Game.Effects;
using Sawdust.Game.Experience;
using Sawdust.Game.Finish;
using Sawdust.Game.Fps;
using Sawdust.Game.GameState;
using Sawdust.Game.Garage;
using Sawdust.Game.Goals;
using Sawdust.Game.Healthbar;
using Sawdust.Game.Highlight;
using Sawdust.Game.Items;
using Sawdust.Game.Map;
using Sawdust.Game.Menu;
using Sawdust.Game.Money;
using Sawdust.Game.Music;
using Sawdust.Game.Npcs;
using Sawdust.Game.Pickup;
using Sawdust.Game.Popup;
using Sawdust.Game.Preview;
using Sawdust.Game.Props;
using Sawdust.Game.Save;
using Sawdust.Game.Screens;
using Sawdust.Game.Settings;
using Sawdust.Game.Settlement;
using Sawdust.Game.Sound;
using Sawdust.Game.Tasks;
using Sawdust.Game.Timer;
using Sawdust.Game.Tooltip;
using Sawdust.Game.Tutorial;
using Sawdust.Game.Upgrades;
using Sawdust.Game.Vehicle;
using Sawdust.Game.World;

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
        // The delegate is read when the report is written, not now. The key must be listed in
        // GameReport.Keys, or Add throws; building again just replaces the delegate.
        b.Report("sceneLoads", () => rt.sceneLoads);
        // SceneBuilder.Find sees only managers added so far, so moving a recipe ahead of one it
        // looks up turns that lookup into null. Wiring to a later feature belongs in AfterAll.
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
        // Must stay last: it runs the AfterAll actions in the order they were added, and they may
        // rely on any feature above.
        b.Finish();
    }
}
