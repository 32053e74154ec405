namespace Sawdust.Game.Save;

/// <summary>The save record's manager.</summary>
public static class SaveScene
{
    public static void Build(SceneBuilder b) => b.AddSystem<SaveSystem>();
}
