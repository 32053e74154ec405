namespace Sawdust.Engine;

/// <summary>The named kinds of haptic feedback.</summary>
public enum HapticKind { Selection, Success, Failure, SoftImpact, Plain }

/// <summary>A desktop has no vibration motor: the haptics device records and logs what it is asked to play.</summary>
public sealed class Haptics
{
    private readonly List<HapticKind> _played = new();
    public IReadOnlyList<HapticKind> played => _played;

    public void Play(HapticKind kind)
    {
        _played.Add(kind);
        if (_played.Count > 4096) _played.RemoveRange(0, 2048);
        Log.Info($"[Haptics] {kind}");
    }

    public void Clear() => _played.Clear();
}
