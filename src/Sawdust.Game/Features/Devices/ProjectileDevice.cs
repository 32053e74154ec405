using Sawdust.Game.GameState;
using Sawdust.Game.Projectiles;
using Sawdust.Game.Upgrades;

namespace Sawdust.Game.Devices;

/// <summary>
/// The firing scheme the five projectile devices share: a stack of ready projectiles (the last pushed fires first),
/// a fire interval within a volley, and a refill rule of each kind's own.
/// </summary>
public abstract class ProjectileDevice : DeviceComponent
{
    public float firerate = 2f;
    public float cooldown = 2f;
    public float distance = 6f;
    public List<ProjectileComponent> projectiles = new();
    public bool isReady;
    public float nextFire;
    public float nextReload;
    public readonly List<ProjectileComponent> activeProjectiles = new();
    public readonly Stack<ProjectileComponent> availableProjectiles = new();

    /// <summary>How many levels open a slot.</summary>
    public virtual int SlotCount => projectiles.Count;

    protected override void Awake()
    {
        foreach (var p in projectiles) p.gameObject.SetActive(false);
    }

    public override void OnUpgraded()
    {
        if (level < 1 || level > SlotCount) return;
        isReady = true;
        OpenSlot(level - 1);
    }

    protected virtual void OpenSlot(int index)
    {
        var p = projectiles[index];
        p.gameObject.SetActive(true);
        activeProjectiles.Add(p);
        availableProjectiles.Push(p);
    }

    protected static bool InGameplay => GameSystem.i != null && GameSystem.i.IsCurrentState(EGameState.Gameplay);

    protected override void Update()
    {
        if (!InGameplay || activeProjectiles.Count == 0) return;
        Step();
    }

    /// <summary>The kind's per-frame steps, in Gameplay only, once a slot is open.</summary>
    protected abstract void Step();

    /// <summary>Where the projectile about to fire is aimed.</summary>
    protected virtual Vector3 TargetFor(ProjectileComponent p) => p.transform.position;

    /// <summary>Grenades, torpedoes and rockets wait for their cooldown after each shot before refilling.</summary>
    protected virtual bool ReloadsByCooldown => false;

    /// <summary>A shot when ready, due and loaded; false when none went.</summary>
    public bool Fire(Vector3? target = null)
    {
        if (!isReady || Time.time < nextFire || availableProjectiles.Count == 0) return false;
        var p = availableProjectiles.Pop();
        p.FireAtPosition(target ?? TargetFor(p));
        if (availableProjectiles.Count == 0) isReady = false;
        nextFire = Time.time + 1f / firerate;
        if (ReloadsByCooldown) nextReload = Time.time + cooldown;
        return true;
    }

    /// <summary>Brings back the first spent projectile, one per cooldown; ready again once all are back.</summary>
    public void Reload()
    {
        if (isReady || Time.time < nextReload) return;
        foreach (var p in activeProjectiles)
        {
            if (p.gameObject.activeSelf) continue;
            if (!availableProjectiles.Contains(p)) availableProjectiles.Push(p);
            isReady = availableProjectiles.Count >= activeProjectiles.Count;
            nextReload = Time.time + cooldown;
            p.gameObject.SetActive(true);
            return;
        }
    }

    /// <summary>Shots out of their slots right now.</summary>
    public int InFlightCount()
    {
        int n = 0;
        foreach (var p in activeProjectiles) if (p.isLaunched) n++;
        return n;
    }

    public int OpenCount => activeProjectiles.Count;
    public int AvailableCount => availableProjectiles.Count;
}

/// <summary>Ducks: a volley by fire rate; each comes back through its return and the device waits its cooldown.</summary>
public sealed class DuckDevice : ProjectileDevice
{
    protected override void Awake()
    {
        base.Awake();
        foreach (var p in projectiles) Subscribe(() => p.OnRecycled += OnProjectileRecycled, () => p.OnRecycled -= OnProjectileRecycled);
    }

    protected override void Step() => Fire();

    private void OnProjectileRecycled(ProjectileComponent p)
    {
        p.gameObject.SetActive(true);
        if (!availableProjectiles.Contains(p)) availableProjectiles.Push(p);
        if (isReady) return;
        nextFire = Time.time + cooldown;
        isReady = availableProjectiles.Count >= activeProjectiles.Count;
    }
}

/// <summary>Grenades: thrown outward past their slots, refilled one per cooldown.</summary>
public sealed class GrenadesDevice : ProjectileDevice
{
    protected override bool ReloadsByCooldown => true;

    protected override Vector3 TargetFor(ProjectileComponent p)
    {
        var slot = (p is ExplosiveProjectile e && e.defaultParent != null ? e.defaultParent : p.transform.parent ?? p.transform).position;
        var outward = slot - transform.position;
        outward.Y = 0;
        return slot + distance * outward;
    }

    protected override void Step()
    {
        Fire();
        Reload();
    }
}

/// <summary>Torpedoes: run ahead along their own axis, refilled one per cooldown.</summary>
public sealed class TorpedosDevice : ProjectileDevice
{
    protected override bool ReloadsByCooldown => true;

    protected override Vector3 TargetFor(ProjectileComponent p)
    {
        var slot = p is ExplosiveProjectile e && e.defaultParent != null ? e.defaultParent : p.transform;
        return slot.position + p.transform.forward * distance;
    }

    protected override void Step()
    {
        Fire();
        Reload();
    }
}
