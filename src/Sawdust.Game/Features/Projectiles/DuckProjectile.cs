/*
 * Flies a duck around its resting parent and ends in a blast. FireAtPosition resets the flight and
 * Update moves it each frame; a touch or the end of the lifetime leads to CreateImpact, which
 * swells it and lets the shake's completion call Recycle. Recycle explodes it and puts it back in
 * its slot. The flags isLaunched and isInflating keep these stages from overlapping or repeating.
 */
using Sawdust.Engine.Audio;
using Sawdust.Game.Damage;

namespace Sawdust.Game.Projectiles;

/// <summary>
/// Leaves its slot and circles a point one unit ahead of its resting parent in a widening orbit, quacking ever
/// higher; on touching a body with health or at the end of its lifetime it swells, shakes and goes off.
/// </summary>
public sealed class DuckProjectile : ExplosiveProjectile
{
    public float speed = 3f;
    public float distance = 2f;
    public float lifetime = 4f;
    public Vector2 cooldown = new(0.3f, 0.6f);
    public AudioClip? bumpSound, quackSound, inflateSound;
    public bool isInflating;
    public float angle;
    public float nextSound;
    public float defaultDistance;
    /// <summary>x: seconds flown, y: the lifetime of this flight.</summary>
    public Vector2 time;
    private object? _tag;

    protected override void Awake()
    {
        // The full radius is saved here because each flight overwrites distance.
        defaultDistance = distance;
        base.Awake();
    }

    public override void FireAtPosition(Vector3 target)
    {
        angle = 4.712389f;
        time = new Vector2(0, lifetime);
        distance = defaultDistance * 0.25f;
        Launch();
        trailRenderer?.Clear();
        trailRenderer?.Show();
        Tweens.Kill(transform);
        _tag = transform;
        // Widens the orbit from a quarter to the full radius, with the defaults from 0.5 to 2 in 3
        // seconds. Its target is transform, so Tweens.Kill(transform) ends it too.
        Tweens.To(() => distance, v => distance = v, defaultDistance, 0.75f * lifetime).SetEase(Ease.Linear).SetTarget(transform);
        Play3D(fireSound, Pitch());
    }

    protected override void Update()
    {
        if (!isLaunched || isInflating) return;
        float dt = Time.deltaTime;
        angle += speed * dt;
        var parent = defaultParent != null && !defaultParent.IsDestroyed ? defaultParent : null;
        var centre = parent != null ? parent.position + parent.forward : transform.position;
        var orbit = centre + new Vector3(distance * MathF.Cos(angle), 0, distance * MathF.Sin(angle));
        var p = transform.position;
        // Covers 8 * dt of the gap to the orbit point, 16% in a 0.02 s frame; the clamp prevents
        // overshoot in frames longer than 0.125 s.
        transform.position = p + (orbit - p) * MathUtil.Clamp01(8f * dt);
        var offset = orbit - transform.position;
        // A zero vector has no direction to normalise, so the duck then keeps its rotation.
        if (offset.LengthSquared() > 0)
        {
            var goal = MathUtil.LookRotation(Vector3.Normalize(offset), Vector3.UnitY);
            transform.rotation = Quaternion.Normalize(Quaternion.Lerp(transform.rotation, goal, MathF.Min(16f * dt, 1f)));
        }
        if (Time.time >= nextSound)
        {
            // The pitch climbs with the share of the lifetime flown: 1 at the start, 1.375
            // halfway, 1.75 at the end.
            Play3D(quackSound, 1f + 0.75f * (time.Y > 0 ? time.X / time.Y : 1f));
            nextSound = Time.time + Rand.Range(cooldown.X, cooldown.Y);
        }
        if (time.X < time.Y)
        {
            time.X += dt;
            if (time.X >= time.Y) CreateImpact(null);
        }
    }

    public override void CreateImpact(HealthComponent? target)
    {
        if (isInflating || !isLaunched) return;
        isInflating = true;
        Play3D(bumpSound, Pitch());
        Play3D(inflateSound, Pitch());
        Tweens.Kill(transform);
        // The swelling lasts as long as its sound, or twice tweenTime when there is no usable
        // clip.
        float length = inflateSound != null && inflateSound.length > 0 ? inflateSound.length : 2f * tweenTime;
        transform.TweenScale(3f, length);
        transform.ShakePosition(length, 0.05f, 20, 40f, false).OnComplete(Recycle);
    }

    public override void Recycle()
    {
        if (!isLaunched) return;
        isLaunched = false;
        isInflating = false;
        Tweens.Kill(transform);
        // The blast position is read before BackToRest moves the duck to its slot.
        var at = transform.position;
        gameObject.SetActive(false);
        trailRenderer?.Hide();
        RaiseRecycled();
        CreateExplosion(at, radius, damage);
        // Undoes the swelling to 3, so the next flight starts at normal size.
        transform.localScale = Vector3.One;
        BackToRest();
    }
}
