/*
 * Checks that FrameStats summarises frame durations closely enough for reports and copes with
 * degenerate input.
 */
using Sawdust.Desktop;

namespace Sawdust.Smoke.Tests;

public sealed class FrameStatsTests
{
    [Fact]
    public void PercentilesComeWithinHalfAPercent()
    {
        var stats = new FrameStats();
        Assert.Equal((0d, 0d, 0d), stats.Summary());
        // 1..1000 ms shuffled, plus one long hitch.
        var rng = new Random(3);
        // The fixed seed keeps the shuffled order repeatable.
        foreach (var ms in Enumerable.Range(1, 1000).OrderBy(_ => rng.Next())) stats.Add(ms);
        stats.Add(4000);
        var (median, p99, max) = stats.Summary();
        Assert.Equal(1001, stats.count);
        // Of 1001 sorted values the middle one is the 501st, and 0.99 * 1001 rounds to rank 991.
        // The tolerances are about 2.5 and 5 ms, while the maximum must be exact.
        Assert.Equal(501, median, 501 * 0.005);
        Assert.Equal(991, p99, 991 * 0.005);
        Assert.Equal(4000, max);
    }

    [Fact]
    public void TinyAndOddDurationsStayInRange()
    {
        var stats = new FrameStats();
        foreach (var ms in new[] { 0.0, -1.0, double.NaN, 0.00003 }) stats.Add(ms);
        var (median, p99, max) = stats.Summary();
        Assert.InRange(median, 0, 0.0001);
        Assert.InRange(p99, 0, 0.0001);
        // Zero, negative and NaN durations must not displace the one real maximum.
        Assert.Equal(0.00003, max, 1e-9);
    }
}
