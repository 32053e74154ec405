/*
 * Adds the systems for cut pieces and sand to the scene and gives each a pool that makes its
 * objects from one of the world's templates.
 */
using System.Numerics;
using Sawdust.Engine;

namespace Sawdust.Game;

/// <summary>The cut pieces and the sand, each with its pool.</summary>
public static class ItemsScene
{
    public static void Build(SceneBuilder b)
    {
        var c = b.content;
        var w = b.world;
        var items = b.AddSystem<ItemsSystem>(x => x.tasksConfig = c.tasks);
        items.pool = new GameObject("Items Pool", items.transform).AddComponent(new PoolComponent { template = w.ItemTemplate(), startSize = 256, maxSize = 4000 });
        var sand = b.AddSystem<SandSystem>(x =>
        {
            x.sandMaterial = w.sandMaterial;
            // Four corners of a square 0.44 wide, centred on zero and flat in Y, as each lies 0.22
            // out along X and Z.
            x.offsets = [new(-0.22f, 0, -0.22f), new(0.22f, 0, -0.22f), new(-0.22f, 0, 0.22f), new(0.22f, 0, 0.22f)];
        });
        sand.poolComponent = new GameObject("Sand Pool", items.transform).AddComponent(new PoolComponent { template = w.SandPieceTemplate(), startSize = 128, maxSize = 4000 });
    }
}
