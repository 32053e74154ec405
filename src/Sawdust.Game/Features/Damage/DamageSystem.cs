using Sawdust.Game.Experience;
using Sawdust.Game.Npcs;

namespace Sawdust.Game.Damage;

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
    public static HashSet<IFleeing> Fleeing => _fleeing.Value ??= new();
    private static readonly RuntimeLocal<HashSet<IFleeing>> _fleeing = new();

    protected override void Awake()
    {
        i = this;
        foreach (var p in config.Damages)
        {
            p.Script.OnRegister();
            damageDictionary[p.Type] = p;
        }
        Subscribe(() => HealthComponent.OnHealthDamagedGlobal += OnHealthDamaged, () => HealthComponent.OnHealthDamagedGlobal -= OnHealthDamaged);
    }

    // Every hit that passes the gate arrives here; nothing needs it yet.
    private void OnHealthDamaged(HealthComponent _) { }

    /// <summary>False, with <see cref="OnDamageBlocked"/>, when the run's shown level is below the target's.</summary>
    public bool IsDamageable(HealthComponent target)
    {
        int shown = ExperienceSystem.ShownLevel;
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
        // The creatures' and boats' ears, in the order they were enabled, then anything registered by hand.
        var ears = FleeingComponent.Hashset;
        if (ears.Count > 0)
            foreach (var f in ears.ToArray())
                if (!f.IsDestroyed) f.FleeFromPosition(position, range);
        if (Fleeing.Count == 0) return;
        foreach (var f in Fleeing.ToArray()) f.FleeFromPosition(position, range);
    }
}
