/*
 * Runs the drones that circle a vehicle and shoot at bodies with health. HaulerDevice switches
 * them off at the start, opens one per level and calls OnUpdate on the opened ones during
 * gameplay. In that call a drone advances its angle, tries to shoot and then flies towards its
 * point on the circle. The bullet's recycling event returns it to the drone and starts the
 * cooldown for the next shot.
 */
using Sawdust.Engine.Audio;
using Sawdust.Game.Damage;
using Sawdust.Game.GameState;
using Sawdust.Game.Projectiles;
using Sawdust.Game.Sound;
using Sawdust.Game.Upgrades;
using Sawdust.Game.Vehicle;

namespace Sawdust.Game.Devices;

/// <summary>Switches on drones that circle the vehicle; each level opens one more.</summary>
public sealed class HaulerDevice : DeviceComponent
{
    public List<HaulerComponent> haulers = new();
    public readonly List<HaulerComponent> activeHaulers = new();

    protected override void Awake()
    {
        foreach (var h in haulers)
        {
            h.gameObject.SetActive(false);
            h.SetOwner(transform);
        }
        Subscribe(() => UpgradesSystem.OnUpgradeChosen += OnUpgradeChosen, () => UpgradesSystem.OnUpgradeChosen -= OnUpgradeChosen);
    }

    /// <summary>
    /// Level 1 opens haulers[0], and levels outside the list are ignored. It must run once per
    /// level: a repeat would list the same drone twice and update it twice a frame.
    /// </summary>
    public override void OnUpgraded()
    {
        if (level < 1 || level > haulers.Count) return;
        var h = haulers[level - 1];
        h.SetSpeed(VehicleSpeed());
        h.gameObject.SetActive(true);
        activeHaulers.Add(h);
    }

    private static float VehicleSpeed()
    {
        var v = PlayerSystem.i != null ? PlayerSystem.i.vehicle : null;
        // Falls back to 6 when there is no living vehicle, so a drone still gets a usable speed.
        return v != null && !v.IsDestroyed ? v.speed : 6f;
    }

    protected override void Update()
    {
        if (activeHaulers.Count == 0 || GameSystem.i == null || !GameSystem.i.IsCurrentState(EGameState.Gameplay)) return;
        foreach (var h in activeHaulers) if (!h.IsDestroyed) h.OnUpdate();
    }

    /// <summary>Only a move-speed pick brings the drones to the vehicle's new speed.</summary>
    private void OnUpgradeChosen(UpgradeData data)
    {
        if (data.Type != EUpgradeType.MoveSpeed) return;
        float speed = VehicleSpeed();
        // Unopened drones are included. The vehicle's speed must already be raised when the event
        // arrives, as it is read here.
        foreach (var h in haulers) h.SetSpeed(speed);
    }
}

/// <summary>One drone: circles its owner, picks the last body with health that came into sight, shoots one bullet at a time.</summary>
public sealed class HaulerComponent : MonoComponent
{
    public float height = 2.2f;
    public float radius = 2.6f;
    public float cooldown = 0.5f;
    public AudioClip? fireSound;
    public Transform? owner;
    public ProjectileComponent? projectile;
    public float speed;
    public float curSpeed;
    public float rotation;
    public float nextFire;
    public Vector3 position;
    public HealthComponent? target;

    public float GetSpeed() => speed * 1.05f;
    public void SetOwner(Transform inputOwner) => owner = inputOwner;
    public void SetSpeed(float inputSpeed) => speed = inputSpeed;

    protected override void Awake()
    {
        // Leaves the vehicle's hierarchy but keeps its world position, so the drone flies after
        // its owner instead of being carried rigidly.
        transform.SetParent(null, true);
        if (projectile is not { } p) return;
        p.gameObject.SetActive(false);
        Subscribe(() => p.OnRecycled += OnProjectileRecycled, () => p.OnRecycled -= OnProjectileRecycled);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var health = ProjectileComponent.HealthOf(other);
        // Bodies without health leave the current target in place.
        if (health != null) target = health;
    }

    public void OnUpdate()
    {
        float dt = Time.deltaTime;
        // At vehicle speed 6 the drone tops out at 6.3, which turns the angle 1.575 radians a
        // second, a full circle in about 4 seconds.
        rotation += curSpeed * 0.25f * dt;
        var centre = owner != null && !owner.IsDestroyed ? owner.position : transform.position;
        position = centre + new Vector3(radius * MathF.Cos(rotation), height, radius * MathF.Sin(rotation));
        Shoot();
        MoveTo(position, dt);
    }

    private void Shoot()
    {
        if (projectile == null || target == null || target.IsDestroyed || target.gameObject.IsDestroyed || !target.IsAlive()) return;
        if (Time.time < nextFire || projectile.gameObject.activeSelf) return;
        projectile.FireAtPosition(target.transform.position);
        SoundsSystem.i?.Create3DSound(transform.position, fireSound, Rand.Range(0.9f, 1.1f), 1f);
        // Blocks firing for as long as the bullet is out; OnProjectileRecycled replaces this
        // distant time with the real cooldown.
        nextFire = Time.time + 1024f;
    }

    private void MoveTo(Vector3 p, float dt)
    {
        var offset = p - transform.position;
        float len = offset.Length();
        if (len <= 0.1f) return;
        // Closes part of the gap to top speed each frame, about 13% at 60 frames a second; the
        // clamp stops a long frame from overshooting.
        curSpeed += (speed * 1.05f - curSpeed) * MathUtil.Clamp01(8f * dt);
        transform.position += offset / len * curSpeed * dt;
        // Uses only the horizontal offset, so climbing does not tilt the drone: 0 faces +z and 90
        // faces +x.
        float yaw = MathF.Atan2(offset.X, offset.Z) * MathUtil.Rad2Deg;
        var e = transform.eulerAngles;
        float turn = MathUtil.DeltaAngle(e.Y, yaw) * MathUtil.Clamp01(curSpeed * dt);
        transform.eulerAngles = new Vector3(e.X, e.Y + turn, e.Z);
    }

    private void OnProjectileRecycled(ProjectileComponent p)
    {
        // Back under the drone at its centre, so the next shot starts from where the drone is
        // then.
        p.transform.SetParent(transform, false);
        p.transform.localPosition = Vector3.Zero;
        nextFire = Time.time + cooldown;
    }
}
