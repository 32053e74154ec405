namespace Sawdust.Game.Settlement;

/// <summary>A structure's production times against the local wall clock of the running game.</summary>
public static class StructureTime
{
    /// <summary>The local wall clock (tests and scripts drive it).</summary>
    public static DateTime Now => Runtime.Current.clock.Now;

    public static bool IsNeverStarted(this StructureData data) => data.StartTime == default && data.FinishTime == default;

    public static float GetTimeProgress(this StructureData data) => data.GetTimeProgress(Now);

    /// <summary>The share of the period gone by, 0..1; a period of no length (never started included) reads 1.</summary>
    public static float GetTimeProgress(this StructureData data, DateTime now)
    {
        double span = (data.FinishTime - data.StartTime).TotalSeconds;
        if (span <= 0) return 1f;
        double elapsed = (now - data.StartTime).TotalSeconds;
        return (float)Math.Clamp(elapsed / span, 0d, 1d);
    }

    public static string GetTimeLeft(this StructureData data) => data.GetTimeLeft(Now);

    /// <summary>"CLAIM" once the period is over, else the time left: "1d 3h 20m", "2d", "5h", "42s".</summary>
    public static string GetTimeLeft(this StructureData data, DateTime now)
    {
        var left = data.FinishTime - now;
        if (left.TotalMilliseconds <= 0) return "CLAIM";
        var s = "";
        if (left.Days > 0) s += string.Format("{0}d", left.Days);
        if (left.Hours > 0) s += string.Format(" {0}h", left.Hours);
        if (left.Minutes > 0) s += string.Format(" {0}m", left.Minutes);
        if (s.Length == 0) s += string.Format(" {0}s", left.Seconds);
        return s.Trim();
    }

    /// <summary>
    /// Starts a period of <paramref name="period"/> now. Both times change together; a period that would run past the
    /// calendar's last day ends on it, so the product is never ready before its wait.
    /// </summary>
    public static void Start(this StructureData data, TimeSpan period, DateTime now)
    {
        var finish = period > DateTime.MaxValue - now ? DateTime.MaxValue : now + period;
        data.StartTime = now;
        data.FinishTime = finish;
    }

    /// <summary>
    /// A clock set back leaves more than one period to wait, or a record ends before it starts: the period starts
    /// again from now. Returns whether it did.
    /// </summary>
    public static bool RepairClockBack(this StructureData data, TimeSpan period, DateTime now)
    {
        if (data.IsNeverStarted()) return false;
        if (data.FinishTime >= data.StartTime && data.FinishTime - now <= period) return false;
        data.Start(period, now);
        return true;
    }
}
