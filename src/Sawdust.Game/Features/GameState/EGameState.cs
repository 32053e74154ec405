/*
 * Lists the states GameSystem switches between; Null is a fresh GameSystem's currentState.
 */
namespace Sawdust.Game.GameState;

public enum EGameState
{
    Null = 0,
    Home = 10,
    Finish = 20,
    Timeout = 30,
    Gameplay = 40,
    Upgrades = 50,
    Goals = 101,
    Worlds = 102,
    Garage = 103,
    Settlement = 104,
    DebugDefeat = 105,
}
