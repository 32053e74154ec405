using System.Numerics;

namespace Sawdust.Engine;

/// <summary>How <see cref="Rigidbody.AddForce"/> and <see cref="Rigidbody.AddTorque"/> read their argument.</summary>
public enum ForceMode
{
    /// <summary>A force (or torque) acting over the next fixed step; mass matters.</summary>
    Force,
    /// <summary>An acceleration over the next fixed step; mass does not matter.</summary>
    Acceleration,
    /// <summary>An instant impulse; mass matters.</summary>
    Impulse,
    /// <summary>An instant change of velocity; mass does not matter.</summary>
    VelocityChange,
}

/// <summary>Axes along or around which a rigidbody may not move (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Where a <see cref="CharacterController.Move"/> touched something.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>The first collider a ray or a sweep met.</summary>
public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    /// <summary>Surface normal at the hit, pointing back towards the query.</summary>
    public Vector3 normal;
    public float distance;

    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;
    public readonly Transform transform => collider.transform;
}

/// <summary>A set of layers as a bit mask; converts to and from a plain int.</summary>
public struct LayerMask
{
    public int value;

    public LayerMask(int value) { this.value = value; }

    public static implicit operator int(LayerMask mask) => mask.value;
    public static implicit operator LayerMask(int value) => new(value);

    public readonly bool Contains(int layer) => (value & (1 << (layer & 31))) != 0;

    /// <summary>The mask of the named layers (see <see cref="Physics.SetLayerName"/>); unknown names are skipped.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int layer = Physics.NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    public static int NameToLayer(string layerName) => Physics.NameToLayer(layerName);
    public static string LayerToName(int layer) => Physics.LayerToName(layer);

    public override readonly string ToString() => $"0x{value:X8}";
}

/// <summary>What a collision callback receives: the other collider and how hard the two met.</summary>
public sealed partial class Collision
{
    /// <summary>The other collider.</summary>
    public Collider collider { get; }
    /// <summary>This side's collider (a compound part when the body has several).</summary>
    public Collider? thisCollider { get; }
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    /// <summary>Speed at which the two closed along the contact normal at first touch.</summary>
    public float relativeSpeed { get; }
    /// <summary>This side's velocity minus the other's at first touch.</summary>
    public Vector3 relativeVelocity { get; }
    public Vector3 point { get; }
    /// <summary>Contact normal, pointing from the other collider towards this one.</summary>
    public Vector3 normal { get; }

    public Collision(Collider collider, float relativeSpeed)
    {
        this.collider = collider;
        this.relativeSpeed = relativeSpeed;
    }

    internal Collision(Collider collider, Collider thisCollider, float relativeSpeed, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        this.collider = collider;
        this.thisCollider = thisCollider;
        this.relativeSpeed = relativeSpeed;
        this.relativeVelocity = relativeVelocity;
        this.point = point;
        this.normal = normal;
    }
}

/// <summary>One touch during <see cref="CharacterController.Move"/>.</summary>
public readonly struct ControllerColliderHit
{
    public CharacterController controller { get; init; }
    public Collider collider { get; init; }
    public Vector3 point { get; init; }
    /// <summary>Surface normal at the touch, pointing towards the controller.</summary>
    public Vector3 normal { get; init; }
    public Vector3 moveDirection { get; init; }
    /// <summary>How far the controller travelled along <see cref="moveDirection"/> before the touch.</summary>
    public float moveLength { get; init; }

    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
}
