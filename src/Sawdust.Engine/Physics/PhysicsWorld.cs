using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Sawdust.Engine;

/// <summary>
/// The physics of one scene over a Jitter2 world. Made on demand (<c>scene.services.Get&lt;PhysicsWorld&gt;()</c>, which the
/// first collider or rigidbody does), it registers as the runtime's fixed stepper and goes with the scene.
/// Each fixed step: moved transforms go into their bodies, Jitter steps (on this thread unless <see cref="Physics.multithreaded"/>),
/// dynamic bodies write their poses back, then trigger and contact callbacks run on this thread. Static colliders are bodies that never wake and never pair with each other,
/// so a map of blocks costs nothing while nobody touches it.
/// </summary>
public sealed partial class PhysicsWorld : ISceneService, IFixedStepper, IDisposable
{
    internal readonly World world;
    internal PhysicsSettings settings = new();
    private Scene? _scene;
    private bool _disposed;
    private int _nextId;

    private readonly List<PhysicsBody> _movers = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<Collider> _gather = new();
    private readonly Dictionary<long, TriggerPair> _pairs = new();
    private readonly List<PhysicsEvent> _events = new();
    private readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> _treeFilter;

    // what the query filters look at (queries run on one thread)
    private int _qMask;
    private bool _qTriggers;
    private RigidBody? _qExclude;
    private bool _qKeepOverlaps;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;

    public PhysicsWorld()
    {
        CodeWarmup.WaitForPhysics();
        world = new World();
        // stable island, contact and constraint order: a seeded run replays exactly, threads or not
        world.SolveMode = SolveMode.Deterministic;
        _treeFilter = TreeFilter;
        world.DynamicTree.Filter = _treeFilter;
        world.BroadPhaseFilter = new PairFilter(this);
        _rayPre = AcceptProxy;
        _rayPost = static r => r.Lambda > 0f || r.Normal.LengthSquared() > 0f;
        _sweepPre = AcceptProxy;
        _sweepPost = AcceptSweep;
    }

    public void Attach(Scene scene)
    {
        _scene = scene;
        settings = PhysicsSettings.For(scene.runtime);
        scene.runtime.physics = this;
    }

    public bool isDisposed => _disposed;
    /// <summary>Fixed steps taken so far.</summary>
    public int stepCount { get; private set; }
    /// <summary>Bodies in the world (static colliders, rigidbodies and controllers).</summary>
    public int bodyCount => world.RigidBodies.Count - 1;
    /// <summary>Bodies awake and simulated.</summary>
    public int activeBodyCount
    {
        get
        {
            int n = 0;
            foreach (var b in world.RigidBodies.Active) if (b.Tag != null) n++;
            return n;
        }
    }
    /// <summary>Pairs of shapes in the broad phase's set (close enough to be tested each step).</summary>
    public int broadPhasePairs => world.DynamicTree.HashSetInfo.Item2;
    /// <summary>Proxies the broad phase tracks for movement each step.</summary>
    public int activeProxyCount => world.DynamicTree.Proxies.ActiveCount;
    public int triggerCount => _triggers.Count;
    /// <summary>Trigger overlaps currently known.</summary>
    public int triggerPairCount => _pairs.Count;

    // ---- stepping -----------------------------------------------------

    public void FixedStep(float dt)
    {
        if (_disposed || !(dt > 0f)) return;
        world.Gravity = settings.gravity.J();
        var prof = _scene?.runtime.profiler;
        long t0 = prof != null ? FrameProfiler.Now : 0;
        for (int i = 0; i < _movers.Count; i++) PreStep(_movers[i], dt);
        long t1 = prof != null ? FrameProfiler.Now : 0;
        world.Step(dt, settings.multithreaded);
        long t2 = prof != null ? FrameProfiler.Now : 0;
        _events.Sort(PairOrder.Instance); // new contacts arrive in the broad phase's order; callbacks go out by collider ids
        for (int i = 0; i < _movers.Count; i++) PostStep(_movers[i]);
        long t3 = prof != null ? FrameProfiler.Now : 0;
        UpdateTriggers();
        long t4 = prof != null ? FrameProfiler.Now : 0;
        stepCount++;
        Dispatch();
        if (prof != null)
        {
            prof.Add("physics pre", null, t1 - t0);
            prof.Add("physics jitter", null, t2 - t1);
            prof.Add("physics post", null, t3 - t2);
            prof.Add("physics triggers", null, t4 - t3);
        }
    }

    private void PreStep(PhysicsBody pb, float dt)
    {
        var t = pb.transform;
        if (t.version != pb.version)
        {
            var b = pb.body;
            b.Position = t.position.J();
            b.Orientation = t.rotation.J();
            pb.version = t.version;
            if (b.MotionType == MotionType.Dynamic && !b.IsActive) b.SetActivationState(true);
            CheckParts(pb);
        }
        else if (pb.childParts) CheckParts(pb);
        var rb = pb.rigidbody;
        if (rb == null) return;
        pb.kinematicMove = rb.PreStep(pb.body, dt);
        // a body that would cover a good part of its own size in one step sweeps instead, so it cannot pass through a block
        var body = pb.body;
        if (body.MotionType != MotionType.Dynamic || !body.IsActive) return;
        float reach = body.Velocity.Length() * dt;
        bool ccd = rb.continuousCollision || reach > FastFraction * pb.minExtent;
        if (ccd != body.EnableCcd) body.EnableCcd = ccd;
    }

