/*
 * Checks the money rules: how many droplets a gain throws, how balances are kept within 0 and
 * `int.MaxValue`, and when the events and the on-screen counter follow. The droplet rule is a pure
 * function and is tested without a game. The balance test runs one game through a chain of
 * changes, each starting from the balance the last one left, so the order of its steps matters.
 */
using Sawdust.Game.Money;
namespace Sawdust.Game.Tests;

public class RunMoneyTests
{
    /// <summary>
    /// The product of ratio and amount is cut to a whole number, then held within 1 and 24: 0.5 of
    /// 7 is 3.5 and gives 3, 0.5 of 1 gives 1. A ratio that is NaN or infinite gives 1, not 24.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1, 1)]
    [InlineData(0.5f, 2, 1)]
    [InlineData(0.5f, 7, 3)]
    [InlineData(1f, 100, 24)]
    [InlineData(0f, 100, 1)]
    [InlineData(float.NaN, 10, 1)]
    [InlineData(float.PositiveInfinity, 10, 1)]
    [InlineData(1f, int.MaxValue, 24)]
    public void DropletsFollowTheRatioWithinOneAndTwentyFour(float ratio, int amount, int expected) =>
        Assert.Equal(expected, MoneySystem.DropletCount(ratio, amount));

    [Fact]
    public void BalancesSaturateNeverGoBelowZeroAndACounterCountsToThem()
    {
        using var h = RunHarness.New(mapsCompleted: 2);
        var money = MoneySystem.i;
        var file = h.app.content.money.Currencies.Single(c => c.Type == EMoneyType.Coins);
        Assert.Equal(file.DefaultAmount, money.GetAmount(EMoneyType.Coins));
        h.Step(2);
        var counter = money.moneyDataDictionary[EMoneyType.Coins].Panel.GetText();
        Assert.Equal(money.GetFormattedAmount(EMoneyType.Coins, file.DefaultAmount), counter.text);

        var changed = new List<EMoneyType>();
        var added = new List<int>();
        void OnChanged(EMoneyType t) => changed.Add(t);
        void OnAdded(EMoneyType _, int a) => added.Add(a);
        // The events are static, so handlers left on them would outlive this game; the `finally`
        // takes them off even when an assertion fails.
        MoneySystem.OnMoneyChanged += OnChanged;
        MoneySystem.OnMoneyAdded += OnAdded;
        try
        {
            money.SetMoney(EMoneyType.Coins, int.MaxValue - 5);
            money.AddMoney(EMoneyType.Coins, 100);
            Assert.Equal(int.MaxValue, money.GetAmount(EMoneyType.Coins));
            money.AddMoney(EMoneyType.Coins, int.MinValue);
            Assert.Equal(0, money.GetAmount(EMoneyType.Coins));
            money.AddMoney(EMoneyType.Coins, -10);
            Assert.Equal(0, money.GetAmount(EMoneyType.Coins));
            // One change for `SetMoney` and one for each of the three `AddMoney` calls, including
            // the last, which left the balance at 0.
            Assert.Equal(4, changed.Count);

            changed.Clear();
            money.AddMoneyOnScreen(EMoneyType.Coins, 0, new(100, 100));
            money.AddMoney(EMoneyType.Null, 50);
            Assert.Empty(changed);
            Assert.Equal(0, money.GetAmount(EMoneyType.Null));
            Assert.Equal("", money.GetFormattedAmount(EMoneyType.Null, 5));

            money.AddMoneyOnScreen(EMoneyType.Coins, 40, new(270, 480));
            Assert.Equal(40, money.GetAmount(EMoneyType.Coins));
            Assert.Equal(MoneySystem.DropletCount(file.DropletsRatio, 40), money.liveDroplets);
            // the counter waits 0.4 s, counts for 0.4 s; the droplets have all landed a little later
            h.StepSeconds(0.3f);
            Assert.Equal(money.GetFormattedAmount(EMoneyType.Coins, 0), counter.text);
            // One second after the gain, past the 0.8 s at which the counter is done.
            h.StepSeconds(0.7f);
            Assert.Equal("40", counter.text);
            h.StepSeconds(0.6f);
            Assert.Equal(0, money.liveDroplets);
        }
        finally
        {
            MoneySystem.OnMoneyChanged -= OnChanged;
            MoneySystem.OnMoneyAdded -= OnAdded;
        }
        // The event carries the amount asked for, not what the limits let through: 100 is reported
        // though only 5 fitted. `SetMoney`, a gain of 0 and the Null kind report nothing.
        Assert.Equal(new[] { 100, int.MinValue, -10, 40 }, added);
    }
}
