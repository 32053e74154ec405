namespace Sawdust.Engine;

/// <summary>The named kinds of haptic feedback.</summary>
public enum HapticKind { Selection, Success, Failure, SoftImpact, Plain }

/// <summary>
/// A desktop has no vibration motor: the haptics device records what it is asked to play and logs it,
/// at most one line per kind a second so a saw's ticks do not flood the log.
/// </summary>
public sealed class Haptics
{
    private readonly List<HapticKind> _played = new();
    private readonly Dictionary<HapticKind, (double at, int skipped)> _lastLog = new();
    private readonly IWallClock? _clock;

    public Haptics(IWallClock? clock = null) { _clock = clock; }

    public IReadOnlyList<HapticKind> played => _played;

    public void Play(HapticKind kind)
    {
        _played.Add(kind);
        if (_played.Count > 4096) _played.RemoveRange(0, 2048);
        double now = _clock?.Seconds ?? 0;
        if (_lastLog.TryGetValue(kind, out var last) && now - last.at < 1.0 && _clock != null)
        {
            _lastLog[kind] = (last.at, last.skipped + 1);
            return;
        }
        Log.Info(last.skipped > 0 ? $"[Haptics] {kind} (and {last.skipped} more in the last second)" : $"[Haptics] {kind}");
        _lastLog[kind] = (now, 0);
    }

    public void Clear() => _played.Clear();
}
