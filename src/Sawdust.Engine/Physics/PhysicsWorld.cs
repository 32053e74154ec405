using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Sawdust.Engine;

/// <summary>
/// The physics of one scene over a Jitter2 world. Made on demand (<c>scene.services.Get&lt;PhysicsWorld&gt;()</c>, which the
/// first collider or rigidbody does), it registers as the runtime's fixed stepper and goes with the scene.
/// Each fixed step: moved transforms go into their bodies, Jitter steps (on this thread unless <see cref="Physics.multithreaded"/>),
/// dynamic bodies write their poses back, then trigger and contact callbacks run on this thread. Static colliders are bodies that never wake and never pair with each other,
/// so a map of blocks costs nothing while nobody touches it.
/// </summary>
public sealed class PhysicsWorld : ISceneService, IFixedStepper, IDisposable
{
    internal readonly World world = new();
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
        for (int i = 0; i < _movers.Count; i++) PreStep(_movers[i], dt);
        world.Step(dt, settings.multithreaded);
        _events.Sort(ByPair); // new contacts arrive in thread order; callbacks go out by collider ids
        for (int i = 0; i < _movers.Count; i++) PostStep(_movers[i]);
        UpdateTriggers();
        stepCount++;
        Dispatch();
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
    private static readonly Comparison<PhysicsEvent> ByPair = (x, y) => x.a.id != y.a.id ? x.a.id.CompareTo(y.a.id) : x.b.id.CompareTo(y.b.id);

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

    // ---- colliders and bodies -------------------------------------------

    internal void AddCollider(Collider c)
    {
        if (_disposed || c.body != null) return;
        if (c.id == 0) c.id = ++_nextId;
        var host = FindHost(c, null);
        if (host == null) CreateStatic(c);
        else if (host == c) AddHost(host);
        else
        {
            var pb = HostBody(host);
            if (pb == null) return; // the host gathers it when it comes alive
            AttachPart(pb, c);
            UpdateMass(pb);
            WakeBody(pb.body);
        }
    }

    internal void RemoveCollider(Collider c)
    {
        if (_disposed) return;
        if (c is CharacterController { hostBody: not null } cc) { RemoveHost(cc); return; }
        Detach(c);
    }

    /// <summary>Makes the body of a rigidbody or a controller and gathers the colliders that belong to it.</summary>
    internal void AddHost(Behaviour host)
    {
        if (_disposed || HostBody(host) != null) return;
        var rb = host as Rigidbody;
        var t = host.transform;
        var b = world.CreateRigidBody();
        b.MotionType = rb == null || rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.Position = t.position.J();
        b.Orientation = t.rotation.J();
        var pb = new PhysicsBody(this, b, host, t, rb);
        b.Tag = pb;
        if (rb != null) { rb.link = pb; rb.ApplyTo(b, isNew: true); }
        else b.AffectedByGravity = false;
        if (host is CharacterController cc) cc.hostBody = pb;

        _gather.Clear();
        Gather(host.gameObject, host, _gather);
        foreach (var c in _gather)
        {
            if (c.id == 0) c.id = ++_nextId;
            if (c.body != null) Detach(c, keepGeneration: true);
            AttachPart(pb, c);
        }
        _gather.Clear();
        UpdateMass(pb);
        pb.version = t.version;
        pb.onBegin = a => OnBeginCollide(pb, a);
        b.BeginCollide += pb.onBegin;
        pb.moverSlot = _movers.Count;
        _movers.Add(pb);
    }

