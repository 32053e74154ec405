using System.Diagnostics;

namespace Sawdust.Desktop.Rendering;

/// <summary>
/// Profiling aid (`--stage-times`): waits for the GL to finish after each stage of a frame and prints each stage's
/// mean time every 200 frames, and any stage over 15 ms with its frame. The waits cost time of their own, so compare
/// stages, not whole frames.
/// </summary>
internal static class StageTimes
{
    private const int Every = 200;
    private const double SlowStage = 15;
    public static bool on;
    private static long _last;
    private static readonly Dictionary<string, double> Sums = new();
    private static readonly List<string> Order = new();
    private static int _frames;

    public static void Start()
    {
        if (!on) return;
        GlNative.Finish();
        _last = Stopwatch.GetTimestamp();
    }

    public static void Mark(string stage)
    {
        if (!on) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        GlNative.Finish();
        long now = Stopwatch.GetTimestamp();
        if (!Sums.ContainsKey(stage)) { Sums[stage] = 0; Order.Add(stage); }
        double ms = (now - _last) * 1000.0 / Stopwatch.Frequency;
        Sums[stage] += ms;
        if (ms > SlowStage) Console.WriteLine($"[Stages] frame {_frames + 1}: {stage} took {ms:F1} ms");
        _last = now;
    }

    public static void EndFrame()
    {
        if (!on || ++_frames % Every != 0) return;
        Console.WriteLine($"[Stages] frames {_frames - Every + 1}-{_frames}, ms: " + string.Join(", ", Order.Select(o => $"{o} {Sums[o] / Every:F2}")));
        foreach (var o in Order) Sums[o] = 0;
    }
}
