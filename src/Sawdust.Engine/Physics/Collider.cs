using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Sawdust.Engine;

/// <summary>
/// Base of every collider shape. A collider with no <see cref="Rigidbody"/> (or <see cref="CharacterController"/>) on its
/// object or a parent is static: its pose is read when it is enabled (and by <see cref="Physics.SyncTransforms"/>; static
/// triggers follow their transform every step). A collider below a rigidbody is a compound part of that body.
/// Re-parenting a collider into or out of a body takes effect when it is next enabled.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;

    internal PhysicsWorld? world;
    /// <summary>The body this collider is a part of; null while it is not in the world.</summary>
    internal PhysicsBody? body;
    internal RigidBodyShape? shape;
    internal int id;
    /// <summary>Grows each time the collider leaves the world, so trigger pairs from before are not mistaken for current ones.</summary>
    internal int generation;
    internal int version = -1;
    internal int triggerSlot = -1;
    internal Vector3 partPosition;
    internal Quaternion partRotation = Quaternion.Identity;
    internal Vector3 partScale = Vector3.One;

    private protected Collider() { }

    /// <summary>A trigger reports overlaps (OnTriggerEnter/Stay/Exit) and never pushes.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            GeometryChanged();
        }
    }

    /// <summary>The rigidbody this collider moves with, if any.</summary>
    public Rigidbody? attachedRigidbody => body?.rigidbody;

    /// <summary>True while the collider takes part in the simulation and in queries.</summary>
    public bool isInWorld => body != null;

    protected internal override void OnEnable()
    {
        world ??= gameObject.scene.services.Get<PhysicsWorld>();
        world.AddCollider(this);
    }

    protected internal override void OnDisable() => world?.RemoveCollider(this);

    protected void GeometryChanged()
    {
        if (body != null) world?.RebuildPart(this);
    }

    /// <summary>Builds the shape in body space: the collider's frame sits at <paramref name="position"/>/<paramref name="rotation"/> in its body, scaled by <paramref name="scale"/>.</summary>
    internal abstract RigidBodyShape MakeShape(Vector3 scale, Vector3 position, Quaternion rotation);
}

/// <summary>An axis-aligned box in the object's frame.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 center { get => _center; set { _center = value; GeometryChanged(); } }
    public Vector3 size { get => _size; set { _size = value; GeometryChanged(); } }

    internal override RigidBodyShape MakeShape(Vector3 scale, Vector3 position, Quaternion rotation)
    {
        var s = PartShapes.Positive(_size * scale).J();
        var offset = position + Vector3.Transform(_center * scale, rotation);
        return PartShapes.IsIdentity(offset, rotation)
            ? new BoxPart(this, s)
            : new OffsetPart(this, new BoxShape(s), offset, rotation);
    }
}

public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 center { get => _center; set { _center = value; GeometryChanged(); } }
    public float radius { get => _radius; set { _radius = value; GeometryChanged(); } }

    internal override RigidBodyShape MakeShape(Vector3 scale, Vector3 position, Quaternion rotation)
    {
        var a = Vector3.Abs(scale);
        float r = PartShapes.Positive(_radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)));
        var offset = position + Vector3.Transform(_center * scale, rotation);
        return PartShapes.IsIdentity(offset, Quaternion.Identity)
            ? new SpherePart(this, r)
            : new OffsetPart(this, new SphereShape(r), offset, Quaternion.Identity);
    }
}

public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public Vector3 center { get => _center; set { _center = value; GeometryChanged(); } }
    public float radius { get => _radius; set { _radius = value; GeometryChanged(); } }
    /// <summary>Full height, caps included.</summary>
    public float height { get => _height; set { _height = value; GeometryChanged(); } }

    /// <summary>Axis of the capsule: 0 = X, 1 = Y, 2 = Z.</summary>
    public int direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "The direction is 0 (X), 1 (Y) or 2 (Z).");
            _direction = value;
            GeometryChanged();
        }
    }

    internal override RigidBodyShape MakeShape(Vector3 scale, Vector3 position, Quaternion rotation) =>
        PartShapes.Capsule(this, _radius, _height, _direction, _center, scale, position, rotation);
}

