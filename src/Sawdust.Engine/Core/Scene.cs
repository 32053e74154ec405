/*
 * Takes behaviours through creation, enabling, start, per-frame calls and destruction.
 * OnBehaviourAdded either holds a new behaviour in _deferred until the outermost EndConstruction
 * or passes it to Refresh, which compares flags with state, runs Awake, OnEnable or OnDisable and
 * queues Start. Runtime loads a scene as BeginConstruction, recipe, EndConstruction,
 * RunPendingStarts, then per frame calls RunUpdates, RunLateUpdates and ProcessDestroys in that
 * order. Destroy requests wait for ProcessDestroys, while DestroyImmediate and Unload act at once.
 * Callbacks can re-enter these methods, so awoken, live and started are set before their callback
 * and queues are copied before they are walked.
 */
using System.Numerics;

namespace Sawdust.Engine;

/// <summary>The live set of objects, their lifecycle and their per-frame calls.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();
    private readonly List<Behaviour> _deferred = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly BehaviourList _updates = new(BehaviourList.Slot.Update);
    private readonly BehaviourList _lates = new(BehaviourList.Slot.Late);
    private readonly BehaviourList _appListeners = new(BehaviourList.Slot.App);
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    /// <summary>
    /// Open constructions, counted because an Instantiate inside a recipe nests; creation steps
    /// wait until this is back at 0.
    /// </summary>
    private int _constructDepth;
    private long _sequence;

    public string name { get; }
    public Runtime runtime { get; }
    public bool IsUnloaded { get; private set; }
    /// <summary>
    /// A live view, not a copy: adding or removing a root while enumerating it makes the enumerator
    /// throw.
    /// </summary>
    public IReadOnlyList<GameObject> rootObjects => _roots;

    /// <summary>Number of behaviours that receive a per-frame Update call.</summary>
    public int UpdateCount => _updates.Count;

    /// <summary>Scene-wide services that live and die with the scene (pools, renderer registry, ...).</summary>
    public SceneServices services { get; }

    internal Scene(Runtime runtime, string name)
    {
        this.runtime = runtime;
        this.name = name;
        services = new SceneServices(this);
    }

    internal long NextSequence() => ++_sequence;

    internal void AddRoot(GameObject go) => _roots.Add(go);
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    // ---- construction -------------------------------------------------

    /// <summary>While constructing, new behaviours wait; their creation steps run, in group order, when the outermost construction ends.</summary>
    public void BeginConstruction() => _constructDepth++;

    /// <summary>
    /// Must pair with BeginConstruction, in a finally, or later behaviours stay deferred.
    /// </summary>
    public void EndConstruction()
    {
        if (_constructDepth == 0) throw new InvalidOperationException("EndConstruction without BeginConstruction.");
        if (--_constructDepth > 0) return;
        if (_deferred.Count == 0) return;
        // The batch is copied and cleared first because an Awake may instantiate more, which opens
        // and closes a construction of its own and uses _deferred again.
        var batch = _deferred.ToArray();
        _deferred.Clear();
        Array.Sort(batch, CompareGroupThenSequence);
        foreach (var b in batch)
        {
            // Cleared one at a time: if an earlier Awake activates a later object of the batch,
            // Refresh still skips that object's behaviours until their turn in group order.
            b.deferred = false;
            if (!b.IsDestroyed) Refresh(b);
        }
    }

    /// <summary>
    /// Array.Sort is not stable, so the sequence is what fixes the order within a group.
    /// </summary>
    private static int CompareGroupThenSequence(Behaviour a, Behaviour b)
    {
        int c = a.info.group.CompareTo(b.info.group);
        return c != 0 ? c : a.sequence.CompareTo(b.sequence);
    }

    internal void OnBehaviourAdded(Behaviour b)
    {
        if (_constructDepth > 0)
        {
            b.deferred = true;
            _deferred.Add(b);
            return;
        }
        Refresh(b);
    }

    public GameObject Instantiate(Template template, Transform? parent = null)
    {
        BeginConstruction();
        GameObject go;
        try
        {
            go = template.Build();
            if (parent != null) go.transform.SetParent(parent, false);
        }
        finally
        {
            EndConstruction();
        }
        return go;
    }

    /// <summary>
    /// The pose is set before EndConstruction, so when this is the outermost construction Awake and
    /// OnEnable already see the final parent, position and rotation.
    /// </summary>
    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        BeginConstruction();
        GameObject go;
        try
        {
            go = template.Build();
            if (parent != null) go.transform.SetParent(parent, false);
            go.transform.SetPositionAndRotation(position, rotation);
        }
        finally
        {
            EndConstruction();
        }
        return go;
    }

    // ---- activation ---------------------------------------------------

    internal void OnHierarchyChanged(GameObject go)
    {
        bool now = go.ComputeActive();
        if (now == go.activeCached) return;
        Propagate(go);
    }

    private void Propagate(GameObject go)
    {
        // An object whose computed state matches its cache ends the descent, so a child that stays
        // inactive under a reactivated parent keeps its whole subtree untouched.
        bool now = go.ComputeActive();
        if (now == go.activeCached) return;
        // Stored before the callbacks, since Refresh reads the cache and a callback that changes
        // activity must compare against the new state.
        go.activeCached = now;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b)
            {
                // Routines end when the object goes inactive, even those of a behaviour that was
                // not live; clearing enabled alone does not stop them here.
                if (!now) runtime.routines.StopAll(b);
                Refresh(b);
                if (go.activeCached != now) return; // a callback flipped it again; that change has propagated itself
            }
        var kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++) Propagate(kids[i].gameObject);
    }

    /// <summary>Brings a behaviour's lifecycle in line with its enabled flag and its object's activity.</summary>
    internal void Refresh(Behaviour b)
    {
        // A deferred behaviour is skipped without being recorded; EndConstruction calls again and
        // works from the flags as they are then.
        if (b.deferred || b.IsDestroyed || IsUnloaded) return;
        var go = b.gameObject;
        // Awake needs an active object but not an enabled behaviour, and runs once because awoken
        // is never reset here.
        if (go.activeCached && !b.awoken)
        {
            b.awoken = true;
            // Joined at Awake and left on destruction, not on disable, so a disabled behaviour
            // stays in the application event list.
            if (b.info.hasAppCallbacks) b.appSlot = _appListeners.Add(b);
            Call(b, static x => x.Awake());
            if (b.IsDestroyed) return;
        }
        // Computed after Awake because Awake may have changed enabled or the object's activity; if
        // it cleared enabled, OnEnable does not run.
        bool shouldLive = b.awoken && b.enabled && go.activeCached && !go.IsDestroyed;
        if (shouldLive && !b.live)
        {
            b.live = true;
            if (b.info.hasUpdate) b.updateSlot = _updates.Add(b);
            if (b.info.hasLateUpdate) b.lateSlot = _lates.Add(b);
            Call(b, static x => x.OnEnable());
            // OnEnable may have disabled the behaviour again, hence the second look at live.
            // startQueued keeps a quick off and on from queuing it twice.
            if (b.live && !b.started && !b.startQueued)
            {
                b.startQueued = true;
                _pendingStart.Add(b);
            }
        }
        else if (!shouldLive && b.live)
        {
            b.live = false;
            _updates.Remove(b.updateSlot); b.updateSlot = -1;
            _lates.Remove(b.lateSlot); b.lateSlot = -1;
            Call(b, static x => x.OnDisable());
        }
    }

    // ---- frame steps --------------------------------------------------

    /// <summary>Runs every start step that is due, in group order; starts queued meanwhile run too.</summary>
    public void RunPendingStarts()
    {
        while (_pendingStart.Count > 0)
        {
            // Each round sorts its own batch: a group 0 behaviour spawned by a group 5 Start runs
            // in the next round, after the rest of this batch.
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            Array.Sort(batch, CompareGroupThenSequence);
            foreach (var b in batch)
            {
                b.startQueued = false;
                if (b.IsDestroyed || b.started) continue;
                // startQueued is already false here, so the next Refresh that makes it live can
                // queue it again.
                if (!b.live) continue; // queued again when it goes live
                b.started = true;
                var prof = runtime.profiler;
                long t0 = prof != null ? FrameProfiler.Now : 0;
                Call(b, static x => x.Start());
                prof?.Add("start", b.GetType(), FrameProfiler.Now - t0);
            }
        }
    }

    internal void RunUpdates()
    {
        RunPendingStarts();
        // A behaviour that goes live during the walk has not had its Start; the started test holds
        // back Update and LateUpdate until its pending start has run.
        _updates.Walk(static b => { if (b.started) b.Update(); }, runtime);
    }

    internal void RunLateUpdates() => _lates.Walk(static b => { if (b.started) b.LateUpdate(); }, runtime);

    internal void SendApplicationEvent(Action<Behaviour> act) => _appListeners.Walk(act, runtime);

    /// <summary>
    /// With rethrowExceptions the exception leaves through the calling step and cuts it short;
    /// otherwise it is logged and the step goes on to the next behaviour.
    /// </summary>
    private void Call(Behaviour b, Action<Behaviour> act)
    {
        if (runtime.rethrowExceptions) { act(b); return; }
        try { act(b); }
        catch (Exception e) { Log.Error($"[{b.name}] {b.GetType().Name}: {e}"); }
    }

    // ---- destruction --------------------------------------------------

    internal void Destroy(GameObject go)
    {
        // The object stays usable for the rest of the frame; the flag keeps repeated requests from
        // queuing it again.
        if (go.destroyQueued || go.IsDestroyed) return;
        go.destroyQueued = true;
        _destroyQueue.Add(go);
    }

    internal void Destroy(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("Destroy the object, not its transform.");
        // Repeated requests do get queued twice; DestroyComponentNow drops the second by its
        // IsDestroyed test.
        _componentDestroyQueue.Add(c);
    }

    /// <summary>Carries out the destroys requested during the frame.</summary>
    public void ProcessDestroys()
    {
        // OnDisable and OnDestroy may request more destroys, so rounds repeat until both queues
        // are empty. Components go first, and one removed here is no longer on its object when
        // that is destroyed.
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            if (_componentDestroyQueue.Count > 0)
            {
                var comps = _componentDestroyQueue.ToArray();
                _componentDestroyQueue.Clear();
                foreach (var c in comps) DestroyComponentNow(c);
            }
            if (_destroyQueue.Count > 0)
            {
                var gos = _destroyQueue.ToArray();
                _destroyQueue.Clear();
                foreach (var go in gos) DestroyImmediate(go);
            }
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            // Subscriptions are undone before OnDestroy, and IsDestroyed is set after it. A
            // behaviour that never woke gets no OnDestroy.
            Shutdown(b);
            Unsubscribe(b);
            if (b.awoken) Call(b, static x => x.OnDestroy());
            _appListeners.Remove(b.appSlot);
        }
        c.IsDestroyed = true;
        c.OnComponentDestroyed();
        c.gameObject.RemoveComponent(c);
    }

    /// <summary>Destroys an object and its subtree now: disable steps first, then destruction steps.</summary>
    public void DestroyImmediate(GameObject go)
    {
        // If a parent and its child are both queued, the parent's pass marks the child and the
        // child's own turn ends here.
        if (go.IsDestroyed) return;
        var all = new List<GameObject>();
        Gather(go, all);
        foreach (var o in all)
        {
            // Set before the disable steps so that Refresh cannot make a behaviour of this object
            // live again from inside a callback.
            o.IsDestroyed = true;
            foreach (var c in o.components)
                if (c is Behaviour b) Shutdown(b);
        }
        foreach (var o in all)
        {
            o.activeCached = false;
            foreach (var c in o.components.ToArray())
            {
                if (c is Behaviour b)
                {
                    Unsubscribe(b);
                    if (b.awoken) Call(b, static x => x.OnDestroy());
                    _appListeners.Remove(b.appSlot);
                }
                c.IsDestroyed = true;
                c.OnComponentDestroyed();
            }
        }
        // Just the top object is unlinked; the links inside the destroyed subtree are left as they
        // are.
        if (go.transform.parent == null) _roots.Remove(go);
        else go.transform.DetachFromParentForDestroy();
    }

    /// <summary>Runs the undo of each subscription the behaviour recorded, once; one that throws does not stop the rest.</summary>
    private void Unsubscribe(Behaviour b)
    {
        var undo = b.unsubscribes;
        if (undo == null) return;
        // Cleared before the undo actions run, so a second call finds nothing to undo.
        b.unsubscribes = null;
        foreach (var u in undo)
        {
            if (runtime.rethrowExceptions) { u(); continue; }
            try { u(); }
            catch (Exception e) { Log.Error($"[{b.name}] {b.GetType().Name}: {e}"); }
        }
    }

    /// <summary>Stops a behaviour's routines and per-frame calls, with its disable step when it was live.</summary>
    private void Shutdown(Behaviour b)
    {
        // Does the leaving half of Refresh without asking enabled or activeCached, which can still
        // be true on something being destroyed.
        runtime.routines.StopAll(b);
        if (!b.live) return;
        b.live = false;
        _updates.Remove(b.updateSlot);
        _lates.Remove(b.lateSlot);
        Call(b, static x => x.OnDisable());
    }

    private static void Gather(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var c in go.transform.children) Gather(c.gameObject, into);
    }

    internal void Unload()
    {
        if (IsUnloaded) return;
        // Roots go while services still exist, so OnDestroy can use them; IsUnloaded comes last
        // and then turns Refresh off.
        foreach (var root in _roots.ToArray()) DestroyImmediate(root);
        _roots.Clear();
        _pendingStart.Clear();
        _deferred.Clear();
        _destroyQueue.Clear();
        _componentDestroyQueue.Clear();
        services.Dispose();
        IsUnloaded = true;
    }

    // ---- queries ------------------------------------------------------

    /// <summary>Finds an object by name or by a path of names separated by '/'.</summary>
    public GameObject? Find(string pathOrName)
    {
        var parts = pathOrName.Split('/');
        foreach (var root in _roots)
        {
            // A single name searches one root's whole subtree before the next root, so a deep
            // match under the first root beats a later root of that name. For "A/B/C", a root A
            // without B/C is passed over and the next root named A is tried.
            if (parts.Length == 1)
            {
                if (root.name == pathOrName) return root;
                var t = root.transform.FindDeep(pathOrName);
                if (t != null) return t.gameObject;
            }
            else if (root.name == parts[0])
            {
                Transform? t = root.transform;
                for (int i = 1; i < parts.Length && t != null; i++) t = t.Find(parts[i]);
                if (t != null) return t.gameObject;
            }
        }
        return null;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in _roots)
        {
            var c = root.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        // Results follow root order; with no match the list is empty, not null.
        foreach (var root in _roots) list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list;
    }
}
