using System.Diagnostics;

namespace Sawdust.Desktop;

/// <summary>
/// Durations of one kind of frame work, in milliseconds, kept as a histogram with bins 0.5% wide (from 0.1 µs to
/// over a minute): fixed memory however long the run, and percentiles within half a percent.
/// </summary>
public sealed class FrameStats
{
    private const double MinMs = 1e-4;
    private const double Step = 1.005;
    private static readonly double LogStep = Math.Log(Step);
    private readonly int[] _bins = new int[4096];
    private double _max;

    public int count { get; private set; }

    public void Add(double ms)
    {
        if (!(ms >= 0)) ms = 0;
        int bin = ms <= MinMs ? 0 : Math.Min(_bins.Length - 1, 1 + (int)(Math.Log(ms / MinMs) / LogStep));
        _bins[bin]++;
        count++;
        if (ms > _max) _max = ms;
    }

    public void AddTicks(long ticks) => Add(ticks * 1000.0 / Stopwatch.Frequency);

    /// <summary>Median, 99th percentile (nearest rank) and maximum; zeros when nothing was measured.</summary>
    public (double median, double p99, double max) Summary() => count == 0 ? (0, 0, 0) : (Percentile(0.5), Percentile(0.99), _max);

    private double Percentile(double q)
    {
        long rank = Math.Max(1, (long)Math.Ceiling(q * count));
        long seen = 0;
        for (int i = 0; i < _bins.Length; i++)
        {
            seen += _bins[i];
            if (seen < rank) continue;
            // The middle of the bin, never above the largest value seen.
            double mid = i == 0 ? MinMs * 0.5 : MinMs * Math.Pow(Step, i - 0.5);
            return Math.Min(mid, _max);
        }
        return _max;
    }

    public Dictionary<string, object?> ToReport()
    {
        var (median, p99, max) = Summary();
        return new Dictionary<string, object?>
        {
            ["median"] = Math.Round(median, 4),
            ["p99"] = Math.Round(p99, 4),
            ["max"] = Math.Round(max, 4),
        };
    }
}
