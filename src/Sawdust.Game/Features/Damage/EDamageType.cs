/*
 * Names the kinds of damage, with explicit numbers that survive reordering.
 */
namespace Sawdust.Game.Damage;

public enum EDamageType { Null = 0, Manual = 1, Default = 10 }
