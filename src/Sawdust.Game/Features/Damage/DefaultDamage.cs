/*
 * Gives a damage reaction that does nothing when called.
 */
namespace Sawdust.Game.Damage;

public sealed class DefaultDamage : DamageBase
{
    public override void OnDamaged(HealthComponent inputHealth) { }
}
