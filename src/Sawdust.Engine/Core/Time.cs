/*
 * Keeps two kinds of time: a device clock behind IWallClock, and frame clocks in TimeState that
 * move once per Runtime.Frame through Advance. Time forwards to the runtime current on the calling
 * thread, so it throws when there is none. Frame values hold still during a frame, while
 * realtimeSinceStartup reads the device clock directly.
 */
using System.Diagnostics;

namespace Sawdust.Engine;

/// <summary>The real-time clock of the device: a local date-time and a monotonic seconds counter.</summary>
public interface IWallClock
{
    DateTime Now { get; }
    double Seconds { get; }
}

public sealed class SystemWallClock : IWallClock
{
    /// <summary>
    /// Starts with the object, so Seconds counts from the clock's creation and ignores changes to
    /// the system time.
    /// </summary>
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public DateTime Now => DateTime.Now;
    public double Seconds => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told; tests inject it.</summary>
public sealed class ManualWallClock(DateTime start) : IWallClock
{
    public DateTime Now { get; set; } = start;
    public double Seconds { get; set; }

    public ManualWallClock() : this(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local)) { }

    public void Advance(TimeSpan span)
    {
        Now += span;
        Seconds += span.TotalSeconds;
    }
}

/// <summary>The clocks of one runtime.</summary>
public sealed class TimeState
{
    /// <summary>
    /// Summed as double: past 524288 seconds a float's step is 0.0625, so adding 1/60 would change
    /// nothing.
    /// </summary>
    internal double gameTime;
    internal double realTime;

    public float deltaTime { get; internal set; }
    public float unscaledDeltaTime { get; internal set; }
    /// <summary>
    /// Runtime.Frame spends scaled time in steps of this size: a frame of 1/30 at scale 1 gives two
    /// physics steps.
    /// </summary>
    public float fixedDeltaTime { get; set; } = 1f / 60f;
    public float timeScale { get; set; } = 1f;
    public int frameCount { get; internal set; }
    public float time => (float)gameTime;
    public double timeAsDouble => gameTime;
    public float unscaledTime => (float)realTime;
    public double unscaledTimeAsDouble => realTime;
    /// <summary>The frame rate the game asks for (0: no cap until it asks); the window honours it.</summary>
    public int targetFrameRate { get; set; }
    public bool vSync { get; set; }

    internal void Advance(float dt)
    {
        unscaledDeltaTime = dt;
        // With dt 0.02 and timeScale 0.5, game time gains 0.01 and real time 0.02. At scale 0 game
        // time stands still while realTime and frameCount go on.
        deltaTime = dt * timeScale;
        realTime += dt;
        gameTime += deltaTime;
        frameCount++;
    }
}

/// <summary>Shortcut to the current runtime's clocks.</summary>
public static class Time
{
    private static TimeState T => Runtime.Current.time;
    public static float time => T.time;
    public static double timeAsDouble => T.timeAsDouble;
    public static float deltaTime => T.deltaTime;
    public static float unscaledTime => T.unscaledTime;
    public static double unscaledTimeAsDouble => T.unscaledTimeAsDouble;
    public static float unscaledDeltaTime => T.unscaledDeltaTime;
    public static float fixedDeltaTime { get => T.fixedDeltaTime; set => T.fixedDeltaTime = value; }
    public static float timeScale { get => T.timeScale; set => T.timeScale = value; }
    public static int frameCount => T.frameCount;
    public static float realtimeSinceStartup => (float)Runtime.Current.clock.Seconds;
    public static int targetFrameRate { get => T.targetFrameRate; set => T.targetFrameRate = value; }
    public static bool vSync { get => T.vSync; set => T.vSync = value; }
}
