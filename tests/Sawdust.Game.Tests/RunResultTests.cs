/*
 * Checks how the finish screen turns the seconds left into a result row and the row into stars.
 * `Rows` builds small tables for `FinishSystem.Choose`, which is tested without a game; the last
 * test plays the finish sequence in a real scene.
 */
using Sawdust.Game.Finish;
using Sawdust.Game.GameState;
namespace Sawdust.Game.Tests;

public class RunResultTests
{
    private static FinishSystem.Result[] Rows(params (int timeLeft, int stars)[] rows) =>
        rows.Select(r => new FinishSystem.Result { TimeLeft = r.timeLeft, Stars = r.stars, Title = $"{r.stars} stars" }).ToArray();

    [Theory]
    [InlineData(0, 0)]
    [InlineData(29, 0)]
    [InlineData(30, 1)]
    [InlineData(59, 1)]
    [InlineData(60, 2)]
    [InlineData(95, 3)]
    [InlineData(-5, 0)]
    public void TheRowWithTheLargestTimeLeftNotAboveTheSecondsLeftIsChosen(float timeLeft, int stars) =>
        Assert.Equal(stars, FinishSystem.Choose(Rows((0, 0), (30, 1), (60, 2), (90, 3)), timeLeft).Stars);

    /// <summary>
    /// The scan ends at the first row whose `TimeLeft` is above the seconds left. With rows 0, 60,
    /// 30 and 45 seconds left it stops at 60 and keeps row 0, though the 30 row further on would
    /// fit, so a table has to be in ascending order.
    /// </summary>
    [Fact]
    public void RowsOutOfOrderStopAtTheFirstRowAboveAndNoRowsMeanNoStars()
    {
        var rows = Rows((0, 0), (60, 2), (30, 1));
        Assert.Same(rows[0], FinishSystem.Choose(rows, 45));
        // the first row is the fallback even when t is below it
        var single = Rows((10, 1));
        Assert.Same(single[0], FinishSystem.Choose(single, 5));
        Assert.Same(FinishSystem.Fallback, FinishSystem.Choose([], 100));
        Assert.Equal(0, FinishSystem.Fallback.Stars);
    }

    /// <summary>
    /// The star count of a row is held within 0 and the three slots of the screen: 7 shows 3, -1
    /// shows 0.
    /// </summary>
    [Fact]
    public void ARowWithMoreStarsThanSlotsShowsEverySlotAndNoMore()
    {
        using var h = RunHarness.New(mapsCompleted: 2);
        var screen = FinishSystem.i.screen;
        Assert.Equal(3, screen.ShownStars(new FinishSystem.Result { Stars = 7 }));
        Assert.Equal(0, screen.ShownStars(new FinishSystem.Result { Stars = -1 }));

        // played through: the sequence ends and the button works
        FinishSystem.i.results = [new FinishSystem.Result { Stars = 5, TimeLeft = 0, Title = "Wow" }];
        GameSystem.i.SetGameState(EGameState.Gameplay);
        GameSystem.i.SetGameState(EGameState.Finish);
        h.StepUntil(() => screen.isAvailable, 4, "the stars");
        Assert.All(screen.starTransforms, s => Assert.Equal(1f, s.children[0].localScale.X, 2));
        Assert.Equal("Continue", screen.buttonText.text);
    }
}
