using System.Collections;
using Sawdust.Engine.Audio;
using Sawdust.Game.Blocks;
using Sawdust.Game.Damage;
using Sawdust.Game.Props;
using Sawdust.Game.Sound;
using Sawdust.Game.Vehicle;
using Sawdust.Game.Water;

namespace Sawdust.Game.Npcs;

/// <summary>The ears of a creature or boat: hears threats in range, cries now and then, and tells its owner.</summary>
public sealed class FleeingComponent : MonoComponent, IFleeing
{
    public AudioClip[] fleeSounds = [];
    public float nextSound;
    public event Action<Vector3>? OnFleeing;

    private static readonly RuntimeLocal<List<FleeingComponent>> _set = new();
    /// <summary>Every enabled fleeing component of the scene, in the order they were enabled.</summary>
    public static List<FleeingComponent> Hashset => _set.Value ??= new List<FleeingComponent>();

    protected override void OnEnable()
    {
        // A second entry would be counted twice by Census, and OnDisable would take out only one
        // of the two.
        if (!Hashset.Contains(this)) Hashset.Add(this);
    }

    protected override void OnDisable() => Hashset.Remove(this);

    /// <summary>
    /// Height counts in the distance. Out of range there is neither cry nor event; in range the
    /// listener may still ignore the event, as NpcComponent does while its controller is off or a
    /// flight is under way.
    /// </summary>
    public void FleeFromPosition(Vector3 inputPosition, float inputRange)
    {
        // A hair of tolerance: a threat exactly at its range reaches, whatever the rounding of the positions.
        if (Vector3.Distance(transform.position, inputPosition) > inputRange + 1e-4f) return;
        StartCoroutine(CreateSound());
        OnFleeing?.Invoke(inputPosition);
    }

    private IEnumerator CreateSound()
    {
        if (nextSound > Time.time || fleeSounds.Length == 0) yield break;
        // Keeps other threats from starting a second cry during the random delay. Once the clip is
        // started, the last line replaces this with one to two clip lengths, so a 2 s clip means 2
        // to 4 s until the next cry.
        nextSound = Time.time + 1f;
        yield return new WaitForSeconds(Rand.Range(0f, 0.4f));
        var clip = fleeSounds[Rand.Range(0, fleeSounds.Length)];
        SoundsSystem.i?.Create3DSound(transform.position, clip, Rand.Range(0.9f, 1.1f), 1f);
        nextSound = Time.time + clip.length * Rand.Range(1f, 2f);
    }
}

/// <summary>Wanders around home and runs straight away from threats and hits for a while.</summary>
public class NpcComponent : MonoComponent
{
    public float speed = 2f;
    public float distance = 4f;
    public float fleeTime = 2f;
    public Vector2 cooldown = new(1, 3);
    public HealthComponent? healthComponent;
    public FleeingComponent? fleeingComponent;
    public CharacterController? characterController;
    public bool isFleeing;
    public float nextFlee;
    public float nextWander;
    public float nextMovement;
    public float distanceToMove;
    public Vector3 targetPosition;
    public Vector3 defaultPosition;
    public const float tweenTime = 0.4f;
    /// <summary>Flights started (for reports and tests).</summary>
    public int fleeCount;

    protected override void Awake()
    {
        nextWander = Time.time;
        targetPosition = defaultPosition = transform.position;
        if (healthComponent is { } health) Subscribe(() => health.OnHealthDamaged += OnHealthDamaged, () => health.OnHealthDamaged -= OnHealthDamaged);
        if (fleeingComponent is { } fleeing) Subscribe(() => fleeing.OnFleeing += OnFleeing, () => fleeing.OnFleeing -= OnFleeing);
    }

    /// <summary>
    /// Without this, hits and threats start no flight. It is false for a driver still aboard and
    /// during a creature's climb, because the controller is off in both cases.
    /// </summary>
    protected bool ControllerOn => characterController != null && characterController.enabled && enabled;

