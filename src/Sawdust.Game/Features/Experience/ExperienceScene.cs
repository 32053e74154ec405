namespace Sawdust.Game;

/// <summary>The player's experience and level.</summary>
public static class ExperienceScene
{
    public static void Build(SceneBuilder b) => b.AddSystem<ExperienceSystem>();
}
