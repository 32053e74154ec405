using System.Collections;

namespace Sawdust.Engine;

/// <summary>Marks the creation group of a behaviour class; lower groups are created and started first.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class CreationGroupAttribute(int group) : Attribute
{
    public int Group { get; } = group;
}

/// <summary>A component with a lifecycle: creation, enable, start, per-frame steps, disable and destruction.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool live;
    internal bool startQueued;
    internal int updateSlot = -1;
    internal int lateSlot = -1;
    internal int appSlot = -1;
    internal bool deferred;
    internal List<Coroutine>? routines;
    internal List<Action>? unsubscribes;
    internal readonly BehaviourTypeInfo info;

    /// <summary>
    /// GetType gives the concrete class even in this base constructor, so the info describes the
    /// derived type's overrides.
    /// </summary>
    protected Behaviour() { info = BehaviourTypeInfo.Of(GetType()); }

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // Only a real change on an attached, undestroyed component reaches the scene;
            // otherwise just the flag is stored.
            if (!IsDestroyed && IsAttached) gameObject.scene.Refresh(this);
        }
    }

    /// <summary>
    /// Reports live, not the enabled flag: a newly constructed behaviour has enabled true but is
    /// not yet active.
    /// </summary>
    public bool isActiveAndEnabled => live;

    /// <summary>Creation step: the first time the object is active in the hierarchy.</summary>
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    /// <summary>Start step: before the first Update.</summary>
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>
    /// Subscribes now and keeps the undo: the engine runs every recorded undo once, in the order recorded, in the
    /// destruction step just before <see cref="OnDestroy"/> (also when the behaviour never woke). Covers static and
    /// instance events alike; unsubscribing at another moment (disable, a state change) stays written by hand.
    /// <code>Subscribe(() =&gt; GameSystem.OnStateChanged += OnStateChanged, () =&gt; GameSystem.OnStateChanged -= OnStateChanged);</code>
    /// On a destroyed behaviour neither runs.
    /// </summary>
    protected void Subscribe(Action subscribe, Action unsubscribe)
    {
        if (IsDestroyed) return;
        subscribe();
        (unsubscribes ??= new List<Action>(4)).Add(unsubscribe);
    }

    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Current.routines.Start(this, routine);
    public void StopCoroutine(Coroutine? routine) => routine?.Stop();
    public void StopAllCoroutines() => Runtime.Current.routines.StopAll(this);
}

/// <summary>What the engine knows about a behaviour type, decided once per type.</summary>
internal sealed class BehaviourTypeInfo
{
    private static readonly Dictionary<Type, BehaviourTypeInfo> Cache = new();
    private static readonly object Gate = new();

    public readonly int group;
    public readonly bool hasUpdate;
    public readonly bool hasLateUpdate;
    public readonly bool hasAppCallbacks;
    /// <summary>Physics callbacks the type overrides: the physics builds a collision only for a receiver that reads it.</summary>
    public readonly bool hasCollisionEnter, hasTriggerEnter, hasTriggerStay, hasTriggerExit;

    private BehaviourTypeInfo(Type t)
    {
        group = (t.GetCustomAttributes(typeof(CreationGroupAttribute), true).FirstOrDefault() as CreationGroupAttribute)?.Group ?? 0;
        hasUpdate = Overrides(t, nameof(Behaviour.Update));
        hasLateUpdate = Overrides(t, nameof(Behaviour.LateUpdate));
        hasAppCallbacks = Overrides(t, nameof(Behaviour.OnApplicationPause)) || Overrides(t, nameof(Behaviour.OnApplicationFocus)) || Overrides(t, nameof(Behaviour.OnApplicationQuit));
        hasCollisionEnter = Overrides(t, nameof(Behaviour.OnCollisionEnter), typeof(Collision));
        hasTriggerEnter = Overrides(t, nameof(Behaviour.OnTriggerEnter), typeof(Collider));
        hasTriggerStay = Overrides(t, nameof(Behaviour.OnTriggerStay), typeof(Collider));
        hasTriggerExit = Overrides(t, nameof(Behaviour.OnTriggerExit), typeof(Collider));
    }

    private static bool Overrides(Type t, string method, Type argument)
    {
        var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, null, [argument], null);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }

    private static bool Overrides(Type t, string method)
    {
        // The lookup needs exact parameter types: the pause and focus callbacks take a bool, the
        // others nothing. A new callback with another signature needs its own case here, or it
        // would not be found.
        var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
            null, method.StartsWith("OnApplication") && method != nameof(Behaviour.OnApplicationQuit) ? new[] { typeof(bool) } : Type.EmptyTypes, null);
        // An override in an intermediate base class counts too, since its declaring type is no
        // longer Behaviour.
        return m != null && m.DeclaringType != typeof(Behaviour);
    }

    public static BehaviourTypeInfo Of(Type t)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue(t, out var info)) Cache[t] = info = new BehaviourTypeInfo(t);
            return info;
        }
    }
}

/// <summary>A list of behaviours that tolerates removal while it is being walked.</summary>
internal sealed class BehaviourList
{
    public enum Slot { Update, Late, App }

    private readonly Slot _slot;
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private int _holes;
    private int _walking;

    public BehaviourList(Slot slot) { _slot = slot; }

    public int Count => _count - _holes;

    public int Add(Behaviour b)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = b;
        return _count++;
    }

    public void Remove(int slot)
    {
        // A slot of -1 or an already emptied one is ignored, so a repeated removal does not count
        // a hole twice.
        if (slot < 0 || slot >= _count || _items[slot] == null) return;
        _items[slot] = null;
        _holes++;
    }

    /// <summary>Calls the action on every live entry present when the walk begins.</summary>
    public void Walk(Action<Behaviour> act, Runtime rt, bool includeDisabled = false)
    {
        // Fixing the end here leaves behaviours added during the walk for the next one. They may
        // also make Add replace the array, which is why the loop reads _items afresh at each step.
        int n = _count;
        _walking++;
        var prof = rt.profiler;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var b = _items[i];
                // Checked just before each call, so a behaviour that an earlier callback made not
                // live is skipped in this same walk.
                if (b == null || !(b.live || includeDisabled && !b.IsDestroyed)) continue;
                long t0 = prof != null ? FrameProfiler.Now : 0;
                if (rt.rethrowExceptions) act(b);
                else
                {
                    // One behaviour's exception is logged and the rest still run; with
                    // rethrowExceptions set it ends the walk instead.
                    try { act(b); }
                    catch (Exception e) { Log.Error($"[{b.name}] {b.GetType().Name}: {e}"); }
                }
                prof?.Add(_slot == Slot.Update ? "update" : _slot == Slot.Late ? "late" : "app", b.GetType(), FrameProfiler.Now - t0);
            }
        }
        finally
        {
            _walking--;
        }
        // Packing moves entries, so it waits until the outermost of any nested walks is done. It
        // also needs over 16 holes making up more than a quarter of the slots: 17 holes in 67
        // slots pack (68 > 67), 17 in 68 do not.
        if (_walking == 0 && _holes > 16 && _holes * 4 > _count) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b == null) continue;
            _items[w] = b;
            switch (_slot)
            {
                case Slot.Update: b.updateSlot = w; break;
                case Slot.Late: b.lateSlot = w; break;
                default: b.appSlot = w; break;
            }
            w++;
        }
        // Clears the leftover tail so that the array does not keep moved or removed behaviours
        // reachable.
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
