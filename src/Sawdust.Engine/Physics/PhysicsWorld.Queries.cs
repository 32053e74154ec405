/*
 * Answers spatial questions against the Jitter tree: rays, swept spheres, sphere overlaps and the
 * capsule sweeps of a character controller. A query stores its mask, trigger flag and exclusions
 * through SetQuery, and the tree then calls back into AcceptProxy and AcceptSweep, which read
 * those fields, so one query must not start inside another. Overlap queries share the _candidates
 * list: they fill it, compact it in place and clear it before returning. ControllerQuery wraps the
 * controller's sweep and push-out for one move, turns sweep fractions into distances and builds a
 * step climb from three sweeps.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Sawdust.Engine;

/// <summary>Rays, sphere casts, overlaps and the character controller's sweeps.</summary>
public sealed partial class PhysicsWorld
{
    // ---- queries --------------------------------------------------------

    private void SetQuery(int mask, bool triggers, RigidBody? exclude = null, bool keepOverlaps = false)
    {
        // All four fields are overwritten on each call, so an exclusion or overlap rule from a
        // controller sweep cannot leak into the next ray.
        _qMask = mask;
        _qTriggers = triggers;
        _qExclude = exclude;
        _qKeepOverlaps = keepOverlaps;
    }

    private bool AcceptProxy(IDynamicTreeProxy proxy)
    {
        // Later casts to IPart and RigidBodyShape on the candidates lean on this check having run
        // first.
        if (proxy is not IPart part) return false;
        var c = part.collider;
        if (c.body == null || (!_qTriggers && c.isTrigger)) return false;
        if (_qExclude != null && ((RigidBodyShape)proxy).RigidBody == _qExclude) return false;
        // The layer picks one bit of the mask: layer 3 tests bit value 8, so a mask of 8 accepts
        // it and a mask of 7 does not.
        return (_qMask & (1 << (c.gameObject.layer & 31))) != 0;
    }

    private bool AcceptSweep(DynamicTree.SweepCastResult r)
    {
        // A zero fraction with a zero normal marks a shape the sweep began inside; anything else
        // is an ordinary hit. Without _qKeepOverlaps such shapes are passed over and the sweep can
        // still report something farther on.
        if (r.Lambda > 0f || r.Normal.LengthSquared() > 0f) return true;
        // started inside: a controller pushes itself out of fixed things and ignores dynamic bodies it is in
        return _qKeepOverlaps && r.Entity is RigidBodyShape s && s.RigidBody.MotionType != MotionType.Dynamic;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = Physics.AllLayers, bool includeTriggers = false)
    {
        hit = default;
        // The negated comparison also turns away NaN, which a plain "<= 0" would let through.
        if (_disposed || !(maxDistance > 0f)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f)) return false;
        // With a unit direction the ray's lambda is a distance: direction (0,0,5) becomes (0,0,1),
        // and lambda 3 puts the point 3 units along Z.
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
        // An infinite length times a zero component of the direction would give NaN, so an
        // unlimited cast gets a long finite sweep.
        float dist = float.IsPositiveInfinity(maxDistance) ? 1e6f : maxDistance;
        var o = origin.J();
        var sweep = (dir * dist).J();
        SetQuery(layerMask, includeTriggers);
        // The sweep vector holds the whole length and lambda is capped at 1, so lambda comes back
        // as a fraction of dist.
        if (!world.DynamicTree.SweepCastSphere(radius, in o, in sweep, 1f, _sweepPre, _sweepPost, out var proxy, out _, out var pointB, out var normal, out var lambda)
            || proxy is not IPart part) return false;
        var n = normal.V();
        float nl = n.Length();
        // A fraction of 0.25 over 20 units gives distance 5. The normal is flipped and rescaled to
        // unit length; if it is zero, the reverse of the travel direction stands in.
        hit = new RaycastHit { collider = part.collider, distance = lambda * dist, point = pointB.V(), normal = nl > 0f ? -n / nl : -dir };
        return true;
    }

    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = Physics.AllLayers, bool includeTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (_disposed || results.Length == 0) return 0;
        OverlapsOfSphere(center, radius, layerMask, includeTriggers);
        // The candidates are sorted by collider id, so when the array is too small the lowest ids
        // are kept. Five hits and room for three writes three and returns 3; slots past the
        // returned count keep their old contents.
        int n = Math.Min(_candidates.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = ((IPart)_candidates[i]).collider;
        _candidates.Clear();
        return n;
    }

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Physics.AllLayers, bool includeTriggers = false)
    {
        if (_disposed) return Array.Empty<Collider>();
        OverlapsOfSphere(center, radius, layerMask, includeTriggers);
        var found = new Collider[_candidates.Count];
        for (int i = 0; i < found.Length; i++) found[i] = ((IPart)_candidates[i]).collider;
        _candidates.Clear();
        return found;
    }

    public bool CheckSphere(Vector3 center, float radius, int layerMask = Physics.AllLayers, bool includeTriggers = false)
    {
        if (_disposed) return false;
        QuerySphere(center, radius, layerMask, includeTriggers);
        bool any = false;
        // A yes or no needs no order, so this skips the sort and stops at the first exact overlap.
        for (int i = 0; i < _candidates.Count && !any; i++) any = OverlapsSphere(_candidates[i], center, radius);
        _candidates.Clear();
        return any;
    }

    /// <summary>Leaves in the candidate list the proxies whose boxes touch the sphere and that pass the filter.</summary>
    private void QuerySphere(Vector3 center, float radius, int mask, bool triggers)
    {
        SetQuery(mask, triggers);
        // The cube around the sphere is a cheap first cut: centre (0,5,0) and radius 1 give
        // (-1,4,-1) to (1,6,1). Its corners lie outside the sphere, so callers still run
        // OverlapsSphere.
        var box = new JBoundingBox((center - new Vector3(radius)).J(), (center + new Vector3(radius)).J());
        _candidates.Clear();
        world.DynamicTree.Query(_candidates, in box);
        // Compacts in place: w never passes i, so each write lands on a slot already read. If
        // entries 1 and 3 of five are rejected, entries 0, 2 and 4 end up in slots 0 to 2 and the
        // last two slots are cut.
        int w = 0;
        for (int i = 0; i < _candidates.Count; i++)
            if (AcceptProxy(_candidates[i])) _candidates[w++] = _candidates[i];
        _candidates.RemoveRange(w, _candidates.Count - w);
    }

    /// <summary>Leaves in the candidate list the proxies that touch the sphere, in collider order.</summary>
    private void OverlapsOfSphere(Vector3 center, float radius, int mask, bool triggers)
    {
        QuerySphere(center, radius, mask, triggers);
        int w = 0;
        for (int i = 0; i < _candidates.Count; i++)
            if (OverlapsSphere(_candidates[i], center, radius)) _candidates[w++] = _candidates[i];
        _candidates.RemoveRange(w, _candidates.Count - w);
        SortCandidates();
    }

    /// <summary>
    /// The tree lists proxies in the order of its own shape, which follows the order bodies woke and moved in (and that
    /// follows the process's hash seed): whatever acts on more than one of them takes them by collider id instead.
    /// </summary>
    private void SortCandidates()
    {
        if (_candidates.Count > 1) _candidates.Sort(ByCollider);
    }

    /// <summary>
    /// Both casts hold because AcceptProxy has already dropped proxies that are not an IPart.
    /// </summary>
    private static readonly Comparison<IDynamicTreeProxy> ByCollider = (x, y) => ((IPart)x).collider.id.CompareTo(((IPart)y).collider.id);

    /// <summary>
    /// The exact test behind the box query. The sphere takes the identity rotation since it looks
    /// the same however it is turned; the shape is posed by its body.
    /// </summary>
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
        // A controller without a body passes null, which excludes nothing. Overlaps are kept so
        // that Move-style callers learn they began inside something fixed, instead of sweeping on
        // through it.
        SetQuery(mask, false, cc.body?.body, keepOverlaps: true);
        var q = rotation.J();
        var p = center.J();
        var s = sweep.J();
        if (!world.DynamicTree.SweepCastCapsule(radius, halfLength, in q, in p, in s, 1f, _sweepPre, _sweepPost, out var proxy, out _, out var pointB, out var normal, out var lambda)
            || proxy is not IPart part) return false;
        var n = normal.V();
        float nl = n.Length();
        hit.collider = part.collider;
        // Touching at fraction zero with a usable normal still counts as a plain hit; only a start
        // inside a shape sets the flag.
        hit.overlap = lambda <= 0f && nl == 0f;
        hit.lambda = lambda;
        hit.point = pointB.V();
        float sl = sweep.Length();
        // Falls back in order: the flipped contact normal, the reverse of the sweep, then straight
        // up when the sweep has no length, so the result is never a division by zero.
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
        // Leaving one shape can press the capsule into another, so it tries up to four passes and
        // stops after the first that pushes nothing.
        for (int iteration = 0; iteration < 4; iteration++)
        {
            SetQuery(mask, false, cc.body?.body);
            // No point of the capsule is farther than this from its centre, whatever its rotation,
            // so the cube covers it.
            float e = radius + halfLength;
            var box = new JBoundingBox((center - new Vector3(e)).J(), (center + new Vector3(e)).J());
            _candidates.Clear();
            world.DynamicTree.Query(_candidates, in box);
            int w = 0;
            for (int i = 0; i < _candidates.Count; i++)
                if (AcceptProxy(_candidates[i]) && ((RigidBodyShape)_candidates[i]).RigidBody.MotionType != MotionType.Dynamic) _candidates[w++] = _candidates[i];
            _candidates.RemoveRange(w, _candidates.Count - w);
            SortCandidates(); // each push moves the capsule the next one starts from
            bool pushed = false;
            for (int i = 0; i < _candidates.Count; i++)
            {
                var shape = (RigidBodyShape)_candidates[i];
                var b = shape.RigidBody;
                var qb = b.Orientation;
                var pb = b.Position;
                // Read again for each shape, because an earlier push in the same pass may have
                // moved the centre.
                var pc = center.J();
                if (!NarrowPhase.MprEpa(in capsule, in shape, in q, in qb, in pc, in pb, out _, out _, out var normal, out var depth, 0.05f) || !(depth > 1e-5f)) continue;
                // Moves against the normal by the depth plus a small gap, so the next pass finds
                // the shapes apart: depth 0.02 moves 0.021.
                center -= normal.V() * (depth + 1e-3f);
                pushed = moved = true;
            }
            _candidates.Clear();
            if (!pushed) break;
        }
        return moved;
    }
}

/// <summary>
/// The raw result of a controller sweep; lambda is a fraction of the sweep vector, not a length.
/// </summary>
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
        // Looking one skin farther than asked finds surfaces the capsule would otherwise end up
        // closer to than the skin. dir must be unit length for the distance below to be true:
        // length 1, skin 0.1 and lambda 0.5 give 0.55.
        float reach = length + skin;
        bool found = world.SweepController(controller, radius, halfLength, rotation, center, dir * reach, mask, out var h);
        hit = new ControllerHit { collider = h.collider, point = h.point, normal = h.normal, distance = h.lambda * reach, overlap = h.overlap };
        return found;
    }

    /// <summary>
    /// offset leads from the object's position to the capsule's centre; the position is written
    /// only when a push happened.
    /// </summary>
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
        // The lowest point of an upright capsule, taken before any move, from which the height of
        // an edge is measured.
        float bottom = position.Y + offset.Y - halfLength - radius;
        walked = 0f;
        var p = position;
        float up = height;
        if (Sweep(p + offset, Vector3.UnitY, height, out var h))
        {
            if (h.overlap) return false;
            // Stops a skin short of the ceiling: height 0.3 with a hit at 0.25 and skin 0.05
            // leaves a rise of 0.2.
            up = Math.Clamp(h.distance - skin, 0f, height);
        }
        if (up < 1e-4f) return false;
        p.Y += up;
        // flat must not be zero, since its length is a divisor here and for walked.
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
        // Finding no ground within reach rejects the step, so the climb cannot end in the air.
        if (!Sweep(p + offset, -Vector3.UnitY, up + skin, out h) || h.overlap) return false;
        // Both conditions must hold to refuse. With bottom 1.0 and height 0.3, a steep contact at
        // 1.35 is refused while one at 1.2 is accepted.
        if (h.normal.Y < minUp && h.point.Y - bottom > height) return false;
        p.Y -= Math.Clamp(h.distance - skin, 0f, up + skin);
        // The caller's position is written only here, so a failed attempt leaves it alone. walked
        // is the share of flat covered: 0.05 of 0.2 gives 0.25.
        position = p;
        walked = forward / len;
        return true;
    }
}

/// <summary>
/// A sweep result with the fraction turned into a distance along the direction, skin included.
/// After a miss it holds defaults, so check the returned bool first.
/// </summary>
internal struct ControllerHit
{
    public Collider collider;
    public Vector3 point, normal;
    public float distance;
    public bool overlap;
}
