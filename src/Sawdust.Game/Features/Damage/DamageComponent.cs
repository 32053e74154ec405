using Sawdust.Game.GameState;
using Sawdust.Game.Sound;

namespace Sawdust.Game.Damage;

/// <summary>What a saw is told about each hit: how many such hits a full target takes.</summary>
public interface ISawUse
{
    void Use(float inputHits);
}

/// <summary>
/// Contact damage of a saw's trigger: a hit on entry, then one every <see cref="tickCooldown"/> seconds per target.
/// Only a run in <see cref="EGameState.Gameplay"/> cuts: a target met in another state waits for its first hit until then.
/// </summary>
public sealed class DamageComponent : Behaviour
{
    public DamageData damageData = new(1, EDamageType.Manual);
    public ISawUse? sawComponent;
    public readonly Dictionary<HealthComponent, float> targetsDictionary = new();
    public float tickCooldown = 0.2f;

    private readonly List<KeyValuePair<HealthComponent, float>> _pass = new();
    private readonly List<HealthComponent> _marked = new();

    protected override void Awake()
    {
        sawComponent ??= gameObject.GetComponent<ISawUse>();
    }

    public void SetDamage(int amount) => damageData.Amount = amount;
    public int GetDamage() => damageData.Amount;

    protected override void OnTriggerEnter(Collider other)
    {
        var target = other.gameObject.GetComponent<HealthComponent>();
        if (target == null || !target.IsAlive()) return;
        if (!Cutting()) { targetsDictionary.TryAdd(target, Time.time); return; }
        DamageTarget(target);
    }

    private static bool Cutting() => GameSystem.i is not { } g || g.IsCurrentState(EGameState.Gameplay);

    protected override void OnTriggerExit(Collider other)
    {
        var target = other.gameObject.GetComponent<HealthComponent>();
        if (target != null) targetsDictionary.Remove(target);
    }

    protected override void OnDisable() => targetsDictionary.Clear();

    protected override void Update()
    {
        if (targetsDictionary.Count == 0 || !Cutting()) return;
        _pass.Clear();
        _pass.AddRange(targetsDictionary);
        _marked.Clear();
        float now = Time.time;
        foreach (var (target, next) in _pass)
        {
            if (target.IsDestroyed || !target.IsAlive()) { _marked.Add(target); continue; }
            if (now + 1e-5f >= next)
            {
                DamageTarget(target);
                if (!target.IsAlive()) _marked.Add(target);
            }
        }
        foreach (var t in _marked) targetsDictionary.Remove(t);
    }

    public void DamageTarget(HealthComponent target)
    {
        if (target.IsDestroyed || !target.IsAlive()) return;
        // A damage of 0 or less would make the saw's weight infinite or negative.
        sawComponent?.Use(target.maxHealth / (float)Math.Max(1, damageData.Amount));
        target.TakeDamage(damageData, transform);
        HapticsSystem.i?.VibrateClick();
        targetsDictionary[target] = Time.time + tickCooldown;
    }
}
