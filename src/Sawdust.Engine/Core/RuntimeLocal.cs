namespace Sawdust.Engine;

/// <summary>
/// A static slot with one value per runtime: reads and writes go to the runtime that is current on this thread,
/// so two games in one process (parallel tests, tools, benchmarks) never see each other's managers or handlers.
/// Values live as long as their runtime, across scene reloads, as plain statics would; an object destroyed with
/// its scene reads as null, so a manager of a scene that is gone is never found.
/// </summary>
/// <example>
/// <code>
/// private static readonly RuntimeLocal&lt;GameSystem&gt; _i = new();
/// public static GameSystem i { get => _i.Value!; private set => _i.Value = value; }
///
/// private static readonly RuntimeLocal&lt;Action&lt;EGameState&gt;&gt; _onStateChanged = new();
/// public static event Action&lt;EGameState&gt;? OnStateChanged { add => _onStateChanged.Value += value; remove => _onStateChanged.Value -= value; }
/// // raise: _onStateChanged.Value?.Invoke(state);
/// // listen from a behaviour; the engine undoes it when the listener is destroyed:
/// // Subscribe(() =&gt; GameSystem.OnStateChanged += OnStateChanged, () =&gt; GameSystem.OnStateChanged -= OnStateChanged);
/// </code>
/// </example>
public sealed class RuntimeLocal<T> where T : class
{
    private readonly int _slot = RuntimeLocalSlots.Next();

    /// <summary>This runtime's value; null until set, once destroyed, or when no runtime is current.</summary>
    public T? Value
    {
        get => Runtime.HasCurrent && Runtime.Current.GetLocal(_slot) is T v && v is not Component { IsDestroyed: true } ? v : null;
        set => Runtime.Current.SetLocal(_slot, value);
    }
}

internal static class RuntimeLocalSlots
{
    private static int _next = -1;
    public static int Next() => Interlocked.Increment(ref _next);
}
