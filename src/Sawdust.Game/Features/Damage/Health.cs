/*
 * Carries a hit from attacker to target: TakeDamage records it, runs the refusals, asks
 * DamageSystem about the level and hands the new total to SetAmount, which clamps it, marks death
 * and raises events. DamageSystem compares the target with the level from ExperienceSystem and
 * reports refusals through OnDamageBlocked. Awake must run before health changes, since it sets
 * the maximum used for clamping. Threats are a separate path, in which CreateThreat calls the
 * creatures listed in Fleeing.
 */
using Sawdust.Engine;

namespace Sawdust.Game;

/// <summary>Hit points removed per hit, and their kind.</summary>
public struct DamageData
{
    public int Amount;
    public EDamageType Type;

    public DamageData(int amount, EDamageType type) { Amount = amount; Type = type; }
}

/// <summary>The hit points of everything that can be cut, shot or opened; every hit goes through <see cref="TakeDamage"/>.</summary>
public sealed class HealthComponent : MonoComponent
{
    public int level;
    public int health = 1;
    public Transform? healthbarPoint;
    public Template? healthbarTemplate;
    public int maxHealth;
    public bool isDead;
    public bool isDamaged;
    public float nextDamage;
    public Transform? currentAttacker;
    public DamageData currentDamage;
    public object? healthbarComponent;

    public event Action<HealthComponent>? OnHealthChanged;
    public event Action<HealthComponent>? OnHealthDamaged;
    public event Action<HealthComponent>? OnHealthDepleted;
    private static readonly RuntimeLocal<Action<HealthComponent>> _onHealthDamagedGlobal = new();
    public static event Action<HealthComponent>? OnHealthDamagedGlobal { add => _onHealthDamagedGlobal.Value += value; remove => _onHealthDamagedGlobal.Value -= value; }
    private static readonly RuntimeLocal<Action<HealthComponent>> _onHealthDepletedGlobal = new();
    public static event Action<HealthComponent>? OnHealthDepletedGlobal { add => _onHealthDepletedGlobal.Value += value; remove => _onHealthDepletedGlobal.Value -= value; }

    protected override void Awake()
    {
        // A zero maximum would make the health fraction divide by zero.
        maxHealth = Math.Max(1, health);
        health = Math.Clamp(health, 0, maxHealth);
    }

    protected override void Start() => healthbarComponent = HealthbarSystem.Create(this);

    /// <summary>The one gate of damage: refused while protected, dead, empty or above the run's level.</summary>
    public void TakeDamage(DamageData data, Transform? attacker)
    {
        // Recorded ahead of the refusals because OnDamageBlocked passes just the component, and
        // DamageWarningUI reads the damage type from currentDamage. After a refused hit both
        // fields describe that hit, not the last one that landed.
        currentAttacker = attacker;
        currentDamage = data;
        if (nextDamage > Time.time) return;
        if (isDead) return;
        if (health <= 0) return;
        // The level gate comes last since asking it has side effects: it counts the refusal and
        // raises OnDamageBlocked. With no live DamageSystem the hit goes through.
        if (DamageSystem.i != null && !DamageSystem.i.IsDestroyed && !DamageSystem.i.IsDamageable(this)) return;
        SetAmount(health - currentDamage.Amount);
        // Raised after SetAmount, so listeners see the new health; on a killing hit they run after
        // the depletion events.
        OnHealthDamaged?.Invoke(this);
        _onHealthDamagedGlobal.Value?.Invoke(this);
    }

    public void SetAmount(int amount)
    {
        if (amount == health) return;
        isDamaged = amount < health;
        // With a maximum of 10, an amount of 15 is stored as 10 and -2 as 0.
        health = Math.Clamp(amount, 0, maxHealth);
        OnHealthChanged?.Invoke(this);
        if (health <= 0 && !isDead)
        {
            // Set before the events, so a listener that changes health again does not raise them a
            // second time.
            isDead = true;
            OnHealthDepleted?.Invoke(this);
            _onHealthDepletedGlobal.Value?.Invoke(this);
        }
    }

    public void AddAmount(int amount) => SetAmount(health + amount);

    public void SetMaxAmount(int amount, bool regenerate)
    {
        maxHealth = Math.Max(amount, 1);
        if (!regenerate) return;
        // Clearing the flag lets the object be hit and depleted again; without it TakeDamage would
        // go on refusing.
        isDead = false;
        SetAmount(maxHealth);
    }

