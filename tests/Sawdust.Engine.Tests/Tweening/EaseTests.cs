/*
 * Pins the easing curves down by sampling Easing.Evaluate directly, with no runtime or scene. One
 * test compares known midpoints, one checks the ends of each Ease value, and two cover curves that
 * go beyond 1.
 */
using Sawdust.Engine.Tweening;

namespace Sawdust.Engine.Tests.Tweening;

public class EaseTests
{
    /// <summary>
    /// Midpoints follow from the usual formulas: InExpo gives 2^(10 * 0.5 - 10) = 2^-5 = 0.03125,
    /// and InBack gives 2.70158 * 0.125 - 1.70158 * 0.25 = -0.0877, below zero because it first
    /// pulls back.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InSine, 0.29289f)]
    [InlineData(Ease.OutSine, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InQuart, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.9375f)]
    [InlineData(Ease.InQuint, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.96875f)]
    [InlineData(Ease.InExpo, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.5f)]
    [InlineData(Ease.InCirc, 0.13397f)]
    [InlineData(Ease.OutCirc, 0.86603f)]
    [InlineData(Ease.InOutCirc, 0.5f)]
    [InlineData(Ease.InBack, -0.08770f)]
    [InlineData(Ease.OutBack, 1.08770f)]
    [InlineData(Ease.InOutBack, 0.5f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.InBounce, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.5f)]
    public void EaseAtHalfway(Ease ease, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, 0.5f), 4);

    [Fact]
    public void EveryEaseStartsAtZeroAndEndsAtOne()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            // Compared without tolerance, since a tween that ends must land exactly on its end
            // value.
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
            // continuous near the ends (no jump from the clamp to the formula)
            Assert.InRange(Easing.Evaluate(ease, 1e-6f), -0.01f, 0.01f);
            Assert.InRange(Easing.Evaluate(ease, 1f - 1e-6f), 0.99f, 1.01f);
        }
    }

    [Theory]
    [InlineData(Ease.OutBack, true)]
    [InlineData(Ease.OutElastic, true)]
    [InlineData(Ease.OutBounce, false)]
    [InlineData(Ease.OutQuad, false)]
    public void OvershootingEasesGoAboveOne(Ease ease, bool overshoots)
    {
        float max = 0f;
        // Samples 1001 points including both ends; the 1.001 limit below keeps rounding from
        // counting as overshoot.
        for (int i = 0; i <= 1000; i++) max = MathF.Max(max, Easing.Evaluate(ease, i / 1000f));
        Assert.Equal(overshoots, max > 1.001f);
    }

    [Fact]
    public void BackOvershootCanBeSet()
    {
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.6f, 4f) > Easing.Evaluate(Ease.OutBack, 0.6f));
        // With overshoot 0 the back formula loses its extra term and becomes the cubic: 1 + (0.3 -
        // 1)^3 = 0.657.
        Assert.Equal(Easing.Evaluate(Ease.OutCubic, 0.3f), Easing.Evaluate(Ease.OutBack, 0.3f, 0f), 5);
    }
}
