/*
 * Names the currencies; Null marks a missing one, which MoneyFile.Load checks for.
 */
namespace Sawdust.Game;

public enum EMoneyType { Null = 0, Coins = 1 }