    public virtual void OnHealthDamaged(HealthComponent inputHealth)
    {
        if (!ControllerOn) return;
        var attacker = inputHealth.currentAttacker;
        // Forced, so a hit restarts a flight already under way. With no attacker, or a destroyed
        // one, the own position is passed, which gives a flight without a direction.
        FleeFromPosition(attacker != null && !attacker.IsDestroyed ? attacker.position : transform.position, true);
        // Holds the walk for 0.4 s after the hit while nextFlee is already running: of a 2 s
        // flight, 1.6 s are left for moving.
        nextMovement = Time.time + tweenTime;
        DamageSystem.i?.CreateThreat(transform.position, 2.4f);
    }

    public virtual void OnFleeing(Vector3 inputPosition)
    {
        if (!ControllerOn) return;
        FleeFromPosition(inputPosition, false);
    }

    public virtual void FleeFromPosition(Vector3 inputPosition, bool inputIsForced)
    {
        // An ordinary threat leaves the target and end time of a running flight alone; a forced
        // one overwrites both.
        if (isFleeing && !inputIsForced) return;
        isFleeing = true;
        fleeCount++;
        var p = transform.position;
        var d = p - inputPosition;
        // Normalising a zero vector would give NaN, so a threat on the same spot yields no
        // direction and the flight aims at the current place.
        d = d.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(d);
        // The reach is half of speed times fleeTime: with 2 and 2, a level threat sends the target
        // 2 units away. The direction was normalised with its height, so a threat from above or
        // below gives a shorter flat distance.
        targetPosition = new Vector3(p.X + d.X * fleeTime * 0.5f * speed, defaultPosition.Y, p.Z + d.Z * fleeTime * 0.5f * speed);
        distanceToMove = Vector3.Distance(p, targetPosition);
        nextFlee = Time.time + fleeTime;
    }

    /// <summary>
    /// Switches the component and its controller together, since ControllerOn needs both.
    /// </summary>
    public void SetEnabled(bool inputBool)
    {
        enabled = inputBool;
        if (characterController != null) characterController.enabled = inputBool;
    }

    /// <summary>A new wander target once the pause is over; a flight ends after its time.</summary>
    protected void Think(Func<Vector3> chooseTarget)
    {
        float now = Time.time;
        if (isFleeing)
        {
            if (now >= nextFlee)
            {
                isFleeing = false;
                // Lets the next Think choose a wander target at once, without a pause after the
                // flight.
                nextWander = now;
            }
        }
        else if (now >= nextWander)
        {
            targetPosition = chooseTarget();
            distanceToMove = Vector3.Distance(transform.position, targetPosition);
            // Counted from the choice, not from the arrival: with the default cooldown a new
            // target comes after 1 to 3 s even if the last one was not reached.
            nextWander = now + Rand.Range(cooldown.X, cooldown.Y);
        }
    }
}

/// <summary>A creature: walks on the ground, swims in water at a fixed depth, climbs out onto blocks.</summary>
public sealed class CreatureNpc : NpcComponent
{
    public Transform? fragmentsRoot;
    public SubmersibleComponent? submersibleComponent;
    public float animationProgress;
    public string currentAnimation = "";
    public const float waterHeight = -0.4f;
    public const float gravityForce = 9.8f;
    public bool isClimbing;
    public CreatureGait? gait;
    /// <summary>A far creature's idle is posed on one frame in this many.</summary>
    public const int farFrames = 4;
    private int _farFrame;
    private float _farTime;

    protected override void Awake()
    {
        base.Awake();
        if (characterController is { } cc) Subscribe(() => cc.onControllerColliderHit += OnControllerColliderHit, () => cc.onControllerColliderHit -= OnControllerColliderHit);
    }

    public bool IsMoving() => distanceToMove > 0;
    public bool IsSwimming() => submersibleComponent != null && submersibleComponent.IsSubmerged();

