/*
 * Moves the torpedo with a tween that ends in Recycle, where the explosion is made. A contact
 * replaces that tween with a swelling one that also ends in Recycle, so both ways lead to one
 * blast. isHit lets only the first contact of a run do this, and the isLaunched check lets Recycle
 * act once per launch.
 */
using Sawdust.Engine.Audio;
using Sawdust.Game.Damage;

namespace Sawdust.Game.Projectiles;

/// <summary>Runs straight along its own axis for the target's distance; swells on its first contact, then goes off.</summary>
public sealed class TorpedoProjectile : ExplosiveProjectile
{
    public float speed = 8f;
    public AudioClip? impactSound;
    public bool isHit;
    public Vector3 startPosition;

    public override void FireAtPosition(Vector3 target)
    {
        startPosition = transform.position;
        isHit = false;
        Launch();
        gameObject.SetActive(true);
        trailRenderer?.Clear();
        trailRenderer?.Show();
        Play3D(fireSound, Pitch());
        Tweens.Kill(transform);
        float d = Vector3.Distance(startPosition, target);
        transform.TweenPosition(transform.position + transform.forward * d, d / speed).SetEase(Ease.InQuad).OnComplete(Recycle);
    }

    public override void CreateImpact(HealthComponent? target)
    {
        if (isHit) return;
        isHit = true;
        Play3D(impactSound, Pitch());
        Tweens.Kill(transform);
        transform.TweenScale(1.25f, 2f * tweenTime).SetEase(Ease.Linear).OnComplete(Recycle);
    }

    public override void Recycle()
    {
        if (!isLaunched) return;
        isLaunched = false;
        Tweens.Kill(transform);
        // Read before the torpedo goes back to rest, so the blast happens where the run ended.
        var at = transform.position;
        gameObject.SetActive(false);
        trailRenderer?.Hide();
        CreateExplosion(at, radius, damage);
        // Undoes the swelling to 1.25, or the next launch would start oversized.
        transform.localScale = Vector3.One;
        BackToRest();
    }
}
