namespace Sawdust.Game.Props;

/// <summary>The props' manager: it has the map count and hold back the placed props and buildings.</summary>
public static class PropsScene
{
    public static void Build(SceneBuilder b)
    {
        b.Report("propsTotal", () => MonoSystem.IsLive(PropsSystem.i) ? PropsSystem.i.TotalCount : 0);
        b.Report("propsDestroyed", () => MonoSystem.IsLive(PropsSystem.i) ? PropsSystem.i.DestroyedByKind() : new Dictionary<string, int>());
        b.AddSystem<PropsSystem>();
    }
}
