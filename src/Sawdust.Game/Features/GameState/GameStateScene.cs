namespace Sawdust.Game.GameState;

/// <summary>The game's state machine with its start and debug states.</summary>
public static class GameStateScene
{
    public static void Build(SceneBuilder b)
    {
        b.Report("state", () => (GameSystem.i?.currentState ?? EGameState.Null).ToString());
        var c = b.content;
        b.AddSystem<GameSystem>(g => { g.defaultState = c.game.defaultState; g.debugState = c.game.debugState; });
    }
}
