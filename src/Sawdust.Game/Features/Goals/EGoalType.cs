/*
 * Keys goals in config, saved progress and screen rows; loading rejects Null.
 */
namespace Sawdust.Game.Goals;

public enum EGoalType
{
    Null = 0,
    LevelUp = 100, PickupItems = 101,
    DestroyTrees = 200, DestroyJewels = 201, DestroyBlocks = 202, DestroyVehicles = 203,
    CompleteTasks = 300, CompleteLevels = 301,
}
