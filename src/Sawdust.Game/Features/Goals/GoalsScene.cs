namespace Sawdust.Game;

/// <summary>The goals' manager with their table.</summary>
public static class GoalsScene
{
    public static void Build(SceneBuilder b) => b.AddSystem<GoalsSystem>(x => x.config = b.content.goals);
}
