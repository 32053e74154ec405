/*
 * Turns the events of a HealthComponent into the reactions of a box. Each damage event leads to a
 * sound, a shake and a threat; depletion marks the box opened, swings the lid, plays the opening
 * effects, raises OnLootboxOpened and ends in OnUnlocked, the hook for subclasses. UpgradeLootbox
 * uses that hook to start a level-up at its own position and then shrink out of sight. The
 * HealthComponent has to be on the same object before Awake runs.
 */
using System.Collections;
using Sawdust.Engine.Audio;
using Sawdust.Game.Damage;
using Sawdust.Game.Effects;
using Sawdust.Game.Experience;
using Sawdust.Game.Sound;
using Sawdust.Game.Upgrades;

namespace Sawdust.Game.Lootbox;

/// <summary>A damageable box: shakes and threatens on every hit, opens once when its health runs out.</summary>
public class LootboxComponent : Behaviour
{
    public AudioClip? damageSound;
    public AudioClip? unlockSound;
    /// <summary>The lid, turned open on opening (the box's "Open" animation).</summary>
    public Transform? lidTransform;
    public Transform modelTransform = null!;
    public Template? effectTemplate;
    /// <summary>
    /// Awake overwrites this with the component found on the same object, so a value assigned
    /// earlier does not last.
    /// </summary>
    public HealthComponent healthComponent = null!;
    public float tweenTime = 0.4f;
    public bool isOpened;

    private static readonly RuntimeLocal<Action<LootboxComponent>> _onLootboxCreated = new();
    public static event Action<LootboxComponent>? OnLootboxCreated { add => _onLootboxCreated.Value += value; remove => _onLootboxCreated.Value -= value; }
    private static readonly RuntimeLocal<Action<LootboxComponent>> _onLootboxOpened = new();
    /// <summary>Raised once per box when it opens.</summary>
    public static event Action<LootboxComponent>? OnLootboxOpened { add => _onLootboxOpened.Value += value; remove => _onLootboxOpened.Value -= value; }

    protected override void Awake()
    {
        healthComponent = gameObject.GetComponent<HealthComponent>()!;
        EffectsSystem.i?.RegisterEffect(effectTemplate, 2.4f, 4);
        // MapSystem answers by deactivating and queueing the box while the map is not loaded, so
        // the object may already be inactive when the subscriptions below are made.
        _onLootboxCreated.Value?.Invoke(this);
        Subscribe(() => healthComponent.OnHealthDamaged += OnHealthDamaged, () => healthComponent.OnHealthDamaged -= OnHealthDamaged);
        Subscribe(() => healthComponent.OnHealthDepleted += OnHealthDepleted, () => healthComponent.OnHealthDepleted -= OnHealthDepleted);
    }

    private void OnHealthDamaged(HealthComponent inputHealth)
    {
        // Share of health gone, which scales both sound and shake: 9 of 12 left gives 0.25, so
        // 0.9375 for the sound and a shake strength of 10. Max keeps a maximum of 0 from dividing
        // by zero.
        float lost = 1f - inputHealth.health / (float)Math.Max(1, inputHealth.maxHealth);
        SoundsSystem.i?.Create3DSound(transform.position, damageSound, 0.75f + 0.75f * lost, 1f);
        // Rewinding before the kill puts the model back in its starting pose; otherwise a hit
        // during a shake would start the next one from a tilted pose.
        Tweens.Rewind(modelTransform);
        Tweens.Kill(modelTransform);
        modelTransform.ShakeRotation(tweenTime, new Vector3(8f + 8f * lost), 16, 40f, true);
        DamageSystem.i?.CreateThreat(transform.position, 1.6f);
    }

    private void OnHealthDepleted(HealthComponent inputHealth)
    {
        isOpened = true;
        if (lidTransform != null)
        {
            Tweens.Kill(lidTransform);
            lidTransform.TweenLocalRotation(new Vector3(-115, 0, 0), tweenTime).SetEase(Ease.OutBack);
        }
        SoundsSystem.i?.Create3DSound(transform.position, unlockSound, Rand.Range(0.9f, 1.1f), 1f);
        EffectsSystem.i?.CreateEffect(effectTemplate, transform.position + Vector3.UnitY, Vector3.Zero, Vector3.One);
        // Listeners run with isOpened already true and before the subclass reacts in OnUnlocked.
        _onLootboxOpened.Value?.Invoke(this);
        OnUnlocked();
    }

    /// <summary>What the kind does once the box has opened.</summary>
    protected virtual void OnUnlocked() { }
}

/// <summary>A box that grants a level-up whose cards fly from it, then shrinks away.</summary>
public sealed class UpgradeLootbox : LootboxComponent
{
    protected override void OnUnlocked() => StartCoroutine(LevelUpRoutine());

    private IEnumerator LevelUpRoutine()
    {
        yield return new WaitForSeconds(0.2f);
        Tweens.Kill(transform);
        // With tweenTime 0.4 the shrink waits 1.6 s and lasts 0.4 s, so the box is deactivated
        // about 2.2 s after opening, counting the wait above.
        transform.TweenScale(0f, tweenTime).SetEase(Ease.InBack).SetDelay(4f * tweenTime).OnComplete(() => gameObject.SetActive(false));
        // The position is handed over first so that it is already set when LevelUp runs.
        UpgradesSystem.i?.UpdatePosition(transform.position);
        ExperienceSystem.i?.LevelUp();
    }
}
