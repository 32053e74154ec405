/*
 * Spawns the player's vehicle when a map loads and drives it with the joystick. PlayerSystem
 * instantiates the template, places the vehicle and makes it known to the pickup, camera and blink
 * code before raising its event. Each frame PlayerComponent turns the axes into a camera-relative
 * direction and calls Move on the vehicle, which only stores a target velocity and heading. The
 * vehicle's own Update eases towards those targets and moves the character controller, in the
 * gameplay state only.
 */
using System.Collections;
using Sawdust.Engine.Audio;
using Sawdust.Engine.Rendering;
using Sawdust.Game.Blocks;
using Sawdust.Game.GameState;
using Sawdust.Game.Garage;
using Sawdust.Game.Items;
using Sawdust.Game.Map;
using Sawdust.Game.Pickup;
using Sawdust.Game.Weapons;

namespace Sawdust.Game.Vehicle;

/// <summary>Flat-ground driving of a character controller toward a target velocity and heading.</summary>
public sealed class VehicleComponent : MonoComponent
{
    public float speed = 7f;
    public float acceleration = 8f;
    public float rotationSpeed = 5f;
    public float movementDamping = 0.9f;
    public AudioSource? audioSource;
    public ShredderComponent? shredderComponent;
    public float nextMove;
    public Vector3 targetVelocity;
    public Vector3 currentVelocity;
    public Vector3 targetDirection;
    public CharacterController? characterController;
    /// <summary>Held at height 0 while driving (the player's vehicle); a boat keeps its own height.</summary>
    public bool keepHeight = true;

    protected override void Awake() => characterController = gameObject.GetComponent<CharacterController>();

    public float GetSpeed() => speed;
    public void SetSpeed(float value) => speed = value;

    /// <summary>
    /// A slowdown of 0.3 leaves 0.7 of speed and turning; the floor of 0.05 keeps a slowdown of 1
    /// or more from stopping or reversing the vehicle.
    /// </summary>
    private float Factor => shredderComponent != null ? MathF.Max(1 - shredderComponent.slowdown, 0.05f) : 1f;

    /// <summary>
    /// Only the direction counts, not its length: an input of length 0.3 asks for the same full
    /// speed as one of length 1.
    /// </summary>
    public void Move(Vector3 direction)
    {
        // Counts as moving for 0.2 seconds after the last input, so a short gap doesn't flip
        // IsMoving and the engine sound.
        if (direction.LengthSquared() > 0) nextMove = Time.time + 0.2f;
        float effective = speed * Factor;
        float len = direction.Length();
        if (len == 0)
        {
            // targetDirection is left as it was, so the vehicle finishes its turn while it slows
            // down.
            targetVelocity = Vector3.Zero;
            return;
        }
        var unit = len <= 1e-5f ? Vector3.Zero : direction / len;
        targetVelocity = unit * effective;
        targetDirection = unit;
    }

    public void SetPosition(Vector3 position)
    {
        // The controller is off while the transform is set, so that it can't hold on to the old
        // position.
        if (characterController != null) characterController.enabled = false;
        transform.position = position;
        if (characterController != null) characterController.enabled = true;
        // Without this the vehicle would carry its old momentum on from the new place.
        currentVelocity = Vector3.Zero;
    }

    public bool IsMoving() => nextMove > Time.time;

    protected override void Update()
    {
        if (GameSystem.i == null || !GameSystem.i.IsCurrentState(EGameState.Gameplay)) return;
        float dt = Time.deltaTime;
        if (audioSource != null)
        {
            bool moving = IsMoving();
            // Share of the gap closed this frame, for example 0.16 at a dt of 0.02; the clamp
            // keeps a long frame from overshooting.
            float f = MathUtil.Clamp01(8f * dt);
            audioSource.pitch += ((moving ? 1.25f : 0.5f) - audioSource.pitch) * f;
            audioSource.volume += ((moving ? 1f : 0.4f) - audioSource.volume) * f;
        }
        // A zero direction has no heading to look along, so the rotation stays as it is.
        if (targetDirection.LengthSquared() >= 1e-10f)
        {
            float rate = rotationSpeed * Factor;
            var goal = MathUtil.LookRotation(targetDirection, Vector3.UnitY);
            transform.rotation = Quaternion.Slerp(transform.rotation, goal, MathUtil.Clamp01(rate * dt));
        }
        // With the default acceleration of 8 and a dt of 0.02, 16 percent of the gap closes per
        // frame: from rest towards 7 the first step gives 1.12.
        currentVelocity += (targetVelocity - currentVelocity) * MathUtil.Clamp01(acceleration * dt);
        // Extra braking once no movement is asked for, on top of the easing above.
        if (targetVelocity.Length() <= 0.01f) currentVelocity += (Vector3.Zero - currentVelocity) * MathUtil.Clamp01(movementDamping * dt);
        if (currentVelocity.Length() > 0.01f && characterController != null && characterController.enabled)
        {
            var step = currentVelocity * dt;
            characterController.Move(new Vector3(step.X, 0, step.Z));
            var p = transform.position;
            // Undoes any height the controller gained by climbing over something.
            if (keepHeight) transform.position = new Vector3(p.X, 0, p.Z);
        }
    }
}

