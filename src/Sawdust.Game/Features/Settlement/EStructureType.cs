/*
 * General kinds take round hundreds, with specific ones numbered after them.
 */
namespace Sawdust.Game.Settlement;

public enum EStructureType
{
    Null = 0,
    Landscape = 100, Beach = 101, Ground = 102,
    Building = 200, Bank = 201, Garage = 202, Workshop = 203,
    Decoration = 300, Garden = 301,
}
