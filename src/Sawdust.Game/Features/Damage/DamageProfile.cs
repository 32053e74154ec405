/*
 * Pairs a damage type with the script DamageSystem calls when registering it.
 */
namespace Sawdust.Game.Damage;

public sealed class DamageProfile
{
    public EDamageType Type;
    public DamageBase Script = new DefaultDamage();
}
