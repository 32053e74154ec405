/*
 * Keys that identify upgrades in the data and tag devices; loading refuses Null.
 */
namespace Sawdust.Game.Upgrades;

public enum EUpgradeType
{
    Null = 0,
    Saw = 100, Duck = 101, Rockets = 102, Mjolnir = 103, Torpedos = 104, Grenades = 105, Autocannon = 106,
    Hauler = 200,
    Damage = 300, MoveSpeed = 301, PickupRange = 302,
    BonusTime = 400,
    MegaSaw = 1000,
}
