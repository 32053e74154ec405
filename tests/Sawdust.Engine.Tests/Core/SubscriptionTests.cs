
/*
 * Checks that what a behaviour subscribes to through Subscribe is undone exactly once when it is
 * destroyed, however that comes about. Listener hooks itself to the static Bus and, if it has one,
 * to a Source instance. Bus.Listeners and Source.removes then show whether the undo actions ran,
 * and the recorded pings and hits show who was still being called.
 */
namespace Sawdust.Engine.Tests.Core;

public class SubscriptionTests
{
    /// <summary>A static event kept per runtime, as features declare theirs.</summary>
    public static class Bus
    {
        private static readonly RuntimeLocal<Action<int>> _onPing = new();
        public static event Action<int>? OnPing { add => _onPing.Value += value; remove => _onPing.Value -= value; }
        public static void Ping(int v) => _onPing.Value?.Invoke(v);
        /// <summary>
        /// An event without handlers is null, which counts as 0.
        /// </summary>
        public static int Listeners => _onPing.Value?.GetInvocationList().Length ?? 0;
    }

    /// <summary>An instance event that counts its removals.</summary>
    public class Source : Behaviour
    {
        private Action? _onHit;
        public int removes;
        /// <summary>
        /// Every removal is counted, even one that finds no handler to remove, so undoing twice
        /// would show as 2.
        /// </summary>
        public event Action? OnHit { add => _onHit += value; remove { _onHit -= value; removes++; } }
        public void Hit() => _onHit?.Invoke();
    }

    public class Listener : Behaviour
    {
        public Source? source;
        public readonly List<int> pings = new();
        public int hits;
        public Action<Listener>? onPing;

        protected internal override void Awake()
        {
            // The first action runs at once and the second is kept for destruction. Each creates
            // its own delegate, but delegates with the same target and method are equal, so the
            // removal finds the handler.
            Subscribe(() => Bus.OnPing += OnPing, () => Bus.OnPing -= OnPing);
            // Both lambdas read the source field when they run, so it has to point at the same
            // Source until the undo has happened.
            if (source != null) Subscribe(() => source.OnHit += OnHit, () => source.OnHit -= OnHit);
        }

        /// <summary>
        /// The ping is recorded before the callback runs, so a listener that destroys itself in the
        /// callback still has it in its list.
        /// </summary>
        private void OnPing(int v) { pings.Add(v); onPing?.Invoke(this); }
        private void OnHit() => hits++;
    }

    public enum Ending { DestroyObject, DestroyComponent, ReloadScene }

    [Theory]
    [InlineData(Ending.DestroyObject)]
    [InlineData(Ending.DestroyComponent)]
    [InlineData(Ending.ReloadScene)]
    public void StaticAndInstanceSubscriptionsAreUndoneOnceWhenTheBehaviourIsDestroyed(Ending ending)
    {
        using var t = new TestRuntime();
        Source source = null!;
        Listener listener = null!;
        t.Load(_ =>
        {
            source = new GameObject("source").AddComponent<Source>();
            // A reload runs this callback again. Making no second listener keeps the expected
            // count on the bus at 0 and leaves the variable pointing at the destroyed one.
            if (ending == Ending.ReloadScene && listener != null) return;
            var go = new GameObject("listener");
            // The object is inactive while the component is added, so Awake waits for
            // SetActive(true).
            go.SetActive(false);
            listener = go.AddComponent(new Listener { source = source });
            go.SetActive(true);
        });
        Bus.Ping(1);
        source.Hit();
        Assert.Equal(new[] { 1 }, listener.pings);
        Assert.Equal(1, listener.hits);

        // The reload replaces the source variable, so the instance the listener was hooked to is
        // kept here.
        var firstSource = source;
        switch (ending)
        {
            case Ending.DestroyObject: Component.Destroy(listener.gameObject); break;
            case Ending.DestroyComponent: Component.Destroy(listener); break;
            case Ending.ReloadScene: t.rt.ReloadScene(); break;
        }
        // Destroy takes effect with the frame, not at the call, so a step is needed before
        // checking.
        t.Step();
        Assert.True(listener.IsDestroyed);
        Assert.Equal(0, Bus.Listeners);
        Bus.Ping(2);
        firstSource.Hit();
        Assert.Equal(new[] { 1 }, listener.pings);
        Assert.Equal(1, listener.hits);
        Assert.Equal(1, firstSource.removes);

        // Nothing is undone twice, and a destroyed behaviour takes no new subscription.
        if (!firstSource.IsDestroyed) t.rt.scene.DestroyImmediate(firstSource.gameObject);
        t.Step();
        Assert.Equal(1, firstSource.removes);
        // Calling Awake by hand tries both subscriptions again; had the bus action run, the count
        // would be 1.
        listener.Awake();
        Assert.Equal(0, Bus.Listeners);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AListenerDestroyedDuringItsOwnEventLeavesTheOthersSubscribed(bool immediately)
    {
        using var t = new TestRuntime();
        var listeners = new Listener[3];
        t.Load(_ => { for (int i = 0; i < 3; i++) listeners[i] = new GameObject("l" + i).AddComponent<Listener>(); });
        listeners[1].onPing = l =>
        {
            if (immediately) t.rt.scene.DestroyImmediate(l.gameObject);
            else Component.Destroy(l.gameObject);
        };
        // Raising a delegate walks a fixed list of handlers. The middle listener can leave during
        // the call and the third still receives this ping.
        Bus.Ping(1);
        t.Step();
        Bus.Ping(2);
        Assert.Equal(new[] { 1, 2 }, listeners[0].pings);
        Assert.Equal(new[] { 1 }, listeners[1].pings);
        Assert.Equal(new[] { 1, 2 }, listeners[2].pings);
        Assert.Equal(2, Bus.Listeners);
    }
}