    protected override void Update()
    {
        if (characterController == null || !characterController.enabled) return;
        if (!isFleeing && !IsSwimming() && MonoSystem.Live(NpcsSystem.i) is { } npcs && !npcs.IsAwake(transform.position))
        {
            AnimateFar(Time.deltaTime);
            return;
        }
        float dt = Time.deltaTime;
        Think(() =>
        {
            var start = IsSwimming() ? defaultPosition : transform.position;
            var goal = defaultPosition + distance * Rand.insideUnitSphere;
            var p = MonoSystem.IsLive(NpcsSystem.i) ? NpcsSystem.i.FindReachablePosition(start, goal) : start;
            return new Vector3(p.X, defaultPosition.Y, p.Z);
        });
        var flat = targetPosition - transform.position;
        flat.Y = 0;
        if (flat.LengthSquared() >= 1e-10f)
            transform.rotation = Quaternion.Slerp(transform.rotation, MathUtil.LookRotation(flat, Vector3.UnitY), MathUtil.Clamp01(speed * dt));
        float flatDistance = flat.Length();
        if (distanceToMove > 0 && flatDistance > 0.1f && Time.time > nextMovement)
        {
            var dir = flatDistance < 0.00001f ? Vector3.Zero : flat / flatDistance;
            distanceToMove -= speed * dt;
            float v = -gravityForce * dt;
            if (IsSwimming()) v = MathF.Max(v, waterHeight - transform.position.Y);
            characterController.Move(new Vector3(dir.X * speed * dt, v, dir.Z * speed * dt));
        }
        else if (!characterController.isGrounded && !IsSwimming())
        {
            // Stopped in mid-air (a flight that ended past the shore): it still falls, into the water or onto ground.
            characterController.Move(new Vector3(0, -gravityForce * dt, 0));
        }
        else if (IsSwimming() && transform.position.Y < waterHeight - 1e-4f)
            characterController.Move(new Vector3(0, waterHeight - transform.position.Y, 0));
        Animate(dt);
    }

    public override void OnHealthDamaged(HealthComponent inputHealth)
    {
        base.OnHealthDamaged(inputHealth);
        if (gameObject.GetComponent<PropComponent>() is { } prop) gait?.HoldTurn(prop.tweenTime);
    }

    private void Animate(float dt)
    {
        if (fragmentsRoot == null) return;
        gait ??= new CreatureGait(fragmentsRoot, IdleOffset());
        animationProgress += dt;
        currentAnimation = IsSwimming() ? "swim" : isFleeing ? "panic" : distanceToMove > 0 ? "run" : "idle";
        gait.Step(dt, transform.position, isFleeing, IsSwimming());
    }

    /// <summary>Far from the vehicle: a slow idle, posed on one frame in <see cref="farFrames"/>.</summary>
    private void AnimateFar(float dt)
    {
        if (fragmentsRoot == null) return;
        gait ??= new CreatureGait(fragmentsRoot, IdleOffset());
        _farTime += dt;
        if (++_farFrame % farFrames != 0) return;
        currentAnimation = "idle";
        gait.Idle(_farTime);
        _farTime = 0f;
    }

    /// <summary>Where in its idle a creature starts, from where it stands: neighbours do not breathe in step, and the
    /// simulation's random stream is left alone.</summary>
    private float IdleOffset()
    {
        var p = defaultPosition;
        float h = MathF.Sin(p.X * 12.9898f + p.Z * 78.233f) * 43758.5453f;
        _farFrame = (int)(MathF.Abs(h) % farFrames);
        return (h - MathF.Floor(h)) * 20f;
    }

