using System.Diagnostics;
using Sawdust.Engine;

/// <summary>Steps a runtime on the fixed clock and reports the frame times, optionally calling a script before each frame (not timed).</summary>
public static class FrameTimes
{
    public static (double median, double p99, double max) Measure(Runtime rt, int frames, Action<int>? beforeFrame = null)
    {
        var times = new double[frames];
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            beforeFrame?.Invoke(i);
            sw.Restart();
            rt.Step(1f / 60f);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return (times[frames / 2], times[(int)(frames * 0.99)], times[^1]);
    }
}