/// <summary>Turns the joystick into a camera-relative direction for the spawned player vehicle.</summary>
public sealed class PlayerComponent : MonoComponent
{
    public VehicleComponent vehicleComponent = null!;

    protected override void Update()
    {
        // A vehicle that isn't the system's current one gets no orders from the joystick.
        if (PlayerSystem.i == null || PlayerSystem.i.vehicle != vehicleComponent) return;
        var joy = GameplayJoystick.i;
        // With no joystick, or a destroyed one, the input is zero and the vehicle coasts to a
        // stop.
        var v = joy != null && !joy.IsDestroyed ? new Vector3(joy.Horizontal, 0, joy.Vertical) : Vector3.Zero;
        float len = v.Length();
        v = len <= 1e-5f ? Vector3.Zero : v / len;
        vehicleComponent.Move(ConvertoToIso(v));
    }

    /// <summary>Rotates the input by the main camera's yaw, so up on the screen drives away from the camera.</summary>
    public static Vector3 ConvertoToIso(Vector3 input)
    {
        var cam = Camera.main;
        if (cam == null) return input;
        float yaw = cam.transform.localEulerAngles.Y;
        // At a yaw of 45 degrees, up on the stick (0, 0, 1) becomes about (0.71, 0, 0.71).
        return Vector3.Transform(input, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad));
    }
}

/// <summary>Spawns the equipped vehicle at the map's spawn point and points the camera at it.</summary>
[CreationGroup(-100)]
public sealed class PlayerSystem : MonoSystem
{
    public Transform environmentRoot = null!;
    public Template? debugPlayerTemplate;
    public PickupComponent? pickup;
    public VehicleComponent? vehicle;
    public const float tweenTime = 0.4f;
    /// <summary>The camera rig's follow target is set through this.</summary>
    public Action<Transform>? setFollowTarget;
    private static readonly RuntimeLocal<PlayerSystem> _i = new();
    public static PlayerSystem i { get => _i.Value!; private set => _i.Value = value; }

    private static readonly RuntimeLocal<Action<VehicleComponent>> _onPlayerSpawned = new();

    public static event Action<VehicleComponent>? OnPlayerSpawned { add => _onPlayerSpawned.Value += value; remove => _onPlayerSpawned.Value -= value; }

    protected override void Awake()
    {
        i = this;
        Subscribe(() => MapSystem.OnMapLoaded += OnMapLoaded, () => MapSystem.OnMapLoaded -= OnMapLoaded);
    }

    /// <summary>Pulls a body into the vehicle: after a pause it hops to the vehicle's origin and is put away.</summary>
    public void MoveRigidbodyToPlayer(Rigidbody body) => StartCoroutine(MoveRigidbodyToPlayerRoutine(body));

    private IEnumerator MoveRigidbodyToPlayerRoutine(Rigidbody body)
    {
        // A pause of 0.8 seconds, followed by a hop of 0.2.
        yield return new WaitForSeconds(tweenTime * 2f);
        // The run may have ended meanwhile: nothing to pull into, or nothing left to pull.
        if (vehicle == null || vehicle.IsDestroyed || body == null || body.IsDestroyed) yield break;
        var t = body.transform;
        // Keeps the world position, so the body doesn't jump; as a child it then follows the
        // moving vehicle while its local position goes to zero.
        t.SetParent(vehicle.transform, true);
        Tweens.Jump(() => t.localPosition, v => t.localPosition = v, Vector3.Zero, 0f, 1, tweenTime * 0.5f)
            .SetEase(Ease.Linear).SetTarget(t)
            .OnComplete(() =>
            {
                // The body can be destroyed during the hop, so it is checked again.
                if (body.IsDestroyed) return;
                body.velocity = Vector3.Zero;
                body.isKinematic = true;
                body.gameObject.SetActive(false);
            });
    }

    public VehicleComponent? GetVehicle() => vehicle;
    public PickupComponent? GetPickup() => pickup;

    private void OnMapLoaded(MapComponent map)
    {
        // The debug template, if set, wins over the garage's choice. With neither, nothing spawns
        // and no event is raised.
        var template = debugPlayerTemplate ?? GarageSystem.i?.GetCurrent(EEquipmentCategory.Vehicle)?.Template;
        if (template == null) return;
        var spawn = map.gameObject.GetComponentInChildren<PlayerSpawnpoint>(true);
        var go = gameObject.scene.Instantiate(template, environmentRoot);
        vehicle = go.GetComponent<VehicleComponent>();
        if (vehicle == null) return;
        if (spawn != null) vehicle.SetPosition(spawn.transform.position);
        pickup = go.GetComponentInChildren<PickupComponent>(true);
        ItemsSystem.i.pickupZone = pickup;
        // Reads the field on each call, so it follows a later spawn and gives null once the
        // vehicle is destroyed.
        BlinkComponent.PlayerPosition = () => vehicle != null && !vehicle.IsDestroyed ? vehicle.transform.position : null;
        setFollowTarget?.Invoke(vehicle.transform);
        // Raised last, so listeners find the position, pickup and camera target already set.
        _onPlayerSpawned.Value?.Invoke(vehicle);
    }
}
