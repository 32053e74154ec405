using System.Diagnostics;

namespace Sawdust.Engine;

/// <summary>
/// Optional timing of a frame's steps, per step and per behaviour type (set <see cref="Runtime.profiler"/>; benchmarks
/// only). Times are collected for the current frame; <see cref="EndFrame"/> hands them over and starts the next.
/// </summary>
public sealed class FrameProfiler
{
    private readonly Dictionary<(string step, Type? type), long> _ticks = new();

    public void Add(string step, Type? type, long ticks)
    {
        _ticks.TryGetValue((step, type), out var t);
        _ticks[(step, type)] = t + ticks;
    }

    public static long Now => Stopwatch.GetTimestamp();

    /// <summary>The frame's entries in milliseconds, the largest first; the next frame starts empty.</summary>
    public List<(string name, double ms)> EndFrame()
    {
        var list = new List<(string, double)>(_ticks.Count);
        foreach (var ((step, type), t) in _ticks)
            list.Add((type == null ? step : step + " " + type.Name, t * 1000.0 / Stopwatch.Frequency));
        _ticks.Clear();
        list.Sort((a, b) => b.Item2.CompareTo(a.Item2));
        return list;
    }
}
