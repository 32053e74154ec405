namespace Sawdust.Game;

/// <summary>The props' manager: it has the map count and hold back the placed props and buildings.</summary>
public static class PropsScene
{
    public static void Build(SceneBuilder b) => b.AddSystem<PropsSystem>();
}
