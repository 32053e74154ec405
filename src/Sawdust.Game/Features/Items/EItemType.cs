/*
 * Lists the item kinds that key the tasks, live sets and stored counts; Null marks items of which
 * AddPendingItem stores nothing.
 */
namespace Sawdust.Game.Items;

public enum EItemType
{
    Null = 0,
    Sand = 100, Stone = 101, Grass = 102,
    Snow = 110, Ice = 111, Glacier = 112,
    Tree = 200,
    Plant = 300,
    Jewel = 400, Ruby = 401, Diamond = 402, Amethyst = 403,
    Vehicle = 500,
    Creature = 600, Villager = 601,
    Building = 700, Chicken = 701, Octopus = 702, Mouse = 703, Penguine = 704, Pepe = 705, Pig = 706, Unicorn = 707,
    Head = 708, Frog = 709, Dino = 710, Creeper = 711, Bull = 712,
    Custom = 800,
}
