/*
 * Wires the item and sand systems into a scene, giving each a PoolComponent whose template comes
 * from the world content. The report lambdas look up ItemsSystem.i when they are called, so they
 * can be registered before the system is added and yield 0 or an empty dictionary while there is
 * none.
 */
using Sawdust.Game.Effects;

namespace Sawdust.Game.Items;

/// <summary>The cut pieces and the sand, each with its pool.</summary>
public static class ItemsScene
{
    public static void Build(SceneBuilder b)
    {
        b.Report("itemsLive", () => ItemsSystem.i?.LiveCount ?? 0);
        b.Report("itemsLanded", () => ItemsSystem.i?.landedCount ?? 0);
        b.Report("itemsPicked", () => ItemsSystem.i?.pickedThisRun ?? 0);
        // Leaves out kinds whose count is 0 and orders the rest by key before the keys become
        // strings.
        b.Report("itemsStored", () => ItemsSystem.i != null ? ItemsSystem.i.GetItems().Where(p => p.Value > 0).OrderBy(p => p.Key).ToDictionary(p => p.Key.ToString(), p => p.Value) : new Dictionary<string, int>());
        var c = b.content;
        var w = b.world;
        var items = b.AddSystem<ItemsSystem>(x => x.tasksConfig = c.tasks);
        items.pool = new GameObject("Items Pool", items.transform).AddComponent(new PoolComponent { template = w.ItemTemplate(), startSize = 256, maxSize = 4000 });
        var sand = b.AddSystem<SandSystem>(x =>
        {
            x.sandMaterial = w.sandMaterial;
            x.offsets = [new(-0.22f, 0, -0.22f), new(0.22f, 0, -0.22f), new(-0.22f, 0, 0.22f), new(0.22f, 0, 0.22f)];
        });
        // This pool's object hangs under the items system, not under the sand system that uses it.
        sand.poolComponent = new GameObject("Sand Pool", items.transform).AddComponent(new PoolComponent { template = w.SandPieceTemplate(), startSize = 128, maxSize = 4000 });
    }
}