    /// <summary>
    /// Turns a swimmer's contact with a block or with bare ground into a jump ashore; other
    /// colliders are ignored. The isClimbing test keeps a further contact from starting a second
    /// jump.
    /// </summary>
    private void OnControllerColliderHit(ControllerColliderHit hit)
    {
        if (characterController == null || !characterController.enabled || !IsSwimming() || isClimbing) return;
        Vector3 top;
        var block = hit.collider.gameObject.GetComponent<BlockComponent>();
        if (block != null) top = block.transform.position + Vector3.UnitY;
        else if (hit.collider.gameObject.layer == Layers.Ground)
        {
            // Bare land where the blocks were cut: step up onto it, a little way in.
            var d = hit.moveDirection;
            d.Y = 0;
            d = d.LengthSquared() < 1e-8f ? Vector3.Zero : Vector3.Normalize(d);
            top = new Vector3(hit.point.X + d.X * 0.4f, 0, hit.point.Z + d.Z * 0.4f);
        }
        else return;
        Tweens.Kill(transform);
        isClimbing = true;
        // Off for the jump, so that Update, hits and threats leave the transform to the tween; the
        // callback turns it on again.
        characterController.enabled = false;
        submersibleComponent?.GetEffect()?.SetActive(false);
        transform.TweenJump(top, 0f, 1, tweenTime).OnComplete(() =>
        {
            isClimbing = false;
            // A flight under way now ends 0.4 s after landing, however much of it was left.
            // Without a flight this has no effect, since Think reads nextFlee only while fleeing.
            nextFlee = Time.time + tweenTime;
            if (characterController != null) characterController.enabled = true;
            submersibleComponent?.Emerge();
        });
    }
}

/// <summary>A boat: cruises around home with its driver; a hit throws the driver overboard; gone when every part is.</summary>
public sealed class BoatNpc : NpcComponent
{
    public NpcComponent? driverNpc;
    public Transform? partsRoot;
    public VehicleComponent? vehicleComponent;
    /// <summary>
    /// The parts still standing. A part leaves when its health is used up, and the boat is hidden
    /// once none remain.
    /// </summary>
    public readonly List<HealthComponent> healthHashset = new();
    /// <summary>Drivers thrown out (for reports and tests).</summary>
    public bool driverLost;

    protected override void Awake()
    {
        base.Awake();
        if (partsRoot == null) return;
        // The parts may still be held back by the map (hidden until the grid stands): they count all the same.
        foreach (var h in partsRoot.gameObject.GetComponentsInChildren<HealthComponent>(true))
        {
            healthHashset.Add(h);
            Subscribe(() => h.OnHealthDamaged += OnHealthDamaged, () => h.OnHealthDamaged -= OnHealthDamaged);
        }
    }

    /// <summary>
    /// The driver keeps its event subscriptions while aboard, but with its controller off
    /// NpcComponent's handlers ignore hits and threats.
    /// </summary>
    protected override void Start() => driverNpc?.SetEnabled(false);

    protected override void Update()
    {
        // Unlike a creature, a boat takes any flat point around home with no ground test. It also
        // leaves distanceToMove unused and steers until it is within 0.1 of the target.
        Think(() =>
        {
            var r = Rand.insideUnitSphere;
            return defaultPosition + distance * new Vector3(r.X, 0, r.Z);
        });
        if (vehicleComponent == null) return;
        var d = targetPosition - transform.position;
        d.Y = 0;
        if (d.Length() > 0.1f && Time.time > nextMovement) vehicleComponent.Move(Vector3.Normalize(d));
        else vehicleComponent.Move(Vector3.Zero);
    }

    public override void OnHealthDamaged(HealthComponent inputHealth)
    {
        base.OnHealthDamaged(inputHealth);
        if (partsRoot != null)
        {
            // Puts the parts back at rest before the new shake; killing alone would leave them at
            // the angle reached, and quick hits would add up to a lasting tilt.
            Tweens.Rewind(partsRoot);
            Tweens.Kill(partsRoot);
            partsRoot.ShakeRotation(tweenTime, 16f, 16, 40f, true);
        }
        var attacker = inputHealth.currentAttacker;
        KickDriver(attacker != null && !attacker.IsDestroyed ? attacker.position : transform.position);
        if (inputHealth.health > 0) return;
        healthHashset.Remove(inputHealth);
        inputHealth.OnHealthDamaged -= OnHealthDamaged;
        if (healthHashset.Count == 0) gameObject.SetActive(false);
    }

