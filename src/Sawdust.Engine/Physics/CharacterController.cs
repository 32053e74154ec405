using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Sawdust.Engine;

/// <summary>
/// A capsule moved by <see cref="Move"/> with sweep-and-slide against non-trigger colliders. Dynamic bodies do not push it;
/// it blocks them like a kinematic body. Its capsule stands along the object's up axis. Children's colliders move with it,
/// and it counts as a collider for triggers it enters.
/// </summary>
public sealed class CharacterController : Collider
{
    private const int MaxSlides = 3;

    private float _radius = 0.5f;
    private float _height = 2f;
    private Vector3 _center;
    private readonly List<ControllerColliderHit> _hits = new(4);

    /// <summary>The kinematic body this controller hosts (null while disabled or when it is a part of a rigidbody).</summary>
    internal PhysicsBody? hostBody;

    public float radius { get => _radius; set { _radius = value; GeometryChanged(); } }
    /// <summary>Full height, caps included.</summary>
    public float height { get => _height; set { _height = value; GeometryChanged(); } }
    public Vector3 center { get => _center; set { _center = value; GeometryChanged(); } }
    /// <summary>Gap kept between the capsule and what it touches; touches within it count as contact.</summary>
    public float skinWidth = 0.08f;
    /// <summary>Ledges up to this height above the capsule's bottom are stepped onto.</summary>
    public float stepOffset = 0.3f;
    /// <summary>Steepest ground, in degrees, that counts as below the controller.</summary>
    public float slopeLimit = 45f;

    public bool isGrounded { get; private set; }
    /// <summary>Velocity of the last <see cref="Move"/> (distance over that frame's delta time).</summary>
    public Vector3 velocity { get; private set; }
    public CollisionFlags collisionFlags { get; private set; }

    /// <summary>Raised for each touch during <see cref="Move"/>, after the controller has moved.</summary>
    public event Action<ControllerColliderHit>? onControllerColliderHit;

    internal override RigidBodyShape MakeShape(Vector3 scale, Vector3 position, Quaternion rotation) =>
        PartShapes.Capsule(this, _radius, _height, 1, _center, scale, position, rotation);

    /// <summary>Moves by <paramref name="motion"/>, sliding along what it meets (up to three slides); returns where it touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var w = world;
        if (!isActiveAndEnabled || w == null || body == null) return CollisionFlags.None;
        var t = transform;
        var rotation = t.rotation;
        var scale = t.lossyScale;
        var (r, half) = PartShapes.CapsuleSize(_radius, _height, 1, scale);
        var offset = Vector3.Transform(_center * scale, rotation);
        var q = new ControllerQuery(w, this, r, half, rotation, w.settings.masks[gameObject.layer & 31], MathF.Max(skinWidth, 1e-3f));
        float minUp = MathF.Cos(Math.Clamp(slopeLimit, 0f, 90f) * MathUtil.Deg2Rad);
        bool wasGrounded = isGrounded;

        var start = t.position;
        var pos = start;
        var flags = CollisionFlags.None;
        _hits.Clear();
        q.Depenetrate(ref pos, offset);

        var remaining = motion;
        var lastNormal = Vector3.Zero;
        bool stepped = false;
        for (int i = 0; i <= MaxSlides; i++)
        {
            float len = remaining.Length();
            if (len < 1e-6f) break;
            var dir = remaining / len;
            if (!q.Sweep(pos + offset, dir, len, out var hit))
            {
                pos += remaining;
                break;
            }
            if (hit.overlap)
            {
                if (!q.Depenetrate(ref pos, offset)) break;
                continue;
            }
            float travel = Math.Clamp(hit.distance - q.skin, 0f, len);
            pos += dir * travel;
            var n = hit.normal;
            var kind = n.Y >= minUp ? CollisionFlags.Below : n.Y <= -minUp ? CollisionFlags.Above : CollisionFlags.Sides;
            flags |= kind;
            _hits.Add(new ControllerColliderHit { controller = this, collider = hit.collider, point = hit.point, normal = n, moveDirection = dir, moveLength = travel });

            var left = remaining - dir * travel;
            if (kind == CollisionFlags.Sides && !stepped && stepOffset > 0f && (wasGrounded || (flags & CollisionFlags.Below) != 0))
            {
                float bottom = (pos + offset).Y - half - r;
                var flat = new Vector3(left.X, 0f, left.Z);
                if (hit.point.Y - bottom <= stepOffset && flat.LengthSquared() > 1e-10f && q.TryStep(ref pos, offset, flat, stepOffset, minUp, out float walked))
                {
                    stepped = true;
                    flags |= CollisionFlags.Below;
                    remaining = flat * (1f - walked);
                    continue;
                }
            }
            // ground takes the downward part; what is left slides along the surface
            if (kind == CollisionFlags.Below && left.Y < 0f) left.Y = 0f;
            float into = Vector3.Dot(left, n);
            if (into < 0f) left -= n * into;
            if (lastNormal != Vector3.Zero && Vector3.Dot(left, lastNormal) < 0f)
            {
                // caught in a crease between two surfaces: run along it
                var crease = Vector3.Cross(lastNormal, n);
                float cl = crease.Length();
                left = cl > 1e-5f ? crease / cl * Vector3.Dot(left, crease / cl) : Vector3.Zero;
            }
            lastNormal = n;
            remaining = left;
        }

        t.position = pos;
        w.SyncController(this);
        float dt = gameObject.scene.runtime.time.deltaTime;
        velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        isGrounded = (flags & CollisionFlags.Below) != 0;
        collisionFlags = flags;
        var handler = onControllerColliderHit;
        if (handler != null)
            for (int i = 0; i < _hits.Count; i++) handler(_hits[i]);
        return flags;
    }
}