    internal void RemoveHost(Behaviour host)
    {
        var pb = HostBody(host);
        if (pb == null) return;
        var b = pb.body;
        pb.rigidbody?.ClearState();
        if (pb.onBegin != null) b.BeginCollide -= pb.onBegin;
        var parts = pb.parts.ToArray();
        foreach (var c in parts) LeaveWorld(c, keepGeneration: false);
        pb.parts.Clear();
        if (!_disposed)
        {
            WakeContacts(b);
            world.Remove(b);
        }
        int slot = pb.moverSlot;
        if (slot >= 0)
        {
            var last = _movers[^1];
            _movers[slot] = last;
            last.moverSlot = slot;
            _movers.RemoveAt(_movers.Count - 1);
            pb.moverSlot = -1;
        }
        if (host is Rigidbody rb) rb.link = null;
        if (host is CharacterController cc) cc.hostBody = null;
        if (_disposed) return;

        // only the host went away (disabled or destroyed on a live object): its colliders stay, on whatever holds them now
        var go = host.gameObject;
        if (!go.activeInHierarchy || go.IsDestroyed) return;
        foreach (var c in parts)
            if (c != host && c.isActiveAndEnabled && !c.IsDestroyed && !c.gameObject.IsDestroyed)
            {
                var next = FindHost(c, host);
                if (next == null) CreateStatic(c);
                else if (HostBody(next) is { } nb) { AttachPart(nb, c); UpdateMass(nb); }
            }
    }

    private static PhysicsBody? HostBody(Behaviour host) => host is Rigidbody rb ? rb.link : (host as CharacterController)?.hostBody;

