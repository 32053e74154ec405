using Sawdust.Engine.Rendering;
using Sawdust.Game.Lootbox;
using Sawdust.Game.Water;

namespace Sawdust.Game.Map;

/// <summary>The map's manager, the sea floor and water the maps stand in, and the debug block breaker.</summary>
public static class MapScene
{
    /// <summary>The map standing now, or null.</summary>
    public static MapComponent? LiveMap() => MapSystem.i?.GetMap() is { IsDestroyed: false } map ? map : null;

    public static void Build(SceneBuilder b)
    {
        b.Report("map", () => LiveMap()?.mapName);
        b.Report("lootboxesOpened", () => LiveMap() is { } map ? map.gameObject.GetComponentsInChildren<LootboxComponent>(true).Count(l => l.isOpened) : 0);
        b.Report("itemsFloating", () => LiveMap() is { } map ? map.gameObject.GetComponentsInChildren<WaterComponent>(true).Sum(w => w.FloatingCount) : 0);
        var app = b.app;
        var environment = b.environment;
        b.AddSystem<MapSystem>(m =>
        {
            m.environmentRoot = environment;
            if (app.useDebugMap) m.debugMap = b.world.debugMap;
            if (app.startMap != null && b.world.maps.TryGetValue(app.startMap, out var start))
            {
                m.startMap = start;
                m.startMapWorld = b.world.mapPaths[app.startMap].world;
            }
        });
        new GameObject("Debug Breaker").AddComponent<DebugBreaker>();
        BuildSeaFloor(environment);
    }

    private static void BuildSeaFloor(Transform environment)
    {
        var ground = new GameObject("Sea Floor", environment) { layer = Layers.Seabed };
        ground.transform.localScale = new Vector3(600, 1, 600);
        ground.transform.position = new Vector3(0, WaterLevels.SeabedTop - 0.5f, 0);
        var bed = ground.AddComponent<MeshRenderer>();
        bed.material = new Material("Sea Bed", new Color(0.16f, 0.42f, 0.62f)) { emission = new Color(0.03f, 0.08f, 0.12f) };
        bed.castShadows = false; // its shadow would fall under itself, and it covers the whole shadow map
        var floor = ground.AddComponent<Engine.BoxCollider>();
        floor.size = Vector3.One;
        // The sea's surface: drawn only; the water of each map is its own trigger.
        var surface = new GameObject("Sea Surface", environment);
        surface.transform.localScale = new Vector3(600, 0.02f, 600);
        surface.transform.position = new Vector3(0, WaterLevels.Surface - 0.01f, 0);
        surface.AddComponent(new MeshRenderer { outlined = false }).material =
            new Material("Sea", new Color(0.25f, 0.62f, 0.86f, 0.72f)) { emission = new Color(0.05f, 0.12f, 0.18f), transparent = true };
    }
}
