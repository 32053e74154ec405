/*
 * Runs one throw as a chain of steps, each started by the end of the one before: FireAtPosition
 * turns the hammer, Jump flies it, CreateImpact stops it, Recall waits and shakes, FlyBack brings
 * it home and Recycle resets it. The inherited isLaunched together with isStuck says which stage
 * it is in, and Update moves it only when both are false. Contacts arrive through the base class's
 * trigger handler, which passes them to CreateImpact only while isLaunched is set.
 */
using System.Collections;
using Sawdust.Engine.Audio;
using Sawdust.Game.Damage;
using Sawdust.Game.Sound;
using Sawdust.Game.Vehicle;

namespace Sawdust.Game.Projectiles;

/// <summary>
/// The throwing hammer: hovers at its spawn point, turns to its target and jumps onto it, sticks on the first body it
/// touches, shakes, and flies back to the vehicle, hurting everything it touches while stuck or on the way back.
/// </summary>
public sealed class MjolnirProjectile : ProjectileComponent
{
    public AudioClip? fireSound, recallSound, impactSound;
    public float speed = 8f;
    public float amplitude = 0.2f;
    public float frequency = 3f;
    public TrailComponent? trailRenderer;
    public bool isStuck;
    public Vector3 lastPosition;
    public const float jumpPower = 4.8f;
    public const float recallDelay = 1.6f;
    /// <summary>
    /// Holds the running Recall wait so that Recycle can stop it; FlyBack clears it once the wait
    /// and the shake are over.
    /// </summary>
    private Coroutine? _recall;

    protected override void Awake()
    {
        trailRenderer?.Hide();
        SetLayer(ProjectileLayers.Resting);
    }

    protected override void Update()
    {
        if (owner == null || owner.IsDestroyed || isLaunched || isStuck) return;
        float dt = Time.deltaTime;
        var goal = owner.position + new Vector3(0, amplitude * MathF.Sin(frequency * Time.time), 0);
        var p = transform.position;
        // Covers a share of the remaining gap each frame: at speed 8 and a 0.016 s frame that is
        // 0.128 of it. The clamp stops a long frame, such as 0.2 s giving 1.6, from overshooting.
        transform.position = p + (goal - p) * MathUtil.Clamp01(speed * dt);
        transform.rotation = Quaternion.Slerp(transform.rotation, owner.rotation, MathF.Min(speed * dt, 1f));
    }

    public override void FireAtPosition(Vector3 target)
    {
        isStuck = false;
        isLaunched = true;
        SetLayer(ProjectileLayers.Flying);
        ProjectilesSystem.CountShot();
        Tweens.Kill(transform);
        transform.TweenLookAtY(target, tweenTime).OnComplete(() => Jump(target));
    }

    private void Jump(Vector3 target)
    {
        // A contact during the turn may already have stuck the hammer, or Recycle may have put it
        // back to rest; either way no flight may start.
        if (!isLaunched || isStuck) return;
        trailRenderer?.Clear();
        trailRenderer?.Show();
        SoundsSystem.i?.Create3DSound(transform.position, fireSound, Rand.Range(0.9f, 1.1f), 1f);
        Tweens.Kill(transform);
        lastPosition = transform.position;
        float time = Vector3.Distance(transform.position, target) / speed;
        transform.TweenJump(target, jumpPower, 1, time).SetEase(Ease.InCubic).OnUpdate(FaceFlight).OnComplete(Recycle);
    }

    private void FaceFlight()
    {
        var p = transform.position;
        var move = p - lastPosition;
        if (move.Length() > 0.01f)
        {
            var goal = MathUtil.LookRotation(Vector3.Normalize(move), Vector3.UnitY);
            transform.rotation = Quaternion.Slerp(transform.rotation, goal, MathF.Min(speed * Time.deltaTime, 1f));
        }
        // Stored even when the step was too short to turn by, so the next frame measures only its
        // own movement.
        lastPosition = p;
    }

    public override void CreateImpact(HealthComponent? target)
    {
        if (isStuck)
        {
            if (IsLive(target)) target!.TakeDamage(damage, transform);
            return;
        }
        // Killing the flight tween keeps its OnComplete from recycling the hammer. isLaunched
        // stays true, so later contacts still reach the damage branch above.
        isStuck = true;
        Tweens.Kill(transform);
        SoundsSystem.i?.Create3DSound(transform.position, impactSound, Rand.Range(0.9f, 1.1f), 1f);
        _recall = StartCoroutine(Recall());
    }

    private IEnumerator Recall()
    {
        yield return new WaitForSeconds(recallDelay);
        Tweens.Kill(transform);
        transform.ShakePosition(2f * tweenTime, 0.1f, 20, 40f, false).OnComplete(FlyBack);
    }

    private void FlyBack()
    {
        _recall = null;
        SoundsSystem.i?.Create3DSound(transform.position, recallSound, Rand.Range(0.9f, 1.1f), 1f);
        var vehicle = PlayerSystem.i != null ? PlayerSystem.i.vehicle : null;
        // Without a live vehicle it goes to its owner, and without that it stays where it is,
        // which makes the distance and the time 0.
        var home = vehicle != null && !vehicle.IsDestroyed ? vehicle.transform.position : owner != null && !owner.IsDestroyed ? owner.position : transform.position;
        float time = Vector3.Distance(transform.position, home) / speed;
        transform.TweenPosition(home, time).OnComplete(Recycle);
    }

    public override void Recycle()
    {
        if (_recall != null) { StopCoroutine(_recall); _recall = null; }
        isStuck = false;
        isLaunched = false;
        Tweens.Kill(transform);
        trailRenderer?.Hide();
        SetLayer(ProjectileLayers.Resting);
        RaiseRecycled();
    }
}