    private const float FastFraction = 0.25f;

    private void PostStep(PhysicsBody pb)
    {
        var b = pb.body;
        bool active = b.IsActive;
        var rb = pb.rigidbody;
        if (rb != null && (active || pb.awake))
        {
            if (pb.kinematicMove)
            {
                rb.FinishMove(b);
                pb.kinematicMove = false;
                WriteBack(pb);
            }
            else if (b.MotionType == MotionType.Dynamic) WriteBack(pb);
        }
        pb.awake = active;
    }

    private static void WriteBack(PhysicsBody pb)
    {
        var t = pb.transform;
        t.SetPositionAndRotation(pb.body.Position.V(), pb.body.Orientation.Q());
        pb.version = t.version;
        if (!pb.childParts) return;
        var parts = pb.parts;
        for (int i = 0; i < parts.Count; i++) parts[i].version = parts[i].transform.version;
    }

    /// <summary>Rebuilds parts whose pose inside the body or whose scale changed.</summary>
    private void CheckParts(PhysicsBody pb)
    {
        var parts = pb.parts;
        for (int i = 0; i < parts.Count; i++)
        {
            var c = parts[i];
            if (c.version == c.transform.version && c.transform != pb.transform) continue;
            c.version = c.transform.version;
            RelativePose(c, pb, out var p, out var r, out var s);
            if (Vector3.DistanceSquared(p, c.partPosition) > 1e-10f || MathF.Abs(Quaternion.Dot(r, c.partRotation)) < 1f - 1e-7f || Vector3.DistanceSquared(s, c.partScale) > 1e-10f)
                RebuildPart(c);
        }
    }

    /// <summary>Pushes every moved transform into its body now, static colliders included.</summary>
    public void SyncTransforms()
    {
        if (_disposed) return;
        foreach (var b in world.RigidBodies)
        {
            if (b.Tag is not PhysicsBody pb) continue;
            if (pb.isStatic) { if (pb.transform.version != pb.version) SyncStatic(pb); }
            else if (pb.transform.version != pb.version)
            {
                b.Position = pb.transform.position.J();
                b.Orientation = pb.transform.rotation.J();
                pb.version = pb.transform.version;
            }
        }
    }

    private void SyncStatic(PhysicsBody pb)
    {
        var t = pb.transform;
        pb.version = t.version;
        var c = pb.parts[0];
        var s = t.lossyScale;
        pb.body.Position = t.position.J();
        pb.body.Orientation = t.rotation.J();
        c.version = t.version;
        if (Vector3.DistanceSquared(s, c.partScale) > 1e-10f) RebuildPart(c);
        else world.DynamicTree.Update(c.shape!);
    }

    /// <summary>
    /// Re-sorts the broad phase's pairs and drops contacts that no longer collide. The layer matrix does this itself;
    /// call it after changing the layer of objects already touching something.
    /// </summary>
    public void RefreshPairs()
    {
        if (_disposed) return;
        world.DynamicTree.Filter = _treeFilter;
        var stale = new HashSet<Arbiter>();
        foreach (var pb in _movers)
            foreach (var arbiter in pb.body.Contacts)
            {
                ref var cd = ref arbiter.Handle.Data;
                var c1 = FindPart(arbiter.Body1, cd.Key.Key1) ?? FindPart(arbiter.Body1, cd.Key.Key2);
                var c2 = FindPart(arbiter.Body2, cd.Key.Key2) ?? FindPart(arbiter.Body2, cd.Key.Key1);
                if (c1?.shape != null && c2?.shape != null && !Collides(c1.shape, c1, c2.shape, c2)) stale.Add(arbiter);
            }
        foreach (var arbiter in stale)
        {
            WakeBody(arbiter.Body1);
            WakeBody(arbiter.Body2);
            world.Remove(arbiter);
        }
    }

    // ---- filters --------------------------------------------------------

    private bool TreeFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not IPart pa || b is not IPart pb) return World.DefaultDynamicTreeFilter(a, b);
        return Collides((RigidBodyShape)a, pa.collider, (RigidBodyShape)b, pb.collider);
    }

    private bool Collides(RigidBodyShape sa, Collider ca, RigidBodyShape sb, Collider cb)
    {
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (ba == bb) return false;
        if (ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return false;
        if (ca.isTrigger || cb.isTrigger) return false;
        return settings.Collide(ca.gameObject.layer, cb.gameObject.layer);
    }

    /// <summary>Checked every step for pairs in the set, so trigger and layer changes hold at once.</summary>
    private sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
            a is not IPart pa || b is not IPart pb || owner.Collides((RigidBodyShape)a, pa.collider, (RigidBodyShape)b, pb.collider);
    }

    // ---- teardown -------------------------------------------------------

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_scene != null && _scene.runtime.physics == this) _scene.runtime.physics = null;
        foreach (var pb in _movers)
        {
            if (pb.rigidbody != null) pb.rigidbody.link = null;
            if (pb.owner is CharacterController cc) cc.hostBody = null;
            foreach (var c in pb.parts) LeaveWorld(c, false);
        }
        foreach (var b in world.RigidBodies)
            if (b.Tag is PhysicsBody { isStatic: true } sb)
                foreach (var c in sb.parts) LeaveWorld(c, false);
        _movers.Clear();
        _triggers.Clear();
        _pairs.Clear();
        _events.Clear();
        world.Dispose();
    }
}
