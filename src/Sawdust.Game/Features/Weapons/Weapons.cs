/*
 * Runs the saws on the vehicle and the drag that cutting puts on it. ShredderComponent picks one
 * holster by level, gives its weapons a reference to itself and, in the Gameplay state, calls
 * their OnUpdate every frame. A cut travels the other way: SawComponent.Use marks the blade busy
 * and adds slowdown to the shredder, where LateUpdate drains it. UpdateHolster must link the
 * weapons first, because a saw without a shredder ignores Use.
 */
using Sawdust.Engine.Audio;
using Sawdust.Game.Damage;
using Sawdust.Game.GameState;
using Sawdust.Game.Garage;

namespace Sawdust.Game.Weapons;

/// <summary>The vehicle's saw rig: one active holster of saw mounts, chosen by level, and the cutting slowdown.</summary>
public sealed class ShredderComponent : Behaviour
{
    public List<HolsterComponent> holsters = new();
    public int level;
    public float slowdown;
    public float nextSlowdown;
    public HolsterComponent? currentHolster;
    public const float slowdownScale = 0.1f;
    /// <summary>
    /// Seconds in which a full slowdown of 1 drains to 0; one of 0.5 is gone in 0.2 s.
    /// </summary>
    public const float slowdownDecay = 0.4f;
    public const float slowdownDelay = 0f;

    protected override void Awake() => UpdateHolster();

    public void AddSlowdown(float amount)
    {
        // Higher levels are held back less by the same cut: an amount of 5 adds 0.1 * 5 / 1 = 0.5
        // at level 0 but only 0.1 at level 4. The sum is capped at 1.
        slowdown = MathUtil.Clamp01(slowdown + MathF.Abs(slowdownScale * amount / Math.Max(level + 1, 1)));
        nextSlowdown = Time.time + slowdownDelay;
    }

    /// <summary>The movement factor of the vehicle: never below 0.05.</summary>
    public float GetSlowdown() => MathF.Max(1 - slowdown, 0.05f);

    public void UpgradeHolster()
    {
        level++;
        UpdateHolster();
    }

    public void DebugUpgradeHolster() => UpgradeHolster();

    public HolsterComponent? GetHolster() => currentHolster;

    public void UpdateHolster()
    {
        // An empty holster list leaves the rig without saws rather than failing.
        if (holsters.Count == 0) { currentHolster = null; return; }
        // Read before the switch, so that the old holster's damage moves to the new one. The first
        // mount speaks for the whole holster; with no holster, mount or damage component the value
        // is 0, which UpdateDamage ignores, leaving the new saws their own damage.
        int carried = currentHolster != null && currentHolster.mounts.Count > 0 ? currentHolster.mounts[0].GetDamage()?.GetDamage() ?? 0 : 0;
        // A level past the end keeps the last holster: with 3 holsters, level 5 picks index 2.
        currentHolster = holsters[Math.Clamp(level, 0, holsters.Count - 1)];
        foreach (var m in currentHolster.mounts) m.GetWeapon()?.SetShredder(this);
        foreach (var h in holsters) h.gameObject.SetActive(false);
        currentHolster.UpdateDamage(carried);
        currentHolster.gameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (currentHolster == null || !GameSystem.i.IsCurrentState(EGameState.Gameplay)) return;
        foreach (var m in currentHolster.mounts) m.GetWeapon()?.OnUpdate();
    }

    protected override void LateUpdate()
    {
        // There is no game state check here, unlike in Update, so slowdown also drains outside
        // play.
        if (Time.time > nextSlowdown) slowdown = MathF.Max(0f, slowdown - Time.deltaTime / slowdownDecay);
    }
}

public sealed class HolsterComponent : Behaviour
{
    public List<MountComponent> mounts = new();
    public List<MountComponent> GetMounts() => mounts;

    public void UpdateDamage(int amount)
    {
        if (amount <= 0) return;
        foreach (var m in mounts) m.GetDamage()?.SetDamage(amount);
    }
}

public sealed class MountComponent : Behaviour
{
    public WeaponComponent? weaponComponent;
    public DamageComponent? damageComponent;
    public Transform? spawnPoint;
    public WeaponComponent? GetWeapon() => weaponComponent;
    public DamageComponent? GetDamage() => damageComponent;
}

