using System.Numerics;
using Sawdust.Engine;
using Sawdust.Engine.Rendering;

namespace Sawdust.Game;

/// <summary>Assembles the one scene: managers, screens and widgets with their values.</summary>
public static class GameScene
{
    public static void Build(Scene scene, GameApp app)
    {
        var b = new SceneBuilder(scene, app);
        var c = app.content;
        var w = app.world;
        var systems = b.systems;
        Add<GameSystem>(systems, g => { g.defaultState = c.game.defaultState; g.debugState = c.game.debugState; });
        Add<SaveSystem>(systems);
        Add<EffectsSystem>(systems);
        Add<SoundsSystem>(systems, s => s.soundTemplate = c.SoundTemplate());

        var environment = b.environment.gameObject;
        Add<BlocksSystem>(systems, b => b.config = w.blocks);
        Add<MapSystem>(systems, m =>
        {
            m.environmentRoot = environment.transform;
            if (app.useDebugMap) m.debugMap = w.debugMap;
            if (app.startMap != null && w.maps.TryGetValue(app.startMap, out var start))
            {
                m.startMap = start;
                m.startMapWorld = w.mapPaths[app.startMap].world;
            }
        });
        Add<WorldSystem>(systems, x => x.config = w.worlds);
        PlayScene.Build(scene, app, systems, environment.transform);
        Add<DamageSystem>(systems);
        ExperienceScene.Build(b);
        HealthbarScene.Build(b);
        Add<GoalsSystem>(systems, x => x.config = c.goals);
        var items = Add<ItemsSystem>(systems, x => x.tasksConfig = c.tasks);
        items.pool = new GameObject("Items Pool", items.transform).AddComponent(new PoolComponent { template = w.ItemTemplate(), startSize = 256, maxSize = 4000 });
        var sand = Add<SandSystem>(systems, x =>
        {
            x.sandMaterial = w.sandMaterial;
            x.offsets = [new(-0.22f, 0, -0.22f), new(0.22f, 0, -0.22f), new(-0.22f, 0, 0.22f), new(0.22f, 0, 0.22f)];
        });
        sand.poolComponent = new GameObject("Sand Pool", items.transform).AddComponent(new PoolComponent { template = w.SandPieceTemplate(), startSize = 128, maxSize = 4000 });
        FragmentsSystem.EnsureTemplates(c.tasks);
        Add<FragmentsSystem>(systems, x => x.tasksConfig = c.tasks);
        Add<HapticsSystem>(systems);
        new GameObject("Debug Breaker").AddComponent<DebugBreaker>();
        BuildStage(environment);
        CameraScene.Build(scene, app, systems, scene.Find("Main Camera")!.transform);
        UpgradesScene.Build(b);
        UiScene.Build(b);
        RunScene.Build(scene, app, systems);
        CheatsScene.Build(b);
        b.Finish();
    }

    /// <summary>A manager on its own child object of the systems root, named after its class.</summary>
    public static T Add<T>(GameObject root, Action<T>? setup = null) where T : Behaviour, new()
    {
        var go = new GameObject(typeof(T).Name, root.transform);
        var b = new T();
        setup?.Invoke(b);
        return go.AddComponent(b);
    }

    /// <summary>The camera, the sea floor and the water the maps stand in.</summary>
    private static void BuildStage(GameObject environment)
    {
        var cam = new GameObject("Main Camera");
        cam.transform.position = new Vector3(0, 34, -28);
        cam.transform.LookAt(Vector3.Zero);
        cam.AddComponent(new Camera { fieldOfView = 40f, farClipPlane = 600f });
        cam.AddComponent<Engine.Audio.AudioListener>();
        cam.AddComponent<OverviewCamera>();

        var ground = new GameObject("Sea Floor", environment.transform) { layer = Layers.Ground };
        ground.transform.localScale = new Vector3(600, 1, 600);
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<MeshRenderer>().material = new Material("Sea", new Color(0.25f, 0.62f, 0.86f)) { emission = new Color(0.05f, 0.12f, 0.18f) };
        var floor = ground.AddComponent<Engine.BoxCollider>();
        floor.size = Vector3.One;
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
            ["runLevel"] = Live(ExperienceSystem.i) ? ExperienceSystem.i.GetLevel() : 1,
            ["upgradeOffers"] = Live(UpgradesSystem.i) ? UpgradesSystem.i.offersCount : 0,
            ["upgradesApplied"] = Live(UpgradesSystem.i) ? UpgradesSystem.i.appliedCount : 0,
            ["lootboxesOpened"] = map != null && !map.IsDestroyed ? map.gameObject.GetComponentsInChildren<LootboxComponent>(true).Count(l => l.isOpened) : 0,
            ["hitsRefused"] = Live(DamageSystem.i) ? DamageSystem.i.refusedCount : 0,
            ["sawDamage"] = SawDamage(),
        };
    }
}
