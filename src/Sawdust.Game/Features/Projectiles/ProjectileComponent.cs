using Sawdust.Game.Damage;
using Sawdust.Game.Water;

namespace Sawdust.Game.Projectiles;

/// <summary>Base of every device and drone shot: the damage it deals, whether it is in flight, and its return.</summary>
public class ProjectileComponent : MonoComponent
{
    public DamageData damage;
    public bool isLaunched;
    public Transform? owner;
    public const float tweenTime = 0.4f;

    /// <summary>Raised when the projectile comes back to rest (by the kinds that say so).</summary>
    public event Action<ProjectileComponent>? OnRecycled;

    protected void RaiseRecycled() => OnRecycled?.Invoke(this);

    public void SetOwner(Transform? inputOwner) => owner = inputOwner;

    protected override void OnTriggerEnter(Collider other) => OnTriggerEntered(other);

    /// <summary>A collider entered the projectile's trigger (or the projectile entered a trigger).</summary>
    protected virtual void OnTriggerEntered(Collider other)
    {
        if (!isLaunched) return;
        var health = HealthOf(other);
        if (health != null) CreateImpact(health);
    }

    public virtual void FireAtPosition(Vector3 target)
    {
        isLaunched = true;
        Tweens.Kill(transform);
        transform.TweenPosition(target, tweenTime).SetEase(Ease.Linear).OnComplete(Recycle);
    }

    public virtual void CreateImpact(HealthComponent? target)
    {
        if (IsLive(target)) target!.TakeDamage(damage, transform);
        Recycle();
    }

    public virtual void Recycle()
    {
        isLaunched = false;
        Tweens.Kill(transform);
        gameObject.SetActive(false);
        RaiseRecycled();
    }

    /// <summary>The health on the collider's own object; none for a collider or body already gone.</summary>
    public static HealthComponent? HealthOf(Collider? c)
    {
        if (c == null || c.IsDestroyed || c.gameObject.IsDestroyed) return null;
        var h = c.gameObject.GetComponent<HealthComponent>();
        return IsLive(h) ? h : null;
    }

    public static bool IsWater(Collider? c) =>
        c != null && !c.IsDestroyed && !c.gameObject.IsDestroyed && c.gameObject.GetComponent<WaterComponent>() != null;

    public static bool IsLive(Behaviour? b) => b != null && !b.IsDestroyed && !b.gameObject.IsDestroyed;

    private Collider[]? _colliders;

    /// <summary>Puts the projectile's colliders on a physics layer (a resting projectile touches nothing).</summary>
    public void SetLayer(int layer)
    {
        _colliders ??= gameObject.GetComponentsInChildren<Collider>(true).ToArray();
        gameObject.layer = layer;
        foreach (var c in _colliders) c.gameObject.layer = layer;
    }
}
