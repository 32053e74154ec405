namespace Sawdust.Game.Blocks;

/// <summary>The map's blocks and the fragment sprays they throw when cut.</summary>
public static class BlocksScene
{
    public static void Build(SceneBuilder b)
    {
        b.Report("blocksBuilt", () => BlocksSystem.i?.BuiltCount ?? 0);
        b.Report("blocksDestroyed", () => BlocksSystem.i?.destroyedCount ?? 0);
        var c = b.content;
        b.AddSystem<BlocksSystem>(x => x.config = b.world.blocks);
        b.AddSystem<FragmentsSystem>(x => x.tasksConfig = c.tasks);
    }
}
