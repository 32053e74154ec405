/*
 * Keys of card rarities; loading refuses Null in the rarity list.
 */
namespace Sawdust.Game.Upgrades;

public enum EUpgradeRarity { Null = 0, Common = 1, Rare = 2, Epic = 3, Legendary = 4 }
