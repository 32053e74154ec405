using Sawdust.Engine.Audio;
using Sawdust.Engine.Rendering;
using Sawdust.Game.Blocks;
using Sawdust.Game.Buildings;
using Sawdust.Game.Damage;
using Sawdust.Game.Effects;
using Sawdust.Game.Goals;
using Sawdust.Game.Items;
using Sawdust.Game.Sound;

namespace Sawdust.Game.Props;

/// <summary>
/// A placed destructible object made of pieces that break off as items in proportion to the health lost, each piece
/// hidden as it goes. Kinds react in their own ways through the overridable steps.
/// </summary>
public class PropComponent : MonoComponent
{
    public EItemType itemType;
    public bool isIgnored;
    public AudioClip? damageSound;
    public AudioClip? depletedSound;
    public Transform rootTransform = null!;
    public List<MeshRenderer> renderersList = new();
    public int lastRendererIndex;
    public HealthComponent healthComponent = null!;
    public float tweenTime = 0.4f;
    public float slowdown;
    /// <summary>The building this prop is a piece of; the building counts and holds it back as a whole.</summary>
    public BuildingComponent? building;

    private static readonly RuntimeLocal<Action<PropComponent>> _onPropCreated = new();
    public static event Action<PropComponent>? OnPropCreated { add => _onPropCreated.Value += value; remove => _onPropCreated.Value -= value; }

    protected override void Awake()
    {
        healthComponent = gameObject.GetComponent<HealthComponent>()!;
        rootTransform ??= transform;
        _onPropCreated.Value?.Invoke(this);
        OnCreated();
        if (healthComponent == null) return;
        Subscribe(() => healthComponent.OnHealthDamaged += OnHealthDamaged, () => healthComponent.OnHealthDamaged -= OnHealthDamaged);
        Subscribe(() => healthComponent.OnHealthDepleted += OnHealthDepleted, () => healthComponent.OnHealthDepleted -= OnHealthDepleted);
    }

    public int GetAmount() => renderersList.Count;
    /// <summary>True when the pieces count towards the map's totals (the flag is not set).</summary>
    public bool IsIgnored() => !isIgnored;
    public EItemType GetItemType() => itemType;
    public float GetSlowdown() => slowdown;
    /// <summary>Every piece has become an item.</summary>
    public bool IsDepleted() => healthComponent != null && healthComponent.isDead;

    public virtual void OnCreated() { }

    public virtual void OnDamaged(HealthComponent inputHealth)
    {
        Tweens.Rewind(rootTransform);
        Tweens.Kill(rootTransform);
        rootTransform.ShakeRotation(tweenTime, 16f, 16, 40f, true);
    }

    public virtual void OnDepleted(HealthComponent inputHealth) { }
    public virtual void OnDetached(ItemComponent inputItem) { }

    private void OnHealthDamaged(HealthComponent h)
    {
        float p = h.GetPercentage();
        SoundsSystem.i?.Create3DSound(transform.position, damageSound, 0.75f + 0.75f * (1 - p), 1f);
        var attacker = h.currentAttacker != null && !h.currentAttacker.IsDestroyed ? h.currentAttacker : null;
        TryToCreateItems(attacker?.position ?? transform.position);
        OnDamaged(h);
        DamageSystem.i?.CreateThreat(transform.position, 1.6f);
        if (attacker != null && renderersList.Count > 0) FragmentsSystem.i?.CreateFragments(itemType, renderersList[0].transform, attacker);
    }

    /// <summary>Turns the pieces due at the current health into items: n - ceil(p * n) of them in all.</summary>
    public void TryToCreateItems(Vector3 origin)
    {
        int n = renderersList.Count;
        if (n == 0 || ItemsSystem.i == null || ItemsSystem.i.IsDestroyed) return;
        float p = healthComponent.GetPercentage();
        int due = n - (int)MathF.Ceiling(p * n);
        for (int k = lastRendererIndex; k < due && k < n; k++)
        {
            var piece = renderersList[k];
            var scale = rootTransform.localScale * piece.transform.localScale.X;
            var item = ItemsSystem.i.CreateItemScaled(itemType, piece, piece.mesh, origin, scale);
            OnDetached(item);
            piece.gameObject.SetActive(false);
        }
        lastRendererIndex = Math.Max(lastRendererIndex, due);
    }

    private void OnHealthDepleted(HealthComponent h)
    {
        OnDepleted(h);
        gameObject.SetActive(false);
        SoundsSystem.i?.Create3DSound(transform.position, depletedSound, Rand.Range(0.9f, 1.1f), 1f);
    }

