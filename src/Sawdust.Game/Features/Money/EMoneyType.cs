/*
 * Names the currencies; Null marks a row without one, which MoneyFile.Load rejects.
 */
namespace Sawdust.Game.Money;

public enum EMoneyType { Null = 0, Coins = 1 }
