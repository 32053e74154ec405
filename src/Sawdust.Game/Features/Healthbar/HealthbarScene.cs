namespace Sawdust.Game.Healthbar;

/// <summary>The health bars' manager and the object their bars live under.</summary>
public static class HealthbarScene
{
    public static void Build(SceneBuilder b)
    {
        var root = new GameObject("Healthbars");
        b.AddSystem<HealthbarSystem>(h => h.canvas = root.transform);
    }
}
