/*
 * Turns Jitter contacts and trigger overlaps into callbacks on behaviours. OnBeginCollide queues
 * new touches, UpdateTriggers compares current overlaps with the pairs it remembers to queue
 * enter, stay and exit, and Dispatch delivers the queue and empties it. Dispatch has to run after
 * the other two for their events to go out in the same step. Callbacks run game code that can
 * disable or destroy colliders, so each event carries the generations of both, and they are
 * checked again before each side is called.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Sawdust.Engine;

/// <summary>Contacts, triggers and the callbacks they raise, all on the stepping thread after the step.</summary>
public sealed partial class PhysicsWorld
{
    // ---- contacts -------------------------------------------------------

    private void OnBeginCollide(PhysicsBody pb, Arbiter arbiter)
    {
        var b1 = arbiter.Body1;
        var b2 = arbiter.Body2;
        // both movers hear the same pair: the first body's side reports it
        if (b1 != pb.body && b1.Tag is PhysicsBody { isStatic: false }) return;
        ref var cd = ref arbiter.Handle.Data;
        // The ids in the key need not follow the order of the bodies, so each body is tried with
        // both. A shape that belongs to no collider gives null and the touch is dropped.
        var c1 = FindPart(b1, cd.Key.Key1) ?? FindPart(b1, cd.Key.Key2);
        var c2 = FindPart(b2, cd.Key.Key2) ?? FindPart(b2, cd.Key.Key1);
        if (c1 == null || c2 == null) return;
        var v1 = b1.Velocity;
        var v2 = b2.Velocity;
        JVector normal = JVector.Zero, point = b1.Position;
        // The lowest bit tells whether the first contact slot is filled. Without it the normal
        // stays zero and the first body's position stands in for the point.
        if ((cd.UsageMask & 1) != 0)
        {
            ref var contact = ref cd.Contact0;
            normal = contact.Normal;
            point = b1.Position + contact.RelativePosition1;
            // Adds the speed that spin gives the touching point: a body turning at 2 radians per
            // second with the contact 0.5 from its axis adds 1.
            v1 += JVector.Cross(b1.AngularVelocity, contact.RelativePosition1);
            v2 += JVector.Cross(b2.AngularVelocity, contact.RelativePosition2);
        }
        var rel = (v2 - v1).V(); // second relative to first
        var n = normal.V(); // from the first body towards the second
        // Only motion along the normal counts: a relative velocity of (3,-4,0) on the normal
        // (0,1,0) gives 4. With no normal the full length, 5, is used.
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
        /// <summary>
        /// The generations tell whether both colliders are still in the same stay in the world;
        /// stamp is the last pass that found them overlapping.
        /// </summary>
        public int triggerGeneration, otherGeneration, stamp;
    }

    private int _stamp;

    private void UpdateTriggers()
    {
        // Each pass gets a new number, so a pair still holding an older one at the end was not
        // seen and has ended.
        _stamp++;
        var tree = world.DynamicTree;
        for (int i = 0; i < _triggers.Count; i++)
        {
            var t = _triggers[i];
            var tb = t.body!;
            // A static trigger whose transform moved is brought up to date before its bounding box
            // is read for the query.
            if (tb.isStatic && t.transform.version != tb.version) SyncStatic(tb);
            var shape = t.shape!;
            var box = shape.WorldBoundingBox;
            _candidates.Clear();
            tree.Query(_candidates, in box);
            // Marks where this trigger's events begin, so that only they are sorted and triggers
            // keep their order in the list.
            int first = _events.Count;
            for (int k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is not IPart part) continue;
                var o = part.collider;
                var ob = o.body;
                // Parts of the same body and other triggers raise nothing, and neither do two
                // static bodies.
                if (ob == null || ob == tb || o.isTrigger) continue;
                if (tb.isStatic && ob.isStatic) continue;
                if (!settings.Collide(t.gameObject.layer, o.gameObject.layer)) continue;
                // The tree compares bounding boxes only, so the exact shapes are tested before a
                // pair counts.
                if (!Overlap(shape, (RigidBodyShape)_candidates[k])) continue;
                // The trigger's id fills the upper 32 bits and the other's the lower: ids 3 and 7
                // give 12884901895. The uint cast keeps a sign bit from spreading into the upper
                // half.
                long key = ((long)t.id << 32) | (uint)o.id;
                // The reference points into the dictionary's storage and is good only until the
                // next insertion, so the fields are filled in at once.
                ref var p = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out bool exists);
                // A collider that left and came back between two passes has a new generation and
                // enters again, even though its old pair is still stored.
                bool fresh = !exists || p.triggerGeneration != t.generation || p.otherGeneration != o.generation;
                p.trigger = t;
                p.other = o;
                p.triggerGeneration = t.generation;
                p.otherGeneration = o.generation;
                p.stamp = _stamp;
                _events.Add(new PhysicsEvent(fresh ? EventKind.Enter : EventKind.Stay, t, o));
            }
            SortEvents(first);
        }
        _candidates.Clear();
        int exits = _events.Count;
        foreach (var (key, p) in _pairs)
        {
            if (p.stamp == _stamp) continue;
            // Dictionary allows removal during enumeration; adding an entry here would break the
            // loop.
            _pairs.Remove(key);
            // a collider that left the world (disabled, deactivated, destroyed) leaves silently
            if (InWorld(p.trigger, p.triggerGeneration) && InWorld(p.other, p.otherGeneration))
                _events.Add(new PhysicsEvent(EventKind.Exit, p.trigger, p.other));
        }
        SortEvents(exits);
    }

    /// <summary>
    /// Puts the events from <paramref name="first"/> on in collider order. The broad phase hands out overlaps in the order of
    /// its tree and its pair set, which follow the process's hash seed and the order bodies woke in, not the game; a
    /// trigger that keeps the last collider to enter must see the same order in every run.
    /// </summary>
    private void SortEvents(int first)
    {
        int n = _events.Count - first;
        if (n > 1) _events.Sort(first, n, PairOrder.Instance);
    }

    /// <summary>Events by the ids of their first, then their second collider.</summary>
    private sealed class PairOrder : IComparer<PhysicsEvent>
    {
        public static readonly PairOrder Instance = new();
        /// <summary>
        /// Ids stay with a collider for life, so this order does not depend on the broad phase.
        /// </summary>
        public int Compare(PhysicsEvent x, PhysicsEvent y) => x.a.id != y.a.id ? x.a.id.CompareTo(y.a.id) : x.b.id.CompareTo(y.b.id);
    }

    /// <summary>
    /// An event stored at generation 2 is refused once the collider is at 3, even if it is back in
    /// the world by then.
    /// </summary>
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
        /// <summary>
        /// Looked up when the event is queued, because a callback may cut the collider's link to
        /// its body before delivery.
        /// </summary>
        public readonly GameObject? hostA = HostObject(a), hostB = HostObject(b);
        public float speed;
        public Vector3 point, normal, relative;
    }

    private static GameObject? HostObject(Collider c)
    {
        // Null when the body sits on the collider's own object, so that object is not called twice
        // for one event.
        var host = c.body?.owner.gameObject;
        return host == c.gameObject ? null : host;
    }

    private void Dispatch()
    {
        if (_events.Count == 0) return;
        // Count is read on each turn, so an event queued by a callback would go out in this same
        // run.
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            if (!InWorld(e.a, e.generationA) || !InWorld(e.b, e.generationB)) continue;
            // The stored normal and velocity are seen from the first body. They are negated for
            // the first collider and passed unchanged to the second, so each side gets a normal
            // pointing towards itself and its own velocity minus the other's.
            if (e.kind == EventKind.Contact)
            {
                // most touches are between a piece and a block that have no collision callback: no collision is made for them
                if (Hears(e.a, e.hostA, e.kind))
                    Send(e.a, e.hostA, e.kind, e.b, new Collision(e.b, e.a, e.speed, -e.relative, e.point, -e.normal));
                // The first side's callback may have removed either collider, so both are checked
                // again before the second side hears of it.
                if (InWorld(e.b, e.generationB) && InWorld(e.a, e.generationA) && Hears(e.b, e.hostB, e.kind))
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
        // Checked only now, since the callbacks on the collider's own object may have destroyed
        // the host.
        if (host != null && !host.IsDestroyed) SendTo(host, kind, other, collision);
    }

    /// <summary>Whether a live behaviour on the collider's object or its body's object has the callback of that kind.</summary>
    private static bool Hears(Collider self, GameObject? host, EventKind kind) =>
        Hears(self.gameObject, kind) || (host != null && !host.IsDestroyed && Hears(host, kind));

    private static bool Hears(GameObject go, EventKind kind)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && !b.IsDestroyed && b.awoken && Has(b.info, kind)) return true;
        return false;
    }

    private static bool Has(BehaviourTypeInfo info, EventKind kind) => kind switch
    {
        EventKind.Contact => info.hasCollisionEnter,
        EventKind.Enter => info.hasTriggerEnter,
        EventKind.Stay => info.hasTriggerStay,
        _ => info.hasTriggerExit,
    };

    private void SendTo(GameObject go, EventKind kind, Collider other, Collision? collision)
    {
        var comps = go.components;
        // With no scene, exceptions go through to the caller. When rethrowing is off they are
        // logged and the remaining behaviours still get their call.
        bool rethrow = _scene?.runtime.rethrowExceptions ?? true;
        for (int i = 0; i < comps.Count; i++)
        {
            // the base callbacks do nothing: a behaviour without its own is passed over
            if (comps[i] is not Behaviour b || b.IsDestroyed || !b.awoken || !Has(b.info, kind)) continue;
            var prof = _scene?.runtime.profiler;
            long t0 = prof != null ? FrameProfiler.Now : 0;
            if (rethrow) Invoke(b, kind, other, collision);
            else
            {
                try { Invoke(b, kind, other, collision); }
                catch (Exception ex) { Log.Error($"[{b.name}] {b.GetType().Name}: {ex}"); }
            }
            prof?.Add("contact", b.GetType(), FrameProfiler.Now - t0);
        }
    }

    private static void Invoke(Behaviour b, EventKind kind, Collider other, Collision? collision)
    {
        switch (kind)
        {
            case EventKind.Enter: b.OnTriggerEnter(other); break;
            case EventKind.Stay: b.OnTriggerStay(other); break;
            case EventKind.Exit: b.OnTriggerExit(other); break;
            // Contact is the one kind left here, and Dispatch makes a collision for that kind, so
            // the argument is not null.
            default: b.OnCollisionEnter(collision!); break;
        }
    }
}
