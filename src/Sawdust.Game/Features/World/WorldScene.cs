namespace Sawdust.Game;

/// <summary>The worlds and the player's progress through them.</summary>
public static class WorldScene
{
    public static void Build(SceneBuilder b) => b.AddSystem<WorldSystem>(x => x.config = b.world.worlds);
}