    public void AddIFrames(float seconds)
    {
        // Protection does not stack: with 0.5 seconds left, a call for 2 seconds is ignored. Once
        // the window is over, a new one starts from the current time.
        if (nextDamage <= Time.time) nextDamage = Time.time + seconds;
    }

    /// <summary>
    /// The cast keeps the fraction: 3 of 4 gives 0.75, where integer division would give 0.
    /// </summary>
    public float GetPercentage() => maxHealth <= 0 ? 0f : health / (float)maxHealth;
    public bool IsAlive() => !isDead || health > 0;
    public bool IsNonDamageable() => nextDamage > Time.time || isDead || health <= 0;
    public bool IsFull() => health >= maxHealth;
    public bool IsDamaged() => isDamaged;
    public int GetLevel() => level;
    public int GetAmount() => health;
    public int GetMaxAmount() => maxHealth;
    public Transform? GetAttacker() => currentAttacker;
    public DamageData GetDamageData() => currentDamage;
    public Transform? GetHealthbarPoint() => healthbarPoint;
    public Template? GetHealthbarTemplate() => healthbarTemplate;

    public void DebugDamage() => TakeDamage(new DamageData(1, EDamageType.Default), transform);
}

/// <summary>Something that runs from threats; creatures register themselves.</summary>
public interface IFleeing
{
    void FleeFromPosition(System.Numerics.Vector3 position, float range);
}

/// <summary>Damage profiles: registered, never consulted.</summary>
public class DamageBase
{
    public virtual void OnDamaged(HealthComponent inputHealth) { }
    public virtual void OnRegister() { }
}

public sealed class DefaultDamage : DamageBase
{
    public override void OnDamaged(HealthComponent inputHealth) { }
}

public sealed class DamageProfile
{
    public EDamageType Type;
    public DamageBase Script = new DefaultDamage();
}

public sealed class DamageConfig : Config
{
    public DamageProfile[] Damages = [];
}

/// <summary>The level gate of damage and the threats that make creatures flee.</summary>
[CreationGroup(-100)]
public sealed class DamageSystem : MonoSystem
{
    public DamageConfig config = new();
    public readonly Dictionary<EDamageType, DamageProfile> damageDictionary = new();
    private static readonly RuntimeLocal<DamageSystem> _i = new();
    public static DamageSystem i { get => _i.Value!; private set => _i.Value = value; }
    private static readonly RuntimeLocal<Action<HealthComponent>> _onDamageBlocked = new();
    public static event Action<HealthComponent>? OnDamageBlocked { add => _onDamageBlocked.Value += value; remove => _onDamageBlocked.Value -= value; }

    /// <summary>Hits the level gate refused in this run.</summary>
    public int refusedCount;

    /// <summary>Every creature that flees from threats.</summary>
    public static readonly HashSet<IFleeing> Fleeing = new();

    protected override void Awake()
    {
        i = this;
        foreach (var p in config.Damages)
        {
            p.Script.OnRegister();
            // Profiles sharing a type all get OnRegister, but the last one in the config takes the
            // dictionary entry.
            damageDictionary[p.Type] = p;
        }
        HealthComponent.OnHealthDamagedGlobal += OnHealthDamaged;
    }

    protected override void OnDestroy() => HealthComponent.OnHealthDamagedGlobal -= OnHealthDamaged;

    private void OnHealthDamaged(HealthComponent _) { }

    /// <summary>False, with <see cref="OnDamageBlocked"/>, when the shown level (run level + 1) is below the target's.</summary>
    public bool IsDamageable(HealthComponent target)
    {
        // With CurrentLevel 2 the shown level is 3, so a level 3 target passes and a level 4
        // target is refused.
        int shown = ExperienceSystem.CurrentLevel + 1;
        if (shown < target.level)
        {
            refusedCount++;
            _onDamageBlocked.Value?.Invoke(target);
            return false;
        }
        return true;
    }

    public void CreateThreat(System.Numerics.Vector3 position, float range)
    {
        if (Fleeing.Count == 0) return;
        // Walks a copy, so creatures may join or leave the set while they react.
        foreach (var f in Fleeing.ToArray()) f.FleeFromPosition(position, range);
    }
}
