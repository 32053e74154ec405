/*
 * Ties engine colliders to Jitter bodies and keeps the two in step. A collider joins the nearest
 * enabled rigidbody or controller up its parent chain, or gets a static body of its own when there
 * is none. AddCollider and AddHost may come in either order, because a collider whose host has no
 * body yet waits until AddHost gathers it. BuildPart puts shapes on bodies and LeaveWorld clears
 * the collider's side, so links and trigger slots change only in that pair. Shapes come and go
 * with the body's mass preserved, so UpdateMass has to follow any change of parts on a rigidbody.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Sawdust.Engine;

/// <summary>Colliders and the bodies they make: joining, leaving, rebuilding shapes, mass, kinematic moves and teleports.</summary>
public sealed partial class PhysicsWorld
{
    // ---- colliders and bodies -------------------------------------------

    internal void AddCollider(Collider c)
    {
        // A collider that already has a body is left alone, for example one that AddHost gathered
        // before its own call came.
        if (_disposed || c.body != null) return;
        // Zero means no id yet. The id survives leaving and rejoining, and it keys trigger pairs
        // and sorts events.
        if (c.id == 0) c.id = ++_nextId;
        var host = FindHost(c, null);
        // A controller is itself a collider, so the search can return the collider that is being
        // added.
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

    /// <summary>
    /// A controller that owns a body leaves as a host and hands its other parts on; any other
    /// collider is only detached.
    /// </summary>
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
        // A controller has no rigidbody, so its body is kinematic and goes only where its
        // transform takes it.
        b.MotionType = rb == null || rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.Position = t.position.J();
        b.Orientation = t.rotation.J();
        var pb = new PhysicsBody(this, b, host, t, rb);
        b.Tag = pb;
        if (rb != null) { rb.link = pb; rb.ApplyTo(b, isNew: true); }
        else b.AffectedByGravity = false;
        if (host is CharacterController cc) cc.hostBody = pb;

        // The list is shared scratch space: emptied before use, and again afterwards so it keeps
        // no hold on the colliders.
        _gather.Clear();
        Gather(host.gameObject, host, _gather);
        foreach (var c in _gather)
        {
            if (c.id == 0) c.id = ++_nextId;
            // The collider may sit on its own static body or on a host further up. Keeping its
            // generation lets a running trigger overlap go on as Stay instead of starting over
            // with Enter.
            if (c.body != null) Detach(c, keepGeneration: true);
            AttachPart(pb, c);
        }
        _gather.Clear();
        UpdateMass(pb);
        pb.version = t.version;
        pb.onBegin = a => OnBeginCollide(pb, a);
        b.BeginCollide += pb.onBegin;
        // The body remembers its index in the list, so RemoveHost can take it out without a
        // search.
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
        // A copy, because the list is cleared below while the parts still have to be handed to
        // their next holders.
        var parts = pb.parts.ToArray();
        foreach (var c in parts) LeaveWorld(c, keepGeneration: false);
        pb.parts.Clear();
        if (!_disposed)
        {
            // Contacts are read while the body is still in the world; once it is removed there is
            // nothing left to find its neighbours by.
            WakeContacts(b);
            world.Remove(b);
        }
        int slot = pb.moverSlot;
        if (slot >= 0)
        {
            // The last mover fills the hole: with five movers and slot 1, the one at index 4 moves
            // to index 1. If the removed body is itself the last, it is written over itself, so
            // its slot is set to -1 only at the end.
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
                // The leaving host is excluded because it may still count as enabled here. A part
                // whose next host has no body yet stays out until that host's AddHost gathers it.
                var next = FindHost(c, host);
                if (next == null) CreateStatic(c);
                else if (HostBody(next) is { } nb) { AttachPart(nb, c); UpdateMass(nb); }
            }
    }

    private static PhysicsBody? HostBody(Behaviour host) => host is Rigidbody rb ? rb.link : (host as CharacterController)?.hostBody;

    /// <summary>The rigidbody (or else controller) on the collider's object or its nearest parent that has one.</summary>
    private static Behaviour? FindHost(Collider c, Behaviour? exclude)
    {
        // The nearest object wins, and on one object a rigidbody beats a controller whatever their
        // component order. A controller on the parent therefore beats a rigidbody on the
        // grandparent.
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

    /// <summary>
    /// Walks down the active children and asks FindHost about each collider, so one below a nested
    /// rigidbody goes to that rigidbody and not to this host.
    /// </summary>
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
        // Passing the collider as owner is what makes isStatic true, and Detach then removes the
        // whole body along with it.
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
        // Remembers which transform version the stored pose was taken from, so a later move of the
        // part can be noticed.
        c.version = c.transform.version;
        var shape = c.MakeShape(s, p, r);
        ref var key = ref Parts.Key(shape);
        // These values are taken once, at build time. A change of trigger flag or motion type
        // reaches them only through a rebuild, which is why SetKinematic remakes each shape.
        key.body = pb;
        key.gameObject = c.gameObject;
        key.solid = !c.isTrigger;
        key.dynamic = pb.body.MotionType == MotionType.Dynamic;
        c.shape = shape;
        c.body = pb;
        pb.body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        if (c.isTrigger)
        {
            // Triggers also go into a dense list that UpdateTriggers scans, with the slot as their
            // index in it.
            c.triggerSlot = _triggers.Count;
            _triggers.Add(c);
        }
    }

    /// <summary>
    /// Gives the part's pose in the body's frame, but its scale in world terms. With the body at
    /// (10,0,0) turned 90 degrees about Y, a part at (10,0,2) has the offset (0,0,2), which the
    /// inverse rotation turns into (-2,0,0).
    /// </summary>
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
        // Read first, because LeaveWorld clears the field and RemoveShape below still needs the
        // shape.
        var shape = c.shape!;
        LeaveWorld(c, keepGeneration);
        pb.parts.Remove(c);
        if (_disposed) return;
        WakeContacts(pb.body);
        if (pb.isStatic) world.Remove(pb.body);
        else
        {
            pb.body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            // Worked out afresh, since the part that left may have been the only one on a child
            // object.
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
        // The generation marks one stay in the world. Raising it makes queued events and stored
        // trigger pairs that hold the old number stale.
        if (!keepGeneration) c.generation++;
    }

    /// <summary>Replaces a part's shape after its geometry, trigger flag or pose inside the body changed.</summary>
    internal void RebuildPart(Collider c)
    {
        var pb = c.body;
        if (pb == null || _disposed) return;
        var old = c.shape!;
        // Neighbours are woken while the old shape's contacts still exist, so they react to the
        // new shape.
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
            // A kinematic body keeps moving at whatever velocity it has, so motion left from its
            // dynamic time is cleared.
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
        }
        // new shapes make the broad phase sort their pairs again (statics pair with dynamic bodies only)
        foreach (var c in pb.parts)
        {
            // LeaveWorld and BuildPart do not touch the parts list, so it can be walked here;
            // AttachPart would add to it in the middle of the loop.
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
        // Scales the summed inertia from the shapes' own mass to the rigidbody's: shapes of 2 and
        // 6 under a mass of 4 halve it. Without solid parts the inertia is the identity times the
        // mass, so it never becomes zero for a positive mass.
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
            // Measured in the body's own frame, so turning the body does not change the result. A
            // 2 by 0.1 by 3 box gives 0.1, and a body with no solid part gives 0.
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
        // Taken after the transform was written, so this move does not look like one made from
        // outside. Parts on child objects moved along and kept their pose in the body, so their
        // versions are refreshed too.
        pb.version = pb.transform.version;
        if (pb.childParts)
            foreach (var c in pb.parts) c.version = c.transform.version;
        WakeBody(b);
    }

    /// <summary>After a controller moved its transform: its body follows at once, so queries this frame see it.</summary>
    internal void SyncController(CharacterController cc)
    {
        // Here the transform leads and the body follows, and matching the versions marks the move
        // as already handled.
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
        // Only a sleeping dynamic body is woken; static and kinematic ones are left as they are.
        if (b.MotionType == MotionType.Dynamic && !b.IsActive) b.SetActivationState(true);
    }

    /// <summary>Wakes dynamic bodies touching this one, so nothing sleeps on a support that went away.</summary>
    private static void WakeContacts(RigidBody b)
    {
        foreach (var arbiter in b.Contacts)
        {
            // The body can be on either side of the arbiter, so the neighbour is whichever side it
            // is not.
            var other = arbiter.Body1 == b ? arbiter.Body2 : arbiter.Body1;
            WakeBody(other);
        }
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
    /// <summary>
    /// A controller is a collider too, but its body moves, so it has to be ruled out by name.
    /// </summary>
    public readonly bool isStatic = owner is Collider && owner is not CharacterController;
    public readonly List<Collider> parts = new(1);
    /// <summary>The transform's version when body and transform last agreed.</summary>
    public int version;
    /// <summary>
    /// Index in the world's mover list, or -1 while not in it, as for static bodies.
    /// </summary>
    public int moverSlot = -1;
    public bool awake = true;
    /// <summary>
    /// True when some part sits on another object than the body's, so that part's transform has to
    /// be followed separately.
    /// </summary>
    public bool childParts;
    public bool kinematicMove;
    public float minExtent;
    /// <summary>
    /// Kept so that RemoveHost can unsubscribe the very delegate that AddHost subscribed.
    /// </summary>
    public Action<Arbiter>? onBegin;
}
