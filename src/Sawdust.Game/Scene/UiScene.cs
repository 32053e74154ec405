using Sawdust.Engine;
using Sawdust.Engine.UI;
using static Sawdust.Game.Widgets;
using static Sawdust.Game.CanvasOrder;

namespace Sawdust.Game;

/// <summary>
/// Placeholder screens for the states whose feature has no screen yet. Built after every feature, so a feature
/// that builds its own screen for one of these states simply replaces its placeholder.
/// </summary>
public static class UiScene
{
    /// <summary>Plain screens for the states still without one: menus get a title and a friendly body.</summary>
    public static void BuildPlaceholders(SceneBuilder b)
    {
        var root = b.screens;
        var taken = root.gameObject.GetComponentsInChildren<MonoScreen>(true).Select(s => s.screenType).ToHashSet();
        bool Free(EGameState s) => !taken.Contains(s);
        foreach (var (state, icon) in new[] { (EGameState.Goals, Icon.Goals), (EGameState.Worlds, Icon.Worlds), (EGameState.Garage, Icon.Garage), (EGameState.Settlement, Icon.Settlement) })
            if (Free(state)) MenuScreen<MonoScreen>(root, state, state.ToString(), icon);
        if (Free(EGameState.Upgrades)) Screen<MonoScreen>(root, EGameState.Upgrades, UpgradesOrder).isAutomatic = false;
    }
}