public class WeaponComponent : Behaviour
{
    public ShredderComponent? shredder;
    public void SetShredder(ShredderComponent s) => shredder = s;
    public virtual void OnUpdate() { }
    public virtual void Use(float inputSlowdown) { }
}

/// <summary>A spinning saw blade: spins up while cutting and holds the vehicle back on tough targets.</summary>
public sealed class SawComponent : WeaponComponent, ISawUse
{
    public Vector2 soundPitch = new(0.8f, 1.3f);
    public Vector2 soundVolume = new(0.15f, 0.5f);
    public Transform? contentRoot;
    public float nextUse;
    /// <summary>x: current spin in degrees per second, y: target spin.</summary>
    public Vector2 speed;
    public Transform? modelTransform;
    public AudioSource? audioSource;
    public const float stopDelay = 0.4f;

    protected override void Awake()
    {
        audioSource ??= gameObject.GetComponent<AudioSource>();
        Subscribe(() => GarageSystem.OnEquipmentInstalled += OnEquipmentInstalled, () => GarageSystem.OnEquipmentInstalled -= OnEquipmentInstalled);
    }

    protected override void Start()
    {
        // Shows the weapon that is already equipped; the event subscribed in Awake covers later
        // changes.
        var weapon = GarageSystem.i?.GetCurrent(EEquipmentCategory.Weapon);
        if (weapon != null) UpdateModel(weapon.Template);
    }

    public void UpdateModel(Template template)
    {
        if (modelTransform != null && !modelTransform.IsDestroyed) Destroy(modelTransform.gameObject);
        modelTransform = gameObject.scene.Instantiate(template, contentRoot ?? transform).transform;
    }

    private void OnEquipmentInstalled(EquipmentConfig config)
    {
        if (config.Category == EEquipmentCategory.Weapon) UpdateModel(config.Template);
    }

    public override void Use(float inputSlowdown)
    {
        if (shredder == null) return;
        // Each use moves the end of the busy time to 0.4 s from now, so the blade does not wind
        // down between hits that come closer together than that.
        nextUse = Time.time + stopDelay;
        shredder.AddSlowdown(inputSlowdown);
    }

    void ISawUse.Use(float inputHits) => Use(inputHits);

    public bool IsInUse() => Time.time < nextUse;

    public override void OnUpdate()
    {
        // The shredder calls this method directly, so an inactive saw has to be skipped here.
        if (!gameObject.activeInHierarchy) return;
        float dt = Time.deltaTime;
        // Closes a share of the gap per frame: going from 64 towards 512 with dt = 0.02 the share
        // is 0.06, which gives 90.88. The clamp prevents overshoot on long frames. The target is
        // the one from the previous update, as speed.Y is assigned below.
        speed.X += (speed.Y - speed.X) * MathUtil.Clamp01(3f * dt);
        speed.Y = IsInUse() ? 512f : 64f;
        UpdateSound();
        transform.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, speed.X * dt * MathUtil.Deg2Rad);
    }

    public void UpdateSound()
    {
        if (audioSource == null) return;
        float f = MathUtil.Clamp01(4f * Time.deltaTime);
        bool use = IsInUse();
        audioSource.pitch += ((use ? soundPitch.Y : soundPitch.X) - audioSource.pitch) * f;
        audioSource.volume += ((use ? soundVolume.Y : soundVolume.X) - audioSource.volume) * f;
    }
}

/// <summary>Turns its object about the vertical axis at a steady speed, in every state.
/// A weapon model would carry it by hand; the content's saws turn through <see cref="WeaponComponent"/> instead.</summary>
public sealed class SpinComponent : WeaponComponent
{
    public float speed = 90f;
    public float rotation;

    protected override void Update()
    {
        rotation += speed * Time.deltaTime;
        // 358 + 3 = 361 wraps to 1; one subtraction is enough while a frame turns less than 360
        // degrees.
        if (rotation > 360f) rotation -= 360f;
        transform.localEulerAngles = new Vector3(0, rotation, 0);
    }
}