    /// <summary>The rigidbody (or else controller) on the collider's object or its nearest parent that has one.</summary>
    private static Behaviour? FindHost(Collider c, Behaviour? exclude)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.components;
            Behaviour? controller = null;
            for (int i = 0; i < comps.Count; i++)
            {
                var comp = comps[i];
                if (comp.IsDestroyed || comp == exclude) continue;
                if (comp is Rigidbody rb && rb.enabled) return rb;
                if (comp is CharacterController cc && cc.enabled) controller ??= cc;
            }
            if (controller != null) return controller;
        }
        return null;
    }

    private static void Gather(GameObject go, Behaviour host, List<Collider> into)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c.isActiveAndEnabled && !c.IsDestroyed && FindHost(c, null) == host) into.Add(c);
        var kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].gameObject.activeInHierarchy) Gather(kids[i].gameObject, host, into);
    }

    private void CreateStatic(Collider c)
    {
        var t = c.transform;
        var b = world.CreateRigidBody();
        b.MotionType = MotionType.Static;
        b.Position = t.position.J();
        b.Orientation = t.rotation.J();
        var pb = new PhysicsBody(this, b, c, t, null);
        b.Tag = pb;
        AttachPart(pb, c);
        pb.version = t.version;
        world.ForceSleepIsland(b.Island); // never active: its proxy is never scanned and never pairs with other statics
    }

    private void AttachPart(PhysicsBody pb, Collider c)
    {
        pb.parts.Add(c);
        if (c.transform != pb.transform) pb.childParts = true;
        BuildPart(pb, c);
    }

    /// <summary>Makes the part's shape from its current pose and puts it on the body.</summary>
    private void BuildPart(PhysicsBody pb, Collider c)
    {
        RelativePose(c, pb, out var p, out var r, out var s);
        c.partPosition = p;
        c.partRotation = r;
        c.partScale = s;
        c.version = c.transform.version;
        var shape = c.MakeShape(s, p, r);
        c.shape = shape;
        c.body = pb;
        pb.body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        if (c.isTrigger)
        {
            c.triggerSlot = _triggers.Count;
            _triggers.Add(c);
        }
    }

    private static void RelativePose(Collider c, PhysicsBody pb, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        var ct = c.transform;
        scale = ct.lossyScale;
        if (ct == pb.transform)
        {
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
            return;
        }
        var inv = Quaternion.Inverse(pb.transform.rotation);
        position = Vector3.Transform(ct.position - pb.transform.position, inv);
        rotation = Quaternion.Normalize(inv * ct.rotation);
    }

    /// <summary>Takes a collider out of the world; a static collider's body goes with it.</summary>
    private void Detach(Collider c, bool keepGeneration = false)
    {
        var pb = c.body;
        if (pb == null) return;
        var shape = c.shape!;
        LeaveWorld(c, keepGeneration);
        pb.parts.Remove(c);
        if (_disposed) return;
        WakeContacts(pb.body);
        if (pb.isStatic) world.Remove(pb.body);
        else
        {
            pb.body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            pb.childParts = false;
            foreach (var p in pb.parts) if (p.transform != pb.transform) pb.childParts = true;
            UpdateMass(pb);
        }
    }

    private void LeaveWorld(Collider c, bool keepGeneration)
    {
        int slot = c.triggerSlot;
        if (slot >= 0)
        {
            var last = _triggers[^1];
            _triggers[slot] = last;
            last.triggerSlot = slot;
            _triggers.RemoveAt(_triggers.Count - 1);
            c.triggerSlot = -1;
        }
        c.shape = null;
        c.body = null;
        if (!keepGeneration) c.generation++;
    }

    /// <summary>Replaces a part's shape after its geometry, trigger flag or pose inside the body changed.</summary>
    internal void RebuildPart(Collider c)
    {
        var pb = c.body;
        if (pb == null || _disposed) return;
        var old = c.shape!;
        WakeContacts(pb.body);
        pb.body.RemoveShape(old, MassInertiaUpdateMode.Preserve);
        LeaveWorld(c, keepGeneration: true);
        BuildPart(pb, c);
        UpdateMass(pb);
        WakeBody(pb.body);
    }

    internal void SetKinematic(PhysicsBody pb, bool kinematic)
    {
        var b = pb.body;
        b.MotionType = kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (kinematic)
        {
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
        }
        // new shapes make the broad phase sort their pairs again (statics pair with dynamic bodies only)
        foreach (var c in pb.parts)
        {
            b.RemoveShape(c.shape!, MassInertiaUpdateMode.Preserve);
            LeaveWorld(c, keepGeneration: true);
            BuildPart(pb, c);
        }
        pb.rigidbody?.ApplyTo(b, isNew: false);
        UpdateMass(pb);
        WakeContacts(b);
        WakeBody(b);
    }

    /// <summary>Mass from the rigidbody, inertia from the shapes of its solid parts.</summary>
    internal void UpdateMass(PhysicsBody pb)
    {
        var rb = pb.rigidbody;
        if (rb == null || _disposed) return;
        var inertia = JSymmetricMatrix.Zero;
        float shapeMass = 0f;
        foreach (var c in pb.parts)
        {
            if (c.isTrigger) continue;
            c.shape!.CalculateMassInertia(out var i, out _, out var m);
            inertia += i;
            shapeMass += m;
        }
        float mass = rb.mass;
        inertia = shapeMass > 0f ? inertia * (mass / shapeMass) : JSymmetricMatrix.Identity * mass;
        pb.minExtent = MinExtent(pb);
        pb.body.SetMassInertia(inertia, mass, false);
    }

    /// <summary>The thinnest extent of the body's solid shapes.</summary>
    private static float MinExtent(PhysicsBody pb)
    {
        float min = float.PositiveInfinity;
        var q = JQuaternion.Identity;
        var zero = JVector.Zero;
        foreach (var c in pb.parts)
        {
            if (c.isTrigger) continue;
            c.shape!.CalculateBoundingBox(in q, in zero, out var box);
            var size = box.Max - box.Min;
            min = MathF.Min(min, MathF.Min(size.X, MathF.Min(size.Y, size.Z)));
        }
        return float.IsPositiveInfinity(min) ? 0f : min;
    }

    internal void Teleport(PhysicsBody pb, Vector3 position, Quaternion rotation)
    {
        var b = pb.body;
        b.Position = position.J();
        b.Orientation = rotation.J();
        pb.transform.SetPositionAndRotation(position, rotation);
        pb.version = pb.transform.version;
        if (pb.childParts)
            foreach (var c in pb.parts) c.version = c.transform.version;
        WakeBody(b);
    }

    /// <summary>After a controller moved its transform: its body follows at once, so queries this frame see it.</summary>
    internal void SyncController(CharacterController cc)
    {
        var pb = cc.hostBody;
        if (pb == null || _disposed) return;
        var t = pb.transform;
        pb.body.Position = t.position.J();
        pb.body.Orientation = t.rotation.J();
        pb.version = t.version;
        if (pb.childParts)
            foreach (var c in pb.parts) c.version = c.transform.version;
    }

    private static void WakeBody(RigidBody b)
    {
        if (b.MotionType == MotionType.Dynamic && !b.IsActive) b.SetActivationState(true);
    }

    /// <summary>Wakes dynamic bodies touching this one, so nothing sleeps on a support that went away.</summary>
    private static void WakeContacts(RigidBody b)
    {
        foreach (var arbiter in b.Contacts)
        {
            var other = arbiter.Body1 == b ? arbiter.Body2 : arbiter.Body1;
            WakeBody(other);
        }
    }

    // ---- contacts -------------------------------------------------------

    private void OnBeginCollide(PhysicsBody pb, Arbiter arbiter)
    {
        var b1 = arbiter.Body1;
        var b2 = arbiter.Body2;
        // both movers hear the same pair: the first body's side reports it
        if (b1 != pb.body && b1.Tag is PhysicsBody { isStatic: false }) return;
        ref var cd = ref arbiter.Handle.Data;
        var c1 = FindPart(b1, cd.Key.Key1) ?? FindPart(b1, cd.Key.Key2);
        var c2 = FindPart(b2, cd.Key.Key2) ?? FindPart(b2, cd.Key.Key1);
        if (c1 == null || c2 == null) return;
        var v1 = b1.Velocity;
        var v2 = b2.Velocity;
        JVector normal = JVector.Zero, point = b1.Position;
        if ((cd.UsageMask & 1) != 0)
        {
            ref var contact = ref cd.Contact0;
            normal = contact.Normal;
            point = b1.Position + contact.RelativePosition1;
            v1 += JVector.Cross(b1.AngularVelocity, contact.RelativePosition1);
            v2 += JVector.Cross(b2.AngularVelocity, contact.RelativePosition2);
        }
        var rel = (v2 - v1).V(); // second relative to first
        var n = normal.V(); // from the first body towards the second
        float speed = n == Vector3.Zero ? rel.Length() : MathF.Abs(Vector3.Dot(rel, n));
        _events.Add(new PhysicsEvent(EventKind.Contact, c1, c2) { speed = speed, point = point.V(), normal = n, relative = rel });
    }

    private static Collider? FindPart(RigidBody b, ulong shapeId)
    {
        var shapes = b.Shapes;
        for (int i = 0; i < shapes.Count; i++)
            if (shapes[i].ShapeId == shapeId && shapes[i] is IPart p) return p.collider;
        return null;
    }

    // ---- triggers -------------------------------------------------------

    private struct TriggerPair
    {
        public Collider trigger, other;
        public int triggerGeneration, otherGeneration, stamp;
    }

    private int _stamp;

    private void UpdateTriggers()
    {
        _stamp++;
        var tree = world.DynamicTree;
        for (int i = 0; i < _triggers.Count; i++)
        {
            var t = _triggers[i];
            var tb = t.body!;
            if (tb.isStatic && t.transform.version != tb.version) SyncStatic(tb);
            var shape = t.shape!;
            var box = shape.WorldBoundingBox;
            _candidates.Clear();
            tree.Query(_candidates, in box);
            for (int k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is not IPart part) continue;
                var o = part.collider;
                var ob = o.body;
                if (ob == null || ob == tb || o.isTrigger) continue;
                if (tb.isStatic && ob.isStatic) continue;
                if (!settings.Collide(t.gameObject.layer, o.gameObject.layer)) continue;
                if (!Overlap(shape, (RigidBodyShape)_candidates[k])) continue;
                long key = ((long)t.id << 32) | (uint)o.id;
                ref var p = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out bool exists);
                bool fresh = !exists || p.triggerGeneration != t.generation || p.otherGeneration != o.generation;
                p.trigger = t;
                p.other = o;
                p.triggerGeneration = t.generation;
                p.otherGeneration = o.generation;
                p.stamp = _stamp;
                _events.Add(new PhysicsEvent(fresh ? EventKind.Enter : EventKind.Stay, t, o));
            }
        }
        _candidates.Clear();
        foreach (var (key, p) in _pairs)
        {
            if (p.stamp == _stamp) continue;
            _pairs.Remove(key);
            // a collider that left the world (disabled, deactivated, destroyed) leaves silently
            if (InWorld(p.trigger, p.triggerGeneration) && InWorld(p.other, p.otherGeneration))
                _events.Add(new PhysicsEvent(EventKind.Exit, p.trigger, p.other));
        }
    }

    private static bool InWorld(Collider c, int generation) => c.body != null && c.generation == generation && !c.IsDestroyed;

    private static bool Overlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        var qa = ba.Orientation;
        var qb = bb.Orientation;
        var pa = ba.Position;
        var pbp = bb.Position;
        return NarrowPhase.Overlap(in a, in b, in qa, in qb, in pa, in pbp);
    }

    // ---- callbacks ------------------------------------------------------

    private enum EventKind { Contact, Enter, Stay, Exit }

    private struct PhysicsEvent(EventKind kind, Collider a, Collider b)
    {
        public readonly EventKind kind = kind;
        public readonly Collider a = a, b = b;
        public readonly int generationA = a.generation, generationB = b.generation;
        public readonly GameObject? hostA = HostObject(a), hostB = HostObject(b);
        public float speed;
        public Vector3 point, normal, relative;
    }

    private static GameObject? HostObject(Collider c)
    {
        var host = c.body?.owner.gameObject;
        return host == c.gameObject ? null : host;
    }

    private void Dispatch()
    {
        if (_events.Count == 0) return;
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            if (!InWorld(e.a, e.generationA) || !InWorld(e.b, e.generationB)) continue;
            if (e.kind == EventKind.Contact)
            {
                Send(e.a, e.hostA, e.kind, e.b, new Collision(e.b, e.a, e.speed, -e.relative, e.point, -e.normal));
                if (InWorld(e.b, e.generationB) && InWorld(e.a, e.generationA))
                    Send(e.b, e.hostB, e.kind, e.a, new Collision(e.a, e.b, e.speed, e.relative, e.point, e.normal));
            }
            else
            {
                Send(e.a, e.hostA, e.kind, e.b, null);
                if (InWorld(e.b, e.generationB) && InWorld(e.a, e.generationA))
                    Send(e.b, e.hostB, e.kind, e.a, null);
            }
        }
        _events.Clear();
    }

    private void Send(Collider self, GameObject? host, EventKind kind, Collider other, Collision? collision)
    {
        SendTo(self.gameObject, kind, other, collision);
        if (host != null && !host.IsDestroyed) SendTo(host, kind, other, collision);
    }

    private void SendTo(GameObject go, EventKind kind, Collider other, Collision? collision)
    {
        var comps = go.components;
        bool rethrow = _scene?.runtime.rethrowExceptions ?? true;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsDestroyed || !b.awoken) continue;
            if (rethrow) { Invoke(b, kind, other, collision); continue; }
            try { Invoke(b, kind, other, collision); }
            catch (Exception ex) { Log.Error($"[{b.name}] {b.GetType().Name}: {ex}"); }
        }
    }

    private static void Invoke(Behaviour b, EventKind kind, Collider other, Collision? collision)
    {
        switch (kind)
        {
            case EventKind.Enter: b.OnTriggerEnter(other); break;
            case EventKind.Stay: b.OnTriggerStay(other); break;
            case EventKind.Exit: b.OnTriggerExit(other); break;
            default: b.OnCollisionEnter(collision!); break;
        }
    }

    // ---- queries --------------------------------------------------------

    private void SetQuery(int mask, bool triggers, RigidBody? exclude = null, bool keepOverlaps = false)
    {
        _qMask = mask;
        _qTriggers = triggers;
        _qExclude = exclude;
        _qKeepOverlaps = keepOverlaps;
    }

    private bool AcceptProxy(IDynamicTreeProxy proxy)
    {
        if (proxy is not IPart part) return false;
        var c = part.collider;
        if (c.body == null || (!_qTriggers && c.isTrigger)) return false;
        if (_qExclude != null && ((RigidBodyShape)proxy).RigidBody == _qExclude) return false;
        return (_qMask & (1 << (c.gameObject.layer & 31))) != 0;
    }

    private bool AcceptSweep(DynamicTree.SweepCastResult r)
    {
        if (r.Lambda > 0f || r.Normal.LengthSquared() > 0f) return true;
        // started inside: a controller pushes itself out of fixed things and ignores dynamic bodies it is in
        return _qKeepOverlaps && r.Entity is RigidBodyShape s && s.RigidBody.MotionType != MotionType.Dynamic;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = Physics.AllLayers, bool includeTriggers = false)
    {
        hit = default;
        if (_disposed || !(maxDistance > 0f)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f)) return false;
        var dir = (direction / len).J();
        SetQuery(layerMask, includeTriggers);
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.RayCast(origin.J(), dir, _rayPre, _rayPost, out proxy, out normal, out lambda)
            : world.DynamicTree.RayCast(origin.J(), dir, maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not IPart part) return false;
        hit = new RaycastHit { collider = part.collider, distance = lambda, point = origin + dir.V() * lambda, normal = normal.V() };
        return true;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.AllLayers, bool includeTriggers = false)
    {
        hit = default;
        if (_disposed || !(radius > 0f) || !(maxDistance > 0f)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f)) return false;
        var dir = direction / len;
        float dist = float.IsPositiveInfinity(maxDistance) ? 1e6f : maxDistance;
        var o = origin.J();
        var sweep = (dir * dist).J();
        SetQuery(layerMask, includeTriggers);
        if (!world.DynamicTree.SweepCastSphere(radius, in o, in sweep, 1f, _sweepPre, _sweepPost, out var proxy, out _, out var pointB, out var normal, out var lambda)
            || proxy is not IPart part) return false;
        var n = normal.V();
        float nl = n.Length();
        hit = new RaycastHit { collider = part.collider, distance = lambda * dist, point = pointB.V(), normal = nl > 0f ? -n / nl : -dir };
        return true;
    }

    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = Physics.AllLayers, bool includeTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (_disposed || results.Length == 0) return 0;
        int n = 0;
        QuerySphere(center, radius, layerMask, includeTriggers);
        for (int i = 0; i < _candidates.Count && n < results.Length; i++)
            if (OverlapsSphere(_candidates[i], center, radius)) results[n++] = ((IPart)_candidates[i]).collider;
        _candidates.Clear();
        return n;
    }

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Physics.AllLayers, bool includeTriggers = false)
    {
        if (_disposed) return Array.Empty<Collider>();
        var list = new List<Collider>();
        QuerySphere(center, radius, layerMask, includeTriggers);
        for (int i = 0; i < _candidates.Count; i++)
            if (OverlapsSphere(_candidates[i], center, radius)) list.Add(((IPart)_candidates[i]).collider);
        _candidates.Clear();
        return list.ToArray();
    }

    public bool CheckSphere(Vector3 center, float radius, int layerMask = Physics.AllLayers, bool includeTriggers = false)
    {
        if (_disposed) return false;
        QuerySphere(center, radius, layerMask, includeTriggers);
        bool any = false;
        for (int i = 0; i < _candidates.Count && !any; i++) any = OverlapsSphere(_candidates[i], center, radius);
        _candidates.Clear();
        return any;
    }

    /// <summary>Leaves in the candidate list the proxies whose boxes touch the sphere and that pass the filter.</summary>
    private void QuerySphere(Vector3 center, float radius, int mask, bool triggers)
    {
        SetQuery(mask, triggers);
        var box = new JBoundingBox((center - new Vector3(radius)).J(), (center + new Vector3(radius)).J());
        _candidates.Clear();
        world.DynamicTree.Query(_candidates, in box);
        int w = 0;
        for (int i = 0; i < _candidates.Count; i++)
            if (AcceptProxy(_candidates[i])) _candidates[w++] = _candidates[i];
        _candidates.RemoveRange(w, _candidates.Count - w);
    }

    private static bool OverlapsSphere(IDynamicTreeProxy proxy, Vector3 center, float radius)
    {
        var shape = (RigidBodyShape)proxy;
        var b = shape.RigidBody;
        var sphere = new SupportPrimitives.Sphere(radius);
        var qa = JQuaternion.Identity;
        var qb = b.Orientation;
        var pa = center.J();
        var pbp = b.Position;
        return NarrowPhase.Overlap(in sphere, in shape, in qa, in qb, in pa, in pbp);
    }

    /// <summary>A capsule sweep for a controller: its own body, triggers and layers it ignores are left out.</summary>
    internal bool SweepController(CharacterController cc, float radius, float halfLength, Quaternion rotation, Vector3 center, Vector3 sweep, int mask, out SweepHit hit)
    {
        hit = default;
        if (_disposed) return false;
        SetQuery(mask, false, cc.body?.body, keepOverlaps: true);
        var q = rotation.J();
        var p = center.J();
        var s = sweep.J();
        if (!world.DynamicTree.SweepCastCapsule(radius, halfLength, in q, in p, in s, 1f, _sweepPre, _sweepPost, out var proxy, out _, out var pointB, out var normal, out var lambda)
            || proxy is not IPart part) return false;
        var n = normal.V();
        float nl = n.Length();
        hit.collider = part.collider;
        hit.overlap = lambda <= 0f && nl == 0f;
        hit.lambda = lambda;
        hit.point = pointB.V();
        float sl = sweep.Length();
        hit.normal = nl > 0f ? -n / nl : sl > 0f ? -sweep / sl : Vector3.UnitY;
        return true;
    }

    /// <summary>Pushes a controller's capsule out of static and kinematic shapes it overlaps; true when it moved.</summary>
    internal bool DepenetrateController(CharacterController cc, float radius, float halfLength, Quaternion rotation, ref Vector3 center, int mask)
    {
        if (_disposed) return false;
        bool moved = false;
        var capsule = new SupportPrimitives.Capsule(radius, halfLength);
        var q = rotation.J();
        for (int iteration = 0; iteration < 4; iteration++)
        {
            SetQuery(mask, false, cc.body?.body);
            float e = radius + halfLength;
            var box = new JBoundingBox((center - new Vector3(e)).J(), (center + new Vector3(e)).J());
            _candidates.Clear();
            world.DynamicTree.Query(_candidates, in box);
            bool pushed = false;
            for (int i = 0; i < _candidates.Count; i++)
            {
                if (!AcceptProxy(_candidates[i])) continue;
                var shape = (RigidBodyShape)_candidates[i];
                var b = shape.RigidBody;
                if (b.MotionType == MotionType.Dynamic) continue;
                var qb = b.Orientation;
                var pb = b.Position;
                var pc = center.J();
                if (!NarrowPhase.MprEpa(in capsule, in shape, in q, in qb, in pc, in pb, out _, out _, out var normal, out var depth, 0.05f) || !(depth > 1e-5f)) continue;
                center -= normal.V() * (depth + 1e-3f);
                pushed = moved = true;
            }
            _candidates.Clear();
            if (!pushed) break;
        }
        return moved;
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

/// <summary>One Jitter body and the colliders that make its shape.</summary>
internal sealed class PhysicsBody(PhysicsWorld world, RigidBody body, Behaviour owner, Transform transform, Rigidbody? rigidbody)
{
    public readonly PhysicsWorld world = world;
    public readonly RigidBody body = body;
    /// <summary>The rigidbody, controller, or (for a static body) the collider itself.</summary>
    public readonly Behaviour owner = owner;
    public readonly Transform transform = transform;
    public readonly Rigidbody? rigidbody = rigidbody;
    public readonly bool isStatic = owner is Collider && owner is not CharacterController;
    public readonly List<Collider> parts = new(1);
    /// <summary>The transform's version when body and transform last agreed.</summary>
    public int version;
    public int moverSlot = -1;
    public bool awake = true;
    public bool childParts;
    public bool kinematicMove;
    public float minExtent;
    public Action<Arbiter>? onBegin;
}

internal struct SweepHit
{
    public Collider collider;
    public Vector3 point, normal;
    public float lambda;
    public bool overlap;
}

/// <summary>The sweeps behind one <see cref="CharacterController.Move"/>.</summary>
internal readonly struct ControllerQuery(PhysicsWorld world, CharacterController controller, float radius, float halfLength, Quaternion rotation, int mask, float skin)
{
    public readonly float skin = skin;

    /// <summary>Sweeps the capsule (centre at <paramref name="center"/>) along <paramref name="dir"/> for the length plus the skin.</summary>
    public bool Sweep(Vector3 center, Vector3 dir, float length, out ControllerHit hit)
    {
        float reach = length + skin;
        bool found = world.SweepController(controller, radius, halfLength, rotation, center, dir * reach, mask, out var h);
        hit = new ControllerHit { collider = h.collider, point = h.point, normal = h.normal, distance = h.lambda * reach, overlap = h.overlap };
        return found;
    }

    public bool Depenetrate(ref Vector3 position, Vector3 offset)
    {
        var c = position + offset;
        if (!world.DepenetrateController(controller, radius, halfLength, rotation, ref c, mask)) return false;
        position = c - offset;
        return true;
    }

    /// <summary>
    /// Tries to climb a ledge: up by at most <paramref name="height"/>, along <paramref name="flat"/>, then down onto ground,
    /// or onto an edge no higher than <paramref name="height"/> above the bottom (the next moves walk on from there).
    /// </summary>
    public bool TryStep(ref Vector3 position, Vector3 offset, Vector3 flat, float height, float minUp, out float walked)
    {
        float bottom = position.Y + offset.Y - halfLength - radius;
        walked = 0f;
        var p = position;
        float up = height;
        if (Sweep(p + offset, Vector3.UnitY, height, out var h))
        {
            if (h.overlap) return false;
            up = Math.Clamp(h.distance - skin, 0f, height);
        }
        if (up < 1e-4f) return false;
        p.Y += up;
        float len = flat.Length();
        var dir = flat / len;
        float forward = len;
        if (Sweep(p + offset, dir, len, out h))
        {
            if (h.overlap) return false;
            forward = Math.Clamp(h.distance - skin, 0f, len);
        }
        if (forward < 1e-4f) return false;
        p += dir * forward;
        if (!Sweep(p + offset, -Vector3.UnitY, up + skin, out h) || h.overlap) return false;
        if (h.normal.Y < minUp && h.point.Y - bottom > height) return false;
        p.Y -= Math.Clamp(h.distance - skin, 0f, up + skin);
        position = p;
        walked = forward / len;
        return true;
    }
}

internal struct ControllerHit
{
    public Collider collider;
    public Vector3 point, normal;
    public float distance;
    public bool overlap;
}
