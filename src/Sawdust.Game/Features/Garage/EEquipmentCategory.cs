/*
 * Tells garage tabs, entries and saved ownership records apart by kind.
 */
namespace Sawdust.Game.Garage;

public enum EEquipmentCategory { Null = 0, Vehicle = 1, Weapon = 2 }
