/*
 * Throws a grenade with one physics impulse and explodes it by timer. FireAtPosition launches it
 * and starts Fuse, which calls Recycle after the delay; touches and bounces never set it off.
 * Recycle makes the blast and returns the grenade to its slot, ready for another throw.
 */
using System.Collections;
using Sawdust.Engine.Audio;
using Sawdust.Game.Damage;

namespace Sawdust.Game.Projectiles;

/// <summary>Thrown on an arc; bounces, stops in water, and goes off when its fuse ends.</summary>
public sealed class GrenadeProjectile : ExplosiveProjectile
{
    public float delay = 1.6f;
    public Vector2 height = new(1.5f, 2.5f);
    public AudioClip? bounceSound;
    public Rigidbody? mainRigidbody;
    public float nextSound;

    public override void FireAtPosition(Vector3 target)
    {
        Launch();
        // Recycle leaves the object inactive, so a repeated throw has to switch it on again.
        gameObject.SetActive(true);
        trailRenderer?.Clear();
        trailRenderer?.Show();
        // Recycle and water both leave the body kinematic, and a kinematic body would ignore the
        // impulse below.
        if (mainRigidbody != null) mainRigidbody.isKinematic = false;
        Play3D(fireSound, Pitch());
        StartCoroutine(Fuse());
        // The fuse is already running, so a grenade without a body still goes off, just without
        // being thrown.
        if (mainRigidbody == null) return;
        var force = PhysicsExtension.GetPhysicsForce(transform.position, target, Rand.Range(height.X, height.Y), mainRigidbody.mass, Physics.gravity);
        mainRigidbody.AddForce(force, ForceMode.Impulse);
        mainRigidbody.AddTorque(new Vector3(Rand.Range(-90f, 90f), Rand.Range(-90f, 90f), Rand.Range(-90f, 90f)), ForceMode.Impulse);
    }

    private IEnumerator Fuse()
    {
        yield return new WaitForSeconds(delay);
        Recycle();
    }

    /// <summary>Only water matters: the grenade stops there and dips once; the fuse runs on.</summary>
    protected override void OnTriggerEntered(Collider other)
    {
        // The isKinematic test makes the dip happen once: the first water contact sets it, and
        // later ones return here.
        if (!IsWater(other) || mainRigidbody == null || mainRigidbody.isKinematic) return;
        mainRigidbody.isKinematic = true;
        Tweens.Kill(transform);
        transform.PunchPosition(new Vector3(0, -1, 0), tweenTime, 4, 1f);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // Slow contacts make no sound, and bounces are at least 0.2 s apart: one heard at 5.0 s
        // mutes others until 5.2 s.
        if (collision.relativeSpeed < 2f || Time.time < nextSound) return;
        Play3D(bounceSound, Pitch());
        nextSound = Time.time + 0.2f;
    }

    /// <summary>A grenade never hurts by touch.</summary>
    public override void CreateImpact(HealthComponent? target) { }

    public override void Recycle()
    {
        if (!isLaunched) return;
        isLaunched = false;
        Tweens.Kill(transform);
        var at = transform.position;
        gameObject.SetActive(false);
        trailRenderer?.Hide();
        // Physics must let go of the body before BackToRest places it in the slot, or it could
        // drift from its rest pose.
        if (mainRigidbody != null) mainRigidbody.isKinematic = true;
        CreateExplosion(at, radius, damage);
        BackToRest();
    }
}
