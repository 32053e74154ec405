namespace Sawdust.Game;

/// <summary>The garage's manager with its equipment.</summary>
public static class GarageScene
{
    public static void Build(SceneBuilder b) => b.AddSystem<GarageSystem>(g => g.config = b.vehicles.garage);
}