/// <summary>A Jitter shape that knows its collider.</summary>
internal interface IPart
{
    Collider collider { get; }
}

/// <summary>
/// What the pair filter reads of a part, copied onto the shape when it is built. A change of trigger flag, body or motion
/// type rebuilds the part, so only the layer is read live.
/// </summary>
internal struct PartKey
{
    public PhysicsBody body;
    public GameObject gameObject;
    public bool solid;
    public bool dynamic;
}

internal sealed class BoxPart(Collider collider, JVector size) : BoxShape(size), IPart
{
    public Collider collider { get; } = collider;
    public PartKey key;
}

internal sealed class SpherePart(Collider collider, float radius) : SphereShape(radius), IPart
{
    public Collider collider { get; } = collider;
    public PartKey key;
}

internal sealed class CapsulePart(Collider collider, float radius, float length) : CapsuleShape(radius, length), IPart
{
    public Collider collider { get; } = collider;
    public PartKey key;
}

/// <summary>A shape moved and turned inside its body.</summary>
internal sealed class OffsetPart : TransformedShape, IPart
{
    public Collider collider { get; }
    public PartKey key;

    public OffsetPart(Collider collider, RigidBodyShape inner, Vector3 offset, Quaternion rotation)
        : base(inner, offset.J(), JMatrix.CreateFromQuaternion(rotation.J()))
    {
        this.collider = collider;
    }
}

internal static class Parts
{
    /// <summary>The filter's key of a part (sealed types: no interface call), or a null ref for a shape that is none.</summary>
    public static ref PartKey Key(object proxy)
    {
        if (proxy is BoxPart b) return ref b.key;
        if (proxy is OffsetPart o) return ref o.key;
        if (proxy is SpherePart s) return ref s.key;
        if (proxy is CapsulePart c) return ref c.key;
        return ref Unsafe.NullRef<PartKey>();
    }
}

internal static class PartShapes
{
    private const float MinExtent = 1e-4f;

    public static float Positive(float v) => MathF.Max(MathF.Abs(v), MinExtent);
    public static Vector3 Positive(Vector3 v) => Vector3.Max(Vector3.Abs(v), new Vector3(MinExtent));

    public static bool IsIdentity(Vector3 offset, Quaternion rotation) =>
        offset.LengthSquared() < 1e-12f && MathF.Abs(rotation.W) > 1f - 1e-7f;

    /// <summary>Radius and half the straight length of a capsule of the given axis after scaling.</summary>
    public static (float radius, float halfLength) CapsuleSize(float radius, float height, int axis, Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        float along = axis == 0 ? a.X : axis == 2 ? a.Z : a.Y;
        float across = axis == 0 ? MathF.Max(a.Y, a.Z) : axis == 2 ? MathF.Max(a.X, a.Y) : MathF.Max(a.X, a.Z);
        float r = Positive(radius * across);
        return (r, MathF.Max(0f, height * along * 0.5f - r));
    }

    /// <summary>Turns the local Y axis (Jitter's capsule axis) onto the given axis.</summary>
    public static Quaternion AxisRotation(int axis) => axis switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    public static RigidBodyShape Capsule(Collider owner, float radius, float height, int axis, Vector3 center, Vector3 scale, Vector3 position, Quaternion rotation)
    {
        var (r, half) = CapsuleSize(radius, height, axis, scale);
        var offset = position + Vector3.Transform(center * scale, rotation);
        var turn = Quaternion.Normalize(rotation * AxisRotation(axis));
        return IsIdentity(offset, turn)
            ? new CapsulePart(owner, r, 2f * half)
            : new OffsetPart(owner, new CapsuleShape(r, 2f * half), offset, turn);
    }
}

/// <summary>Conversions between System.Numerics and Jitter's math types.</summary>
internal static class JitterMath
{
    public static JVector J(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 V(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion Q(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