    /// <summary>Random size from a range, health scaled by it (halves to even), and a random added yaw.</summary>
    protected void RandomizeSize(Vector2 scale, float minYaw)
    {
        float s = Rand.Range(scale.X, scale.Y);
        if (healthComponent != null)
        {
            int m = (int)Math.Round(s * healthComponent.maxHealth, MidpointRounding.ToEven);
            healthComponent.SetMaxAmount(m, true);
        }
        rootTransform.localScale = new Vector3(s);
        var e = rootTransform.localEulerAngles;
        rootTransform.localEulerAngles = new Vector3(e.X, e.Y + Rand.Range(minYaw, 360f), e.Z);
    }
}

public sealed class TreeProp : PropComponent
{
    public Vector2 scale = new(1, 1);
    public override void OnCreated() => RandomizeSize(scale, 0f);
    public override void OnDepleted(HealthComponent inputHealth) => GoalsSystem.Add(EGoalType.DestroyTrees);
}

public sealed class JewelProp : PropComponent
{
    public Vector2 scale = new(1, 1);
    public override void OnCreated() => RandomizeSize(scale, 0f);
    public override void OnDepleted(HealthComponent inputHealth) => GoalsSystem.Add(EGoalType.DestroyJewels);
}

public sealed class PlantProp : PropComponent
{
    public Vector2 scale = new(1, 1);
    public Vector2 rotation;
    public override void OnCreated() => RandomizeSize(scale, rotation.X);
}

public sealed class BuildingProp : PropComponent { }

/// <summary>A creature's body: its pieces, and a death effect when it is cut apart.</summary>
public sealed class CreatureProp : PropComponent
{
    public Template? deathTemplate;

    public override void OnCreated() => EffectsSystem.i?.RegisterEffect(deathTemplate, 1f, 8);

    public override void OnDepleted(HealthComponent inputHealth) =>
        EffectsSystem.i?.CreateEffect(deathTemplate, transform.position, new Vector3(-90, 0, 0), Vector3.One);

    public override void OnDetached(ItemComponent inputItem) { }
}

/// <summary>A parked vehicle: it does not shake, and it blows up (harmlessly) when cut apart.</summary>
public sealed class VehicleProp : PropComponent
{
    public float explosionRadius = 2f;
    public AudioClip? explosionSound;
    public Template? explosionTemplate;

    public override void OnCreated() => EffectsSystem.i?.RegisterEffect(explosionTemplate, 1f, 4);

    public override void OnDamaged(HealthComponent inputHealth) { }

    public override void OnDepleted(HealthComponent inputHealth)
    {
        GoalsSystem.Add(EGoalType.DestroyVehicles);
        SoundsSystem.i?.Create3DSound(transform.position, explosionSound, Rand.Range(0.9f, 1.1f), 1f);
        EffectsSystem.i?.CreateEffect(explosionTemplate, transform.position, Vector3.Zero, new Vector3(explosionRadius));
    }
}

/// <summary>
/// A shrine that rises as it empties and releases the item it holds when it is cut apart. The held item stays
/// inactive until then, so releasing the prop onto the map cannot wake it inside the unbroken shrine.
/// </summary>
public sealed class ExperienceProp : PropComponent
{
    public float height = 1.5f;
    public ItemComponent? itemComponent;

    public override void OnCreated()
    {
        if (itemComponent == null) return;
        if (itemComponent.mainCollider != null) itemComponent.mainCollider.enabled = false;
        itemComponent.gameObject.SetActive(false);
    }

    public override void OnDamaged(HealthComponent inputHealth)
    {
        float p = inputHealth.GetPercentage();
        rootTransform.localPosition = new Vector3(0, height * (1 - p), 0);
        Tweens.Rewind(rootTransform);
        Tweens.Kill(rootTransform);
        rootTransform.ShakeRotation(tweenTime, 4f, 16, 40f, true);
    }

    public override void OnDepleted(HealthComponent inputHealth)
    {
        var item = itemComponent;
        if (item == null || item.IsDestroyed) return;
        itemComponent = null;
        item.transform.SetParent(null, true);
        item.gameObject.SetActive(true);
        item.SetModel(null, null);
        var body = item.mainRigidbody;
        if (body == null) return;
        body.useGravity = true;
        body.isKinematic = false;
        body.AddForce(new Vector3(Rand.Range(-4f, 4f), Rand.Range(12f, 16f), Rand.Range(-4f, 4f)), ForceMode.Impulse);
        body.AddTorque(new Vector3(Rand.Range(-90f, 90f), Rand.Range(-90f, 90f), Rand.Range(-90f, 90f)), ForceMode.Impulse);
    }

    /// <summary>The held item while it is still held (for tests and reports).</summary>
    public ItemComponent? HeldItem => itemComponent;
}
