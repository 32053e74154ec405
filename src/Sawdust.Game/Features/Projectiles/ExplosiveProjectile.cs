using Sawdust.Engine.Audio;
using Sawdust.Game.Damage;
using Sawdust.Game.Effects;
using Sawdust.Game.Sound;

namespace Sawdust.Game.Projectiles;

/// <summary>
/// A projectile that rests in a device slot and goes off: it remembers its rest pose, owns its fixed list of
/// colliders for the blast query, and hides its trail while at rest.
/// </summary>
public abstract class ExplosiveProjectile : ProjectileComponent
{
    public float radius = 2f;
    public AudioClip? fireSound;
    public AudioClip? explosionSound;
    public Template? explosionEffect;
    public TrailComponent? trailRenderer;
    public Transform? defaultParent;
    public Vector3 defaultPosition;
    public Quaternion defaultRotation = Quaternion.Identity;
    public readonly Collider[] hitColliders = new Collider[MaxHits];
    public const int MaxHits = 32;
    private bool _posed;

    protected override void Awake()
    {
        RememberRestPose();
        EffectsSystem.i?.RegisterEffect(explosionEffect, 1f, 4);
        trailRenderer?.Hide();
        SetLayer(ProjectileLayers.Resting);
    }

    private void RememberRestPose()
    {
        if (_posed) return;
        _posed = true;
        defaultParent = transform.parent;
        defaultPosition = transform.localPosition;
        defaultRotation = transform.localRotation;
    }

    /// <summary>Leaves the slot for the scene root, on the layer of shots in flight.</summary>
    protected void Launch()
    {
        RememberRestPose();
        isLaunched = true;
        transform.SetParent(null, true);
        SetLayer(ProjectileLayers.Flying);
        ProjectilesSystem.CountShot();
    }

    public void BackToRest()
    {
        SetLayer(ProjectileLayers.Resting);
        if (defaultParent != null && !defaultParent.IsDestroyed) transform.SetParent(defaultParent, false);
        transform.localPosition = defaultPosition;
        transform.localRotation = defaultRotation;
    }

    protected static float Pitch() => Rand.Range(0.9f, 1.1f);

    protected void Play3D(AudioClip? clip, float pitch) => SoundsSystem.i?.Create3DSound(transform.position, clip, pitch, 1f);

    /// <summary>
    /// The blast: sound, effect, then full damage to every damageable collider found in the radius (at most 32).
    /// Colliders or bodies gone in the same frame are passed over.
    /// </summary>
    public void CreateExplosion(Vector3 position, float inputRadius, DamageData inputDamage)
    {
        SoundsSystem.i?.Create3DSound(position, explosionSound, Pitch(), 1f);
        EffectsSystem.i?.CreateEffect(explosionEffect, position, Vector3.Zero, new Vector3(inputRadius));
        ProjectilesSystem.CountExplosion();
        int n = Physics.OverlapSphereNonAlloc(position, inputRadius, hitColliders, ProjectileLayers.BlastMask);
        var attacker = IsDestroyed ? null : transform;
        for (int k = 0; k < n; k++)
        {
            var health = HealthOf(hitColliders[k]);
            hitColliders[k] = null!;
            health?.TakeDamage(inputDamage, attacker);
        }
    }
}
