using Sawdust.Engine;

namespace Sawdust.Game;

/// <summary>The screens, the menu bar, pop-ups and the settings panel of the scene.</summary>
public static class UiScene
{
    public static void Build(Scene scene, GameApp app, GameObject systems)
    {
        _ = scene;
        _ = app;
        _ = systems;
    }
}
