/*
 * Overrides the damage hook with an empty body, doing nothing.
 */
namespace Sawdust.Game;

public sealed class DefaultDamage : DamageBase
{
    public override void OnDamaged(HealthComponent inputHealth) { }
}
