using System.Collections;
using Sawdust.Game.Damage;

namespace Sawdust.Game.Projectiles;

/// <summary>Launched on an arc, noses along its flight, and goes off on the first body with health or on water.</summary>
public sealed class RocketProjectile : ExplosiveProjectile
{
    public Vector2 height = new(2.5f, 4f);
    /// <summary>Seconds after which a rocket that found nothing goes off where it is (one lying on open ground).</summary>
    public float lifetime = 4f;
    public Rigidbody? mainRigidbody;
    private Coroutine? _fuse;

    public override void FireAtPosition(Vector3 target)
    {
        // A rocket that went off in its slot is back at rest and shown again before it leaves.
        if (!gameObject.activeSelf)
        {
            BackToRest();
            gameObject.SetActive(true);
        }
        Launch();
        if (mainRigidbody != null) mainRigidbody.isKinematic = false;
        trailRenderer?.Clear();
        trailRenderer?.Show();
        Play3D(fireSound, Pitch());
        _fuse = StartCoroutine(Fuse());
        if (mainRigidbody == null) return;
        var force = PhysicsExtension.GetPhysicsForce(transform.position, target, Rand.Range(height.X, height.Y), mainRigidbody.mass, Physics.gravity);
        mainRigidbody.AddForce(force, ForceMode.Impulse);
        mainRigidbody.AddTorque(new Vector3(Rand.Range(-90f, 90f), Rand.Range(-90f, 90f), Rand.Range(-90f, 90f)), ForceMode.Impulse);
    }

    private IEnumerator Fuse()
    {
        yield return new WaitForSeconds(lifetime);
        _fuse = null;
        Recycle();
    }

    protected override void Update()
    {
        if (!isLaunched || mainRigidbody == null) return;
        var v = mainRigidbody.velocity;
        if (v.LengthSquared() < 0.1f) return;
        var goal = MathUtil.LookRotation(Vector3.Normalize(v), Vector3.UnitY);
        transform.rotation = Quaternion.Slerp(transform.rotation, goal, MathF.Min(16f * Time.deltaTime, 1f));
    }

    /// <summary>Health or water sets it off. Resting rockets sit on a layer that touches nothing, so only flying ones do.</summary>
    protected override void OnTriggerEntered(Collider other)
    {
        var health = HealthOf(other);
        if (health != null) CreateImpact(health);
        else if (IsWater(other)) Recycle();
    }

    public override void CreateImpact(HealthComponent? target) => Recycle();

    public override void Recycle()
    {
        if (!isLaunched) return;
        isLaunched = false;
        if (_fuse != null) { StopCoroutine(_fuse); _fuse = null; }
        Tweens.Kill(transform);
        var at = transform.position;
        gameObject.SetActive(false);
        if (mainRigidbody != null) mainRigidbody.isKinematic = true;
        trailRenderer?.Hide();
        CreateExplosion(at, radius, damage);
        BackToRest();
    }
}