    private void KickDriver(Vector3 from)
    {
        var driver = driverNpc;
        if (driver == null || driver.IsDestroyed) return;
        // Cleared before anything else, so later hits find no driver and return above.
        driverNpc = null;
        driverLost = true;
        // Moved out to the boat's own parent with its world position kept, so hiding the boat
        // later does not hide the driver.
        driver.transform.SetParent(transform.parent, true);
        driver.SetEnabled(true);
        // The new home is where the driver went overboard. This has to come before the flight,
        // which takes its target height from it.
        driver.defaultPosition = driver.transform.position;
        driver.FleeFromPosition(from, true);
        // Ends the boat's Update and with it the steering, so one last zero move follows. Hits on
        // the parts still arrive through their events, and the boat can still be broken up.
        SetEnabled(false);
        vehicleComponent?.Move(Vector3.Zero);
    }
}

/// <summary>The ground test of the creatures' walks.</summary>
[CreationGroup(-100)]
public sealed class NpcsSystem : MonoSystem
{
    public int layerMask = 1 << Layers.Ground | 1 << Layers.Block;
    /// <summary>Creatures farther than this from the player's vehicle stand still unless they flee or swim: an idle
    /// map costs nothing for the life far from the player.</summary>
    public float awakeRange = 24f;
    public const float depthHeight = 8f;
    public const float stepDistance = 1f;
    private static readonly RuntimeLocal<NpcsSystem> _i = new();
    public static NpcsSystem i { get => _i.Value!; private set => _i.Value = value; }

    protected override void Awake() => i = this;

    /// <summary>Whether a creature at this point is near enough to the player's vehicle to wander.</summary>
    public bool IsAwake(Vector3 position)
    {
        var v = MonoSystem.Live(PlayerSystem.i)?.GetVehicle();
        if (v == null || v.IsDestroyed || !v.gameObject.activeInHierarchy) return false;
        var d = v.transform.position - position;
        return d.X * d.X + d.Z * d.Z <= awakeRange * awakeRange;
    }

    /// <summary>The farthest point toward the finish, one step at a time, that still has ground under it.</summary>
    public Vector3 FindReachablePosition(Vector3 inputStart, Vector3 inputFinish)
    {
        var v = inputFinish - inputStart;
        float l = v.Length();
        var d = l <= 0.00001f ? Vector3.Zero : v / l;
        var answer = inputStart;
        if (l < stepDistance) return answer;
        // With a length of 3.5 the points at 1, 2 and 3 are tested and the last half step is left
        // out. The first miss ends the search, so ground beyond a gap is not reached.
        for (float s = stepDistance; s <= l; s += stepDistance)
        {
            var c = inputStart + d * s;
            // The ray starts 2 above the point on the straight line and runs 8 down, so ground
            // from 2 above to 6 below that line counts.
            if (!Physics.Raycast(c + new Vector3(0, 2, 0), -Vector3.UnitY, depthHeight, out var hit, layerMask)) break;
            answer = new Vector3(c.X, hit.point.Y, c.Z);
        }
        return answer;
    }

    /// <summary>Creatures alive on the map, and how many of them swim.</summary>
    public (int live, int swimming, int fleeing) Census()
    {
        int live = 0, swimming = 0, fleeing = 0;
        foreach (var f in FleeingComponent.Hashset)
        {
            // Ears whose object has no CreatureNpc, such as those of a boat, are left out.
            if (f.gameObject.GetComponent<CreatureNpc>() is not { } c) continue;
            live++;
            if (c.IsSwimming()) swimming++;
            if (c.isFleeing) fleeing++;
        }
        return (live, swimming, fleeing);
    }
}
