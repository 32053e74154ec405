/*
 * Keeps an object's hit points and announces what happens to them. TakeDamage records a hit, tests
 * whether it counts and passes the reduced amount to SetAmount, which clamps it and raises the
 * change and death events. Healing and refilling go through SetAmount as well, so they raise the
 * same change event.
 */
using Sawdust.Game.Healthbar;

namespace Sawdust.Game.Damage;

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
    /// <summary>
    /// Time until which hits are refused; a hit at exactly this time is let through.
    /// </summary>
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

    /// <summary>
    /// The starting health becomes the maximum, so a maxHealth set before this point is
    /// overwritten.
    /// </summary>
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
        // Stored before SetAmount runs, so its listeners can already read who struck and with
        // what.
        currentAttacker = attacker;
        currentDamage = data;
        if (nextDamage > Time.time) return;
        if (isDead) return;
        if (health <= 0) return;
        if (DamageSystem.i != null && !DamageSystem.i.IsDamageable(this)) return;
        // Death is announced before damage: with 3 health and a hit of 5, SetAmount gets -2,
        // stores 0 and raises the depleted events, and only then do the damaged events follow.
        SetAmount(health - currentDamage.Amount);
        OnHealthDamaged?.Invoke(this);
        _onHealthDamagedGlobal.Value?.Invoke(this);
    }

    public void SetAmount(int amount)
    {
        if (amount == health) return;
        isDamaged = amount < health;
        health = Math.Clamp(amount, 0, maxHealth);
        OnHealthChanged?.Invoke(this);
        if (health <= 0 && !isDead)
        {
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
        // Cleared first, so listeners to the refill see a living object and a later drop to zero
        // can raise the death events again.
        isDead = false;
        SetAmount(maxHealth);
    }

    public void AddIFrames(float seconds)
    {
        // A running window is not extended: with protection until 10.5, a call at 10.2 changes
        // nothing.
        if (nextDamage <= Time.time) nextDamage = Time.time + seconds;
    }

    /// <summary>
    /// The cast prevents integer division, so 3 of 4 gives 0.75, not 0.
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
