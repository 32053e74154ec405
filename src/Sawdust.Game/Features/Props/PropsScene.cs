namespace Sawdust.Game;

/// <summary>The props' manager: it has the map count and hold back the placed props and buildings.</summary>
public static class PropsScene
{
    public static void Build(SceneBuilder b)
    {
        b.Report("propsTotal", () => PropsSystem.i is { IsDestroyed: false } ? PropsSystem.i.TotalCount : 0);
        b.Report("propsDestroyed", () => PropsSystem.i is { IsDestroyed: false } ? PropsSystem.i.DestroyedByKind() : new Dictionary<string, int>());
        b.AddSystem<PropsSystem>();
    }
}
