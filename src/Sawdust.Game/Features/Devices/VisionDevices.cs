using Sawdust.Game.Projectiles;

namespace Sawdust.Game.Devices;

/// <summary>Passes the trigger entries of a device's vision sphere or a drone's sight on to its owner.</summary>
public sealed class VisionSensor : Behaviour
{
    public Action<Collider>? onEnter;

    protected override void OnTriggerEnter(Collider other) => onEnter?.Invoke(other);
}

/// <summary>A device that fires at what its orbiting vision sphere finds; the sphere's centre z sets the orbit radius.</summary>
public abstract class VisionDevice : ProjectileDevice
{
    public float speed = 2f;
    public SphereCollider? visionCollider;
    public float rotation;

    protected override void Awake()
    {
        base.Awake();
        if (visionCollider == null) return;
        distance = visionCollider.transform.localPosition.Z;
        var sensor = visionCollider.gameObject.GetComponent<VisionSensor>() ?? visionCollider.gameObject.AddComponent<VisionSensor>();
        sensor.onEnter = OnVisionEnter;
    }

    /// <summary>The sphere sweeps a circle around the device, turning with the vehicle.</summary>
    protected void Orbit()
    {
        rotation += speed * Time.deltaTime;
        while (rotation > MathF.PI * 2f) rotation -= MathF.PI * 2f;
        if (visionCollider == null) return;
        var t = visionCollider.transform;
        t.localPosition = new Vector3(distance * MathF.Cos(rotation), t.localPosition.Y, distance * MathF.Sin(rotation));
    }

    /// <summary>In any state: a body with health in sight is fired at.</summary>
    private void OnVisionEnter(Collider other)
    {
        var health = ProjectileComponent.HealthOf(other);
        if (health == null || activeProjectiles.Count == 0) return;
        Fire(health.transform.position);
    }
}

/// <summary>Rockets: fired at what the vision sphere finds, refilled one per cooldown.</summary>
public sealed class RocketsDevice : VisionDevice
{
    protected override bool ReloadsByCooldown => true;

    protected override void Step()
    {
        Orbit();
        // A rocket that went off in its slot is not ready: it leaves the stack and comes back through the refill.
        while (availableProjectiles.Count > 0 && !availableProjectiles.Peek().gameObject.activeSelf) availableProjectiles.Pop();
        if (availableProjectiles.Count == 0 && isReady) isReady = false;
        Reload();
    }
}

/// <summary>The hammer: each level opens a spawn point with a hammer hovering at it; a thrown hammer comes back by itself.</summary>
public sealed class MjolnirDevice : VisionDevice
{
    public List<Transform> spawnPoints = new();
    public Template? projectileTemplate;

    public override int SlotCount => spawnPoints.Count;

    protected override void Awake()
    {
        base.Awake();
        foreach (var s in spawnPoints) s.gameObject.SetActive(false);
    }

    protected override void OpenSlot(int index)
    {
        var point = spawnPoints[index];
        point.gameObject.SetActive(true);
        if (projectileTemplate == null) return;
        var go = gameObject.scene.Instantiate(projectileTemplate, point.position, Quaternion.Identity);
        var hammer = go.GetComponent<ProjectileComponent>();
        if (hammer == null) return;
        hammer.SetOwner(point);
        Subscribe(() => hammer.OnRecycled += OnProjectileRecycled, () => hammer.OnRecycled -= OnProjectileRecycled);
        activeProjectiles.Add(hammer);
        availableProjectiles.Push(hammer);
    }

    protected override void Step() => Orbit();

    private void OnProjectileRecycled(ProjectileComponent p)
    {
        if (!availableProjectiles.Contains(p)) availableProjectiles.Push(p);
        if (isReady) return;
        nextFire = Time.time + 1f / firerate;
        isReady = availableProjectiles.Count >= activeProjectiles.Count;
    }
}
