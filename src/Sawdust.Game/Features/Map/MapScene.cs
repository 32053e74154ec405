using System.Numerics;
using Sawdust.Engine;
using Sawdust.Engine.Rendering;

namespace Sawdust.Game;

/// <summary>The map's manager, the sea floor and water the maps stand in, and the debug block breaker.</summary>
public static class MapScene
{
    public static void Build(SceneBuilder b)
    {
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
        var ground = new GameObject("Sea Floor", environment) { layer = Layers.Ground };
        ground.transform.localScale = new Vector3(600, 1, 600);
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<MeshRenderer>().material = new Material("Sea", new Color(0.25f, 0.62f, 0.86f)) { emission = new Color(0.05f, 0.12f, 0.18f) };
        var floor = ground.AddComponent<Engine.BoxCollider>();
        floor.size = Vector3.One;
    }
}
