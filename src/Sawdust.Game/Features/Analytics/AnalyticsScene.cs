namespace Sawdust.Game.Analytics;

/// <summary>The progression log's manager.</summary>
public static class AnalyticsScene
{
    public static void Build(SceneBuilder b) => b.AddSystem<AnalyticsSystem>();
}
