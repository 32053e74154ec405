namespace Sawdust.Game;

/// <summary>The map's blocks and the fragment sprays they throw when cut.</summary>
public static class BlocksScene
{
    public static void Build(SceneBuilder b)
    {
        var c = b.content;
        b.AddSystem<BlocksSystem>(x => x.config = b.world.blocks);
        b.AddSystem<FragmentsSystem>(x => x.tasksConfig = c.tasks);
    }
}
